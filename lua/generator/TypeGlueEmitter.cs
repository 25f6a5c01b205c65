/*
 * Turns one exported type into C# source text, which Emit returns as a string. Each step appends a
 * callback to one builder and, to a second one, the registration line that refers to it; Emit
 * joins the two at the end, so Register sits in the same class as its callbacks. Marshalling
 * supplies the text that reads arguments and pushes results, and OverloadResolution the code that
 * picks an overload. Properties, fields and events share one set of taken names, so the order of
 * those steps decides which member gets a name. A value type also gets a marshal class, placed
 * ahead of its glue class, that copies its fields to and from a Lua table.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static LuaInterop.Generator.SourceNames;

namespace LuaInterop.Generator;

/// <summary>
/// Writes one exported type's glue class: a C callback per constructor set, method group, operator,
/// property, field and event, and the Register method that hands them to the runtime's class builder.
/// </summary>
sealed class TypeGlueEmitter
{
    /// <summary>
    /// Attributes are matched by their displayed full name, so the generator needs no reference to
    /// the assembly that declares them.
    /// </summary>
    const string HiddenAttribute = "Engine.ScriptHiddenAttribute";
    /// <summary>
    /// UnmanagedCallersOnly is what lets the registration take a callback's address with &amp; as a
    /// native function pointer. C# code cannot call such a method directly, and no exception may
    /// leave it for native code.
    /// </summary>
    const string CallbackAttribute = "  [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]\n";

    // object's own members are reached through Lua's own means (tostring, ==) or not at all
    static readonly HashSet<string> SkippedMethods = new() { "GetType", "Equals", "GetHashCode", "ToString", "Finalize", "MemberwiseClone", "ReferenceEquals", "Deconstruct" };

    /// <summary>
    /// Only operators listed here are bound. Lua derives the others it needs: a ~= b negates __eq,
    /// and a &gt; b is __lt with the operands swapped.
    /// </summary>
    static readonly Dictionary<string, string> Metamethods = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    readonly ExportedTypes _types;
    readonly Marshalling _marshal;
    readonly OverloadResolution _overloads;

    public TypeGlueEmitter(ExportedTypes types, Marshalling marshal, OverloadResolution overloads)
    {
        _types = types;
        _marshal = marshal;
        _overloads = overloads;
    }

    /// <summary>What is being written for one type: its callbacks and its registration, side by side.</summary>
    sealed class TypeGlue
    {
        public ExportType Type = null!;
        public INamedTypeSymbol Symbol = null!;
        /// <summary>
        /// IsStruct holds for value types in general, IsValue only for those passed as Lua tables.
        /// IsStruct without IsValue therefore means a struct that Lua holds boxed, whose instance
        /// members can be read but not set.
        /// </summary>
        public bool IsValue, IsStruct;
        public string Self = "";                 // expression for the instance at stack slot 1
        /// <summary>
        /// Most derived type first. The property, field and event steps rely on this order to let a
        /// derived member win over a base member of the same name.
        /// </summary>
        public List<ISymbol> Members = new();
        public readonly StringBuilder Callbacks = new();
        public readonly StringBuilder Registration = new();
        int _next;

        /// <summary>Starts a new callback: its attribute is written, its name (F0, F1...) returned.</summary>
        public string BeginCallback()
        {
            // The attribute is now in the builder, so the caller must append the method itself
            // next, before any other text.
            Callbacks.Append(CallbackAttribute);
            return "F" + (_next++);
        }
    }

    public string Emit(ExportType t)
    {
        var s = t.Symbol;
        var g = new TypeGlue { Type = t, Symbol = s, IsValue = t.Kind == ExportKind.Value, IsStruct = s.IsValueType };
        var sb = g.Callbacks;
        var reg = g.Registration;
        // The marshal class stands beside the glue class, not inside it, so it has to be written
        // before the glue class is opened.
        if (g.IsValue) sb.Append(EmitValueMarshal(t));
        sb.AppendLine($"internal static unsafe class {t.GlueClass} {{");
        reg.AppendLine($"  internal static void Register(LuaState s) {{");
        reg.AppendLine($"    var c = s.BeginClass(typeof({t.TypeName}), \"{t.LuaName}\", LuaClassKind.{t.Kind}, {(t.BaseLuaName == null ? "null" : "\"" + t.BaseLuaName + "\"")});");
        reg.AppendLine("    if (c == null) return;");

        if (t.Kind == ExportKind.Enum) EmitEnumValues(g);
        else
        {
            // This text is pasted into callbacks, so each one that uses it needs L and M in scope.
            // Value types are copied out of the table in slot 1, other structs are unboxed, and
            // classes go through their object accessor. A static class has only static members,
            // which do not read an instance, so its "null" goes unused.
            g.Self = g.IsValue ? $"{t.ValueMarshalClass}.I.Read(L, 1, M)" : g.IsStruct ? $"LuaStack.CheckBoxed<{t.TypeName}>(L, 1, M)" : s.IsStatic ? "null" : $"{_marshal.ObjectAccessor(s)}.Self(L, M)";
            g.Members = UnexportedBaseChain(s).SelectMany(b => b.GetMembers())
                .Where(m => m.DeclaredAccessibility == Accessibility.Public && !IsHidden(m) && !(s.TypeKind == TypeKind.Interface && m.IsStatic))
                .ToList();
            EmitConstructors(g);
            EmitMethods(g);
            EmitOperators(g);
            if (g.IsValue) EmitToString(g);
            // Shared by the next three steps. If a type has a property Size and its unexported
            // base a field Size, the property claims the name first and the field is left out.
            var taken = new HashSet<string>();
            EmitProperties(g, taken);
            EmitFields(g, taken);
            EmitEvents(g, taken);
        }

        // End closes the class builder, so every line the steps above registered must come before
        // it.
        reg.AppendLine("    c.End();\n  }");
        sb.Append(reg);
        sb.AppendLine("}");
        return sb.ToString();
    }

    /// <summary>
    /// An Obsolete attribute whose second argument is true makes any use a compile error, and the
    /// generated code would not build. So [Obsolete("x", true)] hides a member, while
    /// [Obsolete("x")] leaves it bound.
    /// </summary>
    static bool IsHidden(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HiddenAttribute)
        || s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);

    /// <summary>The type and its unexported bases up to the nearest exported one, most derived first.</summary>
    IEnumerable<INamedTypeSymbol> UnexportedBaseChain(INamedTypeSymbol s)
    {
        // For C : B : A with C and A exported but not B, this gives C and then B. A's members are
        // not repeated, because C is registered with A as its base name.
        yield return s;
        for (var b = s.BaseType; b != null; b = b.BaseType)
        {
            // Special types are those such as object and ValueType; the walk ends there, as it
            // does at an exported base.
            if (_types.Contains(b) || b.SpecialType != SpecialType.None) yield break;
            var ns = b.ContainingNamespace?.ToDisplayString() ?? "";
            if (ns.StartsWith("System") || ns.StartsWith("Microsoft")) yield break;
            yield return b;
        }
    }

    static void EmitEnumValues(TypeGlue g)
    {
        // The const test leaves out the enum's instance field that holds the raw value. Values are
        // widened to double, and the invariant culture keeps the text valid C# whatever the build
        // machine's locale.
        foreach (var f in g.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.ConstantValue != null && f.DeclaredAccessibility == Accessibility.Public))
            g.Registration.AppendLine($"    c.Value(\"{f.Name}\", {Convert.ToString(Convert.ToDouble(f.ConstantValue), System.Globalization.CultureInfo.InvariantCulture)});");
    }

    /// <summary>
    /// The returned number tells Lua how many results are on the stack. The text in after runs once
    /// the call is done and before the result is pushed; a mutating void method on a value type
    /// gives "self.Reset(); V_X.I.Store(L, 1, self); return 0;".
    /// </summary>
    string ReturnCode(Overload c, string call, string indent, string after = "")
    {
        if (c.Return.Kind == MarshalKind.Void) return $"{indent}{call}; {after}return 0;\n";
        return $"{indent}var r = {call}; {after}{_marshal.Push(c.Return, "r")}; return 1;\n";
    }

    void EmitConstructors(TypeGlue g)
    {
        var s = g.Symbol;
        var tn = g.Type.TypeName;
        // None of these can be created with new, so they get no Ctor line.
        if (s.IsAbstract || s.IsStatic || s.TypeKind == TypeKind.Interface) return;
        var ctors = s.InstanceConstructors.Where(k => k.DeclaredAccessibility == Accessibility.Public && !IsHidden(k)).ToList();
        var calls = _overloads.Collect(ctors, m => $"new {tn}");
        // a struct can always be made empty, whether or not it declares a parameterless constructor
        if (g.IsStruct && !calls.Any(c => c.Parameters.Count == 0))
            calls.Insert(0, new Overload { Method = ctors.FirstOrDefault()!, Parameters = new List<TypeMarshal>(), Return = _marshal.Classify(s)!, RequiredCount = 0, Callee = $"new {tn}" });
        // A constructor symbol returns void in Roslyn, so the created type's own marshalling is
        // set as the return. That makes ReturnCode push the new object and report one result.
        foreach (var c in calls) c.Return = _marshal.Classify(s)!;
        if (calls.Count == 0) return;
        var f = g.BeginCallback();
        g.Callbacks.AppendLine($"  static int {f}(IntPtr L) {{");
        g.Callbacks.Append(_overloads.EmitDispatch(calls, 1, g.Type.LuaName + ".New", (c, args) => ReturnCode(c, $"{c.Callee}({args})", "          ")));
        g.Callbacks.AppendLine("  }");
        g.Registration.AppendLine($"    c.Ctor(&{f});");
    }

    /// <summary>Methods, static and instance, one callback per name.</summary>
    void EmitMethods(TypeGlue g)
    {
        var s = g.Symbol;
        // MethodKind.Ordinary leaves out accessors, operators and constructors. Overrides are
        // skipped because a virtual call through the bound base declaration reaches them anyway.
        // UnmanagedCallersOnly methods cannot be called from C#, so a callback for one would not
        // compile.
        var methods = g.Members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && !m.IsOverride && !SkippedMethods.Contains(m.Name)
            && m.GetAttributes().All(a => a.AttributeClass?.Name != "UnmanagedCallersOnlyAttribute")).ToList();
        // Static and instance overloads of one name go to separate callbacks, as their arguments
        // start at different stack slots: 1 for static, 2 after an instance.
        foreach (var group in methods.GroupBy(m => (m.Name, m.IsStatic)))
        {
            bool st = group.Key.IsStatic;
            var calls = _overloads.Collect(group, m => st ? $"{TypeName(m.ContainingType)}.{Identifier(m.Name)}{TypeArguments(m)}" : $"self.{Identifier(m.Name)}{TypeArguments(m)}");
            if (calls.Count == 0) continue;
            // one fixed count of at most five (self included) lets the runtime call without a varargs check
            var counts = calls.Select(c => c.TypeArgument != null || c.HasParamsArray || c.RequiredCount != c.Parameters.Count ? -1 : c.Parameters.Count).Distinct().ToList();
            // A count of -1 marks an overload whose argument count can vary. Move(int, int) and
            // Move(float, float) on an instance give the single count 2, with self 3, so the arity
            // is fixed. Adding Move(v) gives the counts 2 and 1, and it is not. An instance method
            // may thus have four parameters at most, a static one five.
            bool fixedArity = counts.Count == 1 && counts[0] >= 0 && counts[0] + (st ? 0 : 1) <= 5;
            var f = g.BeginCallback();
            g.Callbacks.AppendLine($"  static int {f}(IntPtr L) {{");
            string member = g.Type.LuaName + "." + group.Key.Name;
            // a value table changed by a mutating method is written back into the caller's table
            string store = g.IsValue ? $"{g.Type.ValueMarshalClass}.I.Store(L, 1, self); " : "";
            // self is a copy for a value type, so changes made by the call are lost unless stored.
            // Static methods, readonly methods and readonly structs cannot change it and skip the
            // store.
            g.Callbacks.Append(_overloads.EmitDispatch(calls, st ? 1 : 2, member, (c, args) =>
                (st ? "" : $"          var self = {g.Self};\n") + ReturnCode(c, $"{c.Callee}({args})", "          ", st || c.Method.IsReadOnly || s.IsReadOnly ? "" : store), fixedArity));
            g.Callbacks.AppendLine("  }");
            // Scripts see the plain member name; the @ that Identifier may add belongs to C#
            // source only.
            g.Registration.AppendLine($"    c.{(st ? "Static" : "Method")}(\"{group.Key.Name}\", &{f});");
            // The leading dot tells a static method from an instance method of the same name. A
            // static Create(a, b) is given as ".Create" with 2, an instance Move(a, b) as "Move"
            // with 3.
            if (fixedArity)
                g.Registration.AppendLine($"    c.Arity(\"{(st ? "." : "")}{group.Key.Name}\", {counts[0] + (st ? 0 : 1)});");
        }
    }

    /// <summary>Operators, on the instances' metatable.</summary>
    void EmitOperators(TypeGlue g)
    {
        var tn = g.Type.TypeName;
        // Taken from the type itself and not from g.Members, so operators declared by an
        // unexported base are not bound here.
        var ops = g.Symbol.GetMembers().OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator && Metamethods.ContainsKey(m.Name) && m.DeclaredAccessibility == Accessibility.Public).ToList();
        // Overloads of one operator share a callback, so Vec * float and float * Vec both end up
        // under __mul. Both operands count as arguments, starting at slot 1; there is no self.
        foreach (var group in ops.GroupBy(m => m.Name))
        {
            var calls = _overloads.Collect(group, m => $"{tn}.{m.Name}");
            if (calls.Count == 0) continue;
            string op = Metamethods[group.Key];
            var f = g.BeginCallback();
            g.Callbacks.AppendLine($"  static int {f}(IntPtr L) {{");
            // Lua passes the operand twice to __unm
            if (op == "__unm") g.Callbacks.AppendLine("    lua_settop(L, 1);");
            // C# does not allow calling an operator by its op_ name, so the call is written with
            // its symbol and the Callee text is not used. The last arm serves op_LessThanOrEqual,
            // the one key left over; a new entry in Metamethods needs its own arm here, or it
            // would be written as <=.
            string sym = group.Key switch
            {
                "op_Addition" => "+", "op_Subtraction" => "-", "op_Multiply" => "*", "op_Division" => "/", "op_Modulus" => "%",
                "op_UnaryNegation" => "-", "op_Equality" => "==", "op_LessThan" => "<", _ => "<=",
            };
            g.Callbacks.Append(_overloads.EmitDispatch(calls, 1, g.Type.LuaName + "." + op, (c, args) =>
            {
                // The arguments arrive as one comma-separated text and are split to put the symbol
                // between them: "x, y" becomes "x + y", and a lone "x" becomes "-x".
                var a = args.Split(',').Select(x => x.Trim()).ToArray();
                string expr = a.Length == 1 ? $"{sym}{a[0]}" : $"{a[0]} {sym} {a[1]}";
                return ReturnCode(c, expr, "          ");
            }));
            g.Callbacks.AppendLine("  }");
            g.Registration.AppendLine($"    c.Op(\"{op}\", &{f});");
        }
    }

    /// <summary>
    /// Written for value types only: it reads the Lua table back into the struct and calls that
    /// struct's ToString. M is declared because the Self text refers to it.
    /// </summary>
    static void EmitToString(TypeGlue g)
    {
        var f = g.BeginCallback();
        g.Callbacks.AppendLine($"  static int {f}(IntPtr L) {{ const string M = \"{g.Type.LuaName}.__tostring\"; try {{ LuaStack.PushString(L, {g.Self}.ToString()); return 1; }} catch (Exception e) {{ return LuaState.Fail(L, e, M); }} }}");
        g.Registration.AppendLine($"    c.Op(\"__tostring\", &{f});");
    }

    /// <summary>Properties as Lua fields; a name already bound (by a more derived type) is not bound again.</summary>
    void EmitProperties(TypeGlue g, HashSet<string> taken)
    {
        foreach (var p in g.Members.OfType<IPropertySymbol>())
        {
            // taken.Add comes last, so an indexer, override or by-ref property does not claim its
            // name. A name once claimed stays claimed, even if the property's type turns out to
            // have no marshalling below.
            if (p.IsIndexer || p.IsOverride || p.ReturnsByRef || p.ReturnsByRefReadonly || !taken.Add(p.Name)) continue;
            var pm = _marshal.Classify(p.Type);
            if (pm == null || pm.Kind == MarshalKind.Void) continue;
            string owner = p.IsStatic ? TypeName(p.ContainingType) : "self";
            string member = g.Type.LuaName + "." + p.Name;
            // Each accessor is judged by its own accessibility: { get; private set; } gets a
            // getter only. Init-only setters are refused further down, since C# allows them only
            // while the object is being created.
            if (p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public)
                EmitGetter(g, p.IsStatic, p.Name, member, $"{owner}.{Identifier(p.Name)}", pm);
            // a boxed struct is a copy: setting its property would change nothing the script can see
            if (p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && (!g.IsStruct || p.IsStatic || g.IsValue))
                EmitSetter(g, p.IsStatic, p.Name, member,
                    v => g.IsValue && !p.IsStatic ? $"{owner}.{Identifier(p.Name)} = {v}; {g.Type.ValueMarshalClass}.I.Store(L, 1, self)" : $"{owner}.{Identifier(p.Name)} = {v}", pm);
        }
    }

    void EmitFields(TypeGlue g, HashSet<string> taken)
    {
        foreach (var fld in g.Members.OfType<IFieldSymbol>())
        {
            // Implicitly declared fields are those the compiler adds, such as the backing fields
            // of auto-properties.
            if (fld.IsImplicitlyDeclared || !taken.Add(fld.Name)) continue;
            var pm = _marshal.Classify(fld.Type);
            if (pm == null) continue;
            string owner = fld.IsStatic || fld.IsConst ? TypeName(fld.ContainingType) : "self";
            string member = g.Type.LuaName + "." + fld.Name;
            bool st = fld.IsStatic || fld.IsConst;
            // Static and const fields of a value type do not live in the table, so they go on to
            // get accessors.
            if (g.IsValue && !st) continue; // raw fields of the value table
            EmitGetter(g, st, fld.Name, member, $"{owner}.{Identifier(fld.Name)}", pm);
            // An instance field of a boxed struct gets no setter, since the write would only reach
            // a temporary copy.
            if (!fld.IsReadOnly && !fld.IsConst && !(g.IsStruct && !st))
                EmitSetter(g, st, fld.Name, member, v => $"{owner}.{Identifier(fld.Name)} = {v}", pm);
        }
    }

    /// <summary>
    /// Events as write-only Lua fields: assigning a function replaces the handler the script set before
    /// (and only that one), assigning nil removes it.
    /// </summary>
    void EmitEvents(TypeGlue g, HashSet<string> taken)
    {
        foreach (var ev in g.Members.OfType<IEventSymbol>())
        {
            if (ev.IsOverride || !taken.Add(ev.Name)) continue;
            var pm = _marshal.Classify(ev.Type);
            if (pm == null || pm.Kind != MarshalKind.Delegate) continue;
            string owner = ev.IsStatic ? TypeName(ev.ContainingType) : "self";
            // The script's current handler is kept per key object and event name. An instance
            // event is keyed by the instance, a static one by its type, as it has no instance.
            string keyObj = ev.IsStatic ? $"typeof({TypeName(ev.ContainingType)})" : "self";
            string member = g.Type.LuaName + "." + ev.Name;
            int vi = ev.IsStatic ? 1 : 2;
            // Removing a handler with -= takes the delegate that was added, so Swap stores the new
            // one and hands back the old. Assigning f and then g removes f's delegate and adds
            // g's; handlers added by C# code stay attached.
            var f = EmitMemberCallback(g, ev.IsStatic, member,
                $"      var d = {_marshal.Read(pm, vi.ToString())};",
                $"      var old = LuaDelegates.Swap({keyObj}, \"{ev.Name}\", d) as {pm.TypeName};",
                $"      if (old != null) {owner}.{Identifier(ev.Name)} -= old;",
                $"      if (d != null) {owner}.{Identifier(ev.Name)} += d;",
                "      return 0;");
            g.Registration.AppendLine($"    c.{(ev.IsStatic ? "StaticSetter" : "Setter")}(\"{ev.Name}\", &{f});");
        }
    }

    void EmitGetter(TypeGlue g, bool st, string name, string member, string expr, TypeMarshal pm)
    {
        var f = EmitMemberCallback(g, st, member, $"      {_marshal.Push(pm, expr)}; return 1;");
        g.Registration.AppendLine($"    c.{(st ? "StaticGetter" : "Getter")}(\"{name}\", &{f});");
    }

    /// <summary>
    /// assign turns the text that reads the new value into the assignment. It may return several
    /// statements but must leave off the last semicolon, which is added here. The value is in slot
    /// 1 for a static member and in slot 2 after an instance.
    /// </summary>
    void EmitSetter(TypeGlue g, bool st, string name, string member, Func<string, string> assign, TypeMarshal pm)
    {
        var f = EmitMemberCallback(g, st, member, $"      {assign(_marshal.Read(pm, st ? "1" : "2"))}; return 0;");
        g.Registration.AppendLine($"    c.{(st ? "StaticSetter" : "Setter")}(\"{name}\", &{f});");
    }

    /// <summary>
    /// A callback for one property, field or event: the instance read first when there is one, then
    /// <paramref name="body"/>; any exception goes back to Lua as an error naming the member.
    /// </summary>
    static string EmitMemberCallback(TypeGlue g, bool isStatic, string member, params string[] body)
    {
        // Body lines can use L, M and, for instance members, self. The body must end by returning
        // its result count, since nothing after it does. Reading self inside the try turns a wrong
        // instance into a Lua error too.
        var sb = g.Callbacks;
        var f = g.BeginCallback();
        sb.AppendLine($"  static int {f}(IntPtr L) {{");
        sb.AppendLine($"    const string M = \"{member}\";");
        sb.AppendLine("    try {");
        if (!isStatic) sb.AppendLine($"      var self = {g.Self};");
        foreach (var line in body) sb.AppendLine(line);
        sb.AppendLine("    } catch (Exception e) { return LuaState.Fail(L, e, M); }");
        sb.AppendLine("  }");
        return f;
    }

    /// <summary>The marshal class of a value type: a Lua table of its numeric fields, read and written by key.</summary>
    static string EmitValueMarshal(ExportType t)
    {
        // The same fields that IsSimpleValue checked when it made the type a Value: one to
        // sixteen, all public, writable and numeric. The assignments and the casts to and from
        // double below depend on that.
        var fields = t.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst).ToList();
        var h = t.ValueMarshalClass;
        var tn = t.TypeName;
        var sb = new StringBuilder();
        sb.AppendLine($"internal sealed unsafe class {h} : ValueMarshal<{tn}> {{");
        sb.AppendLine($"  internal static readonly {h} I = new {h}();");
        // Each key is looked up once, when the class is initialised, and not on each access.
        foreach (var f in fields) sb.AppendLine($"  static readonly int k_{f.Name} = LuaTypes.Key(\"{f.Name}\");");
        sb.AppendLine($"  public override void Push(IntPtr L, {tn} v) {{");
        sb.AppendLine($"    LuaStack.NewValueTable(L, {fields.Count}, MetaKey);");
        foreach (var f in fields) sb.AppendLine($"    LuaStack.SetNumberField(L, k_{f.Name}, (double)v.{Identifier(f.Name)});");
        sb.AppendLine("  }");
        sb.AppendLine($"  public override {tn} Read(IntPtr L, int i, string M) {{");
        // Anything but a table is refused with an error naming the argument and the expected type.
        // Each field is then read by its key into a fresh struct, so later changes to that copy do
        // not reach the table without Store.
        sb.AppendLine($"    if (lua_type(L, i) != LUA_TTABLE) throw LuaStack.BadArg(L, i, M, \"{t.LuaName}\");");
        sb.AppendLine($"    {tn} v = default;");
        foreach (var f in fields) sb.AppendLine($"    v.{Identifier(f.Name)} = ({TypeName(f.Type)})LuaStack.RawNumberField(L, i, k_{f.Name});");
        sb.AppendLine("    return v;");
        sb.AppendLine("  }");
        // Looks only at the Lua type, not at the keys, so any table passes, including one made for
        // another value type.
        sb.AppendLine("  public override bool Is(IntPtr L, int i) => lua_type(L, i) == LUA_TTABLE;");
        sb.AppendLine($"  /// <summary>Writes a changed copy back into the table it came from (mutating methods and setters).</summary>");
        sb.AppendLine($"  internal void Store(IntPtr L, int i, {tn} v) {{");
        foreach (var f in fields) sb.AppendLine($"    LuaStack.SetNumberFieldAt(L, i, k_{f.Name}, (double)v.{Identifier(f.Name)});");
        sb.AppendLine("  }");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
