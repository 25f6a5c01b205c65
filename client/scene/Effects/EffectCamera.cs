using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// What a full-screen pass knows of the camera being rendered: its clip planes ("_CameraClipPlanes":
/// near, far, 1/far, 1 when orthographic), projection ("_CameraProjection"), position and forward axis
/// ("_CameraPosition", "_CameraForward"). A blit is not a camera draw, so the effects that read depth or
/// march view rays put these on their material before they blit.
/// </summary>
public static class EffectCamera
{
    /// <summary>The values without a camera: the clip planes a depth read assumes then.</summary>
    public static IReadOnlyDictionary<string, object?> Defaults { get; } = new Dictionary<string, object?>
    {
        ["_CameraClipPlanes"] = new Vector4(0.3f, 1000f, 1f / 1000f, 0f),
        ["_CameraProjection"] = Matrix4x4.identity,
        ["_CameraPosition"] = default(Vector4),
        ["_CameraForward"] = new Vector4(0f, 0f, 1f, 0f),
    };

    /// <summary>Puts the current camera's values (or the defaults without one) on <paramref name="m"/>.</summary>
    public static void Apply(Material m)
    {
        var cam = Camera.current;
        if (cam == null)
        {
            foreach (var (k, v) in Defaults)
                switch (v)
                {
                    case Vector4 x: m.SetVector(k, x); break;
                    case Matrix4x4 x: m.SetMatrix(k, x); break;
                }
            return;
        }
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        m.SetVector("_CameraClipPlanes", new Vector4(n, f, 1f / f, cam.orthographic ? 1f : 0f));
        m.SetMatrix("_CameraProjection", cam.projectionMatrix);
        var p = cam.transform.position;
        var fw = cam.transform.forward;
        m.SetVector("_CameraPosition", new Vector4(p.x, p.y, p.z, 1f));
        m.SetVector("_CameraForward", new Vector4(fw.x, fw.y, fw.z, 0f));
    }
}
