/*
 * Pins the two files a level exports: the Lua text "<id>.stage" and the binary "<id>MapLevel.txt".
 * Tests build a Level with groups, actors and objects, call DerivedTable for both files or Export
 * for the binary one, and compare bytes, text or the values Lua reads back. Two members differ by
 * case alone: exportPath is the stage file and ExportPath the binary one. LevelGroup.LoadTemplate
 * is static, so a test that replaces it puts a loader back in a finally block.
 */
using Client.Tests.Lua;
using Engine;

namespace Client.Tests.Editor;

[Collection("world")]
public class LevelExportTests
{
    static readonly string NL = Environment.NewLine;

    /// <summary>
    /// The pairs are cosine and sine times 1000000 with the last digit pinned: at 45 degrees both
    /// are 707106.78, yet x comes out as 707107 and z as 707106, and 0 degrees gives z = -1. Any
    /// change of rounding changes exported data.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000000f, -1f)]
    [InlineData(45f, 707107f, 707106f)]
    [InlineData(90f, 0f, 1000000f)]
    [InlineData(180f, -1000000f, 0f)]
    public void FacingAnglesBecomeScaledDirections(float angle, float x, float z)
    {
        var v = Level.Angle2Point2(angle);
        Assert.Equal((x, z), (v.x, v.y));
    }

    /// <summary>
    /// The export folder lies inside the Lua world's own directory, and the id becomes the start of
    /// both file names.
    /// </summary>
    static Level MakeLevel(LuaWorld w, int id)
    {
        var lv = new SceneObject("level").AddComponent<Level>();
        lv.LevelId = id;
        lv.dataPath = Path.Combine(w.Dir, "export");
        return lv;
    }

    /// <summary>
    /// A new group is appended, so the last entry is the one just created.
    /// </summary>
    static LevelGroup Group(Level lv, int id) { lv.CreateLevelGroup(id); return lv.LvGroupList[^1].GetComponent<LevelGroup>()!; }

    [Fact]
    public void BinaryExportHasTheExactLittleEndianLayout()
    {
        using var w = new LuaWorld(withManager: false);
        // Just the rock resolves. The null for any other path makes CreateLevelObj add nothing,
        // which is why two calls below leave a single object.
        LevelGroup.LoadTemplate = path => path == "Model/Stone/rock" ? new SceneObject("template") : null;
        try
        {
            var lv = MakeLevel(w, 7);
            var g = Group(lv, 1);
            g.SaveLvGroupData(true, 5, 10, 3, 0, 2, new Vector3(12.5f, 0, -3), new Vector3(0, 90, 0), 4);
            g.actorListDic.Add(new ActorListData { actorId = 1001 });
            g.CreateLevelObj("Stone", "rock");
            g.CreateLevelObj("Stone", "missing");
            Assert.Single(g.levelobjDic);
            g.levelobjDic[0].GetComponent<LevelObj>()!.SaveLvGameObjectData(3, 42, new Vector3(1, 2, 3), Vector3.zero);
            lv.DerivedTable();

            var want = new List<byte>();
            // Bytes are put together by hand, low byte first, so the expectation does not depend
            // on the machine or on the writer under test.
            void I(int v) => want.AddRange(new[] { (byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24) });
            void F(float v) => I(BitConverter.SingleToInt32Bits(v));
            // A one-byte length is enough for these names; from 128 bytes on the prefix grows, as
            // the next test shows.
            void S(string ascii) { want.Add((byte)ascii.Length); want.AddRange(ascii.Select(c => (byte)c)); }
            I(7); I(1);
            S("1"); I(1); want.Add(1); I(5); I(10); I(3); I(0); I(2);
            // Position and rotation are stored as floats times 100: 12.5 becomes 1250 and 90
            // degrees 9000. The group's range of 4 stays unscaled.
            F(1250); F(0); F(-300); F(0); F(9000); F(0); I(4);
            I(1); I(2); I(1001);
            // The list starts with its count, and the object's position (1, 2, 3) is scaled like
            // the group's.
            I(1); S("rock"); I(1); S("Stone"); S("rock"); I(3); I(42); F(100); F(200); F(300); F(0); F(0); F(0);

            Assert.Equal(Path.Combine(lv.dataPath, "7MapLevel.txt"), lv.ExportPath);
            Assert.Equal(want.ToArray(), File.ReadAllBytes(lv.ExportPath));
            Assert.Contains("                bornPos = { x =1250,z =-300,}," + NL, File.ReadAllText(lv.exportPath!));
        }
        finally { LevelGroup.LoadTemplate = p => Engine.Assets.BuiltinAssets.Load<SceneObject>(p); }
    }

    [Fact]
    public void LongNamesGetAMultiByteLengthPrefix()
    {
        using var w = new LuaWorld(withManager: false);
        var lv = MakeLevel(w, 3);
        Group(lv, 1);
        lv.LvGroupList[0].name = new string('名', 66) + "xx"; // 66 × 3 + 2 = 200 UTF-8 bytes
        lv.Export();
        var bytes = File.ReadAllBytes(lv.ExportPath);
        // The length is written seven bits at a time, low bits first, with the top bit meaning
        // "more follows": 200 = 1 * 128 + 72, giving 72 + 128 = 0xC8 and then 0x01. It starts at
        // byte 8, after the level id and the group count.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[8..10]);
        // The last three fours are the range and the two counts of the empty actor and object
        // lists.
        Assert.Equal(8 + 2 + 200 + 4 + 1 + 5 * 4 + 6 * 4 + 4 + 4 + 4, bytes.Length);
    }

