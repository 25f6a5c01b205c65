/*
 * Runs one hot-update pass as a chain of callbacks. StartCheck resets shared state and loads the
 * packed list, whose lines pass through OnLoadDataInfoCallBack and CheckObbLoad, which may wait
 * for native messages, to OnInfoLoaded. That step ends the run, hands over to the over-install
 * path, stops for lack of storage, or starts a PhpReqResDealer, which reports back through one
 * callback that ends the run and one that picks a tip. Update polls the dealer, and the report
 * methods maintain the list files. The steps share the static Config, AES and Md5 settings, so
 * their order matters.
 */
using Engine;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// Drives the hot update at every start: reads the packed lists, unpacks the expansion file when the
/// package needs one, detects an over-install, checks free storage on a first install, runs the
/// version request and downloads, shows progress and tips on the loading view, and calls back the
/// per-frame host once the resources are verified.
/// </summary>
public class ResServerUpdate
{
    /// <summary>
    /// Cleared just before it is invoked, so the host hears of the end at most once per StartCheck.
    /// </summary>
    public BaseDelegate? callback;
    public string? tempPersistentVersion;
    /// <summary>
    /// While false, Update does nothing, which leaves the storage tip as the last word on the
    /// loading view.
    /// </summary>
    public bool diskSpaceEnough;
    public PhpReqResDealer? phpReqResDealer;
    public bool isNeedObb;
    public bool loadingObb;
    public int loadingObbProgress;
    /// <summary>
    /// Reloads of the server's hot list made by the watchdog in Update; it goes up to 5 and nothing
    /// in this class sets it back.
    /// </summary>
    public int cndInfoLoadCount;
    /// <summary>
    /// Game time at which the current wait for the hot list began; 0 means that no wait has been
    /// timed yet.
    /// </summary>
    public float cndInfoLoadTime;
    public float max_cndInfoLoadTime;

    private bool ended;
    /// <summary>
    /// Set by OnDestroy. Callbacks that arrive late test it and return, because loads and native
    /// messages can still complete after the run was dropped.
    /// </summary>
    private bool destroyed;
    // After the end the report only has the temporary tree to remove, once.
    private bool tempCleaned;

    public ResServerUpdate()
    {
        max_cndInfoLoadTime = 60f;
    }

    /// <summary>True once the run has ended and called back.</summary>
    public bool IsEnded => ended;

    private static void ReportStep(string code) => SDKNetWork.UserLogReportStep(code, "", PathManager.SENDAddress);

    // Asking the platform for reachability reads the interface table (most of a millisecond), so the
    // answer is kept for a quarter of a second of game time.
    private static float reachAskedAt = float.NegativeInfinity;
    /// <summary>
    /// The initial value is never returned: the last query time starts at minus infinity, so the
    /// first read always asks the platform.
    /// </summary>
    private static bool reachable = true;

    internal static bool NetworkUp
    {
        get
        {
            float now = Time.unscaledTime;
            // The first test covers a clock that has gone back, for example after a restart of
            // game time; without it the old answer would be kept until the clock caught up again.
            if (now < reachAskedAt || now - reachAskedAt >= 0.25f)
            {
                reachAskedAt = now;
                reachable = Application.internetReachability != NetworkReachability.NotReachable;
            }
            return reachable;
        }
    }

    // The watchdog counts on the game clock, so a paused or fixed-step run measures its own time.
    private static float Now => Time.unscaledTime;

    public virtual void StartCheck(Action finish)
    {
        ReportStep("2");
        HotUpdateWarmup.Start();
        callback = finish == null ? null : () => finish();
        isNeedObb = SDKInterfaceHelp.IsNeedLoadObbFile();
        CustomDebug.Log("#hotRes  启动热更流程 isNeedObb:" + (isNeedObb ? "True" : "False"));
        // Must come before StartCheckInfo: InitData resets pending list loads, which would
        // otherwise drop the load that StartCheckInfo begins.
        InitData();
        StartCheckInfo();
    }

