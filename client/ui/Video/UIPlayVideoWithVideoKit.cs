using Engine;
using Engine.Platform;
using Engine.Video;
using LuaFramework;
using LuaInterop;
using VX.Core;

/// <summary>
/// The scripts' handle on a media player: open, play, pause, stop, seek and volume, one-shot callbacks
/// for the player's events, and cue points at a time from the start or before the end of the clip.
/// Playing pauses the game's sound; stopping resumes it.
/// </summary>
[ScriptExport]
public class UIPlayVideoWithVideoKit : Behaviour
{
    /// <summary>A cue: run <see cref="action"/> with <see cref="pars"/> once the time (ms) is reached.</summary>
    public struct ActionStruct
    {
        public Action<LuaTable?>? action;
        public LuaTable? pars;
        public float time;
    }

    public MediaPlayer? mediaPlayer;

    [ScriptHidden] public Action<LuaTable?>? callBackAction;
    [ScriptHidden] public LuaTable? callBackPars;
    [ScriptHidden] public Action<LuaTable?>? readyToPlayAction;
    [ScriptHidden] public LuaTable? readyActionPars;
    [ScriptHidden] public Action<LuaTable?>? startPlayAction;
    [ScriptHidden] public LuaTable? startActionPars;
    [ScriptHidden] public Action<LuaTable?>? firstFrameReadyAction;
    [ScriptHidden] public LuaTable? firstFrameReadyActionPars;
    [ScriptHidden] public Action<LuaTable?>? stalledAction;
    [ScriptHidden] public LuaTable? stalledActionPars;
    [ScriptHidden] public Action<LuaTable?>? unstalledAction;
    [ScriptHidden] public LuaTable? unstalledActionPars;
    [ScriptHidden] public Action<LuaTable?>? closingAction;
    [ScriptHidden] public LuaTable? closingActionPars;
    [ScriptHidden] public Action<LuaTable?>? errorAction;
    [ScriptHidden] public LuaTable? errorActionPars;
    [ScriptHidden] public List<ActionStruct> startTimeActionList = new();
    [ScriptHidden] public List<ActionStruct> finishTimeActionList = new();
    /// <summary>The clip's duration in milliseconds, set by the started event; 0 while no clip runs.</summary>
    [ScriptHidden] public float clipLength;

    private MediaPlayer? subscribed;

    protected override void Start() => Subscribe();

    // The scripts may hand over another player later; events follow the current one.
    private void Subscribe()
    {
        if (ReferenceEquals(subscribed, mediaPlayer)) return;
        subscribed?.Events.RemoveListener(OnMediaPlayerEvent);
        subscribed = mediaPlayer;
        subscribed?.Events.AddListener(OnMediaPlayerEvent);
    }

    protected override void OnDestroy()
    {
        subscribed?.Events.RemoveListener(OnMediaPlayerEvent);
        subscribed = null;
    }

    // ---- playback ----

    /// <summary>Opens streaming-assets/Video/{path}.mp4, playing at once when asked (which pauses the game's sound like <see cref="PlayVideo"/>).</summary>
    public void OpenVideoFromFile(string? path, bool isAutoPlay)
    {
        if (mediaPlayer == null) return;
        Subscribe();
        var rel = "Video/" + path + ".mp4";
        if (PathGuard.Combine(Application.streamingPath, rel, "video file") == null) return;
        if (isAutoPlay) PauseGameSound();
        mediaPlayer.OpenMedia(MediaPlayer.FileLocation.RelativeToStreamingFolder, rel, isAutoPlay);
    }

    public void PlayVideo()
    {
        PauseGameSound();
        mediaPlayer?.Play();
    }

    /// <summary>Pauses the clip; the game's sound stays paused until <see cref="StopVideo"/>.</summary>
    public void PauseVideo()
    {
        PauseGameSound();
        mediaPlayer?.Pause();
    }

    public void StopVideo()
    {
        var audio = AudioManager.Instance;
        audio.validPlayingVideo = false;
        audio.ResumeAllSound();
        if (mediaPlayer != null)
        {
            mediaPlayer.Stop();
            mediaPlayer.CloseMedia();
        }
        clipLength = 0;
        gameObject.SetActive(false);
    }

    private static void PauseGameSound()
    {
        var audio = AudioManager.Instance;
        audio.validPlayingVideo = true;
        audio.PauseAllSound();
    }

    public void SetLooping(bool isLoop) => mediaPlayer?.Control.SetLooping(isLoop);
    public void SetPlayRate(float rate) => mediaPlayer?.Control.SetPlaybackRate(rate);
    public void SetVolume(float value) => mediaPlayer?.Control.SetVolume(value);
    public float GetVolume() => mediaPlayer?.Control.GetVolume() ?? 0f;
    public void SetMute(bool isMute) => mediaPlayer?.Control.MuteAudio(isMute);
    public float GetCurrentTimeMs() => mediaPlayer?.Control.GetCurrentTimeMs() ?? 0f;
    public float GetDurationMs() => mediaPlayer?.Control.GetDurationMs() ?? 0f;
    public void SetCurrentTimeMs(float timeMs) => mediaPlayer?.Control.Seek(timeMs);

