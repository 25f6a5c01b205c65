using System.Diagnostics;
using Engine;
using Engine.Assets;
using LuaFramework;
using VX.Core;

namespace Bench.Loading;

/// <summary>
/// Small bundles loaded through the load queue from persistent storage: the main thread's cost per
/// frame while the queue drains. The target is under 2 ms for the worst frame, and the per-frame cost
/// must not grow with the queue: a 20,000-bundle queue is set beside a 2,000-bundle one (the peer)
/// in the same run, median of several runs each. Args: [long=20000] [short=2000] [runs=3].
/// </summary>
public sealed class LoadQueueBench : IBench
{
    public string Name => "load-queue";

    private readonly record struct Pass(int Done, double Wall, int Frames, double P50, double P95, double Worst, double WorstQuiet, int Collections);

    public int Run(string[] args)
    {
        int big = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        int small = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 2_000;
        int runs = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3;
        var dir = Path.Combine(Path.GetTempPath(), "bench-loadqueue-" + Environment.ProcessId);
        bool md5 = VX.Core.Md5.NeedMD5, aes = VX.Core.AES.NeedAES;
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Runtime.Reset(dir);
            VX.Core.Md5.NeedMD5 = false;
            VX.Core.AES.NeedAES = false;
            LoadResPolicy.InitAllPairs();
            LoadResPolicy.SetPolicy(6);
            // A first, small pass compiles the code paths so the measured passes show steady-state frames.
            Once("warm", 200);
            var longRuns = new List<Pass>();
            var shortRuns = new List<Pass>();
            for (int i = 0; i < runs; i++)
            {
                shortRuns.Add(Once($"s{i}_", small));
                longRuns.Add(Once($"l{i}_", big));
            }
            int rc = longRuns.Concat(shortRuns).Any(p => p.Done != big && p.Done != small) ? 1 : 0;
            foreach (var p in longRuns.Where(p => p.Done != big)) Console.WriteLine($"lost loads: {p.Done}/{big}");
            var L = Median(longRuns);
            var S = Median(shortRuns);
            Console.WriteLine($"{big} bundles: {L.Wall:F0} ms over {L.Frames} frames; {small} bundles: {S.Wall:F0} ms over {S.Frames} frames (median of {runs})");
            Report.Header("main thread per frame", $"{big} queued", $"{small} queued");
            Report.Row("median frame ms", L.P50, S.P50, "ratio <= 1.5", L.P50 / S.P50 <= 1.5);
            Report.Row("p95 frame ms", L.P95, S.P95, "ratio <= 1.5", L.P95 / S.P95 <= 1.5);
            Report.Row("worst frame ms", L.Worst, S.Worst, "< 2 ms", L.Worst < 2.0);
            Report.Row($"worst frame without a collection ({L.Collections} / {S.Collections} had one)", L.WorstQuiet, S.WorstQuiet, "< 2 ms", L.WorstQuiet < 2.0);
            return rc;
        }
        finally
        {
            VX.Core.Md5.NeedMD5 = md5;
            VX.Core.AES.NeedAES = aes;
            Runtime.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static Pass Median(List<Pass> runs)
    {
        double Mid(Func<Pass, double> f) { var v = runs.Select(f).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
        return new Pass(runs.Min(p => p.Done), Mid(p => p.Wall), (int)Mid(p => p.Frames), Mid(p => p.P50), Mid(p => p.P95), Mid(p => p.Worst),
            Mid(p => p.WorstQuiet), (int)Mid(p => p.Collections));
    }

    private static Pass Once(string prefix, int count)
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
        // The files written above are the bench's own garbage, not the queue's: collected before timing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var frames = new List<double>();
        double worstQuiet = 0;
        int collections = 0;
        var wall = Stopwatch.StartNew();
        while (done < count && wall.Elapsed.TotalSeconds < 120)
        {
            int gc = GC.CollectionCount(0);
            var f = Stopwatch.StartNew();
            Runtime.Step(1f / 60f);
            double ms = f.Elapsed.TotalMilliseconds;
            frames.Add(ms);
            // A frame that a collection fell into pays for every thread's garbage (file reads, bundle
            // opening), not for the queue's walk: such frames are counted apart as well.
            if (GC.CollectionCount(0) != gc) collections++;
            else worstQuiet = Math.Max(worstQuiet, ms);
            Thread.Sleep(1);
        }
        wall.Stop();
        frames.Sort();
        return new Pass(done, wall.Elapsed.TotalMilliseconds, frames.Count, frames[frames.Count / 2], frames[(int)(frames.Count * 0.95)], frames[^1], worstQuiet, collections);
    }
}
