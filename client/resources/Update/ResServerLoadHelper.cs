using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Client;
using Engine;
using Engine.Net;
using Engine.Platform;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// One download of a hot-update file from the content server. The body streams into a temporary
/// file beside its target; a worker checks it against the list MD5, and only a verified file is
/// renamed into place, so an interrupted or wrong download never replaces a good file. A transfer
/// that receives nothing for the idle time-out is ended and counts as failed.
/// </summary>
public class ResServerLoadHelper : LoadHelper
{
    public const string IdleTimeoutKey = "hot.idleTimeoutSeconds";

    public bool bHotDown;
    public FileInfoData fid;
    public WebRequest? contant;

    private static int attempts;

    public ResServerLoadHelper(FileInfoData fid, LoadResFinishDelegate? finish, bool bHot) : base(fid.filePath, finish)
    {
        this.fid = fid;
        bHotDown = bHot;
    }

    /// <summary>Seconds without a received byte after which a download is ended (both on the game clock and in real time).</summary>
    public static float IdleTimeout =>
        float.TryParse(HostSettings.Get(IdleTimeoutKey, "20"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 20f;

    /// <summary>True while this helper is the entry's current download; a superseded one must not touch the file.</summary>
    public bool IsCurrent => ReferenceEquals(fid.request, this);

    public ulong GetCurDownSize() => contant == null ? 0 : (ulong)Math.Max(0, contant.bytesReceived);

    public ulong GetTotleSize()
    {
        if (contant == null) return 0;
        var p = contant.progress;
        return p > 0 ? (ulong)(contant.bytesReceived / p) : 0;
    }

    public ulong GetTotalSize() => GetTotleSize();

    private void Done(bool ok, string? error)
    {
        if (!ok && error != null) CustomDebug.LogError("Error:" + error + "(" + PathManager.WebPath + url + ")");
        currentState = ok ? EDownloadState.finish : EDownloadState.fail;
        var cb = loadedFinish;
        loadedFinish = null;
        // A superseded download reports nothing: its entry already has a newer one.
        if (IsCurrent) cb?.Invoke(url, ok);
    }

    public override IEnumerator StartDown()
    {
        currentState = EDownloadState.downloading;
        var target = PathGuard.Combine(PathManager.BaseInfoPath, url, "hot file");
        if (target == null)
        {
            yield return null;
            Done(false, "refused path");
            yield break;
        }

        // A file already in place with the right contents (verified before a restart) is not fetched again.
        var present = Task.Run(() => FileMatches(target, fid.md5));
        while (!present.IsCompleted) yield return null;
        if (present.Result)
        {
            Done(true, null);
            yield break;
        }

        string tmp = target + "." + Interlocked.Increment(ref attempts).ToString(CultureInfo.InvariantCulture) + ".dl";
        var request = WebRequest.Get(PathManager.WebPath + url);
        request.downloadPath = tmp;
        request.owner = LoadController.Instance;
        contant = request;
        request.Send();
        float idle = IdleTimeout;
        long seen = -1;
        float lastGame = Time.unscaledTime;
        double lastReal = Runtime.RealSeconds;
        bool stalled = false;
        while (!request.isDone)
        {
            long got = request.bytesReceived;
            if (got != seen)
            {
                seen = got;
                lastGame = Time.unscaledTime;
                lastReal = Runtime.RealSeconds;
            }
            else if (Time.unscaledTime - lastGame > idle && Runtime.RealSeconds - lastReal > idle)
            {
                stalled = true;
                request.Abort();
                break;
            }
            if (!IsCurrent) { request.Abort(); break; }
            yield return null;
        }
        while (!request.isDone) yield return null;

        string? error = stalled ? "download idle for " + idle.ToString(CultureInfo.InvariantCulture) + " s" : request.error;
        contant = null;
        if (error != null || !IsCurrent)
        {
            TryDelete(tmp);
            request.Dispose();
            Done(false, IsCurrent ? error : null);
            yield break;
        }
        request.Dispose();

        var check = Task.Run(() => FileMatches(tmp, fid.md5));
        while (!check.IsCompleted) yield return null;
        if (!check.Result)
        {
            TryDelete(tmp);
            Done(false, "MD5 mismatch");
            yield break;
        }
        if (!IsCurrent)
        {
            TryDelete(tmp);
            Done(false, null);
            yield break;
        }
        try
        {
            File.Move(tmp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            Done(false, "cannot write " + url + ": " + e.Message);
            yield break;
        }
        Done(true, null);
    }

    /// <summary>True when the file exists and its bytes hash to <paramref name="md5"/> (letters in any case).</summary>
    public static bool FileMatches(string path, string? md5)
    {
        if (string.IsNullOrEmpty(md5)) return false;
        try
        {
            if (!File.Exists(path)) return false;
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var hash = Convert.ToHexStringLower(MD5.HashData(s));
            return string.Equals(hash, md5.Trim(), StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
