/*
 * Checks how the UI adapts to screen shape and notches: UICanvasHelp picks the scaler's match
 * factor and derives the notch offsets, UINotchSupport widens stretched elements by them, and
 * UIBGAutoResizeByResolution enlarges backgrounds to cover them. The offsets travel through static
 * AppConst fields, so some tests let the helper compute them while others set them directly to
 * exercise one consumer. The constructor rebuilds the scene and resets these statics before each
 * test, and Dispose clears the safe area and offsets again. Changes show up only after frames are
 * stepped or an explicit adjust call is made.
 */
using Engine;
using Engine.Render;
using Engine.UI;
using LuaFramework;

namespace Client.Tests.Adapt;

/// <summary>"GameRoot/UI/Canvas" with a 1920 × 1080 scaler, on a screen size and safe area set by each test.</summary>
[Collection("world")]
public class ScreenAdaptTests : IDisposable
{
    private readonly Canvas canvas;
    private readonly RectTransform canvasRect;

    public ScreenAdaptTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "adapt-" + Environment.ProcessId));
        RenderDevice.Current = new HeadlessRenderDevice();
        Screen.SetSize(1920, 1080);
        // Safe area and offsets are static and would otherwise carry over from an earlier test.
        Screen.ClearSafeArea();
        AppConst.notchOffsetMin = AppConst.notchOffsetMax = Vector2.zero;
        var root = new SceneObject("GameRoot");
        var ui = new SceneObject("UI");
        ui.transform.SetParent(root.transform, false);
        // UICamera is an otherwise empty node here; the start picture test hangs its own canvas
        // below it.
        new SceneObject("UICamera").transform.SetParent(ui.transform, false);
        var go = new SceneObject("Canvas", typeof(RectTransform));
        go.transform.SetParent(ui.transform, false);
        canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        canvasRect = canvas.rectTransform;
    }

    /// <summary>
    /// The screen size is not restored, since the constructor sets it before each test.
    /// </summary>
    public void Dispose()
    {
        Screen.ClearSafeArea();
        AppConst.notchOffsetMin = AppConst.notchOffsetMax = Vector2.zero;
    }

    /// <summary>
    /// A step of 1/64 second is exact in binary floating point, so repeated frames add no rounding
    /// error to the time.
    /// </summary>
    private static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(1f / 64f); }

    /// <summary>
    /// Call this after setting the screen and safe area, so that the helper starts from them. Three
    /// frames let the match factor, the canvas layout and the offsets settle before anything is
    /// read.
    /// </summary>
    private UICanvasHelp Helper()
    {
        var h = canvas.gameObject.AddComponent<UICanvasHelp>();
        Frames(3);
        return h;
    }

    /// <summary>
    /// The four offsets all differ, so a test can tell a replaced x value from an untouched y
    /// value.
    /// </summary>
    private RectTransform Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
        rt.offsetMin = new Vector2(5, 6); rt.offsetMax = new Vector2(-7, -8);
        return rt;
    }

    // screen w × h, safe area x and width (NaN for a broken one), then match factor, screen size in UI units
    // and the left and right notch offsets.
    [Theory]
    [InlineData(1920, 1080, 0, 1920, 0, 1920, 1080, 0, 0)]
    [InlineData(1600, 900, 0, 1600, 0, 1920, 1080, 0, 0)]
    [InlineData(1080, 1920, 0, 1080, 0, 1920, 3413.333, 0, 0)]
    [InlineData(2400, 1080, 0, 2400, 1, 2400, 1080, 0, 0)]
    [InlineData(2340, 1080, 80, 2180, 1, 2340, 1080, 80, 80)]
    [InlineData(2340, 1080, 120, 2220, 1, 2340, 1080, 120, 0)]
    [InlineData(1600, 900, 50, 1500, 0, 1920, 1080, 60, 60)]
    [InlineData(2340, 1080, 80, 0, 1, 2340, 1080, 0, 0)]        // empty safe area: no notch, not all notch
    [InlineData(2340, 1080, float.NaN, 2180, 1, 2340, 1080, 0, 0)]
    [InlineData(2340, 1080, -20, 2400, 1, 2340, 1080, 0, 0)]     // larger than the screen: clipped
    [InlineData(2340, 1080, 2400, 100, 1, 2340, 1080, 0, 0)]     // off the screen
    public void ScalerMatchAndNotchOffsetsFollowTheScreen(int w, int h, float sx, float sw, float match, float uiW, float uiH, float left, float right)
    {
        // On 1600 × 900 the shape equals the reference, so width is matched at a scale of 1600 /
        // 1920 = 0.833. A 50 pixel strip then becomes 50 / 0.833 = 60 units. On 2340 × 1080 height
        // is matched at scale 1, and a safe area from 120 to 2340 leaves 120 on the left and 0 on
        // the right.
        Screen.SetSize(w, h);
        // The safe area spans the full height, so only the left and right strips vary between
        // cases.
        Screen.safeArea = new Engine.Rect(sx, 0, sw, h);
        var help = Helper();
        Assert.Equal(match, help.GetUICanvasScaler()!.matchWidthOrHeight);
        Assert.Equal(match == 1, UICanvasHelp.IsMatchHeight());
        Assert.Equal(uiW, help.uiScreenSize.x, 2);
        Assert.Equal(uiH, help.uiScreenSize.y, 2);
        Assert.Equal(left, AppConst.notchOffsetMin.x, 2);
        Assert.Equal(right, AppConst.notchOffsetMax.x, 2);
        Assert.Equal(0, AppConst.notchOffsetMin.y);
        // The offsets are the strips' widths in the canvas's own laid-out units.
        Assert.Equal(help.uiScreenSize.x, canvasRect.sizeDelta.x, 1);
        Assert.Equal(help.lastW, canvasRect.sizeDelta.x, 1);
    }

    [Fact]
    public void ASafeAreaChangeIsPickedUpAndTheStartPictureCoversTheNotches()
    {
        // The helper is given no reference to this picture, so the object names and their place
        // under UICamera matter.
        var fakeCanvas = new SceneObject("FakeCanvas", typeof(RectTransform));
        fakeCanvas.transform.SetParent(SceneObject.Find("GameRoot/UI/UICamera")!.transform, false);
        var fake = (RectTransform)new SceneObject("FakeHotLoading", typeof(RectTransform)).transform;
        fake.SetParent(fakeCanvas.transform, false);
        Screen.SetSize(2340, 1080);
        Helper();
        Assert.Equal(Vector2.zero, AppConst.notchOffsetMin);
        // Without notches the picture is a square as wide as the canvas, which also covers the
        // 1080 height.
        Assert.Equal(new Vector2(2340, 2340), fake.sizeDelta);

        // The area runs from 100 to 2300 of 2340, leaving 100 on the left and 40 on the right. The
        // picture grows to 2340 + 140 = 2480 and its centre moves by (40 - 100) / 2 = -30.
        Screen.safeArea = new Engine.Rect(100, 0, 2200, 1080);
        Frames(2);
        Assert.Equal(100, AppConst.notchOffsetMin.x, 2);
        Assert.Equal(40, AppConst.notchOffsetMax.x, 2);
        Assert.Equal(new Vector2(2480, 2480), fake.sizeDelta);
        Assert.Equal(new Vector3(-30, 0, 0), fake.localPosition);
    }

    [Fact]
    public void NotchWideningTouchesOnlyRightStretchedElementsAndCanBeReapplied()
    {
        // The offsets are set by hand and no UICanvasHelp is added, so nothing recomputes them
        // during the frame.
        AppConst.notchOffsetMin = new Vector2(30, 0);
        AppConst.notchOffsetMax = new Vector2(50, 0);
        var full = Child("Full", canvasRect, Vector2.zero, new Vector2(1, 1));
        // Stretched in x but not in y, which shows that the right anchor decides and vertical
        // stretching is not needed.
        var bottom = Child("Bottom", canvasRect, Vector2.zero, new Vector2(1, 0));
        var centre = Child("Centre", canvasRect, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var hidden = Child("Hidden", canvasRect, Vector2.zero, new Vector2(1, 1));
        foreach (var rt in new[] { full, bottom, centre, hidden }) rt.gameObject.AddComponent<UINotchSupport>();
        hidden.gameObject.SetActive(false);
        Frames(1);
        foreach (var rt in new[] { full, bottom })
        {
            // The x offsets are replaced, not added to: 5 becomes -30 and -7 becomes 50, while y
            // keeps its value.
            Assert.Equal(new Vector2(-30, 6), rt.offsetMin);
            Assert.Equal(new Vector2(50, -8), rt.offsetMax);
        }
        Assert.Equal(new Vector2(5, 6), centre.offsetMin);
        Assert.Equal(new Vector2(-7, -8), centre.offsetMax);

        AppConst.notchOffsetMin = new Vector2(10, 0);
        AppConst.notchOffsetMax = Vector2.zero;
        // Because values are replaced, a second pass gives -10 rather than -40. A zero right
        // offset yields 0, not the -7 the element began with.
        Util.AdjustNotchSupport();
        Assert.Equal(new Vector2(-10, 6), full.offsetMin);
        Assert.Equal(new Vector2(0, -8), full.offsetMax);
        Assert.Equal(new Vector2(-10, 6), hidden.offsetMin); // inactive elements are adjusted too
        Assert.Equal(new Vector2(0, -8), hidden.offsetMax);
    }

    [Theory]
    [InlineData("raw")]
    [InlineData("image")]
    [InlineData("pro")]
    public void BackgroundsCoverTheCanvasAndBothNotches(string kind)
    {
        // The canvas needs one laid-out frame first, because the background takes its width from
        // it.
        Frames(1);
        AppConst.notchOffsetMin = new Vector2(30, 0);
        AppConst.notchOffsetMax = new Vector2(50, 0);
        var bg = Child("Bg", canvasRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        Graphic g = kind switch
        {
            "raw" => bg.gameObject.AddComponent<RawImage>(),
            "image" => bg.gameObject.AddComponent<Image>(),
            _ => bg.gameObject.AddComponent<ImagePro>(),
        };
        var resize = bg.gameObject.AddComponent<UIBGAutoResizeByResolution>();
        Frames(1);
        // The side is 1920 + 30 + 50 = 2000 and the shift (50 - 30) / 2 = 10, so the background
        // spans -990 to 1010, exactly the canvas plus both strips.
        Assert.Equal(new Vector2(2000, 2000), g.rectTransform.sizeDelta);
        Assert.Equal(new Vector3(10, 0, 0), g.rectTransform.localPosition);
        Assert.Equal(1920, resize.screenWidth);

        AppConst.notchOffsetMax = Vector2.zero;
        // A direct call applies new offsets without a frame. It starts again from the canvas
        // width, 1920 + 30 = 1950, and not from the enlarged size.
        resize.SetBGHeight();
        Assert.Equal(new Vector2(1950, 1950), g.rectTransform.sizeDelta);
        Assert.Equal(new Vector3(-15, 0, 0), g.rectTransform.localPosition);
    }

    [Fact]
    public void ABackgroundWithoutTheCanvasStaysAsItIs()
    {
        // Immediate destruction removes the canvas before the background's first frame, so the
        // component finds no width to use and must leave the 40 × 40 size alone.
        EngineObject.DestroyImmediate(canvas.gameObject);
        var go = new SceneObject("Bg", typeof(RectTransform));
        var img = go.AddComponent<Image>();
        img.rectTransform.sizeDelta = new Vector2(40, 40);
        go.AddComponent<UIBGAutoResizeByResolution>();
        Frames(1);
        Assert.Equal(new Vector2(40, 40), img.rectTransform.sizeDelta);
    }
}
