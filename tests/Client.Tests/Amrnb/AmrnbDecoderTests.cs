/*
 * Checks that the decoder for 5.15 kbit/s AMR-NB speech turns frames of 14 bytes, a header and 13
 * payload bytes, into 160 samples apiece, exactly as a reference library does. Frames come from
 * fixtures, encoders or seeded random data; the hash, homing, length and repeatability tests do
 * without the library. AmrnbDecoder.decode starts afresh on each call and follows the homing
 * rules, while an AmrnbFrameDecoder carries state from frame to frame until Reset.
 * Sample-by-sample comparisons with the library go through DecodeLikeTheLibrary, which switches
 * homing off.
 */
using System.Security.Cryptography;
using Amrnb;

namespace Client.Tests.Amrnb;

public class AmrnbDecoderTests
{
    private static byte[] Fixture(string name) =>
        File.ReadAllBytes(AmrnbTablesTests.RepoFile("tests", "Client.Tests", "Amrnb", "Fixtures", name));

    /// <summary>
    /// Hashes the samples as they lie in memory, so the expected values assume little-endian
    /// shorts. ToHexString gives upper-case digits, and the constants must match that.
    /// </summary>
    private static string Sha256(short[] pcm)
    {
        var bytes = new byte[pcm.Length * 2];
        Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>
    /// Stops at the first difference, since decoder state carries an error into later samples. The
    /// frame number helps to find the cause: sample 500 is in frame 3.
    /// </summary>
    private static void AssertSameSamples(short[] expected, short[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                Assert.Fail($"sample {i} (frame {i / 160}): reference {expected[i]}, ours {actual[i]}");
            }
        }
    }

    /// <summary>
    /// Our decoder as the reference library decodes: that library leaves out the decoder homing rules, so every frame
    /// is decoded (speech that starts in digital silence makes homing-like first frames).
    /// </summary>
    private static short[] DecodeLikeTheLibrary(byte[] frames)
    {
        // A new decoder for each call keeps one comparison from affecting the next.
        var decoder = new AmrnbFrameDecoder { Homing = false };
        var pcm = new short[AmrnbFrame.DecodedSampleCount(frames.Length)];
        decoder.Decode(frames, pcm);
        return pcm;
    }

    /// <summary>
    /// The same seed gives the same bytes, which keeps failures repeatable. Parameters are drawn
    /// frame by frame, so a longer run starts with the frames of a shorter one.
    /// </summary>
    internal static byte[] RandomValidFrames(int seed, int count)
    {
        var rng = new Random(seed);
        var frames = new byte[count * AmrnbConst.FRAME_BYTES];
        for (int f = 0; f < count; f++)
        {
            AmrnbFrame.Pack(AmrnbFrameTests.RandomParameters(rng), frames.AsSpan(f * AmrnbConst.FRAME_BYTES, AmrnbConst.FRAME_BYTES));
        }
        return frames;
    }

    /// <summary>
    /// Packs the sets in the order given, which matters because the decoder's state passes from one
    /// frame to the next.
    /// </summary>
    private static byte[] FramesOf(params short[][] parameterSets)
    {
        var frames = new byte[parameterSets.Length * AmrnbConst.FRAME_BYTES];
        for (int f = 0; f < parameterSets.Length; f++)
        {
            AmrnbFrame.Pack(parameterSets[f], frames.AsSpan(f * AmrnbConst.FRAME_BYTES, AmrnbConst.FRAME_BYTES));
        }
        return frames;
    }

    // Hashes of the reference decoder's output for the fixtures (frames made by the reference encoder from
    // espeak-ng speech); our decoder must give the same samples even where the reference library is absent.
    [Theory]
    [InlineData("speech_en.515", "63E1E9ECA5E63AA813560DFF6955E348BB17C0FD0755AD36630FFE70BA013EC6")]
    [InlineData("speech_zh.515", "01F70C77A25C34BB40CB9B3D11527143F9F8C52128A6FC7734AADCA97B6C32BE")]
    public void FixtureSpeechDecodesToTheReferenceSamples(string file, string sha256)
    {
        var frames = Fixture(file);
        // This entry point applies the homing rules although the hashes come from a library
        // without them, so the rules must change nothing in these fixtures.
        var pcm = AmrnbDecoder.decode(frames);
        Assert.Equal(frames.Length / 14 * 160, pcm.Length);
        Assert.Equal(sha256, Sha256(pcm));
    }

