using System.Diagnostics;
using Engine;
using Engine.Assets;
using LuaFramework;
using VX.Core;

namespace Bench.Loading;

/// <summary>
/// 2,000 small bundles loaded through the load queue from persistent storage: wall time and the
/// main thread's cost per frame while the queue drains (the target is under 2 ms a frame).
/// </summary>
public sealed class LoadQueueBench : IBench
{
    public string Name => "load-queue";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        var dir = Path.Combine(Path.GetTempPath(), "bench-loadqueue-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Runtime.Reset(dir);
        VX.Core.Md5.NeedMD5 = false;
        VX.Core.AES.NeedAES = false;
        LoadResPolicy.InitAllPairs();
        LoadResPolicy.SetPolicy(6);
        // A first, small pass compiles the code paths so the measured pass shows steady-state frames.
        Once("warm", 100, quiet: true);
        int rc = Once("b", count, quiet: false);
        Directory.Delete(dir, true);
        return rc;
    }

    private static int Once(string prefix, int count, bool quiet)
    {
        var res = PathManager.BaseInfoPath;
        Directory.CreateDirectory(res);
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        for (int i = 0; i < count; i++)
        {
            var name = $"{prefix}{i:D5}.bd";
            var bytes = new BundleWriter().Add("x.txt", "text", System.Text.Encoding.UTF8.GetBytes("asset " + i)).ToBytes();
            File.WriteAllBytes(Path.Combine(res, name), bytes);
            persistent.Add(0, new FileInfoData(name, SaveTool.Md5Hex(bytes), (ulong)bytes.Length, EResType.None));
        }
        int done = 0;
        var lc = LoadController.Instance;
        for (int i = 0; i < count; i++) lc.LoadAssetBundleRes($"{prefix}{i:D5}.bd", (_, r) => { if (r is Bundle b) { b.Unload(true); done++; } });

        var frames = new List<double>();
        var wall = Stopwatch.StartNew();
        while (done < count && wall.Elapsed.TotalSeconds < 120)
        {
            var f = Stopwatch.StartNew();
            Runtime.Step(1f / 60f);
            frames.Add(f.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        wall.Stop();
        frames.Sort();
        double p50 = frames[frames.Count / 2], p95 = frames[(int)(frames.Count * 0.95)], max = frames[^1];
        if (!quiet) Console.WriteLine($"loaded {done}/{count} bundles in {wall.Elapsed.TotalMilliseconds:F0} ms over {frames.Count} frames");
        if (!quiet) Console.WriteLine($"main thread per frame: median {p50:F2} ms, p95 {p95:F2} ms, worst {max:F2} ms (target < 2 ms)");
        return done == count ? 0 : 1;
    }
}
