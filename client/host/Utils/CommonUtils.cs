using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Animation;
using Engine.Platform;
using Engine.Render;
using Engine.UI;
using LuaFramework;
using VX.Core;

/// <summary>
/// Work the scripts find awkward or slow in Lua: material properties over a whole model, sorting orders of a
/// screen's canvases and effects, suspending the lists and model previews of a screen that is closed but kept,
/// the "black" cover images of each screen, mesh combining, and small utilities. Missing objects, materials or
/// entries give defaults (0, null, "", white) rather than errors.
/// </summary>
[ScriptExport]
public class CommonUtils
{
    /// <summary>The sorting order argument that means "the order of the nearest canvas above".</summary>
    public const int CanvasOrder = -999999;

    public static Dictionary<int, List<ScrollView>> _closeLoopList = new();
    public static Dictionary<int, List<ModelImage>> _closeModelImageList = new();
    public static Dictionary<int, List<ImagePro>> _blackListList = new();
    public static Dictionary<int, List<ImagePro>> _black002ListList = new();

    /// <summary>The device's own addresses; tests give their own.</summary>
    [ScriptHidden]
    public static Func<IPAddress[]> HostAddresses = static () => Dns.GetHostAddresses(Dns.GetHostName());

    static CommonUtils() => Runtime.WorldReset += ClearAll;

    /// <summary>The objects of a finished world are gone: forget every screen's entries.</summary>
    [ScriptHidden]
    public static void ClearAll()
    {
        _closeLoopList.Clear();
        _closeModelImageList.Clear();
        _blackListList.Clear();
        _black002ListList.Clear();
    }

    private static bool Alive(EngineObject? o) => o != null && o;

    // ---- material properties of a model ---------------------------------------------------------

    /// <summary>Every own material instance of every skinned renderer below the root that matches the part name.</summary>
    private static IEnumerable<Material> Materials(SceneObject? rootGo, string? partName)
    {
        if (!Alive(rootGo)) yield break;
        foreach (var r in rootGo!.GetComponentsInChildren<SkinnedMeshRenderer>(false))
            foreach (var m in r.materials)
                if (m != null && (partName == null || m.name.Contains(partName, StringComparison.Ordinal)))
                    yield return m;
    }

    private static Material? FirstWith(SceneObject? rootGo, string? key, string? partName)
    {
        if (key == null) return null;
        foreach (var m in Materials(rootGo, partName)) if (m.HasProperty(key)) return m;
        return null;
    }

    public static void SetInt(SceneObject? rootGo, string key, int value, string? partName) { foreach (var m in Materials(rootGo, partName)) m.SetInt(key, value); }
    public static int GetInt(SceneObject? rootGo, string key, string? partName) => FirstWith(rootGo, key, partName)?.GetInt(key) ?? 0;
    public static void SetFloat(SceneObject? rootGo, string key, float value, string? partName) { foreach (var m in Materials(rootGo, partName)) m.SetFloat(key, value); }
    public static float GetFloat(SceneObject? rootGo, string key, string? partName) => FirstWith(rootGo, key, partName)?.GetFloat(key) ?? 0f;
    public static void SetColor(SceneObject? rootGo, string key, Color value, string? partName) { foreach (var m in Materials(rootGo, partName)) m.SetColor(key, value); }
    public static Color GetColor(SceneObject? rootGo, string key, string? partName) => FirstWith(rootGo, key, partName)?.GetColor(key) ?? Color.white;
    public static void SetTexture(SceneObject? rootGo, string key, Texture? value, string? partName) { foreach (var m in Materials(rootGo, partName)) m.SetTexture(key, value); }
    public static Texture? GetTexture(SceneObject? rootGo, string key, Texture? value, string? partName) => FirstWith(rootGo, key, partName)?.GetTexture(key);
    public static void EnableKeyword(SceneObject? rootGo, string key, string? partName) { foreach (var m in Materials(rootGo, partName)) m.EnableKeyword(key); }
    public static void DisableKeyword(SceneObject? rootGo, string key, string? partName) { foreach (var m in Materials(rootGo, partName)) m.DisableKeyword(key); }

