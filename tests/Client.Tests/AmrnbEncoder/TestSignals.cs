namespace Client.Tests.AmrnbEncoderTests;

/// <summary>Test inputs made without external tools.</summary>
internal static class TestSignals
{
    /// <summary>Speech-like test signal without external tools: two vowel-like tones with a moving pitch and pauses.</summary>
    public static short[] Synthetic(int seconds, int seed)
    {
        var rnd = new Random(seed);
        var s = new short[seconds * 8000];
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            double t = n / 8000.0;
            double f0 = 110 + 40 * Math.Sin(2 * Math.PI * 0.7 * t + seed);
            phase += 2 * Math.PI * f0 / 8000;
            double env = Math.Max(0, Math.Sin(2 * Math.PI * 1.3 * t));
            double v = 0;
            for (int h = 1; h <= 12; h++)
                v += Math.Sin(h * phase) / h * (h is 3 or 4 or 9 ? 2.0 : 1.0);
            v = v * env * 4000 + (rnd.NextDouble() - 0.5) * 300;
            s[n] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return s;
    }

    public static short[] Noise(int samples, int seed, int amplitude)
    {
        var rnd = new Random(seed);
        var s = new short[samples];
        for (int i = 0; i < s.Length; i++)
            s[i] = (short)rnd.Next(-amplitude, amplitude + 1);
        return s;
    }

    public static short[] Fill(int count, short value) => Enumerable.Repeat(value, count).ToArray();
}
