using System.Text.Json;
using Engine;
using Engine.Navigation;

namespace Publisher.Packer;

/// <summary>
/// A walkable floor drawn as rows of cells, the source of a scene's navigation data: '.' walks, anything
/// else is blocked. JSON <c>{"cell":2,"origin":[x,z],"rows":["..#", ...]}</c>; the first row is the lowest z.
/// The packer writes it as the navigation mesh's JSON text (one square polygon a walkable cell).
/// </summary>
public static class NavGrid
{
    private sealed class Source
    {
        public float cell { get; set; } = 1;
        public float[]? origin { get; set; }
        public string[]? rows { get; set; }
    }

    public static string Build(string json)
    {
        Source src;
        try { src = JsonSerializer.Deserialize<Source>(json) ?? throw new PackException("navigation grid: empty"); }
        catch (JsonException e) { throw new PackException("navigation grid: " + e.Message); }
        if (src.rows == null || src.rows.Length == 0) throw new PackException("navigation grid: no rows");
        if (!(src.cell > 0) || !float.IsFinite(src.cell)) throw new PackException("navigation grid: cell must be a positive size");
        float ox = src.origin is { Length: 2 } o ? o[0] : 0, oz = src.origin is { Length: 2 } p ? p[1] : 0;
        var verts = new List<Vector3>();
        var index = new Dictionary<(int, int), int>();
        var polys = new List<int[]>();
        int V(int gx, int gz)
        {
            if (!index.TryGetValue((gx, gz), out int i)) { index[(gx, gz)] = i = verts.Count; verts.Add(new Vector3(ox + gx * src.cell, 0, oz + gz * src.cell)); }
            return i;
        }
        for (int z = 0; z < src.rows.Length; z++)
            for (int x = 0; x < src.rows[z].Length; x++)
                if (src.rows[z][x] == '.') polys.Add(new[] { V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x + 1, z) });
        if (polys.Count == 0) throw new PackException("navigation grid: no walkable cell");
        if (polys.Count > 4096) throw new PackException("navigation grid: more than 4096 walkable cells");
        return NavTileBuilder.Single(verts, polys, withDetail: true).ToJson();
    }
}
