using Engine.Render;

namespace Engine.UI;

/// <summary>One vertex of UI geometry in the graphic's local space.</summary>
[ScriptExport]
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero, normal = Vector3.back, tangent = new Vector4(1, 0, 0, -1),
        color = new Color32(255, 255, 255, 255),
    };

    public override readonly string ToString() => $"{position} {color} {uv0}";
}

/// <summary>
/// Collects a graphic's geometry while its mesh is rebuilt: vertices, triangles, and read/write access to
/// what is there so mesh modifiers can move vertices after the graphic emitted them.
/// </summary>
[ScriptExport]
public sealed class MeshBuilder : IDisposable
{
    private readonly List<UIVertex> verts = new();
    private readonly List<int> indices = new();

    public MeshBuilder() { }

    public MeshBuilder(Mesh mesh)
    {
        var v = mesh.vertices; var c = mesh.colors32; var uv = mesh.uv; var t = mesh.triangles;
        for (int i = 0; i < v.Length; i++)
            verts.Add(new UIVertex { position = v[i], color = i < c.Length ? c[i] : new Color32(255, 255, 255, 255), uv0 = i < uv.Length ? uv[i] : default, normal = Vector3.back, tangent = new Vector4(1, 0, 0, -1) });
        indices.AddRange(t);
    }

    public int currentVertCount => verts.Count;
    public int currentIndexCount => indices.Count;

    internal List<UIVertex> Vertices => verts;
    internal List<int> Indices => indices;

    public void Clear() { verts.Clear(); indices.Clear(); }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent) =>
        verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, normal = Vector3.back, tangent = new Vector4(1, 0, 0, -1) });

    public void AddVert(UIVertex v) => verts.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0); indices.Add(idx1); indices.Add(idx2);
    }

    /// <summary>Adds four vertices and the two triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        if (quad == null || quad.Length < 4) throw new ArgumentException("a quad needs four vertices");
        int s = verts.Count;
        for (int i = 0; i < 4; i++) verts.Add(quad[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Adds a quad from four corners in drawing order with one colour.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int s = verts.Count;
        AddVert(a, color, uvA); AddVert(b, color, uvB); AddVert(c, color, uvC); AddVert(d, color, uvD);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Appends vertices and triangle indices (relative to the appended vertices).</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> triangleIndices)
    {
        int s = verts.Count;
        verts.AddRange(vertices);
        foreach (var i in triangleIndices) indices.Add(i + s);
    }

    /// <summary>Appends a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int s = verts.Count;
        verts.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) indices.Add(s + i);
    }

    /// <summary>Reads vertex <paramref name="i"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = verts[i];

    /// <summary>Replaces vertex <paramref name="i"/>.</summary>
    public void SetUIVertex(UIVertex vertex, int i) => verts[i] = vertex;

    public UIVertex GetVertex(int i) => verts[i];

    /// <summary>
    /// The geometry as a triangle list: one vertex per index, so a quad gives six (its corners 0, 1, 2, 2, 3, 0).
    /// </summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(verts[i]);
    }

    public void FillMesh(Mesh mesh)
    {
        var n = verts.Count;
        var p = new Vector3[n]; var c = new Color32[n]; var uv = new Vector2[n];
        for (int i = 0; i < n; i++) { p[i] = verts[i].position; c[i] = verts[i].color; uv[i] = verts[i].uv0; }
        mesh.Clear();
        mesh.vertices = p; mesh.colors32 = c; mesh.uv = uv; mesh.triangles = indices.ToArray();
    }

    public void Dispose() => Clear();
}
