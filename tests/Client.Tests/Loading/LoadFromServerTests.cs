using Client.Tests.Storage;
using Engine;
using Engine.Assets;
using LuaFramework;
using Publisher.Server;
using VX.Core;

namespace Client.Tests.Loading;

/// <summary>Loads whose last source is the content server, against the publisher stand-in.</summary>
[Collection(StorageCollection.Name)]
public class LoadFromServerTests : StorageTestBase
{
    private readonly string serverRoot;

    public LoadFromServerTests()
    {
        VX.Core.Md5.NeedMD5 = false;
        VX.Core.AES.NeedAES = false;
        HostSettings.Set("paths.allowHttp", "true");
        serverRoot = Path.Combine(Dir, "server");
        Directory.CreateDirectory(Path.Combine(serverRoot, "android", "1.0.1", "optional", "res"));
        PathManager.PackageRoot = Path.Combine(Dir, "pkg");
        SetVersions("1.0.0", "1.0.0", "", target: "1.0.1");
    }

    private static byte[] BundleBytes(string text) =>
        new BundleWriter().Add("x.txt", "text", System.Text.Encoding.UTF8.GetBytes(text)).ToBytes();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ServerBundleIsCheckedBeforeItIsStored(bool rightMd5)
    {
        var bytes = BundleBytes("from the server");
        File.WriteAllBytes(Path.Combine(serverRoot, "android", "1.0.1", "optional", "res", "x.bd"), bytes);
        using var server = StandInServer.Start(serverRoot, 0);
        PathManager.DKMPHPAdress = server.ContentRoot;
        LoadResPolicy.SetPolicy(3);
        LoadResPolicy.InitAllPairs();
        var list = new FileInfoDic();
        list.Add(new FileInfoData("x.bd", rightMd5 ? SaveTool.Md5Hex(bytes) : new string('0', 32), (ulong)bytes.Length, EResType.None));
        LoadResPolicy.AnalyseOptionalList(list, false);
        // The server's list as the optional analysis leaves it, without starting the background downloader
        // (whose own requests would be counted below; it has its own tests).
        var fromServer = new FileInfoDicPair(EPairType.FromServer);
        foreach (var e in LoadResPolicy.OptionalToFetch!.dataList) fromServer.AddOp(e);
        LoadResPolicy.UseServerListForTests(fromServer);

        object? got = "unset";
        Engine.Log.Sink = (_, _) => { };
        try
        {
            LoadController.Instance.LoadAssetBundleRes("x.bd", (n, r) => got = r);
            for (int i = 0; i < 400 && got is "unset"; i++) { Runtime.Step(0.02f); Thread.Sleep(5); }
        }
        finally { Engine.Log.Sink = null; }

        var stored = Path.Combine(PathManager.BaseInfoPath, "x.bd");
        // Both sources of policy 3 lead to the server for a file the package lacks, so a refused copy is asked for twice.
        Assert.Equal(rightMd5 ? 1 : 2, server.Hits("/android/1.0.1/optional/res/x.bd"));
        if (rightMd5)
        {
            Assert.Equal("from the server", ((Bundle)got!).LoadAsset<TextAsset>("x")!.text);
            Assert.Equal(bytes, File.ReadAllBytes(stored));
            Assert.True(LoadResPolicy.FindPairByType(EPairType.Persistent)!.ContainPathInOp("x.bd"));
        }
        else
        {
            Assert.Null(got);
            Assert.False(File.Exists(stored));
            Assert.False(LoadResPolicy.FindPairByType(EPairType.Persistent)!.ContainPathInOp("x.bd"));
        }
    }
}
