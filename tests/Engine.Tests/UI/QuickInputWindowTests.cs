using System.Diagnostics;
using Engine.Raylib;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A click and an Enter tap that go down and up between two frames, made by the X server's test input
/// (xdotool) while the real window waits between frames, must reach a button's click handler and an
/// input field's submit.
/// </summary>
public class QuickInputWindowTests
{
    // One X connection for the watch, kept for the run like the window.
    private static RaylibInput? source;

    private static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardError = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + args + ": " + err);
    }

    // raylib reads the window's events in EndDrawing; anything sent between two frames lands in one poll.
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Runtime.Step(1 / 15f);
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    [Fact]
    public void AClickAndAnEnterTapShorterThanAFrameReachTheUI()
    {
        WindowThread.Run(() =>
        {
            Runtime.Reset(Path.Combine(Path.GetTempPath(), "quick-input-tests"));
            Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            source ??= new RaylibInput();
            Input.Source = source;
            try
            {
                Assert.True(source.SeesQuickClicks, "the pointer watch did not open on the X display");
                var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
                var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
                var button = new SceneObject("button", typeof(RectTransform)).AddComponent<Image>();
                button.rectTransform.SetParent(canvas.transform, false);
                button.rectTransform.sizeDelta = new Vector2(160, 80); // in the window's middle
                int clicks = 0;
                button.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

                var fieldImage = new SceneObject("field", typeof(RectTransform)).AddComponent<Image>();
                fieldImage.rectTransform.SetParent(canvas.transform, false);
                fieldImage.rectTransform.sizeDelta = new Vector2(200, 30);
                fieldImage.rectTransform.anchoredPosition = new Vector2(0, 100);
                var field = fieldImage.gameObject.AddComponent<InputField>();
                var label = new SceneObject("label", typeof(RectTransform)).AddComponent<Engine.UI.Text>();
                label.rectTransform.SetParent(field.transform, false);
                label.font = UITestKit.TestFont;
                field.textComponent = label;
                var submitted = new List<string>();
                field.onSubmit.AddListener(submitted.Add);

                var at = Raylib_cs.Raylib.GetWindowPosition();
                int x = (int)at.X + WindowThread.W / 2, y = (int)at.Y + WindowThread.H / 2;
                Xdotool($"mousemove {x} {y}");
                Frames(3);
                Xdotool("click 1");
                Frames(3);
                Assert.Equal(1, clicks);
                Xdotool("click --repeat 2 --delay 1 1"); // two whole clicks between the same two frames
                Frames(6);
                Assert.Equal(3, clicks);

                // The pointer stays over the window, so with the server's default focus the keys come here.
                events.SetSelectedGameObject(field.gameObject);
                Frames(1);
                Xdotool("type ok");
                Frames(2);
                Xdotool("key Return");
                Frames(3);
                events.SetSelectedGameObject(null); // submitting ended the editing; start it again
                Frames(1);
                events.SetSelectedGameObject(field.gameObject);
                field.text = "";
                Frames(1);
                Xdotool("type go"); // typed and sent between the same two frames
                Xdotool("key Return");
                Frames(3);
                Assert.Equal(new[] { "ok", "go" }, submitted);
            }
            finally { Input.Source = null; }
        });
    }
}
