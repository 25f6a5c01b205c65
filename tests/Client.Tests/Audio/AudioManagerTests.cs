/*
 * Checks playback, volumes, pausing, pooling and teardown of the audio manager on a clock that
 * moves only through Runtime.Step. A play call claims one of eight sources and asks ClipRequester
 * for the clip; the fixture logs the request and may answer through AudioLoaded, and the following
 * steps start and retire the instance. Sources 0 and 1 follow the music volume, while 2 to 7 serve
 * effects. The manager, its source array, its proxy and the requester are static, so the fixture
 * resets the world before and after each test.
 */
using Engine;
using Engine.Audio;
using LuaFramework;

namespace Client.Tests.Audio;

/// <summary>
/// A fresh world with "ModelCamera", the null audio backend and a stand-in for the scripts' loader that
/// records every clip request and answers from <see cref="Clips"/> at once (or later, when told to wait).
/// </summary>
public abstract class AudioFixture : IDisposable
{
    /// <summary>
    /// Kept in request order; Answer takes an index into this list.
    /// </summary>
    protected readonly List<(string Name, AudioInstance Instance)> Requests = new();
    /// <summary>
    /// A null value answers the request with "no clip", while a missing key leaves the request
    /// unanswered.
    /// </summary>
    protected readonly Dictionary<string, AudioClip?> Clips = new();
    /// <summary>
    /// Read at each request, so a test can switch it off halfway and leave just the later clips
    /// pending.
    /// </summary>
    protected bool AnswerAtOnce = true;
    protected readonly SceneObject ModelCamera;

    protected AudioFixture()
    {
        // The reset comes first, because the backend and ModelCamera must belong to the new world
        // before the first use of the manager builds its object. The process id keeps test runs in
        // parallel processes out of each other's folder.
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "audiomgr-" + Environment.ProcessId));
        AudioSystem.Use(new NullAudioBackend());
        ModelCamera = new SceneObject("ModelCamera");
        // The answer is given inside the request, so AudioLoaded has already run when the play
        // call returns.
        AudioManager.ClipRequester = (name, ai) =>
        {
            Requests.Add((name, ai));
            if (AnswerAtOnce && Clips.TryGetValue(name, out var clip)) AudioManager.Instance.AudioLoaded(name, clip, ai);
        };
    }

    public void Dispose()
    {
        // The requester is static: left in place, this fixture's closure would go on catching the
        // requests of later tests.
        AudioManager.ClipRequester = AudioManager.LuaClipRequester;
        Runtime.Reset();
    }

    /// <summary>
    /// Mono at 1000 Hz gives one sample per millisecond: 0.25 s becomes 250 samples, and 0 s an
    /// empty clip.
    /// </summary>
    protected static AudioClip Clip(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 1000)], 1, 1000);

    protected static AudioManager Mgr => AudioManager.Instance;
    /// <summary>
    /// The array is filled when the manager is first used, so touch Mgr before calling this.
    /// </summary>
    protected static AudioSourceInstance Src(int i) => AudioManager.audioSourceArray![i];

    /// <summary>
    /// Passes back the very instance that was recorded, because two requests may carry the same
    /// name.
    /// </summary>
    protected void Answer(int request, AudioClip? clip) =>
        Mgr.AudioLoaded(Requests[request].Name, clip, Requests[request].Instance);
}

public class AudioManagerTests : AudioFixture
{
    [Fact]
    public void FirstUseBuildsTheObjectUnderModelCamera()
    {
        ModelCamera.transform.position = new Vector3(3, 4, 5);
        var mgr = Mgr;
        var go = AudioManager.audioGO!;
        Assert.Equal("AudioSource", go.name);
        Assert.Same(ModelCamera.transform, go.transform.parent);
        Assert.Same(mgr, go.GetComponent<AudioManager>());
        Assert.Single(go.GetComponents<AudioListener>());
        var sources = go.GetComponents<AudioSource>();
        Assert.Equal(8, sources.Length);
        // The array must follow component order, since the other tests find sources by index.
        Assert.Equal(sources, AudioManager.audioSourceArray!.Select(s => s.audioSource));
        Assert.All(sources, s => Assert.Equal((false, 0f, AudioRolloffMode.Linear), (s.playOnAwake, s.reverbZoneMix, s.rolloffMode)));
        Assert.Equal((1f, 1f, false, false), (mgr.bgmVolume, mgr.sfxVolume, mgr.isPausing, mgr.validPlayingVideo));
    }

