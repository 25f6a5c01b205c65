using System.Globalization;
using LuaFramework;

namespace Client.Tests.Network;

internal static class NetTestKit
{
    /// <summary>Hex with spaces allowed and "XX*n" for n copies of a byte.</summary>
    public static byte[] Hex(string text)
    {
        var bytes = new List<byte>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "FF*3" gives three FF bytes; the count after the star is decimal.
            var star = part.IndexOf('*');
            if (star > 0)
            {
                var b = byte.Parse(part[..star], NumberStyles.HexNumber);
                bytes.AddRange(Enumerable.Repeat(b, int.Parse(part[(star + 1)..], CultureInfo.InvariantCulture)));
                continue;
            }
            // Digits are taken in pairs, so a group with an odd number of them throws.
            for (int i = 0; i < part.Length; i += 2) bytes.Add(byte.Parse(part.AsSpan(i, 2), NumberStyles.HexNumber));
        }
        return bytes.ToArray();
    }

    /// <summary>Takes the next <paramref name="count"/> events from the queue, waiting for the socket threads.</summary>
    public static List<(int Key, byte[] Data)> TakeEvents(int count, int timeoutMs = 10000)
    {
        var got = new List<(int, byte[])>();
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (got.Count < count)
        {
            if (NetworkManager.TryTake(out var e))
            {
                // The bytes are copied out before Close, because a closed buffer yields none.
                got.Add((e.Key, e.Value.ToBytes()));
                e.Value.Close();
                continue;
            }
            // The deadline is checked only when the queue is empty, so events already waiting are
            // still taken after it has passed.
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"{got.Count} of {count} events: " + string.Join(",", got.Select(g => g.Item1)));
            Thread.Sleep(2);
        }
        return got;
    }

    /// <summary>True when nothing is queued now nor during the next <paramref name="quietMs"/> milliseconds.</summary>
    public static bool StaysQuiet(int quietMs = 200)
    {
        var until = DateTime.UtcNow.AddMilliseconds(quietMs);
        while (DateTime.UtcNow < until)
        {
            if (NetworkManager.QueuedCount > 0) return false;
            Thread.Sleep(5);
        }
        return NetworkManager.QueuedCount == 0;
    }

    public static SocketClient Connect(GameServerStandIn server, out GameServerStandIn.Peer peer)
    {
        NetworkManager.ClearQueue();
        var client = new SocketClient();
        client.OnRegister();
        client.ConnectServer("127.0.0.1", server.Port);
        peer = server.NextPeer();
        var first = TakeEvents(1);
        Assert.Equal(Protocal.Connect, first[0].Key);
        Assert.Empty(first[0].Data);
        return client;
    }
}
