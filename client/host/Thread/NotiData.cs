namespace LuaFramework;

/// <summary>Result of a worker-thread job, handed to the job's callback on the main thread.</summary>
[Engine.ScriptExport]
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
