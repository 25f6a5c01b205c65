/*
 * Runs the simplified bloom, the volume fog and the ambient occlusion on the camera that
 * EffectScene sets up, and checks the passes they run or the pixels they leave. A helper per
 * effect adds the component and its settings; Bloom and Occlusion also render a frame, while Fog
 * leaves that to the test. Scene content and device state therefore have to be in place before
 * Bloom is called. Pixel tests run inside EffectDevices.On, which draws on the GL device, whereas
 * the pass test uses the recording device, which draws nothing.
 */
using Engine;
using Engine.Render;
using PostEffect;
using Veltor.Render;

namespace Client.Tests.Effects;

/// <summary>The simplified bloom, the volume fog and the ambient occlusion, each on a real camera.</summary>
public class CameraEffectsTests : EffectScene
{
    /// <summary>
    /// The callback runs after the shaders are assigned and before the first frame, so a test can
    /// change settings or take a shader away before the effect renders.
    /// </summary>
    private PostEffectsBloomSimplify Bloom(Action<PostEffectsBloomSimplify>? setUp = null)
    {
        var b = Cam.gameObject.AddComponent<PostEffectsBloomSimplify>();
        b.screenBlendShader = Shader.Find(PostEffectShaders.ScreenBlend);
        b.blurAndFlaresShader = Shader.Find(PostEffectShaders.BlurAndFlares);
        b.brightPassFilterShader = Shader.Find(PostEffectShaders.BrightPassFilter);
        setUp?.Invoke(b);
        Frame();
        return b;
    }

