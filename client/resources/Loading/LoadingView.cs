/*
 * Turns the hot update's events into the state that the drawing pass reads, and offers static
 * calls to reach it. LoadingViewMgr.Show creates or reuses the view and calls Init; the other
 * static calls go through View and are dropped while there is none. Progress is held as a fraction
 * in bloodVlaue, from which ApplyFill places the bar and its moving pictures and StatusText
 * chooses the stage text. Update steps the effect animation by time, while GuiPassTick, run by the
 * drawing pass, advances the preload.
 */
using System.Globalization;
using Engine;

namespace VX.Core;

/// <summary>
/// The full-screen loading view of start-up and the hot update: a progress bar with a cloud and an
/// animated effect, one status line, and a modal tip with an OK button. This file holds its state and
/// texts; the drawing pass is in LoadingView.Draw.cs.
/// </summary>
[ScriptExport]
public partial class LoadingView : ScriptBehaviour
{
    public enum ELoadTipType : byte
    {
        Memery, LoadHotFail, LoadOpInfoFail, LoadHotInfoFail, LoadHotRepairFail, PhpFile, ForcePhpFile, ForceReaTip,
        NewVersion, DealRes, VerifyRes, ReadyEnter, RepairRes, NoNetwork,
    }

    public float scaleX = 1f, scaleY = 1f;
    public float yDelta = -35f;
    /// <summary>
    /// Progress as a fraction, 1 being a full bar. SetProgress replaces NaN and infinity by 0 but
    /// does not clamp other values.
    /// </summary>
    public float bloodVlaue;
    public float screenWidth = 1920f, screenHight = 1080f;
    public float progressWidth = 1794f;
    public int fontSize = 26;
    public string progressText = "0%";
    public ulong downSize, totleSize;
    public string optionalTip = "";
    public string tipContent = "";
    public bool bShowTip;
    public bool bFinish;
    public bool bResUpdate;
    public bool loadObb;
    public bool preload;
    /// <summary>
    /// Where the preload creep stops, on the same scale as bloodVlaue.
    /// </summary>
    public float targetPercent;
    public ELoadTipType loadTipType;
    public bool IsRunning { get; set; }
    public BaseDelegate? onFinish;
    public int index;
    public float lastTime;
    /// <summary>
    /// Positions at zero progress. ApplyFill adds the fill to these rather than to the current x,
    /// so repeated calls do not add up.
    /// </summary>
    public float rectEffectX, rectCloudsX;
    public Rect rectLoadingBottom, rectBgProgress, rectProgress, rectloadingClouds, rectLoadingEffect, rectProgText,
        rectOptionTextTip, rectTipBg, rectTipTitle, rectTipContent, rectSureBg;
    // Kept from the original layout; nothing draws them.
    public Rect bgRect, rectTextTip, rectProgressLeft, rectProgressRight, rectGameTip, rectCurVersion, rectTargetVersion, rectSureTip;
    public Vector2 rotationPos;
    public float deltaTime;

    /// <summary>Review mode hides the download sizes; the SDK bridge answers it.</summary>
    public static Func<bool> IsReview = static () => LuaFramework.SDKInterfaceHelp.IsReview();

    /// <summary>
    /// Runs again on a reused view: preload is cleared, but progress, tip and finish flags keep
    /// their values.
    /// </summary>
    public void Init()
    {
        preload = false;
        LoadTextures();
        IsRunning = true;
        // The rects hold for the screen size of this moment; another size needs a new Layout call.
        Layout(Screen.width, Screen.height);
    }

