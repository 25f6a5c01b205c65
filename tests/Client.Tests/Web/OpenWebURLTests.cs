using Client.Tests.Lua;
using Engine;
using Engine.Platform;
using VX.Core;

namespace Client.Tests.Web;

/// <summary>The in-game web page driven by scripts in a real Lua state, with the desktop opener recorded.</summary>
[Collection("world")]
public sealed class OpenWebURLTests : IDisposable
{
    private readonly LuaWorld w = new();
    private readonly List<string> opened = new();
    private readonly List<string> logs = new();
    private readonly Action<object?> oldLog = CustomDebug.Log;

    // Records what the page's view reports, from the scripts' side.
    private const string Script = """
        events = {}
        local function rec(s) events[#events + 1] = s end
        go = Engine.SceneObject("WebPage")
        web = go:AddComponent(OpenWebURL)
        function listen()
          local v = web:GetWebView()
          v.OnPageStarted = function(_, url) rec("started " .. url) end
          v.OnPageFinished = function(_, code, url) rec("finished " .. code .. " " .. url) end
          v.OnPageErrorReceived = function(_, code, msg) rec("error " .. code) end
          v.OnKeyCodeReceived = function(_, code) rec("key " .. code) end
          v.OnMessageReceived = function(_, m) rec("message " .. m.Path .. " " .. tostring(m.Args:ContainsKey("id") and m.Args["id"])) end
          return v
        end
        function drain() local s = table.concat(events, "|") events = {} return s end
        """;

    public OpenWebURLTests()
    {
        AndroidLayer.Reset();
        AndroidLayer.UrlOpener = opened.Add;
        CustomDebug.Log = o => logs.Add(o?.ToString() ?? "");
        w.Manager!.DoString(Script);
    }

    public void Dispose()
    {
        CustomDebug.Log = oldLog;
        WebView.PageSource = static _ => WebPageReply.Ok;
        AndroidLayer.Reset();
        w.Dispose();
    }

    private OpenWebURL Web => (OpenWebURL)w.State.DoString("return web")[0]!;
    private string Drain() => (string)w.State.DoString("return drain()")[0]!;
    private static void Frame(float dt = 0.1f) => Runtime.Step(dt);

    [Fact]
    public void WithoutAViewNothingHappens()
    {
        w.State.DoString("""
            web:CloseUrl() web:CleanCache() web:SetRect() web:SetBackgroundColor(1, 0, 0, 1)
            web:OnLoaded("https://example.com/") web:OpenUrl(nil) web:OnLoadUrl(nil)
            """);
        Frame();
        Assert.Empty(Web.GetComponents<WebView>());
        Assert.Null(Web.Url);
        Assert.Empty(opened);
    }

    [Fact]
    public void OpenConfiguresPlacesLoadsAndShowsThePage()
    {
        var view = (WebView)w.State.DoString("""
            web:SetViewFrame(10, 20, 300, 400)
            web:OpenUrl("https://example.com/notice")
            return listen()
            """)[0]!;
        Assert.Same(view, Assert.Single(Web.GetComponents<WebView>()));
        Assert.Equal(new Rect(10, 20, 300, 400), view.AppliedFrame);
        Assert.Equal(Color.black, view.BackgroundColor);
        Assert.True(view.BackButtonEnabled && view.AllowFileAccessFromFileURLs && view.ShowSpinnerWhileLoading
                    && view.HorizontalScrollBarEnabled && view.VerticalScrollBarEnabled);
        Assert.True(view.IsShowing);
        Assert.True(view.IsAnimating);
        Assert.Empty(opened); // shown, but not loaded yet

        Frame();
        Assert.Equal("started https://example.com/notice|finished 200 https://example.com/notice", Drain());
        Assert.Equal(new[] { "https://example.com/notice" }, opened);
        Assert.Contains(logs, l => l.Contains("finished:200 https://example.com/notice"));
        Frame(0.4f);
        Assert.False(view.IsAnimating);

        // the scripts move and recolour the view they hold
        w.State.DoString("web:SetBackgroundColor(1, 1, 1, 0.5) web:SetViewFrame(0, 0, 50, 60) web:SetRect()");
        Assert.Equal(new Color(1, 1, 1, 0.5f), view.BackgroundColor);
        Assert.Equal(new Rect(0, 0, 50, 60), w.State.DoString("return web.viewFrame")[0] is Rect r ? r : default);
        Assert.Equal(new Rect(0, 0, 50, 60), view.AppliedFrame);
    }

