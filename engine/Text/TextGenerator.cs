/*
 * Turns a string with optional rich-text tags into textured quads, line records and character
 * records. Populate is the way in: unless its cached result still holds, it calls Generate, which
 * settles the font size, by repeated measuring layouts for best fit, and then has Layout do the
 * emitting run. Layout calls Parse to flatten the tags into one Unit per UTF-16 unit, measures the
 * units through the font's glyph atlas, splits them into line ranges and places them. The unit
 * buffer, line ranges and preferred sizes are instance scratch that each Layout run overwrites, so
 * one generator must not be used from two threads at once.
 */
using System.Globalization;
using Engine.UI;

namespace Engine.Text;

/// <summary>Everything that shapes a text's layout.</summary>
[ScriptExport]
public struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>Size of the box in pixels (rect size × scale factor).</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;
    public bool generateOutOfBounds;
    /// <summary>When set, spaces and line breaks emit no quads (by default every shown unit has one, zero-sized for white space).</summary>
    public bool skipWhitespaceQuads;

    /// <summary>
    /// Populate keeps its old result when this is true, so a setting that Parse, Generate or Layout
    /// reads must be compared here, or changing it would leave the old layout on screen. The font
    /// is compared by reference.
    /// </summary>
    public readonly bool SameAs(in TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing && richText == o.richText
        && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor && resizeTextForBestFit == o.resizeTextForBestFit
        && resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize && verticalOverflow == o.verticalOverflow
        && horizontalOverflow == o.horizontalOverflow && generationExtents == o.generationExtents && pivot == o.pivot
        && skipWhitespaceQuads == o.skipWhitespaceQuads && alignByGeometry == o.alignByGeometry;
}

/// <summary>A laid-out line: index of its first character, its height and the y of its top (pixels).</summary>
[ScriptExport]
public struct UILineInfo
{
    /// <summary>
    /// Index into the characters list, which has the tags removed; characterSourceIndices maps it
    /// back to the source string.
    /// </summary>
    public int startCharIdx;
    public int height;
    public float topY;
    /// <summary>
    /// The extra gap that line spacing adds below the line: a 20 pixel line at spacing 1.5 has 10,
    /// and spacing below 1 makes it negative.
    /// </summary>
    public float leading;
}

/// <summary>A laid-out character: the top-left of its cell on the line and its advance (pixels).</summary>
[ScriptExport]
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>
/// Lays out text: rich tags (colour, size, bold, italic, quad placeholders), wrapping with Latin and CJK
/// line-break rules, nine-way alignment, overflow. Emits one quad per shown UTF-16 unit (corners top-left,
/// top-right, bottom-right, bottom-left) in pixels relative to the box's pivot; keeps the last result
/// until the text, the settings or the font atlas change.
/// </summary>
[ScriptExport]
public sealed class TextGenerator
{
    /// <summary>
    /// One UTF-16 unit left after the tags are removed, with the style in force there. The size and
    /// quadSize fields are before the scale factor; advance is in final pixels and is filled in by
    /// Layout. Of a surrogate pair, the first unit carries the full code point and the advance, and
    /// the second is marked lowSurrogate and takes no room.
    /// </summary>
    private struct Unit
    {
        public char ch;
        public int src;
        public int size;
        public Color32 color;
        public bool bold, italic, quad, lowSurrogate;
        public int codepoint;
        public float quadSize, quadWidth;
        public float advance;
    }

    private readonly List<UIVertex> vertsF = new();
    private readonly List<UILineInfo> linesF = new();
    private readonly List<UICharInfo> charsF = new();
    private readonly List<int> sourceIndex = new();
    /// <summary>
    /// Reused between runs and only ever enlarged; just the first unitCount entries belong to the
    /// current text, the rest are leftovers.
    /// </summary>
    private Unit[] units = new Unit[64];
    private int unitCount;
    /// <summary>
    /// Half-open ranges of unit indices. A line break belongs to the line it ends.
    /// </summary>
    private readonly List<(int start, int end)> lineRanges = new();
    private string? lastText;
    private TextGenerationSettings lastSettings;
    private int lastGeneration = -1;
    private bool hasResult;

    public TextGenerator() { }
    public TextGenerator(int initialCapacity) { vertsF.Capacity = initialCapacity * 4; }

