namespace LuaFramework;

/// <summary>Placeholder until the network services land.</summary>
public class ThreadManager : Manager { }
