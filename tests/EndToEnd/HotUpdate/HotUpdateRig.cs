using System.Security.Cryptography;
using Client;
using Engine;
using Engine.Platform;
using LuaFramework;
using Publisher.Packer;
using Publisher.Server;
using VX.Core;

namespace EndToEnd.HotUpdate;

/// <summary>
/// The sample game packed at two versions (once per process): a package at 1.0.0 and content trees for
/// 1.0.0 and 1.0.1, 1.0.1 with its own version key so every changed file gets a new stored name.
/// </summary>
public static class PackedGame
{
    public const string V1 = "1.0.0";
    public const string V2 = "1.0.1";
    public const string V2Flag = "000000000011";

    private static readonly Lazy<string> Out = new(Pack);

    /// <summary>The pack's output folder: package/ and cdn/.</summary>
    public static string Dir => Out.Value;

    public static string Package => Path.Combine(Dir, "package");

    public static ReleaseManifest Release => ReleaseManifest.LoadVersion(Path.Combine(Dir, "cdn"), V2)!;

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Host.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static string Pack()
    {
        var game = Path.Combine(RepoRoot(), "game");
        var dir = Directory.CreateTempSubdirectory("hot-pack").FullName;
        new GamePacker(new PackOptions { GameDir = game, Version = V1, OutDir = dir }, _ => { }).Run();
        new GamePacker(new PackOptions
        {
            GameDir = game, Version = V2, OutDir = dir, Overlays = { Path.Combine(game, "v2") }, BaseDir = dir, ServerOnly = true, FlagLine = V2Flag,
        }, _ => { }).Run();
        return dir;
    }

    /// <summary>A fresh copy of the content trees that a scenario may change.</summary>
    public static string CopyTree()
    {
        var root = Directory.CreateTempSubdirectory("hot-tree").FullName;
        Copy(Path.Combine(Dir, "cdn"), Path.Combine(root, "cdn"));
        return root;
    }

    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public static string Md5Of(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
}

/// <summary>
/// One client installation driven the way the app drives it: a data folder, the packed package, settings
/// pointing at the stand-in, the per-frame host started with the hot update, frames of 1/30 s.
/// </summary>
public sealed class HotClient : IDisposable
{
    public readonly string DataDir = Directory.CreateTempSubdirectory("hot-client").FullName;
    public string PackageRoot = PackedGame.Package;
    public bool AllowHttp = true;
    /// <summary>SDK-layer settings of this installation beyond the defaults ("android.needObb", "android.obbFile").</summary>
    public readonly Dictionary<string, string> Android = new(StringComparer.Ordinal);
    public int HotResEnd;
    public readonly List<(LogType type, string text)> Logged = new();

    public string Persistent => Application.persistentDataPath;
    public string Res => Path.Combine(Persistent, "res");
    public string ResHot => Path.Combine(Persistent, "resHot");

    /// <summary>Starts (or restarts, after a "kill") the client against the server at <paramref name="apiUrl"/>.</summary>
    public void Start(string apiUrl, float idleTimeout = 20f)
    {
        Runtime.Reset(DataDir);
        HotResEnd = 0;
        HostSettings.Reset();
        foreach (var key in new[] { "paths.api.host", "paths.report.host", "paths.pay.host", "paths.content.host" }) HostSettings.Set(key, apiUrl);
        HostSettings.Set("paths.allowHttp", AllowHttp ? "true" : "false");
        HostSettings.Set("http.timeoutSeconds", "20");
        HostSettings.Set(ResServerLoadHelper.IdleTimeoutKey, idleTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AndroidLayer.Reset();
        AndroidLayer.Settings = k => Android.TryGetValue(k, out var v) ? v : k switch
        {
            "android.needObb" => "0",
            "android.channelId" => "250",
            "android.platformId" => "7264",
            "android.gamePkg" => "com.test.game",
            "android.versionCode" => "1",
            _ => null,
        };
        Device.FreeSpaceOverride = 4L << 30;
        Log.Sink = (t, m) => { lock (Logged) Logged.Add((t, m)); };
        ClientStatics.Reset();
        PathManager.PackageRoot = PackageRoot;
        HttpSetup.Install();
        NotificationManager.Instance.AddCommand(NoticeCommand.HOT_RES_END, _ => HotResEnd++);
        LoadingViewMgr.ShowView();
        MainUpdate.Instance.SetBaseState();
        MainUpdate.Instance.StartResServerUpdate();
    }

    /// <summary>The update's callback has run: the host now waits for the login view.</summary>
    public bool CalledBack => NotificationManager.Instance.HasCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE);

    public LoadingView View => LoadingViewMgr.Instance.View!;

    /// <summary>Runs frames of 1/30 s until <paramref name="until"/> holds; false after the frame cap or 60 s of real time.</summary>
    public bool Run(Func<bool> until, int maxFrames = 20000)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            if (until()) return true;
            Runtime.Step(1f / 30);
            if ((i & 3) == 3) Thread.Sleep(1);
        }
        return until();
    }

    public bool RunToEnd(int maxFrames = 20000) => Run(() => CalledBack, maxFrames);

    /// <summary>The host's answer to the login view: drops the updater, as after a real start.</summary>
    public void FinishLogin() => NotificationManager.Instance.PostCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE);

    public string Dump()
    {
        lock (Logged) return string.Join("\n", Logged.TakeLast(60).Select(l => l.type + " " + l.text));
    }

    public void Dispose()
    {
        Log.Sink = null;
        Device.FreeSpaceOverride = null;
        AndroidLayer.Settings = null;
        AndroidLayer.Reset();
        HostSettings.Reset();
        Engine.Net.UrlPolicy.AllowPlainHttp = false;
        Runtime.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The host's process-wide singletons and caches, put back to a first start: a real client starts once per
/// process, but tests start many in one and must not inherit the last one's lists, queues or versions.
/// </summary>
public static class ClientStatics
{
    public static void Reset()
    {
        MainUpdate.ResetForTests();
        LoadController.ResetForTests();
        LoadResPolicy.ResetForTests();
        LoadingViewMgr.ResetForTests();
        GameManager.ResetForTests();
        ResFileManager.Instance.ResetLoads();
        ResUpdateCheck.ResetForTests();
        NotificationManager.Instance.Destory();
        PathManager.ResetState();
        VX.Core.AES.ResetState();
        VX.Core.Md5.ResetState();
        PathGuard.ResetCount();
        Config.version = Config.packageVersion = Config.versionSecondLine = Config.targetVersion = "";
    }
}
