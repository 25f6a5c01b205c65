namespace Engine.Navigation;

/// <summary>Which polygons a query may use and what crossing each area costs.</summary>
[ScriptExport]
public sealed class NavMeshQueryFilter
{
    public const int MaxAreas = 64;
    private readonly float[] areaCost = Enumerable.Repeat(1f, MaxAreas).ToArray();

    /// <summary>A polygon passes when it has one of these flags...</summary>
    public ushort includeFlags = 0xffff;
    /// <summary>...and none of these.</summary>
    public ushort excludeFlags;

    public float GetAreaCost(int area) => area is >= 0 and < MaxAreas ? areaCost[area] : 1f;
    public void SetAreaCost(int area, float cost) { if (area is >= 0 and < MaxAreas) areaCost[area] = cost; }

    internal bool Passes(NavMesh.Poly p) => (p.Flags & includeFlags) != 0 && (p.Flags & excludeFlags) == 0;
}

/// <summary>
/// Queries on one <see cref="NavMesh"/>: the nearest polygon in a box, heights, point-in-polygon, A* over
/// polygons with a bounded node pool, and the straightened (funnel) path along a polygon corridor.
/// Positions are float triples (x, y, z), as the mesh's callers hold them.
/// </summary>
public sealed class NavMeshQuery
{
    public const int StraightPathStart = 1;
    public const int StraightPathEnd = 2;
    public const int StraightPathOffMeshConnection = 4;
    private const float HeuristicScale = 0.999f;

    private readonly NavMesh mesh;
    private readonly int maxNodes;

    // A* node pool, reused by every search
    private readonly Dictionary<long, int> nodeOf = new();
    private readonly long[] nodeRef;
    private readonly int[] nodeParent;
    private readonly float[] nodeCost, nodeTotal;
    private readonly Vector3[] nodePos;
    private readonly bool[] nodeClosed;

    public NavMeshQuery(NavMesh mesh, int maxNodes)
    {
        this.mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        if (maxNodes is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(maxNodes));
        this.maxNodes = maxNodes;
        nodeRef = new long[maxNodes]; nodeParent = new int[maxNodes];
        nodeCost = new float[maxNodes]; nodeTotal = new float[maxNodes];
        nodePos = new Vector3[maxNodes]; nodeClosed = new bool[maxNodes];
    }

    public NavMesh NavMesh => mesh;
    public int MaxNodes => maxNodes;

    private static bool Triple(float[]? a) => a != null && a.Length >= 3 && float.IsFinite(a[0]) && float.IsFinite(a[1]) && float.IsFinite(a[2]);
    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
    private static void Store(Vector3 v, float[] into, int at = 0) { into[at] = v.x; into[at + 1] = v.y; into[at + 2] = v.z; }

    /// <summary>
    /// The polygon nearest to <paramref name="center"/> among those overlapping the box of half-size
    /// <paramref name="extents"/>. A polygon right above or below the point wins over one beside it (the
    /// vertical gap counts only beyond the tile's climb height). <paramref name="nearestPt"/> is written
    /// only when a polygon is found; <paramref name="nearestRef"/> is 0 when none is.
    /// </summary>
    public NavStatus FindNearestPoly(float[] center, float[] extents, NavMeshQueryFilter filter, out long nearestRef, float[]? nearestPt)
    {
        nearestRef = 0;
        if (!Triple(center) || !Triple(extents) || filter == null) return NavStatus.Failure | NavStatus.InvalidParam;
        var c = V(center); var e = V(extents);
        var box = new Bounds { center = c, extents = new Vector3(Math.Abs(e.x), Math.Abs(e.y), Math.Abs(e.z)) };
        float best = float.PositiveInfinity;
        Vector3 bestPt = default;
        foreach (var tile in mesh.Tiles)
        {
            if (!tile.Box.Intersects(box)) continue;
            float climb = NavMesh.WalkableClimbOf(tile);
            foreach (var p in tile.Polys)
            {
                if (p.Type != 0 || !filter.Passes(p) || !p.Box.Intersects(box)) continue;
                var pt = ClosestPointOnPoly(p, c, out bool over);
                float d;
                if (over)
                {
                    float dy = Math.Abs(c.y - pt.y) - climb;
                    d = dy > 0 ? dy * dy : 0f;
                }
                else d = (c - pt).sqrMagnitude;
                if (d < best) { best = d; bestPt = pt; nearestRef = p.Ref; }
            }
        }
        if (nearestRef != 0 && nearestPt != null && nearestPt.Length >= 3) Store(bestPt, nearestPt);
        return NavStatus.Success;
    }

