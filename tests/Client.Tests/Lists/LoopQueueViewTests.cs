/*
 * Tests a log view whose entries have individual heights and are appended one at a time. Init
 * selects a log by type and binds what it already holds; AddItem then stacks an entry below the
 * last one and binds it to one of a few pooled items. When a log exceeds recycleCount its oldest
 * entry goes and the rest move up, while entry numbers go on counting. Items are ready as soon as
 * InitListView returns, so frames are run only for timed moves and per-frame refreshes.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;
using VX.UI;

namespace Client.Tests.Lists;

/// <summary>A 300 × 100 log view with gaps of 10 after each entry and a pool of four items.</summary>
[Collection("world")]
public class LoopQueueViewTests : WidgetKit
{
    private readonly LoopQueueView view;
    private readonly RectTransform content;
    private readonly SceneObject template;
    /// <summary>
    /// Index is the entry's one-based number since the log began; pos is its one-based place among
    /// the entries still kept. The two part ways once an entry has been dropped.
    /// </summary>
    private readonly List<(int index, int pos)> binds = new();

    public LoopQueueViewTests() : base(withLua: true)
    {
        var root = Rect("Log", canvas.transform, 300, 100);
        content = Rect("Content", root, 300, 0);
        var scroll = root.gameObject.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        scroll.inertia = false;
        template = Rect("Line", canvas.transform, 100, 20).gameObject;
        template.AddComponent<LoopListViewItem>();
        view = root.gameObject.AddComponent<LoopQueueView>();
        view.SpacingSize = new Vector2(0, 10);
        view.cacheSize = 4;
        view.RenderGO = template;
        LoopListView.initTextFunc = null;
    }

    /// <summary>
    /// Calling it again with a type used before shows that log again instead of starting an empty
    /// one.
    /// </summary>
    private void Init(long type = 1, bool toNewest = true) => view.InitListView(type, (item, pos) => binds.Add((item.index, pos)), toNewest);

    private LoopListViewItem[] Bound() => view.mList_items.Where(i => i.IsIn).OrderBy(i => i.index).ToArray();

    /// <summary>
    /// Follows nowType, so it is the log currently on show, whichever type that is.
    /// </summary>
    private LoopQueueView.QueueData Log1 => view.queueList[view.nowType];

    [Fact]
    public void EntriesStackDownwardsAndTheNewestCanBeKeptInView()
    {
        Init();
        Assert.Equal(4, view.mList_items.Count);
        Assert.All(view.mList_items, i => Assert.False(i.gameObject.activeSelf));
        // Each entry starts where the last one ended plus the gap of 10: 0, then -(40 + 10) = -50,
        // then -50 - 70 = -120, and the next would start at -150. Scrolled to 50, the view has
        // passed entry 1, which ends at 40, so only 2 and 3 are bound.
        foreach (var h in new float[] { 40, 60, 20 }) view.AddItem(h, true);
        Assert.Equal(new float[] { 0, -50, -120 }, Log1.mDict_dRect.Select(r => r.mRect.y).ToArray());
        Assert.Equal(-150f, Log1.lastY);
        Assert.Equal(150f, content.sizeDelta.y);
        Assert.Equal(new Vector2(0, 50), content.anchoredPosition); // 150 of log in a view of 100
        var shown = Bound();
        Assert.Equal(new[] { 2, 3 }, shown.Select(i => i.index).ToArray());
        Assert.Equal(new Vector3(0, -50, 0), shown[0].transform.localPosition);
        Assert.Equal(new Vector3(0, -120, 0), shown[1].transform.localPosition);
        Assert.All(view.mList_items.Where(i => !i.IsIn && i.gameObject.activeSelf),
            i => Assert.Equal(LoopListViewItem.HidePos, i.transform.localPosition));
    }

    [Fact]
    public void AFullLogDropsItsOldestEntry()
    {
        ((RectTransform)view.transform).sizeDelta = new Vector2(300, 200);
        view.recycleCount = 2;
        Init();
        // The third entry exceeds the limit of two, so entry 1 is dropped and its 40 + 10 is added
        // to reLastY. lastY and the stored positions still count from the very first entry; items
        // are placed with reLastY added, giving -50 + 50 = 0 and -120 + 50 = -70.
        foreach (var h in new float[] { 40, 60, 20 }) view.AddItem(h, false);
        Assert.Equal((1, 50f, -150f, 3), (Log1.reCount, Log1.reLastY, Log1.lastY, Log1.tureCount));
        Assert.Equal(200f, content.sizeDelta.y); // max(H, 150 − 50)
        // The entry shown before the drop moves up with the content instead of overlapping the next one.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, -70, 0) },
            Bound().Select(i => i.transform.localPosition).ToArray());
        binds.Clear();
        // Setting up the same type again binds only the kept entries: numbers 2 and 3 at places 1
        // and 2.
        Init();
        Assert.Equal(new[] { (2, 1), (3, 2) }, binds.ToArray());
        Assert.Equal(new Vector3(0, 0, 0), Bound()[0].transform.localPosition); // the oldest kept entry opens the content
    }

    [Fact]
    public void OnlyTheJustAppendedItemPlaysTheEntryClip()
    {
        // The long duration keeps both clips running, so they are still in the manager's list when
        // it is read.
        view.inAnimeClip = new UIAnimeClip { animeName = "in", animeType = UIAnimeClip.AnimeType.move, duration = 10 };
        Init();
        view.AddItem(20, false);
        view.AddItem(20, false);
        var playing = UIAnimeManager.arrList.ToArray();
        Assert.Equal(2, playing.Length);
        Assert.Contains(Bound()[1].uiAnimeArray, playing);
        // The list is static, so it has to be emptied here; anything found later was started by
        // the new set-up or the move.
        UIAnimeManager.arrList.Clear(); // the entry clips above are done with
        Init();
        view.LocateRenderItemAtIndex(1, 0);
        Frames(3);
        Assert.Empty(UIAnimeManager.arrList);
    }

    [Fact]
    public void EachTypeKeepsItsOwnLog()
    {
        Init(1);
        view.AddItem(20, false);
        view.AddItem(20, false);
        Init(2);
        view.AddItem(30, false);
        Assert.Equal(new[] { 1 }, Bound().Select(i => i.index).ToArray());
        binds.Clear();
        // Type 1 gets both its entries back, untouched by the one added to type 2.
        Init(1, false);
        Assert.Equal(new[] { (1, 1), (2, 2) }, binds.ToArray());
    }

    [Fact]
    public void LocateClampsToTheEndAndRejectsIndicesPastTheEnd()
    {
        view.cacheSize = 5;
        ((RectTransform)view.transform).sizeDelta = new Vector2(300, 60);
        Init();
        for (int i = 0; i < 10; i++) view.AddItem(20, false);
        // Ten entries of 20 + 10 make 300. Entry 9 starts at 270, but the move stops at 300 - 60 =
        // 240.
        view.LocateRenderItemAtIndex(9, 0);
        Assert.Equal(new Vector2(0, 240), content.anchoredPosition); // 300 of log, the last 60 in view
        view.LocateRenderItemAtIndex(3, 0.25f);
        Frames(40);
        Assert.Equal(new Vector2(0, 90), content.anchoredPosition);
        Assert.Null(view.m_Coroutine);
        // Ten entries allow indices 0 to 9, so 10 is the first one rejected.
        var e = Assert.Throws<IndexOutOfRangeException>(() => view.LocateRenderItemAtIndex(10, 0));
        Assert.Equal("Locate Index Error 10", e.Message);
    }

    /// <summary>Entries 40, 60, 20 and 30 high with three kept: the first is gone, the rest span 140 in a view of 60.</summary>
    [Theory]
    [InlineData(0, 0f)]  // dropped: the oldest kept entry opens the view
    [InlineData(1, 0f)]
    [InlineData(2, 70f)] // 60 + 10 below the oldest kept entry
    [InlineData(3, 80f)] // 100 would run past the end
    public void LocateMovesByTheEntriesHeights(int index, float expected)
    {
        view.recycleCount = 3;
        ((RectTransform)view.transform).sizeDelta = new Vector2(300, 60);
        Init();
        foreach (var h in new float[] { 40, 60, 20, 30 }) view.AddItem(h, false);
        // The index counts from the start of the log, dropped entries included, so 0 names the
        // entry that is gone and 1 the oldest one kept. Kept heights give 70 + 30 + 40 = 140, so
        // the furthest position is 140 - 60 = 80.
        view.LocateRenderItemAtIndex(index, 0);
        Assert.Equal(new Vector2(0, expected), content.anchoredPosition);
    }

    [Fact]
    public void ATooSmallPoolIsReportedAndWithoutALogNothingChanges()
    {
        view.cacheSize = 1;
        Init();
        view.AddItem(20, false);
        // Both entries fit in the 100-high view and need an item each, but the pool has only one.
        var e = Assert.Throws<InvalidOperationException>(() => view.AddItem(20, false));
        Assert.Equal(LoopQueueView.CacheTooSmall, e.Message);

        // Removes the logs as well as the bound items, so AddItem has no log to append to until
        // the next Init, and its failure must not create one.
        view.Clear(true);
        Assert.Empty(Bound());
        Assert.ThrowsAny<InvalidOperationException>(() => view.AddItem(20, false));
        Assert.Empty(view.queueList);
        Frames(2); // not set up: no per-frame refresh

        view.cacheSize = 3; // a larger pool takes effect at the next set-up
        Init();
        Assert.Equal(3, view.mList_items.Count);
        view.AddItem(20, false);
        view.AddItem(20, false);
        Assert.Equal(2, Bound().Length);
    }

    [Fact]
    public void ScriptsDriveTheLogThroughItsBindings()
    {
        lua!.State.SetGlobal("log", view);
        // Three entries with two kept leave valid indices 0 to 2, so locating 3 raises an error
        // that pcall catches. The last result is false both when reading mHasInited fails and when
        // it gives nil.
        var r = lua.State.DoString("""
            bound = {}
            log.recycleCount = 2
            log.inAnimeName = ""
            log:InitListView(7, function(item, pos) bound[#bound + 1] = item.index .. ":" .. pos end, true)
            log:AddItem(40, true)
            log:AddItem(60, true)
            log:AddItem(20, true)
            log:LocateRenderItemAtTarget(0, 0)
            local ok, err = pcall(function() log:LocateRenderItemAtIndex(3, 0) end)
            local hiddenOk, hidden = pcall(function() return log.mHasInited end)
            return table.concat(bound, " "), log.cacheSize, tostring(err), hiddenOk and hidden ~= nil
            """);
        Assert.Equal(2, Log1.mDict_dRect.Count);
        Assert.Equal(7, view.nowType);
        Assert.Contains("3:2", (string)r[0]!); // the newest entry: item index 3, second kept position
        Assert.Equal(4.0, Convert.ToDouble(r[1]));
        Assert.Contains("Locate Index Error 3", (string)r[2]!);
        Assert.Equal(false, r[3]); // set-up state stays on the host side
    }

    [Fact]
    public void ATemplateWithoutAnItemIsReportedAndNothingOfItShows()
    {
        var errors = new List<string>();
        Engine.Log.Sink = (t, m) => { if (t == LogType.Error) errors.Add(m); };
        try
        {
            // This template has no LoopListViewItem, so each of the four copies logs an error and
            // stays out of mList_items; the copies remain under the content but inactive.
            view.RenderGO = Rect("Bare", canvas.transform, 100, 20).gameObject;
            Init();
        }
        finally { Engine.Log.Sink = null; }
        Assert.Empty(view.mList_items);
        Assert.Equal(4, content.childCount);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(content.GetChild(i).gameObject.activeSelf));
        Assert.Equal(4, errors.Count(e => e == "没有为Item添加LoopListViewItem"));
    }

    [Fact]
    public void DegenerateSettingsDoNotHangOrCrash()
    {
        // A limit of 0 still keeps the newest entry, so one remains after two additions.
        view.recycleCount = 0;
        Init();
        view.AddItem(20, false);
        view.AddItem(20, false);
        Assert.Single(Log1.mDict_dRect);
        // With false the pooled items survive, which is why four are still there below although
        // cacheSize asks for ten.
        view.Clear(false);
        view.RenderGO = null;
        view.cacheSize = 10;
        Init(); // no template: the set-up ends with the pool it has
        Assert.Equal(4, view.mList_items.Count);
    }
}
