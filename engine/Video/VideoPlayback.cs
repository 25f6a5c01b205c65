using Engine.Render;

namespace Engine.Video;

/// <summary>
/// The clock and frame output shared by the players: a clip, a play head in seconds that advances
/// with game time, looping, a speed, and the current frame drawn into a render texture.
/// </summary>
internal sealed class VideoPlayback
{
    private Color32[]? frameBuffer;
    private Color[]? linearFrame;
    private int shownFrame = -1;
    private bool ownTarget;

    public VideoClip? clip;
    public double time;
    public bool playing;
    public bool paused;
    public bool looping;
    public float speed = 1f;
    public RenderTexture? target;

    public double length => clip?.length ?? 0;
    public int frame => clip == null ? 0 : Math.Clamp((int)Math.Floor(time * clip.frameRate + 1e-9), 0, clip.frameCount - 1);

    /// <summary>Moves the play head by dt seconds; true when it passed the clip's end (wrapped when looping, else parked at the end and stopped).</summary>
    public bool Advance(float dt)
    {
        if (!playing || clip == null) return false;
        time += Math.Max(0f, dt) * speed;
        bool ended = false;
        if (time >= clip.length)
        {
            ended = true;
            if (looping) time %= clip.length;
            else { time = clip.length; playing = false; }
        }
        Render();
        return ended;
    }

    public void SetTarget(RenderTexture? rt)
    {
        target = rt;
        ownTarget = false;
    }

    public void Seek(double seconds)
    {
        if (clip == null) return;
        time = Math.Clamp(seconds, 0, clip.length);
        Render();
    }

    /// <summary>Draws the current frame into the target (made, or made again after it was destroyed, at the clip's size).</summary>
    public void Render(bool force = false)
    {
        if (clip == null) return;
        if (target == null || !target.IsAlive || target.width != clip.width || target.height != clip.height)
        {
            target = new RenderTexture(clip.width, clip.height) { name = clip.name + " (video)" };
            ownTarget = true;
            force = true;
        }
        if (!target.IsCreated()) force = true;
        int f = frame;
        if (!force && f == shownFrame) return;
        frameBuffer ??= new Color32[clip.width * clip.height];
        if (frameBuffer.Length != clip.width * clip.height) frameBuffer = new Color32[clip.width * clip.height];
        clip.DecodeFrame(f, frameBuffer);
        if (linearFrame == null || linearFrame.Length != frameBuffer.Length) linearFrame = new Color[frameBuffer.Length];
        for (int i = 0; i < linearFrame.Length; i++) linearFrame[i] = frameBuffer[i];
        target.SetPixels(linearFrame);
        shownFrame = f;
    }

    public void Reset()
    {
        time = 0;
        playing = paused = false;
        shownFrame = -1;
    }

    /// <summary>Forgets the clip; a texture the playback made itself is let go (its holder may destroy it), a given one is kept.</summary>
    public void Unload()
    {
        Reset();
        if (ownTarget) { target = null; ownTarget = false; }
        clip = null;
        frameBuffer = null;
    }
}
