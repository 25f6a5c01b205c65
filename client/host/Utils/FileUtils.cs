using System.Text;
using Engine;
using Engine.Assets;
using Engine.Platform;
using LuaFramework;

/// <summary>
/// File and directory helpers for the scripts and the Lua manager. Paths come from scripts, so every
/// path that reaches the file system must lie inside one of the program's storage folders
/// (persistent data, cache, packed assets, program data); any other path is refused by the path
/// guard (logged and counted) and the operation returns what it would for a missing file.
/// </summary>
[ScriptExport]
public static class FileUtils
{
    public static byte[]? GetFileBytes(string path)
    {
        var full = Guard(path, "FileUtils.GetFileBytes");
        if (full == null || !File.Exists(full))
        {
            Log.Error("FileUtils.GetFileBytes(string path) can't find file:" + path);
            return null;
        }
        return File.ReadAllBytes(full);
    }

    public static string? GetFileText(string path)
    {
        var full = Guard(path, "FileUtils.GetFileText");
        if (full == null || !File.Exists(full))
        {
            Log.Error("FileUtils.GetFileText(string path) can't find file:" + path);
            return null;
        }
        return File.ReadAllText(full, Encoding.UTF8);
    }

    /// <summary>The text asset <paramref name="bundleName"/> of the bundle file <paramref name="path"/>; the bundle stays loaded.</summary>
    public static string? GetAssetBundleText(string path, string bundleName)
    {
        var full = Guard(path, "FileUtils.GetAssetBundleText");
        var bundle = full != null && File.Exists(full) ? Bundle.LoadFromFile(full) : null;
        if (bundle == null)
        {
            Log.Error("FileUtils.GetAssetBundleText(string path) can't find file:" + path);
            return null;
        }
        var asset = bundle.LoadAsset<TextAsset>(bundleName);
        if (asset == null)
        {
            Log.Error("FileUtils.GetAssetBundleText(string path) can't find bundle:" + path + " bundleName:" + bundleName);
            return null;
        }
        return asset.text;
    }

    public static string[] GetFiles(string path, string searchPattern)
    {
        var full = Guard(path, "FileUtils.GetFiles");
        return full == null ? Array.Empty<string>() : Directory.GetFiles(full, searchPattern);
    }

    public static string[] GetDirectories(string path, string searchPattern, SearchOption searchOption)
    {
        var full = Guard(path, "FileUtils.GetDirectories");
        return full == null ? Array.Empty<string>() : Directory.GetDirectories(full, searchPattern, searchOption);
    }

    public static List<string> GetAllFiles(string path, string searchPattern)
    {
        var full = Guard(path, "FileUtils.GetAllFiles");
        return full == null ? new List<string>() : Directory.GetFiles(full, searchPattern, SearchOption.AllDirectories).ToList();
    }

    /// <summary>Files whose extension (from the last ".", case-sensitive) is one of the patterns' ("*.png" gives ".png").</summary>
    public static List<string> GetAllFilesMultipleSearchPattern(string path, string[] searchPatterns, SearchOption searchOption)
    {
        var result = new List<string>();
        var full = Guard(path, "FileUtils.GetAllFilesMultipleSearchPattern");
        if (full == null || !Directory.Exists(full))
        {
            Log.Error("文件夹不存在:" + path);
            return result;
        }
        var exts = new HashSet<string>(searchPatterns.Where(p => p.Length > 0).Select(p => p[1..]), StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(full, "*", searchOption))
        {
            int dot = f.LastIndexOf('.');
            if (dot < 0) continue;
            if (exts.Contains(f[dot..])) result.Add(f);
        }
        return result;
    }

    /// <summary>For each folder below the program data folder, its files for each pattern in turn (duplicates kept).</summary>
    public static List<string> GetAllFilesMultipleSearchPatterns(string[] assetPaths, string[] searchPatterns, SearchOption searchOption)
    {
        var result = new List<string>();
        foreach (var p in assetPaths)
        {
            string directory = Application.dataPath + p;
            var full = PathGuard.Combine(Application.dataPath, p.TrimStart('/'), "FileUtils.GetAllFilesMultipleSearchPatterns");
            if (full == null || !Directory.Exists(full))
            {
                Log.Error("文件夹不存在:" + directory);
                continue;
            }
            foreach (var pattern in searchPatterns) result.AddRange(Directory.GetFiles(full, pattern, searchOption));
        }
        return result;
    }

    public static string GetFileName(string path) => Path.GetFileName(path);

