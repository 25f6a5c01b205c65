/*
 * Drives AudioSource components with Runtime.Step and checks their clocks, volumes and the voices
 * they hold in the backend. The constructor resets the runtime and installs a fresh
 * NullAudioBackend for each test, and Dispose resets the runtime again. Scenario plays a fixed
 * sequence and returns one line of state per frame; one test compares it with literal lines,
 * another with the result from a real output device. AudioDeviceProbe opens that device at most
 * once per process, and AudioDeviceFactAttribute skips the device test where none opens.
 */
using Engine.Audio;
using Engine.Raylib;

namespace Engine.Tests.Audio;

/// <summary>A fact that runs only where an output device opens (ALSA_CONFIG_PATH may name a null ALSA device).</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        // Runs when the attribute is constructed, so the device is probed before the test body is
        // entered.
        if (AudioDeviceProbe.Device == null)
            Skip = "no audio output device opens here (no sound card; set ALSA_CONFIG_PATH to scripts/alsa-null.conf for a null ALSA device)";
    }
}

internal static class AudioDeviceProbe
{
    /// <summary>
    /// Lazy keeps the first result, null included, so a failed open is not retried. An exception
    /// while opening counts as having no device.
    /// </summary>
    private static readonly Lazy<IAudioBackend?> device = new(() =>
    {
        try
        {
            var d = RaylibAudioBackend.TryOpen();
            // Close the device before the runtime goes, so its thread never calls into a stopping process.
            if (d != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => d.Dispose();
            return d;
        }
        catch { return null; }
    });
    public static IAudioBackend? Device => device.Value;
}

public class SourceTests : IDisposable
{
    private readonly NullAudioBackend backend = new();

