using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Platform;
using VX.Core;

namespace LuaFramework;

/// <summary>
/// Runs queued jobs on one worker thread. Results travel back through a locked queue and reach
/// the job's own callback, then the framework command named by the result, on the main thread.
/// "UpdateDownload" [url, local file] downloads an http(s) URL to a file under persistent storage.
/// </summary>
[ScriptExport]
public class ThreadManager : Manager
{
    /// <summary>Result name of a download that did not complete; its parameter is the file as asked.</summary>
    public const string DownloadFailed = "UpdateDownloadFailed";

    /// <summary>Longest a single download may take before it counts as failed.</summary>
    [ScriptHidden] public static int DownloadTimeoutMs = 300_000;

    private sealed record Job(ThreadEvent Event, Action<NotiData>? Callback);

    private Thread? thread;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private static readonly object m_lockObject = new();
    private static readonly Queue<Job> events = new();
    private readonly Queue<(NotiData Data, Action<NotiData>? Callback)> results = new();
    private volatile bool stopping;
    private bool started;
    private readonly CancellationTokenSource cancel = new();

    /// <summary>The file of the download running now ("" when none).</summary>
    [ScriptHidden]
    public string CurrentDownload
    {
        get { lock (m_lockObject) return currDownFile; }
    }

    internal bool WorkerRunning => thread is { IsAlive: true };

    protected override void Awake()
    {
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
        Runtime.WorldReset += StopWorker;
    }

    protected override void Start()
    {
        if (thread != null && !started && !stopping)
        {
            started = true;
            thread.Start();
        }
    }

    /// <summary>Queues a job; its results go to <paramref name="func"/> (which may be null).</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        if (ev == null) { CustomDebug.LogError("ThreadManager.AddEvent: no job given"); return; }
        lock (m_lockObject)
        {
            events.Enqueue(new Job(ev, func));
            Monitor.PulseAll(m_lockObject);
        }
    }

    protected override void Update()
    {
        while (true)
        {
            (NotiData Data, Action<NotiData>? Callback) r;
            lock (m_lockObject)
                if (!results.TryDequeue(out r)) return;
            OnSyncEvent(r.Data, r.Callback);
        }
    }

    private static void OnSyncEvent(NotiData data, Action<NotiData>? callback)
    {
        try { callback?.Invoke(data); }
        catch (Exception e) { CustomDebug.LogError("thread job callback failed: " + e.Message); }
        try { SendCommand(data.evName, data.evParam); }
        catch (Exception e) { CustomDebug.LogError("thread job command " + data.evName + " failed: " + e.Message); }
    }

    /// <summary>Hands a result to the framework command of the same name.</summary>
    private static void SendCommand(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    protected override void OnDestroy()
    {
        Runtime.WorldReset -= StopWorker;
        StopWorker();
    }

    private void StopWorker()
    {
        Runtime.WorldReset -= StopWorker;
        stopping = true;
        cancel.Cancel();
        lock (m_lockObject) Monitor.PulseAll(m_lockObject);
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread) thread.Join(5000);
    }

    private void OnUpdate()
    {
        while (!stopping)
        {
            Job? job;
            lock (m_lockObject)
            {
                if (!events.TryDequeue(out job))
                {
                    Monitor.Wait(m_lockObject, 100);
                    continue;
                }
            }
            try
            {
                switch (job.Event.Key)
                {
                    case "UpdateExtract":
                        OnExtractFile(job);
                        break;
                    case "UpdateDownload":
                        OnDownloadFile(job);
                        break;
                }
            }
            catch (Exception e)
            {
                CustomDebug.LogError(e.Message);
            }
        }
    }

    private void Report(Job job, NotiData data)
    {
        lock (m_lockObject) results.Enqueue((data, job.Callback));
    }

    private void OnExtractFile(Job job)
    {
        CustomDebug.LogWarning("Thread evParams: >>" + job.Event.evParams.Count);
        Report(job, new NotiData("UpdateDownload", null));
    }

    private void OnDownloadFile(Job job)
    {
        var p = job.Event.evParams;
        string? url = p.Count > 0 ? p[0] as string : null;
        string? file = p.Count > 1 ? p[1] as string : null;
        void Fail(string why)
        {
            CustomDebug.LogError("download of " + PathGuard.Printable(file) + " failed: " + why);
            Report(job, new NotiData(DownloadFailed, file));
        }

        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail("not an http(s) URL");
            return;
        }
        var full = LocalPath(file);
        if (full == null)
        {
            Fail("local path refused");
            return;
        }

        lock (m_lockObject) currDownFile = file!;
        sw.Restart();
        long received = 0;
        long lastReportMs = -1000;
        var temp = full + ".part";
        WorkerHttpResultView result;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var sink = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Progress goes out at most every 100 ms: each result is a command on the main thread.
                var r = Engine.Net.WorkerHttp.Get(url, sink: sink, timeoutMs: DownloadTimeoutMs, cancel: cancel.Token, onChunk: n =>
                {
                    received += n;
                    long now = sw.ElapsedMilliseconds;
                    if (now - lastReportMs < 100) return;
                    lastReportMs = now;
                    Report(job, new NotiData("UpdateProgress", Speed(received)));
                });
                result = new WorkerHttpResultView(r.Ok, r.Error);
            }
            if (result.Ok) File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = new WorkerHttpResultView(false, e.Message);
        }
        finally
        {
            lock (m_lockObject) currDownFile = "";
        }
        if (!result.Ok)
        {
            TryDelete(temp);
            Fail(result.Error ?? "unknown error");
            return;
        }
        Report(job, new NotiData("UpdateProgress", Speed(received)));
        sw.Reset();
        Report(job, new NotiData("UpdateDownload", file));
    }

    private readonly record struct WorkerHttpResultView(bool Ok, string? Error);

    private string Speed(long received)
    {
        double seconds = Math.Max(sw.Elapsed.TotalSeconds, 0.001);
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", (received / 1024.0 / seconds).ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The file the scripts named, inside persistent storage: a relative path is taken under it, an
    /// absolute one must already lie inside it. Anything else is refused.
    /// </summary>
    private static string? LocalPath(string? file)
    {
        var root = Application.persistentDataPath;
        if (string.IsNullOrEmpty(file)) return null;
        if (Path.IsPathFullyQualified(file))
        {
            var full = Path.GetFullPath(file);
            return PathGuard.IsInside(root, full, "download target") && !string.Equals(
                Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), StringComparison.Ordinal)
                ? full : null;
        }
        return PathGuard.Combine(root, file, "download target");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { /* a leftover part file is overwritten next time */ }
    }
}
