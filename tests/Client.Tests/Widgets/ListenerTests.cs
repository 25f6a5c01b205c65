/*
 * Drives pointer gestures through event listeners, drag areas and a countdown image, and checks
 * which callbacks run, in what order and at what time. Most checks let the callbacks append words
 * to the inherited log and compare the joined text, so a missing, extra or misplaced call shows up
 * at once. The hold and countdown tests step the frame clock instead and measure against elapsed
 * time.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.Widgets;

[Collection("world")]
public class ListenerTests : WidgetKit
{
    public ListenerTests() : base(withGameManager: true) { }

    private UIEventListener Wired(string audio = "bgm_click")
    {
        var l = Widget<UIEventListener>("Btn");
        l.audioName = audio;
        l.onDown = () => log.Add("down");
        l.onDownAnime = () => log.Add("downAnime");
        l.onUp = () => log.Add("up");
        l.onUpAnime = () => log.Add("upAnime");
        l.onUpForce = () => log.Add("upForce");
        // onEft is static, one handler for all listeners, and receives screen coordinates;
        // subtracting 400 and 300 turns them back into the canvas coordinates that Pointer takes.
        UIEventListener.onEft = p => log.Add($"eft@{p.x - 400},{p.y - 300}");
        l.onClickGuide = () => log.Add("guide");
        l.onClickLoopItem = () => log.Add("loopItem");
        l.onClick = () => log.Add("click");
        l.onClickAnime = () => log.Add("clickAnime");
        l.onClickSelf = t => log.Add("self:" + t.name);
        return l;
    }

    [Theory]
    [InlineData("tap", "bgm_click", "down downAnime up upAnime upForce eft@10,0 guide loopItem click clickAnime self:Btn sound:bgm_click", 1)]
    [InlineData("tap", "", "down downAnime up upAnime upForce eft@10,0 guide loopItem click clickAnime self:Btn", 1)]
    [InlineData("slide-off", "bgm_click", "down downAnime upAnime upForce", 0)]
    [InlineData("script-click", "bgm_click", "click self:Btn guide loopItem", 0)]
    public void GesturesRunTheCallbacksInOrder(string gesture, string audio, string expected, int counted)
    {
        // A release off the button skips onUp and the whole click chain, but upAnime and upForce
        // still run so that the pressed look is undone. A script click runs the click callbacks in
        // another order than a tap, plays no sound and is not counted. An empty audio name
        // silences a tap, which still counts.
        var l = Wired(audio);
        Frame();
        switch (gesture)
        {
            case "tap":
                Pointer(10, 0, false); Pointer(10, 0, true); Pointer(10, 0, false);
                break;
            case "slide-off":
                Pointer(10, 0, false); Pointer(10, 0, true); Pointer(250, 0, true); Pointer(250, 0, false);
                break;
            default:
                l._onClick();
                break;
        }
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Equal(counted, SDKNetWork.GetAndClearFRClickTimes());
    }

    [Theory]
    [InlineData(0.35f, new[] { 0.1f, 0.2f, 0.3f })]
    [InlineData(0.25f, new[] { 0.1f, 0.2f })]
    [InlineData(0.05f, new float[0])]
    public void HoldRepeatsUntilRelease(float hold, float[] expected)
    {
        var l = Widget<UIEventListener>("Btn");
        l.audioName = "";
        float pressedAt = -1;
        var at = new List<float>();
        l.onDown = () => pressedAt = Time.time;
        // Times are taken relative to the press, since repeats are due at 0.1, 0.2 and 0.3 s after
        // it: a 0.25 s hold gives two, a 0.05 s hold none.
        l.onHold = () => at.Add(Time.time - pressedAt);
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        while (Time.time - pressedAt < hold - 1e-4f) Pointer(0, 0, true);
        Pointer(0, 0, false);
        // Idle frames after the release give a repeat that was left running time to show itself.
        Frames(64);
        Assert.Equal(expected.Length, at.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(at[i], expected[i], expected[i] + 2 * Dt); // to frame accuracy
        Assert.Null(l.onHoldAction);
    }

    [Fact]
    public void DisablingTheListenerStopsItsHold()
    {
        var l = Widget<UIEventListener>("Btn");
        int holds = 0;
        l.onHold = () => holds++;
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        // Twenty frames are enough for one repeat but not two; the forty after disabling would
        // bring more if the hold went on.
        Frames(20);
        Assert.Equal(1, holds);
        l.enabled = false;
        Frames(40);
        Assert.Equal(1, holds);
    }

    [Fact]
    public void UninitKeepsTheOtherCallbacks()
    {
        var l = Wired();
        // uninit drops onClick, so "click" is missing from the log while the other script-click
        // callbacks still run.
        l.uninit();
        l._onClick();
        Assert.Equal("self:Btn guide loopItem", string.Join(" ", log));
    }
}

[Collection("world")]
public class AreaDragTests : WidgetKit
{
    [Fact]
    public void PressAndReleaseInPlaceClicksAndDragReportsPreviousMinusCurrent()
    {
        var d = Widget<UIAreaDrag>("Area", w: 400, h: 400);
        d.audioName = "";
        d.onDragBegin = p => log.Add($"begin {p.x - 400}");
        d.onDrag = v => log.Add($"drag {v.x}");
        d.onClickDrag = p => log.Add("clickDrag");
        d.onDragEnd = p => log.Add($"end {p.x - 400}");
        Pointer(0, 0, false); Pointer(0, 0, true); Pointer(0, 0, false);
        Assert.Equal("begin 0 drag 0 clickDrag end 0", string.Join(" ", log));
        log.Clear();
        // Each drag value is the previous x minus the current one: 0 - 30 = -30, then 30 - 50 =
        // -20. The press itself reports a drag of 0, and moving away suppresses clickDrag.
        Pointer(0, 0, true); Pointer(30, 0, true); Pointer(50, 0, true); Pointer(50, 0, false);
        Assert.Equal("begin 0 drag 0 drag -30 drag -20 end 50", string.Join(" ", log));
    }
}

[Collection("world")]
public class FillAmountTests : WidgetKit
{
    [Theory]
    [InlineData(3f, 10f, 0.3f)]
    [InlineData(2f, 0f, 0f)] // no total time: nothing to count down, and no NaN
    public void CountsDownToAnEmptyText(float cd, float total, float firstFill)
    {
        var img = Widget<Image>("Cd");
        img.type = Image.Type.Filled;
        var text = Widget<Text>("CdText", 0, -100);
        var f = img.gameObject.AddComponent<UIImageFillAmount>();
        f.cdText = text;
        f.SetFillTime(cd, total, true);
        Frame(0.5f);
        // firstFill only selects this branch. After half a second 2.5 of 10 s remain, so the fill
        // is 0.25 and the text "2.5".
        if (firstFill > 0)
        {
            Assert.InRange(img.fillAmount, 0.249f, 0.251f);
            Assert.Equal("2.5", text.text);
            Assert.True(f.isCd);
        }
        // Another 5 s outlasts either countdown, so the end state is checked for both cases.
        for (int i = 0; i < 10; i++) Frame(0.5f);
        Assert.False(f.isCd);
        Assert.Equal(0f, img.fillAmount);
        Assert.False(float.IsNaN(img.fillAmount));
        Assert.Equal("", text.text);
    }
}
