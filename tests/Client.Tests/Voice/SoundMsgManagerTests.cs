/*
 * Checks the store of voice messages: its directory and clean-up, the names it accepts, and the
 * conversion between WAV files and speech frames. Many expected numbers follow from one ratio: a
 * 14-byte frame stands for 160 samples, which is 320 bytes of PCM or 0.02 s at 8000 Hz, and a
 * stored file adds a 44-byte header. WriteMessage creates the directory itself, while tests that
 * write with File calls must create it first. Mgr fetches the current singleton on each use, and
 * the fixture clears it between tests.
 */
using VX.Core;

namespace Client.Tests.Voice;

public class SoundMsgManagerTests : VoiceFixture
{
    [Fact]
    public void VoiceDirectoryIsMscUnderTheStoredResources()
    {
        Assert.Equal(Engine.Application.persistentDataPath.TrimEnd('/') + "/res/msc/", Mgr.GetSoundDirect());
        // Asking for the path has not created the directory; Init does that.
        Assert.False(Directory.Exists(VoiceDir));
        Mgr.Init();
        Assert.True(Directory.Exists(VoiceDir));
    }

    [Theory]
    [InlineData(100, 0, 100)]   // at the limit nothing young goes
    [InlineData(101, 0, 0)]     // one more and the directory is emptied
    [InlineData(10, 3, 7)]      // entries older than two days go one by one
    [InlineData(101, 3, 0)]
    public void CleanUpByCountAndAge(int entries, int old, int left)
    {
        // A fixed clock keeps the two-day limit exact however long the test runs; the fixture's
        // Dispose restores the real one.
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        SoundMsgManager.Clock = () => now;
        Directory.CreateDirectory(VoiceDir);
        for (int i = 0; i < entries; i++)
        {
            string p = MessageFile("m" + i);
            // This directory is not empty, so a non-recursive delete would fail on it. It goes
            // only in the cases with 101 entries, as index 5 is young when 3 are old.
            if (i == 5) { Directory.CreateDirectory(p); File.WriteAllText(Path.Combine(p, "inner"), "x"); } // a sub-directory counts too
            else File.WriteAllBytes(p, new byte[] { 1 });
            // One minute to either side of the two-day limit.
            var access = i < old ? now.AddDays(-2).AddMinutes(-1) : now.AddDays(-2).AddMinutes(1);
            if (i == 5) Directory.SetLastAccessTime(p, access); else File.SetLastAccessTime(p, access);
        }
        // The trailing slash must go first: GetDirectoryName of ".../res/msc/" is ".../res/msc",
        // not its parent.
        var sibling = Path.Combine(Path.GetDirectoryName(VoiceDir.TrimEnd('/'))!, "keep.txt");
        File.WriteAllText(sibling, "not a voice file");

        Mgr.CheckClearCache();

        Assert.True(Directory.Exists(VoiceDir));
        var remaining = Directory.GetFileSystemEntries(VoiceDir).Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Equal(left, remaining.Count);
        // The old entries have the lowest numbers, so 10 entries with 3 old leave m3 to m9.
        if (left > 0) Assert.All(Enumerable.Range(old, entries - old), i => Assert.Contains("m" + i, remaining));
        Assert.True(File.Exists(sibling));
    }

    [Fact]
    public void CleanUpRemovesLinksWithoutFollowingThem()
    {
        var outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious"), "x");
        Directory.CreateDirectory(VoiceDir);
        // These files alone exceed the limit of 100, so the emptying runs whether or not the link
        // is counted.
        for (int i = 0; i < 101; i++) File.WriteAllBytes(MessageFile("m" + i), new byte[1]);
        Directory.CreateSymbolicLink(Path.Combine(VoiceDir, "link"), outside);
        Mgr.CheckClearCache();
        Assert.Empty(Directory.GetFileSystemEntries(VoiceDir));
        // A recursive delete that went through the link would have taken this file.
        Assert.True(File.Exists(Path.Combine(outside, "precious")));
    }

