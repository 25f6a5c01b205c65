/*
 * Tests the traffic between C# and Lua: calls by dotted name, the Util helpers, components that
 * forward engine callbacks to Lua functions, and the pointer test for UI objects. LuaWorld is the
 * common fixture; it resets the runtime to a private folder, normally adds and starts the Lua
 * manager, and closes it again in Dispose. A test runs a script in that state, advances frames
 * with Runtime.Step and reads the outcome from Lua globals or return values. Lua numbers arrive as
 * double, hence expected values such as 2.0. The runtime and the input are global, so the test
 * classes share the "world" collection and do not run in parallel.
 */
using System.Text;
using Engine;
using LuaFramework;
using LuaInterop;
using VX.Core;

namespace Client.Tests.Lua;

/// <summary>A fresh world with the Lua manager on "GameManager", as the start-up command creates it.</summary>
public sealed class LuaWorld : IDisposable
{
    /// <summary>
    /// The process id and a piece of a GUID give each world a folder of its own, so leftovers of
    /// one test cannot be read by another.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "luatests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
    public LuaManager? Manager;

    public LuaWorld(bool withManager = true)
    {
        Runtime.Reset(Dir);
        // The hook is static. It is cleared here and in Dispose, so a test that sets it cannot
        // change the bundle check of a later one.
        LuaFileUtils.ExpectedMd5 = null;
        // Without a manager, Manager stays null: State must not be read then, and Dispose skips
        // the close.
        if (!withManager) return;
        new SceneObject("GameManager");
        Manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Manager.lua!.Start();
    }

    public LuaState State => Manager!.lua!;

    public void Dispose()
    {
        // Close has to tolerate a second call, because a test may already have closed the manager
        // itself, as AfterCloseCallsYieldNull does.
        Manager?.Close();
        LuaFileUtils.ExpectedMd5 = null;
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has passed; at worst a temporary folder stays behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

[Collection("world")]
public class CallMethodTests
{
    /// <summary>
    /// Probe.count uses select('#') so that nil arguments count too. Probe.packed describes a
    /// single argument by type, length and element 5. Probe.fail raises from a nested local
    /// function, so the traceback has an inner name to show.
    /// </summary>
    const string Script = """
        Probe = {}
        function Probe.count(...) return select('#', ...) end
        function Probe.join(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return table.concat(t, ',') end
        function Probe.packed(a) return type(a) .. ':' .. #a .. ':' .. tostring(a[5]) end
        function Probe.fail(x) local function deep() error('broken ' .. x) end deep() end
        """;

    /// <summary>
    /// A missing manager, function or table yields null instead of an exception, and null arguments
    /// count as none. Five values arrive as five arguments, but six arrive as one array, so
    /// Probe.count returns 1. That array is userdata indexed from 0: a[5] is the sixth value, hence
    /// "userdata:6:6".
    /// </summary>
    [Theory]
    [InlineData("none", "Probe.count", null, null)]
    [InlineData("undefined", "Probe.missing", new object[] { 1 }, null)]
    [InlineData("undefined table", "Nowhere.count", null, null)]
    [InlineData("null args", "Probe.count", null, 0.0)]
    [InlineData("zero", "Probe.count", new object[0], 0.0)]
    [InlineData("five one by one", "Probe.join", new object[] { 1, "b", true, 2.5, "e" }, "1,b,true,2.5,e")]
    [InlineData("six as one array", "Probe.count", new object[] { 1, 2, 3, 4, 5, 6 }, 1.0)]
    [InlineData("six readable", "Probe.packed", new object[] { 1, 2, 3, 4, 5, 6 }, "userdata:6:6")]
    public void CallsByDottedName(string situation, string func, object[]? args, object? expected)
    {
        // The situation text labels the row; "none" alone also changes the setup.
        using var w = new LuaWorld(withManager: situation != "none");
        w.Manager?.DoString(Script);
        Assert.Equal(expected, Util.CallMethod(func, args));
    }

    [Fact]
    public void ErrorInsideLuaReachesTheCallerWithItsTraceback()
    {
        using var w = new LuaWorld();
        w.Manager!.DoString(Script);
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Probe.fail", "x"));
        Assert.Contains("broken x", e.LuaMessage);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Contains("deep", e.Traceback);
        // the state is still usable afterwards
        Assert.Equal(2.0, Util.CallMethod("Probe.count", 1, 2));
    }

    [Fact]
    public void AfterCloseCallsYieldNull()
    {
        using var w = new LuaWorld();
        w.Manager!.DoString(Script);
        w.Manager.Close();
        Assert.True(w.Manager.isClose());
        // The script had defined Probe.count, so null here comes from the closed manager and not
        // from an unknown name.
        Assert.Null(Util.CallMethod("Probe.count"));
    }

    [Fact]
    public void SystemModulesAreOpenUnderTheirNames()
    {
        using var w = new LuaWorld();
        // select(2, ...) skips the nil that decode returns for bad JSON and keeps the message
        // after it, which becomes the sixth result, r[5].
        var r = w.State.DoString("""
            local l = package.loaded
            return type(l["sproto.core"]), type(l.lpeg.match), type(l.bit.bxor), type(l["socket.core"].tcp),
                   l.cjson.encode({ a = 1 }), select(2, l["cjson.safe"].decode("{bad"))
            """);
        Assert.Equal(new object?[] { "table", "function", "function", "function", "{\"a\":1}" }, r.Take(5));
        Assert.IsType<string>(r[5]); // the safe variant reports instead of raising
    }
}

[Collection("world")]
public class UtilTests
{
    /// <summary>
    /// The result is what follows the last underscore: the whole text if there is none, and an
    /// empty string if it comes last.
    /// </summary>
    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("role_1001", "1001")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid(string input, string expected) => Assert.Equal(expected, Util.Uid(input));

    /// <summary>
    /// Float takes a boxed double, float, int or numeric string. The final 3 compares to three
    /// decimals, since values such as 1.23f have no exact binary form.
    /// </summary>
    [Theory]
    [InlineData(1.234, 1.23f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(7, 7f)]
    [InlineData("3.14159", 3.14f)]
    public void FloatRoundsToTwoDecimals(object input, float expected) => Assert.Equal(expected, Util.Float(input), 3);

    /// <summary>
    /// Digests are lower-case hex over the UTF-8 bytes. The ASCII rows look the same in many
    /// encodings; the Chinese row is the one that tells them apart.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5OfUtf8Text(string input, string digest) => Assert.Equal(digest, Util.md5(input));

    [Fact]
    public void Md5FileFailureCarriesTheCause()
    {
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid())));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void RandomIntExcludesMaxFloatStaysInItsRange()
    {
        // With 2000 draws from two values, missing one of them by chance is practically
        // impossible, so the set must be exactly 3 and 4.
        var ints = Enumerable.Range(0, 2000).Select(_ => Util.Random(3, 5)).ToHashSet();
        Assert.Equal(new[] { 3, 4 }, ints.Order());
        Assert.All(Enumerable.Range(0, 2000), _ => Assert.InRange(Util.Random(2f, 4f), 2f, 4f));
        // Equal bounds are a valid range and give back the bound.
        Assert.Equal(1.5f, Util.Random(1.5f, 1.5f));
    }

    [Fact]
    public void GetTimeIsUnixMilliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // ToUnixTimeMilliseconds drops the fraction, so one millisecond either way allows for a
        // GetTime that rounds differently.
        Assert.InRange(t, before - 1, after + 1);
    }

