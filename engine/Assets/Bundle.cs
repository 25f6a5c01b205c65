using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Text or raw bytes loaded from a bundle or the built-in assets.</summary>
[ScriptExport]
public sealed class TextAsset : EngineObject
{
    private readonly byte[] data;
    private string? cachedText;
    public TextAsset(string name, byte[] data) { this.name = name; this.data = data; }
    public byte[] bytes => data;
    public string text => cachedText ??= DecodeText(data);
    public override string ToString() => text;

    /// <summary>UTF-8, with a byte-order mark dropped.</summary>
    public static string DecodeText(byte[] d)
    {
        int skip = d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(d, skip, d.Length - skip);
    }
}

/// <summary>
/// Turns an entry's bytes into an asset. Facilities register one per kind ("texture", "audio", "tree",
/// "material", "font"); "text", "bytes" and "lua" are built in and give a <see cref="TextAsset"/>.
/// A decoder returns null (and logs) for data it cannot read.
/// </summary>
public delegate object? AssetDecoder(string name, byte[] data);

public static class AssetKinds
{
    private static readonly Dictionary<string, (Type type, AssetDecoder decode)> decoders = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        AssetDecoder text = (n, d) => new TextAsset(n, d);
        Register("text", typeof(TextAsset), text);
        Register("bytes", typeof(TextAsset), text);
        Register("lua", typeof(TextAsset), text);
        Register("texture", typeof(Engine.Render.Texture2D), (n, d) => Engine.Render.Texture2D.FromImageBytes(d, n));
    }

    public static void Register(string kind, Type type, AssetDecoder decode)
    {
        lock (decoders) decoders[kind] = (type, decode);
    }

    public static bool TryGet(string kind, out Type type, out AssetDecoder decode)
    {
        lock (decoders)
        {
            if (decoders.TryGetValue(kind, out var e)) { type = e.type; decode = e.decode; return true; }
        }
        type = typeof(object); decode = null!;
        return false;
    }

    /// <summary>The kind a file extension stands for, for built-in assets and the packer.</summary>
    public static string FromExtension(string ext) => ext.ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".tga" => "texture",
        ".wav" or ".ogg" => "audio",
        ".txt" or ".json" or ".csv" or ".xml" => "text",
        ".lua" or ".luac" => "lua",
        ".tree" => "tree",
        ".mat" => "material",
        ".ttf" or ".ttc" or ".otf" => "font",
        ".atlasreg" => "spriteatlasregistry",
        ".glb" or ".gltf" => "model",
        _ => "bytes",
    };
}

/// <summary>
/// A resource bundle: one file of named, typed entries. Layout (integers little-endian):
/// "GHBUNDLE" magic, u32 format version (1), u32 entry count, u32 CRC-32 of everything after the header;
/// then per entry: u16 name length, UTF-8 name, u16 kind length, ASCII kind, u32 offset, u32 length
/// (offsets relative to the start of the data area); then the data area. Damaged or truncated files are
/// refused as a whole: the loader logs one line and returns null, it never throws.
/// </summary>
[ScriptExport]
public sealed class Bundle
{
    public const string Magic = "GHBUNDLE";
    private const int HeaderSize = 20;
    private readonly byte[] data;
    private readonly int dataStart;
    private readonly Dictionary<string, (string kind, int offset, int length)> entries;
    private readonly List<string> order;
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<Bundle> open = new();
    public string name { get; }
    public bool IsUnloaded { get; private set; }

    private Bundle(string name, byte[] data, int dataStart, Dictionary<string, (string, int, int)> entries, List<string> order)
    {
        this.name = name;
        this.data = data;
        this.dataStart = dataStart;
        this.entries = entries;
        this.order = order;
        lock (open) open.Add(this);
    }