    /// <summary>The point of the polygon nearest to pos (on its surface when pos lies above or below it).</summary>
    public NavStatus ClosestPointOnPoly(long reference, float[] pos, float[] closest)
    {
        var p = mesh.GetPoly(reference);
        if (p == null || !Triple(pos) || closest == null || closest.Length < 3) return NavStatus.Failure | NavStatus.InvalidParam;
        Store(ClosestPointOnPoly(p, V(pos), out _), closest);
        return NavStatus.Success;
    }

    /// <summary>Whether pos lies inside the polygon seen from above (x and z only).</summary>
    public bool IsPointInPoly(long reference, float[] pos)
    {
        var p = mesh.GetPoly(reference);
        return p != null && Triple(pos) && PointInPolygon(p.Verts, V(pos));
    }

    /// <summary>The height of the polygon's surface at pos; fails when pos is not over the polygon.</summary>
    public NavStatus GetPolyHeight(long reference, float[] pos, out float height)
    {
        height = 0f;
        var p = mesh.GetPoly(reference);
        if (p == null || !Triple(pos)) return NavStatus.Failure | NavStatus.InvalidParam;
        var v = V(pos);
        if (!PointInPolygon(p.Verts, v)) return NavStatus.Failure | NavStatus.InvalidParam;
        height = HeightAt(p, v);
        return NavStatus.Success;
    }

