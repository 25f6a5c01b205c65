using Engine.Render;

namespace Engine.UI;

[ScriptExport]
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree. Overlay canvases fill the screen and sit at the world origin in canvas units;
/// camera canvases sit <see cref="planeDistance"/> in front of their camera; world canvases stay where they
/// are. Nested canvases draw with their parent unless they override sorting.
/// </summary>
[ScriptExport]
public class Canvas : UIBehaviour
{
    private static readonly List<Canvas> enabledCanvases = new();
    private RenderMode mode = RenderMode.ScreenSpaceOverlay;
    private float scaleFactorF = 1f;

    public RenderMode renderMode { get => mode; set { mode = value; CanvasUpdateRegistry.TransformsMoved = true; } }
    private int sortingOrderF;
    private bool overrideSortingF;
    public int sortingOrder { get => sortingOrderF; set { sortingOrderF = value; CanvasUpdateRegistry.TransformsMoved = true; } }
    public int sortingLayerID { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public bool overrideSorting { get => overrideSortingF; set { overrideSortingF = value; CanvasUpdateRegistry.TransformsMoved = true; } }
    public Camera? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;
    public bool pixelPerfect { get; set; }
    public float referencePixelsPerUnit { get; set; } = 100f;
    public int targetDisplay { get; set; }

    /// <summary>Canvas units per screen pixel divisor (set by the canvas scaler on root canvases).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? scaleFactorF : rootCanvas.scaleFactor;
        set { float v = Math.Max(1e-4f, value); if (v != scaleFactorF) { scaleFactorF = v; CanvasUpdateRegistry.ScaleChanged(this); } }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas r = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) r = c;
            return r;
        }
    }

    /// <summary>Whether this canvas draws as its own layer (roots, and nested ones that override sorting).</summary>
    public bool isSortingRoot => isRootCanvas || overrideSorting;

    /// <summary>The sorting order that counts for drawing: own when it is a sorting root, else the parent layer's.</summary>
    public int renderOrder => isSortingRoot ? sortingOrder : SortingParent()?.renderOrder ?? sortingOrder;

    private Canvas? SortingParent()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled && c.isSortingRoot) return c;
        return null;
    }

    public static IReadOnlyList<Canvas> EnabledCanvases => enabledCanvases;

    internal static void ResetRegistry() => enabledCanvases.Clear();

    /// <summary>The first enabled root overlay canvas (used where a conversion has no rect to go by).</summary>
    public static Canvas? PrimaryOverlay
    {
        get
        {
            foreach (var c in enabledCanvases) if (c && c.isRootCanvas && c.renderMode == RenderMode.ScreenSpaceOverlay) return c;
            return null;
        }
    }

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this);
        UIFrameHooks.EnsureRenderHook();
        foreach (var g in gameObject.GetComponentsInChildren<UIBehaviour>(true)) if (g != this) g.TransformParentChanged();
        CanvasUpdateRegistry.TransformsMoved = true;
    }

    protected internal override void OnDisable()
    {
        enabledCanvases.Remove(this);
        CanvasUpdateRegistry.TransformsMoved = true;
        foreach (var g in gameObject.GetComponentsInChildren<UIBehaviour>(true)) if (g != this) g.TransformParentChanged();
    }

    protected internal override void OnDestroy() => enabledCanvases.Remove(this);

    /// <summary>The nearest enabled canvas at or above a transform.</summary>
    public static Canvas? FindFor(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { } c && c.enabled && !c.destroyed) return c;
        return null;
    }

    /// <summary>Runs the layout and mesh rebuild of every dirty element now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Sizes a root canvas to the screen (overlay and camera modes) and places it.</summary>
    internal void ApplyScreenPlacement()
    {
        if (!isRootCanvas || mode == RenderMode.WorldSpace) return;
        var rt = rectTransform;
        float s = scaleFactorF;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var cam = worldCamera;
        if (mode == RenderMode.ScreenSpaceCamera && cam != null && cam)
        {
            var ct = cam.transform;
            var pos = ct.position + ct.forward * planeDistance;
            float worldH = cam.orthographic ? cam.orthographicSize * 2f : 2f * planeDistance * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f);
            float k = worldH / size.y;
            if (rt.position != pos) rt.position = pos;
            if (rt.rotation != ct.rotation) rt.rotation = ct.rotation;
            var ls = new Vector3(k, k, k);
            if (rt.localScale != ls) rt.localScale = ls;
        }
        else
        {
            if (rt.localPosition != Vector3.zero) rt.localPosition = Vector3.zero;
            if (rt.localRotation != Quaternion.identity) rt.localRotation = Quaternion.identity;
            if (rt.localScale != Vector3.one) rt.localScale = Vector3.one;
        }
    }

    /// <summary>World space to clip space for this canvas's layer.</summary>
    internal Matrix4x4 ViewProjection()
    {
        var root = rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceOverlay || root.worldCamera == null || !root.worldCamera)
        {
            if (root.renderMode == RenderMode.WorldSpace && Camera.main is { } main) return main.viewProjection;
            float s = root.scaleFactorF;
            float hw = Screen.width / 2f / s, hh = Screen.height / 2f / s;
            var ortho = new Matrix4x4 { m00 = 1f / hw, m11 = 1f / hh, m22 = -1f / 10000f, m33 = 1f };
            return ortho * root.transform.worldToLocalMatrix;
        }
        return root.worldCamera.viewProjection;
    }
}

