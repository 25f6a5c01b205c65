using System.Globalization;
using Engine.Net;
using FFMpegCore;

namespace Engine.Video;

/// <summary>
/// Where the decoding tools live. Videos are read by Debian's <c>ffmpeg</c> and <c>ffprobe</c>; an empty
/// folder means "look them up on PATH".
/// </summary>
[ScriptExport]
public static class VideoTools
{
    private static string folder = "";

    /// <summary>The folder holding ffmpeg and ffprobe; empty for PATH.</summary>
    public static string BinaryFolder
    {
        get => folder;
        set => folder = value ?? "";
    }

    internal static FFOptions Options() => new() { BinaryFolder = folder, UseCache = false };

    /// <summary>The full path of a tool, refused up front when a folder is set and the tool is not in it.</summary>
    internal static void Require(string tool)
    {
        if (folder.Length == 0) return;
        if (!File.Exists(Path.Combine(folder, tool))) throw new FileNotFoundException($"{tool} is not in {folder}");
    }

    internal static string Seconds(double s) => s.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Cancels decoding off the calling thread: cancelling runs the tool wrapper's handlers at once, and
    /// those write to ffmpeg's input and kill it, which may block for a moment or fail when it already
    /// exited. Neither may reach the main thread.
    /// </summary>
    internal static void CancelQuietly(CancellationTokenSource? cts)
    {
        if (cts == null || cts.IsCancellationRequested) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c =>
        {
            try { c.Cancel(); }
            catch (Exception) { /* the process is gone either way */ }
        }, cts, preferLocal: false);
    }
}

/// <summary>
/// A video file as probed: its picture size, frame rate, length and sound track. The frames themselves
/// are decoded while the clip plays (<see cref="VideoPlayer"/>, <see cref="MediaPlayer"/>). Any container
/// and codec the installed ffmpeg reads will do (H.264/AAC ".mp4", VP8/Vorbis ".webm", ...).
/// </summary>
[ScriptExport]
public sealed class VideoClip : EngineObject
{
    public const int MaxSide = 8192;

    public int width { get; }
    public int height { get; }
    public float frameRate { get; }
    public int frameCount { get; }
    /// <summary>Length in seconds.</summary>
    public double length { get; }
    /// <summary>Where the clip was read from.</summary>
    public string originalPath { get; private set; } = "";
    /// <summary>The file ffmpeg reads (a package entry is copied out to a temporary file first).</summary>
    [ScriptHidden] public string filePath { get; }
    public bool hasAudio => audioChannels > 0;
    public int audioChannels { get; }
    public int audioSampleRate { get; }

    private VideoClip(string name, string file, int w, int h, float fps, double seconds, int channels, int rate)
    {
        this.name = name;
        filePath = file;
        width = w; height = h; frameRate = fps; length = seconds;
        frameCount = Math.Max(1, (int)Math.Round(seconds * fps));
        audioChannels = channels;
        audioSampleRate = rate;
    }

    /// <summary>
    /// Probes a clip from a file path, a "file://" URL or a package ("jar:file://...!/") URL. Blocks for
    /// the probe (tens of milliseconds): players call <see cref="ProbeAsync"/> instead. Throws
    /// <see cref="FileNotFoundException"/> for a missing file or tool and <see cref="InvalidDataException"/>
    /// for a file that holds no readable picture.
    /// </summary>
    public static VideoClip Probe(string url) => ProbeAsync(url).GetAwaiter().GetResult();

    /// <summary>Probes off the calling thread; the task faults as <see cref="Probe"/> throws.</summary>
    [ScriptHidden]
    public static Task<VideoClip> ProbeAsync(string url, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        string file = LocalFile(url);
        return Task.Run(async () =>
        {
            VideoTools.Require("ffprobe");
            IMediaAnalysis info;
            try { info = await FFProbe.AnalyseAsync(file, VideoTools.Options(), null, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { throw; }
            catch (System.ComponentModel.Win32Exception e) { throw new FileNotFoundException("ffprobe cannot be started: " + e.Message, e); }
            catch (Exception e) { throw new InvalidDataException("not a readable video: " + FirstLine(e.Message), e); }
            var v = info.PrimaryVideoStream ?? throw new InvalidDataException("no picture in the file");
            int w = v.Width ?? 0, h = v.Height ?? 0;
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"video size {w}x{h}");
            double fps = v.AverageFrameRate > 0 && double.IsFinite(v.AverageFrameRate) ? v.AverageFrameRate : v.RealFrameRate;
            if (!(fps > 0 && fps <= 1000)) throw new InvalidDataException($"video frame rate {fps}");
            double seconds = info.Duration.TotalSeconds;
            if (!(seconds > 0) || !double.IsFinite(seconds)) throw new InvalidDataException("video without a length");
            var a = info.PrimaryAudioStream;
            int channels = a == null ? 0 : Math.Clamp(a.Channels ?? 2, 1, 2);
            int rate = a?.SampleRateHz ?? 0;
            if (rate <= 0 || rate > 192000) channels = rate = 0;
            return new VideoClip(Path.GetFileNameWithoutExtension(file), file, w, h, (float)fps, seconds, channels, rate) { originalPath = url };
        }, cancel);
    }

    private static string FirstLine(string s)
    {
        s = s.Trim();
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n].TrimEnd();
    }

    // ffmpeg reads plain files; a package entry is copied out once per package and entry.
    private static string LocalFile(string url)
    {
        string file;
        if (Path.IsPathFullyQualified(url)) file = url;
        else
        {
            var target = UrlResolver.Resolve(url);
            switch (target.Kind)
            {
                case UrlKind.File:
                    file = target.FilePath!;
                    break;
                case UrlKind.Package:
                {
                    var key = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(target.PackagePath + "!" + target.Entry)));
                    file = Path.Combine(Path.GetTempPath(), "host-video", key + Path.GetExtension(target.Entry));
                    if (!File.Exists(file))
                    {
                        using var s = PackageFiles.Open(target.PackagePath!, target.Entry!) ?? throw new FileNotFoundException("no such entry in the package", url);
                        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                        var tmp = file + ".part";
                        using (var o = File.Create(tmp)) s.CopyTo(o);
                        File.Move(tmp, file, true);
                    }
                    break;
                }
                case UrlKind.Invalid:
                    throw new InvalidDataException(target.Error ?? "bad video URL");
                default:
                    throw new NotSupportedException("videos play from local files only");
            }
        }
        if (!File.Exists(file)) throw new FileNotFoundException("no such video file", url);
        return file;
    }
}
