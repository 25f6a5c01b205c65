using Engine;
using Engine.Render;

/// <summary>A surface fed by a mirror camera: it gets the reflection texture and the mirror's normal after each render.</summary>
[ScriptExport]
public interface IMirrorAttachment
{
    void OnMirrorChange(RenderTexture mirrorTex, Vector3 normal);
}
