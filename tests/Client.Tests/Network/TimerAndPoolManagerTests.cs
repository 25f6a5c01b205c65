/*
 * Checks the timer manager and the named and typed pools of ObjectPoolManager in an engine world
 * that is stepped by hand. Timer time moves only through Runtime.Step, so four steps of 0.25 s
 * make one interval and no test waits for the clock. Both test classes build their manager in a
 * freshly reset world and reset it again in Dispose. A LogCapture held for the whole test lets
 * them check refusals and failures that show up as log lines.
 */
using Engine;
using LuaFramework;

namespace Client.Tests.Network;

/// <summary>
/// A timer target whose calls can be counted. The count goes up before OnTick runs, so a tick that
/// throws is counted too.
/// </summary>
public sealed class Ticker : ScriptBehaviour, ITimerBehaviour
{
    public int Calls;
    public Action? OnTick;

    public void TimerUpdate()
    {
        Calls++;
        OnTick?.Invoke();
    }
}

/// <summary>
/// Does not implement ITimerBehaviour, so a timer record that points at it has nothing to call.
/// </summary>
public sealed class Inert : ScriptBehaviour { }

[Collection("world")]
public sealed class TimerManagerTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TimerManager timers;
    private readonly SceneObject host;

    public TimerManagerTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "net-timer-" + Environment.ProcessId));
        host = new SceneObject("targets");
        timers = new SceneObject("GameManager").AddComponent<TimerManager>();
    }

    public void Dispose()
    {
        Runtime.Reset();
        log.Dispose();
    }

    private TimerInfo Add(string name, EngineObject target)
    {
        var info = new TimerInfo(name, target);
        timers.AddTimerEvent(info);
        return info;
    }

    [Fact]
    public void TicksOncePerSecondStartingAtOnceAndSkipsStoppedDeletedAndForeignTargets()
    {
        var live = host.AddComponent<Ticker>();
        var paused = host.AddComponent<Ticker>();
        var removed = host.AddComponent<Ticker>();
        var failing = host.AddComponent<Ticker>();
        failing.OnTick = () => throw new InvalidOperationException("tick failed");
        var a = Add("live", live);
        var p = Add("paused", paused);
        var r = Add("removed", removed);
        var f = Add("failing", failing);
        var foreign = Add("foreign", host.AddComponent<Inert>());
        timers.AddTimerEvent(a); // already held: not added twice
        timers.StopTimerEvent(p);

        Runtime.Step(0.25f);          // Start: the first run happens at once
        Assert.Equal(1, live.Calls);
        timers.RemoveTimerEvent(r);
        // The first step ticked at once and these eight add 2 s, so a live target reaches 1 + 2 =
        // 3 calls. Had the repeated AddTimerEvent been accepted, it would show 6.
        for (int i = 0; i < 8; i++) Runtime.Step(0.25f);   // two more seconds
        Assert.Equal(3, live.Calls);
        Assert.Equal(3, a.tick);
        Assert.Equal(0, paused.Calls);
        Assert.Equal(1, removed.Calls);
        Assert.True(r.delete);
        Assert.Equal(3, failing.Calls);  // a failing target keeps its turn and others keep theirs
        Assert.True(log.Has(LogType.Error, "tick failed"));
        Assert.Equal(0, foreign.tick);

        // Ticks missed while stopped are not made up: after one more second the resumed target has
        // 1 call, not 4.
        timers.ResumeTimerEvent(p);
        timers.RemoveTimerEvent(r);   // no longer held: nothing happens
        for (int i = 0; i < 4; i++) Runtime.Step(0.25f);
        Assert.Equal(1, paused.Calls);
        Assert.Equal(4, live.Calls);

        timers.StopTimer();
        for (int i = 0; i < 8; i++) Runtime.Step(0.25f);
        Assert.Equal(4, live.Calls);
    }

    [Fact]
    public void TargetMayAddAndRemoveRecordsWhileTicking()
    {
        var first = host.AddComponent<Ticker>();
        var second = host.AddComponent<Ticker>();
        TimerInfo? added = null;
        TimerInfo? mine = null;
        first.OnTick = () =>
        {
            if (added == null) added = Add("second", second);
            timers.RemoveTimerEvent(mine!);
        };
        // The record is assigned before the first step, so it is set by the time the callback
        // reads it.
        mine = Add("first", first);
        for (int i = 0; i < 5; i++) Runtime.Step(0.25f); // the first tick, then one more after a second
        Assert.Equal(1, first.Calls);
        // The record added during the first pass is ticked in that same pass and again a second
        // later, hence 2.
        Assert.Equal(2, second.Calls);
    }
}

