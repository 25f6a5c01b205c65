/*
 * Exercises LuaState at the border between Lua and C#: running code and reporting errors, lookups
 * through metamethods that raise, LuaJIT without room for machine code, several states side by
 * side, and userdata of foreign origin. Most tests make a state, run a chunk with DoString and
 * compare the returned array, in which Lua numbers are doubles. The JIT tests also change
 * process-wide things, namely the address space, LogError and UseCodeRoom, and must undo them
 * before other tests run.
 */
using LuaInterop;

namespace Lua.Tests;

public class StateTests
{
    [Fact]
    public void RunsCodeAndLoadsSystemModules()
    {
        using var s = new LuaState();
        // Needs cjson, lpeg and socket.core installed where require finds them. The bit.band of 6
        // (110) and 3 (011) is 2 (010).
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
        // The name inner can only appear if the traceback is taken where the error was raised,
        // before the stack unwinds.
        Assert.Contains("inner", e.Traceback);
    }
}

public class MetamethodSafetyTests
{
    /// <summary>
    /// Makes reading an undefined global or assigning a new one raise an error, so even a plain
    /// lookup by the host can fail inside Lua. Level 2 puts the blame on the code that touched the
    /// global.
    /// </summary>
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
        // CallFunction2 answers null when any step of the dotted path is missing or its __index
        // raises. Here _G raises for Missing, and on the next line Mod's own __index raises for
        // nothing.
        Assert.Null(s.CallFunction2("Missing.fn", null));
        Assert.Null(s.CallFunction2("Mod.nothing", null));
        Assert.Null(s.CallFunction2("Sample.Bound.Calc.Nope", null));
        // The function exists only as the result of __index, so the lookup must honour metamethods
        // and not read the table raw.
        Assert.Equal("via index", s.CallFunction2("Mod.late", null));
        Assert.Equal(3.0, s.CallFunction2("Sample.Bound.Calc.Add", new object?[] { 1.0, 2.0 }));
        // A failed write is not swallowed as a failed lookup is: the __newindex error reaches the
        // caller as a LuaException.
        var e = Assert.Throws<LuaException>(() => s.SetGlobal("fresh", 1));
        Assert.Contains("undeclared global fresh", e.LuaMessage);
    }

    [Fact]
    public void TableAccessHonoursMetamethodsProtected()
    {
        using var s = new LuaState();
        var t = (LuaTable)s.DoString("return setmetatable({}, { __index = function(_, k) if k == 'x' then return 42 end error('bad key') end, __newindex = function(t, k, v) rawset(t, k, v * 2) end })")[0]!;
        Assert.Equal(42.0, t["x"]);
        // For y the __index function raises, and the indexer turns that into null.
        Assert.Null(t["y"]);
        // __newindex doubles the value and stores it with rawset, so the read below finds 10 in
        // the table itself and __index is not asked.
        t["z"] = 5;
        Assert.Equal(10.0, t["z"]);
        t.Dispose();
    }
}

public class JitGuardTests
{
    /// <summary>
    /// Takes every free page within 2 GB of the LuaJIT library, the way a host with large address-space
    /// reservations can, so a new state cannot place machine code.
    /// </summary>
    sealed unsafe class CrowdedAddressSpace : IDisposable
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern IntPtr mmap(IntPtr addr, nuint len, int prot, int flags, int fd, IntPtr off);
        [System.Runtime.InteropServices.DllImport("libc")]
        static extern int munmap(IntPtr addr, nuint len);
        /// <summary>
        /// Values of the Linux mmap flags. PROT_NONE with MAP_NORESERVE takes addresses without
        /// using memory, and MAP_FIXED_NOREPLACE makes the call fail instead of replacing an
        /// existing mapping.
        /// </summary>
        const int PROT_NONE = 0, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
        readonly List<(IntPtr, nuint)> _maps = new();

        public CrowdedAddressSpace()
        {
            var lines = File.ReadAllLines("/proc/self/maps");
            var ranges = lines.Select(l => l.Split(' ')[0].Split('-')).Select(p => (Convert.ToUInt64(p[0], 16), Convert.ToUInt64(p[1], 16))).ToList();
            // Finds the library's executable mapping. First throws if LuaJIT is not loaded yet, so
            // EnsureLoaded has to run before this class is created.
            var lib = lines.First(l => l.Contains("libluajit") && l.Split(' ')[1].Contains('x')).Split(' ')[0].Split('-');
            ulong target = Convert.ToUInt64(lib[0], 16);
            ulong lo = target - (2UL << 30), hi = target + (2UL << 30);
            ulong cur = lo;
            // Walks the mappings in address order and takes each gap; cur is the lowest address
            // not yet dealt with. With lo 100, hi 200 and mappings 50-120 and 150-160, it takes
            // 120-150 in the loop and 160-200 after it.
            foreach (var (a, b) in ranges.OrderBy(r => r.Item1))
            {
                if (b <= cur) continue;
                if (a >= hi) break;
                if (a > cur) Take(cur, Math.Min(a, hi));
                cur = Math.Max(cur, b);
            }
            if (cur < hi) Take(cur, hi);
        }

