namespace Engine.Render;

/// <summary>
/// A renderer of a character model whose vertices follow its bones. Each bone's skin matrix takes a vertex
/// from mesh space to the bone's space in the bind pose (<see cref="Mesh.bindposes"/>) and then along the
/// bone's current pose, into this renderer's space; a vertex moves by the weighted sum of its bones'
/// matrices. Without bones (or bind poses) the mesh draws as stored.
/// </summary>
[ScriptExport]
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? baked;
    private Mesh? bakedFrom;
    private int bakedVersion = -1;
    private Matrix4x4[] bakedPose = Array.Empty<Matrix4x4>(), poseCheck = Array.Empty<Matrix4x4>();
    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();

    public Mesh? sharedMesh { get; set; }
    /// <summary>The bone transforms, in the order the mesh's bone indices and bind poses use.</summary>
    public Transform[] bones { get; set; } = Array.Empty<Transform>();
    public Transform? rootBone { get; set; }

    /// <summary>Whether the mesh is skinned to bones that can move it.</summary>
    [ScriptHidden]
    public bool IsSkinned => sharedMesh is { } m && m.boneWeights.Length == m.vertexCount && m.vertexCount > 0
        && m.bindposes.Length > 0 && bones.Length >= m.bindposes.Length;

    /// <summary>
    /// The drawn geometry: the current pose (skinned again whenever a bone moved or the mesh changed), or the
    /// stored mesh when not skinned. A device that skins on the GPU draws <see cref="sharedMesh"/> with
    /// <see cref="GetSkinMatrices"/> instead.
    /// </summary>
    public override Mesh? DrawnMesh
    {
        get
        {
            if (!IsSkinned) return sharedMesh;
            var mesh = sharedMesh!;
            int n = mesh.bindposes.Length;
            if (poseCheck.Length < n) poseCheck = new Matrix4x4[n];
            GetSkinMatrices(poseCheck);
            bool same = baked != null && ReferenceEquals(bakedFrom, mesh) && bakedVersion == mesh.version && bakedPose.Length == n;
            for (int i = 0; same && i < n; i++) same = bakedPose[i] == poseCheck[i];
            if (!same)
            {
                baked ??= new Mesh { name = mesh.name + " (posed)" };
                BakeMesh(baked);
                bakedFrom = mesh;
                bakedVersion = mesh.version;
                bakedPose = poseCheck.AsSpan(0, n).ToArray();
            }
            return baked;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with each bone's skin matrix (bind pose, then the bone's pose, into this
    /// renderer's space) and returns how many were written; 0 when the mesh is not skinned.
    /// </summary>
    [ScriptHidden]
    public int GetSkinMatrices(Span<Matrix4x4> into)
    {
        if (!IsSkinned) return 0;
        var mesh = sharedMesh!;
        int n = Math.Min(mesh.bindposes.Length, into.Length);
        var toLocal = transform.worldToLocalMatrix;
        for (int i = 0; i < n; i++)
            into[i] = bones[i] != null ? toLocal * bones[i].localToWorldMatrix * mesh.bindposes[i] : Matrix4x4.identity;
        return n;
    }

    /// <summary>Writes the current pose into <paramref name="into"/> (positions and normals skinned, the rest copied).</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = sharedMesh;
        if (mesh == null) { into.Clear(); return; }
        int n = mesh.vertexCount;
        var pos = into.vertices.Length == n && !ReferenceEquals(into.vertices, mesh.vertices) ? into.vertices : new Vector3[n];
        var nor = mesh.normals.Length == n
            ? (into.normals.Length == n && !ReferenceEquals(into.normals, mesh.normals) ? into.normals : new Vector3[n])
            : Array.Empty<Vector3>();
        if (!IsSkinned)
        {
            Array.Copy(mesh.vertices, pos, n);
            if (nor.Length == n) Array.Copy(mesh.normals, nor, n);
        }
        else
        {
            if (skin.Length < mesh.bindposes.Length) skin = new Matrix4x4[mesh.bindposes.Length];
            int count = GetSkinMatrices(skin);
            var w = mesh.boneWeights;
            for (int i = 0; i < n; i++)
            {
                var b = w[i];
                var v = mesh.vertices[i];
                var p = Vector3.zero;
                var q = Vector3.zero;
                var nv = nor.Length == n ? mesh.normals[i] : Vector3.zero;
                Accumulate(b.boneIndex0, b.weight0); Accumulate(b.boneIndex1, b.weight1);
                Accumulate(b.boneIndex2, b.weight2); Accumulate(b.boneIndex3, b.weight3);
                pos[i] = p;
                if (nor.Length == n) nor[i] = q.normalized;

                void Accumulate(int bone, float weight)
                {
                    if (weight == 0f || (uint)bone >= (uint)count) return;
                    ref readonly var m = ref skin[bone];
                    p += m.MultiplyPoint3x4(v) * weight;
                    q += m.MultiplyVector(nv) * weight;
                }
            }
        }
        into.vertices = pos;
        into.normals = nor;
        into.uv = mesh.uv;
        into.uv2 = mesh.uv2;
        into.colors32 = mesh.colors32;
        if (!ReferenceEquals(into.triangles, mesh.triangles) || into.subMeshCount != mesh.subMeshCount)
        {
            into.triangles = mesh.triangles;
            var starts = new int[mesh.subMeshCount];
            for (int s = 1; s < starts.Length; s++) starts[s] = starts[s - 1] + mesh.GetTriangles(s - 1).Length;
            into.SetSubMeshStarts(starts);
        }
        into.UploadMeshData(false);
    }

    /// <summary>A copy poses its own bones into its own mesh.</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        baked = null;
        bakedFrom = null;
        bakedVersion = -1;
        bakedPose = Array.Empty<Matrix4x4>();
        poseCheck = Array.Empty<Matrix4x4>();
        skin = Array.Empty<Matrix4x4>();
    }
}
