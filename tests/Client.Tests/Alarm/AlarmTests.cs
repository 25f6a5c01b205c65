/*
 * Drives the skill-alarm manager from request to pooled indicator and checks the meshes, fill
 * progress, pooling and pixels it produces. AlarmKit gives a test a Lua state that serves the
 * material, a manager that has been reset and initialised, and a fixed time step. A test adds a
 * request, calls Update and moves game time on with Frame; progress follows from the time since
 * the request was added. The draw test runs the same loop from Lua with a camera. Manager, render
 * device and clock are static, so the test classes share one xUnit collection and do not run in
 * parallel.
 */
using Client.Tests.Effects;
using Client.Tests.Lua;
using Engine;
using Engine.Render;

namespace Client.Tests.Alarm;

/// <summary>Shared set-up: the real Lua state with a "ResMgr.LoadMatAsset" that hands out (or withholds) the indicator material.</summary>
public abstract class AlarmKit : IDisposable
{
    /// <summary>
    /// A power of two, so sums of steps are exact in float: 32 steps make exactly 0.25, and the
    /// frame on which a duration ends is predictable.
    /// </summary>
    protected const float Dt = 1f / 128f;
    protected readonly LuaWorld lua = new();
    protected readonly Material mat = new(Shader.Find("Alarm/Fill")) { name = "AlarmMat" };
    protected readonly AlarmManager mgr;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. The Lua
    /// functions and the material are in place before Init, so a load finds them whenever the
    /// manager asks.
    /// </summary>
    protected AlarmKit()
    {
        AlarmManager.ResetForTests();
        // Tests of what runs see it on the recording device; pixel tests pick a device.
        RenderDevice.Current = new RecordingRenderDevice();
        // LoadMatAsset logs its call as name/group and returns the global alarmMat, which is nil
        // until UseMat sets it. Tests can thus count the loads and swap the material between two
        // of them.
        lua.State.DoString("""
            ResMgr = {}
            loads = {}
            function ResMgr.LoadMatAsset(name, group)
              loads[#loads + 1] = name .. "/" .. group
              return alarmMat
            end
            function UseMat(m) alarmMat = m end
            """);
        GiveMaterial(mat);
        mgr = AlarmManager.Instance;
        mgr.Init();
    }

    /// <summary>
    /// The argument is wrapped in an array of one, so a null m is passed as one nil argument and
    /// not as a missing argument list.
    /// </summary>
    protected void GiveMaterial(object? m) => lua.State.CallFunction("UseMat", new[] { m });

    /// <summary>
    /// Joins the logged loads and empties the log, so a later call reports just what was loaded
    /// since; an exact match with "AlarmMat/UI" therefore proves a single load.
    /// </summary>
    protected string Loads() => (string)lua.State.DoString("local s = table.concat(loads, ' '); loads = {}; return s")[0]!;

    /// <summary>
    /// The vectors are nullable because Vector3.zero and Vector3.forward are not compile-time
    /// constants and cannot be default values; null selects them below.
    /// </summary>
    protected static ShowAlarmRequest Req(EAlarmType type, float mini = 1f, float max = 5f, float width = 90f, float last = 1f,
        Vector3? pos = null, Vector3? dir = null) => new()
    {
        theAlarmType = type, miniDis = mini, maxDis = max, width = width, lastTime = last,
        pos = pos ?? Vector3.zero, dir = dir ?? Vector3.forward,
    };

    /// <summary>
    /// Update is called by hand, so the test decides what an indicator sees: zero elapsed time if
    /// Update comes first, one step if Frame does.
    /// </summary>
    protected static void Frame() => Runtime.Step(Dt);

    public virtual void Dispose()
    {
        // Destroy goes first, so the meshes and material copies are released before the static
        // state is reset and the Lua state is gone.
        AlarmManager.Instance.Destroy();
        AlarmManager.ResetForTests();
        lua.Dispose();
    }
}

[Collection("world")]
public class AlarmShapeTests : AlarmKit
{
    private static float Deg(float d) => d / 180f * MathF.PI;

