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
/// One indicator as the scripts describe it. The manager copies what it needs and never keeps the request,
/// so the scripts may fill one request and send it again and again. <c>width</c> is the rectangle's width,
/// the fan's opening in degrees, unused by the ring. (A class rather than a struct: the scripts must be able
/// to write its fields, which the binding allows on host objects only.)
/// </summary>
[ScriptExport]
public sealed class ShowAlarmRequest
{
    public EAlarmType theAlarmType;
    public float miniDis;
    public float maxDis;
    public float width;
    public float lastTime;
    public Vector3 pos;
    public Vector3 dir;

    /// <summary>A copy with the same seven fields.</summary>
    [ScriptHidden]
    public ShowAlarmRequest Copy() => (ShowAlarmRequest)MemberwiseClone();
}
