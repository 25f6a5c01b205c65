/*
 * Tests the post-effect stack, which runs bloom, colour correction and then brightness, saturation
 * and contrast on the camera image. Stack builds it with its shaders, applies a test's settings
 * and renders the first frame. The tests then switch stages on or off, render again and compare
 * pixels with a snapshot or a computed value. The last test needs no camera image: it bakes curves
 * into lookup textures and reads them directly.
 */
using Engine;
using Engine.Animation;
using Engine.Render;
using Veltor.Render;

namespace Client.Tests.Effects;

/// <summary>The three-stage post-effect stack on real camera renders.</summary>
public class PostEffectManagerTests : EffectScene
{
    /// <summary>
    /// setUp runs before the first frame so that the stages are built from its shaders and values.
    /// Later writes to settings such as brightness do not reach them unless runtimeChangeValue is
    /// set.
    /// </summary>
    private PostEffectManager Stack(Action<PostEffectManager>? setUp = null)
    {
        var pe = Cam.gameObject.AddComponent<PostEffectManager>();
        pe.bloomShader = Shader.Find(PostEffectShaders.Bloom);
        pe.colorCorrectionShader = Shader.Find(PostEffectShaders.ColorCorrection);
        pe.BSCShader = Shader.Find(PostEffectShaders.BrightnessSaturationContrast);
        setUp?.Invoke(pe);
        Frame();
        return pe;
    }

