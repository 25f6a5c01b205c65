using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Turns mouse and touch input into UI events: raycasts against graphics (topmost first), enter/exit,
/// down/up/click, drags with a threshold, scrolls and selection. One is current at a time.
/// </summary>
[ScriptExport]
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> systems = new();
    private SceneObject? selected;
    private bool selecting;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<RaycastResult> hits = new();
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
        return pointers.TryGetValue(pointerId, out var d) ? d.pointerEnter != null : RaycastAt(Input.mousePosition) != null;
    }

    private SceneObject? RaycastAt(Vector2 p)
    {
        var d = new PointerEventData(this) { position = p };
        var list = new List<RaycastResult>();
        RaycastAll(d, list);
        return list.Count > 0 ? list[0].gameObject : null;
    }

    /// <summary>All graphics under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var layers = CanvasRenderPass.SortedLayers();
        var layerHits = new List<RaycastResult>();
        for (int li = layers.Count - 1; li >= 0; li--)
        {
            var canvas = layers[li];
            var gr = canvas.GetComponent<GraphicRaycaster>();
            if (gr != null && !gr.isActiveAndEnabled) continue;
            var root = canvas.rootCanvas;
            Camera? cam = root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera ?? (root.renderMode == RenderMode.WorldSpace ? Camera.main : null);
            if (cam != null && !cam) cam = null;
            layerHits.Clear();
            int depth = 0;
            var ray = RectTransformUtility.ScreenPointToRay(canvas.rectTransform, eventData.position, cam);
            Collect(canvas.transform, canvas, eventData.position, cam, ray, true, ref depth, layerHits);
            layerHits.Sort((a, b) => b.depth.CompareTo(a.depth));
            foreach (var h in layerHits)
            {
                var r = h;
                r.sortingOrder = canvas.sortingOrder;
                r.index = raycastResults.Count;
                raycastResults.Add(r);
            }
        }
    }

    /// <summary>Where a ray meets a rect's plane, in the rect's local space (no matrix inverse: the rect's axes from its world matrix).</summary>
    private static bool LocalHit(RectTransform rt, in Ray ray, out Vector2 local, out Vector3 world)
    {
        local = default; world = default;
        var m = rt.localToWorldMatrix;
        var o = new Vector3(m.m03, m.m13, m.m23);
        var ax = new Vector3(m.m00, m.m10, m.m20);
        var ay = new Vector3(m.m01, m.m11, m.m21);
        var n = Vector3.Cross(ax, ay);
        float denom = Vector3.Dot(ray.direction, n);
        if (Math.Abs(denom) < 1e-12f) return false;
        float dist = Vector3.Dot(o - ray.origin, n) / denom;
        world = ray.origin + ray.direction * dist;
        var d = world - o;
        float xx = Vector3.Dot(ax, ax), yy = Vector3.Dot(ay, ay), xy = Vector3.Dot(ax, ay);
        float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay);
        float det = xx * yy - xy * xy;
        if (Math.Abs(det) < 1e-20f) return false;
        local = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        return true;
    }

    private static void Collect(Transform t, Canvas layer, Vector2 sp, Camera? cam, in Ray ray, bool isRoot, ref int depth, List<RaycastResult> outHits)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components)
        {
            if (!isRoot && c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting) return;
        }
        foreach (var c in go.components)
        {
            if (c is not Graphic g || !g.isActiveAndEnabled) continue;
            int d = depth++;
            if (!g.raycastTarget || g.canvasRenderer.cull) continue;
            var rt = g.rectTransform;
            if (!LocalHit(rt, ray, out var lp, out var wp)) continue;
            var r = rt.rect;
            var pad = g.raycastPadding;
            if (lp.x < r.xMin + pad.x || lp.x > r.xMax - pad.z || lp.y < r.yMin + pad.y || lp.y > r.yMax - pad.w) continue;
            if (!g.Raycast(sp, cam)) continue;
            float dist = 0;
            if (cam != null)
            {
                var fwd = cam.transform.forward;
                dist = Vector3.Dot(fwd, rt.position - cam.transform.position);
                if (dist < 0) continue;
            }
            outHits.Add(new RaycastResult
            {
                gameObject = go, graphic = g, canvas = layer, eventCamera = cam, depth = d, distance = dist,
                worldPosition = wp, screenPosition = sp,
            });
        }
        foreach (var ch in t.Children) Collect(ch, layer, sp, cam, ray, false, ref depth, outHits);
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
        if (Input.touchCount > 0) { ProcessTouches(); return; }
        if (Input.mousePresent) ProcessMouse();
    }

    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !pointers.TryGetValue(id, out var d);
        if (created) { d = new PointerEventData(this) { pointerId = id }; pointers[id] = d; }
        return d!;
    }

    private Vector2 lastCastPosition = new(float.NaN, float.NaN);
    private int lastCastVersion = -1, lastCastLayers = -1;
    private RaycastResult lastCast;

    /// <summary>The topmost hit under the pointer; reused while neither the pointer nor anything in the UI changed.</summary>
    private void Raycast(PointerEventData d)
    {
        int layers = Canvas.EnabledCanvases.Count;
        if (d.position == lastCastPosition && lastCastVersion == CanvasUpdateRegistry.Version && layers == lastCastLayers
            && (lastCast.gameObject == null || lastCast.gameObject))
        {
            d.pointerCurrentRaycast = lastCast;
            return;
        }
        RaycastAll(d, hits);
        d.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        lastCast = d.pointerCurrentRaycast;
        lastCastPosition = d.position;
        lastCastVersion = CanvasUpdateRegistry.Version;
        lastCastLayers = layers;
    }

    private void ProcessTouches()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var d = GetPointer(t.fingerId, out bool created);
            d.Reset();
            bool pressed = created || t.phase == TouchPhase.Began;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            d.delta = pressed ? Vector2.zero : t.position - d.position;
            d.position = t.position;
            d.button = PointerEventData.InputButton.Left;
            d.scrollDelta = default;
            Raycast(d);
            var over = d.pointerCurrentRaycast.gameObject;
            if (pressed)
            {
                d.delta = Vector2.zero;
                if (d.pointerEnter != over) { HandlePointerExitAndEnter(d, over); d.pointerEnter = over; }
            }
            Press(d, pressed, released);
            if (!released) { ProcessMove(d); ProcessDrag(d); }
            else
            {
                if (d.pointerEnter != null) ExecuteEvents.ExecuteHierarchy(d.pointerEnter, d, ExecuteEvents.pointerExitHandler);
                HandlePointerExitAndEnter(d, null);
                pointers.Remove(t.fingerId);
            }
        }
    }

    private void ProcessMouse()
    {
        var pos = (Vector2)Input.mousePosition;
        var left = GetPointer(-1, out bool created);
        left.Reset();
        left.delta = created ? Vector2.zero : pos - left.position;
        left.position = pos;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        Raycast(left);
        var cast = left.pointerCurrentRaycast;
        for (int b = 0; b < 3; b++)
        {
            var d = b == 0 ? left : GetPointer(-1 - b, out _);
            if (b > 0)
            {
                d.Reset();
                d.delta = left.delta; d.position = pos; d.scrollDelta = default;
                d.button = (PointerEventData.InputButton)b;
                d.pointerCurrentRaycast = cast;
            }
            Press(d, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));
            if (b == 0) ProcessMove(d);
            if (Input.GetMouseButton(b)) ProcessDrag(d);
        }
        if (left.scrollDelta.sqrMagnitude > 0f)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(cast.gameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData d)
    {
        var h = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (h != currentSelectedGameObject) SetSelectedGameObject(null, d);
    }

    private void Press(PointerEventData d, bool pressed, bool released)
    {
        var over = d.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            d.eligibleForClick = true;
            d.delta = Vector2.zero;
            d.dragging = false;
            d.useDragThreshold = true;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;
            DeselectIfSelectionChanged(over, d);
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;
            float now = Time.unscaledTime;
            if (newPressed != null && newPressed == d.lastPress && now - d.clickTime < multiClickTime) d.clickCount++;
            else d.clickCount = 1;
            d.clickTime = now;
            d.pointerPress = newPressed;
            d.rawPointerPress = over;
            d.pointerClick = newClick;
            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.pointerClick != null && d.pointerClick == upHandler && d.eligibleForClick)
                ExecuteEvents.Execute(d.pointerClick, d, ExecuteEvents.pointerClickHandler);
            else if (d.pointerDrag != null && d.dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
            d.pointerClick = null;
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            d.dragging = false;
            d.pointerDrag = null;
            if (over != d.pointerEnter && d.pointerId < 0)
            {
                HandlePointerExitAndEnter(d, null);
                HandlePointerExitAndEnter(d, over);
            }
        }
    }

    private void ProcessMove(PointerEventData d) => HandlePointerExitAndEnter(d, d.pointerCurrentRaycast.gameObject);

    private void ProcessDrag(PointerEventData d)
    {
        if (d.pointerDrag == null || !d.pointerDrag) return;
        if (!d.IsPointerMoving()) return;
        if (!d.dragging && (!d.useDragThreshold || (d.pressPosition - d.position).sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
            // A press that turned into a drag never clicks.
            d.eligibleForClick = false;
        }
        if (!d.dragging) return;
        if (d.pointerPress != d.pointerDrag)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            for (var u = b.transform; u != null; u = u.parent)
                if (t == u) return t.gameObject;
        return null;
    }

    private static void HandlePointerExitAndEnter(PointerEventData d, SceneObject? newEnter)
    {
        if (newEnter == null || d.pointerEnter == null)
        {
            foreach (var h in d.hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.pointerExitHandler);
            d.hovered.Clear();
            if (newEnter == null) { d.pointerEnter = null; return; }
        }
        if (d.pointerEnter == newEnter && newEnter) return;
        var common = FindCommonRoot(d.pointerEnter, newEnter);
        if (d.pointerEnter != null)
        {
            for (var t = d.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && common.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
                d.hovered.Remove(t.gameObject);
            }
        }
        d.pointerEnter = newEnter;
        for (var t = newEnter!.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
            d.hovered.Add(t.gameObject);
        }
    }
}
