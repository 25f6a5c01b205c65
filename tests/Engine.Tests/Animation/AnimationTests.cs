/*
 * Checks easing functions, keyframe curves, value tweens and legacy clip playback against values
 * worked out by hand. The easing and curve tests are plain calls, while the tween and clip tests
 * reset the static runtime in their constructors and then advance it with Runtime.Step. Their
 * frames last an eighth of a second, so a half-second animation takes four steps.
 */
using Engine;
using Engine.Animation;

namespace Engine.Tests.AnimationTests;

public class EasingTests
{
    /// <summary>
    /// Punch is left out because it ends at 0, not 1, as its row in KnownPoints shows.
    /// </summary>
    public static TheoryData<EaseType> AllButPunch() =>
        new(Enum.GetValues<EaseType>().Where(e => e != EaseType.punch));

    [Theory, MemberData(nameof(AllButPunch))]
    public void EveryEaseRunsFromZeroToOne(EaseType e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f), 3);
        Assert.Equal(1f, Easing.Evaluate(e, 1f), 3);
        // Values between the ends differ from ease to ease, so this only rules out NaN and
        // infinity.
        Assert.True(float.IsFinite(Easing.Evaluate(e, 0.37f)));
    }

    /// <summary>
    /// At 0.5, easeInQuad gives 0.5 * 0.5 = 0.25 and easeOutQuad mirrors it, 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(EaseType.linear, 0.3f, 0.3f)]
    [InlineData(EaseType.easeInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.easeInOutCubic, 0.5f, 0.5f)]
    [InlineData(EaseType.easeInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.punch, 1f, 0f)]
    public void KnownPoints(EaseType e, float t, float v) => Assert.Equal(v, Easing.Evaluate(e, t), 4);
}

