using Engine;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Options of the native window.</summary>
public sealed class WindowOptions
{
    public int Width = 1920;
    public int Height = 1080;
    public string Title = "GameHost";
    public bool Resizable = true;
    public bool Hidden;
    /// <summary>Frames to run before closing; 0 runs until the window is closed or the game quits.</summary>
    public int MaxFrames;
    /// <summary>Writes the last drawn frame to this PNG before closing.</summary>
    public string? ScreenshotPath;
    public Color Background = new(0.08f, 0.09f, 0.12f, 1f);
}

/// <summary>
/// The desktop window: opens it, runs the frame loop, and maps focus, minimise and close to the
/// application's focus, pause and quit events. Drawing of the frame happens in the runtime's render hooks.
/// </summary>
public static class Window
{
    /// <summary>Raised inside the drawing pass when nothing else draws, so an empty frame is never blank.</summary>
    public static event Action? DrawFallback;

    public static bool IsOpen { get; private set; }

    /// <summary>Opens the window; false (and one log line) when no display can be opened.</summary>
    public static bool Open(WindowOptions o)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OperatingSystem.IsLinux())
        {
            Log.Error("no display: set DISPLAY, run under xvfb-run, or use --headless");
            return false;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            return false;
        }
        IsOpen = true;
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        return true;
    }

    /// <summary>Runs frames until close, quit or the frame limit; returns the number of frames run.</summary>
    public static int Run(WindowOptions o, Action? perFrame = null)
    {
        int frames = 0;
        bool focused = true, minimised = false;
        // GAMEHOST_FRAME_TIMES=1 lifts the frame cap and logs the median frame of every 30, to see what a
        // frame costs (the cap would hide it); off by default.
        bool timing = Environment.GetEnvironmentVariable("GAMEHOST_FRAME_TIMES") == "1";
        var frameTimes = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (Raylib_cs.Raylib.WindowShouldClose() || Application.QuitRequested) break;
            if (o.MaxFrames > 0 && frames >= o.MaxFrames) break;
            Application.targetFrameRate = Application.targetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(timing ? 0 : Application.targetFrameRate);
            if (timing) FrameTime(frameTimes, clock);
            bool f = Raylib_cs.Raylib.IsWindowFocused();
            if (f != focused) { focused = f; Application.SetFocus(f); }
            bool m = Raylib_cs.Raylib.IsWindowMinimized();
            if (m != minimised) { minimised = m; Application.SetPause(m); }
            Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(ToRaylib(o.Background));
            float dt = frames == 0 ? 1f / Math.Max(1, Application.targetFrameRate) : Raylib_cs.Raylib.GetFrameTime();
            Runtime.Step(dt);
            perFrame?.Invoke();
            DrawFallback?.Invoke();
            if (!Runtime.HasRenderHooks && DrawFallback == null) DrawIdle(frames);
            frames++;
            bool last = o.MaxFrames > 0 && frames >= o.MaxFrames;
            if (last && o.ScreenshotPath != null) SaveScreenshot(o.ScreenshotPath);
            Raylib_cs.Raylib.EndDrawing();
        }
        return frames;
    }

    private static void FrameTime(List<double> times, System.Diagnostics.Stopwatch clock)
    {
        times.Add(clock.Elapsed.TotalMilliseconds);
        clock.Restart();
        if (times.Count < 31) return;
        times.RemoveAt(0); // the first interval spans the log line before it
        times.Sort();
        Log.Info($"[frames] median {times[times.Count / 2]:F1} ms of {times.Count}");
        times.Clear();
    }

    /// <summary>What an empty frame shows before any view draws: the title and a pulse, never a blank screen.</summary>
    private static void DrawIdle(int frame)
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.DrawRectangle(0, h - 12, (int)(w * ((frame % 120) / 120f)), 12, new Raylib_cs.Color(90, 160, 230, 255));
        Raylib_cs.Raylib.DrawText(Application.productName, w / 2 - 120, h / 2 - 30, 60, new Raylib_cs.Color(230, 230, 235, 255));
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw calls are batched until the end of the frame; flush them so the picture is complete.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(img, full)) Log.Error("screenshot could not be written: " + full);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Raylib_cs.Raylib.CloseWindow();
    }

    internal static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));
}
