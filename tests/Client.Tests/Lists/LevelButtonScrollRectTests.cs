/*
 * Tests a pager that snaps a horizontal scroll view to one of six pages and marks the page with
 * toggles. Ending a drag picks the page nearest to the scroll position, while the MoveToPage
 * methods choose one directly; both only set a target, and later frames glide the view towards it.
 * Lua functions record the calls that scripts would hear. GetSelectID gives the page number plus
 * one, so MoveToPage6 yields 7.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>A 200-wide view over 1200 of content with six page toggles, and the scripts' two chat functions.</summary>
[Collection("world")]
public class LevelButtonScrollRectTests : WidgetKit
{
    private readonly ScrollView scroll;
    private readonly LevelButtonScrollRect pager;
    private readonly Toggle[] toggles = new Toggle[6];

    public LevelButtonScrollRectTests() : base(withLua: true)
    {
        lua!.State.DoString("""
            calls = {}
            ChatCtrl = {}
            function ChatCtrl.sendDrag() calls[#calls + 1] = 'drag' end
            function ChatCtrl.OpenMainView() calls[#calls + 1] = 'open' end
            """);
        var root = Rect("Pager", canvas.transform, 200, 100);
        // The content can travel 1200 - 200 = 1000, so six pages of 200 lie 0.2 apart in
        // normalized position: 0, 0.2 and so on up to 1.
        var content = Rect("Content", root, 1200, 100);
        scroll = root.gameObject.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.vertical = false;
        // Without inertia only the pager moves the view, which the exact positions below depend
        // on.
        scroll.inertia = false;
        for (int i = 0; i < 6; i++)
        {
            var t = Rect("Mark" + i, canvas.transform, 10, 10, -100 + 20 * i, -200).gameObject;
            t.AddComponent<Image>();
            toggles[i] = t.AddComponent<Toggle>();
        }
        pager = root.gameObject.AddComponent<LevelButtonScrollRect>();
        pager.toggleArray = toggles;
        Frame();
    }

    private string Calls() => (string)lua!.State.DoString("return table.concat(calls, ' ')")[0]!;

    private PointerEventData Ev() => new(events);

    /// <summary>
    /// 0.31 is 0.11 from page 1 and 0.09 from page 2, so page 2 wins. 1.5 lies past the end and
    /// still gives the last page.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]   // exactly halfway: the lower page wins
    [InlineData(0.31f, 2)]
    [InlineData(0.97f, 5)]
    [InlineData(1.5f, 5)]
    public void ADragEndsOnTheNearestPage(float released, int page)
    {
        pager.OnBeginDrag(Ev());
        scroll.horizontalNormalizedPosition = released;
        pager.OnEndDrag(Ev());
        Assert.False(pager.isDraging);
        Assert.Equal(pager.pageArray[page], pager.targetHorizontalPosition);
        Assert.True(toggles[page].isOn);
        // The chosen page's mark has its image switched off and the other five stay visible.
        for (int i = 0; i < 6; i++) Assert.Equal(i != page, toggles[i].GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void TheViewGlidesExponentiallyAndHoldsStillWhileDragged()
    {
        scroll.horizontalNormalizedPosition = 0f;
        pager.MoveToPage6(true);
        Assert.Equal(7, pager.GetSelectID());
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { Frame(); seen.Add(scroll.horizontalNormalizedPosition); }
        Assert.Equal(1f / 32f, seen[0], 5); // 1/128 s × 4 closes a 32nd of the way each frame
        Assert.Equal(1f / 32f + 31f / 32f / 32f, seen[1], 5);
        // OnDrag alone, without OnBeginDrag, must stop the glide. After three frames the view is
        // at 1 - (31/32)^3, about 0.091, just under the halfway point of 0.1, so the release below
        // still picks the first page.
        pager.OnDrag(Ev());
        float held = scroll.horizontalNormalizedPosition;
        Frames(10);
        Assert.Equal(held, scroll.horizontalNormalizedPosition, 5);
        pager.OnEndDrag(Ev()); // nearest page to ~0.03 is the first
        pager.MoveToPage4(true);
        // Each frame leaves 31/32 of the distance, so after 600 frames the rest is far below the
        // three decimals compared.
        Frames(600);
        Assert.Equal(0.6f, scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(5, pager.GetSelectID());
    }

    [Fact]
    public void ScriptsHearOfChosenPagesAndOfClicksOutsideDrags()
    {
        // Passing false selects the page without telling the scripts; only the call with true
        // records "drag".
        pager.MoveToPage2(false);
        pager.MoveToPage2(true);
        Assert.Equal(3, pager.GetSelectID());
        pager.OnBeginDrag(Ev());
        // A click during a drag must not open the view; the one after OnEndDrag does.
        pager.OnPointerClick(Ev());
        pager.OnEndDrag(Ev());
        pager.OnPointerClick(Ev());
        Assert.Equal("drag open", Calls());
    }

    [Fact]
    public void ScriptsDriveThePagerThroughItsBindings()
    {
        lua!.State.SetGlobal("pager", pager);
        // Collects the names that are not callable, so an empty string means all are bound. The
        // pcall accepts either an error or nil for selectID, which scripts must not be able to
        // read. The click passes nil to show that no event data is needed.
        var r = lua.State.DoString("""
            local missing = {}
            for n in ("OnBeginDrag OnEndDrag OnDrag OnPointerClick MoveToPage1 MoveToPage2 MoveToPage3 MoveToPage4 " ..
                      "MoveToPage5 MoveToPage6 GetSelectID"):gmatch("%S+") do
              if type(pager[n]) ~= "function" then missing[#missing + 1] = n end
            end
            pager.smoothing = 8
            pager:MoveToPage6(true)
            pager:OnPointerClick(nil)
            local hiddenOk, hidden = pcall(function() return pager.selectID end)
            return table.concat(missing, " "), pager:GetSelectID(), pager.toggleArray.Length, hiddenOk and hidden ~= nil
            """);
        Assert.Equal("", r[0]);
        Assert.Equal(7.0, Convert.ToDouble(r[1]));
        Assert.Equal(6.0, Convert.ToDouble(r[2]));
        Assert.Equal(false, r[3]);
        Assert.Equal(8f, pager.smoothing);
        Assert.Equal(1f, pager.targetHorizontalPosition);
        Assert.Equal("drag open", Calls());
    }

    [Fact]
    public void ShortArraysDoNotBreakTheEndOfADrag()
    {
        // Two pages, the second without a toggle: a release at 0.9 must still choose 0.5 and pass
        // over the null.
        pager.toggleArray = new Toggle?[] { toggles[0], null };
        pager.pageArray = new[] { 0f, 0.5f };
        scroll.horizontalNormalizedPosition = 0.9f;
        pager.OnEndDrag(Ev());
        Assert.Equal(0.5f, pager.targetHorizontalPosition);
        pager.MoveToPage6(true);
        Assert.Equal(7, pager.GetSelectID());
        // There is no sixth page here, so the selected id changes but the target stays where it
        // was.
        Assert.Equal(0.5f, pager.targetHorizontalPosition);
    }
}
