/*
 * Checks how the load controller queues, starts, finishes and fails items, and which source a
 * bundle is read from. Small LoadHelper subclasses stay in flight, end at once or throw, and
 * Runtime.Step advances the frames in which the controller works on them. The bundle tests write
 * real files, enter them in the policy's lists and wait for the callback. The controller, the
 * policy, the log sink and the checking flag are static state, so tests set up what they need and
 * reset the sink in a finally block.
 */
using System.Collections;
using Client.Tests.Storage;
using Engine;
using Engine.Assets;
using LuaFramework;
using VX.Core;

namespace Client.Tests.Loading;

/// <summary>
/// Test classes of one collection do not run in parallel, which matters because they share static
/// paths, lists and the controller.
/// </summary>
[Collection(StorageCollection.Name)]
public class LoadControllerTests : StorageTestBase
{
    private readonly string package;

    public LoadControllerTests()
    {
        // Process-wide switches, set before any load so that plain bundles written by the tests
        // can be read.
        VX.Core.Md5.NeedMD5 = false;
        VX.Core.AES.NeedAES = false;
        package = Path.Combine(Dir, "pkg");
        Directory.CreateDirectory(Path.Combine(package, "assets", "res"));
        PathManager.PackageRoot = package;
    }

    /// <summary>An item that stays in flight until the test finishes it.</summary>
    private sealed class Held : LoadHelper
    {
        /// <summary>
        /// Read again on each resume, so setting it ends the item at a later step, not at the
        /// moment it is set.
        /// </summary>
        public bool Release;
        public bool Started;
        public Held(string url) : base(url, null) { }
        public override IEnumerator StartDown()
        {
            Started = true;
            // Set before the first yield, so the item counts as in flight from the step that
            // starts it.
            currentState = EDownloadState.downloading;
            while (!Release) yield return null;
            currentState = EDownloadState.finish;
        }
    }

    [Fact]
    public void ManyItemsEndingInOneFrameFreeTheirSlotsAndKeepTheQueueOrder()
    {
        MainUpdate.Instance.IsCheckingRes = true;
        var lc = LoadController.Instance;
        var items = Enumerable.Range(0, 40).Select(i => new Held("n" + i)).ToList();
        foreach (var h in items) lc.Enqueue(h);
        Runtime.Step(0.1f);
        // The flag set above goes with a limit of 20 normal items in flight; the other 20 wait.
        Assert.Equal(20, lc.CurrentCount);
        // Every other item in flight ends in the same frame: ten slots free up at once.
        for (int i = 1; i < 20; i += 2) items[i].Release = true;
        // Two steps give the released items time to end and the freed slots time to be filled
        // again.
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        // The count covers items in flight and waiting: 40 less the ten that ended.
        Assert.Equal(30, lc.NormalCount);
        Assert.Equal(20, lc.CurrentCount);
        // In flight are the even items from 0 to 18 and the next ten, 20 to 29. A removal that
        // skipped neighbours or disturbed the order would show up here as a wrong set.
        Assert.Equal(Enumerable.Range(0, 30).Where(i => i >= 20 || i % 2 == 0), Enumerable.Range(0, 40).Where(i => items[i].Started && !items[i].Release));
        Assert.DoesNotContain(items.Skip(30), h => h.Started);
        foreach (var h in items) h.Release = true;
        for (int i = 0; i < 8; i++) Runtime.Step(0.1f);
        Assert.False(lc.HasNormalMission());
        Assert.Equal(0, lc.CurrentCount);
        MainUpdate.Instance.IsCheckingRes = false;
    }

    [Theory]
    // queue length, items let go each frame (in a shuffled order) - long queues drop their taken front
    [InlineData(45, 3)]
    [InlineData(600, 7)]
    [InlineData(2000, 20)]
    public void ItemsStartInQueueOrderWhateverOrderTheyEndIn(int length, int perFrame)
    {
        MainUpdate.Instance.IsCheckingRes = true;
        var lc = LoadController.Instance;
        var items = Enumerable.Range(0, length).Select(i => new Held("n" + i)).ToList();
        foreach (var h in items) lc.Enqueue(h);
        // Seeding with the length gives a repeatable shuffle for each data row.
        var rng = new Random(length);
        // At least one item is released per frame while any is in flight, so ten frames per item
        // is ample; the bound only stops a stuck queue from looping forever.
        for (int frame = 0; frame < 10 * length && lc.HasNormalMission(); frame++)
        {
            Runtime.Step(0.1f);
            // the started items are always a front of the queue
            int started = items.Count(h => h.Started);
            // With n items started, the first n must be the started ones; a gap would mean that a
            // later item overtook an earlier one.
            Assert.All(items.Take(started), h => Assert.True(h.Started));
            Assert.InRange(lc.CurrentCount, 0, 20);
            // The query runs in the loop below. OrderBy reads its whole source before handing out
            // the first item, so setting Release there does not alter the selection.
            var inFlight = items.Where(h => h.Started && !h.Release).OrderBy(_ => rng.Next()).Take(perFrame);
            foreach (var h in inFlight) h.Release = true;
        }
        Assert.False(lc.HasNormalMission());
        Assert.All(items, h => Assert.True(h.Started));
        Assert.Equal(0, lc.CurrentCount);
        MainUpdate.Instance.IsCheckingRes = false;
    }

