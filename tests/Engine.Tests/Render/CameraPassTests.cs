/*
 * Renders small scenes through a Camera on each device and compares single pixels or the whole
 * target. The helpers place a camera at z = -5 looking along +z and put unlit quads facing it, so
 * a smaller z means nearer. The tests cover depth, layer masks, image effects, queued meshes,
 * replacement shaders and blending. The last one leaves cameras out and compares the pixel upload
 * with the Color32 conversion.
 */
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>The camera pass on each device: what a camera draws into its target, in what order, and what its effects see.</summary>
public class CameraPassTests
{
    public CameraPassTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engrender-" + Environment.ProcessId));

    /// <summary>
    /// Corners run clockwise as seen from -z, the side the camera is on. The size is the full edge
    /// length, centred on the origin.
    /// </summary>
    private static Mesh Quad(float size)
    {
        var m = new Mesh();
        float s = size / 2;
        m.SetVertices(new List<Vector3> { new(-s, -s, 0), new(-s, s, 0), new(s, s, 0), new(s, -s, 0) });
        m.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    /// <summary>
    /// Each quad gets its own material, so a test can change one quad's colour or queue without
    /// touching the others.
    /// </summary>
    private static MeshRenderer AddQuad(string name, Vector3 at, Color color, int layer = 0, float size = 2f)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        o.AddComponent<MeshFilter>().sharedMesh = Quad(size);
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Test/Unlit")) { color = color, renderQueue = 2000 };
        return r;
    }

