using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lodix.DevServer;

/// <summary>Ports to listen on (0 = any free port) and what to serve.</summary>
public sealed record HotUpdateOptions
{
    public required string ReleaseRoot { get; init; }
    public int VersionPort { get; init; }
    public int ContentPort { get; init; }
    public int MasterPort { get; init; }
    public int ServerListPort { get; init; }
    /// <summary>Server sets in the list; each gets its own "/service/sync/time" service.</summary>
    public int Servers { get; init; } = 3;
    /// <summary>Only the server list and its time services (for a client that runs without a release).</summary>
    public bool ServerListOnly { get; init; }
    /// <summary>Base address of the manifests in version answers; default: this content host.</summary>
    public string? ContentUrl { get; init; }
}

/// <summary>
/// The reference services of the hot update, each on its own 127.0.0.1 port: the version service (answers from a
/// release folder's "release.json"), the content network's regular and master hosts (the release folder as static
/// files), the server list, and one time service per listed server. Faults are injected through <see cref="Faults"/>.
/// </summary>
public sealed class HotUpdateServices : IAsyncDisposable, IDisposable
{
    private readonly List<WebApplication> _apps = new();
    private readonly HotUpdateOptions _options;
    private readonly string _root;

    private HotUpdateServices(HotUpdateOptions options)
    {
        _options = options;
        _root = Path.GetFullPath(options.ReleaseRoot) + Path.DirectorySeparatorChar;
    }

    public FaultTable Faults { get; } = new();

    /// <summary>Service name → bound port, in start order.</summary>
    public List<(string Name, int Port)> Ports { get; } = new();

    public int Port(string name) => Ports.First(p => p.Name == name).Port;

    public string Url(string name) => "http://127.0.0.1:" + Port(name).ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Extra lag of each time service, in seconds (index 0 = "time1").</summary>
    public double[] TimeDelays { get; set; } = [];

    /// <summary>The list's "better": above 0 the client measures every server.</summary>
    public int Better { get; set; } = 1;

