using System.Buffers.Binary;
using VX.Core;

namespace Client.Tests.Voice;

public class WavFileTests : VoiceFixture
{
    [Fact]
    public void HeaderIsTheFortyFourBytesOfAMonoEightKilohertzFile()
    {
        var path = Path.Combine(Dir, "h.wav");
        Directory.CreateDirectory(Dir);
        WavAmrnbTool.ToWavBytes(new byte[] { 1, 2, 3, 4, 5, 6 }, path);
        var b = File.ReadAllBytes(path);
        var expected = new byte[]
        {
            (byte)'R', (byte)'I', (byte)'F', (byte)'F', 42, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E',
            (byte)'f', (byte)'m', (byte)'t', (byte)' ', 16, 0, 0, 0, 1, 0, 1, 0,
            0x40, 0x1F, 0, 0, 0x80, 0x3E, 0, 0, 2, 0, 16, 0,
            (byte)'d', (byte)'a', (byte)'t', (byte)'a', 6, 0, 0, 0, 1, 2, 3, 4, 5, 6,
        };
        Assert.Equal(expected, b);
        // rewriting truncates: a shorter message leaves nothing of the longer one
        WavAmrnbTool.ToWavBytes(new byte[] { 9, 9 }, path);
        Assert.Equal(46, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData(32000, 2)]
    [InlineData(31999, 1)]
    [InlineData(6400, 0)]
    [InlineData(0, 0)]
    public void DurationIsWholeSeconds(int dataBytes, int seconds)
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, "d.wav");
        WavAmrnbTool.ToWavBytes(new byte[dataBytes], path);
        Assert.Equal(seconds, WavAmrnbTool.GetWAVDura(path));
    }

    [Theory]
    [InlineData("sample rate 0", 24, 0)]
    [InlineData("bits 0", 34, 0)]
    [InlineData("channels 0", 22, 0)]
    public void ZeroDivisorsGiveZeroSeconds(string field, int offset, int value)
    {
        Directory.CreateDirectory(Dir);
        var b = File.ReadAllBytes(WriteMessage("z", new short[16000]));
        b[offset] = (byte)value; b[offset + 1] = 0;
        if (offset == 24) { b[26] = 0; b[27] = 0; }
        var path = Path.Combine(Dir, field.Replace(' ', '_') + ".wav");
        File.WriteAllBytes(path, b);
        Assert.Equal(0, WavAmrnbTool.GetWAVDura(path));
    }

    [Fact]
    public void SamplesReadBackExactlyWithOneScanLine()
    {
        var samples = new short[] { 0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321 };
        var path = WriteMessage("s", samples);
        Assert.Equal(samples, WavAmrnbTool.GetWAVData(path));
        Assert.Equal(new[] { "d_flag:d" }, LogLines("d_flag:"));
    }

    [Fact]
    public void ScanPastOtherBytesLogsOnceAndAnExtensionIsReported()
    {
        // a format chunk of 18 bytes, its 2-byte extension "ab", then 300 filler bytes before the data chunk
        var samples = new short[] { 7, -7, 100 };
        var wav = File.ReadAllBytes(WriteMessage("x", samples));
        var b = new List<byte>(wav[..36]);
        BinaryPrimitives.WriteInt32LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b).Slice(16, 4), 18);
        b.AddRange("ab"u8.ToArray());
        b.AddRange(Enumerable.Repeat((byte)'x', 300));
        b.AddRange(wav[36..]);
        var path = Path.Combine(Dir, "ext.wav");
        File.WriteAllBytes(path, b.ToArray());
        Assert.Equal(samples, WavAmrnbTool.GetWAVData(path));
        Assert.Single(LogLines("d_flag:"));
        Assert.Equal(new[] { "additionalinfo:ab" }, LogLines("additionalinfo:"));
    }

    [Theory]
    [InlineData("data size past the end", 1000, 3)]
    [InlineData("data size negative as int32", -2, 3)]
    [InlineData("odd size drops the half sample", 5, 2)]
    public void DataSizeIsReadOnlyAsFarAsTheFileGoes(string situation, int declared, int expectedSamples)
    {
        var samples = new short[] { 11, 22, 33 };
        var path = WriteMessage("big", samples);
        var b = File.ReadAllBytes(path);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), declared);
        File.WriteAllBytes(path, b);
        Assert.Equal(samples[..expectedSamples], WavAmrnbTool.GetWAVData(path));
        Assert.Equal(0, WavAmrnbTool.GetWAVDura(path));
        Assert.NotNull(situation);
    }

    [Theory]
    [InlineData("no d byte after the header", 40)]
    [InlineData("shorter than a header", 10)]
    [InlineData("empty", 0)]
    public void FileWithoutDataChunkHasNoSamples(string situation, int length)
    {
        Directory.CreateDirectory(Dir);
        var b = new byte[length];
        if (length >= 12) { "RIFF"u8.CopyTo(b); "WAVE"u8.CopyTo(b.AsSpan(8)); }
        var path = Path.Combine(Dir, "n.wav");
        File.WriteAllBytes(path, b);
        Assert.Empty(WavAmrnbTool.GetWAVData(path));
        Assert.Equal(0, WavAmrnbTool.GetWAVDura(path));
        Assert.NotNull(situation);
    }

    [Fact]
    public void DamagedFilesNeverReadPastTheirEnd()
    {
        var rnd = new Random(7);
        var good = File.ReadAllBytes(WriteMessage("good", Tone(400)));
        var path = Path.Combine(Dir, "damaged.wav");
        for (int round = 0; round < 300; round++)
        {
            var b = good.AsSpan(0, rnd.Next(0, good.Length + 1)).ToArray();
            for (int k = rnd.Next(1, 6); k > 0 && b.Length > 0; k--) b[rnd.Next(Math.Min(b.Length, 48))] = (byte)rnd.Next(256);
            File.WriteAllBytes(path, b);
            var samples = WavAmrnbTool.GetWAVData(path);
            Assert.InRange(samples.Length, 0, Math.Max(0, (b.Length - 8) / 2));
            Assert.InRange(WavAmrnbTool.GetWAVDura(path), 0, int.MaxValue);
        }
    }

    [Fact]
    public void MissingFileIsAnError()
    {
        Assert.Throws<FileNotFoundException>(() => WavAmrnbTool.GetWAVData(Path.Combine(Dir, "none.wav")));
        Assert.ThrowsAny<IOException>(() => WavAmrnbTool.GetWAVDura(Path.Combine(Dir, "none.wav")));
    }

    [Fact]
    public void ByteHelpersAreLittleEndian()
    {
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF }, WavAmrnbTool.Shorts2Bytes(new short[] { 0x1234, -1 }));
        Assert.Equal(-2, WavAmrnbTool.bytArray32Int(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }));
        Assert.Equal(0xFFFE, WavAmrnbTool.bytArrayInt(new byte[] { 0xFE, 0xFF, 9 }));
        Assert.Equal("RIF", WavAmrnbTool.getString("RIFF"u8.ToArray(), 3));
        Assert.Equal(new byte[] { 1, 2, 0, 0 }, WavAmrnbTool.composeByteArray(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void ConverterScalesClampsAndTruncates()
    {
        var s = AudioConverter.ToShorts(new[] { 0.5f, -0.5f, 2f, -3f, 0.99999f }, 3, 2, 1f);
        Assert.Equal(new short[] { 16383, -16383, 32767, -32767, 32766, 0 }, s);
        Assert.Equal(new short[] { 32767, 0 }, AudioConverter.ToShorts(new[] { 0.6f }, 2, 1, 2f));
        Assert.Throws<ArgumentException>(() => AudioConverter.ToShorts(new float[3], 1, 2, 1f));
    }

    [Fact]
    public void CompresserEncodesAtUnitGainFromAFreshOrRunningStream()
    {
        var f = Tone(480).Select(v => v / 32768f).ToArray();
        var fresh = AudioCompresser.Compress(f, f.Length, 1, 0.1f);
        Assert.Equal(3 * 14, fresh.Length);
        Assert.Equal(fresh, AudioCompresser.Compress(f, f.Length, 1, 1f));
        AudioCompresser.Init();
        Assert.Equal(fresh, AudioCompresser.CompressData(f, f.Length, 1, 3f));
        Assert.NotEqual(fresh, AudioCompresser.CompressData(f, f.Length, 1, 1f)); // the stream goes on
    }
}
