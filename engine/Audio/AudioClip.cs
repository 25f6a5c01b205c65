namespace Engine.Audio;

/// <summary>How a clip's bytes are to be read.</summary>
[ScriptExport]
public enum AudioType { UNKNOWN = 0, WAV = 1, OGGVORBIS = 2 }

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1] at a sample rate, with one or more channels.
/// Clips are made from PCM samples, from WAV or Ogg Vorbis file bytes (what a bundle loader holds), from a
/// file on disk, or from a local "file://" URL. A clip never changes its samples once made, so several
/// sources may play it at once.
/// </summary>
[ScriptExport]
public sealed class AudioClip : EngineObject
{
    private readonly float[] data;

    /// <summary>Number of channels (1 mono, 2 stereo, ...).</summary>
    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The format the clip was decoded from (UNKNOWN for clips made from samples).</summary>
    public AudioType sourceType { get; }

    /// <summary>Makes a clip from interleaved float samples; the array is copied.</summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
        : this(name, Copy(interleaved), channels, frequency, AudioType.UNKNOWN) { }

    /// <summary>A clip over freshly decoded samples that nothing else holds (no copy of a long track).</summary>
    internal static AudioClip Adopt(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved, channels, frequency, AudioType.UNKNOWN);

    /// <summary>Makes a clip from interleaved signed 16-bit samples.</summary>
    public AudioClip(string name, short[] interleaved, int channels, int frequency)
        : this(name, FromPcm16(interleaved ?? throw new ArgumentNullException(nameof(interleaved))), channels, frequency, AudioType.UNKNOWN) { }

    /// <summary>Makes a clip from the bytes of a WAV or Ogg Vorbis file (told apart by their magic bytes).</summary>
    public AudioClip(string name, byte[] fileBytes) : this(Decode(fileBytes, AudioType.UNKNOWN), name) { }

    private AudioClip(DecodedAudio d, string name) : this(name, d.Samples, d.Channels, d.Frequency, d.Type) { }

    private AudioClip(string name, float[] data, int channels, int frequency, AudioType type)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        this.name = name ?? "";
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
        sourceType = type;
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes; <paramref name="type"/> UNKNOWN tells the format from the bytes.</summary>
    public static AudioClip FromBytes(byte[] fileBytes, string name, AudioType type = AudioType.UNKNOWN) =>
        new(Decode(fileBytes, type), name);

    /// <summary>Loads a WAV or Ogg Vorbis file; the clip is named after the file without its extension.</summary>
    public static AudioClip Load(string path, AudioType type = AudioType.UNKNOWN)
    {
        var bytes = File.ReadAllBytes(path);
        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path), type);
    }

    /// <summary>
    /// Loads a clip from a local file URL ("file:///path/to/a.wav"; any number of slashes after "file:" is
    /// accepted, and %-escapes are decoded). Other schemes are refused.
    /// </summary>
    public static AudioClip LoadFromUrl(string url, AudioType type = AudioType.UNKNOWN) => Load(FileUrlToPath(url), type);

    /// <summary>The local path a "file:" URL names.</summary>
    public static string FileUrlToPath(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("not a local file URL: " + url, nameof(url));
        var rest = Uri.UnescapeDataString(url.Substring(5));
        var trimmed = rest.TrimStart('/');
        // "file:///C:/x" on Windows names a drive; everywhere else the path is rooted at "/".
        if (trimmed.Length >= 2 && trimmed[1] == ':' && char.IsLetter(trimmed[0])) return trimmed;
        return "/" + trimmed;
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="destination"/>.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (destination == null || offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(destination.Length, data.Length - start);
        Array.Copy(data, start, destination, 0, n);
        return true;
    }

    /// <summary>The decoded samples, interleaved; read-only by contract (the mixer reads them on its thread).</summary>
    internal ReadOnlySpan<float> Data => data;

    private static float[] Copy(float[] a) => (float[])(a ?? throw new ArgumentNullException(nameof(a))).Clone();

    private static float[] FromPcm16(short[] s)
    {
        var f = new float[s.Length];
        for (int i = 0; i < s.Length; i++) f[i] = s[i] / 32768f;
        return f;
    }

    private static DecodedAudio Decode(byte[] bytes, AudioType type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (type == AudioType.UNKNOWN) type = Sniff(bytes);
        return type switch
        {
            AudioType.WAV => WavDecoder.Decode(bytes),
            AudioType.OGGVORBIS => OggDecoder.Decode(bytes),
            _ => throw new InvalidDataException("not a WAV or Ogg Vorbis file"),
        };
    }

    /// <summary>Tells WAV ("RIFF....WAVE") from Ogg ("OggS") by the first bytes.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E')
            return AudioType.WAV;
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return AudioType.OGGVORBIS;
        return AudioType.UNKNOWN;
    }
}

internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency, AudioType Type);

/// <summary>Lets resource bundles hold clips: entries of kind "audio" (WAV or Ogg Vorbis bytes) decode to an <see cref="AudioClip"/>.</summary>
public static class AudioAssets
{
    private static int registered;

    /// <summary>Registers the "audio" bundle kind once; the audio system does this when it starts.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Engine.Assets.AssetKinds.Register("audio", typeof(AudioClip), Decode);
    }

    /// <summary>The bundle decoder: a clip named after the entry, or null (logged) for bytes that are no sound.</summary>
    public static object? Decode(string name, byte[] data)
    {
        try { return AudioClip.FromBytes(data, Path.GetFileNameWithoutExtension(name)); }
        catch (InvalidDataException e)
        {
            Log.Warning($"audio asset {name} cannot be read: {e.Message}");
            return null;
        }
    }
}
