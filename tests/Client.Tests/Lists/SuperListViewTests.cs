/*
 * Drives a recycling list view through loading, scrolling, reverse loading, reloading, gliding and
 * dragging, and checks the resulting cell window. The constructor builds a fresh view, content and
 * two template children, and each test then calls Init before the load it wants to see take
 * effect. ColumnList supplies the vertical policy for adding and dropping cells, while the base
 * class owns the window, the caches and the movement. Tests read back live cells, world positions
 * and the show/hide log; AssertWindowSound gathers the window rules that several of them share.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>
/// A top-to-bottom list of two cell kinds ("A" 50 high, every fifth "B" 80 high) in a 300 × 400 view.
/// The content is laid out by a column group and sized by a fitter, so cell places are real layout.
/// </summary>
[Collection("world")]
public class SuperListViewTests : WidgetKit
{
    /// <summary>A plain vertical list: one cell more where the content ends inside the view, one fewer where a cell is far outside.</summary>
    private sealed class ColumnList : SuperListViewBase
    {
        /// <summary>
        /// The spacing is part of a cell's size, so adding or removing one shifts the content by
        /// the same distance the layout group uses.
        /// </summary>
        protected override float GetSize(SuperListViewCell cell) => ((RectTransform)cell.transform).sizeDelta.y + contentSpacing;
        protected override Vector2 GetVector(float v) => new(0, v);
        protected override bool IsVertical() => true;

        /// <summary>
        /// A pass adds or drops at most one cell per end. The gap between the two limits keeps an
        /// end from flapping: a cell is added when the content reaches less than 1 past the view,
        /// and an 80 high cell then reaches at most 81 past it, below the threshold of 120 at which
        /// it would be dropped again.
        /// </summary>
        protected override bool UpdateCells(Bounds view, Bounds content)
        {
            // Keeps stepping after a jump, re-measuring the content after each change.
            bool any = false;
            // Returning false reports that nothing changed, so the window keeps exactly the cells
            // a load created.
            if (Frozen) return false;
            // The cap ends the loop even if the limits never settle; normally the pass without a
            // change ends it.
            for (int n = 0; n < 500; n++)
            {
                bool changed = false;
                if (view.min.y < content.min.y + 1) changed |= NewCellAtTail() != 0;
                else if (view.min.y > content.min.y + threshold) changed |= DeleteCellAtTail() != 0;
                if (view.max.y > content.max.y - 1) changed |= NewCellAtHead() != 0;
                else if (view.max.y < content.max.y - threshold) changed |= DeleteCellAtHead() != 0;
                if (!changed) break;
                any = true;
                // Layout groups otherwise rebuild later in the frame, so without this GetBounds
                // would measure the old size and the next pass would decide on stale edges.
                LayoutRebuilder.ForceRebuildLayoutImmediate(this.content!);
                content = GetBounds();
            }
            return any;
        }

        /// <summary>Leaves the window as the load made it (this list knows nothing of reversed layouts).</summary>
        public bool Frozen;
    }

    private readonly ColumnList list;
    private readonly RectTransform content;
    /// <summary>
    /// Show and hide callbacks in call order, written as "show 4 B" or "hide 0 A", so tests can
    /// check both the order and the kind.
    /// </summary>
    private readonly List<string> cellEvents = new();

    public SuperListViewTests()
    {
        var root = Rect("List", canvas.transform, 300, 400);
        content = Rect("Content", root, 0, 0);
        // Anchors and pivot at the top edge make the content grow downwards, so anchoredPosition.y
        // is the distance scrolled: 0 at the start, 10 when the content stands ten up.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // The group only places the cells and leaves their heights alone, which keeps A at 50 and
        // B at 80; the fitter then takes the sum as the content height.
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // These two children are the templates, and their names are the kinds that getCellType
        // returns. They must exist before Init, which collects them.
        Rect("A", content, 300, 50);
        Rect("B", content, 300, 80);
        list = root.gameObject.AddComponent<ColumnList>();
        list.content = content;
        list.horizontal = false;
        // With neither clamping nor inertia, a scroll moves the content by just the amount asked
        // for and the position checks can be exact.
        list.movementType = SuperListViewBase.MovementType.Unrestricted;
        list.inertia = false;
        // The double modulo keeps the pattern going below zero: -46 % 5 is -1 in C#, plus 5 is 4,
        // so -46 is a B, while -50 gives 0 and is an A.
        list.getCellType = i => ((i % 5) + 5) % 5 == 4 ? "B" : "A";
        list.onCellUIRefresh = (i, go, kind) => cellEvents.Add($"show {i} {kind}");
        list.onCellInvalid = (i, go, kind) => cellEvents.Add($"hide {i} {kind}");
        Frame();
    }

    private int[] LiveIndices() => list.cellsUsed.Select(c => c.index).ToArray();

    /// <summary>
    /// World height of the cell's top edge. The 400 high view is centred on zero, so its top edge
    /// is 200 and its bottom edge -200.
    /// </summary>
    private static float TopOf(SuperListViewCell c) => c.transform.position.y + ((RectTransform)c.transform).rect.yMax;

    /// <summary>
    /// Moves the content up by the given distance, towards higher indices; a negative value goes
    /// back. The wheel delta has the opposite sign, hence the minus.
    /// </summary>
    private void Scroll(float down)
    {
        list.OnScroll(new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(0, -down) });
        Frame();
    }

    /// <summary>The window is consecutive and shown in order; every cached cell is parked and marked invalid.</summary>
    private void AssertWindowSound()
    {
        // tailIndex is exclusive: a window of cells 0 to 7 has head 0 and tail 8.
        Assert.Equal(Enumerable.Range(list.headIndex, list.tailIndex - list.headIndex).ToArray(), LiveIndices());
        Assert.All(list.cellsUsed, c => Assert.True(c.gameObject.activeSelf));
        for (int i = 1; i < list.cellsUsed.Count; i++)
            Assert.True(TopOf(list.cellsUsed[i]) < TopOf(list.cellsUsed[i - 1]));
        foreach (var (kind, cache) in list.cellsFreed)
            Assert.All(cache, c =>
            {
                // A parked cell keeps its kind, which must match the cache it lies in, since a
                // cell is taken from there by kind; only its index and name are reset.
                Assert.Equal((-1, kind, SuperListViewCell.InvaildCellName), (c.index, c.type, c.gameObject.name));
                Assert.False(c.gameObject.activeSelf);
            });
    }

    [Fact]
    public void InitTurnsTheContentChildrenIntoHiddenTemplatesAndIgnoresEarlierLoads()
    {
        // Before Init there are no templates to copy, so this load leaves no cells behind.
        list.LoadData(100, 0);
        Assert.Empty(list.cellsUsed);
        list.Init();
        Assert.Equal(new[] { "A", "B" }, list.cellTemplates.Keys.Order().ToArray());
        Assert.All(list.cellTemplates.Values, t => Assert.Equal((-1, false), (t.index, t.gameObject.activeSelf)));
        Assert.Equal("B", list.cellTemplates["B"].type);
    }

    [Fact]
    public void ASecondTemplateOfTheSameNameIsRefused()
    {
        var logged = new List<string>();
        Log.Sink = (t, m) => { if (t == LogType.Error) logged.Add(m); };
        try
        {
            // A second child named A, 70 high instead of 50, so the height tells which of the two
            // became the template.
            Rect("A", content, 300, 70);
            list.Init();
        }
        finally { Log.Sink = null; }
        Assert.Single(logged);
        Assert.Equal(70f, ((RectTransform)list.cellTemplates["A"].transform).sizeDelta.y); // the last child registers first
    }

    [Fact]
    public void LoadFillsTheViewportFromTheOffsetWithCellsLaidOutByTheContent()
    {
        list.Init();
        list.LoadData(100, 0);
        // 50 × 4 + 80 + 50 × 3 = 430 covers 400: eight cells, index 4 the tall one.
        Assert.Equal(Enumerable.Range(0, 8).ToArray(), LiveIndices());
        Assert.Equal((0, 8), (list.headIndex, list.tailIndex));
        Assert.Equal(new[] { "A", "A", "A", "A", "B", "A", "A", "A" }, list.cellsUsed.Select(c => c.type).ToArray());
        Assert.Equal(120f, list.threshold);
        Assert.Equal(430f, content.rect.height);
        float top = TopOf(list.cellsUsed[0]);
        Assert.Equal(200f, top, 3); // the view's top edge
        // Cell 5 starts below four cells of 50 and one of 80, which is 280 under the top.
        Assert.Equal(top - 280, TopOf(list.cellsUsed[5]), 3);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"show {i} {(i == 4 ? "B" : "A")}"), cellEvents);
        AssertWindowSound();
    }

    [Fact]
    public void ScrollingRecyclesCellsPerKindWithoutMovingWhatIsShown()
    {
        list.Init();
        list.LoadData(100, 0);
        int objects = content.childCount;
        for (int step = 0; step < 40; step++)
        {
            // The last cell is the reference because scrolling down removes cells at the top, so
            // it is sure to survive the step. Removing a cell shortens the content from above, and
            // the list must move the content by the same amount or the reference would jump.
            var anchor = list.cellsUsed[^1];
            int anchorIndex = anchor.index;
            float before = TopOf(anchor);
            Scroll(25);
            AssertWindowSound();
            // The cell that was last is still at its place plus the scroll, whatever was added or removed above it.
            var same = list.GetCellAtIndex(anchorIndex);
            Assert.NotNull(same);
            Assert.Equal(before + 25, TopOf(same!), 2);
        }
        // Forty steps of 25 are 1000, about three and a half groups of five cells at 280 a group,
        // so the head is well past 10 even with the cells kept inside the threshold.
        Assert.True(list.headIndex > 10);
        Assert.All(list.cellsUsed, c => Assert.Equal(list.getCellType!(c.index), c.type));
        // Cells leaving the top were reused at the bottom: only a few copies beyond the first window.
        Assert.True(content.childCount <= objects + 4, $"{content.childCount} objects for a window of {list.cellsUsed.Count}");
        Assert.Contains(cellEvents, e => e.StartsWith("hide 0 A", StringComparison.Ordinal));

        // The same distance back must end at the exact starting place; any error in compensating
        // for added or removed cells would have piled up over the eighty steps.
        for (int step = 0; step < 40; step++) Scroll(-25);
        Assert.Equal(0, list.headIndex);
        AssertWindowSound();
        Assert.Equal(200f, TopOf(list.cellsUsed[0]), 2);
    }

    [Fact]
    public void AReversedListCountsItsOffsetFromTheEnd()
    {
        list.reverseDirection = true;
        // Freezing keeps the window as loaded, so the check sees only how the load turned the
        // offset into indices: 100 entries less 10 gives an exclusive tail of 90.
        list.Frozen = true;
        list.Init();
        list.LoadData(100, 10);
        Assert.Equal(90, list.tailIndex);
        Assert.True(list.headIndex < 90);
        Assert.Equal(Enumerable.Range(list.headIndex, 90 - list.headIndex).ToArray(), LiveIndices());
    }

    private static float BottomOf(SuperListViewCell c) => c.transform.position.y + ((RectTransform)c.transform).rect.yMin;

    [Fact]
    public void AReverseLoadEndsOnTheLastEntryAtTheViewsBottom()
    {
        list.Init();
        list.LoadDataReverse(100, 0);
        // 99 (80) + 98…95 (4 × 50) + 94 (80) + 93 (50) = 410: ten more than the view, so the content stands 10 up.
        Assert.Equal((93, 100), (list.headIndex, list.tailIndex));
        Assert.Equal(10f, content.anchoredPosition.y, 3);
        Assert.Equal(-200f, BottomOf(list.cellsUsed[^1]), 2);
        AssertWindowSound();

        list.Frozen = true; // this list would add a cell below an edge that touches the view's
        list.LoadDataReverse(100, 20); // twenty from the end
        Assert.Equal(80, list.tailIndex);
        Assert.Equal(-200f, BottomOf(list.cellsUsed[^1]), 2);
    }

    [Fact]
    public void AKeptScrollRefillsFromTheHeadUnlessTheHeadIsGone()
    {
        list.Init();
        list.LoadData(100, 0);
        // 300 in all, beyond the threshold of 120, so cells have left at the top and the head is
        // no longer 0.
        for (int step = 0; step < 12; step++) Scroll(25);
        int head = list.headIndex;
        Assert.True(head > 0);
        // Drops the events of the scrolling, so the first "show" found below comes from the
        // reload.
        cellEvents.Clear();
        list.LoadDataWithKeepScrollValue(120);
        Assert.Equal((120, head), (list.cellsCount, list.headIndex));
        Assert.Equal($"show {head} {list.getCellType!(head)}", cellEvents.First(e => e.StartsWith("show", StringComparison.Ordinal)));
        AssertWindowSound();

        list.LoadDataWithKeepScrollValue(head); // the head entry no longer exists: back to the start
        Assert.Equal((head, 0), (list.cellsCount, list.headIndex));
        Assert.Equal(0f, content.anchoredPosition.y);
        AssertWindowSound();

        list.LoadData(-1, 0); // a list without end keeps no scroll value and has no end to load from
        int before = list.headIndex;
        list.LoadDataWithKeepScrollValue(50);
        list.LoadDataReverse(50, 0);
        Assert.Equal((-1, before), (list.cellsCount, list.headIndex));
    }

    [Fact]
    public void ANegativeCountHasNoEndInEitherDirection()
    {
        list.Init();
        list.LoadData(-1, 0);
        // Speed 0 jumps at once, with no frame in between. A negative index is accepted because a
        // count of -1 has no lower end either.
        list.SrollToIndex(-50, 0);
        Assert.Equal(200f, TopOf(list.GetCellAtIndex(-50)!), 2);
        Assert.Equal("B", list.cellsUsed.First(c => c.index == -46).type);
        Scroll(-200);
        Assert.True(list.headIndex < -50);
        AssertWindowSound();
    }

    [Fact]
    public void PositionAndScrollbarAreEstimatedFromTheLiveCells()
    {
        var bar = Rect("Bar", list.transform, 20, 400).gameObject.AddComponent<Scrollbar>();
        list.verticalScrollbar = bar;
        // With one cell height the estimate from the live cells is exact, so the expected values
        // can be worked out by hand.
        list.getCellType = _ => "A";
        list.Init();
        Assert.Equal(0.5f, list.verticalNormalizedPosition); // nothing live yet
        list.LoadData(100, 0);
        Frame();
        // 8 cells of 50 fill the 400 view exactly: estimated total 5000, bar 400 / 400 × 8 / 100.
        Assert.Equal(0.08f, bar.size, 4);
        Assert.Equal(0f, list.verticalNormalizedPosition, 4);
        list.verticalNormalizedPosition = 0.5f;
        Frame();
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 2);
        // 5000 less the view's 400 leaves 4600; half is 2300, and 2300 / 50 puts cell 46 at the
        // top, with one cell of play on either side.
        Assert.InRange(list.headIndex, 45, 47); // half of the 4600 that can be hidden, over cells of 50
        AssertWindowSound();
    }

    /// <summary>
    /// The expected values fit (1 − 1 / (|over| × 0.55 / view + 1)) × view with the sign of the
    /// pull: 400 over 400 gives (1 − 1 / 1.55) × 400 = 141.9, about 35% of the pull, while 100
    /// still yields 48%.
    /// </summary>
    [Theory]
    [InlineData(400, 400, 141.9f)]
    [InlineData(-100, 400, -48.4f)]
    [InlineData(0, 400, 0)]
    public void RubberBandGivesWayLessTheFurtherItIsPulled(float over, float view, float expected) =>
        Assert.Equal(expected, SuperListViewBase.RubberDelta(over, view), 1);

    [Fact]
    public void AGlideStopsAlignedWithTheCellAndADragCancelsIt()
    {
        list.Init();
        list.LoadData(100, 0);
        list.SrollToIndex(30, 4000);
        // The target has no live cell until the glide brings it into the window, hence the null
        // check. The cap of 400 frames turns a glide that never arrives into a failed assertion
        // instead of a hang.
        for (int i = 0; i < 400 && (list.GetCellAtIndex(30) == null || Math.Abs(TopOf(list.GetCellAtIndex(30)!) - 200) > 0.01f); i++) Frame();
        Assert.Equal(200f, TopOf(list.GetCellAtIndex(30)!), 2);
        Assert.Equal(Vector2.zero, list.velocity);
        Frames(5);
        Assert.Equal(200f, TopOf(list.GetCellAtIndex(30)!), 2); // ended, not oscillating

        list.SrollToIndex(90, 2000);
        Frames(3);
        int head = list.headIndex;
        // Begin and end without a drag between them move nothing themselves, so a head that stays
        // put for twenty frames shows that the glide has stopped.
        list.OnBeginDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left, position = new Vector2(400, 300) });
        list.OnEndDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left });
        Frames(20);
        Assert.Equal(head, list.headIndex);

        int before = list.headIndex;
        // With 100 entries the last valid index is 99.
        list.SrollToIndex(100, 0); // outside the data: ignored
        Assert.Equal(before, list.headIndex);
    }

    [Fact]
    public void APressedTriggerInsideACellDragsTheList()
    {
        list.Init();
        list.LoadData(100, 0);
        var cell = list.GetCellAtIndex(2)!;
        // The trigger sits on the cell and finds the list on pointer down, then passes its drags
        // on until pointer up lets go of it.
        var trigger = cell.gameObject.AddComponent<IEventTigger>();
        PointerEventData At(float y) => new(EventSystem.current) { button = PointerEventData.InputButton.Left, position = new Vector2(400, y) };
        float before = TopOf(cell);
        trigger.OnPointerDown(At(300));
        Assert.Same(list, trigger.superScroll);
        // The pointer goes from 300 to 360, so the content follows by 60. That is under the
        // threshold, so the cell held here is not recycled in the meantime.
        trigger.OnDrag(At(360));
        Assert.Equal(before + 60, TopOf(cell), 2);
        trigger.OnPointerUp(At(360));
        Assert.Null(trigger.superScroll);
        trigger.OnDrag(At(400)); // released: no more dragging
        Assert.Equal(before + 60, TopOf(cell), 2);
    }
}
