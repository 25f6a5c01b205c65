/*
 * Checks the bookkeeping that decides where a resource is looked for: the lists for package,
 * persistent and temporary storage, and their written form on disk. Tests call InitAllPairs to
 * create the lists, fill them through FindPairByType and then run one operation such as a merge,
 * an analysis or a reset. The pairs are static, and both ResetData and Destory drop them, but only
 * ResetData writes the stored lists first. Files are created under the real storage paths where an
 * operation is expected to keep or delete them.
 */
using Client.Tests.Storage;
using VX.Core;

namespace Client.Tests.Loading;

[Collection(StorageCollection.Name)]
public class LoadResPolicyTests : StorageTestBase
{
    /// <summary>
    /// The fixed size of 10 is the last number of an entry in the written lists, as in "a/b m1 10".
    /// </summary>
    private static FileInfoData E(string path, string md5) => new(path, md5, 10, EResType.None);

    [Fact]
    public void WithoutListsThePackageHoldsEverythingAndStorageNothing()
    {
        Assert.Equal(new[] { 1, 3 }, LoadResPolicy.GetCurrentPolicyOrders());
        // Without lists the answers are defaults: the package is assumed to hold the file, storage
        // is assumed not to.
        Assert.True(LoadResPolicy.IsResExist(EFileSources.DataPath, "x"));
        Assert.False(LoadResPolicy.IsResExist(EFileSources.PersistentPath, "x"));
        Assert.True(LoadResPolicy.IsResExist(EFileSources.Web, "x"));
        LoadResPolicy.InitAllPairs();
        // The list now exists but is empty, so the package answers from it and no longer by
        // default.
        Assert.False(LoadResPolicy.IsResExist(EFileSources.DataPath, "x"));
        Assert.Null(LoadResPolicy.FindPairByType(EPairType.FromServer));
        // Dropping the pairs brings the defaults back, as the two checks below show.
        LoadResPolicy.ResetData();
        Assert.True(LoadResPolicy.IsResExist(EFileSources.DataPath, "x"));
        Assert.False(LoadResPolicy.IsResExist(EFileSources.PersistentPath, "x"));
    }

    /// <summary>
    /// An entry counts as present only where the md5 matches, with temporary storage and persistent
    /// storage both able to answer. The two rows with persistent "old" and package "new" differ
    /// only in checkUpdate: with true the matching package copy is not accepted and the result is
    /// None, with false it is InPackageHot.
    /// </summary>
    [Theory]
    // temp md5, persistent md5, package md5, checkUpdate → result (for an entry with md5 "new")
    [InlineData("new", "old", null, true, ENeedDownResPathType.InTempPersistentHot)]
    [InlineData("old", null, "new", true, ENeedDownResPathType.None)]
    [InlineData(null, "new", null, true, ENeedDownResPathType.InPersistentHot)]
    [InlineData(null, "old", "new", true, ENeedDownResPathType.None)]
    [InlineData(null, "old", "new", false, ENeedDownResPathType.InPackageHot)]
    [InlineData(null, null, "old", false, ENeedDownResPathType.None)]
    [InlineData(null, null, null, false, ENeedDownResPathType.None)]
    public void WhereAnEntryAlreadyIs(string? temp, string? persistent, string? package, bool checkUpdate, ENeedDownResPathType expected)
    {
        LoadResPolicy.InitAllPairs();
        if (temp != null) LoadResPolicy.FindPairByType(EPairType.TempPersistent)!.AddHot(E("a/b", temp));
        // Group 0 is the hot side, which is why a match is reported as InPersistentHot; the
        // optional test below uses group 1.
        if (persistent != null) LoadResPolicy.FindPairByType(EPairType.Persistent)!.Add(0, E("a/b", persistent));
        if (package != null) LoadResPolicy.FindPairByType(EPairType.InPackage)!.Add(0, E("a/b", package));
        Assert.Equal(expected, LoadResPolicy.GetNeedDownPathType(E("a/b", "new"), checkUpdate));
    }

