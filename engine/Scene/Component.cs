namespace Engine;

/// <summary>A part attached to a scene object.</summary>
[ScriptExport]
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    public SceneObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal virtual void Attach(SceneObject o)
    {
        owner = o;
        name = o.name;
    }

    internal bool IsAttached => owner != null;

    /// <summary>Attaches a copied component without waking it (the copy is woken as a whole later).</summary>
    internal void AttachSilently(SceneObject o)
    {
        owner = o;
        o.components.Add(this);
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called on a fresh copy made by Instantiate, after its fields were copied and references remapped.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }
}
