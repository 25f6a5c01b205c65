/*
 * Builds skill and level records with hostile text or negative numbers, turns them into Lua source
 * under an awkward culture, and loads that source in a real Lua state. UnderCulture wraps just the
 * export step; LoadAsData then hands the text to the Checker script, whose listing the tests
 * compare. A failed load, a runtime error or a written global comes back as a message in place of
 * the listing, so it fails the same assertions.
 */
using System.Globalization;
using Client.Tests.Lua;
using Engine;

namespace Client.Tests.Editor;

/// <summary>
/// The editors' exports are loaded by the game as Lua: whatever was typed into a record, or whatever the
/// current culture does to numbers, loading one must give back data and run nothing.
/// </summary>
[Collection("world")]
public class ExportsAsLuaDataTests
{
    // Loads the text in an empty environment, then checks that it left that environment untouched and
    // gave back only tables, strings, numbers and booleans; returns a flat "path=value" listing.
    const string Checker = """
        local src = ...
        local f, err = loadstring(src, "=export")
        if not f then return "load failed: " .. err end
        local env = {}
        setfenv(f, env)
        local ok, t = pcall(f)
        if not ok then return "run failed: " .. tostring(t) end
        if next(env) ~= nil then return "wrote global " .. tostring(next(env)) end
        local out = {}
        local function walk(v, path)
          local ty = type(v)
          if ty == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            for _, k in ipairs(keys) do walk(v[k], path .. "." .. tostring(k)) end
          elseif ty == "string" or ty == "number" or ty == "boolean" then
            out[#out + 1] = path .. "=" .. tostring(v)
          else
            out[#out + 1] = path .. " is a " .. ty
          end
        end
        walk(t, "")
        return table.concat(out, ";")
        """;

    /// <summary>
    /// Under this culture -0.5 is formatted with U+2212 and a comma, which Lua cannot read as that
    /// number, so an export that forgets the invariant culture fails. The clone is needed because
    /// cached cultures are read-only.
    /// </summary>
    static CultureInfo WithNonAsciiMinus()
    {
        var c = (CultureInfo)CultureInfo.GetCultureInfo("sv-SE").Clone();
        c.NumberFormat.NegativeSign = "\u2212";
        c.NumberFormat.NumberDecimalSeparator = ",";
        return c;
    }

    /// <summary>
    /// The export goes in as an argument, not spliced into the script, so nothing in it can alter
    /// the checker.
    /// </summary>
    static string LoadAsData(LuaWorld w, string text)
    {
        w.State.DoString("ExportChecker = function(...) " + Checker + " end");
        return (string)w.State.CallFunction2("ExportChecker", new object?[] { text })!;
    }

    /// <summary>
    /// Takes a delegate because the formatting has to run while the culture is switched. The old
    /// culture returns even if the export throws.
    /// </summary>
    static string UnderCulture(Func<string> export)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = WithNonAsciiMinus();
        try { return export(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Each row holds a situation, the typed position and the expected listing, whose keys are
    /// sorted by their text. In the first row just the three leading numbers survive and the
    /// function call is dropped; in the second, spaces are ignored and -2e1 becomes -20.
    /// </summary>
    public static TheoryData<string, string, string> SkillRecords => new()
    {
        {
            "code after the three numbers of a position",
            "1,2,3,(function() INJECTED=42 end)()",
            ".1.delay=0;.1.effectName=e;.1.localPosition.1=1;.1.localPosition.2=2;.1.localPosition.3=3;.1.path=p;.1.playType=0;.1.removeType=0"
        },
        {
            "negative numbers under a culture with another minus sign",
            "-0.5, -1 ,-2e1",
            ".1.delay=-250;.1.effectName=e;.1.localPosition.1=-0.5;.1.localPosition.2=-1;.1.localPosition.3=-20;.1.path=p;.1.playType=-1;.1.removeType=-3"
        },
    };

    [Theory]
    [MemberData(nameof(SkillRecords))]
    public void SkillEffectRecordsLoadAsDataOnly(string situation, string position, string want)
    {
        using var w = new LuaWorld();
        // The start of the situation text decides the sign of the other fields, so rewording that
        // row changes its data.
        bool negative = situation.StartsWith("negative", StringComparison.Ordinal);
        var eff = new SkillEffectData("e", negative ? -1 : 0, "p", position, negative ? -3 : 0, negative ? -250 : 0);
        // The braces make the record the first entry of a list, hence the ".1" at the start of
        // each path.
        var text = UnderCulture(() => "return {" + eff + "}");
        Assert.Equal(want, LoadAsData(w, text));
    }

    [Fact]
    public void SkillActionWithNegativeCameraDelayLoadsAsData()
    {
        using var w = new LuaWorld();
        var action = new SkillActionData("a\"]] INJECTED=1 --", "c", "n",
            new[] { new SkillEffectData("e", -2, "p", "1,-1,0", 1, -7) }, new[] { new SkillCameraAnimData("cam\u0001" + "5", -30) });
        // The action is written as a table entry with a comma behind it, which would be a syntax
        // error after "return".
        var text = UnderCulture(() => "return " + action.ToString().TrimEnd(','));
        var got = LoadAsData(w, text);
        Assert.Contains(".actionName=a\"]] INJECTED=1 --", got);
        Assert.Contains(".playCameraAnim.1.delay=-30", got);
        // A control character followed by a digit is the hard case: escaped as \1 and then 5, Lua
        // would read \15, a single different character.
        Assert.Contains(".playCameraAnim.1.cameraAnimName=cam\u0001" + "5", got);
        Assert.Contains(".playEffect.1.delay=-7;", got);
        Assert.Contains(".playEffect.1.localPosition.2=-1;", got);
    }

    /// <summary>
    /// A name that is a whole number is exported as a number, so "+5" gives 5 and "007" gives 7.
    /// Anything else must stay a quoted string, even if it begins with a digit.
    /// </summary>
    [Theory]
    [InlineData("+5", "5")]
    [InlineData("-3", "-3")]
    [InlineData("007", "7")]
    [InlineData("5 or (function() INJECTED=1 end)()", "5 or (function() INJECTED=1 end)()")]
    public void StageFileGroupNamesLoadAsData(string groupName, string spawnId)
    {
        using var w = new LuaWorld();
        var lv = new SceneObject("level").AddComponent<Level>();
        lv.LevelId = 1;
        lv.dataPath = Path.Combine(w.Dir, "export");
        lv.CreateLevelGroup(1);
        var go = lv.LvGroupList[^1];
        go.name = groupName;
        var g = go.GetComponent<LevelGroup>()!;
        // The spawn count of 1 keeps this group in the file although it has no objects. Positions
        // are exported times 100, so -12.5 becomes -1250.
        g.SaveLvGroupData(true, -1, 2, 0, 0, 1, new Vector3(-12.5f, 0, -3), new Vector3(0, 180, 0), -4);
        var got = LoadAsData(w, UnderCulture(lv.StageText));
        Assert.Contains(".spawnList.1.spawnId=" + spawnId + ";", got);
        Assert.Contains(".spawnList.1.randomSpawn.bornPos.x=-1250;", got);
        Assert.Contains(".spawnList.1.randomSpawn.bornRange=-4;", got);
        Assert.Contains(".spawnList.1.reliveSeconds.1=-1;", got);
        // The checker writes " is a " for values such as functions, which plain data must not
        // contain.
        Assert.DoesNotContain(" is a ", got);
    }
}
