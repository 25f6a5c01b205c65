using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Net;
using LuaFramework;

namespace VX.Core;

/// <summary>Completion callback of every fetch of the load queue: (requested name, result or null).</summary>
public delegate void LoadResFinishDelegate(string resName, object? res);

public enum EDownloadState { wait = 0, downloading = 1, finish = 2, fail = 3, destroy = 4, loaded = 5 }

/// <summary>A queued load item: it knows how to fetch one resource and reports through its callback.</summary>
public class LoadHelper
{
    public EDownloadState currentState = EDownloadState.wait;
    public LoadResFinishDelegate? loadedFinish;
    public string url;

    /// <summary>How many times the queue still has to take this item out (used only while it reaps).</summary>
    internal int reapMarks;

    public LoadHelper(string url, LoadResFinishDelegate? finish)
    {
        this.url = url;
        loadedFinish = finish;
    }

    public string Name => url;

    public virtual IEnumerator StartDown()
    {
        yield return null;
    }

    /// <summary>
    /// Runs the item's routine so that an exception inside it (a decryption error, a bad callback) marks
    /// the item failed and frees its slot instead of leaving it "downloading" for ever.
    /// </summary>
    internal IEnumerator Guarded()
    {
        var inner = StartDown();
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e) when (currentState == EDownloadState.finish)
            {
                // The load succeeded and its result was handed over: what raised is the caller's callback.
                // The item stays loaded, and the callback is not told a second time that nothing came.
                CustomDebug.LogError("[资源] load callback of " + url + " failed: " + e.Message);
                loadedFinish = null;
                yield break;
            }
            catch (Exception e)
            {
                CustomDebug.LogError("[资源] load of " + url + " failed: " + e.Message);
                currentState = EDownloadState.fail;
                var cb = loadedFinish;
                loadedFinish = null;
                try { cb?.Invoke(url, null); } catch (Exception e2) { CustomDebug.LogError("[资源] load callback failed: " + e2.Message); }
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>Where a source's copy of a stored name is fetched from.</summary>
    internal static string SourceUrl(EFileSources source, string inputurl) => source switch
    {
        EFileSources.Web => PathManager.WebPath + inputurl,
        EFileSources.PersistentPath => "file://" + PathManager.PersistentDataPath + inputurl,
        _ => "jar:file://" + PathManager.DataPath + inputurl,
    };

    /// <summary>
    /// Checks bytes that came from the content server against the list entry that names them: false when
    /// an entry says other bytes; <paramref name="storable"/> only when an entry vouches for them.
    /// </summary>
    internal static bool CheckServerBytes(byte[] bytes, string inputurl, out bool storable)
    {
        storable = false;
        var entry = KnownEntry(inputurl);
        if (entry == null)
        {
            CustomDebug.LogWarning("[资源] not stored (no list entry to check it against): " + inputurl);
            return true;
        }
        if (!SaveTool.Md5Matches(bytes, entry.md5))
        {
            CustomDebug.LogError("[资源] MD5 mismatch, refused: " + inputurl);
            return false;
        }
        storable = true;
        return true;
    }

    private static FileInfoData? KnownEntry(string inputurl) =>
        LoadResPolicy.OptionalEntry(inputurl)
        ?? LoadResPolicy.FindPairByType(EPairType.Persistent)?.FindFileInfoData(inputurl)
        ?? LoadResPolicy.FindPairByType(EPairType.TempPersistent)?.FindFileInfoData(inputurl);
}

/// <summary>Fetches a resource bundle through the source walk of the current policy.</summary>
public class AssetBundleLoadHelper : LoadHelper
{
    public AssetBundleLoadHelper(string url, LoadResFinishDelegate? finish) : base(url, finish) { }

