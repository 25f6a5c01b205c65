/*
 * Darkens a camera image where nearby geometry closes a pixel in. Awake finds the camera and makes
 * the material, and OnEnable relies on that camera to request depth and normals, which OnDisable
 * releases. Each render writes the occlusion into texture a, blurs it into b along x and back into
 * a along y, then combines a with the source. Without a material or camera the image is only
 * copied.
 */
using Engine;
using Engine.Render;
using Veltor.Render;

/// <summary>
/// Screen-space ambient occlusion: a hemisphere of samples around each pixel's view-space position (from
/// the camera's depth) counts how much of the scene closes it in; the term is blurred along both axes
/// with a depth-aware filter and multiplied into the image.
/// </summary>
public class ScreenSpaceAO : Behaviour, IImageEffect
{
    public const string ShaderName = "ImageEffects/ScreenSpaceAO";

    public Material? ssaoMaterial;
    public Camera? currentCamera;
    public List<Vector4> sampleKernelList = new();
    public float DepthBiasValue = 0.002f;
    public float SampleKernelRadius = 1f;
    public int SampleKernelCount = 16;
    public float AOStrength = 1f;
    /// <summary>
    /// Number of times the occlusion textures are halved: from 1920 x 1080, 1 gives 960 x 540 and 2
    /// gives 480 x 270.
    /// </summary>
    public int DownSample;
    public int BlurRadius = 1;
    public float BilaterFilterStrength = 0.2f;
    public bool OnlyShowAO;
    public bool is_GenerateAO = true;
    public bool is_BilateralFilter1 = true;
    public bool is_BilateralFilter2 = true;
    public bool is_Composite = true;

    private readonly Random random = new();

    static ScreenSpaceAO() => EffectShaders.Ensure();

    protected override void Awake()
    {
        var shader = Shader.Find(ShaderName);
        if (shader != null) ssaoMaterial = new Material(shader) { name = ShaderName + " (run-time)" };
        currentCamera = GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        if (currentCamera != null) DepthTextureUsers.Require(currentCamera, this, DepthTextureMode.DepthNormals);
    }

    protected override void OnDisable()
    {
        if (currentCamera != null) DepthTextureUsers.Release(currentCamera, this, DepthTextureMode.DepthNormals);
    }

    /// <summary>Rebuilds the kernel when its size differs from <see cref="SampleKernelCount"/>: denser near the centre.</summary>
    private void GenerateAOSampleKernel()
    {
        // The occlusion pass holds the kernel in a fixed uniform array: a larger kernel would be cut off there.
        int count = ScriptLimits.Clamp(SampleKernelCount, 0, Math.Min(ScriptLimits.MaxKernelSamples, Veltor.Render.Shaders.ScreenSpaceAOCode.MaxKernel), "ScreenSpaceAO.SampleKernelCount");
        // The random kernel is kept while its size stays the same. New vectors in every frame
        // would make the occlusion flicker.
        if (count == sampleKernelList.Count) return;
        sampleKernelList.Clear();
        for (int i = 0; i < count; i++)
        {
            // x and y go both ways but z is never negative, which keeps the samples on one side,
            // as a hemisphere needs.
            var v = new Vector4(Rand(-1f, 1f), Rand(-1f, 1f), Rand(0f, 1f), 1f);
            float len = v.magnitude;
            if (len > 1e-6f) v /= len;
            float t = (float)i / count;
            // Squaring t draws more samples towards the centre. With 16 samples the factor is 0.01
            // for i = 0, about 0.26 for i = 8 and 0.88 for i = 15.
            v *= Mathf.Lerp(0.01f, 1f, t * t);
            sampleKernelList.Add(v);
        }
    }

    private float Rand(float min, float max) => min + (float)random.NextDouble() * (max - min);

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = ssaoMaterial;
        var cam = currentCamera;
        if (m == null || cam == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        GenerateAOSampleKernel();
        int shift = ScriptLimits.Clamp(DownSample, 0, ScriptLimits.MaxDownSampleShift, "ScreenSpaceAO.DownSample");
        int blurRadius = ScriptLimits.Clamp(BlurRadius, 0, ScriptLimits.MaxBlurRadius, "ScreenSpaceAO.BlurRadius");
        var a = RenderTexture.GetTemporary(source.width >> shift, source.height >> shift, 0);
        var b = RenderTexture.GetTemporary(a.width, a.height, 0);
        try
        {
            m.SetMatrix("_InverseProjectionMatrix", cam.projectionMatrix.inverse);
            EffectCamera.Apply(m);
            m.SetFloat("_DepthBiasValue", DepthBiasValue);
            m.SetVectorArray("_SampleKernelArray", sampleKernelList);
            // The list's own count is sent, not SampleKernelCount, because the limit may have made
            // the kernel smaller than the setting.
            m.SetFloat("_SampleKernelCount", sampleKernelList.Count);
            m.SetFloat("_AOStrength", AOStrength);
            m.SetFloat("_SampleKeneralRadius", SampleKernelRadius);
            if (is_GenerateAO) Graphics.Blit(source, a, m, 0);

            // Sent inverted: a strength of 0.2 becomes a factor of 0.8, so a stronger filter means
            // a lower number.
            m.SetFloat("_BilaterFilterFactor", 1f - BilaterFilterStrength);
            // The same pass serves both blurs, and this vector gives the direction: x here, y for
            // the second. Two one-way blurs need far fewer samples than one over the whole square.
            m.SetVector("_BlurRadius", new Vector4(blurRadius, 0f, 0f, 0f));
            if (is_BilateralFilter1) Graphics.Blit(a, b, m, 1);
            m.SetVector("_BlurRadius", new Vector4(0f, blurRadius, 0f, 0f));

            // Here the second blur goes straight to the destination, so is_BilateralFilter2 and
            // is_Composite have no effect.
            if (OnlyShowAO) Graphics.Blit(b, destination, m, 1);
            else
            {
                // The first blur has finished reading a, so a can serve as the target of the
                // second.
                if (is_BilateralFilter2) Graphics.Blit(b, a, m, 1);
                m.SetTexture("_AOTex", a);
                if (is_Composite) Graphics.Blit(source, destination, m, 2);
                else Graphics.Blit(source, destination);
                // Unbound before a returns to the pool, so the material does not keep a texture
                // that may be handed to another user.
                m.SetTexture("_AOTex", null);
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }
}
