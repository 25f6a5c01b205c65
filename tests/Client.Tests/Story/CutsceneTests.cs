/*
 * Plays cutscenes against a real Lua state and checks binding, playback and the scene components.
 * StoryKit builds the story root and a script that logs each host call. In the binding tests
 * Story.Begin calls LoadAllModel, which asks the script for models; Story.Answer returns them
 * through SetModel, and the last answer starts playback. The playback tests step the runtime frame
 * by frame and draw the fade on several devices. Calls returns the log and empties it, so each
 * assertion sees only what happened since the previous one.
 */
using Client.Tests.Effects;
using Client.Tests.Lua;
using Client.Tests.Network;
using Engine;
using Engine.Animation;
using Engine.Render;
using Engine.Sequencer;
using Engine.UI;
using LuaFramework;

namespace Client.Tests.Story;

/// <summary>The cutscene root with the real Lua side of "StoryPlayHelper"; every call the host makes is noted in order.</summary>
public abstract class StoryKit : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times land exactly on clip and
    /// section borders.
    /// </summary>
    protected const float Dt = 1f / 8f;
    protected readonly LuaWorld lua = new();
    protected readonly SceneObject root;
    protected readonly Cutscene cut;
    protected readonly CutsceneDatas datas;
    protected readonly Transform modelRoot;

    protected StoryKit()
    {
        // Tests of what runs see it on the recording device; pixel tests pick a device.
        RenderDevice.Current = new RecordingRenderDevice();
        // LoadModel only notes the request and delivers nothing, so a test decides when and in
        // which order models arrive, by calling Story.Answer. Story.OnMessage also writes to
        // CutsceneUI.instant, so a test that sends messages needs an active CutsceneUI.
        lua.State.DoString("""
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            StoryPlayHelper = {}
            function StoryPlayHelper.LoadModel(a, name) note("load:" .. a .. ":" .. name) end
            function StoryPlayHelper.OnPlayStart() note("start") end
            function StoryPlayHelper.OnPlayEnd() note("end") end
            Story = {}
            function Story.Begin(cd) cd:LoadAllModel() end
            function Story.Answer(cd, model, key) cd:SetModel(model, key) end
            function Story.OnMessage(method, arg) note(method .. ":" .. arg); CutsceneUI.instant:SetText(arg) end
            """);
        root = new SceneObject("Story_01");
        cut = root.AddComponent<Cutscene>();
        datas = root.AddComponent<CutsceneDatas>();
        // No test hands this object to the cutscene; it can only be reached as the child named
        // "ModelRoot" of the story root.
        modelRoot = new SceneObject("ModelRoot").transform;
        modelRoot.SetParent(root.transform, false);
    }

    /// <summary>
    /// Reading also clears the log, so a second call without new activity returns an empty string.
    /// </summary>
    protected string Calls() => (string)lua.State.DoString("local s = table.concat(calls, ' '); calls = {}; return s")[0]!;

    protected void Call(string fn, params object?[] args) => lua.State.CallFunction(fn, args);

    /// <summary>
    /// Stands where a model will go. The values are local to modelRoot, so turning that root turns
    /// the placeholder too.
    /// </summary>
    protected SceneObject Placeholder(string name, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var p = new SceneObject(name);
        p.transform.SetParent(modelRoot, false);
        p.transform.localPosition = pos;
        p.transform.localEulerAngles = euler;
        p.transform.localScale = scale;
        return p;
    }

    /// <summary>
    /// Advances the runtime by n steps of Dt; eight frames make one second.
    /// </summary>
    protected static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

    public virtual void Dispose() => lua.Dispose();
}

