using System.Collections;

namespace VX.Core;

/// <summary>One download of a hot-update file from the content server (completed by the update driver).</summary>
public class ResServerLoadHelper : LoadHelper
{
    public bool bHotDown;
    public FileInfoData fid;

    public ResServerLoadHelper(FileInfoData fid, LoadResFinishDelegate? finish, bool bHot) : base(fid.filePath, finish)
    {
        this.fid = fid;
        bHotDown = bHot;
    }

    public virtual ulong GetCurDownSize() => 0;
    public virtual ulong GetTotalSize() => fid.size;

    public override IEnumerator StartDown()
    {
        yield return null;
        currentState = EDownloadState.fail;
        loadedFinish?.Invoke(url, false);
    }
}
