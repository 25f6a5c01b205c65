using Engine;
using Engine.Audio;

namespace LuaFramework;

/// <summary>
/// Music and sound effects for the scripts. One scene object ("AudioSource", under "ModelCamera") carries
/// the listener and eight sources: 0 music, 1 a second music track, 2 to 7 effects. Every play request is
/// an <see cref="AudioInstance"/> that asks the scripts for its clip ("ResMgr.LoadAudioClip"); the scripts
/// answer through <see cref="AudioLoaded"/>.
/// </summary>
[ScriptExport]
public class AudioManager : ScriptBehaviour
{
    public const int maxCount = 8;
    public const float closestDis = 10f;
    public const float maxDis = 30f;

    public static AudioManager? instance;
    public static SceneObject? audioGO;
    public static AudioSourceInstance[]? audioSourceArray;
    public static AudioProxy? audioProxy;

    public bool isPausing;
    public float oldBgmVolume;
    public float bgmVolume = 1f;
    public float oldSfxVolume;
    public float sfxVolume = 1f;
    public string? bgName;
    public string? bgAudioName;
    public bool validPlayingVideo;

    /// <summary>The scripts' clip loader, called with (sound name, instance); its result is ignored.</summary>
    public const string LoadClipFunction = "ResMgr.LoadAudioClip";

    // Declared before ClipRequester: static fields are initialised in text order.
    internal static readonly Action<string, AudioInstance> LuaClipRequester = static (name, ai) => Util.CallMethod(LoadClipFunction, name, ai);

    /// <summary>
    /// How a clip is asked of the scripts: through the Lua gateway (nothing happens while Lua is absent).
    /// Tests may put their own loader here; null sends no requests.
    /// </summary>
    [ScriptHidden]
    public static Action<string, AudioInstance>? ClipRequester = LuaClipRequester;

    /// <summary>Where the main camera is (null: no main camera); tests may put their own look-up here.</summary>
    [ScriptHidden]
    public static Func<Transform?>? MainCamera = static () => Engine.Render.Camera.main is { } c ? c.transform : null;

    static AudioManager()
    {
        // A fresh world has none of the old objects; the next Instance builds a new manager.
        Runtime.WorldReset += static () => { audioSourceArray = null; audioProxy = null; audioGO = null; instance = null; };
    }

    internal static void RequestClip(string name, AudioInstance ai)
    {
        var request = ClipRequester;
        if (request == null) return;
        request(name, ai);
    }

    public static AudioManager Instance
    {
        get
        {
            if (EngineObject.IsNull(instance)) Create();
            return instance!;
        }
    }

    private static void Create()
    {
        var go = new SceneObject("AudioSource");
        var mgr = go.AddComponent<AudioManager>();
        audioGO = go;
        instance = mgr;
        var cameraObject = SceneObject.Find("ModelCamera");
        if (cameraObject != null) go.transform.SetParent(cameraObject.transform, true);
        else Log.Warning("AudioManager: no \"ModelCamera\" object; the audio object stays at the scene root");
        mgr.AddAudioProxy();
        mgr.AddAudioListener();
        mgr.AddAudioSources();
    }

    public void Init() { }

    public void Destroy()
    {
        if (!EngineObject.IsNull(audioGO)) EngineObject.Destroy(audioGO);
        if (audioProxy != null)
        {
            audioProxy.StopAllSound();
            audioProxy.ClearPool();
        }
        audioSourceArray = null;
        audioProxy = null;
        audioGO = null;
        instance = null;
    }

    internal void AddAudioProxy()
    {
        audioProxy = new AudioProxy();
        audioProxy.Init();
    }

    internal void AddAudioListener() => gameObject.AddComponent<AudioListener>();

