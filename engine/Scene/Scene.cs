namespace Engine;

/// <summary>A set of root objects loaded together.</summary>
[ScriptExport]
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;
    internal Scene(string name) { this.name = name; }
    public SceneObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();
    public override string ToString() => name;
}

/// <summary>Scene loading: scenes are built by code registered under a name.</summary>
[ScriptExport]
public static class Scenes
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static Scene Active => Runtime.World.Active;

    public static void Register(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>
    /// Replaces the active scene: every object not kept across loads is destroyed, then the named scene's
    /// builder runs. Loading happens at the end of the current frame, as a real engine does.
    /// </summary>
    public static void Load(string name) => Runtime.World.RequestSceneLoad(name);

    /// <summary>Loads at once; for start-up and tests.</summary>
    public static Scene LoadNow(string name) => Runtime.World.LoadScene(name);

    internal static Action<Scene>? Builder(string name) => builders.TryGetValue(name, out var b) ? b : null;
    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    internal static void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);
    internal static void ClearEvents() { sceneLoaded = null; sceneUnloaded = null; }
}
