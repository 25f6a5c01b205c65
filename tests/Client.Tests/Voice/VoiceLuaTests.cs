/*
 * Runs voice messages from Lua, once with a short inline script and once with the sample game's
 * own demo script. Both take the same route: a stored WAV becomes frames, the frames become a
 * second WAV, and SoundHelp plays that one while C# steps the frames. These classes do not inherit
 * the voice fixture, so each test installs the null audio backend and clears the manager before it
 * starts, then clears both singletons in its finally block.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Audio;
using LuaFramework;
using VX.Core;

namespace Client.Tests.Voice;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they replace
/// static singletons and the shared world.
/// </summary>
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
            // The message is written before the script calls Init, so the directory has to be made
            // here.
            Directory.CreateDirectory(PathManager.SoundDirPath);
            var samples = new short[4000];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)(5000 * Math.Sin(i * 0.3));
            WavAmrnbTool.ToWavBytes(WavAmrnbTool.Shorts2Bytes(samples), PathManager.SoundDirPath + "out.wav");
            // The missing file raises an error that pcall catches, hence the false in the results.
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
            // 4000 samples make 25 frames, 25 * 14 = 350 bytes, and their 0.5 s counts as 0 whole
            // seconds. Integers are turned into doubles so the comparison does not depend on which
            // number type Lua hands back.
            Assert.Equal(new object?[] { 350.0, true, 0.0, false, PathManager.SoundDirPath, "userdata", false, true },
                r.Select(v => v is int i ? (double)i : v));
            var until = DateTime.UtcNow.AddSeconds(20);
            // Stops as soon as the clip is loaded, because stepping on past its 0.5 s would end
            // playback. A timeout is caught by the assertions that follow.
            while (!SoundHelp.Instance.isLoaded && DateTime.UtcNow < until) { Runtime.Step(0.02f); Thread.Sleep(2); }
            var played = w.State.DoString("return VX.Core.SoundHelp.Instance:isPlaying(), VX.Core.SoundHelp.Instance.mName");
            Assert.Equal(new object?[] { true, "in" }, played);
            Assert.Equal(4000, SoundHelp.soundSource!.clip!.samples);
            w.State.DoString("VX.Core.SoundHelp.Instance:Destroy()");
            Assert.Null(SoundMsgManager.instance);
        }
        finally
        {
            // Clears the fields directly, so a failure before the script's Destroy leaves no
            // player for the next test.
            SoundHelp.instance = null;
            SoundMsgManager.instance = null;
        }
    }
}

[Collection("world")]
public class VoiceDemoTests
{
    [Fact]
    public void SampleGameSendsItselfTheShippedSpeechAndPlaysIt()
    {
        using var w = new LuaWorld();
        AudioSystem.Use(new NullAudioBackend());
        SoundMsgManager.instance = null;
        AppConst.UpdateMode = false;
        SceneObject.Find("GameManager")!.AddComponent<GameManager>(); // runs the scripts' delayed actions
        var lines = new List<string>();
        // The list is locked because voice files are read on a worker thread and messages may
        // arrive from there.
        Action<string, string, LogType> listen = (m, _, _) => { lock (lines) lines.Add(m); };
        Log.MessageReceived += listen;
        var oldAssets = Engine.Application.streamingPath;
        try
        {
            var package = Path.Combine(w.Dir, "package");
            Directory.CreateDirectory(Path.Combine(package, "builtin", "Voice"));
            File.Copy(VoiceFixture.SpeechFile, Path.Combine(package, "builtin", "Voice", "voice_demo.wav"));
            // The speech lies beside the assets folder, not inside it, so the script has to find
            // it one level up.
            Engine.Application.streamingPath = Path.Combine(package, "assets");
            var script = File.ReadAllText(Path.Combine(VoiceFixture.RepoRoot(), "game", "lua", "Logic", "VoiceDemo.lua"));
            w.State.DoString(script);
            w.State.DoString("VoiceDemo.Start()");

            var until = DateTime.UtcNow.AddSeconds(20);
            // The script's own log line is the signal that the whole exchange has finished.
            bool Heard() { lock (lines) return lines.Contains("[voice] playing demo_received"); }
            while (!Heard() && DateTime.UtcNow < until) { Runtime.Step(0.05f); Thread.Sleep(2); }
            Assert.True(Heard(), string.Join("\n", lines));

            var sent = WavAmrnbTool.GetWAVData(PathManager.SoundDirPath + "demo_sent.wav");
            var received = WavAmrnbTool.GetWAVData(PathManager.SoundDirPath + "demo_received.wav");
            // Rounds up to whole frames: 161 samples would come back as 320.
            Assert.Equal((sent.Length + 159) / 160 * 160, received.Length);
            Assert.Equal(File.ReadAllBytes(VoiceFixture.SpeechFile), File.ReadAllBytes(PathManager.SoundDirPath + "demo_sent.wav"));
            Assert.Equal(received.Length, SoundHelp.soundSource!.clip!.samples);
            // The 3 s belongs to the shipped recording, so a replacement of another length needs a
            // new number here.
            Assert.Contains($"[voice] sent 3 s as {received.Length / 160 * 14} bytes of frames", lines);
        }
        finally
        {
            // The event is static and would otherwise keep calling this listener in later tests.
            Log.MessageReceived -= listen;
            Engine.Application.streamingPath = oldAssets;
            SoundHelp.instance = null;
            SoundMsgManager.instance = null;
        }
    }
}
