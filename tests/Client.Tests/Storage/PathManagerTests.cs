/*
 * Covers how PathManager builds local paths, package URLs and server addresses, and how it turns
 * URLs back into files on disk. Package tests lay out a folder or a zip, assign it as PackageRoot,
 * and pass the result of GetDataDownPath to ResolveLocalUrl, which gives a real path or null.
 * Address tests fill HostSettings and the static source delegates first, then read the properties.
 * Much of this state is static, so the class runs in the storage collection and restores the
 * switches that the base class does not handle.
 */
using System.IO.Compression;
using Client;
using VX.Core;

namespace Client.Tests.Storage;

[Collection(StorageCollection.Name)]
public class PathManagerTests : StorageTestBase
{
    [Fact]
    public void LocalPaths()
    {
        var p = Persistent;
        Assert.Equal(p + "/res/", PathManager.PersistentDataPath);
        Assert.Equal(p + "/res/", PathManager.BaseInfoPath);
        Assert.Equal(p + "/resHot/hotInfo.txt", PathManager.TempHotInfo());
        Assert.Equal(p + "/res/info.txt", PathManager.CndHotInfo());
        Assert.Equal(p + "/resTestHot/hotInfo.txt", PathManager.TestHotInfo());
        Assert.Equal(p + "/cus_log.txt", PathManager.LogPath);
        Assert.Equal(p + "/res/msc/abc.wav", PathManager.SoundPath("abc"));
        Assert.Equal(p + "/res/loadImg/vip/3.png", PathManager.imgLoadPath("vip", "3"));
        // Sounds live in res/msc, so two parent steps would reach cus_log beside res. Climbing or
        // absolute pieces give null instead of a path.
        Assert.Null(PathManager.SoundPath("../../cus_log"));
        Assert.Null(PathManager.imgLoadPath("..", "x"));
        Assert.Null(PathManager.imgLoadPath("/etc", "x"));
    }

    [Fact]
    public void PackageUrls_ResolveIntoThePackageFolder()
    {
        var pkg = Path.Combine(Dir, "pkg");
        Directory.CreateDirectory(Path.Combine(pkg, "assets", "res"));
        File.WriteAllText(Path.Combine(pkg, "assets", "res", "info.txt"), "v\n\n");
        Engine.Application.streamingPath = Path.Combine(pkg, "assets"); // unset, the root follows the engine's folder
        Assert.Equal(pkg, PathManager.PackageRoot);
        Assert.Equal(pkg, PathManager.PackageFolder);
        PathManager.PackageRoot = pkg;

        var url = PathManager.GetDataDownPath("info.txt");
        // The part before "!" names the package and the part after it the entry. Since this
        // package is a plain folder, resolving the URL gives the file inside it, with nothing
        // unpacked.
        Assert.Equal("jar:file://" + pkg + "!/assets/res/info.txt", url);
        Assert.Equal(Path.Combine(pkg, "assets", "res", "info.txt"), PathManager.ResolveLocalUrl(url));
        Assert.Equal(Path.Combine(pkg, "assets"), Engine.Application.streamingPath);
        // The test never assigns this root itself, so the value shows that it follows the package
        // root.
        Assert.Equal(Path.Combine(pkg, "builtin"), Engine.Assets.BuiltinAssets.Root);
        using (var s = Engine.Net.PackageFiles.Open(pkg, "assets/res/info.txt"))
            Assert.Equal("v\n\n", new StreamReader(s!).ReadToEnd());
        Assert.Null(PathManager.OpenPackageEntry(pkg, "assets/res/../../../etc/passwd"));
        // The file exists and the joined path is right, but Dir is not the current package root,
        // so the entry is not opened.
        Assert.Null(PathManager.OpenPackageEntry(Dir, "pkg/assets/res/info.txt"));

        // Four refusals: a name that climbs out of the package, a package other than the current
        // one, a URL without the "!" separator, and a scheme that is not local.
        Assert.Null(PathManager.ResolveLocalUrl(PathManager.GetDataDownPath("../../secret")));
        Assert.Null(PathManager.ResolveLocalUrl("jar:file:///somewhere/else!/assets/res/info.txt"));
        Assert.Null(PathManager.ResolveLocalUrl("jar:file://" + pkg + "/res/info.txt"));
        Assert.Null(PathManager.ResolveLocalUrl("https://example.com/x"));

        var stored = PathManager.PersistentDataPath + "ab.txt";
        Assert.Equal(stored, PathManager.ResolveLocalUrl("file://" + stored));
        Assert.Null(PathManager.ResolveLocalUrl("file:///etc/passwd"));
        Assert.Null(PathManager.ResolveLocalUrl("file://" + PathManager.PersistentDataPath + "../../x"));
    }

