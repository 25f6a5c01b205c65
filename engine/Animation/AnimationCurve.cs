/*
 * Keeps a list of keys in time order and reads a smooth value between them. The constructor that
 * takes keys and AddKey both sort the list, and Evaluate depends on that order to find the segment
 * around a time. The keys list is public, so code that changes it directly must keep the order
 * itself.
 */
namespace Engine.Animation;

/// <summary>One key of a curve: time, value and the slopes on either side.</summary>
[ScriptExport]
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>Keys joined by cubic Hermite segments, held flat before the first key and after the last.</summary>
[ScriptExport]
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { this.keys.AddRange(keys); Sort(); }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // A tangent equal to the line's own slope makes the cubic straight: from (0, 0) to (2, 4)
        // the slope is 2 and Evaluate(1) gives 2. Equal times would divide by zero, so they get
        // slope 0.
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    public int length => keys.Count;

    public void AddKey(float time, float value) { keys.Add(new Keyframe(time, value)); Sort(); }

    private void Sort() => keys.Sort((a, b) => a.time.CompareTo(b.time));

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0f;
        // NaN fails every comparison and would come out as NaN, so it takes the first key's value.
        if (float.IsNaN(t) || t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;
        for (int i = 0; i + 1 < keys.Count; i++)
        {
            var a = keys[i]; var b = keys[i + 1];
            if (t > b.time) continue;
            float dt = b.time - a.time;
            if (dt <= 0f) return b.value;
            float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
            // Tangents are slopes per unit of time while s runs 0 to 1, hence the factor dt.
            return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent
                 + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
        }
        return last.value;
    }
}
