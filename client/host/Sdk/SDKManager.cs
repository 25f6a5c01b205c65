using Engine;
using Engine.Platform;

namespace LuaFramework;

/// <summary>
/// Receives the string messages of the SDK layer on "GameRoot/SDKManager". "SDK_INIT_CALLBACK" starts the
/// host; every other message goes to the scripts' "SDKCtrl.dealmessage". Messages that arrive before the
/// scripts run are kept and delivered, in order, once they do.
/// </summary>
[ScriptExport]
public class SDKManager : ScriptBehaviour
{
    public const string InitMessage = "SDK_INIT_CALLBACK";
    private static SDKManager? instance;
    private readonly Queue<string> waitingForLua = new();

    /// <summary>True once the scripts' start chain has run; set by the game manager.</summary>
    public static Func<bool> ScriptsReady = static () => GameManager.LuaStarted;

    public static SDKManager? Instance
    {
        get
        {
            if (EngineObject.IsNull(instance)) instance = SceneObject.Find("GameRoot/SDKManager")?.GetComponent<SDKManager>();
            return instance;
        }
    }

    /// <summary>Thread-safe entry of the SDK layer: the message is handled on the main thread next frame.</summary>
    public static void PostFromNative(string content) => AndroidLayer.Inject(content ?? string.Empty);

    protected override void Update()
    {
        while (AndroidLayer.TryDequeue(out var msg)) CallFromNative(msg);
        // Expansion-file progress arrives as JSON and travels on message 71 as an ObbMessage.
        while (AndroidLayer.TryDequeueObbMessage(out var json)) SDKInterfaceHelp.PostObbMessage(json);
        FlushToLua();
    }

    public void CallFromNative(string content)
    {
        if (content == InitMessage)
        {
            AppFacade.Instance.StartUp();
            return;
        }
        waitingForLua.Enqueue(content ?? string.Empty);
        FlushToLua();
    }

    private void FlushToLua()
    {
        if (waitingForLua.Count == 0 || !ScriptsReady()) return;
        while (waitingForLua.Count > 0)
        {
            var msg = waitingForLua.Dequeue();
            try { StartUpHooks.CallLua?.Invoke("SDKCtrl.dealmessage", new object?[] { msg }); }
            catch (Exception e) { VX.Core.CustomDebug.LogError("SDKCtrl.dealmessage failed: " + e.Message); }
        }
    }

    static SDKManager() => Runtime.WorldReset += OnWorldReset;

    private static void OnWorldReset()
    {
        instance = null;
        ScriptsReady = static () => GameManager.LuaStarted;
    }
}