[ScriptExport]
public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
[ScriptExport]
public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>Sets a root canvas's scale factor from the screen size (or a fixed factor).</summary>
[ScriptExport]
public class CanvasScaler : UIBehaviour
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, blended logarithmically in between.</summary>
    public float matchWidthOrHeight { get; set; }
    public float physicalUnitDpi { get; set; } = 96f;
    public float fallbackScreenDPI { get; set; } = 96f;

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenW, float screenH)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    float rw = Math.Max(1f, referenceResolution.x), rh = Math.Max(1f, referenceResolution.y);
                    float lw = MathF.Log2(screenW / rw), lh = MathF.Log2(screenH / rh);
                    return screenMatchMode switch
                    {
                        ScreenMatchMode.Expand => Math.Min(screenW / rw, screenH / rh),
                        ScreenMatchMode.Shrink => Math.Max(screenW / rw, screenH / rh),
                        _ => MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(matchWidthOrHeight))),
                    };
                }
            case ScaleMode.ConstantPhysicalSize:
                {
                    float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                    return dpi / Math.Max(1f, physicalUnitDpi);
                }
            default: return scaleFactor;
        }
    }

    internal void Apply()
    {
        if (!isActiveAndEnabled) return;
        var c = GetComponent<Canvas>();
        if (c == null || !c.isRootCanvas) return;
        if (c.renderMode == RenderMode.WorldSpace) return;
        c.scaleFactor = ComputeScaleFactor(Screen.width, Screen.height);
        c.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}

/// <summary>Fades, and gates interaction and raycasts of, a whole subtree.</summary>
[ScriptExport]
public class CanvasGroup : UIBehaviour
{
    private float alphaF = 1f;
    private bool interactableF = true, blocksF = true, ignoreF;

    public float alpha { get => alphaF; set { alphaF = Mathf.Clamp01(value); Notify(); } }
    public bool interactable { get => interactableF; set { interactableF = value; Notify(); } }
    public bool blocksRaycasts { get => blocksF; set { blocksF = value; Notify(); } }
    public bool ignoreParentGroups { get => ignoreF; set { ignoreF = value; Notify(); } }

    private void Notify()
    {
        CanvasUpdateRegistry.TransformsMoved = true;
        if (!IsAttached || destroyed) return;
        foreach (var u in gameObject.GetComponentsInChildren<UIBehaviour>(true)) u.CanvasGroupChanged();
    }

    protected internal override void OnEnable() => Notify();
    protected internal override void OnDisable() => Notify();

    /// <summary>Combined alpha at a transform (groups up the tree until one ignores its parents).</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x.parent)
        {
            foreach (var c in x.gameObject.components)
            {
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    a *= g.alphaF;
                    if (g.ignoreF) return a;
                }
            }
        }
        return a;
    }

    /// <summary>Whether the groups above a transform allow interaction.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            foreach (var c in x.gameObject.components)
            {
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactableF) return false;
                    if (g.ignoreF) return true;
                }
            }
        }
        return true;
    }

    /// <summary>Whether the groups above a transform let raycasts hit it.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            foreach (var c in x.gameObject.components)
            {
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.blocksF) return false;
                    if (g.ignoreF) return true;
                }
            }
        }
        return true;
    }
}
