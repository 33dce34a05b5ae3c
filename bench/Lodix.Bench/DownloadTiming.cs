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
/// client's loader on the real clock at 30 frames/s into a fresh data directory, beside curl fetching the same
/// list one file after another (one process, one connection) and beside the floor the design imposes: the files
/// of a group one after another, each request polled once per frame, so at least one frame per file.
/// A warm-up round first, then the two alternated. Run with <c>./lodix bench download</c>.
/// </summary>
public static class DownloadTiming
{
    private const int Files = 2000;
    private const int FileBytes = 100 * 1024;
    private const int FramesPerSecond = 30;
    private const int Rounds = 2;

    public static void Run(TextWriter output)
    {
        var work = Directory.CreateTempSubdirectory("lodix-downloadbench-").FullName;
        try
        {
            var release = Path.Combine(work, "release");
            var (paths, md5s, sizes) = WriteFiles(Path.Combine(release, "files"));
            output.WriteLine($"group: {Files} files, {Files * (long)FileBytes / 1e6:F0} MB");
            using var services = HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = release, Servers = 0 }).GetAwaiter().GetResult();
            var baseUrl = services.Url("content") + "files/";
            new ShellSettings { MasterAddress = "127.0.0.1:" + services.Port("master") }.Apply();

            // Warm-up: a tenth of the list through each.
            Loader(work, baseUrl, paths[..200], md5s[..200], sizes[..200]);
            Curl(work, baseUrl, paths[..200]);
            var ours = new List<double>();
            var curl = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                ours.Add(Loader(work, baseUrl, paths, md5s, sizes));
                curl.Add(Curl(work, baseUrl, paths));
            }
            var floor = (double)Files / FramesPerSecond;
            var best = ours.Min();
            var curlBest = curl.Min();
            output.WriteLine($"loader, 30 frames/s: {Fmt(ours)} s (best {best:F2} s, {Files / best:F0} files/s, {Files * (double)FileBytes / 1e6 / best:F0} MB/s)");
            output.WriteLine($"curl, one after another: {Fmt(curl)} s (best {curlBest:F2} s)");
            output.WriteLine($"floor, one file per frame at 30 frames/s: {floor:F2} s");
            output.WriteLine($"loader / curl = {best / curlBest:F1}; loader / floor = {best / floor:F2}");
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

    /// <summary>curl with the whole list in one run: one connection, one file after another, each written to disk.</summary>
    private static double Curl(string work, string baseUrl, List<string> paths)
    {
        var into = Path.Combine(work, "curl");
        if (Directory.Exists(into)) Directory.Delete(into, true);
        Directory.CreateDirectory(into);
        var config = Path.Combine(work, "curl.conf");
        File.WriteAllLines(config, paths.SelectMany(p => new[] { $"url = \"{baseUrl}{p}\"", $"output = \"{Path.Combine(into, p)}\"" }));
        var info = new ProcessStartInfo("curl", ["-s", "-f", "--create-dirs", "--config", config]) { UseShellExecute = false };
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
