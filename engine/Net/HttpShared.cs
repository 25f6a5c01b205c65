using System.Net;

namespace Engine.Net;

/// <summary>
/// The one HTTP handler of the process. Every request, main-thread or worker, goes through it so
/// connections, DNS and TLS state are shared; per-request time-outs are ours, not the client's.
/// </summary>
internal static class HttpShared
{
    private static readonly Lazy<HttpClient> client = new(() =>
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
        return new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    });

    public static HttpClient Client => client.Value;
}
