using System.Security.Cryptography;

namespace LuaInterop;

/// <summary>A script bundle registered with the reader: entries by lower-case relative path ("logic/game.lua").</summary>
public interface ILuaBundle
{
    byte[]? Read(string entry);
}

/// <summary>A script ready to load: its bytes, its chunk name, and whether byte code is trusted.</summary>
public sealed record LuaChunk(byte[] Bytes, string Name, bool AllowByteCode);

/// <summary>
/// The bridge's script reader: registered bundles first (when <see cref="beZip"/>), then the search
/// paths. Names are confined below their root; byte code is loaded only from checked bundles or
/// files whose MD5 the file list vouches for.
/// </summary>
public class LuaFileUtils
{
    public bool beZip;
    public bool isByte;
    public string luaTempDir = "";
    public List<string> searchPaths = new();
    public Dictionary<string, ILuaBundle> zipMap = new(StringComparer.Ordinal);
    public static LuaFileUtils? instance;

    public static LuaFileUtils? Instance => instance;

    /// <summary>
    /// Expected MD5 (lower-case hex) of a file by its path relative to the storage root, or null when the
    /// file list has no entry. Set by the resources layer; bundles are refused without a matching entry.
    /// </summary>
    public static Func<string, string?>? ExpectedMd5;

    public LuaFileUtils() => instance = this;

    public virtual void AddSearchPath(string dir)
    {
        var full = Path.GetFullPath(dir);
        if (!searchPaths.Contains(full)) searchPaths.Add(full);
    }

    public void RemoveSearchPath(string dir) => searchPaths.Remove(Path.GetFullPath(dir));

    public void AddSearchBundle(string key, ILuaBundle bundle) => zipMap[key] = bundle;

    /// <summary>"Logic/Game", "Logic.Game" or "Main.lua" as a relative path "Logic/Game.lua"; null when it leaves the root.</summary>
    public static string? Normalize(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return null;
        var n = fileName.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        else if (n.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)) n = n[..^6];
        if (!n.Contains('/')) n = n.Replace('.', '/');
        if (n.StartsWith('/') || n.Contains(':') || n.Contains('\0')) return null;
        foreach (var seg in n.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return null;
        return n + ".lua";
    }

    /// <summary>The bundle a script belongs to: its top-level folder ("logic/ui/x.lua" in "lua_logic"), "lua" for the top.</summary>
    public static string BundleKeyOf(string relLower)
    {
        int slash = relLower.IndexOf('/');
        return slash < 0 ? "lua" : "lua_" + relLower[..slash];
    }

    /// <summary>Reads a script's bytes (the binding layer's reader).</summary>
    public virtual byte[]? ReadFile(string fileName) => Load(fileName)?.Bytes;

    public virtual LuaChunk? Load(string fileName)
    {
        var rel = Normalize(fileName);
        if (rel == null) return null;
        if (beZip)
        {
            var lower = rel.ToLowerInvariant();
            if (zipMap.TryGetValue(BundleKeyOf(lower), out var pref) && pref.Read(lower) is { } b0)
                return new LuaChunk(b0, rel, true);
            foreach (var b in zipMap.Values)
                if (!ReferenceEquals(b, pref) && b.Read(lower) is { } bytes) return new LuaChunk(bytes, rel, true);
        }
        foreach (var dir in searchPaths)
        {
            var full = LuaPaths.Confine(dir, rel);
            if (full == null || !File.Exists(full)) continue;
            var bytes = File.ReadAllBytes(full);
            return new LuaChunk(bytes, rel, IsByteCode(bytes) && Vouched(full, bytes));
        }
        return null;
    }

    /// <summary>Why a script name is refused: it is empty, absolute, or climbs out of its root.</summary>
    public static string LeavesRoots(string? name) =>
        "refused: the script name '" + name + "' leaves the script roots (no absolute names, no \"..\")";

    /// <summary>LuaJIT's answer to byte code in a text-only load ("wrong mode"), said as what happened.</summary>
    public static string LoadError(string luaMessage, string chunkName) =>
        luaMessage.Contains("wrong mode", StringComparison.Ordinal)
            ? "refused: byte code is not loaded from " + chunkName + " (only the host's checked script bundles hold byte code)"
            : luaMessage;

    public static bool IsByteCode(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0x1B && b[1] == (byte)'L' && b[2] == (byte)'J';

    /// <summary>A loose file may hold byte code only when the file list knows it with this MD5.</summary>
    protected virtual bool Vouched(string fullPath, byte[] bytes) => false;

    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>True when <paramref name="bytes"/> match the MD5 the file list gives for <paramref name="relativePath"/>.</summary>
    public static bool MatchesList(string relativePath, ReadOnlySpan<byte> bytes, out string reason)
    {
        var hook = ExpectedMd5;
        var want = hook?.Invoke(relativePath.Replace('\\', '/'));
        if (want == null) { reason = hook == null ? "no file list to check against" : "not in the file list"; return false; }
        var got = Md5Hex(bytes);
        if (!string.Equals(want, got, StringComparison.OrdinalIgnoreCase)) { reason = $"md5 {got} differs from the file list ({want})"; return false; }
        reason = "";
        return true;
    }
}

/// <summary>Paths built from outside names stay below their root.</summary>
public static class LuaPaths
{
    public static string? Confine(string root, string relative)
    {
        if (string.IsNullOrEmpty(root) || relative.Contains('\0')) return null;
        var r = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(r, relative.Replace('\\', '/')));
        var rootSep = r.EndsWith(Path.DirectorySeparatorChar) ? r : r + Path.DirectorySeparatorChar;
        return full.StartsWith(rootSep, StringComparison.Ordinal) ? full : null;
    }
}
