using System.Globalization;
using Engine.Render;

namespace Veltor.Render.Shaders;

/// <summary>
/// Common ground of the game's full-screen GLSL: every pass is a blit (the source bound as "_MainTex",
/// <c>v_uv</c> the pixel's centre from the bottom-left), drawn without depth and culling.
/// </summary>
internal static class EffectGlsl
{
    /// <summary>Declarations every full-screen fragment shader starts with.</summary>
    public const string Prelude = """
        #version 330
        in vec2 v_uv;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 u_targetSize;
        float saturate(float x) { return clamp(x, 0.0, 1.0); }
        vec4 saturate(vec4 c) { return clamp(c, 0.0, 1.0); }
        float luminance(vec4 c) { return 0.2125 * c.r + 0.7154 * c.g + 0.0721 * c.b; }
        vec2 texelOf(sampler2D t) { return 1.0 / vec2(textureSize(t, 0)); }

        """;

    /// <summary>
    /// The camera's depth: raw (0 near, 1 far; nearest texel, since blending depths across an object's
    /// edge would invent surfaces between them), along the view axis, and as a fraction of the far plane.
    /// Without a depth texture the device binds white, which reads as the far plane. The clip planes are
    /// those of the camera being rendered (<see cref="EffectCamera"/>).
    /// </summary>
    public const string Depth = """
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _CameraClipPlanes;
        float rawDepth(vec2 uv)
        {
            ivec2 size = textureSize(_CameraDepthTexture, 0);
            ivec2 p = clamp(ivec2(floor(uv * vec2(size))), ivec2(0), size - 1);
            return texelFetch(_CameraDepthTexture, p, 0).r;
        }
        float eyeDepth(float raw)
        {
            float n = _CameraClipPlanes.x, f = _CameraClipPlanes.y;
            if (_CameraClipPlanes.w > 0.5) return n + raw * (f - n);
            float ndc = raw * 2.0 - 1.0;
            // Inverse of the perspective depth mapping ndc = (f + n) / (f - n) - 2fn / ((f - n) z).
            float denom = (f + n) - ndc * (f - n);
            return denom <= 1e-6 ? f : 2.0 * f * n / denom;
        }
        float linear01Depth(float raw) { return saturate(eyeDepth(raw) / _CameraClipPlanes.y); }

        """;

    /// <summary>The row of an engine matrix (uploaded so that <c>m * v</c> is the engine's product).</summary>
    public const string MatrixRows = """
        vec3 rowOf(mat4 m, int r) { return vec3(m[0][r], m[1][r], m[2][r]); }

        """;

    /// <summary>Declared properties of a shader that reads the camera, with the camera's defaults added.</summary>
    public static Dictionary<string, object?> WithCamera(Dictionary<string, object?> properties)
    {
        foreach (var (k, v) in EffectCamera.Defaults) properties[k] = v;
        return properties;
    }

    /// <summary>A full-screen pass whose fragment shader is the prelude followed by <paramref name="body"/>.</summary>
    public static ShaderPass Pass(string body, BlendState blend = BlendState.Off) => new()
    {
        Vertex = ShaderLibrary.BlitVertex,
        Fragment = Prelude + body,
        Blend = blend,
        Cull = CullState.Off,
        ZTest = DepthTest.Always,
        ZWrite = false,
    };

    /// <summary>The plain copy the passes a shader does not define fall back to.</summary>
    public static ShaderPass CopyPass { get; } = Pass("void main() { fragColor = texture(_MainTex, v_uv); }\n");

    /// <summary>Passes 0 … <paramref name="count"/> − 1: the given ones where defined, copies elsewhere.</summary>
    public static ShaderPass[] Passes(int count, params (int index, ShaderPass pass)[] defined)
    {
        var passes = new ShaderPass[count];
        Array.Fill(passes, CopyPass);
        foreach (var (i, p) in defined) passes[i] = p;
        return passes;
    }

    /// <summary>A float as a GLSL literal, exactly as C# holds it.</summary>
    public static string F(float x)
    {
        var s = x.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }
}
