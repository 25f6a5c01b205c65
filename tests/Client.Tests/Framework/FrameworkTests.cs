/*
 * Exercises the client's messaging and start-up layer: commands and views behind AppFacade and
 * Controller, managers hosted on the "GameManager" scene object, and the NotificationManager bus
 * used from C# and from Lua. Messages are sent through the public entry points, and recording
 * views, counting commands or lists of calls show who received them and in which order. Much of
 * the state is static or a shared instance, so FacadeTests resets the runtime, the counter and the
 * start-up hooks before each case. The script tests own a LuaWorld each and dispose of it
 * afterwards.
 */
using Engine;
using LuaFramework;
using VX.Core;

namespace Client.Tests.Framework;

public sealed class RecordingView : IView
{
    public readonly List<string> Seen = new();
    public void OnMessage(IMessage message) => Seen.Add(message.Name);
}

/// <summary>
/// Commands are registered by type, so a test holds no instance to inspect. The count is therefore
/// static and has to be zeroed before each case.
/// </summary>
public sealed class CountingCommand : ControllerCommand
{
    public static int Runs;
    public override void Execute(IMessage message) => Runs++;
}

[Collection("world")]
public class FacadeTests
{
    /// <summary>
    /// The process id in the path keeps test processes running at the same time out of each other's
    /// directory. ReportStep is cleared after Restore, so start-up reports nowhere unless a test
    /// sets its own hook.
    /// </summary>
    public FacadeTests()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "clienttests-" + Environment.ProcessId));
        CountingCommand.Runs = 0;
        StartUpHooks.Restore();
        StartUpHooks.ReportStep = null;
    }

    [Theory]
    // registered as command / view listens / message sent → command runs, view sees
    [InlineData(true, true, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, false, 0, 0)]
    public void CommandsWinOverViews(bool asCommand, bool asView, int commandRuns, int viewSeen)
    {
        var facade = AppFacade.Instance;
        var view = new RecordingView();
        if (asCommand) facade.RegisterCommand("X", typeof(CountingCommand));
        // The name is passed twice on purpose: the view-only row still expects one delivery, so a
        // duplicate name must not register the view twice. When a command has the same name, the
        // view sees nothing.
        if (asView) Controller.Instance.RegisterViewCommand(view, new[] { "X", "X" });
        facade.SendMessageCommand("X");
        Assert.Equal(commandRuns, CountingCommand.Runs);
        Assert.Equal(viewSeen, view.Seen.Count);
    }

    [Fact]
    public void RemovingNamesAViewNeverRegisteredChangesNothing()
    {
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, new[] { "A" });
        // Neither removal matches a registration: the first has the right view but the wrong name,
        // the second the right name but another view. The message below must still arrive once.
        Controller.Instance.RemoveViewCommand(view, new[] { "B" });
        Controller.Instance.RemoveViewCommand(new RecordingView(), new[] { "A" });
        AppFacade.Instance.SendMessageCommand("A");
        Assert.Equal(new[] { "A" }, view.Seen);
        Controller.Instance.RemoveViewCommand(view, new[] { "A" });
        AppFacade.Instance.SendMessageCommand("A");
        Assert.Single(view.Seen);
    }

    [Fact]
    public void MessageTextShowsNulls()
    {
        Assert.Equal("Notification Name: n\nBody:null\nType:null", new Message("n").ToString());
        Assert.Equal("Notification Name: n\nBody:5\nType:t", new Message("n", 5, "t").ToString());
    }

    [Fact]
    public void StartUpTwiceReportsTwiceAndCreatesOneSetOfManagers()
    {
        var steps = new List<string>();
        StartUpHooks.ReportStep = (step, server) => steps.Add(step);
        // The managers are attached to the scene object of this name, so it has to exist before
        // StartUp is called.
        var host = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        AppFacade.Instance.StartUp();
        Assert.Equal(new[] { "1", "1" }, steps);
        Assert.True(AppFacade.Instance.IsRunGame());
        // Transform is left out because it is on the object without any start-up. The remaining
        // list fixes both the set of managers and their order; a second set from the second
        // StartUp would make it longer.
        var names = host.AllComponents.Where(c => c is not Transform).Select(c => c.GetType().Name).ToArray();
        Assert.Equal(new[] { "LuaManager", "TimerManager", "NetworkManager", "ThreadManager", "ObjectPoolManager", "GameManager" }, names);
        // The registered name differs from the class name: TimerManager is looked up as
        // "TimeManager".
        Assert.Same(host.GetComponent<TimerManager>(), AppFacade.Instance.GetManager<TimerManager>("TimeManager"));
        Assert.True(AppFacade.Instance.HasCommand("DispatchMessage"));
        // The start command is gone after start-up while DispatchMessage stays registered.
        Assert.False(AppFacade.Instance.HasCommand("StartUp"));
    }

    [Fact]
    public void OnlyTheExactStartSignalStartsUpAndEveryOtherMessageReachesTheScriptsUnchanged()
    {
        var steps = new List<string>();
        var calls = new List<string>();
        StartUpHooks.ReportStep = (step, _) => steps.Add(step);
        // Replaces the call into Lua with a recorder, so the exact function name and argument text
        // can be compared without a script state.
        StartUpHooks.CallLua = (name, args) => { calls.Add(name + "(" + string.Join(",", args) + ")"); return null; };
        bool ready = false;
        LuaFramework.SDKManager.ScriptsReady = () => ready;
        try
        {
            new SceneObject("GameManager");
            var sdk = new SceneObject("SDKManager").AddComponent<LuaFramework.SDKManager>();
            sdk.CallFromNative("early");
            Assert.Empty(calls); // kept until the scripts run
            // From here messages pass through. The early one is expected first in the list, so
            // what was kept is delivered ahead of later messages.
            ready = true;
            // Only the first of these five equals the signal. The empty text, the lower-case form,
            // the one with a trailing space and the one with a payload must all be forwarded,
            // while the signal itself yields the single step "1" and no script call.
            foreach (var m in new[] { "SDK_INIT_CALLBACK", "", "sdk_init_callback", "SDK_INIT_CALLBACK ", "login|{\"ok\":1}" })
                sdk.CallFromNative(m);
            Assert.Equal(new[] { "1" }, steps);
            Assert.Equal(new[]
            {
                "SDKCtrl.dealmessage(early)", "SDKCtrl.dealmessage()", "SDKCtrl.dealmessage(sdk_init_callback)",
                "SDKCtrl.dealmessage(SDK_INIT_CALLBACK )", "SDKCtrl.dealmessage(login|{\"ok\":1})",
            }, calls);
        }
        finally { StartUpHooks.Restore(); }
    }

    [Fact]
    public void AddManagerForARegisteredNameReturnsTheExistingOne()
    {
        var host = new SceneObject("GameManager");
        var first = AppFacade.Instance.AddManager<TimerManager>("TimeManager");
        var second = AppFacade.Instance.AddManager<TimerManager>("TimeManager");
        Assert.Same(first, second);
        Assert.Single(host.GetComponents<TimerManager>());
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>("missing"));
        // Removal must take the component off the object as well as clear the name; a frame is
        // stepped before the component is checked.
        AppFacade.Instance.RemoveManager("TimeManager");
        Runtime.Step(0.1f);
        Assert.False(first.IsAlive);
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>("TimeManager"));
    }

    /// <summary>
    /// Each action leaves the name with a manager that can no longer be used. The last one drops
    /// the whole world, so it also creates a new "GameManager" object for the replacement to be
    /// attached to.
    /// </summary>
    public static IEnumerable<object[]> WaysToSpendALuaManager() => new[]
    {
        new object[] { "closed", (Action<LuaManager>)(m => m.Close()) },
        new object[] { "destroyed", (Action<LuaManager>)(m => { EngineObject.Destroy(m); Runtime.Step(0.1f); }) },
        new object[] { "left in a dropped world", (Action<LuaManager>)(_ => { Runtime.Reset(); new SceneObject("GameManager"); }) },
    };

    [Theory]
    [MemberData(nameof(WaysToSpendALuaManager))]
    public void ASpentManagerIsReplacedNotHandedOutAgain(string how, Action<LuaManager> spend)
    {
        new SceneObject("GameManager");
        var first = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        spend(first);
        var second = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Assert.NotSame(first, second);
        Assert.NotNull(second.lua);
        // Running a chunk proves that the replacement has a working Lua state, not merely that it
        // is a different object.
        second.DoString("x = 1 + 1");
        Assert.Equal(2.0, Convert.ToDouble(second.lua!.GetGlobal("x")), 9);
        Assert.Same(second, AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        Assert.True(second.IsAlive, how);
        second.Close();
    }

    [Fact]
    public void FailedEnvironmentCheckCreatesNothing()
    {
        // With the check failing, StartUp must stop before it attaches a manager to the host.
        StartUpHooks.CheckEnvironment = () => false;
        var host = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        Assert.Null(host.GetComponent<Manager>());
    }
}