    public override IEnumerator StartDown()
    {
        string inputurl = Md5.ChangeFileNameToMd5(url, AES.NewVersionKey, true);
        var orders = LoadResPolicy.GetCurrentPolicyOrders();
        for (int i = 0; i < orders.Length; i++)
        {
            var source = (EFileSources)orders[i];
            currentState = EDownloadState.downloading;
            bool holds = LoadResPolicy.IsResExist(source, inputurl);
            if (!holds || source == EFileSources.Web)
            {
                if (!LoadResPolicy.IsResOpOnServer(inputurl)) continue;
                source = EFileSources.Web;
            }
            string name = inputurl;
            if (source == EFileSources.DataPath) name = Md5.ChangeFileNameToMd5(url, AES.PackageVersionKey, true);
            var request = WebRequest.Get(SourceUrl(source, name)).Send();
            yield return request;
            byte[] bytes;
            bool storable = false;
            using (request)
            {
                if (!string.IsNullOrEmpty(request.error))
                {
                    if (i == orders.Length - 1) CustomDebug.LogError("Error:" + request.error + "(" + url + ")[" + name + "]");
                    continue;
                }
                bytes = request.bytes;
            }
            if (source == EFileSources.Web && !CheckServerBytes(bytes, name, out storable))
            {
                if (i == orders.Length - 1) CustomDebug.LogError("Error:MD5 mismatch(" + url + ")[" + name + "]");
                continue;
            }
            // The bundle's checksum and table are read on a worker thread.
            var open = Bundle.OpenInBackground(bytes, url);
            yield return open;
            var bundle = open.assetBundle;
            if (bundle == null)
            {
                // A bundle that does not open is neither reported as loaded nor recorded.
                if (i == orders.Length - 1) CustomDebug.LogError("Error:bundle unreadable(" + url + ")[" + name + "]");
                continue;
            }
            if (storable && SaveTool.WriteFileToLocal(bytes, name, false)) LoadResPolicy.AddPersistentPathToLocalInfo(name, false);
            currentState = EDownloadState.finish;
            loadedFinish?.Invoke(url, bundle);
            if (currentState == EDownloadState.finish) yield break;
        }
        currentState = EDownloadState.fail;
        loadedFinish?.Invoke(url, null);
    }
}

/// <summary>Fetches an encrypted text or data file through the source walk and decrypts it.</summary>
public class TextAssetLoadHelper : LoadHelper
{
    public TextAssetLoadHelper(string url, LoadResFinishDelegate? finish) : base(url, finish) { }

    public override IEnumerator StartDown()
    {
        string versionkey = AES.NewVersionKey;
        string inputurl = Md5.ChangeFileNameToMd5(url, versionkey, true);
        var orders = LoadResPolicy.GetCurrentPolicyOrders();
        for (int i = 0; i < orders.Length; i++)
        {
            var source = (EFileSources)orders[i];
            currentState = EDownloadState.downloading;
            if (!LoadResPolicy.IsResExist(source, inputurl)) continue;
            string name = inputurl;
            string key = versionkey;
            if (source == EFileSources.DataPath)
            {
                key = AES.PackageVersionKey;
                name = Md5.ChangeFileNameToMd5(url, key, true);
            }
            string requestUrl = SourceUrl(source, name);
            var request = WebRequest.Get(requestUrl).Send();
            yield return request;
            try
            {
                if (!string.IsNullOrEmpty(request.error))
                {
                    if (i == orders.Length - 1) CustomDebug.LogError("Error:" + request.error + "(" + requestUrl + ")\n(" + url + ")");
                    continue;
                }
                var bytes = request.bytes;
                bool storable = false;
                if (source == EFileSources.Web && !CheckServerBytes(bytes, name, out storable))
                {
                    if (i == orders.Length - 1) CustomDebug.LogError("Error:MD5 mismatch(" + requestUrl + ")\n(" + url + ")");
                    continue;
                }
                var plain = AES.AESDecrypt(url, bytes, key);
                if (storable) SaveTool.WriteFileToLocal(bytes, name, false);
                currentState = EDownloadState.finish;
                loadedFinish?.Invoke(url, plain);
            }
            finally { request.Dispose(); }
            if (currentState == EDownloadState.finish) yield break;
        }
        currentState = EDownloadState.fail;
        loadedFinish?.Invoke(url, null);
    }
}

/// <summary>A plain fetch of a complete URL (the file lists); not queued.</summary>
public class TextAssetLoadContentHelper
{
    public LoadResFinishDelegate? loadedFinish;
    public string url;

    /// <summary>Seconds the whole fetch may take; 0 waits as long as it takes.</summary>
    public float timeout;

    public TextAssetLoadContentHelper(string url, LoadResFinishDelegate? finish) { this.url = url; loadedFinish = finish; }

    public string Name => url;

