using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>The sprite names packed into one atlas.</summary>
[ScriptExport]
public class SpriteAtlasRecord
{
    public string atlasName = "";
    public List<string> spriteNameList = new();
    public long lastModifyTime;

    public HashSet<string> GetNameHash() => spriteNameList != null ? new(spriteNameList) : new();
}

/// <summary>When an atlas was last changed, as the art pipeline records it.</summary>
[ScriptExport]
public class AtlasVO
{
    [JsonInclude] public string AtlasName = "";
    [JsonInclude] public long lastModifyTime;

    public AtlasVO() { }
    public AtlasVO(string atlasName, long time) { AtlasName = atlasName; lastModifyTime = time; }
}

/// <summary>The root of the atlas modification-time file.</summary>
[ScriptExport]
public class AtlasModifyTimeData
{
    [JsonInclude] public List<AtlasVO>? atlasList = new();

    public AtlasVO? GetDataByAtlasName(string AtlasName)
    {
        atlasList ??= new List<AtlasVO>();
        foreach (var vo in atlasList) if (vo != null && vo.AtlasName == AtlasName) return vo;
        return null;
    }
}

/// <summary>
/// Which sprite names each atlas holds, so the scripts can find a sprite's atlas by its name; also the
/// atlas modification times the art pipeline keeps in a JSON file beside its sources. A stored asset:
/// bundles carry it as a "spriteatlasregistry" entry (the packer writes one from a ".atlasreg" file, the
/// same JSON shape as <see cref="ToJson"/>), and <see cref="Bundle.LoadAsset"/> gives it back.
/// </summary>
[ScriptExport]
public class SpriteAtlasAsset : EngineObject
{
    /// <summary>The bundle entry kind of a stored registry.</summary>
    public const string AssetKind = "spriteatlasregistry";

    /// <summary>The stored form's root: the records, in list order.</summary>
    private sealed class Stored
    {
        [JsonInclude] public List<SpriteAtlasRecord>? spriteAtlasList;
    }

    /// <summary>The registry as stored (records only: the modification times stay with the art pipeline).</summary>
    [ScriptHidden]
    public string ToJson() => JsonSerializer.Serialize(new Stored { spriteAtlasList = spriteAtlasList }, WriteOptions);

    /// <summary>
    /// Reads a stored registry. Records without a name list get an empty one and null records are dropped,
    /// so the lookups never meet a hole; data that is not such an object throws <see cref="InvalidDataException"/>.
    /// </summary>
    [ScriptHidden]
    public static SpriteAtlasAsset FromJson(string name, string json)
    {
        Stored? stored;
        try { stored = JsonSerializer.Deserialize<Stored>(json, ReadOptions); }
        catch (JsonException e) { throw new InvalidDataException($"sprite atlas registry {name}: {e.Message}", e); }
        if (stored == null) throw new InvalidDataException($"sprite atlas registry {name}: empty");
        var asset = new SpriteAtlasAsset { name = name };
        foreach (var r in stored.spriteAtlasList ?? new List<SpriteAtlasRecord>())
        {
            if (r == null) continue;
            r.atlasName ??= "";
            r.spriteNameList ??= new List<string>();
            r.spriteNameList.RemoveAll(n => n == null);
            asset.spriteAtlasList.Add(r);
        }
        return asset;
    }

    public List<SpriteAtlasRecord> spriteAtlasList = new();
    [ScriptHidden] public AtlasModifyTimeData AtlasData = new();

    /// <summary>
    /// The registry the game has loaded (the scripts set it). Text from outside (chat) may only name
    /// sprites listed here: a picture in a link-and-image text that names any other shows nothing.
    /// </summary>
    public static SpriteAtlasAsset? Current { get; set; }

    /// <summary>True when some atlas of this registry holds a sprite of that name.</summary>
    public bool Knows(string spriteName) => GetAtlasName(spriteName) != null;
    [ScriptHidden] public string atlasDataJsonRoot = "Assets/ArtRes/UI/AtlasRecord/AtlasModifyTime.json";

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true, IndentSize = 4, IncludeFields = true,
        // Names are written as they are (the file is UTF-8), not as \u escapes.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private SpriteAtlasRecord? Find(string atlasName)
    {
        foreach (var r in spriteAtlasList) if (r != null && r.atlasName == atlasName) return r;
        return null;
    }

