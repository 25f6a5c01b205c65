/*
 * Pins down the byte layout of ByteBuffer and how it fails. A buffer made without arguments is
 * written to, one made from a byte array is read from, and ToBytes carries the bytes between the
 * two. The round-trip tests compare those bytes with expected hex or read them back through a
 * second buffer. The remaining tests cover input that ends too early, a string too long for its
 * count, and use of a buffer that is closed or in the other mode.
 */
using LuaFramework;
using static Client.Tests.Network.NetTestKit;

namespace Client.Tests.Network;

public class ByteBufferTests
{
    // The wire form of each value, written by hand: big-endian numbers, strings as a u16 byte
    // count plus UTF-8, byte arrays as an i32 count plus the bytes.
    public static TheoryData<string, Action<ByteBuffer>, Func<ByteBuffer, object>, object, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xFE), b => b.ReadByte(), (byte)0xFE, "FE" },
        { "short", b => b.WriteShort(-2), b => b.ReadShort(), (short)-2, "FFFE" },
        { "int", b => b.WriteInt(0x01020304), b => b.ReadInt(), 0x01020304, "01020304" },
        { "long", b => b.WriteLong(0x0102030405060708), b => b.ReadLong(), 0x0102030405060708L, "0102030405060708" },
        { "negative long", b => b.WriteLong(-1), b => b.ReadLong(), -1L, "FFFFFFFFFFFFFFFF" },
        { "float", b => b.WriteFloat(1.5f), b => b.ReadFloat(), 1.5f, "3FC00000" },
        { "double", b => b.WriteDouble(-2.0), b => b.ReadDouble(), -2.0, "C000000000000000" },
        { "string", b => b.WriteString("Ab"), b => b.ReadString(), "Ab", "0002 4162" },
        { "chinese string", b => b.WriteString("中文"), b => b.ReadString(), "中文", "0006 E4B8AD E69687" },
        { "empty string", b => b.WriteString(""), b => b.ReadString(), "", "0000" },
        { "null string", b => b.WriteString(null), b => b.ReadString(), "", "0000" },
        { "bytes", b => b.WriteBytes(new byte[] { 9, 8 }), b => Convert.ToHexString(b.ReadBytes()), "0908", "00000002 0908" },
    };

    /// <summary>
    /// Each row runs in both directions: the write must give exactly the hex, and reading that hex
    /// must give the value. The null string row is not symmetric: null is written as 0000 and comes
    /// back as an empty string, so null does not survive a round trip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void ValuesHaveFixedBigEndianEncodings(string name, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object value, string hex)
    {
        // The name only labels the row in the test output; the discard marks it as deliberately
        // unused.
        _ = name;
        var w = new ByteBuffer();
        write(w);
        w.WriteByte(0x5A); // a sentinel: the reader must stop exactly at the value's end
        var bytes = w.ToBytes();
        // Passing the expected text through Hex and back drops its spaces, so "0002 4162" plus the
        // sentinel compares as 000241625A.
        Assert.Equal(Convert.ToHexString(Hex(hex + " 5A")), Convert.ToHexString(bytes));

        var r = new ByteBuffer(bytes);
        Assert.Equal(value, read(r));
        Assert.Equal(0x5A, r.ReadByte());
        Assert.Equal(0, r.Remaining);
        w.Close();
        r.Close();
    }

    [Fact]
    public void NestedBufferCarriesTheOtherBuffersContent()
    {
        var inner = new ByteBuffer();
        inner.WriteInt(7);
        inner.WriteString("x");
        var outer = new ByteBuffer();
        // The short written after the nested buffer shows that ReadBuffer takes only the inner
        // bytes: it must read as 3 from the outer buffer, while the int and the string come from
        // the returned one.
        outer.WriteBuffer(inner);
        outer.WriteShort(3);

        var r = new ByteBuffer(outer.ToBytes());
        var back = r.ReadBuffer();
        Assert.Equal(3, r.ReadShort());
        Assert.Equal(7, back.ReadInt());
        Assert.Equal("x", back.ReadString());
    }

    [Theory]
    [InlineData("00", "short")]
    [InlineData("000000", "int")]
    [InlineData("0005 4142", "string")]      // shorter than its count
    [InlineData("FFFFFFFF", "bytes")]        // negative count
    [InlineData("00000009 01", "bytes")]     // shorter than its count
    public void ReadingPastTheEndFailsInsteadOfInventingData(string hex, string what)
    {
        var r = new ByteBuffer(Hex(hex));
        Action read = what switch
        {
            "short" => () => r.ReadShort(),
            "int" => () => r.ReadInt(),
            "string" => () => r.ReadString(),
            _ => () => r.ReadBytes(),
        };
        // The exception is recorded rather than asserted by type because two types are acceptable,
        // and a read that returns normally must fail with a clear message.
        var ex = Record.Exception(read);
        Assert.True(ex is EndOfStreamException or InvalidDataException, ex?.GetType().Name ?? "no exception");
    }

    [Fact]
    public void StringLongerThanItsLengthFieldIsRefused()
    {
        var w = new ByteBuffer();
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('a', 65536)));
        // 65535 is the largest count a u16 holds. The total of 65537 is the two count bytes plus
        // the text, which also proves that the refused write before it left nothing in the buffer.
        w.WriteString(new string('a', 65535));
        Assert.Equal(65537, w.ToBytes().Length);
    }

    [Fact]
    public void ClosedOrWrongModeBufferSaysSo()
    {
        var r = new ByteBuffer(new byte[] { 1 });
        Assert.Throws<InvalidOperationException>(() => r.WriteByte(1));
        var w = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => w.ReadByte());
        w.Close();
        Assert.Throws<InvalidOperationException>(() => w.WriteByte(1));
        // ToBytes on a closed buffer gives an empty array instead of throwing; other tests use
        // this to check that a buffer was closed.
        Assert.Empty(w.ToBytes());
    }
}
