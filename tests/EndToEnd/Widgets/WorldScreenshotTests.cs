using StbImageSharp;

namespace EndToEnd.Widgets;

/// <summary>The sample world drawn by the GL device in a real window, under the UI, with its screen effects running.</summary>
public class WorldScreenshotTests
{
    /// <summary>Mean brightness (0..255) of a box given in rows from the top.</summary>
    private static float Brightness(ImageResult img, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                sum += img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
            }
        return sum / 3f / ((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void TheWorldShowsUnderTheUiWhileItsScreenEffectsRun()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (scripts/test.sh runs them under Xvfb)");
        var dir = HostProcess.TempDir("world");
        var png = Path.Combine(dir, "world.png");
        // Four seconds of game time: the effect demo starts on bloom and moves on to darken after three.
        var (code, output) = HostProcess.Run(TimeSpan.FromSeconds(120), "--frames", "240", "--width", "960", "--height", "540", "--data", dir,
            "--package", Path.Combine(GameFixture.Packed, "package"), "--update", "off", "--screenshot", png);
        Assert.True(code == 0, output);
        Assert.Contains("[effects] darken", output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        // The left of the floor, below the buttons, and the empty background above the floor's far edge.
        float floor = Brightness(img, 120, 470, 180, 520), sky = Brightness(img, 300, 150, 380, 190);
        string seen = $"floor {floor:F0}, background {sky:F0}; picture kept at {png}";
        // The mirror floor is lit in front of the camera, brighter than the empty background behind it.
        Assert.True(floor > sky + 15, "the floor does not show: " + seen);
    }
}
