namespace LuaFramework;

/// <summary>
/// Log sink of the network services. I/O threads log through it too, so it must be thread-safe.
/// </summary>
internal static class NetLog
{
    public static void Info(string text) => Console.WriteLine(text);
    public static void Warning(string text) => Console.Error.WriteLine(text);
    public static void Error(string text) => Console.Error.WriteLine(text);
}
