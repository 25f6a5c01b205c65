using System.Buffers.Binary;
using Engine.Render;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoTests : IDisposable
{
    private const float Dt = 1f / 128f;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "engvideo-" + Environment.ProcessId);

    public VideoTests()
    {
        Runtime.Reset(dir);
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Frame f is a flat grey of level 10·f with a red pixel at (f mod width, 0).</summary>
    private static VideoClip Ramp(int frames = 20, float fps = 10, int w = 4, int h = 3) =>
        VideoClip.Generate("ramp", w, h, fps, frames, (f, x, y) =>
            x == f % w && y == 0 ? new Color32(255, 0, 0, 255) : new Color32((byte)(10 * f), (byte)(10 * f), (byte)(10 * f), 255));

    private string Write(VideoClip clip, string name = "ramp.mp4")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, clip.Encode());
        return path;
    }

    private static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

    private static Color32 Pixel(Texture t, int x, int y) => t.GetPixelData()![y * t.width + x];

    [Fact]
    public void StoredClipDecodesToTheFramesItWasMadeOf()
    {
        var clip = Ramp();
        var bytes = clip.Encode();
        var back = VideoClip.Decode(bytes);
        Assert.Equal((4, 3, 10f, 20, 2.0), (back.width, back.height, back.frameRate, back.frameCount, back.length));
        var a = new Color32[12];
        var b = new Color32[12];
        for (int f = 0; f < 20; f++)
        {
            clip.DecodeFrame(f, a);
            back.DecodeFrame(f, b);
            Assert.Equal(a, b);
        }
        Assert.True(bytes.Length < 16 + 20 * (4 + 12 * 5)); // runs of flat colour shrink
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "wrong magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "cut short", b => b[..^3] },
        { "trailing bytes", b => b.Concat(new byte[] { 1 }).ToArray() },
        { "zero frame rate", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(8), 0); return c; } },
        { "huge frame count", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(12), uint.MaxValue); return c; } },
        { "zero width", b => { var c = (byte[])b.Clone(); c[4] = c[5] = 0; return c; } },
        { "run overflows the picture", b => { var c = (byte[])b.Clone(); c[20] = 255; return c; } },
        { "empty run", b => { var c = (byte[])b.Clone(); c[20] = 0; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedClipsAreRefusedWhole(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Ramp(frames: 3).Encode());
        var e = Record.Exception(() => VideoClip.Decode(bytes));
        Assert.IsType<InvalidDataException>(e);
        Assert.NotNull(what);
    }

    [Fact]
    public void FuzzedClipsNeverThrowAnythingButInvalidData()
    {
        var good = Ramp(frames: 4).Encode();
        var rng = new Random(1234);
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            for (int k = rng.Next(1, 4); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            try
            {
                var c = VideoClip.Decode(b);
                var px = new Color32[c.width * c.height];
                for (int f = 0; f < c.frameCount; f++) c.DecodeFrame(f, px);
            }
            catch (InvalidDataException) { }
        }
    }

    [Fact]
    public void PlayerShowsTheFrameOfItsTimeAndReportsTheEnd()
    {
        var path = Write(Ramp());
        var go = new SceneObject("video");
        var vp = go.AddComponent<VideoPlayer>();
        var log = new List<string>();
        vp.prepareCompleted += _ => log.Add("prepared");
        vp.playbackStarted += _ => log.Add("started");
        vp.loopPointReached += p => log.Add($"end@{p.time}");
        Assert.Null(vp.texture);
        vp.url = path;
        vp.Play();
        Assert.True(vp.isPrepared && vp.isPlaying);
        Assert.Equal((2.0, 20UL, 10f), (vp.length, vp.frameCount, vp.frameRate));
        var tex = Assert.IsType<RenderTexture>(vp.texture);
        Assert.Equal((4, 3), (tex.width, tex.height));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(tex, 1, 1));

        Frames(64); // 0.5 s: frame 5
        Assert.Equal(0.5, vp.time, 9);
        Assert.Equal(5, vp.frame);
        Assert.Equal(new Color32(50, 50, 50, 255), Pixel(tex, 3, 2));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(tex, 1, 0));

        vp.Pause();
        Frames(32);
        Assert.True(vp.isPaused);
        Assert.Equal(0.5, vp.time, 9);
        vp.Play();
        vp.time = 1.25; // seek
        Assert.Equal(12, vp.frame);
        Assert.Equal(new Color32(120, 120, 120, 255), Pixel(tex, 2, 2));

        Frames(200);
        Assert.Equal(new[] { "prepared", "started", "end@2" }, log);
        Assert.False(vp.isPlaying);
        Assert.Equal(2.0, vp.time);
        Assert.Equal(19, vp.frame); // the last frame stays on screen
        vp.Play(); // parked at the end: nothing more happens until a seek or a stop
        Frames(4);
        Assert.Equal(new[] { "prepared", "started", "end@2" }, log);

        vp.Stop();
        Assert.False(vp.isPrepared);
        Assert.Null(vp.texture);
        vp.Play();
        Assert.Equal(0, vp.frame);
        Assert.NotSame(tex, vp.texture); // a stopped player let its texture go to whoever showed it
    }

    [Fact]
    public void LoopingWrapsAndReportsEachPass()
    {
        var go = new SceneObject("video");
        var vp = go.AddComponent<VideoPlayer>();
        vp.source = VideoSource.VideoClip;
        vp.clip = Ramp(frames: 5, fps: 10); // 0.5 s
        vp.isLooping = true;
        vp.playbackSpeed = 2f;
        int ends = 0;
        vp.loopPointReached += _ => ends++;
        vp.Play();
        Frames(160); // 1.25 s at double speed = 2.5 s of clip: five passes
        Assert.Equal(5, ends);
        Assert.True(vp.isPlaying);
        Assert.InRange(vp.time, 0, 0.5);
    }

    [Fact]
    public void AClipThatCannotBeReadReportsOnceAndNeverPrepares()
    {
        File.WriteAllText(Path.Combine(dir, "bad.mp4"), "not a clip");
        var vp = new SceneObject("video").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        vp.errorReceived += (_, m) => errors.Add(m);
        foreach (var url in new[] { Path.Combine(dir, "bad.mp4"), Path.Combine(dir, "missing.mp4") })
        {
            vp.url = url;
            for (int i = 0; i < 5; i++) { vp.Play(); Frames(1); }
            Assert.False(vp.isPrepared);
            Assert.Null(vp.texture);
        }
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void MediaPlayerDeliversItsEventsOnTheNextFrameAndClosingAtOnce()
    {
        Application.streamingAssetsPath = dir;
        Directory.CreateDirectory(Path.Combine(dir, "Video"));
        Write(Ramp(frames: 10, fps: 10), "Video/intro.mp4"); // 1 s
        var mp = new SceneObject("media").AddComponent<MediaPlayer>();
        var log = new List<string>();
        mp.Events.AddListener((p, e, c) => log.Add(c == ErrorCode.None ? e.ToString() : $"{e}:{c}"));

        Assert.False(mp.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "Video/none.mp4", true));
        Assert.Empty(log);
        Frames(1);
        Assert.Equal(new[] { "Error:LoadFailed" }, log);
        log.Clear();

        Assert.True(mp.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "Video/intro.mp4", false));
        Frames(1);
        Assert.Equal(new[] { "MetaDataReady", "ReadyToPlay" }, log);
        Assert.Equal(1000f, mp.Control.GetDurationMs());
        mp.Play();
        Frames(64);
        Assert.Equal(new[] { "MetaDataReady", "ReadyToPlay", "Started", "FirstFrameReady" }, log);
        Assert.Equal(500f, mp.Control.GetCurrentTimeMs(), 3);
        Assert.Equal(new Color32(50, 50, 50, 255), Pixel(mp.TextureProducer!, 3, 2)); // frame 5
        mp.SimulateStall(true);
        Frames(10);
        Assert.Equal(500f, mp.Control.GetCurrentTimeMs(), 3); // no progress while buffering
        mp.SimulateStall(false);
        mp.Control.SetPlaybackRate(2f);
        Frames(64);
        Assert.True(mp.Control.IsFinished());
        Assert.Equal(new[] { "Stalled", "Unstalled", "FinishedPlaying" }, log.Skip(4));
        mp.CloseMedia();
        Assert.Equal("Closing", log[^1]);
        Assert.Null(mp.TextureProducer);
    }
}
