/*
 * Feeds byte chunks straight into SocketClient.OnReceive, without a socket, and checks the events
 * that reach the static NetworkManager queue. One test cuts valid frames at random places and
 * expects the payloads back intact and in order; the other feeds random bytes until the parser
 * returns false or twenty reads are done. Since the queue is static, each round clears it first,
 * and the shared collection keeps these tests from running beside others that use it.
 */
using LuaFramework;
using static Client.Tests.Network.NetTestKit;

namespace Client.Tests.Network;

/// <summary>Fixed-seed property tests of the inbound frame parser, fed directly as the read loop would.</summary>
[Collection("world")]
public class FrameParserFuzzTests
{
    [Fact]
    public void AnyCuttingOfValidFramesYieldsThePayloadsInOrder()
    {
        var rnd = new Random(20261230);
        for (int round = 0; round < 300; round++)
        {
            NetworkManager.ClearQueue();
            var client = new SocketClient();
            client.OnRegister();
            var payloads = Enumerable.Range(0, rnd.Next(1, 40)).Select(_ =>
            {
                var p = new byte[rnd.Next(10) == 0 ? rnd.Next(8000, 30000) : rnd.Next(0, 300)];
                rnd.NextBytes(p);
                // ToList below matters: a lazy sequence would draw new random payloads on each
                // pass, and the later comparison would not match what was sent.
                return p;
            }).ToList();
            var wire = payloads.SelectMany(p => GameServerStandIn.ServerFrame(p, (byte)rnd.Next(256), (byte)rnd.Next(256))).ToArray();
            for (int at = 0; at < wire.Length;)
            {
                // About one read in four is only 1 to 3 bytes long, so cuts also fall inside the
                // four-byte header; the others go up to MAX_READ and may span several frames.
                int n = Math.Min(wire.Length - at, rnd.Next(4) == 0 ? rnd.Next(1, 4) : rnd.Next(1, SocketClient.MAX_READ + 1));
                Assert.True(client.OnReceive(wire[at..(at + n)], n));
                at += n;
            }
            var events = TakeEvents(payloads.Count, 1000);
            Assert.All(events, e => Assert.Equal(Protocal.Message, e.Key));
            for (int i = 0; i < payloads.Count; i++)
                Assert.True(payloads[i].AsSpan().SequenceEqual(events[i].Data), $"round {round}, frame {i} differs");
            Assert.Equal(0, NetworkManager.QueuedCount);
        }
    }

    [Fact]
    public void GarbageNeverThrowsAndEndsAtMostOnceWithException()
    {
        var rnd = new Random(7);
        for (int round = 0; round < 500; round++)
        {
            NetworkManager.ClearQueue();
            var client = new SocketClient();
            client.OnRegister();
            bool alive = true;
            for (int read = 0; read < 20 && alive; read++)
            {
                var junk = new byte[rnd.Next(1, 600)];
                rnd.NextBytes(junk);
                // False means the parser has given up on the stream, so nothing more is fed after
                // it.
                alive = client.OnReceive(junk, junk.Length);
            }
            var keys = new List<int>();
            while (NetworkManager.TryTake(out var e)) { keys.Add(e.Key); e.Value.Close(); }
            Assert.All(keys.SkipLast(1), k => Assert.Equal(Protocal.Message, k));
            // Random bytes may form valid frames, so messages can come first; the exception must
            // appear once, as the last event, exactly when OnReceive returned false.
            Assert.Equal(alive ? 0 : 1, keys.Count(k => k == Protocal.Exception));
            if (!alive) Assert.Equal(Protocal.Exception, keys[^1]);
        }
    }
}
