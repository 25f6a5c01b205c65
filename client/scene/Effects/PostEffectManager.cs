/*
 * Passes a camera's image through up to three optional full-screen stages, with two temporary
 * textures taking turns as target. Start builds the three stage objects from the fields here, and
 * until they exist OnRenderImage only copies the image. Update can push later changes of the
 * settings into those objects, because rendering takes the numbers from the stages and not from
 * this component. The isOpen switches are different: Update and OnRenderImage read them here
 * directly.
 */
using Engine;
using Engine.Animation;
using Engine.Render;
using Veltor.Render;
using Veltor.Render.Shaders;

/// <summary>
/// Up to three full-screen stages on the camera's image, always in this order: glow, colour curves, then
/// brightness / saturation / contrast. Set up in the scene; with <see cref="runtimeChangeValue"/> the
/// settings below are pushed into the stages every frame.
/// </summary>
public class PostEffectManager : Behaviour, IImageEffect
{
    /// <summary>
    /// While false, numbers changed after Start stay in this component and do not reach the stages.
    /// The isOpen switches work either way.
    /// </summary>
    public bool runtimeChangeValue;

    public bool isOpenBloom;
    public Shader? bloomShader;
    public float colorThreshold = 0.5f;
    public float colorStrength = 0.75f;
    public float blurSpread = 0.3f;
    public int blurIterations = 1;
    /// <summary>
    /// Selects HandleBloomLayer2, which is also given bloomRT and bloomDepthRT; otherwise
    /// HandleBloomLayer1 gets only the image and the target.
    /// </summary>
    public bool isBloomLayer;
    public RenderTexture? bloomRT;
    public PostEffectBloom? peBloom;
    public Camera? bloomCamera;
    public RenderTexture? bloomDepthRT;

    public bool isOpenColorCorrection;
    public Shader? colorCorrectionShader;
    public AnimationCurve redChannel = DefaultCurve();
    public AnimationCurve greenChannel = DefaultCurve();
    public AnimationCurve blueChannel = DefaultCurve();
    public AnimationCurve zCurveChannel = DefaultCurve();
    public AnimationCurve depthRedChannel = DefaultCurve();
    public AnimationCurve depthGreenChannel = DefaultCurve();
    public AnimationCurve depthBlueChannel = DefaultCurve();
    public float colorSaturation = 1f;
    public PostEffectColorCorrection? peColorCorrection;

    public bool isOpenBSC;
    public Shader? BSCShader;
    public float brightness = 1f;
    public float saturation = 1f;
    public float contrast = 1f;
    public PostEffectBrightnessSaturationContrast? peBrightnessSaturationContrast;

    public bool isSupport;

    /// <summary>
    /// A static constructor runs before the first instance is created, so Ensure has been called
    /// before any of these components starts.
    /// </summary>
    static PostEffectManager() => EffectShaders.Ensure();

    /// <summary>Keys (0, 0) and (1, 1) with flat tangents: an S-shaped ease.</summary>
    private static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    protected override void OnEnable()
    {
        // The depth curves of the colour stage need the camera's depth texture, so it is requested
        // here. Without a camera on the object nothing is requested.
        if (GetComponent<Camera>() is { } cam) DepthTextureUsers.Require(cam, this, DepthTextureMode.Depth);
    }

    protected override void Start()
    {
        isSupport = PostEffectUtils.CheckSupport();
        // Leaving here keeps all three stage objects null, which is the state OnRenderImage
        // answers with a plain copy.
        if (!isSupport) { enabled = false; return; }
        peBloom = new PostEffectBloom(bloomShader, colorThreshold, colorStrength, blurSpread, blurIterations);
        peColorCorrection = new PostEffectColorCorrection(colorCorrectionShader, redChannel, greenChannel, blueChannel,
            zCurveChannel, depthRedChannel, depthGreenChannel, depthBlueChannel, colorSaturation);
        peBrightnessSaturationContrast = new PostEffectBrightnessSaturationContrast
        {
            brightnessSaturationContrastShader = BSCShader, brightness = brightness, saturation = saturation, contrast = contrast,
        };
    }

