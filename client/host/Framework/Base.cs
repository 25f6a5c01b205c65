/*
 * Gives script components shared access to the framework: message registration through the
 * Controller singleton, and manager lookup through the AppFacade registry. Managers and views
 * derive from Base, and a view overrides OnMessage to receive the names it registered.
 */
using Engine;

namespace LuaFramework;

public class Base : ScriptBehaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    /// <summary>
    /// A null or empty list is ignored. ToArray hands the controller a copy, so later changes to
    /// the caller's list do not alter the registration.
    /// </summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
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
    /// A found manager is kept in the field; a null result is not, so the lookup repeats on each
    /// read until the manager is registered. The same holds for the five properties below.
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
    public virtual void OnMessage(IMessage message) { }
}

/// <summary>The resource manager's registry slot; resources load through the load queue instead.</summary>
public class ResourceManager : Manager { }
