using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine.Net;

/// <summary>
/// An asynchronous GET or form POST for main-thread code. The transfer runs off the main thread;
/// the main thread reads <see cref="progress"/> and <see cref="bytesReceived"/> each frame and
/// the results once <see cref="isDone"/> is true. A routine can yield the request itself.
/// Every failure ends in <see cref="isDone"/> with <see cref="error"/> set, never in an exception:
/// a transport failure, an HTTP error status, a time-out, an abort, a bad URL.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string TooLargeError = "Body too large";
    public const string TooSlowError = "Transfer too slow";

    private static readonly object ActiveGate = new();
    private static readonly List<WebRequest> Owned = new();

    private readonly WebForm? form;
    private readonly CancellationTokenSource cts = new();
    private Task? task;
    private volatile bool done;
    private volatile bool timedOut;
    private volatile bool aborted;
    private volatile bool tooLarge;
    private volatile bool tooSlow;
    private volatile bool writeFailed;
    private volatile bool storageFull;
    private string? md5Hex;
    private long sentAt, headersAt;
    private long received;
    private long length = -1;
    private string? errorText;
    private long status;
    private byte[]? body;
    private string? textCache;

    // Requests whose owner died are aborted at the end of the frame in which it was destroyed.
    static WebRequest() => Runtime.FrameEnd += CancelOrphans;

    private WebRequest(string url, string method, WebForm? form)
    {
        this.url = url;
        this.method = method;
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>A GET that returns when it has finished (or failed); for start-up reads only.</summary>
    public static WebRequest GetBlocking(string url, float timeoutSeconds = 0)
    {
        var r = Get(url);
        r.timeout = timeoutSeconds;
        r.Send();
        r.Wait();
        return r;
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds for the whole request, counted from <see cref="Send"/>; 0 waits forever.</summary>
    public float timeout { get; set; }

    /// <summary>When set, the body is written to this file (through a temporary file renamed on success) instead of memory.</summary>
    public string? downloadPath { get; set; }

    /// <summary>
    /// With <see cref="downloadPath"/>: a body that arrived whole stays in its temporary file
    /// (<see cref="downloadPath"/> + ".part") for a caller that checks it and moves it into place
    /// itself, one rename instead of two; a failed one is still deleted.
    /// </summary>
    public bool leavePartFile { get; set; }

    /// <summary>
    /// Most bytes the body may have (0: no limit). An announced length above it fails the request
    /// before any byte is read, and a body that grows past it is cut off at once: a server that never
    /// stops sending must not fill the disk or the memory.
    /// </summary>
    public long maxBytes { get; set; }

    /// <summary>
    /// Slowest average rate, in bytes per second, that a transfer may keep for
    /// <see cref="rateWindowSeconds"/> (0: no floor). A server trickling a byte every few seconds
    /// never trips an idle time-out but must not hold a download for ever.
    /// </summary>
    public double minBytesPerSecond { get; set; }

    /// <summary>Seconds over which <see cref="minBytesPerSecond"/> is averaged, counted in real time from <see cref="Send"/>.</summary>
    public double rateWindowSeconds { get; set; }

    /// <summary>With <see cref="downloadPath"/>: hash the body while it streams, so nobody reads the file again to check it.</summary>
    public bool hashMd5 { get; set; }

    /// <summary>The body's MD5 in lower-case hexadecimal once done (with <see cref="hashMd5"/> and a file download), else null.</summary>
    public string? md5 => done ? md5Hex : null;

    /// <summary>Set once done when writing <see cref="downloadPath"/> failed because the storage is full.</summary>
    public bool isStorageFull => done && storageFull;

    /// <summary>True for the errors a full storage gives (ENOSPC, or its Windows code).</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is not IOException io) continue;
            int h = io.HResult;
            if (h == 28 || h == 112 || h == unchecked((int)0x80070070) || h == unchecked((int)0x80070027)) return true;
            if (io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || io.Message.Contains("disk full", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Seconds from <see cref="Send"/> to the answer's headers (0 until they arrived); for stage timings.</summary>
    public double secondsToHeaders => headersAt == 0 ? 0 : (double)(headersAt - sentAt) / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Asked each frame by <see cref="CancelOrphans"/>: when it answers false, the request is aborted.</summary>
    public Func<bool>? ownerAlive { get; set; }

    /// <summary>The component (or object) the request belongs to; when it is destroyed, the request is aborted.</summary>
    public EngineObject? owner
    {
        set => ownerAlive = value is null ? null : () => value.IsAlive;
    }

    public bool isStarted => task != null;
    public bool isDone => done;
    public string? error => done ? errorText : null;
    public long responseCode => done ? status : Interlocked.Read(ref status);
    public long bytesReceived => Interlocked.Read(ref received);
    /// <summary>The body's length from the response headers, -1 while unknown.</summary>
    public long contentLength => Interlocked.Read(ref length);

    /// <summary>Download progress in [0, 1]; 1 once done, 0 while the length is unknown.</summary>
    public float progress
    {
        get
        {
            if (done) return 1f;
            var len = contentLength;
            if (len <= 0) return 0f;
            return Math.Clamp((float)((double)bytesReceived / len), 0f, 1f);
        }
    }

    public byte[] bytes => done ? body ?? Array.Empty<byte>() : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public string text
    {
        get
        {
            if (!done) return "";
            if (textCache != null) return textCache;
            var b = body ?? Array.Empty<byte>();
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return textCache = Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    /// <summary>A request yielded before it was sent starts now rather than waiting forever.</summary>
    public bool KeepWaiting
    {
        get
        {
            if (task == null && !done) Send();
            return !done;
        }
    }

    public WebRequest Send()
    {
        lock (cts)
        {
            if (task != null || done) return this;
            if (ownerAlive != null) lock (ActiveGate) Owned.Add(this);
            if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
            sentAt = System.Diagnostics.Stopwatch.GetTimestamp();
            task = Task.Run(RunAsync);
            if (minBytesPerSecond > 0 && rateWindowSeconds > 0) _ = WatchRateAsync();
        }
        return this;
    }

    /// <summary>Blocks until done; for worker code and tests, never a frame.</summary>
    public bool Wait(int millisecondsTimeout = Timeout.Infinite)
    {
        Send();
        try { return task!.Wait(millisecondsTimeout); }
        catch (AggregateException) { return true; }
    }

    public void Abort()
    {
        if (done) return;
        aborted = true;
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
        if (task == null) Finish(0, AbortedError, null);
    }

    public void Dispose() => Abort();

    /// <summary>Aborts the requests whose owner has gone. The frame driver calls this once a frame.</summary>
    public static void CancelOrphans()
    {
        List<WebRequest>? dead = null;
        lock (ActiveGate)
        {
            for (int i = Owned.Count - 1; i >= 0; i--)
            {
                var r = Owned[i];
                bool alive;
                try { alive = !r.done && (r.ownerAlive?.Invoke() ?? true); }
                catch { alive = false; }
                if (!alive)
                {
                    Owned.RemoveAt(i);
                    if (!r.done) (dead ??= new()).Add(r);
                }
            }
        }
        if (dead != null) foreach (var r in dead) r.Abort();
    }

    internal static int OwnedCount { get { lock (ActiveGate) return Owned.Count; } }

    private async Task RunAsync()
    {
        var ct = cts.Token;
        try
        {
            var target = UrlResolver.Resolve(url);
            switch (target.Kind)
            {
                case UrlKind.Invalid:
                    Finish(0, target.Error, null);
                    return;
                case UrlKind.File:
                case UrlKind.Package:
                    if (form != null) { Finish(0, "Cannot POST to a local URL", null); return; }
                    await ReadLocalAsync(target, ct).ConfigureAwait(false);
                    return;
                default:
                    await ReadHttpAsync(target.Uri!, ct).ConfigureAwait(false);
                    return;
            }
        }
        catch (Exception e)
        {
            Failed(e, ct);
        }
    }

    /// <summary>Ends the request for an exception of its transfer, naming the limit or event that caused it.</summary>
    private void Failed(Exception e, CancellationToken ct)
    {
        if (writeFailed)
        {
            Finish(Interlocked.Read(ref status), "Cannot write " + downloadPath + ": " + e.Message, null);
        }
        else if (tooLarge)
        {
            Finish(Interlocked.Read(ref status), TooLargeError + ": more than " + maxBytes + " bytes", null);
        }
        else if (ct.IsCancellationRequested)
        {
            if (tooSlow) Finish(Interlocked.Read(ref status), TooSlowError + ": under " + minBytesPerSecond + " bytes/s for " + rateWindowSeconds + " s", null);
            else
            {
                if (!aborted) timedOut = true;
                Finish(Interlocked.Read(ref status), aborted ? AbortedError : TimeoutError, null);
            }
        }
        else
        {
            Finish(Interlocked.Read(ref status), TransportError(e), null);
        }
    }

    /// <summary>
    /// Sends the request and runs the whole transfer on the calling thread (a worker's), returning when
    /// it is done. An http(s) download to a file then costs no thread hand-offs at all; everything else
    /// runs as <see cref="Send"/> would. Abort, time-out, caps and the rate floor hold as for <see cref="Send"/>.
    /// </summary>
    public WebRequest SendHere()
    {
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool already;
        lock (cts)
        {
            already = task != null || done;
            if (!already)
            {
                if (ownerAlive != null) lock (ActiveGate) Owned.Add(this);
                if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
                sentAt = System.Diagnostics.Stopwatch.GetTimestamp();
                task = finished.Task;
            }
        }
        if (already)
        {
            Wait();
            return this;
        }
        if (minBytesPerSecond > 0 && rateWindowSeconds > 0) _ = WatchRateAsync();
        var ct = cts.Token;
        try
        {
            var target = UrlResolver.Resolve(url);
            if (target.Kind == UrlKind.Http && downloadPath != null && form == null) ReadHttpHere(target.Uri!, ct);
            else RunAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) { Failed(e, ct); }
        finally { finished.TrySetResult(); }
        return this;
    }

    private void ReadHttpHere(Uri uri, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, uri);
        using var rsp = HttpShared.Downloads.Send(req, HttpCompletionOption.ResponseHeadersRead, ct);
        // Blocking reads do not watch the token; closing the answer ends them.
        using var stop = ct.Register(static r => ((HttpResponseMessage)r!).Dispose(), rsp);
        Interlocked.Exchange(ref status, (long)rsp.StatusCode);
        headersAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (rsp.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref length, len);
        if (maxBytes > 0 && contentLength > maxBytes)
        {
            Finish((long)rsp.StatusCode, TooLargeError + ": " + contentLength + " bytes announced, at most " + maxBytes + " allowed", null);
            return;
        }
        var code = (int)rsp.StatusCode;
        if (code >= 400)
        {
            Finish(code, $"HTTP/{rsp.Version.Major}.{rsp.Version.Minor} {code} {rsp.ReasonPhrase}", null);
            return;
        }
        using (var stream = rsp.Content.ReadAsStream(ct)) ReadToFileHere(stream, ct);
        ct.ThrowIfCancellationRequested();
        string? err = null;
        if (contentLength >= 0 && bytesReceived != contentLength)
            err = $"Connection dropped: received {bytesReceived} of {contentLength} bytes";
        Finish(code, err, null);
    }

    private void ReadToFileHere(Stream s, CancellationToken ct)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(downloadPath!));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = downloadPath + ".part";
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        using var hash = hashMd5 ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
        FileStream? f = null;
        try
        {
            f = Written(() => new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 0, false));
            int n;
            while ((n = s.Read(buffer, 0, CopyBufferSize)) > 0)
            {
                ct.ThrowIfCancellationRequested();
                Count(n);
                hash?.AppendData(buffer, 0, n);
                try { f.Write(buffer, 0, n); }
                catch (IOException e) { WriteFailed(e); throw; }
            }
        }
        finally
        {
            if (f != null) { try { f.Dispose(); } catch (IOException e) { if (!writeFailed) { WriteFailed(e); throw; } } }
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (hash != null) md5Hex = Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private async Task ReadLocalAsync(ResolvedUrl target, CancellationToken ct)
    {
        Stream? s;
        try
        {
            s = target.Kind == UrlKind.File
                ? (File.Exists(target.FilePath) ? new FileStream(target.FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0, true) : null)
                : PackageFiles.Open(target.PackagePath!, target.Entry!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Finish(0, "Cannot read " + url + ": " + e.Message, null);
            return;
        }
        if (s == null) { Finish(404, "Cannot open " + url + ": file not found", null); return; }
        await using (s)
        {
            try { Interlocked.Exchange(ref length, s.Length); } catch (NotSupportedException) { }
            if (maxBytes > 0 && contentLength > maxBytes)
            {
                Finish(200, TooLargeError + ": " + contentLength + " bytes, at most " + maxBytes + " allowed", null);
                return;
            }
            var data = await ReadBodyAsync(s, ct).ConfigureAwait(false);
            Finish(200, null, data);
        }
    }

    private async Task ReadHttpAsync(Uri uri, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(form != null ? HttpMethod.Post : HttpMethod.Get, uri);
        if (form != null)
        {
            req.Content = new ByteArrayContent(form.Encode());
            req.Content.Headers.ContentType = new MediaTypeHeaderValue(WebForm.ContentType) { CharSet = "utf-8" };
        }
        using var rsp = await HttpShared.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        Interlocked.Exchange(ref status, (long)rsp.StatusCode);
        headersAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (rsp.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref length, len);
        if (maxBytes > 0 && contentLength > maxBytes)
        {
            Finish((long)rsp.StatusCode, TooLargeError + ": " + contentLength + " bytes announced, at most " + maxBytes + " allowed", null);
            return;
        }
        await using var stream = await rsp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var data = await ReadBodyAsync(stream, ct).ConfigureAwait(false);
        var code = (int)rsp.StatusCode;
        string? err = code >= 400 ? $"HTTP/{rsp.Version.Major}.{rsp.Version.Minor} {code} {rsp.ReasonPhrase}" : null;
        if (err == null && contentLength >= 0 && bytesReceived != contentLength)
            err = $"Connection dropped: received {bytesReceived} of {contentLength} bytes";
        Finish(code, err, data);
    }

    private const int CopyBufferSize = 64 * 1024;

    private async Task<byte[]?> ReadBodyAsync(Stream s, CancellationToken ct)
    {
        if (downloadPath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(downloadPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = downloadPath + ".part";
            var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
            using var hash = hashMd5 ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
            FileStream? f = null;
            try
            {
                // Plain writes: they land in the page cache at once, and an asynchronous file write would cost
                // every 64 KiB a trip through the thread pool.
                f = Written(() => new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 0, false));
                int n;
                while ((n = await s.ReadAsync(buffer.AsMemory(0, CopyBufferSize), ct).ConfigureAwait(false)) > 0)
                {
                    Count(n);
                    hash?.AppendData(buffer, 0, n);
                    try { f.Write(buffer, 0, n); }
                    catch (IOException e) { WriteFailed(e); throw; }
                }
                try { f.Flush(); }
                catch (IOException e) { WriteFailed(e); throw; }
            }
            finally
            {
                // Closing flushes what is left; on a full storage that fails too, and must not hide the first error.
                if (f != null) { try { f.Dispose(); } catch (IOException e) { if (!writeFailed) { WriteFailed(e); throw; } } }
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (hash != null) md5Hex = Convert.ToHexStringLower(hash.GetHashAndReset());
            return null;
        }
        // With the length known, the body is read straight into its final array: no copy buffer and no
        // second copy out of a growing stream (thousands of small loads would otherwise make garbage
        // many times their own size, and the collections it causes stop the main thread too).
        long known = contentLength;
        byte[]? exact = null;
        int filled = 0;
        if (known > 0 && known <= Array.MaxLength)
        {
            exact = GC.AllocateUninitializedArray<byte>((int)known);
            int read;
            while (filled < exact.Length && (read = await s.ReadAsync(exact.AsMemory(filled), ct).ConfigureAwait(false)) > 0)
            {
                filled += read;
                Count(read);
            }
            if (filled < exact.Length) return exact.AsSpan(0, filled).ToArray();
        }
        // Unknown length, or more bytes than announced (a file that grew meanwhile): read on to the end.
        var copy = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            int read = await s.ReadAsync(copy.AsMemory(0, CopyBufferSize), ct).ConfigureAwait(false);
            if (read == 0) return exact ?? Array.Empty<byte>();
            var ms = exact != null ? new MemoryStream(exact.Length + read) : known > 0 && known < int.MaxValue ? new MemoryStream((int)known) : new MemoryStream();
            if (exact != null) ms.Write(exact, 0, filled);
            do
            {
                Count(read);
                ms.Write(copy, 0, read);
            }
            while ((read = await s.ReadAsync(copy.AsMemory(0, CopyBufferSize), ct).ConfigureAwait(false)) > 0);
            return ms.ToArray();
        }
        finally { ArrayPool<byte>.Shared.Return(copy); }
    }

    private T Written<T>(Func<T> write)
    {
        try { return write(); }
        catch (IOException e) { WriteFailed(e); throw; }
        catch (UnauthorizedAccessException) { writeFailed = true; throw; }
    }

    private void WriteFailed(IOException e)
    {
        writeFailed = true;
        if (IsDiskFull(e)) storageFull = true;
    }

    /// <summary>Counts received bytes; past <see cref="maxBytes"/> the transfer ends here, before the bytes are kept.</summary>
    private void Count(int n)
    {
        long total = Interlocked.Add(ref received, n);
        if (maxBytes > 0 && total > maxBytes)
        {
            tooLarge = true;
            throw new InvalidDataException(TooLargeError);
        }
    }

    /// <summary>
    /// Ends the transfer when the bytes of the last <see cref="rateWindowSeconds"/> stay under the floor.
    /// Samples four times a second in real time, so it holds whatever the frame clock does.
    /// </summary>
    private async Task WatchRateAsync()
    {
        var window = TimeSpan.FromSeconds(rateWindowSeconds);
        var samples = new List<(long ticks, long bytes)> { (0, 0) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!done)
            {
                await Task.Delay(250).ConfigureAwait(false);
                if (done) return;
                long now = clock.Elapsed.Ticks;
                long got = bytesReceived;
                samples.Add((now, got));
                // Judge the average since the newest sample that is at least a window old.
                int keep = 0;
                while (keep + 1 < samples.Count && now - samples[keep + 1].ticks >= window.Ticks) keep++;
                if (keep > 0) samples.RemoveRange(0, keep);
                var oldest = samples[0];
                if (now - oldest.ticks < window.Ticks) continue;
                double rate = (got - oldest.bytes) / TimeSpan.FromTicks(now - oldest.ticks).TotalSeconds;
                if (rate < minBytesPerSecond)
                {
                    tooSlow = true;
                    try { cts.Cancel(); } catch (ObjectDisposedException) { }
                    return;
                }
            }
        }
        catch (ObjectDisposedException) { }
    }

    private void Finish(long code, string? err, byte[]? data)
    {
        lock (cts)
        {
            if (done) return;
            if (downloadPath != null)
            {
                var tmp = downloadPath + ".part";
                try
                {
                    if (err == null) { if (!leavePartFile && File.Exists(tmp)) File.Move(tmp, downloadPath, overwrite: true); }
                    else if (File.Exists(tmp)) File.Delete(tmp);
                }
                catch (IOException e)
                {
                    err ??= "Cannot write " + downloadPath + ": " + e.Message;
                    if (IsDiskFull(e)) storageFull = true;
                    try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
                }
            }
            status = code;
            errorText = err;
            body = data;
            done = true;
        }
        lock (ActiveGate) Owned.Remove(this);
        cts.Dispose();
    }

    /// <summary>Set once the request has finished because its time-out ran out.</summary>
    public bool isTimedOut => done && timedOut;

    internal static string TransportError(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.ConnectionRefused => "Cannot connect to destination host",
                    SocketError.ConnectionReset or SocketError.ConnectionAborted => "Connection dropped: " + se.Message,
                    _ => "Network error: " + se.Message,
                };
            }
            if (x is HttpIOException hio && hio.HttpRequestError == HttpRequestError.ResponseEnded)
                return "Connection dropped: " + hio.Message;
        }
        if (e is HttpRequestException hre && hre.HttpRequestError == HttpRequestError.NameResolutionError) return "Cannot resolve destination host";
        if (e is HttpRequestException or IOException) return "Network error: " + e.Message;
        return "Request failed: " + e.Message;
    }
}
