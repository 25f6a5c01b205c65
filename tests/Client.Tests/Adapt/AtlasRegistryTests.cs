/*
 * Checks an atlas registry that finds atlases by sprite name and keeps modify times in a JSON
 * file, then checks that Lua scripts can reach that registry, the mirror mode, the canvas helper
 * and the notch offsets. The registry cases share an asset built in the constructor, whose file
 * lies in a temporary folder that Dispose deletes. The script cases build objects in C#, hand them
 * over as Lua globals, run a chunk and compare its results with the C# state. They also change
 * static screen and notch values, so they put these back in finally blocks.
 */
namespace Client.Tests.Adapt;

[Collection("world")]
public class AtlasRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps one test's files out of
    /// another's. The folder is only named here, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "atlas-" + Guid.NewGuid().ToString("N"));
    private readonly SpriteAtlasAsset asset;

    public AtlasRegistryTests()
    {
        asset = new SpriteAtlasAsset { atlasDataJsonRoot = Path.Combine(dir, "AtlasRecord", "AtlasModifyTime.json") };
    }

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void NamesAreAppendedPerAtlasAndLookedUpInListOrder()
    {
        asset.AddAtlas("X", "a");
        asset.AddAtlas("X", "a");
        Assert.Single(asset.spriteAtlasList);
        // Adding the same name twice keeps both entries in the list; only GetNameHash below
        // collapses them, turning a, a, b into a, b.
        Assert.Equal(new[] { "a", "a" }, asset.spriteAtlasList[0].spriteNameList);
        asset.AddAtlas("X", new List<string> { "b" });
        asset.AddAtlas("Y", new List<string> { "b", "c" }, 77);
        // Both X and Y hold "b", and X wins because it comes first in the list.
        Assert.Equal("X", asset.GetAtlasName("b"));
        Assert.Equal("Y", asset.GetAtlasName("c"));
        Assert.Null(asset.GetAtlasName("d"));
        Assert.Equal(new[] { "a", "b" }, asset.spriteAtlasList[0].GetNameHash().OrderBy(s => s));
        Assert.Equal(77, asset.AtlasData.GetDataByAtlasName("Y")!.lastModifyTime);

        asset.AddAtlas("Y", new List<string> { "e" }, 99); // existing atlas: names added, time not recorded
        Assert.Equal(new[] { "b", "c", "e" }, asset.spriteAtlasList[1].spriteNameList);
        // Only Y has a time record: X was added through the overloads without a time, and the
        // second call for Y added none.
        Assert.Single(asset.AtlasData.atlasList!);
    }

    [Fact]
    public void TheRecordMapKeepsTheFirstOfTwoRecordsWithOneName()
    {
        asset.AddAtlas("X", "a");
        // The record goes straight into the list because AddAtlas would merge "z" into the
        // existing X and leave no duplicate to test.
        asset.spriteAtlasList.Add(new SpriteAtlasRecord { atlasName = "X", spriteNameList = { "z" } });
        var map = asset.GetAtlasRecordDic();
        Assert.Single(map);
        Assert.Same(asset.spriteAtlasList[0], map["X"]);
    }

    [Fact]
    public void ModifyTimesRoundTripThroughThePrettyPrintedFile()
    {
        // No file exists yet, and reading reports that as null rather than throwing.
        Assert.Null(asset.ReadFromJson());
        // This time is larger than a 32-bit integer can hold, so it also shows that the value
        // survives at full width.
        asset.AddAtlas("Common", new List<string> { "a" }, 1700000000123);
        asset.AddAtlas("主界面", new List<string> { "b" }, 5);
        // The AtlasRecord folder has not been created at this point, so saving has to create it.
        asset.SaveAtlasData();
        var text = File.ReadAllText(asset.atlasDataJsonRoot);
        // The text is compared exactly, so indentation, key order and the unescaped Chinese name
        // are part of the format. Line endings are normalised on both sides because they can
        // differ by platform or checkout.
        Assert.Equal("""
            {
                "atlasList": [
                    {
                        "AtlasName": "Common",
                        "lastModifyTime": 1700000000123
                    },
                    {
                        "AtlasName": "主界面",
                        "lastModifyTime": 5
                    }
                ]
            }
            """.ReplaceLineEndings("\n"), text.ReplaceLineEndings("\n"));
        var back = asset.ReadFromJson()!;
        Assert.Equal(asset.AtlasData.atlasList!.Select(v => (v.AtlasName, v.lastModifyTime)), back.atlasList!.Select(v => (v.AtlasName, v.lastModifyTime)));
        // Saving must leave no temporary file beside the result.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(asset.atlasDataJsonRoot)!, "*.tmp"));
    }

    /// <summary>
    /// A missing time reads as 0 and a missing name prints as nothing, so the first case gives
    /// "A:0" and ":3". An absent or null list becomes an empty one, while truncated JSON or a root
    /// that is not an object gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"atlasList":[{"AtlasName":"A","extra":1},{"lastModifyTime":3}],"other":true}""", "A:0 :3")]
    [InlineData("""{}""", "")]
    [InlineData("""{"atlasList":null}""", "")]
    [InlineData("""{"atlasList":[{"AtlasName":"A",""", null)]
    [InlineData("""[1,2]""", null)]
    public void ReadingIgnoresStrangeKeysAndRefusesBrokenFiles(string json, string? expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(asset.atlasDataJsonRoot)!);
        File.WriteAllText(asset.atlasDataJsonRoot, json);
        var data = asset.ReadFromJson();
        // Null and the empty string are kept apart: null means the file was refused, the empty
        // string means it was read but holds no records.
        Assert.Equal(expected, data == null ? null : string.Join(" ", data.atlasList!.Select(v => v.AtlasName + ":" + v.lastModifyTime)));
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the screen
/// size and the notch offsets are static.
/// </summary>
[Collection("world")]
public class AdaptScriptTests
{
    [Fact]
    public void AScriptsCanvasHelperFollowsAResizeToAWideScreen()
    {
        using var lua = new Client.Tests.Lua.LuaWorld();
        Engine.Screen.SetSize(1920, 1080);
        var canvas = new Engine.SceneObject("Canvas", typeof(Engine.UI.RectTransform));
        canvas.AddComponent<Engine.UI.Canvas>();
        var scaler = canvas.AddComponent<Engine.UI.CanvasScaler>();
        scaler.uiScaleMode = Engine.UI.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Engine.Vector2(1920, 1080);
        lua.State.SetGlobal("canvas", canvas);
        // The result is stored in a Lua global so that the later chunk can read the same helper.
        lua.State.DoString("help = canvas:AddComponent(UICanvasHelp)");
        try
        {
            // Settled on a design-shaped screen (matching its width), then widened.
            for (int i = 0; i < 3; i++) Engine.Runtime.Step(1f / 64f);
            // 2400 / 1080 is wider than the 1920 / 1080 reference, so the scaler switches to
            // matching height. The scale is then 1080 / 1080 = 1 and the UI size stays 2400 ×
            // 1080.
            Engine.Screen.SetSize(2400, 1080);
            for (int i = 0; i < 3; i++) Engine.Runtime.Step(1f / 64f);
            var r = lua.State.DoString("return help.uiScreenSize.x, help.uiScreenSize.y, UICanvasHelp.IsMatchHeight()");
            Assert.Equal((2400.0, 1080.0, true), (Convert.ToDouble(r[0]), Convert.ToDouble(r[1]), r[2]));
        }
        finally
        {
            Engine.Screen.SetSize(1920, 1080);
            LuaFramework.AppConst.notchOffsetMin = LuaFramework.AppConst.notchOffsetMax = Engine.Vector2.zero;
        }
    }