    // ---- sorting orders and canvases -----------------------------------------------------------

    private static Canvas[] Canvases(SceneObject? go, bool includeInactive) =>
        Alive(go) ? go!.GetComponentsInChildren<Canvas>(includeInactive) : Array.Empty<Canvas>();

    /// <summary>Renumbers the canvases from <paramref name="sortingOrder"/> in steps of the interval, keeping their relative order; the last order given, or 0.</summary>
    public static int SetUISortingOrder(SceneObject? rootGo, int sortingOrder, int UI_ORDER_INTERVAL)
    {
        var canvases = Canvases(rootGo, true);
        if (canvases.Length == 0) return 0;
        // OrderBy is stable: equal orders keep their hierarchy order.
        var ordered = canvases.OrderBy(c => c.sortingOrder).ToArray();
        int order = sortingOrder;
        for (int i = 0; i < ordered.Length; i++)
        {
            order = sortingOrder + i * UI_ORDER_INTERVAL;
            ordered[i].sortingOrder = order;
        }
        return order;
    }

    /// <summary>The sorting order of the last canvas (in hierarchy order) whose order is above 0, or 0.</summary>
    public static int GetMaxUISortingOrderInUI(SceneObject? rootGo, bool includeInacitve, Canvas? rookieGuideCanvas, bool isParent)
    {
        int result = 0;
        foreach (var c in Canvases(rootGo, includeInacitve))
        {
            if (rookieGuideCanvas != null && c == rookieGuideCanvas) continue;
            result = c.sortingOrder > 0 ? c.sortingOrder : Math.Max(result, c.sortingOrder);
        }
        return result;
    }

    public static void EnableCanvasOverrideSorting(SceneObject? go) { foreach (var c in Canvases(go, true)) c.overrideSorting = true; }

    public static void SetCompsSortingOrder(SceneObject? go, int order) { foreach (var c in Canvases(go, true)) c.sortingOrder = order; }

    public static void SetCompsSortingOrderByType(SceneObject? go, int order, bool isOn)
    {
        foreach (var c in Canvases(go, true))
        {
            if (isOn) c.enabled = true;
            else if (c.gameObject.name == "RG_EFTItem")
            {
                try { Util.CallMethod("RGCtrl.CloseGuideEFT", c.gameObject); }
                catch (Exception e) { CustomDebug.LogError("RGCtrl.CloseGuideEFT failed: " + e.Message); }
            }
            c.sortingOrder = order;
        }
    }