    public IEnumerator StartDown()
    {
        var request = WebRequest.Get(url);
        request.timeout = timeout;
        request.Send();
        yield return request;
        using (request)
        {
            if (!string.IsNullOrEmpty(request.error))
            {
                CustomDebug.LogWarning("Error:" + request.error + "(" + url + ")");
                loadedFinish?.Invoke(url, null);
            }
            else
            {
                loadedFinish?.Invoke(url, request.bytes);
            }
        }
    }
}

/// <summary>
/// Runs resource fetches as waiting routines on the per-frame host with per-frame limits: a normal queue
/// (bundles, texts) and a low-priority queue (content-server downloads of the hot update), which only
/// advances while the normal queue is empty.
/// </summary>
[ScriptExport]
public class LoadController : ScriptBehaviour
{
    private static LoadController? _instance;
    private int currentCount;
    private readonly LoadQueue lowPriorityResList = new();
    private readonly LoadQueue normalPriorityList = new();
    private readonly List<LoadHelper> toDelete = new();
    private int labCount;
    // Low-priority items that are not the hot update's downloads (they hold the queue to its own limit).
    private int lowOthers;

    public static LoadController Instance
    {
        get
        {
            if (EngineObject.IsNull(_instance)) _instance = MainUpdate.AddComponent<LoadController>();
            return _instance!;
        }
    }

    protected override void Awake() => labCount = 0;

    /// <summary>
    /// Low-priority jobs at once: the hot update's own downloads, whose queue already keeps at most 10
    /// files in flight, all run; any other low-priority job keeps the queue to the low-priority limit.
    /// </summary>
    public int LowPriorityLimit
    {
        get => lowOthers > 0 ? Config.lowPriorityCountAtOnce : Math.Max(Config.lowPriorityCountAtOnce, Config.maxLoadHotResCount);
    }

    public int CountAtOnce => MainUpdate.Instance.IsCheckingRes ? Config.countInDownloadRes : Config.countInLoading;
    public int CurrentCount => currentCount;
    public int LabCount => labCount;

    public string LoadFromResServer(FileInfoData fid, LoadResFinishDelegate doFinish, bool bHot)
    {
        var helper = new ResServerLoadHelper(fid, doFinish, bHot);
        // The entry remembers its newest download: an older one still running for it (a restart) no
        // longer reports or writes the file.
        fid.request = helper;
        lowPriorityResList.Add(helper);
        fid.loadType = FileInfoData.LoadType.Loading;
        return fid.filePath;
    }

    public string LoadAssetBundleRes(string path, LoadResFinishDelegate? doFinish)
    {
        normalPriorityList.Add(new AssetBundleLoadHelper(path, doFinish));
        return path;
    }

    public string LoadTextFileAsset(string path, LoadResFinishDelegate? doFinish)
    {
        normalPriorityList.Add(new TextAssetLoadHelper(path, doFinish));
        return path;
    }

    public string LoadTextContentFileAsset(string path, LoadResFinishDelegate? doFinish) => LoadTextContentFileAsset(path, doFinish, 0f);

    /// <summary>The same, ended as failed after <paramref name="timeout"/> seconds (the server's file lists).</summary>
    public string LoadTextContentFileAsset(string path, LoadResFinishDelegate? doFinish, float timeout)
    {
        StartRoutine(new TextAssetLoadContentHelper(path, doFinish) { timeout = timeout }.StartDown());
        return path;
    }

    /// <summary>Adds an already built item to the normal queue (other loaders and tests).</summary>
    public void Enqueue(LoadHelper item, bool lowPriority = false)
    {
        if (!lowPriority) { normalPriorityList.Add(item); return; }
        lowPriorityResList.Add(item);
        if (item is not ResServerLoadHelper) lowOthers++;
    }

    public ulong GetCurDownSize()
    {
        ulong sum = 0;
        for (int i = 0; i < lowPriorityResList.Count; i++) if (lowPriorityResList[i] is ResServerLoadHelper r) sum += r.GetCurDownSize();
        return sum;
    }

    public ulong GetTotleDownSize()
    {
        ulong sum = 0;
        for (int i = 0; i < lowPriorityResList.Count; i++) if (lowPriorityResList[i] is ResServerLoadHelper r) sum += r.GetTotleSize();
        return sum;
    }