    public void AddAtlas(string atlasName, string spriteName)
    {
        var rec = Find(atlasName);
        if (rec != null) { (rec.spriteNameList ??= new List<string>()).Add(spriteName); return; }
        spriteAtlasList.Add(new SpriteAtlasRecord { atlasName = atlasName, spriteNameList = { spriteName } });
    }

    public void AddAtlas(string atlasName, List<string> spriteNameList) => Add(atlasName, spriteNameList);

    public void AddAtlas(string atlasName, List<string> spriteNameList, long time)
    {
        // The time is only recorded for an atlas seen for the first time.
        if (Add(atlasName, spriteNameList))
        {
            AtlasData ??= new AtlasModifyTimeData();
            (AtlasData.atlasList ??= new List<AtlasVO>()).Add(new AtlasVO(atlasName, time));
        }
    }

    private bool Add(string atlasName, List<string>? names)
    {
        var rec = Find(atlasName);
        bool made = rec == null;
        if (rec == null) { rec = new SpriteAtlasRecord { atlasName = atlasName }; spriteAtlasList.Add(rec); }
        if (names != null) (rec.spriteNameList ??= new List<string>()).AddRange(names);
        return made;
    }

    public string? GetAtlasName(string spriteName)
    {
        foreach (var r in spriteAtlasList)
            if (r?.spriteNameList != null && r.spriteNameList.Contains(spriteName)) return r.atlasName;
        return null;
    }

    /// <summary>
    /// Atlas name to record, in list order. A name listed twice (the list is writable from the scripts)
    /// keeps its first record, as the name lookup does, instead of failing the whole map.
    /// </summary>
    public Dictionary<string, SpriteAtlasRecord> GetAtlasRecordDic()
    {
        var map = new Dictionary<string, SpriteAtlasRecord>();
        foreach (var r in spriteAtlasList)
        {
            if (r == null) continue;
            if (!map.TryAdd(r.atlasName ?? "", r)) Log.Warning("[UI] atlas listed twice: " + r.atlasName);
        }
        return map;
    }

    [ScriptHidden]
    public void SaveAtlasData() => WriteToJsonFile(AtlasData);

    /// <summary>Replaces the file with the entries of <paramref name="atlasData"/>, pretty-printed; never leaves half a file.</summary>
    [ScriptHidden]
    public void WriteToJsonFile(AtlasModifyTimeData? atlasData)
    {
        var copy = new AtlasModifyTimeData { atlasList = new List<AtlasVO>() };
        if (atlasData?.atlasList != null)
            foreach (var vo in atlasData.atlasList) if (vo != null) copy.atlasList.Add(new AtlasVO(vo.AtlasName, vo.lastModifyTime));
        var path = Path.GetFullPath(atlasDataJsonRoot);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(copy, WriteOptions), new UTF8Encoding(false));
        File.Move(tmp, path, true);
    }

    /// <summary>The record in the file; none when there is no file or it does not hold such a record.</summary>
    [ScriptHidden]
    public AtlasModifyTimeData? ReadFromJson()
    {
        var path = Path.GetFullPath(atlasDataJsonRoot);
        if (!File.Exists(path)) return null;
        try
        {
            var data = JsonSerializer.Deserialize<AtlasModifyTimeData>(File.ReadAllText(path, Encoding.UTF8), ReadOptions);
            if (data == null) return null;
            data.atlasList ??= new List<AtlasVO>();
            data.atlasList.RemoveAll(v => v == null);
            return data;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[UI] atlas time file unreadable: " + e.Message);
            return null;
        }
    }
}

/// <summary>Registers the stored registry as a bundle entry kind.</summary>
internal static class SpriteAtlasAssetKind
{
#pragma warning disable CA2255 // the kind must be known before the first bundle of the client opens
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() =>
        Engine.Assets.AssetKinds.Register(SpriteAtlasAsset.AssetKind, typeof(SpriteAtlasAsset), (n, d) =>
        {
            try { return SpriteAtlasAsset.FromJson(n, Engine.Assets.TextAsset.DecodeText(d)); }
            catch (InvalidDataException e)
            {
                Log.Warning("[UI] " + e.Message);
                return null;
            }
        });
#pragma warning restore CA2255
}
