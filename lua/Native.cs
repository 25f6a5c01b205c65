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
        foreach (var n in names)
        {
            IntPtr h = IntPtr.Zero;
            if (!OperatingSystem.IsWindows())
            {
                try { h = Dl.dlopen(n, Dl.RTLD_NOW | Dl.RTLD_GLOBAL); } catch (Exception) { h = IntPtr.Zero; }
            }
            if (h == IntPtr.Zero) NativeLibrary.TryLoad(n, out h);
            if (h != IntPtr.Zero) { s_handle = h; return h; }
        }
        throw new DllNotFoundException("LuaJIT 2.1 not found (install libluajit-5.1-2); tried " + string.Join(", ", names));
    }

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
