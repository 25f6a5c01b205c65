using Engine;

/// <summary>The shape of a skill-range indicator; <see cref="nune"/> is no shape.</summary>
[ScriptExport]
public enum EAlarmType
{
    square = 0,
    fan = 1,
    circle = 2,
    nune = 3,
}

/// <summary>
/// One indicator as the scripts describe it. A value: the manager keeps its own copy.
/// <c>width</c> is the rectangle's width, the fan's opening in degrees, unused by the ring.
/// </summary>
[ScriptExport]
public struct ShowAlarmRequest
{
    public EAlarmType theAlarmType;
    public float miniDis;
    public float maxDis;
    public float width;
    public float lastTime;
    public Vector3 pos;
    public Vector3 dir;
}
