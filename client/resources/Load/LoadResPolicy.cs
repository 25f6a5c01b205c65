/*
 * Decides which stores a resource may be read from and in what order, and keeps the file lists
 * that answer those questions. InitAllPairs creates the persistent, package and temporary lists,
 * ReadPairFileData fills them, and the loaders then combine GetCurrentPolicyOrders with IsResExist
 * to walk the sources. A finished update goes from the temporary list into the persistent one. For
 * optional resources, AnalyseOptionalList works out what is lacking, OnLoadOptionalRes hands it to
 * the downloader, and CheckThreadDown, called repeatedly on the main thread, collects results,
 * saves progress and retries. SyncRoot guards the state shared with the downloader's workers.
 */
using System.Text;
using Engine;

namespace VX.Core;

/// <summary>
/// The policy arrays hold these values as ints and the loaders cast them back, so the two must stay
/// in step. Only DataPath, PersistentPath and Web occur in the orders; LoadHelper.SourceUrl treats
/// a value other than Web or PersistentPath as the package.
/// </summary>
public enum EFileSources : byte { None = 0, DataPath = 1, PersistentPath = 2, Web = 3, CantFind = 4 }

/// <summary>
/// Answer of GetNeedDownPathType: which list already holds an entry. None means that no usable copy
/// was found, which OnLoadOptionalRes takes as the signal to download.
/// </summary>
public enum ENeedDownResPathType
{
    None = 0,
    InPackageHot = 1,
    InPackageOp = 2,
    InPersistentHot = 3,
    InPersistentOp = 4,
    InTempPersistentHot = 5,
}

/// <summary>
/// The registry of the resource file lists and the rule book of where a resource may be read from:
/// eight source orders, the list pairs (persistent, packed, temporary), where an entry already is, the merge
/// of a finished update, and the bookkeeping of the optional resources.
/// </summary>
[ScriptExport]
public static class LoadResPolicy
{
    /// <summary>
    /// Each order is tried from left to right by the loaders, which move on to the next source when
    /// one lacks the file or fails.
    /// </summary>
    public static int[] policyZero = { (int)EFileSources.PersistentPath, (int)EFileSources.DataPath, (int)EFileSources.Web };
    public static int[] policyOne = { (int)EFileSources.DataPath, (int)EFileSources.PersistentPath, (int)EFileSources.Web };
    public static int[] policyTwo = { (int)EFileSources.PersistentPath, (int)EFileSources.Web };
    public static int[] policyThree = { (int)EFileSources.DataPath, (int)EFileSources.Web };
    public static int[] policyFour = { (int)EFileSources.DataPath };
    public static int[] policyFive = { (int)EFileSources.PersistentPath, (int)EFileSources.DataPath };
    public static int[] policySix = { (int)EFileSources.PersistentPath };
    public static int[] policySeven = { (int)EFileSources.Web };
    /// <summary>
    /// Index into loadPolicy; the starting value 3 selects policyThree, the package first and then
    /// the web.
    /// </summary>
    private static int currentPolicy = 3;
    /// <summary>
    /// Static initialisers run in textual order, so this table must stay below the arrays it
    /// collects; placed above them it would hold nulls. A policy id is the position here, 0 to 7.
    /// </summary>
    public static int[][] loadPolicy = { policyZero, policyOne, policyTwo, policyThree, policyFour, policyFive, policySix, policySeven };
    /// <summary>
    /// Indexed by the numeric value of EPairType. It is null before InitAllPairs and again after
    /// ResetData or Destory, and lookups then find no pair.
    /// </summary>
    private static FileInfoDicPair?[]? pairsArray;
    /// <summary>
    /// Server list text, set from outside this class and used here only as the last section of the
    /// WriteTestPersistenToLocal dump.
    /// </summary>
    public static string? hotinfofromsevContent;
    private static Queue<FileInfoData>? failList;
    /// <summary>
    /// Optional entries that no local list held when OnLoadOptionalRes last ran. It is rebuilt on
    /// each such run, and the loaders use it to decide whether a file may come from the web and
    /// which MD5 it must have.
    /// </summary>
    private static FileInfoDicPair? severList;
    private static FileInfoDic? resOptionalList;
    /// <summary>
    /// Three counters make up the progress: entries already present at analysis, downloads counted
    /// since then, and the number queued for this run.
    /// </summary>
    private static int opResAlreadyDownCount;
    private static OpResDownLoadFile? threadDownLoadFile;
    private static int opResDownCount;
    private static int opResMaxDownCount;
    private static float lastOpSaveTime;
    /// <summary>
    /// Time of the last counted download or of the last full supervisor pass, whichever is later;
    /// CheckThreadDown measures its quiet period from it.
    /// </summary>
    private static float lastThreadDownTime;
    /// <summary>
    /// In seconds. It serves both as the interval between saves of the persistent list and as the
    /// quiet time before stalled downloads are restarted.
    /// </summary>
    public const float MaxThreadDownTime = 10f;
    /// <summary>
    /// Set once the counted downloads reach the maximum; from then on CheckThreadDown only
    /// dispatches reports.
    /// </summary>
    private static bool bCheckOpResCount;
    private static List<FileInfoData>? threadDownFailList;

