/*
 * Shows a long list with a handful of objects by keeping cellsUsed as a window from headIndex to
 * tailIndex over the entries. A load goes through Reset, which frees the live cells and sets the
 * counts and content size, and then through OnScrollUpdate, which fills or shifts the window to
 * match the content's offset; scrolling calls the same method. cellsUsed, indices, headIndex and
 * tailIndex describe one window and have to change together. A cell whose object is still waiting
 * takes part like the others and is placed and filled once CreateCellNodeHandler has made it.
 */
using System.Collections;
using Engine;
using Engine.UI;

[ScriptExport]
public enum ScrollDirection { HORIZONTAL = 0, VERTICAL = 1 }

/// <summary>One slot of a <see cref="ListView"/>: the entry it shows and its object (missing while its creation waits).</summary>
[ScriptExport]
public class ListViewCell
{
    public static string InvalidCellName = "invalidCell";
    public static int InvalidIndex = -1;

    public int index = InvalidIndex;
    public SceneObject? node;

    /// <summary>
    /// Gives up the entry first, so a cell without an object also counts as free; the object, if
    /// there is one, is only hidden and renamed and can serve again.
    /// </summary>
    public virtual void SetInvalid()
    {
        index = InvalidIndex;
        if (node == null || !node) return;
        node.SetActive(false);
        node.name = InvalidCellName;
    }

    public bool IsInvalid() => index == InvalidIndex;
    public bool IsNodeCreate() => node != null && node;
}

/// <summary>
/// A single column (or row) of equal cells over a scroll view with a fixed window of live cells:
/// cells leaving one end are renumbered and moved to the other end, and the owner fills a cell through
/// <see cref="onCellUIRefresh"/>. Object creation can be spread out to one per <see cref="createInterval"/>.
/// </summary>
[ScriptExport]
public class ListView : ScriptBehaviour, IDragHandler, IEndDragHandler
{
    public delegate void ListViewEvent(int index, SceneObject? gameObj);

    public const string NoTemplateError = "not exist cellnode template";

    public ListViewEvent? onCellUIRefresh;
    public ListViewEvent? onCellInvalid;
    public Action? onDrag, onEndDrag;
    public int cellsCount;
    public ScrollDirection direction;
    public RectOffset padding = new();
    public float cellInterval;
    public ScrollView? scrollRect;
    public SceneObject? nodeTemplate;
    public float createInterval;
    public Vector2 cellSize;
    public List<ListViewCell> cellsUsed = new(4);
    public List<ListViewCell> cellsFreed = new(4);
    /// <summary>
    /// Centre of each entry along the scroll axis, appended as the list grows and kept when it
    /// shrinks, so the values hold only while cell size, interval and padding stay as they were.
    /// </summary>
    public List<float> positions = new(4);
    public HashSet<int> indices = new();
    public Rect viewportRect;
    /// <summary>Real time of the last object creation; none yet means the first is never held back.</summary>
    public float lastCreateTime = float.NegativeInfinity;
    public Queue<ListViewCell> waitCreateNodes = new();
    public bool isInit;
    public int headIndex, tailIndex;
    public int maxVisibleCells;
    public int visibleCells;
    private Routine? createRoutine;

    private bool Vertical => direction == ScrollDirection.VERTICAL;
    private float D => Vertical ? cellSize.y : cellSize.x;
    private float Stride => D + cellInterval;
    private float Lead => Vertical ? padding.top : padding.left;
    private RectTransform? Content => scrollRect != null ? scrollRect.content : null;

    protected override void Awake() => Init();

    protected override void OnDestroy()
    {
        onCellUIRefresh = null;
        onCellInvalid = null;
    }

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke();
    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke();

