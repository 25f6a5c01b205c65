using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaInterop.Generator;

/// <summary>How symbols are spelled in the generated C#.</summary>
static class SourceNames
{
    static readonly SymbolDisplayFormat FullyQualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>A type as fully qualified C# source (global::..., keywords for special types).</summary>
    public static string TypeName(ITypeSymbol t) => t.ToDisplayString(FullyQualified);

    /// <summary>A member name as C# source (keywords escaped).</summary>
    public static string Identifier(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    /// <summary>Any text made into an identifier: everything but letters and digits becomes '_'.</summary>
    public static string Sanitized(string s)
    {
        var b = new StringBuilder();
        foreach (var ch in s) b.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return b.ToString();
    }

    /// <summary>The explicit type argument list of a constructed generic method, empty otherwise.</summary>
    public static string TypeArguments(IMethodSymbol m) => m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(TypeName)) + ">" : "";

    /// <summary>The class holding one assembly's registration and its type ids.</summary>
    public static string BindingsClass(Compilation c) => "LuaBindings_" + Sanitized(c.AssemblyName ?? "Asm");
}
