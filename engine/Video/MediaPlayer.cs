using Engine.Render;

namespace Engine.Video;

/// <summary>The events a <see cref="MediaPlayer"/> reports, and its listener list.</summary>
[ScriptExport]
public sealed class MediaPlayerEvent
{
    public enum EventType
    {
        MetaDataReady = 0, ReadyToPlay = 1, Started = 2, FirstFrameReady = 3, FinishedPlaying = 4,
        Closing = 5, Error = 6, SubtitleChange = 7, Stalled = 8, Unstalled = 9,
    }

    private readonly List<Action<MediaPlayer, EventType, ErrorCode>> listeners = new();

    public void AddListener(Action<MediaPlayer, EventType, ErrorCode> call) { if (call != null) listeners.Add(call); }
    public void RemoveListener(Action<MediaPlayer, EventType, ErrorCode> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(MediaPlayer mp, EventType type, ErrorCode code)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(mp, type, code); }
            catch (Exception e) { Log.Error($"[video] media event {type} handler failed: {e}"); }
        }
    }
}

[ScriptExport]
public enum ErrorCode { None = 0, LoadFailed = 100, DecodeFailed = 200 }

/// <summary>
/// A media player with the usual controls of a bought video package: open a file relative to a
/// storage folder, play, pause, stop, close, seek, loop, rate, volume, mute, time and duration in
/// milliseconds, and events delivered on the main thread in the frame after they happen (closing
/// is reported at once, since a closed player's object is often switched off next). Opening probes the
/// file off the main thread: meta data and ready-to-play follow a few frames later, or an error event
/// (with one log line) when the file is missing, damaged or ffmpeg is not there.
/// </summary>
[ScriptExport]
public class MediaPlayer : Behaviour
{
    public enum FileLocation { AbsolutePathOrURL = 0, RelativeToProjectFolder = 1, RelativeToStreamingFolder = 2, RelativeToDataFolder = 3, RelativeToPersistentDataFolder = 4 }

    private readonly VideoPlayback pb = new();
    private readonly Queue<(MediaPlayerEvent.EventType type, ErrorCode code)> pending = new();
    private Task<VideoClip>? probing;
    private CancellationTokenSource? probeCancel;
    private bool startedOnce, firstFrameSent, stalled, finished, playWhenReady;

    public MediaPlayerEvent Events { get; } = new();
    public MediaControl Control { get; }
    public string m_VideoPath { get; private set; } = "";
    public FileLocation m_VideoLocation { get; private set; } = FileLocation.RelativeToStreamingFolder;
    public bool m_Loop { get => pb.looping; set => pb.looping = value; }
    public bool m_AutoOpen { get; set; }
    public bool m_AutoStart { get; set; }

    /// <summary>The texture showing the current picture; null while nothing is open.</summary>
    public Texture? TextureProducer => pb.clip != null ? pb.texture : null;

    public MediaPlayer() => Control = new MediaControl(this);

    protected internal override void Start()
    {
        if (m_AutoOpen && m_VideoPath.Length > 0 && pb.clip == null && probing == null) OpenMedia(m_VideoLocation, m_VideoPath, m_AutoStart);
    }

    /// <summary>The full path of a media path under its location.</summary>
    public static string GetFilePath(string path, FileLocation location) => location switch
    {
        FileLocation.RelativeToStreamingFolder => Path.Combine(Application.streamingPath, path),
        FileLocation.RelativeToPersistentDataFolder => Path.Combine(Application.persistentDataPath, path),
        FileLocation.RelativeToDataFolder or FileLocation.RelativeToProjectFolder => Path.Combine(Application.dataPath, path),
        _ => path,
    };

    /// <summary>Starts opening a clip; false (and an error event) when it plainly cannot be read (no such file).</summary>
    public bool OpenMedia(FileLocation location, string path, bool autoPlay = true)
    {
        if (pb.clip != null || probing != null) CloseMedia();
        m_VideoLocation = location;
        m_VideoPath = path ?? "";
        startedOnce = firstFrameSent = finished = stalled = false;
        probeCancel = new CancellationTokenSource();
        try { probing = VideoClip.ProbeAsync(GetFilePath(m_VideoPath, location), probeCancel.Token); }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
        playWhenReady = autoPlay;
        return true;
    }

    private void Failed(Exception e)
    {
        probing = null;
        playWhenReady = false;
        Log.Warning($"[video] cannot open {Path.GetFileName(m_VideoPath)}: {e.Message}");
        pending.Enqueue((MediaPlayerEvent.EventType.Error, e is InvalidDataException ? ErrorCode.DecodeFailed : ErrorCode.LoadFailed));
    }