    [Fact]
    public void MergeKeepsTheFileThatWasJustDownloaded()
    {
        LoadResPolicy.InitAllPairs();
        var stored = Path.Combine(PathManager.BaseInfoPath, "a", "b");
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        // The new bytes already lie at the final path while the persistent list still names the
        // old md5. A merge that deleted the file of the replaced entry would destroy the download.
        File.WriteAllText(stored, "new bytes");
        LoadResPolicy.FindPairByType(EPairType.Persistent)!.Add(0, E("a/b", "old"));
        LoadResPolicy.AddTempPersistentPathToLocalInfo(E("a/b", "new"));
        LoadResPolicy.SaveTempToPersistent();
        Assert.True(File.Exists(stored));
        var merged = LoadResPolicy.FindPairByType(EPairType.Persistent)!.FindFileInfoData("a/b")!;
        Assert.Equal("new", merged.md5);
        // The check returns the listed entries whose file is gone: none while the file exists, one
        // after it is deleted.
        Assert.Empty(LoadResPolicy.CheckPersistentRes());
        File.Delete(stored);
        Assert.Single(LoadResPolicy.CheckPersistentRes());
    }

    [Fact]
    public void OptionalAnalysisCountsHeldEntriesAndDropsStaleOnes()
    {
        LoadResPolicy.InitAllPairs();
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        var server = new FileInfoDic();
        // Twelve entries on the server, of which storage holds the first nine with the same md5,
        // so op/9, op/10 and op/11 remain to fetch.
        for (int i = 0; i < 12; i++) server.Add(E($"op/{i}", "m" + i));
        for (int i = 0; i < 9; i++) persistent.Add(1, E($"op/{i}", "m" + i));
        // Stored but not on the server's list, so the analysis must remove both the entry and its
        // file.
        persistent.Add(1, E("op/dropped", "x"));
        var dropped = Path.Combine(PathManager.BaseInfoPath, "op", "dropped");
        Directory.CreateDirectory(Path.GetDirectoryName(dropped)!);
        File.WriteAllText(dropped, "x");
        LoadResPolicy.AnalyseOptionalList(server, false);
        Assert.Equal(3, LoadResPolicy.OptionalToFetch!.Count);
        // Nine held entries count as done and as the total; the three still to fetch are not in
        // the total at this point.
        Assert.Equal("9/9", LoadResPolicy.GetOptionalProgress());
        Assert.False(persistent.ContainPathInOp("op/dropped"));
        Assert.False(File.Exists(dropped));
        // The first counter goes into both sides: 5 + 3 = 8 done of 5 + 10 = 15.
        LoadResPolicy.SetCountersForTests(5, 3, 10);
        Assert.Equal("8/15", LoadResPolicy.GetOptionalProgress());
    }

    [Fact]
    public void ResetDataWritesTheStoredListsThenDropsThePairs()
    {
        SetVersions("1.0.3", "1.0.0", "000000000000");
        LoadResPolicy.InitAllPairs();
        LoadResPolicy.FindPairByType(EPairType.Persistent)!.AddHot(E("a/b", "m1"));
        LoadResPolicy.FindPairByType(EPairType.TempPersistent)!.AddOp(E("c", "m2"));
        // An entry in the package list, which must turn up in neither of the two files compared
        // below.
        LoadResPolicy.FindPairByType(EPairType.InPackage)!.AddHot(E("p", "m3"));
        LoadResPolicy.ResetData();

        // Comparing raw bytes with the UTF-8 mark in front is deliberate, since reading the file
        // as text would strip the mark and hide its absence.
        byte[] Bom(string text) => new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray();
        // The layout is the two versions, the second line, the hot entries, then the [op] marker
        // and the optional entries. The marker is written even when nothing follows it.
        Assert.Equal(Bom("1.0.3|1.0.0\n000000000000\na/b m1 10\n[op]\n"), File.ReadAllBytes(PathManager.BaseHotInfo()));
        Assert.Equal(Bom("1.0.3|1.0.0\n000000000000\n[op]\nc m2 10\n"), File.ReadAllBytes(PathManager.TempHotInfo()));
        Assert.Null(LoadResPolicy.FindPairByType(EPairType.Persistent));
        Assert.Null(LoadResPolicy.FindPairByType(EPairType.InPackage));
    }

