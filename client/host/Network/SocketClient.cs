using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LuaFramework;
using VX.Core;

/// <summary>
/// The game-server connection. Connect, reads and writes complete on the runtime's I/O threads;
/// everything they learn goes to the main thread through <see cref="NetworkManager.AddEvent"/>.
/// <para>Outbound frame: length of what follows (u16), checksum (u16), message index (u16), the
/// message (XOR-ed with the connection key when one is set). Inbound frame: length of what follows
/// (u16), two header bytes, the payload. All header fields are big-endian.</para>
/// </summary>
public class SocketClient
{
    private TcpClient? client;
    private NetworkStream? outStream;
    private readonly MemoryStream memStream = new();
    private BinaryReader? reader;
    public const int MAX_READ = 8192;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    public bool loggedIn;
    private bool isClientRemoved;
    internal ushort msgIndex;
    private byte[]? secretKey;
    private ushort messageLen;
    private short messageLenTmp;
    // True when the last parse left complete frames in the buffer because the inbound queue was full.
    private bool framesWaiting;

    /// <summary>Largest message one outbound frame can carry (its length field counts 4 header bytes too).</summary>
    public const int MaxOutboundMessage = ushort.MaxValue - 4;

    /// <summary>
    /// Most events the reader leaves queued for the main thread (setting "net.inboundQueueMax"). At the
    /// bound it stops reading the socket until the main thread has drained the queue: a server that
    /// floods frames meets TCP back-pressure instead of filling memory, and a disconnect is never
    /// queued behind more than this many events.
    /// </summary>
    public int InboundQueueMax = SettingInt("net.inboundQueueMax", 1024, 1, 1 << 20);

    /// <summary>Largest inbound frame length accepted (setting "net.maxFrameLength"); a longer one ends the connection as a bad frame.</summary>
    public int MaxFrameLength = SettingInt("net.maxFrameLength", ushort.MaxValue, 2, ushort.MaxValue);

