using Engine.Gui;
using Engine.Render;
using Engine.Text;

namespace Engine.Platform;

/// <summary>The side a web view slides in from or out to; <see cref="None"/> shows or hides it in place.</summary>
public enum WebViewTransitionEdge { None = 0, Top = 1, Left = 2, Bottom = 3, Right = 4 }

/// <summary>
/// Error codes a page load reports, as the device's browser view numbers them.
/// </summary>
public static class WebViewError
{
    public const int Unknown = -1;
    /// <summary>The server's name could not be resolved (no network, or a mistyped host).</summary>
    public const int HostLookup = -2;
    public const int Connect = -6;
    public const int Timeout = -8;
    /// <summary>The URL's scheme is not one the view loads.</summary>
    public const int UnsupportedScheme = -10;
    /// <summary>The URL is empty, relative or malformed.</summary>
    public const int BadUrl = -12;
}

/// <summary>
/// A message a page sends to the game by navigating to a URL of the game's own scheme,
/// "scheme://path?key=value&amp;other=value".
/// </summary>
[ScriptExport]
public sealed class WebViewMessage
{
    public string RawMessage { get; }
    public string Scheme { get; }
    public string Path { get; }
    public Dictionary<string, string> Args { get; } = new(StringComparer.Ordinal);

    public WebViewMessage(string raw)
    {
        RawMessage = raw ?? "";
        var rest = RawMessage;
        int sep = rest.IndexOf("://", StringComparison.Ordinal);
        Scheme = sep < 0 ? "" : rest[..sep];
        rest = sep < 0 ? rest : rest[(sep + 3)..];
        int q = rest.IndexOf('?');
        Path = Unescape(q < 0 ? rest : rest[..q]);
        if (q < 0) return;
        foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Unescape(eq < 0 ? pair : pair[..eq]);
            if (key.Length == 0) continue;
            Args[key] = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
        }
    }

    private static string Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }
}

/// <summary>What the platform's browser answers for one page load: a status code, or an error code with its text.</summary>
public readonly record struct WebPageReply(int StatusCode, int ErrorCode = 0, string ErrorMessage = "")
{
    public static WebPageReply Ok => new(200);
    public static WebPageReply Error(int code, string message) => new(0, code, message);
}

public delegate void WebViewPageStarted(WebView view, string url);
public delegate void WebViewPageFinished(WebView view, int statusCode, string url);
public delegate void WebViewPageError(WebView view, int errorCode, string errorMessage);
public delegate void WebViewMessageReceived(WebView view, WebViewMessage message);
public delegate void WebViewKeyCodeReceived(WebView view, int keyCode);
public delegate bool WebViewShouldClose(WebView view);

/// <summary>
/// A browser window over the game view. The page loads while the view is hidden and appears when it is
/// shown, optionally sliding in from an edge; the page's events (started, finished, errors, messages,
/// key codes) reach the subscribers on the main thread in the frames after they happen, never inside the
/// call that caused them, as the device's browser delivers them.
///
/// This machine has no embedded browser: a page the view shows opens in the desktop's browser through the
/// platform's URL opener, and the view itself draws its frame in its background colour with the address.
/// Only https pages are loaded; any other address fails with <see cref="WebViewError.UnsupportedScheme"/>
/// or <see cref="WebViewError.BadUrl"/> and reaches no opener.
/// </summary>
[ScriptExport]
public class WebView : ScriptBehaviour, IGuiClient
{
    /// <summary>The Android back key's code, which the desktop's Escape key stands for.</summary>
    public const int BackKeyCode = 4;

    /// <summary>
    /// How the platform fetches a checked https page; the desktop answers 200 for every page (it cannot see
    /// into the outside browser). Tests replace it to play errors.
    /// </summary>
    [ScriptHidden]
    public static Func<string, WebPageReply> PageSource { get; set; } = static _ => WebPageReply.Ok;

    public event WebViewPageStarted? OnPageStarted;
    public event WebViewPageFinished? OnPageFinished;
    public event WebViewPageError? OnPageErrorReceived;
    public event WebViewMessageReceived? OnMessageReceived;
    public event WebViewKeyCodeReceived? OnKeyCodeReceived;
    /// <summary>Asked before the view closes itself on the back key; no subscriber counts as yes.</summary>
    public event WebViewShouldClose? OnShouldClose;

    private readonly Queue<Action> pending = new();
    private readonly List<string> history = new();
    private readonly List<string> cache = new();
    private Rect appliedFrame;
    private float transitionLeft;
    private Action? transitionDone;
    private bool pageReady;
    private bool pageOpened;
    private int loadId;

