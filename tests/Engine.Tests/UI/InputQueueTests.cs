using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Presses that begin and end between two frames (a quick tap or click at a low frame rate) must read as
/// down in one frame and up in the next, one after the other, never merged or lost.
/// </summary>
public class InputQueueTests : UITestKit
{
    // What a frame shows for the button or key: D went down, U went up, H held, - nothing.
    private static char Seen(bool held, bool down, bool up) => down ? 'D' : up ? 'U' : held ? 'H' : '-';

    // Per frame, what the device reported since the last one: c = a click/tap inside the frame,
    // p = pressed and still held, r = released, . = nothing new.
    public static TheoryData<string, string, string> Sequences => new()
    {
        { "a quick click", "c...", "DU--" },
        { "two quick clicks in one frame", "cc....", "DUDU--" },
        { "a click, then a hold that starts next frame", "cp.r", "DUDU" },
        { "a click and a hold in the same frame", "C.r", "DHU" },
        { "a press held over frames", "p..r.", "DHHU-" },
        { "clicks one frame apart", "c.c..", "DUDU-" },
        { "clicks on consecutive frames", "cc...", "DUDU-" },
    };

    private static void Feed(char step, Action click, Action<bool> hold)
    {
        switch (step)
        {
            case 'c': click(); break;
            case 'C': click(); hold(true); break;
            case 'p': hold(true); break;
            case 'r': hold(false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void MouseClicksInsideOneFrameAreShownOneFrameDownThenUp(string what, string feed, string want)
    {
        var seen = "";
        foreach (char step in feed)
        {
            Feed(step, () => Input.InjectClick(0), d => Input.InjectMouseButton(0, d));
            Frame();
            seen += Seen(Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
            Assert.Equal(Input.GetMouseButton(0), Input.GetKey(KeyCode.Mouse0));
        }
        Assert.True(want == seen, $"{what}: want {want}, saw {seen}");
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void KeyTapsInsideOneFrameAreShownOneFrameDownThenUp(string what, string feed, string want)
    {
        var seen = "";
        foreach (char step in feed)
        {
            // A held press also arrives in the press list, as the device's key queue reports it.
            Feed(step, () => Input.InjectKeyPress(KeyCode.Return), d => { Input.InjectKey(KeyCode.Return, d); if (d) Input.InjectKeyPress(KeyCode.Return); });
            Frame();
            bool down = Input.GetKeyDown(KeyCode.Return);
            Assert.Equal(down, Input.keysDown.Contains(KeyCode.Return));
            seen += Seen(Input.GetKey(KeyCode.Return), down, Input.GetKeyUp(KeyCode.Return));
        }
        Assert.True(want == seen, $"{what}: want {want}, saw {seen}");
    }

    [Fact]
    public void AClickInsideOneFrameReachesAButtonAndATapSubmitsAField()
    {
        var button = Add<Button>("button", size: new Vector2(200, 80));
        button.gameObject.AddComponent<Image>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();
        Input.InjectMouse(new Vector2(400, 300), false); // the canvas centre, on the button
        Frame();
        Input.InjectClick(0);
        Frame();
        Frame();
        Assert.Equal(1, clicks);

        var field = Add<InputField>("field", size: new Vector2(300, 40));
        field.gameObject.AddComponent<Image>();
        var label = Add<Engine.UI.Text>("label", field.transform, new Vector2(300, 40));
        label.font = TestFont;
        field.textComponent = label;
        string? submitted = null;
        field.onSubmit.AddListener(v => submitted = v);
        Frame();
        foreach (bool sameFrame in new[] { false, true })
        {
            submitted = null;
            field.text = "";
            events.SetSelectedGameObject(field.gameObject);
            Input.InjectText("ok");
            if (!sameFrame) Frame();
            Input.InjectKeyPress(KeyCode.Return); // typed and submitted within one slow frame, or a tap of its own
            Frame();
            Frame();
            Assert.True("ok" == submitted, $"same frame {sameFrame}: submitted {submitted ?? "nothing"}");
            events.SetSelectedGameObject(null);
            Frame();
        }
    }
}
