/*
 * Runs ThreadManager against a local HTTP server and checks what its download and extract jobs
 * report, store and refuse. A test queues jobs with AddEvent and then calls StepUntil, which
 * advances the engine frame by frame so that the worker's results can reach their callbacks on the
 * main thread. The server must outlive the engine world, so Dispose resets the world first, then
 * stops the server and deletes the data directory. Runtime is static, which is why the class
 * belongs to the "world" collection.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using LuaFramework;

namespace Client.Tests.Network;

/// <summary>Small HTTP server on 127.0.0.1: "/file.bin" in paced chunks, "/slow" that never ends, anything else 404.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    public readonly byte[] Body;
    public string Root { get; }

    public LocalHttpServer(int size = 256 * 1024)
    {
        Body = new byte[size];
        new Random(5).NextBytes(Body);
        // HttpListener needs a concrete port, so a TcpListener on port 0 finds a free one first.
        // Another process can take it between Stop and Start; a failed Start is then retried with
        // a new port, and the sixth failure is thrown.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                listener.Prefixes.Clear();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                listener.Start();
                Root = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Serve();
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is a normal way out of the
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Answering in a separate task keeps the loop free, so a long reply does not hold up
            // the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    var rsp = ctx.Response;
                    switch (ctx.Request.Url!.AbsolutePath)
                    {
                        case "/file.bin":
                            rsp.ContentLength64 = Body.Length;
                            // With the default 256 KB this makes eight writes with 40 ms after
                            // each, about 320 ms or more in all, which leaves time for progress to
                            // be reported before the file is complete.
                            for (int at = 0; at < Body.Length; at += 32 * 1024)
                            {
                                await rsp.OutputStream.WriteAsync(Body.AsMemory(at, Math.Min(32 * 1024, Body.Length - at)));
                                await rsp.OutputStream.FlushAsync();
                                await Task.Delay(40);
                            }
                            break;
                        case "/slow":
                            // Promises 1 MiB but sends at most 600 * 16 = 9,600 bytes over some 30
                            // seconds, so the download cannot complete. The IsListening check ends
                            // the loop early once the server is disposed.
                            rsp.ContentLength64 = 1 << 20;
                            for (int i = 0; i < 600 && listener.IsListening; i++)
                            {
                                await rsp.OutputStream.WriteAsync(new byte[16]);
                                await rsp.OutputStream.FlushAsync();
                                await Task.Delay(50);
                            }
                            break;
                        default:
                            rsp.StatusCode = 404;
                            break;
                    }
                    rsp.Close();
                }
                catch (Exception) { /* the client went away */ }
            });
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}