    /// <summary>
    /// The factor is 1 up to 10 units, then falls in a line to 0 at 30 as (30 - distance) / 20, so
    /// 15 gives 0.75. A zero vector counts as "no position" and gets the full share even without a
    /// camera; any other position without a camera gets 0.
    /// </summary>
    public static TheoryData<string, float, bool, float> Distances => new()
    {
        { "zero vector, no camera", 0f, false, 1f },
        { "no camera", 5f, false, 0f },
        { "at 10", 10f, true, 1f },
        { "at 15", 15f, true, 0.75f },
        { "at 20", 20f, true, 0.5f },
        { "at 30", 30f, true, 0f },
        { "at 30.01", 30.01f, true, 0f },
    };

    [Theory, MemberData(nameof(Distances))]
    public void DistanceFactor(string what, float distance, bool camera, float factor)
    {
        Assert.NotNull(what);
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(100, 0, 0);
        // Without the component there is just a tagged object, which does not count as a camera.
        if (camera) cam.AddComponent<Engine.Render.Camera>();
        // Sharing the camera's x of 100 makes the y value the whole distance.
        var pos = distance == 0f ? Vector3.zero : new Vector3(100, distance, 0);
        Assert.Equal(factor, Mgr.GetSoundValuePercent(pos), 5);
    }

