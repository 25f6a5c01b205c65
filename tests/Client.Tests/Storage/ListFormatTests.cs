/*
 * Fixes the text format of the stored file lists: a version line, a flags line, hot entries, the
 * "[op]" marker and optional entries. Writer tests compare exact bytes and then read the file
 * back, while reader tests feed text with stray separators, carriage returns and bad sizes. The
 * header readers and InfoContainer are checked on the first two lines alone. Finally a small
 * second parser, Reference, states the line rules plainly and is compared with the real reader on
 * random text.
 */
using System.Text;
using VX.Core;

namespace Client.Tests.Storage;

[Collection(StorageCollection.Name)]
public class ListFormatTests : StorageTestBase
{
    /// <summary>
    /// U+FEFF in UTF-8, which the writer puts at the start of each list file.
    /// </summary>
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// The version goes in by reference, so getting "keep" back shows that the reader did not set
    /// it.
    /// </summary>
    private static (FileInfoDic hot, FileInfoDic op, string version) Read(string text, string version = "keep")
    {
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        ResFileManager.ReadFileData(text, ref hot, ref op, ref version);
        return (hot, op, version);
    }

    [Fact]
    public void Writer_EmptyPair_ExactBytes_AndReadsBack()
    {
        SetVersions("", "1.0.0", "000000000000");
        var pair = new FileInfoDicPair(EPairType.Persistent) { version = "1.0.3" };
        pair.WriteFile();

        var bytes = File.ReadAllBytes(PathManager.BaseHotInfo());
        // Line feeds alone end the lines, and the marker is written even when both lists are
        // empty.
        Assert.Equal(Bom.Concat(Encoding.ASCII.GetBytes("1.0.3|1.0.0\n000000000000\n[op]\n")).ToArray(), bytes);

        var (hot, op, version) = Read(ResFileManager.ReadListFile(PathManager.BaseHotInfo())!);
        Assert.Equal(0, hot.Count);
        Assert.Equal(0, op.Count);
        Assert.Equal("1.0.3", version);
        // No temporary file may be left beside the finished list.
        Assert.False(File.Exists(PathManager.BaseHotInfo() + ".tmp"));
    }

    [Fact]
    public void Writer_Entries_ExactBytes_InWriteOrder_AndRoundTrip()
    {
        // The pair has no version of its own, so "2.0.0" supplies the first field; the other two
        // values become the part after the bar and the flags line.
        SetVersions("2.0.0", "1.0.0", "000001000005");
        var pair = new FileInfoDicPair(EPairType.TempPersistent); // version empty: taken from the configuration
        pair.AddHot(new FileInfoData("z/late", "aa", 3, EResType.Hot));
        // The largest ulong must survive the round trip, as must a size of 0, which is written
        // out. "z/late" comes before "a/early", so entries are not sorted.
        pair.AddHot(new FileInfoData("a/early", "bb", 18446744073709551615, EResType.Hot));
        pair.AddOp(new FileInfoData("文件/名", "cc", 0, EResType.Hot));
        pair.WriteFile();

        var expected = "2.0.0|1.0.0\n000001000005\nz/late aa 3\na/early bb 18446744073709551615\n[op]\n文件/名 cc 0\n";
        Assert.Equal(Bom.Concat(Encoding.UTF8.GetBytes(expected)).ToArray(), File.ReadAllBytes(PathManager.TempHotInfo()));

        var back = new FileInfoDicPair(EPairType.TempPersistent);
        back.ReadFile(ResFileManager.ReadListFile(PathManager.TempHotInfo()));
        Assert.Equal("2.0.0", back.version);
        // Writing the list that was read must give the same text again, without the byte order
        // mark.
        Assert.Equal(expected, back.GetFileData().ToString());
    }

    [Fact]
    public void Reader_ShortText_LeavesVersionAndGivesEmptyLists()
    {
        // One line feed makes two lines and the reader needs a third, so neither version nor lists
        // are filled.
        var (hot, op, version) = Read("1.0.3|1.0.0\n000000000000");
        Assert.Equal("keep", version);
        Assert.Equal(0, hot.Count + op.Count);

        var hot0 = new FileInfoDic();
        hot0.Add(new FileInfoData("x", "y", 1, EResType.None));
        var op0 = new FileInfoDic();
        string v = "keep";
        ResFileManager.ReadFileData("", ref hot0, ref op0, ref v);
        Assert.Equal(1, hot0.Count); // empty text: the lists passed in are kept
    }

