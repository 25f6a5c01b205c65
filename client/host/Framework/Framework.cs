/*
 * Carries the application from its start-up message to a set of registered managers.
 * AppFacade.StartUp sends a message through the Controller, which creates StartUpCommand; that
 * checks the environment, registers the socket command and adds the managers as components of the
 * "GameManager" object. Components derived from Base later fetch managers by name, and socket
 * messages pass through SocketCommand to the scripts. StartUpHooks holds the calls to neighbouring
 * code as replaceable delegates. A world reset clears the manager table, while the controller and
 * facade singletons stay until ResetForTests drops them.
 */
using Engine;

namespace LuaFramework;

public interface IMessage
{
    string Name { get; }
    /// <summary>
    /// One message object is passed to the views in turn, so a view sees a Body or Type changed by
    /// the view before it.
    /// </summary>
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

public class Message : IMessage
{
    protected string m_name;
    protected string? m_type;
    protected object? m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object? body) : this(name, body, null) { }
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;
    public virtual object? Body { get => m_body; set => m_body = value; }
    public virtual string? Type { get => m_type; set => m_type = value; }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString()) + "\nType:" + (Type ?? "null");
}

/// <summary>Maps command names to command classes, and views to the message names they listen to.</summary>
public class Controller : IController
{
    /// <summary>
    /// Both maps are set by InitializeController, which the constructor calls; an override has to
    /// fill them, or the first lookup fails on null.
    /// </summary>
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    /// <summary>
    /// Read outside the lock in Instance, so it is volatile: a thread that sees a non-null
    /// reference also sees the finished object behind it.
    /// </summary>
    protected static volatile IController? m_instance;
    protected readonly object m_syncRoot;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                // Entered only when no instance was seen; the ??= inside repeats the test, so
                // threads that arrive together share one controller.
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Reference comparison keeps a view's own Equals and GetHashCode out of the lookup, so
        // each view object has its own list.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// A command takes precedence: when the name is bound to one, views listening to the same name
    /// are not called. With neither a command nor a listening view, the message is dropped without
    /// an error.
    /// </summary>
    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        // The lock covers the lookup alone. Handlers run after it is released, so a slow one does
        // not hold up other threads, and one that registers a view does not disturb the loop over
        // the map.
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(note.Name, out commandType))
            {
                views = new List<IView>();
                foreach (var pair in m_viewCmdMap)
                    if (pair.Value.Contains(note.Name)) views.Add(pair.Key);
            }
        }
        if (commandType != null)
        {
            // The instance lives for this one message. CreateInstance needs a public parameterless
            // constructor, and a type that does not implement ICommand is skipped.
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(note);
        }
        if (views != null)
            foreach (var v in views) v.OnMessage(note);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        // The indexer overwrites, so the latest class registered for a name is the one that runs.
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                list = new List<string>();
                m_viewCmdMap[view] = list;
            }
            // Each name is kept once per view, so a view that registers "A" twice still gets
            // message "A" once, and one removal is enough to stop it.
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    /// <summary>
    /// A view that was never registered is ignored. The view's list stays in the map when its last
    /// name goes, and an empty list matches no message.
    /// </summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames) list.Remove(name);
        }
    }

    /// <summary>Drops the singleton; tests start each case from a fresh registry.</summary>
    internal static void ResetForTests()
    {
        // Takes the same lock as Instance, so the reset cannot fall in the middle of a creation.
        lock (m_staticSyncRoot) m_instance = null;
    }
}

public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>The command registry and the manager registry (managers are components of "GameManager").</summary>
public class Facade
{
    protected IController? m_controller;
    private static SceneObject? m_GameManager;
    /// <summary>
    /// Static, so facades share one table; keys are compared ordinally, which makes names
    /// case-sensitive.
    /// </summary>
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
        // Runs from the constructor, so the forwarding methods below can rely on m_controller
        // being set. The facade keeps this controller even if the singleton is dropped later.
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

    /// <summary>
    /// Delivery is synchronous: the handlers have finished when this returns, and an exception from
    /// one of them reaches the caller.
    /// </summary>
    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    public SceneObject? AppGameManager
    {
        get
        {
            // The cached object is used while it is alive; once it is destroyed, or after
            // ClearRegistry, the scene is searched by name again.
            if (EngineObject.IsNull(m_GameManager)) m_GameManager = SceneObject.Find("GameManager");
            return m_GameManager;
        }
    }

