using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.UI;
using LuaFramework;
using LuaInterop;
using Veltor.Framework;

namespace VX.Core;

/// <summary>The groups of the game-master console, in button order.</summary>
[ScriptExport]
public enum EGMType { Actor = 0, Item = 1, Task = 2, Daily = 3, Create = 4, Unlock = 5, SendPackage = 6, Math = 7, Max = 8 }

/// <summary>One console command: its group, the label before its row, the command format and what was typed into its two inputs.</summary>
[ScriptExport]
public class GMDeltail
{
    public EGMType gmType;
    public string buttonname = "";
    /// <summary>The command, with "{0}" and "{1}" where the inputs go.</summary>
    public string command = "";
    public string inputCommand0 = "";
    public string inputCommand1 = "";
}

/// <summary>
/// The testers' console drawn over the game: the frame rate, a show/hide button and the group buttons; under
/// a chosen group one row per command with up to two inputs and a send button; then the player's position
/// and the network delay. Server commands go to the scripts' "GMCtrl.SendGMCmdReq"; a few "#" commands run
/// here. While the groups are open, the UI event system is off so touches do not reach the game's screens.
/// </summary>
[ScriptExport]
public class GMComp : ScriptBehaviour, IGuiClient
{
    [ScriptHidden] public Rect areaRect;
    [ScriptHidden] public GuiStyle defSty = null!;
    /// <summary>The scripts' master switch. Switching it off while the groups are open closes them, or the
    /// event system they turned off would stay off and the whole game UI would take no touches.</summary>
    public static bool isOn
    {
        get => on;
        set
        {
            on = value;
            if (!value && ins && ins!.isShow) ins.Reset();
        }
    }
    private static bool on;
    [ScriptHidden] public string[] dispNameArray = { "角色", "物品", "任务", "每日", "创建", "解锁", "发包", "数值" };

    [ScriptHidden]
    public string[] gmContent =
    {
        "0|设置等级|#lvl {0}",
        "0|增加经验|#exp {0}",
        "0|角色属性|#role_attr",
        "0|设置属性|#attr {0} {1}",
        "0|跨天时间|#crosstime {0}",
        "0|调整时间|#totime {0} {1} {2}",
        "0|双端时间|#bothtime",
        "0|开服时间|#opentime",
        "0|同步时间|#sync_time",
        "0|穿戴装备|#toequip",
        "0|自动锻造|#autoforge",
        "0|满怒气|#battleattr rage 1000",
        "0|恢复战力|#repower",
        "0|查看战力|#power",
        "0|选中角色显示范围|#showcircle {0} {1}",
        "0|查找GM|#findgm {0}",
        "1|添加钻石|#item 2 {0}",
        "1|添加金币|#item 3 {0}",
        "1|全部货币|#allmoney",
        "1|模拟充值|#recharge {0}",
        "1|添加物品|#item {0} {1}",
        "1|设置体力|#setvit {0}",
        "1|添加装备|#eequip {0}",
        "1|公会建设|#guildbuild {0}",
        "1|开启背包|#openbag",
        "1|清空拍卖|#clearauc",
        "1|清空邮件|#clear_mail",
        "1|清空资产|#clear_asset",
        "1|清空背包|#clearbag",
        "1|清空全部背包|#clearallbag",
        "2|接受任务|#accepttask {0}",
        "2|完成任务|#taskfinish {0}",
        "2|完成全部任务|#alltaskfinish",
        "2|完成拍卖任务|#auctiontaskfinish",
        "2|任务等级|#tasklvl {0}",
        "2|添加副本|#addfb {0}",
        "2|获取全部任务|#getalltask",
        "2|完成VIP基础|#finivipbase",
        "2|完成进阶步骤|#finimajinstep",
        "2|职业任务|#careertask",
        "2|主线任务|#maintask",
        "3|重置每日次数|#daily_limit_reset",
        "3|重置每周次数|#weekly_limit_reset",
        "3|发送结婚|#sendmarry",
        "3|进入地图|#map {0}",
        "3|离开场景|#leave",
        "4|创建怪物|#monster {0}",
        "4|发送邮件|#mail {0} {1}",
        "4|发送物品邮件|#mailitem {0} {1}",
        "4|聊天物品|#schat_item {0} {1}",
        "4|物品奖励|#itemreward {0} {1}",
        "4|创建战神|#mars {0}",
        "4|自定义命令|# {0}",
        "4|打开指定功能界面|#openfunc {0}",
        "5|解锁功能|#func {0}",
        "5|解锁全部功能|#all_func",
        "5|解锁全部技能|#allskill",
        "5|解锁地图|#unlockmap {0}",
        "5|开关自动切换画质|#lockAutoAdjustQuality",
        "5|监听lua性能:1打开/2关闭|#openLuaProfiler {0}",
        "6|发包到代理|#sendpackage2agent {0} {1}",
        "6|发包到服务|#sendpackage2service {0} {1}",
        "6|发包到客户端|#sendpackage2client {0} {1}",
        "7|开始统计|#startcount",
        "7|输出统计|#ptcount",
        "7|开始统计治疗|#startcounthps",
        "7|输出统计治疗|#ptcounthps",
    };

