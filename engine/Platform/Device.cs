/*
 * Reports facts about the host machine, querying the runtime or operating system on each read,
 * except the model, which is determined once at type initialisation and then stays until assigned.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the machine.</summary>
[ScriptExport]
public static class Device
{
    public static string model { get; set; } = ReadModel();
    public static string name => Environment.MachineName;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Installed memory in MiB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Free bytes on the volume that holds <paramref name="path"/>, or -1 when unknown.</summary>
    public static long FreeDiskSpace(string path)
    {
        try
        {
            var dir = path;
            while (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
            if (string.IsNullOrEmpty(dir)) return -1;
            return new DriveInfo(Path.GetFullPath(dir)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Tests set a free-space figure here; null measures the disk.</summary>
    public static long? FreeSpaceOverride { get; set; }

    /// <summary>
    /// Any non-null override wins, including 0, and the disk is then not touched.
    /// </summary>
    public static long FreeDiskSpaceOrOverride(string path) => FreeSpaceOverride ?? FreeDiskSpace(path);

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi)) { var s = File.ReadAllText(dmi).Trim(); if (s.Length > 0) return s; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Reached when the DMI file is absent, blank or unreadable, so the model is never empty at
        // start.
        return RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription;
    }
}
