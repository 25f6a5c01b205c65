using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame driver. One frame: main-thread queue, input and events, Start, FixedUpdate, Update, routines,
/// LateUpdate, layout, rendering, end-of-frame routines, deferred destroys, scene loads.
/// The window loop and tests both call <see cref="Step"/>.
/// </summary>
public static class Runtime
{
    internal static World World { get; private set; } = new();
    private static readonly ConcurrentQueue<Action> mainQueue = new();
    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static double realStart;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Input polling: the first thing in a frame, so event dispatch sees this frame's state.</summary>
    public static event Action? PollInput;
    /// <summary>Event dispatch and other per-frame intake, after input polling and before any Update.</summary>
    public static event Action? BeforeUpdate;
    /// <summary>After LateUpdate: layout and mesh rebuild of dirty UI.</summary>
    public static event Action? AfterLateUpdate;
    /// <summary>The 3D pass: cameras in depth order, before the canvases.</summary>
    public static event Action? RenderScene;
    /// <summary>Canvases (after the cameras).</summary>
    public static event Action? Render;
    /// <summary>After the canvases: the immediate-mode GUI, drawn on top of everything.</summary>
    public static event Action? RenderGui;
    /// <summary>After end-of-frame routines (screenshots, statistics).</summary>
    public static event Action? FrameEnd;
    /// <summary>Raised after <see cref="Reset"/> made a fresh world, so facilities can drop their state.</summary>
    public static event Action? WorldReset;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Work handed over by other threads; runs at the start of the next frame on the main thread.</summary>
    public static class MainThreadQueue
    {
        public static void Post(Action action) => mainQueue.Enqueue(action);
        public static int Count => mainQueue.Count;
    }

    /// <summary>Starts a fresh, empty world with the clock at zero; storage lives under <paramref name="dataDir"/>.</summary>
    public static void Reset(string? dataDir = null, string firstScene = "Boot")
    {
        World = new World(firstScene);
        Time.Reset();
        Scenes.ClearEvents();
        while (mainQueue.TryDequeue(out _)) { }
        mainThreadId = Environment.CurrentManagedThreadId;
        realStart = clock.Elapsed.TotalSeconds;
        Application.ResetState();
        if (dataDir != null) Application.UseDataDirectory(dataDir);
        // Cameras register themselves with the render module, which has no reset hook of its own yet.
        Engine.Render.Camera.ResetAll();
        WorldReset?.Invoke();
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (unscaled).</summary>
    public static void Step(float dt)
    {
        if (dt < 0f) dt = 0f;
        Time.frames++;
        Time.unscaledDelta = dt;
        Time.delta = Math.Min(dt, Time.maximumDeltaTime) * Time.timeScale;
        Time.unscaledTimeD += dt;
        Time.timeD += Time.delta;
        Time.realtimeD = clock.Elapsed.TotalSeconds - realStart;

        while (mainQueue.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Log.Error("main-thread task failed: " + e); }
        }
        Safe(PollInput, "input poll");
        Safe(BeforeUpdate, "input");
        World.RunStarts();
        if (Time.fixedDeltaTime > 0f)
        {
            int guard = 0;
            while (Time.fixedTimeD + Time.fixedDeltaTime <= Time.timeD && guard++ < 10)
            {
                Time.fixedTimeD += Time.fixedDeltaTime;
                World.RunUpdates(UpdatePhase.FixedUpdate);
            }
            if (guard >= 10) Time.fixedTimeD = Time.timeD;
        }
        World.RunUpdates(UpdatePhase.Update);
        World.RunRoutines(false);
        World.RunUpdates(UpdatePhase.LateUpdate);
        World.RunStarts();
        Safe(AfterLateUpdate, "layout");
        Safe(RenderScene, "cameras");
        Safe(Render, "render");
        Safe(RenderGui, "gui");
        World.RunRoutines(true);
        Safe(FrameEnd, "frame end");
        World.RunDestroys();
        World.RunSceneLoad();
        World.Compact();
    }

    /// <summary>True when something draws this frame: canvases, the GUI, or a camera.</summary>
    public static bool HasRenderHooks => Render != null || RenderGui != null || Engine.Render.Camera.AnyActive;

    /// <summary>Destroys every object at once, kept ones included (the end of the run).</summary>
    public static void Shutdown()
    {
        foreach (var root in World.AllRoots().ToArray()) World.DestroyNow(root);
        while (mainQueue.TryDequeue(out _)) { }
    }

    /// <summary>Real seconds since the runtime started (for the fixed-clock tests this is not the game clock).</summary>
    public static double RealSeconds => clock.Elapsed.TotalSeconds;

    internal static void BroadcastPause(bool paused) => World.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    internal static void BroadcastFocus(bool focused) => World.Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    internal static void BroadcastQuit() => World.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");

    private static void Safe(Action? hooks, string what)
    {
        if (hooks == null) return;
        // Walked in place: a copy of the invocation list per hook per frame was garbage the frame paid for in collections.
        foreach (var h in Delegate.EnumerateInvocationList(hooks))
        {
            try { h(); }
            catch (Exception e) { Log.Error($"{what} hook failed: {e}"); }
        }
    }
}
