using System.Globalization;
using System.Runtime;
using System.Text;
using Engine.Platform;

namespace VX.Core;

/// <summary>
/// The list parser, the header readers and the directory operations of the resource lists. The
/// loader half (packed and server lists with retries) lives in its own file of this class.
/// </summary>
public partial class ResFileManager
{
    public const string infoName = "info.txt";
    public const string opinfoName = "opinfo.txt";

    private static ResFileManager? instance;
    public static ResFileManager Instance => instance ??= new ResFileManager();

    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>
    /// Parses a list text. Empty or absent text leaves the lists and the version as they are;
    /// otherwise the lists become two new ones. With at least three line-feed pieces the version
    /// becomes the first line up to its first "|", and every further line is an entry, the "[op]"
    /// marker (after which entries are optional), or ignored.
    /// </summary>
    /// <remarks>
    /// A carriage return at the end of a line is dropped before the line is read, so lists with
    /// CR LF line ends read the same as LF ones (the MD5 of a two-field line stays clean). A leading
    /// byte-order mark is skipped.
    /// </remarks>
    public static void ReadFileData(string? text, ref FileInfoDic hotList, ref FileInfoDic opList, ref string version)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Every entry read lives as long as the list: a large list's entries are made without the
        // collector moving them from generation to generation on the way (half the reading time).
        bool quiet = text.Length >= QuietReadChars && LooksLikeEntries(text) && EnterQuietRead(text.Length);
        try { Read(text, out hotList, out opList, ref version); }
        finally { if (quiet) LeaveQuietRead(); }
    }

    private const int QuietReadChars = 1 << 20;
    // Bytes made per character of list text, with room: the two strings, the entry and its index slot.
    private const long QuietBytesPerChar = 6;
    private const long QuietMaxBytes = 512L << 20;

    // An entry line holds a path and a 32-digit MD5: lines far shorter than that on average are not a
    // list worth setting memory aside for.
    private static bool LooksLikeEntries(string text) => (long)text.AsSpan().Count('\n') * 24 <= text.Length;

    private static bool EnterQuietRead(int chars)
    {
        try
        {
            return GCSettings.LatencyMode != GCLatencyMode.NoGCRegion
                && GC.TryStartNoGCRegion(Math.Min(chars * QuietBytesPerChar, QuietMaxBytes), disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void LeaveQuietRead()
    {
        // The region ends by itself when more was made than it had room for.
        try { if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    private static void Read(string text, out FileInfoDic hotList, out FileInfoDic opList, ref string version)
    {
        var s = text.AsSpan();
        if (s.Length > 0 && s[0] == '\uFEFF') s = s[1..];
        int firstLf = s.IndexOf('\n');
        int secondLf = firstLf < 0 ? -1 : s[(firstLf + 1)..].IndexOf('\n');
        if (secondLf < 0)
        {
            hotList = new FileInfoDic();
            opList = new FileInfoDic();
            return;
        }
        secondLf += firstLf + 1;

        var first = TrimCr(s[..firstLf]);
        int bar = first.IndexOf('|');
        version = (bar < 0 ? first : first[..bar]).ToString();

        // The entries are gathered first and the tables sized by what was read: a count of line
        // feeds would let a text of nothing but line feeds claim tables for millions of entries.
        var hot = new List<FileInfoData>();
        var op = new List<FileInfoData>();
        var current = hot;
        string tempPath = PathManager.BaseInfoPath;
        int pos = secondLf + 1;
        while (pos <= s.Length)
        {
            int lf = s[pos..].IndexOf('\n');
            var line = TrimCr(lf < 0 ? s[pos..] : s.Slice(pos, lf));
            pos = lf < 0 ? s.Length + 1 : pos + lf + 1;

            int b1 = line.IndexOf(' ');
            if (b1 < 0)
            {
                if (IsOpMarker(line)) current = op;
                continue;
            }
            if (b1 == 0) continue;
            var path = line[..b1];
            var rest = line[(b1 + 1)..];
            int b2 = rest.IndexOf(' ');
            ReadOnlySpan<char> md5, sizeField = default;
            if (b2 < 0) md5 = rest;
            else
            {
                md5 = rest[..b2];
                var afterMd5 = rest[(b2 + 1)..];
                int b3 = afterMd5.IndexOf(' ');
                sizeField = b3 < 0 ? afterMd5 : afterMd5[..b3];
            }
            ulong size = ParseSize(sizeField);
            current.Add(new FileInfoData(path.ToString(), md5.ToString(), size, EResType.None, tempPath));
        }
        hotList = new FileInfoDic(hot.Count);
        foreach (var e in hot) hotList.Add(e);
        opList = new FileInfoDic(op.Count);
        foreach (var e in op) opList.Add(e);
    }

    /// <summary>An unsigned decimal size; white space around it and a sign are accepted, anything else gives 0.</summary>
    private static ulong ParseSize(ReadOnlySpan<char> field)
    {
        if (field.Length is > 0 and <= 19)
        {
            ulong v = 0;
            foreach (char c in field)
            {
                uint d = (uint)(c - '0');
                if (d > 9) goto Slow;
                v = v * 10 + d;
            }
            return v;
        }
    Slow:
        return ulong.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private static ReadOnlySpan<char> TrimCr(ReadOnlySpan<char> line) =>
        line.Length > 0 && line[^1] == '\r' ? line[..^1] : line;

    private static bool IsOpMarker(ReadOnlySpan<char> line)
    {
        if (line.SequenceEqual("[op]")) return true;
        if (line.IndexOf('\r') < 0) return false;
        Span<char> buf = line.Length <= 64 ? stackalloc char[line.Length] : new char[line.Length];
        int n = 0;
        foreach (char c in line) if (c != '\r') buf[n++] = c;
        return buf[..n].SequenceEqual("[op]");
    }

    /// <summary>
    /// The resource version of a list text: its first line up to the first "|" (the whole line
    /// when it has none); null when the text has no line feed.
    /// </summary>
    /// <remarks>
    /// The packed info.txt's first line is "version|package version". Taking it whole made the
    /// package version a "1.0.3|1.0.0" that no stored list ever matches, so every start was
    /// treated as an over-install; the package version has its own reader below.
    /// </remarks>
    public static string? GetVersionFromString(string? text)
    {
        var lines = FirstLines(text, 2);
        if (lines == null) return null;
        int bar = lines[0].IndexOf('|');
        return bar < 0 ? lines[0] : lines[0][..bar];
    }

    /// <summary>
    /// The package version of a list text: the second "|" field of its first line, or the whole
    /// first line when it has no "|"; null when the text has no line feed.
    /// </summary>
    public static string? GetPackageVersionFromString(string? text)
    {
        var lines = FirstLines(text, 2);
        if (lines == null) return null;
        var fields = lines[0].Split('|');
        return fields.Length > 1 ? fields[1] : fields[0];
    }

    /// <summary>The second line of a list text, or null when there are fewer than three pieces.</summary>
    public static string? GetSecondLineFromString(string? text)
    {
        var lines = FirstLines(text, 3);
        return lines?[1];
    }

    /// <summary>The first line split at "|"; null with fewer than two lines.</summary>
    public static string[]? GetVersionFromString(string[]? lines)
    {
        if (lines == null || lines.Length < 2) return null;
        return lines[0].TrimEnd('\r').Split('|');
    }

    /// <summary>The first lines of a text (CR dropped), when it has at least this many line-feed pieces.</summary>
    private static string[]? FirstLines(string? text, int pieces)
    {
        if (text == null) return null;
        var s = text.AsSpan();
        if (s.Length > 0 && s[0] == '\uFEFF') s = s[1..];
        var result = new string[pieces - 1];
        int pos = 0;
        for (int i = 0; i < pieces - 1; i++)
        {
            int lf = s[pos..].IndexOf('\n');
            if (lf < 0) return null;
            result[i] = TrimCr(s.Slice(pos, lf)).ToString();
            pos += lf + 1;
        }
        return result;
    }

    /// <summary>Writes a list file whole: UTF-8 with a byte-order mark, through a temporary file renamed into place.</summary>
    public static void WriteListFile(string path, string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text, Utf8WithBom);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a stored list file as text without its byte-order mark; null when missing.</summary>
    public static string? ReadListFile(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path, Encoding.UTF8);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>
    /// Deletes a directory tree. Refused (logged) unless it lies inside persistent storage: the
    /// application root must be a non-empty absolute path.
    /// </summary>
    public static void DeleteFiles(string? directory)
    {
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory)) return;
        var root = StorageHost.PersistentRoot;
        if (!PathGuard.IsInside(root, directory, "recursive delete")) return;
        var info = new DirectoryInfo(directory);
        if (info.LinkTarget != null) { info.Delete(); return; }
        foreach (var f in Directory.GetFiles(directory)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(directory))
        {
            if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
            else DeleteFiles(d);
        }
        try
        {
            PathGuard.DeleteTree(root, directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StorageHost.Log("*******DeleteFiles error:" + e);
        }
    }

    /// <summary>Appends the full paths of all files below a directory: its files first, then each sub-directory.</summary>
    public static void GetFiles(string? directory, ref List<string> list)
    {
        list ??= new List<string>();
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory)) return;
        list.AddRange(Directory.GetFiles(directory));
        foreach (var d in Directory.GetDirectories(directory))
            if (new DirectoryInfo(d).LinkTarget == null) GetFiles(d, ref list);
    }

    /// <summary>Copies each file to the same path with "resHot" replaced by "res", both inside persistent storage.</summary>
    public static void CopyFiles(IEnumerable<string>? paths)
    {
        if (paths == null) return;
        var root = StorageHost.PersistentRoot;
        foreach (var p in paths)
        {
            var target = p.Replace("resHot", "res", StringComparison.Ordinal);
            if (!PathGuard.IsInside(root, p, "copy source") || !PathGuard.IsInside(root, target, "copy target")) continue;
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(p, target, overwrite: true);
        }
    }

    public static void CreateDirectoryIfNotExist(string? directory)
    {
        if (string.IsNullOrEmpty(directory)) return;
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }
}

/// <summary>The header of one stored list file, read once on creation.</summary>
public class InfoContainer
{
    public string infoPath;
    public EInfoContainerType curType;
    public string? version;
    public string? packageVerion;
    public string? secondLine;
    public string? content;

    public InfoContainer(EInfoContainerType type)
    {
        curType = type;
        infoPath = type switch
        {
            EInfoContainerType.Base => PathManager.BaseHotInfo(),
            EInfoContainerType.Temp => PathManager.TempHotInfo(),
            _ => PathManager.CndHotInfo(),
        };
        content = ResFileManager.ReadListFile(infoPath);
        if (content == null) return;
        var lines = content.Split('\n');
        if (lines.Length < 3) return;
        var fields = lines[0].TrimEnd('\r').Split('|');
        version = fields[0];
        if (fields.Length > 1) packageVerion = fields[1];
        secondLine = lines[1].TrimEnd('\r');
    }

    public string? Version => version;
    public string? PackageVerion => packageVerion;
    public string? SecondLine => secondLine;
    public string? Content => content;

    public static string? GetSecondLineFromString(string[]? lines) =>
        lines != null && lines.Length >= 3 ? lines[1].TrimEnd('\r') : null;
}
