/*
 * Tests the download, storage and display of pictures through ImageLoadManager, called from C# and
 * from Lua. PictureServer serves a temp tree of sample files, which Png builds byte by byte.
 * DownloadImgByUrl only starts the work, so tests call Pump, which steps frames until no download
 * is pending, before they look at files, warnings or hit counts. SetImgByfuncSign then loads the
 * stored file into an image and reports the outcome to a Lua function, whose calls Results reads
 * and clears. The manager, the guard's count and the log sink are shared state, so the constructor
 * sets them up afresh for each test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Client.Tests.Lua;
using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.UI;
using Publisher.Server;
using VX.Core;

namespace Client.Tests.ImageLoad;

/// <summary>The content stand-in on 127.0.0.1 serving a few pictures from a temp tree.</summary>
public sealed class PictureServer : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("pictures").FullName;
    public readonly StandInServer Server;
    /// <summary>
    /// The two pictures differ in size and colour, so a test can tell which one was stored or
    /// shown.
    /// </summary>
    public readonly byte[] Red = Png.Make(3, 2, new Color32(255, 0, 0, 255));
    public readonly byte[] Blue = Png.Make(5, 4, new Color32(0, 0, 255, 255));

    public PictureServer()
    {
        Directory.CreateDirectory(Path.Combine(Root, "img"));
        File.WriteAllBytes(Path.Combine(Root, "img", "red.png"), Red);
        File.WriteAllBytes(Path.Combine(Root, "img", "blue.png"), Blue);
        // Has a picture's name but not its content: the download succeeds and only decoding can
        // fail.
        File.WriteAllText(Path.Combine(Root, "img", "junk.png"), "this is not a picture");
        // Started last, when the whole tree is on disk.
        Server = StandInServer.Start(Root, 0);
    }

    public string Url(string file) => Server.Url + "/img/" + file;

    public void Dispose()
    {
        // The server stops before its tree is deleted, so that it no longer serves files from a
        // folder that is going away.
        Server.Dispose();
        Directory.Delete(Root, true);
    }
}

/// <summary>A minimal PNG writer (8-bit RGBA, one zlib stream) so the pictures are real files.</summary>
public static class Png
{
    /// <summary>
    /// Builds a picture of one colour. The raw data is h rows of 1 + 4 * w bytes, so 3 × 2 gives 2
    /// * 13 = 26 bytes before compression.
    /// </summary>
    public static byte[] Make(int w, int h, Color32 c)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { raw.WriteByte(c.r); raw.WriteByte(c.g); raw.WriteByte(c.b); raw.WriteByte(c.a); }
        }
        var z = new MemoryStream();
        // Closing zs writes the last block and the checksum, so z may be read only after this
        // using; otherwise IDAT would be cut short.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // IHDR is 13 bytes: width at 0, height at 4, bit depth at 8 and colour type at 9, where 6
        // means RGBA. The last three stay zero for standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, so IHDR states 13
    /// but takes 4 + 4 + 13 + 4 = 25 bytes in the file.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so even the empty IEND chunk has
        // four bytes to sum.
        uint crc = Crc(head.AsSpan(4).ToArray().Concat(data).ToArray());
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// CRC-32 as PNG requires it, worked bit by bit: the register starts with all bits set, takes
    /// the low bit first and is inverted at the end. Changing any of the three makes decoders that
    /// verify checksums reject the file.
    /// </summary>
    private static uint Crc(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

[Collection("world")]
public class ImageLoadTests : IClassFixture<PictureServer>, IDisposable
{
    private readonly PictureServer pictures;
    private readonly LuaWorld lua;
    private readonly List<string> warnings = new();

    public ImageLoadTests(PictureServer pictures)
    {
        this.pictures = pictures;
        lua = new LuaWorld(); // resets the world under a fresh temp folder
        // Drops the singleton an earlier test may have left, so the next use of Instance starts
        // fresh.
        ImageLoadManager.Instance.Destroy();
        PathGuard.ResetCount();
        pictures.Server.Faults.Clear();
        pictures.Server.ResetRecords();
        // The lock lets warnings arrive from another thread while the list is in use.
        Log.Sink = (t, m) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        // Stands in for the script function that hears the outcome. It adds a "+" when more than
        // one argument arrives, so a plain "true" or "false" also proves that nothing else was
        // passed.
        lua.State.DoString("""
            results = {}
            SupremeVipModel = {}
            function SupremeVipModel.GetImageSuccess(ok, ...) results[#results + 1] = tostring(ok) .. (select('#', ...) > 0 and '+' or '') end
            """);
    }

    public void Dispose()
    {
        // The sink is static and would otherwise go on filling this test's list during later
        // tests.
        Log.Sink = null;
        ImageLoadManager.Instance.Destroy();
        lua.Dispose();
    }

    /// <summary>Runs frames until every picture download has ended, as the app's loop would.</summary>
    private static void Pump()
    {
        // The deadline turns a download that never ends into a failed assertion instead of a hung
        // run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ImageLoadManager.PendingDownloads > 0 && DateTime.UtcNow < deadline)
        {
            Runtime.Step(1f / 30);
            // Gives the network work time to run between frames.
            Thread.Sleep(1);
        }
        Assert.Equal(0, ImageLoadManager.PendingDownloads);
    }

    /// <summary>
    /// Joins the outcomes since the last call and empties the table, so each check sees only its
    /// own calls; no calls give an empty string.
    /// </summary>
    private string Results() => (string)lua.State.DoString("local s = table.concat(results, ' '); results = {}; return s")[0]!;

    private ImagePro Widget()
    {
        var go = new SceneObject("face", typeof(RectTransform));
        return go.AddComponent<ImagePro>();
    }

    /// <summary>
    /// Where a picture is expected on disk: "vip" and "a" give vip/a.png under the picture folder.
    /// </summary>
    private static string Stored(string funcSign, string name) => Path.Combine(PathManager.imgLoadDirPath, funcSign, name + ".png");

    [Fact]
    public void ScriptsDownloadAPictureAndShowItInAnImage()
    {
        var face = Widget();
        lua.State.SetGlobal("face", face);
        lua.State.SetGlobal("redUrl", pictures.Url("red.png"));
        lua.State.SetGlobal("blueUrl", pictures.Url("blue.png"));
        // Nothing is stored yet, so the script must hear "false" and the image must stay without a
        // sprite.
        lua.State.DoString("VX.Core.ImageLoadManager.Instance:SetImgByfuncSign('vip', 'a', face)");
        Assert.Equal("false", Results());
        Assert.Null(face.sprite);

        lua.State.DoString("""
            local m = VX.Core.ImageLoadManager.Instance
            m:Init()
            m:DownloadImgByUrl(redUrl, 'vip', 'a')
            """);
        Pump();
        lua.State.DoString("VX.Core.ImageLoadManager.Instance:SetImgByfuncSign('vip', 'a', face)");
        Assert.Equal("true", Results());
        Assert.Equal(pictures.Red, File.ReadAllBytes(Stored("vip", "a")));
        var s = face.sprite!;
        Assert.Equal((3, 2), (s.texture.width, s.texture.height));
        // The sprite must span the whole texture, and the pivot is pinned at the literal (10, 10).
        Assert.Equal(new Engine.Rect(0, 0, 3, 2), s.rect);
        Assert.Equal(new Vector2(10, 10), s.pivot);
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)s.texture).GetPixel32(1, 1));
        // m_Tex must be the very texture the image shows, not a second copy.
        Assert.Same(s.texture, ImageLoadManager.Instance.m_Tex);

        // a second download to the same name replaces the stored picture
        lua.State.DoString("VX.Core.ImageLoadManager.Instance:DownloadImgByUrl(blueUrl, 'vip', 'a')");
        Pump();
        Assert.Equal(pictures.Blue, File.ReadAllBytes(Stored("vip", "a")));
        ImageLoadManager.Instance.SetImgByfuncSign("vip", "a", face);
        Assert.Equal("true", Results());
        Assert.Equal((5, 4), (face.sprite!.texture.width, face.sprite.texture.height));
        // No partial file may be left once the downloads have ended.
        Assert.Empty(Directory.GetFiles(PathManager.imgLoadDirPath, "*.part", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("missing.png", null)]          // 404
    [InlineData("red.png", FaultKind.Drop)]    // connection dropped after a few bytes
    [InlineData("red.png", FaultKind.ServerError)]
    public void AFailedDownloadLeavesNoFileAndKeepsAnOlderPicture(string file, FaultKind? fault)
    {
        // The 404 row needs no fault, because missing.png is not in the tree.
        if (fault != null) pictures.Server.Faults.Add(fault.Value, "/img/" + file, after: 20);
        var m = ImageLoadManager.Instance;
        m.DownloadImgByUrl(pictures.Url(file), "vip", "b");
        Pump();
        Assert.False(File.Exists(Stored("vip", "b")));
        // Looks for files of every kind, so a leftover partial file fails too. GetFiles throws
        // when the folder is missing, so the folder itself must exist after a failed download.
        Assert.Empty(Directory.GetFiles(PathManager.imgLoadDirPath, "*", SearchOption.AllDirectories));
        Assert.Contains(warnings, w => w.Contains("picture download failed"));
        m.SetImgByfuncSign("vip", "b", Widget());
        Assert.Equal("false", Results());

        // with a good picture stored, the failed download does not spoil it
        pictures.Server.Faults.Clear();
        m.DownloadImgByUrl(pictures.Url("blue.png"), "vip", "b");
        Pump();
        // The same fault again, this time with a good picture already under the target name.
        if (fault != null) pictures.Server.Faults.Add(fault.Value, "/img/" + file, after: 20);
        m.DownloadImgByUrl(pictures.Url(file), "vip", "b");
        Pump();
        Assert.Equal(pictures.Blue, File.ReadAllBytes(Stored("vip", "b")));
        // One file in all: the older picture, with no partial file beside it.
        Assert.Single(Directory.GetFiles(PathManager.imgLoadDirPath, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The pairs try parent steps in either name, a rooted path, backslashes, an empty name and a
    /// control character.
    /// </summary>
    [Theory]
    [InlineData("../../res", "hotInfo")]
    [InlineData("vip", "../../hotInfo")]
    [InlineData("/tmp", "x")]
    [InlineData("vip", "a\\..\\..\\x")]
    [InlineData("", "a")]
    [InlineData("vip\u0001", "a")]
    public void NamesThatLeaveThePictureFolderAreRefused(string funcSign, string name)
    {
        var m = ImageLoadManager.Instance;
        m.DownloadImgByUrl(pictures.Url("red.png"), funcSign, name);
        Pump();
        Assert.True(PathGuard.RefusedCount >= 1);
        // Exists is asked first because a refused download need not create the folder, and
        // enumerating a missing one throws.
        Assert.False(Directory.Exists(PathManager.imgLoadDirPath) && Directory.EnumerateFiles(PathManager.imgLoadDirPath, "*", SearchOption.AllDirectories).Any());
        // Searches from the parent of the data folder to catch a picture that escaped it. Without
        // TrimEnd, GetDirectoryName would only strip the final slash and return the data folder
        // itself.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PathManager.PersistentDataPath.TrimEnd('/'))!, "*.png", SearchOption.AllDirectories));
        // No hits means the names are refused before a request goes out.
        Assert.Equal(0, pictures.Server.Hits("/img/red.png"));
        var face = Widget();
        // Showing a picture under the same names must fail as quietly as storing it did: "false"
        // and no sprite.
        m.SetImgByfuncSign(funcSign, name, face);
        Assert.Equal("false", Results());
        Assert.Null(face.sprite);
    }

    [Fact]
    public void RawSaveFromScriptsStaysInThePictureFolderAndTakesOnlyHttp()
    {
        var res = PathManager.PersistentDataPath;
        Directory.CreateDirectory(res);
        File.WriteAllText(res + "hotInfo.txt", "kept");
        lua.State.SetGlobal("url", pictures.Url("red.png"));
        lua.State.SetGlobal("res", res);
        lua.State.SetGlobal("localUrl", "file://" + pictures.Root + "/img/red.png");
        // The first call aims at the data folder itself, and the second climbs back to it, as
        // loadImg/x/../../hotInfo.txt is hotInfo.txt. The third has a good target but a file
        // address, and the fourth is in order.
        lua.State.DoString("""
            local m = VX.Core.ImageLoadManager.Instance
            m:SaveDownFile(url, res, res .. 'hotInfo.txt')
            m:SaveDownFile(url, res .. 'loadImg/x/', res .. 'loadImg/x/../../hotInfo.txt')
            m:SaveDownFile(localUrl, res .. 'loadImg/x/', res .. 'loadImg/x/copy.png')
            m:SaveDownFile(url, res .. 'loadImg/x/', res .. 'loadImg/x/ok.png')
            """);
        Pump();
        Assert.Equal("kept", File.ReadAllText(res + "hotInfo.txt"));
        Assert.False(File.Exists(res + "loadImg/x/copy.png"));
        Assert.Equal(pictures.Red, File.ReadAllBytes(res + "loadImg/x/ok.png"));
        // Only the two bad targets count as refusals by the guard; the file address is turned down
        // without raising the count. The single hit below belongs to the fourth call.
        Assert.Equal(2, PathGuard.RefusedCount);
        Assert.Equal(1, pictures.Server.Hits("/img/red.png"));
    }

    [Fact]
    public void AStoredFileThatIsNoPictureReportsFalseAndLeavesTheImage()
    {
        var m = ImageLoadManager.Instance;
        m.DownloadImgByUrl(pictures.Url("junk.png"), "vip", "c");
        Pump();
        // The bytes are stored without being checked as a picture; the failure comes only when
        // they are loaded for display.
        Assert.True(File.Exists(Stored("vip", "c")));
        var face = Widget();
        var before = new Sprite(new Texture2D(2, 2), new Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        face.SetSprite(before);
        m.SetImgByfuncSign("vip", "c", face);
        Assert.Equal("false", Results());
        // The sprite set beforehand must survive the failed load.
        Assert.Same(before, face.sprite);
    }

    [Fact]
    public void AStalledServerNeverHoldsTheFrameAndTheDownloadEndsInALaterFrame()
    {
        // The 300 ms delay is longer than the 250 ms allowed below, so a call that waited for the
        // whole reply would fail.
        pictures.Server.Faults.Add(FaultKind.Slow, "/img/red.png", after: 16, ms: 300);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        ImageLoadManager.Instance.DownloadImgByUrl(pictures.Url("red.png"), "vip", "slow");
        Assert.True(sw.ElapsedMilliseconds < 250, $"the call held its caller for {sw.ElapsedMilliseconds} ms");
        // No frame has been stepped since the call, so the download must still be pending.
        Assert.Equal(1, ImageLoadManager.PendingDownloads);
        Pump();
        Assert.Equal(pictures.Red, File.ReadAllBytes(Stored("vip", "slow")));
    }

    [Fact]
    public void APictureLargerThanTheCapIsNotStored()
    {
        var big = Png.Make(300, 300, new Color32(1, 2, 3, 255));
        File.WriteAllBytes(Path.Combine(pictures.Root, "img", "big.png"), big);
        // The cap is one byte below the picture's size, the tightest case that must be refused. It
        // is a global setting, so the finally block resets it for later tests.
        Client.HostSettings.Set(ImageLoadManager.MaxBytesKey, (big.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            ImageLoadManager.Instance.DownloadImgByUrl(pictures.Url("big.png"), "vip", "big");
            Pump();
            Assert.False(File.Exists(Stored("vip", "big")));
            Assert.Empty(Directory.GetFiles(PathManager.imgLoadDirPath, "*", SearchOption.AllDirectories));
            Assert.Contains(warnings, w => w.Contains(Engine.Net.WebRequest.TooLargeError));
        }
        finally { Client.HostSettings.Reset(); }
    }

    [Fact]
    public void DestroyForgetsTheSingletonAndTheCallbackIsTheScriptsOwn()
    {
        // Held on to so that the object can still be examined after the script has destroyed it.
        var first = ImageLoadManager.Instance;
        lua.State.DoString("""
            local m = VX.Core.ImageLoadManager.Instance
            m.callback = function(s, bytes) got = s end
            m:Destroy()
            fresh = VX.Core.ImageLoadManager.Instance
            made = VX.Core.ImageLoadManager()
            """);
        // The callback stays on the destroyed object, while the new Instance starts with none.
        Assert.NotNull(first.callback);
        Assert.NotSame(first, ImageLoadManager.Instance);
        Assert.Null(ImageLoadManager.Instance.callback);
        Assert.IsType<ImageLoadManager>(lua.State.GetGlobal("made"));
        // Still nil, so neither setting the callback nor Destroy may call it.
        Assert.Null(lua.State.GetGlobal("got"));
    }
}