    [Theory]
    [InlineData("ok_1-2", true)]
    [InlineData("ABCxyz09", true)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a b", false)]
    [InlineData("语音", false)]
    [InlineData("x.wav", false)]
    [InlineData("LONG64", true)]
    [InlineData("LONG65", false)]
    public void MessageNamesAreCheckedBeforeTheyBecomeFileNames(string? name, bool accepted)
    {
        // Attribute arguments must be constants, so markers stand for the longest accepted name
        // and the first one too long.
        if (name == "LONG64") name = new string('a', 64);
        if (name == "LONG65") name = new string('a', 65);
        Mgr.Init();
        // Where "../x" would land if it were joined to the voice directory unchecked.
        var outside = Path.Combine(Dir, "persistent", "res", "x.wav");
        // A known entry, so the listing below can show that refused names added nothing.
        WriteMessage("probe", new short[320]);
        if (accepted)
        {
            WriteMessage(name!, new short[16000]);
            Assert.True(Mgr.IsFileExist(name!));
            // 16000 samples at 8000 Hz last 2 s, and make 16000 / 160 = 100 frames.
            Assert.Equal(2, Mgr.GetFileDura(name!));
            Assert.Equal(100 * 14, Mgr.GetFileData(name!).Length);
            Assert.Empty(LogLines("[voice]"));
            return;
        }
        Assert.False(Mgr.IsFileExist(name!));
        Assert.Equal(0, Mgr.GetFileDura(name!));
        Assert.Empty(Mgr.GetFileData(name!));
        Mgr.SaveFileData(name!, new byte[28]);
        Mgr.SaveFileData(name!, null);
        Mgr.PcmToWavFile(name!);
        Assert.False(File.Exists(outside));
        Assert.Equal(new[] { "probe.wav" }, Directory.GetFiles(VoiceDir).Select(Path.GetFileName));
        // One line for each refused call: IsFileExist, GetFileDura, GetFileData, SaveFileData
        // twice and PcmToWavFile.
        Assert.Equal(6, LogLines("[voice]").Count(l => l.Contains("refused message name")));
    }

    [Fact]
    public void MissingMessageFileIsAnErrorForTheScript()
    {
        Mgr.Init();
        Assert.False(Mgr.IsFileExist("gone"));
        Assert.ThrowsAny<IOException>(() => Mgr.GetFileDura("gone"));
        Assert.ThrowsAny<IOException>(() => Mgr.GetFileData("gone"));
        Mgr.SaveFileData("gone", null);   // nothing to convert: nothing happens
        Mgr.PcmToWavFile("gone");
        Assert.False(Mgr.IsFileExist("gone"));
    }

    [Fact]
    public void FramesOfAStoredMessageAndTheFileOfReceivedFrames()
    {
        WriteMessage("out", Tone(3200));
        // 3200 samples are 0.4 s, reported as 0 whole seconds.
        Assert.Equal(0, Mgr.GetFileDura("out"));
        var frames = Mgr.GetFileData("out");
        // 3200 / 160 = 20 frames of 14 bytes.
        Assert.Equal(280, frames.Length);
        Assert.All(Enumerable.Range(0, 20), f => Assert.Equal(0x0C, frames[f * 14]));

        Mgr.SaveFileData("in", frames);
        Assert.Equal(44 + 6400, new FileInfo(MessageFile("in")).Length);
        Assert.Equal(3200, WavAmrnbTool.GetWAVData(MessageFile("in")).Length);

        WriteMessage("empty", Array.Empty<short>());
        Assert.Empty(Mgr.GetFileData("empty"));
        // a short last group still makes a frame
        WriteMessage("odd", new short[161]);
        // 161 samples need two frames: encoding rounds up, whereas saving received bytes rounds
        // down.
        Assert.Equal(28, Mgr.GetFileData("odd").Length);
    }

    [Fact]
    public void AnyReceivedBytesBecomeAFileOfWholeFrames()
    {
        // A fixed seed makes a failing round repeatable.
        var rnd = new Random(20260601);
        for (int round = 0; round < 40; round++)
        {
            var content = new byte[round == 0 ? 0 : rnd.Next(1, 600)];
            rnd.NextBytes(content);
            // The name is reused, so a shorter message must fully replace a longer one or the
            // length check fails.
            Mgr.SaveFileData("fuzz", content);
            int frames = content.Length / 14; // a trailing partial frame carries no whole speech frame and is dropped
            // 599 bytes, for example, hold 42 whole frames and give 44 + 13440 = 13484 bytes; the
            // empty first round gives a bare header.
            Assert.Equal(44 + frames * 320L, new FileInfo(MessageFile("fuzz")).Length);
            Assert.Equal(frames * 160, WavAmrnbTool.GetWAVData(MessageFile("fuzz")).Length);
        }
    }

    [Fact]
    public void ReceivedVoiceIsCappedAtTwoMinutes()
    {
        // The 50 surplus frames last 1 s, so without the cap the duration below would be 121.
        Mgr.SaveFileData("long", new byte[(WavAmrnbTool.MaxFrames + 50) * 14]);
        Assert.Equal(44 + WavAmrnbTool.MaxFrames * 320L, new FileInfo(MessageFile("long")).Length);
        Assert.Equal(120, Mgr.GetFileDura("long"));
        Assert.Single(LogLines("voice message long.wav"));
    }

    [Fact]
    public void RecordingGetsItsHeaderOnceWhateverTheCall()
    {
        Mgr.Init();
        // Bare PCM without a header: 800 samples, 1600 bytes.
        var raw = WavAmrnbTool.Shorts2Bytes(Tone(800));
        File.WriteAllBytes(MessageFile("rec"), raw);
        Mgr.PcmToWavFile("rec");
        var once = File.ReadAllBytes(MessageFile("rec"));
        Assert.Equal(WavAmrnbTool.BuildHeader(raw.Length).Concat(raw), once);
        // Both calls must notice the header already there; adding another would turn the first one
        // into sound data.
        Mgr.PcmToWavFile("rec");
        Mgr.SaveFileData("rec", null);
        Assert.Equal(once, File.ReadAllBytes(MessageFile("rec")));
        Assert.Equal(Tone(800), WavAmrnbTool.GetWAVData(MessageFile("rec")));

        File.WriteAllBytes(MessageFile("rec2"), raw);
        // Null content means converting the file already on disk, just as PcmToWavFile does.
        Mgr.SaveFileData("rec2", null);
        Assert.Equal(once, File.ReadAllBytes(MessageFile("rec2")));
    }

    [Fact]
    public void InstanceLivesUntilDestroyAndKeepsTheScriptsCallback()
    {
        var m = SoundMsgManager.Instance;
        Assert.Same(m, SoundMsgManager.Instance);
        Action<string, ByteArray> cb = (_, _) => { };
        m.callback = cb;
        // A script can set the callback once and find it on later fetches, until Destroy discards
        // the manager.
        Assert.Same(cb, SoundMsgManager.Instance.callback);
        m.Destroy();
        Assert.Null(SoundMsgManager.instance);
        Assert.NotSame(m, SoundMsgManager.Instance);
    }
}
