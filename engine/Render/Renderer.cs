namespace Engine.Render;

[ScriptExport]
public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>
/// Something a camera draws: a mesh with materials, one per sub-mesh (all our meshes have one). Reading
/// <see cref="material"/> or <see cref="materials"/> gives this renderer its own copies the first time
/// ("name (Instance)"), so changing them never touches the shared asset.
/// </summary>
[ScriptExport]
public abstract class Renderer : Component
{
    private Material?[] shared = Array.Empty<Material?>();
    private bool instanced;
    private bool enabledField = true;

    public bool enabled { get => enabledField; set => enabledField = value; }
    public bool isVisible => enabledField && IsAttached && gameObject.activeInHierarchy;
    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;

    /// <summary>Every visible renderer of the loaded scenes, in hierarchy order (cameras filter by layer).</summary>
    public static List<Renderer> CollectVisible()
    {
        var found = new List<Renderer>();
        foreach (var root in Runtime.World.AllRoots())
            if (root && root.activeInHierarchy)
                foreach (var r in root.GetComponentsInChildren<Renderer>())
                    if (r.isVisible) found.Add(r);
        return found;
    }

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set { if (shared.Length == 0) shared = new Material?[1]; shared[0] = value; instanced = false; }
    }

    public Material?[] sharedMaterials { get => (Material?[])shared.Clone(); set { shared = (Material?[])value.Clone(); instanced = false; } }

    public Material? material
    {
        get { Instantiate(); return sharedMaterial; }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get { Instantiate(); return (Material?[])shared.Clone(); }
        set => sharedMaterials = value;
    }

    private void Instantiate()
    {
        if (instanced) return;
        for (int i = 0; i < shared.Length; i++)
            if (shared[i] is { } m) shared[i] = new Material(m) { name = m.name + " (Instance)" };
        instanced = true;
    }

    /// <summary>The geometry drawn, in the object's local space; null draws nothing.</summary>
    [ScriptHidden]
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>Local to world of the drawn geometry.</summary>
    [ScriptHidden]
    public virtual Matrix4x4 DrawMatrix => transform.localToWorldMatrix;

    /// <summary>World-space bounds of the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh == null || mesh.vertexCount == 0) return new Bounds(transform.position, Vector3.zero);
            var m = DrawMatrix;
            var first = m.MultiplyPoint3x4(mesh.vertices[0]);
            var b = new Bounds(first, Vector3.zero);
            foreach (var v in mesh.vertices) b.Encapsulate(m.MultiplyPoint3x4(v));
            return b;
        }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[ScriptExport]
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

[ScriptExport]
public sealed class MeshRenderer : Renderer
{
    public override Mesh? DrawnMesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh;
}
