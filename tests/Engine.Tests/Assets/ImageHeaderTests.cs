/*
 * Builds image files by hand whose headers can disagree with their data, and checks that Texture2D
 * refuses them before it allocates for the claimed size. Tga, Bmp and PngHeader take the claimed
 * sides and the body length separately, which is what makes a false claim possible. The Lies table
 * feeds the refusal test, once directly and once through a bundle, where the failure turns into a
 * null asset. A second test decodes honest files and moves the static ImageHeader.MaxSide, which
 * it must restore for later tests.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Assets;

/// <summary>Image entries of a bundle whose header claims more than the file holds, or more than the host allows.</summary>
[Collection("world")]
public class ImageHeaderTests
{
    private static byte[] Tga(int w, int h, int bodyBytes, byte type = 2, byte bpp = 32)
    {
        var d = new byte[18 + bodyBytes];
        d[2] = type;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(12), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(14), (ushort)h);
        d[16] = bpp;
        d[17] = 0x28; // top-left origin, 8 alpha bits
        // In a run-length file 0x80 is also a packet header for a run of one pixel, so a 300-byte
        // body holds 60 packets of 5 bytes, or 60 pixels.
        for (int i = 18; i < d.Length; i++) d[i] = 0x80;
        return d;
    }

    private static byte[] Bmp(int w, int h, int bodyBytes, ushort bpp = 24)
    {
        var d = new byte[54 + bodyBytes];
        d[0] = (byte)'B'; d[1] = (byte)'M';
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(2), (uint)d.Length);
        // Pixel data starts at 54, which is the 14-byte file header plus the 40-byte info header
        // written next.
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(10), 54);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(22), h);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(26), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(28), bpp);
        return d;
    }

    /// <summary>A PNG header (signature and IHDR) with no more data than <paramref name="extra"/> bytes.</summary>
    private static byte[] PngHeader(int w, int h, int extra)
    {
        // 33 is the 8-byte signature plus the IHDR chunk: length 4, type 4, data 13 and CRC 4. The
        // CRC stays zero.
        var d = new byte[33 + extra];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(d, 0);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(8), 13);
        "IHDR"u8.CopyTo(d.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(20), h);
        d[24] = 8; d[25] = 6;
        return d;
    }

    public static TheoryData<string, byte[]> Lies => new()
    {
        { "34-byte TGA claiming 16000x16000", Tga(16000, 16000, 16) },
        { "70-byte BMP claiming 16000x16000", Bmp(16000, 16000, 16) },
        { "TGA within the side limit, too short for its pixels", Tga(100, 100, 100) },
        { "run-length TGA too short for its runs", Tga(4000, 4000, 300, type: 10) },
        { "BMP within the side limit, too short for its rows", Bmp(300, 300, 1000) },
        { "PNG claiming 8000x8000 in 40 bytes", PngHeader(8000, 8000, 7) },
        { "PNG claiming a side past the limit", PngHeader(9000, 10, 20_000) },
        { "TGA of zero width", Tga(0, 10, 40) },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void ClaimsTheDataCannotHoldAreRefusedBeforeDecoding(string what, byte[] file)
    {
        _ = what;
        Runtime.Reset();
        var warnings = new List<string>();
        Log.Sink = (t, m) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        try
        {
            Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(file));
            var b = Bundle.LoadFromMemory(new BundleWriter().Add("pic.tga", "texture", file).ToBytes(), "pics")!;
            // The counter covers this thread only. The limit is 16 MiB, whereas 16000x16000 pixels
            // at 4 bytes each would take about 1 GB.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(b.LoadAsset<Texture2D>("pic.tga"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the refusal allocated for the claimed size");
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void HonestFilesDecodeAndTheSideLimitIsASetting()
    {
        var tga = Tga(3, 2, 3 * 2 * 4);
        var bmp = Bmp(3, 2, 2 * 12); // rows of 9 bytes padded to 12
        var rle = Tga(200, 1, 2 * 5, type: 10);
        // A run header is 0x80 plus the length less one: 0xFF gives 128, and 0xC7 gives 0x47 + 1 =
        // 72. Each packet takes 5 bytes, so the second header sits at 18 + 5.
        rle[18] = 0xFF; rle[23] = 0xC7; // two runs of 128 and 72 pixels
        Assert.Equal((3, 2), Size(Texture2D.FromImageBytes(tga)));
        Assert.Equal((3, 2), Size(Texture2D.FromImageBytes(bmp)));
        Assert.Equal((200, 1), Size(Texture2D.FromImageBytes(rle)));
        Assert.Equal(8192, ImageHeader.MaxSide);
        try
        {
            ImageHeader.MaxSide = 2;
            Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(tga));
            // The limit is inclusive: a side of 3 passes at MaxSide 3 and fails at 2.
            ImageHeader.MaxSide = 3;
            Assert.Equal((3, 2), Size(Texture2D.FromImageBytes(tga)));
        }
        finally { ImageHeader.MaxSide = 8192; }
    }

    private static (int, int) Size(Texture2D t) => (t.width, t.height);
}
