namespace Engine.Audio;

/// <summary>
/// Where voices sound. The engine keeps all logical state (what plays, its clock, its volume) in the
/// sources; a backend is told to start, change and stop voices. The device backend renders them through
/// the sound card; the null backend only keeps the same bookkeeping, so both run the same code paths.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for logs ("null", "device").</summary>
    string Name { get; }

    /// <summary>True when sound really reaches an output device.</summary>
    bool IsDevice { get; }

    /// <summary>The listener's overall gain, applied on top of every voice's volume.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a voice; it plays until it is stopped (or, not looping, drains on a device).</summary>
    void Start(AudioVoice voice);

    /// <summary>Stops a voice for good; stopping an unknown or stopped voice does nothing.</summary>
    void Stop(AudioVoice voice);

    /// <summary>The voices started and not yet stopped, in start order.</summary>
    IReadOnlyList<AudioVoice> Voices { get; }
}
