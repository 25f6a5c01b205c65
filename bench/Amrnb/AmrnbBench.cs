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

    private delegate IntPtr InitDec();
    private delegate void Exit(IntPtr s);
    private delegate void DecodeFn(IntPtr s, byte* input, short* output, int bfi);
    private delegate IntPtr InitEnc(int dtx);
    private delegate int EncodeFn(IntPtr s, int mode, short* speech, byte* output, int forceSpeech);

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
        if (!NativeLibrary.TryLoad(LibName, out IntPtr lib))
        {
            Console.WriteLine("skipped: the reference library libopencore-amrnb0 is not installed");
            return 0;
        }

        short[] pcm = Speech(seconds);
        byte[] frames = Encode(lib, pcm);
        int n = frames.Length / 14;
        double speechSeconds = n * 0.02;
        Console.WriteLine($"input: {n} frames ({speechSeconds:F1} s of speech)");

        var initDec = Marshal.GetDelegateForFunctionPointer<InitDec>(NativeLibrary.GetExport(lib, "Decoder_Interface_init"));
        var decode = Marshal.GetDelegateForFunctionPointer<DecodeFn>(NativeLibrary.GetExport(lib, "Decoder_Interface_Decode"));
        var exitDec = Marshal.GetDelegateForFunctionPointer<Exit>(NativeLibrary.GetExport(lib, "Decoder_Interface_exit"));
        var refOut = new short[n * 160];
        var ourOut = new short[n * 160];
        var decoder = new AmrnbFrameDecoder { Homing = false };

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

        bool identical = refOut.AsSpan().SequenceEqual(ourOut);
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
        return identical ? 0 : 1;
    }

    private static byte[] Encode(IntPtr lib, short[] pcm)
    {
        var init = Marshal.GetDelegateForFunctionPointer<InitEnc>(NativeLibrary.GetExport(lib, "Encoder_Interface_init"));
        var encode = Marshal.GetDelegateForFunctionPointer<EncodeFn>(NativeLibrary.GetExport(lib, "Encoder_Interface_Encode"));
        var exit = Marshal.GetDelegateForFunctionPointer<Exit>(NativeLibrary.GetExport(lib, "Encoder_Interface_exit"));
        int n = pcm.Length / 160;
        var output = new byte[n * 14];
        IntPtr st = init(0);
        var bytes = new byte[64];
        fixed (short* sp = pcm)
        fixed (byte* bp = bytes)
        {
            for (int f = 0; f < n; f++)
            {
                encode(st, 1, sp + f * 160, bp, 0);
                Array.Copy(bytes, 0, output, f * 14, 14);
            }
        }
        exit(st);
        return output;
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
                parts.AddRange(Espeak(voice, text));
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.WriteLine("espeak-ng or sox missing: using a synthetic voiced signal");
            parts.Clear();
            var rng = new Random(1);
            for (int i = 0; i < 8000 * 4; i++)
            {
                double t = i / 8000.0;
                double f0 = 110 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
                double v = Math.Sin(2 * Math.PI * f0 * t) + 0.5 * Math.Sin(4 * Math.PI * f0 * t) + 0.05 * (rng.NextDouble() - 0.5);
                parts.Add((short)(6000 * v * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 1.3 * t))));
            }
        }
        var pcm = new short[want / 160 * 160];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = parts[i % parts.Count];
        }
        return pcm;
    }

    private static short[] Espeak(string voice, string text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "amrnb-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "in.wav"), raw = Path.Combine(dir, "out.raw");
            Run("espeak-ng", "-v", voice, "-w", wav, text);
            Run("sox", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
            var bytes = File.ReadAllBytes(raw);
            var pcm = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 2);
            return pcm;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(file);
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} exited with {p.ExitCode}");
        }
    }
}
