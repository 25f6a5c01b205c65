using System.Diagnostics;

namespace Publisher.Packer;

/// <summary>
/// The sample game's short clip with sound, made by ffmpeg from its test pattern and a tone into the
/// package's streaming assets (assets/Video/intro.mp4), where the video wrappers look for clips. Made
/// only where ffmpeg is installed; a package without it simply has no clip.
/// </summary>
public static class VideoMaker
{
    public const string Folder = "Video";
    public const string ClipName = "intro";

    /// <summary>Writes the clip under <paramref name="assets"/>; false (and no file) when ffmpeg is missing or fails.</summary>
    public static bool TryWrite(string assets)
    {
        var ffmpeg = Find("ffmpeg");
        if (ffmpeg == null) return false;
        var dir = Path.Combine(assets, Folder);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, ClipName + ".mp4");
        var temp = file + ".part.mp4";
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "testsrc=size=320x180:rate=25:duration=6",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=6",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", temp,
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); File.Delete(temp); return false; }
        if (p.ExitCode != 0 || !File.Exists(temp))
        {
            Console.Error.WriteLine("pack: the clip was not made: " + err.Result.Trim());
            File.Delete(temp);
            return false;
        }
        File.Move(temp, file, true);
        return true;
    }

    private static string? Find(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(d, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
