using System.Net;
using System.Text.Json;
using Lodix.DevServer;

namespace Lodix.DevServer.Tests;

/// <summary>The reference hot-update services over loopback: version answers from a release folder, static hosts, faults.</summary>
public sealed class HotUpdateServicesTests : IAsyncLifetime
{
    private readonly string _release = Directory.CreateTempSubdirectory("lodix-devserver-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private HotUpdateServices _s = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_release, "manifests/mainflist"));
        Directory.CreateDirectory(Path.Combine(_release, "files/lua"));
        File.WriteAllText(Path.Combine(_release, "manifests/mainflist/3.txt"), "3|base\n");
        File.WriteAllText(Path.Combine(_release, "files/lua/Main.lua"), "main");
        File.WriteAllText(Path.Combine(_release, "release.json"), """{ "groups": { "mainflist": { "ver": 3, "manifest": "manifests/mainflist/3.txt" }, "loginflist": { "ver": 1, "manifest": "manifests/loginflist/1.txt" } } }""");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_release)!, "outside.txt"), "secret");
        _s = await HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = _release, Servers = 2 });
    }

    public async Task DisposeAsync()
    {
        await _s.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_release, true);
    }

    private async Task<(HttpStatusCode Code, string Body)> Get(string service, string path)
    {
        using var r = await _http.GetAsync(_s.Url(service) + path.TrimStart('/'));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("bytes=2-", HttpStatusCode.PartialContent, "in", "bytes 2-3/4")]
    [InlineData("bytes=4-", HttpStatusCode.OK, "main", null)]
    [InlineData(null, HttpStatusCode.OK, "main", null)]
    public async Task Content_hosts_serve_the_rest_of_a_file_for_a_range(string? range, HttpStatusCode code, string body, string? contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _s.Url("content") + "files/lua/Main.lua");
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        using var r = await _http.SendAsync(request);
        Assert.Equal(code, r.StatusCode);
        Assert.Equal(body, await r.Content.ReadAsStringAsync());
        Assert.Equal(contentRange, r.Content.Headers.ContentRange?.ToString());
        Assert.Contains("bytes", r.Headers.AcceptRanges);
    }

    [Fact]
    public async Task The_inflate_fault_sends_a_small_gzip_body_of_512_megabytes()
    {
        _s.Faults.Add(new Fault { Host = "content", Path = "/files/", Kind = FaultKind.Inflate });
        using var raw = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        using var r = await raw.GetAsync(_s.Url("content") + "files/lua/Main.lua");
        Assert.Equal(["gzip"], r.Content.Headers.ContentEncoding);
        var packed = await r.Content.ReadAsByteArrayAsync();
        Assert.InRange(packed.Length, 1, 4 << 20);
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        var buffer = new byte[1 << 20];
        long total = 0;
        int n;
        while ((n = gzip.Read(buffer)) > 0) total += n;
        Assert.Equal(512L << 20, total);
    }

    [Fact]
    public async Task Every_service_has_its_own_loopback_port()
    {
        Assert.Equal(["version", "content", "master", "serverlist", "time1", "time2"], _s.Ports.Select(p => p.Name));
        Assert.Equal(_s.Ports.Count, _s.Ports.Select(p => p.Port).Distinct().Count());
        Assert.All(_s.Ports, p => Assert.NotEqual(0, p.Port));
        var (code, body) = await Get("time1", "/service/sync/time");
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("time").GetInt64() > 0);
    }

    [Theory]
    [InlineData("/service/sync/appresversionlist?appid=1&os=android&source=default", """{"isSuccess":true,"data":{"mainflist":3,"loginflist":1}}""")]
    [InlineData("/service/sync/resversion?appid=1&os=android&source=x&data=%7B%22mainflist%22%3A2%7D", """{"isSuccess":true,"data":{"mainflist":{"ver":3,"url":"CONTENTmanifests/mainflist/3.txt"}}}""")]
    [InlineData("/service/sync/resversion?appid=1&os=android&source=x&data=%7B%22mainflist%22%3A3%7D", """{"isSuccess":false}""")]
    [InlineData("/service/sync/resversion?appid=1&os=android&source=x&data=%7B%22otherflist%22%3A0%7D", """{"isSuccess":false}""")]
    public async Task Version_service_answers_from_the_release_folder(string path, string expected)
    {
        var (code, body) = await Get("version", path);
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal(expected.Replace("CONTENT", _s.Url("content"), StringComparison.Ordinal), body);
    }

    [Theory]
    [InlineData("content", "/files/lua/Main.lua", HttpStatusCode.OK)]
    [InlineData("master", "/files/lua/Main.lua", HttpStatusCode.OK)]
    [InlineData("content", "/files/lua/none.lua", HttpStatusCode.NotFound)]
    [InlineData("content", "/..%2Foutside.txt", HttpStatusCode.NotFound)]
    [InlineData("master", "/", HttpStatusCode.NotFound)]
    public async Task Content_hosts_serve_only_files_inside_the_release(string host, string path, HttpStatusCode expected)
    {
        var (code, body) = await Get(host, path);
        Assert.Equal(expected, code);
        if (code == HttpStatusCode.OK) Assert.Equal("main", body);
        else Assert.DoesNotContain("secret", body);
    }

    [Fact]
    public async Task Faults_apply_per_host_and_path_a_limited_number_of_times_and_are_set_over_http()
    {
        using var post = await _http.PostAsync(_s.Url("version") + "_faults", new StringContent("""[{ "host": "content", "path": "/files/", "kind": "WrongBytes", "times": 1 }]"""));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        Assert.NotEqual("main", (await Get("content", "/files/lua/Main.lua")).Body);
        Assert.Equal("main", (await Get("content", "/files/lua/Main.lua")).Body); // used up
        Assert.Equal("main", (await Get("master", "/files/lua/Main.lua")).Body);

        using var bad = await _http.PostAsync(_s.Url("version") + "_faults", new StringContent("""[{ "kind": "NoSuchFault" }]"""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        _s.Faults.Set([new Fault { Host = "serverlist", Kind = FaultKind.NotFound }]);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("serverlist", "/serverList.php?language=zh")).Code);
        using (await _http.DeleteAsync(_s.Url("version") + "_faults")) { }
        Assert.Equal(HttpStatusCode.OK, (await Get("serverlist", "/serverList.php?language=zh")).Code);

        var requests = JsonSerializer.Deserialize<string[][]>((await Get("version", "/_requests")).Body)!;
        Assert.Contains(requests, r => r[0] == "master" && r[1] == "/files/lua/Main.lua");
    }

    [Theory]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.Refuse)]
    public async Task Broken_connections_fail_the_client(FaultKind kind)
    {
        _s.Faults.Add(new Fault { Host = "content", Kind = kind });
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () => await _http.GetByteArrayAsync(_s.Url("content") + "files/lua/Main.lua"));
    }

    [Fact]
    public async Task Server_list_names_each_time_service_and_follows_the_language()
    {
        var zh = JsonDocument.Parse((await Get("serverlist", "/serverList.php?language=zh")).Body).RootElement;
        Assert.Equal(1, zh.GetProperty("better").GetInt32());
        var list = zh.GetProperty("list").EnumerateArray().ToList();
        Assert.Equal(2, list.Count);
        Assert.Equal("127.0.0.1:" + _s.Port("time2"), list[1].GetProperty("platformAddr").GetString());
        Assert.StartsWith("服务器", list[0].GetProperty("name").GetString());
        var en = JsonDocument.Parse((await Get("serverlist", "/serverList.php?language=en")).Body).RootElement;
        Assert.StartsWith("Server", en.GetProperty("list")[0].GetProperty("name").GetString());
    }

    [Theory]
    [InlineData(new[] { "--version-port", "1" }, "--release is required")]
    [InlineData(new[] { "--release", "/no/such/folder" }, "does not exist")]
    [InlineData(new[] { "--release", ".", "--content-port", "70000" }, "not a port number")]
    [InlineData(new[] { "--release", ".", "--servers", "x" }, "--servers")]
    [InlineData(new[] { "--release", ".", "--bogus" }, "unknown option")]
    public void Command_line_errors_name_the_option(string[] args, string message)
    {
        var e = Assert.Throws<DevServerException>(() => HotUpdateCommand.Parse(args, out _));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task The_server_list_alone_serves_its_list_and_time_services_and_nothing_else()
    {
        await using var alone = await HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = ".", Servers = 2, ServerListOnly = true });
        Assert.Equal(["serverlist", "time1", "time2"], alone.Ports.Select(p => p.Name));
        var body = await _http.GetStringAsync(alone.Url("serverlist") + "serverList.php?language=zh");
        var list = JsonDocument.Parse(body).RootElement.GetProperty("list");
        Assert.Equal("127.0.0.1:" + alone.Port("time1"), list[0].GetProperty("platformAddr").GetString());
        Assert.Contains("time", await _http.GetStringAsync(alone.Url("time1") + "service/sync/time"));
    }
}
