/*
 * Tries each way a script has of loading code and checks which are refused and with what message.
 * The constructor makes a temporary folder, a file reader that searches it and a started state,
 * then has Lua write a byte-code file there. Tests run small chunks against that folder, and
 * compiled chunks would set the global PLANTED if they ever ran. LuaFileUtils.instance is shared
 * by the process, so Dispose restores it after closing the state.
 */
using LuaInterop;

namespace Lua.Tests;

/// <summary>What a script can load: text chunks only, and no native code of its own.</summary>
[Collection("reader")]
public sealed class SandboxTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sandbox-" + Guid.NewGuid().ToString("N")[..8]);
    readonly LuaState s = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the reader that was
    /// current before the constructor makes its own.
    /// </summary>
    readonly LuaFileUtils? savedReader = LuaFileUtils.instance;

    public SandboxTests()
    {
        Directory.CreateDirectory(dir);
        var reader = new LuaFileUtils();
        reader.AddSearchPath(dir);
        s.Start();
        // A byte-code file, as "luajit -b" writes it, planted where the scripts could name it.
        s.DoString($"local f = io.open('{Planted}', 'wb') f:write(string.dump(function() PLANTED = true end)) f:close()");
    }

    /// <summary>
    /// Forward slashes, because the path is pasted into a quoted Lua string where a backslash would
    /// start an escape.
    /// </summary>
    string Planted => Path.Combine(dir, "planted.lua").Replace('\\', '/');

    public void Dispose()
    {
        s.Dispose();
        LuaFileUtils.instance = savedReader;
        // A file still in use must not turn a finished test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Expects the first result to be a string. The loader cases use select(2, ...) because a
    /// loader that refuses returns nil and then the reason.
    /// </summary>
    string Run(string code) => (string)s.DoString(code)[0]!;

    /// <summary>
    /// The first value is the source name expected in the refusal. Modes 'b' and 'bt' ask for
    /// binary chunks outright and are refused all the same; the reader case delivers the dump in
    /// one piece and then nil to end the chunk.
    /// </summary>
    [Theory]
    [InlineData("loadstring", "return select(2, loadstring(string.dump(function() PLANTED = true end)))")]
    [InlineData("load", "return select(2, load(string.dump(function() PLANTED = true end)))")]
    [InlineData("load", "return select(2, load(string.dump(function() PLANTED = true end), 'x', 'b', {}))")]
    [InlineData("a load reader", "local d = string.dump(function() PLANTED = true end) local once = false return select(2, load(function() if once then return nil end once = true return d end))")]
    [InlineData("planted.lua", "return select(2, loadfile(PLANTED_PATH))")]
    [InlineData("planted.lua", "return select(2, loadfile(PLANTED_PATH, 'bt', {}))")]
    public void ByteCodeIsRefusedByEveryLoaderWithTheReason(string from, string code)
    {
        s.SetGlobal("PLANTED_PATH", Planted);
        var why = Run(code);
        Assert.StartsWith("refused: byte code is not loaded from ", why);
        Assert.Contains(from, why);
        Assert.Null(s.GetGlobal("PLANTED"));
    }

    [Fact]
    public void TextStillLoadsThroughEveryLoader()
    {
        File.WriteAllText(Path.Combine(dir, "text.lua"), "return (... or 0) + 1");
        s.SetGlobal("TEXT_PATH", Path.Combine(dir, "text.lua"));
        var r = s.DoString("""
            local env = { k = 5 }
            return loadstring("return 1")(), load("return k", "x", "t", env)(), loadfile(TEXT_PATH)(2),
                   load(coroutine.wrap(function() coroutine.yield("return ") coroutine.yield("7") end))()
            """);
        // In order: the plain chunk gives 1, k comes from env as 5, and loadfile's chunk gets 2
        // and returns 2 + 1. The coroutine feeds "return " and "7" and then finishes without a
        // value, which ends the chunk and gives 7. Lua numbers arrive as doubles.
        Assert.Equal(new object?[] { 1.0, 5.0, 3.0, 7.0 }, r);
    }

    [Fact]
    public void RequireAndDofileOfPlantedByteCodeSayWhy()
    {
        var e = Assert.Throws<LuaException>(() => s.DoString("require 'planted'"));
        Assert.Contains("refused: byte code is not loaded from planted.lua", e.Message);
        e = Assert.Throws<LuaException>(() => s.DoFile("planted"));
        Assert.Contains("refused: byte code is not loaded from planted.lua", e.Message);
        // A search path of the script's own choosing does not open another way in.
        s.SetGlobal("DIR", dir);
        // With the template '?.x' the name 'other' resolves to this copy, so the refusal has to
        // come from the content and not from the extension.
        File.Copy(Planted, Path.Combine(dir, "other.x"));
        e = Assert.Throws<LuaException>(() => s.DoString("package.path = DIR .. '/?.x;' .. package.path; require 'other'"));
        Assert.Contains("refused: byte code is not loaded from", e.Message);
        Assert.Null(s.GetGlobal("PLANTED"));
    }

    /// <summary>
    /// The paths need not exist: the names themselves are rejected, which the message sets apart
    /// from a module that was merely not found.
    /// </summary>
    [Theory]
    [InlineData("require('../x')")]
    [InlineData("require('../../../../../tmp/x')")]
    [InlineData("require('/etc/passwd')")]
    [InlineData("dofile('../x')")]
    public void NamesThatLeaveTheScriptRootsAreRefusedAsSuch(string code)
    {
        var e = Assert.Throws<LuaException>(() => s.DoString(code));
        Assert.Contains("leaves the script roots", e.Message);
    }

    [Fact]
    public void NoNativeLibraryCanBeOpenedFromScripts()
    {
        // A real shared object where a script can name it: a copy of a module the host does load.
        var so = Path.Combine(dir, "sneaky.so");
        // Needs lpeg installed at exactly this path; File.Copy throws without it.
        File.Copy("/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so", so);
        s.SetGlobal("SO", so);
        s.SetGlobal("DIR", dir);
        var r = s.DoString("""
            local f, why = package.loadlib(SO, "luaopen_lpeg")
            local f2 = package.loadlib("/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so", "luaopen_lpeg")
            local okffi, fferr = pcall(require, "ffi")
            package.cpath = DIR .. "/?.so;" .. package.cpath
            local oksn, snerr = pcall(require, "sneaky")
            local ex, exwhy = os.execute("touch " .. DIR .. "/ran")
            local pipe, pipewhy = io.popen("touch " .. DIR .. "/ran")
            return f == nil and f2 == nil, why, okffi, package.loaded.ffi == nil, oksn, snerr, ex == nil and pipe == nil, exwhy .. pipewhy
            """);
        // True only if loadlib returned nil both for the copy and for the installed library.
        Assert.Equal(true, r[0]);
        Assert.StartsWith("refused:", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(false, r[4]);
        // Not found at all: the C searcher never looked into the script's folder.
        Assert.DoesNotContain(dir, (string)r[5]!);
        // No shell either: neither command ran.
        Assert.Equal(true, r[6]);
        // Lua joins the two reasons with "..", which raises an error on nil, so os.execute and
        // io.popen must both give one. The prefix check sees the os.execute reason, which comes
        // first.
        Assert.StartsWith("refused:", (string)r[7]!);
        Assert.False(File.Exists(Path.Combine(dir, "ran")));
        // The modules the host opens still load from the system folders.
        Assert.Equal("function", s.DoString("return type(require('lpeg').match)")[0]);
    }

    [Fact]
    public void TheDebugLibraryHandsBackNoRawLoader()
    {
        var r = s.DoString("""
            local d = string.dump(function() PLANTED = true end)
            -- the caller of a load reader is the C loader: its function is not handed out
            local caller
            local once = false
            load(function() if not caller then caller = debug.getinfo(2, "f").func end if once then return nil end once = true return "return 1" end)
            local info = debug.getinfo(1, "Sl")
            return debug.getupvalue == nil, debug.getregistry == nil, debug.getlocal == nil, caller == nil,
                   info.currentline, type(debug.traceback("x"))
            """);
        // The 6.0 is the line of the chunk that calls getinfo(1, "Sl"), counting the Lua comment
        // as line two. Inserting or removing a line above it changes the expected number.
        Assert.Equal(new object?[] { true, true, true, true, 6.0, "string" }, r);
    }
}
