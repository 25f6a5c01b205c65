using Engine;

namespace VX.Core;

/// <summary>Whether persistent storage has room for a first install or an expansion-file unpack.</summary>
public static class DiskSpaceChecker
{
    /// <summary>At least this many bytes must be free (512 MiB).</summary>
    public const long RequiredBytes = 536870912L;

    /// <summary>
    /// True when the volume of the persistent data path has at least 512 MiB free. A figure the
    /// platform cannot give (-1) counts as enough, so an unknown file system never blocks a start.
    /// </summary>
    public static bool IsBlockSizeEnough()
    {
        long free = Device.FreeDiskSpaceOrOverride(Application.persistentDataPath);
        const long block = 4096;
        long blocks = free < 0 ? -1 : free / block;
        CustomDebug.Log("#hotRes  总空间blocks:" + blocks + ",剩余空间freeSize:" + (free < 0 ? -1 : free / 1048576)
            + ",maximumAvailableDiskSpace:" + (free < 0 ? "unknown" : free.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (free < 0) return true;
        return free > RequiredBytes - 1;
    }
}
