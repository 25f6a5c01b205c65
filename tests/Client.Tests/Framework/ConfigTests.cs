/*
 * Checks configuration that scripts and the client read from static state: clear times that stay
 * at their first computed value, and the AppConst switches as Lua sees them. The constructor
 * resets the engine runtime onto a temporary directory before each case. Dispose then puts back
 * the memory override and UpdateMode, because those statics outlive the test instance.
 */
using LuaFramework;
using VX.Core;

namespace Client.Tests.Framework;

[Collection("world")]
public class ConfigTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("config").FullName;

    public ConfigTests()
    {
        Engine.Runtime.Reset(dir);
    }

    public void Dispose()
    {
        QualityUtils.LowMemOverride = null;
        AppConst.UpdateMode = true;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true, 80f, 5f)]
    [InlineData(false, 100f, 15f)]
    public void ClearTimesKeepTheirFirstComputedValue(bool lowMem, float actor, float scene)
    {
        // The override must be set before the first read, which fixes both values. Flipping it
        // afterwards must leave the low-memory pair at 80 and 5.
        QualityUtils.LowMemOverride = lowMem;
        Assert.Equal((actor, scene), (Config.ActorInPoolClearTime, Config.GoInSceneClearTime));
        QualityUtils.LowMemOverride = !lowMem;
        Assert.Equal((actor, scene), (Config.ActorInPoolClearTime, Config.GoInSceneClearTime));
    }

    [Fact]
    public void ScriptsReadTheSwitchesAndWriteOnlyTheNonConstantOnes()
    {
        using var lua = new Client.Tests.Lua.LuaWorld();
        // pcall turns a refused write or an unreadable member into false, so one script reports
        // every outcome. UpdateMode accepts the write; the two names refuse it.
        var r = lua.State.DoString("""
            local A = LuaFramework.AppConst
            local wroteMode = pcall(function() A.UpdateMode = false end)
            local wroteName = pcall(function() A.AppName = "x" end)
            local wroteExt = pcall(function() A.ExtName = ".x" end)
            return A.AppName, A.AppPrefix, A.LuaABRecordPath, A.BuildLuaPath == A.BuildAssetBundlePath .. "/Android/lua/",
                   wroteMode, wroteName, wroteExt, not (pcall(function() return A.designWidth end) or pcall(function() return A.DebugMode end) or pcall(function() return A.GameFrameRate end))
            """);
        Assert.Equal(new object?[] { "FrameWork", "FrameWork_", "lua/LuaABAsset.asset", true, true, false, false, true }, r);
        Assert.False(AppConst.UpdateMode);
        Assert.Equal(".assetbd", AppConst.ExtName);
    }
}
