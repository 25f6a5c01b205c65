using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Platform;
using LuaFramework;

namespace VX.Core;

public enum ELoadCndInfoState { None, Active, Success }

/// <summary>
/// Carries one hot update from the version request to the verified end: asks the API server for the
/// current version and its changed files, loads the server's optional list, deletes what the new
/// version drops, downloads what it adds, merges the downloads into the stored list, applies the
/// new flag line, and repeats the completeness check and repair until every file is in place.
/// </summary>
public class PhpReqResDealer
{
    public const string VersionMethod = "source.get_source_list";
    public const float RequestTimeout = 25f;
    public const int MaxAutoRequests = 6;

    public string orgVersion;
    public string tempVersion;
    public string hotSecondLine;
    public string hotVersion;
    public string? phpdata;
    public int phpReqCount;
    public int isPhpReqSuccess = -1;
    public ELoadCndInfoState loadCndInfoState = ELoadCndInfoState.None;
    public bool isHotUpdateEnd;
    public int FilaCount;
    public StringBuilder? hotResContent;
    public FileInfoData? fileInfoData;
    public ResFromServerDealer? resFromServerDealer;
    public BaseDelegate? callback;
    public BaseDelegate<LoadingView.ELoadTipType>? tipCallback;
    public Queue<FileInfoData> hotToAddQueue = new();
    public Queue<FileInfoData> hotToDelQueue = new();

    // Each request gets a number; only the answer of the newest one is read, so a late answer of an
    // abandoned request can neither be handled twice nor block a later one.
    private int requestId;
    private bool destroyed;

    public PhpReqResDealer(string? tempVersion, BaseDelegate callback, BaseDelegate<LoadingView.ELoadTipType> tipCallback)
    {
        orgVersion = Config.version ?? "";
        this.tempVersion = tempVersion ?? "";
        hotSecondLine = Config.versionSecondLine ?? "";
        hotVersion = Config.version ?? "";
        this.callback = callback;
        this.tipCallback = tipCallback;
    }

    private void Tip(LoadingView.ELoadTipType t) => tipCallback?.Invoke(t);

    private static void ReportStep(string code) => SDKNetWork.UserLogReportStep(code, "", PathManager.SENDAddress);

    // ---- the version request ----

    /// <summary>Sends the version request; every retry comes through here.</summary>
    public void StartPhpReq()
    {
        if (destroyed) return;
        isPhpReqSuccess = 0;
        int id = ++requestId;
        MainUpdate.Instance.StartRoutine(RequestResInfo(id));
    }

    private IEnumerator RequestResInfo(int id)
    {
        phpReqCount++;
        CustomDebug.Log("#hotRes  向php请求最新版本，本地orgVersion:" + orgVersion + ",phpReqCount:" + phpReqCount);
        var form = new WebForm();
        form.AddField("version", orgVersion);
        form.AddField("method", VersionMethod);
        form.AddField("sign", Md5.GetResInfoMd5("method" + VersionMethod + "&" + "version" + orgVersion));
        var req = WebRequest.Post(PathManager.PHPAddress, form);
        req.timeout = RequestTimeout;
        req.Send();
        yield return req;
        using (req)
        {
            if (destroyed || id != requestId) yield break;
            if (req.error != null)
            {
                ReportStep("3.2");
                CustomDebug.LogError("#hotRes  wReq.error: " + req.error + ",wReq.timeout:" + RequestTimeout.ToString(CultureInfo.InvariantCulture));
                DealPhpFailedData();
            }
            else
            {
                DealOnPhpReturn(req.text);
            }
        }
    }

    private void DealPhpFailedData()
    {
        if (destroyed) return;
        if (phpReqCount < MaxAutoRequests) StartPhpReq();
        else Tip(LoadingView.ELoadTipType.PhpFile);
    }

