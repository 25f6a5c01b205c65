using Client.Tests.Lua;
using Engine;
using Engine.Gui;
using Engine.UI;
using VX.Core;

namespace Client.Tests.Gm;

/// <summary>The GM console on a 1920 × 1080 screen, clicked through the immediate-mode GUI, with the scripts' side in a real Lua state.</summary>
[Collection("world")]
public sealed class GMCompTests : IDisposable
{
    private readonly LuaWorld w = new();
    private readonly List<string> logs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the delegates that were in
    /// place before the recorders replaced them.
    /// </summary>
    private readonly Action<object?> oldLog = CustomDebug.Log, oldWarning = CustomDebug.LogWarning, oldError = CustomDebug.LogError;
    private readonly SceneObject eventSystem;
    private readonly GMComp gm;

    // The scripts' modules the console calls, each recording its call.
    private const string Script = """
        calls = {}
        local function rec(s) calls[#calls + 1] = s end
        GMCtrl = { SendGMCmdReq = function(cmd, console)
          rec("send " .. cmd .. (console and (console == VX.Core.GMComp.ins and " +console" or " ?") or ""))
        end }
        InputMgr = { SetGMViewState = function(b) rec("view " .. tostring(b)) end }
        FuncModel = { OpenViewById = function(id) rec("open " .. id .. " " .. math.type_of_int(id)) end }
        function math.type_of_int(x) return x == math.floor(x) and "int" or "float" end
        LuaProfiler = { AddAllMonitor = function() rec("profiler on") end, SaveProfiler = function() rec("profiler save") end }
        ActorMgr = { GetSelectTargetTransform = function(selected) rec("target " .. tostring(selected)) return target end }
        function drain() local s = table.concat(calls, "|") calls = {} return s end
        go = Engine.SceneObject("GM")
        gm = go:AddComponent(VX.Core.GMComp)
        VX.Core.GMComp.isOn = true
        """;

    public GMCompTests()
    {
        // The size comes before the console is created, because the expected font size, widths and
        // positions all belong to this screen.
        Screen.SetSize(1920, 1080);
        CustomDebug.Log = o => logs.Add(o?.ToString() ?? "");
        CustomDebug.LogWarning = o => logs.Add("warning " + o);
        CustomDebug.LogError = o => logs.Add("error " + o);
        // Kept as a scene object so that its active state can still be read while the console has
        // it switched off.
        eventSystem = EventSystem.EnsureExists().gameObject;
        w.Manager!.DoString(Script);
        gm = (GMComp)w.State.DoString("return gm")[0]!;
        Frame();
    }

    public void Dispose()
    {
        CustomDebug.Log = oldLog;
        CustomDebug.LogWarning = oldWarning;
        CustomDebug.LogError = oldError;
        w.Dispose();
    }

    private static void Frame() => Runtime.Step(0.02f);
    /// <summary>
    /// Returns the recorded calls joined by "|" and empties the list, so each check sees only what
    /// happened since the one before.
    /// </summary>
    private string Drain() => (string)w.State.DoString("return drain()")[0]!;
    private static IEnumerable<string> Texts => Gui.DrawnTexts.Select(t => t.text);

    /// <summary>
    /// Fails when the text is missing and also when it is drawn more than once. Texts repeated in
    /// each row, such as the send button's, have to be found by position instead.
    /// </summary>
    private static Rect RectOf(string text) => Assert.Single(Gui.DrawnTexts, t => t.text == text).rect;

    /// <summary>Press and release over a point given in GUI pixels (top-left origin), one frame each.</summary>
    private static void Click(Vector2 p)
    {
        // Mouse input counts y from the bottom while the GUI counts from the top: on a screen 1080
        // high, GUI y 100 becomes 980.
        var screen = new Vector2(p.x, Screen.height - p.y);
        Input.InjectMouse(screen, true);
        Frame();
        Input.InjectMouse(screen, false);
        Frame();
        Frame(); // draws the state the click left
    }

    private static void Click(Rect r) => Click(r.center);
    private static void Click(string text) => Click(RectOf(text));

    /// <summary>
    /// Expects a closed console, since it clicks the button that opens it. Draining the "view true"
    /// call here leaves the list empty for the caller's own checks.
    /// </summary>
    private void OpenGroup(string name)
    {
        Click("<size=29>显示GM</size>");
        Click("<size=29>" + name + "</size>");
        Assert.Equal("view true", Drain());
    }