    /// <summary>
    /// The key drops the folder and the extension and is lower case, so differently written names
    /// meet in one zipMap entry.
    /// </summary>
    [Theory]
    [InlineData("lua_files/x.assetbd", "x")]
    [InlineData("Lua_Logic.assetbd", "lua_logic")]
    [InlineData("lua_files/Lua_UI", "lua_ui")]
    public void BundleKey(string name, string key) => Assert.Equal(key, LuaLoader.BundleKey(name));

    [Fact]
    public void ScriptsReachUtilAndChildLookups()
    {
        using var w = new LuaWorld();
        var root = new SceneObject("Root");
        // Builds Root > A > B. Peer, asked from A for "A", searches A's siblings including A
        // itself.
        var a = new SceneObject("A"); a.transform.SetParent(root.transform);
        var b = new SceneObject("B"); b.transform.SetParent(a.transform);
        w.State.SetGlobal("root", root);
        // A path that leads nowhere gives nil, which is kept as a trailing null, so the result
        // still has six values.
        var r = w.State.DoString("""
            local U = LuaFramework.Util
            return U.md5("a"), U.Uid("x_y"), U.Child(root, "A/B").name, U.Peer(U.Child(root, "A"), "A").name,
                   U.Get(Engine.Transform, root, "A/B").gameObject.name, U.Child(root, "nope")
            """);
        Assert.Equal(new object?[] { "0cc175b9c0f1b6a831c399e269772661", "y", "B", "A", "B", null }, r);

        // Add replaces the components of that type: after the frame only the new one is left
        var added = w.State.DoString("local U = LuaFramework.Util U.Add(LuaFramework.UILuaBehaviour, root) return U.Add(LuaFramework.UILuaBehaviour, root)")[0];
        Runtime.Step(0.02f);
        Assert.Same(added, Assert.Single(root.GetComponents<UILuaBehaviour>()));
        Assert.Null(w.State.DoString("return LuaFramework.Util.Add(LuaFramework.UILuaBehaviour, nil)")[0]);
    }
}

