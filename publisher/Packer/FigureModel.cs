using System.Runtime.InteropServices;
using System.Text.Json;
using SharpGLTF.Schema2;
using N = System.Numerics;

namespace Publisher.Packer;

/// <summary>
/// Makes the sample game's character as a glTF binary: a four-sided column of <c>rings</c> rings from the
/// feet (y = 0) to <c>height</c>, skinned to two bones, "Hip" at the feet and "Spine" at half height, with
/// one looping clip "Wave" that bends the spine about z by <c>bend</c> degrees and back over one second.
/// Vertices below the spine follow the hip, those above the spine, and the ring at the spine both by half.
/// A ".figure" file in a bundle folder holds these settings as JSON; the packer writes the model in its place.
/// </summary>
public static class FigureModel
{
    public sealed class Settings
    {
        public float height { get; set; } = 2f;
        public float width { get; set; } = 0.4f;
        public int rings { get; set; } = 9;
        public float bend { get; set; } = 60f;
        public float[] color { get; set; } = { 0.9f, 0.6f, 0.3f, 1f };
    }

    public static Settings Parse(string json)
    {
        try
        {
            var s = JsonSerializer.Deserialize<Settings>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip })
                ?? throw new PackException("empty figure settings");
            if (s.rings is < 3 or > 64 || !(s.height > 0) || !(s.width > 0) || s.color is not { Length: 4 })
                throw new PackException("figure settings out of range (rings 3-64, positive height and width, four colour values)");
            return s;
        }
        catch (JsonException e) { throw new PackException("figure settings: " + e.Message); }
    }

    public static byte[] Build(Settings s)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Figure");
        var hip = scene.CreateNode("Hip");
        var spine = hip.CreateNode("Spine");
        spine.LocalTransform = N.Matrix4x4.CreateTranslation(0, s.height / 2, 0);
        var body = scene.CreateNode("Body");

        var pos = new List<N.Vector3>();
        var nor = new List<N.Vector3>();
        var joints = new List<ushort>();
        var weights = new List<N.Vector4>();
        var corners = new[] { new N.Vector2(-1, -1), new N.Vector2(1, -1), new N.Vector2(1, 1), new N.Vector2(-1, 1) };
        float half = s.width / 2;
        for (int r = 0; r < s.rings; r++)
        {
            float y = s.height * r / (s.rings - 1);
            float t = y / s.height;
            // Below the middle ring the hip carries the vertex, above it the spine, at it both.
            var w = t < 0.5f - 1e-4f ? new N.Vector4(1, 0, 0, 0) : t > 0.5f + 1e-4f ? new N.Vector4(0, 1, 0, 0) : new N.Vector4(0.5f, 0.5f, 0, 0);
            foreach (var c in corners)
            {
                pos.Add(new N.Vector3(c.X * half, y, c.Y * half));
                nor.Add(N.Vector3.Normalize(new N.Vector3(c.X, 0, c.Y)));
                joints.AddRange(new ushort[] { 0, 1, 0, 0 });
                weights.Add(w);
            }
        }
        var idx = new List<uint>();
        for (int r = 0; r + 1 < s.rings; r++)
            for (int k = 0; k < 4; k++)
            {
                uint a = (uint)(r * 4 + k), b = (uint)(r * 4 + (k + 1) % 4), c = a + 4, d = b + 4;
                // Counter-clockwise seen from outside, as glTF wants front faces.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }

        var mesh = model.CreateMesh("Body");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, pos.ToArray(), DimensionType.VEC3, EncodingType.FLOAT, true));
        prim.SetVertexAccessor("NORMAL", Vertices(model, nor.ToArray(), DimensionType.VEC3, EncodingType.FLOAT, false));
        prim.SetVertexAccessor("JOINTS_0", Vertices(model, joints.ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        prim.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights.ToArray(), DimensionType.VEC4, EncodingType.FLOAT, false));
        var indexView = model.UseBufferView(MemoryMarshal.AsBytes(idx.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indices = model.CreateAccessor("indices");
        indices.SetIndexData(indexView, 0, idx.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(indices);

        var material = model.CreateMaterial("Body");
        material.InitializePBRMetallicRoughness();
        foreach (var p in material.FindChannel("BaseColor")!.Value.Parameters)
            if (p.ValueType == typeof(N.Vector4)) p.Value = new N.Vector4(s.color[0], s.color[1], s.color[2], s.color[3]);
        prim.Material = material;

        var skin = model.CreateSkin("Skin");
        skin.BindJoints(N.Matrix4x4.Identity, hip, spine);
        body.Mesh = mesh;
        body.Skin = skin;

        var wave = model.CreateAnimation("Wave");
        var bent = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, s.bend * MathF.PI / 180f);
        wave.CreateRotationChannel(spine, new Dictionary<float, N.Quaternion> { [0f] = N.Quaternion.Identity, [0.5f] = bent, [1f] = N.Quaternion.Identity }, true);
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dims, EncodingType encoding, bool bounds) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        int count = data.Length * Marshal.SizeOf<T>() / (dims switch { DimensionType.VEC3 => 3, DimensionType.VEC4 => 4, _ => 1 } * (encoding == EncodingType.UNSIGNED_SHORT ? 2 : 4));
        acc.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dims, encoding, false));
        if (bounds) acc.UpdateBounds();
        return acc;
    }
}
