using System.Globalization;
using System.Text;
using Engine;

/// <summary>Lua string literal contents: quotes, backslashes and line breaks escaped so the table text stays valid Lua.</summary>
internal static class LuaText
{
    public static string Str(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    // Three digits always: a shorter escape before a digit would read as another byte.
                    if (c < 0x20 || c == 0x7F) sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A number as a Lua numeral, whatever the current culture (some write the minus sign as U+2212).
    /// Values with no numeral (infinities, NaN) become constant expressions instead of a bare name.
    /// </summary>
    public static string Num(float v)
    {
        if (float.IsNaN(v)) return "(0/0)";
        if (float.IsPositiveInfinity(v)) return "(1/0)";
        if (float.IsNegativeInfinity(v)) return "(-1/0)";
        return v.ToString("R", CultureInfo.InvariantCulture);
    }

    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One effect of a skill action, written as a Lua table on one line.</summary>
public class SkillEffectData
{
    /// <summary>The effects' template folder.</summary>
    public static string skillEffectPath = "";

    public string effectName;
    public int playType;
    public string path;
    /// <summary>Three numbers separated by commas, as typed in the editor.</summary>
    public string localPosition;
    public int removeType;
    public int delay;
    public int effIndex = 0;
    public Vector3 localPositionVector3;
    public float duration = -1;

    /// <exception cref="FormatException">when <paramref name="localPosition"/> does not start with three comma-separated numbers.</exception>
    public SkillEffectData(string effectName, int playType, string path, string localPosition, int removeType, int delay)
    {
        this.effectName = effectName;
        this.playType = playType;
        this.path = path;
        this.localPosition = localPosition;
        this.removeType = removeType;
        this.delay = delay;
        var parts = (localPosition ?? throw new FormatException("no local position")).Split(',');
        if (parts.Length < 3) throw new FormatException("local position needs three numbers: " + localPosition);
        localPositionVector3 = new Vector3(Num(parts[0]), Num(parts[1]), Num(parts[2]));
    }

    static float Num(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    // Written from the parsed numbers, never the typed text: the record is loaded as Lua, so anything
    // after the third number (or a culture's own digits and signs) must not reach the file.
    public override string ToString() =>
        "{" + "effectName = \"" + LuaText.Str(effectName) + "\"," + "playType = " + LuaText.Num(playType) + ","
        + "path = \"" + LuaText.Str(path) + "\","
        + "localPosition = {" + LuaText.Num(localPositionVector3.x) + "," + LuaText.Num(localPositionVector3.y) + "," + LuaText.Num(localPositionVector3.z) + "},"
        + "removeType = " + LuaText.Num(removeType) + "," + "delay = " + LuaText.Num(delay) + "},";
}

/// <summary>One camera animation of a skill action, written as a Lua table on one line.</summary>
public class SkillCameraAnimData
{
    public static string skillCameraAnimPath = "Camera\\Animation\\";

    public string cameraAnimName;
    public int delay;
    public int effIndex = 0;

    public SkillCameraAnimData(string cameraAnimName, int delay)
    {
        this.cameraAnimName = cameraAnimName;
        this.delay = delay;
    }

    public override string ToString() => "{" + "cameraAnimName = \"" + LuaText.Str(cameraAnimName) + "\"," + "delay = " + LuaText.Num(delay) + "},";
}

/// <summary>A skill action; its text is the Lua table pasted into the skill configuration scripts.</summary>
public class SkillActionData
{
    public string actionName;
    public string controllName;
    public string animationName;
    public SkillEffectData[]? playEffects;
    public SkillCameraAnimData[]? playCameraAnim;

    public SkillActionData(string actionName, string controllName, string animationName, SkillEffectData[]? playEffects, SkillCameraAnimData[]? playCameraAnim)
    {
        this.actionName = actionName;
        this.controllName = controllName;
        this.animationName = animationName;
        this.playEffects = playEffects;
        this.playCameraAnim = playCameraAnim;
    }

    public override string ToString()
    {
        string nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append('{').Append(nl);
        sb.Append("\t\t").Append($"controllName = \"{LuaText.Str(controllName)}\",").Append(nl);
        sb.Append("\t\t").Append($"actionName = \"{LuaText.Str(actionName)}\",").Append(nl);
        sb.Append("\t\t").Append($"animationName = \"{LuaText.Str(animationName)}\",").Append(nl);
        List("playEffect", playEffects);
        List("playCameraAnim", playCameraAnim);
        sb.Append("\t},");
        return sb.ToString();

        void List<T>(string key, T[]? items)
        {
            if (items != null && items.Length > 0)
            {
                sb.Append("\t\t").Append(key).Append(" = ").Append(nl).Append("\t\t{").Append(nl);
                foreach (var it in items) sb.Append("\t\t\t").Append(it).Append(nl);
                sb.Append("\t\t}");
            }
            else sb.Append("\t\t").Append(key).Append(" = nil");
            sb.Append(',').Append(nl);
        }
    }
}
