using StbImageSharp;

namespace EndToEnd.Widgets;

public class ScreenshotTests
{
    /// <summary>Pixels of the title's gold (#f5d76e) within a tolerance.</summary>
    private static int GoldPixels(ImageResult img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] > 200 && img.Data[i + 1] > 170 && img.Data[i + 1] < 235 && img.Data[i + 2] < 160) n++;
            }
        return n;
    }

    [Fact]
    public void TheFirstScreenShowsTheGameTitleInAWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (scripts/test.sh runs them under Xvfb)");
        var dir = HostProcess.TempDir("title");
        var png = Path.Combine(dir, "screen.png");
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(120), "--frames", "180", "--width", "960", "--height", "540", "--data", dir,
            "--package", Path.Combine(GameFixture.Packed, "package"), "--update", "off", "--screenshot", png);
        Assert.True(code == 0, output);
        Assert.Contains("[game] main screen shown", output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((960, 540), (img.Width, img.Height));
        // The title, four characters 60 pixels high centred at the top (rows counted from the top).
        int title = GoldPixels(img, 340, 10, 620, 95);
        Assert.True(title > 1500, $"only {title} title pixels; kept at {png}");
        // Left and right of it the header is plain.
        Assert.Equal(0, GoldPixels(img, 20, 10, 300, 95) + GoldPixels(img, 660, 10, 940, 95));
    }
}
