/*
 * Checks the rules of the hot update one at a time: parsing the server reply, measuring free
 * space, comparing file lists, and deleting, moving and recording files. Most tests build lists by
 * hand, put matching files under the store folder and call one step of the update directly, with
 * no server involved. The file lists behind LoadResPolicy are static, so tests that use them start
 * with InitAllPairs. A file counts as held only when list and disk agree, which is why many tests
 * set up both.
 */
using Client.Tests.Storage;
using Engine;
using VX.Core;

namespace Client.Tests.HotUpdate;

/// <summary>The hot update's rules on their own: the flag line, the reply's data lines, free storage, the completeness check.</summary>
[Collection(StorageCollection.Name)]
public class HotUpdateRulesTests : StorageTestBase
{
    public HotUpdateRulesTests()
    {
        // The override is static, so a figure left by another test would otherwise decide the
        // result here.
        Device.FreeSpaceOverride = null;
    }

    /// <summary>
    /// In "000001010042" the last two characters become the key, 42. The key is taken only from a
    /// line of exactly 12 characters: lines of 11 and 13 still set the encode type and the policy
    /// but leave the key empty.
    /// </summary>
    [Theory]
    [InlineData("000000000000", true, VX.Core.AES.EncodeCodeType.LuaExcel, "00", 5)]
    [InlineData("000001010042", true, VX.Core.AES.EncodeCodeType.AllRes, "42", 0)]
    [InlineData("0000020300ab", false, VX.Core.AES.EncodeCodeType.None, "ab", 3)]
    [InlineData("00000100004", true, VX.Core.AES.EncodeCodeType.AllRes, "", 5)]    // 11 characters: no key
    [InlineData("0000010000456", true, VX.Core.AES.EncodeCodeType.AllRes, "", 5)]  // 13 characters: no key
    [InlineData("", false, VX.Core.AES.EncodeCodeType.None, "", 3)]
    public void FlagLineSetsDecryptionKeyAndPolicy(string line, bool aes, VX.Core.AES.EncodeCodeType code, string key, int policy)
    {
        VX.Core.AES.NewVersionKey = "";
        // The empty line must leave the policy alone, so it expects this 3 again, while the
        // all-zero line moves it to 5.
        LoadResPolicy.SetPolicy(3);
        PhpReqResDealer.AnalyseSecondLine(line);
        // MD5 checking is switched on by each of these lines, the empty one included.
        Assert.True(VX.Core.Md5.NeedMD5);
        Assert.Equal(aes, VX.Core.AES.NeedAES);
        Assert.Equal(code, VX.Core.AES.EncodeCode);
        Assert.Equal(key, VX.Core.AES.NewVersionKey);
        Assert.Equal(policy, LoadResPolicy.GetCurrentPolicyID);
    }

    [Theory]
    // version, flag, entries...; expected "add" and "delete" paths
    [InlineData("a/x.ab m1 10\r\nb/y.ab m2\r\n-\r\nc/z.ab m3 7\r\n", "a/x.ab,b/y.ab", "c/z.ab")]
    [InlineData("a/x.ab m1 10\r\n-\r\n", "a/x.ab", "")]                       // "-" and nothing after it
    [InlineData("a/x.ab m1 10\nb/y.ab m2 5\n", "a/x.ab,b/y.ab", "")]          // bare line feeds
    [InlineData("lonely\r\n m1 3\r\na/x.ab m1 zz\r\n", "a/x.ab", "")]         // one field, empty path, bad size
    [InlineData("../up.ab m1 1\r\n/abs.ab m1 1\r\nc\\d.ab m1 1\r\nok/e.ab m1 1\r\n-\r\n../../etc/passwd m 1\r\n", "ok/e.ab", "")]
    public void DataLinesGiveEntriesToAddAndDelete(string entries, string add, string delete)
    {
        // The method receives the whole reply, so the version and flag lines are put in front and
        // must not turn into entries. Splitting at the line feed alone leaves a carriage return at
        // the end of each Windows line for the method to deal with.
        var lines = ("1.0.1\r\n000000000000\r\n" + entries).Split('\n');
        var toAdd = new Queue<FileInfoData>();
        var toDelete = new Queue<FileInfoData>();
        PhpReqResDealer.ReadDataLines(lines, toAdd, toDelete);
        Assert.Equal(add, string.Join(",", toAdd.Select(e => e.filePath)));
        Assert.Equal(delete, string.Join(",", toDelete.Select(e => e.filePath)));
        // An entry without a size ends in its MD5, so an untrimmed carriage return would stick to
        // the hash and make it differ from the real one.
        Assert.All(toAdd.Concat(toDelete), e => Assert.DoesNotContain('\r', e.md5));
        // A size that cannot be read does not discard the entry; it is kept with size 0.
        if (entries.Contains("zz")) Assert.Equal(0UL, toAdd.Single().size);
        if (entries.StartsWith("a/x.ab m1 10", StringComparison.Ordinal)) Assert.Equal(10UL, toAdd.First().size);
    }

