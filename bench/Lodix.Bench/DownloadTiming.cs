extern alias devserver;

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using devserver::Lodix.DevServer;
using Lodix.Engine;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Bench;

/// <summary>
/// One group of 2,000 files, 200 MB in all, fetched over loopback from the reference content host by the
/// client's loader (install mode: staged, MD5 checked, switched in; up to <c>downloadConcurrency</c> = 8 requests in
/// flight) on the real clock at 30 frames/s into a fresh data directory, beside <c>curl --parallel --parallel-max 8</c>
/// fetching the same list from the same server into a fresh folder. Twice: on plain loopback, and with the content
/// host holding every file request 20 ms (its <c>Delay</c> fault), as a content network's round trip would.
/// A warm-up round first, then the two alternated; best of each. Run with <c>./lodix bench download</c>.
/// </summary>
public static class DownloadTiming
{
    private const int Files = 2000;
    private const int FileBytes = 100 * 1024;
    private const int FramesPerSecond = 30;
    private const int Rounds = 3;
    private const double Goal = 1.3;

    public static void Run(TextWriter output)
    {
        var work = Directory.CreateTempSubdirectory("lodix-downloadbench-").FullName;
        try
        {
            var release = Path.Combine(work, "release");
            var (paths, md5s, sizes) = WriteFiles(Path.Combine(release, "files"));
            output.WriteLine($"group: {Files} files, {Files * (long)FileBytes / 1e6:F0} MB; loader at {FramesPerSecond} frames/s, {new ShellSettings().DownloadConcurrency} in flight");
            using var services = HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = release, Servers = 0 }).GetAwaiter().GetResult();
            var baseUrl = services.Url("content") + "files/";
            new ShellSettings { MasterAddress = "127.0.0.1:" + services.Port("master") }.Apply();

            foreach (var delay in new[] { 0.0, 0.020 })
            {
                services.Faults.Clear();
                if (delay > 0) services.Faults.Add(new Fault { Host = "content", Path = "/files/", Kind = FaultKind.Delay, Seconds = delay });
                // Warm-up: a tenth of the list through each.
                Loader(work, baseUrl, paths[..200], md5s[..200], sizes[..200]);
                Curl(work, baseUrl, paths[..200]);
                var ours = new List<double>();
                var curl = new List<double>();
                for (var i = 0; i < Rounds; i++)
                {
                    if (i % 2 == 0)
                    {
                        ours.Add(Loader(work, baseUrl, paths, md5s, sizes));
                        curl.Add(Curl(work, baseUrl, paths));
                    }
                    else
                    {
                        curl.Add(Curl(work, baseUrl, paths));
                        ours.Add(Loader(work, baseUrl, paths, md5s, sizes));
                    }
                }
                var best = ours.Min();
                var curlBest = curl.Min();
                var label = delay > 0 ? $"{delay * 1000:F0} ms per request" : "loopback";
                output.WriteLine($"{label}: loader {Fmt(ours)} s (best {best:F2} s, {Files / best:F0} files/s, {Files * (double)FileBytes / 1e6 / best:F0} MB/s); curl --parallel-max 8 {Fmt(curl)} s (best {curlBest:F2} s)");
                output.WriteLine($"{label}: loader / curl --parallel = {best / curlBest:F2} (goal <= {Goal:F1})");
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static string Fmt(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)));

    private static (List<string>, List<string>, List<string>) WriteFiles(string root)
    {
        var rnd = new Random(12);
        var buffer = new byte[FileBytes];
        List<string> paths = [], md5s = [], sizes = [];
        for (var i = 0; i < Files; i++)
        {
            var rel = $"d{i / 100:D2}/f{i:D4}.bin";
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            rnd.NextBytes(buffer);
            File.WriteAllBytes(path, buffer);
            paths.Add(rel);
            md5s.Add(Convert.ToHexStringLower(MD5.HashData(buffer)));
            sizes.Add(FileBytes.ToString(CultureInfo.InvariantCulture));
        }
        return (paths, md5s, sizes);
    }

    /// <summary>The install-mode loader over a fresh data directory; seconds until every file is verified.</summary>
    private static double Loader(string work, string baseUrl, List<string> paths, List<string> md5s, List<string> sizes)
    {
        var data = Path.Combine(work, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var env = new AppEnvironment { PersistentDataPath = data, Platform = RuntimePlatform.LinuxPlayer, TargetFrameRate = FramesPerSecond };
        using var runtime = new EngineRuntime(null, env);
        runtime.Log.WriteToStandardError = false;
        Const.flists = null;
        var loader = new ResourceLoader("benchflist", "1", false);
        Directory.CreateDirectory(loader.dataPath);
        File.WriteAllText(loader.LastFlistPath, "1|" + baseUrl + "\n");
        loader.AddLoadInfo([true, paths, md5s, baseUrl, sizes]);
        var install = InstallGame.Instance;
        install.flistName = "benchflist";
        install.loader = loader;
        // The installation drops its loader when it ends, either way.
        install.GameObject.AddComponent<QuitWhen>().condition = () => install.loader == null;
        var watch = Stopwatch.StartNew();
        install.StartInstall();
        using var loop = new RealtimeLoop(runtime);
        loop.Run(300);
        var seconds = watch.Elapsed.TotalSeconds;
        if (!File.Exists(loader.FlistPath)) throw new InvalidOperationException("the loader did not finish");
        return seconds;
    }

    /// <summary>curl with the whole list in one run: up to 8 transfers at once over reused connections, each written to disk.</summary>
    private static double Curl(string work, string baseUrl, List<string> paths)
    {
        var into = Path.Combine(work, "curl");
        if (Directory.Exists(into)) Directory.Delete(into, true);
        Directory.CreateDirectory(into);
        var config = Path.Combine(work, "curl.conf");
        File.WriteAllLines(config, paths.SelectMany(p => new[] { $"url = \"{baseUrl}{p}\"", $"output = \"{Path.Combine(into, p)}\"" }));
        var info = new ProcessStartInfo("curl", ["-s", "--no-progress-meter", "-f", "--parallel", "--parallel-max", "8", "--create-dirs", "--config", config]) { UseShellExecute = false };
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed with {p.ExitCode}");
        return seconds;
    }
}

/// <summary>Quits the application on the first frame the condition holds.</summary>
internal sealed class QuitWhen : Lodix.Engine.Core.Behaviour
{
    public Func<bool> condition = () => false;

    protected override void Update()
    {
        if (condition()) Application.Quit();
    }
}
