/*
 * Supplies what speech codec tests compare with: a reference encoder and decoder from a native
 * library, and speech to feed them. Decode and Encode look up their native functions through Fn,
 * open one codec state per call and close it in a finally block, moving 160 samples and 14 bytes
 * per frame. Speech comes from external tools in Make or from arithmetic alone in Synthetic. Both
 * classes report through Available whether their outside needs are met, so check it before calling
 * Decode, Encode or Make.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SpeechTesting;

/// <summary>
/// The system's reference AMR-NB library (libopencore-amrnb), used as a black box through its frame
/// interface: its encoder at 5.15 kbit/s for comparison and its decoder as the standard decoder our
/// frames must play on.
/// </summary>
internal static unsafe class ReferenceCodec
{
    private const string LibName = "libopencore-amrnb.so.0";
    /// <summary>
    /// At 5.15 kbit/s a 20 ms frame has 103 bits, which take 13 bytes; the header byte makes the 14
    /// used below.
    /// </summary>
    private const int MR515 = 1;

    /// <summary>
    /// Loading happens once, at first use. Load returns zero instead of throwing, so a missing
    /// library only makes Available false.
    /// </summary>
    private static readonly Lazy<IntPtr> lib = new(Load);

    public static bool Available => lib.Value != IntPtr.Zero;

    public const string MissingReason = "needs libopencore-amrnb0 (listed in scripts/apt.d/codec.txt)";

    private static IntPtr Load()
    {
        foreach (var name in new[] { LibName, "libopencore-amrnb.so" })
        {
            if (NativeLibrary.TryLoad(name, out var h))
            {
                return h;
            }
        }
        return IntPtr.Zero;
    }

    /// <summary>
    /// GetExport throws when the library is not loaded or lacks the name. Nothing checks that T
    /// matches the native signature, so a wrong delegate would corrupt the call.
    /// </summary>
    private static T Fn<T>(string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib.Value, name));

    private delegate IntPtr InitDec();
    private delegate void Exit(IntPtr s);
    private delegate void DecodeFn(IntPtr s, byte* input, short* output, int bfi);
    private delegate IntPtr InitEnc(int dtx);
    private delegate int EncodeFn(IntPtr s, int mode, short* speech, byte* output, int forceSpeech);

    /// <summary>Decodes consecutive 14-byte stored-format frames (header byte included) with a fresh reference decoder.</summary>
    public static short[] Decode(ReadOnlySpan<byte> frames)
    {
        // Bytes after the last whole frame are ignored: 30 bytes give 2 frames and 320 samples.
        int n = frames.Length / 14;
        var output = new short[n * 160];
        var init = Fn<InitDec>("Decoder_Interface_init");
        var decode = Fn<DecodeFn>("Decoder_Interface_Decode");
        var exit = Fn<Exit>("Decoder_Interface_exit");
        IntPtr st = init();
        try
        {
            fixed (byte* fp = frames)
            fixed (short* op = output)
            {
                // One decoder state runs through the frames in order, because decoding a frame
                // depends on what earlier ones left in it.
                for (int f = 0; f < n; f++)
                {
                    decode(st, fp + f * 14, op + f * 160, 0);
                }
            }
        }
        finally
        {
            exit(st);
        }
        return output;
    }

    /// <summary>Encodes samples (160 per frame, the last frame zero-padded) at 5.15 kbit/s with a fresh reference encoder.</summary>
    public static byte[] Encode(ReadOnlySpan<short> pcm)
    {
        // Rounds up, so 161 samples make 2 frames and an empty input makes none.
        int n = (pcm.Length + 159) / 160;
        var output = new byte[n * 14];
        var init = Fn<InitEnc>("Encoder_Interface_init");
        var encode = Fn<EncodeFn>("Encoder_Interface_Encode");
        var exit = Fn<Exit>("Encoder_Interface_exit");
        IntPtr st = init(0);
        var frame = new short[160];
        // Larger than the 14 bytes expected, so that a longer frame is caught by the length check
        // below.
        var bytes = new byte[64];
        try
        {
            for (int f = 0; f < n; f++)
            {
                // Without clearing, a short last frame would be padded with samples of the frame
                // before.
                Array.Clear(frame);
                pcm.Slice(f * 160, Math.Min(160, pcm.Length - f * 160)).CopyTo(frame);
                fixed (short* sp = frame)
                fixed (byte* bp = bytes)
                {
                    int len = encode(st, MR515, sp, bp, 0);
                    if (len != 14)
                    {
                        throw new InvalidOperationException($"reference encoder wrote {len} bytes");
                    }
                }
                Array.Copy(bytes, 0, output, f * 14, 14);
            }
        }
        finally
        {
            exit(st);
        }
        return output;
    }
}

/// <summary>Speech for codec tests and benchmarks, 8 kHz mono 16-bit.</summary>
internal static class TestSpeech
{
    /// <summary>Whether <see cref="Make"/> can run: it needs espeak-ng and sox.</summary>
    public static bool Available => Exists("espeak-ng") && Exists("sox");

    public const string MissingReason = "needs espeak-ng and sox (listed in scripts/apt.d/codec.txt)";

    private static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Speech made by espeak-ng and converted by sox; a failing tool throws <see cref="InvalidOperationException"/>.</summary>
    public static short[] Make(string voice, string text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "amrnb-speech-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "in.wav");
            string raw = Path.Combine(dir, "out.raw");
            Run("espeak-ng", "-v", voice, "-w", wav, text);
            // Raw output has no header, so the file's bytes are the samples themselves.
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

    /// <summary>
    /// Speech-like signal made without external tools: a pitch gliding around 110 Hz with vowel-like
    /// harmonics, syllable-like swells and pauses, and a little noise.
    /// </summary>
    public static short[] Synthetic(int seconds, int seed)
    {
        var rnd = new Random(seed);
        var s = new short[seconds * 8000];
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            double t = n / 8000.0;
            double f0 = 110 + 40 * Math.Sin(2 * Math.PI * 0.7 * t + seed);
            // Adding up the phase step by step keeps the wave continuous while f0 moves between 70
            // and 150 Hz; multiplying f0 by t would distort the pitch.
            phase += 2 * Math.PI * f0 / 8000;
            // The negative half of the sine is cut to zero, giving pauses of about 0.38 seconds in
            // each 0.77.
            double env = Math.Max(0, Math.Sin(2 * Math.PI * 1.3 * t));
            double v = 0;
            for (int h = 1; h <= 12; h++)
                v += Math.Sin(h * phase) / h * (h is 3 or 4 or 9 ? 2.0 : 1.0);
            // The harmonics add up to less than 3.8, so the result stays below 15,400 and the
            // clamp matters only if the gain is raised. The noise also fills the pauses.
            v = v * env * 4000 + (rnd.NextDouble() - 0.5) * 300;
            s[n] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return s;
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Each argument is passed on its own, so text with spaces needs no quoting.
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {err}");
        }
    }
}
