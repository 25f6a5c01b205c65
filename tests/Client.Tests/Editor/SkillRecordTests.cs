/*
 * Checks the table text that skill actions, effects and camera animations turn into, and the
 * editing components that register models, measure particle play time and find objects by name.
 * xUnit builds a new instance per test, so the constructor resets the runtime onto a temporary
 * directory before a test and Dispose deletes that directory after it. The text tests compare
 * ToString results character for character. The scene tests build objects, parent them under the
 * editor or camera object, and then call the components. Lookups go by object name, so the names
 * given here are part of what is tested.
 */
using Engine;
using Engine.Animation;
using Engine.Render;

namespace Client.Tests.Editor;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests share static state such as
/// the runtime, EditingSkill.Instance and Log.Sink, so running beside another user of it could mix
/// their results.
/// </summary>
[Collection("world")]
public class SkillRecordTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep the directories of separate test instances apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skilled-" + Guid.NewGuid().ToString("N")[..8]);
    static readonly string NL = Environment.NewLine;

    public SkillRecordTests() => Runtime.Reset(dir);

    public void Dispose()
    {
        // An IOException, for instance because the directory was never created or a file is still
        // open, must not turn a passed test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ActionWithoutEffectsIsSevenLines()
    {
        // A null effect array and an empty camera array both come out as nil. The action name is
        // the first argument but the second field written.
        var text = new SkillActionData("atk", "ctrl", "anim", null, Array.Empty<SkillCameraAnimData>()).ToString();
        Assert.Equal(new[]
        {
            "{",
            "\t\tcontrollName = \"ctrl\",",
            "\t\tactionName = \"atk\",",
            "\t\tanimationName = \"anim\",",
            "\t\tplayEffect = nil,",
            "\t\tplayCameraAnim = nil,",
            "\t},",
        }, text.Split(NL));
    }

    [Fact]
    public void EffectsAndCameraAnimationsAreNestedTables()
    {
        // The position string is parsed for the vector and also written back as a table, so
        // "0.5,1,-2" becomes {0.5,1,-2}.
        var eff = new SkillEffectData("fire", 1, "Eff/fire", "0.5,1,-2", 2, 100);
        Assert.Equal(new Vector3(0.5f, 1, -2), eff.localPositionVector3);
        var text = new SkillActionData("a", "c", "n", new[] { eff }, new[] { new SkillCameraAnimData("shake", 30) }).ToString();
        Assert.Equal(
            "{" + NL + "\t\tcontrollName = \"c\"," + NL + "\t\tactionName = \"a\"," + NL + "\t\tanimationName = \"n\"," + NL
            + "\t\tplayEffect = " + NL + "\t\t{" + NL
            + "\t\t\t{effectName = \"fire\",playType = 1,path = \"Eff/fire\",localPosition = {0.5,1,-2},removeType = 2,delay = 100}," + NL
            + "\t\t}," + NL
            + "\t\tplayCameraAnim = " + NL + "\t\t{" + NL + "\t\t\t{cameraAnimName = \"shake\",delay = 30}," + NL + "\t\t}," + NL
            + "\t},", text);
    }

    [Fact]
    public void QuotesInNamesAreEscapedAndBadPositionsRejected()
    {
        Assert.Equal("{cameraAnimName = \"a\\\"b\\\\c\",delay = 0},", new SkillCameraAnimData("a\"b\\c", 0).ToString());
        // Two numbers instead of three, or a part that is not a number, must fail in the
        // constructor, before any text is written.
        Assert.Throws<FormatException>(() => new SkillEffectData("e", 0, "p", "1,2", 0, 0));
        Assert.Throws<FormatException>(() => new SkillEffectData("e", 0, "p", "1,x,2", 0, 0));
    }

    [Fact]
    public void AddModelKeepsTheFirstTenDistinctModels()
    {
        var editor = new SceneObject(EditingSkill.EditorObjectName).AddComponent<EditingSkill>();
        Assert.Same(editor, EditingSkill.Instance);
        // The twelve objects become children of the editor before they are registered, which is
        // why the child count below can tell registered ones from the rest.
        var models = Enumerable.Range(0, 12).Select(i => { var o = new SceneObject("m" + i); o.transform.SetParent(editor.transform); return o; }).ToArray();
        editor.AddModel(models);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), editor.modelNameList);
        // A second object with a registered name does not replace the first one.
        var dup = new SceneObject("m0");
        editor.AddModel(new[] { dup });
        Assert.NotSame(dup, editor.modelList["m0"]);
        editor.AddModel(Array.Empty<SceneObject>());
        Assert.Equal(10, editor.modelNameList.Count);

        // Clearing also takes the registered models out of the editor's children: 12 children less
        // 10 registered leaves 2.
        editor.ClearModel();
        Assert.Empty(editor.modelList);
        Assert.Equal(2, editor.transform.childCount); // m10 and m11 were never registered
    }

    [Theory]
    [InlineData(0f, 0.5f, 2f, 9f, 2.5f)]    // no longer emitting: delay + lifetime, the duration does not count
    [InlineData(10f, 0.5f, 2f, 3f, 3.5f)]   // emitting: delay + the longer of duration and lifetime
    [InlineData(10f, 0f, 4f, 3f, 4f)]
    public void ParticlePlayTimeFromDelayLifetimeAndDuration(float rate, float delay, float lifetime, float duration, float want)
    {
        var go = new SceneObject("eff");
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRateOverTimeMultiplier = rate;
        ps.startDelayMultiplier = delay;
        ps.startLifetimeMultiplier = lifetime;
        ps.duration = duration;
        Assert.Equal(want, new SceneObject("model").AddComponent<EditingModel>().GetParticlePlayTime(go), 5);
    }

    [Fact]
    public void ParticlePlayTimeIsTheLongestEmittingActiveSystem()
    {
        var model = new SceneObject("model").AddComponent<EditingModel>();
        var root = new SceneObject("eff");
        // An object without any particle system has a play time of 0.
        Assert.Equal(0f, model.GetParticlePlayTime(root));
        // With a rate of 0 the duration does not count, so the children can leave it at its
        // default.
        ParticleSystem Child(string name, float lifetime)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(root.transform, false);
            var p = o.AddComponent<ParticleSystem>();
            p.emissionRateOverTimeMultiplier = 0;
            p.startLifetimeMultiplier = lifetime;
            return p;
        }
        Child("a", 1.5f);
        // This system and the hidden one have the longest lifetimes, so counting either by mistake
        // would push the result to 20 or more.
        Child("off", 20f).emissionEnabled = false;
        Child("hidden", 30f).gameObject.SetActive(false);
        // Delay and lifetime are added per system before the longest is taken: 0.25 + 2 = 2.25.
        Child("b", 2f).startDelayMultiplier = 0.25f;
        Assert.Equal(2.25f, model.GetParticlePlayTime(root), 5);
    }

    [Fact]
    public void EditorModelsAndCameraAreFoundByName()
    {
        // The controller sits on "Camera" and the animator on its child "MainCamera"; the static
        // properties below must find both without being given a reference.
        var cam = new SceneObject("Camera");
        var ctl = cam.AddComponent<SkillEditorCameraController>();
        var main = new SceneObject("MainCamera");
        main.transform.SetParent(cam.transform, false);
        var anim = main.AddComponent<Animator>();
        Assert.Same(anim, EditingSkill.cameraAnimator);
        Assert.Same(ctl, EditingSkill.skillEditorCameraController);

        var editor = new SceneObject(EditingSkill.EditorObjectName).AddComponent<EditingSkill>();
        var hero = new SceneObject("hero");
        hero.transform.SetParent(editor.transform, false);
        var em = hero.AddComponent<EditingModel>();
        em.animData["idle"] = new AnimationClip();
        Assert.Same(em, editor.GetEditorModel("hero"));
        // The component hands out its own clip table, not a copy, so a caller's changes reach the
        // model.
        Assert.Same(em.animData, em.GetAnimClipData());

        var errors = new List<string>();
        // The sink is static, so the finally block clears it even when a call throws; otherwise
        // later tests would write into this list.
        Log.Sink = (t, m) => { if (t == LogType.Error) errors.Add(m); };
        try
        {
            var data = new SkillActionData("a", "c", "n", null, null);
            editor.ShowAnimInTimeLineWindow("hero", data);
            editor.ShowAnimInTimeLineWindow("ghost", data);
        }
        finally { Log.Sink = null; }
        // The known model logs no error and the unknown one logs exactly one. The space after the
        // name belongs to the message.
        Assert.Equal(new[] { "获取模型 <ghost > 的 EditingModel 组件失败！" }, errors);
    }
}
