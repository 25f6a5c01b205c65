/*
 * Tests sprite-frame animation, clip playback, tween components and their use from Lua, by
 * stepping the engine clock by hand and reading the resulting state. The helpers build objects
 * inactive, configure them and only then activate them, so start-up code sees the finished
 * settings. Step sizes are binary fractions of a second, which add up without rounding and let a
 * test name the exact frame of a change. The first three classes take their world and error list
 * from AnimeKit; the script tests use a LuaWorld instead and call UIAnimeManager.Update themselves
 * where clips are played.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Animation;
using Engine.Render;
using Engine.UI;
using VX.UI;

namespace Client.Tests.Anime;

public class UIAnimImageTests : AnimeKit
{
    /// <summary>
    /// The sprite carries the given name, so a test can tell by name which frame is shown.
    /// </summary>
    private static Sprite Frame(string name) =>
        new(new Texture2D(4, 4) { name = name }, new Engine.Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, default, default, false, name);

    /// <summary>
    /// The sprite list is filled while the object is inactive, so the component starts with its
    /// frames in place.
    /// </summary>
    private static (UIAnimImage anim, ImagePro image) Make(params string[] frames)
    {
        var go = Ui("Anim");
        go.SetActive(false);
        var image = go.AddComponent<ImagePro>();
        var anim = go.AddComponent<UIAnimImage>();
        anim.spriteList = frames.Select(Frame).ToList();
        go.SetActive(true);
        return (anim, image);
    }

    [Fact]
    public void FourFramesInASecondChangeAfterStrictlyMoreThanAQuarterAndWrap()
    {
        var (_, image) = Make("f0", "f1", "f2", "f3");
        var shown = new List<string?>();
        for (int i = 0; i < 20; i++) { Runtime.Step(1f / 16); shown.Add(image.sprite?.name); }
        // 4 × 1/16 s is exactly a quarter: not yet; the fifth frame changes and drops the excess.
        Assert.Equal(new string?[] { null, null, null, null, "f1" }, shown.Take(5));
        // With the excess dropped, each change takes five steps of 1/16 s, so new frames appear at
        // indices 4, 9, 14 and 19, the last one wrapped round to f0.
        Assert.Equal(new[] { "f1", "f2", "f3", "f0" }, new[] { shown[4], shown[9], shown[14], shown[19] });
    }

    [Fact]
    public void SetAnimByNamePlaysTheMatchingFramesAndLogsAMiss()
    {
        var (anim, image) = Make("idle_0", "run_0", "idle_1", "run_1");
        anim.SetAnimByName("run");
        Assert.Equal("run_0", image.sprite!.name);
        // Two of the four sprites match "run", and one second shared between them gives 0.5 s
        // each.
        Assert.Equal((2, 0.5f), (anim.count, anim.deltaTime));
        anim.SetAnimByName("jump");
        Assert.Contains("UIAnim找不到名为 : jump的动画片段,请检查预制体 : Anim", errors);
        // A name without matches must leave the running selection alone, both the sprite and the
        // count.
        Assert.Equal("run_0", image.sprite!.name);
        Assert.Equal(2, anim.count);
    }

    /// <summary>
    /// The component is added to an active object with neither image nor frames, so its start-up
    /// logs the error at once. Ten one-second steps stay far below the huge interval, and the index
    /// remains 0.
    /// </summary>
    [Fact]
    public void WithoutImageOrFramesNothingChanges()
    {
        var go = Ui("Bare");
        var anim = go.AddComponent<UIAnimImage>();
        Assert.Contains("缺少ImagePro组件", errors);
        Assert.Equal(2147483648f, anim.deltaTime);
        for (int i = 0; i < 10; i++) Runtime.Step(1f);
        Assert.Equal(0, anim.index);
    }
}

public class UIPlayAnimationTests : AnimeKit
{
    /// <summary>Calls PlayTween from its own update, after the clip has been stepped in that frame.</summary>
    private sealed class LateKick : Behaviour
    {
        /// <summary>
        /// Cleared after the first call, so the kick happens in one frame only.
        /// </summary>
        public UIPlayAnimation? target;
        protected override void Update() { target?.PlayTween(); target = null; }
    }

    /// <summary>
    /// The clip triples scale and width linearly over 0.5 s, which is four steps of Dt. Its values
    /// differ from the object's own scale of 1 and width of 100 except at time 0, so a reset shows
    /// up clearly after a forward play.
    /// </summary>
    private static (UIPlayAnimation play, SceneObject go) Make(UIAnimPlayDirection dir, Action<UIPlayAnimation> setup)
    {
        var go = Ui("Pop");
        go.SetActive(false);
        go.transform.localScale = new Vector3(1, 1, 1);
        var clip = new AnimationClip("pop");
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0, 1, 0.5f, 3));
        clip.SetCurve("", "sizeDelta.x", AnimationCurve.Linear(0, 100, 0.5f, 300));
        go.AddComponent<LegacyAnimation>().clip = clip;
        var play = go.AddComponent<UIPlayAnimation>();
        play.direction = dir;
        play.resetWhenEnd = true;
        setup(play);
        go.SetActive(true);
        return (play, go);
    }

    /// <summary>
    /// Forward is held at the clip's last value, 3, and reverse at its first, 1.
    /// </summary>
    [Theory]
    [InlineData(UIAnimPlayDirection.Forward, 3f)]
    [InlineData(UIAnimPlayDirection.Reverse, 1f)]
    public void ResetWhenEndRestoresTheCreationTransformOnTheFrameTheClipEnds(UIAnimPlayDirection dir, float heldScale)
    {
        var (play, go) = Make(dir, p => p.playWhenStart = true);
        // Four steps reach exactly 0.5 s, where the end pose shows but the play still counts as
        // running. The fifth step ends it and restores the transform in that same frame.
        Runtime.Step(Dt); Runtime.Step(Dt); Runtime.Step(Dt); Runtime.Step(Dt);
        Assert.True(play.isPlaying);
        Assert.Equal(heldScale, go.transform.localScale.x, 4);
        Runtime.Step(Dt);
        Assert.False(play.isPlaying);
        Assert.Equal(1f, go.transform.localScale.x);
        Assert.Equal(100f, ((RectTransform)go.transform).sizeDelta.x);
        // The cached clip name and length stay readable after the play has ended.
        Assert.Equal(("pop", 0.5f), (play.UIAnimName, play.clipTime));
    }

    [Fact]
    public void AReversePlayStartedAfterTheClipWasSteppedIsNotTakenAsEnded()
    {
        var (play, go) = Make(UIAnimPlayDirection.Reverse, _ => { });
        Runtime.Step(Dt);
        // Created after the animated object, the kick starts the play late in a frame whose clip
        // step has already passed. The check for the end must not take this unstepped reverse play
        // for a finished one.
        new SceneObject("Kick").AddComponent<LateKick>().target = play;
        Runtime.Step(Dt);
        Assert.True(play.isPlaying);
        // Six steps are 0.75 s, enough for the 0.5 s clip and its ending frame.
        for (int i = 0; i < 6; i++) Runtime.Step(Dt);
        Assert.False(play.isPlaying);
    }

    [Fact]
    public void PointerTriggersAndMissingPartsAreLogged()
    {
        // Only the pointer-up trigger is set, so pointer-down must do nothing. The handlers get
        // null event data, so they must not read it.
        var (play, go) = Make(UIAnimPlayDirection.Forward, p => p.playWhenOnPointUp = true);
        play.OnPointerDown(null!);
        Assert.False(play.isPlaying);
        play.OnPointerUp(null!);
        Assert.True(play.isPlaying);

        // The first object lacks the animation component and the second has one without a clip.
        // Each logs its own error, and the order of the calls gives the order in the list.
        var bare = Ui("NoAnim").AddComponent<UIPlayAnimation>();
        bare.PlayTween();
        var unnamed = Ui("NoClip");
        unnamed.AddComponent<LegacyAnimation>();
        unnamed.AddComponent<UIPlayAnimation>().PlayTween();
        Assert.Equal(new[] { "Animation组件错误！！！", "动画名字错误！！！" }, errors);
    }
}

public class TweenComponentTests : AnimeKit
{
    /// <summary>
    /// The time scale is static and would stay at 0 for later tests after a test that stops it.
    /// </summary>
    public override void Dispose() { Time.timeScale = 1f; base.Dispose(); }

    /// <summary>
    /// Setup runs before activation because autoPlay and the wait and tween times must be in place
    /// when the tween starts.
    /// </summary>
    private static T Make<T>(Action<T>? setup = null) where T : TweenEditor, new()
    {
        var go = Ui(typeof(T).Name);
        go.SetActive(false);
        var t = go.AddComponent<T>();
        setup?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// The first step of 0.25 s ends the delay. Four more steps, 1 s, bring the scale to 0.5 and
    /// eight, 2 s, bring it to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]      // the delay is over: the start pose
    [InlineData(5, 0.5f)]
    [InlineData(9, 1f)]
    public void DefaultScaleTweenRunsLinearlyAfterTheDelayIgnoringTimeScale(int frames, float scale)
    {
        // With scaled time stopped, any progress must come from unscaled time.
        Time.timeScale = 0f;
        var events = new List<string>();
        var t = Make<TweenScaleTo>();
        t.onStart.AddListener(() => events.Add("start"));
        t.onComplete.AddListener(() => events.Add("complete"));
        // Scale 7 lies outside the tween's range, so reading 0 after one step proves that the
        // start pose was written.
        t.transform.localScale = new Vector3(7, 7, 7);
        for (int i = 0; i < frames; i++) Runtime.Step(0.25f);
        Assert.Equal(new Vector3(scale, scale, scale), t.transform.localScale);
        Assert.Equal(frames == 9 ? new[] { "start", "complete" } : new[] { "start" }, events);
    }

    [Fact]
    public void SiblingsDriveTheirOwnProperty()
    {
        var pos = Make<TweenPositionTo>(p => { p.waitTime = 0; p.tweenTime = 1; p.valueFrom = new Vector3(0, 10, 0); p.valueTo = new Vector3(0, 30, 0); });
        var values = new List<float>();
        var val = Make<TweenValueTo>(v => { v.waitTime = 0; v.tweenTime = 1; v.valueFrom = 5; v.valueTo = 9; });
        val.onUpdate.AddListener(values.Add);
        // Built by hand rather than with Make, so that the Image is there before the alpha tween
        // is added.
        var alphaGo = Ui("Alpha");
        alphaGo.SetActive(false);
        var img = alphaGo.AddComponent<Image>();
        var alpha = alphaGo.AddComponent<TweenAlphaTo>();
        alpha.waitTime = 0; alpha.tweenTime = 1; alpha.valueFrom = 1; alpha.valueTo = 0;
        alphaGo.SetActive(true);
        var idle = Make<TweenScaleTo>(s => s.autoPlay = false);
        idle.transform.localScale = new Vector3(3, 3, 3);
        // Four steps are half of each one-second tween: position 10 to 30 reaches 20, alpha 1 to 0
        // reaches 0.5, and the value 5 to 9 grows by 0.5 a step.
        for (int i = 0; i < 4; i++) Runtime.Step(0.125f);
        Assert.Equal(new Vector3(0, 20, 0), pos.transform.localPosition);
        Assert.Equal(new[] { 5.5f, 6f, 6.5f, 7f }, values);
        Assert.Equal(0.5f, img.color.a, 4);
        // With autoPlay off the start pose isn't applied either, so the scale set by the test
        // survives.
        Assert.Equal(new Vector3(3, 3, 3), idle.transform.localScale);
    }

    [Fact]
    public void EventTargetOperationsActOnTheirArguments()
    {
        var t = Make<TweenEditor>();
        var go = Ui("Target");
        var comp = go.AddComponent<UIAnimePro>();
        t.DisableGameObject(go); Assert.False(go.activeSelf);
        t.EnableGameObject(go); Assert.True(go.activeSelf);
        t.DisableBehaviour(comp); Assert.False(comp.enabled);
        t.EnableBehaviour(comp); Assert.True(comp.enabled);
        // This tween doesn't start by itself, so the ValueTween found on it at the end must come
        // from PlayTween.
        var child = Make<TweenScaleTo>(s => s.autoPlay = false);
        t.PlayTween(child);
        t.DestroyGameObject(go);
        // A null target is accepted and ignored, as an unset event argument would be.
        t.DisableGameObject(null);
        // A step is run before checking, since destruction is completed by the frame.
        Runtime.Step(0.125f);
        Assert.False(go.IsAlive);
        Assert.NotEmpty(child.GetComponents<ValueTween>());
    }
}

public class AnimeScriptTests : IDisposable
{
    private readonly LuaWorld lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void ScriptsSetTheTriggersAndOnlyReadTheCachedClip()
    {
        var go = new SceneObject("Played", typeof(RectTransform));
        var clip = new AnimationClip("pop");
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0, 1, 0.5f, 3));
        go.AddComponent<LegacyAnimation>().clip = clip;
        var play = go.AddComponent<UIPlayAnimation>();
        lua.State.SetGlobal("p", play);
        // Assigning UIAnimName must raise a Lua error, which pcall turns into false, while the
        // trigger fields and direction accept values. The name and the 0.5 s length are readable
        // before any play.
        var r = lua.State.DoString("""
            p.playWhenOnPointDown = true
            p.resetWhenEnd = true
            p.direction = UIAnimPlayDirection.Reverse
            local renamed = pcall(function() p.UIAnimName = "other" end)
            return p.UIAnimName, p.clipTime, renamed
            """);
        Assert.Equal(("pop", 0.5, false), ((string?)r[0], Convert.ToDouble(r[1]), (bool?)r[2]));
        Assert.True(play.playWhenOnPointDown && play.resetWhenEnd);
        Assert.Equal(UIAnimPlayDirection.Reverse, play.direction);
    }

    [Fact]
    public void ScriptsGiveAClipAnEngineCurve()
    {
        new SceneObject("Curved", typeof(RectTransform));
        lua.State.DoString("""
            local go = Engine.SceneObject.Find("Curved")
            local clip = VX.UI.UIAnimeClip()
            clip.animeName = "lin"
            clip.curve = Engine.Animation.AnimationCurve.Linear(0, 0, 1, 1)
            local arr = VX.UI.UIAnimeArray()
            arr:InitArray(go, 1)
            arr:SetAnime(clip, false)
            arr:init(nil)
            """);
        // Two ticks are 0.25 s of a one-second clip. The linear curve gives 0.25 there, where the
        // default S-curve would give 0.15625, so the result proves that the script's curve was
        // used.
        for (int i = 0; i < 2; i++) { Runtime.Step(0.125f); UIAnimeManager.Update(); }
        Assert.Equal(0.25f, SceneObject.Find("Curved")!.GetComponent<CanvasGroup>()!.alpha, 4);
    }

    [Fact]
    public void ScriptsPlayNamedArraysAndBuildTheirOwn()
    {
        var go = new SceneObject("LuaPanel", typeof(RectTransform));
        var pro = go.AddComponent<UIAnimePro>();
        // The clip lasts 0.25 s, so two of the three ticks below finish it.
        var arr = new UIAnimeArray { animeName = "T1", options = new UIAnimeClip?[] { new() { animeName = "f", duration = 0.25f } } };
        arr.InitArray(go, 1f);
        pro.Options.Add(arr);
        // The script's own array has no clips and must still call its end action. The variables
        // done and ownDone are Lua globals, so later DoString calls can read them.
        lua.State.DoString("""
            local go = Engine.SceneObject.Find("LuaPanel")
            done = 0
            VX.UI.UIAnimeManager.Play({ "T1" }, go, function() done = done + 1 end, 1, false, 1)
            local own = VX.UI.UIAnimeArray()
            own:InitArray(go, 2)
            own.animeName = "own"
            ownDone = false
            own:init(function() ownDone = true end)
            """);
        for (int i = 0; i < 3; i++) { Runtime.Step(0.125f); UIAnimeManager.Update(); }
        var r = lua.State.DoString("return done, ownDone");
        Assert.Equal(1d, Convert.ToDouble(r[0]));
        Assert.Equal(true, r[1]);

        // Passing a vector selects the overload that rewrites the clip's start. Stop then runs the
        // pending callback at once, with no tick between, and raises done to 2.
        lua.State.DoString("""
            local go = Engine.SceneObject.Find("LuaPanel")
            VX.UI.UIAnimeManager.Play({ "T1" }, go, function() done = done + 1 end, Engine.Vector3(2, 2, 2), 1)
            VX.UI.UIAnimeManager.Stop(go)
            """);
        Assert.Equal(new Vector3(2, 2, 2), arr.options[0]!.startVec);
        Assert.Equal(2d, Convert.ToDouble(lua.State.DoString("return done")[0]));
    }
}
