using System.Net;
using System.Net.Sockets;
using LuaFramework;
using static Client.Tests.Network.NetTestKit;

namespace Client.Tests.Network;

[Collection("world")]
public class SocketClientTests
{
    private static ByteBuffer Raw(byte[] bytes)
    {
        var b = new ByteBuffer();
        foreach (var x in bytes) b.WriteByte(x);
        return b;
    }

    // Expected frames worked out by hand: length (message + 4), checksum (index bytes + message
    // bytes after the XOR, mod 2^16), index, message.
    [Theory]
    [InlineData("", 0, "010203", "0007 0006 0000 010203")]
    [InlineData("k", 1, "010203", "0007 013C 0001 6A6968")]
    [InlineData("ab", 2, "0102030405", "0009 01EE 0002 6060626664")]
    [InlineData("abcdef", 0x1234, "00FF", "0006 0144 1234 619D")]
    [InlineData("", 0, "FF*300", "0130 2AD4 0000 FF*300")]
    [InlineData("", 0xFFFF, "FFFF|00", "0006 03FC FFFF FFFF 0005 0000 0000 00")]
    [InlineData("", 7, "", "0004 0007 0007")]
    public void OutboundFramesMatchHandWrittenBytes(string key, int startIndex, string messages, string expected)
    {
        using var server = new GameServerStandIn { Key = key.Length > 0 ? System.Text.Encoding.ASCII.GetBytes(key) : null };
        var client = Connect(server, out var peer);
        client.SetSecretKey(key);
        Assert.Equal(key.Length > 0, client.HasSecretKey());
        // Starting at the top of the range shows the 16-bit wrap: the first frame carries FFFF,
        // the next 0000. The index counts in the checksum, so FFFF with payload FFFF sums to 4 *
        // 255 = 03FC.
        client.msgIndex = (ushort)startIndex;
        var payloads = messages.Split('|').Select(Hex).ToArray();
        foreach (var p in payloads) client.SendMessage(Raw(p));

        var frames = peer.WaitFrames(payloads.Length);
        Assert.Equal(Convert.ToHexString(Hex(expected)), Convert.ToHexString(peer.RawReceived));
        for (int i = 0; i < payloads.Length; i++)
        {
            Assert.True(frames[i].ChecksumValid);
            Assert.Equal(payloads[i], frames[i].Payload);
        }
        client.OnRemove();
    }

    /// <summary>
    /// An oversized message has to be dropped whole, without closing the connection or using up an
    /// index. The one-byte message sent after it therefore arrives first and carries index 0.
    /// </summary>
    [Fact]
    public void MessageTooLargeForOneFrameIsNotSent()
    {
        using var server = new GameServerStandIn();
        var client = Connect(server, out var peer);
        client.SendMessage(Raw(new byte[SocketClient.MaxOutboundMessage + 1]));
        client.SendMessage(Raw(new byte[] { 9 }));
        var frames = peer.WaitFrames(1);
        Assert.Equal(new byte[] { 9 }, frames[0].Payload);
        Assert.Equal(0, frames[0].Index);
        client.OnRemove();
    }

    // Each case: payload sizes, how the stand-in cuts the bytes of all frames into writes.
    public static TheoryData<string, int[], int[]> InboundCases => new()
    {
        { "one frame, byte by byte", new[] { 5 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1 } },
        { "length split from its frame", new[] { 3, 4 }, new[] { 1, 6, 1 } },
        { "several in one read", new[] { 1, 2, 0, 64 }, Array.Empty<int>() },
        { "partial tail completed later", new[] { 10, 10 }, new[] { 14 + 3 } },
        { "empty payload", new[] { 0, 0 }, new[] { 2 } },
        { "frame larger than the read buffer", new[] { 20000, 1 }, new[] { 9000, 9000 } },
        // The length field is unsigned: its top bit set is still a frame, up to the largest one.
        { "length field above 32767", new[] { 40000, 3 }, new[] { 8192, 8192, 8192, 8192 } },
        { "largest frame", new[] { 65533, 0 }, Array.Empty<int>() },
    };

    /// <summary>
    /// The sizes imply four bytes ahead of an inbound payload, two of them the length: a payload of
    /// 10 takes 14 on the wire, so a first write of 14 + 3 ends inside the second header. The
    /// length counts what follows it, hence 65533 + 2 = 65535 for the largest frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(InboundCases))]
    public void InboundFramesAreReassembled(string name, int[] sizes, int[] pieces)
    {
        _ = name;
        using var server = new GameServerStandIn();
        var client = Connect(server, out var peer);
        var rnd = new Random(sizes.Sum());
        var payloads = sizes.Select(n => { var p = new byte[n]; rnd.NextBytes(p); return p; }).ToArray();
        var wire = payloads.SelectMany(p => GameServerStandIn.ServerFrame(p, 0xAB, 0xCD)).ToArray();
        // The pause makes it likely that the writes arrive as separate reads, since TCP keeps no
        // write boundaries. The pieces may add up to less than the wire data; the rest must still
        // arrive for the payloads to match.
        peer.SendRaw(wire, pieces, delayMs: 15);

        var events = TakeEvents(payloads.Length);
        for (int i = 0; i < payloads.Length; i++)
        {
            Assert.Equal(Protocal.Message, events[i].Key);
            Assert.Equal(payloads[i], events[i].Data);
        }
        Assert.True(StaysQuiet(50));
        client.OnRemove();
    }

