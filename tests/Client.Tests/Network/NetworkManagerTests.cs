/*
 * Drives NetworkManager through the frame loop and checks what reaches the scripts. Events go into
 * the static queue, either from a test directly or from a real socket, and Runtime.Step hands them
 * through SocketCommand to the CallLua hook, which replaces Lua and records them in delivered. The
 * hook can also be told to raise, to show which errors are logged and which reach the caller.
 * LogCapture gathers the log lines for these checks. Hook, queue, limit and address are static, so
 * Dispose puts them back.
 */
using Engine;
using LuaFramework;
using static Client.Tests.Network.NetTestKit;

namespace Client.Tests.Network;

/// <summary>Collects log lines (from any thread) while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text)> lines = new();
    /// <summary>
    /// The earlier sink is remembered when the capture is created and put back on Dispose, so
    /// nested captures must be disposed in reverse order.
    /// </summary>
    private readonly Action<LogType, string>? previous = Log.Sink;

    public LogCapture() => Log.Sink = (t, s) => { lock (lines) lines.Add((t, s)); };

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        // Returns a copy taken under the lock, so a test can search it while other threads go on
        // logging.
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Has(LogType type, string text) => Lines.Any(l => l.Type == type && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Sink = previous;
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which the static queue, hook and
/// settings touched here depend on.
/// </summary>
[Collection("world")]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly List<(int Key, byte[] Data, int Frame)> delivered = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Chooses by event key whether the fake handler raises; null means that it does not.
    /// </summary>
    private Func<int, bool>? failOn;
    /// <summary>
    /// Name of the Lua function whose call raises, or null for none.
    /// </summary>
    private string? raiseIn;

    public NetworkManagerTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "net-manager-" + Environment.ProcessId));
        NetworkManager.ClearQueue();
        NetworkManager.FrameCountMax = 999;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // Stands in for the Lua side of "Network.OnSocket": records what it is handed.
        StartUpHooks.CallLua = (name, args) =>
        {
            // Checked before the name filter, so functions other than Network.OnSocket, such as
            // Network.Start, can be made to fail as well.
            if (name == raiseIn) throw new InvalidOperationException("script error in " + name);
            if (name != "Network.OnSocket") return null;
            var key = (int)args[0]!;
            var buffer = (ByteBuffer)args[1]!;
            // The bytes must be copied now, since the buffer is closed once the handler returns.
            delivered.Add((key, buffer.ToBytes(), Time.frameCount));
            // Raises only after recording, so a failing event still shows up in delivered.
            if (failOn?.Invoke(key) == true) throw new InvalidOperationException("handler raised for " + key);
            return null;
        };
    }

    public void Dispose()
    {
        StartUpHooks.Restore();
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        NetworkManager.ClearQueue();
        NetworkManager.FrameCountMax = 999;
        Runtime.Reset();
        // Disposed last, so log lines written during the cleanup above still go to the capture.
        log.Dispose();
    }

    private static NetworkManager NewManager() => new SceneObject("GameManager").AddComponent<NetworkManager>();

    private static ByteBuffer Numbered(int i)
    {
        // Stores the number as two big-endian bytes, so 1500 becomes 05 DC. Values above 65535
        // would lose their high bits.
        var b = new ByteBuffer(new byte[] { (byte)(i >> 8), (byte)i });
        return b;
    }

    [Theory]
    [InlineData(1500, 999, new[] { 999, 501 })]
    [InlineData(3, 1, new[] { 1, 1, 1 })]
    [InlineData(999, 999, new[] { 999 })]
    public void QueuedEventsAreHandedOverAtMostTheLimitPerFrame(int queued, int limit, int[] perFrame)
    {
        var manager = NewManager();
        // The constructor has already set 999, so only another limit needs the call.
        if (limit != 999) manager.SetFrameCount(limit);
        var buffers = Enumerable.Range(0, queued).Select(Numbered).ToList();
        foreach (var b in buffers) NetworkManager.AddEvent(Protocal.Message, b);

        var counts = new List<int>();
        // Runs one frame more than expected, to prove that the queue is then empty: 1500 events at
        // a limit of 999 give 999, 501 and 0.
        for (int frame = 0; frame < perFrame.Length + 1; frame++)
        {
            int before = delivered.Count;
            Runtime.Step(0.016f);
            counts.Add(delivered.Count - before);
        }
        Assert.Equal(perFrame.Append(0), counts);
        // Decoding the numbers back shows that the order was kept across frames, with nothing lost
        // or repeated.
        Assert.Equal(Enumerable.Range(0, queued), delivered.Select(d => (d.Data[0] << 8) | d.Data[1]));
        Assert.All(buffers, b => Assert.Empty(b.ToBytes())); // closed once the handler returned
    }

    [Fact]
    public void RaisingHandlerIsLoggedAndLaterMessagesStillArrive()
    {
        NewManager();
        failOn = key => key == 2;
        for (int i = 1; i <= 4; i++) NetworkManager.AddEvent(i, Numbered(i));
        // One step is enough for the four events, so the error for key 2 must not end that frame's
        // delivery.
        Runtime.Step(0.016f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, delivered.Select(d => d.Key));
        Assert.True(log.Has(LogType.Error, "handler raised for 2"));
        Assert.Equal(0, NetworkManager.QueuedCount);
    }

    [Fact]
    public void ScriptsConnectSendAndHearTheServerThroughTheFrameLoop()
    {
        using var server = new GameServerStandIn { Key = "K3y"u8.ToArray() };
        // Two replies per client frame, the payload reversed and a single byte, so that their
        // order can be checked as well.
        server.Responder = f => new[] { f.Payload.Reverse().ToArray(), new byte[] { 0xEE } };
        var manager = NewManager();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        manager.SendConnect();
        var peer = server.NextPeer();
        StepUntil(() => delivered.Count >= 1);
        Assert.Equal(Protocal.Connect, delivered[0].Key);

        manager.SetSecretKey("K3y");
        Assert.True(manager.HasSecretKey());
        var msg = new ByteBuffer();
        msg.WriteShort(0x0102);
        msg.WriteString("hi");
        manager.SendMessage(msg);
        // Three in total: the connect event and the two replies.
        StepUntil(() => delivered.Count >= 3);
        // The message is 0102 0002 6869: the short, the string's byte count and "hi". Reversed
        // byte by byte, that is 6968 0200 0201.
        Assert.Equal(Convert.ToHexString(Hex("6968 0200 0201")), Convert.ToHexString(delivered[1].Data));
        Assert.Equal(new byte[] { 0xEE }, delivered[2].Data);
        Assert.True(peer.Frames[0].ChecksumValid);

        manager.DisConnect();
        peer.WaitClosed();
        // Steps on for a while to give a stray event time to appear. Closing from the client's own
        // side must not be reported to the scripts, so the count stays at 3.
        for (int i = 0; i < 10; i++) { Runtime.Step(0.016f); Thread.Sleep(5); }
        Assert.Equal(3, delivered.Count);
        Assert.True(log.Has(LogType.Log, "~NetworkManager DisConnect"));

        // The same manager must be able to connect again after DisConnect. This time the server
        // closes, and that does reach the scripts as a Disconnect event.
        manager.SendConnect();
        var again = server.NextPeer();
        StepUntil(() => delivered.Count >= 4);
        again.Cut();
        StepUntil(() => delivered.Count >= 5);
        Assert.Equal(new[] { Protocal.Connect, Protocal.Disconnect }, delivered.Skip(3).Select(d => d.Key));
        Assert.True(log.Has(LogType.Error, "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));

        EngineObject.Destroy(manager.gameObject);
        Runtime.Step(0.016f);
        Assert.True(log.Has(LogType.Log, "~NetworkManager was destroy"));
    }

    // "Network.Start" runs in the middle of the Lua start: its error must stop that start. "Network.Unload"
    // runs while the game manager is torn down, which must still go on to close the Lua state.
    [Fact]
    public void StartErrorReachesTheCallerUnloadErrorIsLogged()
    {
        var manager = NewManager();
        raiseIn = "Network.Start";
        // Unlike a raising message handler, an error here must come out of OnInit unchanged, as
        // the message check below confirms.
        var e = Assert.Throws<InvalidOperationException>(manager.OnInit);
        Assert.Equal("script error in Network.Start", e.Message);
        raiseIn = "Network.Unload";
        // Has no assertion of its own, but an exception escaping from Unload would fail the test.
        manager.Unload();
        Assert.True(log.Has(LogType.Error, "script error in Network.Unload"));
    }

    [Fact]
    public void InvalidHostIsLoggedAndTheScriptsHearConnectFail()
    {
        var manager = NewManager();
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 1;
        manager.SendConnect();
        // A single step without waiting is enough only because the failure is already queued when
        // SendConnect returns.
        Runtime.Step(0.016f);
        Assert.Equal(new[] { Protocal.ConnectFail }, delivered.Select(d => d.Key));
        Assert.True(log.Has(LogType.Error, "host invalid"));
        Assert.True(log.Has(LogType.Error, "Distype:>ConnectFail"));
    }

    private static void StepUntil(Func<bool> done, int timeoutMs = 10000)
    {
        // Steps frames until the condition holds. It is tested before the deadline, so one that is
        // already true returns without running a frame.
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Runtime.Step(0.016f);
            Thread.Sleep(2);
        }
    }
}
