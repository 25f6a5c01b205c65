/*
 * Checks the static helpers of UIUtil: grid sizing, colour and hex conversion, text changes,
 * rounding, pointer conversion and child removal. The pure functions are tested as tables of input
 * and expected result, with the edge cases as rows of their own. The layout and pointer tests need
 * live objects, which they build on the canvas that WidgetKit sets up for each test.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.Widgets;

[Collection("world")]
public class UIUtilTests : WidgetKit
{
    /// <summary>
    /// Height is rows × (cell + spacing) plus half of top and half of bottom, each halved as an
    /// integer. In the third row (500 + 10) / (90 + 10) gives five per row, so 11 items take three
    /// rows and 3 × 100 = 300: the last row's spacing is counted too.
    /// </summary>
    [Theory]
    [InlineData(500f, 100f, 0f, 0, 5, 5, 7, 204f)]  // five per row, two rows, half margins 2 + 2
    [InlineData(500f, 100f, 0f, 0, 5, 5, 5, 104f)]
    [InlineData(500f, 90f, 10f, 0, 0, 0, 11, 300f)]
    [InlineData(500f, 100f, 0f, 50, 0, 0, 4, 100f)] // left margin leaves room for four
    [InlineData(50f, 100f, 0f, 0, 0, 0, 3, 300f)]   // narrower than one cell: one per row
    [InlineData(500f, 0f, 0f, 0, 0, 0, 3, 0f)]      // zero-width cells: one per row, no division by zero
    public void GroupHeight(float width, float cell, float spacing, int left, int top, int bottom, int count, float expected)
    {
        var rt = Rect("Grid", canvas.transform, width, 10);
        var g = rt.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(cell, cell);
        g.spacing = new Vector2(spacing, spacing);
        g.padding = new RectOffset(left, 0, top, bottom);
        UIUtil.SetGroupHeight(rt, count);
        Assert.Equal(expected, rt.rect.height);
        Assert.Equal(width, rt.rect.width);
    }

    [Fact]
    public void GroupWidthAndResizeAroundThePivot()
    {
        var rt = Rect("Grid", canvas.transform, 100, 40, 10, 0);
        rt.pivot = new Vector2(0, 0.5f);
        var g = rt.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(60, 60);
        g.spacing = new Vector2(4, 4);
        g.padding = new RectOffset(6, 0, 0, 0);
        var left = rt.localPosition.x + rt.rect.xMin;
        // 3 × (60 + 4) + 6 = 198: the left padding counts whole here, unlike the halved margins of
        // the height. The height of 40 must not change.
        UIUtil.SetGroupWidth(rt, 3);
        Assert.Equal(new Vector2(198, 40), rt.rect.size);
        Assert.Equal(left, rt.localPosition.x + rt.rect.xMin, 3); // the pivot edge stays put
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0.5f, 0f, 0f, 1f, "800000FF")]       // 127.5 rounds to the even 128
    [InlineData(0.4980392f, 0f, 0f, 0f, "7F000000")]
    [InlineData(1.5f, -0.2f, 0f, 1f, "FF0000FF")]    // out of range: clamped
    public void ColorToHex(float r, float g, float b, float a, string hex) => Assert.Equal(hex, UIUtil.ColorToHex(new Color(r, g, b, a)));

    [Fact]
    public void HalvesRoundToEven()
    {
        // 0.5 × 255 = 127.5 → 128 (even); 2.5/255 × 255 lands on 2.5 → 2 (even), not 3
        Assert.Equal(2.5f, 2.5f / 255f * 255f);
        // This tests a tie only because the product above is exactly 2.5. The range keeps the red
        // pair of digits.
        Assert.Equal("02", UIUtil.ColorToHex(new Color(2.5f / 255f, 0, 0, 0))[..2]);
    }

    /// <summary>
    /// Input that cannot be read gives opaque white and no exception. 80 in hex is 128, hence the
    /// alpha of 128/255.
    /// </summary>
    [Theory]
    [InlineData("FF0000FF", 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128f / 255)]
    [InlineData("FF00", 1f, 1f, 1f, 1f)]         // short: white
    [InlineData("GG0000FF", 1f, 1f, 1f, 1f)]     // not hex: white
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void HexToColor(string? hex, float r, float g, float b, float a) => Assert.Equal(new Color(r, g, b, a), UIUtil.HexToColor(hex));

    /// <summary>
    /// Characters are replaced one for one, so the length stays the same. Those listed in the
    /// second argument pass through: with "," the comma stays while "!" is still replaced. Letters,
    /// "-" and full-width brackets come out as they went in.
    /// </summary>
    [Theory]
    [InlineData("a,b!", "", "a\u3403b\u352E")]
    [InlineData("a,b!", ",", "a,b\u352E")]
    [InlineData("？。", "", "？\u34AA")]
    [InlineData("x;y?z", "", "x；y？z")]
    [InlineData("\\\"'():-", "", "\u4580\uAA14‘（）\uAA15-")]
    [InlineData("、“”：", "", "\u3554\u4580\uAA14\uAA15")]
    [InlineData("（你好）", "", "（你好）")]
    [InlineData("", "", "")]
    public void FullWidthPunctuation(string input, string pass, string expected) => Assert.Equal(expected, UIUtil.ChangeString(input, pass));

    /// <summary>
    /// The number is cut towards zero, then any fraction adds one. This differs from a ceiling
    /// below zero: -1.5 becomes -1 + 1 = 0, where a ceiling gives -1.
    /// </summary>
    [Theory]
    [InlineData(2.1f, 3)]
    [InlineData(2.0f, 2)]
    [InlineData(3f, 3)]
    [InlineData(-0.5f, 1)] // integer part 0, and the fraction adds one
    [InlineData(-1.5f, 0)] // a fraction always adds one, also below zero
    [InlineData(-2f, -2)]
    [InlineData(0f, 0)]
    public void Rounding(float f, int expected) => Assert.Equal(expected, UIUtil.Rounding(f));

    /// <summary>
    /// The range is clipped, not moved: start -2 with length 4 covers indexes -2 to 1, of which
    /// only 0 and 1 exist, hence "ab".
    /// </summary>
    [Theory]
    [InlineData("abcdef", 1, 3, "bcd")]
    [InlineData("abcdef", 4, 10, "ef")]
    [InlineData("abcdef", 9, 2, "")]
    [InlineData("abcdef", -2, 4, "ab")]
    [InlineData(null, 0, 2, "")]
    public void SubStringClipsToTheText(string? s, int start, int len, string expected) => Assert.Equal(expected, UIUtil.SubString(s, start, len));

    /// <summary>
    /// Only the first escape is read, and it needs four hex digits after "/u"; otherwise the result
    /// is empty.
    /// </summary>
    [Theory]
    [InlineData("/u4F60", "你")]
    [InlineData("/u4F60/u597D", "你")]
    [InlineData("/u4F6", "")]
    [InlineData("/uZZ60", "")]
    public void UnicodeToString(string src, string expected) => Assert.Equal(expected, UIUtil.UnicodeToString(src));

    [Theory]
    [InlineData("abc", "a\nb\nc")]
    [InlineData("a", "a")]
    [InlineData("", "")]
    public void VerticalText(string s, string expected) => Assert.Equal(expected, UIUtil.ChnageStrNext(s));

    [Fact]
    public void PointerOutsideTheRectGivesZero()
    {
        var cam = new SceneObject("GameRoot").transform;
        var ui = new SceneObject("UI"); ui.transform.SetParent(cam, false);
        var camGo = new SceneObject("UICamera"); camGo.transform.SetParent(ui.transform, false);
        camGo.AddComponent<Engine.Render.Camera>();
        var target = Rect("Target", canvas.transform, 100, 100).gameObject;
        Input.InjectMouse(new Vector2(410, 320), false);
        Frame();
        Assert.Equal(new Vector2(10, 20), UIUtil.MouseOnUIPos(target)); // inside: the point in the rect
        camGo.SetActive(false);
        Assert.Equal(Vector2.zero, UIUtil.MouseOnUIPos(target)); // no UI camera: nothing to convert with
        // The camera must be back on, or the next zero would come from its absence. Screen (10,
        // 10) is canvas (-390, -290), far outside a target that reaches 50 from the centre.
        camGo.SetActive(true);
        Input.InjectMouse(new Vector2(10, 10), false);
        Frame();
        Assert.Equal(Vector2.zero, UIUtil.MouseOnUIPos(target));
        Assert.Equal(Vector2.zero, UIUtil.MouseOnUIPos(null));
    }

    [Fact]
    public void ChildClearDestroysAtOnce()
    {
        var p = Rect("P", canvas.transform);
        Rect("a", p); Rect("b", p);
        UIUtil.ChildClear(p.gameObject);
        // No frame has run since the call, so a removal put off to the end of the frame would fail
        // here.
        Assert.Equal(0, p.childCount);
    }
}
