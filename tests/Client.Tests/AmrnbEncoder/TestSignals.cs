/*
 * Builds repeatable sample arrays in memory: seeded noise and constant values.
 */
namespace Client.Tests.AmrnbEncoderTests;

/// <summary>Test inputs made without external tools.</summary>
internal static class TestSignals
{
    public static short[] Noise(int samples, int seed, int amplitude)
    {
        var rnd = new Random(seed);
        var s = new short[samples];
        // Next excludes its upper bound, so the + 1 lets +amplitude occur too.
        for (int i = 0; i < s.Length; i++)
            s[i] = (short)rnd.Next(-amplitude, amplitude + 1);
        return s;
    }

    public static short[] Fill(int count, short value) => Enumerable.Repeat(value, count).ToArray();
}
