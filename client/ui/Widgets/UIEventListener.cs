/*
 * Carries pointer input to script callbacks, with two drag widgets built on top and a separate
 * cool-down display. UIEventListener passes each toolkit event to its callbacks through Call, and
 * _isDown links a press to the release or exit that ends it. UIAreaDrag and UIImageDrag put their
 * own methods into onDown and onUp, replacing handlers set there earlier, then follow the mouse in
 * Update while isDraging is set. UIImageFillAmount is armed by SetFillTime and counts down in its
 * own Update.
 */
using System.Globalization;
using Engine;
using Engine.Render;
using Engine.UI;
using LuaFramework;

/// <summary>
/// Turns the toolkit's pointer events into plain callbacks the scripts set: click, down, up, enter, a hold
/// callback repeated while the pointer stays down, a click sound and the click counter.
/// </summary>
[ScriptExport]
public class UIEventListener : ScriptBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    public Action? onClick;
    public Action? onDown;
    public Action? onUp;
    /// <summary>
    /// Runs on each OnPointerUp, even when the pointer had left the object before and onUp is
    /// therefore skipped.
    /// </summary>
    public Action? onUpForce;
    public Action? onHold;
    public Action<Transform>? onClickSelf;
    public Action? onEnter;
    /// <summary>
    /// Read when a press starts the timer, so a change during a hold takes effect at the next
    /// press.
    /// </summary>
    public float onHoldTime = 0.1f;
    [ScriptHidden] public Routine? onHoldAction;
    public Action? onClickAnime;
    public Action? onDownAnime;
    public Action? onUpAnime;
    public Action? onClickGuide;
    public Action? onClickLoopItem;
    /// <summary>
    /// One handler shared by all listeners; it receives the position where the press began.
    /// </summary>
    public static Action<Vector2>? onEft;
    public string? audioName = "bgm_click";
    [ScriptHidden] public bool _isDown;

    public static UIEventListener? Get(SceneObject? go)
    {
        if (go == null || !go) return null;
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    public static UIEventListener? Get(Transform? t) => t == null ? null : Get(t.gameObject);

    /// <summary>Runs a click from the scripts: the click callbacks only, no sound, animation, effect or count.</summary>
    public void _onClick()
    {
        Call(onClick);
        if (onClickSelf != null) Call(() => onClickSelf(transform));
        Call(onClickGuide);
        Call(onClickLoopItem);
    }

    /// <summary>A failing callback is logged; the rest of the event still runs.</summary>
    protected void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"[UI] callback on {name} failed: {e.Message}"); }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        var eft = onEft;
        if (eft != null) Call(() => eft(eventData?.pressPosition ?? Vector2.zero));
        // The guide and loop item callbacks run ahead of onClick here, whereas _onClick runs
        // onClick first. Handlers that rely on each other's results must allow for both orders.
        Call(onClickGuide);
        Call(onClickLoopItem);
        Call(onClick);
        Call(onClickAnime);
        if (onClickSelf != null) Call(() => onClickSelf(transform));
        if (!string.IsNullOrEmpty(audioName))
        {
            try { AudioManager.Instance.PlayUISound(audioName, 0f, false); }
            catch (Exception e) { Log.Error($"[UI] click sound {audioName} failed: {e.Message}"); }
        }
        SDKNetWork.CaleFRClickTimes();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _isDown = true;
        Call(onDown);
        Call(onDownAnime);
        // A timer already running is kept, since a second one would overwrite the only handle
        // StopHold has. The lambda reads onHold at each tick, so a handler replaced or cleared
        // during the hold takes effect at once.
        if (onHoldAction == null && onHold != null)
            onHoldAction = GameManager.StartCoroutineAction(() => Call(onHold), onHoldTime, true);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_isDown)
        {
            Call(onUp);
            Call(onUpAnime);
        }
        Call(onUpForce);
        _isDown = false;
        StopHold();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // Leaving the object plays the release animation but does not call onUp. Clearing _isDown
        // then makes a later release skip both.
        if (_isDown) Call(onUpAnime);
        _isDown = false;
        StopHold();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Call(onEnter);

    [ScriptHidden] public bool OnPointerIsRight(PointerEventData eventData) => false;

    /// <summary>
    /// Clears only the three basic handlers and the press flag; the other callbacks stay set.
    /// </summary>
    public void uninit()
    {
        onClick = null;
        onDown = null;
        onUp = null;
        _isDown = false;
    }

    public void Destroy() => EngineObject.Destroy(this);

    private void StopHold()
    {
        if (onHoldAction == null) return;
        GameManager.StopCoroutineAction(onHoldAction);
        onHoldAction = null;
    }

    /// <summary>
    /// The release may not reach a disabled object, and onHold would go on repeating without this.
    /// </summary>
    protected override void OnDisable() => StopHold();
    protected override void OnDestroy() => StopHold();
}

