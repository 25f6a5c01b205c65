/*
 * Tests the recycling list view from layout to scrolling, locating, resizing and set-up. ListKit
 * builds a scroll view, content and template in code, and its Init starts the list and runs enough
 * frames for the pool to fill, since items are made one per frame. Callbacks record entry numbers
 * in binds, which tests clear before a step to see what that step alone bound. Entries are
 * zero-based in GetGridPoint, mDict_dRect and locate calls, but one-based in item.index and binds.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>
/// A list of 300 × 500 with cells of 100 × 80, gaps of 10 × 20 and an inset of 10 × 20, so a block is
/// 110 × 100 and the first cell centre lies at (60, 60) from the leading corner.
/// </summary>
public abstract class ListKit : WidgetKit
{
    protected readonly LoopListView list;
    protected readonly ScrollView scroll;
    protected readonly RectTransform content;
    protected readonly SceneObject template;
    /// <summary>
    /// One-based entry numbers in the order the list bound them; a repeated number means an entry
    /// was bound again.
    /// </summary>
    protected readonly List<int> binds = new();

    protected ListKit(bool withLua = false, string templateName = "Cell", float w = 300, float h = 500) : base(withLua)
    {
        var root = Rect("List", canvas.transform, w, h);
        content = Rect("Content", root, w, 0);
        scroll = root.gameObject.AddComponent<ScrollView>();
        scroll.content = content;
        // Without elastic return or inertia the content stays exactly where a test puts it, so
        // positions can be compared for equality.
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        scroll.inertia = false;
        root.gameObject.AddComponent<Image>();
        root.gameObject.AddComponent<RectMask>();
        template = Rect(templateName, canvas.transform, 100, 80).gameObject;
        template.AddComponent<LoopListViewItem>();
        list = root.gameObject.AddComponent<LoopListView>();
        list.padding = new Vector2(10, 20);
        list.CellSize = new Vector2(100, 80);
        list.SpacingSize = new Vector2(10, 20);
        list.ColumnCount = 3;
        list.RenderGO = template;
        // This callback is static and outlives a test, so it is cleared to keep one test's value
        // from reaching the next.
        LoopListView.initTextFunc = null;
    }

    protected void Init(int size, LoopListView.LoopListType type = LoopListView.LoopListType.Top2Bottom, Action? done = null)
    {
        list.loopListType = type;
        list.InitListView(size, (_, i) => binds.Add(i), done, true);
        // One frame per pooled item, plus two to spare for the end of the set-up. The count is
        // read after InitListView has been called, because it depends on the layout set before.
        Frames(list.mRendererCount + 2);
    }

    /// <summary>
    /// Parked items can keep an old index, so IsIn is checked as well; the result is null when the
    /// entry is out of view.
    /// </summary>
    protected LoopListViewItem? Showing(int entry) => list.mList_items.FirstOrDefault(i => i.IsIn && i.index == entry + 1);

    protected int[] Shown() => list.mList_items.Where(i => i.IsIn).Select(i => i.index).OrderBy(i => i).ToArray();
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because they share
/// static state such as initTextFunc and Log.Sink.
/// </summary>
[Collection("world")]
public class LoopListViewTests : ListKit
{
    /// <summary>
    /// With three columns entry 4 is in row 1, column 1: x = 60 + 110 = 170 and y = 60 + 100 = 160,
    /// negative when counting downwards. Horizontal lists fill along y first, so entry 2 lands at y
    /// = -260. For Right2Left the rectangle is measured from the left of the 300-wide view, 300 -
    /// 170 = 130, while the item's own x is -170.
    /// </summary>
    [Theory]
    [InlineData(LoopListView.LoopListType.Top2Bottom, 3, 4, 170, -160, 170)]
    [InlineData(LoopListView.LoopListType.Top2Bottom, 3, 0, 60, -60, 60)]
    [InlineData(LoopListView.LoopListType.Top2Bottom, 1, 3, 60, -360, 60)]
    [InlineData(LoopListView.LoopListType.Bottom2Top, 3, 4, 170, 160, 170)]
    [InlineData(LoopListView.LoopListType.Left2Right, 3, 4, 170, -160, 170)]
    [InlineData(LoopListView.LoopListType.Left2Right, 3, 2, 60, -260, 60)]
    [InlineData(LoopListView.LoopListType.Right2Left, 3, 4, 130, -160, -170)]
    [InlineData(LoopListView.LoopListType.Right2Left, 2, 1, 240, -160, -60)]
    public void EntriesSitAtTheirCellCentres(LoopListView.LoopListType type, int columns, int entry, float x, float y, float itemX)
    {
        list.ColumnCount = columns;
        Init(40, type);
        var r = list.mDict_dRect[entry].mRect;
        Assert.Equal((x, y, 100f, 80f), (r.x, r.y, r.width, r.height));
        var item = Showing(entry);
        Assert.NotNull(item);
        Assert.Equal(new Vector3(itemX, y, 0), item!.transform.localPosition);
    }

    /// <summary>
    /// For 550 the pool is ceil(550 / 100) + 1 = 7 rows of two, so 14. At 597 the view gains 0.97
    /// of a row over the first case, 5.02 in all, which fits as 6 and gives 12.
    /// </summary>
    [Theory]
    [InlineData(500, 10, 12)] // 4.05 rows fit as 5; the pool holds ceil(5) + 1 rows
    [InlineData(550, 10, 14)]
    [InlineData(597, 12, 14)]
    public void CountsFollowTheViewHeight(float h, int minCount, int pool)
    {
        ((RectTransform)list.transform).sizeDelta = new Vector2(300, h);
        list.ColumnCount = 2;
        list.SpacingSize = new Vector2(10, 20);
        Init(100);
        Assert.Equal((minCount, pool), (list.minCount, list.mRendererCount));
        Assert.Equal(pool, list.mList_items.Count);
    }

    /// <summary>
    /// Ten entries in two columns make five rows: 10 + 5 × 100 = 510, or 490 without the last gap
    /// of 20.
    /// </summary>
    [Theory]
    [InlineData(false, 490)]
    [InlineData(true, 510)]
    public void ContentLengthLeavesOutTheLastGapOnRequest(bool useLast, float height)
    {
        list.ColumnCount = 2;
        list.padding = new Vector2(0, 10);
        list.isUseLastSpacing = useLast;
        Init(10);
        Assert.Equal(height, content.sizeDelta.y);
    }

    [Fact]
    public void CreationGrowsThePoolOneItemPerFrameThenBindsTheVisibleEntries()
    {
        int done = 0;
        list.loopListType = LoopListView.LoopListType.Top2Bottom;
        list.InitListView(30, (_, i) => binds.Add(i), () => done++, true);
        // Scrolling is switched off while the pool is being built and must be back on once the
        // set-up has finished.
        Assert.False(scroll.enabled);
        Frames(3);
        Assert.Equal(3, list.mList_items.Count);
        Frames(list.mRendererCount);
        Assert.True(scroll.enabled);
        Assert.True(list.mHasInited);
        Assert.Equal(18, list.mList_items.Count);
        Assert.Equal(1, done);
        // five rows touch the 500-high view: entries 1..15 are bound once each, the rest of the pool is parked
        Assert.Equal(Enumerable.Range(1, 15).ToArray(), binds.OrderBy(i => i).ToArray());
        Assert.Equal(Enumerable.Range(1, 15).ToArray(), Shown());
        // A spare item may be inactive or active at HidePos; either way it is not seen.
        Assert.All(list.mList_items.Where(i => !i.IsIn), i => Assert.False(i.gameObject.activeSelf && i.transform.localPosition != LoopListViewItem.HidePos));
        Assert.All(list.mList_items, i => Assert.Equal("Cell", i.name));
        Assert.Equal(18, list.mList_items.Select(i => i.uiAnimeArray).Distinct().Count()); // copies do not share the template's clip state
    }

    [Fact]
    public void ScrollingRebindsFreedItemsAndParksTheRest()
    {
        Init(60);
        var pool = list.mList_items.ToArray();
        binds.Clear();
        // The 15 bound items cover entries 1 to 15 and three are spare. Moving by 300 frees the
        // six of entries 1 to 6, and together with the spares they take the nine new entries 16 to
        // 24. Entries 7 to 15 keep their items and are not bound again.
        content.anchoredPosition = new Vector2(0, 300); // three rows up
        Frame();
        Assert.Equal(pool, list.mList_items.ToArray()); // nothing made, the same objects reused
        // rows 2..7 meet the test rectangle (it is shifted by half a cell): the whole pool is in use
        Assert.Equal(Enumerable.Range(7, 18).ToArray(), Shown());
        Assert.Equal(Enumerable.Range(16, 9).ToArray(), binds.OrderBy(i => i).ToArray());
        foreach (var item in list.mList_items)
        {
            if (item.IsIn)
            {
                var p = list.GetGridPoint(item.index - 1);
                Assert.Equal(new Vector3(p.x, p.y, 0), item.transform.localPosition);
            }
            else Assert.Equal(LoopListViewItem.HidePos, item.transform.localPosition);
        }
        // No entry may be held by two items at once.
        Assert.Equal(Shown().Length, Shown().Distinct().Count());
    }

    [Fact]
    public void SmallAndRepeatedMovementsDoNotRefresh()
    {
        Init(60);
        // lastPoint is the content position at the last refresh, so whether it changes shows
        // whether a frame refreshed the list.
        float start = list.lastPoint.y;
        content.anchoredPosition = new Vector2(0, 0.04f); // within the 0.05 dead band
        Frame();
        Assert.Equal(start, list.lastPoint.y);
        content.anchoredPosition = new Vector2(0, 0.5f);
        Frame();
        Assert.Equal(start + 0.5f, list.lastPoint.y, 3);
        content.anchoredPosition = new Vector2(0, 1f); // the same distance again: skipped once
        Frame();
        Assert.Equal(start + 0.5f, list.lastPoint.y, 3);
        Frame(); // ...but the list catches up on the next frame instead of staying stale
        Assert.Equal(start + 1f, list.lastPoint.y, 3);

        // a compelled refresh also remembers how far the content had gone since the last one
        content.anchoredPosition = new Vector2(0, 1.75f);
        list.RefreshListData((_, i) => binds.Add(i), -1, false, null, false);
        Assert.Equal(start + 1.75f, list.lastPoint.y, 3);
        // From 1.75 to 2.5 is 0.75, the same distance as the compelled refresh covered from 1 to
        // 1.75, so this frame is skipped just like the repeated 0.5 above.
        content.anchoredPosition = new Vector2(0, 2.5f);
        Frame();
        Assert.Equal(start + 1.75f, list.lastPoint.y, 3);
    }

    [Fact]
    public void LocateMovesTheRowToTheLeadingEdge()
    {
        list.ColumnCount = 2;
        Init(60);
        // A time of 0 moves at once. The target is index / columns × 100 without rounding to a
        // full row, so 5 / 2 gives 250.
        list.LocateRenderItemAtIndex(5, 0, true, true);
        Assert.Equal(new Vector2(0, 250), content.anchoredPosition); // 2.5 rows, fraction kept
        Assert.Contains(6, Shown());

        list.LocateRenderItemAtIndex(20, 0.5f, true, true);
        Assert.NotNull(list.m_Coroutine);
        // Part of the way through the half-second move the content must lie strictly between 250
        // and 1000, which shows that it glides instead of jumping.
        Frames(32);
        Assert.InRange(content.anchoredPosition.y, 250.01f, 999.99f);
        Frames(40);
        Assert.Equal(new Vector2(0, 1000), content.anchoredPosition);
        Assert.Null(list.m_Coroutine);
        Assert.Contains(21, Shown());

        // The last argument decides what happens to an index past the end: true throws, false
        // clamps to the end of the content.
        var e = Assert.ThrowsAny<Exception>(() => list.LocateRenderItemAtIndex(60, 0, true, true));
        Assert.Equal("Locate Index Error 60", e.Message);
        list.LocateRenderItemAtIndex(60, 0, true, false);
        Assert.Equal(new Vector2(0, 2520), content.anchoredPosition); // 3020 of content, the last 500 in view
        // Entry 59 is valid, but its 29.5 rows would give 2950, so the move stops at 2520 as well.
        list.LocateRenderItemAtIndex(59, 0, true, true);
        Assert.Equal(new Vector2(0, 2520), content.anchoredPosition);
        Assert.Contains(60, Shown());
    }

    [Fact]
    public void DataThatFitsDoesNotScrollAndCanBeCentred()
    {
        list.isCenter = true;
        // Two entries need no scrolling, so scrolling, mask and raycast target are all switched
        // off. Centring gives (300 - 210) / 2 + 50 = 95 for the first cell, and 110 more for the
        // second.
        Init(2);
        Assert.False(scroll.vertical || scroll.horizontal);
        Assert.False(list.GetComponent<RectMask>()!.enabled);
        Assert.False(list.GetComponent<Image>()!.raycastTarget);
        // two cells of 100 with a gap of 10 centred across 300; one row centred down 500
        Assert.Equal(new Vector2(95, -250), list.GetGridPoint(0));
        Assert.Equal(new Vector2(205, -250), list.GetGridPoint(1));
        list.LocateRenderItemAtIndex(1, 0, true, true);
        Assert.Equal(Vector2.zero, content.anchoredPosition);
    }

    [Fact]
    public void SizeChangesRebindAndMinusOneKeepsTheSize()
    {
        Init(60);
        content.anchoredPosition = new Vector2(0, 300);
        Frame();
        binds.Clear();
        // Shrinking from 60 to 7 while scrolled down must also return the content to the start, or
        // the view would look past the remaining three rows.
        list.RefreshListData((_, i) => binds.Add(i), 7, true, null, true);
        Assert.Equal(Vector2.zero, content.anchoredPosition);
        Assert.Equal(Enumerable.Range(1, 7).ToArray(), Shown());
        binds.Clear();
        // With -1 the size stays at 7, yet all visible entries are bound again although nothing
        // moved.
        list.RefreshListData((_, i) => binds.Add(i), -1, false, null, false);
        Assert.Equal(7, list.maxSize);
        Assert.Equal(Enumerable.Range(1, 7).ToArray(), binds.OrderBy(i => i).ToArray());
        list.RefreshListData((_, i) => binds.Add(i), -5, false, null, true); // nonsense sizes are an empty list
        Assert.Equal(0, list.maxSize);
        Assert.Empty(Shown());
    }

    [Fact]
    public void ClearInitSetsUpAgainWithoutRebindingAndMinusOneStartsEmpty()
    {
        Init(60);
        var pool = list.mList_items.ToArray();
        // Drops the set-up state but not the items, so the next refresh runs the set-up again on
        // the same pool.
        list.ClearInit();
        binds.Clear();
        list.RefreshListData((_, i) => binds.Add(i), 60, true, null, true);
        Frame();
        Assert.True(list.mHasInited);
        Assert.Equal(pool, list.mList_items.ToArray());
        Assert.Empty(binds); // the compelled first refresh of a set-up binds no data
        Assert.Equal(Enumerable.Range(1, 15).ToArray(), Shown());

        // This list never had a size, so -1 has nothing to keep and counts as 0; the set-up must
        // still finish without a template.
        var other = new SceneObject("Other", typeof(RectTransform)).AddComponent<LoopListView>();
        other.RefreshListData(null, -1, true, null, true);
        Frames(3);
        Assert.Equal(0, other.maxSize);
        Assert.True(other.mHasInited);
    }

    [Theory]
    [InlineData(0, 100, 80)]   // no columns
    [InlineData(3, 0, 0)]      // cells of no size
    [InlineData(3, -10, -20)]  // blocks of negative size
    public void DegenerateLayoutsDoNotDivideByZero(int columns, float cw, float ch)
    {
        list.ColumnCount = columns;
        list.CellSize = new Vector2(cw, ch);
        // Without gaps a block is just the cell, so the size cases really reach zero or negative
        // block sizes.
        list.SpacingSize = Vector2.zero;
        Init(20);
        Assert.True(list.mHasInited);
        Assert.InRange(list.mList_items.Count, 0, 20);
        // There is nothing to compare here; the call only has to return without throwing.
        list.LocateRenderItemAtIndex(3, 0, true, true);
    }

    [Fact]
    public void AListWithoutAUsableTemplateFinishesItsSetUp()
    {
        template.GetComponent<LoopListViewItem>()!.enabled = false;
        // The template stays but loses its item component, so copies of it cannot serve as list
        // items.
        EngineObject.DestroyImmediate(template.GetComponent<LoopListViewItem>()!);
        var errors = new List<string>();
        var old = Log.Sink;
        // The sink is static, so the previous one is put back in the finally block even if the
        // set-up throws.
        Log.Sink = (t, m) => { if (t == LogType.Error) errors.Add(m); };
        try { Init(10); }
        finally { Log.Sink = old; }
        Assert.Contains("List没有为Item添加LoopListViewItem", errors);
        Assert.True(list.mHasInited);
        Assert.True(scroll.enabled);
        Assert.Empty(list.mList_items);
        // The unusable copy must not be left behind under the content.
        Assert.Equal(0, content.childCount);
    }
}
