/*
 * Drives the engine's frame loop by hand with Runtime.Step and checks which behaviour hooks run,
 * in what order, and when objects and routines wake, resume and die. The helper behaviours write
 * to the static Probe.Journal, and the tests compare that list with an expected sequence. xUnit
 * builds a new LifecycleTests for each test case, so its constructor resets the runtime and
 * empties the lists every time. Runtime and journal are shared static state, hence the "world"
 * collection, whose classes xUnit does not run in parallel with one another. The routine tests
 * start iterators on a Runner and pick the frame times so that each resume falls in a known frame.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.SceneTests;

/// <summary>Records every hook it receives into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so that entries from all components land in one list and their relative order can be
    /// compared. It outlives a test and has to be cleared between tests.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Awake and OnEnable run inside AddComponent, so a tag assigned afterwards shows up only in
    /// later entries.
    /// </summary>
    public string tagName = "p";
    /// <summary>
    /// These two fields exist for the copy test: one holds a reference to a component, the other a
    /// list of references to objects.
    /// </summary>
    public Probe? other;
    public List<SceneObject> refs = new();
    private void Note(string what) => Journal.Add($"{tagName}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool p) => Note("Pause:" + p);
    protected internal override void OnApplicationFocus(bool f) => Note("Focus:" + f);
    protected internal override void OnApplicationQuit() => Note("Quit");
}

/// <summary>Ticks in one hook only, or in none, and notes the application events it gets.</summary>
public class Quiet : Behaviour
{
    public string tagName = "q";
    /// <summary>
    /// Writes to Probe's journal and not to a list of its own, so that the order between different
    /// component types can be checked.
    /// </summary>
    protected void Note(string what) => Probe.Journal.Add($"{tagName}.{what}");
    protected internal override void OnApplicationPause(bool p) => Note("Pause:" + p);
}
public sealed class OnlyLate : Quiet { protected internal override void LateUpdate() => Note("LateUpdate"); }
public sealed class OnlyFixed : Quiet { protected internal override void FixedUpdate() => Note("FixedUpdate"); }
public class Ticker : Quiet { protected internal override void Update() => Note("Update"); }
/// <summary>
/// Declares no hook itself; it shows that an Update inherited from a base class is ticked as well.
/// </summary>
public sealed class TickerChild : Ticker { }

/// <summary>
/// Hosts the routines under test. It overrides no hook, so it adds nothing to the journal.
/// </summary>
public sealed class Runner : Behaviour
{
    public static readonly List<string> Marks = new();
}

[Collection("world")]
public class LifecycleTests
{
    public LifecycleTests()
    {
        // The process id in the path gives test processes that run at the same time different
        // directories.
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "enginetests-" + Environment.ProcessId));
        Probe.Journal.Clear();
        Runner.Marks.Clear();
    }

    /// <summary>
    /// Awake and OnEnable have run by the time AddComponent returns, while Start waits for the next
    /// step and comes just before the first Update.
    /// </summary>
    [Fact]
    public void AddingWakesAtOnceAndStartPrecedesFirstUpdate()
    {
        var go = new SceneObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        Runtime.Step(0.1f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void EveryHookRunsInOrderWhetherAComponentTicksOrNot()
    {
        var go = new SceneObject("a");
        go.AddComponent<Quiet>().tagName = "none";
        go.AddComponent<Ticker>().tagName = "t1";
        go.AddComponent<OnlyLate>().tagName = "late";
        go.AddComponent<OnlyFixed>().tagName = "fixed";
        var t2 = go.AddComponent<TickerChild>();
        t2.tagName = "t2";
        // With the fixed step as long as the frame, exactly one FixedUpdate falls into each Step.
        Time.fixedDeltaTime = 0.1f;
        Runtime.Step(0.1f);
        // Phases come before the order of adding: "late" was added before "fixed" and t2, yet is
        // ticked after them. "none" has no tick hook and leaves no entry.
        Assert.Equal(new[] { "fixed.FixedUpdate", "t1.Update", "t2.Update", "late.LateUpdate" }, Probe.Journal);
        // switched off and on again: the hooks follow, and the one turned back on ticks last
        var t1 = go.GetComponent<Ticker>()!;
        // A TickerChild is a Ticker too, so the lookup yields t1 because that component was added
        // first.
        t1.enabled = false;
        Probe.Journal.Clear();
        Runtime.Step(0.1f);
        Assert.Equal(new[] { "fixed.FixedUpdate", "t2.Update", "late.LateUpdate" }, Probe.Journal);
        t1.enabled = true;
        Probe.Journal.Clear();
        Runtime.Step(0.1f);
        Assert.Equal(new[] { "fixed.FixedUpdate", "t2.Update", "t1.Update", "late.LateUpdate" }, Probe.Journal);
        // the application events still reach the components that never tick
        Probe.Journal.Clear();
        Runtime.BroadcastPause(true);
        // Broadcasts follow the same rule as ticks: t1 was enabled last and is therefore reached
        // last, behind t2.
        Assert.Equal(new[] { "none.Pause:True", "late.Pause:True", "fixed.Pause:True", "t2.Pause:True", "t1.Pause:True" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child's own active flag is untouched, but below an inactive parent it counts as
        // inactive, so adding the Probe runs no hook yet.
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", Probe.Journal[^1]);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var go = new SceneObject("a");
        var p = go.AddComponent<Probe>();
        Runtime.Step(0.1f);
        // Destroy only marks the object. It stays alive, converts to true and can be found until
        // the next Step has finished.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Assert.True((bool)go);
        Assert.Same(go, SceneObject.Find("a"));
        Runtime.Step(0.1f);
        Assert.False(go.IsAlive);
        Assert.False(p.IsAlive);
        // The C# reference is still not null here; it is the bool conversion that reports the
        // destroyed state.
        Assert.False((bool)p);
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Probe.Journal.TakeLast(2));
    }

    /// <summary>
    /// Game time after the three steps is 0.1, 0.2 and 0.3, so the 0.25 delay has run out in the
    /// third.
    /// </summary>
    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var go = new SceneObject("a");
        EngineObject.Destroy(go, 0.25f);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.True(go.IsAlive);
        Runtime.Step(0.1f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void FindByPathAndInstantiateNamesCopies()
    {
        var root = new SceneObject("GameRoot");
        var sdk = new SceneObject("SDKManager");
        sdk.transform.SetParent(root.transform);
        var probe = sdk.AddComponent<Probe>();
        probe.other = probe;
        probe.refs.Add(sdk);
        Assert.Same(sdk, SceneObject.Find("GameRoot/SDKManager"));
        // A bare name is found at any depth, whereas a leading slash ties the search to root
        // objects. SDKManager is a child, so the slashed form yields null.
        Assert.Same(sdk, SceneObject.Find("SDKManager"));
        Assert.Null(SceneObject.Find("/SDKManager"));
        Probe.Journal.Clear();

        // References that point inside the copied hierarchy must point to the copy's own parts
        // afterwards, and the list must be a new one. The "(Clone)" suffix goes to the root, so
        // the child is still found under its plain name.
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("GameRoot(Clone)", copy.name);
        var copiedProbe = copy.transform.Find("SDKManager")!.GetComponent<Probe>()!;
        Assert.NotSame(probe, copiedProbe);
        Assert.Same(copiedProbe, copiedProbe.other);
        Assert.Same(copiedProbe.gameObject, copiedProbe.refs[0]);
        Assert.NotSame(probe.refs, copiedProbe.refs);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void KeptObjectsSurviveSceneLoads()
    {
        Scenes.Register("Next", s => new SceneObject("fresh"));
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        EngineObject.DontDestroyOnLoad(kept);
        Scenes.Load("Next");
        // The result of the load is checked after a Step, by which time the unkept object is gone
        // and the registered callback has built "fresh".
        Runtime.Step(0.1f);
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("Next", Scenes.Active.name);
    }

    [Fact]
    public void ApplicationEventsReachActiveBehaviours()
    {
        new SceneObject("a").AddComponent<Probe>();
        Probe.Journal.Clear();
        Application.SetFocus(false);
        Application.SetPause(true);
        // Repeating the current state sends nothing: the journal holds a single Pause entry.
        Application.SetPause(true);
        Application.RaiseQuitting();
        Assert.Equal(new[] { "p.Focus:False", "p.Pause:True", "p.Quit" }, Probe.Journal);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var errors = new List<string>();
        Log.Sink = (t, m) => { if (t == LogType.Error) errors.Add(m); };
        try
        {
            var go = new SceneObject("a");
            // Thrower is added before Probe, so its Update fails first and the Probe entry proves
            // that the loop carried on.
            go.AddComponent<Thrower>();
            go.AddComponent<Probe>();
            Runtime.Step(0.1f);
            Assert.Contains("p.Update", Probe.Journal);
            Assert.Contains(errors, e => e.Contains("Update of a (Thrower)"));
        }
        finally { Log.Sink = null; }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    // ---- routines, on a fixed clock ------------------------------------------------------

    public static IEnumerable<object[]> Waits() => new[]
    {
        // what is yielded, frame times, the frame (1-based) in which the routine resumes
        new object[] { "null", new[] { 0.1f, 0.1f, 0.1f }, 1 },
        new object[] { "seconds:0", new[] { 0.1f, 0.1f, 0.1f }, 1 },
        new object[] { "seconds:0.25", new[] { 0.1f, 0.1f, 0.1f, 0.1f }, 3 },
        new object[] { "seconds:0.2", new[] { 0.5f, 0.1f }, 1 },
        new object[] { "frames:3", new[] { 0.1f, 0.1f, 0.1f, 0.1f }, 3 },
        new object[] { "realtime:0.15", new[] { 0.1f, 0.1f, 0.1f }, 2 },
        new object[] { "endofframe", new[] { 0.1f, 0.1f }, 0 },
    };

    /// <summary>
    /// The frame is the first in which the summed time reaches the wait: 0.25 s at 0.1 s per frame
    /// gives 0.1, 0.2, 0.3, thus frame 3. A single 0.5 s frame already covers 0.2 s. A resumeFrame
    /// of 0 marks the end-of-frame case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void RoutineResumesInTheExpectedFrame(string wait, float[] frames, int resumeFrame)
    {
        var host = new SceneObject("r").AddComponent<Runner>();
        // Stays at -1 if the routine does not resume, which makes the final comparison fail.
        int resumedAt = -1;
        IEnumerator Body()
        {
            yield return Make(wait);
            resumedAt = Time.frameCount;
        }
        host.StartRoutine(Body());
        foreach (var dt in frames)
        {
            if (resumedAt >= 0) break;
            Runtime.Step(dt);
        }
        // End-of-frame waits resume inside the first frame that follows the start.
        Assert.Equal(resumeFrame == 0 ? 1 : resumeFrame, resumedAt);
    }

    /// <summary>
    /// Turns "kind:amount" into the object to yield. Parsing is culture-invariant so that "0.25"
    /// reads the same on each machine. Unlisted kinds become an end-of-frame wait, so a new kind
    /// needs its own arm.
    /// </summary>
    private static object? Make(string wait)
    {
        var parts = wait.Split(':');
        return parts[0] switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            "realtime" => new WaitForSecondsRealtime(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            "frames" => new WaitFrames(int.Parse(parts[1])),
            _ => WaitForEndOfFrame.Instance,
        };
    }

    [Fact]
    public void TimeScaleSlowsGameTimeButNotRealTimeWaits()
    {
        var host = new SceneObject("r").AddComponent<Runner>();
        Time.timeScale = 0.5f;
        bool game = false, real = false;
        IEnumerator G() { yield return new WaitForSeconds(0.2f); game = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.2f); real = true; }
        host.StartRoutine(G());
        host.StartRoutine(R());
        // At half speed this step adds 0.1 s of game time but 0.2 s of real time, so the real-time
        // wait alone is over. The second step brings game time to 0.2 s.
        Runtime.Step(0.2f);
        Assert.True(real);
        Assert.False(game);
        Runtime.Step(0.2f);
        Assert.True(game);
        Assert.Equal(0.4f, Time.unscaledTime, 3);
        Assert.Equal(0.2f, Time.time, 3);
    }

    [Fact]
    public void StoppedAndDeactivatedRoutinesNeverResume()
    {
        var go = new SceneObject("r");
        var host = go.AddComponent<Runner>();
        int a = 0, b = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ra = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        // StartRoutine runs the body up to its first yield at once, so both counters are 1 before
        // any Step.
        Assert.Equal(1, a);
        host.StopRoutine(ra);
        Runtime.Step(0.1f);
        Assert.Equal(1, a);
        Assert.Equal(2, b);
        // Deactivating the object ends its routines for good: activating it again does not
        // continue them, and b stays at 2.
        go.SetActive(false);
        go.SetActive(true);
        Runtime.Step(0.1f);
        Assert.Equal(2, b);
        Assert.True(ra.IsDone);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnotherRoutine()
    {
        var host = new SceneObject("r").AddComponent<Runner>();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        // Yielding an iterator runs it as a nested routine, and Outer goes on once Inner has
        // ended. Waiter instead yields the handle of a routine that is already running.
        IEnumerator Outer() { yield return Inner(); order.Add("outer"); }
        var first = host.StartRoutine(Outer());
        IEnumerator Waiter() { yield return first; order.Add("waiter"); }
        host.StartRoutine(Waiter());
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(new[] { "inner1", "inner2", "outer", "waiter" }, order);
    }
}
