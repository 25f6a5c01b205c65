/*
 * Computes image effects in C#, one class per effect. Each Run reads its settings from the
 * material once, wraps its textures in Samplers and hands Fill a lambda that returns the colour of
 * one target pixel from its u, v and index. Programs with several passes choose the work by pass
 * number and copy the source for a pass they do not handle; the two colour corrections ignore the
 * number. No Run keeps state for the next: passes are linked only by the textures and material
 * properties the caller sets in between.
 */
using Engine;
using Engine.Render;

namespace Veltor.Render.Shaders;

/// <summary>
/// The glow of the post-effect stack: 0 extract, 1 vertical blur, 2 horizontal blur, 3 combine ("_Bloom"
/// added to the image). The stack's steps drive it with "_Parameter" = (spread, 0, threshold, strength);
/// the luminance steps with "_LuminanceThreshold" and "_BlurSize".
/// </summary>
public sealed class PostBloomProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        // Two sets of steps share this program, and the presence of "_Parameter" tells them apart.
        // The vector is read in either case but used only when the property exists.
        bool colourMode = m.HasProperty("_Parameter");
        var p = m.GetVector("_Parameter");
        var image = new Sampler(src);
        switch (pass)
        {
            case 0:
                if (colourMode)
                {
                    // Each channel loses the threshold on its own, so the hue can shift. With
                    // threshold 0.8 and strength 2, a channel of 1.0 gives 0.4 and one of 0.7
                    // gives 0.
                    float th = p.z, strength = p.w;
                    Fill(dest, (u, v, _) =>
                    {
                        var c = image.Sample(u, v);
                        return new Color(MathF.Max(c.r - th, 0f) * strength, MathF.Max(c.g - th, 0f) * strength, MathF.Max(c.b - th, 0f) * strength, 1f);
                    });
                }
                else
                {
                    float th = m.GetFloat("_LuminanceThreshold");
                    Fill(dest, (u, v, _) =>
                    {
                        var c = image.Sample(u, v);
                        // One factor scales the whole colour, so the hue stays: luminance 0.9
                        // against threshold 0.6 keeps 0.3 of it. Saturate stops the factor at 1,
                        // so a very bright pixel is not amplified.
                        float k = Saturate(Luminance(c) - th);
                        return WithAlpha(c * k, 1f);
                    });
                }
                break;
            case 1:
            case 2:
                {
                    float spread = colourMode ? p.x : m.GetFloat("_BlurSize");
                    var ts = Texel(src);
                    // Pass 1 steps along v and pass 2 along u, in source texels times the spread.
                    // A negative spread counts as 0; all taps then fall on the pixel itself and
                    // the blur has no effect.
                    float ox = pass == 2 ? ts.x * Math.Max(spread, 0f) : 0f, oy = pass == 1 ? ts.y * Math.Max(spread, 0f) : 0f;
                    Fill(dest, (u, v, _) =>
                    {
                        // The centre weight plus twice each side weight comes to 1 (0.227 + 0.632
                        // + 0.141), so the blur keeps the brightness. Changing one weight means
                        // rebalancing the others.
                        var c = image.Sample(u, v) * 0.2270270f;
                        c += (image.Sample(u + ox, v + oy) + image.Sample(u - ox, v - oy)) * 0.3162162f;
                        c += (image.Sample(u + 2 * ox, v + 2 * oy) + image.Sample(u - 2 * ox, v - 2 * oy)) * 0.0702703f;
                        return c;
                    });
                    break;
                }
            case 3:
                {
                    var bloom = new Sampler(TexProp(m, "_Bloom"));
                    Fill(dest, (u, v, _) =>
                    {
                        var c = image.Sample(u, v);
                        var g = bloom.Sample(u, v);
                        // The sum is not clamped here, and alpha comes from the image alone.
                        return new Color(c.r + g.r, c.g + g.g, c.b + g.b, c.a);
                    });
                    break;
                }
            default: Copy(src, dest); break;
        }
    }
}

