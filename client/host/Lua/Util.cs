/*
 * Gives the scripts static helpers for conversion, random numbers, scene lookup, hashing, paths
 * and pointer tests, and lets the host run Lua by name. Lua calls fetch the LuaManager from
 * AppFacade each time and do nothing when there is none. Asset unloading and notch layout go
 * through delegates that other code assigns, so they have no effect until set. Scene helpers
 * mostly answer a missing object with null instead of throwing.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using VX.Core;

namespace LuaFramework;

/// <summary>Small host services for the scripts, and the gateway through which the host calls Lua by name.</summary>
[ScriptExport]
public static class Util
{
    public static List<string> luaPaths = new();

    /// <summary>Unloads engine assets nothing references any more; set by the asset layer (none by default).</summary>
    public static Action? UnloadUnusedAssets;
    /// <summary>Re-applies notch offsets and background heights below the UI root; set by screen adaptation.</summary>
    public static Action<SceneObject>? NotchAdjust;

    /// <summary>
    /// Calls a Lua global function by dotted name. Null when Lua does not exist (yet or any more) or the
    /// function is not defined; an error raised inside Lua reaches the caller as a LuaException.
    /// </summary>
    public static object? CallMethod(string moduleFunc, params object?[]? args)
    {
        var mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (mgr == null) return null;
        return mgr.CallFunction2(moduleFunc, args);
    }

    public static void DoString(string conent) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.DoString(conent);

    /// <summary>
    /// The isGC flag counts only together with clearAll: (false, false, true) does nothing. Lua is
    /// collected first, then the host heap, then assets are unloaded.
    /// </summary>
    public static void ClearMemory(bool isLuaGC, bool clearAll, bool isGC)
    {
        if (isLuaGC) AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
        if (clearAll)
        {
            if (isGC) GC.Collect();
            UnloadUnusedAssets?.Invoke();
        }
    }

    public static bool CheckEnvironment() => true;

    /// <summary>
    /// Null gives 0, and a fraction rounds half to even: 2.5 gives 2 and 3.5 gives 4. Unparsable
    /// text or a value outside the int range throws.
    /// </summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);
    /// <summary>
    /// Keeps two decimals, so 1.239 becomes about 1.24.
    /// </summary>
    public static float Float(object? o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2);

    /// <summary>
    /// Here max is excluded, unlike in the float overload: (1, 3) yields 1 or 2. An empty or
    /// reversed range returns min instead of throwing.
    /// </summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);
    /// <summary>A value in [min, max], both ends included (steps of 2^-24 of the range).</summary>
    public static float Random(float min, float max)
    {
        // Next excludes its upper bound, so the + 1 is what lets t reach exactly 1.
        float t = System.Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        // Returning max itself at t = 1 keeps float rounding from missing the upper end.
        return t >= 1f ? max : min + t * (max - min);
    }

    public static string Uid(string uid)
    {
        // Keeps what follows the last underscore: "a_b_12" gives "12", and "a_" gives an empty
        // string.
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// string.Replace throws on an empty search text, so that case returns the input unchanged.
    /// </summary>
    public static string Replace(string org, string fstr, string rstr) => fstr.Length == 0 ? org : org.Replace(fstr, rstr, StringComparison.Ordinal);

    public static SceneObject? Child(SceneObject? go, string subnode) => go == null ? null : Child(go.transform, subnode);
    public static SceneObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.gameObject;

    public static SceneObject? Peer(SceneObject? go, string subnode) => go == null ? null : Peer(go.transform, subnode);
    /// <summary>
    /// Searches below the parent, so subnode names a sibling or a path through one; an object
    /// without a parent gives null.
    /// </summary>
    public static SceneObject? Peer(Transform? go, string subnode) => go?.parent?.Find(subnode)?.gameObject;

    public static T? Get<T>(SceneObject? go, string subnode) where T : Component => go == null ? null : Get<T>(go.transform, subnode);
    public static T? Get<T>(Transform? go, string subnode) where T : Component => go?.Find(subnode)?.GetComponent<T>();
    public static T? Get<T>(Component? go, string subnode) where T : Component => go == null ? null : Get<T>(go.transform, subnode);

    /// <summary>
    /// Existing components of type T are destroyed first, so the caller gets a new one without the
    /// old one's state.
    /// </summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go == null) return null;
        foreach (var c in go.GetComponents<T>()) EngineObject.Destroy(c);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => go == null ? null : Add<T>(go.gameObject);

    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        // Counts down so that the indexes still to visit stay valid even if a child leaves the
        // list at once.
        for (int i = go.childCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).gameObject);
    }

    /// <summary>
    /// Null is hashed like empty text; the result is 32 lowercase hex digits.
    /// </summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>
    /// Loads the whole file into memory. A failure surfaces as an IOException with the first
    /// exception kept inside.
    /// </summary>
    public static string md5file(string file)
    {
        try { return Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))); }
        catch (Exception e) { throw new IOException("md5file() fail, error:" + e.Message, e); }
    }

    public static string DataPath => Application.persistentDataPath + "/";

    public static string GetRelativePath()
        => Application.isMobilePlatform ? "file:///" + DataPath : "file://" + Application.streamingPath + "/";

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// On Android the result is a URL into the package archive, which File methods cannot open.
    /// </summary>
    public static string AppContentPath() => Application.platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        _ => Application.dataPath + "/Streaming/",
    };

    public static void Log(string str) => Engine.Log.Info(str);
    public static void LogWarning(string str) => Engine.Log.Warning(str);
    public static void LogError(string str) => Engine.Log.Error(str);

    public static int CheckRuntimeFile() => 0;

    /// <summary>Whether the pointer, seen through the UI camera, lies on the object's rectangle or any child's (child order).</summary>
    public static bool IsMouseOnUIRecursively(SceneObject? obj)
    {
        if (obj == null || obj.transform is not Engine.UI.RectTransform rt) return false;
        // Looked up afresh on each call; without this camera object the answer is false.
        var camObj = SceneObject.Find("GameRoot/UI/UICamera");
        if (camObj == null) return false;
        var cam = camObj.GetComponent<Engine.Render.Camera>();
        var pointer = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        return PointerOn(rt, pointer, cam);
    }

    /// <summary>
    /// Depth-first walk that stops at the first hit. Children are tested even when the pointer is
    /// outside their parent, so content that overflows its parent still counts. A child without a
    /// RectTransform is skipped with its whole subtree.
    /// </summary>
    static bool PointerOn(Engine.UI.RectTransform rt, Vector2 pointer, Engine.Render.Camera? cam)
    {
        if (Engine.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, pointer, cam, out var local) && rt.rect.Contains(local))
            return true;
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is Engine.UI.RectTransform child && PointerOn(child, pointer, cam)) return true;
        return false;
    }

    public static void AdjustNotchSupport()
    {
        var ui = SceneObject.Find("GameRoot/UI");
        if (ui != null) NotchAdjust?.Invoke(ui);
    }
}
