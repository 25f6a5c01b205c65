namespace LuaFramework;

/// <summary>A job for the worker thread: its kind ("UpdateDownload", "UpdateExtract") and parameters.</summary>
[Engine.ScriptExport]
public class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = new();

    /// <summary>Appends a parameter; returns the job so calls can be chained from the scripts.</summary>
    public ThreadEvent AddParam(object value)
    {
        evParams.Add(value);
        return this;
    }
}
