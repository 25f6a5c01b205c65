/*
 * Starts the real host program through HostProcess and judges it from outside, by exit code,
 * printed lines, created files and screenshots. BootTests covers start and stop, the data folder,
 * bad options and a first drawn frame. LoadingViewWindowTests runs the packed sample game and
 * looks for its status text in the picture. The window tests need a display and fail, rather than
 * skip, without one.
 */
using StbImageSharp;

namespace EndToEnd;

public class BootTests
{
    [Fact]
    public void HeadlessRunStartsTheSpineAndStops()
    {
        var data = HostProcess.TempDir("boot");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data", data, "--update", "off");
        // The output is passed as the message, so a failed run shows what the host printed.
        Assert.True(code == 0, output);
        var lines = output.Split('\n');
        // Gives the first line holding the text, or -1. The first marker therefore needs its own
        // test against 0, and a missing later marker fails its comparison.
        int Index(string s) => Array.FindIndex(lines, l => l.Contains(s, StringComparison.Ordinal));
        Assert.True(Index("[boot] first scene loaded") >= 0, output);
        Assert.True(Index("[start] SDK ready, start-up step 1") > Index("[boot] first scene loaded"), output);
        Assert.True(Index("[start] managers ready") > Index("[start] creating the managers"), output);
        Assert.True(Index("[boot] stopped") > Index("[start] managers ready"), output);
    }

    [Fact]
    public void MissingDataDirectoryIsCreated()
    {
        // Neither "a" nor "b" exists yet, so the host has to create the whole chain.
        var data = Path.Combine(HostProcess.TempDir("mk"), "a", "b");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "1", "--data", data, "--update", "off");
        Assert.True(code == 0, output);
        Assert.True(Directory.Exists(Path.Combine(data, "persistent")));
    }

    [Fact]
    public void UnwritableDataDirectoryFailsWithOneLineAndCode2()
    {
        var parent = HostProcess.TempDir("ro");
        // A path below a regular file can never become a directory, whatever rights the user has,
        // so the failure does not depend on permissions.
        var blocker = Path.Combine(parent, "file");
        File.WriteAllText(blocker, "not a directory");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "1", "--data", Path.Combine(blocker, "data"));
        Assert.Equal(2, code);
        // The output joins both streams, so this also rules out a stack trace on standard error.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be used", output);
        Assert.Equal("not a directory", File.ReadAllText(blocker));
    }

    [Fact]
    public void BadOptionsExitWith2()
    {
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(30), "--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void WindowRunDrawsANonBlankFrame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (scripts/test.sh runs them under Xvfb)");
        var dir = HostProcess.TempDir("shot");
        var png = Path.Combine(dir, "frame.png");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(90), "--frames", "10", "--width", "960", "--height", "540", "--data", dir, "--screenshot", png, "--update", "off");
        Assert.True(code == 0, output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal(960, img.Width);
        var distinct = new HashSet<int>();
        // Samples every 97th pixel, three bytes each, and packs it into one int: (255, 0, 1)
        // becomes 0xFF0001. As 97 does not divide the width of 960, the sampled columns shift from
        // row to row.
        for (int i = 0; i < img.Data.Length; i += 3 * 97) distinct.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(distinct.Count > 1, "the frame is one flat colour; kept at " + png);
    }
}

public class LoadingViewWindowTests
{
    [Fact]
    public void LoadingViewDrawsItsChineseStatusLine()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (scripts/test.sh runs them under Xvfb)");
        var dir = HostProcess.TempDir("lvshot");
        var png = Path.Combine(dir, "loading.png");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(90), "--frames", "10", "--width", "1280", "--height", "720",
            "--data", dir, "--screenshot", png, "--update", "off", "--package", Path.Combine(GameFixture.Packed, "package"));
        Assert.True(code == 0, output);
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        // The status line sits centred near the bottom: white glyphs on the dark background.
        int bright = 0;
        // The box is 480 × 40 pixels around x = 640, the middle of the 1280 wide frame.
        for (int y = 670; y < 710; y++)
            for (int x = 400; x < 880; x++)
            {
                int o = (y * img.Width + x) * 3;
                // All three channels must be high, so strongly coloured pixels do not count as
                // text. The 300 needed are under 2% of the 19200 scanned.
                if (img.Data[o] > 180 && img.Data[o + 1] > 180 && img.Data[o + 2] > 180) bright++;
            }
        Assert.True(bright > 300, $"only {bright} bright pixels where the status text should be; kept at {png}");
    }
}