    /// <summary>
    /// A length below 2 cannot cover the two bytes between the length and the payload, so the
    /// client has to give up the stream instead of waiting for more.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BadInboundLengthEndsTheConnectionWithException(int length)
    {
        using var server = new GameServerStandIn();
        var client = Connect(server, out var peer);
        var good = GameServerStandIn.ServerFrame(new byte[] { 1, 2 });
        // The valid frame and the bad header go out in one call, to check that a frame ahead of
        // the error is still delivered first.
        peer.SendRaw(good.Concat(new byte[] { (byte)(length >> 8), (byte)length, 0, 0, 0 }).ToArray());

        var events = TakeEvents(2);
        Assert.Equal(Protocal.Message, events[0].Key);
        Assert.Equal(new byte[] { 1, 2 }, events[0].Data);
        Assert.Equal(Protocal.Exception, events[1].Key);
        peer.WaitClosed();
        Assert.False(client.IsConnected);
        Assert.True(StaysQuiet(50));
    }

    [Theory]
    [InlineData("cut", Protocal.Disconnect)]
    [InlineData("cut mid-frame", Protocal.Disconnect)]   // the partial frame is dropped, not delivered
    [InlineData("reset", Protocal.Exception)]
    [InlineData("refused", Protocal.ConnectFail)]
    [InlineData("no host", Protocal.ConnectFail)]
    [InlineData("bad host", Protocal.ConnectFail)]
    [InlineData("bad port", Protocal.ConnectFail)]
    public void EveryWayOfLosingTheConnectionHasItsKey(string how, int key)
    {
        // Several cases below connect without the Connect helper, so events from an earlier test
        // are cleared here.
        NetworkManager.ClearQueue();
        using var server = new GameServerStandIn();
        var client = new SocketClient();
        client.OnRegister();
        switch (how)
        {
            case "cut":
            case "cut mid-frame":
            case "reset":
                client = Connect(server, out var peer);
                if (how == "cut mid-frame")
                {
                    // Five of the frame's eight bytes: the header and one payload byte. The sleep
                    // gives the client time to buffer them before the cut.
                    peer.SendRaw(GameServerStandIn.ServerFrame(new byte[] { 1, 2, 3, 4 })[..5]);
                    Thread.Sleep(20);
                }
                if (how == "reset") peer.Reset(); else peer.Cut();
                break;
            case "refused":
                client.ConnectServer("127.0.0.1", UnusedPort());
                break;
            case "no host":
                client.ConnectServer("", server.Port);
                break;
            case "bad host":
                client.ConnectServer("not a host name", server.Port);
                break;
            case "bad port":
                client.ConnectServer("127.0.0.1", 70000);
                break;
        }
        var events = TakeEvents(1);
        Assert.Equal(key, events[0].Key);
        Assert.Equal((short)key, new ByteBuffer(events[0].Data).ReadShort());
        Assert.False(client.IsConnected);
        Assert.True(StaysQuiet(50));
    }

    [Fact]
    public void DeliberateDisconnectRaisesNoEvent()
    {
        using var server = new GameServerStandIn();
        var client = Connect(server, out var peer);
        client.OnRemove();
        peer.WaitClosed();
        Assert.True(StaysQuiet());
        client.SendMessage(Raw(new byte[] { 1 }));
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void NewConnectionStartsWithEmptyBufferAndIndexZero()
    {
        using var server = new GameServerStandIn();
        var client = Connect(server, out var first);
        client.SendMessage(Raw(new byte[] { 1 }));
        client.SendMessage(Raw(new byte[] { 2 }));
        first.WaitFrames(2);
        // Half a frame is left in the receive buffer when the connection is replaced.
        first.SendRaw(GameServerStandIn.ServerFrame(new byte[] { 7, 7, 7, 7 })[..4]);
        // The pause lets the half frame reach the client; otherwise there might be no stale bytes
        // to discard.
        Thread.Sleep(50);

        // No OnRemove comes first: connecting again has to close the old socket itself and raise
        // no Disconnect, since the next event taken must be Connect.
        client.ConnectServer("127.0.0.1", server.Port);
        var second = server.NextPeer();
        Assert.Equal(Protocal.Connect, TakeEvents(1)[0].Key);
        first.WaitClosed();
        second.Send(new byte[] { 5, 6 });
        Assert.Equal(new byte[] { 5, 6 }, TakeEvents(1)[0].Data);
        client.SendMessage(Raw(new byte[] { 3 }));
        Assert.Equal(0, second.WaitFrames(1)[0].Index);
        Assert.True(StaysQuiet(50));
        client.OnRemove();
    }

    [Fact]
    public void ConnectAfterRemoveWorksAgain()
    {
        using var server = new GameServerStandIn { Echo = true };
        var client = Connect(server, out _);
        client.OnRemove();
        client.ConnectServer("127.0.0.1", server.Port);
        server.NextPeer();
        Assert.Equal(Protocal.Connect, TakeEvents(1)[0].Key);
        client.SendMessage(Raw(new byte[] { 4, 2 }));
        Assert.Equal(new byte[] { 4, 2 }, TakeEvents(1)[0].Data);
        client.OnRemove();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener stops, nothing accepts there, so
    /// a connection attempt is refused.
    /// </summary>
    private static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
