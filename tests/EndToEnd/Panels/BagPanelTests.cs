using Engine;
using Engine.UI;

namespace EndToEnd.Panels;

/// <summary>The bag panel: a grid of thousands of item buttons, a paged scroller, a ranking and a reward.</summary>
public class BagPanelTests : PanelRig
{
    private const string Root = "GameRoot/UI/BagPanel/Panel/";

    private static Transform[] ShownItems() =>
        Enumerable.Range(0, Find(Root + "Grid/Content").transform.childCount)
            .Select(i => Find(Root + "Grid/Content").transform.GetChild(i))
            .Where(t => t.gameObject.activeSelf && t.GetComponent<LoopListViewItem>()!.IsIn)
            .ToArray();

    private static Transform Item(string name) =>
        ShownItems().Single(t => t.Find("Name")!.gameObject.GetComponent<Text>()!.text == name);

    private static Vector2 Centre(Transform t) => ScreenPointOf((RectTransform)t, ((RectTransform)t).rect.center);

    [Fact]
    public void TheBagOpensWithItsClipAndItsListsAnswerThePointer()
    {
        Lua("Panels.Open('bag')");
        var panel = Find(Root.TrimEnd('/')).transform;
        Frames(1);
        Assert.True(panel.localScale.x < 1f, "the open clip starts small: " + panel.localScale);
        WaitFor("BagPanel.state.opened == 1 and BagPanel.state.gridReady");
        Frames(12);
        Assert.Equal(Vector3.one, panel.localScale);
        var order = Printed("[bag]");
        Assert.Equal("[bag] panel shown", order[0]);
        Assert.Contains("[bag] opened", order);

        // Three thousand entries, a few dozen objects: the rows in view and one more.
        var shown = ShownItems();
        Assert.InRange(shown.Length, 20, 40);
        Assert.InRange(Find(Root + "Grid/Content").transform.childCount, 20, 40);
        Assert.Equal("装备1", shown.OrderByDescending(t => t.localPosition.y).ThenBy(t => t.localPosition.x).First().Find("Name")!.gameObject.GetComponent<Text>()!.text);

        // A tap picks an item; a locked one is grayed out and says so.
        Tap(Centre(Item("药品2")));
        Assert.Equal("药品2 数量 75", TextOf(Root + "Detail"));
        var locked = Item("装备7");
        Assert.Equal("UI/Gray", locked.gameObject.GetComponent<ImagePro>()!.material.shader.name);
        Assert.True(locked.Find("Lock")!.gameObject.activeSelf);
        Tap(Centre(locked));
        Assert.Equal("装备7 尚未解锁", TextOf(Root + "Detail"));
        Assert.Same(Graphic.defaultGraphicMaterial, Item("材料3").gameObject.GetComponent<ImagePro>()!.material);

        // Held down, an item shows its tip and then repeats its use.
        var held = Centre(Item("材料3"));
        At(held, false);
        for (int i = 0; i < 40; i++) At(held, true);
        At(held, false);
        Assert.Equal("长按: 材料3 可连续使用", Str("'长按: ' .. BagPanel.state.tip .. ' 可连续使用'"));
        int uses = Convert.ToInt32(Eval("BagPanel.state.held"));
        Assert.True(uses >= 3, "only " + uses + " repeats in 1.25 s of holding");
        Assert.Equal("连续使用 材料3 x" + uses, TextOf(Root + "Tip"));

        // The grid jumps far down: the same few objects now show entries near the end.
        Lua("BagPanel.grid:LocateRenderItemAtIndex(2990, 0, true, true)");
        Frames(3);
        Assert.Contains(ShownItems(), t => t.Find("Name")!.gameObject.GetComponent<Text>()!.text == "材料2991");

        // A drag to the left over the pager settles on the next page and lights its toggle.
        var pager = Centre(Find(Root + "Pager").transform);
        At(pager, false); At(pager, true);
        for (int i = 1; i <= 10; i++) At(pager + new Vector2(-18 * i, 0), true);
        At(pager + new Vector2(-180, 0), false);
        Frames(30);
        Assert.Equal(2.0, Convert.ToDouble(Eval("BagPanel.state.page")));
        Assert.Equal("[bag] page 药品", Printed("[bag] page")[^1]);
        Assert.True(Find(Root + "Mark2").GetComponent<Toggle>()!.isOn);
        Assert.False(Find(Root + "Mark1").GetComponent<Toggle>()!.isOn);

        // The ranking: rows from the table list, first and, scrolled to its end, the last.
        string[] Rows() => Enumerable.Range(0, Find(Root + "Ranking/Content").transform.childCount)
            .Select(i => Find(Root + "Ranking/Content").transform.GetChild(i))
            .Where(t => t.gameObject.activeSelf).OrderByDescending(t => t.localPosition.y)
            .Select(t => t.Find("Text")!.gameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal("第1名  少侠000  战力 100000", Rows()[0]);
        Assert.InRange(Rows().Length, 7, 12);
        Lua("BagPanel.ranking:ScrollToTerminal()");
        Frames(3);
        Assert.Equal("第100名  少侠683  战力 27631", Rows()[^1]);

        // The reward plays its frames.
        Tap(Root + "Claim");
        Frames(8);
        var reward = Find(Root + "Reward").GetComponent<ImagePro>()!;
        Assert.True(reward.enabled);
        Assert.NotEqual("reward_1", reward.sprite!.name);
        Assert.Equal("获得奖励 x1", TextOf(Root + "Detail"));

        // Closing plays the closing clip, then the panel goes.
        Tap(Root + "Close");
        Assert.True(Find("GameRoot/UI/BagPanel").activeSelf);
        WaitFor("BagPanel.state.closed == 1", 5);
        Assert.False(SceneObject.Find("GameRoot/UI/BagPanel") is { activeSelf: true });
        Assert.Equal("[bag] closed", Printed("[bag]")[^1]);
        Assert.True(!Logged().Contains("[Error]"), Logged());
    }
}