    /// <summary>The row of a label: its two input fields and its send button, placed as the layout places them.</summary>
    private static (Rect field0, Rect field1, Rect send) Row(string label)
    {
        var l = RectOf(label + ":");
        float gap = GuiLayout.Spacing;
        // Fields and button carry no unique text, so they are worked out from the label. With a
        // label ending at 613 and a gap g, the first field starts at 613 + g, the second at 775 +
        // 2g and the button at 937 + 3g. The sizes 160 and 42 hold for the 1920 × 1080 screen
        // only.
        var f0 = new Rect(l.xMax + gap, l.y, 160, 42);
        var f1 = new Rect(f0.xMax + 2 + gap, l.y, 160, 42);
        var send = new Rect(f1.xMax + 2 + gap, l.y, 160, 42);
        return (f0, f1, send);
    }

    [Fact]
    public void SizesFollowTheScreen()
    {
        Assert.Equal(new object?[] { 29.0, true, true, true }, w.State.DoString("""
            local G = VX.Core.GMComp
            return G.ins.realFontSize, G.ins == gm, G.ins.OpenGMComp, G.ins.IsBuildOpenGM
            """));
        Assert.Equal((320, 160, 42), (gm.labelWidth, gm.inputCompWidth, gm.inputCompHeight));
        // the frame-rate label keeps the starting size; the rest follows the screen
        Assert.Equal((20, 29), (gm.defSty.fontSize, gm.fontStyle!.fontSize));
        Assert.Equal(false, w.State.DoString("return (pcall(function() return VX.Core.GMComp.ins.OnGUI end))")[0]); // drawn by the GUI pass only
        Assert.Equal(new Rect(288, 0, 1920, 1080), gm.areaRect);
        Assert.Equal(67, gm.allGMList.Count);
        // Commands per group, in the order of the group numbers; the eight counts add up to the 67
        // above. Adding a command means changing both.
        Assert.Equal(new[] { 16, 14, 11, 5, 8, 6, 3, 4 },
            Enumerable.Range(0, 8).Select(g => gm.allGMList.Count(e => (int)e.gmType == g)));

        OpenGroup("角色");
        // Each row draws the same button text, so the right one is picked by sharing its y with
        // the label.
        var send = Assert.Single(Gui.DrawnTexts, t => t.text == "<size=29>请求</size>" && t.rect.y == RectOf("调整时间:").y).rect;
        Assert.Equal((160f, 42f), (send.width, send.height));
        Assert.Equal(320f, RectOf("调整时间:").width);
        Assert.Equal(288f + 5f, RectOf("调整时间:").x);
    }

    [Fact]
    public void TheScriptsSwitchTheConsoleAndFeedItsStatusLines()
    {
        Assert.Contains("<size=29>显示GM</size>", Texts);
        Assert.Contains("fps:0", Texts);
        Assert.Contains("坐标:" + Vector3.zero, Texts);
        Assert.Contains("ping:0ms", Texts);

        var player = new SceneObject("Player");
        player.transform.position = new Vector3(1, 2, 3);
        w.State.SetGlobal("player", player.transform);
        // Both setters are static and act on the current console, so the scripts need no reference
        // to it.
        w.State.DoString("VX.Core.GMComp.SetPlayerTran(player) VX.Core.GMComp.SetNetworkDelayTime(35.5)");
        Frame();
        Assert.Contains("坐标:(1.00, 2.00, 3.00)", Texts);
        Assert.Contains("ping:35.5ms", Texts);

        w.State.DoString("VX.Core.GMComp.Hide()");
        Frame();
        Assert.Empty(Gui.DrawnTexts);
        Assert.False(gm.OpenGMComp);
        // Show opens the console again, but isOn is now off and still nothing is drawn: both
        // switches have to be on. The delay set earlier survives the hiding.
        w.State.DoString("VX.Core.GMComp.Show() VX.Core.GMComp.isOn = false");
        Frame();
        Assert.Empty(Gui.DrawnTexts);
        w.State.DoString("VX.Core.GMComp.isOn = true");
        Frame();
        Assert.Contains("ping:35.5ms", Texts);

        // a destroyed player reads as no player
        EngineObject.Destroy(player);
        Frame();
        Frame();
        Assert.Contains("坐标:" + Vector3.zero, Texts);
    }

