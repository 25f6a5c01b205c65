/*
 * Renders constant-valued clips through AudioMixer into an interleaved stereo buffer, so that each
 * expected sample can be worked out by hand. The tests add voices, render a fixed number of
 * frames, then look at the sums and at the state left on the voices.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MixerTests
{
    private static AudioClip Constant(float value, int frames, int rate = 100, int channels = 1) =>
        new("c", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    [Fact]
    public void VoicesOfOneClipSumWithTheirVolumes()
    {
        var mixer = new AudioMixer(100);
        var clip = Constant(0.5f, 100);
        mixer.Add(new AudioVoice(clip, 0, 0.5f, loop: false));
        mixer.Add(new AudioVoice(clip, 0, 1f, loop: false));
        var out_ = new float[20];
        mixer.Render(out_, 10);
        // 0.5 × 0.5 + 0.5 × 1 = 0.75, on both channels of the 10 frames.
        Assert.All(out_, s => Assert.Equal(0.75f, s, 5));
    }

    [Fact]
    public void NonLoopingDrainsLoopingWrapsPausedIsSilent()
    {
        var mixer = new AudioMixer(100);
        var once = new AudioVoice(Constant(0.2f, 4), 0, 1f, loop: false);
        var looping = new AudioVoice(Constant(0.1f, 4), 0, 1f, loop: true);
        var paused = new AudioVoice(Constant(0.4f, 4), 0, 1f, loop: true) { Paused = true };
        foreach (var v in new[] { once, looping, paused }) mixer.Add(v);
        var out_ = new float[20];
        mixer.Render(out_, 10);
        Assert.Equal(0.3f, out_[0], 5);
        Assert.Equal(0.1f, out_[2 * 6], 5); // past the 4-frame clip only the looping voice sounds
        Assert.True(once.Drained);
        Assert.False(looping.Drained);
        Assert.Equal(0, paused.RenderedFrames);
        // RenderedFrames counts on across wraps, so a 4-frame clip reports 10 here, while a paused
        // voice does not advance.
        Assert.Equal(10, looping.RenderedFrames);
    }

    [Fact]
    public void ResamplesAndClipsTheSum()
    {
        var mixer = new AudioMixer(200);
        var v = new AudioVoice(Constant(0.9f, 10, rate: 100, channels: 2), 0, 1f, loop: false);
        mixer.Add(v);
        mixer.Add(new AudioVoice(Constant(0.9f, 10, rate: 100, channels: 2), 0, 1f, loop: false));
        var out_ = new float[80];
        mixer.Render(out_, 40);
        Assert.Equal(1f, out_[0]);     // 1.8 clipped
        Assert.Equal(0f, out_[2 * 25]); // 10 frames at half the output rate last 20 output frames
        mixer.Remove(v);
        Assert.True(v.Stopped);
        // The other voice has also run out by now, yet it is still listed: rendering to the end
        // does not remove a voice.
        Assert.Single(mixer.Voices);
    }
}
