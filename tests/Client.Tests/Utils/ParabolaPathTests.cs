/*
 * Checks the parabola used for thrown or jumping movement: its derived gravity and times, its
 * sampled points, and its behaviour at the limits. The C# tests build a path from start, end,
 * height and total time, then either sample it with GetPosition, which takes a time, or set time
 * and read position. The last test builds the same object from Lua to cover the shorter
 * constructors.
 */
using Client.Tests.Lua;
using Engine;

namespace Client.Tests.Utils;

[Collection("world")]
public class ParabolaPathTests
{
    static void Near(Vector3 want, Vector3 got)
    {
        Assert.Equal(want.x, got.x, 4);
        Assert.Equal(want.y, got.y, 4);
        Assert.Equal(want.z, got.z, 4);
    }

    [Fact]
    public void SymmetricArcHasTheExpectedGravityTimesAndPoints()
    {
        // Rising 5 and falling 5 in 2 s gives 1 s each way, so gravity is -2*5/1² = -10 and the
        // upward speed 10*1 = 10; sideways it is 10/2 = 5.
        var p = new ParabolaPath(new Vector3(0, 0, 0), new Vector3(10, 0, 0), 5, 2);
        Assert.Equal(-10, p.gravity, 4);
        Assert.Equal(1, p.upTime, 4);
        Assert.Equal(1, p.downTime, 4);
        Near(new Vector3(5, 10, 0), p.velocityStart);
        Near(new Vector3(5, 5, 0), p.GetPosition(1));
        Assert.Equal(new Vector3(10, 0, 0), p.GetPosition(2));
        Assert.Equal(new Vector3(0, 0, 0), p.position);
    }

    [Fact]
    public void UnevenEndsPeakAboveTheHigherOneAndLandOnTheEnd()
    {
        var p = new ParabolaPath(new Vector3(1, 0, 2), new Vector3(4, 3, -1), 2, 1.5f);
        Assert.Equal(1.5f, p.upTime + p.downTime, 4);
        // Height counts from the higher end: 3 + 2 = 5.
        Assert.Equal(5, p.GetPosition(p.upTime).y, 3);
        // Sampled just before the total time, so the curve itself has to arrive and not just a
        // clamp to the end point.
        Near(p.end, p.GetPosition(1.5f - 1e-6f));
    }

    [Fact]
    public void TimeIsClampedAndTheTotalTimeLeavesThePosition()
    {
        var p = new ParabolaPath(new Vector3(0, 0, 0), new Vector3(10, 0, 0), 5, 2);
        p.time = 1.5f;
        var before = p.position;
        // Times are clamped to 0..2, but reaching the total does not move position: it stays at
        // the 1.5 s point, (7.5, 3.75, 0). Callers that need the end point must use GetPosition.
        p.time = 7;
        Assert.Equal(2, p.time);
        Assert.Equal(before, p.position);
        p.time = -1;
        Assert.Equal(0, p.time);
        Assert.Equal(Vector3.zero, p.position);
    }

    [Theory]
    [InlineData(0f, 2f)]   // flat: both ends level, no height
    [InlineData(5f, 0f)]   // no flight time
    [InlineData(-9f, 2f)]  // peak below the ends
    public void DegeneratePathsStayFinite(float height, float time)
    {
        var p = new ParabolaPath(new Vector3(0, 1, 0), new Vector3(4, 1, 0), height, time);
        foreach (var t in new[] { 0f, 0.5f, 1f, 2f })
        {
            var q = p.GetPosition(t);
            Assert.True(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z), $"t={t}: {q.x},{q.y},{q.z}");
        }
        // With no height the path is a straight line, so half the time gives the midpoint.
        if (time > 0 && height == 0) Near(new Vector3(2, 1, 0), p.GetPosition(1));
    }

    [Fact]
    public void ScriptsBuildItWithDefaultHeightAndTime()
    {
        using var w = new LuaWorld();
        var r = w.State.DoString("""
            local p = ParabolaPath.New(Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(10, 0, 0))
            p.time = 1
            p.Count = 4
            return p.height, p.totalTime, p.position.x, p.Count
            """);
        // Without arguments the height is 3 and the time 2, so x at 1 s is 10*1/2 = 5. Numbers are
        // turned into doubles because boxed values of different types never compare equal.
        Assert.Equal(new object?[] { 3.0, 2.0, 5.0, 4.0 }, r.Select(v => v is int i ? (double)i : v is float f ? (double)f : v));
        var r3 = w.State.DoString("""
            local a = ParabolaPath.New(Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(10, 0, 0), 5)
            local b = ParabolaPath.New(Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(10, 0, 0), 5, 4)
            return a.height, a.totalTime, b.totalTime, b:GetPosition(4).x
            """);
        Assert.Equal(new object?[] { 5.0, 2.0, 4.0, 10.0 }, r3.Select(v => v is int i ? (double)i : v is float f ? (double)f : v));
    }
}
