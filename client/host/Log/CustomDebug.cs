using System.Globalization;
using System.Text;
using Engine;

namespace VX.Core;

/// <summary>
/// The host's logging front end. The three entry points are replaceable callbacks that default to the
/// engine's log; every line passes through the redactor so that no configured secret reaches a log.
/// </summary>
[ScriptExport]
public static class CustomDebug
{
    public static Action<object?> Log = static o => Engine.Log.Info(Redact(o));
    public static Action<object?> LogWarning = static o => Engine.Log.Warning(Redact(o));
    public static Action<object?> LogError = static o => Engine.Log.Error(Redact(o));
    public static Action<int, string>? LogCallBack;

    private static bool installed;

    public static void Init()
    {
        Consult.TrySendToServer();
        Consult.startTime = Time.time;
        Consult.GotError = false;
        if (installed) return;
        installed = true;
        Engine.Log.MessageReceived += OnGetLog;
        Engine.Log.MessageReceived += OnGetLogToView;
        Runtime.BeforeUpdate += DeliverPendingLines;
    }

    internal static void Uninstall()
    {
        if (!installed) return;
        installed = false;
        Engine.Log.MessageReceived -= OnGetLog;
        Engine.Log.MessageReceived -= OnGetLogToView;
        Runtime.BeforeUpdate -= DeliverPendingLines;
    }

    public static void OnGetLog(string logString, string stackTrace, LogType type) =>
        Consult.AddNetString(logString, stackTrace, type);

    public static void OnGetLogToView(string logString, string stackTrace, LogType type)
    {
        if (LogCallBack == null) return;
        var line = string.Format("{0}\n{1}", logString, stackTrace);
        if (Runtime.IsMainThread)
        {
            LogCallBack?.Invoke((int)type, line);
            return;
        }
        // The callback is usually a script's, and Lua is main-thread only: lines from workers and the
        // socket wait for the next frame instead of being refused there and lost.
        lock (PendingGate)
        {
            if (Pending.Count < MaxPendingLines) Pending.Enqueue(((int)type, line));
            else droppedLines++;
        }
    }

    /// <summary>Lines logged off the main thread that wait for the next frame; past this, they are counted, not kept.</summary>
    public const int MaxPendingLines = 2000;
    private static readonly object PendingGate = new();
    private static readonly Queue<(int type, string line)> Pending = new();
    private static int droppedLines;
    private static (int type, string line)[] deliverScratch = Array.Empty<(int, string)>();

    /// <summary>Hands the lines logged off the main thread to the log callback, in the order they were logged.</summary>
    internal static void DeliverPendingLines()
    {
        int n, dropped;
        lock (PendingGate)
        {
            n = Pending.Count;
            dropped = droppedLines;
            droppedLines = 0;
            if (n == 0 && dropped == 0) return;
            if (deliverScratch.Length < n) deliverScratch = new (int, string)[Math.Max(n, 16)];
            for (int i = 0; i < n; i++) deliverScratch[i] = Pending.Dequeue();
        }
        var cb = LogCallBack;
        for (int i = 0; i < n; i++)
        {
            var (type, line) = deliverScratch[i];
            deliverScratch[i] = default;
            Deliver(cb, type, line);
        }
        if (dropped > 0) Deliver(cb, (int)LogType.Warning, dropped + " log lines from other threads were dropped\n");
    }

    private static void Deliver(Action<int, string>? cb, int type, string line)
    {
        if (cb == null) return;
        // A failing callback must not stop the lines behind it, and must not log (that would loop).
        try { cb(type, line); }
        catch (Exception) { }
    }

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Replaces every configured secret value in a log text.</summary>
    public static string Redact(object? o)
    {
        var s = o?.ToString() ?? "Null";
        foreach (var secret in Client.HostSettings.SecretValues())
            if (s.Contains(secret, StringComparison.Ordinal)) s = s.Replace(secret, "***", StringComparison.Ordinal);
        return s;
    }
}

