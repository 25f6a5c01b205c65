using Engine.Render;

namespace Engine.Video;

[ScriptExport]
public enum VideoSource { VideoClip = 0, Url = 1 }

/// <summary>
/// Plays a video file (by <see cref="url"/>, or a probed <see cref="clip"/>) with game time and shows its
/// pictures in <see cref="texture"/>, a texture of the clip's size; its sound track plays through the
/// audio mixer. <see cref="Prepare"/> (and <see cref="Play"/>, which prepares when needed) probe the file
/// off the main thread: the player is prepared a few frames later, and a play asked for meanwhile starts
/// then. A file that cannot be read (missing, damaged, or no ffmpeg) raises <see cref="errorReceived"/>
/// once per URL, with one log line, and stays unprepared.
/// </summary>
[ScriptExport]
public class VideoPlayer : Behaviour
{
    private readonly VideoPlayback pb = new();
    private VideoClip? clipF;
    private string urlF = "";
    private string? failedUrl;
    private Task<VideoClip>? probing;
    private CancellationTokenSource? probeCancel;
    private bool prepared;
    private bool startedOnce;
    private bool playWhenPrepared;

    public VideoSource source { get; set; } = VideoSource.Url;
    public bool playOnAwake { get; set; }
    public bool isLooping { get => pb.looping; set => pb.looping = value; }
    public float playbackSpeed { get => pb.speed; set => pb.speed = Math.Max(0f, value); }

    /// <summary>Where the clip is read from: a file path, "file://" or package URL. Changing it unloads the clip.</summary>
    public string url
    {
        get => urlF;
        set
        {
            value ??= "";
            if (value == urlF) return;
            urlF = value;
            if (source == VideoSource.Url) Unload();
        }
    }

    public VideoClip? clip
    {
        get => clipF;
        set { if (ReferenceEquals(value, clipF)) return; clipF = value; if (source == VideoSource.VideoClip) Unload(); }
    }

    /// <summary>The texture showing the current picture; null until prepared.</summary>
    public Texture? texture => prepared ? pb.texture : null;

    public bool isPrepared => prepared;
    public bool isPlaying => prepared && pb.playing;
    public bool isPaused => prepared && pb.paused;
    /// <summary>True while the play head waits for the decoder.</summary>
    public bool isStalled => prepared && pb.Stalled;
    public double length => prepared ? pb.length : 0;
    /// <summary>Seconds of the clip decoded so far (the play head does not pass it).</summary>
    public double bufferedTime => prepared ? pb.BufferedTime : 0;
    public float frameRate => prepared ? pb.clip!.frameRate : 0;
    public ulong frameCount => prepared ? (ulong)pb.clip!.frameCount : 0;
    /// <summary>The track's volume, 0..1.</summary>
    public float volume { get => pb.volume; set => pb.volume = Math.Clamp(value, 0f, 1f); }
    public bool mute { get => pb.muted; set => pb.muted = value; }

    /// <summary>Play head in seconds; setting it seeks.</summary>
    public double time { get => prepared ? pb.time : 0; set { if (prepared) pb.Seek(value); } }

    /// <summary>Index of the frame at the play head; setting it seeks to that frame.</summary>
    public long frame { get => prepared ? pb.frame : -1; set { if (prepared) pb.Seek(value / (double)pb.clip!.frameRate); } }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? playbackStarted;
    /// <summary>The play head reached the end (it wraps when looping, else playback stops there).</summary>
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts reading the clip when not done yet. True once prepared.</summary>
    public bool Prepare()
    {
        if (prepared) return true;
        if (source == VideoSource.VideoClip)
        {
            if (clipF == null) return false;
            Opened(clipF);
            return true;
        }
        if (probing == null)
        {
            if (string.IsNullOrEmpty(urlF) || urlF == failedUrl) return false;
            probeCancel = new CancellationTokenSource();
            try { probing = VideoClip.ProbeAsync(urlF, probeCancel.Token); }
            catch (Exception e) { Failed(e); return false; }
        }
        if (!probing.IsCompleted) return false;
        var done = probing;
        probing = null;
        if (done.IsCompletedSuccessfully) { Opened(done.Result); return true; }
        Failed(done.Exception?.GetBaseException() ?? new OperationCanceledException());
        return false;
    }

    private void Opened(VideoClip c)
    {
        pb.Open(c);
        prepared = true;
        prepareCompleted?.Invoke(this);
    }

    private void Failed(Exception e)
    {
        failedUrl = urlF;
        playWhenPrepared = false;
        Log.Warning($"[video] cannot open {Path.GetFileName(urlF)}: {e.Message}");
        errorReceived?.Invoke(this, e.Message);
    }

    public void Play()
    {
        if (!Prepare())
        {
            playWhenPrepared = probing != null;
            return;
        }
        playWhenPrepared = false;
        if (pb.playing) return;
        // At the end of a clip that does not loop the play head stays parked: seek or stop to play it again.
        if (pb.time >= pb.length && !pb.looping) return;
        pb.playing = true;
        pb.paused = false;
        if (!startedOnce) { startedOnce = true; playbackStarted?.Invoke(this); }
    }

    public void Pause()
    {
        playWhenPrepared = false;
        if (!prepared) return;
        pb.playing = false;
        pb.paused = true;
    }

    /// <summary>Stops and unloads; the next <see cref="Play"/> reads the clip again from the start.</summary>
    public void Stop() => Unload();

    private void Unload()
    {
        VideoTools.CancelQuietly(probeCancel);
        probeCancel = null;
        probing = null;
        pb.Unload();
        prepared = false;
        startedOnce = false;
        playWhenPrepared = false;
        failedUrl = null;
    }

    protected internal override void Update()
    {
        if (!prepared)
        {
            if (probing != null && Prepare() && playWhenPrepared) Play();
            return;
        }
        bool ended = pb.Advance(Time.deltaTime);
        if (pb.TakeError() is { } e)
        {
            Log.Warning($"[video] decoding {Path.GetFileName(urlF)} failed: {e}");
            errorReceived?.Invoke(this, e);
        }
        if (ended) loopPointReached?.Invoke(this);
    }

    protected internal override void OnDestroy() => Unload();
}
