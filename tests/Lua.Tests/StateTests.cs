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