    /// <summary>The OK of the <c>PhpFile</c> tip: one more request.</summary>
    public void OnPhpReqFailTipCallBack() => StartPhpReq();

    public void DealOnPhpReturn(string? text)
    {
        if (destroyed || isPhpReqSuccess == 1) return;
        isPhpReqSuccess = 1;
        text ??= "";
        // The reply lists every file of the release: the log keeps its head, as for every other answer.
        CustomDebug.Log("#hotRes  php 数据返回:" + text.Length + ",content:" + SignedRequest.Cut(text));
        var reply = HttpRspInfo.Parse(text);
        if (reply?.state == "success")
        {
            var root = CheckedServerUrl(reply.url, "url");
            var opurl = CheckedServerUrl(reply.opurl, "opurl");
            if (root == null || opurl == null)
            {
                CustomDebug.LogError("#hotRes  php.error" + text);
                DealPhpFailedData();
                return;
            }
            NotificationManager.Instance.PostCommand(NoticeCommand.HOT_RES_DATA_BACK);
            PathManager.DKMPHPAdress = root;
            PathManager.OpInfoUrl = opurl;
            phpdata = reply.data;
            ResFileManager.Instance.LoadCdnOpInfo(OnLoadOpInfoCallBack);
            return;
        }
        if (reply?.state != "failed") CustomDebug.LogError("#hotRes  php.error" + text);
        DealPhpFailedData();
    }