    [ReferenceTheory]
    [InlineData("speech_en.515")]
    [InlineData("speech_zh.515")]
    public void FixtureSpeechMatchesTheReferenceDecoder(string file)
    {
        var frames = Fixture(file);
        AssertSameSamples(ReferenceCodec.Decode(frames), DecodeLikeTheLibrary(frames));
    }

    [SpeechFact]
    public void FreshSpeechFromTheReferenceEncoderDecodesIdentically()
    {
        foreach (var (voice, text) in new[]
        {
            ("en", "Meet me at the north gate before the raid starts, and bring two healing potions."),
            ("zh", "队长，我们在北门集合，副本马上开始，记得带上药水。"),
        })
        {
            var frames = ReferenceCodec.Encode(TestSpeech.Make(voice, text));
            // Without this guard, empty speech would pass, as two empty decodes are equal. At 8
            // kHz, 100 frames of 160 samples are two seconds.
            Assert.True(frames.Length / 14 > 100, $"{voice}: too little speech");
            AssertSameSamples(ReferenceCodec.Decode(frames), DecodeLikeTheLibrary(frames));
        }
    }

    [ReferenceFact]
    public void FramesFromOurEncoderDecodeLikeTheReferenceDecoder()
    {
        // The encoder is just a source of bytes here: both decoders get the same frames, and
        // closeness to the input speech is not measured.
        var frames = AMRNBEncoder.encode(TestSpeech.Synthetic(4, 3));
        AssertSameSamples(ReferenceCodec.Decode(frames), DecodeLikeTheLibrary(frames));
    }

    [ReferenceFact]
    public void RandomValidPayloadsMatchTheReferenceDecoder()
    {
        // Random parameters drive every branch the bits can reach: saturated synthesis, rescaled excitation,
        // wrapped post-filter residuals, all dispersion states.
        var frames = RandomValidFrames(1, 6000);
        // The 6000 frames run through one decoder without a reset, so a small error in the carried
        // state has many frames in which to show.
        AssertSameSamples(ReferenceCodec.Decode(frames), DecodeLikeTheLibrary(frames));
    }

    /// <summary>Sequences that hold one filter (LSF indices) for 20 frames with random excitation parameters.</summary>
    private static byte[] HeldFilterFrames(int seed, int sequences)
    {
        var rng = new Random(seed);
        var frames = new byte[sequences * 20 * AmrnbConst.FRAME_BYTES];
        for (int q = 0; q < sequences; q++)
        {
            // The limits are those of indices of 8, 8 and 7 bits. Changing the order of the random
            // draws changes the stream, and StandardOverflowRescalingStaysInRange needs a stream
            // that overflows.
            short a = (short)rng.Next(256), b = (short)rng.Next(256), c = (short)rng.Next(128);
            for (int f = 0; f < 20; f++)
            {
                var prm = AmrnbFrameTests.RandomParameters(rng);
                prm[0] = a;
                prm[1] = b;
                prm[2] = c;
                // Frame f of sequence q starts at (q * 20 + f) * 14: frame 3 of sequence 2 is
                // frame 43, at byte 602.
                AmrnbFrame.Pack(prm, frames.AsSpan((q * 20 + f) * AmrnbConst.FRAME_BYTES, AmrnbConst.FRAME_BYTES));
            }
        }
        return frames;
    }

    [ReferenceFact]
    public void HeldFiltersMatchTheReferenceDecoder()
    {
        // A held filter lets the code-gain smoothing engage (its start values and hang-over count show here), and
        // sharp resonances drive the synthesis into saturation, where the overflow handling shows.
        var frames = HeldFilterFrames(5, 150);
        for (int q = 0; q < 150; q++)
        {
            // Each sequence of 280 bytes is decoded from a fresh state, so the start values are
            // tested 150 times and not once.
            var seq = frames.AsSpan(q * 20 * 14, 20 * 14).ToArray();
            AssertSameSamples(ReferenceCodec.Decode(seq), DecodeLikeTheLibrary(seq));
        }
    }

