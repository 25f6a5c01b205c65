using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Client;
using Engine.Platform;
using Engine;

namespace VX.Core;

/// <summary>
/// Every local path and server address of the client: the installed package, the persistent
/// resource tree and its lists, the temporary tree of an unfinished hot update, the log file, the
/// voice and picture folders, the content-server root and the API, report and pay servers.
/// Nothing else concatenates these roots.
/// </summary>
/// <remarks>
/// The desktop form's installed package is a folder (or a zip of one) holding assets/ as a phone
/// package does. The package URLs keep the phone form, "jar:file://" + package + "!/assets/...",
/// and <see cref="ResolveLocalUrl"/> turns them (and "file://" URLs into storage) into file paths.
/// </remarks>
public static class PathManager
{
    /// <summary>Names of distribution platforms; nothing reads them.</summary>
    public static class Platform
    {
        public const string Android = "android";
        public const string IOS = "ios";
        public const string Windows = "windows";
        public const string Official = "official";
        public const string Review = "review";
    }

    internal static string? datapath;
    internal static string? persistentdatapath;
    internal static string? webPath;
    internal static string? localServerPath;
    internal static string? localVersion;
    internal static string? ipAdrr;
    internal static string? opinfourl;
    internal static Dictionary<string, string>? lowToHighDic;

    private static readonly object PackageGate = new();
    private static string? packageRoot;
    private static string? packageFolder;
    private static string? packageFolderFor;
    private static string? persistentFor;
    private static string? baseInfoPath;

    static PathManager()
    {
        // Package URLs handed to the engine's web request are opened through the path guard.
        Engine.Net.PackageFiles.Opener = OpenPackageEntry;
        // Cached paths follow the storage root, which a fresh world may move.
        Runtime.WorldReset += ResetState;
    }

    /// <summary>Platform id of the build; the SDK bridge's answer ("7264" when it cannot answer).</summary>
    public static Func<string> PlatformIdSource { get; set; } = DefaultPlatformId;

    /// <summary>Whether the build runs in review mode; the SDK bridge's answer.</summary>
    public static Func<bool> ReviewFlagSource { get; set; } = DefaultReviewFlag;

    private static string DefaultPlatformId() => LuaFramework.SDKInterfaceHelp.GetPlatform();
    private static bool DefaultReviewFlag() => LuaFramework.SDKInterfaceHelp.IsReview();

    // ---- the installed package ----

    /// <summary>
    /// The installed package: a folder holding assets/, or a zip of such a folder. The app sets it
    /// from its command line; unset, it is the folder above the engine's streaming-assets folder
    /// (a "package" folder beside the program by default). Setting it also points the engine's
    /// streaming-assets folder, its built-in assets and its package reader at the package.
    /// </summary>
    public static string PackageRoot
    {
        get => packageRoot ?? DefaultPackageRoot();
        set
        {
            lock (PackageGate)
            {
                packageRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
                packageFolder = null;
                datapath = null;
            }
            Engine.Application.streamingPath = Path.Combine(PackageFolder, "assets");
            Engine.Assets.BuiltinAssets.Root = Path.Combine(PackageFolder, "builtin");
            Engine.Net.PackageFiles.Opener = OpenPackageEntry;
        }
    }

    /// <summary>
    /// Opens an entry ("assets/res/...") of the installed package for the engine's web request;
    /// null when the package is another one, the entry is missing, or the path guard refuses it.
    /// </summary>
    public static Stream? OpenPackageEntry(string packagePath, string entry)
    {
        if (!SamePath(packagePath, PackageRoot))
        {
            PathGuard.Reject("package entry", packagePath, "another package");
            return null;
        }
        var full = PathGuard.Combine(PackageFolder, entry, "package entry");
        if (full == null || !File.Exists(full)) return null;
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    private static string DefaultPackageRoot()
    {
        var assets = Path.TrimEndingDirectorySeparator(Engine.Application.streamingPath);
        return Path.GetFileName(assets) == "assets" && Path.GetDirectoryName(assets) is { Length: > 0 } parent
            ? parent
            : Path.Combine(AppContext.BaseDirectory, "package");
    }

    /// <summary>The package as a folder: the root itself, or the zip unpacked once into the cache.</summary>
    public static string PackageFolder
    {
        get
        {
            lock (PackageGate)
            {
                var root = PackageRoot;
                if (packageFolder != null && packageFolderFor == root) return packageFolder;
                packageFolderFor = root;
                packageFolder = File.Exists(root) && root.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) ? Unzip(root) : root;
                return packageFolder;
            }
        }
    }

