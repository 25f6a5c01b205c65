using System.Collections.Concurrent;
using Engine.Net;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// The downloader's own worker threads: at most <see cref="MaxThreads"/> requests run at once and the rest
/// wait in line. Kept apart from the process thread pool so a slow content server can never starve the
/// rest of the process (and the process pool's limits stay untouched).
/// </summary>
internal static class OpResWorkerPool
{
    public const int MaxThreads = 8;
    private static readonly BlockingCollection<(WaitCallback work, object? state)> Work = new();
    private static readonly object StartGate = new();
    private static int started;
    private static int busy;

    /// <summary>Workers not running a job right now.</summary>
    public static int FreeWorkers => MaxThreads - Volatile.Read(ref busy);

    /// <summary>
    /// Free I/O threads: the requests are blocking calls made on the workers and hold no I/O thread of
    /// their own, so the whole I/O limit stays free.
    /// </summary>
    public static int FreeIoThreads => MaxThreads;

    public static void Queue(WaitCallback work, object? state)
    {
        EnsureStarted();
        Work.Add((work, state));
    }

    private static void EnsureStarted()
    {
        if (Volatile.Read(ref started) == MaxThreads) return;
        lock (StartGate)
        {
            while (started < MaxThreads)
            {
                var t = new Thread(Run) { IsBackground = true, Name = "OpResDownload-" + started };
                t.Start();
                started++;
            }
        }
    }

    private static void Run()
    {
        foreach (var (work, state) in Work.GetConsumingEnumerable())
        {
            Interlocked.Increment(ref busy);
            try { work(state); }
            catch (Exception e) { CustomDebug.LogError("[OpRes] worker job failed: " + e.Message); }
            finally { Interlocked.Decrement(ref busy); }
        }
    }
}

/// <summary>
/// The optional-resource downloader: a queue of list entries started a few at a time on worker threads.
/// Each finished file starts the next ones; results go back to the main thread through a locked queue
/// (<see cref="DispatchReports"/>), where the file lists are updated.
/// </summary>
public class OpResDownLoadFile
{
    public int maxFailCount = 50;
    public int maxThreadNum = OpResWorkerPool.MaxThreads;
    public int minThreadNum = 3;
    public int failCount;
    public Queue<FileInfoData>? fileInfoDataQueue;

    private readonly object gate = new();
    private readonly Queue<(bool success, FileInfoData fid)> reports = new();

    /// <summary>
    /// Whether the host is paused; reports that arrive meanwhile are dropped (the supervisor's rescan queues
    /// them again). Read on the workers, so it must never make a host object: `MainUpdate.Instance` would,
    /// should the object go away between a check and the read.
    /// </summary>
    public static Func<bool> HostPaused = () => MainUpdate.IsPausedNow;

    public OpResDownLoadFile()
    {
        WorkerHttp.MaxConnectionsPerHost = 100;
    }

    public void AddDown(FileInfoData fid)
    {
        if (fid == null) return;
        lock (gate) (fileInfoDataQueue ??= new Queue<FileInfoData>()).Enqueue(fid);
    }

    public int GetDownCount()
    {
        lock (gate) return fileInfoDataQueue?.Count ?? 0;
    }

    public void OnDestroy()
    {
        lock (gate)
        {
            fileInfoDataQueue?.Clear();
            fileInfoDataQueue = null;
        }
    }

    /// <summary>Starts up to <paramref name="startNum"/> queued files; 0 starts a new batch and forgets earlier failures.</summary>
    public void StartDown(int startNum)
    {
        lock (gate)
        {
            if (fileInfoDataQueue == null) return;
            if (startNum == 0)
            {
                startNum = minThreadNum;
                failCount = 0;
            }
            for (int i = 0; i < startNum && fileInfoDataQueue.Count > 0; i++)
                OpResWorkerPool.Queue(Begin, fileInfoDataQueue.Dequeue());
        }
    }

    // Runs on a worker, holding no lock of ours: the persistent list has its own lock, and taking it under
    // ours would invert the order the main-thread supervisor takes them in.
    private void Begin(object? state)
    {
        var fid = (FileInfoData)state!;
        // Only a stored copy of this very version counts as done: an entry of the same path with another
        // MD5 is an older file, and reporting it as fetched would record the new MD5 over the old bytes.
        if (LoadResPolicy.IsStoredCurrent(fid.filePath, fid.md5))
        {
            lock (gate) reports.Enqueue((true, fid));
            return;
        }
        var request = new OpResDownLoadReques(OnDownFinish, fid, 1);
        fid.request = request;
        request.StartRequest(fid);
    }

