using Engine;

namespace LuaFramework;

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
        if (!(StartUpHooks.CheckEnvironment?.Invoke() ?? true)) return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        VX.Core.CustomDebug.Log("[start] creating the managers");
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        VX.Core.CustomDebug.Log("[start] managers ready");
    }
}
