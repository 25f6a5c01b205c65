using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// The code of the two shadow shaders. The replacement shader writes the caster mask into the single
/// channel of the shadow texture; the projector shader darkens what lies under the mask towards "_Color"
/// by "_Intensity".
/// </summary>
public static class ShadowShaders
{
#pragma warning disable CA2255 // the shaders ship with the client: they are there before any scene loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ShaderLibrary.Register(ShadowProjection.ReplaceShaderName, CasterMaskCode);
        ShaderLibrary.Register(ShadowProjection.ProjectorShaderName, ReceiverCode);
    }

    /// <summary>
    /// The caster mask: every caster writes 1 into the mask. Cut-out leaves and fences (with
    /// <see cref="CutoutKeyword"/>) cast only where "_Color".a × vertex alpha × the main texture's alpha
    /// reaches "_Cutoff" (0.5 when the material sets none).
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
                Fragment = ShaderLibrary.TintedSurfaceHead + """
                    uniform float _Cutoff;
                    void main()
                    {
                    #ifdef RENDERTYPE_TRANSPARENTCUTOUT
                        float alpha = tinted().a;
                        if (alpha < _Cutoff) discard;
                    #endif
                        fragColor = vec4(1.0);
                    }
                    """,
            },
        },
    };

    /// <summary>
    /// The alpha-tested variant for cut-out casters: the shadow camera draws each caster with this code and
    /// the caster material's own keywords, so a cut-out material enables it.
    /// </summary>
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
}
