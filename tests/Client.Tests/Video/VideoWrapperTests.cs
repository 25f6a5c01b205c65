/*
 * Plays real clips through the two video wrappers and checks pictures, timing, script callbacks
 * and the game's sound. The constructor fills a temporary streaming folder with clips, captures
 * the log and defines Lua stubs that record their calls; Calls() then reads and empties that
 * record. RawImagePanel and Kit build the two wrappers and publish them to Lua, and the tests
 * drive them mostly from scripts. Decoding runs in real time while game time moves only with
 * Frame, so the tests step with FrameWhenDecoded where times matter and FramesUntil where only an
 * event matters.
 */
using Client.Tests.Widgets;
using Engine;
using Engine.Render;
using Engine.UI;
using Engine.Video;
using LuaFramework;

namespace Client.Tests.Video;

[Collection("world")]
public class VideoWrapperTests : WidgetKit
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "video-assets-" + Environment.ProcessId);
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the path from before any
    /// set-up here. Dispose puts it back.
    /// </summary>
    private readonly string oldAssets = Application.streamingPath;
    private readonly List<string> logged = new();

    public VideoWrapperTests() : base(withLua: true)
    {
        Directory.CreateDirectory(Path.Combine(assets, "Video"));
        Application.streamingPath = assets;
        // File.Copy throws if the target exists, so this relies on Dispose having removed the
        // folder after the previous test; the generated clips live in another folder and are
        // reused.
        foreach (var clip in new[] { "intro.mp4", "short.mp4" }) File.Copy(Path.Combine(Clips.Value, clip), Path.Combine(assets, "Video", clip));
        new SceneObject("ModelCamera");
        // The tests expect exactly these volumes, 0.8 and 0.6, once a video has ended.
        AudioManager.Instance.ChangeBGMVolume(0.8f);
        AudioManager.Instance.ChangeAFXVolume(0.6f);
        // Locked because messages may arrive from threads other than the test's.
        Log.Sink = (t, m) => { lock (logged) logged.Add(m); };
        // Each stub notes its name with its argument count, so "CloseUI0" also proves that the
        // function was called without a self argument.
        lua!.State.DoString("""
            calls = {}
            function note(s) calls[#calls + 1] = s end
            LoadingCtrl = { CloseUI = function(...) note('CloseUI' .. select('#', ...)) end }
            UIPlayVideoPanel = { Close = function(...) note('Close' .. select('#', ...)) end }
            switches = 0
            """);
    }

    public override void Dispose()
    {
        Log.Sink = null;
        Application.streamingPath = oldAssets;
        AudioManager.Instance.Destroy();
        base.Dispose();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    // Made once per run with ffmpeg: "intro" is 10 s, red for 5 s then blue, with a tone; "short" is 5 s of grey.
    private static readonly Lazy<string> Clips = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "video-wrapper-clips-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Ten pictures a second make the frame index ten times the clip time, and the colour
        // change at 5 s shows which half is on screen.
        Ffmpeg(dir, "-filter_complex \"color=red:s=32x24:r=10:d=5[a];color=blue:s=32x24:r=10:d=5[b];[a][b]concat=n=2:v=1:a=0,format=yuv420p[v];" +
                    "sine=frequency=330:sample_rate=44100:duration=10[s]\" -map [v] -map [s] -c:v libx264 -preset ultrafast -c:a aac -shortest intro.mp4");
        Ffmpeg(dir, "-f lavfi -i color=gray:s=32x24:r=10:d=5 -pix_fmt yuv420p -c:v libx264 -preset ultrafast short.mp4");
        return dir;
    });

    private static void Ffmpeg(string dir, string args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -y " + args) { WorkingDirectory = dir, RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to the end before waiting: with a full error pipe ffmpeg would block and never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err);
    }

    /// <summary>
    /// One frame once the decoder has the pictures it needs: the play head never outruns the decoder, so
    /// waiting here keeps game time and clip time in step and the times below exact.
    /// </summary>
    private static void FrameWhenDecoded(Func<double> buffered, Func<double> now, double length)
    {
        // Waits until four frames ahead are decoded, or the whole clip near its end. After 10 s of
        // real time it steps anyway, so a stuck decoder shows up as a failed assertion rather than
        // a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (buffered() < Math.Min(length, now() + 4 * Dt) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        Frame();
    }

    /// <summary>
    /// This player reports seconds; the other reports milliseconds, hence the divisions by 1000 in
    /// the next overload.
    /// </summary>
    private static void FrameWhenDecoded(VideoPlayer vp) => FrameWhenDecoded(() => vp.bufferedTime, () => vp.time, vp.length);

    private static void FrameWhenDecoded(MediaPlayer mp) =>
        FrameWhenDecoded(() => mp.Control.GetBufferedTimeMs() / 1000.0, () => mp.Control.GetCurrentTimeMs() / 1000.0, mp.Control.GetDurationMs() / 1000.0);

    /// <summary>Frames until <paramref name="done"/> holds, giving the decoder real time between them.</summary>
    private static void FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException();
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Reading clears the list, so each result covers only the calls since the previous read. A
    /// second call for the same events returns an empty string.
    /// </summary>
    private string Calls() => (string)lua!.State.DoString("local s = table.concat(calls, ' '); calls = {}; return s")[0]!;

    private (UIPlayVideoOnRawImg video, RawImage image, SceneObject bg) RawImagePanel()
    {
        var panel = Rect("panel", canvas.transform, 400, 300);
        var bg = Rect("bg", panel).gameObject;
        bg.AddComponent<Image>();
        // Starts small, off-centre and scaled by 2, so that the later check can tell that playback
        // stretched it over the 400 by 300 panel.
        var rt = Rect("video", panel, 50, 40, 30, 20);
        rt.localScale = new Vector3(2, 2, 2);
        var image = rt.gameObject.AddComponent<RawImage>();
        // The player is added before the wrapper, and one frame runs before scripts get hold of
        // the object.
        rt.gameObject.AddComponent<VideoPlayer>();
        var video = rt.gameObject.AddComponent<UIPlayVideoOnRawImg>();
        Frame();
        lua!.State.SetGlobal("video", video);
        return (video, image, bg);
    }

    private static AudioManager Audio => AudioManager.Instance;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void RawImageClipPlaysToItsLastTenthThenClosesAndResumesTheSound(int switchTime)
    {
        var (video, image, bg) = RawImagePanel();
        var vp = video.GetComponent<VideoPlayer>()!;
        lua!.State.DoString($"video:StartPlayingVideo('intro', {switchTime}, function() switches = switches + 1 end)");
        Assert.False(Audio.isPausing); // playback starts in the next frame
        Frame();
        Assert.True(Audio.validPlayingVideo && Audio.isPausing);
        FramesUntil(() => vp.isPlaying);
        // Clip times are measured from the first frame in which the player reports playing, since
        // preparing takes an unknown number of frames.
        float start = Time.time;
        Assert.Equal("CloseUI0", Calls());
        Assert.True(bg.activeSelf);
        var rect = (RectTransform)video.transform;
        Assert.Equal((Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector3.one), (rect.anchorMin, rect.anchorMax, rect.pivot, rect.localScale));
        Assert.Equal(new Engine.Rect(-200, -150, 400, 300), rect.rect);
        Assert.InRange(video.clipLength, 10.0, 10.05);
        Assert.Equal(Color.white, image.color);

        Audio.ChangeBGMVolume(0.1f); // ignored while the video plays
        Texture? shown = null;
        int frames = 0;
        // The cap ends the loop if the panel never closes. At 128 frames a second, the rate the
        // callback count below uses, 2000 frames are about 15.6 s, well past the 10 s clip.
        while (video.gameObject.activeSelf && frames++ < 2000)
        {
            FrameWhenDecoded(vp);
            float at = Time.time - start;
            foreach (var (when, red) in new[] { (2.5f, true), (7.5f, false) })
            {
                // Half a frame either side lets about one frame through for each sampling time.
                if (Math.Abs(at - when) >= Dt / 2) continue;
                shown = Assert.IsType<Texture2D>(image.texture);
                // Row 12, column 16 is the middle of the 32 by 24 picture. The colour limits are
                // loose because compression shifts the values.
                var px = shown.GetPixelData()![shown.width * 12 + 16];
                Assert.True(red ? px.r > 200 && px.b < 60 : px.b > 200 && px.r < 60, $"{px} at {when} s");
                // At 2.5 s the index may be 25 or still 24, as the picture can lag by one.
                Assert.InRange(vp.frame, (int)(when * 10) - 1, (int)(when * 10));
            }
        }
        float ended = Time.time - start;
        Assert.InRange(ended, video.clipLength - 0.1 - Dt, 9.9 + 0.05 + 2 * Dt); // the last tenth of a second is not shown
        Assert.False(video.gameObject.activeSelf);
        // Without a switch time the wrapper closes the panel itself; with one, Close is not called
        // and the script's callback has to take over.
        Assert.Equal(switchTime == 0 ? "Close0" : "", Calls());
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        // Still 0.8, so the change to 0.1 made during playback had no effect.
        Assert.Equal(0.8f, Audio.GetBgmVolume());
        Assert.Equal(0.6f, Audio.GetAFXVolume());
        Assert.NotNull(shown);
        Assert.Null(image.texture); // the player's picture is not kept alive by the image
        Assert.Equal(new Color(0, 0, 0, 0), image.color);
        Assert.Equal(0.0, video.clipLength);
        Assert.False(vp.isPrepared);

        double switches = (double)lua.State.DoString("return switches")[0]!;
        // The callback is not a single event: 6.9 s at 128 frames a second is about 883 calls, so
        // a script must tolerate repeats.
        if (switchTime == 0) Assert.Equal(0, switches);
        else Assert.InRange(switches, (9.9 - 3) * 128 - 3, (9.9 - 3) * 128 + 8); // every frame after 3 s
    }

    [Fact]
    public void AnEmptyOrEscapingClipNameChangesNothing()
    {
        var (video, image, bg) = RawImagePanel();
        lua!.State.DoString("""
            video:StartPlayingVideo('', 0, function() end)
            video:StartPlayingVideo('../../../etc/passwd', 0, function() end)
            """);
        // Playback starts a frame after the call, so a few frames must pass before "nothing
        // happened" means anything.
        Frames(5);
        Assert.Equal("", video.playingVideoName);
        Assert.Equal("", Calls());
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.True(bg.activeSelf && video.gameObject.activeSelf);
        Assert.Null(image.texture);
        Assert.Contains(logged, m => m.Contains("video clip"));
    }

    public static TheoryData<string, bool, int> Unplayable => new()
    {
        // clip, whether ffmpeg is taken away, switch time
        { "missing", false, 0 },
        { "broken", false, 0 },
        { "intro", true, 0 },
        { "broken", false, 3 },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AClipThatCannotPlayEndsAtOnceWithOneLogLineAndTheSoundBack(string clip, bool noTools, int switchTime)
    {
        // Plain text under a video name: the file is found, but decoding it fails.
        File.WriteAllText(Path.Combine(assets, "Video", "broken.mp4"), "no video in here");
        // Points the tool lookup at a folder without ffmpeg. The setting is static, hence the
        // reset in the finally block.
        if (noTools) VideoTools.BinaryFolder = Path.Combine(assets, "Video");
        try
        {
            var (video, _, bg) = RawImagePanel();
            lua!.State.DoString($"video:StartPlayingVideo('{clip}', {switchTime}, function() switches = switches + 1 end)");
            FramesUntil(() => !video.gameObject.activeSelf);
            Assert.Equal(switchTime == 0 ? "CloseUI0 Close0" : "CloseUI0", Calls()); // the loading view does not stay up
            // With a switch time the callback still comes, once, so a script waiting for it to
            // change screens is not left hanging.
            Assert.Equal(switchTime == 0 ? 0.0 : 1.0, (double)lua.State.DoString("return switches")[0]!);
            Assert.True(bg.activeSelf);
            Assert.False(Audio.validPlayingVideo || Audio.isPausing);
            Assert.Single(logged, m => m.Contains("[video]"));
        }
        finally { VideoTools.BinaryFolder = ""; }
    }

    // ---- media-player wrapper ----

    private UIPlayVideoWithVideoKit Kit()
    {
        var go = Rect("kit", canvas.transform).gameObject;
        var mp = go.AddComponent<MediaPlayer>();
        var kit = go.AddComponent<UIPlayVideoWithVideoKit>();
        // The wrapper gets its player by assignment here, before its first frame.
        kit.mediaPlayer = mp;
        Frame();
        lua!.State.SetGlobal("kit", kit);
        return kit;
    }

    [Fact]
    public void CuesFireOnceAtTheirTimesAndEventCallbacksOnce()
    {
        var kit = Kit();
        // cb builds a callback that records its tag and the n of the parameter table, or nil
        // without one. Start cues count milliseconds from the beginning and finish cues from the
        // end, so 1000 on this 5 s clip means 4 s.
        lua!.State.DoString("""
            local function cb(tag) return function(p) note(tag .. ':' .. tostring(p and p.n)) end end
            kit:SetReadyToPlayAction(cb('ready'), { n = 1 })
            kit:SetStartPlayAction(cb('start'), { n = 2 })
            kit:SetFirstFrameReadyAction(cb('first'), { n = 3 })
            kit:SetFinishCallBack(cb('finish'), { n = 4 })
            kit:SetClosingAction(cb('closing'), { n = 5 })
            kit:SetStartTimeAction(cb('at2s'), { n = 6 }, 2000)
            kit:SetFinishTimeAction(cb('last1s'), { n = 7 }, 1000)
            kit:SetStartTimeAction(cb('a'), nil, 3000)
            kit:SetStartTimeAction(cb('b'), nil, 3000)
            kit:OpenVideoFromFile('short', false)
            """);
        var mp = kit.mediaPlayer!;
        FramesUntil(() => mp.Control.CanPlay());
        // Opening without autoplay only raises the ready event; start and first frame wait for
        // PlayVideo.
        Assert.Equal("ready:1", Calls());
        Assert.Equal(0f, kit.clipLength); // counts only from the started event
        lua.State.DoString("kit:PlayVideo()");
        Assert.True(Audio.validPlayingVideo && Audio.isPausing);
        FrameWhenDecoded(mp);
        // One frame has already played, so the start lies one Dt back.
        float start = Time.time - Dt;
        Assert.Equal("start:2 first:3", Calls());
        // Milliseconds here, whereas the raw-image wrapper's clipLength is in seconds.
        Assert.Equal(5000f, kit.clipLength);

        var fired = new List<(string what, float at)>();
        // 700 frames are about 5.5 s, enough to pass the end of the clip and catch a cue firing
        // twice.
        for (int i = 0; i < 700; i++)
        {
            FrameWhenDecoded(mp);
            var c = Calls();
            if (c.Length > 0) fired.Add((c, Time.time - start));
        }
        // Two cues for the same time fire in the same frame, the later registered one first.
        Assert.Equal(new[] { "at2s:6", "b:nil a:nil", "last1s:7", "finish:4" }, fired.Select(f => f.what));
        Assert.InRange(fired[0].at, 2f, 2f + 2 * Dt);
        Assert.InRange(fired[2].at, 4f, 4f + 2 * Dt);
        Assert.Empty(kit.startTimeActionList);
        Assert.Empty(kit.finishTimeActionList);

        // a second ready event without a new callback calls nothing
        lua.State.DoString("kit:OpenVideoFromFile('short', false)");
        FramesUntil(() => mp.Control.CanPlay());
        // Reopening runs the closing callback for the old clip. The ready callback was dropped
        // after its first use, so scripts must set it again for each clip.
        Assert.Equal("closing:5", Calls());
        Assert.Null(kit.readyToPlayAction);
        Assert.Null(kit.readyActionPars);
    }

    [Fact]
    public void PausingKeepsTheSoundPausedAndOnlyStopResumesIt()
    {
        var kit = Kit();
        lua!.State.DoString("kit:OpenVideoFromFile('short', true)");
        Assert.True(Audio.isPausing); // a clip that starts at once pauses the sound like PlayVideo
        var mp = kit.mediaPlayer!;
        // Runs into the clip first, so that the paused position differs from the start.
        FramesUntil(() => mp.Control.GetCurrentTimeMs() > 500f);
        lua.State.DoString("kit:PauseVideo()");
        float at = kit.GetCurrentTimeMs();
        Frames(64);
        Assert.Equal(at, kit.GetCurrentTimeMs());
        Assert.True(Audio.validPlayingVideo && Audio.isPausing);
        lua.State.DoString("""
            kit:SetLooping(true) kit:SetPlayRate(2) kit:SetVolume(0.25) kit:SetMute(true)
            kit:SetCurrentTimeMs(1500)
            """);
        // Read while still paused: the seek to 1500 shows at once, without a frame in between.
        var r = lua.State.DoString("return kit:GetCurrentTimeMs(), kit:GetDurationMs(), kit:GetVolume()");
        lua.State.DoString("kit:PlayVideo()");
        Assert.Equal(new object?[] { 1500.0, 5000.0, 0.25 }, r);
        Assert.True(mp.Control.IsLooping() && mp.Control.IsMuted());
        Assert.Equal(2f, mp.Control.GetPlaybackRate());
        for (int i = 0; i < 64; i++) FrameWhenDecoded(mp);
        // 64 frames are half a second of game time, doubled by the play rate: 1500 + 1000 = 2500.
        Assert.Equal(2500f, kit.GetCurrentTimeMs(), 1);
        lua.State.DoString("kit:StopVideo()");
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.Equal(0.8f, Audio.GetBgmVolume());
        // Stopping goes further than pausing: it hides the object, clears the length and closes
        // the media, so the clip must be opened again before it can play.
        Assert.False(kit.gameObject.activeSelf);
        Assert.Equal(0f, kit.clipLength);
        Assert.False(mp.Control.CanPlay());
    }

    [Fact]
    public void APlayerErrorIsLoggedAndHandedToTheScriptsOnce()
    {
        var kit = Kit();
        lua!.State.DoString("""
            kit:SetErrorAction(function(p) note('error:' .. p.why) end, { why = 'gone' })
            kit:SetStalledAction(function() note('stalled') end, nil)
            kit:OpenVideoFromFile('missing', false)
            """);
        Frame();
        Assert.Equal("error:gone", Calls());
        Assert.Contains("视频发生错误", logged);
        // Goes straight to the player, past the wrapper. This second error is logged, but the
        // script callback was used up by the first.
        kit.mediaPlayer!.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "Video/nothing.mp4", false);
        Frame();
        Assert.Equal("", Calls());
        Assert.Equal(2, logged.Count(m => m == "视频发生错误"));

        lua.State.DoString("kit:OpenVideoFromFile('../../secret', true)");
        Frame();
        Assert.Equal("", Calls());
        // A path that leaves the folder is refused before the sound is paused, although the call
        // asked to play at once, and it raises no player error.
        Assert.False(Audio.isPausing);
        Assert.Contains(logged, m => m.Contains("video file"));

        // a damaged clip asked to play at once gives the game's sound back with its error
        File.WriteAllText(Path.Combine(assets, "Video", "broken.mp4"), "no video in here");
        lua.State.DoString("kit:SetErrorAction(function() note('broken') end, nil) kit:OpenVideoFromFile('broken', true)");
        Assert.True(Audio.isPausing);
        // The count includes the two earlier errors, so the third belongs to this clip.
        FramesUntil(() => logged.Count(m => m == "视频发生错误") == 3);
        Assert.Equal("broken", Calls());
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.Single(logged, m => m.Contains("[video]") && m.Contains("broken"));
    }
}
