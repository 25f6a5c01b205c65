/*
 * Runs up to five screen effects through one material held in static fields, while the on/off
 * flags and delegates of the slots live in each instance. Start calls Init, which must succeed
 * before a slot can be switched; EnableEffect then prepares the slot through InitEffect and marks
 * it on. OnRenderImage hands over to RunChain, which walks the slots and calls the stored step of
 * those that are on. Each step loads its own values into the shared material before its blits.
 * RenderWave ends its own slot through DisableEffect, and the component turns itself off with the
 * last slot.
 */
using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// The full-screen effect chain of the game camera: bloom, motion blur, darkening, a water wave and depth
/// of field in fixed slots, all passes of one shader through one shared material. The scripts switch the
/// slots; after the camera rendered, the slots that are on run in slot order, handing their results on
/// through at most two temporaries, and the last writes the camera's target. While no slot is on the
/// component is disabled, so the camera's image bypasses it.
/// </summary>
[ScriptExport]
public class ImageEffects : Behaviour, IImageEffect
{
    /// <summary>
    /// The value is both the slot's index in the per-instance arrays and its place in the drawing
    /// order, so renumbering changes which effect works on whose result. Length is the number of
    /// slots and not a slot itself.
    /// </summary>
    [ScriptExport]
    public enum ImageEffectType { Bloom = 0, MotionBlur = 1, Darken = 2, WaterWave = 3, DepthOfField = 4, Length = 5 }

    /// <summary>One effect's rendering step.</summary>
    public delegate void OnRenderImageEffect(RenderTexture intput, RenderTexture output);
    /// <summary>Clean-up when an effect is switched off.</summary>
    public delegate void OnDisableImageEffect();

    public const string ShaderName = "VX/ImageEffect/ImageEffectPacket";
    private const int SlotCount = (int)ImageEffectType.Length;
    /// <summary>
    /// Seconds from waveStartTime after which RenderWave switches its own slot off.
    /// </summary>
    private const float WaveLifetime = 4f;

    // ---- shared by every instance (the device and the one material) ----
    [ScriptHidden] public static bool s_SupportChecked;
    [ScriptHidden] public static bool s_SupportImageEffect;
    [ScriptHidden] public static bool s_SupportHDRTex;
    [ScriptHidden] public static bool s_SupportDepthTex;
    [ScriptHidden] public static bool s_SupportDX11;
    /// <summary>
    /// Values left by another instance's draw are still in this material, so a step has to set what
    /// its passes read before it blits. It stays null when the shader is not supported, and
    /// RunChain then only copies the image.
    /// </summary>
    [ScriptHidden] public static Material? s_Material;
    [ScriptHidden] public static Shader? s_Shader;

    /// <summary>
    /// Zero means not looked up yet. InitEffect fills the ids of a slot through Id when it prepares
    /// that slot.
    /// </summary>
    [ScriptHidden] public static int s_ShaderPropID_BloomColorThreshold, s_ShaderPropID_BloomColor, s_ShaderPropID_BloomOffsets,
        s_ShaderPropID_BloomBlurTex, s_ShaderPropID_BloomBlendFactor;
    [ScriptHidden] public static int s_ShaderPropID_MotionBlurTex, s_ShaderPropID_MotionRange, s_ShaderPropID_MotionFactor;
    [ScriptHidden] public static int s_ShaderPropID_DarkenColor, s_ShaderPropID_DarkenRange;
    [ScriptHidden] public static int s_ShaderPropID_WaveDistanceFactor, s_ShaderPropID_WaveTimeFactor, s_ShaderPropID_WaveTotalFactor,
        s_ShaderPropID_WaveWidth, s_ShaderPropID_WaveCurDis, s_ShaderPropID_WaveTimeDiff;
    [ScriptHidden] public static int s_ShaderPropID_FocusDistance, s_ShaderPropID_FocusRange, s_ShaderPropID_BokehRadius;

    static ImageEffects()
    {
        EffectShaders.Ensure();
        // A new world is a new run: the device is asked again and the shader looked up again.
        Runtime.WorldReset += ResetShared;
    }

