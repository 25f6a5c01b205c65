/*
 * Runs the background downloader for optional resources against a real local HTTP server,
 * including its faults. Serve puts a file on the server and in the server list; a test then either
 * queues it on an OpResDownLoadFile or starts a single OpResDownLoadReques by itself. Workers
 * download into a .part file, verify it, move it into place and report. Queued downloads reach the
 * file lists only when DispatchReports runs, which DrainUntil does on the test thread. Server hit
 * counts show how many requests were made, normally one for the size and one for each block.
 */
using System.Security.Cryptography;
using Client.Tests.Http;
using Publisher.Server;
using VX.Core;

namespace Client.Tests.HotUpdate;

/// <summary>The optional-resource downloader against the stand-in content server on 127.0.0.1.</summary>
[Collection("world")]
public class OptionalDownloaderTests : HttpWorldTest
{
    private readonly string root = Directory.CreateTempSubdirectory("opres-server").FullName;
    private readonly StandInServer server;
    private readonly FileInfoDicPair serverList = new(EPairType.FromServer);
    private readonly List<(bool ok, FileInfoData fid)> reported = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body swaps in its own check. Dispose
    /// puts it back, and the pause test uses it to exercise the real check.
    /// </summary>
    private readonly Func<bool> hostPaused = OpResDownLoadFile.HostPaused;

