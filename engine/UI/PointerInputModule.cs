/*
 * Each frame, Process reads either touches or the mouse and gives every pointer a PointerEventData
 * that survives between frames in a dictionary keyed by pointer id. For each pointer the position
 * and raycast are set first, because Press, ProcessMove and ProcessDrag all read their target from
 * that state. Press records what was pressed and what may be dragged, ProcessDrag acts on those
 * records in later frames, and a release clears them. HandlePointerExitAndEnter keeps the hovered
 * chain in step with the object under the pointer.
 */
namespace Engine.UI;

/// <summary>
/// Turns mouse and touch input into UI events for its event system: enter/exit, down/up/click, drags
/// with a threshold and scrolls, each pointer keeping its own state from frame to frame.
/// </summary>
internal sealed class PointerInputModule
{
    private readonly EventSystem system;
    /// <summary>
    /// Touches are keyed by finger id and removed on release. The mouse buttons use -1, -2 and -3,
    /// and their entries stay.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<RaycastResult> hits = new();

    internal PointerInputModule(EventSystem system) => this.system = system;

    internal EventSystem System => system;

    internal bool TryGetPointer(int id, out PointerEventData data) => pointers.TryGetValue(id, out data!);

    /// <summary>One frame of pointer input: touches when there are any, else the mouse.</summary>
    internal void Process()
    {
        if (Input.touchCount > 0) { ProcessTouches(); return; }
        if (Input.mousePresent) ProcessMouse();
    }

    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !pointers.TryGetValue(id, out var d);
        if (created) { d = new PointerEventData(system) { pointerId = id }; pointers[id] = d; }
        return d!;
    }

    /// <summary>
    /// NaN equals no position, so the first Raycast cannot match the cache and does a real cast.
    /// One cached result serves all pointers.
    /// </summary>
    private Vector2 lastCastPosition = new(float.NaN, float.NaN);
    private int lastCastVersion = -1, lastCastLayers = -1;
    private RaycastResult lastCast;

    /// <summary>The topmost hit under the pointer; reused while neither the pointer nor anything in the UI changed.</summary>
    private void Raycast(PointerEventData d)
    {
        int layers = Canvas.EnabledCanvases.Count;
        // Reuse needs the same position, registry version and enabled canvas count. A cached miss
        // can be reused too, while a cached object must still convert to true.
        if (d.position == lastCastPosition && lastCastVersion == CanvasUpdateRegistry.Version && layers == lastCastLayers
            && (lastCast.gameObject == null || lastCast.gameObject))
        {
            d.pointerCurrentRaycast = lastCast;
            return;
        }
        system.RaycastAll(d, hits);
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
            // A finger seen for the first time counts as pressed whatever its phase, so later
            // steps have press state to work with. If it also ended this frame, one Press call
            // handles both down and up.
            bool pressed = created || t.phase == TouchPhase.Began;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // The old position is read here, so this must come before the position is overwritten.
            d.delta = pressed ? Vector2.zero : t.position - d.position;
            d.position = t.position;
            d.button = PointerEventData.InputButton.Left;
            d.scrollDelta = default;
            Raycast(d);
            var over = d.pointerCurrentRaycast.gameObject;
            if (pressed)
            {
                d.delta = Vector2.zero;
                // Hover is updated before Press so that the enter events reach the object ahead of
                // its pointer down.
                if (d.pointerEnter != over) { HandlePointerExitAndEnter(d, over); d.pointerEnter = over; }
            }
            Press(d, pressed, released);
            if (!released) { ProcessMove(d); ProcessDrag(d); }
            else
            {
                if (d.pointerEnter != null) ExecuteEvents.ExecuteHierarchy(d.pointerEnter, d, ExecuteEvents.pointerExitHandler);
                HandlePointerExitAndEnter(d, null);
                // Forgetting the finger makes the next touch with the same id start as a newly
                // created pointer, with zero delta.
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
            // Button 0 reuses the left data, button 1 maps to id -2 and button 2 to -3. The other
            // buttons copy the left pointer's position, delta and hit, so the mouse needs only one
            // Raycast call per frame.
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

    /// <summary>
    /// Compares the select handler found from the pressed object with the current selection.
    /// Pressing empty space gives null, which clears an existing selection, while pressing inside
    /// the selected object leaves it alone.
    /// </summary>
    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData d)
    {
        var h = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (h != system.currentSelectedGameObject) system.SetSelectedGameObject(null, d);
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
            // When nothing handled the pointer down, the click handler stands in as the pressed
            // object, so repeat clicks can still be counted.
            newPressed ??= newClick;
            float now = Time.unscaledTime;
            if (newPressed != null && newPressed == d.lastPress && now - d.clickTime < system.multiClickTime) d.clickCount++;
            else d.clickCount = 1;
            d.clickTime = now;
            d.pointerPress = newPressed;
            d.rawPointerPress = over;
            d.pointerClick = newClick;
            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            // This runs after useDragThreshold was set back to true, so a handler that turns it
            // off here lets the drag begin at the first movement.
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // Press and release must resolve to the same click handler, not the same hit object:
            // pressing a button's label and releasing on its icon still clicks. A drag has cleared
            // eligibleForClick, so it falls through to the drop, which is sent before the end of
            // the drag.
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
            // Negative ids are mouse pointers. A released touch gets its exit in ProcessTouches
            // instead.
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
        // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) from the
        // press position gives 36 + 64 = 100, which reaches 100 and begins the drag.
        if (!d.dragging && (!d.useDragThreshold || (d.pressPosition - d.position).sqrMagnitude >= (float)system.pixelDragThreshold * system.pixelDragThreshold))
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
            // A press that turned into a drag never clicks.
            d.eligibleForClick = false;
        }
        if (!d.dragging) return;
        // When the drag belongs to another object, such as a scroll area around a pressed button,
        // the pressed object gets its pointer up now and is forgotten. If both are the same
        // object, it stays pressed until release.
        if (d.pointerPress != d.pointerDrag)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Walks up from a, starting with a itself, and returns the first object that is also b or an
    /// ancestor of b. Null means there is no shared ancestor.
    /// </summary>
    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            for (var u = b.transform; u != null; u = u.parent)
                if (t == u) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Sends exits up from the old object and enters up from the new one, both stopping below their
    /// common ancestor. Moving from A/B/C to A/D exits C and B, enters D and leaves A untouched.
    /// Moving from a parent to its child exits nothing.
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData d, SceneObject? newEnter)
    {
        if (newEnter == null || d.pointerEnter == null)
        {
            // Iterates over a copy, so a handler that changes the hovered list cannot break the
            // loop.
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