    /// <summary>Lays the view out for a screen of w × h pixels.</summary>
    public void Layout(float w, float h)
    {
        // Design coordinates are scaled per axis. On a 1280 wide screen scaleX is 0.667, so the
        // bar starts at 42 and is 1196 wide.
        scaleX = w / screenWidth;
        scaleY = h / screenHight;
        float sx = scaleX, sy = scaleY, cx = w / 2f, cy = h / 2f, d = yDelta;
        rectLoadingBottom = new Rect(0, h - 187 * sy, w, 187 * sy);
        // The offset d is in real pixels, not scaled: at 1920 × 1080 the bar's y is 540 + 508 - 35
        // = 1013.
        rectBgProgress = new Rect(63 * sx, cy + 508 * sy + d, 1794 * sx, 15 * sy);
        rectProgress = new Rect(63 * sx, cy + 508 * sy + d, 0, 15 * sy);
        rectloadingClouds = new Rect(50 * sx - 50, cy + 450 * sy + d + 18, 132 * sx, 80 * sy);
        rectLoadingEffect = new Rect(10 * sx - 46, cy + 400 * sy + d + 10, 184 * sx, 108 * sy);
        rectProgText = new Rect(cx - 18 * sx, cy + 518 * sy + d, 60 * sx, 60 * sy);
        rectOptionTextTip = new Rect(cx + 550 * sx, cy + 580 * sy + d, 60 * sx, 60 * sy);
        rectTipBg = new Rect(cx - 240 * sx, cy - 177 * sy, 500 * sx, 312 * sy);
        rectTipTitle = new Rect(cx - 50 * sx, cy - 189 * sy, 100 * sx, 60 * sy);
        rectTipContent = new Rect(cx - 190 * sx, cy - 160 * sy, 420 * sx, 250 * sy);
        rectSureBg = new Rect(cx - 65 * sx, cy + 84 * sy, 150 * sx, 50 * sy);
        // Must be saved before ApplyFill, which shifts both rects by the current progress.
        rectEffectX = rectLoadingEffect.x;
        rectCloudsX = rectloadingClouds.x;
        ApplyFill();
    }

    public void SetProgress(float progress, ulong down, ulong total)
    {
        // Once finished, late download reports are ignored; preload is let through because
        // GuiPassTick moves the bar by this same method.
        if (bFinish && !preload) return;
        // A total of nothing shows 0, never NaN.
        if (float.IsNaN(progress) || float.IsInfinity(progress)) progress = 0f;
        bloodVlaue = progress;
        downSize = down;
        totleSize = total;
        // Set every frame of a download: the same fraction keeps its text rather than making it again.
        if (progress != textOf || !ReferenceEquals(progressText, madeText)) progressText = madeText = progress.ToString("P", CultureInfo.CurrentCulture);
        textOf = progress;
        ApplyFill();
        // After the finish the flag stays as it was, and StatusText uses it to tell an update from
        // a new version.
        if (!bFinish) bResUpdate = progress > 0f && loadTipType != ELoadTipType.NewVersion;
    }

    private void ApplyFill()
    {
        // With scaleX 0.667 and progress 0.5 the fill is 598 pixels; the bar's width and both
        // pictures' shift use this one value.
        float fill = progressWidth * scaleX * bloodVlaue;
        rectProgress.width = fill;
        rectLoadingEffect.x = rectEffectX + fill;
        rectloadingClouds.x = rectCloudsX + fill;
    }

    public void SetObbState(bool obb) => loadObb = obb;

    public void OnLoadHotFinish()
    {
        // Comes before bFinish is set, since SetProgress would otherwise return early and leave
        // the bar short.
        SetProgress(1f, 0, 0);
        bFinish = true;
    }

