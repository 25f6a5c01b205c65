using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Navigation;

/// <summary>The layout of the whole mesh: where tile (0, 0) starts, the tile size, and the limits.</summary>
[ScriptExport]
public sealed class NavMeshParams
{
    public float[] Orig = new float[3];
    public float TileWidth;
    public float TileHeight;
    public int MaxTiles;
    public int MaxPolys;
}

/// <summary>The header of one tile's data.</summary>
[ScriptExport]
public sealed class NavMeshHeader
{
    public int Magic;
    public int Version;
    public int X;
    public int Y;
    public int Layer;
    public uint UserId;
    public int PolyCount;
    public int VertCount;
    public int MaxLinkCount;
    public int DetailMeshCount;
    public int DetailVertCount;
    public int DetailTriCount;
    public int BVNodeCount;
    public int OffMeshConCount;
    public int OffMeshBase;
    public float WalkableHeight;
    public float WalkableRadius;
    public float WalkableClimb;
    public float[] BMin = new float[3];
    public float[] BMax = new float[3];
    public long TileRef;
    public float BVQuantFactor;
}

/// <summary>
/// One polygon of a tile: indices into the tile's vertices (<see cref="VertCount"/> of them are used) and,
/// per edge, its neighbour: 0 for a wall, i + 1 for polygon i of the same tile, or the external-link bit
/// (0x8000) with a side in the low bits for an edge that continues in a neighbouring tile.
/// </summary>
[ScriptExport]
public sealed class NavPoly
{
    public uint FirstLink;
    public ushort[] Verts = Array.Empty<ushort>();
    public ushort[] Neis = Array.Empty<ushort>();
    public ushort Flags;
    public byte VertCount;
    /// <summary>Area in the low 6 bits, polygon type in the high 2.</summary>
    public byte _areaAndType;

    [JsonIgnore] public int Area { get => _areaAndType & 0x3f; set => _areaAndType = (byte)((_areaAndType & 0xc0) | (value & 0x3f)); }
    [JsonIgnore] public int Type { get => _areaAndType >> 6; set => _areaAndType = (byte)((_areaAndType & 0x3f) | (value << 6)); }
}

/// <summary>A link as stored by the build tools; the mesh rebuilds its links itself when a tile is added.</summary>
[ScriptExport]
public sealed class NavLink
{
    public long Ref;
    public uint Next;
    public byte Edge;
    public byte Side;
    public byte BMin;
    public byte BMax;
}

/// <summary>The height-detail triangles of one polygon: a range of the tile's detail vertices and triangles.</summary>
[ScriptExport]
public sealed class NavPolyDetail
{
    public uint VertBase;
    public uint TriBase;
    public byte VertCount;
    public byte TriCount;
}

/// <summary>A node of the tile's bounding-volume tree (quantised box; I ≥ 0 a polygon, negative an escape).</summary>
[ScriptExport]
public sealed class NavBVNode
{
    public ushort[] BMin = new ushort[3];
    public ushort[] BMax = new ushort[3];
    public int I;
}

/// <summary>A hand-placed jump between two points of the mesh.</summary>
[ScriptExport]
public sealed class NavOffMeshConnection
{
    public float[] Pos = new float[6];
    public float Rad;
    public ushort Poly;
    public byte Flags;
    public byte Side;
    public uint UserId;
}

/// <summary>One tile's data as the build tools write it.</summary>
[ScriptExport]
public sealed class NavMeshBuilder
{
    public NavMeshHeader? Header;
    /// <summary>x, y, z per vertex.</summary>
    public float[] NavVerts = Array.Empty<float>();
    public NavPoly[] NavPolys = Array.Empty<NavPoly>();
    public NavLink[] NavLinks = Array.Empty<NavLink>();
    public NavPolyDetail[] NavDMeshes = Array.Empty<NavPolyDetail>();
    /// <summary>x, y, z per detail vertex.</summary>
    public float[] NavDVerts = Array.Empty<float>();
    /// <summary>Four entries per detail triangle: three vertex indices and an edge-flag byte.</summary>
    public int[] NavDTris = Array.Empty<int>();
    public NavBVNode[] NavBvTree = Array.Empty<NavBVNode>();
    public NavOffMeshConnection[] OffMeshCons = Array.Empty<NavOffMeshConnection>();
    public int MaxAreas = 64;
    public int VertsPerPoly = 6;
    public int PolyTypeGround = 0;
    public int PolyTypeOffMeshConnection = 1;
    public int ExtLink = 0x8000;
    public int OffMeshConBiDir = 1;
}

/// <summary>
/// The serialised navigation mesh of a scene: the mesh parameters and every tile. It is an asset (scenes
/// carry it, bundles load it) and has a JSON text form with the same field names.
/// </summary>
[ScriptExport]
public sealed class NavMeshSerializer : EngineObject
{
    public const int NavMeshMagic = 'D' << 24 | 'N' << 16 | 'A' << 8 | 'V';
    public const int NavMeshVersion = 7;

    public NavMeshParams? Param;
    public List<NavMeshBuilder> NavMeshBuilders = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private sealed class Wire
    {
        public NavMeshParams? Param;
        public List<NavMeshBuilder>? NavMeshBuilders;
    }

    /// <summary>
    /// Fills this record from its JSON text: keys present in the text replace the record's values, absent
    /// ones keep them. Text that is not such a record throws <see cref="InvalidDataException"/>, and the
    /// record is then left as it was.
    /// </summary>
    public void FromJsonOverwrite(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Wire? w;
        try { w = JsonSerializer.Deserialize<Wire>(json, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException("navigation data is not valid JSON: " + e.Message, e);
        }
        if (w == null) throw new InvalidDataException("navigation data is empty");
        if (w.Param != null) Param = w.Param;
        if (w.NavMeshBuilders != null) NavMeshBuilders = w.NavMeshBuilders;
    }

    public static NavMeshSerializer FromJson(string json)
    {
        var s = new NavMeshSerializer();
        s.FromJsonOverwrite(json);
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(new Wire { Param = Param, NavMeshBuilders = NavMeshBuilders }, Options);
}
