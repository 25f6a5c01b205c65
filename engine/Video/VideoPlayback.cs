using Engine.Audio;
using Engine.Render;

namespace Engine.Video;

/// <summary>
/// The clock and output shared by the players: a play head in seconds that advances with game time
/// (times a speed), looping, the current picture in a <see cref="Texture2D"/> and the sound track in the
/// audio mixer. Pictures come from a <see cref="FrameReader"/>; the play head never runs past the newest
/// decoded picture, so a slow decoder holds the clip (reported as stalled) instead of skipping ahead, and
/// the sound is held with it.
/// </summary>
internal sealed class VideoPlayback
{
    // The sound is moved back onto the play head when it drifts further than this (seconds).
    private const double SoundDrift = 0.08;

    private FrameReader? reader;
    private SoundTrackReader? soundReader;
    private AudioClip? sound;
    private AudioVoice? voice;
    private int shownFrame = -1;
    private bool resyncSound;

    public VideoClip? clip;
    public double time;
    public bool playing;
    public bool paused;
    public bool looping;
    public float speed = 1f;
    public float volume = 1f;
    public bool muted;
    public Texture2D? texture;

    public double length => clip?.length ?? 0;
    public int frame => clip == null ? 0 : Math.Clamp((int)Math.Floor(time * clip.frameRate + 1e-6), 0, clip.frameCount - 1);

    /// <summary>True once a decoded picture is in <see cref="texture"/>.</summary>
    public bool HasFrame => shownFrame >= 0;

    /// <summary>How far pictures are decoded ahead, in seconds of the clip (its length once the decoder is done).</summary>
    public double BufferedTime => clip == null || reader == null ? 0 : AllDecoded ? clip.length : Math.Min(clip.length, (reader.NewestIndex + 1) / (double)clip.frameRate);

    // The last picture is in once ffmpeg is done or the clip's count of pictures is reached (ffmpeg's end
    // of stream shows only after the queue has room again, which it gets as the play head moves on).
    private bool AllDecoded => reader != null && (reader.Ended || reader.NewestIndex + 1 >= clip!.frameCount);

    /// <summary>True while the play head waits for the decoder.</summary>
    public bool Stalled { get; private set; }

    /// <summary>A decoding failure after the clip opened, reported once (then null again).</summary>
    public string? TakeError()
    {
        var e = pendingError;
        pendingError = null;
        return e;
    }

    private string? pendingError;
    private bool errorSeen;

    /// <summary>The voice sounding the clip's track, while one does.</summary>
    public AudioVoice? Voice => voice;

    public void Open(VideoClip c)
    {
        Unload();
        clip = c;
        texture = new Texture2D(c.width, c.height) { name = c.name + " (video)" };
        reader = new FrameReader(c, 0);
        if (c.hasAudio) soundReader = new SoundTrackReader(c);
    }

    /// <summary>Moves the play head by dt seconds; true when it passed the clip's end (wrapped when looping, else parked at the end and stopped).</summary>
    public bool Advance(float dt)
    {
        if (clip == null || reader == null) return false;
        Pump();
        bool ended = false;
        Stalled = false;
        if (playing)
        {
            double next = time + Math.Max(0f, dt) * speed;
            if (!AllDecoded)
            {
                double limit = (reader.NewestIndex + 1) / (double)clip.frameRate - 1e-6;
                if (next > limit)
                {
                    Stalled = true;
                    next = Math.Max(time, limit);
                }
            }
            time = next;
            if (time >= clip.length)
            {
                ended = true;
                if (looping) Restart(clip.length > 0 ? time % clip.length : 0);
                else { time = clip.length; playing = false; }
            }
            Pump();
        }
        if (reader.Error is { } e && !errorSeen)
        {
            errorSeen = true;
            pendingError = e;
        }
        UpdateSound();
        return ended;
    }

    public void Seek(double seconds)
    {
        if (clip == null) return;
        Restart(Math.Clamp(seconds, 0, clip.length));
    }

    private void Restart(double at)
    {
        time = at;
        reader?.Dispose();
        reader = new FrameReader(clip!, at);
        errorSeen = false;
        resyncSound = true;
    }

    // Shows the newest decoded picture at or before the play head.
    private void Pump()
    {
        if (reader == null || texture == null) return;
        int got = reader.TakeUpTo(frame, texture.GetPixelData());
        if (got < 0) return;
        shownFrame = got;
        texture.Apply();
    }

    private void UpdateSound()
    {
        if (soundReader is { Done: true } sr)
        {
            if (sr.Samples is { Length: > 0 } samples) sound = AudioClip.Adopt(clip!.name + " (sound)", samples, sr.Channels, sr.Rate);
            else if (sr.Error is { } e) Log.Warning($"[video] no sound for {clip!.name}: {e}");
            soundReader = null;
        }
        if (voice is { Stopped: true }) voice = null;
        bool audible = playing && !Stalled;
        if (sound == null) return;
        if (voice == null)
        {
            if (!audible || time >= sound.length) return;
            voice = new AudioVoice(sound, time, Gain, loop: false, speed);
            AudioSystem.Backend.Start(voice);
            resyncSound = false;
        }
        voice.Volume = Gain;
        voice.Pitch = speed;
        voice.Paused = !audible;
        if (resyncSound)
        {
            voice.Seek(time);
            resyncSound = false;
        }
        else if (audible && AudioSystem.Backend.IsDevice)
        {
            double heard;
            lock (voice.Gate) heard = voice.Cursor / sound.frequency;
            if (Math.Abs(heard - time) > SoundDrift && time < sound.length) voice.Seek(time);
        }
    }

    private float Gain => muted ? 0f : volume;

    /// <summary>Forgets the clip: decoding stops and the sound with it; the texture is let go (its holder may destroy it).</summary>
    public void Unload()
    {
        reader?.Dispose();
        reader = null;
        soundReader?.Dispose();
        soundReader = null;
        if (voice != null) AudioSystem.Backend.Stop(voice);
        voice = null;
        sound = null;
        texture = null;
        clip = null;
        shownFrame = -1;
        time = 0;
        playing = paused = Stalled = false;
        errorSeen = false;
        pendingError = null;
    }
}
