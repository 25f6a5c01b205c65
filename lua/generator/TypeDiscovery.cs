using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaInterop.Generator;

/// <summary>How a type is shaped on the Lua side; the names match the runtime's LuaClassKind.</summary>
enum ExportKind { Class, Enum, Static, Value }

sealed class ExportType
{
    public INamedTypeSymbol Symbol = null!;
    public string LuaName = "";
    public ExportKind Kind = ExportKind.Class;
    public string? BaseLuaName;
    public int Id;
    public string GlueClass = "";
    public string TypeName = "";

    /// <summary>The generated marshal class of a value type.</summary>
    public string ValueMarshalClass => "V_" + SourceNames.Sanitized(LuaName);
}

/// <summary>The exported types of one compilation, sorted by Lua name and numbered from 1.</summary>
sealed class ExportedTypes
{
    public readonly List<ExportType> All;
    readonly Dictionary<ITypeSymbol, ExportType> _bySymbol = new(SymbolEqualityComparer.Default);

    public ExportedTypes(List<ExportType> types)
    {
        All = types;
        All.Sort((a, b) => string.CompareOrdinal(a.LuaName, b.LuaName));
        for (int i = 0; i < All.Count; i++) { All[i].Id = i + 1; _bySymbol[All[i].Symbol] = All[i]; }
        foreach (var t in All) t.Kind = KindOf(t.Symbol);
        foreach (var t in All) t.BaseLuaName = NearestExportedBase(t.Symbol)?.LuaName;
    }

    public bool TryGet(ITypeSymbol t, out ExportType e) => _bySymbol.TryGetValue(t, out e!);

    public bool Contains(ITypeSymbol t) => _bySymbol.ContainsKey(t);

    public ExportType this[ITypeSymbol t] => _bySymbol[t];

    ExportType? NearestExportedBase(INamedTypeSymbol s)
    {
        for (var b = s.BaseType; b != null; b = b.BaseType)
            if (_bySymbol.TryGetValue(b, out var e)) return e;
        return null;
    }

    static ExportKind KindOf(INamedTypeSymbol s)
    {
        if (s.TypeKind == TypeKind.Enum) return ExportKind.Enum;
        if (s.IsStatic) return ExportKind.Static;
        if (s.TypeKind == TypeKind.Struct && IsSimpleValue(s)) return ExportKind.Value;
        return ExportKind.Class;
    }

    /// <summary>A struct of public, writable numeric fields only: marshalled as a Lua table of those fields.</summary>
    static bool IsSimpleValue(INamedTypeSymbol s)
    {
        var fields = s.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst).ToList();
        if (fields.Count == 0 || fields.Count > 16) return false;
        foreach (var f in fields)
        {
            if (f.DeclaredAccessibility != Accessibility.Public || f.IsReadOnly) return false;
            if (!Marshalling.IsNumeric(f.Type)) return false;
        }
        return true;
    }
}

/// <summary>Finds the types marked for export in the compilation and in the assemblies it references.</summary>
static class TypeDiscovery
{
    const string ExportAttribute = "Engine.ScriptExportAttribute";

    public static ExportedTypes Discover(Compilation c)
    {
        var found = new List<ExportType>();
        CollectNamespace(found, c.Assembly.GlobalNamespace, own: true);
        foreach (var asm in c.SourceModule.ReferencedAssemblySymbols)
        {
            var n = asm.Identity.Name;
            if (n.StartsWith("System") || n.StartsWith("Microsoft") || n == "netstandard" || n == "mscorlib" || n.StartsWith("xunit") || n == "Lua") continue;
            CollectNamespace(found, asm.GlobalNamespace, own: false);
        }
        return new ExportedTypes(found);
    }

    static void CollectNamespace(List<ExportType> found, INamespaceSymbol ns, bool own)
    {
        foreach (var m in ns.GetNamespaceMembers()) CollectNamespace(found, m, own);
        foreach (var t in ns.GetTypeMembers()) CollectType(found, t, own, null);
    }

    /// <summary>Nested types take their outer type's Lua name as prefix, whether the outer one is exported or not.</summary>
    static void CollectType(List<ExportType> found, INamedTypeSymbol t, bool own, string? outerLua, bool outerExported = false)
    {
        bool visible = t.DeclaredAccessibility == Accessibility.Public || (own && t.DeclaredAccessibility == Accessibility.Internal);
        if (!visible) return;
        string? lua = null;
        var attr = t.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ExportAttribute);
        // A public enum of an exported type goes with it: its members take and give that enum, and the
        // scripts name its values as ScrollView.MovementType.Clamped rather than as bare numbers.
        bool nestedEnum = outerExported && t.TypeKind == TypeKind.Enum && t.DeclaredAccessibility == Accessibility.Public;
        if ((attr != null || nestedEnum) && !t.IsGenericType && t.TypeKind != TypeKind.Delegate)
        {
            var name = attr?.NamedArguments.FirstOrDefault(kv => kv.Key == "Name").Value.Value as string;
            lua = name ?? DefaultLuaName(t, outerLua);
            found.Add(new ExportType { Symbol = t, LuaName = lua, TypeName = SourceNames.TypeName(t), GlueClass = "Lua_" + SourceNames.Sanitized(lua) });
        }
        var outer = lua ?? DefaultLuaName(t, outerLua);
        foreach (var n in t.GetTypeMembers()) CollectType(found, n, own, outer, lua != null);
    }

    static string DefaultLuaName(INamedTypeSymbol t, string? outerLua) =>
        outerLua != null ? outerLua + "." + t.Name
        : t.ContainingNamespace.IsGlobalNamespace ? t.Name : t.ContainingNamespace.ToDisplayString() + "." + t.Name;
}
