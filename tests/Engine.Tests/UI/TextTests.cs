/*
 * Checks how strings become lines and textured quads, and how the font's glyph atlas behaves as it
 * fills. Most tests fill a settings value, call Populate on a generator and read its verts, lines
 * and characters, which describe the latest call. The others put a Text on the kit's canvas and
 * call Frame, so that its mesh is built or rebuilt before it is read. Expected positions come from
 * the font's own advance and line height, not from fixed pixel numbers.
 */
using Engine;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

public class TextTests : UITestKit
{
    private static readonly Font font = TestFont;
    /// <summary>
    /// The advance of 'a' serves as the width of other characters too, so the sums below hold only
    /// while the test font has a fixed pitch.
    /// </summary>
    private static float Adv(int size) => font.GetGlyph('a', size, FontStyle.Normal, out _).advance;

    /// <summary>
    /// The centred pivot puts the box around the origin: a 400 x 100 box runs from x = -200 to 200
    /// and from y = 50 down to -50.
    /// </summary>
    private static TextGenerationSettings Settings(Vector2 box, TextAnchor anchor = TextAnchor.UpperLeft, int size = 20) => new()
    {
        font = font, fontSize = size, color = Color.white, lineSpacing = 1, richText = true, scaleFactor = 1, textAnchor = anchor,
        horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow, generationExtents = box, pivot = new Vector2(0.5f, 0.5f),
    };

