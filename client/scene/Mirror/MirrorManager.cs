using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

/// <summary>
/// On the main camera's object: just before that camera renders, renders every registered mirror camera
/// from its view (with inverted culling, a mirrored view flips the winding) and hands the textures to the
/// mirrors' surfaces.
/// </summary>
[ScriptExport]
public class MirrorManager : Behaviour, ICameraCallbacks
{
    [ScriptHidden] public bool isActive = true;
    internal static readonly List<MirrorCamera> s_MirrorCameras = new();
    internal bool m_Rendering;

#pragma warning disable CA2255 // the registry belongs to the world: a new world starts with none
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Runtime.WorldReset += s_MirrorCameras.Clear;

    public void SetActive(bool active)
    {
        isActive = active;
        foreach (var m in s_MirrorCameras.ToArray()) if (m) m.enabled = active;
    }

    public static void AddMirrorCamera(MirrorCamera mirrorCamera)
    {
        if (mirrorCamera == null || s_MirrorCameras.Contains(mirrorCamera)) return;
        s_MirrorCameras.Add(mirrorCamera);
    }

    public static void RemoveMirrorCamera(MirrorCamera mirrorCamera)
    {
        if (mirrorCamera == null) return;
        s_MirrorCameras.Remove(mirrorCamera);
    }

    void ICameraCallbacks.OnPreCull()
    {
        if (m_Rendering || !isActive || Camera.current is not { } cam || !cam) return;
        RenderMirrorCameras(cam);
    }

    [ScriptHidden]
    public void RenderMirrorCameras(Camera orgCam)
    {
        if (m_Rendering || !isActive || !orgCam) return;
        m_Rendering = true;
        try
        {
            AdjustMirrorAttaches();
            GL.invertCulling = true;
            foreach (var m in s_MirrorCameras.ToArray()) m.Render(orgCam);
        }
        finally
        {
            GL.invertCulling = false;
            m_Rendering = false;
        }
        NoticeMirrorAttaches();
    }

    [ScriptHidden]
    public void NoticeMirrorAttaches()
    {
        foreach (var m in s_MirrorCameras.ToArray()) m.NoticeAttaches();
    }

    /// <summary>Drops mirror cameras whose objects are gone without having unregistered.</summary>
    [ScriptHidden]
    public void AdjustMirrorAttaches() => s_MirrorCameras.RemoveAll(m => !m);

    protected override void OnDestroy()
    {
        foreach (var m in s_MirrorCameras.ToArray()) if (m) Destroy(m.gameObject);
        s_MirrorCameras.Clear();
    }
}