    /// <summary>Forgets the device answers, the shader, the material and the property ids.</summary>
    [ScriptHidden]
    public static void ResetShared()
    {
        s_SupportChecked = s_SupportImageEffect = s_SupportHDRTex = s_SupportDepthTex = s_SupportDX11 = false;
        s_Material = null;
        s_Shader = null;
        // Back to zero, so that Id looks the names up again instead of keeping the old numbers.
        s_ShaderPropID_BloomColorThreshold = s_ShaderPropID_BloomColor = s_ShaderPropID_BloomOffsets = s_ShaderPropID_BloomBlurTex = s_ShaderPropID_BloomBlendFactor = 0;
        s_ShaderPropID_MotionBlurTex = s_ShaderPropID_MotionRange = s_ShaderPropID_MotionFactor = 0;
        s_ShaderPropID_DarkenColor = s_ShaderPropID_DarkenRange = 0;
        s_ShaderPropID_WaveDistanceFactor = s_ShaderPropID_WaveTimeFactor = s_ShaderPropID_WaveTotalFactor = s_ShaderPropID_WaveWidth = s_ShaderPropID_WaveCurDis = s_ShaderPropID_WaveTimeDiff = 0;
        s_ShaderPropID_FocusDistance = s_ShaderPropID_FocusRange = s_ShaderPropID_BokehRadius = 0;
    }

    // ---- per instance ----
    [ScriptHidden] public bool? m_Ready;
    /// <summary>
    /// The four arrays are indexed by slot and stay null until Init has passed its device and
    /// shader checks, which is why the switching methods test Ready before they touch them.
    /// </summary>
    [ScriptHidden] public bool[]? m_EffectInitSignArray;
    [ScriptHidden] public bool[]? m_EffectEnableSignArray;
    /// <summary>
    /// Filled by InitEffect; RunChain skips a slot whose step is null.
    /// </summary>
    [ScriptHidden] public OnRenderImageEffect?[]? m_OnRenderImageEffectArray;
    /// <summary>
    /// Only motion blur stores an entry here, to free its history.
    /// </summary>
    [ScriptHidden] public OnDisableImageEffect?[]? m_OnDisableImageEffectArray;
    [ScriptHidden] public Camera? mainCam;

    /// <summary>
    /// A right shift, not a divisor: 4 halves each side four times, so an image of 1920x1080 is
    /// blurred at 120x67.
    /// </summary>
    public int bloomDownSample = 4;
    /// <summary>
    /// Offset of the last blur round in texels of the reduced image; the earlier rounds use even
    /// fractions of it.
    /// </summary>
    public float bloomSampleInterval = 1f;
    public int bloomBlurIteration = 5;
    public Color bloomThreshold = new(0.35f, 0.35f, 0.35f, 1f);
    public Color bloomColor = new(1f, 1f, 1f, 1f);
    public float bloomFactor = 0.6f;
    [ScriptHidden] public bool m_isShowBloom;

    public float motionFactor = 0.9f;
    public float motionRange = 1f;
    [ScriptHidden] public bool m_isShowMotionBlur;
    /// <summary>
    /// The last blurred frame. Null makes the next frame start a new history.
    /// </summary>
    [ScriptHidden] public RenderTexture? m_motionBlurRT;

    public Color darkenColor = new(0f, 0f, 0f, 1f);
    public float darkenRange = 1f;
    [ScriptHidden] public bool m_isShowDarken;

    public float distanceFactor = 60f;
    public float timeFactor = 15f;
    public float totalFactor = 2f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    /// <summary>
    /// Width at the start of the wave, with endWidth reached one second later; the shader is given
    /// the reciprocal.
    /// </summary>
    public float startWidth = 2f;
    public float endWidth = 5f;
    [ScriptHidden] public bool m_isShowWaterWave;
    /// <summary>
    /// RenderWave measures the age of the wave from this moment; each new start overwrites it.
    /// </summary>
    [ScriptHidden] public float waveStartTime;

    public float focusDistance = 2f;
    public float focusRange = 6f;
    public float bokehRadius = 3f;
    [ScriptHidden] public bool m_isShowDepthOF;

