namespace Engine.Audio;

/// <summary>
/// Owns the backend and advances every enabled source once per frame, before the frame's updates, by the
/// unscaled frame time. The host picks the backend at start with <see cref="Start"/>: the device when it
/// opens, otherwise the null backend (one log line says so).
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> sources = new();
    private static IAudioBackend backend = new NullAudioBackend();
    private static bool hooked;

    public static IAudioBackend Backend
    {
        get { Hook(); return backend; }
    }

    /// <summary>
    /// Opens the device through <paramref name="openDevice"/> (which returns null or throws when none is
    /// available) and falls back to the null backend. Returns the backend in use.
    /// </summary>
    public static IAudioBackend Start(Func<IAudioBackend?>? openDevice)
    {
        IAudioBackend? device = null;
        string? why = null;
        try { device = openDevice?.Invoke(); }
        catch (Exception e) { why = e.Message; }
        if (device == null)
        {
            Log.Warning("audio: no output device" + (why != null ? " (" + why + ")" : "") + "; sound runs on the null backend");
            Use(new NullAudioBackend());
        }
        else
        {
            Use(device);
        }
        return backend;
    }

    /// <summary>Stops every sound and closes the backend (at shutdown); the null backend takes over.</summary>
    public static void Shutdown()
    {
        Hook();
        foreach (var s in sources.ToArray()) s.Stop();
        var old = backend;
        backend = new NullAudioBackend();
        try { old.Dispose(); }
        catch (Exception e) { Log.Warning("audio: closing the backend failed: " + e.Message); }
    }

    /// <summary>Switches to <paramref name="next"/>; sounds playing on the old backend are stopped.</summary>
    public static void Use(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        Hook();
        if (ReferenceEquals(next, backend)) return;
        foreach (var s in sources.ToArray()) s.Stop();
        var old = backend;
        backend = next;
        backend.MasterVolume = AudioListener.volume;
        if (old is NullAudioBackend) old.Dispose();
    }

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> Sources => sources;

    internal static void Register(AudioSource s)
    {
        Hook();
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => sources.Remove(s);

    private static void Hook()
    {
        if (hooked) return;
        hooked = true;
        AudioAssets.Register();
        Runtime.BeforeUpdate += Tick;
        Runtime.WorldReset += OnWorldReset;
    }

    private static void Tick()
    {
        double dt = Time.unscaledDeltaTime;
        bool listenerPaused = AudioListener.pause;
        // Advancing never adds or removes sources (stopping keeps a source registered), so index order is safe.
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].IsAlive) sources[i].Advance(dt, listenerPaused);
    }

    private static void OnWorldReset()
    {
        foreach (var s in sources) s.Forget();
        sources.Clear();
        foreach (var v in backend.Voices.ToArray()) backend.Stop(v);
        AudioListener.ResetAll();
        backend.MasterVolume = 1f;
    }
}