    private static void Near(Vector3 expected, Vector3 actual, string what)
        => Assert.True((expected - actual).magnitude < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Angles turn from local +x toward +z, so 90 degrees is forward: a radius of 5 there gives (0,
    /// 0, 5) up to rounding.
    /// </summary>
    private static Vector3 Sample(float angle, float r) => new(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);

    /// <summary>Every step s must be the two triangles (outer s, inner s, outer s+1) and (outer s+1, inner s, inner s+1).</summary>
    private static void AssertStrip(SkillAlarmIns ins, int steps, Func<int, float> angle)
    {
        // Corners are looked up through the index array, so the check does not depend on the
        // vertex order. The radii are the stored ones, with maxDis already enlarged.
        Assert.Equal(steps * 6, ins.indexs.Length);
        for (int s = 0; s < steps; s++)
        {
            var outerS = Sample(angle(s), ins.maxDis); var innerS = Sample(angle(s), ins.miniDis);
            var outerN = Sample(angle(s + 1), ins.maxDis); var innerN = Sample(angle(s + 1), ins.miniDis);
            var expect = new[] { outerS, innerS, outerN, outerN, innerS, innerN };
            for (int j = 0; j < 6; j++) Near(expect[j], ins.points[ins.indexs[s * 6 + j]], $"step {s} corner {j}");
        }
        // A vertex's edge is worked out from its distance to the centre; v must then be 1 on the
        // outer edge and 0 on the inner one, with u at 0 on both.
        for (int v = 0; v < ins.points.Length; v++)
        {
            float r = new Vector2(ins.points[v].x, ins.points[v].z).magnitude;
            bool outer = Math.Abs(r - ins.maxDis) < 1e-4f;
            Assert.True(outer || Math.Abs(r - ins.miniDis) < 1e-4f, $"vertex {v} is on neither edge");
            Assert.Equal(new Vector2(0, outer ? 1 : 0), ins.uvs[v]);
            Assert.Equal(0f, ins.points[v].y);
        }
    }

    /// <summary>
    /// Runs one request through a single Update, which is the call that builds the mesh.
    /// </summary>
    private SkillAlarmIns DrawOne(ShowAlarmRequest req)
    {
        mgr.AddAlarmTask(req);
        var ins = Assert.Single(mgr.runningAlarmList!);
        mgr.Update();
        Assert.NotNull(ins.mesh);
        return ins;
    }

    /// <summary>
    /// The step count is the number of whole 5 degree steps that fit: 12 / 5 gives 2, widened to 6
    /// degrees each. There is one more sample than steps and a sample has two vertices, so 18 steps
    /// need 19 * 2 = 38.
    /// </summary>
    [Theory]
    [InlineData(4f, 0, 2)]     // under 5 degrees: no steps, one lone pair
    [InlineData(-10f, 0, 2)]   // a negative opening is narrower still
    [InlineData(12f, 2, 6)]    // two steps of 6 degrees, the last sample a lone pair
    [InlineData(15f, 3, 8)]    // an odd step count fills whole groups
    [InlineData(90f, 18, 38)]
    public void FanStepsAreAtLeastFiveDegreesAndSymmetricAboutForward(float width, int steps, int vertices)
    {
        var fan = (FanSkillAlarmIns)DrawOne(Req(EAlarmType.fan, 1f, 5f, width));
        Assert.Equal(steps, fan.size);
        Assert.Equal(vertices, fan.points.Length);
        Assert.Equal(vertices, fan.mesh!.vertexCount);
        Assert.All(fan.points, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.z)));
        // The angles start at 90 minus half the width: for 12 degrees the samples lie at 84, 90
        // and 96.
        if (steps > 0) AssertStrip(fan, steps, k => k * Deg(width / steps) + Deg(90f - width / 2f));
        // The two extreme outer samples mirror each other across local +z.
        var first = fan.points[0];
        // Vertices come in groups of two outer, then two inner samples. An even step count ends in
        // a lone pair, so the last outer vertex is second from the end (index 4 of 6); an odd
        // count ends in a full group, where it is third from the end (index 5 of 8).
        var last = fan.points[fan.points.Length - 2];
        if (steps % 2 == 1) last = fan.points[fan.points.Length - 3];
        if (steps > 0) Near(new Vector3(-first.x, 0, first.z), last, "mirror");
    }