    /// <summary>Where the view wants to be, in screen points from the top-left; takes effect on <see cref="UpdateFrame"/>.</summary>
    public Rect Frame { get; set; }
    /// <summary>Where the view is drawn now.</summary>
    public Rect AppliedFrame => appliedFrame;
    public Color BackgroundColor { get; set; } = Color.white;
    public bool BackButtonEnabled { get; set; } = true;
    public bool AllowFileAccessFromFileURLs { get; set; }
    public bool ShowSpinnerWhileLoading { get; set; }
    public bool HorizontalScrollBarEnabled { get; set; } = true;
    public bool VerticalScrollBarEnabled { get; set; } = true;

    /// <summary>The address of the current page (the last one loaded), null before the first load.</summary>
    public string? Url { get; private set; }
    public bool IsLoading { get; private set; }
    /// <summary>True from <see cref="Show"/> to <see cref="Hide"/>, transitions included.</summary>
    public bool IsShowing { get; private set; }
    public bool IsAnimating => transitionDone != null || transitionLeft > 0f;
    /// <summary>Closed: destroyed, or about to be at the end of this frame; it loads and shows nothing more.</summary>
    public bool IsClosed => destroyed || destroyAt >= 0f;

    /// <summary>Pages kept in the view's cache since it was last cleaned.</summary>
    public IReadOnlyList<string> CachedPages => cache;
    /// <summary>How often the cache was cleaned.</summary>
    public int CacheCleanCount { get; private set; }
    public bool CanGoBack => history.Count > 1;

    protected internal override void Awake()
    {
        Frame = new Rect(0, 0, Screen.width, Screen.height);
        appliedFrame = Frame;
        Gui.Gui.Register();
    }

    /// <summary>Moves the view to <see cref="Frame"/> at once.</summary>
    public void UpdateFrame() => appliedFrame = Frame;

    /// <summary>Starts loading a page; its events follow in later frames.</summary>
    public void Load(string? url)
    {
        if (IsClosed) return;
        // The same page loaded again is the page the desktop's browser already shows: it is reused
        // rather than opened in another browser page.
        pageOpened = pageOpened && url == Url;
        Url = url;
        pageReady = false;
        IsLoading = true;
        int id = ++loadId;
        var page = url ?? "";
        if (history.Count == 0 || history[^1] != page) history.Add(page);
        pending.Enqueue(() => OnPageStarted?.Invoke(this, page));
        var reply = Fetch(page);
        if (reply.ErrorCode != 0)
        {
            pending.Enqueue(() =>
            {
                if (id == loadId) IsLoading = false;
                OnPageErrorReceived?.Invoke(this, reply.ErrorCode, reply.ErrorMessage);
            });
            return;
        }
        if (!cache.Contains(page)) cache.Add(page);
        pending.Enqueue(() =>
        {
            // A page superseded by a later load still reports, but only the current one counts as shown.
            if (id == loadId)
            {
                IsLoading = false;
                pageReady = true;
                OpenOutsideIfShown();
            }
            OnPageFinished?.Invoke(this, reply.StatusCode, page);
        });
    }

