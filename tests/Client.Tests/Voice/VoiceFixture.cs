using Engine;
using Engine.Audio;
using VX.Core;

namespace Client.Tests.Voice;

/// <summary>A fresh world with its storage in a temporary folder, the null audio backend and the log lines collected.</summary>
public abstract class VoiceFixture : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "voice-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
    protected readonly List<(LogType Type, string Message)> Logs = new();
    private readonly Action<string, string, LogType> listener;

    protected VoiceFixture()
    {
        Runtime.Reset(Dir);
        AudioSystem.Use(new NullAudioBackend());
        SoundMsgManager.instance = null;
        listener = (m, _, t) => { lock (Logs) Logs.Add((t, m)); };
        Log.MessageReceived += listener;
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= listener;
        SoundMsgManager.Clock = static () => DateTime.Now;
        SoundMsgManager.instance = null;
        Runtime.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    protected static SoundMsgManager Mgr => SoundMsgManager.Instance;

    protected static string VoiceDir => PathManager.SoundDirPath;

    protected static string MessageFile(string name) => Path.Combine(VoiceDir, name + ".wav");

    protected List<string> LogLines(string prefix)
    {
        lock (Logs) return Logs.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToList();
    }

    /// <summary>A voice file of the given samples, written by the system's own writer.</summary>
    protected static string WriteMessage(string name, short[] samples)
    {
        Directory.CreateDirectory(VoiceDir);
        var path = MessageFile(name);
        WavAmrnbTool.ToWavBytes(WavAmrnbTool.Shorts2Bytes(samples), path);
        return path;
    }

    /// <summary>A tone with some noise, so the encoder has something to code.</summary>
    protected static short[] Tone(int n, int seed = 1)
    {
        var rnd = new Random(seed);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(6000 * Math.Sin(2 * Math.PI * 440 * i / 8000.0) + rnd.Next(-500, 500));
        return s;
    }

    /// <summary>The repository's folder (found by its solution file above the test binaries).</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Host.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above the test binaries");
    }

    /// <summary>The sample game's speech message (8 kHz, mono, 16-bit).</summary>
    public static string SpeechFile => Path.Combine(RepoRoot(), "game", "res", "Builtin", "Voice", "voice_demo.wav");
}
