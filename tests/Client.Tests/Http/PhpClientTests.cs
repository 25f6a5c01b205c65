/*
 * Checks the two signed-request clients, SDKPHPTool and PHPTool, from both ends. A test sends
 * requests, pumps frames until the replies are in, then parses the replies with HttpRspInfo and
 * compares the fields the server recorded. Failures come back through the same callback as replies
 * whose state is "failed". The server is shared by the whole class, so its faults and records are
 * cleared before each test.
 */
using Engine;
using LuaFramework;
using Publisher.Server;
using VX.Core;

namespace Client.Tests.Http;

[Collection("world")]
public class PhpClientTests : HttpWorldTest, IClassFixture<StandInHost>
{
    private readonly StandInServer server;

    public PhpClientTests(StandInHost host)
    {
        server = host.Server;
        // Left-over faults would hit the next test's requests, and left-over records would upset
        // the checks on how many requests arrived.
        server.Faults.Clear();
        server.ResetRecords();
    }

    private string Api => server.Url + "/";

    [Fact]
    public void FormKeepsCallerOrderWithSignLastAndTheStandInAcceptsBothForms()
    {
        var replies = new List<string>();
        SDKPHPTool.SendPhpReq("tag", Api, new[] { "b", "2", "content", "正文", "a", "1" }, replies.Add);
        SDKPHPTool.PhpRequire(Api, new[] { "b", "2", "a", "1", "content", "x" }, replies.Add);
        Pump(() => replies.Count == 2);

        Assert.Equal(2, replies.Count);
        Assert.All(replies, r => Assert.Equal("success", HttpRspInfo.Parse(r)!.state));
        var got = server.Requests.Select(r => r.Fields).ToArray();
        Assert.Equal(2, got.Length);
        foreach (var fields in got)
        {
            Assert.Equal("sign", fields[^1].Key);
            Assert.Contains(fields, p => p.Key == "content");
        }
        // The two requests may arrive in either order, so the right one is picked by its second
        // field: the first call has content there, the second has a.
        var callerOrder = got.Single(f => f[1].Key == "content");
        Assert.Equal(new[] { "b", "content", "a", "sign" }, callerOrder.Select(p => p.Key));
        Assert.Equal("正文", callerOrder[1].Value);
    }

    /// <summary>
    /// SendMethod puts its method field after the caller's fields and before the sign. The
    /// framework's SendPhpReq takes no callback here; its reply goes to the static PostResponse
    /// hook together with the tag and the address, so the test can tell which request it belongs
    /// to.
    /// </summary>
    [Fact]
    public void SendMethodAppendsMethodAndFrameworkClientPostsMessageFour()
    {
        var replies = new List<string>();
        SDKPHPTool.SendMethod("Test.echo", new[] { "x", "1" }, replies.Add, Api);
        var posted = new List<PHPTool.PhpReturn>();
        PHPTool.PostResponse = posted.Add;
        try
        {
            PHPTool.SendPhpReq("mytag", Api, new[] { "k", "v" });
            var fw = new List<string>();
            PHPTool.PhpRequire(Api, new[] { "k", "v" }, fw.Add);
            Pump(() => replies.Count == 1 && posted.Count == 1 && fw.Count == 1);
            // PhpRequire answers its own callback instead of the hook, which is why posted still
            // holds a single entry below.
            Assert.Equal("success", HttpRspInfo.Parse(fw.Single())!.state);
        }
        finally { PHPTool.PostResponse = null; }

        var m = server.Requests.First(r => r.Method == "Test.echo");
        Assert.Equal(new[] { "x", "method", "sign" }, m.Fields.Select(p => p.Key));
        var ret = Assert.Single(posted);
        Assert.Equal(("mytag", Api), (ret.reqSign, ret.phpAddress));
        Assert.Equal("success", HttpRspInfo.Parse(ret.jsonText)!.state);
    }

