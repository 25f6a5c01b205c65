/*
 * Drives the voice message player through real frames. The tests write WAV files with the fixture,
 * ask SoundHelp to play one by name, then step the runtime until the load reports success or
 * failure. The player, its object and its audio source are held in static members, so Dispose
 * destroys the player before the fixture resets the world beneath it.
 */
using Engine;
using Engine.Audio;
using LuaFramework;
using VX.Core;

namespace Client.Tests.Voice;

public class SoundHelpTests : VoiceFixture
{
    /// <summary>Runs frames until the condition holds (the file is read on a worker thread); bounded.</summary>
    private static void StepUntil(Func<bool> done)
    {
        // Wall-clock time, because the worker thread does not follow the simulated time that
        // Runtime.Step advances.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for the voice file");
            Runtime.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    private static AudioSource Source => SoundHelp.soundSource!;

    public override void Dispose()
    {
        // The check reads the field, since the Instance property would build a player just to have
        // it destroyed.
        if (SoundHelp.instance != null) SoundHelp.Instance.Destroy();
        base.Dispose();
    }

    [Fact]
    public void FirstUseBuildsSoundSourceUnderTheFrameHost()
    {
        var host = MainUpdate.Instance;
        // Moves the host off the origin so the position check means something: a child that kept
        // its local position would end up at (1, 2, 3).
        host.transform.position = new Vector3(1, 2, 3);
        var help = SoundHelp.Instance;
        Assert.Same(help, SoundHelp.Instance);
        var go = SoundHelp.soundGO!;
        Assert.Equal("SoundSource", go.name);
        Assert.Same(host.transform, go.transform.parent);
        Assert.Equal(Vector3.zero, go.transform.position); // world position kept
        Assert.Single(go.GetComponents<AudioSource>());
        Assert.Equal(1f, help.mVolume);
        Assert.False(help.isPlaying());

        help.Init();
        Assert.True(Directory.Exists(VoiceDir));
        var mgr = SoundMsgManager.Instance;
        // Destroying the player also drops the message manager, so a reference fetched earlier
        // goes stale.
        help.Destroy();
        Assert.Null(SoundHelp.instance);
        Assert.Null(SoundMsgManager.instance);
        Runtime.Step(0.02f);
        Assert.False(go.IsAlive);
        Assert.NotSame(mgr, SoundMsgManager.Instance);
    }

    [Fact]
    public void PlaysTheMessageRestartsItAndLoadsTheNextName()
    {
        WriteMessage("a", Tone(8000));
        // The two tones differ in length (1 s and 0.5 s at 8000 Hz), so the sample count tells
        // which file was loaded.
        WriteMessage("b", Tone(4000, seed: 2));
        var help = SoundHelp.Instance;
        // Set before a clip exists; the volume has to survive the load and reach the source.
        help.ChangeBGMVolume(0.25f);
        help.PlaySound("a");
        Assert.False(help.isLoaded);
        help.PlaySound("a"); // still loading: nothing more happens
        StepUntil(() => help.isLoaded);
        var clipA = Source.clip!;
        Assert.Equal("yuyin", clipA.name);
        Assert.Equal(8000, clipA.samples);
        Assert.Equal(8000, clipA.frequency);
        Assert.True(help.isPlaying());
        Assert.Equal(0.25f, Source.volume);
        Assert.False(Source.loop);
        Assert.False(Source.playOnAwake);
        Assert.Equal(0f, Source.reverbZoneMix);
        Assert.Equal(AudioRolloffMode.Linear, Source.rolloffMode);

        // Half of the 1 s clip, so it is still playing and the return to 0 below proves a restart.
        Runtime.Step(0.5f);
        Assert.True(Source.time > 0.4f);
        help.PlaySound("a"); // loaded: restart from the start without a new load
        Assert.True(help.isLoaded);
        Assert.Same(clipA, Source.clip);
        Assert.Equal(0f, Source.time);
        Assert.True(help.isPlaying());

        help.PlaySound("b");
        Assert.False(help.isLoaded);
        StepUntil(() => help.isLoaded);
        Assert.Equal(4000, Source.clip!.samples);
        Assert.Equal("b", help.mName);

        help.StopSound();
        Assert.False(help.isPlaying());
        Runtime.Step(0.1f);
        help.PlaySound("b");
        Runtime.Step(0.6f); // 0.5 s clip ends by itself
        Assert.False(help.isPlaying());
    }

    [Fact]
    public void OnlyTheNewestRequestFillsTheSource()
    {
        WriteMessage("first", Tone(1600));
        WriteMessage("second", Tone(2400));
        var help = SoundHelp.Instance;
        help.PlaySound("first");
        // Asked for before a frame has run, while the first request is still pending.
        help.PlaySound("second");
        StepUntil(() => help.isLoaded);
        // Gives a late result for "first" time to arrive; accepting it would turn 2400 samples
        // into 1600.
        for (int i = 0; i < 5; i++) { Runtime.Step(0.01f); Thread.Sleep(5); }
        Assert.Equal(2400, Source.clip!.samples);
        Assert.Equal("second", help.mName);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("not a sound")]
    public void FailedLoadLeavesTheNameFreeToTryAgain(string situation)
    {
        var help = SoundHelp.Instance;
        // Creates the voice directory, which the direct file write below needs.
        help.Init();
        if (situation == "not a sound") File.WriteAllText(MessageFile("late"), "garbage");
        help.PlaySound("late");
        // The cleared name is the sign of failure, because isLoaded is false both during a load
        // and after a failed one.
        StepUntil(() => help.mName == null);
        Assert.False(help.isLoaded);
        Assert.Single(LogLines("[voice] cannot play late"));

        WriteMessage("late", Tone(800));
        // Had the name stayed set, this call would count as still loading and do nothing.
        help.PlaySound("late");
        StepUntil(() => help.isLoaded);
        Assert.True(help.isPlaying());
    }

    [Fact]
    public void RefusedNameLoadsNothing()
    {
        var help = SoundHelp.Instance;
        help.PlaySound("../secret");
        // Refusal happens inside the call, so no frame has to run first.
        Assert.Null(help.mName);
        Assert.Single(LogLines("[voice] PlaySound: refused message name"));
    }
}
