/*
 * Turns pointer events on one object into delegate calls: OnPointerDown marks the trigger pressed
 * and looks up two kinds of enclosing scroll view, OnDrag feeds them, and OnPointerUp, OnDisable
 * or OnDestroy ends the hold. The pressed flag ties these together: a second press is ignored
 * while it is set, and each way of ending a hold tests it first, so one press raises clickCount
 * once and lowers it once. Script callbacks run through Safe, so one that throws is logged and the
 * remaining steps still run.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The event trigger for objects inside scroll views: it reports press, release, click and drag to the
/// scripts, passes the drag on to the enclosing scroll view so the list still scrolls when an entry is
/// dragged, drops the click once the pointer travelled 20 units while scrolling, and counts the
/// triggers held down across the whole UI.
/// </summary>
[ScriptExport]
public class IEventTigger : EventTrigger
{
    public delegate void PressCallBack(SceneObject obj, bool pressed);
    public delegate void ClickCallBack(SceneObject obj);
    public delegate void DragCallBack(SceneObject obj, float posx, float posy);
    public delegate void EventDataCallBack(PointerEventData data);

    // Scripts make a callback once (IEventTigger.ClickCallBack(fn)) and keep it, so that the same one can be removed.
    [ScriptExport(Name = "IEventTigger.PressCallBack")] internal static class PressCallBackMaker { public static PressCallBack New(PressCallBack f) => f; }
    [ScriptExport(Name = "IEventTigger.ClickCallBack")] internal static class ClickCallBackMaker { public static ClickCallBack New(ClickCallBack f) => f; }
    [ScriptExport(Name = "IEventTigger.DragCallBack")] internal static class DragCallBackMaker { public static DragCallBack New(DragCallBack f) => f; }
    [ScriptExport(Name = "IEventTigger.EventDataCallBack")] internal static class EventDataCallBackMaker { public static EventDataCallBack New(EventDataCallBack f) => f; }

    /// <summary>Travel (while a scroll view is driven) from which a press no longer clicks.</summary>
    public const float ClickTravelLimit = 20f;

    public static int clickCount;
    /// <summary>
    /// Called with true on each LateUpdate of a hold and with false by OnPointerUp. While it is
    /// set, a press held into LateUpdate stops being a click.
    /// </summary>
    public PressCallBack? OnPressTimeCallBcak;
    public ClickCallBack? OnClickCallBack;
    public PressCallBack? OnPressCallBack;
    public DragCallBack? OnDragCallBack;
    public DragCallBack? OnDragDistanceCallBack;
    public EventDataCallBack? OnPointerUpCallBack;
    public EventDataCallBack? OnPointerDownCallBack;
    public EventDataCallBack? OnPointerDragCallBack;
    public EventDataCallBack? OnPointerClickCallBack;
    public bool originalRaycastTarget;
    [ScriptHidden] public bool pressed;
    [ScriptHidden] public bool canClick = true;
    /// <summary>
    /// Length of the path, not the straight distance: 12 units right and 9 back make 21 and drop
    /// the click. Only the next enabled press zeroes it, so OnPointerClick can still read it after
    /// the release.
    /// </summary>
    [ScriptHidden] public float changedDistance;
    [ScriptHidden] public ScrollView? scroll;
    [ScriptHidden] public SuperListViewBase? superScroll;
    [ScriptHidden] public Vector2 clickStartPos;
    public float pressTime;
    public static Vector2 lastClickPos;
    /// <summary>
    /// Zero or less switches OnDragDistanceCallBack off.
    /// </summary>
    public float dragDistance;
    [ScriptHidden] public float haveDragDistance;
    [ScriptHidden] public Graphic? using_graphic;
    /// <summary>
    /// Records that the search ran, not that it found something, so an object without a graphic is
    /// searched only once.
    /// </summary>
    private bool graphicLooked;

    public static IEventTigger? Get(SceneObject? go)
    {
        if (go == null || !go) return null;
        return go.GetComponent<IEventTigger>() ?? go.AddComponent<IEventTigger>();
    }

    public void AddListener(ClickCallBack cb) => OnClickCallBack += cb;
    public void RemoveListener(ClickCallBack cb) => OnClickCallBack -= cb;
    public void AddPointClickListener(EventDataCallBack cb) => OnPointerClickCallBack += cb;
    public void RemovePointClickListener(EventDataCallBack cb) => OnPointerClickCallBack -= cb;

    private Graphic? LookGraphic()
    {
        if (!graphicLooked)
        {
            graphicLooked = true;
            using_graphic = gameObject.GetComponentInChildren<Graphic>(true);
            // Read on the first lookup, before OpenRaycastTarget writes the flag. Read any later,
            // it could store the opened state, and ResetRaycastTarget would have nothing to go
            // back to.
            if (using_graphic != null) originalRaycastTarget = using_graphic.raycastTarget;
        }
        return using_graphic;
    }

    public void OpenRaycastTarget() { if (LookGraphic() is { } g) g.raycastTarget = true; }
    public void ResetRaycastTarget() { if (LookGraphic() is { } g) g.raycastTarget = originalRaycastTarget; }

    /// <summary>Scripts may call the handlers without an event: they then act as a pointer at the origin.</summary>
    private static PointerEventData NoPointer() => new(EventSystem.current) { button = PointerEventData.InputButton.Left };

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"[UI] trigger callback on {name} failed: {e.Message}"); }
    }

    /// <summary>The nearest component of the kind at or above the object; the topmost object is never examined.</summary>
    internal static T? FindEnclosing<T>(Transform t) where T : class
    {
        for (var cur = t; cur.parent != null; cur = cur.parent)
        {
            var c = cur.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (pressed) return;
        eventData ??= NoPointer();
        clickCount++;
        pressTime = 0;
        pressed = true;
        // The previous hold may have cleared this in LateUpdate.
        canClick = true;
        // A disabled trigger is held (its release balances the count) but reports nothing and drives no scroll view.
        if (!enabled) return;
        changedDistance = 0;
        clickStartPos = eventData.position;
        scroll = FindEnclosing<ScrollView>(transform);
        if (scroll != null)
        {
            // The view gets its begin call at the press itself, not at the first movement, so
            // OnDrag can forward at once and OnPointerUp owes it the matching end call.
            scroll.OnInitializePotentialDrag(eventData);
            scroll.OnBeginDrag(eventData);
        }
        superScroll = FindEnclosing<SuperListViewBase>(transform);
        if (superScroll != null)
        {
            superScroll.OnInitializePotentialDrag(eventData);
            superScroll.OnBeginDrag(eventData);
        }
        var down = OnPointerDownCallBack;
        if (down != null) Safe(() => down(eventData));
        var press = OnPressCallBack;
        if (press != null) Safe(() => press(gameObject, true));
        base.OnPointerDown(eventData);
    }

    protected override void LateUpdate()
    {
        if (!pressed) return;
        var cb = OnPressTimeCallBcak;
        if (cb == null) return;
        Safe(() => cb(gameObject, true));
        // From the first hold callback on, this press no longer clicks. OnPointerUp reads the same
        // flag to tell whether a closing false is due.
        canClick = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!pressed) return;
        eventData ??= NoPointer();
        clickCount--;
        var timeCb = OnPressTimeCallBcak;
        // Runs while pressed is still true. A press released before LateUpdate reported it gets no
        // closing false and can still click.
        if (!canClick && timeCb != null) Safe(() => timeCb(gameObject, false));
        pressTime = 0;
        pressed = false;
        if (!enabled) return;
        // The reference is dropped with the end call because the next press searches again; by
        // then the object may sit under another list.
        if (scroll != null) { scroll.OnEndDrag(eventData); scroll = null; }
        if (superScroll != null) { superScroll.OnEndDrag(eventData); superScroll = null; }
        var up = OnPointerUpCallBack;
        if (up != null) Safe(() => up(eventData));
        var press = OnPressCallBack;
        if (press != null) Safe(() => press(gameObject, false));
        base.OnPointerUp(eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!canClick || !enabled || changedDistance >= ClickTravelLimit) return;
        eventData ??= NoPointer();
        // The stored click position is the place of the pressed object, not of the pointer; this
        // object stands in when the event names none.
        var pressedObj = eventData.pointerPress ?? gameObject;
        var wp = pressedObj.transform.position;
        lastClickPos = new Vector2(wp.x, wp.y);
        var pc = OnPointerClickCallBack;
        if (pc != null) Safe(() => pc(eventData));
        var click = OnClickCallBack;
        if (click != null) Safe(() => click(gameObject));
        base.OnPointerClick(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!enabled || !pressed) return;
        eventData ??= NoPointer();
        var pos = eventData.position;
        if (scroll != null)
        {
            scroll.OnDrag(eventData);
            changedDistance += Vector2.Distance(clickStartPos, pos);
            // Moving the start point along makes each event add only its own step. If both kinds
            // of view are held, the block below measures from this new point and adds 0, so the
            // step is not counted twice.
            clickStartPos = pos;
        }
        if (superScroll != null)
        {
            superScroll.OnDrag(eventData);
            changedDistance += Vector2.Distance(clickStartPos, pos);
            clickStartPos = pos;
        }
        if (dragDistance > 0)
        {
            // Without a scroll view to drive, clickStartPos is still the press point, so this is
            // the straight distance from there: with dragDistance 50, a pointer 30 right and 40 up
            // of it gives exactly 50 and reports.
            haveDragDistance = Vector2.Distance(clickStartPos, pos);
            if (haveDragDistance >= dragDistance)
            {
                haveDragDistance = 0;
                var dd = OnDragDistanceCallBack;
                if (dd != null) Safe(() => dd(gameObject, pos.x, pos.y));
            }
        }
        var d = OnDragCallBack;
        if (d != null) Safe(() => d(gameObject, pos.x, pos.y));
        var pd = OnPointerDragCallBack;
        if (pd != null) Safe(() => pd(eventData));
        base.OnDrag(eventData);
    }

    protected override void OnDisable()
    {
        // A trigger disabled in mid-press has to end the hold itself, as OnPointerUp may not come.
        // Clearing pressed afterwards keeps a late OnPointerUp or OnDestroy from lowering the
        // count a second time.
        if (pressed)
        {
            clickCount--;
            var press = OnPressCallBack;
            if (press != null) Safe(() => press(gameObject, false));
            pressed = false;
        }
        haveDragDistance = 0;
    }

    protected override void OnEnable() => haveDragDistance = 0;

    protected override void OnDestroy()
    {
        // Still needed after OnDisable: a trigger that was pressed while already disabled is not
        // disabled again before it goes, and its press would stay in the count.
        if (!pressed) return;
        clickCount--;
        var press = OnPressCallBack;
        if (press != null) Safe(() => press(gameObject, false));
        pressed = false;
    }
}
