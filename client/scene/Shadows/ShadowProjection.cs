using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// What the game-world and the cutscene shadow share: an orthographic camera on this object renders the
/// caster layers with a replacement shader into a single-channel texture, and the projector on the same
/// object lays that texture, tinted and weighted, over the receivers. Both follow a target with a fixed
/// light direction.
/// </summary>
public abstract class ShadowProjection : Behaviour
{
    [ScriptHidden] public const string ReplaceShaderName = "VX/Shadow/ShaderReplace";
    [ScriptHidden] public const string ProjectorShaderName = "VX/Shadow/ProjectorShadow";

    public bool runtimeModify;
    public int layerCaster;
    public int layerIgnoreReceiver;
    public Vector2 renderTextureSize = new(1024, 1024);
    public Color color = new(0, 0, 0, 1);
    public float intensity = 0.5f;
    public Vector3 direction = new(50, -30, -20);
    public SceneObject? followTarget;
    public Texture2D? falloffTex;

    internal bool m_Inited;
    internal Projector? m_Projector;
    internal Shader? m_ReplaceShader;
    internal Shader? m_ProjectorShader;
    internal Camera? m_Camera;
    internal Material? m_ProjectorMat;
    internal RenderTexture? m_ShadowRT;

    /// <summary>Sample count of the shadow texture (the derived component's anti-aliasing setting).</summary>
    protected abstract int SampleCount { get; }

    /// <summary>The shadow texture's sides from <see cref="renderTextureSize"/>, which scripts set freely.</summary>
    private (int w, int h) TextureSize => (ScriptLimits.TextureSide(renderTextureSize.x, GetType().Name + ".renderTextureSize.x"),
        ScriptLimits.TextureSide(renderTextureSize.y, GetType().Name + ".renderTextureSize.y"));

    /// <summary>Whether this frame pushes colour, strength and masks again.</summary>
    protected abstract bool TakeModifyRequest();

    internal bool CheckComponent()
    {
        if (m_ReplaceShader == null)
        {
            m_ReplaceShader = Shader.Find(ReplaceShaderName);
            if (m_ReplaceShader == null) { Log.Error("[资源]找不到阴影着色器(name:VX_Shadow_ShaderReplace.shader)!"); return false; }
        }
        if (m_ProjectorShader == null)
        {
            m_ProjectorShader = Shader.Find(ProjectorShaderName);
            if (m_ProjectorShader == null) { Log.Error("[资源]找不到阴影着色器(name:VX_Shadow_ProjectorShadow.shader)!"); return false; }
            m_ProjectorMat = new Material(m_ProjectorShader);
        }
        if (m_Camera == null) m_Camera = GetComponent<Camera>();
        if (m_Projector == null) m_Projector = GetComponent<Projector>();
        // Without its camera and projector the shadow has nothing to draw with; it stays inert instead of failing every frame.
        if (m_Camera == null || m_Projector == null)
        {
            Log.Error($"{name}: {GetType().Name} needs a camera and a projector on its object");
            return false;
        }
        m_Inited = true;
        return true;
    }

    protected override void Awake()
    {
        runtimeModify = false;
        if (!CheckComponent()) return;
        var cam = m_Camera!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.orthographic = true;
        cam.depth = int.MinValue;
        cam.cullingMask = layerCaster;
        m_ProjectorMat!.SetFloat("_Intensity", intensity);
        m_ProjectorMat.SetColor("_Color", color);
        var p = m_Projector!;
        p.orthographic = true;
        var (w, h) = TextureSize;
        // The sides as set while they are sane (a fraction of a pixel keeps its share of the ratio), else the clamped ones.
        var sz = renderTextureSize;
        bool sane = sz.x >= 1 && sz.y >= 1 && sz.x <= ScriptLimits.MaxTextureSide && sz.y <= ScriptLimits.MaxTextureSide;
        p.aspectRatio = sane ? sz.x / sz.y : (float)w / h;
        p.ignoreLayers = layerIgnoreReceiver;
        p.material = m_ProjectorMat;
    }