    [Fact]
    public void OpeningTheGroupsTurnsTheGameUiOffUntilClosed()
    {
        Click("<size=29>显示GM</size>");
        Assert.True(gm.isShow);
        // While the groups are open the event system is inactive, so clicks on the console do not
        // also reach the game's own UI.
        Assert.False(eventSystem.activeSelf);
        Assert.Equal("view true", Drain());
        // Filters the drawn texts down to the group buttons by their size tag, leaving out the
        // close button, and checks their order from left to right in the group numbering.
        Assert.Equal(new[] { "角色", "物品", "任务", "每日", "创建", "解锁", "发包", "数值" }.Select(n => "<size=29>" + n + "</size>"),
            Texts.Where(t => t.StartsWith("<size=29>", StringComparison.Ordinal) && t != "<size=29>关闭GM</size>"));
        Assert.DoesNotContain("设置等级:", Texts);

        Click("<size=29>每日</size>");
        Assert.Equal(3, gm.chooseSub);
        // Labels are the texts that end in a colon. Group 3 has five commands, so five labels and,
        // below, five send buttons are drawn.
        Assert.Equal(new[] { "重置每日次数:", "重置每周次数:", "发送结婚:", "进入地图:", "离开场景:" }, Texts.Where(t => t.EndsWith(':')));
        Assert.Equal(5, Texts.Count(t => t == "<size=29>请求</size>"));
        Assert.False(eventSystem.activeSelf);

        Click("<size=29>关闭GM</size>");
        // A chooseSub of -1 means that no group is chosen, so reopening starts at the group
        // buttons.
        Assert.Equal((false, -1), (gm.isShow, gm.chooseSub));
        Assert.True(eventSystem.activeSelf);
        Assert.Equal("view false", Drain());
        Assert.DoesNotContain("离开场景:", Texts);
        Assert.Contains("<size=29>显示GM</size>", Texts);
    }

    [Theory]
    [InlineData("VX.Core.GMComp.Hide()")]
    [InlineData("VX.Core.GMComp.isOn = false")]
    public void HidingTheOpenConsoleGivesTheGameUiItsTouchesBack(string hide)
    {
        OpenGroup("角色");
        Assert.False(eventSystem.activeSelf);
        // The console is hidden without its close button being clicked. Both ways must still do
        // what closing does: reactivate the event system, forget the group and tell the scripts,
        // or the game UI would stay dead to touches.
        w.State.DoString(hide);
        Frame();
        Assert.Empty(Gui.DrawnTexts);
        Assert.True(eventSystem.activeSelf);
        Assert.Equal((false, -1), (gm.isShow, gm.chooseSub));
        Assert.Equal("view false", Drain());
    }

    [Fact]
    public void TypedInputsAreFormattedIntoTheCommandAndSent()
    {
        OpenGroup("角色");
        var (f0, f1, send) = Row("调整时间");
        // The click gives the field the focus, and injected text goes to the focused field. A
        // frame has to run before the next click so that the text is taken in.
        Click(f0);
        Input.InjectText("10");
        Frame();
        Click(f1);
        Input.InjectText("20");
        Frame();
        Click(send);
        var entry = gm.allGMList.Single(e => e.command == "#totime {0} {1} {2}");
        Assert.Equal(("10", "20"), (entry.inputCommand0, entry.inputCommand1));
        // The command has three placeholders but a row has only two fields; the third is filled
        // with 0.
        Assert.Equal("send #totime 10 20 0 +console", Drain());
        Assert.Contains("realCommand:#totime 10 20 0", logs);

        // the inputs keep their texts while the console lives, across groups
        Click("<size=29>物品</size>");
        Click("<size=29>角色</size>");
        Assert.Contains("10", Texts);
        Assert.Contains("20", Texts);

        // a command without inputs has no fields: typing goes nowhere, the button sends it as it is
        var (none0, _, sendPower) = Row("查看战力");
        Click(none0);
        Input.InjectText("99");
        Frame();
        Click(sendPower);
        Assert.Equal("send #power +console", Drain());
    }

