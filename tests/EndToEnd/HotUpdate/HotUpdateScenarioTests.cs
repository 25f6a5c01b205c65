using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client;
using Engine;
using Engine.Platform;
using Publisher.Packer;
using Publisher.Server;
using VX.Core;

namespace EndToEnd.HotUpdate;

/// <summary>
/// The hot update end to end against the publisher stand-in: a headless client with real files, a
/// fixed 1/30 s frame clock and the sample game packed at two versions. Each scenario counts the
/// content server's GETs per path, so a file fetched twice shows.
/// </summary>
public class HotUpdateScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this copy is private to
    /// one scenario. The first use of PackedGame in the process also triggers the pack itself.
    /// </summary>
    private readonly string tree = PackedGame.CopyTree();
    private readonly StandInServer server;
    private readonly HotClient client = new();
    /// <summary>
    /// Read from the shared pack output and not from the tree copy, so it stays the reference when
    /// a scenario adds entries to the manifest that the server hands out.
    /// </summary>
    private readonly ReleaseManifest release = PackedGame.Release;

    public HotUpdateScenarioTests()
    {
        server = StandInServer.Start(tree, 0);
    }

    /// <summary>
    /// The client goes first so that no frame is left to call a stopped server, and the tree goes
    /// last because the server reads from it. A folder that can't be deleted doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        try { Directory.Delete(tree, true); } catch (IOException) { }
    }

    /// <summary>
    /// The request path under which the server counts GETs and matches faults, so it has to equal
    /// what the client asks for, character by character.
    /// </summary>
    private string FilePath(string stored) => "/cdn/" + PackedGame.V2 + "/hot/res/" + stored;
    private string HotListPath => "/cdn/" + PackedGame.V2 + "/hot/info.txt";
    /// <summary>
    /// The file that the single-file faults hit. It is looked up again on each use, but from the
    /// same list in the same order, so it is the same entry throughout a test; First throws if the
    /// release adds no .txt file.
    /// </summary>
    private ReleaseManifest.Entry Victim => release.Add.First(e => e.Path.EndsWith(".txt", StringComparison.Ordinal));

    /// <summary>
    /// The step codes in the order the server recorded them. A report without a "type" field makes
    /// First throw.
    /// </summary>
    private IReadOnlyList<string> Steps() => server.Reports.Select(r => r.Fields.First(f => f.Key == "type").Value).ToList();

    private int VersionRequests() => server.Requests.Count(r => r.Method == PhpReqResDealer.VersionMethod);

    private void Start(float idle = 20f) => client.Start(server.Url, idle);

    /// <summary>
    /// Ends at the login callback, then pumps up to 600 more frames, which is 20 s of frame time.
    /// The result of that second wait is ignored, so a scenario that depends on the "3.1" report
    /// has to assert it itself.
    /// </summary>
    private void RunToEnd()
    {
        Assert.True(client.RunToEnd(), "the update did not finish:\n" + client.Dump());
        // The last step report is posted at the end; let it arrive.
        client.Run(() => Steps().Contains("3.1"), 600);
    }

    /// <summary>What a finished update leaves: every stored file with its MD5, the stored list, no temporary tree, the new key.</summary>
    private void AssertUpdated(string packageVersion = PackedGame.V1)
    {
        // The callback must still be registered here, so call this before FinishLogin, which
        // removes it.
        Assert.True(client.CalledBack);
        // ReadAllText drops the byte-order mark before parsing; StoredList below decodes the raw
        // bytes and keeps it, which is how the mark itself gets checked.
        var list = File.ReadAllText(Path.Combine(client.Res, "hotInfo.txt"));
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        string v = "";
        ResFileManager.ReadFileData(list, ref hot, ref op, ref v);
        Assert.Equal(PackedGame.V2, v);
        // The header is target version, a bar and package version, then the flag line:
        // "1.0.1|1.0.0" followed by "000000000011" for a plain update.
        Assert.StartsWith("\uFEFF" + PackedGame.V2 + "|" + packageVersion + "\n" + PackedGame.V2Flag + "\n", StoredList(), StringComparison.Ordinal);
        // This loop checks list against disk and the next one checks release against list.
        // Together they show that each added file is both recorded and stored with the right
        // bytes.
        foreach (var e in hot.dataList) Assert.Equal(e.md5, PackedGame.Md5Of(Path.Combine(client.Res, e.filePath)));
        foreach (var e in release.Add) Assert.True(hot.FindFileInfoData(e.Path)?.md5 == e.Md5, "not stored: " + e.Path);
        Assert.False(Directory.Exists(client.ResHot), "resHot/ is still there");
        AssertNoLeftovers();
        // The key is the last two characters of the twelve-character flag line: indexes 10 and 11
        // of "000000000011" give "11".
        Assert.Equal(PackedGame.V2Flag.Substring(10, 2), VX.Core.AES.NewVersionKey);
        Assert.Equal(PackedGame.V2, Config.version);
    }

    /// <summary>No temporary or part file of a download anywhere under res/.</summary>
    private void AssertNoLeftovers()
    {
        // Uses the client's own test for temporary names, so a change to the naming scheme is
        // followed here without an edit.
        var left = Directory.GetFiles(client.Res, "*", SearchOption.AllDirectories).Where(f => ResServerLoadHelper.IsLeftoverName(Path.GetFileName(f))).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
    }

    /// <summary>The stored list of a first update, byte for byte: the reply's entries in its order.</summary>
    private string ExpectedFirstList(string packageVersion = PackedGame.V1) =>
        "\uFEFF" + PackedGame.V2 + "|" + packageVersion + "\n" + PackedGame.V2Flag + "\n"
        + string.Concat(release.Add.Select(e => e.Path + " " + e.Md5 + " " + e.Size + "\n")) + "[op]\n";

    /// <summary>res/hotInfo.txt as written, byte-order mark included.</summary>
    private string StoredList() => Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(client.Res, "hotInfo.txt")));

    /// <summary>
    /// Compares the GETs of each added file with the expected number. Counts run from the server's
    /// start or the last ResetRecords, so a scenario with two client starts must reset in between
    /// if it means only the second.
    /// </summary>
    private void AssertHits(Func<ReleaseManifest.Entry, int> expected)
    {
        foreach (var e in release.Add) Assert.True(expected(e) == server.Hits(FilePath(e.Path)), $"{e.Path}: {server.Hits(FilePath(e.Path))} GETs, expected {expected(e)}");
        // Unchanged files are read from the package, never fetched.
        foreach (var e in release.Hot.Where(h => release.Add.All(a => a.Path != h.Path))) Assert.Equal(0, server.Hits(FilePath(e.Path)));
    }

    /// <summary>
    /// Brings the client to a finished 1.0.1 install as the starting point of a second run.
    /// FinishLogin drops the updater, and the reset makes later hit counts cover the second run
    /// alone.
    /// </summary>
    private void UpdateOnce()
    {
        Start();
        RunToEnd();
        client.FinishLogin();
        server.ResetRecords();
    }

    /// <summary>
    /// Each name must equal a case label in Scenario. A name without a case ends in the default
    /// branch and throws, while a case without a name here is not run.
    /// </summary>
    public static TheoryData<string> Scenarios => new()
    {
        "same version", "normal update", "404 once", "wrong file for good", "dropped mid-body", "stall", "six failed version requests",
        "non-JSON reply", "../ entry refused", "plain-http content address refused", "kill and restart", "package version change", "stored file deleted by hand",
        "endless body cut at the listed size", "trickle under the rate floor", "leftovers of a killed run removed", "storage fills mid-update",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Scenario(string name)
    {
        switch (name)
        {
            case "normal update":
                Start();
                RunToEnd();
                AssertUpdated();
                Assert.Equal(ExpectedFirstList(), StoredList());
                AssertHits(_ => 1);
                Assert.Equal(1, server.Hits(HotListPath));
                // Other step codes are filtered out, so this demands exactly one "2" followed by
                // exactly one "3.1".
                Assert.Equal(new[] { "2", "3.1" }, Steps().Where(s => s is "2" or "3.1"));
                Assert.Equal(1, client.HotResEnd);
                Assert.Equal(1, VersionRequests());
                // The host got its callback once: one answer to the login view removes the only listener.
                client.FinishLogin();
                Assert.False(client.CalledBack);
                break;

            case "same version":
                UpdateOnce();
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(_ => 0);
                // With the stored version already equal to the target, not even the hot list is
                // requested again.
                Assert.Equal(0, server.Hits(HotListPath));
                // Start sets the counter back to 0, so the 1 belongs to the second run only.
                Assert.Equal(1, client.HotResEnd);
                break;

            case "404 once":
                // With times: 1 only the first GET gets the 404. The retry succeeds, which makes
                // two GETs for this file and one for each other added file.
                server.Faults.Add(FaultKind.NotFound, path: FilePath(Victim.Path), times: 1);
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 2 : 1);
                // "3.3" is the report that goes with a file given up for good, as in "wrong file
                // for good"; one recovered failure must not send it.
                Assert.DoesNotContain("3.3", Steps());
                break;

            case "dropped mid-body":
                server.Faults.Add(FaultKind.Drop, path: FilePath(Victim.Path), after: 7, times: 1);
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 2 : 1);
                break;

            case "stall":
                server.Faults.Add(FaultKind.Stall, path: FilePath(Victim.Path), times: 1);
                // The idle limit drops from 20 s to 1 s so the stalled request is given up
                // quickly. The log check below shows that the idle limit caused the retry and not
                // some other error.
                Start(idle: 1f);
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 2 : 1);
                Assert.Contains(client.Logged, l => l.text.Contains("download idle", StringComparison.Ordinal));
                break;

            case "wrong file for good":
            {
                // Without a times argument the fault stays on until Faults.Clear, so the retry
                // gets wrong bytes as well.
                server.Faults.Add(FaultKind.Wrong, path: FilePath(Victim.Path));
                Start();
                Assert.True(client.Run(() => client.View.bShowTip && client.View.loadTipType == LoadingView.ELoadTipType.LoadHotRepairFail), client.Dump());
                // The tip can show before the report has reached the server, so frames go on until
                // it arrives.
                client.Run(() => Steps().Contains("3.3"), 600);
                // One GET and one retry, then the client stops and asks the user.
                Assert.Equal(2, server.Hits(FilePath(Victim.Path)));
                Assert.Contains("3.3", Steps());
                Assert.False(client.CalledBack);
                Assert.False(File.Exists(Path.Combine(client.Res, Victim.Path)), "a wrong file was stored");
                // The fault has to go before OK is pressed, since OK starts the next attempt. That
                // third GET succeeds, hence 3 for this file, while the files already stored stay
                // at 1.
                server.Faults.Clear();
                client.View.PressOk();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 3 : 1);
                break;
            }

            case "six failed version requests":
                // Six failures use up the client's automatic attempts: the tip appears after the
                // sixth, and a seventh request is made only when OK is pressed.
                server.Faults.Add(FaultKind.ServerError, method: PhpReqResDealer.VersionMethod, times: 6);
                Start();
                Assert.True(client.Run(() => client.View.bShowTip && client.View.loadTipType == LoadingView.ELoadTipType.PhpFile), client.Dump());
                Assert.Equal(6, VersionRequests());
                client.Run(() => Steps().Count(s => s == "3.2") == 6, 600);
                Assert.Equal(6, Steps().Count(s => s == "3.2"));
                // The condition is never true, so this simply pumps 60 frames (2 s of frame time).
                // The count after it shows that no request goes out while the tip waits.
                client.Run(() => false, 60);
                Assert.Equal(6, VersionRequests());
                client.View.PressOk();
                RunToEnd();
                AssertUpdated();
                Assert.Equal(7, VersionRequests());
                AssertHits(_ => 1);
                break;

            case "non-JSON reply":
                // A reply that can't be parsed counts as a failed attempt, so a second version
                // request follows and the update goes on as usual.
                server.Faults.Add(FaultKind.NotJson, method: PhpReqResDealer.VersionMethod, times: 1);
                Start();
                RunToEnd();
                AssertUpdated();
                Assert.Equal(2, VersionRequests());
                AssertHits(_ => 1);
                break;

            case "../ entry refused":
            {
                // The release names a file outside the storage root; the server even has bytes for it.
                var bytes = Encoding.UTF8.GetBytes("escaped");
                // Digest and size match the real bytes, so the path is the only reason left to
                // refuse the entry.
                var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
                var file = Path.Combine(tree, "cdn", PackedGame.V2, "hot", "evil.txt");
                File.WriteAllBytes(file, bytes);
                var manifest = ReleaseManifest.LoadVersion(Path.Combine(tree, "cdn"), PackedGame.V2)!;
                // Placed first, so the update has to get past the refused entry to reach the good
                // ones. From res/ the name would land in the persistent folder, where its absence
                // is checked below.
                manifest.Add.Insert(0, new ReleaseManifest.Entry("../evil.txt", md5, (ulong)bytes.Length));
                // Two levels up from persistent/res is the data folder, so obeying this deletion
                // would remove the victim.txt written there before the start.
                manifest.Delete.Add(new ReleaseManifest.Entry("../../victim.txt", md5, 1));
                manifest.Save(Path.Combine(tree, "cdn", PackedGame.V2, ReleaseManifest.FileName));
                File.WriteAllText(Path.Combine(client.DataDir, "victim.txt"), "keep");
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(_ => 1);
                Assert.Equal(0, server.Hits("/cdn/" + PackedGame.V2 + "/hot/evil.txt"));
                Assert.False(File.Exists(Path.Combine(client.Persistent, "evil.txt")));
                Assert.True(File.Exists(Path.Combine(client.DataDir, "victim.txt")));
                // One refusal for the added entry and one for the deletion. The bound is a minimum
                // because a path may be checked more than once; Start sets the counter to zero.
                Assert.True(PathGuard.RefusedCount >= 2);
                break;
            }

            case "plain-http content address refused":
                // Without the setting, a reply may not send the client to a plain-http content server.
                server.ContentRootOverride = "http://203.0.113.9/cdn";
                // Must precede Start, which copies the flag into the host settings.
                client.AllowHttp = false;
                Start();
                Assert.True(client.Run(() => client.View.bShowTip && client.View.loadTipType == LoadingView.ELoadTipType.PhpFile), client.Dump());
                // A reply with a refused content address is handled like a failed one, so all six
                // attempts are spent before the tip.
                Assert.Equal(6, VersionRequests());
                AssertHits(_ => 0);
                Assert.False(client.CalledBack);
                break;

            case "kill and restart":
            {
                // Two files trickle in slowly; the client is killed once the others are verified in place.
                var slow = release.Add.Take(2).Select(e => e.Path).ToHashSet();
                // Sends each slow file in at most eight pieces, 200 ms apart. A size of 100 gives
                // (100 + 7) / 8 = 13 bytes a piece and eight pieces, about 1.6 s; Max keeps the
                // piece at 1 byte or more for an empty file.
                foreach (var e in release.Add.Take(2)) server.Faults.Add(FaultKind.Slow, path: FilePath(e.Path), after: (int)Math.Max(1, (e.Size + 7) / 8), ms: 200, times: 1);
                Start();
                // At most MaxLoading files download at once, so with the slow two holding their slots only the
                // rest of the first batch can arrive before the storage fills.
                var fast = release.Add.Take(ResFromServerDealer.MaxLoading).Where(e => !slow.Contains(e.Path)).ToList();
                Assert.True(client.Run(() => fast.All(e => File.Exists(Path.Combine(client.Res, e.Path)))), client.Dump());
                // Taken right before the restart: whatever has its final name by now must have
                // passed its check, which the next assertion confirms by MD5.
                var verified = release.Add.Where(e => File.Exists(Path.Combine(client.Res, e.Path))).Select(e => e.Path).ToHashSet();
                Assert.All(release.Add.Where(e => File.Exists(Path.Combine(client.Res, e.Path))),
                    e => Assert.Equal(e.Md5, PackedGame.Md5Of(Path.Combine(client.Res, e.Path))));
                // No graceful stop: the world is thrown away mid-download and a new process starts.
                Start();
                RunToEnd();
                AssertUpdated();
                // Files in place at the kill are held to one GET over both runs. Others may have
                // been in flight, so their own count is accepted here, and the slow ones are
                // bounded to one or two below.
                AssertHits(e => verified.Contains(e.Path) ? 1 : server.Hits(FilePath(e.Path)));
                foreach (var p in slow.Where(p => !verified.Contains(p))) Assert.InRange(server.Hits(FilePath(p)), 1, 2);
                break;
            }

            case "package version change":
            {
                UpdateOnce();
                // Plants a stray file in res/ and another in resHot/. Both must be gone after the
                // package change, which shows that the old storage was cleared and not merged.
                Directory.CreateDirectory(Path.Combine(client.Res, "msc"));
                File.WriteAllText(Path.Combine(client.Res, "msc", "old.wav"), "x");
                Directory.CreateDirectory(client.ResHot);
                File.WriteAllText(Path.Combine(client.ResHot, "stale.bin"), "x");
                // A new package (1.1.0) installed over the old one: its lists name another package version.
                var pkg = Path.Combine(client.DataDir, "package-1.1.0");
                PackedGame.Copy(PackedGame.Package, pkg);
                foreach (var list in new[] { "info.txt", "opinfo.txt" })
                {
                    var f = Path.Combine(pkg, "assets", "res", list);
                    // The header's second field is the package version: "1.0.0|1.0.0" becomes
                    // "1.0.0|1.1.0" while the content version stays the same.
                    File.WriteAllText(f, File.ReadAllText(f).Replace(PackedGame.V1 + "|" + PackedGame.V1, PackedGame.V1 + "|1.1.0"));
                }
                client.PackageRoot = pkg;
                Start();
                RunToEnd();
                AssertUpdated("1.1.0");
                Assert.Equal(ExpectedFirstList("1.1.0"), StoredList());
                Assert.False(File.Exists(Path.Combine(client.Res, "msc", "old.wav")));
                Assert.False(File.Exists(Path.Combine(client.ResHot, "stale.bin")));
                // Clearing res/ means that every added file is fetched anew, although the previous
                // install already had the same content.
                AssertHits(_ => 1);
                Assert.Equal(1, client.HotResEnd);
                break;
            }

            case "stored file deleted by hand":
            {
                UpdateOnce();
                // The stored list still names the file, so only a look at the disk can reveal the
                // loss. Just this one file may be fetched again.
                File.Delete(Path.Combine(client.Res, Victim.Path));
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 1 : 0);
                break;
            }

            case "endless body cut at the listed size":
                // The first answer never ends and announces no length; it is cut off at the entry's size, and the retry gets the file.
                server.Faults.Add(FaultKind.Endless, path: FilePath(Victim.Path), times: 1);
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 2 : 1);
                Assert.Contains(client.Logged, l => l.text.Contains(Engine.Net.WebRequest.TooLargeError));
                break;

            case "trickle under the rate floor":
            {
                // A byte every 5 s never trips the idle time-out; the rate floor ends the download and the retry gets the file.
                server.Faults.Add(FaultKind.Slow, path: FilePath(Victim.Path), after: 1, ms: 5000, times: 1);
                Start();
                // Set after Start because Start resets all host settings, and before the first
                // frame is pumped.
                HostSettings.Set(ResServerLoadHelper.MinRateKey, "100");
                HostSettings.Set(ResServerLoadHelper.RateWindowKey, "2");
                var sw = Stopwatch.StartNew();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => e.Path == Victim.Path ? 2 : 1);
                Assert.Contains(client.Logged, l => l.text.Contains(Engine.Net.WebRequest.TooSlowError));
                // Guards against the download simply running out: at one byte per 5 s, more than
                // six bytes would already pass 30 s.
                Assert.True(sw.Elapsed.TotalSeconds < 30, "took " + sw.Elapsed);
                break;
            }

            case "leftovers of a killed run removed":
            {
                // What a kill -9 during downloads leaves: the request's part file, the loader's temporary file, the writer's part file.
                var left = new[] { Victim.Path + ".7.dl.part", "ui/a.bin.12.dl", "b.txt.part" };
                var res = Path.Combine(client.DataDir, "persistent", "res"); // where the client's res/ will be
                // "kept.dl.txt" has the marker in the middle of its name and not at the end; it
                // shows that the cleanup doesn't remove too much.
                foreach (var f in left.Append("kept.dl.txt"))
                {
                    var full = Path.Combine(res, f);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    File.WriteAllText(full, "half");
                }
                Start();
                // The cleanup has to be waited for before looking at the disk; otherwise the
                // checks could run ahead of it.
                ResServerLoadHelper.WaitForLeftovers();
                foreach (var f in left) Assert.False(File.Exists(Path.Combine(client.Res, f)), f + " was left");
                RunToEnd();
                AssertUpdated();
                Assert.True(File.Exists(Path.Combine(client.Res, "kept.dl.txt")));
                break;
            }

            case "storage fills mid-update":
            {
                var slow = release.Add.Take(2).Select(e => e.Path).ToHashSet();
                // One byte per 100 ms keeps these two unfinished while the others arrive: a
                // 100-byte file needs about 10 s.
                foreach (var e in release.Add.Take(2)) server.Faults.Add(FaultKind.Slow, path: FilePath(e.Path), after: 1, ms: 100, times: 1);
                Start();
                // At most MaxLoading files download at once, so with the slow two holding their slots only the
                // rest of the first batch can arrive before the storage fills.
                var fast = release.Add.Take(ResFromServerDealer.MaxLoading).Where(e => !slow.Contains(e.Path)).ToList();
                Assert.True(client.Run(() => fast.All(e => File.Exists(Path.Combine(client.Res, e.Path)))), client.Dump());
                // Reports a single free byte from here on, without filling a real disk. The
                // restart below gets its room back because Start sets the override to 4 GiB.
                Device.FreeSpaceOverride = 1;
                Assert.True(client.Run(() => client.View.bShowTip && client.View.loadTipType == LoadingView.ELoadTipType.Memery), client.Dump());
                int gets = server.Requests.Count;
                client.Run(() => false, 60);
                AssertNoLeftovers();
                Assert.False(client.CalledBack);
                // What the temporary list holds is on disk with its MD5; the slow files were never half stored.
                var temp = new FileInfoDic();
                var op = new FileInfoDic();
                string v = "";
                // While an update is unfinished, its progress list lives in resHot/ and not in
                // res/; the restart relies on it to know which files are done.
                ResFileManager.ReadFileData(File.ReadAllText(Path.Combine(client.ResHot, "hotInfo.txt")), ref temp, ref op, ref v);
                Assert.NotEmpty(temp.dataList);
                foreach (var e in temp.dataList) Assert.Equal(e.md5, PackedGame.Md5Of(Path.Combine(client.Res, e.filePath)));
                foreach (var p in slow) Assert.False(File.Exists(Path.Combine(client.Res, p)));
                // Restarted with room, the update ends without fetching the verified files again.
                var verified = temp.dataList.Select(e => e.filePath).ToHashSet();
                // Clears the counts of the first run, so a verified file must show 0 GETs and each
                // remaining one exactly 1.
                server.ResetRecords();
                Start();
                RunToEnd();
                AssertUpdated();
                AssertHits(e => verified.Contains(e.Path) ? 0 : 1);
                break;
            }

            default:
                throw new ArgumentException(name);
        }
    }

    [TmpfsFact]
    public void AStorageThatFillsMidUpdateEndsInTheStorageTip()
    {
        // res/ on a small tmpfs: the free-space figure says there is room (the override), the writes find none.
        var res = Path.Combine(client.DataDir, "persistent", "res");
        // The mount point has to exist before the tmpfs can be mounted over it.
        Directory.CreateDirectory(res);
        long total = release.Add.Sum(e => (long)e.Size);
        // Half of the download, rounded down to whole 4096-byte pages but at least two pages: a
        // total of 100000 gives 50000 / 4096 = 12 pages, or 49152 bytes.
        long size = Math.Max(8192, total / 2 / 4096 * 4096);
        // The using declaration unmounts at the end of the method, before the class's Dispose
        // deletes the data folder around it.
        using var disk = Tmpfs.Mount(res, size);
        Start();
        Assert.True(client.Run(() => client.View.bShowTip && client.View.loadTipType == LoadingView.ELoadTipType.Memery), client.Dump());
        client.Run(() => false, 60);
        AssertNoLeftovers();
        Assert.False(client.CalledBack);
        // This is the system's own text for a full disk, so it shows that a write failed and not
        // the free-space check.
        Assert.Contains(client.Logged, l => l.text.Contains("No space left", StringComparison.Ordinal));
        // Nothing half-written: every stored file is one of the release's, whole.
        var byPath = release.Add.ToDictionary(e => e.Path);
        foreach (var f in Directory.GetFiles(res, "*", SearchOption.AllDirectories))
        {
            // Release paths use forward slashes, so the relative path is brought to that form
            // before the lookup.
            var rel = Path.GetRelativePath(res, f).Replace('\\', '/');
            if (rel == "hotInfo.txt") continue;
            Assert.True(byPath.TryGetValue(rel, out var e), "unexpected " + rel);
            Assert.Equal(e!.Md5, PackedGame.Md5Of(f));
        }
    }

    [NginxFact]
    public void AnEscapedNameIsFetchedAsTheNameThatWasChecked()
    {
        // "%2e%2e" is a plain name to the path check; sent unescaped, a server would read it as "..".
        var bytes = Encoding.UTF8.GetBytes("escaped");
        File.WriteAllBytes(Path.Combine(tree, "cdn", "escape7.txt"), bytes);
        var manifest = ReleaseManifest.LoadVersion(Path.Combine(tree, "cdn"), PackedGame.V2)!;
        // The files are served from /cdn/1.0.1/hot/res/, so three steps up would reach /cdn/,
        // where escape7.txt really lies. If the name were read as "..", the download would succeed
        // with a matching MD5.
        manifest.Add.Insert(0, new ReleaseManifest.Entry("%2e%2e/%2e%2e/%2e%2e/escape7.txt", PackedGame.Md5Of(Path.Combine(tree, "cdn", "escape7.txt")), (ulong)bytes.Length));
        manifest.Save(Path.Combine(tree, "cdn", PackedGame.V2, ReleaseManifest.FileName));
        using var nginx = Nginx.Serve(tree);
        server.ContentRootOverride = nginx.Url + "/cdn";
        Start();
        Assert.True(client.Run(() => client.View.bShowTip && client.View.loadTipType == LoadingView.ELoadTipType.LoadHotRepairFail), client.Dump());
        var log = nginx.AccessLog();
        Assert.DoesNotContain(log, l => l.Contains(" /cdn/escape7.txt ", StringComparison.Ordinal));
        // The percent sign itself must be escaped, so "%2e" travels as "%252e" and the server
        // looks for a folder literally named "%2e%2e". It finds none, which is why the repair tip
        // is expected.
        Assert.Contains(log, l => l.Contains("/hot/res/%252e%252e/%252e%252e/%252e%252e/escape7.txt", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(client.Res, "%2e%2e", "%2e%2e", "%2e%2e", "escape7.txt")));
    }

    [NginxFact]
    public void NormalUpdateFromNginx()
    {
        using var nginx = Nginx.Serve(tree);
        server.ContentRootOverride = nginx.Url + "/cdn";
        Start();
        RunToEnd();
        AssertUpdated();
        Assert.Equal(ExpectedFirstList(), StoredList());
        Assert.Equal(0, server.Hits(FilePath(Victim.Path)));
        var log = nginx.AccessLog();
        // The spaces on both sides match the whole path in the logged request line, so a longer
        // path that merely contains this one isn't counted.
        foreach (var e in release.Add) Assert.Equal(1, log.Count(l => l.Contains(" " + FilePath(e.Path) + " ", StringComparison.Ordinal)));
    }
}

