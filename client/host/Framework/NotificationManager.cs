/*
 * Keeps two tables of multicast delegates, one keyed by integer id and one by case-sensitive
 * string, and posts by invoking the key's delegate synchronously on the caller's stack. Adding and
 * removing store a new combined delegate, and a key leaves its table with its last handler, so
 * HasMessage and HasCommand tell whether anyone is listening. The small classes after the bus are
 * plain carriers for job results and SDK data.
 */
namespace VX.Core;

public delegate void MessageHandler(int id, object? payload);
public delegate void CommandHandler(string command);

/// <summary>
/// The in-process event bus: integer messages with one payload and string commands, multicast in the order
/// handlers were added. Main thread only. A handler that throws stops that post (the poster sees the
/// exception), as multicast delegates do.
/// </summary>
[Engine.ScriptExport]
public class NotificationManager
{
    private static NotificationManager? instance;
    private Dictionary<int, MessageHandler>? messageDict = new();
    private Dictionary<string, CommandHandler>? commandDict = new(StringComparer.Ordinal);

    public static NotificationManager Instance => instance ??= new NotificationManager();

    public void Init() { }

    public void AddMessage(int id, MessageHandler handler)
    {
        var d = messageDict ??= new();
        // Delegates are immutable, so a handler added or removed during a post takes effect from
        // the next post. Adding the same handler twice makes it run twice.
        d[id] = d.TryGetValue(id, out var existing) ? existing + handler : handler;
    }

    public void AddMessage(ENotificationInfo id, MessageHandler handler) => AddMessage((int)id, handler);

    public void RemoveMessage(int id, MessageHandler handler)
    {
        if (messageDict == null || !messageDict.TryGetValue(id, out var existing)) return;
        // Subtraction takes out the last matching entry only: a handler added twice still runs
        // once afterwards, and one never added changes nothing.
        var rest = existing - handler;
        if (rest == null) messageDict.Remove(id); else messageDict[id] = rest;
    }

    public void RemoveMessage(ENotificationInfo id, MessageHandler handler) => RemoveMessage((int)id, handler);

    public void PostMessage(int id, object? obj)
    {
        if (messageDict != null && messageDict.TryGetValue(id, out var h)) h(id, obj);
    }

    public void PostMessage(ENotificationInfo id, object? obj) => PostMessage((int)id, obj);

    public void AddCommand(string command, CommandHandler handler)
    {
        var d = commandDict ??= new(StringComparer.Ordinal);
        d[command] = d.TryGetValue(command, out var existing) ? existing + handler : handler;
    }

    public void RemoveCommand(string command, CommandHandler handler)
    {
        if (commandDict == null || !commandDict.TryGetValue(command, out var existing)) return;
        var rest = existing - handler;
        if (rest == null) commandDict.Remove(command); else commandDict[command] = rest;
    }

    public void PostCommand(string? command)
    {
        if (string.IsNullOrEmpty(command)) return;
        // A handler may remove itself here, as MainUpdate.OnLoginViewLoadComplete does, because h
        // keeps the list it was read with.
        if (commandDict != null && commandDict.TryGetValue(command, out var h)) h(command);
    }

    public bool HasMessage(int id) => messageDict?.ContainsKey(id) ?? false;
    public bool HasCommand(string command) => commandDict?.ContainsKey(command) ?? false;

    public void Reset()
    {
        messageDict?.Clear();
        commandDict?.Clear();
    }

    /// <summary>
    /// After this, the next read of Instance builds an empty bus. A caller still holding the old
    /// object can add handlers to it, but posts through Instance won't reach them.
    /// </summary>
    public void Destory()
    {
        Reset();
        messageDict = null;
        commandDict = null;
        instance = null;
    }
}

/// <summary>Result of a worker-thread job handed to its callback.</summary>
[Engine.ScriptExport]
public class NotiData
{
    /// <summary>
    /// GameManager.OnThreadCompleted branches on this name to tell a finished download from a
    /// failed one, then reads evParam as the file.
    /// </summary>
    public string evName;
    public object? evParam;
    public NotiData(string name, object? param) { evName = name; evParam = param; }
}

/// <summary>Expansion-file progress from the SDK layer (payload of message 71).</summary>
[Engine.ScriptExport]
public class ObbMessage
{
    public string msgName = "";
    public int data;

    /// <summary>The record of the layer's JSON text ({"msgName": …, "data": …}); null when the text is not a JSON object.</summary>
    [Engine.ScriptHidden]
    public static ObbMessage? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            // Missing or wrongly typed fields fall back to defaults instead of failing:
            // {"msgName":"a","data":1.5} gives "a" and 0, since 1.5 is no Int32.
            return new ObbMessage
            {
                msgName = root.TryGetProperty("msgName", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String ? n.GetString() ?? "" : "",
                data = root.TryGetProperty("data", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.Number && d.TryGetInt32(out var v) ? v : 0,
            };
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}

public class ScreenData
{
    public int width;
    public int height;
}

public class NativMessage
{
    public string msgName = "";
    public ScreenData? data;
}
