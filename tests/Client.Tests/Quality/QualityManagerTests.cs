/*
 * Checks QualityManager from two sides: the engine state it changes, such as shader LOD, quality
 * level, fog and UI model images, and the calls it makes into Lua. The constructor replaces
 * SettingCtrl in the Lua state with functions that append to a table, and Calls reads that table
 * back. Tests add the manager to a "Camera" object and move time with Run or Runtime.Step. Much of
 * the state involved is static, so Dispose sets shared values again for the tests that follow.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Render;
using Engine.UI;
using Veltor.Framework;
using VX.Core;

namespace Client.Tests.Quality;

/// <summary>The quality manager on "Camera" with a recording "SettingCtrl" in the real Lua state.</summary>
[Collection("world")]
public sealed class QualityManagerTests : IDisposable
{
    private readonly LuaWorld w;
    /// <summary>
    /// Read by the field initializer, so before the constructor body creates the Lua world or a
    /// test changes the value.
    /// </summary>
    private readonly int savedLod = Shader.globalMaximumLOD;

    public QualityManagerTests()
    {
        Screen.SetSize(1920, 1080);
        Screen.ClearSafeArea();
        Screen.ClearOrientation();
        w = new LuaWorld();
        // The digit after a name is the number of arguments received: ReduceQuality0 is a call
        // with none. SetQualityLevel records the value passed instead.
        w.Manager!.DoString("""
            calls = {}
            SettingCtrl = {}
            function SettingCtrl.SetQualityLevel(l) calls[#calls + 1] = "SetQualityLevel(" .. l .. ")" end
            function SettingCtrl.ReduceQuality(...) calls[#calls + 1] = "ReduceQuality" .. select('#', ...) end
            function SettingCtrl.ImproveQuality(...) calls[#calls + 1] = "ImproveQuality" .. select('#', ...) end
            function SettingCtrl.OnOrientationChange(...) calls[#calls + 1] = "OnOrientationChange" .. select('#', ...) end
            """);
    }

    public void Dispose()
    {
        Shader.globalMaximumLOD = savedLod;
        QualitySettings.SetQualityLevel(3);
        RenderSettings.fog = false;
        Screen.SetSize(1920, 1080);
        Screen.ClearOrientation();
        QualityUtils.SystemMemory = static () => Device.systemMemorySize;
        QualityUtils.__isSetMemeLevel = false;
        w.Dispose();
    }

    /// <summary>
    /// Splitting the text of an empty table would give one empty piece; dropping it turns "no
    /// calls" into an empty array.
    /// </summary>
    private string[] Calls() => ((string)w.State.DoString("return table.concat(calls, ',')")[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    private static QualityManager AddManager() => new SceneObject("Camera").AddComponent<QualityManager>();

    private static void Run(float seconds, float fps)
    {
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) Runtime.Step(1f / fps);
    }

    [Theory]
    [InlineData(20f, 3, 0)]   // well below the lower threshold: asked to reduce once per 5-second window
    [InlineData(25f, 3, 0)]   // at the lower threshold: reducing includes equality
    [InlineData(40f, 0, 0)]   // between the thresholds
    [InlineData(50f, 0, 0)]   // at the upper threshold: improving needs more
    [InlineData(64f, 0, 3)]
    public void AskTheScriptsToReduceOrImproveByTheWindowAverage(float fps, int reduce, int improve)
    {
        AddManager();
        Runtime.Step(1f / fps);
        w.State.DoString("QualityManager.instance:SetCheckedFPS(5, 50, 25)");
        // 16.5 s holds three complete 5-second windows, hence 3 calls, and the spare 1.5 s keeps
        // rounding in the frame times from losing the last one. At 20 fps this is 330 steps of
        // 0.05 s.
        Run(16.5f, fps);
        var calls = Calls();
        Assert.Equal(reduce, calls.Count(c => c == "ReduceQuality0"));
        Assert.Equal(improve, calls.Count(c => c == "ImproveQuality0"));
        Assert.Equal((int)fps, FPSManager.instance.fps);
    }

    [Fact]
    public void NoWindowOrAutoCheckOffMeansNoQuestions()
    {
        var qm = AddManager();
        // 20 fps is below the lower threshold of 25 used later, so the silence comes from the
        // missing window, and then from the switch, not from a good frame rate.
        Run(8f, 20f);
        Assert.Empty(Calls()); // no window set yet
        w.State.DoString("QualityManager.instance:SetIsAutoCheck(false); QualityManager.instance:SetCheckedFPS(2, 50, 25)");
        Run(8f, 20f);
        Assert.False(qm.isAutoAdjustQuality);
        Assert.Empty(Calls());
        // switching back on resumes sampling from where the clock stands
        qm.isAutoAdjustQuality = true;
        // 2.5 s covers one window of 2 s but not two, so a single call is expected.
        Run(2.5f, 20f);
        Assert.Equal(new[] { "ReduceQuality0" }, Calls());
    }

    [Theory]
    [InlineData(1, 200, 0)]
    [InlineData(2, 300, 1)]
    [InlineData(3, 500, 2)]
    [InlineData(4, 700, 3)]
    public void EachLevelSetsLodEngineLevelAndTellsTheScripts(int quality, int lod, int engineLevel)
    {
        AddManager();
        // The start values differ from the expected ones, so a level that sets nothing fails. For
        // the same reason the engine level starts at 3 when 0 is expected, and at 0 otherwise.
        Shader.globalMaximumLOD = 123;
        QualitySettings.SetQualityLevel(engineLevel == 0 ? 3 : 0);
        var r = w.State.DoString($"QualityManager.instance:ChangeQuality({quality}); return QualityManager.instance:GetCurQualityLvl()");
        Assert.Equal((double)quality, r[0]);
        Assert.Equal(lod, Shader.globalMaximumLOD);
        Assert.Equal(engineLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(new[] { $"SetQualityLevel({engineLevel})" }, Calls());
    }

    /// <summary>
    /// Settings exist for levels 1 to 4. Values on either side are stored and can be read back, but
    /// the LOD and the scripts are left alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void OtherLevelsOnlyStoreTheLevel(int quality)
    {
        var qm = AddManager();
        Shader.globalMaximumLOD = 123;
        qm.ChangeQuality(quality);
        Assert.Equal(quality, qm.GetCurQualityLvl());
        Assert.Equal(123, Shader.globalMaximumLOD);
        Assert.Empty(Calls());
    }

    [Fact]
    public void ChangingQualityRefreshesTheModelImagesUnderTheCanvasInactiveOnesIncluded()
    {
        var removed = new List<string>();
        var root = new SceneObject("GameRoot");
        var ui = new SceneObject("UI");
        ui.transform.SetParent(root.transform, false);
        var canvasGo = new SceneObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.transform.SetParent(ui.transform, false);
        var open = Window("Open", canvasGo);
        var kept = Window("Kept", canvasGo);
        var shown = Image("Shown", open);
        var stays = Image("Stays", open);
        var inKept = Image("InKept", kept);
        // Closed after its image was set up, so the refresh has to search inactive objects to find
        // InKept.
        kept.SetActive(false); // a closed window that is kept
        var elsewhere = Image("Elsewhere", Window("Other", new SceneObject("OtherRoot", typeof(RectTransform))));
        ModelImage.Remove = (mi, destroy) => removed.Add(mi.name + ":" + destroy);
        // Setting needHide hides nothing by itself, as Elsewhere shows by staying active; the
        // refresh in ChangeQuality acts on it.
        shown.needHide = inKept.needHide = elsewhere.needHide = true;

        AddManager().ChangeQuality(2);

        Assert.False(shown.gameObject.activeSelf);
        Assert.False(shown.isActive);
        Assert.True(stays.gameObject.activeSelf);
        Assert.False(inKept.gameObject.activeSelf); // inactive ones are refreshed too
        Assert.True(elsewhere.gameObject.activeSelf); // not below "GameRoot/UI/Canvas"
        // The image that was showing goes through Remove, with destroy false. InKept, whose window
        // was already inactive, is switched off without it.
        Assert.Equal(new[] { "Shown:False" }, removed);
    }

    private static SceneObject Window(string name, SceneObject parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static ModelImage Image(string name, SceneObject parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var mi = go.AddComponent<ModelImage>();
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", new SceneObject(name + "Model"), false, false);
        return mi;
    }

    [Fact]
    public void TurningTheDeviceTellsTheScriptsOnce()
    {
        AddManager();
        // These frames set the baseline: starting up must not count as a turn. At 32 fps a step is
        // 1/32 s, which a float holds exactly.
        Run(0.5f, 32f);
        Assert.Empty(Calls());
        Screen.SetSize(1080, 1920);
        Run(0.5f, 32f);
        Assert.Equal(new[] { "OnOrientationChange0" }, Calls());
        // A new safe area counts as a change too, even at the same screen size, and brings the
        // total to 2.
        Screen.safeArea = new Rect(0, 80, 1080, 1800);
        Run(0.25f, 32f);
        Assert.Equal(2, Calls().Length);
    }

    [Fact]
    public void UpdateSettingEnforcesFogAndLod()
    {
        var qm = AddManager();
        // Setting the values from Lua only stores them; they are not applied while
        // openUpdateSetting is off.
        w.State.DoString("local q = QualityManager.instance; q.openEngineFog = true; q.LOD = LevelOfDetail.LOD3");
        Runtime.Step(0.1f);
        Assert.False(RenderSettings.fog); // not enforced yet
        qm.openUpdateSetting = true;
        Runtime.Step(0.1f);
        Assert.True(RenderSettings.fog);
        Assert.Equal(300, Shader.globalMaximumLOD);
        // A value written from elsewhere lasts until the next frame, when the manager sets 300
        // again.
        Shader.globalMaximumLOD = 700;
        Runtime.Step(0.1f);
        Assert.Equal(300, Shader.globalMaximumLOD);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    [InlineData(8192, false)]
    public void LowMemoryIsDecidedOnFirstRead(int megabytes, bool low)
    {
        // The override and the remembered answer are both cleared, so the next read has to ask
        // SystemMemory. The limit is inclusive: 2048 is low, 2049 is not.
        QualityUtils.LowMemOverride = null;
        QualityUtils.__isSetMemeLevel = false;
        QualityUtils.SystemMemory = () => megabytes;
        Assert.Equal(low, QualityUtils.IsLowMem);
        // The source now gives the opposite answer; an unchanged result shows that the first one
        // is kept.
        QualityUtils.SystemMemory = () => low ? 16384 : 512;
        Assert.Equal(low, QualityUtils.IsLowMem);
    }
}
