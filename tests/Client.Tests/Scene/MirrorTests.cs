/*
 * Renders a small scene into a 64×64 texture and reads pixels back to check two ways of making a
 * mirror floor: a MirrorCamera run by a MirrorManager and attached to a MirrorPlane, and a
 * MirrorReflection sitting on the surface itself. BuildScene makes the scene, MirrorRig adds the
 * camera design to it, and Runtime.Step draws a frame, so components are set up before a step and
 * checked after it. Other tests cover matrices, texture sizes, layer masks, teardown and Lua
 * wiring. Layer names, the log event and the mirror camera list are static, so the class shares
 * the "world" collection, which xunit does not run in parallel.
 */
using Client.Tests.Effects;
using Client.Tests.Lua;
using Engine;
using Engine.Render;
using Veltor.Render;

namespace Client.Tests.Scene;

/// <summary>
/// A mirror floor seen by a camera one unit up looking along +z: a post at z = 5 with a blue lower half
/// (y 0..1) and a red upper half (y 1..2) on the "MirrorReflection" layer, and a yellow block under the
/// floor that the mirror must not show. In the 64×64 view the post stands on rows 28..35 of column 32;
/// its reflection hangs below the floor line, blue on rows 25..28 and red on rows 21..24.
/// </summary>
[Collection("world")]
public class MirrorTests : IDisposable
{
    private const int ReflectLayer = 13, Px = 64;
    private static readonly Color Floor = new(0.2f, 0.2f, 0.2f, 1f);
    private readonly LuaWorld world = new(withManager: false);
    /// <summary>
    /// Filled by OnLog with error messages only, so a warning does not upset the tests that compare
    /// or count its entries.
    /// </summary>
    private readonly List<string> errors = new();

    public MirrorTests()
    {
        // Tests of what is set up see it on the recording device; pixel tests pick a device.
        Engine.Render.RenderDevice.Current = new Engine.Render.RecordingRenderDevice();
        // The mirror's culling mask is built from layer names, so these must be set before a test
        // creates a MirrorCamera.
        LayerMask.SetLayerName(ReflectLayer, "MirrorReflection");
        LayerMask.SetLayerName(15, "SceneOcclusionFade");
        LayerMask.SetLayerName(16, "Character");
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// Log.MessageReceived is static: without unsubscribing, this finished instance would stay
    /// referenced and go on collecting messages from later tests.
    /// </summary>
    public void Dispose() { Log.MessageReceived -= OnLog; LayerMask.Reset(); world.Dispose(); }

    private void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }

