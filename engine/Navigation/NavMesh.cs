/*
 * Turns serialised navigation tiles into a graph of polygons that queries can walk. AddTile checks
 * the header, vertices, polygons and detail triangles, builds the tile aside, links polygons
 * inside it from their neighbour lists, and only then appends it to the shared tile list.
 * ConnectTiles next compares it with each earlier tile and adds links in both directions where
 * external edges overlap in plan and height. References encode a tile's list position, so tiles
 * must keep their order; GetPoly decodes references and is the base of the public lookups.
 */
namespace Engine.Navigation;

/// <summary>Outcome bits of a navigation query.</summary>
[Flags]
[ScriptExport]
public enum NavStatus
{
    /// <summary>
    /// Each value is a separate bit, so an outcome and its details can be combined: Success |
    /// PartialResult is 514.
    /// </summary>
    Failure = 1 << 0,
    Success = 1 << 1,
    InProgress = 1 << 2,
    WrongMagic = 1 << 3,
    WrongVersion = 1 << 4,
    OutOfMemory = 1 << 5,
    InvalidParam = 1 << 6,
    BufferTooSmall = 1 << 7,
    OutOfNodes = 1 << 8,
    PartialResult = 1 << 9,
}

/// <summary>
/// A tiled polygon mesh. Tiles are added from their serialised data; every index in the data is checked
/// when the tile is added, so a query never reads outside it. Polygons are named by references that
/// encode the tile and the polygon (0 is no polygon). Neighbours inside a tile come from the data; edges
/// marked as external are joined to the matching edges of the neighbouring tiles by geometry.
/// </summary>
public sealed class NavMesh
{
    /// <summary>
    /// Slack for joining tiles: the largest sideways distance between two edges, the shortest
    /// shared stretch worth a link, and the lowest allowed height difference.
    /// </summary>
    internal const float PortalTolerance = 0.01f;

    /// <summary>
    /// A one-way step out of the polygon that holds it; the way back is a separate link on the
    /// other polygon. To is an encoded reference and Edge the index of the edge being crossed.
    /// </summary>
    internal sealed class Link
    {
        public long To;
        public int Edge;
        /// <summary>The shared stretch of the edge, in the from-polygon's edge order.</summary>
        public Vector3 A, B;
    }

    internal sealed class Poly
    {
        public int Index;
        public long Ref;
        public int Tile;
        public Vector3[] Verts = Array.Empty<Vector3>();
        public int[] VertIndex = Array.Empty<int>();
        /// <summary>
        /// One entry per edge, where edge j runs from corner j to the next one, wrapping at the
        /// end. 0 is a wall, and i + 1 is polygon i of this tile unless the tile's external bit is
        /// set.
        /// </summary>
        public ushort[] Neis = Array.Empty<ushort>();
        public ushort Flags;
        public int Area;
        public int Type;
        public Bounds Box;
        public Vector3 Centre;
        public readonly List<Link> Links = new();
        /// <summary>Detail triangles as triples of points; empty uses a fan over the polygon.</summary>
        public Vector3[] Detail = Array.Empty<Vector3>();
    }

    internal sealed class Tile
    {
        public int X, Y, Layer;
        public NavMeshHeader Header = null!;
        public Poly[] Polys = Array.Empty<Poly>();
        public Bounds Box;
        /// <summary>
        /// The bit that marks external edges, kept per tile because each tile's data can choose its
        /// own.
        /// </summary>
        public int ExtLink;
    }

    /// <summary>
    /// A tile's position here is part of every reference to its polygons, so removing or reordering
    /// entries would make existing references and links point elsewhere.
    /// </summary>
    private readonly List<Tile> tiles = new();
    public NavMeshParams Params { get; }

