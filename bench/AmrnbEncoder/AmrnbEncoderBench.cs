/*
 * Times the managed AMR-NB encoder against the native library on the same samples. Run prepares
 * the speech, warms up and measures the managed encoder first, then adds the reference and the
 * ratio only if the library loads. Best does the timing for both sides, and each side encodes the
 * whole input from a fresh state on every pass. MakeSpeech falls back from synthesised speech to a
 * generated signal, so the benchmark does not need the speech tools.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Amrnb;

namespace Bench;

/// <summary>
/// Speech encoder speed against the reference library in the same run (time per second of
/// speech), and managed bytes allocated per frame. Targets: within 2× of the reference, 0 bytes.
/// Args: [seconds of speech to encode per round, default 60].
/// </summary>
public sealed class AmrnbEncoderBench : IBench
{
    public string Name => "amrnb-encoder";

    const string Lib = "libopencore-amrnb.so.0";
    /// <summary>
    /// The library is bound at the first call, not when the class loads, so the managed half can
    /// run on a machine without it.
    /// </summary>
    [DllImport(Lib)] static extern IntPtr Encoder_Interface_init(int dtx);
    [DllImport(Lib)] static extern unsafe int Encoder_Interface_Encode(IntPtr state, int mode, short* speech, byte* output, int forceSpeech);
    [DllImport(Lib)] static extern void Encoder_Interface_exit(IntPtr state);

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 60;
        short[] speech = MakeSpeech(seconds, out string source);
        int frames = speech.Length / 160;
        Console.WriteLine($"input: {speech.Length / 8000.0:F1} s of {source}, {frames} frames");

        var ours = new AmrnbEncoder();
        // One buffer serves every frame and is created before the measurement, so it does not
        // count as an allocation per frame.
        var outBuf = new byte[14];
        // Warm up (JIT, tiering) before timing.
        for (int round = 0; round < 3; round++)
            EncodeOurs(ours, speech, frames, outBuf);

        // Allocation is measured outside Best, whose stopwatches would otherwise be counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        EncodeOurs(ours, speech, frames, outBuf);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double oursMs = Best(() => EncodeOurs(ours, speech, frames, outBuf));
        double perSecOurs = oursMs / (speech.Length / 8000.0);
        Console.WriteLine($"ours:      {perSecOurs:F3} ms per second of speech");
        Console.WriteLine($"allocated: {(double)allocated / frames:F2} bytes per frame (target 0) {(allocated == 0 ? "met" : "missed")}");

        // Probes for the library first, because calling an import without it would throw. By now
        // the managed figures are already printed, so the absence costs only the ratio.
        if (!NativeLibrary.TryLoad(Lib, out IntPtr h))
        {
            Console.WriteLine("reference library not installed (libopencore-amrnb0): no ratio");
            return 0;
        }
        // Releases only the handle from the probe; the imports load the library for themselves.
        NativeLibrary.Free(h);
        double refMs = Best(() => EncodeReference(speech, frames));
        double perSecRef = refMs / (speech.Length / 8000.0);
        // Both times are divided by the same speech length, so this equals oursMs / refMs.
        double ratio = perSecOurs / perSecRef;
        Console.WriteLine($"reference: {perSecRef:F3} ms per second of speech");
        Console.WriteLine($"ratio:     {ratio:F2}x the reference's time (target <= 2) {(ratio <= 2.0 ? "met" : "missed")}");
        return 0; // a missed target is reported above; the exit code is for faults
    }

    /// <summary>
    /// Reset gives every pass the same starting state and therefore the same work. Each frame
    /// overwrites the last in outBuf, as only the time matters here.
    /// </summary>
    static void EncodeOurs(AmrnbEncoder enc, short[] speech, int frames, byte[] outBuf)
    {
        enc.Reset();
        for (int f = 0; f < frames; f++)
            enc.EncodeFrame(speech.AsSpan(f * 160, 160), outBuf);
    }

    /// <summary>
    /// State creation and release fall inside the timed pass. The stack buffer is reused for each
    /// frame and its content is discarded.
    /// </summary>
    static unsafe void EncodeReference(short[] speech, int frames)
    {
        IntPtr st = Encoder_Interface_init(0);
        byte* frame = stackalloc byte[32];
        fixed (short* p = speech)
        {
            for (int f = 0; f < frames; f++)
                Encoder_Interface_Encode(st, 1, p + f * 160, frame, 0);
        }
        Encoder_Interface_exit(st);
    }

    /// <summary>
    /// Takes the fastest of five passes, since interruptions only ever add time.
    /// </summary>
    static double Best(Action run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>Synthesised speech when espeak-ng and sox are present, else a speech-like test signal.</summary>
    static short[] MakeSpeech(int seconds, out string source)
    {
        short[]? passage = TrySynthesise();
        var result = new short[seconds * 8000];
        // Covers both null and an empty passage; an empty one would make the modulo below divide
        // by zero.
        if (passage is { Length: > 0 })
        {
            for (int i = 0; i < result.Length; i++)
                result[i] = passage[i % passage.Length];
            source = "synthesised speech";
            return result;
        }
        result = TestSpeech.Synthetic(seconds, 1);
        source = "a speech-like test signal";
        return result;
    }

    /// <summary>
    /// Null tells MakeSpeech to use the generated signal. Any failure of the tools ends here, so it
    /// never stops the benchmark.
    /// </summary>
    static short[]? TrySynthesise()
    {
        if (!TestSpeech.Available)
            return null;
        try
        {
            return TestSpeech.Make("en",
                "Voice messages travel between players as short speech frames. The quick brown fox jumps over the lazy dog.");
        }
        catch (Exception)
        {
            return null;
        }
    }
}