    private bool Init()
    {
        // isInit is set only at the end, so a call that fails for lack of a scroll view or
        // template is tried again by the next load. The sizes and the window length are measured
        // here and not again while isInit holds.
        if (isInit) return true;
        scrollRect ??= gameObject.GetComponent<ScrollView>();
        if (scrollRect == null || scrollRect.content == null)
        {
            Log.Error($"[UI] {name}: a list view needs a scroll view with a content");
            return false;
        }
        var template = nodeTemplate;
        if (template == null || !template) template = transform.Find("cellNodeTemplate")?.gameObject;
        if (template == null || !template)
        {
            Log.Error(NoTemplateError);
            return false;
        }
        nodeTemplate = template;
        scrollRect.onValueChanged.RemoveListener(OnScrollValue);
        scrollRect.onValueChanged.AddListener(OnScrollValue);
        scrollRect.horizontal = !Vertical;
        scrollRect.vertical = Vertical;
        var viewport = scrollRect.viewport;
        if (viewport != null)
        {
            viewport.anchorMin = Vector2.zero;
            viewport.anchorMax = Vector2.one;
            viewportRect = viewport.rect;
        }
        else viewportRect = scrollRect.rectTransform.rect;
        var content = scrollRect.content;
        // With pivot and anchors at the top left, scrolling on raises anchoredPosition.y in a
        // column and lowers anchoredPosition.x in a row, which GetContentOffset relies on.
        content.pivot = new Vector2(0, 1);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(0, 1);
        template.SetActive(false);
        cellSize = template.transform is RectTransform trt ? trt.rect.size : Vector2.zero;

        float length = Vertical ? viewportRect.height : viewportRect.width;
        // Counts the cells the viewport can touch at once. For a viewport of 400, cells of 100 and
        // an interval of 10, r starts at 389 and passes 279, 169, 59 and -51, so the window has 5
        // cells: 4 at rest and one more for when the first is partly scrolled out.
        float r = length - (cellInterval + 1);
        if (r <= 0) maxVisibleCells = 1;
        else
        {
            int count = 1;
            // Guard against a zero stride (no template size): the window is then one cell per unit of length at most.
            float stride = Math.Max(Stride, 1e-3f);
            while (r > 0) { r -= stride; count++; }
            maxVisibleCells = count;
        }
        isInit = true;
        return true;
    }

    // ---- geometry ----

    private void SetContainerSize(float w, float h)
    {
        var content = Content;
        if (content == null) return;
        float width, height;
        if (Vertical)
        {
            width = Math.Min(viewportRect.width, padding.left + padding.right + w);
            height = padding.top + padding.bottom + h;
        }
        else
        {
            width = padding.left + padding.right + w;
            height = Math.Min(viewportRect.height, padding.top + padding.bottom + h);
        }
        content.sizeDelta = new Vector2(width, height);
    }

    private void SetContentSizeFor(int count)
    {
        float along = Stride * count - cellInterval;
        if (Vertical) SetContainerSize(cellSize.x, along);
        else SetContainerSize(along, cellSize.y);
    }

    /// <summary>
    /// The first centre lies half a cell behind the leading padding and each further one a stride
    /// on. In a column they go down: cells of 100, interval 10 and padding 5 give -55, -165, -275.
    /// </summary>
    private float NextPosition() =>
        positions.Count == 0 ? (Vertical ? -(D / 2 + Lead) : D / 2 + Lead) : positions[^1] + (Vertical ? -Stride : Stride);

    private void UpdatePositionsAndContentSize()
    {
        SetContentSizeFor(cellsCount);
        while (positions.Count < cellsCount) positions.Add(NextPosition());
    }

    private Vector3 GetCellPositionAtIndex(int idx)
    {
        if (idx < 0 || idx >= positions.Count) return Vector3.zero;
        return Vertical
            ? new Vector3(cellSize.x / 2 + padding.left, positions[idx], 0)
            : new Vector3(positions[idx], -cellSize.y / 2 - padding.top, 0);
    }

