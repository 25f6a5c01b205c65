using Engine;
using Engine.Render;
using LuaFramework;
using Veltor.Framework;
using VX.Core;

/// <summary>Global maximum shader levels of detail.</summary>
[ScriptExport]
public enum LevelOfDetail { LOD0 = 0, LOD1 = 100, LOD2 = 200, LOD3 = 300, LOD4 = 400, LOD5 = 500, LOD6 = 600, LOD7 = 700 }

/// <summary>
/// Lives on the main camera object "Camera". Applies the four quality levels the scripts choose, samples the
/// frame rate once a second over a window the scripts set and asks them to lower or raise the quality when the
/// average leaves the two thresholds, and tells them when the screen turns or changes size or safe area.
/// </summary>
[ScriptExport]
public class QualityManager : ScriptBehaviour
{
    public static QualityManager? instance;

    public bool openUpdateSetting;
    public bool openEngineFog;
    public LevelOfDetail LOD = LevelOfDetail.LOD7;
    public bool isAutoAdjustQuality = true;
    [ScriptHidden] public float lastCheckFPSTime;
    [ScriptHidden] public List<float> recordedFPSArray = null!;
    [ScriptHidden] public int count;
    [ScriptHidden] public int calcTotleSec;
    [ScriptHidden] public float checkedImproveFPS;
    [ScriptHidden] public float checkedReduceFPS;
    [ScriptHidden] public int curQualityLvl;
    [ScriptHidden] public ScreenOrientation lastOrientation;
    [ScriptHidden] public int lastWidth;
    [ScriptHidden] public int lastHeight;
    [ScriptHidden] public Rect lastSafeArea;

    /// <summary>Per level 1..4: global maximum shader LOD, engine quality level, level told to the scripts.</summary>
    private static readonly (int lod, int engineLevel)[] Levels = { (200, 0), (300, 1), (500, 2), (700, 3) };

    protected override void Awake()
    {
        instance = this;
        recordedFPSArray = new List<float>();
        RecordScreen();
    }

    public void SetIsAutoCheck(bool isAutoCheck) => isAutoAdjustQuality = isAutoCheck;

    /// <summary>Window length in one-second samples, the average above which to improve and at or below which to reduce.</summary>
    public void SetCheckedFPS(int totleSec, float upFps, float lowFps)
    {
        calcTotleSec = totleSec;
        checkedImproveFPS = upFps;
        checkedReduceFPS = lowFps;
        lastCheckFPSTime = Time.time;
    }

    public void ChangeQuality(int quality)
    {
        curQualityLvl = quality;
        var canvas = SceneObject.Find("GameRoot/UI/Canvas");
        if (canvas != null)
            foreach (var mi in canvas.GetComponentsInChildren<ModelImage>(true)) mi.RefreshNeedHide();
        CustomDebug.Log("===========>>>ChangeQuality:" + quality);
        switch (quality)
        {
            case 1: LowQuality(); break;
            case 2: MidQuality(); break;
            case 3: HighQuality(); break;
            case 4: BestQuality(); break;
        }
    }

    public int GetCurQualityLvl() => curQualityLvl;

    [ScriptHidden] public void SetQualityLevel(int level) => CallScripts("SettingCtrl.SetQualityLevel", level);
    [ScriptHidden] public void LowQuality() => Apply(1);
    [ScriptHidden] public void MidQuality() => Apply(2);
    [ScriptHidden] public void HighQuality() => Apply(3);
    [ScriptHidden] public void BestQuality() => Apply(4);

    private void Apply(int quality)
    {
        var (lod, engineLevel) = Levels[quality - 1];
        Shader.globalMaximumLOD = lod;
        QualitySettings.SetQualityLevel(engineLevel, true);
        SetQualityLevel(engineLevel);
    }

    protected override void Update()
    {
        if (ScreenChanged())
        {
            RecordScreen();
            CallScripts("SettingCtrl.OnOrientationChange");
        }
        FPSManager.instance.Update();
        if (isAutoAdjustQuality && instance != null) CheckFrameRate();
        if (openUpdateSetting)
        {
            if (RenderSettings.fog != openEngineFog) RenderSettings.fog = openEngineFog;
            if (Shader.globalMaximumLOD != (int)LOD) Shader.globalMaximumLOD = (int)LOD;
        }
    }

    private void CheckFrameRate()
    {
        // No window set yet: nothing to average.
        if (calcTotleSec <= 0) return;
        int fps = FPSManager.instance.fps;
        if (Time.time - lastCheckFPSTime >= 1f && count < calcTotleSec && fps > 0)
        {
            recordedFPSArray.Add(fps);
            count++;
            lastCheckFPSTime = Time.time;
        }
        if (count != calcTotleSec) return;
        float sum = 0f;
        foreach (var f in recordedFPSArray) sum += f;
        float average = sum / calcTotleSec;
        if (checkedReduceFPS >= average) CallScripts("SettingCtrl.ReduceQuality");
        else if (average > checkedImproveFPS) CallScripts("SettingCtrl.ImproveQuality");
        recordedFPSArray.Clear();
        count = 0;
    }

    private bool ScreenChanged() =>
        Screen.orientation != lastOrientation || Screen.width != lastWidth || Screen.height != lastHeight || Screen.safeArea != lastSafeArea;

    private void RecordScreen()
    {
        lastOrientation = Screen.orientation;
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        lastSafeArea = Screen.safeArea;
    }

    /// <summary>A failing script function is logged; the frame goes on.</summary>
    private static void CallScripts(string func, params object?[] args)
    {
        try { Util.CallMethod(func, args); }
        catch (Exception e) { CustomDebug.LogError($"{func} failed: {e.Message}"); }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
