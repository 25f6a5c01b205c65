namespace Engine.Animation;

public enum AnimationWrapMode { Once = 0, Loop = 1 }

/// <summary>
/// A keyed clip: curves on transform properties of the object or of children by relative path.
/// Properties: localPosition.x|y|z, localScale.x|y|z, localEulerAngles.x|y|z, anchoredPosition.x|y, sizeDelta.x|y.
/// </summary>
[ScriptExport]
public sealed class AnimationClip : EngineObject
{
    private readonly List<(string path, string property, AnimationCurve curve)> bindings = new();

    public float length { get; set; }
    public AnimationWrapMode wrapMode { get; set; } = AnimationWrapMode.Once;

    public AnimationClip(string name = "") { this.name = name; }

    /// <summary>Binds a curve; the clip's length grows to the curve's last key.</summary>
    public void SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        bindings.RemoveAll(b => b.path == relativePath && b.property == property);
        bindings.Add((relativePath ?? "", property, curve));
        if (curve.keys.Count > 0) length = Math.Max(length, curve.keys[^1].time);
    }

    /// <summary>A keyed position, rotation or scale of one transform (a model's bone tracks).</summary>
    private sealed class Track
    {
        public required string path;
        public required char what; // 'p', 'r' or 's'
        public required float[] times;
        public Vector3[] vectors = Array.Empty<Vector3>();
        public Quaternion[] rotations = Array.Empty<Quaternion>();
        public bool step;
    }

    private readonly List<Track> tracks = new();

    /// <summary>Keys a transform's local position (linear between keys, or held until the next with <paramref name="step"/>).</summary>
    public void SetPositionKeys(string relativePath, float[] times, Vector3[] values, bool step = false) => AddTrack(relativePath, 'p', times, values, null, step);
    public void SetScaleKeys(string relativePath, float[] times, Vector3[] values, bool step = false) => AddTrack(relativePath, 's', times, values, null, step);
    /// <summary>Keys a transform's local rotation (spherical interpolation between keys).</summary>
    public void SetRotationKeys(string relativePath, float[] times, Quaternion[] values, bool step = false) => AddTrack(relativePath, 'r', times, null, values, step);

    private void AddTrack(string path, char what, float[] times, Vector3[]? vectors, Quaternion[]? rotations, bool step)
    {
        ArgumentNullException.ThrowIfNull(times);
        int n = Math.Min(times.Length, vectors?.Length ?? rotations!.Length);
        if (n == 0) return;
        // Keys must run forwards in time for the lookup; a file that has them out of order is sorted.
        var order = Enumerable.Range(0, n).OrderBy(i => times[i]).ToArray();
        var track = new Track { path = path ?? "", what = what, times = order.Select(i => times[i]).ToArray(), step = step };
        if (vectors != null) track.vectors = order.Select(i => vectors[i]).ToArray();
        else track.rotations = order.Select(i => rotations![i]).ToArray();
        tracks.RemoveAll(t => t.path == track.path && t.what == what);
        tracks.Add(track);
        length = Math.Max(length, track.times[^1]);
    }

    /// <summary>Poses the object as the clip has it at the given time.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var (path, property, curve) in bindings)
        {
            var t = string.IsNullOrEmpty(path) ? root.transform : root.transform.Find(path);
            if (t == null) continue;
            Apply(t, property, curve.Evaluate(time));
        }
        foreach (var track in tracks)
        {
            var t = string.IsNullOrEmpty(track.path) ? root.transform : root.transform.Find(track.path);
            if (t == null) continue;
            var (a, b, f) = Segment(track, time);
            switch (track.what)
            {
                case 'p': t.localPosition = Vector3.Lerp(track.vectors[a], track.vectors[b], f); break;
                case 's': t.localScale = Vector3.Lerp(track.vectors[a], track.vectors[b], f); break;
                default: t.localRotation = Quaternion.Slerp(track.rotations[a], track.rotations[b], f); break;
            }
        }
    }

    /// <summary>The two keys around <paramref name="time"/> and how far between them it lies (clamped at the ends).</summary>
    private static (int a, int b, float f) Segment(Track track, float time)
    {
        var times = track.times;
        if (time <= times[0]) return (0, 0, 0f);
        if (time >= times[^1]) return (times.Length - 1, times.Length - 1, 0f);
        int hi = Array.BinarySearch(times, time);
        if (hi >= 0) return (hi, hi, 0f);
        hi = ~hi;
        int lo = hi - 1;
        if (track.step) return (lo, lo, 0f);
        float span = times[hi] - times[lo];
        return (lo, hi, span > 0f ? (time - times[lo]) / span : 0f);
    }

    private static void Apply(Transform t, string property, float v)
    {
        int dot = property.LastIndexOf('.');
        if (dot < 0) return;
        string what = property[..dot];
        int axis = property[(dot + 1)..] switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        if (axis < 0) return;
        switch (what)
        {
            case "localPosition": t.localPosition = With(t.localPosition, axis, v); break;
            case "localScale": t.localScale = With(t.localScale, axis, v); break;
            case "localEulerAngles": t.localEulerAngles = With(t.localEulerAngles, axis, v); break;
            case "anchoredPosition" when t is Engine.UI.RectTransform r && axis < 2:
                r.anchoredPosition = With2(r.anchoredPosition, axis, v); break;
            case "sizeDelta" when t is Engine.UI.RectTransform r && axis < 2:
                r.sizeDelta = With2(r.sizeDelta, axis, v); break;
        }
    }

    private static Vector3 With(Vector3 p, int axis, float v) { if (axis == 0) p.x = v; else if (axis == 1) p.y = v; else p.z = v; return p; }
    private static Vector2 With2(Vector2 p, int axis, float v) { if (axis == 0) p.x = v; else p.y = v; return p; }
}

