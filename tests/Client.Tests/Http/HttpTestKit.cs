/*
 * Provides the two fixtures the HTTP and SDK tests build on: a local server over a small release
 * tree, and a base class that rebuilds the process-wide state around each test. Runtime,
 * HostSettings, AndroidLayer and Log.Sink are static, so the base constructor sets them and
 * Dispose puts them back. Requests progress while frames run, which is why tests wait through
 * Pump.
 */
using Client;
using Engine;
using Engine.Platform;
using Publisher.Server;

namespace Client.Tests.Http;

/// <summary>The stand-in publisher on 127.0.0.1 with an empty release tree, shared by a test class.</summary>
public sealed class StandInHost : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("http-standin").FullName;
    public readonly StandInServer Server;

    public StandInHost()
    {
        Directory.CreateDirectory(Path.Combine(Root, "android", "1.0.1", "hot"));
        File.WriteAllText(Path.Combine(Root, "android", "1.0.1", "hot", "info.txt"), "1.0.1|1\n000000000000\nui/a.ab aaaa 3\n[op]\n");
        Server = StandInServer.Start(Root, 0);
    }

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(Root, true);
    }
}

/// <summary>A fresh world, the test salt and SDK settings, and a frame pump for each test.</summary>
public abstract class HttpWorldTest : IDisposable
{
    public const string Salt = "tEsTsAlT0123456789abc";
    protected readonly string DataDir = Directory.CreateTempSubdirectory("http-world").FullName;
    protected readonly List<(LogType type, string text)> Logged = new();

    protected HttpWorldTest()
    {
        Runtime.Reset(DataDir);
        HostSettings.Reset();
        HostSettings.Set("storage.request.salt", Salt);
        HostSettings.Set("http.timeoutSeconds", "20");
        AndroidLayer.Reset();
        // A test that expects a URL to be opened must install its own opener first.
        AndroidLayer.UrlOpener = _ => throw new InvalidOperationException("tests never open a browser");
        Settings = new Dictionary<string, string>
        {
            ["android.gamePkg"] = "com.test.game",
            ["android.channelId"] = "301",
            ["android.platformId"] = "7264",
        };
        // A missing key answers null, which is how tests reach the fallback values. The lock is
        // needed because lookups may come from other threads.
        AndroidLayer.Settings = k => { lock (Settings) return Settings.TryGetValue(k, out var v) ? v : null; };
        Log.Sink = (t, m) => { lock (Logged) Logged.Add((t, m)); };
    }

    protected Dictionary<string, string> Settings { get; }

    /// <summary>Runs frames until the condition holds (or 20 s of real time pass), then a few more frames.</summary>
    protected static void Pump(Func<bool> until, int extraFrames = 3)
    {
        // Running out of time returns normally, so callers must assert the result themselves. The
        // extra frames give a surplus callback the chance to show up.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!until() && DateTime.UtcNow < deadline)
        {
            Runtime.Step(0.016f);
            Thread.Sleep(2);
        }
        for (int i = 0; i < extraFrames; i++) Runtime.Step(0.016f);
    }

    public virtual void Dispose()
    {
        Log.Sink = null;
        LuaFramework.StartUpHooks.ReportStep = null;
        Engine.Net.UrlPolicy.AllowPlainHttp = false;
        VX.Core.PathManager.PlatformIdSource = () => "7264";
        VX.Core.PathManager.ReviewFlagSource = () => false;
        AndroidLayer.Settings = null;
        AndroidLayer.Reset();
        HostSettings.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
