/*
 * Adds a glow to a camera image: OnRenderImage shrinks the source, filters it against a threshold
 * colour, blurs it vertically and horizontally in turn, and blends the result over the source.
 * CheckResources runs first in every render to prepare materials and property ids; if it fails,
 * the image is only copied. Two pooled textures carry the work through the loop: b holds the
 * running blur and quarter gathers the result of the iterations. All temporaries are released
 * before the method ends.
 */
using Engine;
using Engine.Render;
using Veltor.Render;

namespace PostEffect;

/// <summary>
/// A cheap screen bloom at a quarter of the resolution: down-sample, threshold, separable blur accumulated
/// over the iterations, then screen or add blend over the camera image.
/// </summary>
public class PostEffectsBloomSimplify : ImageEffectBase, IImageEffect
{
    public enum HDRSwitch { On = 0, Off = 1 }
    /// <summary>
    /// The values double as pass numbers of the screen-blend shader, because finalPass casts them
    /// to int: Screen draws pass 0, Add pass 1. Renumbering them would select other passes.
    /// </summary>
    public enum BlendStyle { Screen = 0, Add = 1 }

    public Material? screenBlendMaterial;
    public Shader? screenBlendShader;
    public Material? blurAndFlaresMaterial;
    public Shader? blurAndFlaresShader;
    public Material? brightPassFilterMaterial;
    public Shader? brightPassFilterShader;

    public HDRSwitch HDRFlag = HDRSwitch.On;
    public bool doHDRFlag;
    public BlendStyle blendStyle = BlendStyle.Add;
    public float sepBlurSpread = 2.5f;
    public int blurIterations = 2;
    public float bloomIntensity = 0.5f;
    public float bloomThreshold = 0.5f;
    public Color bloomThresholdColor = Color.white;

    public int shaderPropertyToID_Offsets, shaderPropertyToID_Intensity, shaderPropertyToID_ColorBuffer, sahderPropertyToID_Threshhold;

    static PostEffectsBloomSimplify() => EffectShaders.Ensure();

    public override bool CheckResources()
    {
        CheckSupport(true);
        screenBlendMaterial = CheckShaderAndCreateMaterial(screenBlendShader, screenBlendMaterial);
        blurAndFlaresMaterial = CheckShaderAndCreateMaterial(blurAndFlaresShader, blurAndFlaresMaterial);
        brightPassFilterMaterial = CheckShaderAndCreateMaterial(brightPassFilterShader, brightPassFilterMaterial);
        // Looked up again on each check, which changes nothing after the first time: a property
        // name keeps its id while the program runs.
        shaderPropertyToID_Offsets = Shader.PropertyToID("_Offsets");
        shaderPropertyToID_Intensity = Shader.PropertyToID("_Intensity");
        shaderPropertyToID_ColorBuffer = Shader.PropertyToID("_ColorBuffer");
        sahderPropertyToID_Threshhold = Shader.PropertyToID("_Threshhold");
        // A material that could not be made leaves the effect unable to run, whatever the device says.
        if (screenBlendMaterial == null || blurAndFlaresMaterial == null || brightPassFilterMaterial == null) isSupported = false;
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources())
        {
            Graphics.Blit(source, destination);
            return;
        }
        var screen = screenBlendMaterial!;
        var blur = blurAndFlaresMaterial!;
        var bright = brightPassFilterMaterial!;

        var cam = GetComponent<Camera>();
        // HDR needs the switch, a half-float source, a camera that allows it and
        // supportHDRTextures, all together. If one is missing, the default format and the chosen
        // blendStyle are used.
        doHDRFlag = HDRFlag == HDRSwitch.On && source.format == RenderTextureFormat.ARGBHalf && cam != null && cam.allowHDR && supportHDRTextures;
        // HDR ignores blendStyle and adds. The usual screen formula 1 - (1 - a)(1 - b) breaks down
        // above 1: a = b = 2 would give 0.
        int finalPass = doHDRFlag ? (int)BlendStyle.Add : (int)blendStyle;
        var fmt = doHDRFlag ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;