/// <summary>The play state of one clip on an animation component.</summary>
[ScriptExport]
public sealed class AnimationState
{
    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public bool enabled { get; set; }
    public AnimationWrapMode wrapMode { get; set; }
    public float length => clip.length;
    /// <summary>A once clip holds its last pose for one frame, then stops and rewinds.</summary>
    internal bool holding;

    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }
}

/// <summary>
/// Plays keyed clips on its object. A once clip that runs past its end (or, playing backwards, past its
/// start) is posed there, holds that pose for one frame, then stops with its time rewound to where its
/// direction begins: 0 going forwards, the clip length going backwards.
/// </summary>
[ScriptExport]
public class LegacyAnimation : Behaviour
{
    private readonly List<AnimationState> states = new();
    private AnimationState? playing;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;

    public bool isPlaying => playing != null;

    /// <summary>The states made so far (added clips, and the default clip once asked for by name).</summary>
    public IReadOnlyList<AnimationState> States
    {
        get { if (clip != null) _ = this[clip.name]; return states; }
    }

    public void AddClip(AnimationClip c, string name)
    {
        states.RemoveAll(s => s.name == name);
        states.Add(new AnimationState(name, c));
    }

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states) if (s.name == name) return s;
            if (clip != null && (name == clip.name))
            {
                var s = new AnimationState(name, clip);
                states.Add(s);
                return s;
            }
            return null;
        }
    }

    public bool Play() => clip != null && Play(clip.name);

    public bool Play(string name)
    {
        var s = this[name];
        if (s == null) return false;
        if (playing != null && playing != s) playing.enabled = false;
        playing = s;
        s.enabled = true;
        s.holding = false;
        return true;
    }

    public bool IsPlaying(string name) => playing != null && playing.name == name;

    public void Stop()
    {
        if (playing == null) return;
        playing.enabled = false;
        playing.time = 0;
        playing = null;
    }

    protected internal override void Start()
    {
        if (playAutomatically && clip != null) Play();
    }

    protected internal override void Update()
    {
        var s = playing;
        if (s == null) return;
        if (s.holding)
        {
            s.holding = false;
            s.enabled = false;
            s.time = s.speed < 0 ? s.length : 0f;
            playing = null;
            return;
        }
        s.time += Time.deltaTime * s.speed;
        float len = s.length;
        if (s.wrapMode == AnimationWrapMode.Loop && len > 0)
        {
            s.time %= len;
            if (s.time < 0) s.time += len;
        }
        else if (s.time >= len && s.speed >= 0) { s.time = len; s.holding = true; }
        else if (s.time <= 0 && s.speed < 0) { s.time = 0; s.holding = true; }
        s.clip.SampleAnimation(gameObject, s.time);
    }
}
