using Engine;
using Engine.Render;
using LuaFramework;

/// <summary>
/// One skill-range indicator: a flat shape in the local horizontal plane (forward = local +z), built once
/// and submitted for drawing frame by frame with its own copy of the scripts' material. Its fill runs by
/// sliding that copy's texture offset: every vertex has u = 0, so the shape samples the texture's column at
/// u = progress. The draw queue keeps the material by reference until the cameras render, so a shared one
/// would show every indicator at the progress of the last one updated.
/// </summary>
public class SkillAlarmIns
{
    private EAlarmType theAlarmTypeF;
    private float miniDisF, maxDisF, widthF, startTimeF, lastTimeF;
    private Vector3 posF, dirF;
    // The texture name a request carries is stored with the indicator and read by nothing here.
#pragma warning disable IDE0052
    private string? alarmTextureF;
#pragma warning restore IDE0052

    public EAlarmType theAlarmType { get => theAlarmTypeF; set => theAlarmTypeF = value; }
    public float miniDis { get => miniDisF; set => miniDisF = value; }
    public float maxDis { get => maxDisF; set => maxDisF = value; }
    public float width { get => widthF; set => widthF = value; }
    public Vector3 pos { get => posF; set => posF = value; }
    public Vector3 dir { get => dirF; set => dirF = value; }
    public string? alarmTexture { set => alarmTextureF = value; }
    public float startTime { get => startTimeF; set => startTimeF = value; }
    public float lastTime { get => lastTimeF; set => lastTimeF = value; }

    public Vector3[] points = Array.Empty<Vector3>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] indexs = Array.Empty<int>();
    public Mesh? mesh;
    public Material? mat;

    /// <summary>The asset the scripts hand out for every indicator.</summary>
    public const string MatName = "AlarmMat";
    public const string MatGroup = "UI";

    public virtual void Reused() => startTime = Time.time;
    public virtual void CreateAlarm() { }
    public virtual void CreateVector3() { }
    public virtual void CreateVectorIndex() { }
    public virtual void CreateUV() { }
    public virtual float DrawAlarm() => 1f;

    public virtual void Destroy()
    {
        if (mesh != null) EngineObject.Destroy(mesh);
        mesh = null;
        // The copy is this indicator's own; the scripts' material it was made from lives on.
        if (mat != null) EngineObject.Destroy(mat);
        mat = null;
    }

    public void SetMesh()
    {
        if (mesh != null) return;
        mesh = new Mesh { name = "alarm_" + theAlarmType };
        mesh.vertices = points;
        mesh.uv = uvs;
        mesh.triangles = indexs;
        mesh.RecalculateBounds();
        mesh.normals = FaceNormals(points, indexs);
    }

    public void SetMat()
    {
        if (mat != null) return;
        if (Util.CallMethod("ResMgr.LoadMatAsset", MatName, MatGroup) is Material shared && shared)
            mat = new Material(shared) { name = shared.name + " (Instance)" };
    }

    public void DrawMesh()
    {
        // Meant for the main camera only: with none there is nobody to draw for (a null camera would mean all of them).
        var cam = Camera.main;
        if (mesh == null || mat == null || cam == null) return;
        Graphics.DrawMesh(mesh, pos, Quaternion.LookRotation(dir, Vector3.up), mat, 0, cam);
    }

    /// <summary>The shared body of the three shapes' draws; returns the fill progress (1: retire now).</summary>
    protected float DrawShape()
    {
        if (mesh == null) CreateAlarm();
        if (mat == null) SetMat();
        if (mat == null) return 1f;
        float elapsed = Time.time - startTime;
        // 0 / 0 (no time passed, no duration) counts as not started rather than as NaN.
        float progress = elapsed == 0f ? 0f : elapsed / lastTime;
        progress = Math.Clamp(progress, 0.001f, 0.999f);
        mat.SetTextureOffset("_MainTex", new Vector2(progress, 0f));
        DrawMesh();
        return progress;
    }

    /// <summary>Per-vertex normals as the normalised sum of the faces around each vertex.</summary>
    private static Vector3[] FaceNormals(Vector3[] v, int[] tri)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].sqrMagnitude > 0f ? n[i].normalized : Vector3.up;
        return n;
    }
}

/// <summary>A rectangle from the near edge to the far edge, <c>width</c> across, centred on the forward axis.</summary>
public class SquareSkillAlarmIns : SkillAlarmIns
{
    public const int miniDegree = 15;
    public int size;
    public float everyPartAngle;

    public override void CreateAlarm()
    {
        CreateVector3();
        CreateVectorIndex();
        CreateUV();
        SetMesh();
    }

    public override void CreateVector3()
    {
        float h = width / 2f;
        points = new[]
        {
            new Vector3(-h, 0, maxDis), new Vector3(-h, 0, miniDis),
            new Vector3(h, 0, miniDis), new Vector3(h, 0, maxDis),
        };
    }