    public static async Task<HotUpdateServices> StartAsync(HotUpdateOptions options, CancellationToken token = default)
    {
        var s = new HotUpdateServices(options);
        try
        {
            if (!options.ServerListOnly)
            {
                await s.Listen("version", options.VersionPort, s.Version, token);
                await s.Listen("content", options.ContentPort, c => s.Static("content", c), token);
                await s.Listen("master", options.MasterPort, c => s.Static("master", c), token);
            }
            await s.Listen("serverlist", options.ServerListPort, s.ServerList, token);
            for (var i = 1; i <= options.Servers; i++)
            {
                var name = "time" + i.ToString(CultureInfo.InvariantCulture);
                var index = i - 1;
                await s.Listen(name, 0, c => s.Time(name, index, c), token);
            }
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
        return s;
    }

    private async Task Listen(string name, int port, Func<HttpContext, Task> handler, CancellationToken token)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.Use(async (HttpContext c, RequestDelegate _) =>
        {
            if (c.Request.Path.StartsWithSegments("/_faults") || c.Request.Path.StartsWithSegments("/_requests")) await Control(c);
            else await handler(c);
        });
        try
        {
            await app.StartAsync(token);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new DevServerException($"{name}: cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
        _apps.Add(app);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Ports.Add((name, new Uri(address).Port));
    }

    /// <summary>POST /_faults (a JSON list of rules) replaces the table, DELETE clears it; GET /_requests lists the requests.</summary>
    private async Task Control(HttpContext c)
    {
        if (c.Request.Path.StartsWithSegments("/_requests"))
        {
            await Json(c, JsonSerializer.Serialize(Faults.Requests().Select(r => new[] { r.Host, r.Path })));
            return;
        }
        if (HttpMethods.IsDelete(c.Request.Method)) Faults.Clear();
        else if (HttpMethods.IsPost(c.Request.Method))
        {
            using var reader = new StreamReader(c.Request.Body);
            try
            {
                Faults.Set(FaultTable.Parse(await reader.ReadToEndAsync()));
            }
            catch (Exception e) when (e is JsonException or DevServerException)
            {
                c.Response.StatusCode = 400;
                await c.Response.WriteAsync(e.Message);
                return;
            }
        }
        await Json(c, "{\"ok\":true}");
    }

    private string Release => Path.Combine(_root, "release.json");

    private async Task Version(HttpContext c)
    {
        var path = c.Request.Path.Value ?? "";
        if (await Inject("version", c) is { Kind: not FaultKind.Delay } fault)
        {
            await Broken(c, fault, "{\"isSuccess\":\"yes\",\"data\":{\"mainflist\":{\"ver\":\"two\",\"url\":7}}}");
            return;
        }
        var groups = ReadGroups();
        if (path == "/service/sync/appresversionlist")
        {
            var data = new JsonObject(groups.Select(g => KeyValuePair.Create(g.Key, (JsonNode?)g.Value.Ver)));
            await Json(c, new JsonObject { ["isSuccess"] = groups.Count > 0, ["data"] = data }.ToJsonString());
            return;
        }
        if (path == "/service/sync/resversion")
        {
            // data={"name":localVersion}: a group newer than the local version is offered.
            JsonObject? answer = null;
            try
            {
                if (JsonNode.Parse(c.Request.Query["data"].ToString()) is JsonObject asked && asked.Count == 1)
                {
                    var (name, local) = asked.First();
                    if (groups.TryGetValue(name, out var g) && g.Ver > (local?.GetValue<double>() ?? 0))
                    {
                        var contentUrl = _options.ContentUrl ?? Url("content");
                        answer = new JsonObject
                        {
                            ["isSuccess"] = true,
                            ["data"] = new JsonObject { [name] = new JsonObject { ["ver"] = g.Ver, ["url"] = contentUrl + g.Manifest } },
                        };
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                c.Response.StatusCode = 400;
                return;
            }
            await Json(c, (answer ?? new JsonObject { ["isSuccess"] = false }).ToJsonString());
            return;
        }
        c.Response.StatusCode = 404;
    }

    private Dictionary<string, (long Ver, string Manifest)> ReadGroups()
    {
        var result = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        if (!File.Exists(Release)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Release));
            foreach (var g in doc.RootElement.GetProperty("groups").EnumerateObject())
                result[g.Name] = (g.Value.GetProperty("ver").GetInt64(), g.Value.GetProperty("manifest").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"lodix-devserver: {Release} cannot be read: {e.Message}");
        }
        return result;
    }

    /// <summary>The release folder as static files; only paths inside it.</summary>
    private async Task Static(string host, HttpContext c)
    {
        var fault = await Inject(host, c);
        var rel = Uri.UnescapeDataString((c.Request.Path.Value ?? "").TrimStart('/'));
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        if (rel.Length == 0 || !full.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(full))
        {
            c.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(full);
        // Ranges as a static web server serves them ("bytes=N-"), so cut transfers can continue.
        c.Response.Headers.AcceptRanges = "bytes";
        if (RangeStart(c, bytes.Length) is { } from)
        {
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            bytes = bytes[(int)from..];
        }
        if (fault is { Kind: not FaultKind.Delay }) await Broken(c, fault, bytes);
        else await Body(c, bytes, "application/octet-stream");
    }

    private static long? RangeStart(HttpContext c, long length)
    {
        var range = c.Request.Headers.Range.ToString();
        if (!range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')) return null;
        return long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var from) && from < length ? from : null;
    }

    private static readonly Lazy<byte[]> s_inflateBomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 512; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    private async Task ServerList(HttpContext c)
    {
        var fault = await Inject("serverlist", c);
        if (c.Request.Path.Value != "/serverList.php")
        {
            c.Response.StatusCode = 404;
            return;
        }
        var english = c.Request.Query["language"] == "en";
        var list = new JsonArray();
        for (var i = 1; i <= _options.Servers; i++)
        {
            var time = Port("time" + i.ToString(CultureInfo.InvariantCulture));
            list.Add(new JsonObject
            {
                ["id"] = i,
                ["name"] = (english ? "Server " : "服务器 ") + i.ToString(CultureInfo.InvariantCulture),
                ["platformAddr"] = "127.0.0.1:" + time.ToString(CultureInfo.InvariantCulture),
                ["serverAddr"] = "127.0.0.1:" + (9000 + i).ToString(CultureInfo.InvariantCulture),
            });
        }
        var json = new JsonObject { ["better"] = Better, ["list"] = list }.ToJsonString();
        if (fault is { Kind: not FaultKind.Delay }) await Broken(c, fault, "{\"better\":\"yes\",\"list\":{\"id\":\"one\"}}");
        else await Json(c, json);
    }

    private async Task Time(string host, int index, HttpContext c)
    {
        var fault = await Inject(host, c);
        var delays = TimeDelays;
        if (index < delays.Length && delays[index] > 0) await Task.Delay(TimeSpan.FromSeconds(delays[index]), c.RequestAborted);
        var json = "{\"time\":" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "}";
        if (fault is { Kind: not FaultKind.Delay }) await Broken(c, fault, json);
        else await Json(c, json);
    }

    /// <summary>The fault for this request, if any; a delay is served here.</summary>
    private async Task<Fault?> Inject(string host, HttpContext c)
    {
        var fault = Faults.Match(host, (c.Request.Path.Value ?? "") + c.Request.QueryString.Value);
        if (fault == null) return null;
        if (fault.Kind == FaultKind.Delay) await Task.Delay(TimeSpan.FromSeconds(fault.Seconds), c.RequestAborted);
        return fault;
    }

    private static Task Broken(HttpContext c, Fault fault, string wrongTypes) => Broken(c, fault, Encoding.UTF8.GetBytes(wrongTypes), true);

    private static async Task Broken(HttpContext c, Fault fault, byte[] body, bool isJson = false)
    {
        switch (fault.Kind)
        {
            case FaultKind.NotFound: c.Response.StatusCode = 404; return;
            case FaultKind.ServerError: c.Response.StatusCode = 500; return;
            case FaultKind.Refuse: c.Abort(); return;
            case FaultKind.Inflate:
                c.Response.StatusCode = 200;
                c.Response.Headers.ContentEncoding = "gzip";
                c.Response.Headers.Remove("Content-Range");
                await Body(c, s_inflateBomb.Value, "application/octet-stream");
                return;
            case FaultKind.BadJson: await Body(c, "{\"isSuccess\": tru"u8.ToArray(), "application/json"); return;
            case FaultKind.WrongTypes: await Body(c, isJson ? body : "{\"isSuccess\":\"yes\",\"data\":[1]}"u8.ToArray(), "application/json"); return;
            case FaultKind.WrongBytes:
            {
                var copy = (byte[])body.Clone();
                if (copy.Length == 0) copy = [0x42];
                for (var i = 0; i < copy.Length; i += 97) copy[i] ^= 0x5A;
                await Body(c, copy, "application/octet-stream");
                return;
            }
            case FaultKind.Truncated:
            {
                c.Response.ContentLength = Math.Max(body.Length, 2);
                await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                // The half reaches the client before the connection drops, as on a link cut mid-transfer.
                await Task.Delay(TimeSpan.FromMilliseconds(200), c.RequestAborted);
                c.Abort();
                return;
            }
            case FaultKind.Trickle:
            {
                // The last chunk leaves after the full time: each chunk waits its share before it is sent.
                c.Response.ContentLength = body.Length;
                await c.Response.StartAsync(c.RequestAborted);
                var chunk = Math.Max(1, (body.Length + 39) / 40);
                var chunks = Math.Max(1, (body.Length + chunk - 1) / chunk);
                var pause = TimeSpan.FromSeconds(fault.Seconds / chunks);
                for (var i = 0; i < chunks; i++)
                {
                    await Task.Delay(pause, c.RequestAborted);
                    var at = i * chunk;
                    await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)), c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                }
                return;
            }
        }
    }

    private static Task Json(HttpContext c, string json) => Body(c, Encoding.UTF8.GetBytes(json), "application/json; charset=utf-8");

    private static async Task Body(HttpContext c, byte[] bytes, string type)
    {
        c.Response.ContentType = type;
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        foreach (var app in _apps)
        {
            try
            {
                await app.StopAsync();
            }
            catch (OperationCanceledException) { }
            await app.DisposeAsync();
        }
        _apps.Clear();
    }
}
