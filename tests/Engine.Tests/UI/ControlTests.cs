/*
 * Exercises the input field, toggle group, slider, scrollbar, dropdown and copied widgets through
 * injected input and direct property changes. Each test builds its widgets with the helpers
 * inherited from UITestKit, injects keys or mouse states, and calls Frame so that the UI processes
 * them. Results are read from the widget's properties, from its events and, in places, from the
 * generated mesh vertices. The order of injecting first and running a frame afterwards matters
 * throughout.
 */
using Engine;
using Engine.UI;
using Engine.Text;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

public class ControlTests : UITestKit
{
    /// <summary>
    /// Builds a focusable field with its label as a child. The closing Frame lets the new widgets
    /// go through one update before a test uses them.
    /// </summary>
    private InputField Field(out Text label)
    {
        var f = Add<InputField>("field", size: new Vector2(300, 40));
        f.gameObject.AddComponent<Image>();
        label = Add<Text>("label", f.transform, new Vector2(300, 40));
        label.font = TestFont;
        f.textComponent = label;
        Frame();
        return f;
    }

    /// <summary>
    /// Injected input is picked up by the frame that follows, so each call handles one piece of
    /// text or one key.
    /// </summary>
    private static void Type(string s) { Input.InjectText(s); Frame(); }
    private static void Key(KeyCode k) { Input.InjectKeyPress(k); Frame(); }

    [Fact]
    public void Input_field_types_edits_and_reports_its_events()
    {
        var f = Field(out var label);
        var log = new List<string>();
        f.onValueChanged.AddListener(v => log.Add("changed:" + v));
        f.onEndEdit.AddListener(v => log.Add("end:" + v));
        f.onSelect.AddListener(v => log.Add("select"));
        f.onDeselect.AddListener(v => log.Add("deselect:" + v));
        events.SetSelectedGameObject(f.gameObject);
        Assert.True(f.isFocused);
        Type("abc");
        Assert.Equal("abc", f.text);
        Assert.Equal("abc", label.text);
        Key(KeyCode.LeftArrow);
        // After "abc" and one step left the caret is behind "b"; Backspace removes it and leaves
        // "ac" with the caret at 1.
        Key(KeyCode.Backspace);
        Assert.Equal("ac", f.text);
        Assert.Equal(1, f.caretPosition);
        // InjectKey holds the key down until it is released by a second call. Shift with End
        // extends the selection from the caret at 1 to the end, which is "c".
        Input.InjectKey(KeyCode.LeftShift, true); Key(KeyCode.End); Input.InjectKey(KeyCode.LeftShift, false);
        Assert.Equal("c", f.selectedText);
        var caret = label.GetComponentInChildren<InputFieldCaret>()!;
        Frame();
        var sel = caret.GetMeshVertices();
        Assert.Equal(4, sel.Count); // one selection box over "c"
        float charW = TestFont.GetGlyph('c', 14, FontStyle.Normal, out _).advance;
        // Vertices 0 and 2 are opposite corners of the box, so their distance in x is its width,
        // which must equal the advance of one "c".
        Assert.Equal(charW, sel[2].position.x - sel[0].position.x, 1);
        // Typing replaces the selection: "ac" with "c" selected becomes "aXY".
        Type("XY");
        Assert.Equal("aXY", f.text);
        Input.InjectKey(KeyCode.LeftControl, true); Key(KeyCode.A); Key(KeyCode.C); Input.InjectKey(KeyCode.LeftControl, false);
        Assert.Equal("aXY", InputField.ClipboardGetter());
        Key(KeyCode.Return);
        Assert.False(f.isFocused);
        events.SetSelectedGameObject(null);
        Assert.Equal(new[] { "select", "changed:a", "changed:ab", "changed:abc" }, log.Take(4));
        Assert.Contains("changed:ac", log);
        Assert.Contains("end:aXY", log);
        Assert.Contains("deselect:aXY", log);
        // Return has already ended the editing, so clearing the selection afterwards must not
        // report a second end.
        Assert.Equal(1, log.Count(s => s.StartsWith("end:")));
    }