    /// <summary>
    /// A* from the start polygon to the end polygon; the polygons of the cheapest corridor go into
    /// <paramref name="path"/> (at most <paramref name="maxPath"/>, the first ones kept). When the end cannot
    /// be reached, or the node pool runs out first, the corridor leads to the polygon nearest the end and the
    /// status says <see cref="NavStatus.PartialResult"/>.
    /// </summary>
    public NavStatus FindPath(long startRef, long endRef, float[] startPos, float[] endPos, NavMeshQueryFilter filter, long[] path, out int pathCount, int maxPath)
    {
        pathCount = 0;
        var start = mesh.GetPoly(startRef); var end = mesh.GetPoly(endRef);
        if (start == null || end == null || !Triple(startPos) || !Triple(endPos) || filter == null || path == null || maxPath <= 0)
            return NavStatus.Failure | NavStatus.InvalidParam;
        maxPath = Math.Min(maxPath, path.Length);
        if (maxPath <= 0) return NavStatus.Failure | NavStatus.InvalidParam;
        if (startRef == endRef) { path[0] = startRef; pathCount = 1; return NavStatus.Success; }

        var sp = V(startPos); var ep = V(endPos);
        nodeOf.Clear();
        int used = 0;
        var open = new PriorityQueue<int, float>();
        int Alloc(long r, Vector3 pos)
        {
            if (used >= maxNodes) return -1;
            int i = used++;
            nodeRef[i] = r; nodeParent[i] = -1; nodePos[i] = pos; nodeClosed[i] = false;
            nodeCost[i] = 0; nodeTotal[i] = float.PositiveInfinity;
            nodeOf[r] = i;
            return i;
        }
        int s = Alloc(startRef, sp);
        nodeTotal[s] = (sp - ep).magnitude * HeuristicScale;
        open.Enqueue(s, nodeTotal[s]);
        int bestNode = s;
        float bestH = nodeTotal[s];
        bool outOfNodes = false, reached = false;
        while (open.TryDequeue(out int cur, out float prio))
        {
            if (nodeClosed[cur] || prio > nodeTotal[cur]) continue;
            nodeClosed[cur] = true;
            if (nodeRef[cur] == endRef) { bestNode = cur; reached = true; break; }
            var cp = mesh.GetPoly(nodeRef[cur])!;
            long parentRef = nodeParent[cur] >= 0 ? nodeRef[nodeParent[cur]] : 0;
            foreach (var link in cp.Links)
            {
                if (link.To == parentRef) continue;
                var np = mesh.GetPoly(link.To);
                if (np == null || np.Type != 0 || !filter.Passes(np)) continue;
                var pos = (link.A + link.B) * 0.5f;
                bool isEnd = link.To == endRef;
                float cost = nodeCost[cur] + (pos - nodePos[cur]).magnitude * filter.GetAreaCost(cp.Area);
                float h;
                if (isEnd)
                {
                    cost += (ep - pos).magnitude * filter.GetAreaCost(np.Area);
                    h = 0f;
                }
                else h = (ep - pos).magnitude * HeuristicScale;
                float total = cost + h;
                if (!nodeOf.TryGetValue(link.To, out int ni))
                {
                    ni = Alloc(link.To, pos);
                    if (ni < 0) { outOfNodes = true; continue; }
                }
                else if (total >= nodeTotal[ni]) continue;
                nodePos[ni] = pos; nodeParent[ni] = cur; nodeCost[ni] = cost; nodeTotal[ni] = total; nodeClosed[ni] = false;
                open.Enqueue(ni, total);
                if (h < bestH) { bestH = h; bestNode = ni; }
            }
        }

        int len = 0;
        for (int n = bestNode; n >= 0; n = nodeParent[n]) len++;
        var status = NavStatus.Success;
        if (!reached) status |= NavStatus.PartialResult;
        if (outOfNodes) status |= NavStatus.OutOfNodes;
        // the chain runs end to start; keep the first maxPath polygons from the start
        int skip = Math.Max(0, len - maxPath);
        if (skip > 0) status |= NavStatus.BufferTooSmall;
        int k = len - 1;
        for (int n = bestNode; n >= 0; n = nodeParent[n], k--)
            if (k < maxPath) path[k] = nodeRef[n];
        pathCount = Math.Min(len, maxPath);
        return status;
    }

