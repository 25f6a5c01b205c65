using System.Buffers.Binary;
using System.Text;

namespace VX.Core;

/// <summary>
/// The container the packer writes Lua byte code into: a named set of entries, each a script's
/// LuaJIT byte code (or, in the list bundle, the bundle list).
/// </summary>
/// <remarks>
/// Layout, all integers little-endian:
/// <code>
///   "VXLB"            4 bytes magic
///   u8  format        1
///   u32 count         number of entries
///   count times:
///     u16 nameLength, name (UTF-8)      the script's path below the Lua root, "/" separated,
///                                       with its ".lua" extension (for example "Logic/Game.lua")
///     u32 dataLength, data              the LuaJIT byte code (starts with ESC "LJ")
/// </code>
/// Names are unique within a bundle. Bundles live in the resource tree as
/// "lua/" + bundle name + bundle extension: one bundle per top-level folder of the Lua sources
/// ("lua_" + folder name in lower case) and "lua" for the scripts at the top. The list of bundles
/// is itself a bundle, "lua/luaabasset" + extension, whose one entry "luaabasset.asset" holds the
/// bundle file names (name + extension), one per line, in load order.
/// </remarks>
public sealed class LuaBundleFile
{
    public const string Magic = "VXLB";
    public const byte Format = 1;
    /// <summary>The entry of the list bundle that holds the bundle names.</summary>
    public const string ListAssetName = "luaabasset.asset";
    /// <summary>The list bundle's name (before the bundle extension).</summary>
    public const string ListBundleName = "luaabasset";

    /// <summary>The bundle file extension shared by every bundle the host opens.</summary>
    public static string Extension => StorageHost.BundleExt;

    private readonly List<string> names = new();
    private readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    /// <summary>Entry names in file order.</summary>
    public IReadOnlyList<string> Names => names;
    public int Count => names.Count;

    public bool TryGet(string name, out byte[] data) => entries.TryGetValue(name, out data!);

    public void Add(string name, byte[] data)
    {
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("entry name too long", nameof(name));
        if (!entries.TryAdd(name, data)) throw new ArgumentException("duplicate entry " + name, nameof(name));
        names.Add(name);
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        ms.Write(Encoding.ASCII.GetBytes(Magic));
        ms.WriteByte(Format);
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)names.Count);
        ms.Write(b4);
        foreach (var n in names)
        {
            var nb = Encoding.UTF8.GetBytes(n);
            BinaryPrimitives.WriteUInt16LittleEndian(b4, (ushort)nb.Length);
            ms.Write(b4[..2]);
            ms.Write(nb);
            var d = entries[n];
            BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)d.Length);
            ms.Write(b4);
            ms.Write(d);
        }
        return ms.ToArray();
    }

    /// <summary>Reads a bundle; throws InvalidDataException when the bytes are not a whole, well-formed bundle.</summary>
    public static LuaBundleFile Read(ReadOnlySpan<byte> bytes)
    {
        var b = new LuaBundleFile();
        if (bytes.Length < 9 || !bytes[..4].SequenceEqual("VXLB"u8)) throw new InvalidDataException("not a Lua bundle");
        if (bytes[4] != Format) throw new InvalidDataException("unknown Lua bundle format " + bytes[4]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[5..]);
        int pos = 9;
        for (uint i = 0; i < count; i++)
        {
            if (bytes.Length - pos < 2) throw new InvalidDataException("Lua bundle truncated");
            int nl = BinaryPrimitives.ReadUInt16LittleEndian(bytes[pos..]);
            pos += 2;
            if (bytes.Length - pos < nl + 4) throw new InvalidDataException("Lua bundle truncated");
            var name = Encoding.UTF8.GetString(bytes.Slice(pos, nl));
            pos += nl;
            uint dl = BinaryPrimitives.ReadUInt32LittleEndian(bytes[pos..]);
            pos += 4;
            if ((ulong)(bytes.Length - pos) < dl) throw new InvalidDataException("Lua bundle truncated");
            if (b.entries.ContainsKey(name)) throw new InvalidDataException("duplicate entry " + name);
            b.Add(name, bytes.Slice(pos, (int)dl).ToArray());
            pos += (int)dl;
        }
        if (pos != bytes.Length) throw new InvalidDataException("trailing bytes after the Lua bundle");
        return b;
    }

    public static bool TryRead(ReadOnlySpan<byte> bytes, out LuaBundleFile? bundle)
    {
        try { bundle = Read(bytes); return true; }
        catch (InvalidDataException) { bundle = null; return false; }
    }

    /// <summary>The bundle names held by a list bundle's "luaabasset.asset" entry, in load order.</summary>
    public static List<string> ParseBundleList(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        return text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
    }

    /// <summary>The bundle a script below the Lua root belongs to ("Logic/Game.lua" gives "lua_logic").</summary>
    public static string BundleNameFor(string scriptPath)
    {
        int slash = scriptPath.IndexOf('/');
        return slash < 0 ? "lua" : "lua_" + scriptPath[..slash].ToLowerInvariant();
    }
}