    /// <summary>
    /// False before Start as well as after a failed Init, since m_Ready is then null or false.
    /// </summary>
    private bool Ready => m_Ready == true;

    /// <summary>
    /// m_Ready has to be stored before EnableEffect is called, because that returns at once while
    /// Ready is false. Init turns the component off and enabling bloom turns it on again, so bloom
    /// runs from the start.
    /// </summary>
    protected override void Start()
    {
        if (mainCam == null) mainCam = GetComponent<Camera>();
        m_Ready = Init();
        if (Ready) EnableEffect(ImageEffectType.Bloom);
        else enabled = false;
    }

    protected override void OnDestroy()
    {
        // The history is this component's own target: a camera that goes away frees it.
        ReleaseMotionBlurHistory();
    }

    /// <summary>
    /// Checks the device, finds the shader, then makes the material and the slot arrays, returning
    /// false at the first check that fails. It does not set m_Ready itself; Start stores the
    /// result. The device answers are kept in static fields, so later instances do not ask again.
    /// </summary>
    public bool Init()
    {
        if (Ready) return true;
        if (!s_SupportChecked)
        {
            s_SupportImageEffect = SystemInfo.supportsImageEffects;
            s_SupportHDRTex = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
            s_SupportDepthTex = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth);
            // True from shader level 50 upwards, and only together with compute shader support.
            s_SupportDX11 = SystemInfo.graphicsShaderLevel > 49 && SystemInfo.supportsComputeShaders;
            s_SupportChecked = true;
        }
        if (!s_SupportImageEffect)
        {
            Log.Error("[后处理] 此设备不支持屏幕后处理.");
            return false;
        }
        // The first instance to get here finds the shader; later ones reuse it until ResetShared
        // clears it.
        if (s_Shader == null)
        {
            s_Shader = Shader.Find(ShaderName);
            if (s_Shader == null)
            {
                Log.Error("[后处理] 找不到屏幕后处理着色器'VX/ImageEffect/ImageEffectPacket'.");
                return false;
            }
        }
        // An unsupported shader leaves the material null without failing Init: slots can still be
        // switched, but RunChain passes the image on unchanged.
        if (s_Material == null && s_Shader.isSupported)
            s_Material = new Material(s_Shader) { name = "ImageEffectPacket (run-time)" };
        m_EffectInitSignArray ??= new bool[SlotCount];
        m_EffectEnableSignArray ??= new bool[SlotCount];
        m_OnRenderImageEffectArray ??= new OnRenderImageEffect?[SlotCount];
        m_OnDisableImageEffectArray ??= new OnDisableImageEffect?[SlotCount];
        // No slot is on yet, so the component stays off until EnableEffect wakes it.
        enabled = false;
        return true;
    }

    /// <summary>
    /// Valid slots are 0 to 4; Length (5) and negative numbers are turned away before they can
    /// index an array.
    /// </summary>
    private static bool InRange(int t) => t >= 0 && t < SlotCount;

    /// <summary>
    /// Does nothing when the component is not ready, the slot is out of range or it is already on.
    /// A second call while the wave is running therefore does not restart it.
    /// </summary>
    public void EnableEffect(ImageEffectType type)
    {
        int t = (int)type;
        if (!Ready || !InRange(t) || m_EffectEnableSignArray![t]) return;
        // A slot is prepared once, except for the wave: its InitEffect also stores the start time,
        // and each new wave must begin at age zero.
        if (!m_EffectInitSignArray![t] || type == ImageEffectType.WaterWave) InitEffect(type);
        if (type == ImageEffectType.DepthOfField) SetDepthTextureModel(true);
        m_EffectInitSignArray[t] = true;
        m_EffectEnableSignArray[t] = true;
        if (!enabled) enabled = true;
    }

    public void EnableEffect(int typeInt)
    {
        if (InRange(typeInt)) EnableEffect((ImageEffectType)typeInt);
    }

    /// <summary>
    /// Runs the slot's clean-up, clears its flag and turns the component off once no slot is left
    /// on. The init flag stays set, so the stored step is reused when the slot is enabled again.
    /// </summary>
    public void DisableEffect(ImageEffectType type)
    {
        int t = (int)type;
        if (!Ready || !InRange(t) || !m_EffectEnableSignArray![t]) return;
        m_OnDisableImageEffectArray![t]?.Invoke();
        m_EffectEnableSignArray[t] = false;
        if (enabled && GetEnableEffectCount() == 0) enabled = false;
        // Gives back the hold on the camera's depth texture that EnableEffect took for this slot.
        if (type == ImageEffectType.DepthOfField) SetDepthTextureModel(false);
    }

    public void DisableEffect(int typeInt)
    {
        if (InRange(typeInt)) DisableEffect((ImageEffectType)typeInt);
    }

    public void SetEffectStatus(ImageEffectType type, bool toEnable)
    {
        if (toEnable) EnableEffect(type);
        else DisableEffect(type);
    }

    /// <summary>
    /// Also false before a successful Init and for a value out of range, so callers need no check
    /// of their own.
    /// </summary>
    public bool GetEffectStatus(ImageEffectType type)
    {
        int t = (int)type;
        return Ready && InRange(t) && m_EffectEnableSignArray![t];
    }

    public void SetDepthTextureModel(bool enable)
    {
        if (mainCam == null) return;
        // The post-effect stack and the fog may need the same flag: depth of field only adds or drops its own hold.
        if (enable) DepthTextureUsers.Require(mainCam, this, DepthTextureMode.Depth);
        else DepthTextureUsers.Release(mainCam, this, DepthTextureMode.Depth);
    }

    /// <summary>
    /// The stored flags keep the last value set through these properties. EnableEffect and
    /// DisableEffect do not write them, so GetEffectStatus is the one to ask whether a slot is on.
    /// </summary>
    public bool IsShowBloom { get => m_isShowBloom; set { m_isShowBloom = value; SetEffectStatus(ImageEffectType.Bloom, value); } }
    public bool IsShowMotionBlur { get => m_isShowMotionBlur; set { m_isShowMotionBlur = value; SetEffectStatus(ImageEffectType.MotionBlur, value); } }
    public bool IsShowDarken { get => m_isShowDarken; set { m_isShowDarken = value; SetEffectStatus(ImageEffectType.Darken, value); } }
    public bool IsShowWaterWave { get => m_isShowWaterWave; set { m_isShowWaterWave = value; SetEffectStatus(ImageEffectType.WaterWave, value); } }
    public bool IsShowDepthOF { get => m_isShowDepthOF; set { m_isShowDepthOF = value; SetEffectStatus(ImageEffectType.DepthOfField, value); } }

    [ScriptHidden]
    public int enableEffectCount => GetEnableEffectCount();

    [ScriptHidden]
    public int GetEnableEffectCount()
    {
        // Before a successful Init there are no slots to count, and RunChain treats zero as a
        // plain copy.
        if (m_EffectEnableSignArray == null) return 0;
        int n = 0;
        foreach (var on in m_EffectEnableSignArray) if (on) n++;
        return n;
    }

    /// <summary>A temporary of the source's size and format, without depth buffer.</summary>
    [ScriptHidden]
    public RenderTexture CreateCacheRT(RenderTexture source) => RenderTexture.GetTemporary(source.width, source.height, 0, source.format);

    public void SaveConfig() { }

    [ScriptHidden]
    public void LoadConfig() { }

    /// <summary>
    /// Looks up the property ids of the slot and stores its step as a delegate. A new effect needs
    /// a case here, because RunChain draws only slots that have a step.
    /// </summary>
    private void InitEffect(ImageEffectType type)
    {
        int t = (int)type;
        switch (type)
        {
            case ImageEffectType.Bloom:
                Id(ref s_ShaderPropID_BloomBlendFactor, "_BlendFactor");
                Id(ref s_ShaderPropID_BloomColorThreshold, "_ColorThreshold");
                Id(ref s_ShaderPropID_BloomColor, "_BloomColor");
                Id(ref s_ShaderPropID_BloomOffsets, "_Offsets");
                Id(ref s_ShaderPropID_BloomBlurTex, "_BloomBlurTex");
                m_OnRenderImageEffectArray![t] = RenderBloom;
                break;
            case ImageEffectType.MotionBlur:
                Id(ref s_ShaderPropID_MotionBlurTex, "_MotionBlurTex");
                Id(ref s_ShaderPropID_MotionFactor, "_MotionFactor");
                Id(ref s_ShaderPropID_MotionRange, "_MotionRange");
                m_OnRenderImageEffectArray![t] = RenderMotionBlur;
                // DisableEffect calls this, so motion blur that is switched on again starts from
                // the current image and not from an old one.
                m_OnDisableImageEffectArray![t] = ReleaseMotionBlurHistory;
                break;
            case ImageEffectType.Darken:
                Id(ref s_ShaderPropID_DarkenColor, "_DarkenColor");
                Id(ref s_ShaderPropID_DarkenRange, "_DarkenRange");
                m_OnRenderImageEffectArray![t] = RenderDarken;
                break;
            case ImageEffectType.WaterWave:
                waveStartTime = Time.time;
                Id(ref s_ShaderPropID_WaveDistanceFactor, "_DistanceFactor");
                Id(ref s_ShaderPropID_WaveTimeFactor, "_TimeFactor");
                Id(ref s_ShaderPropID_WaveTotalFactor, "_TotalFactor");
                Id(ref s_ShaderPropID_WaveWidth, "_WaveWidth");
                Id(ref s_ShaderPropID_WaveTimeDiff, "_TimeDiff");
                Id(ref s_ShaderPropID_WaveCurDis, "_CurWaveDis");
                m_OnRenderImageEffectArray![t] = RenderWave;
                break;
            case ImageEffectType.DepthOfField:
                Id(ref s_ShaderPropID_FocusDistance, "_FocusDistance");
                Id(ref s_ShaderPropID_FocusRange, "_FocusRange");
                Id(ref s_ShaderPropID_BokehRadius, "_BokehRadius");
                m_OnRenderImageEffectArray![t] = RenderDepthOfField;
                break;
        }
    }

    /// <summary>
    /// The ids are shared, so whichever instance needs a name first looks it up and the others find
    /// it filled in.
    /// </summary>
    private static void Id(ref int id, string name)
    {
        if (id == 0) id = Shader.PropertyToID(name);
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? dest) => RunChain(source, dest);

    /// <summary>
    /// Each step reads the result of the one before. With four slots on, the first draws source
    /// into a new A, the second A into a new B, the third B back into A and the fourth A into dest.
    /// With one slot on, source is drawn straight into dest and the loop takes no temporary.
    /// </summary>
    private void RunChain(RenderTexture source, RenderTexture? dest)
    {
        // Counted once, before the loop: the wave may switch its own slot off while the loop runs,
        // and that must not change which step counts as the last.
        int remaining = GetEnableEffectCount();
        // Nothing can be drawn here, but the target still has to receive the camera's image.
        if (remaining == 0 || s_Material == null || m_OnRenderImageEffectArray == null)
        {
            Graphics.Blit(source, dest);
            return;
        }
        RenderTexture? screenStandIn = null;
        if (dest == null) dest = screenStandIn = CreateCacheRT(source);
        RenderTexture? cur = null, spare = null;
        try
        {
            for (int t = 0; t < SlotCount; t++)
            {
                if (!m_EffectEnableSignArray![t] || m_OnRenderImageEffectArray[t] is not { } step) continue;
                remaining--;
                // cur is null until a step has drawn into a temporary, so the first step reads the
                // camera's image.
                var input = cur ?? source;
                RenderTexture output;
                if (remaining <= 0) output = dest;
                else if (spare == null) { output = CreateCacheRT(input); spare = cur; cur = output; }
                else { output = spare; spare = cur; cur = output; }
                step(input, output);
            }
            if (screenStandIn != null) Graphics.Blit(screenStandIn, null);
        }
        finally
        {
            if (screenStandIn != null) RenderTexture.ReleaseTemporary(screenStandIn);
            // cur and spare hold only temporaries taken in the loop, never source or dest, so both
            // can go back to the pool here, even after a step has thrown.
            if (cur != null) RenderTexture.ReleaseTemporary(cur);
            if (spare != null) RenderTexture.ReleaseTemporary(spare);
        }
    }

    /// <summary>
    /// Shrinks the image into a, applies the threshold pass into b, blurs b in rounds and finally
    /// draws input together with b into output.
    /// </summary>
    private void RenderBloom(RenderTexture input, RenderTexture output)
    {
        var mat = s_Material!;
        // Public fields can hold any number, so both pass through ScriptLimits before they size a
        // texture or a loop.
        int shift = ScriptLimits.Clamp(bloomDownSample, 0, ScriptLimits.MaxDownSampleShift, "ImageEffects.bloomDownSample");
        int iterations = ScriptLimits.Iterations(bloomBlurIteration, "ImageEffects.bloomBlurIteration");
        int w = input.width >> shift, h = input.height >> shift;
        var a = RenderTexture.GetTemporary(w, h, 0, input.format);
        var b = RenderTexture.GetTemporary(a.width, a.height, 0, input.format);
        try
        {
            Graphics.Blit(input, a);
            mat.SetColor(s_ShaderPropID_BloomColorThreshold, bloomThreshold);
            Graphics.Blit(a, b, mat, 1);
            // The temporaries' own sizes (at least 1): an image smaller than the shift would otherwise blur by an infinite offset.
            float fw = a.width, fh = a.height;
            // Each round draws b into a with a vertical offset and a back into b with a horizontal
            // one, so b holds the result whenever the loop ends.
            for (int i = 1; i <= iterations; i++)
            {
                // Grows evenly up to the full interval: with interval 1 and 5 rounds it is 0.2,
                // 0.4, 0.6, 0.8 and 1 texel. Dividing by the height or width below turns texels
                // into texture coordinates.
                float step = bloomSampleInterval / iterations * i;
                mat.SetVector(s_ShaderPropID_BloomOffsets, new Vector4(0f, step / fh, 0f, 0f));
                Graphics.Blit(b, a, mat, 2);
                mat.SetVector(s_ShaderPropID_BloomOffsets, new Vector4(step / fw, 0f, 0f, 0f));
                Graphics.Blit(a, b, mat, 2);
            }
            mat.SetTexture(s_ShaderPropID_BloomBlurTex, b);
            mat.SetColor(s_ShaderPropID_BloomColor, bloomColor);
            mat.SetFloat(s_ShaderPropID_BloomBlendFactor, bloomFactor);
            Graphics.Blit(input, output, mat, 3);
        }
        finally
        {
            // The material outlives this call, so it has to let go of b before b returns to the
            // pool.
            mat.SetTexture(s_ShaderPropID_BloomBlurTex, null);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    private void RenderMotionBlur(RenderTexture input, RenderTexture output)
    {
        // The history is this camera's own target, kept across frames: a pooled temporary could be handed
        // to another effect between frames. A history of another size or format than the image (the window
        // was resized) is made again and starts from the current image.
        if (m_motionBlurRT != null && (m_motionBlurRT.width != input.width || m_motionBlurRT.height != input.height || m_motionBlurRT.format != input.format))
            ReleaseMotionBlurHistory();
        // There is no earlier frame to mix with, so the first image passes through unchanged and
        // becomes the history.
        if (m_motionBlurRT == null)
        {
            m_motionBlurRT = new RenderTexture(input.width, input.height, 0, input.format) { name = "MotionBlurHistory" };
            Graphics.Blit(input, m_motionBlurRT);
            Graphics.Blit(input, output);
            return;
        }
        var mat = s_Material!;
        mat.SetTexture(s_ShaderPropID_MotionBlurTex, m_motionBlurRT);
        mat.SetFloat(s_ShaderPropID_MotionFactor, motionFactor);
        mat.SetFloat(s_ShaderPropID_MotionRange, motionRange);
        Graphics.Blit(input, output, mat, 4);
        // Unbound before the next line writes into it, and because the history can be destroyed
        // later while the shared material lives on.
        mat.SetTexture(s_ShaderPropID_MotionBlurTex, null);
        // The mixed result, not the raw input, becomes the history, so traces of older frames
        // carry on through later ones.
        Graphics.Blit(output, m_motionBlurRT);
    }

    /// <summary>
    /// Release frees the surface and Destroy the object. The cleared field makes RenderMotionBlur
    /// build a new history and lets a repeated call return at once.
    /// </summary>
    private void ReleaseMotionBlurHistory()
    {
        if (m_motionBlurRT == null) return;
        m_motionBlurRT.Release();
        EngineObject.Destroy(m_motionBlurRT);
        m_motionBlurRT = null;
    }

    /// <summary>
    /// A single pass from input to output. The fields are loaded every frame, so a changed colour
    /// or range shows in the next image.
    /// </summary>
    private void RenderDarken(RenderTexture input, RenderTexture output)
    {
        var mat = s_Material!;
        mat.SetColor(s_ShaderPropID_DarkenColor, darkenColor);
        mat.SetFloat(s_ShaderPropID_DarkenRange, darkenRange);
        Graphics.Blit(input, output, mat, 5);
    }

    private void RenderWave(RenderTexture input, RenderTexture output)
    {
        var mat = s_Material!;
        float t = Time.time - waveStartTime;
        // Runs from startWidth at age 0 to endWidth at one second; with 2 and 5 the _TimeDiff
        // value set below falls from 0.5 to 0.2.
        float width = Mathf.Lerp(startWidth, endWidth, t);
        mat.SetFloat(s_ShaderPropID_WaveDistanceFactor, distanceFactor);
        mat.SetFloat(s_ShaderPropID_WaveTimeFactor, timeFactor);
        mat.SetFloat(s_ShaderPropID_WaveTotalFactor, totalFactor);
        mat.SetFloat(s_ShaderPropID_WaveWidth, waveWidth);
        mat.SetFloat(s_ShaderPropID_WaveTimeDiff, 1f / width);
        // Distance the wave has travelled: at speed 0.3 it is 0.3 after one second and 1.2 at the
        // lifetime of 4.
        mat.SetFloat(s_ShaderPropID_WaveCurDis, t * waveSpeed);
        Graphics.Blit(input, output, mat, 6);
        // Checked after drawing, because RunChain has already chosen this step's output and the
        // next step or the target depends on it. The frame that reaches the lifetime is still
        // drawn; the wave is gone from the following one.
        if (t >= WaveLifetime) DisableEffect(ImageEffectType.WaterWave);
    }

    /// <summary>
    /// Works at half width and height, so 1920x1080 uses temporaries of 960x540: input goes into d,
    /// d into e and e back into d. The last pass draws the full-size input with d bound as _DoFTex.
    /// </summary>
    private void RenderDepthOfField(RenderTexture input, RenderTexture output)
    {
        var mat = s_Material!;
        mat.SetFloat(s_ShaderPropID_FocusDistance, focusDistance);
        mat.SetFloat(s_ShaderPropID_FocusRange, focusRange);
        mat.SetFloat(s_ShaderPropID_BokehRadius, bokehRadius);
        EffectCamera.Apply(mat);
        // The prefilter and the combine take the circle of confusion straight from the depth texture: no
        // full-size picture of it is drawn first.
        int hw = input.width / 2, hh = input.height / 2;
        var d = RenderTexture.GetTemporary(hw, hh, 0, input.format);
        var e = RenderTexture.GetTemporary(hw, hh, 0, input.format);
        try
        {
            Graphics.Blit(input, d, mat, 8);
            Graphics.Blit(d, e, mat, 9);
            Graphics.Blit(e, d, mat, 10);
            mat.SetTexture("_DoFTex", d);
            Graphics.Blit(input, output, mat, 11);
        }
        finally
        {
            // Cleared before d goes back to the pool, so the shared material does not keep hold of
            // it.
            mat.SetTexture("_DoFTex", null);
            RenderTexture.ReleaseTemporary(d);
            RenderTexture.ReleaseTemporary(e);
        }
    }
}
