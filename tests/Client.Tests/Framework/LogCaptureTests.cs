/*
 * Tests how logged errors are captured by Consult and saved to cus_log.txt, and how CustomDebug
 * passes lines to the engine's sink and to a script callback. Each case starts with a fresh
 * runtime directory and a call to CustomDebug.Init, and Dispose uninstalls the capture before it
 * clears the sink and deletes the directory. Two tests log from other threads, since capture has
 * to work there too.
 */
using System.Globalization;
using Engine;
using VX.Core;

namespace Client.Tests.Framework;

[Collection("world")]
public class LogCaptureTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "logcap-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;

    /// <summary>
    /// German formatting writes a decimal comma, so text that followed the current culture would
    /// show up as "1,50". The sink is replaced by one that drops its lines.
    /// </summary>
    public LogCaptureTests()
    {
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Runtime.Reset(dir);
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
        // The trace is empty here, yet the expected text still has its line break, which is why it
        // ends with two.
        Consult.AddNetString("assert", "", LogType.Assert);
        Assert.True(Consult.GotError);
        Consult.SendToServer();
        Assert.False(Consult.GotError);
        var text = File.ReadAllText(Path.Combine(dir, "persistent", "cus_log.txt"));
        Assert.Equal("--------------------Exception\nbad thing\nat X.Y()\n--------------------Assert\nassert\n\n", text);
        // Nothing is pending after the first send, so a second one must leave the file as it is.
        Consult.SendToServer();
        Assert.Equal(text, File.ReadAllText(Consult.path));
    }

    [Fact]
    public void RingKeepsTheNewestFourBlocks()
    {
        // Each entry is long enough to take a block of its own. Five entries in four blocks push
        // out the oldest, block0, and keep 1 to 4.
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
        // 360 steps of 0.25 s make 90 s, which is 1.50 minutes.
        for (int i = 0; i < 360; i++) Runtime.Step(0.25f);
        Assert.Equal("1.50", Consult.GetRunningTime());
    }

    [Fact]
    public void SecretsNeverReachTheLog()
    {
        // A value held in the host settings is masked wherever it occurs in a line: the text
        // around it stays, and the value becomes three asterisks.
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

    [Fact]
    public void FourThreadsLoggingErrorsAtOnceKeepTheRingWhole()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 1000; i++) Engine.Log.Error($"t{t}-{i}");
        })).ToArray();
        foreach (var th in threads) th.Start();
        // The main thread saves while the others log, as a quit during a burst of errors does.
        while (threads.Any(th => th.IsAlive)) Consult.SaveStringQueueToFile();
        foreach (var th in threads) th.Join();
        Consult.SaveStringQueueToFile();
        var text = File.ReadAllText(Consult.path);
        // Every entry written is whole: a header, its line, its trace.
        var entries = text.Split("--------------------Error\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(entries);
        // After splitting at the headers, each entry must begin with its thread and number. A
        // header torn by another thread's write, or a line cut at the front, would break the
        // pattern.
        Assert.All(entries, e => Assert.Matches(@"^t[0-3]-\d+\n", e));
    }

    [Fact]
    public void LinesLoggedOffTheMainThreadReachTheScriptsCallbackOnTheNextFrameInOrder()
    {
        using var w = new Client.Tests.Lua.LuaWorld();
        CustomDebug.Init();
        w.State.DoString("""
            heard = {}
            VX.Core.CustomDebug.LogCallBack = function(kind, line) heard[#heard + 1] = line:match("^[^\n]*") end
            """);
        try
        {
            Engine.Log.Warning("main-1");
            var worker = new Thread(() => { for (int i = 0; i < 50; i++) Engine.Log.Warning("worker-" + i); });
            worker.Start();
            worker.Join();
            // Only the line logged on the main thread has been heard so far. The worker's 50 lines
            // wait for the next frame, although the worker has already finished.
            Assert.Equal(1.0, w.State.DoString("return #heard")[0]);
            Runtime.Step(0.02f);
            var heard = (string)w.State.DoString("return table.concat(heard, ',')")[0]!;
            Assert.Equal("main-1," + string.Join(",", Enumerable.Range(0, 50).Select(i => "worker-" + i)), heard);
        }
        finally { CustomDebug.LogCallBack = null; }
    }
}
