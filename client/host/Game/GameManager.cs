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
    [ScriptHidden] public static bool Initialized => initialize;

    protected override void Awake()
    {
        // The instance is set first: with update mode off the scripts start inside this hook and may
        // already ask for waiting routines.
        instance_ = this;
        var root = SceneObject.Find("GameRoot");
        if (root != null) DontDestroyOnLoad(root);
        DontDestroyOnLoad(gameObject);
        // The per-frame host handles quit and focus (the scripts' "OnApplicationQuit", the error log) even
        // when no hot update runs, so make sure it exists.
        _ = MainUpdate.Instance;
        CheckExtractResource();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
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
    // Host only: a script calling it would run its own start chain again.
    [ScriptHidden]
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
    [ScriptHidden] public static bool LuaStarted => luaStarted && instance != null;

    [ScriptHidden] public void LuaResMgrInitialize() => CallLua("Game.ResMgrInitialize");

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

    // Second download path: started by nothing in the host, and not offered to the scripts either.
    [ScriptHidden] public const string UpdateMessage = "UpdateMessage";

    /// <summary>Where the update routine fetches "files.txt" and the files; the web address by default.</summary>
    internal static string? webUrlOverride;
    private static string WebUrl => webUrlOverride ?? AppConst.WebUrl;

    // Files whose download failed: the update routine stops on them instead of waiting for ever.
    private readonly List<string> failedFiles = new();

    [ScriptHidden] public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = "UpdateDownload" };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        var threads = ThreadManager;
        if (threads == null) { CustomDebug.LogError("BeginDownload: no thread manager"); failedFiles.Add(file); return; }
        threads.AddEvent(ev, OnThreadCompleted);
    }

    [ScriptHidden] public void OnThreadCompleted(NotiData data)
    {
        if (data.evName == "UpdateDownload") downloadFiles.Add(data.evParam?.ToString() ?? "");
        else if (data.evName == ThreadManager.DownloadFailed) failedFiles.Add(data.evParam?.ToString() ?? "");
    }

    private bool IsDownFailed(string file) => failedFiles.Contains(file);

    /// <summary>
    /// Copies "Lua/files.txt" and every file it lists (path|md5, paths relative to "Lua/") from the
    /// package content to the data path, then starts the update routine.
    /// </summary>
    [ScriptHidden] public IEnumerator OnExtractResource()
    {
        string resPath = Util.AppContentPath() + "Lua/";
        string dataPath = Util.DataPath + "Lua/";
        Directory.CreateDirectory(dataPath);
        string listOut = dataPath + "files.txt";
        var list = ReadContent(resPath + "files.txt");
        yield return list;
        string[] lines;
        try
        {
            if (list.error != null) throw new IOException(list.error);
            File.WriteAllBytes(listOut, list.bytes);
            lines = File.ReadAllLines(listOut);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("files.txt erro:" + e.Message);
            yield break;
        }
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var rel = line.Split('|')[0].Trim();
            // The list decides where files land: a path that leaves the data folder is refused.
            var target = Engine.Platform.PathGuard.Combine(dataPath, rel, "extracted file");
            if (target == null) continue;
            facade.SendMessageCommand(UpdateMessage, "正在解包文件:>" + rel);
            var item = ReadContent(resPath + rel);
            yield return item;
            try
            {
                if (item.error != null) throw new IOException(item.error);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, item.bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CustomDebug.LogError("extract " + rel + " failed: " + e.Message);
            }
            yield return WaitForEndOfFrame.Instance;
        }
        facade.SendMessageCommand(UpdateMessage, "解包完成!!!");
        yield return new WaitForSeconds(0.1f);
        StartRoutine(OnUpdateResource());
    }

    private static Engine.Net.WebRequest ReadContent(string path) =>
        Engine.Net.WebRequest.Get(path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path);

    /// <summary>
    /// In update mode, fetches "files.txt" from the web address and downloads every listed file that is
    /// missing or differs from its MD5; then starts Lua.
    /// </summary>
    [ScriptHidden] public IEnumerator OnUpdateResource()
    {
        if (!AppConst.UpdateMode)
        {
            OnInitialize();
            yield break;
        }
        string dataPath = Util.DataPath;
        string url = WebUrl;
        string random = DateTime.Now.ToString("yyyymmddhhmmss", System.Globalization.CultureInfo.InvariantCulture);
        string listUrl = url + "files.txt?v=" + random;
        CustomDebug.LogWarning("LoadUpdate---->>>" + listUrl);
        var list = Engine.Net.WebRequest.Get(listUrl);
        yield return list;
        if (list.error != null)
        {
            OnUpdateFailed(string.Empty);
            yield break;
        }
        Directory.CreateDirectory(dataPath);
        File.WriteAllBytes(dataPath + "files.txt", list.bytes);
        foreach (var raw in list.text.Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(raw)) continue;
            var keyValue = raw.Split('|');
            var f = keyValue[0].Trim();
            // The server's list decides where files land: a path that leaves the data folder fails the update.
            var localfile = Engine.Platform.PathGuard.Combine(dataPath, f, "update file");
            if (localfile == null)
            {
                OnUpdateFailed(f);
                yield break;
            }
            bool canUpdate = !File.Exists(localfile);
            if (!canUpdate)
            {
                var remoteMd5 = keyValue.Length > 1 ? keyValue[1].Trim() : "";
                canUpdate = !string.Equals(remoteMd5, Util.md5file(localfile), StringComparison.Ordinal);
                if (canUpdate) File.Delete(localfile);
            }
            if (!canUpdate) continue;
            var fileUrl = url + f + "?v=" + random;
            facade.SendMessageCommand(UpdateMessage, "downloading>>" + fileUrl);
            BeginDownload(fileUrl, localfile);
            while (!IsDownOK(localfile))
            {
                if (IsDownFailed(localfile))
                {
                    OnUpdateFailed(f);
                    yield break;
                }
                yield return WaitForEndOfFrame.Instance;
            }
        }
        yield return WaitForEndOfFrame.Instance;
        facade.SendMessageCommand(UpdateMessage, "更新完成!!");
        OnInitialize();
    }

    [ScriptHidden] public bool IsDownOK(string file) => downloadFiles.Contains(file);

    [ScriptHidden] public void OnUpdateFailed(string file) => facade.SendMessageCommand(UpdateMessage, "更新失败!>" + file);

    [ScriptHidden] public void OnPoolGetElement(object obj) => CustomDebug.Log("OnPoolGetElement--->>>" + obj);
    [ScriptHidden] public void OnPoolPushElement(object obj) => CustomDebug.Log("OnPoolPushElement--->>>" + obj);

    static GameManager() => Runtime.WorldReset += ResetForTests;

    internal static void ResetForTests() { instance_ = null; initialize = false; luaStarted = false; webUrlOverride = null; }
}