    [Fact]
    public void One_quad_per_unit_with_corners_top_left_top_right_bottom_right_bottom_left()
    {
        var g = new TextGenerator();
        g.Populate("Hello", Settings(new Vector2(400, 100)));
        // Five characters at four vertices each.
        Assert.Equal(20, g.vertexCount);
        float adv = Adv(20);
        for (int q = 0; q < 5; q++)
        {
            var tl = g.verts[q * 4].position; var tr = g.verts[q * 4 + 1].position; var br = g.verts[q * 4 + 2].position; var bl = g.verts[q * 4 + 3].position;
            Assert.True(tl.y > bl.y && tr.x > tl.x, $"quad {q} corners out of order");
            Assert.Equal(tl.y, tr.y); Assert.Equal(bl.y, br.y); Assert.Equal(tl.x, bl.x); Assert.Equal(tr.x, br.x);
            // The cursor moves on one advance per character from the left edge at -200; zero
            // decimals leave room for rounding to whole pixels.
            Assert.Equal(-200 + q * adv, g.characters[q].cursorPos.x, 0);
            Assert.True(g.verts[q * 4].uv0.y > g.verts[q * 4 + 3].uv0.y, "texture rows run bottom-up");
        }
        Assert.Single(g.lines);
        Assert.Equal(50, g.lines[0].topY, 0);
        Assert.Equal(6, g.characterCount); // five characters and the end-of-text cursor
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Nine_way_alignment_places_the_block_in_the_box(TextAnchor anchor, float h, float v)
    {
        var g = new TextGenerator();
        g.Populate("ab", Settings(new Vector2(200, 100), anchor));
        float w = 2 * Adv(20), lh = font.LineHeight(20);
        // h is the share of the free width left of the block and v the share of the free height
        // above it. MiddleCenter gives -100 + (200 - w) / 2 = -w / 2, and a top at half a line
        // height.
        Assert.Equal(-100 + (200 - w) * h, g.characters[0].cursorPos.x, 0);
        Assert.Equal(50 - (100 - lh) * v, g.lines[0].topY, 0);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_breaks_long_words()
    {
        float adv = Adv(20);
        var g = new TextGenerator();
        // "aaa bbb" takes 7 of the 7.5 advances, so the third word starts the next line at index
        // 8. The space at index 7 stays with the first line.
        g.Populate("aaa bbb ccc", Settings(new Vector2(adv * 7.5f, 200)));
        Assert.Equal(new[] { 0, 8 }, g.lines.Select(l => l.startCharIdx));
        // With no space to break at, the word is cut after every 4 characters that fit in 4.2
        // advances.
        g.Populate("abcdefghij", Settings(new Vector2(adv * 4.2f, 200)));
        Assert.Equal(new[] { 0, 4, 8 }, g.lines.Select(l => l.startCharIdx));
        // The newline at index 2 belongs to the line it ends, so the next line starts at 3.
        g.Populate("ab\ncd", Settings(new Vector2(400, 200)));
        Assert.Equal(new[] { 0, 3 }, g.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void Chinese_breaks_between_characters_but_never_before_closing_punctuation()
    {
        var path = Font.FindSystemFont();
        Assert.NotNull(path);
        var cjk = Font.CreateDynamicFontFromFile(path!);
        var s = new TextGenerationSettings
        {
            font = cjk, fontSize = 20, color = Color.white, lineSpacing = 1, richText = false, scaleFactor = 1,
            horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow, pivot = new Vector2(0, 1),
        };
        // The box is sized from a real glyph's advance, so the wrap points don't depend on which
        // system font was found; a font without the glyph fails below instead of giving a
        // misleading wrap.
        float w = cjk.GetGlyph('中', 20, FontStyle.Normal, out var found).advance;
        Assert.True(found, "the system font has no Chinese glyphs");
        const string text = "中文，测试。好";
        s.generationExtents = new Vector2(w * 2.5f, 300);
        var g = new TextGenerator();
        g.Populate(text, s);
        // Line starts index the generated characters, so they are mapped back to positions in the
        // source text before being looked up.
        var starts = g.lines.Select(l => text[g.characterSourceIndices[l.startCharIdx]]).ToArray();
        Assert.DoesNotContain('，', starts);
        Assert.DoesNotContain('。', starts);
        Assert.Equal(text.Length * 4, g.vertexCount);
        // Two characters fit in 2.5 advances. Even if closing marks were let past the edge, the
        // seven characters would need three lines, so the count holds for either way of keeping
        // the marks off a line start.
        Assert.True(g.lineCount >= 3);
        // Mixed Latin and Chinese: a break may fall between the scripts.
        g.Populate("ab中文", s with { generationExtents = new Vector2(w * 2.2f, 300) });
        // If Latin letters are half as wide, the text needs about 3 widths and only 2.2 are there;
        // breaking before either Chinese character gives two lines.
        Assert.Equal(2, g.lineCount);
    }

    [Fact]
    public void Vertical_truncate_drops_lines_that_do_not_fit()
    {
        float lh = font.LineHeight(20);
        // Two and a half line heights hold two whole lines; the third would be cut and so is left
        // out.
        var s = Settings(new Vector2(400, lh * 2.5f));
        s.verticalOverflow = VerticalWrapMode.Truncate;
        var g = new TextGenerator();
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(2, g.lineCount);
        Assert.Equal(8 * 4, g.vertexCount); // "one\n" and "two\n"
        s.verticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(3, g.lineCount);
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The box is two letters wide, yet with horizontal overflow the six letters must stay on
        // one line.
        s.generationExtents = new Vector2(Adv(20) * 2, 100);
        g.Populate("abcdef", s);
        Assert.Equal(1, g.lineCount);
    }

    [Fact]
    public void Rich_tags_colour_size_bold_and_quad_make_no_quads_of_their_own()
    {
        var g = new TextGenerator();
        var s = Settings(new Vector2(600, 200));
        g.Populate("<color=#ff0000>R</color>G<b>B</b><i>I</i>", s);
        Assert.Equal(16, g.vertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), g.verts[0].color);
        // Vertex 4 begins the G, which follows the closing tag, so the colour must have gone back
        // to the white of the settings.
        Assert.Equal(new Color32(255, 255, 255, 255), g.verts[4].color);
        // Vertices 12 and 15 are the top left and bottom left of the fourth quad, the italic I;
        // upright text would give zero.
        var italicTop = g.verts[12].position.x - g.verts[15].position.x;
        Assert.True(italicTop > 0, "italic shears the top to the right");

        g.Populate("<size=9999>x</size>", s);
        // An oversized tag is held to MaxTagSize, which bounds the glyphs a string can ask for.
        Assert.Equal(font.LineHeight(TextGenerator.MaxTagSize), g.lines[0].height, 0);

        g.Populate("<foo>", s);
        Assert.Equal(5 * 4, g.vertexCount); // unknown tags are text
        g.Populate("a</b>", s);
        Assert.Equal(5 * 4, g.vertexCount); // a closing tag with nothing open is text

        g.Populate("a<quad size=30 width=2 />b", s);
        // The quad tag counts as one unit between a and b, so there are three quads, and its own
        // vertices are 4 to 7. It is size * width = 30 * 2 = 60 wide and 30 high.
        Assert.Equal(12, g.vertexCount);
        var q0 = g.verts[4].position; var q2 = g.verts[6].position;
        Assert.Equal(60, q2.x - q0.x, 2);
        Assert.Equal(30, q0.y - q2.y, 2);
        Assert.Equal(Vector2.zero, g.verts[4].uv0);
    }

    [Fact]
    public void White_space_quads_are_zero_sized_and_can_be_left_out()
    {
        var g = new TextGenerator();
        var s = Settings(new Vector2(400, 200));
        g.Populate("a b\nc", s);
        // The space and the newline have quads too, which keeps vertex index / 4 equal to the
        // character index in plain text.
        Assert.Equal(5 * 4, g.vertexCount);
        // Vertices 4 and 6 are opposite corners of the space's quad, so equal positions mean it
        // has no area.
        Assert.Equal(g.verts[4].position, g.verts[6].position);
        s.skipWhitespaceQuads = true;
        g.Populate("a b\nc", s);
        // Leaving out the space and the newline keeps only a, b and c, so vertex indices no longer
        // follow character indices.
        Assert.Equal(3 * 4, g.vertexCount);
        s.skipWhitespaceQuads = false;
        g.Populate("\U0001F600x", s);
        Assert.Equal(3 * 4, g.vertexCount); // a surrogate pair is two units: one glyph quad and one empty
    }

    [Fact]
    public void Text_preferred_size_is_in_canvas_units_at_any_scale()
    {
        var t = Add<Text>("label", size: new Vector2(1000, 100));
        t.font = font; t.fontSize = 20; t.text = "abc";
        Frame();
        Assert.Equal(3 * Adv(20), t.preferredWidth, 1);
        Assert.Equal(font.LineHeight(20), t.preferredHeight, 1);
        t.text = "abc\nabc";
        t.lineSpacing = 1.5f;
        // Line spacing counts between lines only: 1.5 line heights from the first top to the
        // second, plus one for the last line.
        Assert.Equal(font.LineHeight(20) * 2.5f, t.preferredHeight, 1);

        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2;
        t.lineSpacing = 1; t.text = "abc";
        // The new scale reaches the text during the frame, so the measurements must wait for it.
        Frame();
        // The width is measured at 40 px and halved; rounding of glyph advances can make that
        // differ from the advance at 20 px.
        Assert.Equal(3 * Adv(40) / 2, t.preferredWidth, 1);
        Assert.Equal(12, t.GetMeshVertices().Count);
        // Mesh vertices are in canvas units: the glyphs were rasterised at 40 px and divided by 2.
        var v = t.GetMeshVertices();
        // This is the distance between the left edges of a and b, whose side gaps may differ,
        // hence the margin of one unit around the advance.
        Assert.InRange(v[4].position.x - v[0].position.x, Adv(40) / 2 - 1, Adv(40) / 2 + 1);
    }

    [Fact]
    public void Atlas_grows_keeps_its_pixels_and_texts_rebuild_their_coordinates()
    {
        // A separate font keeps the growth away from the atlas of the shared test font.
        var f = Font.FromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fonts", "DejaVuSansMono.ttf")), "growing");
        var t = Add<Text>("label", size: new Vector2(400, 100));
        t.font = f; t.fontSize = 30; t.text = "A";
        Frame();
        var first = f.GetGlyph('A', 30, FontStyle.Normal, out _);
        int gen = f.Atlas.generation;
        int area = f.texture.width * f.texture.height;
        // The alpha at the glyph's centre is a sample that must survive the copy into the larger
        // texture.
        byte alphaBefore = f.texture.GetPixel32(first.x + first.width / 2, first.y + first.height / 2).a;
        bool rebuilt = false;
        // The event is static and reports rebuilds of other fonts as well, so the handler looks
        // only for this one.
        Font.textureRebuilt += x => { if (x == f) rebuilt = true; };
        // Over a thousand characters at 96 px are requested one at a time, so that growth happens
        // while earlier glyphs are in use.
        for (int c = 0x21; c < 0x450; c++) f.RequestCharactersInTexture(((char)c).ToString(), 96);
        Assert.True(f.Atlas.generation > gen && f.texture.width * f.texture.height > area, "the atlas should have grown");
        Assert.True(rebuilt);
        var again = f.GetGlyph('A', 30, FontStyle.Normal, out _);
        // Growth must leave glyphs at their pixel position; the next check then reads the same
        // spot.
        Assert.Equal(first.x, again.x);
        Assert.Equal(alphaBefore, f.texture.GetPixel32(again.x + again.width / 2, again.y + again.height / 2).a);
        Frame();
        // Texture coordinates are fractions of the texture size, so the label's old ones went
        // stale though the glyph did not move: pixel 32 is 0.125 of 256 but 0.0625 of 512.
        var uv = t.GetMeshVertices()[3].uv0; // bottom-left corner
        Assert.Equal(f.Atlas.UV(again.x, again.y), uv);
    }
}

/// <summary>
/// Uses an atlas capped at 128 x 128, so that more glyphs than it can hold force it to be emptied
/// and filled anew. A label drawn beforehand must get its glyphs back and point at their new places
/// after the next frame.
/// </summary>
public class AtlasRepackTests : UITestKit
{
    [Fact]
    public void A_full_atlas_starts_over_and_shown_texts_ask_for_their_glyphs_again()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fonts", "DejaVuSansMono.ttf"));
        var f = new Font(new FontFace(bytes, 0, "small"), "small", atlasSize: 64, atlasMaxSize: 128);
        var t = Add<Text>("label", size: new Vector2(400, 100));
        t.font = f; t.fontSize = 20; t.text = "AB";
        Frame();
        int gen = f.Atlas.generation;
        // Sizes cycle through 20, 21 and 22 by character code, and each glyph and size pair takes
        // its own room; the test relies on the 94 of them not fitting together.
        for (int c = 0x21; c < 0x7F; c++) f.RequestCharactersInTexture(((char)c).ToString(), 20 + c % 3);
        Assert.True(f.Atlas.generation > gen);
        Frame();
        // After the start-over the label's glyphs are back in the atlas and its quads point at them.
        var a = f.GetGlyph('A', 20, FontStyle.Normal, out _);
        var v = t.GetMeshVertices();
        Assert.Equal(f.Atlas.UV(a.x, a.y), v[3].uv0);
        // Takes the highest alpha in the glyph's rectangle, so one nearly solid pixel is enough,
        // while a cleared area gives 0 and fails.
        int ink = 0;
        for (int y = a.y; y < a.y + a.height; y++) for (int x = a.x; x < a.x + a.width; x++) ink = Math.Max(ink, f.texture.GetPixel32(x, y).a);
        Assert.True(ink > 128, "the glyph was rasterised again after the start-over");
        Assert.True(f.texture.width <= 128 && f.texture.height <= 128);
    }
}

/// <summary>
/// Checks best fit from both sides: the chosen size must fit the box and the next size up must not.
/// </summary>
public class BestFitTests : UITestKit
{
    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_box()
    {
        var g = new TextGenerator();
        var s = new TextGenerationSettings
        {
            font = TestFont, fontSize = 30, color = Color.white, lineSpacing = 1, scaleFactor = 1, pivot = new Vector2(0.5f, 0.5f),
            horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Truncate,
            resizeTextForBestFit = true, resizeTextMinSize = 8, resizeTextMaxSize = 60, generationExtents = new Vector2(200, 40),
        };
        g.Populate("a fairly long line of text to squeeze", s);
        int used = g.fontSizeUsedForBestFit;
        Assert.InRange(used, 8, 59);
        // Best fit is switched off for the measurement, so the height is that of exactly this
        // size; the extra 0.01 allows for float rounding.
        Assert.True(g.GetPreferredHeight("a fairly long line of text to squeeze", s with { fontSize = used, resizeTextForBestFit = false }) <= 40.01f);
        Assert.True(g.GetPreferredHeight("a fairly long line of text to squeeze", s with { fontSize = used + 1, resizeTextForBestFit = false }) > 40f
            || used == 60);
        // Truncation would drop lines at too large a size, so a full count of 37 * 4 = 148
        // vertices, spaces included, shows that nothing was cut.
        Assert.Equal("a fairly long line of text to squeeze".Length * 4, g.vertexCount); // everything shown at that size
    }
}
