namespace VX.Core;

/// <summary>
/// File work of the hot update that the frame need not wait for: writing the stored lists and the
/// cached server list, and deleting the temporary tree. The text of a list is taken on the main
/// thread (the lists change there); one worker runs the jobs in the order they were queued, so a
/// list is on disk before a later job deletes or replaces it. <see cref="Flush"/> waits for all of
/// them: before a tree is deleted directly, before an over-install, and when the application quits.
/// </summary>
public static class HotListWriter
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Jobs = new();
    private static Task? worker;

    /// <summary>Queues the pair's list file for writing (persistent and temporary pairs only).</summary>
    public static void WriteLater(EPairType type)
    {
        var pair = LoadResPolicy.FindPairByType(type);
        if (pair == null) return;
        string dir, file;
        switch (type)
        {
            case EPairType.TempPersistent: dir = PathManager.TempInfoPath; file = PathManager.TempHotInfo(); break;
            case EPairType.Persistent: dir = PathManager.BaseInfoPath; file = PathManager.BaseHotInfo(); break;
            default: return;
        }
        string text;
        lock (LoadResPolicy.SyncRoot) text = pair.GetFileData().ToString();
        WriteTextLater(dir, file, text);
    }

    /// <summary>Queues a whole-file write of a list text (UTF-8 with a byte-order mark, through a temporary file).</summary>
    public static void WriteTextLater(string dir, string file, string text) => Enqueue(() =>
    {
        ResFileManager.CreateDirectoryIfNotExist(dir);
        ResFileManager.WriteListFile(file, text);
    });

    /// <summary>Queues the deletion of a tree inside persistent storage.</summary>
    public static void DeleteTreeLater(string dir) => Enqueue(() => ResFileManager.DeleteFiles(dir));

    private static void Enqueue(Action job)
    {
        lock (Gate)
        {
            Jobs.Enqueue(job);
            if (worker == null || worker.IsCompleted) worker = Task.Run(Drain);
        }
    }

    private static void Drain()
    {
        while (true)
        {
            Action job;
            lock (Gate)
            {
                if (Jobs.Count == 0) return;
                job = Jobs.Dequeue();
            }
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try { job(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CustomDebug.LogError("#hotRes list file work failed: " + e.Message);
            }
            HotUpdateStages.AddListWrite(System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>Waits until every queued job has run.</summary>
    public static void Flush()
    {
        while (true)
        {
            Task? w;
            lock (Gate)
            {
                w = worker;
                if (Jobs.Count == 0 && (w == null || w.IsCompleted)) return;
                if (w == null || w.IsCompleted) worker = w = Task.Run(Drain);
            }
            try { w.Wait(); } catch (AggregateException) { }
        }
    }
}
