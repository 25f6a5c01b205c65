using Amrnb;
using Client.Tests.Amrnb;
using Xunit.Abstractions;

namespace Client.Tests.AmrnbEncoderTests;

/// <summary>
/// Interoperability: our frames played by the standard decoder must sound nearly as good as
/// the reference encoder's own frames of the same speech.
/// </summary>
public class AmrnbEncoderQualityTests
{
    readonly ITestOutputHelper output;

    public AmrnbEncoderQualityTests(ITestOutputHelper output) => this.output = output;

    [SpeechFact]
    public void Standard_decoder_plays_our_frames_nearly_as_well_as_the_reference_encoders()
    {
        short[][] passages = SpeechCorpus.All;
        double totalSeconds = passages.Sum(p => p.Length) / 8000.0;
        Assert.True(totalSeconds >= 30, $"only {totalSeconds:F1} s of test speech");

        for (int k = 0; k < passages.Length; k++)
        {
            short[] speech = passages[k];
            byte[] refFrames = ReferenceCodec.Encode(speech);
            short[] refDecoded = ReferenceCodec.Decode(refFrames);
            byte[] ours = new AmrnbEncoder().EncodeData(speech);
            for (int f = 0; f < ours.Length; f += 14)
                Assert.True(ours[f] == 0x0C && (ours[f + 13] & 1) == 0, $"frame {f / 14} is not a clean 5.15 kbit/s frame");
            short[] ourDecoded = ReferenceCodec.Decode(ours);

            int delay = SegSnr.BestDelay(speech, refDecoded);
            double refSnr = SegSnr.Measure(speech, refDecoded, delay);
            double ourSnr = SegSnr.Measure(speech, ourDecoded, delay);
            output.WriteLine($"{SpeechCorpus.Passages[k].voice}: {speech.Length / 8000.0:F1} s, delay {delay}, " +
                             $"segSNR ours {ourSnr:F2} dB, reference {refSnr:F2} dB");
            // The LP analysis and LSF quantiser depend on the input alone, so their indices
            // should mostly agree with the reference's; a fault there shows up here first.
            double lsfAgreement = LsfAgreement(ours, refFrames);
            output.WriteLine($"  LSF indices equal to the reference's in {lsfAgreement:P0} of frames");
            Assert.True(lsfAgreement >= 0.6, $"LSF indices agree in only {lsfAgreement:P0} of frames");
            Assert.True(ourSnr >= refSnr - 0.5,
                $"{SpeechCorpus.Passages[k].voice}: segSNR {ourSnr:F2} dB against the reference's {refSnr:F2} dB");
        }
    }

    static double LsfAgreement(byte[] ours, byte[] reference)
    {
        var a = new short[19];
        var b = new short[19];
        int same = 0, frames = ours.Length / 14;
        for (int f = 0; f < frames; f++)
        {
            AmrnbFrame.Unpack(ours.AsSpan(f * 14 + 1, 13), a);
            AmrnbFrame.Unpack(reference.AsSpan(f * 14 + 1, 13), b);
            for (int i = 0; i < 3; i++)
                same += a[i] == b[i] ? 1 : 0;
        }
        return same / (3.0 * frames);
    }

    [ReferenceFact]
    public void Homing_frame_mid_stream_plays_quietly_and_resets_the_standard_decoder_with_us()
    {
        short[] before = TestSpeech.Synthetic(2, 21), after = TestSpeech.Synthetic(2, 22);
        short[] input = before.Concat(TestSignals.Fill(160, 8)).Concat(after).ToArray();
        short[] decoded = ReferenceCodec.Decode(new AmrnbEncoder().EncodeData(input));
        short[] fresh = ReferenceCodec.Decode(new AmrnbEncoder().EncodeData(after));

        // Input of constant 8 is near silence and must not come out as a burst.
        int peak = decoded.Skip(before.Length).Take(160).Max(v => Math.Abs((int)v));
        Assert.True(peak < 2000, $"homing frame decoded with peak {peak}");

        // Both sides reset together, so what follows decodes almost as from a fresh stream
        // (a decoder left out of step stays far off for many frames).
        short[] tail = decoded[(before.Length + 160)..];
        double closeness = SegSnr.Measure(fresh[..3200], tail[..3200], 0);
        Assert.True(closeness >= 15, $"the first 20 frames after the homing frame are {closeness:F1} dB from a fresh stream's");
    }
}
