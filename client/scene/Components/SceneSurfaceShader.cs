using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// The scenery's surface shader: main texture × "_Color" × vertex colour, with a hollow variant for the
/// occlusion fade. With "HOLLOW_ON" the surface is cut by a 4 × 4 ordered dither in screen space whose
/// share of holes is "_HollowRate" (0 solid … 1 gone), so the player shows through what stands in front.
/// </summary>
public static class SceneSurfaceShader
{
    public const string Name = "VX/Scene/Surface";
    public const string HollowKeyword = "HOLLOW_ON";

#pragma warning disable CA2255 // the shader ships with the client
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ShaderLibrary.Register(Name, Code);

    public static ShaderCode Code { get; } = new()
    {
        Keywords = new[] { HollowKeyword },
        Properties = new Dictionary<string, object?>
        {
            ["_MainTex"] = null, ["_Color"] = Color.white, ["_HollowRate"] = 0f, ["_HollowOn"] = 0f,
        },
        Passes = new[]
        {
            new ShaderPass
            {
                Fragment = ShaderLibrary.TintedSurfaceHead + """
                    uniform float _HollowRate;
                    #ifdef HOLLOW_ON
                    const float bayer[16] = float[](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
                    #endif
                    void main()
                    {
                    #ifdef HOLLOW_ON
                        ivec2 p = ivec2(floor(gl_FragCoord.xy)) & 3;
                        if ((bayer[p.y * 4 + p.x] + 0.5) / 16.0 < _HollowRate) discard;
                    #endif
                        fragColor = tinted();
                    }
                    """,
            },
        },
    };
}
