/*
 * Drives the life cycle of behaviours: Awake, OnEnable, Start, the per-frame hooks, OnDisable and
 * OnDestroy. `Enable` and `Disable` keep the update lists, where a behaviour remembers its own
 * slot; disabling blanks the slot and `Compact` closes the gaps later. Starts, destroys and scene
 * loads are queued, and the matching Run methods carry them out when the frame loop calls them.
 * Behaviours must pass through `RunStarts` before `RunUpdates` will call them. Hooks may change
 * the scene while they run, so loops here use snapshots or fixed counts.
 */
namespace Engine;

/// <summary>All live objects, the update lists, routines and pending destroys of one run.</summary>
internal sealed class World
{
    public Scene Active;
    /// <summary>
    /// `LoadScene` destroys only the roots of `Active`, so objects in this scene outlive a load.
    /// </summary>
    public readonly Scene Persistent = new("DontDestroyOnLoad");
    /// <summary>
    /// Null entries are the slots of behaviours disabled since the last `Compact`.
    /// </summary>
    private readonly List<Behaviour?> updating = new();
    // The enabled behaviours that have a per-frame hook of their own, in the same order: a screen of
    // thousands of widgets that never tick costs the frame nothing for them.
    private readonly List<Behaviour?> ticking = new();
    /// <summary>
    /// One flag serves both lists, because a behaviour with a slot in `ticking` also has one in
    /// `updating`.
    /// </summary>
    private bool holes;
    private readonly List<Behaviour> pendingStart = new();
    public readonly List<Routine> Routines = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private string? sceneToLoad;
    /// <summary>
    /// Above zero while `RunUpdates` walks `ticking`; `Compact` then refuses to move entries.
    /// </summary>
    private int iterating;

    public World(string sceneName = "Boot") { Active = new Scene(sceneName); }

    // ---- life cycle -------------------------------------------------------------------------

    public void ComponentAdded(Behaviour b)
    {
        // On an inactive object even Awake waits; `Activate` runs it when the object is switched
        // on.
        if (!b.gameObject.activeInHierarchy) return;
        Wake(b);
        // Checked after Awake, which may have disabled or destroyed the behaviour.
        if (b.enabled && !b.destroyed) Enable(b);
    }

    private static void Wake(Behaviour b)
    {
        if (b.awoken) return;
        // Set before the call, so that Awake cannot run a second time if it triggers activation
        // itself, or if it throws.
        b.awoken = true;
        Call(b, "Awake", static x => x.Awake());
    }

