using Engine;
using LuaFramework;

namespace VX.Core;

/// <summary>
/// The download queue of one pass of the hot update (the version's files, or one repair pass): at
/// most 10 entries in flight, each verified against its list MD5, one automatic retry, then the
/// player's retry; bytes counted for the progress bar.
/// </summary>
public class ResFromServerDealer
{
    public const int MaxLoading = Config.maxLoadHotResCount;

    public Queue<FileInfoData> hotResQueue = new();
    public Queue<FileInfoData>? runningQueue;
    public BaseDelegate? hotFinish;
    public BaseDelegate<FileInfoData>? hotFail;
    public List<FileInfoData> loadingList = new();
    public int totalCount;
    public ulong totleSize;
    public ulong alreadyDownSize;
    public bool isNetworkAvailable = true;
    public bool isFailRes;

    /// <summary>Called once when the storage cannot take what is still to come; the pass then stops.</summary>
    public BaseDelegate? storageFull;

    /// <summary>The pass stopped for a full storage: nothing more starts, late failures are not retried.</summary>
    public bool stoppedForStorage;

    // Bytes this pass still has to write: the sizes of the entries it downloads, less those verified.
    private ulong toWrite;

    private const double RoomCheckInterval = 0.25;
    private double nextRoomCheck;

    private static bool NetworkUp => ResServerUpdate.NetworkUp;

    public void StartLoadRes(Queue<FileInfoData> queue, BaseDelegate finish, BaseDelegate<FileInfoData> fail, bool repair)
    {
        hotResQueue = queue ?? new Queue<FileInfoData>();
        hotFinish = finish;
        hotFail = fail;
        isFailRes = repair;
        runningQueue = null;
        totalCount = hotResQueue.Count;
        loadingList = new List<FileInfoData>();
        alreadyDownSize = 0;
        totleSize = 0;
        toWrite = 0;
        nextRoomCheck = 0;
        stoppedForStorage = false;
        if (totalCount > 0)
        {
            foreach (var e in hotResQueue)
            {
                totleSize += e.size;
                if (repair || LoadResPolicy.GetNeedDownPathType(e, true) == ENeedDownResPathType.None) toWrite += e.size;
            }
            runningQueue = hotResQueue;
            // Nothing is written before the storage is known to hold all of it.
            if (!HasRoom()) return;
        }
        else
        {
            HotQueueFinish();
        }
    }

    /// <summary>Advances the queue and returns the fraction done; called once per frame.</summary>
    public float Update(out ulong downSize, out ulong totalSize)
    {
        if (isNetworkAvailable && runningQueue != null && !stoppedForStorage && HasRoom()) LoadHotQueue();
        if (!isNetworkAvailable)
        {
            downSize = 0;
            totalSize = totleSize;
            return 0f;
        }
        if (totalCount > 0)
        {
            downSize = Math.Min(totleSize, LoadController.Instance.GetCurDownSize() + alreadyDownSize);
            totalSize = totleSize;
            return totleSize == 0 ? (runningQueue == null || CheckIfOneTypeFinish() ? 1f : 0f) : (float)((double)downSize / totleSize);
        }
        downSize = totalSize = totleSize;
        return 1f;
    }

    private void LoadHotQueue()
    {
        var queue = runningQueue!;
        if (CheckIfOneTypeFinish())
        {
            HotQueueFinish();
            return;
        }
        int n = Math.Min(queue.Count, MaxLoading) - loadingList.Count;
        for (int i = 0; i < n && queue.Count > 0; i++)
        {
            var e = queue.Dequeue();
            loadingList.Add(e);
            DownloadFromFileInfoData(e);
        }
    }

    /// <summary>
    /// Whether the storage holds what is still to come (the bytes not yet received of every file this
    /// pass downloads). When it does not, the pass stops and asks for the storage tip, once.
    /// </summary>
    private bool HasRoom()
    {
        if (stoppedForStorage) return false;
        if (toWrite == 0) return true;
        // Asked every frame, the storage answers a few times a second: a file system call per frame is
        // main-thread time for nothing, and write failures for a full storage stop the pass anyway.
        double now = Engine.Runtime.RealSeconds;
        if (now < nextRoomCheck) return true;
        nextRoomCheck = now + RoomCheckInterval;
        long free = Engine.Device.FreeDiskSpaceOrOverride(Engine.Application.persistentDataPath);
        if (free < 0) return true;
        ulong running = LoadController.Instance.GetCurDownSize();
        ulong need = toWrite > running ? toWrite - running : 0;
        if ((ulong)free >= need) return true;
        CustomDebug.LogError("#hotRes 存储空间不足 需要:" + need + ",剩余:" + free);
        StopForStorage();
        return false;
    }

    /// <summary>Ends the pass for a full storage: running downloads are aborted (their temporary files go with them).</summary>
    private void StopForStorage()
    {
        if (stoppedForStorage) return;
        stoppedForStorage = true;
        foreach (var e in loadingList)
            if (e.request is ResServerLoadHelper h) h.contant?.Abort();
        var cb = storageFull;
        storageFull = null;
        cb?.Invoke();
    }

