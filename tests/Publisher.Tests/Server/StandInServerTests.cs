/*
 * Runs a live StandInServer over small release trees on disk and checks its replies through HTTP.
 * StandInFixture writes the trees, starts the server and signs form posts; one instance serves all
 * of StandInServerTests, so records and hit counts carry over between those tests, while faults
 * are cleared before each. A request is a list of ordered name and value pairs, signed with Md5
 * and sent by Post, which hands back the parsed JSON reply. StandInOverPackedTreesTests builds its
 * own tree around a release manifest and takes only the salt and Md5 from the fixture.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Publisher.Server;

namespace Publisher.Tests.Server;

public sealed class StandInFixture : IDisposable
{
    /// <summary>
    /// Md5 appends this value and the server gets it through its Salt delegate; if the two
    /// differed, requests expected to succeed would be refused.
    /// </summary>
    public const string Salt = "testSaltOf21CharsXYZ!";
    public readonly string Root = Directory.CreateTempSubdirectory("standin").FullName;
    public readonly StandInServer Server;
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public StandInFixture()
    {
        void Write(string rel, string text)
        {
            var p = Path.Combine(Root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        // Below the two header lines, an entry is a name, a hash and a size. From 1.0.0 to 1.0.10
        // the hash of ui/a.ab goes from aaaa to aaab, ui/new.ab appears and ui/old.ab disappears,
        // which is the difference VersionQueryAnswersFromTheTrees expects.
        Write("android/1.0.0/hot/info.txt", "1.0.0|1\n000000000000\nui/a.ab aaaa 10\nui/old.ab oooo 5\n[op]\n");
        Write("android/1.0.2/hot/info.txt", "1.0.2|1\n000001000005\nui/a.ab aaab 11\nlua/m.ab mmmm 7\n[op]\nop/x.ab xxxx 3\n");
        // Compared as text, 1.0.10 sorts before 1.0.2, so a server that picked the newest tree
        // that way would answer with the list holding lua/m.ab.
        Write("android/1.0.10/hot/info.txt", "1.0.10|1\n000001000005\nui/a.ab aaab 11\nui/new.ab nnnn 4\n[op]\n");
        Write("android/1.0.10/hot/res/ui/new.ab", "0123456789");
        Write("secret.txt", "outside");
        Server = StandInServer.Start(Root, 0);
        Server.Salt = () => Salt;
    }

    /// <summary>
    /// Hashes the UTF-8 text followed by the salt. The caller must pass the text in signed form,
    /// such as order1 for a field order with value 1.
    /// </summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text + Salt)));

    public async Task<JsonElement> Post(string path, params (string, string)[] fields)
    {
        // The pairs keep the order given, which matters because a sign may cover them in that
        // order and must come last. Escaping stops an & or = inside a value from splitting a pair.
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));
        var rsp = await Http.PostAsync(Server.Url + path, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        // The returned element reads from its JsonDocument, so disposing the document here would
        // break the callers.
        return JsonDocument.Parse(await rsp.Content.ReadAsStringAsync()).RootElement;
    }

    public void Dispose()
    {
        Server.Dispose();
        Http.Dispose();
        Directory.Delete(Root, true);
    }
}

public class StandInServerTests : IClassFixture<StandInFixture>
{
    private readonly StandInFixture f;

    public StandInServerTests(StandInFixture f)
    {
        this.f = f;
        // xUnit builds a new instance of this class for each test but passes the same fixture, so
        // a fault left unused by an earlier test would otherwise hit this one.
        f.Server.Faults.Clear();
    }

    [Fact]
    public void BindsLoopbackOnly() => Assert.StartsWith("http://127.0.0.1:", f.Server.Url);

    /// <summary>
    /// Each row is a label, the fields to send and the expected state. A valid signed text joins
    /// each name directly to its value and puts &amp; between pairs, leaving out sign and content.
    /// The failing rows cover a sign made for 1.0.1 when 1.0.0 is sent, no sign at all, a sign that
    /// is not last, a source list request without version, and content included in the signed text.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Signs => new()
    {
        // sorted form: method < version
        { "sorted", new[] { ("version", "1.0.0"), ("method", "source.get_source_list"), ("sign", StandInFixture.Md5("methodsource.get_source_list&version1.0.0")) }, "success" },
        // caller order with content last leaves a trailing "&"
        { "caller", new[] { ("type", "1"), ("uuid", "u"), ("logTime", "5"), ("method", "UserLog.reportStep"), ("content", "x"), ("sign", StandInFixture.Md5("type1&uuidu&logTime5&methodUserLog.reportStep&")) }, "success" },
        { "wrong", new[] { ("version", "1.0.0"), ("method", "source.get_source_list"), ("sign", StandInFixture.Md5("methodsource.get_source_list&version1.0.1")) }, "failed" },
        { "nosign", new[] { ("version", "1.0.0"), ("method", "source.get_source_list") }, "failed" },
        { "signnotlast", new[] { ("sign", StandInFixture.Md5("methodsource.get_source_list")), ("method", "source.get_source_list") }, "failed" },
        { "missingfield", new[] { ("method", "source.get_source_list"), ("sign", StandInFixture.Md5("methodsource.get_source_list")) }, "failed" },
        { "contentsigned", new[] { ("a", "1"), ("content", "x"), ("sign", StandInFixture.Md5("a1&contentx")) }, "failed" },
    };

    [Theory]
    [MemberData(nameof(Signs))]
    public async Task ChecksEverySign(string name, (string, string)[] fields, string state)
    {
        var rsp = await f.Post("/", fields);
        Assert.Equal(state, rsp.GetProperty("state").GetString());
        if (state == "failed") Assert.False(string.IsNullOrEmpty(rsp.GetProperty("info").GetString()), name);
    }

    [Fact]
    public async Task VersionQueryAnswersFromTheTrees()
    {
        var rsp = await f.Post("/", ("version", "1.0.0"), ("method", "source.get_source_list"), ("sign", StandInFixture.Md5("methodsource.get_source_list&version1.0.0")));
        // A client at 1.0.0 gets only the difference: the version, the flag line, changed and new
        // files, then the files to delete after a lone dash.
        Assert.Equal("success", rsp.GetProperty("state").GetString());
        // 1.0.10 is newer than 1.0.2 (numeric parts)
        Assert.Equal("1.0.10\r\n000001000005\r\nui/a.ab aaab 11\r\nui/new.ab nnnn 4\r\n-\r\nui/old.ab oooo 5\r\n", rsp.GetProperty("data").GetString());
        Assert.Equal(f.Server.Url + "/android", rsp.GetProperty("url").GetString());
        Assert.Equal(f.Server.Url + "/android/1.0.10/optional/opinfo.txt", rsp.GetProperty("opurl").GetString());

        var current = await f.Post("/", ("version", "1.0.10"), ("method", "source.get_source_list"), ("sign", StandInFixture.Md5("methodsource.get_source_list&version1.0.10")));
        Assert.Equal("1.0.10\r\n000001000005\r\n", current.GetProperty("data").GetString());
        // No tree exists for 0.9, so there is nothing to compare with and both files of 1.0.10
        // must be offered.
        var unknown = await f.Post("/", ("version", "0.9"), ("method", "source.get_source_list"), ("sign", StandInFixture.Md5("methodsource.get_source_list&version0.9")));
        Assert.Contains("ui/a.ab aaab 11\r\nui/new.ab nnnn 4\r\n", unknown.GetProperty("data").GetString());
    }

    [Fact]
    public async Task ReportsAreKeptInFieldOrderAndReadBack()
    {
        // The shared server may hold records from earlier tests, and Assert.Single below needs
        // exactly one report.
        f.Server.ResetRecords();
        var fields = new[] { ("type", "3.1"), ("uuid", "dev"), ("logTime", "123"), ("serverId", "9"), ("method", "UserLog.reportStep") };
        var sign = StandInFixture.Md5("type3.1&uuiddev&logTime123&serverId9&methodUserLog.reportStep");
        var rsp = await f.Post("/report", fields.Append(("sign", sign)).ToArray());
        Assert.Equal("success", rsp.GetProperty("state").GetString());
        var report = Assert.Single(f.Server.Reports);
        Assert.Equal(new[] { "type", "uuid", "logTime", "serverId", "method", "sign" }, report.Fields.Select(p => p.Key));

        var json = JsonDocument.Parse(await f.Http.GetStringAsync(f.Server.Url + "/_test/reports")).RootElement;
        // Each field is a name and value pair in the JSON, so fields[0][1] is the value of type,
        // the first field sent.
        Assert.Equal("3.1", json[0].GetProperty("fields")[0][1].GetString());
    }

    [Fact]
    public async Task PayAndForcedUpdateAnswerPlainJson()
    {
        var pay = await f.Post("/pay", ("order", "1"), ("sign", StandInFixture.Md5("order1")));
        Assert.Equal("success", pay.GetProperty("state").GetString());
        var strong = await f.Post("/", ("version", "1"), ("partner_id", "250"), ("platform", "7264"), ("method", "Source.getStrongSource"),
            ("sign", StandInFixture.Md5("methodSource.getStrongSource&partner_id250&platform7264&version1")));
        Assert.Equal("failed", strong.GetProperty("state").GetString()); // no offer in this tree
    }

    [Fact]
    public async Task ContentServesFilesRangesAndCountsHits()
    {
        const string path = "/android/1.0.10/hot/res/ui/new.ab";
        // Other tests request this path on the same server, so hits are checked as a difference:
        // the full and the ranged request add one each.
        var before = f.Server.Hits(path);
        Assert.Equal("0123456789", await f.Http.GetStringAsync(f.Server.Url + path));
        var req = new HttpRequestMessage(HttpMethod.Get, f.Server.Url + path);
        req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2, 4);
        var part = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("234", await part.Content.ReadAsStringAsync());
        Assert.Equal(before + 2, f.Server.Hits(path));
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(f.Server.Url + "/android/none")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(f.Server.Url + "/android/%2e%2e/%2e%2e/etc/passwd")).StatusCode);
    }

    /// <summary>
    /// These strings are sent as the fault kind and matched again in the switch below. A new kind
    /// needs a case there, or its effect goes unchecked.
    /// </summary>
    public static TheoryData<string> FaultKinds => new() { "drop", "wrong", "404", "500", "notjson", "slow", "stall" };

    [Theory]
    [MemberData(nameof(FaultKinds))]
    public async Task FaultSwitchesSetOverHttpApplyOnce(string kind)
    {
        const string path = "/android/1.0.10/hot/res/ui/new.ab";
        // With times = 1 the fault applies to the next request for this path only. Setting it
        // posts to another path, so that does not use it up.
        var set = await f.Http.PostAsync(f.Server.Url + "/_test/faults",
            new StringContent(JsonSerializer.Serialize(new { path, kind, after = 4, ms = kind == "stall" ? 300 : 5, times = 1 })));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        HttpResponseMessage? rsp = null;
        Exception? error = null;
        // GetAsync buffers the whole body by default, so a connection broken midway throws here
        // and leaves rsp null. The client's 30 second timeout would throw TaskCanceledException,
        // which is not caught, so a stall has to end as a broken request before then.
        try { rsp = await f.Http.GetAsync(f.Server.Url + path); await rsp.Content.ReadAsByteArrayAsync(); }
        catch (HttpRequestException e) { error = e; }
        switch (kind)
        {
            case "drop": case "stall": Assert.NotNull(error); break;
            case "404": Assert.Equal(HttpStatusCode.NotFound, rsp!.StatusCode); break;
            case "500": Assert.Equal(HttpStatusCode.InternalServerError, rsp!.StatusCode); break;
            // The wrong body keeps the true length of 10 bytes, so only its content gives it away.
            // Being buffered, it can be read twice.
            case "wrong": Assert.NotEqual("0123456789", await rsp!.Content.ReadAsStringAsync()); Assert.Equal(10, (await rsp.Content.ReadAsByteArrayAsync()).Length); break;
            case "notjson": Assert.StartsWith("<html>", await rsp!.Content.ReadAsStringAsync()); break;
            case "slow": Assert.Equal("0123456789", await rsp!.Content.ReadAsStringAsync()); break;
        }
        // used up: the next request is served normally
        Assert.Equal("0123456789", await f.Http.GetStringAsync(f.Server.Url + path));
    }

    [Fact]
    public async Task FaultsByMethodHitTheApi()
    {
        // The request's sign x is not valid, so a 500 instead of a failed state shows that the
        // fault comes ahead of the sign check.
        f.Server.Faults.Add(FaultKind.ServerError, method: "source.get_source_list", times: 1);
        var rsp = await f.Http.PostAsync(f.Server.Url + "/", new StringContent("version=1&method=source.get_source_list&sign=x", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.InternalServerError, rsp.StatusCode);
        var bad = await f.Http.PostAsync(f.Server.Url + "/_test/faults", new StringContent("{\"kind\":\"explode\",\"path\":\"/x\"}"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    /// <summary>
    /// Splitting drops empty parts, so the empty string means no arguments at all. The others lack
    /// a value, name a missing directory or give a port that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--root")]
    [InlineData("--root /no/such/dir")]
    [InlineData("--port x")]
    public void ServeRefusesBadArguments(string args) =>
        Assert.Equal(2, ServeCommand.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}

/// <summary>The stand-in over the packer's layout: cdn/current.txt and cdn/&lt;version&gt;/release.json.</summary>
public class StandInOverPackedTreesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("standin-packed").FullName;

    /// <summary>
    /// xUnit calls this after the test, when the using declaration there has already disposed the
    /// server reading from this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public async Task VersionReplyComesFromTheCurrentReleaseManifest()
    {
        var cdn = Path.Combine(root, "cdn");
        Directory.CreateDirectory(Path.Combine(cdn, "1.0.1", "hot", "res", "ui"));
        File.WriteAllText(Path.Combine(cdn, "1.0.1", "hot", "res", "ui", "new.ab"), "abc");
        // The line break must not become part of the version, or cdn/1.0.1 would not be found.
        File.WriteAllText(Path.Combine(cdn, "current.txt"), "1.0.1\n");
        var release = new Publisher.Packer.ReleaseManifest
        {
            Version = "1.0.1", PackageVersion = "1.0.0", FlagLine = "000001000005", BaseVersion = "1.0.0",
            Add = { new("ui/new.ab", "900150983cd24fb0d6963f7d28e17f72", 3) },
            Delete = { new("ui/old.ab", "oooo", 5) },
            Hot = { new("ui/new.ab", "900150983cd24fb0d6963f7d28e17f72", 3), new("ui/keep.ab", "kkkk", 1) },
            HotList = "1.0.1/hot/info.txt", OptionalList = "1.0.1/optional/opinfo.txt",
        };
        release.Save(Path.Combine(cdn, "1.0.1", "release.json"));

        using var server = StandInServer.Start(root, 0);
        server.Salt = () => StandInFixture.Salt;
        using var http = new HttpClient();
        async Task<JsonElement> Ask(string v)
        {
            var body = $"version={v}&method=source.get_source_list&sign=" + StandInFixture.Md5("methodsource.get_source_list&version" + v);
            var rsp = await http.PostAsync(server.Url + "/", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
            return JsonDocument.Parse(await rsp.Content.ReadAsStringAsync()).RootElement;
        }

        var fromBase = await Ask("1.0.0");
        // The expected text comes from the manifest's own BuildData, so this checks that the
        // server passes on the result for the version asked; the next line pins the deletion part
        // separately.
        Assert.Equal(release.BuildData("1.0.0"), fromBase.GetProperty("data").GetString());
        Assert.Contains("-\r\nui/old.ab", fromBase.GetProperty("data").GetString());
        Assert.Equal(server.Url + "/cdn", fromBase.GetProperty("url").GetString());
        Assert.Equal(server.Url + "/cdn/1.0.1/optional/opinfo.txt", fromBase.GetProperty("opurl").GetString());
        Assert.Equal(release.BuildData("0.1"), (await Ask("0.1")).GetProperty("data").GetString());

        // the download URL the client builds: root + "/" + version + "/hot/res/" + stored name
        Assert.Equal("abc", await http.GetStringAsync(fromBase.GetProperty("url").GetString() + "/1.0.1/hot/res/ui/new.ab"));
    }
}
