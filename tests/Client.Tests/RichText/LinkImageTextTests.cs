/*
 * Checks LinkImageText, which shows href links in brackets and puts pooled images over quad
 * picture tags. The constructor installs the surroundings a picture needs: a C# loader, a Lua
 * loader stub and an atlas listing the known names. Make attaches a click recorder, sets the text
 * and runs a frame, after which boxes, vertices and the image pool can be read. Loader, atlas and
 * limits are static, so Dispose clears them before the next test.
 */
using System.Text;
using Client.Tests.Widgets;
using Engine;
using Engine.UI;

namespace Client.Tests.RichText;

[Collection("world")]
public class LinkImageTextTests : WidgetKit
{
    /// <summary>
    /// Filled by the onHrefClick listener that Make adds, across all texts made in one test.
    /// </summary>
    private readonly List<string> clicked = new();
    /// <summary>
    /// Names passed to the C# loader, in call order and with repeats; the names that reach Lua are
    /// kept apart in the asked table.
    /// </summary>
    private readonly List<string> loaded = new();

    public LinkImageTextTests() : base(withLua: true)
    {
        // The stub only notes the name and leaves the image alone, so in these tests a sprite can
        // come only from funLoadSprite.
        lua!.State.DoString("""
            asked = {}
            Utils = {}
            function Utils.LoadSpritByName(img, name) asked[#asked + 1] = name end
            """);
        LinkImageText.funLoadSprite = n => { loaded.Add(n); return MakeSprite(n); };
        var atlases = new SpriteAtlasAsset();
        // Only names listed here count as known pictures. "g" serves the random markup, and
        // "ui/emoji-1_b" shows that slash, dash, digit and underscore are accepted.
        atlases.AddAtlas("icons", new List<string> { "gem", "coin", "star", "moon", "g", "ui/emoji-1_b" });
        SpriteAtlasAsset.Current = atlases;
    }

    public override void Dispose()
    {
        LinkImageText.funLoadSprite = null;
        SpriteAtlasAsset.Current = null;
        LinkImageText.limitsForTests = null;
        base.Dispose();
    }

    /// <summary>
    /// Empties the list as it reads, so each call returns the names asked for since the last one.
    /// </summary>
    private string Asked() => (string)lua!.State.DoString("local s = table.concat(asked, ','); asked = {}; return s")[0]!;

    private LinkImageText Make(string text, float w = 300, float h = 100)
    {
        var t = Rect("Txt", canvas.transform, w, h).gameObject.AddComponent<LinkImageText>();
        t.onHrefClick.AddListener(clicked.Add);
        t.text = text;
        Frame();
        return t;
    }

    private static void Tap(Vector2 local)
    {
        Pointer(local.x, local.y, true);
        Pointer(local.x, local.y, false);
        Frame();
    }

    [Fact]
    public void LinkIsShownInBracketsAndAClickReportsItsShownText()
    {
        var t = Make("see <a href=shop_7>Shop</a> now");
        // The brackets belong to the shown text but not to the link: the click below reports
        // "Shop" without them, and the href value is kept as id.
        Assert.Equal("see [Shop] now", t.m_OutputText);
        var h = t.hrefInfos.Single();
        Assert.Equal("shop_7", h.id);
        Tap(h.boxes.Single().center);
        Assert.Equal(new[] { "Shop" }, clicked);
    }

    [Fact]
    public void LinkWhoseTextAlsoOccursEarlierIsBoxedWhereItIsDrawn()
    {
        var t = Make("Shop or <a href=1>Shop</a>");
        var box = t.hrefInfos.Single().boxes.Single();
        var verts = t.GetMeshVertices();
        // "Shop or [" comes first: the link's own first letter is quad 9 (spaces have quads too).
        Assert.Equal(verts[9 * 4].position.x, box.xMin, 3);
        // Quad 1 is the "h" of the plain "Shop" at the start, which must not react although it
        // reads the same as the link.
        Tap(new Vector2(verts[1 * 4].position.x + 1, box.center.y));
        Assert.Empty(clicked);
        Tap(box.center);
        Assert.Equal(new[] { "Shop" }, clicked);
    }

    [Fact]
    public void PicturesUsePooledImagesOverTheirPlaceholderGlyph()
    {
        var t = Make("<color=red>Hi</color> <quad name=gem big=20 width=1 /> and <quad name=coin big=16 width=1 />");
        Assert.Equal("gem,coin", string.Join(",", loaded));
        // Each picture name goes to both the C# loader and the script, in text order.
        Assert.Equal("gem,coin", Asked());
        var pool = t.imagesPool;
        Assert.Equal(2, pool.Count);
        Assert.True(pool[0].enabled && pool[1].enabled);
        // With width=1 the big value gives both sides, so big=20 makes a 20 by 20 image.
        Assert.Equal(new Vector2(20, 20), pool[0].rectTransform.sizeDelta);
        // "Hi " then the placeholder: quad 3, folded onto its first corner so it draws nothing.
        var verts = t.GetMeshVertices();
        // The three quads of "Hi " use vertices 0 to 11, so the placeholder owns 12 to 15; the
        // colour tags add none.
        for (int k = 13; k <= 15; k++) Assert.Equal(verts[12].position, verts[k].position);

        t.text = "only <quad name=gem big=20 width=1 />";
        Frame();
        // A shorter text keeps the pool at two and only switches the unused image off, leaving it
        // ready for later texts.
        Assert.Equal(2, t.imagesPool.Count);
        Assert.True(t.imagesPool[0].enabled);
        Assert.False(t.imagesPool[1].enabled);
        // Same sprite already shown: not loaded again.
        Assert.Equal("gem,coin", string.Join(",", loaded));
    }

