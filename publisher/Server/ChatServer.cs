using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Publisher.Server;

/// <summary>
/// The game-server stand-in for the sample game's chat, on 127.0.0.1. It reads the client's frames
/// (length u16, checksum u16, index u16, message) and answers with server frames (length u16, two header
/// bytes, payload), all big-endian. A message is a command string (u16 byte count + UTF-8) and its
/// arguments: "hello" with the player's name is answered by the welcome lines, "say" with a text by that
/// text from the player. Every answer is one chat line: channel (string), sender (string), text (string).
/// </summary>
public sealed class ChatServer : IDisposable
{
    /// <summary>Lines every player is greeted with: channel, sender, text with inline links.</summary>
    public static readonly (string channel, string from, string text)[] Welcome =
    {
        ("系统", "江湖快报", "欢迎来到苍澜之境! 查看" + Link("-1", "青锋剑", "1001") + "的详情"),
        ("世界", "青云弟子", "组队去" + Link("-2", "落霞谷", "3") + ", 速来!"),
        ("世界", "天音琴师", "出售" + Link("-1", "玉露丹", "2002") + "五颗"),
        ("门派", "掌门", "今晚八点门派集结, 不见不散. 迟到者罚抄门规一百遍, 以儆效尤, 切记切记!"),
    };

    /// <summary>An inline link: its length (three digits, the whole tag but the brackets), id, shown name and argument.</summary>
    public static string Link(string id, string name, string arg)
    {
        int len = 3 + 1 + id.Length + 1 + name.Length + 1 + arg.Length;
        return $"[{len:D3}#{id}#{name}#{arg}]";
    }

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private ChatServer(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _ = AcceptLoop();
    }

    public static ChatServer Start(int port = 0) => new(port);

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                socket.NoDelay = true;
                _ = Serve(socket);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task Serve(Socket socket)
    {
        using var _ = socket;
        var pending = new List<byte>();
        var buf = new byte[8192];
        string player = "少侠";
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await socket.ReceiveAsync(buf.AsMemory(), SocketFlags.None, stop.Token);
                if (n <= 0) return;
                pending.AddRange(buf.AsSpan(0, n).ToArray());
                while (pending.Count >= 2)
                {
                    int len = pending[0] << 8 | pending[1];
                    // Shorter than its checksum and index: the stream is out of step, so the peer goes.
                    if (len < 4) return;
                    if (pending.Count < 2 + len) break;
                    var message = pending.GetRange(6, len - 4).ToArray();
                    pending.RemoveRange(0, 2 + len);
                    foreach (var reply in Answer(message, ref player))
                        await socket.SendAsync(reply, SocketFlags.None, stop.Token);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private static IEnumerable<byte[]> Answer(byte[] message, ref string player)
    {
        int at = 0;
        if (!TryString(message, ref at, out var command)) return Array.Empty<byte[]>();
        var replies = new List<byte[]>();
        switch (command)
        {
            case "hello":
                if (TryString(message, ref at, out var name) && name.Length > 0) player = name;
                foreach (var (channel, from, text) in Welcome) replies.Add(Frame(Line(channel, from, text)));
                break;
            case "say":
                if (TryString(message, ref at, out var said)) replies.Add(Frame(Line("世界", player, said)));
                break;
        }
        return replies;
    }

    private static bool TryString(byte[] data, ref int at, out string value)
    {
        value = "";
        if (data.Length - at < 2) return false;
        int len = data[at] << 8 | data[at + 1];
        if (data.Length - at - 2 < len) return false;
        value = Encoding.UTF8.GetString(data, at + 2, len);
        at += 2 + len;
        return true;
    }

    /// <summary>A chat line's payload: three strings as the client's byte buffer reads them.</summary>
    public static byte[] Line(string channel, string from, string text)
    {
        var ms = new MemoryStream();
        foreach (var s in new[] { channel, from, text })
        {
            var b = Encoding.UTF8.GetBytes(s);
            // A line is cut to what one frame carries rather than sent with a wrapped length.
            int keep = Math.Min(b.Length, 16000);
            ms.WriteByte((byte)(keep >> 8));
            ms.WriteByte((byte)keep);
            ms.Write(b, 0, keep);
        }
        return ms.ToArray();
    }

    /// <summary>A server frame: length of what follows, two header bytes, the payload.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var f = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)(payload.Length + 2));
        payload.CopyTo(f, 4);
        return f;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
