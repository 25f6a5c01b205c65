using System.Collections;
using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// The last manager of the start-up. It pins the root objects, shows the loading view, starts the hot update
/// (or Lua at once), runs the Lua start chain, ticks the UI animations, and gives the scripts delayed and
/// repeated actions and the frame-rate switch. When it is destroyed it unloads the network script and
/// closes Lua.
/// </summary>
[ScriptExport]
public class GameManager : Manager
{
    private static GameManager? instance_;
    private static bool initialize;
    private readonly List<string> downloadFiles = new();

    public static GameManager? instance => EngineObject.IsNull(instance_) ? null : instance_;
    public static bool Initialized => initialize;

    protected override void Awake()
    {
        // The instance is set first: with update mode off the scripts start inside this hook and may
        // already ask for waiting routines.
        instance_ = this;
        var root = SceneObject.Find("GameRoot");
        if (root != null) DontDestroyOnLoad(root);
        DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // The per-frame host handles quit and focus (the scripts' "OnApplicationQuit", the error log) even
        // when no hot update runs, so make sure it exists.
        _ = MainUpdate.Instance;
        CheckExtractResource();
    }

    public void CheckExtractResource()
    {
        GameTips.Instance.Init();
        LoadingViewMgr.ShowView();
        if (AppConst.UpdateMode)
        {
            MainUpdate.Instance.SetBaseState();
            MainUpdate.Instance.StartResServerUpdate();
        }
        else
        {
            OnInitialize();
        }
    }

    public void OnResourceInited() => OnInitialize();

    /// <summary>Starts Lua and runs the scripts' start chain up to their resource manager.</summary>
    public void OnInitialize()
    {
        var lua = LuaManager;
        if (lua == null) { CustomDebug.LogError("GameManager: no Lua manager"); return; }
        lua.InitStart();
        luaStarted = true;
        lua.DoFile("Logic/Game");
        lua.DoFile("Logic/Resource/ResourceManagerAsync");
        NetManager?.OnInit();
        LuaResMgrInitialize();
    }

    private static bool luaStarted;

    /// <summary>True once the Lua state runs the game's scripts.</summary>
    public static bool LuaStarted => luaStarted && instance != null;

    public void LuaResMgrInitialize() => CallLua("Game.ResMgrInitialize");

    /// <summary>Called by the scripts when their resource manager is ready.</summary>
    public void OnLuaResMgrInitializeCallback()
    {
        CallLua("Game.OnInitOK");
        initialize = true;
        NotificationManager.Instance.PostCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE);
    }

    private static object? CallLua(string name, params object?[] args) => StartUpHooks.CallLua?.Invoke(name, args);

    protected override void Update() => VX.UI.UIAnimeManager.Update();

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delyTime"/> seconds, and again every
    /// <paramref name="delyTime"/> when looping; -1 means the duration of the current frame.
    /// </summary>
    public static Routine? StartCoroutineAction(Action action, float delyTime, bool isLoop)
    {
        var host = instance;
        if (host == null) { CustomDebug.LogError("StartCoroutineAction: the game manager does not exist"); return null; }
        if (delyTime == -1f) delyTime = Time.deltaTime;
        return host.StartRoutine(_StartCoroutineAction(action, delyTime, isLoop));
    }

    public static IEnumerator _StartCoroutineAction(Action action, float delyTime, bool isLoop)
    {
        yield return new WaitForSeconds(delyTime);
        action();
        while (isLoop)
        {
            yield return new WaitForSeconds(delyTime);
            action();
        }
    }

    public static void StopCoroutineAction(Routine? handle)
    {
        var host = instance;
        if (host != null && handle != null) host.StopRoutine(handle);
    }

    public static void ChangeGameTargetFrame(int index)
    {
        if (index == 2) Application.targetFrameRate = AppConst.GameFrameRate60;
        else if (index == 1) Application.targetFrameRate = -1;
    }

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        luaStarted = false;
        CustomDebug.Log("~GameManager was destroyed");
        if (instance_ == this) instance_ = null;
    }

    // Second download path: offered to the scripts, started by nothing in the host.
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evName == "UpdateDownload") downloadFiles.Add(data.evParam?.ToString() ?? "");
    }

    public bool IsDownOK(string file) => downloadFiles.Contains(file);

    public void OnUpdateFailed(string file) => facade.SendMessageCommand("UpdateMessage", "更新失败!>" + file);

    public void OnPoolGetElement(object obj) => CustomDebug.Log("OnPoolGetElement--->>>" + obj);
    public void OnPoolPushElement(object obj) => CustomDebug.Log("OnPoolPushElement--->>>" + obj);

    internal static void ResetForTests() { instance_ = null; initialize = false; luaStarted = false; }
}