    public static Bundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"bundle {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
        return Parse(Path.GetFileName(path), bytes);
    }

    public static Bundle? LoadFromMemory(byte[] bytes, string name = "memory") => Parse(name, bytes);

    /// <summary>A request that completes in a later frame, for routines that load without blocking a frame.</summary>
    public static BundleRequest LoadFromMemoryAsync(byte[] bytes, string name = "memory") => new(() => Parse(name, bytes));
    public static BundleRequest LoadFromFileAsync(string path) => new(() => LoadFromFile(path));

    /// <summary>
    /// Opens a bundle from memory on a worker thread (checksum and table of contents), so a frame that
    /// receives many bundles does not pay for them; yield on the task's waitable to get the result.
    /// </summary>
    public static BackgroundOpen OpenInBackground(byte[] bytes, string name = "memory") => new(Task.Run(() => Parse(name, bytes)));

    private static Bundle? Parse(string name, byte[] bytes)
    {
        try
        {
            if (bytes.Length < HeaderSize || Encoding.ASCII.GetString(bytes, 0, 8) != Magic)
                return Fail(name, "not a bundle");
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
            if (version != 1) return Fail(name, $"format version {version} is not known");
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
            if (Crc32.Compute(bytes.AsSpan(HeaderSize)) != crc) return Fail(name, "checksum mismatch (damaged or truncated)");
            var entries = new Dictionary<string, (string, int, int)>(StringComparer.Ordinal);
            var order = new List<string>();
            int p = HeaderSize;
            var raw = new List<(string n, string k, uint off, uint len)>();
            for (uint i = 0; i < count; i++)
            {
                int nl = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p)); p += 2;
                string n = Encoding.UTF8.GetString(bytes, p, nl); p += nl;
                int kl = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p)); p += 2;
                string k = Encoding.ASCII.GetString(bytes, p, kl); p += kl;
                uint off = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(p)); p += 4;
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(p)); p += 4;
                raw.Add((n, k, off, len));
            }
            int dataStart = p;
            long dataLen = bytes.Length - dataStart;
            foreach (var (n, k, off, len) in raw)
            {
                if (off + (long)len > dataLen) return Fail(name, $"entry {n} lies outside the file");
                if (entries.ContainsKey(n)) return Fail(name, $"entry {n} appears twice");
                entries[n] = (k, (int)off, (int)len);
                order.Add(n);
            }
            return new Bundle(name, bytes, dataStart, entries, order);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or DecoderFallbackException)
        {
            return Fail(name, "truncated header");
        }
    }

    private static Bundle? Fail(string name, string why)
    {
        Log.Warning($"bundle {name} refused: {why}");
        return null;
    }

    public string[] GetAllAssetNames() => order.ToArray();
    public bool Contains(string assetName) => entries.ContainsKey(assetName);
    public string? KindOf(string assetName) => entries.TryGetValue(assetName, out var e) ? e.kind : null;

    /// <summary>The raw bytes of an entry, or null.</summary>
    public byte[]? LoadBytes(string assetName)
    {
        if (IsUnloaded || !entries.TryGetValue(assetName, out var e)) return null;
        return data.AsSpan(dataStart + e.offset, e.length).ToArray();
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// Loads an entry as the given type (by exact name, or by name without extension when unique). Loading
    /// twice gives the same object. Null, with a log line, when it is missing or cannot be decoded.
    /// </summary>
    public object? LoadAsset(string assetName, Type? type = null)
    {
        if (IsUnloaded) { Log.Warning($"bundle {name} is unloaded; {assetName} not loaded"); return null; }
        var key = Resolve(assetName);
        if (key == null) return null;
        if (loaded.TryGetValue(key, out var cached)) return type == null || type.IsInstanceOfType(cached) ? cached : null;
        var (kind, offset, length) = entries[key];
        if (!AssetKinds.TryGet(kind, out var assetType, out var decode))
        {
            Log.Warning($"bundle {name}: no reader for {kind} assets ({key})");
            return null;
        }
        if (type != null && type != typeof(object) && !type.IsAssignableFrom(assetType) && !assetType.IsAssignableFrom(type)) return null;
        object? asset;
        try { asset = decode(Path.GetFileNameWithoutExtension(key), data.AsSpan(dataStart + offset, length).ToArray()); }
        catch (Exception e)
        {
            Log.Warning($"bundle {name}: {key} cannot be decoded: {e.Message}");
            return null;
        }
        if (asset == null) return null;
        if (type != null && !type.IsInstanceOfType(asset)) return null;
        loaded[key] = asset;
        return asset;
    }

    private string? Resolve(string assetName)
    {
        if (entries.ContainsKey(assetName)) return assetName;
        string? hit = null;
        foreach (var n in order)
        {
            if (string.Equals(n, assetName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(n), assetName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileName(n), assetName, StringComparison.OrdinalIgnoreCase))
            {
                if (hit != null) return null;
                hit = n;
            }
        }
        return hit;
    }

    public object[] LoadAllAssets(Type? type = null)
    {
        var list = new List<object>();
        foreach (var n in order)
        {
            var a = LoadAsset(n, type);
            if (a != null) list.Add(a);
        }
        return list.ToArray();
    }

    public BundleRequest LoadAssetAsync(string assetName, Type? type = null) => new(() => LoadAsset(assetName, type));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> its loaded assets are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var a in loaded.Values)
                if (a is EngineObject eo) EngineObject.DestroyImmediate(eo);
                else if (a is IDisposable d) d.Dispose();
        loaded.Clear();
        lock (open) open.Remove(this);
    }

    public static Bundle[] GetAllLoadedBundles() { lock (open) return open.ToArray(); }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedBundles()) b.Unload(unloadAllObjects);
    }
}

