/*
 * Exercises WebRequest over HTTP, local files and package archives, and checks progress, error
 * texts, bodies, downloads to disk, aborts and the warm-up. Most tests start a LoopbackHttp whose
 * handler shapes the response, pass a request to Run, which sends it and waits, and then read its
 * fields. Some act while the transfer is still going, and hold the server back so that the state
 * in between can be seen. PackageFiles.Opener, Runtime and the orphan sweep are static, so tests
 * can affect one another through them.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps them from changing the
/// static state under each other.
/// </summary>
[Collection("world")]
public class WebRequestTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("webreq").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Some callers pass a request that has already been sent or aborted, so they rely on a second
    /// Send neither restarting it nor clearing its error.
    /// </summary>
    private static WebRequest Run(WebRequest r)
    {
        r.Send();
        Assert.True(r.Wait(30_000), "request never finished");
        return r;
    }

    [Fact]
    public async Task ProgressAndBytesAdvanceWhileTheBodyArrives()
    {
        // Holds the server after 400 of the 1000 bytes until the test releases it, so the values
        // halfway are stable: progress is 400 / 1000 = 0.4.
        var release = new SemaphoreSlim(0);
        var body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttp(async (req, s, ct) =>
        {
            await LoopbackHttp.Respond(s, 200, body.AsSpan(0, 400).ToArray(), announcedLength: 1000);
            await s.FlushAsync(ct);
            await release.WaitAsync(ct);
            await s.WriteAsync(body.AsMemory(400), ct);
        });
        var r = WebRequest.Get(server.Url + "/file").Send();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (r.bytesReceived < 400 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.False(r.isDone);
        Assert.True(r.KeepWaiting);
        Assert.Equal(400, r.bytesReceived);
        Assert.Equal(0.4f, r.progress, 3);
        Assert.Equal(200, r.responseCode);
        release.Release();
        Run(r);
        Assert.Null(r.error);
        Assert.Equal(body, r.bytes);
        Assert.Equal(1f, r.progress);
        Assert.False(r.KeepWaiting);
    }

    /// <summary>
    /// Pairs each kind of failure, acted out by the server or the URL, with the start of the
    /// expected error; the text may go on after it, since the check is StartsWith.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "500", "HTTP/1.1 500 Internal Server Error" },
        { "404", "HTTP/1.1 404 Not Found" },
        { "drop", "Connection dropped" },
        { "timeout", WebRequest.TimeoutError },
        { "refused", "Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureEndsDoneWithAnErrorText(string kind, string expected)
    {
        using var server = new LoopbackHttp(async (req, s, ct) =>
        {
            switch (kind)
            {
                case "500": await LoopbackHttp.Respond(s, 500, "oops"u8.ToArray(), "Internal Server Error"); break;
                case "404": await LoopbackHttp.Respond(s, 404, "nope"u8.ToArray(), "Not Found"); break;
                case "drop": await LoopbackHttp.Respond(s, 200, new byte[10], announcedLength: 100); break;
                case "timeout": await Task.Delay(Timeout.Infinite, ct); break;
            }
        });
        var url = server.Url + "/x";
        if (kind == "refused")
        {
            // Binding and closing a listener yields a port that was free a moment ago, so nothing
            // should be listening there when the request connects.
            var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)l.LocalEndpoint).Port + "/x";
            l.Stop();
        }
        var r = WebRequest.Get(url);
        // Only the timeout case gets a short limit; the others have 20 seconds, so that their own
        // failure comes first and isTimedOut stays false.
        r.timeout = kind == "timeout" ? 0.5f : 20f;
        Run(r);
        Assert.True(r.isDone);
        Assert.NotNull(r.error);
        Assert.StartsWith(expected, r.error);
        Assert.Equal(kind == "timeout", r.isTimedOut);
        if (kind == "500") Assert.Equal("oops", r.text);
    }

    [Fact]
    public void FormPostKeepsFieldOrderRepeatsAndUtf8()
    {
        using var server = new LoopbackHttp((req, s, ct) => LoopbackHttp.Respond(s, 200, "\uFEFF{\"state\":\"success\"}"u8.ToArray()));
        var form = new WebForm();
        form.AddField("b", "2");
        form.AddField("a", "游戏 &=+");
        form.AddField("b", "3");
        var r = Run(WebRequest.Post(server.Url + "/api", form));
        Assert.Null(r.error);
        Assert.Equal("{\"state\":\"success\"}", r.text); // byte-order mark dropped from text
        Assert.True(server.Received.TryDequeue(out var got));
        Assert.Equal("POST", got!.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", got.Headers["content-type"]);
        // Splitting on & and = works only because the same characters inside a value arrive
        // escaped. UnescapeDataString leaves a plus sign alone, so the space in the second field
        // has to be sent as %20 and not as +.
        var pairs = Encoding.UTF8.GetString(got.Body).Split('&').Select(p => p.Split('=')).Select(p => (Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToArray();
        Assert.Equal(new[] { ("b", "2"), ("a", "游戏 &=+"), ("b", "3") }, pairs);
    }

    // Bodies are read straight into an array of the announced size; one without a length (or longer than
    // the copy buffer) must still arrive whole and byte for byte.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64 * 1024 + 1)]
    [InlineData(200_000)]
    public void BodiesArriveWholeWithAndWithoutALength(int size)
    {
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. Unlike a body of
        // equal bytes, this one shows a shift by a few bytes.
        var body = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        var file = Path.Combine(dir, "body.bin");
        File.WriteAllBytes(file, body);
        var local = Run(WebRequest.Get("file://" + file));
        Assert.Null(local.error);
        Assert.Equal(body, local.bytes);
        Assert.Equal(size, local.bytesReceived);

        using var sized = new LoopbackHttp((req, s, ct) => LoopbackHttp.Respond(s, 200, body));
        var withLength = Run(WebRequest.Get(sized.Url + "/x"));
        Assert.Null(withLength.error);
        Assert.Equal(body, withLength.bytes);

        using var unsized = new LoopbackHttp(async (req, s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(body, ct);
        });
        var noLength = Run(WebRequest.Get(unsized.Url + "/x"));
        Assert.Null(noLength.error);
        Assert.Equal(body, noLength.bytes);
        Assert.Equal(size, noLength.bytesReceived);
    }

    [Fact]
    public void LocalAndPackageUrlsResolveThroughTheSameRequest()
    {
        var file = Path.Combine(dir, "a b", "x.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "local");
        var pkgDir = Path.Combine(dir, "pkg");
        Directory.CreateDirectory(Path.Combine(pkgDir, "assets", "res"));
        File.WriteAllText(Path.Combine(pkgDir, "assets", "res", "info.txt"), "from dir");
        var apk = Path.Combine(dir, "base.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("assets/res/info.txt").Open())) w.Write("from zip");

        Assert.Equal("local", Run(WebRequest.Get("file://" + file)).text);
        // For a rooted path such as /tmp/x this makes four slashes, which must lead to the same
        // file.
        Assert.Equal("local", Run(WebRequest.Get("file:///" + file)).text);
        Assert.Equal("from dir", Run(WebRequest.Get("jar:file://" + pkgDir + "!/assets/res/info.txt")).text);
        Assert.Equal("from zip", Run(WebRequest.Get("jar:file://" + apk + "!/assets/res/info.txt")).text);

        var missing = Run(WebRequest.Get("jar:file://" + apk + "!/assets/res/none.txt"));
        Assert.Equal(404, missing.responseCode);
        Assert.NotNull(missing.error);
        // From pkg/assets, two steps up lead to the folder that holds base.apk. That file exists,
        // so the expected error is for leaving the package folder and not for a missing file.
        var escape = Run(WebRequest.Get("jar:file://" + pkgDir + "!/assets/../../base.apk"));
        Assert.NotNull(escape.error);
        Assert.Empty(escape.bytes);
        Assert.NotNull(Run(WebRequest.Get("file://" + Path.Combine(dir, "none"))).error);
    }

    [Fact]
    public void PackageHookServesPackageUrls()
    {
        var seen = new List<(string, string)>();
        // The hook is static and may be called from another thread than the test's, hence the
        // lock. The finally below clears it, or later requests for package URLs would still be
        // answered by it.
        PackageFiles.Opener = (p, e) => { lock (seen) seen.Add((p, e)); return new MemoryStream("hooked"u8.ToArray()); };
        try
        {
            Assert.Equal("hooked", Run(WebRequest.Get("jar:file:///data/app/x.apk!/assets/res/a.txt")).text);
            // The URL is cut at the exclamation mark: the package path keeps its leading slash,
            // the entry loses it. Single also proves that the hook was called just once.
            Assert.Equal(("/data/app/x.apk", "assets/res/a.txt"), seen.Single());
        }
        finally { PackageFiles.Opener = null; }
    }

    [Theory]
    [InlineData("http://example.com/a", false)]
    [InlineData("https://example.com/a", true)]
    [InlineData("http://127.0.0.1:1/a", true)]
    [InlineData("ftp://example.com/a", false)]
    [InlineData("no url", false)]
    public void PlainHttpOnlyToLoopback(string url, bool allowed)
    {
        var r = UrlResolver.Resolve(url);
        Assert.Equal(allowed, r.Kind == UrlKind.Http);
        // Allowed URLs are only resolved and not requested, so neither a reachable host nor a
        // listener on port 1 is needed.
        if (!allowed) Assert.NotNull(Run(WebRequest.Get(url)).error);
    }

    [Fact]
    public void AbortAndADeadOwnerEndTheRequestAtOnce()
    {
        using var server = new LoopbackHttp((req, s, ct) => Task.Delay(Timeout.Infinite, ct));
        var aborted = WebRequest.Get(server.Url).Send();
        aborted.Abort();
        Run(aborted);
        Assert.Equal(WebRequest.AbortedError, aborted.error);

        bool alive = true;
        var owned = WebRequest.Get(server.Url + "/owned");
        // CancelOrphans goes by this callback: the first sweep finds the owner alive and leaves
        // the request running, the second finds it gone and aborts it. The server never answers,
        // so no response can end the request first.
        owned.ownerAlive = () => alive;
        owned.Send();
        WebRequest.CancelOrphans();
        Assert.False(owned.isDone);
        alive = false;
        WebRequest.CancelOrphans();
        Run(owned);
        Assert.Equal(WebRequest.AbortedError, owned.error);
    }

    /// <summary>
    /// Owner and waiting routine in one: resumed turns true only if the routine goes on after its
    /// yield, which tells a finished request from one whose owner was destroyed.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public WebRequest? request;
        public bool resumed;

        public System.Collections.IEnumerator Fetch(string url)
        {
            request = WebRequest.Get(url);
            request.owner = this;
            yield return request;
            resumed = true;
        }
    }

    [Fact]
    public void RoutinesYieldOnRequestsAndDestroyingTheOwnerAbortsThem()
    {
        using var server = new LoopbackHttp((req, s, ct) => req.Path == "/slow" ? Task.Delay(Timeout.Infinite, ct) : LoopbackHttp.Respond(s, 200, "hi"u8.ToArray()));
        Runtime.Reset(dir);
        var go = new SceneObject("holder");
        var h = go.AddComponent<Holder>();
        h.StartRoutine(h.Fetch(server.Url + "/ok"));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Step advances the routines, so the test plays the frame loop itself; the short sleep
        // leaves the server time to answer.
        while (!h.resumed && DateTime.UtcNow < deadline) { Runtime.Step(0.02f); Thread.Sleep(5); }
        Assert.True(h.resumed);
        Assert.Equal("hi", h.request!.text);

        // Still true from the first fetch; without clearing it the last assert would fail whatever
        // the second routine did.
        h.resumed = false;
        h.StartRoutine(h.Fetch(server.Url + "/slow"));
        Runtime.Step(0.02f);
        EngineObject.Destroy(go);
        Runtime.Step(0.02f); // destroyed at the end of this frame
        Runtime.Step(0.02f); // orphaned requests are aborted at frame end
        Run(h.request!);
        Assert.Equal(WebRequest.AbortedError, h.request!.error);
        Assert.False(h.resumed);
    }

    [Fact]
    public void BlockingGetAndDownloadToFile()
    {
        using var server = new LoopbackHttp((req, s, ct) => req.Path == "/bad"
            ? LoopbackHttp.Respond(s, 200, new byte[3], announcedLength: 50)
            : LoopbackHttp.Respond(s, 200, "payload"u8.ToArray()));
        var r = WebRequest.GetBlocking(server.Url + "/ok", 20);
        Assert.True(r.isDone);
        Assert.Equal("payload", r.text);

        // The folder sub does not exist yet, so the request has to create it.
        var target = Path.Combine(dir, "sub", "f.bin");
        var d = WebRequest.Get(server.Url + "/ok");
        d.downloadPath = target;
        Run(d);
        Assert.Null(d.error);
        Assert.Equal("payload", File.ReadAllText(target));

        // Gets 3 of 50 announced bytes for the same target, so the failed download has a good file
        // it could damage.
        var bad = WebRequest.Get(server.Url + "/bad");
        bad.downloadPath = target;
        Run(bad);
        Assert.NotNull(bad.error);
        Assert.Equal("payload", File.ReadAllText(target)); // the good file stays
        Assert.False(File.Exists(target + ".part"));
    }

    [Theory]
    [InlineData("/ok", true)]
    [InlineData("/bad", false)]
    public void LeftPartFileStaysOnlyForAWholeBodyAndNothingIsRenamed(string path, bool whole)
    {
        using var server = new LoopbackHttp((req, s, ct) => req.Path == "/bad"
            ? LoopbackHttp.Respond(s, 200, new byte[3], announcedLength: 50)
            : LoopbackHttp.Respond(s, 200, "payload"u8.ToArray()));
        var target = Path.Combine(dir, "keep", "f.bin");
        // Both ways of sending must treat the part file alike: Send with a wait, and SendHere on
        // this thread.
        foreach (var send in new Action<WebRequest>[] { r => Run(r), r => r.SendHere() })
        {
            var r = WebRequest.Get(server.Url + path);
            r.downloadPath = target;
            r.leavePartFile = true;
            r.hashMd5 = true;
            send(r);
            Assert.Equal(whole, r.error == null);
            Assert.False(File.Exists(target), "the request itself must not move the body into place");
            Assert.Equal(whole, File.Exists(target + ".part"));
            if (whole)
            {
                Assert.Equal("payload", File.ReadAllText(target + ".part"));
                Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("payload"u8)), r.md5);
                // Clears the way for the second pass, whose File.Exists check could otherwise
                // succeed on the file from the first.
                File.Delete(target + ".part");
            }
        }
    }

    [Fact]
    public void StartUpWarmUpRunsBothRequestKindsOnLoopbackAndEnds()
    {
        // The second call comes while the first warm-up may still be running and must not keep it
        // from completing.
        HttpWarmup.Start();
        HttpWarmup.Start();
        Assert.True(HttpWarmup.Wait(20_000), "the warm-up did not end");
        // Wait only tells that the warm-up ended; Completed tells that its requests were answered.
        Assert.True(HttpWarmup.Completed, "the warm-up's requests got no answer from its own listener");
    }
}
