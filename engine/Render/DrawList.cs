namespace Engine.Render;

/// <summary>One vertex of submitted geometry: position in the space of the list's matrix, texture coordinate, colour.</summary>
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;
    public DrawVertex(Vector3 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>A run of triangles sharing texture, material and clip rectangle.</summary>
public struct DrawBatch
{
    public Texture? texture;
    public Material? material;
    /// <summary>Scissor rectangle in screen pixels from the bottom-left; null draws unclipped.</summary>
    public Rect? clip;
    public int firstIndex;
    public int indexCount;
}

/// <summary>
/// Geometry for one pass: vertices, triangle indices and batches, plus the matrix that takes the vertices'
/// space to clip space. Canvases fill one per sorting layer; a 3D camera pass can fill its own.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] verts = new DrawVertex[1024];
    private int[] indices = new int[1536];
    private readonly List<DrawBatch> batches = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<DrawVertex> Vertices => verts.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);
    public IReadOnlyList<DrawBatch> Batches => batches;
    public Matrix4x4 viewProjection = Matrix4x4.identity;

    public void Clear() { VertexCount = 0; IndexCount = 0; batches.Clear(); }

    /// <summary>Makes room for <paramref name="n"/> more vertices and returns the index of the first.</summary>
    public int ReserveVertices(int n)
    {
        if (VertexCount + n > verts.Length) Array.Resize(ref verts, Math.Max(verts.Length * 2, VertexCount + n));
        int s = VertexCount;
        VertexCount += n;
        return s;
    }

    public ref DrawVertex VertexAt(int i) => ref verts[i];

    /// <summary>Adds indices (relative to <paramref name="baseVertex"/>) under the given state, merging with the last batch when it matches.</summary>
    public void AddIndices(ReadOnlySpan<int> rel, int baseVertex, Texture? texture, Material? material, Rect? clip)
    {
        if (rel.Length == 0) return;
        if (IndexCount + rel.Length > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + rel.Length));
        int start = IndexCount;
        for (int i = 0; i < rel.Length; i++) indices[start + i] = rel[i] + baseVertex;
        IndexCount += rel.Length;
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) && Nullable.Equals(last.clip, clip)
                && last.firstIndex + last.indexCount == start)
            {
                last.indexCount += rel.Length;
                batches[^1] = last;
                return;
            }
        }
        batches.Add(new DrawBatch { texture = texture, material = material, clip = clip, firstIndex = start, indexCount = rel.Length });
    }
}
