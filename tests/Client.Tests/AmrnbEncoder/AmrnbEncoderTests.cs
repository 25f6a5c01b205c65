/*
 * Tests the 5.15 kbit/s speech encoder from whole streams down to single index calculations, with
 * no reference library. The stream tests compare bytes or parameters between encoder instances,
 * since a new AmrnbEncoder is the yardstick for correct start, reset and isolation. AMRNBEncoder
 * is a static front end over one shared stream: init and encode restart it, while encodeData
 * continues it. The last tests call the lag and gain routines directly and check ranges,
 * uniqueness and agreement with the decoder's tables.
 */
using Amrnb;

namespace Client.Tests.AmrnbEncoderTests;

public class AmrnbEncoderTests
{
    
    /// <summary>
    /// Shared by the two theories below, and chosen to reach quiet, loud, clipped and homing paths.
    /// The square wave flips every 20 samples between the 16-bit limits. The 320 samples of value 8
    /// form whole homing frames only if the speech before them is a multiple of 160 samples long.
    /// </summary>
    public static TheoryData<string, short[]> Inputs => new()
    {
        { "speech-like", TestSpeech.Synthetic(3, 1) },
        { "silence", new short[1600] },
        { "full-scale noise", TestSignals.Noise(1600, 7, 32767) },
        { "square wave at the limits", Enumerable.Range(0, 1600).Select(i => (i / 20 % 2 == 0) ? short.MaxValue : short.MinValue).ToArray() },
        { "homing frames between speech", TestSpeech.Synthetic(1, 2).Concat(TestSignals.Fill(320, 8)).Concat(TestSpeech.Synthetic(1, 3)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_frame_has_the_515_header_and_a_clear_last_bit(string name, short[] input)
    {
        byte[] frames = new AmrnbEncoder().EncodeData(input);
        // The division comes before the multiplication, so the frame count is rounded up first:
        // 1600 samples give 10 frames and 140 bytes.
        Assert.Equal((input.Length + 159) / 160 * 14, frames.Length);
        for (int f = 0; f < frames.Length / 14; f++)
        {
            Assert.True(frames[f * 14] == 0x0C, $"{name}: frame {f} header {frames[f * 14]:X2}");
            Assert.True((frames[f * 14 + 13] & 1) == 0, $"{name}: frame {f} last bit set");
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Encoding_is_deterministic(string name, short[] input)
    {
        byte[] first = new AmrnbEncoder().EncodeData(input);
        byte[] second = new AmrnbEncoder().EncodeData(input);
        Assert.True(first.AsSpan().SequenceEqual(second), name);

        // The static entry point restarts its stream on encode, and gives the same frames.
        Assert.Equal(first, AMRNBEncoder.encode(input));
        // Would differ from the call before if any state of that stream were carried over.
        Assert.Equal(first, AMRNBEncoder.encode(input));
    }

    [Fact]
    public void Interleaved_encoders_give_the_same_frames_as_each_alone()
    {
        short[] a = TestSpeech.Synthetic(2, 11), b = TestSpeech.Synthetic(2, 12);
        byte[] aloneA = new AmrnbEncoder().EncodeData(a);
        byte[] aloneB = new AmrnbEncoder().EncodeData(b);

        var encA = new AmrnbEncoder();
        var encB = new AmrnbEncoder();
        var outA = new byte[aloneA.Length];
        var outB = new byte[aloneB.Length];
        // Alternating the two encoders frame by frame exposes any state they share, which coding
        // one stream after the other could hide. The frame count comes from a, so b must be as
        // long.
        for (int f = 0; f < a.Length / 160; f++)
        {
            encA.EncodeFrame(a.AsSpan(f * 160, 160), outA.AsSpan(f * 14, 14));
            encB.EncodeFrame(b.AsSpan(f * 160, 160), outB.AsSpan(f * 14, 14));
        }
        Assert.Equal(aloneA, outA);
        Assert.Equal(aloneB, outB);

        // The shared static stream does not disturb instances, nor they it.
        AMRNBEncoder.init();
        // The cut at 8000 samples is exactly 50 frames. A cut inside a frame would pad the first
        // part with zeros and change every later frame. Nothing else may use the static stream
        // between init and the second encodeData.
        byte[] part1 = AMRNBEncoder.encodeData(a[..8000]);
        new AmrnbEncoder().EncodeData(b);
        byte[] part2 = AMRNBEncoder.encodeData(a[8000..]);
        Assert.Equal(aloneA, part1.Concat(part2).ToArray());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 14)]
    [InlineData(160, 14)]
    [InlineData(161, 28)]
    [InlineData(16000, 1400)]
    public void Output_has_one_frame_per_started_160_samples(int samples, int bytes)
    {
        // Slicing needs at least 16000 samples from Synthetic; a shorter array would throw here
        // and not test the encoder.
        Assert.Equal(bytes, AMRNBEncoder.encode(TestSpeech.Synthetic(3, 4)[..samples]).Length);
    }

    [Fact]
    public void A_short_last_frame_is_padded_with_zeros()
    {
        // 497 samples make three full frames and 17 samples of a fourth, so 143 zeros complete it
        // to 640.
        short[] input = TestSpeech.Synthetic(1, 5)[..(3 * 160 + 17)];
        short[] padded = input.Concat(new short[160 - 17]).ToArray();
        Assert.Equal(new AmrnbEncoder().EncodeData(padded), new AmrnbEncoder().EncodeData(input));
    }

    [Fact]
    public void Homing_frame_sends_the_decoder_homing_frame_and_resets_the_encoder()
    {
        short[] speech = TestSpeech.Synthetic(1, 6);
        var enc = new AmrnbEncoder();
        // Moves the encoder away from its starting state; otherwise the comparison after the
        // homing frame would hold even without a reset.
        enc.EncodeData(speech);

        var frame = new byte[14];
        short[] homing = { 248, 157, 28, 102, 0, 3, 55, 15, 0, 3, 5, 15, 55, 3, 55, 15, 35, 3, 31 };
        enc.EncodeFrame(TestSignals.Fill(160, 8), frame);
        Assert.Equal(homing, enc.LastParameters.ToArray());

        // After the homing frame the encoder codes exactly like a fresh one.
        Assert.Equal(new AmrnbEncoder().EncodeData(speech), enc.EncodeData(speech));

        // One sample off the homing value is ordinary speech.
        short[] almost = TestSignals.Fill(160, 8);
        almost[77] = 9;
        enc.EncodeFrame(almost, frame);
        Assert.NotEqual(homing, enc.LastParameters.ToArray());
    }

    [Fact]
    public void Silence_after_reset_gives_finite_repeatable_parameters_and_whole_numbered_excitation()
    {
        var enc = new AmrnbEncoder();
        var frame = new byte[14];
        enc.EncodeFrame(new short[160], frame);
        short[] first = enc.LastParameters.ToArray();
        Assert.Equal(first, ReEncodeFirstFrame(new short[160]));

        // The state object is taken once and read again after the noise, so the last check sees
        // the new excitation only while the encoder keeps updating this same object.
        CodAmrState st = enc.State.encodeFrameState.cod_amr_state;
        Assert.All(st.old_exc, v => Assert.True(float.IsFinite(v)));
        Assert.All(st.mem_syn, v => Assert.True(float.IsFinite(v)));

        // The stored excitation holds whole numbers after loud input too.
        enc.EncodeData(TestSignals.Noise(1600, 3, 20000));
        Assert.All(st.old_exc, v => Assert.Equal(MathF.Floor(v), v));
    }

    /// <summary>
    /// Codes one frame on a new encoder, giving the parameters that a stream without history must
    /// produce.
    /// </summary>
    static short[] ReEncodeFirstFrame(short[] samples)
    {
        var enc = new AmrnbEncoder();
        enc.EncodeFrame(samples, new byte[14]);
        return enc.LastParameters.ToArray();
    }

    /// <summary>
    /// The expected values follow two ranges. Up to lag 85 there are thirds of a sample and the
    /// index is 3 * t0 - 58 + frac, so 84 with +1 gives 252 - 58 + 1 = 195. Above 85 only whole
    /// lags remain and the index is t0 + 112, so 86 gives 198 and 143 gives 255, the top of 8 bits.
    /// </summary>
    [Theory]
    [InlineData(84, 1, 195)]
    [InlineData(85, -1, 196)]
    [InlineData(85, 0, 197)]
    [InlineData(86, 0, 198)]
    [InlineData(143, 0, 255)]
    [InlineData(20, -1, 1)]
    public void First_subframe_lag_index(int t0, int frac, int index)
    {
        // The final false selects this absolute coding; the relative test below passes true along
        // with a previous lag and its range.
        Assert.Equal(index, AmrnbSunframe.Enc_lag3(t0, frac, 0, 0, 0, false));
    }

    [Fact]
    public void Relative_lag_indices_are_distinct_4_bit_values_over_the_search_range()
    {
        for (int prev = 20; prev <= 143; prev++)
        {
            // The range is ten lags starting 5 below the previous one, moved to stay within 20 to
            // 143: prev 20 gives 20 to 29, and prev 143 gives 134 to 143.
            int tMin = Math.Max(prev - 5, 20), tMax = tMin + 9;
            if (tMax > 143) { tMax = 143; tMin = 134; }
            // Moves the centre of the fractional region so that it fits the range. As the range
            // spans ten lags, both limits meet at tMin + 5: prev 20 gives 25 and prev 143 gives
            // 139.
            int tmp = prev;
            if (tmp - tMin > 5) tmp = tMin + 5;
            if (tMax - tmp > 4) tmp = tMax - 4;
            var seen = new HashSet<int>();
            // Fractional lags exist around tmp−2 .. tmp+1, integer lags elsewhere in the range.
            foreach (var (t0, frac) in RelativeCandidates(tmp, tMin, tMax))
            {
                int idx = AmrnbSunframe.Enc_lag3(t0, frac, prev, tMin, tMax, true);
                Assert.InRange(idx, 0, 15);
                Assert.True(seen.Add(idx), $"prev {prev}: ({t0},{frac}) reuses index {idx}");
            }
        }
    }

    /// <summary>
    /// Lists the lags that can be coded relative to tmp. The thirds from tmp - 2 to tmp + 1 make 10
    /// candidates, and the whole lags tmp - 5 to tmp - 3 and tmp + 2 to tmp + 4 make 6 more,
    /// together the 16 values of a 4-bit index.
    /// </summary>
    static IEnumerable<(int, int)> RelativeCandidates(int tmp, int tMin, int tMax)
    {
        for (int t = tMin; t <= tMax; t++)
        {
            if (t >= tmp - 2 && t <= tmp + 1)
            {
                for (int f = -1; f <= 1; f++)
                {
                    // Counts in thirds of a sample, which drops the fraction below tmp - 2 and the
                    // one above tmp + 1 that would exceed the 16 codes.
                    int u = 3 * t + f;
                    if (u >= 3 * tmp - 6 && u <= 3 * tmp + 3)
                        yield return (t, f);
                }
            }
            else
                yield return (t, 0);
        }
    }

    [Fact]
    public void Gain_table_matches_the_decoders_integer_table()
    {
        // The code gain is rebuilt from the row's factor in Q12; it must be the decoder's exact value.
        float[] f = AmrnbConst.table_lowrates;
        int[] q = AmrnbConst.decode_table_gain_lowrates;
        // Each of the 64 rows takes two floats in one table and four integers in the other. The
        // second column must match exactly after scaling by 4096, while the first is compared to
        // three decimals only.
        for (int i = 0; i < 64; i++)
        {
            Assert.Equal(q[4 * i + 1], (int)Math.Round(f[2 * i + 1] * 4096.0f));
            Assert.Equal(q[4 * i] / 16384.0, f[2 * i], 3);
            Assert.Equal(q[4 * i + 3], AmrnbConst.qua_gain_code[AmrnbGainQulity.LowRateEnergyIndex + i]);
        }
        Assert.Equal(-14336, AmrnbConst.qua_gain_code[AmrnbGainQulity.InitialEnergyIndex]);
    }

    [Fact]
    public void Gain_search_keeps_to_the_pitch_gain_limit()
    {
        var rnd = new Random(5);
        float[] c = new float[5];
        int limited = 0;
        for (int n = 0; n < 500; n++)
        {
            // Errors that favour a high pitch gain and a moderate code gain.
            c[0] = 1 + (float)rnd.NextDouble() * 1000;
            // With c[0] weighting the squared pitch gain and c[1] the gain itself, the error is
            // lowest near -c[1] / (2 * c[0]), here 0.9 to 1.3, which lies around the 0.95 limit.
            c[1] = -2 * c[0] * (0.9f + (float)rnd.NextDouble() * 0.4f);
            c[2] = 0.01f + (float)rnd.NextDouble() * 5;
            c[3] = -(float)rnd.NextDouble() * 1000;
            c[4] = (float)rnd.NextDouble() * 10;
            // The loose limit of 2.0 shows whether such coefficients lead to gains above 0.95 at
            // all; counting those cases keeps the test from passing when the limit never matters.
            int free = AmrnbGainQulity.Qua_gain(3, rnd.Next(32768), c, 2.0f, out float gpFree, out _);
            AmrnbGainQulity.Qua_gain(3, rnd.Next(32768), c, 0.95f, out float gp, out float gc);
            Assert.True(gp <= 0.95f, $"pitch gain {gp} above the limit");
            Assert.True(gc >= 0);
            if (gpFree > 0.95f)
                limited++;
            Assert.InRange(free, 0, 63);
        }
        Assert.True(limited > 0, "no case exercised the limit");
    }
}