    [Fact]
    public void Character_limit_validation_hook_and_content_types_filter_keystrokes()
    {
        var f = Field(out _);
        f.characterLimit = 5;
        // Returning '\0' drops a character. Dropped ones do not count towards the limit: of
        // "axbxcdefg" the letters a to e fill the five places, and f and g are refused.
        f.onValidateInput = (text, index, ch) => ch == 'x' ? '\0' : char.ToUpperInvariant(ch);
        events.SetSelectedGameObject(f.gameObject);
        Type("axbxcdefg");
        Assert.Equal("ABCDE", f.text);
        f.onValidateInput = null;
        f.text = "";
        f.contentType = InputField.ContentType.IntegerNumber;
        Type("-1a2.3");
        // The letter and the point are filtered out, leaving "-123", which is within the limit of
        // 5 that still applies.
        Assert.Equal("-123", f.text[..4]);
        Key(KeyCode.Escape); // cancelling restores the text from when editing began
        Assert.True(f.wasCanceled);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_changes()
    {
        var group = Add<ToggleGroup>("group", size: new Vector2(300, 100));
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Add<Toggle>("t" + i, group.transform, new Vector2(50, 50));
            t.gameObject.AddComponent<Image>();
            t.group = group;
            return t;
        }).ToArray();
        Frame();
        // No toggle was switched on by hand; the group itself has to turn one on.
        Assert.Single(group.ActiveToggles());
        var changes = new List<string>();
        // The copy k is needed because the lambdas would otherwise share the loop variable and
        // report its final value.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].onValueChanged.AddListener(v => changes.Add($"{k}:{v}")); }
        toggles[2].isOn = true;
        Assert.Equal(new[] { toggles[2] }, group.ActiveToggles());
        Assert.Contains("2:True", changes);
        // Shows that toggle 0 was the one the group had chosen, and that it was switched off in
        // favour of toggle 2.
        Assert.Contains("0:False", changes);
        toggles[2].isOn = false; // the group does not allow none
        Assert.True(toggles[2].isOn);
        group.allowSwitchOff = true;
        toggles[2].isOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_and_scrollbar_map_values_onto_their_rects()
    {
        var s = Add<Slider>("slider", size: new Vector2(200, 20));
        var area = Rect("fill area", s.transform);
        area.anchorMin = Vector2.zero; area.anchorMax = Vector2.one; area.sizeDelta = Vector2.zero;
        var fill = Add<Image>("fill", area);
        s.fillRect = fill.rectTransform;
        s.minValue = 10; s.maxValue = 20;
        float seen = -1;
        s.onValueChanged.AddListener(v => seen = v);
        s.value = 12.5f;
        // (12.5 - 10) / (20 - 10) = 0.25, and the fill's right anchor follows this normalized
        // value.
        Assert.Equal(0.25f, s.normalizedValue, 4);
        Assert.Equal(0.25f, fill.rectTransform.anchorMax.x, 4);
        Assert.Equal(12.5f, seen);
        s.value = 12.7f;
        // Switching to whole numbers rounds the present value at once, 12.7 to 13, without a new
        // assignment.
        s.wholeNumbers = true;
        Assert.Equal(13, s.value);
        // Values beyond the range are clamped to its nearer end, here 20.
        s.value = 99;
        Assert.Equal(20, s.value);
        Frame();
        // A press at three quarters of the track jumps there.
        Input.InjectMouse(new Vector2(400 - 100 + 150, 300), false); Frame();
        Input.InjectMouse(new Vector2(400 - 100 + 150, 300), true); Frame();
        Input.InjectMouse(new Vector2(400 - 100 + 150, 300), false); Frame();
        // The track starts at screen x 300 and is 200 wide, so x 450 is 0.75 of it. That gives
        // 17.5, which whole numbers turn into 18.
        Assert.Equal(18, s.value);

        var bar = Add<Scrollbar>("bar", size: new Vector2(20, 200));
        var handle = Rect("handle", bar.transform);
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.size = 0.25f;
        bar.value = 1f;
        // A handle of size 0.25 leaves 0.75 of travel, so at value 1 it spans 0.75 to 1 counted
        // from the bottom.
        Assert.Equal(0.75f, handle.anchorMin.y, 4);
        Assert.Equal(1f, handle.anchorMax.y, 4);
        bar.numberOfSteps = 5;
        bar.value = 0.3f;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1; the nearest to 0.3 is 0.25.
        Assert.Equal(0.25f, bar.value, 4);
    }

