/*
 * Finds a window's bound objects by name and hands them to the scripts as widgets, with a few
 * smaller helpers beside that. Name lookups in UIComponent rest on a table built from useList at
 * the first lookup and kept afterwards, so the list has to be filled before then. The typed
 * getters pass the object found on to UIUtil or GetComponent. Graying uses one static material
 * shared by all windows until the world resets. UINodeBinder has its own table, which Init must
 * fill, and UIEffectScript reads its canvas order in Start and passes changes on to renderers from
 * Update.
 */
using Engine;
using Engine.Render;
using Engine.UI;
using LuaFramework;

/// <summary>
/// The binding of a window (or list item): the objects the script needs, found by name, optionally with
/// a path below the named object, and handed out as typed widgets. It also grays images out, wires
/// control events to script functions and forces layout rebuilds.
/// </summary>
[ScriptExport]
public class UIComponent : ScriptBehaviour
{
    private static Material? _uiGrayMat;
    public string[] animeArrayName = { "" };
    public List<SceneObject?> useList = new();
    public int[] textIds = Array.Empty<int>();
    private Dictionary<string, SceneObject>? m_dicObjects;

    /// <summary>The shared gray material, asked of the scripts until they give one.</summary>
    public static Material? uiGrayMat
    {
        get
        {
            // The second test asks whether the engine object is still alive, so a destroyed
            // material is loaded again instead of being handed out.
            if (_uiGrayMat != null && _uiGrayMat) return _uiGrayMat;
            // A call that throws, or a result that is not a Material, leaves the field null; the
            // caller gets null and the next read calls the script again.
            try { _uiGrayMat = Util.CallMethod("ResMgr.LoadMatAsset", "UIGrayMat", "UI") as Material; }
            catch (Exception e) { Log.Error("[UI] ResMgr.LoadMatAsset failed: " + e.Message); _uiGrayMat = null; }
            return _uiGrayMat;
        }
    }

    // The grey material belongs to the world that made it.
    static UIComponent() => Runtime.WorldReset += () => _uiGrayMat = null;

    private Dictionary<string, SceneObject> Table
    {
        get
        {
            if (m_dicObjects != null) return m_dicObjects;
            var d = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (var o in useList)
            {
                if (o == null || !o) continue;
                // An instance named "Item(Clone)" is stored under "Item", so scripts can use the
                // prefab's name. Case still matters, because the table compares ordinally.
                var key = o.name.Replace("(Clone)", "", StringComparison.Ordinal);
                // Two bound objects with one key: the first keeps it, so the table still builds.
                if (!d.TryAdd(key, o)) Log.Warning($"[UI] {name}: \"{key}\" is bound twice; the first binding is used");
            }
            // From here on the table is fixed: objects added to useList or renamed later are not
            // noticed, since nothing in this class resets the field.
            return m_dicObjects = d;
        }
    }

    /// <summary>
    /// Splits at the first slash only: "Panel/Icon/Mark" gives the key "Panel", looked up in the
    /// table, and the path "Icon/Mark", searched below that object's transform. A null name is
    /// treated as an empty one, and a path that leads nowhere gives null.
    /// </summary>
    public SceneObject? GetGameObject(string? strObjName)
    {
        strObjName ??= "";
        string key = strObjName, path = "";
        int slash = strObjName.IndexOf('/');
        if (slash >= 0) { key = strObjName[..slash]; path = strObjName[(slash + 1)..]; }
        // An empty key that is not bound stands for this component's own object; any other unknown
        // key gives null.
        if (!Table.TryGetValue(key, out var bound)) return key.Length == 0 ? gameObject : null;
        // The table keeps its entries when objects die, so one destroyed since the table was built
        // is reported as missing.
        if (!bound) return null;
        if (path.Length == 0) return bound;
        return bound.transform.Find(path)?.gameObject;
    }

    public Transform? GetTransform(string strObjName) => GetGameObject(strObjName)?.transform;

    /// <summary>The component of the named type; the name is looked up among the UI's own types only.</summary>
    public Component? GetComponent(string strObjName, string strComType)
    {
        var go = GetGameObject(strObjName);
        if (go == null) return null;
        // A type name that does not resolve gives null, the same answer as a missing object.
        var type = UIComponentTypes.Resolve(strComType);
        return type == null ? null : go.GetComponent(type);
    }

    public UIComponent? GetChild(string objName) => GetGameObject(objName)?.GetComponent<UIComponent>();

    /// <summary>
    /// An unknown name does nothing, but an empty or null one normally resolves to this component's
    /// own object and switches that.
    /// </summary>
    public void SetActive(string objName, bool bActive) => GetGameObject(objName)?.SetActive(bActive);

    public void SetAllActive(bool active)
    {
        // Only objects that hold a key are reached: the second of two objects with the same name
        // is left as it is. Objects destroyed since the table was built are skipped.
        foreach (var o in Table.Values) if (o) o.SetActive(active);
    }

