/*
 * Runs the game host from process start to exit code. Main parses the options and either prints
 * the usage text or passes them to Host.Run, which prepares the runtime, opens the window unless
 * headless, loads the first scene and then drives frames through the window's loop or RunHeadless.
 * Teardown follows the loop in a fixed order. DesktopOpener is installed as the application's URL
 * opener during start-up. The exit codes are 0 for a normal end or a help request, 2 for bad
 * options or data directory, and 3 when no window opens.
 */
using Engine;
using LuaFramework;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o.Errors.Count > 0)
        {
            foreach (var e in o.Errors.Where(e => e.Length > 0)) Console.Error.WriteLine("gamehost: " + e);
            Console.Error.WriteLine(Options.Usage);
            // Exit code 0 needs every entry to be the empty help marker: "-h" alone gives 0, while
            // "-h --bogus" gives 2.
            return o.Errors.All(e => e.Length == 0) ? 0 : 2;
        }
        return Host.Run(o);
    }
}

/// <summary>Starts the engine, builds the first scene, runs the frame loop and shuts down in order.</summary>
public static class Host
{
    public static int Run(Options o)
    {
        var dataDir = o.DataDir ?? Options.DefaultDataDir();
        try
        {
            // The runtime is set up before anything else here touches it. The filter below turns
            // path and access failures into exit code 2 and lets other exceptions through.
            Runtime.Reset(dataDir, BootScene.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"gamehost: the data directory {dataDir} cannot be used: {e.Message}");
            return 2;
        }
        if (o.PackageDir != null) VX.Core.PathManager.PackageRoot = o.PackageDir;
        if (o.UpdateMode is { } um) AppConst.UpdateMode = um;
        Application.targetFrameRate = AppConst.GameFrameRate;
        Application.UrlOpener = DesktopOpener.Open;
        VX.Core.HttpSetup.Install();
        Log.Info($"[boot] data directory {Application.DataRoot}");

        bool windowed = !o.Headless;
        var wo = new Engine.Raylib.WindowOptions
        {
            Width = o.Width, Height = o.Height, MaxFrames = o.Frames, ScreenshotPath = o.Screenshot, Hidden = o.HiddenWindow,
        };
        // Nothing after this point runs without a window in windowed mode, since the UI
        // installation and the frame loop both depend on it.
        if (windowed && !Engine.Raylib.Window.Open(wo)) return 3;
        if (windowed) Engine.Raylib.RaylibUI.Install();
        Engine.Audio.AudioSystem.Start(Engine.Raylib.RaylibAudioBackend.TryOpen);
        // With no window to take a size from, the headless run sets the screen size itself.
        if (!windowed) Screen.SetSize(o.Width, o.Height);

        // Registration comes first because LoadNow looks for the scene by its name.
        BootScene.Register();
        Scenes.LoadNow(BootScene.Name);
        Log.Info("[boot] first scene loaded");
        // The SDK layer reports that it is ready once the window is up; other messages follow it.
        Engine.Platform.AndroidLayer.SignalInitDone();
        foreach (var m in o.SdkMessages) SDKManager.PostFromNative(m);

        int frames;
        if (windowed)
        {
            frames = Engine.Raylib.Window.Run(wo);
        }
        else
        {
            frames = RunHeadless(o);
        }
        Log.Info($"[boot] stopping after {frames} frames");
        // Quitting is announced while the runtime is still up, so handlers can use it. The window
        // goes last, after the runtime and audio have stopped.
        Application.RaiseQuitting();
        Runtime.Shutdown();
        Engine.Audio.AudioSystem.Shutdown();
        if (windowed) Engine.Raylib.Window.Close();
        Log.Info("[boot] stopped");
        return 0;
    }

    /// <summary>
    /// Steps the runtime until a quit request or the frame limit and returns the number of frames
    /// run.
    /// </summary>
    private static int RunHeadless(Options o)
    {
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!Application.QuitRequested && (o.Frames == 0 || frames < o.Frames))
        {
            float dt;
            // A fixed delta runs without sleeping: game time advances by the same amount each
            // frame, however fast the machine gets through them.
            if (o.FixedDt > 0) dt = o.FixedDt;
            else
            {
                // Max keeps a target rate of zero or below from breaking the division. At 30
                // frames per second the target is 33.3 ms, so if 10 ms have passed the loop sleeps
                // for about 23.3 ms.
                double target = 1.0 / Math.Max(1, Application.targetFrameRate);
                double now = clock.Elapsed.TotalSeconds;
                if (now - last < target) Thread.Sleep(TimeSpan.FromSeconds(target - (now - last)));
                // The clock is read again because a sleep can overrun; dt then covers the time
                // that really passed, and none is lost between frames.
                now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            Runtime.Step(dt);
            frames++;
        }
        return frames;
    }
}

/// <summary>Hands https addresses (http only for loopback) to the desktop's opener, as one argument.</summary>
public static class DesktopOpener
{
    /// <summary>
    /// True means only that the opener process was started, not that a page was shown. Malformed or
    /// relative addresses, refused schemes and a missing opener all give false rather than an
    /// exception.
    /// </summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback);
        if (!ok)
        {
            Log.Warning("refused to open a non-https address");
            return false;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            // No shell stands between, so characters such as an ampersand in the address are
            // passed on literally.
            psi.ArgumentList.Add(u.AbsoluteUri);
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("no desktop opener: " + e.Message);
            return false;
        }
    }
}
