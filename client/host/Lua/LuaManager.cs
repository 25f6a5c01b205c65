namespace LuaFramework;

/// <summary>Placeholder until the Lua bridge lands.</summary>
public class LuaManager : Manager { }
