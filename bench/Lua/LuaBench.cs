/*
 * Times calls between C# and Lua in both directions and prints nanoseconds and managed bytes per
 * call for three implementations of the same cases. OurRows and RawRows each build a Lua state and
 * return closures that make N calls per run. LuaBench.Run pairs those closures by row name, times
 * them in turns with Once, closes both states, then starts the program again with --nlua. In that
 * child, NLuaRows times its rows with Measure and prints tab-separated lines, which NLuaInChild
 * parses. The row names tie the three sets together: one missing from the raw rows throws, one
 * missing from the NLua rows shows as n/a.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using LuaFramework;
using LuaInterop;
using VX.Core;
using static LuaInterop.LuaNative;

namespace Bench.LuaBridge;

/// <summary>
/// The Lua text in OurRows reaches these methods by the full name Bench.LuaBridge.BenchCalc, inside
/// strings the compiler does not check, so renaming the namespace, the class or a method breaks
/// those rows at run time. The bodies do next to nothing, so the measured time is mostly the
/// crossing itself.
/// </summary>
[ScriptExport]
public static class BenchCalc
{
    public static double Sum(double a, double b) => a + b;
    public static bool Flip(bool b) => !b;
    public static Vector3 Scale(Vector3 v, float k) => new(v.x * k, v.y * k, v.z * k);
}

/// <summary>
/// One instance becomes the Lua global obj, and the instance call, property get and property set
/// rows all work on it. Its Value therefore carries over from run to run; no row checks it.
/// </summary>
[ScriptExport]
public sealed class BenchObj
{
    public double Value { get; set; }
    public double Add(double d) { Value += d; return Value; }
}

/// <summary>
/// The bridge against the raw LuaJIT C API doing the same work (the limit) and against NLua.
/// NLua runs in a child process: its own Lua 5.4 exports the same C symbols as LuaJIT, which this
/// process loads with global visibility; Lua 5.4's internal calls then bind to LuaJIT's functions and
/// the process dies (segmentation fault, seen when both were loaded in one process).
/// </summary>
public sealed unsafe class LuaBench : IBench
{
    public string Name => "lua";
    /// <summary>
    /// Calls per run of a closure. The loops inside the closures and the divisor given to Once must
    /// both use it, or the per-call figures are off by the ratio of the two.
    /// </summary>
    const int N = 200_000;

    public int Run(string[] args)
    {
        // Must come before the rows are built: OurRows and RawRows would load LuaJIT into the
        // child, which has to hold NLua's Lua alone.
        if (args.Length > 0 && args[0] == "--nlua") return NLuaRows.Run();
        var oursCases = OurRows(out var closeOurs);
        var rawCases = RawRows(out var closeRaw);
        // on a busy machine the two sides are measured in turns, each keeping its best run
        var ours = new List<(string, (double ns, double bytes))>();
        var raw = new Dictionary<string, (double ns, double bytes)>();
        foreach (var (name, body) in oursCases)
        {
            // The indexer throws KeyNotFoundException when a name from OurRows has no raw
            // counterpart, so a new row has to be added to both under the same spelling.
            var rb = rawCases[name];
            (double ns, double bytes) bo = (double.MaxValue, 0), br = (double.MaxValue, 0);
            // One untimed run of each side, so that first-call compilation and name lookups stay
            // out of the seven timed rounds.
            body(); rb();
            for (int round = 0; round < 7; round++)
            {
                // The byte figure travels with the fastest run instead of being minimised on its
                // own, so both numbers of a row describe the same run.
                var o = Once(N, body); if (o.ns < bo.ns) bo = o;
                var r = Once(N, rb); if (r.ns < br.ns) br = r;
            }
            ours.Add((name, bo));
            raw[name] = br;
        }
        // The closures hold the states, so the states can be closed once the last row has been
        // timed, and not earlier.
        closeOurs();
        closeRaw();
        var nlua = NLuaInChild();
        // The raw C API doing the same steps is the limit; NLua is the peer the target is set against.
        Console.WriteLine($"{"case",-34} {"ours ns",9} {"B/call",7} {"raw ns",9} {"B/call",7} {"NLua ns",9} {"B/call",7}  ours/raw  ours/NLua  target");
        foreach (var (name, o) in ours)
        {
            // A name that is not found leaves the default tuple, whose ns is 0. The tests for ns >
            // 0 below turn that into n/a or a ratio of 0 instead of a division by zero.
            raw.TryGetValue(name, out var r);
            nlua.TryGetValue(name, out var n);
            string nl = n.ns > 0 ? $"{n.ns,9:F1} {n.bytes,7:F1}" : $"{"n/a",9} {"",7}";
            // The ratio is ours over NLua, so below 1 is faster: 80 ns against 200 ns prints 0.40x
            // and met.
            string verdict = n.ns > 0 ? $"{o.ns / n.ns,8:F2}x  faster than NLua: {(o.ns < n.ns ? "met" : "missed")}" : $"{"n/a",8}   faster than NLua: no peer";
            Console.WriteLine($"{name,-34} {o.ns,9:F1} {o.bytes,7:F1} {r.ns,9:F1} {r.bytes,7:F1} {nl}  {(r.ns > 0 ? o.ns / r.ns : 0),7:F2}x {verdict}");
        }
        if (nlua.Count == 0) Console.WriteLine("NLua: the child process gave no figures (see its output above)");
        // Missed targets and a failed child show up in the printed text but do not change the exit
        // status.
        return 0;
    }

    /// <summary>
    /// Expects body to make n calls itself and divides the totals by n: 4,800,000 bytes over
    /// 200,000 calls gives 24 B/call. The counter covers managed allocations of the current thread,
    /// so memory Lua takes for itself is not in the figure.
    /// </summary>
    static (double ns, double bytes) Once(int n, Action body)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        body();
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalNanoseconds / n, (b1 - b0) / (double)n);
    }

    /// <summary>Best of several runs (the machine may be busy), with the bytes allocated per call.</summary>
    static (double ns, double bytes) Measure(int n, Action body)
    {
        // NLuaRows has no second side to take turns with, so the warm-up and the seven rounds that
        // Run does for the other two sides happen in here.
        body(); // warm up
        double best = double.MaxValue, bytes = 0;
        for (int r = 0; r < 7; r++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            body();
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            double ns = sw.Elapsed.TotalNanoseconds / n;
            if (ns < best) { best = ns; bytes = (b1 - b0) / (double)n; }
        }
        return (best, bytes);
    }

    // ---------------- ours ----------------
    static List<(string, Action)> OurRows(out Action close)
    {
        // Naming a type with typeof does not run its module's initializer, so both are forced to
        // run here, before the Lua manager and its state come into being.
        RuntimeHelpers.RunModuleConstructor(typeof(BenchCalc).Module.ModuleHandle);
        RuntimeHelpers.RunModuleConstructor(typeof(Util).Module.ModuleHandle);
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "luabench-" + Environment.ProcessId));
        new SceneObject("GameManager");
        var mgr = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var s = mgr.lua!;
        s.DoString(Setup);
        // The loops for instance calls and properties read this global when they run, so it has to
        // be set before the first timed row.
        s.SetGlobal("obj", new BenchObj());
        var rows = new List<(string, Action)>();
        // Built once outside the loop, so neither the array nor the boxed 1.0 counts towards the
        // bytes per call of the echo row.
        var one = new object?[] { 1.0 };
        rows.Add(("Util.CallMethod round trip", () => { for (int i = 0; i < N; i++) Util.CallMethod("Probe.echo", one); }));
        rows.Add(("C#->Lua by name, 0 args", () => { for (int i = 0; i < N; i++) s.Call("Probe.f0"); }));
        rows.Add(("C#->Lua by name, 2 args", () => { for (int i = 0; i < N; i++) s.Call("Probe.f2", 1.0, 2.0); }));
        rows.Add(("C#->Lua by name, 5 args", () => { for (int i = 0; i < N; i++) s.Call("Probe.f5", 1.0, 2.0, 3.0, 4.0, 5.0); }));
        rows.Add(LuaLoop(s, "Lua->C# static (2 numbers)", "local f = Bench.LuaBridge.BenchCalc.Sum for i = 1, n do f(i, 1) end"));
        rows.Add(LuaLoop(s, "Lua->C# static (boolean)", "local f = Bench.LuaBridge.BenchCalc.Flip for i = 1, n do f(true) end"));
        rows.Add(LuaLoop(s, "Lua->C# instance call", "local o = obj for i = 1, n do o:Add(1) end"));
        rows.Add(LuaLoop(s, "property get", "local o, x = obj for i = 1, n do x = o.Value end"));
        rows.Add(LuaLoop(s, "property set", "local o = obj for i = 1, n do o.Value = i end"));
        // The result goes back in as the next argument. With a factor of 1 the vector stays (1, 2,
        // 3) however many rounds run, while each call still converts one vector each way.
        rows.Add(LuaLoop(s, "call taking+returning a vector", "local f, v = Bench.LuaBridge.BenchCalc.Scale, Engine.Vector3(1, 2, 3) for i = 1, n do v = f(v, 1) end"));
        close = () =>
        {
            Console.WriteLine("ours: JIT " + (s.JitDisabled is { } why ? "off: " + why : "on"));
            mgr.Close();
            AppFacade.Instance.RemoveManager(ManagerName.Lua);
        };
        return rows;
    }

    /// <summary>
    /// Run by all three sides, so the Lua functions being called are identical and differences come
    /// from the bridge.
    /// </summary>
    const string Setup = """
        Probe = {}
        function Probe.echo(x) return x end
        function Probe.f0() end
        function Probe.f2(a, b) end
        function Probe.f5(a, b, c, d, e) end
        """;

    /// <summary>
    /// Compiles the loop into a global Lua function up front, so compiling is not timed. The
    /// returned action enters Lua once and the loop makes the N calls from inside, which spreads
    /// the cost of that single entry over 200,000 calls.
    /// </summary>
    static (string, Action) LuaLoop(LuaState s, string name, string body)
    {
        var fname = "__bench" + (s_loops++);
        s.DoString($"function {fname}(n) {body} end");
        return (name, () => s.Call(fname, (double)N));
    }
    /// <summary>
    /// Gives each loop its own function name, __bench0 to __bench5 for the six rows; a repeated
    /// name would make two rows run the later body.
    /// </summary>
    static int s_loops;

    // ---------------- raw C API ----------------
    static IntPtr R;

    static Dictionary<string, Action> RawRows(out Action close)
    {
        var L = luaL_newstate();
        R = L;
        luaL_openlibs(L);
        var rows = new Dictionary<string, Action>();
        Do(L, Setup);
        // a userdata object with a method table and property functions, and a vector-taking function
        Do(L, """
            RawObj = setmetatable({}, { __index = function(t, k) if k == "Value" then return rawget(t, "__v") end end })
            """);
        // SetGlobal pops the value on top of the stack, so each push must be followed directly by
        // its SetGlobal.
        lua_pushcclosure(L, &RawSum, 0); SetGlobal(L, "RawSum");
        lua_pushcclosure(L, &RawFlip, 0); SetGlobal(L, "RawFlip");
        lua_pushcclosure(L, &RawScale, 0); SetGlobal(L, "RawScale");
        lua_pushcclosure(L, &RawAdd, 0); SetGlobal(L, "RawAdd");
        lua_pushcclosure(L, &RawGet, 0); SetGlobal(L, "RawGet");
        lua_pushcclosure(L, &RawSet, 0); SetGlobal(L, "RawSet");
        // Has to run after the globals above are set: the methods table takes the value of RawAdd
        // while this chunk runs, and a nil there would make o:Add fail. Method names are tried
        // first and Value second. Vec is the empty metatable that the vector row puts on its
        // table.
        Do(L, """
            local ud = newproxy(true)
            local mt = getmetatable(ud)
            local methods = { Add = RawAdd }
            mt.__index = function(o, k) local m = methods[k] if m then return m end if k == "Value" then return RawGet(o) end end
            mt.__newindex = function(o, k, v) if k == "Value" then RawSet(o, v) end end
            rawobj = ud
            Vec = {}
            """);
        // These unmanaged copies must stay allocated while the rows can run: the closures capture
        // the pointers, and K uses the address, not the text, as its cache key.
        byte* bench = (byte*)Marshal.StringToHGlobalAnsi("Probe"), echo = (byte*)Marshal.StringToHGlobalAnsi("echo"),
            f0 = (byte*)Marshal.StringToHGlobalAnsi("f0"), f2 = (byte*)Marshal.StringToHGlobalAnsi("f2"), f5 = (byte*)Marshal.StringToHGlobalAnsi("f5");
        // the same steps the bridge must take: an error handler for the traceback, the lookup with its
        // checks (indexing a missing table would raise through the caller), the call, the stack restored
        Do(L, "function __tb(e) return debug.traceback(e, 2) end");
        byte* tbName = (byte*)Marshal.StringToHGlobalAnsi("__tb");
        lua_getfield(L, LUA_GLOBALSINDEX, tbName);
        // luaL_ref pops the handler and returns an integer slot in the registry, which CallByName
        // can read without a name lookup.
        int tb = luaL_ref(L, LUA_REGISTRYINDEX);
        // names as interned strings in the registry and raw reads: the cheapest lookup the C API offers
        int Key(byte* name) { lua_pushlstring(L, name, (nuint)new ReadOnlySpan<byte>(name, 64).IndexOf((byte)0)); return luaL_ref(L, LUA_REGISTRYINDEX); }
        // Maps a name's address to its registry slot. The first use interns the string; later
        // calls cost one dictionary lookup, which is part of the timed loop.
        var keys = new Dictionary<IntPtr, int>();
        int K(byte* p) => keys.TryGetValue((IntPtr)p, out var k) ? k : keys[(IntPtr)p] = Key(p);
        int kBench = K(bench);
        // With two arguments the stack grows from top as follows: handler at top+1, function at
        // top+2, arguments 1 and 2 at top+3 and top+4. That is why lua_pcall is given top + 1 as
        // its handler index.
        void CallByName(byte* fn, int nargs, int nres)
        {
            int kf = K(fn);
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, tb);
            lua_rawgeti(L, LUA_REGISTRYINDEX, kBench);
            lua_rawget(L, LUA_GLOBALSINDEX);
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException("no table");
            lua_rawgeti(L, LUA_REGISTRYINDEX, kf);
            lua_rawget(L, -2);
            // Drops the Probe table from under the function, since lua_pcall expects the function
            // directly below its arguments.
            lua_remove(L, -2);
            if (lua_type(L, -1) != LUA_TFUNCTION) throw new InvalidOperationException("no function");
            for (int a = 0; a < nargs; a++) lua_pushnumber(L, a + 1);
            if (lua_pcall(L, nargs, nres, top + 1) != 0) throw new InvalidOperationException("raw call failed");
            if (nres > 0) lua_tonumber(L, -1);
            // Removes the handler and any result, so 200,000 calls do not fill the Lua stack.
            lua_settop(L, top);
        }
        rows["Util.CallMethod round trip"] = () => { for (int i = 0; i < N; i++) CallByName(echo, 1, 1); };
        rows["C#->Lua by name, 0 args"] = () => { for (int i = 0; i < N; i++) CallByName(f0, 0, 0); };
        rows["C#->Lua by name, 2 args"] = () => { for (int i = 0; i < N; i++) CallByName(f2, 2, 0); };
        rows["C#->Lua by name, 5 args"] = () => { for (int i = 0; i < N; i++) CallByName(f5, 5, 0); };
        int loops = 0;
        // The raw twin of LuaLoop. Its counter is local and starts again at 0, which cannot clash
        // with the other side's __bench names because the two live in separate Lua states.
        Action Loop(string body)
        {
            var name = "__bench" + (loops++);
            Do(L, $"function {name}(n) {body} end");
            byte* b = (byte*)Marshal.StringToHGlobalAnsi(name);
            return () => { lua_getfield(L, LUA_GLOBALSINDEX, b); lua_pushnumber(L, N); if (lua_pcall(L, 1, 0, 0) != 0) throw new InvalidOperationException(LuaStack.ToStr(L, -1)); };
        }
        rows["Lua->C# static (2 numbers)"] = Loop("local f = RawSum for i = 1, n do f(i, 1) end");
        rows["Lua->C# static (boolean)"] = Loop("local f = RawFlip for i = 1, n do f(true) end");
        rows["Lua->C# instance call"] = Loop("local o = rawobj for i = 1, n do o:Add(1) end");
        rows["property get"] = Loop("local o, x = rawobj for i = 1, n do x = o.Value end");
        rows["property set"] = Loop("local o = rawobj for i = 1, n do o.Value = i end");
        rows["call taking+returning a vector"] = Loop("local f, v = RawScale, setmetatable({ x = 1, y = 2, z = 3 }, Vec) for i = 1, n do v = f(v, 1) end");
        close = () => lua_close(L);
        return rows;
    }

    /// <summary>
    /// The raw object's Value. The callbacks are static and there is a single rawobj, so one field
    /// does for RawAdd, RawGet and RawSet.
    /// </summary>
    static double s_value;
    /// <summary>
    /// Compiles and runs a chunk. The code goes in with its byte length and needs no terminator,
    /// while the chunk name and the mode are C strings and carry their own zero. If loading or
    /// running fails, the error message is on top of the stack and becomes the exception text.
    /// </summary>
    static void Do(IntPtr L, string code)
    {
        var b = System.Text.Encoding.UTF8.GetBytes(code);
        fixed (byte* p = b) fixed (byte* n = "=bench\0"u8) fixed (byte* m = "t\0"u8)
            if (luaL_loadbufferx(L, p, (nuint)b.Length, n, m) != 0 || lua_pcall(L, 0, 0, 0) != 0) throw new InvalidOperationException(LuaStack.ToStr(L, -1));
    }
    static void SetGlobal(IntPtr L, string name)
    {
        var p = Marshal.StringToHGlobalAnsi(name);
        lua_setfield(L, LUA_GLOBALSINDEX, (byte*)p);
    }

    /// <summary>
    /// Arguments start at stack index 1, and the returned int tells Lua how many values on top of
    /// the stack are results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawSum(IntPtr L) { lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2)); return 1; }
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawFlip(IntPtr L) { lua_pushboolean(L, lua_toboolean(L, 1) == 0 ? 1 : 0); return 1; }
    /// <summary>
    /// o:Add(1) passes the object itself as argument 1, so the number is at index 2. RawSet gets
    /// its value at index 2 for the same reason.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawAdd(IntPtr L) { s_value += lua_tonumber(L, 2); lua_pushnumber(L, s_value); return 1; }
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawGet(IntPtr L) { lua_pushnumber(L, s_value); return 1; }
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawSet(IntPtr L) { s_value = lua_tonumber(L, 2); return 0; }

    /// <summary>
    /// Argument 1 must have a metatable: without one lua_getmetatable pushes nothing, and the
    /// lua_setmetatable after it would not find the operands it expects. The result gets the same
    /// metatable, so it can be passed in again.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawScale(IntPtr L)
    {
        double k = lua_tonumber(L, 2);
        fixed (byte* x = "x\0"u8) fixed (byte* y = "y\0"u8) fixed (byte* z = "z\0"u8)
        {
            lua_getfield(L, 1, x); double vx = lua_tonumber(L, -1);
            lua_getfield(L, 1, y); double vy = lua_tonumber(L, -1);
            lua_getfield(L, 1, z); double vz = lua_tonumber(L, -1);
            // Pops the three fields just read: the top goes from 5 back to 2, leaving the two
            // arguments.
            lua_settop(L, -4);
            lua_createtable(L, 0, 3);
            lua_pushnumber(L, vx * k); lua_setfield(L, -2, x);
            lua_pushnumber(L, vy * k); lua_setfield(L, -2, y);
            lua_pushnumber(L, vz * k); lua_setfield(L, -2, z);
            lua_getmetatable(L, 1);
            lua_setmetatable(L, -2);
        }
        return 1;
    }

    // ---------------- NLua (child process) ----------------
    static Dictionary<string, (double ns, double bytes)> NLuaInChild()
    {
        var rows = new Dictionary<string, (double, double)>();
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dll = typeof(LuaBench).Assembly.Location;
        // Under the dotnet host the process path is the host itself, so the assembly has to be its
        // first argument; a native launcher needs no such argument.
        if (Path.GetFileNameWithoutExtension(exe) is "dotnet") psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("lua"); psi.ArgumentList.Add("--nlua");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Takes lines of three tab-separated fields whose second is a number and skips other
        // output. The line "property get", 85.30, 24.00 becomes 85.3 ns and 24 bytes under that
        // name.
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split('\t');
            if (parts.Length == 3 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var ns))
                rows[parts[0]] = (ns, double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        if (rows.Count == 0) Console.WriteLine("NLua child failed: " + err.Split('\n').FirstOrDefault());
        return rows;
    }

    /// <summary>
    /// Joins the members of BenchObj and BenchCalc with the same bodies, so NLua is timed on equal
    /// work. A change to one of those has to be made here too.
    /// </summary>
    public sealed class NLuaObj
    {
        public double Value { get; set; }
        public double Add(double d) { Value += d; return Value; }
        public static double Sum(double a, double b) => a + b;
        public static bool Flip(bool b) => !b;
        public static Vector3 Scale(Vector3 v, float k) => new(v.x * k, v.y * k, v.z * k);
    }

    static class NLuaRows
    {
        public static int Run()
        {
            using var lua = new NLua.Lua();
            lua.LoadCLRPackage();
            lua.DoString(Setup);
            lua["obj"] = new NLuaObj();
            lua.RegisterFunction("NSum", typeof(NLuaObj).GetMethod(nameof(NLuaObj.Sum)));
            lua.RegisterFunction("NFlip", typeof(NLuaObj).GetMethod(nameof(NLuaObj.Flip)));
            lua.RegisterFunction("NScale", typeof(NLuaObj).GetMethod(nameof(NLuaObj.Scale)));
            lua["vec"] = new Vector3(1, 2, 3);
            // The format NLuaInChild parses: name, ns, bytes, split by tabs. Both ends use the
            // invariant culture, since a decimal comma would be misread.
            void Emit(string name, (double ns, double bytes) r)
                => Console.WriteLine(FormattableString.Invariant($"{name}\t{r.ns:F2}\t{r.bytes:F2}"));
            // A tenth of N, 20,000 calls per run. Results are divided by this n, so they compare
            // directly with the other columns.
            const int n = N / 10;
            // GetFunction stays inside the loop because the other two sides also look the function
            // up by name on each call.
            Emit("Util.CallMethod round trip", Measure(n, () => { for (int i = 0; i < n; i++) lua.GetFunction("Probe.echo").Call(1.0); }));
            Emit("C#->Lua by name, 0 args", Measure(n, () => { for (int i = 0; i < n; i++) lua.GetFunction("Probe.f0").Call(); }));
            Emit("C#->Lua by name, 2 args", Measure(n, () => { for (int i = 0; i < n; i++) lua.GetFunction("Probe.f2").Call(1.0, 2.0); }));
            Emit("C#->Lua by name, 5 args", Measure(n, () => { for (int i = 0; i < n; i++) lua.GetFunction("Probe.f5").Call(1.0, 2.0, 3.0, 4.0, 5.0); }));
            (double, double) Loop(string body)
            {
                // Each row redefines the same global, which works because the function is fetched
                // and measured before the next Loop call replaces it.
                lua.DoString($"function __bench(k) {body} end");
                var f = lua.GetFunction("__bench");
                return Measure(n, () => f.Call((double)n));
            }
            Emit("Lua->C# static (2 numbers)", Loop("local f = NSum for i = 1, k do f(i, 1) end"));
            Emit("Lua->C# static (boolean)", Loop("local f = NFlip for i = 1, k do f(true) end"));
            Emit("Lua->C# instance call", Loop("local o = obj for i = 1, k do o:Add(1) end"));
            Emit("property get", Loop("local o, x = obj for i = 1, k do x = o.Value end"));
            Emit("property set", Loop("local o = obj for i = 1, k do o.Value = i end"));
            Emit("call taking+returning a vector", Loop("local f, v = NScale, vec for i = 1, k do v = f(v, 1) end"));
            return 0;
        }
    }
}