[Collection("world")]
public class LuaComponentTests
{
    /// <summary>
    /// Defines hooks for two prefixes that append to the global calls list. Awake also notes the
    /// object's name, to show which object was passed. Lua makes a new p for each round of the
    /// loop, so each Awake function keeps its own prefix.
    /// </summary>
    const string Recorder = """
        calls = {}
        local function rec(n) return function(...) calls[#calls + 1] = n end end
        for _, p in ipairs({ "Shop", "ShopView" }) do
          _G[p .. "Awake"] = function(go) calls[#calls + 1] = p .. "Awake:" .. go.name end
          for _, h in ipairs({ "OnEnable", "Start", "OnDisable", "OnDestroy" }) do _G[p .. h] = rec(p .. h) end
        end
        """;

    static string Calls(LuaState s) => (string)s.DoString("return table.concat(calls, ' ')")[0]!;

    /// <summary>
    /// The object's name selects the prefix: "Shop" calls ShopAwake, while "Shop(Clone)" calls
    /// ShopViewAwake.
    /// </summary>
    [Theory]
    [InlineData("Shop", "ShopAwake:Shop ShopOnEnable ShopStart ShopOnDisable ShopOnDestroy")]
    [InlineData("Shop(Clone)", "ShopViewAwake:Shop(Clone) ShopViewOnEnable ShopViewStart ShopViewOnDisable ShopViewOnDestroy")]
    public void LuaBehaviourCallsGlobalsNamedAfterItsObject(string objectName, string expected)
    {
        using var w = new LuaWorld();
        w.Manager!.DoString(Recorder);
        var go = new SceneObject(objectName);
        var lb = go.AddComponent<LuaBehaviour>();
        // The first step brings Start; the step after Destroy carries out the deferred
        // destruction, with OnDisable before OnDestroy.
        Runtime.Step(0.02f);
        EngineObject.Destroy(go);
        Runtime.Step(0.02f);
        Assert.Equal(expected, Calls(w.State));
        Assert.Equal(LuaBehaviour.PrefixOf(objectName), lb.name);
    }

    [Fact]
    public void UILuaBehaviourBindsOnlyTheListedHooksAndReleasesItsTableOnce()
    {
        using var w = new LuaWorld();
        var s = w.State;
        // All eight hooks exist as globals but the bind lists just "Update", so any other name in
        // calls would mean that an unlisted hook was bound.
        s.DoString("""
            calls = {}
            for _, h in ipairs({ "Awake", "Start", "OnEnable", "OnDisable", "Update", "LateUpdate", "FixedUpdate", "OnDestroy" }) do
              Panel_G = Panel_G or {}
              _G["Panel" .. h] = function(t) calls[#calls + 1] = h .. ":" .. t.tag end
            end
            """);
        var go = new SceneObject("Panel");
        s.SetGlobal("go", go);
        // Taken after go became a global and before the bind, so the difference of one is the
        // reference to the bound table, and it must be gone after destruction.
        int before = s.LiveReferences;
        s.DoString("""
            comp = go:AddComponent(LuaFramework.UILuaBehaviour)
            comp:BindLuaTable("Panel", { tag = "p" }, { "Update" })
            """);
        var comp = go.GetComponent<UILuaBehaviour>()!;
        // Kept in a local because the component clears luaTable when it is destroyed, and the test
        // still has to ask whether the table is alive.
        var table = comp.luaTable!;
        Assert.Equal(before + 1, s.LiveReferences);
        for (int i = 0; i < 3; i++) Runtime.Step(0.02f);
        EngineObject.Destroy(go);
        Runtime.Step(0.02f);
        // A further frame after the destruction shows that no more updates arrive.
        Runtime.Step(0.02f);
        // destroy is deferred to the end of the next frame, which still updates
        Assert.Equal("Update:p Update:p Update:p Update:p", Calls(s));
        Assert.False(table.IsAlive);
        Assert.Null(comp.luaTable);
        Assert.Equal(before, s.LiveReferences);
    }

    [Fact]
    public void UILuaBehaviourAwakeRunsFromBindWithTableAndObject()
    {
        using var w = new LuaWorld();
        var s = w.State;
        s.DoString("function WinAwake(t, go) got = t.tag .. '/' .. go.name end function WinOnDestroy(t) gone = t.tag end");
        var go = new SceneObject("W");
        s.SetGlobal("go", go);
        s.DoString("go:AddComponent(LuaFramework.UILuaBehaviour):BindLuaTable('Win', { tag = 'w' }, { 'Awake', 'OnDestroy' })");
        // No frame has run yet, so BindLuaTable itself called the hook, passing the table and the
        // object: "w" .. "/" .. "W".
        Assert.Equal("w/W", s.GetGlobal("got"));
        EngineObject.Destroy(go);
        Runtime.Step(0.02f);
        Assert.Equal("w", s.GetGlobal("gone"));
    }

