using System.Text;

namespace Engine.Platform;

/// <summary>
/// The one gate for paths that come from outside the program: file lists, server replies,
/// script arguments. A relative path is combined under its storage root, canonicalised, and
/// refused when it could name anything outside that root. Refusals are logged and counted;
/// callers treat a refused path as a failed operation and carry on.
/// </summary>
public static class PathGuard
{
    /// <summary>Longest file or folder name accepted, in UTF-8 bytes (the usual file-system limit).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>Longest relative path accepted, in characters.</summary>
    public const int MaxRelativeLength = 1024;

    private static long refused;

    /// <summary>How many paths were refused since start (or since <see cref="ResetCount"/>).</summary>
    public static long RefusedCount => Interlocked.Read(ref refused);

    public static void ResetCount() => Interlocked.Exchange(ref refused, 0);

    /// <summary>
    /// Why <paramref name="relative"/> may not be used under a root, or null when it may. This is
    /// the lexical part of the check; <see cref="TryCombine"/> also resolves links.
    /// </summary>
    public static string? CheckRelative(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "empty";
        if (relative.Length > MaxRelativeLength) return "too long";
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return "rooted";
        if (relative.Contains("..", StringComparison.Ordinal)) return "contains ..";
        foreach (char c in relative)
        {
            if (c == '\\') return "contains a backslash";
            if (c == ':') return "contains a colon";
            if (c < 0x20 || c == 0x7F) return "contains a control character";
        }
        int start = 0;
        bool any = false;
        while (start <= relative.Length)
        {
            int slash = relative.IndexOf('/', start);
            int end = slash < 0 ? relative.Length : slash;
            var name = relative.AsSpan(start, end - start);
            if (name.Length > 0 && !name.SequenceEqual("."))
            {
                any = true;
                if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes) return "name too long";
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return any ? null : "empty";
    }

    /// <summary>
    /// Combines <paramref name="relative"/> under <paramref name="root"/>. On success
    /// <paramref name="fullPath"/> is canonical, lies strictly inside the root, and no symbolic
    /// link on the way leads out of it. Does not log or count; see <see cref="Combine"/>.
    /// </summary>
    public static bool TryCombine(string root, string? relative, out string fullPath, out string? reason)
    {
        fullPath = "";
        reason = CheckRoot(root) ?? CheckRelative(relative);
        if (reason != null) return false;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string combined = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(fullRoot, relative!)));
        if (!IsStrictlyUnder(fullRoot, combined))
        {
            reason = "outside the root";
            return false;
        }
        if (!ResolvesInside(fullRoot, combined))
        {
            reason = "a link leads outside the root";
            return false;
        }
        fullPath = combined;
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it
    /// is refused; a refusal is logged (with <paramref name="what"/> naming the source) and counted.
    /// </summary>
    public static string? Combine(string root, string? relative, string what = "path")
    {
        if (TryCombine(root, relative, out var full, out var reason)) return full;
        Refuse(what, relative, reason!);
        return null;
    }