    private float GetContentOffset()
    {
        var content = Content;
        if (content == null) return 0;
        // Distance scrolled from the start, positive for columns and rows alike; pulling past the
        // start counts as 0.
        return Vertical ? Math.Max(0, content.anchoredPosition.y) : Math.Max(0, -content.anchoredPosition.x);
    }

    private int GetBeginVisibleIndex(float offset)
    {
        if (cellsCount <= 0) return -1;
        // Caps the first entry so that the window does not run past the data. With padding 5,
        // stride 110, 20 entries and 5 live cells, an offset of 250 gives 2, and offsets near the
        // end stop at 15.
        int b = Math.Min((int)((offset - Lead) / Stride), Math.Max(0, cellsCount - visibleCells));
        return Math.Max(0, b);
    }

    private int GetEndVisibleIndex(float offset) => cellsCount <= 0 ? -1 : GetBeginVisibleIndex(offset) + visibleCells - 1;

    private (int first, int last) GetOffsetBeginAndEndIndex(float offset) => (GetBeginVisibleIndex(offset), GetEndVisibleIndex(offset));

    public (int first, int last) GetCurrentOffsetBeginAndEndIndex() => GetOffsetBeginAndEndIndex(GetContentOffset());

    // ---- loading ----

    private bool Reset(int n)
    {
        // Leaves the list without live cells, so each caller has to run OnScrollUpdate, directly
        // or through a jump, to fill the window.
        if (!Init()) return false;
        cellsCount = Math.Max(0, n);
        foreach (var cell in cellsUsed)
        {
            cellsFreed.Add(cell);
            // The owner hears of the old entry while the cell still carries its number; SetInvalid
            // wipes it.
            onCellInvalid?.Invoke(cell.index, cell.node);
            cell.SetInvalid();
        }
        cellsUsed.Clear();
        indices.Clear();
        UpdatePositionsAndContentSize();
        visibleCells = Math.Min(maxVisibleCells, cellsCount);
        headIndex = tailIndex = 0;
        return true;
    }

    public void LoadData(int _cellsCount) { if (Reset(_cellsCount)) ScrollToOrigin(); }

    public void LoadData(int _cellsCount, int scrollToIndex)
    {
        if (!Reset(_cellsCount)) return;
        // A jump to an index outside the new data is ignored, which would leave the freshly loaded list
        // without a single cell until the next scroll: it shows the window at the current place instead.
        if (IsIndexValid(scrollToIndex)) ScrollToIndex(scrollToIndex, 0);
        else OnScrollUpdate();
    }

    public void LoadDataWithKeepScrollValue(int _cellsCount) { if (Reset(_cellsCount)) OnScrollUpdate(); }

    // ---- the window ----

    private void OnScrollValue(Vector2 _) => OnScrollUpdate();

    /// <summary>
    /// Brings the window to the current offset in one of three ways: it fills the window when no
    /// cell is live, re-binds every cell after a long jump, or carries cells from one end to the
    /// other for a short move. An unchanged first entry ends it at once, so frequent scroll events
    /// cost little.
    /// </summary>
    private void OnScrollUpdate()
    {
        if (cellsCount <= 0) return;
        int b = GetBeginVisibleIndex(GetContentOffset());
        if (b == headIndex && cellsUsed.Count > 0) return;
        int e = b + visibleCells - 1;
        bool downward = headIndex < b || tailIndex < e;
        if (cellsUsed.Count == 0)
        {
            for (int idx = b; idx <= e; idx++) CreateCellAtIndex(idx, downward);
        }
        else if (Math.Abs(b - headIndex) >= cellsUsed.Count)
        {
            // A jump past the whole window: stepping cell by cell would renumber every live cell once
            // per entry passed over; each cell is re-bound once to its entry in the new window instead.
            for (int i = 0; i < cellsUsed.Count; i++)
            {
                var cell = cellsUsed[i];
                // The old and new windows share no entry here, so removing a cell's old number
                // cannot drop one that was just added.
                Renumber(cell, b + i);
                indices.Add(cell.index);
                if (cell.IsNodeCreate()) PlaceAndRefresh(cell);
            }
        }
        else
        {
            int k = Math.Abs(b - headIndex);
            for (int i = 1; i <= k && cellsUsed.Count > 0; i++)
            {
                ListViewCell cell;
                if (downward)
                {
                    cell = cellsUsed[0];
                    cellsUsed.RemoveAt(0);
                    // Counts from the old tail, which is updated only after the loop: when a
                    // window of 2 to 6 moves to 4, cell 2 becomes 7 and cell 3 becomes 8, while 4
                    // to 6 keep their content and get no callback.
                    Renumber(cell, tailIndex + i);
                    cellsUsed.Add(cell);
                }
                else
                {
                    cell = cellsUsed[^1];
                    cellsUsed.RemoveAt(cellsUsed.Count - 1);
                    Renumber(cell, headIndex - i);
                    cellsUsed.Insert(0, cell);
                }
                indices.Add(cell.index);
                if (cell.IsNodeCreate()) PlaceAndRefresh(cell);
            }
        }
        headIndex = b;
        tailIndex = e;
    }