    /// <summary>
    /// The corner points of the straightest line through a polygon corridor (funnel algorithm), from
    /// startPos to endPos (or to the point of the last polygon nearest endPos when the corridor stops short).
    /// Each point gets flags (start 1, end 2) and the polygon it enters; repeated points are merged. At most
    /// <paramref name="maxStraightPath"/> points are written.
    /// </summary>
    public NavStatus FindStraightPath(float[] startPos, float[] endPos, long[] path, int pathSize, float[] straightPath,
        short[]? straightPathFlags, long[]? straightPathRefs, out int straightPathCount, int maxStraightPath, int options = 0)
    {
        straightPathCount = 0;
        if (!Triple(startPos) || !Triple(endPos) || path == null || pathSize <= 0 || pathSize > path.Length || straightPath == null || maxStraightPath <= 0)
            return NavStatus.Failure | NavStatus.InvalidParam;
        maxStraightPath = Math.Min(maxStraightPath, straightPath.Length / 3);
        if (straightPathFlags != null) maxStraightPath = Math.Min(maxStraightPath, straightPathFlags.Length);
        if (straightPathRefs != null) maxStraightPath = Math.Min(maxStraightPath, straightPathRefs.Length);
        if (maxStraightPath <= 0) return NavStatus.Failure | NavStatus.InvalidParam;
        var polys = new NavMesh.Poly[pathSize];
        for (int i = 0; i < pathSize; i++)
        {
            var p = mesh.GetPoly(path[i]);
            if (p == null) return NavStatus.Failure | NavStatus.InvalidParam;
            polys[i] = p;
        }

        var start = ClosestPointOnPoly(polys[0], V(startPos), out _);
        var end = ClosestPointOnPoly(polys[^1], V(endPos), out _);

        int count = 0;
        var status = NavStatus.Success;
        bool Append(Vector3 p, int flags, long r)
        {
            if (count > 0 && (V3(straightPath, count - 1) - p).sqrMagnitude < 1e-8f)
            {
                // same point again: it only takes the newer flags and polygon
                if (straightPathFlags != null) straightPathFlags[count - 1] = (short)flags;
                if (straightPathRefs != null) straightPathRefs[count - 1] = r;
                return true;
            }
            if (count >= maxStraightPath) { status |= NavStatus.BufferTooSmall; return false; }
            Store(p, straightPath, count * 3);
            if (straightPathFlags != null) straightPathFlags[count] = (short)flags;
            if (straightPathRefs != null) straightPathRefs[count] = r;
            count++;
            return true;
        }

        Append(start, StraightPathStart, polys[0].Ref);
        if (pathSize > 1)
        {
            // portals: (left, right) as seen walking from each polygon into the next
            var lefts = new Vector3[pathSize + 1]; var rights = new Vector3[pathSize + 1];
            var refs = new long[pathSize + 1];
            lefts[0] = rights[0] = start; refs[0] = polys[0].Ref;
            for (int i = 0; i + 1 < pathSize; i++)
            {
                if (!Portal(polys[i], polys[i + 1], out var l, out var r))
                {
                    // a broken corridor: go as far as it holds
                    end = ClosestPointOnPoly(polys[i], V(endPos), out _);
                    pathSize = i + 1;
                    status |= NavStatus.PartialResult;
                    break;
                }
                lefts[i + 1] = l; rights[i + 1] = r; refs[i + 1] = polys[i + 1].Ref;
            }
            lefts[pathSize] = rights[pathSize] = end; refs[pathSize] = 0;
            int n = pathSize + 1;

            var apex = start; var pl = start; var pr = start;
            int apexI = 0, li = 0, ri = 0;
            for (int i = 1; i < n; i++)
            {
                var left = lefts[i]; var right = rights[i];
                if (TriArea2(apex, pr, right) <= 0f)
                {
                    if (Near(apex, pr) || TriArea2(apex, pl, right) > 0f) { pr = right; ri = i; }
                    else
                    {
                        apex = pl; apexI = li;
                        if (!Append(apex, 0, refs[apexI])) break;
                        pl = pr = apex; li = ri = apexI; i = apexI;
                        continue;
                    }
                }
                if (TriArea2(apex, pl, left) >= 0f)
                {
                    if (Near(apex, pl) || TriArea2(apex, pr, left) < 0f) { pl = left; li = i; }
                    else
                    {
                        apex = pr; apexI = ri;
                        if (!Append(apex, 0, refs[apexI])) break;
                        pl = pr = apex; li = ri = apexI; i = apexI;
                        continue;
                    }
                }
            }
        }
        if ((status & NavStatus.BufferTooSmall) == 0) Append(end, StraightPathEnd, 0);
        straightPathCount = count;
        return status;
    }

    private static Vector3 V3(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);
    private static bool Near(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-8f;

    /// <summary>Twice the signed area of the triangle in the x–z plane; positive when c lies right of a→b.</summary>
    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = b.x - a.x, az = b.z - a.z, bx = c.x - a.x, bz = c.z - a.z;
        return bx * az - ax * bz;
    }

    /// <summary>The shared edge of two neighbouring polygons, its ends named as seen walking from a into b.</summary>
    private static bool Portal(NavMesh.Poly a, NavMesh.Poly b, out Vector3 left, out Vector3 right)
    {
        foreach (var l in a.Links)
        {
            if (l.To != b.Ref) continue;
            var mid = (l.A + l.B) * 0.5f;
            var dir = mid - a.Centre;
            // cross > 0: the end lies to the left of the walking direction (x right, z forward, seen from above)
            float cross = dir.x * (l.A.z - a.Centre.z) - dir.z * (l.A.x - a.Centre.x);
            if (cross > 0f) { left = l.A; right = l.B; }
            else { left = l.B; right = l.A; }
            return true;
        }
        left = right = default;
        return false;
    }

