/*
 * Builds small navigation meshes from grid cells and checks nearest-point, height, path and
 * straight-path queries on them, along with validation and the JSON form. Meshes.Cells makes
 * vertices and polygons, NavTileBuilder turns them into tile data, and NavMesh.Build checks that
 * data before a NavMeshQuery uses it. In the query tests, Nearest snaps points to the mesh, Path
 * links two snapped points as a list of polygon references, and Straight reduces that list to
 * corner points. The fuzz tests damage valid data with fixed seeds and allow either
 * InvalidDataException or a mesh that survives QueriesHold.
 */
using System.Text;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Small real meshes: an L-shaped corridor of 2×2 cells, a ramp, and two tiles joined at a border.</summary>
public static class Meshes
{
    /// <summary>Grid cells (column, row) of size 2 as quads; vertices shared on the grid points.</summary>
    public static (List<Vector3> verts, List<int[]> polys) Cells(IEnumerable<(int cx, int cz)> cells, float x0 = 0, Func<float, float, float>? height = null)
    {
        // The index maps a grid point to its vertex, so neighbouring cells name the same two
        // vertices along their common edge.
        var verts = new List<Vector3>(); var index = new Dictionary<(int, int), int>(); var polys = new List<int[]>();
        int V(int gx, int gz)
        {
            if (!index.TryGetValue((gx, gz), out int i))
            {
                float x = x0 + gx * 2, z = gz * 2;
                index[(gx, gz)] = i = verts.Count;
                verts.Add(new Vector3(x, height?.Invoke(x, z) ?? 0f, z));
            }
            return i;
        }
        // clockwise seen from above (x right, z up): (0,0) (0,1) (1,1) (1,0)
        foreach (var (cx, cz) in cells) polys.Add(new[] { V(cx, cz), V(cx, cz + 1), V(cx + 1, cz + 1), V(cx + 1, cz) });
        return (verts, polys);
    }

    /// <summary>
    /// Three cells run along x from 0 to 6, then two more go up at x from 4 to 6. The inner corner
    /// is therefore at (4, 2).
    /// </summary>
    public static readonly (int, int)[] L = { (0, 0), (1, 0), (2, 0), (2, 1), (2, 2) };

    public static NavMeshQuery Query(NavMeshSerializer data, int nodes = 2048) => new(NavMesh.Build(data), nodes);

    public static NavMeshSerializer LMesh(bool detail = false)
    {
        var (v, p) = Cells(L);
        return NavTileBuilder.Single(v, p, detail);
    }

    public static float[] F(float x, float y, float z) => new[] { x, y, z };
}

public class NavMeshQueryTests
{
    static readonly NavMeshQueryFilter Filter = new();
    /// <summary>
    /// Half extents: a point 1.5 outside the edge is still found with a value of 2.
    /// </summary>
    static readonly float[] Box = { 2, 4, 2 };

    static long Nearest(NavMeshQuery q, float x, float y, float z, out Vector3 pt, float[]? box = null)
    {
        // Filled with a value no query here would produce, so a test can tell an untouched buffer
        // from a written one.
        var buf = new float[] { -7, -7, -7 };
        q.FindNearestPoly(Meshes.F(x, y, z), box ?? Box, Filter, out long r, buf);
        pt = new Vector3(buf[0], buf[1], buf[2]);
        return r;
    }

    [Theory]
    // over the mesh: straight down onto it
    [InlineData(1f, 3f, 1f, 1f, 0f, 1f)]
    // beside the mesh within the box: the nearest edge point
    [InlineData(-1.5f, 0f, 1f, 0f, 0f, 1f)]
    // inside the L's corner gap: the inner corner
    [InlineData(3f, 0f, 3f, 3f, 0f, 2f)]
    public void NearestPointIsOnTheSurfaceOrItsNearestEdge(float x, float y, float z, float ex, float ey, float ez)
    {
        // From (3, 0, 3) the top edge of cell (1, 0) and the left edge of cell (2, 1) are both 1
        // away; the expected point (3, 0, 2) lies on the former.
        var q = Meshes.Query(Meshes.LMesh());
        Assert.NotEqual(0, Nearest(q, x, y, z, out var pt));
        Assert.Equal(new Vector3(ex, ey, ez), pt);
    }

