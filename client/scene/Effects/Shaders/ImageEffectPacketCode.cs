using System.Text;
using Engine;
using Engine.Render;
using static Veltor.Render.Shaders.EffectGlsl;

namespace Veltor.Render.Shaders;

/// <summary>
/// "VX/ImageEffect/ImageEffectPacket" on the GPU: every pass of the camera's screen-effect chain. 0 copy,
/// 1 bloom bright pass, 2 blur along "_Offsets", 3 bloom combine, 4 motion blur, 5 darken, 6 water wave,
/// 7 circle of confusion, 8 half-size prefilter, 9 bokeh, 10 bokeh post-filter, 11 depth-of-field combine.
/// </summary>
public static class ImageEffectPacketCode
{
    /// <summary>What lies above the threshold, stretched back to the full range.</summary>
    private const string BrightPass = """
        uniform vec4 _ColorThreshold;
        float cut(float c, float t) { return t >= 1.0 ? 0.0 : saturate((c - t) / (1.0 - t)); }
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            fragColor = vec4(cut(c.r, _ColorThreshold.r), cut(c.g, _ColorThreshold.g), cut(c.b, _ColorThreshold.b), 1.0);
        }
        """;

    /// <summary>Five-tap Gaussian along "_Offsets" (x, y in texture coordinates per tap), taps at 0, ±1, ±2.</summary>
    private const string Blur = """
        uniform vec4 _Offsets;
        void main()
        {
            vec2 o = _Offsets.xy;
            vec4 c = texture(_MainTex, v_uv) * 0.4026;
            c += (texture(_MainTex, v_uv + o) + texture(_MainTex, v_uv - o)) * 0.2442;
            c += (texture(_MainTex, v_uv + o * 2.0) + texture(_MainTex, v_uv - o * 2.0)) * 0.0545;
            fragColor = c;
        }
        """;

    /// <summary>The image plus its blurred glow, tinted and weighted.</summary>
    private const string BloomCombine = """
        uniform sampler2D _BloomBlurTex;
        uniform vec4 _BloomColor;
        uniform float _BlendFactor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec4 g = texture(_BloomBlurTex, v_uv) * _BloomColor * _BlendFactor;
            fragColor = vec4(c.rgb + g.rgb, c.a);
        }
        """;

    /// <summary>
    /// The previous result over the new image: "_MotionFactor" is the history's weight at the screen's
    /// edge, "_MotionRange" how far in from the edge the trail reaches (1: to the centre).
    /// </summary>
    private const string MotionBlur = """
        uniform sampler2D _MotionBlurTex;
        uniform float _MotionFactor;
        uniform float _MotionRange;
        void main()
        {
            float factor = saturate(_MotionFactor), range = _MotionRange;
            vec2 d = v_uv - 0.5;
            float r = sqrt(d.x * d.x + d.y * d.y) / 0.70710678; // 0 centre, 1 corner
            float reach = range <= 0.0 ? 0.0 : saturate(1.0 - (1.0 - r) / range);
            float w = factor * (range >= 1.0 ? 1.0 : reach);
            vec4 c = texture(_MainTex, v_uv);
            vec4 h = texture(_MotionBlurTex, v_uv);
            fragColor = vec4((c + (h - c) * w).rgb, c.a);
        }
        """;

    /// <summary>Pulls the image toward "_DarkenColor": by 40 % at the centre, fully at the corners, scaled by "_DarkenRange".</summary>
    private const string Darken = """
        uniform vec4 _DarkenColor;
        uniform float _DarkenRange;
        void main()
        {
            vec2 d = v_uv - 0.5;
            float r2 = (d.x * d.x + d.y * d.y) * 2.0; // 0 centre, 1 corner
            float amount = saturate(_DarkenRange * (0.4 + 0.6 * r2));
            vec4 c = texture(_MainTex, v_uv);
            fragColor = vec4((c + (_DarkenColor - c) * amount).rgb, c.a);
        }
        """;

    /// <summary>
    /// A ring of ripples running out from the screen's centre: at "_CurWaveDis" from the centre, "_WaveWidth"
    /// wide; the pixels inside it are displaced along the radius by a sine of the distance and time.
    /// </summary>
    private const string Wave = """
        uniform float _DistanceFactor;
        uniform float _TimeFactor;
        uniform float _TotalFactor;
        uniform float _WaveWidth;
        uniform float _TimeDiff;
        uniform float _CurWaveDis;
        uniform float u_time;
        void main()
        {
            float aspect = u_targetSize.y > 0.0 ? u_targetSize.x / u_targetSize.y : 1.0;
            float dx = (v_uv.x - 0.5) * aspect, dy = v_uv.y - 0.5;
            float dist = sqrt(dx * dx + dy * dy);
            float ring = abs(dist - _CurWaveDis);
            if (_WaveWidth <= 0.0 || ring >= _WaveWidth || dist < 1e-5) { fragColor = texture(_MainTex, v_uv); return; }
            float fade = (1.0 - ring / _WaveWidth) * _TimeDiff;
            float offset = sin(dist * _DistanceFactor - u_time * _TimeFactor) * _TotalFactor * 0.01 * fade;
            fragColor = texture(_MainTex, vec2(v_uv.x + dx / dist * offset / aspect, v_uv.y + dy / dist * offset));
        }
        """;

