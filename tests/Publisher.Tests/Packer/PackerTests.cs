/*
 * Packs a small game from a temporary folder with GamePacker and checks the package and the server
 * tree by reading them with the client's own classes. The constructor sets the host settings and
 * writes the sources, Pack runs the packer into Out, and ReadList and AssertFilesMatch compare the
 * written lists with the files on disk. Later packs can build on the output of earlier ones in the
 * same folder. HostSettings, Md5.NeedMD5 and AES.NeedAES are static, so the tests set them before
 * using the client's readers and Dispose resets them.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Client;
using Publisher.Packer;
using VX.Core;

namespace Publisher.Tests.Packer;

/// <summary>
/// Test classes that name this collection do not run in parallel, which matters because they share
/// static settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackerCollection
{
    public const string Name = "packer statics";
}

/// <summary>Packs a small game made in a temporary folder and reads everything back through the client's readers.</summary>
[Collection(PackerCollection.Name)]
public sealed class PackerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "packer-test-" + Guid.NewGuid().ToString("N")[..12]);
    private string Game => Path.Combine(dir, "game");
    private string Out => Path.Combine(dir, "out");

    public PackerTests()
    {
        // The data directory and settings must be in place before the first Pack call. Reset comes
        // first so that values left by another test cannot leak in.
        Engine.Application.UseDataDirectory(Path.Combine(dir, "data"));
        HostSettings.Reset();
        HostSettings.Set("storage.name.salt", "pSalt07");
        HostSettings.Set("storage.request.salt", "packer-test-request-s");
        HostSettings.Set("storage.aes.key", "fedcba9876543210");
        HostSettings.Set("storage.aes.prefix.key", "packer-prefix!");
        HostSettings.Set("storage.aes.iv", "0f0e0d0c0b0a09080706050403020100");
        // Resources under story/ go into the optional list and the other listed ones into the hot
        // list.
        Write("pack.json", """{ "packageVersion": "2.0.0", "optional": ["story/"] }""");
        Write("lua/Main.lua", "local V = require 'Common/V'\nfunction Main() print('hello ' .. V.n) end\n");
        Write("lua/Common/V.lua", "return { n = 1 }\n");
        Write("lua/Logic/Game.lua", "Game = {}\n");
        Write("res/config/welcome.txt", "欢迎\n");
        Write("res/ui/panel.bin", "\u0001\u0002binary");
        Write("res/story/one.txt", "optional story\n");
        Write("res/Builtin/Loading/hot_tip.txt", "tip 0\ntip 1\n");
        // The v2 folder is the overlay for the second version: it changes welcome.txt and V.lua,
        // adds news.txt, and drop.txt names a resource to remove. Pack uses it only when overlay
        // is true.
        Write("v2/res/config/welcome.txt", "欢迎 v2\n");
        Write("v2/res/config/news.txt", "news\n");
        Write("v2/lua/Common/V.lua", "return { n = 2 }\n");
        Write("v2/drop.txt", "res/ui/panel.bin\n");
    }

    private void Write(string rel, string text)
    {
        var p = Path.Combine(Game, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        // The flags go back to true because some cases switch encryption off for the whole
        // process.
        HostSettings.Reset();
        VX.Core.Md5.NeedMD5 = true;
        VX.Core.AES.NeedAES = true;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Packs the game folder into Out and discards the log. withBase takes Out itself as the base,
    /// so it needs an earlier Pack in the same test.
    /// </summary>
    private GamePacker.PackResult Pack(string version, string? flag = null, bool serverOnly = false, bool overlay = false, bool withBase = false) =>
        new GamePacker(new PackOptions
        {
            GameDir = Game,
            Version = version,
            OutDir = Out,
            FlagLine = flag,
            ServerOnly = serverOnly,
            Overlays = overlay ? new List<string> { Path.Combine(Game, "v2") } : new List<string>(),
            BaseDir = withBase ? Out : null,
        }, _ => { }).Run();

    private static (FileInfoDic hot, FileInfoDic op, string version, string? flag) ReadList(string file)
    {
        // Decoded from raw bytes because GetString keeps a byte order mark as a character, which
        // the next line can then reject; File.ReadAllText would drop it silently.
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
        Assert.False(text.StartsWith('\uFEFF'));
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        string v = "";
        ResFileManager.ReadFileData(text, ref hot, ref op, ref v);
        return (hot, op, v, ResFileManager.GetSecondLineFromString(text));
    }

    private static void AssertFilesMatch(FileInfoDic list, string root)
    {
        // Goes from the list to the disk: each entry must exist with the listed hash and length.
        // Files on disk that are missing from the list go unnoticed here.
        foreach (var e in list.dataList)
        {
            var file = Path.Combine(root, e.filePath);
            Assert.True(File.Exists(file), "missing " + file);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e.md5);
            Assert.Equal((ulong)bytes.Length, e.size);
        }
    }

    [Theory]
    [InlineData("000000000000", true, "")]
    [InlineData("000001000005", true, "05")]
    [InlineData("000002000000", false, "00")]
    public void Package_AndServerTree_ReadBackThroughTheClient(string flag, bool encrypted, string key)
    {
        var result = Pack("1.0.0", flag);
        var res = Path.Combine(Out, "package", "assets", "res");

        var (hot, op, version, second) = ReadList(Path.Combine(res, "info.txt"));
        Assert.Equal("1.0.0", version);
        Assert.Equal(flag, second);
        Assert.Equal("2.0.0", ResFileManager.GetPackageVersionFromString(File.ReadAllText(Path.Combine(res, "info.txt"))));
        // The hot list file carries no optional entries; story/one.txt, the single optional
        // resource, is listed in opinfo.txt alone.
        Assert.Equal(0, op.Count);
        var packedOp = ReadList(Path.Combine(res, "opinfo.txt")).op;
        Assert.Equal(1, packedOp.Count);
        AssertFilesMatch(hot, res);
        AssertFilesMatch(packedOp, res);

        var cdn = Path.Combine(Out, "cdn", "1.0.0");
        var serverHot = ReadList(Path.Combine(cdn, "hot", "info.txt")).hot;
        var serverOp = ReadList(Path.Combine(cdn, "optional", "opinfo.txt")).op;
        // Compared as text and in order, so the package and the server tree must agree on path,
        // hash, size and sequence.
        Assert.Equal(hot.dataList.Select(e => e.ToString()), serverHot.dataList.Select(e => e.ToString()));
        AssertFilesMatch(serverHot, Path.Combine(cdn, "hot", "res"));
        AssertFilesMatch(serverOp, Path.Combine(cdn, "optional", "res"));

        // The client's loaders find each resource under the name its own rule gives, and decrypt it.
        VX.Core.Md5.NeedMD5 = true;
        // The reader has to be told whether this case is encrypted, since AESDecrypt depends on
        // the static flag.
        VX.Core.AES.NeedAES = encrypted;
        foreach (var (rel, text) in new[] { ("config/welcome.txt", "欢迎\n"), ("story/one.txt", "optional story\n") })
        {
            var stored = VX.Core.Md5.ChangeFileNameToMd5(rel, key, true);
            // welcome.txt is found in the hot list and one.txt in the optional one; a null means
            // that the packer and the client derive different stored names.
            var entry = hot.FindFileInfoData(stored) ?? packedOp.FindFileInfoData(stored);
            Assert.NotNull(entry);
            var bytes = File.ReadAllBytes(Path.Combine(res, stored));
            Assert.Equal(text, Encoding.UTF8.GetString(VX.Core.AES.AESDecrypt(rel, bytes, key)));
            // Shows that the stored bytes really differ from the plain text, which the decrypted
            // comparison alone would not prove.
            if (encrypted) Assert.NotEqual(Encoding.UTF8.GetBytes(text), bytes);
        }
        var binary = VX.Core.Md5.ChangeFileNameToMd5("ui/panel.bin", key, true);
        Assert.Equal("\u0001\u0002binary", File.ReadAllText(Path.Combine(res, binary))); // not a text resource: never encrypted

        // Builtin resources go beside the assets folder under their plain names and stay out of
        // the hot list, as the next line checks.
        Assert.Equal("tip 0\ntip 1\n", File.ReadAllText(Path.Combine(Out, "package", "builtin", "Loading", "hot_tip.txt")));
        Assert.DoesNotContain(hot.dataList, e => e.filePath.Contains("hot_tip"));
        // The result must report as many files as the two lists hold together.
        Assert.Equal(result.Files.Count, hot.Count + packedOp.Count);
    }

    [Fact]
    public void LuaBundles_HoldRunnableByteCode_InListedOrder()
    {
        Pack("1.0.0");
        var ext = LuaBundleFile.Extension;
        var lua = Path.Combine(Out, "package", "assets", "res", "lua");
        var list = LuaBundleFile.Read(File.ReadAllBytes(Path.Combine(lua, "luaabasset" + ext)));
        Assert.True(list.TryGet(LuaBundleFile.ListAssetName, out var names));
        // Each source folder becomes one bundle with a lower-case name: Main.lua in the root goes
        // into lua, Common/ into lua_common and Logic/ into lua_logic.
        Assert.Equal(new[] { "lua" + ext, "lua_common" + ext, "lua_logic" + ext }, LuaBundleFile.ParseBundleList(names));

        var top = LuaBundleFile.Read(File.ReadAllBytes(Path.Combine(lua, "lua" + ext)));
        var common = LuaBundleFile.Read(File.ReadAllBytes(Path.Combine(lua, "lua_common" + ext)));
        Assert.Equal(new[] { "Main.lua" }, top.Names);
        Assert.Equal(new[] { "Common/V.lua" }, common.Names);

        // Run the byte code with the same LuaJIT: Main requires Common/V through a searcher over the bundle.
        top.TryGet("Main.lua", out var main);
        common.TryGet("Common/V.lua", out var v);
        var work = Path.Combine(dir, "run");
        Directory.CreateDirectory(work);
        File.WriteAllBytes(Path.Combine(work, "main.bc"), main);
        File.WriteAllBytes(Path.Combine(work, "v.bc"), v);
        // The script uses relative names, so it works only with the working directory set below.
        // Registering Common/V in package.preload lets Main's require find it without a search
        // path.
        File.WriteAllText(Path.Combine(work, "run.lua"),
            "package.preload['Common/V'] = function() return dofile('v.bc') end\n" +
            "local f = assert(loadfile('main.bc')) f() Main()\n" +
            "print(debug.getinfo(f, 'S').source)\n");
        // Needs a luajit executable on the PATH that accepts the packer's byte code.
        var psi = new ProcessStartInfo("luajit", "run.lua") { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Output is read to its end before WaitForExit, because a child blocked on a full pipe
        // would never exit.
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        // The 1 is V.n from the first version. The second line is the chunk name kept in the byte
        // code, so error messages show Main.lua and not a path on the packing machine.
        Assert.Equal("hello 1\n@Main.lua\n", output);

        // With its last byte cut off, the bundle must be reported as unreadable by a false result,
        // not by an exception.
        Assert.False(LuaBundleFile.TryRead(File.ReadAllBytes(Path.Combine(lua, "lua" + ext))[..^1], out _));
    }

    [Fact]
    public void SecondVersion_OverOverlay_GivesTheReleaseDifference_AndKeepsThePackage()
    {
        // The first pack writes both the package and the server tree that the second one is
        // compared with. The second is server-only, so the package list read here must be
        // unchanged afterwards.
        Pack("1.0.0");
        var packageInfo = File.ReadAllText(Path.Combine(Out, "package", "assets", "res", "info.txt"));
        var r = Pack("1.0.1", serverOnly: true, overlay: true, withBase: true).Release;
        Assert.Equal(packageInfo, File.ReadAllText(Path.Combine(Out, "package", "assets", "res", "info.txt")));

        var loaded = ReleaseManifest.LoadCurrent(Path.Combine(Out, "cdn"))!;
        Assert.Equal("1.0.1", loaded.Version);
        Assert.Equal("1.0.0", loaded.BaseVersion);
        Assert.Equal("000000000000", loaded.FlagLine);
        Assert.Equal("1.0.1/optional/opinfo.txt", loaded.OptionalList);
        Assert.Equal("http://h/cdn/1.0.1/optional/opinfo.txt", loaded.OptionalListUrl("http://h/cdn/"));
        Assert.NotNull(ReleaseManifest.LoadVersion(Path.Combine(Out, "cdn"), "1.0.0"));
        // A version that is a path out of the tree gives null, though 1.0.0 itself loads.
        Assert.Null(ReleaseManifest.LoadVersion(Path.Combine(Out, "cdn"), "../1.0.0"));

        VX.Core.Md5.NeedMD5 = true;
        VX.Core.AES.NeedAES = true;
        // Gives the stored name of a resource for the empty key. It relies on NeedMD5 being set
        // just above.
        string N(string rel) => VX.Core.Md5.ChangeFileNameToMd5(rel, "", true);
        // welcome.txt is changed, news.txt is new, and lua_common is rebuilt because V.lua
        // changed, so all three are additions. Unchanged lua_logic is left out, as is
        // story/one.txt, which belongs to the optional list. The dropped panel.bin is the only
        // deletion.
        var added = loaded.Add.Select(e => e.Path).ToHashSet();
        Assert.Contains(N("config/welcome.txt"), added);
        Assert.Contains(N("config/news.txt"), added);
        Assert.Contains("lua/lua_common" + LuaBundleFile.Extension, added);
        Assert.DoesNotContain("lua/lua_logic" + LuaBundleFile.Extension, added);
        Assert.DoesNotContain(N("story/one.txt"), added);
        Assert.Equal(new[] { N("ui/panel.bin") }, loaded.Delete.Select(e => e.Path));

        // The reply's data lines read the way the version request reads them.
        var lines = loaded.BuildData("1.0.0").Split('\n');
        // The data uses CRLF and was split at LF only, so each line still ends in a carriage
        // return, which [..^1] removes.
        Assert.Equal("1.0.1", lines[0][..^1]);
        Assert.Equal("000000000000", lines[1][..^1]);
        var adds = new List<string>();
        var dels = new List<string>();
        var cur = adds;
        // Additions come first, then a line with a lone "-", then deletions. Lines with fewer than
        // two fields are not entries: the "-" moves cur to the deletions and a blank one is
        // skipped.
        foreach (var line in lines.Skip(2))
        {
            var f = line.Split(' ');
            if (f.Length < 2) { if (line.Replace("\r", "") == "-") cur = dels; continue; }
            // Rebuilds path, hash and size as ToString writes them. Parsing the size makes a
            // malformed number fail here.
            cur.Add(f[0] + " " + f[1].Replace("\r", "") + " " + ulong.Parse(f[2].Replace("\r", "")));
        }
        Assert.Equal(loaded.Add.Select(e => e.ToString()), adds);
        Assert.Equal(loaded.Delete.Select(e => e.ToString()), dels);
        var serverHot = ReadList(Path.Combine(Out, "cdn", "1.0.1", "hot", "info.txt")).hot;
        foreach (var e in loaded.Add) Assert.Equal(e.Md5, serverHot.FindFileInfoData(e.Path)!.md5);
        AssertFilesMatch(serverHot, Path.Combine(Out, "cdn", "1.0.1", "hot", "res"));

        // The stand-in's own reading of the content tree gives the same answer.
        var answer = new Publisher.Server.ReleaseTrees(Out).Answer("1.0.0")!;
        Assert.Equal("1.0.1", answer.TargetVersion);
        Assert.Equal(loaded.BuildData("1.0.0"), answer.DataText());

        // A client already on the current version gets only the version and flag lines.
        Assert.Equal(2, loaded.BuildData("1.0.1").Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        // A version without a manifest cannot be compared, so the client gets the two header lines
        // and the whole hot list, with no deletions and no "-" line.
        Assert.Equal(2 + loaded.Hot.Count, loaded.BuildData("0.9.0").Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void RefusesWhatTheClientCouldNotUse()
    {
        // A version with a bar in it and a flag line of only four digits are both refused.
        Assert.Throws<PackException>(() => Pack("1.0|0"));
        Assert.Throws<PackException>(() => Pack("1.0.0", flag: "0000"));
        Write("res/top.txt", "no folder");
        Assert.Throws<PackException>(() => Pack("1.0.0", flag: "000002000000")); // unencrypted names keep a folder
        // Removed again so that the next refusal can only come from Broken.lua.
        File.Delete(Path.Combine(Game, "res", "top.txt"));
        // Packing compiles the Lua sources, so a syntax error stops it, and the message must name
        // the file.
        Write("lua/Broken.lua", "function (");
        var e = Assert.Throws<PackException>(() => Pack("1.0.0"));
        Assert.Contains("Broken.lua", e.Message);
        // The command reports bad arguments through exit code 2 and does not throw.
        Assert.Equal(2, PackCommand.Run(new[] { "pack-without-args" }));
    }

    [Fact]
    public void AtlasRegistryAndGeneratedModel_RoundTripThroughTheBundle()
    {
        // A folder ending in .bundle is packed as one bundle file, and its sources are converted
        // on the way: Hero.figure is read back below as Hero.glb.
        Write("res/ui/icons.bundle/Hero.figure", """{ "rings": 5, "color": [0.2, 0.4, 0.6, 1] }""");
        Write("res/ui/icons.bundle/Icons.atlasreg", """
            { "spriteAtlasList": [
                { "atlasName": "Common", "spriteNameList": ["coin", "gem"] },
                { "atlasName": "聊天", "spriteNameList": ["smile", null] },
                null ] }
            """);
        Pack("1.0.0");
        var stored = VX.Core.Md5.ChangeFileNameToMd5("ui/icons.bundle", "", true);
        var bundle = Engine.Assets.Bundle.LoadFromFile(Path.Combine(Out, "package", "assets", "res", stored));
        Assert.NotNull(bundle);
        try
        {
            Assert.Equal(SpriteAtlasAsset.AssetKind, bundle.KindOf("Icons.atlasreg"));
            var registry = bundle.LoadAsset<SpriteAtlasAsset>("Icons.atlasreg");
            Assert.NotNull(registry);
            // The list has three entries and the last is null, so two remain after the round trip.
            // The null among the sprite names is dropped in the same way.
            Assert.Equal(new[] { "Common", "聊天" }, registry.spriteAtlasList.Select(r => r.atlasName));
            Assert.Equal("Common", registry.GetAtlasName("gem"));
            Assert.Equal("聊天", registry.GetAtlasName("smile"));
            Assert.Equal(new[] { "smile" }, registry.spriteAtlasList[1].spriteNameList);

            Assert.Equal(Engine.Assets.ModelAsset.Kind, bundle.KindOf("Hero.glb"));
            var hero = bundle.LoadAsset<Engine.Assets.ModelAsset>("Hero.glb");
            Assert.NotNull(hero);
            // Each ring has four vertices, so five rings give 20.
            Assert.Equal(20, hero.meshAssets.Single().vertexCount);
            Assert.Equal(new[] { "Wave" }, hero.animationClips.Select(c => c.name));
        }
        finally { bundle.Unload(true); }

        // Valid JSON of the wrong shape, an array where an object is expected, must be refused
        // with the name of the file.
        Write("res/ui/icons.bundle/Icons.atlasreg", "[1, 2]");
        Assert.Contains("Icons.atlasreg", Assert.Throws<PackException>(() => Pack("1.0.0")).Message);
        // An empty object is an acceptable registry, so the next refusal is due to the figure,
        // whose 1000 rings are out of range.
        Write("res/ui/icons.bundle/Icons.atlasreg", "{}");
        Write("res/ui/icons.bundle/Hero.figure", """{ "rings": 1000 }""");
        Assert.Contains("Hero.figure", Assert.Throws<PackException>(() => Pack("1.0.0")).Message);
    }
}
