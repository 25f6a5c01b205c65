/*
 * Keeps a scroll view gliding towards targetHorizontalPosition, which two paths set: OnEndDrag
 * picks the page nearest to where the drag stopped, and the MoveToPage methods take the page of a
 * toggle that was switched on. Update does the moving frame by frame and stands still while
 * isDraging is set, so the glide does not pull against the finger. Clicks and page choices are
 * passed on to Lua through CallLua, which logs a failing call instead of letting it escape.
 */
using Engine;
using Engine.UI;
using LuaFramework;

/// <summary>
/// Turns a horizontal scroll view into a pager of six pages with a row of toggles as page markers:
/// a released drag glides to the nearest page, a toggle switched on glides to its page.
/// </summary>
[ScriptExport]
public class LevelButtonScrollRect : ScriptBehaviour, IBeginDragHandler, IEndDragHandler, IPointerClickHandler, IDragHandler
{
    [ScriptHidden] public ScrollView? scrollRect;
    public float smoothing = 4f;
    [ScriptHidden] public float[] pageArray = { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f };
    public Toggle?[] toggleArray = Array.Empty<Toggle?>();
    [ScriptHidden] public float targetHorizontalPosition;
    [ScriptHidden] public bool isDraging;
    [ScriptHidden] public int selectID = 1;

    private const int PageCount = 6;
    /// <summary>
    /// selectID values by page; 2 does not occur, so page 2 reports 3 and page 6 reports 7.
    /// </summary>
    private static readonly int[] PageIds = { 1, 3, 4, 5, 6, 7 };

    protected override void Start() => scrollRect = GetComponent<ScrollView>();

    protected override void Update()
    {
        if (isDraging || scrollRect == null || !scrollRect) return;
        // Covers a share of the remaining way, so the glide slows near its end; smoothing 4 and a
        // frame of 0.05 s give a fifth. The clamp keeps a long frame from overshooting the target.
        float k = Math.Clamp(Time.deltaTime * smoothing, 0f, 1f);
        float h = scrollRect.horizontalNormalizedPosition;
        scrollRect.horizontalNormalizedPosition = h + (targetHorizontalPosition - h) * k;
    }

    public void OnBeginDrag(PointerEventData eventData) => isDraging = true;

    public void OnDrag(PointerEventData eventData) => isDraging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        if (pageArray == null || pageArray.Length == 0) return;
        float pos = scrollRect != null && scrollRect ? scrollRect.horizontalNormalizedPosition : 0f;
        int index = 0;
        // The comparison is strict, so a tie keeps the earlier page; a stop at 0.33 is 0.13 away
        // from 0.2 and 0.07 away from 0.4, which gives index 2.
        for (int i = 1; i < pageArray.Length; i++)
            if (MathF.Abs(pageArray[i] - pos) < MathF.Abs(pageArray[index] - pos)) index = i;
        // The markers are six; arrays set up short by a script must not break the drag's end.
        for (int i = 0; i < PageCount; i++) SetMarkerImage(ToggleAt(i), true);
        targetHorizontalPosition = pageArray[index];
        var on = ToggleAt(index);
        if (on != null) { on.isOn = true; SetMarkerImage(on, false); }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isDraging) CallLua("ChatCtrl.OpenMainView");
    }

    public void MoveToPage1(bool isOn) => MoveToPage(1, isOn);
    public void MoveToPage2(bool isOn) => MoveToPage(2, isOn);
    public void MoveToPage3(bool isOn) => MoveToPage(3, isOn);
    public void MoveToPage4(bool isOn) => MoveToPage(4, isOn);
    public void MoveToPage5(bool isOn) => MoveToPage(5, isOn);
    public void MoveToPage6(bool isOn) => MoveToPage(6, isOn);

    public int GetSelectID() => selectID;

    private void MoveToPage(int page, bool isOn)
    {
        // Switching a toggle off must not move the view, so only isOn true goes on.
        if (!isOn) return;
        selectID = PageIds[page - 1];
        if (pageArray != null && page - 1 < pageArray.Length) targetHorizontalPosition = pageArray[page - 1];
        CallLua("ChatCtrl.sendDrag");
    }

    private Toggle? ToggleAt(int i)
    {
        if (toggleArray == null || i >= toggleArray.Length) return null;
        var t = toggleArray[i];
        return t != null && t ? t : null;
    }

    private static void SetMarkerImage(Toggle? t, bool on)
    {
        var img = t?.GetComponent<Image>();
        if (img != null) img.enabled = on;
    }

    private static void CallLua(string func)
    {
        try { Util.CallMethod(func); }
        catch (Exception e) { Log.Error($"[UI] {func} failed: {e.Message}"); }
    }
}
