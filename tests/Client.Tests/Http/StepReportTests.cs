using Engine;
using LuaFramework;
using Publisher.Server;

namespace Client.Tests.Http;

[Collection("world")]
public class StepReportTests : HttpWorldTest, IClassFixture<StandInHost>
{
    private readonly StandInServer server;

    public StepReportTests(StandInHost host)
    {
        server = host.Server;
        server.Faults.Clear();
        server.ResetRecords();
    }

    /// <summary>
    /// Columns: game package, channel, server id, expected field names in order. An empty server id
    /// drops serverId, and method and sign close each list.
    /// </summary>
    public static TheoryData<string?, string?, string, string[]> Reports => new()
    {
        { "com.test.game", "301", "", new[] { "type", "uuid", "logTime", "gamePkg", "partnerId", "method", "sign" } },
        { "com.test.game", "301", "s9", new[] { "type", "uuid", "logTime", "gamePkg", "partnerId", "serverId", "method", "sign" } },
        // the SDK answers empty text: both fields are left out
        { "", "", "", new[] { "type", "uuid", "logTime", "method", "sign" } },
        // the SDK lacks both methods: no game package, the channel falls back to "250"
        { null, null, "s1", new[] { "type", "uuid", "logTime", "partnerId", "serverId", "method", "sign" } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void ReportFieldsInOrder(string? gamePkg, string? channel, string serverId, string[] names)
    {
        lock (Settings)
        {
            // Null becomes a missing key and empty text a present but empty one; the table expects
            // different fields for the two.
            if (gamePkg == null) Settings.Remove("android.gamePkg"); else Settings["android.gamePkg"] = gamePkg;
            if (channel == null) Settings.Remove("android.channelId"); else Settings["android.channelId"] = channel;
        }
        SDKNetWork.UserLogReportStep("3.1", serverId, server.Url + "/report");
        // Waits for the logged reply and not just for the server's record, because the last
        // assertion reads that log line and the record can exist before the reply is back.
        bool Answered() { lock (Logged) return Logged.Any(l => l.text.StartsWith("UserLogReportStep 3.1: ")); }
        Pump(Answered);

        // Single also proves that one call sends one report.
        var fields = Assert.Single(server.Reports).Fields;
        Assert.Equal(names, fields.Select(p => p.Key));
        string F(string n) => fields.First(p => p.Key == n).Value;
        Assert.Equal("3.1", F("type"));
        Assert.Equal(SDKNetWork.ReportMethod, F("method"));
        Assert.Matches("^[0-9a-f]{32}$", F("uuid"));
        // logTime is Unix time in milliseconds; five minutes either way leaves room for a slow run
        // but catches a value in seconds.
        Assert.InRange(long.Parse(F("logTime")), DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());
        if (channel == null) Assert.Equal("250", F("partnerId"));
        // the stand-in checked the caller-order sign
        Assert.Contains(Logged, l => l.text.StartsWith("UserLogReportStep 3.1: {\"state\":\"success\""));
    }

    [Fact]
    public void InstalledHookSendsStartUpStepsToTheReportServer()
    {
        // Both settings are in place before Install, so the hook finds them whether it reads them
        // then or at the first report.
        Client.HostSettings.Set("paths.allowHttp", "true");
        Client.HostSettings.Set("paths.report.host", server.Url + "/report");
        VX.Core.HttpSetup.Install();
        LuaFramework.StartUpHooks.ReportStep!("4", "");
        Pump(() => server.Reports.Count == 1);
        var r = Assert.Single(server.Reports);
        Assert.Equal("/report", r.Path);
        Assert.Equal("4", r.Fields[0].Value);
    }

    [Fact]
    public void ScriptsCountClicksSendReportsAndSignedRequestsThroughTheBinding()
    {
        using var lua = new Client.Tests.Lua.LuaWorld();
        // With the $$ prefix single braces stay Lua tables and only double braces insert C#
        // values. SendMethod gets its fields as a flat name, value array, and its callback stores
        // the reply in a global that later chunks can read.
        lua.State.DoString($$"""
            replies = {}
            SDKNetWork.isFRClickTimesActive = true
            SDKNetWork.CaleFRClickTimes()
            SDKNetWork.CaleFRClickTimes()
            clicks = SDKNetWork.GetAndClearFRClickTimes()
            local body = LuaFramework.WWWDataBody()
            body:Add("x", "1")
            LuaFramework.SDKPHPTool.SendMethod("Test.echo", body:ToArray(), function(t) replies[#replies + 1] = t end, "{{server.Url}}/")
            SDKNetWork.UserLogReportStep("7", "s2", "{{server.Url}}/report")
            """);
        // The report and the echo reply are independent, so the wait needs both before anything is
        // checked.
        Pump(() => server.Reports.Count == 1 && Convert.ToInt32(lua.State.DoString("return #replies")[0]) == 1);

        var r = lua.State.DoString("return clicks, #replies, replies[1]");
        Assert.Equal(2, Convert.ToInt32(r[0]));
        Assert.Equal(1, Convert.ToInt32(r[1]));
        Assert.Equal("success", VX.Core.HttpRspInfo.Parse((string)r[2]!)!.state);
        // The script passed only x; method and sign are added behind the caller's own fields, in
        // that order.
        Assert.Equal(new[] { "x", "method", "sign" }, server.Requests.Single(q => q.Method == "Test.echo").Fields.Select(p => p.Key));
        var report = Assert.Single(server.Reports).Fields;
        Assert.Equal(("7", "s2"), (report[0].Value, report.First(p => p.Key == "serverId").Value));
    }

    [Fact]
    public void DeviceIdIsRandomAndKeptInStorage()
    {
        // The first read creates the id and writes it to device.id.
        var first = SDKNetWork.uid;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(Application.persistentDataPath, "device.id")));
        // After this reset the same id must come back, which ties it to the stored file and not to
        // a value held in memory.
        SDKNetWork.ResetForTests();
        Assert.Equal(first, SDKNetWork.uid);
        Assert.EndsWith("_" + first, SDKInterfaceHelp.GetDeviceIDInfo());

        // The new storage folder holds no device.id, so a different id must appear even though
        // ResetForTests is not called here.
        Runtime.Reset(Directory.CreateTempSubdirectory("other-device").FullName);
        Assert.NotEqual(first, SDKNetWork.uid);
    }

    [Fact]
    public void ClickCounter()
    {
        // The counter is not active yet, so this click must not count.
        SDKNetWork.CaleFRClickTimes();
        Assert.Equal(0, SDKNetWork.GetAndClearFRClickTimes());
        SDKNetWork.isFRClickTimesActive = true;
        SDKNetWork.CaleFRClickTimes();
        SDKNetWork.CaleFRClickTimes();
        Assert.Equal(2, SDKNetWork.GetAndClearFRClickTimes());
        // Reading the count also clears it, so a second read gives 0.
        Assert.Equal(0, SDKNetWork.GetAndClearFRClickTimes());
        // Pins the size of the table: adding or removing an entry means changing this number too.
        Assert.Equal(25, SDKNetWork.nameDic.Count);
    }
}
