/*
 * Feeds mouse and touch states into the UI event system and checks which handlers receive which
 * events, and in what order. Recorder components on test images append "name:event" strings to the
 * log they are given, which the tests compare with expected sequences. Pointer injects one state
 * and runs one frame, and Glide chains such frames into a drag. Other tests query RaycastAll
 * directly, scroll a view, copy the event system itself or add trigger entries. The positions rely
 * on the canvas being centred on the screen, so an anchored x of -200 is screen x 200.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Logs every pointer event it receives as "name:event".</summary>
public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> log = new();
    /// <summary>
    /// Sets apart two recorders on the same object, which share its name: the second one logs as
    /// "A#2".
    /// </summary>
    public string tag2 = "";
    private void L(string e) => log.Add(name + tag2 + ":" + e);
    public void OnPointerEnter(PointerEventData d) => L("enter");
    public void OnPointerExit(PointerEventData d) => L("exit");
    public void OnPointerDown(PointerEventData d) => L("down");
    public void OnPointerUp(PointerEventData d) => L("up");
    public void OnPointerClick(PointerEventData d) => L("click");
    public void OnInitializePotentialDrag(PointerEventData d) => L("init");
    public void OnBeginDrag(PointerEventData d) => L("begin");
    /// <summary>
    /// Drag events repeat while the pointer moves, so only the first is logged. The flag is not
    /// reset, which limits a recorder to one "drag" entry however many drags it sees.
    /// </summary>
    private bool dragged;
    public void OnDrag(PointerEventData d) { if (!dragged) L("drag"); dragged = true; }
    public void OnEndDrag(PointerEventData d) => L("end");
    public void OnDrop(PointerEventData d) => L("drop");
    public void OnScroll(PointerEventData d) => L("scroll");
}

/// <summary>Only receives clicks (a parent of plain images).</summary>
public sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public List<string> log = new();
    public void OnPointerClick(PointerEventData d) => log.Add(name + ":click");
}

public class EventTests : UITestKit
{
    // Screen 800×600, canvas centred: A's centre is at screen (200, 300), B's at (600, 300).
    private readonly List<string> log = new();

    private Recorder Target(string name, float x)
    {
        var img = Add<Image>(name, size: new Vector2(100, 100));
        img.rectTransform.anchoredPosition = new Vector2(x, 0);
        var r = img.gameObject.AddComponent<Recorder>();
        // Targets of one test share the test's log, so the order of events between A and B is
        // visible.
        r.log = log;
        return r;
    }

    /// <summary>A target without drag handlers: pressing it never starts a drag.</summary>
    private void PlainTarget(string name, float x)
    {
        var img = Add<Image>(name, size: new Vector2(100, 100));
        img.rectTransform.anchoredPosition = new Vector2(x, 0);
        img.gameObject.AddComponent<Recorder2>().log = log;
    }

    /// <summary>
    /// One pointer state per frame. A click therefore takes at least two calls, one with the button
    /// down and one with it up.
    /// </summary>
    private static void Pointer(float x, float y, bool down)
    {
        Input.InjectMouse(new Vector2(x, y), down);
        Frame();
    }

    /// <summary>Moves in steps from one point to another with the button held.</summary>
    private static void Glide(float x0, float x1, int steps)
    {
        // Leaves out the start point, where the pointer already is, and ends exactly on x1: from
        // 200 to 600 in 8 steps it visits 250, 300 and so on up to 600.
        for (int i = 1; i <= steps; i++) Pointer(x0 + (x1 - x0) * i / steps, 300, true);
    }

    /// <summary>
    /// Pairs the name of a gesture, carried out by the switch in the test below, with the events it
    /// must produce in order.
    /// </summary>
    public static TheoryData<string, string> Sequences() => new()
    {
        { "tap", "A:enter A:down A:up A:click" },
        { "hold", "A:enter A:down A:up A:click" },
        { "jitter", "A:enter A:down A:init A:up A:click" },
        { "drag-a-to-b", "A:enter A:down A:init A:begin A:drag A:exit B:enter A:up B:drop A:end" },
        { "drag-and-back", "A:enter A:down A:init A:begin A:drag A:up A:drop A:end" },
        { "press-off-release-on", "B:down B:exit A:enter B:up" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences_deliver_the_expected_events(string sequence, string expected)
    {
        // Only these gestures use targets with drag handlers; "tap" and "hold" would otherwise log
        // an extra "init" entry.
        bool drags = sequence is "jitter" or "drag-a-to-b" or "drag-and-back";
        if (drags) { Target("A", -200); Target("B", 200); }
        else { PlainTarget("A", -200); PlainTarget("B", 200); }
        // Hovers over A before any press, which produces the leading "A:enter".
        Pointer(200, 300, false);
        switch (sequence)
        {
            case "tap": Pointer(200, 300, true); Pointer(200, 300, false); break;
            // The 60 further frames with an unchanged position and button must not add events or
            // spoil the click.
            case "hold": Pointer(200, 300, true); for (int i = 0; i < 60; i++) Pointer(200, 300, true); Pointer(200, 300, false); break;
            // Moving by (4, 3) is a distance of 5 pixels, below the drag threshold of 10, so the
            // release still counts as a click.
            case "jitter": Pointer(200, 300, true); Pointer(204, 303, true); Pointer(204, 303, false); break;
            // A reaches from 150 to 250, so the pointer leaves it on the way. On release A gets
            // "up" and "end", while B, now under the pointer, gets "drop".
            case "drag-a-to-b": Pointer(200, 300, true); Glide(200, 600, 8); Pointer(600, 300, false); break;
            // Goes out 30 pixels and back without leaving A. The threshold was passed, so the
            // release ends a drag and gives no click although it happens where the press began.
            case "drag-and-back": Pointer(200, 300, true); Glide(200, 230, 3); Glide(230, 200, 3); Pointer(200, 300, false); break;
            // Clears the log after moving to B, so that the expected events begin with the press.
            // B receives the "up" though the pointer is over A, and neither target is clicked.
            case "press-off-release-on": log.Clear(); Pointer(600, 300, false); log.Clear(); Pointer(600, 300, true); Glide(600, 200, 4); Pointer(200, 300, false); break;
        }
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void Every_handler_on_the_target_is_reached_even_disabled_ones_and_clicks_bubble_to_the_nearest_handler()
    {
        var a = Target("A", -200);
        var second = a.gameObject.AddComponent<Recorder>();
        // A disabled component still receives pointer events; the test expects its click as well.
        second.log = log; second.tag2 = "#2"; second.enabled = false;
        var parent = Rect("P", canvas.transform, new Vector2(300, 300));
        parent.anchoredPosition = new Vector2(200, 0);
        var clicks = parent.gameObject.AddComponent<ClickOnly>();
        // The child image has no handler of its own, so the click passes up to ClickOnly on its
        // parent.
        var child = Add<Image>("plain", parent, new Vector2(50, 50));
        Pointer(200, 300, false);
        Pointer(200, 300, true); Pointer(200, 300, false);
        Assert.Contains("A:click", log);
        Assert.Contains("A#2:click", log);
        Pointer(600, 300, false);
        Pointer(600, 300, true); Pointer(600, 300, false);
        Assert.Equal(new[] { "P:click" }, clicks.log);
    }

    [Fact]
    public void Raycasts_take_the_topmost_graphic_and_respect_targets_groups_and_masks()
    {
        var below = Target("below", 0);
        var above = Add<Image>("above", size: new Vector2(100, 100));
        var data = new PointerEventData(events) { position = new Vector2(400, 300) };
        var hits = new List<RaycastResult>();
        Frame();
        events.RaycastAll(data, hits);
        // The later sibling is drawn on top and is therefore listed first.
        Assert.Equal(new[] { "above", "below" }, hits.Select(h => h.gameObject!.name));
        above.raycastTarget = false;
        events.RaycastAll(data, hits);
        Assert.Equal("below", hits[0].gameObject!.name);
        var group = below.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        events.RaycastAll(data, hits);
        // The list is reused between calls: each RaycastAll replaces the former results, so an
        // empty list means no hit.
        Assert.Empty(hits);
        group.blocksRaycasts = true;

        // A masked child outside its mask is not hit; a second canvas with a higher order wins.
        var mask = Rect("mask", canvas.transform, new Vector2(50, 50));
        mask.anchoredPosition = new Vector2(-300, 0);
        mask.gameObject.AddComponent<RectMask>();
        var inside = Add<Image>("masked", mask, new Vector2(200, 50));
        // The mask covers screen x 75 to 125 and the image below it 0 to 200. At x 160 the point
        // lies on the image but outside the mask.
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(100 + 60, 300) }, hits);
        Assert.Empty(hits);
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(100, 300) }, hits);
        Assert.Equal("masked", hits[0].gameObject!.name);

        var top = new SceneObject("Top", typeof(RectTransform)).AddComponent<Canvas>();
        top.sortingOrder = 5;
        var cover = Add<Image>("cover", top.transform, new Vector2(100, 100));
        Frame();
        // Uses the same position as the first query, where "below" accepts hits again, so "cover"
        // wins through its canvas's sorting order.
        events.RaycastAll(data, hits);
        Assert.Equal("cover", hits[0].gameObject!.name);
    }

    [Fact]
    public void Drag_threshold_and_touch_input_follow_the_same_rules()
    {
        var a = Target("A", -200);
        events.pixelDragThreshold = 20;
        Input.InjectTouch(1, new Vector2(200, 300), TouchPhase.Began); Frame();
        // The finger has moved 15 pixels, less than the threshold of 20; the next move makes it 25
        // and starts the drag.
        Input.InjectTouch(1, new Vector2(215, 300), TouchPhase.Moved); Frame();
        Assert.DoesNotContain("A:begin", log);
        Input.InjectTouch(1, new Vector2(225, 300), TouchPhase.Moved); Frame();
        Assert.Contains("A:begin", log);
        Input.InjectTouch(1, new Vector2(225, 300), TouchPhase.Ended); Frame();
        Assert.Equal("A:end", log.Last(s => s.EndsWith("end")));
        Assert.DoesNotContain("A:click", log);
        // The finger was lifted at x 225, still within A, so this exit comes from the end of the
        // touch and not from leaving the image.
        Assert.Contains("A:exit", log);
    }

    [Fact]
    public void Drag_inside_a_scroll_view_moves_the_content_and_the_pressed_entry_gets_no_click()
    {
        var view = Add<Image>("view", size: new Vector2(200, 200));
        var sv = view.gameObject.AddComponent<ScrollView>();
        view.gameObject.AddComponent<RectMask>();
        var content = Rect("content", view.transform, new Vector2(200, 1000));
        // Anchored and pivoted at the top edge, so a positive anchored y moves the content up by
        // that many pixels.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        // Without inertia the content stays where the drag left it, which keeps the position check
        // below exact.
        sv.content = content; sv.horizontal = false; sv.inertia = false;
        var entry = Add<Button>("entry", content, new Vector2(100, 40));
        entry.gameObject.AddComponent<Image>();
        entry.targetGraphic = entry.GetComponent<Image>();
        var ert = (RectTransform)entry.transform;
        ert.anchorMin = ert.anchorMax = new Vector2(0.5f, 1);
        ert.anchoredPosition = new Vector2(0, -100);
        int clicks = 0;
        entry.onClick.AddListener(() => clicks++);
        Frame();
        // The entry's centre: content top at screen y 400, entry 100 below the top.
        Pointer(400, 300, false);
        Pointer(400, 300, true);
        for (int i = 1; i <= 6; i++) Pointer(400, 300 + i * 10, true);
        Pointer(400, 360, false);
        // The press began on the entry, but once the scroll view takes the drag over, the release
        // must not click the button.
        Assert.Equal(0, clicks);
        // The drag starts once the pointer passed the 10-pixel threshold; the content follows from there.
        Assert.Equal(60 - events.pixelDragThreshold, content.anchoredPosition.y, 1);
        // The content has moved up by 50, so the entry's centre is now at screen y 350. A press
        // there without movement is a click again.
        var hits = new List<RaycastResult>(); events.RaycastAll(new PointerEventData(events) { position = new Vector2(400, 350) }, hits);
        Assert.Equal("entry", hits[0].gameObject!.name);
        Pointer(400, 350, true); Pointer(400, 350, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_copied_event_system_sends_its_own_events_not_the_originals()
    {
        var a = Add<Image>("A", size: new Vector2(100, 100));
        a.rectTransform.anchoredPosition = new Vector2(-200, 0);
        var seen = a.gameObject.AddComponent<SystemSeen>();
        Pointer(200, 300, true); Pointer(200, 300, false); // the original now tracks the mouse pointer
        var copy = EngineObject.Instantiate(events.gameObject).GetComponent<EventSystem>()!;
        // Destruction is carried out by the following Frame, after which the copy alone handles
        // input.
        EngineObject.Destroy(events.gameObject);
        Frame();
        // Removes the click sent by the first event system, so that the check below sees the
        // copy's events alone.
        seen.systems.Clear();
        Pointer(200, 300, true); Pointer(200, 300, false);
        Assert.NotEmpty(seen.systems);
        Assert.All(seen.systems, s => Assert.Same(copy, s));
    }
}

/// <summary>Records which event system each click came from.</summary>
public sealed class SystemSeen : Behaviour, IPointerClickHandler
{
    public List<EventSystem?> systems = new();
    public void OnPointerClick(PointerEventData d) => systems.Add(d.eventSystem);
}

/// <summary>A recorder without drag handlers.</summary>
public sealed class Recorder2 : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> log = new();
    private void L(string e) => log.Add(name + ":" + e);
    public void OnPointerEnter(PointerEventData d) => L("enter");
    public void OnPointerExit(PointerEventData d) => L("exit");
    public void OnPointerDown(PointerEventData d) => L("down");
    public void OnPointerUp(PointerEventData d) => L("up");
    public void OnPointerClick(PointerEventData d) => L("click");
}

public class EventTriggerTests : UITestKit
{
    private sealed class Counting : EventTrigger
    {
        public int downs;
        /// <summary>
        /// Counts first and then passes the event to the base class, so the test can see that both
        /// the override and the added entries were reached.
        /// </summary>
        public override void OnPointerDown(PointerEventData eventData) { downs++; base.OnPointerDown(eventData); }
    }

    [Fact]
    public void Trigger_entries_run_after_an_overriding_handler()
    {
        var img = Add<Image>("target", size: new Vector2(100, 100));
        var trig = img.gameObject.AddComponent<Counting>();
        var seen = new List<string>();
        trig.AddListener(EventTriggerType.PointerDown, d => seen.Add("down@" + ((PointerEventData)d).pressPosition));
        trig.AddListener(EventTriggerType.PointerClick, d => seen.Add("click"));
        Input.InjectMouse(new Vector2(400, 300), true); Frame();
        Input.InjectMouse(new Vector2(400, 300), false); Frame();
        Assert.Equal(1, trig.downs);
        Assert.Equal(new[] { "down@(400.00, 300.00)", "click" }, seen);
        // The pointer stood still between the last two frames, so the axis reads zero.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        // The axes give the movement of this frame in pixels: from (400, 300) to (410, 295) is 10
        // in x and -5 in y.
        Input.InjectMouse(new Vector2(410, 295), false); Frame();
        Assert.Equal(10f, Input.GetAxis("Mouse X"));
        Assert.Equal(-5f, Input.GetAxis("Mouse Y"));
    }
}
