/*
 * Callbacks that Lua calls for host objects, collections, script loading, error reports and waits.
 * InitRuntime pushes their pointers behind ErrorMarker as the ten arguments of the runtime script,
 * so a change in their order must be made on both sides. The object and collection callbacks turn
 * the userdata in a stack slot into a host object through HandleOf and the state's ObjectTable,
 * then push results and return how many there are. Numbers from Lua pass through DictKey or Coerce
 * first, since typed collections need the exact element type. The callback bodies run inside try,
 * and Fail turns an exception into return values.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaInterop.LuaNative;

namespace LuaInterop;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Turns an exception inside a callback into the error marker and message; the Lua-side wrapper
    /// raises it with error(). Nothing managed unwinds through Lua, and no Lua error through C#.
    /// </summary>
    public static int Fail(IntPtr L, Exception e, string member)
    {
        // Bridge errors already carry a full message. Other exceptions get context, for example
        // "__gc: InvalidOperationException: Lua state is closed".
        string msg = e switch
        {
            LuaArgumentError => e.Message,
            LuaException le => le.Message,
            _ => member + ": " + e.GetType().Name + ": " + e.Message,
        };
        try
        {
            // A callback may fail with values already pushed, as ToTable can halfway through.
            // Returning 2 hands Lua just the top two slots, so leftovers below need no clean-up.
            lua_checkstack(L, 3);
            lua_pushlightuserdata(L, ErrorMarker);
            LuaStack.PushString(L, msg);
            return 2;
        }
        catch (Exception)
        {
            // The marker is pushed again because the failure may have come after the first push;
            // it must be on top for a return count of 1. Lua then sees an error without a message.
            lua_pushlightuserdata(L, ErrorMarker);
            return 1;
        }
    }

    /// <summary>
    /// Builds the error and leaves throwing to the caller. Every stack slot counts as an argument,
    /// so call it before pushing anything else.
    /// </summary>
    public static LuaArgumentError NoOverload(IntPtr L, string member)
    {
        int n = lua_gettop(L);
        var types = new string[n];
        for (int i = 0; i < n; i++) types[i] = LuaStack.TypeName(L, i + 1);
        return new LuaArgumentError($"{member}: no overload takes ({string.Join(", ", types)})");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtObjGc(IntPtr L)
    {
        try
        {
            int h = LuaStack.HandleOf(L, 1);
            // lua_close runs finalisers too. FromL still works then because Dispose clears the
            // state's slot in s_states only after lua_close returns.
            if (h > 0) FromL(L).Objects.Free(h);
            return 0;
        }
        catch (Exception e) { return Fail(L, e, "__gc"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtObjToString(IntPtr L)
    {
        try
        {
            var o = FromL(L).Objects.Get(LuaStack.HandleOf(L, 1));
            // A handle whose object is gone prints as "null" instead of raising.
            LuaStack.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return Fail(L, e, "__tostring"); }
    }

    /// <summary>
    /// Rejects only a missing object. Whether it is a list, a dictionary or neither is left to the
    /// caller.
    /// </summary>
    static object Collection(IntPtr L, string member)
        => FromL(L).Objects.Get(LuaStack.HandleOf(L, 1)) ?? throw new LuaArgumentError(member + ": not a host collection");

    /// <summary>coll[k]: 0-based list index, dictionary key, or Count/Length.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtCollGet(IntPtr L)
    {
        try
        {
            var c = Collection(L, "collection.__index");
            if (c is IList list)
            {
                // Tests the Lua type itself, so the string "1" is taken as a member name, not as
                // an index.
                if (lua_type(L, 2) == LUA_TNUMBER)
                {
                    int i = (int)lua_tonumber(L, 2);
                    // The cast drops fractions, so 2.7 reads item 2. As uint, -1 becomes
                    // 4294967295, so one comparison rejects both negative and too large indexes.
                    if ((uint)i >= (uint)list.Count) throw new LuaArgumentError($"{c.GetType().Name}: index {i} out of range (count {list.Count})");
                    LuaStack.PushAny(L, list[i]);
                    return 1;
                }
                var k = LuaStack.ToAny(L, 2) as string;
                if (k is "Count" or "Length") { lua_pushnumber(L, list.Count); return 1; }
                throw new LuaArgumentError($"member '{k}' not found in {c.GetType().Name}");
            }
            if (c is IDictionary dict)
            {
                var key = LuaStack.ToAny(L, 2);
                // A real entry named "Count" wins over the number of entries.
                if (key is string s && s == "Count" && !dict.Contains(s)) { lua_pushnumber(L, dict.Count); return 1; }
                key = DictKey(dict, key);
                // An absent key gives nil, as in a Lua table, while a bad list index raises. The
                // null test comes first because Contains throws on a null key.
                LuaStack.PushAny(L, key != null && dict.Contains(key) ? dict[key] : null);
                return 1;
            }
            throw new LuaArgumentError("not a host collection");
        }
        catch (Exception e) { return Fail(L, e, "collection.__index"); }
    }

    /// <summary>
    /// Boxed keys match only with the same type: a boxed double 3 never equals the int key 3.
    /// Fractions are cut, so 3.9 finds key 3; other key types get the value unchanged.
    /// </summary>
    static object? DictKey(IDictionary d, object? key)
    {
        if (key is double dd)
        {
            var kt = ElementTypes(d.GetType()).key;
            if (kt == typeof(int)) return (int)dd;
            if (kt == typeof(long)) return (long)dd;
            if (kt == typeof(float)) return (float)dd;
        }
        return key;
    }

    // element types of collection types, looked up once per type
    static readonly Dictionary<Type, (Type? key, Type? value)> s_elementTypes = new();
    static (Type? key, Type? value) ElementTypes(Type coll)
    {
        // The cache is static, and states may live on different threads.
        lock (s_elementTypes)
        {
            if (s_elementTypes.TryGetValue(coll, out var r)) return r;
            if (coll.IsArray) r = (null, coll.GetElementType());
            else if (coll.IsGenericType)
            {
                var a = coll.GetGenericArguments();
                // List<int> gives (null, int) and Dictionary<string, float> gives (string, float).
                // A type that is neither array nor generic keeps the default (null, null), which
                // tells DictKey and Coerce to convert nothing.
                r = a.Length == 1 ? (null, a[0]) : (a[0], a[^1]);
            }
            return s_elementTypes[coll] = r;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtCollSet(IntPtr L)
    {
        try
        {
            var c = Collection(L, "collection.__newindex");
            var v = LuaStack.ToAny(L, 3);
            if (c is IList list)
            {
                int i = (int)LuaStack.CheckNumber(L, 2, c.GetType().Name + ".__newindex");
                // The list's own setter checks the range: with three items, index 3 fails and does
                // not append.
                list[i] = Coerce(v, list.GetType());
            }
            else if (c is IDictionary dict)
            {
                var key = DictKey(dict, LuaStack.ToAny(L, 2));
                if (key == null) throw new LuaArgumentError("dictionary key is nil");
                // Assigning nil removes the entry, as in a Lua table.
                if (v == null) dict.Remove(key); else dict[key] = Coerce(v, dict.GetType());
            }
            return 0;
        }
        catch (Exception e) { return Fail(L, e, "collection.__newindex"); }
    }

    /// <summary>Lua numbers arrive as double; narrow them for typed collections.</summary>
    static object? Coerce(object? v, Type coll)
    {
        if (v is not double d) return v;
        Type? et = ElementTypes(coll).value;
        if (et == null || et == typeof(double) || et == typeof(object)) return v;
        // Enums need their own path because ChangeType cannot produce them.
        if (et.IsEnum) return Enum.ToObject(et, (long)d);
        // Unlike the casts in DictKey, this rounds, with halves going to even: for int, 2.7 gives
        // 3 and 2.5 gives 2. A value out of range, such as 300 for byte, throws.
        return Convert.ChangeType(d, et, System.Globalization.CultureInfo.InvariantCulture);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtCollLen(IntPtr L)
    {
        try
        {
            var c = Collection(L, "collection.__len");
            // IList and IDictionary both extend ICollection; an object without it has length 0.
            lua_pushnumber(L, c is ICollection col ? col.Count : 0);
            return 1;
        }
        catch (Exception e) { return Fail(L, e, "collection.__len"); }
    }

    /// <summary>coll:Add(v), Remove, Clear, Contains, ContainsKey, ToTable: op name in upvalue-free arg 1.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtCollCall(IntPtr L)
    {
        try
        {
            string op = LuaStack.ToStr(L, 1);
            // With the name gone the collection moves to slot 1 and its arguments start at 2, as
            // Collection and the cases below expect.
            lua_remove(L, 1);
            var c = Collection(L, "collection." + op);
            // An object that is both list and dictionary takes the list case where one exists. A
            // pair without a case, such as ContainsKey on a list, reaches the throw below.
            switch (op, c)
            {
                case ("Add", IList l): l.Add(Coerce(LuaStack.ToAny(L, 2), l.GetType())); return 0;
                // Add throws on a key that already exists, whereas coll[k] = v overwrites it.
                case ("Add", IDictionary d): d.Add(DictKey(d, LuaStack.ToAny(L, 2))!, Coerce(LuaStack.ToAny(L, 3), d.GetType())); return 0;
                // Without Coerce a boxed double 5 would not equal the int 5 in the list, and
                // nothing would be removed.
                case ("Remove", IList l): l.Remove(Coerce(LuaStack.ToAny(L, 2), l.GetType())); return 0;
                case ("Remove", IDictionary d): d.Remove(DictKey(d, LuaStack.ToAny(L, 2))!); return 0;
                case ("RemoveAt", IList l): l.RemoveAt((int)LuaStack.CheckNumber(L, 2, "RemoveAt")); return 0;
                case ("Clear", IList l): l.Clear(); return 0;
                case ("Clear", IDictionary d): d.Clear(); return 0;
                case ("Contains", IList l): lua_pushboolean(L, l.Contains(Coerce(LuaStack.ToAny(L, 2), l.GetType())) ? 1 : 0); return 1;
                case ("ContainsKey", IDictionary d): lua_pushboolean(L, d.Contains(DictKey(d, LuaStack.ToAny(L, 2))!) ? 1 : 0); return 1;
                case ("ToTable", IList l):
                    lua_createtable(L, l.Count, 0);
                    // Item 0 goes to table index 1. lua_rawseti pops the value, so the table is
                    // back on top for the next round.
                    for (int i = 0; i < l.Count; i++) { LuaStack.PushAny(L, l[i]); lua_rawseti(L, -2, i + 1); }
                    return 1;
                case ("ToTable", IDictionary d):
                    lua_createtable(L, 0, d.Count);
                    // Key and value sit above the table, hence -3; lua_rawset pops both.
                    foreach (DictionaryEntry kv in d) { LuaStack.PushAny(L, kv.Key); LuaStack.PushAny(L, kv.Value); lua_rawset(L, -3); }
                    return 1;
            }
            throw new LuaArgumentError($"member '{op}' not found in {c.GetType().Name}");
        }
        catch (Exception e) { return Fail(L, e, "collection"); }
    }

    /// <summary>The loader behind require and dofile: a loaded chunk, or a "not found" text.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtHostLoad(IntPtr L)
    {
        try
        {
            var name = LuaStack.CheckString(L, 1, "loader") ?? "";
            // Raised, not returned: the searchers after this one would join the name to their own
            // folders ("/usr/share/lua/5.1/../../x"), and the C searcher would load native code from there.
            if (LuaFileUtils.Normalize(name) == null) throw new LuaArgumentError(LuaFileUtils.LeavesRoots(name));
            var reader = LuaFileUtils.Instance;
            var chunk = reader?.Load(name);
            if (chunk == null)
            {
                // Returned as text because require joins the searchers' messages into its final
                // error; the leading line break and tab fit that list.
                LuaStack.PushString(L, "\n\tno file '" + name + "' in the host's script bundles or search paths");
                return 1;
            }
            var s = FromL(L);
            // load on the calling thread's stack
            var nm = System.Text.Encoding.UTF8.GetBytes("@" + chunk.Name + "\0");
            var mode = chunk.AllowByteCode ? "bt\0"u8 : "t\0"u8;
            int st;
            fixed (byte* b = chunk.Bytes) fixed (byte* n = nm) fixed (byte* m = mode)
                st = luaL_loadbufferx(L, b, (nuint)chunk.Bytes.Length, n, m);
            // A script that exists but does not compile raises here, so require stops instead of
            // trying the next searcher.
            if (st != 0) throw new LuaArgumentError(LuaFileUtils.LoadError(LuaStack.ToStr(L, -1), chunk.Name));
            return 1;
        }
        catch (Exception e) { return Fail(L, e, "require"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtReport(IntPtr L)
    {
        try { LogError("[Lua] " + LuaStack.ToStr(L, 1)); return 0; }
        catch (Exception e) { return Fail(L, e, "report"); }
    }

    /// <summary>Whether a host wait (web request, routine) still runs.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RtKeepWaiting(IntPtr L)
    {
        try
        {
            var o = FromL(L).Objects.Get(LuaStack.HandleOf(L, 1));
            // An object no longer in the table comes back as null and counts as finished, so the
            // routine is not held up.
            lua_pushboolean(L, LuaWaits.KeepWaiting(o) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Fail(L, e, "coroutine.www"); }
    }
}

/// <summary>How the bridge asks host objects whether a script is still waiting for them.</summary>
public static class LuaWaits
{
    /// <summary>Set by the host for its own wait types; unknown objects do not keep a routine waiting.</summary>
    public static Func<object?, bool>? Probe;

    /// <summary>
    /// Null is answered first, so Probe never receives it. An IWaitable answers for itself without
    /// Probe being asked.
    /// </summary>
    public static bool KeepWaiting(object? o) => o switch
    {
        null => false,
        Engine.IWaitable w => w.KeepWaiting,
        _ => Probe?.Invoke(o) ?? false,
    };
}
