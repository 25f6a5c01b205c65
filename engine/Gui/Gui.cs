using Engine.Render;
using Engine.Text;
using Engine.UI;

namespace Engine.Gui;

/// <summary>Look of an immediate-mode control: font size, text colour, alignment, an optional background.</summary>
[ScriptExport]
public sealed class GuiStyle
{
    public int fontSize = 14;
    public Color textColor = Color.white;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    /// <summary>Background drawn under the control; null draws none.</summary>
    public Texture? background;
    public Color backgroundColor = Color.white;

    public GuiStyle() { }
    public GuiStyle(GuiStyle other)
    {
        fontSize = other.fontSize; textColor = other.textColor; alignment = other.alignment; wordWrap = other.wordWrap;
        background = other.background; backgroundColor = other.backgroundColor;
    }

    /// <summary>A style without background, for image buttons drawn by their texture alone.</summary>
    public static GuiStyle none => new() { background = null };
    public static GuiStyle label => new();
    public static GuiStyle button => new() { alignment = TextAnchor.MiddleCenter, background = Texture2D.whiteTexture, backgroundColor = new Color(0.25f, 0.27f, 0.33f, 0.95f) };
    public static GuiStyle box => new() { alignment = TextAnchor.UpperCenter, background = Texture2D.whiteTexture, backgroundColor = new Color(0f, 0f, 0f, 0.6f) };
    public static GuiStyle textField => new() { alignment = TextAnchor.MiddleLeft, wordWrap = false, background = Texture2D.whiteTexture, backgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.95f) };
}

/// <summary>A component that draws with the immediate-mode GUI; its OnGUI runs once per frame after the UI canvases.</summary>
public interface IGuiClient
{
    void OnGUI();
}

/// <summary>
/// The immediate-mode GUI: controls are drawn and answered in the same call, in pixels from the top-left of
/// the screen. Text uses the UI's dynamic glyph atlas, so Chinese text draws like any other.
/// </summary>
[ScriptExport]
public static class Gui
{
    private static readonly DrawList list = new();
    private static readonly Stack<Vector2> areas = new();
    private static readonly List<TextGenerator> generators = new();
    private static int generatorsUsed;
    private static Vector2 pressPosition;
    private static bool pressedThisFrame, releasedThisFrame, held;
    private static int focusedField = -1, fieldCounter;
    private static Font? font;
    private static bool registered;

    /// <summary>Tint applied to everything drawn.</summary>
    public static Color color = Color.white;
    public static bool enabled = true;

    /// <summary>The font of GUI text; the UI's default font when unset.</summary>
    public static Font? Font
    {
        get
        {
            if (font != null) return font;
            try { return font = Engine.Text.Font.Default; }
            catch (FileNotFoundException) { return null; }
        }
        set => font = value;
    }

