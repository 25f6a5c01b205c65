/*
 * Chooses which C# method a Lua call reaches when several share a name. Collect runs first: it
 * binds each method through Marshalling, expands generic methods over the exported types and drops
 * duplicates. Its list goes to EmitDispatch, which returns the text of a method body that tests
 * overloads in a fixed order: exact argument counts, then params arrays, then generics. The chosen
 * branch reads its arguments into a0, a1 and so on, and the caller's emitCall supplies the call
 * itself. The Marshalling instance is shared, so emitting a body can also add helper classes to
 * its HelperSource.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using static LuaInterop.Generator.SourceNames;

namespace LuaInterop.Generator;

/// <summary>One callable candidate of an overload set, with its parameters marshalled.</summary>
sealed class Overload
{
    public IMethodSymbol Method = null!;
    public List<TypeMarshal> Parameters = new();
    public TypeMarshal Return = null!;
    /// <summary>
    /// Parameters that are neither optional nor params. Calls with any count from this up to
    /// Parameters.Count are accepted.
    /// </summary>
    public int RequiredCount;
    public bool HasParamsArray;
    /// <summary>
    /// Null for plain methods, which is how EmitDispatch separates the two groups.
    /// </summary>
    public ITypeSymbol? TypeArgument; // generic methods: the candidate type argument
    public string Callee = "";        // C# call target, args a0..an follow in parentheses
}

/// <summary>
/// Turns a group of same-named methods into overloads Lua can call, and writes the body that picks one
/// at run time: by argument count, then by Lua types (most specific first); generic methods by a type
/// passed as the first argument.
/// </summary>
sealed class OverloadResolution
{
    readonly Compilation _compilation;
    readonly ExportedTypes _types;
    readonly Marshalling _marshal;

    public OverloadResolution(Compilation compilation, ExportedTypes types, Marshalling marshal)
    {
        _compilation = compilation;
        _types = types;
        _marshal = marshal;
    }

    /// <summary>
    /// The overloads of <paramref name="methods"/> that can be bound, duplicates by parameter types dropped.
    /// A generic method with one type parameter becomes one overload per exported class that meets its constraints.
    /// </summary>
    public List<Overload> Collect(IEnumerable<IMethodSymbol> methods, Func<IMethodSymbol, string> callee)
    {
        var result = new List<Overload>();
        // Signatures already taken. The first method with a given list wins, so the order of the
        // input decides which duplicate is kept.
        var seen = new HashSet<string>();
        foreach (var m in methods)
        {
            if (m.IsGenericMethod)
            {
                if (m.TypeParameters.Length != 1) continue;
                foreach (var cand in TypeArgumentCandidates(m.TypeParameters[0]))
                {
                    IMethodSymbol built;
                    // Construct may reject a candidate; that one is skipped and the others are
                    // still tried.
                    try { built = m.Construct(cand); } catch { continue; }
                    var c = TryBind(built);
                    if (c == null) continue;
                    c.TypeArgument = cand;
                    c.Callee = callee(built);
                    // The type argument is part of the key, because Find<A>(string) and
                    // Find<B>(string) have equal parameter lists but are different targets.
                    if (seen.Add("<" + TypeName(cand) + ">" + ParameterTypes(c))) result.Add(c);
                }
                continue;
            }
            var call = TryBind(m);
            if (call == null) continue;
            call.Callee = callee(m);
            if (seen.Add(ParameterTypes(call))) result.Add(call);
        }
        return result;
    }

    static string ParameterTypes(Overload c) => string.Join(",", c.Parameters.Select(p => p.TypeName));

    /// <summary>
    /// Gives null as soon as one parameter or the return type cannot be marshalled, which removes
    /// the method from the set. A void return is fine, a void parameter is not.
    /// </summary>
    Overload? TryBind(IMethodSymbol m)
    {
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
        var c = new Overload { Method = m };
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None && p.RefKind != RefKind.In) return null;
            var pm = _marshal.Classify(p.Type);
            if (pm == null || pm.Kind == MarshalKind.Void) return null;
            c.Parameters.Add(pm);
        }
        c.Return = _marshal.Classify(m.ReturnType)!;
        if (c.Return == null) return null;
        c.RequiredCount = m.Parameters.Count(p => !p.IsOptional && !p.IsParams);
        // Needs both the params keyword and an Array marshal, since EmitDispatch relies on Element
        // and Helper of the last parameter.
        c.HasParamsArray = m.Parameters.Length > 0 && m.Parameters[m.Parameters.Length - 1].IsParams && c.Parameters[c.Parameters.Count - 1].Kind == MarshalKind.Array;
        return c;
    }

    /// <summary>
    /// Yields exported reference types only. Constraints are checked here because the generated
    /// call names the type argument, and one that broke them would not compile.
    /// </summary>
    IEnumerable<ITypeSymbol> TypeArgumentCandidates(ITypeParameterSymbol tp)
    {
        if (tp.HasUnmanagedTypeConstraint || tp.HasValueTypeConstraint) yield break;
        foreach (var e in _types.All)
        {
            var t = e.Symbol;
            if (t.IsStatic || t.TypeKind == TypeKind.Enum || t.IsValueType) continue;
            if (tp.HasConstructorConstraint && (t.IsAbstract || t.TypeKind == TypeKind.Interface || !t.InstanceConstructors.Any(k => k.Parameters.Length == 0 && k.DeclaredAccessibility == Accessibility.Public))) continue;
            bool ok = true;
            foreach (var ct in tp.ConstraintTypes)
            {
                // A constraint on another type parameter has no concrete type to convert to, so
                // the candidate is dropped.
                if (ct is ITypeParameterSymbol) { ok = false; break; }
                var conv = _compilation.ClassifyConversion(t, ct);
                // Only identity and implicit reference conversions satisfy a constraint; a
                // user-defined conversion operator does not.
                if (!(conv.IsIdentity || conv.IsImplicit && conv.IsReference)) { ok = false; break; }
            }
            if (ok) yield return t;
        }
    }

    /// <summary>Rank of a parameter when several overloads take the same count: higher is tested first.</summary>
    static int Specificity(TypeMarshal m) => m.Kind switch
    {
        MarshalKind.Any => 0,
        MarshalKind.Number when Marshalling.IsIntegral(m.Type) => 4,
        MarshalKind.Object => 2 + InheritanceDepth(m.Type),
        MarshalKind.String => 1,
        _ => 3,
    };

    /// <summary>
    /// Counts base classes: 1 for a class directly under object, 2 for its subclass, 0 for an
    /// interface. Specificity thus scores them 3, 4 and 2, and the derived class is tested before
    /// its base.
    /// </summary>
    static int InheritanceDepth(ITypeSymbol t) { int d = 0; for (var b = t.BaseType; b != null; b = b.BaseType) d++; return d; }

    /// <summary>
    /// The body of one overload set; Lua arguments start at <paramref name="firstArg"/>, and
    /// <paramref name="emitCall"/> writes the call of a chosen overload given its argument list.
    /// </summary>
    public string EmitDispatch(List<Overload> calls, int firstArg, string member, Func<Overload, string, string> emitCall, bool fixedArity = false)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"    const string M = \"{member}\";");
        sb.AppendLine("    try {");
        // a fixed-arity wrapper always passes the same count: one overload needs no count test
        if (fixedArity && calls.Count == 1) sb.AppendLine($"      const int n = {calls[0].Parameters.Count};");
        else sb.AppendLine($"      int n = lua_gettop(L) - {firstArg - 1};");
        var plain = calls.Where(c => c.TypeArgument == null).ToList();
        var generic = calls.Where(c => c.TypeArgument != null).ToList();
        // plain overloads grouped by count
        var byCount = new SortedDictionary<int, List<Overload>>();
        var varCount = new List<Overload>();
        foreach (var c in plain)
        {
            if (c.HasParamsArray) { varCount.Add(c); continue; }
            // An overload with one required parameter out of three is listed under 1, 2 and 3.
            // Each branch passes only k arguments and leaves the C# compiler to fill in the
            // remaining defaults.
            for (int k = c.RequiredCount; k <= c.Parameters.Count; k++)
            {
                if (!byCount.TryGetValue(k, out var l)) byCount[k] = l = new List<Overload>();
                l.Add(c);
            }
        }
        foreach (var kv in byCount)
        {
            int k = kv.Key;
            // Scores are summed over the first k parameters: (int, object) gives 4 + 0 and
            // (string, string) gives 1 + 1, so the former is tested first. The sort is stable, so
            // ties keep the order from Collect.
            var list = kv.Value.OrderByDescending(c => c.Parameters.Take(k).Sum(Specificity)).ToList();
            sb.AppendLine($"      if (n == {k}) {{");
            // With no rival of any sort the type tests are skipped, so a wrong argument is
            // reported by its own read instead of as a missing overload.
            bool single = list.Count == 1 && generic.Count == 0 && varCount.Count == 0;
            foreach (var c in list)
            {
                var tests = Enumerable.Range(0, k).Select(i => _marshal.Fits(c.Parameters[i], (firstArg + i).ToString())).Where(t => t != "true").ToList();
                string cond = single || tests.Count == 0 ? "true" : string.Join(" && ", tests);
                sb.AppendLine($"        if ({cond}) {{");
                for (int i = 0; i < k; i++) sb.AppendLine($"          var a{i} = {_marshal.Read(c.Parameters[i], (firstArg + i).ToString())};");
                // The text from emitCall has to return. Otherwise control would run on into the
                // later tests and reach the final throw.
                sb.Append(emitCall(c, ArgumentList(k)));
                sb.AppendLine("        }");
                // Nothing after an unconditional branch could be reached, so the remaining
                // overloads for this count are left out.
                if (cond == "true") break;
            }
            sb.AppendLine("      }");
        }
        foreach (var c in varCount)
        {
            int fixedN = c.Parameters.Count - 1;
            // Only required parameters are tested, as optional ones may be absent. For (string s,
            // int x = 5, params int[] r) the condition is n >= 1 plus the string test; x is read
            // when n > 1, and r starts at firstArg + 2.
            var tests = Enumerable.Range(0, Math.Min(fixedN, c.RequiredCount)).Select(i => _marshal.Fits(c.Parameters[i], (firstArg + i).ToString())).Where(t => t != "true").ToList();
            string cond = $"n >= {c.RequiredCount}" + (tests.Count > 0 ? " && " + string.Join(" && ", tests) : "");
            sb.AppendLine($"      if ({cond}) {{");
            for (int i = 0; i < fixedN; i++)
                sb.AppendLine($"        var a{i} = n > {i} ? {_marshal.Read(c.Parameters[i], (firstArg + i).ToString())} : {DefaultValue(c.Method.Parameters[i])};");
            var el = c.Parameters[fixedN].Element!;
            sb.AppendLine($"        var a{fixedN} = LuaStack.CheckParams<{el.TypeName}>(L, {firstArg + fixedN}, M, &{c.Parameters[fixedN].Helper});");
            sb.Append(emitCall(c, ArgumentList(fixedN + 1)));
            sb.AppendLine("      }");
        }
        if (generic.Count > 0)
        {
            // The type takes the first argument slot, so from here on real arguments start at
            // firstArg + 1 and number n - 1.
            sb.AppendLine($"      if (n >= 1 && LuaStack.IsType(L, {firstArg})) {{");
            sb.AppendLine($"        switch (LuaInterop.Generated.{BindingsClass(_compilation)}.IdOf(LuaStack.CheckType(L, {firstArg}, M))) {{");
            foreach (var g in generic.GroupBy(c => _types[c.TypeArgument!].Id))
            {
                sb.AppendLine($"          case {g.Key}: {{");
                foreach (var c in g)
                {
                    var k = c.Parameters.Count;
                    // Overloads in one case are told apart by count alone, in Collect order. With
                    // one required parameter out of two, n may be 2 or 3.
                    sb.AppendLine($"            if (n - 1 >= {c.RequiredCount} && n - 1 <= {k}) {{");
                    // trailing optional parameters take their defaults
                    for (int i = 0; i < k; i++)
                        sb.AppendLine(i < c.RequiredCount ? $"              var a{i} = {_marshal.Read(c.Parameters[i], (firstArg + 1 + i).ToString())};"
                            : $"              var a{i} = n - 1 > {i} ? {_marshal.Read(c.Parameters[i], (firstArg + 1 + i).ToString())} : {DefaultValue(c.Method.Parameters[i])};");
                    sb.Append(emitCall(c, ArgumentList(k)));
                    sb.AppendLine("            }");
                }
                sb.AppendLine("            break; }");
            }
            sb.AppendLine("        }");
            sb.AppendLine("      }");
        }
        // Reached when no branch matched. It is thrown inside the try, so it leaves through Fail
        // like errors from the reads and the call.
        sb.AppendLine("      throw LuaState.NoOverload(L, M);");
        sb.AppendLine("    } catch (Exception e) { return LuaState.Fail(L, e, M); }");
        return sb.ToString();
    }

    /// <summary>
    /// The names must match the a0, a1 locals declared by EmitDispatch; a count of 0 gives an empty
    /// string.
    /// </summary>
    static string ArgumentList(int count) => string.Join(", ", Enumerable.Range(0, count).Select(i => "a" + i));

    /// <summary>A parameter's declared default as a C# expression of its type.</summary>
    static string DefaultValue(IParameterSymbol p)
    {
        if (!p.HasExplicitDefaultValue) return "default";
        var v = p.ExplicitDefaultValue;
        var tn = TypeName(p.Type);
        switch (v)
        {
            case null: return "default";
            case bool b: return b ? "true" : "false";
            case string s: return SymbolDisplay.FormatLiteral(s, true);
            case char ch: return SymbolDisplay.FormatLiteral(ch, true);
            // The invariant culture keeps the decimal point a point; a comma from the build
            // machine's culture would break the generated code.
            case float f: return $"({tn})" + f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f";
            case double d: return $"({tn})" + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            // Enum defaults arrive as their underlying number, so 2 becomes (Color)(2). The inner
            // parentheses matter for negatives, because (Color)-1 would parse as a subtraction.
            default: return $"({tn})({Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)})";
        }
    }
}
