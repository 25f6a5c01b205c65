using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using LuaFramework;

/// <summary>
/// Sits on the main UI canvas: picks whether the scaler matches the screen's width or height, works out
/// the screen's size in UI units and turns the safe area's unsafe left and right strips into offsets in
/// UI units, published in <see cref="AppConst.notchOffsetMin"/> and <see cref="AppConst.notchOffsetMax"/>.
/// </summary>
[ScriptExport]
public class UICanvasHelp : Behaviour
{
    public const string FakeHotLoadingPath = "GameRoot/UI/UICamera/FakeCanvas/FakeHotLoading";

    public CanvasScaler? canvasScale;
    public RectTransform? transformGO;
    public float screenWidth = AppConst.designWidth;
    public float screenHeight = AppConst.designHeight;
    public float lastX;
    public float lastW;
    public Vector2 uiScreenSize;
    public float notchLeftOffset;
    public float notchRightOffset;

    private bool started;
    private Vector2 lastScreen;

    protected override void Start()
    {
        canvasScale = GetComponent<CanvasScaler>();
        transformGO = transform as RectTransform;
        if (canvasScale != null)
        {
            var reference = canvasScale.referenceResolution;
            // A scaler authored without a usable reference keeps the design resolution.
            if (reference.x > 0 && float.IsFinite(reference.x)) screenWidth = reference.x;
            if (reference.y > 0 && float.IsFinite(reference.y)) screenHeight = reference.y;
        }
        started = true;
    }

    public CanvasScaler? GetUICanvasScaler() => canvasScale;

    /// <summary>True when the screen is at least twice as wide as high (integer ratio above 1).</summary>
    public static bool IsMatchHeight() => Screen.height > 0 && Screen.width / Screen.height > 1;

    // The re-check runs after the frame's updates; the new match factor widens the canvas only at the
    // following layout pass, so a change is adjusted twice: once now and once with the settled width.
    protected override void LateUpdate()
    {
        if (!started || transformGO == null) return;
        float x = SafeStrips(out float w, out float h, out _);
        // The screen size counts too: once the width is matched the canvas stays as wide as the design
        // whatever the screen, so a resize to a wide screen would never switch to matching the height.
        if (x != lastX || transformGO.sizeDelta.x != lastW || w != lastScreen.x || h != lastScreen.y)
        {
            lastScreen = new Vector2(w, h);
            AdjustUIScreenSize();
            AdjustStartLoading();
        }
    }

    /// <summary>
    /// The safe area's left edge and width in pixels, clipped to the screen. A safe area that is empty,
    /// not a number or lies off the screen counts as the whole screen (no notch) rather than as a screen
    /// that is all notch.
    /// </summary>
    private static float SafeStrips(out float w, out float h, out float safeW)
    {
        w = Screen.width; h = Screen.height;
        var safe = Screen.safeArea;
        float x = safe.x, sw = safe.width;
        if (!float.IsFinite(x) || !float.IsFinite(sw) || sw <= 0 || x >= w || x + sw <= 0) { safeW = w; return 0; }
        float left = Math.Max(0, x), right = Math.Min(w, x + sw);
        safeW = right - left;
        return left;
    }

    public void AdjustUIScreenSize()
    {
        float safeX = SafeStrips(out float w, out float h, out float safeW);
        lastX = safeX;
        lastW = transformGO != null ? transformGO.sizeDelta.x : 0;
        if (w <= 0 || h <= 0) return;
        bool matchHeight = (int)w / (int)h >= 2;
        if (canvasScale != null) canvasScale.matchWidthOrHeight = matchHeight ? 1 : 0;
        // Matching the height, the screen is w / h reference heights wide (its laid-out width).
        uiScreenSize = matchHeight
            ? new Vector2(w / h * screenHeight, screenHeight)
            : new Vector2(screenWidth, h / w * screenWidth);
        notchLeftOffset = safeX > 0 ? safeX * uiScreenSize.x / w : 0;
        float rightStrip = w - safeX - safeW;
        notchRightOffset = rightStrip > 0 ? rightStrip * uiScreenSize.x / w : 0;
        AppConst.notchOffsetMin = new Vector2(notchLeftOffset, 0);
        AppConst.notchOffsetMax = new Vector2(notchRightOffset, 0);
    }

    /// <summary>Makes the start-up picture a square covering the canvas and both notch strips.</summary>
    public void AdjustStartLoading()
    {
        var fake = SceneObject.Find(FakeHotLoadingPath);
        if (fake == null || fake.transform is not RectTransform rt) return;
        float l = AppConst.notchOffsetMin.x, r = AppConst.notchOffsetMax.x;
        float side = lastW + l + r;
        rt.sizeDelta = new Vector2(side, side);
        rt.localPosition = new Vector3((r - l) * 0.5f, 0, 0);
    }
}

