using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Text;

/// <summary>One face of a TrueType file (TTF, or one face of a TTC collection), with its bytes held in unmanaged memory for the rasteriser.</summary>
public sealed unsafe class FontFace : IDisposable
{
    private byte* data;
    private readonly int length;
    internal readonly stbtt_fontinfo info = new();
    /// <summary>The rasteriser's view of the face (for tools that call it directly).</summary>
    public stbtt_fontinfo Info => info;
    private readonly Dictionary<int, int> glyphIndex = new();
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }
    public string Path { get; }
    public int FaceIndex { get; }
    internal readonly int id;
    private static int nextId;

    public FontFace(byte[] bytes, int faceIndex = 0, string path = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        length = bytes.Length;
        data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        Marshal.Copy(bytes, 0, (IntPtr)data, length);
        int offset = stbtt_GetFontOffsetForIndex(data, faceIndex);
        if (offset < 0 || stbtt_InitFont(info, data, offset) == 0)
        {
            NativeMemory.Free(data); data = null;
            throw new InvalidDataException($"not a TrueType font (face {faceIndex}) {path}");
        }
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        Ascent = a; Descent = d; LineGap = g;
        UnitsPerEm = (int)Math.Round(1f / stbtt_ScaleForMappingEmToPixels(info, 1f));
        Path = path;
        FaceIndex = faceIndex;
        id = Interlocked.Increment(ref nextId);
    }

    public static FontFace FromFile(string path, int faceIndex = 0) => new(File.ReadAllBytes(path), faceIndex, path);

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixels"/>.</summary>
    public float ScaleForSize(float pixels) => stbtt_ScaleForMappingEmToPixels(info, pixels);

    public int GlyphIndex(int codepoint)
    {
        if (glyphIndex.TryGetValue(codepoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(info, codepoint);
        glyphIndex[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public void HMetrics(int glyph, out int advance, out int lsb)
    {
        int a, l;
        stbtt_GetGlyphHMetrics(info, glyph, &a, &l);
        advance = a; lsb = l;
    }

    public void BitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterises a glyph into <paramref name="output"/> (rows top-down with the given stride).</summary>
    public void Rasterize(int glyph, float scale, byte* output, int w, int h, int stride) =>
        stbtt_MakeGlyphBitmap(info, output, w, h, stride, scale, scale, glyph);

    public void Dispose()
    {
        if (data != null) { NativeMemory.Free(data); data = null; }
    }
}