    /// <summary>An item that ends as soon as it starts and reports at once.</summary>
    private sealed class AtOnce : LoadHelper
    {
        public AtOnce(string url, LoadResFinishDelegate finish) : base(url, finish) { }
        public override IEnumerator StartDown()
        {
            // The state is final before the callback runs, and the callback runs inside the
            // controller's own start of the item, so an Enqueue from it reaches the queue while
            // that queue is being worked on.
            currentState = EDownloadState.finish;
            loadedFinish?.Invoke(url, "done");
            yield break;
        }
    }

    [Fact]
    public void ALoadThatEndsAtOnceMayQueueTheNextFromItsCallback()
    {
        var lc = LoadController.Instance;
        var seen = new List<string>();
        var logged = new List<string>();
        void Chain(string n, object? r)
        {
            seen.Add(n);
            // Stops after five names: c0 queues c1, and so on until c4 makes the count 5.
            if (seen.Count < 5) lc.Enqueue(new AtOnce("c" + seen.Count, Chain));
        }
        lc.Enqueue(new AtOnce("c0", Chain));
        // Queued before c1 to c4 exist and never released, so it holds one slot while the chain
        // runs on past it.
        lc.Enqueue(new Held("after"));
        Engine.Log.Sink = (_, m) => logged.Add(m);
        try
        {
            for (int i = 0; i < 8; i++) Runtime.Step(0.1f);
        }
        finally { Engine.Log.Sink = null; }
        Assert.Equal(new[] { "c0", "c1", "c2", "c3", "c4" }, seen);
        Assert.DoesNotContain(logged, m => m.Contains("failed"));
        Assert.Equal(1, lc.NormalCount); // only the held item is left, in flight
        Assert.Equal(1, lc.CurrentCount);
    }

    [Fact]
    public void LimitsPerFrameAndLowQueueWaitsForNormalOne()
    {
        MainUpdate.Instance.IsCheckingRes = true;
        var lc = LoadController.Instance;
        var normal = Enumerable.Range(0, 25).Select(i => new Held("n" + i)).ToList();
        var low = Enumerable.Range(0, 4).Select(i => new Held("l" + i)).ToList();
        foreach (var h in normal) lc.Enqueue(h);
        foreach (var h in low) lc.Enqueue(h, lowPriority: true);
        Runtime.Step(0.1f);
        // 20 of the 25 normal items fill the limit, and while five still wait no low item may
        // start.
        Assert.Equal(20, normal.Count(h => h.Started));
        Assert.DoesNotContain(low, h => h.Started);
        normal[0].Release = true;
        normal[1].Release = true;
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        // Two slots were freed and two waiting items took them, 20 + 2; the low queue still gets
        // nothing.
        Assert.Equal(22, normal.Count(h => h.Started));
        foreach (var h in normal) h.Release = true;
        for (int i = 0; i < 6; i++) Runtime.Step(0.1f);
        Assert.Equal(25, normal.Count(h => h.Started));
        Assert.False(lc.HasNormalMission());
        // Once the normal queue is empty, low items start, but just three of the four: none is
        // released, so the fourth finds no place.
        Assert.Equal(3, low.Count(h => h.Started));
        MainUpdate.Instance.IsCheckingRes = false;
    }

    private sealed class Thrower : LoadHelper
    {
        public Thrower() : base("bad", null) { }
        public override IEnumerator StartDown()
        {
            currentState = EDownloadState.downloading;
            // The yield moves the exception to a later resume, so it is raised while the item is
            // in flight and holds a slot.
            yield return null;
            throw new System.Security.Cryptography.CryptographicException("bad padding");
        }
    }

