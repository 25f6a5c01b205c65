using System.Collections;
using Engine.Render;

namespace Engine.UI;

/// <summary>Changes a graphic's mesh after the graphic built it (letter spacing, outlines, mirrors).</summary>
public interface IMeshModifier { void ModifyMesh(MeshBuilder vh); }

/// <summary>Swaps the material a graphic renders with.</summary>
public interface IMaterialModifier { Material GetModifiedMaterial(Material baseMaterial); }

/// <summary>Lets a component refuse raycast hits at some points of its object or its descendants.</summary>
public interface ICanvasRaycastFilter { bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera); }

/// <summary>Per-graphic draw state that is not part of the mesh: a colour and alpha multiplied in at draw time.</summary>
[ScriptExport]
public sealed class CanvasRenderer
{
    internal Mesh? overrideMesh;
    private Color color = Color.white;
    public float GetAlpha() => color.a;
    public void SetAlpha(float a) { if (color.a != a) { color.a = a; CanvasUpdateRegistry.TransformsMoved = true; } }
    public Color GetColor() => color;
    public void SetColor(Color c) { if (color != c) { color = c; CanvasUpdateRegistry.TransformsMoved = true; } }
    public bool cull { get; set; }
    public bool cullTransparentMesh { get; set; }
    /// <summary>Draws this mesh instead of the graphic's own (null restores the graphic's).</summary>
    public void SetMesh(Mesh? mesh) { overrideMesh = mesh; CanvasUpdateRegistry.TransformsMoved = true; }
    public void Clear() { overrideMesh = null; CanvasUpdateRegistry.TransformsMoved = true; }
    public int materialCount { get; set; } = 1;
}

