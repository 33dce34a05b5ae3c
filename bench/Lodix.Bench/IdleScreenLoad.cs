/*
 * Measures idle CPU load from outside, by sampling the processor time of child processes. A run
 * builds the client, packages its content into a temporary folder, then starts the client and a
 * bare clear loop in turn and compares the lowest load of each. The client's log file is the way
 * back: polling it tells when the login screen is up, and its last lines, written at quit, give
 * the frame figures. The client starts share one data directory, so the start that dismisses the
 * privacy notice has to come first.
 */
using System.Diagnostics;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// The real client in a window on its login screen, left alone: CPU cores it uses beside a bare MonoGame loop at the
/// same frame rate and size that only clears, in alternating rounds after a warm-up round of each; then the test
/// pattern's frame rate beside the game's. Needs a display (the command starts itself under xvfb-run).
/// <c>./lodix bench idle</c>.
/// </summary>
public static class IdleScreenLoad
{
    /// <summary>
    /// Seconds between the login screen (or the start of the bare loop) and the measured window, so
    /// that start-up work is not counted as idle load.
    /// </summary>
    private const double Settle = 2.0;

    public static void Run(TextWriter output, bool quick = false)
    {
        var repo = Repo();
        var client = BuildClient(repo);
        var work = Directory.CreateTempSubdirectory("lodix-idlebench-").FullName;
        try
        {
            var settingsFile = Path.Combine(repo, "game", "settings.dev.json");
            var packaged = Path.Combine(work, "packaged");
            ResourcePackager.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, ShellSettings.Load(settingsFile));
            string[] common = ["--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(work, "data")];
            var window = quick ? 3.0 : 6.0;
            var rounds = quick ? 2 : 3;

            // The first start unpacks and passes the privacy notice; it also warms the disk cache for both.
            var (_, firstDrawn) = ClientOnLogin(client, [.. common, "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK"], work, window);
            // Warm-up only: the result is dropped, as are the cores of the client start before it.
            Bare(window);
            double bestClient = double.MaxValue, bestBare = double.MaxValue;
            var drawn = new List<string> { firstDrawn };
            for (var r = 0; r < rounds; r++)
            {
                // Client and bare loop run within the same round, so a slow drift in the machine's
                // load touches both sides of the ratio.
                var (cores, frames) = ClientOnLogin(client, common, work, window);
                drawn.Add(frames);
                bestClient = Math.Min(bestClient, cores);
                bestBare = Math.Min(bestBare, Bare(window));
            }
            output.WriteLine($"idle login screen   {bestClient:F3} cores  (frames drawn/run per start, boot included: {string.Join(", ", drawn)})");
            output.WriteLine($"bare clear loop     {bestBare:F3} cores  ({Const.GameFrameRate} frames/s, {Lodix.Engine.Desktop.DesktopHost.DefaultWidth}×{Lodix.Engine.Desktop.DesktopHost.DefaultHeight})");
            // With 0.065 cores for the client and 0.050 for the bare loop this prints 1.30×, just
            // within the goal.
            output.WriteLine($"idle / clear-only   {bestClient / bestBare,6:F2}×  (goal ≤ 1.3×; best of {rounds} alternated rounds)");

            var rate = TestPatternRate(client, common, work, quick ? 3 : 5);
            output.WriteLine($"test pattern        {rate:F1} frames/s  (the game's rate: {Const.GameFrameRate})");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>CPU cores the client uses over <paramref name="window"/> seconds on its login screen, and its frames drawn/run.</summary>
    private static (double Cores, string Drawn) ClientOnLogin(string client, string[] args, string work, double window)
    {
        var log = Path.Combine(work, "client.log");
        // The starts share this log name. A log left by the previous start would already hold the
        // awaited text and end the wait below at once.
        File.Delete(log);
        // The 120 s limit ends a client that is never stopped. It must outlast the 60 s wait, the
        // 2 s settling and the window of up to 6 s, 68 s together.
        using var p = Start("dotnet", [client, .. args, "--log", log, "--quit-after", "120"]);
        var clock = Stopwatch.StartNew();
        while (!LogHas(log, "LoginScene shown"))
        {
            if (p.HasExited) throw new InvalidOperationException($"the client ended before its login screen (exit {p.ExitCode}); log: {log}");
            if (clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the client showed no login screen within 60 s");
            Thread.Sleep(50);
        }
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var cores = CoresOver(p, window);
        // The client has to quit before its log is read, because the summary line is written only
        // then.
        Stop(p);
        return (cores, FramesDrawn(log));
    }

    private static double Bare(double window)
    {
        // The loop is told to run a second longer than settling and window, 2 + 6 + 1 = 9 s in a
        // full run. Were it to end inside the window, CoresOver would throw.
        using var p = Start(BenchCommand.SelfCommand()[0], [.. BenchCommand.SelfCommand()[1..], "--bare-clear-loop", (Settle + window + 1).ToString("R", System.Globalization.CultureInfo.InvariantCulture), Const.GameFrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var cores = CoresOver(p, window);
        p.WaitForExit();
        return cores;
    }

    /// <summary>The test pattern's frames per second as the client reports them when it quits.</summary>
    private static double TestPatternRate(string client, string[] common, string work, double seconds)
    {
        var log = Path.Combine(work, "pattern.log");
        using var p = Start("dotnet", [client, .. common, "--test-pattern", "--log", log, "--quit-after", seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture)]);
        p.WaitForExit();
        var line = File.ReadLines(log).LastOrDefault(l => l.Contains(" per second)")) ?? throw new InvalidOperationException($"no frame summary in {log}");
        // The rate stands between the last opening bracket and the next space: a line ending in
        // "(59.9 frames per second)" gives 59.9.
        var open = line.LastIndexOf('(');
        return double.Parse(line[(open + 1)..line.IndexOf(' ', open)], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"frames drawn/run" from the client's summary line at quit (boot included).</summary>
    private static string FramesDrawn(string log)
    {
        // From a line with "Ran 180 frames" that ends in ", 12 drawn" this makes "12/180". A log
        // without such a line gives "?" instead of failing the run, as the figure is only
        // informative.
        var line = File.ReadLines(log).LastOrDefault(l => l.Contains(" drawn", StringComparison.Ordinal)) ?? "";
        var ran = line.IndexOf("Ran ", StringComparison.Ordinal);
        var comma = line.LastIndexOf(", ", StringComparison.Ordinal);
        if (ran < 0 || comma < 0) return "?";
        var frames = line[(ran + 4)..line.IndexOf(' ', ran + 4)];
        return $"{line[(comma + 2)..line.LastIndexOf(" drawn", StringComparison.Ordinal)]}/{frames}";
    }

    /// <summary>
    /// Divides the CPU time spent by the wall time passed: 0.3 s of CPU over 6 s is 0.05 cores.
    /// Threads add up, so a busy process can exceed 1.
    /// </summary>
    private static double CoresOver(Process p, double seconds)
    {
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        p.Refresh();
        if (p.HasExited) throw new InvalidOperationException("the measured process ended early");
        return (p.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    private static bool LogHas(string log, string text)
    {
        if (!File.Exists(log)) return false;
        // The client still has the log open for writing, so the reader must share it for writing
        // and deletion or the open could fail.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    private static Process Start(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        // Both redirected pipes are drained and their lines dropped. Left unread, a full pipe
        // would block the child.
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    // SIGTERM quits the client through the engine, so it writes its frame summary.
    private static void Stop(Process p)
    {
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // A client that ignores the signal for 30 s is killed; without its summary line,
        // FramesDrawn then returns "?".
        if (!p.WaitForExit(30_000)) p.Kill();
    }

    private static string BuildClient(string repo)
    {
        var project = Path.Combine(repo, "src", "Lodix.Client", "Lodix.Client.csproj");
        // The build's own output is swallowed by Start, so the exception names the command that
        // shows the errors.
        using (var build = Start("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"]))
        {
            build.WaitForExit();
            if (build.ExitCode != 0) throw new InvalidOperationException($"building {project} failed (run: dotnet build {project} -c Release)");
        }
        // This path has to follow the configuration built above and the project's target
        // framework.
        return Path.Combine(repo, "src", "Lodix.Client", "bin", "Release", "net10.0", "Lodix.Client.dll");
    }

    internal static string Repo()
    {
        // Climbs from the benchmark's binaries until a folder holds the solution file, so the
        // current directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the benchmark binaries.");
    }
}