    /// <summary>
    /// A server address from the reply in the form requests will use: https, or http where the
    /// settings allow it; null (logged) for anything else.
    /// </summary>
    private static string? CheckedServerUrl(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value)) { Refused(what, value, "empty"); return null; }
        var v = value.Trim();
        if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || u.Host.Length == 0 || u.UserInfo.Length > 0
            || v.Any(c => char.IsControl(c) || c == ' '))
        {
            Refused(what, value, "not a server address");
            return null;
        }
        // https, or plain http where the build's setting allows it (the request policy also lets the
        // loopback stand-in through).
        bool ok = u.Scheme == Uri.UriSchemeHttps
                  || (u.Scheme == Uri.UriSchemeHttp && (PathManager.AllowPlainHttp || UrlPolicy.IsAllowed(u, out _)));
        if (!ok) { Refused(what, value, "not https"); return null; }
        return v;
    }

    private static void Refused(string what, string? value, string why) =>
        CustomDebug.LogError("#hotRes refused reply " + what + " \"" + PathGuard.Printable(value) + "\": " + why);

    // ---- the optional list and the patch list ----

    private void OnLoadOpInfoCallBack(FileInfoDic? list)
    {
        if (destroyed) return;
        if (list == null)
        {
            Tip(LoadingView.ELoadTipType.LoadOpInfoFail);
            return;
        }
        LoadResPolicy.AnalyseOptionalList(list, false);
        AnalysePhpData(phpdata);
    }

    /// <summary>The OK of the <c>LoadOpInfoFail</c> tip.</summary>
    public void OpInfoUpdateFailCallback() => ResFileManager.Instance.LoadCdnOpInfo(OnLoadOpInfoCallBack);

    private void AnalysePhpData(string? data)
    {
        var lines = string.IsNullOrEmpty(data) ? Array.Empty<string>() : data.Split('\n');
        if (lines.Length >= 2)
        {
            // Lines end in CR LF; a server that sends bare LF must not lose a character of the version.
            hotVersion = lines[0].TrimEnd('\r');
            hotSecondLine = lines[1].TrimEnd('\r');
            Config.targetVersion = hotVersion;
            if (string.IsNullOrEmpty(tempVersion) || tempVersion != hotVersion) DropTempList();
            LoadResPolicy.UpdateTempPersistenVersion(hotVersion);
            LinesToAddOrDelete(lines);
            DeleteUnneedRes();
            StartDownloadRes();
            return;
        }
        Tip(LoadingView.ELoadTipType.NewVersion);
        EndUpdateRes();
    }

    private void LinesToAddOrDelete(string[] lines) => ReadDataLines(lines, hotToAddQueue, hotToDelQueue);

    /// <summary>
    /// The entries of a reply's data lines (from the third on): "path md5 size" to add, then after a
    /// "-" line the ones to delete. A path the path guard refuses is dropped (logged).
    /// </summary>
    internal static void ReadDataLines(string[] lines, Queue<FileInfoData> hotToAddQueue, Queue<FileInfoData> hotToDelQueue)
    {
        bool add = true;
        for (int i = 2; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            if (f.Length < 2)
            {
                if (f[0].Replace("\r", "") == "-") add = false;
                continue;
            }
            if (f[0].Length == 0) continue;
            var path = f[0];
            if (PathGuard.CheckRelative(path) is { } why)
            {
                PathGuard.Reject(add ? "hot entry to add" : "hot entry to delete", path, why);
                continue;
            }
            var md5 = f[1].Replace("\r", "");
            ulong size = 0;
            if (f.Length > 2) ulong.TryParse(f[2].Replace("\r", ""), NumberStyles.None, CultureInfo.InvariantCulture, out size);
            var e = new FileInfoData(path, md5, size, EResType.Hot);
            (add ? hotToAddQueue : hotToDelQueue).Enqueue(e);
        }
    }

    internal void DeleteUnneedRes()
    {
        var temp = LoadResPolicy.FindPairByType(EPairType.TempPersistent);
        while (hotToDelQueue.Count > 0)
        {
            var e = hotToDelQueue.Dequeue();
            if (temp != null && temp.ContainPathInAll(e.filePath)) continue;
            LoadResPolicy.RemovePersistentHotResInfo(e);
        }
    }

    private void StartDownloadRes()
    {
        resFromServerDealer ??= new ResFromServerDealer();
        addOrder = hotToAddQueue.Select(e => e.filePath).ToList();
        resFromServerDealer.storageFull = StorageFull;
        resFromServerDealer.StartLoadRes(new Queue<FileInfoData>(hotToAddQueue), HotResUpdateFinish, HotResUpdateFail, false);
    }

    // The order of the reply's entries: the merged list is written in it, whatever order the files arrived in.
    private List<string> addOrder = new();

    private void HotResUpdateFail(FileInfoData e)
    {
        if (destroyed) return;
        ReportStep("3.3");
        fileInfoData = e;
        Tip(LoadingView.ELoadTipType.LoadHotRepairFail);
    }

    // The storage cannot take the rest of the update: what is verified stays in the temporary list (written
    // now, so a restart resumes from it), and the storage tip stops the update until the player restarts.
    private void StorageFull()
    {
        if (destroyed) return;
        WriteHotResServerReport();
        Tip(LoadingView.ELoadTipType.Memery);
    }

    /// <summary>The OK of the download-failure tips: every failed download again.</summary>
    public void HotResUpdateFailCallBack() => resFromServerDealer?.OnFailLoad();

    private void HotResUpdateFinish()
    {
        if (destroyed) return;
        Tip(LoadingView.ELoadTipType.DealRes);
        resFromServerDealer = null;
        EndUpdateRes();
    }

    private void EndUpdateRes()
    {
        if (destroyed) return;
        Config.version = hotVersion;
        Config.targetVersion = hotVersion;
        Config.versionSecondLine = hotSecondLine;
        AnalyseSecondLine(hotSecondLine);
        LoadResPolicy.UpdatePersistenVersion(hotVersion);
        MergeTempIntoPersistent();
        isHotUpdateEnd = true;
        // The stored list is queued before the deletion of the temporary one, so it is on disk first.
        WriteHotResServerReport();
        DropTempList();
        CheckRes();
    }

    /// <summary>
    /// Adds the temporary list's hot entries to the stored list, replacing same-path entries without
    /// deleting files (they were just downloaded there), in the reply's order whatever order the
    /// files arrived in, then any others.
    /// </summary>
    private void MergeTempIntoPersistent()
    {
        var temp = LoadResPolicy.FindPairByType(EPairType.TempPersistent);
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent);
        if (temp == null || persistent == null) return;
        var hot = temp.GetHotInfoDic();
        var merged = new HashSet<string>(StringComparer.Ordinal);
        lock (LoadResPolicy.SyncRoot)
        {
            foreach (var p in addOrder)
            {
                var e = hot.FindFileInfoData(p);
                if (e != null && merged.Add(p)) persistent.MergeHot(Copy(e));
            }
            foreach (var e in hot.dataList)
                if (merged.Add(e.filePath)) persistent.MergeHot(Copy(e));
        }
    }

    private static FileInfoData Copy(FileInfoData e) => new(e.filePath, e.md5, e.size, EResType.None);

    /// <summary>Applies a flag line: decryption, the new version key and the load policy.</summary>
    public static void AnalyseSecondLine(string? line)
    {
        line ??= "";
        Md5.NeedMD5 = true;
        string Part(int at) => line.Length >= at + 2 ? line.Substring(at, 2) : "";
        switch (Part(4))
        {
            case "00": AES.NeedAES = true; AES.EncodeCode = AES.EncodeCodeType.LuaExcel; break;
            case "01": AES.NeedAES = true; AES.EncodeCode = AES.EncodeCodeType.AllRes; break;
            default: AES.NeedAES = false; AES.EncodeCode = AES.EncodeCodeType.None; break;
        }
        if (line.Length == 12) AES.NewVersionKey = line.Substring(10, 2);
        DealResLoadMethod(Part(6));
    }

    private static void DealResLoadMethod(string code)
    {
        if (code == "00") LoadResPolicy.SetPolicy(5);
        else if (code == "01") LoadResPolicy.SetPolicy(0);
    }

    // ---- completeness check and repair ----

    public void CheckRes()
    {
        if (destroyed) return;
        loadCndInfoState = ELoadCndInfoState.Active;
        Tip(LoadingView.ELoadTipType.VerifyRes);
        ResFileManager.Instance.LoadCdnInfo(OnLoadInfoCallBack);
    }

    private void OnLoadInfoCallBack(FileInfoDic? list)
    {
        if (destroyed) return;
        DropTempList();
        if (list == null)
        {
            Tip(LoadingView.ELoadTipType.LoadHotInfoFail);
            return;
        }
        loadCndInfoState = ELoadCndInfoState.Success;
        // The check looks at every stored file; with thousands of them that is many frames' worth of
        // file-system calls, so it runs on a worker while nothing changes the lists.
        MainUpdate.Instance.StartRoutine(CheckOffFrame(list));
    }

    private IEnumerator CheckOffFrame(FileInfoDic list)
    {
        var check = Task.Run(() => ResUpdateCheck.Instance.Check(list));
        while (!check.IsCompleted) yield return null;
        if (destroyed) yield break;
        bool passed;
        try { passed = check.Result; }
        catch (AggregateException e)
        {
            CustomDebug.LogError("#hotRes check failed: " + e.InnerException?.Message);
            passed = false;
        }
        if (passed)
        {
            var cb = callback;
            if (cb == null) yield break;
            Tip(LoadingView.ELoadTipType.ReadyEnter);
            cb();
            yield break;
        }
        StartDownloadFailRes();
    }

    /// <summary>The OK of the <c>LoadHotInfoFail</c> tip: the server hot list again.</summary>
    public void InfoUpdateFailCallback()
    {
        loadCndInfoState = ELoadCndInfoState.Active;
        ResFileManager.Instance.LoadCdnInfo(OnLoadInfoCallBack);
    }

    private void StartDownloadFailRes()
    {
        if (resFromServerDealer == null)
        {
            CustomDebug.Log("#hotRes 开始下载失败资源 " + ResUpdateCheck.Instance.failFileList.Count);
            resFromServerDealer = new ResFromServerDealer();
        }
        var missing = new Queue<FileInfoData>(ResUpdateCheck.Instance.failFileList);
        addOrder = missing.Select(e => e.filePath).ToList();
        resFromServerDealer.storageFull = StorageFull;
        resFromServerDealer.StartLoadRes(missing, FailResUpdateFinish, HotResUpdateFail, true);
        Tip(LoadingView.ELoadTipType.RepairRes);
    }

    private void FailResUpdateFinish()
    {
        if (destroyed) return;
        CustomDebug.Log("#hotRes   失败资源下载完毕");
        Tip(LoadingView.ELoadTipType.DealRes);
        resFromServerDealer = null;
        EndUpdateRes();
    }

    /// <summary>The stored resources do not match after an update: reinstall them from the package.</summary>
    public void RepairRes()
    {
        CustomDebug.LogError("#hotRes  热更结束后检测资源不匹配,重新覆盖安装");
        MainUpdate.Instance.RepairRes();
    }

    /// <summary>
    /// Moves an unfinished update's files into the stored tree: a package with an expansion file
    /// (characters 6-7 "02") takes resHot/ whole in place of res/; otherwise each file is copied over.
    /// </summary>
    public void CopyFilesFromTempRes(string? secondLine)
    {
        var tempRoot = PathManager.TempInfoPath;
        if (string.IsNullOrEmpty(tempRoot) || !Directory.Exists(tempRoot)) return;
        HotListWriter.Flush();
        if (secondLine is { Length: 12 } && secondLine.Substring(6, 2) == "02")
        {
            var baseRoot = PathManager.BaseInfoPath;
            ResFileManager.DeleteFiles(baseRoot);
            var root = StorageHost.PersistentRoot;
            if (PathGuard.IsInside(root, tempRoot, "move source") && PathGuard.IsInside(root, baseRoot, "move target"))
                Directory.Move(tempRoot.TrimEnd('/', '\\'), baseRoot.TrimEnd('/', '\\'));
            return;
        }
        var files = new List<string>();
        ResFileManager.GetFiles(tempRoot, ref files);
        ResFileManager.CopyFiles(files);
        LoadResPolicy.OnDestroyTempPersistInfo();
    }

    // ---- queries of the driver ----

    public float GetResPercent(out ulong downSize, out ulong totalSize)
    {
        if (resFromServerDealer == null) { downSize = totalSize = 0; return 0f; }
        return resFromServerDealer.Update(out downSize, out totalSize);
    }

    public ELoadCndInfoState CheckCndInfoSuccess() => loadCndInfoState;

    public void ReqCndInfoLoad() => Tip(LoadingView.ELoadTipType.LoadHotInfoFail);

    public void NetworkNotReachable(bool up) => resFromServerDealer?.OnNetWorkRecover(up);

    /// <summary>Writes the list of what is held: the temporary list while downloading, the stored list after the end.</summary>
    public void WriteHotResServerReport()
    {
        HotListWriter.WriteLater(isHotUpdateEnd ? EPairType.Persistent : EPairType.TempPersistent);
        if (!Engine.Application.isPlaying) HotListWriter.Flush();
    }

    /// <summary>Empties the temporary list; its tree is deleted after the list writes queued before.</summary>
    private static void DropTempList()
    {
        LoadResPolicy.FindPairByType(EPairType.TempPersistent)?.Reset();
        HotListWriter.DeleteTreeLater(PathManager.TempInfoPath);
    }

    public void OnDestroy()
    {
        destroyed = true;
        HotListWriter.Flush();
        callback = null;
        tipCallback = null;
        resFromServerDealer?.OnDestroy();
        resFromServerDealer = null;
        hotToAddQueue.Clear();
        hotToDelQueue.Clear();
    }
}
