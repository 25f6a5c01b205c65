/*
 * Tests UI clips and arrays through their start, ticks and end, then the manager calls that play
 * arrays by name. A clip is put in an array bound to an object with InitArray, and init applies
 * its start pose and registers the array; each Tick then advances the registered arrays by 1/8 s.
 * Plays by name look up arrays on the object's UIAnimePro, and end actions run either when the
 * arrays end or from a queue that releases one per tick. The registry is static, so each test
 * relies on the AnimeKit constructor to start from an empty one.
 */
using Engine;
using Engine.UI;
using VX.UI;
using static VX.UI.UIAnimeClip;

namespace Client.Tests.Anime;

public class UIAnimeClipTests : AnimeKit
{
    /// <summary>
    /// A clip with only a name set fades alpha from 0 to 1 in one second, which is eight ticks. The
    /// CanvasGroup is not added by the test, so starting the clip must create it.
    /// </summary>
    [Fact]
    public void DefaultClipFadesInAlongTheSCurveAndEndsWithItsActionInTheSameTick()
    {
        var go = Ui("Fade");
        var arr = new UIAnimeArray();
        arr.InitArray(go, 1f);
        arr.SetAnime(new UIAnimeClip { animeName = "in" }, needCopy: true);
        int ended = 0;
        arr.init(() => ended++);
        var group = go.GetComponent<CanvasGroup>()!;
        // The start pose is applied by init itself, before any tick, so no frame shows the object
        // fully visible.
        Assert.Equal(0f, group.alpha);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { Tick(); seen.Add(group.alpha); }
        // 3t² − 2t³ at t = 1/8 ... 1.
        var expected = Enumerable.Range(1, 8).Select(i => { float t = i / 8f; return 3 * t * t - 2 * t * t * t; });
        Assert.Equal(expected, seen, (a, b) => Math.Abs(a - b) < 1e-5f);
        Assert.Equal(1, ended);
        Assert.True(arr.isAllEnd);
        // An ended array leaves the registry on the following tick, and its action must not run
        // again then.
        Tick();
        Assert.DoesNotContain(arr, UIAnimeManager.arrList);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// At a quarter of a forward cycle the S-curve gives 3/16 − 2/64 = 0.15625. At 1.25 s the
    /// second cycle runs back from 1, so the curve is read at 0.75 and gives 0.84375.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]   // first cycle, forwards
    [InlineData(1.25f, 0.84375f)]   // second cycle, backwards
    [InlineData(2.25f, 0.15625f)]   // third cycle, forwards again
    public void TobackAlphaSwingsWithoutEnding(float at, float alpha)
    {
        var go = Ui("Swing");
        var arr = new UIAnimeArray();
        arr.InitArray(go, 1f);
        arr.SetAnime(new UIAnimeClip { animeName = "swing", loopType = LoopType.toback }, false);
        arr.init(null);
        // The times are multiples of 1/8, so the division is exact and the cast loses nothing.
        Tick((int)(at / Dt));
        Assert.Equal(alpha, go.GetComponent<CanvasGroup>()!.alpha, 4);
        Assert.False(arr.isAllEnd);
    }

    /// <summary>
    /// With isAdd the start is the current position plus startVec, (10, 0, 0), and the target is
    /// that start plus endVec, (10, 50, 0). Read as an absolute target, endVec would end at x = 0.
    /// </summary>
    [Fact]
    public void RelativeMoveStartsFromCurrentPlusStartAndMovesByEnd()
    {
        var go = Ui("Move");
        var arr = new UIAnimeArray();
        arr.InitArray(go, 1f);
        arr.SetAnime(new UIAnimeClip { animeName = "m", animeType = AnimeType.move, isAdd = true, startVec = new Vector3(10, 0, 0), endVec = new Vector3(0, 50, 0) }, false);
        arr.init(null);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.localPosition);
        Tick(8);
        Assert.Equal(new Vector3(10, 50, 0), go.transform.localPosition);
        Assert.True(arr.isAllEnd);
    }

