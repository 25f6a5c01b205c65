using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// The programs of the two shadow shaders. The replacement shader writes the caster mask into the single
/// channel of the shadow texture, picking its variant by the caster material's "RenderType" tag; the
/// projector shader darkens what lies under the mask towards "_Color" by "_Intensity".
/// </summary>
public static class ShadowShaders
{
#pragma warning disable CA2255 // the shaders ship with the client: they are there before any scene loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ShaderPrograms.Register(ShadowProjection.ReplaceShaderName, new CasterMask());
        ShaderPrograms.Register(ShadowProjection.ProjectorShaderName, new ShadowReceiver());
        ShaderLibrary.Register(ShadowProjection.ReplaceShaderName, CasterMaskCode);
        ShaderLibrary.Register(ShadowProjection.ProjectorShaderName, ReceiverCode);
    }

    /// <summary>
    /// The caster mask: every caster writes 1 into the mask. Cut-out leaves and fences ("TransparentCutout")
    /// cast only where "_Color".a × vertex alpha × the main texture's alpha reaches "_Cutoff" (0.5 when the
    /// material sets none).
    /// </summary>
    public static ShaderCode CasterMaskCode { get; } = new()
    {
        IsTransparent = _ => false,
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Color"] = Color.white, ["_Cutoff"] = 0.5f },
        Keywords = new[] { CutoutKeyword },
        Passes = new[]
        {
            new ShaderPass
            {
                Cull = CullState.Off,
                Fragment = """
                    #version 330
                    in vec2 v_uv;
                    in vec4 v_color;
                    uniform sampler2D _MainTex;
                    uniform vec4 _MainTex_ST;
                    uniform vec4 _Color;
                    uniform float _Cutoff;
                    out vec4 fragColor;
                    void main()
                    {
                    #ifdef RENDERTYPE_TRANSPARENTCUTOUT
                        float alpha = _Color.a * v_color.a * texture(_MainTex, v_uv * _MainTex_ST.xy + _MainTex_ST.zw).a;
                        if (alpha < _Cutoff) discard;
                    #endif
                        fragColor = vec4(1.0);
                    }
                    """,
            },
        },
    };

    /// <summary>Defined for the casters whose material is tagged "TransparentCutout".</summary>
    public const string CutoutKeyword = "RENDERTYPE_TRANSPARENTCUTOUT";

    /// <summary>On while the receiver's material holds a caster mask; without one nothing is darkened.</summary>
    public const string MaskKeyword = "SHADOW_MASK_ON";

    /// <summary>
    /// The shadow receiver, drawn over the receivers in the projector pass: inside the projector's volume it
    /// multiplies what the camera drew by 1 − k + k × "_Color", k = mask × "_Intensity" × "_Color".a.
    /// </summary>
    public static ShaderCode ReceiverCode { get; } = new()
    {
        Keywords = new[] { MaskKeyword },
        Properties = new Dictionary<string, object?> { ["_ShadowTex"] = null, ["_Color"] = Color.white, ["_Intensity"] = 0f },
        Passes = new[]
        {
            new ShaderPass
            {
                Blend = BlendState.Multiply, Cull = CullState.Off, ZTest = DepthTest.LessEqual, ZWrite = false,
                Fragment = """
                    #version 330
                    in vec3 v_worldPos;
                    uniform mat4 u_projector;
                    uniform sampler2D _ShadowTex;
                    uniform vec4 _Color;
                    uniform float _Intensity;
                    out vec4 fragColor;
                    void main()
                    {
                    #ifndef SHADOW_MASK_ON
                        discard; // a missing mask would bind as white: a shadow over the whole volume
                    #endif
                        vec4 c = u_projector * vec4(v_worldPos, 1.0);
                        if (c.w <= 1e-6) discard;
                        vec3 p = c.xyz / c.w;
                        if (any(lessThan(p, vec3(-1.0))) || any(greaterThan(p, vec3(1.0)))) discard;
                        float k = clamp(texture(_ShadowTex, (p.xy + 1.0) * 0.5).r * _Intensity * _Color.a, 0.0, 1.0);
                        fragColor = vec4(1.0 - k + k * _Color.rgb, 1.0);
                    }
                    """,
            },
        },
    };

    private sealed class CasterMask : ShaderProgram
    {
        private static readonly Color Cast = new(1, 1, 1, 1);

        public override Color? Shade(Material material, in SurfaceInput s)
        {
            switch (material.shader.GetTag("RenderType"))
            {
                case "Opaque":
                case "":
                    return Cast;
                case "TransparentCutout":
                    // Cut-out leaves and fences cast only where their texture is solid.
                    float alpha = material.GetColor("_Color").a * s.vertexColor.a;
                    if (material.mainTexture is { } t) alpha *= TextureSampler.Sample(t, material.TransformUV("_MainTex", s.uv)).a;
                    float cutoff = material.HasProperty("_Cutoff") ? material.GetFloat("_Cutoff") : 0.5f;
                    return alpha < cutoff ? null : Cast;
                default:
                    return null; // no variant for this kind of surface: it casts nothing
            }
        }

        public override bool Transparent(Material material) => false;
    }

    private sealed class ShadowReceiver : ShaderProgram
    {
        public override Color Project(Material material, in ProjectorInput p, Color current)
        {
            if (material.GetTexture("_ShadowTex") is not { } mask) return current;
            var tint = material.GetColor("_Color");
            float k = Math.Clamp(TextureSampler.Sample(mask, new Vector2(p.uvw.x, p.uvw.y)).r * material.GetFloat("_Intensity") * tint.a, 0f, 1f);
            return new Color(current.r * (1 - k + k * tint.r), current.g * (1 - k + k * tint.g), current.b * (1 - k + k * tint.b), current.a);
        }

        // Drawn as an ordinary surface it shows nothing of its own.
        public override Color? Shade(Material material, in SurfaceInput s) => null;
    }
}