public class CurveTests
{
    /// <summary>
    /// Between the keys the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Times
    /// before the first key or after the last take that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void FlatTangentKeysGiveTheSCurveClampedOutside(float t, float v)
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(v, c.Evaluate(t), 5);
    }

    [Fact]
    public void LinearIsStraightAndEmptyIsZero()
    {
        // Time 1 is halfway from 0 to 2, so the value is halfway from 5 to 10.
        Assert.Equal(7.5f, AnimationCurve.Linear(0, 5, 2, 10).Evaluate(1), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}

public class TweenTests : IDisposable
{
    /// <summary>
    /// A power of two, so frame times add up without rounding and values can be compared exactly.
    /// </summary>
    private const float Dt = 0.125f;
    public TweenTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "enganim-" + Environment.ProcessId));
    /// <summary>
    /// The time scale is static, so it is restored for the tests that follow.
    /// </summary>
    public void Dispose() => Time.timeScale = 1f;

    /// <summary>
    /// Runs a half-second tween from 0 to 10 for the given number of frames. It returns each value
    /// passed to onupdate and hands out the start and complete callbacks in the order they fired.
    /// </summary>
    private static List<float> Run(TweenLoopType loop, int frames, out List<string> events, float delay = 0.25f, bool unscaled = false)
    {
        var seen = new List<float>();
        var ev = new List<string>();
        var go = new SceneObject("T");
        Tween.ValueTo(go, Tween.Hash("from", 0f, "to", 10f, "time", 0.5f, "delay", delay, "looptype", loop,
            "easetype", EaseType.linear, "ignoretimescale", unscaled,
            "onstart", (Action)(() => ev.Add("start")), "onupdate", (Action<float>)seen.Add,
            "oncomplete", (Action)(() => ev.Add("complete"))));
        for (int i = 0; i < frames; i++) Runtime.Step(Dt);
        events = ev;
        return seen;
    }

    [Theory]
    [InlineData(TweenLoopType.none, new[] { 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(TweenLoopType.loop, new[] { 0f, 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 0f })]
    [InlineData(TweenLoopType.pingPong, new[] { 0f, 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f })]
    public void ValuesAfterTheDelayFollowTheLoopType(TweenLoopType loop, float[] expected)
    {
        // Two frames cover the 0.25 s delay, and one spare frame follows the expected values. It
        // shows that a finished tween sends nothing more; a looping one may go on, so only its
        // first values are compared below.
        var seen = Run(loop, 2 + expected.Length + 1, out var events);
        if (loop == TweenLoopType.none)
        {
            Assert.Equal(expected, seen);
            Assert.Equal(new[] { "start", "complete" }, events);
        }
        else
        {
            Assert.Equal(expected, seen.Take(expected.Length));
            // A looping tween reports its start once, not on each round, and never completes here.
            Assert.Equal(new[] { "start" }, events);
        }
    }

    [Fact]
    public void TimeScaleSlowsOnlyTweensThatDoNotIgnoreIt()
    {
        Time.timeScale = 0.5f;
        // At half speed a frame advances a scaled tween by 0.0625 s, so four frames cover 0.25 s
        // of 0.5 s and reach 5. The unscaled tween passes its end within seven frames and stays at
        // 10.
        Assert.Equal(10f, Run(TweenLoopType.none, 7, out _, delay: 0, unscaled: true).Last());
        Assert.Equal(5f, Run(TweenLoopType.none, 4, out _, delay: 0, unscaled: false).Last());
    }

    [Fact]
    public void StopAndDestroyEndTheTween()
    {
        var go = new SceneObject("S");
        int updates = 0;
        Tween.ValueTo(go, Tween.Hash("time", 1f, "onupdate", (Action<float>)(_ => updates++)));
        Runtime.Step(Dt);
        Tween.Stop(go);
        // Frames after the stop must add no update, so the count stays at the one from before it.
        Runtime.Step(Dt); Runtime.Step(Dt);
        Assert.Equal(1, updates);
        Assert.Empty(go.GetComponents<ValueTween>());
        Assert.Null(Tween.ValueTo(null, Tween.Hash()));
    }
}

public class LegacyAnimationTests
{
    private const float Dt = 0.125f;
    public LegacyAnimationTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "enganim-" + Environment.ProcessId));

    /// <summary>
    /// Builds an object whose clip moves x from 0 to 100 in half a second, 25 a frame. The clip and
    /// the automatic flag are set after the component is added but before any frame runs.
    /// </summary>
    private static (LegacyAnimation anim, SceneObject go) Make(bool auto)
    {
        var go = new SceneObject("A");
        var clip = new AnimationClip("slide");
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 0.5f, 100));
        var anim = go.AddComponent<LegacyAnimation>();
        anim.clip = clip;
        anim.playAutomatically = auto;
        return (anim, go);
    }

    /// <summary>
    /// In the last column the pose stays where the clip ended while the time jumps back to its
    /// starting point: 0 when played forwards, 0.5 when played backwards.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 25f, 50f, 75f, 100f, 100f }, new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0f })]
    [InlineData(-1f, new[] { 75f, 50f, 25f, 0f, 0f }, new[] { 0.375f, 0.25f, 0.125f, 0f, 0.5f })]
    public void OnceClipHoldsItsLastPoseOneFrameThenRewinds(float speed, float[] xs, float[] times)
    {
        var (anim, go) = Make(auto: false);
        var s = anim["slide"]!;
        s.speed = speed;
        // Backwards play has to begin at the clip's end, as at 0 there would be nothing left to
        // play.
        s.time = speed < 0 ? s.length : 0;
        anim.Play("slide");
        var seenX = new List<float>(); var seenT = new List<float>();
        for (int i = 0; i < xs.Length; i++) { Runtime.Step(Dt); seenX.Add(go.transform.localPosition.x); seenT.Add(s.time); }
        Assert.Equal(xs, seenX);
        Assert.Equal(times, seenT);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void DefaultClipPlaysAutomaticallyUnlessSwitchedOff()
    {
        var (on, a) = Make(auto: true);
        var (off, b) = Make(auto: false);
        // One frame is a quarter of the clip, so the automatic one stands at 25 and the other has
        // not moved.
        Runtime.Step(Dt);
        Assert.Equal(25f, a.transform.localPosition.x);
        Assert.Equal(0f, b.transform.localPosition.x);
        // An unknown clip name gives null from the indexer and false from Play, not an exception.
        Assert.Null(off["nope"]);
        Assert.False(off.Play("nope"));
    }
}
