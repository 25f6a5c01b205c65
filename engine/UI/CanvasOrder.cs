namespace Engine.UI;

/// <summary>The order of sorting-root canvases, shared by drawing (bottom up) and raycasting (top down).</summary>
internal static class CanvasOrder
{
    /// <summary>Camera and world canvases first, overlays last; each by sorting order, then by when it was enabled.</summary>
    internal static List<Canvas> SortingRoots()
    {
        var found = new List<(Canvas c, int idx)>();
        int i = 0;
        foreach (var c in Canvas.EnabledCanvases)
        {
            i++;
            if (!c || !c.isActiveAndEnabled || !c.isSortingRoot) continue;
            found.Add((c, i));
        }
        found.Sort((a, b) =>
        {
            int oa = a.c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            int ob = b.c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (oa != ob) return oa.CompareTo(ob);
            int so = a.c.sortingOrder.CompareTo(b.c.sortingOrder);
            return so != 0 ? so : a.idx.CompareTo(b.idx);
        });
        return found.Select(l => l.c).ToList();
    }
}
