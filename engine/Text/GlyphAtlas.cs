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
    public const int Padding = 1;

    public Texture2D texture { get; private set; }
    public int maxSize { get; }
    public int generation { get; private set; }
    public int glyphCount => glyphs.Count;

    /// <summary>Raised after the atlas grew or was cleared (texture coordinates changed).</summary>
    public event Action? Rebuilt;

    public GlyphAtlas(int initialSize = 256, int maxSize = 4096)
    {
        this.maxSize = maxSize;
        texture = new Texture2D(initialSize, initialSize) { name = "Font Atlas", filterMode = FilterMode.Bilinear };
        Reset(initialSize);
    }

    private void Reset(int size)
    {
        if (texture.width != size) texture.Resize(size, size);
        var px = texture.RawPixels;
        Array.Fill(px, new Color32(255, 255, 255, 0));
        // Keep the origin block clear: quads with zero texture coordinates (placeholders, spaces) draw nothing.
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) px[y * size + x] = new Color32(255, 255, 255, 0);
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
            Reset(texture.width);
            generation++;
            Rebuilt?.Invoke();
            if (!Allocate(bw, h, out ax, out ay)) return g with { width = 0, height = 0, maxX = g.minX, maxY = g.minY };
        }
        int need = bw * h;
        if (scratch.Length < need) scratch = new byte[Math.Max(need, scratch.Length * 2)];
        fixed (byte* s = scratch)
        {
            new Span<byte>(s, need).Clear();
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
            // The bitmap's rows run top-down; the texture's bottom-up.
            for (int row = 0; row < h; row++)
            {
                int dst = (ay + h - 1 - row) * tw + ax;
                byte* src = s + row * bw;
                for (int x = 0; x < bw; x++) px[dst + x].a = src[x];
            }
        }
        texture.Touch();
        g.x = ax; g.y = ay; g.width = bw; g.height = h;
        return g;
    }

    private bool Allocate(int w, int h, out int x, out int y)
    {
        int pw = w + Padding, ph = h + Padding;
        while (true)
        {
            int size = texture.width;
            Shelf? best = null;
            foreach (var s in shelves)
                if (s.height >= ph && s.x + pw <= size && (best == null || s.height < best.height)) best = s;
            if (best != null && best.height <= ph + ph / 3 + 2)
            {
                x = best.x; y = best.y; best.x += pw; return true;
            }
            if (shelfTop + ph <= size && pw + 2 <= size)
            {
                var s = new Shelf { y = shelfTop, height = ph, x = 2 };
                shelves.Add(s);
                shelfTop += ph;
                x = s.x; y = s.y; s.x += pw; return true;
            }
            if (best != null) { x = best.x; y = best.y; best.x += pw; return true; }
            if (size >= maxSize) { x = y = 0; return false; }
            Grow();
        }
    }

    private void Grow()
    {
        int old = texture.width, size = old * 2;
        texture.Resize(size, size);
        var px = texture.RawPixels;
        // Resize leaves new pixels zeroed (black, transparent); make them white-transparent like the rest.
        var blank = new Color32(255, 255, 255, 0);
        for (int y = 0; y < size; y++)
        {
            int start = y < old ? old : 0;
            for (int x = start; x < size; x++) px[y * size + x] = blank;
        }
        texture.Touch();
        generation++;
        Rebuilt?.Invoke();
    }

    public Vector2 UV(int x, int y) => new((float)x / texture.width, (float)y / texture.height);
}