    [Fact]
    public void ScriptErrorInAFrameHookIsLoggedWithTracebackAndFramesGoOn()
    {
        using var w = new LuaWorld();
        var s = w.State;
        var log = new List<string>();
        // The delegate is kept in a variable because the finally block has to remove the same one
        // from the static event.
        Action<string, string, LogType> sink = (m, _, t) => { if (t is LogType.Error or LogType.Exception) log.Add(m); };
        Engine.Log.MessageReceived += sink;
        try
        {
            // n is raised before the failing index, so it counts how often the hook was entered
            // even though each run ends in an error.
            s.DoString("n = 0 function BadUpdate(t) n = n + 1 local x = nil; return x.field end");
            var go = new SceneObject("Bad");
            s.SetGlobal("go", go);
            s.DoString("go:AddComponent(LuaFramework.UILuaBehaviour):BindLuaTable('Bad', {}, { 'Update' })");
            Runtime.Step(0.02f);
            Runtime.Step(0.02f);
            // Two frames give two entries: the first error neither unbinds the hook nor stops the
            // frame loop.
            Assert.Equal(2.0, s.GetGlobal("n"));
            Assert.Equal(2, log.Count(l => l.Contains("attempt to index") && l.Contains("stack traceback:")));
        }
        finally { Engine.Log.MessageReceived -= sink; }
    }
}

[Collection("world")]
public class PointerOnUITests
{
    /// <summary>
    /// Passing false to SetParent keeps the local values instead of the world position. The anchors
    /// are left at their defaults, so at is the offset from the parent's centre.
    /// </summary>
    static Engine.UI.RectTransform Box(string name, Transform parent, Vector2 size, Vector2 at)
    {
        var rt = (Engine.UI.RectTransform)new SceneObject(name, typeof(Engine.UI.RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// On the 800 x 600 screen the 100 x 50 box is centred and covers x 350 to 450 and y 275 to
    /// 325. Its 20 x 20 child sits 200 to the right, covering x 590 to 610 and y 290 to 310. (600,
    /// 300) therefore misses the box and hits the child.
    /// </summary>
    [Theory]
    [InlineData(400, 300, true)]   // on the box
    [InlineData(445, 320, true)]   // inside its corner
    [InlineData(600, 300, true)]   // outside the box, on its child
    [InlineData(400, 400, false)]
    [InlineData(10, 10, false)]
    public void PointerOverTheObjectOrAChild(float x, float y, bool expected)
    {
        using var w = new LuaWorld(withManager: false);
        Screen.SetSize(800, 600);
        var root = new SceneObject("GameRoot");
        var ui = new SceneObject("UI"); ui.transform.SetParent(root.transform, false);
        // Completes the path "GameRoot/UI/UICamera"; without that camera the pointer test answers
        // false.
        new SceneObject("UICamera").transform.SetParent(ui.transform, false);
        var canvasGo = new SceneObject("Canvas", typeof(Engine.UI.RectTransform));
        canvasGo.AddComponent<Engine.UI.Canvas>();
        var box = Box("box", canvasGo.transform, new Vector2(100, 50), Vector2.zero);
        Box("child", box, new Vector2(20, 20), new Vector2(200, 0));
        Runtime.Step(0.016f);
        Input.Simulated.mousePosition = new Vector2(x, y);
        Runtime.Step(0.016f);
        Assert.Equal(expected, Util.IsMouseOnUIRecursively(box.gameObject));
    }

    [Fact]
    public void NoRectOrNoUICameraIsNeverUnderThePointer()
    {
        using var w = new LuaWorld(withManager: false);
        Screen.SetSize(800, 600);
        var plain = new SceneObject("plain");
        Input.Simulated.mousePosition = new Vector2(400, 300);
        Runtime.Step(0.016f);
        Assert.False(Util.IsMouseOnUIRecursively(plain));
        var canvasGo = new SceneObject("Canvas", typeof(Engine.UI.RectTransform));
        canvasGo.AddComponent<Engine.UI.Canvas>();
        // This box lies under the pointer at (400, 300), so the missing camera is what makes the
        // answer false.
        var box = Box("box", canvasGo.transform, new Vector2(100, 50), Vector2.zero);
        Runtime.Step(0.016f);
        Assert.False(Util.IsMouseOnUIRecursively(box.gameObject)); // no "GameRoot/UI/UICamera"
    }
}
