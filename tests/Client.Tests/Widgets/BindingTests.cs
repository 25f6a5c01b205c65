using Engine;
using Engine.Render;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>A renderer stand-in for the sorting-order test (the UI draws no particles of its own).</summary>
public sealed class FakeRenderer : Behaviour, IUISortingRenderer
{
    public int sortingOrder { get; set; }
    public bool particle;
    public bool isParticleRenderer => particle;
}

[Collection("world")]
public class BindingTests : WidgetKit
{
    private readonly UIComponent win;

    public BindingTests() : base(withLua: true)
    {
        lua!.State.DoString("""
            ResMgr = {}
            function ResMgr.LoadMatAsset(name, group) return Engine.Render.Material(Engine.Render.Shader.Find("UI/Gray")) end
            """);
        var root = Rect("Win", canvas.transform, 400, 400);
        win = root.gameObject.AddComponent<UIComponent>();
        var title = Rect("Title(Clone)", root).gameObject;
        title.AddComponent<Text>();
        var panel = Rect("Panel", root);
        Rect("b", Rect("a", panel));
        var btn = Rect("Btn", root).gameObject;
        btn.AddComponent<ImagePro>();
        btn.AddComponent<ButtonPro>();
        var dup = Rect("Panel", root).gameObject; // a second object with a bound name
        win.useList.AddRange(new SceneObject?[] { title, panel.gameObject, btn, null, dup });
    }

    [Theory]
    [InlineData("Title", "Title(Clone)")]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/a/b", "b")]
    [InlineData("Panel/zz", null)]
    [InlineData("Nope/a", null)]
    [InlineData("Nope", null)]
    [InlineData("", "Win")]
    [InlineData("/x", "Win")]
    public void NamesAndPathsFindTheirObjects(string name, string? expected)
    {
        Assert.Equal(expected, win.GetGameObject(name)?.name);
        Assert.Same(win.useList[1], win.GetGameObject("Panel")); // of two objects under one key, the first binds
    }

    [Fact]
    public void PathsFollowObjectsRenamedAtRunTime()
    {
        var b = win.GetGameObject("Panel/a/b")!;
        b.name = "c";
        Assert.Same(b, win.GetGameObject("Panel/a/c"));
        Assert.Null(win.GetGameObject("Panel/a/b"));
    }

    [Theory]
    [InlineData("Title", "Text", "Text")]
    [InlineData("Title", "Engine.UI.Text", "Text")]
    [InlineData("Btn", "ButtonPro", "ButtonPro")]
    [InlineData("Btn", "Image", "ImagePro")]
    [InlineData("Btn", "System.IO.File", null)]
    [InlineData("Btn", "LuaFramework.Util", null)]
    [InlineData("Btn", "Engine.SceneObject", null)]
    [InlineData("Btn", "Engine.UI.ButtonPro", null)]
    [InlineData("Nope", "Text", null)]
    public void ComponentsByTypeNameComeFromTheFixedTable(string obj, string type, string? expected) =>
        Assert.Equal(expected, win.GetComponent(obj, type)?.GetType().Name);

    [Fact]
    public void TypedGettersAndWidth()
    {
        Assert.NotNull(win.GetButton("Btn"));
        Assert.NotNull(win.GetImage("Btn"));
        Assert.NotNull(win.GetUIText("Title"));
        Assert.Null(win.GetButton("Title"));
        Assert.Equal(100f, win.GetWidth("Panel"));
        Assert.Throws<ArgumentException>(() => win.GetWidth("Panel/a"));
    }

    [Fact]
    public void GroupGrayLeavesRedPointsInColour()
    {
        var panel = Rect("Locked", canvas.transform);
        var own = panel.gameObject.AddComponent<Image>();
        var icon = Rect("Icon", panel).gameObject.AddComponent<Image>();
        var hidden = Rect("Hidden", panel).gameObject;
        var hiddenImg = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var red = Rect("RedPoint_1", panel).gameObject.AddComponent<Image>();
        UIComponent.Group2Gray(panel, true);
        foreach (var g in new[] { own, icon, hiddenImg }) Assert.Equal("UI/Gray", g.material.shader.name);
        Assert.Same(Graphic.defaultGraphicMaterial, red.material);
        UIComponent.Group2Gray(panel, false);
        Assert.Same(Graphic.defaultGraphicMaterial, icon.material);
    }

    [Fact]
    public void SliderHandleShowsForNonZeroValuesAndEventsAreReplaced()
    {
        var s = Rect("Vol", canvas.transform, 200, 20).gameObject.AddComponent<Slider>();
        var handle = Rect("Handle", Rect("Area", s.transform));
        s.handleRect = handle;
        win.useList.Add(s.gameObject);
        var got = new List<string>();
        Assert.Same(s, win.GetSlider("Vol", 0));
        Assert.False(handle.gameObject.activeSelf);
        win.GetSlider("Vol", 0.5f);
        Assert.True(handle.gameObject.activeSelf);
        var input = Rect("Name", canvas.transform).gameObject.AddComponent<InputField>();
        win.SetOnEndEdit(input, v => got.Add("first " + v));
        win.SetOnEndEdit(input, v => got.Add("second " + v));
        input.onEndEdit.Invoke("x");
        Assert.Equal(new[] { "second x" }, got);
    }

