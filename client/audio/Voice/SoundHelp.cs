using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Net;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// Plays one voice message at a time: the scene object "SoundSource" under the per-frame host, with one
/// audio source. A message's file is read through a local web request and kept in the source as the
/// clip "yuyin" until another message is played.
/// </summary>
[ScriptExport]
public class SoundHelp : ScriptBehaviour
{
    public const string ObjectName = "SoundSource";
    public const string ClipName = "yuyin";

    public static SoundHelp? instance;
    public static SceneObject? soundGO;
    public static AudioSource? soundSource;

    /// <summary>The message last asked for.</summary>
    public string? mName;
    public float mVolume = 1f;
    /// <summary>The clip of <see cref="mName"/> is in the source.</summary>
    public bool isLoaded;

    private Routine? loading;
    private WebRequest? pending;

    static SoundHelp()
    {
        // A fresh world has none of the old objects; the next Instance builds them again.
        Runtime.WorldReset += static () => { instance = null; soundGO = null; soundSource = null; };
    }

    public static SoundHelp Instance
    {
        get
        {
            if (EngineObject.IsNull(instance)) Create();
            return instance!;
        }
    }

    private static void Create()
    {
        var go = new SceneObject(ObjectName);
        var help = go.AddComponent<SoundHelp>();
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        go.transform.SetParent(MainUpdate.Instance.transform, true);
        soundGO = go;
        soundSource = source;
        instance = help;
    }

    public void Init() => SoundMsgManager.Instance.CheckClearCache();

    public void Destroy()
    {
        if (!EngineObject.IsNull(soundGO)) EngineObject.Destroy(soundGO!);
        soundGO = null;
        soundSource = null;
        instance = null;
        SoundMsgManager.instance = null;
    }

    /// <summary>Volume of the next plays.</summary>
    public void ChangeBGMVolume(float percent) => mVolume = percent;

    /// <summary>
    /// Plays a message: a new name is loaded first; the name already loaded restarts from the
    /// beginning; the name still loading is left to finish.
    /// </summary>
    public void PlaySound(string fileName)
    {
        if (fileName != mName)
        {
            var path = SoundMsgManager.MessagePath(fileName, "PlaySound");
            if (path == null) return;
            mName = fileName;
            isLoaded = false;
            // Only the newest request may fill the source.
            if (loading != null) StopRoutine(loading);
            pending?.Abort();
            loading = StartRoutine(LoadSound(fileName, path));
        }
        else if (isLoaded)
        {
            if (!EngineObject.IsNull(soundSource)) soundSource!.Stop();
            ReallyPlaySound();
        }
    }

    private IEnumerator LoadSound(string fileName, string path)
    {
        var request = WebRequest.Get("file:///" + path);
        request.owner = this;
        pending = request;
        request.Send();
        yield return request;
        using (request)
        {
            if (fileName != mName) yield break;
            loading = null;
            pending = null;
            var source = soundSource;
            if (!string.IsNullOrEmpty(request.error))
            {
                Fail(fileName, request.error!);
                yield break;
            }
            AudioClip clip;
            try { clip = AudioClip.FromBytes(request.bytes, ClipName, AudioType.WAV); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                Fail(fileName, e.Message);
                yield break;
            }
            if (EngineObject.IsNull(source))
            {
                Fail(fileName, "no audio source");
                yield break;
            }
            source!.playOnAwake = false;
            source.reverbZoneMix = 0f;
            source.rolloffMode = AudioRolloffMode.Linear;
            source.spatialBlend = 0f;
            source.clip = clip;
            isLoaded = true;
            ReallyPlaySound();
        }
    }

    /// <summary>A message that could not be loaded is forgotten, so asking for it again tries again.</summary>
    private void Fail(string fileName, string reason)
    {
        CustomDebug.LogWarning($"[voice] cannot play {fileName}: {reason}");
        mName = null;
        isLoaded = false;
    }

    public void ReallyPlaySound()
    {
        var source = soundSource;
        if (EngineObject.IsNull(source)) return;
        source!.volume = mVolume;
        source.loop = false;
        source.Play();
    }

    public void StopSound()
    {
        if (!EngineObject.IsNull(soundSource)) soundSource!.Stop();
    }

    /// <summary>Whether the message is being heard.</summary>
    public bool isPlaying() => !EngineObject.IsNull(soundSource) && soundSource!.isPlaying;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
