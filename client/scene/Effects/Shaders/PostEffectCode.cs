using Engine;
using Engine.Render;
using static Veltor.Render.Shaders.EffectGlsl;

namespace Veltor.Render.Shaders;

/// <summary>The GLSL of the post-effect stack and of the simplified bloom's three shaders.</summary>
public static class PostEffectCode
{
    /// <summary>
    /// The bloom stage's keyword: on while the stage drives the shader by colour ("_Parameter" = spread, 0,
    /// threshold, strength), off while it drives it by luminance ("_LuminanceThreshold", "_BlurSize").
    /// </summary>
    public const string ColorBloomKeyword = "COLOR_BLOOM";

    /// <summary>The colour-correction keyword: on when the camera publishes a depth texture, so the far curves mix in.</summary>
    public const string DepthCurvesKeyword = "DEPTH_CURVES";

    private const string BloomExtract = """
        uniform vec4 _Parameter;
        uniform float _LuminanceThreshold;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
        #ifdef COLOR_BLOOM
            fragColor = vec4(max(c.rgb - _Parameter.z, 0.0) * _Parameter.w, 1.0);
        #else
            float k = saturate(luminance(c) - _LuminanceThreshold);
            fragColor = vec4((c * k).rgb, 1.0);
        #endif
        }
        """;

    private static string BloomBlur(bool horizontal) => $$"""
        uniform vec4 _Parameter;
        uniform float _BlurSize;
        void main()
        {
        #ifdef COLOR_BLOOM
            float spread = _Parameter.x;
        #else
            float spread = _BlurSize;
        #endif
            vec2 ts = texelOf(_MainTex);
            vec2 o = {{(horizontal ? "vec2(ts.x * max(spread, 0.0), 0.0)" : "vec2(0.0, ts.y * max(spread, 0.0))")}};
            vec4 c = texture(_MainTex, v_uv) * 0.2270270;
            c += (texture(_MainTex, v_uv + o) + texture(_MainTex, v_uv - o)) * 0.3162162;
            c += (texture(_MainTex, v_uv + 2.0 * o) + texture(_MainTex, v_uv - 2.0 * o)) * 0.0702703;
            fragColor = c;
        }
        """;

    private const string BloomCombine = """
        uniform sampler2D _Bloom;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            fragColor = vec4(c.rgb + texture(_Bloom, v_uv).rgb, c.a);
        }
        """;

    /// <summary>The glow of the post-effect stack: 0 extract, 1 vertical blur, 2 horizontal blur, 3 combine ("_Bloom" added to the image).</summary>
    public static ShaderCode Bloom() => new()
    {
        Keywords = new[] { ColorBloomKeyword },
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Bloom"] = null, ["_LuminanceThreshold"] = 0f, ["_BlurSize"] = 0f },
        Passes = new[] { Pass(BloomExtract), Pass(BloomBlur(false)), Pass(BloomBlur(true)), Pass(BloomCombine) },
    };

    /// <summary>
    /// Curve colour correction: each channel through its row of "_RgbTex" (near) and "_RgbDepthTex" (far),
    /// mixed by "_ZCurve" of the pixel's linear depth, then "_Saturation" around the luminance. Rows 0, 1
    /// and 2 of the lookups hold red, green and blue.
    /// </summary>
    public static ShaderCode ColorCorrection() => new()
    {
        Keywords = new[] { DepthCurvesKeyword },
        Properties = WithCamera(new Dictionary<string, object?> { ["_MainTex"] = null, ["_RgbTex"] = null, ["_RgbDepthTex"] = null, ["_ZCurve"] = null, ["_Saturation"] = 0f }),
        Passes = new[]
        {
            Pass(Depth + """
                uniform sampler2D _RgbTex;
                uniform sampler2D _RgbDepthTex;
                uniform sampler2D _ZCurve;
                uniform float _Saturation;
                vec3 curves(sampler2D t, vec4 c)
                {
                    float h = float(textureSize(t, 0).y);
                    return vec3(texture(t, vec2(saturate(c.r), 0.5 / h)).r, texture(t, vec2(saturate(c.g), 1.5 / h)).r, texture(t, vec2(saturate(c.b), 2.5 / h)).r);
                }
                void main()
                {
                    vec4 c = texture(_MainTex, v_uv);
                    vec3 result = curves(_RgbTex, c);
                #ifdef DEPTH_CURVES
                    float z = texture(_ZCurve, vec2(linear01Depth(rawDepth(v_uv)), 0.5)).r;
                    result = result + (curves(_RgbDepthTex, c) - result) * z;
                #endif
                    float lum = luminance(vec4(result, 1.0));
                    fragColor = vec4(lum + (result - lum) * _Saturation, c.a);
                }
                """),
        },
    };

