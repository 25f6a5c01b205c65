/*
 * Exercises the five-slot effect chain by rendering a small scene and reading back pixels, render
 * targets and recorded shader passes. Tests usually start the component with Chain, which leaves
 * bloom on, so most switch bloom off before looking at another effect. Watch wraps the slot
 * delegates to log each step's input and output, while Record lists the shader passes. Many tests
 * end by checking that no temporary render texture is still in use. Tests taking a device name run
 * their whole body inside EffectDevices.On.
 */
using Engine;
using Engine.Render;
using Veltor.Render;
using static Veltor.Render.ImageEffects;

namespace Client.Tests.Effects;

/// <summary>The game camera's five-slot effect chain, on real camera renders.</summary>
public class ImageEffectsTests : EffectScene
{
    /// <summary>
    /// Filled by the delegates that Watch installs, in rendering order. It keeps growing from frame
    /// to frame, so a test that looks at a second frame clears it first.
    /// </summary>
    private readonly List<(ImageEffectType type, RenderTexture input, RenderTexture output)> steps = new();

    /// <summary>The chain on the camera, started (bloom on after start-up).</summary>
    private ImageEffects Chain()
    {
        // The frame is what runs the start-up. Fields set after this call are too late for the
        // first rendered image, so tests that need them earlier add the component themselves.
        var fx = Cam.gameObject.AddComponent<ImageEffects>();
        Frame();
        return fx;
    }

    /// <summary>Wraps each initialised slot's rendering step to see what it reads and writes.</summary>
    private void Watch(ImageEffects fx)
    {
        // Call this once, after start-up: a second call would wrap the wrappers and log each step
        // twice. Empty slots are skipped, and type and inner are declared inside the loop so that
        // each lambda keeps its own pair.
        for (int t = 0; t < (int)ImageEffectType.Length; t++)
        {
            if (fx.m_OnRenderImageEffectArray![t] is not { } inner) continue;
            var type = (ImageEffectType)t;
            fx.m_OnRenderImageEffectArray[t] = (i, o) => { steps.Add((type, i, o)); inner(i, o); };
        }
    }

