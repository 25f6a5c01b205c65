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
    /// <summary>Up to four bones per vertex (empty for a mesh that is not skinned).</summary>
    public BoneWeight[] boneWeights { get; set; } = Array.Empty<BoneWeight>();
    /// <summary>Per bone, mesh space to the bone's space in the bind pose.</summary>
    public Matrix4x4[] bindposes { get; set; } = Array.Empty<Matrix4x4>();
    public int vertexCount => vertices.Length;
    /// <summary>Bumped on every change so cached GPU copies know to refresh.</summary>
    public int version { get; private set; }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); uv = Array.Empty<Vector2>(); uv2 = Array.Empty<Vector2>();
        normals = Array.Empty<Vector3>(); colors32 = Array.Empty<Color32>(); triangles = Array.Empty<int>();
        boneWeights = Array.Empty<BoneWeight>(); bindposes = Array.Empty<Matrix4x4>();
        subMeshStarts = new[] { 0 };
        version++;
    }

    /// <summary>Where each sub-mesh's indices begin in <see cref="triangles"/>; one sub-mesh unless combined.</summary>
    private int[] subMeshStarts = { 0 };

    public int subMeshCount => subMeshStarts.Length;

    /// <summary>The indices of one sub-mesh (a slice of <see cref="triangles"/>); empty for an index out of range.</summary>
    public int[] GetTriangles(int submesh)
    {
        if (submesh < 0 || submesh >= subMeshStarts.Length) return Array.Empty<int>();
        int start = Math.Min(subMeshStarts[submesh], triangles.Length);
        int end = submesh + 1 < subMeshStarts.Length ? Math.Min(subMeshStarts[submesh + 1], triangles.Length) : triangles.Length;
        return triangles[start..Math.Max(start, end)];
    }

    /// <summary>Where a sub-mesh's indices lie in <see cref="triangles"/> (an empty range for an index out of range).</summary>
    public void GetSubMeshRange(int submesh, out int start, out int count)
    {
        if (submesh < 0 || submesh >= subMeshStarts.Length) { start = 0; count = 0; return; }
        start = Math.Min(subMeshStarts[submesh], triangles.Length);
        int end = submesh + 1 < subMeshStarts.Length ? Math.Min(subMeshStarts[submesh + 1], triangles.Length) : triangles.Length;
        count = Math.Max(0, end - start);
    }

    /// <summary>
    /// Replaces the geometry with the given meshes' chosen sub-meshes, one after the other. Without merging,
    /// each becomes a sub-mesh of its own; with <paramref name="useMatrices"/> the vertices are moved by each
    /// entry's matrix, otherwise they keep their own coordinates.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var u = new List<Vector2>(); var u2 = new List<Vector2>();
        var c = new List<Color32>(); var tri = new List<int>(); var starts = new List<int>();
        bool anyNormals = false, anyUv = false, anyUv2 = false, anyColors = false;
        foreach (var e in combine) { if (e.mesh == null) continue; anyNormals |= e.mesh.normals.Length > 0; anyUv |= e.mesh.uv.Length > 0; anyUv2 |= e.mesh.uv2.Length > 0; anyColors |= e.mesh.colors32.Length > 0; }
        foreach (var e in combine)
        {
            var m = e.mesh;
            if (m == null) continue;
            int baseIndex = v.Count, count = m.vertexCount;
            for (int i = 0; i < count; i++)
            {
                v.Add(useMatrices ? e.transform.MultiplyPoint3x4(m.vertices[i]) : m.vertices[i]);
                if (anyNormals) n.Add(i < m.normals.Length ? (useMatrices ? e.transform.MultiplyVector(m.normals[i]).normalized : m.normals[i]) : Vector3.zero);
                if (anyUv) u.Add(i < m.uv.Length ? m.uv[i] : Vector2.zero);
                if (anyUv2) u2.Add(i < m.uv2.Length ? m.uv2[i] : Vector2.zero);
                if (anyColors) c.Add(i < m.colors32.Length ? m.colors32[i] : new Color32(255, 255, 255, 255));
            }
            if (!mergeSubMeshes || starts.Count == 0) starts.Add(tri.Count);
            foreach (var idx in m.GetTriangles(e.subMeshIndex)) tri.Add(baseIndex + idx);
        }
        vertices = v.ToArray(); normals = n.ToArray(); uv = u.ToArray(); uv2 = u2.ToArray(); colors32 = c.ToArray();
        triangles = tri.ToArray();
        subMeshStarts = starts.Count == 0 ? new[] { 0 } : starts.ToArray();
        version++;
    }

    /// <summary>Cuts <see cref="triangles"/> into sub-meshes beginning at the given index offsets (the first at 0).</summary>
    internal void SetSubMeshStarts(int[] starts)
    {
        subMeshStarts = starts.Length == 0 || starts[0] != 0 ? new[] { 0 }.Concat(starts.Where(s => s > 0)).ToArray() : (int[])starts.Clone();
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

/// <summary>The bones that move one vertex and how much each counts (weights sum to 1).</summary>
[ScriptExport]
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>One entry of <see cref="Mesh.CombineMeshes"/>: a mesh, which of its sub-meshes, and where to put it.</summary>
public struct CombineInstance
{
    public Mesh? mesh { get; set; }
    public int subMeshIndex { get; set; }
    public Matrix4x4 transform { get; set; }

    public CombineInstance() { transform = Matrix4x4.identity; }
}
