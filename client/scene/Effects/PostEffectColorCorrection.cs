/*
 * Turns colour curves into small lookup textures and keeps the shader, material and saturation
 * that go with them. The constructor stores the curves, InitPara makes the textures and UpdatePara
 * fills them through Put. The textures are a snapshot, so UpdatePara has to run again after a
 * curve has changed. A separate component holds the values for brightness, saturation and
 * contrast; both classes register the shaders in their static constructors and get their material
 * through the same helper.
 */
using Engine;
using Engine.Animation;
using Engine.Render;
using Veltor.Render;

/// <summary>
/// The colour-correction stage: per-channel curves for near pixels and for far pixels, mixed by a depth
/// curve, then a saturation. The curves are baked into 256-wide lookup textures the shader reads.
/// </summary>
public class PostEffectColorCorrection
{
    public Shader? colorCorrectionShader;
    public Material? colorCorrectionMaterial;
    public float colorSaturation = 1f;
    /// <summary>
    /// Red, green and blue are required for baking. The depth curve and the three far-pixel curves
    /// may be null and are then baked as a straight line.
    /// </summary>
    public AnimationCurve? redChannel, greenChannel, blueChannel, zCurveChannel, depthRedChannel, depthGreenChannel, depthBlueChannel;
    public Texture2D? m_RgbChannelTex, m_RgbDepthChannelTex, m_ZCurveTex;
    public int _RgbTex, _ZCurve, _RgbDepthTex, _Saturation;

    public const int LookupWidth = 256;

    static PostEffectColorCorrection() => EffectShaders.Ensure();

    public PostEffectColorCorrection(Shader? shader, AnimationCurve? redChannel, AnimationCurve? greenChannel, AnimationCurve? blueChannel,
        AnimationCurve? zCurveChannel, AnimationCurve? depthRedChannel, AnimationCurve? depthGreenChannel, AnimationCurve? depthBlueChannel,
        float colorSaturation)
    {
        colorCorrectionShader = shader;
        this.redChannel = redChannel; this.greenChannel = greenChannel; this.blueChannel = blueChannel;
        this.zCurveChannel = zCurveChannel;
        this.depthRedChannel = depthRedChannel; this.depthGreenChannel = depthGreenChannel; this.depthBlueChannel = depthBlueChannel;
        this.colorSaturation = colorSaturation;
        _RgbTex = Shader.PropertyToID("_RgbTex");
        _ZCurve = Shader.PropertyToID("_ZCurve");
        _RgbDepthTex = Shader.PropertyToID("_RgbDepthTex");
        _Saturation = Shader.PropertyToID("_Saturation");
        // UpdatePara calls this too, but only after its check for the colour curves; calling it
        // here makes the textures exist even when that check fails.
        InitPara();
        UpdatePara();
    }

    public Material? material => colorCorrectionMaterial = PostEffectUtils.CheckShaderAndCreateMaterial(colorCorrectionShader, colorCorrectionMaterial);

    /// <summary>Makes the three lookup textures that do not exist yet.</summary>
    public void InitPara()
    {
        // UpdatePara writes red, green and blue into rows 0, 1 and 2; the depth curve needs a
        // single row.
        m_RgbChannelTex ??= Lookup(4, "RgbChannelTex");
        m_RgbDepthChannelTex ??= Lookup(4, "RgbDepthChannelTex");
        m_ZCurveTex ??= Lookup(1, "ZCurveTex");
    }

    /// <summary>
    /// Clamping keeps a lookup at one end of a curve from blending with the value at the other end.
    /// </summary>
    private static Texture2D Lookup(int rows, string name) =>
        new(LookupWidth, rows) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };

    /// <summary>Bakes the curves into the lookup textures (nothing without the three colour curves).</summary>
    public void UpdatePara()
    {
        if (redChannel == null || greenChannel == null || blueChannel == null) return;
        InitPara();
        for (int k = 0; k < LookupWidth; k++)
        {
            // Divides by 255, not 256, so that column 0 is exactly 0 and column 255 exactly 1. The
            // cast avoids an integer division.
            float t = k / (float)(LookupWidth - 1);
            Put(m_RgbChannelTex!, k, 0, redChannel, t);
            Put(m_RgbChannelTex!, k, 1, greenChannel, t);
            Put(m_RgbChannelTex!, k, 2, blueChannel, t);
            Put(m_ZCurveTex!, k, 0, zCurveChannel, t);
            Put(m_RgbDepthChannelTex!, k, 0, depthRedChannel, t);
            Put(m_RgbDepthChannelTex!, k, 1, depthGreenChannel, t);
            Put(m_RgbDepthChannelTex!, k, 2, depthBlueChannel, t);
        }
        // SetPixel changes only the copy in memory; Apply uploads it, once per texture after all
        // columns are written.
        m_RgbChannelTex!.Apply();
        m_RgbDepthChannelTex!.Apply();
        m_ZCurveTex!.Apply();
    }

    /// <summary>
    /// Stores the curve's value as grey, limited to 0 to 1, so it can be read from any colour
    /// channel. A null curve gives t itself: column 51 has t = 0.2 and stores 0.2.
    /// </summary>
    private static void Put(Texture2D tex, int x, int row, AnimationCurve? curve, float t)
    {
        float v = Mathf.Clamp01(curve?.Evaluate(t) ?? t);
        tex.SetPixel(x, row, new Color(v, v, v, 1f));
    }
}

/// <summary>The brightness / saturation / contrast stage's shader, material and parameters.</summary>
public class PostEffectBrightnessSaturationContrast : Behaviour
{
    public Shader? brightnessSaturationContrastShader;
    public Material? brightnessSaturationContrastMaterial;
    public float brightness = 1f;
    public float saturation = 1f;
    public float contrast = 1f;
    public int _Brightness = Shader.PropertyToID("_Brightness");
    public int _Saturation = Shader.PropertyToID("_Saturation");
    public int _Contrast = Shader.PropertyToID("_Contrast");

    /// <summary>
    /// Runs before the first instance is created, so the shaders are registered before material can
    /// be read.
    /// </summary>
    static PostEffectBrightnessSaturationContrast() => EffectShaders.Ensure();

    /// <summary>
    /// Each read repeats the check and keeps its result in the field; it can be null.
    /// </summary>
    public Material? material => brightnessSaturationContrastMaterial =
        PostEffectUtils.CheckShaderAndCreateMaterial(brightnessSaturationContrastShader, brightnessSaturationContrastMaterial);
}