    /// <summary>
    /// The component's enabled flag follows the number of slots that are on: one after start-up,
    /// none once bloom is off, and one again when darken is switched on through its property.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void StartUpTurnsBloomOnAndTheComponentIsOnExactlyWhileASlotIs(string device) => EffectDevices.On(device, () =>
    {
        AddBackdrop(new Color(0.2f, 0.2f, 0.2f, 1));
        var fx = Chain();
        Assert.True(fx.m_Ready);
        Assert.True(fx.GetEffectStatus(ImageEffectType.Bloom));
        Assert.True(fx.enabled);
        Assert.Equal(1, fx.enableEffectCount);

        fx.DisableEffect(ImageEffectType.Bloom);
        Assert.False(fx.enabled);
        // With the component off the camera renders without the chain, so the backdrop colour must
        // arrive unchanged.
        Frame();
        EffectDevices.Near(new Color(0.2f, 0.2f, 0.2f, 1), Pixel(32, 32));

        fx.IsShowDarken = true;
        Assert.True(fx.enabled);
        Assert.True(fx.IsShowDarken);
        fx.IsShowDarken = false;
        Assert.False(fx.enabled);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    /// <summary>
    /// The slots are switched on last to first, yet must run first to last. Four effects need three
    /// results in between, and these alternate between two textures: A, B, A, then the camera's
    /// target.
    /// </summary>
    [Fact]
    public void SlotsRunInSlotOrderWhateverTheOrderOfSwitchingAndPingPongThroughTwoTemporaries()
    {
        AddBackdrop(Color.gray);
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.EnableEffect(ImageEffectType.DepthOfField);
        fx.EnableEffect(ImageEffectType.WaterWave);
        fx.EnableEffect(ImageEffectType.Darken);
        fx.EnableEffect(ImageEffectType.Bloom);
        Watch(fx);
        Frame();

        Assert.Equal(new[] { ImageEffectType.Bloom, ImageEffectType.Darken, ImageEffectType.WaterWave, ImageEffectType.DepthOfField },
            steps.Select(s => s.type));
        // Each step has to read exactly what the step before it wrote, or an effect would be lost
        // from the final image.
        var (_, in0, out0) = steps[0];
        var (_, in1, out1) = steps[1];
        var (_, in2, out2) = steps[2];
        var (_, in3, out3) = steps[3];
        Assert.NotSame(Target, in0);                       // the camera's rendered image
        Assert.Same(out0, in1); Assert.Same(out1, in2); Assert.Same(out2, in3);
        Assert.NotSame(out0, out1);
        Assert.Same(out0, out2);                           // the first temporary comes back
        Assert.Same(Target, out3);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// Three effects have two results in between, so each temporary is written once and the last
    /// step goes to the target.
    /// </summary>
    [Fact]
    public void ThreeEffectsWriteTwoTemporariesThenTheTargetAndOneEffectWritesTheTargetDirectly()
    {
        AddBackdrop(Color.gray);
        var fx = Chain();
        fx.EnableEffect(ImageEffectType.MotionBlur);
        fx.EnableEffect(ImageEffectType.Darken);
        Watch(fx);
        Frame();
        Assert.Equal(3, steps.Count);
        Assert.NotSame(steps[0].output, steps[1].output);
        Assert.Same(steps[1].output, steps[2].input);
        Assert.Same(Target, steps[2].output);

        // With a single effect there is no result in between, so its only step writes straight to
        // the target. The list is cleared because it still holds the three steps of the frame
        // before.
        steps.Clear();
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.DisableEffect(ImageEffectType.MotionBlur);
        Frame();
        var only = Assert.Single(steps);
        Assert.Equal(ImageEffectType.Darken, only.type);
        Assert.Same(Target, only.output);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    /// <summary>
    /// Without a target texture the last step has to land in the screen buffer. At darkenRange 1
    /// the 0.5 grey falls below 0.45 in the middle (24, 16) and almost to black in the corner.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void ACameraWithoutTargetGetsTheChainsResultOnTheScreen(string device) => EffectDevices.On(device, () =>
    {
        Cam.targetTexture = null;
        Screen.SetSize(48, 32);
        AddBackdrop(new Color(0.5f, 0.5f, 0.5f, 1));
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.darkenRange = 1f;
        fx.EnableEffect(ImageEffectType.Darken);
        Frame();
        var screen = Graphics.ScreenBuffer;
        Assert.True(screen.GetPixel(24, 16).r < 0.45f);
        Assert.True(screen.GetPixel(0, 0).r < 0.05f);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void BloomBrightensAroundABrightSpot(string device) => EffectDevices.On(device, () =>
    {
        AddQuad(new Vector3(0, 0, 0), Color.white, 0.6f, 0.6f);
        // Added directly instead of through Chain, so that the down-sample is already set when the
        // first bloomed frame is drawn.
        var fx = Cam.gameObject.AddComponent<ImageEffects>();
        fx.bloomDownSample = 2;
        Frame();
        var bloomed = Snapshot();
        fx.DisableEffect(ImageEffectType.Bloom);
        Frame();
        var plain = Snapshot();

        // A snapshot is row by row and 64 wide, so pixel (32, 42) sits at 42 * 64 + 32 = 2720.
        int Idx(int x, int y) => y * 64 + x;
        // Black in the plain image proves that this pixel lies outside the quad, so any light
        // there in the other snapshot comes from the glow.
        Assert.Equal(Color.black, plain[Idx(32, 42)]);
        Assert.True(bloomed[Idx(32, 42)].r > 0.02f, $"halo {bloomed[Idx(32, 42)]}");
        Assert.True(bloomed[Idx(32, 38)].r > bloomed[Idx(32, 42)].r, "the halo fades with distance");
        Assert.True(bloomed[Idx(32, 32)].r >= plain[Idx(32, 32)].r);
        Assert.True(bloomed[Idx(2, 2)].r < 0.01f, "far corner stays dark");
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    /// <summary>
    /// The working size is the source size shifted right: 64 &gt;&gt; 4 is 4, and a shift of 0
    /// keeps 64.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 64)]
    public void BloomWorksAtTheSourceSizeShiftedByTheDownSample(int downSample, int expected)
    {
        AddBackdrop(Color.gray);
        var rec = Record(ImageEffects.ShaderName);
        var fx = Cam.gameObject.AddComponent<ImageEffects>();
        fx.bloomDownSample = downSample;
        fx.bloomBlurIteration = 2;
        Frame();
        var bright = Assert.Single(rec.Runs, r => r.Pass == 1);
        Assert.Equal((expected, expected), (bright.DestWidth, bright.DestHeight));
        // One frame runs pass 1 once, pass 2 twice per blur iteration, so four times for two
        // iterations, and pass 3 once to write the target.
        Assert.Equal(new[] { 1, 2, 2, 2, 2, 3 }, rec.Runs.Select(r => r.Pass));
        Assert.Same(Target, rec.Runs[^1].Dest);
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void BloomOnAnImageSmallerThanItsDownSampleStaysFinite(string device) => EffectDevices.On(device, () =>
    {
        MakeCamera(8, 6);
        AddBackdrop(Color.white);
        Chain();                                           // 8 >> 4 is 0: the glow works on one texel
        Frame();
        // A working size of zero would put a division by zero into the texel size, and NaN or
        // infinity would then spread over the image. Every pixel is checked, since one bad texel
        // can reach far through the blur.
        Assert.All(Target.Pixels, c => Assert.True(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b), c.ToString()));
        Assert.True(Pixel(4, 3).r >= 1f);
    });

    /// <summary>
    /// At the corner the image is almost replaced by the darken colour: green drops from 0.8 to
    /// near 0 while red stays near 0.1. The centre is only partly pulled, to between 0.4 and 0.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void DarkenPullsTheImageTowardItsColourMostAtTheCorners(string device) => EffectDevices.On(device, () =>
    {
        AddBackdrop(new Color(0.8f, 0.8f, 0.8f, 1));
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.darkenColor = new Color(0.1f, 0, 0, 1);
        fx.IsShowDarken = true;
        Frame();
        var centre = Pixel(32, 32);
        var corner = Pixel(0, 0);
        Assert.InRange(centre.g, 0.4f, 0.6f);
        Assert.True(corner.g < 0.05f && corner.r > 0.08f, corner.ToString());

        // Range 0 turns the pull off even at the corner, where it is strongest, although the slot
        // still runs.
        fx.darkenRange = 0f;
        Frame();
        EffectDevices.Near(0.8f, Pixel(0, 0).g);
    });

    /// <summary>
    /// The effect mixes the previous result into the new image with motionFactor as the weight of
    /// the old one. Red followed by blue at 0.75 gives 0.75 red and 0.25 blue.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void MotionBlurBlendsThePreviousResultAndReleasesItsHistoryWhenSwitchedOff(string device) => EffectDevices.On(device, () =>
    {
        var quad = AddBackdrop(Color.red);
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.motionFactor = 0.75f;
        fx.IsShowMotionBlur = true;
        Frame();
        Assert.Equal(Color.red, Pixel(32, 32));                 // first frame: nothing to blend yet
        Assert.NotNull(fx.m_motionBlurRT);
        Assert.False(fx.m_motionBlurRT!.isTemporary);          // the history lives across frames, outside the pool
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        quad.sharedMaterial!.color = Color.blue;
        Frame();
        var c = Pixel(32, 32);
        EffectDevices.Near(0.75f, c.r);
        EffectDevices.Near(0.25f, c.b);

        // The texture is kept in a local because the field is cleared as soon as the slot goes
        // off. Whether the texture itself is gone is checked only after another frame.
        var history = fx.m_motionBlurRT;
        fx.IsShowMotionBlur = false;
        Assert.Null(fx.m_motionBlurRT);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        fx.IsShowMotionBlur = true;
        Frame();
        Assert.False(history.IsAlive);
        Assert.Equal(Color.blue, Pixel(32, 32));              // a fresh history after switching on again
        // Here the component is destroyed with the slot still on and a history in place, which
        // must leave no temporary behind either.
        EngineObject.DestroyImmediate(fx);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void MotionBlurHistoryIsMadeAgainWhenTheImageChangesSizeAndStartsFromTheNewImage(string device) => EffectDevices.On(device, () =>
    {
        var quad = AddBackdrop(Color.red);
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        fx.motionFactor = 0.75f;
        fx.IsShowMotionBlur = true;
        Frame();
        // The second frame makes sure the history holds a red result before the size changes.
        Frame();
        var old = fx.m_motionBlurRT!;
        Assert.Equal((64, 64), (old.width, old.height));

        // The new target differs in both width and height. Had the 64 by 64 history been carried
        // over, the blue image would come out mostly red at a factor of 0.75.
        Target = new RenderTexture(32, 48, 24) { name = "Resized" };
        Cam.targetTexture = Target;
        quad.sharedMaterial!.color = Color.blue;
        Frame();
        var now = fx.m_motionBlurRT!;
        Assert.Equal((32, 48), (now.width, now.height));
        Assert.False(old.IsAlive);
        Assert.Equal(Color.blue, Pixel(16, 24));                // nothing of the old size's history blends in
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    /// <summary>
    /// The wave is timed from waveStartTime, which is set when the slot goes from off to on. When
    /// its time is up the chain switches the slot off itself, without touching the script's flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void TheWaveDistortsThenEndsByItselfAfterFourSecondsAndSwitchingItAgainWhileRunningDoesNotRestartIt(string device) => EffectDevices.On(device, () =>
    {
        // A checker is needed because displaced pixels of a plain colour would look the same as
        // before.
        AddQuad(Vector3.zero, Color.white, 40f, 40f, Checker(64, 2));
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        Frame();
        var plain = Snapshot();
        fx.waveWidth = 1f;
        fx.totalFactor = 20f;
        fx.IsShowWaterWave = true;
        float started = fx.waveStartTime;
        Frame(0.5f);
        var waved = Snapshot();
        Assert.True(plain.Zip(waved).Count(p => p.First != p.Second) > 50, "the wave displaces pixels");

        // The slot is already on, so this must leave the start time alone, or repeated calls would
        // keep the wave running.
        fx.EnableEffect(ImageEffectType.WaterWave);
        Assert.Equal(started, fx.waveStartTime);

        // Together with the frame above this allows at most nine steps of half a second, 4.5 s in
        // all. The loop stops as soon as the slot goes off, and the elapsed time is then checked
        // to be at least 4 s.
        for (int i = 0; i < 8 && fx.GetEffectStatus(ImageEffectType.WaterWave); i++) Frame(0.5f);
        Assert.False(fx.GetEffectStatus(ImageEffectType.WaterWave));
        Assert.True(Time.time - started >= 4f);
        Assert.True(fx.IsShowWaterWave);                      // the flag keeps what the script set
        Assert.False(fx.enabled);                              // it was the only slot on

        // The flag is already true here, so the setter must act on a write of the same value. If
        // it returned early on an unchanged flag, a finished wave could not be started again.
        fx.IsShowWaterWave = true;                             // switching on again restarts the clock
        Assert.Equal(Time.time, fx.waveStartTime);
    });

    /// <summary>
    /// The two quads meet at x = 0, one spanning -1.2 to 0 and the other 0 to 24, so the left of
    /// the image is near and the right is far. Detail is compared over the same rectangles before
    /// and after.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void DepthOfFieldBlursWhatIsOutOfFocusAndSwitchesTheCamerasDepthTexture(string device) => EffectDevices.On(device, () =>
    {
        var checker = Checker(64, 1);
        AddQuad(new Vector3(-0.6f, 0, -3), Color.white, 1.2f, 2f, checker);   // 2 units away: in focus
        AddQuad(new Vector3(12f, 0, 20), Color.white, 24f, 40f, checker);      // 25 units away
        var fx = Chain();
        fx.DisableEffect(ImageEffectType.Bloom);
        // A different depth mode is set first to show that the effect adds its own Depth bit and
        // later removes only that bit, leaving DepthNormals in place.
        Cam.depthTextureMode = DepthTextureMode.DepthNormals;
        Frame();
        float nearSharp = Detail(10, 20, 28, 44), farSharp = Detail(40, 20, 60, 44);

        fx.IsShowDepthOF = true;
        Assert.Equal(DepthTextureMode.DepthNormals | DepthTextureMode.Depth, Cam.depthTextureMode);
        Frame();
        Assert.True(Detail(40, 20, 60, 44) < farSharp * 0.5f, $"far detail {Detail(40, 20, 60, 44)} of {farSharp}");
        Assert.True(Detail(10, 20, 28, 44) > nearSharp * 0.8f, $"near detail {Detail(10, 20, 28, 44)} of {nearSharp}");
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        fx.IsShowDepthOF = false;
        Assert.Equal(DepthTextureMode.DepthNormals, Cam.depthTextureMode);
        fx.IsShowDepthOF = true;
        Assert.Equal(DepthTextureMode.DepthNormals | DepthTextureMode.Depth, Cam.depthTextureMode);
    });

    /// <summary>
    /// Depth is a single shared bit on the camera, so the effect may clear it only when nothing
    /// else relies on it. In each case the other user has set it before depth of field is switched
    /// on and off.
    /// </summary>
    [Theory]
    [InlineData("post-effect stack")]
    [InlineData("volume fog")]
    [InlineData("the scene set it")]
    public void SwitchingDepthOfFieldOffLeavesTheDepthTextureToItsOtherUsers(string other)
    {
        switch (other)
        {
            case "post-effect stack":
                Cam.gameObject.AddComponent<PostEffectManager>();
                break;
            case "volume fog":
                var sun = new SceneObject("Sun").AddComponent<Light>();
                // The camera object is inactive while the fog is added, so its shader and light
                // are in place before it becomes active. The assertion below confirms that it
                // stayed enabled, since otherwise it would not count as a user.
                Cam.gameObject.SetActive(false);
                var fog = Cam.gameObject.AddComponent<PostEffectsVolumeFog>();
                fog.fogShader = Shader.Find(PostEffectShaders.VolumeFog);
                fog.dirLight = sun;
                Cam.gameObject.SetActive(true);
                Assert.True(fog.enabled);
                break;
            default:
                Cam.depthTextureMode = DepthTextureMode.Depth;
                break;
        }
        var fx = Chain();
        fx.IsShowDepthOF = true;
        fx.IsShowDepthOF = false;
        Frame();
        Assert.Equal(DepthTextureMode.Depth, Cam.depthTextureMode);
    }

    /// <summary>
    /// 5 is the enum's Length, the first number past the last slot, and -1 lies just below the
    /// first. Neither call may change the count, which would otherwise no longer match the slots
    /// that are on.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(99)]
    public void SlotNumbersOutsideTheFiveDoNothing(int slot)
    {
        var fx = Chain();
        fx.EnableEffect(slot);
        fx.DisableEffect(slot);
        Assert.False(fx.GetEffectStatus((ImageEffectType)slot));
        Assert.Equal(1, fx.enableEffectCount);
        fx.DisableEffect((int)ImageEffectType.Bloom);
        Assert.Equal(0, fx.enableEffectCount);
    }

    /// <summary>
    /// Each row gives a situation and the error it must log, and Cross puts a device name in front,
    /// matching the test's three parameters.
    /// </summary>
    public static IEnumerable<object[]> AFailedSetUpLogsWhyAndLeavesTheComponentOffForGoodCases => EffectDevices.Cross(new object[] { "missing shader", "[后处理] 找不到屏幕后处理着色器'VX/ImageEffect/ImageEffectPacket'." }, new object[] { "no image effects", "[后处理] 此设备不支持屏幕后处理." });

    [Theory]
    [MemberData(nameof(AFailedSetUpLogsWhyAndLeavesTheComponentOffForGoodCases))]
    public void AFailedSetUpLogsWhyAndLeavesTheComponentOffForGood(string device, string situation, string error) => EffectDevices.On(device, () =>
    {
        // The failure has to be in place before Chain, because the set-up runs in the frame that
        // Chain renders.
        if (situation == "missing shader") Shader.SetShipped(ImageEffects.ShaderName, false);
        else SystemInfo.supportsImageEffects = false;
        AddBackdrop(Color.gray);
        var fx = Chain();
        Assert.True(Logged(LogType.Error, error));
        Assert.False(fx.m_Ready);
        Assert.False(fx.enabled);
        // After a failed set-up both ways of switching on, by method and by property, must leave
        // the component off, and the frame comes out as the plain backdrop.
        fx.EnableEffect(ImageEffectType.Darken);
        fx.IsShowBloom = true;
        Assert.False(fx.enabled);
        Assert.False(fx.GetEffectStatus(ImageEffectType.Bloom));
        Frame();
        EffectDevices.Near(Color.gray, Pixel(32, 32));
    });

    /// <summary>
    /// Unlike a missing shader, an unsupported one does not fail the set-up: the component stays on
    /// with its slots, but there is no material, so the image is handed on as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void AnUnsupportedShaderPassesFramesThroughUnchanged(string device) => EffectDevices.On(device, () =>
    {
        Shader.Find(ImageEffects.ShaderName).isSupported = false;
        AddBackdrop(new Color(0.3f, 0.6f, 0.9f, 1));
        var fx = Chain();
        fx.EnableEffect(ImageEffectType.Darken);
        Assert.True(fx.enabled);
        Assert.Null(ImageEffects.s_Material);
        Frame();
        EffectDevices.Near(new Color(0.3f, 0.6f, 0.9f, 1), Pixel(32, 32));
    });

    /// <summary>
    /// Iterations are held between 0 and 10. Over two frames at two blur passes per iteration,
    /// 100000 gives 2 * 2 * 10 = 40 runs of pass 2, and -3 gives none.
    /// </summary>
    [Theory]
    [InlineData(100000, 10)]
    [InlineData(-3, 0)]
    public void BloomPassesAScriptAsksForAreClampedAndSaidOnce(int asked, int used)
    {
        // Which limits were already reported is remembered across tests, so it is cleared here or
        // the messages counted below might not appear.
        ScriptLimits.ForgetSaid();
        AddBackdrop(Color.gray);
        var rec = Record(ImageEffects.ShaderName);
        var fx = Cam.gameObject.AddComponent<ImageEffects>();
        fx.bloomBlurIteration = asked;
        fx.bloomDownSample = 1000;
        Frame();
        Frame();
        Assert.Equal(2 * 2 * used, rec.Runs.Count(r => r.Pass == 2));
        // A down-sample of 1000 is also limited, and the 64 pixel image then shrinks to one texel
        // instead of to nothing.
        Assert.All(rec.Runs.Where(r => r.Pass == 1), r => Assert.Equal((1, 1), (r.DestWidth, r.DestHeight)));
        // Both frames ran with the out-of-range values, yet each field may be reported only once,
        // or a script's mistake would fill the log every frame.
        lock (Logs)
        {
            Assert.Single(Logs, l => l.message.Contains("ImageEffects.bloomBlurIteration", StringComparison.Ordinal));
            Assert.Single(Logs, l => l.message.Contains("ImageEffects.bloomDownSample", StringComparison.Ordinal));
        }
    }
}
