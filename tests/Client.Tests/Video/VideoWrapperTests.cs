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
    private readonly string oldAssets = Application.streamingAssetsPath;
    private readonly List<string> logged = new();

    public VideoWrapperTests() : base(withLua: true)
    {
        Directory.CreateDirectory(Path.Combine(assets, "Video"));
        Application.streamingAssetsPath = assets;
        // 10 s at 10 frames a second; frame f is a flat grey of level 2·f
        File.WriteAllBytes(Path.Combine(assets, "Video", "intro.mp4"), VideoClip.Generate("intro", 2, 2, 10, 100, (f, _, _) => new Color32((byte)(2 * f), (byte)(2 * f), (byte)(2 * f), 255)).Encode());
        File.WriteAllBytes(Path.Combine(assets, "Video", "short.mp4"), VideoClip.Generate("short", 2, 2, 10, 50, (f, _, _) => new Color32(0, 0, (byte)f, 255)).Encode());
        new SceneObject("ModelCamera");
        AudioManager.Instance.ChangeBGMVolume(0.8f);
        AudioManager.Instance.ChangeAFXVolume(0.6f);
        Log.Sink = (t, m) => { lock (logged) logged.Add(m); };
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
        Application.streamingAssetsPath = oldAssets;
        AudioManager.Instance.Destroy();
        base.Dispose();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    private string Calls() => (string)lua!.State.DoString("local s = table.concat(calls, ' '); calls = {}; return s")[0]!;

    private (UIPlayVideoOnRawImg video, RawImage image, SceneObject bg) RawImagePanel()
    {
        var panel = Rect("panel", canvas.transform, 400, 300);
        var bg = Rect("bg", panel).gameObject;
        bg.AddComponent<Image>();
        var rt = Rect("video", panel, 50, 40, 30, 20);
        rt.localScale = new Vector3(2, 2, 2);
        var image = rt.gameObject.AddComponent<RawImage>();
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
        lua!.State.DoString($"video:StartPlayingVideo('intro', {switchTime}, function() switches = switches + 1 end)");
        Assert.False(Audio.isPausing); // playback starts in the next frame
        Frame();
        float start = Time.time;
        Assert.Equal("CloseUI0", Calls());
        Assert.True(bg.activeSelf);
        Assert.True(Audio.validPlayingVideo && Audio.isPausing);
        var rect = (RectTransform)video.transform;
        Assert.Equal((Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector3.one), (rect.anchorMin, rect.anchorMax, rect.pivot, rect.localScale));
        Assert.Equal(new Engine.Rect(-200, -150, 400, 300), rect.rect);
        Assert.Equal(10.0, video.clipLength);
        Assert.Equal(Color.white, image.color);

        Audio.ChangeBGMVolume(0.1f); // ignored while the video plays
        RenderTexture? shown = null;
        int frames = 0;
        while (video.gameObject.activeSelf && frames++ < 2000)
        {
            Frame();
            if (Math.Abs(Time.time - start - 5f) < Dt / 2)
            {
                shown = Assert.IsType<RenderTexture>(image.texture);
                var vp = video.GetComponent<VideoPlayer>()!;
                byte level = (byte)(2 * vp.frame);
                Assert.Equal(new Color32(level, level, level, 255), shown.GetPixelData()[0]);
                Assert.InRange(vp.frame, 49, 50);
            }
        }
        float ended = Time.time - start;
        Assert.InRange(ended, 9.9f, 9.9f + 2 * Dt); // the last tenth of a second is not shown
        Assert.False(video.gameObject.activeSelf);
        Assert.Equal(switchTime == 0 ? "Close0" : "", Calls());
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.Equal(0.8f, Audio.GetBgmVolume());
        Assert.Equal(0.6f, Audio.GetAFXVolume());
        Assert.Null(image.texture);
        Assert.Equal(new Color(0, 0, 0, 0), image.color);
        Assert.Equal(0.0, video.clipLength);
        Assert.Same(shown, video.rt);
        Frame();
        Assert.False(shown!.IsAlive); // released and destroyed at the stop

        double switches = (double)lua.State.DoString("return switches")[0]!;
        if (switchTime == 0) Assert.Equal(0, switches);
        else Assert.InRange(switches, (9.9 - 3) * 128 - 3, (9.9 - 3) * 128 + 3); // every frame after 3 s
    }

    [Fact]
    public void AnEmptyOrEscapingClipNameChangesNothing()
    {
        var (video, image, bg) = RawImagePanel();
        lua!.State.DoString("""
            video:StartPlayingVideo('', 0, function() end)
            video:StartPlayingVideo('../../../etc/passwd', 0, function() end)
            """);
        Frames(5);
        Assert.Equal("", video.playingVideoName);
        Assert.Equal("", Calls());
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.True(bg.activeSelf && video.gameObject.activeSelf);
        Assert.Null(image.texture);
        Assert.Contains(logged, m => m.Contains("video clip"));
    }

    [Fact]
    public void AClipThatNeverPreparesKeepsTheSoundPausedUntilTheScriptsStop()
    {
        var (video, _, bg) = RawImagePanel();
        lua!.State.DoString("video:StartPlayingVideo('missing', 0, function() end)");
        Frames(20);
        Assert.Equal("", Calls()); // the loading view stays
        Assert.False(bg.activeSelf);
        Assert.True(Audio.isPausing && video.gameObject.activeSelf);
        Assert.Single(logged, m => m.Contains("cannot open"));
        lua.State.DoString("video:StopPlayingVideo()");
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.False(video.gameObject.activeSelf);
    }

    // ---- media-player wrapper ----

    private UIPlayVideoWithVideoKit Kit()
    {
        var go = Rect("kit", canvas.transform).gameObject;
        var mp = go.AddComponent<MediaPlayer>();
        var kit = go.AddComponent<UIPlayVideoWithVideoKit>();
        kit.mediaPlayer = mp;
        Frame();
        lua!.State.SetGlobal("kit", kit);
        return kit;
    }

    [Fact]
    public void CuesFireOnceAtTheirTimesAndEventCallbacksOnce()
    {
        var kit = Kit();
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
        Frame();
        Assert.Equal("ready:1", Calls());
        Assert.Equal(0f, kit.clipLength); // counts only from the started event
        lua.State.DoString("kit:PlayVideo()");
        Assert.True(Audio.validPlayingVideo && Audio.isPausing);
        Frame();
        float start = Time.time - Dt;
        Assert.Equal("start:2 first:3", Calls());
        Assert.Equal(5000f, kit.clipLength);

        var fired = new List<(string what, float at)>();
        for (int i = 0; i < 700; i++)
        {
            Frame();
            var c = Calls();
            if (c.Length > 0) fired.Add((c, Time.time - start));
        }
        Assert.Equal(new[] { "at2s:6", "b:nil a:nil", "last1s:7", "finish:4" }, fired.Select(f => f.what));
        Assert.InRange(fired[0].at, 2f, 2f + 2 * Dt);
        Assert.InRange(fired[2].at, 4f, 4f + 2 * Dt);
        Assert.Empty(kit.startTimeActionList);
        Assert.Empty(kit.finishTimeActionList);

        // a second ready event without a new callback calls nothing
        lua.State.DoString("kit:OpenVideoFromFile('short', false)");
        Frame();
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
        Frames(64);
        lua.State.DoString("kit:PauseVideo()");
        float at = kit.GetCurrentTimeMs();
        Frames(64);
        Assert.Equal(at, kit.GetCurrentTimeMs());
        Assert.True(Audio.validPlayingVideo && Audio.isPausing);
        lua.State.DoString("""
            kit:SetLooping(true) kit:SetPlayRate(2) kit:SetVolume(0.25) kit:SetMute(true)
            kit:SetCurrentTimeMs(1500)
            """);
        var r = lua.State.DoString("return kit:GetCurrentTimeMs(), kit:GetDurationMs(), kit:GetVolume()");
        lua.State.DoString("kit:PlayVideo()");
        Assert.Equal(new object?[] { 1500.0, 5000.0, 0.25 }, r);
        var mp = kit.mediaPlayer!;
        Assert.True(mp.Control.IsLooping() && mp.Control.IsMuted());
        Assert.Equal(2f, mp.Control.GetPlaybackRate());
        Frames(64);
        Assert.Equal(2500f, kit.GetCurrentTimeMs(), 1);
        lua.State.DoString("kit:StopVideo()");
        Assert.False(Audio.validPlayingVideo || Audio.isPausing);
        Assert.Equal(0.8f, Audio.GetBgmVolume());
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
        kit.mediaPlayer!.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, "Video/nothing.mp4", false);
        Frame();
        Assert.Equal("", Calls());
        Assert.Equal(2, logged.Count(m => m == "视频发生错误"));

        lua.State.DoString("kit:OpenVideoFromFile('../../secret', true)");
        Frame();
        Assert.Equal("", Calls());
        Assert.False(Audio.isPausing);
        Assert.Contains(logged, m => m.Contains("video file"));
    }
}