    /// <summary>
    /// Tells the owner about the entry being left before the number changes. The caller has to add
    /// the new number to indices.
    /// </summary>
    private void Renumber(ListViewCell cell, int newIndex)
    {
        indices.Remove(cell.index);
        onCellInvalid?.Invoke(cell.index, cell.node);
        cell.index = newIndex;
    }

    private void PlaceAndRefresh(ListViewCell cell)
    {
        var node = cell.node!;
        node.transform.localPosition = GetCellPositionAtIndex(cell.index);
        onCellUIRefresh?.Invoke(cell.index, node);
    }

    /// <summary>
    /// If DequeueCell returns a cell without an object, only the number is recorded here; the
    /// creation routine later places and fills the cell by the number it has by then.
    /// </summary>
    private void CreateCellAtIndex(int idx, bool downward)
    {
        var cell = DequeueCell();
        cell.index = idx;
        InsertSortableCell(cell, downward);
        indices.Add(idx);
        if (cell.IsNodeCreate())
        {
            cell.node!.SetActive(true);
            PlaceAndRefresh(cell);
        }
    }

    private void InsertSortableCell(ListViewCell cell, bool downward)
    {
        if (cellsUsed.Count == 0 || downward) cellsUsed.Add(cell);
        else cellsUsed.Insert(0, cell);
    }

    /// <summary>
    /// Takes a freed cell before making a new one. A new cell gets its object at once unless
    /// createInterval is at least 0.05 s and less than that interval has passed since the last
    /// creation; then it joins the queue. With 0.1 s and five new cells on a first load, one is
    /// made on the spot and four wait.
    /// </summary>
    private ListViewCell DequeueCell()
    {
        if (cellsFreed.Count > 0)
        {
            var spare = cellsFreed[^1];
            cellsFreed.RemoveAt(cellsFreed.Count - 1);
            return spare;
        }
        var cell = new ListViewCell();
        if (createInterval >= 0.05f && Time.realtimeSinceStartup - lastCreateTime < createInterval)
        {
            waitCreateNodes.Enqueue(cell);
            if (createRoutine == null) createRoutine = StartRoutine(CreateCellNodeHandler());
            return cell;
        }
        CreateNode(cell);
        return cell;
    }

