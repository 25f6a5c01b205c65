using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

/// <summary>
/// The mirror surface's shader ("VX/Mirror/Surface"): the surface's own colour ("_Color" × "_MainTex")
/// with the reflection laid over it. The reflection texture holds the mirrored view in the drawing camera's
/// screen layout, so each pixel reads it at its own screen position; where nothing was reflected its alpha
/// is 0 and the surface shows through.
/// </summary>
public static class MirrorShaders
{
    public const string SurfaceShaderName = "VX/Mirror/Surface";

#pragma warning disable CA2255 // the shader ships with the client
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ShaderLibrary.Register(SurfaceShaderName, SurfaceCode);
    }

    /// <summary>On while the material holds a reflection: without one the surface shows its own colour only.</summary>
    public const string ReflectionKeyword = "MIRROR_REFLECTION";

    public static ShaderCode SurfaceCode { get; } = new()
    {
        Keywords = new[] { ReflectionKeyword },
        Properties = new Dictionary<string, object?>
        {
            ["_MainTex"] = null, ["_Color"] = Color.white, [MirrorSurface.TexProperty] = null, [MirrorSurface.NormalProperty] = default(Vector4),
        },
        Passes = new[]
        {
            new ShaderPass
            {
                Cull = CullState.Off,
                Fragment = ShaderLibrary.TintedSurfaceHead + """
                    uniform sampler2D _MirrorReflectionTex;
                    uniform vec4 u_targetSize;
                    void main()
                    {
                        vec4 c = tinted();
                    #ifdef MIRROR_REFLECTION
                        // The reflection is laid out as the drawing camera's screen: read it at this pixel.
                        vec4 r = texture(_MirrorReflectionTex, gl_FragCoord.xy * u_targetSize.zw);
                        float a = clamp(r.a, 0.0, 1.0);
                        c.rgb = c.rgb * (1.0 - a) + r.rgb * a;
                    #endif
                        fragColor = c;
                    }
                    """,
            },
        },
    };
}
