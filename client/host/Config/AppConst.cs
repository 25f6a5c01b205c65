using Engine;

namespace LuaFramework;

/// <summary>Application switches and constants; the non-constant ones may be changed by the scripts.</summary>
[ScriptExport]
public static class AppConst
{
    [ScriptHidden] public const bool DebugMode = false;
    public static bool UpdateMode = true;
    [ScriptHidden] public const bool LuaByteMode = true;
    [ScriptHidden] public const bool LuaBundleMode = true;
    public static bool ProtocolFileDataPathMode = true;
    public static bool ResAssetBundleMode = true;
    public static bool LoadSpiteAtlas = true;
    [ScriptHidden] public const bool PackageLuaByteMode = true;
    [ScriptHidden] public const bool PackageLuaBundleMode = true;
    [ScriptHidden] public const int TimerInterval = 1;
    [ScriptHidden] public const int GameFrameRate = 30;
    [ScriptHidden] public const int GameFrameRate60 = 60;
    [ScriptHidden] public const int designWidth = 1920;
    [ScriptHidden] public const int designHeight = 1080;
    // Published by the screen adaptation; like every other non-constant switch here the scripts may set them too.
    public static Vector2 notchOffsetMin = new(0, 0);
    public static Vector2 notchOffsetMax = new(0, 0);
    public const string AppName = "FrameWork";
    public const string LuaTempDir = "lua/";
    public const string LuaTempDir32 = "lua32/";
    public const string LuaABRecordName = "LuaABAsset";
    public const string LuaABRecordPath = "lua/LuaABAsset.asset";
    public const string AppPrefix = AppName + "_";
    /// <summary>The bundle file extension (a setting; a dot and seven characters).</summary>
    public static readonly string ExtName = Client.HostSettings.Get("bundle.ext", ".assetbd");
    public const string AssetDir = "Streaming";
    /// <summary>The local test server of the second download path (a setting).</summary>
    public static readonly string WebUrl = Client.HostSettings.Get("web.testUrl", "http://127.0.0.1:6688/");
    public static string UserId = string.Empty;
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;
    public static string BuildAssetBundlePath = Application.dataPath.Replace("\\", "/").Replace("/Assets", "") + "/AssetBundles";
    public static string BuildPlatformDir = "/Android/";
    public static string BuildLuaDir = "lua/";
    public static string BuildLuaDir32 = "lua32/";
    public static string BuildResourcesDir = "res/";

    public static string FrameworkRoot => Application.dataPath + "/" + AppName;
    public static string BuildLuaPath => BuildAssetBundlePath + BuildPlatformDir + BuildLuaDir;
    public static string BuildLuaPath32 => BuildAssetBundlePath + BuildPlatformDir + BuildLuaDir32;
    public static string BuildResPath => BuildAssetBundlePath + BuildPlatformDir + BuildResourcesDir;
}

