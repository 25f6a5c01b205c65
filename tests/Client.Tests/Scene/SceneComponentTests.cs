/*
 * Covers small scene helpers one at a time: hollow fractions, a line circle, a screen-space label,
 * a transform link, lightning triggers, effect speed and shader keywords. Most tests attach a
 * component to a fresh SceneObject, step Runtime, and compare transforms or component state with
 * values worked out by hand. Several of them change static state, namely the random picker, notch
 * offsets, screen size and global keywords, so Dispose puts these back for the tests that follow.
 */
using Engine;
using Engine.Animation;
using Engine.Render;
using LuaFramework;
using Veltor.Render;

namespace Client.Tests.Scene;

[Collection("world")]
public class SceneComponentTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "scenecomp-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Captured by field initialisers, which run before Runtime.Reset in the constructor, so
    /// Dispose restores the size the test started with.
    /// </summary>
    readonly int screenW = Screen.width, screenH = Screen.height;

    public SceneComponentTests() => Runtime.Reset(dir);

    public void Dispose()
    {
        // The lightning test swaps in a scripted picker whose queue runs dry; left in place, it
        // would break later users.
        PlayLightningAnim.Pick = n => System.Random.Shared.Next(n);
        AppConst.notchOffsetMin = Vector2.zero;
        AppConst.notchOffsetMax = Vector2.zero;
        Shader.DisableKeyword("MAX_CALC");
        Screen.SetSize(screenW, screenH);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void Near(Vector3 want, Vector3 got, float tol = 1e-4f) => Assert.True((want - got).magnitude < tol, $"{want} != {got}");

    /// <summary>
    /// The rate is matched to the closest i / size and the fraction is then reduced: 0.75 of 12 is
    /// 9/12, giving 3/4. When nothing applies the result is 0 over the unreduced size, as in 0/8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 8, 1, 2)]
    [InlineData(0.7f, 10, 7, 10)]
    [InlineData(0.00005f, 8, 0, 8)]     // under 0.0001: nothing
    [InlineData(0.3125f, 16, 5, 16)]
    [InlineData(0.75f, 12, 3, 4)]
    [InlineData(0.5625f, 8, 1, 2)]      // equal distance to 4/8 and 5/8: the smaller wins
    [InlineData(1f, 6, 1, 1)]
    [InlineData(5f, 8, 0, 8)]           // no i / size within 1 of the rate
    public void HollowFractionIsTheNearestReducedOne(float rate, int size, int num, int den)
    {
        ShaderHelper.GetHollowParam(rate, size, out int n, out int d);
        Assert.Equal((num, den), (n, d));
    }

    [Fact]
    public void CircleHas101LocalPointsClosingOnTheFirstAndReusesItsLine()
    {
        var o = new SceneObject("gm");
        var c = o.AddComponent<LineRendererCircle>();
        c.ShowCircle(3f);
        var line = o.GetComponent<LineRenderer>()!;
        Assert.Same(line, c.line);
        // 100 segments need 101 points, the last one repeating the first to close the ring.
        Assert.Equal(101, line.positionCount);
        Assert.False(line.useWorldSpace);
        Assert.Equal(0.02f, line.startWidth);
        Assert.Equal(3f, c.radius);
        Near(new Vector3(0, 0.2f, 3), line.GetPosition(0));
        // Points start at +z and turn towards +x: index 25 of 100 is 90 degrees, so x = 3 × sin 90
        // = 3 and z = 0.
        Near(new Vector3(3, 0.2f, 0), line.GetPosition(25));
        Near(new Vector3(0, 0.2f, -3), line.GetPosition(50));
        // The looser tolerance allows for float error in the angle after a full turn.
        Near(line.GetPosition(0), line.GetPosition(100), 1e-3f);
        c.segments = 4;
        c.ShowCircle(1f);
        Assert.Same(line, o.GetComponent<LineRenderer>());
        Assert.Single(o.GetComponents<LineRenderer>());
        Assert.Equal(5, line.positionCount);
        // With 4 segments index 3 is 270 degrees, which puts the point at x = -1.
        Near(new Vector3(-1, 0.2f, 0), line.GetPosition(3));
    }

    [Fact]
    public void BillboardFollowsTheScreenPointOfTheRaisedTarget()
    {
        Screen.SetSize(1000, 500);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        var target = new SceneObject("hero").transform;
        target.position = new Vector3(0, 0, 10);
        var label = new SceneObject("label").AddComponent<CameraFacingBillBoard>();
        label.transform.localPosition = new Vector3(7, 7, 7);
        Runtime.Step(0.02f);
        Assert.Equal(new Vector3(7, 7, 7), label.transform.localPosition); // no camera, no target: left alone

        label.Init(cam, target, 2f, 1334f, 750f);
        AppConst.notchOffsetMin = new Vector2(40, 0);
        AppConst.notchOffsetMax = new Vector2(10, 0);
        Runtime.Step(0.02f);
        var p = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(500f, p.x, 3);
        // The screen position is taken from the centre and scaled to the 1334 by 750 canvas, then
        // shifted by half of each notch offset: -40 / 2 + 10 / 2 = -15. As p.x is 500, the shift
        // is all that remains in x.
        Near(new Vector3(1334f * (p.x - 500) / 1000 - 20 + 5, 750f * (p.y - 250) / 500, 0), label.transform.localPosition);
        Assert.True(label.transform.localPosition.y > 0);
        label.RefreshOffsetHeight(0f);
        Runtime.Step(0.02f);
        // Without the raise the target lies on the camera's axis, so y falls to 0 and only the
        // notch shift is left.
        Near(new Vector3(-15, 0, 0), label.transform.localPosition);
    }

    [Fact]
    public void TransformLinkKeepsChosenAxesAndFacing()
    {
        var leader = new SceneObject("leader").transform;
        leader.position = new Vector3(1, 2, 3);
        leader.rotation = Quaternion.Euler(0, 90, 0);
        var link = new SceneObject("follower").AddComponent<TranPointLink>();
        link.transform.position = new Vector3(9, 9, 9);
        link.linkTran = leader;
        // True means the follower holds its own y: it stays at 9 while x and z come from the
        // leader.
        link.bindPosY = true;
        Runtime.Step(0.02f);
        Near(new Vector3(1, 9, 3), link.transform.position);
        // While bound, eugles holds the leader's forward vector, not angles: a yaw of 90 degrees
        // faces +x.
        Near(Vector3.right, link.eugles);
        Near(Vector3.right, link.transform.forward);
        link.bindEugles = false;
        // Unbound, the same field is read as Euler angles: a yaw of 180 degrees faces -z, whereas
        // a direction of (0, 180, 0) would point up.
        link.eugles = new Vector3(0, 180, 0);
        Runtime.Step(0.02f);
        Near(Vector3.back, link.transform.forward);
    }

    [Fact]
    public void LightningFiresARandomTriggerAndAgainAfterItsDelay()
    {
        // Picks are used in pairs, trigger first and delay second: 2 and 0 give lightani3 and 4
        // seconds, then 0 and 1 give lightani1 and 8 seconds.
        var picks = new Queue<int>(new[] { 2, 0, 0, 1 });
        PlayLightningAnim.Pick = n => picks.Dequeue() % n;
        var o = new SceneObject("sky");
        var anim = o.AddComponent<Animator>();
        // Disabled beforehand to show that the lightning component switches it on; the animator
        // must be there first, because the trigger fires as soon as the component is added.
        anim.enabled = false;
        var l = o.AddComponent<PlayLightningAnim>();
        Assert.True(anim.enabled);
        Assert.Equal(new[] { "lightani3" }, anim.TakeTriggers());
        Assert.Equal((true, 4f), (l.isShow, l._timer));
        for (int i = 0; i < 3; i++) Runtime.Step(1f);
        Assert.Empty(anim.PendingTriggers);
        Runtime.Step(1f);
        Assert.Equal(new[] { "lightani1" }, anim.TakeTriggers());
        Assert.Equal(8f, l._timer);

        // on an object without an animator only the timer runs
        PlayLightningAnim.Pick = _ => 0;
        var bare = new SceneObject("bare").AddComponent<PlayLightningAnim>();
        Assert.Equal(4f, bare._timer);
    }

    [Fact]
    public void EffectSpeedWaitsForStartThenAppliesAtOnce()
    {
        var root = new SceneObject("fx");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        var animator = child.AddComponent<Animator>();
        var legacy = root.AddComponent<LegacyAnimation>();
        legacy.AddClip(new AnimationClip("spin") { length = 1 }, "spin");
        var ps = child.AddComponent<ParticleSystem>();
        var player = root.AddComponent<EffectPlayer>();
        // Called before the first frame, so the speed is only remembered; start-up then applies it
        // to the animator, particles and legacy clips on the root and its child.
        player.SetSpeed(0.5f);
        Assert.Equal((1f, 1f), (animator.speed, ps.playbackSpeed)); // not started yet
        Runtime.Step(0.02f);
        Assert.True(player.isStarted);
        Assert.Equal((0.5f, 0.5f, 0.5f), (animator.speed, ps.playbackSpeed, legacy["spin"]!.speed));
        player.SetSpeed(2f);
        Assert.Equal((2f, 2f, 2f), (animator.speed, ps.playbackSpeed, legacy["spin"]!.speed));
    }

    [Fact]
    public void ArtTestManagerSetsTheFullCalculationKeywords()
    {
        var log = new List<string>();
        Action<string, string, LogType> sink = (m, _, _) => log.Add(m);
        Engine.Log.MessageReceived += sink;
        try
        {
            // Both start enabled so that the later checks prove the component turns them off,
            // rather than finding them off already.
            Shader.EnableKeyword("MID_CALC");
            Shader.EnableKeyword("MIN_CALC");
            var art = new SceneObject("art").AddComponent<ArtTestManager>();
            Assert.Equal(1f, art._HeightFogScale);
            Runtime.Step(0.02f);
            Assert.True(Shader.IsKeywordEnabled("MAX_CALC"));
            Assert.False(Shader.IsKeywordEnabled("MID_CALC"));
            Assert.False(Shader.IsKeywordEnabled("MIN_CALC"));
            Assert.Contains("ArtTestManager Start() ", log);
        }
        finally { Engine.Log.MessageReceived -= sink; }
    }
}
