/*
 * Tests how LuaLoader takes in script bundles, checks them against their listed MD5 and serves the
 * scripts inside to DoFile, require and dofile. Packed lays out the storage folder: Bundle writes
 * a bundle and remembers its list entry, WriteList writes hotInfo.txt, and Standard produces a
 * complete valid set. InitLuaBundle then reads that set into zipMap, keyed by bundle name. The
 * failure tests spoil one piece between those two steps, then look at the map, the log and what a
 * script load gives. The remaining tests cover names that leave the root, loose files on the
 * search path and the profiler.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using LuaFramework;
using LuaInterop;
using VX.Core;

namespace Client.Tests.Lua;

[Collection("world")]
public class LuaLoaderTests
{
    sealed class Packed : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime is already reset when
        /// the body creates folders below persistentDataPath.
        /// </summary>
        public readonly LuaWorld World = new();
        public readonly List<string> Log = new();
        readonly Action<string, string, LogType> _sink;
        public string Res => Path.Combine(Application.persistentDataPath, "res");
        readonly List<string> _list = new();

        public Packed()
        {
            _sink = (m, _, _) => Log.Add(m);
            Engine.Log.MessageReceived += _sink;
            Directory.CreateDirectory(Path.Combine(Res, "lua"));
        }

        /// <summary>
        /// Writes the bundle and records "path md5 length" for it. The hash is taken over the same
        /// bytes that go to disk, so the entry matches until a test changes either side. The entry
        /// reaches hotInfo.txt with the next WriteList, so call this first.
        /// </summary>
        public byte[] Bundle(string name, params (string entry, string code)[] entries)
        {
            var b = new LuaBundleFile();
            foreach (var (e, c) in entries) b.Add(e, Encoding.UTF8.GetBytes(c));
            var bytes = b.ToBytes();
            File.WriteAllBytes(Path.Combine(Res, "lua", name + LuaBundleFile.Extension), bytes);
            _list.Add($"lua/{name}{LuaBundleFile.Extension} {Convert.ToHexStringLower(MD5.HashData(bytes))} {bytes.Length}");
            return bytes;
        }

        /// <summary>
        /// Two header lines come before the entries, and a reader of the list has to skip them.
        /// </summary>
        public void WriteList(params string[] extra)
            => File.WriteAllLines(Path.Combine(Res, "hotInfo.txt"), new[] { "1.0.1|1.0.0", "000000000000" }.Concat(_list).Concat(extra));

        public void Standard()
        {
            Bundle("lua", ("Main.lua", "function Main() started = true end"));
            Bundle("lua_logic", ("Logic/Game.lua", "Game = { ok = 'game' }"), ("Logic/UI/Panel.lua", "return 'panel'"));
            // This bundle holds one asset that names the others, one file name per line with its
            // extension. It gets an entry in hotInfo.txt like the bundles it names.
            var list = new LuaBundleFile();
            list.Add(LuaBundleFile.ListAssetName, Encoding.UTF8.GetBytes("lua" + LuaBundleFile.Extension + "\nlua_logic" + LuaBundleFile.Extension + "\n"));
            var lb = list.ToBytes();
            File.WriteAllBytes(Path.Combine(Res, "lua", LuaBundleFile.ListBundleName + LuaBundleFile.Extension), lb);
            _list.Add($"lua/{LuaBundleFile.ListBundleName}{LuaBundleFile.Extension} {Convert.ToHexStringLower(MD5.HashData(lb))} {lb.Length}");
            // Has to come last, since it writes what _list holds at this moment.
            WriteList();
        }

        public void Dispose()
        {
            // Unsubscribing from the static event first keeps messages from the closing world out
            // of Log and lets this object be collected.
            Engine.Log.MessageReceived -= _sink;
            World.Dispose();
        }
    }

    [Fact]
    public void CheckedBundlesServeDoFileRequireAndMain()
    {
        using var p = new Packed();
        p.Standard();
        var m = p.World.Manager!;
        m.InitLuaBundle();
        // The keys carry no extension, and the bundle that holds the list does not stay in the
        // map.
        Assert.Equal(new[] { "lua", "lua_logic" }, m.loader!.zipMap.Keys.OrderBy(k => k));
        m.StartMain();
        Assert.Equal(true, p.World.State.GetGlobal("started"));
        m.DoFile("Logic/Game");
        Assert.Equal("game", p.World.State.GetGlobal("Game.ok"));
        // The same entry is reached by a dotted module name and, on the next line, by a path with
        // its extension; DoFile above took a path without one.
        Assert.Equal("panel", p.World.State.DoString("return require('Logic.UI.Panel')")[0]);
        Assert.Equal("panel", p.World.State.DoString("return dofile('Logic/UI/Panel.lua')")[0]);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("unlisted")]
    [InlineData("hook says otherwise")]
    public void BundleThatDoesNotMatchItsListEntryIsRefused(string fault)
    {
        using var p = new Packed();
        p.Standard();
        var path = Path.Combine(p.Res, "lua", "lua_logic" + LuaBundleFile.Extension);
        // The replacement is a well-formed bundle, so it can be refused for its hash alone:
        // hotInfo.txt still holds the hash of the former content.
        if (fault == "tampered")
        {
            var b = new LuaBundleFile();
            b.Add("Logic/Game.lua", Encoding.UTF8.GetBytes("Game = { ok = 'planted' }"));
            File.WriteAllBytes(path, b.ToBytes());
        }
        else if (fault == "unlisted") File.WriteAllLines(Path.Combine(p.Res, "hotInfo.txt"), new[] { "1.0.1|1.0.0", "000000000000" });
        else LuaFileUtils.ExpectedMd5 = rel => rel.EndsWith("lua_logic" + LuaBundleFile.Extension) ? new string('0', 32) : Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(p.Res, rel))));
        var m = p.World.Manager!;
        // Here hotInfo.txt has lost its entries, the one for the list bundle included, so the
        // bundle is added by name rather than through InitLuaBundle. With the hook, the other
        // bundles get their true hash and only lua_logic gets one that does not match.
        if (fault == "unlisted") m.loader!.AddBundle("lua_logic" + LuaBundleFile.Extension);
        else m.InitLuaBundle();
        Assert.False(m.loader!.zipMap.ContainsKey("lua_logic"));
        // Contains on a list compares whole messages, so the logged text must match in full,
        // including the missing space after "bundleName".
        Assert.Contains("LuaLoader.AddBundle(string bundleName) readBytes fail! bundleName" + "lua_logic" + LuaBundleFile.Extension, p.Log);
        Assert.Throws<LuaException>(() => m.DoFile("Logic/Game"));
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("unlisted")]
    public void RefusedBundleInStorageFallsBackToThePackagesCheckedCopy(string fault)
    {
        using var p = new Packed();
        p.Standard();
        // The package folder lies inside the world's own folder and is deleted along with it.
        PathManager.PackageRoot = Path.Combine(p.World.Dir, "pkg");
        var packageRes = Path.Combine(PathManager.PackageFolder, "assets", "res");
        Directory.CreateDirectory(Path.Combine(packageRes, "lua"));
        var own = new LuaBundleFile();
        own.Add("Logic/Game.lua", Encoding.UTF8.GetBytes("Game = { ok = 'package' }"));
        var ownBytes = own.ToBytes();
        var rel = "lua/lua_logic" + LuaBundleFile.Extension;
        File.WriteAllBytes(Path.Combine(packageRes, rel), ownBytes);
        // The package has its own list, info.txt, with one header line where hotInfo.txt has two.
        // Its copy is checked against this entry, not against the one in storage.
        File.WriteAllLines(Path.Combine(packageRes, "info.txt"), new[] { "1.0.0", $"{rel} {Convert.ToHexStringLower(MD5.HashData(ownBytes))} {ownBytes.Length}" });
        // The tampered copy is three bytes that match neither hash nor length. The other case
        // removes just this bundle's line, so the list bundle stays valid and InitLuaBundle still
        // gets as far as lua_logic.
        if (fault == "tampered") File.WriteAllBytes(Path.Combine(p.Res, rel), new byte[] { 1, 2, 3 });
        else File.WriteAllLines(Path.Combine(p.Res, "hotInfo.txt"), File.ReadAllLines(Path.Combine(p.Res, "hotInfo.txt")).Where(l => !l.StartsWith(rel)));

        var m = p.World.Manager!;
        m.InitLuaBundle();
        m.DoFile("Logic/Game");
        Assert.Equal("package", p.World.State.GetGlobal("Game.ok"));
        // The refusal is logged once, and as the package copy then loads, no read failure may
        // follow.
        Assert.Single(p.Log, l => l.Contains(rel + " in storage refused", StringComparison.Ordinal));
        Assert.DoesNotContain(p.Log, l => l.Contains("readBytes fail", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("missing")]
    public void BundleNamesStayBelowTheRoot(string name)
    {
        using var p = new Packed();
        // Seen from res/lua, "../../outside" points at this existing file, so that row cannot pass
        // merely because nothing is there.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "outside"), "x");
        p.World.Manager!.loader!.AddBundle(name);
        Assert.Empty(p.World.Manager.loader.zipMap);
        Assert.Contains(p.Log, l => l.StartsWith("LuaLoader.AddBundle(string bundleName) url not exists! url:"));
    }

    [Fact]
    public void MissingListBundleIsReportedAndStartGoesOnWithTheSearchPath()
    {
        using var p = new Packed();
        var m = p.World.Manager!;
        // Standard was not called, so there is no list bundle; the call must log that and return
        // instead of throwing.
        m.InitLuaBundle();
        Assert.Contains("找不到文件:LuaABAsset", p.Log); // the text as it is, the reason on a line of its own
        // Loose scripts are looked up in "lua" directly below persistentDataPath, apart from the
        // bundles in res/lua.
        var dir = Path.Combine(Application.persistentDataPath, "lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), "function Main() started = 'text' end");
        m.InitLuaPath();
        m.StartMain();
        Assert.Equal("text", p.World.State.GetGlobal("started"));
    }

    [Fact]
    public void LooseByteCodeOnTheSearchPathIsNotLoaded()
    {
        using var p = new Packed();
        var dir = Path.Combine(Application.persistentDataPath, "lua");
        Directory.CreateDirectory(dir);
        // The path is pasted into a Lua string literal, where a backslash would begin an escape
        // sequence.
        var file = Path.Combine(dir, "Planted.lua").Replace("\\", "/");
        // string.dump gives the compiled form of the function, so the file holds byte code in
        // spite of its .lua name. "wb" keeps the bytes unchanged on platforms that translate line
        // ends.
        p.World.State.DoString($"local f = io.open('{file}', 'wb') f:write(string.dump(function() planted = true end)) f:close()");
        p.World.Manager!.InitLuaPath();
        var e = Assert.Throws<LuaException>(() => p.World.Manager.DoFile("Planted"));
        Assert.Contains("refused: byte code is not loaded from Planted.lua", e.Message);
        // Still nil, so the file was refused before any of it ran.
        Assert.Null(p.World.State.GetGlobal("planted"));
    }

    /// <summary>
    /// Null marks a refused name. "a/../../b" goes down one level and up two, which ends above the
    /// root although it does not start with "..".
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/abs/path")]
    public void ScriptNamesStayBelowTheirRoot(string name) => Assert.Null(LuaFileUtils.Normalize(name));

    [Fact]
    public void ProfilerAttachesAndDetaches()
    {
        using var w = new LuaWorld();
        var m = w.Manager!;
        m.AttachProfiler();
        Assert.NotNull(m.profiler);
        // The calls have to happen while the profiler is attached, or there would be nothing to
        // record.
        w.State.DoString("local function work() return 1 end for i = 1, 10 do work() end");
        // Counted with pairs, because the length operator is meant for sequences and would not
        // count other keys.
        Assert.True((double)w.State.DoString("local n = 0 for _ in pairs(package.loaded['luainterop.profiler'].records) do n = n + 1 end return n")[0]! > 0);
        m.DetachProfiler();
        Assert.Null(m.profiler);
        // Detaching also empties the records, so a later session does not start with old figures.
        Assert.Equal(0.0, w.State.DoString("local n = 0 for _ in pairs(package.loaded['luainterop.profiler'].records) do n = n + 1 end return n")[0]);
    }
}
