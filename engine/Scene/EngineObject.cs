namespace Engine;

/// <summary>
/// Base of everything that lives in the scene: objects and their components. Destruction is deferred to
/// the end of the frame; from then on the object reads as gone (<see cref="IsAlive"/> false, and false
/// when tested as a boolean), even though C# references to it remain.
/// </summary>
[ScriptExport]
public abstract class EngineObject
{
    private static int nextId;
    private readonly int instanceId = Interlocked.Increment(ref nextId);
    private string objectName = "";

    internal bool destroyed;
    internal float destroyAt = -1f;

    public string name { get => objectName; set => objectName = value ?? ""; }

    public bool IsAlive => !destroyed;

    public int GetInstanceID() => instanceId;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public static bool IsNull(EngineObject? o) => o is null || o.destroyed;

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.World.ScheduleDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.World.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { SceneObject s => s, Component c => c.gameObject, _ => null };
        if (go is null || go.destroyed) return;
        go.transform.root.gameObject.MoveToScene(Runtime.World.Persistent);
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = Cloner.Instantiate(original, parent, false);
        var t = clone switch { SceneObject s => s.transform, Component c => c.transform, _ => null };
        if (t != null) { t.position = position; t.rotation = rotation; }
        return clone;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
