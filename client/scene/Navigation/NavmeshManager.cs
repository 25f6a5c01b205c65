using Engine;
using Engine.Assets;
using Engine.Navigation;
using VX.Core;

/// <summary>
/// The single entry to path finding: holds the query on the current scene's navigation mesh and answers
/// nearest points, heights, the walkable test and path corners in engine vectors. Without loaded data
/// every answer is "nothing" (zero vector, −999999, false, an empty list).
/// </summary>
[ScriptExport]
public class NavmeshManager
{
    private static NavmeshManager? instance;
    private NavMeshQuery? _navMeshQuery;
    private NavMeshQueryFilter? filter;
    public const int MaxPolys = 256;
    public string sceneNavPathName = "";
    public Vector3 checkPoint;
    private readonly float[] localExtern = { 2f, 4f, 2f };
    private readonly float[] localNearestPt = new float[3];
    private readonly float[] tryNearestPt = new float[3];
    private readonly float[] rayCastExtern = { 0.1f, 100f, 0.1f };
    private readonly float[] canWalkExtern = { 0.1f, 100f, 0.1f };
    private readonly short[] pathflag = new short[512];
    private readonly long[] refFlag = new long[512];
    private readonly long[] polys = new long[256];
    private readonly float[] posRef = new float[1539];

    public const float MissHeight = -999999f;
    private const int NodePoolSize = 2048;
    private const int MaxStraightPoints = 512;

    public static NavmeshManager Instance => instance ??= new NavmeshManager();

    /// <summary>Forgets the singleton and its mesh (a fresh world in tests).</summary>
    [ScriptHidden]
    internal static void ResetForTests() => instance = null;

    /// <summary>Whether navigation data is loaded.</summary>
    public bool HasData => _navMeshQuery != null;

    /// <summary>
    /// Loads the scene's navigation data: a text asset holding the serialised mesh as JSON, or the
    /// serialised mesh itself. Anything else is logged and the previous mesh stays.
    /// </summary>
    public void LoadNavRes(EngineObject? texObject)
    {
        if (EngineObject.IsNull(texObject))
        {
            CustomDebug.LogError("未找到寻路文件");
            return;
        }
        switch (texObject)
        {
            case TextAsset text: LoadNavRes(text); break;
            case NavMeshSerializer serializer: LoadNavRes(serializer); break;
            default: CustomDebug.LogError("文件格式错误,既不是 TextAsset 也不是 NavMeshSerializer" + texObject!.name); break;
        }
    }

    /// <summary>The JSON text form. Malformed text or tiles throw <see cref="InvalidDataException"/>; the previous mesh stays.</summary>
    public void LoadNavRes(TextAsset texAsset)
    {
        if (EngineObject.IsNull(texAsset)) { CustomDebug.LogError("未找到寻路文件"); return; }
        var data = new NavMeshSerializer();
        data.FromJsonOverwrite(texAsset.text);
        InitializeQuery(NavMesh.Build(data));
    }

    /// <summary>The serialised mesh. Invalid tiles throw <see cref="InvalidDataException"/>; the previous mesh stays.</summary>
    public void LoadNavRes(NavMeshSerializer serializer)
    {
        if (EngineObject.IsNull(serializer)) { CustomDebug.LogError("未找到寻路文件"); return; }
        InitializeQuery(NavMesh.Build(serializer));
    }

    /// <summary>Loading by path is not supported; the scripts hand over the asset.</summary>
    public void LoadNavRes(string path) { }

    public void InitializeQuery(NavMesh navMesh)
    {
        ArgumentNullException.ThrowIfNull(navMesh);
        _navMeshQuery = new NavMeshQuery(navMesh, NodePoolSize);
        filter = new NavMeshQueryFilter();
    }

