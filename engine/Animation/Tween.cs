/*
 * Runs a float from one value to another over time and reports it through callbacks. Tween.ValueTo
 * reads the argument table, adds a ValueTween to the target and fills in its fields. From then on
 * the component's Update advances its own clock, turns it into progress, and has Easing.Evaluate
 * shape that progress before onUpdate receives the value. Finishing and Tween.Stop both set the
 * done flag, which silences later updates, and then destroy the component. Exceptions thrown by
 * callbacks are logged and go no further.
 */
namespace Engine.Animation;

/// <summary>Easing curves of the tween package.</summary>
[ScriptExport]
public enum EaseType
{
    easeInQuad, easeOutQuad, easeInOutQuad, easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart, easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine, easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc, linear, spring,
    easeInBounce, easeOutBounce, easeInOutBounce, easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic, punch,
}

/// <summary>What a tween does at the end of a cycle.</summary>
[ScriptExport]
public enum TweenLoopType { none, loop, pingPong }

/// <summary>The easing functions: each maps progress 0..1 to a factor that starts at 0 and ends at 1 (punch returns to 0).</summary>
public static class Easing
{
    /// <summary>
    /// Progress is not clamped here; callers pass 0 to 1. The result may leave that range midway:
    /// the back, elastic and spring curves overshoot, so a tween's value can pass its from or to.
    /// </summary>
    public static float Evaluate(EaseType e, float t)
    {
        const float PI = MathF.PI;
        switch (e)
        {
            case EaseType.linear: return t;
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return t * (2 - t);
            // The two halves mirror each other around 0.5: progress 0.25 gives 0.125 and 0.75
            // gives 0.875.
            case EaseType.easeInOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: { float u = t - 1; return u * u * u + 1; }
            case EaseType.easeInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * MathF.Pow(t - 1, 3);
            case EaseType.easeInQuart: return MathF.Pow(t, 4);
            case EaseType.easeOutQuart: return 1 - MathF.Pow(1 - t, 4);
            case EaseType.easeInOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - 8 * MathF.Pow(1 - t, 4);
            case EaseType.easeInQuint: return MathF.Pow(t, 5);
            case EaseType.easeOutQuint: return 1 - MathF.Pow(1 - t, 5);
            case EaseType.easeInOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - 16 * MathF.Pow(1 - t, 5);
            case EaseType.easeInSine: return 1 - MathF.Cos(t * PI / 2);
            case EaseType.easeOutSine: return MathF.Sin(t * PI / 2);
            case EaseType.easeInOutSine: return 0.5f * (1 - MathF.Cos(PI * t));
            // The power is still about 0.001 at t = 0, so the start is pinned to exactly 0;
            // easeOutExpo pins its end to 1 for the same reason.
            case EaseType.easeInExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case EaseType.easeOutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case EaseType.easeInOutExpo:
                if (t <= 0) return 0; if (t >= 1) return 1;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            // Max keeps the root's argument from going below zero, which would give NaN.
            case EaseType.easeInCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case EaseType.easeOutCirc: return MathF.Sqrt(MathF.Max(0, 1 - (t - 1) * (t - 1)));
            case EaseType.easeInOutCirc:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t)))
                                : 0.5f * (MathF.Sqrt(MathF.Max(0, 1 - (2 * t - 2) * (2 * t - 2))) + 1);
            case EaseType.spring:
                // The sine wobble fades with (1 - t) and is gone at t = 1, leaving exactly 1.
                // Progress above 1 would raise a negative number to a fractional power and give
                // NaN.
                return (MathF.Sin(t * PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case EaseType.easeInBounce: return 1 - Bounce(1 - t);
            case EaseType.easeOutBounce: return Bounce(t);
            case EaseType.easeInOutBounce: return t < 0.5f ? 0.5f * (1 - Bounce(1 - 2 * t)) : 0.5f * Bounce(2 * t - 1) + 0.5f;
            case EaseType.easeInBack: { const float s = 1.70158f; return t * t * ((s + 1) * t - s); }
            case EaseType.easeOutBack: { const float s = 1.70158f; float u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case EaseType.easeInOutBack:
            {
                const float s = 1.70158f * 1.525f;
                return t < 0.5f ? 0.5f * (4 * t * t * ((s + 1) * 2 * t - s))
                                : 0.5f * ((2 * t - 2) * (2 * t - 2) * ((s + 1) * (2 * t - 2) + s) + 2);
            }
            case EaseType.easeInElastic:
                if (t <= 0) return 0; if (t >= 1) return 1;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * PI / 3));
            case EaseType.easeOutElastic:
                if (t <= 0) return 0; if (t >= 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * PI / 3)) + 1;
            case EaseType.easeInOutElastic:
            {
                if (t <= 0) return 0; if (t >= 1) return 1;
                const float c = 2 * PI / 4.5f;
                return t < 0.5f ? -0.5f * MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)
                                : 0.5f * MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) + 1;
            }
            // Both ends return 0, so a punch tween finishes on its from value, not on to. Between
            // them the swing repeats every 0.3 of progress and shrinks as 2^(-10t).
            case EaseType.punch:
                if (t <= 0 || t >= 1) return 0;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - 0.075f) * (2 * PI) / 0.3f);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at height 1. Each later branch shifts t to the centre of its arc
    /// and adds that arc's lowest height: at t = 0.5 the second branch gives 0.015625 + 0.75 =
    /// 0.765625. Since n equals d squared, the first arc reaches exactly 1 at t = 1 / d.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }
}

