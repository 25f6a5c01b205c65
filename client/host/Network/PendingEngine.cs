// Stand-ins for engine facilities that are not merged yet; removed when they are.
namespace Engine.Platform
{
    internal static class PathGuard
    {
        public static string Printable(string? s) => s ?? "(null)";

        /// <summary>
        /// Null means refused: an empty or rooted path, or one with ".." anywhere, even inside a
        /// name such as "a..b".
        /// </summary>
        public static string? Combine(string root, string? relative, string what = "path")
        {
            _ = what;
            if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains("..")) return null;
            var full = Path.GetFullPath(Path.Combine(root, relative));
            // The added slash stops a sibling with the same prefix: root "/data" does not match
            // "/database/x".
            return full.StartsWith(Path.GetFullPath(root) + "/", StringComparison.Ordinal) ? full : null;
        }

        /// <summary>
        /// The root itself counts as inside. A relative path is resolved against the current
        /// directory, not against root.
        /// </summary>
        public static bool IsInside(string root, string? path, string what = "path")
        {
            _ = what;
            if (string.IsNullOrEmpty(path)) return false;
            var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return f == r || f.StartsWith(r + "/", StringComparison.Ordinal);
        }
    }
}

namespace Engine.Net
{
    internal sealed record WorkerHttpResult(int Status, long ContentLength, long BytesRead, string? Error)
    {
        public bool Ok => Error == null;
    }

    internal static class WorkerHttp
    {
        /// <summary>
        /// Shared by all calls so that connections can be reused.
        /// </summary>
        private static readonly HttpClient Client = new();

        /// <summary>
        /// Blocks the calling thread. Failures, including a timeout or a throwing sink, come back
        /// in Error rather than as exceptions.
        /// </summary>
        public static WorkerHttpResult Get(string url, long? from = null, long? to = null, Stream? sink = null,
            int timeoutMs = 30_000, Action<int>? onChunk = null, CancellationToken cancel = default, int bufferSize = 51_200)
        {
            _ = from; _ = to;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            // Zero or less sets no limit here; the caller's token still cancels through the linked
            // source.
            if (timeoutMs > 0) cts.CancelAfter(timeoutMs);
            long read = 0;
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, url);
                // Returns once the headers are in, so the body is streamed in chunks rather than
                // buffered whole.
                using var rsp = Client.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                int status = (int)rsp.StatusCode;
                long length = rsp.Content.Headers.ContentLength ?? -1;
                if (status >= 400) return new WorkerHttpResult(status, length, 0, $"HTTP {status} {rsp.ReasonPhrase}");
                using var body = rsp.Content.ReadAsStream(cts.Token);
                var buffer = new byte[bufferSize];
                int n;
                while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
                {
                    // Checked before the write, so a chunk that arrives after cancellation is
                    // neither stored nor counted.
                    cts.Token.ThrowIfCancellationRequested();
                    sink?.Write(buffer, 0, n);
                    read += n;
                    onChunk?.Invoke(n);
                }
                // Checked only when a length was announced: 60 bytes read of 100 gives "short
                // body", though the sink already holds those 60.
                return new WorkerHttpResult(status, length, read, length >= 0 && read != length ? "short body" : null);
            }
            catch (Exception e)
            {
                // Status is 0 here even if headers had arrived.
                return new WorkerHttpResult(0, -1, read, e.Message);
            }
        }
    }
}
