/*
 * Calls the Lua frame functions of the assigned state from the engine's own frame callbacks.
 * Assigning luaState fetches the functions from the luainterop module table; Update, LateUpdate,
 * FixedUpdate and the end-of-frame routine then pass them to Run while the state is open. The
 * routine follows enabling and disabling, not the state.
 */
using System.Collections;
using Engine;

namespace LuaInterop;

/// <summary>
/// The per-frame driver: raises the scripts' update, late-update and fixed-update events and
/// resumes their waiting routines. A script error is logged with its traceback; the next frame runs.
/// </summary>
public sealed class LuaLooper : ScriptBehaviour
{
    LuaState? _state;
    LuaFunction? _update, _late, _fixed, _eof;
    Routine? _eofRoutine;

    public LuaState? luaState
    {
        get => _state;
        set
        {
            // Goes first because it also clears _state; the old functions are disposed before new
            // ones replace them.
            Release();
            _state = value;
            if (value == null) return;
            var b = value.GetTable("package.loaded.luainterop");
            if (b == null) return;
            _update = b.GetFunction("update");
            _late = b.GetFunction("lateupdate");
            _fixed = b.GetFunction("fixedupdate");
            _eof = b.GetFunction("endofframe");
            b.Dispose();
            // OnEnable starts no routine while there is no state, so an already enabled component
            // starts it here.
            if (_eofRoutine == null && isActiveAndEnabled) _eofRoutine = StartRoutine(EndOfFrames());
        }
    }

    protected override void OnEnable()
    {
        if (_eofRoutine == null && _state != null) _eofRoutine = StartRoutine(EndOfFrames());
    }

    protected override void OnDisable()
    {
        if (_eofRoutine != null) { StopRoutine(_eofRoutine); _eofRoutine = null; }
    }

    protected override void Update()
    {
        if (!Live()) return;
        // Drained before the script's update runs, and only while the state is open.
        _state!.DrainReleases();
        Run(_update, Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (!Live()) return;
        Run(_late);
    }

    protected override void FixedUpdate()
    {
        if (!Live()) return;
        Run(_fixed, Time.fixedDeltaTime);
    }

    IEnumerator EndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Live()) Run(_eof);
        }
    }

    protected override void OnDestroy() => Release();

    bool Live() => _state is { IsOpen: true };

    static void Run(LuaFunction? f, float a = 0, float b = 0)
    {
        // Only LuaException is caught; other exceptions pass to the caller. Callbacks given no
        // times receive 0, 0.
        if (f == null || !f.IsAlive) return;
        try { f.Call(a, b); }
        catch (LuaException e) { LuaState.LogError("[Lua] frame callback failed: " + e.Message); }
    }

    /// <summary>
    /// Leaves the end-of-frame routine running; Live() makes it idle until another state is set.
    /// </summary>
    void Release()
    {
        _update?.Dispose(); _late?.Dispose(); _fixed?.Dispose(); _eof?.Dispose();
        _update = _late = _fixed = _eof = null;
        _state = null;
    }
}
