using Engine;
using Engine.Render;

namespace Veltor.Render.Shaders;

/// <summary>
/// "VX/ImageEffect/ImageEffectPacket": every pass of the camera's screen-effect chain. 0 copy, 1 bloom
/// bright pass, 2 blur along "_Offsets", 3 bloom combine, 4 motion blur, 5 darken, 6 water wave, 7 circle
/// of confusion, 8 half-size prefilter, 9 bokeh, 10 bokeh post-filter, 11 depth-of-field combine.
/// </summary>
public sealed class ImageEffectPacketProgram : EffectProgram
{
    public const string ShaderName = "VX/ImageEffect/ImageEffectPacket";

    // Gaussian taps at 0, ±1, ±2 offsets.
    private static readonly float[] Gauss = { 0.4026f, 0.2442f, 0.0545f };

    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        switch (pass)
        {
            case 1: BrightPass(m, src, dest); break;
            case 2: Blur(m, src, dest); break;
            case 3: BloomCombine(m, src, dest); break;
            case 4: MotionBlur(m, src, dest); break;
            case 5: Darken(m, src, dest); break;
            case 6: Wave(m, src, dest); break;
            case 7: CircleOfConfusion(m, dest); break;
            case 8: Prefilter(m, src, dest); break;
            case 9: Bokeh(m, src, dest); break;
            case 10: PostFilter(src, dest); break;
            case 11: DofCombine(m, src, dest); break;
            default: Copy(src, dest); break;
        }
    }

    /// <summary>What lies above the threshold, stretched back to the full range.</summary>
    private static void BrightPass(Material m, Texture? src, RenderTexture dest)
    {
        var th = m.GetColor("_ColorThreshold");
        float Cut(float c, float t) => t >= 1f ? 0f : Saturate((c - t) / (1f - t));
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            return new Color(Cut(c.r, th.r), Cut(c.g, th.g), Cut(c.b, th.b), 1f);
        });
    }

    /// <summary>Five-tap Gaussian along "_Offsets" (x, y in texture coordinates per tap).</summary>
    private static void Blur(Material m, Texture? src, RenderTexture dest)
    {
        var o = m.GetVector("_Offsets");
        var image = new Sampler(src);
        float g0 = Gauss[0], g1 = Gauss[1], g2 = Gauss[2];
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v) * g0;
            c += (image.Sample(u + o.x * 1, v + o.y * 1) + image.Sample(u - o.x * 1, v - o.y * 1)) * g1;
            c += (image.Sample(u + o.x * 2, v + o.y * 2) + image.Sample(u - o.x * 2, v - o.y * 2)) * g2;
            return c;
        });
    }

    /// <summary>The image plus its blurred glow, tinted and weighted.</summary>
    private static void BloomCombine(Material m, Texture? src, RenderTexture dest)
    {
        var blur = new Sampler(TexProp(m, "_BloomBlurTex"));
        var tint = m.GetColor("_BloomColor");
        float factor = m.GetFloat("_BlendFactor");
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            var g = blur.Sample(u, v) * tint * factor;
            return new Color(c.r + g.r, c.g + g.g, c.b + g.b, c.a);
        });
    }

    /// <summary>
    /// Blends the previous result over the new image: "_MotionFactor" is the weight of the history at the
    /// screen's edge, "_MotionRange" how far in from the edge the trail reaches (1: to the centre).
    /// </summary>
    private static void MotionBlur(Material m, Texture? src, RenderTexture dest)
    {
        var hist = new Sampler(TexProp(m, "_MotionBlurTex"));
        var image = new Sampler(src);
        float factor = Saturate(m.GetFloat("_MotionFactor"));
        float range = m.GetFloat("_MotionRange");
        Fill(dest, (u, v, _) =>
        {
            float du = u - 0.5f, dv = v - 0.5f;
            float r = MathF.Sqrt(du * du + dv * dv) / 0.70710678f; // 0 centre, 1 corner
            float reach = range <= 0f ? 0f : Saturate(1f - (1f - r) / range);
            float w = factor * (range >= 1f ? 1f : reach);
            var c = image.Sample(u, v);
            var h = hist.Sample(u, v);
            return WithAlpha(c + (h - c) * w, c.a);
        });
    }

    /// <summary>Pulls the image toward "_DarkenColor": by 40 % at the centre, fully at the corners, scaled by "_DarkenRange".</summary>
    private static void Darken(Material m, Texture? src, RenderTexture dest)
    {
        var col = m.GetColor("_DarkenColor");
        float range = m.GetFloat("_DarkenRange");
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            float du = u - 0.5f, dv = v - 0.5f;
            float r2 = (du * du + dv * dv) * 2f; // 0 centre, 1 corner
            float amount = Saturate(range * (0.4f + 0.6f * r2));
            var c = image.Sample(u, v);
            return WithAlpha(c + (col - c) * amount, c.a);
        });
    }

    /// <summary>
    /// A ring of ripples running out from the screen's centre: at "_CurWaveDis" from the centre, "_WaveWidth"
    /// wide; the pixels inside it are displaced along the radius by a sine of the distance and time.
    /// </summary>
    private static void Wave(Material m, Texture? src, RenderTexture dest)
    {
        float distF = m.GetFloat("_DistanceFactor"), timeF = m.GetFloat("_TimeFactor"), total = m.GetFloat("_TotalFactor");
        float width = m.GetFloat("_WaveWidth"), diff = m.GetFloat("_TimeDiff"), cur = m.GetFloat("_CurWaveDis");
        float aspect = dest.height > 0 ? (float)dest.width / dest.height : 1f;
        float t = Time.time;
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            float dx = (u - 0.5f) * aspect, dy = v - 0.5f;
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            float ring = MathF.Abs(dist - cur);
            if (width <= 0f || ring >= width || dist < 1e-5f) return image.Sample(u, v);
            float fade = (1f - ring / width) * diff;
            float offset = MathF.Sin(dist * distF - t * timeF) * total * 0.01f * fade;
            return image.Sample(u + dx / dist * offset / aspect, v + dy / dist * offset);
        });
    }

    /// <summary>Signed circle of confusion in r: -1 (near, blurred) … 0 (in focus) … 1 (far, blurred).</summary>
    private static void CircleOfConfusion(Material m, RenderTexture dest)
    {
        float focus = m.GetFloat("_FocusDistance"), range = Math.Max(1e-4f, m.GetFloat("_FocusRange"));
        var depth = new DepthReader(DepthTexture);
        Fill(dest, (u, v, _) =>
        {
            float d = depth.Eye(depth.Raw(u, v));
            float coc = Math.Clamp((d - focus) / range, -1f, 1f);
            return new Color(coc, coc, coc, 1f);
        });
    }

    /// <summary>Half-size copy; alpha carries the strongest circle of confusion of the four texels it covers.</summary>
    private static void Prefilter(Material m, Texture? src, RenderTexture dest)
    {
        var coc = new Sampler(TexProp(m, "_CoCTex"));
        var ts = Texel(src);
        float hx = ts.x * 0.5f, hy = ts.y * 0.5f;
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            float c0 = coc.Sample(u - hx, v - hy).r, c1 = coc.Sample(u + hx, v - hy).r;
            float c2 = coc.Sample(u - hx, v + hy).r, c3 = coc.Sample(u + hx, v + hy).r;
            float strongest = Math.Max(Math.Max(MathF.Abs(c0), MathF.Abs(c1)), Math.Max(MathF.Abs(c2), MathF.Abs(c3)));
            return WithAlpha(image.Sample(u, v), strongest);
        });
    }

    // Disc kernel: the centre and two rings (8 and 16 points), radii as fractions of "_BokehRadius".
    private static readonly Vector2[] Disc = BuildDisc();

    private static Vector2[] BuildDisc()
    {
        var list = new List<Vector2> { Vector2.zero };
        for (int ring = 1; ring <= 2; ring++)
        {
            int count = ring * 8;
            for (int i = 0; i < count; i++)
            {
                float a = MathF.PI * 2f * i / count;
                list.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ring / 2f));
            }
        }
        return list.ToArray();
    }

    /// <summary>Disc blur whose samples count only where their circle of confusion reaches this pixel.</summary>
    private static void Bokeh(Material m, Texture? src, RenderTexture dest)
    {
        float radius = m.GetFloat("_BokehRadius");
        var ts = Texel(src);
        // The disc's offsets in texture coordinates and each tap's reach are the same for every pixel.
        int taps = Disc.Length;
        var ox = new float[taps];
        var oy = new float[taps];
        var reachOf = new float[taps];
        for (int i = 0; i < taps; i++)
        {
            var o = Disc[i];
            ox[i] = o.x * radius * ts.x;
            oy[i] = o.y * radius * ts.y;
            reachOf[i] = o.magnitude; // 0 … 1 of the radius
        }
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var centre = image.Sample(u, v);
            Color sum = default;
            float weight = 0f;
            for (int i = 0; i < taps; i++)
            {
                float reach = reachOf[i];
                var s = image.Sample(u + ox[i], v + oy[i]);
                float w = reach <= 0f ? 1f : Saturate((s.a - reach) * 4f + 1f);
                sum += s * w;
                weight += w;
            }
            var c = weight > 0f ? sum * (1f / weight) : centre;
            return WithAlpha(c, centre.a);
        });
    }

    /// <summary>A 3 × 3 tent over the bokeh image to hide the sampling pattern.</summary>
    private static void PostFilter(Texture? src, RenderTexture dest)
    {
        var ts = Texel(src);
        float hx = ts.x * 0.5f, hy = ts.y * 0.5f;
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u - hx, v - hy) + image.Sample(u + hx, v - hy)
                  + image.Sample(u - hx, v + hy) + image.Sample(u + hx, v + hy);
            return c * 0.25f;
        });
    }

    /// <summary>The sharp image where in focus, the bokeh image where the circle of confusion is large.</summary>
    private static void DofCombine(Material m, Texture? src, RenderTexture dest)
    {
        var coc = new Sampler(TexProp(m, "_CoCTex"));
        var dof = new Sampler(TexProp(m, "_DoFTex"));
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            float blend = SmoothStep(0.1f, 1f, MathF.Abs(coc.Sample(u, v).r));
            var b = dof.Sample(u, v);
            return WithAlpha(c + (b - c) * blend, c.a);
        });
    }
}
