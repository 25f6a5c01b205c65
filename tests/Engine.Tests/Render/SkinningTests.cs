using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>A skinned bar whose upper half follows a bone: posed on the CPU (software) and in the vertex shader (GL).</summary>
public class SkinningTests
{
    public SkinningTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engskin-" + Environment.ProcessId));

    /// <summary>
    /// A bar 0.4 wide from y = -1.5 to 1.5: the lower half on bone 0, the upper half on bone 1; both bones
    /// stand at the origin in the bind pose, so the bind poses are identities.
    /// </summary>
    private static (SkinnedMeshRenderer renderer, Transform upper) Bar()
    {
        var root = new SceneObject("Figure");
        var lower = new SceneObject("Lower");
        var upper = new SceneObject("Upper");
        lower.transform.SetParent(root.transform, false);
        upper.transform.SetParent(lower.transform, false);
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        const float w = 0.2f;
        var mesh = new Mesh
        {
            vertices = new Vector3[]
            {
                new(-w, -1.5f, 0), new(-w, 0, 0), new(w, 0, 0), new(w, -1.5f, 0),
                new(-w, 0, 0), new(-w, 1.5f, 0), new(w, 1.5f, 0), new(w, 0, 0),
            },
            triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 },
            boneWeights = Enumerable.Range(0, 8).Select(i => new BoneWeight { boneIndex0 = i < 4 ? 0 : 1, weight0 = 1f }).ToArray(),
            bindposes = new[] { Matrix4x4.identity, Matrix4x4.identity },
        };
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.bones = new[] { lower.transform, upper.transform };
        r.sharedMaterial = new Material(Shader.Find("Test/Unlit")) { color = Color.white, renderQueue = 2000 };
        return (r, upper.transform);
    }

    private static Camera Camera(RenderTexture target)
    {
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.orthographic = true;
        cam.orthographicSize = 2f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Devices.Both), MemberType = typeof(Devices))]
    public void TheUpperHalfFollowsItsBone(string device) => Devices.On(device, () =>
    {
        var rt = new RenderTexture(64, 64, 24);
        var cam = Camera(rt);
        var (_, upper) = Bar();
        // 64 pixels over 4 units: world (x, y) is pixel (32 + 16x, 32 + 16y).
        cam.Render();
        Devices.Near(Color.white, rt.GetPixel(32, 50), "upright, above");
        Devices.Near(Color.black, rt.GetPixel(50, 32), "upright, right");
        upper.localRotation = Quaternion.Euler(0, 0, -90f); // the upper half swings to +x
        cam.Render();
        Devices.Near(Color.black, rt.GetPixel(32, 50), "bent, above");
        Devices.Near(Color.white, rt.GetPixel(50, 32), "bent, right");
        Devices.Near(Color.white, rt.GetPixel(32, 14), "bent, the lower half stays");
    });

    [Fact]
    public void AGpuSkinningDeviceGetsTheBindPoseAndTheBonesMatrices()
    {
        var before = RenderDevice.Current;
        var rec = new RecordingRenderDevice(skinsOnGpu: true);
        RenderDevice.Current = rec;
        try
        {
            var cam = Camera(new RenderTexture(16, 16, 24));
            var (renderer, upper) = Bar();
            upper.localRotation = Quaternion.Euler(0, 0, -90f);
            cam.Render();
            var draw = rec.Calls.Single(c => c.kind == RecordingRenderDevice.Kind.Draw).draw;
            Assert.Same(renderer.sharedMesh, draw.mesh);
            Assert.Equal(2, draw.skinCount);
            Assert.Equal(new Vector3(1.5f, 0, 0).x, draw.skin![1].MultiplyPoint3x4(new Vector3(0, 1.5f, 0)).x, 4);

            // A device that does not skin gets this frame's pose as plain geometry.
            rec.Calls.Clear();
            RenderDevice.Current = new RecordingRenderDevice();
            var plain = (RecordingRenderDevice)RenderDevice.Current;
            cam.Render();
            var posed = plain.Calls.Single(c => c.kind == RecordingRenderDevice.Kind.Draw).draw;
            Assert.NotSame(renderer.sharedMesh, posed.mesh);
            Assert.Null(posed.skin);
            Assert.Equal(1.5f, posed.mesh.vertices.Max(v => v.x), 4);
        }
        finally { RenderDevice.Current = before; }
    }
}
