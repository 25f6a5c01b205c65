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
            if (name != "Network.OnSocket" || (int)a[0]! != Protocal.Message) return null;
            var b = (ByteBuffer)a[1]!;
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
        public void Dispose() { net.Dispose(); manager.Close(); }
    }

    public int Run(string[] args)
    {
        int total = args.Length > 0 ? int.Parse(args[0]) : 200_000;
        int payload = args.Length > 1 ? int.Parse(args[1]) : 64;
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-net-" + Environment.ProcessId));
        Log.Quiet = true;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        new SceneObject("GameManager");
        var handlers = new List<IHandler> { new ManagedHandler(), new LuaHandler() };
        int status = 0;
        foreach (var h in handlers)
        {
            StartUpHooks.CallLua = h.Call;
            RunOnce(total / 4, payload, 999, h); // warm-up: JIT, first-use costs
            var runs = new List<(TimeSpan Wall, TimeSpan Main, int Frames)>();
            for (int i = 0; i < 3; i++)
            {
                h.Clear();
                runs.Add(RunOnce(total, payload, 999, h));
                if (h.Received != total || h.Bytes != (long)total * payload)
                {
                    Console.WriteLine($"{h.Label}: lost messages ({h.Received} of {total})");
                    status = 1;
                }
            }
            var r = runs.OrderBy(x => x.Wall).ElementAt(1);
            Console.WriteLine($"{h.Label,-12} {total} msgs x {payload} B: {total / r.Wall.TotalSeconds,9:N0} msg/s end to end; " +
                $"main thread {r.Main.TotalMilliseconds * 1000 / total:F2} us/msg ({r.Frames} frames of at most 999; median of 3)");
            h.Dispose();
        }
        StartUpHooks.Restore();
        return status;
    }

    private static (TimeSpan Wall, TimeSpan MainThread, int Frames) RunOnce(int total, int payload, int limit, IHandler h)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var frame = new byte[payload + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload + 2));
        var batch = new byte[frame.Length * 1000];
        for (int i = 0; i < 1000; i++) frame.CopyTo(batch, i * frame.Length);
        var go = new Barrier(2);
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
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        manager.SendConnect();
        go.SignalAndWait();
        var wall = Stopwatch.StartNew();
        long mainTicks = 0;
        int frames = 0;
        while (h.Received < total && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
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
        done.Set();
        EngineObject.Destroy(manager.gameObject);
        Runtime.Step(0.016f);
        listener.Stop();
        server.Wait();
        return (wall.Elapsed, TimeSpan.FromSeconds(mainTicks / (double)Stopwatch.Frequency), frames);
    }
}