    [Fact]
    public void OverInstallDeletesBothTreesKeepsThePackedListAndEmptiesTheVersions()
    {
        SetVersions("1.0.3", "1.0.0", "000000000005", target: "1.0.4");
        LoadResPolicy.InitAllPairs();
        Directory.CreateDirectory(PathManager.BaseInfoPath + "msc");
        File.WriteAllText(PathManager.BaseInfoPath + "msc/v.wav", "");
        // Both trees must exist beforehand, or the checks that they are gone would prove nothing.
        Directory.CreateDirectory(PathManager.TempInfoPath);
        File.WriteAllText(PathManager.TempHotInfo(), "");
        LoadResPolicy.FindPairByType(EPairType.Persistent)!.AddHot(E("a", "1"));
        LoadResPolicy.FindPairByType(EPairType.TempPersistent)!.AddHot(E("b", "1"));
        LoadResPolicy.FindPairByType(EPairType.InPackage)!.AddHot(E("p", "1"));

        LoadResPolicy.OnOverInstall();
        Assert.False(Directory.Exists(PathManager.BaseInfoPath));
        Assert.False(Directory.Exists(PathManager.TempInfoPath));
        // The two storage lists are emptied but still exist, so they can be used at once without
        // another InitAllPairs.
        Assert.Equal(0, LoadResPolicy.FindPairByType(EPairType.Persistent)!.GetHotInfoDic().Count);
        Assert.Equal(0, LoadResPolicy.FindPairByType(EPairType.TempPersistent)!.GetHotInfoDic().Count);
        Assert.True(LoadResPolicy.IsResExist(EFileSources.DataPath, "p"));
        // The versions that describe downloaded content are cleared along with it, while the
        // package version stays, as the package itself does.
        Assert.Equal("", StorageHost.ConfigVersion);
        Assert.Equal("", StorageHost.TargetVersion);
        Assert.Equal("", StorageHost.VersionSecondLine);
        Assert.Equal("1.0.0", StorageHost.PackageVersion);

        // The tree was deleted above, so a list file found afterwards could only have been written
        // by this call.
        LoadResPolicy.Destory();
        Assert.Null(LoadResPolicy.FindPairByType(EPairType.InPackage));
        Assert.False(File.Exists(PathManager.BaseHotInfo())); // dropped without writing
    }

    [Fact]
    public void DiagnosticDumpLaysOutTheThreeLists()
    {
        SetVersions("2.0.0", "1.0.0", "flags");
        LoadResPolicy.hotinfofromsevContent = "2.0.1|1.0.0\nflags\nx m 1\n[op]\n";
        // No pairs exist yet, so the dump holds the server section alone, with the received text
        // copied as it came.
        LoadResPolicy.WriteTestPersistenToLocal();
        Assert.Equal("--------[Server]--------\n2.0.1|1.0.0\nflags\nx m 1\n[op]\n", File.ReadAllText(PathManager.TestHotInfo()));

        LoadResPolicy.InitAllPairs();
        LoadResPolicy.FindPairByType(EPairType.Persistent)!.AddHot(E("a", "1"));
        LoadResPolicy.WriteTestPersistenToLocal();
        // Read as bytes because this dump, unlike the stored lists, must start without a UTF-8
        // mark.
        var bytes = File.ReadAllBytes(PathManager.TestHotInfo());
        // Storage comes first, then the package, then the server, with a blank line after each
        // local list. Both local sections carry the current versions as their header, and the
        // package section has no entries because its list is empty.
        Assert.Equal(
            "--------[Persistent]--------\n2.0.0|1.0.0\nflags\na 1 10\n[op]\n\n"
            + "--------[InPackage]--------\n2.0.0|1.0.0\nflags\n[op]\n\n"
            + "--------[Server]--------\n2.0.1|1.0.0\nflags\nx m 1\n[op]\n",
            System.Text.Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]);
    }
}