    private static int SettingInt(string key, int fallback, int min, int max) =>
        int.TryParse(Client.HostSettings.Get(key, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? Math.Clamp(v, min, max) : fallback;

    // Guards the connection state, the receive buffer, msgIndex and the send queue. The I/O
    // callbacks of a connection that is no longer current see a different client and do nothing.
    private readonly object gate = new();
    private readonly List<byte[]> pendingWrites = new();
    private bool writing;

    public bool IsConnected
    {
        get { lock (gate) return client != null && outStream != null && client.Connected; }
    }

    public void OnRegister()
    {
        lock (gate)
        {
            memStream.SetLength(0);
            reader ??= new BinaryReader(memStream, Encoding.UTF8, leaveOpen: true);
        }
    }

    /// <summary>Deliberate end of the connection: no event reaches the scripts for it.</summary>
    public void OnRemove()
    {
        lock (gate)
        {
            isClientRemoved = true;
            Close();
        }
    }

    public void Close()
    {
        lock (gate)
        {
            var c = client;
            client = null;
            outStream = null;
            loggedIn = false;
            pendingWrites.Clear();
            writing = false;
            try { c?.Close(); } catch (Exception) { /* closing a broken socket has nothing left to report */ }
        }
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        TcpClient c;
        // Resolved before taking the lock: a slow lookup must not hold up the I/O threads.
        var address = Resolve(host);
        lock (gate)
        {
            Close();
            // A new connection starts a new stream: no bytes of the old one and a fresh message index.
            isClientRemoved = false;
            memStream.SetLength(0);
            framesWaiting = false;
            msgIndex = 0;
            messageLen = 0;
            messageLenTmp = 0;

            if (address == null)
            {
                CustomDebug.LogError("host invalid");
                OnDisconnected(DisType.ConnectFail, "host invalid");
                return;
            }
            try
            {
                c = new TcpClient(address.AddressFamily) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
                client = c;
            }
            catch (Exception e)
            {
                OnDisconnected(DisType.ConnectFail, e.Message);
                return;
            }
        }
        _ = OnConnect(c, address, port);
    }

    private async Task OnConnect(TcpClient c, IPAddress address, int port)
    {
        try
        {
            await c.ConnectAsync(address, port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            lock (gate)
            {
                if (IsCurrent(c)) OnDisconnected(DisType.ConnectFail, e.Message);
                else c.Dispose();
            }
            return;
        }
        NetworkStream stream;
        lock (gate)
        {
            if (!IsCurrent(c)) { c.Dispose(); return; }
            outStream = stream = c.GetStream();
            // Queued before the first read starts, so the scripts always see the connect before any message.
            NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer(Array.Empty<byte>()));
        }
        await ReadLoop(c, stream).ConfigureAwait(false);
    }

    private async Task ReadLoop(TcpClient c, NetworkStream stream)
    {
        // How the stream ended, once it has: the end reaches the scripts after every frame read before it.
        DisType? endedAs = null;
        string endReason = "";
        while (true)
        {
            if (!await WaitForRoom(c).ConfigureAwait(false)) return;
            lock (gate)
            {
                if (!IsCurrent(c)) return;
                // Frames that arrived while the queue was full go first; while some still wait, no read
                // (and no end: the close reaches the scripts after every frame read before it).
                if (!ParseBuffered()) return;
                if (framesWaiting) continue;
                if (endedAs is { } how)
                {
                    OnDisconnected(how, endReason);
                    return;
                }
            }
            int n;
            try
            {
                n = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                endedAs = DisType.Exception;
                endReason = e.Message;
                continue;
            }
            lock (gate)
            {
                if (!IsCurrent(c)) return;
                if (n < 1)
                {
                    endedAs = DisType.Disconnect;
                    endReason = "bytesRead < 1";
                    continue;
                }
                if (!OnReceive(byteBuffer, n)) return;
            }
        }
    }

    /// <summary>Appends received bytes and hands on every complete frame; false when the stream is bad (connection ended).</summary>
    internal bool OnReceive(byte[] bytes, int length)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        return ParseBuffered();
    }

    /// <summary>
    /// Hands on the complete frames in the receive buffer while the inbound queue has room; the rest
    /// stays buffered for the next call. False when the stream is bad (connection ended).
    /// </summary>
    internal bool ParseBuffered()
    {
        var buf = memStream.GetBuffer();
        int total = (int)memStream.Length;
        int pos = 0;
        int queued = NetworkManager.QueuedCount;
        while (total - pos >= 3 && queued < InboundQueueMax)
        {
            messageLenTmp = BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(pos, 2));
            messageLen = (ushort)messageLenTmp;
            // The length is unsigned; one below the two header bytes cannot be a frame, and one above
            // the configured maximum is not one this game sends: the stream is out of step or
            // hostile, so the connection ends.
            if (messageLen < 2 || messageLen > MaxFrameLength)
            {
                OnDisconnected(DisType.Exception, "bad frame length " + messageLen);
                return false;
            }
            if (total - pos - 2 < messageLen) break;
            var message = new byte[messageLen - 2];
            Buffer.BlockCopy(buf, pos + 4, message, 0, message.Length);
            pos += 2 + messageLen;
            queued = NetworkManager.AddEventCounted(Protocal.Message, new ByteBuffer(message));
        }
        // Stopped by the bound rather than by an incomplete frame: what the loop decides must not hang on
        // the queue's count, which the main thread lowers meanwhile.
        framesWaiting = total - pos >= 3 && queued >= InboundQueueMax;
        int rest = total - pos;
        if (pos > 0)
        {
            Buffer.BlockCopy(buf, pos, buf, 0, rest);
            memStream.SetLength(rest);
        }
        return true;
    }

    public void OnDisconnected(DisType dis, string msg)
    {
        lock (gate)
        {
            Close();
            int key = dis switch
            {
                DisType.Exception => Protocal.Exception,
                DisType.Disconnect => Protocal.Disconnect,
                DisType.ConnectFail => Protocal.ConnectFail,
                _ => Protocal.Message,
            };
            var data = new byte[2];
            BinaryPrimitives.WriteInt16BigEndian(data, (short)key);
            NetworkManager.AddEvent(key, new ByteBuffer(data));
            CustomDebug.LogError("Connection was closed by the server:>" + msg + " Distype:>" + dis);
        }
    }

