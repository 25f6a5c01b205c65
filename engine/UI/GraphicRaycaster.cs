/*
 * Finds which graphics of one canvas lie under the pointer and reports them in front-to-back
 * order. RaycastCanvas picks the camera, builds the ray and hands both to Collect, which walks the
 * hierarchy parent first, numbers the graphics in that order and uses LocalHit to test their
 * rects. The hits are then sorted by that number, highest first, and appended to the caller's
 * list.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>Limits or switches off raycasts into one canvas.</summary>
[ScriptExport]
public class GraphicRaycaster : UIBehaviour
{
    public bool ignoreReversedGraphics { get; set; } = true;

    /// <summary>
    /// Adds the graphics of one sorting-root canvas under the pointer, topmost first. A canvas without a
    /// raycaster is still hit; a disabled raycaster switches its canvas off.
    /// </summary>
    internal static void RaycastCanvas(Canvas canvas, PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        var gr = canvas.GetComponent<GraphicRaycaster>();
        if (gr != null && !gr.isActiveAndEnabled) return;
        var root = canvas.rootCanvas;
        // An overlay canvas needs no camera; a world-space canvas without its own camera falls
        // back to Camera.main.
        Camera? cam = root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera ?? (root.renderMode == RenderMode.WorldSpace ? Camera.main : null);
        if (cam != null && !cam) cam = null;
        var layerHits = new List<RaycastResult>();
        int depth = 0;
        var ray = RectTransformUtility.ScreenPointToRay(canvas.rectTransform, eventData.position, cam);
        Collect(canvas.transform, canvas, eventData.position, cam, ray, true, ref depth, layerHits);
        layerHits.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var h in layerHits)
        {
            var r = h;
            r.sortingOrder = canvas.sortingOrder;
            // The index counts on from hits already in the shared list, so it equals the result's
            // place there.
            r.index = raycastResults.Count;
            raycastResults.Add(r);
        }
    }

    /// <summary>Where a ray meets a rect's plane, in the rect's local space (no matrix inverse: the rect's axes from its world matrix).</summary>
    private static bool LocalHit(RectTransform rt, in Ray ray, out Vector2 local, out Vector3 world)
    {
        local = default; world = default;
        var m = rt.localToWorldMatrix;
        var o = new Vector3(m.m03, m.m13, m.m23);
        var ax = new Vector3(m.m00, m.m10, m.m20);
        var ay = new Vector3(m.m01, m.m11, m.m21);
        var n = Vector3.Cross(ax, ay);
        float denom = Vector3.Dot(ray.direction, n);
        if (Math.Abs(denom) < 1e-12f) return false;
        float dist = Vector3.Dot(o - ray.origin, n) / denom;
        world = ray.origin + ray.direction * dist;
        var d = world - o;
        float xx = Vector3.Dot(ax, ax), yy = Vector3.Dot(ay, ay), xy = Vector3.Dot(ax, ay);
        float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay);
        float det = xx * yy - xy * xy;
        if (Math.Abs(det) < 1e-20f) return false;
        // Solves d = x*ax + y*ay, which also holds for skewed axes. With ax (2,0,0), ay (0,3,0)
        // and d (4,3,0), det is 36 and local is (72/36, 36/36) = (2, 1).
        local = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        return true;
    }

    private static void Collect(Transform t, Canvas layer, Vector2 sp, Camera? cam, in Ray ray, bool isRoot, ref int depth, List<RaycastResult> outHits)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components)
        {
            // A nested canvas with its own sorting ends the walk here, before a graphic on the
            // same object is taken; the root is exempt, or such a canvas would yield nothing for
            // itself.
            if (!isRoot && c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting) return;
        }
        foreach (var c in go.components)
        {
            if (c is not Graphic g || !g.isActiveAndEnabled) continue;
            // The number is taken before the target and cull tests, so depth reflects hierarchy
            // order among active graphics, hit or not.
            int d = depth++;
            if (!g.raycastTarget || g.canvasRenderer.cull) continue;
            var rt = g.rectTransform;
            if (!LocalHit(rt, ray, out var lp, out var wp)) continue;
            var r = rt.rect;
            var pad = g.raycastPadding;
            // Positive padding shrinks the hit area: with xMin 0 and pad.x 10, a point at 5
            // misses.
            if (lp.x < r.xMin + pad.x || lp.x > r.xMax - pad.z || lp.y < r.yMin + pad.y || lp.y > r.yMax - pad.w) continue;
            if (!g.Raycast(sp, cam)) continue;
            float dist = 0;
            if (cam != null)
            {
                var fwd = cam.transform.forward;
                dist = Vector3.Dot(fwd, rt.position - cam.transform.position);
                if (dist < 0) continue;
            }
            outHits.Add(new RaycastResult
            {
                gameObject = go, graphic = g, canvas = layer, eventCamera = cam, depth = d, distance = dist,
                worldPosition = wp, screenPosition = sp,
            });
        }
        foreach (var ch in t.Children) Collect(ch, layer, sp, cam, ray, false, ref depth, outHits);
    }
}