    // Picks up a finished probe: the clip opens, or the error is reported.
    private void PollOpen()
    {
        if (probing is not { IsCompleted: true } done) return;
        probing = null;
        if (!done.IsCompletedSuccessfully)
        {
            Failed(done.Exception?.GetBaseException() ?? new OperationCanceledException());
            return;
        }
        pb.Open(done.Result);
        pending.Enqueue((MediaPlayerEvent.EventType.MetaDataReady, ErrorCode.None));
        pending.Enqueue((MediaPlayerEvent.EventType.ReadyToPlay, ErrorCode.None));
        if (playWhenReady) Play();
    }

    public void Play()
    {
        if (pb.clip == null)
        {
            if (probing != null) playWhenReady = true;
            return;
        }
        playWhenReady = false;
        if (pb.playing) return;
        if (finished && !pb.looping) { pb.Seek(0); finished = false; }
        pb.playing = true;
        pb.paused = false;
        if (!startedOnce)
        {
            startedOnce = true;
            pending.Enqueue((MediaPlayerEvent.EventType.Started, ErrorCode.None));
        }
    }

    public void Pause()
    {
        playWhenReady = false;
        if (pb.clip == null) return;
        pb.playing = false;
        pb.paused = true;
    }

    /// <summary>Stops playback where it is (the clip stays open).</summary>
    public void Stop()
    {
        playWhenReady = false;
        pb.playing = false;
        pb.paused = false;
    }

    public void Rewind(bool pause)
    {
        pb.Seek(0);
        finished = false;
        if (pause) Pause();
    }

    /// <summary>Closes the clip and reports closing at once; pending events of the clip are dropped.</summary>
    public void CloseMedia()
    {
        bool open = pb.clip != null || probing != null;
        VideoTools.CancelQuietly(probeCancel);
        probeCancel = null;
        probing = null;
        playWhenReady = false;
        if (!open) return;
        pending.Clear();
        pb.Unload();
        startedOnce = firstFrameSent = finished = stalled = false;
        Events.Invoke(this, MediaPlayerEvent.EventType.Closing, ErrorCode.None);
    }

    /// <summary>A network stream's buffering, for stand-ins of streamed media: no progress while stalled.</summary>
    public void SimulateStall(bool isStalled)
    {
        if (pb.clip == null || stalled == isStalled) return;
        stalled = isStalled;
        pending.Enqueue((isStalled ? MediaPlayerEvent.EventType.Stalled : MediaPlayerEvent.EventType.Unstalled, ErrorCode.None));
    }

    protected internal override void Update()
    {
        PollOpen();
        if (pb.clip != null)
        {
            bool ended = pb.Advance(stalled ? 0f : Time.deltaTime);
            if (startedOnce && !firstFrameSent && pb.HasFrame)
            {
                firstFrameSent = true;
                pending.Enqueue((MediaPlayerEvent.EventType.FirstFrameReady, ErrorCode.None));
            }
            if (pb.TakeError() is { } e)
            {
                Log.Warning($"[video] decoding {Path.GetFileName(m_VideoPath)} failed: {e}");
                pending.Enqueue((MediaPlayerEvent.EventType.Error, ErrorCode.DecodeFailed));
            }
            if (ended && !pb.looping)
            {
                finished = true;
                pending.Enqueue((MediaPlayerEvent.EventType.FinishedPlaying, ErrorCode.None));
            }
        }
        while (pending.Count > 0)
        {
            var (type, code) = pending.Dequeue();
            Events.Invoke(this, type, code);
        }
    }

    protected internal override void OnDestroy()
    {
        VideoTools.CancelQuietly(probeCancel);
        pb.Unload();
    }

    /// <summary>The player's controls.</summary>
    [ScriptExport]
    public sealed class MediaControl
    {
        private readonly MediaPlayer mp;
        internal MediaControl(MediaPlayer mp) => this.mp = mp;

        public bool CanPlay() => mp.pb.clip != null;
        public bool IsPlaying() => mp.pb.playing;
        public bool IsPaused() => mp.pb.paused;
        public bool IsFinished() => mp.finished;
        public bool IsLooping() => mp.pb.looping;
        public void SetLooping(bool isLoop) => mp.pb.looping = isLoop;
        public void SetPlaybackRate(float rate) => mp.pb.speed = Math.Max(0f, rate);
        public float GetPlaybackRate() => mp.pb.speed;
        public void SetVolume(float value) => mp.pb.volume = Math.Clamp(value, 0f, 1f);
        public float GetVolume() => mp.pb.volume;
        public void MuteAudio(bool isMute) => mp.pb.muted = isMute;
        public bool IsMuted() => mp.pb.muted;
        public float GetCurrentTimeMs() => (float)(mp.pb.time * 1000.0);
        public float GetDurationMs() => (float)(mp.pb.length * 1000.0);
        /// <summary>Milliseconds of the clip decoded so far (the play head does not pass them).</summary>
        public float GetBufferedTimeMs() => (float)(mp.pb.BufferedTime * 1000.0);
        public void Seek(float timeMs) { mp.pb.Seek(timeMs / 1000.0); mp.finished = false; }
        public int GetCurrentFrame() => mp.pb.frame;
    }
}
