/*
 * Draws a planar reflection on demand for the renderer on its own object. OnWillRenderObject
 * drives it all: it readies the texture and hidden camera, places that camera through MirrorMath,
 * renders, then writes the materials. One texture and one camera serve whichever camera is
 * drawing, so each pass overwrites the last result. ClearData frees both, and the next draw
 * creates them again.
 */
using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// The older mirror design, on the surface itself: whenever a camera is about to draw the surface, a hidden
/// reflection camera renders that camera's view mirrored in the surface's plane (moved by
/// <see cref="mirrorOffset"/> along the normal) and the surface's materials get the texture.
/// </summary>
public class MirrorReflection : Behaviour, IWillRenderObject
{
    public float mirrorOffset = 0.07f;
    /// <summary>Texture side in pixels; 0 or less switches the mirror off.</summary>
    public int renderTextureSize = 512;
    /// <summary>
    /// A world-space unit vector; it does not turn with the transform.
    /// </summary>
    public Vector3 mirrorNormal = new(0, 1, 0);
    /// <summary>
    /// A layer bit mask, copied to the camera on each pass, so a change shows at the next draw.
    /// </summary>
    public int reflectionLayers = 0x1a000;

    internal bool m_Rendering;
    internal int m_CacheTextureSize;
    internal Camera? m_ReflectionCamera;
    internal RenderTexture? m_ReflectionTexture;
    internal Renderer? m_Renderer;

    public void OnWillRenderObject()
    {
        // The reflection camera may see this very surface and call back here; m_Rendering stops
        // that recursion.
        if (m_Rendering || !isActiveAndEnabled || renderTextureSize <= 0) return;
        if (m_Renderer == null) m_Renderer = GetComponent<Renderer>();
        if (!m_Renderer || !m_Renderer!.enabled || m_Renderer.sharedMaterial == null) return;
        if (Camera.current is not { } cam || !cam) return;

        CheckReflectionRenderTexture();
        CheckReflectionCamera(cam);
        var refl = m_ReflectionCamera!;
        var pos = transform.position;
        var r = GetReflectionMatrix(mirrorNormal);
        // The point carries the same offset as the matrix, so clipping and reflection share one
        // plane: at height 2 with normal (0, 1, 0) and offset 0.07, both use y = 2.07.
        MirrorMath.PlaceReflected(refl, cam, r, pos + mirrorNormal * mirrorOffset, mirrorNormal);
        refl.cullingMask = reflectionLayers;
        refl.targetTexture = m_ReflectionTexture;

        m_Rendering = true;
        try
        {
            GL.invertCulling = true;
            refl.Render();
        }
        finally
        {
            // Culling inversion is global, so it is reset even if Render throws; a stuck
            // m_Rendering would block later passes.
            GL.invertCulling = false;
            m_Rendering = false;
        }
        ApplyMaterialProperties();
    }

    public void CheckReflectionRenderTexture()
    {
        int side = ScriptLimits.TextureSide(renderTextureSize, "MirrorReflection.renderTextureSize");
        if (m_ReflectionTexture != null && m_CacheTextureSize == side) return;
        if (m_ReflectionTexture != null) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        var tex = RenderTexture.GetTemporary(side, side, 16);
        tex.name = "__MirrorReflection" + GetInstanceID();
        m_ReflectionTexture = tex;
        m_CacheTextureSize = side;
    }

    public void CheckReflectionCamera(Camera mainCamera)
    {
        string name = string.Format("MirrorReflectionCamera({0}) for {1}", GetInstanceID(), mainCamera.GetInstanceID());
        if (!m_ReflectionCamera)
        {
            var go = new SceneObject(name);
            m_ReflectionCamera = go.AddComponent<Camera>();
        }
        else m_ReflectionCamera!.gameObject.name = name;
        var c = m_ReflectionCamera!;
        // Keeps the camera out of normal drawing; it renders only through the explicit Render
        // call. The settings below are copied on each pass because the viewing camera can differ,
        // and must precede PlaceReflected, which sets the final projection.
        c.enabled = false;
        c.clearFlags = mainCamera.clearFlags;
        c.backgroundColor = mainCamera.backgroundColor;
        c.farClipPlane = mainCamera.farClipPlane;
        c.nearClipPlane = mainCamera.nearClipPlane;
        c.orthographic = mainCamera.orthographic;
        c.fieldOfView = mainCamera.fieldOfView;
        c.orthographicSize = mainCamera.orthographicSize;
        c.allowMSAA = mainCamera.allowMSAA;
    }

    /// <summary>Reflection in the surface's plane, moved by <see cref="mirrorOffset"/> along the normal.</summary>
    public Matrix4x4 GetReflectionMatrix(Vector3 normal) => MirrorMath.Reflection(normal, -Vector3.Dot(normal, transform.position) - mirrorOffset);

    /// <summary>
    /// Adds the offset itself, so pos must be the unshifted surface point, or the offset counts
    /// twice.
    /// </summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) =>
        MirrorMath.CameraSpacePlane(cam, pos + normal * mirrorOffset, normal, sideSign);

    public void ApplyMaterialProperties()
    {
        // Writes to shared materials, so other renderers using them change too.
        if (m_Renderer) MirrorSurface.Apply(m_Renderer!, m_ReflectionTexture, mirrorNormal);
    }

    /// <summary>
    /// Can run twice, as on disable and then destroy, since the fields are nulled after release.
    /// The camera's whole object is destroyed because CheckReflectionCamera created it just for
    /// this.
    /// </summary>
    public void ClearData()
    {
        if (m_ReflectionTexture != null) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = null;
        m_CacheTextureSize = 0;
        if (m_ReflectionCamera) Destroy(m_ReflectionCamera!.gameObject);
        m_ReflectionCamera = null;
    }

    protected override void OnDisable() => ClearData();
    protected override void OnDestroy() => ClearData();
}
