namespace Engine.Sequencer;

/// <summary>How a section's playhead behaves at the section's end.</summary>
[ScriptExport]
public enum SectionWrapMode { Once = 0, Loop = 1, PingPong = 2 }

/// <summary>A named stretch of a cutscene's timeline that can be played on its own.</summary>
[ScriptExport]
public sealed class CutsceneSection
{
    public string name = "";
    public float startTime;
    public float duration;
    public float endTime => startTime + duration;

    public CutsceneSection() { }
    public CutsceneSection(string name, float startTime, float duration) { this.name = name; this.startTime = startTime; this.duration = duration; }
}

/// <summary>A row of clips under a group; the clips act on the group's actor.</summary>
[ScriptExport]
public sealed class CutsceneTrack
{
    public string name = "";
    public readonly List<CutsceneClip> clips = new();

    public CutsceneTrack() { }
    public CutsceneTrack(string name) { this.name = name; }

    public T Add<T>(T clip) where T : CutsceneClip { clips.Add(clip); return clip; }
}

/// <summary>The tracks that animate one actor. The actor is bound before playback (or never, for an empty group).</summary>
[ScriptExport]
public sealed class CutsceneGroup
{
    public string name = "";
    public SceneObject? actor;
    public readonly List<CutsceneTrack> tracks = new();

    public CutsceneGroup() { }
    public CutsceneGroup(string name, SceneObject? actor = null) { this.name = name; this.actor = actor; }

    public CutsceneTrack AddTrack(string trackName) { var t = new CutsceneTrack(trackName); tracks.Add(t); return t; }
}

/// <summary>
/// A cutscene: groups of tracks of clips on one timeline, with named sections. Playback advances with game
/// time in the component's update. Clips are entered when the playhead reaches them, processed while it is
/// inside them and exited when it leaves them; in a ping-pong section the way back enters them from their end.
/// When playback stops, because the end of a once-played range is reached or <see cref="Stop"/> is called,
/// <see cref="stopCallback"/> runs.
/// </summary>
[ScriptExport]
public sealed class Cutscene : Behaviour
{
    public readonly List<CutsceneGroup> groups = new();
    public readonly List<CutsceneSection> sections = new();

    /// <summary>Length of the whole timeline; 0 (the default) means the end of the last clip.</summary>
    public float length;
    public float playbackSpeed = 1f;

    /// <summary>Runs once each time playback stops; one callback at a time (setting it replaces the earlier one).</summary>
    public Action? stopCallback;

    private float rangeStart, rangeEnd, timeF;
    private SectionWrapMode mode;
    private int direction = 1;
    private readonly HashSet<CutsceneClip> active = new();
    private readonly HashSet<CutsceneClip> done = new();

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public float time => timeF;
    /// <summary>The section being played; null while the whole timeline plays.</summary>
    public CutsceneSection? currentSection { get; private set; }
    public SectionWrapMode wrapMode => mode;

