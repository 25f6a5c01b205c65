/*
 * Resolves a scene object plus an optional child path to a component, then reads or changes that
 * component. Look-ups go through On for a component on the object itself and through At for one
 * below it; the SceneObject overloads mostly hand over to their Transform twins. The sizing
 * methods build on each other: SetGroupWidth and SetGroupHeight compute a size from the grid's
 * cells and pass it to SetRectTransformSize. The text part rests on two pairs of index-matched
 * mark tables that ChangeString walks in a fixed order. Nothing is kept between calls except those
 * read-only tables, one of which is built when the type is initialised.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Render;
using Engine.UI;

/// <summary>
/// Stateless helpers the scripts call on UI objects they hold: typed look-ups, text and colour setters,
/// sizing of rects and grids, colour to hex, the pointer inside a rect, and the full-width punctuation
/// conversion of display texts. Bad or short input gives a default instead of an error.
/// </summary>
[ScriptExport]
public class UIUtil
{
    /// <summary>The full-width marks that become the game font's own punctuation glyphs.</summary>
    public static readonly string oldStr = "，。！、“”：";
    /// <summary>
    /// Matched to oldStr by position: ChangeString takes an index found in oldStr and reads the
    /// same index here. Both hold seven entries, so a mark added to one needs its partner at the
    /// same place in the other.
    /// </summary>
    public static readonly char[] newStr = BuildNewStr();

    /// <summary>
    /// Pairs with FullWidthMarks by position, twelve characters each once the escapes are read: ';'
    /// at 0 becomes '；' at 0, '(' at 8 becomes '（' at 8. The two strings must stay equally long, or
    /// the look-up in ChangeString shifts or runs past the end.
    /// </summary>
    private const string AsciiMarks = ";,?!\\\"''()-:";
    private const string FullWidthMarks = "；，？！“”‘’（）-：";

    private static char[] BuildNewStr()
    {
        // Each entry must be six characters with four hex digits at the end. UnicodeToString
        // returns "" for anything else, and taking [0] of that would throw while the type is being
        // initialised, which makes the whole class unusable.
        var codes = new[] { "/u3403", "/u34AA", "/u352E", "/u3554", "/u4580", "/uAA14", "/uAA15" };
        var r = new char[codes.Length];
        for (int i = 0; i < codes.Length; i++) r[i] = UnicodeToString(codes[i])[0];
        return r;
    }

    // ---- typed look-ups ------------------------------------------------------------------------

    private static Transform? At(Transform? tar, string? path)
    {
        // Tests the reference and then the object's own truth value, so both must hold before Find
        // is called. An empty path means the transform itself, which lets callers use one method
        // for "here" and "below here".
        if (tar == null || !tar) return null;
        return string.IsNullOrEmpty(path) ? tar : tar.Find(path);
    }

    /// <summary>
    /// The shared guard of the typed getters and several setters: a null or false object gives null
    /// instead of a call on it.
    /// </summary>
    private static T? On<T>(SceneObject? obj) where T : class => obj != null && obj ? obj.GetComponent<T>() : null;

    public static ButtonPro? GetButton(SceneObject? obj, bool isChild)
    {
        // The object's own button wins; children are searched only when isChild is set and the
        // object has none.
        var b = On<ButtonPro>(obj);
        if (b == null && isChild && obj != null && obj) b = obj.GetComponentInChildren<ButtonPro>(false);
        return b;
    }

    public static TogglePro? GetToggle(SceneObject? obj) => On<TogglePro>(obj);
    public static FlexBarProList? GetFlexBarProList(SceneObject? obj) => On<FlexBarProList>(obj);
    public static FlexBarPro? GetFlexBarPro(SceneObject? obj) => On<FlexBarPro>(obj);
    public static SliderBarPro? GetSliderBarPro(SceneObject? obj) => On<SliderBarPro>(obj);
    public static LoopListView? GetLoopListView(SceneObject? obj) => On<LoopListView>(obj);
    public static LoopQueueView? GetLoopQueueView(SceneObject? obj) => On<LoopQueueView>(obj);

    /// <summary>
    /// A path that is not found makes At return null, and the ?. then skips the rest of the chain,
    /// so the result is null and not an exception.
    /// </summary>
    public static Text? GetUIText(Transform? tar, string path) => At(tar, path)?.gameObject.GetComponent<Text>();
    public static Text? GetUIText(SceneObject? obj, string path) => obj == null ? null : GetUIText(obj.transform, path);
    /// <summary>The label text; this host draws every label with the toolkit's text.</summary>
    public static Text? GetText(Transform? tar, string path) => GetUIText(tar, path);
    public static Text? GetText(SceneObject? obj, string path) => GetUIText(obj, path);
    public static VX.UI.InlineText? GetInlineText(SceneObject? obj) => obj == null ? null : obj.GetComponent<VX.UI.InlineText>();
    public static LinkImageText? GetLinkImageText(SceneObject? obj) => obj == null ? null : obj.GetComponent<LinkImageText>();
    public static InputField? GetInputField(Transform? tar, string path) => At(tar, path)?.gameObject.GetComponent<InputField>();
    public static InputField? GetInputField(SceneObject? obj, string path) => obj == null ? null : GetInputField(obj.transform, path);
    public static ImagePro? GetImage(SceneObject? obj, string path) => obj == null ? null : GetImage(obj.transform, path);
    public static ImagePro? GetImage(Transform? tar, string path) => At(tar, path)?.gameObject.GetComponent<ImagePro>();

    public static RawImage? GetRawImage(SceneObject? tar, string path)
    {
        var o = tar == null ? null : At(tar.transform, path)?.gameObject;
        if (o == null) return null;
        // RawImagePro is preferred and the plain RawImage is the fallback. The cast gives both
        // sides of ?? the same type.
        return (RawImage?)o.GetComponent<RawImagePro>() ?? o.GetComponent<RawImage>();
    }

    /// <summary>
    /// Searches for a UIAreaDrag and hands it out under the type UIEventListener; an object with
    /// some other listener gives null.
    /// </summary>
    public static UIEventListener? GetUIAreaDrag(SceneObject? tar, string path) =>
        tar == null ? null : At(tar.transform, path)?.gameObject.GetComponent<UIAreaDrag>();

    public static ModelImage? GetModelImage(SceneObject? obj) => On<ModelImage>(obj);
    public static GridLayoutGroup? GetGridGroup(SceneObject? obj) => On<GridLayoutGroup>(obj);
    public static HorizontalLayoutGroup? GetHorizontalGroup(SceneObject? obj) => On<HorizontalLayoutGroup>(obj);
    public static VerticalLayoutGroup? GetVerticalGroup(SceneObject? obj) => On<VerticalLayoutGroup>(obj);
    public static RectTransform? GetRectTransform(SceneObject? obj) => obj != null && obj ? obj.transform as RectTransform : null;

    // ---- setters ---------------------------------------------------------------------------------

    public static void SetText(Transform? tar, string str) => SetText(tar?.gameObject, str);

    public static void SetText(SceneObject? tar, string str)
    {
        // A null string is stored as "", and an object without a Text is passed over silently.
        if (On<Text>(tar) is { } t) t.text = str ?? "";
    }

    public static void SetColor(Transform? tar, Color c) => SetColor(tar?.gameObject, c);
    public static void SetColor(SceneObject? tar, Color c) { if (On<Image>(tar) is { } i) i.color = c; }

    public static void SetSpirit(Transform? tar, string path, Sprite? sprite)
    {
        if (tar == null || !tar) return;
        var img = At(tar, path)?.gameObject.GetComponent<Image>();
        // A null target returns quietly, but a wrong path or a missing Image is logged, because it
        // points to a mismatch between script and layout. The sprite itself may be null and is
        // assigned as given.
        if (img == null) { Log.Error(tar.name + "/" + path + " is null"); return; }
        img.sprite = sprite;
    }

    public static void SetSpirit(SceneObject? obj, string path, Sprite? sprite) { if (obj != null) SetSpirit(obj.transform, path, sprite); }

    public static void SetSpirit(Transform? tar, Sprite? sprite)
    {
        if (tar == null || !tar) return;
        var img = tar.gameObject.GetComponent<Image>();
        if (img == null) { Log.Error(tar.name + " is null"); return; }
        img.sprite = sprite;
    }

    public static void SetSpirit(SceneObject? obj, Sprite? sprite) { if (obj != null) SetSpirit(obj.transform, sprite); }

    public static void SetActive(Transform? t, string path, bool isActive) => At(t, path)?.gameObject.SetActive(isActive);
    public static void SetActive(SceneObject? obj, string path, bool isActive) { if (obj != null) SetActive(obj.transform, path, isActive); }

    public static void SetDropdown(SceneObject? obj, List<string> data)
    {
        var d = On<Dropdown>(obj);
        if (d == null) return;
        // Old options go first, so null data leaves the list empty instead of keeping the previous
        // entries.
        d.ClearOptions();
        if (data != null) d.AddOptions(data);
    }

    public static void SetDropdown(SceneObject? obj, string[] data) => SetDropdown(obj, data?.ToList() ?? new List<string>());

    public static void ChildClear(SceneObject? obj)
    {
        // The loop that follows ends only because DestroyImmediate lowers childCount at once; a
        // deferred destroy would leave child 0 in place and spin forever.
        if (obj == null || !obj) return;
        var t = obj.transform;
        while (t.childCount > 0) EngineObject.DestroyImmediate(t.GetChild(0).gameObject);
    }

    public static void RefreshLayout(Transform? obj)
    {
        if (obj == null || !obj) return;
        // Vertical groups are rebuilt in a first pass and horizontal ones in a second, so the
        // horizontal pass works on sizes the vertical pass has already set.
        foreach (var g in obj.gameObject.GetComponentsInChildren<VerticalLayoutGroup>(false))
            if (g.isActiveAndEnabled) LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
        foreach (var g in obj.gameObject.GetComponentsInChildren<HorizontalLayoutGroup>(false))
            if (g.isActiveAndEnabled) LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
    }

    /// <summary>
    /// The upper bound is excluded: (1, 3) gives 1 or 2. An empty or reversed range returns a,
    /// since Random.Next throws when the minimum exceeds the maximum.
    /// </summary>
    public static int RandomRange(int a, int b) => b <= a ? a : System.Random.Shared.Next(a, b);
    public static float RandomRange(float a, float b) => a + (float)System.Random.Shared.NextDouble() * (b - a);

    /// <summary>The engine draws no debug lines in a player; kept for the scripts that call it.</summary>
    public static void DrawLine(Vector3 sp, Vector3 ep, Color c) { }

    public static int GetStringLength(string? str) => str?.Length ?? 0;

    /// <summary>The <paramref name="e"/> units from unit <paramref name="s"/>, clipped to the string; "" outside it.</summary>
    public static string SubString(string? str, int s, int e)
    {
        if (string.IsNullOrEmpty(str) || e <= 0 || s >= str.Length) return "";
        // A negative start uses up part of the count: ("hello", -2, 4) becomes start 0, count 2
        // and gives "he". If nothing is left, the next check returns "".
        if (s < 0) { e += s; s = 0; }
        if (e <= 0) return "";
        // Comparing with the remaining length, not computing s + e, keeps a huge count from
        // overflowing.
        return str.Substring(s, Math.Min(e, str.Length - s));
    }

    /// <summary>
    /// The integer part (toward zero), plus one whenever there is a fractional part, whatever the sign:
    /// 2.1 gives 3, 2.0 gives 2, -1.5 gives 0 and -0.5 gives 1.
    /// </summary>
    public static int Rounding(float f)
    {
        // Caught first because NaN has no defined int value and would also pass the f != n test
        // below.
        if (float.IsNaN(f)) return 0;
        int n = (int)f;
        if (f != n) n++;
        return n;
    }

    // ---- sizing ------------------------------------------------------------------------------------

    public static void SetRectTransformSize(SceneObject? obj, Vector2 newSize) { if (GetRectTransform(obj) is { } rt) SetRectTransformSize(rt, newSize); }

    /// <summary>Resizes around the pivot.</summary>
    public static void SetRectTransformSize(RectTransform? trans, Vector2 newSize)
    {
        if (trans == null || !trans) return;
        var old = trans.rect.size;
        var delta = newSize - old;
        var p = trans.pivot;
        // The growth is split by the pivot so that point stays put. Going from width 100 to 160
        // with pivot.x 0.25 gives a delta of 60: the left edge moves out by 15 and the right by
        // 45. A smaller size gives a negative delta and pulls both edges in.
        trans.offsetMin -= new Vector2(delta.x * p.x, delta.y * p.y);
        trans.offsetMax += new Vector2(delta.x * (1 - p.x), delta.y * (1 - p.y));
    }

    public static void SetGroupWidth(Transform? grid, int ct)
    {
        if (grid == null || grid.gameObject.GetComponent<GridLayoutGroup>() is not { } g || grid is not RectTransform rt) return;
        // Each column counts with its spacing, the last one too: cells of 100, spacing 10, left
        // padding 5 and ct 3 give 335. The height is passed on unchanged.
        float width = (g.cellSize.x + g.spacing.x) * ct + g.padding.left;
        Log.Info(width.ToString(CultureInfo.InvariantCulture));
        SetRectTransformSize(rt, new Vector2(width, rt.rect.height));
    }

    public static void SetGroupHeight(Transform? grid, int ct)
    {
        if (grid == null || grid.gameObject.GetComponent<GridLayoutGroup>() is not { } g || grid is not RectTransform rt) return;
        float step = g.cellSize.x + g.spacing.x;
        // The cast drops a partly fitting cell: width 335, left padding 5 and step 110 give 3. A
        // step of zero or less skips the division and is raised to one cell below.
        int perRow = step > 0 ? (int)((rt.rect.width - g.padding.left) / step) : 0;
        // A grid narrower than one cell (or with zero-width cells) still holds one cell per row.
        if (perRow <= 0) perRow = 1;
        // The float division keeps the remainder so that Rounding can add a row for it: 7 cells at
        // 3 per row are 2.33, hence 3 rows, while 6 cells give exactly 2.
        int rows = Rounding(ct / (float)perRow);
        float height = (g.cellSize.y + g.spacing.y) * rows + Math.Abs(g.padding.top) / 2 + Math.Abs(g.padding.bottom) / 2;
        SetRectTransformSize(rt, new Vector2(rt.rect.width, height));
    }

    // ---- colours -------------------------------------------------------------------------------------

    private static int Channel(float v)
    {
        // Clamp lets NaN through, so it has to be turned into 0 before the cast.
        if (float.IsNaN(v)) return 0;
        // Rounds before clamping, with halves going to the even number: 0.5 is 127.5, becomes 128
        // and prints as 80.
        return (int)Math.Clamp(MathF.Round(v * 255f, MidpointRounding.ToEven), 0f, 255f);
    }

    /// <summary>"RRGGBBAA" in upper case; channels outside 0..1 are clamped.</summary>
    public static string ColorToHex(Color c) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    /// <summary>The colour of "RRGGBBAA"; white when the text is shorter or not hex.</summary>
    public static Color HexToColor(string? hex)
    {
        if (hex == null || hex.Length < 8) return Color.white;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            // AllowHexSpecifier accepts hex digits alone, so blanks, signs or a leading '#' fail:
            // "#FF0000FF" stops at "#F" and gives white. Characters after the eighth are ignored.
            if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return Color.white;
            v[i] = b / 255f;
        }
        return new Color(v[0], v[1], v[2], v[3]);
    }

    // ---- pointer ---------------------------------------------------------------------------------

    public static Vector2 MouseOnUIPos(SceneObject? obj)
    {
        if (obj == null || !obj || obj.transform is not RectTransform rt) return Vector2.zero;
        // The camera is looked up by this fixed path on each call; if the object is moved or
        // renamed in the scene, the method returns zero.
        var cam = SceneObject.Find("GameRoot/UI/UICamera")?.GetComponent<Camera>();
        if (cam == null) return Vector2.zero;
        // The result is in the rect's local space. Zero stands for "outside" as well as for a
        // pointer exactly on the local origin.
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Input.mousePosition, cam, out var p) && rt.rect.Contains(p)) return p;
        return Vector2.zero;
    }

    // ---- text ----------------------------------------------------------------------------------------

    /// <summary>
    /// Full-width punctuation for display: ASCII marks become full width, then the full-width marks the
    /// font draws with its own glyphs become those. Characters in <paramref name="passList"/> are kept.
    /// </summary>
    public static string ChangeString(string? str, string? passList)
    {
        if (string.IsNullOrEmpty(str)) return "";
        bool noPass = string.IsNullOrEmpty(passList);
        var sb = new StringBuilder(str);
        // This pass must run before the second, which sees its output: ',' becomes '，' here and
        // then newStr[0] below, whereas '?' ends as '？' because oldStr lacks it. Replacements are
        // one for one, so the length stays the same.
        for (int i = 0; i < sb.Length; i++)
        {
            int k = AsciiMarks.IndexOf(sb[i]);
            if (k >= 0 && (noPass || !passList!.Contains(sb[i]))) sb[i] = FullWidthMarks[k];
        }
        for (int i = 0; i < sb.Length; i++)
        {
            int k = oldStr.IndexOf(sb[i]);
            // The pass list is tested against the character as it now stands. Listing ',' keeps it
            // from the first pass on; listing '，' lets ',' turn full width but stops it there.
            if (k >= 0 && (noPass || !passList!.Contains(sb[i]))) sb[i] = newStr[k];
        }
        return sb.ToString();
    }

    /// <summary>The character of the first complete "/uXXXX" group; "" when there is none.</summary>
    public static string UnicodeToString(string? srcText)
    {
        if (srcText == null || srcText.Length < 6) return "";
        // Reads the digits at positions 2 to 5 as high and low byte; the first two characters are
        // skipped unchecked and anything after the sixth is ignored. "/u3403" gives 0x34 and 0x03,
        // joined to 0x3403.
        if (!byte.TryParse(srcText.AsSpan(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)
            || !byte.TryParse(srcText.AsSpan(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)) return "";
        return ((char)(hi << 8 | lo)).ToString();
    }

    /// <summary>The text with a line break between every two characters (vertical text).</summary>
    public static string ChnageStrNext(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var sb = new StringBuilder(str.Length * 2);
        for (int i = 0; i < str.Length; i++)
        {
            // The break goes before each character but the first, so "abc" becomes a, b and c on
            // three lines with no trailing break.
            if (i > 0) sb.Append('\n');
            sb.Append(str[i]);
        }
        return sb.ToString();
    }
}