    [Fact]
    public void AMissLeavesTheResultBufferAlone()
    {
        var q = Meshes.Query(Meshes.LMesh());
        // The box reaches from -7 to -3 in x, and the mesh begins at 0.
        Assert.Equal(0, Nearest(q, -5f, 0f, 1f, out var pt));
        Assert.Equal(new Vector3(-7, -7, -7), pt);
        Assert.Equal(0, Nearest(q, 1f, 50f, 1f, out _)); // above the box's height
        // The same point is found once the box is tall enough, even though it is much narrower, so
        // height alone caused the miss above.
        Assert.NotEqual(0, Nearest(q, 1f, 50f, 1f, out _, new float[] { 0.1f, 100f, 0.1f }));
        var bad = new float[3];
        // A NaN coordinate is reported as an invalid parameter with reference 0, not as an
        // ordinary miss.
        Assert.True(q.FindNearestPoly(Meshes.F(float.NaN, 0, 0), Box, Filter, out long r, bad).HasFlag(NavStatus.InvalidParam));
        Assert.Equal(0, r);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeightFollowsASlopedSurfaceWithOrWithoutDetailTriangles(bool detail)
    {
        var (v, p) = Meshes.Cells(new[] { (0, 0), (1, 0) }, height: (x, z) => x * 0.5f);
        var q = Meshes.Query(NavTileBuilder.Single(v, p, detail));
        // The box is 0.1 to each side and 100 up and down, so it finds only what lies straight
        // below the point. The slope is 0.5 per unit of x, so x = 3 gives height 1.5.
        long r = Nearest(q, 3f, 10f, 1f, out var pt, new float[] { 0.1f, 100f, 0.1f });
        Assert.Equal(1.5f, pt.y, 4);
        Assert.True(q.GetPolyHeight(r, Meshes.F(3.5f, 0, 1.5f), out float h).HasFlag(NavStatus.Success));
        Assert.Equal(1.75f, h, 4);
        // Only x and z decide this; a y of 99 makes no difference.
        Assert.True(q.IsPointInPoly(r, Meshes.F(3, 99, 1)));
        Assert.False(q.IsPointInPoly(r, Meshes.F(1, 0, 1))); // the other cell
        Assert.True(q.GetPolyHeight(r, Meshes.F(9, 0, 1), out _).HasFlag(NavStatus.Failure));
    }

    static (long[] path, int count, NavStatus status) Path(NavMeshQuery q, Vector3 a, Vector3 b, int maxPath = 256)
    {
        // Both ends are snapped first, and FindPath gets the snapped positions because they must
        // belong to the polygons passed with them.
        long s = Nearest(q, a.x, a.y, a.z, out var sp), e = Nearest(q, b.x, b.y, b.z, out var ep);
        var path = new long[256];
        // The array always has 256 entries. Passing a smaller maxPath is how a test imitates a
        // short buffer.
        var st = q.FindPath(s, e, Meshes.F(sp.x, sp.y, sp.z), Meshes.F(ep.x, ep.y, ep.z), Filter, path, out int n, maxPath);
        return (path, n, st);
    }

    static List<Vector3> Straight(NavMeshQuery q, Vector3 a, Vector3 b, long[] path, int n, out short[] flags)
    {
        // Each point takes three floats, so 64 points need 192. The flags are later cut to the
        // number of points written, to allow direct comparison.
        var pts = new float[3 * 64]; flags = new short[64]; var refs = new long[64];
        q.FindStraightPath(Meshes.F(a.x, a.y, a.z), Meshes.F(b.x, b.y, b.z), path, n, pts, flags, refs, out int count, 64);
        var list = new List<Vector3>();
        for (int i = 0; i < count; i++) list.Add(new Vector3(pts[i * 3], pts[i * 3 + 1], pts[i * 3 + 2]));
        Array.Resize(ref flags, count);
        return list;
    }

    [Fact]
    public void PathAroundTheCornerBendsAtTheInnerCorner()
    {
        var q = Meshes.Query(Meshes.LMesh());
        var a = new Vector3(1, 0, 1); var b = new Vector3(5, 0, 5);
        var (path, n, st) = Path(q, a, b);
        Assert.Equal(NavStatus.Success, st);
        // The L has five cells in one chain, so the path must contain them all.
        Assert.Equal(5, n);
        var pts = Straight(q, a, b, path, n, out var flags);
        Assert.Equal(new[] { a, new Vector3(4, 0, 2), b }, pts);
        // The corner in the middle carries no flag; only the two ends are marked.
        Assert.Equal(new short[] { NavMeshQuery.StraightPathStart, 0, NavMeshQuery.StraightPathEnd }, flags);

        // and back the other way, the same corner
        (path, n, _) = Path(q, b, a);
        Assert.Equal(new[] { b, new Vector3(4, 0, 2), a }, Straight(q, b, a, path, n, out _));

        // along one row: no corner at all
        (path, n, _) = Path(q, new Vector3(0.5f, 0, 1), new Vector3(5.5f, 0, 1.5f));
        // The path crosses three cells, but polygon borders crossed in a straight line add no
        // points.
        Assert.Equal(2, Straight(q, new Vector3(0.5f, 0, 1), new Vector3(5.5f, 0, 1.5f), path, n, out _).Count);
    }

    [Fact]
    public void SamePolygonAndSamePointGiveOneOrTwoPoints()
    {
        var q = Meshes.Query(Meshes.LMesh());
        var (path, n, _) = Path(q, new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f));
        Assert.Equal(1, n);
        Assert.Equal(2, Straight(q, new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f), path, n, out _).Count);
        var p = new Vector3(1, 0, 1);
        Assert.Equal(new[] { p }, Straight(q, p, p, path, n, out var flags));
        Assert.Equal(new short[] { NavMeshQuery.StraightPathEnd }, flags); // merged: the end's flags win
    }

    [Fact]
    public void AStarPrefersTheCheaperAreaAndHonoursTheFilter()
    {
        // a 3×3 block: the direct middle row costs more than the detour along the top row
        var cells = new List<(int, int)>();
        // With x outside and z inside, cell (x, z) gets index 3x + z; (1, 1) is therefore 4 and
        // (1, 2) is 5.
        for (int x = 0; x < 3; x++) for (int z = 0; z < 3; z++) cells.Add((x, z));
        var (v, p) = Meshes.Cells(cells);
        var data = NavTileBuilder.Single(v, p);
        // cell (1,1) is index 4: make it expensive area 5 and mark cell (1,2) (index 5) with flag 2
        data.NavMeshBuilders[0].NavPolys[4].Area = 5;
        data.NavMeshBuilders[0].NavPolys[5].Flags = 2;
        var mesh = NavMesh.Build(data);
        var q = new NavMeshQuery(mesh, 2048);
        var f = new NavMeshQueryFilter();
        f.SetAreaCost(5, 100f);
        long s = Nearest(q, 1, 0, 3, out _), e = Nearest(q, 5, 0, 3, out _);
        var path = new long[16];
        q.FindPath(s, e, Meshes.F(1, 0, 3), Meshes.F(5, 0, 3), f, path, out int n, 16);
        // The direct way is three polygons long, so more than three means a detour was taken.
        Assert.True(n > 3, "went around the expensive middle");
        // The low 32 bits of a reference are used here as the polygon's index in the single tile.
        Assert.All(path.Take(n), r => Assert.NotEqual(5, data.NavMeshBuilders[0].NavPolys[(int)(r & 0xffffffff)].Area));

        // exclude flag 2 and the costly cell: still a way round through the bottom row
        f.excludeFlags = 2;
        q.FindPath(s, e, Meshes.F(1, 0, 3), Meshes.F(5, 0, 3), f, path, out n, 16);
        Assert.All(path.Take(n), r => Assert.NotEqual((ushort)2, mesh.GetPolyFlags(r)));
        // Ending on the goal polygon rules out a partial result, which would also satisfy the flag
        // check above.
        Assert.Equal(e, path[n - 1]);
    }

    [Fact]
    public void SmallNodePoolOrPathBufferGivesAPartialCorridorFromTheStart()
    {
        // Forty cells in a row span x from 0 to 80, so the centre of the last one is at 79.
        var cells = Enumerable.Range(0, 40).Select(i => (i, 0)).ToArray();
        var (v, p) = Meshes.Cells(cells);
        var data = NavTileBuilder.Single(v, p);
        var a = new Vector3(1, 0, 1); var b = new Vector3(79, 0, 1);

        // Eight search nodes cannot cover forty polygons. The search must then return the way
        // towards the goal it has found so far, flagged as partial.
        var small = Meshes.Query(data, nodes: 8);
        var (path, n, st) = Path(small, a, b);
        Assert.True(st.HasFlag(NavStatus.PartialResult) && st.HasFlag(NavStatus.OutOfNodes), st.ToString());
        Assert.InRange(n, 2, 8);
        var pts = Straight(small, a, b, path, n, out _);
        Assert.True(pts[^1].x < 79f && pts[^1].x > 1f, "stops at the last polygon reached");

        var big = Meshes.Query(data);
        (path, n, st) = Path(big, a, b, maxPath: 10);
        Assert.True(st.HasFlag(NavStatus.BufferTooSmall));
        Assert.Equal(10, n);
        // A short buffer keeps the start of the path and drops the far end, so an agent can still
        // set off along it.
        Assert.Equal(Nearest(big, 1, 0, 1, out _), path[0]);
        (_, n, st) = Path(big, a, b);
        // The same query object now finds the whole path, so the cut-off search left nothing
        // behind that spoils the next one.
        Assert.Equal((40, NavStatus.Success), (n, st));
    }

    [Fact]
    public void TilesJoinAtExternalBordersOnly()
    {
        // Both tiles have vertices at x = 4, but in separate lists with separate indexes. Only
        // edges marked as external borders let the mesh join them.
        NavMeshSerializer Two(bool external)
        {
            var (v0, p0) = Meshes.Cells(new[] { (0, 0), (1, 0) });
            var (v1, p1) = Meshes.Cells(new[] { (0, 0), (1, 0) }, x0: 4f);
            return new NavMeshSerializer
            {
                Param = new NavMeshParams { Orig = new float[3], TileWidth = 4, TileHeight = 4, MaxTiles = 4, MaxPolys = 8 },
                NavMeshBuilders = new List<NavMeshBuilder>
                {
                    NavTileBuilder.Build(v0, p0, 0, 0, externalBorders: external),
                    NavTileBuilder.Build(v1, p1, 1, 0, externalBorders: external),
                },
            };
        }
        var a = new Vector3(1, 0, 1); var b = new Vector3(7, 0, 1.5f);
        var q = Meshes.Query(Two(true));
        var (path, n, st) = Path(q, a, b);
        Assert.Equal((4, NavStatus.Success), (n, st));
        Assert.Equal(new[] { a, b }, Straight(q, a, b, path, n, out _));

        var apart = Meshes.Query(Two(false));
        (_, n, st) = Path(apart, a, b);
        Assert.True(st.HasFlag(NavStatus.PartialResult));
        // Without the join the path ends after the two polygons of the first tile.
        Assert.Equal(2, n);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TilesWithOffMeshConnectionsLoadAndQueriesPassThemBy(bool detail)
    {
        // As the build tools write it: the connection is a two-point polygon after the ground polygons,
        // its end points appended to the vertices, and the detail meshes cover the ground polygons only.
        var data = Meshes.LMesh(detail);
        var t = data.NavMeshBuilders[0];
        var h = t.Header!;
        int ground = h.PolyCount;
        t.NavVerts = t.NavVerts.Concat(new[] { 1f, 0f, 1f, 5f, 0f, 5f }).ToArray();
        var jump = new NavPoly { VertCount = 2, Flags = 1, Verts = new ushort[6], Neis = new ushort[6], Type = 1 };
        // Reads VertCount before it is raised below; the two appended vertices take the indexes
        // VertCount and VertCount + 1.
        jump.Verts[0] = (ushort)h.VertCount; jump.Verts[1] = (ushort)(h.VertCount + 1);
        t.NavPolys = t.NavPolys.Append(jump).ToArray();
        t.OffMeshCons = new[] { new NavOffMeshConnection { Pos = new[] { 1f, 0f, 1f, 5f, 0f, 5f }, Rad = 0.5f, Poly = (ushort)ground, Flags = 1 } };
        h.VertCount += 2; h.PolyCount += 1; h.OffMeshConCount = 1; h.OffMeshBase = ground;
        // The limit has to grow along with the added polygon.
        data.Param!.MaxPolys = h.PolyCount;

        // Going through JSON also requires the connection's fields to survive being written and
        // read back.
        var q = Meshes.Query(NavMeshSerializer.FromJson(data.ToJson()));
        Assert.Equal(ground + 1, q.NavMesh.PolyCount);
        long r = Nearest(q, 1f, 0f, 1f, out var pt);
        Assert.Equal(new Vector3(1, 0, 1), pt);
        // The jump starts exactly at the queried point, so this shows that the nearest search
        // passes over connection polygons.
        Assert.NotEqual(NavMesh.EncodeRef(0, ground), r); // the ground polygon, not the connection
        var a = new Vector3(1, 0, 1); var b = new Vector3(5, 0, 5);
        var (path, n, st) = Path(q, a, b);
        // Five polygons is the walk through the whole L; using the connection from (1, 1) to (5,
        // 5) would have been shorter.
        Assert.Equal((NavStatus.Success, 5), (st, n));
        Assert.Equal(new[] { a, new Vector3(4, 0, 2), b }, Straight(q, a, b, path, n, out _));

        // a ground polygon still needs its detail mesh, and a connection its two points
        if (detail)
        {
            h.DetailMeshCount = ground - 1;
            Assert.Throws<InvalidDataException>(() => NavMesh.Build(data));
            // Restored so that the next refusal can come only from the connection's vertex count.
            h.DetailMeshCount = ground;
        }
        jump.VertCount = 1;
        Assert.Throws<InvalidDataException>(() => NavMesh.Build(data));
    }

    [Theory]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("vertex index")]
    [InlineData("neighbour")]
    [InlineData("short verts")]
    [InlineData("vert count")]
    [InlineData("detail")]
    [InlineData("duplicate tile")]
    [InlineData("no header")]
    public void InvalidTilesAreRefusedWithoutTouchingTheMesh(string fault)
    {
        var data = Meshes.LMesh(detail: true);
        var t = data.NavMeshBuilders[0];
        // Each case breaks one thing in an otherwise valid tile. The mesh has 12 vertices and 5
        // polygons, so vertex 500 and neighbour 77 point outside it, and 9 corners exceed the 6
        // slots a polygon has.
        switch (fault)
        {
            case "magic": t.Header!.Magic = 0x12345678; break;
            case "version": t.Header!.Version = 6; break;
            case "vertex index": t.NavPolys[2].Verts[1] = 500; break;
            case "neighbour": t.NavPolys[0].Neis[0] = 77; break;
            case "short verts": t.NavVerts = t.NavVerts[..9]; break;
            case "vert count": t.NavPolys[1].VertCount = 9; break;
            case "detail": t.NavDTris[5] = 40; break;
            // MaxTiles is raised so that the second copy is refused as a duplicate and not for
            // lack of room.
            case "duplicate tile": data.NavMeshBuilders.Add(t); data.Param!.MaxTiles = 4; break;
            case "no header": t.Header = null; break;
        }
        Assert.Throws<InvalidDataException>(() => NavMesh.Build(data));
        // Repeats the check on AddTile directly, where the mesh survives the exception and its
        // tile count can be read.
        var mesh = new NavMesh(data.Param!);
        if (fault != "duplicate tile") Assert.Throws<InvalidDataException>(() => mesh.AddTile(t));
        else { mesh.AddTile(t); Assert.Throws<InvalidDataException>(() => mesh.AddTile(t)); }
        // A refused tile must not be counted; in the duplicate case the first copy stays.
        Assert.Equal(fault == "duplicate tile" ? 1 : 0, mesh.TileCount);
    }

    [Fact]
    public void JsonFormRoundTripsAndOverwritesOnlyWhatItNames()
    {
        var data = Meshes.LMesh(detail: true);
        var json = data.ToJson();
        Assert.Contains("\"NavMeshBuilders\"", json);
        Assert.Contains("\"_areaAndType\"", json);
        var back = NavMeshSerializer.FromJson(json);
        var q = Meshes.Query(back);
        Assert.Equal(5, q.NavMesh.PolyCount);

        var keep = Meshes.LMesh();
        var oldParam = keep.Param;
        keep.FromJsonOverwrite("{\"NavMeshBuilders\": []}");
        // The overwrite named only NavMeshBuilders, so Param must still be the same object and not
        // an equal copy.
        Assert.Same(oldParam, keep.Param);
        Assert.Empty(keep.NavMeshBuilders);
        Assert.Throws<InvalidDataException>(() => keep.FromJsonOverwrite("{\"Param\": 5"));
        Assert.Throws<InvalidDataException>(() => keep.FromJsonOverwrite("null"));
        // Neither the cut-off text nor a bare null may change the object before it is refused.
        Assert.Same(oldParam, keep.Param);
    }
}

