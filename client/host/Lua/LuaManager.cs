namespace LuaFramework;

/// <summary>Placeholder until the Lua bridge lands.</summary>
public class LuaManager : Manager
{
    public void InitStart() { }
    public void DoFile(string filename) { }
    public object? CallFunction2(string funcName, params object?[]? args) => null;
    public void Close() { }
    public bool isClose() => true;
}
