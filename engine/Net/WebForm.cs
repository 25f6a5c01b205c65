using System.Text;

namespace Engine.Net;

/// <summary>
/// Text fields of a form POST, kept in the order they were added (a repeated name is sent twice).
/// Sent as application/x-www-form-urlencoded, UTF-8.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string? value) => fields.Add(new(name ?? "", value ?? ""));

    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    public const string ContentType = "application/x-www-form-urlencoded";
}