/// <summary>
/// Curve colour correction: each channel through its row of "_RgbTex" (near) and "_RgbDepthTex" (far),
/// mixed by "_ZCurve" of the pixel's linear depth, then "_Saturation" around the luminance.
/// </summary>
public sealed class ColorCorrectionCurvesProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        var rgbTex = TexProp(m, "_RgbTex");
        var rgbDepthTex = TexProp(m, "_RgbDepthTex");
        var zCurveTex = TexProp(m, "_ZCurve");
        float sat = m.GetFloat("_Saturation");
        var depthTex = DepthTexture;
        // Without the near curves the whole effect is skipped, saturation included.
        if (rgbTex == null) { Copy(src, dest); return; }
        // Rows 0, 1 and 2 of the lookups hold red, green and blue (4 rows: texel centres at 1/8, 3/8, 5/8).
        var rgb = new Sampler(rgbTex);
        float r0 = (0 + 0.5f) / rgbTex.height, r1 = (1 + 0.5f) / rgbTex.height, r2 = (2 + 0.5f) / rgbTex.height;
        // The far curves need all three textures: the curves, the mixing curve and the depth. If
        // one is missing, the near result stands alone.
        bool withDepth = rgbDepthTex != null && zCurveTex != null && depthTex != null;
        var rgbDepth = new Sampler(rgbDepthTex);
        var zCurve = new Sampler(zCurveTex);
        float d0 = 0f, d1 = 0f, d2 = 0f;
        // The far lookup may have another height than the near one, so its row centres are worked
        // out separately. They stay 0 without the texture, when withDepth is false and they go
        // unused.
        if (rgbDepthTex != null) { d0 = (0 + 0.5f) / rgbDepthTex.height; d1 = (1 + 0.5f) / rgbDepthTex.height; d2 = (2 + 0.5f) / rgbDepthTex.height; }
        var depth = new DepthReader(depthTex);
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            // Each channel's value is the horizontal position in its own row, and the answer is
            // read from red. Saturate limits the position to the curve, so an input of 1.7 gives
            // the same result as 1.
            var near = new Color(rgb.Sample(Saturate(c.r), r0).r, rgb.Sample(Saturate(c.g), r1).r, rgb.Sample(Saturate(c.b), r2).r, c.a);
            var result = near;
            if (withDepth)
            {
                // The pixel's linear depth is the position along the curve, and its red value is
                // the share of the far colour. With near 0.4, far 0.8 and z 0.25 the channel
                // becomes 0.5.
                float z = zCurve.Sample(depth.Linear01(depth.Raw(u, v)), 0.5f).r;
                var far = new Color(rgbDepth.Sample(Saturate(c.r), d0).r, rgbDepth.Sample(Saturate(c.g), d1).r, rgbDepth.Sample(Saturate(c.b), d2).r, c.a);
                result = near + (far - near) * z;
            }
            float lum = Luminance(result);
            // A saturation of 0 leaves grey, 1 changes nothing, and more than 1 moves channels
            // away from the grey, possibly below 0.
            return new Color(lum + (result.r - lum) * sat, lum + (result.g - lum) * sat, lum + (result.b - lum) * sat, c.a);
        });
    }
}

/// <summary>Brightness scales the colour, saturation mixes it with its grey, contrast stretches it around mid grey.</summary>
public sealed class BrightnessSaturationContrastProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        float br = m.GetFloat("_Brightness"), sat = m.GetFloat("_Saturation"), con = m.GetFloat("_Contrast");
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            float r = c.r * br, g = c.g * br, b = c.b * br;
            // Taken after the brightness step, so the grey that saturation mixes towards is as
            // bright as the scaled colour. The weights sum to 1, which leaves a grey pixel
            // unchanged by saturation.
            float lum = 0.2125f * r + 0.7154f * g + 0.0721f * b;
            r = lum + (r - lum) * sat; g = lum + (g - lum) * sat; b = lum + (b - lum) * sat;
            // 0.5 is the fixed point: at contrast 1.5, 0.5 stays and 0.6 becomes 0.65. Results may
            // leave 0 to 1, as nothing is clamped here.
            r = 0.5f + (r - 0.5f) * con; g = 0.5f + (g - 0.5f) * con; b = 0.5f + (b - 0.5f) * con;
            return new Color(r, g, b, c.a);
        });
    }
}