/// <summary>Widens a right-stretched element into the notch strips on both sides.</summary>
public class UINotchSupport : Behaviour
{
    public RectTransform? rectTran;

    protected override void Awake() => rectTran = transform as RectTransform;

    protected override void Start() => FixNotchSupport();

    public void FixNotchSupport()
    {
        rectTran ??= transform as RectTransform;
        if (rectTran == null) return;
        var max = rectTran.anchorMax;
        if (!(max == new Vector2(1, 1) || max == new Vector2(1, 0))) return;
        rectTran.offsetMin = new Vector2(-AppConst.notchOffsetMin.x, rectTran.offsetMin.y);
        rectTran.offsetMax = new Vector2(AppConst.notchOffsetMax.x, rectTran.offsetMax.y);
    }
}

/// <summary>Makes a background a square that covers the whole canvas and the notch strips.</summary>
[ScriptExport]
public class UIBGAutoResizeByResolution : Behaviour
{
    public const string CanvasPath = "GameRoot/UI/Canvas";

    [ScriptHidden] public RectTransform? transformGO;
    [ScriptHidden] public float screenHeight;
    [ScriptHidden] public float screenWidth;
    [ScriptHidden] public RawImage? bgRawImage;
    [ScriptHidden] public Image? bgMainImg;
    [ScriptHidden] public ImagePro? bgMainImgPro;

    protected override void Start() => SetBGHeight();

    public void SetBGHeight()
    {
        transformGO = SceneObject.Find(CanvasPath)?.transform as RectTransform;
        bgRawImage = GetComponent<RawImage>();
        bgMainImg = bgRawImage == null ? GetComponent<Image>() : null;
        bgMainImgPro = bgRawImage == null && bgMainImg == null ? GetComponent<ImagePro>() : null;
        Graphic? bg = bgRawImage != null ? bgRawImage : bgMainImg != null ? bgMainImg : bgMainImgPro;
        // Without the canvas there is no width to cover, and without a graphic nothing to resize.
        if (transformGO == null || bg == null) return;
        SetScreenDif();
        float l = AppConst.notchOffsetMin.x, r = AppConst.notchOffsetMax.x;
        float side = screenWidth + l + r;
        bg.rectTransform.sizeDelta = new Vector2(side, side);
        bg.rectTransform.localPosition = new Vector3((r - l) * 0.5f, 0, 0);
    }

    [ScriptHidden]
    public void SetScreenDif()
    {
        float w = transformGO != null ? transformGO.rect.width : 0;
        screenWidth = w;
        screenHeight = w;
    }
}

/// <summary>Re-applies the notch widening and background covers below the UI root.</summary>
public static class UIScreenAdapt
{
    public static void ApplyAll(SceneObject root)
    {
        if (root == null) return;
        // Inactive elements too: a panel hidden now must fit the notch when it is shown again.
        foreach (var n in root.GetComponentsInChildren<UINotchSupport>(true)) n.FixNotchSupport();
        foreach (var b in root.GetComponentsInChildren<UIBGAutoResizeByResolution>(true)) b.SetBGHeight();
    }

#pragma warning disable CA2255 // the host's utility must reach the adaptation from the first script call
    [ModuleInitializer]
    internal static void Init()
    {
        Util.NotchAdjust = ApplyAll;
        // Screens described as UI trees may carry the adaptation components and mirror images.
        UITree.Register<UICanvasHelp>("UICanvasHelp", (c, w) => { }, (c, r) => { });
        UITree.Register<UINotchSupport>("UINotchSupport", (c, w) => { }, (c, r) => { });
        UITree.Register<UIBGAutoResizeByResolution>("UIBGAutoResizeByResolution", (c, w) => { }, (c, r) => { });
        UITree.Register<MirrorImage>("MirrorImage", (c, w) =>
        {
            w.Color("color", c.color); w.Bool("raycastTarget", c.raycastTarget); w.Asset("sprite", c.sprite);
            w.Enum("type", c.type); w.Bool("preserveAspect", c.preserveAspect); w.Bool("fillCenter", c.fillCenter);
            w.Enum("mirrorType", c.mirrorType);
        }, (c, r) =>
        {
            c.color = r.Color("color", c.color);
            c.raycastTarget = r.Bool("raycastTarget", c.raycastTarget);
            if (r.Has("sprite")) c.sprite = r.Sprite("sprite");
            c.type = r.Enum("type", c.type);
            c.preserveAspect = r.Bool("preserveAspect", c.preserveAspect);
            c.fillCenter = r.Bool("fillCenter", c.fillCenter);
            c.mirrorType = r.Enum("mirrorType", c.mirrorType);
        });
    }
#pragma warning restore CA2255
}
