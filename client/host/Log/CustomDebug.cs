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
    }

    internal static void Uninstall()
    {
        if (!installed) return;
        installed = false;
        Engine.Log.MessageReceived -= OnGetLog;
        Engine.Log.MessageReceived -= OnGetLogToView;
    }

    public static void OnGetLog(string logString, string stackTrace, LogType type) =>
        Consult.AddNetString(logString, stackTrace, type);

    public static void OnGetLogToView(string logString, string stackTrace, LogType type)
    {
        LogCallBack?.Invoke((int)type, string.Format("{0}\n{1}", logString, stackTrace));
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

    public static void AddNetString(string logString, string stackTrace, LogType logType)
    {
        if (logType is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        var block = CurrentBlock();
        block.Append("--------------------").Append(Engine.Log.Name(logType)).Append('\n')
             .Append(logString).Append('\n').Append(stackTrace).Append('\n');
        GotError = true;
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
        if (stringQueue == null) return string.Empty;
        var sb = new StringBuilder();
        while (stringQueue.Count > 0) sb.Append(stringQueue.Dequeue());
        netStringBuilder = null;
        return sb.ToString();
    }

    public static void SaveStringQueueToFile()
    {
        if (stringQueue == null) return;
        WriteToFile(DrainRing());
    }

    public static void SendToServer()
    {
        if (stringQueue == null) return;
        SaveStringQueueToFile();
        GotError = false;
    }

    public static void TrySendToServer() { }
    public static void PostLog() { }

    public static void WriteToFile(string content)
    {
        if (content.Length == 0) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.AppendAllText(path, content, new UTF8Encoding(false));
    }

    public static void RemoveLogFile()
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public static string GetFileContentForNet() => File.Exists(path) ? File.ReadAllText(path) : string.Empty;

    public static string GetLogForNet() => DrainRing();

    public static void AddLocalString(string s)
    {
        (localStringBuilder ??= new StringBuilder()).Append(s).Append('\n');
    }

    public static void PrintToLocal()
    {
        if (localStringBuilder == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, localStringBuilder.ToString(), new UTF8Encoding(false));
        localStringBuilder = null;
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

    internal static void ResetForTests()
    {
        localStringBuilder = null;
        netStringBuilder = null;
        stringQueue = null;
        GotError = false;
        startTime = 0;
    }
}
