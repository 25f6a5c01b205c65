/*
 * Drives a scrolling grid from a pool of items that is filled one item per frame. The first
 * RefreshListData measures the view and lays out one test rectangle per entry; Update then creates
 * the pool and ends with a full render, after which further refreshes re-bind at once. From then
 * on Update compares the content's position with the last rendered one and lets RefreshItem move
 * items to rectangles that came into view. An item is free when its mDRect is null; its index
 * counts from 1, a rectangle's from 0. LoopListViewSub works on its own and sorts nested drags by
 * axis.
 */
using System.Collections;
using Engine;
using Engine.UI;
using LuaFramework;
using VX.UI;

/// <summary>
/// A grid list over a scroll view that keeps a small pool of item objects: one rectangle per data entry,
/// and on every movement the items whose rectangle left the visible rectangle are re-bound, through the
/// script's callback, to the rectangles that entered it. Can run as a button list with one selected entry.
/// </summary>
[ScriptExport]
public class LoopListView : ScriptBehaviour
{
    public enum LoopListType { Top2Bottom = 0, Bottom2Top = 1, Left2Right = 2, Right2Left = 3 }

    public string inAnimeName = "inItem";
    public LoopListType loopListType = LoopListType.Top2Bottom;
    public int cacheSize = 1;
    public Vector2 padding;
    public Vector2 CellSize;
    public Vector2 SpacingSize;
    public bool isUseLastSpacing = true;
    public int ColumnCount = 1;
    public SceneObject? RenderGO;
    public bool isCenter;
    [ScriptHidden] public int mRendererCount;
    [ScriptHidden] public Vector2 mMaskSize;
    [ScriptHidden] public Rect mRectMask;
    [ScriptHidden] public ScrollView? mScrollRect;
    [ScriptHidden] public RectMask? mMask2D;
    [ScriptHidden] public RectTransform? mRectTransformContainer;
    [ScriptHidden] public LayoutElement? LayoutElement;
    [ScriptHidden] public List<LoopListViewItem> mList_items = new();
    [ScriptHidden] public Dictionary<int, DynamicRect> mDict_dRect = new();
    [ScriptHidden] public int maxSize;
    /// <summary>
    /// Set by the first full render; until then Update does no rendering outside the creation
    /// phase.
    /// </summary>
    [ScriptHidden] public bool mHasInited;
    [ScriptHidden] public Action<LoopListViewItem, int>? updateAction;
    [ScriptHidden] public Action? callBackAction;
    /// <summary>
    /// A refresh that was asked for too early; Update runs it once the first render is done.
    /// </summary>
    [ScriptHidden] public Action? waitAction;
    [ScriptHidden] public Transform? content;
    [ScriptHidden] public Vector3 lastPoint = Vector3.zero;
    public UIAnimeClip? inAnimeClip;
    [ScriptHidden] public float padX;
    [ScriptHidden] public float padY;
    [ScriptHidden] public int initCount;
    public static Action<UIComponent>? initTextFunc;
    [ScriptHidden] public bool isInit;
    [ScriptHidden] public int minCount;
    public bool isNotHideScrollRect;
    [ScriptHidden] public bool isShowBtn;
    [ScriptHidden] public bool isItemButton;
    /// <summary>
    /// Number of the selected entry, counted from 1 like item.index.
    /// </summary>
    [ScriptHidden] public int lastIndex = 1;
    [ScriptHidden] public string findBtnName = "";
    [ScriptHidden] public ButtonPro? lastBtn;
    [ScriptHidden] public bool isCreate;
    [ScriptHidden] public bool isShowRect;
    [ScriptHidden] public Image? mainImage;
    [ScriptHidden] public Routine? m_Coroutine;
    [ScriptHidden] public float lastDistance;

    private const string PooledButtonName = "ItemButton";

    // A grid needs at least one cell across; a script that sets 0 or less gets one.
    private int C => Math.Max(1, ColumnCount);
    private bool IsVertical => loopListType is LoopListType.Top2Bottom or LoopListType.Bottom2Top;
    private float Bx => GetBlockSizeX();
    private float By => GetBlockSizeY();
    private float W => mMaskSize.x;
    private float H => mMaskSize.y;

    protected float GetBlockSizeX() => CellSize.x + SpacingSize.x;
    protected float GetBlockSizeY() => CellSize.y + SpacingSize.y;

