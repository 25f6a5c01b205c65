using Engine;
using Engine.Render;
using Engine.UI;

namespace VX.UI;

/// <summary>One frame of an emoji group.</summary>
[ScriptExport]
public class SpriteInfor
{
    public int ID;
    public string name = "";
    public Vector2 pivot;
    public Rect rect;
    public Sprite? sprite;
    public string tag = "";
    public Vector2[] uv = new Vector2[4];
}

/// <summary>The frames and size factors of one emoji tag.</summary>
[ScriptExport]
public class SpriteInfoGroup
{
    public string tag = "";
    public List<SpriteInfor> listSpriteInfor = new();
    public float height = 1f;
    public float width = 1f;
    public float size = 24f;
}

/// <summary>The emoji drawing child of an inline text and its mesh.</summary>
[ScriptExport]
public class SpriteGraphicInfo
{
    public SpriteGraphic? _SpriteGraphic;
    public Mesh? _Mesh;
}

/// <summary>Emoji quads: four vertices and UVs, six triangle indices and one tag per quad.</summary>
[ScriptExport]
public class MeshInfo
{
    public List<string> _Tag = new();
    public List<Vector3> _Vertices = new();
    public List<Vector2> _UV = new();
    public List<int> _Triangles = new();
}

/// <summary>
/// Registry of emoji sprite groups. The emoji artwork ships with no build of this client, so the
/// registry stays empty; the lookups answer null rather than fail.
/// </summary>
[ScriptExport]
public class InlineManager
{
    private static InlineManager? instance;
    public static InlineManager Instance => instance ??= new InlineManager();

    public Dictionary<string, SpriteInfoGroup> _tagSpriteInfo = new();
    public bool isInit;
    public string? preNamePath;
    public Vector2[]? spriteSizeList;
    public string[]? spriteTagList;
    public string[][]? spriteNameList;

    public void Initialize()
    {
        if (isInit) return;
        isInit = true;
        PrepareAtlas();
    }

    public void PrepareAtlas()
    {
        var first = spriteNameList?.FirstOrDefault(l => l != null && l.Length > 0);
        if (first != null) preNamePath = first[0];
        // The atlas sprite is not loaded here, so GetImageCallback does not run and nothing is registered.
    }

    public void GetImageCallback(Sprite? sprite)
    {
        if (spriteTagList == null) return;
        foreach (var t in spriteTagList)
        {
            var g = new SpriteInfoGroup { tag = t ?? "" };
            if (g.listSpriteInfor.Count > 0) _tagSpriteInfo[g.tag] = g;
        }
    }

    public SpriteInfoGroup? GetSpriteInfoGroup(string? tag) =>
        tag != null && _tagSpriteInfo.TryGetValue(tag, out var g) ? g : null;

    /// <summary>The tag's group, else the first configured tag's, else null.</summary>
    public SpriteInfoGroup? GetSpriteInfoGroupAways(string? tag) =>
        GetSpriteInfoGroup(tag) ?? (spriteTagList is { Length: > 0 } ? GetSpriteInfoGroup(spriteTagList[0]) : null);

    public static string GetSpriteFullName(string? name) => "tex_emoji/" + name;

    public string GetPreSpriteFullName() => preNamePath == null ? "" : GetSpriteFullName(preNamePath);

    public void InitSpriteName() { }

    public static SpriteInfor GetSpriteInfor(Sprite sprite, Texture texture, int id)
    {
        var r = sprite.textureRect;
        return new SpriteInfor
        {
            ID = id, name = sprite.name, tag = sprite.name, pivot = sprite.pivot, rect = r, sprite = sprite,
            uv = GetSpriteUV(new Vector2(texture.width, texture.height), r),
        };
    }

    public static Vector2[] GetSpriteUV(Vector2 texSize, Rect rect)
    {
        float w = texSize.x == 0 ? 1 : texSize.x, h = texSize.y == 0 ? 1 : texSize.y;
        return new[]
        {
            new Vector2(rect.x / w, (rect.y + rect.height) / h),
            new Vector2((rect.x + rect.width) / w, (rect.y + rect.height) / h),
            new Vector2((rect.x + rect.width) / w, rect.y / h),
            new Vector2(rect.x / w, rect.y / h),
        };
    }

    // Sprite groups hold the atlases of the world that loaded them.
    static InlineManager() => Runtime.WorldReset += () => instance = null;
}

/// <summary>The child graphic that draws emoji quads from a mesh of its own.</summary>
[ScriptExport]
public class SpriteGraphic : MaskableGraphic
{
    public Mesh? m_mesh;
    public Texture? texture;

    public override Texture mainTexture => texture ?? Texture2D.whiteTexture;

    public void SetMesh(Mesh? mesh)
    {
        m_mesh = mesh;
        OverUpdateMaterial();
    }

    public void OverUpdateMaterial()
    {
        if (m_mesh != null) canvasRenderer.SetMesh(m_mesh);
        else canvasRenderer.Clear();
        base.UpdateMaterial();
    }

    protected override void UpdateMaterial() => OverUpdateMaterial();

    protected override void OnPopulateMesh(MeshBuilder vh) => vh.Clear();

    // The emoji mesh is placed by its text, not by this rect: a size change rebuilds nothing.
    protected override void OnRectTransformDimensionsChange() { }

    public void GetImageCallback(Sprite? sprite) => texture = sprite?.texture;

    public string GetSpriteFullName() => InlineManager.Instance.GetPreSpriteFullName();

    public void PrepareAtlas() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (texture == null) PrepareAtlas();
        else OverUpdateMaterial();
    }
}
