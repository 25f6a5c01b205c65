namespace Engine.UI;

/// <summary>
/// The UI's event hub: which object is selected, which system is current (one at a time), and the raycast
/// over every canvas (topmost first). Its pointer input module turns mouse and touch input into events.
/// </summary>
[ScriptExport]
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> systems = new();
    private SceneObject? selected;
    private bool selecting;
    private PointerInputModule? inputF;
    private BaseEventData? baseData;

    public static EventSystem? current
    {
        get { for (int i = systems.Count - 1; i >= 0; i--) if (systems[i] && systems[i].isActiveAndEnabled) return systems[i]; return null; }
        set { if (value == null) return; systems.Remove(value); systems.Add(value); }
    }

    /// <summary>Distance in screen pixels a pointer must travel before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    public SceneObject? firstSelectedGameObject { get; set; }
    public SceneObject? currentSelectedGameObject => selected && selected != null ? selected : null;
    public bool alreadySelecting => selecting;
    /// <summary>Seconds between two presses that still count as a double click.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    // A copy made by Instantiate gets pointers of its own instead of the original's.
    private PointerInputModule input => inputF != null && inputF.System == this ? inputF : inputF = new PointerInputModule(this);

    protected internal override void OnEnable() { if (!systems.Contains(this)) systems.Add(this); }
    protected internal override void OnDisable() => systems.Remove(this);
    protected internal override void OnDestroy() => systems.Remove(this);

    internal static void ResetAll() => systems.Clear();

    /// <summary>Makes an event system when none exists (handy for tools and tests).</summary>
    public static EventSystem EnsureExists()
    {
        var c = current;
        if (c != null) return c;
        var go = new SceneObject("EventSystem");
        return go.AddComponent<EventSystem>();
    }

    public void SetSelectedGameObject(SceneObject? go) => SetSelectedGameObject(go, baseData ??= new BaseEventData(this));

    public void SetSelectedGameObject(SceneObject? go, BaseEventData? data)
    {
        if (selecting) { Log.Error($"selection of {go?.name} refused: another selection is in progress"); return; }
        data ??= baseData ??= new BaseEventData(this);
        selecting = true;
        try
        {
            if (go == currentSelectedGameObject) return;
            var old = currentSelectedGameObject;
            selected = go;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Whether a pointer (mouse when -1) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId < 0 && Input.touchCount > 0) pointerId = Input.GetTouch(0).fingerId;
        return input.TryGetPointer(pointerId, out var d) ? d.pointerEnter != null : RaycastAt(Input.mousePosition) != null;
    }

    private SceneObject? RaycastAt(Vector2 p)
    {
        var d = new PointerEventData(this) { position = p };
        var list = new List<RaycastResult>();
        RaycastAll(d, list);
        return list.Count > 0 ? list[0].gameObject : null;
    }

    /// <summary>All graphics under the pointer, topmost first: canvases from the top of the draw order down.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var layers = CanvasOrder.SortingRoots();
        for (int li = layers.Count - 1; li >= 0; li--) GraphicRaycaster.RaycastCanvas(layers[li], eventData, raycastResults);
    }

    /// <summary>The frame hook: processes the current event system's input.</summary>
    public static void ProcessCurrent()
    {
        var es = current;
        if (es != null) es.Process();
    }

    /// <summary>One frame of input: selection updates, touches or the mouse.</summary>
    public virtual void Process()
    {
        var sel = currentSelectedGameObject;
        if (sel != null) ExecuteEvents.Execute(sel, baseData ??= new BaseEventData(this), ExecuteEvents.updateSelectedHandler);
        input.Process();
    }
}
