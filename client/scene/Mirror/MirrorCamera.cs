/*
 * Keeps one planar reflection current for the surfaces attached to it. Start registers the
 * component with MirrorManager, whose pre-cull pass calls Render and then NoticeAttaches. Render
 * readies the camera, its pose and the texture in that order before drawing. The enabled flag
 * doubles as the on/off switch: Attach sets it, removing the last surface clears it, and OnDisable
 * then gives the pooled texture back, to be fetched again by a later Render.
 */
using Engine;
using Engine.Render;

/// <summary>
/// One mirror plane with its own camera and reflection texture. <see cref="MirrorManager"/> renders it just
/// before the main camera; afterwards the texture goes to every attached surface. With no surface attached
/// the component is off and keeps no texture.
/// </summary>
[ScriptExport]
public class MirrorCamera : Behaviour
{
    public delegate void OnMirrorChange(RenderTexture mirrorTex, Vector3 normal);

    public int renderTextureSize = 512;
    public Vector3 mirrorWorldPosition = Vector3.zero;
    /// <summary>
    /// Must have unit length, since the reflection matrix does not normalise it: (0, 2, 0) would
    /// give m11 = 1 - 2*4 = -7 instead of -1.
    /// </summary>
    public Vector3 mirrorWorldNormal = new(0, 1, 0);

    internal bool m_Destroyed;
    internal int m_CacheTextureSize;
    internal Camera? m_MirrorCamera;
    internal RenderTexture? m_MirrorTexture;
    internal readonly List<IMirrorAttachment> m_Attaches = new();

    [ScriptHidden] public static int MirLayer;
    [ScriptHidden] public static int MirHouseLayer;
    [ScriptHidden] public bool onlyHouse;

    protected override void Awake()
    {
        MirLayer = LayerMask.GetMask("Player", "MirrorReflection", "Character", "Monster", "NPC", "SceneOcclusionFade");
        MirHouseLayer = LayerMask.GetMask("MirrorReflection", "SceneOcclusionFade");
    }

    protected override void Start()
    {
        CheckInitCamera();
        MirrorManager.AddMirrorCamera(this);
    }

    protected override void OnDisable() => ClearTexture();

    protected override void OnDestroy()
    {
        // Set first, because the manager loops over a snapshot that may still hold this mirror;
        // Render, NoticeAttaches and Attach then do nothing.
        m_Destroyed = true;
        MirrorManager.RemoveMirrorCamera(this);
        ClearTexture();
    }

    public void SetOnlyHouse(bool onlyHouse)
    {
        this.onlyHouse = onlyHouse;
        // Before the camera has been fetched only the flag is stored, and CheckInitCamera picks
        // the mask from it later.
        if (m_MirrorCamera) m_MirrorCamera!.cullingMask = onlyHouse ? MirHouseLayer : MirLayer;
    }

    public void Attach(IMirrorAttachment attach)
    {
        if (m_Destroyed || attach == null) return;
        if (!m_Attaches.Contains(attach)) m_Attaches.Add(attach);
        if (!enabled) enabled = true;
    }

    public void Detach(IMirrorAttachment attach)
    {
        if (attach == null) return;
        m_Attaches.Remove(attach);
        if (m_Attaches.Count == 0 && enabled) enabled = false;
    }

    public void NoticeAttaches()
    {
        if (m_Destroyed || !enabled) return;
        // Iterates a copy, as a callback may attach or detach and so change the list. The texture
        // can still be null when the object has no Camera.
        foreach (var a in m_Attaches.ToArray()) a.OnMirrorChange(m_MirrorTexture!, mirrorWorldNormal);
    }

    /// <summary>Renders the reflection of <paramref name="orgCam"/>'s view into the mirror texture.</summary>
    public void Render(Camera orgCam)
    {
        if (m_Destroyed || !enabled || !orgCam) return;
        CheckInitCamera();
        if (!m_MirrorCamera) return;
        CheckCamera(orgCam);
        CheckTexture();
        m_MirrorCamera!.Render();
    }

    [ScriptHidden]
    public void CheckInitCamera()
    {
        // Set up once; later calls return here, so Start and each Render can both call it.
        if (m_MirrorCamera) return;
        m_MirrorCamera = GetComponent<Camera>();
        if (m_MirrorCamera == null) return;
        var cam = m_MirrorCamera;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.cullingMask = onlyHouse ? MirHouseLayer : MirLayer;
        cam.orthographic = false;
        cam.fieldOfView = 35;
        cam.enabled = false; // renders only when asked
        cam.allowMSAA = false;
    }

    [ScriptHidden]
    public void CheckCamera(Camera orgCam)
    {
        var r = GetReflectionMatrix(mirrorWorldNormal, mirrorWorldPosition);
        MirrorMath.PlaceReflected(m_MirrorCamera!, orgCam, r, mirrorWorldPosition, mirrorWorldNormal);
    }

    [ScriptHidden]
    public void CheckTexture()
    {
        int side = Veltor.Render.ScriptLimits.TextureSide(renderTextureSize, "MirrorCamera.renderTextureSize");
        // Compares the side TextureSide returned, not the raw field, so a size it adjusts does not
        // cause a new texture each frame.
        if (m_MirrorTexture != null && m_CacheTextureSize == side) return;
        if (m_MirrorTexture != null) RenderTexture.ReleaseTemporary(m_MirrorTexture);
        var tex = RenderTexture.GetTemporary(side, side, 0);
        tex.name = "__MirrorTexture" + GetInstanceID();
        m_MirrorTexture = tex;
        m_CacheTextureSize = side;
        if (m_MirrorCamera) m_MirrorCamera!.targetTexture = tex;
    }

    [ScriptHidden]
    public void ClearTexture()
    {
        // Unhooked before the release, because the pool may hand the texture to another user.
        if (m_MirrorCamera) m_MirrorCamera!.targetTexture = null;
        if (m_MirrorTexture != null) RenderTexture.ReleaseTemporary(m_MirrorTexture);
        m_MirrorTexture = null;
        m_CacheTextureSize = 0;
    }

    /// <summary>
    /// The plane through pos has d = -n·pos. With normal (0, 1, 0) and pos (0, 2, 0), d is -2 and y
    /// maps to -y + 4, so height 5 lands at -1.
    /// </summary>
    [ScriptHidden]
    public static Matrix4x4 GetReflectionMatrix(Vector3 normal, Vector3 pos) => MirrorMath.Reflection(normal, -Vector3.Dot(normal, pos));

    [ScriptHidden]
    public static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) => MirrorMath.CameraSpacePlane(cam, pos, normal, sideSign);
}
