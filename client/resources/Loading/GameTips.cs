/*
 * Supplies the loading view's texts through static getters that share one static array of lines.
 * Init loads that array, and each getter except the preload one asks Pick for its slot, directly
 * or through another getter. Pick decides on every call between the loaded line and the built-in
 * text, so getters also work before Init or after a failed load. Line order in the resource is
 * therefore a contract: inserting or removing a line shifts every later text.
 */
using Engine.Assets;

namespace VX.Core;

/// <summary>
/// The loading view's texts: line N of the built-in resource "Loading/hot_tip" when the file has enough
/// lines, else the built-in Chinese text; "#n" stands for a line feed in both.
/// </summary>
[Engine.ScriptExport]
public class GameTips
{
    public static string Ch_Loading_Req = "正在获取前往苍澜之境的许可…";
    public static string Ch_Loading_Update = "游戏资源更新中";
    public static string Ch_Loading_Finish = "一切已经就绪，准备好进入苍澜之境吧";
    public static string Ch_Warning = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防上当受骗。#n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";
    public static string Ch_New_Version_Tip = "勇士，准备好进入苍澜之境吧";
    /// <summary>
    /// The {0} is returned as it stands, since no getter here formats it; a caller has to fill in
    /// the version, and a replacing resource line needs the same placeholder.
    /// </summary>
    public static string Ch_Cur_version = "当前版本:{0}";
    public static string Ch_Target_Version = "最新版本:{0}";
    public static string Ch_Tip_Title = "提示";
    public static string Ch_Sure_Title = "确定";
    public static string Ch_Memery = "非常抱歉，检测到您的设备存储空间不足，#n请清理合适的空间以运行游戏";
    public static string Ch_ResHotFail = "资源获取失败，请重新再请求";
    public static string Ch_PhpFile = "资源获取失败，请重新再请求";
    public static string Ch_NoNetwork = "网络连接失败，请检查网络环境后,重新启动游戏。";
    public static string Ch_HotRes = "正在解析资源，不消耗流量。";
    public static string Ch_ForceRes = "亲爱的冒险家，当前游戏版本有重大优化。#n请点击确定下载新的安装包并按提示安装，#n享受更好的游戏世界。";
    public static string CH_RepairRes = "正在修复本地资源";
    public static string Ch_OpInfoFail = "获取信息列表失败，请检查网络重新尝试";
    public static string Ch_ResLoad = "正在玩命加载游戏资源...";
    public static string Ch_ResLoadOpInfo = "正在获取信息列表";
    public static string Ch_ResLoadInfo = "正在获取资源列表";
    public static string Ch_InfoFail = "获取资源列表失败，请检查网络重新尝试";
    public static string Ch_ResVersionReq = "正在获取版本信息";
    public static string Ch_PreLoad = "正在进入游戏";

    /// <summary>
    /// Holds no data of its own: the lines Init loads are static, so the static getters see them
    /// without going through this instance.
    /// </summary>
    private static GameTips? instance;
    private static string[]? tipArray;

    public static GameTips Instance => instance ??= new GameTips();

    public void Init()
    {
        // Each call replaces the earlier lines; when the asset is missing the array becomes null
        // and the getters go back to the built-in texts.
        var asset = BuiltinAssets.Load<TextAsset>("Loading/hot_tip");
        tipArray = asset == null ? null : Lines(asset.text);
    }

    // A final line feed ends the last line; it does not start an empty one, which would count towards
    // the length a getter needs and then be shown as a blank text.
    private static string[] Lines(string text)
    {
        // Twelve lines with a closing line feed split into 13 parts; dropping the empty last one
        // keeps 12, so NoNetwork, which needs 13, still uses its built-in text. An empty file
        // stays as one empty line, too few for any getter.
        var lines = text.Split('\n');
        return lines.Length > 1 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    /// <summary>Tests set the tip lines directly (null: no resource).</summary>
    internal static void SetLines(string[]? lines) => tipArray = lines;

    private static string Pick(int slot, int minLines, string builtIn)
    {
        // One local copy keeps the length checks and the index on the same array, even if Init
        // replaces the field in between.
        var lines = tipArray;
        // With a 20-line file, slot 19 (needs 20) comes from the file and slot 20 (needs 21) is
        // built in. The slot check guards against a getter passing a minimum no greater than its
        // slot. TrimEnd drops the carriage return that splitting Windows line ends leaves behind.
        var s = lines != null && lines.Length >= minLines && slot < lines.Length ? lines[slot].TrimEnd('\r') : builtIn;
        return s.Replace("#n", "\n");
    }

    /// <summary>
    /// The first twelve texts share a minimum of 12, so they come from the file together or not at
    /// all.
    /// </summary>
    public static string Loading_Req() => Pick(0, 12, Ch_Loading_Req);
    public static string Loading_Update() => Pick(1, 12, Ch_Loading_Update);
    public static string Loading_Finish() => Pick(2, 12, Ch_Loading_Finish);
    public static string Warning() => Pick(3, 12, Ch_Warning);
    public static string New_Version_Tip() => Pick(4, 12, Ch_New_Version_Tip);
    public static string Cur_version() => Pick(5, 12, Ch_Cur_version);
    public static string Target_Version() => Pick(6, 12, Ch_Target_Version);
    public static string Tip_Title() => Pick(7, 12, Ch_Tip_Title);
    public static string Sure_Title() => Pick(8, 12, Ch_Sure_Title);
    public static string Memery() => Pick(9, 12, Ch_Memery);
    public static string ResHotFail() => Pick(10, 12, Ch_ResHotFail);
    public static string PhpFile() => Pick(11, 12, Ch_PhpFile);
    public static string NoNetwork() => Pick(12, 13, Ch_NoNetwork);
    public static string DealRes() => Pick(13, 14, Ch_HotRes);
    public static string ForceResTip() => Pick(14, 15, Ch_ForceRes);
    public static string VerifyRes() => Pick(15, 16, Ch_HotRes);
    public static string RepairRes() => Pick(16, 17, CH_RepairRes);
    public static string ResOpInfoFail() => Pick(17, 18, Ch_OpInfoFail);
    public static string ResLoadTip() => Pick(18, 19, Ch_OpInfoFail);
    public static string WaitingNetwork() => Pick(19, 20, Ch_Loading_Update);
    public static string WaitingHotConnect() => Pick(20, 21, Ch_ResLoad);
    public static string WaitingConnect() => Pick(21, 22, Ch_ResLoad);
    public static string WaitingCheckConnect() => Pick(22, 23, Ch_ResLoad);
    public static string ClearRes() => Pick(23, 24, Ch_ResLoad);
    public static string ReconnectBtnTxt() => Pick(24, 25, Ch_ResLoad);
    /// <summary>
    /// Needs 27 lines although its slot is 25, so it switches to the file together with
    /// LoadingInfoTip; a 26-line file leaves both built in.
    /// </summary>
    public static string LoadingOpInfoTip() => Pick(25, 27, Ch_ResLoadOpInfo);
    public static string LoadingInfoTip() => Pick(26, 27, Ch_ResLoadInfo);
    public static string LoadInfoFailTip() => Pick(27, 28, Ch_InfoFail);
    public static string ResVersionReqTip() => Pick(28, 29, Ch_ResVersionReq);
    /// <summary>
    /// Never reads the resource, so only the field can change this text.
    /// </summary>
    public static string ProloadReqTip() => Ch_PreLoad.Replace("#n", "\n");
    public static string LoadTimeoutTip() => NoNetwork();
}