    public IList<UIVertex> verts => vertsF;
    public IList<UILineInfo> lines => linesF;
    public IList<UICharInfo> characters => charsF;
    public int vertexCount => vertsF.Count;
    public int characterCount => charsF.Count;
    /// <summary>Characters that got a quad (the characters list also holds the end-of-text cursor).</summary>
    public int characterCountVisible => Math.Max(0, charsF.Count - 1);
    public int lineCount => linesF.Count;
    public Rect rectExtents { get; private set; }
    public int fontSizeUsedForBestFit { get; private set; }
    /// <summary>Index in the source string of each shown character (tags removed).</summary>
    public IReadOnlyList<int> characterSourceIndices => sourceIndex;

    /// <summary>
    /// The copies stay as they are, while verts, lines and characters expose the generator's own
    /// lists, which the next emitting layout clears and refills.
    /// </summary>
    public UIVertex[] GetVerticesArray() => vertsF.ToArray();
    public UILineInfo[] GetLinesArray() => linesF.ToArray();
    public UICharInfo[] GetCharactersArray() => charsF.ToArray();
    public void GetVertices(List<UIVertex> v) { v.Clear(); v.AddRange(vertsF); }
    public void GetLines(List<UILineInfo> l) { l.Clear(); l.AddRange(linesF); }
    public void GetCharacters(List<UICharInfo> c) { c.Clear(); c.AddRange(charsF); }

    /// <summary>
    /// Drops only the cache flag; the old lists stay readable until the next Populate. It is needed
    /// after a change that the cache check cannot see, such as fallback fonts added to the same
    /// font object.
    /// </summary>
    public void Invalidate() => hasResult = false;

    public bool PopulateWithErrors(string str, TextGenerationSettings settings, object? context) => Populate(str, settings);