    internal void AddAudioSources()
    {
        var array = new AudioSourceInstance[maxCount];
        for (int i = 0; i < maxCount; i++) array[i] = new AudioSourceInstance(gameObject.AddComponent<AudioSource>());
        audioSourceArray = array;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this)) return;
        audioProxy?.Update();
    }

    // ---- volumes -------------------------------------------------------------------------------

    public void ChangeBGMVolume(float percent)
    {
        if (validPlayingVideo) return;
        bgmVolume = percent;
        var a = audioSourceArray;
        if (a == null || a.Length == 0) return;
        a[0].ChangeVolume(percent);
        if (a.Length > 1) a[1].ChangeVolume(percent);
    }

    public float GetBgmVolume() => bgmVolume;

    public void ChangeAFXVolume(float percent)
    {
        if (validPlayingVideo) return;
        sfxVolume = percent;
        var a = audioSourceArray;
        if (a == null) return;
        // A far effect stays quieter than a near one: the new volume scales each effect's own distance factor.
        for (int i = 2; i < a.Length; i++)
            if (a[i].enable) a[i].ChangeVolume(a[i].distanceFactor * percent);
    }

    public float GetAFXVolume() => sfxVolume;

    // ---- playing ---------------------------------------------------------------------------------

    public AudioInstance? PlayBGSound(string name)
    {
        bgName = name;
        return PlayMusic(name, GetBGAudioSource());
    }

    public AudioInstance? PlayAudioSound(string name)
    {
        bgAudioName = name;
        return PlayMusic(name, GetBG2AudioSource());
    }

    private AudioInstance? PlayMusic(string name, AudioSourceInstance? source)
    {
        if (source == null) return null;
        var ai = new AudioInstance(name, source, 0f, isPausing ? 0f : bgmVolume, true) { isMusic = true };
        audioProxy?.PlayAudioInstance(ai);
        return ai;
    }

    public AudioInstance? PlayUISound(string name) => PlaySound(name, 0f, Vector3.zero, false);
    public AudioInstance? PlayUISound(string name, float delay) => PlaySound(name, delay, Vector3.zero, false);
    public AudioInstance? PlayUISound(string name, float delay, bool isLoop) => PlaySound(name, delay, Vector3.zero, isLoop);

    [ScriptHidden]
    public AudioInstance? PlaySound(string name, float delayTime, Vector3 pos, bool isLooping = false)
    {
        float distance = GetSoundValuePercent(pos);
        float factor = distance * sfxVolume;
        if (factor == 0f) return null;
        var source = GetFreeAudioSource();
        if (source == null) return null;
        source.enable = true;
        source.distanceFactor = distance;
        float volume = isPausing ? 0f : factor;
        var ai = audioProxy?.TryGetFromPool(name);
        if (ai != null && !ai.IsInUsed)
        {
            ai.Active(source, delayTime, volume, isLooping);
        }
        else
        {
            // The clip request calls the scripts; should it fail, give the source back before the error goes on.
            try { ai = new AudioInstance(name, source, delayTime, volume, isLooping); }
            catch { source.enable = false; source.distanceFactor = 1f; throw; }
        }
        audioProxy?.PlayAudioInstance(ai);
        return ai;
    }

    internal AudioSourceInstance? GetFreeAudioSource()
    {
        var a = audioSourceArray;
        if (a == null) return null;
        for (int i = 2; i < a.Length; i++)
            if (!a[i].enable) return a[i];
        return null;
    }

    internal AudioSourceInstance? GetBGAudioSource()
    {
        var a = audioSourceArray;
        return a == null || a.Length == 0 ? null : a[0];
    }

    internal AudioSourceInstance? GetBG2AudioSource()
    {
        var a = audioSourceArray;
        return a == null || a.Length < 2 ? null : a[1];
    }

    /// <summary>1 at the zero position (no position) and within 10 of the main camera, falling to 0 at 30.</summary>
    internal float GetSoundValuePercent(Vector3 soundPos)
    {
        if (soundPos.x == 0f && soundPos.y == 0f && soundPos.z == 0f) return 1f;
        var cam = MainCamera?.Invoke();
        if (EngineObject.IsNull(cam)) return 0f;
        float d = Vector3.Distance(soundPos, cam!.position);
        if (d <= closestDis) return 1f;
        if (d > maxDis) return 0f;
        return (20f - (Math.Clamp(d, closestDis, maxDis) - closestDis)) / 20f;
    }

    // ---- queries -------------------------------------------------------------------------------

    public bool isBGPlaying(string name) => Holds(GetBGAudioSource(), name);
    public bool isBGAudioPlaying(string name) => Holds(GetBG2AudioSource(), name);

    public bool isUISoundPlaying(string name)
    {
        var a = audioSourceArray;
        if (a == null || a.Length < 3) return false;
        for (int i = 2; i < a.Length; i++)
            if (Holds(a[i], name)) return true;
        return false;
    }

    private static bool Holds(AudioSourceInstance? s, string name)
    {
        if (audioSourceArray == null || s == null || EngineObject.IsNull(s.audioSource)) return false;
        var clip = s.audioSource!.clip;
        return clip != null && string.Equals(clip.name, name, StringComparison.Ordinal);
    }

    // ---- the scripts' answer, pause and stop ------------------------------------------------------

    public void AudioLoaded(string assetname, AudioClip? clip, AudioInstance? aus)
    {
        aus?.AudioLoaded(assetname, clip);
    }

    public void PauseAllSound()
    {
        if (isPausing) return;
        oldBgmVolume = bgmVolume;
        oldSfxVolume = sfxVolume;
        ChangeBGMVolume(0f);
        ChangeAFXVolume(0f);
        isPausing = true;
    }

    public void ResumeAllSound()
    {
        if (!isPausing) return;
        ChangeBGMVolume(oldBgmVolume);
        ChangeAFXVolume(oldSfxVolume);
        isPausing = false;
    }

    public void StopSound(AudioInstance? audioInstance)
    {
        if (audioInstance != null) audioInstance.isInUsed = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) { audioSourceArray = null; audioProxy = null; audioGO = null; instance = null; }
    }
}
