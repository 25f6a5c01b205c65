using System.Text.Json.Serialization;

namespace Publisher.Server;

/// <summary>What a fault switch does to the requests it matches.</summary>
public enum FaultKind
{
    /// <summary>Announce the full length, send <see cref="Fault.After"/> bytes, then drop the connection.</summary>
    Drop,
    /// <summary>Send nothing for <see cref="Fault.Ms"/> milliseconds (0: until the client gives up), then drop.</summary>
    Stall,
    /// <summary>Serve the right length with every byte changed.</summary>
    Wrong,
    NotFound,
    ServerError,
    /// <summary>Answer 200 with a body that is not JSON.</summary>
    NotJson,
    /// <summary>Send the body in chunks of <see cref="Fault.After"/> bytes (default 16), <see cref="Fault.Ms"/> apart.</summary>
    Slow,
    /// <summary>Answer 200 without a length and send <see cref="Fault.After"/>-byte chunks (default 64 KiB) until the client hangs up (256 MiB at most).</summary>
    Endless,
}

/// <summary>A fault switch: matches a path (content and API) or an API method; applies Times times (negative: always).</summary>
public sealed class Fault
{
    [JsonPropertyName("path")] public string? Path { get; set; }
    [JsonPropertyName("method")] public string? Method { get; set; }
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("after")] public int After { get; set; }
    [JsonPropertyName("ms")] public int Ms { get; set; }
    [JsonPropertyName("times")] public int Times { get; set; } = -1;

    public FaultKind ParsedKind => Kind.ToLowerInvariant() switch
    {
        "drop" => FaultKind.Drop,
        "stall" => FaultKind.Stall,
        "wrong" => FaultKind.Wrong,
        "404" or "notfound" => FaultKind.NotFound,
        "500" or "servererror" => FaultKind.ServerError,
        "notjson" or "badjson" => FaultKind.NotJson,
        "slow" => FaultKind.Slow,
        "endless" => FaultKind.Endless,
        _ => throw new ArgumentException("unknown fault kind: " + Kind),
    };
}

/// <summary>The fault switches in force; thread-safe.</summary>
public sealed class FaultTable
{
    private readonly object gate = new();
    private readonly List<Fault> faults = new();

    public void Add(Fault f)
    {
        _ = f.ParsedKind; // refuse unknown kinds when set, not when hit
        if (f.Path == null && f.Method == null) throw new ArgumentException("a fault needs a path or a method");
        lock (gate) faults.Add(f);
    }

    public void Add(FaultKind kind, string? path = null, string? method = null, int after = 0, int ms = 0, int times = -1) =>
        Add(new Fault { Kind = kind.ToString(), Path = path, Method = method, After = after, Ms = ms, Times = times });

    public void Clear() { lock (gate) faults.Clear(); }

    /// <summary>The first switch that matches, used up by one when it is counted.</summary>
    public Fault? Take(string path, string? method)
    {
        lock (gate)
        {
            for (int i = 0; i < faults.Count; i++)
            {
                var f = faults[i];
                bool match = (f.Path != null && string.Equals(f.Path, path, StringComparison.Ordinal))
                             || (f.Method != null && method != null && string.Equals(f.Method, method, StringComparison.Ordinal));
                if (!match) continue;
                if (f.Times > 0 && --f.Times == 0) faults.RemoveAt(i);
                return f;
            }
            return null;
        }
    }
}
