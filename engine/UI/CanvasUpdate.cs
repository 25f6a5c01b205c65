/*
 * Collects UI elements that need new layout or meshes, rebuilds them once per frame, and draws the
 * canvases. UIFrameHooks.Install subscribes input, events and PerformUpdate to the frame, and
 * EnsureRenderHook adds RenderAll later. PerformUpdate places the canvases, drains the layout
 * queue and then the mesh queue, in that order, so meshes are built from finished layouts.
 * RenderAll then walks each sorting root through Visit and Emit, filling one shared draw list that
 * is submitted per canvas. All of this state is static and unlocked, so the calls belong on one
 * thread.
 */
using System.Runtime.CompilerServices;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The numeric order is the execution order: PerformUpdate loops over 0 to 2 for layouts and 3 to 4
/// for meshes.
/// </summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4, MaxUpdateValue = 5 }

/// <summary>Something rebuilt in the frame's layout or mesh phase.</summary>
public interface ICanvasElement
{
    /// <summary>
    /// Called once per stage, so a queued layout gets three calls per pass and a mesh two; an
    /// implementation must check the stage to avoid repeating work.
    /// </summary>
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
    /// <summary>
    /// Called once per pass after all stages, even if Rebuild threw for this element.
    /// </summary>
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}

/// <summary>
/// The deferred UI work of a frame: after LateUpdate, root canvases take the screen size, dirty layouts
/// are rebuilt (shallowest first), then dirty meshes. Drawing follows in the render phase.
/// </summary>
[ScriptExport]
public static class CanvasUpdateRegistry
{
    /// <summary>
    /// Each queue pairs a list, which keeps registration order, with a set that rejects duplicates
    /// cheaply. The two must be changed together.
    /// </summary>
    private static readonly List<ICanvasElement> layoutQueue = new();
    private static readonly HashSet<ICanvasElement> layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> graphicQueue = new();
    private static readonly HashSet<ICanvasElement> graphicSet = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The layout flag makes new layout registrations fail; the graphics flag is only reported.
    /// </summary>
    private static bool rebuildingLayout, rebuildingGraphics;

    /// <summary>Set when any UI transform moved, so cached draw data is known stale.</summary>
    public static bool TransformsMoved { get; set; } = true;

