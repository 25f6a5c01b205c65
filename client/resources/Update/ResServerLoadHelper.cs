using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Client;
using Engine;
using Engine.Net;
using Engine.Platform;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// One download of a hot-update file from the content server. The body streams into a temporary
/// file beside its target; a worker checks it against the list MD5, and only a verified file is
/// renamed into place, so an interrupted or wrong download never replaces a good file. A transfer
/// that receives nothing for the idle time-out, stays under the rate floor for its window, or sends
/// more than the list's size for the file is ended and counts as failed; neither its temporary file
/// nor the request's part file outlives it.
/// </summary>
public class ResServerLoadHelper : LoadHelper
{
    public const string IdleTimeoutKey = "hot.idleTimeoutSeconds";
    public const string MinRateKey = "hot.minBytesPerSecond";
    public const string RateWindowKey = "hot.rateWindowSeconds";
    public const string UnsizedCapKey = "hot.maxUnsizedBytes";

    public bool bHotDown;
    public FileInfoData fid;
    public volatile WebRequest? contant;

    /// <summary>Set when this download failed because the storage is full: retrying cannot help.</summary>
    public volatile bool storageFull;

    private static int attempts;

    static ResServerLoadHelper()
    {
        // Each download in flight holds a pool thread while it waits for its transfer; the pool gets
        // that many threads beyond its usual minimum at once, so the transfers' own continuations never
        // wait for the pool to grow.
        ThreadPool.GetMinThreads(out int workers, out int io);
        int want = Environment.ProcessorCount + 2 * Config.maxLoadHotResCount;
        if (workers < want) ThreadPool.SetMinThreads(want, Math.Max(io, want));
    }

    public ResServerLoadHelper(FileInfoData fid, LoadResFinishDelegate? finish, bool bHot) : base(fid.filePath, finish)
    {
        this.fid = fid;
        bHotDown = bHot;
    }

