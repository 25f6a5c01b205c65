using System.Buffers.Binary;
using System.Text;
using Amrnb;

namespace VX.Core;

/// <summary>
/// The voice files' WAV side: the 44-byte header written in front of raw samples, the reader of the
/// samples and the duration, and the glue between stored messages and speech frames.
/// Voice files are 16-bit little-endian PCM, one channel, 8000 samples a second.
/// </summary>
public static class WavAmrnbTool
{
    public static readonly int channels = 1;
    public static readonly int SamplesPerSec = 8000;
    public static readonly int BitsPerSample = 16;

    /// <summary>Size of the header <see cref="ToWavBytes"/> writes.</summary>
    public const int HeaderSize = 44;

    /// <summary>Bytes of one speech frame (header byte and 13 payload bytes).</summary>
    public const int FrameBytes = 14;

    /// <summary>
    /// The longest received message that is decoded: two minutes of 20 ms frames. Anything after that
    /// is dropped before decoding, so a hostile or broken sender cannot make one call decode for ever
    /// or fill the disk.
    /// </summary>
    public const int MaxFrames = 2 * 60 * 50;

    public const int MaxVoiceBytes = MaxFrames * FrameBytes;

    /// <summary>The header for <paramref name="dataBytes"/> bytes of samples.</summary>
    public static byte[] BuildHeader(int dataBytes)
    {
        var h = new byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), dataBytes + 36);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), SamplesPerSec);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), channels * SamplesPerSec * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), dataBytes);
        return h;
    }

    /// <summary>Writes the header and <paramref name="bytesData"/> to <paramref name="path"/>, replacing the file.</summary>
    public static void ToWavBytes(byte[] bytesData, string path)
    {
        ArgumentNullException.ThrowIfNull(bytesData);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(BuildHeader(bytesData.Length));
        fs.Write(bytesData);
    }

    /// <summary>True when the bytes already start with a WAV header (so no second one goes in front).</summary>
    public static bool HasWavHeader(ReadOnlySpan<byte> b) =>
        b.Length >= HeaderSize && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8) && b.Slice(12, 4).SequenceEqual("fmt "u8);

    /// <summary>Where the header says the samples are, as far as the file really holds them.</summary>
    private readonly record struct Layout(int Channels, int SampleRate, int Bits, int DataStart, int DataSize);

    private static Layout Parse(byte[] b, bool readExtension, bool log, string path)
    {
        // Header fields in file order; none is checked, as the writer is this system.
        int channelsField = ReadU16(b, 22);
        int rate = ReadI32(b, 24);
        int bits = ReadU16(b, 34);
        int pos = 36;
        if (readExtension && ReadI32(b, 16) == 18 && b.Length >= 38)
        {
            CustomDebug.Log("additionalinfo:" + (char)b[36] + (char)b[37]);
            pos = 38;
        }
        // The samples follow the first "d" byte (the data chunk id); the scan logs one line, not one per byte.
        int d = pos < b.Length ? Array.IndexOf(b, (byte)'d', pos) : -1;
        if (d < 0)
        {
            if (log) CustomDebug.Log("d_flag: no data chunk in " + Path.GetFileName(path));
            return new Layout(channelsField, rate, bits, b.Length, 0);
        }
        if (log) CustomDebug.Log(d == pos ? "d_flag:d" : $"d_flag:d (after {d - pos} other bytes)");
        int sizeAt = d + 4;
        int start = d + 8;
        if (start > b.Length) return new Layout(channelsField, rate, bits, b.Length, 0);
        long declared = (uint)BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(sizeAt, 4));
        int available = b.Length - start;
        int size = (int)Math.Min(declared, available);
        if (declared > available && log)
            CustomDebug.LogWarning($"voice file {Path.GetFileName(path)}: data size {declared} exceeds the file; reading the {available} bytes it holds");
        return new Layout(channelsField, rate, bits, start, size);
    }

    private static int ReadU16(byte[] b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at, 2)) : 0;
    private static int ReadI32(byte[] b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at, 4)) : 0;

    /// <summary>The samples of a WAV file (16-bit little-endian). A missing file raises an error.</summary>
    public static short[] GetWAVData(string filePath)
    {
        var b = File.ReadAllBytes(filePath);
        var l = Parse(b, readExtension: true, log: true, filePath);
        int n = l.DataSize / 2;
        var samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(l.DataStart + 2 * i, 2));
        return samples;
    }

    /// <summary>Whole seconds of sound the header announces (a zero rate, width or channel count gives 0).</summary>
    public static int GetWAVDura(string filePath)
    {
        var b = File.ReadAllBytes(filePath);
        var l = Parse(b, readExtension: false, log: false, filePath);
        if (l.SampleRate == 0 || l.Bits == 0 || l.Channels == 0) return 0;
        long s = (long)l.DataSize * 8 / l.SampleRate / l.Bits / l.Channels;
        return (int)s;
    }

    /// <summary>A stored message as speech frames: 14 bytes per started 160 samples; an empty file gives nothing.</summary>
    public static byte[] GetEncodeWAVData(string filePath)
    {
        var samples = GetWAVData(filePath);
        if (samples.Length == 0) return Array.Empty<byte>();
        AMRNBEncoder.init();
        return AMRNBEncoder.encodeData(samples);
    }

    /// <summary>Decodes received frames (at most two minutes of them) and writes the samples as a WAV file.</summary>
    public static void DecodeAndWriteWavData(byte[] data, string filePath)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxVoiceBytes)
        {
            CustomDebug.LogWarning($"voice message {Path.GetFileName(filePath)}: {data.Length} bytes of frames, only the first {MaxVoiceBytes} (two minutes) are kept");
            data = data.AsSpan(0, MaxVoiceBytes).ToArray();
        }
        AmrnbDecoder.init();
        var samples = AmrnbDecoder.decode(data);
        ToWavBytes(Shorts2Bytes(samples), filePath);
    }

    /// <summary>Each sample as two bytes, little-endian.</summary>
    public static byte[] Shorts2Bytes(short[] ss)
    {
        var b = new byte[ss.Length * 2];
        for (int i = 0; i < ss.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), ss[i]);
        return b;
    }

    /// <summary>The first <paramref name="len"/> bytes, each as the character of the same code.</summary>
    public static string getString(byte[] bts, int len)
    {
        var sb = new StringBuilder(len);
        for (int i = 0; i < len && i < bts.Length; i++) sb.Append((char)bts[i]);
        return sb.ToString();
    }

    /// <summary>Bytes 0 to 3 as a little-endian signed 32-bit number.</summary>
    public static int bytArray32Int(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b);

    /// <summary>Bytes 0 and 1 as a little-endian unsigned 16-bit number.</summary>
    public static int bytArrayInt(byte[] b) => BinaryPrimitives.ReadUInt16LittleEndian(b);

    /// <summary>A 4-byte array holding the first two bytes of <paramref name="bt"/>.</summary>
    public static byte[] composeByteArray(byte[] bt) => new[] { bt[0], bt[1], (byte)0, (byte)0 };
}
