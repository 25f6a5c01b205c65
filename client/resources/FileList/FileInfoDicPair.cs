using System.Runtime.InteropServices;
using System.Text;
using Engine.Platform;

namespace VX.Core;

/// <summary>The two lists of one source: index 0 the hot list, index 1 the optional list.</summary>
public class FileInfoDicPair
{
    public int typeCount;
    public EPairType pairType;
    public FileInfoDic[] fileInfoDicArray;
    /// <summary>The version of the list; empty until read or set.</summary>
    public string version = "";

    public FileInfoDicPair(EPairType type)
    {
        pairType = type;
        fileInfoDicArray = new[] { new FileInfoDic(), new FileInfoDic() };
    }

    /// <summary>New empty lists, except for the packed pair, which keeps its lists.</summary>
    public void Reset()
    {
        if (pairType == EPairType.InPackage) return;
        fileInfoDicArray = new[] { new FileInfoDic(), new FileInfoDic() };
    }

    public FileInfoDic GetHotInfoDic() => fileInfoDicArray[0];
    public FileInfoDic GetOpInfoDic() => fileInfoDicArray[1];

    /// <summary>Where the pair holds the entry's path: the first list that has it decides.</summary>
    public EResPathType GotRes(FileInfoData? entry)
    {
        switch (fileInfoDicArray[0].Got(entry))
        {
            case EFileInfoDataEqualType.same: return EResPathType.sameHot;
            case EFileInfoDataEqualType.samePath: return EResPathType.sameHotPath;
        }
        switch (fileInfoDicArray[1].Got(entry))
        {
            case EFileInfoDataEqualType.same: return EResPathType.sameOp;
            case EFileInfoDataEqualType.samePath: return EResPathType.sameOpPath;
        }
        return EResPathType.None;
    }

    /// <summary>Replace-or-add into the hot list; a stored file whose MD5 changed is deleted.</summary>
    public void AddHot(FileInfoData? entry) => ReplaceOrAdd(0, entry, deleteChanged: true);

    /// <summary>Replace-or-add into the optional list; a stored file whose MD5 changed is deleted.</summary>
    public void AddOp(FileInfoData? entry) => ReplaceOrAdd(1, entry, deleteChanged: true);

    /// <summary>
    /// Replace-or-add into the hot list without deleting the stored file: used when merging entries whose
    /// files were just written (and verified) at that path.
    /// </summary>
    public void MergeHot(FileInfoData? entry) => ReplaceOrAdd(0, entry, deleteChanged: false);

    /// <summary>
    /// Replace-or-add into the hot list without deleting any stored file: for an entry whose file
    /// has just been written at its path (a finished download being merged), where deleting the
    /// "changed" file would delete the new one.
    /// </summary>
    public void ReplaceHot(FileInfoData? entry) => ReplaceOrAdd(0, entry, deleteChanged: false);

    /// <summary>Replace-or-add into the optional list without deleting any stored file.</summary>
    public void ReplaceOp(FileInfoData? entry) => ReplaceOrAdd(1, entry, deleteChanged: false);

    private void ReplaceOrAdd(int target, FileInfoData? entry, bool deleteChanged)
    {
        if (entry == null) return;
        switch (GotRes(entry))
        {
            case EResPathType.sameHot:
                Remove(0, entry);
                break;
            case EResPathType.sameOp:
                Remove(1, entry);
                break;
            case EResPathType.sameHotPath:
                Remove(0, entry);
                if (deleteChanged) DeleteFile(entry);
                break;
            case EResPathType.sameOpPath:
                Remove(1, entry);
                if (deleteChanged) DeleteFile(entry);
                break;
        }
        fileInfoDicArray[target].Add(entry);
    }

    public void Add(int index, FileInfoData? entry) => fileInfoDicArray[index].Add(entry);

    /// <summary>Removes the last entry of that list whose path equals the entry's path.</summary>
    public void Remove(int index, FileInfoData? entry)
    {
        if (entry != null) fileInfoDicArray[index].RemoveLastWithPath(entry.filePath);
    }

