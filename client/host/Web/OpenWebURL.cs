using Engine;
using Engine.Platform;
using VX.Core;

/// <summary>
/// A web page inside the game, driven by the scripts: one web view on this component's object, configured
/// once, placed at <see cref="viewFrame"/>, shown and hidden with a short animation and cleaned on close.
/// A page is loaded into the cache it shares with the previous page only when it is the same page.
/// </summary>
[ScriptExport]
public class OpenWebURL : ScriptBehaviour
{
    private const float AnimDuration = 0.4f;

    /// <summary>Where the page is placed, in screen points from the top-left.</summary>
    public Rect viewFrame { get; set; }

    private WebView? _view;

    /// <summary>The last address opened.</summary>
    [ScriptHidden] public string? Url;

    private bool HasView => _view && !_view!.IsClosed;

    /// <summary>The held web view; made and configured on first use.</summary>
    public WebView GetWebView()
    {
        if (HasView) return _view!;
        // A view closed earlier this frame is still attached until the frame ends; it is not reused.
        var view = Array.Find(GetComponents<WebView>(), v => !v.IsClosed) ?? gameObject.AddComponent<WebView>();
        view.OnKeyCodeReceived += OnKeyCodeReceived;
        view.OnPageErrorReceived += OnPageErrorReceived;
        view.OnPageStarted += OnPageStarted;
        view.OnPageFinished += OnPageFinished;
        view.OnMessageReceived += OnMessageReceived;
        view.OnShouldClose += OnShouldClose;
        view.BackButtonEnabled = true;
        view.AllowFileAccessFromFileURLs = true;
        view.ShowSpinnerWhileLoading = true;
        view.HorizontalScrollBarEnabled = true;
        view.VerticalScrollBarEnabled = true;
        view.BackgroundColor = Color.black;
        _view = view;
        return view;
    }

    /// <summary>Loads and shows a page; another page than the last one cleans the cache first.</summary>
    public void OpenUrl(string? url)
    {
        if (url == null) return;
        if (url != Url)
        {
            Url = url;
            if (HasView) _view!.CleanCache();
        }
        var view = GetWebView();
        SetRect();
        view.Load(url);
        view.Show(false, WebViewTransitionEdge.None, AnimDuration);
    }

    /// <summary>Loads a page without showing it.</summary>
    public void OnLoadUrl(string? url)
    {
        if (url == null) return;
        // The address is kept even before there is a view, or the same page opened next would count as
        // another page and lose its cache.
        if (url != Url)
        {
            Url = url;
            if (HasView) _view!.CleanCache();
        }
        GetWebView().Load(url);
    }

    /// <summary>Loads and shows a page in the view that exists; nothing without one.</summary>
    public void OnLoaded(string? url)
    {
        if (!HasView || url == null) return;
        _view!.Load(url);
        _view.Show(false, WebViewTransitionEdge.None, AnimDuration);
    }

    public void SetViewFrame(float X, float Y, float W, float H) => viewFrame = new Rect(X, Y, W, H);

    /// <summary>Moves the view to <see cref="viewFrame"/> at once.</summary>
    public void SetRect()
    {
        if (!HasView) return;
        _view!.Frame = viewFrame;
        _view.UpdateFrame();
    }

    public void SetBackgroundColor(float r, float g, float b, float a)
    {
        if (HasView) _view!.BackgroundColor = new Color(r, g, b, a);
    }

    public void CleanCache()
    {
        if (HasView) _view!.CleanCache();
    }

    /// <summary>Hides the page, cleans the cache and destroys the view; the next page gets a new one.</summary>
    public void CloseUrl()
    {
        if (!HasView) return;
        var view = _view!;
        view.Hide(false, WebViewTransitionEdge.None, AnimDuration);
        view.CleanCache();
        Destroy(view);
        _view = null;
    }

    private void OnKeyCodeReceived(WebView view, int keyCode)
    {
        if (keyCode == WebView.BackKeyCode) view.Hide(false, WebViewTransitionEdge.None, AnimDuration);
        CustomDebug.Log("[网页] keyCode:" + keyCode);
    }

    private void OnPageErrorReceived(WebView view, int errorCode, string errorMessage)
    {
        if (errorCode == WebViewError.HostLookup) view.Hide(false, WebViewTransitionEdge.None, AnimDuration);
        CustomDebug.Log("[网页] error:" + errorCode + " " + errorMessage);
    }

    private void OnPageStarted(WebView view, string url) => CustomDebug.Log("[网页] started:" + url);

    private void OnPageFinished(WebView view, int statusCode, string url) => CustomDebug.Log("[网页] finished:" + statusCode + " " + url);

    private void OnMessageReceived(WebView view, WebViewMessage message) => CustomDebug.Log("[网页] message:" + message.RawMessage);

    private bool OnShouldClose(WebView view) => true;
}
