using System.Buffers.Binary;
using System.IO.Compression;

namespace Publisher.Packer;

/// <summary>
/// Pictures the stand-in serves for the sample game to download (its avatars): drawn here and written as
/// PNG under the output's "pictures" folder, so nothing is fetched from anywhere.
/// </summary>
public static class PictureMaker
{
    public const string Folder = "pictures";

    /// <summary>Writes the avatar: a gold disc with a dark ring on a teal ground, 64 × 64.</summary>
    public static void WriteAll(string outDir)
    {
        var dir = Path.Combine(outDir, Folder);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "avatar.png"), Png(64, 64, (x, y) =>
        {
            float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            return d < 22 ? (245, 215, 110) : d < 27 ? (40, 30, 20) : (30, 140, 150);
        }));
    }

    /// <summary>An 8-bit RGB PNG of the given pixels (rows from the top).</summary>
    public static byte[] Png(int w, int h, Func<int, int, (int r, int g, int b)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw.WriteByte((byte)r); raw.WriteByte((byte)g); raw.WriteByte((byte)b);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; header[9] = 2; // 8 bits a channel, RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(body));
        s.Write(n);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
