/*
 * Checks the effect chain as Lua scripts see it: a script function tunes fields, switches slots
 * and returns what it read as one comma-separated string. The component is started by a frame
 * before the script runs, and the C# side then reads the same component to confirm that the
 * script's writes arrived.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Render;
using LuaFramework;
using Veltor.Render;

namespace Client.Tests.Effects;

/// <summary>What the scripts reach of the effect chain.</summary>
[Collection("world")]
public class ImageEffectsLuaTests
{
    /// <summary>
    /// The calls with 5 and -1 name no slot and must pass without an error. CreateCacheRT is read
    /// inside pcall because reaching it from Lua has to fail, which makes the last returned value
    /// true.
    /// </summary>
    const string Script = """
        FX = {}
        function FX.run(fx, again)
          local E = Veltor.Render.ImageEffects.ImageEffectType
          fx.IsShowDarken = true
          fx.darkenRange = 0.5
          fx.bloomDownSample = 3
          fx.darkenColor = { r = 0.2, g = 0, b = 0, a = 1 }
          fx:EnableEffect(E.MotionBlur)
          fx:EnableEffect(5)
          fx:SetEffectStatus(E.Bloom, false)
          fx:SetDepthTextureModel(true)
          local hidden = not pcall(function() return fx.CreateCacheRT end)
          fx:SaveConfig()
          fx.bokehRadius = fx.endWidth - 1
          fx.bloomThreshold = { r = 0.5, g = 0.5, b = 0.5, a = 1 }
          fx:EnableEffect(E.Darken)
          fx:DisableEffect(E.Darken)
          fx:DisableEffect(-1)
          return table.concat({
            tostring(fx:Init()), tostring(fx.IsShowDarken),
            tostring(fx:GetEffectStatus(E.Darken)), tostring(fx:GetEffectStatus(E.Bloom)), tostring(fx.IsShowDarken),
            tostring(fx.bloomDownSample), tostring(fx == again), tostring(E.DepthOfField), tostring(E.Length), tostring(hidden),
          }, ",")
        end
        """;

    [Fact]
    public void ScriptsSwitchSlotsTuneFieldsAndCompareComponents()
    {
        using var w = new LuaWorld();
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(16, 16, 24);
        var fx = o.AddComponent<ImageEffects>();
        Runtime.Step(1f / 30f);
        w.Manager!.DoString(Script);
        // Switching a slot off leaves the flag the script last wrote through the property.
        Assert.Equal("true,true,false,false,true,3,true,4,5,true", Util.CallMethod("FX.run", fx, fx));
        // The script enabled this slot by enum value and never switched it off.
        Assert.True(fx.GetEffectStatus(ImageEffects.ImageEffectType.MotionBlur));
        Assert.Equal(0.5f, fx.darkenRange);
        // The script wrote endWidth - 1, so 4 shows that endWidth read as 5 and that the result
        // went back as a float.
        Assert.Equal(4f, fx.bokehRadius);
        Assert.Equal(0.5f, fx.bloomThreshold.g, 5);
        // Colours are passed as plain Lua tables with r, g, b and a, and are converted on
        // assignment.
        Assert.Equal(0.2f, fx.darkenColor.r, 5);
        Assert.Equal(DepthTextureMode.Depth, cam.depthTextureMode);
        fx.IsShowMotionBlur = false;
    }
}