    [Theory]
    [InlineData("#totime {0} {1} {2}", "10", "20", "send #totime 10 20 0 +console")]
    [InlineData("# {0}", "lvl 50", "", "send # lvl 50 +console")]
    [InlineData("#item 2 {0}", "500", "", "send #item 2 500 +console")]
    [InlineData("#item {0} {1}", "1001", "3", "send #item 1001 3 +console")]
    [InlineData("#alltaskfinish", "", "", "send #alltaskfinish +console")]
    [InlineData("#lvl {0}", "", "", "")]                             // an input left empty: nothing is sent
    [InlineData("#mail {0} {1}", "", "x", "")]
    [InlineData("#attr {0} {1}", "5", "", "")]
    [InlineData("#openfunc {0}", "12", "", "open 12 int")]
    [InlineData("#openfunc {0}", "bag", "", "")]
    [InlineData("#openfunc {0}", "", "", "")]
    [InlineData("#openLuaProfiler {0}", "1", "", "profiler on")]
    [InlineData("#openLuaProfiler {0}", "2", "", "profiler save")]
    [InlineData("#openLuaProfiler {0}", "3", "", "")]
    public void EachEntrySendsWhatItsInputsMake(string command, string in0, string in1, string expected)
    {
        // Sets the inputs on the entry directly and calls Send, so that many commands can be tried
        // without clicking. #openfunc and #openLuaProfiler are handled on the client: they call
        // FuncModel or LuaProfiler and send nothing to GMCtrl.
        var entry = gm.allGMList.Single(e => e.command == command);
        entry.inputCommand0 = in0;
        entry.inputCommand1 = in1;
        gm.Send(entry);
        Assert.Equal(expected, Drain());
        // A warning naming the command is required only when a placeholder's input is empty, as in
        // "#mail {0} {1}" with "" and "x". "#openfunc {0}" with "bag" also does nothing, but its
        // input is not empty, so no warning is checked.
        if ((in0.Length == 0 && command.Contains("{0}")) || (in1.Length == 0 && command.Contains("{1}")))
            Assert.Contains(logs, l => l.StartsWith("warning ", StringComparison.Ordinal) && l.Contains(command));
    }

    [Fact]
    public void SendCommandFromTheScriptsSkipsEmptyText()
    {
        w.State.DoString("VX.Core.GMComp.SendCommand('#lvl 80') VX.Core.GMComp.SendCommand('') VX.Core.GMComp.SendCommand(nil)");
        // A command sent by the scripts comes without the console as second argument, unlike one
        // from a button, which is recorded with " +console". The empty and nil texts leave no call
        // at all.
        Assert.Equal("send #lvl 80", Drain());
    }

    [Fact]
    public void AScriptErrorIsLoggedAndTheConsoleKeepsDrawing()
    {
        var entry = gm.allGMList.Single(e => e.command == "# {0}");
        entry.inputCommand0 = "fail";
        // Records the command before raising the error, so the test can tell that the call was
        // made and then failed.
        w.State.DoString("GMCtrl.SendGMCmdReq = function(cmd) calls[#calls + 1] = cmd error('server module broken') end");
        OpenGroup("创建");
        // Goes through the real button, so the error is raised in the middle of a GUI pass; the
        // ping line drawn afterwards shows that the pass was not broken off for good.
        Click(Row("自定义命令").send);
        Assert.Equal("# fail", Drain());
        Assert.Contains(logs, l => l.StartsWith("error GMCtrl.SendGMCmdReq failed", StringComparison.Ordinal) && l.Contains("server module broken"));
        Assert.Contains("ping:0ms", Texts);

        // missing modules are skipped quietly
        w.State.DoString("GMCtrl = nil InputMgr = nil");
        gm.Send(entry);
        Click("<size=29>关闭GM</size>");
        Assert.True(eventSystem.activeSelf);
    }

    [Fact]
    public void AutoQualityToggleFindsTheManagerOnTheCamera()
    {
        var entry = gm.allGMList.Single(e => e.command == "#lockAutoAdjustQuality");
        gm.Send(entry);
        Assert.Contains("找不到：QualityManager", logs);
        // A camera object without the QualityManager component gives the same message as no camera
        // at all.
        var camera = new SceneObject("Camera");
        logs.Clear();
        gm.Send(entry);
        Assert.Contains("找不到：QualityManager", logs);

        var quality = camera.AddComponent<QualityManager>();
        Assert.True(quality.isAutoAdjustQuality);
        // Each send flips the flag: true becomes false, and the next one makes it true again.
        gm.Send(entry);
        Assert.False(quality.isAutoAdjustQuality);
        gm.Send(entry);
        Assert.True(quality.isAutoAdjustQuality);
        Assert.Equal("", Drain()); // never sent to the server
    }