/// <summary>An asynchronous load: it completes in the frame after it was asked for, so routines can yield on it.</summary>
public sealed class BundleRequest : IWaitable
{
    private readonly Func<object?> work;
    private readonly int startFrame = Time.frameCount;
    private bool done;
    private object? result;

    internal BundleRequest(Func<object?> work) { this.work = work; }

    public bool isDone { get { Poll(); return done; } }
    public float progress => isDone ? 1f : 0f;
    public object? asset { get { Complete(); return result; } }
    public Bundle? assetBundle => asset as Bundle;
    public bool KeepWaiting => !isDone;

    private void Poll()
    {
        if (!done && Time.frameCount > startFrame) Complete();
    }

    private void Complete()
    {
        if (done) return;
        done = true;
        result = work();
    }
}

/// <summary>A bundle being opened on a worker thread.</summary>
public sealed class BackgroundOpen : IWaitable
{
    private readonly Task<Bundle?> task;
    internal BackgroundOpen(Task<Bundle?> task) { this.task = task; }
    public bool KeepWaiting => !task.IsCompleted;
    public bool isDone => task.IsCompleted;
    public Bundle? assetBundle => task.IsCompletedSuccessfully ? task.Result : null;
}

/// <summary>Writes bundles in the format <see cref="Bundle"/> reads.</summary>
public sealed class BundleWriter
{
    private readonly List<(string name, string kind, byte[] data)> items = new();

    public BundleWriter Add(string name, string kind, byte[] data)
    {
        if (items.Any(i => i.name == name)) throw new ArgumentException($"duplicate entry {name}");
        items.Add((name, kind, data));
        return this;
    }

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, true))
        {
            uint offset = 0;
            foreach (var (name, kind, d) in items)
            {
                var nb = Encoding.UTF8.GetBytes(name);
                var kb = Encoding.ASCII.GetBytes(kind);
                w.Write((ushort)nb.Length); w.Write(nb);
                w.Write((ushort)kb.Length); w.Write(kb);
                w.Write(offset); w.Write((uint)d.Length);
                offset += (uint)d.Length;
            }
            foreach (var (_, _, d) in items) w.Write(d);
        }
        var bodyBytes = body.ToArray();
        var result = new byte[HeaderLength + bodyBytes.Length];
        Encoding.ASCII.GetBytes(Bundle.Magic).CopyTo(result, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)items.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(16), Crc32.Compute(bodyBytes));
        bodyBytes.CopyTo(result, HeaderLength);
        return result;
    }

    private const int HeaderLength = 20;

    public void Write(string path)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, true);
    }
}

internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