    private static WebPageReply Fetch(string url)
    {
        if (!AndroidLayer.IsSafeHttpsUrl(url))
        {
            var scheme = SchemeOf(url);
            return scheme != null && !url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) && !scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase)
                ? WebPageReply.Error(WebViewError.UnsupportedScheme, "net::ERR_UNKNOWN_URL_SCHEME: " + scheme)
                : WebPageReply.Error(WebViewError.BadUrl, "net::ERR_INVALID_URL");
        }
        try { return PageSource(url); }
        catch (Exception e) { return WebPageReply.Error(WebViewError.Unknown, e.Message); }
    }

    // The scheme as written ("intent" of "intent://..."), null when the text does not start with one.
    private static string? SchemeOf(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(url[0])) return null;
        for (int i = 1; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(url[i]) && url[i] is not ('+' or '-' or '.')) return null;
        return url[..colon];
    }

    /// <summary>Goes back to the previous page of this view's history; false when there is none.</summary>
    public bool GoBack()
    {
        if (!CanGoBack || IsClosed) return false;
        history.RemoveAt(history.Count - 1);
        var previous = history[^1];
        history.RemoveAt(history.Count - 1);
        Load(previous);
        return true;
    }

    /// <summary>Shows the view; with a duration above zero it slides in from <paramref name="edge"/> (or fades) over that many seconds.</summary>
    public bool Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? completionHandler = null)
    {
        if (IsClosed) return false;
        IsShowing = true;
        StartTransition(duration, completionHandler);
        OpenOutsideIfShown();
        return true;
    }

    public bool Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? completionHandler = null)
    {
        if (IsClosed) return false;
        IsShowing = false;
        StartTransition(duration, completionHandler);
        return true;
    }

    /// <summary>Drops the cached pages (and, on a device, cookies of the cache and stored page data).</summary>
    public void CleanCache()
    {
        cache.Clear();
        CacheCleanCount++;
    }

    private void StartTransition(float duration, Action? done)
    {
        transitionLeft = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        transitionDone = done;
        if (transitionLeft <= 0f) FinishTransition();
    }

    private void FinishTransition()
    {
        transitionLeft = 0f;
        var done = transitionDone;
        transitionDone = null;
        try { done?.Invoke(); }
        catch (Exception e) { Log.Error("web view transition handler failed: " + e.Message); }
    }

    // The desktop shows a page in its own browser once per load, when the page is both shown and loaded.
    private void OpenOutsideIfShown()
    {
        if (!IsShowing || !pageReady || pageOpened || Url == null) return;
        pageOpened = true;
        try
        {
            if (!AndroidLayer.OpenUrl(Url)) Log.Warning("web page not opened: " + Url);
        }
        catch (AndroidLayerException e) { Log.Warning("web page not opened: " + e.Message); }
    }

    // ---- the platform's side: what the browser reports ----

    /// <summary>The browser reports a key the player pressed while the view had focus.</summary>
    [ScriptHidden]
    public void DeliverKeyCode(int keyCode) => pending.Enqueue(() => KeyCodeReceived(keyCode));

    /// <summary>The page navigated to a URL of the game's scheme.</summary>
    [ScriptHidden]
    public void DeliverMessage(string raw) => pending.Enqueue(() => OnMessageReceived?.Invoke(this, new WebViewMessage(raw)));

    /// <summary>The browser reports a failure of the current page after it started (a lost connection, say).</summary>
    [ScriptHidden]
    public void DeliverPageError(int errorCode, string message) => pending.Enqueue(() =>
    {
        IsLoading = false;
        OnPageErrorReceived?.Invoke(this, errorCode, message ?? "");
    });

    private void KeyCodeReceived(int keyCode)
    {
        OnKeyCodeReceived?.Invoke(this, keyCode);
        // The subscribers hear the key first; the back key then steps back through the pages and, at the
        // first page, closes a view that is still showing when the subscribers agree.
        if (keyCode != BackKeyCode || !BackButtonEnabled || !IsShowing || IsClosed) return;
        if (GoBack()) return;
        bool close = true;
        if (OnShouldClose != null)
            foreach (WebViewShouldClose ask in OnShouldClose.GetInvocationList())
                close &= ask(this);
        if (!close) return;
        Hide(duration: 0f);
        Destroy(this);
    }

    protected internal override void Update()
    {
        if (IsClosed) { pending.Clear(); return; }
        if (IsShowing && Input.GetKeyDown(KeyCode.Escape)) pending.Enqueue(() => KeyCodeReceived(BackKeyCode));
        if (transitionLeft > 0f)
        {
            transitionLeft -= Time.unscaledDeltaTime;
            if (transitionLeft <= 0f) FinishTransition();
        }
        // Events queued by a handler wait for the next frame, as the browser's would.
        for (int n = pending.Count; n > 0 && !IsClosed; n--)
        {
            var e = pending.Dequeue();
            try { e(); }
            catch (Exception ex) { Log.Error("web view event handler failed: " + ex.Message); }
        }
    }

    protected internal override void OnDestroy()
    {
        pending.Clear();
        IsShowing = false;
        transitionDone = null;
    }

    public void OnGUI()
    {
        if (IsClosed || (!IsShowing && transitionLeft <= 0f)) return;
        var r = appliedFrame;
        if (r.width <= 0 || r.height <= 0) return;
        Gui.Gui.DrawTexture(r, Texture2D.whiteTexture, BackgroundColor);
        var text = IsLoading && ShowSpinnerWhileLoading ? (Url ?? "") + " …" : Url ?? "";
        Gui.Gui.Label(r, text, new GuiStyle { alignment = TextAnchor.MiddleCenter, textColor = Luminance(BackgroundColor) > 0.5f ? Color.black : Color.white });
    }

    private static float Luminance(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
}
