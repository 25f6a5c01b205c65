/*
 * Drives the game manager, the update host and the Lua-facing surface of the manager through
 * simulated frames, checking what they do over time. The constructor resets the shared runtime and
 * static settings before each test, and tests then advance time by hand with Runtime.Step. Make
 * builds the two scene objects; MakeUpdater adds a thread manager, a message listener and a local
 * server, and RunToEnd steps frames until a coroutine ends. Much of the state is static, so these
 * classes share the "world" collection and restore the hooks they set. The last class reads
 * members from Lua to pin down which of them scripts can reach.
 */
using Engine;
using LuaFramework;
using VX.Core;

namespace Client.Tests.Host;

[Collection("world")]
public class GameManagerTests
{
    public GameManagerTests()
    {
        // The process id in the folder name keeps two test processes running at once from sharing
        // a data folder.
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "gm-" + Environment.ProcessId));
        AppConst.UpdateMode = false;
        StartUpHooks.Restore();
        StartUpHooks.ReportStep = null;
    }

    /// <summary>
    /// Returns the manager component on an object of its own. GameRoot is made first and its
    /// reference dropped, so tests that need it look it up by name.
    /// </summary>
    private static GameManager Make()
    {
        new SceneObject("GameRoot");
        return new SceneObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>
    /// With a delay of 0.5 and frames of 0.2 the elapsed time is 0.2, 0.4, then 0.6, so the action
    /// runs in frame 3. Looping on frames of 0.25 reaches 0.5 in frame 2 and again in frame 4;
    /// frame 5 only begins the next wait. A delay of -1 or 0 does not skip the wait for the next
    /// frame, so the first run is in frame 1.
    /// </summary>
    public static IEnumerable<object[]> Delays() => new[]
    {
        // delay, loop, frame durations, frames (1-based) in which the action runs
        new object[] { -1f, false, new[] { 0.1f, 0.1f, 0.1f, 0.1f }, new[] { 1 } },
        new object[] { -1f, true, new[] { 0.1f, 0.1f, 0.1f, 0.1f }, new[] { 1, 2, 3, 4 } },
        new object[] { 0f, true, new[] { 0.1f, 0.1f, 0.1f }, new[] { 1, 2, 3 } },
        new object[] { 0.5f, false, new[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 3 } },
        new object[] { 0.5f, true, new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, new[] { 2, 4 } },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void WaitingRoutinesRunOnTheirSchedule(float delay, bool loop, float[] frames, int[] expected)
    {
        Make();
        Runtime.Step(0.1f);
        // Taken after the first step, so that subtracting it gives 1 for the first frame of the
        // loop below, matching the 1-based numbers in the data.
        int start = Time.frameCount;
        var calls = new List<int>();
        var handle = GameManager.StartCoroutineAction(() => calls.Add(Time.frameCount - start), delay, loop);
        Assert.NotNull(handle);
        // Starting a routine must not run its action inside the call itself, even with a negative
        // delay.
        Assert.Empty(calls);
        foreach (var dt in frames) Runtime.Step(dt);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void StoppedRoutineNeverRunsAgain()
    {
        Make();
        int calls = 0;
        // A looping action with delay 0 runs once a frame. The single step before the stop
        // accounts for the one expected call, and the two steps after it must add none.
        var h = GameManager.StartCoroutineAction(() => calls++, 0f, true);
        Runtime.Step(0.1f);
        GameManager.StopCoroutineAction(h);
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(2, 60)]
    [InlineData(1, -1)]
    [InlineData(0, 30)]
    [InlineData(3, 30)]
    public void FrameRateSwitch(int index, int expected)
    {
        // A known starting rate, so the rows that expect 60 and -1 show a real change; indexes 0
        // and 3 must end at 30.
        Application.targetFrameRate = 30;
        GameManager.ChangeGameTargetFrame(index);
        Assert.Equal(expected, Application.targetFrameRate);
    }

    [Fact]
    public void ManagersObjectSurvivesSceneLoadsWithGameRoot()
    {
        var gm = Make();
        // The next scene is built by an empty action, so whatever is found after the load was
        // carried over from before it.
        Scenes.Register("Next", _ => { });
        Scenes.Load("Next");
        Runtime.Step(0.1f);
        Assert.True(gm.IsAlive);
        Assert.NotNull(SceneObject.Find("GameRoot"));
    }

    /// <summary>
    /// Replaces the real driver on the host. StartCheck and Update are emptied so that no resource
    /// check runs, and the report call merely counts.
    /// </summary>
    private sealed class CountingDriver : ResServerUpdate
    {
        public int Reports;
        public override void StartCheck(Action callback) { }
        public override void Update() { }
        public override void WriteHotResServerReport() => Reports++;
    }

    /// <summary>
    /// Thirty frames of 1/30 add up to a second and give one report. A single frame of 1.5 also
    /// gives one, not two. The pair 0.4 and 0.7 passes a second at 1.1, and again when repeated,
    /// while three frames of 0.3 reach 0.9 and give none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f / 30 }, 30, 1)]
    [InlineData(new[] { 1.5f }, 1, 1)]
    [InlineData(new[] { 0.4f, 0.7f }, 1, 1)]
    [InlineData(new[] { 0.4f, 0.7f }, 2, 2)]
    [InlineData(new[] { 0.3f }, 3, 0)]
    public void ReportIsWrittenAtMostOnceASecond(float[] pattern, int repeats, int reports)
    {
        var host = MainUpdate.Instance;
        var driver = new CountingDriver();
        host.resServerUpdate = driver;
        // A frame of zero length lets the new host take a step without adding to the time being
        // measured.
        Runtime.Step(0f);
        for (int r = 0; r < repeats; r++)
            foreach (var dt in pattern) Runtime.Step(dt);
        Assert.Equal(reports, driver.Reports);
    }

    [Fact]
    public void RebuiltHostKeepsTheCheckState()
    {
        var host = MainUpdate.Instance;
        // This flag decides the server folder name: "hot" while a check is running, "optional"
        // once it is cleared.
        host.IsCheckingRes = true;
        Assert.Equal("hot", Config.resServerLevelPath);
        // After the host object is gone the path must still read "hot", and the host that Instance
        // then gives must still report the check as running. The state therefore has to outlast
        // the component.
        EngineObject.Destroy(host.gameObject);
        Runtime.Step(0.1f);
        Assert.Equal("hot", Config.resServerLevelPath);
        Assert.True(MainUpdate.Instance.IsCheckingRes);
        MainUpdate.Instance.IsCheckingRes = false;
        Assert.Equal("optional", Config.resServerLevelPath);
    }

    [Fact]
    public void QuitWithoutLuaStillWritesTheReportAndTheErrorLog()
    {
        var host = MainUpdate.Instance;
        var driver = new CountingDriver();
        host.resServerUpdate = driver;
        // Only 0.1 seconds pass here, well short of the one-second interval, so the two reports
        // expected below come from the focus and quit events and not from the timer.
        Runtime.Step(0.1f);
        Consult.AddNetString("boom", "", LogType.Error);
        Application.SetFocus(false);
        Application.SetFocus(true);
        // Added after the focus has come back, so finding this text in the log file shows that
        // quitting wrote out what was still pending.
        Consult.AddNetString("boom2", "", LogType.Error);
        int unloads = 0;
        // The hook is static, so the finally block clears it; otherwise later tests would go on
        // calling this counter.
        Util.UnloadUnusedAssets = () => unloads++;
        try { Application.RaiseQuitting(); }
        finally { Util.UnloadUnusedAssets = null; }
        Assert.Equal(1, unloads);
        Assert.Equal(2, driver.Reports);
        Assert.False(Consult.GotError);
        Assert.Contains("boom2", File.ReadAllText(Consult.path));
    }

    private sealed class UpdateMessages : IView
    {
        public readonly List<string> Bodies = new();
        /// <summary>
        /// A body that is not a string is kept as an empty entry, so the number of entries still
        /// equals the number of messages.
        /// </summary>
        public void OnMessage(IMessage message) { if (message.Name == "UpdateMessage") Bodies.Add(message.Body as string ?? ""); }
    }

    /// <summary>The game manager with a running thread manager, fed by a release folder on a local server.</summary>
    private static (GameManager gm, UpdateMessages seen) MakeUpdater(Publisher.Server.StandInServer server)
    {
        var gm = Make();
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var seen = new UpdateMessages();
        Controller.Instance.RegisterViewCommand(seen, new[] { "UpdateMessage" });
        GameManager.webUrlOverride = server.Url + "/";
        // The constructor turned update mode off, and it is turned on here only after the manager,
        // thread manager, listener and server address are in place. The step that follows then
        // runs with all of them ready.
        AppConst.UpdateMode = true;
        Runtime.Step(0.016f);
        return (gm, seen);
    }

    /// <summary>
    /// Plays the engine's part for one coroutine. The short sleep gives worker threads and the
    /// local server real time to work, which simulated frames alone do not. The 20-second limit
    /// turns a routine that hangs into a failed assertion.
    /// </summary>
    private static void RunToEnd(GameManager gm, System.Collections.IEnumerator routine)
    {
        var r = gm.StartRoutine(routine);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < deadline) { Runtime.Step(0.016f); Thread.Sleep(2); }
        Assert.True(r.IsDone, "the update routine did not end");
    }

    [Fact]
    public void UpdateRoutineFetchesOnlyMissingAndChangedFiles()
    {
        var root = Directory.CreateTempSubdirectory("gm-web").FullName;
        using var server = Publisher.Server.StandInServer.Start(root, 0);
        try
        {
            var (gm, seen) = MakeUpdater(server);
            var data = Util.DataPath;
            Directory.CreateDirectory(data + "sub");
            File.WriteAllText(data + "a.txt", "same");
            File.WriteAllText(data + "sub/c.txt", "old");
            Directory.CreateDirectory(Path.Combine(root, "sub"));
            File.WriteAllText(Path.Combine(root, "a.txt"), "same");
            File.WriteAllText(Path.Combine(root, "b.txt"), "new b");
            File.WriteAllText(Path.Combine(root, "sub", "c.txt"), "new c");
            // Each line is a path, a bar and an MD5. The Windows line ends and the blank line in
            // the middle must not spoil a path, change a hash or produce an entry.
            File.WriteAllText(Path.Combine(root, "files.txt"),
                "a.txt|" + Util.md5("same") + "\r\nb.txt|" + Util.md5("new b") + "\r\n\r\nsub/c.txt|" + Util.md5("new c") + "\r\n");

            RunToEnd(gm, gm.OnUpdateResource());

            // One message for each of the two fetched files, in list order, then the closing one.
            // The unchanged a.txt gets neither a message nor a request.
            Assert.Equal(3, seen.Bodies.Count);
            Assert.StartsWith("downloading>>" + server.Url + "/b.txt?v=", seen.Bodies[0]);
            Assert.StartsWith("downloading>>" + server.Url + "/sub/c.txt?v=", seen.Bodies[1]);
            Assert.Equal("更新完成!!", seen.Bodies[2]);
            Assert.Equal(0, server.Hits("/a.txt"));
            Assert.Equal("new b", File.ReadAllText(data + "b.txt"));
            Assert.Equal("new c", File.ReadAllText(data + "sub/c.txt"));
            Assert.True(File.Exists(data + "files.txt"));
            Assert.True(gm.IsDownOK(data + "b.txt"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    // no list on the server
    [InlineData(null, "更新失败!>")]
    // a listed file the server does not have: the routine reports it instead of waiting for ever
    [InlineData("missing.txt|00\n", "更新失败!>missing.txt")]
    // a listed path that leaves the data folder is refused before anything is fetched
    [InlineData("../escape.txt|00\n", "更新失败!>../escape.txt")]
    public void UpdateRoutineFailuresEndTheRoutineWithTheFailureMessage(string? list, string last)
    {
        var root = Directory.CreateTempSubdirectory("gm-web").FullName;
        using var server = Publisher.Server.StandInServer.Start(root, 0);
        try
        {
            // With null no list is written, so the request for files.txt itself fails and the
            // message ends at its ">" mark with no file name.
            if (list != null) File.WriteAllText(Path.Combine(root, "files.txt"), list);
            var (gm, seen) = MakeUpdater(server);

            RunToEnd(gm, gm.OnUpdateResource());

            Assert.Equal(last, seen.Bodies[^1]);
            Assert.DoesNotContain("更新完成!!", seen.Bodies);
            Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "..", "escape.txt")));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ExtractRoutineCopiesTheListedScriptsOnly()
    {
        var content = Util.AppContentPath() + "Lua/";
        if (Directory.Exists(content)) return; // never touch a real package beside the tests
        var logged = new List<string>();
        try
        {
            Directory.CreateDirectory(content + "sub");
            File.WriteAllText(content + "main.lua", "m");
            File.WriteAllText(content + "sub/x.lua", "x");
            // The middle entry climbs out of the target folder. It must be passed over without a
            // message and without stopping the entry after it.
            File.WriteAllText(content + "files.txt", "main.lua|1\n../../escape.lua|2\nsub/x.lua|3\n");
            var gm = Make();
            var seen = new UpdateMessages();
            Controller.Instance.RegisterViewCommand(seen, new[] { "UpdateMessage" });

            RunToEnd(gm, gm.OnExtractResource());

            Assert.Equal(new[] { "正在解包文件:>main.lua", "正在解包文件:>sub/x.lua", "解包完成!!!" }, seen.Bodies);
            Assert.Equal("m", File.ReadAllText(Util.DataPath + "Lua/main.lua"));
            Assert.Equal("x", File.ReadAllText(Util.DataPath + "Lua/sub/x.lua"));
            Assert.True(File.Exists(Util.DataPath + "Lua/files.txt"));
            Assert.False(File.Exists(Util.DataPath + "escape.lua"));

            // Without a list nothing is copied and the read error is logged.
            File.Delete(content + "files.txt");
            seen.Bodies.Clear();
            // Set just before the second run, so the captured lines come from the run that has no
            // list.
            Log.Sink = (_, m) => logged.Add(m);
            RunToEnd(gm, gm.OnExtractResource());
            Assert.Empty(seen.Bodies);
            Assert.Contains(logged, m => m.StartsWith("files.txt erro:", StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = null;
            // Deleting the whole folder is acceptable only because the early return above proved
            // that it did not exist before this test. The parent folder goes too, but only when
            // nothing else is in it.
            Directory.Delete(content, true);
            var streaming = Path.GetDirectoryName(content.TrimEnd('/'))!;
            if (Directory.Exists(streaming) && !Directory.EnumerateFileSystemEntries(streaming).Any()) Directory.Delete(streaming);
        }
    }
}

/// <summary>
/// Pins the set of manager members that Lua scripts can see, so that exposing or hiding one by
/// accident breaks a test.
/// </summary>
[Collection("world")]
public class GameManagerScriptSurfaceTests
{
    [Theory]
    [InlineData("CheckExtractResource", true)]
    [InlineData("OnResourceInited", true)]
    [InlineData("OnLuaResMgrInitializeCallback", true)]
    [InlineData("StartCoroutineAction", true)]
    [InlineData("StopCoroutineAction", true)]
    [InlineData("_StartCoroutineAction", true)]
    [InlineData("ChangeGameTargetFrame", true)]
    [InlineData("instance", true)]
    [InlineData("OnInitialize", false)]
    [InlineData("LuaResMgrInitialize", false)]
    [InlineData("Initialized", false)]
    [InlineData("LuaStarted", false)]
    [InlineData("BeginDownload", false)]
    [InlineData("OnThreadCompleted", false)]
    [InlineData("OnExtractResource", false)]
    [InlineData("OnUpdateResource", false)]
    [InlineData("IsDownOK", false)]
    [InlineData("OnUpdateFailed", false)]
    [InlineData("OnPoolGetElement", false)]
    [InlineData("OnPoolPushElement", false)]
    [InlineData("UpdateMessage", false)]
    public void ScriptsReachOnlyTheMembersMeantForThem(string member, bool reachable)
    {
        using var w = new Client.Tests.Lua.LuaWorld();
        // The member is read, not called. With pcall a refused read comes back as false plus the
        // error text instead of aborting the chunk, and that text goes into the assertion message.
        var r = w.State.DoString("local ok, v = pcall(function() return LuaFramework.GameManager." + member + " end) return ok, tostring(v)");
        Assert.True(reachable == (bool)r[0]!, member + ": " + r[1]);
    }
}