    private void InitData()
    {
        diskSpaceEnough = true;
        AES.NeedAES = false;
        AES.EncodeCode = AES.EncodeCodeType.None;
        Md5.NeedMD5 = false;
        loadingObbProgress = 0;
        loadingObb = false;
        ResFileManager.CreateDirectoryIfNotExist(PathManager.BaseInfoPath);
        ResFileManager.CreateDirectoryIfNotExist(PathManager.TempInfoPath);
        // Temporary and part files of a run that was killed or quit mid-download; none of this run exists yet.
        ResServerLoadHelper.RemoveLeftoversLater(PathManager.BaseInfoPath);
        LoadResPolicy.InitAllPairs();
        // A run that was dropped (an over-install) must not answer this one's list loads.
        ResFileManager.Instance.ResetLoads();
        // Removing first keeps a second StartCheck on the same object from registering the handler
        // twice and handling each native message twice.
        NotificationManager.Instance.RemoveMessage(ENotificationInfo.CallFromNative, OnCallFromNative);
        NotificationManager.Instance.AddMessage(ENotificationInfo.CallFromNative, OnCallFromNative);
    }

    private void StartCheckInfo()
    {
        // Lowered again in EndUpdateRes, before the host is called back.
        MainUpdate.Instance.IsCheckingRes = true;
        LoadResPolicy.SetPolicy(5);
        ResFileManager.Instance.StartLoadLocalInfo(OnLoadDataInfoCallBack);
    }

    private void OnLoadDataInfoCallBack(string versionLine, string flagLine)
    {
        if (destroyed) return;
        // The packed list's first line is "version|package version".
        var fields = (versionLine ?? "").Split('|');
        // Split always yields at least one field, so a null or empty line gives an empty version,
        // which OnInfoLoaded takes as "no hot update". For "1.0.3|1.0.0" the version is 1.0.3 and
        // the package version 1.0.0; without a bar both get the same text.
        Config.version = fields[0];
        Config.packageVersion = fields.Length > 1 ? fields[1] : fields[0];
        Config.versionSecondLine = flagLine ?? "";
        // The length test guards the fixed positions cut out below and in CheckObbLoad. In
        // "abcdef02ghij" positions 6 and 7 give "02" and positions 10 and 11 give "ij". Any other
        // length skips the expansion file and leaves the package key untouched.
        if (Config.versionSecondLine.Length != 12)
        {
            OnInfoLoaded();
            return;
        }
        AES.PackageVersionKey = Config.versionSecondLine.Substring(10, 2);
        CheckObbLoad();
    }

    /// <summary>
    /// Unpacks only when the platform asks for it, the flag line carries "02" at position 6, and
    /// the stored list is absent or of the packed version. After a started unpack the chain pauses
    /// here, and CODE_OBB_FINISH resumes it.
    /// </summary>
    private void CheckObbLoad()
    {
        if (!isNeedObb || Config.versionSecondLine.Substring(6, 2) != "02")
        {
            OnInfoLoaded();
            return;
        }
        var stored = new InfoContainer(EInfoContainerType.Base);
        if (stored.Version != null && stored.Version != Config.version)
        {
            OnInfoLoaded();
            return;
        }
        if (DiskSpaceChecker.IsBlockSizeEnough())
        {
            diskSpaceEnough = true;
            SDKInterfaceHelp.OnLoadObbFile();
            loadingObb = true;
            return;
        }
        ShowNoDiskSpaceTip();
        diskSpaceEnough = false;
        OnInfoLoaded();
    }

    private void OnCallFromNative(int id, object? payload)
    {
        if (destroyed) return;
        // The record as posted; the JSON text of one is still read, as the layer's own form.
        var msg = payload as ObbMessage ?? ObbMessage.Parse(payload as string);
        if (msg == null) return;
        switch (msg.msgName)
        {
            case "CODE_OBB_START":
                LoadingViewMgr.SetObbState(true);
                loadingObb = true;
                break;
            case "CODE_OBB_PROGRESS":
                if (!loadingObb) break;
                // Progress only moves forward, so a late or repeated lower percentage cannot pull
                // the bar back. A value of 40 shows as 0.4.
                if (msg.data > loadingObbProgress)
                {
                    loadingObbProgress = msg.data;
                    LoadingViewMgr.SetProgress(msg.data / 100f, 0, 0);
                }
                break;
            case "CODE_OBB_FINISH":
                // A finish message without a running unpack is ignored, so a duplicate cannot run
                // OnInfoLoaded a second time.
                if (!loadingObb) break;
                loadingObb = false;
                LoadingViewMgr.SetProgress(1f, 0, 0);
                LoadingViewMgr.SetObbState(false);
                WriteObbResServerReport();
                // Files still missing after the unpack start it again instead of going on. The
                // progress mark returns to 0 so that the new percentages pass the test above, and
                // loadingObb stays false until the next CODE_OBB_START.
                if (LoadResPolicy.CheckPersistentRes().Count > 0)
                {
                    loadingObbProgress = 0;
                    SDKInterfaceHelp.OnLoadObbFile();
                }
                else OnInfoLoaded();
                break;
        }
    }