    protected override void Update()
    {
        if (!runtimeChangeValue) return;
        // A closed stage is not updated. It catches up in the first Update after its switch opens,
        // since all its values are assigned again each time.
        if (isOpenBloom && peBloom != null)
        {
            peBloom.colorThreshold = colorThreshold;
            peBloom.colorStrength = colorStrength;
            peBloom.blurSpread = blurSpread;
            peBloom.blurIterations = blurIterations;
        }
        if (isOpenColorCorrection && peColorCorrection != null)
        {
            var cc = peColorCorrection;
            cc.colorSaturation = colorSaturation;
            cc.redChannel = redChannel; cc.greenChannel = greenChannel; cc.blueChannel = blueChannel;
            cc.zCurveChannel = zCurveChannel;
            cc.depthRedChannel = depthRedChannel; cc.depthGreenChannel = depthGreenChannel; cc.depthBlueChannel = depthBlueChannel;
            // Must come after the assignments above, so that it works from this frame's curves and
            // saturation.
            cc.UpdatePara();
        }
        if (isOpenBSC && peBrightnessSaturationContrast != null)
        {
            peBrightnessSaturationContrast.brightness = brightness;
            peBrightnessSaturationContrast.saturation = saturation;
            peBrightnessSaturationContrast.contrast = contrast;
        }
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Before start-up the stages do not exist yet: the image passes unchanged.
        if (peBloom == null || peColorCorrection == null || peBrightnessSaturationContrast == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Two textures are enough for any mix of stages: one holds the latest result while the
        // other receives the next. The finally block returns both to the pool even when a stage
        // throws.
        var t1 = Temp(source);
        var t2 = Temp(source);
        try
        {
            // Follows the latest result. A stage that is closed or has no material leaves it
            // alone, so the next stage simply reads what came before.
            RenderTexture current = source;
            if (isOpenBloom && peBloom.material != null)
            {
                if (isBloomLayer) peBloom.HandleBloomLayer2(current, t1, bloomRT, bloomDepthRT);
                else peBloom.HandleBloomLayer1(current, t1);
                current = t1;
            }
            if (isOpenColorCorrection && peColorCorrection.material is { } cm)
            {
                cm.SetTexture("_RgbTex", peColorCorrection.m_RgbChannelTex);
                cm.SetTexture("_ZCurve", peColorCorrection.m_ZCurveTex);
                cm.SetTexture("_RgbDepthTex", peColorCorrection.m_RgbDepthChannelTex);
                cm.SetFloat("_Saturation", peColorCorrection.colorSaturation);
                EffectCamera.Apply(cm);
                // The far curves mix in only where the camera published its depth this frame.
                bool depthCurves = peColorCorrection.m_RgbDepthChannelTex != null && peColorCorrection.m_ZCurveTex != null
                    && Shader.GetGlobalTexture(CameraRenderer.DepthTextureName) != null;
                // A keyword stays set on the material between frames, so the other branch has to
                // switch it off when a texture is missing.
                if (depthCurves) cm.EnableKeyword(PostEffectCode.DepthCurvesKeyword);
                else cm.DisableKeyword(PostEffectCode.DepthCurvesKeyword);
                // A pass must not read the texture it writes. After bloom the image is in t1, so
                // t2 is free; without bloom it is still in source, and t1 is used.
                var free = ReferenceEquals(current, t1) ? t2 : t1;
                Graphics.Blit(current, free, cm);
                current = free;
            }
            // The last stage draws straight into the destination. When it is off, the copy in the
            // else branch is still needed, or the result would stay in a temporary texture.
            if (isOpenBSC && peBrightnessSaturationContrast.material is { } bm)
            {
                bm.SetFloat("_Brightness", peBrightnessSaturationContrast.brightness);
                bm.SetFloat("_Saturation", peBrightnessSaturationContrast.saturation);
                bm.SetFloat("_Contrast", peBrightnessSaturationContrast.contrast);
                Graphics.Blit(current, destination, bm);
            }
            else Graphics.Blit(current, destination);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(t1);
            RenderTexture.ReleaseTemporary(t2);
        }
    }

    private static RenderTexture Temp(RenderTexture like)
    {
        // No depth bits, since these textures only carry colour between stages. Taking the
        // source's format keeps the range of an HDR image from one stage to the next.
        var t = RenderTexture.GetTemporary(like.width, like.height, 0, like.format);
        // Set on every request, because a pooled texture can come back with the filter mode of its
        // last user.
        t.filterMode = FilterMode.Bilinear;
        return t;
    }
}
