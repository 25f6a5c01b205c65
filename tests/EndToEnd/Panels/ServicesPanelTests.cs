/*
 * Drives the host's services by tapping the services panel's buttons and reading back the event
 * list its Lua script reports. The constructor starts a local server, gives Lua its address and
 * opens the panel. Press then taps one button, waits on a Lua condition and returns the events
 * added since the tap. The single test runs its presses on one open panel, so events and log lines
 * pile up from step to step.
 */
using Engine;
using Engine.UI;
using Publisher.Server;

namespace EndToEnd.Panels;

/// <summary>The host's services driven from the services panel's buttons against the publisher stand-in.</summary>
public class ServicesPanelTests : PanelRig
{
    private const string Root = "GameRoot/UI/ServicesPanel/Panel/";
    private readonly StandInServer server = StandInServer.Start(GameFixture.Packed, 0);

    public ServicesPanelTests()
    {
        // The stand-in speaks plain http on 127.0.0.1.
        Engine.Net.UrlPolicy.AllowPlainHttp = true;
        // The address goes into the Lua table before the panel opens, and a table that already
        // exists is kept.
        Lua($"ServicesPanel = ServicesPanel or {{}}; ServicesPanel.server = '{server.Url}'; Panels.Open('services')");
        WaitFor("ServicesPanel.go ~= nil");
    }

    public override void Dispose()
    {
        // The rig is torn down while the server still runs. AllowPlainHttp is static, so it is
        // switched back or it would carry over into later tests.
        base.Dispose();
        Engine.Net.UrlPolicy.AllowPlainHttp = false;
        server.Dispose();
    }

    /// <summary>
    /// Dropping empty entries makes an empty report count as zero events, which the offset in Press
    /// relies on.
    /// </summary>
    private string[] Events() => Str("ServicesPanel.Report()").Split('|', StringSplitOptions.RemoveEmptyEntries);

    private string[] Press(string button, string until)
    {
        // Counted before the tap, so events raised during the tap are returned too. The condition
        // must not already hold from an earlier press, or the wait proves nothing.
        int before = Events().Length;
        Tap(Root + button);
        WaitFor(until, 20);
        return Events().Skip(before).ToArray();
    }

    [Fact]
    public void EachServiceAnswersItsButtonInOrder()
    {
        // The event bus: a handler that removes itself hears one post, one removed later hears two.
        Assert.Equal(new[] { "bus 1 a", "bus 1 b", "bus 1 c", "bus 2 a", "bus 2 c", "bus 3 c", "bus done false" },
            Press("EventBus", "ServicesPanel.state.events[#ServicesPanel.state.events]:find('bus done') ~= nil"));

        Assert.Equal(new[] { "pool reused true", "tick 1", "tick 2", "tick 3" },
            Press("TimersAndPool", "ServicesPanel.state.events[#ServicesPanel.state.events] == 'tick 3'"));
        // The wait ends at the third tick, so these extra frames give a fourth the chance to
        // appear.
        Frames(10);
        Assert.DoesNotContain("tick 4", Events());

        Assert.Equal(new[] { "job UpdateDownload" }, Press("WorkerJob", "ServicesPanel.state.events[#ServicesPanel.state.events]:find('job') ~= nil"));
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "res", "job", "avatar.png")));

        Assert.Equal(new[] { "request success", "step reported" },
            Press("Request", "ServicesPanel.state.events[#ServicesPanel.state.events] == 'step reported'"));

        Assert.Equal(new[] { "picture true" }, Press("Picture", "ServicesPanel.state.events[#ServicesPanel.state.events]:find('picture') ~= nil"));
        var avatar = Find(Root + "Avatar").GetComponent<ImagePro>()!;
        Assert.Equal((64, 64), (avatar.sprite!.texture.width, avatar.sprite.texture.height));

        // Screen adaptation follows a resize: a wide screen is matched on its height.
        Screen.SetSize(1280, 540);
        Frames(3);
        // Matched on height, 540 becomes 1080, a factor of 2, so the width of 1280 becomes 2560.
        Assert.Equal(new[] { "screen 1280x540 ui 2560x1080" }, Press("Adapt", "ServicesPanel.state.events[#ServicesPanel.state.events]:find('screen') ~= nil"));

        Assert.Equal(new[] { "audio music 0.50 effects 0.25" }, Press("Audio", "ServicesPanel.state.events[#ServicesPanel.state.events]:find('audio') ~= nil"));

        // Host log lines, one from a worker thread among them, reach the console through the log callback.
        var worker = new Thread(() => Log.Info("worker line for the console"));
        worker.Start();
        // Joining puts the worker's line in the log before the frames below run.
        worker.Join();
        Log.Info("main line for the console");
        Frames(2);
        var console = TextOf(Root + "Console/Text");
        Assert.Contains("worker line for the console", console);
        Assert.Contains("main line for the console", console);
        Assert.True(!Logged().Contains("[Error]"), Logged());
    }
}