    /// <summary>
    /// True when the absolute <paramref name="path"/> (canonicalised, links resolved) lies inside
    /// <paramref name="root"/> or is the root itself. Refusals are logged and counted.
    /// </summary>
    public static bool IsInside(string root, string? path, string what = "path")
    {
        string? reason = CheckRoot(root);
        if (reason == null && string.IsNullOrEmpty(path)) reason = "empty";
        if (reason == null && path!.Any(c => c < 0x20 || c == 0x7F)) reason = "contains a control character";
        if (reason == null && !Path.IsPathFullyQualified(path!)) reason = "not absolute";
        if (reason == null)
        {
            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path!));
            if (!(PathEquals(fullRoot, full) || IsStrictlyUnder(fullRoot, full))) reason = "outside the root";
            else if (!ResolvesInside(fullRoot, full)) reason = "a link leads outside the root";
        }
        if (reason == null) return true;
        Refuse(what, path, reason);
        return false;
    }

    /// <summary>
    /// Whether a folder may serve as the root of recursive deletes: non-empty, absolute, and not a
    /// file-system root.
    /// </summary>
    public static string? CheckRoot(string? root)
    {
        if (string.IsNullOrWhiteSpace(root)) return "no storage root";
        if (!Path.IsPathFullyQualified(root)) return "storage root not absolute";
        var full = Path.GetFullPath(root);
        if (Path.GetPathRoot(full) is { } top && PathEquals(Path.TrimEndingDirectorySeparator(top), Path.TrimEndingDirectorySeparator(full)))
            return "storage root is a file-system root";
        return null;
    }

    /// <summary>
    /// Deletes <paramref name="directory"/> and everything below it, but only when
    /// <paramref name="appRoot"/> is a usable root and the directory lies inside it (or is it).
    /// Links found inside are removed, never followed. Returns false (logged, counted) when refused;
    /// true when the directory is gone afterwards. I/O errors reach the caller.
    /// </summary>
    public static bool DeleteTree(string appRoot, string? directory)
    {
        if (!IsInside(appRoot, directory, "recursive delete")) return false;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory!));
        var info = new DirectoryInfo(full);
        if (info.LinkTarget != null) { info.Delete(); return true; }
        if (!info.Exists) return true;
        DeleteContents(info);
        info.Delete(false);
        return true;
    }

    private static void DeleteContents(DirectoryInfo dir)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget == null)
            {
                DeleteContents(sub);
                sub.Delete(false);
            }
            else
            {
                if ((entry.Attributes & FileAttributes.ReadOnly) != 0) entry.Attributes &= ~FileAttributes.ReadOnly;
                entry.Delete();
            }
        }
    }

    /// <summary>Logs and counts a refusal found by a caller's own check (an unknown URL form, say).</summary>
    public static void Reject(string what, string? path, string reason) => Refuse(what, path, reason);

    private static void Refuse(string what, string? path, string reason)
    {
        Interlocked.Increment(ref refused);
        Log.Warning($"[path] refused {what} \"{Printable(path)}\": {reason}");
    }

    /// <summary>The path with control characters escaped and its length capped, safe for a log line.</summary>
    public static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var sb = new StringBuilder(Math.Min(s.Length, 200));
        foreach (char c in s)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            if (c < 0x20 || c == 0x7F) sb.Append("\\x").Append(((int)c).ToString("x2"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static StringComparison Cmp =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool PathEquals(string a, string b) => string.Equals(a, b, Cmp);

    private static bool IsStrictlyUnder(string root, string full)
    {
        var sep = Path.DirectorySeparatorChar;
        var prefix = root.EndsWith(sep) ? root : root + sep;
        return full.Length > prefix.Length && full.StartsWith(prefix, Cmp);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> RealRoots = new();

    /// <summary>Both paths with every existing link resolved: the target still lies under the root.</summary>
    private static bool ResolvesInside(string fullRoot, string full)
    {
        // The root's own links are resolved once per root; below it every name is checked each time.
        if (!RealRoots.TryGetValue(fullRoot, out var realRoot))
        {
            realRoot = RealPath(fullRoot);
            if (realRoot == null) return false;
            if (RealRoots.Count < 64) RealRoots[fullRoot] = realRoot;
        }
        string rest = full.Length > fullRoot.Length ? full.Substring(fullRoot.Length) : "";
        string? real = Walk(realRoot, rest, 0);
        if (real == null) return false;
        return PathEquals(realRoot, real) || IsStrictlyUnder(realRoot, real);
    }

    /// <summary>
    /// The canonical form of an absolute path with every link along it resolved, as far as the
    /// path exists; the missing tail is appended unchanged. Null when links loop.
    /// </summary>
    private static string? RealPath(string full, int depth = 0)
    {
        string? top = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(top)) return null;
        return Walk(top, full.Substring(top.Length), depth);
    }

    private static string? Walk(string start, string rest, int depth)
    {
        if (depth > 40) return null;
        string cur = start;
        foreach (var part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(cur, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null)
            {
                cur = next;
                continue;
            }
            string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(cur, target));
            string? real = RealPath(resolved, depth + 1);
            if (real == null) return null;
            cur = real;
        }
        return Path.TrimEndingDirectorySeparator(cur);
    }
}