    private bool CheckIfOneTypeFinish() => loadingList.Count == 0 && (runningQueue == null || runningQueue.Count == 0);

    public void HotQueueFinish()
    {
        runningQueue = null;
        var cb = hotFinish;
        hotFinish = null;
        cb?.Invoke();
    }

    private void DownloadFromFileInfoData(FileInfoData e)
    {
        var where = LoadResPolicy.GetNeedDownPathType(e, true);
        if (where == ENeedDownResPathType.None || isFailRes)
        {
            e.loadType = FileInfoData.LoadType.Loading;
            LoadController.Instance.LoadFromResServer(e, DownHotResFinish, true);
            return;
        }
        AllreadyDown(e);
    }

    private void AllreadyDown(FileInfoData e)
    {
        alreadyDownSize += e.size;
        e.loadType = FileInfoData.LoadType.Finish;
        e.isLoaded = true;
        e.request = null;
        LoadResPolicy.AddTempPersistentPathToLocalInfo(e);
        RemoveFromLoadingList(e);
    }

    public void DoWhenSingleResFinish(FileInfoData e) => AllreadyDown(e);

    /// <summary>The loader's completion of one file: (relative path, boxed success).</summary>
    public void DownHotResFinish(string relatePath, object? res)
    {
        var e = FindFileInfoData(relatePath);
        if (e == null) return;
        bool ok = res is true;
        DoWhenFileInfoGotResult(e, ok);
    }

    private void DoWhenFileInfoGotResult(FileInfoData e, bool ok)
    {
        // The loader checked the bytes against the entry's MD5 and renamed them into place just before
        // it reported (only the entry's current download reports at all); a file gone since then is
        // not held, so it counts as a failed download.
        if (ok && !StoredFileExists(e)) ok = false;
        if (!ok && e.request is ResServerLoadHelper { storageFull: true }) StopForStorage();
        if (ok)
        {
            e.isLoaded = true;
            e.loadType = FileInfoData.LoadType.Finish;
            e.request = null;
            alreadyDownSize += e.size;
            toWrite = toWrite > e.size ? toWrite - e.size : 0;
            LoadResPolicy.AddTempPersistentPathToLocalInfo(e);
            RemoveFromLoadingList(e);
            return;
        }
        DoWhenSingleResFail(e);
    }

    private static bool StoredFileExists(FileInfoData e)
    {
        var full = Engine.Platform.PathGuard.Combine(PathManager.BaseInfoPath, e.filePath, "hot file");
        return full != null && File.Exists(full);
    }

    private void DoWhenSingleResFail(FileInfoData e)
    {
        e.SetFinishState(false);
        e.request = null;
        // A full storage fails every retry the same way; the storage tip asks for a restart instead.
        if (stoppedForStorage) return;
        if (e.FailtureTime <= 1)
        {
            e.loadType = FileInfoData.LoadType.Loading;
            LoadController.Instance.LoadFromResServer(e, DownHotResFinish, true);
            return;
        }
        if (NetworkUp)
        {
            CustomDebug.LogError("#hotRes 热更资源下载失败 弹窗提示玩家手动请求 fileInfoData.RelatePath：" + e.RelatePath + ",FailtureTime:" + e.FailtureTime);
            hotFail?.Invoke(e);
        }
    }

    private void RemoveFromLoadingList(FileInfoData e)
    {
        int i = loadingList.IndexOf(e);
        if (i >= 0) loadingList.RemoveAt(i);
    }

    public FileInfoData? FindFileInfoData(string relatePath)
    {
        foreach (var e in loadingList) if (e.filePath == relatePath) return e;
        return null;
    }

    /// <summary>The player's retry: every failed entry is requested again.</summary>
    public void OnFailLoad()
    {
        if (stoppedForStorage) return;
        foreach (var e in loadingList.ToArray())
        {
            if (e.loadType != FileInfoData.LoadType.Fail) continue;
            e.loadType = FileInfoData.LoadType.Loading;
            LoadController.Instance.LoadFromResServer(e, DownHotResFinish, true);
        }
    }

    /// <summary>
    /// The network is back: entries that failed while it was down start again. Entries still
    /// loading keep their running download (starting them again would fetch them twice).
    /// </summary>
    public void OnNetWorkRecover(bool up)
    {
        isNetworkAvailable = up;
        if (!up || stoppedForStorage) return;
        foreach (var e in loadingList.ToArray())
        {
            if (e.loadType == FileInfoData.LoadType.Loading && e.request is ResServerLoadHelper h
                && h.currentState is EDownloadState.wait or EDownloadState.downloading) continue;
            if (e.loadType == FileInfoData.LoadType.Finish) continue;
            DownloadFromFileInfoData(e);
        }
    }

    /// <summary>Forgets the callbacks so late results reach nobody.</summary>
    public void OnDestroy()
    {
        hotFinish = null;
        hotFail = null;
        foreach (var e in loadingList) e.request = null;
        loadingList.Clear();
        runningQueue = null;
    }
}