    /// <summary>Seconds without a received byte after which a download is ended (both on the game clock and in real time).</summary>
    public static float IdleTimeout =>
        float.TryParse(HostSettings.Get(IdleTimeoutKey, "20"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 20f;

    /// <summary>Slowest average rate a download may keep for <see cref="RateWindow"/> seconds before it counts as failed.</summary>
    public static double MinRate => SettingNumber(MinRateKey, 1024);

    /// <summary>Seconds over which <see cref="MinRate"/> is averaged.</summary>
    public static double RateWindow => SettingNumber(RateWindowKey, 30);

    /// <summary>Cap for an entry whose size did not read (0): such a list still names real files.</summary>
    public static long UnsizedCap => (long)SettingNumber(UnsizedCapKey, 256L << 20);

    private static double SettingNumber(string key, double fallback) =>
        double.TryParse(HostSettings.Get(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>
    /// The content-server URL of a list path: every segment escaped, so the server is asked for exactly
    /// the name the path check saw ("%2e%2e" stays a literal name and never becomes a parent folder).
    /// </summary>
    public static string UrlOf(string relatePath) => PathManager.WebPath + EscapePath(relatePath);

    public static string EscapePath(string relatePath)
    {
        var parts = relatePath.Split('/');
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
        return string.Join('/', parts);
    }

    /// <summary>True for the names this loader, the optional downloader and the file writer use while a file is on its way.</summary>
    public static bool IsLeftoverName(string fileName) =>
        fileName.EndsWith(".part", StringComparison.Ordinal) || LeftoverDl.IsMatch(fileName);

    private static readonly System.Text.RegularExpressions.Regex LeftoverDl = new(@"\.\d+\.dl$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static volatile Task cleaning = Task.CompletedTask;

    /// <summary>
    /// Starts removing, on a worker, what a killed or quit run left under <paramref name="root"/>; the
    /// stored tree may hold thousands of files, too many to walk inside a frame. Downloads of this run
    /// wait for it before they write, so it never meets a file of theirs.
    /// </summary>
    public static void RemoveLeftoversLater(string root)
    {
        var before = cleaning;
        cleaning = Task.Run(() =>
        {
            before.Wait();
            RemoveLeftovers(root);
        });
    }

    /// <summary>Waits for the removal of leftovers started by <see cref="RemoveLeftoversLater"/>.</summary>
    public static void WaitForLeftovers()
    {
        try { cleaning.Wait(); } catch (AggregateException) { }
    }

    /// <summary>Deletes the temporary and part files that a killed or quit run left under <paramref name="root"/>.</summary>
    public static int RemoveLeftovers(string root)
    {
        int removed = 0;
        if (!Directory.Exists(root)) return 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (!IsLeftoverName(Path.GetFileName(f))) continue;
                try { File.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) CustomDebug.Log("#hotRes 清理未完成的下载文件:" + removed);
        return removed;
    }

    /// <summary>True while this helper is the entry's current download; a superseded one must not touch the file.</summary>
    public bool IsCurrent => ReferenceEquals(fid.request, this);

    public ulong GetCurDownSize() => contant == null ? 0 : (ulong)Math.Max(0, contant.bytesReceived);

    public ulong GetTotleSize()
    {
        if (contant == null) return 0;
        var p = contant.progress;
        return p > 0 ? (ulong)(contant.bytesReceived / p) : 0;
    }

    public ulong GetTotalSize() => GetTotleSize();

    private void Done(bool ok, string? error)
    {
        if (!ok && error != null) CustomDebug.LogError("Error:" + error + "(" + UrlOf(url) + ")");
        currentState = ok ? EDownloadState.finish : EDownloadState.fail;
        var cb = loadedFinish;
        loadedFinish = null;
        // A superseded download reports nothing: its entry already has a newer one.
        if (IsCurrent) cb?.Invoke(url, ok);
    }

    public override IEnumerator StartDown()
    {
        currentState = EDownloadState.downloading;
        string root = PathManager.BaseInfoPath;
        string address = UrlOf(url);
        string attempt = Interlocked.Increment(ref attempts).ToString(CultureInfo.InvariantCulture);
        // The path check, the transfer, the MD5 check and the rename run off the main thread (the
        // file system is busy with ten downloads); the frame only watches for a stall.
        var job = Task.Run(() =>
        {
            var target = PathGuard.Combine(root, url, "hot file");
            var r = target == null ? "refused path" : Fetch(address, target, target + "." + attempt + ".dl");
            fetchedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            return r;
        });
        float idle = IdleTimeout;
        long seen = -1;
        float lastGame = Time.unscaledTime;
        double lastReal = Runtime.RealSeconds;
        bool stalled = false;
        while (!job.IsCompleted)
        {
            var request = contant;
            long got = request?.bytesReceived ?? 0;
            if (got != seen)
            {
                seen = got;
                lastGame = Time.unscaledTime;
                lastReal = Runtime.RealSeconds;
            }
            else if (!stalled && request != null && Time.unscaledTime - lastGame > idle && Runtime.RealSeconds - lastReal > idle)
            {
                stalled = true;
                request.Abort();
            }
            if (!IsCurrent) request?.Abort();
            yield return null;
        }
        contant = null;
        if (fetchedAt != 0) HotUpdateStages.AddHandoff(System.Diagnostics.Stopwatch.GetTimestamp() - fetchedAt);
        long handled = System.Diagnostics.Stopwatch.GetTimestamp();
        var error = job.Result;
        if (stalled) error = "download idle for " + idle.ToString(CultureInfo.InvariantCulture) + " s";
        Done(error == null, IsCurrent ? error : null);
        HotUpdateStages.AddMainThread(System.Diagnostics.Stopwatch.GetTimestamp() - handled);
    }

    // When the worker side of the download ended; the frame that takes the result measures its wait.
    private long fetchedAt;

    // One lock per target file: the check of what is in place and the rename over it are one step.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> FileLocks = new(StringComparer.Ordinal);

    /// <summary>
    /// Worker side of one download: a file already in place with the right contents (verified before a
    /// restart) is not fetched again; otherwise the body goes to a temporary file, is checked against the
    /// list MD5, and only then renamed into place. Null on success, else the error.
    /// </summary>
    private string? Fetch(string address, string target, string tmp)
    {
        WaitForLeftovers();
        var gate = FileLocks.GetOrAdd(target, _ => new object());
        if (File.Exists(target) && FileMatches(target, fid.md5)) return null;
        var request = WebRequest.Get(address);
        request.downloadPath = tmp;
        // The body is checked and renamed over the target straight from its part file: a second rename
        // per file would lock the shared folder once more while nine other downloads wait to write in it.
        request.leavePartFile = true;
        // The list says how big the file is: a body past that cannot be the file, whatever the server
        // announces, and is cut off before it fills the disk.
        request.maxBytes = fid.size > 0 ? (long)Math.Min(fid.size, (ulong)long.MaxValue) : UnsizedCap;
        request.minBytesPerSecond = MinRate;
        request.rateWindowSeconds = RateWindow;
        request.hashMd5 = true;
        contant = request;
        try
        {
            long sent = System.Diagnostics.Stopwatch.GetTimestamp();
            // The transfer runs on this worker from start to end: no hand-off between threads per chunk.
            request.SendHere();
            long ended = System.Diagnostics.Stopwatch.GetTimestamp();
            long toHeaders = (long)(request.secondsToHeaders * System.Diagnostics.Stopwatch.Frequency);
            HotUpdateStages.AddRequest(toHeaders);
            HotUpdateStages.AddBody(Math.Max(0, ended - sent - toHeaders));
            if (request.error != null)
            {
                storageFull = request.isStorageFull;
                return request.error;
            }
            var got = request.md5;
            if (got == null || !string.Equals(got, fid.md5?.Trim(), StringComparison.OrdinalIgnoreCase)) return "MD5 mismatch";
            lock (gate)
            {
                // A late duplicate never replaces a good file, and a superseded download writes nothing.
                if (!IsCurrent) return "superseded";
                if (File.Exists(target) && FileMatches(target, fid.md5)) return null;
                long moving = System.Diagnostics.Stopwatch.GetTimestamp();
                File.Move(tmp + ".part", target, overwrite: true);
                HotUpdateStages.AddRename(System.Diagnostics.Stopwatch.GetTimestamp() - moving);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WebRequest.IsDiskFull(e)) storageFull = true;
            return "cannot write " + url + ": " + e.Message;
        }
        finally
        {
            request.Dispose();
            // Whatever the outcome, neither the temporary file nor the request's part file outlives the download.
            TryDelete(tmp);
            TryDelete(tmp + ".part");
        }
    }

    /// <summary>True when the file exists and its bytes hash to <paramref name="md5"/> (letters in any case).</summary>
    public static bool FileMatches(string path, string? md5)
    {
        if (string.IsNullOrEmpty(md5)) return false;
        try
        {
            if (!File.Exists(path)) return false;
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var hash = Convert.ToHexStringLower(HashFile(s));
            return string.Equals(hash, md5.Trim(), StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static byte[] HashFile(FileStream s)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 17);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
            return md5.GetHashAndReset();
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
