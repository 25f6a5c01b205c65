namespace Engine.Render;

/// <summary>
/// Projects its material onto the surfaces in front of it (along its forward axis), skipping the layers in
/// <see cref="ignoreLayers"/>. The camera pass runs the material's program over the pixels of the receivers
/// that the projector's volume covers.
/// </summary>
[ScriptExport]
public sealed class Projector : Behaviour
{
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 10f;
    public float fieldOfView { get; set; } = 60f;
    public float aspectRatio { get; set; } = 1f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;
    public int ignoreLayers { get; set; }
    public Material? material { get; set; }

    /// <summary>
    /// The enabled projectors with a material whose layer <paramref name="cam"/> sees, in hierarchy order.
    /// A camera drawing with a replacement shader (a shadow or mask pass) applies none.
    /// </summary>
    internal static List<Projector>? CollectFor(Camera cam)
    {
        if (cam.replacementShader != null) return null;
        List<Projector>? found = null;
        foreach (var root in Runtime.World.AllRoots())
            if (root && root.activeInHierarchy)
                foreach (var p in root.GetComponentsInChildren<Projector>())
                    if (p.isActiveAndEnabled && p.material is { IsAlive: true } && (cam.cullingMask & (1 << p.gameObject.layer)) != 0)
                        (found ??= new List<Projector>()).Add(p);
        return found;
    }

    /// <summary>World to the projector's clip space ([-1, 1] inside the volume).</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var view = transform.worldToLocalMatrix;
            float n = nearClipPlane, f = farClipPlane;
            Matrix4x4 proj;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspectRatio;
                proj = new Matrix4x4 { m00 = 1f / w, m11 = 1f / h, m22 = 2f / (f - n), m23 = -(f + n) / (f - n), m33 = 1f };
            }
            else
            {
                float t = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
                proj = new Matrix4x4 { m00 = t / aspectRatio, m11 = t, m22 = (f + n) / (f - n), m23 = -2f * f * n / (f - n), m32 = 1f };
            }
            return proj * view;
        }
    }
}