    /// <summary>
    /// 536870912 is 512 x 1024 x 1024, and exactly that much is enough; one byte less is not. Zero
    /// is a real reading and fails, whereas -1 passes.
    /// </summary>
    [Theory]
    [InlineData(536870912L, true)]
    [InlineData(536870911L, false)]
    [InlineData(0L, false)]
    [InlineData(-1L, true)] // the platform cannot tell: never block a start on it
    public void FreeStorageMustBeAtLeast512MiB(long free, bool enough)
    {
        Device.FreeSpaceOverride = free;
        try { Assert.Equal(enough, DiskSpaceChecker.IsBlockSizeEnough()); }
        finally { Device.FreeSpaceOverride = null; }
    }

    /// <summary>
    /// Builds a server list in the order given, which the assertions on the order of the fail list
    /// depend on. Sizes are all 1, because these tests turn on path and MD5.
    /// </summary>
    private static FileInfoDic List(params (string path, string md5)[] entries)
    {
        var d = new FileInfoDic();
        foreach (var (p, m) in entries) d.Add(new FileInfoData(p, m, 1, EResType.Hot));
        return d;
    }

    [Fact]
    public void CompletenessCheckRepairsMissingStoredFilesBeforeComparingWithTheServerList()
    {
        LoadResPolicy.InitAllPairs();
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        var package = LoadResPolicy.FindPairByType(EPairType.InPackage)!;
        var temp = LoadResPolicy.FindPairByType(EPairType.TempPersistent)!;
        // Both stored files are put on disk as well as in the list, since a listed file missing
        // from disk would end the check before the server list is looked at.
        Directory.CreateDirectory(PathManager.BaseInfoPath + "a");
        File.WriteAllText(PathManager.BaseInfoPath + "a/held.ab", "x");
        File.WriteAllText(PathManager.BaseInfoPath + "a/old.ab", "x");
        persistent.AddHot(new FileInfoData("a/held.ab", "m1", 1, EResType.Hot));
        persistent.AddHot(new FileInfoData("a/old.ab", "old", 1, EResType.Hot));
        package.AddHot(new FileInfoData("p/packed.ab", "m2", 1, EResType.Hot));
        // Being in the temporary list does not count as held, so this file is expected among those
        // to fetch. The packed file counts through its list entry, with no file written for it
        // here.
        temp.AddHot(new FileInfoData("t/temp.ab", "m3", 1, EResType.Hot));

        var server = List(("a/held.ab", "m1"), ("p/packed.ab", "m2"), ("a/old.ab", "new"), ("t/temp.ab", "m3"), ("n/none.ab", "m4"), ("../out.ab", "m5"));
        var check = new ResUpdateCheck();
        Assert.False(check.Check(server));
        // An older MD5, a file only in the temporary list and one held nowhere are fetched; "../" is never asked for.
        Assert.Equal(new[] { "a/old.ab", "t/temp.ab", "n/none.ab" }, check.failFileList.Select(e => e.filePath));
        // The queued entry is the server's and not the stored one, so the download will be checked
        // against the new MD5.
        Assert.Equal("new", check.failFileList.First().md5);

        // A stored file deleted by hand is repaired first; the server list is not compared in that pass.
        File.Delete(PathManager.BaseInfoPath + "a/held.ab");
        // The server list names just the packed file, which is held, so the false result can come
        // only from the missing stored file. The three failures of the earlier pass must also be
        // gone from the list.
        Assert.False(check.Check(List(("p/packed.ab", "m2"))));
        Assert.Equal(new[] { "a/held.ab" }, check.failFileList.Select(e => e.filePath));

        File.WriteAllText(PathManager.BaseInfoPath + "a/held.ab", "x");
        Assert.True(check.Check(List(("a/held.ab", "m1"), ("p/packed.ab", "m2"))));
        // The store is complete at this point, yet without a server list the check cannot succeed.
        Assert.False(check.Check(null));
    }