/// <summary>A free drag area: reports where the pointer went, frame by frame, until the primary button is released.</summary>
[ScriptExport]
public class UIAreaDrag : UIEventListener
{
    public Action<Vector2>? onDragBegin;
    public Action<Vector2>? onDragEnd;
    public Action<Vector2>? onDrag;
    public Action<Vector2>? onClickDrag;
    [ScriptHidden] public bool isDraging;
    [ScriptHidden] public Vector3 downPos;
    [ScriptHidden] public Vector3 lastDragPos;

    protected override void Start()
    {
        onDown = _onDown;
        onUp = _OnUp;
    }

    public void _onDown()
    {
        isDraging = true;
        lastDragPos = downPos = Input.mousePosition;
        var cb = onDragBegin;
        if (cb != null) Call(() => cb(new Vector2(downPos.x, downPos.y)));
    }

    protected override void Update()
    {
        if (!isDraging) return;
        // The release is polled because OnPointerUp no longer calls onUp once the pointer has left
        // the area and OnPointerExit has cleared _isDown.
        if (!Input.GetMouseButton(0)) { _OnUp(); return; }
        var cur = Input.mousePosition;
        // Old position minus new one, so it points against the movement: going from x 100 to 110
        // reports -10. A frame without movement reports zero.
        var diff = new Vector2(lastDragPos.x - cur.x, lastDragPos.y - cur.y);
        lastDragPos = cur;
        var cb = onDrag;
        if (cb != null) Call(() => cb(diff));
    }

    public void _OnUp()
    {
        var cur = Input.mousePosition;
        var click = onClickDrag;
        // Only the end points are compared, so a drag that comes back to where it started also
        // counts as a click. The click is reported before the drag end.
        if (cur == downPos && click != null)
        {
            var at = new Vector2(lastDragPos.x, lastDragPos.y);
            Call(() => click(at));
        }
        isDraging = false;
        lastDragPos = cur;
        var end = onDragEnd;
        if (end != null) Call(() => end(new Vector2(cur.x, cur.y)));
    }
}

/// <summary>An image that follows the pointer on the canvas while held, shrunk and tinted, and can spring back.</summary>
[ScriptExport]
public class UIImageDrag : UIEventListener
{
    public Action<bool>? onDrag;
    [ScriptHidden] public RectTransform? imgRect;
    [ScriptHidden] public Image? mainImage;
    [ScriptHidden] public Vector2 offset = Vector2.zero;
    public Vector3 imgReduceScale = new(0.8f, 0.8f, 1f);
    public Vector3 imgNormalScale = Vector3.one;
    public Color endDragColor = Color.white;
    public Color beginDragColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool returnStartPos;
    [ScriptHidden] public bool isInit;
    [ScriptHidden] public bool isDraging;
    [ScriptHidden] public Vector3 startpos;
    [ScriptHidden] public static RectTransform? canvas;
    [ScriptHidden] public static Camera? uiCamera;

    protected override void Start() => Init();

