using Engine.Animation;
using Engine.Render;
using G = SharpGLTF.Schema2;
using N = System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A 3D model read from a glTF 2.0 file (".glb", or ".gltf" with its buffers and images embedded): the node
/// tree with its meshes, materials, textures, skins and animation clips. Reading needs no GPU, so headless
/// runs load models too. <see cref="Instantiate"/> builds a fresh object tree each time: nodes become scene
/// objects, meshes get a mesh renderer (or a skinned one with its bones bound), and a model with clips gets
/// an animator whose controller lists them, so playing a state by a clip's name animates the model.
/// glTF is right-handed and the engine left-handed: everything is mirrored along z on the way in (positions,
/// normals, rotations, bind poses), and triangles are wound the other way so they keep facing out.
/// </summary>
[ScriptExport]
public sealed class ModelAsset : EngineObject
{
    public const string Kind = "model";

    private sealed class Node
    {
        public string name = "";
        public int parent = -1;
        public Vector3 position;
        public Quaternion rotation = Quaternion.identity;
        public Vector3 scale = Vector3.one;
        public int mesh = -1, skin = -1;
    }

    private readonly List<Node> nodes = new();
    private readonly List<(Mesh mesh, Material[] materials)> meshes = new();
    private readonly List<int[]> skins = new();
    private readonly List<Texture2D> textures = new();
    private readonly List<AnimationClip> clips = new();

    private ModelAsset(string name) { this.name = name; }

    public AnimationClip[] animationClips => clips.ToArray();
    public Mesh[] meshAssets => meshes.Select(m => m.mesh).ToArray();
    public Texture2D[] textureAssets => textures.ToArray();
    public int nodeCount => nodes.Count;

    private const int MaxVertices = 1 << 20;

    /// <summary>Reads a model; throws <see cref="InvalidDataException"/> for data that is not a usable glTF model.</summary>
    public static ModelAsset Load(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        G.ModelRoot root;
        try
        {
            bool binary = data.Length >= 4 && data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F';
            if (binary) root = G.ModelRoot.ParseGLB(new ArraySegment<byte>(data));
            else
            {
                // A text model brings everything inline; a reference to another file has nothing to resolve to.
                var context = G.ReadContext.Create(uri => throw new InvalidDataException("a model must embed its buffers and images: " + uri));
                using var stream = new MemoryStream(data, false);
                root = context.ReadTextSchema2(stream);
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) { throw new InvalidDataException($"model {name}: not a readable glTF file ({e.Message})", e); }
        try { return Build(name, root); }
        catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException($"model {name}: {e.Message}", e); }
    }

    private static ModelAsset Build(string name, G.ModelRoot root)
    {
        var asset = new ModelAsset(name);
        var images = root.LogicalImages.Select(img =>
        {
            try
            {
                var bytes = img.Content.Content.ToArray();
                return bytes.Length == 0 ? null : Texture2D.FromImageBytes(bytes, img.Name ?? "");
            }
            catch (InvalidDataException e) { Log.Warning($"model {name}: image {img.LogicalIndex} skipped: {e.Message}"); return null; }
        }).ToList();
        foreach (var t in images) if (t != null) asset.textures.Add(t);
        var materials = root.LogicalMaterials.Select(m => MakeMaterial(m, images)).ToList();

        foreach (var m in root.LogicalMeshes) asset.meshes.Add(MakeMesh(name, m, materials));
        foreach (var s in root.LogicalSkins)
        {
            var joints = new int[s.JointsCount];
            for (int i = 0; i < joints.Length; i++) joints[i] = s.GetJoint(i).Joint.LogicalIndex;
            asset.skins.Add(joints);
        }
        foreach (var n in root.LogicalNodes)
        {
            var local = n.LocalTransform.GetDecomposed();
            asset.nodes.Add(new Node
            {
                name = string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name.Replace('/', '_'),
                parent = n.VisualParent?.LogicalIndex ?? -1,
                position = Position(local.Translation),
                rotation = Rotation(local.Rotation),
                scale = new Vector3(local.Scale.X, local.Scale.Y, local.Scale.Z),
                mesh = n.Mesh?.LogicalIndex ?? -1,
                skin = n.Skin?.LogicalIndex ?? -1,
            });
        }
        // Bind poses live on the mesh: a mesh drawn by a skinned node takes its skin's inverse bind matrices.
        foreach (var n in root.LogicalNodes)
        {
            if (n.Mesh == null || n.Skin == null) continue;
            var mesh = asset.meshes[n.Mesh.LogicalIndex].mesh;
            var binds = new Matrix4x4[n.Skin.JointsCount];
            for (int i = 0; i < binds.Length; i++) binds[i] = Mirror(n.Skin.GetJoint(i).InverseBindMatrix);
            mesh.bindposes = binds;
        }
        foreach (var a in root.LogicalAnimations) asset.clips.Add(MakeClip(asset, a));
        return asset;
    }