/// <summary>
/// Keeps the error entries of the log stream in a ring of up to four text blocks of about 2000
/// characters and appends them to "cus_log.txt" in persistent storage when saved.
/// </summary>
[ScriptExport]
public static class Consult
{
    private static StringBuilder? localStringBuilder;
    private static StringBuilder? netStringBuilder;
    public const uint MEMORY_DIVIDER = 1048576;
    public static float startTime;
    private static Queue<StringBuilder>? stringQueue;
    public const int maxLength = 2000;
    public const int maxBlock = 4;

    public static string path => PathManager.LogPath;

    public static bool GotError { get; set; }

    // Any thread logs; the ring, its current block and the local text change only under this lock.
    private static readonly object RingGate = new();

    public static void AddNetString(string logString, string stackTrace, LogType logType)
    {
        if (logType is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        lock (RingGate)
        {
            var block = CurrentBlock();
            block.Append("--------------------").Append(Engine.Log.Name(logType)).Append('\n')
                 .Append(logString).Append('\n').Append(stackTrace).Append('\n');
            GotError = true;
        }
    }

    private static StringBuilder CurrentBlock()
    {
        if (netStringBuilder == null || netStringBuilder.Length > maxLength)
        {
            stringQueue ??= new Queue<StringBuilder>();
            StringBuilder block;
            if (stringQueue.Count < maxBlock) block = new StringBuilder();
            else { block = stringQueue.Dequeue(); block.Clear(); }
            stringQueue.Enqueue(block);
            netStringBuilder = block;
        }
        return netStringBuilder;
    }

    private static string DrainRing()
    {
        lock (RingGate)
        {
            if (stringQueue == null) return string.Empty;
            var sb = new StringBuilder();
            while (stringQueue.Count > 0) sb.Append(stringQueue.Dequeue());
            netStringBuilder = null;
            return sb.ToString();
        }
    }

    private static bool HasRing { get { lock (RingGate) return stringQueue != null; } }

    public static void SaveStringQueueToFile()
    {
        if (!HasRing) return;
        WriteToFile(DrainRing());
    }

    public static void SendToServer()
    {
        if (!HasRing) return;
        SaveStringQueueToFile();
        GotError = false;
    }

    public static void TrySendToServer() { }
    public static void PostLog() { }

    private static readonly object FileGate = new();

    public static void WriteToFile(string content)
    {
        if (content.Length == 0) return;
        lock (FileGate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, content, new UTF8Encoding(false));
        }
    }

    public static void RemoveLogFile()
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public static string GetFileContentForNet() => File.Exists(path) ? File.ReadAllText(path) : string.Empty;

    public static string GetLogForNet() => DrainRing();

    public static void AddLocalString(string s)
    {
        lock (RingGate) (localStringBuilder ??= new StringBuilder()).Append(s).Append('\n');
    }

    public static void PrintToLocal()
    {
        string text;
        lock (RingGate)
        {
            if (localStringBuilder == null) return;
            text = localStringBuilder.ToString();
            localStringBuilder = null;
        }
        lock (FileGate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
    }

    public static string GetDeviceModelInfo() => Device.model;
    public static string GetDeviceIDInfo() => DeviceId.Get();
    public static string GetDeviceSystemInfo() => Device.operatingSystem;
    public static int GetDeviceMemeryInfo() => Device.systemMemorySize;
    public static string GetReservedMemeryInfo() => ((uint)(GC.GetTotalMemory(false) / MEMORY_DIVIDER)).ToString(CultureInfo.InvariantCulture);
    public static string GetTotalAllocatedMemeryInfo() => GetReservedMemeryInfo();
    public static string GetRunningTime() => ((Time.time - startTime) / 60f).ToString("f2", CultureInfo.InvariantCulture);
    public static string GetVersion() => Config.version ?? string.Empty;
    public static string GetDateTime() => DateTime.Now.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);

    static Consult() => Runtime.WorldReset += OnWorldReset;

    private static void OnWorldReset()
    {
        lock (RingGate)
        {
            localStringBuilder = null;
            netStringBuilder = null;
            stringQueue = null;
        }
        GotError = false;
        startTime = 0;
    }
}
