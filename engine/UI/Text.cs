/*
 * Draws a string as textured glyph quads and reports its preferred size to the layout system.
 * Setters store a value and mark the mesh, the layout or both dirty; the mesh is later filled by
 * OnPopulateMesh, which calls AddGlyphQuads. Drawing and measuring both take their input from
 * GetGenerationSettings, which works in pixels, and convert the results back to canvas units.
 * While enabled, the text listens for font texture rebuilds, because those make its generated
 * glyphs out of date.
 */
using Engine.Render;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text graphic. Its mesh is the cached generator's quads (pixels) divided by the canvas scale factor,
/// so glyphs are rasterised at the size they appear on screen.
/// </summary>
[ScriptExport]
public class Text : MaskableGraphic, ILayoutElement
{
    private Font? fontF;
    private string textF = "";
    private int fontSizeF = 14;
    private FontStyle styleF;
    private TextAnchor alignmentF = TextAnchor.UpperLeft;
    private float lineSpacingF = 1f;
    private bool richF = true, bestFitF, alignByGeometryF;
    private int bestMin = 10, bestMax = 40;
    private HorizontalWrapMode hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vOverflow = VerticalWrapMode.Truncate;
    /// <summary>
    /// Drawing and measuring use separate generators, so a preferred size query with other extents
    /// doesn't overwrite the vertices laid out for the mesh.
    /// </summary>
    private TextGenerator? gen, layoutGen;
    /// <summary>
    /// Tracks whether FontRebuilt is attached to the static font event, so enable, disable and
    /// destroy can come in varying order without a double subscription.
    /// </summary>
    private bool listening;
    /// <summary>
    /// Shared by every Text: after one failed load of the default font nobody tries again, so the
    /// error is logged once and not on each read.
    /// </summary>
    private static bool defaultFontMissing;

    public Font? font
    {
        get
        {
            // The default font is loaded on first read and stored straight in the field, so a read
            // doesn't mark the graphic dirty. The result can still be null, and callers check for
            // it.
            if (fontF == null && !defaultFontMissing)
            {
                try { fontF = Font.Default; }
                catch (FileNotFoundException e) { defaultFontMissing = true; Log.Error(e.Message); }
            }
            return fontF;
        }
        set { if (fontF == value) return; fontF = value; SetAllDirty(); }
    }

