using System.Buffers.Binary;
using LuaFramework;
using static Client.Tests.Network.NetTestKit;

namespace Client.Tests.Network;

/// <summary>A server that sends more than the main thread takes, and frames longer than the game allows.</summary>
[Collection("world")]
public class InboundFloodTests
{
    [Fact]
    public void AFloodingServerMeetsBackPressureAndItsCloseStillArrivesLast()
    {
        using var server = new GameServerStandIn();
        var client = Connect(server, out var peer);
        const int Frames = 150_000;
        // Small numbered frames, written far faster than the main thread below takes them.
        var wire = new byte[Frames * 8];
        for (int i = 0; i < Frames; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(wire.AsSpan(i * 8), 6);
            BinaryPrimitives.WriteInt32BigEndian(wire.AsSpan(i * 8 + 4), i);
        }
        var flood = new Thread(() => { peer.SendRaw(wire); peer.Cut(); });
        flood.Start();

        // The main thread's share per frame, as the dispatcher takes it.
        int next = 0, maxQueued = 0;
        bool closed = false;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!closed)
        {
            Assert.True(DateTime.UtcNow < until, $"{next} of {Frames} messages, no close");
            maxQueued = Math.Max(maxQueued, NetworkManager.QueuedCount);
            for (int k = 0; k < NetworkManager.FrameCountMax && NetworkManager.TryTake(out var e); k++)
            {
                var bytes = e.Value.ToBytes();
                e.Value.Close();
                if (e.Key != Protocal.Message)
                {
                    Assert.Equal(Protocal.Disconnect, e.Key);
                    closed = true;
                    break;
                }
                Assert.Equal(next, BinaryPrimitives.ReadInt32BigEndian(bytes));
                next++;
            }
            Thread.Sleep(1);
        }
        flood.Join();
        Assert.Equal(Frames, next);
        // Memory stays flat: never more queued than the bound (plus the close itself), so the close waits
        // behind at most that many events, one or two frames' share of the dispatcher.
        Assert.InRange(maxQueued, 1, client.InboundQueueMax + 1);
    }

    [Theory]
    [InlineData(100, 98, true)]
    [InlineData(100, 99, false)]
    public void AFrameLongerThanTheSettingEndsTheConnectionAsABadFrame(int maxFrame, int payload, bool fits)
    {
        Client.HostSettings.Set("net.maxFrameLength", maxFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var server = new GameServerStandIn();
            var client = Connect(server, out var peer);
            Assert.Equal(maxFrame, client.MaxFrameLength);
            peer.Send(new byte[payload], new byte[] { 7 });
            if (fits)
            {
                Assert.Equal(new[] { Protocal.Message, Protocal.Message }, TakeEvents(2).Select(e => e.Key));
                client.OnRemove();
            }
            else
            {
                Assert.Equal(Protocal.Exception, TakeEvents(1)[0].Key);
                Assert.False(client.IsConnected);
                Assert.True(StaysQuiet(100));
            }
        }
        finally { Client.HostSettings.Reset(); }
    }
}