public class EventBusTests
{
    [Fact]
    public void HandlersRunInOrderAndRemovalDropsTheKey()
    {
        var bus = new NotificationManager();
        var calls = new List<string>();
        MessageHandler a = (id, p) => calls.Add($"a{id}:{p}");
        MessageHandler b = (id, p) => calls.Add($"b{id}:{p}");
        // Registered through the enum, while the next two use the plain number 4. The three calls
        // below show that both forms reach the same key.
        bus.AddMessage(ENotificationInfo.PhpResponse, a);
        bus.AddMessage(4, b);
        bus.AddMessage(4, a);
        bus.PostMessage(4, "x");
        Assert.Equal(new[] { "a4:x", "b4:x", "a4:x" }, calls);
        calls.Clear();
        // Handler a is registered twice, before and after b. Removal takes the last occurrence, so
        // a then b remains rather than b then a.
        bus.RemoveMessage(4, a);
        bus.PostMessage(4, "y");
        Assert.Equal(new[] { "a4:y", "b4:y" }, calls);
        // This lambda was never added, so removing it changes nothing. The two removals after it
        // empty the key, and HasMessage turns false.
        bus.RemoveMessage(4, (id, p) => { });
        bus.RemoveMessage(4, a);
        bus.RemoveMessage(4, b);
        Assert.False(bus.HasMessage(4));
        calls.Clear();
        bus.PostMessage(4, "z");
        Assert.Empty(calls);
    }

