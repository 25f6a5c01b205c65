using System.Security.Cryptography;
using System.Text;

namespace Publisher.Server;

/// <summary>
/// The server side of the request signature: MD5 (lowercase hex) of the signed text followed by
/// the salt. Two signed texts are accepted: the sorted form (names in ordinal order, name then
/// value, "&amp;" between pairs) and the caller-order form (the pairs as sent, "&amp;" after every
/// pair but the last field before "sign"). "content" is sent but never signed.
/// </summary>
public static class SignCheck
{
    public static string Digest(string text, string salt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text + salt)));

    public static string SortedText(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var pairs = fields.Where(p => p.Key != "content").OrderBy(p => p.Key, StringComparer.Ordinal);
        return string.Join("&", pairs.Select(p => p.Key + p.Value));
    }

    public static string CallerOrderText(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Key == "content") continue;
            sb.Append(fields[i].Key).Append(fields[i].Value);
            if (i != fields.Count - 1) sb.Append('&');
        }
        return sb.ToString();
    }

    /// <summary>True when the last field is "sign" and it matches either signed text of the fields before it.</summary>
    public static bool Verify(IReadOnlyList<KeyValuePair<string, string>> form, string salt, out string? problem)
    {
        problem = null;
        if (form.Count == 0 || form[^1].Key != "sign") { problem = "missing field: sign"; return false; }
        var signed = form.Take(form.Count - 1).ToList();
        if (signed.Any(p => p.Key == "sign")) { problem = "sign sent twice"; return false; }
        var given = form[^1].Value;
        if (FixedEquals(given, Digest(SortedText(signed), salt)) || FixedEquals(given, Digest(CallerOrderText(signed), salt)))
            return true;
        problem = "sign error";
        return false;
    }

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
