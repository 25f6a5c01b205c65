using Engine;

namespace VX.Core;

/// <summary>
/// The identifier sent with reports: a random id made on first use and kept in persistent storage,
/// so it survives restarts but says nothing about the hardware. If storage cannot be written, the id
/// lives for this run only.
/// </summary>
internal static class DeviceId
{
    public const string FileName = "device.id";
    private static readonly object Gate = new();
    private static string? cached;
    private static string? cachedFor;

    public static string Get()
    {
        lock (Gate)
        {
            var path = Path.Combine(Application.persistentDataPath, FileName);
            if (cached != null && cachedFor == path) return cached;
            cachedFor = path;
            try
            {
                if (File.Exists(path))
                {
                    var s = File.ReadAllText(path).Trim();
                    if (s.Length == 32 && s.All(Uri.IsHexDigit)) return cached = s;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

            cached = Guid.NewGuid().ToString("N");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, cached);
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CustomDebug.LogWarning("device id not stored: " + e.Message);
            }
            return cached;
        }
    }
}
