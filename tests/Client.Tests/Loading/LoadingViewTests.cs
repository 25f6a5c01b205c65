/*
 * Exercises the loading screen's tip texts, its progress state and one drawn frame. GameTips and
 * the asset root are static state, so LoadingViewTests clears the tip lines before and after a
 * test, and Dispose also puts back the asset root and the culture. Its tests drive the view
 * directly through SetProgress, ShowTip and GuiPassTick and read its public fields, without
 * stepping frames. LoadingViewDrawTests goes through LoadingViewMgr and Runtime.Step instead, with
 * a headless device installed. Both classes belong to the "world" collection, so xUnit does not
 * run them in parallel over the shared runtime.
 */
using System.Globalization;
using Engine;
using VX.Core;
using static VX.Core.LoadingView;

namespace Client.Tests.Loading;

[Collection("world")]
public class LoadingViewTests : IDisposable
{
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;
    private readonly LoadingView view;

    public LoadingViewTests()
    {
        // The expected labels contain "50.00 %" and "1.5K", so number formatting must not pick up
        // a culture that writes a decimal comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "lv-" + Environment.ProcessId));
        GameTips.SetLines(null);
        view = new SceneObject("LoadingView").AddComponent<LoadingView>();
        view.Init();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = saved;
        GameTips.SetLines(null);
        Engine.Assets.BuiltinAssets.Root = Engine.Assets.BuiltinAssets.AppRoot;
    }

    /// <summary>
    /// Joins line0 to line(n-1) with eol and appends end as given. TipFile(12, "\n\n") therefore
    /// ends in line11 and two line feeds: the first closes line11, the second closes an empty
    /// thirteenth line.
    /// </summary>
    private static string TipFile(int lines, string end, string eol = "\n") =>
        string.Join(eol, Enumerable.Range(0, lines).Select(i => $"line{i}")) + end;