    /// <summary>The connection key handed out by the server; an empty key means none.</summary>
    public void SetSecretKey(string? key)
    {
        lock (gate) secretKey = string.IsNullOrEmpty(key) ? null : Encoding.ASCII.GetBytes(key);
    }

    public bool HasSecretKey()
    {
        lock (gate) return secretKey != null;
    }

    public void SendMessage(ByteBuffer buffer)
    {
        SessionSend(buffer.ToBytes());
        buffer.Close();
    }

    private void SessionSend(byte[] bytes)
    {
        lock (gate)
        {
            if (IsConnected) WriteMessage(bytes);
            else CustomDebug.LogError("client.connected----->>false");
        }
    }

    internal void WriteMessage(byte[] message)
    {
        lock (gate)
        {
            if (message.Length > MaxOutboundMessage)
            {
                CustomDebug.LogError("message of " + message.Length + " bytes does not fit one frame; not sent");
                return;
            }
            var frame = BuildFrame(message, msgIndex, secretKey);
            msgIndex = unchecked((ushort)(msgIndex + 1));
            if (!IsConnected)
            {
                CustomDebug.LogError("client.connected----->>false");
                return;
            }
            pendingWrites.Add(frame);
            if (writing) return;
            writing = true;
            _ = OnWrite(client!, outStream!);
        }
    }

    /// <summary>
    /// Builds one outbound frame. The message is XOR-ed with the key in place (byte i with key byte
    /// i mod key length); the checksum is the index's two bytes plus every message byte, mod 2^16.
    /// </summary>
    public static byte[] BuildFrame(byte[] message, ushort index, byte[]? key)
    {
        if (key is { Length: > 0 })
            for (int i = 0; i < message.Length; i++)
                message[i] ^= key[i % key.Length];
        int sum = (index >> 8) + (index & 0xFF);
        foreach (var b in message) sum += b;
        var frame = new byte[message.Length + 6];
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(0), (ushort)(message.Length + 4));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), unchecked((ushort)sum));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), index);
        Buffer.BlockCopy(message, 0, frame, 6, message.Length);
        return frame;
    }

    // One write at a time per connection, in message-index order; frames queued meanwhile go out together.
    private async Task OnWrite(TcpClient c, NetworkStream stream)
    {
        while (true)
        {
            byte[] chunk;
            lock (gate)
            {
                if (!IsCurrent(c) || pendingWrites.Count == 0)
                {
                    if (IsCurrent(c)) writing = false;
                    return;
                }
                if (pendingWrites.Count == 1) chunk = pendingWrites[0];
                else
                {
                    chunk = new byte[pendingWrites.Sum(f => f.Length)];
                    int at = 0;
                    foreach (var f in pendingWrites)
                    {
                        Buffer.BlockCopy(f, 0, chunk, at, f.Length);
                        at += f.Length;
                    }
                }
                pendingWrites.Clear();
            }
            try
            {
                await stream.WriteAsync(chunk).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (gate)
                {
                    if (!IsCurrent(c)) return;
                    writing = false;
                    pendingWrites.Clear();
                }
                CustomDebug.LogError("OnWrite--->>>" + e.Message);
                return;
            }
        }
    }

    private bool IsCurrent(TcpClient c) => ReferenceEquals(client, c) && !isClientRemoved;

    /// <summary>Waits until the inbound queue has room; false when the connection stopped being this one meanwhile.</summary>
    private async Task<bool> WaitForRoom(TcpClient c)
    {
        while (true)
        {
            var room = NetworkManager.WaitForRoom(InboundQueueMax);
            if (room.IsCompleted) return true;
            // Looked at again now and then: a connection closed while waiting must let its reader go.
            await Task.WhenAny(room, Task.Delay(100)).ConfigureAwait(false);
            lock (gate) if (!IsCurrent(c)) return false;
        }
    }

    private static IPAddress? Resolve(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return literal;
        // Text that cannot be a host name is refused without asking a resolver.
        if (Uri.CheckHostName(host) != UriHostNameType.Dns) return null;
        try
        {
            var all = Dns.GetHostAddresses(host);
            return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
