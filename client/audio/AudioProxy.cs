using Engine;

namespace LuaFramework;

/// <summary>The playing list and the per-name pools of retired effect instances.</summary>
public class AudioProxy
{
    public List<AudioInstance> audioInstanceList = new();
    public List<AudioInstance> toDeleteList = new();
    public List<AudioPool> audioPool = new();

    public void Init()
    {
        audioInstanceList = new List<AudioInstance>();
        toDeleteList = new List<AudioInstance>();
        audioPool = new List<AudioPool>();
    }

    public void PlayAudioInstance(AudioInstance ai) => audioInstanceList.Add(ai);

    /// <summary>Retires an instance: off the playing list, its source stopped, back into its name's pool.</summary>
    public void StopAudioInstance(AudioInstance? ai)
    {
        if (ai == null) return;
        audioInstanceList.Remove(ai);
        ai.StopPlay();
        // Music is never taken from a pool, and a failed load must be asked for again next time.
        if (ai.isMusic || ai.Failed) return;
        (FindPoolInList(ai.audioName) ?? CreatPoolToList(ai.audioName)).Recycle(ai);
    }

    public AudioInstance? TryGetFromPool(string audioName) => FindPoolInList(audioName)?.GetFromPool();

    public AudioPool? FindPoolInList(string name)
    {
        foreach (var p in audioPool)
            if (string.Equals(p.typeName, name, StringComparison.Ordinal)) return p;
        return null;
    }

    public AudioPool CreatPoolToList(string name)
    {
        var p = new AudioPool(name);
        audioPool.Add(p);
        return p;
    }

    public void Update()
    {
        foreach (var ai in audioInstanceList.ToArray())
        {
            float progress;
            try { progress = ai.Update(); }
            catch (Exception e) { Log.Error("audio instance " + ai.audioName + " failed: " + e.Message); progress = 1f; }
            if (progress >= 1f) toDeleteList.Add(ai);
        }
        foreach (var ai in toDeleteList) StopAudioInstance(ai);
        toDeleteList.Clear();
    }

    public void StopAllSound()
    {
        for (int i = audioInstanceList.Count - 1; i >= 0; i--)
        {
            if (i >= audioInstanceList.Count) continue;
            StopAudioInstance(audioInstanceList[i]);
        }
        audioInstanceList.Clear();
    }

    public void ClearPool()
    {
        foreach (var p in audioPool) p.ClearPool();
        audioPool.Clear();
    }

    public void PauseAllSound()
    {
        foreach (var ai in audioInstanceList) ai.Pause();
    }

    public void ResumeAllSound()
    {
        foreach (var ai in audioInstanceList) ai.Resume();
    }

    public void PauseAudioInstance(AudioInstance ai) { _ = ai; }

    public void Destroy()
    {
        StopAllSound();
        ClearPool();
    }
}

/// <summary>Retired instances of one sound name, first in first out.</summary>
public class AudioPool
{
    public string typeName;
    public Queue<AudioInstance>? aiQueue = new(64);

    public AudioPool(string name) { typeName = name; }

    public bool IsThis(string name) => string.Equals(name, typeName, StringComparison.Ordinal);

    /// <summary>The first queued instance that is not in use; instances found in use are dropped.</summary>
    public AudioInstance? GetFromPool()
    {
        if (aiQueue == null) return null;
        while (aiQueue.Count > 0)
        {
            var ai = aiQueue.Dequeue();
            if (!ai.IsInUsed) return ai;
        }
        return null;
    }

    public void Recycle(AudioInstance ai) => (aiQueue ??= new Queue<AudioInstance>(64)).Enqueue(ai);

    public void ClearPool()
    {
        if (aiQueue != null)
            while (aiQueue.Count > 0) aiQueue.Dequeue().Destroy();
        aiQueue = null;
    }
}