    private static Material MakeMaterial(G.Material m, List<Texture2D?> images)
    {
        var mat = new Material(Shader.Find("Model/Default")) { name = string.IsNullOrEmpty(m.Name) ? "material" + m.LogicalIndex : m.Name, renderQueue = 2000 };
        if (m.FindChannel("BaseColor") is { } ch)
        {
            foreach (var param in ch.Parameters)
                if (param.Value is N.Vector4 p) { mat.color = new Color(p.X, p.Y, p.Z, p.W); break; }
            if (ch.Texture?.PrimaryImage is { } img && img.LogicalIndex < images.Count && images[img.LogicalIndex] is { } tex)
                mat.mainTexture = tex;
        }
        if (m.Alpha == G.AlphaMode.BLEND) mat.renderQueue = 3000;
        return mat;
    }

    private static (Mesh, Material[]) MakeMesh(string model, G.Mesh m, List<Material> materials)
    {
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>();
        var col = new List<Color32>(); var bw = new List<BoneWeight>(); var tri = new List<int>();
        var starts = new List<int>(); var mats = new List<Material>();
        bool anyNormals = m.Primitives.Any(p => p.GetVertexAccessor("NORMAL") != null);
        bool anyUv = m.Primitives.Any(p => p.GetVertexAccessor("TEXCOORD_0") != null);
        bool anyColor = m.Primitives.Any(p => p.GetVertexAccessor("COLOR_0") != null);
        bool anySkin = m.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") != null);
        foreach (var p in m.Primitives)
        {
            if (p.DrawPrimitiveType != G.PrimitiveType.TRIANGLES)
            {
                Log.Warning($"model {model}: mesh {m.Name} has a {p.DrawPrimitiveType} primitive; only triangles are drawn");
                continue;
            }
            var position = p.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"mesh {m.Name} has no positions");
            int baseIndex = pos.Count, count = position.Count;
            if (baseIndex + count > MaxVertices) throw new InvalidDataException($"mesh {m.Name} has more than {MaxVertices} vertices");
            foreach (var v in position.AsVector3Array()) pos.Add(Position(v));
            AddOrFill(nor, anyNormals, p.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Position), count, Vector3.up);
            AddOrFill(uv, anyUv, p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(v => new Vector2(v.X, 1f - v.Y)), count, Vector2.zero);
            AddOrFill(col, anyColor, p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).Select(c => (Color32)new Color(c.X, c.Y, c.Z, c.W)), count, new Color32(255, 255, 255, 255));
            var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            if (anySkin)
                for (int i = 0; i < count; i++)
                    bw.Add(joints != null && weights != null && i < joints.Count && i < weights.Count ? Weight(joints[i], weights[i]) : new BoneWeight { weight0 = 1f });
            starts.Add(tri.Count);
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                if ((uint)a >= count || (uint)b >= count || (uint)c >= count) throw new InvalidDataException($"mesh {m.Name} indexes past its vertices");
                // Mirroring flips the winding; swap two corners so faces keep facing out.
                tri.Add(baseIndex + a); tri.Add(baseIndex + c); tri.Add(baseIndex + b);
            }
            mats.Add(p.Material != null && p.Material.LogicalIndex < materials.Count ? materials[p.Material.LogicalIndex] : new Material(Shader.Find("Model/Default")) { renderQueue = 2000 });
        }
        var mesh = new Mesh
        {
            name = string.IsNullOrEmpty(m.Name) ? "mesh" + m.LogicalIndex : m.Name,
            vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), colors32 = col.ToArray(),
            boneWeights = bw.ToArray(), triangles = tri.ToArray(),
        };
        mesh.SetSubMeshStarts(starts.ToArray());
        return (mesh, mats.ToArray());
    }

    private static void AddOrFill<T>(List<T> into, bool any, IEnumerable<T>? values, int count, T fill)
    {
        if (!any) return;
        int before = into.Count;
        if (values != null) foreach (var v in values) { if (into.Count - before >= count) break; into.Add(v); }
        while (into.Count - before < count) into.Add(fill);
    }

    private static BoneWeight Weight(N.Vector4 j, N.Vector4 w)
    {
        float sum = w.X + w.Y + w.Z + w.W;
        if (!(sum > 1e-6f)) return new BoneWeight { boneIndex0 = (int)j.X, weight0 = 1f };
        return new BoneWeight
        {
            boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
            weight0 = w.X / sum, weight1 = w.Y / sum, weight2 = w.Z / sum, weight3 = w.W / sum,
        };
    }

    private static AnimationClip MakeClip(ModelAsset asset, G.Animation a)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? "clip" + a.LogicalIndex : a.Name) { wrapMode = AnimationWrapMode.Loop };
        foreach (var ch in a.Channels)
        {
            if (ch.TargetNode == null) continue;
            var path = asset.PathOf(ch.TargetNode.LogicalIndex);
            switch (ch.TargetNodePath)
            {
                case G.PropertyPath.translation when ch.GetTranslationSampler() is { } s:
                {
                    var (t, v, step) = Keys(s);
                    clip.SetPositionKeys(path, t, v.Select(Position).ToArray(), step);
                    break;
                }
                case G.PropertyPath.scale when ch.GetScaleSampler() is { } s:
                {
                    var (t, v, step) = Keys(s);
                    clip.SetScaleKeys(path, t, v.Select(x => new Vector3(x.X, x.Y, x.Z)).ToArray(), step);
                    break;
                }
                case G.PropertyPath.rotation when ch.GetRotationSampler() is { } s:
                {
                    var (t, v, step) = Keys(s);
                    clip.SetRotationKeys(path, t, v.Select(Rotation).ToArray(), step);
                    break;
                }
            }
        }
        return clip;
    }

    /// <summary>Key times and values; a cubic spline keeps its key values (drawn linearly between them).</summary>
    private static (float[] times, T[] values, bool step) Keys<T>(G.IAnimationSampler<T> s)
    {
        if (s.InterpolationMode == G.AnimationInterpolationMode.CUBICSPLINE)
        {
            var cubic = s.GetCubicKeys().ToArray();
            return (cubic.Select(k => k.Item1).ToArray(), cubic.Select(k => k.Item2.Item2).ToArray(), false);
        }
        var keys = s.GetLinearKeys().ToArray();
        return (keys.Select(k => k.Item1).ToArray(), keys.Select(k => k.Item2).ToArray(), s.InterpolationMode == G.AnimationInterpolationMode.STEP);
    }

    /// <summary>The path of a node below the model's root object ("" for a top node's own object is never used: top nodes are children of the root).</summary>
    private string PathOf(int node)
    {
        var parts = new List<string>();
        for (int n = node; n >= 0; n = nodes[n].parent) parts.Add(nodes[n].name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static Vector3 Position(N.Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Quaternion Rotation(N.Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A right-handed matrix (row-vector layout) as the engine's left-handed one: S·Mᵀ·S with S mirroring z.</summary>
    private static Matrix4x4 Mirror(N.Matrix4x4 m)
    {
        var r = new Matrix4x4
        {
            m00 = m.M11, m01 = m.M21, m02 = m.M31, m03 = m.M41,
            m10 = m.M12, m11 = m.M22, m12 = m.M32, m13 = m.M42,
            m20 = m.M13, m21 = m.M23, m22 = m.M33, m23 = m.M43,
            m30 = m.M14, m31 = m.M24, m32 = m.M34, m33 = m.M44,
        };
        r.m02 = -r.m02; r.m12 = -r.m12; r.m32 = -r.m32;
        r.m20 = -r.m20; r.m21 = -r.m21; r.m23 = -r.m23;
        return r;
    }

    /// <summary>
    /// A new object tree of the model under one root object named like the asset: the model's top nodes are
    /// its children, so clip paths start at them. Meshes, materials and textures are shared with the asset.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(name);
        if (parent != null) root.transform.SetParent(parent, false);
        var made = new SceneObject[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) made[i] = new SceneObject(nodes[i].name);
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var t = made[i].transform;
            t.SetParent(n.parent >= 0 ? made[n.parent].transform : root.transform, false);
            t.localPosition = n.position;
            t.localRotation = n.rotation;
            t.localScale = n.scale;
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.mesh < 0 || n.mesh >= meshes.Count) continue;
            var (mesh, mats) = meshes[n.mesh];
            if (n.skin >= 0 && n.skin < skins.Count && mesh.boneWeights.Length == mesh.vertexCount)
            {
                var r = made[i].AddComponent<SkinnedMeshRenderer>();
                r.sharedMesh = mesh;
                r.bones = skins[n.skin].Select(j => made[j].transform).ToArray();
                r.rootBone = r.bones.Length > 0 ? r.bones[0] : null;
                r.sharedMaterials = mats;
            }
            else
            {
                made[i].AddComponent<MeshFilter>().sharedMesh = mesh;
                made[i].AddComponent<MeshRenderer>().sharedMaterials = mats;
            }
        }
        if (clips.Count > 0)
        {
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = new RuntimeAnimatorController { name = name, animationClips = clips.ToArray() };
        }
        return root;
    }
}

