using System.Runtime.CompilerServices;
using static LuaInterop.LuaNative;

namespace LuaInterop;

/// <summary>Struct marshalled as a Lua table of its fields (no managed allocation either way).</summary>
public abstract class ValueMarshal
{
    public abstract Type Type { get; }
    /// <summary>Key of the struct's metatable in each state.</summary>
    public int MetaKey { get; internal set; }
    public abstract void PushBoxed(IntPtr L, object o);
    public abstract object ReadBoxed(IntPtr L, int i);
}

public interface IValueMarshal<T>
{
    void Push(IntPtr L, T v);
    T Read(IntPtr L, int i, string member);
    bool Is(IntPtr L, int i);
}

public abstract class ValueMarshal<T> : ValueMarshal, IValueMarshal<T> where T : struct
{
    public override Type Type => typeof(T);
    public abstract void Push(IntPtr L, T v);
    public abstract T Read(IntPtr L, int i, string member);
    public abstract bool Is(IntPtr L, int i);
    public override void PushBoxed(IntPtr L, object o) => Push(L, (T)o);
    public override object ReadBoxed(IntPtr L, int i) => Read(L, i, "value");
}

/// <summary>Process-wide registry of bound types (ids stored in class tables) and interned keys.</summary>
public static class LuaTypes
{
    static readonly List<Type?> s_byId = new() { null };
    static readonly Dictionary<Type, int> s_ids = new();
    static readonly Dictionary<Type, ValueMarshal> s_values = new();
    static readonly List<string> s_keys = new();
    static readonly Dictionary<string, int> s_keyIds = new(StringComparer.Ordinal);
    static readonly object s_lock = new();

    public static int IdOf(Type t)
    {
        lock (s_lock)
        {
            if (s_ids.TryGetValue(t, out var id)) return id;
            id = s_byId.Count;
            s_byId.Add(t);
            s_ids[t] = id;
            return id;
        }
    }

    public static Type? ById(int id) => id > 0 && id < s_byId.Count ? s_byId[id] : null;

    /// <summary>Interns a field name read or written by the value-type glue.</summary>
    public static int Key(string name)
    {
        lock (s_lock)
        {
            if (s_keyIds.TryGetValue(name, out var id)) return id;
            id = s_keys.Count;
            s_keys.Add(name);
            s_keyIds[name] = id;
            return id;
        }
    }

    internal static string KeyName(int id) => s_keys[id];
    internal static int KeyCount => s_keys.Count;

    public static void RegisterValue<T>(ValueMarshal<T> m) where T : struct
    {
        lock (s_lock)
        {
            // another assembly's glue for the same struct shares the first one's metatable
            if (s_values.TryGetValue(typeof(T), out var first)) { m.MetaKey = first.MetaKey; return; }
            m.MetaKey = Key("\u0001meta:" + typeof(T).FullName);
            s_values[typeof(T)] = m;
            Values<T>.Marshal = m;
        }
    }

    public static ValueMarshal? ValueType(Type t) { lock (s_lock) return s_values.TryGetValue(t, out var m) ? m : null; }

    /// <summary>The struct a value table stands for, found by its metatable.</summary>
    internal static ValueMarshal? ValueTypeOfTable(IntPtr L, int i)
    {
        if (lua_getmetatable(L, i) == 0) return null;
        var s = LuaState.FromL(L);
        var result = s.ValueMarshalOfMeta(L);
        lua_settop(L, -2);
        return result;
    }

    public static class Values<T>
    {
        public static IValueMarshal<T>? Marshal;
    }
}
