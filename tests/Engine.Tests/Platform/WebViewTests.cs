/*
 * Drives the desktop WebView component through Runtime.Step and checks its events, history,
 * transitions and drawing. Page and key events arrive during a step, so the tests load or inject
 * first, step, and then assert. The constructor replaces AndroidLayer's URL opener with a list
 * that records addresses, and Dispose resets that static layer again. Views come from NewView, and
 * a duration of 0 shows or hides them without waiting for a transition.
 */
using Engine;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The desktop web view: its own back-key handling, history and transitions.</summary>
[Collection("world")]
public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the list exists when its Add method
    /// becomes the opener.
    /// </summary>
    private readonly List<string> opened = new();

    public WebViewTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "webview-" + Environment.ProcessId));
        AndroidLayer.Reset();
        AndroidLayer.UrlOpener = opened.Add;
    }

    public void Dispose() => AndroidLayer.Reset();

    private static WebView NewView() => new SceneObject("View").AddComponent<WebView>();

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BackKeyAtTheFirstPageClosesAShownViewWhenAllowed(bool? answer, bool closes)
    {
        var v = NewView();
        int asked = 0;
        // With a null answer no handler is attached, so the view closes without asking. Otherwise
        // the handler's answer decides, and it must be asked exactly once.
        if (answer is bool a) v.OnShouldClose += _ => { asked++; return a; };
        var keys = new List<int>();
        v.OnKeyCodeReceived += (_, k) => keys.Add(k);
        v.Load("https://example.com/");
        v.Show(duration: 0f);
        Runtime.Step(0.1f);
        Input.InjectKeyPress(KeyCode.Escape);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(new[] { WebView.BackKeyCode }, keys);
        Assert.Equal(answer == null ? 0 : 1, asked);
        Assert.Equal(!closes, v.IsAlive);
        // A closed view can still be queried: both flags read false after it has gone.
        Assert.Equal(!closes, v.IsShowing);
    }

    [Fact]
    public void BackKeyStepsThroughThePagesBeforeClosing()
    {
        var v = NewView();
        var finished = new List<string>();
        v.OnPageFinished += (_, _, url) => finished.Add(url);
        v.Show(duration: 0f);
        v.Load("https://example.com/1");
        // Page 2 is loaded before any step. Both pages still raise the finished event, but the
        // opener only gets page 2 and, later, page 1 on the way back.
        v.Load("https://example.com/2");
        Runtime.Step(0.1f);
        Assert.True(v.CanGoBack);
        // Hands the key straight to the view, without going through Input as the other back-key
        // tests do.
        v.DeliverKeyCode(WebView.BackKeyCode);
        Runtime.Step(0.1f); // goes back: loads page 1 again
        Runtime.Step(0.1f);
        Assert.Equal("https://example.com/1", v.Url);
        // Going back loads page 1 anew, so it finishes a second time.
        Assert.Equal(new[] { "https://example.com/1", "https://example.com/2", "https://example.com/1" }, finished);
        Assert.False(v.CanGoBack);
        Assert.True(v.IsAlive);
        // each finished page opens once while shown
        Assert.Equal(new[] { "https://example.com/2", "https://example.com/1" }, opened);
    }

    [Fact]
    public void HiddenViewIgnoresTheBackKeyAndTransitionsFinishAfterTheirDuration()
    {
        var v = NewView();
        int done = 0;
        v.Show(duration: 0.4f, completionHandler: () => done++);
        // 0.25 seconds is short of the 0.4 second transition; the second step brings the total to
        // 0.5 and completes it.
        Runtime.Step(0.25f);
        Assert.Equal(0, done);
        Runtime.Step(0.25f);
        Assert.Equal(1, done);
        v.Hide(duration: 0f, completionHandler: () => done++);
        // No step lies between the call and this check, so a zero duration must run its handler
        // before Hide returns.
        Assert.Equal(2, done);
        var keys = 0;
        v.OnKeyCodeReceived += (_, _) => keys++;
        Input.InjectKeyPress(KeyCode.Escape);
        Runtime.Step(0.1f);
        Assert.Equal(0, keys);
        Assert.True(v.IsAlive);
    }

    [Fact]
    public void AClosedViewLoadsAndShowsNothingAndDeliversNoMoreEvents()
    {
        var v = NewView();
        int events = 0;
        v.OnPageStarted += (_, _) => events++;
        v.Load("https://example.com/");
        // Destroyed before any step, so the start event of the page just loaded is still due and
        // must be dropped.
        EngineObject.Destroy(v);
        Assert.True(v.IsClosed);
        // A closed view refuses with false instead of throwing, and the Load that follows is
        // ignored.
        Assert.False(v.Show());
        v.Load("https://example.com/other");
        Runtime.Step(0.1f);
        Assert.Equal(0, events);
        Assert.Empty(opened);
    }

    [Fact]
    public void AShownViewDrawsItsFrameWithTheAddressOverTheGame()
    {
        var v = NewView();
        v.Frame = new Rect(10, 20, 300, 200);
        v.Load("https://example.com/notice");
        v.Show(duration: 0f);
        Runtime.Step(0.1f);
        // The frame set above is not applied yet: the address is drawn over the full screen until
        // UpdateFrame is called.
        Assert.Contains(Gui.Gui.DrawnTexts, t => t.text == "https://example.com/notice" && t.rect == new Rect(0, 0, Screen.width, Screen.height));
        v.UpdateFrame();
        Runtime.Step(0.1f);
        Assert.Contains(Gui.Gui.DrawnTexts, t => t.text == "https://example.com/notice" && t.rect == new Rect(10, 20, 300, 200));
        v.Hide(duration: 0f);
        Runtime.Step(0.1f);
        // The text list is checked after another step, because drawing happens per frame and the
        // last frame still had the address.
        Assert.DoesNotContain(Gui.Gui.DrawnTexts, t => t.text.StartsWith("https://", StringComparison.Ordinal));
    }
}