    /// <summary>
    /// The seventh play returns null before any clip is asked for, which is why requests and listed
    /// instances both stay at 6.
    /// </summary>
    [Fact]
    public void SixEffectSourcesInIndexOrderAndTheSeventhRequestGetsNone()
    {
        Clips["hit"] = Clip("hit", 0.25f);
        var played = Enumerable.Range(0, 7).Select(_ => Mgr.PlayUISound("hit")).ToList();
        Assert.Null(played[6]);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, played.Take(6).Select(ai => Array.IndexOf(AudioManager.audioSourceArray!, ai!.AudioSourceIns)));
        Assert.Equal(6, Requests.Count);
        Assert.Equal(6, AudioManager.audioProxy!.audioInstanceList.Count);
        Runtime.Step(0.125f);
        Assert.True(Mgr.isUISoundPlaying("hit"));
        Runtime.Step(0.125f); // 0.25 s: all six retire and free their sources
        Assert.False(Mgr.isUISoundPlaying("hit"));
        Assert.All(Enumerable.Range(2, 6), i => Assert.False(Src(i).enable));
        // The search for a free source starts again at the lowest effect index.
        Assert.Same(Src(2), Mgr.PlayUISound("hit")!.AudioSourceIns);
    }

    // Clip length, delay and frame time (exact binary fractions) -> tick (1-based Step) at which the
    // effect's source starts and the tick at which the instance is retired and its source freed.
    [Theory]
    [InlineData(1f, 0f, 0.25f, 1, 4)]
    [InlineData(0.5f, 0.5f, 0.25f, 2, 4)]
    [InlineData(0.5f, 0.25f, 0.125f, 2, 6)]
    [InlineData(1f, 2f, 0.25f, 8, 12)]
    [InlineData(0.125f, 0f, 0.25f, 1, 2)] // shorter than a frame: still heard once
    public void StartAndRetireTicksOnAFixedClock(float length, float delay, float dt, int startTick, int retireTick)
    {
        // Take length 0.5, delay 0.25 and frame 0.125: the time reaches the delay at tick 2 and
        // delay + length = 0.75 at tick 6. Binary fractions add up without rounding, so the ticks
        // are exact.
        Clips["fx"] = Clip("fx", length);
        var ai = Mgr.PlayUISound("fx", delay)!;
        // Held in a local so the source can still be examined once the instance has retired.
        var source = ai.AudioSourceIns!;
        int started = 0, retired = 0;
        // Two extra ticks let a late retirement show up as a wrong number instead of 0, which here
        // means "not seen yet".
        for (int tick = 1; tick <= retireTick + 2; tick++)
        {
            Runtime.Step(dt);
            if (started == 0 && ai.isEnable) { started = tick; Assert.True(source.audioSource!.isPlaying); }
            if (retired == 0 && !ai.IsInUsed) { retired = tick; Assert.False(source.enable); Assert.Null(source.audioSource!.clip); }
        }
        Assert.Equal((startTick, retireTick), (started, retired));
    }

    [Fact]
    public void LateClips()
    {
        // Requests are now just recorded: index 0 is the one-shot and index 1 the loop, as the
        // Answer calls below expect.
        AnswerAtOnce = false;
        var once = Mgr.PlayUISound("late", 0f, false)!;
        var looping = Mgr.PlayUISound("lateloop", 0f, true)!;
        for (int i = 0; i < 4; i++) Runtime.Step(0.25f); // 1 s waiting: the delay runs while the clip is awaited
        Assert.Equal((1f, 1f), (once.passTime, looping.passTime));
        Answer(0, Clip("late", 0.5f));
        Answer(1, Clip("lateloop", 0.5f));
        Runtime.Step(0.25f);
        // Too late for the one-shot: retired unheard, its source free. The loop starts and holds its source.
        Assert.Equal((false, false), (once.IsInUsed, once.isEnable));
        Assert.False(Src(2).enable);
        Assert.True(looping.isEnable);
        Assert.True(Src(3).audioSource!.isPlaying);
        Assert.True(Mgr.isUISoundPlaying("lateloop"));
        Mgr.StopSound(looping);
        // Retiring happens in the update, so the stopped loop's source is checked after one more
        // step.
        Runtime.Step(0.25f);
        Assert.False(Src(3).enable);
        Assert.False(Mgr.isUISoundPlaying("lateloop"));
    }

    [Fact]
    public void PooledInstanceIsReusedWithoutANewRequest()
    {
        Clips["click"] = Clip("click", 0.25f);
        var first = Mgr.PlayUISound("click")!;
        Runtime.Step(0.125f);
        Runtime.Step(0.125f);
        Assert.False(first.IsInUsed);
        var again = Mgr.PlayUISound("click", 0.25f)!;
        Assert.Same(first, again);
        Assert.Single(Requests);
        // Reuse must clear the old run: the time is back at 0 and the delay is the new one, while
        // lastTime already holds the clip's 0.25 s because no load is needed.
        Assert.Equal((0f, 0.25f, 0.25f, true), (again.passTime, again.delayTime, again.lastTime, again.IsInUsed));
        Runtime.Step(0.25f);
        Assert.True(again.isEnable);
        // A second sound while the pooled one plays makes a new instance (and one request).
        Assert.NotSame(first, Mgr.PlayUISound("click"));
        Assert.Equal(2, Requests.Count);
    }

    [Theory]
    [InlineData(false)] // the scripts found no clip
    [InlineData(true)]  // a clip with no samples cannot play either
    public void FailedClipRetiresAndIsAskedForAgainNextTime(bool emptyClip)
    {
        Clips["missing"] = emptyClip ? Clip("missing", 0f) : null;
        var ai = Mgr.PlayUISound("missing")!;
        // A lastTime of -1 marks a failed clip, unlike 0, which means the clip is still awaited.
        // It is set within the play call, as the fixture answers at once.
        Assert.Equal(-1f, ai.lastTime);
        Runtime.Step(0.1f);
        Assert.False(ai.IsInUsed);
        Assert.False(Src(2).enable);
        Clips["missing"] = Clip("missing", 1f);
        var retry = Mgr.PlayUISound("missing")!;
        // A failed instance must not enter the pool, or the retry would get it back without a new
        // request.
        Assert.NotSame(ai, retry);
        Assert.Equal(2, Requests.Count);
        Runtime.Step(0.1f);
        Assert.True(retry.isEnable);
    }

    /// <summary>
    /// The source is claimed before the clip is requested, so when the requester throws, the
    /// manager has to release it and drop the instance before the exception reaches the caller.
    /// Otherwise each failure would use up one of the six effect sources.
    /// </summary>
    [Fact]
    public void AFailingClipRequestGivesItsSourceBack()
    {
        AudioManager.ClipRequester = (_, _) => throw new InvalidOperationException("loader broke");
        Assert.Throws<InvalidOperationException>(() => Mgr.PlayUISound("x"));
        Assert.False(Src(2).enable);
        Assert.Empty(AudioManager.audioProxy!.audioInstanceList);
    }

    [Theory]
    [InlineData(0f, 1f)]     // no position: full share
    [InlineData(20f, 0.5f)]
    [InlineData(25f, 0.25f)] // (30 - 25) / 20
    public void EffectVolumeChangeScalesEachEffectsDistanceFactor(float at, float factor)
    {
        // The camera sits at the origin, so the x position is the distance.
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Engine.Render.Camera>();
        Clips["boom"] = Clip("boom", 5f);
        var ai = Mgr.PlaySound("boom", 0f, new Vector3(at, 0, 0))!;
        Runtime.Step(0.1f);
        var volume = () => ai.AudioSourceIns!.audioSource!.volume;
        Assert.Equal(factor, volume(), 5);
        Mgr.ChangeAFXVolume(0.5f);
        // The volume is the effect volume times the distance factor: at 25 units, 0.5 * 0.25 =
        // 0.125. Setting the bare 0.5 would make distant effects too loud.
        Assert.Equal(factor * 0.5f, volume(), 5);
        Mgr.PauseAllSound();
        Assert.Equal(0f, volume());
        Mgr.ResumeAllSound();
        Assert.Equal(factor * 0.5f, volume(), 5); // the factor outlives the pause
        Mgr.ChangeAFXVolume(1f);
        Assert.Equal(factor, volume(), 5);
    }

    [Fact]
    public void EffectVolumeChangeLeavesFreeSourcesAlone()
    {
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Engine.Render.Camera>();
        Clips["boom"] = Clip("boom", 5f);
        Mgr.PlaySound("boom", 0f, new Vector3(25, 0, 0));
        Runtime.Step(0.1f);
        Mgr.ChangeAFXVolume(0.5f);
        Assert.Equal(0.5f, Mgr.GetAFXVolume());
        Assert.Equal(1f, Src(3).audioSource!.volume); // free effect sources are left alone
        // At 31 units the factor is 0, so the play is refused and claims no source.
        Assert.Null(Mgr.PlaySound("boom", 0f, new Vector3(31, 0, 0)));
        Assert.False(Src(3).enable);
    }

    [Fact]
    public void DoublePauseThenOneResumeRestoresTheFirstSavedVolumes()
    {
        Clips["bgm"] = Clip("bgm", 10f);
        Clips["fx"] = Clip("fx", 10f);
        Mgr.ChangeBGMVolume(0.8f);
        Mgr.ChangeAFXVolume(0.6f);
        Mgr.PlayBGSound("bgm");
        var fx = Mgr.PlayUISound("fx", 0f, true)!;
        Runtime.Step(0.1f);
        Mgr.PauseAllSound();
        // The second pause must not save the volumes again: they are 0 by now, and resuming would
        // restore silence.
        Mgr.PauseAllSound();
        Assert.Equal((true, 0f, 0f), (Mgr.isPausing, Mgr.bgmVolume, Mgr.sfxVolume));
        Assert.Equal((0f, 0f, 0f), (Src(0).audioSource!.volume, Src(1).audioSource!.volume, fx.AudioSourceIns!.audioSource!.volume));
        Assert.Null(Mgr.PlayUISound("fx")); // no effects during a pause
        // Music, unlike effects, is accepted during a pause. It starts at 0 and is raised to the
        // saved 0.8 on resume.
        var music2 = Mgr.PlayAudioSound("bgm")!;
        Assert.Equal(0f, music2.soundValue);
        Mgr.ResumeAllSound();
        Mgr.ResumeAllSound();
        Assert.Equal((false, 0.8f, 0.6f), (Mgr.isPausing, Mgr.bgmVolume, Mgr.sfxVolume));
        Assert.Equal((0.8f, 0.8f, 0.6f), (Src(0).audioSource!.volume, Src(1).audioSource!.volume, fx.AudioSourceIns.audioSource.volume));
        Assert.True(Mgr.isBGPlaying("bgm"));
    }

    /// <summary>
    /// With the video flag set, a pause changes isPausing but leaves the playing volumes as they
    /// are. An effect is then accepted at volume 0, where an ordinary pause returns null.
    /// </summary>
    [Fact]
    public void VideoFlagKeepsPlayingVolumesAndNewSoundsStartSilent()
    {
        Clips["bgm"] = Clip("bgm", 10f);
        Clips["fx"] = Clip("fx", 10f);
        Mgr.ChangeBGMVolume(0.7f);
        Mgr.PlayBGSound("bgm");
        Runtime.Step(0.1f);
        Mgr.validPlayingVideo = true;
        Mgr.PauseAllSound();
        Mgr.ChangeBGMVolume(0.1f); // dropped while the video plays
        Assert.Equal((true, 0.7f, 1f, 0.7f), (Mgr.isPausing, Mgr.bgmVolume, Mgr.sfxVolume, Src(0).audioSource!.volume));
        var fx = Mgr.PlayUISound("fx")!;
        Runtime.Step(0.1f);
        Assert.Equal(0f, fx.AudioSourceIns!.audioSource!.volume);
        // The flag is cleared before the resume, which then brings the silent effect up to the
        // effect volume of 1.
        Mgr.validPlayingVideo = false;
        Mgr.ResumeAllSound();
        Assert.Equal((0.7f, 1f), (Src(0).audioSource!.volume, fx.AudioSourceIns.audioSource.volume));
    }

    /// <summary>
    /// Both tracks use source 0. When the old one retires it must not stop or clear a source that
    /// already carries the newer track.
    /// </summary>
    [Fact]
    public void RetiringOldMusicKeepsTheNewerTrackAndMusicIsNotPooled()
    {
        Clips["town"] = Clip("town", 2f);
        Clips["battle"] = Clip("battle", 2f);
        var town = Mgr.PlayBGSound("town")!;
        Runtime.Step(0.1f);
        Assert.True(Mgr.isBGPlaying("town"));
        // Stop the old track and start a new one whose clip comes at once: both happen in the next update.
        Mgr.StopSound(town);
        var battle = Mgr.PlayBGSound("battle")!;
        Runtime.Step(0.1f);
        Assert.True(battle.isEnable);
        Assert.True(Mgr.isBGPlaying("battle"));
        Assert.True(Src(0).audioSource!.isPlaying);
        Assert.Equal("battle", Mgr.bgName);
        // Music loops past its length and is never put into a pool when it retires.
        for (int i = 0; i < 30; i++) Runtime.Step(0.1f);
        Assert.True(Mgr.isBGPlaying("battle"));
        Mgr.StopSound(battle);
        Runtime.Step(0.1f);
        Assert.False(Mgr.isBGPlaying("battle"));
        Assert.Empty(AudioManager.audioProxy!.audioPool);
    }

    /// <summary>
    /// The opposite case: the new track has no clip yet, so it has not taken over source 0 and
    /// retiring the old one must silence it.
    /// </summary>
    [Fact]
    public void StoppingOldMusicBeforeTheNewOneStartsSilencesTheSharedSource()
    {
        Clips["town"] = Clip("town", 2f);
        var town = Mgr.PlayBGSound("town")!;
        Runtime.Step(0.1f);
        AnswerAtOnce = false;
        var next = Mgr.PlayBGSound("battle")!; // its clip is still loading
        Mgr.StopSound(town);
        Runtime.Step(0.1f);
        Assert.False(Mgr.isBGPlaying("town"));
        // Request 0 was the town track, so index 1 is the battle clip.
        Answer(1, Clip("battle", 2f));
        Runtime.Step(0.1f);
        Assert.True(next.isEnable);
        Assert.True(Mgr.isBGPlaying("battle"));
        Assert.Equal(2, AudioManager.audioProxy!.audioInstanceList.Count + 1); // town retired, next still listed
    }

    [Fact]
    public void StaleHandleStopsThePooledInstanceItsNowReusedFor()
    {
        Clips["tick"] = Clip("tick", 0.25f);
        var handle = Mgr.PlayUISound("tick")!;
        Runtime.Step(0.125f);
        Runtime.Step(0.125f);
        // Looping, with a step of 0.1 s below the clip's 0.25 s, means that the stop alone can end
        // this play.
        var reuse = Mgr.PlayUISound("tick", 0f, true)!;
        Assert.Same(handle, reuse);
        Mgr.StopSound(handle); // the scripts' old handle is the same object: the new play stops too
        Runtime.Step(0.1f);
        Assert.False(reuse.IsInUsed);
        Assert.False(Mgr.isUISoundPlaying("tick"));
    }

    [Fact]
    public void DestroyTearsDownAndTheNextUseStartsAfresh()
    {
        Clips["bgm"] = Clip("bgm", 5f);
        Mgr.ChangeBGMVolume(0.3f);
        var music = Mgr.PlayBGSound("bgm")!;
        Runtime.Step(0.1f);
        // Kept in a local because a later read of Mgr gives the new manager. Destroy retires the
        // music at once, but the object itself is checked after a step.
        var old = Mgr;
        old.Destroy();
        Assert.False(music.IsInUsed);
        Runtime.Step(0.1f);
        Assert.False(old.IsAlive);
        Assert.NotSame(old, Mgr);
        // The 0.3 set on the old manager must not carry over; a new one starts at 1.
        Assert.Equal(1f, Mgr.bgmVolume);
        Assert.Empty(AudioSystem.Backend.Voices);
    }

    [Fact]
    public void WithoutModelCameraTheObjectStaysAtTheRoot()
    {
        // An inactive ModelCamera is not found, so the manager does without a parent but still
        // builds all eight sources.
        ModelCamera.SetActive(false);
        Assert.Null(Mgr.transform.parent);
        Assert.Equal(8, AudioManager.audioSourceArray!.Length);
    }
}