    public static string GetFileNameWithoutExtension(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>
    /// Where a resource is read from: persistent storage + "/res/" + the name (blanks removed,
    /// lower-cased) when that file exists, otherwise the same below the packed assets. Null when the
    /// name is not a plain relative path (it could leave the resource folder).
    /// </summary>
    public static string? GetFileRealPath(string path)
    {
        string name = (path ?? "").Replace(" ", "").ToLowerInvariant();
        string rel = AppConst.BuildResourcesDir + name;
        var reason = PathGuard.CheckRelative(rel);
        if (reason != null)
        {
            PathGuard.Reject("FileUtils.GetFileRealPath", path, reason);
            return null;
        }
        string candidate = Application.persistentDataPath.TrimEnd('/', '\\') + "/" + rel;
        if (File.Exists(candidate)) return candidate;
        return Application.streamingPath.TrimEnd('/', '\\') + "/" + rel;
    }

    /// <summary>Copies a folder tree, overwriting files and skipping "*.manifest" entries.</summary>
    public static void CopyDirectory(string sourcePath, string targetPath)
    {
        var src = Guard(sourcePath, "FileUtils.CopyDirectory source");
        var dst = Guard(targetPath, "FileUtils.CopyDirectory target");
        if (src == null || dst == null || !Directory.Exists(src)) return;
        CopyTree(new DirectoryInfo(src), dst);
    }

    static void CopyTree(DirectoryInfo src, string dst)
    {
        Directory.CreateDirectory(dst);
        foreach (var entry in src.EnumerateFileSystemInfos())
        {
            if (entry.Name.EndsWith(".manifest", StringComparison.Ordinal)) continue;
            string to = Path.Combine(dst, entry.Name);
            if (entry is DirectoryInfo d)
            {
                if (d.LinkTarget != null) continue; // a link could lead anywhere: not followed
                CopyTree(d, to);
            }
            else if (entry.LinkTarget == null) ((FileInfo)entry).CopyTo(to, true);
        }
    }

    public static bool DirectoryExists(string path)
    {
        var full = Guard(path, "FileUtils.DirectoryExists");
        return full != null && Directory.Exists(full);
    }

    public static bool FileExists(string path)
    {
        var full = Guard(path, "FileUtils.FileExists");
        return full != null && File.Exists(full);
    }

    public static string EnginePathFormat(string path) => path.Replace('\\', '/');

    public static bool IsInPath(string checkPath, string path) => checkPath.Contains(path, StringComparison.Ordinal);

    public static bool IsInPaths(string checkPath, string[] paths) => paths.Any(p => checkPath.Contains(p, StringComparison.Ordinal));

    /// <summary>Empties a folder (files at every level, then the sub-folders); the folder itself stays. Links are removed, not followed.</summary>
    public static void ForceDeleteDirectory(string path)
    {
        var full = Guard(path, "FileUtils.ForceDeleteDirectory");
        if (full == null || !Directory.Exists(full)) return;
        Empty(new DirectoryInfo(full));
    }

    static void Empty(DirectoryInfo dir)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo d && d.LinkTarget == null)
            {
                Empty(d);
                d.Delete(false);
            }
            else
            {
                if ((entry.Attributes & FileAttributes.ReadOnly) != 0) entry.Attributes &= ~FileAttributes.ReadOnly;
                entry.Delete();
            }
        }
    }

    public static void CreateFile(string name, string str) => CreateFile(Application.dataPath, name, str);

    public static void CreateFile(string path, string name, string info) => Write(path, name, f => File.WriteAllText(f, info, new UTF8Encoding(false)));

    public static void CreateFile(string path, string name, byte[] info) => Write(path, name, f => File.WriteAllBytes(f, info));

    static void Write(string path, string name, Action<string> write)
    {
        var dir = Guard(path, "FileUtils.CreateFile");
        if (dir == null) return;
        var file = PathGuard.Combine(dir, name, "FileUtils.CreateFile name");
        if (file == null) return;
        Directory.CreateDirectory(dir);
        Log.Info(path + "/" + name);
        if (File.Exists(file)) File.Delete(file);
        var parent = Path.GetDirectoryName(file);
        if (parent != null) Directory.CreateDirectory(parent);
        write(file);
    }

    /// <summary>The folders scripts may reach.</summary>
    static IEnumerable<string> Roots()
    {
        yield return Application.persistentDataPath;
        yield return Application.temporaryCachePath;
        yield return Application.streamingPath;
        yield return Application.dataPath;
    }

    /// <summary>
    /// The canonical form of a script's path when it lies inside a storage folder (a relative path is
    /// taken below persistent storage); null, logged and counted otherwise.
    /// </summary>
    internal static string? Guard(string? path, string what)
    {
        if (string.IsNullOrEmpty(path) || path.Any(c => c < 0x20 || c == 0x7F))
        {
            PathGuard.Reject(what, path, "empty or control characters");
            return null;
        }
        if (!Path.IsPathFullyQualified(path)) return PathGuard.Combine(Application.persistentDataPath, path, what);
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        foreach (var root in Roots())
        {
            if (PathGuard.CheckRoot(root) != null) continue;
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (full == r || full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return PathGuard.IsInside(r, full, what) ? full : null;
        }
        PathGuard.Reject(what, path, "outside the storage folders");
        return null;
    }
}
