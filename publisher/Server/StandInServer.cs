/*
 * Answers local HTTP requests in place of the real servers, with switchable faults for tests.
 * StartAsync binds Kestrel to loopback and builds the instance once the port is known. HandleAsync
 * then routes /_test/ paths to TestEndpointAsync, other POSTs to ApiAsync, and GET or HEAD to
 * ContentAsync. ApiAsync records the request and lets Answer check the signature and build the
 * reply; ContentAsync counts the hit and reads a file below the tree root. Both take a matching
 * fault from the shared table, and ApplyFaultAsync can then send the response instead. Requests
 * run in parallel, so the shared records are concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Publisher.Server;

/// <summary>One API request as it arrived: the URL path and the form fields in their order.</summary>
public sealed record ReceivedRequest(string Path, string? Method, IReadOnlyList<KeyValuePair<string, string>> Fields);

/// <summary>
/// The publisher's servers for local runs and tests, on 127.0.0.1 only: the API server (version
/// and forced-update queries), the report server (start-up steps, kept for tests to read back),
/// the pay server and the content server (static files from the release trees). Every API request
/// must carry a good "sign"; a wrong sign or a missing field is answered with state "failed".
/// Test endpoints under /_test/: GET requests, reports, hits; POST faults; DELETE faults; POST reset.
/// </summary>
public sealed class StandInServer : IDisposable, IAsyncDisposable
{
    public const string SaltKey = "storage.request.salt";

    private readonly WebApplication app;
    /// <summary>
    /// Filled by ApiAsync before the signature is checked, so rejected requests are listed too.
    /// </summary>
    private readonly ConcurrentQueue<ReceivedRequest> requests = new();
    /// <summary>
    /// Content requests per URL path, compared by exact case; API calls are not counted here.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private StandInServer(WebApplication app, ReleaseTrees trees, string url)
    {
        this.app = app;
        Trees = trees;
        Url = url;
    }

    /// <summary>The bound base URL, "http://127.0.0.1:PORT" without a trailing slash.</summary>
    public string Url { get; }

    public ReleaseTrees Trees { get; }

    public FaultTable Faults { get; } = new();

    /// <summary>The salt the signs are checked with; the shipped setting unless a test sets its own.</summary>
    public Func<string> Salt { get; set; } = () => Client.HostSettings.Get(SaltKey);

    /// <summary>The content-server root given in version replies: this server's own tree, unless another server serves it.</summary>
    public string ContentRoot => ContentRootOverride ?? Url + "/" + Trees.PlatformDir;

    /// <summary>Set to have version replies point at another content server (a web server or CDN serving the same tree).</summary>
    public string? ContentRootOverride { get; set; }

    /// <summary>
    /// A copy taken at the time of the call; later requests do not show up in it.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests => requests.ToArray();

    /// <summary>
    /// Selected by method name alone, so a report answered with "failed" is included.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Reports => requests.Where(r => r.Method == "UserLog.reportStep").ToArray();

    public int Hits(string path) => hits.GetValueOrDefault(path);

    /// <summary>
    /// Clears two collections one after the other, so call it while no request is running if the
    /// counts must start from zero.
    /// </summary>
    public void ResetRecords()
    {
        requests.Clear();
        hits.Clear();
    }

    public static StandInServer Start(string root, int port = 0) => StartAsync(root, port).GetAwaiter().GetResult();

    /// <summary>
    /// Starts listening first and builds the instance afterwards, because with port 0 the URL is
    /// known only once Kestrel has bound its socket.
    /// </summary>
    public static async Task<StandInServer> StartAsync(string root, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        // The handler captures this variable, not its value, so it sees the instance assigned
        // after the start. Callers learn the URL only from the returned object, when self is
        // already set.
        StandInServer? self = null;
        app.Run(ctx => self!.HandleAsync(ctx));
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var url = addresses.First().TrimEnd('/').Replace("[::1]", "127.0.0.1").Replace("localhost", "127.0.0.1");
        self = new StandInServer(app, new ReleaseTrees(root), url);
        return self;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Gives running requests two seconds to finish; running out of that time is not treated as an
    /// error, and the app is disposed either way.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(TimeSpan.FromSeconds(2)); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }

    /// <summary>
    /// Test paths are matched first, so they work with any verb and never reach the signature
    /// check, the fault table or the hit counter. Methods other than POST, GET and HEAD get 405.
    /// Cancellation and I/O errors are swallowed only when the client has gone away; otherwise they
    /// reach Kestrel.
    /// </summary>
    private async Task HandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        try
        {
            if (path.StartsWith("/_test/", StringComparison.Ordinal)) { await TestEndpointAsync(ctx, path); return; }
            if (HttpMethods.IsPost(ctx.Request.Method)) { await ApiAsync(ctx, path); return; }
            if (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method)) { await ContentAsync(ctx, path); return; }
            ctx.Response.StatusCode = 405;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
        catch (IOException) when (ctx.RequestAborted.IsCancellationRequested) { }
    }

    // ---- API, report and pay servers ----

    private async Task ApiAsync(HttpContext ctx, string path)
    {
        var fields = await FormBody.ReadAsync(ctx.Request.Body, ctx.RequestAborted);
        // With no such field FirstOrDefault yields an empty pair, whose Value is null, so method
        // is null rather than "".
        var method = fields.FirstOrDefault(p => p.Key == "method").Value;
        requests.Enqueue(new ReceivedRequest(path, method, fields));

        // The normal reply is built even when a fault will replace it, because drop, slow and
        // wrong work on its bytes and length.
        var reply = Answer(path, method, fields);
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(reply, Json));
        var fault = Faults.Take(path, method);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (fault != null) { await ApplyFaultAsync(ctx, fault, body); return; }
        await WriteBodyAsync(ctx, body);
    }

    /// <summary>
    /// Checks the signature before looking at path or method, so an unsigned request fails the same
    /// way everywhere. Refusals are ordinary replies with state "failed", sent with HTTP status
    /// 200.
    /// </summary>
    private Dictionary<string, object?> Answer(string path, string? method, List<KeyValuePair<string, string>> fields)
    {
        if (!SignCheck.Verify(fields, Salt(), out var problem)) return Failed(problem!);
        // Null means the field is absent; one sent empty gives "" and so passes the Missing check.
        // The first of several equal names wins.
        string? Field(string name) => fields.FirstOrDefault(p => p.Key == name).Value;
        string? Missing(params string[] names) => names.FirstOrDefault(n => Field(n) == null);

        // The pay server is recognised by its path, whatever the method: "/api/pay" and
        // "/api/pay/" both match.
        if (path.TrimEnd('/').EndsWith("/pay", StringComparison.Ordinal))
            return Reply("success", "ok", "", "", "");

        switch (method)
        {
            case null:
                return Reply("success", "ok", "", "", "");
            case "source.get_source_list":
            {
                if (Missing("version") is { } m) return Failed("missing field: " + m);
                var answer = Trees.Answer(Field("version")!);
                if (answer == null) return Failed("no release");
                return Reply("success", "", answer.DataText(), ContentRoot, ContentRoot + "/" + answer.OptionalList);
            }
            case "Source.getStrongSource":
            {
                if (Missing("version", "partner_id", "platform") is { } m) return Failed("missing field: " + m);
                // Read again for each query, so a changed strong.json takes effect without a
                // restart.
                var strong = ReadStrong();
                // The offer goes only to clients older than the forced version. Parts compare as
                // numbers, so 1.9 is offered 1.10, while a client already at 1.10 is refused.
                if (strong == null || ReleaseTrees.VersionComparer.Instance.Compare(Field("version"), strong.Value.version) >= 0)
                    return Failed("no forced update");
                // Here "data" is a JSON object, unlike the text that Reply carries, and there are
                // no "url" and "opurl" fields beside it.
                return new Dictionary<string, object?>
                {
                    ["state"] = "success", ["info"] = "",
                    ["data"] = new Dictionary<string, string> { ["version"] = strong.Value.version, ["type"] = strong.Value.type, ["url"] = strong.Value.url },
                };
            }
            case "UserLog.reportStep":
                if (Missing("type", "uuid", "logTime") is { } missing) return Failed("missing field: " + missing);
                return Reply("success", "ok", "", "", "");
            default:
                return Reply("success", "ok", "", "", "");
        }
    }

    /// <summary>The forced-update offer, from {root}/strong.json ({"version","type","url"}), when there is one.</summary>
    private (string version, string type, string url)? ReadStrong()
    {
        var file = Path.Combine(Trees.Root, "strong.json");
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // A missing property reads as "", and a number is taken as its text, so a version may
            // be written with or without quotes.
            string S(string n) => doc.RootElement.TryGetProperty(n, out var v) ? v.ToString() : "";
            return (S("version"), S("type"), S("url"));
        }
        catch (JsonException) { return null; }
    }

    private static Dictionary<string, object?> Reply(string state, string info, string data, string url, string opurl) =>
        new() { ["state"] = state, ["info"] = info, ["data"] = data, ["url"] = url, ["opurl"] = opurl };

    private static Dictionary<string, object?> Failed(string info) => Reply("failed", info, "", "", "");

    // ---- content server ----

    private async Task ContentAsync(HttpContext ctx, string path)
    {
        // Counted before the file is looked up, so misses, HEAD requests and faulted answers count
        // as well.
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var file = MapPath(path);
        // Taking a fault uses up one of its counted times, even if the file turns out to be
        // missing and the fault is not applied.
        var fault = Faults.Take(path, null);
        if (file == null || !File.Exists(file))
        {
            // Only faults that need no file content apply to a missing file; with the others the
            // answer is a plain 404.
            if (fault != null && fault.ParsedKind is FaultKind.Stall or FaultKind.ServerError or FaultKind.NotJson)
            {
                await ApplyFaultAsync(ctx, fault, Array.Empty<byte>());
                return;
            }
            ctx.Response.StatusCode = 404;
            return;
        }
        var data = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        ctx.Response.ContentType = "application/octet-stream";
        // A fault works on the whole file and ignores any Range header.
        if (fault != null) { await ApplyFaultAsync(ctx, fault, data); return; }

        var range = ctx.Request.Headers.Range.ToString();
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && TryRange(range.Substring(6), data.Length, out var from, out var to))
        {
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{to}/{data.Length}";
            await WriteBodyAsync(ctx, data.AsMemory((int)from, (int)(to - from + 1)));
            return;
        }
        // Reached by a Range header that TryRange refused or whose unit is not "bytes"; several
        // ranges in one header end here too.
        if (range.Length > 0)
        {
            ctx.Response.StatusCode = 416;
            ctx.Response.Headers.ContentRange = $"bytes */{data.Length}";
            return;
        }
        await WriteBodyAsync(ctx, data);
    }

    /// <summary>
    /// Maps a URL path to a full file path, or null when it is empty or leads outside the root.
    /// GetFullPath resolves ".." before the comparison, and the root is compared with its trailing
    /// separator, so with root "/srv/data" the path "/srv/data-old/x" does not match.
    /// </summary>
    private string? MapPath(string urlPath)
    {
        var rel = Uri.UnescapeDataString(urlPath).TrimStart('/');
        if (rel.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(Trees.Root, rel));
        var root = Trees.Root.EndsWith(Path.DirectorySeparatorChar) ? Trees.Root : Trees.Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Reads one range into inclusive offsets. For a length of 100, "10-19" gives 10 to 19, "90-"
    /// gives 90 to 99, "-20" gives 80 to 99, and "50-500" is cut to 50 to 99. An empty file
    /// satisfies no range.
    /// </summary>
    private static bool TryRange(string spec, long length, out long from, out long to)
    {
        from = to = 0;
        var dash = spec.IndexOf('-');
        if (dash < 0 || spec.Contains(',')) return false;
        var a = spec.Substring(0, dash);
        var b = spec.Substring(dash + 1);
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix <= 0) return false;
            from = Math.Max(0, length - suffix);
            to = length - 1;
        }
        else
        {
            if (!long.TryParse(a, out from)) return false;
            // An unreadable end becomes -1, which fails the from <= to test below.
            to = b.Length == 0 ? length - 1 : (long.TryParse(b, out var t) ? Math.Min(t, length - 1) : -1);
        }
        return from >= 0 && from <= to && from < length;
    }

    // ---- faults ----

    private static async Task ApplyFaultAsync(HttpContext ctx, Fault fault, byte[] body)
    {
        var ct = ctx.RequestAborted;
        switch (fault.ParsedKind)
        {
            case FaultKind.Drop:
                ctx.Response.ContentLength = body.Length;
                var n = Math.Clamp(fault.After, 0, body.Length);
                if (n > 0) await ctx.Response.Body.WriteAsync(body.AsMemory(0, n), ct);
                // Pushes out the headers and the partial body before the abort; with After at 0
                // the client still gets the announced length.
                await ctx.Response.Body.FlushAsync(ct);
                ctx.Abort();
                return;
            case FaultKind.Stall:
                // An infinite delay ends when the client disconnects, which cancels the token.
                try { await Task.Delay(fault.Ms > 0 ? fault.Ms : Timeout.Infinite, ct); } catch (OperationCanceledException) { }
                ctx.Abort();
                return;
            case FaultKind.Wrong:
                // XOR with a nonzero value changes each byte and keeps the length, so only a
                // content check can notice. An empty body has nothing to change and gets one byte
                // instead.
                var wrong = body.Length == 0 ? new byte[] { 0x5A } : body.Select(b => (byte)(b ^ 0x5A)).ToArray();
                await WriteBodyAsync(ctx, wrong);
                return;
            case FaultKind.NotFound:
                ctx.Response.StatusCode = 404;
                await WriteBodyAsync(ctx, "not found"u8.ToArray());
                return;
            case FaultKind.ServerError:
                ctx.Response.StatusCode = 500;
                await WriteBodyAsync(ctx, "server error"u8.ToArray());
                return;
            case FaultKind.NotJson:
                ctx.Response.ContentType = "text/html";
                // The status stays 200 whatever the text says, so the client has to notice the bad
                // body itself.
                await WriteBodyAsync(ctx, "<html><body>502 Bad Gateway</body></html>"u8.ToArray());
                return;
            case FaultKind.Slow:
                ctx.Response.ContentLength = body.Length;
                var chunk = fault.After > 0 ? fault.After : 16;
                // Each chunk is flushed so that it leaves at once, with a pause of at least 1 ms
                // between chunks and none after the last. A 40-byte body in chunks of 16 goes out
                // as 16, 16 and 8 with two pauses.
                for (int i = 0; i < body.Length; i += chunk)
                {
                    await ctx.Response.Body.WriteAsync(body.AsMemory(i, Math.Min(chunk, body.Length - i)), ct);
                    await ctx.Response.Body.FlushAsync(ct);
                    if (i + chunk < body.Length) await Task.Delay(Math.Max(1, fault.Ms), ct);
                }
                return;
            case FaultKind.Endless:
                // No length is set, so the client cannot tell where the body ends. With the
                // default 64 KiB piece the limit of 256 MiB is reached after 4096 writes.
                var piece = new byte[fault.After > 0 ? fault.After : 64 * 1024];
                // Bounded so a client that never stops reading cannot fill the machine running the tests.
                for (long sent = 0; sent < (256L << 20) && !ct.IsCancellationRequested; sent += piece.Length)
                {
                    try { await ctx.Response.Body.WriteAsync(piece, ct); }
                    catch (Exception e) when (e is OperationCanceledException or IOException) { return; }
                }
                return;
        }
    }

    /// <summary>
    /// A HEAD request gets the length the body would have, but no body.
    /// </summary>
    private static async Task WriteBodyAsync(HttpContext ctx, ReadOnlyMemory<byte> body)
    {
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    // ---- test endpoints ----

    private async Task TestEndpointAsync(HttpContext ctx, string path)
    {
        // Each matched case leaves its answer here to be serialized once at the end; an unknown
        // path or verb returns early with an empty 404.
        object? result = null;
        switch (path, ctx.Request.Method)
        {
            case ("/_test/requests", "GET"):
                result = Requests.Select(ToJson).ToArray();
                break;
            case ("/_test/reports", "GET"):
                result = Reports.Select(ToJson).ToArray();
                break;
            case ("/_test/hits", "GET"):
                result = hits.ToDictionary(p => p.Key, p => p.Value);
                break;
            case ("/_test/faults", "POST"):
                try
                {
                    var f = await JsonSerializer.DeserializeAsync<Fault>(ctx.Request.Body, cancellationToken: ctx.RequestAborted);
                    // Add rejects an unknown kind, or a fault with neither path nor method, by
                    // ArgumentException, which becomes a 400 carrying the message. A JSON null
                    // body takes the same way.
                    Faults.Add(f ?? throw new ArgumentException("empty fault"));
                    result = new { ok = true };
                }
                catch (Exception e) when (e is JsonException or ArgumentException)
                {
                    ctx.Response.StatusCode = 400;
                    result = new { ok = false, error = e.Message };
                }
                break;
            case ("/_test/faults", "DELETE"):
                Faults.Clear();
                result = new { ok = true };
                break;
            case ("/_test/reset", "POST"):
                // Reset drops the fault switches along with the records, whereas DELETE on the
                // faults leaves the records alone.
                Faults.Clear();
                ResetRecords();
                result = new { ok = true };
                break;
            default:
                ctx.Response.StatusCode = 404;
                return;
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await WriteBodyAsync(ctx, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(result, Json)));
    }

    /// <summary>
    /// Fields are written as [name, value] arrays because a JSON object would not reliably keep
    /// order and repeated names, which tests may need to see.
    /// </summary>
    private static object ToJson(ReceivedRequest r) => new
    {
        path = r.Path,
        method = r.Method,
        fields = r.Fields.Select(p => new[] { p.Key, p.Value }).ToArray(),
    };
}