/// <summary>Registers the "model" kind (bundles carry ".glb" and ".gltf" files like textures) and the models' shader.</summary>
internal static class ModelAssetKind
{
    /// <summary>
    /// Base colour × texture × vertex colour, lit by one light from above and in front with a floor of
    /// ambient light, so a model's shape reads without a light set up in the scene. It runs the standard
    /// surface vertex stage, so a skinned model is posed on the GPU.
    /// </summary>
    internal static readonly ShaderCode Lit = new()
    {
        Properties = new Dictionary<string, object?> { ["_Color"] = Color.white, ["_MainTex"] = null },
        Tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" },
        Passes = new[]
        {
            // Both faces: a model from any exporter draws whole whatever its winding convention.
            new ShaderPass
            {
                Cull = CullState.Off,
                Fragment = ShaderLibrary.TintedSurfaceHead + """
                    in vec3 v_worldNormal;
                    void main()
                    {
                        vec4 c = tinted();
                        float light = 0.45 + 0.55 * max(dot(normalize(v_worldNormal), normalize(vec3(0.4, 0.8, -0.45))), 0.0);
                        fragColor = vec4(c.rgb * light, c.a);
                    }
                    """,
            },
        },
    };

#pragma warning disable CA2255 // the kind must be known before the first bundle opens
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        AssetKinds.Register(ModelAsset.Kind, typeof(ModelAsset), (n, d) =>
        {
            try { return ModelAsset.Load(n, d); }
            catch (InvalidDataException e)
            {
                Log.Warning(e.Message);
                return null;
            }
        });
        ShaderLibrary.Register("Model/Default", Lit);
    }
#pragma warning restore CA2255
}
