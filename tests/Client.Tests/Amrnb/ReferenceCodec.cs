/*
 * Gives the tests an independent codec and real speech to compare against, and skips tests whose
 * tools are missing. ReferenceCodec loads the native library once and wraps its init, process and
 * exit calls, with a new native state per call so that no history carries over. TestSpeech runs
 * two command line tools through temporary files. The attributes ask both for their Available flag
 * in their constructors and set Skip, so a test body runs only when what it needs was found.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Client.Tests.Amrnb;

/// <summary>
/// The system's reference AMR-NB library (libopencore-amrnb), used as a black box through its frame interface.
/// </summary>
internal static unsafe class ReferenceCodec
{
    private const string LibName = "libopencore-amrnb.so.0";
    private const int MR515 = 1;

    /// <summary>
    /// Zero means the library was not found. The handle is kept for the life of the process,
    /// because function pointers taken from it must stay valid.
    /// </summary>
    private static readonly IntPtr lib = Load();

    public static bool Available => lib != IntPtr.Zero;

    public const string MissingReason = "needs libopencore-amrnb0 (listed in scripts/apt.d/codec.txt)";

    /// <summary>
    /// Tries the versioned name first, then the unversioned one. TryLoad returns false instead of
    /// throwing, so a missing library leads to skipped tests and not to a type initialisation
    /// error.
    /// </summary>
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
    /// Looks the export up on each call and throws if the name is absent. Check Available first,
    /// since a zero handle is not accepted.
    /// </summary>
    private static T Fn<T>(string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));

    /// <summary>
    /// These signatures must match the native functions exactly; neither the compiler nor the
    /// loader notices a wrong parameter.
    /// </summary>
    private delegate IntPtr InitDec();
    private delegate void Exit(IntPtr s);
    private delegate void DecodeFn(IntPtr s, byte* input, short* output, int bfi);
    private delegate IntPtr InitEnc(int dtx);
    private delegate int EncodeFn(IntPtr s, int mode, short* speech, byte* output, int forceSpeech);

    /// <summary>Decodes consecutive 14-byte frames with a fresh reference decoder.</summary>
    public static short[] Decode(ReadOnlySpan<byte> frames)
    {
        // Rounds down, so a trailing partial frame is ignored: 30 bytes give 2 frames and 320
        // samples.
        int n = frames.Length / 14;
        var output = new short[n * 160];
        var init = Fn<InitDec>("Decoder_Interface_init");
        var decode = Fn<DecodeFn>("Decoder_Interface_Decode");
        var exit = Fn<Exit>("Decoder_Interface_exit");
        IntPtr st = init();
        try
        {
            // Both buffers stay pinned for the whole loop because the native code works on raw
            // addresses that the garbage collector must not move.
            fixed (byte* fp = frames)
            fixed (short* op = output)
            {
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
        // Rounds up, so 161 samples give 2 frames.
        int n = (pcm.Length + 159) / 160;
        var output = new byte[n * 14];
        var init = Fn<InitEnc>("Encoder_Interface_init");
        var encode = Fn<EncodeFn>("Encoder_Interface_Encode");
        var exit = Fn<Exit>("Encoder_Interface_exit");
        // Passing 0 turns discontinuous transmission off; with it on, silent frames could be
        // shorter and fail the length check below.
        IntPtr st = init(0);
        var frame = new short[160];
        // Larger than the expected 14 bytes, so a frame of another size still fits and is reported
        // by the check.
        var bytes = new byte[64];
        try
        {
            for (int f = 0; f < n; f++)
            {
                // The buffer is reused, so without this a short last frame would end in samples of
                // the frame before. With 161 samples, the second frame is one sample and 159
                // zeros.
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

/// <summary>Speech made by espeak-ng and converted by sox to 8 kHz, mono, 16-bit.</summary>
internal static class TestSpeech
{
    public static bool Available => Exists("espeak-ng") && Exists("sox");

    public const string MissingReason = "needs espeak-ng and sox (listed in scripts/apt.d/codec.txt)";

    private static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Each call works in a folder with a unique name, so tests running in parallel do not
    /// overwrite each other's files, and the folder is removed even when a tool fails.
    /// </summary>
    public static short[] Make(string voice, string text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "amrnb-speech-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "in.wav");
            string raw = Path.Combine(dir, "out.raw");
            Run("espeak-ng", "-v", voice, "-w", wav, text);
            Run("sox", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
            var bytes = File.ReadAllBytes(raw);
            // Two bytes make one sample. BlockCopy counts in bytes and keeps the machine's byte
            // order, the one sox uses for raw output by default.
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
            // ArgumentList passes each item as one argument, so text with spaces or quotes needs
            // no escaping.
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        // ExitCode can be read only after the process has ended.
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed: {err}");
        }
    }
}

/// <summary>A fact that needs the reference library; skipped with the reason when it is missing.</summary>
public sealed class ReferenceFactAttribute : FactAttribute
{
    public ReferenceFactAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
        }
    }
}

/// <summary>A theory that needs the reference library; skipped with the reason when it is missing.</summary>
public sealed class ReferenceTheoryAttribute : TheoryAttribute
{
    public ReferenceTheoryAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
        }
    }
}

/// <summary>A fact that needs the reference library, espeak-ng and sox.</summary>
public sealed class SpeechFactAttribute : FactAttribute
{
    /// <summary>
    /// The library is checked first, so its reason is the one shown when the speech tools are
    /// missing too.
    /// </summary>
    public SpeechFactAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
        }
        else if (!TestSpeech.Available)
        {
            Skip = TestSpeech.MissingReason;
        }
    }
}

/// <summary>A fact that needs the reference library and this system's own speech encoder.</summary>
public sealed class OwnEncoderFactAttribute : FactAttribute
{
    public OwnEncoderFactAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
            // Leaves before the probe, which would be wasted work on a test already skipped.
            return;
        }
        // Only NotImplementedException counts as a missing encoder. Any other exception leaves the
        // constructor, so a broken encoder is not passed off as a skipped test.
        try
        {
            var probe = new short[160];
            probe[3] = 1000;
            // The global:: prefix is needed because inside Client.Tests.Amrnb the bare name Amrnb
            // means this test namespace.
            global::Amrnb.AMRNBEncoder.encode(probe);
        }
        catch (NotImplementedException)
        {
            Skip = "the speech encoder is not part of this build";
        }
    }
}
