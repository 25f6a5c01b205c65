using Client.Tests.Lua;
using Engine;
using Engine.Audio;
using VX.Core;

namespace Client.Tests.Voice;

[Collection("world")]
public class VoiceLuaTests
{
    [Fact]
    public void ScriptsSendThemselvesAMessageAndPlayIt()
    {
        using var w = new LuaWorld();
        AudioSystem.Use(new NullAudioBackend());
        SoundMsgManager.instance = null;
        try
        {
            Directory.CreateDirectory(PathManager.SoundDirPath);
            var samples = new short[4000];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)(5000 * Math.Sin(i * 0.3));
            WavAmrnbTool.ToWavBytes(WavAmrnbTool.Shorts2Bytes(samples), PathManager.SoundDirPath + "out.wav");
            var r = w.State.DoString("""
                local mgr = VX.Core.SoundMsgManager.Instance
                mgr:Init()
                got = nil
                mgr.callback = function(name, data) got = name end
                local frames = mgr:GetFileData("out")
                mgr:SaveFileData("in", frames)
                local help = VX.Core.SoundHelp.Instance
                help:Init()
                help:ChangeBGMVolume(0.5)
                help:PlaySound("in")
                local ok, err = pcall(function() return mgr:GetFileDura("nobody") end)
                return #frames, mgr:IsFileExist("in"), mgr:GetFileDura("in"), mgr:IsFileExist("../in"),
                       mgr:GetSoundDirect(), type(mgr.callback), ok, help == VX.Core.SoundHelp.Instance
                """);
            Assert.Equal(new object?[] { 350.0, true, 0.0, false, PathManager.SoundDirPath, "userdata", false, true },
                r.Select(v => v is int i ? (double)i : v));
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!SoundHelp.Instance.isLoaded && DateTime.UtcNow < until) { Runtime.Step(0.02f); Thread.Sleep(2); }
            var played = w.State.DoString("return VX.Core.SoundHelp.Instance:isPlaying(), VX.Core.SoundHelp.Instance.mName");
            Assert.Equal(new object?[] { true, "in" }, played);
            Assert.Equal(4000, SoundHelp.soundSource!.clip!.samples);
            w.State.DoString("VX.Core.SoundHelp.Instance:Destroy()");
            Assert.Null(SoundMsgManager.instance);
        }
        finally
        {
            SoundHelp.instance = null;
            SoundMsgManager.instance = null;
        }
    }
}
