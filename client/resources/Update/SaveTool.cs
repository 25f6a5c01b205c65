using System.Security.Cryptography;
using Engine;
using Engine.Platform;

namespace VX.Core;

/// <summary>
/// Writes downloaded files into the persistent resource tree. A file is written under a temporary name and
/// renamed into place, so an interrupted write never leaves half a file where a good one was.
/// </summary>
public static class SaveTool
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to res/ + <paramref name="relativePath"/>; false when the path is refused
    /// or the write fails. The flag is kept for the callers' signature; every write goes under res/.
    /// </summary>
    public static bool WriteFileToLocal(byte[] bytes, string relativePath, bool isTemp)
    {
        _ = isTemp;
        var root = PathManager.BaseInfoPath;
        var full = PathGuard.Combine(root, relativePath, "downloaded file");
        if (full == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("#hotRes 写文件失败:" + relativePath + " " + e.Message);
            return false;
        }
    }

    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static bool Md5Matches(ReadOnlySpan<byte> bytes, string? md5) =>
        !string.IsNullOrEmpty(md5) && string.Equals(Md5Hex(bytes), md5.Trim(), StringComparison.OrdinalIgnoreCase);
}
