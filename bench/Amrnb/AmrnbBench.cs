/*
 * Times the managed AMR-NB decoder against the native library on the same encoded speech and
 * checks that both give the same samples. Run builds the speech, encodes it through
 * ReferenceCodec, then lets two local functions decode the shared frames into separate buffers.
 * Timed rounds alternate between them, and the fastest round of each makes the ratio. Allocation
 * is measured afterwards in a pass of its own. Without the native library the whole benchmark is
 * skipped.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Amrnb;

namespace Bench.Amrnb;

/// <summary>
/// Speech decoder speed against the reference AMR-NB library in the same run, and managed bytes allocated per frame.
/// Usage: bench amrnb [seconds-of-speech] (default 20). Targets: within 1.5x of the reference, 0 bytes per frame.
/// </summary>
public sealed unsafe class AmrnbBench : IBench
{
    public string Name => "amrnb";

    private const string LibName = "libopencore-amrnb.so.0";

    /// <summary>
    /// These signatures have to match the library's C functions exactly; nothing checks them when
    /// the exports are bound.
    /// </summary>
    private delegate IntPtr InitDec();
    private delegate void Exit(IntPtr s);
    private delegate void DecodeFn(IntPtr s, byte* input, short* output, int bfi);

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
        // A missing library returns 0, so a machine without it skips the benchmark instead of
        // failing it.
        if (!NativeLibrary.TryLoad(LibName, out IntPtr lib))
        {
            Console.WriteLine("skipped: the reference library libopencore-amrnb0 is not installed");
            return 0;
        }

        short[] pcm = Speech(seconds);
        byte[] frames = ReferenceCodec.Encode(pcm);
        // Each frame takes 14 bytes and decodes to 160 samples, which is 20 ms at 8000 samples per
        // second. So 14000 bytes make 1000 frames, or 20 s of speech.
        int n = frames.Length / 14;
        double speechSeconds = n * 0.02;
        Console.WriteLine($"input: {n} frames ({speechSeconds:F1} s of speech)");

        var initDec = Marshal.GetDelegateForFunctionPointer<InitDec>(NativeLibrary.GetExport(lib, "Decoder_Interface_init"));
        var decode = Marshal.GetDelegateForFunctionPointer<DecodeFn>(NativeLibrary.GetExport(lib, "Decoder_Interface_Decode"));
        var exitDec = Marshal.GetDelegateForFunctionPointer<Exit>(NativeLibrary.GetExport(lib, "Decoder_Interface_exit"));
        var refOut = new short[n * 160];
        var ourOut = new short[n * 160];
        var decoder = new AmrnbFrameDecoder { Homing = false };

        // Creates and releases the decoder state inside the run, so every round starts fresh and
        // the timing includes that set-up. The arrays stay pinned while native code holds pointers
        // into them.
        void RunReference()
        {
            IntPtr st = initDec();
            fixed (byte* fp = frames)
            fixed (short* op = refOut)
            {
                for (int f = 0; f < n; f++)
                {
                    decode(st, fp + f * 14, op + f * 160, 0);
                }
            }
            exitDec(st);
        }

        // Reset discards the state left by the previous round; without it the output would depend
        // on how many rounds had run and could not be compared with the reference.
        void RunOurs()
        {
            decoder.Reset();
            decoder.Decode(frames, ourOut);
        }

        // Warm up both (JIT tiers, caches), then alternate timed runs and keep the best of each.
        for (int i = 0; i < 5; i++)
        {
            RunReference();
            RunOurs();
        }
        // Other work on the machine can only lengthen a round, so the minimum is the steadiest
        // figure. Alternating the two lets slow drift affect both.
        double bestRef = double.MaxValue, bestOurs = double.MaxValue;
        for (int i = 0; i < 15; i++)
        {
            var sw = Stopwatch.StartNew();
            RunReference();
            bestRef = Math.Min(bestRef, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            RunOurs();
            bestOurs = Math.Min(bestOurs, sw.Elapsed.TotalMilliseconds);
        }

        // Compares what the last timed round of each decoder left in its buffer.
        bool identical = refOut.AsSpan().SequenceEqual(ourOut);
        // This counter covers the calling thread only, so it sees allocations that Decode makes on
        // this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunOurs();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double refPerSec = bestRef / speechSeconds, oursPerSec = bestOurs / speechSeconds;
        double ratio = bestOurs / bestRef;
        Console.WriteLine($"reference decoder: {refPerSec:F3} ms per second of speech");
        Console.WriteLine($"our decoder:       {oursPerSec:F3} ms per second of speech");
        Console.WriteLine($"ratio ours/reference: {ratio:F2} (target <= 1.50) {(ratio <= 1.5 ? "met" : "missed")}");
        Console.WriteLine($"allocated: {(double)allocated / n:F1} bytes per frame (target 0) {(allocated == 0 ? "met" : "missed")}");
        Console.WriteLine($"output identical to the reference: {identical}");
        NativeLibrary.Free(lib);
        // Only a difference in output fails the run; a missed speed or allocation target is just
        // printed.
        return identical ? 0 : 1;
    }

    /// <summary>espeak-ng speech (English and Chinese) repeated to length; a synthetic voiced signal without espeak-ng.</summary>
    private static short[] Speech(int seconds)
    {
        int want = seconds * 8000;
        var parts = new List<short>();
        try
        {
            foreach (var (voice, text) in new[]
            {
                ("en", "Meet me at the north gate before the raid starts, and bring two healing potions for the tank."),
                ("zh", "队长，我们在北门集合，副本马上开始，记得带上药水，不要迟到。"),
            })
            {
                parts.AddRange(TestSpeech.Make(voice, text));
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.WriteLine("espeak-ng or sox missing: using a synthetic voiced signal");
            // Drops samples from a voice that succeeded before a later one failed, so the signal
            // is wholly synthetic.
            parts.Clear();
            parts.AddRange(TestSpeech.Synthetic(4, 1));
        }
        // Cuts the length to whole frames of 160 samples. A second holds 50 frames, so 20 s gives
        // 160000 samples and nothing is lost.
        var pcm = new short[want / 160 * 160];
        for (int i = 0; i < pcm.Length; i++)
        {
            // The index wraps, so short material repeats until the requested length is filled.
            pcm[i] = parts[i % parts.Count];
        }
        return pcm;
    }
}
