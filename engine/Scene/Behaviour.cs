using System.Collections;

namespace Engine;

/// <summary>
/// A component with a life cycle. When added to an active object it is woken at once (Awake, then OnEnable
/// if enabled); Start runs before its first Update; OnDisable and OnDestroy run when it is switched off or
/// destroyed. An exception thrown by any hook is logged and never stops the frame.
/// </summary>
[ScriptExport]
public abstract class Behaviour : Component
{
    private bool enabledField = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledInWorld;
    internal int updateSlot = -1;
    internal int tickSlot = -1;
    internal readonly List<Routine> routines = new();

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (IsAttached && !destroyed) Runtime.World.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledField && !destroyed && IsAttached && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Named message delivery (SendMessage); the default ignores every name.</summary>
    protected internal virtual void ReceiveMessage(string method, object? arg) { }

    /// <summary>
    /// Starts a routine; it runs at once up to its first yield. Routines stop when the object is deactivated
    /// or destroyed, not when the component is merely disabled.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (destroyed || !IsAttached || !gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: {name} ({GetType().Name}) is inactive");
            r.Finish();
            return r;
        }
        routines.Add(r);
        Runtime.World.Routines.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Finish();
        routines.Clear();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Routine Invoke(Action action, float delay)
    {
        return StartRoutine(InvokeRoutine(action, delay));
    }

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>A plain script component (the common base of the host's components).</summary>
[ScriptExport]
public abstract class ScriptBehaviour : Behaviour { }
