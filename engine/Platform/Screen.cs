namespace Engine;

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
