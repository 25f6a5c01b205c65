using Engine;
using Engine.Render;

namespace EndToEnd.Panels;

/// <summary>The world panel: the generated character walks where the floor is clicked, over the navigation mesh.</summary>
public class WorldPanelTests : PanelRig
{
    private static Vector3 Hero() => Find("Hero").transform.position;

    private void ClickFloor(float x, float z)
    {
        var screen = Camera.main!.WorldToScreenPoint(new Vector3(x, 0, z));
        Tap(new Vector2(screen.x, screen.y));
        WaitFor("not WorldPanel.state.walking", 20);
    }

    [Fact]
    public void TheCharacterWavesWalksToTheClickAndStopsAtTheWall()
    {
        Lua("Panels.Open('world')");
        WaitFor("WorldPanel.hero ~= nil");
        Frames(2);
        Assert.Equal("Wave", Str("WorldPanel.animator.currentState"));
        Assert.Equal(new Vector3(0, 0, -4), Hero());
        Assert.False(SceneObject.Find("GameRoot/UI/MainScreen") is { activeSelf: true });

        ClickFloor(3, -4);
        Assert.True(Vector3.Distance(Hero(), new Vector3(3, 0, -4)) < 0.3f, "the character stopped at " + Hero());
        // The follow camera keeps it in view: it sits near the middle of the screen.
        var seen = Camera.main!.WorldToScreenPoint(Hero());
        Assert.InRange(seen.x, 240, 720);

        // Straight towards a point behind the post, the wall's cells stop it short of them.
        ClickFloor(0, 6);
        Assert.Contains("blocked=true", Str("WorldPanel.Report()"));
        Assert.True(Hero().z < 2.05f && Hero().z > -4, "the character stopped at " + Hero());
        Assert.Equal(new[] { "[world] go 3.0 -4.0", "[world] arrived", "[world] go 0.0 6.0", "[world] blocked" },
            Printed("[world] ").Where(l => l.StartsWith("[world] go") || l == "[world] arrived" || l == "[world] blocked").ToArray());
        Assert.True(Convert.ToDouble(Eval("WorldPanel.state.aims")) > 0, "no skill fan followed the pointer");
        Assert.True(!Logged().Contains("[Error]"), Logged());
    }
}
