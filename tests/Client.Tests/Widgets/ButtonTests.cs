/*
 * Checks buttons, toggles, slider switches and accordions by building them on a test canvas,
 * driving them with pointer frames or direct _onClick calls, and asserting on colours, positions
 * and callbacks. The button tests define a Lua AtlasSpriteManager that collects requested sprite
 * names; Shown() reads and empties that list, so an assertion sees just what happened since the
 * previous read. Widgets are assembled inactive and activated last, because they take up their
 * fields on waking. The accordion tests squeeze a whole list into one string with Layout and
 * compare it after clicks or rebuilds.
 */
using Engine;
using Engine.Render;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// xunit runs the classes of one collection one after another, which matters because tests here
/// touch static state such as UIAnimeManager.arrList.
/// </summary>
[Collection("world")]
public class ButtonTests : WidgetKit
{
    public ButtonTests() : base(withLua: true)
    {
        // The atlas manager of the scripts: it records each sprite a state asks for.
        lua!.State.DoString("""
            shown = {}
            AtlasSpriteManager = {}
            function AtlasSpriteManager.AddSpriteRefCount(name, img) shown[#shown + 1] = name end
            """);
    }

    /// <summary>
    /// Joins the names in request order and resets the list in the same script call, so an empty
    /// string means no sprite was asked for since the last read.
    /// </summary>
    private string Shown() => (string)lua!.State.DoString("local s = table.concat(shown, ','); shown = {}; return s")[0]!;

    /// <summary>A button built inactive so its fields are in place when it wakes, as a loaded screen's are.</summary>
    private T Make<T>(string name, Action<T> setup, float x = 0, float y = 0, bool withImage = true) where T : ButtonPro, new()
    {
        var rt = Rect(name, canvas.transform, 100, 40, x, y);
        rt.gameObject.SetActive(false);
        // With withImage false the button gets a plain Image, and its mainImage then stays null.
        if (withImage) rt.gameObject.AddComponent<ImagePro>().sprite = MakeSprite("normal");
        else rt.gameObject.AddComponent<Image>();
        var label = Rect("Label", rt, 100, 40).gameObject.AddComponent<Text>();
        label.text = "OK";
        var b = rt.gameObject.AddComponent<T>();
        b.audioName = "";
        setup(b);
        rt.gameObject.SetActive(true);
        return b;
    }

    private static byte R(Graphic g) => ((Color32)g.color).r;

    [Theory]
    [InlineData("press", false, "186 press|255 normal")]
    [InlineData("press", true, "255 |255 ")]
    [InlineData("Knob", false, "186 |255 normal")] // a placeholder press sprite is never shown; the tint still is
    public void PressVisualsFollowTheLookState(string pressName, bool lookState, string expected)
    {
        var b = Make<ButtonPro>("Btn", b => { b.press = MakeSprite(pressName); b.disabled = MakeSprite("disabled"); b.textPressColor = Color.red; });
        b.isLookState = lookState;
        // The released frame comes first so that the next call is a change from up to down.
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        // Each half of the expected string is the red byte, a space and the requested sprites.
        // With the look state on, both halves are "255 ": no tint, no request. With it off, the
        // press tints to 186 and the release asks for "normal" again, even for Knob, where the
        // press requested nothing.
        var down = $"{R(b.mainImage!)} {Shown()}";
        Assert.Equal(lookState ? Color.white : Color.red, b.mainText!.color);
        Pointer(0, 0, false);
        var up = $"{R(b.mainImage!)} {Shown()}";
        Assert.Equal(expected, down + "|" + up);
        Assert.Equal(Color.white, b.mainText.color);
    }

    [Fact]
    public void InitialisingAgainDoesNotDoubleThePressHooks()
    {
        var b = Make<ButtonPro>("Btn", b => b.press = MakeSprite("press"));
        b.isLookState = false;
        // Make has already woken the button, so these passes come on top of a working set-up.
        // Hooks added again on each pass would turn the single name into something like
        // "press,press".
        b.init(true);
        b.init(true);
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        Assert.Equal("press", Shown());
        Pointer(0, 0, false);
        Assert.Equal("normal", Shown());
    }

    [Fact]
    public void PlaceholderPressWithWhiteColoursAndNoMainImageGetsNoPressVisuals()
    {
        // The Knob sprite is dropped to null, a white press colour is no tint, and there is no
        // main image, so neither animation hook is installed.
        var b = Make<ButtonPro>("Btn", b => { b.press = MakeSprite("Knob"); b.iconPressColor = Color.white; }, withImage: false);
        Assert.Null(b.press);
        Assert.Null(b.mainImage);
        Assert.Null(b.onDownAnime);
        Assert.Null(b.onUpAnime);
    }

