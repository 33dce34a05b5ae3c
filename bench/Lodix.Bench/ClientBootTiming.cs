using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// The real client, launched as its own process, timed from its own log. <see cref="Unpack"/>: a first start on a
/// fresh data directory, from the unpack's first log line ("from:") to its last ("N / N"), beside <c>cp -r</c> plus
/// <c>unzip -P</c> of the same packaged folder, the two alternated after a warm-up of each. <see cref="WarmStart"/>:
/// an already unpacked start, from launch to the scripts' "init.Init", for the ReadyToRun build the client ships
/// as and a plain JIT build, alternated, beside the waits the boot is designed to take. The package is the sample
/// game plus 2,000 small files and a 50 MB archive. A window is used when DISPLAY is set, else the client runs
/// headless. Run with <c>./lodix bench client-unpack</c> or <c>./lodix bench client-start</c>.
/// </summary>
public static partial class ClientBootTiming
{
    private const int Runs = 3;

    /// <summary>Ten 0.05 s configuration ticks at two 30 fps frames each, plus the logo's 1 s.</summary>
    private const double DesignedWaits = 20 / 30.0 + 1.0;

    private const double WarmStartAllowance = 0.3;
    private const double UnpackGoal = 1.3;
    private const double FrameGoalMs = 100;

    public static void Unpack(TextWriter output)
    {
        using var bench = new Workbench(output);
        var client = bench.PublishClient(readyToRun: true);
        var ours = new List<double>();
        var frames = new List<double>();
        var baseline = new List<double>();
        for (var i = 0; i <= Runs; i++)
        {
            // Run 0 warms the page cache and both programs; it is not counted.
            var (seconds, longestFrame) = bench.ColdUnpack(client);
            var copy = bench.CopyAndUnzip();
            if (i == 0) continue;
            ours.Add(seconds);
            frames.Add(longestFrame);
            baseline.Add(copy);
            output.WriteLine($"run {i}: client unpack {seconds:F2} s (longest frame {longestFrame:F0} ms), cp -r + unzip -P {copy:F2} s, ratio {seconds / copy:F2}");
        }
        var ratio = Median(ours) / Median(baseline);
        output.WriteLine($"client unpack (its own log, {bench.Mode}): median {Median(ours):F2} s");
        output.WriteLine($"cp -r + unzip -P:            median {Median(baseline):F2} s");
        output.WriteLine($"ratio {ratio:F2} (goal ≤ {UnpackGoal:F1}); longest frame during the unpack {frames.Max():F0} ms (goal ≤ {FrameGoalMs:F0})");
    }