/// <summary>
/// Base of everything drawn on a canvas. A graphic rebuilds its mesh when dirty (in the frame's layout and
/// mesh phase) by calling <see cref="OnPopulateMesh"/> and then every mesh modifier on its object.
/// </summary>
[ScriptExport]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private Color colorF = Color.white;
    private Material? materialF;
    private Canvas? canvasCache;
    private bool canvasKnown;
    internal bool vertsDirty = true, materialDirty = true;
    private MeshBuilder builder = new();
    internal readonly List<UIVertex> meshVerts = new();
    internal readonly List<int> meshIndices = new();
    /// <summary>Local bounds of the built mesh.</summary>
    internal Rect meshBounds;
    private event Action? dirtyVertsCallbacks, dirtyLayoutCallbacks, dirtyMaterialCallbacks;
    private Routine? fadeRoutine;

    public static Material defaultGraphicMaterial => Material.defaultUI;

    public Color color { get => colorF; set { if (colorF == value) return; colorF = value; SetVerticesDirty(); } }
    private bool raycastTargetF = true;
    public bool raycastTarget { get => raycastTargetF; set { if (raycastTargetF == value) return; raycastTargetF = value; CanvasUpdateRegistry.TransformsMoved = true; } }
    /// <summary>Shrinks (positive) or grows the raycast area: left, bottom, right, top.</summary>
    public Vector4 raycastPadding { get; set; }

    /// <summary>Draw order in the last frame (higher draws later, on top); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public RectTransform rectTransform => (RectTransform)transform;
    private CanvasRenderer rendererF = new();
    public CanvasRenderer canvasRenderer => rendererF;

    public Canvas? canvas
    {
        get
        {
            if (!canvasKnown) { canvasCache = Canvas.FindFor(transform); canvasKnown = true; }
            if (canvasCache != null && !canvasCache) canvasKnown = false;
            return canvasCache;
        }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The graphic's material; none set means the default UI material.</summary>
    public virtual Material material { get => materialF ?? defaultMaterial; set { if (materialF == value) return; materialF = value; SetMaterialDirty(); } }

    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            foreach (var c in gameObject.components)
                if (c is IMaterialModifier mm && c is Behaviour { isActiveAndEnabled: true }) m = mm.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture the mesh samples (white when the graphic has none).</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public void RegisterDirtyVerticesCallback(Action a) => dirtyVertsCallbacks += a;
    public void UnregisterDirtyVerticesCallback(Action a) => dirtyVertsCallbacks -= a;
    public void RegisterDirtyLayoutCallback(Action a) => dirtyLayoutCallbacks += a;
    public void UnregisterDirtyLayoutCallback(Action a) => dirtyLayoutCallbacks -= a;
    public void RegisterDirtyMaterialCallback(Action a) => dirtyMaterialCallbacks += a;
    public void UnregisterDirtyMaterialCallback(Action a) => dirtyMaterialCallbacks -= a;

    public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    public virtual void SetLayoutDirty()
    {
        if (!IsAttached || destroyed) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        dirtyLayoutCallbacks?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsAttached || destroyed) return;
        vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyVertsCallbacks?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsAttached || destroyed) return;
        materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyMaterialCallbacks?.Invoke();
    }

    protected internal override void OnEnable()
    {
        canvasKnown = false;
        SetAllDirty();
        CanvasUpdateRegistry.TransformsMoved = true;
    }

    protected internal override void OnDisable()
    {
        SetLayoutDirty();
        depth = -1;
        CanvasUpdateRegistry.TransformsMoved = true;
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!isActiveAndEnabled) return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnTransformParentChanged()
    {
        canvasKnown = false;
        if (isActiveAndEnabled) SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged() => canvasKnown = false;
    protected override void OnDidApplyAnimationProperties() => SetAllDirty();

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (vertsDirty) { UpdateGeometry(); vertsDirty = false; }
        if (materialDirty) { UpdateMaterial(); materialDirty = false; }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Rebuilds the mesh now: the graphic's own geometry, then every active mesh modifier.</summary>
    protected virtual void UpdateGeometry()
    {
        builder.Clear();
        var r = rectTransform.rect;
        if (r.width >= 0 && r.height >= 0)
        {
            try { OnPopulateMesh(builder); }
            catch (Exception e) { Log.Error($"mesh of {name} ({GetType().Name}) failed: {e}"); builder.Clear(); }
        }
        foreach (var c in gameObject.components.ToArray())
        {
            if (c is IMeshModifier mod && c is Behaviour { isActiveAndEnabled: true })
            {
                try { mod.ModifyMesh(builder); }
                catch (Exception e) { Log.Error($"mesh modifier {c.GetType().Name} on {name} failed: {e}"); }
            }
        }
        meshVerts.Clear(); meshVerts.AddRange(builder.Vertices);
        meshIndices.Clear(); meshIndices.AddRange(builder.Indices);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in meshVerts)
        {
            var p = v.position;
            if (p.x < x0) x0 = p.x; if (p.x > x1) x1 = p.x; if (p.y < y0) y0 = p.y; if (p.y > y1) y1 = p.y;
        }
        meshBounds = meshVerts.Count > 0 ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
        CanvasUpdateRegistry.TransformsMoved = true;
    }

    protected virtual void UpdateMaterial() => CanvasUpdateRegistry.TransformsMoved = true;

    /// <summary>Fills the mesh builder; the default is one quad over the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddQuad(new Vector3(r.xMin, r.yMin), new Vector3(r.xMin, r.yMax), new Vector3(r.xMax, r.yMax), new Vector3(r.xMax, r.yMin),
            c, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
    }

    /// <summary>The mesh as last built (local space), for tests and tools.</summary>
    public IReadOnlyList<UIVertex> GetMeshVertices() => meshVerts;
    public IReadOnlyList<int> GetMeshIndices() => meshIndices;

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    public Vector2 PixelAdjustPoint(Vector2 point) => RectTransformUtility.PixelAdjustPoint(point, transform, canvas);

    /// <summary>
    /// Whether a screen point counts as a hit on this graphic: the filters on this object and its ancestors
    /// (masks, custom filters) must all accept it, and no canvas group above may block raycasts.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool groupsDone = false;
        for (var t = transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is ICanvasRaycastFilter f && c is Behaviour { isActiveAndEnabled: true } && !f.IsRaycastLocationValid(sp, eventCamera)) return false;
                if (!groupsDone && c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) groupsDone = true;
                }
            }
        }
        return true;
    }

    public virtual void SetNativeSize() { }

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFade(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = canvasRenderer.GetColor(); c.a = alpha;
        CrossFade(c, duration, ignoreTimeScale, true, false);
    }

    private void CrossFade(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        if (fadeRoutine != null) { StopRoutine(fadeRoutine); fadeRoutine = null; }
        var start = canvasRenderer.GetColor();
        if (!useRgb) { target.r = start.r; target.g = start.g; target.b = start.b; }
        if (!useAlpha) target.a = start.a;
        if (duration <= 0f || !isActiveAndEnabled) { canvasRenderer.SetColor(target); return; }
        fadeRoutine = StartRoutine(Fade(start, target, duration, ignoreTimeScale));
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool unscaled)
    {
        float t = 0f;
        while (t < duration)
        {
            t += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            canvasRenderer.SetColor(Color.Lerp(from, to, t / duration));
            yield return null;
        }
        canvasRenderer.SetColor(to);
    }

    Transform ICanvasElement.transform => transform;
    bool ICanvasElement.IsDestroyed() => destroyed;

    /// <summary>A copy gets its own mesh builder, draw state and callback lists (the field copy would share them).</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        builder = new MeshBuilder();
        var src = ((Graphic)source).rendererF;
        rendererF = new CanvasRenderer();
        rendererF.SetColor(src.GetColor());
        rendererF.overrideMesh = src.overrideMesh;
        rendererF.cullTransparentMesh = src.cullTransparentMesh;
        dirtyVertsCallbacks = null; dirtyLayoutCallbacks = null; dirtyMaterialCallbacks = null;
        fadeRoutine = null;
        canvasKnown = false;
        vertsDirty = materialDirty = true;
    }

    protected internal override void OnDestroy() => CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
}

