/*
 * Drives IEventTigger by calling its pointer handlers directly, so the results come from the
 * trigger and not from the event system's hit testing. The C# tests build a trigger with Entry,
 * free or inside a scroll list, and feed it a whole Gesture or single calls. The Lua test wires
 * callbacks from a script and compares the notes they leave. IEventTigger.clickCount is static and
 * stands at 1 while a trigger is held; WidgetKit sets it back to 0 before each test.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static world and click count
/// need.
/// </summary>
[Collection("world")]
public class TriggerTests : WidgetKit
{
    private RectTransform? content;

    /// <summary>An entry of a vertical list (viewport 300 high, content 1000) or a free object.</summary>
    private IEventTigger Entry(bool inScroll)
    {
        if (!inScroll) return Widget<IEventTigger>("Free");
        var view = Widget<ScrollView>("List", w: 300, h: 300);
        view.horizontal = false;
        view.movementType = ScrollView.MovementType.Clamped;
        view.inertia = false;
        content = Rect("Content", view.transform, 300, 1000);
        content.pivot = content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        // Content 1000 high in a 300 high viewport leaves 700 to scroll. Starting at 150 keeps a
        // 25-unit drag away from both ends, so clamping cannot shorten it.
        content.anchoredPosition = new Vector2(0, 150);
        view.content = content;
        view.viewport = (RectTransform)view.transform;
        return Widget<IEventTigger>("Item", 0, -50, content, 300, 100);
    }

    private PointerEventData Data(float x, float y) =>
        new(events) { position = new Vector2(400 + x, 300 + y), pressPosition = new Vector2(400 + x, 300 + y), button = PointerEventData.InputButton.Left };

    /// <summary>Press, drag straight up in 5-unit steps, release, then the click the toolkit would send.</summary>
    private void Gesture(IEventTigger t, float travel)
    {
        // One event object serves the whole gesture, so pressPosition stays at (400, 300) while
        // position moves. A travel of 0 sends no drag, 25 sends five. The click is sent even after
        // a long drag, so dropping it is up to the trigger.
        var d = Data(0, 0);
        t.OnPointerDown(d);
        for (float y = 5; y <= travel; y += 5) { d.position = new Vector2(400, 300 + y); t.OnDrag(d); }
        t.OnPointerUp(d);
        t.OnPointerClick(d);
    }

    [Theory]
    [InlineData(true, 25f, false)]
    [InlineData(true, 15f, true)]
    [InlineData(false, 25f, true)]
    public void ScrollTravelOfTwentyUnitsDropsTheClick(bool inScroll, float travel, bool clicks)
    {
        var t = Entry(inScroll);
        Frame();
        int clicked = 0;
        t.AddListener(_ => clicked++);
        float before = content?.anchoredPosition.y ?? 0;
        Gesture(t, travel);
        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.Equal(0, IEventTigger.clickCount);
        if (inScroll) Assert.Equal(before + travel, content!.anchoredPosition.y, 2); // the list followed the drag
    }

    [Fact]
    public void PressTimeCallbackTurnsATapIntoALongPress()
    {
        var t = Entry(false);
        var seen = new List<bool>();
        int clicked = 0;
        t.OnPressTimeCallBcak = (_, p) => seen.Add(p);
        t.OnClickCallBack = _ => clicked++;
        // The hold lasts one frame of 1/128 s, yet with the press-time callback set it is reported
        // as true then false, and the click sent afterwards does not reach OnClickCallBack.
        t.OnPointerDown(Data(0, 0));
        Frame();
        t.OnPointerUp(Data(0, 0));
        t.OnPointerClick(Data(0, 0));
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void DisablingWhileHeldReleasesOnceAndADisabledTriggerIsHeldButSilent()
    {
        var a = Entry(false);
        var presses = new List<bool>();
        a.OnPressCallBack = (_, p) => presses.Add(p);
        a.OnPointerDown(Data(0, 0));
        Assert.Equal(1, IEventTigger.clickCount);
        // The release happens within this assignment, with no frame in between, so the later
        // OnPointerUp must not report a second false.
        a.enabled = false;
        Assert.Equal(0, IEventTigger.clickCount);
        a.OnPointerUp(Data(0, 0));
        Assert.Equal(new[] { true, false }, presses);
        // pressed while disabled: held until the release, but nothing is reported and no click comes of it
        int clicked = 0, downs = 0;
        a.OnClickCallBack = _ => clicked++;
        a.OnPointerDownCallBack = _ => downs++;
        // A leftover value, so that the reset to 0 on the press can be seen.
        a.pressTime = 3;
        a.OnPointerDown(Data(0, 0));
        Assert.Equal(1, IEventTigger.clickCount);
        Assert.Equal(0, a.pressTime);
        a.OnPointerDown(Data(0, 0)); // still held: a second press is ignored
        Assert.Equal(1, IEventTigger.clickCount);
        a.OnPointerUp(Data(0, 0));
        a.OnPointerClick(Data(0, 0));
        Assert.Equal(0, IEventTigger.clickCount);
        Assert.Equal(0, clicked);
        Assert.Equal(0, downs);
        Assert.Equal(new[] { true, false }, presses);
    }

    [Fact]
    public void DragDistanceFiresOnEveryStepFarEnoughFromThePress()
    {
        var t = Entry(false);
        t.dragDistance = 50;
        var fired = new List<float>();
        t.OnDragDistanceCallBack = (_, x, y) => fired.Add(y - 300);
        Gesture(t, 60);
        // With steps of 5 and a limit of 50, the limit itself already fires and each later step
        // fires again.
        Assert.Equal(new[] { 50f, 55f, 60f }, fired);
    }

    [Fact]
    public void ClickStoresThePressedObjectsPositionAndRaycastFlagRestores()
    {
        var t = Entry(false);
        t.transform.position = new Vector3(12, 34, 0);
        var img = t.GetComponent<Image>()!;
        // Starting from false shows both calls at work: Open turns the flag on, Reset brings back
        // the earlier value.
        img.raycastTarget = false;
        t.OpenRaycastTarget();
        Assert.True(img.raycastTarget);
        t.ResetRaycastTarget();
        Assert.False(img.raycastTarget);
        Gesture(t, 0);
        // The trigger's own position is stored, not the pointer's (400, 300).
        Assert.Equal(new Vector2(12, 34), IEventTigger.lastClickPos);
    }
}

[Collection("world")]
public class TriggerScriptTests : WidgetKit
{
    public TriggerScriptTests() : base(withLua: true) { }

    [Fact]
    public void ScriptsMakeCallbacksTheyCanRemoveAgain()
    {
        // Delegates are made by calling the type, by its New and from a plain function. onClick is
        // global so that unwire can hand RemoveListener the same delegate that was added; took
        // empties the list, so each read covers only the events since the last one.
        lua!.State.DoString("""
            seen = {}
            local function note(s) seen[#seen + 1] = s end
            function wire(t)
              onClick = IEventTigger.ClickCallBack(function(go) note("click:" .. go.name) end)
              t:AddListener(onClick)
              t:AddPointClickListener(IEventTigger.EventDataCallBack.New(function(data) note("data") end))
              t.OnPressCallBack = IEventTigger.PressCallBack(function(go, p) note("press:" .. tostring(p)) end)
              t.OnDragCallBack = function(go, x, y) note("drag") end
            end
            function unwire(t) t:RemoveListener(onClick) end
            function took() local s = table.concat(seen, " "); seen = {}; return s end
            """);
        var t = Widget<IEventTigger>("Entry");
        var d = new PointerEventData(events) { position = new Vector2(400, 300), button = PointerEventData.InputButton.Left };
        LuaFramework.Util.CallMethod("wire", t);
        t.OnPointerDown(d);
        t.OnDrag(d);
        t.OnPointerUp(d);
        t.OnPointerClick(d);
        Assert.Equal("press:true drag press:false data click:Entry", LuaFramework.Util.CallMethod("took"));
        LuaFramework.Util.CallMethod("unwire", t);
        t.OnPointerClick(d);
        Assert.Equal("data", LuaFramework.Util.CallMethod("took"));
    }
}