    /// <summary>Signed circle of confusion: -1 (near, blurred) … 0 (in focus) … 1 (far, blurred).</summary>
    private const string CoC = Depth + """
        uniform float _FocusDistance;
        uniform float _FocusRange;
        float cocAt(vec2 uv)
        {
            float range = max(1e-4, _FocusRange);
            return clamp((eyeDepth(rawDepth(uv)) - _FocusDistance) / range, -1.0, 1.0);
        }
        """;

    /// <summary>The circle of confusion in r, as a picture of its own.</summary>
    private const string CircleOfConfusion = CoC + """
        void main()
        {
            float coc = cocAt(v_uv);
            fragColor = vec4(coc, coc, coc, 1.0);
        }
        """;

    /// <summary>
    /// Half-size copy; alpha carries the strongest circle of confusion of the four texels it covers, taken
    /// from the depth texels themselves (a full-size circle-of-confusion picture first would cost a pass).
    /// </summary>
    private const string Prefilter = CoC + """
        void main()
        {
            vec2 h = texelOf(_MainTex) * 0.5;
            float c0 = cocAt(v_uv + vec2(-h.x, -h.y)), c1 = cocAt(v_uv + vec2(h.x, -h.y));
            float c2 = cocAt(v_uv + vec2(-h.x, h.y)), c3 = cocAt(v_uv + vec2(h.x, h.y));
            float strongest = max(max(abs(c0), abs(c1)), max(abs(c2), abs(c3)));
            fragColor = vec4(texture(_MainTex, v_uv).rgb, strongest);
        }
        """;

    /// <summary>A 3 × 3 tent over the bokeh image to hide the sampling pattern.</summary>
    private const string PostFilter = """
        void main()
        {
            vec2 h = texelOf(_MainTex) * 0.5;
            vec4 c = texture(_MainTex, v_uv + vec2(-h.x, -h.y)) + texture(_MainTex, v_uv + vec2(h.x, -h.y))
                   + texture(_MainTex, v_uv + vec2(-h.x, h.y)) + texture(_MainTex, v_uv + vec2(h.x, h.y));
            fragColor = c * 0.25;
        }
        """;

    /// <summary>The sharp image where in focus, the bokeh image where the circle of confusion is large.</summary>
    private const string DofCombine = CoC + """
        uniform sampler2D _DoFTex;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            float blend = smoothstep(0.1, 1.0, abs(cocAt(v_uv)));
            vec4 b = texture(_DoFTex, v_uv);
            fragColor = vec4((c + (b - c) * blend).rgb, c.a);
        }
        """;

    /// <summary>
    /// Disc blur whose samples count only where their circle of confusion reaches this pixel. The disc is
    /// the centre and two rings (8 and 16 points), radii as fractions of "_BokehRadius".
    /// </summary>
    private static string Bokeh()
    {
        var disc = new List<Vector2> { Vector2.zero };
        for (int ring = 1; ring <= 2; ring++)
        {
            int count = ring * 8;
            for (int i = 0; i < count; i++)
            {
                float a = MathF.PI * 2f * i / count;
                disc.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ring / 2f));
            }
        }
        var taps = new StringBuilder();
        for (int i = 0; i < disc.Count; i++)
        {
            if (i > 0) taps.Append(", ");
            taps.Append($"vec3({F(disc[i].x)}, {F(disc[i].y)}, {F(disc[i].magnitude)})");
        }
        return $$"""
            uniform float _BokehRadius;
            const vec3 disc[{{disc.Count}}] = vec3[]({{taps}});
            void main()
            {
                vec2 scale = _BokehRadius * texelOf(_MainTex);
                vec4 centre = texture(_MainTex, v_uv);
                vec4 sum = vec4(0.0);
                float weight = 0.0;
                for (int i = 0; i < {{disc.Count}}; i++)
                {
                    float reach = disc[i].z; // 0 … 1 of the radius
                    vec4 s = texture(_MainTex, v_uv + disc[i].xy * scale);
                    float w = reach <= 0.0 ? 1.0 : saturate((s.a - reach) * 4.0 + 1.0);
                    sum += s * w;
                    weight += w;
                }
                vec4 c = weight > 0.0 ? sum * (1.0 / weight) : centre;
                fragColor = vec4(c.rgb, centre.a);
            }
            """;
    }

    public static ShaderCode Build() => new()
    {
        Properties = WithCamera(new Dictionary<string, object?>
        {
            ["_MainTex"] = null, ["_ColorThreshold"] = Color.white, ["_Offsets"] = default(Vector4),
            ["_BloomBlurTex"] = null, ["_BloomColor"] = Color.white, ["_BlendFactor"] = 0f,
            ["_MotionBlurTex"] = null, ["_MotionFactor"] = 0f, ["_MotionRange"] = 0f,
            ["_DarkenColor"] = Color.white, ["_DarkenRange"] = 0f,
            ["_DistanceFactor"] = 0f, ["_TimeFactor"] = 0f, ["_TotalFactor"] = 0f, ["_WaveWidth"] = 0f, ["_TimeDiff"] = 0f, ["_CurWaveDis"] = 0f,
            ["_FocusDistance"] = 0f, ["_FocusRange"] = 0f, ["_BokehRadius"] = 0f, ["_CoCTex"] = null, ["_DoFTex"] = null,
        }),
        Passes = new[]
        {
            CopyPass, Pass(BrightPass), Pass(Blur), Pass(BloomCombine), Pass(MotionBlur), Pass(Darken), Pass(Wave),
            Pass(CircleOfConfusion), Pass(Prefilter), Pass(Bokeh()), Pass(PostFilter), Pass(DofCombine),
        },
    };
}