/// <summary>Runs only where the tests may mount a tmpfs (as root).</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason instead of running
        // it.
        if (!Tmpfs.CanMount) Skip = "mounting a tmpfs needs root";
    }
}

/// <summary>A small tmpfs mounted over a folder for as long as the test runs.</summary>
public sealed class Tmpfs : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// The order matters: the system check comes first, so the libc call is not reached on other
    /// platforms.
    /// </summary>
    public static bool CanMount => OperatingSystem.IsLinux() && File.Exists("/bin/mount") && geteuid() == 0;

    private readonly string dir;

    private Tmpfs(string dir) => this.dir = dir;

    /// <summary>
    /// An object is returned only after the mount command succeeded; a failure throws before that,
    /// so Dispose has a real mount to undo.
    /// </summary>
    public static Tmpfs Mount(string dir, long bytes)
    {
        Run("/bin/mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", dir);
        return new Tmpfs(dir);
    }

    /// <summary>
    /// Arguments go in one by one through ArgumentList, so a path with spaces needs no quoting. A
    /// non-zero exit code becomes an exception carrying the tool's error text.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed: " + p.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        // The -l option detaches the mount even while files on it are still open. A failure is
        // swallowed so that it can't hide the test's own result.
        try { Run("/bin/umount", "-l", dir); } catch (InvalidOperationException) { }
    }
}