    public void ShowTip(ELoadTipType tipType, BaseDelegate? okFunc)
    {
        // The callback is replaced for every type, including those that open no dialog.
        onFinish = okFunc;
        bShowTip = true;
        loadTipType = tipType;
        switch (tipType)
        {
            case ELoadTipType.Memery: tipContent = GameTips.Memery(); break;
            case ELoadTipType.LoadHotFail:
            case ELoadTipType.LoadHotInfoFail:
            case ELoadTipType.LoadHotRepairFail: tipContent = GameTips.ResHotFail(); break;
            case ELoadTipType.LoadOpInfoFail: tipContent = GameTips.ResOpInfoFail(); break;
            case ELoadTipType.PhpFile:
            case ELoadTipType.ForcePhpFile: tipContent = GameTips.PhpFile(); break;
            case ELoadTipType.ForceReaTip: tipContent = GameTips.ForceResTip(); break;
            // Also hides the bar; SetProgress keeps bResUpdate off while this type stands.
            case ELoadTipType.NewVersion: bShowTip = false; bResUpdate = false; break;
            case ELoadTipType.VerifyRes:
            case ELoadTipType.ReadyEnter:
            // These types open no dialog; they matter through loadTipType, which StatusText reads
            // after the finish.
            case ELoadTipType.RepairRes: bShowTip = false; break;
            case ELoadTipType.DealRes:
            case ELoadTipType.NoNetwork: tipContent = GameTips.NoNetwork(); break;
        }
    }

    public void HideTip()
    {
        bShowTip = false;
        // Drops the callback without running it.
        onFinish = null;
    }

    public void ShowPreload(float percent)
    {
        // The bar stays visible because preload alone also draws it. The creep starts from the
        // current bloodVlaue, which is not reset here.
        bResUpdate = false;
        preload = true;
        targetPercent = percent;
    }

    /// <summary>The player pressed OK on the modal tip.</summary>
    public void PressOk()
    {
        // Without a callback the tip stays open until HideTip or another ShowTip changes it.
        if (onFinish == null) return;
        bShowTip = false;
        var f = onFinish;
        // Cleared before the call, so a callback that opens a new tip with ShowTip does not lose
        // that tip's own callback.
        onFinish = null;
        f();
    }

    /// <summary>The status line's stage text for the current state.</summary>
    public string StatusText()
    {
        string s;
        // The tests run in order of priority. For example, VerifyRes shown after OnLoadHotFinish
        // has fraction 1 and bResUpdate set, so it reaches the switch and gives the verify text.
        if (loadObb) s = GameTips.DealRes();
        else if (bloodVlaue == 0f) s = GameTips.Loading_Req();
        else if (bloodVlaue > 0f && bloodVlaue < 1f) s = optionalTip.Length > 0 ? "" : GameTips.Loading_Update();
        else if (!bResUpdate) s = GameTips.New_Version_Tip();
        else if (bFinish)
            s = loadTipType switch
            {
                ELoadTipType.LoadHotRepairFail or ELoadTipType.RepairRes => GameTips.RepairRes(),
                ELoadTipType.VerifyRes => GameTips.VerifyRes(),
                ELoadTipType.ReadyEnter => GameTips.Loading_Finish(),
                _ => GameTips.DealRes(),
            };
        else s = GameTips.Loading_Finish();
        // Comes last so that preloading overrides whichever text was chosen above.
        if (preload) s = GameTips.ProloadReqTip();
        return s;
    }

    /// <summary>The text of the status label, or null when nothing is drawn.</summary>
    public string? ProgressLabel()
    {
        var status = StatusText();
        if (status.Length == 0 && progressText.Length == 0) return null;
        if (progressText.Length == 0) return status;
        // Sizes are left out when the total is unknown (0) or in review mode.
        bool plain = totleSize == 0 || IsReview();
        // Drawn every frame: the label is made again only when one of its parts changed.
        if (label != null && ReferenceEquals(status, labelStatus) && ReferenceEquals(progressText, labelProgress)
            && plain == labelPlain && (plain || (downSize == labelDown && totleSize == labelTotal)))
            return label;
        // Each part compared above is saved here. Comparing references is enough: equal text in a
        // new string only costs a rebuild.
        labelStatus = status;
        labelProgress = progressText;
        labelPlain = plain;
        labelDown = downSize;
        labelTotal = totleSize;
        if (plain) return label = string.Format(CultureInfo.CurrentCulture, "{0}:{1}", status, progressText);
        // Sizes are bytes divided by 1024: 1536 of 4096 reads 1.5K/4K, with the culture's decimal
        // mark.
        return label = string.Format(CultureInfo.CurrentCulture, "{0}:{1} ({2}/{3})", status, progressText,
            ((float)downSize / 1024f).ToString("0.##K", CultureInfo.CurrentCulture),
            ((float)totleSize / 1024f).ToString("0.##K", CultureInfo.CurrentCulture));
    }

