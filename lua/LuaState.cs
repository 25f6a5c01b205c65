using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaInterop.LuaNative;

namespace LuaInterop;

/// <summary>
/// One LuaJIT state with the host bindings. Main thread only: every call checks the thread,
/// and references dropped elsewhere (finalisers) are queued and released here.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    public IntPtr L { get; private set; }
    public bool IsOpen => L != IntPtr.Zero;

    /// <summary>Where the bridge reports script errors it does not rethrow (frame callbacks, routines, missing functions).</summary>
    public static Action<string> LogError = m => Engine.Log.Error(m);
    public static Action<string> LogWarning = m => Engine.Log.Warning(m);

    internal readonly ObjectTable Objects = new();
    readonly int _mainThread;
    readonly int _id;
    int _bindRef, _cacheRef, _tracebackRef, _objMetaRef, _collMetaRef, _typeMetaRef, _lookupRef, _indexRef, _setIndexRef;
    readonly Dictionary<Type, int> _metaByType = new();
    readonly Dictionary<Type, int> _classByType = new();
    readonly Dictionary<IntPtr, ValueMarshal> _valueByMeta = new();
    int[] _valueMetaRefs = new int[64];
    int[] _keyRefs = new int[64];
    readonly ConcurrentQueue<int> _pendingUnref = new();
    int _liveRefs;
    bool _started;
    static readonly Dictionary<string, IntPtr> _paths = new(StringComparer.Ordinal);

    static readonly List<LuaState?> s_states = new() { null };
    static IntPtr s_lastL;
    static LuaState? s_last;
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    /// <summary>Number of host references to Lua values currently alive (counted references).</summary>
    public int LiveReferences => Volatile.Read(ref _liveRefs);
    /// <summary>Number of host objects currently held by Lua userdata.</summary>
    public int LiveObjects => Objects.Live;
    /// <summary>Memory used by Lua, in kilobytes.</summary>
    public double MemoryKB => lua_gc(L, LUA_GCCOUNT, 0) + lua_gc(L, LUA_GCCOUNTB, 0) / 1024.0;

    public LuaState(bool bind = true)
    {
        LuaNative.EnsureLoaded();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("luaL_newstate failed");
        _mainThread = Environment.CurrentManagedThreadId;
        luaL_openlibs(L);
        PlaceMachineCode();
        lock (s_states) { _id = s_states.Count; s_states.Add(this); }
        CountOpen(+1, this);
        lua_pushnumber(L, _id);
        SetField(LUA_REGISTRYINDEX, "luainterop.state");
        s_lastL = L; s_last = this;
        InitRuntime();
        if (bind) LuaBinding.BindAll(this);
    }

    /// <summary>
    /// One code area for the life of the state, placed now, near the library: big enough that the JIT
    /// never needs another (when it is full, LuaJIT flushes and reuses it).
    /// </summary>
    /// <remarks>
    /// When that first area cannot be placed, every later trace would fail, be flushed and be tried again
    /// (microseconds per call): the state then runs interpreted, and says so.
    /// </remarks>
    void PlaceMachineCode()
    {
        var code = "if jit and jit.opt then jit.opt.start('sizemcode=4096', 'maxmcode=4096') local x = 0 for i = 1, 300 do x = x + i end end"u8.ToArray();
        var check = """
            local ok, util = pcall(require, "jit.util")
            if jit and jit.status() and ok and util.traceinfo(1) == nil then jit.off() jit.flush() return "failed to allocate mcode memory" end
            """u8.ToArray();
        string? why = null;
        LuaNative.PlaceCode(() =>
        {
            if (LoadBuffer(code, "=jit", "t") == 0) lua_pcall(L, 0, 0, 0);
            lua_settop(L, 0);
        });
        if (LoadBuffer(check, "=jit", "t") == 0 && lua_pcall(L, 0, 1, 0) == 0 && lua_type(L, -1) == LUA_TSTRING) why = LuaStack.ToStr(L, -1);
        lua_settop(L, 0);
        if (why != null)
        {
            JitDisabled = why;
            LogError("[Lua] LuaJIT runs interpreted: " + why);
        }
    }

    /// <summary>Why this state runs without the JIT, or null.</summary>
    public string? JitDisabled { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromL(IntPtr L)
    {
        // one open state is the usual case: every thread (coroutine) belongs to it
        var only = s_only;
        if (only != null) return only;
        if (L == s_lastL) return s_last!;
        return FromLSlow(L);
    }

    static LuaState? s_only;
    static int s_open;

    static void CountOpen(int delta, LuaState s)
    {
        lock (s_states)
        {
            s_open += delta;
            s_only = s_open == 1 ? (delta > 0 ? s : s_states.FirstOrDefault(x => x != null && x != s && x.IsOpen)) : null;
        }
    }

    static LuaState FromLSlow(IntPtr L)
    {
        fixed (byte* k = "luainterop.state\0"u8) lua_getfield(L, LUA_REGISTRYINDEX, k);
        int id = (int)lua_tointeger(L, -1);
        lua_settop(L, -2);
        LuaState? s;
        lock (s_states) s = id > 0 && id < s_states.Count ? s_states[id] : null;
        if (s == null) throw new InvalidOperationException("Lua state is closed");
        s_lastL = L; s_last = s;
        return s;
    }

    void CheckThread()
    {
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("the Lua state is used from its own thread only");
    }

    // ---------------- set-up ----------------
    void InitRuntime()
    {
        int top = lua_gettop(L);
        LoadOrThrow(LuaScripts.Runtime, "=luainterop", "t");
        lua_pushlightuserdata(L, ErrorMarker);
        lua_pushcclosure(L, &RtObjGc, 0);
        lua_pushcclosure(L, &RtObjToString, 0);
        lua_pushcclosure(L, &RtCollGet, 0);
        lua_pushcclosure(L, &RtCollSet, 0);
        lua_pushcclosure(L, &RtCollLen, 0);
        lua_pushcclosure(L, &RtCollCall, 0);
        lua_pushcclosure(L, &RtHostLoad, 0);
        lua_pushcclosure(L, &RtKeepWaiting, 0);
        lua_pushcclosure(L, &RtReport, 0);
        CallOrThrow(top, 10, 1);
        _bindRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _cacheRef = BindField("cache");
        _tracebackRef = BindField("traceback");
        _objMetaRef = BindField("objmt");
        _collMetaRef = BindField("collmt");
        _typeMetaRef = BindField("typemt");
        _lookupRef = BindField("lookup");
        _indexRef = BindField("index");
        _setIndexRef = BindField("setindex");
        lua_settop(L, top);
    }

    int BindField(string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bindRef);
        GetField(-1, name);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return r;
    }

    /// <summary>Runs the start-up scripts of the bridge (classes, events, waiting routines, frame events).</summary>
    public void Start()
    {
        CheckThread();
        if (_started) return;
        _started = true;
        int top = lua_gettop(L);
        LoadOrThrow(LuaScripts.Prelude, "=prelude", "t");
        CallOrThrow(top, 0, 0);
    }

    // ---------------- helpers over the raw API ----------------
    internal void GetField(int idx, string k)
    {
        var p = PathPart(k);
        lua_getfield(L, idx, (byte*)p);
    }

    internal void SetField(int idx, string k)
    {
        var p = PathPart(k);
        lua_setfield(L, idx, (byte*)p);
    }

    /// <summary>Null-terminated UTF-8 text kept for the life of the process (names are few and reused).</summary>
    static IntPtr PathPart(string s)
    {
        lock (_paths) return PathPartLocked(s);
    }

    static IntPtr PathPartLocked(string s)
    {
        if (_paths.TryGetValue(s, out var p)) return p;
        var bytes = Encoding.UTF8.GetBytes(s);
        p = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length + 1);
        bytes.CopyTo(new Span<byte>((void*)p, bytes.Length));
        ((byte*)p)[bytes.Length] = 0;
        _paths[s] = p;
        return p;
    }

    void LoadOrThrow(string code, string chunk, string mode)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        int st = LoadBuffer(bytes, chunk, mode);
        if (st != 0)
        {
            var msg = LuaStack.ToStr(L, -1);
            lua_settop(L, -2);
            throw new LuaException(msg, "");
        }
    }

    /// <summary>Loads a chunk; <paramref name="mode"/> "t" refuses byte code, "b" or "bt" allows it.</summary>
    internal int LoadBuffer(ReadOnlySpan<byte> bytes, string chunk, string mode)
    {
        var name = Encoding.UTF8.GetBytes(chunk + "\0");
        var m = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* b = bytes) fixed (byte* n = name) fixed (byte* mm = m)
            return luaL_loadbufferx(L, b, (nuint)bytes.Length, n, mm);
    }

    void CallOrThrow(int top, int nargs, int nres)
    {
        // error handler below the function
        int fidx = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef > 0 ? _tracebackRef : 0);
        if (_tracebackRef <= 0) { lua_settop(L, -2); lua_pushnil(L); }
        lua_insert(L, fidx);
        int st = lua_pcall(L, nargs, nres, _tracebackRef > 0 ? fidx : 0);
        if (st != 0) { var msg = ErrorText(-1); lua_settop(L, top); throw LuaException.FromLuaText(msg); }
        lua_remove(L, fidx);
    }

    string ErrorText(int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TSTRING || t == LUA_TNUMBER ? LuaStack.ToStr(L, idx) : "(error object is a " + LuaStack.TypeName(L, idx) + ")";
    }

    // ---------------- references ----------------
    internal void OnRefCreated() => Interlocked.Increment(ref _liveRefs);

    internal void ReleaseRef(int r, bool fromFinalizer)
    {
        if (!fromFinalizer && L != IntPtr.Zero && Environment.CurrentManagedThreadId == _mainThread)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, r);
            Interlocked.Decrement(ref _liveRefs);
        }
        else _pendingUnref.Enqueue(r);
    }

    /// <summary>Releases the references that other threads and finalisers dropped.</summary>
    public void DrainReleases()
    {
        if (_pendingUnref.IsEmpty || L == IntPtr.Zero || Environment.CurrentManagedThreadId != _mainThread) return;
        while (_pendingUnref.TryDequeue(out int r))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, r);
            Interlocked.Decrement(ref _liveRefs);
        }
    }

    // ---------------- objects ----------------
    internal void PushObject(IntPtr L, object o)
    {
        if (Objects.TryGetId(o, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, h);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_settop(L, -3);
        }
        h = Objects.Add(o);
        var p = (LuaStack.Handle*)lua_newuserdata(L, (nuint)sizeof(LuaStack.Handle));
        p->magic = LuaStack.Magic;
        p->id = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaFor(o));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_settop(L, -2);
    }

    int MetaFor(object o)
    {
        var t = o.GetType();
        if (_metaByType.TryGetValue(t, out var r)) return r;
        r = 0;
        for (var b = t; b != null && r == 0; b = b.BaseType)
            if (_metaByType.TryGetValue(b, out var br)) r = br;
        if (r == 0)
            foreach (var i in t.GetInterfaces())
                if (_metaByType.TryGetValue(i, out var ir)) { r = ir; break; }
        if (r == 0) r = o is IList or IDictionary ? _collMetaRef : _objMetaRef;
        _metaByType[t] = r;
        return r;
    }

    internal void PushType(IntPtr L, Type t)
    {
        if (_classByType.TryGetValue(t, out var r)) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return; }
        PushObject(L, t);
    }

    internal void PushKey(IntPtr L, int key)
    {
        if (key >= _keyRefs.Length) Array.Resize(ref _keyRefs, Math.Max(key + 1, _keyRefs.Length * 2));
        int r = _keyRefs[key];
        if (r == 0)
        {
            LuaStack.PushString(this.L, LuaTypes.KeyName(key));
            r = _keyRefs[key] = luaL_ref(this.L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    internal void PushValueMeta(IntPtr L, int metaKey)
    {
        int r = metaKey < _valueMetaRefs.Length ? _valueMetaRefs[metaKey] : 0;
        if (r == 0) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    internal ValueMarshal? ValueMarshalOfMeta(IntPtr L)
        => _valueByMeta.TryGetValue(lua_topointer(L, -1), out var m) ? m : null;

    // ---------------- class registration (generated glue) ----------------
    /// <summary>Starts the Lua class of <paramref name="type"/>; null when this state already bound it.</summary>
    public LuaClassBuilder? BeginClass(Type type, string luaName, LuaClassKind kind, string? baseName)
    {
        CheckThread();
        if (_classByType.ContainsKey(type)) return null;
        return new LuaClassBuilder(this, type, luaName, kind, baseName);
    }

    internal void EndClass(LuaClassBuilder c, int defIndex)
    {
        // B.class(def) -> instance metatable, class table
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bindRef);
        GetField(-1, "class");
        lua_remove(L, -2);
        lua_pushvalue(L, defIndex);
        CallOrThrow(defIndex, 1, 2);
        int clsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int mtRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _classByType[c.Type] = clsRef;
        if (c.Kind == LuaClassKind.Value && LuaTypes.ValueType(c.Type) is { } vm)
        {
            if (vm.MetaKey >= _valueMetaRefs.Length) Array.Resize(ref _valueMetaRefs, Math.Max(vm.MetaKey + 1, _valueMetaRefs.Length * 2));
            _valueMetaRefs[vm.MetaKey] = mtRef;
            lua_rawgeti(L, LUA_REGISTRYINDEX, mtRef);
            _valueByMeta[lua_topointer(L, -1)] = vm;
            lua_settop(L, -2);
        }
        else if (c.Kind is LuaClassKind.Class or LuaClassKind.Value)
        {
            _metaByType[c.Type] = mtRef;
        }
        lua_settop(L, defIndex - 1);
    }

    internal void FinishBinding()
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bindRef);
        GetField(-1, "finish");
        lua_remove(L, -2);
        CallOrThrow(top, 0, 0);
        // derived types not bound themselves resolve again against the new set
        foreach (var k in _metaByType.Where(kv => kv.Value == _objMetaRef || kv.Value == _collMetaRef).Select(kv => kv.Key).ToList())
            _metaByType.Remove(k);
    }

    // ---------------- calls from C# ----------------
    /// <summary>
    /// Pushes the value at a dotted global path ("Game.OnInitOK"); false when a part is missing. Plain
    /// tables are read raw (no metamethod can raise through the host); anything else is looked up by a
    /// protected Lua call, where an error counts as missing.
    /// </summary>
    public bool PushGlobal(string dotted)
    {
        var refs = RefsOf(dotted);
        var l = L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, refs[0]);
        lua_rawget(l, LUA_GLOBALSINDEX);
        for (int i = 1; i < refs.Length; i++)
        {
            if (lua_type(l, -1) != LUA_TTABLE) goto slow;
            lua_rawgeti(l, LUA_REGISTRYINDEX, refs[i]);
            lua_rawget(l, -2);
            lua_remove(l, -2);
        }
        if (lua_type(l, -1) > LUA_TNIL) return true;
    slow:
        lua_settop(l, -2);
        return PushGlobalProtected(refs, dotted);
    }

    bool PushGlobalProtected(int[] refs, string dotted)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        foreach (var r in refs) lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        if (lua_pcall(L, refs.Length, 1, 0) != 0)
        {
            LogWarning("[Lua] looking up " + dotted + " failed: " + ErrorText(-1));
            lua_settop(L, top);
            return false;
        }
        if (lua_type(L, -1) > LUA_TNIL) return true;
        lua_settop(L, top);
        return false;
    }

    // names the host calls are few and repeated: split once, keep each part as an interned Lua string
    readonly Dictionary<string, int[]> _names = new(StringComparer.Ordinal);
    string? _lastName;
    int[] _lastRefs = Array.Empty<int>();

    int[] RefsOf(string dotted)
    {
        if (ReferenceEquals(dotted, _lastName)) return _lastRefs;
        if (!_names.TryGetValue(dotted, out var refs))
        {
            var parts = dotted.Split('.');
            refs = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                LuaStack.PushString(L, parts[i]);
                refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            _names[dotted] = refs;
        }
        _lastName = dotted;
        _lastRefs = refs;
        return refs;
    }

    /// <summary>t[k] for the table at <paramref name="t"/> and key on top: raw without a metatable, else protected. Leaves the value.</summary>
    internal void IndexProtected(int t)
    {
        if (t < 0) t = lua_gettop(L) + t + 1;
        if (lua_getmetatable(L, t) == 0) { lua_rawget(L, t); return; }
        lua_settop(L, -2);
        int key = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexRef);
        lua_pushvalue(L, t);
        lua_pushvalue(L, key);
        if (lua_pcall(L, 2, 1, 0) != 0) { LogWarning("[Lua] index failed: " + ErrorText(-1)); lua_settop(L, key - 1); lua_pushnil(L); return; }
        lua_remove(L, key);
    }

    /// <summary>t[k] = v for the table at <paramref name="t"/>, key and value on top (popped); raw without a metatable, else protected.</summary>
    internal void SetIndexProtected(int t)
    {
        if (t < 0) t = lua_gettop(L) + t + 1;
        if (lua_getmetatable(L, t) == 0) { lua_rawset(L, t); return; }
        lua_settop(L, -2);
        int key = lua_gettop(L) - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _setIndexRef);
        lua_pushvalue(L, t);
        lua_pushvalue(L, key);
        lua_pushvalue(L, key + 1);
        int st = lua_pcall(L, 3, 0, 0);
        string? err = st != 0 ? ErrorText(-1) : null;
        lua_settop(L, key - 1);
        if (err != null) throw LuaException.FromLuaText(err);
    }

    internal int BeginRef(LuaRef f)
    {
        CheckThread();
        DrainReleases();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, f._ref);
        return top;
    }

    /// <summary>Pushes the error handler and the named function; -1 (and a logged error) when it is missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int BeginNamed(string name)
    {
        if (Environment.CurrentManagedThreadId != _mainThread || L == IntPtr.Zero) CheckThread();
        if (!_pendingUnref.IsEmpty) DrainReleases();
        var l = L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        if (!PushGlobal(name)) return Missing(top, name);
        return top;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    int Missing(int top, string name)
    {
        lua_settop(L, top);
        LogError("[Lua] function not found: " + name);
        return -1;
    }

    /// <summary>For generated delegate glue: calls what <see cref="LuaFunction.BeginCall"/> set up.</summary>
    public void PCall(int top, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, top + 1) != 0) ThrowTop(top);
    }

    public void SetTop(int top) => lua_settop(L, top);

    internal void EndCall(int top, int nargs)
    {
        if (lua_pcall(L, nargs, 0, top + 1) != 0) ThrowTop(top);
        lua_settop(L, top);
    }

    internal R EndInvoke<R>(int top, int nargs)
    {
        if (lua_pcall(L, nargs, 1, top + 1) != 0) ThrowTop(top);
        R r = LuaStack.To<R>(L, -1);
        lua_settop(L, top);
        return r;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowTop(int top)
    {
        var msg = ErrorText(-1);
        lua_settop(L, top);
        throw LuaException.FromLuaText(msg);
    }

    internal int PushArgs(object?[]? args, bool spread)
    {
        if (args == null) return 0;
        if (spread && args.Length > 5) { PushObject(L, args); return 1; }
        lua_checkstack(L, args.Length + 4);
        foreach (var a in args) LuaStack.PushAny(L, a);
        return args.Length;
    }

    internal object?[] FinishAll(int top, int nargs)
    {
        if (lua_pcall(L, nargs, LUA_MULTRET, top + 1) != 0) ThrowTop(top);
        int n = lua_gettop(L) - top - 1;
        var res = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) res[i] = LuaStack.ToAny(L, top + 2 + i);
        lua_settop(L, top);
        return res;
    }

    /// <summary>
    /// Calls a global function by dotted name. Up to 5 arguments go one by one, more go as one array.
    /// Returns every result, or null when the function is not defined (logged). A Lua error is thrown
    /// as <see cref="LuaException"/> with the Lua traceback.
    /// </summary>
    public object?[]? CallFunction(string name, object?[]? args)
    {
        int top = BeginNamed(name);
        if (top < 0) return null;
        return FinishAll(top, PushArgs(args, spread: true));
    }

    /// <summary>As <see cref="CallFunction"/>, returning the first result only.</summary>
    public object? CallFunction2(string name, object?[]? args)
    {
        int top = BeginNamed(name);
        if (top < 0) return null;
        int n = PushArgs(args, spread: true);
        if (lua_pcall(L, n, 1, top + 1) != 0) ThrowTop(top);
        var r = LuaStack.ToAny(L, -1);
        lua_settop(L, top);
        return r;
    }

    // typed calls by name: no boxing, no allocation
    public bool Call(string name) { int b = BeginNamed(name); if (b < 0) return false; EndCall(b, 0); return true; }
    public bool Call<T1>(string name, T1 a) { int b = BeginNamed(name); if (b < 0) return false; LuaStack.Push(L, a); EndCall(b, 1); return true; }
    public bool Call<T1, T2>(string name, T1 a, T2 c) { int b = BeginNamed(name); if (b < 0) return false; LuaStack.Push(L, a); LuaStack.Push(L, c); EndCall(b, 2); return true; }
    public bool Call<T1, T2, T3>(string name, T1 a, T2 c, T3 d) { int b = BeginNamed(name); if (b < 0) return false; LuaStack.Push(L, a); LuaStack.Push(L, c); LuaStack.Push(L, d); EndCall(b, 3); return true; }
    public bool Call<T1, T2, T3, T4, T5>(string name, T1 a, T2 c, T3 d, T4 e, T5 f)
    {
        int b = BeginNamed(name); if (b < 0) return false;
        LuaStack.Push(L, a); LuaStack.Push(L, c); LuaStack.Push(L, d); LuaStack.Push(L, e); LuaStack.Push(L, f);
        EndCall(b, 5); return true;
    }
    public R? Invoke<R>(string name) { int b = BeginNamed(name); return b < 0 ? default : EndInvoke<R>(b, 0); }
    public R? Invoke<T1, R>(string name, T1 a) { int b = BeginNamed(name); if (b < 0) return default; LuaStack.Push(L, a); return EndInvoke<R>(b, 1); }
    public R? Invoke<T1, T2, R>(string name, T1 a, T2 c) { int b = BeginNamed(name); if (b < 0) return default; LuaStack.Push(L, a); LuaStack.Push(L, c); return EndInvoke<R>(b, 2); }

    /// <summary>The global function at a dotted name as a counted reference, or null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckThread();
        if (!PushGlobal(name)) return null;
        LuaFunction? f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, L, -1) : null;
        lua_settop(L, -2);
        return f;
    }

    public LuaTable? GetTable(string name)
    {
        CheckThread();
        if (!PushGlobal(name)) return null;
        LuaTable? t = lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, L, -1) : null;
        lua_settop(L, -2);
        return t;
    }

    /// <summary>A new empty Lua table.</summary>
    public LuaTable NewTable()
    {
        CheckThread();
        lua_createtable(L, 0, 0);
        var t = new LuaTable(this, L, -1);
        lua_settop(L, -2);
        return t;
    }

    /// <summary>Sets a global value (dotted names write into existing tables).</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckThread();
        int dot = name.LastIndexOf('.');
        int top = lua_gettop(L);
        if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else if (!PushGlobal(name[..dot])) throw new InvalidOperationException("no table " + name[..dot]);
        LuaStack.PushString(L, dot < 0 ? name : name[(dot + 1)..]);
        LuaStack.PushAny(L, value);
        try { SetIndexProtected(top + 1); }
        finally { lua_settop(L, top); }
    }

    public object? GetGlobal(string name)
    {
        CheckThread();
        if (!PushGlobal(name)) return null;
        var v = LuaStack.ToAny(L, -1);
        lua_settop(L, -2);
        return v;
    }

    /// <summary>Runs text (never byte code) and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "LuaState")
    {
        CheckThread();
        DrainReleases();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName, "t") != 0) ThrowTop(top);
        return FinishAll(top, 0);
    }

    /// <summary>Runs a script found by the file reader ("Logic/Game", "Main.lua").</summary>
    public object?[] DoFile(string fileName)
    {
        CheckThread();
        DrainReleases();
        var reader = LuaFileUtils.Instance ?? throw new InvalidOperationException("no Lua file reader");
        if (LuaFileUtils.Normalize(fileName) == null) throw new LuaException(LuaFileUtils.LeavesRoots(fileName), "");
        var chunk = reader.Load(fileName) ?? throw new LuaException("cannot open " + fileName, "");
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (LoadBuffer(chunk.Bytes, "@" + chunk.Name, chunk.AllowByteCode ? "bt" : "t") != 0)
        {
            var msg = LuaFileUtils.LoadError(ErrorText(-1), chunk.Name);
            lua_settop(L, top);
            throw new LuaException(msg, "");
        }
        return FinishAll(top, 0);
    }

    /// <summary>Adds a directory to the reader's search paths.</summary>
    public void AddSearchPath(string dir) => (LuaFileUtils.Instance ?? throw new InvalidOperationException("no Lua file reader")).AddSearchPath(dir);

    /// <summary>A full collection cycle.</summary>
    public void Collect()
    {
        CheckThread();
        DrainReleases();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    public int GarbageCollect(int what, int data) { CheckThread(); return lua_gc(L, what, data); }

    /// <summary>
    /// Calls a Lua function by name and logs (never throws) a Lua error: for frame callbacks, where a
    /// broken script must not stop the next frame.
    /// </summary>
    public void SafeCall<T1>(LuaFunction? f, T1 a)
    {
        if (f == null || !f.IsAlive) return;
        try { f.Call(a); }
        catch (LuaException e) { LogError("[Lua] " + e.Message); }
    }

    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        CheckThread();
        var l = L;
        L = IntPtr.Zero;
        lua_close(l);
        lock (s_states) s_states[_id] = null;
        CountOpen(-1, this);
        if (s_lastL == l) { s_lastL = IntPtr.Zero; s_last = null; }
        while (_pendingUnref.TryDequeue(out _)) { }
        _liveRefs = 0;
    }
}

public enum LuaClassKind { Class, Value, Enum, Static }
