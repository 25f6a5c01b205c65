/*
 * Measures a complete hot update through the real client code and compares its wall time with curl
 * downloading the same files. The parent process builds a package and a release on disk, serves
 * them from a local server, and alternates curl and client runs. Each client run starts this same
 * program again with --client, where ClientRun steps the engine until the login view is ready and
 * prints one RESULT line. Client reads that line back and checks the number of stored files. The
 * medians over the runs decide whether the targets are met, while diagnostics go to standard
 * error.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Client;
using Engine;
using Engine.Platform;
using LuaFramework;
using Publisher.Packer;
using Publisher.Server;
using VX.Core;

namespace Bench.HotUpdate;

/// <summary>
/// A hot update of many files from the publisher stand-in on loopback, against curl fetching the
/// same URLs from the same server in the same run (--parallel --parallel-max 10). Frames run back to
/// back with real frame times; the worst frame is the longest single frame of the update. Args: [files=2000] [megabytes=200] [runs=5].
/// Run: dotnet bench/bin/Release/net10.0/Bench.dll hotupdate
/// </summary>
public sealed class HotUpdateBench : IBench
{
    public string Name => "hotupdate";

    public int Run(string[] args)
    {
        // Entry for the child process that Client starts. The line is written with the invariant
        // culture because the parent splits it at spaces and parses decimal points.
        if (args.Length == 4 && args[0] == "--client")
        {
            var (wall, worst, p99, downloads) = ClientRun(args[1], args[2], args[3]);
            Console.WriteLine(FormattableString.Invariant($"RESULT {wall} {worst} {p99} {downloads}"));
            return 0;
        }
        int files = args.Length > 0 ? int.Parse(args[0]) : 2000;
        int megabytes = args.Length > 1 ? int.Parse(args[1]) : 200;
        int runs = args.Length > 2 ? int.Parse(args[2]) : 5;
        var work = Directory.CreateTempSubdirectory("bench-hot").FullName;
        try
        {
            // The shift turns mebibytes into bytes: 200 becomes 209715200. The cast to long comes
            // first, so sizes of 2048 and more do not overflow an int.
            var (package, tree, entries) = Build(work, files, (long)megabytes << 20);
            using var server = StandInServer.Start(tree, 0);
            // The same files that the client will fetch, addressed directly under the release's
            // hot tree.
            var urls = entries.Select(e => server.ContentRoot + "/1.0.1/hot/res/" + e.Path).ToList();
            var curl = new List<double>();
            var client = new List<(double wall, double worst, double p99, double downloads)>();
            // Curl and client take turns, so a change in the machine's load tends to affect both.
            // Each run has its own directory and finds no files from an earlier one.
            for (int r = 0; r < runs; r++)
            {
                curl.Add(Curl(urls, Path.Combine(work, "curl-" + r)));
                client.Add(Client(package, server.Url, Path.Combine(work, "client-" + r), entries.Count));
                server.ResetRecords();
            }
            double c = Median(curl), h = Median(client.Select(x => x.wall).ToList());
            Console.WriteLine($"{files} files, {megabytes} MB, median of {runs} runs");
            Console.WriteLine($"curl --parallel-max 10: {c:F2} s   ({string.Join(", ", curl.Select(x => x.ToString("F2")))})");
            Console.WriteLine($"client hot update:      {h:F2} s   ({string.Join(", ", client.Select(x => x.wall.ToString("F2")))})");
            double d = Median(client.Select(x => x.downloads).ToList());
            double ratio = h / c;
            Console.WriteLine($"ratio client/curl: {ratio:F2} (target <= 1.30): {(ratio <= 1.30 ? "met" : "missed")}; downloads alone (first byte of progress to the last file): {d:F2} s, {d / c:F2} of curl");
            // Every run's own worst frame; the median says what a run gives, the maximum what the worst run gave.
            double worst = Median(client.Select(x => x.worst).ToList());
            Console.WriteLine($"worst frame: median {worst:F2} ms over the runs, largest {client.Max(x => x.worst):F2} ms (target <= 8 ms): {(worst <= 8 ? "met" : "missed")}; p99 frame: {client.Max(x => x.p99):F2} ms");
            return 0;
        }
        finally
        {
            // Cleanup also runs after a failed round. An IOException while deleting is swallowed
            // so that it cannot replace the real result or error.
            Log.Sink = null;
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long sec; public long nsec; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec t);

    /// <summary>CPU time of the calling thread: a long frame with little CPU time was the machine's, not the frame's work.</summary>
    private static double ThreadCpuMs()
    {
        // Failure gives 0 instead of an exception, since the figure only annotates slow frames.
        try { return clock_gettime(3, out var t) == 0 ? t.sec * 1000.0 + t.nsec / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
    }

    /// <summary>
    /// The fourteen trailing longs hold counters that are not read here, but they must stay:
    /// getrusage fills the whole structure and would otherwise write past its end.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage { public long utimeSec, utimeUsec, stimeSec, stimeUsec; public long l0, l1, l2, l3, l4, l5, l6, l7, l8, l9, l10, l11, l12, l13; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>CPU seconds of the children this process has waited for (curl's, once it has exited).</summary>
    private static double ChildrenCpuSeconds()
    {
        // The total only grows and includes every child waited for so far, so callers take the
        // difference between two readings.
        try { return getrusage(-1, out var u) == 0 ? u.utimeSec + u.utimeUsec / 1e6 + u.stimeSec + u.stimeUsec / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3. The list
    /// needs at least one value.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>A package at 1.0.0 with nothing in it, and a release 1.0.1 adding every file.</summary>
    private static (string package, string tree, List<ReleaseManifest.Entry> entries) Build(string work, int files, long bytes)
    {
        var package = Path.Combine(work, "package");
        var res = Path.Combine(package, "assets", "res");
        Directory.CreateDirectory(res);
        const string flag = "000000000000";
        // Nothing stands between the header and the [op] line, so the package lists no files and
        // the update has to fetch every one.
        File.WriteAllText(Path.Combine(res, "info.txt"), "1.0.0|1.0.0\n" + flag + "\n[op]\n");
        File.WriteAllText(Path.Combine(res, "opinfo.txt"), "1.0.0|1.0.0\n" + flag + "\n[op]\n");
        var tree = Path.Combine(work, "tree");
        var v = Path.Combine(tree, "cdn", "1.0.1");
        Directory.CreateDirectory(Path.Combine(v, "hot", "res", "bench"));
        Directory.CreateDirectory(Path.Combine(v, "optional"));
        // The fixed seed gives the same sizes and contents for the same arguments, which keeps
        // separate benchmark runs comparable.
        var rng = new Random(7);
        var entries = new List<ReleaseManifest.Entry>();
        long avg = bytes / files;
        long left = bytes;
        var buf = new byte[avg * 2 + 1];
        for (int i = 0; i < files; i++)
        {
            // Sizes spread from 0.2 to 1.8 times the average; for 2000 files and 200 MB the
            // average is 104857 bytes, so roughly 20971 to 188742. The upper clamp leaves at least
            // one byte for each file still to come, and the last file takes the remainder, so the
            // sizes add up to exactly the requested total.
            long size = i == files - 1 ? left : Math.Clamp((long)(avg * (0.2 + 1.6 * rng.NextDouble())), 1, left - (files - 1 - i));
            left -= size;
            rng.NextBytes(buf.AsSpan(0, (int)size));
            var path = "bench/f" + i.ToString("D5") + ".bin";
            File.WriteAllBytes(Path.Combine(v, "hot", "res", path), buf.AsSpan(0, (int)size).ToArray());
            // The hash and size describe the bytes just written, so they must be taken before the
            // next file overwrites the shared buffer.
            entries.Add(new ReleaseManifest.Entry(path, Convert.ToHexStringLower(MD5.HashData(buf.AsSpan(0, (int)size))), (ulong)size));
        }
        var header = "1.0.1|1.0.0\n" + flag + "\n";
        // The list has the package's layout, with one line per entry between the header and [op].
        // The optional list below stays empty.
        File.WriteAllText(Path.Combine(v, "hot", "info.txt"), header + string.Concat(entries.Select(e => e + "\n")) + "[op]\n");
        File.WriteAllText(Path.Combine(v, "optional", "opinfo.txt"), header + "[op]\n");
        // Add and Hot share one list, because every file is new and all belong to the hot set.
        new ReleaseManifest
        {
            Version = "1.0.1", PackageVersion = "1.0.0", FlagLine = flag, BaseVersion = "1.0.0", Add = entries, Hot = entries,
            HotList = "1.0.1/hot/info.txt", OptionalList = "1.0.1/optional/opinfo.txt",
        }.Save(Path.Combine(v, ReleaseManifest.FileName));
        // Names 1.0.1 as the current release, after its files, lists and manifest are in place.
        File.WriteAllText(Path.Combine(tree, "cdn", ReleaseManifest.CurrentFile), "1.0.1\n");
        return (package, tree, entries);
    }

    /// <summary>
    /// Returns the wall seconds of one curl process, including its start-up. Writing the config and
    /// deleting the downloads stay outside the timing.
    /// </summary>
    private static double Curl(List<string> urls, string dir)
    {
        Directory.CreateDirectory(dir);
        var config = Path.Combine(dir, "urls.cfg");
        var sb = new StringBuilder();
        // Each URL is paired with its own output file. The config file keeps thousands of
        // addresses off the command line, whose length is limited.
        for (int i = 0; i < urls.Count; i++) sb.Append("url = \"").Append(urls[i]).Append("\"\noutput = \"").Append(Path.Combine(dir, i + ".bin")).Append("\"\n");
        File.WriteAllText(config, sb.ToString());
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // The -f switch makes curl report HTTP errors through its exit code, which is checked
        // below; otherwise error pages could pass as downloads.
        foreach (var a in new[] { "--parallel", "--parallel-max", "10", "-s", "-f", "-K", config }) psi.ArgumentList.Add(a);
        double cpuBefore = ChildrenCpuSeconds();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        var t = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        Console.Error.WriteLine(FormattableString.Invariant($"  curl run: {t:F2} s, process CPU {ChildrenCpuSeconds() - cpuBefore:F2} s"));
        Directory.Delete(dir, true);
        return t;
    }

    /// <summary>Each client run is its own process: a fresh engine, as a real start would be.</summary>
    private static (double wall, double worst, double p99, double downloads) Client(string package, string serverUrl, string data, int count)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        var self = typeof(HotUpdateBench).Assembly.Location;
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument. When the benchmark's own executable is running the names match, and the
        // assembly path would be taken for a benchmark argument.
        if (!string.Equals(Path.GetFileNameWithoutExtension(Environment.ProcessPath), Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
            psi.ArgumentList.Add(self);
        foreach (var a in new[] { "hotupdate", "--client", package, serverUrl, data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting; in the other order a child that filled the
        // pipe would block and never exit. Standard error is not redirected, so the child's
        // diagnostics appear directly.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("client run failed:\n" + output);
        // The order is that of the RESULT line: wall seconds, worst frame, p99 frame, download
        // seconds.
        var f = line.Split(' ').Skip(1).Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A run that ended early would look fast, so the time counts only when every file is on
        // disk.
        int stored = Directory.GetFiles(Path.Combine(data, "persistent", "res", "bench")).Length;
        if (stored != count) throw new InvalidOperationException($"{stored} of {count} files stored");
        Console.WriteLine($"  client run: {f[0]:F2} s, worst frame {f[1]:F2} ms, p99 {f[2]:F2} ms");
        return (f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Runs one update in this process and measures it frame by frame. Settings, package root and
    /// view must be in place before the update starts, and the order of the calls below provides
    /// that.
    /// </summary>
    private static (double wall, double worst, double p99, double downloads) ClientRun(string package, string serverUrl, string data)
    {
        Runtime.Reset(data);
        // Steps an empty world 2000 times to show what a frame costs before the update adds its
        // work.
        var empty = Stopwatch.StartNew();
        for (int i = 0; i < 2000; i++) Runtime.Step(1f / 60);
        Console.Error.WriteLine(FormattableString.Invariant($"  empty-world frame: {empty.Elapsed.TotalMilliseconds / 2000:F3} ms"));
        Log.Quiet = true;
        HostSettings.Reset();
        foreach (var key in new[] { "paths.api.host", "paths.report.host", "paths.pay.host", "paths.content.host" }) HostSettings.Set(key, serverUrl);
        HostSettings.Set("paths.allowHttp", "true");
        AndroidLayer.Settings = k => k switch { "android.needObb" => "0", "android.platformId" => "7264", "android.channelId" => "250", _ => null };
        PathManager.PackageRoot = package;
        HttpSetup.Install();
        LoadingViewMgr.ShowView();
        // The view loads its pictures in its first frame; that frame is not the update's.
        Runtime.Step(0f);
        var phase = new Stopwatch();
        double tBefore = 0, tAfter = 0, tEnd = 0;
        // The three hooks read the phase stopwatch, which restarts with each frame, and so divide
        // a frame into the parts before update, update, rendering and the remainder.
        Runtime.BeforeUpdate += () => { tBefore = phase.Elapsed.TotalMilliseconds; };
        Runtime.AfterLateUpdate += () => { tAfter = phase.Elapsed.TotalMilliseconds; };
        Runtime.FrameEnd += () => { tEnd = phase.Elapsed.TotalMilliseconds; };
        // The large initial capacity keeps the list from growing, and so from allocating, inside
        // the measured loop for up to 100000 frames.
        var frames = new List<double>(100_000);
        long allocBefore = GC.GetTotalAllocatedBytes(), mainAllocBefore = GC.GetAllocatedBytesForCurrentThread();
        // Wall time starts before the first update call, so it covers the version request and the
        // lists as well as the downloads.
        var wall = Stopwatch.StartNew();
        MainUpdate.Instance.SetBaseState();
        MainUpdate.Instance.StartResServerUpdate();
        var frame = new Stopwatch();
        // A value of -1 means not seen yet; each moment is recorded once, in the first frame after
        // which its condition holds.
        double started = -1, downloaded = -1, replied = -1;
        var slow = new List<string>();
        double worstMs = 0;
        string worstAt = "";
        while (!NotificationManager.Instance.HasCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE))
        {
            if (wall.Elapsed.TotalSeconds > 600) throw new TimeoutException("the update did not finish");
            // The frame's delta is the real time since the last frame, as the app's loop passes it.
            float dt = (float)frame.Elapsed.TotalSeconds;
            int gcBefore = GC.CollectionCount(0);
            double cpuBefore = ThreadCpuMs();
            frame.Restart();
            phase.Restart();
            Runtime.Step(dt);
            var ms = frame.Elapsed.TotalMilliseconds;
            frames.Add(ms);
            var view = LoadingViewMgr.Instance.View;
            // Progress is checked only after a step, so these times are exact to about one frame.
            if (view != null && view.bloodVlaue > 0 && started < 0) started = wall.Elapsed.TotalSeconds;
            if (replied < 0 && Config.targetVersion == "1.0.1") replied = wall.Elapsed.TotalSeconds;
            if (view != null && view.bFinish && downloaded < 0) downloaded = wall.Elapsed.TotalSeconds;
            // With hook times of 1, 4 and 9 ms in a 10 ms frame this prints pre 1.0, upd 3.0, rend
            // 5.0 and post 1.0. Little CPU time beside a long frame points to waiting rather than
            // work.
            if (ms > worstMs) { worstMs = ms; worstAt = FormattableString.Invariant($"{frames.Count}:{ms:F1}(pre {tBefore:F1} upd {tAfter - tBefore:F1} rend {tEnd - tAfter:F1} post {ms - tEnd:F1} cpu {ThreadCpuMs() - cpuBefore:F1}{(GC.CollectionCount(0) != gcBefore ? ", gc" : "")}) at {wall.Elapsed.TotalSeconds:F3} s"); }
            // Uses the same 8 ms limit as the target; the report prints the first 20 of these.
            if (ms > 8) slow.Add(FormattableString.Invariant($"{frames.Count}:{ms:F1}(pre {tBefore:F1} upd {tAfter - tBefore:F1} rend {tEnd - tAfter:F1} post {ms - tEnd:F1} cpu {ThreadCpuMs() - cpuBefore:F1}{(GC.CollectionCount(0) != gcBefore ? ", gc" : "")})"));
        }
        Console.Error.WriteLine(FormattableString.Invariant($"  phases: reply and lists at {replied:F2} s, downloads from {started:F2} s to {downloaded:F2} s, end {wall.Elapsed.TotalSeconds:F2} s; frames {frames.Count}; GC pause {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; slow frames {string.Join(" ", slow.Take(20))}; worst {worstAt}"));
        // Read before the flush and the idle steps, so neither counts towards the update's time.
        var t = wall.Elapsed.TotalSeconds;
        Console.Error.WriteLine(FormattableString.Invariant($"  allocated during the update: {(GC.GetTotalAllocatedBytes() - allocBefore) / 1e6:F1} MB, {(GC.GetAllocatedBytesForCurrentThread() - mainAllocBefore) / 1e6:F1} MB of it on the main thread"));
        HotListWriter.Flush();
        Console.Error.WriteLine("  stages: " + HotUpdateStages.Summary());
        Console.Error.WriteLine(FormattableString.Invariant($"  client process CPU: {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F2} s"));
        // Repeats the empty-world measurement with the loaded view and finished update in place,
        // so the two figures can be compared.
        var idle = Stopwatch.StartNew();
        for (int i = 0; i < 2000; i++) Runtime.Step(1f / 60);
        Console.Error.WriteLine(FormattableString.Invariant($"  idle frame after the update: {idle.Elapsed.TotalMilliseconds / 2000:F3} ms"));
        var sorted = frames.OrderBy(x => x).ToList();
        // Frames are sorted in ascending order, so the last is the worst. For 1000 frames the p99
        // index is 990, leaving nine longer frames above it.
        return (t, sorted[^1], sorted[(int)(sorted.Count * 0.99)], downloaded - started);
    }
}
