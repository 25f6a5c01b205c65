/*
 * Checks FollowCamera, which circles a target at a signed distance, eases its angles and offset
 * towards wanted values and moves in front of walls that block the view. Rig creates the camera
 * and a target without connecting them. Tests then usually call Init, SetRotateRange and SetTarget
 * in that order and advance the engine with Runtime.Step. Layer names must be registered before
 * Init, which works out the blocking mask from them. Engine and layer state is static, so every
 * test starts by resetting it.
 */
using Engine;

namespace Client.Tests.Scene;

[Collection("world")]
public class FollowCameraTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own folder, so parallel or aborted runs do not meet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "followcam-" + Guid.NewGuid().ToString("N")[..8]);
    const float Dt = 0.02f;

    public FollowCameraTests() { Runtime.Reset(dir); LayerMask.Reset(); }

    public void Dispose()
    {
        LayerMask.Reset();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaves Init and SetTarget to the caller, because some tests check what happens without them.
    /// </summary>
    static (FollowCamera cam, Transform target) Rig(Vector3 targetAt)
    {
        var target = new SceneObject("hero").transform;
        target.position = targetAt;
        var cam = new SceneObject("Main Camera").AddComponent<FollowCamera>();
        return (cam, target);
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

    /// <summary>
    /// Wrapping drops whole turns and keeps the sign: 390 becomes 30 and -390 becomes -30. Clamping
    /// comes after, so 100 in -30 to 60 gives 60. A value within one turn is not moved to its other
    /// form: 200 stays 200 and does not become -160.
    /// </summary>
    [Theory]
    [InlineData(-30f, -30f, 60f, false, -30f)]
    [InlineData(390f, 0f, 60f, false, 30f)]
    [InlineData(-390f, -60f, 60f, false, -30f)]
    [InlineData(100f, -30f, 60f, false, 60f)]
    [InlineData(-100f, -30f, 60f, false, -30f)]
    [InlineData(200f, -180f, 180f, false, 200f)]   // a full-turn range never clamps
    [InlineData(500f, -180f, 180f, false, 140f)]   // it only wraps
    [InlineData(100f, -30f, 60f, true, 100f)]      // free mode
    [InlineData(0f, 0f, 0f, false, 0f)]
    public void ClampAngleWrapsKeepingTheSignThenClamps(float angle, float min, float max, bool free, float expected)
    {
        var (cam, _) = Rig(Vector3.zero);
        cam.SetAroundActive(free);
        Assert.Equal(expected, cam.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void BeforeTheRangeIsSetLimitsAreZeroButInitDoesNotClamp()
    {
        var (cam, _) = Rig(Vector3.zero);
        cam.Init(new Vector3(30, 45, 99), -12f, new Vector3(0, 1, 0));
        // The vector holds pitch in x and yaw in y, so (30, 45) ends up as angleX 45 and angleY
        // 30.
        Assert.Equal((45f, 45f, 30f, 30f, -12f), (cam.angleX, cam.xTarget, cam.angleY, cam.yTarget, cam.distance));
        Assert.Equal(new Vector3(0, 1, 0), cam.posOffset);
        Assert.Equal(cam.posOffset, cam.posOffTarget);
        Assert.Equal(0, cam.layerMask); // no "BlockView" layer: nothing blocks
        cam.SetAngle(50, 20);
        cam.SetDist(-8);
        // Minimum and maximum are both still zero, so every clamped value collapses to zero.
        Assert.Equal((0f, 0f, 0f), (cam.xTarget, cam.yTarget, cam.GetDist()));
        cam.SetAroundActive(true);
        cam.SetDist(-8);
        cam.SetAngle(400, -20);
        // Free mode lifts the limits on distance and angles but still wraps the yaw, so 400
        // becomes 40.
        Assert.Equal((-8f, 40f, -20f), (cam.GetDist(), cam.xTarget, cam.yTarget));
    }

    [Theory]
    [InlineData(-30f, -30f, -30f)]   // reads back as 330 from the transform
    [InlineData(-50f, -50f, -30f)]   // below the lower limit
    [InlineData(45f, 45f, 45f)]
    [InlineData(80f, 80f, 60f)]      // above the upper limit
    public void SetRotateRangeComparesThePitchEitherSideOfLevel(float pitch, float angleY, float yTarget)
    {
        var (cam, _) = Rig(Vector3.zero);
        cam.transform.rotation = Quaternion.Euler(pitch, 200, 0);
        // The angles given here are zero, yet yaw 200 is expected below: SetRotateRange takes the
        // current angles from the transform again.
        cam.Init(Vector3.zero, -10f, Vector3.zero);
        cam.SetRotateRange(-30, 60, -90, 90, 5, 20);
        // The current pitch keeps its real value and only the target is clamped, so a camera
        // outside the range eases back into it. For -50 that means starting at -50 and heading for
        // -30.
        Assert.Equal(angleY, cam.angleY, 2);
        Assert.Equal(yTarget, cam.yTarget, 2);
        Assert.Equal(200f, cam.angleX, 2);
        Assert.Equal(90f, cam.xTarget, 2);
        Assert.Equal(-10f, cam.distance);      // not re-clamped
        // -10 was left outside the new range, since only SetDist clamps the distance: -3 is raised
        // to the minimum of 5.
        cam.SetDist(-3);
        Assert.Equal(5f, cam.distance);        // clamped into [5, 20]
    }

    [Fact]
    public void CameraEasesToTheTargetAnglesAndLooksAtTheFocusFromItsDistance()
    {
        var (cam, target) = Rig(new Vector3(3, 1, -2));
        cam.Init(new Vector3(10, 0, 0), -10f, new Vector3(0, 2, 0));
        // Arguments are lowest and highest pitch, then yaw, then distance. The distance range is
        // negative because the camera stands behind the focus.
        cam.SetRotateRange(-80, 80, -180, 180, -30, -2);
        cam.SetAngle(90, 30);
        cam.SetTarget(target);
        Runtime.Step(Dt);
        // one frame: part of the way, velocity carried
        Assert.InRange(cam.angleX, 0.01f, 89f);
        Assert.InRange(cam.angleY, 0.01f, 29f);
        Assert.True(cam.xVeloctiy > 0 && cam.yVeloctiy > 0);
        // 200 steps of 0.02 make four seconds of engine time, enough for the easing to settle.
        Frames(200);
        Assert.Equal(90f, cam.angleX, 2);
        Assert.Equal(30f, cam.angleY, 2);
        var focus = target.position + new Vector3(0, 2, 0);
        var pos = cam.transform.position;
        Assert.Equal(10f, Vector3.Distance(focus, pos), 3);
        Assert.True(Vector3.Dot(cam.transform.forward, (focus - pos).normalized) > 0.9999f, "faces the focus");
        Assert.True(pos.x < focus.x, "yaw 90 looks along +x, so the camera stands on the −x side");
        Assert.True(pos.y > focus.y, "pitch 30 looks down");

        // the offset eases too, the distance does not
        cam.SetPosOffset(new Vector3(0, 4, 0));
        cam.SetDist(-20);
        Runtime.Step(Dt);
        Assert.InRange(cam.posOffset.y, 2.001f, 3.999f);
        Assert.Equal(-20f, cam.distance);
        // the area mode eases more slowly
        cam.SetIsInArea(true);
        cam.SetAngle(0, 30);
        float before = cam.angleX;
        Runtime.Step(Dt);
        float slow = before - cam.angleX;
        cam.SetIsInArea(false);
        // Puts yaw and velocity back to where the slow step began, so both steps are measured from
        // the same start towards the same target.
        cam.angleX = before; cam.xVeloctiy = 0;
        Runtime.Step(Dt);
        Assert.True(before - cam.angleX > slow * 5, "rateSec 0.2 against rateSec2 2");
    }

    [Fact]
    public void AnglesEaseTheShorterWayRoundAndNothingMovesWithoutATarget()
    {
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(new Vector3(0, 350, 0), -5f, Vector3.zero);
        cam.SetRotateRange(-80, 80, -180, 180, 1, 10);
        // Set by hand after SetRotateRange, which overwrites the yaw from the transform. From 350
        // to 10 the short way is 20 degrees up; the long way would be 340 down.
        cam.angleX = 350;
        cam.SetAngle(10, 0);
        var still = cam.transform.position;
        Runtime.Step(Dt);
        Assert.Equal(still, cam.transform.position); // no target yet
        Assert.Equal(350f, cam.angleX);
        cam.SetTarget(target);
        Runtime.Step(Dt);
        Assert.True(cam.angleX > 350f, $"went up through 360, not down ({cam.angleX})");
        EngineObject.Destroy(target.gameObject);
        // The first step lets the destruction take effect; the comparison then covers a full step
        // without a target.
        Runtime.Step(Dt);
        var after = cam.transform.position;
        Runtime.Step(Dt);
        Assert.Equal(after, cam.transform.position);
    }

    [Fact]
    public void APausedClockHoldsTheCameraInsteadOfBreakingIt()
    {
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(new Vector3(20, 40, 0), -10f, new Vector3(0, 1, 0));
        cam.SetTarget(target);
        Runtime.Step(Dt);
        var pos = cam.transform.position;
        // With a time scale of zero the frame time is zero, and easing that divides by it would
        // produce NaN. The scale is static, so it is restored even when an assertion fails.
        Time.timeScale = 0f;
        try
        {
            Frames(3);
            Assert.Equal((40f, 20f, 0f, 0f), (cam.angleX, cam.angleY, cam.xVeloctiy, cam.yVeloctiy));
            Assert.Equal(pos, cam.transform.position);
        }
        finally { Time.timeScale = 1f; }
        cam.SetPosOffset(new Vector3(0, 3, 0));
        // Easing must still work after the pause; a velocity spoilt during it would show up here
        // or in the NaN check.
        Frames(300);
        Assert.Equal(3f, cam.posOffset.y, 3);
        Assert.False(float.IsNaN(cam.transform.position.x));
    }

    /// <summary>
    /// Upside down means a pitch strictly between 90 and 270 in either direction; both edges count
    /// as upright.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]     // exactly 90 counts as upright
    [InlineData(91f, -1f)]
    [InlineData(269f, -1f)]
    [InlineData(270f, 1f)]
    [InlineData(-90f, 1f)]
    [InlineData(-91f, -1f)]
    [InlineData(-270f, 1f)]
    public void DragTurnsTheYawReversedWhileUpsideDown(float pitch, float sign)
    {
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(Vector3.zero, -5f, Vector3.zero);
        cam.SetAroundActive(true); // no limits, so the targets show the raw drag
        cam.SetTarget(target);
        cam.SetAround(true);
        // Current and target angles are made equal, so whatever difference the step leaves in the
        // targets comes from the drag.
        cam.angleX = 20f; cam.angleY = pitch; cam.yTarget = pitch; cam.xTarget = 20f;
        cam.DragUpdate(new Vector3(10, 5, 0));
        cam.rateSec = 1e9f; // keep the eased angles where they are for this frame
        Runtime.Step(Dt);
        // The drag is scaled by 0.6, so (10, 5) turns the yaw by 6 and lowers the pitch by 3. At
        // pitch 91 the yaw goes from 20 to 14 and the pitch to 88.
        Assert.Equal(20f + sign * 6f, cam.xTarget, 3);
        Assert.Equal((pitch - 3f) % 360f, cam.yTarget, 3);
    }

    [Fact]
    public void ADragLeftInPlaceKeepsTurningWithinTheLimits()
    {
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(Vector3.zero, -5f, Vector3.zero);
        cam.SetRotateRange(-10, 10, -30, 30, 1, 10);
        cam.SetTarget(target);
        cam.SetAround(true);
        // Sent once but applied in each frame: 5 × 0.6 = 3 degrees per step brings the target to
        // its limit of 30 after ten steps, with the eased yaw trailing behind.
        cam.DragUpdate(new Vector3(5, 0, 0));
        Frames(10);
        float mid = cam.angleX;
        Assert.True(mid > 1f);
        Frames(400);
        Assert.Equal(30f, cam.angleX, 1);
        Assert.Equal(30f, cam.xTarget, 3);
        // A zero drag ends the turning, and the yaw target stays at the limit without springing
        // back.
        cam.DragUpdate(Vector3.zero);
        Frames(5);
        Assert.Equal(30f, cam.xTarget, 3);
    }

    [Fact]
    public void AWallOnBlockViewPullsTheCameraInFrontOfIt()
    {
        // Registered before Init, which turns the name into the mask checked below, 1 << 9.
        LayerMask.SetLayerName(9, "BlockView");
        LayerMask.SetLayerName(10, "Scenery");
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(Vector3.zero, -10f, new Vector3(0, 0.5f, 0));
        Assert.Equal(1 << 9, cam.layerMask);
        cam.SetRotateRange(-80, 80, -180, 180, 1, 20);
        cam.SetTarget(target);
        // yaw 0, pitch 0: the camera stands at z = −10 looking along +z; a wall at z = −4
        var wall = new SceneObject("wall") { layer = 9 };
        wall.transform.position = new Vector3(0, 0, -4);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
        Runtime.Step(Dt);
        // the ray runs from the target itself (no offset) toward the camera: it meets the near face at y = 0.5 × 3.5 / 10,
        // and the camera stops a little short of it on the target's side
        var hit = new Vector3(0, 0.175f, -3.5f);
        // Unit vector from the unblocked camera position back towards the target; the expected
        // position lies 0.1 along it from the hit point.
        var back = -new Vector3(0, 0.5f, -10f).normalized;
        Assert.True((hit + back * 0.1f - cam.transform.position).magnitude < 1e-4f, cam.transform.position.ToString());
        // Being blocked moves the camera but does not turn it.
        Assert.Equal(Quaternion.identity, cam.transform.rotation);

        // the same wall on another layer does not block, nor does a wall behind the camera
        wall.layer = 10;
        Runtime.Step(Dt);
        Assert.Equal(new Vector3(0, 0.5f, -10f), cam.transform.position);
        wall.layer = 9;
        // The near face is now at -11.5, beyond the camera at -10, so the ray ends before reaching
        // it.
        wall.transform.position = new Vector3(0, 0, -12);
        Runtime.Step(Dt);
        Assert.Equal(new Vector3(0, 0.5f, -10f), cam.transform.position);

        // a positive distance puts the camera in front: the ray length is negative and never hits
        wall.transform.position = new Vector3(0, 0, 4);
        // 10 is inside the range of 1 to 20 and is kept. The wall now stands between target and
        // camera, yet the camera is not moved.
        cam.SetDist(10);
        Runtime.Step(Dt);
        Assert.Equal(new Vector3(0, 0.5f, 10f), cam.transform.position);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0f, 0f, -1f)]     // an offset pointing through the wall
    [InlineData(0f, 0f, -3f)]     // and one past its far face
    [InlineData(2f, -1f, 0.5f)]
    public void ABlockedCameraStaysInFrontOfTheWallWhateverTheOffset(float ox, float oy, float oz)
    {
        LayerMask.SetLayerName(9, "BlockView");
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(Vector3.zero, -10f, new Vector3(ox, oy, oz));
        cam.SetRotateRange(-80, 80, -180, 180, 1, 20);
        cam.SetTarget(target);
        var wall = new SceneObject("wall") { layer = 9 };
        wall.transform.position = new Vector3(0, 0, -4);   // near face at z = -3.5
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 20, 1);
        Runtime.Step(Dt);
        var p = cam.transform.position;
        Assert.True(p.z > -3.5f && p.z < 0f, $"camera at {p}");
        // Casts an independent ray over the exact distance from target to camera, so the view is
        // checked without relying on the camera's own calculation.
        Assert.False(Physics.Raycast(target.position, p - target.position, p.magnitude, 1 << 9), $"wall between target and camera at {p}");
    }

    /// <summary>
    /// If a missing layer were looked up as -1, C# would evaluate 1 &lt;&lt; -1 as 1 &lt;&lt; 31
    /// and select layer 31; a lookup of 0 would select layer 0. Walls on both layers show that
    /// neither happens.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(0)]
    public void WithoutABlockViewLayerNoWallBlocks(int wallLayer)
    {
        LayerMask.SetLayerName(31, "Far");
        var (cam, target) = Rig(Vector3.zero);
        cam.Init(Vector3.zero, -10f, Vector3.zero);
        cam.SetRotateRange(-80, 80, -180, 180, 1, 20);
        cam.SetTarget(target);
        var wall = new SceneObject("wall") { layer = wallLayer };
        wall.transform.position = new Vector3(0, 0, -4);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
        Runtime.Step(Dt);
        Assert.Equal(0, cam.layerMask);
        Assert.Equal(new Vector3(0, 0, -10f), cam.transform.position);
    }

    [Fact]
    public void WithoutInitTheBlockMaskIsZeroAndNothingBlocks()
    {
        LayerMask.SetLayerName(9, "BlockView");
        var (cam, target) = Rig(Vector3.zero);
        // Written to the field directly, because SetDist would clamp to zero while no range has
        // been set.
        cam.distance = -10f;
        cam.SetTarget(target);
        var wall = new SceneObject("wall") { layer = 9 };
        wall.transform.position = new Vector3(0, 0, -4);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
        Runtime.Step(Dt);
        // The layer exists and the wall is on it, but only Init fills the mask, so the camera
        // keeps its full distance.
        Assert.Equal(new Vector3(0, 0, -10f), cam.transform.position);
    }
}