[Collection("world")]
public class CutsceneBindingTests : StoryKit
{
    private static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Names that do not both start with "role_" and end with "MainPlayer" are looked up in the
    /// scene instead of being requested as models. With no request outstanding, LoadAllModel starts
    /// playback before it returns.
    /// </summary>
    [Fact]
    public void SceneryActorsAreBoundFromTheSceneAndPlaybackStartsAtOnceWithoutModels()
    {
        var light = new SceneObject("[Light]");
        var guard = Child("role_Guard", Child("a", light.transform).transform);
        var lampInLight = Child("lamp", light.transform);
        var modelCam = new SceneObject("ModelCamera");
        // A second "lamp" under the other searched object shows which one wins.
        Child("lamp", modelCam.transform);
        var npc = Child("npcMainPlayer", modelCam.transform);
        var named = Child("door", light.transform);
        var director = new SceneObject("Director").AddComponent<DirectorCamera>();
        // Switched off on purpose: the last assertion shows that starting the cutscene turns the
        // director camera on.
        director.gameObject.SetActive(false);

        var gGuard = cut.AddGroup("role_Guard");           // "role_" without "MainPlayer": scenery
        var gNpc = cut.AddGroup("npcMainPlayer");          // "MainPlayer" without "role_": scenery
        var gLamp = cut.AddGroup("lamp");                   // "[Light]" is searched first
        var gCam = cut.AddGroup("ModelCamera");             // the searched object itself
        var gDoor = cut.AddGroup("door_group", new SceneObject("door")); // the bound actor's name wins
        var gNone = cut.AddGroup("", null);
        var gMissing = cut.AddGroup("nowhere");

        Call("Story.Begin", datas);
        Assert.Same(guard, gGuard.actor);
        Assert.Same(npc, gNpc.actor);
        Assert.Same(lampInLight, gLamp.actor);
        Assert.Same(modelCam, gCam.actor);
        Assert.Same(named, gDoor.actor);
        Assert.Null(gNone.actor);
        Assert.Null(gMissing.actor);
        Assert.Equal("start", Calls()); // no model asked for: it starts inside LoadAllModel
        Assert.True(cut.isPlaying);
        Assert.True(modelRoot.gameObject.activeSelf);
        Assert.True(director.gameObject.activeSelf);
    }

