using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Lodix.Client.Tests;

/// <summary>
/// Debian's nginx serving a release folder as it lies: one server block as the content network's regular host,
/// a second as its master host, both on 127.0.0.1, each with its own access log. Started for one test, stopped after.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string _prefix;
    private readonly string _root;
    private readonly Process _process;
    private int _generation;

    public NginxServer(string root, string prefix)
    {
        _root = Path.GetFullPath(root);
        _prefix = Path.GetFullPath(prefix);
        Directory.CreateDirectory(Path.Combine(_prefix, "logs"));
        RegularPort = FreePort();
        MasterPort = FreePort();
        WriteConfig(throttled: null);
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: ./lodix test installs Debian's nginx-light when run as root");
        Binary = binary;
        var info = new ProcessStartInfo(binary, ["-p", _prefix, "-c", Config, "-g", "daemon off;"]) { UseShellExecute = false, RedirectStandardError = true };
        _process = Process.Start(info)!;
        WaitForGeneration();
    }

    public int RegularPort { get; }
    public int MasterPort { get; }
    private string Binary { get; }
    private string Config => Path.Combine(_prefix, "nginx.conf");

    public string RegularUrl => "http://127.0.0.1:" + RegularPort.ToString(CultureInfo.InvariantCulture) + "/";

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Paths either host (regular and master) served in full, from the access logs.</summary>
    public List<(string Host, string Path)> Requests() =>
        [.. Log("regular").Select(p => ("content", p[0])), .. Log("master").Select(p => ("master", p[0]))];

    /// <summary>The HTTP status of each completed request for the path on the regular host (206 for a range).</summary>
    public List<string> Statuses(string path) => Log("regular").Where(f => f[0] == path).Select(f => f[2]).ToList();

    private IEnumerable<string[]> Log(string name)
    {
        var path = Path.Combine(_prefix, "logs", name + ".log");
        if (!File.Exists(path)) return [];
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(s);
        // nginx logs a request when it ends; one cut off by the client has no "OK".
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' '))
            .Where(f => f is [_, "OK", _] && !f[0].StartsWith("/_generation", StringComparison.Ordinal))
            .ToList();
    }

    /// <summary>Empties the access logs (nginx appends, so it goes on writing at the new end).</summary>
    public void ClearRequests()
    {
        foreach (var name in new[] { "regular", "master" })
        {
            var path = Path.Combine(_prefix, "logs", name + ".log");
            if (File.Exists(path)) File.WriteAllText(path, "");
        }
    }

    /// <summary>The regular host sends this file at 64 bytes a second (null: full speed everywhere); reloads nginx.</summary>
    public void Throttle(string? path)
    {
        WriteConfig(path);
        using (var reload = Process.Start(new ProcessStartInfo(Binary, ["-p", _prefix, "-c", Config, "-s", "reload"]) { UseShellExecute = false })!)
            reload.WaitForExit();
        WaitForGeneration();
    }

    private void WriteConfig(string? throttled)
    {
        _generation++;
        string Server(string name, int port, string extra) => $$"""
              server {
                listen 127.0.0.1:{{port}};
                root {{_root}};
                access_log logs/{{name}}.log paths;
                location = /_generation { return 200 "{{_generation}}"; }
                {{extra}}
              }
            """;
        var limit = throttled == null ? "" : $"location = {throttled} {{ limit_rate 64; }}";
        File.WriteAllText(Config, $$"""
            user root;
            worker_processes 1;
            pid nginx.pid;
            error_log logs/error.log;
            events { worker_connections 64; }
            http {
              log_format paths '$request_uri $request_completion $status';
              client_body_temp_path temp/body;
              proxy_temp_path temp/proxy;
              fastcgi_temp_path temp/fastcgi;
              uwsgi_temp_path temp/uwsgi;
              scgi_temp_path temp/scgi;
              types { application/octet-stream bin; }
              default_type application/octet-stream;
            {{Server("regular", RegularPort, limit)}}
            {{Server("master", MasterPort, "")}}
            }
            """);
        Directory.CreateDirectory(Path.Combine(_prefix, "temp"));
    }

    /// <summary>Waits until both hosts answer with the current configuration.</summary>
    private void WaitForGeneration()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        var expected = _generation.ToString(CultureInfo.InvariantCulture);
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_process is { HasExited: true }) throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd());
            try
            {
                if (new[] { RegularPort, MasterPort }.All(p => http.GetStringAsync($"http://127.0.0.1:{p}/_generation").GetAwaiter().GetResult() == expected)) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Yield();
        }
        throw new InvalidOperationException("nginx did not take its configuration within 20 s");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                using (var stop = Process.Start(new ProcessStartInfo(Binary, ["-p", _prefix, "-c", Config, "-s", "stop"]) { UseShellExecute = false })!)
                    stop.WaitForExit();
                // The workers are the master's children: the whole tree goes if it does not stop in time.
                if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
