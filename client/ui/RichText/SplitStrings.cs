using System.Globalization;
using System.Text;
using Engine;

namespace VX.UI;

/// <summary>Kind of a piece of chat markup.</summary>
[ScriptExport]
public enum SplitStringType
{
    Normal = 0,
    Emoji = 1,
    Link = 2,
    StringAttr = 3,
}

/// <summary>
/// One typed piece of a chat text. The markup is outside input (other players type it), so every
/// probe here checks its indices and never throws on malformed text: what does not fit is plain text.
/// </summary>
[ScriptExport]
public class BaseSplitString
{
    public SplitStringType type;
    public string content = "";
    public int length;
    public int beginIndex;
    public int endIndex;
    public int byteCount;

    public BaseSplitString() { }
    public BaseSplitString(string text) { content = text ?? ""; }

    /// <summary>True when <paramref name="index"/> lies inside the text and holds <paramref name="c"/>.</summary>
    public static bool CompareChar(string? str, int index, char c) =>
        str != null && index >= 0 && index < str.Length && str[index] == c;

    /// <summary>Display weight: 1 per ASCII character, 2 per other character (and per literal '?').</summary>
    public static int GetStringByteCount(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int n = 0;
        foreach (var ch in str) n += ch < 0x80 && ch != '?' ? 1 : 2;
        return n;
    }

