using FFMpegCore;
using FFMpegCore.Pipes;

namespace Engine.Video;

/// <summary>
/// Decodes a clip's pictures from a start time on: ffmpeg writes RGBA frames, bottom row first, at the
/// clip's frame rate into a pipe; a worker reads them and hands them to the main thread through a locked
/// queue of a few frames (ffmpeg waits while the queue is full). The main thread only takes frames.
/// </summary>
internal sealed class FrameReader : IDisposable
{
    public const int QueueLength = 4;

    private readonly object gate = new();
    private readonly Queue<(int index, byte[] rgba)> ready = new();
    private readonly Stack<byte[]> spare = new();
    private readonly SemaphoreSlim slots = new(QueueLength, QueueLength);
    private readonly CancellationTokenSource cancel = new();
    private readonly int frameBytes;
    private readonly int firstIndex;
    private int decoded;
    private volatile bool ended;
    private volatile string? error;
    private volatile bool disposed;

    public FrameReader(VideoClip clip, double startSeconds)
    {
        frameBytes = clip.width * clip.height * 4;
        firstIndex = Math.Clamp((int)Math.Floor(startSeconds * clip.frameRate + 1e-6), 0, clip.frameCount - 1);
        double start = firstIndex / (double)clip.frameRate;
        var rate = VideoTools.Seconds(clip.frameRate);
        Task.Run(async () =>
        {
            try
            {
                VideoTools.Require("ffmpeg");
                await FFMpegArguments
                    .FromFileInput(clip.filePath, false, o => { if (start > 0) o.WithCustomArgument("-ss " + VideoTools.Seconds(start)); })
                    .OutputToPipe(new StreamPipeSink(Read), o => o
                        .WithCustomArgument($"-an -sn -dn -vf vflip -pix_fmt rgba -fps_mode cfr -r {rate}")
                        .ForceFormat("rawvideo"))
                    .CancellableThrough(cancel.Token, TimeSpan.Zero)
                    .ProcessAsynchronously(true, VideoTools.Options())
                    .ConfigureAwait(false);
            }
            catch (Exception e) when (!cancel.IsCancellationRequested && !disposed)
            {
                error = e.Message.Trim().Split('\n')[0];
            }
            catch (Exception) { }
            finally { ended = true; }
        });
    }

    /// <summary>Index of the first frame this reader decodes (the frame at its start time).</summary>
    public int FirstIndex => firstIndex;

    /// <summary>True once ffmpeg is done (the clip's end, a failure or a stop); frames already queued remain.</summary>
    public bool Ended => ended;

    /// <summary>Why decoding failed part-way; null when it did not.</summary>
    public string? Error => error;

    /// <summary>Index of the newest frame decoded so far; <see cref="FirstIndex"/> − 1 before the first.</summary>
    public int NewestIndex { get { lock (gate) return firstIndex + decoded - 1; } }

    /// <summary>True when no frame is queued and none will come.</summary>
    public bool Drained { get { lock (gate) return ended && ready.Count == 0; } }

    private async Task Read(Stream pipe, CancellationToken token)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, cancel.Token);
        var ct = both.Token;
        while (true)
        {
            await slots.WaitAsync(ct).ConfigureAwait(false);
            byte[] buf;
            lock (gate) buf = spare.Count > 0 ? spare.Pop() : new byte[frameBytes];
            int got = await pipe.ReadAtLeastAsync(buf, frameBytes, false, ct).ConfigureAwait(false);
            if (got < frameBytes)
            {
                // The last picture is in: the clip's end need not wait for ffmpeg to exit.
                slots.Release();
                ended = true;
                return;
            }
            lock (gate)
            {
                ready.Enqueue((firstIndex + decoded, buf));
                decoded++;
            }
        }
    }

    /// <summary>
    /// The newest queued frame at or before <paramref name="index"/> (older ones are dropped): its pixels
    /// are copied into <paramref name="into"/>. Returns its index, or −1 when no such frame is queued.
    /// </summary>
    public int TakeUpTo(int index, Color32[] into)
    {
        byte[]? chosen = null;
        int at = -1, freed = 0;
        lock (gate)
        {
            while (ready.Count > 0 && ready.Peek().index <= index)
            {
                var (i, buf) = ready.Dequeue();
                if (chosen != null) spare.Push(chosen);
                chosen = buf;
                at = i;
                freed++;
            }
        }
        if (chosen == null) return -1;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(chosen.AsSpan(0, frameBytes)).CopyTo(into);
        lock (gate) spare.Push(chosen);
        slots.Release(freed);
        return at;
    }

    /// <summary>Stops ffmpeg without waiting for it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        VideoTools.CancelQuietly(cancel);
        lock (gate)
        {
            ready.Clear();
            spare.Clear();
        }
    }
}
