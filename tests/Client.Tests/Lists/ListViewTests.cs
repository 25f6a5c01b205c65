/*
 * Tests a vertical list that shows many entries with a few reused cells. Build makes the scroll
 * view, template and list, and the two cell callbacks record each show and hide in seen. ScrollTo
 * moves the content and runs a frame, after which Live gives the entries in the window and
 * AssertPlaced checks that each object stands at its entry's position. Tests clear seen before a
 * step when they need to know which cells that step refreshed.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>A vertical list in a 300 × 500 scroll view with cells of 200 × 100 and gaps of 10: a window of six.</summary>
[Collection("world")]
public class ListViewTests : WidgetKit
{
    private readonly ListView list;
    private readonly RectTransform content;
    private readonly List<(string what, int index, SceneObject? node)> seen = new();

    public ListViewTests() => (list, content) = Build(withTemplate: true);

    private (ListView, RectTransform) Build(bool withTemplate)
    {
        var root = Rect("List", canvas.transform, 300, 500);
        // Kept inactive while it is put together, so the list wakes only when its template,
        // settings and callbacks are in place.
        root.gameObject.SetActive(false);
        var c = Rect("Content", root, 300, 0);
        var scroll = root.gameObject.AddComponent<ScrollView>();
        scroll.content = c;
        // Lets a test put the content past its ends, as ScrollTo(1000) does on a short list,
        // without the scroll view pulling it back.
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        scroll.inertia = false;
        if (withTemplate) Rect("cellNodeTemplate", root, 200, 100);
        var l = root.gameObject.AddComponent<ListView>();
        l.direction = ScrollDirection.VERTICAL;
        l.cellInterval = 10;
        l.onCellUIRefresh = (i, go) => seen.Add(("show", i, go));
        l.onCellInvalid = (i, go) => seen.Add(("hide", i, go));
        root.gameObject.SetActive(true);
        Frame(); // the scroll view's first layout pass
        return (l, c);
    }

    /// <summary>
    /// Keeps the order of cellsUsed, so comparing with it also checks that the cells are sorted by
    /// entry.
    /// </summary>
    private int[] Live() => list.cellsUsed.Select(c => c.index).ToArray();

    private int[] Shown() => seen.Where(s => s.what == "show").Select(s => s.index).ToArray();

    private void ScrollTo(float y)
    {
        content.anchoredPosition = new Vector2(content.anchoredPosition.x, y);
        Frame(); // the scroll view reports the move in its late step
    }

    /// <summary>Every live cell's object sits at its entry's place; spare cells are hidden and marked.</summary>
    private void AssertPlaced()
    {
        foreach (var c in list.cellsUsed.Where(c => c.IsNodeCreate()))
        {
            Assert.True(c.node!.activeSelf);
            // Entries lie 100 + 10 = 110 apart and are placed by their centre: entry 3 is at y =
            // -50 - 330 = -380.
            Assert.Equal(new Vector3(100, -50 - 110 * c.index, 0), c.node.transform.localPosition);
        }
        Assert.All(list.cellsFreed.Where(c => c.IsNodeCreate()), c =>
            Assert.Equal((-1, false, ListViewCell.InvalidCellName), (c.index, c.node!.activeSelf, c.node.name)));
    }

    [Fact]
    public void TheWindowFollowsTheScrollByRenumberingTheSameCells()
    {
        list.LoadData(20);
        // The view covers 500 / 110, about 4.5 entries; six cells still fill it when an entry is
        // cut off at each edge.
        Assert.Equal(6, list.maxVisibleCells);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Live());
        // 20 cells of 100 and 19 gaps of 10 make 2190.
        Assert.Equal(new Vector2(200, 2190), content.sizeDelta);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (content.pivot, content.anchorMin));
        AssertPlaced();
        var objects = list.cellsUsed.Select(c => c.node).ToHashSet();
        Assert.Equal(6, content.childCount);

        seen.Clear();
        ScrollTo(230);
        // 230 / 110 is just over 2, so entry 2 now heads the window. Entries 2 to 5 stay bound and
        // only two cells are renumbered.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, Live());
        Assert.Equal(new[] { ("hide", 0), ("hide", 1) }, seen.Where(s => s.what == "hide").Select(s => (s.what, s.index)));
        Assert.Equal(new[] { 6, 7 }, Shown());
        // The same six objects are still in use; none was created or dropped.
        Assert.True(objects.SetEquals(list.cellsUsed.Select(c => c.node)));
        AssertPlaced();

        ScrollTo(1500); // a jump of more than a window
        Assert.Equal(Enumerable.Range(13, 6).ToArray(), Live());
        Assert.Equal(6, content.childCount);
        AssertPlaced();
        ScrollTo(0);
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), Live());
        AssertPlaced();
        Assert.Equal((0, 5), list.GetCurrentOffsetBeginAndEndIndex());
    }

    [Fact]
    public void AShortListNeverStartsItsWindowPastTheLastFullWindow()
    {
        list.LoadData(7);
        ScrollTo(1000);
        // 1000 / 110 would put the head at 9, but it is held at 7 - 6 = 1 so that the window stays
        // full.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Live());
        list.LoadData(3);
        Assert.Equal(new[] { 0, 1, 2 }, Live());
        // The three cells that are no longer needed are kept as spares, not destroyed.
        Assert.Equal(3, list.cellsFreed.Count);
        AssertPlaced();
    }

    /// <summary>
    /// Entry 8 is centred at 8 * 110 + 50 = 930. The terminal is 2190 - 500 = 1690, where the head
    /// would be 15 but is held at 20 - 6 = 14.
    /// </summary>
    [Theory]
    [InlineData(10, 930, 8)]   // moved back 2 to centre entry 10; entry 8's centre at the leading edge
    [InlineData(1, 0, 0)]      // before the start: the origin
    [InlineData(18, 1690, 14)] // past the end: the terminal
    [InlineData(20, 0, 0)]     // not an entry: ignored
    public void ScrollToIndexCentresTheEntryInTheWindow(int index, float contentY, int head)
    {
        list.LoadData(20);
        list.ScrollToIndex(index, 0);
        Assert.Equal(contentY, content.anchoredPosition.y);
        Assert.Equal(head, list.headIndex);
        Assert.Equal(Enumerable.Range(head, 6).ToArray(), Live());
        AssertPlaced();
    }

    [Fact]
    public void ALongJumpRebindsOnlyTheCellsInView()
    {
        list.LoadData(100000);
        seen.Clear();
        list.ScrollToIndex(50000, 0);
        Assert.Equal(Enumerable.Range(49998, 6).ToArray(), Live());
        // Only the six cells of the new window are bound; the thousands of entries jumped over get
        // no callback.
        Assert.Equal(Live(), Shown());
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), seen.Where(s => s.what == "hide").Select(s => s.index).ToArray());
        AssertPlaced();
    }

    [Fact]
    public void AfterTheLiveCellsAreDestroyedAnAddShowsTheWindowAgain()
    {
        list.LoadData(20);
        // Leaves the list with its entries but no live cells, so the add below has to rebuild the
        // whole window and not just refresh it.
        list.RemoveAllUsedCell();
        Assert.Null(list.GetCellAtIndex(0));
        list.AddData(0);
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), Live());
        Assert.All(list.cellsUsed, c => Assert.True(c.IsNodeCreate()));
        AssertPlaced();
    }

    [Theory]
    [InlineData(10, 930, 8)]
    [InlineData(25, 230, 2)] // not an entry: the window is filled where the content stands
    [InlineData(-1, 230, 2)]
    public void LoadingWithAJumpAlwaysShowsAWindow(int index, float contentY, int head)
    {
        list.LoadData(20);
        ScrollTo(230);
        // For an index outside the list the content stays at 230, where entry 2 is the head.
        list.LoadData(20, index);
        Assert.Equal(contentY, content.anchoredPosition.y);
        Assert.Equal(Enumerable.Range(head, 6).ToArray(), Live());
        AssertPlaced();
    }

    [Fact]
    public void RemovingTheLastEntryMovesTheWindowBackAndReusesItsCellAtTheHead()
    {
        list.LoadData(20);
        list.ScrollToTerminal();
        Assert.Equal(Enumerable.Range(14, 6).ToArray(), Live());
        var last = list.GetCellAtIndex(19)!;
        seen.Clear();
        list.RemoveData(19);
        Assert.Equal(Enumerable.Range(13, 6).ToArray(), Live());
        // With 19 entries left the head may be at most 13, so the cell that showed 19 moves to the
        // front and is the only one bound again.
        Assert.Same(last, list.cellsUsed[0]);
        Assert.Equal(new[] { 13 }, Shown());
        Assert.Null(list.GetCellAtIndex(19));
        AssertPlaced();

        // An entry inside such a window: every cell after it now shows the entry that moved up.
        seen.Clear();
        list.RemoveData(15);
        Assert.Equal(Enumerable.Range(12, 6).ToArray(), Live());
        // The window becomes 12 to 17. Entry 12 comes in, 13 and 14 are unchanged, and 15 to 17
        // now show what used to be 16 to 18.
        Assert.Equal(new[] { 12, 15, 16, 17 }, Shown().Order().ToArray());
        AssertPlaced();

        list.RemoveData(40); // not an entry
        Assert.Equal(18, list.GetCellsCount());
    }

    [Fact]
    public void RemovingFromAListShorterThanTheWindowFreesTheLastCell()
    {
        list.LoadData(4);
        seen.Clear();
        list.RemoveData(1);
        Assert.Equal(new[] { 0, 1, 2 }, Live());
        // Entry 0 lies before the removed one and is not refreshed.
        Assert.Equal(new[] { 1, 2 }, Shown());
        Assert.Single(list.cellsFreed);
        AssertPlaced();
    }

    [Fact]
    public void AddingRefreshesOnlyTheWindowAndGrowsAShortOne()
    {
        list.LoadData(20);
        seen.Clear();
        list.AddData(20); // appended beyond the window
        Assert.Empty(seen);
        Assert.Equal(21, list.positions.Count);
        // 21 cells of 100 and 20 gaps of 10 make 2300.
        Assert.Equal(new Vector2(200, 2300), content.sizeDelta);
        list.AddData(3);
        // An entry put in at 3 pushes the later ones down, so the window is refreshed from 3 to
        // its end.
        Assert.Equal(new[] { 3, 4, 5 }, Shown());
        // -1 and 30 are outside the list and must change nothing: 20 entries plus the two valid
        // adds make 22.
        list.AddData(-1);
        list.AddData(30);
        Assert.Equal(22, list.GetCellsCount());

        list.LoadData(2);
        seen.Clear();
        list.AddData(2);
        Assert.Equal(new[] { 0, 1, 2 }, Live());
        // The window was not full, so it gains one cell and the two before it are left alone.
        Assert.Equal(new[] { 2 }, Shown());
        AssertPlaced();
    }

    [Fact]
    public void ThrottledCreationMakesTheFirstObjectAtOnceAndTheRestApart()
    {
        list.createInterval = 0.2f;
        var made = new Dictionary<SceneObject, float>();
        // Notes when each object is first shown. A cell still waiting for its object may be
        // refreshed with null, which is skipped.
        list.onCellUIRefresh = (i, go) => { if (go != null) made.TryAdd(go, Time.realtimeSinceStartup); };
        list.LoadData(3);
        Assert.Single(made);
        Assert.Equal(2, list.waitCreateNodes.Count);
        Assert.Equal(new[] { 0, 1, 2 }, Live()); // the waiting cells are live already, without objects
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (made.Count < 3 && DateTime.UtcNow < deadline) { Frame(); Thread.Sleep(5); }
        var times = made.Values.Order().ToArray();
        Assert.Equal(3, times.Length);
        // The small allowance covers float rounding in the clock values.
        Assert.True(times[1] - times[0] >= 0.2f - 1e-4f && times[2] - times[1] >= 0.2f - 1e-4f, string.Join(", ", times));
        Assert.Empty(list.waitCreateNodes);
        AssertPlaced();
    }

    [Fact]
    public void WithoutATemplateTheListReportsItAndStaysEmpty()
    {
        var errors = new List<string>();
        Log.Sink = (t, m) => { if (t == LogType.Error) errors.Add(m); };
        ListView bare;
        try
        {
            (bare, _) = Build(withTemplate: false);
            bare.LoadData(5);
        }
        finally { Log.Sink = null; }
        // The missing template is reported as a logged error, and LoadData must then do nothing
        // instead of throwing.
        Assert.Contains(ListView.NoTemplateError, errors);
        Assert.False(bare.isInit);
        Assert.Empty(bare.cellsUsed);
    }

    [Fact]
    public void DragsAreReportedAndDestroyingClearsTheCellCallbacks()
    {
        int drags = 0, ends = 0;
        list.onDrag = () => drags++;
        list.onEndDrag = () => ends++;
        var e = new PointerEventData(EventSystem.current);
        list.OnDrag(e);
        list.OnDrag(e);
        list.OnEndDrag(e);
        Assert.Equal((2, 1), (drags, ends));
        Engine.EngineObject.Destroy(list);
        // The frame lets the destruction finish before the callbacks are read.
        Frame();
        Assert.Null(list.onCellUIRefresh);
        Assert.Null(list.onCellInvalid);
    }
}
