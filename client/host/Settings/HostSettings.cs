using System.Text.Json;

namespace Client;

/// <summary>
/// Secrets and addresses the host needs (salts, keys, service ids, server hosts). They ship in
/// settings/*.json beside the program with their production values, and the environment
/// overrides any of them: key "api.salt" is read from GAMEHOST_API_SALT when set. They are never
/// logged and never handed to scripts.
/// </summary>
public static class HostSettings
{
    private static readonly object Gate = new();
    private static Dictionary<string, string>? values;
    private static string? directory;

    /// <summary>Folder holding the settings files; defaults to "settings" beside the program.</summary>
    public static string Directory
    {
        get => directory ?? Path.Combine(AppContext.BaseDirectory, "settings");
        set { lock (Gate) { directory = value; values = null; generation++; } }
    }

    /// <summary>Test hook: values set here win over files and environment until <see cref="Reset"/>.</summary>
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);

    public static string Get(string key, string fallback = "")
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var o)) return o;
            var env = Environment.GetEnvironmentVariable(EnvName(key));
            if (env != null) return env;
            values ??= Load(Directory);
            return values.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    public static bool GetBool(string key, bool fallback = false)
    {
        var v = Get(key, "");
        return v.Length == 0 ? fallback : v is "1" or "true" or "True" or "yes";
    }

    public static void Set(string key, string value) { lock (Gate) { Overrides[key] = value; generation++; } }

    public static void Reset() { lock (Gate) { Overrides.Clear(); values = null; generation++; } }

    /// <summary>
    /// Changes whenever a value may have changed (set, reset, another folder): readers that keep a value
    /// for a hot path read it again when this moved. The environment is the process's, taken as it is then.
    /// </summary>
    internal static int Generation => Volatile.Read(ref generation);
    private static int generation;

    /// <summary>Every value that must never appear in a log line, for the log redactor.</summary>
    public static IReadOnlyCollection<string> SecretValues()
    {
        lock (Gate)
        {
            values ??= Load(Directory);
            var keys = values.Keys.Concat(Overrides.Keys).Where(IsSecretKey).Distinct();
            return keys.Select(k => Get(k)).Where(v => v.Length >= 4).ToArray();
        }
    }

    public static bool IsSecretKey(string key) =>
        key.EndsWith(".salt", StringComparison.Ordinal) || key.EndsWith(".key", StringComparison.Ordinal)
        || key.EndsWith(".iv", StringComparison.Ordinal) || key.EndsWith(".secret", StringComparison.Ordinal);

    public static string EnvName(string key)
    {
        // Read on every look-up (the name salt is read per stored name): each key's name is made once.
        lock (EnvNames)
        {
            if (EnvNames.TryGetValue(key, out var known)) return known;
            var made = "GAMEHOST_" + new string(key.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray());
            EnvNames[key] = made;
            return made;
        }
    }

    private static readonly Dictionary<string, string> EnvNames = new(StringComparer.Ordinal);

    private static Dictionary<string, string> Load(string dir)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!System.IO.Directory.Exists(dir)) return result;
        foreach (var file in System.IO.Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                foreach (var p in doc.RootElement.EnumerateObject())
                    result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                Console.Error.WriteLine($"settings file {Path.GetFileName(file)} unreadable: {e.Message}");
            }
        }
        return result;
    }
}