    [Fact]
    public void DisabledStateAndLabelAndImageHelpers()
    {
        var b = Make<ButtonPro>("Btn", b => b.disabled = MakeSprite("disabled"));
        var icon = Rect("Icon", b.transform, 20, 20).gameObject.AddComponent<ImagePro>();
        icon.sprite = MakeSprite("icon");
        b.SetState(2);
        Assert.Equal("disabled", Shown());
        b.SetText("", "");
        Assert.False(b.mainText!.gameObject.activeSelf);
        b.SetText("Go", "");
        Assert.True(b.mainText.gameObject.activeSelf);
        Assert.Equal("Go", b.mainText.text);
        // A null sprite hides the image's object but leaves the old sprite assigned.
        b.SetImage(null, "Icon", true);
        Assert.False(icon.gameObject.activeSelf);
        Assert.Equal("icon", icon.sprite!.name);
        // The empty name addresses the button's own image, which is hidden through its alpha.
        b.SetImageState(false, "");
        Assert.Equal(0f, b.mainImage!.color.a);
        Assert.Same(icon.transform, b.GetChild("Icon"));
    }

    [Fact]
    public void AClickPlaysTheButtonsClipThroughTheAnimationRegistry()
    {
        var clip = new VX.UI.UIAnimeClip { animeName = "pop", animeType = VX.UI.UIAnimeClip.AnimeType.scale, startVec = new Vector3(0.5f, 0.5f, 1), endVec = Vector3.one, duration = 0.25f };
        var b = Make<ButtonPro>("Btn", b => { b.onClip = clip; b.onDownName = ""; b.onUpName = ""; });
        Pointer(0, 0, false); Pointer(0, 0, true); Pointer(0, 0, false);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), b.transform.localScale);
        Assert.Contains(b.uiAnimeArray, VX.UI.UIAnimeManager.arrList);
        // The registry is advanced by hand after each frame, and 40 rounds must outlast the 0.25 s
        // clip. A finished clip array has to leave arrList as well as reach endVec.
        for (int i = 0; i < 40; i++) { Frame(); VX.UI.UIAnimeManager.Update(); }
        Assert.Equal(Vector3.one, b.transform.localScale);
        Assert.DoesNotContain(b.uiAnimeArray, VX.UI.UIAnimeManager.arrList);
    }

    [Fact]
    public void ToggleReportsTheFlipAndGoesBack()
    {
        var seen = new List<bool>();
        var t = Make<TogglePro>("Tog", t => t.valueChange = v => seen.Add(v));
        Assert.False(t.isOn);
        Pointer(0, 0, false); Pointer(0, 0, true); Pointer(0, 0, false);
        Assert.Equal(new[] { true }, seen);
        Assert.True(t.isOn);
        t.ToLastState();
        Assert.False(t.isOn);
    }

    [Fact]
    public void SliderKnobOffsetsDoNotGrowWithStateChanges()
    {
        var knob = (RectTransform?)null;
        var seen = new List<bool>();
        var s = Make<SliderBarPro>("Switch", s =>
        {
            knob = Rect("Knob", s.transform, 40, 40, 0, 3);
            s.slider = knob;
            s.offset = new Vector2(2, 5);
            s.valueChange = v => seen.Add(v);
        });
        // Half the bar less half the knob less the x offset: 50 - 20 - 2 = 28, negative while off
        // and positive once on.
        Assert.Equal(-(100 * 0.5f - 40 * 0.5f - 2), knob!.localPosition.x);
        // The four clicks report true, false, true, false. SetValue reports even when the value
        // stays the same, so the second SetValue(true) adds the sixth entry.
        for (int i = 0; i < 4; i++) s._onClick();
        s.SetValue(true);
        s.SetValue(true);
        Assert.Equal(new[] { true, false, true, false, true, true }, seen);
        Assert.Equal(28f, knob.localPosition.x);
        Assert.Equal(8f, knob.localPosition.y); // resting 3 plus the offset 5, once
    }
}