    public void RemoveHot(FileInfoData? entry) => Remove(0, entry);
    public void RemoveOp(FileInfoData? entry) => Remove(1, entry);

    /// <summary>Persistent pair only: deletes the stored file of the entry, when present.</summary>
    public void DeleteFile(FileInfoData? entry)
    {
        if (pairType != EPairType.Persistent || entry == null) return;
        var full = PathGuard.Combine(PathManager.BaseInfoPath, entry.filePath, "list entry");
        if (full != null && File.Exists(full)) File.Delete(full);
    }

    /// <summary>
    /// Reads a list text into this pair (hot entries, then optional ones, in file order). Only the
    /// lists in memory change: a path listed twice with different MD5s keeps the later entry, and
    /// no stored file is deleted while a list is being read.
    /// </summary>
    public void ReadFile(string? text)
    {
        var hot = new FileInfoDic();
        var op = new FileInfoDic();
        ResFileManager.ReadFileData(text, ref hot, ref op, ref version);
        // An empty pair reading a list in which no path repeats ends up holding the lists just read, in
        // their order: they are taken as they are instead of being built a second time entry by entry.
        if (fileInfoDicArray[0].Count == 0 && fileInfoDicArray[1].Count == 0 && hot.HasDistinctPaths && op.HasDistinctPaths
            && !op.dataList.Any(e => hot.ContainPath(e.filePath)))
        {
            fileInfoDicArray = new[] { hot, op };
            return;
        }
        foreach (var e in hot.dataList) ReplaceOrAdd(0, e, deleteChanged: false);
        foreach (var e in op.dataList) ReplaceOrAdd(1, e, deleteChanged: false);
    }

    /// <summary>Writes the pair to its stored list file (persistent and temporary pairs only).</summary>
    public void WriteFile()
    {
        string? dir, file;
        switch (pairType)
        {
            case EPairType.TempPersistent: dir = PathManager.TempInfoPath; file = PathManager.TempHotInfo(); break;
            case EPairType.Persistent: dir = PathManager.BaseInfoPath; file = PathManager.BaseHotInfo(); break;
            default: return;
        }
        var text = GetFileData().ToString();
        if (text.Length == 0) return;
        ResFileManager.CreateDirectoryIfNotExist(dir);
        ResFileManager.WriteListFile(file, text);
    }

    /// <summary>The text of the pair in the list file format.</summary>
    public StringBuilder GetFileData()
    {
        var sb = new StringBuilder(64 + 60 * (fileInfoDicArray[0].Count + fileInfoDicArray[1].Count));
        WriteDownPrefixResInfo(sb);
        fileInfoDicArray[0].GetWriteInfo(sb);
        WriteDownOptionalFlag(sb);
        fileInfoDicArray[1].GetWriteInfo(sb);
        return sb;
    }

    public void WriteDownPrefixResInfo(StringBuilder sb)
    {
        if (string.IsNullOrEmpty(version)) version = StorageHost.ConfigVersion;
        sb.Append(version).Append('|').Append(StorageHost.PackageVersion).Append('\n')
          .Append(StorageHost.VersionSecondLine).Append('\n');
    }

    public StringBuilder WriteDownHotResInfo(StringBuilder sb) { fileInfoDicArray[0].GetWriteInfo(sb); return sb; }
    public void WriteDownOptionalFlag(StringBuilder sb) => sb.Append("[op]").Append('\n');
    public StringBuilder WriteDownOpResInfo(StringBuilder sb) { fileInfoDicArray[1].GetWriteInfo(sb); return sb; }

    public void UpdateVersion(string? v) => version = v ?? "";

    public FileInfoData? FindFileInfoData(string? path) =>
        fileInfoDicArray[0].FindFileInfoData(path) ?? fileInfoDicArray[1].FindFileInfoData(path);

