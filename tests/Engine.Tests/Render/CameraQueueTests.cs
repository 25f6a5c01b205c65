/*
 * Replaces the current render device with one that records calls, then checks what cameras and
 * blits asked it to do. Since nothing is rasterised, the tests can look at draw order, blend and
 * depth states, matrices and the textures passed between effects. Surface names each material
 * after its object, so an order of draws reads as a list of names. The current device is static,
 * so it is saved when the test object is created and restored in Dispose.
 */
using Engine.Render;
using Call = Engine.Render.RecordingRenderDevice.Call;
using Kind = Engine.Render.RecordingRenderDevice.Kind;

namespace Engine.Tests.Render;

/// <summary>What the camera pass asks of the device, in what order and with what states (no pixels: a recording device).</summary>
public class CameraQueueTests : IDisposable
{
    private readonly RecordingRenderDevice device = new();
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor installs the recorder;
    /// reading it later would save the recorder itself.
    /// </summary>
    private readonly RenderDevice before = RenderDevice.Current;

    public CameraQueueTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "engqueue-" + Environment.ProcessId));
        RenderDevice.Current = device;
    }

    public void Dispose() => RenderDevice.Current = before;

    private static Mesh Quad()
    {
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    private static MeshRenderer Surface(string name, float z, int queue, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(0, 0, z);
        o.AddComponent<MeshFilter>().sharedMesh = Quad();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Test/Unlit")) { name = name, renderQueue = queue };
        return r;
    }

    /// <summary>
    /// Without a given target the camera gets a small one with a depth buffer.
    /// </summary>
    private static Camera Cam(RenderTexture? target = null)
    {
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = target ?? new RenderTexture(32, 32, 24);
        return cam;
    }

    /// <summary>
    /// Takes a copy, so draws recorded later do not change a list that is being checked.
    /// </summary>
    private List<MeshDraw> Draws() => device.Draws.ToList();

    [Fact]
    public void OpaqueNearestFirstThenProjectorsOverTheirReceiversThenTransparentFarthestFirst()
    {
        var cam = Cam();
        Surface("far", 3, 2000);
        Surface("near", 1, 2000);
        // The farthest opaque surface, yet drawn first: the lower queue number counts before
        // distance.
        Surface("early far", 4, 1000);
        // Only the projector ignores layer 9. The camera still draws this surface, so it appears
        // once in the list and not among the projected draws.
        Surface("ignored", 2, 2000, layer: 9);
        Surface("glass near", 0, 3000);
        Surface("glass far", 2.5f, 3000);
        var po = new SceneObject("Projector");
        var p = po.AddComponent<Projector>();
        p.material = new Material(Shader.Find("Test/Projected")) { name = "projected" };
        p.ignoreLayers = 1 << 9;
        cam.Render();

        var draws = Draws();
        // The camera is at z = -5, so in queue 2000 the distances are 6, 7 and 8, nearest first.
        // In queue 3000 they are 7.5 and 5, farthest first. The three projected draws come in
        // between, after the opaque surfaces they land on.
        Assert.Equal(new[] { "early far", "near", "ignored", "far", "projected", "projected", "projected", "glass far", "glass near" },
            draws.Select(d => d.material.name));
        // The projector draws the opaque receivers it does not ignore, nearest first like the queue.
        Assert.Equal(new[] { "early far", "near", "far" }, draws.Where(d => d.projector != null).Select(d => d.renderer!.sharedMaterial!.name));
        foreach (var d in draws.Where(d => d.projector != null))
        {
            Assert.Equal(p.ViewProjection, d.projectorMatrix);
            // The projected draw lies on the very surface already drawn, so LessEqual lets equal
            // depth pass, and Multiply darkens or tints what is there.
            Assert.Equal((BlendState.Multiply, DepthTest.LessEqual, false), (d.blend, d.zTest, d.zWrite));
        }
        // The transparent queue blends by alpha and keeps the opaque depth when the pass leaves blending off.
        foreach (var d in draws.Where(d => d.material.renderQueue >= 2500 && d.projector == null))
            Assert.Equal((BlendState.Alpha, false), (d.blend, d.zWrite));
        // 2500 divides the queues: 1000 and 2000 are drawn without blending and write depth, 3000
        // blends and does not.
        foreach (var d in draws.Where(d => d.material.renderQueue < 2500 && d.projector == null))
            Assert.Equal((BlendState.Off, true), (d.blend, d.zWrite));
    }

    [Fact]
    public void DrawsCarryTheCameraMatricesTheModelAndTheCullingFlip()
    {
        var cam = Cam();
        // The unusual field of view, rotation and scale keep default or identity matrices from
        // passing the comparison by chance.
        cam.fieldOfView = 40;
        cam.transform.rotation = Quaternion.Euler(10, 20, 0);
        var r = Surface("s", 1, 2000);
        r.transform.localScale = new Vector3(2, 3, 1);
        // A static switch, so it is put back even when the render throws; otherwise later draws
        // would be culled the wrong way round.
        GL.invertCulling = true;
        try { cam.Render(); }
        finally { GL.invertCulling = false; }
        var d = Assert.Single(Draws());
        Assert.Equal(cam.worldToCameraMatrix, d.view);
        Assert.Equal(cam.projectionMatrix, d.projection);
        Assert.Equal(r.DrawMatrix, d.model);
        Assert.True(d.invertCulling);
        Assert.Same(cam.targetTexture, d.target);
        // The vector holds near, far, 1 / far and 0, in that order.
        Assert.Equal(new Vector4(cam.nearClipPlane, cam.farClipPlane, 1f / cam.farClipPlane, 0f), d.clipPlanes);
    }

    private sealed class Effect : Behaviour, IImageEffect
    {
        public readonly List<(RenderTexture src, RenderTexture? dst, Texture? depth)> seen = new();
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The global depth texture is noted during the call, since it is what the effect would
            // sample at that moment. The blit then passes the image on, so the next effect has
            // something to read.
            seen.Add((source, destination, Shader.GetGlobalTexture(CameraRenderer.DepthTextureName)));
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void EffectsRunInComponentOrderThroughTemporariesAndSampleTheImagesOwnDepth()
    {
        // The final target has no depth buffer, so the image the effects read cannot be the target
        // itself.
        var final = new RenderTexture(32, 32, 0);
        var cam = Cam(final);
        cam.depthTextureMode = DepthTextureMode.Depth;
        Surface("s", 1, 2000);
        // The order of adding sets the order of running: a reads the camera's image and b writes
        // the final target.
        var a = cam.gameObject.AddComponent<Effect>();
        var b = cam.gameObject.AddComponent<Effect>();
        cam.Render();

        var (aSrc, aDst, aDepth) = Assert.Single(a.seen);
        var (bSrc, bDst, _) = Assert.Single(b.seen);
        Assert.True(aSrc.isTemporary && aSrc.depth > 0);
        // One texture links the two effects: what a writes is what b reads.
        Assert.Same(aDst, bSrc);
        Assert.True(aDst!.isTemporary);
        Assert.Same(final, bDst);
        // The depth the effects sample is the camera image's own, and no effect draws into that image.
        Assert.Same(aSrc.depthTexture, aDepth);
        // An effect writing into the camera's image would alter it while it is still the source,
        // and its depth is what the effects sample.
        Assert.DoesNotContain(device.Calls, c => c.kind == Kind.Blit && ReferenceEquals(c.target, aSrc));
        Assert.Same(aSrc, Assert.Single(Draws()).target);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void ABlitOntoItsOwnSourceGoesThroughATemporary()
    {
        var rt = new RenderTexture(8, 8);
        var mat = new Material(Shader.Find("Test/Effect"));
        Graphics.Blit(rt, rt, mat);
        var blits = device.Calls.Where(c => c.kind == Kind.Blit).ToList();
        // The first blit copies the source to a temporary without a material, and the second runs
        // the material from that copy back onto the source. Reading and writing one texture in a
        // single pass is avoided this way.
        Assert.Equal(2, blits.Count);
        // The temporary has already been returned to the pool here; the recorded call still holds
        // the reference, which is enough to compare identity.
        var copy = blits[0].target!;
        Assert.NotSame(rt, copy);
        Assert.Equal((Kind.Blit, (Texture?)rt, (Material?)null), (blits[0].kind, blits[0].source, blits[0].material));
        Assert.Equal(((Texture?)copy, (RenderTexture?)rt, (Material?)mat), (blits[1].source, blits[1].target, blits[1].material));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }
}
