using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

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

    public static long FreeDiskSpaceOrOverride(string path) => FreeSpaceOverride ?? FreeDiskSpace(path);

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi)) { var s = File.ReadAllText(dmi).Trim(); if (s.Length > 0) return s; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's drawable size and the screen's facts.</summary>
[ScriptExport]
public static class Screen
{
    public static int width { get; internal set; } = 1920;
    public static int height { get; internal set; } = 1080;
    public static float dpi { get; set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }
    private static Rect? safeAreaOverride;

    /// <summary>The area free of notches, in pixels from the bottom-left; the whole screen on a desktop.</summary>
    public static Rect safeArea
    {
        get => safeAreaOverride ?? new Rect(0, 0, width, height);
        set => safeAreaOverride = value;
    }

    /// <summary>Set by the window backend (or a test) when the drawable size changes.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public static void ClearSafeArea() => safeAreaOverride = null;

    private static ScreenOrientation? orientationOverride;

    /// <summary>How the device is held; a desktop window reads as landscape when it is at least as wide as high.</summary>
    public static ScreenOrientation orientation
    {
        get => orientationOverride ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => orientationOverride = value;
    }

    public static void ClearOrientation() => orientationOverride = null;
}

[ScriptExport]
public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }
