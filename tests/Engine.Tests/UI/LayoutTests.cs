/*
 * Checks where layout groups put their children and what sizes they report. The tests build a
 * group under the kit's canvas, add children through Child or Rect, run Frame to let the layout
 * pass happen, and then compare positions and sizes. Box turns a child's world corners into an
 * offset from the parent's top-left corner, so most expected numbers can be read as plain
 * distances right and down. Where anchoredPosition is read directly, y is negative going down and
 * refers to the child's centre.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITestKit
{
    /// <summary>
    /// The child starts at 10 by 10, different from the preferred sizes used here. A result of 10
    /// therefore shows that the group left the size alone.
    /// </summary>
    private RectTransform Child(Transform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        var rt = Rect(name, parent, new Vector2(10, 10));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW; le.preferredHeight = prefH; le.flexibleWidth = flexW;
        return rt;
    }

    private static (float x, float y, float w, float h) Box(RectTransform rt)
    {
        // Top-left of the child relative to the parent's top-left, y growing downwards.
        var p = (RectTransform)rt.parent!;
        var c = new Vector3[4]; rt.GetWorldCorners(c);
        var pc = new Vector3[4]; p.GetWorldCorners(pc);
        // Corner 1 is the top-left one in the order GetWorldCorners fills. Parent minus child in y
        // makes downward offsets positive.
        return (c[1].x - pc[1].x, pc[1].y - c[1].y, rt.rect.width, rt.rect.height);
    }

    /// <summary>
    /// Padding leaves 400 - 10 - 20 = 370 by 100 - 5 - 15 = 80. The children take 50 + 10 + 70 =
    /// 130 across, so 240 is spare: centring adds 120 and right alignment 240. The first child is
    /// 30 high, leaving 50 spare, hence 25 and 50 downwards.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, true, 10, 5, 10, 50, 30)]
    [InlineData(TextAnchor.MiddleCenter, true, 10 + 120, 5 + 25, 10, 50, 30)]
    [InlineData(TextAnchor.LowerRight, true, 10 + 240, 5 + 50, 10, 50, 30)]
    [InlineData(TextAnchor.UpperLeft, false, 10, 5, 10, 10, 10)]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment(TextAnchor align, bool control, float firstX, float firstY, float spacing, float firstW, float firstH)
    {
        var group = Rect("row", canvas.transform, new Vector2(400, 100));
        var h = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(10, 20, 5, 15);
        h.spacing = spacing;
        h.childAlignment = align;
        h.childForceExpandWidth = false; h.childForceExpandHeight = false;
        h.childControlWidth = control; h.childControlHeight = control;
        var a = Child(group, "a", 50, 30);
        var b = Child(group, "b", 70, 20);
        Frame();
        var ba = Box(a); var bb = Box(b);
        Assert.Equal(firstX, ba.x, 2);
        Assert.Equal(firstY, ba.y, 2);
        Assert.Equal(firstW, ba.w, 2);
        Assert.Equal(firstH, ba.h, 2);
        Assert.Equal(ba.x + ba.w + spacing, bb.x, 2);
        // The last 30 is the left and right padding. Without width control the group adds up the
        // children's actual widths of 10, not their preferred ones.
        Assert.Equal(control ? 50 + 10 + 70 + 30 : 10 + 10 + 10 + 30, h.preferredWidth, 2);
    }

    [Fact]
    public void Flexible_children_share_the_surplus_and_vertical_group_stacks_downwards()
    {
        var group = Rect("row", canvas.transform, new Vector2(300, 40));
        var h = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        var a = Child(group, "a", 50, 10, flexW: 1);
        var b = Child(group, "b", 50, 10, flexW: 3);
        Frame();
        Assert.Equal(50 + 50, a.rect.width, 2);   // surplus 200 split 1:3
        Assert.Equal(50 + 150, b.rect.width, 2);
        Assert.Equal(40, a.rect.height, 2);       // force-expand height fills the row

        var col = Rect("col", canvas.transform, new Vector2(100, 300));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4; v.childForceExpandHeight = false;
        var c1 = Child(col, "c1", 10, 20);
        var c2 = Child(col, "c2", 10, 30);
        // Inactive, so it must add neither its 500 height nor another gap: the preferred height
        // stays 20 + 4 + 30 = 54.
        var hidden = Child(col, "hidden", 10, 500);
        hidden.gameObject.SetActive(false);
        Frame();
        Assert.Equal(0, Box(c1).y, 2);
        Assert.Equal(24, Box(c2).y, 2);
        Assert.Equal(54, v.preferredHeight, 2);
    }

    /// <summary>
    /// A width of 210 holds exactly two columns (100 + 10 + 100). The second cell is thus 110 to
    /// the right when filling by rows, or 50 + 10 = 60 down when filling by columns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 110, 0)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 4, 0, 60)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 4, 110, 0)]
    public void Grid_fills_cells_from_the_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int count, float secondX, float secondY)
    {
        var grid = Rect("grid", canvas.transform, new Vector2(210, 200));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        g.startCorner = corner;
        g.startAxis = axis;
        var kids = Enumerable.Range(0, count).Select(i => Rect("k" + i, grid)).ToArray();
        Frame();
        var first = Box(kids[0]); var second = Box(kids[1]);
        // From the upper right corner the row fills leftwards, so the first cell takes the right
        // column and the second lands at 0.
        if (corner == GridLayoutGroup.Corner.UpperRight) { Assert.Equal(110, first.x, 2); Assert.Equal(0, second.x, 2); }
        else { Assert.Equal(0, first.x, 2); Assert.Equal(secondX, second.x, 2); Assert.Equal(secondY, second.y, 2); }
        Assert.Equal(100, first.w, 2);
        Assert.Equal(50, first.h, 2);
    }

    [Fact]
    public void Content_size_fitter_follows_the_group_and_force_rebuild_applies_at_once()
    {
        var content = Rect("content", canvas.transform, new Vector2(100, 10));
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(content, "a", 10, 40);
        Child(content, "b", 10, 60);
        Frame();
        // The fitter replaces the starting height of 10 with the preferred 40 + 60.
        Assert.Equal(100, content.rect.height, 2);
        Child(content, "c", 10, 25);
        // No Frame follows the new child, so the 125 (100 + 25) can only come from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(125, content.rect.height, 2);
    }
}

public class LayoutChildrenTests : UITestKit
{
    [Fact]
    public void Removing_or_destroying_a_child_lays_the_group_out_again()
    {
        var col = Rect("col", canvas.transform, new Vector2(100, 300));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        // With height control off, the children keep their own heights of 20, 30 and 40, and the
        // sums below use those.
        v.childForceExpandHeight = false; v.childControlHeight = false;
        var a = Rect("a", col, new Vector2(10, 20));
        var b = Rect("b", col, new Vector2(10, 30));
        var c = Rect("c", col, new Vector2(10, 40));
        Frame();
        // c's centre lies below a and b (20 + 30) plus half its own height of 40, which gives -70.
        Assert.Equal(-(20 + 30) - 20, c.anchoredPosition.y, 2);
        EngineObject.Destroy(a.gameObject);
        Frame(); Frame();
        Assert.Equal(-30 - 20, c.anchoredPosition.y, 2);
        // Reparenting has to trigger a new layout just as destroying does. c is now alone, so only
        // half its height remains.
        b.SetParent(canvas.transform, false);
        Frame();
        Assert.Equal(-20, c.anchoredPosition.y, 2);
    }
}