    [Fact]
    public void AThrowingLoadFailsAndFreesItsSlot()
    {
        var lc = LoadController.Instance;
        // A value no load delivers, so that a callback with null can be told from no callback at
        // all.
        object? result = "unset";
        var t = new Thrower { loadedFinish = (n, r) => result = r };
        lc.Enqueue(t);
        var after = new Held("after");
        lc.Enqueue(after);
        Engine.Log.Sink = (_, _) => { };
        try
        {
            for (int i = 0; i < 4; i++) Runtime.Step(0.1f);
        }
        finally { Engine.Log.Sink = null; }
        Assert.Equal(EDownloadState.fail, t.currentState);
        Assert.Null(result);
        Assert.True(after.Started);
        // The remaining one is the held item; the thrower's slot has been given back.
        Assert.Equal(1, lc.CurrentCount);
    }

    [Fact]
    public void ACallbackThatRaisesOnALoadedBundleIsCalledOnceAndTheBundleStaysLoaded()
    {
        LoadResPolicy.SetPolicy(5);
        LoadResPolicy.InitAllPairs();
        WriteBundle(Path.Combine(package, "assets", "res"), "b.bd", "package");
        // The file alone is not enough: once the lists exist, the package is asked through its
        // list, so the bundle needs an entry there.
        LoadResPolicy.FindPairByType(EPairType.InPackage)!.Add(0, new FileInfoData("b.bd", "m", 1, EResType.None));
        var got = new List<object?>();
        var errors = new List<string>();
        Engine.Log.Sink = (type, m) => { if (type == LogType.Error) errors.Add(m); };
        try
        {
            LoadController.Instance.LoadAssetBundleRes("b.bd", (n, r) => { got.Add(r); throw new InvalidOperationException("script error"); });
            // Stepping advances the frames and the short sleep gives real time for work done
            // outside them; the loop ends with the first callback.
            for (int i = 0; i < 20 && got.Count == 0; i++) { Runtime.Step(0.05f); Thread.Sleep(5); }
            // Further steps after the first call, in which a wrongly repeated callback would add a
            // second result.
            for (int i = 0; i < 4; i++) Runtime.Step(0.05f);
        }
        finally { Engine.Log.Sink = null; }
        Assert.IsType<Bundle>(Assert.Single(got));
        Assert.Equal("[资源] load callback of b.bd failed: script error", Assert.Single(errors));
        Assert.Equal(0, LoadController.Instance.CurrentCount);
    }

    private void WriteBundle(string root, string name, string text) =>
        new BundleWriter().Add("x.txt", "text", System.Text.Encoding.UTF8.GetBytes(text)).Write(Path.Combine(root, name));

    /// <summary>
    /// Policy 5 prefers the persistent copy and falls back to the package when that copy cannot be
    /// read; policy 4 takes the package copy even though a persistent one exists. Where no source
    /// has the file, the callback still comes, with null.
    /// </summary>
    [Theory]
    // policy, persistent copy (null none, "bad" truncated), package copy → text seen or null
    [InlineData(5, "persistent", "package", "persistent")]
    [InlineData(5, "bad", "package", "package")]
    [InlineData(5, null, null, null)]
    [InlineData(4, "persistent", "package", "package")]
    [InlineData(3, null, null, null)]
    public void BundleSourceWalk(int policy, string? persistentCopy, string? packageCopy, string? expected)
    {
        LoadResPolicy.SetPolicy(policy);
        LoadResPolicy.InitAllPairs();
        var res = PathManager.BaseInfoPath;
        Directory.CreateDirectory(res);
        if (persistentCopy == "bad") File.WriteAllBytes(Path.Combine(res, "b.bd"), new byte[] { 1, 2, 3 });
        else if (persistentCopy != null) WriteBundle(res, "b.bd", persistentCopy);
        // The truncated copy is listed too, so the load really tries it and has to recover,
        // instead of passing it over as absent.
        if (persistentCopy != null) LoadResPolicy.FindPairByType(EPairType.Persistent)!.Add(0, new FileInfoData("b.bd", "m", 1, EResType.None));
        if (packageCopy != null)
        {
            WriteBundle(Path.Combine(package, "assets", "res"), "b.bd", packageCopy);
            LoadResPolicy.FindPairByType(EPairType.InPackage)!.Add(0, new FileInfoData("b.bd", "m", 1, EResType.None));
        }
        object? got = "unset";
        Engine.Log.Sink = (_, _) => { };
        try
        {
            LoadController.Instance.LoadAssetBundleRes("b.bd", (n, r) => got = r);
            for (int i = 0; i < 20 && got is "unset"; i++) { Runtime.Step(0.05f); Thread.Sleep(5); }
        }
        finally { Engine.Log.Sink = null; }
        // A load that never reported would leave "unset" here and fail the null check as well.
        if (expected == null) Assert.Null(got);
        else Assert.Equal(expected, ((Bundle)got!).LoadAsset<TextAsset>("x")!.text);
    }
}
