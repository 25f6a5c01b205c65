namespace Engine.Render;

/// <summary>What a surface shader sees of one pixel of a drawn triangle.</summary>
public struct SurfaceInput
{
    public Vector2 uv;
    public Color vertexColor;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    /// <summary>Depth in [0, 1] (0 at the near plane).</summary>
    public float depth;
    /// <summary>The pixel's centre in the target, 0 to 1 from the bottom-left (the camera's viewport coordinates).</summary>
    public Vector2 screenUV;
    public Renderer? renderer;
    public Camera? camera;
}

/// <summary>What a projector's program sees of one receiver pixel inside the projector's volume.</summary>
public struct ProjectorInput
{
    /// <summary>Projector space: x and y in [0, 1] across the volume (the projected texture's coordinate), z in [0, 1] from its near to its far plane.</summary>
    public Vector3 uvw;
    public Vector3 worldPosition;
    /// <summary>Layer of the receiver drawn at the pixel.</summary>
    public int layer;
    public Projector projector;
    public Camera camera;
}

/// <summary>
/// A shader's code. Shaders are assets looked up by name; the engine runs them on the CPU, so every pass
/// of a full-screen effect and every surface is a C# function over pixels. A program registered under a
/// shader's name is what <see cref="Graphics.Blit(Texture, RenderTexture?, Material, int)"/> and the camera's
/// rasteriser run for materials on that shader; a shader without one draws its main texture tinted by
/// "_Color" and blits as a plain copy.
/// </summary>
public abstract class ShaderProgram
{
    /// <summary>
    /// Runs one pass over every pixel of <paramref name="dest"/>; <paramref name="source"/> is also the
    /// material's "_MainTex" during the pass. Pass -1 means every pass in turn, as one draw.
    /// </summary>
    public virtual void Blit(int pass, Material material, Texture? source, RenderTexture dest) => ShaderPrograms.CopyInto(source, dest);

    /// <summary>The colour (with alpha for blending) of one surface pixel; null discards it.</summary>
    public virtual Color? Shade(Material material, in SurfaceInput s)
    {
        ref readonly var m = ref material.Main;
        var c = m.color * s.vertexColor;
        if (m.texture is { } t) c *= TextureSampler.Sample(t, m.Transform(s.uv));
        return c;
    }

    /// <summary>
    /// The colour of a receiver pixel that lies inside a projector's volume, given what the camera drew
    /// there (<paramref name="current"/>). The default multiplies it by the main texture at the projected
    /// coordinate, tinted by "_Color".
    /// </summary>
    public virtual Color Project(Material material, in ProjectorInput p, Color current)
    {
        var k = material.GetColor("_Color");
        if (material.mainTexture is { } t) k *= TextureSampler.Sample(t, material.TransformUV("_MainTex", new Vector2(p.uvw.x, p.uvw.y)));
        return new Color(current.r * k.r, current.g * k.g, current.b * k.b, current.a);
    }

    /// <summary>Whether the shader declares the property (a material on it has it before any value is set).</summary>
    public virtual bool Declares(string property) => false;

    /// <summary>True when the program blends its surfaces over what is drawn (the transparent queue).</summary>
    public virtual bool Transparent(Material material) => material.renderQueue >= 2500;
}

/// <summary>A program whose passes are per-pixel functions of the texture coordinate.</summary>
public abstract class PixelProgram : ShaderProgram
{
    /// <summary>The colour of pass <paramref name="pass"/> at (u, v) of the destination.</summary>
    protected abstract Color Pass(int pass, Material material, Texture? source, Vector2 uv);

    public override void Blit(int pass, Material material, Texture? source, RenderTexture dest)
    {
        var px = dest.Pixels;
        int w = dest.width, h = dest.height;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            int row = y * w;
            for (int x = 0; x < w; x++) px[row + x] = Pass(pass, material, source, new Vector2((x + 0.5f) / w, v));
        }
        dest.MarkChanged();
    }
}