    /// <summary>Lays the text out (or keeps the cached result when nothing changed). False when the settings have no font.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        var font = settings.font;
        if (font == null) { Clear(); return false; }
        // The atlas generation is part of the cache check because the texture coordinates in the
        // vertices are fractions of the atlas size and go stale when it grows or is repacked.
        if (hasResult && lastText == str && settings.SameAs(lastSettings) && lastGeneration == font.Atlas.generation) return true;
        int gen;
        int guard = 0;
        // Laying out may rasterise new glyphs, and that can grow or clear the atlas after some
        // quads already took their coordinates. A changed generation therefore means another run,
        // which normally finds its glyphs in place. The guard allows three runs in all, so a text
        // that keeps overflowing the atlas cannot loop forever.
        do
        {
            gen = font.Atlas.generation;
            Generate(str, settings);
        } while (gen != font.Atlas.generation && guard++ < 2);
        lastText = str;
        lastSettings = settings;
        lastGeneration = font.Atlas.generation;
        hasResult = true;
        return true;
    }

    private void Clear()
    {
        vertsF.Clear(); linesF.Clear(); charsF.Clear(); sourceIndex.Clear();
        rectExtents = default;
        hasResult = false;
    }

    /// <summary>
    /// Measures the text unwrapped, in scaled pixels. The settings are a by-value copy and the work
    /// is done by a fresh generator, so neither the caller's settings nor this instance's cached
    /// result changes. Without a font the answer is 0.
    /// </summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        settings.generationExtents = Vector2.zero;
        var g = new TextGenerator();
        g.Populate(str, settings);
        return g.preferredWidthPx;
    }

    /// <summary>
    /// Unlike the width, this keeps the horizontal mode and the box, so generationExtents.x must be
    /// set when wrapping is wanted; a width of 0 or less means no wrapping.
    /// </summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        var g = new TextGenerator();
        g.Populate(str, settings);
        return g.preferredHeightPx;
    }

    /// <summary>
    /// Set by each Layout run, measuring runs included. They cover the lines that truncation would
    /// later hide, and the width leaves out trailing spaces.
    /// </summary>
    private float preferredWidthPx, preferredHeightPx;

    // ---- rich text ---------------------------------------------------------------------------

    private enum TagKind { Bold, Italic, Color, Size, Material }

    /// <summary>
    /// Fills the unit buffer from the source string. It runs again for each size that best fit
    /// tries, since units outside size tags take baseSize while a size tag gives an absolute size.
    /// </summary>
    private void Parse(string s, in TextGenerationSettings st, int baseSize)
    {
        unitCount = 0;
        // Each entry keeps the size and colour from before its tag, so closing the tag can put
        // them back.
        var stack = new List<(TagKind kind, int size, Color32 color)>();
        int size = baseSize;
        Color32 color = st.color;
        bool bold = st.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = st.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int boldDepth = 0, italicDepth = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (st.richText && c == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    // Text between angle brackets that is no known tag falls through and is shown
                    // as written: in "a < b > c" the part " b " is refused, so the '<' becomes an
                    // ordinary unit.
                    var tag = s.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, stack, ref size, ref color, ref boldDepth, ref italicDepth, out var quad))
                    {
                        if (quad.HasValue)
                        {
                            var (qs, qw) = quad.Value;
                            // A placeholder stands for the whole tag as a single unit, whose
                            // source index is that of the '<'.
                            Add(new Unit { ch = '\uFFFC', src = i, size = size, color = color, quad = true, quadSize = qs, quadWidth = qw });
                        }
                        // Jumps to the '>'; the loop's own increment then steps past it.
                        i = close;
                        continue;
                    }
                }
            }
            // Bold and italic are counted as depths on top of the base style, so nested tags need
            // as many closings, and a closing tag cannot switch off a style set by the settings.
            var u = new Unit { ch = c, src = i, size = size, color = color, bold = bold || boldDepth > 0, italic = italic || italicDepth > 0, codepoint = c };
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                u.codepoint = char.ConvertToUtf32(c, s[i + 1]);
                Add(u);
                Add(new Unit { ch = s[i + 1], src = i + 1, size = size, color = color, lowSurrogate = true });
                i++;
                continue;
            }
            Add(u);
        }
    }

    private void Add(Unit u)
    {
        if (unitCount == units.Length) Array.Resize(ref units, units.Length * 2);
        units[unitCount++] = u;
    }

    /// <summary>
    /// Applies one tag to the running state. When it returns false nothing has been changed, which
    /// Parse relies on to show the tag as plain text.
    /// </summary>
    private static bool TryTag(string tag, List<(TagKind kind, int size, Color32 color)> stack, ref int size, ref Color32 color,
        ref int boldDepth, ref int italicDepth, out (float, float)? quad)
    {
        quad = null;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            TagKind? kind = tag switch { "/b" => TagKind.Bold, "/i" => TagKind.Italic, "/color" => TagKind.Color, "/size" => TagKind.Size, "/material" => TagKind.Material, _ => null };
            if (kind == null) return false;
            // Takes the latest open tag of the same kind rather than the top of the stack, so
            // crossed tags such as <b><i></b></i> close properly. A closing tag with no partner is
            // refused and shown.
            int at = stack.FindLastIndex(e => e.kind == kind);
            if (at < 0) return false;
            var e = stack[at];
            stack.RemoveAt(at);
            switch (kind)
            {
                case TagKind.Bold: boldDepth--; break;
                case TagKind.Italic: italicDepth--; break;
                case TagKind.Color: color = e.color; break;
                case TagKind.Size: size = e.size; break;
            }
            return true;
        }
        if (tag == "b") { stack.Add((TagKind.Bold, size, color)); boldDepth++; return true; }
        if (tag == "i") { stack.Add((TagKind.Italic, size, color)); italicDepth++; return true; }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            stack.Add((TagKind.Color, size, color));
            color = c;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
            stack.Add((TagKind.Size, size, color));
            // Rounded to a whole size and limited, so 900 becomes 512 and 0 becomes 1.
            size = Math.Clamp((int)MathF.Round(f), 1, MaxTagSize);
            return true;
        }
        if (tag.StartsWith("material=", StringComparison.Ordinal)) { stack.Add((TagKind.Material, size, color)); return true; }
        if (tag.StartsWith("quad", StringComparison.Ordinal) && tag.EndsWith('/') && (tag.Length == 5 || char.IsWhiteSpace(tag[4])))
        {
            // Defaults are the current text size and a width of 1. Width is a multiple of the
            // size, so size=20 width=1.5 reserves 30 pixels at scale 1. Attributes that are
            // unknown or do not parse are skipped without refusing the tag.
            float qs = size, qw = 1f;
            foreach (var part in tag[4..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) continue;
                var key = part[..eq];
                var val = Unquote(part[(eq + 1)..]).TrimEnd('%');
                if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
                if (key == "size") qs = Math.Clamp(v, 0f, MaxTagSize);
                else if (key == "width") qw = Math.Clamp(v, 0f, 100f);
            }
            quad = (qs, qw);
            return true;
        }
        return false;
    }

    /// <summary>Largest size a size tag may ask for (bigger values are clamped).</summary>
    public const int MaxTagSize = 512;

    /// <summary>
    /// Removes quotes only when the same mark stands at both ends; a lone quote stays and makes the
    /// value fail to parse.
    /// </summary>
    private static string Unquote(string v) => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static readonly Dictionary<string, Color32> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["green"] = new(0, 128, 0, 255), ["blue"] = new(0, 0, 255, 255), ["white"] = new(255, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255), ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255),
        ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255), ["brown"] = new(165, 42, 42, 255), ["lime"] = new(0, 255, 0, 255),
        ["navy"] = new(0, 0, 128, 255), ["olive"] = new(128, 128, 0, 255), ["maroon"] = new(128, 0, 0, 255), ["teal"] = new(0, 128, 128, 255),
        ["silver"] = new(192, 192, 192, 255), ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["transparent"] = new(0, 0, 0, 0),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string v, out Color32 c)
    {
        c = default;
        if (v.Length == 0) return false;
        if (v[0] != '#') return named.TryGetValue(v, out c);
        var h = v[1..];
        // Short forms double each digit: "#f80" becomes ff8800, which gives 255, 136, 0.
        if (h.Length is 3 or 4) h = string.Concat(h.Select(ch => new string(ch, 2)));
        if (h.Length is not (6 or 8)) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
        // Six digits carry no alpha, so they move up one byte and get a fully opaque one; both
        // forms then unpack the same way.
        if (h.Length == 6) n = (n << 8) | 0xFF;
        c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
        return true;
    }

    // ---- line breaking -----------------------------------------------------------------------

    private const string NoBreakBefore = "!),.:;?]}¢°·’\"†‡›℃∶、。〃〆〕〗〞﹚﹜！＂％＇），．：；？！］｝～》」』】〉…‥—–ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〻％‰”";
    /// <summary>
    /// Characters that may not end a line, such as opening brackets and currency signs;
    /// NoBreakBefore lists those that may not begin one. CanBreakBetween consults both before its
    /// CJK rule, so they hold between ideographs too.
    /// </summary>
    private const string NoBreakAfter = "([{£¥‘“‵〈《「『【〔〖〝﹙﹛＄（．［｛￡￥$";

    /// <summary>
    /// White space that may hang over the right edge: it does not trigger a wrap and is not counted
    /// in a line's width when it trails. U+3000 is the full-width space.
    /// </summary>
    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    /// <summary>
    /// Sees single UTF-16 units only, so characters outside the basic plane are not covered;
    /// CanBreakBetween treats surrogates separately.
    /// </summary>
    public static bool IsCjk(char c) =>
        c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFE30 && c <= 0xFE4F
        || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x303F;

    /// <summary>
    /// Tells whether a line may end after unit i. The order of the tests matters: a pair is never
    /// split, spaces stay with the line before them, and a space allows a break even in front of
    /// closing punctuation. Then the forbidden characters are ruled out, and only after that may
    /// placeholders, CJK and hyphens allow one. So "中文" can break in the middle, "中。" cannot, and
    /// "well-known" can after the hyphen.
    /// </summary>
    private bool CanBreakBetween(int i)
    {
        if (i + 1 >= unitCount) return true;
        ref var a = ref units[i];
        ref var b = ref units[i + 1];
        if (b.lowSurrogate) return false;
        if (b.ch == '\n') return false;
        if (IsSpace(b.ch)) return false;
        if (IsSpace(a.ch)) return true;
        if (NoBreakBefore.IndexOf(b.ch) >= 0) return false;
        if (NoBreakAfter.IndexOf(a.ch) >= 0) return false;
        if (a.quad || b.quad) return true;
        if (IsCjk(a.ch) || IsCjk(b.ch) || char.IsHighSurrogate(a.ch) || a.lowSurrogate) return true;
        if (a.ch == '-' && char.IsLetterOrDigit(b.ch)) return true;
        return false;
    }

    // ---- layout ------------------------------------------------------------------------------

    private void Generate(string str, TextGenerationSettings st)
    {
        var font = st.font!;
        float scale = st.scaleFactor > 0 ? st.scaleFactor : 1f;
        int baseSize = st.fontSize > 0 ? st.fontSize : font.fontSize;
        if (st.resizeTextForBestFit && st.generationExtents.x > 0 && st.generationExtents.y > 0)
        {
            // Binary search for the largest size that fits, which assumes that sizes below a
            // fitting one fit as well. With limits 10 and 40 it tries 25, then 33 if that fits or
            // 17 if not. When nothing fits, the minimum is used.
            int lo = Math.Max(1, st.resizeTextMinSize), hi = Math.Max(lo, st.resizeTextMaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Layout(str, st, mid, scale, emit: false);
                // Besides height, a size is refused if it forces a word to be split, and width is
                // tested only when lines do not wrap. Each trial asks the font for its glyphs, so
                // trial sizes also end up in the atlas.
                bool fits = preferredHeightPx <= st.generationExtents.y + 0.01f
                    && (st.horizontalOverflow == HorizontalWrapMode.Wrap || preferredWidthPx <= st.generationExtents.x + 0.01f)
                    && !wordOverflowed;
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            baseSize = best;
        }
        fontSizeUsedForBestFit = baseSize;
        Layout(str, st, baseSize, scale, emit: true);
    }

    /// <summary>
    /// Set by Layout when a line had to be cut where no break is allowed; Generate reads it
    /// straight after the measuring run.
    /// </summary>
    private bool wordOverflowed;

    /// <summary>
    /// Halves round to the even number: size 10 at scale 1.25 is 12.5 and gives 12, while 14 gives
    /// 17.5 and so 18.
    /// </summary>
    private int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    /// <summary>
    /// Measures and, when emit is true, places the text. A measuring run stops after the preferred
    /// sizes and leaves the output lists alone, but still overwrites the units and line ranges.
    /// </summary>
    private void Layout(string str, TextGenerationSettings st, int baseSize, float scale, bool emit)
    {
        var font = st.font!;
        Parse(str, st, baseSize);
        wordOverflowed = false;
        // Advances.
        for (int i = 0; i < unitCount; i++)
        {
            ref var u = ref units[i];
            int px = PixelSize(u.size, scale);
            if (u.quad) u.advance = u.quadSize * scale * u.quadWidth;
            else if (u.lowSurrogate || u.ch == '\n' || u.ch == '\r') u.advance = 0;
            else if (u.ch == '\t') u.advance = font.GetGlyph(' ', px, FontStyle.Normal, out _).advance * 4;
            else u.advance = font.GetGlyph(u.codepoint, px, Style(u), out _).advance;
        }
        // Lines.
        float maxW = st.horizontalOverflow == HorizontalWrapMode.Wrap ? st.generationExtents.x : 0f;
        // In this loop, lastBreak is the index of the unit that would start the next line at the
        // latest allowed break, or -1 if the line has none.
        lineRanges.Clear();
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < unitCount; i++)
        {
            ref var u = ref units[i];
            if (u.ch == '\n')
            {
                lineRanges.Add((lineStart, i + 1));
                lineStart = i + 1; lastBreak = -1; x = 0;
                continue;
            }
            // Asking for i > lineStart puts at least one unit on each wrapped line, so a box
            // narrower than a glyph still makes progress. The 0.01 absorbs rounding in the summed
            // advances.
            if (maxW > 0 && i > lineStart && x + u.advance > maxW + 0.01f && !IsSpace(u.ch) && !u.lowSurrogate)
            {
                // Goes back to the last allowed break, or cuts right before this unit when there
                // is none, which counts as an overflowing word.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                if (breakAt == i && lastBreak <= lineStart) wordOverflowed = true;
                lineRanges.Add((lineStart, breakAt));
                lineStart = breakAt; lastBreak = -1;
                x = 0;
                // Units between the break and i move to the new line, so their widths are summed
                // again. With "ab cd" at 30 pixels per unit in a box of 130, 'd' would reach 150;
                // the break is at index 3, 'c' brings x back to 30 and 'd' makes it 60.
                for (int k = breakAt; k < i; k++) x += units[k].advance;
            }
            x += u.advance;
            if (CanBreakBetween(i)) lastBreak = i + 1;
        }
        // Runs even when nothing is left, so empty text has one line and text ending in a line
        // break has an empty last one.
        lineRanges.Add((lineStart, unitCount));

        // Line metrics and sizes.
        float spacing = st.lineSpacing;
        int n = lineRanges.Count;
        // Up to 256 lines are measured on the stack; longer texts use arrays, to keep stack use
        // bounded.
        Span<float> lineW = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> lineH = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> lineAsc = n <= 256 ? stackalloc float[n] : new float[n];
        float widest = 0, totalH = 0;
        int basePx = PixelSize(baseSize, scale);
        for (int l = 0; l < n; l++)
        {
            var (s, e) = lineRanges[l];
            int maxPx = 0;
            float w = 0, trimmed = 0;
            for (int k = s; k < e; k++)
            {
                ref var u = ref units[k];
                if (u.ch == '\n') continue;
                int px = u.quad ? Math.Max(1, (int)MathF.Round(u.quadSize * scale)) : PixelSize(u.size, scale);
                if (!u.lowSurrogate) maxPx = Math.Max(maxPx, px);
                w += u.advance;
                // Remembers the width up to the last unit that is not a space, so trailing spaces
                // do not shift centred or right-aligned lines.
                if (!IsSpace(u.ch)) trimmed = w;
            }
            // A line with nothing but a line break, or nothing at all, takes the height of the
            // base size.
            if (maxPx == 0) maxPx = basePx;
            lineW[l] = trimmed;
            lineH[l] = font.LineHeight(maxPx);
            lineAsc[l] = font.Ascent(maxPx);
            widest = Math.Max(widest, trimmed);
            // Spacing applies between lines, not after the last: three lines of 20 at spacing 1.5
            // make 30 + 30 + 20 = 80.
            totalH += l < n - 1 ? lineH[l] * spacing : lineH[l];
        }
        preferredWidthPx = widest;
        preferredHeightPx = totalH;
        if (!emit) return;

        vertsF.Clear(); linesF.Clear(); charsF.Clear(); sourceIndex.Clear();
        var ext = st.generationExtents;
        // The origin is the pivot and y points up: a 200 by 100 box with a centred pivot has left
        // -100 and top 50.
        float left = -st.pivot.x * ext.x, top = (1f - st.pivot.y) * ext.y;
        // The anchor value is read as a 3 by 3 grid, row by row: 5 is column 2 and row 1, giving 1
        // (right) and 0.5 (middle).
        float hAlign = (int)st.textAnchor % 3 * 0.5f, vAlign = (int)st.textAnchor / 3 * 0.5f;
        // Lines that fit when truncating.
        int shown = n;
        if (st.verticalOverflow == VerticalWrapMode.Truncate && ext.y > 0)
        {
            float acc = 0;
            shown = 0;
            for (int l = 0; l < n; l++)
            {
                // A line must fit with its full height, while spacing only counts towards the
                // lines after it. Three lines of 20 at spacing 1 in a box of 50 show two; a box
                // lower than the first line shows none.
                if (acc + lineH[l] > ext.y + 0.01f) break;
                acc += lineH[l] * spacing;
                shown++;
            }
        }
        float shownH = 0;
        for (int l = 0; l < shown; l++) shownH += l < shown - 1 ? lineH[l] * spacing : lineH[l];
        // Top of the first line. Text taller than its box makes the difference negative, so it
        // spills over the bottom, both sides or the top, depending on the anchor.
        float y = MathF.Round(top - (ext.y - shownH) * vAlign);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var q = new UIVertex[4];
        for (int l = 0; l < shown; l++)
        {
            var (s, e) = lineRanges[l];
            // Glyph boxes have whole-pixel edges, so a rounded baseline puts upright glyphs on
            // whole pixel rows.
            float baseline = MathF.Round(y - lineAsc[l]);
            float pen = MathF.Round(left + (ext.x - lineW[l]) * hAlign);
            linesF.Add(new UILineInfo { startCharIdx = charsF.Count, height = (int)MathF.Ceiling(lineH[l]), topY = y, leading = lineH[l] * (spacing - 1f) });
            for (int k = s; k < e; k++)
            {
                ref var u = ref units[k];
                // Each unit on a shown line gets an entry here and in sourceIndex, white space
                // included, so the two lists share their indices.
                charsF.Add(new UICharInfo { cursorPos = new Vector2(pen, y), charWidth = u.advance });
                sourceIndex.Add(u.src);
                bool white = u.ch == '\n' || u.ch == '\r' || IsSpace(u.ch) || u.lowSurrogate;
                // The pen still has to move, or the following words would close up. In this mode a
                // character's quad is no longer found at four times its index.
                if (white && st.skipWhitespaceQuads) { pen += u.advance; continue; }
                float x0, x1, y0, y1;
                Vector2 uvBL = default, uvTR = default;
                if (u.quad)
                {
                    // A placeholder stands on the baseline and keeps zero texture coordinates,
                    // which point at the atlas corner that is left clear, so it reserves room
                    // without drawing.
                    x0 = pen; x1 = pen + u.advance; y0 = baseline; y1 = baseline + u.quadSize * scale;
                }
                else if (white)
                {
                    x0 = x1 = pen; y0 = y1 = baseline;
                }
                else
                {
                    int px = PixelSize(u.size, scale);
                    var g = font.GetGlyph(u.codepoint, px, Style(u), out _);
                    x0 = pen + g.minX; x1 = pen + g.maxX; y0 = baseline + g.minY; y1 = baseline + g.maxY;
                    if (g.width > 0)
                    {
                        // The coordinates depend on the atlas size at this moment; if a later
                        // glyph changes the atlas, Populate repeats the whole layout.
                        uvBL = font.Atlas.UV(g.x, g.y);
                        uvTR = font.Atlas.UV(g.x + g.width, g.y + g.height);
                    }
                    else { x1 = x0; y1 = y0; }
                }
                float shearTop = 0, shearBottom = 0;
                // Italic is made here by slanting the quad around the baseline: a corner 20 above
                // it moves 4 to the right, one 5 below it moves 1 to the left.
                if (u.italic && !u.quad) { shearTop = (y1 - baseline) * 0.2f; shearBottom = (y0 - baseline) * 0.2f; }
                var c = u.color;
                q[0] = V(x0 + shearTop, y1, c, new Vector2(uvBL.x, uvTR.y));
                q[1] = V(x1 + shearTop, y1, c, uvTR);
                q[2] = V(x1 + shearBottom, y0, c, new Vector2(uvTR.x, uvBL.y));
                q[3] = V(x0 + shearBottom, y0, c, uvBL);
                for (int j = 0; j < 4; j++) vertsF.Add(q[j]);
                if (!white)
                {
                    minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1); minY = Math.Min(minY, y0); maxY = Math.Max(maxY, y1);
                }
                pen += u.advance;
            }
            y -= lineH[l] * spacing;
        }
        // The end-of-text cursor.
        if (shown > 0)
        {
            var last = linesF[^1];
            // The cursor follows the last character, or takes the aligned start of an empty line.
            // It is added to the characters only, so that list is one longer than sourceIndex once
            // a line is shown.
            float endX = charsF.Count > last.startCharIdx ? charsF[^1].cursorPos.x + charsF[^1].charWidth : MathF.Round(left + (ext.x - lineW[shown - 1]) * hAlign);
            if (unitCount > 0 && units[unitCount - 1].ch == '\n' && shown == n) endX = MathF.Round(left + ext.x * hAlign);
            charsF.Add(new UICharInfo { cursorPos = new Vector2(endX, last.topY), charWidth = 0 });
        }
        // With no visible unit the limits keep their starting values, minX above maxX, and the
        // extents are an empty rectangle.
        rectExtents = minX <= maxX ? Rect.MinMaxRect(minX, minY, maxX, maxY) : default;
    }

    private static FontStyle Style(in Unit u) => u.bold && u.italic ? FontStyle.BoldAndItalic : u.bold ? FontStyle.Bold : u.italic ? FontStyle.Italic : FontStyle.Normal;

    private static UIVertex V(float x, float y, Color32 c, Vector2 uv) => new()
    {
        position = new Vector3(x, y, 0), color = c, uv0 = uv, normal = Vector3.back, tangent = new Vector4(1, 0, 0, -1),
    };
}