    /// <summary>Guards what the optional downloader's worker threads share with the main thread.</summary>
    public static readonly object SyncRoot = new();

    // ---- policy ---------------------------------------------------------------------------------

    public static void SetPolicy(int id) => currentPolicy = id;
    public static int GetCurrentPolicyID => currentPolicy;
    /// <summary>
    /// The id is not range-checked in SetPolicy, so one outside 0 to 7 throws here. The array
    /// returned is the shared one, not a copy, and callers must not change it.
    /// </summary>
    public static int[] GetCurrentPolicyOrders() => loadPolicy[currentPolicy];

    /// <summary>
    /// Answers from the lists alone and does not look at the disk, so a listed file can still fail
    /// to load and the loaders must handle that.
    /// </summary>
    public static bool IsResExist(EFileSources source, string path)
    {
        switch (source)
        {
            case EFileSources.DataPath:
            {
                var pair = FindPairByType(EPairType.InPackage);
                // Without a package list the answer is yes, so the package is still tried; the
                // persistent store below answers no in the same situation.
                return pair == null || pair.ContainPathInAll(path);
            }
            case EFileSources.PersistentPath:
            {
                lock (SyncRoot)
                {
                    var pair = FindPairByType(EPairType.Persistent);
                    return pair != null && pair.ContainPathInAll(path);
                }
            }
            default:
                // The web has no list to consult here and counts as available; callers that need
                // proof ask IsResOpOnServer.
                return true;
        }
    }