[Collection("world")]
public class AccordionTests : WidgetKit
{
    /// <summary>An accordion of bars 40 high, each with a data list 100 high shown 40 below its title.</summary>
    private FlexBarProList Accordion(int bars, Vector2 spacing, bool solo = true)
    {
        var root = Rect("Accordion", canvas.transform, 200, 600);
        root.gameObject.SetActive(false);
        // Bar activates each bar, but under the inactive root they stay asleep until the list has
        // its settings too.
        for (int i = 0; i < bars; i++) Bar("Bar" + i, root);
        var list = root.gameObject.AddComponent<FlexBarProList>();
        list.spacing = spacing;
        list.isSolo = solo;
        list.renderGameObject = root.GetChild(0).gameObject;
        root.gameObject.SetActive(true);
        return list;
    }

    private static FlexBarPro Bar(string name, Transform parent)
    {
        var rt = Rect(name, parent, 200, 40);
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<ImagePro>();
        var data = Rect("List", rt, 200, 100, 0, -40);
        var bar = rt.gameObject.AddComponent<FlexBarPro>();
        bar.audioName = "";
        bar.dataList = data;
        rt.gameObject.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The leading sign is the open state, not part of the number: "-10,-45" is a closed bar at x
    /// 10, y -45, and "+10,0" an open one at x 10, y 0.
    /// </summary>
    private static string Layout(FlexBarProList l) =>
        string.Join(" ", l.flexBarProList.Select(b => $"{(b.isOn ? "+" : "-")}{b.transform.localPosition.x},{b.transform.localPosition.y}"));

    [Fact]
    public void SoloModeKeepsOneBarOpenAndTheBarsBelowFollow()
    {
        var l = Accordion(3, new Vector2(10, 5));
        Assert.Equal("-10,0 -10,-45 -10,-90", Layout(l));
        l.flexBarProList[0]._onClick();
        // A closed bar takes 40 plus 5 spacing. Opening bar 0 adds its 100 high list, so bar 1
        // moves to -(40 + 100 + 5) = -145 and bar 2 follows 45 lower.
        Assert.Equal("+10,0 -10,-145 -10,-190", Layout(l));
        Assert.Equal(-40f, l.flexBarProList[0].dataList!.localPosition.y);
        l.flexBarProList[2]._onClick();
        Assert.Equal("-10,0 -10,-45 +10,-90", Layout(l));
        Assert.Equal(FlexBarPro.ParkedY, l.flexBarProList[0].dataList!.localPosition.y);
        Assert.Same(l.flexBarProList[2], l.lastOn);
        l.flexBarProList[2]._onClick();
        Assert.Null(l.lastOn);
        Assert.Equal("-10,0 -10,-45 -10,-90", Layout(l)); // x spacing applied once, however often the bars move
    }

    [Fact]
    public void WithoutSoloSeveralBarsStayOpen()
    {
        var l = Accordion(3, Vector2.zero, solo: false);
        l.flexBarProList[0]._onClick();
        l.flexBarProList[1]._onClick();
        // Without spacing each open bar takes 40 + 100 = 140, hence -140 and -280.
        Assert.Equal("+0,0 +0,-140 -0,-280", Layout(l));
    }

    [Fact]
    public void RebuildByCountKeepsTheRequestedPageOpen()
    {
        var l = Accordion(4, Vector2.zero);
        var opened = new List<(int, bool)>();
        l.valueChange = (i, v) => opened.Add((i, v));
        l.initByCount(2, -1);
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(i => l.transform.GetChild(i).gameObject.activeSelf));
        Assert.Equal(2, l.flexBarProList.Count);
        // Shrinking to 2 only deactivated the surplus bars, so growing to 5 adds one object to the
        // four that exist.
        l.initByCount(5, 1);
        Assert.Equal(5, l.transform.childCount);
        Assert.Equal("-0,0 +0,-40 -0,-180 -0,-220 -0,-260", Layout(l));
        Assert.Same(l.flexBarProList[1], l.lastOn);
        l.flexBarProList[3]._onClick();
        // Only the click is reported: neither the page opened by initByCount nor bar 1 being
        // closed by solo mode reaches valueChange.
        Assert.Equal(new[] { (3, true) }, opened);
        Assert.False(l.flexBarProList[1].isOn);
        Assert.Null(l.GetBarByIndex(5));
    }

    [Fact]
    public void ABarOutsideAnyAccordionOpensOnClick()
    {
        // With no list above it, the bar has to place its own data list when it opens.
        var bar = Bar("Lone", canvas.transform);
        bar._onClick();
        Assert.True(bar.isOn);
        Assert.Equal(-40f, bar.dataList!.localPosition.y);
        bar._onClick();
        Assert.False(bar.isOn);
    }
}
