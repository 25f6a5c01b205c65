using Microsoft.CodeAnalysis;

namespace LuaInterop.Generator;

/// <summary>
/// Writes the Lua glue for every type marked [Engine.ScriptExport] in this compilation and in the
/// assemblies it references: one C callback per member (overloads resolved by argument count, then
/// by Lua types), registered under the type's namespace as nested Lua tables.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            var src = GlueSource.Write(compilation);
            if (src != null) spc.AddSource("LuaBindings.g.cs", src);
        });
    }
}
