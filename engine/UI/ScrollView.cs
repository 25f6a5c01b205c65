/*
 * Moves a content rect in response to drags, wheel input, scrollbars and code, and keeps two
 * boxes, content and view, both in the view rect's local space. Input handlers refresh those boxes
 * with UpdateBounds, ask CalculateOffset how far a move would overshoot, then apply it through
 * SetContentAnchoredPosition. LateUpdate does what needs time: spring, coasting, measuring drag
 * speed, and reporting changes against the values saved by UpdatePrevData. Bounds must be fresh
 * before an offset or normalised position is worked out, so methods that move the content update
 * them again afterwards.
 */
namespace Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging, the wheel or scrollbars: elastic or clamped
/// edges, inertia that decays by <see cref="decelerationRate"/> per second, and a value-changed event
/// with the normalised position. The physics runs in LateUpdate on the unscaled clock.
/// </summary>
[ScriptExport]
public class ScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so nothing limits a move. Clamped adds the
    /// offset before a move is applied, while Elastic lets the content overshoot and leaves
    /// LateUpdate to spring it back.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    protected RectTransform? m_Content;
    protected RectTransform? m_Viewport;
    private Scrollbar? hBar, vBar;
    /// <summary>
    /// Content speed in units per second, per axis. Dragging measures it, LateUpdate spends it by
    /// coasting or springing, and a new press, a disable or SetNormalizedPosition on that axis
    /// clears it.
    /// </summary>
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate, so it marks wheel input that arrived
    /// since the last physics step.
    /// </summary>
    protected bool m_Scrolling;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag measures from this pair and
    /// not from the previous event, so the shortening done by the rubber band doesn't build up.
    /// </summary>
    protected Vector2 m_PointerStartLocalCursor;
    protected Vector2 m_ContentStartPosition;
    protected Bounds m_ContentBounds;
    protected Bounds m_ViewBounds;
    /// <summary>
    /// State at the last report. LateUpdate compares against it to detect a change and also derives
    /// the drag speed from the position, so it may be refreshed only after both uses.
    /// </summary>
    protected Vector2 m_PrevPosition;
    protected Bounds m_PrevContentBounds;
    protected Bounds m_PrevViewBounds;
    /// <summary>
    /// False from enabling until the first PostLayout rebuild. While it is false the rect sizes may
    /// not be laid out yet, and EnsureLayoutHasRebuilt forces a pass before they are used.
    /// </summary>
    private bool hasRebuiltLayout;

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirtyCaching(); } }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time in seconds of the spring that pulls overscrolled content back.</summary>
    public float elasticity { get; set; } = 0.1f;
    /// <summary>
    /// When off, no drag speed is recorded and LateUpdate zeroes the speed of an axis that isn't
    /// springing back, so content stops where it is released.
    /// </summary>
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }
    public float horizontalScrollbarSpacing { get; set; }
    public float verticalScrollbarSpacing { get; set; }
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        // The old bar is unhooked before the field changes; otherwise it would go on moving this
        // content. Either bar may be null.
        set
        {
            hBar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            hBar = value;
            hBar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set
        {
            vBar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            vBar = value;
            vBar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    /// <summary>
    /// A speed set here is picked up by the next LateUpdate. It carries the content on only while
    /// inertia is on or an elastic axis is overshooting.
    /// </summary>
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }
    public RectTransform rectTransform => (RectTransform)transform;
    /// <summary>
    /// Without a viewport the view's own rect serves as the window, so bounds and pointer positions
    /// use one space in both cases.
    /// </summary>
    protected RectTransform viewRect => m_Viewport ?? (RectTransform)transform;

    /// <summary>
    /// Runs after layout has settled the sizes. Saving the previous data here means a size change
    /// caused by layout alone is not seen by LateUpdate as scrolling and raises no onValueChanged.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    Transform ICanvasElement.transform => transform;

    protected internal override void OnEnable()
    {
        // Queues a rebuild and drops the flag, so bounds from before a disable are not relied on.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        hasRebuiltLayout = false;
        // (Re)attach to the scrollbars: a copied view must listen to its own copied bars.
        if (hBar != null) { hBar.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition); hBar.onValueChanged.AddListener(SetHorizontalNormalizedPosition); }
        if (vBar != null) { vBar.onValueChanged.RemoveListener(SetVerticalNormalizedPosition); vBar.onValueChanged.AddListener(SetVerticalNormalizedPosition); }
    }

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // The copy gets its own event, so listeners of the source are not called when the copy
        // scrolls. A drag or coasting in progress on the source is not carried over either.
        onValueChanged = new UIEvent<Vector2>();
        m_Velocity = Vector2.zero;
        m_Dragging = false;
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        hasRebuiltLayout = false;
        m_Dragging = false;
        m_Velocity = Vector2.zero;
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    /// <summary>
    /// Queues this element's own rebuild without marking the layout dirty as SetDirty does. The
    /// attached check comes first because property setters can run before the view is attached.
    /// </summary>
    protected void SetDirtyCaching()
    {
        if (!IsAttached || !IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    /// <summary>
    /// The IsRebuildingLayout check keeps a call made from inside a layout pass from starting
    /// another one.
    /// </summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollMath.WheelDelta(data.scrollDelta, horizontal, vertical);
        if (data.IsScrolling()) m_Scrolling = true;
        var position = m_Content.anchoredPosition + delta * scrollSensitivity;
        // Bounds still describe the current position, so the offset is asked for the proposed
        // move. For example, if the wheel asks for 50 units with 20 left, the offset is -30 and
        // the content moves 20.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing catches coasting content at once, even if the press never turns into a drag.
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_Content == null) return;
        // The start point is zeroed before the conversion, then both start values are taken
        // together; m_Dragging goes up last, once OnDrag has what it needs.
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_Content == null) return;
        // If the pointer can't be mapped onto the view's plane, the event is ignored and the
        // content stays where it is.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        // Adding the offset puts the content exactly at the edge, which is the final answer for
        // Clamped. Elastic then gives part of it back: dragged 100 past the edge of a 200 long
        // view, the content is shown about 43 past it.
        position += offset;
        if (movementType == MovementType.Elastic) position = ScrollMath.ElasticDrag(position, offset, m_ViewBounds.size);
        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null) return;
        var cur = m_Content.anchoredPosition;
        // Axes that don't scroll keep their present value, so callers may pass a full two-axis
        // position. Bounds are refreshed only if something moved, and then match the new position.
        position = ScrollMath.KeepFixedAxes(position, cur, horizontal, vertical);
        if (position != cur)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        if (m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // The offset with no extra move tells how far the content overshoots right now. The
        // physics block is skipped when both offset and speed are zero, during a drag, or when no
        // time has passed.
        var offset = CalculateOffset(Vector2.zero);
        if (dt > 0 && !m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
        {
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = m_Velocity[axis];
                    float smooth = elasticity;
                    // Wheel input makes the spring three times slower for this step, 0.3 s instead
                    // of the default 0.1 s, so it doesn't fight the wheel as hard.
                    if (m_Scrolling) smooth *= 3f;
                    position[axis] = ScrollMath.SpringBack(m_Content.anchoredPosition[axis], offset[axis], ref speed, smooth, dt);
                    // SmoothDamp only approaches its target, so speeds below one unit a second are
                    // cut to zero to let the motion end.
                    if (Math.Abs(speed) < 1) speed = 0;
                    var v = m_Velocity; v[axis] = speed; m_Velocity = v;
                }
                else if (inertia)
                {
                    var v = m_Velocity;
                    float speed = v[axis];
                    // With the default rate, a speed of 1000 and a step of 0.02 s, the speed falls
                    // to about 961 and the content moves about 19 units.
                    position[axis] += ScrollMath.Coast(ref speed, decelerationRate, dt);
                    v[axis] = speed;
                    m_Velocity = v;
                }
                else
                {
                    var v = m_Velocity; v[axis] = 0; m_Velocity = v;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                // Coasting may have carried the position past an edge, so it is corrected before
                // being applied.
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && inertia && dt > 0)
        {
            // Needs the position from the last report, so it runs before UpdatePrevData. Dividing
            // by dt is why a zero step is excluded.
            m_Velocity = ScrollMath.DragVelocity(m_Velocity, m_Content.anchoredPosition, m_PrevPosition, dt);
        }
        // Bounds are compared as well as position, so a resized view or content also updates the
        // bars and raises the event.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content != null ? m_Content.anchoredPosition : Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (hBar != null)
        {
            hBar.size = ScrollMath.BarSize(m_ViewBounds.size.x, m_ContentBounds.size.x, offset.x);
            // The value is set without notifying; otherwise the bar would call
            // SetNormalizedPosition, which clears the speed and would cut coasting and springs
            // short.
            hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (vBar != null)
        {
            vBar.size = ScrollMath.BarSize(m_ViewBounds.size.y, m_ContentBounds.size.y, offset.y);
            vBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        // UpdateBounds grows small content to the view's size, so content that fits compares as
        // equal; the 0.01 margin keeps rounding from showing the bar. Both auto-hide modes are
        // treated alike here.
        ScrollMath.ShowBarWhenNeeded(hBar, horizontalScrollbarVisibility != ScrollbarVisibility.Permanent, m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f);
        ScrollMath.ShowBarWhenNeeded(vBar, verticalScrollbarVisibility != ScrollbarVisibility.Permanent, m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // Content that fits has no hidden length to divide by, so the answer is just 0 or 1,
            // depending on which side of the view's edge the content starts. Reading the property
            // also refreshes the stored bounds.
            if (m_ContentBounds.size.x <= m_ViewBounds.size.x || Mathf.Approximately(m_ContentBounds.size.x, m_ViewBounds.size.x))
                return m_ViewBounds.min.x > m_ContentBounds.min.x ? 1 : 0;
            return (m_ViewBounds.min.x - m_ContentBounds.min.x) / (m_ContentBounds.size.x - m_ViewBounds.size.x);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (m_ContentBounds.size.y <= m_ViewBounds.size.y || Mathf.Approximately(m_ContentBounds.size.y, m_ViewBounds.size.y))
                return m_ViewBounds.min.y > m_ContentBounds.min.y ? 1 : 0;
            // 0 is the bottom and 1 the top. With a view 100 high and content 400 high, content
            // reaching 300 below the view gives 300 / 300 = 1.
            return (m_ViewBounds.min.y - m_ContentBounds.min.y) / (m_ContentBounds.size.y - m_ViewBounds.size.y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // With a view starting at 0 and 100 wide, content 400 wide and a value of 0.25, 300 is
        // hidden, so the content's edge should lie at -75. The content moves by the difference
        // from its present edge. Values outside 0 to 1 are not clamped here.
        float hidden = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        float contentMin = m_ViewBounds.min[axis] - value * hidden;
        float newPos = m_Content.localPosition[axis] + contentMin - m_ContentBounds.min[axis];
        var lp = m_Content.localPosition;
        // Moves of 0.01 or less are ignored and leave the speed alone; a real jump stops that axis
        // so old speed doesn't carry the content away from the requested place.
        if (Math.Abs(lp[axis] - newPos) > 0.01f)
        {
            lp[axis] = newPos;
            m_Content.localPosition = lp;
            var v = m_Velocity; v[axis] = 0; m_Velocity = v;
            UpdateBounds();
        }
    }

    /// <summary>How far an overstretch of <paramref name="overStretching"/> moves the content when the view is <paramref name="viewSize"/> long.</summary>
    public static float RubberDelta(float overStretching, float viewSize) => ScrollMath.RubberDelta(overStretching, viewSize);

    /// <summary>
    /// Recomputes both boxes from the current transforms. Without content the content box is left
    /// at its default, so a missing content rect doesn't throw here.
    /// </summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        m_ViewBounds = new Bounds(vr.center, vr.size);
        m_ContentBounds = GetBounds();
        if (m_Content == null) return;
        var size = m_ContentBounds.size;
        var pos = m_ContentBounds.center;
        var pivot = m_Content.pivot;
        // Content 60 wide in a view 100 wide with pivot 0 gets its centre moved by 20 and its
        // width set to 100, so its left edge stays put and the extra room goes to the right.
        ScrollMath.FitToView(m_ViewBounds, pivot, ref size, ref pos);
        m_ContentBounds.size = size;
        m_ContentBounds.center = pos;
        if (movementType == MovementType.Clamped)
        {
            var delta = Vector2.zero;
            var vmax = m_ViewBounds.max; var vmin = m_ViewBounds.min; var cmax = m_ContentBounds.max; var cmin = m_ContentBounds.min;
            if (vmax.x > cmax.x) delta.x = Math.Min(vmin.x - cmin.x, vmax.x - cmax.x);
            else if (vmin.x < cmin.x) delta.x = Math.Max(vmin.x - cmin.x, vmax.x - cmax.x);
            if (vmin.y < cmin.y) delta.y = Math.Max(vmin.y - cmin.y, vmax.y - cmax.y);
            else if (vmax.y > cmax.y) delta.y = Math.Min(vmin.y - cmin.y, vmax.y - cmax.y);
            if (delta.sqrMagnitude > float.Epsilon)
            {
                var cp = m_Content.anchoredPosition + delta;
                if (!horizontal) cp.x = m_Content.anchoredPosition.x;
                if (!vertical) cp.y = m_Content.anchoredPosition.y;
                ScrollMath.FitToView(m_ViewBounds, pivot, ref size, ref pos);
            }
        }
    }


    /// <summary>
    /// Scratch array reused by GetBounds, so the frequent bounds updates don't allocate a new one
    /// each time.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];

    protected Bounds GetBounds()
    {
        if (m_Content == null) return default;
        return ScrollMath.BoundsInView(m_Content, viewRect, corners);
    }

    /// <summary>
    /// Returns what must be added to bring the content back after a move of delta, measured from
    /// the stored bounds. With a view from 0 to 100, content that would start at 30 and end at 430
    /// gives -30.
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.zero;
        // gaps of a thousandth of a unit are rounding, not overshoot
        return ScrollMath.Overshoot(m_ContentBounds, m_ViewBounds, delta, horizontal, vertical, 0.001f);
    }
}