    /// <summary>
    /// Both clients must still send a request when there are no fields, and both must produce the
    /// same single pair. The expected digest is a fixed text, so it has to be renewed if the salt
    /// constant or the signing rule changes.
    /// </summary>
    [Fact]
    public void AnEmptyFieldListSendsOnlyTheSignOfTheEmptyText()
    {
        var replies = new List<string>();
        SDKPHPTool.SendPhpReq("t", Api, Array.Empty<string>(), replies.Add);
        PHPTool.PhpRequire(Api, Array.Empty<string>(), replies.Add);
        Pump(() => replies.Count == 2);
        Assert.Equal(2, server.Requests.Count);
        foreach (var r in server.Requests)
            Assert.Equal(new[] { ("sign", "115e6f873cb9101070b8cba2aa524a24") }, r.Fields.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void StandInRefusesAWrongSign()
    {
        HostSettings.Set("storage.request.salt", "another-salt-of-21-ch");
        // Pins the server to the salt the client has just stopped using. The usual lookup reads
        // HostSettings, where both sides would follow the change together and the signs would
        // agree.
        server.Salt = () => Salt;
        var replies = new List<string>();
        SDKPHPTool.PhpRequire(Api, new[] { "a", "1" }, replies.Add);
        Pump(() => replies.Count == 1);
        var r = HttpRspInfo.Parse(Assert.Single(replies))!;
        Assert.Equal("failed", r.state);
        Assert.Equal("sign error", r.info);
        // Puts the settings lookup back, because the server outlives this test.
        server.Salt = () => Client.HostSettings.Get(StandInServer.SaltKey);
    }

    public static TheoryData<FaultKind> Failures => new() { FaultKind.Stall, FaultKind.ServerError, FaultKind.Drop, FaultKind.NotFound };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresReachTheCallbackExactlyOnce(FaultKind kind)
    {
        // The fixture's 20 second timeout is as long as Pump is willing to wait, so a stalled
        // request needs a shorter one to report in time.
        if (kind == FaultKind.Stall) HostSettings.Set("http.timeoutSeconds", "0.5");
        server.Faults.Add(kind, path: "/fail", after: 5);
        var sdk = new List<string>();
        var fw = new List<string>();
        SDKPHPTool.SendMethod("Test.fail", new[] { "a", "1" }, sdk.Add, server.Url + "/fail");
        PHPTool.PhpRequire(server.Url + "/fail", new[] { "a", "1" }, fw.Add);
        // Waits for the first reply of each client, then runs ten more frames so that a second
        // callback would be caught by Assert.Single.
        Pump(() => sdk.Count > 0 && fw.Count > 0, extraFrames: 10);

        foreach (var replies in new[] { sdk, fw })
        {
            var r = HttpRspInfo.Parse(Assert.Single(replies))!;
            Assert.Equal("failed", r.state);
            // Each fault must leave its own trace in the info text: the status code for server
            // errors and missing pages, a word for a timeout. Drop takes the default arm.
            Assert.Contains(kind switch
            {
                FaultKind.Stall => "timeout",
                FaultKind.ServerError => "500",
                FaultKind.NotFound => "404",
                _ => "dropped",
            }, r.info);
        }
        Assert.Contains(Logged, l => l.text.StartsWith("PHP(" + server.Url + "/fail) 请求错误: "));
    }

    [Fact]
    public void RepeatedFieldNameAndBadAddressFailWithoutThrowing()
    {
        // The callback must fire once for each of the four bad calls: a repeated name in either
        // client, an address that does not parse, and null for both address and fields. The empty
        // request list at the end proves that they fail before anything reaches the server.
        var replies = new List<string>();
        SDKPHPTool.PhpRequire(Api, new[] { "a", "1", "a", "2" }, replies.Add);
        PHPTool.PhpRequire(Api, new[] { "a", "1", "a", "2" }, replies.Add);
        SDKPHPTool.SendPhpReq("x", "not a url", new[] { "a", "1" }, replies.Add);
        SDKPHPTool.SendPhpReq("x", null!, null!, replies.Add);
        Pump(() => replies.Count == 4);
        Assert.Equal(4, replies.Count);
        Assert.All(replies, r => Assert.Equal("failed", HttpRspInfo.Parse(r)!.state));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void DestroyingTheHostAbandonsItsRequests()
    {
        var go = new SceneObject("GameRoot");
        var host = go.AddComponent<Holder>();
        var saved = SDKPHPTool.Host;
        // Host supplies the component that the requests belong to. It is a static hook, so the
        // saved one is restored in the finally block.
        SDKPHPTool.Host = () => host;
        try
        {
            server.Faults.Add(FaultKind.Stall, path: "/slow", ms: 300);
            var replies = new List<string>();
            SDKPHPTool.SendPhpReq("x", server.Url + "/slow", new[] { "a", "1" }, replies.Add);
            // One frame lets the request get going before its owner is destroyed; the next frame
            // lets the destruction take effect.
            Runtime.Step(0.016f);
            EngineObject.Destroy(go);
            Runtime.Step(0.016f);
            // The wait of 1.5 seconds is well past the 300 ms stall, so a request that had
            // survived would have replied by then.
            var until = DateTime.UtcNow.AddSeconds(1.5);
            Pump(() => DateTime.UtcNow > until);
            Assert.Empty(replies);
        }
        finally { SDKPHPTool.Host = saved; }
    }

    private sealed class Holder : Behaviour { }

    [Fact]
    public void LogsNeverShowTheSaltTheSignedValuesOrTheSign()
    {
        var replies = new List<string>();
        SDKPHPTool.PhpRequire(Api, new[] { "secretvalue", "v4lue-xyz", "content", "body" }, replies.Add);
        SDKPHPTool.SendPhpReq("t", Api, new[] { "secretvalue", "v4lue-xyz" }, replies.Add);
        Pump(() => replies.Count == 2);
        // The sign is the last field, so the check uses the value that was really sent.
        var sign = server.Requests[0].Fields[^1].Value;
        string all;
        lock (Logged) all = string.Join("\n", Logged.Select(l => l.text));
        // The log lists field names without values and leaves the sign blank. Api already ends in
        // a slash, so the text holds two slashes before the question mark.
        Assert.Contains("PhpRequire:" + Api + "/?secretvalue&content&sign=", all);
        Assert.Contains("PHP(" + Api + ") content: ", all);
        Assert.DoesNotContain(Salt, all);
        Assert.DoesNotContain("v4lue-xyz", all);
        Assert.DoesNotContain(sign, all);
    }

    /// <summary>
    /// Cut keeps the first 300 characters and appends the full length, so 1000 characters end in
    /// "…(1000 chars)". A short text comes back unchanged.
    /// </summary>
    [Fact]
    public void LongRepliesAreCutInTheLog()
    {
        Assert.Equal(new string('x', 300) + "…(1000 chars)", SignedRequest.Cut(new string('x', 1000)));
        Assert.Equal("short", SignedRequest.Cut("short"));
    }
}
