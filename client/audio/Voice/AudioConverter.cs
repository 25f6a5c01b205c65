namespace VX.Core;

/// <summary>Float samples in [-1, 1] to signed 16-bit samples.</summary>
public static class AudioConverter
{
    /// <summary>
    /// samplesLength × channels samples: each input sample times gain, clamped to [-1, 1], times 32767,
    /// truncated toward zero. Entries past the input stay zero.
    /// </summary>
    public static short[] ToShorts(float[] samples, int samplesLength, int channels, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var result = new short[samplesLength * channels];
        if (samples.Length > result.Length)
            throw new ArgumentException($"{samples.Length} samples do not fit {samplesLength} × {channels}", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i] * gain;
            if (v > 1f) v = 1f;
            else if (v < -1f) v = -1f;
            result[i] = (short)(v * 32767f);
        }
        return result;
    }
}