    /// <summary>Unpacks a zipped package into the temporary cache, each entry checked by the path guard.</summary>
    private static string Unzip(string zip)
    {
        var fi = new FileInfo(zip);
        var tag = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(zip + "|" + fi.Length + "|" + fi.LastWriteTimeUtc.Ticks)));
        var target = Path.Combine(Engine.Application.temporaryCachePath, "package-" + tag[..16]);
        if (File.Exists(Path.Combine(target, ".complete"))) return target;
        Directory.CreateDirectory(target);
        using (var archive = ZipFile.OpenRead(zip))
        {
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                var dest = PathGuard.Combine(target, entry.FullName, "package entry");
                if (dest == null) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                entry.ExtractToFile(dest, overwrite: true);
            }
        }
        File.WriteAllText(Path.Combine(target, ".complete"), "");
        return target;
    }

    /// <summary>
    /// The file behind a local URL: "jar:file://" + <see cref="PackageRoot"/> + "!/assets/" + path
    /// (a file of the package), or "file://" + an absolute path inside persistent storage or the
    /// package. Null (logged, counted) for any other URL or a path that leaves its root.
    /// </summary>
    public static string? ResolveLocalUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        const string jar = "jar:file://";
        if (url.StartsWith(jar, StringComparison.Ordinal))
        {
            int bang = url.IndexOf("!/assets/", StringComparison.Ordinal);
            if (bang < 0) return Refuse(url, "not a package URL");
            var package = url[jar.Length..bang];
            if (!SamePath(package, PackageRoot)) return Refuse(url, "another package");
            var rest = url[(bang + "!/".Length)..];
            return PathGuard.Combine(PackageFolder, rest, "package URL");
        }
        const string file = "file://";
        if (url.StartsWith(file, StringComparison.Ordinal))
        {
            var path = url[file.Length..];
            if (path.Contains("..", StringComparison.Ordinal)) return Refuse(url, "contains ..");
            var persistent = StorageHost.PersistentRoot;
            if (IsUnder(persistent, path)) return PathGuard.IsInside(persistent, path, "storage URL") ? Path.GetFullPath(path) : null;
            var folder = PackageFolder;
            if (IsUnder(folder, path)) return PathGuard.IsInside(folder, path, "package URL") ? Path.GetFullPath(path) : null;
            return Refuse(url, "outside storage and package");
        }
        return null;
    }

    private static string? Refuse(string url, string reason)
    {
        PathGuard.Reject("local URL", url, reason);
        return null;
    }

    private static bool SamePath(string a, string b)
    {
        try { return string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal); }
        catch (ArgumentException) { return false; }
    }

    private static bool IsUnder(string root, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + "/", StringComparison.Ordinal);

    // ---- local paths ----

    /// <summary>The package's resource folder in URL form: package + "!/assets/res/".</summary>
    public static string DataPath
    {
        get
        {
            lock (PackageGate) return datapath = PackageRoot + "!/assets/res/";
        }
    }

    /// <summary>The package URL of a packed resource, for the engine's web request.</summary>
    public static string GetDataDownPath(string? relativePath) => "jar:file://" + DataPath + relativePath;

    private static string Persistent => StorageHost.PersistentRoot;

    /// <summary>persistent + "/res/" (built once per persistent root).</summary>
    public static string PersistentDataPath
    {
        get
        {
            var p = Persistent;
            if (persistentdatapath == null || persistentFor != p)
            {
                persistentFor = p;
                persistentdatapath = p + "/res/";
                baseInfoPath = persistentdatapath;
            }
            return persistentdatapath;
        }
    }

    /// <summary>persistent + "/res/", the stored resource tree.</summary>
    public static string BaseInfoPath
    {
        get
        {
            var p = Persistent;
            if (baseInfoPath == null || persistentFor != p) _ = PersistentDataPath;
            return baseInfoPath!;
        }
    }

    public static string TempInfoPath => Persistent + "/resHot/";
    public static string TestInfoPath => Persistent + "/resTestHot/";
    public static string BaseHotInfo() => BaseInfoPath + "hotInfo.txt";
    public static string TempHotInfo() => TempInfoPath + "hotInfo.txt";
    public static string TestHotInfo() => TestInfoPath + "hotInfo.txt";
    public static string CndHotInfo() => BaseInfoPath + "info.txt";
    public static string LogPath => Persistent + "/cus_log.txt";
    public static string SoundDirPath => PersistentDataPath + "msc/";

    /// <summary>The voice file of a name; null (logged) when the name would leave the voice folder.</summary>
    public static string? SoundPath(string? fileName) => PathGuard.Combine(SoundDirPath, fileName + ".wav", "voice file");

    public static string imgLoadDirPath => PersistentDataPath + "loadImg/";

    /// <summary>A downloaded picture's file; null (logged) when the names would leave the picture folder.</summary>
    public static string? imgLoadPath(string? funcSign, string? fileName) =>
        PathGuard.Combine(imgLoadDirPath, funcSign + "/" + fileName + ".png", "picture file");

    // ---- server addresses ----

    /// <summary>Whether plain http addresses may be used (a setting of the build; the local stand-in).</summary>
    public static bool AllowPlainHttp => HostSettings.GetBool("paths.allowHttp");

    /// <summary>
    /// A server address from a host setting or a reply: "https://" + host; an address given with a
    /// scheme keeps https, and keeps http only where the settings or the request policy let http
    /// through (a build that allows it, or a loopback stand-in); otherwise it is moved to https.
    /// </summary>
    public static string SecureAddress(string? hostOrUrl)
    {
        var s = (hostOrUrl ?? "").Trim().TrimEnd('/');
        if (s.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return s;
        if (s.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            bool allowed = AllowPlainHttp
                || (Uri.TryCreate(s, UriKind.Absolute, out var uri) && Engine.Net.UrlPolicy.IsAllowed(uri, out _));
            return allowed ? s : "https://" + s["http://".Length..];
        }
        return "https://" + s;
    }

    /// <summary>The content-server root; set from the version reply's "url".</summary>
    public static string DKMPHPAdress
    {
        get => ipAdrr ??= SecureAddress(HostSettings.Get("paths.content.host")) + "/android";
        set => ipAdrr = value == null ? null : SecureAddress(value);
    }

    /// <summary>The full URL of the server's optional list; set from the version reply's "opurl".</summary>
    public static string? OpInfoUrl
    {
        get => opinfourl;
        set => opinfourl = value == null ? null : SecureAddress(value);
    }

    /// <summary>root/targetVersion/(hot|optional)/res/, rebuilt when the version or the level changes.</summary>
    public static string WebPath
    {
        get
        {
            var level = StorageHost.ResServerLevelPath;
            var target = StorageHost.TargetVersion;
            if (webPath != null && localServerPath == level && localVersion == target) return webPath;
            webPath = DKMPHPAdress + "/" + target + "/" + level + "/res/";
            localServerPath = level;
            localVersion = target;
            return webPath;
        }
    }

    public static string PHPAddress => Server("api");
    public static string SENDAddress => Server("report");
    public static string PAYAddress => Server("pay");

    // Platform 7264 (with its review servers) and 9007 have their own report and pay servers; any
    // other platform sends everything to the API server.
    private static string Server(string kind)
    {
        string id = SafePlatformId();
        bool review = id == "7264" && SafeReview();
        if (id != "7264" && id != "9007") kind = "api";
        return SecureAddress(HostSettings.Get((review ? "paths.review." : "paths.") + kind + ".host"));
    }

    private static string SafePlatformId()
    {
        try { return PlatformIdSource() ?? "7264"; }
        catch (Exception) { return "7264"; }
    }

    private static bool SafeReview()
    {
        try { return ReviewFlagSource(); }
        catch (Exception) { return false; }
    }

    // ---- relative paths of the resource tree ----

    private static string Ext => StorageHost.BundleExt;

    public static string GetLuaFile(string? name) => "lua/" + name + ".txt";
    public static string GetPBFile(string? name) => "pb/" + name + ".pb";
    public static string OCTreeRelatePath(string? scene) => "scene/info/" + scene + "_octree" + Ext;
    public static string SceneInfoRelatePath(string? scene) => "scene/info/" + scene + "_sceneinfo" + Ext;
    public static string ScenePrefabInfoRelatePath(string? scene) => "scene/info/" + scene + "_prefabinfo" + Ext;
    public static string SceneLightmapRelatePath(string? scene) => "scene/info/" + scene + "_lightmap" + Ext;
    public static string ScenePrefabNameToRelatePath(string? name) => "scene/go/" + name + Ext;
    public static string NavmeshRelatePath(string? scene) => "scene/nav/" + scene + Ext;

    public static string ChangeTexturePathToNormal(string? name)
    {
        name ??= "";
        int at = name.IndexOf('@');
        return (at < 0 ? name : name[..at]) + Ext;
    }

    /// <summary>"scene/tex/" + the name without its last 4 characters + ext, remembered per name.</summary>
    public static string GetHighTextNameByLowText(string? name)
    {
        name ??= "";
        lowToHighDic ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (lowToHighDic.TryGetValue(name, out var v)) return v;
        v = "scene/tex/" + (name.Length >= 4 ? name[..^4] : "") + Ext;
        lowToHighDic[name] = v;
        return v;
    }

    public static string DupConfigRelatePath(string? name) => "dup/info/" + name + Ext;
    public static string ActorTypeNameToAnimatorRelatePath(string? name) => "actor/animator/" + name + Ext;
    public static string ActorPartNameToPartRelatePath(string? name) => "actor/part/part_" + name + Ext;
    public static string ActorMeshNameToRelatePath(string? name) => "actor/mesh/" + name + Ext;
    public static string ActorMatConfigToRelatePath(string? name) => "actor/matref/" + name + Ext;
    public static string ActorMatToRelatePath(string? name) => "actor/mat/" + name + Ext;
    public static string EntityMotionInfoPath(uint id) => "actor/config/entity_" + id + Ext;
    public static string PropResInfoPath(string? name) => "actor/goref/" + name + Ext;
    public static string PropResPath(string? name) => "actor/go/" + name + Ext;
    public static string ExcelPath(string? name) => "exlfile/" + name + ".bytes";
    public static string UIGroupConfigInfoPath(string? name) => "ui/groupconfig/" + name + Ext;
    public static string UIStyleConfigPath(string? name) => "ui/styleconfig/" + name + Ext;
    public static string UIStylePrefabPath(string? name) => "ui/style/" + name + Ext;
    public static string UITexturePath(string? name) => "ui/texture/" + name + Ext;
    public static string EffectResInfoPath(string? name) => "fx/info/" + name + "_fxinfo" + Ext;
    public static string EffectResGOPath(string? name) => "fx/go/" + name + Ext;
    public static string StoryPath(string? id) => "story/" + id + Ext;
    public static string AudioPath(string? id) => "audio/" + id + Ext;
    public static string GetPreRes() => "pkg/preres" + Ext;

    /// <summary>Forgets every cached value (tests, and a change of storage roots).</summary>
    internal static void ResetState()
    {
        lock (PackageGate)
        {
            packageRoot = null;
            packageFolder = null;
            datapath = null;
        }
        persistentdatapath = null;
        persistentFor = null;
        baseInfoPath = null;
        webPath = null;
        localServerPath = null;
        localVersion = null;
        ipAdrr = null;
        opinfourl = null;
        lowToHighDic = null;
        PlatformIdSource = DefaultPlatformId;
        ReviewFlagSource = DefaultReviewFlag;
    }
}
