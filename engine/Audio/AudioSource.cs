namespace Engine.Audio;

/// <summary>How a 3D source's volume falls with the distance to the listener.</summary>
[ScriptExport]
public enum AudioRolloffMode { Logarithmic = 0, Linear = 1 }

/// <summary>
/// A component that plays one clip at a time. Its clock (<see cref="time"/>, <see cref="isPlaying"/>)
/// advances with the game loop's unscaled frame time, so it reads the same on the device and on the null
/// backend, and on a fixed test clock. A non-looping source stops by itself when its clock passes the
/// clip's end; assigning another clip (or none) stops it.
/// </summary>
[ScriptExport]
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipField;
    private float volumeField = 1f;
    private float pitchField = 1f;
    private bool loopField;
    private bool muteField;
    private bool playing;
    private bool paused;
    private double clock;
    private double pendingStart;
    private AudioVoice? voice;

    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(clipField, value)) return;
            if (playing) Stop();
            clipField = value;
            pendingStart = 0;
        }
    }

    /// <summary>Gain in [0, 1].</summary>
    public float volume { get => volumeField; set { volumeField = Math.Clamp(value, 0f, 1f); Push(); } }
    public float pitch { get => pitchField; set { pitchField = Math.Clamp(value, 0f, 3f); if (voice != null) voice.Pitch = pitchField; } }
    public bool loop { get => loopField; set { loopField = value; if (voice != null) voice.Loop = value; } }
    public bool mute { get => muteField; set { muteField = value; Push(); } }
    public bool playOnAwake { get; set; } = true;
    public bool ignoreListenerPause { get; set; }
    public int priority { get; set; } = 128;

    // 3D settings. Spatial blend 0 is a plain 2D sound; 1 applies the distance roll-off fully.
    public float spatialBlend { get; set { field = Math.Clamp(value, 0f, 1f); } }
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float minDistance { get; set { field = Math.Max(0f, value); } } = 1f;
    public float maxDistance { get; set { field = Math.Max(0.01f, value); } } = 500f;
    public float dopplerLevel { get; set; } = 1f;
    public float spread { get; set; }
    public float panStereo { get; set; }

    /// <summary>Share of the signal sent to reverb zones (stored for the scene's reverb; the mixer has none).</summary>
    public float reverbZoneMix { get; set { field = Math.Clamp(value, 0f, 1.1f); } } = 1f;

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Seconds into the clip. Setting it while playing seeks; while stopped it is where the next Play starts.</summary>
    public float time
    {
        get => (float)(playing ? clock : pendingStart);
        set
        {
            double len = clipField?.length ?? 0;
            double t = Math.Clamp((double)value, 0, len);
            if (playing) { clock = t; voice?.Seek(t); }
            else pendingStart = t;
        }
    }

    /// <summary>Position in sample frames.</summary>
    public int timeSamples
    {
        get => clipField == null ? 0 : (int)(time * clipField.frequency);
        set { if (clipField != null) time = (float)value / clipField.frequency; }
    }

    /// <summary>The voice the backend plays for this source (null while stopped).</summary>
    public AudioVoice? Voice => voice;

    public void Play()
    {
        if (clipField == null) { Log.Warning($"audio source {name}: Play without a clip"); return; }
        if (!isActiveAndEnabled) { Log.Warning($"audio source {name}: cannot play while inactive"); return; }
        StopVoice();
        double start = pendingStart;
        pendingStart = 0;
        playing = true;
        paused = false;
        clock = start;
        voice = new AudioVoice(clipField, start, EffectiveVolume(), loopField, pitchField);
        AudioSystem.Backend.Start(voice);
    }

    /// <summary>Plays after <paramref name="delay"/> seconds of game time.</summary>
    public void PlayDelayed(float delay)
    {
        if (delay <= 0f) { Play(); return; }
        if (isActiveAndEnabled) Invoke(Play, delay);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        if (voice != null) voice.Paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (voice != null) voice.Paused = false;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        clock = 0;
        pendingStart = 0;
        StopVoice();
    }

    private void StopVoice()
    {
        if (voice == null) return;
        AudioSystem.Backend.Stop(voice);
        voice = null;
    }

    /// <summary>Advances the clock by one frame; called by the audio system before the frame's updates.</summary>
    internal void Advance(double dt, bool listenerPaused)
    {
        if (!playing) return;
        if (paused || (listenerPaused && !ignoreListenerPause)) { Push(); return; }
        var c = clipField;
        double len = c?.length ?? 0;
        clock += dt * pitchField;
        if (c == null || len <= 0) { Stop(); return; }
        if (clock >= len)
        {
            if (!loopField) { Stop(); return; }
            clock %= len;
        }
        Push();
    }

    /// <summary>Volume after mute and distance roll-off to the listener.</summary>
    internal float EffectiveVolume()
    {
        if (muteField) return 0f;
        float v = volumeField;
        if (spatialBlend > 0f && AudioListener.Active is { } listener)
        {
            float d = Vector3.Distance(transform.position, listener.transform.position);
            v *= 1f - spatialBlend + spatialBlend * Rolloff(d);
        }
        return v;
    }

    /// <summary>The roll-off gain at distance <paramref name="d"/> for this source's mode and distances.</summary>
    public float Rolloff(float d)
    {
        float min = minDistance, max = Math.Max(maxDistance, minDistance);
        if (rolloffMode == AudioRolloffMode.Linear)
        {
            if (d <= min) return 1f;
            if (d >= max) return 0f;
            return 1f - (d - min) / (max - min);
        }
        if (min <= 0f) return d <= 0f ? 1f : 0f;
        return min / Math.Clamp(d, min, max);
    }

    private void Push()
    {
        if (voice == null) return;
        voice.Volume = EffectiveVolume();
        voice.Paused = paused || (AudioListener.pause && !ignoreListenerPause);
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clipField != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    /// <summary>A copy starts stopped with its own state; it never shares the original's voice.</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        playing = paused = false;
        clock = pendingStart = 0;
        voice = null;
    }

    /// <summary>Drops the voice without telling the backend (the backend was already cleared).</summary>
    internal void Forget()
    {
        playing = paused = false;
        clock = pendingStart = 0;
        voice = null;
    }
}
