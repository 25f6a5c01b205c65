/*
 * Checks what SDKInterfaceHelp answers on top of AndroidLayer, whose settings come from the base
 * class's dictionary. Simple queries return the setting, a fallback or an exception.
 * Expansion-file work reports through queued messages, which one test reads straight from
 * AndroidLayer and another receives through NotificationManager while frames run. The remaining
 * tests cover opening URLs, choosing server addresses, the Lua view of the helper and the order of
 * the message queue.
 */
using Engine.Platform;
using LuaFramework;

namespace Client.Tests.Http;

[Collection("world")]
public class SdkInterfaceTests : HttpWorldTest
{
    // query, setting key, answer given, expected result ("throws" when the call must fail)
    public static TheoryData<string, string, string?, string> Queries => new()
    {
        { "platform", "android.platformId", "9007", "9007" },
        { "platform", "android.platformId", null, "7264" },
        { "channel", "android.channelId", "301", "301" },
        { "channel", "android.channelId", null, "250" },
        { "inner", "android.isInner", "1", "1" },
        { "inner", "android.isInner", null, "0" },
        { "version", "android.versionCode", "57", "57.0.0" },
        { "version", "android.versionCode", null, "0.0.0" },
        { "version", "android.versionCode", "x", "0.0.0" },
        { "brightness", "android.brightness", "0.25", "0.25" },
        { "brightness", "android.brightness", null, "1" },
        { "obb", "android.needObb", "1", "True" },
        { "obb", "android.needObb", null, "False" },
        { "package", "android.packageName", "com.a", "com.a" },
        { "package", "android.packageName", null, "throws" },
        { "gamepkg", "android.gamePkg", "com.g", "com.g" },
        { "gamepkg", "android.gamePkg", null, "throws" },
    };

    /// <summary>
    /// Each row sets or removes one setting and then asks the matching query. Version shows three
    /// cases: "57" becomes "57.0.0", while a missing value and the unparsable "x" both give
    /// "0.0.0".
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void QueriesAnswerOrFallBack(string query, string key, string? answer, string expected)
    {
        // A null answer removes the key, because the base constructor has already filled in the
        // platform, channel and game package.
        lock (Settings) { if (answer == null) Settings.Remove(key); else Settings[key] = answer; }
        // The query is only chosen here and runs later, so that an exception is raised inside
        // Assert.Throws. Brightness is formatted with the invariant culture to keep "0.25" from
        // becoming "0,25" on some machines.
        Func<string> call = query switch
        {
            "platform" => SDKInterfaceHelp.GetPlatform,
            "channel" => SDKInterfaceHelp.GetChannel,
            "inner" => SDKInterfaceHelp.GetIsInner,
            "version" => SDKInterfaceHelp.GetVersionCode,
            "brightness" => () => SDKInterfaceHelp.GetScreenBrightness().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "obb" => () => SDKInterfaceHelp.IsNeedLoadObbFile().ToString(),
            "package" => SDKInterfaceHelp.GetPackageName,
            _ => SDKInterfaceHelp.GetGamePkg,
        };
        if (expected == "throws") Assert.Throws<AndroidLayerException>(() => call());
        else Assert.Equal(expected, call());
        // The log carries the finished version text, fallback included, not the raw setting.
        if (query == "version") Assert.Contains(Logged, l => l.text == "ExLog versionCode:" + expected);
        if (query == "platform" && answer == null) Assert.Contains(Logged, l => l.text.StartsWith("GetPlatform():"));
    }