    /// <summary>
    /// NaN equals nothing, so the first SetProgress makes its text whatever the fraction.
    /// </summary>
    private float textOf = float.NaN;
    /// <summary>
    /// madeText is the last text SetProgress made; if progressText was assigned from elsewhere the
    /// references differ and it is made again.
    /// </summary>
    private string? madeText, label, labelStatus, labelProgress;
    private bool labelPlain;
    private ulong labelDown, labelTotal;

    /// <summary>One GUI pass's state change: the preload creep.</summary>
    public void GuiPassTick()
    {
        if (!preload) return;
        // The step is per GUI pass, not per second: from 0 to 0.9 takes about 450 passes, and the
        // last may overshoot slightly.
        if (bloodVlaue < targetPercent) bloodVlaue += 0.002f;
        SetProgress(bloodVlaue, 0, 0);
    }

    protected override void Update()
    {
        lastTime += Time.deltaTime;
        if (lastTime > 0.1f)
        {
            // Resets to zero instead of subtracting, so a long stall advances the effect by one
            // picture only.
            lastTime = 0f;
            // Runs 0 to 8 and wraps; the 9 must match the length of loadingEffArr.
            index = (index + 1) % 9;
            OnEffectFrame();
        }
    }

    partial void LoadTextures();
    partial void OnEffectFrame();
}

/// <summary>Owns the loading view's object and forwards the hot update's calls to it.</summary>
[ScriptExport]
public class LoadingViewMgr
{
    private static LoadingViewMgr? instance;
    private SceneObject? loadingViewGo;
    private LoadingView? loadingView;

    public static LoadingViewMgr Instance => instance ??= new LoadingViewMgr();

    /// <summary>
    /// Gives a real null when the engine's own check says the view is gone, so the ?. in the
    /// forwarding calls works.
    /// </summary>
    public LoadingView? View => EngineObject.IsNull(loadingView) ? null : loadingView;

    public static void ShowView() => Instance.Show();

    private void Show()
    {
        if (EngineObject.IsNull(loadingViewGo))
        {
            loadingViewGo = new SceneObject("LoadingView");
        }
        // The component is reused when present, yet Init runs on every show.
        loadingView = loadingViewGo!.GetComponent<LoadingView>() ?? loadingViewGo.AddComponent<LoadingView>();
        loadingView.Init();
    }

    /// <summary>
    /// Progress sent before ShowView is lost, not queued.
    /// </summary>
    public static void SetProgress(float progress, ulong downSize, ulong totleSize) => Instance.View?.SetProgress(progress, downSize, totleSize);
    public static void SetObbState(bool obb) => Instance.View?.SetObbState(obb);
    public static void OnLoadHotFinish() => Instance.View?.OnLoadHotFinish();
    public static void ShowTip(LoadingView.ELoadTipType tipType, BaseDelegate? okFunc) => Instance.View?.ShowTip(tipType, okFunc);
    public static void HideTip() => Instance.View?.HideTip();

    public static void ShowPreload(float percent) => Instance.View?.ShowPreload(percent);

    public static void DestroyLoadingView()
    {
        var mgr = Instance;
        if (!EngineObject.IsNull(mgr.loadingViewGo)) EngineObject.DestroyImmediate(mgr.loadingViewGo);
        // Both references are cleared so that the next Show builds a new object.
        mgr.loadingViewGo = null;
        mgr.loadingView = null;
    }

    static LoadingViewMgr() => Runtime.WorldReset += ResetForTests;

    /// <summary>
    /// Only forgets the manager; it does not destroy the scene object.
    /// </summary>
    internal static void ResetForTests() => instance = null;
}
