/*
 * Turns the bytes of an Ogg Vorbis file into DecodedAudio by pulling blocks from NVorbis until a
 * read returns nothing, and rethrows the listed decoder failures as InvalidDataException.
 */
namespace Engine.Audio;

/// <summary>Decodes a whole Ogg Vorbis file into interleaved float samples.</summary>
internal static class OggDecoder
{
    public static DecodedAudio Decode(byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("Ogg Vorbis stream has no audio");
            var buffer = new float[4096 * channels];
            // TotalSamples counts per channel, so multiplying by channels gives the number of
            // floats. The clamp bounds only the initial capacity, at 1 << 26 floats; a longer
            // stream still grows the list.
            var all = new List<float>(checked((int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 26)));
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                all.AddRange(buffer.AsSpan(0, n));
            return new DecodedAudio(all.ToArray(), channels, rate, AudioType.OGGVORBIS);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException)
        {
            throw new InvalidDataException("broken Ogg Vorbis file: " + e.Message, e);
        }
    }
}
