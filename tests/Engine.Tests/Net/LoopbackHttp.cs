/*
 * Accepts connections on a loopback port, parses one request from each, records it in Received and
 * hands the open stream to the handler given by the test. The constructor starts AcceptLoop, which
 * starts a Serve for each connection without waiting for it, so handlers can run side by side.
 * Serve closes the connection when the handler returns, so a body cut short stays short. Dispose
 * cancels the token that the loop and the handlers share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>A received request: method, path, headers (lower-case names) and body.</summary>
public sealed record RawRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A deliberately small HTTP/1.1 server on 127.0.0.1 that lets each test write whatever bytes it
/// wants back, including half a body and then a dropped connection. One request per connection.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Url can read it back because the constructor has
    /// already started the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<RawRequest, NetworkStream, CancellationToken, Task> handler;
    public readonly ConcurrentQueue<RawRequest> Received = new();
    private int concurrent;
    public int MaxConcurrent;

    public LoopbackHttp(Func<RawRequest, NetworkStream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            var s = c.GetStream();
            try
            {
                var req = await ReadRequest(s, stop.Token);
                if (req == null) return;
                Received.Enqueue(req);
                var now = Interlocked.Increment(ref concurrent);
                // Interlocked covers the counter alone. Keeping the maximum is a read followed by
                // a write, so it needs a lock, and the queue object serves as one.
                lock (Received) MaxConcurrent = Math.Max(MaxConcurrent, now);
                try { await handler(req, s, stop.Token); }
                finally { Interlocked.Decrement(ref concurrent); }
                await s.FlushAsync();
            }
            catch { }
        }
    }

    private static async Task<RawRequest?> ReadRequest(NetworkStream s, CancellationToken ct)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading byte by byte stops exactly behind the blank line, so no body byte is
            // swallowed with the headers.
            if (await s.ReadAsync(one, ct) == 0) return null;
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buf.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var l in lines.Skip(1))
        {
            var i = l.IndexOf(':');
            if (i > 0) headers[l.Substring(0, i).Trim().ToLowerInvariant()] = l.Substring(i + 1).Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("content-length", out var cl) && int.Parse(cl) > 0)
        {
            body = new byte[int.Parse(cl)];
            int got = 0;
            while (got < body.Length) got += await s.ReadAsync(body.AsMemory(got), ct);
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    /// <summary>
    /// An announcedLength above body.Length gives the client a cut-off body: 10 bytes announced as
    /// 100 leave 90 missing when the connection closes. A non-empty extraHeaders must end with its
    /// own line break, since the blank line follows it directly.
    /// </summary>
    public static async Task Respond(NetworkStream s, int status, byte[] body, string reason = "OK", int? announcedLength = null, string? extraHeaders = null)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {announcedLength ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
