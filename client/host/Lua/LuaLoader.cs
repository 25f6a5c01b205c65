using Engine;
using LuaInterop;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// The script reader of the host: Lua byte code from the packed bundles, each bundle checked against
/// the MD5 of its file-list entry before it is used; then the search paths.
/// </summary>
[ScriptExport]
public class LuaLoader : LuaFileUtils
{
    public ResourceManager? m_resMgr;

    /// <summary>Finds a file by its path below the resource root, persistent storage first; replaceable by the file utilities.</summary>
    public static Func<string, string?> RealPath = DefaultRealPath;

    public LuaLoader()
    {
        instance = this;
        beZip = true;
        isByte = true;
        luaTempDir = "lua/";
    }

    public void AddBundle(string bundleName)
    {
        string dir = Environment.Is64BitProcess ? AppConst.BuildLuaDir : AppConst.BuildLuaDir32;
        string rel = dir + bundleName.ToLowerInvariant();
        if (ResolveChecked(rel) == null)
        {
            CustomDebug.LogWarning("LuaLoader.AddBundle(string bundleName) url not exists! url:" + rel);
            return;
        }
        var bundle = OpenCheckedBundle(rel, out var why);
        if (bundle == null)
        {
            CustomDebug.LogWarning("LuaLoader.AddBundle(string bundleName) readBytes fail! bundleName" + bundleName);
            if (why.Length > 0) CustomDebug.LogWarning("LuaLoader.AddBundle: " + bundleName + ": " + why);
            return;
        }
        AddSearchBundle(BundleKey(bundleName), new Entries(bundle));
    }

    /// <summary>"lua_files/x.ext" registers as "x": the folder prefix and the bundle extension go, the rest is lower-cased.</summary>
    public static string BundleKey(string bundleName)
    {
        var key = bundleName.Replace('\\', '/');
        if (key.StartsWith("lua_files/", StringComparison.OrdinalIgnoreCase)) key = key["lua_files/".Length..];
        var ext = AppConst.ExtName;
        if (ext.Length > 0 && key.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) key = key[..^ext.Length];
        return key.ToLowerInvariant();
    }

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);

    /// <summary>Reads, checks and parses a bundle at a path below the resource root; null with the reason otherwise.</summary>
    public LuaBundleFile? OpenCheckedBundle(string rel, out string why)
    {
        var full = ResolveChecked(rel);
        if (full == null) { why = "not found"; return null; }
        var b = OpenChecked(rel, full.Value.path, full.Value.persistent, false, out why);
        if (b != null || !full.Value.persistent) return b;
        // A refused copy in storage (a bad or unlisted update) must not stop the game: the package's
        // own copy, checked against the package's list, takes its place.
        var packaged = LuaPaths.Confine(PackageRes(), rel);
        if (packaged == null || !File.Exists(packaged)) return null;
        var fallback = OpenChecked(rel, packaged, false, true, out var packagedWhy);
        if (fallback == null) { why += "; the package's copy: " + packagedWhy; return null; }
        CustomDebug.LogWarning("LuaLoader: " + rel + " in storage refused (" + why + "); the package's copy is used");
        why = "";
        return fallback;
    }

    static LuaBundleFile? OpenChecked(string rel, string path, bool persistent, bool packageListOnly, out string why)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return null; }
        if (!Trusted(rel, persistent, packageListOnly, bytes, out why)) return null;
        if (!LuaBundleFile.TryRead(bytes, out var b)) { why = "not a Lua bundle"; return null; }
        why = "";
        return b;
    }

    static (string path, bool persistent)? ResolveChecked(string rel)
    {
        if (LuaPaths.Confine("/r", rel) == null) return null; // refuses absolute names and "..": the bundle stays below its root
        var p = RealPath(rel);
        if (p == null) return null;
        return (p, p.StartsWith(PersistentRes(), StringComparison.Ordinal));
    }

    static string PersistentRes() => Path.Combine(StorageHost.PersistentRoot, "res") + Path.DirectorySeparatorChar;
    static string PackageRes() => Path.Combine(PathManager.PackageFolder, "assets", "res") + Path.DirectorySeparatorChar;

    /// <summary>The file utilities' lookup (persistent storage first, then the package), when the file is there.</summary>
    static string? DefaultRealPath(string rel)
    {
        var p = FileUtils.GetFileRealPath(rel);
        return p != null && File.Exists(p) ? p : null;
    }

    /// <summary>
    /// Byte code is trusted only when its MD5 matches the file list: the resources layer's hook when set,
    /// otherwise the list stored beside the file's own root (hotInfo.txt in storage, info.txt in the package).
    /// </summary>
    /// <remarks>The package's copy standing in for a refused one is checked against the package's own list only.</remarks>
    static bool Trusted(string rel, bool persistent, bool packageListOnly, byte[] bytes, out string why)
    {
        if (ExpectedMd5 != null && !packageListOnly) return MatchesList(rel, bytes, out why);
        var list = persistent ? Path.Combine(PersistentRes(), "hotInfo.txt") : Path.Combine(PackageRes(), "info.txt");
        var want = ListMd5(list, rel);
        if (want == null) { why = "no entry in " + Path.GetFileName(list); return false; }
        var got = Md5Hex(bytes);
        if (!string.Equals(want, got, StringComparison.OrdinalIgnoreCase)) { why = $"md5 {got} differs from the file list ({want})"; return false; }
        why = "";
        return true;
    }

    /// <summary>The MD5 of an entry of a file list ("path md5 size" lines); null when absent.</summary>
    public static string? ListMd5(string listFile, string rel)
    {
        if (!File.Exists(listFile)) return null;
        foreach (var raw in File.ReadLines(listFile))
        {
            var line = raw.TrimStart('\uFEFF');
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[0] == rel && parts[1].Length == 32) return parts[1];
        }
        return null;
    }

    sealed class Entries : ILuaBundle
    {
        readonly Dictionary<string, byte[]> _byLower = new(StringComparer.Ordinal);
        public Entries(LuaBundleFile f)
        {
            foreach (var n in f.Names)
                if (f.TryGet(n, out var d)) _byLower[n.ToLowerInvariant()] = d;
        }
        public byte[]? Read(string entry) => _byLower.TryGetValue(entry.ToLowerInvariant(), out var d) ? d : null;
    }
}