        int w2 = source.width / 2, h2 = source.height / 2, w4 = source.width / 4, h4 = source.height / 4;
        float aspect = (float)source.width / source.height;

        var quarter = RenderTexture.GetTemporary(w4, h4, 0, fmt);
        var half = RenderTexture.GetTemporary(w2, h2, 0, fmt);
        Graphics.Blit(source, half, screen, 2);
        // The image reaches its quarter size through a square step: 1920 x 1080 becomes 960 x 540,
        // then 480 x 480, then 480 x 270.
        var square = RenderTexture.GetTemporary(w4, w4, 0, fmt);
        Graphics.Blit(half, square, screen, 2);
        Graphics.Blit(square, quarter, screen, 6);
        RenderTexture.ReleaseTemporary(square);
        RenderTexture.ReleaseTemporary(half);

        var b = RenderTexture.GetTemporary(w4, h4, 0, fmt);
        // The colour weights the threshold per channel: white with 0.5 gives 0.5 in red, green and
        // blue.
        bright.SetColor(sahderPropertyToID_Threshhold, bloomThresholdColor * bloomThreshold);
        Graphics.Blit(quarter, b, bright, 1);

        int passes = ScriptLimits.Iterations(blurIterations, "PostEffectsBloomSimplify.blurIterations");
        for (int i = 0; i < passes; i++)
        {
            // Each iteration widens the blur by a quarter of sepBlurSpread: with 2.5 the first
            // uses 2.5 and the second 3.125.
            float spread = (i * 0.25f + 1f) * sepBlurSpread;
            var t = RenderTexture.GetTemporary(w4, h4, 0, fmt);
            blur.SetVector(shaderPropertyToID_Offsets, new Vector4(0f, spread / 512f, 0f, 0f));
            Graphics.Blit(b, t, blur, 4);
            // The vertical blur is already in t, so b can go back to the pool before a new b is
            // taken for the horizontal blur.
            RenderTexture.ReleaseTemporary(b);
            b = RenderTexture.GetTemporary(w4, h4, 0, fmt);
            // Dividing by the aspect makes the horizontal step cover as many pixels as the
            // vertical one, since texture coordinates run from 0 to 1 along both sides.
            blur.SetVector(shaderPropertyToID_Offsets, new Vector4(spread / aspect / 512f, 0f, 0f, 0f));
            Graphics.Blit(t, b, blur, 4);
            RenderTexture.ReleaseTemporary(t);
            // Until now quarter held the small image from before the threshold, so the first blur
            // replaces it. Later blurs are drawn onto it with pass 10 and add to what is there.
            if (i == 0)
            {
                ClearColour(quarter);
                Graphics.Blit(b, quarter);
            }
            else Graphics.Blit(b, quarter, screen, 10);
        }

        ClearColour(b);
        Graphics.Blit(quarter, b, screen, 6);

        screen.SetFloat(shaderPropertyToID_Intensity, bloomIntensity);
        // The source is bound under its own name because the blit below uses the main texture for
        // the glow.
        screen.SetTexture(shaderPropertyToID_ColorBuffer, source);
        var final = RenderTexture.GetTemporary(w2, h2, 0, fmt);
        Graphics.Blit(b, final);
        Graphics.Blit(final, destination, screen, finalPass);
        // Drops the reference, so the material does not hold on to the camera's image after this
        // call.
        screen.SetTexture(shaderPropertyToID_ColorBuffer, null);
        RenderTexture.ReleaseTemporary(final);
        RenderTexture.ReleaseTemporary(quarter);
        RenderTexture.ReleaseTemporary(b);
    }

    /// <summary>Makes <paramref name="target"/> the render target and clears its colour to black (depth untouched).</summary>
    private static void ClearColour(RenderTexture target)
    {
        // The earlier target is put back after the clear, so later drawing is not redirected.
        var previous = RenderTexture.active;
        RenderTexture.active = target;
        GL.Clear(false, true, Color.black);
        RenderTexture.active = previous;
    }
}
