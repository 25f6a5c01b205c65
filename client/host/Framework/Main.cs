using Engine;

namespace LuaFramework;

/// <summary>Registers the crash reporter when the first scene starts.</summary>
public class Main : ScriptBehaviour
{
    protected override void Start()
    {
        CrashReporter.SetDebugMode(false);
        CrashReporter.Init(Client.HostSettings.Get("crash.serviceId"));
        CrashReporter.SetUncaughtExceptionHandler(true);
    }
}