    /// <summary>
    /// Stores an object made elsewhere and keeps the existing entry if the name is taken. Unlike
    /// the generic overload, it does not check whether that entry is spent.
    /// </summary>
    public void AddManager(string typeName, object obj)
    {
        if (!m_Managers.ContainsKey(typeName)) m_Managers.Add(typeName, obj);
    }

    /// <summary>
    /// Safe to repeat for a name: a usable manager is returned as it is, and only a missing or
    /// spent one leads to a new component.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            // The name decides, not the type: asking for a different T under a name in use throws
            // InvalidCastException.
            if (!IsSpent(existing)) return (T)existing;
            // A destroyed or closed manager is of no use to anyone: it is replaced, not handed out again.
            if (existing is Component old && !EngineObject.IsNull(old)) EngineObject.Destroy(old);
            m_Managers.Remove(typeName);
        }
        // Reached after a spent entry was removed, so when this throws the name is left
        // unregistered.
        var host = AppGameManager ?? throw new InvalidOperationException("the scene has no object named \"GameManager\"");
        var c = host.AddComponent<T>();
        // Registered after the component exists, so a failed AddComponent leaves no entry behind.
        m_Managers.Add(typeName, c);
        return c;
    }

    /// <summary>
    /// Two cases count as spent: an engine object that has been destroyed, and a LuaManager that
    /// reports itself closed. For the second the component may still exist, which is why AddManager
    /// destroys it before replacing it.
    /// </summary>
    private static bool IsSpent(object manager) =>
        (manager is EngineObject o && EngineObject.IsNull(o)) || (manager is LuaManager lua && lua.isClose());

    /// <summary>
    /// The as cast turns a type mismatch into null, so a null result does not prove that the name
    /// is free.
    /// </summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var m) ? m as T : null;

    /// <summary>
    /// Destroys the manager only if it is a component; another kind of object is just dropped from
    /// the table. An unknown name does nothing.
    /// </summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component c) EngineObject.Destroy(c);
        m_Managers.Remove(typeName);
    }

    internal static void ResetRegistryForTests() => ClearRegistry();

    /// <summary>
    /// Drops references only and destroys nothing. The cached "GameManager" object goes too, so the
    /// next AddManager searches the new scene.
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
        // Must run before RegisterCommand, which needs the controller that the base method sets.
        // Both run from the base constructor, before the body of AppFacade's own.
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Reports step "1", runs the start-up command once, then removes it so a repeat creates nothing.</summary>
    public void StartUp()
    {
        // Set before the message is sent, so code run by the start-up command already sees
        // IsRunGame() return true.
        isRunGame = true;
        VX.Core.CustomDebug.Log("[start] SDK ready, start-up step 1");
        StartUpHooks.ReportStep?.Invoke("1", "");
        SendMessageCommand(NotiConst.START_UP);
        // StartUpCommand has finished by now. A later StartUp still reports its step, but its
        // message finds no command.
        RemoveMultiCommand(NotiConst.START_UP);
    }

    public bool IsRunGame() => isRunGame;

    /// <summary>
    /// Drops all three pieces together: an AppFacade holds on to its controller, so resetting the
    /// controller alone would leave the old facade using the old one.
    /// </summary>
    internal static void ResetForTests()
    {
        _instance = null;
        Controller.ResetForTests();
        ResetRegistryForTests();
    }
}

public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
}

/// <summary>
/// The calls the start-up spine makes into its neighbours (step reports, the environment check, the Lua
/// gateway), in one place so tests can observe or replace them. Null disables a call.
/// </summary>
public static class StartUpHooks
{
    /// <summary>Reports a start-up step (step code, server id) to the report server.</summary>
    public static Action<string, string>? ReportStep = DefaultReportStep;
    /// <summary>The environment check the start-up command runs first; true when unset.</summary>
    public static Func<bool>? CheckEnvironment = Util.CheckEnvironment;
    /// <summary>Calls a Lua global by dotted name with arguments; returns its first result.</summary>
    public static Func<string, object?[], object?>? CallLua = DefaultCallLua;

    /// <summary>
    /// The address is read from PathManager at each call, so a report goes to the address in force
    /// at that moment.
    /// </summary>
    public static void DefaultReportStep(string step, string serverId) =>
        SDKNetWork.UserLogReportStep(step, serverId, VX.Core.PathManager.SENDAddress);

