/*
 * Checks that a JSON description becomes a working UI tree, that a built tree survives being
 * written and read again, and that malformed text is refused. The tests build from the Screen
 * description and look up sprites and fonts through Assets. Probe, registered by the constructor
 * ahead of each test, records what its neighbouring Text held when it woke. A frame is run after
 * building, before layout results are read.
 */
using Engine;
using Engine.Render;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

public class UITreeTests : UITestKit
{
    private sealed class Assets : IUIAssetResolver
    {
        public readonly Sprite frame = new(new Texture2D(8, 8) { name = "frame" }, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2), name: "frame");
        /// <summary>
        /// The name "frame" gives one shared instance, which lets the test compare by reference;
        /// other names give null.
        /// </summary>
        public Sprite? Sprite(string name) => name == "frame" ? frame : null;
        public Texture? Texture(string name) => null;
        public Font? Font(string name) => name == TestFont.name ? TestFont : null;
    }

    private sealed class Probe : Behaviour
    {
        public string seenAtAwake = "";
        /// <summary>
        /// Awake is the only moment that shows whether fields were filled in time, so the text is
        /// kept here for a later assertion.
        /// </summary>
        protected internal override void Awake() => seenAtAwake = GetComponent<Text>()?.text ?? "(none)";
    }

    /// <summary>
    /// The Button refers to its graphic by object name, here its own object "Ok". NoSuchThing is
    /// not a known component type, and the rest of the tree must still be built around it.
    /// </summary>
    private const string Screen = """
    {
      "name": "Panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
      "components": [ { "type": "Image", "fields": { "sprite": "frame", "type": "Sliced", "color": "#ff000080" } },
                      { "type": "VerticalLayoutGroup", "fields": { "spacing": 5, "padding": [4, 4, 6, 6], "childForceExpandHeight": false } } ],
      "children": [
        { "name": "Title", "rect": { "sizeDelta": [100, 30] },
          "components": [ { "type": "Text", "fields": { "text": "标题", "font": "DejaVuSansMono", "fontSize": 22, "alignment": "MiddleCenter" } },
                          { "type": "Probe" },
                          { "type": "LayoutElement", "fields": { "preferredHeight": 30 } } ] },
        { "name": "Ok", "active": false, "rect": { "sizeDelta": [80, 40] },
          "components": [ { "type": "Image" }, { "type": "Button", "fields": { "targetGraphic": "Ok", "interactable": false } },
                          { "type": "NoSuchThing" } ] }
      ]
    }
    """;

    /// <summary>
    /// Probe has nothing to save or load, so both callbacks are empty. xUnit constructs the class
    /// for each test, so the same name is registered repeatedly.
    /// </summary>
    public UITreeTests() => UITree.Register<Probe>("Probe", (p, w) => { }, (p, r) => { });

    [Fact]
    public void A_tree_description_builds_objects_with_their_fields_in_place_before_they_wake()
    {
        var assets = new Assets();
        var root = UITree.Instantiate(Screen, canvas.transform, assets);
        Frame();
        Assert.Equal("Panel", root.name);
        var img = root.GetComponent<Image>()!;
        Assert.Same(assets.frame, img.sprite);
        Assert.Equal(Image.Type.Sliced, img.type);
        // The alpha byte 80 in hex is 128, or about 0.502.
        Assert.Equal(128f / 255f, img.color.a, 3);
        var title = root.transform.Find("Title")!.gameObject;
        Assert.Equal("标题", title.GetComponent<Text>()!.text);
        Assert.Same(TestFont, title.GetComponent<Text>()!.font);
        Assert.Equal("标题", title.GetComponent<Probe>()!.seenAtAwake);
        var ok = root.transform.Find("Ok")!.gameObject;
        Assert.False(ok.activeSelf);
        var button = ok.GetComponent<Button>()!;
        Assert.Same(ok.GetComponent<Image>(), button.targetGraphic);
        Assert.False(button.interactable);
        // Layout ran on the built tree: the title sits below the top padding.
        var rt = (RectTransform)title.transform;
        // Top padding of 6 plus half the title's height of 30 puts its centre at -21.
        Assert.Equal(-6 - 15, rt.anchoredPosition.y, 2);
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_tree()
    {
        var assets = new Assets();
        var root = UITree.Instantiate(Screen, canvas.transform, assets);
        Frame();
        var json = UITree.Write(root);
        var copy = UITree.Instantiate(json, canvas.transform, assets);
        Frame();
        // The second text is compared with the first, not with Screen, because the unknown
        // component is dropped on the way.
        Assert.Equal(json, UITree.Write(copy));
        Assert.Contains("\"VerticalLayoutGroup\"", json);
        Assert.DoesNotContain("NoSuchThing", json);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void Malformed_descriptions_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => UITree.Instantiate(json, canvas.transform));
}
