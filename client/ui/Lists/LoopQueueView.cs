/*
 * Keeps measured entries per log and shows those in view on a small set of reused items.
 * InitListView must come first: it selects the log, builds the pool if needed and draws. AddItem
 * and LocateRenderItemAtIndex throw when the selected type has no log. UpdateRender does the
 * binding, and Update calls it each frame, so scrolling or a tween need only move the content. An
 * entry keeps the y it was appended with; after drops, the log's reLastY is added to find its
 * place in the content.
 */
using System.Collections;
using Engine;
using Engine.UI;
using VX.UI;

/// <summary>
/// A top-to-bottom list of entries of different heights appended one at a time, as in a message log.
/// Several logs live in one view under 64-bit type keys; each drops its oldest entry once full.
/// A fixed pool of items is bound to the entries that overlap the visible area.
/// </summary>
[ScriptExport]
public class LoopQueueView : ScriptBehaviour
{
    /// <summary>One log: a bounded first-in first-out queue of entry rectangles.</summary>
    public class QueueData
    {
        /// <summary>
        /// Entries ever appended, and so the Index of the next one. Drops do not lower it: between
        /// calls, tureCount minus reCount is the length of the queue.
        /// </summary>
        public int tureCount;
        public int reCount;
        /// <summary>
        /// Top of the next entry, zero or below because y falls down the list. With a gap of 10,
        /// entries of height 50 and 30 get y 0 and -60, leaving lastY at -100.
        /// </summary>
        public float lastY;
        /// <summary>
        /// Heights and gaps of the dropped entries, as a positive sum. Dropping the 50-high entry
        /// above makes it 60, so the entry at -60 is drawn at 0.
        /// </summary>
        public float reLastY;
        public Queue<DynamicRect> mDict_dRect = new();
    }

    public const string CacheTooSmall = "循环列表缓存空间不足，请扩大CacheSize";

    public string inAnimeName = "inItem";
    /// <summary>
    /// Number of children the content is filled up to. It must cover the most entries that can
    /// overlap the view at once, or UpdateRender throws CacheTooSmall.
    /// </summary>
    public int cacheSize = 1;
    public int recycleCount = 100;
    public Vector2 padding;
    public Vector2 SpacingSize;
    public SceneObject? RenderGO;
    [ScriptHidden] public int mRendererCount;
    [ScriptHidden] public Vector2 mMaskSize;
    [ScriptHidden] public Rect mRectMask;
    [ScriptHidden] public ScrollView? mScrollRect;
    [ScriptHidden] public RectTransform? mRectTransformContainer;
    [ScriptHidden] public List<LoopListViewItem> mList_items = new();
    [ScriptHidden] public bool mHasInited;
    [ScriptHidden] public Action<LoopListViewItem, int>? updateAction;
    [ScriptHidden] public Transform? content;
    /// <summary>
    /// Content position at the last completed UpdateRender. A pass that throws leaves it unchanged.
    /// </summary>
    [ScriptHidden] public Vector3 lastPoint = Vector3.zero;
    public UIAnimeClip? inAnimeClip;
    [ScriptHidden] public float padY;
    [ScriptHidden] public Dictionary<long, QueueData> queueList = new();
    [ScriptHidden] public long nowType;
    [ScriptHidden] public Routine? m_Coroutine;
    // Set when the oldest entry went: the content now starts one entry later, so items that stay
    // bound must move up with it or they overlap the ones bound afterwards.
    private bool dropped;

    private float S => SpacingSize.y;
    private float H => mMaskSize.y;
    private QueueData? Q => queueList.TryGetValue(nowType, out var q) ? q : null;
    /// <summary>
    /// Length of the kept entries, including the gap after the last one: with lastY -100 and
    /// reLastY 60 it is 40.
    /// </summary>
    private float L(QueueData q) => -q.lastY - q.reLastY;

    protected float GetBlockSizeY() => SpacingSize.y;

    public void InitListView(long _type, Action<LoopListViewItem, int>? _updateAction, bool isRefreshPos)
    {
        updateAction = _updateAction;
        nowType = _type;
        if (!queueList.ContainsKey(_type)) queueList[_type] = new QueueData();
        // Unbinding all items makes the UpdateRender below bind them afresh, so entries of the new
        // log reach the new callback even where their Index equals one shown before.
        ClearAllListRenderDr();
        ReadMaskSize();
        if (!mHasInited) SetUp();
        _SetListRenderSize();
        if (isRefreshPos) ShowNewest();
        UpdateRender(true, -1);
    }

    public void AddItem(float h, bool isMove)
    {
        var q = Q ?? throw new InvalidOperationException($"{name}: no log of type {nowType} to append to");
        int idx = q.tureCount;
        // A limit below one still keeps the newest entry (and never drops from an empty queue).
        if (q.mDict_dRect.Count >= Math.Max(1, recycleCount))
        {
            // At most one entry leaves per call, so lowering recycleCount later stops growth but
            // does not shorten a longer queue.
            var old = q.mDict_dRect.Dequeue();
            q.reLastY += old.mRect.height + S;
            q.reCount++;
            dropped = true;
        }
        // The entry takes lastY as its top before lastY moves on. Size and scroll offset are
        // computed afterwards because both depend on the new lastY.
        q.mDict_dRect.Enqueue(new DynamicRect(0, q.lastY, 100, h, idx));
        q.lastY -= S + h;
        _SetListRenderSize();
        if (isMove) ShowNewest();
        q.tureCount++;
        UpdateRender(true, idx);
    }

