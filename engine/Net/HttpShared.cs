using System.Net;

namespace Engine.Net;

/// <summary>
/// The one HTTP handler of the process. Every request, main-thread or worker, goes through it so
/// connections, DNS and TLS state are shared; per-request time-outs are ours, not the client's.
/// </summary>
internal static class HttpShared
{
    private static readonly Lazy<HttpClient> client = new(() => Make(false));

    // Downloads run on their worker with blocking reads, which only closing the connection interrupts:
    // an aborted answer must close it at once rather than be drained for reuse (up to 2 s per abort).
    private static readonly Lazy<HttpClient> downloads = new(() => Make(true));

    private static HttpClient Make(bool closeOnAbort)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(20),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            UseProxy = true,
            UseCookies = false,
        };
        if (closeOnAbort) handler.MaxResponseDrainSize = 0;
        return new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static HttpClient Client => client.Value;

    /// <summary>For transfers read with blocking calls on a worker (<see cref="WebRequest.SendHere"/>).</summary>
    public static HttpClient Downloads => downloads.Value;
}