/// <summary>Fixed-seed fuzzing of the data reader: bad text or tiles are refused cleanly, and whatever is accepted answers queries safely.</summary>
public class NavMeshFuzzTests
{
    static void QueriesHold(NavMesh mesh, Random rng)
    {
        // Results are not checked; the calls only have to return without an exception. The node
        // pool and buffers are small so that their limits come into play as well.
        var q = new NavMeshQuery(mesh, 64);
        var f = new NavMeshQueryFilter();
        var path = new long[32]; var pts = new float[3 * 16]; var flags = new short[16]; var refs = new long[16];
        for (int k = 0; k < 8; k++)
        {
            // x and z range from -3 to 9 around a mesh spanning 0 to 6, so some points fall off
            // it.
            float[] P() => new[] { (float)rng.NextDouble() * 12 - 3, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 12 - 3 };
            var a = P(); var b = P(); var na = new float[3]; var nb = new float[3];
            q.FindNearestPoly(a, new float[] { 3, 5, 3 }, f, out long ra, na);
            q.FindNearestPoly(b, new float[] { 3, 5, 3 }, f, out long rb, nb);
            // These two calls come before the zero check, so a missed search also passes them
            // reference 0.
            q.IsPointInPoly(ra, a);
            q.GetPolyHeight(ra, a, out _);
            if (ra == 0 || rb == 0) continue;
            q.FindPath(ra, rb, na, nb, f, path, out int n, path.Length);
            if (n > 0) q.FindStraightPath(na, nb, path, n, pts, flags, refs, out _, 16);
        }
    }