    public OptionalDownloaderTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "op"));
        server = StandInServer.Start(root, 0);
        LoadResPolicy.InitAllPairs();
        // From here on the entries added by Serve are the server list that the policy code works
        // with.
        LoadResPolicy.UseServerListForTests(serverList);
        OpResDownLoadFile.HostPaused = () => false;
    }

    public override void Dispose()
    {
        OpResDownLoadFile.HostPaused = hostPaused;
        server.Dispose();
        // A file still open on some system must not fail a test that has already passed, so an IO
        // error on clean-up is ignored.
        try { Directory.Delete(root, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Repeatable content that differs by seed. The i / 251 term breaks the 256-byte cycle: with
    /// seed 1, byte 0 is 1 and byte 256 is 2. A block written at the wrong offset therefore shows
    /// up in the comparison.
    /// </summary>
    private static byte[] Bytes(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + seed + i / 251)).ToArray();

    /// <summary>
    /// Lower-case hex, the form in which the lists here hold their hashes.
    /// </summary>
    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    private string SavePath(string name) => Path.Combine(DataDir, "res", "op", name);

    /// <summary>A file on the server and its list entry (as the file lists know it).</summary>
    private FileInfoData Serve(string name, byte[] body, string? listMd5 = null)
    {
        File.WriteAllBytes(Path.Combine(root, "op", name), body);
        // The size is the true length and the MD5 is the true one unless listMd5 is given. Tests
        // that need a wrong size change the entry afterwards.
        var fid = new FileInfoData("op/" + name, listMd5 ?? Md5(body), (ulong)body.Length, EResType.None)
        {
            savePath = SavePath(name),
            DownloadUrl = server.Url + "/op/" + name,
        };
        serverList.AddOp(fid);
        return fid;
    }

    /// <summary>
    /// Asks the file lists, so it turns true only after a report has been dispatched. In the pause
    /// test the request has finished and this is still false.
    /// </summary>
    private static bool Stored(FileInfoData fid) => LoadResPolicy.IsResExist(EFileSources.PersistentPath, fid.filePath);

    /// <summary>Hands the workers' reports to the file lists, as the main thread does, until <paramref name="n"/> arrived.</summary>
    private void DrainUntil(OpResDownLoadFile dl, int n)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int got = 0;
        while (got < n && DateTime.UtcNow < deadline)
        {
            // DispatchReports returns how many reports it handed over, possibly several at once.
            // The final assertion fails on too few when time runs out, and on too many.
            got += dl.DispatchReports();
            if (got < n) Thread.Sleep(5);
        }
        Assert.Equal(n, got);
    }

    /// <summary>
    /// Waits for the requests themselves, not for their reports. An entry whose request is still
    /// null counts as not done, which covers files a worker has yet to start.
    /// </summary>
    private static void WaitDone(params FileInfoData[] fids)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!fids.All(f => f.request is OpResDownLoadReques { Done: true }) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.All(fids, f => Assert.True(((OpResDownLoadReques)f.request!).Done));
    }

    /// <summary>
    /// Runs one request without the queue or the file lists. The request is stored on the entry
    /// before it starts because WaitDone finds it there. The callback may come from a worker
    /// thread, hence the lock around the shared list.
    /// </summary>
    private OpResDownLoadReques Fetch(FileInfoData fid, int blocks)
    {
        var r = new OpResDownLoadReques((ok, f) => { lock (reported) reported.Add((ok, f)); }, fid, blocks);
        fid.request = r;
        r.StartRequest(fid);
        WaitDone(fid);
        return r;
    }

    [Fact]
    public void ABatchFetchesEachQueuedFileVerifiesItAndRecordsIt()
    {
        var small = Bytes(1000, 1);
        var large = Bytes(200_000, 2); // several reads of the 51 200-byte buffer
        var a = Serve("a.ab", small);
        var b = Serve("b.ab", large);
        var dl = new OpResDownLoadFile();
        dl.AddDown(a);
        dl.AddDown(b);
        Assert.Equal(2, dl.GetDownCount());
        dl.StartDown(0);
        // Both files were taken off the queue during StartDown, so the count says what is still
        // waiting and not what is unfinished.
        Assert.Equal(0, dl.GetDownCount());
        DrainUntil(dl, 2);
        Assert.Equal(small, File.ReadAllBytes(a.savePath!));
        Assert.Equal(large, File.ReadAllBytes(b.savePath!));
        Assert.True(Stored(a) && Stored(b));
        Assert.Empty(LoadResPolicy.ThreadDownFailListForTests);
        // Each temporary file must have been moved or removed by the time its report is handed
        // over.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(a.savePath)!, "*.part"));
        Assert.Equal((2, 2), (server.Hits("/op/a.ab"), server.Hits("/op/b.ab"))); // a size request and one block each
    }

    [Fact]
    public void BlocksAreFetchedByRangeIntoOnePreSizedFile()
    {
        var body = Bytes(1000, 3);
        var fid = Serve("c.ab", body);
        var r = Fetch(fid, 3);
        Assert.Equal(new[] { (true, fid) }, reported);
        // 1000 bytes in 3 blocks gives 334 when rounded up, so the last block is 1000 - 668 = 332.
        Assert.Equal((1000L, 334L, 1000L), (r.fileSize, r.block, r.downloadSize));
        Assert.Equal(new Dictionary<int, long> { [1] = 334, [2] = 334, [3] = 332 }, r.downData);
        Assert.Equal(body, File.ReadAllBytes(fid.savePath!));
        // One request for the size and three for the blocks.
        Assert.Equal(4, server.Hits("/op/c.ab"));
    }

    [Fact]
    public void ADroppedConnectionResumesWhereItBroke()
    {
        var body = Bytes(150_000, 4);
        var fid = Serve("d.ab", body);
        // Sized as the size request would have, so the one dropped transfer is the block's own.
        var r = new OpResDownLoadReques((ok, f) => { lock (reported) reported.Add((ok, f)); }, fid, 1) { fileSize = body.Length, block = body.Length };
        fid.request = r;
        // Breaks the transfer once after 60,000 of 150,000 bytes. The second request has to
        // continue from what was already written, so two hits are expected and the downloaded size
        // must come to exactly 150,000, with no byte counted twice.
        server.Faults.Add(FaultKind.Drop, "/op/d.ab", after: 60_000, times: 1);
        r.Download();
        WaitDone(fid);
        Assert.Equal(new[] { (true, fid) }, reported);
        Assert.Equal(body, File.ReadAllBytes(fid.savePath!));
        Assert.Equal(2, server.Hits("/op/d.ab"));
        Assert.Equal(body.Length, r.downloadSize);
    }

    [Fact]
    public void AConnectionThatKeepsDroppingFailsTheFileAndLeavesNoPart()
    {
        var body = Bytes(150_000, 11);
        var fid = Serve("k.ab", body);
        var r = new OpResDownLoadReques((ok, f) => { lock (reported) reported.Add((ok, f)); }, fid, 1) { fileSize = body.Length, block = body.Length };
        fid.request = r;
        // No limit on the number of drops and no bytes let through, so resuming never gets
        // anywhere and the request has to give up.
        server.Faults.Add(FaultKind.Drop, "/op/k.ab", after: 0);
        r.Download();
        WaitDone(fid);
        Assert.Equal(new[] { (false, fid) }, reported);
        // At least one resume must be tried, and no more than MaxResumes after the first request.
        Assert.InRange(server.Hits("/op/k.ab"), 2, 1 + OpResDownLoadThread.MaxResumes);
        Assert.False(File.Exists(fid.savePath));
        Assert.False(File.Exists(r.TempPath));
    }

    [Fact]
    public void TwoAttemptsAtOneFileDoNotSpoilEachOther()
    {
        // The supervisor may queue a file again while an earlier attempt still runs.
        var body = Bytes(4000, 12);
        var fid = Serve("m.ab", body);
        // Slows the transfer so that the two attempts overlap; otherwise the first could finish
        // before the second begins.
        server.Faults.Add(FaultKind.Slow, "/op/m.ab", after: 200, ms: 2);
        var first = new OpResDownLoadReques((ok, f) => { lock (reported) reported.Add((ok, f)); }, fid, 1);
        var second = new OpResDownLoadReques((ok, f) => { lock (reported) reported.Add((ok, f)); }, fid, 1);
        // The final path is shared, so separate temporary files are what keep one attempt from
        // writing into the other's data.
        Assert.NotEqual(first.TempPath, second.TempPath);
        OpResWorkerPool.Queue(first.StartRequest, fid);
        OpResWorkerPool.Queue(second.StartRequest, fid);
        // The entry's request field is not set here, so the test watches both requests directly
        // instead of calling WaitDone.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(first.Done && second.Done) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(new[] { true, true }, reported.Select(r => r.ok));
        Assert.Equal(body, File.ReadAllBytes(fid.savePath!));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(fid.savePath)!, "*.part"));
    }

    [Theory]
    [InlineData(true)]  // the server sends other bytes
    [InlineData(false)] // the list holds another MD5
    public void AFileThatDoesNotMatchItsListNeverReplacesTheStoredOne(bool wrongBytes)
    {
        var body = Bytes(5000, 5);
        // For wrong bytes the list keeps the true MD5 and the server alters the content; in the
        // other case the content is true and the listed MD5 differs. The comparison must fail
        // either way.
        var fid = Serve("e.ab", body, wrongBytes ? null : new string('0', 32));
        if (wrongBytes) server.Faults.Add(FaultKind.Wrong, "/op/e.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(fid.savePath)!);
        // Stands for an earlier version already in place. It must survive, which means
        // verification has to come before the move onto this path.
        File.WriteAllText(fid.savePath!, "the good old file");
        var dl = new OpResDownLoadFile();
        dl.AddDown(fid);
        dl.StartDown(0);
        DrainUntil(dl, 1);
        Assert.Equal("the good old file", File.ReadAllText(fid.savePath!));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(fid.savePath)!, "*.part"));
        // A rejected file goes onto the fail list, from which it can be queued again, and is not
        // recorded as stored.
        Assert.Equal(new[] { fid }, LoadResPolicy.ThreadDownFailListForTests);
        Assert.False(Stored(fid));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("missing")]
    [InlineData("500")]
    public void AFileWithoutASizeFailsWithoutABlockRequest(string kind)
    {
        var fid = Serve("f.ab", kind == "empty" ? Array.Empty<byte>() : Bytes(10, 6));
        // Deleted only after Serve has added the entry, so the list still names a file that the
        // server no longer has.
        if (kind == "missing") File.Delete(Path.Combine(root, "op", "f.ab"));
        if (kind == "500") server.Faults.Add(FaultKind.ServerError, "/op/f.ab");
        Fetch(fid, 1);
        Assert.Equal(new[] { (false, fid) }, reported);
        // The single hit is the size request. With no usable size there is neither a block request
        // nor a repeat.
        Assert.Equal(1, server.Hits("/op/f.ab"));
        Assert.False(File.Exists(fid.savePath));
    }

    /// <summary>
    /// 5 &lt;&lt; 20 is 5,242,880 bytes, set against 1000. A mismatch either way has to be caught
    /// from the announced length, before space is reserved or content fetched.
    /// </summary>
    [Theory]
    [InlineData(5 << 20, 1000)] // the server has far more than the list names
    [InlineData(1000, 5 << 20)] // the server has less: nothing is pre-sized to the list's claim either
    public void AnAnnouncedLengthOtherThanTheListedSizeGetsNoBlockAndNoFile(int served, int listed)
    {
        var fid = Serve("g.ab", Bytes(served, 8));
        fid.size = (ulong)listed;
        Fetch(fid, 1);
        Assert.Equal(new[] { (false, fid) }, reported);
        Assert.Equal(1, server.Hits("/op/g.ab"));
        // The folder may never have been created, which counts as empty. Looking for any file at
        // all also catches a leftover .part.
        Assert.Empty(Directory.Exists(Path.GetDirectoryName(fid.savePath)) ? Directory.GetFiles(Path.GetDirectoryName(fid.savePath)!) : Array.Empty<string>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileAlreadyStoredIsCountedWithoutARequestButAnOlderVersionIsFetched(bool sameMd5)
    {
        var fid = Serve("g.ab", Bytes(10, 7));
        var storedMd5 = sameMd5 ? fid.md5 : new string('0', 32);
        // Only a list entry is added and no file is written, so the decision to skip rests on the
        // path and MD5 in the list.
        LoadResPolicy.FindPairByType(EPairType.Persistent)!.AddOp(new FileInfoData(fid.filePath, storedMd5, 10, EResType.None));
        var dl = new OpResDownLoadFile();
        dl.AddDown(fid);
        dl.StartDown(0);
        // A file that is skipped still produces one report, so the batch count comes out the same
        // whether or not anything was fetched.
        DrainUntil(dl, 1);
        Assert.Empty(LoadResPolicy.ThreadDownFailListForTests);
        if (sameMd5)
        {
            Assert.Equal(0, server.Hits("/op/g.ab"));
            Assert.Null(fid.request);
        }
        else
        {
            Assert.True(server.Hits("/op/g.ab") > 0);
            Assert.True(Stored(fid));
        }
    }

    [Fact]
    public void WhileTheHostIsPausedFinishedFilesAreNeitherCountedNorRequeued()
    {
        // Set before the batch starts, so the workers see the pause whenever they finish.
        OpResDownLoadFile.HostPaused = () => true;
        var ok = Serve("h.ab", Bytes(100, 8));
        var bad = Serve("i.ab", Bytes(100, 9));
        File.Delete(Path.Combine(root, "op", "i.ab"));
        var dl = new OpResDownLoadFile();
        dl.AddDown(ok);
        dl.AddDown(bad);
        dl.StartDown(0);
        WaitDone(ok, bad);
        // Both requests are known to be done by now, so zero means that their reports were
        // withheld and not merely late.
        Assert.Equal(0, dl.DispatchReports());
        Assert.False(Stored(ok));
        Assert.Empty(LoadResPolicy.ThreadDownFailListForTests);
        Assert.Equal(0, dl.failCount);
    }

    [Fact]
    public void TheWorkersPauseCheckFollowsTheHostObjectAndNeverMakesOne()
    {
        // Runs the check on a thread of its own, as a download worker would. Join makes sure that
        // the result has been written before it is read.
        static bool OnWorker(Func<bool> check)
        {
            bool seen = false;
            var t = new Thread(() => seen = check());
            t.Start();
            t.Join();
            return seen;
        }
        // HasInstance is asked first because reading Instance creates a host when there is none.
        if (LuaFramework.MainUpdate.HasInstance) Engine.EngineObject.DestroyImmediate(LuaFramework.MainUpdate.Instance.gameObject);
        Assert.False(OnWorker(hostPaused));
        Assert.False(LuaFramework.MainUpdate.HasInstance); // no host object made off the main thread

        var host = LuaFramework.MainUpdate.Instance;
        host.bPause = true;
        Assert.True(OnWorker(hostPaused));
        // Destroyed with bPause still true: the check must now answer false rather than keep the
        // last value, and must not bring a new host into being.
        Engine.EngineObject.DestroyImmediate(host.gameObject);
        Assert.False(OnWorker(hostPaused));
        Assert.False(LuaFramework.MainUpdate.HasInstance);
    }

    [Fact]
    public void FiftyFailuresInARowStopTheChainUntilTheNextBatch()
    {
        // Three workers held busy: each report then sees few free workers and starts just one more file.
        using var hold = new ManualResetEventSlim(false);
        using var holding = new CountdownEvent(3);
        // These jobs occupy three pool workers until hold is set. The finally block sets it even
        // when an assertion fails, as the workers would otherwise stay blocked.
        for (int i = 0; i < 3; i++) OpResWorkerPool.Queue(_ => { holding.Signal(); hold.Wait(); }, null);
        try
        {
            // The downloads may start only once all three jobs are really running, since the
            // number of free workers decides how many files each report starts.
            Assert.True(holding.Wait(TimeSpan.FromSeconds(10)));
            var dl = new OpResDownLoadFile();
            var files = Enumerable.Range(0, 60).Select(i => Serve($"n{i}.ab", Bytes(10, i))).ToArray();
            // The entries stay listed while their files are gone, so each download fails at its
            // size request.
            foreach (var f in files) File.Delete(Path.Combine(root, "op", $"{Path.GetFileName(f.filePath)}"));
            foreach (var f in files) dl.AddDown(f);
            dl.StartDown(0);
            DrainUntil(dl, 52); // 3 to start with, then one more for each of the first 49 failures
            WaitDone(files.Take(52).ToArray());
            // 60 queued less 52 started leaves 8. The 50th failure starts nothing more, but two
            // downloads were already under way, so the failure count ends at 52 and not 50.
            Assert.Equal(8, dl.GetDownCount());
            Assert.Equal(52, dl.failCount);
            Assert.Equal(52, LoadResPolicy.ThreadDownFailListForTests.Count);
            Assert.All(files.Skip(52), f => Assert.Null(f.request));

            dl.StartDown(0); // the supervisor's next batch
            // A new batch clears the run of failures; without that the remaining 8 files could
            // never be started.
            Assert.Equal(0, dl.failCount);
            DrainUntil(dl, 8);
            Assert.Equal(0, dl.GetDownCount());
        }
        finally { hold.Set(); }
    }

    [Fact]
    public void DroppingTheDownloaderEmptiesItsQueue()
    {
        var dl = new OpResDownLoadFile();
        Assert.Equal(0, dl.GetDownCount());
        dl.StartDown(0); // nothing queued yet: nothing happens
        dl.AddDown(Serve("j.ab", Bytes(10, 10)));
        // Discards the waiting file, so the StartDown after it has nothing to send and the server
        // sees no request.
        dl.OnDestroy();
        Assert.Equal(0, dl.GetDownCount());
        dl.StartDown(0);
        Assert.Equal(0, server.Hits("/op/j.ab"));
    }
}
