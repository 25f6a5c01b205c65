using static LuaInterop.LuaNative;

namespace LuaInterop;

/// <summary>
/// A counted reference to a Lua value held in the registry. <see cref="AddRef"/> and
/// <see cref="Dispose"/> count holders; the registry slot is freed when the count reaches zero,
/// on the main thread. A finaliser never touches Lua: it only queues the slot for release.
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal LuaState? _state;
    internal int _ref;
    int _count = 1;

    internal LuaRef(LuaState state, IntPtr L, int index)
    {
        _state = state;
        lua_pushvalue(L, index);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
        state.OnRefCreated();
    }

    public LuaState? State => _state is { IsOpen: true } s ? s : null;
    public bool IsAlive => _ref > 0 && State != null;
    public int RefCount => _count;

    public LuaRef AddRef()
    {
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name);
        Interlocked.Increment(ref _count);
        return this;
    }

    public void Dispose()
    {
        if (_ref <= 0) return;
        if (Interlocked.Decrement(ref _count) > 0) return;
        Release(fromFinalizer: false);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_ref > 0) Release(fromFinalizer: true);
    }

    void Release(bool fromFinalizer)
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        var s = _state;
        _state = null;
        if (r <= 0 || s == null) return;
        s.ReleaseRef(r, fromFinalizer);
    }

    /// <summary>Pushes the value; false (nothing pushed) when released or the state is gone.</summary>
    internal bool Push(IntPtr L)
    {
        var s = State;
        if (s == null || _ref <= 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return true;
    }

    protected LuaState Live => State ?? throw new ObjectDisposedException(GetType().Name, "the Lua state or reference is gone");
}

/// <summary>A Lua function held by the host.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, IntPtr L, int index) : base(state, L, index) { }

    public void Call() { var s = Live; int b = s.BeginRef(this); s.EndCall(b, 0); }
    public void Call<T1>(T1 a) { var s = Live; var L = s.L; int b = s.BeginRef(this); LuaStack.Push(L, a); s.EndCall(b, 1); }
    public void Call<T1, T2>(T1 a, T2 c) { var s = Live; var L = s.L; int b = s.BeginRef(this); LuaStack.Push(L, a); LuaStack.Push(L, c); s.EndCall(b, 2); }
    public void Call<T1, T2, T3>(T1 a, T2 c, T3 d) { var s = Live; var L = s.L; int b = s.BeginRef(this); LuaStack.Push(L, a); LuaStack.Push(L, c); LuaStack.Push(L, d); s.EndCall(b, 3); }
    public R Invoke<R>() { var s = Live; int b = s.BeginRef(this); return s.EndInvoke<R>(b, 0); }
    public R Invoke<T1, R>(T1 a) { var s = Live; int b = s.BeginRef(this); LuaStack.Push(s.L, a); return s.EndInvoke<R>(b, 1); }
    public R Invoke<T1, T2, R>(T1 a, T2 c) { var s = Live; int b = s.BeginRef(this); LuaStack.Push(s.L, a); LuaStack.Push(s.L, c); return s.EndInvoke<R>(b, 2); }

    /// <summary>Calls with boxed arguments and returns every result.</summary>
    public object?[] CallAll(params object?[]? args)
    {
        var s = Live;
        int b = s.BeginRef(this);
        return s.FinishAll(b, s.PushArgs(args, spread: true));
    }

    /// <summary>For generated delegate glue: pushes the error handler and the function, returns the base.</summary>
    public int BeginCall() => Live.BeginRef(this);
}

/// <summary>A Lua table held by the host.</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, IntPtr L, int index) : base(state, L, index) { }

    public object? this[string key]
    {
        get
        {
            var s = Live; var L = s.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            LuaStack.PushString(L, key);
            s.IndexProtected(-2);
            var v = LuaStack.ToAny(L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            var s = Live; var L = s.L;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            LuaStack.PushString(L, key);
            LuaStack.PushAny(L, value);
            try { s.SetIndexProtected(top + 1); } finally { lua_settop(L, top); }
        }
    }

    public object? this[int key]
    {
        get
        {
            var s = Live; var L = s.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            lua_pushnumber(L, key);
            s.IndexProtected(-2);
            var v = LuaStack.ToAny(L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            var s = Live; var L = s.L;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            lua_pushnumber(L, key);
            LuaStack.PushAny(L, value);
            try { s.SetIndexProtected(top + 1); } finally { lua_settop(L, top); }
        }
    }

    public int Length
    {
        get
        {
            var L = Live.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            int n = (int)lua_objlen_raw(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The function stored under <paramref name="name"/>, or null.</summary>
    public LuaFunction? GetFunction(string name) => this[name] as LuaFunction;
}
