namespace Engine;

/// <summary>
/// Marks a type whose public surface the scripting layer binds. The engine itself knows
/// nothing of any script language; the binding generator looks for this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class ScriptExportAttribute : Attribute
{
    /// <summary>Table path the type is registered under; null uses the namespace and type name.</summary>
    public string? Name { get; set; }
}

/// <summary>Keeps a public member out of the script bindings.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute { }
