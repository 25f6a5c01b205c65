namespace Engine.Render;

/// <summary>
/// A region of a texture drawn by UI images: pixel rect in the texture, pivot (normalised), border for
/// slicing (left, bottom, right, top in pixels), padding trimmed away by a packer (left, bottom, right, top),
/// pixels per unit and whether it sits packed in an atlas.
/// </summary>
[ScriptExport]
public sealed class Sprite : EngineObject
{
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public Vector4 border { get; }
    public Vector4 padding { get; }
    public float pixelsPerUnit { get; }
    public bool packed { get; }
    /// <summary>The atlas that holds the sprite when it is packed.</summary>
    public Texture? associatedAlphaSplitTexture => null;

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default,
        Vector4 padding = default, bool packed = false, string name = "")
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.width <= 0 || rect.height <= 0) throw new ArgumentException($"sprite rect {rect} is empty");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.padding = padding;
        this.packed = packed;
        this.name = name;
    }

    /// <summary>The usual factory: pivot given in normalised coordinates of the rect.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border, default, false, texture.name);

    /// <summary>A sprite covering a whole texture, centred pivot.</summary>
    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, default, false, texture.name);

    /// <summary>The rect in texture pixels (same as <see cref="rect"/>; atlases keep their sprites un-rotated).</summary>
    public Rect textureRect => rect;
    public Vector2 textureRectOffset => new(padding.x, padding.y);

    /// <summary>Texture coordinates of the rect (xMin, yMin, xMax, yMax).</summary>
    public Vector4 outerUV => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>Texture coordinates of the rect less its border.</summary>
    public Vector4 innerUV => new((rect.xMin + border.x) / texture.width, (rect.yMin + border.y) / texture.height,
        (rect.xMax - border.z) / texture.width, (rect.yMax - border.w) / texture.height);

    /// <summary>Size including the trimmed padding, in pixels.</summary>
    public Vector2 fullSize => new(rect.width + padding.x + padding.z, rect.height + padding.y + padding.w);

    public Vector4[] uv => new[] { outerUV };
}

/// <summary>A named set of sprites sharing one texture (what a bundle's atlas becomes when loaded).</summary>
[ScriptExport]
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name) { this.name = name; }

    public int spriteCount => sprites.Count;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprites[sprite.name] = sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => sprites.TryGetValue(spriteName ?? "", out var s) ? s : null;

    public Sprite[] GetSprites() => sprites.Values.ToArray();

    public bool CanBindTo(Sprite sprite) => sprites.ContainsValue(sprite);
}
