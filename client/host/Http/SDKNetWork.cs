using Engine;
using LuaFramework;
using VX.Core;

/// <summary>
/// Start-up step reports: one signed request per step to the report server, so drop-off between
/// steps can be measured; and the pointer-click counter the scripts switch on and read.
/// </summary>
[ScriptExport]
public static class SDKNetWork
{
    public const string ReportMethod = "UserLog.reportStep";

    public static bool isFRClickTimesActive;

    [ScriptHidden] public static int frClickTimes;

    private static string? uidValue;

    /// <summary>The device's identifier: a random id kept in persistent storage, read once.</summary>
    [ScriptHidden]
    public static string uid => uidValue ??= DeviceId.Get();

    private static Dictionary<string, string>? _nameDic;

    /// <summary>Step codes and what they stand for; only the code is sent.</summary>
    [ScriptHidden]
    public static Dictionary<string, string> nameDic => _nameDic ??= new Dictionary<string, string>
    {
        ["1"] = "游戏初始化",
        ["2"] = "开始热更",
        ["3"] = "热更结果",
        ["3.1"] = "热更成功",
        ["3.2"] = "请求版本信息错误",
        ["3.3"] = "php返回热更失败",
        ["3.4"] = "玩家磁盘空间不足",
        ["3.5"] = "强更失败",
        ["4"] = "启动lua",
        ["5"] = "开始初始化lua",
        ["6"] = "lua初始化完成，进入登录界面",
        ["7"] = "进入登录界面",
        ["8"] = "SDK打开",
        ["9"] = "SDK登入成功",
        ["9.1"] = "SDK登录失败",
        ["10"] = "PHP登录成功",
        ["10.1"] = "PHP登录失败",
        ["11"] = "获取默认推荐服成功",
        ["11.1"] = "获取默认推荐服失败",
        ["12.1"] = "打开选择服务器页面",
        ["12.2"] = "点击单个服务器项",
        ["13"] = "点击“登录游戏”按钮",
        ["14"] = "点击“开始游戏”按钮",
        ["14.1"] = "点击“创建角色”按钮",
        ["15"] = "主界面显示",
    };

    /// <summary>Counts one pointer click while counting is on.</summary>
    public static void CaleFRClickTimes()
    {
        if (isFRClickTimesActive) frClickTimes++;
    }

    public static int GetAndClearFRClickTimes()
    {
        var n = frClickTimes;
        frClickTimes = 0;
        return n;
    }

    /// <summary>
    /// Reports a step: "type", "uuid", "logTime", then "gamePkg", "partnerId" and "serverId" when
    /// they are not empty, sent with method "UserLog.reportStep" in caller order. A query the SDK
    /// layer cannot answer leaves its field out; the report never throws and nobody waits for it.
    /// </summary>
    public static void UserLogReportStep(string type, string serverId, string adrr)
    {
        try
        {
            var body = new WWWDataBody();
            body.Add("type", type ?? "");
            body.Add("uuid", uid);
            body.Add("logTime", TimeHelper.GetLocalTime().ToString(System.Globalization.CultureInfo.InvariantCulture));
            var gamePkg = Query(SDKInterfaceHelp.GetGamePkg);
            if (!string.IsNullOrEmpty(gamePkg)) body.Add("gamePkg", gamePkg);
            var partner = Query(SDKInterfaceHelp.GetChannel);
            if (!string.IsNullOrEmpty(partner)) body.Add("partnerId", partner);
            if (!string.IsNullOrEmpty(serverId)) body.Add("serverId", serverId);
            SDKPHPTool.SendMethod(ReportMethod, body.ToArray(), text => CustomDebug.Log("UserLogReportStep " + type + ": " + SignedRequest.Cut(text)), adrr);
        }
        catch (Exception e)
        {
            CustomDebug.LogError("UserLogReportStep " + type + " not sent: " + e.Message);
        }
    }

    private static string Query(Func<string> q)
    {
        try { return q() ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>Test hook: forget the cached id and counters.</summary>
    // The device id is read again from the storage of the next world.
    static SDKNetWork() => Runtime.WorldReset += ResetForTests;

    internal static void ResetForTests()
    {
        uidValue = null;
        isFRClickTimesActive = false;
        frClickTimes = 0;
    }
}
