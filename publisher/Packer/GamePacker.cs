using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform;
using VX.Core;

namespace Publisher.Packer;

/// <summary>What one run of the packer does.</summary>
public sealed class PackOptions
{
    /// <summary>The game folder: lua/ (scripts), res/ (resources), res/Builtin/ (built-in texts), pack.json.</summary>
    public string GameDir { get; set; } = "";
    /// <summary>Folders laid over the game folder in order (same layout; a drop.txt lists "lua/..." or "res/..." paths to leave out).</summary>
    public List<string> Overlays { get; set; } = new();
    public string Version { get; set; } = "";
    public string OutDir { get; set; } = "";
    /// <summary>An earlier pack's output folder; its package version becomes the base of the release's difference.</summary>
    public string? BaseDir { get; set; }
    /// <summary>Write only the content server's tree (keep the earlier package).</summary>
    public bool ServerOnly { get; set; }
    public string? PackageVersion { get; set; }
    public string? FlagLine { get; set; }
    public string Luajit { get; set; } = "luajit";
}

/// <summary>pack.json of the game folder.</summary>
public sealed class PackSettings
{
    public string packageVersion { get; set; } = "1.0.0";
    /// <summary>The 12-character flag line: 4-5 "00"/"01" encrypt text resources, 10-11 the version key.</summary>
    public string flagLine { get; set; } = "000000000000";
    /// <summary>Prefixes (below res/) of optional resources; everything else is hot.</summary>
    public List<string> optional { get; set; } = new();
    /// <summary>Extensions of text resources, the ones encrypted when the flag line asks for it.</summary>
    public List<string> textExtensions { get; set; } = new() { ".txt", ".bytes", ".json", ".pb", ".lua" };
}

/// <summary>
/// Builds, from the game folder, the application package and the content server's tree of one
/// resource version.
/// </summary>
/// <remarks>
/// Output below the out folder:
/// <code>
///   package/                      the installed package (PathManager.PackageRoot)
///     assets/res/info.txt         packed hot list: "version|package version", flag line, entries, "[op]"
///     assets/res/opinfo.txt       packed optional list: the same header, "[op]", optional entries
///     assets/res/&lt;stored name&gt;   every resource under its hashed name (text encrypted when flagged)
///     assets/res/lua/&lt;bundle&gt;&lt;ext&gt;  Lua byte-code bundles and the bundle list luaabasset&lt;ext&gt;
///     builtin/Loading/hot_tip.txt  built-in text resources (from res/Builtin/), not in any list
///   cdn/                             the content root ("url" of the version reply; the stand-in
///                                    serves the out folder and answers from these manifests)
///     &lt;version&gt;/hot/info.txt         the server's hot list (every hot file of the version)
///     &lt;version&gt;/hot/res/...           the hot files
///     &lt;version&gt;/optional/opinfo.txt   the server's optional list
///     &lt;version&gt;/optional/res/...      the optional files
///     &lt;version&gt;/release.json         <see cref="ReleaseManifest"/>
///     current.txt                    the version packed last
/// </code>
/// Lists written here carry no byte-order mark (the client reads package and server lists as
/// they come). Lua bundles are listed under their plain names ("lua/lua_logic" + ext), the way
/// the Lua loader looks for them; every other resource under its stored name.
/// </remarks>
public sealed class GamePacker
{
    public const string PackageMarker = ".packed";
    public const string BuiltinFolder = "Builtin";

    /// <summary>
    /// A sprite-atlas registry goes into its bundle in the form the client reads back; a file that is not
    /// one fails the pack here rather than on a player's device.
    /// </summary>
    private static T WithFile<T>(string rel, Func<T> read)
    {
        try { return read(); }
        catch (PackException e) { throw new PackException($"{rel}: {e.Message}"); }
    }

    private static byte[] AtlasRegistryBytes(string rel, string src)
    {
        try { return Encoding.UTF8.GetBytes(SpriteAtlasAsset.FromJson(Path.GetFileNameWithoutExtension(src), File.ReadAllText(src, Encoding.UTF8)).ToJson()); }
        catch (InvalidDataException e) { throw new PackException($"{rel}: {e.Message}"); }
    }

    private readonly PackOptions o;
    private readonly Action<string> log;

    public GamePacker(PackOptions options, Action<string>? log = null)
    {
        o = options;
        this.log = log ?? Console.WriteLine;
    }

    public sealed record PackedFile(string Source, string StoredName, byte[] Bytes, bool Optional)
    {
        public string Md5 => Convert.ToHexStringLower(MD5.HashData(Bytes));
        public string Line => StoredName + " " + Md5 + " " + Bytes.Length;
    }

