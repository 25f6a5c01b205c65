using System.Diagnostics;

namespace VX.Core;

/// <summary>
/// Where the time of the hot-file downloads goes, summed over all of them (seconds of work, so ten
/// downloads at once add up to more than the wall time): waiting for the answer's headers, copying
/// and hashing the body to disk, renaming into place, waiting for the main thread to take the result,
/// the main thread's own handling, and writing the lists. Read by the benchmark; cheap enough to keep.
/// </summary>
public static class HotUpdateStages
{
    private static long request, body, rename, handoff, mainThread, listWrite, files;

    public static void Reset()
    {
        request = body = rename = handoff = mainThread = listWrite = files = 0;
    }

    internal static void AddRequest(long ticks) => Interlocked.Add(ref request, ticks);
    internal static void AddBody(long ticks) => Interlocked.Add(ref body, ticks);
    internal static void AddRename(long ticks) => Interlocked.Add(ref rename, ticks);
    internal static void AddHandoff(long ticks) => Interlocked.Add(ref handoff, ticks);
    internal static void AddMainThread(long ticks) { Interlocked.Add(ref mainThread, ticks); Interlocked.Increment(ref files); }
    internal static void AddListWrite(long ticks) => Interlocked.Add(ref listWrite, ticks);

    private static double S(long ticks) => (double)Interlocked.Read(ref ticks) / Stopwatch.Frequency;

    public static string Summary() => FormattableString.Invariant(
        $"files {Interlocked.Read(ref files)}: request {S(request):F2} s, body copy and hash {S(body):F2} s, rename {S(rename):F2} s, hand-off to the frame {S(handoff):F2} s, main thread {S(mainThread) * 1000:F1} ms, list writes {S(listWrite) * 1000:F1} ms");
}
