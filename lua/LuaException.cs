namespace LuaInterop;

/// <summary>A Lua error that reached C#: the Lua message and, when known, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    public string LuaMessage { get; }
    public string Traceback { get; }

    public LuaException(string luaMessage, string traceback)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>Splits the text our error handler produces (message, then "stack traceback:").</summary>
    internal static LuaException FromLuaText(string text)
    {
        int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return i < 0 ? new LuaException(text, "") : new LuaException(text[..i], text[(i + 1)..]);
    }
}

/// <summary>A wrong call from a script (bad argument, missing member); raised in Lua with this message.</summary>
public sealed class LuaArgumentError : Exception
{
    public LuaArgumentError(string message) : base(message) { }
}
