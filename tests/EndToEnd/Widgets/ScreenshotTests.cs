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
        // The portrait in the lower left corner (columns 10-90, rows 355-475): the teal ground its camera
        // clears to, and the character drawn on it in blue.
        int ground = 0, figure = 0;
        for (int y = 360; y < 470; y++)
            for (int x = 14; x < 86; x++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r < 40 && g is > 55 and < 100 && b is > 80 and < 125) ground++;
                else if (b > 120 && b > r + 60 && b > g + 20) figure++;
            }
        Assert.True(ground > 3000 && figure > 100, $"portrait ground {ground}, figure {figure}; kept at {png}");
    }
}
