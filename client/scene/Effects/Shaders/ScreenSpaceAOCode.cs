/*
 * Holds the GLSL of three passes as string constants, which Build bundles with default property
 * values into one ShaderCode. The first pass writes occlusion as grey, the second smooths it along
 * one direction per run, and the third multiplies it into the image; the caller carries the
 * textures from one to the next. The two passes that read depth start with the shared Depth text.
 * ScreenSpaceAOProgram does the same work in C#, so a change to the formulas or the pass order
 * belongs in both.
 */
using Engine.Render;
using static Veltor.Render.Shaders.EffectGlsl;

namespace Veltor.Render.Shaders;

/// <summary>
/// "ImageEffects/ScreenSpaceAO" on the GPU: 0 occlusion (a hemisphere kernel around each pixel's
/// view-space position, oriented by the normal derived from the depth), 1 depth-aware blur along
/// "_BlurRadius" texels, 2 composite (the image times "_AOTex").
/// </summary>
public static class ScreenSpaceAOCode
{
    /// <summary>The largest kernel the occlusion pass takes; the component builds at most this many samples.</summary>
    public const int MaxKernel = 64;

    /// <summary>
    /// Each kernel sample is placed around the pixel in view space, projected back to the screen
    /// and compared with the scene depth there. With s.z 10 and bias 0.05, a scene depth of 9.9
    /// occludes and 9.97 does not; the radius test ignores surfaces far from the pixel. If 16 of 64
    /// samples are occluded at strength 2, the result is 1 - 0.25 * 2 = 0.5. Samples that fall off
    /// the screen still count in the divisor. The array size, the min(64) and MaxKernel must agree.
    /// normalize is guarded because GLSL leaves a zero vector undefined.
    /// </summary>
    private const string Occlusion = Depth + """
        uniform mat4 _CameraProjection;
        uniform mat4 _InverseProjectionMatrix;
        uniform vec4 _SampleKernelArray[64];
        uniform float _SampleKernelCount;
        uniform float _DepthBiasValue;
        uniform float _AOStrength;
        uniform float _SampleKeneralRadius;
        vec3 viewPosition(vec2 uv)
        {
            float raw = rawDepth(uv);
            vec4 p = _InverseProjectionMatrix * vec4(uv.x * 2.0 - 1.0, uv.y * 2.0 - 1.0, raw * 2.0 - 1.0, 1.0);
            return abs(p.w) < 1e-9 ? p.xyz : p.xyz / p.w;
        }
        vec3 closer(vec3 a, vec3 b) { return abs(a.z) <= abs(b.z) ? a : b; }
        float noise(vec2 pixel)
        {
            float s = sin(pixel.x * 12.9898 + pixel.y * 78.233) * 43758.5453;
            return s - floor(s);
        }
        void main()
        {
            int count = min(64, max(0, int(_SampleKernelCount)));
            float raw = rawDepth(v_uv);
            if (raw >= 0.99999 || count == 0) { fragColor = vec4(1.0); return; } // sky: nothing to occlude
            vec2 dts = texelOf(_CameraDepthTexture);
            vec3 p = viewPosition(v_uv);
            // Normal from the neighbours' positions, facing the camera (view space looks down +z). Of the
            // two one-sided differences, the one that stays on this surface (smaller depth step) wins.
            vec3 dx = closer(viewPosition(v_uv + vec2(dts.x, 0.0)) - p, p - viewPosition(v_uv - vec2(dts.x, 0.0)));
            vec3 dy = closer(viewPosition(v_uv + vec2(0.0, dts.y)) - p, p - viewPosition(v_uv - vec2(0.0, dts.y)));
            vec3 c = cross(dx, dy);
            vec3 n = dot(c, c) > 0.0 ? normalize(c) : vec3(0.0);
            if (dot(n, n) < 0.5) n = vec3(0.0, 0.0, -1.0);
            if (n.z > 0.0) n = -n;
            // A tangent frame turned per pixel, so the kernel's pattern does not show as banding.
            float angle = noise(floor(gl_FragCoord.xy)) * 3.14159265 * 2.0;
            vec3 seed = vec3(cos(angle), sin(angle), 0.0);
            vec3 t = seed - n * dot(seed, n);
            vec3 tangent = dot(t, t) > 0.0 ? normalize(t) : vec3(0.0);
            if (dot(tangent, tangent) < 0.5) { vec3 f = cross(n, vec3(0.0, 1.0, 0.0)); tangent = dot(f, f) > 0.0 ? normalize(f) : vec3(0.0); }
            vec3 bitangent = cross(n, tangent);
            float radius = _SampleKeneralRadius;
            int occluded = 0;
            for (int i = 0; i < count; i++)
            {
                vec4 k = _SampleKernelArray[i];
                vec3 s = p + (tangent * k.x + bitangent * k.y + n * k.z) * radius;
                vec4 clip = _CameraProjection * vec4(s, 1.0);
                if (clip.w <= 1e-5) continue;
                vec2 su = (clip.xy / clip.w + 1.0) * 0.5;
                if (su.x < 0.0 || su.x > 1.0 || su.y < 0.0 || su.y > 1.0) continue;
                float sceneZ = eyeDepth(rawDepth(su));
                // In front of the sample (with bias) and close enough to matter.
                if (sceneZ < s.z - _DepthBiasValue && abs(p.z - sceneZ) < radius) occluded++;
            }
            float ao = saturate(1.0 - float(occluded) / float(count) * _AOStrength);
            fragColor = vec4(ao, ao, ao, 1.0);
        }
        """;

