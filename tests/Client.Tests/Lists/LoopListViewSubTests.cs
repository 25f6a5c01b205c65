using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.Lists;

/// <summary>A scroll view that counts the drag events it is handed.</summary>
public sealed class CountingScroll : ScrollView
{
    public readonly List<string> got = new();
    public override void OnBeginDrag(PointerEventData e) => got.Add("begin");
    public override void OnDrag(PointerEventData e) => got.Add("drag");
    public override void OnEndDrag(PointerEventData e) => got.Add("end");
    public override void OnScroll(PointerEventData e) => got.Add("scroll");
}

/// <summary>A horizontal list nested in a vertical one.</summary>
[Collection("world")]
public class LoopListViewSubTests : WidgetKit
{
    private readonly CountingScroll outer, inner;
    private readonly LoopListViewSub sub;

    public LoopListViewSubTests()
    {
        var o = Rect("Outer", canvas.transform, 300, 300);
        outer = o.gameObject.AddComponent<CountingScroll>();
        outer.horizontal = false;
        var i = Rect("Inner", o, 300, 100);
        inner = i.gameObject.AddComponent<CountingScroll>();
        inner.vertical = false;
        sub = i.gameObject.AddComponent<LoopListViewSub>();
        sub.isNest = true;
    }

    private PointerEventData Ev(float dx, float dy) => new(events) { delta = new Vector2(dx, dy) };

    [Theory]
    [InlineData(5f, 1f, "inner")]  // along the nested list's own axis
    [InlineData(1f, 5f, "outer")]  // across it: the enclosing list scrolls
    [InlineData(3f, 3f, "outer")]  // a tie counts as vertical
    public void DragsGoToTheListOfTheirAxis(float dx, float dy, string to)
    {
        sub.OnBeginDrag(Ev(dx, dy));
        sub.OnDrag(Ev(-dy, -dx)); // later events follow the choice made at the start
        sub.OnScroll(Ev(0, 0));
        sub.OnEndDrag(Ev(0, 0));
        var expected = new[] { "begin", "drag", "scroll", "end" };
        Assert.Equal(expected, (to == "inner" ? inner : outer).got);
        Assert.Empty((to == "inner" ? outer : inner).got);
        Assert.Same(outer, sub.parentScroll);
    }

    [Fact]
    public void WithoutNestingNothingIsForwarded()
    {
        sub.isNest = false;
        sub.OnBeginDrag(Ev(1, 5));
        sub.OnDrag(Ev(1, 5));
        Assert.Empty(outer.got);
        Assert.Empty(inner.got);
    }
}