    private static void AssertClose(Color expected, Color actual, float tolerance, string what)
    {
        // The given tolerance is adjusted for the current device. Alpha is left out of the
        // comparison.
        tolerance = EffectDevices.Tolerance(tolerance);
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The backdrop's brightest channel is 0.3 and the spot's is 1, so a threshold of 0.3 or 0.5
    /// lets only the spot feed the glow.
    /// </summary>
    private void BrightSpotScene()
    {
        AddBackdrop(new Color(0.1f, 0.2f, 0.3f, 1));
        AddQuad(new Vector3(0, 0, -1), new Color(1f, 0.9f, 0.6f, 1), 0.8f, 0.8f);
    }

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void WithNoStageOnTheImageIsCopiedUnchangedAndTheCameraGetsItsDepthTexture(string device) => EffectDevices.On(device, () =>
    {
        BrightSpotScene();
        var pe = Stack();
        Assert.True(pe.isSupport);
        Assert.True((Cam.depthTextureMode & DepthTextureMode.Depth) != 0);
        // Compared pixel for pixel with a frame drawn with the stack disabled, without a
        // tolerance, so a plain copy may not alter a single value.
        var withStack = Snapshot();
        pe.enabled = false;
        Frame();
        Assert.Equal(Snapshot(), withStack);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void BloomGlowsAroundTheBrightSpotOnly(string device) => EffectDevices.On(device, () =>
    {
        BrightSpotScene();
        var pe = Stack(p => { p.isOpenBloom = true; p.colorThreshold = 0.5f; p.blurSpread = 1f; p.blurIterations = 2; });
        var bloomed = Snapshot();
        // The stage switches are read while rendering, so bloom is gone in the next frame without
        // runtimeChangeValue.
        pe.isOpenBloom = false;
        Frame();
        var plain = Snapshot();
        int Idx(int x, int y) => y * 64 + x;
        // Green: the spot's red is already full, and an 8-bit target holds no more than that.
        Assert.True(bloomed[Idx(32, 32)].g > plain[Idx(32, 32)].g);
        Assert.True(bloomed[Idx(32, 39)].r > plain[Idx(32, 39)].r + 0.01f, "halo just outside the spot");
        AssertClose(plain[Idx(2, 2)], bloomed[Idx(2, 2)], 1e-4f, "dark corner below the threshold");
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void LaterStagesWorkOnTheBloomedImage(string device) => EffectDevices.On(device, () =>
    {
        BrightSpotScene();
        var pe = Stack(p => { p.isOpenBloom = true; p.colorThreshold = 0.3f; p.blurSpread = 1f; });
        var bloomed = Snapshot();

        // Colour correction with straight curves and no saturation: the grey of the bloomed image.
        var straight = AnimationCurve.Linear(0, 0, 1, 1);
        // Straight curves map each value to itself, for the depth curves too, so what remains
        // visible is the saturation of 0.
        pe.peColorCorrection!.redChannel = pe.peColorCorrection.greenChannel = pe.peColorCorrection.blueChannel = straight;
        pe.peColorCorrection.depthRedChannel = pe.peColorCorrection.depthGreenChannel = pe.peColorCorrection.depthBlueChannel = straight;
        pe.peColorCorrection.colorSaturation = 0f;
        // Curves take effect only once they are baked into the lookup textures, so this call is
        // needed after assigning them.
        pe.peColorCorrection.UpdatePara();
        pe.isOpenColorCorrection = true;
        Frame();
        int checkedPixels = 0;
        foreach (var (x, y) in new[] { (32, 32), (32, 38), (32, 40), (5, 5) })
        {
            var b = bloomed[y * 64 + x];
            if (MathF.Max(b.r, MathF.Max(b.g, b.b)) > 1f) continue;   // the lookups hold [0, 1]
            checkedPixels++;
            // The grey is a weighted sum of the bloomed channels. The backdrop's 0.1, 0.2, 0.3
            // gives about 0.186.
            float grey = 0.2125f * b.r + 0.7154f * b.g + 0.0721f * b.b;
            AssertClose(new Color(grey, grey, grey), Pixel(x, y), 2.5f / 255f, $"corrected ({x},{y})");
        }
        // Guards against the loop skipping so many bright pixels that it proves nothing.
        Assert.True(checkedPixels >= 2);

        // The third stage alone after bloom: half brightness of the bloomed image.
        pe.isOpenColorCorrection = false;
        // Written to the stage itself, not to the manager's field. This lasts because
        // runtimeChangeValue is off and the manager does not copy its own value over it.
        pe.peBrightnessSaturationContrast!.brightness = 0.5f;
        pe.isOpenBSC = true;
        Frame();
        foreach (var (x, y) in new[] { (32, 32), (32, 39), (5, 5) })
            AssertClose(bloomed[y * 64 + x] * 0.5f, Pixel(x, y), 1e-4f, $"half bright ({x},{y})");
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    /// <summary>
    /// The default settings leave 0.4 as it is. A brightness of 2 written to the manager changes
    /// nothing until runtimeChangeValue is set, and then gives 0.8.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void SettingsReachTheStagesOnlyWhileRuntimeChangeIsSet(string device) => EffectDevices.On(device, () =>
    {
        AddBackdrop(new Color(0.4f, 0.4f, 0.4f, 1));
        var pe = Stack(p => p.isOpenBSC = true);
        EffectDevices.Near(0.4f, Pixel(32, 32).r);
        pe.brightness = 2f;
        Frame();
        EffectDevices.Near(0.4f, Pixel(32, 32).r);
        pe.runtimeChangeValue = true;
        Frame();
        EffectDevices.Near(0.8f, Pixel(32, 32).r);
        pe.saturation = 0f;
        pe.contrast = 0f;
        Frame();
        EffectDevices.Near(0.5f, Pixel(32, 32).r);               // no contrast: mid grey
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void AStageWithoutAUsableShaderPassesItsInputOn(string device) => EffectDevices.On(device, () =>
    {
        AddBackdrop(new Color(0.4f, 0.2f, 0.1f, 1));
        // A brightness of 0 would turn the image black if the third stage ran, so the unchanged
        // colour shows that it was skipped. One stage has no shader at all, the other an
        // unsupported one.
        var pe = Stack(p => { p.isOpenBSC = true; p.isOpenColorCorrection = true; p.BSCShader = null; p.brightness = 0f; });
        pe.colorCorrectionShader!.isSupported = false;
        Frame();
        AssertClose(new Color(0.4f, 0.2f, 0.1f), Pixel(32, 32), 1e-5f, "passed through");
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    [Fact]
    public void AnUnsupportedDeviceWarnsOnceAndSwitchesTheStackOff()
    {
        // Set before the stack is added, so the check fails at start-up. The missing bloom stage
        // below shows that no stage was built.
        SystemInfo.supportsRenderTextures = false;
        var pe = Stack(p => p.isOpenBSC = true);
        Assert.False(pe.isSupport);
        Assert.False(pe.enabled);
        Assert.Single(Logs, l => l.type == LogType.Warning && l.message == "不支持后处理");
        Assert.Null(pe.peBloom);
    }

    [Fact]
    public void CurvesAreBakedIntoLookupRowsThatEaseAndEndAtTheCurvesLastValue()
    {
        var ease = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        var half = AnimationCurve.Linear(0, 0.5f, 1, 0.5f);
        var high = AnimationCurve.Linear(0, 0, 1, 2f);      // clamped to 1
        // After the shader come the red, green and blue curves, the depth curve, the three curves
        // for the depth-based colours and the saturation. The rows read below follow that order: 0
        // red, 1 green, 2 blue.
        var cc = new PostEffectColorCorrection(Shader.Find(PostEffectShaders.ColorCorrection), ease, half, high, ease, half, ease, high, 1f);
        var rgb = cc.m_RgbChannelTex!;
        Assert.Equal((256, 4), (rgb.width, rgb.height));
        Assert.Equal((256, 1), (cc.m_ZCurveTex!.width, cc.m_ZCurveTex.height));
        foreach (int k in new[] { 0, 32, 64, 128, 200, 255 })
        {
            float t = k / 255f;
            // A curve from 0 to 1 with flat ends follows 3t² - 2t³. Entry 64 has t = 0.251 and so
            // holds about 0.157, well under the straight line.
            float expected = 3 * t * t - 2 * t * t * t;
            Assert.InRange(rgb.GetPixel(k, 0).r, expected - 1f / 255, expected + 1f / 255);
            Assert.Equal(rgb.GetPixel(k, 0).r, rgb.GetPixel(k, 0).b);
            Assert.Equal(1f, rgb.GetPixel(k, 0).a);
            // A value of 0.5 is stored in 8 bits as 128 of 255, so the expected number is slightly
            // above one half.
            Assert.Equal(128 / 255f, rgb.GetPixel(k, 1).r, 3);
            Assert.Equal(cc.m_ZCurveTex.GetPixel(k, 0).r, rgb.GetPixel(k, 0).r);
        }
        Assert.True(rgb.GetPixel(64, 0).r < 64 / 255f - 0.05f, "an ease, not a straight line");
        // The last entry must hold the curve's end value, with no step lost at the edge. The blue
        // curve ends at 2 and is cut to 1.
        Assert.Equal(1f, rgb.GetPixel(255, 0).r);
        Assert.Equal(1f, rgb.GetPixel(255, 2).r);
        Assert.Equal(1f, cc.m_RgbDepthChannelTex!.GetPixel(255, 2).r);
        Assert.Equal(128 / 255f, cc.m_RgbDepthChannelTex.GetPixel(255, 0).r, 3);

        // One missing curve makes UpdatePara leave everything as it was. The new green curve would
        // bring row 1 to 0, so the old 128 / 255 shows that it was not baked.
        cc.redChannel = null;
        cc.greenChannel = AnimationCurve.Linear(0, 0, 1, 0);
        cc.UpdatePara();                                      // without all three colour curves nothing changes
        Assert.Equal(128 / 255f, rgb.GetPixel(10, 1).r, 3);
    }
}