    [Fact]
    public void TheCacheIsKeptForTheSamePageAndCleanedForAnother()
    {
        var view = (WebView)w.State.DoString("web:OpenUrl('https://example.com/a') return listen()")[0]!;
        Frame();
        w.State.DoString("web:OpenUrl('https://example.com/a')");
        Frame();
        Assert.Equal(0, view.CacheCleanCount);
        Assert.Equal(new[] { "https://example.com/a" }, view.CachedPages);
        Assert.Equal(new[] { "https://example.com/a" }, opened); // the browser page shown is reused

        w.State.DoString("web:OpenUrl('https://example.com/b')");
        Assert.Equal(1, view.CacheCleanCount);
        Assert.Equal("https://example.com/b", Web.Url);
        Frame();
        Assert.Equal(new[] { "https://example.com/a", "https://example.com/b" }, opened);

        // loading without showing: the same rule while a view exists
        w.State.DoString("web:OnLoadUrl('https://example.com/b')");
        Assert.Equal(1, view.CacheCleanCount);
        w.State.DoString("web:OnLoadUrl('https://example.com/c')");
        Assert.Equal(2, view.CacheCleanCount);
        Assert.Equal("https://example.com/c", Web.Url);
    }

    [Fact]
    public void APageLoadedBeforeAnyViewKeepsItsCacheWhenOpened()
    {
        w.State.DoString("web:OnLoadUrl('https://example.com/pre')");
        Assert.Equal("https://example.com/pre", Web.Url);
        Frame();
        w.State.DoString("web:OpenUrl('https://example.com/pre')");
        var view = Assert.Single(Web.GetComponents<WebView>());
        Assert.Equal(0, view.CacheCleanCount);
        Assert.Equal(new[] { "https://example.com/pre" }, view.CachedPages);
    }

    [Fact]
    public void LoadingWithoutShowingOpensNothingUntilShown()
    {
        var view = (WebView)w.State.DoString("web:OnLoadUrl('https://example.com/pre') return listen()")[0]!;
        Frame();
        Assert.False(view.IsShowing);
        Assert.Equal("started https://example.com/pre|finished 200 https://example.com/pre", Drain());
        Assert.Empty(opened);
        w.State.DoString("web:OnLoaded('https://example.com/pre')");
        Frame();
        Assert.True(view.IsShowing);
        Assert.Equal(new[] { "https://example.com/pre" }, opened);
    }

    [Fact]
    public void BackKeyHidesButKeepsTheViewAndItsCacheUntilClosed()
    {
        var view = (WebView)w.State.DoString("web:OpenUrl('https://example.com/a') return listen()")[0]!;
        Frame();
        Drain();
        Input.InjectKeyPress(KeyCode.Escape);
        Frame();
        Frame(0.5f);
        Assert.Equal("key 4", Drain());
        Assert.False(view.IsShowing);
        Assert.True(view.IsAlive);
        Assert.Same(view, w.State.DoString("return web:GetWebView()")[0]);
        Assert.Equal(new[] { "https://example.com/a" }, view.CachedPages);
        Assert.Contains(logs, l => l.EndsWith("keyCode:4", StringComparison.Ordinal));

        // another key is only logged
        view.DeliverKeyCode(24);
        Frame();
        Assert.Equal("key 24", Drain());
        Assert.Contains(logs, l => l.EndsWith("keyCode:24", StringComparison.Ordinal));

        // shown again with the same page: same view, same cache
        w.State.DoString("web:OpenUrl('https://example.com/a')");
        Frame();
        Assert.True(view.IsShowing);
        Assert.Equal(0, view.CacheCleanCount);

        w.State.DoString("web:CloseUrl()");
        Assert.Equal(1, view.CacheCleanCount);
        Assert.Empty(view.CachedPages);
        Assert.False(view.IsShowing);
        Frame();
        Assert.False(view.IsAlive);
        Assert.Empty(Web.GetComponents<WebView>());
        w.State.DoString("web:CloseUrl()"); // nothing left to close
    }