    public NavMesh(NavMeshParams p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Orig == null || p.Orig.Length < 3 || !p.Orig.Take(3).All(float.IsFinite)) throw new InvalidDataException("mesh origin must be three numbers");
        // Zero passes, and AddTile reads it as no limit.
        if (p.MaxTiles < 0 || p.MaxPolys < 0) throw new InvalidDataException("mesh limits must not be negative");
        Params = p;
    }

    public int TileCount => tiles.Count;
    public int PolyCount => tiles.Sum(t => t.Polys.Length);

    /// <summary>Rebuilds a mesh from its serialised form: the parameters, then every tile in order.</summary>
    public static NavMesh Build(NavMeshSerializer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Param == null) throw new InvalidDataException("navigation data has no mesh parameters");
        var mesh = new NavMesh(data.Param);
        // A missing list gives an empty mesh. List order decides the references, and a bad tile
        // throws out of this method, so no half-built mesh is returned.
        foreach (var t in data.NavMeshBuilders ?? new List<NavMeshBuilder>()) mesh.AddTile(t);
        return mesh;
    }

    /// <summary>Adds one tile; invalid data throws <see cref="InvalidDataException"/> and leaves the mesh unchanged.</summary>
    public void AddTile(NavMeshBuilder data)
    {
        if (data?.Header is not { } h) throw new InvalidDataException("tile has no header");
        if (h.Magic != NavMeshSerializer.NavMeshMagic) throw new InvalidDataException($"tile has a wrong magic number {h.Magic:X8}");
        if (h.Version != NavMeshSerializer.NavMeshVersion) throw new InvalidDataException($"tile has a wrong version {h.Version}");
        if (Params.MaxTiles > 0 && tiles.Count >= Params.MaxTiles) throw new InvalidDataException($"more than {Params.MaxTiles} tiles");
        // Position and layer together identify a tile, so several layers may share one x and y.
        if (tiles.Any(t => t.X == h.X && t.Y == h.Y && t.Layer == h.Layer)) throw new InvalidDataException($"tile ({h.X}, {h.Y}, {h.Layer}) is added twice");
        if (h.PolyCount < 0 || h.VertCount < 0 || h.DetailMeshCount < 0 || h.DetailVertCount < 0 || h.DetailTriCount < 0)
            throw new InvalidDataException("tile counts must not be negative");
        if (Params.MaxPolys > 0 && h.PolyCount > Params.MaxPolys) throw new InvalidDataException($"tile has more than {Params.MaxPolys} polygons");
        var verts = data.NavVerts ?? Array.Empty<float>();
        var polys = data.NavPolys ?? Array.Empty<NavPoly>();
        // The product is taken as long because a large header count times 3 would overflow an int
        // and slip past the check. Longer arrays are accepted and the surplus is ignored.
        if ((long)h.VertCount * 3 > verts.Length) throw new InvalidDataException("tile has fewer vertices than its header says");
        if (h.PolyCount > polys.Length) throw new InvalidDataException("tile has fewer polygons than its header says");
        // At least 3, so triangles are accepted even when the data gives a smaller limit.
        int maxVerts = Math.Max(3, data.VertsPerPoly);
        // Neighbour entries are 16 bits wide, so a value outside 1 to 0xffff could not mark them
        // and 0x8000 is used instead.
        int extBit = data.ExtLink is > 0 and <= 0xffff ? data.ExtLink : 0x8000;

        var tv = new Vector3[h.VertCount];
        for (int i = 0; i < tv.Length; i++)
        {
            tv[i] = new Vector3(verts[i * 3], verts[i * 3 + 1], verts[i * 3 + 2]);
            if (!float.IsFinite(tv[i].x) || !float.IsFinite(tv[i].y) || !float.IsFinite(tv[i].z)) throw new InvalidDataException($"vertex {i} is not a number");
        }

        var dmeshes = data.NavDMeshes ?? Array.Empty<NavPolyDetail>();
        var dverts = data.NavDVerts ?? Array.Empty<float>();
        var dtris = data.NavDTris ?? Array.Empty<int>();
        bool hasDetail = h.DetailMeshCount > 0;
        if (hasDetail)
        {
            // Only ground polygons have detail meshes: the off-mesh connections after them have none.
            if (dmeshes.Length < h.DetailMeshCount) throw new InvalidDataException("tile has fewer detail meshes than its header says");
            if ((long)h.DetailVertCount * 3 > dverts.Length || (long)h.DetailTriCount * 4 > dtris.Length) throw new InvalidDataException("tile detail arrays are short");
        }

        // The position the tile will take once appended. References are built from it now, so
        // nothing may be added to the list in between.
        int tileIndex = tiles.Count;
        var tile = new Tile { X = h.X, Y = h.Y, Layer = h.Layer, Header = h, ExtLink = extBit, Polys = new Poly[h.PolyCount] };
        for (int i = 0; i < h.PolyCount; i++)
        {
            var src = polys[i] ?? throw new InvalidDataException($"polygon {i} is missing");
            int n = src.VertCount;
            // An off-mesh connection is stored as a polygon of its two end points; queries pass it by.
            bool ground = src.Type == 0;
            if (n < (ground ? 3 : 2) || n > maxVerts) throw new InvalidDataException($"polygon {i} has {n} vertices");
            if (src.Verts == null || src.Verts.Length < n || src.Neis == null || src.Neis.Length < n) throw new InvalidDataException($"polygon {i} has short vertex or neighbour lists");
            var p = new Poly
            {
                Index = i, Ref = EncodeRef(tileIndex, i), Tile = tileIndex, Flags = src.Flags, Area = src.Area, Type = src.Type,
                Verts = new Vector3[n], VertIndex = new int[n], Neis = new ushort[n],
            };
            for (int j = 0; j < n; j++)
            {
                int vi = src.Verts[j];
                if (vi >= tv.Length) throw new InvalidDataException($"polygon {i} uses vertex {vi} of {tv.Length}");
                p.VertIndex[j] = vi;
                p.Verts[j] = tv[vi];
                ushort nei = src.Neis[j];
                // With 4 polygons in the tile, entry 4 means polygon 3 and passes, while entry 5
                // throws. External entries are skipped, as their remaining bits are no polygon
                // index.
                if (nei != 0 && (nei & extBit) == 0 && nei - 1 >= h.PolyCount) throw new InvalidDataException($"polygon {i} has neighbour {nei - 1} of {h.PolyCount}");
                p.Neis[j] = nei;
            }
            // Starts at the first corner rather than at an empty box, which would pull the origin
            // into the bounds.
            var box = new Bounds(p.Verts[0], Vector3.zero);
            var c = Vector3.zero;
            foreach (var v in p.Verts) { box.Encapsulate(v); c += v; }
            p.Box = box;
            // The plain average of the corners, not the centre of area, so closely spaced corners
            // draw it towards them.
            p.Centre = c / n;
            if (hasDetail && ground)
            {
                // Detail meshes are looked up by polygon index, so ground polygons must come
                // before those without detail.
                if (i >= h.DetailMeshCount) throw new InvalidDataException($"polygon {i} has no detail mesh");
                var dm = dmeshes[i] ?? throw new InvalidDataException($"detail mesh {i} is missing");
                // Widening to long keeps base plus count from wrapping around in 32-bit unsigned
                // arithmetic and passing as a small number.
                if ((long)dm.VertBase + dm.VertCount > h.DetailVertCount || (long)dm.TriBase + dm.TriCount > h.DetailTriCount)
                    throw new InvalidDataException($"detail mesh {i} reaches past the detail arrays");
                var tri = new Vector3[dm.TriCount * 3];
                for (int k = 0; k < dm.TriCount; k++)
                    for (int m = 0; m < 3; m++)
                    {
                        // Triangles take four entries each; the fourth is stepped over and not
                        // read.
                        int idx = dtris[(int)(dm.TriBase + k) * 4 + m];
                        Vector3 v;
                        // Indices below n are the polygon's own corners, and those from n on count
                        // into its detail vertices. With n 4, VertBase 10 and idx 5, detail vertex
                        // 11 is used, at floats 33 to 35.
                        if (idx >= 0 && idx < n) v = p.Verts[idx];
                        else if (idx >= n && idx - n < dm.VertCount)
                        {
                            long at = (dm.VertBase + (idx - n)) * 3L;
                            v = new Vector3(dverts[at], dverts[at + 1], dverts[at + 2]);
                            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z)) throw new InvalidDataException($"detail vertex of polygon {i} is not a number");
                        }
                        else throw new InvalidDataException($"detail triangle of polygon {i} uses vertex {idx}");
                        tri[k * 3 + m] = v;
                    }
                p.Detail = tri;
                // Detail points can lie above or below the polygon's corners, so the box grows to
                // hold them; the centre stays as it was.
                foreach (var v in tri) p.Box.Encapsulate(v);
            }
            tile.Polys[i] = p;
        }
        // Begins with the first polygon's box and merges the rest; a tile without polygons gets
        // the default box.
        tile.Box = tile.Polys.Length > 0 ? tile.Polys.Skip(1).Aggregate(tile.Polys[0].Box, (b, q) => { b.Encapsulate(q.Box); return b; }) : default;

        // links inside the tile
        foreach (var p in tile.Polys)
        {
            int n = p.Verts.Length;
            for (int j = 0; j < n; j++)
            {
                ushort nei = p.Neis[j];
                // Walls get no link, and external edges are left for ConnectTiles. A link follows
                // only this polygon's list, so the return link exists only if the neighbour names
                // this polygon too.
                if (nei == 0 || (nei & extBit) != 0) continue;
                p.Links.Add(new Link { To = tile.Polys[nei - 1].Ref, Edge = j, A = p.Verts[j], B = p.Verts[(j + 1) % n] });
            }
        }
        // All checks that reject data lie above this line, which is what leaves the mesh unchanged
        // when a tile is refused.
        tiles.Add(tile);
        // links with the tiles already there, both ways
        for (int t = 0; t < tileIndex; t++) ConnectTiles(tile, tiles[t], h.WalkableClimb);
    }

    /// <summary>
    /// A cheap box test spares distant tiles the edge-by-edge search. One box is widened first, so
    /// tiles separated by a small gap or a climbable step still pass.
    /// </summary>
    private static void ConnectTiles(Tile a, Tile b, float climb)
    {
        var ab = a.Box; ab.extents += Vector3.one * (PortalTolerance + climb);
        if (!ab.Intersects(b.Box)) return;
        ConnectOneWay(a, b, climb);
        ConnectOneWay(b, a, climb);
    }

    /// <summary>
    /// Compares each external edge of one tile with each of the other, first in the x-z plane and
    /// then by height. Links go only on the from side, and one edge can receive several when it
    /// borders more than one polygon.
    /// </summary>
    private static void ConnectOneWay(Tile from, Tile to, float climb)
    {
        float tol = PortalTolerance;
        // Keeps a minimum allowance, so a climb of 0 does not reject edges over rounding
        // differences.
        float yTol = Math.Max(climb, tol);
        foreach (var p in from.Polys)
        {
            int n = p.Verts.Length;
            for (int j = 0; j < n; j++)
            {
                if ((p.Neis[j] & from.ExtLink) == 0) continue;
                var a0 = p.Verts[j]; var a1 = p.Verts[(j + 1) % n];
                // Height is left out: the y of this 2D vector holds the z difference.
                var dir = new Vector2(a1.x - a0.x, a1.z - a0.z);
                float len = dir.magnitude;
                if (len < 1e-6f) continue;
                // With a unit direction, Cross gives the sideways distance from the edge's line
                // and Dot the distance along it, both in world units.
                dir /= len;
                foreach (var q in to.Polys)
                {
                    int m = q.Verts.Length;
                    for (int k = 0; k < m; k++)
                    {
                        if ((q.Neis[k] & to.ExtLink) == 0) continue;
                        var b0 = q.Verts[k]; var b1 = q.Verts[(k + 1) % m];
                        // both ends of the other edge on this edge's line
                        if (Math.Abs(Cross(dir, b0 - a0)) > tol || Math.Abs(Cross(dir, b1 - a0)) > tol) continue;
                        // Projects the other edge onto this one and cuts it to this edge's length.
                        // The other edge may run the opposite way, hence the sorting: with len 4,
                        // s0 6 and s1 1, the shared stretch is 1 to 4.
                        float s0 = Dot(dir, b0 - a0), s1 = Dot(dir, b1 - a0);
                        float lo = Math.Max(0f, Math.Min(s0, s1)), hi = Math.Min(len, Math.Max(s0, s1));
                        // Also drops edges that merely meet at a corner or do not overlap, where
                        // hi - lo is zero or negative.
                        if (hi - lo < tol) continue;
                        var pa = Vector3.Lerp(a0, a1, lo / len); var pb = Vector3.Lerp(a0, a1, hi / len);
                        // Heights are compared at the same x-z points on both edges. Both ends
                        // must be close enough, so sloping edges that cross but drift apart are
                        // not joined.
                        float ya = HeightOnSegment(b0, b1, pa), yb = HeightOnSegment(b0, b1, pb);
                        if (Math.Abs(ya - pa.y) > yTol || Math.Abs(yb - pb.y) > yTol) continue;
                        // keep the portal in the from-polygon's edge order
                        p.Links.Add(new Link { To = q.Ref, Edge = j, A = pa, B = pb });
                    }
                }
            }
        }
    }

    /// <summary>
    /// Finds the height of the segment at the point nearest p in the x-z plane, held between its
    /// ends. From (0, 0, 0) to (4, 2, 0) with p.x 1, t is 4 / 16 = 0.25 and the height 0.5. A
    /// segment with no x-z length returns a.y.
    /// </summary>
    private static float HeightOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var d = new Vector2(b.x - a.x, b.z - a.z);
        float l2 = d.sqrMagnitude;
        if (l2 < 1e-12f) return a.y;
        float t = Math.Clamp(((p.x - a.x) * d.x + (p.z - a.z) * d.y) / l2, 0f, 1f);
        return a.y + (b.y - a.y) * t;
    }

    private static float Cross(Vector2 d, Vector3 v) => d.x * v.z - d.y * v.x;
    private static float Dot(Vector2 d, Vector3 v) => d.x * v.x + d.y * v.z;

    /// <summary>
    /// The tile index plus one fills the upper 32 bits, so even tile 0 polygon 0 is not 0. Tile 0
    /// polygon 3 becomes 4294967299.
    /// </summary>
    internal static long EncodeRef(int tile, int poly) => ((long)(tile + 1) << 32) | (uint)poly;

    /// <summary>
    /// Reverses EncodeRef and range-checks both halves, so an unknown reference yields null rather
    /// than an exception. Tiles number differently per mesh, so a reference from another mesh may
    /// decode to an unrelated polygon.
    /// </summary>
    internal Poly? GetPoly(long reference)
    {
        if (reference <= 0) return null;
        long t = (reference >> 32) - 1;
        long p = reference & 0xffffffffL;
        if (t < 0 || t >= tiles.Count) return null;
        var tile = tiles[(int)t];
        return p < tile.Polys.Length ? tile.Polys[p] : null;
    }

    public bool IsValidPolyRef(long reference) => GetPoly(reference) != null;

    internal IEnumerable<Tile> Tiles => tiles;

    internal static float WalkableClimbOf(Tile t) => t.Header.WalkableClimb;
    /// <summary>
    /// Indexes directly without a check, so the polygon must belong to this mesh.
    /// </summary>
    internal Tile TileOf(Poly p) => tiles[p.Tile];

    /// <summary>The flags of a polygon (0 for an unknown reference).</summary>
    public ushort GetPolyFlags(long reference) => GetPoly(reference)?.Flags ?? 0;

    /// <summary>The polygon's corners in order (empty for an unknown reference).</summary>
    public Vector3[] GetPolyVerts(long reference) => (Vector3[]?)GetPoly(reference)?.Verts.Clone() ?? Array.Empty<Vector3>();

    /// <summary>The references of the polygons reachable in one step from a polygon.</summary>
    public long[] GetNeighbours(long reference) => GetPoly(reference)?.Links.Select(l => l.To).ToArray() ?? Array.Empty<long>();
}