    public static bool IsRebuildingLayout() => rebuildingLayout;
    public static bool IsRebuildingGraphics() => rebuildingGraphics;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement e) => TryRegisterCanvasElementForLayoutRebuild(e);

    /// <summary>
    /// False means either that the element was already queued or that a layout pass is running and
    /// nothing was queued, so callers can't take it as proof of a pending rebuild.
    /// </summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement e)
    {
        if (rebuildingLayout) return false;
        if (!layoutSet.Add(e)) return false;
        layoutQueue.Add(e);
        return true;
    }

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement e) => TryRegisterCanvasElementForGraphicRebuild(e);

    /// <summary>
    /// Accepted during a mesh pass too: the queue has been emptied by then, so the element goes
    /// into the next pass, or into the next PerformUpdate after the third.
    /// </summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement e)
    {
        if (!graphicSet.Add(e)) return false;
        graphicQueue.Add(e);
        return true;
    }

    /// <summary>
    /// The set is asked first, so the linear list search runs only for queued elements. A pass in
    /// progress works on its own array and is not affected.
    /// </summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement e)
    {
        if (layoutSet.Remove(e)) layoutQueue.Remove(e);
        if (graphicSet.Remove(e)) graphicQueue.Remove(e);
    }

    internal static int PendingGraphics => graphicQueue.Count;
    internal static int PendingLayouts => layoutQueue.Count;

    /// <summary>
    /// Marks cached draw data stale and dirties the Text components under the canvas; other
    /// graphics are not touched here.
    /// </summary>
    internal static void ScaleChanged(Canvas c)
    {
        TransformsMoved = true;
        foreach (var t in c.gameObject.GetComponentsInChildren<Text>(false)) t.SetAllDirty();
    }

    /// <summary>
    /// Number of ancestors: 0 for a root, 2 for a grandchild.
    /// </summary>
    private static int Depth(ICanvasElement e)
    {
        int d = 0;
        for (var t = e.transform.parent; t != null; t = t.parent) d++;
        return d;
    }

    /// <summary>
    /// An element that throws when asked counts as dead, so one broken object can't stop the
    /// update.
    /// </summary>
    private static bool Dead(ICanvasElement e)
    {
        try { return e.IsDestroyed() || e.transform == null; } catch { return true; }
    }

    /// <summary>Runs the layout and mesh phase now (the frame driver calls this after LateUpdate).</summary>
    public static void PerformUpdate()
    {
        // Iterates over a copy, so the registry may change while canvases are scaled and placed.
        foreach (var c in Canvas.EnabledCanvases.ToArray())
        {
            if (!c || !c.isActiveAndEnabled) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            // The scaler is optional and runs before placement; both come before any layout is
            // rebuilt.
            scaler?.Apply();
            c.ApplyScreenPlacement();
        }

        for (int pass = 0; pass < 4 && layoutQueue.Count > 0; pass++)
        {
            rebuildingLayout = true;
            // Parents come before their descendants, and equal depths keep registration order
            // because OrderBy is stable. ToArray must run before the queue is cleared, since the
            // query is lazy.
            var batch = layoutQueue.Where(e => !Dead(e)).OrderBy(Depth).ToArray();
            layoutQueue.Clear(); layoutSet.Clear();
            // Stages form the outer loop, so every element finishes one stage before any starts
            // the next: A0, B0, A1, B1, A2, B2.
            for (int stage = 0; stage <= (int)CanvasUpdate.PostLayout; stage++)
                foreach (var e in batch)
                {
                    // A failure is logged per element; the rest of the batch continues, and the
                    // failed element still gets its later stages.
                    try { e.Rebuild((CanvasUpdate)stage); }
                    catch (Exception ex) { Log.Error($"layout of {e.transform?.name} failed: {ex}"); }
                }
            foreach (var e in batch) e.LayoutComplete();
            rebuildingLayout = false;
        }

        for (int pass = 0; pass < 3 && graphicQueue.Count > 0; pass++)
        {
            rebuildingGraphics = true;
            var batch = graphicQueue.ToArray();
            // Emptied before rebuilding, so an element that registers again from its own Rebuild
            // is accepted.
            graphicQueue.Clear(); graphicSet.Clear();
            for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
                foreach (var e in batch)
                {
                    // Checked at each stage, because an earlier Rebuild may have destroyed a later
                    // element.
                    if (Dead(e)) continue;
                    // The queue entry is already gone, so vertsDirty is what records that this
                    // inactive graphic still lacks a fresh mesh.
                    if (e is Graphic g && !g.isActiveAndEnabled) { g.vertsDirty = true; continue; }
                    try { e.Rebuild((CanvasUpdate)stage); }
                    catch (Exception ex) { Log.Error($"mesh of {e.transform?.name} failed: {ex}"); }
                }
            foreach (var e in batch) if (!Dead(e)) e.GraphicUpdateComplete();
            rebuildingGraphics = false;
        }
    }

    /// <summary>
    /// Drops pending work without running it; TransformsMoved keeps its value.
    /// </summary>
    internal static void Reset()
    {
        layoutQueue.Clear(); layoutSet.Clear(); graphicQueue.Clear(); graphicSet.Clear();
        rebuildingGraphics = rebuildingLayout = false;
    }
}

/// <summary>Hooks the toolkit into the frame: input and events first, layout and meshes after LateUpdate, canvases in the render phase.</summary>
internal static class UIFrameHooks
{
    /// <summary>
    /// Not cleared on a world reset, because the subscription to Runtime.Render outlives it.
    /// </summary>
    private static bool renderHooked;

    /// <summary>Canvases draw in the render phase once the first one is enabled (until then the window may draw its idle frame).</summary>
    internal static void EnsureRenderHook()
    {
        // A second subscription would draw every canvas twice per frame.
        if (renderHooked) return;
        renderHooked = true;
        Runtime.Render += CanvasRenderPass.RenderAll;
    }

#pragma warning disable CA2255 // the engine wires its own frame hooks when it loads
    /// <summary>
    /// The runtime calls this once when the module loads, so no other code has to start the
    /// toolkit.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // Handlers run in the order they are added, so input is updated before the event system
        // reads it.
        Runtime.BeforeUpdate += Input.BeginFrame;
        Runtime.BeforeUpdate += EventSystem.ProcessCurrent;
        Runtime.AfterLateUpdate += CanvasUpdateRegistry.PerformUpdate;
        Runtime.WorldReset += () =>
        {
            CanvasUpdateRegistry.Reset();
            Input.ResetState();
            EventSystem.ResetAll();
            Canvas.ResetRegistry();
        };
    }
}

