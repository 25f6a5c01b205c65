/*
 * Builds a Lua table describing one C# type, and keeps the list of binders that run against a
 * state. The constructor leaves the table on the Lua stack with its empty sub-tables; the chained
 * calls fill it, and End passes it to EndClass. The table stays on the stack in between, so each
 * call must leave the stack at the height it found. LuaBinding.BindAll runs the registered binders
 * on a state, then calls FinishBinding once.
 */
using static LuaInterop.LuaNative;

namespace LuaInterop;

/// <summary>Builds the Lua side of one bound type; used by the generated glue at bind time.</summary>
public sealed unsafe class LuaClassBuilder
{
    readonly LuaState _s;
    readonly IntPtr L;
    /// <summary>
    /// Absolute stack index, read while the table was on top, so it still finds the table when
    /// other values are pushed above it.
    /// </summary>
    readonly int _def;
    public Type Type { get; }
    public LuaClassKind Kind { get; }

    internal LuaClassBuilder(LuaState s, Type type, string luaName, LuaClassKind kind, string? baseName)
    {
        _s = s; L = s.L; Type = type; Kind = kind;
        lua_createtable(L, 0, 12);
        _def = lua_gettop(L);
        LuaStack.PushString(L, luaName); _s.SetField(_def, "name");
        lua_pushnumber(L, LuaTypes.IdOf(type)); _s.SetField(_def, "id");
        LuaStack.PushString(L, kind.ToString().ToLowerInvariant()); _s.SetField(_def, "kind");
        if (baseName != null) { LuaStack.PushString(L, baseName); _s.SetField(_def, "base"); }
        foreach (var sub in Subs) { lua_createtable(L, 0, 4); _s.SetField(_def, sub); }
    }

    /// <summary>
    /// Each sub-table name used by the methods below must be listed here, or GetField would fetch
    /// nil and the following SetField would have no table to write to.
    /// </summary>
    static readonly string[] Subs = { "methods", "getters", "setters", "statics", "sgetters", "ssetters", "values", "ops", "arity" };

    /// <summary>
    /// Fetching the sub-table puts it at -1; pushing the closure moves it to -2. SetField consumes
    /// the closure, and lua_settop(L, -2) drops the sub-table.
    /// </summary>
    void Add(string sub, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        _s.GetField(_def, sub);
        lua_pushcclosure(L, fn, 0);
        _s.SetField(-2, name);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Declares that every overload of a method takes exactly <paramref name="count"/> Lua values (self
    /// included), so its Lua wrapper can use fixed parameters instead of varargs.
    /// </summary>
    public LuaClassBuilder Arity(string name, int count)
    {
        _s.GetField(_def, "arity");
        lua_pushnumber(L, count);
        _s.SetField(-2, name);
        lua_settop(L, -2);
        return this;
    }

    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("methods", name, fn); return this; }
    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("getters", name, fn); return this; }
    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("setters", name, fn); return this; }
    public LuaClassBuilder Static(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("statics", name, fn); return this; }
    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("sgetters", name, fn); return this; }
    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("ssetters", name, fn); return this; }
    /// <summary>A metamethod of instances ("__add", "__eq", ...).</summary>
    public LuaClassBuilder Op(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Add("ops", name, fn); return this; }

    /// <summary>
    /// Stored on the class table itself, not in a sub-table, so there is one slot and a later call
    /// replaces the earlier closure.
    /// </summary>
    public LuaClassBuilder Ctor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcclosure(L, fn, 0);
        _s.SetField(_def, "ctor");
        return this;
    }

    public LuaClassBuilder Value(string name, double v)
    {
        _s.GetField(_def, "values");
        lua_pushnumber(L, v);
        _s.SetField(-2, name);
        lua_settop(L, -2);
        return this;
    }

    public void End() => _s.EndClass(this, _def);
}

/// <summary>Binders of the assemblies with generated glue; each registers itself when its assembly loads.</summary>
public static class LuaBinding
{
    static readonly List<Action<LuaState>> s_binders = new();

    public static void Register(Action<LuaState> binder)
    {
        // Delegates for the same method and target compare equal, so registering one twice still
        // runs it once per BindAll.
        lock (s_binders) if (!s_binders.Contains(binder)) s_binders.Add(binder);
    }

    public static void BindAll(LuaState s)
    {
        Action<LuaState>[] all;
        // The copy lets binders run outside the lock; one registered meanwhile waits for the next
        // BindAll.
        lock (s_binders) all = s_binders.ToArray();
        foreach (var b in all) b(s);
        s.FinishBinding();
    }
}