    internal static Vector3 ClosestPointOnPoly(NavMesh.Poly p, Vector3 pos, out bool over)
    {
        over = PointInPolygon(p.Verts, pos);
        if (over) return new Vector3(pos.x, HeightAt(p, pos), pos.z);
        float best = float.PositiveInfinity;
        var bestPt = p.Verts[0];
        int n = p.Verts.Length;
        for (int j = 0; j < n; j++)
        {
            var a = p.Verts[j]; var b = p.Verts[(j + 1) % n];
            var ab = b - a;
            float l2 = ab.sqrMagnitude;
            float t = l2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(pos - a, ab) / l2, 0f, 1f);
            var q = a + ab * t;
            float d = (q - pos).sqrMagnitude;
            if (d < best) { best = d; bestPt = q; }
        }
        return bestPt;
    }

    /// <summary>Crossing test in the x–z plane; points on an edge count as inside.</summary>
    internal static bool PointInPolygon(Vector3[] verts, Vector3 p)
    {
        bool inside = false;
        int n = verts.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = verts[i]; var b = verts[j];
            if (OnSegment2D(a, b, p)) return true;
            if ((a.z > p.z) != (b.z > p.z) && p.x < (b.x - a.x) * (p.z - a.z) / (b.z - a.z) + a.x) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment2D(Vector3 a, Vector3 b, Vector3 p)
    {
        float cross = (b.x - a.x) * (p.z - a.z) - (b.z - a.z) * (p.x - a.x);
        float len2 = (b.x - a.x) * (b.x - a.x) + (b.z - a.z) * (b.z - a.z);
        if (cross * cross > 1e-10f * Math.Max(len2, 1e-6f)) return false;
        float dot = (p.x - a.x) * (b.x - a.x) + (p.z - a.z) * (b.z - a.z);
        return dot >= -1e-6f && dot <= len2 + 1e-6f;
    }

    /// <summary>The surface height at (x, z): the detail triangles when the tile has them, else a fan over the polygon.</summary>
    internal static float HeightAt(NavMesh.Poly p, Vector3 pos)
    {
        if (p.Detail.Length >= 3)
        {
            for (int i = 0; i + 2 < p.Detail.Length; i += 3)
                if (Barycentric(p.Detail[i], p.Detail[i + 1], p.Detail[i + 2], pos, out float h)) return h;
        }
        for (int i = 1; i + 1 < p.Verts.Length; i++)
            if (Barycentric(p.Verts[0], p.Verts[i], p.Verts[i + 1], pos, out float h)) return h;
        // on the boundary within rounding: nearest vertex height
        float best = float.PositiveInfinity, y = p.Centre.y;
        foreach (var v in p.Verts)
        {
            float d = (v.x - pos.x) * (v.x - pos.x) + (v.z - pos.z) * (v.z - pos.z);
            if (d < best) { best = d; y = v.y; }
        }
        return y;
    }

    private static bool Barycentric(Vector3 a, Vector3 b, Vector3 c, Vector3 p, out float h)
    {
        h = 0f;
        float v0x = c.x - a.x, v0z = c.z - a.z, v1x = b.x - a.x, v1z = b.z - a.z, v2x = p.x - a.x, v2z = p.z - a.z;
        float denom = v0x * v1z - v0z * v1x;
        if (Math.Abs(denom) < 1e-12f) return false;
        float u = (v1z * v2x - v1x * v2z) / denom;
        float v = (v0x * v2z - v0z * v2x) / denom;
        const float eps = 1e-4f;
        if (u < -eps || v < -eps || u + v > 1f + eps) return false;
        h = a.y + (c.y - a.y) * u + (b.y - a.y) * v;
        return true;
    }
}