    /// <summary>
    /// Corners go round the edge, clockwise as seen from the side that is to be visible; the two
    /// triangles share the diagonal a-c. Listing them the other way round would turn the quad's
    /// face away from the camera.
    /// </summary>
    private static Mesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { a, b, c, d });
        m.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    /// <summary>
    /// Sets the material as the shared one, so a test can later read from floor.sharedMaterial the
    /// texture and vector that a mirror component wrote there.
    /// </summary>
    private static MeshRenderer Put(string name, Mesh mesh, int layer, Material mat)
    {
        var o = new SceneObject(name) { layer = layer };
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    private static Material Unlit(Color c) => new(Shader.Find("Test/Unlit")) { color = c, renderQueue = 2000 };

    /// <summary>
    /// The floor stays on layer 0, outside the reflected layers, so it does not cover the post in
    /// its own reflection. The camera draws into the returned view, which is what the pixel checks
    /// read.
    /// </summary>
    private static (Camera cam, RenderTexture view, MeshRenderer floor) BuildScene()
    {
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        o.transform.position = new Vector3(0, 1, -10);
        var cam = o.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var view = new RenderTexture(Px, Px, 24);
        cam.targetTexture = view;

        var floor = Put("floor", Quad(new(-10, 0, -9.5f), new(-10, 0, 20), new(10, 0, 20), new(10, 0, -9.5f)), 0,
            new Material(Shader.Find(MirrorShaders.SurfaceShaderName)) { color = Floor, renderQueue = 2000 });
        Put("post-low", Quad(new(-1, 0, 5), new(-1, 1, 5), new(1, 1, 5), new(1, 0, 5)), ReflectLayer, Unlit(Color.blue));
        Put("post-high", Quad(new(-1, 1, 5), new(-1, 2, 5), new(1, 2, 5), new(1, 1, 5)), ReflectLayer, Unlit(Color.red));
        // Mirrored in the floor at y = 0, the span -3..-2 becomes 2..3, directly above the post's
        // top. Without clipping at the mirror plane it would therefore turn up in the mirror
        // texture above the horizon.
        Put("under", Quad(new(-1, -3, 5), new(-1, -2, 5), new(1, -2, 5), new(1, -3, 5)), ReflectLayer, Unlit(Color.yellow));
        return (cam, view, floor);
    }

    /// <summary>
    /// Builds the camera design around an existing scene. The size is set before the first step,
    /// because that is when the texture gets made.
    /// </summary>
    private static (MirrorCamera mirror, MirrorPlane plane) MirrorRig(Camera main, MeshRenderer floor, int size = 64)
    {
        main.gameObject.AddComponent<MirrorManager>();
        var mo = new SceneObject("MirrorCamera");
        mo.AddComponent<Camera>();
        var mirror = mo.AddComponent<MirrorCamera>();
        mirror.renderTextureSize = size;
        var plane = floor.gameObject.AddComponent<MirrorPlane>();
        // Must come before Attach, which logs an error and connects nothing when the plane has no
        // camera.
        plane.mirrorCamera = mirror;
        plane.Attach();
        return (mirror, plane);
    }

    /// <summary>
    /// Samples one pixel inside each colour band. Row 0 is the bottom, so the post reads blue then
    /// red going up from row 30 to 34, and its reflection blue then red going down from row 26 to
    /// 22. The colour expected in beside differs by design, since it depends on what the mirror
    /// texture is cleared to.
    /// </summary>
    private static void AssertReflectedPost(RenderTexture view, string design, Color beside)
    {
        Assert.True(view.GetPixel(32, 30) == Color.blue && view.GetPixel(32, 34) == Color.red, design + ": the post itself");
        Assert.True(view.GetPixel(32, 26) == Color.blue, $"{design}: blue next to the floor line, got {view.GetPixel(32, 26)}");
        Assert.True(view.GetPixel(32, 22) == Color.red, $"{design}: red further down (flipped), got {view.GetPixel(32, 22)}");
        // Column 5 is far left of the post around column 32, so this pixel shows the floor where
        // nothing is reflected.
        Assert.True(EffectDevices.Close(beside, view.GetPixel(5, 22)), $"{design}: beside the reflection, got {view.GetPixel(5, 22)}");
        for (int y = 0; y < Px; y++)
            for (int x = 0; x < Px; x++)
                Assert.True(view.GetPixel(x, y) != Color.yellow, $"{design}: the block under the floor shows at ({x}, {y})");
    }

    /// <summary>
    /// Runs once for each device that EffectDevices lists, with the body executed inside
    /// EffectDevices.On, so the same pixels are demanded of each device.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void MirrorCameraShowsTheReflectedPostFlippedAndNothingFromBehindTheMirror(string device) => EffectDevices.On(device, () =>
    {
        var (cam, view, floor) = BuildScene();
        var (mirror, _) = MirrorRig(cam, floor);
        Runtime.Step(0.02f);

        AssertReflectedPost(view, "mirror camera", Floor); // its texture clears to transparent: the floor shows
        var tex = mirror.m_MirrorTexture!;
        // The instance id in the name tells the textures of several mirrors apart. This design
        // asks for no depth buffer on the texture, while MirrorReflection asks for 16 bits.
        Assert.Equal(("__MirrorTexture" + mirror.GetInstanceID(), 64, 64, 0), (tex.name, tex.width, tex.height, tex.depth));
        Assert.Same(tex, floor.sharedMaterial!.GetTexture("_MirrorReflectionTex"));
        Assert.Equal(new Vector4(0, 1, 0, 0), floor.sharedMaterial.GetVector("_MirrorNormal"));
        // The oblique near plane keeps the block under the floor (reflected above the horizon) out of the texture.
        for (int y = 36; y < 40; y++) Assert.Equal(0f, tex.GetPixel(32, y).a);
        // Placement: the camera mirrored in the floor, looking the same way; it renders only on request.
        var mc = mirror.m_MirrorCamera!;
        // The main camera stands at y = 1 and the floor at y = 0, so its mirror image is at y = -1
        // with x and z unchanged.
        Assert.True((mc.transform.position - new Vector3(0, -1, -10)).magnitude < 1e-4f);
        Assert.False(mc.enabled);
        Assert.Equal((35f, false, CameraClearFlags.SolidColor, new Color(0, 0, 0, 0)), (mc.fieldOfView, mc.allowMSAA, mc.clearFlags, mc.backgroundColor));
        // A reflection reverses triangle winding, so culling has to be inverted while the mirror
        // is drawn. If the flag stayed set afterwards, later cameras would drop the faces they
        // should show.
        Assert.False(GL.invertCulling);
        // The mirror camera is listed although its component is disabled, which shows that it was
        // rendered by an explicit request.
        Assert.Equal(new[] { "Main Camera", "MirrorCamera" }, CameraRenderer.LastFrameCameras);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void MirrorReflectionOnTheSurfaceShowsTheSameReflection(string device) => EffectDevices.On(device, () =>
    {
        var (cam, view, floor) = BuildScene();
        var mr = floor.gameObject.AddComponent<MirrorReflection>();
        mr.renderTextureSize = 64;
        // The default offset of 0.07 would lift the mirror plane above the floor and shift the
        // reflected rows that AssertReflectedPost samples.
        mr.mirrorOffset = 0f;
        mr.reflectionLayers = 1 << ReflectLayer;
        Runtime.Step(0.02f);

        AssertReflectedPost(view, "mirror reflection", Color.black); // it clears like the main camera: the black sky is reflected
        var rc = mr.m_ReflectionCamera!;
        // Both ids are in the name because the reflection camera belongs to a pair: this surface
        // and the camera looking at it.
        Assert.Equal($"MirrorReflectionCamera({mr.GetInstanceID()}) for {cam.GetInstanceID()}", rc.gameObject.name);
        Assert.Equal(("__MirrorReflection" + mr.GetInstanceID(), 16), (mr.m_ReflectionTexture!.name, mr.m_ReflectionTexture.depth));
        Assert.Same(mr.m_ReflectionTexture, floor.sharedMaterial!.GetTexture("_MirrorReflectionTex"));

        // Switched off by size: nothing is rendered and the surface shows the last texture it got.
        mr.renderTextureSize = 0;
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "Main Camera" }, CameraRenderer.LastFrameCameras);

        // Fetched before disabling, so the object can still be asked whether it is alive once the
        // component has let go of it.
        var reflectionObject = rc.gameObject;
        mr.enabled = false;
        Assert.Null(mr.m_ReflectionTexture);
        // The texture is gone as soon as the component is disabled, but the camera object is only
        // checked after another step, which gives a deferred destroy time to happen.
        Runtime.Step(0.02f);
        Assert.False(reflectionObject.IsAlive);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    /// <summary>
    /// For a horizontal plane at height h, a point at height y lands at 2h - y and keeps its z.
    /// With y = 5 this gives -5 for h = 0, 0.14 - 5 = -4.86 for h = 0.07, and 4 - 5 = -1 for h = 2.
    /// Note that the parameter x is used as the point's y coordinate.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, -10f, 0f, -5f, -10f)]       // floor through the origin
    [InlineData(0.07f, 0f, 5f, -10f, 0f, -4.86f, -10f)] // the surface design's default offset
    [InlineData(0f, 2f, 5f, -10f, 0f, -1f, -10f)]       // floor raised to y = 2
    public void ReflectionMatricesMirrorPointsInThePlane(float offset, float planeY, float x, float z, float ex, float ey, float ez)
    {
        // The offset only selects the design under test: zero calls MirrorCamera's static method
        // with a point on the plane, anything else uses a fresh MirrorReflection at the origin
        // with its own default offset.
        var r = offset == 0f
            ? MirrorCamera.GetReflectionMatrix(Vector3.up, new Vector3(0, planeY, 0))
            : new SceneObject("m").AddComponent<MirrorReflection>().GetReflectionMatrix(Vector3.up);
        var p = r.MultiplyPoint(new Vector3(0, x, z));
        Assert.True((p - new Vector3(ex, ey, ez)).magnitude < 1e-4f, $"got {p}");
    }

    [Fact]
    public void TextureFollowsTheSizeSettingAndLastDetachSwitchesTheMirrorOff()
    {
        var (cam, _, floor) = BuildScene();
        var (mirror, plane) = MirrorRig(cam, floor, size: 32);
        Runtime.Step(0.02f);
        var first = mirror.m_MirrorTexture!;
        Assert.Equal(32, first.width);
        // A second frame at an unchanged size must reuse the same texture object.
        Runtime.Step(0.02f);
        Assert.Same(first, mirror.m_MirrorTexture);

        mirror.renderTextureSize = 16;
        Runtime.Step(0.02f);
        Assert.Equal((16, 16, 16), (mirror.m_MirrorTexture!.width, mirror.m_MirrorTexture.height, mirror.m_CacheTextureSize));
        // One temporary in use means that the 32-pixel texture was given back when the 16-pixel
        // one replaced it.
        Assert.Equal(1, RenderTexture.TemporariesInUse);

        plane.enabled = false; // the last surface leaves
        Assert.False(mirror.enabled);
        Assert.Null(mirror.m_MirrorTexture);
        // The camera must drop its target together with the texture, or it would keep pointing at
        // a texture that has been released.
        Assert.Null(mirror.m_MirrorCamera!.targetTexture);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "Main Camera" }, CameraRenderer.LastFrameCameras);

        plane.enabled = true;
        plane.Attach();
        Assert.True(mirror.enabled);
        Runtime.Step(0.02f);
        Assert.NotNull(mirror.m_MirrorTexture);

        // The manager switched off renders nothing and switches the cameras off; on, it renders again.
        var manager = cam.gameObject.GetComponent<MirrorManager>()!;
        manager.SetActive(false);
        Assert.False(mirror.enabled);
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "Main Camera" }, CameraRenderer.LastFrameCameras);
        manager.SetActive(true);
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "Main Camera", "MirrorCamera" }, CameraRenderer.LastFrameCameras);

        // Destroying the manager takes the mirror cameras with it.
        EngineObject.Destroy(manager);
        // Two steps are run because the teardown has two stages: the manager goes first, and its
        // going is what removes the mirror objects.
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.False(mirror.gameObject.IsAlive);
        Assert.Empty(MirrorManager.s_MirrorCameras);
    }

    /// <summary>
    /// Player (8) and Character (16) are the layers that SetOnlyHouse(true) takes away; 13 and 15
    /// stay. Passing false brings back the full mask, equal to MirrorCamera.MirLayer.
    /// </summary>
    [Fact]
    public void OnlyHouseReducesTheReflectedLayersAndAPlaneWithoutCameraSaysSo()
    {
        // Named before the component is added, so that bit 8 can be part of its mask; the
        // constructor names the other three layers.
        LayerMask.SetLayerName(8, "Player");
        var mo = new SceneObject("MirrorCamera");
        var cam = mo.AddComponent<Camera>();
        var mirror = mo.AddComponent<MirrorCamera>();
        Runtime.Step(0.02f);
        Assert.Equal(1 << 8 | 1 << 13 | 1 << 15 | 1 << 16, cam.cullingMask);
        // The camera enters the static list by itself, with no manager in the scene.
        Assert.Contains(mirror, MirrorManager.s_MirrorCameras);
        mirror.SetOnlyHouse(true);
        Assert.Equal(1 << 13 | 1 << 15, cam.cullingMask);
        mirror.SetOnlyHouse(false);
        Assert.Equal(MirrorCamera.MirLayer, cam.cullingMask);

        var floor = new SceneObject("镜面地板").AddComponent<MirrorPlane>();
        floor.Attach();
        Assert.Equal(new[] { "[镜面反射] 镜面地板找不到镜面相机!" }, errors);

        EngineObject.Destroy(mo);
        Runtime.Step(0.02f);
        Assert.DoesNotContain(mirror, MirrorManager.s_MirrorCameras);
        floor.mirrorCamera = mirror; // its camera went with its object
        // A reference to a destroyed camera counts as no camera, so the same message is logged a
        // second time.
        floor.Attach();
        Assert.Equal(2, errors.Count(e => e == "[镜面反射] 镜面地板找不到镜面相机!"));
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void ScriptsWireAMirrorToItsSurface(string device) => EffectDevices.On(device, () =>
    {
        using var lua = new LuaWorld();
        // Named again now that a second LuaWorld has been created, since the mirror finds its
        // layers by name.
        LayerMask.SetLayerName(ReflectLayer, "MirrorReflection");
        var (cam, view, floor) = BuildScene();
        cam.gameObject.AddComponent<MirrorManager>();
        var mo = new SceneObject("MirrorCamera");
        mo.AddComponent<Camera>();
        mo.AddComponent<MirrorCamera>();
        floor.gameObject.AddComponent<MirrorPlane>();
        // Does in Lua what MirrorRig does in C#, in the same order: the plane gets its camera
        // first and is attached afterwards.
        lua.State.DoString("""
            local mirror = Engine.SceneObject.Find("MirrorCamera"):GetComponent(MirrorCamera)
            mirror.renderTextureSize = 64
            mirror.mirrorWorldNormal = Engine.Vector3(0, 1, 0)
            local plane = Engine.SceneObject.Find("floor"):GetComponent(MirrorPlane)
            plane.mirrorCamera = mirror
            plane:Attach()
            MirrorManager.AddMirrorCamera(mirror)
            """);
        Runtime.Step(0.02f);
        Assert.Equal(Color.red, view.GetPixel(32, 22));
        // Detaching the only surface from Lua must disable the mirror, just as disabling the last
        // plane does.
        lua.State.DoString("""
            local mirror = Engine.SceneObject.Find("MirrorCamera"):GetComponent(MirrorCamera)
            mirror:Detach(Engine.SceneObject.Find("floor"):GetComponent(MirrorPlane))
            size = mirror.renderTextureSize
            """);
        Assert.False(mo.GetComponent<MirrorCamera>()!.enabled);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void TheSampleGamesDemoBuildsAShadowedMirrorFloor(string device) => EffectDevices.On(device, () =>
    {
        using var lua = new LuaWorld();
        var script = File.ReadAllText(Path.Combine(Client.Tests.Voice.VoiceFixture.RepoRoot(), "game", "lua", "Logic", "ShadowMirrorDemo.lua"));
        // Start is appended to the script text so that the definition and the call run as one
        // chunk.
        lua.State.DoString(script + "\nShadowMirrorDemo.Start()");
        var cam = SceneObject.Find("DemoCamera")!.GetComponent<Camera>()!;
        var view = new RenderTexture(96, 64, 24);
        cam.targetTexture = view;
        Runtime.Step(0.02f);
        Assert.Empty(errors);
        var shadow = SceneObject.Find("DemoShadow")!.GetComponent<ProjectorShadow>()!;
        Assert.True(shadow.m_Inited);
        Assert.Contains(shadow.m_ShadowRT!.Pixels, c => c.r == 1f);
        var mirror = SceneObject.Find("DemoMirrorCamera")!.GetComponent<MirrorCamera>()!;
        // A MirrorCamera texture is cleared to alpha 0, so a pixel with alpha 1 proves that some
        // object was drawn into it.
        Assert.Contains(mirror.m_MirrorTexture!.Pixels, c => c.a == 1f);
        var floorColour = new Color(0.55f, 0.55f, 0.6f, 1);
        Assert.Contains(view.Pixels, c => EffectDevices.Close(floorColour, c));
        // Half of the floor colour: 0.55 / 2 = 0.275 in red and 0.6 / 2 = 0.3 in blue.
        Assert.Contains(view.Pixels, c => Math.Abs(c.r - 0.275f) < 0.01f && Math.Abs(c.b - 0.3f) < 0.01f); // shadowed floor
        Assert.True(view.Pixels.Count(c => EffectDevices.Close(new Color(0.9f, 0.3f, 0.2f, 1), c)) > 40, "the post");
    });

    /// <summary>
    /// Sizes above the limit come out as the limit and 300 passes unchanged. The check methods are
    /// called directly, so no frame, main camera or surface setup is needed.
    /// </summary>
    [Theory]
    [InlineData(100000, ScriptLimits.MaxTextureSide)]
    [InlineData(int.MaxValue, ScriptLimits.MaxTextureSide)]
    [InlineData(300, 300)]
    public void MirrorTextureSidesAScriptSetsAreClamped(int asked, int side)
    {
        var mirror = new SceneObject("MirrorCamera").AddComponent<MirrorCamera>();
        mirror.renderTextureSize = asked;
        mirror.CheckTexture();
        Assert.Equal((side, side), (mirror.m_MirrorTexture!.width, mirror.m_MirrorTexture.height));
        var surface = new SceneObject("surface").AddComponent<MirrorReflection>();
        surface.renderTextureSize = asked;
        surface.CheckReflectionRenderTexture();
        Assert.Equal((side, side), (surface.m_ReflectionTexture!.width, surface.m_ReflectionTexture.height));
        // Asked again with the same number: the texture is kept, not made again.
        var kept = surface.m_ReflectionTexture;
        // For an oversized request the texture is smaller than the number asked for, so comparing
        // the raw request with the real width would rebuild the texture on each call.
        surface.CheckReflectionRenderTexture();
        Assert.Same(kept, surface.m_ReflectionTexture);
        // No step follows that could carry out a deferred destroy, so the objects are removed at
        // once.
        EngineObject.DestroyImmediate(mirror.gameObject);
        EngineObject.DestroyImmediate(surface.gameObject);
    }
}
