/*
 * Renders one surface at a time through an orthographic camera into a 32×32 texture and reads
 * pixels back to check texture orientation, sub-mesh materials, the depth given to image effects,
 * and face culling. A test takes its camera and target from View, places a mesh with Put, calls
 * Render and samples the target. The depth test instead reads what DepthProbe recorded while the
 * camera was rendering. Test bodies run inside Devices.On, which supplies the window and device
 * they need.
 */
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>Textured surfaces, sub-meshes, the published camera depth and culling, on each device.</summary>
public class SurfaceTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset runs before each one; the
    /// process id keeps the folders of parallel runs apart.
    /// </summary>
    public SurfaceTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engsurface-" + Environment.ProcessId));

    /// <summary>A quad of 2×2 units facing the camera, texture v = 0 along its bottom edge.</summary>
    private static Mesh Quad()
    {
        var m = new Mesh();
        // Corners run bottom left, top left, top right, bottom right, and both triangles wind
        // clockwise as the camera sees them. CullCases counts that as the front, so reordering the
        // indices would turn its expectations round.
        m.SetVertices(new List<Vector3> { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        m.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    /// <summary>A 32×32 orthographic view of 2×2 units: the quad at z fills it.</summary>
    private static (Camera, RenderTexture) View()
    {
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view height, so 2 units span 32 pixels and world (x, y) lands on pixel (16 +
        // 16x, 16 + 16y).
        cam.orthographicSize = 1;
        // With the camera at z = -5, the planes at 1 and 11 show z from -4 to 6; the depth test's
        // expected value depends on both.
        cam.nearClipPlane = 1;
        cam.farClipPlane = 11;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.targetTexture = new RenderTexture(32, 32, 24);
        return (cam, cam.targetTexture);
    }

    /// <summary>
    /// A larger z moves the surface away from the camera, to a distance of 5 + z, without changing
    /// its size on screen, as the view is orthographic.
    /// </summary>
    private static MeshRenderer Put(Mesh mesh, Material mat, float z = 0)
    {
        var o = new SceneObject("surface");
        o.transform.position = new Vector3(0, 0, z);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void TextureRowsGoBottomFirstAndTheMaterialTintsThem(string device) => Devices.On(device, () =>
    {
        var (cam, rt) = View();
        // Bottom row red, green; top row blue, white.
        var tex = new Texture2D(2, 2, new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255) })
        { filterMode = FilterMode.Point };
        // A white tint leaves the texel colours as they are, and point filtering gives each texel
        // a block of 16×16 pixels, so samples at 8 and 24 fall near the block centres, away from
        // the edges.
        Put(Quad(), new Material(Shader.Find("Test/Unlit")) { mainTexture = tex, color = new Color(1, 1, 1, 1), renderQueue = 2000 });
        cam.Render();
        Devices.Near(Color.red, rt.GetPixel(8, 8), "bottom left");
        Devices.Near(Color.green, rt.GetPixel(24, 8), "bottom right");
        Devices.Near(Color.blue, rt.GetPixel(8, 24), "top left");
        Devices.Near(Color.white, rt.GetPixel(24, 24), "top right");
        // A changed texture shows on the next frame.
        tex.SetPixel(1, 1, Color.black);
        tex.Apply();
        // Nothing is reassigned on the material: the second render must notice the change through
        // the same texture object.
        cam.Render();
        Devices.Near(Color.black, rt.GetPixel(24, 24), "top right after the change");
    });

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void EachSubMeshDrawsWithItsOwnMaterial(string device) => Devices.On(device, () =>
    {
        var (cam, rt) = View();
        // Left and right halves as two sub-meshes of one mesh.
        Mesh Half(float x0, float x1)
        {
            var m = new Mesh();
            m.SetVertices(new List<Vector3> { new(x0, -1, 0), new(x0, 1, 0), new(x1, 1, 0), new(x1, -1, 0) });
            m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
            return m;
        }
        var combined = new Mesh();
        // Without merging, each CombineInstance stays a sub-mesh of its own in array order, so the
        // first material below colours the left half and the second the right.
        combined.CombineMeshes(new[] { new CombineInstance { mesh = Half(-1, 0) }, new CombineInstance { mesh = Half(0, 1) } }, mergeSubMeshes: false);
        // The single material given here is only a placeholder for Put; the next statement
        // replaces it with one per sub-mesh.
        var r = Put(combined, new Material(Shader.Find("Test/Unlit")));
        r.sharedMaterials = new[] { new Material(Shader.Find("Test/Unlit")) { color = Color.red, renderQueue = 2000 }, new Material(Shader.Find("Test/Unlit")) { color = Color.blue, renderQueue = 2000 } };
        cam.Render();
        Devices.Near(Color.red, rt.GetPixel(8, 16), "left sub-mesh");
        Devices.Near(Color.blue, rt.GetPixel(24, 16), "right sub-mesh");
    });

    /// <summary>
    /// Runs as an image effect during the camera's render and keeps the centre pixel of the depth
    /// texture, which it finds through the global shader texture. It still copies source to
    /// destination, so the camera's image gets through.
    /// </summary>
    private sealed class DepthProbe : Behaviour, IImageEffect
    {
        public Color seen;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var depth = (RenderTexture)Shader.GetGlobalTexture(CameraRenderer.DepthTextureName)!;
            seen = depth.GetPixel(16, 16);
            Graphics.Blit(source, destination);
        }
    }

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void EffectsSeeTheCamerasDepthAsHalfNdcPlusAHalf(string device) => Devices.On(device, () =>
    {
        var (cam, _) = View();
        cam.depthTextureMode = DepthTextureMode.Depth;
        var probe = cam.gameObject.AddComponent<DepthProbe>();
        // The quad is 5 + 3.5 = 8.5 away, which is (8.5 - 1) / (11 - 1) = 0.75 of the range, or
        // ndc 2 × 0.75 - 1 = 0.5. Off the middle like this, a texture holding plain ndc would read
        // 0.5 and fail.
        Put(Quad(), new Material(Shader.Find("Test/Unlit")) { renderQueue = 2000 }, z: 3.5f);
        cam.Render();
        // Orthographic from near 1 to far 11: the quad 8.5 in front of the camera sits at ndc 0.5, depth 0.75.
        Assert.InRange(probe.seen.r, 0.749f, 0.751f);
    });

    /// <summary>
    /// Columns are the pass's cull state, whether culling is inverted, and whether the quad should
    /// appear.
    /// </summary>
    public static TheoryData<CullState, bool, bool> CullCases() => new()
    {
        { CullState.Back, false, true },  // the quad faces the camera
        { CullState.Front, false, false },
        { CullState.Back, true, false },  // a mirrored view swaps the faces
        { CullState.Off, true, true },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void GlCullsByThePassAndTheMirroredFlag(CullState cull, bool inverted, bool drawn) => Devices.On("gl", () =>
    {
        const string name = "Test/Culled";
        // Borrows the default fragment code so that the cull state is what varies between cases,
        // and must come before Shader.Find looks the name up.
        ShaderLibrary.Register(name, new ShaderCode { Passes = new[] { new ShaderPass { Cull = cull, Fragment = ShaderLibrary.Default.Passes[0].Fragment } } });
        var (cam, rt) = View();
        Put(Quad(), new Material(Shader.Find(name)) { color = Color.green, renderQueue = 2000 });
        // This flag is static and outlives the test, so the finally block clears it even when the
        // render throws; otherwise later tests would cull the wrong faces.
        GL.invertCulling = inverted;
        try { cam.Render(); }
        finally { GL.invertCulling = false; }
        // The quad fills the view, so a culled one leaves the black clear colour at the centre.
        Devices.Near(drawn ? Color.green : Color.black, rt.GetPixel(16, 16), $"cull {cull}, inverted {inverted}");
    });
}
