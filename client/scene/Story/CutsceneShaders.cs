/*
 * Makes the cutscene fade available by name: as the module loads, the shader code is handed to
 * ShaderLibrary, with no set-up call needed.
 */
using System.Runtime.CompilerServices;
using Engine.Render;

namespace Veltor.Render;

/// <summary>The cutscene fade ("Story/Fade"): the picture darkened by "_Alpha" (0 as it is, 1 black), opaque.</summary>
public static class CutsceneShaders
{
    public const string FadeShaderName = "Story/Fade";

#pragma warning disable CA2255 // the shader ships with the client
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ShaderLibrary.Register(FadeShaderName, Fade);

    public static ShaderCode Fade { get; } = new()
    {
        Properties = new Dictionary<string, object?> { ["_MainTex"] = null, ["_Alpha"] = 0f },
        Passes = new[]
        {
            new ShaderPass
            {
                // The pass covers the picture whatever the depth buffer holds and leaves that
                // buffer unchanged. "_Alpha" is not clamped here, so the caller keeps it in [0,
                // 1]; at 0.25 a channel of 0.8 comes out as 0.6.
                Vertex = ShaderLibrary.BlitVertex, Cull = CullState.Off, ZTest = DepthTest.Always, ZWrite = false,
                Fragment = """
                    #version 330
                    in vec2 v_uv;
                    uniform sampler2D _MainTex;
                    uniform float _Alpha;
                    out vec4 fragColor;
                    void main() { fragColor = vec4(texture(_MainTex, v_uv).rgb * (1.0 - _Alpha), 1.0); }
                    """,
            },
        },
    };
}
