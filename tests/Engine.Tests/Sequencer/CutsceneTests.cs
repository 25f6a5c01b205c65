/*
 * Plays a two-second cutscene step by step and checks which clips fire, in what order and where
 * the playhead stands. The constructor builds the timeline once per test; message clips reach the
 * actor's Listener, probe clips report entering and leaving, and the stop callback reports the
 * end. All of them write to the same log, so a single comparison covers the order across sources.
 * Each test then plays, seeks, pauses or stops and advances time with Frames.
 */
using Engine.Animation;
using Engine.Sequencer;

namespace Engine.Tests.Sequencer;

/// <summary>The sequencer stand-in: the playhead over sections in each wrap mode, clip events, pause, stop and the stop callback.</summary>
[Collection("world")]
public class CutsceneTests
{
    private const float Dt = 1f / 8f; // exact in binary: the playhead lands on clip edges without rounding

    private readonly List<string> log = new();
    private readonly Cutscene cut;
    private readonly SceneObject actor;

    private sealed class Listener : Behaviour
    {
        public List<string>? log;
        /// <summary>
        /// Turns a message clip into an entry such as "Say(start)".
        /// </summary>
        protected internal override void ReceiveMessage(string method, object? arg) => log!.Add($"{method}({arg})");
    }

    /// <summary>
    /// Marks entering with "&gt;" and leaving with "&lt;", so "a&gt;" followed by "a&lt;" is one
    /// complete pass through clip a.
    /// </summary>
    private sealed class Probe : CutsceneClip
    {
        public List<string> log = null!;
        public string id = "";
        public override void Enter(SceneObject? a) => log.Add(id + ">");
        public override void Exit(SceneObject? a) => log.Add(id + "<");
    }

