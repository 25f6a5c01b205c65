namespace Engine.Render;

/// <summary>Triangle geometry as data: positions, texture coordinates, colours, normals and indices.</summary>
[ScriptExport]
public sealed class Mesh : EngineObject
{
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public Vector2[] uv2 { get; set; } = Array.Empty<Vector2>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Color32[] colors32 { get; set; } = Array.Empty<Color32>();
    public Color[] colors { get => colors32.Select(c => (Color)c).ToArray(); set => colors32 = value.Select(c => (Color32)c).ToArray(); }
    public int[] triangles { get; set; } = Array.Empty<int>();
    public int vertexCount => vertices.Length;
    /// <summary>Bumped on every change so cached GPU copies know to refresh.</summary>
    public int version { get; private set; }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); uv = Array.Empty<Vector2>(); uv2 = Array.Empty<Vector2>();
        normals = Array.Empty<Vector3>(); colors32 = Array.Empty<Color32>(); triangles = Array.Empty<int>();
        version++;
    }

    public void SetVertices(List<Vector3> v) { vertices = v.ToArray(); version++; }
    public void SetUVs(int channel, List<Vector2> v) { if (channel == 0) uv = v.ToArray(); else uv2 = v.ToArray(); version++; }
    public void SetColors(List<Color32> c) { colors32 = c.ToArray(); version++; }
    public void SetTriangles(List<int> t, int submesh) { triangles = t.ToArray(); version++; }
    public void RecalculateBounds() { }
    public void MarkDynamic() { }
    public void UploadMeshData(bool markNoLongerReadable) => version++;
}
