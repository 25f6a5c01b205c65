using Engine;
using Engine.Animation;
using Engine.Render;
using Engine.Sequencer;
using LuaFramework;

namespace EndToEnd.Panels;

/// <summary>The world panel's cutscene: the character's model bound by the scripts, a fade in and out, the sound waiting meanwhile.</summary>
public class WorldCutsceneTests : PanelRig
{
    [Fact]
    public void TheCutsceneBindsTheCharacterFadesTwiceAndPausesTheSoundUntilItEnds()
    {
        Lua("Panels.Open('world')");
        WaitFor("WorldPanel.hero ~= nil");
        var audio = AudioManager.Instance;
        audio.ChangeBGMVolume(0.8f);
        audio.ChangeAFXVolume(0.6f);

        Tap("GameRoot/UI/WorldPanel/Cutscene");
        var alphas = new List<float>();
        var pausedWhilePlaying = new List<bool>();
        string? bound = null;
        for (int i = 0; i < 400 && Convert.ToDouble(Eval("StoryPlayHelper.state.plays")) < 1; i++)
        {
            Runtime.Step(Dt);
            var cut = SceneObject.Find("Story_World")?.GetComponent<Cutscene>();
            if (cut == null || !cut.isPlaying) continue;
            if (alphas.Count == 40) Lua("WorldPanel.Cutscene()"); // a second press while it plays starts nothing
            alphas.Add(Camera.main!.gameObject.GetComponent<CutsceneBlack>()!.alpha);
            pausedWhilePlaying.Add(audio.isPausing);
            if (bound == null && cut.groups.Find(g => g.name == "role_1MainPlayer")?.actor is { } actor)
                bound = $"{actor.transform.parent?.name} active={actor.activeInHierarchy} animated={actor.GetComponentInChildren<Animator>() != null}";
        }

        Assert.Equal(new[] { "[story] load role_1MainPlayer", "[story] start", "[story] end" }, Printed("[story]"));
        Assert.Contains("[world] cutscene over, sound back on", Printed("[world] cutscene"));

        // The group plays on the model the scripts answered with, not on its placeholder.
        Assert.Equal("ModelRoot active=True animated=True", bound);
        Assert.Equal(true, Eval("StoryPlayHelper.state.driven == StoryPlayHelper.state.model"));

        // Black comes and goes twice: once at the start, once at the end, and the picture is clear afterwards.
        Assert.NotEmpty(alphas);
        int blacks = 0;
        bool dark = false;
        foreach (var a in alphas)
        {
            if (!dark && a > 0.9f) { blacks++; dark = true; }
            else if (dark && a < 0.1f) dark = false;
        }
        Assert.True(blacks == 2, "the fade went " + string.Join(" ", alphas.Select(a => a.ToString("0.00"))));
        Assert.True(alphas[^1] < 0.2f, "the last fade ended at " + alphas[^1]);

        // The sound waits for the whole cutscene and comes back at the volumes it had.
        Assert.All(pausedWhilePlaying, Assert.True);
        Assert.False(audio.isPausing);
        Assert.Equal(0.8f, audio.bgmVolume, 3);
        Assert.Equal(0.6f, audio.sfxVolume, 3);

        Frames(2);
        Assert.Null(SceneObject.Find("Story_World"));
        Assert.Null(Camera.main!.gameObject.GetComponent<CutsceneBlack>()); // no dark pass left on the world's camera
        Assert.Equal("剧情结束", TextOf("GameRoot/UI/WorldPanel/Status"));

        // It plays again from the start on the next press.
        Tap("GameRoot/UI/WorldPanel/Cutscene");
        WaitFor("StoryPlayHelper.state.plays == 2", 20);
        Assert.Equal(new[] { "load role_1MainPlayer", "start", "end" }, Str("table.concat(StoryPlayHelper.state.events, ',')").Split(','));
        Assert.Equal(6, Printed("[story]").Length);
        Assert.False(audio.isPausing);
        Assert.True(!Logged().Contains("[Error]"), Logged());
    }
}