    public static void WarmStart(TextWriter output)
    {
        using var bench = new Workbench(output);
        var readyToRun = bench.PublishClient(readyToRun: true);
        var jit = bench.PublishClient(readyToRun: false);
        // Each build unpacks once into a data directory of its own (it keeps its own start-up JIT profile there);
        // every later start is a warm one.
        bench.ColdUnpack(readyToRun);
        bench.ColdUnpack(jit);
        var ours = new List<double>();
        var plain = new List<double>();
        for (var i = 0; i <= Runs; i++)
        {
            var r2r = bench.WarmStart(readyToRun);
            var j = bench.WarmStart(jit);
            if (i == 0) continue;
            ours.Add(r2r);
            plain.Add(j);
            output.WriteLine($"run {i}: ReadyToRun {r2r:F2} s, JIT {j:F2} s, designed waits {DesignedWaits:F2} s, ratio {r2r / DesignedWaits:F2}");
        }
        output.WriteLine($"warm start to init.Init ({bench.Mode}), ReadyToRun: median {Median(ours):F2} s");
        output.WriteLine($"same, JIT build:                           median {Median(plain):F2} s");
        output.WriteLine($"designed waits at 30 fps:                  {DesignedWaits:F2} s; goal ≤ {DesignedWaits + WarmStartAllowance:F2} s");
        output.WriteLine($"ratio to the designed waits {Median(ours) / DesignedWaits:F2}; {Median(ours) - DesignedWaits:F2} s above them (goal ≤ {WarmStartAllowance:F1})");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    [GeneratedRegex(@"^\[\w+\] (\d\d:\d\d:\d\d:\d\d\d):  (.*)$")]
    private static partial Regex LogLine();

    [GeneratedRegex(@"longest frame (\d+) ms")]
    private static partial Regex LongestFrame();

    /// <summary>A temporary folder with the package, the published clients and the data directory.</summary>
    private sealed class Workbench : IDisposable
    {
        private readonly TextWriter _output;
        private readonly string _repo = BootTiming.Repo();
        private readonly string _work = Directory.CreateTempSubdirectory("lodix-clientbench-").FullName;
        private readonly string _settings;
        private readonly string _packaged;
        private readonly string _password;

        public Workbench(TextWriter output)
        {
            _output = output;
            _settings = Path.Combine(_repo, "game", "settings.dev.json");
            var settings = ShellSettings.Load(_settings);
            _password = settings.ArchivePassword;
            var extra = Path.Combine(_work, "extra");
            BootTiming.WriteExtra(extra);
            _packaged = Path.Combine(_work, "packaged");
            var package = ResourcePackager.Package(Path.Combine(_repo, "game", "content"), Path.Combine(_repo, "game", "lua"), _packaged, settings, extraRoot: extra);
            output.WriteLine($"package: {package.Files} files, {package.Archives} archives, {package.Bytes / 1e6:F1} MB");
        }

        public string Mode => HasDisplay ? "window" : "headless";

        private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

        // One data directory per published client.
        private string DataOf(string client) => Path.Combine(_work, "data-" + Path.GetFileName(Path.GetDirectoryName(client)));

        /// <summary>Publishes the client as the release does (ReadyToRun) or as a plain JIT build; returns its dll.</summary>
        public string PublishClient(bool readyToRun)
        {
            var dir = Path.Combine(_work, readyToRun ? "client-r2r" : "client-jit");
            BootTiming.Exec("dotnet", "publish", Path.Combine(_repo, "src", "Lodix.Client"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
                "--self-contained", "false", "-p:PublishReadyToRun=" + (readyToRun ? "true" : "false"), "-o", dir, "-v", "q", "-nologo");
            return Path.Combine(dir, "Lodix.Client.dll");
        }

        /// <summary>A first start on a fresh data directory: seconds of unpacking and the longest frame in it, from the client's log.</summary>
        public (double Seconds, double LongestFrameMs) ColdUnpack(string client)
        {
            var data = DataOf(client);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            var log = Launch(client, "cold", "--input", "click=LogoCanvas/Privacy/Card/BtnOK");
            var from = TimeOf(log, l => l.StartsWith("from:", StringComparison.Ordinal));
            var to = TimeOf(log, l => Regex.IsMatch(l, @"^\d+ / \d+$"));
            var frame = log.Select(l => LongestFrame().Match(l)).FirstOrDefault(m => m.Success)
                ?? throw new InvalidOperationException("the client's log has no unpack summary");
            return ((to - from).TotalSeconds, double.Parse(frame.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        /// <summary>Seconds from launch to init.Init of an already unpacked client.</summary>
        public double WarmStart(string client)
        {
            var launched = DateTime.Now;
            var log = Launch(client, "warm");
            return (TimeOf(log, l => l == "init.Init") - launched).TotalSeconds;
        }

        public double CopyAndUnzip()
        {
            var target = Path.Combine(_work, "copy");
            if (Directory.Exists(target)) Directory.Delete(target, true);
            var clock = Stopwatch.StartNew();
            BootTiming.Exec("cp", "-r", _packaged, target);
            foreach (var rs in Directory.GetFiles(target, "*.rs", SearchOption.AllDirectories))
            {
                BootTiming.Exec("unzip", "-q", "-o", "-P", _password, "-d", Path.GetDirectoryName(rs)!, rs);
                File.Delete(rs);
            }
            return clock.Elapsed.TotalSeconds;
        }

        /// <summary>Runs the client until its scripts start, then ends it as a user would (SIGTERM); returns its log lines.</summary>
        private string[] Launch(string client, string name, params string[] extra)
        {
            var log = Path.Combine(_work, name + ".log");
            File.Delete(log);
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in (string[])[client, "--settings", _settings, "--packaged-dir", _packaged, "--data-dir", DataOf(client), "--log", log, "--quit-after", "60", .. extra])
                info.ArgumentList.Add(a);
            if (!HasDisplay) info.ArgumentList.Add("--headless");
            using var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !Reached(log))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) break;
                Thread.Sleep(10);
            }
            if (!p.HasExited) BootTiming.Exec("kill", "-TERM", p.Id.ToString(CultureInfo.InvariantCulture));
            p.WaitForExit();
            if (!Reached(log)) throw new InvalidOperationException($"the client did not reach init.Init (exit {p.ExitCode}); see {log}");
            return File.ReadAllLines(log);
        }

        private static bool Reached(string log)
        {
            if (!File.Exists(log)) return false;
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains(":  init.Init\n", StringComparison.Ordinal);
        }

        /// <summary>The local time of the first log line whose message matches, today.</summary>
        private static DateTime TimeOf(string[] log, Func<string, bool> message)
        {
            foreach (var line in log)
            {
                var m = LogLine().Match(line);
                if (!m.Success || !message(m.Groups[2].Value)) continue;
                var time = TimeOnly.ParseExact(m.Groups[1].Value, "HH:mm:ss:fff", CultureInfo.InvariantCulture);
                return DateTime.Today + time.ToTimeSpan();
            }
            throw new InvalidOperationException("an expected line is missing from the client's log");
        }

        public void Dispose()
        {
            _output.Flush();
            Directory.Delete(_work, true);
        }
    }
}