    public SourceTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "audiotests-" + Environment.ProcessId));
        AudioSystem.Use(backend);
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Only the length matters to the clock tests, so the samples stay zero and the low default
    /// rate keeps the array small.
    /// </summary>
    private static AudioClip Silence(float seconds, string name = "s", int rate = 1000) => new(name, new float[(int)(seconds * rate)], 1, rate);

    private static AudioSource NewSource(string name = "src")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    [Theory]
    // clip 1 s, steps of 0.25 s: the clock reads the time played; a non-looping source stops at the end,
    // a looping one wraps.
    [InlineData(false, 3, true, 0.75f)]
    [InlineData(false, 4, false, 0f)]
    [InlineData(true, 4, true, 0f)]
    [InlineData(true, 5, true, 0.25f)]
    public void ClockAdvancesOnTheFrameLoop(bool loop, int frames, bool playing, float time)
    {
        var s = NewSource();
        s.clip = Silence(1f);
        s.loop = loop;
        s.Play();
        Assert.Equal((true, 0f), (s.isPlaying, s.time));
        // With quarter-second steps the fourth lands exactly on the end of the 1 s clip: a
        // non-looping source stops and reads 0, while a looping one wraps to 0 and reads 0.25
        // after the fifth.
        for (int i = 0; i < frames; i++) Runtime.Step(0.25f);
        Assert.Equal(playing, s.isPlaying);
        Assert.Equal(time, s.time, 4);
        // A source that reached its end must also have given its voice back to the backend.
        Assert.Equal(playing ? 1 : 0, backend.Voices.Count);
    }

    [Fact]
    public void PauseFreezesAndClearingTheClipStops()
    {
        var s = NewSource();
        s.clip = Silence(1f);
        s.Play();
        Runtime.Step(0.25f);
        s.Pause();
        Runtime.Step(0.25f);
        // Pausing keeps the voice and marks it paused, which is why UnPause can go on from 0.25
        // instead of starting again.
        Assert.Equal((false, 0.25f, true), (s.isPlaying, s.time, s.Voice!.Paused));
        s.UnPause();
        Runtime.Step(0.25f);
        Assert.Equal((true, 0.5f), (s.isPlaying, s.time));
        // Held in a local so that the voice itself can be checked after clearing the clip has
        // ended playback.
        var voice = s.Voice!;
        s.clip = null;
        Assert.Equal((false, true), (s.isPlaying, voice.Stopped));
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void SeveralSourcesPlayOneClipAtOnceAndDisablingStops()
    {
        var clip = Silence(2f, "click");
        var a = NewSource("a");
        var b = NewSource("b");
        a.clip = b.clip = clip;
        a.volume = 0.3f;
        a.Play();
        Runtime.Step(0.5f);
        b.Play();
        Assert.Equal(2, backend.Voices.Count);
        Assert.All(backend.Voices, v => Assert.Same(clip, v.Clip));
        Assert.Equal((0.5f, 0f), (a.time, b.time));
        Assert.Equal(0.3f, a.Voice!.Volume);
        a.enabled = false;
        Assert.Equal(b.Voice, Assert.Single(backend.Voices));
    }

    [Fact]
    public void CopyOfAPlayingSourceHasItsOwnVoice()
    {
        var s = NewSource();
        s.clip = Silence(1f);
        s.loop = true;
        s.Play();
        Runtime.Step(0.25f);
        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        // The copy starts out silent even though the original is playing, so the backend still has
        // one voice. The clip does come over, because Play works on the copy without assigning
        // one.
        Assert.Equal((false, true, 1), (copy.isPlaying, s.isPlaying, backend.Voices.Count));
        copy.Play();
        Assert.NotSame(s.Voice, copy.Voice);
        Assert.Equal((0.25f, 0f, 2), (s.time, copy.time, backend.Voices.Count));
    }

    /// <summary>
    /// Linear gain is (max - distance) / (max - min) clamped to 0..1, so 15 gives (20 - 15) / 10 =
    /// 0.5. Logarithmic gain is min / distance, here 10 / 20 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 15f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.5f)]
    public void SpatialSourcesFallOffWithListenerDistance(AudioRolloffMode mode, float distance, float gain)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var s = NewSource();
        s.transform.position = new Vector3(distance, 0, 0);
        s.spatialBlend = 1f;
        s.rolloffMode = mode;
        s.minDistance = 10f;
        s.maxDistance = 20f;
        s.clip = Silence(5f);
        s.loop = true;
        s.Play();
        Runtime.Step(0.1f);
        Assert.Equal(gain, s.Voice!.Volume, 4);
    }

    [Fact]
    public void ListenerPauseStopsClocksAndPlayOnAwakeStarts()
    {
        var go = new SceneObject("auto");
        // The object stays inactive until the clip is set, so that activation finds something to
        // play. Unlike NewSource, this leaves playOnAwake at its default.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Silence(1f);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        AudioListener.pause = true;
        Runtime.Step(0.25f);
        // The pause flag is static and acts on sources that are playing: the clock holds at 0 and
        // the voice is paused until the flag is cleared.
        Assert.Equal((0f, true), (s.time, s.Voice!.Paused));
        AudioListener.pause = false;
        Runtime.Step(0.25f);
        Assert.Equal(0.25f, s.time);
    }

    /// <summary>Plays a click twice over and a looping tone (0.11 s, so it wraps), recording the state seen by the scripts and the backend each frame.</summary>
    internal static List<string> Scenario(IAudioBackend backend)
    {
        // The caller must already have installed this same backend with AudioSystem.Use, since the
        // sources play through the installed one while the trace counts voices on the argument.
        var trace = new List<string>();
        var tone = new AudioClip("tone", Enumerable.Range(0, 5280).Select(i => 0.2f * MathF.Sin(i * 0.0576f)).ToArray(), 1, 48000);
        var click = new AudioClip("click", Enumerable.Range(0, 2400).Select(i => i % 40 < 20 ? 0.3f : -0.3f).ToArray(), 1, 48000);
        var music = NewSource("music");
        var sfx1 = NewSource("sfx1");
        var sfx2 = NewSource("sfx2");
        music.clip = tone;
        music.loop = true;
        music.volume = 0.5f;
        sfx1.clip = sfx2.clip = click;
        music.Play();
        sfx1.Play();
        for (int f = 0; f < 8; f++)
        {
            // The click lasts 2400 / 48000 = 0.05 s, so it ends within its third step of 0.02 s.
            // Starting the second source one frame late makes the two overlap and then end one
            // frame apart.
            if (f == 1) sfx2.Play();
            if (f == 4) music.Pause();
            // Music resumes from 0.08 and reads 0.10; the next step reaches 0.12, which wraps past
            // 0.11 to 0.01.
            if (f == 5) { music.UnPause(); music.volume = 0.25f; }
            Runtime.Step(0.02f);
            trace.Add(string.Join(" | ", new[] { music, sfx1, sfx2 }.Select(s =>
                $"{s.name} {(s.isPlaying ? "on" : "off")} t={s.time:0.00} v={(s.Voice?.Volume ?? -1):0.00}")) +
                $" | voices={backend.Voices.Count}");
        }
        return trace;
    }

    [Fact]
    public void NullBackendPlaysAClickWithTheDeviceStateChanges()
    {
        var trace = Scenario(backend);
        Assert.Equal(new[]
        {
            "music on t=0.02 v=0.50 | sfx1 on t=0.02 v=1.00 | sfx2 off t=0.00 v=-1.00 | voices=2",
            "music on t=0.04 v=0.50 | sfx1 on t=0.04 v=1.00 | sfx2 on t=0.02 v=1.00 | voices=3",
            "music on t=0.06 v=0.50 | sfx1 off t=0.00 v=-1.00 | sfx2 on t=0.04 v=1.00 | voices=2",
            "music on t=0.08 v=0.50 | sfx1 off t=0.00 v=-1.00 | sfx2 off t=0.00 v=-1.00 | voices=1",
            "music off t=0.08 v=0.50 | sfx1 off t=0.00 v=-1.00 | sfx2 off t=0.00 v=-1.00 | voices=1",
            "music on t=0.10 v=0.25 | sfx1 off t=0.00 v=-1.00 | sfx2 off t=0.00 v=-1.00 | voices=1",
            "music on t=0.01 v=0.25 | sfx1 off t=0.00 v=-1.00 | sfx2 off t=0.00 v=-1.00 | voices=1",
            "music on t=0.03 v=0.25 | sfx1 off t=0.00 v=-1.00 | sfx2 off t=0.00 v=-1.00 | voices=1",
        }, trace);
    }

    [AudioDeviceFact]
    public void DevicePlaysTheSameScenarioAndRendersIt()
    {
        // The null backend runs first to give the reference trace; the reset then clears its
        // sources before the device is installed.
        var expected = Scenario(backend);
        Runtime.Reset();
        var device = AudioDeviceProbe.Device!;
        AudioSystem.Use(device);
        try
        {
            var s = NewSource("probe");
            s.clip = new AudioClip("beep", Enumerable.Range(0, 48000).Select(i => 0.1f * MathF.Sin(i * 0.06f)).ToArray(), 1, 48000);
            s.loop = true;
            long before = RaylibAudioBackend.DeviceFrames;
            s.Play();
            var voice = s.Voice!;
            // The device pulls buffers in real time on its own thread; wait for it to mix this voice.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (voice.RenderedFrames < 2048 && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(voice.RenderedFrames >= 2048, $"device mixed {voice.RenderedFrames} frames of the voice");
            Assert.True(RaylibAudioBackend.DeviceFrames > before);
            s.Stop();
            Assert.Empty(device.Voices);

            // The traces can match exactly because source clocks follow Runtime.Step, not the
            // speed at which the device pulls buffers.
            Assert.Equal(expected, Scenario(device));
        }
        finally
        {
            Runtime.Reset();
            // Puts a null backend back so that later tests do not play through the device. The
            // device stays open, since the probe shares it and disposes it at process exit.
            AudioSystem.Use(new NullAudioBackend());
        }
    }
}
