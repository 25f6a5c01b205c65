/*
 * Checks navigation queries on a small L-shaped mesh, and a mover that walks on such a mesh.
 * LCorridor builds the mesh either as a serialised record or as JSON text; the tests load it into
 * the NavmeshManager singleton and compare nearest points, heights, paths and load errors with
 * values worked out from the L. The mover tests inject keys, step the runtime and compare
 * positions. Singleton, input and shader limit outlive a test, so both classes reset what they use
 * in constructor and Dispose and share the "world" collection, which xunit does not run in
 * parallel.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Assets;
using Engine.Navigation;
using Engine.Render;

namespace Client.Tests.Scene;

/// <summary>The L-shaped corridor of 2×2 cells: a row along x (z in [0, 2]) and a column up x in [4, 6] to z = 6.</summary>
static class LCorridor
{
    /// <summary>
    /// Each cell becomes one four-cornered polygon. Cell (0, 0) gets the indices 0, 1, 2, 3 and
    /// cell (1, 0) gets 3, 2, 4, 5, so the two name their common edge by the same vertices 2 and 3.
    /// The five cells need 12 vertices in all.
    /// </summary>
    public static NavMeshSerializer Data(bool detail = false)
    {
        var verts = new List<Vector3>(); var index = new Dictionary<(int, int), int>(); var polys = new List<int[]>();
        // Returns the index of a grid corner, adding it on first use at twice its grid
        // coordinates. Adding a corner twice would leave neighbouring cells without common
        // vertices.
        int V(int gx, int gz)
        {
            if (!index.TryGetValue((gx, gz), out int i)) { index[(gx, gz)] = i = verts.Count; verts.Add(new Vector3(gx * 2, 0, gz * 2)); }
            return i;
        }
        foreach (var (cx, cz) in new[] { (0, 0), (1, 0), (2, 0), (2, 1), (2, 2) })
            polys.Add(new[] { V(cx, cz), V(cx, cz + 1), V(cx + 1, cz + 1), V(cx + 1, cz) });
        return NavTileBuilder.Single(verts, polys, detail);
    }

    public static TextAsset Text() => new("scene_nav", System.Text.Encoding.UTF8.GetBytes(Data(detail: true).ToJson()));
}

[Collection("world")]
public class NavmeshManagerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "navmgr-" + Guid.NewGuid().ToString("N")[..8]);
    readonly List<(string msg, LogType type)> log = new();

    /// <summary>
    /// The sink is attached after both resets, so the log holds only what is reported from then on.
    /// </summary>
    public NavmeshManagerTests()
    {
        Runtime.Reset(dir);
        NavmeshManager.ResetForTests();
        Engine.Log.MessageReceived += Sink;
    }

    void Sink(string m, string _, LogType t) => log.Add((m, t));

    public void Dispose()
    {
        Engine.Log.MessageReceived -= Sink;
        NavmeshManager.ResetForTests();
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a missing or still locked directory does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cast picks the EngineObject overload, so the mesh arrives through the JSON text path and
    /// not as a ready NavMeshSerializer.
    /// </summary>
    static NavmeshManager Loaded()
    {
        var m = NavmeshManager.Instance;
        m.LoadNavRes((EngineObject)LCorridor.Text());
        return m;
    }

    [Fact]
    public void WithoutDataEveryQueryAnswersNothing()
    {
        var m = NavmeshManager.Instance;
        Assert.Same(m, NavmeshManager.Instance);
        Assert.Equal(Vector3.zero, m.FindNearestPt(new Vector3(1, 0, 1)));
        Assert.Equal(Vector3.zero, m.RayCastHitNavmesh(new Vector3(1, 0, 1)));
        // A height of 0 is a valid answer on this mesh, so a miss is reported as -999999 instead.
        Assert.Equal(-999999f, m.RayCastHitNavmeshY(new Vector3(1, 0, 1)));
        Assert.False(m.PointCanWalk(new Vector3(1, 0, 1)));
        Assert.Empty(m.GeneratePath(new Vector3(1, 0, 1), new Vector3(5, 0, 5)));
        Assert.Equal(0.3f, m.Random());
        // Loading by path string neither throws nor supplies a mesh here, which HasData confirms.
        m.LoadNavRes("Scene/nav.txt");
        Assert.False(m.HasData);
    }

    [Fact]
    public void NearestPointHeightAndWalkableTest()
    {
        var m = Loaded();
        Assert.True(m.HasData);
        Assert.Equal(new Vector3(1, 0, 1), m.FindNearestPt(new Vector3(1, 3, 1)));
        // The point lies 1.5 units left of the mesh, within the search box, and is moved to the
        // nearest edge at x = 0.
        Assert.Equal(new Vector3(0, 0, 1), m.FindNearestPt(new Vector3(-1.5f, 0, 1)));
        // 5 units beside the mesh (box half-size 2): the previous successful nearest point comes back
        Assert.Equal(new Vector3(0, 0, 1), m.FindNearestPt(new Vector3(-5f, 0, 1)));
        Assert.Equal(new Vector3(3, 0, 1), m.RayCastHitNavmesh(new Vector3(3, 60, 1)));
        // The vertical ray does not snap sideways: x = -1 is just outside the row, so it misses,
        // although FindNearestPt would find the edge from there.
        Assert.Equal(Vector3.zero, m.RayCastHitNavmesh(new Vector3(-1, 60, 1)));
        // The mesh is hit from below as well as from above. Starting heights of -90 and 60 reach
        // it and 101 does not, so the vertical reach is limited.
        Assert.Equal(0f, m.RayCastHitNavmeshY(new Vector3(5, -90, 5)));
        Assert.Equal(-999999f, m.RayCastHitNavmeshY(new Vector3(5, 101, 5)));
        Assert.Equal(-999999f, m.RayCastHitNavmeshY(new Vector3(3, 0, 3)));   // the gap inside the L
        // a miss leaves the shared point alone: the snap returns the last hit of any query (here the height at (5, 5))
        Assert.Equal(new Vector3(5, 0, 5), m.FindNearestPt(new Vector3(-9, 0, -9)));
        Assert.True(m.PointCanWalk(new Vector3(5, 50, 5)));
        Assert.True(m.PointCanWalk(new Vector3(4, 0, 1)));   // on an inner edge
        Assert.False(m.PointCanWalk(new Vector3(3, 0, 3)));
        Assert.False(m.PointCanWalk(new Vector3(6.05f, 0, 1))); // within the box, outside the polygon
    }

    [Fact]
    public void PathCornersLeaveOutTheStart()
    {
        var m = Loaded();
        // The straight line from (1, 1) to (5, 5) would cross the gap at (3, 3), so the path bends
        // at the inner corner (4, 2). The result holds that corner and the end, without the start.
        Assert.Equal(new[] { new Vector3(4, 0, 2), new Vector3(5, 0, 5) }, m.GeneratePath(new Vector3(1, 0, 1), new Vector3(5, 0, 5)));
        // a start beside the mesh starts from its nearest point
        Assert.Equal(new[] { new Vector3(4, 0, 2), new Vector3(5, 0, 5) }, m.GeneratePath(new Vector3(-1, 0, 1), new Vector3(5, 0, 5)));
        // same polygon, different points: the end's nearest point
        Assert.Equal(new[] { new Vector3(1.5f, 0, 1.5f) }, m.GeneratePath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 2f, 1.5f)));
        // same polygon, the straightened path is one point: the end itself, not its nearest point
        Assert.Equal(new[] { new Vector3(1, 3, 1) }, m.GeneratePath(new Vector3(1, 0, 1), new Vector3(1, 3, 1)));
        // an end off the mesh
        Assert.Empty(m.GeneratePath(new Vector3(1, 0, 1), new Vector3(20, 0, 20)));
        // This start is too far away to have a nearest point, unlike the one at x = -1 above, so
        // the path is empty.
        Assert.Empty(m.GeneratePath(new Vector3(20, 0, 20), new Vector3(1, 0, 1)));
    }

    [Fact]
    public void LoadFailuresAreLoggedOrRaisedAndKeepTheCurrentMesh()
    {
        var m = Loaded();
        // The cast is needed because a bare null would fit several overloads.
        m.LoadNavRes((EngineObject?)null);
        Assert.Contains(("未找到寻路文件", LogType.Error), log);
        var tex = new Texture2D(2, 2) { name = "grass" };
        m.LoadNavRes(tex);
        Assert.Contains(("文件格式错误,既不是 TextAsset 也不是 NavMeshSerializer" + "grass", LogType.Error), log);
        Assert.Throws<InvalidDataException>(() => m.LoadNavRes(new TextAsset("bad", "{\"Param\": {"u8.ToArray())));
        // A record with a wrong magic number is rejected by an exception, like broken JSON, and
        // must not displace the loaded mesh.
        var wrong = LCorridor.Data();
        wrong.NavMeshBuilders[0].Header!.Magic = 1;
        Assert.Throws<InvalidDataException>(() => m.LoadNavRes(wrong));
        Assert.Equal(new Vector3(1, 0, 1), m.FindNearestPt(new Vector3(1, 3, 1))); // the old mesh answers

        // the serialised record itself replaces the mesh
        var shifted = LCorridor.Data();
        var verts = shifted.NavMeshBuilders[0].NavVerts;
        // NavVerts is a flat run of x, y, z, so starting at 1 and moving by 3 raises just the
        // heights to 2.
        for (int i = 1; i < verts.Length; i += 3) verts[i] = 2f;
        m.LoadNavRes(shifted);
        Assert.Equal(2f, m.RayCastHitNavmeshY(new Vector3(1, 0, 1)));
    }

    [Fact]
    public void ScriptsLoadAndQueryThroughTheBinding()
    {
        using var w = new LuaWorld();
        // Reset after the Lua world is created, so the script starts with a manager that holds no
        // mesh.
        NavmeshManager.ResetForTests();
        w.State.SetGlobal("navText", LCorridor.Text());
        var r = w.State.DoString("""
            local m = NavmeshManager.Instance
            m:LoadNavRes(navText)
            local path = m:GeneratePath(Engine.Vector3(1, 0, 1), Engine.Vector3(5, 0, 5))
            local p = m:FindNearestPt(Engine.Vector3(1, 3, 1))
            return #path, path[0].x, path[0].z, path[1].z, p.y, m:RayCastHitNavmeshY(Engine.Vector3(3, 0, 3)), m:PointCanWalk(Engine.Vector3(5, 0, 5))
            """);
        // Lua numbers come back as doubles, hence 2.0 for the path length. The script indexes the
        // path from 0, as in C#, and not from 1 as in a Lua table.
        Assert.Equal(new object?[] { 2.0, 4.0, 2.0, 5.0, 0.0, -999999.0, true }, r);
    }
}

[Collection("world")]
public class SceneMoveControllerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "scenemove-" + Guid.NewGuid().ToString("N")[..8]);

    static void Near(Vector3 want, Vector3 got) => Assert.True((want - got).magnitude < 1e-4f, $"{want} != {got}");

    /// <summary>
    /// Held keys, the loaded mesh and the shader limit are global, so they are put back to neutral
    /// before each test; int.MaxValue stands for no limit.
    /// </summary>
    public SceneMoveControllerTests()
    {
        Runtime.Reset(dir);
        Input.ResetState();
        NavmeshManager.ResetForTests();
        Shader.globalMaximumLOD = int.MaxValue;
    }

    public void Dispose()
    {
        Input.ResetState();
        NavmeshManager.ResetForTests();
        Shader.globalMaximumLOD = int.MaxValue;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AxesMoveAlongItsOwnAxesSnappedToTheMeshWithTheCameraBehind()
    {
        NavmeshManager.Instance.LoadNavRes(LCorridor.Data());
        var mover = new SceneObject("mover").AddComponent<SceneMoveController>();
        mover.transform.position = new Vector3(1, 0, 1);
        mover.transform.rotation = Quaternion.Euler(0, 90, 0); // forward is +x
        var cam = new SceneObject("cam").transform;
        cam.rotation = Quaternion.Euler(30, 0, 0);
        mover.cameraTran = cam;

        Input.InjectKey(KeyCode.W, true);
        // The default speed covers 1 unit in 0.1 seconds, which takes the mover from x = 1 to x =
        // 2.
        Runtime.Step(0.1f);
        Near(new Vector3(2, 0, 1), mover.transform.position);
        // The camera keeps its own rotation and sits 14 units behind a point 0.8 above the mover.
        // Pitched down by 30 degrees, it ends at about (2, 7.8, -11.12).
        var expectCam = new Vector3(2, 0.8f, 1) - cam.forward * 14f;
        Near(expectCam, cam.position);

        Input.InjectKey(KeyCode.W, false);
        Input.InjectKey(KeyCode.A, true); // left of +x is +z
        Runtime.Step(0.1f);
        Near(new Vector3(2, 0, 2), mover.transform.position); // z = 2 is the row's edge
        // The key is still held, so the mover heads for z = 3, outside the row, and the nearest
        // mesh point brings it back to z = 2.
        Runtime.Step(0.1f);
        Near(new Vector3(2, 0, 2), mover.transform.position); // held there by the snap

        mover.isMove = false;
        Runtime.Step(0.1f);
        Near(new Vector3(2, 0, 2), mover.transform.position);
    }

    /// <summary>
    /// A failed nearest-point query still returns a position: zero without data, or the last hit
    /// after an earlier query. A mover that took it would jump to the origin or to (1, 0, 1).
    /// </summary>
    [Theory]
    [InlineData("no navigation data")]
    [InlineData("off the mesh after another query found a point")]
    public void AStepThatFindsNoPolygonLeavesTheMoverWhereItWas(string situation)
    {
        var start = new Vector3(20, 0, 20);
        if (situation != "no navigation data")
        {
            NavmeshManager.Instance.LoadNavRes(LCorridor.Data());
            // Leaves (1, 0, 1) behind as the manager's last hit, so that a wrongly used result
            // would show.
            Near(new Vector3(1, 0, 1), NavmeshManager.Instance.FindNearestPt(new Vector3(1, 3, 1)));
        }
        var mover = new SceneObject("mover").AddComponent<SceneMoveController>();
        mover.transform.position = start;
        Input.InjectKey(KeyCode.W, true);
        Runtime.Step(0.1f);
        Near(start, mover.transform.position);
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 300)]
    [InlineData(3, 700)]
    [InlineData(0, 700)]
    [InlineData(5, 700)]
    public void ShaderLevelSteps(int lvl, int limit)
    {
        var c = new SceneObject("mover").AddComponent<SceneMoveController>();
        // 9 matches none of the levels in the rows, so the first call below counts as a change and
        // is not skipped.
        c.lastLvl = 9;
        c.SetShaderLOD(lvl);
        Assert.Equal(limit, Shader.globalMaximumLOD);
        // 1 is not a limit that any level sets, so it survives only if the repeated call does
        // nothing.
        Shader.globalMaximumLOD = 1;
        c.SetShaderLOD(lvl);          // the same step again leaves the limit alone
        Assert.Equal(1, Shader.globalMaximumLOD);
    }

    [Fact]
    public void EachFrameAppliesTheWantedStepOnlyWhenItChanged()
    {
        NavmeshManager.Instance.LoadNavRes(LCorridor.Data());
        var c = new SceneObject("mover").AddComponent<SceneMoveController>();
        c.transform.position = new Vector3(1, 0, 1);
        // The first frame applies the default level 3, which sets 700. After that the limit is
        // written only when lodLvl differs from lastLvl, so the 5 set by hand below stays until
        // lodLvl becomes 1.
        Runtime.Step(0.02f);
        Assert.Equal((3, 700), (c.lastLvl, Shader.globalMaximumLOD));
        Shader.globalMaximumLOD = 5;
        Runtime.Step(0.02f);
        Assert.Equal(5, Shader.globalMaximumLOD);
        c.lodLvl = 1;
        Runtime.Step(0.02f);
        Assert.Equal(200, Shader.globalMaximumLOD);
        c.MoveDir(new Vector2(3, 4)); // no effect
        Assert.Equal(new Vector3(1, 0, 1), c.transform.position);
    }
}
