namespace Engine.Audio;

/// <summary>
/// One playback of a clip handed to a backend. The main thread sets the fields; a device backend's mixer
/// reads them on its own thread (plain float/bool fields, written whole, read without tearing). The
/// logical clock lives in <see cref="AudioSource"/>, not here: a voice only carries what the device needs.
/// </summary>
public sealed class AudioVoice
{
    private static int nextId;

    public AudioVoice(AudioClip clip, double startSeconds, float volume, bool loop, float pitch = 1f)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        Id = Interlocked.Increment(ref nextId);
        Volume = volume;
        Loop = loop;
        Pitch = pitch;
        Seek(startSeconds);
    }

    public int Id { get; }
    public AudioClip Clip { get; }

    private volatile float volume;
    private volatile float pitch = 1f;
    private volatile bool loop, paused, stopped;
    private double cursor; // in clip sample frames; guarded by the mixer's lock while on a device
    private long rendered;

    /// <summary>Gain after the source's volume, mute and distance roll-off (the listener's volume is applied by the backend).</summary>
    public float Volume { get => volume; set => volume = value < 0f ? 0f : value; }
    public float Pitch { get => pitch; set => pitch = value > 0f ? value : 0f; }
    public bool Loop { get => loop; set => loop = value; }
    public bool Paused { get => paused; set => paused = value; }
    /// <summary>Set once the voice was stopped; a stopped voice never sounds again.</summary>
    public bool Stopped => stopped;
    /// <summary>A non-looping voice whose device cursor ran past the end (never set by the null backend).</summary>
    public bool Drained { get; internal set; }

    /// <summary>Output frames the device has mixed from this voice so far (0 on the null backend).</summary>
    public long RenderedFrames => Interlocked.Read(ref rendered);

    internal object Gate { get; } = new();

    internal double Cursor { get => cursor; set => cursor = value; }

    internal void AddRendered(long frames) => Interlocked.Add(ref rendered, frames);

    /// <summary>Moves the device cursor to <paramref name="seconds"/> into the clip.</summary>
    public void Seek(double seconds)
    {
        lock (Gate)
        {
            cursor = Math.Clamp(seconds, 0, Clip.length) * Clip.frequency;
            Drained = false;
        }
    }

    internal void MarkStopped() => stopped = true;

    public override string ToString() => $"voice {Id} ({Clip.name}) vol={Volume:0.###} loop={Loop} paused={Paused} stopped={Stopped}";
}
