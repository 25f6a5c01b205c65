using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Network;

/// <summary>A frame as the client sent it: header fields, the raw bytes and the payload with the key undone.</summary>
public sealed record ClientFrame(ushort Length, ushort Checksum, ushort Index, byte[] Wire, byte[] Payload)
{
    public bool ChecksumValid
    {
        get
        {
            int sum = (Index >> 8) + (Index & 0xFF);
            for (int i = 6; i < Wire.Length; i++) sum += Wire[i];
            return (ushort)sum == Checksum;
        }
    }
}

/// <summary>
/// Game-server stand-in on 127.0.0.1: reads the client's frames (length, checksum, index, message),
/// and writes server frames (length, two header bytes, payload) whole, split, coalesced, delayed or
/// cut off. Replies are scripted with <see cref="Responder"/> or <see cref="Echo"/>.
/// </summary>
public sealed class GameServerStandIn : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<Peer> accepted = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Peer> peers = new();

    /// <summary>Key the client XORs its messages with; payloads are decoded with it when set.</summary>
    public byte[]? Key { get; set; }

    /// <summary>Replies to each client frame (payloads, sent as server frames); null for no reply.</summary>
    public Func<ClientFrame, IEnumerable<byte[]>?>? Responder { get; set; }

    public bool Echo { set => Responder = value ? f => new[] { f.Payload } : null; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public GameServerStandIn()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                socket.NoDelay = true;
                var peer = new Peer(this, socket);
                lock (peers) peers.Add(peer);
                accepted.Add(peer);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The next connection the stand-in accepted.</summary>
    public Peer NextPeer(int timeoutMs = 10000) =>
        accepted.TryTake(out var p, timeoutMs) ? p : throw new TimeoutException("no client connected");

    /// <summary>A server frame: length (payload + 2), two header bytes, payload.</summary>
    public static byte[] ServerFrame(byte[] payload, byte h0 = 0, byte h1 = 0)
    {
        var f = new byte[payload.Length + 4];
        BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)(payload.Length + 2));
        f[2] = h0;
        f[3] = h1;
        payload.CopyTo(f, 4);
        return f;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (peers)
            foreach (var p in peers) p.Dispose();
    }

    public sealed class Peer : IDisposable
    {
        private readonly GameServerStandIn server;
        private readonly Socket socket;
        private readonly List<ClientFrame> frames = new();
        private readonly MemoryStream raw = new();

        internal Peer(GameServerStandIn server, Socket socket)
        {
            this.server = server;
            this.socket = socket;
            _ = ReadLoop();
        }

        /// <summary>True once the client closed its side or the connection broke.</summary>
        public volatile bool Closed;

        public byte[] RawReceived
        {
            get { lock (frames) return raw.ToArray(); }
        }

        public IReadOnlyList<ClientFrame> Frames
        {
            get { lock (frames) return frames.ToArray(); }
        }

        public IReadOnlyList<ClientFrame> WaitFrames(int count, int timeoutMs = 10000)
        {
            var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            lock (frames)
            {
                while (frames.Count < count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) throw new TimeoutException($"{frames.Count} of {count} frames arrived");
                    Monitor.Wait(frames, left);
                }
                return frames.ToArray();
            }
        }

        public void WaitClosed(int timeoutMs = 10000)
        {
            var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            while (!Closed)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("client did not close");
                Thread.Sleep(5);
            }
        }

        private async Task ReadLoop()
        {
            var buf = new byte[65536];
            var pending = new List<byte>();
            try
            {
                while (true)
                {
                    int n = await socket.ReceiveAsync(buf.AsMemory(), SocketFlags.None);
                    if (n == 0) break;
                    var replies = new List<byte[]>();
                    lock (frames)
                    {
                        raw.Write(buf, 0, n);
                        pending.AddRange(buf.AsSpan(0, n).ToArray());
                        while (pending.Count >= 2)
                        {
                            int len = (pending[0] << 8) | pending[1];
                            if (pending.Count < len + 2) break;
                            var wire = pending.GetRange(0, len + 2).ToArray();
                            pending.RemoveRange(0, len + 2);
                            var frame = Decode(wire);
                            frames.Add(frame);
                            var r = server.Responder?.Invoke(frame);
                            if (r != null) replies.AddRange(r.Select(p => ServerFrame(p)));
                        }
                        Monitor.PulseAll(frames);
                    }
                    foreach (var f in replies) await socket.SendAsync(f, SocketFlags.None);
                }
            }
            catch (Exception) { }
            Closed = true;
        }

        private ClientFrame Decode(byte[] wire)
        {
            var payload = wire.AsSpan(6).ToArray();
            var key = server.Key;
            if (key is { Length: > 0 })
                for (int i = 0; i < payload.Length; i++) payload[i] ^= key[i % key.Length];
            return new ClientFrame(
                BinaryPrimitives.ReadUInt16BigEndian(wire),
                BinaryPrimitives.ReadUInt16BigEndian(wire.AsSpan(2)),
                BinaryPrimitives.ReadUInt16BigEndian(wire.AsSpan(4)),
                wire, payload);
        }

        /// <summary>Each payload as one server frame, all in one write.</summary>
        public void Send(params byte[][] payloads) => SendRaw(payloads.SelectMany(p => ServerFrame(p)).ToArray());

        /// <summary>Writes the bytes in pieces of the given sizes (the rest last), pausing between pieces.</summary>
        public void SendRaw(byte[] bytes, int[]? pieces = null, int delayMs = 0)
        {
            int at = 0;
            foreach (var size in pieces ?? Array.Empty<int>())
            {
                int take = Math.Min(size, bytes.Length - at);
                socket.Send(bytes, at, take, SocketFlags.None);
                at += take;
                if (delayMs > 0) Thread.Sleep(delayMs);
            }
            if (at < bytes.Length) socket.Send(bytes, at, bytes.Length - at, SocketFlags.None);
        }

        /// <summary>Orderly close: the client reads end of stream.</summary>
        public void Cut()
        {
            try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
            socket.Close();
        }

        /// <summary>Abortive close: the client's read fails with a reset.</summary>
        public void Reset()
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }

        public void Dispose()
        {
            try { socket.Close(); } catch (Exception) { }
        }
    }
}
