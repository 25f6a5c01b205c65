/*
 * Steps Lua scripts through the engine's frame loop and checks what event listeners and coroutines
 * have done after a given number of frames. DriverFixture resets the runtime, starts a LuaState
 * and hands it to a LuaLooper on a scene object. Each test loads a script, calls Frames and reads
 * the script's globals back. The error hook is static, so the fixture swaps in its own list and
 * Dispose puts the earlier hook back; two live fixtures would overwrite each other's hook.
 */
using Engine;
using LuaInterop;

namespace Lua.Tests;

/// <summary>The frame driver on a real scene object, stepped by the engine's frame loop.</summary>
public sealed class DriverFixture : IDisposable
{
    public readonly LuaState State;
    public readonly List<string> Errors = new();
    readonly Action<string> _oldLog;

    /// <summary>
    /// The hook is replaced before the state is created, so errors logged while it starts also land
    /// in Errors.
    /// </summary>
    public DriverFixture()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "luadriver-" + Environment.ProcessId));
        _oldLog = LuaState.LogError;
        LuaState.LogError = Errors.Add;
        State = new LuaState();
        State.Start();
        var go = new SceneObject("Lua");
        go.AddComponent<LuaLooper>().luaState = State;
    }

    public void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) Runtime.Step(dt); }

    public object? Get(string name) => State.GetGlobal(name);

    public void Dispose()
    {
        LuaState.LogError = _oldLog;
        State.Dispose();
    }
}

public class FrameDriverTests
{
    [Fact]
    public void BrokenListenerIsLoggedWithTracebackAndFramesGoOn()
    {
        using var d = new DriverFixture();
        d.State.DoString("""
            n, late, fixed = 0, 0, 0
            UpdateBeat:Add(function() local t = nil; return t.boom end)
            UpdateBeat:Add(function(dt) n = n + 1 end)
            LateUpdateBeat:Add(function() late = late + 1 end)
            FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
            """);
        // The broken listener comes first, so n reaching 3 shows that its error stops neither the
        // listeners after it nor the later events. It fails once per frame, hence three logged
        // errors.
        d.Frames(3);
        Assert.Equal(3.0, d.Get("n"));
        Assert.Equal(3.0, d.Get("late"));
        // Fixed updates keep their own time step, so only a lower bound is asserted.
        Assert.True((double)d.Get("fixed")! >= 3);
        Assert.Equal(3, d.Errors.Count);
        Assert.Contains("attempt to index", d.Errors[0]);
        Assert.Contains("stack traceback:", d.Errors[0]);
    }

    [Fact]
    public void ListenersAddedOrRemovedDuringAnEventTakeEffectNextFrame()
    {
        using var d = new DriverFixture();
        d.State.DoString("""
            log = ''
            local function b() log = log .. 'b' end
            local function a() log = log .. 'a'; UpdateBeat:Remove(a); UpdateBeat:Add(b) end
            UpdateBeat:Add(a)
            """);
        d.Frames(3);
        // Frame one runs only a, which swaps itself for b; b then runs in frames two and three. If
        // the addition counted at once, b would run in frame one too and give "abbb".
        Assert.Equal("abb", d.Get("log"));
    }

    [Fact]
    public void WaitingRoutinesResumeOnTheirConditions()
    {
        using var d = new DriverFixture();
        var gate = new Gate();
        d.State.SetGlobal("gate", gate);
        d.State.DoString("""
            trace = {}
            local function mark(s) trace[#trace + 1] = s end
            coroutine.start(function() coroutine.wait(0.25) mark('secs') end)
            coroutine.start(function() coroutine.step(2) mark('frames') end)
            coroutine.start(function() coroutine.www(gate) mark('www') end)
            coroutine.start(function() coroutine.waitforendofframe() mark('eof') end)
            coroutine.start(function() coroutine.step(1) error('routine broke') end)
            """);
        d.Frames(1);
        Assert.Equal("eof", Trace(d));
        d.Frames(1);
        Assert.Equal("eof,frames", Trace(d));
        // Two frames make 0.2 s and four make 0.4 s, so the 0.25 s wait ends between these two
        // checks. The www routine stays parked while the gate is closed, however many frames pass.
        d.Frames(2);
        Assert.Equal("eof,frames,secs", Trace(d));
        gate.Open = true;
        d.Frames(1);
        Assert.Equal("eof,frames,secs,www", Trace(d));
        Assert.True(d.Errors.Any(e => e.Contains("routine broke") && e.Contains("stack traceback:")), string.Join("|", d.Errors));
    }

    static string Trace(DriverFixture d) => (string)d.State.DoString("return table.concat(trace, ',')")[0]!;

    sealed class Gate : IWaitable
    {
        public bool Open;
        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void WaitingOutsideARoutineIsAnError()
    {
        using var d = new DriverFixture();
        // The chunk itself runs outside coroutine.start, so there is no routine to suspend and
        // wait has to raise.
        var e = Assert.Throws<LuaException>(() => d.State.DoString("coroutine.wait(1)"));
        Assert.Contains("outside a coroutine", e.LuaMessage);
    }
}