    /// <summary>Hooks the GUI pass into the frame (after the canvases). Safe to call more than once.</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        Runtime.RenderGui += Pass;
    }

    /// <summary>Labels drawn this frame, for tests that check what a view shows.</summary>
    public static IReadOnlyList<(Rect rect, string text)> DrawnTexts => drawnTexts;
    private static readonly List<(Rect, string)> drawnTexts = new();

    /// <summary>One GUI pass: every active client draws into one list, submitted to the render device.</summary>
    private static readonly List<Behaviour> passClients = new();

    public static void Pass()
    {
        list.Clear();
        drawnTexts.Clear();
        areas.Clear();
        generatorsUsed = 0;
        fieldCounter = 0;
        ReadPointer();
        // The pass runs every frame: its snapshot of the behaviours is one kept list, not a new array each time.
        var clients = passClients.Count == 0 ? passClients : new List<Behaviour>();
        Runtime.World.EnabledBehaviours(clients);
        try
        {
            foreach (var b in clients)
            {
                if (b is not IGuiClient client) continue;
                try { client.OnGUI(); }
                catch (Exception e) { Log.Error($"OnGUI of {b.name} ({b.GetType().Name}) failed: {e}"); }
            }
        }
        finally { clients.Clear(); }
        if (list.IndexCount == 0) return;
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        list.viewProjection = new Matrix4x4 { m00 = 2f / w, m03 = -1f, m11 = -2f / h, m13 = 1f, m22 = 1f, m33 = 1f };
        RenderDevice.Current.Submit(list);
    }

    private static void ReadPointer()
    {
        var p = PointerPosition;
        pressedThisFrame = Input.GetMouseButtonDown(0);
        releasedThisFrame = Input.GetMouseButtonUp(0);
        if (pressedThisFrame) { pressPosition = p; held = true; }
        if (releasedThisFrame) held = false;
    }

    /// <summary>The pointer in GUI pixels (top-left origin).</summary>
    public static Vector2 PointerPosition => new(Input.mousePosition.x, Screen.height - Input.mousePosition.y);

    private static Rect Place(Rect r)
    {
        if (areas.Count == 0) return r;
        var o = areas.Peek();
        return new Rect(r.x + o.x, r.y + o.y, r.width, r.height);
    }

    public static void BeginArea(Rect r)
    {
        var placed = Place(r);
        areas.Push(new Vector2(placed.x, placed.y));
    }

    public static void EndArea()
    {
        if (areas.Count > 0) areas.Pop();
    }

    public static void DrawTexture(Rect r, Texture? t) => DrawTexture(r, t, color);

    public static void DrawTexture(Rect r, Texture? t, Color tint)
    {
        if (t == null || r.width <= 0 || r.height <= 0) return;
        Quad(Place(r), t, tint * color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Draws part of a texture (<paramref name="uv"/> in 0..1, v up).</summary>
    public static void DrawTextureWithTexCoords(Rect r, Texture? t, Rect uv)
    {
        if (t == null) return;
        Quad(Place(r), t, color, uv);
    }

    private static void Quad(Rect r, Texture t, Color tint, Rect uv)
    {
        int b = list.ReserveVertices(4);
        Color32 c = tint;
        list.VertexAt(b) = new DrawVertex(new Vector3(r.xMin, r.yMin, 0), new Vector2(uv.xMin, uv.yMax), c);
        list.VertexAt(b + 1) = new DrawVertex(new Vector3(r.xMax, r.yMin, 0), new Vector2(uv.xMax, uv.yMax), c);
        list.VertexAt(b + 2) = new DrawVertex(new Vector3(r.xMax, r.yMax, 0), new Vector2(uv.xMax, uv.yMin), c);
        list.VertexAt(b + 3) = new DrawVertex(new Vector3(r.xMin, r.yMax, 0), new Vector2(uv.xMin, uv.yMin), c);
        // Counter-clockwise once y points up, as the renderer culls the other winding.
        list.AddIndices(stackalloc int[] { 0, 2, 1, 2, 0, 3 }, b, t, null, null);
    }

    public static void Label(Rect r, string? text, GuiStyle? style = null)
    {
        style ??= GuiStyle.label;
        var placed = Place(r);
        Background(placed, style);
        DrawText(placed, text ?? "", style);
    }

    public static void Box(Rect r, string? text = "", GuiStyle? style = null) => Label(r, text, style ?? GuiStyle.box);

    /// <summary>A text button: true in the frame the pointer is released over it after being pressed over it.</summary>
    public static bool Button(Rect r, string? text, GuiStyle? style = null)
    {
        style ??= GuiStyle.button;
        var placed = Place(r);
        bool hover = placed.Contains(PointerPosition);
        var bg = new GuiStyle(style);
        if (hover && held && placed.Contains(pressPosition)) bg.backgroundColor = bg.backgroundColor * new Color(0.8f, 0.8f, 0.8f, 1f);
        Background(placed, bg);
        DrawText(placed, text ?? "", style);
        return Clicked(placed);
    }

    /// <summary>An image button drawn by its texture.</summary>
    public static bool Button(Rect r, Texture? image, GuiStyle? style = null)
    {
        var placed = Place(r);
        if (style?.background != null) Background(placed, style);
        if (image != null) Quad(placed, image, color, new Rect(0, 0, 1, 1));
        return Clicked(placed);
    }

    private static bool Clicked(Rect placed) =>
        enabled && releasedThisFrame && placed.Contains(PointerPosition) && placed.Contains(pressPosition);

    /// <summary>A one-line text field: a click focuses it, typed text is appended, Backspace deletes.</summary>
    public static string TextField(Rect r, string? text, int maxLength = int.MaxValue, GuiStyle? style = null)
    {
        style ??= GuiStyle.textField;
        text ??= "";
        int id = fieldCounter++;
        var placed = Place(r);
        if (pressedThisFrame) focusedField = placed.Contains(PointerPosition) ? id : (focusedField == id ? -1 : focusedField);
        bool focused = focusedField == id && enabled;
        if (focused)
        {
            foreach (var ch in Input.inputString)
            {
                if (ch == '\b') { if (text.Length > 0) text = text[..^1]; }
                else if (ch is '\n' or '\r') focusedField = -1;
                else if (!char.IsControl(ch) && text.Length < maxLength) text += ch;
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && !Input.inputString.Contains('\b') && text.Length > 0) text = text[..^1];
        }
        Background(placed, style);
        var inner = new Rect(placed.x + 4, placed.y, Math.Max(0, placed.width - 8), placed.height);
        DrawText(inner, focused && (int)(Time.unscaledTime * 2) % 2 == 0 ? text + "|" : text, style);
        return text;
    }

    private static void Background(Rect placed, GuiStyle style)
    {
        if (style.background != null && placed.width > 0 && placed.height > 0)
            Quad(placed, style.background, style.backgroundColor * color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Size the text would take at the style's font size (one line unless word-wrapped into <paramref name="width"/>).</summary>
    public static Vector2 CalcSize(string text, GuiStyle style, float width = 100000f)
    {
        var f = Font;
        if (f == null) return Vector2.zero;
        var g = new TextGenerator();
        var s = Settings(f, style, new Vector2(width, 100000f));
        g.Populate(text, s);
        var e = g.rectExtents;
        return new Vector2(e.width, e.height);
    }

    private static TextGenerationSettings Settings(Font f, GuiStyle style, Vector2 extents) => new()
    {
        font = f,
        fontSize = Math.Max(1, style.fontSize),
        color = style.textColor * color,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = 1f,
        textAnchor = style.alignment,
        horizontalOverflow = style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = extents,
        pivot = new Vector2(0.5f, 0.5f),
    };

    private static void DrawText(Rect placed, string text, GuiStyle style)
    {
        if (text.Length == 0) return;
        drawnTexts.Add((placed, text));
        var f = Font;
        if (f == null) return;
        if (generatorsUsed == generators.Count) generators.Add(new TextGenerator());
        var g = generators[generatorsUsed++];
        g.Populate(text, Settings(f, style, new Vector2(placed.width, placed.height)));
        var verts = g.verts;
        if (verts.Count == 0) return;
        var tex = f.material.mainTexture;
        float cx = placed.center.x, cy = placed.center.y;
        int quads = verts.Count / 4;
        int b = list.ReserveVertices(quads * 4);
        for (int i = 0; i < quads * 4; i++)
        {
            var v = verts[i];
            list.VertexAt(b + i) = new DrawVertex(new Vector3(cx + v.position.x, cy - v.position.y, 0), v.uv0, v.color);
        }
        Span<int> rel = stackalloc int[6];
        for (int q = 0; q < quads; q++)
        {
            int o = q * 4;
            rel[0] = o; rel[1] = o + 2; rel[2] = o + 1; rel[3] = o + 2; rel[4] = o; rel[5] = o + 3;
            list.AddIndices(rel, b, tex, null, null);
        }
    }
}
