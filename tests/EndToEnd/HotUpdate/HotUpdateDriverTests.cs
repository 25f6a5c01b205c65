using Engine;
using Publisher.Packer;
using Publisher.Server;
using VX.Core;

namespace EndToEnd.HotUpdate;

/// <summary>
/// The driver's guards around the downloads: the server hot-list watchdog, the free-space test of a
/// first install, the no-network tip and the expansion-file branch.
/// </summary>
public class HotUpdateDriverTests : IDisposable
{
    private readonly string tree = PackedGame.CopyTree();
    private readonly StandInServer server;
    private readonly HotClient client = new();
    private readonly ReleaseManifest release = PackedGame.Release;

    public HotUpdateDriverTests() => server = StandInServer.Start(tree, 0);

    public void Dispose()
    {
        Application.OverrideReachability(null);
        client.Dispose();
        server.Dispose();
        try { Directory.Delete(tree, true); } catch (IOException) { }
    }

    private IReadOnlyList<string> Steps() => server.Reports.Select(r => r.Fields.First(f => f.Key == "type").Value).ToList();
    private string FilePath(string stored) => "/cdn/" + PackedGame.V2 + "/hot/res/" + stored;
    private bool Tip(LoadingView.ELoadTipType t) => client.View.bShowTip && client.View.loadTipType == t;

    [Fact]
    public void ServerHotListThatNeverAnswersIsReloadedFiveTimesAMinuteApartThenTheTip()
    {
        var hotList = "/cdn/" + PackedGame.V2 + "/hot/info.txt";
        server.Faults.Add(FaultKind.Stall, path: hotList);
        client.Start(server.Url);
        // Each load of the list makes a new list entry: note the game time of each.
        var loads = new List<float>();
        object? last = null;
        Assert.True(client.Run(() =>
        {
            var current = ResFileManager.Instance.infoFileData;
            if (current != null && !ReferenceEquals(current, last)) { last = current; loads.Add(Time.unscaledTime); }
            return Tip(LoadingView.ELoadTipType.LoadHotInfoFail);
        }, 12000), client.Dump());
        Assert.True(loads.Count == 6, "loads at " + string.Join(", ", loads) + "\n" + client.Dump());
        // Each reload comes a minute after the one before (a frame of 1/30 s is the clock's grain).
        for (int i = 1; i < loads.Count; i++) Assert.InRange(loads[i] - loads[i - 1], 60f, 60.2f);
        Assert.InRange(Time.unscaledTime - loads[^1], 60f, 60.2f);
        Assert.True(client.Run(() => server.Hits(hotList) == 6, 3000), "hot list fetched " + server.Hits(hotList) + " times");
        Assert.False(client.CalledBack);
        // The player's retry, once the server answers, ends the run.
        server.Faults.Clear();
        client.View.PressOk();
        Assert.True(client.RunToEnd(), client.Dump());
    }

    [Fact]
    public void OptionalListThatNeverAnswersIsFetchedFiveTimesThenTheTip()
    {
        var opList = "/cdn/" + PackedGame.V2 + "/optional/opinfo.txt";
        server.Faults.Add(FaultKind.Stall, path: opList);
        client.Start(server.Url);
        Client.HostSettings.Set("hot.listTimeoutSeconds", "0.3");
        Assert.True(client.Run(() => Tip(LoadingView.ELoadTipType.LoadOpInfoFail)), client.Dump());
        Assert.Equal(5, server.Hits(opList));
        server.Faults.Clear();
        client.View.PressOk();
        Assert.True(client.RunToEnd(), client.Dump());
        Assert.Equal(6, server.Hits(opList));
    }