    /// <summary>The report of one finished or failed file, on the worker that ran it.</summary>
    public void OnDownFinish(bool success, FileInfoData fid)
    {
        lock (gate)
        {
            if (HostPaused()) return;
            int freeWorkers = OpResWorkerPool.FreeWorkers;
            maxThreadNum = OpResWorkerPool.FreeIoThreads;
            if (!success) failCount++;
            reports.Enqueue((success, fid));
            if (freeWorkers > 0 && failCount < maxFailCount)
            {
                if (freeWorkers > maxThreadNum - minThreadNum) StartDown(0);
                else StartDown(1);
            }
        }
    }

    /// <summary>Main thread: hands the finished files to the file lists (done) or to the fail list (retried later). Returns how many.</summary>
    public int DispatchReports()
    {
        (bool success, FileInfoData fid)[] batch;
        lock (gate)
        {
            if (reports.Count == 0) return 0;
            batch = reports.ToArray();
            reports.Clear();
        }
        foreach (var (success, fid) in batch)
        {
            if (success) LoadResPolicy.AddPersistentPathToLocalInfo(fid.filePath, true);
            else LoadResPolicy.AddThreadDownFailList(fid);
        }
        return batch.Length;
    }
}

/// <summary>
/// One file: a size request, then one ranged request per block straight into a pre-sized temporary
/// file beside the target. When every block has ended the file is checked against the entry's MD5 and
/// only then renamed over the target, so a failed or wrong download never replaces a good file.
/// </summary>
public class OpResDownLoadReques
{
    public const int SizeTimeoutMs = 30_000;

    public long downloadSize;
    public long fileSize;
    public long block;
    public FileInfoData fileInfoData;
    public Action<bool, FileInfoData>? onFinishCallback;
    public OpResDownLoadThread?[] threads;
    public Dictionary<int, long> downData;

    private readonly object sizeLock = new();
    private readonly object blockGate = new();
    private int blocksRunning;
    private bool blockFailed;
    private bool reported;
    private readonly bool usable;

    /// <summary>Set once the report has been made and its callback has returned.</summary>
    internal volatile bool Done;

