using Engine;
using Engine.Audio;

namespace LuaFramework;

/// <summary>
/// One play request: asks the scripts for its clip by name, waits for its delay, starts its source and
/// reports when it is done. Retired effect instances wait in their name's pool for the next request.
/// </summary>
[ScriptExport]
public class AudioInstance
{
    public string audioName;
    public bool isEnable;
    public bool isPause;
    public AudioClip? orgAC;
    public AudioSourceInstance? aoSource;
    public string resName;
    public float soundValue;
    public float passTime;
    /// <summary>Clip length in seconds; 0 = not delivered yet; -1 = the scripts delivered no clip.</summary>
    public float lastTime;
    public float delayTime;
    public bool isLooping;
    public bool isInUsed;

    /// <summary>Music instances play on the shared music sources and are never pooled.</summary>
    internal bool isMusic;

    public AudioInstance(string name, AudioSourceInstance? source, float delay, float volume, bool loop)
    {
        audioName = name ?? "";
        resName = audioName;
        aoSource = source;
        delayTime = delay;
        soundValue = volume;
        isLooping = loop;
        isInUsed = true;
        AudioManager.RequestClip(audioName, this);
    }

    public bool IsInUsed => isInUsed;
    public string AudioName => audioName;
    public AudioSourceInstance? AudioSourceIns => aoSource;

    /// <summary>Reactivates a retired instance; an instance in use is left alone.</summary>
    public void Active(AudioSourceInstance? audioSource, float delayTime, float soundValue, bool isLooping)
    {
        if (isInUsed) return;
        isEnable = false;
        isPause = false;
        this.soundValue = soundValue;
        this.delayTime = delayTime;
        aoSource = audioSource;
        passTime = 0f;
        isInUsed = true;
        this.isLooping = isLooping;
    }

    /// <summary>The scripts' answer: a clip, or null for a failed load.</summary>
    public void AudioLoaded(string? name, AudioClip? orgAC)
    {
        _ = name; // the name is not compared: the instance asked for exactly one clip
        // A clip with no samples would read as "not delivered yet" and hold its source for ever.
        if (orgAC != null && orgAC.length > 0f)
        {
            this.orgAC = orgAC;
            lastTime = orgAC.length;
        }
        else
        {
            this.orgAC = null;
            lastTime = -1f;
        }
    }

    /// <summary>Advances one frame; 1 or more means the instance is to be retired.</summary>
    public float Update()
    {
        if (!isInUsed) return 1f;
        if (lastTime == -1f) return 1f;
        float before = passTime;
        if (!isPause) passTime += Time.deltaTime;
        if (lastTime == 0f) return 0f;
        float end = lastTime + delayTime;
        // Start when due. Beyond the clip's end it still starts on the tick it falls due (a click shorter
        // than one frame is heard) and, looping, whenever its clip comes (so a late clip cannot leave it
        // silent on an effect source for ever); a non-looping sound whose clip came too late is dropped.
        bool dueThisTick = before <= delayTime;
        if (!isEnable && delayTime <= passTime && (passTime <= end || isLooping || dueThisTick))
        {
            ReallyStartPlay();
            return 0f;
        }
        if (passTime < delayTime) return 0f;
        if (isLooping) return 0f;
        return passTime / end;
    }

    public void Pause() => isPause = true;
    public void Resume() => isPause = false;
    public void ChangeInUsedState(bool active) => isInUsed = active;

    public void StopPlay()
    {
        isEnable = false;
        isInUsed = false;
        aoSource?.Stop(this);
    }

    public void Destroy() => StopPlay();

    internal void ReallyStartPlay()
    {
        isEnable = true;
        aoSource?.Play(orgAC, soundValue, isLooping, this);
    }

    /// <summary>The clip request failed: the next reuse asks the scripts again.</summary>
    internal bool Failed => lastTime == -1f;
}