/// <summary>The programs of the shaders that ship, by shader name.</summary>
public static class ShaderPrograms
{
    private static readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);

    public static void Register(string shaderName, ShaderProgram program) { lock (programs) programs[shaderName] = program; }

    public static ShaderProgram? Get(string shaderName) { lock (programs) return programs.TryGetValue(shaderName, out var p) ? p : null; }

    public static ShaderProgram Default { get; } = new DefaultProgram();

    public static ShaderProgram For(Shader? shader) => shader != null ? Get(shader.name) ?? Default : Default;

    private sealed class DefaultProgram : ShaderProgram { }

    /// <summary>Copies (resampling bilinearly when the sizes differ) a texture into a render texture.</summary>
    public static void CopyInto(Texture? source, RenderTexture dest)
    {
        var px = dest.Pixels;
        int w = dest.width, h = dest.height;
        if (source == null) { Array.Fill(px, Color.clear); dest.MarkChanged(); return; }
        if (source is RenderTexture rs && rs.width == w && rs.height == h)
        {
            if (!ReferenceEquals(rs, dest)) Copy(rs.Pixels, px);
        }
        else if (source is RenderTexture rsrc && !ReferenceEquals(rsrc, dest))
        {
            // Resampling another render texture: the same bilinear lookup per pixel as sampling it, with
            // the texture's buffer and wrap read once, and rows in parallel (each writes only its own row).
            var spx = rsrc.Pixels;
            int sw = rsrc.width, sh = rsrc.height;
            bool repeat = rsrc.wrapMode == TextureWrapMode.Repeat;
            void Row(int y)
            {
                float v = TextureSampler.Wrap((y + 0.5f) / h, repeat);
                for (int x = 0, row = y * w; x < w; x++)
                    px[row + x] = TextureSampler.Bilinear(spx, sw, sh, TextureSampler.Wrap((x + 0.5f) / w, repeat), v);
            }
            if (w * h >= RenderTexture.ParallelPixels) Parallel.For(0, h, Row);
            else for (int y = 0; y < h; y++) Row(y);
        }
        else
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    px[y * w + x] = TextureSampler.Sample(source, new Vector2((x + 0.5f) / w, (y + 0.5f) / h));
        }
        dest.MarkChanged();
    }

    private static void Copy(Color[] from, Color[] to)
    {
        const int band = 64 * 1024;
        if (to.Length < RenderTexture.ParallelPixels) { Array.Copy(from, to, to.Length); return; }
        Parallel.For(0, (to.Length + band - 1) / band, b =>
        {
            int start = b * band;
            from.AsSpan(start, Math.Min(band, to.Length - start)).CopyTo(to.AsSpan(start));
        });
    }
}

/// <summary>Bilinear sampling of any texture at normalised coordinates, honouring its wrap mode.</summary>
public static class TextureSampler
{
    public static Color Sample(Texture t, Vector2 uv)
    {
        bool repeat = t.wrapMode == TextureWrapMode.Repeat;
        float u = Wrap(uv.x, repeat), v = Wrap(uv.y, repeat);
        if (t is RenderTexture rt) return rt.Sample(u, v);
        var px = t.GetPixelData();
        if (px == null || px.Length == 0) return Color.white;
        int w = t.width, h = t.height;
        if (t.filterMode == FilterMode.Point)
            return px[Math.Clamp((int)(v * h), 0, h - 1) * w + Math.Clamp((int)(u * w), 0, w - 1)];
        return Bilinear(px, w, h, u, v);
    }

    internal static float Wrap(float u, bool repeat) => repeat ? u - MathF.Floor(u) : Math.Clamp(u, 0f, 1f);

    /// <summary>Bilinear filtering of a bottom-up pixel grid at normalised (u, v), clamped at the edges.</summary>
    internal static Color Bilinear(Color[] px, int w, int h, float u, float v)
    {
        Corners(w, h, u, v, out int a, out int b, out int c, out int d, out float tx, out float ty);
        return Color.Lerp(Color.Lerp(px[a], px[b], tx), Color.Lerp(px[c], px[d], tx), ty);
    }

    internal static Color Bilinear(Color32[] px, int w, int h, float u, float v)
    {
        Corners(w, h, u, v, out int a, out int b, out int c, out int d, out float tx, out float ty);
        return Color.Lerp(Color.Lerp(px[a], px[b], tx), Color.Lerp(px[c], px[d], tx), ty);
    }

    private static void Corners(int w, int h, float u, float v, out int a, out int b, out int c, out int d, out float tx, out float ty)
    {
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        tx = fx - x0; ty = fy - y0;
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1) * w, yb = Math.Clamp(y0 + 1, 0, h - 1) * w;
        a = ya + xa; b = ya + xb; c = yb + xa; d = yb + xb;
    }
}
