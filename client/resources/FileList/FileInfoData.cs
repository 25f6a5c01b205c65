using Engine.Platform;

namespace VX.Core;

/// <summary>Where an entry came from.</summary>
public enum EResType : byte
{
    /// <summary>Read from a list file.</summary>
    None,
    /// <summary>An entry of the hot update or the server's hot list.</summary>
    Hot,
    /// <summary>The optional list file itself.</summary>
    Op,
}

/// <summary>How two entries compare.</summary>
public enum EFileInfoDataEqualType : byte
{
    /// <summary>Different paths.</summary>
    None,
    /// <summary>Same path, different MD5.</summary>
    samePath,
    /// <summary>Same path and same MD5.</summary>
    same,
}

/// <summary>The source of a pair of lists.</summary>
public enum EPairType : byte
{
    Persistent,
    InPackage,
    TempPersistent,
    FromServer,
}

/// <summary>Where a pair holds a path.</summary>
public enum EResPathType : byte
{
    None,
    sameHot,
    sameOp,
    sameHotPath,
    sameOpPath,
}

/// <summary>Which stored list file a header is read from.</summary>
public enum EInfoContainerType : byte
{
    /// <summary>res/hotInfo.txt</summary>
    Base,
    /// <summary>resHot/hotInfo.txt</summary>
    Temp,
    /// <summary>res/info.txt, the cached server hot list.</summary>
    Cnd,
}

/// <summary>
/// One file-list entry and the download state of its file. One object may sit in several lists
/// at once (the server's list, a download queue, the temporary pair), so state changes are seen
/// by every holder.
/// </summary>
public class FileInfoData
{
    public enum LoadType : byte { None, Loading, Finish, Fail }

    /// <summary>Full local path to write the file to (optional downloader).</summary>
    public string? savePath;
    /// <summary>The worker-thread request of the optional downloader.</summary>
    public object? request;
    /// <summary>The relative (stored, hashed) path: the entry's key.</summary>
    public string filePath;
    /// <summary>The MD5 in the list's text form, compared as text.</summary>
    public string md5;
    public ulong size;
    public bool isLoaded;
    public int failtureTime;
    public LoadType loadType;
    /// <summary>The persistent res/ directory, taken when the entry is made.</summary>
    public string tempPath;
    public EResType resType;

    public FileInfoData(string? relatePath, string? md5, ulong size, EResType resType)
        : this(relatePath, md5, size, resType, PathManager.BaseInfoPath) { }

    /// <summary>For readers making many entries at once: the res/ directory taken once for all.</summary>
    internal FileInfoData(string? relatePath, string? md5, ulong size, EResType resType, string tempPath)
    {
        filePath = relatePath ?? "";
        this.md5 = md5 ?? "";
        this.size = size;
        this.resType = resType;
        loadType = LoadType.None;
        this.tempPath = tempPath;
    }

    /// <summary>Full URL of the file for the optional downloader.</summary>
    public string? DownloadUrl { get; set; }

    public string? SavePath { get => savePath; set => savePath = value; }
    public object? HttpRequest { get => request; set => request = value; }
    public LoadType LoadingType { get => loadType; set => loadType = value; }
    public bool Loaded => isLoaded;
    public string RelatePath => filePath;
    public string MD5 => md5;
    public ulong Size => size;
    public int FailtureTime => failtureTime;
    public EResType ResType => resType;

    /// <summary>
    /// <see cref="tempPath"/> + <see cref="filePath"/>, checked by the path guard; null when the
    /// list's path is refused (it would leave the storage root).
    /// </summary>
    public string? TempFilePath => PathGuard.Combine(tempPath, filePath, "list entry");

    public EFileInfoDataEqualType TheSame(FileInfoData? other)
    {
        if (other == null || !string.Equals(filePath, other.filePath, StringComparison.Ordinal)) return EFileInfoDataEqualType.None;
        return string.Equals(md5, other.md5, StringComparison.Ordinal) ? EFileInfoDataEqualType.same : EFileInfoDataEqualType.samePath;
    }

    public LoadType SetFinishState(bool isFinish)
    {
        if (isFinish)
        {
            CheckResIsExist(true);
            return loadType;
        }
        failtureTime++;
        loadType = LoadType.Fail;
        return LoadType.Fail;
    }

    public void CheckResIsExist(bool isFinish)
    {
        if (resType != EResType.Hot || (TempFilePath is { } full && File.Exists(full)))
        {
            isLoaded = isFinish;
            loadType = LoadType.Finish;
        }
        else
        {
            failtureTime++;
            loadType = LoadType.Fail;
        }
    }

    public override string ToString() => filePath + " " + md5 + " " + size;
}
