/*
 * Checks quaternion conversions and the parent-child transform chain against values worked out by
 * hand. Results are compared with a small tolerance, since float rotations are not exact. The
 * runtime is reset before each case because the tests create scene objects in the shared world.
 */
using Engine;

namespace Engine.Tests.SceneTests;

[Collection("world")]
public class TransformMathTests
{
    public TransformMathTests() => Runtime.Reset();

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(350f, 20f, 5f)]
    public void EulerAnglesRoundTripIn0To360(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        var back = Quaternion.Euler(e);
        // Compares the rotations and not the angles, because different Euler triples can describe
        // the same rotation.
        Assert.True(Quaternion.Angle(back, Quaternion.Euler(x, y, z)) < 0.05f, $"{e}");
        Assert.InRange(e.x, 0f, 360f); Assert.InRange(e.y, 0f, 360f); Assert.InRange(e.z, 0f, 360f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // z 90 turns +x to +y; x 90 then turns +y to +z; y 90 then turns +z to +x (left-handed, y up).
        var v = Quaternion.Euler(90f, 90f, 90f) * Vector3.right;
        Assert.True((v - Vector3.right).magnitude < 1e-4f, v.ToString());
        Assert.True((Quaternion.Euler(0, 90, 0) * Vector3.forward - Vector3.right).magnitude < 1e-5f);
    }

    [Fact]
    public void WorldPoseFollowsParents()
    {
        var a = new SceneObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.rotation = Quaternion.Euler(0, 90, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform, false);
        b.transform.localPosition = new Vector3(0, 0, 1);
        // The local offset (0,0,1) is scaled to (0,0,2), turned by 90 degrees about y to (2,0,0)
        // and moved by 10, giving x = 12.
        Assert.True((b.transform.position - new Vector3(12, 0, 0)).magnitude < 1e-4f, b.transform.position.ToString());
        // Detaching with true keeps the world pose, so the parent's scale of 2 moves into b's own
        // localScale.
        b.transform.SetParent(null, true);
        Assert.True((b.transform.position - new Vector3(12, 0, 0)).magnitude < 1e-4f);
        Assert.True((b.transform.localScale - new Vector3(2, 2, 2)).magnitude < 1e-4f);
        var inv = a.transform.InverseTransformPoint(a.transform.TransformPoint(new Vector3(1, 2, 3)));
        Assert.True((inv - new Vector3(1, 2, 3)).magnitude < 1e-4f);
    }
}