    [Fact]
    public void BrightnessSetThenGetAndNativeCallsStayInsideTheRegisteredSet()
    {
        // The value set is read back through the layer. After the refused NaN the earlier 0.4 must
        // still stand, and the caller sees no exception.
        SDKInterfaceHelp.SetScreenBrightness(0.4f);
        Assert.Equal(0.4f, SDKInterfaceHelp.GetScreenBrightness());
        SDKInterfaceHelp.SetScreenBrightness(float.NaN); // refused by the layer, swallowed
        Assert.Equal(0.4f, SDKInterfaceHelp.GetScreenBrightness());

        SDKInterfaceHelp.CallNative("System.Diagnostics.Process.Start", "sh -c 'touch /tmp/x'"); // unknown: swallowed
        SDKInterfaceHelp.CallNative("getPackageName", "arg"); // wrong arguments: swallowed
        // Unlike CallNative above, this call lets the layer's exception through to its caller.
        Assert.Throws<AndroidLayerException>(() => SDKInterfaceHelp.CallNativeExtendFunc("{}"));
        Assert.False(AndroidLayer.Has("ExtendFunc"));

        // No expansion file is configured in this test. No frames run either, so the messages stay
        // in the layer's queue and are read from there directly.
        SDKInterfaceHelp.OnLoadObbFile();
        Assert.Equal(Engine.Application.persistentDataPath + "/res/", AndroidLayer.LastObbTarget);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string? last = null;
        // The comparison with true also holds while last is null, so the loop starts before any
        // message has come. Each pass takes one message or sleeps for 5 ms.
        while (last?.Contains("FINISH") != true && DateTime.UtcNow < deadline)
            if (AndroidLayer.TryDequeueObbMessage(out var m)) last = m; else Thread.Sleep(5);
        Assert.Contains("CODE_OBB_FINISH", last); // no expansion file: finishes at once
    }

    [Fact]
    public void ExpansionFileUnpacksIntoResWithProgressAndStaysInside()
    {
        var obb = Path.Combine(DataDir, "main.obb");
        using (var zip = System.IO.Compression.ZipFile.Open(obb, System.IO.Compression.ZipArchiveMode.Create))
        {
            // Each entry contains its own name, so the content check also shows that files were
            // not mixed up. Joined to res, the third name would land beside that directory, in
            // persistentDataPath, which is where the last assertion looks.
            foreach (var name in new[] { "ui/a.ab", "lua/m.ab", "../evil.txt" })
                using (var w = new StreamWriter(zip.CreateEntry(name).Open())) w.Write(name);
        }
        lock (Settings) Settings["android.obbFile"] = obb;
        var got = new List<(string, int)>();
        VX.Core.MessageHandler onObb = (id, payload) => { var m = (VX.Core.ObbMessage)payload!; got.Add((m.msgName, m.data)); };
        // The handler is added before the unpacking starts, or the START message could be missed.
        // NotificationManager is a shared instance, so the handler is removed even when the wait
        // fails.
        VX.Core.NotificationManager.Instance.AddMessage(VX.Core.ENotificationInfo.CallFromNative, onObb);
        try
        {
            SDKInterfaceHelp.OnLoadObbFile();
            // With no extra frames the pump stops once FINISH has been delivered, and the checks
            // below expect it to be the last message.
            Pump(() => got.Any(m => m.Item1 == "CODE_OBB_FINISH"), extraFrames: 0);
        }
        finally { VX.Core.NotificationManager.Instance.RemoveMessage(VX.Core.ENotificationInfo.CallFromNative, onObb); }
        Assert.Equal(("CODE_OBB_START", 0), got[0]);
        Assert.Equal(("CODE_OBB_FINISH", 100), got[^1]);
        Assert.Contains(got, m => m.Item1 == "CODE_OBB_PROGRESS");
        var res = Path.Combine(Engine.Application.persistentDataPath, "res");
        Assert.Equal("ui/a.ab", File.ReadAllText(Path.Combine(res, "ui", "a.ab")));
        Assert.True(File.Exists(Path.Combine(res, "lua", "m.ab")));
        Assert.False(File.Exists(Path.Combine(Engine.Application.persistentDataPath, "evil.txt")));
    }

    /// <summary>
    /// Only the first row may reach the opener. The others are refused for their scheme, for a
    /// space in the address, or for looking like a command-line option.
    /// </summary>
    [Theory]
    [InlineData("https://market.example/app?id=1", true)]
    [InlineData("http://market.example/app", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x.example/a b", false)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    public void MarketOpensOnlyHttpsUrlsAsOneArgument(string url, bool opened)
    {
        var seen = new List<string>();
        // Replaces the fixture's opener, which throws, with one that records the address.
        AndroidLayer.UrlOpener = seen.Add;
        SDKInterfaceHelp.openApplicationMarket(url);
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), seen);
        // The address is logged in both cases, so a refused one still leaves a trace.
        Assert.Contains(Logged, l => l.text == "ExLog AppMarketUrl:" + url);
    }

