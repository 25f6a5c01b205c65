/*
 * Keeps a list of live voices and, on each Render, adds them into one stereo block. Add, Remove
 * and Clear change the list under the gate and publish a new array. Render takes that array, then
 * mixes each voice under the voice's own lock. The cursor stored on the voice carries its position
 * from one block to the next.
 */
namespace Engine.Audio;

/// <summary>
/// A software mixer: sums the live voices into interleaved stereo float frames at a fixed output rate,
/// resampling each clip linearly and honouring volume, pitch, pause and loop. A device backend calls
/// <see cref="Render"/> from its audio thread; the main thread adds and removes voices under the lock.
/// </summary>
public sealed class AudioMixer
{
    private readonly object gate = new();
    private readonly List<AudioVoice> voices = new();
    /// <summary>
    /// Replaced, never edited in place, so Render can walk it after releasing the gate.
    /// </summary>
    private AudioVoice[] snapshot = Array.Empty<AudioVoice>();

    public AudioMixer(int outputRate) { OutputRate = outputRate > 0 ? outputRate : throw new ArgumentOutOfRangeException(nameof(outputRate)); }

    public int OutputRate { get; }
    public volatile float MasterVolume = 1f;

    public IReadOnlyList<AudioVoice> Voices { get { lock (gate) return voices.ToArray(); } }

    public void Add(AudioVoice v)
    {
        lock (gate)
        {
            // Stopping is final here: a voice removed before it was added is refused.
            if (v.Stopped || voices.Contains(v)) return;
            voices.Add(v);
            snapshot = voices.ToArray();
        }
    }

    public void Remove(AudioVoice v)
    {
        lock (gate)
        {
            v.MarkStopped();
            if (voices.Remove(v)) snapshot = voices.ToArray();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var v in voices) v.MarkStopped();
            voices.Clear();
            snapshot = Array.Empty<AudioVoice>();
        }
    }

    /// <summary>Fills <paramref name="output"/> (stereo, interleaved) with <paramref name="frames"/> mixed frames.</summary>
    public void Render(Span<float> output, int frames)
    {
        // Throws if the span holds fewer than frames * 2 floats; anything beyond that is left
        // untouched.
        output = output.Slice(0, frames * 2);
        output.Clear();
        AudioVoice[] live;
        lock (gate) live = snapshot;
        float master = MasterVolume;
        foreach (var v in live)
        {
            if (v.Stopped || v.Paused || v.Drained) continue;
            lock (v.Gate) MixVoice(v, output, frames, master);
        }
        // Clamping waits until the sum is complete: 0.8 + 0.7 gives 1.5, written as 1.
        for (int i = 0; i < output.Length; i++)
        {
            float s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    private void MixVoice(AudioVoice v, Span<float> output, int frames, float master)
    {
        var clip = v.Clip;
        var data = clip.Data;
        int ch = clip.channels, total = clip.samples;
        // An empty looping clip stays undrained but adds nothing.
        if (total == 0) { v.Drained = !v.Loop; return; }
        float gain = v.Volume * master;
        // Clip frames per output frame: 22050 Hz into 44100 at pitch 1 gives 0.5.
        double step = (double)clip.frequency / OutputRate * v.Pitch;
        double pos = v.Cursor;
        bool loop = v.Loop;
        int mixed = 0;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (!loop) { v.Drained = true; break; }
                // The remainder keeps the fraction: 100.5 in a 100-frame clip resumes at 0.5.
                pos %= total;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1;
            // The last frame blends towards the first when looping, otherwise it holds its own
            // value.
            if (i1 >= total) i1 = loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l0 = data[i0 * ch], l1 = data[i1 * ch];
            float left = l0 + (l1 - l0) * t, right = left;
            // Mono feeds both sides; channels past the second are not read.
            if (ch > 1)
            {
                float r0 = data[i0 * ch + 1], r1 = data[i1 * ch + 1];
                right = r0 + (r1 - r0) * t;
            }
            output[f * 2] += left * gain;
            output[f * 2 + 1] += right * gain;
            pos += step;
            mixed++;
        }
        v.Cursor = pos;
        v.AddRendered(mixed);
    }
}
