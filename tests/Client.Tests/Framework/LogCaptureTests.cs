using System.Globalization;
using Engine;
using VX.Core;

namespace Client.Tests.Framework;

[Collection("world")]
public class LogCaptureTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "logcap-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;

    public LogCaptureTests()
    {
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Runtime.Reset(dir);
        Consult.ResetForTests();
        Engine.Log.Sink = (_, _) => { };
        CustomDebug.Init();
    }

    public void Dispose()
    {
        CustomDebug.Uninstall();
        Engine.Log.Sink = null;
        CultureInfo.CurrentCulture = saved;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void OnlyErrorsAreCapturedAndSavedInTheEntryFormat()
    {
        Engine.Log.Info("info line");
        Engine.Log.Warning("warn line");
        Assert.False(Consult.GotError);
        Consult.AddNetString("bad thing", "at X.Y()", LogType.Exception);
        Consult.AddNetString("assert", "", LogType.Assert);
        Assert.True(Consult.GotError);
        Consult.SendToServer();
        Assert.False(Consult.GotError);
        var text = File.ReadAllText(Path.Combine(dir, "persistent", "cus_log.txt"));
        Assert.Equal("--------------------Exception\nbad thing\nat X.Y()\n--------------------Assert\nassert\n\n", text);
        Consult.SendToServer();
        Assert.Equal(text, File.ReadAllText(Consult.path));
    }

    [Fact]
    public void RingKeepsTheNewestFourBlocks()
    {
        var big = new string('x', 2001);
        for (int i = 0; i < 5; i++) Consult.AddNetString($"block{i}-" + big, "", LogType.Error);
        Consult.SaveStringQueueToFile();
        var text = File.ReadAllText(Consult.path);
        Assert.DoesNotContain("block0-", text);
        for (int i = 1; i < 5; i++) Assert.Contains($"block{i}-", text);
    }

    [Fact]
    public void RunningTimeIsInvariantMinutes()
    {
        for (int i = 0; i < 360; i++) Runtime.Step(0.25f);
        Assert.Equal("1.50", Consult.GetRunningTime());
    }

    [Fact]
    public void SecretsNeverReachTheLog()
    {
        Client.HostSettings.Set("test.salt", "s3cr3t-value");
        try
        {
            var lines = new List<string>();
            Engine.Log.Sink = (_, m) => lines.Add(m);
            CustomDebug.Log("sign input a=1&s3cr3t-value");
            Assert.Equal("sign input a=1&***", lines.Single());
        }
        finally { Client.HostSettings.Reset(); }
    }
}
