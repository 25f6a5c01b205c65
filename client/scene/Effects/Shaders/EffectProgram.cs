using Engine;
using Engine.Render;

namespace Veltor.Render.Shaders;

/// <summary>
/// Common ground of the game's full-screen shaders: a pass reads its parameters once, then fills every
/// destination pixel from a function of the pixel's centre in texture coordinates.
/// </summary>
public abstract class EffectProgram : ShaderProgram
{
    public sealed override void Blit(int pass, Material material, Texture? source, RenderTexture dest)
    {
        Prepare(source);
        Run(pass, material, source, dest);
    }

    /// <summary>One pass (-1: every pass as one draw) from <paramref name="source"/> into <paramref name="dest"/>.</summary>
    protected abstract void Run(int pass, Material material, Texture? source, RenderTexture dest);

    /// <summary>A texture property of the material, ready to be sampled from many threads.</summary>
    protected static Texture? TexProp(Material material, string name) => Prepare(material.GetTexture(name));

    /// <summary>Makes sure a render texture's pixels exist before rows are sampled in parallel.</summary>
    protected static Texture? Prepare(Texture? t)
    {
        if (t is RenderTexture rt) _ = rt.Pixels;
        return t;
    }

    /// <summary>Runs <paramref name="pixel"/> for every pixel of <paramref name="dest"/>; it gets (u, v, index).</summary>
    protected static void Fill(RenderTexture dest, Func<float, float, int, Color> pixel)
    {
        var px = dest.Pixels;
        int w = dest.width, h = dest.height;
        // Rows are independent, so large targets fill in parallel; each row writes only its own pixels.
        if (w * h >= 64 * 64)
            Parallel.For(0, h, y => Row(px, w, h, y, pixel));
        else
            for (int y = 0; y < h; y++) Row(px, w, h, y, pixel);
        dest.MarkChanged();
    }

    private static void Row(Color[] px, int w, int h, int y, Func<float, float, int, Color> pixel)
    {
        float v = (y + 0.5f) / h;
        int row = y * w;
        for (int x = 0; x < w; x++) px[row + x] = pixel((x + 0.5f) / w, v, row + x);
    }

    /// <summary>Bilinear, clamped sample; a missing texture reads as black.</summary>
    protected static Color Tex(Texture? t, float u, float v) => t == null ? Color.clear : TextureSampler.Sample(t, new Vector2(u, v));

    protected static Vector2 Texel(Texture? t) => t == null ? new Vector2(1, 1) : t.texelSize;

