using Engine.Render;

namespace Engine.Video;

[ScriptExport]
public enum VideoSource { VideoClip = 0, Url = 1 }

/// <summary>
/// Plays a <see cref="VideoClip"/> (given directly or by <see cref="url"/>) with game time and shows
/// its frames in <see cref="texture"/>, a render texture of the clip's size (or <see cref="targetTexture"/>
/// when one is set). <see cref="Play"/> prepares the clip when needed: reading it happens at once, so
/// a clip that can be read is prepared on the same call; one that cannot raises
/// <see cref="errorReceived"/> once per URL and stays unprepared.
/// </summary>
[ScriptExport]
public class VideoPlayer : Behaviour
{
    private readonly VideoPlayback pb = new();
    private VideoClip? clipF;
    private string urlF = "";
    private string? failedUrl;
    private bool prepared;
    private bool startedOnce;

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

    /// <summary>Frames go here when set; otherwise into a render texture the player makes.</summary>
    public RenderTexture? targetTexture { get => pb.target; set { pb.SetTarget(value); if (prepared) pb.Render(true); } }

    /// <summary>The texture showing the current frame; null until prepared.</summary>
    public Texture? texture => prepared ? pb.target : null;

    public bool isPrepared => prepared;
    public bool isPlaying => prepared && pb.playing;
    public bool isPaused => prepared && pb.paused;
    public double length => prepared ? pb.length : 0;
    public float frameRate => prepared ? pb.clip!.frameRate : 0;
    public ulong frameCount => prepared ? (ulong)pb.clip!.frameCount : 0;

    /// <summary>Play head in seconds; setting it seeks.</summary>
    public double time { get => prepared ? pb.time : 0; set { if (prepared) pb.Seek(value); } }

    /// <summary>Index of the frame shown; setting it seeks to that frame.</summary>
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

    /// <summary>Reads the clip when not done yet. True when prepared.</summary>
    public bool Prepare()
    {
        if (prepared) return true;
        VideoClip? c;
        if (source == VideoSource.VideoClip) c = clipF;
        else
        {
            if (string.IsNullOrEmpty(urlF) || urlF == failedUrl) return false;
            try { c = VideoClip.Load(urlF); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
            {
                failedUrl = urlF;
                Log.Warning($"[video] cannot open {Path.GetFileName(urlF)}: {e.Message}");
                errorReceived?.Invoke(this, e.Message);
                return false;
            }
        }
        if (c == null) return false;
        pb.clip = c;
        pb.Reset();
        prepared = true;
        pb.Render(true);
        prepareCompleted?.Invoke(this);
        return true;
    }

    public void Play()
    {
        if (!Prepare()) return;
        if (pb.playing) return;
        // At the end of a clip that does not loop the play head stays parked: seek or stop to play it again.
        if (pb.time >= pb.length && !pb.looping) return;
        pb.playing = true;
        pb.paused = false;
        if (!startedOnce) { startedOnce = true; playbackStarted?.Invoke(this); }
    }

    public void Pause()
    {
        if (!prepared) return;
        pb.playing = false;
        pb.paused = true;
    }

    /// <summary>Stops and unloads; the next <see cref="Play"/> reads the clip again from the start.</summary>
    public void Stop() => Unload();

    private void Unload()
    {
        pb.Unload();
        prepared = false;
        startedOnce = false;
        failedUrl = null;
    }

    protected internal override void Update()
    {
        if (!prepared) return;
        if (pb.Advance(Time.deltaTime)) loopPointReached?.Invoke(this);
    }
}
