using Engine.Render;

namespace Engine.Text;

/// <summary>Where one rasterised glyph sits in the atlas and how it is placed on the baseline (pixels, y up).</summary>
public struct AtlasGlyph
{
    public int x, y, width, height;   // in atlas pixels (y counted from the bottom row)
    public int minX, minY, maxX, maxY; // box relative to the pen on the baseline
    public float advance;
}

/// <summary>
/// A dynamic glyph atlas: glyphs are rasterised on first use straight into a texture (white with the glyph
/// as alpha), packed in shelves. When full it doubles in size (pixels stay where they are); at the largest
/// size it starts over and repacks only what is asked for afterwards. Every change of size or layout bumps
/// <see cref="generation"/> so cached text meshes know their texture coordinates went stale.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    private readonly struct Key : IEquatable<Key>
    {
        public readonly int face, glyph, size; public readonly bool bold;
        public Key(int face, int glyph, int size, bool bold) { this.face = face; this.glyph = glyph; this.size = size; this.bold = bold; }
        public bool Equals(Key o) => face == o.face && glyph == o.glyph && size == o.size && bold == o.bold;
        public override bool Equals(object? o) => o is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(face, glyph, size, bold);
    }

    private sealed class Shelf { public int y, height, x; }

    private readonly Dictionary<Key, AtlasGlyph> glyphs = new();
    private readonly List<Shelf> shelves = new();
    private int shelfTop;
    private byte[] scratch = new byte[64 * 64];
    public const int Padding = 2;

    public Texture2D texture { get; private set; }
    public int maxSize { get; }
    public int generation { get; private set; }
    public int glyphCount => glyphs.Count;

    /// <summary>Raised after the atlas grew or was cleared (texture coordinates changed).</summary>
    public event Action? Rebuilt;

    public GlyphAtlas(int initialSize = 1024, int maxSize = 4096)
    {
        this.maxSize = maxSize;
        texture = new Texture2D(initialSize, initialSize) { name = "Font Atlas", filterMode = FilterMode.Bilinear };
        Reset();
    }

    /// <summary>
    /// Empties the atlas. Pixels start fully clear; each glyph writes its box and a one-pixel clear white
    /// border, so filtering at glyph edges never blends in black. The origin block stays clear: quads with
    /// zero texture coordinates (placeholders, spaces) draw nothing.
    /// </summary>
    private void Reset()
    {
        Array.Clear(texture.RawPixels);
        shelves.Clear();
        shelfTop = 4;
        glyphs.Clear();
        texture.Touch();
    }

    public bool TryGet(FontFace face, int glyph, int size, bool bold, out AtlasGlyph g) => glyphs.TryGetValue(new Key(face.id, glyph, size, bold), out g);

    /// <summary>The glyph, rasterised now when not yet in the atlas.</summary>
    public AtlasGlyph Get(FontFace face, int glyph, int size, bool bold)
    {
        var key = new Key(face.id, glyph, size, bold);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterize(face, glyph, size, bold);
        glyphs[key] = g;
        return g;
    }

    private AtlasGlyph Rasterize(FontFace face, int glyph, int size, bool bold)
    {
        float scale = face.ScaleForSize(size);
        face.HMetrics(glyph, out int adv, out _);
        face.BitmapBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        int embolden = bold ? Math.Max(1, (int)MathF.Round(size / 18f)) : 0;
        var g = new AtlasGlyph
        {
            advance = adv * scale + embolden,
            minX = x0, maxX = x1 + embolden, minY = -y1, maxY = -y0,
        };
        if (w == 0 || h == 0) { g.minX = g.maxX = g.minY = g.maxY = 0; return g; }
        int bw = w + embolden;
        if (!Allocate(bw, h, out int ax, out int ay))
        {
            // Full at the largest size: start over; callers re-request what they show.
            Reset();
            generation++;
            Rebuilt?.Invoke();
            if (!Allocate(bw, h, out ax, out ay)) return g with { width = 0, height = 0, maxX = g.minX, maxY = g.minY };
        }
        int need = bw * h;
        if (scratch.Length < need) scratch = new byte[Math.Max(need, scratch.Length * 2)];
        fixed (byte* s = scratch)
        {
            // The rasteriser writes every pixel of its box; only the widened columns of bold glyphs need clearing.
            if (embolden > 0) new Span<byte>(s, need).Clear();
            face.Rasterize(glyph, scale, s, w, h, bw);
            if (embolden > 0)
            {
                for (int row = 0; row < h; row++)
                {
                    byte* r = s + row * bw;
                    for (int x = bw - 1; x >= 0; x--)
                    {
                        int m = r[x];
                        for (int k = 1; k <= embolden && x - k >= 0; k++) m = Math.Max(m, r[x - k]);
                        r[x] = (byte)m;
                    }
                }
            }
            var px = texture.RawPixels;
            int tw = texture.width;
            var clearWhite = new Color32(255, 255, 255, 0);
            fixed (Color32* dstBase = px)
            {
                // The bitmap's rows run top-down; the texture's bottom-up. The box has a clear border of one pixel.
                for (int x = -1; x <= bw; x++) { dstBase[(ay - 1) * tw + ax + x] = clearWhite; dstBase[(ay + h) * tw + ax + x] = clearWhite; }
                for (int row = 0; row < h; row++)
                {
                    Color32* d = dstBase + (ay + h - 1 - row) * tw + ax;
                    byte* src = s + row * bw;
                    d[-1] = clearWhite;
                    d[bw] = clearWhite;
                    uint* du = (uint*)d;
                    for (int x = 0; x < bw; x++) du[x] = 0x00FFFFFFu | ((uint)src[x] << 24);
                }
            }
        }
        texture.Touch();
        g.x = ax; g.y = ay; g.width = bw; g.height = h;
        return g;
    }

    /// <summary>Finds room for a box; the returned corner leaves one pixel of border on every side.</summary>
    private bool Allocate(int w, int h, out int x, out int y)
    {
        int pw = w + Padding, ph = h + Padding;
        while (true)
        {
            int tw = texture.width, th = texture.height;
            Shelf? best = null;
            foreach (var s in shelves)
                if (s.height >= ph && s.x + pw <= tw && (best == null || s.height < best.height)) best = s;
            if (best != null && best.height <= ph + ph / 3 + 2)
            {
                x = best.x + 1; y = best.y + 1; best.x += pw; return true;
            }
            if (shelfTop + ph <= th && pw + 2 <= tw)
            {
                var s = new Shelf { y = shelfTop, height = ph, x = 2 };
                shelves.Add(s);
                shelfTop += ph;
                x = s.x + 1; y = s.y + 1; s.x += pw; return true;
            }
            if (best != null) { x = best.x + 1; y = best.y + 1; best.x += pw; return true; }
            if (tw >= maxSize && th >= maxSize) { x = y = 0; return false; }
            Grow();
        }
    }

    /// <summary>Doubles the shorter side (the height first); pixels keep their places, texture coordinates change.</summary>
    private void Grow()
    {
        int tw = texture.width, th = texture.height;
        // Glyph boxes carry their own clear borders, so the new area needs no clearing.
        if (th <= tw && th < maxSize) texture.ResizeUncleared(tw, th * 2);
        else texture.ResizeUncleared(Math.Min(maxSize, tw * 2), th);
        generation++;
        Rebuilt?.Invoke();
    }

    public Vector2 UV(int x, int y) => new((float)x / texture.width, (float)y / texture.height);
}