    protected static float Saturate(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    protected static Color Saturate(Color c) => new(Saturate(c.r), Saturate(c.g), Saturate(c.b), Saturate(c.a));

    protected static float Luminance(Color c) => 0.2125f * c.r + 0.7154f * c.g + 0.0721f * c.b;

    protected static float SmoothStep(float a, float b, float x)
    {
        float t = Saturate((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    protected static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>The camera's depth texture of the frame being rendered, or null when the camera publishes none.</summary>
    protected static Texture? DepthTexture => Shader.GetGlobalTexture(CameraRenderer.DepthTextureName);

    /// <summary>Raw depth (0 near, 1 far) at (u, v); far where no depth texture exists.</summary>
    protected static float RawDepth(Texture? depth, float u, float v)
    {
        if (depth == null) return 1f;
        // Nearest texel: blending depths across an object's edge would invent surfaces between them.
        if (depth is RenderTexture rt) return rt.GetPixel((int)MathF.Floor(u * rt.width), (int)MathF.Floor(v * rt.height)).r;
        return Tex(depth, u, v).r;
    }

    /// <summary>Distance along the view axis of a raw depth value, for the camera being rendered.</summary>
    protected static float LinearEyeDepth(float raw)
    {
        var cam = Camera.current;
        float n = cam?.nearClipPlane ?? 0.3f, f = cam?.farClipPlane ?? 1000f;
        if (cam != null && cam.orthographic) return n + raw * (f - n);
        float ndc = raw * 2f - 1f;
        // Inverse of the perspective depth mapping ndc = (f + n) / (f - n) - 2fn / ((f - n) z).
        float denom = (f + n) - ndc * (f - n);
        return denom <= 1e-6f ? f : 2f * f * n / denom;
    }

    /// <summary>Linear depth in [0, 1] of the far plane.</summary>
    protected static float Linear01Depth(float raw)
    {
        float f = Camera.current?.farClipPlane ?? 1000f;
        return Saturate(LinearEyeDepth(raw) / f);
    }

    /// <summary>
    /// A texture read exactly as <see cref="Tex"/> reads it, with what is the same for every sample (the
    /// kind of texture, its wrap and filter modes, its pixel array and size) looked up once per pass
    /// instead of once per tap. Made after the texture was <see cref="Prepare"/>d, used within the pass.
    /// </summary>
    protected readonly struct Sampler
    {
        private readonly Color[]? linear;   // a render texture's pixels
        private readonly Color32[]? bytes;  // any other texture's pixels
        private readonly int w, h;
        private readonly bool repeat, point;
        private readonly Color fixedColour;

        public Sampler(Texture? t)
        {
            linear = null; bytes = null; w = h = 0; repeat = point = false;
            if (t == null) { fixedColour = Color.clear; return; }
            fixedColour = Color.white;           // a texture without CPU pixels reads as white
            repeat = t.wrapMode == TextureWrapMode.Repeat;
            w = t.width; h = t.height;
            if (t is RenderTexture rt) { linear = rt.Pixels; return; }
            var px = t.GetPixelData();
            if (px == null || px.Length == 0) return;
            bytes = px;
            point = t.filterMode == FilterMode.Point;
        }

        public Color Sample(float u, float v)
        {
            if (linear == null && bytes == null) return fixedColour;
            if (repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
            else { u = Math.Clamp(u, 0f, 1f); v = Math.Clamp(v, 0f, 1f); }
            if (point) return bytes![Math.Clamp((int)(v * h), 0, h - 1) * w + Math.Clamp((int)(u * w), 0, w - 1)];
            float fx = u * w - 0.5f, fy = v * h - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
            int ya = Math.Clamp(y0, 0, h - 1) * w, yb = Math.Clamp(y0 + 1, 0, h - 1) * w;
            if (linear != null)
                return Color.Lerp(Color.Lerp(linear[ya + xa], linear[ya + xb], tx), Color.Lerp(linear[yb + xa], linear[yb + xb], tx), ty);
            var px = bytes!;
            return Color.Lerp(Color.Lerp(px[ya + xa], px[ya + xb], tx), Color.Lerp(px[yb + xa], px[yb + xb], tx), ty);
        }
    }

    /// <summary>
    /// The camera's depth read as <see cref="RawDepth"/>, <see cref="LinearEyeDepth"/> and
    /// <see cref="Linear01Depth"/> read it, with the depth pixels and the camera's clip planes taken once
    /// per pass: the passes that read depth per tap would otherwise ask the camera again for every sample.
    /// </summary>
    protected readonly struct DepthReader
    {
        private readonly bool present;
        private readonly Color[]? px;
        private readonly int w, h;
        private readonly Sampler other;
        private readonly float near, far;
        private readonly bool ortho;

        /// <summary>Reads <paramref name="depth"/> for the camera being rendered now.</summary>
        public DepthReader(Texture? depth)
        {
            present = depth != null;
            px = null; w = h = 0; other = default;
            if (depth is RenderTexture rt) { px = rt.Pixels; w = rt.width; h = rt.height; }
            else if (depth != null) other = new Sampler(depth);
            var cam = Camera.current;
            near = cam?.nearClipPlane ?? 0.3f;
            far = cam?.farClipPlane ?? 1000f;
            ortho = cam != null && cam.orthographic;
        }

        public bool Present => present;

        /// <summary>Raw depth (0 near, 1 far) at (u, v); far where no depth texture exists.</summary>
        public float Raw(float u, float v)
        {
            if (!present) return 1f;
            if (px != null) return px[Math.Clamp((int)MathF.Floor(v * h), 0, h - 1) * w + Math.Clamp((int)MathF.Floor(u * w), 0, w - 1)].r;
            return other.Sample(u, v).r;
        }

        /// <summary>Distance along the view axis of a raw depth value.</summary>
        public float Eye(float raw)
        {
            float n = near, f = far;
            if (ortho) return n + raw * (f - n);
            float ndc = raw * 2f - 1f;
            float denom = (f + n) - ndc * (f - n);
            return denom <= 1e-6f ? f : 2f * f * n / denom;
        }

        /// <summary>Linear depth in [0, 1] of the far plane.</summary>
        public float Linear01(float raw) => Saturate(Eye(raw) / far);
    }

    /// <summary>Pass numbers not handled by a program copy their source.</summary>
    protected static void Copy(Texture? source, RenderTexture dest) => ShaderPrograms.CopyInto(source, dest);
}