/// <summary>Turns canvases into draw lists and submits them to the render device, one per sorting layer.</summary>
public static class CanvasRenderPass
{
    /// <summary>
    /// Reused for every canvas; its contents last only until the next canvas clears it.
    /// </summary>
    private static readonly DrawList list = new();
    private static readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// Restarts once per RenderAll and not per canvas, so graphics on later layers get higher
    /// numbers.
    /// </summary>
    private static int depthCounter;

    /// <summary>Vertices submitted in the last frame (for the benchmarks).</summary>
    public static int LastVertexCount { get; private set; }
    public static int LastBatchCount { get; private set; }

    /// <summary>Sorting layers in draw order: camera and world canvases first, overlays last; each by sorting order.</summary>
    public static List<Canvas> SortedLayers()
    {
        var layers = new List<(Canvas c, int idx)>();
        int i = 0;
        foreach (var c in Canvas.EnabledCanvases)
        {
            // Counted before the filter, so the index is the position among all enabled canvases.
            i++;
            if (!c || !c.isActiveAndEnabled || !c.isSortingRoot) continue;
            layers.Add((c, i));
        }
        // List.Sort is not stable, so the index is needed to keep equal canvases in enabling
        // order. Mode outranks sorting order: a camera canvas at 5 still comes before an overlay
        // at 0.
        layers.Sort((a, b) =>
        {
            int oa = a.c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            int ob = b.c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (oa != ob) return oa.CompareTo(ob);
            int so = a.c.sortingOrder.CompareTo(b.c.sortingOrder);
            return so != 0 ? so : a.idx.CompareTo(b.idx);
        });
        return layers.Select(l => l.c).ToList();
    }

    /// <summary>
    /// Rebuilds and submits every canvas on each call; nothing is cached between frames.
    /// </summary>
    public static void RenderAll()
    {
        var device = RenderDevice.Current;
        depthCounter = 0;
        int verts = 0, batches = 0;
        foreach (var layer in SortedLayers())
        {
            list.Clear();
            var vp = layer.ViewProjection();
            list.viewProjection = vp;
            Visit(layer.transform, layer, null, 1f, vp, true);
            verts += list.VertexCount;
            batches += list.Batches.Count;
            // A canvas that emitted no triangles is not submitted.
            if (list.IndexCount > 0) device.Submit(list);
        }
        LastVertexCount = verts;
        LastBatchCount = batches;
        CanvasUpdateRegistry.TransformsMoved = false;
    }