    public sealed record PackResult(string Version, string PackageVersion, string FlagLine, IReadOnlyList<PackedFile> Files, ReleaseManifest Release);

    public PackResult Run()
    {
        if (string.IsNullOrWhiteSpace(o.Version) || o.Version.Contains('|') || o.Version.Contains('/') || o.Version.Contains("..") || o.Version.Any(char.IsWhiteSpace))
            throw new PackException("a version without blanks, \"|\", \"/\" or \"..\" is required");
        if (!Directory.Exists(o.GameDir)) throw new PackException("no game folder " + o.GameDir);
        var settings = LoadSettings(o.GameDir);
        string packageVersion = o.PackageVersion ?? settings.packageVersion;
        string flag = o.FlagLine ?? settings.flagLine;
        if (packageVersion.Contains('|') || packageVersion.Contains('\n')) throw new PackException("bad package version");
        if (flag.Length != 12 || flag.Any(c => c < 0x21 || c > 0x7E)) throw new PackException("the flag line must be 12 printable characters");
        bool encrypt = flag.Substring(4, 2) is "00" or "01";
        string key = flag.Substring(10, 2);
        string ext = LuaBundleFile.Extension;

        var sources = CollectSources();
        var files = new List<PackedFile>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);

        // resources; a folder named "<name>.bundle" becomes one bundle file whose entries are its files
        void AddResource(string rel, string path, byte[] bytes)
        {
            bool text = settings.textExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);
            if (encrypt && text) bytes = VX.Core.AES.AESEncrypt(bytes, key);
            if (!encrypt && !path.Contains('/'))
                throw new PackException($"{rel}: without encryption stored names keep their folder, so resources must lie in a folder below res/");
            var stored = StorageSecrets.StoredName(path, key, true, needMd5: true, needAes: encrypt, slashDirectory: true, out _);
            bool optional = settings.optional.Any(p => path.StartsWith(p, StringComparison.Ordinal));
            AddFile(files, names, new PackedFile(rel, stored, bytes, optional));
        }
        var resources = sources.Where(s => s.Key.StartsWith("res/", StringComparison.Ordinal) && !IsBuiltin(s.Key)).ToList();
        foreach (var (rel, src) in resources.Where(s => BundleFolderOf(s.Key) == null))
            AddResource(rel, rel["res/".Length..], File.ReadAllBytes(src));
        foreach (var g in resources.Where(s => BundleFolderOf(s.Key) != null).GroupBy(s => BundleFolderOf(s.Key)!, StringComparer.Ordinal))
        {
            var writer = new Engine.Assets.BundleWriter();
            foreach (var (rel, src) in g.OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                var entry = rel[(g.Key.Length + 1)..];
                var entryExt = Path.GetExtension(entry);
                if (entryExt.Equals(".figure", StringComparison.OrdinalIgnoreCase))
                {
                    // A generated character: the settings file becomes the model, under the model's own extension.
                    var model = FigureModel.Build(WithFile(rel, () => FigureModel.Parse(File.ReadAllText(src, Encoding.UTF8))));
                    writer.Add(Path.ChangeExtension(entry, ".glb"), Engine.Assets.ModelAsset.Kind, model);
                    continue;
                }
                if (entryExt.Equals(".navgrid", StringComparison.OrdinalIgnoreCase))
                {
                    // A floor's walkable cells become its navigation mesh, stored as that mesh's JSON text.
                    var nav = WithFile(rel, () => NavGrid.Build(File.ReadAllText(src, Encoding.UTF8)));
                    writer.Add(Path.ChangeExtension(entry, ".json"), "text", Encoding.UTF8.GetBytes(nav));
                    continue;
                }
                var kind = Engine.Assets.AssetKinds.FromExtension(entryExt);
                writer.Add(entry, kind, kind == SpriteAtlasAsset.AssetKind ? AtlasRegistryBytes(rel, src) : File.ReadAllBytes(src));
            }
            AddResource(g.Key, g.Key["res/".Length..], writer.ToBytes());
        }

        // Lua byte code, one bundle per top-level folder
        var scripts = sources.Keys.Where(k => k.StartsWith("lua/", StringComparison.Ordinal) && k.EndsWith(".lua", StringComparison.Ordinal))
            .Select(k => k["lua/".Length..]).OrderBy(k => k, StringComparer.Ordinal).ToList();
        var code = CompileAll(scripts, sources);
        var bundles = new SortedDictionary<string, LuaBundleFile>(StringComparer.Ordinal);
        foreach (var s in scripts)
        {
            var b = LuaBundleFile.BundleNameFor(s);
            if (!bundles.TryGetValue(b, out var bundle)) bundles[b] = bundle = new LuaBundleFile();
            bundle.Add(s, code[s]);
        }
        // "lua" (the top scripts, Main.lua among them) loads first, then the folders in name order
        var order = bundles.Keys.OrderBy(k => k == "lua" ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal).ToList();
        foreach (var b in order)
            AddFile(files, names, new PackedFile("lua bundle " + b, "lua/" + b + ext, bundles[b].ToBytes(), false));
        var list = new LuaBundleFile();
        list.Add(LuaBundleFile.ListAssetName, Encoding.UTF8.GetBytes(string.Concat(order.Select(b => b + ext + "\n"))));
        AddFile(files, names, new PackedFile("lua bundle list", "lua/" + LuaBundleFile.ListBundleName + ext, list.ToBytes(), false));

        var hot = files.Where(f => !f.Optional).ToList();
        var optionalFiles = files.Where(f => f.Optional).ToList();
        string header = o.Version + "|" + packageVersion + "\n" + flag + "\n";
        string hotList = header + string.Concat(hot.Select(f => f.Line + "\n")) + "[op]\n";
        string opList = header + "[op]\n" + string.Concat(optionalFiles.Select(f => f.Line + "\n"));

        Directory.CreateDirectory(o.OutDir);
        if (!o.ServerOnly) WritePackage(files, sources, hotList, opList);
        var release = WriteServer(hot, optionalFiles, hotList, opList, packageVersion, flag);
        log($"packed {o.Version}: {hot.Count} hot, {optionalFiles.Count} optional, {bundles.Count} Lua bundles"
            + (release.BaseVersion != null ? $"; from {release.BaseVersion}: {release.Add.Count} to add, {release.Delete.Count} to delete" : ""));
        return new PackResult(o.Version, packageVersion, flag, files, release);
    }

    private static PackSettings LoadSettings(string gameDir)
    {
        var file = Path.Combine(gameDir, "pack.json");
        if (!File.Exists(file)) return new PackSettings();
        try { return JsonSerializer.Deserialize<PackSettings>(File.ReadAllText(file)) ?? new PackSettings(); }
        catch (JsonException e) { throw new PackException("pack.json: " + e.Message); }
    }

    /// <summary>"res/ui/main.bundle" for "res/ui/main.bundle/Main.tree"; null outside a bundle folder.</summary>
    internal static string? BundleFolderOf(string rel)
    {
        int i = rel.IndexOf(BundleSuffix + "/", StringComparison.Ordinal);
        return i < 0 ? null : rel[..(i + BundleSuffix.Length)];
    }

    public const string BundleSuffix = ".bundle";

    private static bool IsBuiltin(string rel) => rel.StartsWith("res/" + BuiltinFolder + "/", StringComparison.Ordinal);

    /// <summary>"lua/..." and "res/..." paths to their source files, overlays applied in order.</summary>
    private SortedDictionary<string, string> CollectSources()
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in new[] { o.GameDir }.Concat(o.Overlays))
        {
            if (!Directory.Exists(dir)) throw new PackException("no folder " + dir);
            foreach (var top in new[] { "lua", "res" })
            {
                var root = Path.Combine(dir, top);
                if (!Directory.Exists(root)) continue;
                foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    var rel = top + "/" + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
                    var why = PathGuard.CheckRelative(rel) ?? (rel.Contains('\t') || rel.Contains(' ') ? "contains a blank" : null);
                    if (why != null) throw new PackException($"unusable file name {rel}: {why}");
                    map[rel] = f;
                }
            }
            var drop = Path.Combine(dir, "drop.txt");
            if (dir != o.GameDir && File.Exists(drop))
                foreach (var line in File.ReadAllLines(drop).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')))
                    if (!map.Remove(line)) throw new PackException($"{drop}: nothing to drop at {line}");
        }
        return map;
    }

    private Dictionary<string, byte[]> CompileAll(List<string> scripts, SortedDictionary<string, string> sources)
    {
        // Overlays may replace single scripts: compile from a merged copy of the Lua tree.
        var tree = Directory.CreateTempSubdirectory("pack-lua-");
        try
        {
            foreach (var s in scripts)
            {
                var dst = Path.Combine(tree.FullName, s);
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.Copy(sources["lua/" + s], dst);
            }
            return new LuaCompiler(o.Luajit).Compile(tree.FullName, scripts);
        }
        finally
        {
            try { tree.Delete(true); } catch (IOException) { }
        }
    }

    private static void AddFile(List<PackedFile> files, Dictionary<string, string> names, PackedFile f)
    {
        if (names.TryGetValue(f.StoredName, out var other))
            throw new PackException($"{f.Source} and {other} get the same stored name {f.StoredName}");
        names[f.StoredName] = f.Source;
        files.Add(f);
    }

    private void WritePackage(List<PackedFile> files, SortedDictionary<string, string> sources, string hotList, string opList)
    {
        var package = Path.Combine(o.OutDir, "package");
        var staging = package + ".new";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        var res = Path.Combine(staging, "assets", "res");
        Directory.CreateDirectory(res);
        foreach (var f in files) WriteUnder(res, f.StoredName, f.Bytes);
        File.WriteAllText(Path.Combine(res, ResFileManager.infoName), hotList, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(res, ResFileManager.opinfoName), opList, new UTF8Encoding(false));
        foreach (var (rel, src) in sources.Where(s => IsBuiltin(s.Key)))
            WriteUnder(Path.Combine(staging, "builtin"), rel[("res/" + BuiltinFolder + "/").Length..], File.ReadAllBytes(src));
        VideoMaker.TryWrite(Path.Combine(staging, "assets"));
        File.WriteAllText(Path.Combine(staging, PackageMarker), o.Version + "\n");
        if (Directory.Exists(package))
        {
            // Only a folder this packer wrote is replaced.
            if (!File.Exists(Path.Combine(package, PackageMarker)) && Directory.EnumerateFileSystemEntries(package).Any())
                throw new PackException(package + " exists and was not written by the packer");
            Directory.Delete(package, true);
        }
        Directory.Move(staging, package);
    }

    private ReleaseManifest WriteServer(List<PackedFile> hot, List<PackedFile> optional, string hotList, string opList, string packageVersion, string flag)
    {
        var cdn = Path.Combine(o.OutDir, "cdn");
        var root = Path.Combine(cdn, o.Version);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        foreach (var f in hot) WriteUnder(Path.Combine(root, "hot", "res"), f.StoredName, f.Bytes);
        foreach (var f in optional) WriteUnder(Path.Combine(root, "optional", "res"), f.StoredName, f.Bytes);
        Directory.CreateDirectory(Path.Combine(root, "hot"));
        Directory.CreateDirectory(Path.Combine(root, "optional"));
        File.WriteAllText(Path.Combine(root, "hot", ResFileManager.infoName), hotList, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(root, "optional", ResFileManager.opinfoName), opList, new UTF8Encoding(false));

        var release = new ReleaseManifest
        {
            Version = o.Version,
            PackageVersion = packageVersion,
            FlagLine = flag,
            Hot = hot.Select(f => new ReleaseManifest.Entry(f.StoredName, f.Md5, (ulong)f.Bytes.Length)).ToList(),
            HotList = o.Version + "/hot/" + ResFileManager.infoName,
            OptionalList = o.Version + "/optional/" + ResFileManager.opinfoName,
        };
        if (o.BaseDir != null) Diff(release);
        release.Save(Path.Combine(root, ReleaseManifest.FileName));
        File.WriteAllText(Path.Combine(cdn, ReleaseManifest.CurrentFile), o.Version + "\n");
        return release;
    }

    /// <summary>The release's difference to the base pack's package version, by stored name and MD5.</summary>
    private void Diff(ReleaseManifest release)
    {
        var baseInfo = Path.Combine(o.BaseDir!, "package", "assets", "res", ResFileManager.infoName);
        if (!File.Exists(baseInfo)) throw new PackException("no package in the base pack " + o.BaseDir);
        var text = File.ReadAllText(baseInfo);
        var baseVersion = ResFileManager.GetVersionFromString(text) ?? throw new PackException("unreadable " + baseInfo);
        if (baseVersion == o.Version) throw new PackException("the base pack already has version " + o.Version);
        var oldHot = new FileInfoDic();
        var oldOp = new FileInfoDic();
        string v = "";
        ResFileManager.ReadFileData(text, ref oldHot, ref oldOp, ref v);
        var newHot = new FileInfoDic();
        foreach (var e in release.Hot) newHot.Add(new FileInfoData(e.Path, e.Md5, e.Size, EResType.Hot));
        FileInfoCompare.CompareFileInfo(oldHot, newHot, out var toAdd, out var toDelete);
        release.BaseVersion = baseVersion;
        release.Add = (toAdd?.dataList ?? Array.Empty<FileInfoData>()).Select(e => new ReleaseManifest.Entry(e.filePath, e.md5, e.size)).ToList();
        release.Delete = (toDelete?.dataList ?? Array.Empty<FileInfoData>())
            .Where(e => !newHot.ContainPath(e.filePath))
            .Select(e => new ReleaseManifest.Entry(e.filePath, e.md5, e.size)).ToList();
    }

    private static void WriteUnder(string root, string relative, byte[] bytes)
    {
        var full = PathGuard.Combine(root, relative, "packed file") ?? throw new PackException("refused output path " + relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