    [Theory]
    [InlineData(12, "\n", "\n", false)]    // twelve lines and their final line feed: too short for slot 12
    [InlineData(12, "\r\n", "\r\n", false)]
    [InlineData(13, "\n", "\n", true)]
    [InlineData(13, "", "\n", true)]        // no final line feed
    [InlineData(12, "\n\n", "\n", true)]  // an empty last line is still a line: shown empty
    public void AFinalLineFeedEndsTheLastLineOfTheTipFile(int lines, string end, string eol, bool fromFile)
    {
        var root = Path.Combine(Path.GetTempPath(), "tips-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        // File.WriteAllText does not create missing folders, so "Loading" must exist first.
        Directory.CreateDirectory(Path.Combine(root, "Loading"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Loading", "hot_tip.txt"), TipFile(lines, end, eol));
            // The root has to be switched before Init, which loads the tips from below it; Dispose
            // switches it back.
            Engine.Assets.BuiltinAssets.Root = root;
            GameTips.Instance.Init();
            // Three outcomes: 13 lines give "line12", 12 lines plus an empty one give "", and a
            // file without slot 12 gives the built-in text.
            Assert.Equal(fromFile ? (lines > 12 ? "line12" : "") : GameTips.Ch_NoNetwork, GameTips.NoNetwork());
            // Slot 11 is present in each row. In the "\r\n" row with 12 lines it is the last line,
            // so equality also shows that no carriage return is left on it.
            Assert.Equal("line11", GameTips.PhpFile());
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void TheShippedTipFileGivesEveryGetterAText()
    {
        Engine.Assets.BuiltinAssets.Root = Path.Combine(Voice.VoiceFixture.RepoRoot(), "game", "res", "Builtin");
        GameTips.Instance.Init();
        var getters = new Func<string>[]
        {
            GameTips.Loading_Req, GameTips.NoNetwork, GameTips.ForceResTip, GameTips.LoadInfoFailTip,
            GameTips.ResVersionReqTip, GameTips.LoadTimeoutTip,
        };
        Assert.All(getters, g => Assert.False(string.IsNullOrWhiteSpace(g())));
        Assert.Equal(GameTips.Ch_ResVersionReq, GameTips.ResVersionReqTip()); // 28 lines: slot 28 is not in the file
    }

    /// <summary>
    /// The length a getter asks for is not simply slot + 1. Slot 11 is served from 12 lines, but
    /// slot 25 exists in a table of 26 lines and is still passed over until there are 27.
    /// </summary>
    [Theory]
    [InlineData(12, 11, true)]
    [InlineData(12, 12, false)]
    [InlineData(26, 25, false)]
    [InlineData(27, 25, true)]
    public void TipLinesComeFromTheFileOnlyWhenItIsLongEnough(int lines, int slot, bool fromFile)
    {
        // Each line carries the "#n" marker, so a match below also shows that the getter turned it
        // into a line feed.
        GameTips.SetLines(Enumerable.Range(0, lines).Select(i => $"line{i}#nmore").ToArray());
        var getters = new Func<string>[] { GameTips.PhpFile, GameTips.NoNetwork, GameTips.LoadingOpInfoTip };
        var g = slot switch { 11 => getters[0], 12 => getters[1], _ => getters[2] };
        // A false row shows just that the file's line was not used; it does not pin down which
        // text came instead.
        Assert.Equal(fromFile, g() == $"line{slot}\nmore");
    }

    [Fact]
    public void BuiltInTextsBreakAtTheMarker()
    {
        Assert.Equal("非常抱歉，检测到您的设备存储空间不足，\n请清理合适的空间以运行游戏", GameTips.Memery());
        Assert.Equal("正在进入游戏", GameTips.ProloadReqTip());
    }

    /// <summary>
    /// Sizes are shown in units of 1024: 1536 / 1024 = 1.5K and 3072 / 1024 = 3K. With a total of 0
    /// the bracket is left out, and the row with nothing loaded gets a different caption.
    /// </summary>
    [Theory]
    [InlineData(0f, 0ul, 0ul, "正在获取前往苍澜之境的许可…:0.00 %")]
    [InlineData(0.5f, 1536ul, 3072ul, "游戏资源更新中:50.00 % (1.5K/3K)")]
    [InlineData(0.5f, 1536ul, 0ul, "游戏资源更新中:50.00 %")]
    public void ProgressLabel(float progress, ulong down, ulong total, string expected)
    {
        view.SetProgress(progress, down, total);
        Assert.Equal(expected, view.ProgressLabel());
    }

    [Fact]
    public void NaNProgressShowsZero()
    {
        // 0f / 0f is NaN, which fails every ordered comparison, so a plain range check would let
        // it through to the bar's width.
        view.SetProgress(0f / 0f, 0, 0);
        Assert.Equal(0f, view.bloodVlaue);
        Assert.Equal(0f, view.rectProgress.width);
    }

    [Fact]
    public void NewVersionHidesTheBarForGood()
    {
        view.SetProgress(0.3f, 1, 2);
        Assert.True(view.bResUpdate);
        view.ShowTip(ELoadTipType.NewVersion, null);
        Assert.False(view.bResUpdate);
        Assert.False(view.bShowTip);
        // A late progress report must not bring the bar back once the new-version tip has been
        // shown.
        view.SetProgress(0.6f, 1, 2);
        Assert.False(view.bResUpdate);
    }

    [Fact]
    public void OkRunsTheCallbackOnce()
    {
        int calls = 0;
        view.ShowTip(ELoadTipType.PhpFile, () => calls++);
        Assert.True(view.bShowTip);
        Assert.Equal(GameTips.PhpFile(), view.tipContent);
        view.PressOk();
        // The second press finds the tip closed and must not reach the callback again.
        view.PressOk();
        Assert.Equal(1, calls);
        Assert.False(view.bShowTip);
    }

    [Fact]
    public void FinishedStatusFollowsTheTipKind()
    {
        view.SetProgress(0.5f, 1, 2);
        view.OnLoadHotFinish();
        view.ShowTip(ELoadTipType.ReadyEnter, null);
        Assert.Equal(GameTips.Loading_Finish(), view.StatusText());
        view.ShowTip(ELoadTipType.RepairRes, null);
        Assert.Equal(GameTips.RepairRes(), view.StatusText());
        // After OnLoadHotFinish the bar stays full: the reported 0.2 is ignored and the value
        // remains 1.
        view.SetProgress(0.2f, 0, 0);
        Assert.Equal(1f, view.bloodVlaue);
    }

    [Fact]
    public void PreloadCreepsToItsTarget()
    {
        view.SetProgress(0.5f, 0, 0);
        view.OnLoadHotFinish();
        // Finishing leaves the bar at 1, so it is set back by hand to give the preload a distance
        // to cover.
        view.bloodVlaue = 0.5f;
        view.ShowPreload(0.9f);
        int passes = 0;
        // From 0.5 to 0.9 in about 200 passes means a step of roughly 0.002 a pass. The 1e-4
        // margin absorbs float rounding, and the cap of 1000 ends the loop if the bar stops
        // moving.
        while (view.bloodVlaue < 0.9f - 1e-4f && passes < 1000) { view.GuiPassTick(); passes++; }
        Assert.InRange(passes, 199, 201);
        Assert.Equal(GameTips.ProloadReqTip(), view.StatusText());
    }
}

[Collection("world")]
public class LoadingViewDrawTests
{
    [Fact]
    public void GuiPassDrawsTheStatusLineAndTheEffect()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "lvd-" + Environment.ProcessId));
        var device = new Engine.Render.HeadlessRenderDevice();
        Engine.Render.RenderDevice.Current = device;
        try
        {
            LoadingViewMgr.ShowView();
            Runtime.Step(0.1f);
            Assert.Contains(Engine.Gui.Gui.DrawnTexts, t => t.text.StartsWith(GameTips.Loading_Req(), StringComparison.Ordinal));
            // One quad is two triangles, so the frame must have submitted more than a single quad.
            Assert.True(device.TriangleCount > 2, "nothing was submitted");
            LoadingViewMgr.DestroyLoadingView();
        }
        finally { Engine.Render.RenderDevice.Current = null!; }
    }
}