    [Fact]
    public void ZippedPackage_IsUnpackedOnce_AndRefusesEscapingEntries()
    {
        var zipPath = Path.Combine(Dir, "game.zip");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("assets/res/info.txt").Open())) w.Write("1.0.0|1.0.0\n\n[op]\n");
            // Unpacked literally, this entry would land one level above the unpack folder. The
            // last assertion looks for it directly in the temporary cache.
            using (var w = new StreamWriter(zip.CreateEntry("../evil.txt").Open())) w.Write("x");
        }
        PathManager.PackageRoot = zipPath;
        // With a zip as the root, the entry has to become a real file first, so the path returned
        // lies below the temporary cache and not beside the zip.
        var file = PathManager.ResolveLocalUrl(PathManager.GetDataDownPath("info.txt"));
        Assert.NotNull(file);
        Assert.StartsWith(Engine.Application.temporaryCachePath, file);
        Assert.Equal("1.0.0|1.0.0\n\n[op]\n", File.ReadAllText(file!));
        Assert.False(File.Exists(Path.Combine(Engine.Application.temporaryCachePath, "evil.txt")));
    }

    /// <summary>
    /// WebPath keeps the address it built while the version and the Checking flag stay the same.
    /// Changing the root alone therefore still gives cdn.test; turning Checking off rebuilds it,
    /// which switches "hot" to "optional" and only then picks up other.test.
    /// </summary>
    [Fact]
    public void WebPath_FollowsVersionAndLevel_NotALaterRoot()
    {
        try
        {
            PathManager.DKMPHPAdress = "https://cdn.test/android";
            StorageHost.TargetVersion = "1.0.7";
            ResCheckState.Checking = true;
            Assert.Equal("https://cdn.test/android/1.0.7/hot/res/", PathManager.WebPath);
            PathManager.DKMPHPAdress = "https://other.test";
            Assert.Equal("https://cdn.test/android/1.0.7/hot/res/", PathManager.WebPath);
            ResCheckState.Checking = false;
            Assert.Equal("https://other.test/1.0.7/optional/res/", PathManager.WebPath);
        }
        finally { ResCheckState.Checking = false; }
    }

    [Fact]
    public void ServerAddresses_ByPlatformAndReview_HttpsUnlessAllowed()
    {
        HostSettings.Set("paths.content.host", "res.test");
        HostSettings.Set("paths.api.host", "api.test");
        HostSettings.Set("paths.report.host", "log.test");
        HostSettings.Set("paths.pay.host", "pay.test");
        HostSettings.Set("paths.review.report.host", "rlog.test");
        // The report address depends on both sources: this id gives the report host, and the
        // review flag swaps in the review host. An id without a special case, such as "1234"
        // below, falls back to the API host for reports and payments.
        PathManager.PlatformIdSource = () => "7264";
        Assert.Equal("https://res.test/android", PathManager.DKMPHPAdress);
        Assert.Equal("https://api.test", PathManager.PHPAddress);
        Assert.Equal("https://log.test", PathManager.SENDAddress);
        PathManager.ReviewFlagSource = () => true;
        Assert.Equal("https://rlog.test", PathManager.SENDAddress);
        PathManager.ReviewFlagSource = () => false;
        PathManager.PlatformIdSource = () => "9007";
        Assert.Equal("https://pay.test", PathManager.PAYAddress);
        PathManager.PlatformIdSource = () => "1234";
        Assert.Equal("https://api.test", PathManager.SENDAddress);
        Assert.Equal("https://api.test", PathManager.PAYAddress);
        // A failing id source must not throw through the property. The result is the report host,
        // not the API host that the previous id gave.
        PathManager.PlatformIdSource = () => throw new InvalidOperationException("bridge down");
        Assert.Equal("https://log.test", PathManager.SENDAddress);

        // This switch belongs to the whole process, so its value is saved here and put back in the
        // finally block.
        bool allow = Engine.Net.UrlPolicy.AllowPlainHttp;
        Engine.Net.UrlPolicy.AllowPlainHttp = false;
        try
        {
            // Plain http to a remote host is rewritten to https on assignment. Loopback addresses
            // keep http, and so do remote ones once "paths.allowHttp" is true.
            PathManager.DKMPHPAdress = "http://cdn.remote.test/android";
            Assert.Equal("https://cdn.remote.test/android", PathManager.DKMPHPAdress);
            PathManager.OpInfoUrl = "http://127.0.0.1:8080/android/1/optional/opinfo.txt"; // the local stand-in
            Assert.Equal("http://127.0.0.1:8080/android/1/optional/opinfo.txt", PathManager.OpInfoUrl);
            HostSettings.Set("paths.allowHttp", "true");
            PathManager.DKMPHPAdress = "http://cdn.remote.test/android";
            Assert.Equal("http://cdn.remote.test/android", PathManager.DKMPHPAdress);
            Assert.Equal("https://api.test", PathManager.PHPAddress); // a bare host is always https
        }
        finally { Engine.Net.UrlPolicy.AllowPlainHttp = allow; }
    }

    [Fact]
    public void RelativeBuilders()
    {
        var ext = StorageHost.BundleExt;
        Assert.Equal("lua/x.txt", PathManager.GetLuaFile("x"));
        Assert.Equal("exlfile/item.bytes", PathManager.ExcelPath("item"));
        Assert.Equal("tex" + ext, PathManager.ChangeTexturePathToNormal("tex@2x"));
        Assert.Equal("scene/tex/abc" + ext, PathManager.GetHighTextNameByLowText("abc_low"));
        Assert.Equal("actor/config/entity_42" + ext, PathManager.EntityMotionInfoPath(42));
    }
}