/// <summary>
/// A value tween living on its object: after "delay" it raises "onstart", then every frame "onupdate" with
/// the eased value from "from" to "to" over "time" seconds, and at the end "oncomplete" (none) or the next
/// cycle (loop, pingPong). It dies with its object or through <see cref="Tween.Stop"/>.
/// </summary>
[ScriptExport]
public sealed class ValueTween : Behaviour
{
    public float from, to = 1f, time = 1f, delay;
    public TweenLoopType loopType;
    public EaseType easeType = EaseType.easeOutExpo;
    public bool ignoreTimeScale;
    public Action? onStart;
    public Action<float>? onUpdate;
    public Action? onComplete;

    /// <summary>
    /// Counts the delay as well as the run. Update subtracts the delay, so a frame that oversteps
    /// it loses nothing: delay 0.5 and elapsed 0.6 start the run at 0.1.
    /// </summary>
    private float elapsed;
    private bool begun, done;

    public float Value(float progress) => from + (to - from) * Easing.Evaluate(easeType, progress);

    protected internal override void Update()
    {
        if (done) return;
        elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (elapsed < delay) return;
        // onStart may stop this tween or destroy its object, so both are checked again before any
        // value is reported.
        if (!begun) { begun = true; Call(onStart); if (done || !IsAlive) return; }
        float run = elapsed - delay;
        float progress;
        bool finished = false;
        // A time of zero or less would break the division, so the tween jumps to progress 1.
        // Without a loop it finishes in this frame; with one it reports Value(1) every frame until
        // stopped.
        if (time <= 0f) { progress = 1f; finished = loopType == TweenLoopType.none; }
        else if (loopType == TweenLoopType.none) { progress = Math.Min(1f, run / time); finished = run >= time; }
        else
        {
            // The whole part counts finished cycles and the fraction is the progress: time 2 and
            // run 3.5 give 1.75, so n = 1 and progress 0.75.
            float cycles = run / time;
            int n = (int)MathF.Floor(cycles);
            progress = cycles - n;
            // Odd cycles run backwards, turning 0.75 into 0.25. Progress is reversed before
            // easing, so the way back retraces the same curve.
            if (loopType == TweenLoopType.pingPong && (n & 1) == 1) progress = 1f - progress;
        }
        // A failing onUpdate is logged and the tween carries on, so the finishing step below is
        // still reached.
        try { onUpdate?.Invoke(Value(progress)); }
        catch (Exception e) { Log.Error("tween update failed: " + e.Message); }
        if (finished)
        {
            // Set before onComplete so that no later Update can raise it again. The callback may
            // itself destroy the tween, hence the IsAlive test before Destroy.
            done = true;
            Call(onComplete);
            if (IsAlive) Destroy(this);
        }
    }

    private static void Call(Action? a)
    {
        try { a?.Invoke(); } catch (Exception e) { Log.Error("tween callback failed: " + e.Message); }
    }

    /// <summary>
    /// Ends the tween without raising onComplete itself; done is set first, so an Update that still
    /// arrives does nothing.
    /// </summary>
    internal void Kill() { done = true; Destroy(this); }
}

/// <summary>The tween package: value tweens started from an argument table (keys are case-insensitive).</summary>
[ScriptExport]
public static class Tween
{
    /// <summary>Builds an argument table from name, value pairs.</summary>
    public static Dictionary<string, object?> Hash(params object?[] pairs)
    {
        // A repeated name keeps its last value, names differing only in case count as repeats, a
        // pair whose name is not a string is skipped, and an odd trailing item is dropped.
        var d = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i + 1 < pairs.Length; i += 2)
            if (pairs[i] is string k) d[k] = pairs[i + 1];
        return d;
    }

    /// <summary>
    /// Starts a value tween on the object. Keys: from, to, time, delay, looptype, easetype, onstart,
    /// onupdate, oncomplete, ignoretimescale. Unknown keys and values of the wrong type are ignored.
    /// </summary>
    public static ValueTween? ValueTo(SceneObject? target, IDictionary<string, object?> args)
    {
        if (target == null || !target) return null;
        // The copy makes lookups ignore case whatever comparer the caller's table has. A table
        // holding both "Time" and "time" throws here, before any component has been added.
        var a = new Dictionary<string, object?>(args, StringComparer.OrdinalIgnoreCase);
        var tw = target.AddComponent<ValueTween>();
        tw.from = Float(a, "from", 0f);
        tw.to = Float(a, "to", 1f);
        tw.time = Float(a, "time", 1f);
        tw.delay = Float(a, "delay", 0f);
        // Only the enum value itself matches; the string "loop" leaves the default, none.
        if (a.TryGetValue("looptype", out var lt) && lt is TweenLoopType l) tw.loopType = l;
        if (a.TryGetValue("easetype", out var et) && et is EaseType e) tw.easeType = e;
        if (a.TryGetValue("ignoretimescale", out var it) && it is bool b) tw.ignoreTimeScale = b;
        if (a.TryGetValue("onstart", out var os)) tw.onStart = os as Action;
        // Any delegate type other than Action<float> becomes null, so the tween runs without
        // reporting values.
        if (a.TryGetValue("onupdate", out var ou)) tw.onUpdate = ou as Action<float>;
        if (a.TryGetValue("oncomplete", out var oc)) tw.onComplete = oc as Action;
        return tw;
    }

    /// <summary>Stops every value tween on the object.</summary>
    public static void Stop(SceneObject? target)
    {
        if (target == null || !target) return;
        foreach (var t in target.GetComponents<ValueTween>()) t.Kill();
    }

    /// <summary>
    /// Unboxing needs the exact type, so each accepted number type has its own arm. A missing key,
    /// null, or another type such as decimal or the string "2" gives the fallback.
    /// </summary>
    private static float Float(Dictionary<string, object?> a, string key, float fallback) =>
        a.TryGetValue(key, out var v) ? v switch
        {
            float f => f, double d => (float)d, int i => i, long l => l, _ => fallback,
        } : fallback;
}