/// <summary>A graphic that masks and rect masks can clip.</summary>
[ScriptExport]
public abstract class MaskableGraphic : Graphic
{
    private bool maskableF = true;
    public bool maskable { get => maskableF; set { maskableF = value; SetVerticesDirty(); } }
    public bool isMaskingGraphic { get; set; }
    public event Action<bool>? onCullStateChanged;
    internal void RaiseCull(bool culled) => onCullStateChanged?.Invoke(culled);
    public virtual void RecalculateClipping() { }
    public virtual void RecalculateMasking() { }
}

/// <summary>Base of components that change a graphic's mesh; enabling or disabling one rebuilds the mesh.</summary>
[ScriptExport]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();
    public abstract void ModifyMesh(MeshBuilder vh);
    protected internal override void OnEnable() => graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => graphic?.SetVerticesDirty();
    protected override void OnDidApplyAnimationProperties() => graphic?.SetVerticesDirty();
}

/// <summary>Clips the graphics below it to its rectangle (a scissor); nested masks intersect.</summary>
[ScriptExport]
public class RectMask : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>Inset of the clip rect: left, bottom, right, top.</summary>
    private Vector4 paddingF;
    public Vector4 padding { get => paddingF; set { paddingF = value; CanvasUpdateRegistry.TransformsMoved = true; } }
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clipping rectangle in this object's local space.</summary>
    public Rect clipRectLocal
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + padding.x, r.yMin + padding.y, r.xMax - padding.z, r.yMax - padding.w);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var lp)) return false;
        var r = clipRectLocal;
        return lp.x >= r.xMin && lp.x <= r.xMax && lp.y >= r.yMin && lp.y <= r.yMax;
    }

    protected internal override void OnEnable() => CanvasUpdateRegistry.TransformsMoved = true;
    protected internal override void OnDisable() => CanvasUpdateRegistry.TransformsMoved = true;
}

/// <summary>
/// A mask that clips its descendants to its own rect, drawn with or without its own graphic. The shape is
/// the rectangle (the toolkit clips with scissors, not stencils).
/// </summary>
[ScriptExport]
public class Mask : RectMask
{
    private bool show = true;
    public bool showMaskGraphic { get => show; set { show = value; GetComponent<Graphic>()?.SetVerticesDirty(); } }
    public Graphic? graphic => GetComponent<Graphic>();
    public bool MaskEnabled() => isActiveAndEnabled;
}