    /// <summary>The standard integer parse of <paramref name="count"/> characters (blanks and a sign allowed).</summary>
    internal static bool TryParseAt(string str, int start, int count, out int value)
    {
        value = 0;
        if (start < 0 || count <= 0 || start + count > str.Length) return false;
        return int.TryParse(str.AsSpan(start, count), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>Plain text.</summary>
[ScriptExport]
public class NormalSplitString : BaseSplitString
{
    public NormalSplitString(string text) : base(text)
    {
        type = SplitStringType.Normal;
        byteCount = GetStringByteCount(content);
    }
}

/// <summary>An angle-bracket tag, kept in the shown text for the toolkit's own rich text; weighs nothing.</summary>
[ScriptExport]
public class AttrSplitString : BaseSplitString
{
    public AttrSplitString(string tag) : base(tag)
    {
        type = SplitStringType.StringAttr;
        byteCount = 0;
    }

    /// <summary>'&lt;' at <paramref name="beginIndex"/> up to the first later '&gt;', inclusive.</summary>
    public static bool isAttrStr(string? str, int beginIndex, out string tagStr)
    {
        tagStr = "";
        if (!CompareChar(str, beginIndex, '<')) return false;
        int end = str!.IndexOf('>', beginIndex + 1);
        if (end < 0) return false;
        tagStr = str.Substring(beginIndex, end - beginIndex + 1);
        return true;
    }
}

/// <summary>
/// Bracket tags: "[" + three length characters L + "#" + two id characters + "#" ... + "]", where
/// L counts every character between the brackets.
/// </summary>
[ScriptExport]
public class BaseMulSplitString : BaseSplitString
{
    public BaseMulSplitString() { type = SplitStringType.Emoji; }
    public BaseMulSplitString(string text) : base(text) { type = SplitStringType.Emoji; }

    public static bool isBaseMulStr(string? str, int beginIndex, out int length)
    {
        length = 0;
        if (str == null || !CompareChar(str, beginIndex, '[')) return false;
        if (!tryGetMulStrLength(str, beginIndex, out var l) || l <= 0) return false;
        if (!CompareChar(str, beginIndex + 4, '#') || !CompareChar(str, beginIndex + 7, '#')) return false;
        // l is at most 999, so this cannot overflow.
        if (!CompareChar(str, beginIndex + l + 1, ']')) return false;
        length = l;
        return true;
    }

    public static bool tryGetMulStrLength(string? str, int beginIndex, out int length)
    {
        length = 0;
        return str != null && TryParseAt(str, beginIndex + 1, 3, out length);
    }

    private static bool tryGetFrameId(string? str, int beginIndex, out int id)
    {
        id = 0;
        return isBaseMulStr(str, beginIndex, out _) && TryParseAt(str!, beginIndex + 5, 2, out id);
    }

    public static bool isEmojiId(string? str, int beginIndex) => tryGetFrameId(str, beginIndex, out var id) && id > 0;

    public static bool isLinkEmojiId(string? str, int beginIndex) => tryGetFrameId(str, beginIndex, out var id) && id < 0;

    /// <summary>The length field of this piece's own content; 0 when it is too short or not a number.</summary>
    public int tryGetLength() => TryParseAt(content, 1, 3, out var v) ? v : 0;

    /// <summary>The id field of this piece's own content; 0 when it is too short or not a number.</summary>
    public int tryGetId() => TryParseAt(content, 5, 2, out var v) ? v : 0;
}

/// <summary>A link: "[LLL#-n#name#arg]", shown as its name.</summary>
[ScriptExport]
public class LinkSplitString : BaseMulSplitString
{
    public int id;
    public string name = "";
    public string arg = "";
    public bool showLine;
    public List<Rect> boxes = new();

    /// <summary>Where the name starts in the shown text (a character index); set while the shown text is built.</summary>
    internal int outputIndex = -1;

    public LinkSplitString(string tag, int index)
    {
        type = SplitStringType.Link;
        // Missing fields read as empty: a tag with fewer than four fields is still a (nameless) link.
        var inner = tag.Length >= 2 ? tag.Substring(1, tag.Length - 2) : "";
        var f = inner.Split('#');
        id = f.Length > 1 && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        name = f.Length > 2 ? f[2] : "";
        arg = f.Length > 3 ? f[3] : "";
        content = name;
        byteCount = GetStringByteCount(name);
        length = name.Length;
        if (index < 0) index = 0;
        beginIndex = index * 4;
        endIndex = (index + length) * 4;
    }

    public static bool isLinkStr(string? str, int beginIndex, out string tagStr)
    {
        tagStr = "";
        if (!isBaseMulStr(str, beginIndex, out var l) || !isLinkEmojiId(str, beginIndex)) return false;
        tagStr = str!.Substring(beginIndex, l + 2);
        return true;
    }
}

/// <summary>An emoji: "[LLL#nn#tag...]". The artwork is not part of this client, so no piece is ever made of it.</summary>
[ScriptExport]
public class EmojiSplitString : BaseMulSplitString
{
    public int id;
    public string tag = "";
    public float height = 1f;
    public Vector3[] pos = new Vector3[4];
    public Vector2[] uv = new Vector2[4];
    public bool isAnim;

    public EmojiSplitString(string tagStr, int index)
    {
        var inner = tagStr.Length >= 2 ? tagStr.Substring(1, tagStr.Length - 2) : "";
        var f = inner.Split('#');
        id = f.Length > 1 && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        tag = f.Length > 2 ? f[2] : "";
        var group = InlineManager.Instance.GetSpriteInfoGroupAways(tag);
        float scale = 1f;
        if (tag.StartsWith("rose_", StringComparison.Ordinal) && int.TryParse(tag.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            scale = n < 100001 ? 2f : 3f;
        height = (group?.height ?? 1f) * scale;
        float width = (group?.width ?? 1f) * scale;
        byteCount = (int)Math.Ceiling(width);
        content = new string('W', Math.Clamp(byteCount, 0, 16));
        length = content.Length;
        beginIndex = Math.Max(0, index) * 4;
        endIndex = beginIndex + length * 4;
        if (group != null && group.listSpriteInfor.Count > 0)
        {
            uv = (Vector2[])group.listSpriteInfor[0].uv.Clone();
            isAnim = group.listSpriteInfor.Count > 1;
        }
    }

    public static bool isEmojiStr(string? str, int beginIndex, out string tagStr)
    {
        tagStr = "";
        if (!isBaseMulStr(str, beginIndex, out var l) || !isEmojiId(str, beginIndex)) return false;
        tagStr = str!.Substring(beginIndex, l + 2);
        return true;
    }
}

/// <summary>A link's identity as the scripts see it; nothing in the host fills it.</summary>
[ScriptExport]
public struct HrefMsgInfo
{
    public int _ID;
    public string _Name;
    public string _Arg;
}
