namespace Engine.Audio;

/// <summary>
/// The ears of the scene: 3D sources are attenuated by their distance to the active listener. One
/// listener is expected; when several are enabled the most recently enabled one hears.
/// The static <see cref="volume"/> and <see cref="pause"/> apply to everything.
/// </summary>
[ScriptExport]
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = new();
    private static float masterVolume = 1f;
    private static bool paused;

    /// <summary>The listener that hears, or null when none is enabled.</summary>
    public static AudioListener? Active => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    /// <summary>Overall gain in [0, 1].</summary>
    public static float volume
    {
        get => masterVolume;
        set { masterVolume = Math.Clamp(value, 0f, 1f); AudioSystem.Backend.MasterVolume = masterVolume; }
    }

    /// <summary>Pauses every source that does not ignore the listener's pause (their clocks stop too).</summary>
    public static bool pause
    {
        get => paused;
        set => paused = value;
    }

    protected internal override void OnEnable()
    {
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
        if (enabledListeners.Count > 1)
            Log.Warning($"there are {enabledListeners.Count} audio listeners in the scene; only {name} hears");
    }

    protected internal override void OnDisable() => enabledListeners.Remove(this);
    protected internal override void OnDestroy() => enabledListeners.Remove(this);

    internal static void ResetAll()
    {
        enabledListeners.Clear();
        masterVolume = 1f;
        paused = false;
    }
}