/// <summary>Runs only where Debian's nginx is installed (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Binary == null) Skip = "nginx is not installed (scripts/apt.d/hot.txt lists it)";
    }
}

/// <summary>nginx serving a folder as static files on a free loopback port, with its config in a temp folder.</summary>
public sealed class Nginx : IDisposable
{
    /// <summary>
    /// Null when neither path exists. Serve relies on a non-null value, so call it only from tests
    /// marked NginxFact.
    /// </summary>
    public static string? Binary => new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    private readonly Process process;
    private readonly string dir;
    public string Url { get; }

    private Nginx(Process p, string dir, string url) { process = p; this.dir = dir; Url = url; }

    public static Nginx Serve(string root)
    {
        var dir = Directory.CreateTempSubdirectory("nginx").FullName;
        int port;
        // Port 0 lets the system choose a free port. The listener is closed at the end of the
        // using block, since nginx must bind the same port afterwards.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var conf = Path.Combine(dir, "nginx.conf");
        // In this raw string doubled braces insert values and single ones are nginx's own. Without
        // daemon and master process, the started process is the server itself, so killing it is
        // enough; logs and temp paths stay in the test's folder.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log {{dir}}/access.log;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var psi = new ProcessStartInfo(Binary!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", conf, "-p", dir, "-e", Path.Combine(dir, "error.log") }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var url = "http://127.0.0.1:" + port;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Tries to connect every 50 ms until nginx accepts, so the caller's first request doesn't
        // meet a closed port. If nginx exits early, for example over a bad config, its error
        // output goes into the exception.
        while (DateTime.UtcNow < deadline)
        {
            if (p.HasExited) throw new InvalidOperationException("nginx stopped: " + p.StandardError.ReadToEnd());
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); break; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return new Nginx(p, dir, url);
    }

    /// <summary>
    /// Gives an empty array while no log exists, so callers can search the result without a null
    /// check.
    /// </summary>
    public string[] AccessLog()
    {
        var f = Path.Combine(dir, "access.log");
        return File.Exists(f) ? File.ReadAllLines(f) : Array.Empty<string>();
    }

    public void Dispose()
    {
        // Waits up to 5 s after the kill so that nginx has let go of its log files before the
        // folder is deleted.
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