    [Fact]
    public void CommandsIgnoreEmptyAndSurviveSelfRemoval()
    {
        var bus = new NotificationManager();
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unregisters.
        CommandHandler? self = null;
        self = c => { calls.Add("self"); bus.RemoveCommand(c, self!); };
        bus.AddCommand("", c => calls.Add("empty"));
        bus.AddCommand("LOGIN_VIEW_LOAD_COMPLETE", self);
        bus.AddCommand("LOGIN_VIEW_LOAD_COMPLETE", c => calls.Add("other"));
        bus.PostCommand("");
        bus.PostCommand(null);
        bus.PostCommand("LOGIN_VIEW_LOAD_COMPLETE");
        // During the first post, self removes itself and "other" still runs, so the running post
        // is not disturbed by the change. This second post reaches only "other".
        bus.PostCommand("LOGIN_VIEW_LOAD_COMPLETE");
        Assert.Equal(new[] { "self", "other", "other" }, calls);
    }

    [Fact]
    public void FailingHandlerStopsThePostAndReachesThePoster()
    {
        var bus = new NotificationManager();
        int later = 0;
        bus.AddMessage(1, (i, p) => throw new InvalidOperationException("x"));
        bus.AddMessage(1, (i, p) => later++);
        // The exception passes through PostMessage to the caller with its own type, and the
        // handler registered after the failing one does not run.
        Assert.Throws<InvalidOperationException>(() => bus.PostMessage(1, null));
        Assert.Equal(0, later);
    }

    [Fact]
    public void DestoryGivesAFreshBus()
    {
        var first = NotificationManager.Instance;
        first.AddCommand("c", _ => { });
        // Dropping the shared instance makes the next Instance read create a new bus, so the
        // command registered on the first is not carried over.
        first.Destory();
        var second = NotificationManager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.HasCommand("c"));
    }

    [Fact]
    public void VocabularyMatchesTheSharedTable()
    {
        // Each row holds a kind, a name and a value separated by tabs. The comparisons below are
        // ordered, so a table row and its declaration must stand at the same position as well as
        // agree in name and value.
        var rows = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Framework", "event_vocabulary.tsv"))
            .Select(l => l.Split('\t')).ToArray();
        var ids = rows.Where(r => r[0] == "id").ToArray();
        var cmds = rows.Where(r => r[0] == "cmd").ToArray();
        Assert.Equal(281, ids.Length);
        Assert.Equal(65, cmds.Length);
        var declared = typeof(ENotificationInfo).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        Assert.Equal(ids.Select(r => r[1]), declared.Select(f => f.Name));
        Assert.Equal(ids.Select(r => int.Parse(r[2])), declared.Select(f => (int)f.GetValue(null)!));
        Assert.Equal(701, (int)ENotificationInfo.FirstRechargeStatusRsp);
        // Two names share one number here, so a handler added under either receives messages
        // posted under the other.
        Assert.Equal((int)ENotificationInfo.ActorKill, (int)ENotificationInfo.Welfare_Lv_Reward_Update);
        // IsLiteral keeps the constants only; a static readonly field would not be compared with
        // the table.
        var consts = typeof(NoticeCommand).GetFields().Where(f => f.IsLiteral).ToArray();
        Assert.Equal(cmds.Select(r => r[1]), consts.Select(f => f.Name));
        Assert.Equal(cmds.Select(r => r[2]), consts.Select(f => (string)f.GetRawConstantValue()!));
        Assert.Equal("ENTERSCENE:OUTDOOR", NoticeCommand.EnterOutDoor);
    }
}

