using System.Diagnostics;
using Engine;
using Engine.Video;

namespace Bench.Video;

/// <summary>
/// What playing a 1280x720 30 fps clip costs the main thread: the clip plays through a
/// <see cref="VideoPlayer"/> in a world stepped by real time at about 60 frames a second, and every step
/// is timed (taking the decoded picture into the texture, the clock, the sound). The peer is ffmpeg
/// decoding the same clip to nothing in the same run, per picture. Target: at most 2 ms of main-thread
/// time in 95% of the frames. Args: [seconds=8].
/// </summary>
public sealed class VideoBench : IBench
{
    public string Name => "video-decode";

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0]) : 8;
        var dir = Path.Combine(Path.GetTempPath(), "video-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var clip = Path.Combine(dir, "clip.mp4");
            Ffmpeg($"-f lavfi -i testsrc2=s=1280x720:r=30:d={seconds} -f lavfi -i sine=frequency=440:duration={seconds} " +
                   $"-pix_fmt yuv420p -c:v libx264 -preset veryfast -c:a aac -shortest {clip}");

            var sw = Stopwatch.StartNew();
            Ffmpeg($"-i {clip} -f null -");
            double peerMs = sw.Elapsed.TotalMilliseconds / (seconds * 30.0);

            Runtime.Reset(Path.Combine(dir, "data"));
            var vp = new SceneObject("video").AddComponent<VideoPlayer>();
            bool ended = false;
            vp.loopPointReached += _ => ended = true;
            vp.url = clip;
            vp.Play();
            var steps = new List<double>();
            var wall = Stopwatch.StartNew();
            double last = 0;
            int stalls = 0;
            while (!ended && wall.Elapsed.TotalSeconds < seconds * 4 + 10)
            {
                double now = wall.Elapsed.TotalSeconds;
                var t = Stopwatch.StartNew();
                Runtime.Step((float)(now - last));
                double ms = t.Elapsed.TotalMilliseconds;
                if (vp.isPlaying) steps.Add(ms);
                if (vp.isStalled) stalls++;
                last = now;
                double next = now + 1.0 / 60;
                while (wall.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            }
            vp.Stop();
            if (steps.Count == 0) { Console.WriteLine("the clip never played"); return 1; }
            steps.Sort();
            double p95 = steps[(int)(steps.Count * 0.95)], mean = steps.Average();
            const double target = 2.0;
            Console.WriteLine($"clip 1280x720 30 fps {seconds} s, {steps.Count} main-thread frames while playing, {stalls} held for the decoder, ended={ended}");
            Console.WriteLine($"ours: main thread per frame mean {mean:0.000} ms, p95 {p95:0.000} ms, max {steps[^1]:0.000} ms");
            Console.WriteLine($"peer: ffmpeg -f null decoding the same clip {peerMs:0.000} ms per picture");
            Console.WriteLine($"ratio ours p95 / peer = {p95 / peerMs:0.00}; target p95 <= {target} ms: {(p95 <= target && ended ? "met" : "missed")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Ffmpeg(string args)
    {
        var psi = new ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -y " + args) { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err);
    }
}
