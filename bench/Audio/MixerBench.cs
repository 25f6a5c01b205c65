using System.Diagnostics;
using Engine.Audio;

namespace Bench.Audio;

/// <summary>
/// The device mixer's cost: N looping voices (44.1 kHz stereo clips, resampled to 48 kHz) mixed in
/// 1024-frame buffers, as the device thread asks for them. Reports how many times faster than real time
/// the mix runs and compares it with a peer that only adds the same number of samples without resampling.
/// Args: [voices=16] [seconds of output=60].
/// </summary>
public sealed class MixerBench : IBench
{
    public string Name => "audio-mixer";

    public int Run(string[] args)
    {
        int voices = args.Length > 0 ? int.Parse(args[0]) : 16;
        int seconds = args.Length > 1 ? int.Parse(args[1]) : 60;
        const int rate = 48000, buffer = 1024;
        var rnd = new Random(7);
        var samples = new float[44100 * 2 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rnd.NextDouble() - 0.5);
        var clip = new AudioClip("noise", samples, 2, 44100);
        var mixer = new AudioMixer(rate);
        for (int v = 0; v < voices; v++) mixer.Add(new AudioVoice(clip, v * 0.1, 0.5f, loop: true));
        var output = new float[buffer * 2];
        int buffers = seconds * rate / buffer;

        for (int i = 0; i < 200; i++) mixer.Render(output, buffer); // warm-up
        double mixed = Median(() => { for (int i = 0; i < buffers; i++) mixer.Render(output, buffer); });

        double peer = Median(() =>
        {
            int pos = 0;
            for (int i = 0; i < buffers; i++)
            {
                Array.Clear(output);
                for (int v = 0; v < voices; v++)
                {
                    for (int f = 0; f < output.Length; f++) output[f] += samples[(pos + f) % samples.Length] * 0.5f;
                }
                pos = (pos + output.Length) % samples.Length;
            }
        });
        Console.WriteLine($"voices={voices} output={seconds}s buffers={buffers}x{buffer}");
        Console.WriteLine($"mixer: {mixed * 1000:0.0} ms = {seconds / mixed:0}x real time, {mixed / buffers / voices * 1e6:0.00} us per voice per buffer");
        Console.WriteLine($"peer (plain sum, no resampling): {peer * 1000:0.0} ms; mixer/peer = {mixed / peer:0.00} (target <= 1, resampling costs no more than the plain sum) {(mixed <= peer ? "met" : "missed")}");
        return 0;
    }

    private static double Median(Action run)
    {
        var t = new double[3];
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            t[i] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(t);
        return t[1];
    }
}
