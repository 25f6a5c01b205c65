/*
 * Tests probing, playback, sound, looping, error reports and the media player against real encoded
 * clips. ClipFiles makes the clips once for the whole class, while each test creates its own
 * player. Until steps the runtime in small frames and sleeps between them, so simulated time moves
 * on while decoding gets real time. Pictures are judged by sampled pixels and sound by samples
 * pulled from PulledMixer. Log sink, tool folder and audio backend are static, so Dispose resets
 * them after each test.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Render;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>
/// Clips made once with the installed ffmpeg: 64x48 at 30 fps for 3 s, red, then green, then blue, with a
/// white strip across the top (so the picture's orientation shows) and a 440 Hz tone.
/// </summary>
public sealed class ClipFiles : IDisposable
{
    /// <summary>
    /// The process id keeps test runs that overlap from writing into the same folder.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "video-clips-" + Environment.ProcessId);

    public ClipFiles()
    {
        Directory.CreateDirectory(Dir);
        Make("pattern.mp4", "-c:v libx264 -preset ultrafast -c:a aac");
        Make("pattern.webm", "-c:v libvpx -b:v 1M -c:a libvorbis", ",asetnsamples=n=64"); // the Vorbis encoder takes short audio frames
        var mp4 = File.ReadAllBytes(Path.Combine(Dir, "pattern.mp4"));
        // ffmpeg by default writes an mp4's index at the end, so the first third alone is a file
        // without one.
        File.WriteAllBytes(Path.Combine(Dir, "cut.mp4"), mp4[..(mp4.Length / 3)]);
        // The bytes follow a formula, so each run gets the same unreadable file.
        File.WriteAllBytes(Path.Combine(Dir, "noise.mp4"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray());
        // Stays empty, so that pointing the tool folder here makes ffmpeg and ffprobe impossible
        // to find.
        Directory.CreateDirectory(Path.Combine(Dir, "no-tools"));
    }

    public string this[string name] => Path.Combine(Dir, name);

    private void Make(string name, string codecs, string audioFilter = "")
    {
        // Three one-second colours are joined, then a white strip 12 pixels high is drawn from the
        // top row. The extra audio filter is appended to the sine source, so it must begin with a
        // comma.
        string graph = "color=red:s=64x48:r=30:d=1[a];color=0x00FF00:s=64x48:r=30:d=1[b];color=blue:s=64x48:r=30:d=1[c];" +
                             "[a][b][c]concat=n=3:v=1:a=0,drawbox=x=0:y=0:w=64:h=12:color=white:t=fill,format=yuv420p[v];" +
                             "sine=frequency=440:sample_rate=48000:duration=3" + audioFilter + "[s]";
        // The output name is relative, so the working directory decides where the clip lands.
        var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -filter_complex \"{graph}\" -map [v] -map [s] {codecs} -shortest {name}")
        {
            WorkingDirectory = Dir,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Errors are read to the end before waiting; otherwise a full pipe could block ffmpeg and
        // the wait would never finish.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {name}: {err}");
    }

    public void Dispose()
    {
        // A file still in use only leaves the folder behind; it does not fail the run.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A backend over the engine's real mixer whose output the test pulls.</summary>
internal sealed class PulledMixer : IAudioBackend
{
    public readonly AudioMixer Mixer = new(48000);
    public string Name => "pulled";
    public bool IsDevice => false;
    public float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }
    public IReadOnlyList<AudioVoice> Voices => Mixer.Voices;
    public void Start(AudioVoice voice) => Mixer.Add(voice);
    public void Stop(AudioVoice voice) => Mixer.Remove(voice);
    public void Dispose() => Mixer.Clear();

    /// <summary>The left channel of the next <paramref name="frames"/> mixed frames.</summary>
    public float[] Pull(int frames)
    {
        // Left and right samples alternate, so a frame takes two floats and the left one of frame
        // i is at 2 * i: frame 3 reads index 6.
        var both = new float[frames * 2];
        Mixer.Render(both, frames);
        return Enumerable.Range(0, frames).Select(i => both[2 * i]).ToArray();
    }
}

public class VideoTests : IDisposable, IClassFixture<ClipFiles>
{
    /// <summary>
    /// A power of two is exact in binary, so adding up steps brings in no rounding error.
    /// </summary>
    private const float Dt = 1f / 128f;
    private readonly ClipFiles clips;
    private readonly List<string> logged = new();

    public VideoTests(ClipFiles clips)
    {
        this.clips = clips;
        Runtime.Reset(Path.Combine(clips.Dir, "data"));
        // Messages may come from several threads, and List does not support concurrent additions.
        Log.Sink = (_, m) => { lock (logged) logged.Add(m); };
    }

    public void Dispose()
    {
        Log.Sink = null;
        VideoTools.BinaryFolder = "";
        AudioSystem.Use(new NullAudioBackend());
    }

    /// <summary>
    /// Rows are counted from the bottom of the picture. In a texture 64 wide, (32, 8) is index 8 *
    /// 64 + 32 = 544.
    /// </summary>
    private static Color32 Pixel(Texture t, int x, int y) => t.GetPixelData()![y * t.width + x];

    /// <summary>Runs frames until <paramref name="done"/> holds; the decoder works meanwhile, so frames are given real time.</summary>
    private static void Until(Func<bool> done, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before any step, so one that already holds advances no time. The
        // limit is in real seconds, not in simulated ones.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited in vain for " + what);
            Runtime.Step(Dt);
            Thread.Sleep(1);
        }
    }

    private static void AssertNear(Color32 want, Color32 got, string where)
    {
        // Takes the largest difference of the three colour channels. Up to 24 is allowed because
        // lossy compression and the YUV conversion shift colours; alpha must be exactly 255.
        int d = Math.Max(Math.Abs(want.r - got.r), Math.Max(Math.Abs(want.g - got.g), Math.Abs(want.b - got.b)));
        Assert.True(d <= 24 && got.a == 255, $"{where}: want {want}, got {got}");
    }

    private static readonly Color32 White = new(255, 255, 255, 255), Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    [Theory]
    [InlineData("pattern.mp4")]
    [InlineData("pattern.webm")]
    public void ProbeReadsSizeRateLengthAndTrack(string name)
    {
        var c = VideoClip.Probe(clips[name]);
        Assert.Equal((64, 48, 30f, true, 48000), (c.width, c.height, c.frameRate, c.hasAudio, c.audioSampleRate));
        Assert.InRange(c.length, 2.95, 3.1);
        // Three seconds at 30 fps is 90 frames; the range leaves room for containers that report a
        // slightly different length.
        Assert.InRange(c.frameCount, 89, 93);
    }

    [Theory]
    [InlineData("pattern.mp4")]
    [InlineData("pattern.webm")]
    public void PlayerShowsThePatternAtItsTimesSeeksPausesAndReportsTheEnd(string name)
    {
        var vp = new SceneObject("video").AddComponent<VideoPlayer>();
        var log = new List<string>();
        vp.prepareCompleted += _ => log.Add("prepared");
        vp.playbackStarted += _ => log.Add("started");
        vp.loopPointReached += p => log.Add("end");
        vp.url = clips[name];
        vp.Play();
        Until(() => vp.isPlaying, "prepared and playing");
        var tex = Assert.IsType<Texture2D>(vp.texture);
        Assert.Equal((64, 48), (tex.width, tex.height));

        // Each time is the middle of a colour's second, so a picture slightly early or late still
        // has the same colour.
        foreach (var (at, colour) in new[] { (0.5, Red), (1.5, Green), (2.5, Blue) })
        {
            Until(() => vp.time >= at, $"{at} s");
            // Simulated time moves by Dt per step, so the player may overshoot by two steps at
            // most, about 0.016 s.
            Assert.InRange(vp.time, at, at + 2 * Dt);
            AssertNear(colour, Pixel(tex, 32, 8), $"{name} at {at} s");
            // The strip covers the top 12 of 48 rows, which are rows 36 to 47 here; row 44 is well
            // inside it.
            AssertNear(White, Pixel(tex, 32, 44), $"{name} top strip at {at} s");
        }

        vp.Pause();
        double held = vp.time;
        for (int i = 0; i < 20; i++) Runtime.Step(Dt);
        Assert.True(vp.isPaused);
        Assert.Equal(held, vp.time);

        vp.time = 0.4; // a seek shows its picture while paused
        Until(() => Pixel(tex, 32, 8).r > 200, "the picture at the seek");
        // 0.4 s at 30 fps is frame 12.
        Assert.Equal(12, vp.frame);
        vp.Play();
        Until(() => !vp.isPlaying, "the end");
        // Resuming after the pause and the seek must not report a second start.
        Assert.Equal(new[] { "prepared", "started", "end" }, log);
        Assert.Equal(vp.length, vp.time);
        AssertNear(Blue, Pixel(tex, 32, 8), "the last picture stays");
        vp.Play(); // parked at the end: nothing more happens until a seek or a stop
        for (int i = 0; i < 8; i++) Runtime.Step(Dt);
        Assert.Equal(3, log.Count);

        vp.Stop();
        Assert.False(vp.isPrepared);
        Assert.Null(vp.texture);
        Assert.DoesNotContain(logged, m => m.Contains("[video]"));
    }

    [Theory]
    [InlineData("pattern.mp4")]
    [InlineData("pattern.webm")]
    public void TheSoundTrackPlaysInTheMixerAndFollowsThePicture(string name)
    {
        var device = new PulledMixer();
        AudioSystem.Use(device);
        var vp = new SceneObject("video").AddComponent<VideoPlayer>();
        vp.url = clips[name];
        vp.Play();
        Until(() => device.Voices.Count == 1, "the sound track");
        var voice = device.Voices[0];

        var tone = device.Pull(4800); // 0.1 s
        // In 4800 samples at 48 kHz, 440 Hz makes 44 whole cycles and 1000 Hz makes 100, so a
        // clean tone leaks little into the second measurement.
        Assert.InRange(Goertzel(tone, 440) / Goertzel(tone, 1000), 100, double.MaxValue);
        // Counts rises through zero, one for each cycle.
        int crossings = Enumerable.Range(1, tone.Length - 1).Count(i => tone[i - 1] < 0 && tone[i] >= 0);
        Assert.InRange(crossings, 42, 46); // 44 cycles of 440 Hz in 0.1 s

        vp.Pause();
        Runtime.Step(Dt);
        Assert.True(voice.Paused);
        Assert.All(device.Pull(480), s => Assert.Equal(0f, s));
        // Muting differs from pausing: the voice must run again and yet deliver only zeros.
        vp.mute = true;
        vp.Play();
        Runtime.Step(Dt);
        Assert.False(voice.Paused);
        Assert.All(device.Pull(480), s => Assert.Equal(0f, s));

        vp.time = 2.0; // the sound follows a seek of the picture
        Until(() => vp.time > 2.0, "playing on after the seek");
        // The test pulls no samples after the seek, so mixing cannot have moved the cursor here.
        // It may be ahead of the target by four steps, about 31 ms.
        Assert.InRange(voice.Cursor / 48000.0, 2.0, 2.0 + 4 * Dt);

        vp.Stop();
        Assert.True(voice.Stopped);
        Assert.Empty(device.Voices);
    }

    /// <summary>
    /// Measures the power of a single frequency with the Goertzel recurrence, keeping the last two
    /// states in s1 and s2. The result is not scaled by length, so only ratios between arrays of
    /// equal length mean anything.
    /// </summary>
    private static double Goertzel(float[] x, double hz, int rate = 48000)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in x) { double s = v + c * s1 - s2; s2 = s1; s1 = s; }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    [Fact]
    public void LoopingWrapsAndReportsEachPass()
    {
        var vp = new SceneObject("video").AddComponent<VideoPlayer>();
        vp.source = VideoSource.VideoClip;
        vp.clip = VideoClip.Probe(clips["pattern.mp4"]);
        vp.isLooping = true;
        // At speed 4 a pass of three seconds takes about 0.75 s of simulated time, or some 96
        // steps.
        vp.playbackSpeed = 4f;
        int ends = 0;
        vp.loopPointReached += _ => ends++;
        vp.Play();
        Assert.True(vp.isPlaying); // a probed clip is prepared at once
        Until(() => ends == 2, "two passes");
        Assert.True(vp.isPlaying);
        Assert.InRange(vp.time, 0, 0.5);
        var tex = vp.texture!;
        // Anything before 1 s is in the red part, so red here shows that the picture went back to
        // the start along with the clock.
        Until(() => vp.time >= 0.3, "the start of the third pass");
        AssertNear(Red, Pixel(tex, 32, 8), "after wrapping");
    }

    public static TheoryData<string, string, bool> Unreadable => new()
    {
        // file, what the log line says, whether ffmpeg is taken away
        { "missing.mp4", "no such video file", false },
        { "noise.mp4", "not a readable video", false },
        { "cut.mp4", "not a readable video", false },
        { "pattern.mp4", "ffprobe is not in", true },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AClipThatCannotBeReadReportsOnceWithOneLogLineAndNeverPrepares(string file, string why, bool noTools)
    {
        // The clip itself is good in this case; only the tools are missing.
        if (noTools) VideoTools.BinaryFolder = clips["no-tools"];
        var vp = new SceneObject("video").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        vp.errorReceived += (_, m) => errors.Add(m);
        vp.url = clips[file];
        var clock = Stopwatch.StartNew();
        // The failure may arrive some frames later, so Play is repeated until it does. The 20
        // further calls below must add neither an error nor a log line.
        while (errors.Count == 0 && clock.Elapsed.TotalSeconds < 20) { vp.Play(); Runtime.Step(Dt); Thread.Sleep(1); }
        for (int i = 0; i < 20; i++) { vp.Play(); Runtime.Step(Dt); }
        Assert.Single(errors);
        Assert.Contains(why, errors[0]);
        Assert.False(vp.isPrepared || vp.isPlaying);
        Assert.Null(vp.texture);
        Assert.Single(logged, m => m.Contains("[video]"));
    }

    [Fact]
    public void MediaPlayerDeliversItsEventsOnTheMainThreadAndClosingAtOnce()
    {
        Application.streamingPath = clips.Dir;
        var mp = new SceneObject("media").AddComponent<MediaPlayer>();
        var log = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // Each entry is the event's name, with the error code appended if there is one, so the
        // order can be compared as plain strings.
        mp.Events.AddListener((p, e, c) => { Assert.Equal(thread, Environment.CurrentManagedThreadId); log.Add(c == ErrorCode.None ? e.ToString() : $"{e}:{c}"); });

        // A missing file is refused by the return value at once, but its event is held back until
        // the next step.
        Assert.False(mp.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "none.mp4", true));
        Assert.Empty(log);
        Runtime.Step(Dt);
        Assert.Equal(new[] { "Error:LoadFailed" }, log);
        log.Clear();

        // The file exists, so opening succeeds and the damage is reported only later, as a
        // decoding error.
        Assert.True(mp.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "noise.mp4", true));
        Until(() => log.Count > 0, "the damaged file's error");
        Assert.Equal(new[] { "Error:DecodeFailed" }, log);
        log.Clear();

        // Passing false keeps the player at ReadyToPlay; Started must not appear until Play is
        // called.
        Assert.True(mp.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "pattern.mp4", false));
        Until(() => log.Count >= 2, "ready to play");
        Assert.Equal(new[] { "MetaDataReady", "ReadyToPlay" }, log);
        Assert.InRange(mp.Control.GetDurationMs(), 2950f, 3100f);
        mp.Play();
        Until(() => mp.Control.GetCurrentTimeMs() >= 500f, "half a second");
        Assert.Equal(new[] { "MetaDataReady", "ReadyToPlay", "Started", "FirstFrameReady" }, log);
        AssertNear(Red, Pixel(mp.TextureProducer!, 32, 8), "media player picture");
        mp.SimulateStall(true);
        float at = mp.Control.GetCurrentTimeMs();
        for (int i = 0; i < 10; i++) Runtime.Step(Dt);
        Assert.Equal(at, mp.Control.GetCurrentTimeMs()); // no progress while buffering
        mp.SimulateStall(false);
        mp.Control.SetPlaybackRate(4f);
        Until(() => mp.Control.IsFinished(), "the end");
        Runtime.Step(Dt);
        // The first four entries were checked above, so they are skipped.
        Assert.Equal(new[] { "Stalled", "Unstalled", "FinishedPlaying" }, log.Skip(4));
        mp.CloseMedia();
        // Closing is delivered inside the call itself, with no step in between, unlike the load
        // error.
        Assert.Equal("Closing", log[^1]);
        Assert.Null(mp.TextureProducer);
    }
}
