namespace LuaFramework;

/// <summary>A job for the worker thread: its kind ("UpdateDownload", "UpdateExtract") and parameters.</summary>
[Engine.ScriptExport]
public class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = new();
}