    public CutsceneTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "engseq-" + Environment.ProcessId));
        actor = new SceneObject("hero");
        actor.AddComponent<Listener>().log = log;
        cut = new SceneObject("Cut").AddComponent<Cutscene>();
        // Timeline: a message at 0, clip a from 0.25 to 0.75, a message at 1, clip b from 1.5 to
        // 2. Section "intro" covers 0 to 1 and "tail" 1 to 2.
        var track = cut.AddGroup("hero", actor).AddTrack("main");
        track.Add(new MessageClip { startTime = 0f, message = "Say", value = "start" });
        track.Add(new Probe { log = log, id = "a", startTime = 0.25f, duration = 0.5f });
        track.Add(new MessageClip { startTime = 1f, message = "Say", value = "one" });
        track.Add(new Probe { log = log, id = "b", startTime = 1.5f, duration = 0.5f });
        cut.AddSection("intro", 0f, 1f);
        cut.AddSection("tail", 1f, 1f);
        cut.stopCallback = () => log.Add("stopped");
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

    [Fact]
    public void PlayRunsTheWholeTimelineOnceAndReportsTheStopOnce()
    {
        Assert.Equal(2f, cut.duration);
        cut.Play();
        Assert.Equal(new[] { "Say(start)" }, log); // a clip at 0 fires as playback starts
        // Twenty frames are 2.5 s, half a second past the end, so a second stop report would show
        // up in the log.
        Frames(20);
        Assert.Equal(new[] { "Say(start)", "a>", "a<", "Say(one)", "b>", "b<", "stopped" }, log);
        Assert.False(cut.isPlaying);
    }

    [Fact]
    public void LoopedSectionRefiresItsClipsEachRoundAndStaysInside()
    {
        cut.PlaySection("tail", SectionWrapMode.Loop);
        var times = new List<float>();
        for (int i = 0; i < 20; i++) { Runtime.Step(Dt); times.Add(cut.time); }
        Assert.All(times, t => Assert.InRange(t, 1f, 2f));
        Assert.Equal(3, log.Count(l => l == "Say(one)")); // rounds starting at 1, after 8 and after 16 steps
        Assert.DoesNotContain("a>", log); // outside the section
        Assert.DoesNotContain("stopped", log);
        // A round takes 8 steps, so after 20 the playhead is 4 steps into the third round, at 1.5,
        // where clip b has just been entered.
        cut.Stop();
        Assert.Equal(new[] { "b<", "stopped" }, log[^2..]); // the clip it stopped in is exited first
        Assert.Equal(log.Count(l => l == "b>"), log.Count(l => l == "b<"));
    }

    [Fact]
    public void PingPongRunsBackThroughTheClipsFromTheirEnds()
    {
        cut.PlaySection("intro", SectionWrapMode.PingPong);
        // Drops the message sent at the start, so the "Say(start)" expected below comes from the
        // playhead's return to 0.
        log.Clear();
        var times = new List<float>();
        for (int i = 0; i < 16; i++) { Runtime.Step(Dt); times.Add(cut.time); }
        Assert.Equal(1f, times.Max());
        Assert.Equal(0f, times[^1]);
        // Entries 0 to 6 climb from 1/8 to 7/8, entry 7 is the turning point at 1, and entries 8
        // to 14 descend from 7/8 to 1/8.
        Assert.Equal(times.Take(7), times.Skip(8).Take(7).Reverse());
        Assert.Equal(new[] { "a>", "a<", "a>", "a<", "Say(start)" }, log);
    }

    [Fact]
    public void PauseFreezesTheTimelineAndPlayResumesIt()
    {
        cut.Play();
        Frames(3);
        cut.Pause();
        Frames(10);
        Assert.Equal(3 * Dt, cut.time);
        // A paused cutscene still counts as playing; the two flags are independent.
        Assert.True(cut.isPlaying && cut.isPaused);
        cut.Play();
        Frames(1);
        Assert.Equal(4 * Dt, cut.time);
        Assert.DoesNotContain("stopped", log);
    }

    [Fact]
    public void SeekingCountsWhatLiesBehindAsPlayedAndEntersWhatIsUnderThePlayhead()
    {
        cut.Play();
        log.Clear();
        cut.SetTime(0.5f);
        Assert.Equal(new[] { "a>" }, log); // the instant at 0 is behind: not sent again
        // The jump passes the message at 1 without sending it, leaves a and enters b, which spans
        // 1.5 to 2.
        cut.SetTime(1.75f);
        Assert.Equal(new[] { "a>", "a<", "b>" }, log);
        Frames(4);
        Assert.Equal(new[] { "a>", "a<", "b>", "b<", "stopped" }, log);
    }

    [Fact]
    public void StopExitsRunningClipsAndANewCallbackReplacesTheOld()
    {
        cut.Play();
        // Three frames put the playhead at 0.375, inside clip a, so Stop has a clip to exit.
        Frames(3);
        var calls = 0;
        cut.stopCallback = () => calls++;
        cut.Stop();
        Assert.Equal("a<", log[^1]);
        Assert.Equal(1, calls);
        cut.Stop(); // not playing: nothing to report
        Assert.Equal(1, calls);
        Assert.DoesNotContain("stopped", log);
    }

    [Fact]
    public void UnknownSectionDoesNotPlayAndCurveClipsFollowTheirCurve()
    {
        Assert.False(cut.PlaySection("nowhere", SectionWrapMode.Once));
        Assert.False(cut.isPlaying);
        float seen = -1;
        cut.AddGroup("fade").AddTrack("alpha").Add(new CurveClip
        {
            startTime = 0f, duration = 1f, curve = AnimationCurve.Linear(0, 0, 1, 1), apply = (_, v) => seen = v,
        });
        cut.PlaySection("intro", SectionWrapMode.Once);
        // Two frames are 0.25 s, and the linear curve from 0 to 1 has the value 0.25 there.
        Frames(2);
        Assert.Equal(0.25f, seen, 4);
        Frames(10);
        Assert.Equal(1f, seen, 4); // the last frame lands on the end
        Assert.False(cut.isPlaying);
    }

    [Fact]
    public void DirectorCameraStaysCurrentWhileSwitchedOffUntilDestroyed()
    {
        var cam = new SceneObject("Director").AddComponent<DirectorCamera>();
        Assert.Same(cam, DirectorCamera.current);
        cam.gameObject.SetActive(false);
        Assert.Same(cam, DirectorCamera.current);
        // DestroyImmediate takes effect without a Step, so the cleared reference can be checked
        // right away.
        EngineObject.DestroyImmediate(cam.gameObject);
        Assert.Null(DirectorCamera.current);
    }
}