    /// <summary>
    /// The larger radius component, rounded up, sets the reach: (3, 0) gives seven samples from -3
    /// to 3, one texel apart, with sigma 1.5. Two non-zero components blur diagonally, and (0, 0)
    /// keeps all samples on the pixel. With d0 10 and factor 1, a neighbour at depth 10.2 has rel
    /// 0.02 and range 0.8, while one at 11 drops out. Dividing by the weight sum keeps rejected
    /// samples from darkening the result, and the centre has full weight, so the sum does not reach
    /// 0 at a normal depth.
    /// </summary>
    private const string Blur = Depth + """
        uniform vec4 _BlurRadius;
        uniform float _BilaterFilterFactor;
        void main()
        {
            vec2 ts = texelOf(_MainTex);
            vec2 r = _BlurRadius.xy;
            int taps = max(1, int(ceil(max(abs(r.x), abs(r.y)))));
            vec2 st = vec2(r.x == 0.0 ? 0.0 : sign(r.x) * ts.x, r.y == 0.0 ? 0.0 : sign(r.y) * ts.y);
            float sigma = max(1.0, float(taps) * 0.5);
            float d0 = eyeDepth(rawDepth(v_uv));
            vec4 sum = vec4(0.0);
            float wsum = 0.0;
            for (int k = -taps; k <= taps; k++)
            {
                vec2 suv = v_uv + st * float(k);
                float d = eyeDepth(rawDepth(suv));
                float spatial = exp(-float(k * k) / (2.0 * sigma * sigma));
                // Samples across a depth edge count less; a higher factor keeps edges sharper.
                float rel = abs(d - d0) / max(d0, 1e-4);
                float range = max(0.0, 1.0 - rel * _BilaterFilterFactor * 10.0);
                float w = spatial * (k == 0 ? 1.0 : range);
                sum += texture(_MainTex, suv) * w;
                wsum += w;
            }
            fragColor = wsum > 0.0 ? sum * (1.0 / wsum) : texture(_MainTex, v_uv);
        }
        """;

    /// <summary>
    /// Reads only red, since the occlusion pass writes the same value to all three colour channels.
    /// Alpha is left as it was.
    /// </summary>
    private const string Composite = """
        uniform sampler2D _AOTex;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            float a = texture(_AOTex, v_uv).r; // a missing occlusion texture binds as white: no occlusion
            fragColor = vec4(c.rgb * a, c.a);
        }
        """;

    /// <summary>
    /// The position in Passes is the pass number, and it matches the switch in
    /// ScreenSpaceAOProgram. Names must equal the uniforms in the GLSL letter for letter, odd
    /// spellings included. With the default sample count of 0, the occlusion pass writes white, so
    /// an unconfigured material darkens nothing.
    /// </summary>
    public static ShaderCode Build() => new()
    {
        Properties = WithCamera(new Dictionary<string, object?>
        {
            ["_MainTex"] = null, ["_AOTex"] = null, ["_InverseProjectionMatrix"] = Engine.Matrix4x4.identity,
            ["_SampleKernelCount"] = 0f, ["_DepthBiasValue"] = 0f, ["_AOStrength"] = 0f, ["_SampleKeneralRadius"] = 0f,
            ["_BlurRadius"] = default(Engine.Vector4), ["_BilaterFilterFactor"] = 0f,
        }),
        Passes = new[] { Pass(Occlusion), Pass(Blur), Pass(Composite) },
    };
}