    /// <summary>
    /// Two clips of 4 s share an array but have different targets. Deactivating the child ends its
    /// clip early at the end pose, yet the array must wait for the other clip.
    /// </summary>
    [Fact]
    public void DeactivatingSnapsAnAutoStopClipToItsEndWhileItsSiblingRunsOn()
    {
        var go = Ui("Root");
        var child = Ui("Child", go.transform);
        var arr = new UIAnimeArray
        {
            options = new UIAnimeClip?[]
            {
                new() { animeName = "m", animeType = AnimeType.move, nameTargetChild = "Child", startVec = Vector3.zero, endVec = new Vector3(0, 80, 0), duration = 4 },
                new() { animeName = "s", animeType = AnimeType.scale, startVec = Vector3.zero, endVec = Vector3.one, duration = 4 },
            },
        };
        arr.InitArray(go, 1f);
        arr.init(null);
        Tick(2);
        child.SetActive(false);
        Tick();
        Assert.Equal(new Vector3(0, 80, 0), child.transform.localPosition);
        Assert.True(arr.options[0]!.isEnd);
        Assert.False(arr.isAllEnd);
        // With the three ticks before, this makes 33, one more than the 32 that a 4 s clip needs.
        Tick(30);
        Assert.True(arr.isAllEnd);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    /// <summary>
    /// The object starts inactive to show that init activates it. Four ticks finish the 0.5 s cycle
    /// and hide it, but the clip counts as ended only one tick later, so an end action can't be
    /// expected in the hiding tick.
    /// </summary>
    [Fact]
    public void HideClipHidesAtCycleEndAndEndsOnTheNextStep()
    {
        var go = Ui("Hide");
        go.SetActive(false);
        var arr = new UIAnimeArray();
        arr.InitArray(go, 1f);
        arr.SetAnime(new UIAnimeClip { animeName = "h", animeType = AnimeType.hide, duration = 0.5f }, false);
        arr.init(null);
        Assert.True(go.activeSelf);
        Tick(4);
        Assert.False(go.activeSelf);
        Assert.False(arr.isAllEnd);
        Tick();
        Assert.True(arr.isAllEnd);
    }

    /// <summary>
    /// A wrong child name must not leave the caller waiting: the clip ends at its first step and
    /// the action still runs.
    /// </summary>
    [Fact]
    public void MissingChildIsLoggedAndTheClipEndsAtItsFirstStep()
    {
        var go = Ui("Parent");
        var arr = new UIAnimeArray();
        arr.InitArray(go, 1f);
        arr.SetAnime(new UIAnimeClip { animeName = "x", nameTargetChild = "Nope" }, false);
        bool ended = false;
        arr.init(() => ended = true);
        Assert.Contains("找不到UI动画目标节点:Nope  父物体节点为 : Parent", errors);
        Tick();
        Assert.True(ended);
    }

    /// <summary>
    /// A clip caches the CanvasGroup it fades. A copy started on another object has to look the
    /// group up again, or it would fade the first object and leave the second untouched.
    /// </summary>
    [Fact]
    public void ACopyPlayedOnAnotherObjectFadesThatObject()
    {
        var first = Ui("First");
        var second = Ui("Second");
        var source = new UIAnimeClip { animeName = "in", duration = 0.25f };
        var a = new UIAnimeArray();
        a.InitArray(first, 1f);
        a.SetAnime(source, needCopy: false);
        a.init(null);
        Tick(2);
        var b = new UIAnimeArray();
        b.InitArray(second, 1f);
        b.SetAnime(source, needCopy: true);     // the copy carries the first object's cached group
        b.init(null);
        // The first object must keep its final alpha of 1 while the second gets the start pose of
        // 0.
        Assert.Equal((1f, 0f), (first.GetComponent<CanvasGroup>()!.alpha, second.GetComponent<CanvasGroup>()!.alpha));
        Tick(2);
        Assert.Equal((1f, 1f), (first.GetComponent<CanvasGroup>()!.alpha, second.GetComponent<CanvasGroup>()!.alpha));
    }

    /// <summary>
    /// The action calls init on the array that is just ending, in the middle of the manager's
    /// update. The clean-up of ended arrays must not drop the one restarted there, or the second
    /// run would never advance.
    /// </summary>
    [Fact]
    public void RestartFromInsideTheEndActionKeepsTheArrayRegistered()
    {
        var go = Ui("Again");
        var arr = new UIAnimeArray();
        arr.InitArray(go, 1f);
        arr.SetAnime(new UIAnimeClip { animeName = "a", duration = 0.25f }, false);
        int runs = 0;
        // Stops after three runs of two ticks each, so the 12 ticks leave ample room.
        void Restart() { runs++; if (runs < 3) arr.init(Restart); }
        arr.init(Restart);
        Tick(12);
        Assert.Equal(3, runs);
        Tick();
        Assert.DoesNotContain(arr, UIAnimeManager.arrList);
    }
}

public class UIAnimePlayTests : AnimeKit
{
    /// <summary>
    /// Half a second by default, so a play without delay ends on the fourth tick.
    /// </summary>
    private static UIAnimeClip Fade(float duration = 0.5f, float delay = 0f) => new() { animeName = "f", duration = duration, delyTime = delay };

