using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Publisher.Packer;

/// <summary>
/// What the packer knows about one released resource version, for the API stand-in: the target
/// version and flag line of the version reply, its data lines (files to add and to delete), and
/// where the version's lists and files lie in the content tree. Written as
/// &lt;content root&gt;/&lt;version&gt;/release.json (the content root being the cdn folder of a pack);
/// &lt;content root&gt;/current.txt names the latest packed version. The "cdnRoot" arguments below
/// are that content root folder.
/// </summary>
public sealed class ReleaseManifest
{
    public sealed class Entry
    {
        /// <summary>Stored (hashed) name, relative to the res/ folder of the level directory.</summary>
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        /// <summary>MD5 of the stored bytes, 32 lowercase hexadecimal digits.</summary>
        [JsonPropertyName("md5")] public string Md5 { get; set; } = "";
        [JsonPropertyName("size")] public ulong Size { get; set; }

        public Entry() { }
        public Entry(string path, string md5, ulong size) { Path = path; Md5 = md5; Size = size; }

        public override string ToString() => Path + " " + Md5 + " " + Size;
    }

    public const int CurrentFormat = 1;
    public const string FileName = "release.json";
    public const string CurrentFile = "current.txt";

    /// <summary>Manifest format, 1.</summary>
    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    /// <summary>The resource version this release brings (line 1 of the reply's data).</summary>
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    /// <summary>The package version written into the version lines of its lists.</summary>
    [JsonPropertyName("packageVersion")] public string PackageVersion { get; set; } = "";
    /// <summary>The 12-character flag line (line 2 of the reply's data).</summary>
    [JsonPropertyName("flagLine")] public string FlagLine { get; set; } = "";
    /// <summary>The version <see cref="Add"/> and <see cref="Delete"/> are counted from; null when packed without a base.</summary>
    [JsonPropertyName("baseVersion")] public string? BaseVersion { get; set; }
    /// <summary>Hot files new or changed since the base version.</summary>
    [JsonPropertyName("add")] public List<Entry> Add { get; set; } = new();
    /// <summary>Hot files of the base version that this version no longer has.</summary>
    [JsonPropertyName("delete")] public List<Entry> Delete { get; set; } = new();
    /// <summary>Every hot file of this version (the content of its hot list).</summary>
    [JsonPropertyName("hot")] public List<Entry> Hot { get; set; } = new();
    /// <summary>The server's hot list, relative to the content root: "&lt;version&gt;/hot/info.txt".</summary>
    [JsonPropertyName("hotList")] public string HotList { get; set; } = "";
    /// <summary>The server's optional list, relative to the content root: "&lt;version&gt;/optional/opinfo.txt".</summary>
    [JsonPropertyName("optionalList")] public string OptionalList { get; set; } = "";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static ReleaseManifest Load(string file)
    {
        var m = JsonSerializer.Deserialize<ReleaseManifest>(File.ReadAllText(file), Json)
            ?? throw new InvalidDataException("empty release manifest " + file);
        if (m.Format != CurrentFormat) throw new InvalidDataException("unknown release manifest format " + m.Format);
        return m;
    }

    /// <summary>The manifest of one version below a content root, or null when that version was not packed.</summary>
    public static ReleaseManifest? LoadVersion(string cdnRoot, string version)
    {
        if (version.Length == 0 || version.Contains('/') || version.Contains('\\') || version.Contains("..")) return null;
        var file = System.IO.Path.Combine(cdnRoot, version, FileName);
        return File.Exists(file) ? Load(file) : null;
    }

    /// <summary>The manifest of the latest packed version (named by current.txt), or null.</summary>
    public static ReleaseManifest? LoadCurrent(string cdnRoot)
    {
        var pointer = System.IO.Path.Combine(cdnRoot, CurrentFile);
        if (!File.Exists(pointer)) return null;
        return LoadVersion(cdnRoot, File.ReadAllText(pointer).Trim());
    }

    public void Save(string file) => File.WriteAllText(file, JsonSerializer.Serialize(this, Json), new UTF8Encoding(false));

    /// <summary>
    /// The "data" text of the version reply for a client at <paramref name="clientVersion"/>: the
    /// version, the flag line, the files to add, then "-" and the files to delete, every line ended
    /// by CR LF. A client at this version gets the two header lines only; a client at the base
    /// version gets the difference; any other client gets every hot file and no deletions.
    /// </summary>
    public string BuildData(string? clientVersion)
    {
        var sb = new StringBuilder();
        sb.Append(Version).Append("\r\n").Append(FlagLine).Append("\r\n");
        if (clientVersion == Version) return sb.ToString();
        bool fromBase = BaseVersion != null && clientVersion == BaseVersion;
        foreach (var e in fromBase ? Add : Hot) sb.Append(e).Append("\r\n");
        if (fromBase && Delete.Count > 0)
        {
            sb.Append("-\r\n");
            foreach (var e in Delete) sb.Append(e).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>The version reply's "opurl" for a content root URL.</summary>
    public string OptionalListUrl(string contentRootUrl) => contentRootUrl.TrimEnd('/') + "/" + OptionalList;
}