    [Fact]
    public void FixedAnswersAndServerChoice()
    {
        Assert.True(SDKInterfaceHelp.CheckRunPlatform("Android"));
        Assert.False(SDKInterfaceHelp.CheckRunPlatform("android"));
        Assert.False(SDKInterfaceHelp.IsReview());
        Assert.Equal("", SDKInterfaceHelp.GetDeviceLanguage());
        // The hosts are set after Install and still take effect, so the addresses are read from
        // the settings when they are asked for.
        VX.Core.HttpSetup.Install();
        Client.HostSettings.Set("paths.api.host", "api.test");
        Client.HostSettings.Set("paths.pay.host", "pay.test");
        Client.HostSettings.Set("paths.report.host", "send.test");
        Assert.Equal("https://pay.test", SDKInterfaceHelp.GetPHPPort("pay"));
        Assert.Equal("https://send.test", SDKInterfaceHelp.GetPHPPort("send"));
        // Names are matched by exact case: "pay" gives the pay host, while "Pay" is unknown and
        // falls back to the API host.
        Assert.Equal("https://api.test", SDKInterfaceHelp.GetPHPPort("Pay"));
        Assert.Equal("https://api.test", SDKInterfaceHelp.GetDKMPHPPort());
        // The choice also depends on the platform. Under 7264 "send" gives the report host, under
        // 1234 it gives the API host.
        lock (Settings) Settings["android.platformId"] = "1234";
        Assert.Equal("https://api.test", SDKInterfaceHelp.GetPHPPort("send"));
    }

    /// <summary>
    /// Runs the helper from a Lua script to show that its nested Platform values and its methods
    /// are reachable there. GetSignature and RequestURL are only checked to be functions and are
    /// not called.
    /// </summary>
    [Fact]
    public void ScriptsReachTheWholeHelper()
    {
        using var lua = new Client.Tests.Lua.LuaWorld();
        VX.Core.HttpSetup.Install();
        Client.HostSettings.Set("paths.api.host", "api.test");
        lock (Settings) Settings["android.versionCode"] = "57";
        var r = lua.State.DoString("""
            local H = LuaFramework.SDKInterfaceHelp
            return H.Platform.GuoNei, H.Platform.HaiWai, H.GetVersionCode(), H.GetPHPPort("Pay"), H.CheckRunPlatform("Android"),
                   H.IsSupportSDK(), H.GetChannel(), type(H.GetSignature), type(H.RequestURL)
            """);
        // The values stand in the order of the script's return list, so a new entry must be added
        // at the same place in both.
        Assert.Equal(new object?[] { "7264guonei", "7264haiwai", "57.0.0", "https://api.test", true, true, "301", "function", "function" }, r);
    }

    [Fact]
    public async Task MessagesQueueInOrderFromAnyThread()
    {
        AndroidLayer.SignalInitDone();
        // Four tasks inject 100 messages each, tagged with the task number, as in "2:57".
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() => { for (int i = 0; i < 100; i++) AndroidLayer.Inject(t + ":" + i); })));
        // An empty text must be queued like any other message, which makes 401 after the init
        // message has been taken: 4 times 100, plus this one.
        AndroidLayer.Inject("");
        Assert.True(AndroidLayer.TryDequeue(out var first));
        Assert.Equal(AndroidLayer.InitMessage, first);
        var rest = new List<string>();
        while (AndroidLayer.TryDequeue(out var m)) rest.Add(m);
        Assert.Equal(401, rest.Count);
        Assert.Equal("", rest[^1]);
        // Messages of different tasks may interleave freely, so each task's own sequence is
        // filtered out by its prefix and must run from 0 to 99.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 100).Select(i => t + ":" + i), rest.Where(m => m.StartsWith(t + ":")));
    }
}