/// <summary>
/// Blends and resamples of the simplified bloom: 0 screen and 1 add of the glow ("_MainTex" × "_Intensity")
/// over "_ColorBuffer", 2 four-tap down-sample, 6 plain resample, 10 add onto the target's own pixels.
/// </summary>
public sealed class ScreenBlendProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        // The source is the glow in the blend passes, while the image beneath it comes from
        // "_ColorBuffer".
        var glow = new Sampler(src);
        switch (pass)
        {
            case 0:
            case 1:
                {
                    var image = new Sampler(TexProp(m, "_ColorBuffer"));
                    float k = m.GetFloat("_Intensity");
                    bool screen = pass == 0;
                    Fill(dest, (u, v, _) =>
                    {
                        var c = image.Sample(u, v);
                        var g = glow.Sample(u, v) * k;
                        // Screen multiplies what is left to white: 0.5 over 0.5 gives 1 - 0.5 *
                        // 0.5 = 0.75. The glow is saturated first, because a value above 1 would
                        // turn its factor negative.
                        return screen
                            ? new Color(1f - (1f - c.r) * (1f - Saturate(g.r)), 1f - (1f - c.g) * (1f - Saturate(g.g)), 1f - (1f - c.b) * (1f - Saturate(g.b)), c.a)
                            : new Color(c.r + g.r, c.g + g.g, c.b + g.b, c.a);
                    });
                    break;
                }
            case 2:
                {
                    var ts = Texel(src);
                    // Averages four diagonal points, each one source texel away from the centre in
                    // both directions.
                    Fill(dest, (u, v, _) =>
                        (glow.Sample(u - ts.x, v - ts.y) + glow.Sample(u + ts.x, v - ts.y) + glow.Sample(u - ts.x, v + ts.y) + glow.Sample(u + ts.x, v + ts.y)) * 0.25f);
                    break;
                }
            case 10:
                {
                    var own = dest.Pixels;
                    // The target's pixels are read before they are replaced, one pixel at a time.
                    Fill(dest, (u, v, i) => own[i] + glow.Sample(u, v));
                    break;
                }
            // Pass 6, the plain resample, is served by this branch too.
            default: Copy(src, dest); break;
        }
    }
}

/// <summary>Pass 4: seven-tap blur along "_Offsets" (texture coordinates per tap); other passes copy.</summary>
public sealed class BlurAndFlaresProgram : EffectProgram
{
    /// <summary>
    /// W[0] weighs the centre, and W[k] weighs both taps k steps away from it.
    /// </summary>
    private static readonly float[] W = { 0.324f, 0.232f, 0.0855f, 0.0205f };

    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        if (pass != 4) { Copy(src, dest); return; }
        var o = m.GetVector("_Offsets");
        // The weights already sum to 1 (0.324 + 2 * 0.338); dividing by the sum keeps the
        // brightness steady if they are edited.
        float norm = W[0] + 2f * (W[1] + W[2] + W[3]);
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v) * W[0];
            // Offsets are texture coordinates, not texels: an x of 0.002 puts taps at 0.002, 0.004
            // and 0.006 on either side.
            for (int k = 1; k <= 3; k++) c += (image.Sample(u + o.x * k, v + o.y * k) + image.Sample(u - o.x * k, v - o.y * k)) * W[k];
            return c * (1f / norm);
        });
    }
}

/// <summary>Pass 1: what exceeds "_Threshhold" per channel; other passes copy.</summary>
public sealed class BrightPassFilterProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        if (pass != 1) { Copy(src, dest); return; }
        var th = m.GetColor("_Threshhold");
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            // The threshold is subtracted, not just tested, so there is no jump at the limit: 0.9
            // against 0.7 leaves 0.2. Alpha passes through.
            return new Color(MathF.Max(c.r - th.r, 0f), MathF.Max(c.g - th.g, 0f), MathF.Max(c.b - th.b, 0f), c.a);
        });
    }
}
