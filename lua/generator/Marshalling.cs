/*
 * Turns C# types into the source text that moves their values across the Lua stack. Classify picks
 * a MarshalKind and returns it in a TypeMarshal, and Read, Fits and Push switch on that kind to
 * build expressions as strings; nothing is marshalled while the generator runs. The text from Read
 * uses the names L and M, so the method it is pasted into must declare both. Classifying arrays
 * and delegates, and reading or testing objects, also appends helper classes to HelperSource, so
 * that buffer is complete only after the last such call. The dictionaries tie the helpers
 * together: each maps a type name to the helper already written for it.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static LuaInterop.Generator.SourceNames;

namespace LuaInterop.Generator;

/// <summary>How a C# type crosses to and from the Lua stack.</summary>
enum MarshalKind { Bool, Number, Char, String, Enum, Any, Type, Function, Table, Value, Boxed, Delegate, Array, Object, Void }

/// <summary>
/// The result of one Classify call. Helper is filled for Value, Delegate and Array, and Element for
/// Array alone; for the other kinds both stay null, so check Kind before using them.
/// </summary>
sealed class TypeMarshal
{
    public MarshalKind Kind;
    public ITypeSymbol Type = null!;
    /// <summary>
    /// Pasted into generated code as the C# type, and also the key by which Classify's helpers and
    /// overload duplicates are compared.
    /// </summary>
    public string TypeName = "";
    public string? Helper;      // value marshal / delegate factory / array reader class
    public TypeMarshal? Element;
}

/// <summary>
/// Classifies types by how they marshal and writes the C# expressions that read, test and push them.
/// The helper classes these expressions need (object accessors, array element readers, delegate
/// factories) are written once each, in the order first asked for, into <see cref="HelperSource"/>.
/// </summary>
sealed class Marshalling
{
    readonly ExportedTypes _types;
    readonly INamedTypeSymbol _luaFunction;
    readonly INamedTypeSymbol? _luaTable, _systemType;
    /// <summary>
    /// Only successes are stored here. A delegate that was refused is examined again the next time
    /// it is asked for.
    /// </summary>
    readonly Dictionary<string, string> _delegateFactories = new();  // delegate type name -> factory class
    readonly Dictionary<string, string> _arrayReaders = new();        // element type -> reader method
    readonly Dictionary<string, string> _objectAccessors = new();     // class type -> accessor class
    /// <summary>
    /// Delegates whose signatures are being classified further up the call stack. It stops endless
    /// recursion between Classify and DelegateFactory.
    /// </summary>
    readonly HashSet<ISymbol> _delegatesInProgress = new(SymbolEqualityComparer.Default);

    /// <summary>
    /// Receives whole helper classes as they are first needed. Copy it out only after all members
    /// have been written, or helpers requested later will be missing.
    /// </summary>
    public readonly StringBuilder HelperSource = new();

    public Marshalling(ExportedTypes types, INamedTypeSymbol luaFunction, INamedTypeSymbol? luaTable, INamedTypeSymbol? systemType)
    {
        _types = types;
        _luaFunction = luaFunction;
        _luaTable = luaTable;
        _systemType = systemType;
    }

    /// <summary>
    /// Leaves out decimal and char on purpose of the callers here: Classify gives each of those its
    /// own case before it asks this.
    /// </summary>
    public static bool IsNumeric(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16 or SpecialType.System_UInt16
        or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64
        or SpecialType.System_Single or SpecialType.System_Double => true,
        _ => false,
    };

    /// <summary>
    /// Separates whole-number parameters from float, double and decimal. Fits uses it to pick the
    /// stricter test, and overload ranking uses it to try them first.
    /// </summary>
    public static bool IsIntegral(ITypeSymbol t) => t.SpecialType is SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16
        or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64;

    /// <summary>How <paramref name="t"/> marshals, or null when it cannot cross at all.</summary>
    public TypeMarshal? Classify(ITypeSymbol t)
    {
        // The order of the tests below matters: enums, Type, LuaFunction and LuaTable are also
        // named types, so they must be recognised before the general named-type branch turns them
        // into Boxed or Object.
        var m = new TypeMarshal { Type = t, TypeName = TypeName(t) };
        if (t.SpecialType == SpecialType.System_Void) { m.Kind = MarshalKind.Void; return m; }
        if (t is IErrorTypeSymbol || t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol) return null;
        // Ref structs such as Span<int> cannot be boxed or used as type arguments of ordinary
        // generics, so no helper could hold one.
        if (t.IsRefLikeType) return null;
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: m.Kind = MarshalKind.Bool; return m;
            case SpecialType.System_Char: m.Kind = MarshalKind.Char; return m;
            case SpecialType.System_String: m.Kind = MarshalKind.String; return m;
            case SpecialType.System_Object: m.Kind = MarshalKind.Any; return m;
            // IsNumeric does not list decimal, so it is set here. Push casts it to double on the
            // way out, and Fits tests it with IsNumber because IsIntegral is false for it.
            case SpecialType.System_Decimal: m.Kind = MarshalKind.Number; return m;
        }
        if (IsNumeric(t)) { m.Kind = MarshalKind.Number; return m; }
        if (t.TypeKind == TypeKind.Enum) { m.Kind = MarshalKind.Enum; return m; }
        // When the symbol is null, as _systemType and _luaTable may be, the comparison is false
        // and the type falls through to the later tests.
        if (SymbolEqualityComparer.Default.Equals(t, _systemType)) { m.Kind = MarshalKind.Type; return m; }
        if (SymbolEqualityComparer.Default.Equals(t, _luaFunction)) { m.Kind = MarshalKind.Function; return m; }
        if (SymbolEqualityComparer.Default.Equals(t, _luaTable)) { m.Kind = MarshalKind.Table; return m; }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            var el = Classify(arr.ElementType);
            // Arrays of arrays are refused, so int[][] gives null while int[] works. This also
            // keeps ArrayElementReader from ever being asked to read a nested array.
            if (el == null || el.Kind == MarshalKind.Void || el.Kind == MarshalKind.Array) return null;
            // The reader is made even for byte, though Read and Fits treat byte[] specially,
            // because a params byte[] is read element by element through Helper in EmitDispatch.
            m.Kind = MarshalKind.Array; m.Element = el; m.Helper = ArrayElementReader(el);
            return m;
        }
        if (t is INamedTypeSymbol nt)
        {
            if (nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return null;
            if (nt.TypeKind == TypeKind.Delegate)
            {
                // Calls back into Classify for the delegate's parameters and return type, so one
                // unmarshallable type in the signature makes the whole delegate null.
                var f = DelegateFactory(nt);
                if (f == null) return null;
                m.Kind = MarshalKind.Delegate; m.Helper = f;
                return m;
            }
            if (nt.IsValueType)
            {
                // A struct exported as Value goes through its own marshal class. Any other struct
                // is still accepted, but travels as a boxed object.
                if (_types.TryGet(nt, out var e) && e.Kind == ExportKind.Value) { m.Kind = MarshalKind.Value; m.Helper = e.ValueMarshalClass + ".I"; return m; }
                m.Kind = MarshalKind.Boxed; return m;
            }
            if (nt.IsStatic) return null;
            m.Kind = MarshalKind.Object; return m;
        }
        // What remains, such as dynamic, has no marshalling.
        return null;
    }

    /// <summary>Expression reading Lua argument <paramref name="i"/> as the marshal's type.</summary>
    public string Read(TypeMarshal m, string i)
    {
        // The index is text, so callers can pass "2", a variable name like "i", or "-1" for the
        // top of the stack. Void has no case of its own and would end in the default branch, so
        // callers must rule it out first.
        switch (m.Kind)
        {
            case MarshalKind.Bool: return $"LuaStack.CheckBool(L, {i}, M)";
            case MarshalKind.Number: return $"({m.TypeName})LuaStack.CheckNumber(L, {i}, M)";
            case MarshalKind.Char: return $"LuaStack.CheckChar(L, {i}, M)";
            case MarshalKind.String: return $"LuaStack.CheckString(L, {i}, M)";
            case MarshalKind.Enum: return $"LuaStack.CheckEnum<{m.TypeName}>(L, {i}, M)";
            case MarshalKind.Any: return $"LuaStack.ToAny(L, {i})";
            case MarshalKind.Type: return $"LuaStack.CheckType(L, {i}, M)";
            case MarshalKind.Function: return $"LuaStack.CheckFunction(L, {i}, M)";
            case MarshalKind.Table: return $"LuaStack.CheckTable(L, {i}, M)";
            case MarshalKind.Value: return $"{m.Helper}.Read(L, {i}, M)";
            case MarshalKind.Boxed: return $"LuaStack.CheckBoxed<{m.TypeName}>(L, {i}, M)";
            // a delegate made earlier (kept by the script) passes as itself, and a Lua function passed again
            // gives the delegate it gave before, so either can be removed again later
            case MarshalKind.Delegate: return $"(LuaStack.ObjectAt(L, {i}, out _) as {m.TypeName} ?? LuaDelegates.FromFunction<{m.TypeName}>(L, {i}, M, &{m.Helper}.Make))";
            case MarshalKind.Array:
                if (m.Element!.Type.SpecialType == SpecialType.System_Byte) return $"LuaStack.CheckBytes(L, {i}, M)";
                return $"LuaStack.CheckArray<{m.Element!.TypeName}>(L, {i}, M, &{m.Helper})";
            default: return $"{ObjectAccessor(m.Type)}.Get(L, {i}, M)";
        }
    }

    /// <summary>Cheap test that argument <paramref name="i"/> fits (for choosing among overloads).</summary>
    public string Fits(TypeMarshal m, string i)
    {
        // Each test has to accept the same forms as the matching case in Read. If it is narrower,
        // a valid call finds no overload; if it is wider, the wrong overload is chosen and its
        // read throws.
        switch (m.Kind)
        {
            case MarshalKind.Bool: return $"LuaStack.IsBool(L, {i})";
            // With overloads taking int and double, the int one gets IsInteger and the double one
            // IsNumber, so the two can be told apart.
            case MarshalKind.Number: return IsIntegral(m.Type) ? $"LuaStack.IsInteger(L, {i})" : $"LuaStack.IsNumber(L, {i})";
            case MarshalKind.Enum: case MarshalKind.Char: return $"LuaStack.IsNumber(L, {i})";
            case MarshalKind.String: return $"LuaStack.IsString(L, {i})";
            // EmitDispatch compares against this exact text to drop tests that always pass, so
            // both places must change together.
            case MarshalKind.Any: return "true";
            case MarshalKind.Type: return $"LuaStack.IsType(L, {i})";
            case MarshalKind.Function: return $"LuaStack.IsFunction(L, {i})";
            case MarshalKind.Delegate: return $"(LuaStack.IsFunction(L, {i}) || LuaStack.ObjectAt(L, {i}, out _) is {m.TypeName})";
            case MarshalKind.Table: return $"LuaStack.IsTableOrNil(L, {i})";
            case MarshalKind.Value: return $"{m.Helper}.Is(L, {i})";
            case MarshalKind.Boxed: return $"LuaStack.IsBoxed<{m.TypeName}>(L, {i})";
            case MarshalKind.Array:
                // Bytes may also arrive as a Lua string, a form that other element types do not
                // have.
                if (m.Element!.Type.SpecialType == SpecialType.System_Byte) return $"(LuaStack.IsTableOrNil(L, {i}) || lua_type(L, {i}) == LUA_TSTRING || LuaStack.IsObject<byte[]>(L, {i}))";
                return $"(LuaStack.IsTableOrNil(L, {i}) || LuaStack.IsObject<{m.TypeName}>(L, {i}))";
            default: return $"{ObjectAccessor(m.Type)}.Is(L, {i})";
        }
    }

    /// <summary>Statement pushing <paramref name="v"/> onto the Lua stack.</summary>
    public string Push(TypeMarshal m, string v)
    {
        // The value is pasted straight after a cast for Number and Boxed, so pass a simple
        // operand: with "a + b" the cast would bind to a alone. Void must be handled by the
        // caller, as DelegateFactory does.
        switch (m.Kind)
        {
            case MarshalKind.Bool: return $"LuaStack.PushBool(L, {v})";
            case MarshalKind.Number: return $"LuaStack.PushNumber(L, (double){v})";
            case MarshalKind.Char: return $"LuaStack.PushChar(L, {v})";
            case MarshalKind.String: return $"LuaStack.PushString(L, {v})";
            case MarshalKind.Enum: return $"LuaStack.PushEnum<{m.TypeName}>(L, {v})";
            case MarshalKind.Any: return $"LuaStack.PushAny(L, {v})";
            case MarshalKind.Type: return $"LuaStack.PushType(L, {v})";
            case MarshalKind.Function: case MarshalKind.Table: return $"LuaStack.PushRef(L, {v})";
            case MarshalKind.Value: return $"{m.Helper}.Push(L, {v})";
            case MarshalKind.Boxed: return $"LuaStack.PushObject(L, (object){v})";
            default: return $"LuaStack.PushObject(L, {v})";
        }
    }

    /// <summary>
    /// The per-type object accessor class (O0, O1...): a cast in non-shared code, cheaper than a generic
    /// method over a class.
    /// </summary>
    public string ObjectAccessor(ITypeSymbol t)
    {
        var tn = TypeName(t);
        if (_objectAccessors.TryGetValue(tn, out var h)) return h;
        // The number is the count before insertion, giving O0, O1 and so on. Entries must never be
        // removed, or a name would be used twice.
        h = "O" + _objectAccessors.Count;
        _objectAccessors[tn] = h;
        var simple = t.Name;
        HelperSource.AppendLine($"internal static unsafe class {h} {{");
        // Nil reads as null, while a value of another type throws with the type's short name in
        // the message.
        HelperSource.AppendLine($"  internal static {tn} Get(IntPtr L, int i, string M) {{ bool nil; var o = LuaStack.ObjectAt(L, i, out nil); var t = o as {tn}; if (t != null || nil) return t; throw LuaStack.BadArg(L, i, M, \"{simple}\"); }}");
        // Nil fits every class type, matching Get, so a nil argument does not decide between two
        // class overloads.
        HelperSource.AppendLine($"  internal static bool Is(IntPtr L, int i) {{ bool nil; var o = LuaStack.ObjectAt(L, i, out nil); return nil || o is {tn}; }}");
        // Unlike Get, a missing receiver is an error here, since an instance member cannot be
        // called on null.
        HelperSource.AppendLine($"  internal static {tn} Self(IntPtr L, string M) => LuaStack.SelfAt(L) as {tn} ?? throw LuaStack.BadSelf(L, M, \"{simple}\");");
        HelperSource.AppendLine("}");
        return h;
    }

    /// <summary>The method (LuaReaders.R0, R1...) that reads one array element of the given marshal.</summary>
    string ArrayElementReader(TypeMarshal el)
    {
        var key = el.TypeName;
        if (_arrayReaders.TryGetValue(key, out var r)) return r;
        var method = "R" + _arrayReaders.Count;
        r = "LuaReaders." + method;
        _arrayReaders[key] = r;
        // LuaReaders is partial because each reader is emitted as its own fragment of the class.
        // Read may call ObjectAccessor, which adds another class to HelperSource.
        HelperSource.AppendLine($"internal static unsafe partial class LuaReaders {{ internal static {el.TypeName} {method}(IntPtr L, int i, string M) => {Read(el, "i")}; }}");
        return r;
    }

    /// <summary>
    /// The class (D0, D1...) that wraps a Lua function as a delegate of type <paramref name="d"/>, or null
    /// when the delegate cannot be called from Lua (open generics, by-ref parameters, unmarshallable types,
    /// or a delegate whose signature refers back to itself).
    /// </summary>
    string? DelegateFactory(INamedTypeSymbol d)
    {
        var key = TypeName(d);
        if (_delegateFactories.TryGetValue(key, out var f)) return f;
        var inv = d.DelegateInvokeMethod;
        if (inv == null || d.IsGenericType && d.TypeArguments.Any(a => a is ITypeParameterSymbol)) return null;
        // For a delegate D(D next), classifying next comes back here with D already in the set.
        // Add returns false, the parameter gets null, and so does D itself.
        if (!_delegatesInProgress.Add(d)) return null;
        try
        {
            if (inv.Parameters.Any(p => p.RefKind != RefKind.None && p.RefKind != RefKind.In) || inv.ReturnsByRef) return null;
            var ps = inv.Parameters.Select(p => Classify(p.Type)).ToList();
            if (ps.Any(p => p == null || p.Kind == MarshalKind.Void)) return null;
            var ret = Classify(inv.ReturnType);
            if (ret == null) return null;
            // Named only after the signature is classified, because nested delegates take their
            // numbers during that step. For Func<Action, int> on a fresh instance, Action becomes
            // D0 and the outer delegate D1.
            f = "D" + _delegateFactories.Count;
            _delegateFactories[key] = f;
            // Built in a separate buffer because Read for the return type can append an object
            // accessor to HelperSource, which would otherwise land inside this unfinished class.
            var sb = new StringBuilder();
            string pars = string.Join(", ", inv.Parameters.Select((p, i) => $"{TypeName(p.Type)} a{i}"));
            sb.AppendLine($"internal sealed unsafe class {f} {{");
            sb.AppendLine($"  readonly LuaFunction _f; {f}(LuaFunction fn) {{ _f = fn; }}");
            sb.AppendLine($"  internal static {key} Make(LuaFunction fn) => fn == null ? null : new {key}(new {f}(fn).Invoke);");
            bool isVoid = ret.Kind == MarshalKind.Void;
            sb.AppendLine($"  {(isVoid ? "void" : ret.TypeName)} Invoke({pars}) {{");
            sb.AppendLine("    const string M = \"delegate result\";");
            // A delegate can outlive its Lua state. Calling it then does nothing and returns the
            // default value.
            sb.AppendLine($"    var s = _f.State; if (s == null) return{(isVoid ? "" : " default")};");
            sb.AppendLine("    var L = s.L; int top = _f.BeginCall();");
            // Arguments are pushed in parameter order, and the count given to PCall below must
            // equal the number of pushes.
            for (int i = 0; i < ps.Count; i++) sb.AppendLine($"    {Push(ps[i]!, "a" + i)};");
            if (isVoid) sb.AppendLine($"    s.PCall(top, {ps.Count}, 0); s.SetTop(top);");
            else
            {
                sb.AppendLine($"    s.PCall(top, {ps.Count}, 1);");
                // The result is read at -1 while it is still on the stack, and the finally
                // restores the top even when the conversion throws.
                sb.AppendLine($"    try {{ return {Read(ret, "-1")}; }} finally {{ s.SetTop(top); }}");
            }
            sb.AppendLine("  }");
            sb.AppendLine("}");
            HelperSource.Append(sb);
            return f;
        }
        finally { _delegatesInProgress.Remove(d); }
    }
}
