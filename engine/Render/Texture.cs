using StbImageSharp;

namespace Engine.Render;

[ScriptExport]
public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
[ScriptExport]
public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

/// <summary>
/// A picture the renderer can sample. Pixels live on the CPU side (rows from the bottom up, like screen
/// coordinates); the backend uploads them when <see cref="version"/> changed since its last upload.
/// </summary>
[ScriptExport]
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped on every change of the pixels; the backend re-uploads when it differs from its copy.</summary>
    public int version { get; protected set; }

    /// <summary>Backend-owned GPU object (set and read only by the render device).</summary>
    [ScriptHidden] public object? nativeHandle { get; set; }
    [ScriptHidden] public int nativeVersion { get; set; } = -1;

    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    /// <summary>The pixels as RGBA bytes, bottom row first (null for textures the GPU owns).</summary>
    [ScriptHidden] public abstract Color32[]? GetPixelData();

    /// <summary>Called by the device when it frees the texture's GPU copy.</summary>
    public static event Action<Texture>? Released;

    internal void RaiseReleased() => Released?.Invoke(this);
}

/// <summary>A texture with CPU-side pixels: made from PNG bytes, from a pixel array, or blank.</summary>
[ScriptExport]
public sealed class Texture2D : Texture
{
    private int w, h;
    private Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        w = width; h = height;
        pixels = new Color32[width * height];
        name = "";
    }

    /// <summary>A texture over the given pixels (bottom row first); the array is copied.</summary>
    public Texture2D(int width, int height, Color32[] bottomUpPixels) : this(width, height)
    {
        if (bottomUpPixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {bottomUpPixels.Length}");
        Array.Copy(bottomUpPixels, pixels, pixels.Length);
    }

    public override int width => w;
    public override int height => h;

    /// <summary>Decodes a PNG (or JPEG/BMP/TGA) file's bytes. Throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static Texture2D FromImageBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        // The header is judged before the decoder allocates by it.
        ImageHeader.Check(data);
        ImageResult img;
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException("not a decodable image: " + e.Message, e); }
        var t = new Texture2D(img.Width, img.Height) { name = name };
        var src = img.Data;
        for (int y = 0; y < img.Height; y++)
        {
            int srcRow = (img.Height - 1 - y) * img.Width * 4;
            int dstRow = y * img.Width;
            for (int x = 0; x < img.Width; x++)
            {
                int s = srcRow + x * 4;
                t.pixels[dstRow + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        t.version++;
        return t;
    }

    /// <summary>Same as <see cref="FromImageBytes"/>; kept for loaders that only deal in PNGs.</summary>
    public static Texture2D FromPng(byte[] png, string name = "") => FromImageBytes(png, name);

    /// <summary>A texture from rows given top row first (the order image files and most tools use).</summary>
    public static Texture2D FromTopDownPixels(int width, int height, Color32[] topDown, string name = "")
    {
        var t = new Texture2D(width, height) { name = name };
        if (topDown.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {topDown.Length}");
        for (int y = 0; y < height; y++) Array.Copy(topDown, (height - 1 - y) * width, t.pixels, y * width, width);
        t.version++;
        return t;
    }

    public static Texture2D whiteTexture { get; } = MakeSolid(Color.white, "white");

    private static Texture2D MakeSolid(Color c, string n)
    {
        var t = new Texture2D(4, 4) { name = n };
        Array.Fill(t.pixels, (Color32)c);
        return t;
    }

    public override Color32[] GetPixelData() => pixels;
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] data)
    {
        if (data.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels");
        Array.Copy(data, pixels, data.Length);
    }

    /// <summary>Pixel at (x, y) counted from the bottom-left; out-of-range coordinates clamp.</summary>
    public Color32 GetPixel32(int x, int y) => pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y);
    public void SetPixel(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < w && y < h) pixels[y * w + x] = c; }

    /// <summary>Bilinear sample at normalised coordinates (used by alpha hit tests and tests).</summary>
    public Color GetPixelBilinear(float u, float v) => GetPixel(Mathf.FloorToInt(u * w), Mathf.FloorToInt(v * h));

    /// <summary>Marks the pixels as changed so the next draw uploads them.</summary>
    public void Apply() => version++;

    /// <summary>Changes the size, keeping the pixels of the overlapping bottom-left region.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        var np = new Color32[newWidth * newHeight];
        int cw = Math.Min(w, newWidth), ch = Math.Min(h, newHeight);
        for (int y = 0; y < ch; y++) Array.Copy(pixels, y * w, np, y * newWidth, cw);
        pixels = np; w = newWidth; h = newHeight;
        version++;
    }

    /// <summary>
    /// Resizes without clearing the new area (its pixels are undefined until written); for owners that
    /// track which pixels they use, like the glyph atlas, where clearing megabytes on every growth shows.
    /// </summary>
    internal void ResizeUncleared(int newWidth, int newHeight)
    {
        var np = GC.AllocateUninitializedArray<Color32>(newWidth * newHeight);
        int cw = Math.Min(w, newWidth), ch = Math.Min(h, newHeight);
        for (int y = 0; y < ch; y++) Array.Copy(pixels, y * w, np, y * newWidth, cw);
        pixels = np; w = newWidth; h = newHeight;
        version++;
    }

    /// <summary>Direct access for writers that fill large regions (the glyph atlas).</summary>
    internal Color32[] RawPixels => pixels;
    internal void Touch() => version++;
}
