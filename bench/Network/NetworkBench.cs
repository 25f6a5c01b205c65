/*
 * Measures message throughput by sending identical loopback traffic to two receivers:
 * NetworkManager driven by Runtime.Step in RunOnce, and a bare socket loop in PlainLoop. Run
 * installs each handler as StartUpHooks.CallLua, warms it up, then alternates three counted
 * RunOnce passes with three PlainLoop passes and reports medians. The handler's Received count is
 * what ends a RunOnce pass, so a handler has to count each message and be cleared before the next
 * pass. Frames builds the bytes that both servers send.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using LuaFramework;

namespace Bench.Network;

/// <summary>
/// Socket messages through the whole path: a loopback server writing 64-byte frames → the socket
/// client's I/O threads → the locked queue → the frame loop → "DispatchMessage" → the handler of
/// "Network.OnSocket", which reads one int from each buffer. Reports messages per second end to end
/// and the main thread's time per message (frames that handed nothing over are not counted).
/// Frames run back to back; at 60 frames a second the default limit of 999 per frame caps the
/// rate at 59,940 messages a second. Args: [messages=200000] [payload=64].
/// </summary>
public sealed class NetworkBench : IBench
{
    public string Name => "network";

    /// <summary>
    /// Received and Bytes are running totals since the last Clear. RunOnce polls Received to see
    /// progress, and Run checks both totals for losses.
    /// </summary>
    private interface IHandler : IDisposable
    {
        string Label { get; }
        Func<string, object?[], object?> Call { get; }
        long Received { get; }
        long Bytes { get; }
        void Clear();
    }

    /// <summary>The same work as the script handler, in C#: the peer the script path is compared with.</summary>
    private sealed class ManagedHandler : IHandler
    {
        private long received, bytes;
        public string Label => "C# handler";
        public long Received => received;
        public long Bytes => bytes;
        public void Clear() { received = 0; bytes = 0; }
        public void Dispose() { }

        public Func<string, object?[], object?> Call => (name, a) =>
        {
            // Other calls and other socket events come through the same hook and must not be
            // counted as messages.
            if (name != "Network.OnSocket" || (int)a[0]! != Protocal.Message) return null;
            var b = (ByteBuffer)a[1]!;
            // Read before ReadInt, so that the whole payload is counted; Run compares the sum with
            // total times payload.
            bytes += b.Remaining;
            b.ReadInt();
            received++;
            return null;
        };
    }

    /// <summary>The real path: the Lua manager's state and "Network.OnSocket" written in Lua.</summary>
    private sealed class LuaHandler : IHandler
    {
        private readonly LuaManager manager;
        private readonly LuaInterop.LuaTable net;

        public LuaHandler()
        {
            manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            manager.lua!.Start();
            // The script tests the literal 104 where ManagedHandler tests Protocal.Message. The
            // two must agree, or nothing is counted here and RunOnce runs into its 60-second
            // limit.
            manager.DoString("""
                Network = { received = 0, bytes = 0 }
                function Network.OnSocket(key, buffer)
                    if key == 104 then
                        Network.bytes = Network.bytes + buffer.Remaining
                        buffer:ReadInt()
                        Network.received = Network.received + 1
                    end
                end
                """);
            net = manager.lua.GetTable("Network")!;
        }

        public string Label => "Lua handler";
        public long Received => Convert.ToInt64(net["received"]);
        public long Bytes => Convert.ToInt64(net["bytes"]);
        public void Clear() { net["received"] = 0; net["bytes"] = 0; }
        public Func<string, object?[], object?> Call => (name, a) => Util.CallMethod(name, a);
        /// <summary>
        /// The table reference belongs to the manager's Lua state, so it is released before that
        /// state is closed.
        /// </summary>
        public void Dispose() { net.Dispose(); manager.Close(); }
    }

    public int Run(string[] args)
    {
        int total = args.Length > 0 ? int.Parse(args[0]) : 200_000;
        int payload = args.Length > 1 ? int.Parse(args[1]) : 64;
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-net-" + Environment.ProcessId));
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        try
        {
            new SceneObject("GameManager");
            // Both handlers exist from here on, so the Lua state is already loaded while the C#
            // handler is measured.
            var handlers = new List<IHandler> { new ManagedHandler(), new LuaHandler() };
            int status = 0;
            var peerRuns = new List<double>();
            PlainLoop(total / 4, payload); // warm-up
            var rows = new List<(string Label, double Rate, double UsPerMsg, int Frames)>();
            foreach (var h in handlers)
            {
                StartUpHooks.CallLua = h.Call;
                RunOnce(total / 4, payload, 999, h); // warm-up: JIT, first-use costs
                var runs = new List<(TimeSpan Wall, TimeSpan Main, int Frames)>();
                for (int i = 0; i < 3; i++)
                {
                    h.Clear();
                    runs.Add(RunOnce(total, payload, 999, h));
                    // The cast makes the product 64-bit; an int would overflow once total times
                    // payload passes about 2.1 billion.
                    if (h.Received != total || h.Bytes != (long)total * payload)
                    {
                        Console.WriteLine($"{h.Label}: lost messages ({h.Received} of {total})");
                        status = 1;
                    }
                    // the peer in turns with ours, so both see the same machine
                    peerRuns.Add(PlainLoop(total, payload));
                }
                // Of three runs sorted by wall time, index 1 is the median; its main-thread time
                // and frame count come from that same run.
                var r = runs.OrderBy(x => x.Wall).ElementAt(1);
                // Milliseconds times 1000 over the message count gives microseconds each: 300 ms
                // for 200,000 messages is 1.5 us.
                rows.Add((h.Label, total / r.Wall.TotalSeconds, r.Main.TotalMilliseconds * 1000 / total, r.Frames));
                h.Dispose();
            }
            peerRuns.Sort();
            // Two handlers with three passes each leave six peer rates, so index 3 is picked, the
            // upper of the two middle ones.
            double peer = peerRuns[peerRuns.Count / 2];
            Console.WriteLine($"{total} messages of {payload} B, median of 3; peer: a plain socket read loop on the same frames (one thread, length prefix, one int read)");
            Report.Header("socket messages end to end", "ours msg/s", "peer msg/s");
            foreach (var (label, rate, _, frames) in rows)
                Report.Row($"{label} ({frames} frames of <= 999)", rate, peer, ">= 59,940 msg/s (999 a frame at 60 fps)", rate >= 59_940);
            Report.Header("main thread per message", "ours us", "peer us");
            foreach (var (label, _, us, _) in rows)
                Report.Row(label, us, 1e6 / peer, "<= 2 us (999 in 2 ms of a frame)", us <= 2.0);
            return status;
        }
        finally
        {
            StartUpHooks.Restore();
            Log.Quiet = quiet;
        }
    }

    /// <summary>The peer: the same frames from the same kind of loopback server, read by a bare loop.</summary>
    private static double PlainLoop(int total, int payload)
    {
        // Port 0 lets the system choose a free port, which the client then reads back from
        // LocalEndpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var batch = Frames(payload);
        int frameLength = payload + 4;
        var server = Task.Run(() =>
        {
            using var s = listener.AcceptSocket();
            // Sends up to 1000 frames at a time and cuts the last batch short: 2,500 messages go
            // out as 1000, 1000 and 500.
            for (int sent = 0; sent < total; sent += 1000)
                s.Send(batch, 0, Math.Min(1000, total - sent) * frameLength, SocketFlags.None);
        });
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        var buf = new byte[64 * 1024];
        int have = 0, received = 0;
        long sum = 0;
        var wall = Stopwatch.StartNew();
        while (received < total)
        {
            // TCP keeps no message borders, so new bytes are appended behind the unfinished frame
            // left from the last read. A whole frame has to fit in the 65,536-byte buffer.
            int n = client.Receive(buf, have, buf.Length - have, SocketFlags.None);
            if (n == 0) break;
            have += n;
            int p = 0;
            while (have - p >= 2)
            {
                int len = BinaryPrimitives.ReadUInt16BigEndian(buf.AsSpan(p));
                // The length does not count its own two bytes. With 64-byte payloads len is 66 and
                // a frame is 68 bytes, so 100 buffered bytes yield one frame and leave 32 for the
                // next read.
                if (have - p < 2 + len) break;
                sum += BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(p + 4));
                received++;
                p += 2 + len;
            }
            // Moves the unfinished rest to the front, where the next Receive continues it.
            Buffer.BlockCopy(buf, p, buf, 0, have - p);
            have -= p;
        }
        wall.Stop();
        // Uses the sum, so the integer reads in the loop cannot be dropped as dead code.
        GC.KeepAlive(sum);
        server.Wait();
        listener.Stop();
        return received / wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// One frame is a big-endian 16-bit length, two more bytes and the payload, all zero after the
    /// length. The length covers those two bytes plus the payload, so payload may be at most
    /// 65,533, and it needs at least 4 for the integer the receivers read.
    /// </summary>
    private static byte[] Frames(int payload)
    {
        var frame = new byte[payload + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload + 2));
        var batch = new byte[frame.Length * 1000];
        for (int i = 0; i < 1000; i++) frame.CopyTo(batch, i * frame.Length);
        return batch;
    }

    private static (TimeSpan Wall, TimeSpan MainThread, int Frames) RunOnce(int total, int payload, int limit, IHandler h)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var batch = Frames(payload);
        var frame = new byte[payload + 4];
        // Holds the server back until the main thread is ready to start the clock, so no message
        // is sent before timing begins.
        var go = new Barrier(2);
        // Keeps the server's socket open until the main thread has finished counting. Its
        // 70-second wait outlasts the 60-second limit of the loop below.
        var done = new ManualResetEventSlim();
        var server = Task.Run(() =>
        {
            using var s = listener.AcceptSocket();
            go.SignalAndWait();
            for (int sent = 0; sent < total; sent += 1000)
                s.Send(batch, 0, Math.Min(1000, total - sent) * frame.Length, SocketFlags.None);
            done.Wait(TimeSpan.FromSeconds(70));
        });

        var manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        manager.SetFrameCount(limit);
        // Address and port are shared settings, so they are written before SendConnect starts the
        // connection.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        manager.SendConnect();
        go.SignalAndWait();
        var wall = Stopwatch.StartNew();
        long mainTicks = 0;
        int frames = 0;
        while (h.Received < total && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The counter is read outside the two timestamps, so reading it, which for the Lua
            // handler is a table lookup, is not charged to the main thread.
            long before = h.Received;
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Step(0.016f);
            long t1 = Stopwatch.GetTimestamp();
            // Only frames that handed something over count as the main thread's work.
            if (h.Received != before) { mainTicks += t1 - t0; frames++; }
            else Thread.Yield();
        }
        wall.Stop();
        manager.DisConnect();
        // Lets the server task leave its wait and close its socket; server.Wait below would
        // otherwise sit until the 70 seconds are over.
        done.Set();
        EngineObject.Destroy(manager.gameObject);
        Runtime.Step(0.016f);
        listener.Stop();
        server.Wait();
        // The sum is in Stopwatch ticks, whose length depends on the machine, so it is divided by
        // Frequency and not used as TimeSpan ticks.
        return (wall.Elapsed, TimeSpan.FromSeconds(mainTicks / (double)Stopwatch.Frequency), frames);
    }
}