    public OpResDownLoadReques(Action<bool, FileInfoData>? callback, FileInfoData fid, int threadNum)
    {
        onFinishCallback = callback;
        fileInfoData = fid;
        downData = new Dictionary<int, long>();
        threads = new OpResDownLoadThread?[Math.Max(1, threadNum)];
        try
        {
            if (string.IsNullOrEmpty(fid.savePath)) return;
            var dir = Path.GetDirectoryName(fid.savePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Each attempt writes its own part file: the supervisor may queue a file again while an earlier
            // attempt still runs, and two attempts must never write into (or delete) one part file.
            TempPath = fid.savePath + "." + Interlocked.Increment(ref attempts).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
            usable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    private static long attempts;

    /// <summary>Where the blocks are written until the whole file is verified; the file in place stays until then.</summary>
    public string TempPath { get; } = "";

    public void StartRequest(object? state)
    {
        bool sized = false;
        try
        {
            if (usable && !string.IsNullOrEmpty(fileInfoData.DownloadUrl))
            {
                // Headers only: the body of this answer is never read, and the connection is closed with it.
                var probe = WorkerHttp.Get(fileInfoData.DownloadUrl!, timeoutMs: SizeTimeoutMs);
                // The list's size is what is written, whatever the server announces: a length that
                // differs cannot be the listed file, so nothing is pre-sized for it.
                long listed = fileInfoData.size > 0 ? (long)Math.Min(fileInfoData.size, (ulong)long.MaxValue) : 0;
                bool fits = listed > 0 ? probe.ContentLength == listed : probe.ContentLength <= ResServerLoadHelper.UnsizedCap;
                if (probe.Ok && probe.Status == 200 && probe.ContentLength >= 1 && fits)
                {
                    fileSize = probe.ContentLength;
                    int n = threads.Length;
                    block = fileSize / n + (fileSize % n != 0 ? 1 : 0);
                    sized = true;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { sized = false; }
        if (sized) Download();
        else OnFailLoad();
    }

    public long Download()
    {
        try
        {
            downData.Clear();
            using (var fs = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite))
                if (fileSize > 0) fs.SetLength(fileSize);
            int n = threads.Length;
            for (int k = 1; k <= n; k++) downData[k] = 0;
            var toRun = new List<OpResDownLoadThread>();
            for (int k = 1; k <= n; k++)
            {
                if (downData[k] >= block || downloadSize >= fileSize || block * (k - 1) >= fileSize) { threads[k - 1] = null; continue; }
                var t = new OpResDownLoadThread(this, fileInfoData, block, downData[k], k);
                threads[k - 1] = t;
                toRun.Add(t);
            }
            lock (blockGate) blocksRunning = toRun.Count;
            if (toRun.Count == 0) { Complete(); return downloadSize; }
            foreach (var t in toRun) t.ThreadRun(onFinishCallback);
        }
        // Any error fails the file: an unreported one would stop the chain of starts and leave the file
        // neither stored nor waiting for a retry.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OnFailLoad();
        }
        return downloadSize;
    }

    public void OnFailLoad()
    {
        lock (blockGate)
        {
            if (reported) return;
            reported = true;
        }
        TryDelete(TempPath);
        try { onFinishCallback?.Invoke(false, fileInfoData); }
        finally { Done = true; }
    }

    public void AddDownSize(long size)
    {
        lock (sizeLock) downloadSize += size;
    }

    public void Update(int threadId, long pos)
    {
        lock (sizeLock) downData[threadId] = pos;
    }

    /// <summary>A block ended; the last one to end decides for the whole file.</summary>
    internal void BlockEnded(bool ok)
    {
        bool last;
        lock (blockGate)
        {
            if (!ok) blockFailed = true;
            last = --blocksRunning == 0;
        }
        if (!last) return;
        if (blockFailed) OnFailLoad();
        else Complete();
    }

    private void Complete()
    {
        var target = fileInfoData.savePath!;
        bool ok = ResServerLoadHelper.FileMatches(TempPath, fileInfoData.md5);
        if (ok)
        {
            try { File.Move(TempPath, target, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
        }
        if (!ok) { OnFailLoad(); return; }
        lock (blockGate)
        {
            if (reported) return;
            reported = true;
        }
        try { onFinishCallback?.Invoke(true, fileInfoData); }
        finally { Done = true; }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>One byte block of a file, fetched with a ranged request and written at its offset; a dropped connection resumes where it broke.</summary>
public class OpResDownLoadThread
{
    public const int BlockTimeoutMs = 20_000;
    public const int BufferSize = 51_200;
    /// <summary>Fresh requests for the rest of a block after a dropped connection, before the block counts as failed.</summary>
    public const int MaxResumes = 3;

    public long block;
    public int threadId = -1;
    public long downLength;
    public OpResDownLoadReques downloader;
    public FileInfoData fileInfoData;
    public Action<bool, FileInfoData>? onFinishCallback;

    public OpResDownLoadThread(OpResDownLoadReques downloader, FileInfoData fid, long block, long downLength, int threadId)
    {
        this.downloader = downloader;
        fileInfoData = fid;
        this.block = block;
        this.downLength = downLength;
        this.threadId = threadId;
    }

    public void ThreadRun(Action<bool, FileInfoData>? callback)
    {
        onFinishCallback = callback;
        OpResWorkerPool.Queue(LoadFile, fileInfoData);
    }

    public void LoadFile(object? state)
    {
        if (downLength >= block) { downloader.BlockEnded(true); return; }
        bool ok = false;
        try
        {
            long start = block * (threadId - 1);
            long to = Math.Min(block * threadId, downloader.fileSize) - 1;
            long expected = to - start + 1;
            using var fs = new FileStream(downloader.TempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            for (int attempt = 0; ; attempt++)
            {
                long from = start + downLength;
                fs.Position = from;
                long before = downLength;
                var r = WorkerHttp.Get(fileInfoData.DownloadUrl!, from, to, fs, BlockTimeoutMs, n =>
                {
                    downloader.AddDownSize(n);
                    downLength += n;
                    downloader.Update(threadId, downLength);
                }, bufferSize: BufferSize, maxBytes: Math.Max(1, expected - downLength));
                if (downLength > expected) break; // more than was asked for: the server ignored the range
                if (downLength == expected && (r.Ok || r.BytesRead > 0)) { ok = true; break; }
                // Only a broken transfer is resumed; an HTTP refusal or an answer without the range is final.
                bool refused = r.Status >= 400 || (r.Error != null && (r.Error.StartsWith("Range not honoured", StringComparison.Ordinal)
                    || r.Error.StartsWith(WebRequest.TooLargeError, StringComparison.Ordinal)));
                bool broken = !refused;
                if (!broken || attempt >= MaxResumes) break;
                if (downLength == before && attempt >= 1) break; // nothing arrives any more
            }
            fs.Flush();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ok = false;
        }
        downloader.BlockEnded(ok);
    }
}