    private void OnInfoLoaded()
    {
        if (destroyed) return;
        // Without a packed version there is nothing to compare with a server, so the cipher and
        // MD5 switches are turned on here and the run ends at once.
        if (string.IsNullOrEmpty(Config.version))
        {
            CustomDebug.Log("#hotRes  不需要热更 ");
            AES.NeedAES = true;
            Md5.NeedMD5 = true;
            AES.EncodeCode = AES.EncodeCodeType.LuaExcel;
            LoadResPolicy.ResetData();
            EndUpdateRes();
            return;
        }
        var stored = new InfoContainer(EInfoContainerType.Base);
        var temp = new InfoContainer(EInfoContainerType.Temp);
        // What an earlier update stored takes precedence over the packed values; a missing stored
        // field leaves the packed one in force.
        if (stored.Version != null) Config.version = stored.Version;
        if (stored.SecondLine != null) Config.versionSecondLine = stored.SecondLine;
        if (temp.Version != null) tempPersistentVersion = temp.Version;

        // Each list remembers the package it was made for. A stored 1.0.0 under an installed 1.1.0
        // means the package was replaced, so control passes to MainUpdate and this run stops
        // without calling back. A list with no package version does not count as a difference.
        if ((stored.PackageVerion != null && stored.PackageVerion != Config.packageVersion)
            || (temp.PackageVerion != null && temp.PackageVerion != Config.packageVersion))
        {
            CustomDebug.Log("#hotRes 覆盖安装 stored package:" + stored.PackageVerion + ",temp package:" + temp.PackageVerion + ",package:" + Config.packageVersion);
            MainUpdate.Instance.OnOverInstall();
            return;
        }

        if (stored.Version == null)
        {
            diskSpaceEnough = DiskSpaceChecker.IsBlockSizeEnough();
            if (!diskSpaceEnough) ShowNoDiskSpaceTip();
        }
        else diskSpaceEnough = true;

        LoadResPolicy.ReadPairFileData(EPairType.Persistent, stored.Content);
        LoadResPolicy.ReadPairFileData(EPairType.TempPersistent, temp.Content);

        if (diskSpaceEnough) StartReqServerData();
        else ReportStep("3.4");
    }

    private void StartReqServerData()
    {
        // Stored in the field before the request starts, because OnResServerDataTipCallBack drops
        // a tip that arrives while the field is null.
        phpReqResDealer = new PhpReqResDealer(tempPersistentVersion, OnResServerDataCallBack, OnResServerDataTipCallBack);
        phpReqResDealer.StartPhpReq();
    }

    private void OnResServerDataCallBack() => EndUpdateRes();

    // Helpers kept beside the run; the run itself tests storage through the steps above.
    public bool CheckDiskSpace() => DiskSpaceChecker.IsBlockSizeEnough();

    public bool IsBlockSizeNotEnough() => !DiskSpaceChecker.IsBlockSizeEnough();

    public static void CreateDirectoryIfNotExist(string? path) => ResFileManager.CreateDirectoryIfNotExist(path);

    public void DestroyPhpReqResDealer()
    {
        phpReqResDealer?.OnDestroy();
        phpReqResDealer = null;
    }

    private void EndUpdateRes()
    {
        // Both the run without a version and the dealer's success end here; the flag makes a
        // second arrival harmless to the host.
        if (ended) return;
        ended = true;
        CustomDebug.Log("#hotRes  热更流程结束 PackageVersionKey:" + AES.PackageVersionKey + ",NewVersionKey:" + AES.NewVersionKey + ",EncodeCode:" + AES.EncodeCode);
        phpReqResDealer?.OnDestroy();
        phpReqResDealer = null;
        MainUpdate.Instance.IsCheckingRes = false;
        OnResourcesFinish();
    }

    private void OnResourcesFinish()
    {
        var cb = callback;
        // A run with no callback, or one already called back, sends neither the step report nor
        // the end notice.
        if (cb == null) return;
        callback = null;
        ReportStep("3.1");
        NotificationManager.Instance.PostCommand(NoticeCommand.HOT_RES_END);
        CustomDebug.Log("#hotRes  回调热更完成 AES.NeedAES: " + (AES.NeedAES ? "True" : "False") + ",Md5.NeedMD5:" + (Md5.NeedMD5 ? "True" : "False"));
        cb();
    }

