using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// The per-frame host object. It drives the hot update each frame, writes its progress report at most once
/// a second of frame time, hosts the loaders and waiting routines of other parts, and reacts to pause,
/// focus loss and quit. It is made on demand in the active scene and not kept across scene loads.
/// </summary>
[ScriptExport]
public class MainUpdate : ScriptBehaviour
{
    // The check state and its driver outlive the host object: a scene load that rebuilds the object must
    // neither stop a running update nor switch the content-server level under it.
    private static ResServerUpdate? driver;

    public bool IsCheckingRes { get => ResCheckState.Checking; set => ResCheckState.Checking = value; }
    public ResServerUpdate? resServerUpdate { get => driver; set => driver = value; }
    public const string DontDestroyGOName = "MainUpdate";
    private float deltaTime;
    private static MainUpdate? instance;
    private static SceneObject? updateGO;
    public bool bPause;
    public bool bExit;
    public float lastpauseTime;

    public static MainUpdate Instance
    {
        get
        {
            if (EngineObject.IsNull(instance))
            {
                updateGO = new SceneObject(DontDestroyGOName);
                instance = updateGO.AddComponent<MainUpdate>();
            }
            return instance!;
        }
    }

    /// <summary>The host object's component of type T, added when missing.</summary>
    public static T AddComponent<T>() where T : Component, new()
    {
        var go = Instance.gameObject;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static bool HasInstance => !EngineObject.IsNull(instance);

    /// <summary>Whether the current host object is paused. Never makes one, so worker threads may read it.</summary>
    [ScriptHidden] public static bool IsPausedNow => instance is { } m && !EngineObject.IsNull(m) && m.bPause;

    public void SetBaseState()
    {
        LoadResPolicy.SetPolicy(4);
        // The SDK bridge's and scripts' copies of the rules; the hot update sets its own from the file lists.
        global::AES.NeedAES = false;
        global::AES.EncodeCode = global::AES.EncodeCodeType.None;
        global::Md5.NeedMD5 = false;
    }

    public void StartResServerUpdate()
    {
        resServerUpdate = new ResServerUpdate();
        resServerUpdate.StartCheck(AfterResUpdateFinish);
    }

    public void AfterResUpdateFinish()
    {
        NotificationManager.Instance.AddCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE, OnLoginViewLoadComplete);
        GameManager.instance?.OnInitialize();
    }

    public void OnLoginViewLoadComplete(string command)
    {
        NotificationManager.Instance.RemoveCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE, OnLoginViewLoadComplete);
        DestroyResServerUpdate();
    }

    public void DestroyResServerUpdate()
    {
        if (resServerUpdate == null) return;
        resServerUpdate.OnDestroy();
        resServerUpdate = null;
    }

    public void RepairRes()
    {
        Config.version = Config.packageVersion;
        DestroyResServerUpdate();
        LoadResPolicy.OnOverInstall();
        StartResServerUpdate();
    }

    public void OnOverInstall()
    {
        DestroyResServerUpdate();
        LoadResPolicy.OnOverInstall();
        LoadResPolicy.Destory();
        Instance.StartResServerUpdate();
    }

    public void SaveHotInfo() => resServerUpdate?.WriteHotResServerReport();

    /// <summary>A forced package update was accepted: the quit work runs, then the application quits.</summary>
    public void QuitForUpdate()
    {
        OnApplicationQuit();
        Application.Quit();
    }

    public bool IsShowDeviceMemeryTip() => Consult.GetDeviceMemeryInfo() < 1024;
    public void ShowDeviceMemeryTip() => IsShowDeviceMemeryTip();
    public void NotReachableCallBack(int index) => IsShowDeviceMemeryTip();

    public void Destroy()
    {
        LoadResPolicy.Destory();
        Util.UnloadUnusedAssets?.Invoke();
        GC.Collect();
    }

    protected override void Update()
    {
        resServerUpdate?.Update();
        deltaTime += Time.deltaTime;
        if (deltaTime >= 1f)
        {
            deltaTime = 0f;
            resServerUpdate?.WriteHotResServerReport();
        }
    }

    protected override void OnApplicationQuit()
    {
        CustomDebug.Log("OnApplicationQuit");
        try { StartUpHooks.CallLua?.Invoke("OnApplicationQuit", Array.Empty<object?>()); }
        catch (Exception e) { CustomDebug.LogError("OnApplicationQuit in Lua failed: " + e.Message); }
        resServerUpdate?.WriteHotResServerReport();
        if (Consult.GotError) Consult.SendToServer();
        Destroy();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        CustomDebug.Log("OnApplicationFocus:" + focused);
        if (focused) return;
        resServerUpdate?.WriteHotResServerReport();
        if (Consult.GotError) Consult.SendToServer();
    }

    protected override void OnApplicationPause(bool paused)
    {
        float now = Time.realtimeSinceStartup;
        CustomDebug.Log("OnApplicationPause:" + paused + ",realtimeSinceStartup:" + now.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",lastpauseTime:" + lastpauseTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (paused) { lastpauseTime = now; bPause = true; }
        else bPause = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static MainUpdate() => Runtime.WorldReset += ResetForTests;

    internal static void ResetForTests() { instance = null; updateGO = null; ResCheckState.Checking = false; driver = null; }
}
