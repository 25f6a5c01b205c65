/*
 * Drives the native AMR-NB library for comparison encoding and decoding, synthesises speech to
 * feed it, and scores how closely decoded speech follows its input. Both codec directions work in
 * blocks of 160 samples and 14 bytes, and open one native state per call, so every call starts
 * with no history from an earlier one. Speech comes from espeak-ng through sox as raw 16-bit
 * samples, made once and cached. Scoring needs the delay between input and output first, so
 * BestDelay tries Measure at each candidate shift and returns the best one.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Client.Tests.AmrnbEncoderTests;

/// <summary>
/// The system's reference AMR-NB codec library, used as a black box: its encoder at 5.15 kbit/s
/// for comparison and its decoder as the standard decoder our frames must play on.
/// </summary>
internal static class ReferenceCodec
{
    /// <summary>
    /// The versioned soname is the one the runtime package installs, so no development package is
    /// needed.
    /// </summary>
    const string Lib = "libopencore-amrnb.so.0";
    const int MR515 = 1;

    /// <summary>
    /// The returned state holds the encoder's history between frames; it is native memory that the
    /// garbage collector doesn't see, so each init must be paired with an exit.
    /// </summary>
    [DllImport(Lib)] static extern IntPtr Encoder_Interface_init(int dtx);
    [DllImport(Lib)] static extern int Encoder_Interface_Encode(IntPtr state, int mode, short[] speech, byte[] output, int forceSpeech);
    [DllImport(Lib)] static extern void Encoder_Interface_exit(IntPtr state);
    [DllImport(Lib)] static extern IntPtr Decoder_Interface_init();
    [DllImport(Lib)] static extern void Decoder_Interface_Decode(IntPtr state, byte[] input, short[] output, int bfi);
    [DllImport(Lib)] static extern void Decoder_Interface_exit(IntPtr state);

    /// <summary>
    /// TryLoad returns false on a missing library, where a first P/Invoke call would throw, so
    /// tests can be skipped instead of failing. The Lazy keeps the answer, so the probe runs once
    /// per process.
    /// </summary>
    static readonly Lazy<bool> available = new(() =>
    {
        if (!NativeLibrary.TryLoad(Lib, out IntPtr h))
            return false;
        NativeLibrary.Free(h);
        return true;
    });

    public static bool Available => available.Value;

    /// <summary>Reference frames for the samples (a short last frame padded with zeros).</summary>
    public static byte[] Encode(short[] samples)
    {
        // One state serves all the frames of this call, since each frame is coded with the help of
        // those before it.
        IntPtr st = Encoder_Interface_init(0);
        try
        {
            // Rounds up so that a partial frame is kept: 160 samples give 1 frame, 161 give 2, and
            // an empty input gives 0 and an empty result.
            int frames = (samples.Length + 159) / 160;
            // At 5.15 kbit/s a 20 ms frame has 103 bits, which fill 13 bytes; the header byte
            // makes 14.
            var result = new byte[frames * 14];
            var speech = new short[160];
            var frame = new byte[32];
            for (int f = 0; f < frames; f++)
            {
                // The buffer is reused, so without clearing it a short last frame would end in
                // samples of the previous frame instead of zeros.
                Array.Clear(speech);
                Array.Copy(samples, f * 160, speech, 0, Math.Min(160, samples.Length - f * 160));
                int n = Encoder_Interface_Encode(st, MR515, speech, frame, 0);
                // The result is laid out in fixed 14-byte slots, so a frame of any other size
                // would corrupt it; stopping here shows that the library chose another mode or
                // failed.
                if (n != 14)
                    throw new InvalidOperationException($"reference encoder wrote {n} bytes");
                Array.Copy(frame, 0, result, f * 14, 14);
            }
            return result;
        }
        finally
        {
            Encoder_Interface_exit(st);
        }
    }

    /// <summary>Decodes stored-format frames (header byte included) with the reference decoder.</summary>
    public static short[] Decode(byte[] frames)
    {
        IntPtr st = Decoder_Interface_init();
        try
        {
            // Frames are found by position only, so the input must be whole 14-byte frames without
            // a file header; leftover bytes at the end are ignored.
            int count = frames.Length / 14;
            var result = new short[count * 160];
            var frame = new byte[14];
            var pcm = new short[160];
            for (int f = 0; f < count; f++)
            {
                Array.Copy(frames, f * 14, frame, 0, 14);
                // The last argument is the bad-frame flag; 0 has the decoder take the frame as
                // received rather than conceal it.
                Decoder_Interface_Decode(st, frame, pcm, 0);
                Array.Copy(pcm, 0, result, f * 160, 160);
            }
            return result;
        }
        finally
        {
            Decoder_Interface_exit(st);
        }
    }
}

/// <summary>Speech made at test time with the speech synthesiser, resampled to 8 kHz mono 16-bit.</summary>
internal static class SpeechCorpus
{
    public static readonly (string voice, string text)[] Passages =
    {
        ("en", "Voice messages travel between players as short speech frames, twenty milliseconds each. " +
               "The quick brown fox jumps over the lazy dog, and the five boxing wizards jump quickly. " +
               "Meet me at the northern gate after the third bell; bring the map, two torches and some bread. " +
               "If the bridge is guarded, we take the river path instead and cross before the moon rises."),
        ("zh", "今天天气很好，我们一起去城外的山上看看风景吧。" +
               "队长说，明天早上八点在北门集合，请大家带好地图和干粮。" +
               "如果桥上有守卫，我们就走河边的小路，在月亮升起之前过河。" +
               "这次任务非常重要，千万不要迟到，也不要忘记带上你的武器。"),
    };

    /// <summary>
    /// Both tools are required, as espeak-ng writes the WAV that sox then converts.
    /// </summary>
    public static bool ToolsAvailable => Which("espeak-ng") && Which("sox");

    /// <summary>
    /// Looks through PATH split on the Unix separator and starts no process. Empty entries are
    /// skipped, and an unset PATH finds nothing.
    /// </summary>
    static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Synthesis starts external processes, so it waits for the first use and its result is shared
    /// by later callers, who must not modify the arrays.
    /// </summary>
    static readonly Lazy<short[][]> passages = new(() => Passages.Select(p => Make(p.voice, p.text)).ToArray());

    /// <summary>Each passage as 8 kHz samples.</summary>
    public static short[][] All => passages.Value;

    static short[] Make(string voice, string text)
    {
        // A fresh GUID keeps test runs going on at the same time out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "amrnb-enc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "speech.wav");
            string raw = Path.Combine(dir, "speech.raw");
            Run("espeak-ng", "-v", voice, "-w", wav, text);
            // Raw output has no header, so the file's bytes are the samples themselves and can be
            // copied straight into a short array.
            Run("sox", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
            byte[] bytes = File.ReadAllBytes(raw);
            var samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return samples;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each entry as one argument, so a passage with spaces and punctuation
        // needs no quoting.
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err}");
    }
}

/// <summary>Segmental SNR of decoded speech against its input.</summary>
internal static class SegSnr
{
    /// <summary>
    /// Mean over 160-sample segments of 10·log10(signal / error), each segment limited to
    /// [−10, 35] dB; segments quieter than 40 dB below the loudest are left out (pauses).
    /// decoded[n + delay] is compared with input[n].
    /// </summary>
    public static double Measure(short[] input, short[] decoded, int delay)
    {
        // Keeps both indices in range, as the decoded side is read delay samples further on: 1600
        // samples each with a delay of 40 leave 1560, so 9 whole segments are compared.
        int n = Math.Min(input.Length, decoded.Length - delay);
        int segs = n / 160;
        // The loudest segment must be known before any can be judged a pause, hence a first pass
        // for energies and a second for errors.
        var energy = new double[segs];
        double maxE = 0;
        for (int s = 0; s < segs; s++)
        {
            double e = 0;
            for (int i = 0; i < 160; i++)
            {
                double v = input[s * 160 + i];
                e += v * v;
            }
            energy[s] = e;
            maxE = Math.Max(maxE, e);
        }
        double sum = 0;
        int used = 0;
        for (int s = 0; s < segs; s++)
        {
            // A ratio of 1e-4 in energy is the 40 dB limit. The test for zero is needed when the
            // whole input is silent: maxE is then 0 and the first comparison is false.
            if (energy[s] < maxE * 1e-4 || energy[s] == 0)
                continue;
            double err = 0;
            for (int i = 0; i < 160; i++)
            {
                double d = input[s * 160 + i] - (double)decoded[s * 160 + i + delay];
                err += d * d;
            }
            // A perfect segment would divide by zero, so it gets the upper limit directly.
            // Otherwise an error energy of a tenth of the signal's gives 10 dB.
            double snr = err == 0 ? 35 : 10 * Math.Log10(energy[s] / err);
            sum += Math.Clamp(snr, -10, 35);
            used++;
        }
        // NaN says that nothing could be measured, which 0 dB would hide.
        return used == 0 ? double.NaN : sum / used;
    }

    /// <summary>The delay (0..320 samples) at which the decoded speech matches the input best.</summary>
    public static int BestDelay(short[] input, short[] decoded)
    {
        int best = 0;
        double bestSnr = double.MinValue;
        for (int d = 0; d <= 320; d++)
        {
            double s = Measure(input, decoded, d);
            // The strict comparison keeps the smallest delay on a tie. NaN never compares greater,
            // so an input with nothing to measure returns 0.
            if (s > bestSnr)
            {
                bestSnr = s;
                best = d;
            }
        }
        return best;
    }
}
