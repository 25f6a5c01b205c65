namespace Engine.Gui;

/// <summary>
/// Automatic placement over <see cref="Gui"/>: controls follow one another down the current vertical group or
/// along the current horizontal row, <see cref="Spacing"/> pixels apart, each as wide and high as it asks
/// (a control without a height takes one line of its font). One pass places and answers in the same call.
/// </summary>
[ScriptExport]
public static class GuiLayout
{
    private sealed class Group
    {
        public bool horizontal, area;
        public float x, y, width, height;
        public int count;
    }

    private static readonly Stack<Group> groups = new();
    private static int frame = -1;

    /// <summary>Pixels between neighbouring controls of a group.</summary>
    public static float Spacing = 4f;

    /// <summary>The rectangle of the control placed last, in the coordinates of its area.</summary>
    public static Rect LastRect { get; private set; }

    /// <summary>One line of text in <paramref name="style"/>: the font size with a small margin.</summary>
    public static float LineHeight(GuiStyle? style) => (style?.fontSize ?? 14) + 8f;

    private static Group Current
    {
        get
        {
            // A pass that ended early (an exception in a client) leaves nothing behind for the next frame.
            if (frame != Time.frameCount) { groups.Clear(); frame = Time.frameCount; }
            if (groups.Count == 0) groups.Push(new Group { area = true });
            return groups.Peek();
        }
    }

    private static Vector2 NextPosition(Group g)
    {
        float gap = g.count > 0 ? Spacing : 0f;
        return g.horizontal ? new Vector2(g.x + g.width + gap, g.y) : new Vector2(g.x, g.y + g.height + gap);
    }

    /// <summary>Takes the next <paramref name="width"/> × <paramref name="height"/> of the current group.</summary>
    public static Rect GetRect(float width, float height)
    {
        var g = Current;
        width = Math.Max(0f, width);
        height = Math.Max(0f, height);
        var p = NextPosition(g);
        if (g.horizontal) { g.width = p.x - g.x + width; g.height = Math.Max(g.height, height); }
        else { g.height = p.y - g.y + height; g.width = Math.Max(g.width, width); }
        g.count++;
        return LastRect = new Rect(p.x, p.y, width, height);
    }

    /// <summary>Starts placing inside <paramref name="r"/> (screen pixels from the top-left), top to bottom.</summary>
    public static void BeginArea(Rect r)
    {
        _ = Current;
        Gui.BeginArea(r);
        groups.Push(new Group { area = true });
    }

    public static void EndArea()
    {
        _ = Current;
        while (groups.Count > 1)
        {
            if (groups.Pop().area) { Gui.EndArea(); return; }
        }
    }

    public static void BeginHorizontal() => Begin(true);
    public static void EndHorizontal() => End();
    public static void BeginVertical() => Begin(false);
    public static void EndVertical() => End();

    private static void Begin(bool horizontal)
    {
        var parent = Current;
        var p = NextPosition(parent);
        groups.Push(new Group { horizontal = horizontal, x = p.x, y = p.y });
    }

    private static void End()
    {
        var g = Current;
        if (g.area) return; // unbalanced: nothing to close
        groups.Pop();
        GetRect(g.width, g.height);
    }

    /// <summary>Empty room, across in a row and down in a column; no spacing is added around it.</summary>
    public static void Space(float pixels)
    {
        var g = Current;
        pixels = Math.Max(0f, pixels);
        if (g.horizontal) g.width += pixels; else g.height += pixels;
    }

    public static void Label(string? text, GuiStyle? style, float width, float height = -1f)
    {
        style ??= GuiStyle.label;
        Gui.Label(GetRect(width, height < 0 ? LineHeight(style) : height), text, style);
    }

    public static bool Button(string? text, GuiStyle? style, float width, float height = -1f)
    {
        style ??= GuiStyle.button;
        return Gui.Button(GetRect(width, height < 0 ? LineHeight(style) : height), text, style);
    }

    public static string TextField(string? text, GuiStyle? style, float width, float height = -1f)
    {
        style ??= GuiStyle.textField;
        return Gui.TextField(GetRect(width, height < 0 ? LineHeight(style) : height), text, int.MaxValue, style);
    }
}
