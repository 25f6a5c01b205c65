using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using VX.Core;

namespace Bench.Storage;

/// <summary>
/// File lists, their difference and MD5 work: parse and write a 50,000-entry list, the difference
/// of two 20,000-entry lists (and of two 40,000-entry ones, to show it grows linearly), the
/// stored-name rule, and whole-file MD5 against md5sum on the same files in the same run.
/// </summary>
public sealed class StorageBench : IBench
{
    public string Name => "storage";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("bench-storage-");
        try
        {
            Engine.Application.UseDataDirectory(Path.Combine(dir.FullName, "data"));
            ListParseAndWrite();
            Diff();
            NameRule();
            return FileMd5(dir.FullName);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static string ListText(int n, int seed, int changedEvery = 0)
    {
        var sb = new StringBuilder(n * 80);
        sb.Append("1.0.3|1.0.0\n000000000000\n");
        for (int i = 0; i < n; i++)
        {
            var name = Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)));
            var md5 = Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i * 31 + (changedEvery > 0 && i % changedEvery == 0 ? seed : 0))));
            sb.Append(i % 10 == 0 ? "lua/x/" : "").Append(name).Append(".assetbd ").Append(md5).Append(' ').Append(1000 + i).Append('\n');
            if (i == n * 9 / 10) sb.Append("[op]\n");
        }
        return sb.ToString();
    }

    private static double lastMin;

    /// <summary>Median wall time of the runs after a warm-up; the fastest run is kept in lastMin (a loaded machine inflates the median).</summary>
    private static double Median(int runs, Action a)
    {
        a();
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        lastMin = times[0];
        return times[times.Count / 2];
    }

    private static void ListParseAndWrite()
    {
        var text = ListText(50_000, 0);
        FileInfoDic hot = new(), op = new();
        string v = "";
        double parse = Median(15, () => ResFileManager.ReadFileData(text, ref hot, ref op, ref v));
        double parseMin = lastMin;
        var pair = new FileInfoDicPair(EPairType.Persistent) { version = "1.0.3" };
        double fill = Median(5, () => { pair.Reset(); pair.ReadFile(text); });
        string written = "";
        double write = Median(15, () => written = pair.GetFileData().ToString());
        double writeFile = Median(5, () => pair.WriteFile());
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {Load()}");
        Console.WriteLine($"list 50000 entries ({text.Length / 1024} KiB): parse {parse:F1} ms median, {parseMin:F1} ms fastest (target < 30), into a pair {fill:F1} ms, text {write:F1} ms, file {writeFile:F1} ms");
        Console.WriteLine($"  {hot.Count + op.Count} entries read, {written.Length} chars written");
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    private static void Diff()
    {
        double For(int n)
        {
            FileInfoDic oldHot = new(), oldOp = new(), newHot = new(), newOp = new();
            string v = "";
            ResFileManager.ReadFileData(ListText(n, 0), ref oldHot, ref oldOp, ref v);
            ResFileManager.ReadFileData(ListText(n, 7, changedEvery: 10), ref newHot, ref newOp, ref v);
            int adds = 0;
            double ms = Median(9, () =>
            {
                FileInfoCompare.CompareFileInfo(oldHot, newHot, out var add, out _);
                adds = add!.Count;
            });
            Console.WriteLine($"diff {n} vs {n} entries: {ms:F2} ms ({adds} to add)");
            return ms;
        }
        double a = For(20_000), b = For(40_000);
        Console.WriteLine($"  doubling the lists multiplies the time by {b / a:F2} (quadratic would be 4)");
    }

    private static void NameRule()
    {
        VX.Core.Md5.NeedMD5 = true;
        VX.Core.AES.NeedAES = true;
        var names = Enumerable.Range(0, 100_000).Select(i => $"ui/texture/icon_{i}.png").ToArray();
        double ms = Median(5, () => { foreach (var n in names) VX.Core.Md5.ChangeFileNameToMd5(n, "05", true); });
        Console.WriteLine($"stored-name rule: {names.Length / ms * 1000 / 1e6:F2} M names/s ({ms:F1} ms for {names.Length})");
    }

    private static int FileMd5(string dir)
    {
        var files = new List<string>();
        var rng = new Random(1);
        var buf = new byte[4 << 20];
        for (int i = 0; i < 64; i++)
        {
            rng.NextBytes(buf);
            var f = Path.Combine(dir, $"f{i}.bin");
            File.WriteAllBytes(f, buf);
            files.Add(f);
        }
        double mb = files.Count * buf.Length / 1048576.0;
        double managed = Median(3, () => { foreach (var f in files) { using var s = File.OpenRead(f); MD5.HashData(s); } });
        double peer;
        try
        {
            peer = Median(3, () =>
            {
                var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var f in files) psi.ArgumentList.Add(f);
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("md5sum not found; whole-file MD5 " + (mb / managed * 1000).ToString("F0") + " MiB/s");
            return 0;
        }
        Console.WriteLine($"whole-file MD5 of {mb:F0} MiB: {mb / managed * 1000:F0} MiB/s, md5sum {mb / peer * 1000:F0} MiB/s (ratio {peer / managed:F2})");
        return 0;
    }
}
