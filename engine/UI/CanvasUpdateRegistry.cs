/*
 * Elements that need rebuilding queue themselves in one of two lists, and PerformUpdate drains
 * both, layout before meshes, so meshes are built after sizes are settled. Each queue pairs a
 * list, which keeps order, with a reference-compared set, which refuses duplicates; the two must
 * change together. A batch is copied out and its queue emptied before any Rebuild runs, so a
 * request made during a mesh rebuild lands in the next pass.
 */
namespace Engine.UI;

/// <summary>
/// PerformUpdate counts through these numbers: 0 to 2 form the layout phase and 3 to 4 the mesh
/// phase, so renumbering or inserting a stage changes which loop runs it.
/// </summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4, MaxUpdateValue = 5 }

/// <summary>Something rebuilt in the frame's layout or mesh phase.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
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
    private static readonly List<ICanvasElement> layoutQueue = new();
    private static readonly HashSet<ICanvasElement> layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> graphicQueue = new();
    private static readonly HashSet<ICanvasElement> graphicSet = new(ReferenceEqualityComparer.Instance);
    private static bool rebuildingLayout, rebuildingGraphics;

    private static bool moved = true;

    /// <summary>Set when anything visible in the UI changed (transforms, meshes, states), so cached draw data is stale.</summary>
    public static bool TransformsMoved
    {
        get => moved;
        // Each assignment of true raises Version, even when the flag was already true, while false
        // clears the flag and leaves Version alone. A cache can therefore compare counts after
        // someone else has cleared the flag.
        set { moved = value; if (value) Version++; }
    }

    /// <summary>Counts visible UI changes; cached raycasts compare it.</summary>
    public static int Version { get; private set; }

    public static bool IsRebuildingLayout() => rebuildingLayout;
    public static bool IsRebuildingGraphics() => rebuildingGraphics;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement e) => TryRegisterCanvasElementForLayoutRebuild(e);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement e)
    {
        // A request made while layouts are rebuilding is refused, not postponed; the false result
        // tells the caller that nothing was queued.
        if (rebuildingLayout) return false;
        if (!layoutSet.Add(e)) return false;
        layoutQueue.Add(e);
        return true;
    }

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement e) => TryRegisterCanvasElementForGraphicRebuild(e);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement e)
    {
        // No check of rebuildingGraphics here: a request during the mesh phase is accepted and
        // handled by a later pass, or by the next PerformUpdate once the passes are used up.
        if (!graphicSet.Add(e)) return false;
        graphicQueue.Add(e);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement e)
    {
        if (layoutSet.Remove(e)) layoutQueue.Remove(e);
        if (graphicSet.Remove(e)) graphicQueue.Remove(e);
    }

    internal static int PendingGraphics => graphicQueue.Count;
    internal static int PendingLayouts => layoutQueue.Count;

    internal static void ScaleChanged(Canvas c)
    {
        TransformsMoved = true;
        foreach (var t in c.gameObject.GetComponentsInChildren<Text>(false)) t.SetAllDirty();
    }

    private static int Depth(ICanvasElement e)
    {
        int d = 0;
        // A root gives 0 and its grandchild 2; sorting by this puts parents before their children
        // in a layout batch.
        for (var t = e.transform.parent; t != null; t = t.parent) d++;
        return d;
    }

    private static bool Dead(ICanvasElement e)
    {
        try { return e.IsDestroyed() || e.transform == null; } catch { return true; }
    }

    /// <summary>Seconds the last update spent in layout and in mesh rebuilds (for the benchmarks).</summary>
    public static double LastLayoutSeconds { get; private set; }
    public static double LastMeshSeconds { get; private set; }

    /// <summary>Runs the layout and mesh phase now (the frame driver calls this after LateUpdate).</summary>
    public static void PerformUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Placement runs before the layout queue is read, so layouts queued by a scale or size
        // change are handled in this same call. The array copy lets canvases be enabled or
        // disabled meanwhile.
        foreach (var c in Canvas.EnabledCanvases.ToArray())
        {
            if (!c || !c.isActiveAndEnabled) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            scaler?.Apply();
            c.ApplyScreenPlacement();
        }

        for (int pass = 0; pass < 4 && layoutQueue.Count > 0; pass++)
        {
            rebuildingLayout = true;
            var batch = layoutQueue.Where(e => !Dead(e)).OrderBy(Depth).ToArray();
            layoutQueue.Clear(); layoutSet.Clear();
            // Every element of the batch goes through one stage before any starts the next, and a
            // failing Rebuild is logged without stopping the rest.
            for (int stage = 0; stage <= (int)CanvasUpdate.PostLayout; stage++)
                foreach (var e in batch)
                {
                    try { e.Rebuild((CanvasUpdate)stage); }
                    catch (Exception ex) { Log.Error($"layout of {e.transform?.name} failed: {ex}"); }
                }
            foreach (var e in batch) e.LayoutComplete();
            rebuildingLayout = false;
        }

        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int pass = 0; pass < 3 && graphicQueue.Count > 0; pass++)
        {
            rebuildingGraphics = true;
            var batch = graphicQueue.ToArray();
            graphicQueue.Clear(); graphicSet.Clear();
            for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
                foreach (var e in batch)
                {
                    if (Dead(e)) continue;
                    // A disabled graphic is not rebuilt; since it has just left the queue, the
                    // dirty flag is what records that its mesh is still out of date.
                    if (e is Graphic g && !g.isActiveAndEnabled) { g.vertsDirty = true; continue; }
                    try { e.Rebuild((CanvasUpdate)stage); }
                    catch (Exception ex) { Log.Error($"mesh of {e.transform?.name} failed: {ex}"); }
                }
            foreach (var e in batch) if (!Dead(e)) e.GraphicUpdateComplete();
            rebuildingGraphics = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastLayoutSeconds = (t1 - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastMeshSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    internal static void Reset()
    {
        layoutQueue.Clear(); layoutSet.Clear(); graphicQueue.Clear(); graphicSet.Clear();
        rebuildingGraphics = rebuildingLayout = false;
    }
}
