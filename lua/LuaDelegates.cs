using System.Runtime.CompilerServices;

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
}

/// <summary>The host component that owns a state's waiting routines.</summary>
public static class LuaRoutineHost
{
    static readonly ConditionalWeakTable<LuaState, Engine.Behaviour> s_hosts = new();

    public static void Register(LuaState state, Engine.Behaviour host) => s_hosts.AddOrUpdate(state, host);

    public static Engine.Behaviour? Of(LuaState state) => s_hosts.TryGetValue(state, out var b) ? b : null;
}