    /// <summary>ceil(length / block); a block of zero or negative size fits nothing instead of dividing by zero.</summary>
    private static int Fit(float length, float block, float less = 0f) =>
        block > 0f ? (int)Math.Clamp(MathF.Ceiling(length / block - less), 0f, 1e6f) : 0;

    private static int CeilDiv(int a, int b) => (int)MathF.Ceiling(a / (float)b);

    // ---- script surface ----

    public void InitListView(int _maxSize, Action<LoopListViewItem, int>? _updateAction, Action? _callBackAction, bool isNeedUpdateDynmic) =>
        RefreshListData(_updateAction, _maxSize, true, _callBackAction, isNeedUpdateDynmic);

    /// <summary>
    /// Before the pool is ready this starts or postpones the set-up; afterwards it resizes,
    /// detaches every item and binds anew through updateAction. isAutoMove sends the list back to
    /// its start only when the size changes from a non-empty one.
    /// </summary>
    public void RefreshListData(Action<LoopListViewItem, int>? _updateAction, int _maxSize, bool isAutoMove, Action? _callBackAction, bool isNeedUpdateDynmic)
    {
        updateAction = _updateAction;
        callBackAction = _callBackAction;
        // −1 means "keep the size"; any other negative size from a script is an empty list.
        if (_maxSize < -1) _maxSize = 0;
        if (!isInit)
        {
            maxSize = Math.Max(0, _maxSize);
            _initListView();
            return;
        }
        // Reached when a refresh comes between the end of creation and the end of the first
        // render; the arguments are kept and Update replays them.
        if (!mHasInited && waitAction == null)
        {
            var ua = _updateAction; var cb = _callBackAction;
            waitAction = () => RefreshListData(ua, _maxSize, isAutoMove, cb, isNeedUpdateDynmic);
            return;
        }
        if (_maxSize != -1)
        {
            if (isAutoMove && maxSize != 0 && _maxSize != maxSize)
            {
                // Moves the content back while maxSize still has its old, non-zero value; with a
                // new size of 0 already set, the call would return without moving.
                LocateRenderItemAtTarget(0, 0, false, true);
                maxSize = _maxSize;
                CheckRenderCount();
                RebuildLayout();
            }
            else
            {
                maxSize = _maxSize;
                CheckRenderCount();
                if (isNeedUpdateDynmic) RebuildLayout();
            }
        }
        // RefreshItem passes over rectangles that already have an item, so without detaching them
        // first the visible items would keep showing the old data.
        ClearAllListRenderDr();
        SetSlide();
        UpdateRender(true, false, isNeedUpdateDynmic);
    }

    public void RefreshDataProvider()
    {
        RebuildLayout();
        ClearAllListRenderDr();
    }

    public virtual void LocateRenderItemAtTarget(float target, float moveTime, bool isRef, bool isFull) =>
        LocateRenderItemAtIndex(target, moveTime, isRef, isFull);