    public bool ContainPathInHot(string? path) => fileInfoDicArray[0].ContainPath(path);
    public bool ContainPathInOp(string? path) => fileInfoDicArray[1].ContainPath(path);
    public bool ContainPath(int index, string? path) => fileInfoDicArray[index].ContainPath(path);
    public bool ContainPathInAll(string? path) => ContainPathInHot(path) || ContainPathInOp(path);
    public int GetOpListCount() => fileInfoDicArray[1].Count;

    /// <summary>Persistent pair only: queues every hot entry (last to first) whose stored file is missing.</summary>
    public void CheckHotResIsExist(ref Queue<FileInfoData> queue)
    {
        if (pairType != EPairType.Persistent) return;
        queue ??= new Queue<FileInfoData>();
        string root = PathManager.BaseInfoPath;
        var hot = fileInfoDicArray[0];
        for (int i = hot.Count - 1; i >= 0; i--)
        {
            var e = hot[i]!;
            var full = PathGuard.Combine(root, e.filePath, "list entry");
            if (full != null && File.Exists(full)) continue;
            queue.Enqueue(e);
            StorageHost.LogError("#hotRes CheckHotResIsExist 本地丢失文件:" + (full ?? root + e.filePath));
        }
    }

    /// <summary>Deletes the pair's stored tree (res/ or resHot/); the lists are emptied.</summary>
    public void OnOverInstall()
    {
        switch (pairType)
        {
            case EPairType.Persistent: ResFileManager.DeleteFiles(PathManager.BaseInfoPath); break;
            case EPairType.TempPersistent: ResFileManager.DeleteFiles(PathManager.TempInfoPath); break;
            default: return;
        }
        fileInfoDicArray = new[] { new FileInfoDic(), new FileInfoDic() };
    }
}

/// <summary>The difference of two lists.</summary>
public static class FileInfoCompare
{
    /// <summary>
    /// Entries of the new list not in the old one with the same path and MD5 (to add), and entries
    /// of the old list not in the new one (to delete). An entry whose MD5 changed is in both.
    /// Runs in time linear in the two lengths.
    /// </summary>
    public static void CompareFileInfo(FileInfoDic? oldList, FileInfoDic? newList, out FileInfoDic? toAdd, out FileInfoDic? toDelete)
    {
        if (oldList == null || oldList.Count == 0) { toAdd = newList; toDelete = null; return; }
        if (newList == null || newList.Count == 0) { toAdd = null; toDelete = oldList; return; }
        toAdd = new FileInfoDic();
        toDelete = new FileInfoDic();
        var news = new FileInfoData[newList.Count];
        int n = 0;
        foreach (var e in newList.dataList) news[n++] = e;
        // path -> its first position in the new list, each position chained to the next of the same
        // path, so "the first same entry" is found directly and nothing is boxed per entry
        var first = new Dictionary<string, int>(n, StringComparer.Ordinal);
        var next = new int[n];
        for (int i = n - 1; i >= 0; i--)
        {
            ref int head = ref CollectionsMarshal.GetValueRefOrAddDefault(first, news[i].filePath, out bool exists);
            next[i] = exists ? head : -1;
            head = i;
        }
        var noted = new bool[n];
        foreach (var old in oldList.dataList)
        {
            int found = -1;
            if (first.TryGetValue(old.filePath, out int i))
                for (; i >= 0; i = next[i])
                    if (news[i].TheSame(old) == EFileInfoDataEqualType.same) { found = i; break; }
            if (found >= 0) noted[found] = true;
            else toDelete.Add(old);
        }
        for (int i = 0; i < n; i++) if (!noted[i]) toAdd.Add(news[i]);
    }

    /// <summary>The position of the first entry of the list that is the same as the given one, or -1.</summary>
    public static int FindTheSameInList(FileInfoData? entry, FileInfoDic? list)
    {
        if (entry == null || list == null) return -1;
        for (int i = 0; i < list.Count; i++) if (list[i]!.TheSame(entry) == EFileInfoDataEqualType.same) return i;
        return -1;
    }

    public static bool FindTheSameIndexInList(int index, List<int>? indexList) => indexList != null && indexList.Contains(index);
}