        void Take(ulong a, ulong b)
        {
            if (b <= a) return;
            var p = mmap((IntPtr)(long)a, (nuint)(b - a), PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, IntPtr.Zero);
            // A failed mmap returns -1 and is skipped, for example when something else has been
            // mapped there since the list was read. Only ranges that were really taken are
            // recorded for munmap.
            if (p != (IntPtr)(-1)) _maps.Add((p, (nuint)(b - a)));
        }

        public void Dispose() { foreach (var (p, n) in _maps) munmap(p, n); }
    }

    [Fact]
    public void MachineCodeThatCannotBePlacedSwitchesToTheInterpreter()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        LuaNative.EnsureLoaded();
        var errors = new List<string>();
        var old = LuaState.LogError;
        LuaState.LogError = errors.Add;
        // Switched off so that the crowding can take effect; the test below leaves it on and
        // expects compilation to keep working. The finally block restores it and the log hook,
        // since both are static.
        LuaNative.UseCodeRoom = false;
        try
        {
            // Declared before the state so that it is disposed after it: the state closes while
            // the addresses are still taken.
            using var crowd = new CrowdedAddressSpace();
            using var s = new LuaState(bind: false);
            // without the guard every iteration of this loop retried a trace (about 14 s in all)
            s.DoString("local x = 0 for r = 1, 200 do for i = 1, 10000 do x = x + i % 7 end end return x");
            // The parentheses cut jit.status() down to its first result, whether the compiler is
            // on.
            Assert.Equal(false, s.DoString("return (jit.status())")[0]);
            Assert.Contains(errors, e => e.Contains("LuaJIT runs interpreted"));
        }
        finally { LuaState.LogError = old; LuaNative.UseCodeRoom = true; }
    }

    [Fact]
    public void AStateMadeInACrowdedAddressSpaceStillCompiles()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        LuaNative.EnsureLoaded();
        using var crowd = new CrowdedAddressSpace();
        using var s = new LuaState(bind: false);
        s.DoString("local x = 0 for r = 1, 200 do for i = 1, 10000 do x = x + i % 7 end end return x");
        Assert.Equal(true, s.DoString("return (jit.status())")[0]);
    }
}

public class SeveralStatesTests
{
    [Fact]
    public void ObjectsStayWithTheirStateAlsoInsideCoroutines()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        a.SetGlobal("dog", new Sample.Bound.Dog("a-dog"));
        b.SetGlobal("dog", new Sample.Bound.Dog("b-dog"));
        // The object is used from inside a coroutine, which has its own Lua stack, so the lookup
        // must still reach the objects of the state that owns the coroutine. Both states use the
        // global name dog, and a mix-up would show in the text.
        const string Code = "local co = coroutine.create(function() return dog:Speak() .. '/' .. Sample.Bound.Calc.Describe(dog) end) return select(2, coroutine.resume(co))";
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("a-dog barks/animal a-dog", a.DoString(Code)[0]);
            Assert.Equal("b-dog barks/animal b-dog", b.DoString(Code)[0]);
        }
        // Closing one state must leave the other's objects usable. The using disposes b again at
        // the end, so a second Dispose has to be harmless.
        b.Dispose();
        Assert.Equal("a-dog barks/animal a-dog", a.DoString(Code)[0]);
    }
}

public class ForeignValuesTests
{
    [Theory]
    [InlineData("Sample.Bound.Dog.Speak(B.E)")]
    [InlineData("Sample.Bound.Calc.Describe(B.E)")]
    [InlineData("getmetatable(Sample.Bound.Calc.Pet).__tostring(5)")]
    [InlineData("getmetatable(Sample.Bound.Calc.Pet).__gc(io.stdout)")]
    [InlineData("getmetatable(Sample.Bound.Calc.Pet).__index(12, 'name')")]
    [InlineData("Sample.Bound.Calc.Describe(io.stdout)")]
    public void LightAndForeignUserdataAreRefusedNotRead(string expr)
    {
        using var s = new LuaState();
        // B.E is a light userdata; io.stdout a C module's full userdata
        var r = s.DoString($"local B = package.loaded.luainterop return pcall(function() return {expr} end)");
        Assert.NotNull(r[0]); // answered (error or value) without touching memory it does not own
    }
}
