using System.Runtime.CompilerServices;
using static LuaInterop.LuaNative;

namespace LuaInterop;

/// <summary>
/// Events assigned from Lua: `obj.onClick = fn` replaces the handler that Lua assigned before
/// (and nil removes it), leaving handlers that the host added untouched.
/// </summary>
public static class LuaDelegates
{
    static readonly ConditionalWeakTable<object, Dictionary<string, Delegate>> s_assigned = new();

    /// <summary>Records <paramref name="next"/> as Lua's handler of the event and returns the previous one.</summary>
    public static Delegate? Swap(object owner, string evt, Delegate? next)
    {
        var map = s_assigned.GetOrCreateValue(owner);
        map.TryGetValue(evt, out var old);
        if (next == null) map.Remove(evt); else map[evt] = next;
        return old;
    }

    /// <summary>Set-up hook kept for the manager's start sequence; factories are generated per delegate type.</summary>
    public static void Init(LuaState state) { }

    /// <summary>The delegates made for Lua functions, by function and delegate type, per state.</summary>
    sealed class Made
    {
        public readonly Dictionary<(IntPtr fn, Type type), WeakReference<Delegate>> map = new();
        public int sweepAt = 64;
    }

    static readonly ConditionalWeakTable<LuaState, Made> s_made = new();

    /// <summary>
    /// The delegate of type <typeparamref name="T"/> for the Lua function at <paramref name="i"/> (null for nil).
    /// The same function always gives the same delegate while that delegate lives, so a handler a script
    /// added can be found again when it removes it (`AddMessage(id, f)` then `RemoveMessage(id, f)`):
    /// a new delegate per pass would never compare equal to the one registered.
    /// </summary>
    /// <remarks>
    /// The key is the function's address. A live delegate holds a reference to its function, so the
    /// function cannot be collected and its address reused while the entry can still be hit.
    /// </remarks>
    public static unsafe T? FromFunction<T>(IntPtr L, int i, string member, delegate*<LuaFunction, T> make) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw LuaStack.BadArg(L, i, member, "function");
        var state = LuaState.FromL(L);
        var made = s_made.GetOrCreateValue(state);
        var key = (lua_topointer(L, i), typeof(T));
        if (made.map.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d) && d is T same) return same;
        var fresh = make(new LuaFunction(state, L, i));
        if (fresh == null) return null;
        made.map[key] = new WeakReference<Delegate>(fresh);
        if (made.map.Count >= made.sweepAt) Sweep(made);
        return fresh;
    }

    // Entries of collected delegates are dropped now and then, so the table stays as large as what lives.
    static void Sweep(Made made)
    {
        List<(IntPtr, Type)>? dead = null;
        foreach (var (k, w) in made.map)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) made.map.Remove(k);
        made.sweepAt = Math.Max(64, made.map.Count * 2);
    }
}

/// <summary>The host component that owns a state's waiting routines.</summary>
public static class LuaRoutineHost
{
    static readonly ConditionalWeakTable<LuaState, Engine.Behaviour> s_hosts = new();

    public static void Register(LuaState state, Engine.Behaviour host) => s_hosts.AddOrUpdate(state, host);

    public static Engine.Behaviour? Of(LuaState state) => s_hosts.TryGetValue(state, out var b) ? b : null;
}
