using FFMpegCore;
using FFMpegCore.Pipes;

namespace Engine.Video;

/// <summary>
/// Decodes a clip's whole sound track to float PCM on a worker (ffmpeg decodes sound far faster than it
/// plays, so a clip's track is ready moments after it opens); the main thread picks up the samples and
/// plays them through the audio mixer beside the pictures.
/// </summary>
internal sealed class SoundTrackReader : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly Task<float[]> task;

    public SoundTrackReader(VideoClip clip)
    {
        Channels = clip.audioChannels;
        Rate = clip.audioSampleRate;
        task = Task.Run(async () =>
        {
            VideoTools.Require("ffmpeg");
            var chunks = new List<float[]>();
            long total = 0;
            async Task Read(Stream pipe, CancellationToken token)
            {
                var buf = new byte[1 << 16];
                int carry = 0;
                while (true)
                {
                    int got = await pipe.ReadAsync(buf.AsMemory(carry), token).ConfigureAwait(false);
                    if (got <= 0) break;
                    int have = carry + got, whole = have / 4 * 4;
                    var f = new float[whole / 4];
                    Buffer.BlockCopy(buf, 0, f, 0, whole);
                    chunks.Add(f);
                    total += f.Length;
                    carry = have - whole;
                    if (carry > 0) Buffer.BlockCopy(buf, whole, buf, 0, carry);
                }
            }
            await FFMpegArguments
                .FromFileInput(clip.filePath, false)
                .OutputToPipe(new StreamPipeSink(Read), o => o
                    .WithCustomArgument($"-vn -sn -dn -ac {Channels} -ar {Rate} -acodec pcm_f32le")
                    .ForceFormat("f32le"))
                .CancellableThrough(cancel.Token, TimeSpan.Zero)
                .ProcessAsynchronously(true, VideoTools.Options())
                .ConfigureAwait(false);
            var all = new float[total];
            int at = 0;
            foreach (var c in chunks) { c.CopyTo(all, at); at += c.Length; }
            return all;
        });
    }

    public int Channels { get; }
    public int Rate { get; }

    /// <summary>The samples once decoded; null while decoding or after a failure (see <see cref="Error"/>).</summary>
    public float[]? Samples => task.IsCompletedSuccessfully ? task.Result : null;

    public bool Done => task.IsCompleted;

    public string? Error => task.IsFaulted && !disposed ? task.Exception!.GetBaseException().Message.Trim().Split('\n')[0] : null;

    private volatile bool disposed;

    public void Dispose()
    {
        disposed = true;
        VideoTools.CancelQuietly(cancel);
    }
}
