using Engine;

namespace Client.Tests.Editor;

[Collection("world")]
public class SkillRecordTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "skilled-" + Guid.NewGuid().ToString("N")[..8]);
    static readonly string NL = Environment.NewLine;

    public SkillRecordTests() => Runtime.Reset(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ActionWithoutEffectsIsSevenLines()
    {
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
        Assert.Throws<FormatException>(() => new SkillEffectData("e", 0, "p", "1,2", 0, 0));
        Assert.Throws<FormatException>(() => new SkillEffectData("e", 0, "p", "1,x,2", 0, 0));
    }

    [Fact]
    public void AddModelKeepsTheFirstTenDistinctModels()
    {
        var editor = new SceneObject(EditingSkill.EditorObjectName).AddComponent<EditingSkill>();
        Assert.Same(editor, EditingSkill.Instance);
        var models = Enumerable.Range(0, 12).Select(i => { var o = new SceneObject("m" + i); o.transform.SetParent(editor.transform); return o; }).ToArray();
        editor.AddModel(models);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), editor.modelNameList);
        var dup = new SceneObject("m0");
        editor.AddModel(new[] { dup });
        Assert.NotSame(dup, editor.modelList["m0"]);
        editor.AddModel(Array.Empty<SceneObject>());
        Assert.Equal(10, editor.modelNameList.Count);

        editor.ClearModel();
        Assert.Empty(editor.modelList);
        Assert.Equal(2, editor.transform.childCount); // m10 and m11 were never registered
    }
}