    /// <summary>
    /// Unlike the other lookups, this one throws for an unbound name and reads the table directly,
    /// so a "name/path" string is taken whole as the key. An object without a RectTransform gives
    /// 0.
    /// </summary>
    public float GetWidth(string strObjName)
    {
        if (!Table.TryGetValue(strObjName ?? "", out var o)) throw new ArgumentException($"{name}: no object bound as \"{strObjName}\"");
        return o.transform is RectTransform rt ? rt.rect.width : 0f;
    }

    /// <summary>
    /// These getters accept the same names and paths as GetGameObject and pass its result, null
    /// included, to UIUtil.
    /// </summary>
    public ButtonPro? GetButton(string objName) => UIUtil.GetButton(GetGameObject(objName), false);
    public TogglePro? GetToggle(string objName) => UIUtil.GetToggle(GetGameObject(objName));
    public FlexBarProList? GetFlexBarProList(string objName) => UIUtil.GetFlexBarProList(GetGameObject(objName));
    public FlexBarPro? GetFlexBarPro(string objName) => UIUtil.GetFlexBarPro(GetGameObject(objName));
    public SliderBarPro? GetSliderBarPro(string objName) => UIUtil.GetSliderBarPro(GetGameObject(objName));
    public LoopListView? GetLoopListView(string objName) => UIUtil.GetLoopListView(GetGameObject(objName));
    public LoopQueueView? GetLoopQueueView(string objName) => UIUtil.GetLoopQueueView(GetGameObject(objName));
    public Text? GetText(string objName) => UIUtil.GetText(GetGameObject(objName), "");
    public VX.UI.InlineText? GetInlineText(string objName) => UIUtil.GetInlineText(GetGameObject(objName));
    public LinkImageText? GetLinkImageText(string objName) => UIUtil.GetLinkImageText(GetGameObject(objName));
    public Text? GetUIText(string objName) => UIUtil.GetUIText(GetGameObject(objName), "");
    public InputField? GetInputField(string objName) => UIUtil.GetInputField(GetGameObject(objName), "");
    public ImagePro? GetImage(string objName) => UIUtil.GetImage(GetGameObject(objName), "");
    public RawImage? GetRawImage(string objName) => UIUtil.GetRawImage(GetGameObject(objName), "");
    public UIEventListener? GetUIAreaDrag(string objName) => UIUtil.GetUIAreaDrag(GetGameObject(objName), "");
    public ModelImage? GetModelImage(string objName) => UIUtil.GetModelImage(GetGameObject(objName));
    public GridLayoutGroup? GetGridGroup(string objName) => UIUtil.GetGridGroup(GetGameObject(objName));
    public Canvas? GetCanvas(string objName) => GetGameObject(objName)?.GetComponent<Canvas>();
    public RectTransform? GetRectTransform(string objName) => UIUtil.GetRectTransform(GetGameObject(objName));
    public Dropdown? GetDropDown(string objName) => GetGameObject(objName)?.GetComponent<Dropdown>();

    /// <summary>The slider, after setting its value; its handle shows only for a value other than 0.</summary>
    public Slider? GetSlider(string objName, float value)
    {
        var s = GetGameObject(objName)?.GetComponent<Slider>();
        if (s == null) return null;
        s.value = value;
        // The test uses the value passed in, not the one read back from the slider.
        s.handleRect?.gameObject.SetActive(value != 0);
        return s;
    }

    public Text[] GetTextList() => gameObject.GetComponentsInChildren<Text>(true);
    public Text[] GetUITextList() => gameObject.GetComponentsInChildren<Text>(true);

    // ---- events: each call replaces the control's event with one holding only the given function ----

    public void SetInputFieldClickListener(InputField? input, Action<string>? fn) { if (input != null) input.onSelect = Only(fn); }
    public void SetInputFieldUnClickListener(InputField? input, Action<string>? fn) { if (input != null) input.onDeselect = Only(fn); }
    public void SetOnValueChagne(InputField? input, Action<string>? fn) { if (input != null) input.onValueChanged = Only(fn); }
    public void SetOnEndEdit(InputField? input, Action<string>? fn) { if (input != null) input.onEndEdit = Only(fn); }
    public void SetSliderOnValueChagne(Slider? slider, Action<float>? fn) { if (slider != null) slider.onValueChanged = Only(fn); }
    public void SetToggleOnValueChange(Toggle? toggle, Action<bool>? fn) { if (toggle != null) toggle.onValueChanged = Only(fn); }

    /// <summary>
    /// Replaces the dropdown's event like the setters above, but installs the caller's own event
    /// object, so listeners added to that object later take effect too. Null installs an empty
    /// event.
    /// </summary>
    public void AddDropDownEvent(string objName, UIEvent<int>? evt)
    {
        var d = GetDropDown(objName);
        if (d != null) d.onValueChanged = evt ?? new UIEvent<int>();
    }

    /// <summary>
    /// Builds a fresh event each time, which is how earlier listeners are dropped. A null function
    /// gives an event without listeners, so passing null to a setter clears the control's handler.
    /// </summary>
    private static UIEvent<T> Only<T>(Action<T>? fn)
    {
        var e = new UIEvent<T>();
        if (fn != null) e.AddListener(fn);
        return e;
    }

