using Publisher.Server;
using StbImageSharp;

namespace EndToEnd.Panels;

/// <summary>Each panel opened at start in a real window; the frame is kept on failure.</summary>
public class PanelScreenshotTests
{
    private static (ImageResult img, string png, string output) Shot(string panel, Dictionary<string, string> env, int frames = 200)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (scripts/test.sh runs them under Xvfb)");
        var dir = HostProcess.TempDir("panel-" + panel);
        var png = Path.Combine(dir, panel + ".png");
        env["GAMEHOST_PANEL"] = panel;
        var (code, output) = HostProcess.RunWith(env, TimeSpan.FromSeconds(120), "--frames", frames.ToString(), "--width", "960", "--height", "540",
            "--data", dir, "--package", Path.Combine(GameFixture.Packed, "package"), "--update", "off", "--screenshot", png);
        Assert.True(code == 0, output);
        return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue), png, output);
    }

    /// <summary>Pixels within a box (rows from the top) close to a colour.</summary>
    private static int Near(ImageResult img, (int x0, int y0, int x1, int y1) box, (int r, int g, int b) c, int tol = 40)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (Math.Abs(img.Data[i] - c.r) < tol && Math.Abs(img.Data[i + 1] - c.g) < tol && Math.Abs(img.Data[i + 2] - c.b) < tol) n++;
            }
        return n;
    }

    /// <summary>Pixels of a mid gray (all channels alike) within a box.</summary>
    private static int Gray(ImageResult img, (int x0, int y0, int x1, int y1) box)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r is > 50 and < 140 && Math.Abs(r - g) < 6 && Math.Abs(g - b) < 6) n++;
            }
        return n;
    }

    [Fact]
    public void ChatPanelShowsTheServersLinesWithTheirIcons()
    {
        using var chat = ChatServer.Start();
        var (img, png, output) = Shot("chat", new() { ["GAMEHOST_CHAT"] = "127.0.0.1:" + chat.Port });
        Assert.Contains("[chat] 门派 掌门", output);
        // The log (rows 125-385 of 540, columns 195-765): white line text and the channel discs on its left.
        int text = Near(img, (230, 125, 765, 250), (255, 255, 255), 30);
        Assert.True(text > 800, $"only {text} text pixels in the log; kept at {png}");
        int system = Near(img, (198, 128, 222, 150), (255, 107, 107));
        int guild = Near(img, (198, 222, 222, 246), (144, 190, 109));
        Assert.True(system > 100 && guild > 100, $"channel icons {system}/{guild}; kept at {png}");
        // The notice's coin picture.
        Assert.True(Near(img, (385, 92, 415, 118), (240, 160, 48)) > 100, "no coin in the notice; kept at " + png);
    }

    [Fact]
    public void BagPanelShowsItsGridOfItemsAndTheRanking()
    {
        var (img, png, output) = Shot("bag", new(), 120);
        Assert.Contains("[bag] grid ready", output);
        // The grid (columns 100-550, rows 85-415): the item tiles' slate blue, and the red marks of locked items.
        int tiles = Near(img, (100, 85, 550, 415), (58, 80, 107), 12);
        Assert.True(tiles > 40000, $"only {tiles} tile pixels; kept at {png}");
        // Locked items are grayed out: tiles of even gray among the blue ones.
        int gray = Gray(img, (100, 85, 550, 415));
        Assert.True(gray > 4000, $"only {gray} gray pixels of locked items; kept at {png}");
        // The ranking's rows: white text on its dark ground.
        int rows = Near(img, (585, 200, 860, 410), (255, 255, 255), 40);
        Assert.True(rows > 1500, $"only {rows} ranking text pixels; kept at {png}");
    }

    [Fact]
    public void ServicesPanelShowsTheDownloadedPictureAndTheLogLines()
    {
        using var server = StandInServer.Start(GameFixture.Packed, 0);
        var (img, png, output) = Shot("services", new()
        {
            ["GAMEHOST_SERVER"] = server.Url, ["GAMEHOST_PATHS_ALLOWHTTP"] = "true", ["GAMEHOST_SERVICES"] = "EventBus,Picture,Audio",
        }, 90);
        Assert.True(output.Contains("[svc] picture true"), output);
        // The avatar (columns 725-825, rows 95-195): its teal ground and gold disc.
        int teal = Near(img, (725, 95, 825, 195), (30, 140, 150), 30);
        int gold = Near(img, (725, 95, 825, 195), (245, 215, 110), 30);
        Assert.True(teal > 1500 && gold > 2500, $"avatar teal {teal}, gold {gold}; kept at {png}");
        // The console's log lines (light blue text in the box at the bottom).
        int lines = Near(img, (125, 275, 850, 480), (142, 202, 230), 40);
        Assert.True(lines > 400, $"only {lines} console text pixels; kept at {png}");
    }

    [Fact]
    public void WorldPanelShowsTheFloorAndTheSkillFanInsteadOfTheFirstScreen()
    {
        var (img, png, output) = Shot("world", new(), 120);
        Assert.Contains("[world] wave", output);
        // The lit mirror floor on both sides (a pale lavender, however the effects cycle) and the orange
        // skill fan at the character's feet.
        int floor = 0, fan = 0;
        for (int y = 300; y < 440; y++)
            for (int x = 0; x < 960; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] > 100 && img.Data[i + 2] >= img.Data[i] && Math.Abs(img.Data[i] - img.Data[i + 1]) < 20) floor++;
            }
        for (int y = 200; y < 340; y++)
            for (int x = 380; x < 580; x++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r > 90 && r > g + 25 && g > b + 20) fan++;
            }
        Assert.True(floor > 5000 && fan > 300, $"floor {floor}, fan {fan}; kept at {png}");
        // The first screen's title is gone.
        Assert.True(Near(img, (340, 10, 620, 95), (245, 215, 110), 30) < 50, "the first screen still shows; kept at " + png);
    }

    [Fact]
    public void WorldCutsceneHeldAtItsFadesPeakDarkensTheWorldButNotThePanel()
    {
        var (img, png, output) = Shot("world", new() { ["GAMEHOST_CUTSCENE"] = "0.5" }, 120);
        Assert.Contains("[story] held at 0.50", output);
        // The world under the panel is black where the floor showed; the panel's buttons, drawn after the
        // camera, keep their colour.
        int black = 0, floor = 0;
        for (int y = 300; y < 440; y++)
            for (int x = 0; x < 760; x++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r < 12 && g < 12 && b < 12) black++;
                if (r > 100 && b >= r && Math.Abs(r - g) < 20) floor++;
            }
        Assert.True(black > 760 * 140 * 9 / 10 && floor == 0, $"black {black}, floor {floor}; kept at {png}");
        Assert.True(Near(img, (830, 430, 940, 465), (233, 69, 96)) > 1500, "the wave button lost its colour; kept at " + png);
    }

    [Fact]
    public void VideoPanelShowsTheIntroClipsPicture()
    {
        var (img, png, output) = Shot("video", new(), 50);
        Assert.Contains("[video] ready", output);
        // The clip fills the screen: its test pattern's yellow and blue bars above the colour strip.
        int yellow = Near(img, (490, 60, 590, 380), (255, 255, 0), 50);
        int blue = Near(img, (370, 60, 470, 380), (0, 0, 255), 50);
        Assert.True(yellow > 10000 && blue > 10000, $"yellow {yellow}, blue {blue}; kept at {png}");
    }
}
