/*
 * Shows a long list through a small sliding window of cells that are recycled as the content
 * scrolls. Init collects the templates, then one of the load methods sets the entry count,
 * collapses the window to one index and fills the viewport from there. Later movement from drag,
 * wheel, inertia, scrollbar or glide ends in UpdateBounds(true), which measures the content and
 * lets the concrete list's UpdateCells trade cells at both ends. LateUpdate turns velocity and
 * overshoot into movement and reports changes, while the canvas layout pass sizes the viewport and
 * scrollbars. These paths share the window indices, the content position and the two boxes in
 * viewport space.
 */
using System.Collections;
using Engine;
using Engine.Platform;
using Engine.UI;
using UIMergeRectSpace;

/// <summary>
/// A scroll view for long lists of cells of several kinds and sizes. It keeps a window
/// [<see cref="headIndex"/>, <see cref="tailIndex"/>) of live cells over <see cref="cellsCount"/> data
/// entries: cells are made at either end from per-kind templates (the content's children at
/// <see cref="Init"/>), go back to per-kind caches when they leave, and the content is shifted by each
/// added or removed cell's size so the picture does not jump. Position and scrollbar size are estimated
/// from the average size of the live cells. A concrete list gives the cell size, the axis and the
/// per-scroll window update.
/// </summary>
public abstract class SuperListViewBase : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Unrestricted turns overshoot correction off, Elastic lets the content pass the edge and has
    /// LateUpdate spring it back, and Clamped corrects a wheel, drag or inertia position before it
    /// is written.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    public delegate void SuperListViewEvent(int index, SceneObject gameObj, string cellType);
    public delegate string GetCellType(int index);
    public class ScrollRectEvent : UIEvent<Vector2> { }

    /// <summary>The rect properties this view drives on its viewport and scrollbars (cleared when it stops driving them).</summary>
    public sealed class DrivenTracker
    {
        public readonly List<(RectTransform rect, string what)> driven = new();
        public void Add(RectTransform rect, string what) => driven.Add((rect, what));
        /// <summary>
        /// Forgets the records and leaves the rects as they are; nothing is restored to earlier
        /// values.
        /// </summary>
        public void Clear() => driven.Clear();
    }

    /// <summary>
    /// Raised from CreateCellAdIndex for new and reused cells alike, so a handler must overwrite
    /// whatever an earlier entry left in the cell. It runs before the cell is measured.
    /// </summary>
    public SuperListViewEvent? onCellUIRefresh;
    /// <summary>
    /// Raised just before a cell goes to its cache, while cell.index still names the entry it
    /// showed.
    /// </summary>
    public SuperListViewEvent? onCellInvalid;
    public GetCellType? getCellType;
    /// <summary>
    /// Ordered like the window: the first element shows headIndex and the last shows tailIndex - 1.
    /// Between window edits its count equals tailIndex - headIndex, and the estimates rely on that.
    /// </summary>
    public List<SuperListViewCell> cellsUsed = new();
    public Dictionary<string, List<SuperListViewCell>> cellsFreed = new(StringComparer.Ordinal);
    /// <summary>
    /// A negative count switches off the end checks in NewCellAtHead and NewCellAtTail, so the
    /// window has no limit at either end. Estimate then fails, and normalised positions read as
    /// 0.5.
    /// </summary>
    public int cellsCount;
    public Dictionary<string, SuperListViewCell> cellTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Has to be set before Init, because Init adds the LayoutElement that CalcCellSize writes to;
    /// a cell without one is left unmeasured.
    /// </summary>
    public bool forceAutoSizeCalc;
    /// <summary>
    /// Grew raises this to 1.5 times the longest cell made so far and does not lower it again:
    /// cells of 40, 100 and 60 give 60, 150 and 150.
    /// </summary>
    public float threshold;
    public bool reverseDirection;
    public float rubberScale = 1;
    public int headIndex, tailIndex;
    /// <summary>
    /// Minus one marks the spacing as not read yet.
    /// </summary>
    protected float m_ContentSpacing = -1;
    protected RectOffset? m_padding;
    public bool isInit;
    protected RectTransform? m_Content;
    protected bool m_Horizontal = true, m_Vertical = true;
    protected MovementType m_MovementType = MovementType.Elastic;
    protected float m_Elasticity = 0.1f;
    protected bool m_Inertia = true;
    protected float m_DecelerationRate = 0.135f;
    protected float m_ScrollSensitivity = 1;
    protected RectTransform? m_Viewport;
    protected Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    protected ScrollbarVisibility m_HorizontalScrollbarVisibility, m_VerticalScrollbarVisibility;
    protected float m_HorizontalScrollbarSpacing, m_VerticalScrollbarSpacing;
    protected ScrollRectEvent m_OnValueChanged = new();
    protected Vector2 m_PointerStartLocalCursor = Vector2.zero;
    /// <summary>
    /// Content position that a drag is measured from. Shift moves it along with the content, so it
    /// can differ from the position at the moment the drag began.
    /// </summary>
    protected Vector2 m_ContentStartPosition = Vector2.zero;
    protected RectTransform? m_ViewRect;
    /// <summary>
    /// Both boxes are in the viewport's local space, so their edges can be compared and subtracted
    /// directly.
    /// </summary>
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    protected Vector2 m_PrevPosition = Vector2.zero;
    protected Bounds m_PrevContentBounds, m_PrevViewBounds;
    /// <summary>
    /// Set by Rebuild at PostLayout and cleared on enable and disable. While it is false,
    /// EnsureLayoutHasRebuilt forces a canvas update before positions are used.
    /// </summary>
    protected bool m_HasRebuiltLayout;
    protected bool m_HSliderExpand, m_VSliderExpand;
    protected float m_HSliderHeight, m_VSliderWidth;
    protected RectTransform? m_Rect, m_HorizontalScrollbarRect, m_VerticalScrollbarRect;
    protected DrivenTracker m_Tracker = new();
    protected float m_FlexibleWidth = -1;
    /// <summary>
    /// Scratch buffer lent to ScrollMath.BoundsInView, which spares an array per measurement.
    /// </summary>
    protected readonly Vector3[] m_Corners = new Vector3[4];

    // ---- what a concrete list supplies ----

    /// <summary>The cell's length along the scroll axis.</summary>
    protected abstract float GetSize(SuperListViewCell cell);
    /// <summary>The content offset that moves it by <paramref name="v"/> along the scroll axis.</summary>
    protected abstract Vector2 GetVector(float v);
    protected abstract bool IsVertical();
    /// <summary>Adds or removes cells for the boxes given; true when the window changed.</summary>
    protected virtual bool UpdateCells(Bounds viewBounds, Bounds contentBounds) => false;

    // ---- properties ----

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirtyCaching(); } }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is unsubscribed before the field changes; otherwise it would keep
            // scrolling this view after being replaced.
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>Spacing of the content's row or column group (0 without one), read once.</summary>
    public float contentSpacing
    {
        // The first read stores its result even when there is no content, so the content has to be
        // assigned before anything asks for the spacing. The same holds for padding.
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (m_Content != null && m_Content.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } g) m_ContentSpacing = g.spacing;
            return m_ContentSpacing;
        }
    }

    /// <summary>Inset of the content's layout group (none without one), read once.</summary>
    public RectOffset padding
    {
        get
        {
            if (m_padding != null) return m_padding;
            var g = m_Content != null ? m_Content.gameObject.GetComponent<LayoutGroup>() : null;
            m_padding = g != null ? g.padding : new RectOffset();
            return m_padding;
        }
    }

    public RectTransform viewRect
    {
        get
        {
            // Without a viewport the view's own rect takes that role. Its parent is then not this
            // transform, which also keeps UpdateCachedData from turning viewport expansion on.
            if (m_ViewRect == null || !m_ViewRect) m_ViewRect = m_Viewport;
            if (m_ViewRect == null || !m_ViewRect) m_ViewRect = (RectTransform)transform;
            return m_ViewRect;
        }
    }

    public RectTransform rectTransform => m_Rect ??= (RectTransform)transform;
    /// <summary>
    /// Outside play mode scrolling counts as needed, whatever the sizes. In play mode the 0.01
    /// margin absorbs rounding: content of 500.005 in a view of 500 needs no scrolling.
    /// </summary>
    public bool hScrollingNeeded => !Application.isPlaying || m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;
    public bool vScrollingNeeded => !Application.isPlaying || m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

    // ---- templates and filling ----

    public virtual void Init()
    {
        // A repeated call returns at once, so the content and its template children must be in
        // place before the first one.
        if (isInit) return;
        isInit = true;
        cellsUsed = new List<SuperListViewCell>();
        cellsFreed = new Dictionary<string, List<SuperListViewCell>>(StringComparer.Ordinal);
        cellTemplates = new Dictionary<string, SuperListViewCell>(StringComparer.Ordinal);
        if (m_Content == null) return;
        // Children are visited from last to first and TryAdd keeps the first one it meets, so of
        // two templates with the same name the later sibling is registered. The other is logged
        // and stays inactive.
        for (int i = m_Content.childCount - 1; i >= 0; i--)
        {
            var child = m_Content.GetChild(i);
            var go = child.gameObject;
            var cell = go.GetComponent<SuperListViewCell>() ?? go.AddComponent<SuperListViewCell>();
            // The template's object name becomes its kind, which getCellType must return with
            // exactly the same spelling and case, since the dictionaries compare ordinally.
            cell.type = go.name;
            // Starts the preferred size at the template's own size, so a cell has a length even
            // before CalcCellSize measures its children.
            if (forceAutoSizeCalc && go.GetComponent<LayoutElement>() == null && child is RectTransform crt)
            {
                var le = go.AddComponent<LayoutElement>();
                le.preferredWidth = crt.sizeDelta.x;
                le.preferredHeight = crt.sizeDelta.y;
            }
            cell.index = SuperListViewCell.INVALID_INDEX;
            go.SetActive(false);
            if (!cellTemplates.TryAdd(cell.type, cell))
                Log.Error($"[UI] {name}: a second cell template named \"{cell.type}\" cannot be registered");
        }
    }

    /// <summary>
    /// Load calls made before Init or outside play mode are dropped silently, leaving the count and
    /// window unchanged.
    /// </summary>
    private bool CanLoad => Application.isPlaying && isInit;

    /// <summary>
    /// Length the cells must cover, less the padding at the start edge: a viewport 600 high with 20
    /// of top padding needs 580.
    /// </summary>
    private float TargetLength => IsVertical() ? viewRect.rect.height - padding.top : viewRect.rect.width - padding.left;

    private void CacheAllUsed()
    {
        // Going from last to first while adding at the cache's end leaves the first cell on top.
        // Used cells A, B, C of one kind are cached as C, B, A, and a fill at the tail takes A, B,
        // C again, so cells tend to return to their old places.
        for (int i = cellsUsed.Count - 1; i >= 0; i--) MoveCellToCache(cellsUsed[i], true);
        cellsUsed.Clear();
    }

    private float Fill(bool atHead)
    {
        float target = TargetLength, sum = 0;
        while (sum < target)
        {
            float s = atHead ? NewCellAtHead() : NewCellAtTail();
            // Zero means the data ended, the kind has no template or the cell has no length.
            // Without this stop the loop would not end on a list shorter than the viewport.
            if (s == 0) break;
            sum += s;
        }
        return sum;
    }

    private void RefreshNow()
    {
        // The content's own layout first, so cell positions and sizes are right even when this runs
        // inside the frame's layout pass (where the canvases cannot be updated again).
        if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    public void LoadData(int _cellsCount, int offsetCells)
    {
        if (!CanLoad) return;
        cellsCount = _cellsCount;
        StopMovement();
        // In a reversed list the offset counts from the end. With 100 entries and offset 0 the
        // window starts empty at 100, and the first cell made at the head shows entry 99.
        if (reverseDirection) offsetCells = cellsCount - offsetCells;
        // Equal indices make an empty window, since the tail is exclusive. This must come before
        // Fill, which reads both indices to choose the next entry.
        headIndex = tailIndex = offsetCells;
        CacheAllUsed();
        Fill(reverseDirection);
        if (m_Content != null)
        {
            var p = m_Content.anchoredPosition;
            m_Content.anchoredPosition = IsVertical() ? new Vector2(p.x, 0) : new Vector2(0, p.y);
        }
        RefreshNow();
        UpdateBounds(true);
    }

    /// <summary>
    /// Counterpart of LoadData that fills from the opposite end and lines the content up with that
    /// edge of the viewport.
    /// </summary>
    public void LoadDataReverse(int _cellsCount, int offsetCells)
    {
        if (!CanLoad || cellsCount < 0) return;
        cellsCount = _cellsCount;
        StopMovement();
        // Mirrors LoadData: here it is the normal direction that counts from the end. With 100
        // entries and offset 0 the window opens at 100 and grows through 99, 98 and so on.
        if (!reverseDirection) offsetCells = cellsCount - offsetCells;
        headIndex = tailIndex = offsetCells;
        CacheAllUsed();
        float sum = Fill(!reverseDirection);
        // The part of the filled cells that does not fit: cells totalling 640 against a target of
        // 580 give 60, so the content is moved by 60 to show its far end. A list shorter than the
        // viewport gives 0 and stays put.
        float o = Math.Max(0, sum - TargetLength);
        if (m_Content != null)
        {
            var p = m_Content.anchoredPosition;
            // Filling on this path goes through Shift, so the scroll axis is written outright here
            // instead of being added to.
            m_Content.anchoredPosition = IsVertical()
                ? new Vector2(p.x, reverseDirection ? -o : o)
                : new Vector2(reverseDirection ? o : -o, p.y);
        }
        RefreshNow();
        UpdateBounds(true);
    }

    /// <summary>
    /// Refills after the count changed while leaving the content position alone. The window
    /// collapses to its head edge, or to its tail edge when reversed, and grows back from there, so
    /// the same entries reappear with fresh data.
    /// </summary>
    public void LoadDataWithKeepScrollValue(int _cellsCount)
    {
        if (!CanLoad || cellsCount < 0) return;
        if (reverseDirection)
        {
            if (cellsCount - tailIndex + 1 >= _cellsCount) { LoadData(_cellsCount, 0); return; }
            cellsCount = _cellsCount;
            StopMovement();
            CacheAllUsed();
            headIndex = tailIndex;
            Fill(true);
        }
        else
        {
            // The old first entry no longer exists, for example head 30 with a new count of 20, so
            // there is no place to keep and the list restarts at its beginning.
            if (headIndex >= _cellsCount) { LoadData(_cellsCount, 0); return; }
            cellsCount = _cellsCount;
            StopMovement();
            CacheAllUsed();
            tailIndex = headIndex;
            Fill(false);
        }
        RefreshNow();
        UpdateBounds(true);
    }

    // ---- window edits ----

    private bool Moving => m_Dragging || m_Velocity != Vector2.zero;

    /// <summary>Moves the content, and the drag's reference points with it, so a drag in progress goes on smoothly.</summary>
    protected void Shift(Vector2 v)
    {
        if (m_Content == null) return;
        m_Content.anchoredPosition += v;
        // LateUpdate derives drag velocity from the difference to m_PrevPosition, and OnDrag
        // rebuilds the position from m_ContentStartPosition. Were they left behind when a cell of
        // 100 is added, the speed would spike by 100 per frame time and the next drag event would
        // throw the content back by 100.
        m_PrevPosition += v;
        m_ContentStartPosition += v;
    }

    private void Grew(float s) => threshold = Math.Max(threshold, s * 1.5f);

    /// <summary>
    /// Returns the length added, or 0 when the window cannot grow. GetSize is called straight after
    /// creation with no layout pass in between, so a concrete list must be able to tell a cell's
    /// length before it is arranged.
    /// </summary>
    protected float NewCellAtTail()
    {
        if (cellsCount >= 0 && tailIndex >= cellsCount) return 0;
        var cell = CreateCellAdIndex(tailIndex, true);
        if (cell == null) return 0;
        float s = GetSize(cell);
        // Advanced once the cell exists, so a failed creation leaves the window as it was. During
        // onCellUIRefresh the tail therefore still equals the new cell's index.
        tailIndex++;
        Grew(s);
        // A reversed list is held at its far end, so a cell added at the tail pushes the others
        // and the content has to move back. In the normal direction the head side needs the same
        // compensation.
        if (reverseDirection) Shift(-GetVector(s));
        return s;
    }

    protected float NewCellAtHead()
    {
        if (cellsCount >= 0 && headIndex <= 0) return 0;
        // The head is lowered first because it names the entry to create, and it is put back if no
        // cell comes out.
        headIndex--;
        var cell = CreateCellAdIndex(headIndex, false);
        if (cell == null) { headIndex++; return 0; }
        float s = GetSize(cell);
        Grew(s);
        if (!reverseDirection) Shift(GetVector(s));
        return s;
    }

    protected float DeleteCellAtHead()
    {
        // While the view is dragged or still has speed, head cells are kept once the tail is at or
        // next to the end of the data: with 100 entries, from tailIndex 99 on. At rest the removal
        // goes ahead.
        if (Moving && cellsCount >= 0 && tailIndex >= cellsCount - 1) return 0;
        if (cellsUsed.Count == 0) return 0;
        var cell = cellsUsed[0];
        cellsUsed.RemoveAt(0);
        // Measured before the cell is cached, because Shift below must take back exactly the
        // length that leaves the content.
        float s = GetSize(cell);
        MoveCellToCache(cell, true);
        headIndex++;
        if (!reverseDirection) Shift(-GetVector(s));
        return s;
    }

    protected float DeleteCellAtTail()
    {
        // The mirror of the guard in DeleteCellAtHead: during movement the tail is not trimmed
        // while the first entry is live.
        if (Moving && cellsCount >= 0 && headIndex <= 0) return 0;
        if (cellsUsed.Count == 0) return 0;
        var cell = cellsUsed[^1];
        cellsUsed.RemoveAt(cellsUsed.Count - 1);
        float s = GetSize(cell);
        MoveCellToCache(cell, false);
        tailIndex--;
        if (reverseDirection) Shift(GetVector(s));
        return s;
    }

    /// <summary>
    /// Takes a cached cell of the entry's kind, or clones its template, and places it at one end of
    /// the window. The flag picks both the end of the cache to take from and the end of the window
    /// to join. The callers own headIndex and tailIndex; this method does not change them.
    /// </summary>
    protected SuperListViewCell? CreateCellAdIndex(int index, bool isGetFromCacheEnd)
    {
        string kind = getCellType?.Invoke(index) ?? "";
        SuperListViewCell? cell = null;
        if (cellsFreed.TryGetValue(kind, out var cache) && cache.Count > 0)
        {
            int at = isGetFromCacheEnd ? cache.Count - 1 : 0;
            cell = cache[at];
            cache.RemoveAt(at);
        }
        else if (cellTemplates.TryGetValue(kind, out var template) && m_Content != null)
        {
            cell = Instantiate(template.gameObject, m_Content, false).GetComponent<SuperListViewCell>();
            if (cell != null) cell.type = kind;
        }
        if (cell == null)
        {
            // A kind without a template cannot be shown; the window stops growing there.
            Log.Error($"[UI] {name}: no cell template for kind \"{kind}\" (index {index})");
            return null;
        }
        cell.index = index;
        cell.gameObject.name = kind;
        cell.gameObject.SetActive(true);
        // Sibling order and cellsUsed order must change together: the layout group arranges by
        // sibling order, and GetBounds4Item finds a cell by counting active siblings from the
        // head.
        if (isGetFromCacheEnd) { cell.transform.SetAsLastSibling(); cellsUsed.Add(cell); }
        else { cell.transform.SetAsFirstSibling(); cellsUsed.Insert(0, cell); }
        // The handler fills the cell before CalcCellSize measures it, so the size reflects the
        // entry's real content. A cell without children has nothing to measure and keeps its
        // present size.
        onCellUIRefresh?.Invoke(index, cell.gameObject, kind);
        if (forceAutoSizeCalc && cell.transform.childCount > 0) CalcCellSize(cell, isGetFromCacheEnd);
        return cell;
    }

    protected void MoveCellToCache(SuperListViewCell? cell, bool isAddEnd)
    {
        if (cell == null || !cell) return;
        // The handler runs before SetInvalid so that it still receives the index being given up.
        onCellInvalid?.Invoke(cell.index, cell.gameObject, cell.type);
        cell.SetInvalid();
        if (!cellsFreed.TryGetValue(cell.type, out var cache)) cellsFreed[cell.type] = cache = new List<SuperListViewCell>();
        // Cells from the head go to the cache's end, where tail creation looks first, and cells
        // from the tail go to the front, where head creation looks. Scrolling one way thus reuses
        // the cell that has just left.
        if (isAddEnd) cache.Add(cell); else cache.Insert(0, cell);
    }

    protected void CalcCellSize(SuperListViewCell cell, bool positive)
    {
        var le = cell.gameObject.GetComponent<LayoutElement>();
        if (le == null || cell.transform is not RectTransform rt) return;
        // The two corners are subtracted to get the size the children cover.
        var box = UIMergeRect.GetChildrenRect(rt);
        var size = box[1] - box[0];
        // Differences of up to 1 unit are ignored, so rounding does not keep changing the
        // preferred size. When either axis differs by more, both are written.
        if (Math.Abs(size.x - le.preferredWidth) > 1 || Math.Abs(size.y - le.preferredHeight) > 1)
        {
            le.preferredWidth = size.x;
            le.preferredHeight = size.y;
        }
    }

    public SuperListViewCell? GetCellAtIndex(int index)
    {
        // An index equal to tailIndex is let through. This allows a lookup from inside
        // onCellUIRefresh, when a new tail cell is in cellsUsed but the tail has not advanced yet;
        // otherwise the search ends in null.
        if (index < headIndex || index > tailIndex) return null;
        foreach (var c in cellsUsed) if (c.index == index) return c;
        return null;
    }

    // ---- gliding to an entry ----

    public void SrollToIndex(int index, float speed)
    {
        if (cellsCount >= 0 && (index < 0 || index > cellsCount - 1)) return;
        // No speed means a jump: the list is reloaded with the entry as its offset.
        if (speed <= 0) { LoadData(cellsCount, index); return; }
        // Stops an earlier glide, since two of them would both move the content each frame.
        StopAllRoutines();
        StartRoutine(ScrollToCellCoroutine(index, speed));
    }

    private IEnumerator ScrollToCellCoroutine(int index, float speed)
    {
        bool needMoving = true;
        while (needMoving)
        {
            // Yields first, so movement starts on a later frame and the loop takes one step per
            // frame.
            yield return null;
            if (m_Dragging) continue;
            // Uses scaled time, unlike the inertia in LateUpdate, so the glide stands still while
            // the time scale is 0.
            float step = Time.deltaTime * speed;
            float move;
            // The target is not live, so its distance is unknown and a full step is taken towards
            // it. A positive move brings later entries into view. UpdateBounds(true) then lets the
            // window follow until the entry becomes live.
            if (index < headIndex) move = -step;
            else if (index >= tailIndex) move = step;
            else
            {
                m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
                var item = GetBounds4Item(index);
                if (IsVertical())
                    move = reverseDirection ? m_ViewBounds.min.y - item.min.y : m_ViewBounds.max.y - item.max.y;
                else
                    move = reverseDirection ? item.max.x - m_ViewBounds.max.x : item.min.x - m_ViewBounds.min.x;
                // The last step is cut to the remaining distance. With a step of 50 and the entry
                // 30 from the view's edge, the content moves 30 and the loop ends; at a distance
                // of 80 it moves 50 and goes on.
                if (Math.Abs(move) < step) needMoving = false;
                else move = step * Math.Sign(move);
            }
            if (move != 0) Shift(GetVector(move));
            UpdateBounds(true);
        }
        // Clears leftover speed so that inertia does not carry the content past the entry.
        StopMovement();
        UpdatePrevData();
    }

    /// <summary>The box of the live cell showing <paramref name="index"/>, in viewport space.</summary>
    protected Bounds GetBounds4Item(int index)
    {
        if (m_Content == null) return default;
        // Position within the window: with headIndex 40, entry 43 is the fourth active child.
        int pos = index - headIndex;
        if (pos < 0 || pos >= m_Content.childCount) return default;
        // Live cells are the active children, head first; inactive templates and cached cells are skipped.
        int seen = 0;
        for (int i = 0; i < m_Content.childCount; i++)
        {
            var ch = m_Content.GetChild(i);
            if (!ch.gameObject.activeSelf) continue;
            if (seen++ == pos && ch is RectTransform rt) return BoundsOf(rt);
        }
        return default;
    }

    // ---- bounds and normalised position ----

    protected void UpdateBounds(bool updateItems = false)
    {
        var vr = viewRect.rect;
        m_ViewBounds = new Bounds(vr.center, vr.size);
        if (m_Content == null) return;
        m_ContentBounds = GetBounds();
        if (Application.isPlaying && updateItems && UpdateCells(m_ViewBounds, m_ContentBounds))
        {
            // Cells were added or removed, so the layout group must arrange them before the
            // content is measured again.
            RefreshNow();
            m_ContentBounds = GetBounds();
        }
        var size = m_ContentBounds.size;
        var center = m_ContentBounds.center;
        // FitToView works on size and centre by reference, so m_ContentBounds holds the fitted box
        // and not necessarily the raw one.
        ScrollMath.FitToView(m_ViewBounds, m_Content.pivot, ref size, ref center);
        m_ContentBounds.size = size;
        m_ContentBounds.center = center;
    }

    protected Bounds GetBounds() => m_Content == null ? default : BoundsOf(m_Content);

    private Bounds BoundsOf(RectTransform rt) => ScrollMath.BoundsInView(rt, viewRect, m_Corners);

    /// <summary>
    /// Extends the live cells' average length to the whole list: 10 live cells covering 1000 give
    /// an average of 100, and 200 entries a total of 20000. Returns false without entries or live
    /// cells, which also avoids dividing by zero. With mixed cell sizes the figures drift as the
    /// window moves.
    /// </summary>
    private bool Estimate(int axis, out float average, out float total)
    {
        average = total = 0;
        int live = tailIndex - headIndex;
        if (cellsCount <= 0 || cellsUsed.Count == 0 || live <= 0) return false;
        average = m_ContentBounds.size[axis] / live;
        total = average * cellsCount;
        return true;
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
            if (!Estimate(0, out var a, out var total)) return 0.5f;
            // Where the list's left edge would lie if the entries before the head had average
            // width.
            float start = m_ContentBounds.min.x - a * headIndex;
            // When everything fits there is no range to divide by, so the answer is 1 if the
            // content sits left of the view's start and 0 otherwise.
            if (total <= m_ViewBounds.size.x) return start < m_ViewBounds.min.x ? 1 : 0;
            return (m_ViewBounds.min.x - start) / (total - m_ViewBounds.size.x);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (!Estimate(1, out var a, out var total)) return 0.5f;
            // Estimated top of the whole list; 0 is the top and 1 the bottom. With the view's top
            // at 0 and its height 500, content top at 30, average 100, headIndex 50 and total
            // 20000, the top is 5030 and the position 5030 / 19500, about 0.26.
            float top = m_ContentBounds.max.y + a * headIndex;
            if (total <= m_ViewBounds.size.y) return top > m_ViewBounds.max.y ? 1 : 0;
            return (top - m_ViewBounds.max.y) / (total - m_ViewBounds.size.y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null) return;
        // The estimate is taken from arranged cells, so a pending layout has to run first.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (!Estimate(axis, out var a, out var total)) return;
        float delta;
        if (axis == 0)
        {
            float start = m_ContentBounds.min.x - a * headIndex;
            delta = m_ViewBounds.min.x - value * (total - m_ViewBounds.size.x) - start;
        }
        else
        {
            float top = m_ContentBounds.max.y + a * headIndex;
            // Solves the getter's formula for the move. With the numbers used there, a value of
            // 0.5 wants the top at 9750, so the content goes up by 4720.
            delta = m_ViewBounds.max.y + value * (total - m_ViewBounds.size.y) - top;
        }
        if (Math.Abs(delta) <= 0.01f) return;
        var lp = m_Content.localPosition;
        lp[axis] += delta;
        m_Content.localPosition = lp;
        // Stops inertia on this axis so that it does not pull the content off the position just
        // set.
        var v = m_Velocity; v[axis] = 0; m_Velocity = v;
        // A large move can leave the live cells outside the view, and this call lets UpdateCells
        // bring the window to the new place.
        UpdateBounds(true);
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        int live = tailIndex - headIndex;
        if (m_HorizontalScrollbar != null)
        {
            // the live cells are only part of the list: the handle shows their share of all entries
            m_HorizontalScrollbar.size = ScrollMath.BarSize(m_ViewBounds.size.x, m_ContentBounds.size.x, offset.x, live, cellsCount);
            // Set without notifying, since the bar's change event leads to SetNormalizedPosition
            // and would move the content again.
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.size = ScrollMath.BarSize(m_ViewBounds.size.y, m_ContentBounds.size.y, offset.y, live, cellsCount);
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        ScrollMath.ShowBarWhenNeeded(m_VerticalScrollbar, m_VerticalScrollbarVisibility != ScrollbarVisibility.Permanent, vScrollingNeeded);
        ScrollMath.ShowBarWhenNeeded(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility != ScrollbarVisibility.Permanent, hScrollingNeeded);
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content != null ? m_Content.anchoredPosition : Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    // ---- scrolling ----

    public static float RubberDelta(float overStretching, float viewSize) => ScrollMath.RubberDelta(overStretching, viewSize);

    /// <summary>
    /// Returns the correction to add to a position after moving by delta, zero when no edge is
    /// overrun.
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (m_MovementType == MovementType.Unrestricted) return Vector2.zero;
        return ScrollMath.Overshoot(m_ContentBounds, m_ViewBounds, delta, m_Horizontal, m_Vertical, 0);
    }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || m_Content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollMath.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        var position = m_Content.anchoredPosition + delta * m_ScrollSensitivity;
        // Wheel movement is corrected at once just for Clamped; in Elastic mode LateUpdate brings
        // the content back afterwards.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing stops a coasting list, even if no drag follows.
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        // A drag cancels a glide in progress, which would otherwise compete with the pointer.
        StopAllRoutines();
        m_Velocity = Vector2.zero;
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is kept, so the speed measured during the drag carries on as inertia.
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        // Computed from the start of the drag instead of from the last event, so corrections do
        // not add up. IsActive above guarantees that the content exists.
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        // Puts the position back at the edge. Elastic then lets ElasticDrag rework it from the
        // overshoot, the view size and rubberScale.
        position += offset;
        if (m_MovementType == MovementType.Elastic) position = ScrollMath.ElasticDrag(position, offset, m_ViewBounds.size, rubberScale);
        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null) return;
        var cur = m_Content.anchoredPosition;
        position = ScrollMath.KeepFixedAxes(position, cur, m_Horizontal, m_Vertical);
        // Compared after the locked axes were handled, so a move on a locked axis alone ends here
        // without touching the window.
        if (position == cur) return;
        m_Content.anchoredPosition = position;
        UpdateBounds(true);
    }

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        // The order matters: layout first, then the boxes, then the overshoot computed from those
        // boxes.
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // A zero frame time is skipped here and below, since no time has passed to move by or to
        // divide by.
        if (dt > 0 && !m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
        {
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                var v = m_Velocity;
                // Chosen per axis: an overrun axis springs back while the other may still coast.
                // Without inertia the axis stops dead.
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = v[axis];
                    position[axis] = ScrollMath.SpringBack(m_Content.anchoredPosition[axis], offset[axis], ref speed, m_Elasticity, dt);
                    v[axis] = speed;
                }
                else if (m_Inertia)
                {
                    float speed = v[axis];
                    position[axis] += ScrollMath.Coast(ref speed, m_DecelerationRate, dt);
                    v[axis] = speed;
                }
                else v[axis] = 0;
                m_Velocity = v;
            }
            if (m_Velocity != Vector2.zero)
            {
                if (m_MovementType == MovementType.Clamped)
                {
                    // Coasting may have crossed an edge, so the new position is corrected before
                    // it is written.
                    offset = CalculateOffset(position - m_Content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        if (m_Dragging && m_Inertia && dt > 0)
        {
            // m_PrevPosition is last frame's position, already adjusted by Shift, so the
            // difference contains the pointer's movement but not the length of cells swapped
            // meanwhile.
            m_Velocity = ScrollMath.DragVelocity(m_Velocity, m_Content.anchoredPosition, m_PrevPosition, dt);
        }
        // Bars and listeners are updated when a box or the position differs from the stored state.
        // The state is stored after the handlers ran, so it includes what they moved.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    // ---- layout and rebuild ----

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Prelayout comes first because SetLayoutHorizontal, later in the same pass, reads the
        // expand flags set there.
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    Transform ICanvasElement.transform => transform;

    private void UpdateCachedData()
    {
        var t = transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.transform as RectTransform;
        bool viewIsChild = viewRect.parent == t;
        bool hIsChild = m_HorizontalScrollbarRect == null || m_HorizontalScrollbarRect.parent == t;
        bool vIsChild = m_VerticalScrollbarRect == null || m_VerticalScrollbarRect.parent == t;
        // Viewport and bars are resized by offsets from this rect, which works when they are its
        // direct children. A missing bar does not stand in the way.
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allChildren && m_HorizontalScrollbarRect != null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allChildren && m_VerticalScrollbarRect != null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect == null ? 0 : m_HorizontalScrollbarRect.rect.height;
        m_VSliderWidth = m_VerticalScrollbarRect == null ? 0 : m_VerticalScrollbarRect.rect.width;
    }

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        m_HasRebuiltLayout = false;
        // Removed before being added, because the scrollbar setter may have subscribed already and
        // a second subscription would handle each change twice.
        if (m_HorizontalScrollbar != null) { m_HorizontalScrollbar.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition); m_HorizontalScrollbar.onValueChanged.AddListener(SetHorizontalNormalizedPosition); }
        if (m_VerticalScrollbar != null) { m_VerticalScrollbar.onValueChanged.RemoveListener(SetVerticalNormalizedPosition); m_VerticalScrollbar.onValueChanged.AddListener(SetVerticalNormalizedPosition); }
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.zero;
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // The clone starts with empty collections and isInit false, so Init must run on it before
        // it can load data. It also starts without the source's value listeners.
        base.OnCloned(source, map);
        m_OnValueChanged = new ScrollRectEvent();
        m_Velocity = Vector2.zero;
        m_Dragging = false;
        isInit = false;
        cellsUsed = new();
        cellsFreed = new(StringComparer.Ordinal);
        cellTemplates = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Without content the view counts as inactive, which turns drag, wheel and the dirty calls
    /// into no-ops.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content != null;

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void EnsureLayoutHasRebuilt()
    {
        // Skipped inside a layout pass, where canvases cannot be updated again.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Beyond what SetDirty does, this registers for a canvas rebuild, whose Prelayout step reads
    /// the scrollbar rects and expand flags again.
    /// </summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// The view does not derive a size from its cells, so there is nothing to compute; of the
    /// values below just flexibleWidth can be set.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth { get => m_FlexibleWidth; set => m_FlexibleWidth = value; }
    public virtual float minHeight => -1;
    public virtual float preferredHeight => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => -1;

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        if (m_HSliderExpand || m_VSliderExpand)
        {
            var vr = viewRect;
            m_Tracker.Add(vr, "anchorMin anchorMax anchoredPosition sizeDelta");
            // The viewport is first stretched over the whole view, so that the need for bars is
            // judged without space already given to them.
            vr.anchorMin = Vector2.zero;
            vr.anchorMax = Vector2.one;
            vr.sizeDelta = Vector2.zero;
            vr.anchoredPosition = Vector2.zero;
            if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            m_ViewBounds = new Bounds(vr.rect.center, vr.rect.size);
            m_ContentBounds = GetBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            // With stretched anchors sizeDelta is the difference from the parent's size, so a bar
            // of 20 with spacing 2 makes the viewport 22 narrower. The content is laid out again
            // because its height may depend on the width.
            viewRect.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
            if (m_Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
            m_ContentBounds = GetBounds();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            viewRect.sizeDelta = new Vector2(viewRect.sizeDelta.x, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
            m_ContentBounds = GetBounds();
        }
        // The horizontal bar's height may create the need for a vertical one. A view of 300 x 200
        // with content of 350 x 195 and bars of 20 needs no vertical bar at first, but the
        // horizontal bar cuts the height to 180, less than 195. The sizeDelta test picks this
        // case: height reduced, width not yet.
        if (m_VSliderExpand && vScrollingNeeded && viewRect.sizeDelta.x == 0 && viewRect.sizeDelta.y < 0)
            viewRect.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
    }

    public virtual void SetLayoutVertical()
    {
        // Runs after SetLayoutHorizontal, so the bars are fitted to the final viewport size.
        UpdateScrollbarLayout();
        m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
        m_ContentBounds = GetBounds();
    }

    private void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_HorizontalScrollbar != null && m_HorizontalScrollbarRect != null)
        {
            m_Tracker.Add(m_HorizontalScrollbarRect, "anchorMinX anchorMaxX sizeDeltaX anchoredPositionX");
            m_HorizontalScrollbarRect.anchorMin = new Vector2(0, m_HorizontalScrollbarRect.anchorMin.y);
            m_HorizontalScrollbarRect.anchorMax = new Vector2(1, m_HorizontalScrollbarRect.anchorMax.y);
            m_HorizontalScrollbarRect.anchoredPosition = new Vector2(0, m_HorizontalScrollbarRect.anchoredPosition.y);
            // Shortens the horizontal bar by the vertical bar's width and spacing so they do not
            // meet in the corner, or lets it span the full width when no vertical scrolling is
            // needed. The block below does the same for the vertical bar.
            float w = vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0;
            m_HorizontalScrollbarRect.sizeDelta = new Vector2(w, m_HorizontalScrollbarRect.sizeDelta.y);
        }
        if (m_HSliderExpand && m_VerticalScrollbar != null && m_VerticalScrollbarRect != null)
        {
            m_Tracker.Add(m_VerticalScrollbarRect, "anchorMinY anchorMaxY sizeDeltaY anchoredPositionY");
            m_VerticalScrollbarRect.anchorMin = new Vector2(m_VerticalScrollbarRect.anchorMin.x, 0);
            m_VerticalScrollbarRect.anchorMax = new Vector2(m_VerticalScrollbarRect.anchorMax.x, 1);
            m_VerticalScrollbarRect.anchoredPosition = new Vector2(m_VerticalScrollbarRect.anchoredPosition.x, 0);
            float h = hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0;
            m_VerticalScrollbarRect.sizeDelta = new Vector2(m_VerticalScrollbarRect.sizeDelta.x, h);
        }
    }
}