    public bool HasNormalMission() => normalPriorityList.Count > 0;
    public bool HasLowMission() => lowPriorityResList.Count > 0;
    public int NormalCount => normalPriorityList.Count;
    public int LowCount => lowPriorityResList.Count;

    protected override void Update()
    {
        if (normalPriorityList.Count > 0)
        {
            Deal(normalPriorityList, CountAtOnce, start: true);
            Deal(lowPriorityResList, 0, start: false);
        }
        else if (lowPriorityResList.Count > 0)
        {
            Deal(lowPriorityResList, LowPriorityLimit, start: true);
        }
    }

    /// <summary>
    /// One frame of a queue: the walk stops at the first waiting item it may not start, so it only ever
    /// passes the items in flight and the ones it starts, however long the queue behind them is.
    /// </summary>
    private void Deal(LoadQueue queue, int maxCount, bool start)
    {
        // A load that ends at once may add to the queue (or empty it) from its callback: the walk covers
        // what was queued when it began and stops where the queue now ends.
        int end = queue.End;
        int i = queue.Head;
        for (; i < end && i < queue.End; i++)
        {
            var item = queue.At(i);
            if (item == null) continue;
            if (item.currentState == EDownloadState.wait)
            {
                if (!start || currentCount >= maxCount) break;
                currentCount++;
                item.currentState = EDownloadState.downloading;
                StartRoutine(item.Guarded());
            }
            else if (item.currentState is EDownloadState.finish or EDownloadState.fail)
            {
                toDelete.Add(item);
                currentCount--;
            }
        }
        if (toDelete.Count == 0) return;
        if (queue == lowPriorityResList)
            foreach (var d in toDelete) if (d is not ResServerLoadHelper && lowOthers > 0) lowOthers--;
        queue.Reap(toDelete, Math.Min(i + 1, end));
        toDelete.Clear();
    }

    public void DealToLoadList(List<LoadHelper?> list, int maxCount)
    {
        foreach (var item in list)
        {
            if (item == null) continue;
            if (item.currentState == EDownloadState.wait)
            {
                if (currentCount < maxCount)
                {
                    currentCount++;
                    item.currentState = EDownloadState.downloading;
                    StartRoutine(item.Guarded());
                }
                else break;
            }
            else if (item.currentState is EDownloadState.finish or EDownloadState.fail)
            {
                toDelete.Add(item);
                currentCount--;
            }
        }
        Reap(list);
    }

    public void DealToCheckList(List<LoadHelper?> list)
    {
        foreach (var item in list)
        {
            if (item == null) continue;
            if (item.currentState == EDownloadState.wait) break;
            if (item.currentState is EDownloadState.finish or EDownloadState.fail)
            {
                toDelete.Add(item);
                currentCount--;
            }
        }
        Reap(list);
    }