    /// <summary>
    /// Called from Start and again from _onDown, so a press that comes before Start finds
    /// everything set; the flag makes the second call do nothing.
    /// </summary>
    private void Init()
    {
        if (isInit) return;
        isInit = true;
        imgRect = transform as RectTransform;
        mainImage = GetComponent<Image>();
        // World position taken once, so returnStartPos brings the image back to this place and not
        // to where the latest drag began.
        startpos = transform.position;
        onDown = _onDown;
        onUp = _OnUp;
        // Canvas and camera are shared by all drag images and looked up again only when the camera
        // is gone.
        if (uiCamera == null || !uiCamera)
        {
            canvas = SceneObject.Find("Canvas")?.transform as RectTransform;
            uiCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
        }
    }

    private bool PointerOnCanvas(out Vector2 local)
    {
        local = default;
        return canvas != null && canvas && RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, Input.mousePosition, uiCamera, out local);
    }

    public void _onDown()
    {
        Init();
        isDraging = true;
        PointerOnCanvas(out var p);
        // Keeps the grabbed point under the pointer: an image at x 50 grabbed at 40 gives 10, and
        // a pointer moved to 70 puts the image at 80.
        if (imgRect != null) offset = imgRect.anchoredPosition - p;
        if (mainImage != null) mainImage.color = beginDragColor;
        transform.localScale = imgReduceScale;
        var cb = onDrag;
        if (cb != null) Call(() => cb(true));
    }

    protected override void Update()
    {
        if (!isDraging) return;
        if (Input.GetMouseButton(0))
        {
            // A frame without a valid canvas point leaves the image where it is.
            if (PointerOnCanvas(out var p) && imgRect != null) imgRect.anchoredPosition = offset + p;
        }
        else _OnUp();
    }

    public void _OnUp()
    {
        if (mainImage != null) mainImage.color = endDragColor;
        transform.localScale = imgNormalScale;
        isDraging = false;
        var cb = onDrag;
        // Runs before the image springs back, so the handler can still see where it was dropped;
        // the script call at the end comes after the return.
        if (cb != null) Call(() => cb(false));
        if (returnStartPos) transform.position = startpos;
        try { Util.CallMethod("Utils.OnDragEnd"); }
        catch (Exception e) { Log.Error("[UI] Utils.OnDragEnd failed: " + e.Message); }
    }
}

/// <summary>A cool-down display: the fill of an image counts down with an optional seconds text.</summary>
[ScriptExport]
public class UIImageFillAmount : ScriptBehaviour
{
    [ScriptHidden] public Image? fillImg;
    public Text? cdText;
    [ScriptHidden] public float cdTime;
    [ScriptHidden] public float totleTime = 1f;
    [ScriptHidden] public bool isCd;

    protected override void Awake() => fillImg = GetComponent<Image>();

    /// <summary>
    /// Takes the seconds left, the full length and whether to run. Passing false freezes the
    /// display, because Update then leaves both fill and text alone.
    /// </summary>
    public void SetFillTime(float cTime, float tTime, bool cdStage)
    {
        cdTime = cTime;
        totleTime = tTime;
        isCd = cdStage;
    }

    protected override void Update()
    {
        if (!isCd) return;
        cdTime -= Time.deltaTime;
        // A zero or negative total ends the count-down at once rather than filling with NaN.
        float ratio = totleTime > 0 ? Math.Max(0f, cdTime / totleTime) : 0f;
        // Math.Max lets NaN through, as when both times are infinite. The comparison with 0 below
        // would then fail on each frame and the count-down would not end.
        if (float.IsNaN(ratio)) ratio = 0f;
        if (fillImg != null) fillImg.fillAmount = ratio;
        // The last frame has already written an empty fill; clearing isCd makes this block run
        // once per count-down.
        if (ratio == 0f)
        {
            isCd = false;
            cdTime = 0f;
            if (cdText != null) cdText.text = "";
        }
        else if (cdText != null)
        {
            // The ratio times the total is the time left: 2.5 of 10 seconds gives 0.25 and shows
            // 2.5. The invariant culture keeps the point as decimal sign on each device, and N1
            // groups thousands, so 1200 shows as 1,200.0.
            cdText.text = string.Format(CultureInfo.InvariantCulture, "{0:N1}", ratio * totleTime);
        }
    }
}
