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
/// is reported at once, since a closed player's object is often switched off next).
/// Our clips carry no sound, so volume and mute are kept as settings only.
/// </summary>
[ScriptExport]
public class MediaPlayer : Behaviour
{
    public enum FileLocation { AbsolutePathOrURL = 0, RelativeToProjectFolder = 1, RelativeToStreamingFolder = 2, RelativeToDataFolder = 3, RelativeToPersistentDataFolder = 4 }

    private readonly VideoPlayback pb = new();
    private readonly Queue<(MediaPlayerEvent.EventType type, ErrorCode code)> pending = new();
    private bool startedOnce, stalled, finished;
    private float volume = 1f;
    private bool muted;

    public MediaPlayerEvent Events { get; } = new();
    public MediaControl Control { get; }
    public string m_VideoPath { get; private set; } = "";
    public FileLocation m_VideoLocation { get; private set; } = FileLocation.RelativeToStreamingFolder;
    public bool m_Loop { get => pb.looping; set => pb.looping = value; }
    public bool m_AutoOpen { get; set; }
    public bool m_AutoStart { get; set; }

    /// <summary>The texture showing the current frame; null while nothing is open.</summary>
    public Texture? TextureProducer => pb.clip != null ? pb.target : null;

    public MediaPlayer() => Control = new MediaControl(this);

    protected internal override void Start()
    {
        if (m_AutoOpen && m_VideoPath.Length > 0 && pb.clip == null) OpenMedia(m_VideoLocation, m_VideoPath, m_AutoStart);
    }

    /// <summary>The full path of a media path under its location.</summary>
    public static string GetFilePath(string path, FileLocation location) => location switch
    {
        FileLocation.RelativeToStreamingFolder => Path.Combine(Application.streamingAssetsPath, path),
        FileLocation.RelativeToPersistentDataFolder => Path.Combine(Application.persistentDataPath, path),
        FileLocation.RelativeToDataFolder or FileLocation.RelativeToProjectFolder => Path.Combine(Application.dataPath, path),
        _ => path,
    };

    /// <summary>Opens a clip; false (and an error event) when it cannot be read.</summary>
    public bool OpenMedia(FileLocation location, string path, bool autoPlay = true)
    {
        if (pb.clip != null) CloseMedia();
        m_VideoLocation = location;
        m_VideoPath = path ?? "";
        VideoClip clip;
        try { clip = VideoClip.Load(GetFilePath(m_VideoPath, location)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"[video] cannot open {Path.GetFileName(m_VideoPath)}: {e.Message}");
            pending.Enqueue((MediaPlayerEvent.EventType.Error, e is InvalidDataException ? ErrorCode.DecodeFailed : ErrorCode.LoadFailed));
            return false;
        }
        pb.clip = clip;
        pb.Reset();
        pb.Render(true);
        startedOnce = finished = stalled = false;
        pending.Enqueue((MediaPlayerEvent.EventType.MetaDataReady, ErrorCode.None));
        pending.Enqueue((MediaPlayerEvent.EventType.ReadyToPlay, ErrorCode.None));
        if (autoPlay) Play();
        return true;
    }

    public void Play()
    {
        if (pb.clip == null || pb.playing) return;
        if (finished && !pb.looping) { pb.Seek(0); finished = false; }
        pb.playing = true;
        pb.paused = false;
        if (!startedOnce)
        {
            startedOnce = true;
            pending.Enqueue((MediaPlayerEvent.EventType.Started, ErrorCode.None));
            pending.Enqueue((MediaPlayerEvent.EventType.FirstFrameReady, ErrorCode.None));
        }
    }

    public void Pause()
    {
        if (pb.clip == null) return;
        pb.playing = false;
        pb.paused = true;
    }

    /// <summary>Stops playback where it is (the clip stays open).</summary>
    public void Stop()
    {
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
        if (pb.clip == null) return;
        pending.Clear();
        pb.Unload();
        startedOnce = finished = stalled = false;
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
        if (pb.clip != null && !stalled && pb.Advance(Time.deltaTime) && !pb.looping)
        {
            finished = true;
            pending.Enqueue((MediaPlayerEvent.EventType.FinishedPlaying, ErrorCode.None));
        }
        while (pending.Count > 0)
        {
            var (type, code) = pending.Dequeue();
            Events.Invoke(this, type, code);
        }
    }

    protected internal override void OnDestroy() => pb.Unload();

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
        public void SetVolume(float value) => mp.volume = Math.Clamp(value, 0f, 1f);
        public float GetVolume() => mp.volume;
        public void MuteAudio(bool isMute) => mp.muted = isMute;
        public bool IsMuted() => mp.muted;
        public float GetCurrentTimeMs() => (float)(mp.pb.time * 1000.0);
        public float GetDurationMs() => (float)(mp.pb.length * 1000.0);
        public void Seek(float timeMs) { mp.pb.Seek(timeMs / 1000.0); mp.finished = false; }
        public int GetCurrentFrame() => mp.pb.frame;
    }
}
