using Engine.Render;

namespace Engine.Text;

/// <summary>Placement and texture coordinates of one character at one size and style (pixels, y up from the baseline).</summary>
[ScriptExport]
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    public float advance;
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;
    public int glyphWidth => maxX - minX;
    public int glyphHeight => maxY - minY;
    public int bearing => minX;
}

/// <summary>
/// A dynamic font: glyphs are rasterised on demand from a TrueType face into the font's own atlas.
/// Characters the face lacks come from the fallback fonts, drawn into the same atlas so a text stays one batch.
/// </summary>
[ScriptExport]
public sealed class Font : EngineObject
{
    private static Font? defaultFont;
    private static readonly object defaultLock = new();
    private readonly List<FontFace> faces = new();
    private readonly GlyphAtlas atlas;

    /// <summary>Path of the default UI font; when unset or missing, the usual font folders are searched for a CJK font.</summary>
    public static string? DefaultFontPath { get; set; } = Environment.GetEnvironmentVariable("GAMEHOST_UI_FONT");

    /// <summary>Raised when a font's atlas changed size or was cleared: texts using it rebuild their meshes.</summary>
    public static event Action<Font>? textureRebuilt;

    public Font(FontFace face, string name = "", int atlasSize = 1024, int atlasMaxSize = 4096)
    {
        faces.Add(face ?? throw new ArgumentNullException(nameof(face)));
        this.name = string.IsNullOrEmpty(name) ? System.IO.Path.GetFileNameWithoutExtension(face.Path) : name;
        atlas = new GlyphAtlas(atlasSize, atlasMaxSize);
        atlas.Rebuilt += () => textureRebuilt?.Invoke(this);
        material = new Material(Shader.Find("UI/Default Font")) { mainTexture = atlas.texture, name = this.name + " Material" };
    }

    public static Font CreateDynamicFontFromFile(string path, int faceIndex = 0) => new(FontFace.FromFile(path, faceIndex));
    public static Font FromBytes(byte[] ttf, string name, int faceIndex = 0) => new(new FontFace(ttf, faceIndex, name), name);

    /// <summary>The default UI font (<see cref="DefaultFontPath"/>, else the first CJK font found on the system).</summary>
    public static Font Default
    {
        get
        {
            lock (defaultLock)
            {
                if (defaultFont != null) return defaultFont;
                var path = DefaultFontPath;
                if (string.IsNullOrEmpty(path) || !File.Exists(path)) path = FindSystemFont();
                if (path == null) throw new FileNotFoundException("no UI font: set Font.DefaultFontPath or install a CJK font (fonts-wqy-microhei)");
                defaultFont = CreateDynamicFontFromFile(path);
                return defaultFont;
            }
        }
        set { lock (defaultLock) defaultFont = value; }
    }

    private static readonly string[] preferred =
    {
        "wqy-microhei", "wqy-zenhei", "NotoSansCJK", "NotoSansSC", "SourceHanSans", "DroidSansFallback", "msyh", "simhei", "PingFang", "uming", "ukai",
    };

    /// <summary>Searches the usual font folders, preferring fonts with Chinese coverage.</summary>
    public static string? FindSystemFont()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new[]
        {
            "/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(home, ".fonts"), System.IO.Path.Combine(home, ".local/share/fonts"),
            "/System/Library/Fonts", "/Library/Fonts", Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        };
        var files = new List<string>();
        foreach (var d in dirs)
        {
            if (string.IsNullOrEmpty(d) || !Directory.Exists(d)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(d, "*.*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
                        || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var p in preferred)
        {
            var hit = files.FirstOrDefault(f => System.IO.Path.GetFileName(f).Contains(p, StringComparison.OrdinalIgnoreCase));
            if (hit != null) return hit;
        }
        return files.FirstOrDefault();
    }

    public List<Font> fallbackFonts { get; } = new();
    public Texture2D texture => atlas.texture;
    public Material material { get; set; }
    public bool dynamic => true;
    public int fontSize { get; set; } = 16;
    public string[] fontNames => new[] { name };
    public GlyphAtlas Atlas => atlas;
    public FontFace PrimaryFace => faces[0];

    /// <summary>Ascent of the primary face in pixels at a size.</summary>
    public float Ascent(int size) => faces[0].Ascent * faces[0].ScaleForSize(size);
    public float Descent(int size) => faces[0].Descent * faces[0].ScaleForSize(size);
    /// <summary>Distance between baselines of consecutive lines at a size.</summary>
    public float LineHeight(int size)
    {
        var f = faces[0];
        return (f.Ascent - f.Descent + f.LineGap) * f.ScaleForSize(size);
    }

    public int lineHeight => (int)MathF.Ceiling(LineHeight(fontSize));
    public int ascent => (int)MathF.Ceiling(Ascent(fontSize));

    public bool HasCharacter(char c) => FaceFor(c, out _) != null;

    private FontFace? FaceFor(int codepoint, out int glyph)
    {
        foreach (var f in faces)
        {
            glyph = f.GlyphIndex(codepoint);
            if (glyph != 0) return f;
        }
        foreach (var fb in fallbackFonts)
        {
            foreach (var f in fb.faces)
            {
                glyph = f.GlyphIndex(codepoint);
                if (glyph != 0) return f;
            }
        }
        glyph = 0;
        return null;
    }

    /// <summary>Makes sure the characters are in the atlas at a size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0) size = fontSize;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            GetGlyph(cp, size, style, out _);
        }
    }

    /// <summary>The atlas glyph of a code point; missing characters use the face's .notdef glyph.</summary>
    public AtlasGlyph GetGlyph(int codepoint, int size, FontStyle style, out bool found)
    {
        var face = FaceFor(codepoint, out int glyph);
        found = face != null;
        face ??= faces[0];
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        return atlas.Get(face, glyph, Math.Clamp(size, 1, 1024), bold);
    }

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0) size = fontSize;
        var g = GetGlyph(ch, size, style, out bool found);
        info = ToInfo(ch, g, size, style);
        return found;
    }

    internal CharacterInfo ToInfo(int ch, AtlasGlyph g, int size, FontStyle style)
    {
        var bl = atlas.UV(g.x, g.y);
        var tr = atlas.UV(g.x + g.width, g.y + g.height);
        return new CharacterInfo
        {
            index = ch, size = size, style = style, advance = g.advance,
            minX = g.minX, maxX = g.maxX, minY = g.minY, maxY = g.maxY,
            uvBottomLeft = bl, uvTopRight = tr, uvBottomRight = new Vector2(tr.x, bl.y), uvTopLeft = new Vector2(bl.x, tr.y),
        };
    }

    public static string[] GetOSInstalledFontNames() => FindSystemFont() is { } p ? new[] { System.IO.Path.GetFileNameWithoutExtension(p) } : Array.Empty<string>();
}
