using System.Text.Json;

namespace VX.Core;

/// <summary>The API servers' reply: "state" is "success" or "failed", "info" the server's message.</summary>
public class HttpRspInfo
{
    public string? state;
    public string? info;
    public string? data;
    public string? url;
    public string? opurl;

    /// <summary>Reads a reply; null when the text is not a JSON object (a failed answer).</summary>
    public static HttpRspInfo? Parse(string? text)
    {
        if (!ReplyJson.TryObject(text, out var root)) return null;
        return new HttpRspInfo
        {
            state = ReplyJson.Text(root, "state"),
            info = ReplyJson.Text(root, "info"),
            data = ReplyJson.Text(root, "data"),
            url = ReplyJson.Text(root, "url"),
            opurl = ReplyJson.Text(root, "opurl"),
        };
    }
}

/// <summary>The "data" object of the forced-update reply.</summary>
public class ForceUpdateData
{
    public string? version;
    public string? type;
    public string? url;
}

/// <summary>The forced-update reply: "state", "info" and a <see cref="ForceUpdateData"/>.</summary>
public class HttpForceRspInfo
{
    public string? state;
    public string? info;
    public ForceUpdateData? data;

    public static HttpForceRspInfo? Parse(string? text)
    {
        if (!ReplyJson.TryObject(text, out var root)) return null;
        var r = new HttpForceRspInfo { state = ReplyJson.Text(root, "state"), info = ReplyJson.Text(root, "info") };
        if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            r.data = new ForceUpdateData { version = ReplyJson.Text(d, "version"), type = ReplyJson.Text(d, "type"), url = ReplyJson.Text(d, "url") };
        return r;
    }
}

internal static class ReplyJson
{
    public static bool TryObject(string? text, out JsonElement root)
    {
        root = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>A string member as is; a number, bool, object or array as its JSON text; null when absent or null.</summary>
    public static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => v.GetRawText(),
        };
    }
}
