namespace Client.Tests.AmrnbEncoderTests;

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

    static readonly Lazy<short[][]> passages = new(() => Passages.Select(p => TestSpeech.Make(p.voice, p.text)).ToArray());

    /// <summary>Each passage as 8 kHz samples.</summary>
    public static short[][] All => passages.Value;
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
        int n = Math.Min(input.Length, decoded.Length - delay);
        int segs = n / 160;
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
            if (energy[s] < maxE * 1e-4 || energy[s] == 0)
                continue;
            double err = 0;
            for (int i = 0; i < 160; i++)
            {
                double d = input[s * 160 + i] - (double)decoded[s * 160 + i + delay];
                err += d * d;
            }
            double snr = err == 0 ? 35 : 10 * Math.Log10(energy[s] / err);
            sum += Math.Clamp(snr, -10, 35);
            used++;
        }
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
            if (s > bestSnr)
            {
                bestSnr = s;
                best = d;
            }
        }
        return best;
    }
}