/// <summary>Handlers a script adds and removes again, passing the same Lua function both times.</summary>
[Collection("world")]
public sealed class ScriptHandlerRemovalTests : IDisposable
{
    private readonly Client.Tests.Lua.LuaWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("bus:AddMessage(5, f)", "bus:RemoveMessage(5, f)", "bus:PostMessage(5, nil)", "not bus:HasMessage(5)")]
    [InlineData("bus:AddCommand('go', f)", "bus:RemoveCommand('go', f)", "bus:PostCommand('go')", "not bus:HasCommand('go')")]
    [InlineData("ev:AddListener(f)", "ev:RemoveListener(f)", "ev:Invoke()", "ev:GetListenerCount() == 0")]
    public void AHandlerAddedFromLuaIsRemovedByTheSameFunction(string add, string remove, string post, string gone)
    {
        w.State.SetGlobal("bus", new NotificationManager());
        w.State.SetGlobal("ev", new Engine.UI.UIEvent());
        // Adds the same function twice and posts once, so two registrations have to be undone
        // later.
        w.State.DoString($"runs = 0 function f() runs = runs + 1 end {add} {add} {post}");
        // Collecting between adding and removing shows that a removal still finds its handler when
        // nothing in this test keeps the delegate made for the Lua function alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Two removals match the two additions. The counter is zeroed before the post, so 0 means
        // that neither registration is left; Lua numbers come back as doubles, hence 0.0.
        var r = w.State.DoString($"{remove} {remove} runs = 0 {post} return runs, {gone}");
        Assert.Equal(new object?[] { 0.0, true }, r);
    }

    [Fact]
    public void AnotherFunctionOrAnotherDelegateTypeIsNotTheSameHandler()
    {
        var bus = new NotificationManager();
        w.State.SetGlobal("bus", bus);
        // Neither g nor the new closure from make("f") is the function that was registered,
        // although the latter does the same thing. Both removals must miss, and f then runs once
        // for the message and once for the command, giving "f f".
        w.State.DoString("""
            seen = {}
            function make(tag) return function() seen[#seen + 1] = tag end end
            f, g = make("f"), make("g")
            bus:AddMessage(1, f)
            bus:AddCommand("c", f)
            bus:RemoveMessage(1, g)
            bus:RemoveMessage(1, make("f"))
            """);
        bus.PostMessage(1, null);
        bus.PostCommand("c");
        Assert.Equal("f f", w.State.DoString("return table.concat(seen, ' ')")[0]);
    }
}

[Collection("world")]
public sealed class ExpansionFileMessageTests : IDisposable
{
    private readonly Client.Tests.Lua.LuaWorld w = new();

    public void Dispose()
    {
        // The handler sits on the shared bus, not on one owned by the test. Resetting it first
        // keeps later posts from calling into a disposed Lua state.
        NotificationManager.Instance.Reset();
        w.Dispose();
    }

    [Theory]
    [InlineData("{\"msgName\":\"CODE_OBB_PROGRESS\",\"data\":42}", "CODE_OBB_PROGRESS 42")]
    [InlineData("{\"msgName\":\"CODE_OBB_FINISH\"}", "CODE_OBB_FINISH 0")]
    [InlineData("{{{", "")]      // not a record: nothing is posted
    [InlineData("[1, 2]", "")]
    public void ScriptsGetTheRecordOnMessage71(string json, string expected)
    {
        // Here got starts empty, so an empty result means that the handler never ran. A record
        // without a data field still arrives, with data read as 0.
        w.State.DoString("""
            got = ""
            local bus = VX.Core.NotificationManager.Instance
            bus:AddMessage(71, function(id, msg) got = msg.msgName .. " " .. msg.data end)
            """);
        LuaFramework.SDKInterfaceHelp.PostObbMessage(json);
        Assert.Equal(expected, w.State.DoString("return got")[0]);
    }
}