    // ---- gray-out ------------------------------------------------------------------------------

    public static void Group2Gray(Transform? parent, bool isOn)
    {
        if (parent == null || !parent) return;
        // The parent is handled on its own first, so the name test in the loop cannot exclude it:
        // a parent called "RedPointBar" is still grayed.
        SetImage2Gray(parent.gameObject.GetComponent<Image>(), isOn);
        foreach (var img in parent.gameObject.GetComponentsInChildren<Image>(true))
        {
            // The prefix test looks at the image's own name only; an image below a "RedPoint"
            // object is still grayed unless its name starts that way too.
            if (img.transform == parent || img.gameObject.name.StartsWith("RedPoint", StringComparison.Ordinal)) continue;
            SetImage2Gray(img, isOn);
        }
    }

    public static void SetImage2Gray(Image? image, bool isOn)
    {
        if (image == null || !image) return;
        // Turning gray off sets the material to null, so a custom material assigned earlier does
        // not come back. The property can also yield null while no gray material is available, and
        // the image then shows without one.
        image.material = (isOn ? uiGrayMat : null)!;
    }

    /// <summary>
    /// A null argument or an object without the component reaches the image overload as null and is
    /// ignored there, so callers need no check of their own.
    /// </summary>
    public static void SetImage2Gray(Transform? t, bool isOn) => SetImage2Gray(t?.gameObject.GetComponent<Image>(), isOn);
    public static void SetImage2Gray(SceneObject? go, bool isOn) => SetImage2Gray(go?.GetComponent<Image>(), isOn);
    public static void SetRewImage2Gray(SceneObject? go, bool isOn) => SetRawImage2Gray(go?.GetComponent<RawImage>(), isOn);

    public static void SetRawImage2Gray(RawImage? image, bool isOn)
    {
        if (image == null || !image) return;
        image.material = (isOn ? uiGrayMat : null)!;
    }

    public void RefreshLayout(Transform obj) => UIUtil.RefreshLayout(obj);
}

/// <summary>A text id on an object, for the scripts.</summary>
[ScriptExport]
public class UINode : ScriptBehaviour
{
    public int textId;
}

/// <summary>A plain name-to-object table.</summary>
public class UINodeBinder : ScriptBehaviour
{
    public List<SceneObject?> NodeList = new();
    public Dictionary<string, SceneObject> nodeDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Must run before GetNode finds anything. Names are used unchanged, "(Clone)" included, and
    /// the first object with a name keeps it without a warning. Running it again adds new names but
    /// keeps the existing entries.
    /// </summary>
    public void Init()
    {
        foreach (var o in NodeList)
            if (o != null && o) nodeDic.TryAdd(o.name, o);
    }

    public SceneObject? GetNode(string name) => nodeDic.TryGetValue(name, out var o) ? o : null;

    protected override void OnDestroy()
    {
        NodeList.Clear();
        nodeDic.Clear();
    }
}

/// <summary>Something drawn outside the UI's own graphics whose sorting order a UI effect sets (particles, meshes).</summary>
public interface IUISortingRenderer
{
    int sortingOrder { get; set; }
    /// <summary>Particle renderers get the order before the others.</summary>
    bool isParticleRenderer { get; }
}

/// <summary>Gives the particle and mesh renderers under a UI object the sorting order of their canvas.</summary>
[ScriptExport]
public class UIEffectScript : ScriptBehaviour
{
    public int setSortingOrder;
    public int lastSortingOrder;

    protected override void Start()
    {
        // The canvas order is read once, here; later changes to the canvas are not followed,
        // though setSortingOrder can be assigned directly. Without a canvas above, the field keeps
        // its value.
        var c = GetComponentInParent<Canvas>();
        if (c != null) setSortingOrder = c.sortingOrder;
    }

    protected override void Update()
    {
        // Renderers are touched only when the order changes. With a canvas at 5, the first Update
        // sees 5 against 0, stores 5 and applies it, and later ones return here. A renderer added
        // afterwards gets the order at the next change or through a direct call to
        // SetEffectSortingOrder.
        if (setSortingOrder == lastSortingOrder) return;
        lastSortingOrder = setSortingOrder;
        SetEffectSortingOrder();
    }

    public void SetEffectSortingOrder()
    {
        // Both passes write the same number; only the sequence differs, particle renderers first.
        // Renderers that are inactive or disabled at this moment are passed over and keep their
        // old order.
        var all = gameObject.GetComponentsInChildren<IUISortingRenderer>(false);
        foreach (var r in all) if (r.isParticleRenderer && Live(r)) r.sortingOrder = setSortingOrder;
        foreach (var r in all) if (!r.isParticleRenderer && Live(r)) r.sortingOrder = setSortingOrder;
    }

    /// <summary>
    /// A renderer that is not a Behaviour has no enabled state to ask for, so it counts as live.
    /// </summary>
    private static bool Live(IUISortingRenderer r) => r is not Behaviour b || b.isActiveAndEnabled;
}

/// <summary>A marker component.</summary>
[ScriptExport]
public class SortOrderSetter : ScriptBehaviour { }
