namespace VX.Core;

/// <summary>
/// What the storage code reads from the rest of the host: the persistent root, the run-time
/// version strings and the log. Kept in one place so the list and path code stays testable.
/// </summary>
internal static class StorageHost
{
    /// <summary>The persistent data path without a trailing separator.</summary>
    public static string PersistentRoot => Engine.Application.persistentDataPath.TrimEnd('/', '\\');

    public static string ConfigVersion { get => configVersion; set => configVersion = value; }
    public static string PackageVersion { get => packageVersion; set => packageVersion = value; }
    public static string VersionSecondLine { get => versionSecondLine; set => versionSecondLine = value; }
    public static string TargetVersion { get => targetVersion; set => targetVersion = value; }
    public static bool IsCheckingRes { get; set; }
    public static string ResServerLevelPath => IsCheckingRes ? "hot" : "optional";
    public static string BundleExt => ".assetbd";

    private static string configVersion = "", packageVersion = "", versionSecondLine = "", targetVersion = "";

    public static void Log(string message) => Engine.Log.Info(message);
    public static void LogError(string message) => Engine.Log.Error(message);
}
