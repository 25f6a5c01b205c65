using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Platform;

/// <summary>Raised by the SDK layer for a method it does not have or cannot answer, as the device's layer would.</summary>
public sealed class AndroidLayerException : Exception
{
    public AndroidLayerException(string message) : base(message) { }
}

/// <summary>
/// The desktop stand-in for the Android SDK layer: the activity methods the host calls, answered
/// from settings, and the string messages the layer sends to the host. Only the methods registered
/// here can be called; any other name, or a method whose setting is absent, raises
/// <see cref="AndroidLayerException"/> so the caller's fallback runs. Nothing here reflects over
/// types or starts a shell.
/// Messages go to a thread-safe queue that the host drains on the main thread.
/// </summary>
public static class AndroidLayer
{
    public const string InitMessage = "SDK_INIT_CALLBACK";

    private static readonly ConcurrentQueue<string> Messages = new();
    private static readonly ConcurrentQueue<string> ObbMessages = new();
    private static int unpacking;
    private static readonly object Gate = new();
    private static float? brightness;
    private static Func<string, string?>? settings;

    private static Func<string, string?>? defaultSettings;

    /// <summary>
    /// Setting lookup ("android.channelId" → "250"); null for an absent setting. Set to null, it falls back
    /// to <see cref="DefaultSettings"/>, so a replaced lookup never leaves the layer without its settings.
    /// </summary>
    public static Func<string, string?>? Settings
    {
        get { lock (Gate) return settings ?? defaultSettings; }
        set { lock (Gate) settings = value; }
    }

    /// <summary>The host's own lookup (its shipped settings), used whenever no other is set.</summary>
    public static Func<string, string?>? DefaultSettings
    {
        get { lock (Gate) return defaultSettings; }
        set { lock (Gate) defaultSettings = value; }
    }

    /// <summary>Hands a checked https URL to the application's opener (or, without one, xdg-open); tests replace it.</summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpener;

    private static void DefaultOpener(string url)
    {
        if (Application.UrlOpener != null) Application.OpenURL(url);
        else OpenWithDesktop(url);
    }

    /// <summary>Where the last expansion-file unpack was asked to write (the stand-in has no expansion file).</summary>
    public static string? LastObbTarget { get; private set; }

    /// <summary>The URL the last market request handed to the opener.</summary>
    public static string? LastOpenedUrl { get; private set; }

    private delegate object? Method(object?[] args);

    private static readonly Dictionary<string, Method> Registry = new(StringComparer.Ordinal)
    {
        ["getPackageName"] = a => { NoArgs("getPackageName", a); return Setting("getPackageName", "android.packageName"); },
        ["getGamePkg"] = a => { NoArgs("getGamePkg", a); return Setting("getGamePkg", "android.gamePkg"); },
        ["getPlatformId"] = a => { NoArgs("getPlatformId", a); return Setting("getPlatformId", "android.platformId"); },
        ["getChannelId"] = a => { NoArgs("getChannelId", a); return Setting("getChannelId", "android.channelId"); },
        ["GetIsInner"] = a => { NoArgs("GetIsInner", a); return Setting("GetIsInner", "android.isInner"); },
        ["GetScreenBrightnessN"] = a => { NoArgs("GetScreenBrightnessN", a); return GetBrightness(); },
        ["SetScreenBrightnessN"] = a => { SetBrightness(Arg<float>("SetScreenBrightnessN", a)); return null; },
        ["getVersionCode"] = a =>
        {
            NoArgs("getVersionCode", a);
            var v = Setting("getVersionCode", "android.versionCode");
            return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new AndroidLayerException("getVersionCode: not a number: " + v);
        },
        ["IsNeedLoadObbFile"] = a => { NoArgs("IsNeedLoadObbFile", a); return Setting("IsNeedLoadObbFile", "android.needObb") is "1" or "true"; },
        ["onLoadObbFile"] = a => { UnpackExpansion(Arg<string>("onLoadObbFile", a)); return null; },
        ["openApplicationMarket"] = a => { OpenUrl(Arg<string>("openApplicationMarket", a)); return null; },
    };

    public static IReadOnlyCollection<string> MethodNames => Registry.Keys;

    public static bool Has(string method) => method != null && Registry.ContainsKey(method);

    /// <summary>Calls an activity method by name. Throws <see cref="AndroidLayerException"/> when it is unknown or cannot answer.</summary>
    public static object? Call(string method, params object?[] args)
    {
        if (method == null || !Registry.TryGetValue(method, out var m))
            throw new AndroidLayerException("java.lang.NoSuchMethodError: no method with name='" + method + "'");
        return m(args ?? Array.Empty<object?>());
    }

    public static T Call<T>(string method, params object?[] args)
    {
        var r = Call(method, args);
        if (r is T t) return t;
        throw new AndroidLayerException(method + " does not return " + typeof(T).Name);
    }

    // ---- messages from the layer ----

    /// <summary>Queues a message as if the layer had sent it; any thread.</summary>
    public static void Inject(string message) => Messages.Enqueue(message ?? "");

    /// <summary>The layer's own start signal, sent once its SDK is ready.</summary>
    public static void SignalInitDone() => Inject(InitMessage);