    /// <summary>
    /// At 12 degrees vertices 0, 1 and 4 are outer and 2, 3 and 5 inner, so 1, 3, 4, 4, 3, 5
    /// bridges from the full group to the lone pair. At 15 degrees the second group is full, and
    /// the inner partner of vertex 4 becomes 6.
    /// </summary>
    [Theory]
    [InlineData(12f, new[] { 0, 2, 1, 1, 2, 3, 1, 3, 4, 4, 3, 5 })]
    [InlineData(15f, new[] { 0, 2, 1, 1, 2, 3, 1, 3, 4, 4, 3, 6, 4, 6, 5, 5, 6, 7 })]
    public void FanIndicesFollowTheGroupLayout(float width, int[] expected)
    {
        var fan = DrawOne(Req(EAlarmType.fan, 0f, 3f, width));
        Assert.Equal(expected, fan.indexs);
        Assert.Equal(fan.indexs, fan.mesh!.triangles);
    }

    [Fact]
    public void RingHas144VerticesAndItsLastStepClosesOntoTheFirstSamples()
    {
        // The width of 33 must have no effect on a circle, which gets 72 steps of 5 degrees
        // (0.08726646 radians) regardless.
        var ring = (CircleSkillAlarmIns)DrawOne(Req(EAlarmType.circle, 2f, 4f, width: 33f));
        Assert.Equal(72, ring.size);
        Assert.Equal(144, ring.points.Length);
        AssertStrip(ring, 72, k => k * 0.08726646f);
        Assert.All(ring.indexs, i => Assert.InRange(i, 0, 143));
        // The circle has no extra pair at the seam: the last step joins outer 141 and inner 143 to
        // vertices 0 and 2, the first outer and inner samples.
        Assert.Equal(new[] { 141, 143, 0, 0, 143, 2 }, ring.indexs[^6..]);
        Near(new Vector3(ring.maxDis, 0, 0), ring.points[0], "first sample on local +x");
        Near(Sample(Deg(5f), ring.maxDis), ring.points[1], "turning toward +z");
    }

    [Fact]
    public void RectangleSpansTheBandAcrossItsWidth()
    {
        var sq = DrawOne(Req(EAlarmType.square, 1f, 4f, width: 2f));
        // The band of 3 units grows by the same factor as in the round shapes, while the inner
        // edge and the width stay as requested.
        float far = 4f + 3f * AlarmManager.sizeScale;
        Assert.Equal(new[] { new Vector3(-1, 0, far), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, far) }, sq.points);
        Assert.Equal(new[] { 0, 2, 1, 3, 2, 0 }, sq.indexs);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1) }, sq.uvs);
        Assert.All(sq.mesh!.normals, n => Assert.Equal(1f, Math.Abs(n.y), 4));
    }

    /// <summary>
    /// The outer distance grows by a fixed share of the band: 10 + (10 - 2) * 0.148 is about 11.18.
    /// Clamping the inner distance first matters, because with -3 left in, the band would be 13 and
    /// the result about 11.92.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 11.4798206f)]
    [InlineData(-3f, 10f, 0f, 11.4798206f)] // a negative inner distance is stored as 0 before the outer one grows
    [InlineData(2f, 10f, 2f, 11.18385648f)]
    public void RequestDistancesAreStoredWithTheOuterEnlargement(float mini, float max, float storedMini, float storedMax)
    {
        var ins = mgr.ChangeReqToVO(Req(EAlarmType.circle, mini, max))!;
        Assert.Equal(storedMini, ins.miniDis);
        Assert.Equal(storedMax, ins.maxDis, 5);
        Assert.Null(ins.mesh);
        Assert.Null(ins.mat);
    }

    [Fact]
    public void ANilRequestFromTheScriptsAddsNothing()
    {
        // Passing nil through the Lua binding covers the null request as a script would send it;
        // the call must return without an error.
        lua.State.DoString("AlarmManager.Instance:AddAlarmTask(nil)");
        Assert.Empty(mgr.runningAlarmList!);
    }

    [Theory]
    [InlineData(EAlarmType.nune)]
    [InlineData((EAlarmType)7)]
    public void RequestsWithoutAShapeAddNothing(EAlarmType type)
    {
        // The type is turned away when the request is added, so the list is empty without an
        // Update.
        mgr.AddAlarmTask(Req(type));
        Assert.Empty(mgr.runningAlarmList!);
    }
}

