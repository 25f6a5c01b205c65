using System.Runtime.InteropServices;
using VX.Core;
using Xunit.Abstractions;

namespace Client.Tests.Voice;

/// <summary>The system's AMR-NB library (the standard's reference code), used as a black box yardstick.</summary>
internal static class OpencoreAmrnb
{
    private const string Lib = "libopencore-amrnb.so.0";
    private const int MR515 = 1;

    [DllImport(Lib)] private static extern IntPtr Encoder_Interface_init(int dtx);
    [DllImport(Lib)] private static extern int Encoder_Interface_Encode(IntPtr state, int mode, short[] speech, byte[] output, int forceSpeech);
    [DllImport(Lib)] private static extern void Encoder_Interface_exit(IntPtr state);
    [DllImport(Lib)] private static extern IntPtr Decoder_Interface_init();
    [DllImport(Lib)] private static extern void Decoder_Interface_Decode(IntPtr state, byte[] input, short[] output, int bfi);
    [DllImport(Lib)] private static extern void Decoder_Interface_exit(IntPtr state);

    private static readonly Lazy<bool> available = new(() =>
    {
        if (!NativeLibrary.TryLoad(Lib, out var h)) return false;
        NativeLibrary.Free(h);
        return true;
    });

    public static bool Available => available.Value;

    /// <summary>Encodes at 5.15 kbit/s and decodes again, frame by frame.</summary>
    public static short[] RoundTrip(short[] samples)
    {
        var enc = Encoder_Interface_init(0);
        var dec = Decoder_Interface_init();
        try
        {
            int frames = (samples.Length + 159) / 160;
            var result = new short[frames * 160];
            var speech = new short[160];
            var frame = new byte[32];
            var pcm = new short[160];
            for (int f = 0; f < frames; f++)
            {
                Array.Clear(speech);
                Array.Copy(samples, f * 160, speech, 0, Math.Min(160, samples.Length - f * 160));
                int n = Encoder_Interface_Encode(enc, MR515, speech, frame, 0);
                Assert.Equal(14, n);
                Assert.Equal(0x0C, frame[0] & 0x7C);
                Decoder_Interface_Decode(dec, frame, pcm, 0);
                Array.Copy(pcm, 0, result, f * 160, 160);
            }
            return result;
        }
        finally
        {
            Encoder_Interface_exit(enc);
            Decoder_Interface_exit(dec);
        }
    }
}

/// <summary>A test that compares with the reference codec; skipped, with the reason, where it is missing.</summary>
internal sealed class OpencoreFactAttribute : FactAttribute
{
    public OpencoreFactAttribute()
    {
        if (!OpencoreAmrnb.Available) Skip = "libopencore-amrnb0 is not installed: no reference codec to compare the voice round trip with";
    }
}

public class VoiceRoundTripTests(ITestOutputHelper output) : VoiceFixture
{
    /// <summary>
    /// Segmental SNR in dB over 20 ms segments of the input that carry speech (each segment's SNR
    /// bounded to [-10, 35] dB, as usual, so that single segments do not dominate), with the output
    /// read <paramref name="lag"/> samples later.
    /// </summary>
    internal static double SegmentalSnr(short[] input, short[] output, int lag)
    {
        double sum = 0;
        int count = 0;
        for (int start = 0; start + 160 <= input.Length && start + lag + 160 <= output.Length; start += 160)
        {
            double sig = 0, err = 0;
            for (int i = start; i < start + 160; i++)
            {
                double x = input[i], d = x - output[i + lag];
                sig += x * x;
                err += d * d;
            }
            if (sig < 160.0 * 100 * 100) continue; // below about -50 dB of full scale: silence
            sum += Math.Clamp(10 * Math.Log10(sig / Math.Max(err, 1)), -10, 35);
            count++;
        }
        return count == 0 ? double.NaN : sum / count;
    }

    /// <summary>The best alignment of the output with the input (the codec's delay), and the SNR there.</summary>
    internal static (int Lag, double Snr) Aligned(short[] input, short[] output)
    {
        var best = (Lag: 0, Snr: double.NegativeInfinity);
        for (int lag = 0; lag <= 80; lag++)
        {
            double s = SegmentalSnr(input, output, lag);
            if (s > best.Snr) best = (lag, s);
        }
        return best;
    }

    [OpencoreFact]
    public void SpeechKeepsTheReferenceCodecsQualityThroughTheVoiceFiles()
    {
        Directory.CreateDirectory(VoiceDir);
        File.Copy(SpeechFile, MessageFile("speech"));
        var input = WavAmrnbTool.GetWAVData(MessageFile("speech"));
        Assert.InRange(input.Length, 8000 * 2, 8000 * 6);

        var frames = Mgr.GetFileData("speech");
        Assert.Equal((input.Length + 159) / 160 * 14, frames.Length);
        Mgr.SaveFileData("heard", frames);
        var ours = WavAmrnbTool.GetWAVData(MessageFile("heard"));
        Assert.Equal(frames.Length / 14 * 160, ours.Length);
        Assert.Equal(frames.Length / 14 * 160 / 8000, Mgr.GetFileDura("heard"));

        var reference = OpencoreAmrnb.RoundTrip(input);
        var (refLag, refSnr) = Aligned(input, reference);
        var (ourLag, ourSnr) = Aligned(input, ours);
        var report = $"segmental SNR: ours {ourSnr:F2} dB at lag {ourLag}, reference {refSnr:F2} dB at lag {refLag}";
        output.WriteLine(report);
        Assert.True(refSnr > 1, "the yardstick itself is off: " + report);
        Assert.True(ourSnr >= refSnr - 0.5, report);
        Assert.InRange(ourLag, refLag - 2, refLag + 2);
    }
}
