namespace VX.Core;

/// <summary>
/// What the storage code reads from the rest of the host: the persistent root, the run-time
/// version strings and the log. Kept in one place so the list and path code stays testable.
/// </summary>
internal static class StorageHost
{
    /// <summary>The persistent data path without a trailing separator.</summary>
    public static string PersistentRoot => Engine.Application.persistentDataPath.TrimEnd('/', '\\');

    public static string ConfigVersion { get => Config.version; set => Config.version = value; }
    public static string PackageVersion { get => Config.packageVersion; set => Config.packageVersion = value; }
    public static string VersionSecondLine { get => Config.versionSecondLine; set => Config.versionSecondLine = value; }
    public static string TargetVersion { get => Config.targetVersion; set => Config.targetVersion = value; }
    public static bool IsCheckingRes { get => ResCheckState.Checking; set => ResCheckState.Checking = value; }
    public static string ResServerLevelPath => Config.resServerLevelPath;
    public static string BundleExt => LuaFramework.AppConst.ExtName;

    public static void Log(string message) => CustomDebug.Log(message);
    public static void LogError(string message) => CustomDebug.LogError(message);
}
