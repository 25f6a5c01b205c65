namespace VX.Core;

/// <summary>
/// What the storage code reads from the rest of the host: the persistent root, the run-time
/// version strings and the log. Kept in one place so the list and path code stays testable.
/// </summary>
internal static class StorageHost
{
    /// <summary>The persistent data path without a trailing separator.</summary>
    public static string PersistentRoot => Engine.Application.persistentDataPath.TrimEnd('/', '\\');

    // The version strings are the configuration's own: the lists and the content-server paths must
    // see what the hot update sets there, not a copy of their own.
    public static string ConfigVersion { get => Config.version ?? ""; set => Config.version = value ?? ""; }
    public static string PackageVersion { get => Config.packageVersion ?? ""; set => Config.packageVersion = value ?? ""; }
    public static string VersionSecondLine { get => Config.versionSecondLine ?? ""; set => Config.versionSecondLine = value ?? ""; }
    public static string TargetVersion { get => Config.targetVersion ?? ""; set => Config.targetVersion = value ?? ""; }

    /// <summary>True while the per-frame host checks resources (or a test says so).</summary>
    public static bool IsCheckingRes { get => checking || ResCheckState.IsCheckingRes(); set => checking = value; }
    public static string ResServerLevelPath => IsCheckingRes ? "hot" : "optional";
    public static string BundleExt => ".assetbd";

    private static bool checking;

    public static void Log(string message) => Engine.Log.Info(message);
    public static void LogError(string message) => Engine.Log.Error(message);
}