    [Fact]
    public void ScriptsReachTheRegistryTheMirrorModeAndTheOffsets()
    {
        using var lua = new Client.Tests.Lua.LuaWorld();
        LuaFramework.AppConst.notchOffsetMin = new Engine.Vector2(12, 0);
        var m = new Engine.SceneObject("M", typeof(Engine.UI.RectTransform)).AddComponent<MirrorImage>();
        lua.State.SetGlobal("m", m);
        try
        {
            // The chunk reads the old offset before overwriting it, so one run proves both
            // directions: 12 comes back from C#, and 99 and 7 arrive there. It also assigns the
            // plain number 2 to an enum property, which must convert to Quarter.
            var r = lua.State.DoString("""
                local a = SpriteAtlasAsset()
                a:AddAtlas("X", "a")
                m.mirrorType = 2
                local before = LuaFramework.AppConst.notchOffsetMin.x
                LuaFramework.AppConst.notchOffsetMin = Engine.Vector2(99, 0)
                LuaFramework.AppConst.notchOffsetMax = Engine.Vector2(7, 0)
                return a:GetAtlasName("a"), tostring(m.mirrorType), before
                """);
            Assert.Equal("X", r[0]);
            Assert.Equal(MirrorImage.MirrorType.Quarter, m.mirrorType);
            Assert.Equal(12.0, Convert.ToDouble(r[2]));
            // writable from the scripts, as every non-constant configuration field is
            Assert.Equal((new Engine.Vector2(99, 0), new Engine.Vector2(7, 0)), (LuaFramework.AppConst.notchOffsetMin, LuaFramework.AppConst.notchOffsetMax));
        }
        finally { LuaFramework.AppConst.notchOffsetMin = LuaFramework.AppConst.notchOffsetMax = Engine.Vector2.zero; }
    }
}