    /// <summary>
    /// Both orders of arrival are run, so the start must depend on the number of answers and not on
    /// which one comes last.
    /// </summary>
    [Theory]
    [InlineData("role_1MainPlayer", "role_2MainPlayer")]
    [InlineData("role_2MainPlayer", "role_1MainPlayer")]
    public void PlaybackStartsOnlyWhenTheLastRequestedModelArrives(string firstAnswer, string secondAnswer)
    {
        // Turning the root makes local and world angles differ: the placeholder's 30 degrees under
        // a root at 90 give the 120 checked at the end.
        modelRoot.localEulerAngles = new Vector3(0, 90, 0);
        var p1 = Placeholder("role_1MainPlayer", new Vector3(1, 0, 2), new Vector3(0, 30, 0), new Vector3(2, 2, 2));
        var p2 = Placeholder("role_2MainPlayer", new Vector3(-1, 0, 0), Vector3.zero, Vector3.one);
        var g1 = cut.AddGroup("role_1MainPlayer", p1);
        var g2 = cut.AddGroup("role_2MainPlayer", p2);
        cut.AddGroup("role_1MainPlayer_cam"); // ends otherwise: scenery, nothing found

        Call("Story.Begin", datas);
        Assert.Equal("load::role_1MainPlayer load::role_2MainPlayer", Calls());
        // While models are outstanding the model root and both placeholders stay hidden.
        Assert.False(modelRoot.gameObject.activeSelf);
        Assert.False(p1.activeSelf);
        Assert.False(p2.activeSelf);

        var model = new SceneObject("hero(Clone)");
        // A position far from the placeholder's proves that SetModel overwrites the placement the
        // model arrived with.
        model.transform.position = new Vector3(50, 0, 0);
        foreach (var key in new[] { firstAnswer, secondAnswer })
        {
            // Checked before each answer, so one answer out of two must not start playback.
            Assert.False(cut.isPlaying);
            Call("Story.Answer", datas, key == "role_1MainPlayer" ? model : null, key);
        }
        Assert.Equal("start", Calls());
        Assert.True(cut.isPlaying);
        Assert.True(modelRoot.gameObject.activeSelf);
        Assert.Same(model, g1.actor);
        Assert.Same(p2, g2.actor); // a null model counts but binds nothing
        Assert.Same(modelRoot, model.transform.parent);
        Assert.Equal(new Vector3(1, 0, 2), model.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), model.transform.localScale);
        Assert.Equal(30f, model.transform.localEulerAngles.y, 3); // the placeholder's own angles under the same root
        Assert.Equal(120f, model.transform.eulerAngles.y, 3);     // so it faces where the placeholder faced
    }

    /// <summary>
    /// Each answer lowers the number outstanding, whether or not it can be bound. Otherwise one
    /// failed model would keep the cutscene waiting forever.
    /// </summary>
    [Fact]
    public void AnAnswerThatMatchesNoActorBindsNothingButCountsSoPlaybackStillStarts()
    {
        using var log = new LogCapture();
        var p = Placeholder("role_9MainPlayer", Vector3.zero, Vector3.zero, Vector3.one);
        var g = cut.AddGroup("role_9MainPlayer", p);
        cut.AddGroup("role_7MainPlayer"); // no placeholder: this request can never be matched
        Call("Story.Begin", datas);
        Assert.Equal("load::role_9MainPlayer load::role_7MainPlayer", Calls());
        // A null model is a valid answer: one request remains, so playback still waits.
        Call("Story.Answer", datas, null, "role_9MainPlayer");
        Assert.False(cut.isPlaying);
        var stray = new SceneObject("stray");
        Call("Story.Answer", datas, stray, "role_7MainPlayer");
        Assert.Equal("start", Calls());
        Assert.True(cut.isPlaying);
        // The unmatched model is left without a parent, the other group keeps its placeholder, and
        // exactly one warning names the key.
        Assert.Null(stray.transform.parent);
        Assert.Same(p, g.actor);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("role_7MainPlayer", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsSeeTheSavedPlacementsAndTheSwitchesButNotTheCounter()
    {
        var spot = Placeholder("role_1MainPlayer", new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(1, 1, 2));
        // Lua reaches the host list by its zero-based index. Reading cd.count must raise an error,
        // which pcall turns into the "false" in the expected text; the final 2 is the z scale
        // taken from the placeholder.
        lua.State.DoString("""
            function Story.Save(cd, go)
              cd.isMotionBlur = false
              cd.saveList:Add(CutsceneDatas.SaveData("hero", "role_1", go))
              local ok = pcall(function() return cd.count end)
              return tostring(cd == cd) .. " " .. tostring(ok) .. " " .. cd.saveList[0].scl.z
            end
            """);
        Assert.Equal("true false 2", lua.State.CallFunction("Story.Save", new object?[] { datas, spot })![0]);
        Assert.False(datas.isMotionBlur);
        var saved = Assert.Single(datas.saveList);
        Assert.Equal(("hero", "role_1", new Vector3(1, 2, 3)), (saved.name, saved.model, saved.pos));
        Assert.Equal(45f, saved.rot.y, 3);
    }
}

/// <summary>A section played over frames: a fade track, a dialogue clip whose message reaches the scripts, the story text and the end notice.</summary>
[Collection("world")]
public class CutscenePlaybackTests : StoryKit
{
    /// <summary>An actor that hands the messages it gets to the scripts, as the game's actors do.</summary>
    private sealed class ScriptedActor : Behaviour
    {
        /// <summary>
        /// Joins a sequencer message to the scripts: a clip's message and value arrive in
        /// Story.OnMessage as method and argument.
        /// </summary>
        protected override void ReceiveMessage(string method, object? arg) => Util.CallMethod("Story.OnMessage", method, arg);
    }

    private readonly RenderTexture rt = new(16, 16, 24);
    private readonly Camera cam;
    private readonly CutsceneBlack black;

    /// <summary>
    /// The camera clears to white and draws nothing else, so a pixel's brightness after the fade is
    /// one minus alpha.
    /// </summary>
    public CutscenePlaybackTests()
    {
        var camObj = new SceneObject("StoryCamera");
        cam = camObj.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.white;
        black = camObj.AddComponent<CutsceneBlack>();
        black.curShader = Shader.Find(Veltor.Render.CutsceneShaders.FadeShaderName);
    }

    /// <summary>
    /// Each row holds the alpha set, the alpha stored and the brightness expected, and is combined
    /// with each device. 1.5 is kept at 1 and gives black, -0.2 is kept at 0 and gives white, and
    /// 0.25 leaves 0.75.
    /// </summary>
    public static IEnumerable<object[]> FadeAlphaIsKeptWithinOneAndZeroCases => EffectDevices.Cross(
        new object[] { 1.5f, 1f, 0f },
        new object[] { -0.2f, 0f, 1f },
        new object[] { 0.25f, 0.25f, 0.75f });

    [Theory]
    [MemberData(nameof(FadeAlphaIsKeptWithinOneAndZeroCases))]
    public void FadeAlphaIsKeptWithinOneAndZero(string device, float set, float stored, float brightness) => EffectDevices.On(device, () =>
    {
        black.alpha = set;
        cam.Render();
        Assert.Equal(stored, black.alpha);
        Assert.Equal(stored, black.mat!.GetFloat("_Alpha"));
        EffectDevices.Near(brightness, rt.GetPixel(8, 8).r);
        // The effect must hand back each temporary texture it took, or they would pile up frame
        // after frame.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });

    /// <summary>
    /// Without a shader no material is made, and even full alpha leaves the picture white: a
    /// missing shader must not black out the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void FadeWithoutItsShaderStillPassesThePictureOn(string device) => EffectDevices.On(device, () =>
    {
        black.curShader = null;
        black.alpha = 1f;
        cam.Render();
        Assert.Null(black.mat);
        Assert.Equal(Color.white, rt.GetPixel(8, 8));
    });

    [Theory]
    [MemberData(nameof(EffectDevices.All), MemberType = typeof(EffectDevices))]
    public void SectionPlaysItsFadeTextAndMessagesOverFramesThenReportsTheEnd(string device)
    {
        var hero = new SceneObject("hero");
        hero.AddComponent<ScriptedActor>();
        // Story.OnMessage writes each message's value here, so the text ends up holding the last
        // one sent, "vo_01".
        var ui = new SceneObject("StoryUI").AddComponent<CutsceneUI>();
        ui.storyText = new SceneObject("Text", typeof(RectTransform)).AddComponent<Text>();

        // The curve climbs from 0 to 1.5 in half a second, three per second, so it passes 1 before
        // the clip ends and exercises the limit on alpha.
        var fade = cut.AddGroup("fade", cam.gameObject).AddTrack("alpha");
        fade.Add(new CurveClip
        {
            startTime = 1f, duration = 0.5f, curve = AnimationCurve.Linear(0, 0, 0.5f, 1.5f),
            apply = (a, v) => a!.GetComponent<CutsceneBlack>()!.alpha = v,
        });
        var talk = cut.AddGroup("hero", hero).AddTrack("talk");
        talk.Add(new SendMessageDialogue { startTime = 1.25f, message = "ShowDialogue", value = "你好，旅行者" });
        talk.Add(new SendMessageVoiceOver { startTime = 1.75f, message = "PlayVoice", value = "vo_01" });
        // At 0.5 this clip lies in "opening", before the played section begins at 1, so its
        // message must not appear in the log.
        talk.Add(new SendMessageBubble { startTime = 0.5f, message = "Bubble", value = "outside" });
        cut.AddSection("opening", 0f, 1f);
        cut.AddSection("talk", 1f, 1f);

        lua.State.DoString("function Story.Talk(cd) cd:PlaySection('talk', Engine.Sequencer.SectionWrapMode.Once) end");
        Call("Story.Talk", datas);
        Assert.Equal("", Calls()); // a section starts without the start notice
        var brightness = new List<float>();
        // The limit of 12 only stops a section that never ends from hanging the test; the count is
        // checked below.
        for (int i = 0; i < 12 && cut.isPlaying; i++)
        {
            Frames(1);
            // The frame runs scripts, which stay on this thread; only the picture is drawn on the device.
            brightness.Add(EffectDevices.Draw(device, () => { cam.Render(); return rt.GetPixel(8, 8).r; }));
        }
        Assert.False(cut.isPlaying);
        Assert.Equal("ShowDialogue:你好，旅行者 PlayVoice:vo_01 end", Calls());
        Assert.Equal("vo_01", ui.storyText.text);
        Assert.Same(ui, CutsceneUI.instant);
        Assert.Equal(1f, black.alpha); // 1.5 at the clip's end, kept at 1
        Assert.Equal(new[] { 0.375f, 0.75f, 1f, 1f }, brightness.Take(4).Select(b => 1f - b), new Near(device)); // 1.125 and on: kept at 1
        // The section lasts one second and each frame an eighth, so it ends with the eighth frame.
        Assert.Equal(8, brightness.Count);
        // The fade clip is over by 1.5, yet the picture stays black: alpha keeps its last value
        // when a clip ends.
        Assert.All(brightness.Skip(2), b => Assert.Equal(0f, b, 3));

        Call("Story.Talk", datas); // replayed later with the same end notice
        // Stopping early, before a single frame has run, still reports the end, and no message has
        // been sent by then.
        datas.Stop();
        Assert.Equal("end", Calls());
    }

    /// <summary>
    /// Compares with a tolerance: just over one 255th on "gl", about one step of an 8-bit channel,
    /// and 0.001 elsewhere. The hash is constant because values that count as equal must share one.
    /// </summary>
    private sealed class Near(string device) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < (device == "gl" ? 1.01f / 255f : 1e-3f);
        public int GetHashCode(float f) => 0;
    }
}

[Collection("world")]
public class CutsceneSceneComponentTests : StoryKit
{
    /// <summary>
    /// A tint needs private copies of the materials, otherwise colouring one model would colour all
    /// others that share them. White needs no change, so that model keeps the shared material
    /// itself.
    /// </summary>
    [Fact]
    public void ModelTintTouchesOnlyTheModelsOwnMaterialsAndWhiteNeverTouchesThem()
    {
        var shared = new Material(Shader.Find("Test/Unlit")) { color = Color.white };
        SkinnedMeshRenderer Model(string name, Color tint)
        {
            var o = new SceneObject(name);
            var r = o.AddComponent<SkinnedMeshRenderer>();
            // Two slots hold the same material, so the test also shows that each slot is replaced,
            // not just the first.
            r.sharedMaterials = new Material?[] { shared, shared };
            o.AddComponent<CutsceneModelBehaviour>().color = tint;
            return r;
        }
        var plain = Model("plain", Color.white);
        var tinted = Model("tinted", Color.red);
        Frames(2);
        Assert.All(plain.sharedMaterials, m => Assert.Same(shared, m));
        Assert.All(tinted.sharedMaterials, m => { Assert.NotSame(shared, m); Assert.Equal(Color.red, m!.GetColor("_Color")); });
        Assert.Equal(Color.white, shared.GetColor("_Color"));
        var behaviour = tinted.gameObject.GetComponent<CutsceneModelBehaviour>()!;
        behaviour.color = new Color(0, 0, 1, 1); // a track animating the tint
        Frames(1);
        Assert.All(tinted.sharedMaterials, m => Assert.Equal(new Color(0, 0, 1, 1), m!.GetColor("_Color")));
    }

    /// <summary>
    /// The component copies the scene's fog once when it starts and from then on is the source:
    /// tracks and scripts change its fields, and each frame writes them to RenderSettings.
    /// </summary>
    [Fact]
    public void FogIsReadAtStartAndWrittenBackEveryFrame()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.red;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 50f;
        var fog = new SceneObject("Fog").AddComponent<CutsceneFog>();
        // This first frame does the reading; values set on the component before it would not be
        // tested here.
        Frames(1);
        Assert.Equal((Color.red, FogMode.Linear, 5f, 50f), (fog.fogColor, fog.fogMode, fog.fogStartDistance, fog.fogEndDistance));
        lua.State.DoString("function Story.Fog(f) f.fogEndDistance = 12; f.fogMode = Engine.Render.FogMode.Exponential end");
        Call("Story.Fog", fog);
        RenderSettings.fogStartDistance = 99f; // someone else's change does not survive the cutscene's frame
        Frames(1);
        Assert.Equal(12f, RenderSettings.fogEndDistance);
        Assert.Equal(FogMode.Exponential, RenderSettings.fogMode);
        // The outside change to 99 is overwritten by the 5 read at the start, which neither script
        // nor track has touched.
        Assert.Equal(5f, RenderSettings.fogStartDistance);
        Assert.True(RenderSettings.fog);
    }

    /// <summary>
    /// The holder found first is kept while it is active, so adding a second changes nothing. Once
    /// it is switched off the next read searches again, and gives null when no active one is left.
    /// </summary>
    [Fact]
    public void StoryTextHolderIsFoundAgainWhenTheStoredOneIsSwitchedOff()
    {
        var a = new SceneObject("UI_A").AddComponent<CutsceneUI>();
        Assert.Same(a, CutsceneUI.instant);
        var b = new SceneObject("UI_B").AddComponent<CutsceneUI>();
        Assert.Same(a, CutsceneUI.instant);
        a.gameObject.SetActive(false);
        Assert.Same(b, CutsceneUI.instant);
        b.gameObject.SetActive(false);
        Assert.Null(CutsceneUI.instant);
        var off = new SceneObject("UI_C").AddComponent<CutsceneUI>();
        // Only the component is disabled; its object stays active, so the child added next is
        // active too and must be found.
        off.enabled = false;
        var inner = new SceneObject("UI_D").AddComponent<CutsceneUI>();
        inner.transform.SetParent(off.transform, false);
        Assert.Same(inner, CutsceneUI.instant); // the switched-off holder above it does not hide it
        Assert.Null(datas.CreateRole("hero", "suit_1"));
    }
}
