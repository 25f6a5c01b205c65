/*
 * Checks that AudioClip turns WAV, Ogg Vorbis and raw PCM into float samples with the right
 * channel count, rate and length. Wav assembles RIFF bytes field by field, so the tables can vary
 * the encoding, insert a chunk before the format or claim a false data size. Unreadable bytes must
 * surface as InvalidDataException from AudioClip.FromBytes, but as a null asset when the same kind
 * of data comes from a bundle. The remaining tests cover file URLs and loading from disk.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class ClipTests
{
    /// <summary>A RIFF/WAVE image with an optional extra chunk before "fmt " and the given sample bytes.</summary>
    private static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool junkChunk = false, int? claimedDataSize = null)
    {
        var o = new List<byte>();
        void Str(string s) => o.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); o.AddRange(b); }
        void U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); o.AddRange(b); }
        // The RIFF size is left at zero, so the tests also require that decoding does not depend
        // on it.
        Str("RIFF"); I32(0); Str("WAVE");
        // The chunk says 3 bytes but occupies 4. A reader that skips only 3 would look for "fmt "
        // one byte too early.
        if (junkChunk) { Str("LIST"); I32(3); o.AddRange(new byte[] { 1, 2, 3, 0 }); } // odd size: padded
        Str("fmt "); I32(16); U16(format); U16(channels); I32(rate); I32(rate * channels * bits / 8); U16(channels * bits / 8); U16(bits);
        Str("data"); I32(claimedDataSize ?? data.Length); o.AddRange(data);
        return o.ToArray();
    }

    /// <summary>
    /// Expected values are the signed sample over its full scale. 8-bit is unsigned around 128, so
    /// 255 gives 127 / 128; 16-bit 0x4000 gives 16384 / 32768 = 0.5; 24-bit 0xC00000 gives -4194304
    /// / 8388608 = -0.5.
    /// </summary>
    public static TheoryData<string, ushort, int, byte[], float[]> Encodings => new()
    {
        { "8-bit", 1, 8, new byte[] { 128, 255, 0 }, new[] { 0f, 127 / 128f, -1f } },
        { "16-bit", 1, 16, new byte[] { 0x00, 0x40, 0x00, 0x80 }, new[] { 0.5f, -1f } },
        { "24-bit", 1, 24, new byte[] { 0x00, 0x00, 0xC0 }, new[] { -0.5f } },
        { "32-bit int", 1, 32, new byte[] { 0, 0, 0, 0x40 }, new[] { 0.5f } },
        { "float", 3, 32, BitConverter.GetBytes(0.25f), new[] { 0.25f } },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void WavEncodingsDecodeToFloats(string what, ushort format, int bits, byte[] data, float[] expected)
    {
        var clip = new AudioClip(what, Wav(format, 1, 8000, bits, data, junkChunk: true));
        var got = new float[clip.samples];
        Assert.True(clip.GetData(got, 0));
        Assert.Equal(expected, got);
        Assert.Equal(AudioType.WAV, clip.sourceType);
    }

    [Fact]
    public void WavFactsAndTruncatedData()
    {
        // 8000 Hz stereo, 16-bit: 4000 frames = 0.5 s; a header claiming more than the file holds reads to the end.
        var data = new byte[4000 * 4];
        var clip = AudioClip.FromBytes(Wav(1, 2, 8000, 16, data, claimedDataSize: int.MaxValue), "stereo");
        Assert.Equal(("stereo", 2, 8000, 4000, 0.5f), (clip.name, clip.channels, clip.frequency, clip.samples, clip.length));
    }

    /// <summary>
    /// The cases fail at different depths: the last one begins with the Ogg signature, so looking
    /// at the first bytes alone would accept it, and zero channels would make the frame size zero.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not audio", "hello world, not a sound"u8.ToArray() },
        { "no fmt chunk", "RIFF\0\0\0\0WAVEdata\0\0\0\0"u8.ToArray() },
        { "adpcm", Wav(2, 1, 8000, 4, new byte[8]) },
        { "zero channels", Wav(1, 0, 8000, 16, new byte[8]) },
        { "bad ogg", "OggS\0\u0002garbage garbage garbage"u8.ToArray() },
    };

    [Theory, MemberData(nameof(Broken))]
    public void BrokenBytesAreRefusedWithInvalidData(string what, byte[] bytes)
    {
        Assert.NotNull(what);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes, "x"));
    }

    [Fact]
    public void OggVorbisFileDecodes()
    {
        // made with: sox -n -r 22050 -c 1 tone.ogg synth 0.25 sine 440 vol 0.5
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "data", "tone.ogg"));
        var clip = new AudioClip("tone", bytes);
        Assert.Equal((1, 22050, AudioType.OGGVORBIS), (clip.channels, clip.frequency, clip.sourceType));
        Assert.InRange(clip.length, 0.24f, 0.26f);
        var s = new float[clip.samples];
        clip.GetData(s, 0);
        Assert.InRange(s.Max(), 0.4f, 0.6f); // a sine at half scale survived the codec
    }

    [Fact]
    public void PcmConstructorsCopyAndScale()
    {
        var src = new float[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var clip = new AudioClip("f", src, 2, 100);
        // Changing the source array after construction must not reach the clip, which shows that
        // the constructor copied it.
        src[0] = 9f;
        var got = new float[4];
        clip.GetData(got, 0);
        Assert.Equal(0.1f, got[0]);
        // Four interleaved floats in two channels make 2 frames, and 2 / 100 Hz is 0.02 s.
        Assert.Equal((2, 0.02f), (clip.samples, clip.length));
        var pcm = new AudioClip("s", new short[] { short.MinValue, 16384 }, 1, 8000);
        pcm.GetData(got, 0);
        // The clip holds two samples and the buffer four, so only the first two are compared;
        // -32768 / 32768 gives exactly -1.
        Assert.Equal(new[] { -1f, 0.5f }, got[..2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", src, 0, 100));
    }

    /// <summary>
    /// Extra leading slashes collapse to one, and a host part such as "tmp" becomes the first
    /// folder. Escapes are decoded, the scheme ignores case, and a drive letter loses the slash
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("file:///tmp/a/b.wav", "/tmp/a/b.wav")]
    [InlineData("file:////tmp/a/b.wav", "/tmp/a/b.wav")]
    [InlineData("file://tmp/x.wav", "/tmp/x.wav")]
    [InlineData("file:///tmp/with%20space.wav", "/tmp/with space.wav")]
    [InlineData("FILE:///C:/x/y.wav", "C:/x/y.wav")]
    public void FileUrlsNameLocalPaths(string url, string path) => Assert.Equal(path, AudioClip.FileUrlToPath(url));

    [Fact]
    public void ClipLoadsFromLocalFileUrl()
    {
        var dir = Directory.CreateTempSubdirectory("clipurl");
        try
        {
            var path = Path.Combine(dir.FullName, "voice 1.wav");
            File.WriteAllBytes(path, WavDecoder.EncodePcm16(new float[8000], 1, 8000));
            var clip = AudioClip.LoadFromUrl("file:///" + path.Replace(" ", "%20"));
            // The clip's name is the decoded file name without its extension, and 8000 frames at
            // 8000 Hz last 1 s.
            Assert.Equal(("voice 1", 1f), (clip.name, clip.length));
            Assert.Throws<ArgumentException>(() => AudioClip.LoadFromUrl("http://example.invalid/a.wav"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void BundleAudioEntriesDecodeToClips()
    {
        // Comes before the load so that entries of kind "audio" have a reader when LoadAsset
        // decodes them.
        AudioAssets.Register();
        var wav = WavDecoder.EncodePcm16(new float[800], 1, 8000);
        var bytes = new Engine.Assets.BundleWriter().Add("audio/bgm_click.wav", "audio", wav).Add("audio/bad.wav", "audio", new byte[3]).ToBytes();
        var bundle = Engine.Assets.Bundle.LoadFromMemory(bytes, "sounds")!;
        try
        {
            var clip = bundle.LoadAsset<AudioClip>("audio/bgm_click.wav");
            Assert.Equal(("bgm_click", 0.1f), (clip!.name, clip.length));
            Assert.Null(bundle.LoadAsset<AudioClip>("audio/bad.wav"));
        }
        finally { bundle.Unload(true); }
    }
}