    [Fact]
    public void BackslashNBecomesALineBreak()
    {
        // In a verbatim string this is a backslash followed by the letter n, two characters that
        // must become one line break.
        var t = Make(@"one\ntwo");
        Assert.Equal("one\ntwo", t.m_OutputText);
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
    }

    [Fact]
    public void LinksAfterOrHoldingABackslashNAreBoxedOnTheirOwnGlyphs()
    {
        // Each backslash-n becomes one line break, so the link's glyphs sit one character earlier than
        // in the text as written: the box must still start on "[" + 1 and end before "]".
        var t = Make(@"ab\n<a href=1>Shop</a>\nx <a href=2>Two\nLines</a>", h: 200);
        Assert.Equal("ab\n[Shop]\nx [Two\nLines]", t.m_OutputText);
        var verts = t.GetMeshVertices();
        var shop = t.hrefInfos[0];
        // One quad per laid-out character, line breaks and spaces included: a b \n [ S h o p ] \n x, space, [ T ...
        Assert.Equal(4 * 4, shop.startIndex);
        Assert.Equal(verts[4 * 4].position.x, shop.boxes.Single().xMin, 3);
        // Quad 7 is the "p" of Shop. Any three corners of a quad include one on its right edge, so
        // their largest x is where the box must end.
        Assert.Equal(verts.Skip(7 * 4).Take(3).Max(v => v.position.x), shop.boxes.Single().xMax, 3);
        var two = t.hrefInfos[1];
        Assert.Equal(2, two.boxes.Count);
        // Thirteen characters come before the "T", counting both line breaks, the space and all
        // three brackets passed so far.
        Assert.Equal(13 * 4, two.startIndex);
        Tap(two.boxes[1].center);
        Tap(shop.boxes[0].center);
        // The second link was tapped first. Its text is reported as written, with backslash and n,
        // although a real line break is drawn.
        Assert.Equal(new[] { @"Two\nLines", "Shop" }, clicked);
    }

    [Fact]
    public void ScriptsInstallTheLoaderAndListenToClicks()
    {
        // Removes the C# loader, so the star picture reaches only the Lua stub.
        LinkImageText.funLoadSprite = null;
        var t = Make("<a href=9>Go</a> <quad name=star big=12 width=1 />");
        lua!.State.DoString("""
            heard = {}
            LinkImageText.funLoadSprite = function(name) heard[#heard + 1] = "load:" .. name; return nil end
            function Listen(t) t.onHrefClick:AddListener(function(s) heard[#heard + 1] = "click:" .. s end) end
            """);
        lua.State.CallFunction2("Listen", new object?[] { t });
        t.text = "<a href=9>Go</a> <quad name=moon big=12 width=1 />";
        Frame();
        Tap(t.hrefInfos.Single().boxes.Single().center);
        // "star" is missing because the Lua loader was assigned after that text had been drawn.
        Assert.Equal("load:moon,click:Go", (string)lua.State.DoString("return table.concat(heard, ',')")[0]!);
        // The script's listener is added beside the one from Make, so both hear the same click.
        Assert.Equal(new[] { "Go" }, clicked);
        Assert.Equal("star,moon", Asked());
    }

    [Fact]
    public void RandomMarkupNeverFails()
    {
        string[] atoms =
        {
            "<", ">", "/", "<a href=x>", "</a>", "<color=red>", "</color>", "<quad name=g big=8 width=1 />", "<quad name=",
            " ", "\n", "\\n", "a", "\u6c49", "[", "]", "<b>",
        };
        var rnd = new Random(424242);
        var t = Make("", 120, 40);
        for (int round = 0; round < 400; round++)
        {
            var sb = new StringBuilder();
            int n = rnd.Next(0, 30);
            for (int i = 0; i < n; i++) sb.Append(atoms[rnd.Next(atoms.Length)]);
            t.text = sb.ToString();
            if (round % 4 == 0) Frame();
        }
        // Called only to empty the list the random rounds have filled.
        Asked();

        // Long hostile lines: open tags that never close must not make the lazy groups go quadratic.
        foreach (var s in new[]
        {
            new string('<', 100_000),
            string.Concat(Enumerable.Repeat("<a href=x>", 20_000)),
            string.Concat(Enumerable.Repeat("<color=red>", 20_000)) + "</a>",
            string.Concat(Enumerable.Repeat("<quad name=", 20_000)),
            string.Concat(Enumerable.Repeat(@"<a href=1>\n</a>", 5_000)),
        })
        {
            // No frame is run here: assigning the text already does the parsing, which is the part
            // under test.
            t.text = s;
            Assert.True(t.m_OutputText.Length <= s.Length);
            // outputIndex counts in the shown text, where each backslash-n is one character
            // shorter than written. An index counted in the written text would drift by one per
            // link and leave this range. The end itself is allowed.
            Assert.All(t.hrefInfos, h => Assert.InRange(h.outputIndex, 0, t.m_OutputText.Length));
        }
    }

