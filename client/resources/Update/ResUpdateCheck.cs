using System.Collections;
using Engine;
using Engine.Net;
using Engine.Platform;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// The completeness check after a hot update (every stored file present, every file of the server's
/// hot list held with its MD5), and the forced-update query that asks whether the installed package
/// itself must be replaced.
/// </summary>
public class ResUpdateCheck
{
    public const string ForceMethod = "Source.getStrongSource";
    public const float ForceTimeout = 25f;

    private static ResUpdateCheck? instance;
    public static ResUpdateCheck Instance => instance ??= new ResUpdateCheck();

    public Queue<FileInfoData> failFileList = new();
    public BaseDelegate<LoadingView.ELoadTipType, string>? callback;

    /// <summary>True when nothing is missing; otherwise <see cref="failFileList"/> holds what to fetch again.</summary>
    public bool Check(FileInfoDic? serverHot)
    {
        if (serverHot == null) return false;
        failFileList = new Queue<FileInfoData>(LoadResPolicy.CheckPersistentRes());
        if (failFileList.Count == 0)
        {
            foreach (var e in serverHot.dataList)
            {
                // A server entry whose path would leave the storage root is never fetched, so it cannot be missing.
                if (PathGuard.CheckRelative(e.filePath) is { } why)
                {
                    PathGuard.Reject("server hot list entry", e.filePath, why);
                    continue;
                }
                var where = LoadResPolicy.GetNeedDownPathType(e, true);
                if (where is ENeedDownResPathType.InPackageHot or ENeedDownResPathType.InPackageOp
                    or ENeedDownResPathType.InPersistentHot or ENeedDownResPathType.InPersistentOp) continue;
                var missing = new FileInfoData(e.filePath, e.md5, e.size, EResType.Hot);
                failFileList.Enqueue(missing);
                CustomDebug.LogError("#hotRes server的hotinfo文件丢失 本地和包里info都找不到该文件:" + e.filePath + ",md5:" + e.md5 + ",pathType:" + where);
            }
        }
        return failFileList.Count == 0;
    }

    /// <summary>Asks the API server whether a forced package update is due; the result goes to <paramref name="cb"/> once.</summary>
    public IEnumerator RequestForceUpdateResInfo(BaseDelegate<LoadingView.ELoadTipType, string> cb)
    {
        callback = cb;
        var version = SDKInterfaceHelp.GetVersionCode();
        var channel = SDKInterfaceHelp.GetChannel();
        var platform = SDKInterfaceHelp.GetPlatform();
        var form = new WebForm();
        form.AddField("version", version);
        form.AddField("partner_id", channel);
        form.AddField("platform", platform);
        form.AddField("method", ForceMethod);
        form.AddField("sign", Md5.GetResInfoMd5("method" + ForceMethod + "&partner_id" + channel + "&platform" + platform + "&version" + version));
        var req = WebRequest.Post(PathManager.PHPAddress, form);
        req.timeout = ForceTimeout;
        req.Send();
        yield return req;
        using (req)
        {
            if (req.error != null)
            {
                SDKNetWork.UserLogReportStep("3.5", "", PathManager.SENDAddress);
                CustomDebug.LogError("#hotRes  Force wReq.error: " + req.error + ",wReq.timeout:" + ForceTimeout);
                var c = callback;
                callback = null;
                c?.Invoke(LoadingView.ELoadTipType.ForcePhpFile, "");
                yield break;
            }
            var text = req.text;
            CustomDebug.Log("#hotRes  Force 向php请求强更版本，本地orgVersion:" + version + ",content:" + text);
            OnDealForcePhpReturn(text);
        }
    }

    public void OnDealForcePhpReturn(string? text)
    {
        var c = callback;
        if (c == null) return;
        callback = null;
        var reply = HttpForceRspInfo.Parse(text);
        if (reply?.state == "success") c(LoadingView.ELoadTipType.ForceReaTip, reply.data?.url ?? "");
        else c(LoadingView.ELoadTipType.DealRes, "");
    }

    static ResUpdateCheck() => Runtime.WorldReset += ResetForTests;

    internal static void ResetForTests() => instance = null;
}
