/*
 * Exercises three add-on components on live UI objects: a weighted length limit and a punctuation
 * converter on an InputField, and letter spacing on a Text. Field and Type build a field and feed
 * it keystrokes, with a Frame after adding a component so that it has run before the typing
 * starts. The spacing tests go through Label and QuadShifts, which compare vertex positions before
 * and after the component is added. The canvas, the event system and the Lua state are inherited
 * from WidgetKit.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Client.Tests.TextInput;

/// <summary>
/// Classes in one xunit collection run one after another, which keeps tests that touch process-wide
/// state such as Log.Sink from overlapping.
/// </summary>
[Collection("world")]
public class TextInputTests : WidgetKit
{
    public TextInputTests() : base(withLua: true) { }

    private InputField Field(out Text label)
    {
        var rt = Rect("field", canvas.transform, 400, 40);
        rt.gameObject.AddComponent<Image>();
        var f = rt.gameObject.AddComponent<InputField>();
        label = Rect("label", rt, 400, 40).gameObject.AddComponent<Text>();
        f.textComponent = label;
        return f;
    }

    private void Type(InputField f, string s)
    {
        // Injected text reaches the selected object, so the field is selected first; the frame
        // then lets it consume the characters.
        events.SetSelectedGameObject(f.gameObject);
        Input.InjectText(s);
        Frame();
    }

    /// <summary>
    /// Keystrokes are judged one by one, not as a block. In the "中k" row the field already weighs
    /// 10, so 中 (weight 2) would make 12 and is dropped, while the k after it makes exactly 11 and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("", "abcdefghijkl", "abcdefghijk")]        // the twelfth ASCII character is refused
    [InlineData("", "中文字符测试a", "中文字符测a")]       // a sixth ideograph would weigh 12; one ASCII more fits
    [InlineData("abcdefghij", "中", "abcdefghij")]         // ten ASCII plus one ideograph is 12
    [InlineData("abcdefghij", "中k", "abcdefghijk")]
    [InlineData("中文字符测a", "b", "中文字符测a")]
    public void WeightedLimitDropsKeystrokesOverEleven(string start, string typed, string expected)
    {
        var f = Field(out _);
        var limit = f.gameObject.AddComponent<CharNumTransf>();
        Frame();
        // The component finds the InputField on its own object; nothing assigns it here.
        Assert.Same(f, limit.inputField);
        f.text = start;
        Type(f, typed);
        Assert.Equal(expected, f.text);
        Assert.True(limit.GetTextCount() <= 11);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 3)]
    [InlineData("中文", 4)]
    [InlineData("a中", 3)]
    [InlineData("😀", 4)] // two surrogates, two each
    [InlineData("，", 2)]
    public void WeightedLengthCountsEveryNonAsciiUnitTwice(string text, int weight) =>
        Assert.Equal(weight, CharNumTransf.GetTransCharNum(text));

    [Theory]
    [InlineData("张三丰", true)]
    [InlineData("abc123", true)]
    [InlineData("李Li3", true)]
    [InlineData("龥", true)]     // U+9FA5, the last ideograph allowed
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("a_b", false)]
    [InlineData("１２", false)]  // full-width digits
    [InlineData("é", false)]
    [InlineData("㐃", false)]    // U+3403, below the range
    [InlineData("abc\n", false)] // "$" alone would let a final line break through
    public void NameCheckAllowsIdeographsLettersAndDigitsOnly(string name, bool ok)
    {
        // There is no InputField on this object, so the name check has to work without one.
        var c = Rect("n", canvas.transform).gameObject.AddComponent<CharNumTransf>();
        Assert.Equal(ok, c.CheckRegex(name));
    }

    [Fact]
    public void ScriptsSetTheLimitAndReadTheWeightedLength()
    {
        var f = Field(out _);
        var limit = f.gameObject.AddComponent<CharNumTransf>();
        Frame();
        lua!.State.SetGlobal("limit", limit);
        lua.State.DoString("limit.MaxLimit = 4");
        // The two ideographs weigh 4 and use up the limit the script has set, so the a is dropped.
        Type(f, "中文a");
        var r = lua.State.DoString("return limit:GetTextCount(), limit:CheckRegex('名字1'), limit:CheckRegex('名 字')");
        Assert.Equal("中文", f.text);
        // Lua numbers come back as doubles, hence 4.0 rather than 4.
        Assert.Equal(new object?[] { 4.0, true, false }, r);
    }

    [Theory]
    [InlineData("a,b", "a\u3403b")]
    [InlineData("a;b", "a；b")]
    [InlineData("abc", "abc")]
    public void TypedPunctuationBecomesFullWidth(string typed, string shown)
    {
        var f = Field(out var label);
        f.gameObject.AddComponent<InputStringChange>();
        Frame();
        var seen = new List<string>();
        f.onValueChanged.AddListener(seen.Add);
        Type(f, typed);
        Assert.Equal(shown, f.text);
        Assert.Equal(shown, label.text);
        Assert.Equal(shown, UIUtil.ChangeString(shown, "")); // stable: setting it back raises nothing new
        // Only the last notification is compared, so the raw text may be reported before the
        // converted one.
        Assert.Equal(shown, seen[^1]);
    }

    // ---- letter spacing on the generator's own quads ----

    private Text Label(string text, TextAnchor anchor)
    {
        var t = Rect("text", canvas.transform, 300, 200).gameObject.AddComponent<Text>();
        // With overflow in both directions the text is neither wrapped nor cut off, so quad
        // indices follow the characters of the string.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.fontSize = 20;
        t.alignment = anchor;
        t.text = text;
        Frame();
        return t;
    }

    /// <summary>How far each quad's four corners moved once the spacing is on (all four must agree).</summary>
    private static float[] QuadShifts(Text t, float spacing)
    {
        // Copied before the component exists, so the baseline survives the rebuild of the mesh.
        var before = t.GetMeshVertices().ToArray();
        var s = t.gameObject.AddComponent<TextSpacing>();
        s.Spacing = spacing;
        Frame();
        var after = t.GetMeshVertices();
        Assert.Equal(before.Length, after.Count);
        // Four vertices make one quad, so "abc" with 12 vertices gives 3 shifts.
        var shifts = new float[before.Length / 4];
        for (int q = 0; q < shifts.Length; q++)
        {
            shifts[q] = after[q * 4].position.x - before[q * 4].position.x;
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(shifts[q], after[q * 4 + k].position.x - before[q * 4 + k].position.x, 3);
                Assert.Equal(before[q * 4 + k].position.y, after[q * 4 + k].position.y);
            }
        }
        return shifts;
    }

    /// <summary>
    /// At spacing 1 the expected shift is the character's index minus an offset: 0 for left, 3 for
    /// right and 1.5 for centre. The last letter of a centred "abc" therefore moves by 2 - 1.5 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 1f, 2f })]
    [InlineData(TextAnchor.MiddleLeft, new[] { 0f, 1f, 2f })]
    [InlineData(TextAnchor.LowerRight, new[] { -3f, -2f, -1f })]
    [InlineData(TextAnchor.UpperRight, new[] { -3f, -2f, -1f })]
    [InlineData(TextAnchor.MiddleCenter, new[] { -1.5f, -0.5f, 0.5f })]
    [InlineData(TextAnchor.LowerCenter, new[] { -1.5f, -0.5f, 0.5f })]
    public void OneLineSpreadsByAlignment(TextAnchor anchor, float[] expected)
    {
        var t = Label("abc", anchor);
        Assert.Equal(12, t.GetMeshVertices().Count);
        var shifts = QuadShifts(t, 1f);
        Assert.Equal(expected, shifts.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void SpacingScalesTheShift()
    {
        var t = Label("中文字", TextAnchor.UpperLeft);
        Assert.Equal(new[] { 0f, 2.5f, 5f }, QuadShifts(t, 2.5f).Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void FirstLineOfARightAlignedTextKeepsItsEdge()
    {
        var t = Label("abc\nde\nf", TextAnchor.UpperRight);
        Assert.Equal(8 * 4, t.GetMeshVertices().Count); // line breaks own quads too
        var shifts = QuadShifts(t, 1f);
        // In this text of several lines the offset is 2 for the three letters of the first line,
        // so c, with index 2, does not move.
        Assert.Equal(new[] { -2f, -1f, 0f }, shifts.Take(3).Select(x => MathF.Round(x, 3)));
        // further lines keep their right edge as well: "de" by -1 and 0, "f" by 0
        Assert.Equal(new[] { -1f, 0f }, shifts.Skip(4).Take(2).Select(x => MathF.Round(x, 3)));
        // Quads run a, b, c, break, d, e, break, f, which puts d at 4 and f at 7.
        Assert.Equal(0f, MathF.Round(shifts[7], 3));
    }

    [Fact]
    public void WithoutATextTheEffectLogsAndLeavesTheMeshAlone()
    {
        var errors = new List<string>();
        // The sink is static, so the finally block has to clear it or later tests would keep
        // writing into this list.
        Log.Sink = (type, m) => { if (type == LogType.Error) errors.Add(m); };
        try
        {
            var img = Rect("img", canvas.transform).gameObject.AddComponent<Image>();
            Frame();
            var before = img.GetMeshVertices().Select(v => v.position).ToArray();
            img.gameObject.AddComponent<TextSpacing>();
            Frame();
            Assert.Equal(before, img.GetMeshVertices().Select(v => v.position));
            Assert.Contains("Missing Text component", errors);
        }
        finally { Log.Sink = null; }
    }
}
