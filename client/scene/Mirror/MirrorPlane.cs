using Engine;
using Engine.Render;

/// <summary>A mirror surface fed by a <see cref="MirrorCamera"/>: its materials get the reflection texture and the normal.</summary>
[ScriptExport]
public class MirrorPlane : Behaviour, IMirrorAttachment
{
    public MirrorCamera? mirrorCamera;
    internal Renderer? m_Renderer;

    protected override void Awake() => m_Renderer = GetComponent<Renderer>();

    public void Attach()
    {
        // A camera destroyed with its scene counts as none, not as one that silently refuses the surface.
        if (!mirrorCamera) { Log.Error("[镜面反射] " + gameObject.name + "找不到镜面相机!"); return; }
        mirrorCamera!.Attach(this);
    }

    protected override void OnDisable() => DetachSelf();
    protected override void OnDestroy() => DetachSelf();

    private void DetachSelf() { if (mirrorCamera) mirrorCamera!.Detach(this); }

    public void OnMirrorChange(RenderTexture mirrorTex, Vector3 normal)
    {
        if (!enabled || !m_Renderer || !m_Renderer!.enabled || m_Renderer.sharedMaterial == null) return;
        MirrorSurface.Apply(m_Renderer, mirrorTex, normal);
    }
}

/// <summary>Hands a reflection to a surface's shared materials, where their shader reads it.</summary>
internal static class MirrorSurface
{
    public const string TexProperty = "_MirrorReflectionTex", NormalProperty = "_MirrorNormal";

    public static void Apply(Renderer renderer, RenderTexture? tex, Vector3 normal)
    {
        foreach (var mat in renderer.sharedMaterials)
        {
            if (mat == null) continue;
            if (mat.HasProperty(TexProperty))
            {
                mat.SetTexture(TexProperty, tex);
                if (tex != null) mat.EnableKeyword(MirrorShaders.ReflectionKeyword);
                else mat.DisableKeyword(MirrorShaders.ReflectionKeyword);
            }
            if (mat.HasProperty(NormalProperty)) mat.SetVector(NormalProperty, new Vector4(normal.x, normal.y, normal.z, 0));
        }
    }
}
