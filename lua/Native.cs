using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaInterop;

/// <summary>
/// The LuaJIT 5.1 C API. Functions marked SuppressGCTransition neither allocate nor run
/// metamethods, so they can never re-enter managed code or raise a Lua error.
/// </summary>
public static unsafe class LuaNative
{
    public const string Lib = "luajit-5.1";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8, LUA_TCDATA = 10;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    static LuaNative() => NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);

    static IntPtr s_handle;

    /// <summary>
    /// The C modules packaged for LuaJIT (cjson, lpeg, socket) leave the lua_* symbols unresolved and
    /// expect the host to export them, so the library must be opened with global symbol visibility.
    /// </summary>
    static IntPtr Resolve(string name, Assembly asm, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        return EnsureLoaded();
    }

    public static IntPtr EnsureLoaded()
    {
        if (s_handle != IntPtr.Zero) return s_handle;
        string[] names = OperatingSystem.IsWindows() ? new[] { "lua51.dll", "luajit.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libluajit-5.1.2.dylib", "libluajit-5.1.dylib", "/opt/homebrew/lib/libluajit-5.1.dylib", "/usr/local/lib/libluajit-5.1.dylib" }
            : new[] { "libluajit-5.1.so.2", "libluajit-5.1.so", "libluajit.so", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2", "/usr/local/lib/libluajit-5.1.so.2" };
        var landing = CodeRoom.PrepareLanding();
        try
        {
            return Load(names);
        }
        finally { CodeRoom.EndLanding(landing); }
    }

    static IntPtr Load(string[] names)
    {
        foreach (var n in names)
        {
            IntPtr h = IntPtr.Zero;
            if (!OperatingSystem.IsWindows())
            {
                try { h = Dl.dlopen(n, Dl.RTLD_NOW | Dl.RTLD_GLOBAL); } catch (Exception) { h = IntPtr.Zero; }
            }
            if (h == IntPtr.Zero) NativeLibrary.TryLoad(n, out h);
            if (h != IntPtr.Zero)
            {
                s_handle = h;
                if (NativeLibrary.TryGetExport(h, "luaL_newstate", out var code)) CodeRoom.Take(code);
                return h;
            }
        }
        throw new DllNotFoundException("LuaJIT 2.1 not found (install libluajit-5.1-2); tried " + string.Join(", ", names));
    }

    /// <summary>
    /// LuaJIT on x64 must put the machine code of its traces within about 1 GB of its library, and finds a
    /// place by probing random addresses there. A host process reserves a lot of address space (heaps,
    /// code, thread arenas) and sometimes fills that whole range; every trace then fails and is retried.
    /// So, right after loading the library, the free address space near it is held (address space only,
    /// no memory) and handed back just while a new state places its one code area.
    /// </summary>
    static class CodeRoom
    {
        const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
        const ulong Reach = 900UL << 20, Want = 512UL << 20;
        [DllImport("libc", EntryPoint = "mmap")] static extern IntPtr mmap(IntPtr addr, nuint len, int prot, int flags, int fd, IntPtr off);
        [DllImport("libc", EntryPoint = "munmap")] static extern int munmap(IntPtr addr, nuint len);
        static readonly List<(IntPtr at, nuint len)> s_held = new();
        static readonly object s_lock = new();
        static ulong s_target;

        public static void Take(IntPtr code)
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
            lock (s_lock)
            {
                s_target = (ulong)code;
                try { Reserve(); } catch (Exception) { Release(); }
            }
        }

        static void Reserve()
        {
            var maps = ReadMaps();
            ulong lo = s_target - Reach, hi = s_target + Reach;
            var gaps = new List<(ulong a, ulong b)>();
            ulong cur = lo;
            foreach (var (a, b) in maps)
            {
                if (b <= cur) continue;
                if (a >= hi) break;
                if (a > cur) gaps.Add((cur, Math.Min(a, hi)));
                cur = Math.Max(cur, b);
            }
            if (cur < hi) gaps.Add((cur, hi));
            ulong taken = 0;
            foreach (var (a, b) in gaps.OrderBy(g => Math.Min(Dist(g.a), Dist(g.b))))
            {
                if (taken >= Want) break;
                ulong len = Math.Min(b - a, Want - taken) & ~0xFFFFUL;
                ulong start = (a + 0xFFFF) & ~0xFFFFUL;
                if (len < (1UL << 20) || start + len > b) continue;
                var p = mmap((IntPtr)(long)start, (nuint)len, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, IntPtr.Zero);
                if (p == (IntPtr)(-1)) continue;
                if ((ulong)p != start) { munmap(p, (nuint)len); continue; }
                s_held.Add((p, (nuint)len));
                taken += len;
            }
        }

        static ulong Dist(ulong x) => x > s_target ? x - s_target : s_target - x;

        const ulong Zone = 1UL << 30, Slot = 16UL << 20;

        /// <summary>
        /// Makes the library land at the top of a large free zone: the zone is reserved, every free gap above
        /// it is filled for the moment, and a slot at the zone's top is opened; the loader maps the library
        /// into the highest gap that fits, which is that slot. The rest of the zone, right below the library,
        /// is then the room for machine code.
        /// </summary>
        public static (IntPtr zone, List<(IntPtr, nuint)> fills) PrepareLanding()
        {
            var fills = new List<(IntPtr, nuint)>();
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return (IntPtr.Zero, fills);
            try
            {
                var zone = mmap(IntPtr.Zero, (nuint)Zone, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, IntPtr.Zero);
                if (zone == (IntPtr)(-1)) return (IntPtr.Zero, fills);
                ulong top = (ulong)zone + Zone;
                ulong cur = top;
                foreach (var (a, b) in ReadMaps())
                {
                    if (b <= cur) continue;
                    if (a > cur && a - cur >= 0x10000) Fill(cur, a, fills);
                    cur = Math.Max(cur, b);
                }
                munmap((IntPtr)(long)(top - Slot), (nuint)Slot);
                return (zone, fills);
            }
            catch (Exception)
            {
                foreach (var (p, l) in fills) munmap(p, l);
                fills.Clear();
                return (IntPtr.Zero, fills);
            }
        }

        static void Fill(ulong a, ulong b, List<(IntPtr, nuint)> fills)
        {
            // stay below the stack and the top of user space
            if (a >= 0x7ff000000000UL) return;
            var len = (nuint)(b - a);
            var p = mmap((IntPtr)(long)a, len, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, IntPtr.Zero);
            if (p == (IntPtr)(-1)) return;
            if ((ulong)p != a) { munmap(p, len); return; }
            fills.Add((p, len));
        }

        static List<(ulong a, ulong b)> ReadMaps()
        {
            var maps = new List<(ulong a, ulong b)>();
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int dash = line.IndexOf('-'), sp = line.IndexOf(' ');
                if (dash < 0 || sp < dash) continue;
                maps.Add((Convert.ToUInt64(line[..dash], 16), Convert.ToUInt64(line[(dash + 1)..sp], 16)));
            }
            maps.Sort();
            return maps;
        }

        public static void EndLanding((IntPtr zone, List<(IntPtr, nuint)> fills) landing)
        {
            foreach (var (p, l) in landing.fills) munmap(p, l);
            // the zone below the slot stays reserved until Take has looked at it; Take re-reserves what is near
            if (landing.zone != IntPtr.Zero) munmap(landing.zone, (nuint)(Zone - Slot));
            lock (s_lock) { if (s_target != 0) { Release(); try { Reserve(); } catch (Exception) { Release(); } } }
        }

        static void Release()
        {
            foreach (var (at, len) in s_held) munmap(at, len);
            s_held.Clear();
        }

        /// <summary>Runs <paramref name="place"/> (which makes a state compile its first trace) with the room free.</summary>
        public static void Around(Action place)
        {
            lock (s_lock)
            {
                if (s_target == 0 || !UseCodeRoom) { place(); return; }
                Release();
                try { place(); }
                finally { try { Reserve(); } catch (Exception) { Release(); } }
            }
        }
    }

    /// <summary>Tests turn the room off to see a state that cannot place machine code.</summary>
    internal static bool UseCodeRoom = true;

    /// <summary>Lets a new state place its machine code while the room near the library is free.</summary>
    public static void PlaceCode(Action place) => CodeRoom.Around(place);

    static class Dl
    {
        public const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;
        [DllImport("libc", EntryPoint = "dlopen")]
        static extern IntPtr dlopen_libc(string file, int mode);
        [DllImport("libdl.so.2", EntryPoint = "dlopen")]
        static extern IntPtr dlopen_dl(string file, int mode);
        public static IntPtr dlopen(string file, int mode)
        {
            try { return dlopen_libc(file, mode); }
            catch (EntryPointNotFoundException) { return dlopen_dl(file, mode); }
            catch (DllNotFoundException) { return dlopen_dl(file, mode); }
        }
    }

    // state
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int extra);

    // stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);

    // access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    /// <summary>Numbers and numeric strings; *isnum is 0 for anything else. Parses in place, never allocates.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>Only for tables and userdata: on numbers it converts and may allocate.</summary>
    [DllImport(Lib, EntryPoint = "lua_objlen"), SuppressGCTransition] public static extern nuint lua_objlen_raw(IntPtr L, int idx);
    [DllImport(Lib)] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_typename(IntPtr L, int tp);

    // push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    // get
    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    // set
    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);

    // calls
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_newmetatable(IntPtr L, byte* tname);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}