    // ---- each frame ----

    public virtual void Update()
    {
        if (destroyed || !diskSpaceEnough) return;
        // The tip is requested again each frame while offline, and the return of the network does
        // not hide it here; OnNetworkNotReachableBack does that and restarts the dealer.
        if (!NetworkUp)
        {
            ShowLoadingTip(LoadingView.ELoadTipType.NoNetwork, OnNetworkNotReachableBack);
            return;
        }
        var dealer = phpReqResDealer;
        if (dealer == null) return;
        float fraction = dealer.GetResPercent(out var done, out var all);
        // Asking for the progress can end the run and clear the field, so it is read again before
        // the old dealer's figures are shown.
        if (phpReqResDealer == null) return;
        LoadingViewMgr.SetProgress(fraction, done, all);

        if (dealer.CheckCndInfoSuccess() != ELoadCndInfoState.Active) return;
        float t = Now;
        if (cndInfoLoadTime == 0f) { cndInfoLoadTime = t; return; }
        // With the limit of 60 and a wait begun at 10, the first frame past 70 reloads the list,
        // and so on up to a fifth reload past 310. Past 370 the count is 5 and the dealer's
        // ReqCndInfoLoad is called instead.
        if (t - cndInfoLoadTime <= max_cndInfoLoadTime) return;
        if (cndInfoLoadCount <= 4)
        {
            cndInfoLoadCount++;
            cndInfoLoadTime = t;
            CustomDebug.LogWarning("#hotRes server hot list still loading after " + max_cndInfoLoadTime + " s, reload " + cndInfoLoadCount);
            dealer.CheckRes();
        }
        else dealer.ReqCndInfoLoad();
    }

    private void OnNetworkNotReachableBack()
    {
        if (phpReqResDealer != null && NetworkUp)
        {
            LoadingViewMgr.HideTip();
            phpReqResDealer.NetworkNotReachable(true);
            return;
        }
        // Still offline (or nothing to restart): the tip stays up.
        ShowLoadingTip(LoadingView.ELoadTipType.NoNetwork, OnNetworkNotReachableBack);
    }

    private static void ShowLoadingTip(LoadingView.ELoadTipType type, BaseDelegate? ok) => LoadingViewMgr.ShowTip(type, ok);

    /// <summary>
    /// Passes itself as the confirm action, so confirming only brings the tip back and the update
    /// stays stopped.
    /// </summary>
    private void ShowNoDiskSpaceTip() => ShowLoadingTip(LoadingView.ELoadTipType.Memery, ShowNoDiskSpaceTip);

    private void OnResServerDataTipCallBack(LoadingView.ELoadTipType type)
    {
        // The confirm actions below are bound to this dealer, not to whatever the field holds when
        // the player presses the button.
        var dealer = phpReqResDealer;
        if (dealer == null) return;
        switch (type)
        {
            case LoadingView.ELoadTipType.LoadHotFail:
            case LoadingView.ELoadTipType.LoadHotRepairFail:
                ShowLoadingTip(type, dealer.HotResUpdateFailCallBack);
                break;
            case LoadingView.ELoadTipType.LoadOpInfoFail:
                ShowLoadingTip(type, dealer.OpInfoUpdateFailCallback);
                break;
            case LoadingView.ELoadTipType.LoadHotInfoFail:
                ShowLoadingTip(type, () =>
                {
                    dealer.InfoUpdateFailCallback();
                    // The wait is timed anew from the confirmation, so the time the tip stood open
                    // does not count against the next load.
                    cndInfoLoadTime = Now;
                });
                break;
            case LoadingView.ELoadTipType.PhpFile:
                ShowLoadingTip(type, dealer.OnPhpReqFailTipCallBack);
                break;
            case LoadingView.ELoadTipType.NewVersion:
            case LoadingView.ELoadTipType.RepairRes:
                ShowLoadingTip(type, null);
                break;
            case LoadingView.ELoadTipType.DealRes:
                LoadingViewMgr.OnLoadHotFinish();
                break;
            case LoadingView.ELoadTipType.Memery:
                // The storage filled during the downloads: as on a first install without room, the update
                // stays stopped behind the storage tip until the player restarts.
                diskSpaceEnough = false;
                ShowNoDiskSpaceTip();
                break;
            case LoadingView.ELoadTipType.VerifyRes:
            case LoadingView.ELoadTipType.ReadyEnter:
                LoadingViewMgr.OnLoadHotFinish();
                ShowLoadingTip(type, null);
                break;
        }
    }

