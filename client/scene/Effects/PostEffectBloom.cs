/*
 * Builds a glow in one of two ways with a single material. HandleBloomLayer1 and HandleBloomLayer2
 * lead to ColorBloom, which works at full size; HandleBloom and HandleBloomLayer lead to
 * LuminanceBloom, which works at a reduced size. Both go through an extraction, pairs of blur
 * passes and a combine, using pooled temporaries from Temp. A shader keyword separates the two
 * ways, and each sets it for itself, so calls may alternate on one object. Without a material both
 * copy the source unchanged.
 */
using Engine;
using Engine.Render;
using Veltor.Render;
using Veltor.Render.Shaders;

/// <summary>
/// The glow stage: extract what is bright, blur it, add it back. The manager uses the colour-threshold
/// steps; the luminance-threshold steps are kept for scenes set up with the other constructor.
/// </summary>
public class PostEffectBloom
{
    public Shader? bloomShader;
    public Material? bloomMaterial;
    /// <summary>
    /// iterations, downSample and luminanceThreshold steer LuminanceBloom; colorThreshold,
    /// colorStrength and blurIterations steer ColorBloom. blurSpread is read by both.
    /// </summary>
    public int iterations = 1;
    public float blurSpread = 0.6f;
    public int downSample = 2;
    public float luminanceThreshold = 0.6f;
    public RenderTexture? bloomRT;
    public float colorThreshold = 0.5f;
    public float colorStrength = 0.75f;
    public int blurIterations = 1;
    /// <summary>
    /// Zero means not looked up yet; LuminanceBloom fills such ids when it first needs them.
    /// </summary>
    public int _Bloom, _LuminanceThreshold, _BlurSize;

    static PostEffectBloom() => EffectShaders.Ensure();

    public PostEffectBloom(Shader? shader, int iterations, float blurSpread, int downSample, float luminanceThreshold, RenderTexture? bloomRT)
    {
        bloomShader = shader;
        this.iterations = iterations;
        this.blurSpread = blurSpread;
        this.downSample = downSample;
        this.luminanceThreshold = luminanceThreshold;
        _Bloom = Shader.PropertyToID("_Bloom");
        _LuminanceThreshold = Shader.PropertyToID("_LuminanceThreshold");
        _BlurSize = Shader.PropertyToID("_BlurSize");
    }

    /// <summary>
    /// Leaves the ids at zero, since ColorBloom sets its properties by name. The luminance fields
    /// keep their initial values, so that way can still be called.
    /// </summary>
    public PostEffectBloom(Shader? shader, float colorThreshold, float colorStrength, float blurSpread, int blurIterations)
    {
        bloomShader = shader;
        this.colorThreshold = colorThreshold;
        this.colorStrength = colorStrength;
        this.blurSpread = blurSpread;
        this.blurIterations = blurIterations;
    }

    /// <summary>
    /// Each read runs the check again and stores what it returns, so the methods read it once into
    /// a local. The result can be null.
    /// </summary>
    public Material? material => bloomMaterial = PostEffectUtils.CheckShaderAndCreateMaterial(bloomShader, bloomMaterial);

    /// <summary>Glow taken from the camera image itself.</summary>
    public void HandleBloomLayer1(RenderTexture source, RenderTexture destination) => ColorBloom(source, source, destination);

    /// <summary>Glow taken from <paramref name="bloomRT"/> (the glowing objects' own image); the combine still draws the source.</summary>
    public void HandleBloomLayer2(RenderTexture source, RenderTexture destination, RenderTexture? bloomRT, RenderTexture? bloomDepthRT)
        => ColorBloom(source, bloomRT, destination);

