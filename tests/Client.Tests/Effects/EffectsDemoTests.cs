/*
 * Loads the sample game's Lua effects demo from the repository and drives it against a real
 * camera. The script adds the effect component in Start, the first stepped frame starts it, and
 * Next is then called from C# with a frame after each call so that every look is rendered.
 */
using Client.Tests.Lua;
using Client.Tests.Voice;
using Engine;
using Engine.Render;
using LuaFramework;
using Veltor.Render;
using static Veltor.Render.ImageEffects;

namespace Client.Tests.Effects;

/// <summary>The sample game's effects demo, run from its file against a real camera.</summary>
[Collection("world")]
public class EffectsDemoTests
{
    [Fact]
    public void TheDemoPutsTheChainOnTheMainCameraAndStepsThroughItsLooks()
    {
        using var w = new LuaWorld();
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(32, 32, 24);
        w.State.DoString(File.ReadAllText(Path.Combine(VoiceFixture.RepoRoot(), "game", "lua", "Logic", "EffectsDemo.lua")));
        w.State.DoString("EffectsDemo.Start()");
        var fx = o.GetComponent<ImageEffects>()!;
        Assert.Null(Util.CallMethod("EffectsDemo.Next"));        // not started yet: nothing to switch
        Runtime.Step(1f / 30f);
        Assert.True(fx.GetEffectStatus(ImageEffectType.Bloom));

        var looks = new List<object?>();
        for (int i = 0; i < 6; i++) { looks.Add(Util.CallMethod("EffectsDemo.Next")); Runtime.Step(1f / 30f); }
        Assert.Equal(new object?[] { "bloom", "darken", "motion blur", "water wave", "depth of field", "plain" }, looks);
        // The sixth look switches depth of field off but not the wave, which ends on its own clock
        // of about four seconds. Only three frames of 1/30 s have passed since the wave was asked
        // for, so it is still on.
        Assert.False(fx.GetEffectStatus(ImageEffectType.DepthOfField));
        Assert.True(fx.GetEffectStatus(ImageEffectType.WaterWave));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }
}
