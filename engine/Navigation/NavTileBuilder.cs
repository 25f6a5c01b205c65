namespace Engine.Navigation;

/// <summary>
/// Makes the data of one tile from a polygon soup: shared vertices and convex polygons given as vertex
/// indices, all wound the same way. Neighbours come from shared edges; edges on the outline of the tile's
/// box can be marked as external so the mesh joins them to the next tile. (The scenes' data comes from the
/// game's build tools; this serves tools and tests that need small meshes.)
/// </summary>
public static class NavTileBuilder
{
    public static NavMeshBuilder Build(IReadOnlyList<Vector3> verts, IReadOnlyList<int[]> polys, int tileX = 0, int tileY = 0,
        bool externalBorders = false, bool withDetail = false, ushort flags = 1, float walkableClimb = 0.5f, int vertsPerPoly = 6)
    {
        if (verts.Count > ushort.MaxValue) throw new ArgumentException("too many vertices for one tile");
        var navVerts = new float[verts.Count * 3];
        var box = new Bounds(verts.Count > 0 ? verts[0] : Vector3.zero, Vector3.zero);
        for (int i = 0; i < verts.Count; i++)
        {
            navVerts[i * 3] = verts[i].x; navVerts[i * 3 + 1] = verts[i].y; navVerts[i * 3 + 2] = verts[i].z;
            box.Encapsulate(verts[i]);
        }
        var edgeOwner = new Dictionary<(int, int), int>();
        for (int p = 0; p < polys.Count; p++)
        {
            var pv = polys[p];
            if (pv.Length < 3 || pv.Length > vertsPerPoly) throw new ArgumentException($"polygon {p} has {pv.Length} vertices");
            for (int j = 0; j < pv.Length; j++) edgeOwner[(pv[j], pv[(j + 1) % pv.Length])] = p;
        }
        var navPolys = new NavPoly[polys.Count];
        for (int p = 0; p < polys.Count; p++)
        {
            var pv = polys[p];
            var np = new NavPoly { VertCount = (byte)pv.Length, Flags = flags, Verts = new ushort[vertsPerPoly], Neis = new ushort[vertsPerPoly] };
            for (int j = 0; j < pv.Length; j++)
            {
                int a = pv[j], b = pv[(j + 1) % pv.Length];
                np.Verts[j] = (ushort)a;
                if (edgeOwner.TryGetValue((b, a), out int other)) np.Neis[j] = (ushort)(other + 1);
                else if (externalBorders && BorderSide(verts[a], verts[b], box) is int side and >= 0) np.Neis[j] = (ushort)(0x8000 | side);
            }
            navPolys[p] = np;
        }
        var header = new NavMeshHeader
        {
            Magic = NavMeshSerializer.NavMeshMagic, Version = NavMeshSerializer.NavMeshVersion, X = tileX, Y = tileY,
            PolyCount = polys.Count, VertCount = verts.Count, WalkableClimb = walkableClimb, WalkableHeight = 2f, WalkableRadius = 0.5f,
            BMin = new[] { box.min.x, box.min.y, box.min.z }, BMax = new[] { box.max.x, box.max.y, box.max.z },
        };
        var tile = new NavMeshBuilder { Header = header, NavVerts = navVerts, NavPolys = navPolys, VertsPerPoly = vertsPerPoly };
        if (withDetail)
        {
            var dm = new List<NavPolyDetail>(); var tris = new List<int>();
            foreach (var pv in polys)
            {
                dm.Add(new NavPolyDetail { TriBase = (uint)(tris.Count / 4), TriCount = (byte)(pv.Length - 2) });
                for (int i = 1; i + 1 < pv.Length; i++) tris.AddRange(new[] { 0, i, i + 1, 0 });
            }
            tile.NavDMeshes = dm.ToArray();
            tile.NavDTris = tris.ToArray();
            header.DetailMeshCount = dm.Count;
            header.DetailTriCount = tris.Count / 4;
        }
        return tile;
    }

    /// <summary>A mesh of one tile, ready to be loaded.</summary>
    public static NavMeshSerializer Single(IReadOnlyList<Vector3> verts, IReadOnlyList<int[]> polys, bool withDetail = false)
    {
        var t = Build(verts, polys, withDetail: withDetail);
        return new NavMeshSerializer
        {
            Param = new NavMeshParams { Orig = (float[])t.Header!.BMin.Clone(), TileWidth = 0, TileHeight = 0, MaxTiles = 1, MaxPolys = polys.Count },
            NavMeshBuilders = new List<NavMeshBuilder> { t },
        };
    }

    // 0: +x side, 2: +z side, 4: −x side, 6: −z side (seen from above); −1 when the edge is inside the box
    private static int BorderSide(Vector3 a, Vector3 b, Bounds box)
    {
        const float e = 1e-4f;
        if (Math.Abs(a.x - box.max.x) < e && Math.Abs(b.x - box.max.x) < e) return 0;
        if (Math.Abs(a.z - box.max.z) < e && Math.Abs(b.z - box.max.z) < e) return 2;
        if (Math.Abs(a.x - box.min.x) < e && Math.Abs(b.x - box.min.x) < e) return 4;
        if (Math.Abs(a.z - box.min.z) < e && Math.Abs(b.z - box.min.z) < e) return 6;
        return -1;
    }
}