    public static object? DefaultCallLua(string name, object?[] args) => Util.CallMethod(name, args);

    /// <summary>Back to the real neighbours (tests).</summary>
    public static void Restore()
    {
        ReportStep = DefaultReportStep;
        CheckEnvironment = Util.CheckEnvironment;
        CallLua = DefaultCallLua;
    }
}

public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        // An unset hook yields null, which ?? turns into true, so start-up goes on. Only a check
        // that returns false stops here, before any manager or the socket command is registered.
        if (!(StartUpHooks.CheckEnvironment?.Invoke() ?? true)) return;
        var facade = AppFacade.Instance;
        // Registered before the managers exist, so a socket message sent while they are being
        // created already has its command.
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        VX.Core.CustomDebug.Log("[start] creating the managers");
        // The order matters to lookups made during creation: each manager can find those added
        // above it. GameManager comes last, when the other five are in the registry.
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        VX.Core.CustomDebug.Log("[start] managers ready");
    }
}

/// <summary>Hands one socket event (key, buffer) to the scripts' "Network.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    /// <summary>
    /// Accepts the event as a KeyValuePair or as a tuple and passes both on as two arguments: key
    /// 101 with buffer b becomes Network.OnSocket(101, b). A null body or one of another type is
    /// ignored.
    /// </summary>
    public override void Execute(IMessage message)
    {
        var data = message.Body;
        if (data == null) return;
        // The pattern matches the exact generic type: a boxed KeyValuePair<int, object> passes,
        // while a KeyValuePair<int, string> does not, so senders must declare the value as object.
        if (data is KeyValuePair<int, object> pair)
            StartUpHooks.CallLua?.Invoke("Network.OnSocket", new[] { (object?)pair.Key, pair.Value });
        else if (data is ValueTuple<int, object> tuple)
            StartUpHooks.CallLua?.Invoke("Network.OnSocket", new[] { (object?)tuple.Item1, tuple.Item2 });
    }
}

/// <summary>
/// Registry keys shared by the code that adds managers and the code that fetches them. A key need
/// not equal the class name: TimerManager is stored under "TimeManager", so use these constants
/// rather than typed names.
/// </summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Resource = "ResourceManager";
    public const string Network = "NetworkManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
}

public class Base : ScriptBehaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        // Nothing to register, so the controller is not touched and no empty entry is made for the
        // view.
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;
    /// <summary>
    /// The ??= stores only a hit, so a component that asks before start-up gets null and may ask
    /// again later. After a hit the registry is no longer consulted by this component; the
    /// properties below work alike.
    /// </summary>
    protected LuaManager? LuaManager => m_LuaMgr ??= facade.GetManager<LuaManager>(ManagerName.Lua);
    protected ResourceManager? ResManager => m_ResMgr ??= facade.GetManager<ResourceManager>(ManagerName.Resource);
    protected NetworkManager? NetManager => m_NetMgr ??= facade.GetManager<NetworkManager>(ManagerName.Network);
    protected TimerManager? TimerManager => m_TimerMgr ??= facade.GetManager<TimerManager>(ManagerName.Timer);
    protected ThreadManager? ThreadManager => m_ThreadMgr ??= facade.GetManager<ThreadManager>(ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => m_ObjectPoolMgr ??= facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
}

public class Manager : Base { }

public class View : Base, IView
{
    /// <summary>
    /// Does nothing by default; a derived view overrides it and gets only names it registered that
    /// have no command bound to them.
    /// </summary>
    public virtual void OnMessage(IMessage message) { }
}

/// <summary>The resource manager's registry slot; resources load through the load queue instead.</summary>
public class ResourceManager : Manager { }

/// <summary>Registers the crash reporter when the first scene starts.</summary>
public class Main : ScriptBehaviour
{
    /// <summary>
    /// The service id is read from the host settings at this point, so it must be configured before
    /// the component starts. The uncaught-exception handler is switched on after Init.
    /// </summary>
    protected override void Start()
    {
        CrashReporter.SetDebugMode(false);
        CrashReporter.Init(Client.HostSettings.Get("crash.serviceId"));
        CrashReporter.SetUncaughtExceptionHandler(true);
    }
}