    public virtual void LocateRenderItemAtIndex(float index, float moveTime, bool isRef, bool isFull)
    {
        if (maxSize == 0) return;
        if (isFull && (index < 0 || index > maxSize - 1)) throw new IndexOutOfRangeException("Locate Index Error " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var sr = mScrollRect;
        var rt = mRectTransformContainer;
        if (sr == null || rt == null || !rt) return; // not initialised: there is no content to move
        // A list that fits the view stays at its start. Otherwise, in one column with blocks of
        // 110, a content height of 2200 and a view of 400, entry 10 goes to 1100, while entry 18
        // would be at 1980 and stops at 1800.
        float t = (maxSize > minCount ? index : 0) / C;
        float h = sr.horizontalNormalizedPosition;
        var p = rt.anchoredPosition;
        // An entry in the last rows (or columns) cannot reach the leading edge: the content stops where
        // its end meets the end of the view, rather than scrolling on into blank space.
        float end = MathF.Max(0, IsVertical ? rt.sizeDelta.y - H : rt.sizeDelta.x - W);
        float row = MathF.Min(t * By, end);
        // Horizontal lists stop one column short, so the column before the entry stays in view.
        float column = MathF.Min(MathF.Max(t - 1, 0) * Bx, end);
        Vector2 target;
        switch (loopListType)
        {
            case LoopListType.Top2Bottom: target = new Vector2(p.x, row); break;
            case LoopListType.Bottom2Top: target = new Vector2(p.x, -row); break;
            case LoopListType.Left2Right:
                target = new Vector2(-column, p.y);
                // At the far end only a move back towards the start goes through.
                if (h == 1f && !(target.x > p.x)) return;
                break;
            default: target = new Vector2(column, p.y); break;
        }
        if ((p - target).sqrMagnitude < 1e-10f) return;
        // A glide replaces one still running, as two would write the position in turn; on an
        // inactive object the content is set at once. Without isRef the re-binding is left to the
        // next Update.
        if (moveTime > 0 && gameObject.activeInHierarchy)
        {
            if (m_Coroutine != null) StopRoutine(m_Coroutine);
            m_Coroutine = StartRoutine(TweenMoveToPos(p, target, moveTime));
        }
        else
        {
            rt.anchoredPosition = target;
            if (isRef) UpdateRender(false, false, true);
        }
    }

    /// <summary>
    /// Call it before the items are made, as createItem wires the click handlers only while
    /// isShowBtn is set. Once button mode is on, a call with isShow false is ignored.
    /// </summary>
    public void InitBtnList(bool isShow, int index, string? btnName)
    {
        if (!isShow && isShowBtn) return;
        lastIndex = index;
        findBtnName = btnName ?? "";
        lastBtn = null;
        isShowBtn = isShow;
        foreach (var item in mList_items)
        {
            if (item == null || !item || item._Button == null || !item._Button) continue;
            if (item.index == lastIndex) { item._Button.SetState(1); lastBtn = item._Button; }
            else item._Button.SetState(0);
        }
    }

    /// <summary>
    /// Gives the pooled buttons back to Lua and clears the state so that the next RefreshListData
    /// runs the set-up again; a list without pooled items is left as it is.
    /// </summary>
    public void OnClose()
    {
        bool any = false;
        foreach (var item in mList_items) if (item != null && item && item.isItemButton) { any = true; break; }
        if (!any) return;
        mHasInited = false;
        waitAction = null;
        var children = new List<Transform>();
        if (content != null && content)
            for (int i = 0; i < content.childCount; i++) children.Add(content.GetChild(i));
        var returned = new HashSet<SceneObject>();
        ClearButtonList(returned);
        ClearAllListRenderDr();
        mList_items.Clear();
        LocateRenderItemAtTarget(0, 0, true, true);
        if (isInit) { isInit = false; initCount = 0; }
        if (content == null || !content) return;
        // The pool may take a child out of the content as it is handed back, so the children are
        // listed first; the items already handed back above are not handed back a second time.
        foreach (var child in children)
        {
            if (child == null || !child || returned.Contains(child.gameObject)) continue;
            if (child.name is PooledButtonName or PooledButtonName + "(Clone)")
            {
                returned.Add(child.gameObject);
                CallLua("UIObjectPool.RecucleItemButton", child);
            }
        }
    }

    /// <summary>
    /// Makes the next refresh run the set-up again. mList_items is kept, and its items count
    /// towards the pool size.
    /// </summary>
    public void ClearInit()
    {
        if (!isInit) return;
        isInit = false;
        initCount = 0;
    }

    public void SetLoopListType(int type) => loopListType = (LoopListType)type;

    public void CreateItemByEditor(bool isClear) { }

    // ---- life cycle ----

    protected override void OnDisable() => initCount = 0;

    protected override void OnDestroy() => ClearButtonList();

    protected override void Update()
    {
        if (isCreate)
        {
            // The list length doubles as the creation counter: with a pool of 10, ten updates make
            // one item each and the eleventh does the first render.
            int i = mList_items.Count;
            if (i < mRendererCount && createItem(i)) return;
            // Pool complete (or no usable template: nothing more can be made, so the phase must end anyway).
            isInit = true;
            LocateRenderItemAtTarget(0, 0, false, true);
            UpdateRender(true, true, true);
            isCreate = false;
            if (isShowRect)
            {
                isShowRect = false;
                if (mScrollRect != null && mScrollRect) mScrollRect.enabled = true;
            }
            return;
        }
        if (!mHasInited) return;
        if (waitAction != null)
        {
            // Cleared before the call, since the action may itself set a new one.
            var a = waitAction;
            waitAction = null;
            a();
        }
        else UpdateRender(false, false, true);
    }

    // ---- set-up ----

    private void _initListView()
    {
        // A refresh during creation must not restart it. The waiting action reads updateAction and
        // maxSize only when it runs, so the latest values count; the callback is captured and
        // taken out of the field so that the running creation does not fire it too early.
        if (isCreate)
        {
            var cb = callBackAction;
            waitAction = () => RefreshListData(updateAction, maxSize, true, cb, true);
            callBackAction = null;
            return;
        }
        if (transform == null || !transform) return;
        padX = padding.x + CellSize.x / 2f;
        padY = padding.y + CellSize.y / 2f;
        mScrollRect = GetComponent<ScrollView>();
        mMask2D = GetComponent<RectMask>();
        mainImage = GetComponent<Image>();
        mRectTransformContainer = mScrollRect?.content;
        content = mRectTransformContainer;
        // SetRenderCount comes first because it measures mMaskSize, from which SetSlide works out
        // minCount and the grid its positions.
        SetRenderCount();
        SetSlide();
        var grid = content?.GetComponent<GridLayoutGroup>();
        if (grid != null) DestroyImmediate(grid);
        CreateItem();
        initCount++;
    }

    private void CreateItem()
    {
        // The rectangles and the mask have to exist before Update creates items, as createItem
        // tests one against the other.
        RebuildLayout();
        GetRectMask();
        isCreate = true;
        if (mScrollRect != null && mScrollRect.enabled)
        {
            mScrollRect.enabled = false;
            isShowRect = true;
        }
    }

    private void RebuildLayout()
    {
        _UpdateDynmicRects(maxSize);
        _SetListRenderSize(maxSize);
    }

    private void CheckRenderCount()
    {
        // The pool only grows here; surplus items stay in it, unbound and hidden.
        SetRenderCount();
        for (int i = mList_items.Count; i < mRendererCount; i++)
            if (!createItem(i)) break;
    }

    private void SetRenderCount()
    {
        if (transform is RectTransform rt) mMaskSize = rt.rect.size;
        // For a view of 400, blocks of 110, two columns and cacheSize 1, 3.64 lines round up to 4,
        // the cache makes it 5, and the pool gets 10 items.
        int lines = IsVertical ? Fit(H, By) : Fit(W, Bx);
        mRendererCount = Math.Max(0, C * (lines + cacheSize));
    }

    /// <summary>
    /// Largest number of entries that needs no scrolling. In one column with blocks of 110, a view
    /// of 400 gives 3.64 - 0.95, rounded up to 3; a view of 436 gives 3.96 - 0.95, rounded up to 4,
    /// so a last line cut off by less than a twentieth of a block still counts as fitting.
    /// </summary>
    private void SetMinCount() => minCount = C * (IsVertical ? Fit(H, By, 0.95f) : Fit(W, Bx, 0.95f));

    private void SetSlide()
    {
        SetMinCount();
        Vector2 anchor;
        bool vertical = IsVertical;
        switch (loopListType)
        {
            case LoopListType.Top2Bottom: anchor = new Vector2(0, 1); break;
            case LoopListType.Bottom2Top: anchor = new Vector2(0, 0); break;
            case LoopListType.Left2Right: anchor = new Vector2(0, 1); break;
            default: anchor = new Vector2(1, 1); break;
        }
        if (mScrollRect != null && mScrollRect)
        {
            mScrollRect.vertical = vertical;
            mScrollRect.horizontal = !vertical;
        }
        // A list that fits the view gets no mask, no scrolling and no background that catches
        // input, unless isNotHideScrollRect is set.
        if (mMask2D != null && mMask2D && !isNotHideScrollRect) mMask2D.enabled = minCount < maxSize;
        if (mainImage != null && mainImage) mainImage.raycastTarget = true;
        if (maxSize <= minCount && !isNotHideScrollRect)
        {
            if (mainImage != null && mainImage) mainImage.raycastTarget = false;
            if (mScrollRect != null && mScrollRect) { mScrollRect.vertical = false; mScrollRect.horizontal = false; }
        }
        if (mRectTransformContainer != null && mRectTransformContainer)
        {
            // Anchors and pivot sit at the corner where the list starts, so anchoredPosition 0
            // shows the first entry and sizeDelta is the content's size.
            mRectTransformContainer.anchorMax = anchor;
            mRectTransformContainer.anchorMin = anchor;
            mRectTransformContainer.pivot = anchor;
        }
    }

    // ---- geometry ----

    /// <summary>Centre of the cell of 0-based entry i, in content coordinates.</summary>
    [ScriptHidden]
    public Vector2 GetGridPoint(int i)
    {
        SetMinCount();
        int c = C;
        if (isCenter && !isNotHideScrollRect && loopListType is LoopListType.Top2Bottom or LoopListType.Left2Right)
        {
            int n = i + 1;
            int d = CeilDiv(maxSize, c);
            int e = CeilDiv(n, c);
            int k = n <= c ? n : (n % c == 0 ? c : n % c);
            // With more entries than fit in one line, every line is centred as a full one, so a
            // short last line starts at the same edge as the others.
            int m = Math.Min(c, maxSize);
            if (loopListType == LoopListType.Top2Bottom && d < CeilDiv(minCount, c))
                return new Vector2(Centre(CellSize.x, SpacingSize.x, W, m, k), -Centre(CellSize.y, SpacingSize.y, H, d, e));
            if (loopListType == LoopListType.Left2Right && d < Fit(W, Bx))
                return new Vector2(Centre(CellSize.x, SpacingSize.x, W, d, e), -Centre(CellSize.y, SpacingSize.y, H, m, k));
        }
        // In a two-column Top2Bottom list entry 5 is in column 1 of row 2, at padX + Bx and -(padY
        // + 2 * By). Horizontal lists swap the roles of quotient and remainder, and Right2Left
        // counts back from the view's right edge.
        return loopListType switch
        {
            LoopListType.Top2Bottom => new Vector2(padX + Bx * (i % c), -(padY + By * (i / c))),
            LoopListType.Bottom2Top => new Vector2(padX + Bx * (i % c), padY + By * (i / c)),
            LoopListType.Left2Right => new Vector2(padX + Bx * (i / c), -(padY + By * (i % c))),
            _ => new Vector2(W - (padX + Bx * (i / c)), -(padY + By * (i % c))),
        };
    }

    /// <summary>
    /// Centres a group of count cells in v and returns the middle of cell pos. Three cells of 100
    /// with spacing 10 in a view of 400 leave 40 on each side, so the centres are 90, 200 and 310.
    /// </summary>
    private static float Centre(float l, float s, float v, int count, int pos) =>
        (v - (count * l + (count - 1) * s)) / 2f + (pos - 1) * (l + s) + l / 2f;

    private void _UpdateDynmicRects(int count)
    {
        var map = new Dictionary<int, DynamicRect>(Math.Max(0, count));
        for (int i = 0; i < count; i++)
        {
            var p = GetGridPoint(i);
            // The cell's centre serves as the rectangle's minimum corner, so the test rectangle
            // lies half a cell right of and above the drawn cell; GetRectMask shifts the view by
            // padX or padY, which contain that half cell.
            map[i] = new DynamicRect(p.x, p.y, CellSize.x, CellSize.y, i);
        }
        mDict_dRect = map;
    }

    private void _SetListRenderSize(int count)
    {
        int r = CeilDiv(Math.Max(0, count), C);
        var rt = mRectTransformContainer;
        if (IsVertical)
        {
            // Seven entries in two columns make 4 rows; with blocks of 110, spacing 10 and no
            // padding that is 440, or 430 when the last spacing is dropped.
            if (rt != null && rt) rt.sizeDelta = new Vector2(rt.sizeDelta.x, padding.y + By * r - (isUseLastSpacing ? 0 : SpacingSize.y));
            mRectMask = new Rect(0, -H, W, H);
        }
        else
        {
            if (rt != null && rt) rt.sizeDelta = new Vector2(padding.x + Bx * r - (isUseLastSpacing ? 0 : SpacingSize.x), rt.sizeDelta.y);
            mRectMask = new Rect(0, -H, W + padX, H + padY);
        }
    }

    private void GetRectMask()
    {
        var p = mRectTransformContainer != null && mRectTransformContainer ? mRectTransformContainer.anchoredPosition : Vector2.zero;
        switch (loopListType)
        {
            // Moving the content shifts the view the other way in content coordinates. With padY
            // 50, height 400 and p.y 220 the mask spans -570 to -170: a rectangle from -270 to
            // -170 overlaps it, one from -160 to -60 does not.
            case LoopListType.Top2Bottom: mRectMask.y = padY - H - p.y; break;
            case LoopListType.Bottom2Top: mRectMask.y = padY - p.y; break;
            default: mRectMask.x = padX - p.x; break;
        }
    }

    private void _UpdateChildTransformPos(SceneObject go, int i)
    {
        var p = GetGridPoint(i);
        // Right2Left grid points count from the view's left edge, while the content's pivot is on
        // its right edge; taking W off converts them.
        if (loopListType == LoopListType.Right2Left) p.x -= W;
        if (go.transform is RectTransform rt)
        {
            if (rt.anchoredPosition != p)
            {
                rt.anchoredPosition = p;
                rt.localPosition = new Vector3(p.x, p.y, 0);
            }
        }
        else if (go.transform.localPosition != new Vector3(p.x, p.y, 0)) go.transform.localPosition = new Vector3(p.x, p.y, 0);
    }

    // ---- items ----

    private bool createItem(int i)
    {
        // Makes pool item i, which also shows entry i to begin with. False means that nothing was
        // added to the pool and tells the callers to stop.
        if (RenderGO == null || !RenderGO) return false;
        var template = RenderGO.GetComponent<LoopListViewItem>();
        if (template == null)
        {
            // Copying it would make an object that can never serve; say so once per attempt and make nothing.
            Log.Error(name + "没有为Item添加LoopListViewItem");
            return false;
        }
        // The template's name decides where items come from: with this name they are fetched from
        // the Lua pool, and a plain copy is the fallback when the pool yields nothing.
        bool pooled = RenderGO.name == PooledButtonName;
        isItemButton = pooled;
        SceneObject? go = null;
        if (pooled) go = CallLua("UIObjectPool.GetItemButtom") as SceneObject;
        if (go != null && !go) go = null;
        go ??= Instantiate(RenderGO);
        // OnClose finds leftover pooled children by this name.
        go.name = RenderGO.name;
        if (content != null) go.layer = content.gameObject.layer;
        var item = go.GetComponent<LoopListViewItem>();
        if (item == null)
        {
            Log.Error(name + "没有为Item添加LoopListViewItem");
            if (pooled) CallLua("UIObjectPool.RecucleItemButton", go.transform);
            else DestroyImmediate(go);
            return false;
        }
        if (inAnimeClip != null && !string.IsNullOrEmpty(inAnimeName)) item.uiAnimeArray.InitArray(go, 1f);
        item.isItemButton = isItemButton;
        mList_items.Add(item);
        CallInitText(item);
        bool visible = mDict_dRect.TryGetValue(i, out var rect) && i < mDict_dRect.Count && rect.Overlaps(mRectMask);
        go.SetActive(visible);
        item.SetActive(visible);
        go.transform.SetParent(content, false);
        if (visible)
        {
            // The index is set before the callback runs, so the script can read it from the item.
            item.index = i + 1;
            PlayInAnime(item);
            CallUpdate(item, i + 1);
            item.SetDRect(rect);
        }
        if (isShowBtn)
        {
            ButtonPro? btn = go.GetComponent<ButtonPro>();
            if (!string.IsNullOrEmpty(findBtnName))
            {
                var child = go.transform.Find(findBtnName);
                if (child != null) btn = child.GetComponent<ButtonPro>();
            }
            if (btn != null)
            {
                item._Button = btn;
                var it = item;
                // The handler holds the item, not the entry number, because the item changes
                // entries while scrolling.
                btn.onClickLoopItem = () => OnItemButtonClick(it);
                if (item.index == lastIndex) { btn.SetState(1); lastBtn = btn; }
            }
        }
        _UpdateChildTransformPos(go, i);
        return true;
    }

    private static void CallInitText(UIComponent item)
    {
        if (initTextFunc == null) return;
        try { initTextFunc(item); }
        catch (Exception e) { Log.Error("[UI] list item text set-up failed: " + e.Message); }
    }

    private void CallUpdate(LoopListViewItem item, int index)
    {
        if (updateAction == null) return;
        // An entry that fails to bind is logged and does not stop the rest of the pass.
        try { updateAction(item, index); }
        catch (Exception e) { Log.Error($"[UI] {name}: binding entry {index} failed: {e.Message}"); }
    }

    private static object? CallLua(string func, params object?[] args)
    {
        try { return Util.CallMethod(func, args); }
        catch (Exception e) { Log.Error($"[UI] {func} failed: {e.Message}"); return null; }
    }

    private void PlayInAnime(LoopListViewItem item)
    {
        if (string.IsNullOrEmpty(inAnimeName) || inAnimeClip == null || item.uiAnimeArray == null) return;
        item.uiAnimeArray.SetAnime(inAnimeClip, true);
        item.uiAnimeArray.init(null);
    }

    private void OnItemButtonClick(LoopListViewItem item)
    {
        var btn = item._Button;
        if (btn == null) return;
        if (lastIndex == item.index) { btn.SetState(1); return; }
        if (lastBtn != null && lastBtn) lastBtn.SetState(0);
        btn.SetState(1);
        lastBtn = btn;
        lastIndex = item.index;
    }

    private void UpdateRender(bool isCompel, bool isInitPass, bool isNeedUpdateDynmic)
    {
        if (!isCompel)
        {
            if (content == null || !content) return;
            var now = content.localPosition;
            float dist = (now - lastPoint).magnitude;
            // The distance is taken from the last rendered position, which stays put when nothing
            // is done, so slow drifting adds up until it passes 0.05.
            if ((now - lastPoint).sqrMagnitude < 1e-10f || dist <= 0.05f) return;
            if (dist == lastDistance)
            {
                // A repeat of the last step is skipped once; without forgetting it, content left standing at that
                // distance would never refresh again and show stale or empty cells.
                lastDistance = -1f;
                return;
            }
            lastDistance = dist;
            RefreshItem(isCompel, isInitPass, isNeedUpdateDynmic);
            lastPoint = now;
        }
        else
        {
            if (content != null && content) lastDistance = (content.localPosition - lastPoint).magnitude;
            RefreshItem(isCompel, isInitPass, isNeedUpdateDynmic);
            if (content != null && content) lastPoint = content.localPosition;
        }
        if (isInitPass) mHasInited = true;
        if (isCompel && callBackAction != null)
        {
            // Taken out of the field before the call, so that it runs once and may itself ask for
            // another refresh.
            var cb = callBackAction;
            callBackAction = null;
            try { cb(); }
            catch (Exception e) { Log.Error($"[UI] {name}: completion callback failed: {e.Message}"); }
        }
    }

    private void RefreshItem(bool isCompel, bool isInitPass, bool isNeedUpdateDynmic)
    {
        // Items whose rectangle left the view are released before new rectangles are served; in
        // the other order the pool could run out. Rectangles that still have an item are passed
        // over and cause no callback.
        GetRectMask();
        foreach (var item in mList_items)
            if (item.mDRect != null && !item.mDRect.Overlaps(mRectMask)) item.SetDRect(null);

        var entering = new List<DynamicRect>();
        for (int i = 0; i < mDict_dRect.Count; i++)
        {
            if (!mDict_dRect.TryGetValue(i, out var r)) continue;
            r.isShow = r.Overlaps(mRectMask);
            if (!r.isShow || GetDynmicItem(r) != null) continue;
            // For now this is the place among the newcomers, which GetNullDynmicItem may use to
            // choose an item; below it becomes the item's place in the pool.
            r.ItemIndex = entering.Count;
            entering.Add(r);
        }
        foreach (var r in entering)
        {
            var item = GetNullDynmicItem(r, isNeedUpdateDynmic);
            if (item == null) continue;
            r.ItemIndex = mList_items.IndexOf(item);
            item.index = r.Index + 1;
            if (!isCompel) PlayInAnime(item);
            // The first pass makes no callbacks, as createItem already did so for the items it
            // made visible.
            if (!isInitPass && item.index <= maxSize) CallUpdate(item, item.index);
            if (item._Button != null && item._Button) item._Button.SetState(item.index == lastIndex ? 1 : 0);
            item.SetDRect(r);
            item.SetActive(true);
            _UpdateChildTransformPos(item.gameObject, r.Index);
        }
        SetItemActive();
    }

    private LoopListViewItem? GetDynmicItem(DynamicRect r)
    {
        foreach (var item in mList_items)
            if (item.mDRect != null && item.mDRect.Index == r.Index) return item;
        return null;
    }

    private LoopListViewItem? GetNullDynmicItem(DynamicRect r, bool isNeedUpdateDynmic)
    {
        if (mList_items.Count == 0) return null;
        if (!isNeedUpdateDynmic)
        {
            // Pairs newcomer and pool item by position: after all items were detached, the third
            // visible entry gets the third item. An item already in use gives null.
            var item = mList_items[Math.Min(r.ItemIndex, mList_items.Count - 1)];
            return item.mDRect == null ? item : null;
        }
        foreach (var item in mList_items) if (item.mDRect == null) return item;
        return null;
    }

    private void SetItemActive()
    {
        int bound = 0;
        foreach (var item in mList_items)
        {
            if (item.mDRect == null) item.SetActive(false);
            else bound++;
        }
        // More bound items than entries can arise when the size shrank without a layout rebuild.
        // Passing true rebuilds the rectangles for maxSize entries, so the next pass binds no more
        // than that and the recursion ends.
        if (bound > maxSize) RefreshListData(updateAction, maxSize, true, callBackAction, true);
    }

    private void ClearAllListRenderDr()
    {
        foreach (var item in mList_items) if (item != null) item.SetDRect(null);
    }

    private void ClearButtonList(HashSet<SceneObject>? returned = null)
    {
        foreach (var item in mList_items.ToArray())
        {
            if (item == null || !item || !item.isItemButton) continue;
            // Handing back a pooled item ends a running creation phase, as Update would otherwise
            // go on filling the pool.
            isCreate = false;
            returned?.Add(item.gameObject);
            CallLua("UIObjectPool.RecucleItemButton", item);
        }
    }

    private IEnumerator TweenMoveToPos(Vector2 from, Vector2 to, float moveTime)
    {
        float elapsed = 0f;
        yield return WaitForEndOfFrame.Instance;
        var rt = mRectTransformContainer;
        while (true)
        {
            elapsed += Time.deltaTime;
            // Tested on every round, because the content may be gone before the glide is over.
            if (rt == null || !rt) break;
            if (elapsed < moveTime)
            {
                rt.anchoredPosition = Vector2.Lerp(from, to, Math.Clamp(elapsed / moveTime, 0f, 1f));
                yield return WaitForEndOfFrame.Instance;
                continue;
            }
            rt.anchoredPosition = to;
            break;
        }
        m_Coroutine = null;
    }
}

/// <summary>
/// Passes the drags of a nested list to the enclosing scroll view when they go along the other axis.
/// </summary>
[ScriptExport]
public class LoopListViewSub : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum LayoutType { Horizontal = 0, Vertical = 1 }