    [Fact]
    public void StandardOverflowRescalingStaysInRange()
    {
        // The standard text's rescaling (off by default) changes only overdriven sub-frames and never faults.
        var frames = HeldFilterFrames(5, 150);
        // The two decoders differ in one option, so a difference in their output is due to the
        // rescaling.
        var plain = new AmrnbFrameDecoder { Homing = false };
        var rescaling = new AmrnbFrameDecoder { Homing = false, RescaleOnOverflow = true };
        var a = new short[frames.Length / 14 * 160];
        var b = new short[a.Length];
        plain.Decode(frames, a);
        rescaling.Decode(frames, b);
        Assert.False(a.AsSpan().SequenceEqual(b), "no sub-frame overflowed; the fixture no longer reaches the rescaling");
        int lowBits = 0, same = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // ORing the low three bits together gives 0 exactly when each sample is a multiple of
            // 8, that is, 13-bit output held in the upper bits of a short.
            lowBits |= b[i] & 7;
            same += a[i] == b[i] ? 1 : 0;
        }
        Assert.Equal(0, lowBits);
        // Of 480000 samples more than 432000 must match, so the effect of a rescaled sub-frame may
        // not spread through most of the output.
        Assert.True(same > a.Length * 9 / 10, $"only {same} of {a.Length} samples unchanged");
        // Reset clears the decoding state but must keep the option the caller chose.
        rescaling.Reset();
        Assert.True(rescaling.RescaleOnOverflow);
    }

    [ReferenceFact]
    public void ArbitraryPayloadBitsMatchTheReferenceDecoder()
    {
        // Any 13 payload bytes behind a 5.15 kbit/s header, the unused last bit included.
        var frames = new byte[14 * 5000];
        new Random(77).NextBytes(frames);
        for (int f = 0; f < 5000; f++)
        {
            // Written after the random fill, which would otherwise overwrite it. Our decoder does
            // not read this byte, as HeaderByteIsNotExamined shows.
            frames[f * 14] = AmrnbConst.FRAME_HEADER;
        }
        AssertSameSamples(ReferenceCodec.Decode(frames), DecodeLikeTheLibrary(frames));
    }

    [ReferenceFact]
    public void HomingParameterSetsDecodeLikeTheReferenceDecoder()
    {
        var rng = new Random(11);
        short[] dhf = AmrnbConst.dhf_MR515;
        var ehf = new short[AmrnbConst.PRM_SIZE];
        AmrnbFrame.EncoderHomingParameters(ehf);
        var sets = new List<short[]> { dhf, ehf };
        for (int i = 0; i < 40; i++)
        {
            // About half of the 40 draws are homing sets, so they turn up both in a row and
            // between random frames. With homing off they must decode like other parameters.
            sets.Add(rng.Next(4) switch
            {
                0 => dhf,
                1 => ehf,
                _ => AmrnbFrameTests.RandomParameters(rng),
            });
        }
        var frames = FramesOf(sets.ToArray());
        AssertSameSamples(ReferenceCodec.Decode(frames), DecodeLikeTheLibrary(frames));
    }

    [Fact]
    public void HomingFramesFollowTheStandardRules()
    {
        // The rules of the standard's decoder (the reference library leaves them out, so they are checked on their own).
        short[] dhf = AmrnbConst.dhf_MR515;
        var ehf = new short[AmrnbConst.PRM_SIZE];
        AmrnbFrame.EncoderHomingParameters(ehf);
        // A set that matches neither homing frame, so decoding it takes the decoder out of its
        // homed state.
        var speech = new short[AmrnbConst.PRM_SIZE];
        speech[0] = 17;
        speech[3] = 80;
        speech[6] = 40;

        // A homed decoder answers a homing frame with 160 samples of 8, so this tells a frame that
        // was answered without decoding from one that was decoded.
        static bool AllEight(short[] pcm, int frame) => pcm.AsSpan(frame * 160, 160).ToArray().All(s => s == 8);

        // A fresh decoder is homed: both homing frames give samples of 8 without decoding.
        var pcm = AmrnbDecoder.decode(FramesOf(ehf, dhf, ehf));
        Assert.True(AllEight(pcm, 0) && AllEight(pcm, 1) && AllEight(pcm, 2));

        // After speech, a full decoder homing frame is decoded, then resets: the next homing frame gives 8s.
        pcm = AmrnbDecoder.decode(FramesOf(speech, dhf, ehf));
        Assert.False(AllEight(pcm, 1));
        Assert.True(AllEight(pcm, 2));

        // After speech, the encoder's homing parameters (first sub-frame only) are decoded and reset nothing.
        pcm = AmrnbDecoder.decode(FramesOf(speech, ehf, ehf));
        Assert.False(AllEight(pcm, 1));
        Assert.False(AllEight(pcm, 2));
    }

    [Fact]
    public void AnyFourteenBytesDecodeWithoutFaultAndRepeatably()
    {
        var rng = new Random(2024);
        var frames = new byte[14 * 10000];
        // The header bytes are random as well. Equal results from the two calls show that decode
        // keeps no state between them.
        rng.NextBytes(frames);
        var first = AmrnbDecoder.decode(frames);
        var second = AmrnbDecoder.decode(frames);
        Assert.Equal(10000 * 160, first.Length);
        Assert.True(first.AsSpan().SequenceEqual(second), "a second decode of the same bytes differs");
        int lowBits = 0;
        foreach (short s in first)
        {
            lowBits |= s & 7;
        }
        Assert.Equal(0, lowBits);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 160)]
    [InlineData(15, 160)]
    [InlineData(27, 160)]
    [InlineData(28, 320)]
    public void TrailingPartialFrameIsIgnored(int bytes, int samples)
    {
        var frames = RandomValidFrames(3, 3);
        var pcm = AmrnbDecoder.decode(frames[..bytes]);
        Assert.Equal(samples, pcm.Length);
        // Turns the sample count back into whole frames: 27 bytes give 160 samples, so the result
        // must equal that of the first 14 bytes.
        Assert.Equal(AmrnbDecoder.decode(frames[..(samples / 160 * 14)]), pcm);
    }

    [Fact]
    public void HeaderByteIsNotExamined()
    {
        var frames = RandomValidFrames(5, 20);
        var other = (byte[])frames.Clone();
        for (int f = 0; f < 20; f++)
        {
            // The cast wraps at 256, so frame 7 gets 260 - 256 = 4. As 37 is odd, the twenty
            // values differ from one another.
            other[f * 14] = (byte)(f * 37 + 1);
        }
        Assert.Equal(AmrnbDecoder.decode(frames), AmrnbDecoder.decode(other));
    }

    [Fact]
    public void InterleavedStreamsDecodeAsIfAlone()
    {
        var a = Fixture("speech_en.515");
        var b = Fixture("speech_zh.515");
        // The decoders take turns frame by frame, so state shared between instances would make the
        // output differ from the separate decodes below.
        var da = new AmrnbFrameDecoder();
        var db = new AmrnbFrameDecoder();
        var outA = new short[a.Length / 14 * 160];
        var outB = new short[b.Length / 14 * 160];
        int n = Math.Max(a.Length, b.Length) / 14;
        for (int f = 0; f < n; f++)
        {
            // The loop runs to the end of the longer stream, so the shorter one must drop out.
            // DecodeFrame takes the 13 payload bytes, hence the + 1 past the header, whereas
            // Decode takes whole frames.
            if (f < a.Length / 14)
            {
                da.DecodeFrame(a.AsSpan(f * 14 + 1, 13), outA.AsSpan(f * 160, 160));
            }
            if (f < b.Length / 14)
            {
                db.DecodeFrame(b.AsSpan(f * 14 + 1, 13), outB.AsSpan(f * 160, 160));
            }
        }
        Assert.Equal(AmrnbDecoder.decode(a), outA);
        Assert.Equal(AmrnbDecoder.decode(b), outB);

        // After a full stream, Reset must bring back the starting state, and Decode must match the
        // frame-by-frame calls.
        da.Reset();
        var again = new short[outA.Length];
        da.Decode(a, again);
        Assert.Equal(outA, again);
    }

    [Fact]
    public void DecodingAFrameAllocatesNothing()
    {
        var frames = Fixture("speech_en.515");
        var decoder = new AmrnbFrameDecoder();
        var pcm = new short[160];
        // A warm-up, so that one-time allocations such as those of static initialisers stay out of
        // the count.
        for (int f = 0; f < 20; f++)
        {
            decoder.DecodeFrame(frames.AsSpan(f * 14 + 1, 13), pcm);
        }
        // The counter is per thread, so tests on other threads do not disturb it. The fixture must
        // hold at least 220 frames, or a slice below throws.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 20; f < 220; f++)
        {
            decoder.DecodeFrame(frames.AsSpan(f * 14 + 1, 13), pcm);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