    /// <summary>Gives the particles and then every renderer below the transform the order (or that of the nearest canvas above).</summary>
    public static void SetEffectSortingOrder(Transform? transform, int order)
    {
        if (!Alive(transform)) return;
        if (order == CanvasOrder)
        {
            var canvas = transform!.gameObject.GetComponentInParent<Canvas>();
            if (canvas == null) return;
            order = canvas.sortingOrder;
        }
        var go = transform!.gameObject;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(false))
            foreach (var r in ps.gameObject.GetComponents<Renderer>()) r.sortingOrder = order;
        foreach (var r in go.GetComponentsInChildren<Renderer>(false)) r.sortingOrder = order;
    }

    // ---- screens closed and reopened ------------------------------------------------------------

    public static void HideLoopListByClose(SceneObject? rootGo, int uiid)
    {
        if (!Alive(rootGo)) return;
        var off = new List<ScrollView>();
        foreach (var list in rootGo!.GetComponentsInChildren<LoopListView>(true))
        {
            list.OnClose();
            var sv = list.gameObject.GetComponent<ScrollView>();
            if (sv != null && sv.enabled)
            {
                sv.enabled = false;
                off.Add(sv);
            }
        }
        if (off.Count > 0) _closeLoopList[uiid] = off;
    }

    public static void ShowLoopListByOpen(int uiid)
    {
        if (!_closeLoopList.Remove(uiid, out var list)) return;
        foreach (var sv in list) if (Alive(sv)) sv.enabled = true;
    }

    public static void HideModelImageByClose(SceneObject? rootGo, int uiid)
    {
        if (!Alive(rootGo)) return;
        var hidden = new List<ModelImage>();
        foreach (var mi in rootGo!.GetComponentsInChildren<ModelImage>(true))
        {
            var parent = mi.transform.parent;
            // List item buttons manage their own previews.
            if (parent != null && parent.name is "ItemButton" or "ItemButton(Clone)") continue;
            mi.SetActive(false);
            hidden.Add(mi);
        }
        if (hidden.Count > 0) _closeModelImageList[uiid] = hidden;
    }

    public static void ShowModelImageByOpen(int uiid)
    {
        if (!_closeModelImageList.Remove(uiid, out var list)) return;
        foreach (var mi in list) if (Alive(mi)) mi.SetActive(true);
    }

    public static void SetModelImageEnabled(SceneObject? go, bool enabled)
    {
        if (!Alive(go)) return;
        foreach (var mi in go!.GetComponentsInChildren<ModelImage>(true))
        {
            if (!mi.gameObject.activeInHierarchy || !mi.enabled) continue;
            if (enabled) mi.OnEnableModel();
            else mi.OnDisableModel();
        }
    }

    /// <summary>Collects the visible images of the two cover sprites under the screen's root.</summary>
    public static void CheckIsHaveBlackByUiid(SceneObject? rootGo, string? spriteName1, string? spriteName2, int uiid)
    {
        if (!Alive(rootGo)) return;
        var one = new List<ImagePro>();
        var two = new List<ImagePro>();
        foreach (var img in rootGo!.GetComponentsInChildren<ImagePro>(false))
        {
            if (img.sprite == null || !img.enabled || img.color.a < 0.01f) continue;
            var n = img.sprite.name;
            if (n == spriteName1) one.Add(img);
            if (n == spriteName2) two.Add(img);
        }
        if (one.Count > 0) _blackListList[uiid] = one;
        if (two.Count > 0) _black002ListList[uiid] = two;
    }

    public static int[] GetBlackListToUiid() => _blackListList.Keys.ToArray();
    public static int[] GetBlack002ListToUiid() => _black002ListList.Keys.ToArray();

    public static void ShowBlackByUiid(int uiid, bool isShowBlack) => ShowAll(_blackListList, uiid, isShowBlack);
    public static void ShowBlack002ByUiid(int uiid, bool isShowBlack) => ShowAll(_black002ListList, uiid, isShowBlack);

    private static void ShowAll(Dictionary<int, List<ImagePro>> map, int uiid, bool show)
    {
        if (!map.TryGetValue(uiid, out var list)) return;
        foreach (var img in list) if (Alive(img)) img.gameObject.SetActive(show);
    }

    public static void ClearListByUid(int uiid)
    {
        _closeLoopList.Remove(uiid);
        _closeModelImageList.Remove(uiid);
        _blackListList.Remove(uiid);
        _black002ListList.Remove(uiid);
    }

    // ---- other operations ----------------------------------------------------------------------

    /// <summary>Every occurrence replaced (ordinal); an empty pattern changes nothing.</summary>
    public static string StringReplace(string? source, string? pattern, string? repl)
    {
        if (string.IsNullOrEmpty(source)) return source ?? "";
        if (string.IsNullOrEmpty(pattern)) return source;
        return source.Replace(pattern, repl ?? "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the meshes (sub-mesh 0 of each) into the root's skinned renderer as one sub-mesh each, in their own
    /// coordinates, with the materials in order.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> combinedMeshes = new();

    public static void CombineMesh(SceneObject? rootGo, object?[] meshArr, object?[] matArr)
    {
        if (!Alive(rootGo)) return;
        meshArr ??= Array.Empty<object?>();
        matArr ??= Array.Empty<object?>();
        var combine = new CombineInstance[meshArr.Length];
        for (int i = 0; i < meshArr.Length; i++)
        {
            if (meshArr[i] is not Mesh mesh) throw new ArgumentException($"CombineMesh: element {i} of the mesh list is not a mesh");
            combine[i] = new CombineInstance { mesh = mesh, subMeshIndex = 0 };
        }
        var mats = new Material?[matArr.Length];
        for (int i = 0; i < matArr.Length; i++)
            mats[i] = matArr[i] as Material ?? throw new ArgumentException($"CombineMesh: element {i} of the material list is not a material");
        var smr = rootGo!.GetComponent<SkinnedMeshRenderer>() ?? rootGo.AddComponent<SkinnedMeshRenderer>();
        // Only a mesh this helper combined before is its own to destroy; any other may be shared by
        // another model, which would lose its shape.
        if (smr.sharedMesh != null && combinedMeshes.TryGetValue(smr.sharedMesh, out _)) EngineObject.Destroy(smr.sharedMesh);
        var combined = new Mesh { name = rootGo.name };
        combinedMeshes.AddOrUpdate(combined, combined);
        combined.CombineMeshes(combine, false, false);
        smr.sharedMesh = combined;
        smr.sharedMaterials = mats;
    }

    /// <summary>Clears the current target's colour to black; depth stays.</summary>
    public static void ClearFlag() => GL.Clear(false, true, Color.black);

    /// <summary>Seconds of the first clip of the animator's controller whose name ends with the given name; 0 when none.</summary>
    public static float GetAnimLength(Animator? animator, string? clipName)
    {
        if (!Alive(animator) || clipName == null) return 0f;
        var ctrl = animator!.runtimeAnimatorController;
        if (ctrl == null) return 0f;
        foreach (var clip in ctrl.animationClips)
            if (clip != null && clip.name.EndsWith(clipName, StringComparison.Ordinal)) return clip.length;
        return 0f;
    }

    public static void SetLayer(SceneObject? go, int layer)
    {
        if (!Alive(go)) return;
        go!.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }

    /// <summary>Switches every component of the type below the root (inactive ones included) on or off.</summary>
    public static void EnabledBehaviour(SceneObject? rootGo, Type? type, bool enabled)
    {
        if (!Alive(rootGo) || type == null) return;
        foreach (var c in rootGo!.GetComponentsInChildren<Component>(true))
        {
            if (!type.IsInstanceOfType(c)) continue;
            if (c is Behaviour b) b.enabled = enabled;
            else if (c is Renderer r) r.enabled = enabled;
        }
    }

    public static void PlayParticle(SceneObject? go)
    {
        if (!Alive(go)) return;
        foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>(true)) ps.Play(false);
    }

    /// <summary>The resource version in use (the target once known); the crash reporter is told it too.</summary>
    public static string GetCurVersion()
    {
        var v = string.IsNullOrEmpty(Config.targetVersion) ? Config.version : Config.targetVersion;
        CrashReporter.AppVersion = v;
        return v;
    }

    public static string GetPackageVersion() => Config.packageVersion;

    public static void SetCrashReportUserId(string? id_name) => CrashReporter.UserId = id_name;

    /// <summary>Editor-only loads: a player has none.</summary>
    public static object[]? LoadAllAssetsAtPath(string path) => null;
    public static EngineObject? LoadAssetAtPath(string path, Type type) => null;

    public static void ShowPreload(float percent) => LoadingViewMgr.ShowPreload(percent);
    public static void DestroyLoadingView() => LoadingViewMgr.DestroyLoadingView();

    public static void Copy2Board(string? str) => InputField.ClipboardSetter(str ?? "");

    /// <summary>The first own address of the family asked for, followed by "/"; "" when there is none or resolution fails.</summary>
    public static string GetIPAddress(bool isV6)
    {
        IPAddress[] all;
        try { all = HostAddresses() ?? Array.Empty<IPAddress>(); }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException) { return ""; }
        var family = isV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        foreach (var a in all) if (a != null && a.AddressFamily == family) return a + "/";
        return "";
    }

    public static string GetMonoSize() => "";

    /// <summary>Deletes the directory with its content; only folders inside the application's storage are touched.</summary>
    public static void ClearDir(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return;
        PathGuard.DeleteTree(StorageHost.PersistentRoot, path);
    }

    public static void ClearHotResDir()
    {
        ClearDir(PathManager.BaseInfoPath);
        ClearDir(PathManager.TempInfoPath);
    }
}
