using Engine;
using Engine.UI;

namespace EndToEnd.Panels;

/// <summary>The intro clip the packer made with ffmpeg, played through the raw-image video wrapper.</summary>
public class VideoPanelTests : PanelRig
{
    [Fact]
    public void TheIntroPlaysWithItsPicturesAndEnds()
    {
        Assert.True(File.Exists(Path.Combine(GameFixture.Packed, "package", "assets", "Video", "intro.mp4")), "the packer made no clip (ffmpeg comes from scripts/apt.d/video.txt)");
        Lua("Panels.Open('video')");
        WaitFor("VideoPanel.state.ready == 1", 30);
        WaitFor("VideoPanel.screen.texture ~= nil", 30);
        Assert.Equal("ready=1 ended=0 texture=320x180", Str("VideoPanel.Report()"));
        // The game's sound waits while the clip plays.
        Assert.True(LuaFramework.AudioManager.Instance.validPlayingVideo);
        WaitFor("VideoPanel.state.ended == 1", 30);
        Assert.Equal(false, Eval("VideoPanel.go.activeSelf"));
        Assert.False(LuaFramework.AudioManager.Instance.validPlayingVideo);
        Assert.Equal(new[] { "[video] playing intro", "[video] ready", "[video] ended" }, Printed("[video]"));
        Assert.True(!Logged().Contains("[Error]"), Logged());
    }
}
