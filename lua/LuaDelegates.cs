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
