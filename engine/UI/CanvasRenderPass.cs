/*
 * Walks the transform tree under each sorting-root canvas and keeps the resulting world-space
 * vertices and indices in a cached Layer, so an unchanged canvas is submitted again without a
 * walk. For a stale layer, RenderAll points the static list at it, Visit carries clip and alpha
 * down the tree, Emit writes vertices and records an Item, and Batch then picks the order and
 * writes the indices. The fields list, items, stateList and depthCounter are scratch state for the
 * one layer being rebuilt, so these methods must not be nested or run in parallel. RenderAll
 * clears CanvasUpdateRegistry.TransformsMoved once all layers are handled.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Turns canvases into draw lists and submits them to the render device, one per sorting layer. A layer's
/// list is rebuilt only when something visible changed; graphics that do not overlap are reordered so that
/// equal texture, material and clip runs share one batch (draw order between overlapping graphics holds).
/// </summary>
public static class CanvasRenderPass
{
    /// <summary>
    /// One graphic whose vertices are already in the list but whose indices are not, which leaves
    /// Batch free to choose the draw order.
    /// </summary>
    private struct Item
    {
        public Graphic graphic;
        public int baseVertex;
        public Texture? texture;
        public Material? material;
        public Rect? clip;
        public Rect bounds;
        /// <summary>
        /// Index into stateList; two items with the same key have the same texture, material and
        /// clip.
        /// </summary>
        public int key;
        /// <summary>
        /// Overlap depth set by Batch. It is separate from Graphic.depth, which Emit numbers in
        /// hierarchy order.
        /// </summary>
        public int depth;
        public int order;
    }

    private sealed class Layer
    {
        public readonly DrawList list = new();
        /// <summary>
        /// The matrix the list was built with. Clips and bounds are stored in screen pixels derived
        /// from it, so a different matrix makes the whole list stale.
        /// </summary>
        public Matrix4x4 vp;
        public bool valid;
    }

    /// <summary>
    /// Keyed by object identity, so a lookup does not depend on how Canvas defines equality.
    /// </summary>
    private static readonly Dictionary<Canvas, Layer> layers = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Item> items = new();
    private static readonly List<(Texture? tex, Material? mat, Rect? clip)> stateList = new();
    /// <summary>
    /// The list of the layer being rebuilt; RenderAll repoints it before Visit, and Emit and Batch
    /// write through it.
    /// </summary>
    private static DrawList list = new();
    /// <summary>
    /// Restarts at zero for each rebuilt layer, so the numbers compare graphics within one layer
    /// only.
    /// </summary>
    private static int depthCounter;

    /// <summary>Vertices and batches submitted in the last frame (for the benchmarks).</summary>
    public static int LastVertexCount { get; private set; }
    public static int LastBatchCount { get; private set; }
    /// <summary>Seconds the last frame spent building and submitting draw lists.</summary>
    public static double LastSeconds { get; private set; }

    /// <summary>Forces every layer to rebuild its list next frame.</summary>
    public static void Invalidate() => CanvasUpdateRegistry.TransformsMoved = true;

    /// <summary>Sorting layers in draw order: camera and world canvases first, overlays last; each by sorting order.</summary>
    public static List<Canvas> SortedLayers() => CanvasOrder.SortingRoots();

    public static void RenderAll()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var device = RenderDevice.Current;
        // Read once before the loop, so one moved transform rebuilds every layer in this call.
        bool dirty = CanvasUpdateRegistry.TransformsMoved;
        int verts = 0, batches = 0;
        var sorted = CanvasOrder.SortingRoots();
        // Layers of canvases no longer sorted are dropped only once the cache is well over size:
        // with 3 live canvases it may hold 14 entries before a purge. Until then a canvas that was
        // switched off keeps its list.
        if (layers.Count > sorted.Count * 2 + 8)
            foreach (var k in layers.Keys.Where(k => !sorted.Contains(k)).ToArray()) layers.Remove(k);
        foreach (var canvas in sorted)
        {
            if (!layers.TryGetValue(canvas, out var layer)) layers[canvas] = layer = new Layer();
            var vp = canvas.ViewProjection();
            if (dirty || !layer.valid || layer.vp != vp)
            {
                list = layer.list;
                list.Clear();
                list.viewProjection = vp;
                layer.vp = vp;
                depthCounter = 0;
                items.Clear();
                // A nested canvas that sorts on its own still takes the fades and clips of what is above it.
                float alpha = 1f;
                Rect? clip = null;
                if (canvas.transform.parent is { } up)
                {
                    alpha = CanvasGroup.AlphaAt(up);
                    // The layer's own walk starts at the canvas, so masks above it must be
                    // gathered here. Intersection gives the same result in either direction, so
                    // walking upwards is fine.
                    for (var t = up; t != null; t = t.parent)
                        foreach (var c in t.gameObject.components)
                            if (c is RectMask m && m.isActiveAndEnabled)
                            {
                                var r = ScreenRectOf(t, m.clipRectLocal, vp);
                                clip = clip.HasValue ? Intersect(clip.Value, r) : r;
                            }
                }
                // Passing true keeps Visit from stopping at this canvas's own Canvas component.
                Visit(canvas.transform, clip, alpha, vp, true);
                // Has to follow Visit: the list holds only vertices until Batch adds indices, and
                // a list without indices is not submitted.
                Batch();
                layer.valid = true;
            }
            // Counted for cached layers too, so the totals describe what was drawn, not what was
            // rebuilt.
            verts += layer.list.VertexCount;
            batches += layer.list.Batches.Count;
            if (layer.list.IndexCount > 0) device.Submit(layer.list);
        }
        LastVertexCount = verts;
        LastBatchCount = batches;
        CanvasUpdateRegistry.TransformsMoved = false;
        LastSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    internal static void Reset() => layers.Clear();

    /// <summary>
    /// Projects the four corners to pixels and returns their axis-aligned box, so a rotated rect
    /// yields a larger one. On a 1920 wide screen a projected x of 0 lands at (0 + 1) * 0.5 * 1920
    /// = 960.
    /// </summary>
    private static Rect ScreenRectOf(Transform t, Rect local, in Matrix4x4 vp)
    {
        var m = t.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float sw = Screen.width, sh = Screen.height;
        for (int i = 0; i < 4; i++)
        {
            float px = i < 2 ? local.xMin : local.xMax, py = i == 0 || i == 3 ? local.yMin : local.yMax;
            // Local → world → clip, written out (the general matrix product is far slower here).
            float wx = m.m00 * px + m.m01 * py + m.m03, wy = m.m10 * px + m.m11 * py + m.m13, wz = m.m20 * px + m.m21 * py + m.m23;
            float cx = vp.m00 * wx + vp.m01 * wy + vp.m02 * wz + vp.m03;
            float cy = vp.m10 * wx + vp.m11 * wy + vp.m12 * wz + vp.m13;
            float cw = vp.m30 * wx + vp.m31 * wy + vp.m32 * wz + vp.m33;
            // Keeps the divide finite when a corner lies on the camera plane.
            if (Math.Abs(cw) < 1e-12f) cw = 1e-12f;
            float sx = (cx / cw + 1f) * 0.5f * sw, sy = (cy / cw + 1f) * 0.5f * sh;
            if (sx < x0) x0 = sx; if (sx > x1) x1 = sx; if (sy < y0) y0 = sy; if (sy > y1) y1 = sy;
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Disjoint rects give an empty rect, not a negative one: x ranges 0..10 and 20..30 give x0 =
    /// 20 and a width of 0, which Emit then culls.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>
    /// Emits a transform's graphics before its children, so children draw over parents and later
    /// siblings over earlier ones. The first pass over the components settles alpha, clip and mask,
    /// so the result does not depend on whether a mask or group sits before or after the graphic.
    /// </summary>
    private static void Visit(Transform t, Rect? clip, float alpha, in Matrix4x4 vp, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Rect? childClip = clip;
        int graphicCount = 0;
        Mask? mask = null;
        foreach (var c in go.components)
        {
            switch (c)
            {
                // A nested canvas with its own sorting is left out of this layer together with its
                // subtree.
                case Canvas cv when !isLayerRoot && cv.isActiveAndEnabled && cv.overrideSorting:
                    return;
                case CanvasGroup g when g.isActiveAndEnabled:
                    // With 0.5 from above, a group of 0.8 gives 0.4, or 0.8 when it ignores its
                    // parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask m when m.isActiveAndEnabled && t is RectTransform:
                    var sr = ScreenRectOf(t, m.clipRectLocal, vp);
                    childClip = childClip.HasValue ? Intersect(childClip.Value, sr) : sr;
                    if (m is Mask mk) mask = mk;
                    break;
                case Graphic:
                    graphicCount++;
                    break;
            }
        }
        if (graphicCount > 0)
        {
            foreach (var c in go.components)
            {
                if (c is not Graphic g || !g.isActiveAndEnabled) continue;
                // The hidden mask graphic gets no vertices, yet childClip still limits the
                // children.
                if (mask != null && !mask.showMaskGraphic) { g.depth = -1; continue; }
                // A graphic is normally clipped by the masks above it, or by none if it is not
                // maskable. An active Mask on the same object overrides both with childClip, while
                // a plain RectMask affects only the children.
                var gclip = g is MaskableGraphic { maskable: false } ? null : clip;
                if (mask != null) gclip = childClip;
                Emit(g, gclip, alpha, vp);
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], childClip, alpha, vp, false);
    }

    /// <summary>
    /// Culls the graphic or writes its vertices, tinted and in world space, and queues an Item. A
    /// depth of -1 marks a graphic that was not drawn.
    /// </summary>
    private static void Emit(Graphic g, Rect? clip, float alpha, in Matrix4x4 vp)
    {
        var cr = g.canvasRenderer;
        var crc = cr.GetColor();
        float a = alpha * crc.a;
        var om = cr.overrideMesh;
        int n = om != null ? om.vertexCount : g.meshVerts.Count;
        // An empty mesh is skipped regardless; a fully transparent one only if its renderer asks
        // for that.
        if (n == 0 || a <= 0f && cr.cullTransparentMesh) { g.depth = -1; return; }
        Rect local;
        if (om != null)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in om.vertices) { x0 = Math.Min(x0, p.x); x1 = Math.Max(x1, p.x); y0 = Math.Min(y0, p.y); y1 = Math.Max(y1, p.y); }
            local = Rect.MinMaxRect(x0, y0, x1, y1);
        }
        else local = g.meshBounds;
        var bounds = ScreenRectOf(g.transform, local, vp);
        // Tests the bounds of the mesh itself, so geometry reaching outside the graphic's rect is
        // still kept when it enters the clip.
        if (clip is { } cl && (cl.width <= 0 || cl.height <= 0 || !bounds.Overlaps(cl))) { g.depth = -1; return; }
        g.depth = depthCounter++;
        var m = g.transform.localToWorldMatrix;
        // Reserved only after the culling tests, so culled graphics leave no unused vertices in
        // the list.
        int b = list.ReserveVertices(n);
        bool tint = a < 1f || crc.r < 1f || crc.g < 1f || crc.b < 1f;
        if (om != null)
        {
            var pv = om.vertices; var pc = om.colors32; var pu = om.uv;
            for (int i = 0; i < n; i++)
            {
                ref var d = ref list.VertexAt(b + i);
                d.position = m.MultiplyPoint3x4(pv[i]);
                d.uv = i < pu.Length ? pu[i] : default;
                d.color = Tint(i < pc.Length ? pc[i] : new Color32(255, 255, 255, 255), crc, a, tint);
            }
        }
        else
        {
            var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.meshVerts);
            for (int i = 0; i < n; i++)
            {
                ref readonly var v = ref verts[i];
                ref var d = ref list.VertexAt(b + i);
                var p = v.position;
                d.position = new Vector3(m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03, m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13, m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
                d.uv = v.uv0;
                d.color = tint ? Tint(v.color, crc, a, true) : v.color;
            }
        }
        var tex = g.mainTexture;
        var mat = g.materialForRendering;
        int key = -1;
        for (int k = 0; k < stateList.Count; k++)
        {
            var st = stateList[k];
            // Clips are compared by value because each is computed afresh, textures and materials
            // by identity.
            if (ReferenceEquals(st.tex, tex) && ReferenceEquals(st.mat, mat) && Nullable.Equals(st.clip, clip)) { key = k; break; }
        }
        if (key < 0) { key = stateList.Count; stateList.Add((tex, mat, clip)); }
        items.Add(new Item { graphic = g, baseVertex = b, texture = tex, material = mat, clip = clip, bounds = bounds, key = key, order = items.Count });
    }

    /// <summary>
    /// Side of a grid cell in pixels. A 1920 by 1080 screen gives 15 by 9 cells, as 1080 / 128
    /// rounds up from 8.4.
    /// </summary>
    private const float Cell = 128f;
    /// <summary>
    /// Grows but never shrinks; a smaller screen uses just the first gw * gh lists.
    /// </summary>
    private static List<int>[] cells = Array.Empty<List<int>>();
    private static long[] order = Array.Empty<long>();

    /// <summary>
    /// Gives each item the lowest depth above every earlier item it overlaps (one more when their state
    /// differs), then emits by depth and state so non-overlapping runs of equal state merge.
    /// </summary>
    private static void Batch()
    {
        int gw = Math.Max(1, (int)MathF.Ceiling(Screen.width / Cell)), gh = Math.Max(1, (int)MathF.Ceiling(Screen.height / Cell));
        if (cells.Length < gw * gh)
        {
            cells = new List<int>[gw * gh];
            for (int i = 0; i < cells.Length; i++) cells[i] = new List<int>();
        }
        for (int i = 0; i < gw * gh; i++) cells[i].Clear();
        // The span views the list's own storage, so nothing may be added to items while it is in
        // use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        if (order.Length < span.Length) order = new long[Math.Max(span.Length, order.Length * 2)];
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            var bb = it.bounds;
            // Off-screen parts fold into the border cells, which keeps the test conservative.
            int cx0 = Math.Clamp((int)MathF.Floor(bb.xMin / Cell), 0, gw - 1), cx1 = Math.Clamp((int)MathF.Floor(bb.xMax / Cell), 0, gw - 1);
            int cy0 = Math.Clamp((int)MathF.Floor(bb.yMin / Cell), 0, gh - 1), cy1 = Math.Clamp((int)MathF.Floor(bb.yMax / Cell), 0, gh - 1);
            int depth = 0;
            // Say A and C share a state and B does not. If B overlaps A it gets depth 1; if C
            // overlaps neither it gets 0 and is drawn next to A. If C overlaps B it gets 2 and
            // stays on top.
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    var cell = cells[cy * gw + cx];
                    for (int k = 0; k < cell.Count; k++)
                    {
                        ref var o = ref span[cell[k]];
                        int need = o.depth + (o.key == it.key ? 0 : 1);
                        // An item spanning several cells can be met more than once, which is
                        // harmless because depth only ever rises to the maximum.
                        if (need > depth && Overlap(o.bounds, bb)) depth = need;
                    }
                }
            it.depth = depth;
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++) cells[cy * gw + cx].Add(i);
            // Sorts by depth, then key, then hierarchy position. Key and index have 21 bits each,
            // so a layer must stay within 2,097,152 items or the fields would run into each other.
            order[i] = ((long)depth << 42) | ((long)it.key << 21) | (long)i;
        }
        // The array can be longer than this layer needs, so only the filled part is sorted.
        Array.Sort(order, 0, span.Length);
        for (int n = 0; n < span.Length; n++)
        {
            ref var it = ref span[(int)(order[n] & 0x1FFFFF)];
            var g = it.graphic;
            var om = g.canvasRenderer.overrideMesh;
            if (om != null) list.AddIndices(om.triangles, it.baseVertex, it.texture, it.material, it.clip);
            else list.AddIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.meshIndices), it.baseVertex, it.texture, it.material, it.clip);
        }
        items.Clear();
        stateList.Clear();
    }

    // Touching edges do not count: neighbouring cells of a grid sit edge to edge.
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.01f && b.xMin < a.xMax - 0.01f && a.yMin < b.yMax - 0.01f && b.yMin < a.yMax - 0.01f;

    /// <summary>
    /// The alpha passed in already includes crc.a. The casts truncate: 255 * 0.5 = 127.5 becomes
    /// 127.
    /// </summary>
    private static Color32 Tint(Color32 c, Color crc, float a, bool tint)
    {
        if (!tint) return c;
        return new Color32((byte)(c.r * crc.r), (byte)(c.g * crc.g), (byte)(c.b * crc.b), (byte)(c.a * a));
    }

    /// <summary>Draw-order index for raycasting: graphics in a layer in hierarchy order.</summary>
    internal static int NextDepth() => depthCounter++;
}
