/*
 * Checks how long C# handles keep Lua functions and tables alive, and that heavy traffic in both
 * directions leaves neither heap growing. The tests read LiveReferences as a baseline right after
 * making a state and compare later counts with it, because a new state may hold references of its
 * own. Handles are released by Dispose on the main thread, by Dispose on another thread followed
 * by DrainReleases, or by the end of their state.
 */
using System.Runtime.CompilerServices;
using LuaInterop;

namespace Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void CountedReferenceIsReleasedWhenTheLastHolderLetsGo()
    {
        using var s = new LuaState();
        int baseRefs = s.LiveReferences;
        var f = s.DoString("return function(x) return x * 2 end")[0] as LuaFunction;
        Assert.NotNull(f);
        Assert.Equal(baseRefs + 1, s.LiveReferences);
        // The handle starts with one holder and AddRef makes two, so the first Dispose leaves it
        // callable and the second frees the Lua reference.
        f!.AddRef();
        f.Dispose();
        Assert.True(f.IsAlive);
        Assert.Equal(8.0, f.Invoke<double, double>(4));
        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.Equal(baseRefs, s.LiveReferences);
        f.Dispose(); // a second release changes nothing
        Assert.Equal(baseRefs, s.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void ReleaseFromAnotherThreadWaitsForTheMainThread()
    {
        using var s = new LuaState();
        int baseRefs = s.LiveReferences;
        var t = s.NewTable();
        var worker = new Thread(() => t.Dispose());
        worker.Start();
        // Join guarantees that the worker's Dispose has finished, so the count below shows a
        // queued release and not a late thread.
        worker.Join();
        Assert.Equal(baseRefs + 1, s.LiveReferences); // queued, Lua untouched
        s.DrainReleases();
        Assert.Equal(baseRefs, s.LiveReferences);
    }

    [Fact]
    public void ReferencesOutliveTheirStateSafely()
    {
        var s = new LuaState();
        var f = s.DoString("return function() end")[0] as LuaFunction;
        s.Dispose();
        Assert.False(f!.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a handle after its state must not throw.
        f.Dispose();
    }

    /// <summary>
    /// Kept out of line so that no temporary of this call lives on in the caller's frame and keeps
    /// objects reachable when Round collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Drop(LuaState s, int n)
    {
        // Lua to C#: a function handed over each call (a delegate holds it; nobody disposes it)
        s.DoString($"local f = Sample.Bound.Calc.Apply for i = 1, {n} do f(function(x) return x + i end, i) end");
    }

    [Fact]
    public void AMillionCallsEachWayKeepMemoryFlat()
    {
        using var s = new LuaState();
        s.DoString("Api = {} function Api.add(a, b) return a + b end function Api.pack(a) return { a } end");
        int baseRefs = s.LiveReferences;
        const int n = 1_000_000;

        void Round()
        {
            for (int i = 0; i < n / 2; i++) s.Call("Api.add", i, 1.0);
            for (int i = 0; i < n / 2; i++) (s.CallFunction2("Api.pack", new object?[] { i }) as LuaTable)?.Dispose();
            Drop(s, n);
            s.DoString($"local d = Sample.Bound.Dog('x') for i = 1, {n} do d.legs = i; local _ = d.Legs end");
            // Delegates nobody disposed give up their Lua functions only once they are finalized,
            // so the Lua collection has to come last.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            s.Collect();
        }

        // The first round fills caches and compiles code; only growth during the second is
        // measured.
        Round();
        long managed = GC.GetTotalMemory(true);
        double lua = s.MemoryKB;
        Round();
        Assert.InRange(s.LiveReferences, baseRefs, baseRefs + 16);
        // Shrinking is fine, so the lower bounds are open. The managed heap may grow by 4 MB and
        // Lua's by 1024 KB, far less than a leak per call would add.
        Assert.InRange(GC.GetTotalMemory(true) - managed, long.MinValue, 4L << 20);
        Assert.InRange(s.MemoryKB - lua, double.MinValue, 1024);
        Assert.InRange(s.LiveObjects, 0, 16);
    }
}