    public virtual string text
    {
        get => textF;
        set
        {
            // Null becomes an empty string, so the stored text is safe to measure and to take the
            // length of. Setting an equal string costs no rebuild.
            value ??= "";
            if (textF == value) return;
            textF = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize { get => fontSizeF; set { if (fontSizeF == value) return; fontSizeF = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle fontStyle { get => styleF; set { if (styleF == value) return; styleF = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>
    /// Alignment moves glyphs within the rect, so only the mesh is marked dirty and no layout pass
    /// is requested.
    /// </summary>
    public TextAnchor alignment { get => alignmentF; set { if (alignmentF == value) return; alignmentF = value; SetVerticesDirty(); } }
    public float lineSpacing { get => lineSpacingF; set { if (lineSpacingF == value) return; lineSpacingF = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool supportRichText { get => richF; set { if (richF == value) return; richF = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool resizeTextForBestFit { get => bestFitF; set { bestFitF = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int resizeTextMinSize { get => bestMin; set { bestMin = value; SetVerticesDirty(); } }
    public int resizeTextMaxSize { get => bestMax; set { bestMax = value; SetVerticesDirty(); } }
    public bool alignByGeometry { get => alignByGeometryF; set { alignByGeometryF = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => hOverflow; set { if (hOverflow == value) return; hOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode verticalOverflow { get => vOverflow; set { if (vOverflow == value) return; vOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }

    /// <summary>Whether spaces and line breaks emit (zero-sized) quads; subclasses that count quads by visible glyphs turn it off.</summary>
    protected virtual bool whitespaceQuads => true;

    public TextGenerator cachedTextGenerator => gen ??= new TextGenerator(textF.Length);
    public TextGenerator cachedTextGeneratorForLayout => layoutGen ??= new TextGenerator();

    /// <summary>
    /// Falls back to a white texture when there is no font or the font has no texture, so the
    /// graphic has something to bind.
    /// </summary>
    public override Texture mainTexture => font?.texture ?? (Texture)Texture2D.whiteTexture;

    /// <summary>Pixels per canvas unit: the canvas scale factor (1 off a canvas).</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c == null ? 1f : c.scaleFactor;
        }
    }

    /// <summary>
    /// Takes extents in canvas units and scales them to pixels: 100 by 50 at a scale factor of 2
    /// becomes 200 by 100. The font size stays unscaled, since the factor is passed along beside
    /// it, so results must be divided by pixelsPerUnit.
    /// </summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        float ppu = pixelsPerUnit;
        return new TextGenerationSettings
        {
            generationExtents = extents * ppu,
            font = font,
            fontSize = fontSizeF,
            color = color,
            lineSpacing = lineSpacingF,
            richText = richF,
            scaleFactor = ppu,
            fontStyle = styleF,
            textAnchor = alignmentF,
            alignByGeometry = alignByGeometryF,
            resizeTextForBestFit = bestFitF,
            resizeTextMinSize = bestMin,
            resizeTextMaxSize = bestMax,
            updateBounds = false,
            verticalOverflow = vOverflow,
            horizontalOverflow = hOverflow,
            pivot = rectTransform.pivot,
            generateOutOfBounds = false,
            skipWhitespaceQuads = !whitespaceQuads,
        };
    }

    /// <summary>
    /// Relies on the anchors being numbered row by row, three to a row from the top left. Value 5
    /// gives column 2 and row 1, hence (1, 0.5); the division by 3 must stay an integer one.
    /// </summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) =>
        new((int)anchor % 3 * 0.5f, 1f - (int)anchor / 3 * 0.5f);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Font rebuilds that happened while this text was disabled were not heard, so the cached
        // glyphs can't be relied on and are generated afresh.
        cachedTextGenerator.Invalidate();
        if (!listening) { Font.textureRebuilt += FontRebuilt; listening = true; }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (listening) { Font.textureRebuilt -= FontRebuilt; listening = false; }
    }

    private void FontRebuilt(Font f)
    {
        // The event is static and reports any font, so others are ignored. The field is compared
        // and not the property, which could load the default font from here.
        if (destroyed || f != fontF) return;
        cachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        // Clearing comes first, so a text without a font ends up with an empty mesh and not its
        // previous glyphs.
        vh.Clear();
        if (font == null) return;
        AddGlyphQuads(vh, textF);
    }

    /// <summary>
    /// Lays <paramref name="shown"/> out with this text's settings (into <see cref="cachedTextGenerator"/>) and
    /// adds one quad per shown unit in canvas units; with <paramref name="snapToPixel"/> the whole block moves
    /// so its first vertex sits on a pixel. Widgets that show a rewritten text build their mesh through this.
    /// </summary>
    protected void AddGlyphQuads(MeshBuilder vh, string shown, bool snapToPixel = false)
    {
        var g = cachedTextGenerator;
        g.PopulateWithErrors(shown, GetGenerationSettings(rectTransform.rect.size), gameObject);
        float unitsPerPixel = 1f / pixelsPerUnit;
        var verts = g.verts;
        // Rounds down to a multiple of four, so an incomplete last quad is dropped and the loop
        // can't read past the end: 10 vertices give 8.
        int n = verts.Count & ~3;
        Vector3 snap = Vector3.zero;
        if (snapToPixel && n > 0)
        {
            var first = verts[0].position * unitsPerPixel;
            var adj = PixelAdjustPoint(new Vector2(first.x, first.y));
            // The shift is taken from the first vertex and added to them all, which keeps the
            // spacing between glyphs. If 10.3 is adjusted to 10.5, the whole block moves by 0.2.
            if (adj.x != first.x || adj.y != first.y) snap = new Vector3(adj.x - first.x, adj.y - first.y, 0);
        }
        // One array is refilled for each quad, so its contents are valid only during the
        // AddUIVertexQuad call.
        var quad = new UIVertex[4];
        for (int i = 0; i < n; i += 4)
        {
            for (int j = 0; j < 4; j++)
            {
                var v = verts[i + j];
                v.position = v.position * unitsPerPixel + snap;
                quad[j] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>
    /// Nothing is prepared in advance; the preferred sizes are measured when their getters are
    /// read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float preferredWidth
    {
        get
        {
            var f = font;
            if (f == null) return 0;
            // Zero extents ask for the width without fitting it to the current rect. The answer is
            // in pixels, so 150 at a scale factor of 2 is reported as 75 units.
            var s = GetGenerationSettings(Vector2.zero);
            return cachedTextGeneratorForLayout.GetPreferredWidth(textF, s) / pixelsPerUnit;
        }
    }
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight
    {
        get
        {
            var f = font;
            if (f == null) return 0;
            // Height depends on where lines wrap, so the rect's present width is passed in. The
            // width therefore has to be settled before this is read.
            var s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f));
            return cachedTextGeneratorForLayout.GetPreferredHeight(textF, s) / pixelsPerUnit;
        }
    }
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // The copy builds its own generators, so it doesn't share cached glyphs with the source.
        // Its flag is reset because only the source is subscribed; left true, it would make
        // OnEnable skip the subscription.
        gen = null; layoutGen = null;
        listening = false;
    }

    protected internal override void OnDestroy()
    {
        // The static event would otherwise keep a reference to the destroyed text and go on
        // calling it.
        if (listening) { Font.textureRebuilt -= FontRebuilt; listening = false; }
        base.OnDestroy();
    }
}
