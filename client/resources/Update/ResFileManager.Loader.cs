using System.Text;

namespace VX.Core;

/// <summary>The list loader: the packed lists at start, the server's optional and hot lists with retries.</summary>
public partial class ResFileManager
{
    /// <summary>Fetches of one server list per load before its callback gets null.</summary>
    public const int MaxListFetches = 5;

    public BaseDelegate<string, string>? loadInfoCallback;
    public FileInfoData? opinfoFileData;
    public BaseDelegate<FileInfoDic?>? loadCdnOpInfoCallback;
    public FileInfoData? infoFileData;
    public BaseDelegate<FileInfoDic?>? loadCdnInfoCallback;

    /// <summary>
    /// Seconds one fetch of a server list may take: a fetch that never answers counts as failed and
    /// is retried, instead of holding the update on the loading screen with no tip.
    /// </summary>
    public static float ListTimeout =>
        float.TryParse(Client.HostSettings.Get("hot.listTimeoutSeconds", "30"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 30f;

    // Each load gets a number; a fetch answering for an earlier load (a restart by the watchdog) is dropped.
    private int localLoadId, opLoadId, infoLoadId;

    private static string Utf8(byte[] bytes)
    {
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    // ---- packed lists ----

    /// <summary>Reads the packed "opinfo.txt" and "info.txt" into the packed pair; calls back with (version line, flag line).</summary>
    public void StartLoadLocalInfo(BaseDelegate<string, string> callback)
    {
        loadInfoCallback = callback;
        int id = ++localLoadId;
        LoadController.Instance.LoadTextContentFileAsset(PathManager.GetDataDownPath(opinfoName), (u, r) => OnLocalOpInfoLoaded(id, r));
    }

    private void OnLocalOpInfoLoaded(int id, object? res)
    {
        if (id != localLoadId) return;
        if (res is byte[] { Length: > 0 } bytes) LoadResPolicy.ReadPairFileData(EPairType.InPackage, Utf8(bytes));
        LoadController.Instance.LoadTextContentFileAsset(PathManager.GetDataDownPath(infoName), (u, r) => OnLocalInfoLoaded(id, r));
    }

    private void OnLocalInfoLoaded(int id, object? res)
    {
        if (id != localLoadId) return;
        string versionLine = "", flagLine = "";
        if (res is byte[] { Length: > 0 } bytes)
        {
            var text = Utf8(bytes);
            LoadResPolicy.ReadPairFileData(EPairType.InPackage, text);
            var pieces = text.Split('\n');
            versionLine = pieces[0].TrimEnd('\r');
            if (pieces.Length >= 3) flagLine = pieces[1].TrimEnd('\r');
        }
        var cb = loadInfoCallback;
        loadInfoCallback = null;
        cb?.Invoke(versionLine, flagLine);
    }

    // ---- the server's optional list ----

    /// <summary>Loads the server's optional list (up to 5 fetches); calls back with its optional section or null.</summary>
    public void LoadCdnOpInfo(BaseDelegate<FileInfoDic?> callback)
    {
        loadCdnOpInfoCallback = callback;
        opinfoFileData = new FileInfoData(PathManager.OpInfoUrl, "", 0, EResType.Op);
        FetchOpInfo(++opLoadId);
    }

    private void FetchOpInfo(int id)
    {
        var url = opinfoFileData?.filePath ?? "";
        LoadController.Instance.LoadTextContentFileAsset(url, (u, res) => OnCdnOpInfo(id, res), ListTimeout);
    }

    private void OnCdnOpInfo(int id, object? res)
    {
        if (id != opLoadId || opinfoFileData == null) return;
        if (res is byte[] { Length: > 0 } bytes)
        {
            var cb = loadCdnOpInfoCallback;
            loadCdnOpInfoCallback = null;
            if (cb == null) return;
            var hot = new FileInfoDic();
            var op = new FileInfoDic();
            string v = "";
            ReadFileData(Utf8(bytes), ref hot, ref op, ref v);
            cb(op);
            return;
        }
        opinfoFileData.SetFinishState(false);
        if (opinfoFileData.FailtureTime <= MaxListFetches - 1) { FetchOpInfo(id); return; }
        CustomDebug.LogError("#hotRes cdn的opinfo文件下载失败:" + opinfoFileData.filePath + ",fileInfoData.FailtureTime :" + opinfoFileData.FailtureTime);
        var fail = loadCdnOpInfoCallback;
        loadCdnOpInfoCallback = null;
        fail?.Invoke(null);
    }

    // ---- the server's hot list ----

    /// <summary>
    /// Loads the server's hot list: the cached res/info.txt when it is of the current version, else
    /// from the content server (up to 5 fetches); calls back with its hot section or null.
    /// </summary>
    public void LoadCdnInfo(BaseDelegate<FileInfoDic?> callback)
    {
        loadCdnInfoCallback = callback;
        var cached = new InfoContainer(EInfoContainerType.Cnd);
        if (cached.Version != null && cached.Version == Config.version && cached.Content != null)
        {
            AnalyseHotList(cached.Content, fromCache: true);
            return;
        }
        ReqLoadCndInfo();
    }

    /// <summary>The server hot list's URL: the optional list's with "opinfo" → "info" and "optional" → "hot".</summary>
    public static string CdnInfoUrl() =>
        (PathManager.OpInfoUrl ?? "").Replace("opinfo", "info", StringComparison.Ordinal).Replace("optional", "hot", StringComparison.Ordinal);

    public void ReqLoadCndInfo()
    {
        infoFileData = new FileInfoData(CdnInfoUrl(), "", 0, EResType.Hot);
        FetchInfo(++infoLoadId);
    }

    private void FetchInfo(int id)
    {
        var url = infoFileData?.filePath ?? "";
        LoadController.Instance.LoadTextContentFileAsset(url, (u, res) => OnCdnInfo(id, res), ListTimeout);
    }

    private void OnCdnInfo(int id, object? res)
    {
        if (id != infoLoadId || infoFileData == null) return;
        if (res is byte[] { Length: > 0 } bytes)
        {
            AnalyseHotList(Utf8(bytes), fromCache: false);
            return;
        }
        // The list entry is a URL, not a stored file: count the failure without a file check.
        infoFileData.failtureTime++;
        infoFileData.loadType = FileInfoData.LoadType.Fail;
        if (infoFileData.FailtureTime <= MaxListFetches - 1) { FetchInfo(id); return; }
        CustomDebug.LogError("#hotRes cdn的info文件下载失败:" + infoFileData.filePath + ",fileInfoData.FailtureTime :" + infoFileData.FailtureTime);
        var fail = loadCdnInfoCallback;
        loadCdnInfoCallback = null;
        fail?.Invoke(null);
    }

    private void AnalyseHotList(string text, bool fromCache)
    {
        LoadResPolicy.hotinfofromsevContent = text;
        var cb = loadCdnInfoCallback;
        if (cb == null) return;
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        string v = "";
        ReadFileData(text, ref hot, ref op, ref v);
        if (!fromCache) HotListWriter.WriteTextLater(PathManager.BaseInfoPath, PathManager.CndHotInfo(), text);
        loadCdnInfoCallback = null;
        cb(hot);
    }

    /// <summary>Forgets pending list loads (a new update run).</summary>
    public void ResetLoads()
    {
        loadInfoCallback = null;
        loadCdnOpInfoCallback = null;
        loadCdnInfoCallback = null;
        opinfoFileData = null;
        infoFileData = null;
        localLoadId++;
        opLoadId++;
        infoLoadId++;
    }
}