    /// <summary>
    /// Queues the messages named on a command line: each "--sdk-message TEXT" (or
    /// "--sdk-message=TEXT") becomes one message, in order. Returns how many were queued.
    /// </summary>
    public static int InjectFromArgs(IReadOnlyList<string> args)
    {
        const string opt = "--sdk-message";
        int n = 0;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == opt && i + 1 < args.Count) { Inject(args[++i]); n++; }
            else if (args[i].StartsWith(opt + "=", StringComparison.Ordinal)) { Inject(args[i].Substring(opt.Length + 1)); n++; }
        }
        return n;
    }

    public static bool TryDequeue(out string message) => Messages.TryDequeue(out message!);

    public static int PendingMessages => Messages.Count;

    // ---- expansion file ----

    /// <summary>
    /// Expansion-file progress, as the JSON text of {"msgName": "CODE_OBB_START" | "CODE_OBB_PROGRESS"
    /// | "CODE_OBB_FINISH", "data": percent}; the host turns each into its event-bus message.
    /// </summary>
    public static bool TryDequeueObbMessage(out string json) => ObbMessages.TryDequeue(out json!);

    /// <summary>Raised (on the unpacking thread) after an expansion-file message was queued.</summary>
    public static event Action? ObbMessageQueued;

    private static void PostObb(string name, int data)
    {
        ObbMessages.Enqueue("{\"msgName\":\"" + name + "\",\"data\":" + data.ToString(CultureInfo.InvariantCulture) + "}");
        try { ObbMessageQueued?.Invoke(); } catch { }
    }

    /// <summary>
    /// Unpacks the expansion file (the zip named by setting "android.obbFile"; none: nothing to
    /// unpack) into <paramref name="target"/> on a worker thread, reporting start, progress and
    /// finish. Entries that would leave the target folder are skipped; each file is written to a
    /// temporary name and renamed into place.
    /// </summary>
    private static void UnpackExpansion(string target)
    {
        LastObbTarget = target;
        if (Interlocked.Exchange(ref unpacking, 1) == 1) return;
        var obb = Settings?.Invoke("android.obbFile");
        Task.Run(() =>
        {
            try
            {
                PostObb("CODE_OBB_START", 0);
                if (!string.IsNullOrEmpty(obb) && File.Exists(obb)) Unzip(obb, target);
                PostObb("CODE_OBB_PROGRESS", 100);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("expansion file not unpacked: " + e.Message);
            }
            finally
            {
                Volatile.Write(ref unpacking, 0);
                PostObb("CODE_OBB_FINISH", 100);
            }
        });
    }

    private static void Unzip(string obb, string target)
    {
        var root = Path.GetFullPath(target);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        using var zip = System.IO.Compression.ZipFile.OpenRead(obb);
        var files = zip.Entries.Where(e => e.Name.Length > 0).ToList();
        int done = 0, lastPercent = 0;
        foreach (var entry in files)
        {
            var full = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            {
                Log.Warning("expansion entry outside its folder skipped: " + entry.FullName);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".obbpart";
            using (var src = entry.Open())
            using (var dst = File.Create(tmp)) src.CopyTo(dst);
            File.Move(tmp, full, overwrite: true);
            var percent = (int)(++done * 100L / files.Count);
            if (percent > lastPercent && percent < 100) { lastPercent = percent; PostObb("CODE_OBB_PROGRESS", percent); }
        }
    }

    /// <summary>Back to a fresh layer (tests).</summary>
    public static void Reset()
    {
        Messages.Clear();
        ObbMessages.Clear();
        lock (Gate) brightness = null;
        LastObbTarget = null;
        LastOpenedUrl = null;
        UrlOpener = DefaultOpener;
    }

    // ---- URL opening ----

    /// <summary>
    /// Opens an https URL in the desktop's browser; anything else (another scheme, control
    /// characters, a relative URL) is refused and returns false.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsSafeHttpsUrl(url)) return false;
        LastOpenedUrl = url;
        UrlOpener(url!);
        return true;
    }

    public static bool IsSafeHttpsUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        foreach (var c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0;
    }

    private static void OpenWithDesktop(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new AndroidLayerException("no desktop opener: " + e.Message);
        }
    }

    // ---- helpers ----

    private static string Setting(string method, string key)
    {
        var v = Settings?.Invoke(key);
        return v ?? throw new AndroidLayerException("java.lang.NoSuchMethodError: " + method + " is not available");
    }

    private static float GetBrightness()
    {
        lock (Gate)
        {
            if (brightness is float b) return b;
            var s = Setting("GetScreenBrightnessN", "android.brightness");
            return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                ? Math.Clamp(v, 0f, 1f)
                : throw new AndroidLayerException("GetScreenBrightnessN: not a number: " + s);
        }
    }

    private static void SetBrightness(float v)
    {
        if (float.IsNaN(v)) throw new AndroidLayerException("SetScreenBrightnessN: not a number");
        lock (Gate) brightness = Math.Clamp(v, 0f, 1f);
    }

    private static void NoArgs(string method, object?[] args)
    {
        if (args.Length != 0) throw new AndroidLayerException(method + " takes no arguments");
    }

    private static T Arg<T>(string method, object?[] args)
    {
        if (args.Length == 1 && args[0] is T t) return t;
        if (typeof(T) == typeof(float) && args.Length == 1 && args[0] is double or int)
            return (T)(object)Convert.ToSingle(args[0], CultureInfo.InvariantCulture);
        throw new AndroidLayerException(method + " takes one " + typeof(T).Name + " argument");
    }
}
