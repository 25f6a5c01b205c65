/*
 * Runs the audio manager from Lua: the script's ResMgr.LoadAudioClip receives the clip requests
 * and calls AudioLoaded back on the manager while the play call is still running. The C# side then
 * steps the clock and reads the manager's static instance list.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Audio;
using LuaFramework;

namespace Client.Tests.Audio;

[Collection("world")]
public class AudioLuaTests
{
    [Fact]
    public void ScriptsAnswerClipRequestsAndDriveTheManager()
    {
        using var w = new LuaWorld();
        new SceneObject("ModelCamera");
        AudioSystem.Use(new NullAudioBackend());
        // 250 mono samples at 1000 Hz last 0.25 s, which is two of the steps below.
        w.State.SetGlobal("clickClip", new AudioClip("bgm_click", new float[250], 1, 1000));
        w.Manager!.DoString("""
            asked = {}
            ResMgr = {}
            function ResMgr.LoadAudioClip(name, inst)
              asked[#asked + 1] = name
              if name == "bgm_click" then LuaFramework.AudioManager.Instance:AudioLoaded(name, clickClip, inst) end
            end
            local am = LuaFramework.AudioManager.Instance
            am:ChangeAFXVolume(0.5)
            once = am:PlayUISound("bgm_click")
            later = am:PlayUISound("bgm_click", 0.5)
            looped = am:PlayUISound("bgm_click", 0, true)
            music = am:PlayBGSound("bgm_town")
            """);
        Runtime.Step(0.125f);
        var r = w.State.DoString("""
            local am = LuaFramework.AudioManager.Instance
            return table.concat(asked, ","), am:isUISoundPlaying("bgm_click"), once.IsInUsed, later.IsInUsed,
                   am:GetAFXVolume(), am.bgName
            """);
        Assert.Equal("bgm_click,bgm_click,bgm_click,bgm_town", r[0]);
        Assert.Equal(new object?[] { true, true, true, 0.5, "bgm_town" }, r.Skip(1).Select(v => v is float f ? (double)f : v));
        w.State.DoString("LuaFramework.AudioManager.Instance:StopSound(looped)");
        // By 0.375 s the plain play has outlived its 0.25 s and the stopped loop is retired, while
        // the delayed play would end only at 0.5 + 0.25 = 0.75 s.
        Runtime.Step(0.125f);
        Runtime.Step(0.125f);
        var mgr = AudioManager.Instance;
        Assert.Single(AudioManager.audioProxy!.audioInstanceList, ai => ai.IsInUsed && ai.audioName == "bgm_click"); // the delayed one
        // The script never answers for bgm_town, so its lastTime is still 0 and that singles it
        // out.
        Assert.Equal("bgm_town", Assert.Single(AudioManager.audioProxy.audioInstanceList, ai => ai.lastTime == 0f).audioName);
        mgr.Destroy();
    }
}
