/*
 * Times list parsing and writing, list comparison, stored-name digests and whole-file MD5, each
 * against a plain peer built here on the standard library or the md5sum tool. Run points the
 * engine at a temporary data directory, goes through the sections in turn and deletes the
 * directory at the end, even when a section throws. ListText supplies repeatable input, Turns does
 * the timing and Report prints each figure beside its target. A missed target only shows in its
 * row: the exit code stays 0.
 */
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
            // Set before the sections run, so that whatever is written under the data directory
            // goes when the finally block deletes the parent.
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

    /// <summary>
    /// Builds the same text for the same arguments, since names and digests come from hashing the
    /// index. With changedEvery at 0 the seed has no effect; otherwise each entry whose index
    /// divides by changedEvery gets another MD5 under an unchanged name, which is how Diff gets two
    /// versions of one list.
    /// </summary>
    private static string ListText(int n, int seed, int changedEvery = 0)
    {
        var sb = new StringBuilder(n * 80);
        sb.Append("1.0.3|1.0.0\n000000000000\n");
        for (int i = 0; i < n; i++)
        {
            var name = Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)));
            // With seed 7 and changedEvery 10, entry 20 hashes 20 * 31 + 7 = 627 instead of 620,
            // while entry 21 hashes 651 in both versions.
            var md5 = Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i * 31 + (changedEvery > 0 && i % changedEvery == 0 ? seed : 0))));
            sb.Append(i % 10 == 0 ? "lua/x/" : "").Append(name).Append(".assetbd ").Append(md5).Append(' ').Append(1000 + i).Append('\n');
            // Comes after the entry at that index, so for n = 50,000 there are 45,001 entries
            // before the marker and 4,999 after it.
            if (i == n * 9 / 10) sb.Append("[op]\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Ours and the peer measured in turns after a warm-up of both (a loaded machine slows both
    /// alike), the median of each.
    /// </summary>
    private static (double ours, double peer) Turns(int runs, Action ours, Action peer)
    {
        // One untimed call of each side, so compiling and first-use set-up stay out of the
        // figures. Both actions therefore run runs + 1 times and must be repeatable.
        ours(); peer();
        var a = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // each side starts from a collected heap: neither pays for the garbage the other left
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            ours();
            a.Add(sw.Elapsed.TotalMilliseconds);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Restarted only after the second collection, so its cost is charged to neither side.
            sw.Restart();
            peer();
            b.Add(sw.Elapsed.TotalMilliseconds);
        }
        a.Sort();
        b.Sort();
        // The middle of the sorted times; the callers pass odd run counts, so 15 runs give index
        // 7, with seven times on either side.
        return (a[a.Count / 2], b[b.Count / 2]);
    }

    /// <summary>
    /// The peer of the list reader: the plainest reading of the same text that keeps what an entry
    /// holds (path, MD5, size) by path: split into lines and fields, strings made, a dictionary filled.
    /// </summary>
    private static Dictionary<string, (string md5, ulong size)> PlainRead(string text)
    {
        var lines = text.Split('\n');
        var d = new Dictionary<string, (string, ulong)>(StringComparer.Ordinal);
        // Starts at 2 to step over the version line and the line of zeros that ListText puts
        // first.
        for (int i = 2; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            // Drops the [op] marker, which has a single field, and the empty string that Split
            // leaves after the last newline. Entries of both sections thus land in one dictionary.
            if (f.Length < 2 || f[0].Length == 0) continue;
            // The first entry wins when a path repeats, and a missing or unreadable size becomes 0
            // rather than an error.
            d.TryAdd(f[0], (f[1], f.Length > 2 && ulong.TryParse(f[2], out var n) ? n : 0));
        }
        return d;
    }

    private static void ListParseAndWrite()
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {Load()}");
        var text = ListText(50_000, 0);
        var big = ListText(500_000, 0);
        FileInfoDic hot = new(), op = new();
        string v = "";
        var (parse, plain) = Turns(15, () => ResFileManager.ReadFileData(text, ref hot, ref op, ref v), () => PlainRead(text));
        var (parseBig, plainBig) = Turns(5, () => ResFileManager.ReadFileData(big, ref hot, ref op, ref v), () => PlainRead(big));
        // Taken here because hot and op still come from the last timed read of the large text; the
        // read two lines down replaces that input.
        int read = hot.Count + op.Count;
        // The lambdas above capture this variable, so clearing it lets go of the large text before
        // the write timings.
        big = "";
        // PlainWrite below must write the 50,000-entry list, the same one the pair is filled from,
        // or the two writers would be compared on different amounts of work.
        ResFileManager.ReadFileData(text, ref hot, ref op, ref v);
        var pair = new FileInfoDicPair(EPairType.Persistent) { version = "1.0.3" };
        // The peer is empty and its time is dropped; the row for this figure compares it with
        // parse, taken from the first Turns call.
        var (fill, _) = Turns(5, () => { pair.Reset(); pair.ReadFile(text); }, () => { });
        string written = "";
        var (write, plainWrite) = Turns(15, () => written = pair.GetFileData().ToString(), () => PlainWrite(hot, op));
        // The process id in the name keeps two benches running at once from writing the same file.
        var file = Path.Combine(Path.GetTempPath(), "bench-list-" + Environment.ProcessId + ".txt");
        var (writeFile, plainFile) = Turns(5, () => pair.WriteFile(), () => File.WriteAllText(file, PlainWrite(hot, op)));
        File.Delete(file);
        Console.WriteLine($"list of 50,000 entries ({text.Length / 1024} KiB), {read / 10} of 500,000 read back; peer: split into lines and fields, a dictionary by path (median, in turns)");
        Report.Header("file list", "ours ms", "peer ms");
        Report.Row("parse 50,000 entries", parse, plain, "<= 20 ms", parse <= 20);
        Report.Row("parse 500,000 entries, per 50,000", parseBig / 10, plainBig / 10, "<= 20 ms", parseBig / 10 <= 20);
        // Checks growth, not speed: with 10 ms for 50,000 entries and 110 ms for 500,000, the
        // ratio is 11 / 10 = 1.1 and passes, while quadratic growth would give about 10.
        Report.Row("parse: per entry at 500,000 / at 50,000", parseBig / 10, parse, "ratio <= 1.25 (linear)", parseBig / 10 / parse <= 1.25);
        Report.Row("parse into a pair (peer: the bare parse)", fill, parse, "ratio <= 1.25", fill / parse <= 1.25);
        Report.Row("list text (peer: plain builder)", write, plainWrite, "ratio <= 1.5", write / plainWrite <= 1.5);
        Report.Row("list file (peer: plain text written whole)", writeFile, plainFile, "ratio <= 1.5", writeFile / plainFile <= 1.5);
    }

    /// <summary>
    /// Writes the layout ListText produces: the two header lines, the entries of hot, the marker,
    /// then the entries of op, each as path, MD5 and size.
    /// </summary>
    private static string PlainWrite(FileInfoDic hot, FileInfoDic op)
    {
        var sb = new StringBuilder();
        sb.Append("1.0.3|1.0.0\n000000000000\n");
        foreach (var e in hot.dataList) sb.Append(e.filePath).Append(' ').Append(e.md5).Append(' ').Append(e.size).Append('\n');
        sb.Append("[op]\n");
        foreach (var e in op.dataList) sb.Append(e.filePath).Append(' ').Append(e.md5).Append(' ').Append(e.size).Append('\n');
        return sb.ToString();
    }

    private static string Load()
    {
        // The first field is the one-minute load average on Linux. Where the file does not exist,
        // the exception is an IOException and the text becomes "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The peer of the difference: two hash sets of (path, MD5), each list looked up in the other.</summary>
    private static int PlainDiff(FileInfoDic oldList, FileInfoDic newList)
    {
        var olds = new HashSet<(string, string)>();
        foreach (var e in oldList.dataList) olds.Add((e.filePath, e.md5));
        var news = new HashSet<(string, string)>();
        foreach (var e in newList.dataList) news.Add((e.filePath, e.md5));
        int adds = 0, deletes = 0;
        foreach (var e in newList.dataList) if (!olds.Contains((e.filePath, e.md5))) adds++;
        foreach (var e in oldList.dataList) if (!news.Contains((e.filePath, e.md5))) deletes++;
        // An entry whose MD5 changed counts twice, once as an add and once as a delete, because
        // the pair (path, MD5) is the key.
        return adds + deletes;
    }

    private static void Diff()
    {
        (double ours, double peer, int adds) For(int n)
        {
            FileInfoDic oldHot = new(), oldOp = new(), newHot = new(), newOp = new();
            string v = "";
            ResFileManager.ReadFileData(ListText(n, 0), ref oldHot, ref oldOp, ref v);
            // Every tenth entry differs from the old list, so the part before the marker holds
            // 1,801 changed entries out of 18,001 when n is 20,000.
            ResFileManager.ReadFileData(ListText(n, 7, changedEvery: 10), ref newHot, ref newOp, ref v);
            int adds = 0;
            var (ours, peer) = Turns(11, () =>
            {
                // Only the hot lists are compared, here and in the peer; the op lists are filled
                // because ReadFileData takes both.
                FileInfoCompare.CompareFileInfo(oldHot, newHot, out var add, out _);
                adds = add!.Count;
            }, () => PlainDiff(oldHot, newHot));
            return (ours, peer, adds);
        }
        var a = For(20_000);
        var b = For(40_000);
        Console.WriteLine($"difference of two lists ({a.adds} and {b.adds} to add); peer: two hash sets of (path, MD5)");
        Report.Header("file-list difference", "ours ms", "peer ms");
        Report.Row("20,000 vs 20,000 entries", a.ours, a.peer, "ratio <= 1.5", a.ours / a.peer <= 1.5);
        Report.Row("40,000 vs 40,000 entries", b.ours, b.peer, "ratio <= 1.5", b.ours / b.peer <= 1.5);
        // Halving the larger time makes it comparable: 4 ms for 20,000 and 9 ms for 40,000 give
        // 4.5 / 4 = 1.125, which passes.
        Report.Row("40,000 / twice 20,000 (peer: the same for it)", b.ours / 2, a.ours, "ratio <= 1.25 (linear)", b.ours / 2 / a.ours <= 1.25);
    }

    private static void NameRule()
    {
        // Both switches are static and outlive this method, so their values are kept here and put
        // back in the finally block.
        bool md5 = VX.Core.Md5.NeedMD5, aes = VX.Core.AES.NeedAES;
        VX.Core.Md5.NeedMD5 = true;
        VX.Core.AES.NeedAES = true;
        try
        {
            // more names than the rule keeps, so every one is a new digest (the peer makes every one anew)
            var names = Enumerable.Range(0, 100_000).Select(i => $"ui/texture/icon_{i}.png").ToArray();
            var few = names.Take(2000).ToArray();
            var salt = new string('s', 16) + "05";
            void Peer(string[] list)
            {
                // Holds the longest input with room to spare: a name takes at most 25 bytes and
                // the salt 18. Longer names would need a larger buffer, as GetBytes throws when
                // the span is too short.
                Span<byte> buf = stackalloc byte[256];
                Span<byte> hash = stackalloc byte[16];
                foreach (var n in list)
                {
                    int len = Encoding.UTF8.GetBytes(n, buf);
                    len += Encoding.UTF8.GetBytes(salt, buf[len..]);
                    MD5.HashData(buf[..len], hash);
                    GC.KeepAlive(Convert.ToHexStringLower(hash));
                }
            }
            var (ours, peer) = Turns(7, () => { foreach (var n in names) VX.Core.Md5.ChangeFileNameToMd5(n, "05", true); }, () => Peer(names));
            // The same 100,000 calls as above, but over 2,000 names, so this row shows what
            // repeated names cost while the peer hashes every time.
            var (oursFew, peerFew) = Turns(7, () => { for (int r = 0; r < 50; r++) foreach (var n in few) VX.Core.Md5.ChangeFileNameToMd5(n, "05", true); },
                () => { for (int r = 0; r < 50; r++) Peer(few); });
            // Names per millisecond, scaled to millions per second: 50 ms for 100,000 names gives
            // 2.00.
            Console.WriteLine($"stored-name rule: {names.Length / ours * 1000 / 1e6:F2} M names/s over {names.Length:N0} new names; peer: one MD5 of each name's bytes and salt, as hex");
            Report.Header("stored-name rule", "ours us/name", "peer us/name");
            Report.Row("100,000 new names", ours * 1000 / names.Length, peer * 1000 / names.Length, "ratio <= 1.5", ours / peer <= 1.5);
            Report.Row("2,000 names asked for 50 times", oursFew * 1000 / (few.Length * 50), peerFew * 1000 / (few.Length * 50), "ratio <= 1.5", oursFew / peerFew <= 1.5);
        }
        finally
        {
            VX.Core.Md5.NeedMD5 = md5;
            VX.Core.AES.NeedAES = aes;
        }
    }

    private static int FileMd5(string dir)
    {
        var files = new List<string>();
        // The fixed seed gives the files the same contents in each run.
        var rng = new Random(1);
        var buf = new byte[4 << 20];
        for (int i = 0; i < 64; i++)
        {
            rng.NextBytes(buf);
            var f = Path.Combine(dir, $"f{i}.bin");
            File.WriteAllBytes(f, buf);
            files.Add(f);
        }
        // The product is taken in int: 64 files of 4 MiB make 268,435,456 bytes, but 512 such
        // files would overflow.
        double mb = files.Count * buf.Length / 1048576.0;
        double managed, peer;
        try
        {
            (managed, peer) = Turns(3, () => { foreach (var f in files) { using var s = File.OpenRead(f); MD5.HashData(s); } }, () =>
            {
                var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
                // One md5sum process takes all the files, so its start-up cost is spread over 256
                // MiB.
                foreach (var f in files) psi.ArgumentList.Add(f);
                using var p = Process.Start(psi)!;
                // The output is drained before waiting; a child blocked on a full pipe would never
                // exit.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Reached from the warm-up call in Turns, when the process cannot be started, so no
            // row is printed and the bench still succeeds.
            Console.WriteLine("md5sum not found: whole-file MD5 has no peer in this run");
            return 0;
        }
        Report.Header($"whole-file MD5 of {mb:F0} MiB", "ours MiB/s", "md5sum MiB/s");
        // The columns are rates, so more is better, and the verdict turns the times round to
        // match: 500 ms against the peer's 450 ms is 450 / 500 = 0.9, just enough.
        Report.Row("64 files of 4 MiB", mb / managed * 1000, mb / peer * 1000, "ratio >= 0.9", peer / managed >= 0.9);
        return 0;
    }
}