    [Fact]
    public void Dropdown_lists_its_options_and_picks_one()
    {
        var dd = Add<Dropdown>("dropdown", size: new Vector2(160, 30));
        dd.gameObject.AddComponent<Image>();
        var caption = Add<Text>("caption", dd.transform, new Vector2(160, 30));
        caption.font = TestFont;
        dd.captionText = caption;
        // The template holds one sample item with a toggle and a label; the shown list has one
        // such item for each option.
        var template = Rect("Template", dd.transform, new Vector2(160, 100));
        template.anchoredPosition = new Vector2(0, -70);
        var content = Rect("Content", template, new Vector2(160, 30));
        var item = Add<Toggle>("Item", content, new Vector2(160, 30));
        var itemLabel = Add<Text>("Item Label", item.transform, new Vector2(160, 30));
        itemLabel.font = TestFont;
        dd.template = template;
        dd.itemText = itemLabel;
        dd.AddOptions(new List<string> { "one", "two", "three" });
        int picked = -1;
        dd.onValueChanged.AddListener(v => picked = v);
        Frame();
        Assert.Equal("one", caption.text);
        // The template serves as a pattern and must not be visible itself while the list is
        // closed.
        Assert.False(template.gameObject.activeSelf);
        dd.Show();
        Assert.True(dd.IsExpanded);
        Assert.Equal(3, dd.shownItems.Count);
        Assert.Equal("three", dd.shownItems[2].GetComponentInChildren<Text>()!.text);
        Assert.True(dd.shownItems[0].isOn);
        // Switching an item on counts as picking it: value event and caption change at once, and
        // the list is closed after the next frame.
        dd.shownItems[2].isOn = true;
        Assert.Equal(2, picked);
        Assert.Equal("three", caption.text);
        Frame();
        Assert.False(dd.IsExpanded);
    }
}

/// <summary>
/// Guards against a copied widget sharing mutable state with its source, such as listeners,
/// renderer or text generator.
/// </summary>
public class CloneTests : UITestKit
{
    [Fact]
    public void Copies_of_widgets_keep_their_own_listeners_draw_state_and_generators()
    {
        var b = Add<Button>("button", size: new Vector2(100, 40));
        var img = b.gameObject.AddComponent<Image>();
        b.targetGraphic = img;
        var label = Add<Text>("label", b.transform, new Vector2(100, 40));
        label.font = TestFont; label.text = "original";
        int originalClicks = 0, copyClicks = 0;
        b.onClick.AddListener(() => originalClicks++);
        var copy = EngineObject.Instantiate(b.gameObject, canvas.transform);
        var cb = copy.GetComponent<Button>()!;
        cb.onClick.AddListener(() => copyClicks++);
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(200, 0);
        var cl = copy.GetComponentInChildren<Text>()!;
        cl.text = "copy";
        Assert.Same(copy.GetComponent<Image>(), cb.targetGraphic);
        Assert.NotSame(img.canvasRenderer, cb.targetGraphic!.canvasRenderer);
        Frame();
        Assert.NotSame(label.cachedTextGenerator, cl.cachedTextGenerator);
        // Four vertices per character: "copy" has 4 letters and gives 16, "original" has 8 and
        // gives 32.
        Assert.Equal(16, cl.GetMeshVertices().Count);
        Assert.Equal(32, label.GetMeshVertices().Count);
        // The copy was moved 200 to the right of the screen centre at 400, so x 600 hits it and
        // misses the source button.
        Input.InjectMouse(new Vector2(600, 300), true); Frame();
        Input.InjectMouse(new Vector2(600, 300), false); Frame();
        // The listener added to the source before copying must not run for a click on the copy.
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        img.canvasRenderer.SetAlpha(0.5f);
        Assert.Equal(1f, cb.targetGraphic.canvasRenderer.GetAlpha());
    }
}
