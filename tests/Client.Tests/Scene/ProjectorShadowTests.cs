/*
 * Checks ProjectorShadow and CutsceneShadow by rendering a tiny scene and reading pixels back, and
 * by inspecting the camera, projector, material and mask texture they set up. MainCamera supplies
 * the view, BuildScene the surfaces, and ShadowRig the shadow object, switched on only once its
 * fields are set; Runtime.Step then renders a frame. Pixel tests run their body through
 * EffectDevices.On for each listed device, while the others stay on the recording device chosen in
 * the constructor. Errors logged during a test are gathered in a list, which the missing-shader
 * test compares.
 */
using Client.Tests.Effects;
using Client.Tests.Lua;
using Engine;
using Engine.Render;
using Veltor.Render;

namespace Client.Tests.Scene;

/// <summary>
/// The projected shadow in a small world seen from above: ground on the default layer, a red caster on
/// layer 8 hovering one unit up, a green tile on layer 9 beside it; light 45 degrees down along +z, so the
/// caster's shadow lands one unit further along z than the caster itself.
/// </summary>
[Collection("world")]
public class ProjectorShadowTests : IDisposable
{
    private const int CasterLayer = 8, TileLayer = 9, Px = 64; // the view: 8 pixels a unit, (32, 32) is the origin
    /// <summary>
    /// Field initialisers run before the constructor body, so this world already exists when the
    /// body picks the device and tags the caster shader.
    /// </summary>
    private readonly LuaWorld world = new(withManager: false);
    private readonly List<string> errors = new();

    public ProjectorShadowTests()
    {
        // Tests of what is set up see it on the recording device; pixel tests pick a device.
        Engine.Render.RenderDevice.Current = new Engine.Render.RecordingRenderDevice();
        Log.MessageReceived += OnLog;
        // The shadow camera draws with a replacement shader chosen by the RenderType tag, so the
        // caster's shader needs the tag to appear in the mask.
        Shader.Find("Test/Caster").SetTag("RenderType", "Opaque");
    }

    /// <summary>
    /// The log event is static: without unsubscribing, it would keep this instance alive and go on
    /// feeding it errors from later tests.
    /// </summary>
    public void Dispose() { Log.MessageReceived -= OnLog; world.Dispose(); }

