using Engine;
using Engine.Audio;

namespace LuaFramework;

/// <summary>One of the manager's eight engine sources, with its taken flag and the instance that last started it.</summary>
[ScriptExport]
public class AudioSourceInstance
{
    public AudioSource? audioSource;
    /// <summary>Taken by an effect instance.</summary>
    public bool enable;
    public bool isLooping;

    /// <summary>The instance whose clip the source is playing (null when stopped).</summary>
    internal AudioInstance? owner;

    /// <summary>The effect's share of the effect volume by its distance from the camera (1 when it has no position).</summary>
    internal float distanceFactor = 1f;

    public AudioSourceInstance(AudioSource? source)
    {
        audioSource = source;
        if (source == null) return;
        source.playOnAwake = false;
        source.reverbZoneMix = 0f;
        source.rolloffMode = AudioRolloffMode.Linear;
    }

    public bool IsEnable => enable;
    public AudioSource? AdSource => audioSource;

    public void PrepareToPlay() => enable = true;

    public void Play(AudioClip? ac, float volume, bool isLooping) => Play(ac, volume, isLooping, null);

    internal void Play(AudioClip? ac, float volume, bool isLooping, AudioInstance? by)
    {
        this.isLooping = isLooping;
        owner = by;
        if (EngineObject.IsNull(audioSource)) return;
        var s = audioSource!;
        s.clip = ac;
        s.volume = volume;
        s.loop = isLooping;
        if (ac != null) s.Play();
    }

    public void ChangeVolume(float vol)
    {
        if (!EngineObject.IsNull(audioSource)) audioSource!.volume = vol;
    }

    public void Stop() => Stop(null);

    /// <summary>
    /// Frees the source and clears its clip. A request from an instance that no longer owns the playback
    /// (an old music instance retiring after a newer one started on the shared source) leaves the newer
    /// one playing.
    /// </summary>
    internal void Stop(AudioInstance? by)
    {
        if (by != null && owner != null && !ReferenceEquals(owner, by) && owner.IsInUsed) return;
        enable = false;
        isLooping = false;
        owner = null;
        distanceFactor = 1f;
        if (!EngineObject.IsNull(audioSource)) audioSource!.clip = null;
    }
}
