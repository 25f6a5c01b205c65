using Engine;

/// <summary>
/// A thrown arc from a start point over a peak <c>height</c> above the higher end point down to the
/// end point in a given time, under the constant gravity those three inputs imply. Scripts create
/// it, set <see cref="time"/> and read <see cref="position"/>.
/// </summary>
[ScriptExport]
public class ParabolaPath
{
    Vector3 m_start;
    Vector3 m_end;
    float m_height;
    float m_gravuty;
    float m_upTime;
    float m_downTime;
    float m_totalTime;
    Vector3 m_velocityStart;
    Vector3 m_position;
    float m_time;

    /// <summary>Kept for the scripts; the path never reads it.</summary>
    public int Count;

    public ParabolaPath(Vector3 start, Vector3 end, float height = 3, float timer = 2) => Init(start, end, height, timer);

    public Vector3 start => m_start;
    public Vector3 end => m_end;
    public float height => m_height;
    public float gravity => m_gravuty;
    public float upTime => m_upTime;
    public float downTime => m_downTime;
    public float totalTime => m_totalTime;
    public Vector3 velocityStart => m_velocityStart;
    public Vector3 position => m_position;

    /// <summary>Clamped to [0, totalTime]; the position follows except at the total time itself.</summary>
    public float time
    {
        get => m_time;
        set
        {
            m_time = Math.Clamp(value, 0f, Math.Max(m_totalTime, 0f));
            if (m_time < m_totalTime) m_position = GetPosition(m_time);
        }
    }

    public void Init(Vector3 start, Vector3 end, float height, float timer)
    {
        float top = Math.Max(start.y, end.y) + height;
        // A negative height below the higher end would need a square root of a negative number.
        float rise = Math.Max(0f, top - start.y);
        float fall = Math.Max(0f, top - end.y);
        float roots = MathF.Sqrt(rise) + MathF.Sqrt(fall);
        if (timer > 0 && roots > 0)
        {
            float k = timer / roots;
            k *= k;
            m_gravuty = -2 / k;
            m_upTime = MathF.Sqrt(rise * k);
            m_downTime = MathF.Sqrt(fall * k);
            m_velocityStart = new Vector3((end.x - start.x) / timer, m_upTime * 2 / k, (end.z - start.z) / timer);
        }
        else if (timer > 0)
        {
            // Flat path between points of equal height: a straight line at constant speed.
            m_gravuty = 0;
            m_upTime = m_downTime = timer / 2;
            m_velocityStart = new Vector3((end.x - start.x) / timer, 0, (end.z - start.z) / timer);
        }
        else
        {
            // No flight time: the path is at its end as soon as it starts.
            timer = 0;
            m_gravuty = 0;
            m_upTime = m_downTime = 0;
            m_velocityStart = Vector3.zero;
        }
        m_start = start;
        m_end = end;
        m_height = height;
        m_totalTime = timer;
        m_position = start;
        m_time = 0;
    }

    public Vector3 GetPosition(float time)
    {
        if (time == 0) return m_start;
        if (time == m_totalTime) return m_end;
        return new Vector3(
            m_start.x + m_velocityStart.x * time,
            m_start.y + m_velocityStart.y * time + m_gravuty * time * time / 2,
            m_start.z + m_velocityStart.z * time);
    }
}
