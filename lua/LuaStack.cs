/*
 * Moves values between the Lua stack and host types. The Is tests look at a slot without
 * converting it, the Check methods convert an argument or throw LuaArgumentError with the member's
 * name, ToAny and To read values that belong to no argument, and the Push methods go the other
 * way. Host objects travel as a Handle, whose id is looked up in the Objects of the LuaState found
 * from L, while LuaTypes supplies type ids and the marshallers for structs kept as Lua tables.
 * Readers that push a scratch value pop it again before they return normally, so the caller's
 * indices stay valid.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static LuaInterop.LuaNative;

namespace LuaInterop;

/// <summary>
/// Stack helpers for hand-written and generated glue. Checks raise <see cref="LuaArgumentError"/>
/// naming the member; the callback's catch turns that into a Lua error on the Lua side.
/// </summary>
public static unsafe class LuaStack
{
    /// <summary>
    /// The code that creates the userdata has to write this same value, because HandleOf, ObjectAt
    /// and SelfAt use the id only after comparing it.
    /// </summary>
    internal const int Magic = 0x4C554143;

    /// <summary>
    /// Sequential layout puts magic at offset 0 and id at offset 4, 8 bytes in all. HandleOf
    /// compares the userdata's length with this size, so a new field here must also reach the code
    /// that allocates the userdata.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct Handle { public int magic; public int id; }

    // ---------- type tests (overload resolution) ----------
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Type(IntPtr L, int i) => lua_type(L, i);
    /// <summary>
    /// Looks at the actual type, so the string "5" is no number here, although CheckNumber would
    /// convert it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;
    /// <summary>A number without a fractional part: integer overloads win for these, floating ones otherwise.</summary>
    public static bool IsInteger(IntPtr L, int i)
    {
        // The type test comes first because lua_tonumber would also convert numeric strings.
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, i);
        // 3.0 passes and 3.5 does not. NaN fails because it equals nothing, and infinity passes
        // the Floor test but fails the range test. The bound lies just under 2^63, about 9.223e18,
        // so an accepted value fits a long.
        return d == Math.Floor(d) && Math.Abs(d) < 9.2e18;
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBool(IntPtr L, int i) => lua_type(L, i) == LUA_TBOOLEAN;
    /// <summary>
    /// nil matches because CheckString turns it into null; a missing argument does not match, since
    /// its type is LUA_TNONE.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsString(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t == LUA_TNIL; }
    /// <summary>
    /// LUA_TNONE is -1 and LUA_TNIL is 0, so this comparison covers a missing argument as well as
    /// nil. The Check methods use the same test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsTable(IntPtr L, int i) => lua_type(L, i) == LUA_TTABLE;
    /// <summary>
    /// nil is accepted as a null delegate, in line with CheckFunction.
    /// </summary>
    public static bool IsFunction(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t == LUA_TNIL; }
    public static bool IsTableOrNil(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t == LUA_TNIL; }
    public static bool IsAny(IntPtr L, int i) => true;
    /// <summary>nil, or one of our userdata holding a T.</summary>
    public static bool IsObject<T>(IntPtr L, int i) where T : class
    {
        // nil fits any reference type, so overloads that differ only in their class types all
        // match a nil argument.
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return true;
        if (t != LUA_TUSERDATA) return false;
        return LuaState.FromL(L).Objects.Get(HandleOf(L, i)) is T;
    }
    /// <summary>
    /// nil does not match here, because a struct has no null, even though CheckBoxed reads nil as
    /// the default value.
    /// </summary>
    public static bool IsBoxed<T>(IntPtr L, int i) where T : struct
        => lua_type(L, i) == LUA_TUSERDATA && LuaState.FromL(L).Objects.Get(HandleOf(L, i)) is T;
    /// <summary>
    /// A class table carries its positive type id in slot 0; TypeIdOf gives 0 for a table without
    /// one.
    /// </summary>
    public static bool IsType(IntPtr L, int i) => lua_type(L, i) == LUA_TTABLE && TypeIdOf(L, i) > 0;

    /// <summary>The object id of our userdata at <paramref name="i"/>, or -1 for any other value.</summary>
    internal static int HandleOf(IntPtr L, int i)
    {
        // The length is compared before the memory is read, so a userdata of another size is never
        // interpreted as a Handle.
        if (lua_type(L, i) != LUA_TUSERDATA || lua_objlen_raw(L, i) != (nuint)sizeof(Handle)) return -1;
        var h = (Handle*)lua_touserdata(L, i);
        return h->magic == Magic ? h->id : -1;
    }

    /// <summary>
    /// Reads slot 0, where the Lua runtime's B.class stores def.id. The value at i must be a table,
    /// which the callers test first.
    /// </summary>
    internal static int TypeIdOf(IntPtr L, int i)
    {
        // A raw read is needed because the __index of a class table raises an error for unknown
        // keys. A negative i still works, as it is resolved before the result is pushed.
        lua_rawgeti(L, i, 0);
        int id = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tointeger(L, -1) : 0;
        // Pops the value just read, leaving the stack as it was found.
        lua_settop(L, -2);
        return id;
    }

    // ---------- checks ----------
    public static LuaArgumentError BadArg(IntPtr L, int i, string member, string expected)
        => new($"{member}: bad argument #{i} (expected {expected}, got {TypeName(L, i)})");

    /// <summary>
    /// Names a userdata by the class of its host object when it has one, so an error reads "got
    /// Foo" instead of "got userdata".
    /// </summary>
    public static string TypeName(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA)
        {
            var o = LuaState.FromL(L).Objects.Get(HandleOf(L, i));
            if (o != null) return o.GetType().Name;
        }
        return t switch
        {
            LUA_TNONE => "no value", LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number", LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata", LUA_TTHREAD => "thread", LUA_TCDATA => "cdata", _ => "?"
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int i, string member)
    {
        int ok;
        // One native call both converts and tests. A numeric string such as "12" passes as 12,
        // while nil and a missing argument leave ok at 0 and raise.
        double d = lua_tonumberx(L, i, &ok);
        if (ok != 0) return d;
        throw BadArg(L, i, member, "number");
    }
    /// <summary>
    /// Fractions are cut towards zero, so 2.9 gives 2. Going through long keeps the low 32 bits in
    /// an unchecked context: 4294967295 becomes -1, which lets a full uint pattern pass through.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int CheckInt(IntPtr L, int i, string member) => (int)(long)CheckNumber(L, i, member);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static long CheckLong(IntPtr L, int i, string member) => (long)CheckNumber(L, i, member);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float CheckFloat(IntPtr L, int i, string member) => (float)CheckNumber(L, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBool(IntPtr L, int i, string member)
    {
        int t = lua_type(L, i);
        // Only a real boolean is read by its value; a number raises, even 0 or 1.
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, i) != 0;
        // nil and an omitted trailing argument both mean false.
        if (t <= LUA_TNIL) return false;
        throw BadArg(L, i, member, "boolean");
    }

    public static string? CheckString(IntPtr L, int i, string member)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return ToStr(L, i);
        if (t <= LUA_TNIL) return null;
        // lua_tolstring converts a number in its stack slot, so after this call the argument
        // itself is a string: 12 has become "12".
        if (t == LUA_TNUMBER) return ToStr(L, i);
        throw BadArg(L, i, member, "string");
    }

    public static char CheckChar(IntPtr L, int i, string member)
    {
        // A number is taken as a UTF-16 code, so 65 gives 'A'. This is the form PushChar produces.
        if (lua_type(L, i) == LUA_TNUMBER) return (char)(int)lua_tonumber(L, i);
        var s = CheckString(L, i, member);
        // Only the first UTF-16 unit of the string is used; nil and the empty string give '\0'.
        return string.IsNullOrEmpty(s) ? '\0' : s[0];
    }

    public static T? CheckObject<T>(IntPtr L, int i, string member) where T : class
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        // An object of another class does not match T and goes on to the error below, unless T is
        // object.
        if (t == LUA_TUSERDATA && LuaState.FromL(L).Objects.Get(HandleOf(L, i)) is T v) return v;
        // a Lua value where the host wants a plain object: hand over what converts
        if (typeof(T) == typeof(object)) return (T?)ToAny(L, i);
        throw BadArg(L, i, member, typeof(T).Name);
    }

    /// <summary>
    /// The host object of the userdata at <paramref name="i"/> (null for anything else); <paramref name="nil"/>
    /// tells nil from a wrong value. Generated glue casts the result to its own type (no shared generic code).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(IntPtr L, int i, out bool nil)
    {
        int t = lua_type(L, i);
        nil = t <= LUA_TNIL;
        // full userdata only (a light userdata is any pointer); the magic tells ours from a C module's,
        // and the id is bounds-checked and the object type-checked after
        if (t != LUA_TUSERDATA) return null;
        var h = (Handle*)lua_touserdata(L, i);
        return h->magic == Magic ? LuaState.FromL(L).Objects.Get(h->id) : null;
    }

    /// <summary>The receiver of an instance call (as <see cref="ObjectAt"/> at index 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfAt(IntPtr L)
    {
        // There is no nil flag as in ObjectAt: a receiver can't be nil, so any null result is a
        // failure that the caller can report with BadSelf.
        if (lua_type(L, 1) != LUA_TUSERDATA) return null;
        var h = (Handle*)lua_touserdata(L, 1);
        return h->magic == Magic ? LuaState.FromL(L).Objects.Get(h->id) : null;
    }

    /// <summary>
    /// Builds the exception and leaves throwing to the caller. The hint fits a common slip:
    /// obj.Move(5) puts 5 in slot 1 where obj:Move(5) puts obj.
    /// </summary>
    public static LuaArgumentError BadSelf(IntPtr L, string member, string expected)
        => new($"{member}: bad self (expected {expected}, got {TypeName(L, 1)}; use ':' for instance calls)");

    /// <summary>The receiver of an instance call; a dead or foreign value is a clear error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, string member) where T : class
    {
        // Unlike CheckObject, nil is refused here, since an instance call needs an object.
        if (lua_type(L, 1) == LUA_TUSERDATA && LuaState.FromL(L).Objects.Get(HandleOf(L, 1)) is T v) return v;
        throw new LuaArgumentError($"{member}: bad self (expected {typeof(T).Name}, got {TypeName(L, 1)}; use ':' for instance calls)");
    }

    public static T CheckBoxed<T>(IntPtr L, int i, string member) where T : struct
    {
        if (lua_type(L, i) == LUA_TUSERDATA && LuaState.FromL(L).Objects.Get(HandleOf(L, i)) is T v) return v;
        // nil and a missing argument give the zeroed struct instead of an error.
        if (lua_type(L, i) <= LUA_TNIL) return default;
        throw BadArg(L, i, member, typeof(T).Name);
    }

    public static Type? CheckType(IntPtr L, int i, string member)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TTABLE)
        {
            // A plain table has type id 0; when no type is found for the id, control falls through
            // to the error at the end.
            var type = LuaTypes.ById(TypeIdOf(L, i));
            if (type != null) return type;
        }
        else if (t == LUA_TUSERDATA && LuaState.FromL(L).Objects.Get(HandleOf(L, i)) is Type ty) return ty;
        throw BadArg(L, i, member, "type");
    }

    public static LuaFunction? CheckFunction(IntPtr L, int i, string member)
    {
        int t = lua_type(L, i);
        // Each call creates a new reference with a count of 1 and its own registry slot. The
        // receiver owns it and should Dispose it; otherwise the slot waits for the finaliser to
        // queue it.
        if (t == LUA_TFUNCTION) return new LuaFunction(LuaState.FromL(L), L, i);
        if (t <= LUA_TNIL) return null;
        throw BadArg(L, i, member, "function");
    }

    public static LuaTable? CheckTable(IntPtr L, int i, string member)
    {
        int t = lua_type(L, i);
        // As with functions, the new LuaTable holds its own registry slot until its holder
        // disposes it.
        if (t == LUA_TTABLE) return new LuaTable(LuaState.FromL(L), L, i);
        if (t <= LUA_TNIL) return null;
        throw BadArg(L, i, member, "table");
    }

    public static T CheckEnum<T>(IntPtr L, int i, string member) where T : struct, Enum
    {
        int t = lua_type(L, i);
        if (t == LUA_TNUMBER)
        {
            long v = (long)lua_tonumber(L, i);
            // The number is first cut to each width, so that the reinterpretation below reads a
            // variable of exactly the enum's size. Reading a small enum straight from the long
            // would depend on byte order.
            byte b = (byte)v; short sh = (short)v; int n = (int)v;
            // The bits are taken over without asking whether the enum defines that value, so
            // combined flags such as 1 + 4 = 5 pass.
            return Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<byte, T>(ref b),
                2 => Unsafe.As<short, T>(ref sh),
                4 => Unsafe.As<int, T>(ref n),
                _ => Unsafe.As<long, T>(ref v),
            };
        }
        // Names are matched with their case. Enum.TryParse also takes numeric text and
        // comma-separated names; text it can't parse ends in the error below.
        if (t == LUA_TSTRING && Enum.TryParse<T>(ToStr(L, i), out var e)) return e;
        if (t <= LUA_TNIL) return default;
        throw BadArg(L, i, member, typeof(T).Name);
    }

    /// <summary>Reads an array argument: a Lua sequence (converted element by element) or a host array.</summary>
    public static T[]? CheckArray<T>(IntPtr L, int i, string member, delegate*<IntPtr, int, string, T> read)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        // A host array is handed over itself, not copied, so writes by the callee are visible to
        // its other holders.
        if (t == LUA_TUSERDATA && LuaState.FromL(L).Objects.Get(HandleOf(L, i)) is T[] arr) return arr;
        if (t != LUA_TTABLE) throw BadArg(L, i, member, typeof(T).Name + "[]");
        // Elements are pushed on top during the loop, which would shift a relative index. With 5
        // values on the stack, -1 becomes 5 + (-1) + 1 = 5.
        if (i < 0) i = lua_gettop(L) + i + 1;
        // The raw length ignores a __len metamethod.
        int n = (int)lua_objlen_raw(L, i);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            // Lua sequences start at 1, so element k of the result comes from k + 1.
            lua_rawgeti(L, i, k + 1);
            // The reader gets the absolute index of the element just pushed, and the next line
            // pops it so that the stack does not grow with the array's length.
            result[k] = read(L, lua_gettop(L), member);
            lua_settop(L, -2);
        }
        return result;
    }

    /// <summary>Bytes from a Lua string (taken as they are), a sequence of numbers, or a host byte array.</summary>
    public static byte[]? CheckBytes(IntPtr L, int i, string member)
    {
        if (lua_type(L, i) == LUA_TSTRING)
        {
            // The bytes are not decoded, so values of 0x80 and above and embedded zeros survive.
            // They are copied because the pointer is valid only while Lua keeps the string.
            byte* p = lua_tolstring(L, i, out nuint len);
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }
        return CheckArray(L, i, member, &ReadByte);
    }
    static byte ReadByte(IntPtr L, int i, string member) => (byte)CheckNumber(L, i, member);

    /// <summary>Collects the arguments from index <paramref name="from"/> on into a params array.</summary>
    public static T[] CheckParams<T>(IntPtr L, int from, string member, delegate*<IntPtr, int, string, T> read)
    {
        int top = lua_gettop(L);
        // A sole table is spread into the array: f({1, 2, 3}) gives three elements, like f(1, 2,
        // 3). For LuaTable and object the table is itself a valid element, so it stays one
        // argument.
        if (top == from && lua_type(L, from) == LUA_TTABLE && typeof(T) != typeof(LuaTable) && typeof(T) != typeof(object))
            return CheckArray(L, from, member, read)!;
        // With from = 2 and four values on the stack, n is 3. With only one value it is 0, which
        // gives an empty array and not null.
        int n = Math.Max(0, top - from + 1);
        var result = new T[n];
        for (int k = 0; k < n; k++) result[k] = read(L, from + k, member);
        return result;
    }

    // element readers usable as function pointers
    public static object? ReadAny(IntPtr L, int i, string member) => ToAny(L, i);
    public static string? ReadString(IntPtr L, int i, string member) => CheckString(L, i, member);
    /// <summary>
    /// A nil element raises here and in the other numeric readers, whereas ReadString and
    /// ReadObject give null and ReadBool gives false.
    /// </summary>
    public static double ReadDouble(IntPtr L, int i, string member) => CheckNumber(L, i, member);
    public static float ReadFloat(IntPtr L, int i, string member) => (float)CheckNumber(L, i, member);
    public static int ReadInt(IntPtr L, int i, string member) => CheckInt(L, i, member);
    public static long ReadLong(IntPtr L, int i, string member) => CheckLong(L, i, member);
    public static bool ReadBool(IntPtr L, int i, string member) => CheckBool(L, i, member);
    public static T? ReadObject<T>(IntPtr L, int i, string member) where T : class => CheckObject<T>(L, i, member);

    // ---------- conversions ----------
    public static string ToStr(IntPtr L, int i)
    {
        // Converts a number in place, so don't use this on a key during a lua_next traversal; the
        // changed key would confuse the next step.
        byte* p = lua_tolstring(L, i, out nuint len);
        // The explicit length keeps embedded zeros. A null pointer means the value was neither
        // string nor number, and that gives an empty string.
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Any Lua value as a host object: numbers as double, our userdata as their object.</summary>
    public static object? ToAny(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER: return lua_tonumber(L, i);
            case LUA_TSTRING: return ToStr(L, i);
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TUSERDATA: return LuaState.FromL(L).Objects.Get(HandleOf(L, i));
            // The caller owns the new reference, as it does the LuaTable returned below.
            case LUA_TFUNCTION: return new LuaFunction(LuaState.FromL(L), L, i);
            case LUA_TTABLE:
                {
                    // The order matters: a class table becomes its Type, a struct's table becomes
                    // a boxed copy, and only a table that is neither is wrapped as a LuaTable
                    // reference.
                    var type = LuaTypes.ById(TypeIdOf(L, i));
                    if (type != null) return type;
                    var vt = LuaTypes.ValueTypeOfTable(L, i);
                    if (vt != null) return vt.ReadBoxed(L, i);
                    return new LuaTable(LuaState.FromL(L), L, i);
                }
            // nil and a missing value end here, and so do light userdata, threads and cdata, which
            // have no host form.
            default: return null;
        }
    }

    // ---------- push ----------
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNil(IntPtr L) => lua_pushnil(L);

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // One UTF-16 unit needs at most 3 UTF-8 bytes, and a surrogate pair needs 4 for two units,
        // so s.Length * 3 is enough. At 128 characters that is 384 bytes of stack.
        if (s.Length <= 128)
        {
            byte* buf = stackalloc byte[s.Length * 3];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, s.Length * 3));
            // Lua makes its own copy of the bytes, so the buffer may vanish when the method
            // returns.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var rent = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // The rented array can be longer than asked for, so the count returned here, not the
            // array's length, is what gets pushed.
            int n = Encoding.UTF8.GetBytes(s, rent);
            fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rent); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Passes the bytes without any encoding, the counterpart of CheckBytes.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// Pushes the character code, not a one-letter string: 'A' arrives in Lua as 65, which
    /// CheckChar turns back into 'A'.
    /// </summary>
    public static void PushChar(IntPtr L, char c) => lua_pushnumber(L, c);

    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null) { lua_pushnil(L); return; }
        LuaState.FromL(L).PushObject(L, o);
    }

    public static void PushType(IntPtr L, Type? t)
    {
        if (t == null) { lua_pushnil(L); return; }
        LuaState.FromL(L).PushType(L, t);
    }

    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum
    {
        // Picks the read width from the enum's size, mirroring CheckEnum, so a value keeps its
        // bits on the way out and back. A byte enum value of 200 is pushed as 200 and read back as
        // 200.
        long n = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };
        lua_pushnumber(L, n);
    }

    public static void PushRef(IntPtr L, LuaRef? r)
    {
        // A released reference pushes nothing, so nil takes its place. Exactly one value is added
        // either way, which callers that count arguments rely on.
        if (r == null || !r.Push(L)) lua_pushnil(L);
    }

    /// <summary>Pushes a value of any type: primitives as Lua values, the rest as objects.</summary>
    public static void PushAny(IntPtr L, object? o)
    {
        // Each branch must leave exactly one new value on the stack.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case int n: lua_pushnumber(L, n); return;
            case float f: lua_pushnumber(L, f); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            // Lua numbers are doubles here, so integers beyond 2^53 are rounded: 9007199254740993
            // arrives as 9007199254740992. The same holds for ulong.
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case char c: lua_pushnumber(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // Handled before the object fallback so that a held function or table returns to Lua
            // as itself and not wrapped as a host object.
            case LuaRef r: PushRef(L, r); return;
            // A boxed enum does not match the integer cases above, so it needs its own conversion.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Type t: PushType(L, t); return;
        }
        // A struct with a marshaller is pushed as a Lua table of its fields; other objects become
        // userdata through the state.
        var vt = LuaTypes.ValueType(o.GetType());
        if (vt != null) { vt.PushBoxed(L, o); return; }
        LuaState.FromL(L).PushObject(L, o);
    }

    /// <summary>Generic push without boxing for primitives (the JIT drops the dead branches).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T v)
    {
        // Unsafe.As only reinterprets the variable, which is valid because the typeof test has
        // just shown that T is that very type. Types without a branch or marshaller, such as byte,
        // are boxed for PushAny.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref v));
        else if (typeof(T).IsValueType && LuaTypes.Values<T>.Marshal is { } m) m.Push(L, v);
        else PushAny(L, v);
    }

    /// <summary>Generic read for results of calls into Lua.</summary>
    public static T To<T>(IntPtr L, int i)
    {
        // lua_tonumber gives 0 for what it can't convert, so a call that returned nil yields 0 for
        // the numeric types here and raises no error.
        if (typeof(T) == typeof(double)) { double d = lua_tonumber(L, i); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(int)) { int d = (int)lua_tonumber(L, i); return Unsafe.As<int, T>(ref d); }
        if (typeof(T) == typeof(float)) { float d = (float)lua_tonumber(L, i); return Unsafe.As<float, T>(ref d); }
        if (typeof(T) == typeof(long)) { long d = (long)lua_tonumber(L, i); return Unsafe.As<long, T>(ref d); }
        if (typeof(T) == typeof(bool)) { bool d = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref d); }
        // nil or no result gives null, while a value that has no text form gives an empty string
        // through ToStr.
        if (typeof(T) == typeof(string)) { string? s = lua_type(L, i) > LUA_TNIL ? ToStr(L, i) : null; return Unsafe.As<string?, T>(ref s); }
        if (typeof(T).IsValueType && LuaTypes.Values<T>.Marshal is { } m) return m.Read(L, i, "result");
        var o = ToAny(L, i);
        if (o is T t) return t;
        if (o == null) return default!;
        // Serves the primitives without a branch above, such as byte and short. Convert.ChangeType
        // rounds to the nearest integer and throws when out of range, so 300 does not fit a byte.
        if (o is double dd && typeof(T).IsPrimitive) return (T)Convert.ChangeType(dd, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"Lua value of type {TypeName(L, i)} is not a {typeof(T).Name}");
    }

    // ---------- value-type tables ----------
    /// <summary>Reads the numeric field <paramref name="key"/> of the table at <paramref name="i"/> (raw, missing = 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double RawNumberField(IntPtr L, int i, int key)
    {
        LuaState.FromL(L).PushKey(L, key);
        // The pushed key shifts relative indices by one: a table at -1 is now at -2. A positive
        // index is unaffected.
        lua_rawget(L, i < 0 ? i - 1 : i);
        // A missing field is read as nil, which lua_tonumber turns into 0.
        double d = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetNumberField(IntPtr L, int key, double v)
    {
        LuaState.FromL(L).PushKey(L, key);
        lua_pushnumber(L, v);
        // The table must be on top when the method is called; key and value then leave it at -3.
        // lua_rawset pops both, so calls can follow one another on the same table.
        lua_rawset(L, -3);
    }

    /// <summary>Writes a numeric field into the table at <paramref name="i"/> (raw).</summary>
    public static void SetNumberFieldAt(IntPtr L, int i, int key, double v)
    {
        // Made absolute because two values are pushed before the table is used.
        if (i < 0) i = lua_gettop(L) + i + 1;
        LuaState.FromL(L).PushKey(L, key);
        lua_pushnumber(L, v);
        lua_rawset(L, i);
    }

    /// <summary>Starts a value table of the given struct type (with its metatable) on the stack.</summary>
    public static void NewValueTable(IntPtr L, int fields, int typeKey)
    {
        // Reserves hash slots for the fields and no array part, so filling in that many fields
        // needs no rehash.
        lua_createtable(L, 0, fields);
        LuaState.FromL(L).PushValueMeta(L, typeKey);
        // Pops the metatable and leaves the new table on top, where SetNumberField expects it.
        lua_setmetatable(L, -2);
    }
}
