using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Render;
using Publisher.Packer;

namespace Publisher.Tests.Packer;

/// <summary>The generated character read back as a glTF model: its bones pose its vertices as the clip says.</summary>
[Collection(PackerCollection.Name)]
public sealed class FigureModelTests
{
    public FigureModelTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "figure-tests-" + Environment.ProcessId));

    private static (SceneObject root, SkinnedMeshRenderer body, ModelAsset asset) Load(float bend = 60f)
    {
        var asset = ModelAsset.Load("Hero", FigureModel.Build(new FigureModel.Settings { height = 2f, width = 0.4f, rings = 9, bend = bend }));
        var root = asset.Instantiate();
        var body = root.GetComponentsInChildren<SkinnedMeshRenderer>().Single();
        return (root, body, asset);
    }

    /// <summary>Highest vertex of the posed mesh (a corner of the top ring) and the middle of the top ring.</summary>
    private static Vector3 TopCentre(SkinnedMeshRenderer body)
    {
        var posed = new Mesh();
        body.BakeMesh(posed);
        var top = posed.vertices.Skip(posed.vertexCount - 4).ToArray();
        return (top[0] + top[1] + top[2] + top[3]) / 4f;
    }

    [Theory]
    // Bend about z by 60° at half a second, linearly in angle between keys: the top ring, 1 above the spine
    // at (0, 1, 0), swings to (-sin a, 1 + cos a).
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 30f)]
    [InlineData(0.5f, 60f)]
    [InlineData(0.75f, 30f)]
    [InlineData(1.25f, 30f)] // the clip loops
    public void TheAnimatorPosesTheSkinAsTheClipSays(float time, float angle)
    {
        var (root, body, _) = Load();
        var animator = root.GetComponent<Animator>()!;
        Assert.Equal(new[] { "Wave" }, animator.runtimeAnimatorController!.animationClips.Select(c => c.name));
        animator.Play("Wave");
        Runtime.Step(time);
        float a = angle * MathF.PI / 180f;
        var c = TopCentre(body);
        Assert.Equal(-MathF.Sin(a), c.x, 3);
        Assert.Equal(1f + MathF.Cos(a), c.y, 3);
        Assert.Equal(0f, c.z, 3);
        // The feet stay where they are, and the drawn mesh is the pose of this frame.
        var drawn = body.DrawnMesh!;
        Assert.Equal(0f, drawn.vertices[0].y, 4);
        Assert.Equal(c.y, drawn.vertices.Skip(drawn.vertexCount - 4).Average(v => v.y), 3);
    }

    [Fact]
    public void TheMiddleRingFollowsBothBonesByHalf()
    {
        var (root, body, asset) = Load(bend: 90f);
        asset.animationClips[0].SampleAnimation(root, 0.5f);
        var posed = new Mesh();
        body.BakeMesh(posed);
        // Ring 4 of 9 sits at the spine: the spine turns it about its own centre, so half of that plus
        // half of standing still leaves each corner halfway between its rest and turned place.
        var rest = body.sharedMesh!.vertices[16];
        var turned = new Vector3(-rest.y + 1f, rest.x + 1f, rest.z); // 90° about z around (0, 1, 0)
        var expected = (rest + turned) / 2f;
        Assert.Equal(expected.x, posed.vertices[16].x, 3);
        Assert.Equal(expected.y, posed.vertices[16].y, 3);
    }

    [Fact]
    public void GeometryMaterialAndMirroringComeThrough()
    {
        var (_, body, asset) = Load();
        var mesh = body.sharedMesh!;
        Assert.Equal(36, mesh.vertexCount);
        Assert.Equal(8 * 4 * 6, mesh.triangles.Length);
        Assert.Equal(2, mesh.bindposes.Length);
        Assert.Equal(new[] { "Hip", "Spine" }, body.bones.Select(b => b.name));
        Assert.Equal(new Color(0.9f, 0.6f, 0.3f, 1f), body.sharedMaterial!.color);
        // glTF's front faces wind counter-clockwise in a right-handed space; mirrored into our left-handed
        // one they must wind clockwise seen from outside, so each face's winding normal points away from
        // the column's axis.
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            var a = mesh.vertices[mesh.triangles[t]]; var b = mesh.vertices[mesh.triangles[t + 1]]; var c = mesh.vertices[mesh.triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, new Vector3(centre.x, 0, centre.z)) > 0, $"triangle {t / 3} faces in");
        }
        Assert.Single(asset.animationClips);
    }

    [Theory]
    [InlineData(new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 9, 0, 0, 0 })] // glTF header, truncated
    [InlineData(new byte[] { (byte)'{', (byte)'}' })]                            // JSON without an asset
    [InlineData(new byte[] { 1, 2, 3 })]
    public void DamagedModelsAreRefusedNotThrownThrough(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => ModelAsset.Load("bad", data));
        Assert.True(AssetKinds.TryGet(ModelAsset.Kind, out _, out var decode));
        Assert.Null(decode("bad", data));
    }
}