    [ScriptHidden] public bool isShow;
    [ScriptHidden] public int chooseSub = -1;
    [ScriptHidden] public List<GMDeltail> allGMList = new();
    [ScriptHidden] public string gameStage = "";
    [ScriptHidden] public static Transform? playerTran;
    /// <summary>Milliseconds, measured by the scripts.</summary>
    [ScriptHidden] public static float networkDelayTime;
    [ScriptHidden] public GuiStyle? fontStyle;
    [ScriptHidden] public GuiStyle? inputFontStyle;
    public bool OpenGMComp = true;
    public static GMComp? ins;
    public bool IsBuildOpenGM = true;
    public int realFontSize = 20;
    [ScriptHidden] public string? showGMStr;
    [ScriptHidden] public string? hideGMStr;
    [ScriptHidden] public SceneObject? eventSystemGO;
    [ScriptHidden] public bool hideUI;
    [ScriptHidden] public int labelWidth = Screen.width / 6;
    [ScriptHidden] public int inputCompWidth = Screen.width / 12;
    [ScriptHidden] public int inputCompHeight = Screen.width / 45;

    /// <summary>The main camera's object, which carries the quality manager.</summary>
    private const string QualityCameraName = "Camera";

    protected override void Awake()
    {
        areaRect = new Rect(Screen.width * 0.15f, 0, Screen.width, Screen.height);
        // The frame-rate label's style is made before the font size follows the screen, so it keeps the
        // starting size of 20; every other text of the console uses the screen-sized font.
        defSty = new GuiStyle { fontSize = realFontSize, textColor = Color.green, wordWrap = false };
        realFontSize = Screen.width / 100 + Screen.height / 100;
        labelWidth = Screen.width / 6;
        inputCompWidth = Screen.width / 12;
        inputCompHeight = Screen.width / 45;
        eventSystemGO = EventSystem.current?.gameObject;
        ins = this;
        Gui.Register();
    }

