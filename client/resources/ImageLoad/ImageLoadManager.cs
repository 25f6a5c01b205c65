using Client;
using Engine;
using Engine.Net;
using Engine.Platform;
using Engine.Render;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// Downloads pictures for the scripts into the persistent store (res/loadImg/{funcSign}/{name}.png)
/// and later shows them in an image widget, telling "SupremeVipModel.GetImageSuccess" whether it could.
/// Main thread only; downloads end in later frames.
/// </summary>
[ScriptExport]
public class ImageLoadManager
{
    /// <summary>The scripts' answer to a shown picture, called with one boolean.</summary>
    public const string ResultFunction = "SupremeVipModel.GetImageSuccess";

    /// <summary>A stalled server must not keep a download open longer than this.</summary>
    public const float DownloadTimeoutSeconds = 30f;

    private static ImageLoadManager? instance;

    /// <summary>Kept for the scripts to set and read; the host never calls it.</summary>
    public Action<string, ByteArray>? callback;

    /// <summary>The texture made by the last <see cref="LoadFromFile"/>.</summary>
    [ScriptHidden] public Texture2D? m_Tex;

    public static ImageLoadManager Instance => instance ??= new ImageLoadManager();

    public void Init() { }

    /// <summary>Downloads <paramref name="url"/> to the picture of <paramref name="funcSign"/> and <paramref name="name"/>.</summary>
    public void DownloadImgByUrl(string? url, string? funcSign, string? name)
    {
        var root = PathManager.imgLoadDirPath;
        var file = PathManager.imgLoadPath(funcSign, name);
        if (file == null) return; // refused and logged by the path guard
        try { Directory.CreateDirectory(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[资源] cannot create the picture folder: " + e.Message);
            return;
        }
        SaveDownFile(url, Path.GetDirectoryName(file) + "/", file);
    }

    /// <summary>
    /// Downloads the URL <paramref name="filePath"/> into <paramref name="localFilePath"/>, creating
    /// <paramref name="folderPath"/> first. Both must lie inside the picture folder. The transfer runs off
    /// the main thread and ends in a later frame, like every other request (a slow server never holds a
    /// frame). The body goes to a temporary file renamed into place only when it arrived whole and within
    /// the size cap, so a failed download leaves no file behind and never spoils a picture stored before.
    /// Failures are logged, never raised.
    /// </summary>
    public void SaveDownFile(string? filePath, string? folderPath, string? localFilePath)
    {
        var root = PathManager.imgLoadDirPath;
        if (!PathGuard.IsInside(root, folderPath, "picture folder") || !PathGuard.IsInside(root, localFilePath, "picture file")) return;
        if (Path.TrimEndingDirectorySeparator(Path.GetFullPath(localFilePath!)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)))
        {
            PathGuard.Reject("picture file", localFilePath, "is the picture folder");
            return;
        }
        if (!Uri.TryCreate(filePath, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Only pictures from the network: a script must not copy local files around through this.
            Log.Warning("[资源] picture download refused: not an http(s) URL");
            return;
        }
        try
        {
            Directory.CreateDirectory(folderPath!);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(localFilePath!))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[资源] picture download: cannot create its folder: " + e.Message);
            return;
        }
        var req = WebRequest.Get(filePath!);
        req.timeout = DownloadTimeoutSeconds;
        req.maxBytes = MaxBytes;
        req.downloadPath = localFilePath;
        req.Send();
        lock (Pending)
        {
            if (Pending.Count == 0 && !watching)
            {
                watching = true;
                Runtime.FrameEnd += Reap;
            }
            Pending.Add((req, uri.GetLeftPart(UriPartial.Path)));
        }
    }

    public const string MaxBytesKey = "picture.maxBytes";

    /// <summary>Largest picture a download may store (a setting; 4 MiB by default).</summary>
    public static long MaxBytes =>
        long.TryParse(HostSettings.Get(MaxBytesKey, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 4L << 20;

    private static readonly List<(WebRequest req, string where)> Pending = new();
    private static bool watching;

    /// <summary>Picture downloads not yet ended.</summary>
    [ScriptHidden]
    public static int PendingDownloads { get { lock (Pending) return Pending.Count; } }

    // Once a frame: downloads that ended are logged when they failed and forgotten.
    private static void Reap()
    {
        List<(WebRequest req, string where)>? ended = null;
        lock (Pending)
        {
            for (int i = Pending.Count - 1; i >= 0; i--)
            {
                if (!Pending[i].req.isDone) continue;
                (ended ??= new()).Add(Pending[i]);
                Pending.RemoveAt(i);
            }
        }
        if (ended == null) return;
        foreach (var (req, where) in ended)
        {
            if (req.error != null) Log.Warning($"[资源] picture download failed ({where}): {req.error}");
            req.Dispose();
        }
    }

    /// <summary>Shows the stored picture in the widget and reports true; reports false when there is none to show.</summary>
    public void SetImgByfuncSign(string? funcSign, string? name, ImagePro? faceSearchImage)
    {
        var path = PathManager.imgLoadPath(funcSign, name);
        if (path != null && File.Exists(path)) LoadFromFile(path, faceSearchImage);
        else Util.CallMethod(ResultFunction, false);
    }

    /// <summary>
    /// Decodes the file into <see cref="m_Tex"/>, sets a sprite of the whole picture on the widget and
    /// reports true. A file that cannot be read or decoded reports false and leaves the widget as it was.
    /// </summary>
    [ScriptHidden]
    public void LoadFromFile(string path, ImagePro? faceSearchImage)
    {
        m_Tex = new Texture2D(1, 1);
        Texture2D decoded;
        try { decoded = Texture2D.FromImageBytes(ReadPNG(path), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"[资源] stored picture cannot be shown ({Path.GetFileName(path)}): {e.Message}");
            Util.CallMethod(ResultFunction, false);
            return;
        }
        m_Tex = decoded;
        var sprite = new Sprite(m_Tex, new Rect(0, 0, m_Tex.width, m_Tex.height), new Vector2(10, 10), 100f, default, default, false, m_Tex.name);
        if (faceSearchImage != null && faceSearchImage.IsAlive) faceSearchImage.SetSprite(sprite);
        Util.CallMethod(ResultFunction, true);
    }

    /// <summary>All bytes of the file.</summary>
    [ScriptHidden]
    public static byte[] ReadPNG(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Forgets the singleton; the next <see cref="Instance"/> makes a new one.</summary>
    public void Destroy() => instance = null;
}
