using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>The outcome of a worker-thread request; <see cref="Error"/> is null on success.</summary>
public sealed record WorkerHttpResult(int Status, long ContentLength, long BytesRead, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Plain blocking HTTP requests for worker threads: a size probe and ranged GETs streamed into a
/// caller's sink. A per-host cap bounds the connections the workers open at once; requests over
/// the cap wait for a slot (counted inside their time-out). Keep-alive is off, so every request
/// uses a fresh connection that is closed when it ends.
/// </summary>
public static class WorkerHttp
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> InUse = new(StringComparer.OrdinalIgnoreCase);
    private static int maxPerHost = 100;

    public static int MaxConnectionsPerHost
    {
        get { lock (Gate) return maxPerHost; }
        set { lock (Gate) { maxPerHost = Math.Max(1, value); Monitor.PulseAll(Gate); } }
    }

    internal static int ConnectionsInUse(string hostKey) { lock (Gate) return InUse.GetValueOrDefault(hostKey); }

    /// <summary>
    /// GET <paramref name="url"/>. With <paramref name="from"/> set, asks for bytes from..to (to
    /// may be null: to the end). Without a sink only the headers are read (a size probe); with one,
    /// the body is written to it in chunks, never more than <paramref name="maxBytes"/> when that is
    /// set (a longer body fails). Never throws for network or file failures.
    /// </summary>
    public static WorkerHttpResult Get(string url, long? from = null, long? to = null, Stream? sink = null,
        int timeoutMs = 30_000, Action<int>? onChunk = null, CancellationToken cancel = default, int bufferSize = 51_200, long maxBytes = 0)
    {
        var target = UrlResolver.Resolve(url);
        if (target.Kind != UrlKind.Http) return new WorkerHttpResult(0, -1, 0, target.Error ?? "Worker requests need an http(s) URL");
        var uri = target.Uri!;
        var hostKey = uri.Scheme + "://" + uri.Authority;

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeoutMs > 0) cts.CancelAfter(timeoutMs);
        var ct = cts.Token;

        if (!Acquire(hostKey, ct)) return new WorkerHttpResult(0, -1, 0, cancel.IsCancellationRequested ? WebRequest.AbortedError : WebRequest.TimeoutError);
        long readTotal = 0;
        int status = 0;
        long length = -1;
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            req.Headers.ConnectionClose = true;
            req.Headers.Referrer = uri;
            if (from != null) req.Headers.Range = new RangeHeaderValue(from, to);
            using var rsp = HttpShared.Client.Send(req, HttpCompletionOption.ResponseHeadersRead, ct);
            status = (int)rsp.StatusCode;
            length = rsp.Content.Headers.ContentLength ?? -1;
            if (status >= 400) return new WorkerHttpResult(status, length, 0, $"HTTP {status} {rsp.ReasonPhrase}");
            if (from != null && sink != null && status != 206 && !(status == 200 && from == 0))
                return new WorkerHttpResult(status, length, 0, "Range not honoured (status " + status + ")");
            if (sink == null) return new WorkerHttpResult(status, length, 0, null);
            if (maxBytes > 0 && length > maxBytes)
                return new WorkerHttpResult(status, length, 0, $"{WebRequest.TooLargeError}: {length} bytes announced, at most {maxBytes} allowed");

            using var body = rsp.Content.ReadAsStream(ct);
            var buffer = new byte[bufferSize];
            int n;
            while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
            {
                ct.ThrowIfCancellationRequested();
                // Bytes past the cap never reach the sink: a server that does not stop cannot fill it.
                if (maxBytes > 0 && readTotal + n > maxBytes)
                    return new WorkerHttpResult(status, length, readTotal, $"{WebRequest.TooLargeError}: more than {maxBytes} bytes");
                sink.Write(buffer, 0, n);
                readTotal += n;
                onChunk?.Invoke(n);
            }
            if (length >= 0 && readTotal != length)
                return new WorkerHttpResult(status, length, readTotal, $"Connection dropped: received {readTotal} of {length} bytes");
            return new WorkerHttpResult(status, length, readTotal, null);
        }
        catch (Exception e)
        {
            string err = ct.IsCancellationRequested
                ? (cancel.IsCancellationRequested ? WebRequest.AbortedError : WebRequest.TimeoutError)
                : WebRequest.TransportError(e);
            return new WorkerHttpResult(status, length, readTotal, err);
        }
        finally
        {
            Release(hostKey);
        }
    }

    private static bool Acquire(string hostKey, CancellationToken ct)
    {
        using var reg = ct.Register(() => { lock (Gate) Monitor.PulseAll(Gate); });
        lock (Gate)
        {
            while (InUse.GetValueOrDefault(hostKey) >= maxPerHost)
            {
                if (ct.IsCancellationRequested) return false;
                Monitor.Wait(Gate, 200);
            }
            InUse[hostKey] = InUse.GetValueOrDefault(hostKey) + 1;
            return true;
        }
    }

    private static void Release(string hostKey)
    {
        lock (Gate)
        {
            var n = InUse.GetValueOrDefault(hostKey) - 1;
            if (n <= 0) InUse.Remove(hostKey); else InUse[hostKey] = n;
            Monitor.PulseAll(Gate);
        }
    }
}
