/*
 * Ties a node's name, active flag, component list and transform together, and reports changes that
 * matter to behaviours to `Runtime.World`. A new object registers itself as a root of the active
 * scene, so the world must exist before the first one is constructed. The hierarchy lives in the
 * transforms: parent, children and scene are reached through `transformField`, and the searches
 * here walk those links. Adding a component or switching activity ends in a call to the world,
 * which runs the life-cycle hooks.
 */
namespace Engine;

/// <summary>A named node of the scene: it has a transform, components and children.</summary>
[ScriptExport]
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Holds the transform too, put in first by the constructor. Lookups return the first match in
    /// this order.
    /// </summary>
    internal readonly List<Component> components = new();
    internal Transform transformField = null!;
    internal Scene? sceneField;
    private bool activeSelfField = true;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, null) { }

    /// <summary>Creates an object whose transform is of the given type (a RectTransform for UI nodes).</summary>
    public SceneObject(string name, Type? transformType)
    {
        this.name = name;
        var t = transformType == null ? new Transform() : (Transform)Activator.CreateInstance(transformType)!;
        t.Attach(this);
        transformField = t;
        components.Add(t);
        sceneField = Runtime.World.Active;
        sceneField.roots.Add(this);
    }

    public Transform transform => transformField;
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>
    /// Read from the topmost ancestor, so moving a root to another scene moves its descendants
    /// without touching their own `sceneField`.
    /// </summary>
    public Scene scene => transform.root.gameObject.sceneField ?? Runtime.World.Active;
    public bool activeSelf => activeSelfField;
    /// <summary>
    /// Recurses up to the root: a child whose own flag is true still reads false while any ancestor
    /// is switched off or destroyed.
    /// </summary>
    public bool activeInHierarchy => !destroyed && activeSelfField && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
    public SceneObject gameObject => this;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfField == value) return;
        // Effective activity is compared before and after the flag changes. Under an inactive
        // parent both are false, so only the flag is stored and no hooks run until the parent is
        // activated.
        bool wasActive = activeInHierarchy;
        activeSelfField = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.World.HierarchyActivationChanged(this, nowActive);
    }

    /// <summary>
    /// Sets the flag alone; the world is not told, so no behaviour is enabled or disabled by this
    /// call.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelfField = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        // An object has one transform, so asking for a transform type swaps the current one in
        // place, or returns it if it already is of that type.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(transformField)) return transformField;
            var nt = (Transform)Activator.CreateInstance(type)!;
            transformField.ReplaceWith(nt);
            return nt;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // Order matters: the world reads the component's object and may run Awake at once, and
        // Awake can already look the component up in the list.
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b) Runtime.World.ComponentAdded(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> AllComponents => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since its descendants are
        // inactive as well.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: one child's entire branch is searched before the next sibling.
        foreach (var child in transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        foreach (var c in o.components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in o.transform.children) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activity on the way up.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name or by a path such as "GameRoot/SDKManager" (a leading "/" anchors the
    /// first name at a root).
    /// </summary>
    public static SceneObject? Find(string path) => Runtime.World.Find(path);

    internal void MoveToScene(Scene target)
    {
        if (sceneField == target) return;
        // Does nothing for a child, which is not in a root list; line by line, only a parentless
        // object is moved between the lists.
        sceneField?.roots.Remove(this);
        sceneField = target;
        if (transform.parent == null) target.roots.Add(this);
    }

    public void SendMessage(string method, object? arg = null)
    {
        // Iterates over a copy because a handler may add or remove components; the destroyed check
        // skips those that an earlier handler destroyed.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) b.ReceiveMessage(method, arg);
    }
}