    [Fact]
    public void ScriptsHearAToggleThroughTheBinderAndOnlyTheLastFunction()
    {
        var mark = Rect("Mark", canvas.transform).gameObject.AddComponent<Toggle>();
        lua!.State.SetGlobal("win", win);
        lua.State.SetGlobal("mark", mark);
        lua.State.DoString("""
            heard = {}
            win:SetToggleOnValueChange(mark, function(on) heard[#heard + 1] = "first " .. tostring(on) end)
            win:SetToggleOnValueChange(mark, function(on) heard[#heard + 1] = tostring(on) end)
            """);
        mark.isOn = !mark.isOn;
        mark.isOn = !mark.isOn;
        Assert.Equal($"{(!mark.isOn).ToString().ToLowerInvariant()} {mark.isOn.ToString().ToLowerInvariant()}",
            (string)lua.State.DoString("return table.concat(heard, ' ')")[0]!);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, 7)] // an order of 0 equals the initial one: nothing is applied
    public void EffectTakesTheCanvasSortingOrder(int order, int expected)
    {
        var sub = Rect("Fx", canvas.transform);
        var c = sub.gameObject.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        var p = Rect("Particles", sub).gameObject.AddComponent<FakeRenderer>();
        p.particle = true;
        var m = Rect("Mesh", sub).gameObject.AddComponent<FakeRenderer>();
        p.sortingOrder = m.sortingOrder = 7;
        sub.gameObject.AddComponent<UIEffectScript>();
        Frame();
        Assert.Equal(expected, p.sortingOrder);
        Assert.Equal(expected, m.sortingOrder);
    }

    private const string BinderOps =
        "GetGameObject GetTransform GetComponent GetChild SetActive SetAllActive GetWidth GetButton GetToggle " +
        "GetFlexBarProList GetFlexBarPro GetSliderBarPro GetLoopListView GetLoopQueueView GetInlineText GetLinkImageText " +
        "GetText GetUIText GetInputField GetImage GetRawImage GetUIAreaDrag GetModelImage GetGridGroup GetCanvas " +
        "GetRectTransform GetDropDown GetSlider GetTextList GetUITextList SetInputFieldClickListener " +
        "SetInputFieldUnClickListener SetOnValueChagne SetOnEndEdit SetSliderOnValueChagne SetToggleOnValueChange AddDropDownEvent RefreshLayout";

    private const string BinderClassOps = "Group2Gray SetImage2Gray SetRewImage2Gray SetRawImage2Gray";

    private const string UtilOps =
        "GetModelImage GetButton GetToggle GetFlexBarProList GetFlexBarPro GetLoopListView GetLoopQueueView GetInlineText " +
        "GetLinkImageText GetUIText GetText GetInputField GetImage GetRawImage GetUIAreaDrag GetGridGroup GetHorizontalGroup " +
        "GetVerticalGroup GetRectTransform SetText SetColor SetSpirit SetActive SetDropdown ChildClear RefreshLayout " +
        "RandomRange DrawLine GetStringLength SubString Rounding SetRectTransformSize SetGroupWidth SetGroupHeight " +
        "ColorToHex HexToColor MouseOnUIPos ChangeString UnicodeToString ChnageStrNext";

    [Fact]
    public void ScriptsReachEveryLookupAndHelper()
    {
        lua!.State.SetGlobal("win", win);
        lua.State.SetGlobal("binderOps", BinderOps);
        lua.State.SetGlobal("binderClassOps", BinderClassOps);
        lua.State.SetGlobal("utilOps", UtilOps);
        var missing = (string)lua.State.DoString("""
            local missing = {}
            local function check(owner, label, names)
              for n in names:gmatch("%S+") do
                local ok, v = pcall(function() return owner[n] end)
                if not ok or type(v) ~= "function" then missing[#missing + 1] = label .. n end
              end
            end
            check(win, "win:", binderOps)
            check(UIComponent, "UIComponent.", binderClassOps)
            check(UIUtil, "UIUtil.", utilOps)
            return table.concat(missing, " ")
            """)[0]!;
        Assert.Equal("", missing);

        var r = lua.State.DoString("""
            local title = win:GetGameObject("Title")
            UIUtil.SetText(title, "a")
            local viaObj = win:GetUIText("Title").text
            UIUtil.SetText(title.transform, "b")
            local u = UIUtil()
            return viaObj, UIUtil.GetText(title.transform, "").text, UIUtil.Rounding(2.1), UIUtil.ChangeString("a,b", ""),
                   win.useList.Count, win.animeArrayName[0] == "", u ~= nil
            """);
        Assert.Equal("a", r[0]);
        Assert.Equal("b", r[1]);
        Assert.Equal(3.0, Convert.ToDouble(r[2]));
        Assert.Equal("a\u3403b", r[3]);
        Assert.Equal(5.0, Convert.ToDouble(r[4]));
        Assert.Equal(true, r[5]);
        Assert.Equal(true, r[6]);
    }
}