    /// <summary>
    /// Fields are split at single blanks. "a  123 9" gives path "a", an empty MD5 and size 123,
    /// with the 9 ignored. A size that does not parse counts as 0, as does 18446744073709551616,
    /// one above the largest ulong.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> ReaderCases => new()
    {
        // name, text, hot entries "path|md5|size", optional entries
        { "basic", "1.0.3|1.0.0\nflags\na/b 0123 12\n[op]\nc/d 4567\n", new[] { "a/b|0123|12" }, new[] { "c/d|4567|0" } },
        { "cr on marker, size and two-field line",
            "1.0.3\r\nflags\r\na/b m1 12\r\nc/d m2\r\n[op]\r\ne/f m3 7\r\n", new[] { "a/b|m1|12", "c/d|m2|0" }, new[] { "e/f|m3|7" } },
        { "bom before the version", "\uFEFF9.9|1\n\nx m 1\n[op]\n", new[] { "x|m|1" }, Array.Empty<string>() },
        { "two blanks: empty md5, md5 read as size", "v\n\na  123 9\nb  abc\n[op]\n", new[] { "a||123", "b||0" }, Array.Empty<string>() },
        { "marker with more text is an entry", "v\n\n[op] m 5\n[op]\n", new[] { "[op]|m|5" }, Array.Empty<string>() },
        { "leading blank and odd lines ignored", "v\n\n x m 1\njunk\n\n[op]\n[op]\ny m +4 extra\n", Array.Empty<string>(), new[] { "y|m|4" } },
        { "size with white space and a bad size", "v\n\na m  \nb m x1\nc m 18446744073709551616\n", new[] { "a|m|0", "b|m|0", "c|m|0" }, Array.Empty<string>() },
        { "cr inside the marker", "v\n\n[o\rp]\nz m 1\n", Array.Empty<string>(), new[] { "z|m|1" } },
        { "no final line feed", "v\n\na m 1", new[] { "a|m|1" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void Reader_Lines(string name, string text, string[] hot, string[] op)
    {
        // The name just labels the case in the test results.
        _ = name;
        var (h, o, _) = Read(text);
        Assert.Equal(hot, h.dataList.Select(e => $"{e.filePath}|{e.md5}|{e.size}"));
        Assert.Equal(op, o.dataList.Select(e => $"{e.filePath}|{e.md5}|{e.size}"));
        // The type is not stored in the file, so entries come back as None whatever they were when
        // written.
        Assert.All(h.dataList.Concat(o.dataList), e => Assert.Equal(EResType.None, e.resType));
    }

    [Fact]
    public void Reader_CrLfVersionLine_GivesCleanVersion()
    {
        Assert.Equal("1.0.7", Read("1.0.7|1.0.0\r\nflags\r\n").version);
    }

    [Theory]
    // a body of nothing but separators: the tables must be sized by the entries read, not the lines
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData(" \n")]
    public void Reader_ABodyOfSeparatorsReadsLean(string unit)
    {
        // About five million characters: 5,000,000 lines for a lone line feed, 2,500,000 for the
        // two-character units, then one real entry.
        var text = "1.0.3|1.0.0\nflags\n" + new StringBuilder().Insert(0, unit, 5_000_000 / unit.Length) + "a m 1\n";
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        string version = "";
        // Taken after the text is built, so its size is not counted. The counter covers this
        // thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ResFileManager.ReadFileData(text, ref hot, ref op, ref version);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, hot.Count);
        Assert.Equal("a", hot[0]!.filePath);
        // 64 KiB is ample for one entry, while a table sized by the millions of lines would far
        // exceed it.
        Assert.InRange(made, 0, 64 * 1024);
    }

    [Theory]
    [InlineData("1.0.3|1.0.0\nflags\n", "1.0.3", "1.0.0", "flags")]
    [InlineData("1.0.3\r\n000000000005\r\n[op]\r\n", "1.0.3", "1.0.3", "000000000005")]
    [InlineData("\uFEFF1.2|3|4\n\n", "1.2", "3", "")]
    [InlineData("only one line", null, null, null)]
    [InlineData("two\nlines", "two", "two", null)]
    public void HeaderReaders(string text, string? version, string? package, string? second)
    {
        // No line feed gives null for all three. Without a bar the package version equals the
        // version, and "1.2|3|4" gives "3". The second line counts only once a line feed ends it,
        // so "two\nlines" has none.
        Assert.Equal(version, ResFileManager.GetVersionFromString(text));
        Assert.Equal(package, ResFileManager.GetPackageVersionFromString(text));
        Assert.Equal(second, ResFileManager.GetSecondLineFromString(text));
    }

    [Fact]
    public void InfoContainer_ReadsStoredHeader_SkippingBom()
    {
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        // Written with CR LF to show that no carriage return ends up in the header values below.
        ResFileManager.WriteListFile(PathManager.BaseHotInfo(), "1.0.7|1.0.0\r\n000000000005\r\n[op]\r\n");
        var c = new InfoContainer(EInfoContainerType.Base);
        Assert.Equal("1.0.7", c.Version);
        Assert.Equal("1.0.0", c.PackageVerion);
        Assert.Equal("000000000005", c.SecondLine);
        // Content starts with the version itself, so the byte order mark is already gone.
        Assert.StartsWith("1.0.7", c.Content);

        // No temp list was written; a container without a file has null values and does not throw.
        var missing = new InfoContainer(EInfoContainerType.Temp);
        Assert.Null(missing.Content);
        Assert.Null(missing.Version);
    }

    /// <summary>A list read straight from the text by the format's rules, for the fuzz comparison.</summary>
    private static (List<string> hot, List<string> op, string? version) Reference(string text)
    {
        if (text.StartsWith('\uFEFF')) text = text[1..];
        // Takes one carriage return off each line end; others stay inside the fields.
        var lines = text.Split('\n').Select(l => l.EndsWith('\r') ? l[..^1] : l).ToArray();
        if (lines.Length < 3) return (new(), new(), null);
        var hot = new List<string>();
        var op = new List<string>();
        var cur = hot;
        foreach (var line in lines.Skip(2))
        {
            var f = line.Split(' ');
            // A line without a blank can only be the marker. Carriage returns are ignored in that
            // comparison, so "[o\rp]" counts; any other such line is dropped.
            if (f.Length < 2) { if (line.Replace("\r", "") == "[op]") cur = op; continue; }
            // A leading blank makes the path empty, and the line is ignored.
            if (f[0].Length == 0) continue;
            // NumberStyles.Integer allows a sign and surrounding white space, so "+7" reads as 7,
            // while "-1" does not fit a ulong and becomes 0.
            ulong size = f.Length > 2 && ulong.TryParse(f[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
            cur.Add($"{f[0]}|{f[1]}|{size}");
        }
        return (hot, op, lines[0].Split('|')[0]);
    }

    [Fact]
    public void Reader_MatchesTheRules_OnRandomTexts()
    {
        var rng = new Random(20261230);
        // Weighted towards separators, markers and odd numbers, so that short random texts often
        // hit the edge rules.
        string[] pieces = { "a", "b/c", " ", "  ", "\r", "\n", "\r\n", "|", "[op]", "12", "+7", "-1", "x9", "\uFEFF", "é", "\t", "0" };
        for (int round = 0; round < 3000; round++)
        {
            var sb = new StringBuilder();
            int n = rng.Next(0, 40);
            for (int i = 0; i < n; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
            var text = sb.ToString();
            var (hot, op, version) = Read(text, "keep");
            if (text.Length == 0) { Assert.Equal("keep", version); continue; }
            var r = Reference(text);
            // A null version from Reference means fewer than three lines, where the reader must
            // leave "keep" in place.
            Assert.Equal(r.version ?? "keep", version);
            Assert.Equal(r.hot, hot.dataList.Select(e => $"{e.filePath}|{e.md5}|{e.size}"));
            Assert.Equal(r.op, op.dataList.Select(e => $"{e.filePath}|{e.md5}|{e.size}"));
        }
    }
}
