/*
 * Runs the game inside the test process, with a fresh start and teardown around each test because
 * xUnit builds a new instance per test. The constructor returns only once the Lua main screen
 * reports itself shown and not loading, so a test can open a panel at once. Frames, At, Tap and
 * WaitFor advance the game by fixed steps, while the other helpers act on the current frame. Log
 * messages gather in one locked list, which Printed filters and a timed-out wait prints.
 */
using Engine;
using Engine.UI;
using LuaFramework;
using VX.Core;

namespace EndToEnd.Panels;

/// <summary>
/// The packed sample game started in this process, headless with update mode off, its first screen up;
/// a test opens one of its panels through the scripts and drives it with injected pointer and key events.
/// </summary>
public abstract class PanelRig : IDisposable
{
    /// <summary>
    /// Exact in binary, so steps add up without rounding: 40 frames are 1.25 s of game time.
    /// </summary>
    protected const float Dt = 1f / 32f;
    private readonly string data = HostProcess.TempDir("panel");
    private readonly List<string> logged = new();

    protected PanelRig()
    {
        Runtime.Reset(data, BootScene.Name);
        // Subscribed before the scene loads, so a failed startup wait can show what was logged.
        Log.MessageReceived += Keep;
        Engine.Platform.AndroidLayer.Reset();
        EndToEnd.HotUpdate.ClientStatics.Reset();
        PathManager.PackageRoot = Path.Combine(GameFixture.Packed, "package");
        AppConst.UpdateMode = false;
        HttpSetup.Install();
        Screen.SetSize(960, 540);
        BootScene.Register();
        Scenes.LoadNow(BootScene.Name);
        Engine.Platform.AndroidLayer.SignalInitDone();
        WaitFor("MainScreen and MainScreen.state.shown and not MainScreen.state.loading");
    }

    private void Keep(string message, string stack, LogType type) { lock (logged) logged.Add($"[{type}] {message}"); }

    protected string Logged() { lock (logged) return string.Join("\n", logged); }

    /// <summary>The lines the scripts printed with the given tag, in order.</summary>
    protected string[] Printed(string tag)
    {
        // The six characters cut off are the "[Log] " that Keep puts in front, so warnings and
        // errors never match.
        lock (logged) return logged.Where(l => l.StartsWith("[Log] " + tag, StringComparison.Ordinal)).Select(l => l[6..]).ToArray();
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= Keep;
        Input.ResetState();
        Runtime.Shutdown();
        Engine.Platform.AndroidLayer.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    protected static void Lua(string code) => Util.DoString(code);

    /// <summary>
    /// Redefines one global Lua function per call; the parentheses limit the result to a single
    /// value.
    /// </summary>
    protected static object? Eval(string expr)
    {
        // Nothing is answered until the scripts run.
        Util.DoString("function __e2eGet() return (" + expr + ") end");
        return Util.CallMethod("__e2eGet");
    }

    protected static string Str(string expr) => Convert.ToString(Eval("tostring(" + expr + ")"), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    /// <summary>Steps frames (with real time for worker threads) until the Lua condition holds.</summary>
    protected void WaitFor(string condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit is wall-clock time, not game time.
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            // The manager is checked first because startup polls before Lua exists. "and true or
            // false" turns any Lua value into a boolean, so nil gives false but 0 gives true.
            if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua != null && Eval("(" + condition + ") and true or false") is true) return;
            Runtime.Step(Dt);
            Thread.Sleep(2);
        }
        Assert.Fail("waited in vain for " + condition + "\n" + Logged());
    }

    protected static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

    protected static SceneObject Find(string path)
    {
        var go = SceneObject.Find(path);
        Assert.True(go != null, "no " + path);
        return go!;
    }

    protected static Vector2 ScreenPointOf(RectTransform t, Vector2 local) =>
        RectTransformUtility.WorldToScreenPoint(null, t.TransformPoint(new Vector3(local.x, local.y, 0)));

    protected static Vector2 ScreenPointOf(string path)
    {
        var t = (RectTransform)Find(path).transform;
        return ScreenPointOf(t, t.rect.center);
    }

    protected static void At(Vector2 p, bool down)
    {
        Input.InjectMouse(p, down);
        Runtime.Step(Dt);
    }

    /// <summary>
    /// Move, press and release each get their own frame.
    /// </summary>
    protected static void Tap(Vector2 p) { At(p, false); At(p, true); At(p, false); }

    protected static void Tap(string path) => Tap(ScreenPointOf(path));

    protected static string TextOf(string path) => Find(path).GetComponent<Text>()!.text;
}
