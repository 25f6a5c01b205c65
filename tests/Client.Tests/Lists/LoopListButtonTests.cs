/*
 * Checks the button side of the loop list: taking items from a pool that scripts own, keeping one
 * entry selected, and handing items back on close. The constructor replaces the script pool with
 * Lua tables that record what is given and returned, so each test can compare both ends.
 * InitBtnList has to run before Init for the selection tests, while the last two tests skip it and
 * use a plain cell.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>A button that remembers the state it was last told to show.</summary>
public sealed class StateButton : ButtonPro
{
    /// <summary>
    /// Starts from -1 instead of the enum's zero value, so a button that was never told a state
    /// does not read as having been given that one.
    /// </summary>
    public ButtonState shown = (ButtonState)(-1);
    public override void SetState(ButtonState state) { shown = state; base.SetState(state); }
}

/// <summary>A button list over pooled "ItemButton" objects handed out by the scripts' pool.</summary>
[Collection("world")]
public class LoopListButtonTests : ListKit
{
    private readonly SceneObject[] fromPool;

    public LoopListButtonTests() : base(withLua: true, templateName: "ItemButton", h: 180)
    {
        template.AddComponent<Image>();
        template.AddComponent<StateButton>();
        // The pool works as a queue: Give appends and GetItemButtom takes from the front, so
        // objects leave in the order given. Once both are gone it returns nil, and the list has to
        // get its other seven items elsewhere.
        lua!.State.DoString("""
            pool, back = {}, {}
            function Give(o) pool[#pool + 1] = o end
            UIObjectPool = {}
            function UIObjectPool.GetItemButtom() return table.remove(pool, 1) end
            function UIObjectPool.RecucleItemButton(x) back[#back + 1] = x.name end
            """);
        fromPool = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            fromPool[i] = EngineObject.Instantiate(template);
            lua.State.Call("Give", fromPool[i]);
        }
    }

    /// <summary>
    /// Takes a zero-based entry that must be in view; for one scrolled away Showing gives null and
    /// this throws.
    /// </summary>
    private StateButton Button(int entry) => (StateButton)Showing(entry)!._Button!;

    [Fact]
    public void PooledButtonsComeFromTheScriptsAndOneEntryStaysSelected()
    {
        list.InitBtnList(true, 2, "");
        Init(20);
        Assert.Equal(9, list.mList_items.Count);
        Assert.Same(fromPool[0], list.mList_items[0].gameObject);
        Assert.Same(fromPool[1], list.mList_items[1].gameObject);
        Assert.All(list.mList_items, i => Assert.True(i.isItemButton));
        Assert.All(list.mList_items, i => Assert.Equal("ItemButton", i.name));
        Assert.Equal(ButtonPro.ButtonState.Press, Button(1).shown);
        Assert.NotEqual(ButtonPro.ButtonState.Press, Button(0).shown);

        // The handler stores the one-based number, so clicking entry 2 leaves lastIndex at 3 and
        // releases the button pressed before.
        Button(2).onClickLoopItem!();
        Assert.Equal((3, ButtonPro.ButtonState.Normal, ButtonPro.ButtonState.Press), (list.lastIndex, Button(1).shown, Button(2).shown));
        // A second click on the selected entry must not toggle it off.
        Button(2).onClickLoopItem!();
        Assert.Equal((3, ButtonPro.ButtonState.Press), (list.lastIndex, Button(2).shown));

        // the selection survives recycling: entry 3 scrolled away and back is still the pressed one
        list.LocateRenderItemAtIndex(15, 0, true, true);
        // Entry 15 lies in row 5, which moved the content by 500 and took row 0 out of the
        // 180-high view, so coming back has to bind entries 1 and 2 afresh.
        list.LocateRenderItemAtIndex(0, 0, true, true);
        Frame();
        Assert.Equal(ButtonPro.ButtonState.Press, Button(2).shown);
        Assert.Equal(ButtonPro.ButtonState.Normal, Button(1).shown);
    }

    [Fact]
    public void CloseHandsEveryButtonBackAndResets()
    {
        list.InitBtnList(true, 1, "");
        Init(20);
        list.OnClose();
        var back = lua!.State.DoString("return #back")[0];
        Assert.Equal(9.0, Convert.ToDouble(back)); // each of the nine objects once, though all sit under the content
        Assert.Empty(list.mList_items);
        Assert.False(list.isInit || list.mHasInited);
        // Emptied so that the final check can only pass on bindings made by the second set-up.
        binds.Clear();
        Init(20); // a closed list sets itself up again
        Assert.True(list.mHasInited);
        Assert.NotEmpty(binds);
    }

    [Fact]
    public void CloseHandsEachButtonBackOnceWhenThePoolTakesItOutOfTheContent()
    {
        // Each hand-back appends one "+", so a button returned twice would end in "++".
        // Unparenting also shrinks the content's child list while the close is still running.
        lua!.State.DoString("""
            function UIObjectPool.RecucleItemButton(x)
                local go = x.gameObject
                go.name = go.name .. "+"
                go.transform:SetParent(nil)
            end
            """);
        list.InitBtnList(true, 1, "");
        Init(20);
        // two pooled buttons under the content that the list does not hold as items
        var strays = Enumerable.Range(0, 2).Select(_ => EngineObject.Instantiate(template, content, false)).ToArray();
        // Copied before the close, because OnClose empties mList_items.
        var items = list.mList_items.Select(i => i.gameObject).ToArray();
        list.OnClose();
        Assert.All(items, o => Assert.Equal("ItemButton+", o.name));
        Assert.All(strays, o => Assert.Equal("ItemButton(Clone)+", o.name));
        Assert.Equal(0, content.childCount);
    }

    [Fact]
    public void CloseLeavesAPlainListAlone()
    {
        // With another template name and no InitBtnList call this is not a button list, so closing
        // returns nothing and keeps the nine items.
        template.name = "Cell";
        Init(20);
        list.OnClose();
        Assert.Equal(0.0, Convert.ToDouble(lua!.State.DoString("return #back")[0]));
        Assert.Equal(9, list.mList_items.Count);
        Assert.True(list.mHasInited);
    }

    [Fact]
    public void ScriptsDriveTheListThroughItsBindings()
    {
        template.name = "Cell";
        lua!.State.SetGlobal("list", list);
        lua.State.DoString("""
            bound = {}
            list.ColumnCount = 2
            list:InitListView(20, function(item, i) bound[#bound + 1] = i; item.isItemButton = false end, nil, true)
            """);
        // The pool grows by one item per frame, so the callback count is only final after that
        // many frames.
        Frames(list.mRendererCount + 2);
        Assert.Equal(2, list.ColumnCount);
        Assert.Equal(Shown().Length, Convert.ToInt32(lua.State.DoString("return #bound")[0]));
        Assert.Equal(typeof(LoopListView), UIComponentTypes.Resolve("LoopListView")); // nameable by string too
        var e = Assert.ThrowsAny<Exception>(() => lua.State.DoString("list:LocateRenderItemAtIndex(99, 0, true, true)"));
        Assert.Contains("Locate Index Error 99", e.Message);
    }
}
