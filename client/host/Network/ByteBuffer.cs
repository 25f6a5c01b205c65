using System.Buffers.Binary;
using System.Text;

namespace LuaFramework;

/// <summary>
/// Byte buffer of socket messages, shared with the scripts. Made empty it is for writing; made
/// over a byte array it is for reading. The scripts decide what a message holds; the encodings
/// of the single values are fixed here and match the frame headers, so every multi-byte value is
/// big-endian (network order):
/// <list type="bullet">
/// <item>byte: 1 byte; short: 2 bytes; int: 4 bytes; long: 8 bytes, two's complement.</item>
/// <item>float, double: IEEE 754 single / double, big-endian.</item>
/// <item>string: unsigned 16-bit byte count, then that many bytes of UTF-8 (no terminator, no BOM);
/// null writes as the empty string.</item>
/// <item>bytes and buffer: signed 32-bit byte count, then the bytes.</item>
/// </list>
/// A long travels through Lua as a number, which is exact only up to 2^53; values above that reach
/// the scripts rounded, so ids that large should be sent as strings.
/// </summary>
[Engine.ScriptExport]
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private bool reading;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    public ByteBuffer(byte[] data)
    {
        stream = new MemoryStream(data ?? Array.Empty<byte>(), writable: false);
        reading = true;
    }

    /// <summary>Bytes not read yet (reading buffers), or bytes written (writing buffers).</summary>
    public int Remaining => stream == null ? 0 : reading ? (int)(stream.Length - stream.Position) : (int)stream.Length;

    public void Close()
    {
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
    }

    public void WriteByte(byte v) => W.Write(v);

    public void WriteShort(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        W.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        W.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        W.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        W.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        W.Write(b);
    }

    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"string of {bytes.Length} UTF-8 bytes does not fit a 16-bit length");
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)bytes.Length);
        W.Write(b);
        W.Write(bytes);
    }

    public void WriteBytes(byte[]? v)
    {
        v ??= Array.Empty<byte>();
        WriteInt(v.Length);
        W.Write(v);
    }

    /// <summary>Writes another buffer's content (what it wrote, or what it has left to read) as bytes.</summary>
    public void WriteBuffer(ByteBuffer? other) => WriteBytes(other?.Content());

    public byte ReadByte()
    {
        Span<byte> b = stackalloc byte[1];
        Fill(b);
        return b[0];
    }

    public short ReadShort()
    {
        Span<byte> b = stackalloc byte[2];
        Fill(b);
        return BinaryPrimitives.ReadInt16BigEndian(b);
    }

    public int ReadInt()
    {
        Span<byte> b = stackalloc byte[4];
        Fill(b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    public long ReadLong()
    {
        Span<byte> b = stackalloc byte[8];
        Fill(b);
        return BinaryPrimitives.ReadInt64BigEndian(b);
    }

    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        Fill(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        Fill(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    public string ReadString()
    {
        Span<byte> b = stackalloc byte[2];
        Fill(b);
        int len = BinaryPrimitives.ReadUInt16BigEndian(b);
        return Encoding.UTF8.GetString(Take(len));
    }

    public byte[] ReadBytes()
    {
        int len = ReadInt();
        if (len < 0) throw new InvalidDataException($"negative byte count {len}");
        return Take(len);
    }

    public ByteBuffer ReadBuffer() => new(ReadBytes());

    /// <summary>Everything written so far (writing buffers) or the whole underlying array (reading buffers).</summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return stream?.ToArray() ?? Array.Empty<byte>();
    }

    public void Flush() => writer?.Flush();

    private byte[] Content()
    {
        if (stream == null) return Array.Empty<byte>();
        if (writer != null) return ToBytes();
        var rest = new byte[stream.Length - stream.Position];
        stream.ReadExactly(rest);
        return rest;
    }

    private BinaryWriter W => writer ?? throw new InvalidOperationException(stream == null ? "buffer is closed" : "buffer is for reading");

    private byte[] Take(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    private void Fill(Span<byte> into)
    {
        var s = reading && stream != null ? stream : throw new InvalidOperationException(stream == null ? "buffer is closed" : "buffer is for writing");
        long left = s.Length - s.Position;
        if (left < into.Length)
            throw new EndOfStreamException($"message ended: wanted {into.Length} bytes, {left} left");
        s.ReadExactly(into);
    }
}
