using Client.Tests.Storage;
using VX.Core;

namespace Client.Tests.Loading;

[Collection(StorageCollection.Name)]
public class LoadResPolicyTests : StorageTestBase
{
    public LoadResPolicyTests() => LoadResPolicy.ResetForTests();

    private static FileInfoData E(string path, string md5) => new(path, md5, 10, EResType.None);

    [Fact]
    public void WithoutListsThePackageHoldsEverythingAndStorageNothing()
    {
        Assert.Equal(new[] { 1, 3 }, LoadResPolicy.GetCurrentPolicyOrders());
        Assert.True(LoadResPolicy.IsResExist(EFileSources.DataPath, "x"));
        Assert.False(LoadResPolicy.IsResExist(EFileSources.PersistentPath, "x"));
        Assert.True(LoadResPolicy.IsResExist(EFileSources.Web, "x"));
        LoadResPolicy.InitAllPairs();
        Assert.False(LoadResPolicy.IsResExist(EFileSources.DataPath, "x"));
        Assert.Null(LoadResPolicy.FindPairByType(EPairType.FromServer));
        LoadResPolicy.ResetData();
        Assert.True(LoadResPolicy.IsResExist(EFileSources.DataPath, "x"));
        Assert.False(LoadResPolicy.IsResExist(EFileSources.PersistentPath, "x"));
    }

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
        File.WriteAllText(stored, "new bytes");
        LoadResPolicy.FindPairByType(EPairType.Persistent)!.Add(0, E("a/b", "old"));
        LoadResPolicy.AddTempPersistentPathToLocalInfo(E("a/b", "new"));
        LoadResPolicy.SaveTempToPersistent();
        Assert.True(File.Exists(stored));
        var merged = LoadResPolicy.FindPairByType(EPairType.Persistent)!.FindFileInfoData("a/b")!;
        Assert.Equal("new", merged.md5);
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
        for (int i = 0; i < 12; i++) server.Add(E($"op/{i}", "m" + i));
        for (int i = 0; i < 9; i++) persistent.Add(1, E($"op/{i}", "m" + i));
        persistent.Add(1, E("op/dropped", "x"));
        var dropped = Path.Combine(PathManager.BaseInfoPath, "op", "dropped");
        Directory.CreateDirectory(Path.GetDirectoryName(dropped)!);
        File.WriteAllText(dropped, "x");
        LoadResPolicy.AnalyseOptionalList(server, false);
        Assert.Equal(3, LoadResPolicy.OptionalToFetch!.Count);
        Assert.Equal("9/9", LoadResPolicy.GetOptionalProgress());
        Assert.False(persistent.ContainPathInOp("op/dropped"));
        Assert.False(File.Exists(dropped));
        LoadResPolicy.SetCountersForTests(5, 3, 10);
        Assert.Equal("8/15", LoadResPolicy.GetOptionalProgress());
    }
}