    private void Enable(Behaviour b)
    {
        if (b.enabledInWorld || b.destroyed) return;
        b.enabledInWorld = true;
        b.updateSlot = updating.Count;
        updating.Add(b);
        if (Ticks(b.GetType()))
        {
            b.tickSlot = ticking.Count;
            ticking.Add(b);
        }
        // Disabling and re-enabling before the first Start can queue a behaviour twice;
        // `RunStarts` skips the second entry through `started`.
        if (!b.started) pendingStart.Add(b);
        // Called last: if OnEnable disables the behaviour again, `Disable` finds its slots already
        // recorded.
        Call(b, "OnEnable", static x => x.OnEnable());
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledInWorld) return;
        b.enabledInWorld = false;
        // The slot is blanked, not removed, because removal would shift later entries under a
        // running loop and make their stored slots wrong.
        if (b.updateSlot >= 0 && b.updateSlot < updating.Count && updating[b.updateSlot] == b) { updating[b.updateSlot] = null; holes = true; }
        b.updateSlot = -1;
        if (b.tickSlot >= 0 && b.tickSlot < ticking.Count && ticking[b.tickSlot] == b) ticking[b.tickSlot] = null;
        b.tickSlot = -1;
        Call(b, "OnDisable", static x => x.OnDisable());
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        Wake(b);
        if (b.enabled) Enable(b); else Disable(b);
    }

    public void HierarchyActivationChanged(SceneObject root, bool active)
    {
        if (active) Activate(root); else Deactivate(root);
    }

    private void Activate(SceneObject o)
    {
        // A child switched off by its own flag stays off, along with everything below it.
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components.ToArray())
        {
            if (c is not Behaviour b || b.destroyed) continue;
            Wake(b);
            // Awake, or a hook of an earlier component, may have switched the object off, so its
            // activity is read again for each behaviour.
            if (b.enabled && !b.destroyed && o.activeInHierarchy) Enable(b);
        }
        foreach (var child in o.transform.children.ToArray()) Activate(child.gameObject);
    }

    private void Deactivate(SceneObject o)
    {
        if (!o.activeSelf && o.activeInHierarchy) return;
        foreach (var c in o.components.ToArray())
        {
            if (c is not Behaviour b) continue;
            Disable(b);
            b.StopAllRoutines();
        }
        foreach (var child in o.transform.children.ToArray())
            if (child.gameObject.activeSelf) Deactivate(child.gameObject);
    }

    internal static void Call(Behaviour b, string hook, Action<Behaviour> action)
    {
        // An exception is logged and swallowed, so one failing hook does not keep the remaining
        // behaviours from running.
        try { action(b); }
        catch (Exception e) { Log.Error($"{hook} of {b.name} ({b.GetType().Name}) failed: {e}"); }
    }

    // ---- destroy ----------------------------------------------------------------------------

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        float at = Time.time + Math.Max(0f, delay);
        // A value of 0 or more means the object is already queued, and the earlier time wins.
        // Scheduled for 15 and asked again at time 11 with delay 1, it goes at 12.
        if (obj.destroyAt >= 0f) { obj.destroyAt = Math.Min(obj.destroyAt, at); return; }
        obj.destroyAt = at;
        pendingDestroy.Add(obj);
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        // Case order matters: Transform and Behaviour are components too, so they must be tested
        // before the general Component case.
        switch (obj)
        {
            case SceneObject go:
                // Runs before unlinking, so OnDestroy hooks can still reach the parent and the
                // scene.
                TearDown(go);
                var formerParent = go.transform.parentField;
                if (formerParent != null) formerParent.children.Remove(go.transform);
                else go.sceneField?.roots.Remove(go);
                go.transform.parentField = null;
                formerParent?.ChildrenChanged();
                break;
            case Transform t:
                Log.Error($"a transform cannot be destroyed on its own ({t.name}); destroy its object");
                break;
            case Behaviour b:
                Disable(b);
                b.StopAllRoutines();
                if (b.awoken) Call(b, "OnDestroy", static x => x.OnDestroy());
                b.destroyed = true;
                if (b.IsAttached) b.gameObject.components.Remove(b);
                break;
            case Component c:
                c.destroyed = true;
                if (c.IsAttached) c.gameObject.components.Remove(c);
                break;
            default:
                // Assets (textures, clips, texts) own no scene state; they just read as gone.
                obj.destroyed = true;
                if (obj is IDisposable d) d.Dispose();
                break;
        }
    }

    private void TearDown(SceneObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            // Everything on the object is disabled before the first OnDestroy, so all OnDisable
            // calls come before it.
            if (c is Behaviour b)
            {
                Disable(b);
                b.StopAllRoutines();
            }
        }
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.awoken && !b.destroyed) Call(b, "OnDestroy", static x => x.OnDestroy());
        // Children follow the parent's own OnDestroy hooks, which therefore still find them alive.
        foreach (var child in go.transform.children.ToArray()) TearDown(child.gameObject);
        // Marked only now, so that OnDestroy can still find the object's other components, as
        // lookups skip destroyed ones.
        foreach (var c in go.components) c.destroyed = true;
        go.destroyed = true;
    }

    // ---- frame --------------------------------------------------------------------------------

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        // Cleared before the loop: behaviours enabled during a Start are queued for the next call.
        pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.started || b.destroyed) continue;
            // Dropped without being marked started; `Enable` queues it again when it is switched
            // back on.
            if (!b.enabledInWorld) { continue; }
            b.started = true;
            Call(b, "Start", static x => x.Start());
        }
    }

    public void RunUpdates(UpdatePhase phase)
    {
        iterating++;
        // The count is fixed up front, so behaviours enabled during this pass are first considered
        // in the next one.
        int n = ticking.Count;
        for (int i = 0; i < n; i++)
        {
            var b = ticking[i];
            // Skips blanked slots and behaviours whose Start has not run yet.
            if (b == null || !b.enabledInWorld || !b.started) continue;
            try
            {
                switch (phase)
                {
                    case UpdatePhase.Update: b.Update(); break;
                    case UpdatePhase.LateUpdate: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{phase} of {b.name} ({b.GetType().Name}) failed: {e}");
            }
        }
        iterating--;
    }

    public void RunRoutines(bool endOfFrame)
    {
        if (Routines.Count == 0) return;
        var frame = Time.frameCount;
        // A snapshot, since a routine may start others; rented, as this runs twice every frame.
        int count = Routines.Count;
        // The rented array may be longer than asked for, so loops use `count`, not its length.
        var batch = System.Buffers.ArrayPool<Routine>.Shared.Rent(count);
        Routines.CopyTo(batch);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = batch[i];
                if (r.IsDone) continue;
                // The two passes split the routines: those waiting for the end of the frame
                // advance only in that pass, the others only in the normal pass once they are
                // ready.
                if (endOfFrame) { if (r.WaitsForEndOfFrame) r.Advance(); }
                else if (!r.WaitsForEndOfFrame && r.Ready(frame)) r.Advance();
            }
        }
        finally
        {
            // Without clearing, the shared pool would keep finished routines reachable.
            Array.Clear(batch, 0, count);
            System.Buffers.ArrayPool<Routine>.Shared.Return(batch);
        }
        Routines.RemoveAll(static r => r.IsDone);
    }

    public void RunDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        float now = Time.time;
        // The same `now` serves both filters, so the set copied out is exactly the set removed.
        // Removing before destroying lets OnDestroy hooks schedule more objects.
        var due = pendingDestroy.Where(o => o.destroyAt <= now).ToArray();
        if (due.Length == 0) return;
        pendingDestroy.RemoveAll(o => o.destroyAt <= now);
        // The reset marks the object as no longer queued. One destroyed directly in the meantime
        // is ignored by `DestroyNow`.
        foreach (var o in due) { o.destroyAt = -1f; DestroyNow(o); }
    }

    public void Compact()
    {
        // Only a frame that switched something off has gaps to close: a still world is not walked.
        if (iterating > 0 || !holes) return;
        holes = false;
        int w = 0;
        for (int r = 0; r < updating.Count; r++)
        {
            var b = updating[r];
            if (b == null || !b.enabledInWorld) continue;
            b.updateSlot = w;
            // Entries slide down in order, so update order is kept: [A, null, C] becomes [A, C],
            // and C's slot changes from 2 to 1.
            updating[w++] = b;
        }
        updating.RemoveRange(w, updating.Count - w);
        w = 0;
        for (int r = 0; r < ticking.Count; r++)
        {
            var b = ticking[r];
            if (b == null || !b.enabledInWorld) continue;
            b.tickSlot = w;
            ticking[w++] = b;
        }
        ticking.RemoveRange(w, ticking.Count - w);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> tickers = new();

    /// <summary>Whether a behaviour type has its own Update, LateUpdate or FixedUpdate (looked up once a type).</summary>
    internal static bool Ticks(Type type) => tickers.GetOrAdd(type, static t => Own(t, "Update") || Own(t, "LateUpdate") || Own(t, "FixedUpdate"));

    private static bool Own(Type t, string hook)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // an override, or a method of the same name that hides the hook, counts as its own (it is called)
        try { return t.GetMethod(hook, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour); }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }

    /// <summary>A snapshot of the behaviours that are enabled and active, in update order.</summary>
    public Behaviour[] EnabledBehaviours()
    {
        var result = new List<Behaviour>(updating.Count);
        foreach (var b in updating) if (b != null && b.enabledInWorld) result.Add(b);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="EnabledBehaviours"/> returns, for a caller that keeps its list.</summary>
    public void EnabledBehaviours(List<Behaviour> into)
    {
        into.Clear();
        foreach (var b in updating) if (b != null && b.enabledInWorld) into.Add(b);
    }

    public void Broadcast(Action<Behaviour> action, string hook)
    {
        // The copy lets callbacks enable or disable behaviours; the second check passes over those
        // switched off by an earlier callback.
        foreach (var b in updating.ToArray())
            if (b != null && b.enabledInWorld) Call(b, hook, action);
    }

    // ---- scenes and look-up -----------------------------------------------------------------

    public void RequestSceneLoad(string name) => sceneToLoad = name;

    public void RunSceneLoad()
    {
        if (sceneToLoad == null) return;
        var name = sceneToLoad;
        // Cleared first, so a request made while the new scene is being built is kept for the next
        // run.
        sceneToLoad = null;
        LoadScene(name);
    }

    public Scene LoadScene(string name)
    {
        var old = Active;
        foreach (var root in old.roots.ToArray()) DestroyNow(root);
        old.isLoaded = false;
        Scenes.RaiseUnloaded(old);
        // Must precede the builder: new objects register as roots of whatever scene is active when
        // they are constructed.
        Active = new Scene(name);
        Time.levelLoadTime = Time.timeAsDouble;
        var build = Scenes.Builder(name);
        if (build == null) Log.Warning($"scene {name} has no builder; it starts empty");
        else build(Active);
        Scenes.RaiseLoaded(Active);
        return Active;
    }

    public IEnumerable<SceneObject> AllRoots() =>
        Active.roots.Concat(Persistent.roots).Where(r => !r.destroyed).ToArray();

    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool anchored = path[0] == '/';
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // A path of slashes alone names nothing.
        if (parts.Length == 0) return null;
        foreach (var root in AllRoots())
        {
            // "/UI/Menu" matches only a root named UI, while "UI/Menu" also matches a UI at any
            // depth, searched depth first.
            var hit = anchored ? MatchFrom(root, parts) : Search(root, parts);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? Search(SceneObject o, string[] parts)
    {
        var m = MatchFrom(o, parts);
        if (m != null) return m;
        foreach (var c in o.transform.children)
        {
            var r = Search(c.gameObject, parts);
            if (r != null) return r;
        }
        return null;
    }

    private static SceneObject? MatchFrom(SceneObject o, string[] parts)
    {
        if (o.destroyed || o.name != parts[0]) return null;
        var t = o.transform;
        for (int i = 1; i < parts.Length; i++)
        {
            Transform? next = null;
            foreach (var c in t.children) if (!c.destroyed && c.gameObject.name == parts[i]) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        // Activity is tested at the end only; an inactive object anywhere on the path makes the
        // last one inactive too.
        return t.gameObject.activeInHierarchy ? t.gameObject : null;
    }
}

/// <summary>Which per-frame hook <see cref="World.RunUpdates"/> calls; the names are the hooks' own, as the log shows them.</summary>
internal enum UpdatePhase { Update, LateUpdate, FixedUpdate }