    // ---- the once-a-second report ----

    public virtual void WriteHotResServerReport()
    {
        if (destroyed) return;
        // While a dealer exists it keeps the record of its own downloads; this class writes the
        // lists only before the dealer is created or after it is gone.
        if (phpReqResDealer != null) phpReqResDealer.WriteHotResServerReport();
        else WriteObbResServerReport();
    }

    /// <summary>
    /// Has two separate jobs: during an unpack it brings the stored lists to the package version,
    /// and after the end it retires the temporary list. Between the two it changes nothing.
    /// </summary>
    public void WriteObbResServerReport()
    {
        try
        {
            var stored = new InfoContainer(EInfoContainerType.Base);
            var temp = new InfoContainer(EInfoContainerType.Temp);
            if (loadingObb)
            {
                if (stored.Version == null)
                {
                    LoadResPolicy.WriteTempPersistenToLocal();
                    return;
                }
                // The stored list already stands at the package version, so repeated reports
                // during the same unpack have nothing more to write.
                if (stored.Version == stored.PackageVerion) return;
                Config.versionSecondLine = stored.SecondLine ?? Config.versionSecondLine;
                // The temporary list gets the old stored version, while the persistent one keeps
                // its entries and is raised to the package version.
                LoadResPolicy.UpdateTempPersistenVersion(stored.Version);
                LoadResPolicy.WriteTempPersistenToLocal();
                LoadResPolicy.ReadPairFileData(EPairType.Persistent, stored.Content);
                LoadResPolicy.UpdatePersistenVersion(stored.PackageVerion ?? Config.packageVersion);
                LoadResPolicy.WritePersistenToLocal();
                return;
            }
            // Before the run has ended the temporary list is an unfinished update's record: it must
            // survive until the version reply says whether it can be resumed.
            if (!ended || tempCleaned) return;
            // Set before the file work, so a write that fails is logged once and not repeated by
            // each later report.
            tempCleaned = true;
            HotListWriter.Flush();
            // A temporary list at 1.0.5 under package 1.0.0 passes its version on to the
            // persistent list, whose entries come from the stored content. This has to happen
            // before the temporary list is removed below; one still at the package version is
            // simply removed.
            if (temp.Version != null && temp.Version != temp.PackageVerion)
            {
                Config.versionSecondLine = temp.SecondLine ?? Config.versionSecondLine;
                LoadResPolicy.ReadPairFileData(EPairType.Persistent, stored.Content);
                LoadResPolicy.UpdatePersistenVersion(temp.Version);
                LoadResPolicy.WritePersistenToLocal();
            }
            LoadResPolicy.OnDestroyTempPersistInfo();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("#hotRes list not written: " + e.Message);
        }
    }

    public virtual void OnDestroy()
    {
        // Set first, so that callbacks triggered during or after the teardown find the run
        // dropped. The host's callback is not invoked from here.
        destroyed = true;
        HotListWriter.Flush();
        NotificationManager.Instance.RemoveMessage(ENotificationInfo.CallFromNative, OnCallFromNative);
        phpReqResDealer?.OnDestroy();
        phpReqResDealer = null;
    }

    // ---- the forced-update query's result ----

    public void OnForceResDataCallBack(LoadingView.ELoadTipType type, string url)
    {
        switch (type)
        {
            case LoadingView.ELoadTipType.ForceReaTip:
                ShowLoadingTip(type, () =>
                {
                    // The query passes an empty address when the reply names none; with nowhere to
                    // send the player, the normal update goes on.
                    if (!string.IsNullOrEmpty(url))
                    {
                        SDKInterfaceHelp.openApplicationMarket(url);
                        MainUpdate.Instance.QuitForUpdate();
                    }
                    else StartCheckInfo();
                });
                break;
            case LoadingView.ELoadTipType.ForcePhpFile:
                // A failed query is repeated on confirmation with this same method as its
                // receiver, so the player stays at this tip until the server answers.
                ShowLoadingTip(type, () => MainUpdate.Instance.StartRoutine(ResUpdateCheck.Instance.RequestForceUpdateResInfo(OnForceResDataCallBack)));
                break;
            default:
                StartCheckInfo();
                break;
        }
    }
}
