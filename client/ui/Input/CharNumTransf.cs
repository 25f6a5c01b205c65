using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// Limits an input field by a weighted length in which every non-ASCII character counts twice, and
/// checks player names against the allowed character set.
/// </summary>
[ScriptExport]
public class CharNumTransf : Behaviour
{
    /// <summary>Chinese ideographs U+4E00..U+9FA5, ASCII letters and digits, at least one.</summary>
    public const string NamePattern = "^[\\u4E00-\\u9FA5A-Za-z0-9]+$";

    private static readonly Regex NameRegex = new(NamePattern, RegexOptions.CultureInvariant);

    [ScriptHidden] public InputField? inputField;
    public int MaxLimit = 11;

    protected override void Awake()
    {
        if (inputField == null) inputField = GetComponent<InputField>();
    }

    protected override void Start()
    {
        if (inputField != null) inputField.onValidateInput = _OnValidateInput;
    }

    /// <summary>The weighted length of the field's current text.</summary>
    public int GetTextCount() => GetTransCharNum(inputField?.text);

    /// <summary>The weighted length of a text: the sum of <see cref="SingleCharTrans"/> over its UTF-16 units.</summary>
    [ScriptHidden]
    public static int GetTransCharNum(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int n = 0;
        foreach (char c in text) n += SingleCharTrans(c);
        return n;
    }

    /// <summary>UTF-8 bytes of the character on its own, capped at 2: 1 for ASCII, 2 for anything else (a lone surrogate too).</summary>
    [ScriptHidden]
    public static int SingleCharTrans(char singChar)
    {
        Span<char> one = stackalloc char[1];
        one[0] = singChar;
        return Math.Min(2, Encoding.UTF8.GetByteCount(one));
    }

    /// <summary>The field's keystroke hook: drops the character (returns 0) when it would take the text over the limit.</summary>
    [ScriptHidden]
    public char _OnValidateInput(string text, int charIndex, char addedChar)
    {
        if (MaxLimit < GetTransCharNum(text) + SingleCharTrans(addedChar)) return '\0';
        return addedChar;
    }

    /// <summary>True when the name holds only ideographs, ASCII letters and digits (and at least one of them).</summary>
    public bool CheckRegex(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        // "$" also matches before a final line break; a name ending in one is still refused.
        if (str[^1] == '\n') return false;
        return NameRegex.IsMatch(str);
    }
}