    public float duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var (clip, _) in Clips()) end = Math.Max(end, clip.endTime);
            foreach (var s in sections) end = Math.Max(end, s.endTime);
            return end;
        }
    }

    public CutsceneGroup AddGroup(string name, SceneObject? actor = null) { var g = new CutsceneGroup(name, actor); groups.Add(g); return g; }

    public CutsceneSection AddSection(string name, float startTime, float sectionDuration)
    {
        var s = new CutsceneSection(name, startTime, sectionDuration);
        sections.Add(s);
        return s;
    }

    public CutsceneSection? GetSection(string name) => sections.Find(s => s.name == name);

    /// <summary>Plays the whole timeline once from the start; after <see cref="Pause"/> it resumes instead.</summary>
    public void Play()
    {
        if (isPlaying && isPaused) { isPaused = false; return; }
        Begin(0f, duration, SectionWrapMode.Once, null);
    }

    /// <summary>Plays one section from its start with the given wrap mode; false when there is no such section.</summary>
    public bool PlaySection(string sectionName, SectionWrapMode wrap)
    {
        var s = GetSection(sectionName);
        if (s == null) { Log.Warning($"cutscene {name}: no section \"{sectionName}\""); return false; }
        Begin(s.startTime, s.endTime, wrap, s);
        return true;
    }

    public void Pause() { if (isPlaying) isPaused = true; }

    /// <summary>Stops playback (exiting the clips that are running) and reports the stop; nothing when it is not playing.</summary>
    public void Stop()
    {
        if (!isPlaying) return;
        timeF = rangeStart;
        Finish(exitActive: true);
    }

    /// <summary>Moves the playhead; clips that end before it count as played, the ones under it are entered.</summary>
    public void SetTime(float t)
    {
        float lo = isPlaying ? rangeStart : 0f, hi = isPlaying ? rangeEnd : duration;
        t = Math.Clamp(t, lo, Math.Max(lo, hi));
        ExitActive();
        StartPass(t, direction);
        timeF = t;
        Sweep(t);
    }

    protected internal override void Update()
    {
        if (isPlaying && !isPaused) Advance(Time.deltaTime * playbackSpeed);
    }

    /// <summary>Advances the playhead by <paramref name="seconds"/> of timeline, as the frame update does.</summary>
    public void Advance(float seconds)
    {
        if (!isPlaying || isPaused || seconds <= 0f) return;
        float remaining = seconds;
        int guard = 0;
        while (isPlaying && guard++ < 1000)
        {
            float boundary = direction > 0 ? rangeEnd : rangeStart;
            float target = timeF + direction * remaining;
            if (direction > 0 ? target < boundary : target > boundary)
            {
                Sweep(target);
                timeF = target;
                return;
            }
            remaining -= Math.Abs(boundary - timeF);
            Sweep(boundary);
            timeF = boundary;
            if (mode == SectionWrapMode.Once || rangeEnd <= rangeStart) { Finish(exitActive: true); return; }
            ExitActive();
            if (mode == SectionWrapMode.Loop)
            {
                timeF = rangeStart;
                StartPass(rangeStart, 1);
                Sweep(rangeStart);
            }
            else
            {
                direction = -direction;
                StartPass(timeF, direction);
                // Instants at the turning point fired on arrival; the way back must not fire them again.
                foreach (var (c, _) in Clips()) if (c.duration <= 0f && c.startTime == timeF) done.Add(c);
            }
            if (remaining <= 0f) return;
        }
    }

    private void Begin(float from, float to, SectionWrapMode wrap, CutsceneSection? section)
    {
        if (isPlaying) ExitActive();
        rangeStart = from;
        rangeEnd = Math.Max(from, to);
        mode = wrap;
        currentSection = section;
        direction = 1;
        isPlaying = true;
        isPaused = false;
        timeF = from;
        StartPass(from, 1);
        Sweep(from);
    }

    private void Finish(bool exitActive)
    {
        if (exitActive) ExitActive();
        isPlaying = false;
        isPaused = false;
        currentSection = null;
        var cb = stopCallback;
        cb?.Invoke();
    }

    private IEnumerable<(CutsceneClip clip, CutsceneGroup group)> Clips()
    {
        foreach (var g in groups)
            foreach (var t in g.tracks)
                foreach (var c in t.clips) yield return (c, g);
    }

    /// <summary>A new pass from <paramref name="at"/>: clips wholly behind the playhead count as played.</summary>
    private void StartPass(float at, int dir)
    {
        active.Clear();
        done.Clear();
        foreach (var (c, _) in Clips())
            if (dir > 0 ? c.endTime < at : c.startTime > at) done.Add(c);
    }

    /// <summary>Moves the playhead to b (in the pass direction), entering, processing and exiting clips.</summary>
    private void Sweep(float b)
    {
        foreach (var (c, g) in Clips().ToArray())
        {
            if (done.Contains(c)) continue;
            // What starts where a section ends belongs to what follows it.
            if (currentSection != null && c.startTime >= rangeEnd) continue;
            bool reached = direction > 0 ? b >= c.startTime : b <= c.endTime;
            if (!reached) continue;
            if (active.Add(c)) Safe(() => c.Enter(g.actor), c, "enter");
            Safe(() => c.Process(g.actor, Math.Clamp(b - c.startTime, 0f, c.duration)), c, "process");
            bool left = direction > 0 ? b >= c.endTime : b <= c.startTime;
            if (left)
            {
                active.Remove(c);
                done.Add(c);
                Safe(() => c.Exit(g.actor), c, "exit");
            }
        }
    }

    private void ExitActive()
    {
        foreach (var (c, g) in Clips().ToArray())
            if (active.Remove(c)) Safe(() => c.Exit(g.actor), c, "exit");
    }

    private void Safe(Action a, CutsceneClip c, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"cutscene {name}: clip {c.GetType().Name} failed to {what}: {e}"); }
    }

    protected internal override void OnDestroy()
    {
        isPlaying = false;
        active.Clear();
        done.Clear();
    }
}