    [Fact]
    public void FirstInstallWithoutRoomStopsWithTheStorageTipButALaterStartGoesOn()
    {
        client.Start(server.Url);
        Device.FreeSpaceOverride = 511L << 20;
        // The override is read at the free-space test, after the packed lists: set it before the first frame.
        Assert.False(client.Run(() => client.CalledBack, 300));
        Assert.True(Tip(LoadingView.ELoadTipType.Memery));
        client.View.PressOk();
        Runtime.Step(1f / 30);
        Assert.True(Tip(LoadingView.ELoadTipType.Memery), "the storage tip can be dismissed");
        client.Run(() => Steps().Contains("3.4"), 300);
        Assert.Contains("3.4", Steps());
        Assert.DoesNotContain(server.Requests, r => r.Method == PhpReqResDealer.VersionMethod);

        // With room, the update runs; a later start with little room goes on, since resources are stored.
        client.Start(server.Url);
        Assert.True(client.RunToEnd(), client.Dump());
        client.FinishLogin();
        client.Start(server.Url);
        Device.FreeSpaceOverride = 1L << 20;
        Assert.True(client.RunToEnd(), client.Dump());
    }

    [Fact]
    public void NoNetworkTipStaysUntilTheNetworkIsBackAndNothingIsFetchedTwice()
    {
        // Every file trickles in, in four pieces a tenth of a second apart.
        foreach (var e in release.Add) server.Faults.Add(FaultKind.Slow, path: FilePath(e.Path), after: (int)Math.Max(1, (e.Size + 3) / 4), ms: 100, times: 1);
        client.Start(server.Url);
        Assert.True(client.Run(() => release.Add.Any(e => server.Hits(FilePath(e.Path)) > 0)), client.Dump());
        Application.OverrideReachability(NetworkReachability.NotReachable);
        client.Run(() => false, 10);
        Assert.True(Tip(LoadingView.ELoadTipType.NoNetwork));
        client.View.PressOk();
        Runtime.Step(1f / 30);
        Assert.True(Tip(LoadingView.ELoadTipType.NoNetwork), "the tip went away while offline");
        Application.OverrideReachability(null);
        client.Run(() => false, 30);
        Assert.True(Tip(LoadingView.ELoadTipType.NoNetwork), "the tip waits for the player");
        client.View.PressOk();
        Assert.True(client.RunToEnd(), client.Dump());
        // Downloads still running when the network came back were not started a second time.
        foreach (var e in release.Add) Assert.Equal(1, server.Hits(FilePath(e.Path)));
    }

