/*
 * Drives one optional-resource batch by hand against a local server, with three list entries: a
 * file that matches its listed digest, one that does not, and one whose path climbs out of the
 * resource directory. The constructor lays out the server tree and the versions; the test then
 * starts the server, points PathManager at it, analyses the list and starts the load. Worker
 * results reach the counters through CheckThreadDown, so the test keeps calling it until one
 * success and one failure are in.
 */
using Client.Tests.Storage;
using Engine;
using Publisher.Server;
using VX.Core;

namespace Client.Tests.HotUpdate;

/// <summary>
/// The optional bookkeeping feeding the downloader and taking its results back on the main thread, against
/// the stand-in content server. Nothing in the host runs this road; it is driven here step by step.
/// </summary>
[Collection(StorageCollection.Name)]
public class OptionalRoundTripTests : StorageTestBase
{
    private readonly string serverRoot;
    private readonly string resDir;

    public OptionalRoundTripTests()
    {
        HostSettings.Set("paths.allowHttp", "true");
        serverRoot = Path.Combine(Dir, "server");
        // The version directory equals the target passed to SetVersions, and the whole path
        // mirrors the URLs whose hits are read below.
        resDir = Path.Combine(serverRoot, "android", "1.0.1", "optional", "res");
        Directory.CreateDirectory(resDir);
        SetVersions("1.0.0", "1.0.0", "", target: "1.0.1");
    }

    [Fact]
    public void MissingOptionalFilesAreFetchedCountedAndStored()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(new string('g', 3000));
        var bad = System.Text.Encoding.UTF8.GetBytes("served, but not what the list says");
        Directory.CreateDirectory(Path.Combine(resDir, "ui"));
        File.WriteAllBytes(Path.Combine(resDir, "ui", "good.ab"), good);
        File.WriteAllBytes(Path.Combine(resDir, "bad.ab"), bad);
        using var server = StandInServer.Start(serverRoot, 0);
        PathManager.DKMPHPAdress = server.ContentRoot;
        LoadResPolicy.InitAllPairs();
        var list = new FileInfoDic();
        list.Add(new FileInfoData("ui/good.ab", SaveTool.Md5Hex(good), (ulong)good.Length, EResType.None));
        // Only the digest is wrong here. The listed length is the true one, so a size check alone
        // would let this file through.
        list.Add(new FileInfoData("bad.ab", new string('0', 32), (ulong)bad.Length, EResType.None));
        list.Add(new FileInfoData("../outside.ab", new string('1', 32), 5, EResType.None));
        LoadResPolicy.AnalyseOptionalList(list, false);
        LoadResPolicy.OnLoadOptionalRes(false);
        LoadResPolicy.HoldSupervisorForTests(); // no rescan while the first batch runs
        Assert.Equal(2, LoadResPolicy.GetOpResMaxCount()); // the entry that would leave res/ is never queued

        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Reaching the deadline does not fail by itself; the next assertion does, and its message
        // shows the progress, the failures and the server hits.
        while ((LoadResPolicy.GetOpResDownCount() < 1 || LoadResPolicy.ThreadDownFailListForTests.Count < 1) && DateTime.UtcNow < deadline)
        {
            LoadResPolicy.CheckThreadDown(); // the supervisor's step takes the workers' results
            Thread.Sleep(5);
        }
        Assert.True(LoadResPolicy.GetOptionalProgress() == "1/2",
            $"progress {LoadResPolicy.GetOptionalProgress()}, failed {LoadResPolicy.ThreadDownFailListForTests.Count}, hits {server.Hits("/android/1.0.1/optional/res/ui/good.ab")}/{server.Hits("/android/1.0.1/optional/res/bad.ab")}");
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(PathManager.BaseInfoPath, "ui", "good.ab")));
        Assert.True(LoadResPolicy.IsResExist(EFileSources.PersistentPath, "ui/good.ab"));
        Assert.Equal(new[] { "bad.ab" }, LoadResPolicy.ThreadDownFailListForTests.Select(f => f.filePath));
        Assert.False(File.Exists(Path.Combine(PathManager.BaseInfoPath, "bad.ab")));
        // The search is recursive, so a partial file left by either download would be found, also
        // below ui.
        Assert.Empty(Directory.GetFiles(PathManager.BaseInfoPath, "*.part", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Dir, "outside.ab")));
        Assert.Equal(0, server.Hits("/android/1.0.1/optional/outside.ab"));
    }
}
