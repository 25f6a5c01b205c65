namespace Engine.Render;

/// <summary>
/// A particle effect as the host drives it: play, stop, clear and a playback speed. Emission itself is
/// the effect asset's; the engine keeps the clock so callers see it run and end.
/// </summary>
[ScriptExport]
public sealed class ParticleSystem : Behaviour
{
    public float duration { get; set; } = 5f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float playbackSpeed { get; set; } = 1f;
    public float simulationSpeed { get => playbackSpeed; set => playbackSpeed = value; }
    public bool isPlaying { get; private set; }
    public float time { get; set; }

    /// <summary>Whether the emission module is on.</summary>
    public bool emissionEnabled { get; set; } = true;
    /// <summary>Emission rate over time (particles per second).</summary>
    public float emissionRateOverTimeMultiplier { get; set; } = 10f;
    /// <summary>Seconds before the first particle.</summary>
    public float startDelayMultiplier { get; set; }
    /// <summary>Lifetime of each particle in seconds.</summary>
    public float startLifetimeMultiplier { get; set; } = 5f;

    /// <summary>Plays this system and, with <paramref name="withChildren"/>, the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var p in Family(withChildren)) { p.isPlaying = true; p.time = 0f; }
    }

    public void Stop(bool withChildren = true) { foreach (var p in Family(withChildren)) p.isPlaying = false; }
    public void Clear(bool withChildren = true) { foreach (var p in Family(withChildren)) p.time = 0f; }
    public void Simulate(float t, bool withChildren = true, bool restart = true) { foreach (var p in Family(withChildren)) p.time = restart ? t : p.time + t; }

    private IEnumerable<ParticleSystem> Family(bool withChildren) => withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    protected internal override void Start() { if (playOnAwake) isPlaying = true; }

    protected internal override void Update()
    {
        if (!isPlaying) return;
        time += Time.deltaTime * playbackSpeed;
        if (time >= duration && !loop) isPlaying = false;
        else if (loop && duration > 0) time %= duration;
    }
}