    [Theory]
    [InlineData("3", "1", "target true", 3f)]
    [InlineData("1.5", "0", "target false", 1.5f)]
    [InlineData("wide", "1", "target true", null)]
    [InlineData("", "", "target false", null)]
    public void ShowCircleDrawsAroundTheSelectedTarget(string radius, string self, string asked, float? drawn)
    {
        var target = new SceneObject("Monster");
        w.State.SetGlobal("target", target.transform);
        var entry = gm.allGMList.Single(e => e.command == "#showcircle {0} {1}");
        entry.inputCommand0 = radius;
        entry.inputCommand1 = self;
        // The second input decides what the target lookup is asked: "1" gives true, "0" or an
        // empty text gives false. The lookup is made even when the radius is no number, but then
        // no circle is added.
        gm.Send(entry);
        Assert.Equal(asked, Drain());
        var circle = target.GetComponent<LineRendererCircle>();
        if (drawn == null) { Assert.Null(circle); return; }
        Assert.Equal(drawn.Value, circle!.radius);
        var line = Assert.IsType<Engine.Render.LineRenderer>(target.GetComponent<Engine.Render.LineRenderer>());
        Assert.Equal(circle.segments + 1, line.positionCount);
        // The circle lies in the x-z plane, so the distance of its first point from the origin in
        // x and z equals the radius, compared to three decimals.
        Assert.Equal(drawn.Value, new Vector2(line.GetPosition(0).x, line.GetPosition(0).z).magnitude, 3);

        // again on the same target: the same circle, redrawn
        entry.inputCommand0 = "4";
        gm.Send(entry);
        Assert.Same(circle, Assert.Single(target.GetComponents<LineRendererCircle>()));
        Assert.Equal(4f, circle.radius);
    }

    [Fact]
    public void ShowCircleWithoutATargetDoesNothing()
    {
        var entry = gm.allGMList.Single(e => e.command == "#showcircle {0} {1}");
        entry.inputCommand0 = "3";
        gm.Send(entry);
        Assert.Equal("target false", Drain());
        // This replacement does not record its call, so the empty result below is expected. Its
        // purpose is the return value: a text in place of a transform must be passed over without
        // an error.
        w.State.DoString("ActorMgr.GetSelectTargetTransform = function() return 'not a transform' end");
        gm.Send(entry);
        Assert.Equal("", Drain());
    }

    [Fact]
    public void TheSampleGamesDemoSwitchesTheConsoleOnAndOpensAPage()
    {
        var opened = new List<string>();
        // Web pages are handed to this list instead of being opened. The layer is reset in the
        // finally block because the opener is static.
        Engine.Platform.AndroidLayer.UrlOpener = opened.Add;
        try
        {
            w.State.DoString(File.ReadAllText(Path.Combine(Voice.VoiceFixture.RepoRoot(), "game", "lua", "Logic", "GMDemo.lua")));
            w.State.DoString("GMDemo.Start() GMDemo.OpenNotice('https://example.com/notice')");
            Frame();
            Frame();
            // The demo creates a second console, and the newer one takes over as the current
            // instance.
            Assert.Equal("GMConsole", GMComp.ins!.name);
            Assert.Contains("<size=29>显示GM</size>", Texts);
            Assert.Equal(new[] { "https://example.com/notice" }, opened);
            w.State.DoString("GMDemo.CloseNotice()");
            Frame();
            // Closing the notice removes the web view component, but the "WebPage" object itself
            // stays and must still be found.
            Assert.Empty(SceneObject.Find("WebPage")!.GetComponents<Engine.Platform.WebView>());
        }
        finally { Engine.Platform.AndroidLayer.Reset(); }
    }

    [Fact]
    public void AConsoleClosedAtStartParsesNothingAndTheTableSkipsBrokenEntries()
    {
        var go = new SceneObject("Closed");
        var closed = go.AddComponent<GMComp>();
        // Has to be cleared before the first frame, since the commands are parsed at start only
        // when the console is open.
        closed.OpenGMComp = false;
        Frame();
        Assert.Empty(closed.allGMList); // not opened at start: nothing parsed
        Assert.Same(closed, GMComp.ins);
        GMComp.Show(); // opened later: the groups have their commands
        Assert.Equal(67, closed.allGMList.Count);
        // A second Show must not parse again, or the list would hold 134 entries.
        GMComp.Show();
        Assert.Equal(67, closed.allGMList.Count);

        // An entry is group, label and command, split at "|". "bad" and "1|only" have too few
        // parts and "x" is no group number, so all three are skipped. A fourth part is ignored,
        // which keeps "#z {0}".
        var parsed = GMComp.Parse(new[] { "0|a|#x", "bad", "1|only", "x|b|#y", "7|c|#z {0}|extra" });
        Assert.Equal(new[] { "#x", "#z {0}" }, parsed.Select(e => e.command));
        Assert.Equal(new[] { EGMType.Actor, EGMType.Math }, parsed.Select(e => e.gmType));
    }
}
