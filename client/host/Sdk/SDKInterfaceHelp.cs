using System.Globalization;
using System.Runtime.InteropServices;
using Client;
using Engine;
using Engine.Platform;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// Calls into the Android SDK layer by activity method name, with a fallback for each query the SDK
/// may not answer, and answers device and server-address questions for the scripts.
/// </summary>
[ScriptExport]
public static class SDKInterfaceHelp
{
    /// <summary>Publisher platform names.</summary>
    [ScriptExport]
    public static class Platform
    {
        public const string GuoNei = "7264guonei";
        public const string HaiWai = "7264haiwai";
    }

    private const string Absent = "\u0000absent";

    static SDKInterfaceHelp()
    {
        // The desktop layer answers from the shipped settings unless someone (a test) gave it its own.
        AndroidLayer.DefaultSettings ??= key =>
        {
            var v = HostSettings.Get(key, Absent);
            return ReferenceEquals(v, Absent) ? null : v;
        };
    }

    // ---- activity calls ----

    /// <summary>Calls a method of the layer's registered set with one text argument; any failure is swallowed.</summary>
    public static void CallNative(string method, string args)
    {
        try { AndroidLayer.Call(method, args); }
        catch (Exception e) { CustomDebug.LogWarning("CallNative(" + method + "): " + e.Message); }
    }

    public static string CallNativeExtendFunc(string args) => AndroidLayer.Call<string>("ExtendFunc", args);

    public static string GetPackageName() => AndroidLayer.Call<string>("getPackageName");

    public static string GetGamePkg() => AndroidLayer.Call<string>("getGamePkg");

    public static string GetPlatform()
    {
        try { return AndroidLayer.Call<string>("getPlatformId"); }
        catch (Exception e)
        {
            CustomDebug.LogError("GetPlatform():" + e.Message);
            return "7264";
        }
    }

    public static string GetChannel()
    {
        try { return AndroidLayer.Call<string>("getChannelId"); }
        catch (Exception) { return "250"; }
    }

    public static string GetIsInner()
    {
        try { return AndroidLayer.Call<string>("GetIsInner"); }
        catch (Exception) { return "0"; }
    }

    public static float GetScreenBrightness()
    {
        try { return AndroidLayer.Call<float>("GetScreenBrightnessN"); }
        catch (Exception) { return 1f; }
    }

    public static void SetScreenBrightness(float brightness)
    {
        try { AndroidLayer.Call("SetScreenBrightnessN", brightness); }
        catch (Exception) { }
    }

    public static string GetVersionCode()
    {
        string result;
        try { result = AndroidLayer.Call<int>("getVersionCode").ToString(CultureInfo.InvariantCulture) + ".0.0"; }
        catch (Exception) { result = "0.0.0"; }
        CustomDebug.Log("ExLog versionCode:" + result);
        return result;
    }

    public static bool IsNeedLoadObbFile()
    {
        try { return AndroidLayer.Call<bool>("IsNeedLoadObbFile"); }
        catch (Exception) { return false; }
    }

    public static void OnLoadObbFile()
    {
        EnsureObbPump();
        AndroidLayer.Call("onLoadObbFile", Application.persistentDataPath + "/res/");
    }

    private static int obbPumpInstalled;

    // The layer's expansion-file progress comes as the JSON text of an ObbMessage and reaches the hot
    // update and the scripts as event-bus message 71 with the record itself as payload, on the main
    // thread at the start of a frame.
    private static void EnsureObbPump()
    {
        if (Interlocked.Exchange(ref obbPumpInstalled, 1) == 0) Runtime.BeforeUpdate += PumpObbMessages;
    }

    internal static void PumpObbMessages()
    {
        while (AndroidLayer.TryDequeueObbMessage(out var json)) PostObbMessage(json);
    }

    /// <summary>Posts one expansion-file message of the layer as an <see cref="ObbMessage"/> on message 71; text that is not one is logged and dropped.</summary>
    internal static void PostObbMessage(string json)
    {
        var msg = ObbMessage.Parse(json);
        if (msg == null)
        {
            CustomDebug.LogWarning("expansion-file message is not an ObbMessage: " + json);
            return;
        }
        try { NotificationManager.Instance.PostMessage(ENotificationInfo.CallFromNative, msg); }
        catch (Exception e) { CustomDebug.LogError("expansion-file message handler failed: " + e.Message); }
    }

    public static void openApplicationMarket(string url)
    {
        CustomDebug.Log("ExLog AppMarketUrl:" + url);
        AndroidLayer.Call("openApplicationMarket", url);
    }

    // ---- fixed answers and device queries ----

    public static bool IsSupportSDK() => true;

    public static bool CheckRunPlatform(string platform) => platform == "Android";

    public static bool CheckRecordPermission() => true;

    public static bool IsReview() => false;

    public static string GetDeviceLanguage() => "";

    /// <summary>Device model + "_" + the device id (a random id kept in storage, not a hardware id).</summary>
    public static string GetDeviceIDInfo() => Device.model + "_" + DeviceId.Get();

    public static string GetProcessorType() => RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount;

    public static string GetGraphicsDeviceName() => SystemInfo.graphicsDeviceName;

    public static int GetSystemMemorySize() => Device.systemMemorySize;

    public static int GetProcessorFrequency()
    {
        try
        {
            const string max = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(max) && long.TryParse(File.ReadAllText(max).Trim(), out var khz)) return (int)(khz / 1000);
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("cpu MHz", StringComparison.Ordinal)
                        && double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
                        return (int)mhz;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    // ---- server addresses ----

    public static string GetDKMPHPPort() => PathManager.PHPAddress;

    /// <summary>"pay" and "send" (exactly, case-sensitive) pick the pay and report servers; anything else the API server.</summary>
    public static string GetPHPPort(string type) => type switch
    {
        "pay" => PathManager.PAYAddress,
        "send" => PathManager.SENDAddress,
        _ => PathManager.PHPAddress,
    };

    // ---- requests ----

    public static void RequestURL(string address, string[] param, Action<string> callback) => SDKPHPTool.PhpRequire(address, param, callback);

    /// <summary>The sorted-form signature of the names and values.</summary>
    public static string GetSignature(Dictionary<string, string> argDic) => SignedRequest.Digest(SignedRequest.SortParams(argDic), false);
}
