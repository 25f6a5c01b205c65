using System.Text;

namespace Publisher.Server;

/// <summary>One list entry as the content server's lists write it.</summary>
public readonly record struct ListEntry(string Path, string Md5, ulong Size);

/// <summary>The answer to a version query: the target, its flag line and the patch lines.</summary>
public sealed record VersionAnswer(string TargetVersion, string FlagLine, IReadOnlyList<ListEntry> ToAdd, IReadOnlyList<ListEntry> ToDelete)
{
    /// <summary>A data text given whole (by the packer's release manifest).</summary>
    public string? Data { get; init; }

    /// <summary>The server's optional list, relative to the content root.</summary>
    public string OptionalList { get; init; } = TargetVersion + "/optional/opinfo.txt";

    /// <summary>The reply's "data" text: version, flag line, entries to add, "-", entries to delete; every line ends in CR LF.</summary>
    public string DataText()
    {
        if (Data != null) return Data;
        var sb = new StringBuilder();
        sb.Append(TargetVersion).Append("\r\n").Append(FlagLine).Append("\r\n");
        foreach (var e in ToAdd) sb.Append(e.Path).Append(' ').Append(e.Md5).Append(' ').Append(e.Size).Append("\r\n");
        if (ToDelete.Count > 0)
        {
            sb.Append("-\r\n");
            foreach (var e in ToDelete) sb.Append(e.Path).Append(' ').Append(e.Md5).Append(' ').Append(e.Size).Append("\r\n");
        }
        return sb.ToString();
    }
}

/// <summary>
/// Reads the content trees the packer wrote: below the content folder ({root}/cdn, or {root}/android),
/// for each version V a folder V holding "hot/info.txt" (the server hot list),
/// "optional/opinfo.txt", the files under "hot/res/" and "optional/res/", and the packer's
/// "release.json"; "current.txt" names the latest version. The version answer comes from the
/// latest release manifest; without one, from comparing the client's version's hot list with the
/// newest version's.
/// </summary>
public sealed class ReleaseTrees
{
    public ReleaseTrees(string root)
    {
        Root = Path.GetFullPath(root);
        PlatformDir = !Directory.Exists(Path.Combine(Root, "cdn")) && Directory.Exists(Path.Combine(Root, "android")) ? "android" : "cdn";
    }

    public string Root { get; }

    /// <summary>The content folder's name below the root, and the content root's URL path.</summary>
    public string PlatformDir { get; }

    public string PlatformRoot => Path.Combine(Root, PlatformDir);

    public IReadOnlyList<string> Versions()
    {
        if (!Directory.Exists(PlatformRoot)) return Array.Empty<string>();
        return Directory.GetDirectories(PlatformRoot)
            .Where(d => File.Exists(Path.Combine(d, "hot", "info.txt")))
            .Select(d => Path.GetFileName(d)!)
            .OrderBy(v => v, VersionComparer.Instance)
            .ToArray();
    }

    public string? Latest() => Versions().LastOrDefault();

    public VersionAnswer? Answer(string clientVersion)
    {
        Publisher.Packer.ReleaseManifest? release = null;
        try { release = Publisher.Packer.ReleaseManifest.LoadCurrent(PlatformRoot); }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException) { }
        if (release != null)
            return new VersionAnswer(release.Version, release.FlagLine, Array.Empty<ListEntry>(), Array.Empty<ListEntry>())
            {
                Data = release.BuildData(clientVersion),
                OptionalList = release.OptionalList,
            };

        var latest = Latest();
        if (latest == null) return null;
        var target = ReadList(latest);
        var flag = target.FlagLine;
        if (clientVersion == latest) return new VersionAnswer(latest, flag, Array.Empty<ListEntry>(), Array.Empty<ListEntry>());
        var have = Versions().Contains(clientVersion) ? ReadList(clientVersion).Hot : new List<ListEntry>();
        var haveByPath = have.GroupBy(e => e.Path).ToDictionary(g => g.Key, g => g.Last(), StringComparer.Ordinal);
        var targetPaths = new HashSet<string>(target.Hot.Select(e => e.Path), StringComparer.Ordinal);
        var add = target.Hot.Where(e => !haveByPath.TryGetValue(e.Path, out var old) || old.Md5 != e.Md5).ToList();
        var del = have.Where(e => !targetPaths.Contains(e.Path)).ToList();
        return new VersionAnswer(latest, flag, add, del);
    }

    public (string FlagLine, List<ListEntry> Hot, List<ListEntry> Optional) ReadList(string version)
    {
        var path = Path.Combine(PlatformRoot, version, "hot", "info.txt");
        return Parse(File.ReadAllText(path, new UTF8Encoding(false)));
    }

    public static (string FlagLine, List<ListEntry> Hot, List<ListEntry> Optional) Parse(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        var lines = text.Split('\n');
        var hot = new List<ListEntry>();
        var op = new List<ListEntry>();
        var flag = lines.Length > 1 ? lines[1].TrimEnd('\r') : "";
        var current = hot;
        for (int i = 2; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            if (f.Length < 2)
            {
                if (lines[i].Replace("\r", "") == "[op]") current = op;
                continue;
            }
            if (f[0].Length == 0) continue;
            ulong.TryParse(f.Length > 2 ? f[2].Trim() : "", out var size);
            current.Add(new ListEntry(f[0], f[1].TrimEnd('\r'), size));
        }
        return (flag, hot, op);
    }

    /// <summary>Dotted versions compared part by part, numerically where both parts are numbers.</summary>
    public sealed class VersionComparer : IComparer<string>
    {
        public static readonly VersionComparer Instance = new();

        public int Compare(string? x, string? y)
        {
            var a = (x ?? "").Split('.');
            var b = (y ?? "").Split('.');
            for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
            {
                var p = i < a.Length ? a[i] : "0";
                var q = i < b.Length ? b[i] : "0";
                int c = long.TryParse(p, out var n) && long.TryParse(q, out var m) ? n.CompareTo(m) : string.CompareOrdinal(p, q);
                if (c != 0) return c;
            }
            return 0;
        }
    }
}