    /// <summary>
    /// The names fail for different reasons: dots, a leading slash, a backslash, non-ASCII letters
    /// or a "&lt;". "ruby" is well formed but not in the atlas.
    /// </summary>
    [Theory]
    [InlineData("../../../settings/secret")]
    [InlineData("/gem")]
    [InlineData("g..em")]
    [InlineData("gem.png")]
    [InlineData("gem\\x")]
    [InlineData("宝石")]
    [InlineData("ruby")]
    [InlineData("g<script>")]
    public void PictureNamesThatAreNotKnownSpritesReachNeitherLoaderNorScripts(string name)
    {
        // The good picture next to the refused one shows that a refusal affects just its own
        // image: the first slot exists but stays off and empty, and the second is shown.
        var t = Make($"<quad name={name} big=20 width=1 /> and <quad name=ui/emoji-1_b big=20 width=1 />");
        Assert.Equal("ui/emoji-1_b", string.Join(",", loaded));
        Assert.Equal("ui/emoji-1_b", Asked());
        Assert.False(t.imagesPool[0].enabled);
        Assert.Null(t.imagesPool[0].sprite);
        Assert.True(t.imagesPool[1].enabled);
    }

    [Fact]
    public void ANameLongerThanTheBoundIsRefusedEvenWhenTheAtlasListsIt()
    {
        // One character over the bound and listed in the atlas, so length is the only ground left
        // for refusing it.
        var longName = new string('a', LinkImageText.MaxPictureName + 1);
        SpriteAtlasAsset.Current!.AddAtlas("icons", longName);
        Make($"<quad name={longName} big=20 width=1 />");
        Assert.Empty(loaded);
        Assert.Equal("", Asked());
    }

    [Fact]
    public void WithoutAnAtlasRegistryNoPictureShows()
    {
        SpriteAtlasAsset.Current = null;
        var t = Make("<quad name=gem big=20 width=1 />");
        Assert.Empty(loaded);
        // Without a registry no name is known; the pooled image is still created but stays off.
        Assert.False(t.imagesPool.Single().enabled);
    }

    [Fact]
    public void OneMessageOfThousandsOfPicturesMakesBoundedImagesOfBoundedSize()
    {
        var text = "<quad name=gem big=100000000 width=1 />" + string.Concat(Enumerable.Repeat("<quad name=coin big=8 width=1 />", 5000));
        var t = Make(text, 400, 400);
        // The search returns the text's own object too, hence the filter; passing true includes
        // inactive images, so hidden ones are counted as well.
        int Children() => t.GetComponentsInChildren<Image>(true).Count(i => i.gameObject != t.gameObject);
        Assert.Equal(LinkImageText.MaxPictures, Children());
        // The first picture asks for 100000000 and is held to MaxPictureSize on both sides.
        Assert.Equal(new Vector2(LinkImageText.MaxPictureSize, LinkImageText.MaxPictureSize), t.imagesPool[0].rectTransform.sizeDelta);
        Assert.Equal(2, loaded.Distinct().Count());
        // Every placeholder is hidden, shown picture or not: each drawn quad collapses onto its first corner.
        var verts = t.GetMeshVertices();
        // Makes sure the loop below also reaches placeholders that have no image of their own.
        Assert.True(verts.Count / 4 > LinkImageText.MaxPictures, "more placeholders drawn than pictures shown");
        for (int q = 0; q < verts.Count / 4; q++)
            for (int k = 1; k < 4; k++) Assert.Equal(verts[q * 4].position, verts[q * 4 + k].position);

        // The next text reuses those images; a lowered bound destroys the ones past it.
        t.text = "<quad name=star big=12 width=1 />";
        Frame();
        Assert.Equal(LinkImageText.MaxPictures, Children());
        Assert.True(t.imagesPool[0].enabled);
        Assert.All(t.imagesPool.Skip(1), i => Assert.False(i.enabled));
        LinkImageText.limitsForTests = (4, 64f, 64);
        t.text = "<quad name=moon big=12 width=1 /><quad name=gem big=12 width=1 />";
        Frame();
        // Only two pictures are needed, yet four images remain: the pool is trimmed to the bound,
        // not to the need. Counting components proves the others are gone, not merely off.
        Assert.Equal(4, Children());
        Assert.Equal(4, t.imagesPool.Count);
    }
}
