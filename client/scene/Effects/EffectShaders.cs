using Engine.Render;
using Veltor.Render.Shaders;

namespace Veltor.Render;

/// <summary>
/// The game's full-screen shader assets. The components that use them call <see cref="Ensure"/> from their
/// static constructors, so the code is registered before any of their materials draws.
/// </summary>
public static class EffectShaders
{
    private static int registered;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ShaderLibrary.Register(ImageEffects.ShaderName, ImageEffectPacketCode.Build());
        ShaderLibrary.Register(PostEffectShaders.Bloom, PostEffectCode.Bloom());
        ShaderLibrary.Register(PostEffectShaders.ColorCorrection, PostEffectCode.ColorCorrection());
        ShaderLibrary.Register(PostEffectShaders.BrightnessSaturationContrast, PostEffectCode.BrightnessSaturationContrast());
        ShaderLibrary.Register(PostEffectShaders.ScreenBlend, PostEffectCode.ScreenBlend());
        ShaderLibrary.Register(PostEffectShaders.BlurAndFlares, PostEffectCode.BlurAndFlares());
        ShaderLibrary.Register(PostEffectShaders.BrightPassFilter, PostEffectCode.BrightPassFilter());
        ShaderLibrary.Register(PostEffectShaders.VolumeFog, VolumeFogCode.Build());
        ShaderLibrary.Register(PostEffectShaders.ScreenSpaceAO, ScreenSpaceAOCode.Build());
    }
}

/// <summary>Names of the shaders the post effects are set up with in the scenes.</summary>
public static class PostEffectShaders
{
    public const string Bloom = "VX/PostEffect/Bloom";
    public const string ColorCorrection = "VX/PostEffect/ColorCorrectionCurves";
    public const string BrightnessSaturationContrast = "VX/PostEffect/BrightnessSaturationContrast";
    public const string ScreenBlend = "VX/PostEffect/ScreenBlend";
    public const string BlurAndFlares = "VX/PostEffect/BlurAndFlares";
    public const string BrightPassFilter = "VX/PostEffect/BrightPassFilter";
    public const string VolumeFog = "VX/PostEffect/VolumeFog";
    public const string ScreenSpaceAO = "ImageEffects/ScreenSpaceAO";
}
