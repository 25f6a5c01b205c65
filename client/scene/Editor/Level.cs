/*
 * Holds a map level's spawn layout as a scene tree and exports it for the game. Level keeps its
 * groups in LvGroupList; each group object carries a LevelGroup with settings, candidate actors
 * and a list of placed objects, and each placed object carries a LevelObj with its spawn record.
 * Remove and copy requests climb from a child to the component on its parent, because the parent
 * owns the list that must change with the scene. DerivedTable writes the Lua table and then calls
 * Export for the binary file. Both walk the same lists, so list order decides the exported
 * indexes, and dataPath must be set before either runs.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Platform;

/// <summary>
/// The spawn layout of a map level (designer tool): spawn groups as child objects, exported as a
/// Lua table ("{id}.stage") and a little-endian binary file ("{id}MapLevel.txt").
/// </summary>
public class Level : Behaviour
{
    /// <summary>
    /// List position plus one is the group's index in both exports, so reordering entries changes
    /// the exported data.
    /// </summary>
    public List<SceneObject> LvGroupList = new();
    public int LevelId = 0;
    /// <summary>
    /// Passed to each new group, which halves x and z to place the objects created in it.
    /// </summary>
    public Vector3 pos;
    public MapLevelInfo mapLevelInfo = new();
    /// <summary>Export folder.</summary>
    public string dataPath = "";
    /// <summary>
    /// Path of the last ".stage" export; ExportPath, which differs only in case, is the path of the
    /// binary file.
    /// </summary>
    public string? exportPath;
    /// <summary>Position scale of the ".stage" file.</summary>
    public static int ponValue = 100;
    public string ExportPath = "";
    /// <summary>Direction scale of the ".stage" file.</summary>
    public static int mValue = 1000000;

    /// <summary>
    /// The id becomes the object's name, and both exporters write that name rather than a stored
    /// id, so renaming the object changes its exported spawn id.
    /// </summary>
    public void CreateLevelGroup(int LevelGroupId)
    {
        mapLevelInfo.LevelGroupId = LevelGroupId;
        var go = new SceneObject(LevelGroupId.ToString(CultureInfo.InvariantCulture));
        go.transform.SetParent(transform, false);
        go.transform.position = Vector3.zero;
        go.transform.localScale = Vector3.one;
        var g = go.AddComponent<LevelGroup>();
        g.pos = pos;
        LvGroupList.Add(go);
    }

    /// <summary>
    /// An object outside LvGroupList is left untouched. Removing an entry moves the later ones up:
    /// with three groups, removing the second makes the third export as index 2.
    /// </summary>
    public void ReamoveLevelGroup(SceneObject obj)
    {
        if (!LvGroupList.Contains(obj)) return;
        obj.GetComponent<LevelGroup>()?.levelobjDic.Clear();
        EngineObject.DestroyImmediate(obj);
        LvGroupList.Remove(obj);
        Log.Info("删除对象");
    }

    /// <summary>Copies a group object; the copy is named by the new number of groups.</summary>
    public void CopyLevelObj(SceneObject obj)
    {
        var copy = EngineObject.Instantiate(obj);
        copy.transform.position = obj.transform.position;
        copy.transform.localEulerAngles = obj.transform.localEulerAngles;
        copy.transform.SetParent(transform, true);
        copy.transform.localScale = Vector3.one;
        // Must run before the Add below: with three groups the copy is named "4", and that name is
        // exported as its spawnId.
        copy.name = (LvGroupList.Count + 1).ToString(CultureInfo.InvariantCulture);
        LvGroupList.Add(copy);
        Log.Info("拷贝对象");
    }

    /// <summary>
    /// A missing file or folder is a no-op, since File.Exists returns false for both; File.Delete
    /// alone throws when the folder is missing.
    /// </summary>
    public void DeleteFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>
    /// Replaces an existing file. The encoder writes no byte order mark, which would otherwise
    /// stand before the Lua "return" and which some Lua loaders reject.
    /// </summary>
    public void CreateTextFile(string filePath, string content)
    {
        DeleteFile(filePath);
        File.WriteAllText(filePath, content, new UTF8Encoding(false));
    }

    /// <summary>
    /// The factor is π / 180, so 180 degrees gives about 3.14159.
    /// </summary>
    public static float Ang2Rad(float angle) => angle * 0.017453292f;

    /// <summary>The facing angle (degrees) as the integer direction (cos θ, sin θ) × <see cref="mValue"/>, floored.</summary>
    public static Vector2 Angle2Point2(float angle)
    {
        // With a = 2π − θ, cos a equals cos θ and −sin a equals sin θ. For 90 degrees a is about
        // 4.712 and the vector about (0, 1).
        float a = 6.2831855f - Ang2Rad(angle);
        var v = new Vector2(MathF.Cos(a), -MathF.Sin(a)).normalized;
        // Floor rounds towards minus infinity, so a rounding error just below zero becomes -1:
        // angle 0 gives y of about -0.00000017, times 1000000 is -0.17, floored to -1.
        return new Vector2(MathF.Floor(v.x * mValue), MathF.Floor(v.y * mValue));
    }

    /// <summary>The export folder; an empty one would put the files at the file-system root.</summary>
    string ExportFolder()
    {
        if (string.IsNullOrWhiteSpace(dataPath)) throw new InvalidOperationException("no export folder (dataPath) set");
        // Creates missing parent folders as well and accepts an existing folder.
        Directory.CreateDirectory(dataPath);
        return dataPath;
    }

    /// <summary>The export file name from the level id; refused unless it is a plain file name.</summary>
    string ExportFile(string folder, char separator, string suffix)
    {
        // Level 12 gives "12.stage" or "12MapLevel.txt"; the invariant culture keeps a minus sign
        // plain ASCII.
        string name = LevelId.ToString(CultureInfo.InvariantCulture) + suffix;
        var full = PathGuard.Combine(Path.GetFullPath(folder), name, "level export");
        if (full == null || name.Contains('/')) throw new InvalidOperationException("not a plain file name: " + name);
        // The check above uses the resolved full path, but the result keeps the folder as it was
        // typed, joined with the caller's separator.
        return folder + separator + name;
    }

    /// <summary>
    /// Seven significant digits hold a direction component of up to ±1000000 exactly; larger values
    /// may be rounded or take exponent form, which Lua also reads. Infinities and NaN go through
    /// LuaText.Num.
    /// </summary>
    static string F(float v) => float.IsFinite(v) ? v.ToString("G7", CultureInfo.InvariantCulture) : LuaText.Num(v);

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A group name is written as a number when it is one (from its parsed value: "+5" is not a Lua
    /// numeral), else as a quoted Lua string.
    /// </summary>
    static string SpawnId(string name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? I(n) : "\"" + LuaText.Str(name) + "\"";

    /// <summary>Writes the ".stage" Lua table, then the binary file.</summary>
    public void DerivedTable()
    {
        string folder = ExportFolder();
        exportPath = ExportFile(folder, '/', ".stage");
        // The old file goes before the text is built, so an exception in StageText leaves no stale
        // table behind.
        DeleteFile(exportPath);
        CreateTextFile(exportPath, StageText());
        // Runs last and finds its folder again by itself, so it also works alone; if it fails, the
        // ".stage" file is already written.
        Export();
    }

    /// <summary>
    /// Builds the text in memory without touching a file. Lua accepts the trailing commas, so no
    /// entry needs to know whether it is the last.
    /// </summary>
    public string StageText()
    {
        var sb = new StringBuilder();
        // Called without an argument it writes a blank line; line ends follow the platform.
        void L(string s = "") => sb.Append(s).Append(Environment.NewLine);
        L("return {");
        L(); L("    spawnList = {");
        for (int k = 1; k <= LvGroupList.Count; k++)
        {
            var go = LvGroupList[k - 1];
            var g = go.GetComponent<LevelGroup>();
            if (g == null) continue;
            var d = g.levelGroupData;
            // Skips a group only when it has neither fixed objects nor a positive random count.
            // The others keep their list index, so if the second of three is skipped the keys are
            // [1] and [3].
            if (g.levelobjDic.Count == 0 && d.count <= 0) continue;
            L("        [" + I(k) + "] = " + "{");
            L(); L("            -- 刷新ID"); L("            spawnId = " + SpawnId(go.name) + ",");
            L(); L("            -- 是否可以重生"); L("            canRelive = " + (d.CanRelive ? "true" : "false") + ",");
            L(); L("            -- 刷新延时"); L("            reliveSeconds = {" + I(d.minRelive) + "," + I(d.MaxRelive) + "},");
            L(); L("            -- 游荡半径(0表示不可游荡)"); L("            wanderRadius = " + I(d.wanderRadius) + ",");
            L(); L("            -- 巡逻路径组编号(0表示不可巡逻)"); L("            patrolIndex = " + I(d.patrolIndex) + ",");
            L(); L("            -- 从 actorList 列表里随机刷出count个对象"); L("            randomSpawn = " + "{");
            L(); L("                -- 数量"); L("                count = " + I(d.count) + ",");
            L(); L("                -- 刷新中心点位置"); L("                bornPos = " + Pos(d.bornPos) + ",");
            L(); L("                -- 刷新对象朝向"); L("                bornDir = " + Dir(d.bornDir) + ",");
            L(); L("                -- 刷新范围"); L("                bornRange = " + I(d.bornRange) + ",");
            L(); L("                -- actorList列表"); L("                actorList = " + "{");
            for (int j = 1; j <= g.actorListDic.Count; j++)
            {
                var a = g.actorListDic[j - 1];
                L(); L("                      [" + I(j) + "] = " + "{");
                L(); L("                         -- 刷新对象类型(2怪物， 3npc)"); L("                         actorType = " + I(a.actorType) + ",");
                L(); L("                         -- 刷新对象ID"); L("                         actorId = " + I(a.actorId) + ",");
                L(); L("                       },");
            }
            L();
            L("                },");
            L(); L("            },");
            L(); L("            -- 固定刷新"); L("            solidSpawn = " + "{");
            for (int i = 1; i <= g.levelobjDic.Count; i++)
            {
                // An object without a LevelObj is written with default values, so the ids after it
                // stay in step with the list.
                var o = g.levelobjDic[i - 1].GetComponent<LevelObj>()?.levelObjData ?? new LevelObjData();
                L(); L("                [" + I(i) + "] = " + "{");
                L(); L(); L("                    id = " + I(i) + ",");
                L(); L("                    -- 刷新对象类型(2怪物， 3npc)"); L("                    actorType = " + I(o.actorType) + ",");
                L(); L("                    -- 刷新对象ID"); L("                    actorId = " + I(o.actorId) + ",");
                L(); L("                    -- 刷新中心点位置"); L("                    bornPos = " + Pos(o.bornPos) + ",");
                L(); L("                    -- 对象朝向"); L("                    bornDir = " + Dir(o.bornDir) + ",");
                L(); L("                },");
            }
            L();
            L("            },");
            L(); L("        },");
            L();
        }
        L(); L("    },");
        L(); L("}");
        return sb.ToString();

        // Drops the height: x = 1.5 is written as 150, and y does not appear.
        static string Pos(Vector3 p) => "{ x =" + F(p.x * ponValue) + ",z =" + F(p.z * ponValue) + ",}";
        // Only the y angle counts; the second component of the direction goes to the table's z.
        static string Dir(Vector3 d) { var v = Angle2Point2(d.y); return "{ x =" + F(v.x) + ",z =" + F(v.y) + ",}"; }
    }

    /// <summary>Writes "{LevelId}MapLevel.txt": little-endian integers and floats, UTF-8 strings with a 7-bit length prefix.</summary>
    public void Export()
    {
        string folder = ExportFolder();
        // The binary file's folder is joined with the platform's own separator (a backslash on Windows).
        ExportPath = ExportFile(folder, Path.DirectorySeparatorChar, "MapLevel.txt");
        Log.Info("ExportPath ---------- =" + ExportPath);
        DeleteFile(ExportPath);
        // CreateNew throws if the file exists, so the delete above has to come first.
        using var fs = new FileStream(ExportPath, FileMode.CreateNew, FileAccess.Write);
        using var w = new BinaryWriter(fs, new UTF8Encoding(false));
        WriteBinary(w);
    }

    /// <summary>
    /// The data has no field names or tags, so a reader must take the values in exactly this order
    /// and with these types. Adding, removing or retyping a write shifts everything after it. The
    /// caller owns and closes the writer.
    /// </summary>
    public void WriteBinary(BinaryWriter w)
    {
        w.Write(LevelId);
        w.Write(LvGroupList.Count);
        for (int k = 1; k <= LvGroupList.Count; k++)
        {
            var go = LvGroupList[k - 1];
            var g = go.GetComponent<LevelGroup>();
            // The group count is already written, so no group may be skipped here, unlike in
            // StageText; one without a LevelGroup gets default settings and two empty lists.
            var d = g?.levelGroupData ?? new LevelGroupData();
            w.Write(go.name);
            w.Write(k);
            w.Write(d.CanRelive);
            w.Write(d.minRelive);
            w.Write(d.MaxRelive);
            w.Write(d.wanderRadius);
            w.Write(d.patrolIndex);
            w.Write(d.count);
            V(d.bornPos);
            V(d.bornDir);
            w.Write(d.bornRange);
            var actors = g?.actorListDic ?? new List<ActorListData>();
            w.Write(actors.Count);
            foreach (var a in actors) { w.Write(a.actorType); w.Write(a.actorId); }
            var objs = g?.levelobjDic ?? new List<SceneObject>();
            w.Write(objs.Count);
            for (int i = 1; i <= objs.Count; i++)
            {
                var o = objs[i - 1].GetComponent<LevelObj>()?.levelObjData ?? new LevelObjData();
                w.Write(objs[i - 1].name);
                w.Write(i);
                // BinaryWriter throws on a null string, so null is written as an empty one.
                w.Write(o.objPath ?? "");
                w.Write(o.objName ?? "");
                w.Write(o.actorType);
                w.Write(o.actorId);
                V(o.bornPos);
                V(o.bornDir);
            }
        }

        // Uses a fixed factor of 100, not ponValue, and keeps y. Directions pass through it too: a
        // facing of 90 degrees is stored as 9000, not as the direction vector of the ".stage"
        // file.
        void V(Vector3 v) { w.Write(v.x * 100); w.Write(v.y * 100); w.Write(v.z * 100); }
    }
}

/// <summary>A spawn group: random-spawn settings, candidate actors and fixed-spawn objects.</summary>
public class LevelGroup : Behaviour
{
    /// <summary>
    /// An ordered list despite its name; position plus one is the object's exported id.
    /// </summary>
    public List<SceneObject> levelobjDic = new();
    public LevelGroupData levelGroupData = new();
    public List<ActorListData> actorListDic = new();
    public Vector3 pos;

    /// <summary>Finds a model template ("Model/{folder}/{name}"); replaceable for the editor and tests.</summary>
    public static Func<string, SceneObject?> LoadTemplate = path => BuiltinAssets.Load<SceneObject>(path);

    /// <summary>
    /// Places an instance of a template in this group; if the template isn't found, nothing
    /// changes.
    /// </summary>
    public void CreateLevelObj(string objFile, string objName)
    {
        var template = LoadTemplate(string.Format(CultureInfo.InvariantCulture, "Model/{0}/{1}", objFile, objName));
        if (template == null) return;
        var go = EngineObject.Instantiate(template);
        go.transform.SetParent(transform, false);
        // A pos of (10, 3, 4) puts the object at (5, 0, 2).
        go.transform.position = new Vector3(pos.x * 0.5f, 0, pos.z * 0.5f);
        go.transform.localScale = Vector3.one;
        // Reuses a LevelObj that came with the template, so the object ends up with one record to
        // fill.
        var lo = go.GetComponent<LevelObj>() ?? go.AddComponent<LevelObj>();
        go.name = objName;
        lo.levelObjData.objPath = objFile;
        lo.levelObjData.objName = objName;
        levelobjDic.Add(go);
    }

    /// <summary>
    /// The list of groups belongs to the Level on the parent object; without such a parent the call
    /// does nothing.
    /// </summary>
    public void RemoveLevelGroup(SceneObject obj) => transform.parent?.gameObject.GetComponent<Level>()?.ReamoveLevelGroup(obj);

    public void CopyLevelGroup(SceneObject obj) => transform.parent?.gameObject.GetComponent<Level>()?.CopyLevelObj(obj);

    /// <summary>
    /// Ignores an object that is not in this group's list; removing one lowers the exported id of
    /// each object after it.
    /// </summary>
    public void ReamoveLevelObj(SceneObject obj)
    {
        if (!levelobjDic.Contains(obj)) return;
        EngineObject.DestroyImmediate(obj);
        levelobjDic.Remove(obj);
        Log.Info("删除对象");
    }

    public void CopyLevelObj(SceneObject obj)
    {
        var copy = EngineObject.Instantiate(obj);
        copy.transform.position = obj.transform.position;
        copy.transform.localEulerAngles = obj.transform.localEulerAngles;
        copy.transform.SetParent(transform, true);
        copy.transform.localScale = Vector3.one;
        // Copying "wolf" while the list holds two objects gives "wolf_3". Only the object's name
        // changes: objPath and objName in the copied record still name the template.
        copy.name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", obj.name, levelobjDic.Count + 1);
        levelobjDic.Add(copy);
        Log.Info("拷贝对象");
    }

    /// <summary>A copied group gets its own settings and actor records instead of sharing the original's.</summary>
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        levelGroupData = levelGroupData.Copy();
        // The records are copied as well as the list, since a new list of the same records would
        // let an edit in one group show in the other.
        actorListDic = actorListDic.Select(a => a.Copy()).ToList();
    }

    /// <summary>
    /// Overwrites the existing record in place. A count above zero is enough to get the group into
    /// the ".stage" file, even without fixed objects.
    /// </summary>
    public void SaveLvGroupData(bool canRelive, int minRelive, int maxRelive, int wanderRadius, int patrolIndex, int count, Vector3 bornPos, Vector3 bornDir, int bornRange)
    {
        var d = levelGroupData;
        d.CanRelive = canRelive;
        d.minRelive = minRelive;
        d.MaxRelive = maxRelive;
        d.wanderRadius = wanderRadius;
        d.patrolIndex = patrolIndex;
        d.count = count;
        d.bornPos = bornPos;
        d.bornDir = bornDir;
        d.bornRange = bornRange;
    }
}

/// <summary>A fixed-spawn object of a group.</summary>
public class LevelObj : Behaviour
{
    public LevelObjData levelObjData = new();

    /// <summary>A copied object gets its own spawn record instead of sharing the original's.</summary>
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // Without its own record, saving data on the copy would also change the original's spawn.
        levelObjData = levelObjData.Copy();
    }

    /// <summary>
    /// The exporters read position and direction from this record, not from the transform, so
    /// moving the object changes the export only once the new values are saved here.
    /// </summary>
    public void SaveLvGameObjectData(int actorType, int actorId, Vector3 bornPos, Vector3 bornDir)
    {
        levelObjData.actorType = actorType;
        levelObjData.actorId = actorId;
        levelObjData.bornPos = bornPos;
        levelObjData.bornDir = bornDir;
    }

    /// <summary>
    /// Passes obj on to the LevelGroup of the parent object, which owns the list; without one
    /// nothing happens.
    /// </summary>
    public void RemoveLevelObject(SceneObject obj) => transform.parent?.gameObject.GetComponent<LevelGroup>()?.ReamoveLevelObj(obj);

    public void CopyLevelObject(SceneObject obj) => transform.parent?.gameObject.GetComponent<LevelGroup>()?.CopyLevelObj(obj);
}