    [Fact]
    public void CloseThenOpenInOneFrameMakesAFreshView()
    {
        var first = (WebView)w.State.DoString("web:OpenUrl('https://example.com/a') return web:GetWebView()")[0]!;
        var second = (WebView)w.State.DoString("""
            web:CloseUrl()
            web:SetBackgroundColor(1, 0, 0, 1) -- no view held between the two
            web:OpenUrl('https://example.com/a')
            return listen()
            """)[0]!;
        Assert.NotSame(first, second);
        Assert.Equal(Color.black, second.BackgroundColor);
        Frame();
        Assert.False(first.IsAlive);
        Assert.Same(second, Assert.Single(Web.GetComponents<WebView>()));
        Assert.True(second.IsShowing);
        Assert.Equal("started https://example.com/a|finished 200 https://example.com/a", Drain());
    }

    [Theory]
    [InlineData("http://example.com/", WebViewError.UnsupportedScheme)]
    [InlineData("file:///etc/passwd", WebViewError.UnsupportedScheme)]
    [InlineData("javascript:alert(1)", WebViewError.UnsupportedScheme)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", WebViewError.UnsupportedScheme)]
    [InlineData("https://exa mple.com/", WebViewError.BadUrl)]
    [InlineData("https://example.com/\nSet-Cookie: x", WebViewError.BadUrl)]
    [InlineData("/relative/page.html", WebViewError.BadUrl)]
    [InlineData("", WebViewError.BadUrl)]
    public void PagesOtherThanHttpsAreRefusedWithAnErrorAndTheViewStays(string url, int code)
    {
        w.State.SetGlobal("url", url);
        var view = (WebView)w.State.DoString("web:OpenUrl(url) return listen()")[0]!;
        Frame();
        Assert.Equal("started " + url + "|error " + code, Drain());
        Assert.Empty(opened);
        Assert.Empty(view.CachedPages);
        Assert.True(view.IsShowing); // only a failed host lookup hides the page
        Assert.Contains(logs, l => l.Contains("error:" + code, StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedHostLookupHidesThePageOtherErrorsLeaveIt()
    {
        WebView.PageSource = url => url.Contains("offline", StringComparison.Ordinal)
            ? WebPageReply.Error(WebViewError.HostLookup, "net::ERR_NAME_NOT_RESOLVED")
            : WebPageReply.Ok;
        var view = (WebView)w.State.DoString("web:OpenUrl('https://example.com/ok') return listen()")[0]!;
        Frame();
        view.DeliverPageError(WebViewError.Timeout, "net::ERR_TIMED_OUT");
        Frame();
        Assert.True(view.IsShowing);

        w.State.DoString("web:OpenUrl('https://offline.example.com/')");
        Frame();
        Assert.Equal("started https://example.com/ok|finished 200 https://example.com/ok|error -8|started https://offline.example.com/|error -2", Drain());
        Assert.False(view.IsShowing);
        Assert.Equal(new[] { "https://example.com/ok" }, opened);
        Assert.Contains(logs, l => l.Contains("error:-2 net::ERR_NAME_NOT_RESOLVED", StringComparison.Ordinal));
    }

    [Fact]
    public void PageMessagesReachTheScriptsAndTheLog()
    {
        var view = (WebView)w.State.DoString("web:OpenUrl('https://example.com/') return listen()")[0]!;
        Frame();
        Drain();
        view.DeliverMessage("game://pay/done?id=42&note=a%20b");
        Frame();
        Assert.Equal("message pay/done 42", Drain());
        Assert.Contains(logs, l => l.EndsWith("message:game://pay/done?id=42&note=a%20b", StringComparison.Ordinal));
        var m = new WebViewMessage("game://pay/done?id=42&note=a%20b&flag");
        Assert.Equal(("game", "pay/done", "a b", ""), (m.Scheme, m.Path, m.Args["note"], m.Args["flag"]));
    }
}