    // ---- callbacks ----

    public void SetFinishCallBack(Action<LuaTable?>? action, LuaTable? pars) { callBackAction = action; callBackPars = pars; }
    public void SetReadyToPlayAction(Action<LuaTable?>? action, LuaTable? pars) { readyToPlayAction = action; readyActionPars = pars; }
    public void SetStartPlayAction(Action<LuaTable?>? action, LuaTable? pars) { startPlayAction = action; startActionPars = pars; }
    public void SetFirstFrameReadyAction(Action<LuaTable?>? action, LuaTable? pars) { firstFrameReadyAction = action; firstFrameReadyActionPars = pars; }
    public void SetStalledAction(Action<LuaTable?>? action, LuaTable? pars) { stalledAction = action; stalledActionPars = pars; }
    public void SetUnstalledAction(Action<LuaTable?>? action, LuaTable? pars) { unstalledAction = action; unstalledActionPars = pars; }
    public void SetClosingAction(Action<LuaTable?>? action, LuaTable? pars) { closingAction = action; closingActionPars = pars; }
    public void SetErrorAction(Action<LuaTable?>? action, LuaTable? pars) { errorAction = action; errorActionPars = pars; }

    /// <summary>A cue that runs once when the clip's time reaches <paramref name="time"/> ms.</summary>
    public void SetStartTimeAction(Action<LuaTable?>? action, LuaTable? pars, float time) =>
        startTimeActionList.Add(new ActionStruct { action = action, pars = pars, time = time });

    /// <summary>A cue that runs once when at most <paramref name="time"/> ms of the clip remain.</summary>
    public void SetFinishTimeAction(Action<LuaTable?>? action, LuaTable? pars, float time) =>
        finishTimeActionList.Add(new ActionStruct { action = action, pars = pars, time = time });

    /// <summary>Runs the event's callback once: the pair is cleared first, so a callback may set the next one.</summary>
    public void OnMediaPlayerEvent(MediaPlayer? mp, MediaPlayerEvent.EventType et, ErrorCode errorCode)
    {
        switch (et)
        {
            case MediaPlayerEvent.EventType.ReadyToPlay: Fire(ref readyToPlayAction, ref readyActionPars); break;
            case MediaPlayerEvent.EventType.Started:
                clipLength = mp?.Control.GetDurationMs() ?? mediaPlayer?.Control.GetDurationMs() ?? 0f;
                Fire(ref startPlayAction, ref startActionPars);
                break;
            case MediaPlayerEvent.EventType.FirstFrameReady: Fire(ref firstFrameReadyAction, ref firstFrameReadyActionPars); break;
            case MediaPlayerEvent.EventType.FinishedPlaying: Fire(ref callBackAction, ref callBackPars); break;
            case MediaPlayerEvent.EventType.Closing: Fire(ref closingAction, ref closingActionPars); break;
            case MediaPlayerEvent.EventType.Error:
                CustomDebug.Log("视频发生错误");
                // A clip that cannot play must not leave the game's sound paused behind it.
                if (AudioManager.Instance.validPlayingVideo)
                {
                    AudioManager.Instance.validPlayingVideo = false;
                    AudioManager.Instance.ResumeAllSound();
                }
                Fire(ref errorAction, ref errorActionPars);
                break;
            case MediaPlayerEvent.EventType.Stalled: Fire(ref stalledAction, ref stalledActionPars); break;
            case MediaPlayerEvent.EventType.Unstalled: Fire(ref unstalledAction, ref unstalledActionPars); break;
        }
    }

    private static void Fire(ref Action<LuaTable?>? action, ref LuaTable? pars)
    {
        var a = action;
        if (a == null) return;
        var p = pars;
        action = null;
        pars = null;
        a(p);
    }

    protected override void Update()
    {
        Subscribe();
        if (clipLength <= 0 || mediaPlayer == null) return;
        float t = mediaPlayer.Control.GetCurrentTimeMs();
        for (int i = startTimeActionList.Count - 1; i >= 0; i--)
        {
            if (i >= startTimeActionList.Count) continue; // a cue's action changed the list
            var cue = startTimeActionList[i];
            if (t < cue.time) continue;
            startTimeActionList.RemoveAt(i);
            cue.action?.Invoke(cue.pars);
        }
        for (int i = finishTimeActionList.Count - 1; i >= 0; i--)
        {
            if (i >= finishTimeActionList.Count) continue;
            var cue = finishTimeActionList[i];
            if (clipLength - t > cue.time) continue;
            finishTimeActionList.RemoveAt(i);
            cue.action?.Invoke(cue.pars);
        }
    }
}