[Collection("world")]
public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly ObjectPoolManager pools;

    public ObjectPoolManagerTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "net-pool-" + Environment.ProcessId));
        pools = new SceneObject("GameManager").AddComponent<ObjectPoolManager>();
    }

    public void Dispose()
    {
        Runtime.Reset();
        log.Dispose();
    }

    [Fact]
    public void SceneObjectPoolGrowsToItsMaximumAndRefusesWhatItDoesNotExpect()
    {
        var prefab = new SceneObject("bullet");
        // Two objects are made up front and the third on demand. The fourth Get finds the maximum
        // of 3 reached and returns null with a warning.
        var pool = pools.CreatePool("bullets", 2, 3, prefab);
        Assert.Same(pool, pools.GetPool("bullets"));
        var root = SceneObject.Find("ObjectPool");
        Assert.NotNull(root);
        Assert.Equal(2, root!.transform.childCount);

        var got = new[] { pools.Get("bullets"), pools.Get("bullets"), pools.Get("bullets") };
        Assert.All(got, g => Assert.True(g!.activeSelf));
        Assert.Equal(3, got.Distinct().Count());
        Assert.Equal("bullet(Clone)", got[0]!.name);
        Assert.Null(pools.Get("bullets"));
        Assert.True(log.Has(LogType.Warning, "No object available in pool. Consider setting fixedSize to false.: bullets"));

        // The first release switches the object off and makes it the one available. Releasing it
        // again, or releasing an object the pool did not make, must leave the count at 1.
        pools.Release("bullets", got[1]!);
        Assert.False(got[1]!.activeSelf);
        pools.Release("bullets", got[1]!);
        Assert.True(log.Has(LogType.Error, "already released to pool"));
        Assert.Equal(1, pool.AvailableCount);
        pools.Release("bullets", new SceneObject("stranger"));
        Assert.Equal(1, pool.AvailableCount);
        Assert.Same(got[1], pools.Get("bullets"));

        // An unknown pool name does not throw: Get logs an error and returns null, while Release
        // logs a warning.
        Assert.Null(pools.Get("nope"));
        Assert.True(log.Has(LogType.Error, "Invalid pool name specified: nope"));
        pools.Release("nope", got[0]!);
        Assert.True(log.Has(LogType.Warning, "No pool available with name: nope"));
        Assert.Null(pools.GetPool("nope"));
    }

    [Fact]
    public void TypedPoolsAreKeptByType()
    {
        // The hooks leave a trace in the list: release empties it and get adds 1, so { 5 } comes
        // back as { 1 }. Before anything is released, the manager's Get returns null and creates
        // no list.
        var lists = pools.CreatePool<List<int>>(l => l.Add(1), l => l.Clear());
        Assert.Same(lists, pools.GetPool<List<int>>());
        Assert.Null(pools.GetPool<string>());
        Assert.Null(pools.Get<List<int>>());
        var a = new List<int> { 5 };
        pools.Release(a);
        pools.Release(a);
        Assert.Equal(1, lists.countInactive);
        Assert.Same(a, pools.Get<List<int>>());
        Assert.Equal(new[] { 1 }, a);
    }
}
