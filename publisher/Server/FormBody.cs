/*
 * Turns a form body into decoded name and value pairs, keeping their order and repeats because the
 * signature check depends on both.
 */
using System.Text;

namespace Publisher.Server;

/// <summary>An x-www-form-urlencoded body taken apart with its field order kept.</summary>
public static class FormBody
{
    public static List<KeyValuePair<string, string>> Parse(string body)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(body)) return list;
        foreach (var part in body.Split('&'))
        {
            if (part.Length == 0) continue;
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part.Substring(0, eq);
            var value = eq < 0 ? "" : part.Substring(eq + 1);
            list.Add(new(Decode(name), Decode(value)));
        }
        return list;
    }

    /// <summary>
    /// Plus signs become spaces before unescaping, so an escaped plus survives as a literal one:
    /// "a+b%2Bc" gives "a b+c".
    /// </summary>
    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public static async Task<List<KeyValuePair<string, string>>> ReadAsync(Stream body, CancellationToken ct)
    {
        using var reader = new StreamReader(body, Encoding.UTF8);
        return Parse(await reader.ReadToEndAsync(ct));
    }
}