    protected override void Start()
    {
        if (!OpenGMComp || !IsBuildOpenGM) return;
        isShow = false;
        SetEventSystemActive(true);
        chooseSub = -1;
        allGMList = Parse(gmContent);
        fontStyle = new GuiStyle { fontSize = realFontSize, textColor = Color.green, wordWrap = false };
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    /// <summary>The command table's entries: "group|label|command"; an entry with fewer parts or a group that is not a number is skipped.</summary>
    [ScriptHidden]
    public static List<GMDeltail> Parse(IEnumerable<string> content)
    {
        var list = new List<GMDeltail>();
        foreach (var line in content)
        {
            var parts = (line ?? "").Split('|');
            if (parts.Length < 3) continue;
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var group)) continue;
            list.Add(new GMDeltail { gmType = (EGMType)group, buttonname = parts[1], command = parts[2] });
        }
        return list;
    }

    public static void Show()
    {
        if (!ins) return;
        ins!.OpenGMComp = true;
        // A console closed at start never parsed its table; it must not open onto empty groups.
        if (ins.allGMList.Count == 0) ins.allGMList = Parse(ins.gmContent);
    }

    public static void Hide()
    {
        if (!ins) return;
        ins!.OpenGMComp = false;
        if (ins.isShow) ins.Reset();
    }

    public static void SetPlayerTran(Transform? tran) => playerTran = tran;

    public static void SetNetworkDelayTime(float time) => networkDelayTime = time;

    /// <summary>Hands a server command to the scripts.</summary>
    public static void SendCommand(string? command)
    {
        if (string.IsNullOrEmpty(command)) return;
        CallLua("GMCtrl.SendGMCmdReq", command);
    }

    /// <summary>Back to the collapsed console; the game's UI takes touches again.</summary>
    [ScriptHidden]
    public void Reset()
    {
        isShow = false;
        SetEventSystemActive(true);
        chooseSub = -1;
        CallLua("InputMgr.SetGMViewState", false);
    }

    private void SetEventSystemActive(bool active)
    {
        if (eventSystemGO) eventSystemGO!.SetActive(active);
    }

    [ScriptHidden]
    public void OnGUI()
    {
        if (!OpenGMComp || !isOn || hideUI) return;
        inputFontStyle ??= new GuiStyle(GuiStyle.textField) { fontSize = realFontSize, textColor = Color.white };
        showGMStr ??= "<size=" + realFontSize + ">显示GM</size>";
        hideGMStr ??= "<size=" + realFontSize + ">关闭GM</size>";
        fontStyle ??= new GuiStyle { fontSize = realFontSize, textColor = Color.green, wordWrap = false };

        GuiLayout.BeginArea(areaRect);
        try
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("fps:" + FPSManager.instance.fps, defSty, 50);
            if (isShow)
            {
                if (GuiLayout.Button(hideGMStr, null, inputCompWidth)) Reset();
                for (int i = 0; i < dispNameArray.Length; i++)
                {
                    var text = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", realFontSize, dispNameArray[i]);
                    if (GuiLayout.Button(text, null, inputCompWidth)) chooseSub = i;
                }
            }
            else if (GuiLayout.Button(showGMStr, null, inputCompWidth))
            {
                isShow = true;
                SetEventSystemActive(false);
                CallLua("InputMgr.SetGMViewState", true);
            }
            GuiLayout.EndHorizontal();

            if (chooseSub >= 0) DrawGroup((EGMType)chooseSub);

            var pos = playerTran ? playerTran!.position : Vector3.zero;
            GuiLayout.Label("坐标:" + pos, fontStyle, 200);
            GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "ping:{0}ms", networkDelayTime), fontStyle, 50);
        }
        finally { GuiLayout.EndArea(); }
    }

    private void DrawGroup(EGMType group)
    {
        foreach (var entry in allGMList)
        {
            if (entry.gmType != group) continue;
            GuiLayout.BeginHorizontal();
            GuiLayout.Space(5);
            GuiLayout.Label(entry.buttonname + ":", fontStyle, labelWidth);
            if (entry.command.Contains("{0}", StringComparison.Ordinal))
                entry.inputCommand0 = GuiLayout.TextField(entry.inputCommand0, inputFontStyle, inputCompWidth, inputCompHeight);
            else GuiLayout.Space(inputCompWidth);
            GuiLayout.Space(2);
            if (entry.command.Contains("{1}", StringComparison.Ordinal))
                entry.inputCommand1 = GuiLayout.TextField(entry.inputCommand1, inputFontStyle, inputCompWidth, inputCompHeight);
            else GuiLayout.Space(inputCompWidth);
            GuiLayout.Space(2);
            if (GuiLayout.Button("<size=" + realFontSize + ">请求</size>", null, inputCompWidth, inputCompHeight)) Send(entry);
            GuiLayout.EndHorizontal();
            GuiLayout.Space(5);
        }
    }

    /// <summary>
    /// The command as sent: both inputs fill "{0}" and "{1}" (a "{2}" becomes 0), one input fills "{0}",
    /// a command without placeholders goes as it is. Null when the command wants an input that was left
    /// empty: the server would otherwise get the literal placeholder.
    /// </summary>
    [ScriptHidden]
    public static string? RealCommand(GMDeltail entry)
    {
        bool has0 = !string.IsNullOrEmpty(entry.inputCommand0), has1 = !string.IsNullOrEmpty(entry.inputCommand1);
        if (!has0 && entry.command.Contains("{0}", StringComparison.Ordinal)) return null;
        if (!has1 && entry.command.Contains("{1}", StringComparison.Ordinal)) return null;
        try
        {
            if (has0 && has1) return string.Format(CultureInfo.InvariantCulture, entry.command, entry.inputCommand0, entry.inputCommand1, 0);
            if (has0) return string.Format(CultureInfo.InvariantCulture, entry.command, entry.inputCommand0);
            return entry.command;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>What the row's send button does.</summary>
    [ScriptHidden]
    public void Send(GMDeltail entry)
    {
        // A command missing one of its inputs cannot be formatted; the local commands below read their
        // inputs themselves, only the server is spared the broken text.
        var realCommand = RealCommand(entry);
        if (realCommand == null) CustomDebug.LogWarning("GM命令缺少参数:" + entry.command);
        else CustomDebug.Log("realCommand:" + realCommand);
        var cmd = entry.command;
        if (cmd == "#lockAutoAdjustQuality")
        {
            var quality = SceneObject.Find(QualityCameraName)?.GetComponent<QualityManager>();
            if (quality == null) CustomDebug.Log("找不到：QualityManager");
            else quality.isAutoAdjustQuality = !quality.isAutoAdjustQuality;
        }
        else if (cmd.Contains("#openLuaProfiler", StringComparison.Ordinal))
        {
            if (entry.inputCommand0 == "1") CallLua("LuaProfiler.AddAllMonitor");
            else if (entry.inputCommand0 == "2") CallLua("LuaProfiler.SaveProfiler");
        }
        else if (cmd.Contains("#openfunc", StringComparison.Ordinal))
        {
            if (int.TryParse(entry.inputCommand0, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                CallLua("FuncModel.OpenViewById", id);
        }
        else if (entry.gmType == EGMType.Actor && cmd.Contains("#showcircle", StringComparison.Ordinal))
        {
            var target = CallLua("ActorMgr.GetSelectTargetTransform", entry.inputCommand1 == "1") as Transform;
            if (target && float.TryParse(entry.inputCommand0, NumberStyles.Float, CultureInfo.InvariantCulture, out var radius))
                ShowCircle(target!, radius);
        }
        else if (!string.IsNullOrEmpty(realCommand))
        {
            CallLua("GMCtrl.SendGMCmdReq", realCommand, this);
        }
    }

    // One circle per target: a second "#showcircle" on the same target redraws its circle.
    private static void ShowCircle(Transform target, float radius)
    {
        var go = target.gameObject;
        var circle = go.GetComponent<LineRendererCircle>() ?? go.AddComponent<LineRendererCircle>();
        circle.ShowCircle(radius);
    }

    // A failing script is logged; the console keeps drawing.
    private static object? CallLua(string func, params object?[] args)
    {
        try { return Util.CallMethod(func, args); }
        catch (LuaException e)
        {
            CustomDebug.LogError(func + " failed: " + e.Message);
            return null;
        }
    }

    [ScriptHidden]
    static GMComp() => Runtime.WorldReset += OnWorldReset;

    private static void OnWorldReset()
    {
        on = false;
        playerTran = null;
        networkDelayTime = 0f;
        ins = null;
    }
}
