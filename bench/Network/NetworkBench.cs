using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using LuaFramework;

namespace Bench.Network;

/// <summary>
/// Socket messages through the whole path: a loopback server writing 64-byte frames → the socket
/// client's I/O threads → the locked queue → one frame loop → "DispatchMessage" → the script handler.
/// Reports messages per second end to end and the main thread's cost per message.
/// Args: [messages=200000] [payload=64].
/// </summary>
public sealed class NetworkBench : IBench
{
    public string Name => "network";

    public int Run(string[] args)
    {
        int total = args.Length > 0 ? int.Parse(args[0]) : 200_000;
        int payload = args.Length > 1 ? int.Parse(args[1]) : 64;
        var dir = Path.Combine(Path.GetTempPath(), "bench-net-" + Environment.ProcessId);
        Runtime.Reset(dir);
        Log.Quiet = true;

        long received = 0;
        long bytes = 0;
        StartUpHooks.CallLua = (name, a) =>
        {
            if (name != "Network.OnSocket" || (int)a[0]! != Protocal.Message) return null;
            var b = (ByteBuffer)a[1]!;
            bytes += b.Remaining;
            b.ReadInt();
            received++;
            return null;
        };
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Console.WriteLine($"handler: C# stand-in for Lua \"Network.OnSocket\" (reads one int per message)");

        foreach (var limit in new[] { 999, 100_000 })
        {
            received = 0;
            bytes = 0;
            var r = RunOnce(total, payload, limit, () => received);
            Console.WriteLine($"frame limit {limit,6}: {total} msgs x {payload} B in {r.Wall.TotalMilliseconds:F0} ms = {total / r.Wall.TotalSeconds:N0} msg/s; " +
                $"main thread {r.MainThread.TotalMilliseconds:F0} ms = {r.MainThread.TotalMilliseconds * 1000 / total:F3} us/msg over {r.Frames} frames");
            if (received != total || bytes != (long)total * payload) { Console.WriteLine("lost messages"); return 1; }
        }
        StartUpHooks.CallLua = null;
        return 0;
    }

    private static (TimeSpan Wall, TimeSpan MainThread, int Frames) RunOnce(int total, int payload, int limit, Func<long> received)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var frame = new byte[payload + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload + 2));
        var batch = new byte[frame.Length * 1000];
        for (int i = 0; i < 1000; i++) frame.CopyTo(batch, i * frame.Length);
        var go = new Barrier(2);
        var server = Task.Run(() =>
        {
            using var s = listener.AcceptSocket();
            go.SignalAndWait();
            for (int sent = 0; sent < total; sent += 1000)
                s.Send(batch, 0, Math.Min(1000, total - sent) * frame.Length, SocketFlags.None);
            Thread.Sleep(500);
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
        while (received() < total && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            long before = received();
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Step(0.016f);
            long t1 = Stopwatch.GetTimestamp();
            // Only frames that handed something over count as the main thread's work.
            if (received() != before) { mainTicks += t1 - t0; frames++; }
            else Thread.Yield();
        }
        var main = TimeSpan.FromSeconds(mainTicks / (double)Stopwatch.Frequency);
        wall.Stop();
        manager.DisConnect();
        EngineObject.Destroy(manager.gameObject);
        Runtime.Step(0.016f);
        listener.Stop();
        server.Wait();
        return (wall.Elapsed, main, frames);
    }
}
