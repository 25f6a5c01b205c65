using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The audio backend on the real output device. One float stereo stream is opened on the device and a
/// callback on the device's thread asks our mixer for every buffer, so any number of voices (several of
/// one clip among them) play at once with their own volume, loop and pause. The device is opened once per
/// process; <see cref="TryOpen"/> returns the open backend on later calls.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int OutputRate = 48000;
    private static readonly object OpenGate = new();
    private static RaylibAudioBackend? open;
    private static AudioMixer? activeMixer;
    private static long callbackFrames;

    private readonly AudioMixer mixer = new(OutputRate);
    private Raylib_cs.AudioStream stream;
    private bool disposed;

    private RaylibAudioBackend() { }

    public string Name => "device";
    public bool IsDevice => true;
    public float MasterVolume { get => mixer.MasterVolume; set => mixer.MasterVolume = Math.Clamp(value, 0f, 1f); }
    public IReadOnlyList<AudioVoice> Voices => mixer.Voices;

    /// <summary>Output frames the device has pulled from the mixer since it opened (shows the device is running).</summary>
    public static long DeviceFrames => Interlocked.Read(ref callbackFrames);

    /// <summary>Opens the default output device; null when there is none (the caller falls back to the null backend).</summary>
    public static IAudioBackend? TryOpen()
    {
        lock (OpenGate)
        {
            if (open != null) return open;
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) return null; // a failed start leaves nothing to close
            var b = new RaylibAudioBackend();
            // ~21 ms per device buffer at 48 kHz: short enough for clicks to start promptly.
            RL.SetAudioStreamBufferSizeDefault(1024);
            b.stream = RL.LoadAudioStream(OutputRate, 32, 2);
            if (!RL.IsAudioStreamValid(b.stream))
            {
                RL.CloseAudioDevice();
                return null;
            }
            activeMixer = b.mixer;
            RL.SetAudioStreamCallback(b.stream, &Fill);
            RL.PlayAudioStream(b.stream);
            open = b;
            Log.Info("audio: output device open (" + OutputRate + " Hz stereo)");
            return b;
        }
    }

    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (disposed) return;
        mixer.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice == null) return;
        mixer.Remove(voice);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        try
        {
            var m = activeMixer;
            var span = new Span<float>(buffer, (int)frames * 2);
            if (m == null) { span.Clear(); return; }
            m.Render(span, (int)frames);
            Interlocked.Add(ref callbackFrames, frames);
        }
        catch
        {
            // Nothing may escape into the device thread; a failed buffer is silence.
            new Span<float>(buffer, (int)frames * 2).Clear();
        }
    }

    public void Dispose()
    {
        lock (OpenGate)
        {
            if (disposed) return;
            disposed = true;
            mixer.Clear();
            activeMixer = null;
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            RL.CloseAudioDevice();
            if (open == this) open = null;
        }
    }
}
