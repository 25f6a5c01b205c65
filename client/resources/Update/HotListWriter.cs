namespace VX.Core;

/// <summary>
/// Writes the stored file lists off the main thread. The text is taken on the main thread (the lists
/// change there); one worker writes the newest text of each file in turn, each file replaced whole
/// through a temporary file. <see cref="Flush"/> waits for what is pending: before a tree is deleted,
/// before a list is written directly, and when the application quits.
/// </summary>
public static class HotListWriter
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, (string dir, string text)> Pending = new(StringComparer.Ordinal);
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
        lock (Gate)
        {
            Pending[file] = (dir, text);
            if (worker == null || worker.IsCompleted) worker = Task.Run(Drain);
        }
    }

    private static void Drain()
    {
        while (true)
        {
            string file;
            (string dir, string text) job;
            lock (Gate)
            {
                if (Pending.Count == 0) return;
                var first = Pending.First();
                file = first.Key;
                job = first.Value;
                Pending.Remove(file);
            }
            try
            {
                ResFileManager.CreateDirectoryIfNotExist(job.dir);
                ResFileManager.WriteListFile(file, job.text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CustomDebug.LogError("#hotRes list not written: " + e.Message);
            }
        }
    }

    /// <summary>Waits until every queued list is written.</summary>
    public static void Flush()
    {
        while (true)
        {
            Task? w;
            lock (Gate)
            {
                w = worker;
                if (w == null || (w.IsCompleted && Pending.Count == 0)) return;
                if (w.IsCompleted) worker = w = Task.Run(Drain);
            }
            try { w.Wait(); } catch (AggregateException) { }
        }
    }

    /// <summary>Drops what is queued for files below <paramref name="directory"/> (the tree is about to go).</summary>
    public static void Forget(string directory)
    {
        lock (Gate)
            foreach (var k in Pending.Keys.Where(k => k.StartsWith(directory, StringComparison.Ordinal)).ToList()) Pending.Remove(k);
        Flush();
    }
}
