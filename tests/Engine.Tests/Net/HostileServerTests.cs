/*
 * Runs requests against loopback servers that misbehave on purpose and checks that the client ends
 * them itself, through a byte cap, a minimum rate or an abort. Endless and Trickle build such
 * servers, and Run drives a request either through Send and Wait or through SendHere on the test's
 * own thread. The asserts then look at the error text, the byte counts and the temporary folder,
 * which must be empty after a failed download, with no partial file in it either.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Servers that never stop sending, announce more than allowed, or trickle: the requests end by their own limits.</summary>
[Collection("world")]
public class HostileServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty folder; the
    /// checks that no file is left depend on that.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("hostile").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A body without a length, in 64 KiB chunks, until the client hangs up.</summary>
    private static LoopbackHttp Endless() => new(async (req, s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), ct);
        var chunk = new byte[64 * 1024];
        // The loop is bounded at about 6.5 GB in case nobody hangs up. Once the client has closed
        // the connection the write throws, and LoopbackHttp swallows that.
        for (int i = 0; i < 100_000 && !ct.IsCancellationRequested; i++) await s.WriteAsync(chunk, ct);
    });

    /// <summary>One byte every <paramref name="gapMs"/> milliseconds, announced as 1000 bytes.</summary>
    private static LoopbackHttp Trickle(int gapMs) => new(async (req, s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"), ct);
        for (int i = 0; i < 1000; i++)
        {
            await s.WriteAsync(new byte[] { 1 }, ct);
            await s.FlushAsync(ct);
            await Task.Delay(gapMs, ct);
        }
    });

    private static WebRequest Run(WebRequest r, bool onThisThread = false)
    {
        if (onThisThread)
        {
            r.SendHere();
            Assert.True(r.isDone);
            return r;
        }
        r.Send();
        Assert.True(r.Wait(30_000), "request never finished");
        return r;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]  // the transfer run on the calling worker
    public void AnEndlessBodyStopsAtTheCapAndLeavesNoFile(bool toFile, bool onThisThread)
    {
        using var server = Endless();
        var r = WebRequest.Get(server.Url + "/list-entry");
        r.maxBytes = 16;
        var target = Path.Combine(dir, "f.bin");
        if (toFile) r.downloadPath = target;
        Run(r, onThisThread);
        Assert.StartsWith(WebRequest.TooLargeError, r.error);
        // Stopped within the first read, not after the stream ended.
        Assert.True(r.bytesReceived <= 64 * 1024, r.bytesReceived + " bytes read");
        Assert.Empty(r.bytes);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void AnAnnouncedLengthOverTheCapFailsBeforeTheBody()
    {
        using var server = new LoopbackHttp((req, s, ct) => LoopbackHttp.Respond(s, 200, new byte[5000]));
        var r = WebRequest.Get(server.Url + "/big");
        // One byte under the announced 5000, so the header alone decides and no body byte is
        // counted. The second request sets the cap to exactly 5000 and must pass: the limit is
        // inclusive.
        r.maxBytes = 4999;
        r.downloadPath = Path.Combine(dir, "big.bin");
        Run(r);
        Assert.StartsWith(WebRequest.TooLargeError, r.error);
        Assert.Equal(0, r.bytesReceived);
        Assert.Empty(Directory.GetFiles(dir));

        var ok = WebRequest.Get(server.Url + "/big");
        ok.maxBytes = 5000;
        ok.downloadPath = Path.Combine(dir, "big.bin");
        ok.hashMd5 = true;
        Run(ok);
        Assert.Null(ok.error);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(new byte[5000])), ok.md5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrickleUnderTheRateFloorFailsAfterTheWindow(bool onThisThread)
    {
        using var server = Trickle(200);
        var r = WebRequest.Get(server.Url + "/slow");
        // The server sends one byte per 200 ms, about 5 bytes a second against a floor of 100, and
        // would need some 200 seconds for its 1000 bytes. An end within 10 seconds therefore comes
        // from the rate check, not from the body running out.
        r.minBytesPerSecond = 100;
        r.rateWindowSeconds = 1;
        r.downloadPath = Path.Combine(dir, "slow.bin");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Run(r, onThisThread);
        Assert.StartsWith(WebRequest.TooSlowError, r.error);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 10);
        Assert.False(r.isTimedOut);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public async Task AbortEndsABlockingTransferAtOnceAndKeepsNoFile()
    {
        // Headers and a first byte, then silence: only closing the connection wakes a blocking read.
        using var server = Trickle(60_000);
        var r = WebRequest.Get(server.Url + "/quiet");
        r.downloadPath = Path.Combine(dir, "quiet.bin");
        var worker = Task.Run(() => r.SendHere());
        // Waits for the first byte, so that Abort hits a transfer already reading the body and not
        // one still connecting.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (r.bytesReceived == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        r.Abort();
        Assert.Same(worker, await Task.WhenAny(worker, Task.Delay(10_000)));
        Assert.True(sw.Elapsed.TotalSeconds < 1, "abort took " + sw.Elapsed);
        Assert.Equal(WebRequest.AbortedError, r.error);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void WorkerRequestsWriteNoMoreThanTheCap()
    {
        using var server = Endless();
        var sink = new MemoryStream();
        var r = WorkerHttp.Get(server.Url + "/block", 0, 999, sink, 20_000, maxBytes: 1000);
        Assert.StartsWith(WebRequest.TooLargeError, r.Error);
        // Here the cap holds for what reaches the sink, whereas bytesReceived in the first test
        // may run past it by one read.
        Assert.True(sink.Length <= 1000, sink.Length + " bytes written");
    }
}
