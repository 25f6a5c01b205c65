namespace Engine.Audio;

/// <summary>
/// The backend used when no output device opens: it keeps the list of live voices and their state
/// exactly as the device backend does, and renders nothing.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<AudioVoice> voices = new();

    public string Name => "null";
    public bool IsDevice => false;
    public float MasterVolume { get; set; } = 1f;
    public IReadOnlyList<AudioVoice> Voices => voices;

    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (voice.Stopped || voices.Contains(voice)) return;
        voices.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice == null) return;
        voice.MarkStopped();
        voices.Remove(voice);
    }

    public void Dispose()
    {
        foreach (var v in voices) v.MarkStopped();
        voices.Clear();
    }
}
