using System.IO.Compression;

namespace Engine.Net;

public enum UrlKind
{
    Invalid,
    Http,
    File,
    Package,
}

/// <summary>Where a request's URL points, once taken apart.</summary>
public readonly record struct ResolvedUrl(UrlKind Kind, string Url, Uri? Uri, string? FilePath, string? PackagePath, string? Entry, string? Error);

/// <summary>
/// One resolver for every URL form the client writes: "file://" + absolute path (also "file:///"
/// + an absolute path, which gives four slashes), the package form
/// "jar:file://" + package path + "!/" + entry, and http(s). Paths are taken as written (no
/// percent-decoding), because the callers concatenate raw file-system paths.
/// </summary>
public static class UrlResolver
{
    public const string JarPrefix = "jar:file://";
    public const string FilePrefix = "file://";

    public static ResolvedUrl Resolve(string? url)
    {
        if (string.IsNullOrEmpty(url)) return Fail(url ?? "", "Invalid URL: empty");

        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url.Substring(JarPrefix.Length);
            var bang = rest.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) return Fail(url, "Invalid URL: package URL without \"!/\"");
            var package = NormaliseLocal(rest.Substring(0, bang));
            var entry = rest.Substring(bang + 2);
            if (package.Length == 0 || entry.Length == 0) return Fail(url, "Invalid URL: empty package or entry");
            return new ResolvedUrl(UrlKind.Package, url, null, null, package, entry, null);
        }

        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = NormaliseLocal(url.Substring(FilePrefix.Length));
            if (path.Length == 0) return Fail(url, "Invalid URL: empty path");
            return new ResolvedUrl(UrlKind.File, url, null, path, null, null, null);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Fail(url, "Invalid URL: " + url);
        if (!UrlPolicy.IsAllowed(uri, out var reason)) return Fail(url, reason!);
        return new ResolvedUrl(UrlKind.Http, url, uri, null, null, null, null);
    }

    private static ResolvedUrl Fail(string url, string error) => new(UrlKind.Invalid, url, null, null, null, null, error);

    // "file://" + "/a/b" and "file:///" + "/a/b" both mean /a/b; a Windows drive path comes as "/C:/x".
    private static string NormaliseLocal(string path)
    {
        if (path.Length == 0) return path;
        int i = 0;
        while (i < path.Length && (path[i] == '/' || path[i] == '\\')) i++;
        var trimmed = path.Substring(i);
        if (trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':' && OperatingSystem.IsWindows())
            return trimmed;
        return i > 0 ? "/" + trimmed : trimmed;
    }
}

/// <summary>
/// Opens entries of the installed package. The storage layer sets <see cref="Opener"/> to its own
/// reader; without one, a package that is a folder is read as a tree and a package that is a file
/// is read as a zip archive. Entries never leave the package: "..", absolute and rooted entries are
/// refused.
/// </summary>
public static class PackageFiles
{
    /// <summary>(package path, entry) to a readable stream, or null when the entry is missing.</summary>
    public static Func<string, string, Stream?>? Opener { get; set; }

    public static Stream? Open(string packagePath, string entry)
    {
        if (!IsSafeEntry(entry)) throw new UnauthorizedAccessException("package entry outside the package: " + entry);
        var hook = Opener;
        if (hook != null) return hook(packagePath, entry);
        return DefaultOpen(packagePath, entry);
    }

    public static bool IsSafeEntry(string entry)
    {
        if (entry.Length == 0 || entry[0] == '/' || entry[0] == '\\' || entry.Contains(':')) return false;
        foreach (var part in entry.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    private static Stream? DefaultOpen(string packagePath, string entry)
    {
        if (Directory.Exists(packagePath))
        {
            var root = Path.GetFullPath(packagePath);
            var full = Path.GetFullPath(Path.Combine(root, entry));
            var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
            return File.Exists(full) ? new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete) : null;
        }
        if (!File.Exists(packagePath)) return null;
        var zip = ZipFile.OpenRead(packagePath);
        var e = zip.GetEntry(entry);
        if (e == null) { zip.Dispose(); return null; }
        var ms = new MemoryStream();
        using (var s = e.Open()) s.CopyTo(ms);
        zip.Dispose();
        ms.Position = 0;
        return ms;
    }
}