    /// <summary>True when the persistent list holds this path with this very MD5 (the file is current).</summary>
    internal static bool IsStoredCurrent(string path, string md5)
    {
        lock (SyncRoot)
        {
            var stored = FindPairByType(EPairType.Persistent)?.FindFileInfoData(path);
            // MD5 text is compared without regard to case, so "AB12" matches "ab12". A path that
            // is not listed, or a missing persistent pair, gives false.
            return stored != null && string.Equals(stored.md5, md5, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// False until OnLoadOptionalRes has built the list, which keeps AssetBundleLoadHelper from
    /// going to the web before then.
    /// </summary>
    public static bool IsResOpOnServer(string name) => severList != null && severList.ContainPathInAll(name);

    /// <summary>The optional download list's entry for a stored name, when it holds one.</summary>
    public static FileInfoData? OptionalEntry(string name) => severList?.FindFileInfoData(name);

    // ---- list registry ---------------------------------------------------------------------------

    public static void InitAllPairs()
    {
        // The order must follow the numeric values of EPairType, because FindPairByType uses the
        // type directly as the index.
        pairsArray = new FileInfoDicPair?[]
        {
            new FileInfoDicPair(EPairType.Persistent),
            new FileInfoDicPair(EPairType.InPackage),
            new FileInfoDicPair(EPairType.TempPersistent),
        };
    }

    public static FileInfoDicPair? FindPairByType(EPairType type)
    {
        // The field is read once into a local, so a reset that nulls it between the check and the
        // indexing cannot cause a null reference. A type numbered past the end of the array gives
        // null.
        var arr = pairsArray;
        int i = (int)type;
        return arr == null || i >= arr.Length ? null : arr[i];
    }

    // The persistent pair is read by the optional downloader's workers (IsResExist): changes to its lists
    // in place are made under SyncRoot (Reset only swaps in new lists).
    public static void ReadPairFileData(EPairType type, string? text) { lock (SyncRoot) FindPairByType(type)?.ReadFile(text); }

    public static void WritePersistenToLocal() { lock (SyncRoot) FindPairByType(EPairType.Persistent)?.WriteFile(); }
    public static void WriteTempPersistenToLocal() => FindPairByType(EPairType.TempPersistent)?.WriteFile();

    public static void UpdatePersistenVersion(string version) { var p = FindPairByType(EPairType.Persistent); if (p != null) p.version = version; }
    public static void UpdateTempPersistenVersion(string version) { var p = FindPairByType(EPairType.TempPersistent); if (p != null) p.version = version; }

    public static void AddTempPersistentPathToLocalInfo(FileInfoData? fid)
    {
        if (fid == null) return;
        FindPairByType(EPairType.TempPersistent)?.AddHot(fid);
    }

    public static void RemovePersistentHotResInfo(FileInfoData fid)
    {
        var p = FindPairByType(EPairType.Persistent);
        if (p == null) return;
        // List 0 holds the hot entries and list 1, used by RemovePersistentOpResInfo, the optional
        // ones. The entry leaves the list before its file is deleted, so a worker asking
        // IsResExist is not told that a file already deleted is present.
        lock (SyncRoot) p.Remove(0, fid);
        p.DeleteFile(fid);
    }

    public static void RemovePersistentOpResInfo(FileInfoData fid)
    {
        var p = FindPairByType(EPairType.Persistent);
        if (p == null) return;
        lock (SyncRoot) p.Remove(1, fid);
        p.DeleteFile(fid);
    }

    public static void RemoveTempPersistentResInfo(FileInfoData fid)
    {
        var p = FindPairByType(EPairType.TempPersistent);
        if (p == null) return;
        p.Remove(0, fid);
        p.DeleteFile(fid);
    }

    public static bool IsTempPersistentResInfo(FileInfoData fid)
    {
        var p = FindPairByType(EPairType.TempPersistent);
        return p != null && p.ContainPathInAll(fid.filePath);
    }

    /// <summary>Merges the temporary list of a finished update into the persistent one.</summary>
    public static void SaveTempToPersistent()
    {
        // The temporary list is turned into text and parsed again by ApplyTempToPersistent. This
        // method neither calls WriteFile on the persistent pair nor empties the temporary one, so
        // those steps belong to the caller.
        var temp = FindPairByType(EPairType.TempPersistent);
        ApplyTempToPersistent(temp == null ? string.Empty : temp.GetFileData().ToString());
    }

    /// <summary>
    /// Adds every hot entry of <paramref name="content"/> to the persistent list, replacing same-path entries.
    /// The files of these entries were just downloaded and verified at their paths, so an older entry's
    /// replacement does not delete the stored file (that would delete the new one and fetch it again).
    /// </summary>
    public static void ApplyTempToPersistent(string content)
    {
        var persistent = FindPairByType(EPairType.Persistent);
        if (persistent == null) return;
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        string version = "";
        // The parser also fills the optional list and the version, but only hot entries are
        // merged; the persistent version is changed separately through UpdatePersistenVersion.
        ResFileManager.ReadFileData(content, ref hot, ref op, ref version);
        lock (SyncRoot)
            foreach (var e in hot.dataList) persistent.MergeHot(e);
    }

    public static Queue<FileInfoData> CheckPersistentRes()
    {
        // One queue is reused, so the next call empties the queue a caller got from the previous
        // one; finish with it before checking again.
        if (failList == null) failList = new Queue<FileInfoData>(); else failList.Clear();
        var p = FindPairByType(EPairType.Persistent);
        if (p != null) p.CheckHotResIsExist(ref failList);
        return failList;
    }

    /// <summary>
    /// Searches the temporary list, then the persistent one, then the package, and the first match
    /// wins. With checkUpdate, a path-only match in the first two ends the search with None. For
    /// example, if the persistent list gives sameHotPath and the package sameHot, the result is
    /// None with checkUpdate and InPackageHot without it.
    /// </summary>
    public static ENeedDownResPathType GetNeedDownPathType(FileInfoData fid, bool checkUpdate)
    {
        var temp = FindPairByType(EPairType.TempPersistent);
        if (temp != null)
        {
            var r = temp.GotRes(fid);
            if (r == EResPathType.sameHot) return ENeedDownResPathType.InTempPersistentHot;
            if (checkUpdate && r is EResPathType.sameHotPath or EResPathType.sameOpPath) return ENeedDownResPathType.None;
        }
        var persistent = FindPairByType(EPairType.Persistent);
        if (persistent != null)
        {
            EResPathType r;
            lock (SyncRoot) r = persistent.GotRes(fid);
            if (r == EResPathType.sameHot) return ENeedDownResPathType.InPersistentHot;
            if (r == EResPathType.sameOp) return ENeedDownResPathType.InPersistentOp;
            if (checkUpdate && r is EResPathType.sameHotPath or EResPathType.sameOpPath) return ENeedDownResPathType.None;
        }
        var package = FindPairByType(EPairType.InPackage);
        if (package == null) return ENeedDownResPathType.None;
        return package.GotRes(fid) switch
        {
            EResPathType.sameHot => ENeedDownResPathType.InPackageHot,
            EResPathType.sameOp => ENeedDownResPathType.InPackageOp,
            _ => ENeedDownResPathType.None,
        };
    }

    public static void WriteTestPersistenToLocal()
    {
        var sb = new StringBuilder();
        var p = FindPairByType(EPairType.Persistent);
        if (p != null) sb.Append("--------[Persistent]--------\n").Append(p.GetFileData()).Append('\n');
        var k = FindPairByType(EPairType.InPackage);
        if (k != null) sb.Append("--------[InPackage]--------\n").Append(k.GetFileData()).Append('\n');
        sb.Append("--------[Server]--------\n").Append(hotinfofromsevContent);
        Directory.CreateDirectory(PathManager.TestInfoPath);
        // Replaces any earlier dump, as UTF-8 without a byte order mark; the folder is created
        // first because WriteAllText does not create it.
        File.WriteAllText(PathManager.TestHotInfo(), sb.ToString(), new UTF8Encoding(false));
    }

    // ---- resets ------------------------------------------------------------------------------------

    public static void ResetData()
    {
        var arr = pairsArray;
        // Each list is written out before it is dropped; Destory drops them unwritten.
        // InitAllPairs must run again before the lists can be used.
        if (arr != null)
            for (int i = 0; i < arr.Length; i++) { arr[i]?.WriteFile(); arr[i] = null; }
        pairsArray = null;
    }

    public static void OnOverInstall()
    {
        // The pairs are reset but stay registered, so they can be filled again without another
        // InitAllPairs.
        OnPairsReset();
        OnDestroPersistInfo();
        OnDestroyTempPersistInfo();
        Config.version = "";
        Config.targetVersion = "";
        Config.versionSecondLine = "";
    }

    public static void OnPairsReset()
    {
        if (pairsArray == null) return;
        foreach (var p in pairsArray) { p?.OnOverInstall(); p?.Reset(); }
    }

    public static void OnDestroPersistInfo()
    {
        var p = FindPairByType(EPairType.Persistent);
        p?.OnOverInstall(); p?.Reset();
    }

    public static void OnDestroyTempPersistInfo()
    {
        var p = FindPairByType(EPairType.TempPersistent);
        p?.OnOverInstall(); p?.Reset();
    }

    public static void Destory()
    {
        pairsArray = null;
        DestroyThreadDownLoadFile();
    }

    public static void DestroyThreadDownLoadFile()
    {
        // The lock keeps a worker from adding to the failure list while it is being dropped. A
        // later OnLoadOptionalRes creates a new downloader because the field is null.
        lock (SyncRoot)
        {
            threadDownFailList?.Clear();
            threadDownFailList = null;
            threadDownLoadFile?.OnDestroy();
            threadDownLoadFile = null;
        }
    }

    // ---- optional resources -------------------------------------------------------------------------

    public static void AnalyseOptionalList(FileInfoDic? opResList, bool firstCall)
    {
        if (opResList == null || opResList.Count == 0) return;
        var persistent = FindPairByType(EPairType.Persistent);
        if (persistent != null) DealOptionalList(persistent.GetOpInfoDic(), opResList);
        // Whatever does not need fetching counts as already present: with 100 listed and 30 to
        // fetch, this becomes 70.
        opResAlreadyDownCount = opResList.Count - (resOptionalList?.Count ?? 0);
        opResDownCount = 0;
    }

    public static void DealOptionalList(FileInfoDic srcList, FileInfoDic desList)
    {
        // Compares what is stored (srcList) with what is wanted (desList). The additions become
        // the fetch list, and the surplus entries are removed from the persistent list along with
        // their files.
        FileInfoCompare.CompareFileInfo(srcList, desList, out var toAdd, out var toDelete);
        resOptionalList = toAdd;
        if (toDelete == null) return;
        // The loop runs over a snapshot, so removing entries cannot disturb the enumeration.
        foreach (var e in toDelete.dataList.ToArray()) RemovePersistentOpResInfo(e);
    }

    public static void OnLoadOptionalRes(bool firstCall)
    {
        // Replaced even when there is nothing to fetch, so entries of an earlier run stop being
        // offered from the web.
        severList = new FileInfoDicPair(EPairType.FromServer);
        if (resOptionalList == null) return;
        threadDownLoadFile ??= new OpResDownLoadFile();
        foreach (var e in resOptionalList.dataList)
        {
            if (GetNeedDownPathType(e, false) != ENeedDownResPathType.None) continue;
            // The list names the file: it is stored only under res/, never where a crafted path points.
            e.savePath = Engine.Platform.PathGuard.Combine(PathManager.BaseInfoPath, e.filePath, "optional file");
            if (e.savePath == null) continue;
            // Escaped as the hot downloads are: the name fetched is the name the path check saw.
            e.DownloadUrl = ResServerLoadHelper.UrlOf(e.filePath);
            severList.AddOp(e);
            threadDownLoadFile.AddDown(e);
        }
        // The supervisor passes true to keep the total of the run: if 30 were queued and a rebuild
        // finds 2 left, the maximum stays 30 and progress does not jump. Passing true while the
        // maximum is still 0 returns just below without starting a download.
        if (!firstCall) opResMaxDownCount = severList.GetOpListCount();
        if (opResMaxDownCount < 1) return;
        threadDownLoadFile.StartDown(0);
        lastOpSaveTime = (float)Runtime.RealSeconds;
    }

    /// <summary>
    /// Records a stored optional file in the persistent list, after which IsResExist reports it
    /// there. Names absent from the server list are ignored. With bOpCount false, as in
    /// AssetBundleLoadHelper, the file neither counts as progress nor postpones the supervisor.
    /// </summary>
    public static void AddPersistentPathToLocalInfo(string? path, bool bOpCount)
    {
        lock (SyncRoot)
        {
            if (string.IsNullOrEmpty(path) || severList == null) return;
            var entry = severList.FindFileInfoData(path);
            if (entry == null) return;
            if (bOpCount)
            {
                // Capped so that a file reported twice cannot push the count past the maximum,
                // which CheckThreadDown compares for equality.
                opResDownCount = Math.Min(opResDownCount + 1, opResMaxDownCount);
                lastThreadDownTime = (float)Runtime.RealSeconds;
            }
            FindPairByType(EPairType.Persistent)?.AddOp(entry);
        }
    }

    public static void AddThreadDownFailList(FileInfoData? fid)
    {
        if (fid == null) return;
        lock (SyncRoot)
        {
            threadDownFailList ??= new List<FileInfoData>();
            // An entry that fails repeatedly before the next retry is kept once, so it is not
            // queued twice.
            if (!threadDownFailList.Contains(fid)) threadDownFailList.Add(fid);
        }
    }

    public static void CheckThreadDown()
    {
        // The downloader's workers leave their results in a queue; the bookkeeping happens here, on the main thread.
        threadDownLoadFile?.DispatchReports();
        if (opResMaxDownCount == 0 || bCheckOpResCount) return;
        // OnLoadOptionalRes and GetNeedDownPathType take this lock again further down; that works
        // because a C# lock may be re-entered by the thread that holds it.
        lock (SyncRoot)
        {
            float now = (float)Runtime.RealSeconds;
            if (now - lastOpSaveTime > MaxThreadDownTime)
            {
                lastOpSaveTime = now;
                FindPairByType(EPairType.Persistent)?.WriteFile();
            }
            // Each counted download moves this time forward, so the steps below run only after 10
            // seconds without one. With the last download at 100 s, nothing is restarted before
            // 110 s.
            if (now - lastThreadDownTime < MaxThreadDownTime) return;
            lastThreadDownTime = now;
            if (opResDownCount == opResMaxDownCount)
            {
                // Set before the last rebuild, which queues again any entry that no list holds
                // even though the count is full.
                bCheckOpResCount = true;
                OnLoadOptionalRes(true);
                return;
            }
            if (threadDownLoadFile == null) return;
            // Failed entries are queued again first. If there are none and the downloader is empty
            // while the count is still short, the list is rebuilt from what is lacking; otherwise
            // the remaining work is started again.
            if (threadDownFailList is { Count: > 0 })
            {
                foreach (var e in threadDownFailList) threadDownLoadFile.AddDown(e);
                threadDownFailList.Clear();
                threadDownLoadFile.StartDown(0);
            }
            else if (threadDownLoadFile.GetDownCount() == 0)
            {
                OnLoadOptionalRes(true);
            }
            else
            {
                threadDownLoadFile.StartDown(0);
            }
        }
    }

    /// <summary>
    /// With 70 already present, 12 downloaded and 30 queued this gives "82/100".
    /// </summary>
    public static string GetOptionalProgress() => string.Format("{0}/{1}", opResDownCount + opResAlreadyDownCount, opResAlreadyDownCount + opResMaxDownCount);

    public static int GetOpResDownCount()
    {
        if (opResDownCount > opResMaxDownCount) opResDownCount = opResMaxDownCount;
        return opResDownCount + opResAlreadyDownCount;
    }

    public static int GetOpResMaxCount() => opResMaxDownCount + opResAlreadyDownCount;

    public static FileInfoDic? OptionalToFetch => resOptionalList;

    /// <summary>
    /// Sets the counters directly, so progress can be tested without running a download.
    /// </summary>
    internal static void SetCountersForTests(int already, int done, int max)
    {
        opResAlreadyDownCount = already; opResDownCount = done; opResMaxDownCount = max;
    }

    internal static void UseServerListForTests(FileInfoDicPair pair) => severList = pair;

    /// <summary>Keeps the supervisor's 10-second cycle from starting for the next 10 seconds (its drain still runs).</summary>
    internal static void HoldSupervisorForTests() => lastThreadDownTime = lastOpSaveTime = (float)Runtime.RealSeconds;

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while workers add failures.
    /// </summary>
    internal static List<FileInfoData> ThreadDownFailListForTests { get { lock (SyncRoot) return threadDownFailList?.ToList() ?? new(); } }

    // The lists and counters of one run of the resource check.
    static LoadResPolicy() => Runtime.WorldReset += ResetForTests;

    internal static void ResetForTests()
    {
        // Must match the field's initial value, so that a reset world starts with the same source
        // order as a fresh one.
        currentPolicy = 3;
        pairsArray = null;
        failList = null; severList = null; resOptionalList = null; threadDownLoadFile = null; threadDownFailList = null;
        opResAlreadyDownCount = opResDownCount = opResMaxDownCount = 0;
        bCheckOpResCount = false;
        hotinfofromsevContent = null;
    }
}
