using LuaInterop;

namespace Lua.Tests;

public class StateTests
{
    [Fact]
    public void RunsCodeAndLoadsSystemModules()
    {
        using var s = new LuaState();
        var r = s.DoString("local c = require 'cjson'; local lp = require 'lpeg'; local so = require 'socket.core'; return c.encode({1,2}), bit.band(6, 3), type(lp.match), type(so.gettime)");
        Assert.Equal(new object?[] { "[1,2]", 2.0, "function", "function" }, r);
    }

    [Fact]
    public void LuaErrorReachesCallerWithTraceback()
    {
        using var s = new LuaState();
        s.DoString("M = {} function M.boom(x) local function inner() error('bad ' .. x) end inner() end");
        var e = Assert.Throws<LuaException>(() => s.CallFunction("M.boom", new object?[] { "thing" }));
        Assert.Contains("bad thing", e.LuaMessage);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Contains("inner", e.Traceback);
    }
}

public class MetamethodSafetyTests
{
    const string Strict = """
        setmetatable(_G, {
          __index = function(_, k) error("undefined global " .. tostring(k), 2) end,
          __newindex = function(_, k) error("assignment to undeclared global " .. tostring(k), 2) end,
        })
        """;

    [Fact]
    public void LookupsThroughRaisingMetamethodsNeverUnwindThroughTheHost()
    {
        using var s = new LuaState();
        s.DoString("rawset(_G, 'Mod', setmetatable({}, { __index = function(_, k) if k == 'late' then return function() return 'via index' end end error('no ' .. k) end }))");
        s.DoString(Strict);
        Assert.Null(s.CallFunction2("Missing.fn", null));
        Assert.Null(s.CallFunction2("Mod.nothing", null));
        Assert.Null(s.CallFunction2("Sample.Bound.Calc.Nope", null));
        Assert.Equal("via index", s.CallFunction2("Mod.late", null));
        Assert.Equal(3.0, s.CallFunction2("Sample.Bound.Calc.Add", new object?[] { 1.0, 2.0 }));
        var e = Assert.Throws<LuaException>(() => s.SetGlobal("fresh", 1));
        Assert.Contains("undeclared global fresh", e.LuaMessage);
    }

    [Fact]
    public void TableAccessHonoursMetamethodsProtected()
    {
        using var s = new LuaState();
        var t = (LuaTable)s.DoString("return setmetatable({}, { __index = function(_, k) if k == 'x' then return 42 end error('bad key') end, __newindex = function(t, k, v) rawset(t, k, v * 2) end })")[0]!;
        Assert.Equal(42.0, t["x"]);
        Assert.Null(t["y"]);
        t["z"] = 5;
        Assert.Equal(10.0, t["z"]);
        t.Dispose();
    }
}
