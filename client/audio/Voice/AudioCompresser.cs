using Amrnb;

namespace VX.Core;

/// <summary>Float samples straight to speech frames.</summary>
public static class AudioCompresser
{
    /// <summary>Starts a new encoder stream.</summary>
    public static void Init() => AMRNBEncoder.init();

    /// <summary>Encodes with the current stream; the samples are taken at gain 1 (the gain argument is not applied).</summary>
    public static byte[] CompressData(float[] samples, int samplesLength, int channels, float gain) =>
        AMRNBEncoder.encodeData(AudioConverter.ToShorts(samples, samplesLength, channels, 1f));

    /// <summary>Encodes from a fresh stream.</summary>
    public static byte[] Compress(float[] samples, int samplesLength, int channels, float gain) =>
        AMRNBEncoder.encode(AudioConverter.ToShorts(samples, samplesLength, channels, 1f));
}