    public bool isNest;
    public ScrollView? scroll;
    public ScrollView? parentScroll;
    public ScrollView[]? scrollArr;
    public bool isEnabled;
    public LayoutType scrollType;
    public LayoutType dragType;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isNest) return;
        if (scroll == null) scroll = GetComponent<ScrollView>();
        // A list with both scroll axes off, as SetSlide leaves one that fits its view, hands its
        // drags to the parent.
        isEnabled = scroll != null && scroll.enabled && (scroll.horizontal || scroll.vertical);
        if (parentScroll == null)
        {
            var found = new List<ScrollView>();
            // Collects the scroll views from this object upwards, so with one on this object entry
            // 0 is its own and entry 1 the next one out; the parent found is kept for later drags.
            for (var t = transform; t != null; t = t.parent)
            {
                var s = t.GetComponent<ScrollView>();
                if (s != null) found.Add(s);
            }
            scrollArr = found.ToArray();
            if (scrollArr.Length >= 2) parentScroll = scrollArr[1];
        }
        if (parentScroll != null && isEnabled)
        {
            scrollType = scroll!.horizontal ? LayoutType.Horizontal : LayoutType.Vertical;
            // The first movement decides for the whole drag: a delta of (3, -5) is vertical, and
            // equal parts count as vertical too.
            dragType = MathF.Abs(eventData.delta.x) > MathF.Abs(eventData.delta.y) ? LayoutType.Horizontal : LayoutType.Vertical;
        }
        Target()?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData) { if (isNest) Target()?.OnDrag(eventData); }

    public void OnEndDrag(PointerEventData eventData) { if (isNest) Target()?.OnEndDrag(eventData); }

    public void OnScroll(PointerEventData eventData) { if (isNest) Target()?.OnScroll(eventData); }

    /// <summary>
    /// Without a parent the list's own view gets everything. With one, the own view gets only drags
    /// along its own axis, so a vertical drag on a horizontal list moves the parent.
    /// </summary>
    private ScrollView? Target() =>
        parentScroll == null || (isEnabled && scrollType == dragType) ? scroll : parentScroll;
}