    /// <summary>
    /// A name that is empty or unknown puts the action in the queue at once, so with "T1" and
    /// "Missing" together it runs on tick 1 and doesn't wait for T1. An empty name beside a valid
    /// one doesn't do this.
    /// </summary>
    [Theory]
    // names, ticks after which the action must have run exactly once (and not one tick earlier)
    [InlineData(new[] { "T1", "" }, 4)]      // when the half-second array ends
    [InlineData(new[] { "" }, 1)]            // on the next tick, through the queue
    [InlineData(new[] { "T1", "T1" }, 4)]    // one array named twice is one run
    [InlineData(new[] { "Missing" }, 1)]     // unknown array: queued
    [InlineData(new[] { "T1", "Missing" }, 1)]
    public void EndActionRunsOnceAtTheRightTick(string[] names, int tick)
    {
        var go = WithArrays(("T1", new[] { Fade() }));
        int ran = 0;
        UIAnimeManager.Play(names, go, () => ran++);
        // Stopping one tick short first proves that the action isn't early; the ten ticks at the
        // end prove that it isn't repeated.
        Tick(tick - 1);
        Assert.Equal(0, ran);
        Tick();
        Assert.Equal(1, ran);
        Tick(10);
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// Three plays fail for different reasons: no UIAnimePro, no such array, and no names. Each
    /// still owes its caller the action, and the queue hands them out in call order, one per tick.
    /// </summary>
    [Fact]
    public void FailuresAreLoggedAndStillRunTheActionOneQueuedCallbackPerTick()
    {
        var bare = Ui("Bare");
        var go = WithArrays(("T1", new[] { Fade() }));
        var order = new List<string>();
        UIAnimeManager.Play(new[] { "T1" }, bare, () => order.Add("bare"));
        UIAnimeManager.Play(new[] { "Gone" }, go, () => order.Add("gone"));
        UIAnimeManager.Play(Array.Empty<string>(), go, () => order.Add("empty"));
        Assert.Contains(errors, e => e.Contains("UIAnimePro") && e.Contains("Bare") && e.EndsWith(" 动画片段名为 : T1"));
        Assert.Contains(errors, e => e.StartsWith("检查UIAnimePro脚本上是否有（Gone") && e.EndsWith("Panel"));
        Tick(); Assert.Equal(new[] { "bare" }, order);
        Tick(); Assert.Equal(new[] { "bare", "gone" }, order);
        Tick(); Assert.Equal(new[] { "bare", "gone", "empty" }, order);
    }

    [Fact]
    public void AdvanceChainsTheDelaysAndExchangeTwiceRestoresTheClips()
    {
        var clips = new[] { Fade(0.5f, 1f), Fade(0.5f), Fade(0.5f) };
        clips[0].startVec = new Vector3(1, 2, 3); clips[0].endVec = new Vector3(4, 5, 6); clips[0].endValue = 0.5f;
        var go = WithArrays(("T1", clips));
        // The first delay is divided by the advance, 1 / 2 = 0.5, and each later clip starts 0.5 s
        // after the one before it.
        UIAnimeManager.Play(new[] { "T1" }, go, null, 1f, false, 2f);
        Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, clips.Select(c => c.delyTime));

        // Exchange swaps start and end in the stored clips themselves, both vectors and values, so
        // it lasts beyond this play and a second exchange undoes it.
        UIAnimeManager.Play(new[] { "T1" }, go, null, 1f, true, 1f);
        Assert.Equal((new Vector3(4, 5, 6), new Vector3(1, 2, 3), 0.5f, 0f), (clips[0].startVec, clips[0].endVec, clips[0].startValue, clips[0].endValue));
        UIAnimeManager.Play(new[] { "T1" }, go, null, 1f, true, 1f);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6), 0f, 0.5f), (clips[0].startVec, clips[0].endVec, clips[0].startValue, clips[0].endValue));
        Assert.Equal(new[] { 1f, 0f, 0f }, clips.Select(c => c.delyTime)); // a play without advance runs the authored delays

        // Named twice in one play, the array is exchanged twice: its clips come out as they went in.
        UIAnimeManager.Play(new[] { "T1", "T1" }, go, null, 1f, true, 1f);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6), 0f, 0.5f), (clips[0].startVec, clips[0].endVec, clips[0].startValue, clips[0].endValue));
    }

    /// <summary>
    /// The chained delays are written into the clips, so a repeat must not take them as its input:
    /// dividing 0.5 by 2 again would give 0.25. The authored delay of 1 stays the basis until a
    /// script assigns another.
    /// </summary>
    [Fact]
    public void EveryPlayChainsFromTheAuthoredDelays()
    {
        var clips = new[] { Fade(0.5f, 1f), Fade(0.5f), Fade(0.5f) };
        var go = WithArrays(("T1", clips));
        for (int play = 0; play < 3; play++)
        {
            UIAnimeManager.Play(new[] { "T1" }, go, null, 1f, false, 2f);
            Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, clips.Select(c => c.delyTime));
        }
        clips[0].delyTime = 3f; // set by a script between plays: that is the delay from now on
        // The new delay of 3 gives 3 / 2 = 1.5 for the first clip, and the rest follow at 0.5 s
        // each.
        UIAnimeManager.Play(new[] { "T1" }, go, null, 1f, false, 2f);
        Assert.Equal(new[] { 1.5f, 2.0f, 2.5f }, clips.Select(c => c.delyTime));
    }

    /// <summary>
    /// A second play restarts the array and replaces its end action. The first caller's action must
    /// not be lost, so it is queued and runs on the next tick, well before the second run ends.
    /// </summary>
    [Fact]
    public void PlayingAgainBeforeTheEndStillRunsTheFirstCallersAction()
    {
        var go = WithArrays(("T1", new[] { Fade() }));
        var ran = new List<string>();
        UIAnimeManager.Play(new[] { "T1" }, go, () => ran.Add("first"));
        Tick();
        UIAnimeManager.Play(new[] { "T1" }, go, () => ran.Add("second"));
        Tick();
        Assert.Equal(new[] { "first" }, ran); // superseded: told on the next tick
        Tick(10);
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    /// <summary>
    /// Dividing a float delay by an advance of 0 would give infinity, and a clip with that delay
    /// would never start, so the delays must stay finite.
    /// </summary>
    [Fact]
    public void ZeroAdvanceLeavesTheStoredDelaysUsable()
    {
        var clips = new[] { Fade(0.5f, 1f), Fade(0.5f) };
        var go = WithArrays(("T1", clips));
        bool ended = false;
        UIAnimeManager.Play(new[] { "T1" }, go, () => ended = true, 1f, false, 0f);
        Assert.All(clips, c => Assert.True(float.IsFinite(c.delyTime)));
        // Twelve ticks are 1.5 s, the delay of 1 plus the duration of 0.5.
        Tick(12);
        Assert.True(ended);
    }

    /// <summary>
    /// A single vector goes to the end of a clip with isAlter and to the start of one without,
    /// leaving the other side as it was. Two vectors set both sides on every clip, whatever the
    /// flag.
    /// </summary>
    [Fact]
    public void VectorFormsRewriteTheEndsTheyName()
    {
        var a = new UIAnimeClip { animeName = "a", animeType = UIAnimeClip.AnimeType.scale, isAlter = true };
        var b = new UIAnimeClip { animeName = "b", animeType = UIAnimeClip.AnimeType.scale };
        var go = WithArrays(("T1", new[] { a, b }));
        var v = new Vector3(2, 2, 2);
        UIAnimeManager.Play(new[] { "T1" }, go, null, v);
        Assert.Equal((Vector3.zero, v), (a.startVec, a.endVec));
        Assert.Equal((v, Vector3.one), (b.startVec, b.endVec));
        UIAnimeManager.Play(new[] { "T1" }, go, null, Vector3.one, v);
        Assert.All(new[] { a, b }, c => Assert.Equal((Vector3.one, v), (c.startVec, c.endVec)));
        // Both clips scale the same object with equal ends, so after one second either one leaves
        // it at v.
        Tick(8);
        Assert.Equal(v, go.transform.localScale);
    }

    /// <summary>
    /// A replaying clip never ends by itself, so its action is still pending after 20 ticks. Stop
    /// runs it immediately, while the array leaves the registry on the next tick.
    /// </summary>
    [Fact]
    public void StopEndsEveryArrayAndRunsThePendingAction()
    {
        var loop = new UIAnimeClip { animeName = "l", loopType = UIAnimeClip.LoopType.replay };
        var go = WithArrays(("T1", new[] { loop }), ("T2", new[] { Fade() }));
        int ran = 0;
        UIAnimeManager.Play(new[] { "T1" }, go, () => ran++);
        Tick(20);
        Assert.Equal(0, ran);
        UIAnimeManager.Stop(go);
        Assert.Equal(1, ran);
        Tick();
        Assert.Empty(UIAnimeManager.arrList);
        UIAnimeManager.Stop(Ui("NoPro"));   // nothing to stop, nothing thrown
    }

    /// <summary>
    /// Clips are changed by playing them, so the store copies them on the way in and again on the
    /// way out. The unequal durations show that both order and values survive the copying.
    /// </summary>
    [Fact]
    public void StoredArrayHandsOutCopiesOfItsClips()
    {
        var arr = new UIAnimeArray { options = new UIAnimeClip?[] { Fade(), Fade(2f) } };
        var store = new UIAnimeArrayObj();
        store.Init(arr);
        Assert.NotSame(arr.options[0], store.options[0]);
        var copy = store.CopyClip();
        Assert.Equal(new[] { 0.5f, 2f }, copy.Select(c => c!.duration));
        var target = new UIAnimeArray();
        store.Load(target);
        Assert.NotSame(target.options[0], store.options[0]);
        Assert.Equal(2f, target.options[1]!.duration);
    }
}