[Collection("world")]
public class AlarmLifecycleTests : AlarmKit
{
    /// <summary>
    /// With steps of 1/128 and a duration of 0.25, progress after i steps is i / 32. After 31 steps
    /// it is 0.96875 and the fill goes on; after 32 it is 1, which is clamped to 0.999, drawn and
    /// retired.
    /// </summary>
    [Fact]
    public void ProgressIsClampedTheFinishingFrameIsDrawnAndThenTheIndicatorIsPooled()
    {
        var cam = new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        mgr.AddAlarmTask(Req(EAlarmType.fan, last: 0.25f));
        var ins = mgr.runningAlarmList![0];
        var offsets = new List<float>();
        int frames = 0;
        // The cap of 100 lets an indicator that does not retire fail the asserts below and not
        // hang the run; 33 passes are enough here.
        while (mgr.runningAlarmList.Count > 0 && frames++ < 100)
        {
            mgr.Update();
            offsets.Add(ins.mat!.GetTextureOffset("_MainTex").x);
            Assert.Equal(1, Graphics.QueuedMeshCount); // drawn in every frame it runs, the finishing one included
            Frame();
        }
        Assert.Equal("AlarmMat/UI", Loads()); // asked once; kept afterwards
        Assert.Equal(0.001f, offsets[0]); // no time passed yet
        Assert.Equal(Enumerable.Range(0, offsets.Count).Select(i => Math.Clamp(i * Dt / 0.25f, 0.001f, 0.999f)), offsets, new FloatNear());
        Assert.True(offsets[^1] >= 0.99f && offsets[^1] <= 0.999f);
        Assert.All(offsets.SkipLast(1), o => Assert.True(o < 0.99f));
        Assert.Same(ins, Assert.Single(mgr.alarmPool!));
        mgr.Update();
        Assert.Equal(0, Graphics.QueuedMeshCount);
        Assert.NotNull(cam);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Floats within the tolerance count as equal but may have different hash codes, so a
        /// constant keeps the rule that equal items hash alike.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void ZeroDurationFinishesOnceGameTimeHasAdvanced()
    {
        mgr.AddAlarmTask(Req(EAlarmType.square, last: 0f));
        var ins = mgr.runningAlarmList![0];
        mgr.Update();
        Assert.Single(mgr.runningAlarmList!); // 0 / 0: not started, and no NaN reaches the material
        Assert.Equal(0.001f, ins.mat!.GetTextureOffset("_MainTex").x);
        // One step divided by a duration of zero is positive infinity, which the clamp turns into
        // 0.999, so the next Update finishes the indicator.
        Frame();
        mgr.Update();
        Assert.Empty(mgr.runningAlarmList!);
        Assert.Equal(0.999f, ins.mat.GetTextureOffset("_MainTex").x);
    }

    /// <summary>
    /// Nil and a value of the wrong type must both count as no material. The duration of 5 seconds
    /// rules out a normal finish, so leaving the list on the first Update is due to the material.
    /// </summary>
    [Theory]
    [InlineData("nil")]
    [InlineData("a string")]
    public void MissingMaterialRetiresAtOnceAndIsAskedForAgainOnReuse(string given)
    {
        new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        GiveMaterial(given == "nil" ? null : given);
        var req = Req(EAlarmType.circle, last: 5f);
        mgr.AddAlarmTask(req);
        var ins = mgr.runningAlarmList![0];
        mgr.Update();
        Assert.Empty(mgr.runningAlarmList);
        Assert.Equal(0, Graphics.QueuedMeshCount);
        Assert.NotNull(ins.mesh); // the mesh is built before the material is asked for
        Assert.Equal("AlarmMat/UI", Loads());
        GiveMaterial(mat);
        // The same request matches the pooled indicator, which has a mesh but no material, so the
        // next Update asks again. Loads emptied the log above, so seeing the same text means one
        // new load.
        mgr.AddAlarmTask(req);
        Assert.Same(ins, mgr.runningAlarmList[0]);
        mgr.Update();
        Assert.Equal("AlarmMat/UI", Loads());
        Assert.NotSame(mat, ins.mat); // its own copy of the scripts' material
        Assert.Same(mat.shader, ins.mat!.shader);
        Assert.Equal(1, Graphics.QueuedMeshCount);
    }

    /// <summary>
    /// Drawing needs a main camera, but progress does not: the indicator must still finish and
    /// leave the running list.
    /// </summary>
    [Fact]
    public void WithoutAMainCameraNothingIsSubmittedButTheFillRuns()
    {
        mgr.AddAlarmTask(Req(EAlarmType.square, last: 0f));
        Frame();
        mgr.Update();
        Assert.Equal(0, Graphics.QueuedMeshCount);
        Assert.Empty(mgr.runningAlarmList!);
    }

    /// <summary>
    /// Type, stored distances, width and duration must match exactly for reuse. An inner distance
    /// of -2 is stored as 0 and so matches, while an outer one of 4.000001, two float steps above
    /// 4, does not. Position and direction do not count and are set afresh.
    /// </summary>
    [Theory]
    [InlineData("same", true)]
    [InlineData("negative inner equals zero inner", true)]
    [InlineData("other duration", false)]
    [InlineData("other width", false)]
    [InlineData("other shape", false)]
    [InlineData("outer a hair longer", false)]
    public void PoolIsReusedOnlyForExactlyTheSameStoredShapeAndDuration(string change, bool reused)
    {
        var first = Req(EAlarmType.fan, mini: 0f, max: 4f, width: 60f, last: 0f);
        mgr.AddAlarmTask(first);
        var ins = mgr.runningAlarmList![0];
        Frame();
        mgr.Update();
        var oldMesh = ins.mesh;
        Assert.Same(ins, Assert.Single(mgr.alarmPool!));
        // Moves the clock past both the first start and the retiring Update, so a startTime equal
        // to Time.time must come from the new request.
        Frame();
        var req = change switch
        {
            "same" => first.Copy(),
            "negative inner equals zero inner" => With(first, r => r.miniDis = -2f),
            "other duration" => With(first, r => r.lastTime = 0.5f),
            "other width" => With(first, r => r.width = 60.0001f),
            "other shape" => With(first, r => r.theAlarmType = EAlarmType.circle),
            _ => With(first, r => r.maxDis = 4.000001f),
        };
        req.pos = new Vector3(3, 0, 4);
        req.dir = Vector3.right;
        mgr.AddAlarmTask(req);
        var got = mgr.runningAlarmList[0];
        Assert.Equal(reused, ReferenceEquals(ins, got));
        // A reused indicator leaves the pool; otherwise the old one stays there and a new one
        // runs.
        Assert.Equal(reused ? 0 : 1, mgr.alarmPool!.Count);
        Assert.Equal(new Vector3(3, 0, 4), got.pos);
        Assert.Equal(Vector3.right, got.dir);
        Assert.Equal(Time.time, got.startTime);
        if (reused) Assert.Same(oldMesh, got.mesh);
    }

    private static ShowAlarmRequest With(ShowAlarmRequest r, Action<ShowAlarmRequest> change)
    {
        var c = r.Copy();
        change(c);
        return c;
    }

    [Fact]
    public void DestroyDropsEverythingAndIgnoresRequestsUntilInitAgain()
    {
        // Durations of 0 and 9 split the two: after one step the fan is in the pool and the circle
        // still runs, so Destroy has both lists to clear.
        mgr.AddAlarmTask(Req(EAlarmType.fan, last: 0f));
        mgr.AddAlarmTask(Req(EAlarmType.circle, last: 9f));
        Frame();
        mgr.Update();
        var pooled = mgr.alarmPool![0];
        var running = mgr.runningAlarmList![0];
        // Taken before Destroy, which nulls the indicators' fields; the checks below need the
        // objects themselves.
        var meshes = new[] { pooled.mesh!, running.mesh! };
        var copies = new[] { pooled.mat!, running.mat! };
        mgr.Destroy();
        Frame();
        // The references are not null, but an engine object converts to false once it has been
        // destroyed.
        Assert.All(meshes, m => Assert.False(m)); // destroyed
        Assert.All(copies, m => Assert.False(m)); // each indicator's own material goes with it
        Assert.Null(pooled.mesh);
        Assert.Null(running.mat);
        Assert.True(mat); // the scripts' material itself lives on
        Assert.Empty(mgr.runningAlarmList);
        Assert.Empty(mgr.alarmPool);
        mgr.AddAlarmTask(Req(EAlarmType.fan));
        Assert.Empty(mgr.runningAlarmList);
        mgr.Init();
        mgr.AddAlarmTask(Req(EAlarmType.fan));
        Assert.Single(mgr.runningAlarmList);
    }
}

/// <summary>The scripts' side: requests built in Lua, the fill seen in real pixels from above.</summary>
[Collection("world")]
public class AlarmDrawTests : AlarmKit
{
    private static readonly Color Background = Color.black;

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void ScriptsDriveAFanThatPointsAlongItsDirectionAndFillsOverTime(string device)
    {
        // A gradient of red (start of the fill) to green (end) in the texture's horizontal axis.
        var tex = new Texture2D(4, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        // The mesh has u = 0 throughout, so the material's offset selects the texel and a whole
        // fan shows one colour at a time. Progress 0.24 falls in texel 0 of 4 (red) and 0.62 in
        // texel 2 (green).
        tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.red);
        tex.SetPixel(2, 0, Color.green); tex.SetPixel(3, 0, Color.green);
        tex.Apply();
        // Set before the first Tick, because an indicator draws with its own copy of this
        // material.
        mat.mainTexture = tex;
        mat.renderQueue = 2000;
        var rt = new RenderTexture(64, 64, 24);
        var camObj = new SceneObject("Main") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 10, 0);
        camObj.transform.rotation = Quaternion.Euler(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        // Seen from above, 10 world units cover 32 pixels from the centre, with x to the right and
        // z upward. World x = 4 is 32 + 12.8, cut to pixel 44.
        cam.orthographic = true; cam.orthographicSize = 10; cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = Background;

        // The kit has already called Init, so the script's m:Init() is a second call, which must
        // leave the manager working.
        lua.State.DoString("""
            local m = AlarmManager.Instance
            m:Init()
            local req = ShowAlarmRequest()
            req.theAlarmType = EAlarmType.fan
            req.miniDis = 2
            req.maxDis = 6
            req.width = 90
            req.lastTime = 1
            req.pos = Engine.Vector3(0, 0, 0)
            req.dir = Engine.Vector3(1, 0, 0)
            m:AddAlarmTask(req)
            function Tick() m:Update() end
            """);
        Assert.Single(mgr.runningAlarmList!);
        // The scripts stay on this thread; the camera draws and its pixels are read on the device.
        Color At(float wx, float wz) => EffectDevices.Draw(device, () => rt.GetPixel((int)(32 + wx / 10 * 32), (int)(32 + wz / 10 * 32)));
        void Render() => EffectDevices.Draw(device, () => { cam.Render(); return 0; });

        // Frame comes last, so Tick and Render see the same time. The 32nd Tick runs after 31
        // steps: 31 / 128 = 0.242.
        for (int i = 0; i < 32; i++) { lua.State.CallFunction("Tick", null); Render(); Frame(); } // progress 0.24
        Assert.Equal(Color.red, At(4, 0));
        Assert.Equal(Color.red, At(5, 2));
        Assert.Equal(Background, At(-4, 0)); // behind the fan
        Assert.Equal(Background, At(0, 4));  // outside its 90 degrees
        Assert.Equal(Background, At(1, 0));  // inside the inner radius

        // The last of these runs after 79 steps: 79 / 128 = 0.617.
        for (int i = 0; i < 48; i++) { lua.State.CallFunction("Tick", null); Render(); Frame(); } // progress 0.62
        Assert.Equal(Color.green, At(4, 0));
        Assert.Equal(Color.green, At(6.4f, 0)); // reaches the enlarged outer edge (6.59)

        // A second fan, just started, facing the other way: each draws its own progress in the same frame.
        lua.State.DoString("""
            local req = ShowAlarmRequest()
            req.theAlarmType = EAlarmType.fan
            req.miniDis = 2
            req.maxDis = 6
            req.width = 90
            req.lastTime = 1
            req.pos = Engine.Vector3(0, 0, 0)
            req.dir = Engine.Vector3(-1, 0, 0)
            AlarmManager.Instance:AddAlarmTask(req)
            """);
        // No step has passed since the second fan was added, while the first is 80 steps old. Two
        // colours in one image show that the fans do not share a texture offset.
        lua.State.CallFunction("Tick", null);
        Render();
        Assert.Equal(2, mgr.runningAlarmList!.Count);
        Assert.Equal(Color.green, At(4, 0));   // the first, at 0.62
        Assert.Equal(Color.red, At(-4, 0));    // the second, at 0.001
    }
}