    [Fact]
    public void MutatedJsonIsReadOrRefusedNeverCrashes()
    {
        // The fixed seed repeats the same edits on each run, which makes a failing round
        // reproducible.
        var rng = new Random(20261230);
        var good = Meshes.LMesh(detail: true).ToJson();
        int accepted = 0;
        for (int round = 0; round < 600; round++)
        {
            var chars = good.ToCharArray().ToList();
            int edits = 1 + rng.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(chars.Count);
                switch (rng.Next(4))
                {
                    case 0: chars[at] = "0123456789-.,[]{}\":e"[rng.Next(20)]; break;
                    case 1: chars.RemoveAt(at); break;
                    case 2: chars.Insert(at, "9"[0]); break;
                    default: chars.RemoveRange(at, Math.Min(chars.Count - at, rng.Next(30))); break;
                }
                // A removal can empty the list, and a later edit that indexes into it would then
                // throw in the test itself.
                if (chars.Count == 0) chars.Add('{');
            }
            var text = new string(chars.ToArray());
            // Only InvalidDataException counts as a refusal. Another exception, from the reader or
            // from the queries, fails the test.
            try
            {
                var mesh = NavMesh.Build(NavMeshSerializer.FromJson(text));
                accepted++;
                QueriesHold(mesh, rng);
            }
            catch (InvalidDataException) { }
        }
        Assert.InRange(accepted, 1, 599); // both outcomes were exercised
    }

    [Fact]
    public void RandomFieldValuesInTheRecordsAreCheckedOnAdd()
    {
        var rng = new Random(7);
        int refused = 0;
        for (int round = 0; round < 400; round++)
        {
            var data = Meshes.LMesh(detail: rng.Next(2) == 0);
            var t = data.NavMeshBuilders[0];
            var p = t.NavPolys[rng.Next(t.NavPolys.Length)];
            switch (rng.Next(7))
            {
                // Random 16-bit values mostly land far outside the 12 vertices, but a few can hit
                // a valid index and be accepted.
                case 0: p.Verts[rng.Next(p.Verts.Length)] = (ushort)rng.Next(65536); break;
                case 1: p.Neis[rng.Next(p.Neis.Length)] = (ushort)rng.Next(65536); break;
                case 2: p.VertCount = (byte)rng.Next(256); break;
                // The range covers negative, zero, correct and too large counts around the real 5;
                // the next case does the same around 12 vertices.
                case 3: t.Header!.PolyCount = rng.Next(-3, 12); break;
                case 4: t.Header!.VertCount = rng.Next(-3, 40); break;
                // When the array is empty the round leaves the tile as it was, and it should then
                // load normally.
                case 5: if (t.NavDTris.Length > 0) t.NavDTris[rng.Next(t.NavDTris.Length)] = rng.Next(-5, 300); break;
                default: if (t.NavDMeshes.Length > 0) t.NavDMeshes[rng.Next(t.NavDMeshes.Length)].TriBase = (uint)rng.Next(100); break;
            }
            try { QueriesHold(NavMesh.Build(data), rng); }
            catch (InvalidDataException) { refused++; }
        }
        // Out of 400 rounds at least one must be refused and one accepted, so neither a check that
        // rejects everything nor one that lets everything through would pass.
        Assert.InRange(refused, 1, 399);
    }
}
