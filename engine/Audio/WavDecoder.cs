/*
 * Converts between WAV file bytes and interleaved float samples. Decode walks the chunks,
 * remembers the fields of the format chunk, and at the first data chunk passes the bytes to
 * Samples, which checks the encoding and scales each value to float. The format chunk must
 * therefore precede the data chunk, and whatever comes after the data is not read. EncodePcm16
 * goes the other way, writing a fixed 44-byte header followed by 16-bit samples.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits, IEEE float of 32 or 64 bits, and the
/// extensible header carrying either. Chunks other than "fmt " and "data" are skipped. A data chunk that
/// claims more bytes than the file holds (as streaming writers leave it) is read up to the end of the file.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(ReadOnlySpan<byte> b)
    {
        if (AudioClip.Sniff(b) != AudioType.WAV) throw new InvalidDataException("not a RIFF/WAVE file");
        // The first chunk follows the 12 bytes of "RIFF", the file size and "WAVE".
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Read as unsigned into a long, so a size above int.MaxValue neither turns negative
            // nor overflows when added to body below.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // In an extensible header the real format code is the first two bytes of the
                // sub-format GUID, at offset 24 of a 40-byte chunk. A shorter chunk keeps 0xFFFE,
                // which Samples rejects.
                if (format == FormatExtensible && size >= 40 && available >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new InvalidDataException("WAV data chunk comes before its format chunk");
                // A declared size of 0xFFFFFFFF with 1000 bytes left gives 1000; the result fits
                // an int because available does.
                int n = (int)Math.Min(size, available);
                return new DecodedAudio(Samples(b.Slice(body, n), format, channels, bits), CheckChannels(channels), CheckRate(rate), AudioType.WAV);
            }
            // Chunks are padded to an even length: a body of 5 bytes advances 6.
            long next = body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(format < 0 ? "WAV file has no format chunk" : "WAV file has no data chunk");
    }

    private static int CheckChannels(int c) => c is >= 1 and <= 16 ? c : throw new InvalidDataException($"WAV channel count {c} is not supported");
    private static int CheckRate(int r) => r is >= 1 and <= 768000 ? r : throw new InvalidDataException($"WAV sample rate {r} is not supported");

    private static float[] Samples(ReadOnlySpan<byte> d, int format, int channels, int bits)
    {
        // Arguments are evaluated left to right, so this runs before Decode's own check and keeps
        // a zero channel count out of the division below.
        CheckChannels(channels);
        int width = bits / 8;
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = d.Length / (width * channels);
        var f = new float[frames * channels];
        for (int i = 0, o = 0; i < f.Length; i++, o += width)
        {
            var s = d.Slice(o, width);
            // 8-bit PCM is unsigned around 128, so 0 becomes -1 and 128 becomes 0; wider PCM is
            // signed. For 24 bits the sbyte cast on the top byte extends the sign. Float samples
            // pass through unclamped.
            f[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return f;
    }

    /// <summary>Writes interleaved samples as a 16-bit PCM WAV file image (used by tests and tools).</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var o = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(o);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(o.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(34), 16);
        "data"u8.CopyTo(o.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short, and -1 becomes -32767. Decode divides by
            // 32768, so full scale returns as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(44 + i * 2), (short)Math.Round(v * 32767f));
        }
        return o;
    }
}