    private void CreateNode(ListViewCell cell)
    {
        var content = Content;
        if (nodeTemplate == null || content == null) return;
        var go = Instantiate(nodeTemplate, content, true);
        if (go.transform is RectTransform rt && nodeTemplate.transform is RectTransform trt)
        {
            rt.localScale = trt.localScale;
            // Centre pivot and top-left anchors make localPosition the cell's centre measured from
            // the content's corner, as positions stores it; with both anchors at one point,
            // sizeDelta is the plain size.
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.sizeDelta = cellSize;
        }
        cell.node = go;
        lastCreateTime = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Checks the clock five times per createInterval and makes at most one object each time until
    /// the queue is empty; clearing createRoutine at the end lets DequeueCell start it again.
    /// </summary>
    private IEnumerator CreateCellNodeHandler()
    {
        try
        {
            while (waitCreateNodes.Count > 0)
            {
                if (Time.realtimeSinceStartup - lastCreateTime >= createInterval)
                {
                    var cell = waitCreateNodes.Dequeue();
                    CreateNode(cell);
                    if (cell.IsNodeCreate())
                    {
                        // The cell was freed while it waited: its new object is hidden and named
                        // like those of other free cells.
                        if (cell.IsInvalid()) cell.SetInvalid();
                        else
                        {
                            cell.node!.SetActive(true);
                            PlaceAndRefresh(cell);
                        }
                    }
                }
                if (waitCreateNodes.Count == 0) break;
                yield return new WaitForSecondsRealtime(createInterval / 5);
            }
        }
        finally { createRoutine = null; }
    }

    // ---- jumps ----

    private void SetContentOffsetToOrigin()
    {
        var content = Content;
        if (content == null) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = Vertical ? new Vector2(p.x, 0) : new Vector2(0, p.y);
    }

    private void SetContentOffsetToTerminal()
    {
        var content = Content;
        if (content == null) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = Vertical
            ? new Vector2(p.x, content.rect.height - viewportRect.height)
            : new Vector2(-(content.rect.width - viewportRect.width), p.y);
    }

    public void ScrollToOrigin()
    {
        SetContentOffsetToOrigin();
        OnScrollUpdate();
    }

    public void ScrollToTerminal()
    {
        SetContentOffsetToTerminal();
        OnScrollUpdate();
    }

    public void ScrollToIndex(int idx, int way)
    {
        if (!IsIndexValid(idx)) return;
        var content = Content;
        if (content == null) return;
        bool fits = Vertical ? content.rect.height <= viewportRect.height : content.rect.width <= viewportRect.width;
        if (fits) { ScrollToOrigin(); return; }
        // Aims to put the entry in the middle of the window. With 20 entries and 5 live cells e is
        // 4, so entry 10 makes 8 the first and the window covers 8 to 12. Entry 1 would start
        // below 0 and goes to the origin; entry 18 would need 21 entries and goes to the end.
        int e = GetEndVisibleIndex(0);
        idx -= e / 2;
        if (idx < 0) { ScrollToOrigin(); return; }
        if (cellsCount < idx + e + 1) { ScrollToTerminal(); return; }
        var p = content.anchoredPosition;
        var at = GetCellPositionAtIndex(idx);
        // The offset is the centre of the first cell, not its edge; with padding 5, cells of 100
        // and stride 110, entry 8 gives 935, which GetBeginVisibleIndex turns back into 8.
        content.anchoredPosition = Vertical ? new Vector2(p.x, -at.y) : new Vector2(-at.x, p.y);
        OnScrollUpdate();
    }

    // ---- data changes ----

    public int GetCellsCount() => cellsCount;
    public List<ListViewCell> GetAllUsedCells() => cellsUsed;
    public SceneObject? GetCellNodeTemplate() => nodeTemplate;
    public bool IsIndexValid(int idx) => idx >= 0 && idx < cellsCount;

    public ListViewCell? GetCellAtIndex(int idx)
    {
        if (!indices.Contains(idx)) return null;
        foreach (var c in cellsUsed) if (c.index == idx) return c;
        return null;
    }

    private void Refresh(ListViewCell? cell)
    {
        if (cell == null || !cell.IsNodeCreate()) return;
        onCellUIRefresh?.Invoke(cell.index, cell.node);
    }

    private void RefreshRange(int from, int to)
    {
        // Works on a copy, because the owner's callback may add or remove data while the cells are
        // refreshed.
        foreach (var c in cellsUsed.ToArray())
            if (c.index >= from && c.index <= to) Refresh(c);
    }

    public void UpdateData()
    {
        if (cellsCount <= 0 || onCellUIRefresh == null) return;
        foreach (var c in cellsUsed.ToArray()) Refresh(c);
    }

    public void UpdateDataAtIndex(int index) => Refresh(GetCellAtIndex(index));

    /// <summary>
    /// The owner's data has to hold the new entry already, since cells are refilled before this
    /// returns; an index equal to the count appends. Adding at 1 to 3 entries in a window for 5
    /// refills cells 1 and 2 with their shifted content and creates cell 3.
    /// </summary>
    public void AddData(int addIndex)
    {
        if (addIndex < 0 || addIndex > cellsCount) return;
        cellsCount++;
        visibleCells = Math.Min(maxVisibleCells, cellsCount);
        tailIndex = headIndex + visibleCells - 1;
        SetContentSizeFor(cellsCount);
        while (positions.Count < cellsCount) positions.Add(NextPosition());
        if (tailIndex < addIndex) return;
        for (int idx = Math.Max(headIndex, addIndex); idx <= tailIndex; idx++)
        {
            if (!indices.Contains(idx)) CreateCellAtIndex(idx, true);
            else Refresh(GetCellAtIndex(idx));
        }
    }

    /// <summary>
    /// Takes the cell out of the window but leaves its number and object on it; the caller has to
    /// free it or give it a new entry.
    /// </summary>
    private ListViewCell? TakeLive(int index)
    {
        var cell = GetCellAtIndex(index);
        if (cell == null) return null;
        cellsUsed.Remove(cell);
        indices.Remove(index);
        onCellInvalid?.Invoke(cell.index, cell.node);
        return cell;
    }

    public void RemoveData(int removeIdx)
    {
        if (removeIdx < 0 || removeIdx >= cellsCount) return;
        int n = cellsCount - 1;
        cellsCount = n;
        visibleCells = Math.Min(maxVisibleCells, n);
        SetContentSizeFor(n);
        // Fewer entries remain than the window can hold, so the cell with the old last number is
        // freed and the others keep theirs. Removing entry 1 of 4 frees cell 3 and refills cells 1
        // and 2.
        if (n < maxVisibleCells)
        {
            tailIndex = Math.Max(0, n - 1);
            var gone = TakeLive(n);
            if (gone != null)
            {
                gone.SetInvalid();
                cellsFreed.Add(gone);
            }
            if (n > 0 && onCellUIRefresh != null) RefreshRange(removeIdx, tailIndex);
            return;
        }
        if (tailIndex < removeIdx) return;
        // With 20 entries, a window of 15 to 19 and entry 17 removed, the window becomes 14 to 18:
        // cell 19 turns into 14, and 17 and 18 are refilled.
        if (tailIndex == n)
        {
            // The window ends past the new last entry: it moves back one, and the freed cell shows the new head.
            headIndex--;
            tailIndex--;
            var cell = TakeLive(n);
            if (cell != null)
            {
                cell.index = headIndex;
                cellsUsed.Insert(0, cell);
                indices.Add(headIndex);
                if (cell.IsNodeCreate()) PlaceAndRefresh(cell);
            }
            // The entries after the removed one moved up by one: the cells still showing them are stale.
            RefreshRange(Math.Max(headIndex + 1, removeIdx), tailIndex);
        }
        else RefreshRange(Math.Max(headIndex, removeIdx), tailIndex);
    }

    public void RemoveAllUsedCell()
    {
        foreach (var c in cellsUsed) if (c.IsNodeCreate()) Destroy(c.node!);
        cellsUsed.Clear();
        // The entries those cells showed are no longer live; left in the set they would keep a later
        // add from making cells for them.
        indices.Clear();
    }

    public void RemoveAllFreedCell()
    {
        foreach (var c in cellsFreed) if (c.IsNodeCreate()) Destroy(c.node!);
        cellsFreed.Clear();
    }
}
