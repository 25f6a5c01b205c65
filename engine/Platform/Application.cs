using System.Net.NetworkInformation;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer = 13, WindowsPlayer = 2, OSXPlayer = 1, Android = 11, IPhonePlayer = 8 }
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>The running application: storage roots, platform facts, frame-rate target, focus, pause and quit.</summary>
[ScriptExport]
public static class Application
{
    private static string dataRoot = Path.Combine(Path.GetTempPath(), "gamehost-data");
    private static bool quitRequested;
    private static bool focused = true;
    private static bool paused;
    private static NetworkReachability? reachabilityOverride;

    public static event Action<bool>? focusChanged;
    public static event Action<bool>? pauseChanged;
    public static event Action? quitting;

    /// <summary>Folder of the program itself.</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');
    public static string persistentDataPath => Path.Combine(dataRoot, "persistent");
    public static string temporaryCachePath => Path.Combine(dataRoot, "cache");
    /// <summary>The installed package's asset folder; the app sets it from its options.</summary>
    public static string streamingPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "package", "assets");
    public static string DataRoot => dataRoot;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;
    public static bool isEditor => false;
    public static bool isPlaying { get; internal set; } = true;
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.example.gamehost";
    public static string productName { get; set; } = "GameHost";
    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; } = true;
    public static bool isFocused => focused;
    public static bool isPaused => paused;
    public static bool QuitRequested => quitRequested;
    public static string systemLanguage => System.Globalization.CultureInfo.CurrentUICulture.Name;

    public static NetworkReachability internetReachability
    {
        get
        {
            if (reachabilityOverride is { } o) return o;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>Tests and the command line can pin the reachability; null returns to the real state.</summary>
    public static void OverrideReachability(NetworkReachability? value) => reachabilityOverride = value;

    /// <summary>
    /// Puts all storage under <paramref name="root"/>, creating it. Throws IOException or
    /// UnauthorizedAccessException when it cannot be created or written.
    /// </summary>
    public static void UseDataDirectory(string root)
    {
        var full = Path.GetFullPath(root);
        Directory.CreateDirectory(full);
        Directory.CreateDirectory(Path.Combine(full, "persistent"));
        Directory.CreateDirectory(Path.Combine(full, "cache"));
        var probe = Path.Combine(full, "persistent", ".write-test-" + Environment.ProcessId);
        File.WriteAllText(probe, "");
        File.Delete(probe);
        dataRoot = full;
    }

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
    }

    /// <summary>Delivered by the window loop (or a test) when the window gains or loses focus.</summary>
    public static void SetFocus(bool value)
    {
        if (focused == value) return;
        focused = value;
        Runtime.BroadcastFocus(value);
        focusChanged?.Invoke(value);
    }

    /// <summary>Delivered when the application is minimised (paused) or restored.</summary>
    public static void SetPause(bool value)
    {
        if (paused == value) return;
        paused = value;
        Runtime.BroadcastPause(value);
        pauseChanged?.Invoke(value);
    }

    /// <summary>Runs the quit hooks once; the loop calls it before it stops.</summary>
    public static void RaiseQuitting()
    {
        isPlaying = false;
        Runtime.BroadcastQuit();
        quitting?.Invoke();
    }

    /// <summary>Opens a web address in the desktop's browser; only https (or http when allowed) is handed on.</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    public static bool OpenURL(string url) => UrlOpener?.Invoke(url) ?? false;

    internal static void ResetState()
    {
        quitRequested = false;
        focused = true;
        paused = false;
        isPlaying = true;
        reachabilityOverride = null;
        focusChanged = null;
        pauseChanged = null;
        quitting = null;
    }
}