    // Compiled optimised at once: its loop runs over the whole queue, and a first on-stack recompilation
    // of it would cost the frame a few milliseconds of compiling.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Reap(List<LoadHelper?> list)
    {
        if (toDelete.Count == 0) return;
        if (toDelete.Count <= 4)
        {
            foreach (var d in toDelete) list.Remove(d);
            toDelete.Clear();
            return;
        }
        // One pass instead of one search and shift of the whole queue per finished item (a frame can end
        // hundreds of loads in a queue of thousands). Each finished item takes out its first occurrence,
        // as many times as it was counted, exactly as removing them one by one would.
        foreach (var d in toDelete) d.reapMarks++;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item != null && item.reapMarks > 0)
            {
                item.reapMarks--;
                continue;
            }
            list[w++] = item;
        }
        list.RemoveRange(w, list.Count - w);
        toDelete.Clear();
    }

    public void OnReset()
    {
        currentCount = 0;
        lowPriorityResList.Clear();
        lowOthers = 0;
        toDelete.Clear();
    }

    public void DisposeContent(WebRequest? request) => request?.Dispose();

    /// <summary>Reads a resource's bytes at once (package or persistent store), decrypted; null when none holds it.</summary>
    public byte[]? LoadBytesSyn(string url)
    {
        string key = AES.NewVersionKey;
        string name = Md5.ChangeFileNameToMd5(url, key, true);
        var orders = LoadResPolicy.GetCurrentPolicyOrders();
        for (int i = 0; i < orders.Length; i++)
        {
            var source = (EFileSources)orders[i];
            if (source == EFileSources.Web || !LoadResPolicy.IsResExist(source, name)) continue;
            string k = key, n = name;
            if (source == EFileSources.DataPath) { k = AES.PackageVersionKey; n = Md5.ChangeFileNameToMd5(url, k, true); }
            using var r = WebRequest.GetBlocking(LoadHelper.SourceUrl(source, n));
            if (!string.IsNullOrEmpty(r.error))
            {
                if (i == orders.Length - 1) CustomDebug.Log(r.error);
                continue;
            }
            return AES.AESDecrypt(url, r.bytes, k);
        }
        return null;
    }

    /// <summary>Reads a Lua source at once from the persistent store or the package, decrypted.</summary>
    public byte[]? LoadLuaSyn(string url)
    {
        string key = AES.NewVersionKey;
        string name = Md5.ChangeFileNameToMd5(url, key, true);
        var orders = LoadResPolicy.GetCurrentPolicyOrders();
        for (int i = 0; i < orders.Length; i++)
        {
            var source = (EFileSources)orders[i];
            bool last = i == orders.Length - 1;
            if (source == EFileSources.Web || !LoadResPolicy.IsResExist(source, name))
            {
                if (last) CustomDebug.LogError("lua 文件：" + url + "读取不到");
                continue;
            }
            if (source == EFileSources.PersistentPath)
            {
                var path = Engine.Platform.PathGuard.Combine(PathManager.PersistentDataPath, name, "lua read");
                if (path != null && File.Exists(path)) return AES.AESDecrypt(url, File.ReadAllBytes(path), key);
            }
            else if (source == EFileSources.DataPath)
            {
                string k = AES.PackageVersionKey;
                var asset = BuiltinAssets.Load<TextAsset>(Md5.ChangeFileNameToMd5(url, k, false));
                if (asset != null) return AES.AESDecrypt(url, asset.bytes, k);
                if (last) CustomDebug.Log(url + "resources下读取不到");
            }
            if (last) CustomDebug.LogError("lua 文件：" + url + "读取不到");
        }
        return null;
    }

    static LoadController() => Runtime.WorldReset += ResetForTests;

    internal static void ResetForTests() => _instance = null;
}

/// <summary>
/// A load queue: the items in order, with the front that has been taken out kept as an offset, so
/// taking finished items out of the front costs what they and the items beside them cost, not the
/// length of the queue behind them. The taken front is dropped once it is as long as what is left.
/// </summary>
internal sealed class LoadQueue
{
    private readonly List<LoadHelper?> items = new();
    private int head;

    public int Count => items.Count - head;
    public int Head => head;
    public int End => items.Count;
    public LoadHelper? At(int slot) => items[slot];
    public LoadHelper? this[int i] => items[head + i];

    public void Add(LoadHelper? item) => items.Add(item);

    public void Clear()
    {
        items.Clear();
        head = 0;
    }

    /// <summary>
    /// Takes out the first occurrence of every listed item, as many times as it is listed, from the
    /// slots before <paramref name="before"/> (those the frame's walk passed); the others keep their order.
    /// </summary>
    public void Reap(List<LoadHelper> finished, int before)
    {
        before = Math.Min(before, items.Count);
        foreach (var d in finished) d.reapMarks++;
        // Marks are taken by first occurrences, so the walk goes front to back: the kept items of the
        // passed span are gathered first and then written back against its end.
        var kept = keptScratch;
        kept.Clear();
        int removed = 0;
        for (int r = head; r < before; r++)
        {
            var item = items[r];
            if (item != null && item.reapMarks > 0) { item.reapMarks--; removed++; }
            else kept.Add(item);
        }
        foreach (var d in finished) d.reapMarks = 0;
        if (removed == 0) return;
        int w = before - kept.Count;
        for (int k = 0; k < kept.Count; k++) items[w + k] = kept[k];
        for (int k = head; k < w; k++) items[k] = null;
        head = w;
        kept.Clear();
        if (head >= 64 && head * 2 >= items.Count)
        {
            items.RemoveRange(0, head);
            head = 0;
        }
    }

    private readonly List<LoadHelper?> keptScratch = new();
}