    public void Clear(bool isRefresh)
    {
        // Stops the per-frame pass until InitListView runs again. The pooled items stay in the
        // content, and SetUp counts them as children, so it adds only what is missing.
        mHasInited = false;
        queueList.Clear();
        ClearAllListRenderDr();
        if (isRefresh) UpdateRender(true, -1);
    }

    public virtual void LocateRenderItemAtTarget(int target, float moveTime) => LocateRenderItemAtIndex(target, moveTime);

    public virtual void LocateRenderItemAtIndex(int index, float moveTime)
    {
        var q = Q ?? throw new InvalidOperationException($"{name}: no log of type {nowType} to locate in");
        // The index counts from the first entry ever appended, dropped ones included.
        if (index < 0 || index > q.tureCount - 1) throw new IndexOutOfRangeException("Locate Index Error " + index);
        var rt = mRectTransformContainer;
        if (rt == null || !rt) return;
        // Entries differ in height, so the offset is the kept entries' heights and gaps above the
        // target, never past the point where the last entry reaches the bottom of the view.
        float offset = 0;
        foreach (var e in q.mDict_dRect)
        {
            // The first kept entry at or after the index is used, so a dropped index leads to the
            // oldest kept entry, at offset 0.
            if (e.Index >= index) { offset = -(e.mRect.y + q.reLastY); break; }
        }
        offset = Math.Clamp(offset, 0, MathF.Max(H, L(q)) - H);
        var p = rt.anchoredPosition;
        var target = new Vector2(p.x, offset);
        if (moveTime > 0 && gameObject.activeInHierarchy)
        {
            // Two running tweens would both write the position each frame, so the earlier one is
            // stopped.
            if (m_Coroutine != null) StopRoutine(m_Coroutine);
            m_Coroutine = StartRoutine(TweenMoveToPos(p, target, moveTime));
        }
        else
        {
            rt.anchoredPosition = target;
            UpdateRender(false, -1);
        }
    }

    protected override void Update()
    {
        if (!mHasInited) return;
        try { UpdateRender(false, -1); }
        catch (InvalidOperationException e) { Log.Error(e.Message); }
    }

    private void ReadMaskSize()
    {
        if (transform is RectTransform rt) mMaskSize = rt.rect.size;
    }

    private void ShowNewest()
    {
        var q = Q;
        if (q == null || mRectTransformContainer == null || !mRectTransformContainer) return;
        // A positive y moves the content up. With a view of 200 and entries of 500 the offset is
        // 300; a log shorter than the view stays at 0.
        mRectTransformContainer.anchoredPosition = new Vector2(0, MathF.Max(H, L(q)) - H);
    }

    private void SetUp()
    {
        padY = padding.y;
        mScrollRect = GetComponent<ScrollView>();
        mRectTransformContainer = mScrollRect?.content;
        content = mRectTransformContainer;
        if (mScrollRect != null) { mScrollRect.vertical = true; mScrollRect.horizontal = false; }
        var grid = content?.GetComponent<GridLayoutGroup>();
        // A grid layout would place the children itself and override the positions that
        // UpdateRender sets.
        if (grid != null) DestroyImmediate(grid);
        var top = new Vector2(0, 1);
        if (mRectTransformContainer != null)
        {
            mRectTransformContainer.anchorMin = top;
            mRectTransformContainer.anchorMax = top;
            mRectTransformContainer.pivot = top;
        }
        ReadMaskSize();
        mRendererCount = cacheSize;
        // Without a template no copy can fill the content: stop rather than spin.
        while (content != null && RenderGO != null && RenderGO && content.childCount < mRendererCount)
        {
            var go = Instantiate(RenderGO, content, false);
            go.transform.localRotation = Quaternion.identity;
            go.transform.localScale = Vector3.one;
            go.layer = content.gameObject.layer;
            if (go.transform is RectTransform rt) { rt.anchorMin = top; rt.anchorMax = top; rt.pivot = top; }
            var item = go.GetComponent<LoopListViewItem>();
            if (item == null)
            {
                Log.Error("没有为Item添加LoopListViewItem");
                // The copy still fills a slot of the content (so the loop ends) but must not show.
                go.SetActive(false);
                continue;
            }
            if (inAnimeClip != null && !string.IsNullOrEmpty(inAnimeName)) item.uiAnimeArray.InitArray(go, 1f);
            mList_items.Add(item);
            go.SetActive(false);
            if (LoopListView.initTextFunc != null)
            {
                try { LoopListView.initTextFunc(item); }
                catch (Exception e) { Log.Error("[UI] list item text set-up failed: " + e.Message); }
            }
        }
        mHasInited = true;
    }

