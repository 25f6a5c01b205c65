using Engine.Render;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle: anchors (normalised in the
/// parent), a pivot (normalised in its own rect), the pivot's offset from the anchor reference point
/// (<see cref="anchoredPosition"/>) and the size beyond the anchors' span (<see cref="sizeDelta"/>).
/// The local position stays the source of truth, so code that moves UI objects through the plain
/// transform keeps working; a parent's size change moves its children so their anchored positions hold.
/// </summary>
[ScriptExport]
public class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 anchorMinF = new(0.5f, 0.5f);
    private Vector2 anchorMaxF = new(0.5f, 0.5f);
    private Vector2 sizeDeltaF = new(100f, 100f);
    private Vector2 pivotF = new(0.5f, 0.5f);

    /// <summary>Raised when any rect transform's size changed (listeners: layout, masks, scroll views).</summary>
    public static event Action<RectTransform>? reapplyDrivenProperties;

    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference(Rect parentRect) =>
        parentRect.min + Vector2.Scale(parentRect.size, new Vector2(anchorMinF.x + (anchorMaxF.x - anchorMinF.x) * pivotF.x, anchorMinF.y + (anchorMaxF.y - anchorMinF.y) * pivotF.y));

    private Rect RectFor(Rect parentRect)
    {
        var size = Vector2.Scale(parentRect.size, anchorMaxF - anchorMinF) + sizeDeltaF;
        return new Rect(-pivotF.x * size.x, -pivotF.y * size.y, size.x, size.y);
    }

    /// <summary>The rectangle in local space (its origin is the bottom-left corner relative to the pivot).</summary>
    public Rect rect => RectFor(ParentRect);

    public Vector2 anchorMin { get => anchorMinF; set { if (!anchorMinF.Equals(value)) Change(() => anchorMinF = value); } }
    public Vector2 anchorMax { get => anchorMaxF; set { if (!anchorMaxF.Equals(value)) Change(() => anchorMaxF = value); } }
    public Vector2 sizeDelta { get => sizeDeltaF; set { if (!sizeDeltaF.Equals(value)) Change(() => sizeDeltaF = value); } }
    public Vector2 pivot { get => pivotF; set { if (!pivotF.Equals(value)) Change(() => pivotF = value); } }

    public Vector2 anchoredPosition
    {
        get { var lp = localPosition; return new Vector2(lp.x, lp.y) - AnchorReference(ParentRect); }
        set
        {
            var r = AnchorReference(ParentRect);
            var lp = localPosition;
            var np = new Vector3(r.x + value.x, r.y + value.y, lp.z);
            if (!np.Equals(lp)) localPosition = np;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { var r = AnchorReference(ParentRect); localPosition = new Vector3(r.x + value.x, r.y + value.y, value.z); }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDeltaF, pivotF);
        set
        {
            var d = value - offsetMin;
            var ap = anchoredPosition;
            SetSizeAndPosition(sizeDeltaF - d, ap + Vector2.Scale(d, Vector2.one - pivotF));
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDeltaF, Vector2.one - pivotF);
        set
        {
            var d = value - offsetMax;
            var ap = anchoredPosition;
            SetSizeAndPosition(sizeDeltaF + d, ap + Vector2.Scale(d, pivotF));
        }
    }

    private void SetSizeAndPosition(Vector2 size, Vector2 ap)
    {
        var old = rect;
        sizeDeltaF = size;
        var r = AnchorReference(ParentRect);
        localPosition = new Vector3(r.x + ap.x, r.y + ap.y, localPosition.z);
        AfterRectChange(old);
    }

    /// <summary>Changes a layout field, keeping the anchored position.</summary>
    private void Change(Action set)
    {
        var ap = anchoredPosition;
        var old = rect;
        set();
        var r = AnchorReference(ParentRect);
        var lp = localPosition;
        var np = new Vector3(r.x + ap.x, r.y + ap.y, lp.z);
        if (np != lp) localPosition = np;
        AfterRectChange(old);
    }

    private void AfterRectChange(Rect oldRect)
    {
        var now = rect;
        if (now == oldRect) { LayoutRebuilder.MarkLayoutForRebuild(this); return; }
        DimensionsChanged(oldRect);
    }

    /// <summary>Tells this object's UI parts and its children that the rect changed size or place.</summary>
    private void DimensionsChanged(Rect oldRect)
    {
        var now = rect;
        foreach (var c in gameObject.components.ToArray())
            if (c is UIBehaviour u && !u.destroyed) u.RectTransformDimensionsChanged();
        foreach (var ch in children)
            if (ch is RectTransform rc) rc.ParentRectChanged(oldRect, now);
        LayoutRebuilder.MarkLayoutForRebuild(this);
        reapplyDrivenProperties?.Invoke(this);
    }

    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var lp = localPosition;
        var ap = new Vector2(lp.x, lp.y) - AnchorReference(oldParent);
        var oldRect = RectFor(oldParent);
        var r = AnchorReference(newParent);
        var np = new Vector3(r.x + ap.x, r.y + ap.y, lp.z);
        if (np != lp) localPosition = np;
        if (RectFor(newParent) != oldRect) DimensionsChanged(oldRect);
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        foreach (var c in gameObject.GetComponentsInChildren<UIBehaviour>(true)) c.TransformParentChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnTransformChildrenChanged()
    {
        base.OnTransformChildrenChanged();
        CanvasUpdateRegistry.TransformsMoved = true;
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnChildrenReordered()
    {
        base.OnChildrenReordered();
        CanvasUpdateRegistry.TransformsMoved = true;
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    /// <summary>Sets the size on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var sd = sizeDeltaF;
        sd[i] = size - ParentRect.size[i] * (anchorMaxF[i] - anchorMinF[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge at an inset with a size (anchors collapse on that edge).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var old = rect;
        var ap = anchoredPosition;
        var amin = anchorMinF; amin[axis] = a;
        var amax = anchorMaxF; amax[axis] = a;
        var sd = sizeDeltaF; sd[axis] = size;
        anchorMinF = amin; anchorMaxF = amax; sizeDeltaF = sd;
        ap[axis] = end ? -inset - size * (1f - pivotF[axis]) : inset + size * pivotF[axis];
        var r = AnchorReference(ParentRect);
        localPosition = new Vector3(r.x + ap.x, r.y + ap.y, localPosition.z);
        AfterRectChange(old);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetLocalCorners needs an array of four"); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space (UI world units are canvas units), same order as the local corners.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners.Length < 4) return;
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public void ForceUpdateRectTransforms() { }

    protected override void OnTransformChanged()
    {
        base.OnTransformChanged();
        CanvasUpdateRegistry.TransformsMoved = true;
    }
}

/// <summary>Base of the toolkit's components: hooks for rect, parent, canvas and group changes.</summary>
[ScriptExport]
public abstract class UIBehaviour : Behaviour
{
    public RectTransform? rectTransformOrNull => transform as RectTransform;

    public virtual bool IsActive() => isActiveAndEnabled;
    public bool IsDestroyed() => destroyed;

    protected virtual void OnRectTransformDimensionsChange() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }
    protected virtual void OnCanvasGroupChanged() { }
    protected virtual void OnDidApplyAnimationProperties() { }

    internal void RectTransformDimensionsChanged() { try { OnRectTransformDimensionsChange(); } catch (Exception e) { Log.Error($"rect change of {name} failed: {e}"); } }
    internal void TransformParentChanged() { try { OnTransformParentChanged(); OnCanvasHierarchyChanged(); } catch (Exception e) { Log.Error($"parent change of {name} failed: {e}"); } }
    internal void CanvasGroupChanged() { try { OnCanvasGroupChanged(); } catch (Exception e) { Log.Error($"group change of {name} failed: {e}"); } }
}

/// <summary>Conversions between screen points and rect transforms.</summary>
[ScriptExport]
public static class RectTransformUtility
{
    /// <summary>
    /// The world point on the rect's plane under a screen point. With no camera (or an overlay canvas) the
    /// screen maps straight onto the canvas: canvas units = (screen − centre) / scale factor.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = ScreenPointToRay(rect, screenPoint, cam);
        var normal = rect.rotation * Vector3.back;
        float denom = Vector3.Dot(ray.direction, normal);
        if (Math.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var w)) return false;
        localPoint = rect.InverseTransformPoint(w);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
    }

    /// <summary>The ray through a screen point for the canvas the rect lives in.</summary>
    public static Ray ScreenPointToRay(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        var canvas = Canvas.FindFor(rect);
        var root = canvas?.rootCanvas;
        if (cam != null && (root == null || root.renderMode != RenderMode.ScreenSpaceOverlay))
            return cam.ScreenPointToRay(screenPoint);
        float s = root?.scaleFactor ?? 1f;
        var local = new Vector3((screenPoint.x - Screen.width / 2f) / s, (screenPoint.y - Screen.height / 2f) / s, -10000f);
        if (root == null) return new Ray(local, Vector3.forward);
        var m = root.transform.localToWorldMatrix;
        return new Ray(m.MultiplyPoint3x4(local), m.MultiplyVector(Vector3.forward));
    }

    /// <summary>World point to screen pixels; with no camera the first overlay canvas's scale maps it.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam != null) return cam.WorldToScreenPoint(worldPoint);
        var root = Canvas.PrimaryOverlay;
        float s = root?.scaleFactor ?? 1f;
        var local = root != null ? root.transform.InverseTransformPoint(worldPoint) : worldPoint;
        return new Vector2(local.x * s + Screen.width / 2f, local.y * s + Screen.height / 2f);
    }

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas? canvas)
    {
        if (canvas == null || !canvas.pixelPerfect) return point;
        var sp = WorldToScreenPoint(null, elementTransform.TransformPoint(point));
        sp = new Vector2(MathF.Round(sp.x), MathF.Round(sp.y));
        return ScreenPointToLocalPointInRectangle((RectTransform)elementTransform, sp, null, out var lp) ? lp : point;
    }

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas? canvas) => rectTransform.rect;

    /// <summary>Bounds of a child's rect in another rect's local space (min, max corners).</summary>
    public static Rect CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        var corners = new Vector3[4];
        var rts = child.gameObject.GetComponentsInChildren<RectTransform>(false);
        if (rts.Length == 0) return default;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        var toLocal = root.worldToLocalMatrix;
        foreach (var rt in rts)
        {
            rt.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++)
            {
                var p = toLocal.MultiplyPoint3x4(corners[i]);
                min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            }
        }
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }
}
