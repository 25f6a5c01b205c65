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

    /// <summary>Pass numbers not handled by a program copy their source.</summary>
    protected static void Copy(Texture? source, RenderTexture dest) => ShaderPrograms.CopyInto(source, dest);
}