    [Fact]
    public void StageFileSkipsEmptyGroupsKeepsNumbersAndLoadsAsLua()
    {
        using var w = new LuaWorld();
        var lv = MakeLevel(w, 12);
        Group(lv, 1);                                   // no objects, count 0: left out
        var g = Group(lv, 2);
        // The count of 3 is what keeps this group, as it has no objects either.
        g.SaveLvGroupData(false, 1, 2, 0, 5, 3, new Vector3(12.5f, 0, -3), new Vector3(0, 45, 0), 6);
        g.actorListDic.Add(new ActorListData { actorType = 3, actorId = 77 });
        lv.DerivedTable();
        var text = File.ReadAllText(Path.Combine(lv.dataPath, "12.stage"));
        Assert.DoesNotContain("[1] = {" + NL + NL + "            -- 刷新ID", text);
        // The second group keeps key 2 although the first is left out, so the numbering has a gap
        // instead of closing up.
        Assert.StartsWith("return {" + NL + NL + "    spawnList = {" + NL + "        [2] = {" + NL, text);

        // The file is itself a "return" chunk, so it is wrapped in a function to leave room for
        // the checks after it.
        var r = w.State.DoString("local t = (function() " + text + " end)()\n" + """
            local s = t.spawnList[2]
            return t.spawnList[1] == nil, s.spawnId, s.canRelive, s.reliveSeconds[2], s.patrolIndex,
                   s.randomSpawn.count, s.randomSpawn.bornPos.x, s.randomSpawn.bornPos.z, s.randomSpawn.bornDir.x,
                   s.randomSpawn.actorList[1].actorType, s.randomSpawn.actorList[1].actorId, #s.solidSpawn
            """);
        Assert.Equal(new object?[] { true, 2.0, false, 2.0, 5.0, 3.0, 1250.0, -300.0, 707107.0, 3.0, 77.0, 0.0 },
            r.Select(v => v is int i ? (double)i : v is long l ? (double)l : v));
    }

    [Fact]
    public void LevelWithOnlyAnEmptyGroupHasAnEmptySpawnList()
    {
        using var w = new LuaWorld(withManager: false);
        var lv = MakeLevel(w, 5);
        Group(lv, 1);
        Assert.Equal("return {" + NL + NL + "    spawnList = {" + NL + NL + "    }," + NL + NL + "}" + NL, lv.StageText());
        // Removing an object that is not one of the level's groups changes nothing.
        lv.ReamoveLevelGroup(new SceneObject("stranger"));
        Assert.Single(lv.LvGroupList);
        lv.CopyLevelObj(lv.LvGroupList[0]);
        Assert.Equal("2", lv.LvGroupList[1].name);
        lv.ReamoveLevelGroup(lv.LvGroupList[0]);
        // The remaining group keeps its name "2"; removal does not renumber.
        Assert.Equal(new[] { "2" }, lv.LvGroupList.Select(o => o.name));
    }

    [Fact]
    public void CopiedGroupsAndObjectsOwnTheirRecords()
    {
        using var w = new LuaWorld(withManager: false);
        LevelGroup.LoadTemplate = path => path == "Model/Stone/rock" ? new SceneObject("template") : null;
        try
        {
            var lv = MakeLevel(w, 9);
            var g = Group(lv, 1);
            g.SaveLvGroupData(true, 1, 2, 0, 0, 1, Vector3.zero, Vector3.zero, 0);
            g.actorListDic.Add(new ActorListData { actorId = 5 });
            g.CreateLevelObj("Stone", "rock");
            g.levelobjDic[0].GetComponent<LevelObj>()!.SaveLvGameObjectData(2, 10, Vector3.one, Vector3.zero);

            lv.CopyLevelObj(lv.LvGroupList[0]);
            var copy = lv.LvGroupList[1].GetComponent<LevelGroup>()!;
            Assert.Equal("2", copy.gameObject.name);
            // Each record of the copy is changed, then the original is read: a shared reference
            // would show 7, 6 or 11 instead of 1, 5 and 10.
            copy.SaveLvGroupData(false, 7, 8, 0, 0, 3, Vector3.zero, Vector3.zero, 0);
            copy.actorListDic[0].actorId = 6;
            var copiedObj = Assert.Single(copy.levelobjDic);
            Assert.Same(copy.transform, copiedObj.transform.parent);
            copiedObj.GetComponent<LevelObj>()!.levelObjData.actorId = 11;
            Assert.Equal((1, 5, 10), (g.levelGroupData.minRelive, g.actorListDic[0].actorId, g.levelobjDic[0].GetComponent<LevelObj>()!.levelObjData.actorId));

            g.CopyLevelObj(g.levelobjDic[0]);
            Assert.Equal("rock_2", g.levelobjDic[1].name);
            // The same check one level down, for an object copied within its own group.
            g.levelobjDic[1].GetComponent<LevelObj>()!.levelObjData.actorId = 12;
            Assert.Equal(10, g.levelobjDic[0].GetComponent<LevelObj>()!.levelObjData.actorId);
        }
        finally { LevelGroup.LoadTemplate = p => Engine.Assets.BuiltinAssets.Load<SceneObject>(p); }
    }

    /// <summary>
    /// The separators differ on purpose in the expectation: the stage path uses "/" everywhere, the
    /// binary path the platform's own. exportPath is nullable, so it is read after DerivedTable.
    /// </summary>
    [Fact]
    public void ExportPathsAreTheFolderPlusTheLevelFileNames()
    {
        using var w = new LuaWorld(withManager: false);
        var lv = MakeLevel(w, 4);
        Group(lv, 1);
        lv.DerivedTable();
        Assert.Equal(lv.dataPath + "/4.stage", lv.exportPath);
        Assert.Equal(lv.dataPath + Path.DirectorySeparatorChar + "4MapLevel.txt", lv.ExportPath);
        Assert.True(File.Exists(lv.exportPath) && File.Exists(lv.ExportPath));
    }
}
