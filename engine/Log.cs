namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine's log stream. Every line goes to the current sink (stderr by default) and to the
/// listeners, which the client's log capture attaches to.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogType, string>? sink;

    /// <summary>Listeners receive (message, stack trace, type) for every line, as the log capture expects.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Replaces where lines are written; null restores the default (standard error).</summary>
    public static Action<LogType, string>? Sink { get => sink; set => sink = value; }

    /// <summary>Lines at or above this severity are written; lower ones still reach listeners.</summary>
    public static bool Quiet { get; set; }

    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);
    public static void Exception(Exception e) => Write(LogType.Exception, e.ToString());

    public static void Write(LogType type, string message)
    {
        string stack = type is LogType.Error or LogType.Exception or LogType.Assert ? Environment.StackTrace : "";
        lock (Gate)
        {
            if (sink != null) sink(type, message);
            else if (!Quiet || type != LogType.Log) Console.Error.WriteLine($"[{Name(type)}] {message}");
        }
        try { MessageReceived?.Invoke(message, stack, type); }
        catch { /* a failing listener must not break logging */ }
    }

    public static string Name(LogType t) => t switch
    {
        LogType.Error => "Error", LogType.Assert => "Assert", LogType.Warning => "Warning",
        LogType.Exception => "Exception", _ => "Log",
    };
}