    private static Camera AddCamera(RenderTexture target)
    {
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>
    /// Works on the CPU, so it needs the rendered image read back first. The destination is not
    /// null here because the camera has a target texture.
    /// </summary>
    private sealed class Invert : Behaviour, IImageEffect
    {
        public int calls;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls++;
            var src = source.ReadPixels();
            var px = new Color[src.Length];
            // Alpha is set to 1 and not inverted, which would make an opaque image transparent.
            for (int i = 0; i < px.Length; i++) { var c = src[i]; px[i] = new Color(1 - c.r, 1 - c.g, 1 - c.b, 1); }
            destination!.SetPixels(px);
        }
    }

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void NearerSurfaceWinsAndLayersOutsideTheMaskAreSkipped(string device) => Devices.On(device, () =>
    {
        var rt = new RenderTexture(64, 64, 24);
        var cam = AddCamera(rt);
        AddQuad("far", new Vector3(0, 0, 2), Color.red);
        AddQuad("near", new Vector3(0, 0, 0), Color.green, size: 1f);
        // This quad is the nearest of the three, so it would cover the centre if the mask were
        // ignored.
        var hidden = AddQuad("hidden", new Vector3(0, 0, -1), Color.blue, layer: 8);
        // Clears bit 8 and leaves the other 31 layers visible.
        cam.cullingMask = ~(1 << 8);
        cam.Render();
        Devices.Near(Color.green, rt.GetPixel(32, 32), "(32, 32)");
        // The near quad's edge lies at 0.5 / 5 = 0.1 of the viewing depth and the far one's at 1 /
        // 7 ≈ 0.143. Row 39 falls between them, so only red shows there.
        Devices.Near(Color.red, rt.GetPixel(32, 39), "(32, 39)");
        Devices.Near(Color.black, rt.GetPixel(1, 1), "(1, 1)");
        cam.cullingMask = -1;
        cam.Render();
        Devices.Near(Color.blue, rt.GetPixel(32, 32), "(32, 32)");
        hidden.gameObject.SetActive(false);
        cam.Render();
        // Green again means that this render cleared the blue image and the depth left by the one
        // before.
        Devices.Near(Color.green, rt.GetPixel(32, 32), "(32, 32)");
    });

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void ImageEffectsReadTheRenderedImageAndWriteTheTargetWithoutLeakingTemporaries(string device) => Devices.On(device, () =>
    {
        var rt = new RenderTexture(32, 32, 24);
        var cam = AddCamera(rt);
        AddQuad("q", Vector3.zero, Color.red, size: 20f);
        var fx = cam.gameObject.AddComponent<Invert>();
        cam.Render();
        Assert.Equal(1, fx.calls);
        // Red (1, 0, 0) inverted is (0, 1, 1). Plain red here would mean that the effect's output
        // never reached the target.
        Devices.Near(new Color(0, 1, 1, 1), rt.GetPixel(16, 16), "(16, 16)");
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        fx.enabled = false;
        cam.Render();
        // A disabled effect is skipped, and the camera's image must reach the target without it.
        Devices.Near(Color.red, rt.GetPixel(16, 16), "(16, 16)");
    });

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void QueuedMeshesDrawOnceAndReplacementShadersPickByTag(string device) => Devices.On(device, () =>
    {
        var rt = new RenderTexture(32, 32, 24);
        var cam = AddCamera(rt);
        var mat = new Material(Shader.Find("Test/Unlit")) { color = Color.white };
        // DrawMesh only queues the mesh; the step below renders the camera and empties the queue,
        // so a mesh must be queued again for each frame.
        Graphics.DrawMesh(Quad(20), Vector3.zero, Quaternion.identity, mat, 0);
        Runtime.Step(0.02f);
        Devices.Near(Color.white, rt.GetPixel(16, 16), "(16, 16)");
        Assert.Equal(0, Graphics.QueuedMeshCount);

        var tagged = AddQuad("tagged", Vector3.zero, Color.red, size: 20f);
        Shader.Find("Test/Tagged").SetTag("RenderType", "Opaque");
        tagged.sharedMaterial = new Material(Shader.Find("Test/Tagged")) { color = Color.red };
        // From here the camera draws with the replacement shader, but only surfaces whose own
        // shader carries the RenderType tag. The material still supplies the colour, hence red.
        cam.SetReplacementShader(Shader.Find("Test/Unlit"), "RenderType");
        // Lies in front of the tagged quad and would hide it if it were drawn. Its shader was
        // given no such tag here.
        AddQuad("untagged", new Vector3(0, 0, -1), Color.blue, size: 20f);
        cam.Render();
        Devices.Near(Color.red, rt.GetPixel(16, 16), "(16, 16)");
    });
    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void TransparentSurfacesBlendFarthestFirstOverAWindowSizedTarget(string device) => Devices.On(device, () =>
    {
        // Large enough that the rows fill in parallel: the blend order per pixel must still be the draw order.
        var rt = new RenderTexture(256, 256, 24);
        var cam = AddCamera(rt);
        // The order of creation is deliberately not the order of depth, so correct blending
        // depends on the camera sorting by distance.
        foreach (var (name, z, c) in new[] { ("blue", 0f, Color.blue), ("red", 2f, Color.red), ("green", 1f, Color.green) })
            AddQuad(name, new Vector3(0, 0, z), c, size: 20f).sharedMaterial!.renderQueue = 3000;
        foreach (var r in Renderer.CollectVisible())
        {
            var c = r.sharedMaterial!.color;
            r.sharedMaterial.color = new Color(c.r, c.g, c.b, 0.5f);
        }
        cam.Render();
        // Black, then red, green and blue each at half: every pixel once, the quads' diagonals included.
        var expected = new Color(0.125f, 0.25f, 0.5f, 1f);
        // Each later layer halves what is below it: red goes 0.5, 0.25, 0.125, green 0.5, 0.25,
        // and blue, drawn last, stays at 0.5. Another order would swap these values.
        Assert.All(rt.ReadPixels(), p => Devices.Near(expected, p));
    });

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void TargetWithoutDepthBufferStartsEachDrawWithNothingInFront(string device) => Devices.On(device, () =>
    {
        var rt = new RenderTexture(256, 256, 0);
        var cam = AddCamera(rt);
        // Opaque surfaces are drawn nearest first, so this large quad comes after the small one.
        // Without some depth for the draw it would paint over the green.
        AddQuad("far", new Vector3(0, 0, 2), Color.red, size: 40f);
        var near = AddQuad("near", Vector3.zero, Color.green, size: 1f);
        cam.Render();
        Devices.Near(Color.green, rt.GetPixel(128, 128), "(128, 128)");
        // A corner pixel lies outside the small quad, so the far one must show there.
        Devices.Near(Color.red, rt.GetPixel(5, 5), "(5, 5)");
        // Without the near quad the far one shows everywhere: no depth is left over from the last draw.
        near.gameObject.SetActive(false);
        cam.Render();
        Assert.All(rt.ReadPixels(), p => Devices.Near(Color.red, p));
    });
    [Theory]
    [InlineData(7, 5)]
    [InlineData(640, 480)]
    public void UploadPixelsRoundAndClampEveryChannelLikeTheColorConversion(int w, int h)
    {
        // Midpoints, out-of-range and non-finite values, on a small target and on one converted in parallel bands.
        var rt = new RenderTexture(w, h);
        // 2.5 / 255 and 3.5 / 255 lie halfway between two byte values. Rounding to even gives 2
        // and 4, rounding up gives 3 and 4, so the first tells the two rules apart.
        var odd = new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, -0.3f, 1.7f, 2.5f / 255f, 3.5f / 255f, 0.5f, 1f, 254.5f / 255f };
        var rng = new Random(7);
        var px = rt.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            // One channel value in five comes from the odd list. Otherwise each third pixel takes
            // steps of 1/510, half a byte level, so 3/510 is the midpoint 1.5/255. The rest are
            // random from -0.1 to 1.1, to cover both clamps.
            float Next(int k) => (i + k) % 5 == 0 ? odd[(i + k) % odd.Length] : i % 3 == 0 ? ((i + k) % 511) / 510f : (float)rng.NextDouble() * 1.2f - 0.1f;
            px[i] = new Color(Next(0), Next(1), Next(2), Next(3));
        }
        // The loop wrote straight into the pixel array, which the texture cannot notice, so the
        // change has to be announced before the converted data is read.
        rt.MarkChanged();
        var up = rt.GetPixelData();
        // The Color32 conversion is the reference and the match must be exact. The first
        // difference stops the test and prints all four channels.
        for (int i = 0; i < px.Length; i++)
            if (!up[i].Equals((Color32)px[i])) Assert.Fail($"pixel {i}: {px[i].r} {px[i].g} {px[i].b} {px[i].a} became {up[i].r} {up[i].g} {up[i].b} {up[i].a}, not {((Color32)px[i]).r} {((Color32)px[i]).g} {((Color32)px[i]).b} {((Color32)px[i]).a}");
    }
}