    public override void CreateVectorIndex() => indexs = new[] { 0, 2, 1, 3, 2, 0 };

    public override void CreateUV() => uvs = new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1) };

    public override float DrawAlarm() => DrawShape();
}

/// <summary>
/// The strip layout that fan and ring share: angular samples in groups of four (outer k, outer k+1,
/// inner k, inner k+1 for k = 0, 2, 4...), two triangles per step.
/// </summary>
public abstract class StripSkillAlarmIns : SkillAlarmIns
{
    public int size;
    public float everyPartAngle;

    /// <summary>The angle of sample k, radians from local +x toward +z.</summary>
    protected abstract float SampleAngle(int k);

    /// <summary>Vertices the strip stores.</summary>
    protected abstract int VertexCount { get; }

    public abstract int ClampInBound(int index);

    public Vector3 GetVectorPointsByIndex(int k, float r)
    {
        float a = SampleAngle(k);
        return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    public override void CreateAlarm()
    {
        CreateVector3();
        CreateVectorIndex();
        CreateUV();
        SetMesh();
    }

    public override void CreateVector3()
    {
        int n = VertexCount;
        points = new Vector3[n];
        int v = 0, k = 0;
        for (; v + 4 <= n; v += 4, k += 2)
        {
            points[v] = GetVectorPointsByIndex(k, maxDis);
            points[v + 1] = GetVectorPointsByIndex(k + 1, maxDis);
            points[v + 2] = GetVectorPointsByIndex(k, miniDis);
            points[v + 3] = GetVectorPointsByIndex(k + 1, miniDis);
        }
        if (v + 2 == n) // the fan's last sample of an even step count stands alone
        {
            points[v] = GetVectorPointsByIndex(k, maxDis);
            points[v + 1] = GetVectorPointsByIndex(k, miniDis);
        }
    }

    public override void CreateVectorIndex()
    {
        indexs = new int[size * 6];
        int i = 0;
        for (int s = 0; s < size; s++)
        {
            int v = s / 2 * 4;
            if (s % 2 == 0)
            {
                Tri(ref i, v, v + 2, v + 1);
                Tri(ref i, v + 1, v + 2, v + 3);
            }
            else
            {
                bool lastPair = VertexCount % 4 == 2 && v + 4 == VertexCount - 2; // a lone pair follows this group
                Tri(ref i, v + 1, v + 3, v + 4);
                Tri(ref i, v + 4, v + 3, lastPair ? v + 5 : v + 6);
            }
        }
    }

    private void Tri(ref int i, int a, int b, int c)
    {
        indexs[i++] = ClampInBound(a);
        indexs[i++] = ClampInBound(b);
        indexs[i++] = ClampInBound(c);
    }

    public override void CreateUV()
    {
        uvs = new Vector2[points.Length];
        for (int v = 0; v < uvs.Length; v++)
        {
            bool lonePair = uvs.Length % 4 == 2 && v >= uvs.Length - 2;
            bool outer = lonePair ? v == uvs.Length - 2 : v % 4 < 2;
            uvs[v] = new Vector2(0, outer ? 1 : 0);
        }
    }

    public override float DrawAlarm() => DrawShape();
}

/// <summary>A band between two radii over <c>width</c> degrees, symmetric about the forward axis, in steps of at least 5 degrees.</summary>
public class FanSkillAlarmIns : StripSkillAlarmIns
{
    public const int miniDegree = 5;

    private float startAngle;

    protected override int VertexCount => 2 * (size + 1);

    protected override float SampleAngle(int k) => k * everyPartAngle + startAngle;

    public override void CreateVector3()
    {
        float w = width;
        // A negative opening is narrower than one step too: no steps, rather than a negative-sized mesh that
        // would throw in every Update and hold up the indicators behind it.
        size = Math.Max(0, (int)(w / miniDegree));
        // Under 5 degrees there are no steps; the lone pair of sample 0 stays finite instead of 0 × infinity.
        everyPartAngle = size == 0 ? 0f : w / size / 180f * MathF.PI;
        startAngle = (-0.5f * w + 90f) / 180f * MathF.PI;
        base.CreateVector3();
    }

    public override int ClampInBound(int index) => index >= 2 * size + 2 ? index - (2 * size + 2) : index;
}

/// <summary>A full ring between two radii, 72 steps of 5 degrees from local +x toward +z.</summary>
public class CircleSkillAlarmIns : StripSkillAlarmIns
{
    public const int miniDegree = 5;

    public CircleSkillAlarmIns()
    {
        size = 72;
        everyPartAngle = 0.08726646f;
    }

    protected override int VertexCount => 2 * size;

    protected override float SampleAngle(int k) => k * everyPartAngle;

    public override int ClampInBound(int index) => index >= 2 * size ? index - 2 * size : index;
}
