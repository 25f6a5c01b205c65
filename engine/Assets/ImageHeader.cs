using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads what an image file claims about itself before anything is decoded, so a few bytes that claim
/// a huge picture are refused instead of allocating for it: the decoder sizes its output by the header
/// alone and fills what the data does not cover.
/// </summary>
public static class ImageHeader
{
    /// <summary>Longest side a decoded image may have; a setting of the host, 8192 by default.</summary>
    public static int MaxSide { get; set; } = 8192;

    // Deflate cannot pack more than about 1032 bytes into one; a PNG claiming more pixels than that could
    // come from is lying about its size.
    private const long DeflateRatio = 1032;

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> when the header is unreadable, a side is 0 or above
    /// <see cref="MaxSide"/>, or the file is too short to hold the picture it claims.
    /// Formats it does not know are bounded by the decoder's own header reading.
    /// </summary>
    public static void Check(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G') CheckPng(data);
        else if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) CheckJpeg(data);
        else if (data.Length >= 2 && data[0] == (byte)'B' && data[1] == (byte)'M') CheckBmp(data);
        else if (LooksLikeTga(data)) CheckTga(data);
        else CheckOther(data);
    }

    private static void Sides(long w, long h, string format)
    {
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{format} claims an empty picture ({w}x{h})");
        if (w > MaxSide || h > MaxSide) throw new InvalidDataException($"{format} of {w}x{h} is larger than {MaxSide} on a side");
    }

    private static void Fits(long needed, long have, string format, long w, long h)
    {
        if (have < needed) throw new InvalidDataException($"{format} claims {w}x{h} but holds {have} bytes, at least {needed} needed");
    }

    private static void CheckPng(ReadOnlySpan<byte> d)
    {
        if (d.Length < 33) throw new InvalidDataException("PNG too short for its header");
        long w = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16));
        long h = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20));
        Sides(w, h, "PNG");
        int depth = d[24];
        int channels = d[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 4 };
        long raw = h * (1 + (w * Math.Max(1, depth) * channels + 7) / 8);
        Fits(raw / DeflateRatio, d.Length, "PNG", w, h);
    }

    private static void CheckJpeg(ReadOnlySpan<byte> d)
    {
        int i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) { i++; continue; }
            byte m = d[i + 1];
            if (m == 0xFF) { i++; continue; }
            if (m == 0xD8 || m == 0x01 || (m >= 0xD0 && m <= 0xD7)) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2));
            bool frame = m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC;
            if (frame)
            {
                long h = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5));
                long w = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7));
                Sides(w, h, "JPEG");
                // Every 8x8 block of the picture costs at least a bit of entropy-coded data.
                long blocks = ((w + 7) / 8) * ((h + 7) / 8);
                Fits(i + len + blocks / 8, d.Length, "JPEG", w, h);
                return;
            }
            if (len < 2) break;
            i += 2 + len;
        }
        throw new InvalidDataException("JPEG without a frame header");
    }

    private static void CheckBmp(ReadOnlySpan<byte> d)
    {
        if (d.Length < 26) throw new InvalidDataException("BMP too short for its header");
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(10));
        uint info = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(14));
        long w, h;
        int bpp;
        uint compression = 0;
        if (info == 12)
        {
            w = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(18));
            h = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(20));
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(24));
        }
        else
        {
            if (d.Length < 34) throw new InvalidDataException("BMP too short for its header");
            w = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(18));
            h = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d.Slice(22)));
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(28));
            compression = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(30));
        }
        Sides(w, h, "BMP");
        // Only plain rows are decoded (run-length BMPs are not): the rows must all be there.
        if (compression is not (0 or 3 or 6)) throw new InvalidDataException("BMP compression " + compression + " is not supported");
        if (bpp is not (1 or 4 or 8 or 16 or 24 or 32)) throw new InvalidDataException("BMP of " + bpp + " bits per pixel");
        long row = (w * bpp + 31) / 32 * 4;
        long lastRow = (w * bpp + 7) / 8;
        Fits(offset + (h - 1) * row + lastRow, d.Length, "BMP", w, h);
    }

    private static bool LooksLikeTga(ReadOnlySpan<byte> d)
    {
        if (d.Length < 18) return false;
        byte mapType = d[1], type = d[2];
        if (mapType > 1) return false;
        if (type is not (1 or 2 or 3 or 9 or 10 or 11)) return false;
        int bpp = d[16];
        return bpp is 8 or 15 or 16 or 24 or 32;
    }

    private static void CheckTga(ReadOnlySpan<byte> d)
    {
        long w = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(12));
        long h = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(14));
        Sides(w, h, "TGA");
        int idLength = d[0];
        long mapBytes = d[1] == 1 ? BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(5)) * (long)((d[7] + 7) / 8) : 0;
        long pixelBytes = (d[16] + 7) / 8;
        long header = 18 + idLength + mapBytes;
        long pixels = w * h;
        // A run-length packet covers at most 128 pixels with a count byte and one pixel value.
        long body = d[2] >= 9 ? (pixels + 127) / 128 * (1 + pixelBytes) : pixels * pixelBytes;
        Fits(header + body, d.Length, "TGA", w, h);
    }

    private static void CheckOther(ReadOnlySpan<byte> d)
    {
        StbImageSharp.ImageInfo? info;
        try
        {
            using var s = new MemoryStream(d.ToArray(), false);
            info = StbImageSharp.ImageInfo.FromStream(s);
        }
        catch (Exception e) { throw new InvalidDataException("not a decodable image: " + e.Message, e); }
        if (info == null) throw new InvalidDataException("not a decodable image");
        Sides(info.Value.Width, info.Value.Height, "image");
    }
}
