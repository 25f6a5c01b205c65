using Engine;
using Engine.Render;
using Veltor.Render;

namespace Client.Tests.Effects;

/// <summary>
/// Every shader the client ships compiles and links on the GL device in every variant it lists, pass by
/// pass: a variant that fails draws nothing, which a pixel test of another variant would never show.
/// </summary>
public class ShaderCodeTests : EffectScene
{
    public static TheoryData<string> Shipped()
    {
        EffectShaders.Ensure();
        return new TheoryData<string>
        {
            ImageEffects.ShaderName, PostEffectShaders.Bloom, PostEffectShaders.ColorCorrection, PostEffectShaders.BrightnessSaturationContrast,
            PostEffectShaders.ScreenBlend, PostEffectShaders.BlurAndFlares, PostEffectShaders.BrightPassFilter, PostEffectShaders.VolumeFog,
            PostEffectShaders.ScreenSpaceAO, ShadowProjection.ReplaceShaderName, ShadowProjection.ProjectorShaderName,
            MirrorShaders.SurfaceShaderName, CutsceneShaders.FadeShaderName, SceneSurfaceShader.Name,
        };
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void EveryPassOfEveryVariantCompilesAndLinks(string shader) => EffectDevices.On("gl", () =>
    {
        var code = ShaderLibrary.Get(shader);
        Assert.NotNull(code);
        var src = new RenderTexture(4, 4);
        var dst = new RenderTexture(4, 4);
        foreach (var keyword in new string?[] { null }.Concat(code!.Keywords))
            for (int pass = 0; pass < code.Passes.Count; pass++)
            {
                var mat = new Material(Shader.Find(shader));
                if (keyword != null) mat.EnableKeyword(keyword);
                Graphics.Blit(src, dst, mat, pass);
                Assert.DoesNotContain(Logs, l => l.type == LogType.Error);
            }
    });
}
