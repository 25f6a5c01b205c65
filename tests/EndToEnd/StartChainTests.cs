/*
 * Runs the host as a separate headless process for 30 frames and checks the order of its start-up
 * and shutdown lines. The output is cut down to the lines listed in Expected, so other output is
 * ignored while a missing, repeated or misplaced line fails the comparison.
 */
namespace EndToEnd;

public class StartChainTests
{
    /// <summary>The host's start-up lines and the sample game's own, in the order they happened.</summary>
    private static readonly string[] Expected =
    {
        "[boot] first scene loaded",
        "[start] SDK ready, start-up step 1",
        "[start] creating the managers",
        "[game] Main, content 1.0.0",
        "[game] ResourceManagerAsync loaded",
        "[game] Network.Start",
        "[game] Game.ResMgrInitialize",
        "[start] managers ready",
        "[game] SDKCtrl.dealmessage early-message",
        "[game] first delayed action",
        "[game] resource manager ready",
        "[game] Game.OnInitOK",
        "[boot] stopping after 30 frames",
        "OnApplicationQuit",
        "[game] OnApplicationQuit",
        "[game] Network.Unload",
        "~GameManager was destroyed",
        "[boot] stopped",
    };

    [Fact]
    public void UpdateModeOffRunsTheChainInOrderAndShutsDownInOrder()
    {
        var data = HostProcess.TempDir("chain");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(90),
            "--headless", "--frames", "30", "--update", "off", "--data", data,
            "--package", Path.Combine(GameFixture.Packed, "package"), "--sdk-message", "early-message");
        Assert.True(code == 0, output);
        // Trimming also removes a carriage return, and the six-character log prefix is cut, so
        // "[Log] [boot] stopped" compares as "[boot] stopped".
        var seen = output.Split('\n')
            .Select(l => l.Trim())
            .Select(l => l.StartsWith("[Log] ", StringComparison.Ordinal) ? l[6..] : l)
            .Where(l => Expected.Contains(l))
            .ToArray();
        Assert.Equal(Expected, seen);
        // Checked on the raw output, since the filter above drops error lines.
        Assert.DoesNotContain("[Error]", output);
    }
}