    /// <summary>Brightness scales the colour, saturation mixes it with its grey, contrast stretches it around mid grey.</summary>
    public static ShaderCode BrightnessSaturationContrast() => new()
    {
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Brightness"] = 0f, ["_Saturation"] = 0f, ["_Contrast"] = 0f },
        Passes = new[]
        {
            Pass("""
                uniform float _Brightness;
                uniform float _Saturation;
                uniform float _Contrast;
                void main()
                {
                    vec4 c = texture(_MainTex, v_uv);
                    vec3 k = c.rgb * _Brightness;
                    float lum = 0.2125 * k.r + 0.7154 * k.g + 0.0721 * k.b;
                    k = lum + (k - lum) * _Saturation;
                    k = 0.5 + (k - 0.5) * _Contrast;
                    fragColor = vec4(k, c.a);
                }
                """),
        },
    };

    /// <summary>
    /// Blends and resamples of the simplified bloom: 0 screen and 1 add of the glow ("_MainTex" × "_Intensity")
    /// over "_ColorBuffer", 2 four-tap down-sample, 6 plain resample, 10 add onto the target's own pixels.
    /// </summary>
    public static ShaderCode ScreenBlend() => new()
    {
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_ColorBuffer"] = null, ["_Intensity"] = 0f },
        Passes = Passes(11,
            (0, Pass("""
                uniform sampler2D _ColorBuffer;
                uniform float _Intensity;
                void main()
                {
                    vec4 c = texture(_ColorBuffer, v_uv);
                    vec4 g = saturate(texture(_MainTex, v_uv) * _Intensity);
                    fragColor = vec4(1.0 - (1.0 - c.rgb) * (1.0 - g.rgb), c.a);
                }
                """)),
            (1, Pass("""
                uniform sampler2D _ColorBuffer;
                uniform float _Intensity;
                void main()
                {
                    vec4 c = texture(_ColorBuffer, v_uv);
                    vec4 g = texture(_MainTex, v_uv) * _Intensity;
                    fragColor = vec4(c.rgb + g.rgb, c.a);
                }
                """)),
            (2, Pass("""
                void main()
                {
                    vec2 ts = texelOf(_MainTex);
                    fragColor = (texture(_MainTex, v_uv + vec2(-ts.x, -ts.y)) + texture(_MainTex, v_uv + vec2(ts.x, -ts.y))
                               + texture(_MainTex, v_uv + vec2(-ts.x, ts.y)) + texture(_MainTex, v_uv + vec2(ts.x, ts.y))) * 0.25;
                }
                """)),
            // The target's own pixels come in through the blend, not by sampling the target being drawn.
            (10, Pass("void main() { fragColor = texture(_MainTex, v_uv); }\n", BlendState.Additive))),
    };

    private static readonly float[] FlareWeights = { 0.324f, 0.232f, 0.0855f, 0.0205f };

    /// <summary>Pass 4: seven-tap blur along "_Offsets" (texture coordinates per tap); other passes copy.</summary>
    public static ShaderCode BlurAndFlares()
    {
        var w = FlareWeights;
        float norm = w[0] + 2f * (w[1] + w[2] + w[3]);
        return new()
        {
            Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Offsets"] = default(Vector4) },
            Passes = Passes(5, (4, Pass($$"""
                uniform vec4 _Offsets;
                const float w[4] = float[]({{F(w[0])}}, {{F(w[1])}}, {{F(w[2])}}, {{F(w[3])}});
                void main()
                {
                    vec2 o = _Offsets.xy;
                    vec4 c = texture(_MainTex, v_uv) * w[0];
                    for (int k = 1; k <= 3; k++) c += (texture(_MainTex, v_uv + o * float(k)) + texture(_MainTex, v_uv - o * float(k))) * w[k];
                    fragColor = c * (1.0 / {{F(norm)}});
                }
                """))),
        };
    }

    /// <summary>Pass 1: what exceeds "_Threshhold" per channel; other passes copy.</summary>
    public static ShaderCode BrightPassFilter() => new()
    {
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Threshhold"] = Color.white },
        Passes = Passes(2, (1, Pass("""
            uniform vec4 _Threshhold;
            void main()
            {
                vec4 c = texture(_MainTex, v_uv);
                fragColor = vec4(max(c.rgb - _Threshhold.rgb, 0.0), c.a);
            }
            """))),
    };
}
