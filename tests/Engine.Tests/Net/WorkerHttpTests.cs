/*
 * Checks WorkerHttp against in-process loopback servers, then AndroidLayer's command-line messages
 * and UrlResolver under random input. The HTTP tests call WorkerHttp.Get, which reports through a
 * result object, and compare that with what the server sent or recorded. RangeServer serves slices
 * of one fixed byte array and can park a request on a callback, which is how the concurrency test
 * keeps requests open. MaxConnectionsPerHost and the AndroidLayer queue are static state, so the
 * first is restored and the second is reset before use.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public class WorkerHttpTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 (259) becomes 3. The pattern repeats every
    /// 256 bytes, not every 500, so swapping the two 500-byte blocks would be noticed.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    private static LoopbackHttp RangeServer(Func<Task>? hold = null) => new(async (req, s, ct) =>
    {
        if (hold != null) await hold();
        if (req.Headers.TryGetValue("range", out var range))
        {
            var spec = range.Substring("bytes=".Length).Split('-');
            // Both range ends are inclusive, hence the + 1 in the slice: "0-499" gives 500 bytes.
            // An open range such as "500-" runs to index 999.
            int from = int.Parse(spec[0]), to = spec[1].Length > 0 ? int.Parse(spec[1]) : Data.Length - 1;
            await LoopbackHttp.Respond(s, 206, Data[from..(to + 1)], "Partial Content", extraHeaders: $"Content-Range: bytes {from}-{to}/{Data.Length}\r\n");
        }
        else await LoopbackHttp.Respond(s, 200, Data);
    });

    [Fact]
    public void SizeProbeThenRangedBlocksRebuildTheFile()
    {
        using var server = RangeServer();
        var size = WorkerHttp.Get(server.Url + "/f");
        Assert.True(size.Ok, size.Error);
        Assert.Equal(1000, size.ContentLength);

        var sink = new MemoryStream();
        int chunks = 0;
        foreach (var (from, to) in new[] { (0L, 499L), (500L, 999L) })
        {
            // Both blocks append to the same sink, so they must be fetched in ascending order to
            // rebuild the data.
            var r = WorkerHttp.Get(server.Url + "/f", from, to, sink, onChunk: _ => chunks++, bufferSize: 128);
            Assert.True(r.Ok, r.Error);
            Assert.Equal(206, r.Status);
            Assert.Equal(500, r.BytesRead);
        }
        Assert.Equal(Data, sink.ToArray());
        Assert.True(chunks >= 2);
        // The size probe sent no range header, so the filter skips it and finds the first block's
        // request.
        var req = server.Received.First(x => x.Headers.ContainsKey("range"));
        Assert.Equal("bytes=0-499", req.Headers["range"]);
        Assert.Equal("close", req.Headers["connection"]);
    }

    [Fact]
    public void FailuresComeBackAsResultsNotExceptions()
    {
        using var server = new LoopbackHttp(async (req, s, ct) =>
        {
            // Announcing 50 bytes but sending 5 makes the body end early. Any path not listed
            // waits until the server cancels it, which forces the client's own timeout.
            if (req.Path == "/500") await LoopbackHttp.Respond(s, 500, Array.Empty<byte>(), "Internal Server Error");
            else if (req.Path == "/drop") await LoopbackHttp.Respond(s, 206, new byte[5], announcedLength: 50);
            else await Task.Delay(Timeout.Infinite, ct);
        });
        Assert.Equal(500, WorkerHttp.Get(server.Url + "/500").Status);
        Assert.False(WorkerHttp.Get(server.Url + "/500").Ok);
        Assert.StartsWith("Connection dropped", WorkerHttp.Get(server.Url + "/drop", 0, 49, new MemoryStream()).Error);
        Assert.Equal(WebRequest.TimeoutError, WorkerHttp.Get(server.Url + "/stall", timeoutMs: 300).Error);
        Assert.False(WorkerHttp.Get("file:///etc/hostname").Ok);
    }

    [Fact]
    public async Task PerHostCapLimitsConcurrentRequests()
    {
        // Starts with no permits, so each request that reaches the server stays open until the
        // release below.
        var gate = new SemaphoreSlim(0);
        using var server = RangeServer(() => gate.WaitAsync());
        var old = WorkerHttp.MaxConnectionsPerHost;
        WorkerHttp.MaxConnectionsPerHost = 2;
        try
        {
            // The 30 second timeout outlasts the 20 second wait below, so held requests don't fail
            // while the test is still counting.
            var tasks = Enumerable.Range(0, 6).Select(_ => Task.Run(() => WorkerHttp.Get(server.Url + "/f", timeoutMs: 30_000))).ToArray();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (server.Received.Count < 2 && DateTime.UtcNow < deadline) await Task.Delay(10);
            // Gives a third request time to arrive. Without this pause the count would only show
            // that two had come so far.
            await Task.Delay(200);
            Assert.Equal(2, server.Received.Count);
            // One permit per request. The semaphore keeps the spare ones for the four requests
            // that have not reached the server yet.
            gate.Release(6);
            var results = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.All(results, r => Assert.True(r.Ok, r.Error));
            Assert.Equal(2, server.MaxConcurrent);
        }
        finally { WorkerHttp.MaxConnectionsPerHost = old; }
    }
}

public class AndroidLayerArgsTests
{
    [Fact]
    public void CommandLineMessagesAreQueuedInOrder()
    {
        Engine.Platform.AndroidLayer.Reset();
        // Both the separate and the "=" form count, "--width 5" is passed over, and the last flag
        // has no value and queues nothing, so the result is 2.
        var n = Engine.Platform.AndroidLayer.InjectFromArgs(new[] { "--width", "5", "--sdk-message", "SDK_INIT_CALLBACK", "--sdk-message={\"a\":1}", "--sdk-message" });
        Assert.Equal(2, n);
        Assert.True(Engine.Platform.AndroidLayer.TryDequeue(out var a));
        Assert.True(Engine.Platform.AndroidLayer.TryDequeue(out var b));
        Assert.Equal(("SDK_INIT_CALLBACK", "{\"a\":1}"), (a, b));
        Assert.False(Engine.Platform.AndroidLayer.TryDequeue(out _));
    }
}

public class UrlResolverFuzzTests
{
    [Fact]
    public void ArbitraryUrlsResolveWithoutThrowingAndPlainHttpStaysLocal()
    {
        // The fixed seed repeats the same 5000 strings on each run, so a failure can be
        // reproduced.
        var rng = new Random(424242);
        string[] pieces = { "jar:file://", "file://", "http://", "https://", "/", "!/", "..", "assets", ":", "\\", "%2e", "127.0.0.1", "a", " ", "?", "#", "C:" };
        for (int i = 0; i < 5000; i++)
        {
            var sb = new System.Text.StringBuilder();
            // The upper bound is exclusive: 0 to 9 pieces, where 0 resolves an empty string.
            int n = rng.Next(0, 10);
            for (int k = 0; k < n; k++) sb.Append(pieces[rng.Next(pieces.Length)]);
            var r = Engine.Net.UrlResolver.Resolve(sb.ToString());
            if (r.Kind == Engine.Net.UrlKind.Package) Assert.False(string.IsNullOrEmpty(r.Entry));
            if (r.Kind == Engine.Net.UrlKind.Http) Assert.True(r.Uri!.Scheme == "https" || r.Uri.IsLoopback);
            if (r.Kind == Engine.Net.UrlKind.Invalid) Assert.NotNull(r.Error);
        }
    }
}
