namespace Engine.Animation;

/// <summary>The clips an animator's state machine plays; kept as data (name and length per clip).</summary>
[ScriptExport]
public sealed class RuntimeAnimatorController : EngineObject
{
    public AnimationClip[] animationClips { get; set; } = Array.Empty<AnimationClip>();
}

/// <summary>
/// A state-machine animator as the host sees it: switched on and off, a playback speed, named triggers,
/// parameters and states played by name. Its controller lists the clips; a state named like one of them
/// poses the object with that clip every frame (looping clips wrap, others hold their last pose).
/// </summary>
[ScriptExport]
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly List<string> triggers = new();

    public float speed { get; set; } = 1f;
    public RuntimeAnimatorController? runtimeAnimatorController { get; set; }
    /// <summary>The state last played by name, or "" before any.</summary>
    public string currentState { get; private set; } = "";
    public float stateTime { get; private set; }

    public void SetTrigger(string name) { if (!triggers.Contains(name)) triggers.Add(name); }
    public void ResetTrigger(string name) => triggers.Remove(name);
    /// <summary>Triggers set and not yet consumed, in the order they were set.</summary>
    public IReadOnlyList<string> PendingTriggers => triggers;
    /// <summary>Consumes the pending triggers (what a state machine does on its next evaluation).</summary>
    public string[] TakeTriggers() { var t = triggers.ToArray(); triggers.Clear(); return t; }

    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int v) => ints[name] = v;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool v) => bools[name] = v;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) { currentState = stateName; stateTime = normalizedTime; }

    protected internal override void Update()
    {
        stateTime += Time.deltaTime * speed;
        if (currentState.Length == 0 || runtimeAnimatorController is not { } controller) return;
        foreach (var clip in controller.animationClips)
        {
            if (clip == null || clip.name != currentState) continue;
            float t = stateTime;
            if (clip.wrapMode == AnimationWrapMode.Loop && clip.length > 0f)
            {
                t %= clip.length;
                if (t < 0f) t += clip.length;
            }
            clip.SampleAnimation(gameObject, t);
            return;
        }
    }
}