    protected override void OnEnable()
    {
        if (!m_Inited) return;
        m_Camera!.SetReplacementShader(m_ReplaceShader!, "RenderType");
        if (m_ShadowRT == null)
        {
            var (w, h) = TextureSize;
            var rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.R8,
                RenderTextureReadWrite.Default, ScriptLimits.Samples(SampleCount, GetType().Name + ".rtAntiAliasing"));
            rt.name = "ShadowRT";
            rt.filterMode = FilterMode.Bilinear;
            rt.wrapMode = TextureWrapMode.Clamp;
            m_ShadowRT = rt;
            m_Camera.targetTexture = rt;
            m_ProjectorMat!.SetTexture("_ShadowTex", rt);
            m_ProjectorMat.EnableKeyword(ShadowShaders.MaskKeyword);
        }
    }

    protected override void Update()
    {
        if (!m_Inited || !TakeModifyRequest()) return;
        m_ProjectorMat!.SetColor("_Color", color);
        m_ProjectorMat.SetFloat("_Intensity", intensity);
        m_Projector!.ignoreLayers = layerIgnoreReceiver;
        m_Camera!.cullingMask = layerCaster;
    }

    protected override void LateUpdate()
    {
        if (!m_Inited || !followTarget) return;
        var t = transform;
        t.position = followTarget!.transform.position + t.forward * direction.z;
        t.rotation = Quaternion.Euler(direction.x, direction.y, direction.z);
    }

    protected override void OnDisable()
    {
        if (!m_Inited) return;
        if (m_Camera) { m_Camera!.ResetReplacementShader(); m_Camera.targetTexture = null; }
        // The released texture goes back to the pool for others to draw into; the projector must not keep showing it.
        m_ProjectorMat?.SetTexture("_ShadowTex", null);
        m_ProjectorMat?.DisableKeyword(ShadowShaders.MaskKeyword);
        ReleaseShadowTexture();
    }

    protected override void OnDestroy()
    {
        if (m_Camera) m_Camera!.targetTexture = null;
        m_Camera = null;
        if (m_ProjectorMat != null) { if (m_Projector && ReferenceEquals(m_Projector!.material, m_ProjectorMat)) m_Projector.material = null; Destroy(m_ProjectorMat); }
        m_ProjectorMat = null;
        ReleaseShadowTexture();
        m_ReplaceShader = null;
        m_ProjectorShader = null;
    }

    private void ReleaseShadowTexture()
    {
        if (m_ShadowRT == null) return;
        RenderTexture.ReleaseTemporary(m_ShadowRT);
        m_ShadowRT = null;
    }
}

/// <summary>The game world's projected shadow; the scripts set its target and parameters.</summary>
[ScriptExport]
public class ProjectorShadow : ShadowProjection
{
    [ScriptExport]
    public enum AntiAliasing { None = 1, Samples2 = 2, Samples4 = 4, Samples8 = 8 }

    public bool modifyOnce;
    public AntiAliasing rtAntiAliasing = AntiAliasing.None;

    protected override int SampleCount => (int)rtAntiAliasing;

    protected override bool TakeModifyRequest()
    {
        if (!modifyOnce && !runtimeModify) return false;
        modifyOnce = false;
        return true;
    }
}

/// <summary>The cutscene's projected shadow: colour, strength and masks are pushed every frame so tracks can animate them.</summary>
public class CutsceneShadow : ShadowProjection
{
    public enum AntiAliasing { None = 1, Samples2 = 2, Samples4 = 4, Samples8 = 8 }

    public AntiAliasing rtAntiAliasing = AntiAliasing.None;

    protected override int SampleCount => (int)rtAntiAliasing;

    protected override bool TakeModifyRequest() => true;
}