    /// <summary>
    /// A success reply gives the forced-update tip, with an empty address when the data part is
    /// absent. A failed state or a body that is not JSON lets the normal resource check go on.
    /// </summary>
    [Theory]
    [InlineData("{\"state\":\"success\",\"info\":\"\",\"data\":{\"version\":\"2\",\"type\":\"1\",\"url\":\"https://market.example/app\"}}", LoadingView.ELoadTipType.ForceReaTip, "https://market.example/app")]
    [InlineData("{\"state\":\"success\",\"info\":\"\"}", LoadingView.ELoadTipType.ForceReaTip, "")]
    [InlineData("{\"state\":\"failed\",\"info\":\"no forced update\"}", LoadingView.ELoadTipType.DealRes, "")]
    [InlineData("<html>502</html>", LoadingView.ELoadTipType.DealRes, "")]
    public void ForcedUpdateReplyGivesTheTipOnce(string reply, LoadingView.ELoadTipType tip, string url)
    {
        var check = new ResUpdateCheck();
        var got = new List<(LoadingView.ELoadTipType, string)>();
        check.callback = (t, u) => got.Add((t, u));
        check.OnDealForcePhpReturn(reply);
        // The same reply arriving twice must raise the callback once, or the player would get the
        // tip, or the next step, a second time.
        check.OnDealForcePhpReturn(reply);
        Assert.Equal(new[] { (tip, url) }, got);
    }
    /// <summary>
    /// The two parts are joined as plain text, so root must end with a separator. Missing parent
    /// folders are created first.
    /// </summary>
    private static void Put(string root, string relative, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(root + relative)!);
        File.WriteAllText(root + relative, text);
    }

    [Fact]
    public void DeletedEntriesLeaveTheStoreUnlessTheUnfinishedUpdateHoldsThem()
    {
        LoadResPolicy.InitAllPairs();
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        var temp = LoadResPolicy.FindPairByType(EPairType.TempPersistent)!;
        foreach (var p in new[] { "a/gone.ab", "a/kept.ab", "a/again.ab" })
        {
            Put(PathManager.BaseInfoPath, p);
            persistent.AddHot(new FileInfoData(p, "m", 1, EResType.Hot));
        }
        // This entry in the temporary list is what protects a/kept.ab: the unfinished update still
        // counts on it, so neither its file nor its stored entry may go.
        temp.AddHot(new FileInfoData("a/kept.ab", "m", 1, EResType.Hot));

        var dealer = new PhpReqResDealer("", () => { }, _ => { });
        foreach (var p in new[] { "a/gone.ab", "a/kept.ab", "a/again.ab" }) dealer.hotToDelQueue.Enqueue(new FileInfoData(p, "m", 1, EResType.Hot));
        // A path the same reply adds again is still deleted first; its download brings it back.
        dealer.hotToAddQueue.Enqueue(new FileInfoData("a/again.ab", "m", 1, EResType.Hot));
        dealer.DeleteUnneedRes();

        // The queue is emptied even for the entry that was spared.
        Assert.Empty(dealer.hotToDelQueue);
        Assert.False(File.Exists(PathManager.BaseInfoPath + "a/gone.ab"));
        Assert.False(File.Exists(PathManager.BaseInfoPath + "a/again.ab"));
        Assert.True(File.Exists(PathManager.BaseInfoPath + "a/kept.ab"));
        // Deletion takes the list entry along with the file. An entry left behind would make the
        // completeness check report the file as missing.
        Assert.Equal(new[] { "a/kept.ab" }, persistent.GetHotInfoDic().dataList.Select(e => e.filePath));
    }

    [Theory]
    [InlineData("000000000000", true)]   // files copied over res/, which keeps what it had
    [InlineData("000000020000", false)]  // expansion-file package: resHot/ takes the place of res/
    public void TemporaryFilesMoveIntoTheStore(string flagLine, bool oldKept)
    {
        LoadResPolicy.InitAllPairs();
        // One file in the store and one with a different path in the temporary folder, so the test
        // can tell copying over the store from replacing it.
        Put(PathManager.BaseInfoPath, "old/o.ab");
        Put(PathManager.TempInfoPath, "x/new.ab", "new");
        new PhpReqResDealer("", () => { }, _ => { }).CopyFilesFromTempRes(flagLine);
        Assert.Equal("new", File.ReadAllText(PathManager.BaseInfoPath + "x/new.ab"));
        Assert.Equal(oldKept, File.Exists(PathManager.BaseInfoPath + "old/o.ab"));
        // The temporary folder must be gone whichever way the files were moved; its absence is
        // what makes the second call below do nothing.
        Assert.False(Directory.Exists(PathManager.TempInfoPath));

        // Nothing to move: nothing happens.
        new PhpReqResDealer("", () => { }, _ => { }).CopyFilesFromTempRes(flagLine);
        Assert.True(File.Exists(PathManager.BaseInfoPath + "x/new.ab"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavedFilesAlwaysGoUnderRes(bool flag)
    {
        // Both values of the flag give the same result: the bytes land in the store folder and not
        // in the temporary one.
        Assert.True(SaveTool.WriteFileToLocal(new byte[] { 1, 2, 3 }, "s/saved.ab", flag));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(PathManager.BaseInfoPath + "s/saved.ab"));
        Assert.False(File.Exists(PathManager.TempInfoPath + "s/saved.ab"));
    }
    [Fact]
    public void ReportedSuccessWithoutTheStoredFileIsAFailedDownload()
    {
        LoadResPolicy.InitAllPairs();
        var failed = new List<string>();
        var dealer = new ResFromServerDealer();
        // The sizes differ, 4 and 6, so the downloaded total of 4 shows that just the file really
        // on disk was counted.
        var held = new FileInfoData("d/held.ab", "m", 4, EResType.Hot);
        var gone = new FileInfoData("d/gone.ab", "m", 6, EResType.Hot);
        dealer.StartLoadRes(new Queue<FileInfoData>(new[] { held, gone }), () => { }, e => failed.Add(e.filePath), false);
        // Moves the queued entries into the loading list, where the finish calls below look them
        // up by path.
        dealer.Update(out _, out _);
        Assert.Equal(2, dealer.loadingList.Count);
        Put(PathManager.BaseInfoPath, "d/held.ab");

        dealer.DownHotResFinish("d/held.ab", true);
        // Reports success, but no such file was written. The dealer must look at the disk, count a
        // failure and keep the entry loading for its retry.
        dealer.DownHotResFinish("d/gone.ab", true);
        Assert.Equal(4UL, dealer.alreadyDownSize);
        Assert.Equal(new[] { "d/gone.ab" }, dealer.loadingList.Select(e => e.filePath));
        Assert.Equal(1, gone.FailtureTime);
        Assert.Empty(failed);                         // the automatic retry first
        Assert.Null(LoadResPolicy.FindPairByType(EPairType.TempPersistent)!.FindFileInfoData("d/gone.ab"));

        // The second failure of the same file reaches the failure callback; the first was absorbed
        // by the retry.
        dealer.DownHotResFinish("d/gone.ab", true);
        Assert.Equal(new[] { "d/gone.ab" }, failed);  // then the player is asked
    }
}