    private void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }

    /// <summary>
    /// Corners run (x0, z0), (x0, z1), (x1, z1), (x1, z0), clockwise seen from above, with the two
    /// triangles sharing the diagonal 0-2. The cut-out test lists its UVs in this same order, so
    /// the two must change together.
    /// </summary>
    private static Mesh FlatQuad(float x0, float z0, float x1, float z1)
    {
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    private static SceneObject Surface(string name, Mesh mesh, float y, int layer, Color color, string shader = "Test/Unlit")
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(0, y, 0);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Each surface gets its own material, so a colour, texture or keyword set on one leaves
        // the others as they are.
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(shader)) { color = color, renderQueue = 2000 };
        return o;
    }

    private static (Camera cam, RenderTexture view) MainCamera()
    {
        var o = new SceneObject("Main Camera");
        o.transform.position = new Vector3(0, 10, 0);
        // Looking straight down, image x is world x and image y is world z.
        o.transform.rotation = Quaternion.Euler(90, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = true;
        // The size is half the view's height: 8 units over 64 pixels gives 8 pixels a unit, so
        // pixel = 32 + 8 × world coordinate.
        cam.orthographicSize = 4;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var view = new RenderTexture(Px, Px, 24);
        cam.targetTexture = view;
        return (cam, view);
    }

    /// <summary>The shadow object as a scene authors it: inactive while its parts and fields are set, then switched on.</summary>
    private static ProjectorShadow ShadowRig(SceneObject? target, Vector2? size = null, bool activate = true, Action<ProjectorShadow>? setUp = null)
    {
        var o = new SceneObject("Shadow");
        // The component sets itself up when it is enabled, so the object must be inactive before
        // the component is added, or it would start with unset layers and size.
        o.SetActive(false);
        o.transform.rotation = Quaternion.Euler(45, 0, -20);
        var cam = o.AddComponent<Camera>();
        cam.orthographicSize = 5;
        var p = o.AddComponent<Projector>();
        p.orthographicSize = 5;
        var s = o.AddComponent<ProjectorShadow>();
        s.layerCaster = 1 << CasterLayer;
        // The caster's own layer is ignored too, otherwise the projector would darken the caster
        // with its own mask.
        s.layerIgnoreReceiver = 1 << CasterLayer | 1 << TileLayer;
        // z serves twice: it is the roll of the rotation and the offset along forward from the
        // target, so -20 places the light 20 units behind it.
        s.direction = new Vector3(45, 0, -20);
        s.followTarget = target;
        if (size is { } sz) s.renderTextureSize = sz;
        else s.renderTextureSize = new Vector2(128, 128);
        // Runs after the defaults and before activation, so a test can override any field and
        // still have it seen by the set-up.
        setUp?.Invoke(s);
        if (activate) o.SetActive(true);
        return s;
    }

    private SceneObject BuildScene()
    {
        Surface("ground", FlatQuad(-4, -4, 4, 4), 0, 0, Color.white);
        // Raised by 0.01 so that it wins the depth test against the ground; it covers the left
        // half of the shadow, x from -1 to 0.
        Surface("tile", FlatQuad(-2, 0, 0, 3), 0.01f, TileLayer, Color.green);
        return Surface("caster", FlatQuad(-1, -1, 1, 1), 1, CasterLayer, Color.red, "Test/Caster");
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void CasterDarkensTheGroundOnlyWhereItsShadowFallsAndIgnoredLayersStayLit(string device) => EffectDevices.On(device, () =>
    {
        var (_, view) = MainCamera();
        var caster = BuildScene();
        var shadow = ShadowRig(caster);
        Runtime.Step(0.02f);

        // Pixel 36 is x = (36 - 32) / 8 = 0.5 and pixel 44 is z = 12 / 8 = 1.5. White ground under
        // black at strength 0.5 keeps half its light.
        EffectDevices.Near(new Color(0.5f, 0.5f, 0.5f, 1f), view.GetPixel(36, 44)); // ground at (0.5, 1.5): in the shadow, half strength of black
        Assert.Equal(Color.white, view.GetPixel(32, 20));                  // ground at (0, -1.5): the light side
        Assert.Equal(Color.white, view.GetPixel(44, 44));                  // ground at (1.5, 1.5): beside the shadow
        Assert.Equal(Color.green, view.GetPixel(28, 44));                  // ignored tile inside the shadow
        Assert.Equal(Color.red, view.GetPixel(32, 32));                    // the caster does not shadow itself (ignored)

        // Every darkened pixel lies in the shadow's footprint x in [-1, 1], z in [0, 2] (give or take the mask's filtering);
        // of it only x in [0, 1], z in [1, 2] is bare ground seen from above (the rest is under the caster or on the tile).
        int dark = 0;
        for (int y = 0; y < Px; y++)
            for (int x = 0; x < Px; x++)
            {
                var c = view.GetPixel(x, y);
                if (c.r >= 0.99f || c.g < 0.01f) continue; // lit white, red caster, black outside
                if (c.g > 0.99f && c.r < 0.01f) continue;  // green tile
                dark++;
                // Half a pixel is added to take the pixel's centre: pixel 36 becomes 4.5 / 8 =
                // 0.5625.
                float wx = (x + 0.5f - 32) / 8f, wz = (y + 0.5f - 32) / 8f;
                Assert.True(wx > -1.15f && wx < 1.15f && wz > -0.15f && wz < 2.15f, $"shadow at ({wx}, {wz})");
            }
        // The bare square of 1 by 1 unit covers 8 × 8 = 64 pixels; the range leaves room for soft
        // edges, which darken some neighbours.
        Assert.InRange(dark, 56, 100);

        // The mask itself: one channel, caster written as 1.
        Assert.Equal(RenderTextureFormat.R8, shadow.m_ShadowRT!.format);
        Assert.Contains(shadow.m_ShadowRT.Pixels, c => c.r == 1f);

        // Stronger, coloured shadow through the material once asked for.
        shadow.color = new Color(0, 0, 1, 1);
        shadow.intensity = 1f;
        Runtime.Step(0.02f);
        // Still the old grey: changed fields do not reach the material until an update is asked
        // for.
        EffectDevices.Near(new Color(0.5f, 0.5f, 0.5f, 1f), view.GetPixel(36, 44));
        // The request is used up by the frame that serves it, hence the flag reads false
        // afterwards.
        shadow.modifyOnce = true;
        Runtime.Step(0.02f);
        Assert.False(shadow.modifyOnce);
        // The shadow colour multiplies the ground: white × (0, 0, 1) at full strength is pure
        // blue.
        Assert.Equal(new Color(0, 0, 1, 1), view.GetPixel(36, 44));

        // Receivers no longer ignored are shadowed too.
        shadow.layerIgnoreReceiver = 1 << CasterLayer;
        // The ignored layers are likewise pushed to the projector only on request; this flag asks
        // for it without the one-shot modifyOnce.
        shadow.runtimeModify = true;
        Runtime.Step(0.02f);
        Assert.Equal(new Color(0, 0, 0, 1), view.GetPixel(28, 44)); // green under a full blue tint
    });

    [Fact]
    public void CreationSetsUpCameraProjectorAndAShadowTextureOfTheGivenSize()
    {
        // The fractional width shows two uses of the size: the texture is cut to 1024 whole
        // pixels, while the aspect ratio keeps 1024.9 / 512.
        var s = ShadowRig(null, new Vector2(1024.9f, 512), setUp: x => { x.rtAntiAliasing = ProjectorShadow.AntiAliasing.Samples4; x.runtimeModify = true; x.intensity = 0.7f; });
        Assert.True(s.m_Inited);
        // Set-up switches the flag off even though it was true before activation, so pushing on
        // every frame has to be turned on afterwards.
        Assert.False(s.runtimeModify);
        var cam = s.m_Camera!;
        // The depth is the lowest int value. Cameras draw in rising depth order, so the mask is
        // ready before the main camera projects it.
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0), true, -2147483648f, 1 << CasterLayer),
            (cam.clearFlags, cam.backgroundColor, cam.orthographic, cam.depth, cam.cullingMask));
        Assert.Equal("RenderType", cam.replacementTag);
        Assert.Equal("VX/Shadow/ShaderReplace", cam.replacementShader!.name);
        var p = s.m_Projector!;
        Assert.True(p.orthographic);
        Assert.Equal(1024.9f / 512f, p.aspectRatio);
        Assert.Equal(1 << CasterLayer | 1 << TileLayer, p.ignoreLayers);
        Assert.Same(s.m_ProjectorMat, p.material);
        Assert.Equal("VX/Shadow/ProjectorShadow", p.material!.shader.name);
        Assert.Equal(0.7f, p.material.GetFloat("_Intensity"));
        Assert.Equal(new Color(0, 0, 0, 1), p.material.GetColor("_Color"));

        var rt = s.m_ShadowRT!;
        // isTemporary marks a texture borrowed from the shared pool, which is why disabling has to
        // hand it back.
        Assert.Equal((1024, 512, 0, RenderTextureFormat.R8, 4, "ShadowRT", FilterMode.Bilinear, TextureWrapMode.Clamp, true),
            (rt.width, rt.height, rt.depth, rt.format, rt.antiAliasing, rt.name, rt.filterMode, rt.wrapMode, rt.isTemporary));
        Assert.Same(rt, cam.targetTexture);
        Assert.Same(rt, p.material.GetTexture("_ShadowTex"));
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void ACutOutCasterCastsOnlyWhereItsTextureIsSolid(string device) => EffectDevices.On(device, () =>
    {
        MainCamera();
        var caster = BuildScene();
        // u runs along x: the caster's texture is clear on its left half and solid on its right.
        caster.GetComponent<MeshFilter>()!.sharedMesh!.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        // Point filtering keeps the two texels apart, giving a hard edge at the middle of the
        // caster instead of a ramp of alpha.
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));
        tex.SetPixel(1, 0, Color.white);
        tex.Apply();
        var mat = caster.GetComponent<MeshRenderer>()!.sharedMaterial!;
        mat.mainTexture = tex;
        var shadow = ShadowRig(caster);
        Runtime.Step(0.02f);
        // Without the keyword alpha is not looked at, so the half-clear texture still casts whole.
        // With 128 texels over the camera's 10 units, a 2 by 2 quad seen at 45 degrees covers
        // roughly 460, far above the floor of 100.
        int whole = shadow.m_ShadowRT!.Pixels.Count(c => c.r > 0.5f);
        Assert.True(whole > 100, $"an opaque caster masks {whole} texels");

        mat.EnableKeyword(ShadowShaders.CutoutKeyword);
        Runtime.Step(0.02f);
        int cut = shadow.m_ShadowRT.Pixels.Count(c => c.r > 0.5f);
        // Half the quad is left; the margin of a tenth either way absorbs texels on the cut and on
        // the outline.
        Assert.InRange(cut, whole * 0.4f, whole * 0.6f);

        // With no threshold the clear half casts too: the whole caster again.
        mat.SetFloat("_Cutoff", 0f);
        Runtime.Step(0.02f);
        Assert.Equal(whole, shadow.m_ShadowRT.Pixels.Count(c => c.r > 0.5f));
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void DisablingReleasesTheShadowTextureAndEnablingMakesANewOne(string device) => EffectDevices.On(device, () =>
    {
        var (_, view) = MainCamera();
        var caster = BuildScene();
        var s = ShadowRig(caster);
        Runtime.Step(0.02f);
        // The counter is static and may include other borrowed textures, so the test compares with
        // this starting value rather than with 0 or 1.
        int lent = RenderTexture.TemporariesInUse;
        // Held in locals because destroying the component clears its m_Camera, and the asserts
        // after that still need both objects.
        var cam = s.m_Camera!;
        var mat = s.m_ProjectorMat!;

        s.enabled = false;
        Assert.Null(s.m_ShadowRT);
        Assert.Equal(lent - 1, RenderTexture.TemporariesInUse);
        // The camera and the material must both let go of the texture, since the pool may lend it
        // to someone else.
        Assert.Null(cam.targetTexture);
        Assert.Null(cam.replacementShader);
        Assert.Null(mat.GetTexture("_ShadowTex"));
        Runtime.Step(0.02f);
        Assert.Equal(Color.white, view.GetPixel(36, 44)); // no shadow from a texture handed back to the pool

        s.renderTextureSize = new Vector2(64, 32); // takes effect on the next enable
        s.enabled = true;
        var rt = s.m_ShadowRT!;
        Assert.Equal((64, 32), (rt.width, rt.height));
        // Back to the starting count: one texture was returned and one borrowed, so an off and on
        // cycle leaks none.
        Assert.Equal(lent, RenderTexture.TemporariesInUse);
        Assert.Same(rt, cam.targetTexture);
        Assert.Same(rt, mat.GetTexture("_ShadowTex"));
        Runtime.Step(0.02f);
        Assert.NotEqual(Color.white, view.GetPixel(36, 44));

        // Destroying an enabled component must also return the texture, without a separate disable
        // first.
        EngineObject.Destroy(s);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f); // the material it destroys goes at the end of the next frame
        Assert.False(mat.IsAlive);
        Assert.Null(s.m_Camera);
        Assert.Equal(lent - 1, RenderTexture.TemporariesInUse);
        Assert.Null(cam.targetTexture);
    });

    [Fact]
    public void FollowsItsTargetAlongTheLightDirectionAndStaysPutWithout()
    {
        var target = new SceneObject("hero");
        target.transform.position = new Vector3(3, 0, 4);
        var s = ShadowRig(target);
        s.direction = new Vector3(50, -30, -20);
        // Read before the step because the position is worked out from the facing the object still
        // has, and the new direction is applied after it. That facing is 45 degrees down along +z,
        // so the target (3, 0, 4) gives about (3, 14.14, -10.14).
        var forward = s.transform.forward;
        Runtime.Step(0.02f);
        var pos = s.transform.position;
        var expected = new Vector3(3, 0, 4) + forward * -20f;
        Assert.True((pos - expected).magnitude < 1e-3f, $"at {pos}, expected {expected}");
        Assert.True(Quaternion.Angle(Quaternion.Euler(50, -30, -20), s.transform.rotation) < 0.01f);

        var still = ShadowRig(null);
        still.transform.position = new Vector3(1, 2, 3);
        Runtime.Step(0.02f);
        Assert.Equal(new Vector3(1, 2, 3), still.transform.position);
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void CutsceneShadowPushesItsParametersEveryFrame(string device) => EffectDevices.On(device, () =>
    {
        var (_, view) = MainCamera();
        BuildScene();
        var o = new SceneObject("CutShadow");
        o.SetActive(false);
        o.transform.rotation = Quaternion.Euler(45, 0, -20);
        o.AddComponent<Camera>().orthographicSize = 5;
        o.AddComponent<Projector>().orthographicSize = 5;
        var s = o.AddComponent<CutsceneShadow>();
        s.layerCaster = 1 << CasterLayer;
        s.layerIgnoreReceiver = 1 << CasterLayer | 1 << TileLayer;
        s.renderTextureSize = new Vector2(128, 128);
        // Looked up by name since the object BuildScene returned was not kept; it must exist
        // before the shadow object is switched on.
        s.followTarget = SceneObject.Find("caster");
        s.direction = new Vector3(45, 0, -20);
        o.SetActive(true);
        Runtime.Step(0.02f);
        EffectDevices.Near(new Color(0.5f, 0.5f, 0.5f, 1f), view.GetPixel(36, 44));
        s.intensity = 0.25f; // a track animating the strength: no request needed
        Runtime.Step(0.02f);
        // White × (1 - 0.25) = 0.75, reached without setting modifyOnce or runtimeModify.
        EffectDevices.Near(new Color(0.75f, 0.75f, 0.75f, 1f), view.GetPixel(36, 44));
    });

    /// <summary>
    /// Cross pairs each row with each device and puts the device first, matching the test's
    /// parameters. In the logged file name the slashes of the shader's name become underscores.
    /// </summary>
    public static IEnumerable<object[]> AMissingShaderIsLoggedOnceAndLeavesTheComponentInertCases => EffectDevices.Cross(
        new object[] { "VX/Shadow/ShaderReplace", "[资源]找不到阴影着色器(name:VX_Shadow_ShaderReplace.shader)!" },
        new object[] { "VX/Shadow/ProjectorShadow", "[资源]找不到阴影着色器(name:VX_Shadow_ProjectorShadow.shader)!" });

    [Theory]
    [MemberData(nameof(AMissingShaderIsLoggedOnceAndLeavesTheComponentInertCases))]
    public void AMissingShaderIsLoggedOnceAndLeavesTheComponentInert(string device, string shader, string text) => EffectDevices.On(device, () =>
    {
        // Must come before ShadowRig, since the shaders are looked up when the component is set
        // up.
        Shader.SetShipped(shader, false);
        var (_, view) = MainCamera();
        var caster = BuildScene();
        var s = ShadowRig(caster);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        // Comparing the whole list after two frames proves that the error is not repeated per
        // frame and that no other error follows.
        Assert.Equal(new[] { text }, errors);
        Assert.False(s.m_Inited);
        Assert.Null(s.m_ShadowRT);
        // Accepts both outcomes: set-up stopped before the camera was fetched, or the camera was
        // fetched and its depth left alone.
        Assert.Equal(0f, s.m_Camera?.depth ?? 0f);
        Assert.Equal(Color.white, view.GetPixel(36, 44));
        Assert.Equal(Vector3.zero, s.transform.position); // not following either
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void ScriptsReadAndWriteTheFieldsAndAskForOneUpdate(string device) => EffectDevices.On(device, () =>
    {
        using var lua = new LuaWorld();
        // Set again because this second world was made after the constructor had tagged the
        // shader.
        Shader.Find("Test/Caster").SetTag("RenderType", "Opaque");
        var (_, view) = MainCamera();
        var caster = BuildScene();
        var s = ShadowRig(null);
        // same, size and aa are Lua globals, so the second chunk can return them; go and s are
        // local to this chunk and have to be looked up again there.
        lua.State.DoString("""
            local go = Engine.SceneObject.Find("Shadow")
            local s = go:GetComponent(Veltor.Render.ProjectorShadow)
            same = s == go:GetComponent(Veltor.Render.ProjectorShadow)
            size = s.renderTextureSize.x .. "x" .. s.renderTextureSize.y
            aa = s.rtAntiAliasing == Veltor.Render.ProjectorShadow.AntiAliasing.None
            s.followTarget = Engine.SceneObject.Find("caster")
            s.color = Engine.Color(1, 0, 0, 1)
            s.intensity = 1
            s.modifyOnce = true
            """);
        Runtime.Step(0.02f);
        var after = lua.State.DoString("""
            local s = Engine.SceneObject.Find("Shadow"):GetComponent(Veltor.Render.ProjectorShadow)
            return same, size, aa, s.modifyOnce
            """);
        Assert.Equal(new object?[] { true, "128x128", true, false }, after);
        Assert.Same(caster, s.followTarget);
        Assert.Equal(new Color(1, 0, 0, 1), s.m_ProjectorMat!.GetColor("_Color"));
        Assert.Equal(new Color(1, 0, 0, 1), view.GetPixel(36, 44)); // white ground, full red tint
    });

    /// <summary>
    /// Asked width and height, then expected width and height: too large is cut to the maximum,
    /// zero and negative become 1, NaN becomes 1, infinity the maximum, and a size in range is
    /// kept.
    /// </summary>
    public static TheoryData<float, float, int, int> AskedShadowSizes => new()
    {
        { 50000, 50000, ScriptLimits.MaxTextureSide, ScriptLimits.MaxTextureSide },
        { 0, -64, 1, 1 },
        { float.NaN, float.PositiveInfinity, 1, ScriptLimits.MaxTextureSide },
        { 256, 128, 256, 128 },
    };

    [Theory]
    [MemberData(nameof(AskedShadowSizes))]
    public void ShadowTextureSidesAScriptSetsAreClampedToWhatTheDeviceHolds(float x, float y, int w, int h)
    {
        // 1000 is no member of the enum, but C# allows the cast; the sample count must come out as
        // 8.
        var s = ShadowRig(null, new Vector2(x, y), setUp: v => v.rtAntiAliasing = (ProjectorShadow.AntiAliasing)1000);
        var rt = s.m_ShadowRT!;
        Assert.Equal((w, h, 8), (rt.width, rt.height, rt.antiAliasing));
        // The aspect ratio has to follow the clamped sides. The cast matters: in integers, 1 /
        // MaxTextureSide would be 0.
        Assert.Equal((float)w / h, s.m_Projector!.aspectRatio);
        // Gone before any frame draws into it: the test checks the sizes asked for, not a 8192-pixel render.
        EngineObject.DestroyImmediate(s.gameObject);
    }
}