    [Fact]
    public void ASupersededDownloadNeverReplacesTheVerifiedFile()
    {
        // The first download of the file trickles; a second one for the same entry overtakes it.
        var victim = release.Add.First(e => e.Size >= 32);
        server.Faults.Add(FaultKind.Slow, path: FilePath(victim.Path), after: (int)(victim.Size / 4), ms: 300, times: 1);
        client.Start(server.Url);
        FileInfoData? entry = null;
        ResFromServerDealer? dealer = null;
        Assert.True(client.Run(() =>
        {
            dealer = LuaFramework.MainUpdate.Instance.resServerUpdate?.phpReqResDealer?.resFromServerDealer;
            entry = dealer?.loadingList.FirstOrDefault(e => e.filePath == victim.Path);
            return entry != null && server.Hits(FilePath(victim.Path)) == 1;
        }), client.Dump());
        var target = Path.Combine(client.Res, victim.Path);
        LoadController.Instance.LoadFromResServer(entry!, dealer!.DownHotResFinish, true);
        Assert.True(client.Run(() => entry!.loadType == FileInfoData.LoadType.Finish), client.Dump());
        var placed = File.GetLastWriteTimeUtc(target);
        Assert.True(client.RunToEnd(), client.Dump());
        client.Run(() => false, 60);
        Assert.Equal(2, server.Hits(FilePath(victim.Path)));
        Assert.Equal(placed, File.GetLastWriteTimeUtc(target));
        Assert.Equal(victim.Md5, PackedGame.Md5Of(target));
        Assert.Empty(Directory.GetFiles(client.Res, "*.dl", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("2.0.0", "https://market.example/game", LoadingView.ELoadTipType.ForceReaTip, "https://market.example/game")]
    [InlineData("1.0.0", "https://market.example/game", LoadingView.ELoadTipType.DealRes, "")] // not newer than the package: no offer
    public void ForcedUpdateQueryAsksTheApiServer(string offered, string url, LoadingView.ELoadTipType tip, string gotUrl)
    {
        File.WriteAllText(Path.Combine(tree, "strong.json"), "{\"version\":\"" + offered + "\",\"type\":\"1\",\"url\":\"" + url + "\"}");
        client.Start(server.Url);
        var got = new List<(LoadingView.ELoadTipType, string)>();
        LuaFramework.MainUpdate.Instance.StartRoutine(ResUpdateCheck.Instance.RequestForceUpdateResInfo((t, u) => got.Add((t, u))));
        Assert.True(client.Run(() => got.Count > 0, 600), client.Dump());
        Assert.Equal(new[] { (tip, gotUrl) }, got);
        var sent = server.Requests.Single(r => r.Method == ResUpdateCheck.ForceMethod);
        Assert.Equal(new[] { "version", "partner_id", "platform", "method", "sign" }, sent.Fields.Select(f => f.Key));
    }

    [Fact]
    public void PackageThatNeedsItsExpansionFileUnpacksItThenUpdates()
    {
        // A package whose flag line asks for an expansion file (characters 6-7 "02"), and the file itself.
        var pkg = Path.Combine(client.DataDir, "package-obb");
        PackedGame.Copy(PackedGame.Package, pkg);
        foreach (var list in new[] { "info.txt", "opinfo.txt" })
        {
            var f = Path.Combine(pkg, "assets", "res", list);
            File.WriteAllText(f, File.ReadAllText(f).Replace("\n000000000000\n", "\n000000020000\n"));
        }
        var obb = Path.Combine(client.DataDir, "main.obb");
        using (var zip = System.IO.Compression.ZipFile.Open(obb, System.IO.Compression.ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("obb/big.bin").Open())) w.Write("expansion");
            using (var w = new StreamWriter(zip.CreateEntry("../outside.bin").Open())) w.Write("escaped");
        }
        client.PackageRoot = pkg;
        client.Android["android.needObb"] = "1";
        client.Android["android.obbFile"] = obb;
        // The layer's start and end of the unpacking may reach the update inside one frame, so the view's
        // flag is caught as it is set, not polled once a frame.
        var shown = new List<bool>();
        MessageHandler watch = (_, payload) => { if (payload is ObbMessage) shown.Add(client.View.loadObb); };
        // After the start, which makes the client's message bus anew (a watch added before it is dropped);
        // the update itself only begins in the first frame.
        client.Start(server.Url);
        NotificationManager.Instance.AddMessage(ENotificationInfo.CallFromNative, watch);
        try { Assert.True(client.Run(() => { shown.Add(client.View.loadObb); return client.CalledBack; }), client.Dump()); }
        finally { NotificationManager.Instance.RemoveMessage(ENotificationInfo.CallFromNative, watch); }
        Assert.True(shown.Contains(true), "the view never showed the unpacking");
        Assert.Equal("expansion", File.ReadAllText(Path.Combine(client.Res, "obb", "big.bin")));
        Assert.False(File.Exists(Path.Combine(client.Persistent, "outside.bin")));
        Assert.Equal(100, LuaFramework.MainUpdate.Instance.resServerUpdate!.loadingObbProgress);
        foreach (var e in release.Add) Assert.Equal(e.Md5, PackedGame.Md5Of(Path.Combine(client.Res, e.Path)));
        Assert.Equal("000000020000".Substring(10, 2), VX.Core.AES.PackageVersionKey);
    }

    [Fact]
    public void ExpansionFileProgressNeverMovesBackAndIgnoresMessagesBeforeItsStart()
    {
        client.Start(server.Url);
        var u = LuaFramework.MainUpdate.Instance.resServerUpdate!;
        void Native(string name, int data) =>
            NotificationManager.Instance.PostMessage(ENotificationInfo.CallFromNative, "{\"msgName\":\"" + name + "\",\"data\":" + data + "}");
        Native("CODE_OBB_PROGRESS", 30);
        Assert.Equal(0, u.loadingObbProgress);
        Native("CODE_OBB_START", 0);
        Assert.True(client.View.loadObb);
        Native("CODE_OBB_PROGRESS", 55);
        Native("CODE_OBB_PROGRESS", 40);
        Native("not json at all", 0);
        NotificationManager.Instance.PostMessage(ENotificationInfo.CallFromNative, "{{{");
        Assert.Equal(55, u.loadingObbProgress);
        Assert.Equal(0.55f, client.View.bloodVlaue, 3);
    }
}
