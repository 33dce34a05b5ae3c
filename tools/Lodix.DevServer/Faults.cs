using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lodix.DevServer;

/// <summary>What an injected fault does to a matching request.</summary>
public enum FaultKind
{
    /// <summary>Answers 404 Not Found.</summary>
    NotFound,
    /// <summary>Answers 500 Internal Server Error.</summary>
    ServerError,
    /// <summary>The right length, but the bytes are changed (an MD5 mismatch).</summary>
    WrongBytes,
    /// <summary>Announces the full length and sends half, then closes.</summary>
    Truncated,
    /// <summary>Sends the body a few bytes at a time over <see cref="Fault.Seconds"/> seconds.</summary>
    Trickle,
    /// <summary>Drops the connection without an answer.</summary>
    Refuse,
    /// <summary>A JSON answer that is not JSON.</summary>
    BadJson,
    /// <summary>A JSON answer whose values have the wrong types.</summary>
    WrongTypes,
    /// <summary>Waits <see cref="Fault.Seconds"/> seconds, then answers normally.</summary>
    Delay,
    /// <summary>A small gzip body (Content-Encoding: gzip) that inflates to 512 MB of zeros.</summary>
    Inflate,
}

/// <summary>
/// One rule of the fault table: requests to a service ("version", "content", "master", "serverlist", "time1"…,
/// or "*") whose path starts with <see cref="Path"/> get <see cref="Kind"/>; <see cref="Times"/> &gt; 0 limits how often.
/// </summary>
public sealed class Fault
{
    public string Host { get; set; } = "*";
    public string Path { get; set; } = "/";
    [JsonConverter(typeof(JsonStringEnumConverter<FaultKind>))]
    public FaultKind Kind { get; set; }
    public double Seconds { get; set; } = 8;
    public int Times { get; set; }

    internal int Used;
}

/// <summary>The running server's fault table and request log; changed at run time (tests, or POST /_faults).</summary>
public sealed class FaultTable
{
    private readonly object _gate = new();
    private readonly List<Fault> _faults = new();
    private readonly List<(string Host, string Path)> _requests = new();

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public void Set(IEnumerable<Fault> faults)
    {
        lock (_gate)
        {
            _faults.Clear();
            _faults.AddRange(faults);
        }
    }

    public void Add(Fault fault)
    {
        lock (_gate) _faults.Add(fault);
    }

    public void Clear() => Set([]);

    public static List<Fault> Parse(string json) =>
        JsonSerializer.Deserialize<List<Fault>>(json, Json) ?? throw new DevServerException("the fault table is null");

    /// <summary>Logs the request and returns the first rule that applies to it (counting its use).</summary>
    public Fault? Match(string host, string path)
    {
        lock (_gate)
        {
            _requests.Add((host, path));
            foreach (var f in _faults)
            {
                if (f.Host != "*" && f.Host != host) continue;
                if (!path.StartsWith(f.Path, StringComparison.Ordinal)) continue;
                if (f.Times > 0 && f.Used >= f.Times) continue;
                f.Used++;
                return f;
            }
            return null;
        }
    }

    /// <summary>Every request so far, in order: (service, path with query).</summary>
    public List<(string Host, string Path)> Requests()
    {
        lock (_gate) return _requests.ToList();
    }

    public void ClearRequests()
    {
        lock (_gate) _requests.Clear();
    }
}
