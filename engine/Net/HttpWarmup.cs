using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Runs the HTTP client's code once on a worker at start-up, against a throwaway listener of our own
/// on loopback, so the first real request of the process (the version query) does not pay for loading
/// and compiling the whole client stack while the player waits: measured, that first request took
/// 70 ms where a warm one takes 2 ms. No byte goes to any real server and the shared connection pool
/// is not touched; only the shared handlers are made, so their first use on the main thread is cheap.
/// </summary>
public static class HttpWarmup
{
    private static int started;
    private static Thread? thread;

    /// <summary>Starts the warm-up once per process; it never blocks the caller and never throws.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var t = new Thread(Run) { IsBackground = true, Name = "http warm-up" };
        thread = t;
        t.Start();
    }

    /// <summary>True once both warm-up requests got their answer: the stack ran end to end.</summary>
    public static bool Completed { get; private set; }

    /// <summary>Waits for the warm-up (for tests and benchmarks); true once it has ended.</summary>
    public static bool Wait(int millisecondsTimeout = Timeout.Infinite) => thread?.Join(millisecondsTimeout) ?? true;

    private static void Run()
    {
        try
        {
            _ = HttpShared.Client;
            _ = HttpShared.Downloads;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            md5.AppendData(new byte[64]);
            _ = Convert.ToHexStringLower(md5.GetHashAndReset());
            Exchange();
        }
        catch (Exception)
        {
            // A machine that refuses even a loopback listener loses only the head start.
        }
    }

    // One form POST read asynchronously and one GET read with blocking calls: the two ways requests run.
    private static void Exchange()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(2);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var serving = Task.Run(() => Serve(listener, 2, stop.Token));
        using var handler = new SocketsHttpHandler { UseProxy = false, UseCookies = false, AutomaticDecompression = DecompressionMethods.None };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
        var uri = new Uri("http://127.0.0.1:" + port + "/");
        using (var post = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent("a=1"u8.ToArray()) })
        {
            post.Headers.ConnectionClose = true;
            post.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
            using var rsp = client.SendAsync(post, HttpCompletionOption.ResponseHeadersRead, stop.Token).GetAwaiter().GetResult();
            using var s = rsp.Content.ReadAsStreamAsync(stop.Token).GetAwaiter().GetResult();
            var buffer = new byte[64];
            while (s.ReadAsync(buffer, stop.Token).AsTask().GetAwaiter().GetResult() > 0) { }
        }
        using (var get = new HttpRequestMessage(HttpMethod.Get, uri))
        {
            get.Headers.ConnectionClose = true;
            using var rsp = client.Send(get, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            using var s = rsp.Content.ReadAsStream(stop.Token);
            var buffer = new byte[64];
            while (s.Read(buffer, 0, buffer.Length) > 0) { }
        }
        serving.Wait(stop.Token);
        Completed = true;
    }

    private static async Task Serve(TcpListener listener, int requests, CancellationToken ct)
    {
        var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: text/plain\r\n\r\nok");
        var buffer = new byte[4096];
        // Each request asks for its connection to close, so each comes on a connection of its own.
        for (int served = 0; served < requests; served++)
        {
            using var socket = await listener.AcceptSocketAsync(ct).ConfigureAwait(false);
            // Requests are small: read until the blank line, then past a body the length announces.
            var seen = new StringBuilder();
            int end;
            while ((end = seen.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, ct).ConfigureAwait(false);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var head = seen.ToString(0, end);
            int bodyLength = 0;
            foreach (var line in head.Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) int.TryParse(line.AsSpan(15).Trim(), out bodyLength);
            int have = seen.Length - end - 4;
            while (have < bodyLength)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, ct).ConfigureAwait(false);
                if (n == 0) return;
                have += n;
            }
            await socket.SendAsync(reply, SocketFlags.None, ct).ConfigureAwait(false);
            socket.Shutdown(SocketShutdown.Both);
        }
    }
}