    [Fact]
    public void SimplifiedBloomWorksAtAQuarterWithASquareIntermediateAndAHalfSizeFinal()
    {
        // This replaces both Cam and Target, so it has to come before the effect is added to the
        // camera.
        MakeCamera(1920, 1080);
        AddBackdrop(Color.gray);
        // The three logs share one recording device and filter its calls by shader name when Runs
        // is read, so they can be created before anything is drawn.
        var blend = Record(PostEffectShaders.ScreenBlend);
        var bright = Record(PostEffectShaders.BrightPassFilter);
        var blur = Record(PostEffectShaders.BlurAndFlares);
        var fx = Bloom();
        Assert.True(fx.isSupported);
        var sizes = blend.Runs.Select(r => (r.Pass, r.SourceWidth, r.SourceHeight, r.DestWidth, r.DestHeight)).ToList();
        // The sizes go from 1920 x 1080 to the half, 960 x 540, then to a 480 x 480 square, and
        // end at the quarter, 480 x 270.
        Assert.Equal((2, 1920, 1080, 960, 540), sizes[0]);
        Assert.Equal((2, 960, 540, 480, 480), sizes[1]);       // the square of the quarter width
        Assert.Equal((6, 480, 480, 480, 270), sizes[2]);
        Assert.Equal((10, 480, 270, 480, 270), sizes[3]);      // the second iteration accumulates
        Assert.Equal((6, 480, 270, 480, 270), sizes[4]);
        Assert.Equal((1, 960, 540, 1920, 1080), sizes[5]);     // add blend by default
        Assert.Same(Target, blend.Runs[^1].Dest);
        Assert.Equal((480, 270), (bright.Runs[0].DestWidth, bright.Runs[0].DestHeight));
        Assert.Equal(4, blur.Runs.Count);
        Assert.All(blur.Runs, r => Assert.Equal((4, 480, 270), (r.Pass, r.DestWidth, r.DestHeight)));
        // Temporary textures taken during the frame must be given back by its end, or they would
        // pile up frame after frame.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// The expected values follow from an image of 0.4 and a glow of 0.2: adding gives 0.4 + 0.2 =
    /// 0.6, and screening gives 1 - 0.6 x 0.8 = 0.52. Cross puts the device name in front of each
    /// row.
    /// </summary>
    public static IEnumerable<object[]> SimplifiedBloomBlendsItsGlowOverTheImageCases => EffectDevices.Cross(
        new object[] { 0, PostEffectsBloomSimplify.BlendStyle.Add, 0.6f /* no blur: the glow is the down-sampled image itself */ },
        new object[] { 0, PostEffectsBloomSimplify.BlendStyle.Screen, 0.52f },
        new object[] { 2, PostEffectsBloomSimplify.BlendStyle.Add, 0.4f /* blurred glow of what exceeds the threshold: none */ });

    [Theory]
    [MemberData(nameof(SimplifiedBloomBlendsItsGlowOverTheImageCases))]
    public void SimplifiedBloomBlendsItsGlowOverTheImage(string device, int iterations, PostEffectsBloomSimplify.BlendStyle style, float expected) => EffectDevices.On(device, () =>
    {
        AddBackdrop(new Color(0.4f, 0.4f, 0.4f, 1));
        Bloom(b => { b.blurIterations = iterations; b.blendStyle = style; });
        // One pixel at the centre and one near a corner, in different channels: a uniform grey
        // backdrop must stay uniform.
        EffectDevices.Near(expected, Pixel(32, 32).r);
        EffectDevices.Near(expected, Pixel(3, 60).g);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void SimplifiedBloomGlowsAroundABrightSpot(string device) => EffectDevices.On(device, () =>
    {
        AddQuad(Vector3.zero, Color.white, 1f, 1f);
        var fx = Bloom(b => { b.bloomThreshold = 0.3f; b.bloomIntensity = 1f; b.sepBlurSpread = 20f; });
        // Snapshot copies the pixels, so the glow survives the next frame, which redraws the
        // target without the effect.
        var glow = Snapshot();
        fx.enabled = false;
        Frame();
        // The pixel ten rows from the centre is black without bloom, so the light found there in
        // the snapshot comes from the glow and not from the quad.
        Assert.Equal(Color.black, Pixel(32, 42));
        Assert.True(glow[42 * 64 + 32].r > 0.02f, glow[42 * 64 + 32].ToString());
        Assert.True(glow[42 * 64 + 32].r > glow[50 * 64 + 32].r, "the glow fades with distance");
        // The far corner has to stay almost black, which bounds how far the glow spreads.
        Assert.True(glow[2 * 64 + 2].r < 0.005f);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void SimplifiedBloomSwitchesItselfOffWhereItCannotRun(string device) => EffectDevices.On(device, () =>
    {
        AddBackdrop(Color.gray);
        // Support is withdrawn before the component exists, so the effect meets it at its first
        // check. The picture must then pass through unchanged.
        SystemInfo.supportsImageEffects = false;
        var fx = Bloom();
        Assert.False(fx.isSupported);
        Assert.False(fx.enabled);
        Frame();
        EffectDevices.Near(Color.gray, Pixel(32, 32));

        // With support back, the missing shader is the one reason left for the second component to
        // switch itself off.
        SystemInfo.supportsImageEffects = true;
        var noShader = Bloom(b => b.blurAndFlaresShader = null);
        Assert.False(noShader.enabled);
        EffectDevices.Near(Color.gray, Pixel(32, 32));
    });

    // ---- volume fog ----

    private PostEffectsVolumeFog Fog(bool withLight = true)
    {
        var lightObject = new SceneObject("Sun");
        lightObject.transform.rotation = Quaternion.Euler(50, 0, 0);
        var sun = lightObject.AddComponent<Light>();
        sun.color = Color.white;
        // The camera object is inactive while the fog is added and configured, so the component
        // comes alive with its shader and light already set. Adding it to an active camera would
        // let it start without a light and switch itself off.
        Cam.gameObject.SetActive(false);
        var fog = Cam.gameObject.AddComponent<PostEffectsVolumeFog>();
        fog.fogShader = Shader.Find(PostEffectShaders.VolumeFog);
        if (withLight) fog.dirLight = sun;
        fog.stepNum = 24;
        Cam.gameObject.SetActive(true);
        return fog;
    }

    [Fact]
    public void VolumeFogWithoutADirectionalLightSwitchesItselfOff()
    {
        var fog = Fog(withLight: false);
        // No frame has run yet: activating the object is enough for the fog to find the light
        // missing.
        Assert.False(fog.enabled);
        Assert.Null(fog.fogMaterial);
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void VolumeFogThickensWithDistanceTowardTheFogColour(string device) => EffectDevices.On(device, () =>
    {
        AddQuad(new Vector3(-1f, 0, -3), Color.blue, 1.2f, 3f);     // 2 units away
        AddQuad(new Vector3(0, 0, 20), Color.blue, 60f, 60f);        // 25 units away
        // The reference picture must be taken before the fog is added.
        Frame();
        var plain = Snapshot();
        var fog = Fog();
        Assert.True(fog.enabled);
        Assert.NotNull(fog.fogMaterial);
        // Tested as a bit, since other depth texture flags may be set alongside it.
        Assert.True((Cam.depthTextureMode & DepthTextureMode.Depth) != 0);
        Frame();
        // Yellow fog over a blue quad lowers blue and raises red, so the shift adds up both
        // changes. Column 10 looks at the near quad and column 50 at the far one.
        float Shift(int x, int y) => MathF.Abs(Pixel(x, y).b - plain[y * 64 + x].b) + MathF.Abs(Pixel(x, y).r - plain[y * 64 + x].r);
        float near = Shift(10, 32), far = Shift(50, 32);
        Assert.True(far > 0.1f, $"far shift {far}");
        Assert.True(far > near * 3f, $"near {near}, far {far}");
        Assert.True(Pixel(50, 32).r > Pixel(50, 32).g * 0.9f && Pixel(50, 32).r > 0.05f, "tinted toward the yellow fog");
        // Disabling releases the material, which was present while the fog ran.
        fog.enabled = false;
        Assert.Null(fog.fogMaterial);
    });

    [Fact]
    public void FogCornerRaysRunThroughTheNearPlaneCornersScaledByTheCornerLength()
    {
        var o = new SceneObject("C");
        var cam = o.AddComponent<Camera>();
        // At 90 degrees, a near plane at 1 and a square target, the near corners are (±1, ±1, 1).
        // Their length is √3, about 1.732, so each of x, y and z becomes ±1.732.
        cam.fieldOfView = 90f;
        cam.nearClipPlane = 1f;
        cam.targetTexture = new RenderTexture(8, 8);
        var rays = PostEffectsVolumeFog.CornerRays(cam);
        float s = MathF.Sqrt(3f);
        // Row order is bottom left, bottom right, top right, top left, with w at 0. A changed
        // order would pair rays with the wrong screen corners.
        var expected = new[] { new Vector4(-s, -s, s, 0), new Vector4(s, -s, s, 0), new Vector4(s, s, s, 0), new Vector4(-s, s, s, 0) };
        for (int r = 0; r < 4; r++)
        {
            var row = rays.GetRow(r);
            Assert.True((row - expected[r]).magnitude < 1e-4f, $"row {r}: {row}");
        }
    }

    // ---- ambient occlusion ----

    private ScreenSpaceAO Occlusion(Action<ScreenSpaceAO>? setUp = null)
    {
        AddQuad(new Vector3(0, 0, 1), new Color(0.8f, 0.8f, 0.8f, 1), 60f, 60f);   // wall 6 units away
        AddQuad(new Vector3(-1.5f, 0, 0), new Color(0.8f, 0.8f, 0.8f, 1), 2f, 8f);  // a slab 1 unit in front of it, left
        var ao = Cam.gameObject.AddComponent<ScreenSpaceAO>();
        // The radius of 1.5 is larger than the 1 unit gap between slab and wall, so samples taken
        // from the wall beside the slab can reach it and darken that spot.
        ao.SampleKernelRadius = 1.5f;
        ao.SampleKernelCount = 32;
        setUp?.Invoke(ao);
        Frame();
        return ao;
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void OnlyShowAOShowsTheBlurredOcclusionDarkBesideTheSlabAndOpenOnTheWall(string device) => EffectDevices.On(device, () =>
    {
        var ao = Occlusion(a => a.OnlyShowAO = true);
        Assert.Equal(DepthTextureMode.DepthNormals, Cam.depthTextureMode);
        // Column 27 is on the wall just right of the slab and column 58 is far from it. Equal
        // channels show that the output is plain occlusion, not the scene's colour.
        var beside = Pixel(27, 32);
        var open = Pixel(58, 32);
        Assert.Equal(beside.r, beside.g);
        Assert.Equal(beside.r, beside.b);
        Assert.True(open.r > 0.95f, $"open wall {open}");
        Assert.True(beside.r < open.r - 0.15f, $"beside the slab {beside}");
        Assert.True(Pixel(26, 32).r < Pixel(30, 32).r, "darkest in the corner, fading out");
        Assert.True(Pixel(20, 32).r > 0.95f, "the slab itself is open");
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        ao.enabled = false;
        // Disabling also withdraws the camera's request for depth and normals.
        Assert.Equal(DepthTextureMode.None, Cam.depthTextureMode);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void TheOcclusionDarkensTheImageWhereItIsComposed(string device) => EffectDevices.On(device, () =>
    {
        var ao = Occlusion();
        // The wall is 0.8 grey, so occlusion must take off more than 0.1 beside the slab and leave
        // the open wall at 0.8.
        Assert.True(Pixel(27, 32).r < 0.8f - 0.1f, Pixel(27, 32).ToString());
        Assert.Equal(0.8f, Pixel(58, 32).r, 2);
        // Composition can be turned off between frames while the component stays enabled; the wall
        // then shows its full 0.8 again.
        ao.is_Composite = false;
        Frame();
        Assert.Equal(0.8f, Pixel(27, 32).r, 4);
    });

    [Fact]
    public void TheKernelIsRebuiltWhenItsSizeChangesDenserTowardTheCentre()
    {
        var ao = Occlusion(a => a.SampleKernelCount = 16);
        Assert.Equal(16, ao.sampleKernelList.Count);
        // A copy, so that the comparison still means something if the list is refilled in place.
        var first = ao.sampleKernelList.ToList();
        Frame();
        Assert.Equal(first, ao.sampleKernelList);               // kept while the size stays
        ao.SampleKernelCount = 8;
        Frame();
        Assert.Equal(8, ao.sampleKernelList.Count);
        for (int i = 0; i < 8; i++)
        {
            var v = ao.sampleKernelList[i];
            // Sample lengths grow with the square of the index: i = 0 gives 0.01, and i = 4 gives
            // t = 0.5 and 0.01 + 0.99 x 0.25 = 0.2575. The z check keeps the samples in the
            // half-space in front of the surface.
            float t = i / 8f;
            Assert.Equal(0.01f + 0.99f * t * t, v.magnitude, 4);
            Assert.True(v.z >= 0f);
        }
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void WithoutItsShaderTheOcclusionLeavesFramesUnchanged(string device) => EffectDevices.On(device, () =>
    {
        // The shader is made unavailable before the component is added, so no material can be
        // built and the frame must come through untouched.
        Shader.SetShipped(ScreenSpaceAO.ShaderName, false);
        var ao = Occlusion();
        Assert.Null(ao.ssaoMaterial);
        Assert.Equal(0.8f, Pixel(28, 32).r, 4);
    });

    [Theory]
    [InlineData(1_000_000, ScriptLimits.MaxKernelSamples)]
    [InlineData(-4, 0)]
    public void AnOcclusionKernelSizedByAScriptIsClamped(int asked, int used) => EffectDevices.On("gl", () =>
    {
        // The other two settings are out of range as well, so one frame has to cope with them
        // together. A count of -4 ends as an empty kernel, and the pixel must still be finite.
        var ao = Occlusion(a => { a.SampleKernelCount = asked; a.DownSample = -1; a.BlurRadius = int.MaxValue; });
        Assert.Equal(used, ao.sampleKernelList.Count);
        Assert.True(float.IsFinite(Pixel(28, 32).r));
    });
}
