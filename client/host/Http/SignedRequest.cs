using System.Collections;
using System.Globalization;
using System.Text;
using Client;
using Engine;
using Engine.Net;

namespace VX.Core;

/// <summary>
/// The request format shared by both API clients: every pair of the flat field list is sent as a
/// UTF-8 form field in list order, "content" is sent but not signed, and "sign" (the salted MD5 of
/// the signed text) goes last. Signed text in sorted form: names in ordinal (byte) order, the same on
/// every machine and culture, name then value, "&amp;" between pairs. In caller-order form: the pairs
/// as given, "&amp;" after each pair that is not the list's last.
/// </summary>
internal static class SignedRequest
{
    static SignedRequest() => HttpSetup.Apply();

    public const string TimeoutKey = "http.timeoutSeconds";
    public const string LogCharsKey = "http.logBodyChars";

    /// <summary>
    /// The salted request digest: the framework client uses the framework copy of the digest, the
    /// scripts' client and the SDK helper the global copy (same salt, separate switches).
    /// </summary>
    public static string Digest(string text, bool framework) =>
        framework ? VX.Core.Md5.GetResInfoMd5(text ?? "") : global::Md5.GetResInfoMd5(text ?? "");

    /// <summary>The pairs of a flat list; a trailing name without a value is dropped, null values read as empty.</summary>
    public static List<KeyValuePair<string, string>> Pairs(string[]? fields)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (fields == null) return list;
        for (int i = 0; i + 1 < fields.Length; i += 2) list.Add(new(fields[i] ?? "", fields[i + 1] ?? ""));
        return list;
    }

    /// <summary>Sorted signed text of a field list; null with an error when a name repeats.</summary>
    public static string? SortedInput(List<KeyValuePair<string, string>> pairs, out string? error)
    {
        error = null;
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs)
        {
            if (k == "content") continue;
            if (!dic.TryAdd(k, v)) { error = "repeated field name \"" + k + "\""; return null; }
        }
        return SortParams(dic);
    }

    public static string SortParams(Dictionary<string, string>? argDic)
    {
        if (argDic == null) return "";
        var sb = new StringBuilder();
        foreach (var k in argDic.Keys.Where(k => k != "content").OrderBy(k => k, StringComparer.Ordinal))
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(k).Append(argDic[k]);
        }
        return sb.ToString();
    }

    public static string CallerOrderInput(List<KeyValuePair<string, string>> pairs)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < pairs.Count; i++)
        {
            if (pairs[i].Key == "content") continue;
            sb.Append(pairs[i].Key).Append(pairs[i].Value);
            if (i != pairs.Count - 1) sb.Append('&');
        }
        return sb.ToString();
    }

    public static WebForm Form(List<KeyValuePair<string, string>> pairs, string sign)
    {
        var form = new WebForm();
        foreach (var (k, v) in pairs) form.AddField(k, v);
        form.AddField("sign", sign);
        return form;
    }

    /// <summary>What a log line may show of a request: the field names, never the values, the signed text or the sign.</summary>
    public static string Shape(List<KeyValuePair<string, string>> pairs) => string.Join("&", pairs.Select(p => p.Key));

    /// <summary>A reply body cut for the log.</summary>
    public static string Cut(string? body)
    {
        body ??= "";
        var max = int.TryParse(HostSettings.Get(LogCharsKey, "300"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
        return body.Length <= max ? body : body.Substring(0, max) + "…(" + body.Length + " chars)";
    }

    public static float Timeout =>
        float.TryParse(HostSettings.Get(TimeoutKey, "30"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 30f;

    /// <summary>The reply handed to callers when a request could not be made or failed: a "failed" reply they already handle.</summary>
    public static string FailureReply(string error) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["state"] = "failed", ["info"] = error, ["data"] = "", ["url"] = "", ["opurl"] = "",
        }, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>
    /// The waiting routine of one request: posts, waits, then hands the reply text (or a failure
    /// reply) to <paramref name="deliver"/> exactly once, unless the host died first.
    /// </summary>
    public static IEnumerator Post(Behaviour host, string address, WebForm form, Action<string> onError, Action<string>? onReply, Action<string> deliver)
    {
        var req = WebRequest.Post(address ?? "", form);
        req.timeout = Timeout;
        req.owner = host;
        req.Send();
        yield return req;
        if (!host.IsAlive) yield break;
        if (req.error != null)
        {
            onError(req.error);
            Safe(deliver, FailureReply(req.error));
        }
        else
        {
            var text = req.text;
            onReply?.Invoke(text);
            Safe(deliver, text);
        }
    }

    public static void Safe(Action<string> deliver, string text)
    {
        try { deliver(text); }
        catch (Exception e) { CustomDebug.LogError("PHP callback failed: " + e.Message); }
    }

    /// <summary>Runs a request on its host; without a live host the failure reaches the caller next frame.</summary>
    /// <summary>
    /// A form POST signed over the ordinal-sorted fields (both API clients); an unsignable field list is
    /// refused before anything is sent and the callback gets a failure reply on the next frame.
    /// </summary>
    public static void Require(Behaviour? host, bool framework, string phpAddress, string[] phpFields, Action<string> callback)
    {
        var pairs = Pairs(phpFields);
        Action<string> deliver = text => callback?.Invoke(text);
        var input = SortedInput(pairs, out var problem);
        if (input == null)
        {
            CustomDebug.LogError($"PHP({phpAddress}) 请求错误: {problem}");
            Runtime.MainThreadQueue.Post(() => Safe(deliver, FailureReply(problem!)));
            return;
        }
        var form = Form(pairs, Digest(input, framework));
        CustomDebug.Log($"PhpRequire:{phpAddress}/?{Shape(pairs)}&sign=…");
        Start(host, h => Post(h, phpAddress, form,
            err => CustomDebug.LogError($"PHP({phpAddress}) 请求错误: {err}"),
            text => CustomDebug.Log($"PHP({phpAddress}) content: {Cut(text)}"), deliver), deliver);
    }

    public static void Start(Behaviour? host, Func<Behaviour, IEnumerator> routine, Action<string> deliver)
    {
        if (host == null || !host.IsAlive || !host.gameObject.activeInHierarchy)
        {
            CustomDebug.LogError("PHP request not sent: no host for its routine");
            Runtime.MainThreadQueue.Post(() => Safe(deliver, FailureReply("no request host")));
            return;
        }
        host.StartRoutine(routine(host));
    }
}

/// <summary>
/// The object that hosts request routines when the host's own (the per-frame host object, the SDK
/// component) is not there: made on first use, kept across scene loads.
/// </summary>
internal sealed class HttpRoutineHost : Behaviour
{
    private static HttpRoutineHost? instance;

    static HttpRoutineHost() => Runtime.WorldReset += () => instance = null;

    public static HttpRoutineHost Instance
    {
        get
        {
            if (instance != null && instance.IsAlive) return instance;
            var go = new SceneObject("HttpRoutineHost");
            DontDestroyOnLoad(go);
            return instance = go.AddComponent<HttpRoutineHost>();
        }
    }
}