[Collection("world")]
public sealed class ThreadManagerTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "net-thread-" + Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer http = new();
    private readonly ThreadManager manager;

    public ThreadManagerTests()
    {
        // Reset receives this test's own directory before persistentDataPath is read, so files
        // from different tests do not mix.
        Runtime.Reset(dataDir);
        Directory.CreateDirectory(Application.persistentDataPath);
        manager = new SceneObject("GameManager").AddComponent<ThreadManager>();
        Runtime.Step(0.016f);
    }

    public void Dispose()
    {
        Runtime.Reset();
        http.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static ThreadEvent Job(string key, params object[] args)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(args);
        return ev;
    }

    /// <summary>
    /// Sleeping alone would not do: callbacks run during Runtime.Step, so the wait has to keep
    /// stepping. The condition is tested before the first step, and one that stays false ends in a
    /// TimeoutException instead of a hang.
    /// </summary>
    private static void StepUntil(Func<bool> done, int timeoutMs = 20000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Runtime.Step(0.016f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void DownloadReportsProgressThenTheFileOnTheMainThread()
    {
        var seen = new List<(string Name, object? Param, bool Main)>();
        manager.AddEvent(Job("UpdateDownload", http.Root + "/file.bin", "res/a/file.bin"),
            d => seen.Add((d.evName, d.evParam, Runtime.IsMainThread)));
        StepUntil(() => seen.Any(s => s.Name != "UpdateProgress"));

        Assert.All(seen, s => Assert.True(s.Main));
        // The final event carries the path as it was passed in, not the resolved one.
        Assert.Equal(("UpdateDownload", (object?)"res/a/file.bin"), (seen[^1].Name, seen[^1].Param));
        var progress = seen.Where(s => s.Name == "UpdateProgress").Select(s => (string)s.Param!).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Matches(@"^\d+\.\d\d kb/s$", p));
        var stored = Path.Combine(Application.persistentDataPath, "res", "a", "file.bin");
        Assert.Equal(http.Body, File.ReadAllBytes(stored));
        // A single file in the directory means that no temporary or partial file was left beside
        // the result.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(stored)!));
    }

    // Each refused job is reported to its callback as a failure and writes nothing.
    [Theory]
    [InlineData("/missing", "res/missing.bin")]          // 404
    [InlineData("/file.bin", "../outside.bin")]          // leaves persistent storage
    [InlineData("/file.bin", "/etc/should-not-exist")]   // absolute, elsewhere
    [InlineData("/file.bin", "")]
    [InlineData("file:///etc/hostname", "res/x.bin")]    // not http(s)
    [InlineData("ftp://127.0.0.1/x", "res/x.bin")]
    public void FailedOrRefusedDownloadIsReported(string url, string file)
    {
        // A leading slash marks a path on the local server; the other cases are full addresses
        // whose scheme must be refused.
        if (url.StartsWith('/')) url = http.Root + url;
        var seen = new List<NotiData>();
        manager.AddEvent(Job("UpdateDownload", url, file), seen.Add);
        StepUntil(() => seen.Any(d => d.evName != "UpdateProgress"));

        var last = seen[^1];
        Assert.Equal(ThreadManager.DownloadFailed, last.evName);
        Assert.Equal(file, last.evParam);
        Assert.DoesNotContain(seen, d => d.evName == "UpdateDownload");
        Assert.False(File.Exists(Path.Combine(dataDir, "outside.bin")));
        Assert.False(File.Exists("/etc/should-not-exist"));
        var persistent = Application.persistentDataPath;
        Assert.Empty(Directory.Exists(persistent) ? Directory.GetFiles(persistent, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void AbsolutePathInsidePersistentStorageIsAccepted()
    {
        var target = Path.Combine(Application.persistentDataPath, "res", "abs.bin");
        NotiData? done = null;
        manager.AddEvent(Job("UpdateDownload", http.Root + "/file.bin", target), d => { if (d.evName != "UpdateProgress") done = d; });
        StepUntil(() => done != null);
        Assert.Equal("UpdateDownload", done!.evName);
        Assert.Equal(http.Body.Length, new FileInfo(target).Length);
    }

    [Fact]
    public void EachJobsResultsReachItsOwnCallback()
    {
        var first = new List<string>();
        var second = new List<string>();
        var extract = new List<string>();
        manager.AddEvent(Job("UpdateDownload", http.Root + "/file.bin", "one.bin"), d => first.Add(d.evName + ":" + d.evParam));
        manager.AddEvent(Job("UpdateDownload", http.Root + "/missing", "two.bin"), d => second.Add(d.evName + ":" + d.evParam));
        manager.AddEvent(Job("UpdateExtract", "a", "b"), d => extract.Add(d.evName));
        manager.AddEvent(Job("NoSuchJob"), _ => throw new InvalidOperationException("never called"));
        // Waiting for the third job alone is enough because jobs are handled in the order they
        // were queued: both downloads have reported by the time the extract result arrives.
        StepUntil(() => extract.Count > 0);

        Assert.Equal("UpdateDownload:one.bin", first[^1]);
        Assert.All(first.SkipLast(1), s => Assert.StartsWith("UpdateProgress:", s));
        Assert.Equal(new[] { ThreadManager.DownloadFailed + ":two.bin" }, second);
        // An extract job answers with the name UpdateDownload, not with its own.
        Assert.Equal(new[] { "UpdateDownload" }, extract);
    }

    [Fact]
    public void FailingCallbackDoesNotStopLaterResults()
    {
        var later = new List<string>();
        // This callback throws during the step that delivers its result. The exception must
        // neither escape Runtime.Step nor cost the second job its result.
        manager.AddEvent(Job("UpdateExtract"), _ => throw new InvalidOperationException("script error"));
        manager.AddEvent(Job("UpdateExtract"), d => later.Add(d.evName));
        StepUntil(() => later.Count > 0);
        Assert.Equal(new[] { "UpdateDownload" }, later);
    }

    [Fact]
    public void DestroyStopsTheWorkerEvenDuringADownload()
    {
        var seen = new List<string>();
        manager.AddEvent(Job("UpdateDownload", http.Root + "/slow", "slow.bin"), d => seen.Add(d.evName));
        // Without this wait the object might be destroyed before the worker picks up the job, and
        // no download would be in progress.
        StepUntil(() => manager.CurrentDownload == "slow.bin");
        Assert.True(manager.WorkerRunning);
        EngineObject.Destroy(manager.gameObject);
        // One frame after the destroy the worker has to be gone, although /slow would keep the
        // transfer open far longer.
        Runtime.Step(0.016f);
        Assert.False(manager.WorkerRunning);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "slow.bin")));
    }
}