    /// <summary>
    /// Box in screen pixels around the four projected corners; a rotated rect gives a box larger
    /// than itself.
    /// </summary>
    private static Rect ScreenRectOf(RectTransform rt, Rect local, Matrix4x4 vp)
    {
        var m = vp * rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector3> pts = stackalloc Vector3[4]
        {
            new(local.xMin, local.yMin, 0), new(local.xMin, local.yMax, 0), new(local.xMax, local.yMax, 0), new(local.xMax, local.yMin, 0),
        };
        foreach (var p in pts)
        {
            var c = m * new Vector4(p.x, p.y, p.z, 1f);
            // Avoids dividing by zero for a corner on the camera plane.
            float w = Math.Abs(c.w) < 1e-12f ? 1e-12f : c.w;
            float sx = (c.x / w + 1f) * 0.5f * Screen.width, sy = (c.y / w + 1f) * 0.5f * Screen.height;
            x0 = Math.Min(x0, sx); y0 = Math.Min(y0, sy); x1 = Math.Max(x1, sx); y1 = Math.Max(y1, sy);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Clamps the far edges to the near ones, so disjoint rects give zero size, which Emit treats
    /// as fully clipped.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>
    /// Depth-first walk in which a transform's graphics precede its children's, giving
    /// back-to-front order. Alpha and clip are passed by value, so changes reach descendants but
    /// not siblings.
    /// </summary>
    private static void Visit(Transform t, Canvas layer, Rect? clip, float alpha, Matrix4x4 vp, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Rect? childClip = clip;
        Graphic? first = null;
        int graphicCount = 0;
        foreach (var c in go.components)
        {
            switch (c)
            {
                // Its subtree is skipped here, so a canvas that sorts on its own is not drawn as
                // part of its parent's layer.
                case Canvas cv when !isLayerRoot && cv.isActiveAndEnabled && cv.overrideSorting:
                    return;
                case CanvasGroup g when g.isActiveAndEnabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask m when m.isActiveAndEnabled && t is RectTransform mrt:
                    var sr = ScreenRectOf(mrt, m.clipRectLocal, vp);
                    childClip = childClip.HasValue ? Intersect(childClip.Value, sr) : sr;
                    break;
                case Graphic gr:
                    first ??= gr;
                    graphicCount++;
                    break;
            }
        }
        if (graphicCount > 0)
        {
            foreach (var c in go.components)
            {
                if (c is not Graphic g || !g.isActiveAndEnabled) continue;
                var mask = go.GetComponent<Mask>();
                if (mask != null && mask.isActiveAndEnabled && !mask.showMaskGraphic) { g.depth = -1; continue; }
                var gclip = g is MaskableGraphic { maskable: false } ? null : clip;
                // A Mask clips the graphics on its own object as well, even those that are not
                // maskable; a plain RectMask clips only the children.
                if (mask != null && mask.isActiveAndEnabled) gclip = childClip;
                Emit(g, gclip, alpha, vp);
            }
        }
        foreach (var ch in t.Children) Visit(ch, layer, childClip, alpha, vp, false);
    }

    /// <summary>
    /// Writes vertices and indices at once, so batches follow hierarchy order. Graphics that are
    /// skipped get depth -1.
    /// </summary>
    private static void Emit(Graphic g, Rect? clip, float alpha, Matrix4x4 vp)
    {
        var cr = g.canvasRenderer;
        var crc = cr.GetColor();
        float a = alpha * crc.a;
        List<UIVertex>? verts = g.meshVerts;
        List<int>? idx = g.meshIndices;
        var om = cr.overrideMesh;
        int n = om != null ? om.vertexCount : verts.Count;
        if (n == 0 || a <= 0f && cr.cullTransparentMesh) { g.depth = -1; return; }
        var m = g.transform.localToWorldMatrix;
        if (clip is { } cl)
        {
            // This is the layout rect, not the mesh bounds, so the mesh has to be checked as well
            // before culling.
            var r = g.rectTransform.rect;
            if (cl.width <= 0 || cl.height <= 0) { g.depth = -1; return; }
            var sr = ScreenRectOf(g.rectTransform, r, vp);
            // Cull graphics wholly outside the clip (their geometry may exceed the rect, so only when the mesh lies inside it).
            if (!sr.Overlaps(cl) && MeshInsideRect(g, r)) { g.depth = -1; return; }
        }
        g.depth = depthCounter++;
        int b = list.ReserveVertices(n);
        bool tint = a < 1f || crc.r < 1f || crc.g < 1f || crc.b < 1f;
        if (om != null)
        {
            var pv = om.vertices; var pc = om.colors32; var pu = om.uv;
            for (int i = 0; i < n; i++)
            {
                ref var d = ref list.VertexAt(b + i);
                d.position = m.MultiplyPoint3x4(pv[i]);
                // Override meshes may have fewer UVs or colours than vertices; the gaps become
                // zero and white.
                d.uv = i < pu.Length ? pu[i] : default;
                d.color = Tint(i < pc.Length ? pc[i] : new Color32(255, 255, 255, 255), crc, a, tint);
            }
            list.AddIndices(om.triangles, b, g.mainTexture, g.materialForRendering, clip);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            ref var d = ref list.VertexAt(b + i);
            d.position = m.MultiplyPoint3x4(v.position);
            d.uv = v.uv0;
            d.color = Tint(v.color, crc, a, tint);
        }
        list.AddIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx), b, g.mainTexture, g.materialForRendering, clip);
    }

    /// <summary>
    /// Allows half a local unit of overhang: for a rect from 0 to 100, x = 100.4 still counts as
    /// inside and 100.6 does not. Stops at the first vertex outside.
    /// </summary>
    private static bool MeshInsideRect(Graphic g, Rect r)
    {
        foreach (var v in g.meshVerts)
        {
            var p = v.position;
            if (p.x < r.xMin - 0.5f || p.x > r.xMax + 0.5f || p.y < r.yMin - 0.5f || p.y > r.yMax + 0.5f) return false;
        }
        return true;
    }

    /// <summary>
    /// Alpha is multiplied by the combined value a, not crc.a alone, and the casts round down.
    /// </summary>
    private static Color32 Tint(Color32 c, Color crc, float a, bool tint)
    {
        if (!tint) return c;
        return new Color32((byte)(c.r * crc.r), (byte)(c.g * crc.g), (byte)(c.b * crc.b), (byte)(c.a * a));
    }

    /// <summary>Draw-order index for raycasting: graphics in a layer in hierarchy order.</summary>
    internal static int NextDepth() => depthCounter++;
}
