/*
 * Fronts the command controller and a static table of managers keyed by name, and adds the
 * application singleton that starts the game. StartUp sends the start-up message, whose command
 * creates the managers; other code then fetches them with GetManager. A world reset empties the
 * manager table and drops the AppFacade instance, so the next use of Instance builds a new one,
 * which registers the start-up command again.
 */
using Engine;

namespace LuaFramework;

/// <summary>The command registry and the manager registry (managers are components of "GameManager").</summary>
public class Facade
{
    protected IController? m_controller;
    private static SceneObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers;

    static Facade()
    {
        m_Managers = new Dictionary<string, object>(StringComparer.Ordinal);
        // The managers are components of the world being dropped: a fresh world starts without them.
        Runtime.WorldReset += ClearRegistry;
    }

    protected Facade() { InitFramework(); }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    public SceneObject? AppGameManager
    {
        get
        {
            // A destroyed object counts as null here, so the cached one is looked up again by name
            // once it is gone.
            if (EngineObject.IsNull(m_GameManager)) m_GameManager = SceneObject.Find("GameManager");
            return m_GameManager;
        }
    }

    public void AddManager(string typeName, object obj)
    {
        // The first object under a name wins; a later one is ignored without an error.
        if (!m_Managers.ContainsKey(typeName)) m_Managers.Add(typeName, obj);
    }

    /// <summary>
    /// Returns the live manager already stored under the name, or adds a T to the "GameManager"
    /// object and stores that. If the name holds a live manager of another type, the cast throws.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            if (!IsSpent(existing)) return (T)existing;
            // A destroyed or closed manager is of no use to anyone: it is replaced, not handed out again.
            if (existing is Component old && !EngineObject.IsNull(old)) EngineObject.Destroy(old);
            m_Managers.Remove(typeName);
        }
        var host = AppGameManager ?? throw new InvalidOperationException("the scene has no object named \"GameManager\"");
        // The component is stored only after AddComponent returns, so code that runs during the
        // add cannot find it by name yet.
        var c = host.AddComponent<T>();
        m_Managers.Add(typeName, c);
        return c;
    }

    /// <summary>
    /// An engine object is spent once destroyed; a LuaManager is also spent once closed, even while
    /// its component still exists.
    /// </summary>
    private static bool IsSpent(object manager) =>
        (manager is EngineObject o && EngineObject.IsNull(o)) || (manager is LuaManager lua && lua.isClose());

    /// <summary>
    /// Gives null both for an unknown name and for a manager of another type.
    /// </summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var m) ? m as T : null;

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component c) EngineObject.Destroy(c);
        m_Managers.Remove(typeName);
    }

    /// <summary>
    /// Forgets the managers without destroying them, since the world that owns them is being
    /// dropped.
    /// </summary>
    private static void ClearRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}

public class AppFacade : Facade
{
    private static AppFacade? _instance;
    private bool isRunGame;

    public AppFacade() : base() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        // The base call must come first, because it sets the m_controller that RegisterCommand
        // uses.
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Reports step "1", runs the start-up command once, then removes it so a repeat creates nothing.</summary>
    public void StartUp()
    {
        isRunGame = true;
        VX.Core.CustomDebug.Log("[start] SDK ready, start-up step 1");
        StartUpHooks.ReportStep?.Invoke("1", "");
        // The command runs to its end inside this call, so removing it on the next line cannot cut
        // it short.
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    public bool IsRunGame() => isRunGame;

    static AppFacade() => Runtime.WorldReset += () => _instance = null;
}

public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
}