    /// <summary>
    /// The nearest point of the mesh within (2, 4, 2) of point. On a miss the nearest point of the most
    /// recent successful nearest-polygon query is returned (callers that snap to it stay where they were
    /// last on the mesh); the zero vector without data.
    /// </summary>
    public Vector3 FindNearestPt(Vector3 point)
    {
        if (_navMeshQuery == null) return Vector3.zero;
        _navMeshQuery.FindNearestPoly(new[] { point.x, point.y, point.z }, localExtern, filter!, out _, localNearestPt);
        return new Vector3(localNearestPt[0], localNearestPt[1], localNearestPt[2]);
    }

    /// <summary>
    /// The nearest point of the mesh within (2, 4, 2) of point, and whether there was one: unlike
    /// <see cref="FindNearestPt"/> a miss (or no data) is told apart from a hit, so a caller can stay put.
    /// </summary>
    [ScriptHidden]
    public bool TryFindNearestPt(Vector3 point, out Vector3 nearest)
    {
        nearest = point;
        if (_navMeshQuery == null) return false;
        // A buffer of its own, so the fallback point that FindNearestPt answers on a miss stays as it was.
        var found = tryNearestPt;
        _navMeshQuery.FindNearestPoly(new[] { point.x, point.y, point.z }, localExtern, filter!, out long r, found);
        if (r == 0) return false;
        nearest = new Vector3(found[0], found[1], found[2]);
        return true;
    }

    /// <summary>The nearest point of the mesh in the tall box (0.1, 100, 0.1) around point; zero on a miss.</summary>
    public Vector3 RayCastHitNavmesh(Vector3 point)
    {
        if (_navMeshQuery == null) return Vector3.zero;
        _navMeshQuery.FindNearestPoly(new[] { point.x, point.y, point.z }, rayCastExtern, filter!, out long r, localNearestPt);
        return r == 0 ? Vector3.zero : new Vector3(localNearestPt[0], localNearestPt[1], localNearestPt[2]);
    }

    /// <summary>The walkable height under (or over) point; −999999 on a miss.</summary>
    public float RayCastHitNavmeshY(Vector3 point)
    {
        if (_navMeshQuery == null) return MissHeight;
        _navMeshQuery.FindNearestPoly(new[] { point.x, point.y, point.z }, rayCastExtern, filter!, out long r, localNearestPt);
        return r == 0 ? MissHeight : localNearestPt[1];
    }

    /// <summary>Whether the polygon found in the tall box around point contains it seen from above.</summary>
    public bool PointCanWalk(Vector3 point)
    {
        if (_navMeshQuery == null) return false;
        var p = new[] { point.x, point.y, point.z };
        _navMeshQuery.FindNearestPoly(p, canWalkExtern, filter!, out long r, localNearestPt);
        return r != 0 && _navMeshQuery.IsPointInPoly(r, p);
    }

    /// <summary>The corner points of the path from sp to ep, the start left out; empty without data or path.</summary>
    public List<Vector3> GeneratePath(Vector3 sp, Vector3 ep)
    {
        var result = new List<Vector3>();
        if (_navMeshQuery == null) return result;
        var q = _navMeshQuery;
        q.FindNearestPoly(new[] { sp.x, sp.y, sp.z }, localExtern, filter!, out long startRef, localNearestPt);
        var startPt = (float[])localNearestPt.Clone();
        q.FindNearestPoly(new[] { ep.x, ep.y, ep.z }, localExtern, filter!, out long endRef, localNearestPt);
        var endPt = localNearestPt;
        q.FindPath(startRef, endRef, startPt, endPt, filter!, polys, out int count, MaxPolys);
        if (count <= 0) return result;
        q.FindStraightPath(startPt, endPt, polys, count, posRef, pathflag, refFlag, out int n, MaxStraightPoints);
        for (int i = 1; i < n; i++) result.Add(new Vector3(posRef[i * 3], posRef[i * 3 + 1], posRef[i * 3 + 2]));
        if (n == 1 && startRef == endRef) result.Add(ep);
        return result;
    }

    public float Random() => 0.3f;
}