    private void _SetListRenderSize()
    {
        var q = Q;
        float len = q == null ? 0 : L(q);
        var rt = mRectTransformContainer;
        // The anchors coincide after SetUp, so sizeDelta is the actual size. It is never less than
        // the view height.
        if (rt != null && rt) rt.sizeDelta = new Vector2(rt.sizeDelta.x, MathF.Max(H, len));
        mRectMask = new Rect(0, -H - padY, mMaskSize.x, H + padY);
    }

    private void ClearAllListRenderDr()
    {
        foreach (var item in mList_items)
        {
            if (item == null || !item) continue;
            item.SetDRect(null);
            item.SetActive(false);
        }
    }

    private void UpdateRender(bool isCompel, int newCount)
    {
        var now = content != null && content ? content.localPosition : Vector3.zero;
        // Skips the pass while the content has moved less than about 0.00001 units. Changes to the
        // log or bindings do not move it, so those callers pass isCompel.
        if (!isCompel && (now - lastPoint).sqrMagnitude < 1e-10f) return;
        var q = Q;
        var visible = new Dictionary<int, DynamicRect>();
        var order = new List<DynamicRect>();
        if (q != null)
        {
            var p = mRectTransformContainer != null && mRectTransformContainer ? mRectTransformContainer.anchoredPosition : Vector2.zero;
            // Puts the view in the entries' own coordinates, hence the subtraction of reLastY.
            // With no padding, height 200, offset 60 and nothing dropped, it spans -260 to -60.
            mRectMask.y = -p.y - H + padY - q.reLastY;
            foreach (var e in q.mDict_dRect)
            {
                var r = e.mRect;
                // The stored y is the top edge, while the mask's y is its bottom, so the height is
                // subtracted: top -60 and height 30 becomes -90 to -60.
                var extent = new DynamicRect(r.x, r.y - r.height, r.width, r.height, e.Index);
                if (!extent.Overlaps(mRectMask)) continue;
                visible[e.Index] = e;
                order.Add(e);
            }
        }
        // Items that left the view are released before any binding, so that the loop below can
        // reuse them in the same pass.
        foreach (var item in mList_items)
        {
            if (item.mDRect == null || visible.ContainsKey(item.mDRect.Index)) continue;
            item.SetDRect(null);
            item.SetActive(false);
        }
        bool relayout = dropped;
        dropped = false;
        foreach (var e in order)
        {
            var shown = GetDynmicItem(e);
            if (shown != null)
            {
                if (relayout) shown.transform.localPosition = new Vector3(e.mRect.x, e.mRect.y + q!.reLastY, 0);
                continue;
            }
            var item = GetNullDynmicItem() ?? throw new InvalidOperationException(CacheTooSmall);
            item.index = e.Index + 1;
            item.SetDRect(e);
            item.SetActive(true);
            // Only the entry just appended plays the entrance animation. Callers with no new entry
            // pass -1, which matches no Index.
            if (!string.IsNullOrEmpty(inAnimeName) && inAnimeClip != null && item.uiAnimeArray != null && e.Index == newCount)
            {
                item.uiAnimeArray.SetAnime(inAnimeClip, true);
                item.uiAnimeArray.init(null);
            }
            if (updateAction != null)
            {
                // The callback gets the one-based place among kept entries, whereas item.index
                // counts dropped ones too: Index 5 after 3 drops gives 3 here and 6 there. A
                // throwing callback is logged, and the item is still positioned.
                try { updateAction(item, e.Index - q!.reCount + 1); }
                catch (Exception ex) { Log.Error($"[UI] {name}: binding entry {e.Index} failed: {ex.Message}"); }
            }
            item.transform.localPosition = new Vector3(e.mRect.x, e.mRect.y + q!.reLastY, 0);
        }
        lastPoint = now;
    }

    private LoopListViewItem? GetDynmicItem(DynamicRect r)
    {
        // Compares by Index, which is unique only within one log; InitListView unbinds everything
        // before switching logs.
        foreach (var item in mList_items)
            if (item.mDRect != null && item.mDRect.Index == r.Index) return item;
        return null;
    }

    private LoopListViewItem? GetNullDynmicItem()
    {
        foreach (var item in mList_items) if (item.mDRect == null) return item;
        return null;
    }

    private IEnumerator TweenMoveToPos(Vector2 from, Vector2 to, float moveTime)
    {
        float elapsed = 0f;
        yield return WaitForEndOfFrame.Instance;
        var rt = mRectTransformContainer;
        while (rt != null && rt)
        {
            elapsed += Time.deltaTime;
            if (elapsed < moveTime)
            {
                rt.anchoredPosition = Vector2.Lerp(from, to, Math.Clamp(elapsed / moveTime, 0f, 1f));
                yield return WaitForEndOfFrame.Instance;
                continue;
            }
            // Sets the exact target, since the last frame usually passes moveTime rather than
            // meeting it.
            rt.anchoredPosition = to;
            break;
        }
        m_Coroutine = null;
    }
}