    private void ColorBloom(RenderTexture source, Texture? glowFrom, RenderTexture destination)
    {
        var mat = material;
        if (mat == null) { Graphics.Blit(source, destination); return; }
        // LuminanceBloom turns this keyword off on the same material, so it has to be turned on at
        // each call.
        mat.EnableKeyword(PostEffectCode.ColorBloomKeyword);
        // x carries the blur spread, z the threshold and w the strength; the loop below changes
        // only x.
        mat.SetVector("_Parameter", new Vector4(blurSpread, 0f, colorThreshold, colorStrength));
        // Set on the caller's texture itself, and it stays bilinear after the call.
        source.filterMode = FilterMode.Bilinear;
        var a = Temp(source, source.width, source.height);
        if (!ReferenceEquals(glowFrom, source)) mat.SetTexture("_MainTex", glowFrom);
        Graphics.Blit(glowFrom, a, mat, 0);
        int passes = ScriptLimits.Iterations(blurIterations, "PostEffectBloom.blurIterations");
        for (int i = 0; i < passes; i++)
        {
            // The spread widens by 1 each round: starting from 0.6 it goes 0.6, 1.6, 2.6.
            mat.SetVector("_Parameter", new Vector4(blurSpread + i, 0f, colorThreshold, colorStrength));
            var b = Temp(source, source.width, source.height);
            Graphics.Blit(a, b, mat, 1);
            // Given back as soon as it has been read, so the loop holds at most two temporaries.
            // The second pass leaves the round's result in a again.
            RenderTexture.ReleaseTemporary(a);
            a = Temp(source, source.width, source.height);
            Graphics.Blit(b, a, mat, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        mat.SetTexture("_Bloom", a);
        Graphics.Blit(source, destination, mat, 3);
        // The material lives on after the call, so it drops the texture before the pool gets it
        // back.
        mat.SetTexture("_Bloom", null);
        RenderTexture.ReleaseTemporary(a);
    }

    /// <summary>Luminance-threshold glow of the camera image at a reduced size.</summary>
    public void HandleBloom(RenderTexture source, RenderTexture destination) => LuminanceBloom(source, source, destination);

    /// <summary>Luminance-threshold glow taken from <paramref name="bloomRT"/>.</summary>
    public void HandleBloomLayer(RenderTexture source, RenderTexture destination, RenderTexture? bloomRT) => LuminanceBloom(source, bloomRT, destination);

    private void LuminanceBloom(RenderTexture source, Texture? glowFrom, RenderTexture destination)
    {
        var mat = material;
        if (mat == null) { Graphics.Blit(source, destination); return; }
        // Undoes what ColorBloom may have left on the shared material.
        mat.DisableKeyword(PostEffectCode.ColorBloomKeyword);
        if (_LuminanceThreshold == 0) _LuminanceThreshold = Shader.PropertyToID("_LuminanceThreshold");
        if (_BlurSize == 0) _BlurSize = Shader.PropertyToID("_BlurSize");
        if (_Bloom == 0) _Bloom = Shader.PropertyToID("_Bloom");
        mat.SetFloat(_LuminanceThreshold, luminanceThreshold);
        // A divisor here, not a shift: 2 turns 1920x1080 into 960x540.
        int ds = ScriptLimits.Clamp(downSample, 1, ScriptLimits.MaxDownSampleDivisor, "PostEffectBloom.downSample");
        int w = source.width / ds, h = source.height / ds;
        var a = Temp(source, w, h);
        Graphics.Blit(glowFrom, a, mat, 0);
        int passes = ScriptLimits.Iterations(iterations, "PostEffectBloom.iterations");
        for (int i = 0; i < passes; i++)
        {
            // Starts at 1 whatever the spread is, then grows by blurSpread: with 0.6 it is 1, 1.6,
            // 2.2.
            mat.SetFloat(_BlurSize, blurSpread * i + 1f);
            var b = Temp(source, w, h);
            Graphics.Blit(a, b, mat, 1);
            RenderTexture.ReleaseTemporary(a);
            // a names the newest image throughout: the one just read is released, b takes its
            // place and a fresh target is taken for the second pass.
            a = b;
            b = Temp(source, w, h);
            Graphics.Blit(a, b, mat, 2);
            RenderTexture.ReleaseTemporary(a);
            a = b;
        }
        mat.SetTexture(_Bloom, a);
        Graphics.Blit(source, destination, mat, 3);
        mat.SetTexture(_Bloom, null);
        RenderTexture.ReleaseTemporary(a);
    }

    /// <summary>
    /// The caller owns the result and has to return it with ReleaseTemporary. Bilinear filtering
    /// lets the passes sample between texels.
    /// </summary>
    private static RenderTexture Temp(RenderTexture like, int w, int h)
    {
        var t = RenderTexture.GetTemporary(w, h, 0, like.format);
        t.filterMode = FilterMode.Bilinear;
        return t;
    }
}
