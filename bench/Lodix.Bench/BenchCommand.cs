/*
 * Picks benchmarks from one catalog and runs them, returning the process exit code. Run first
 * answers the argument forms that turn the process into a helper, then hands --filter calls to
 * BenchmarkDotNet, and only then reads its own options. Catalog and Select turn the names into
 * entries. If a chosen entry needs a window and there is no display, the same command is started
 * again under xvfb-run and the parent measures nothing itself. Otherwise the custom runners run in
 * catalog order, followed by the BenchmarkDotNet classes in one joined run, and failures from both
 * are added up.
 */
using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Lodix.Bench;

/// <summary>Marks a benchmark that opens a window: the command runs it under xvfb-run when there is no display.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsWindowAttribute : Attribute;

/// <summary>
/// <c>./lodix bench [--quick] [--list] [NAME...] [-- BenchmarkDotNet options]</c>: every benchmark whose name contains one
/// of the NAMEs (all without one), one after the other, never an interactive menu. With <c>--filter</c> the arguments
/// go to BenchmarkDotNet's own switcher as before (<c>--filter '*Headless*' --job short</c>).
/// </summary>
public static class BenchCommand
{
    /// <summary>One runnable benchmark: a side-by-side runner of its own, or a BenchmarkDotNet class.</summary>
    public sealed record Entry(string Name, string What, bool NeedsWindow, Action<BenchRun>? Custom = null, Type? Class = null);

    /// <summary>What a custom runner gets: quick mode (fewer rounds), the output.</summary>
    public sealed record BenchRun(bool Quick, TextWriter Output);

    /// <summary>
    /// Set in the environment of the child that RerunUnderXvfb starts. NeedsXvfb looks for it, so a
    /// child that still finds no DISPLAY goes on instead of starting yet another child.
    /// </summary>
    private const string XvfbMark = "LODIX_BENCH_UNDER_XVFB";

    /// <summary>
    /// The order here is both the order of --list and the order in which the custom runners
    /// execute.
    /// </summary>
    public static IReadOnlyList<Entry> Catalog()
    {
        // Runners whose lambda discards its argument do the same work with and without --quick.
        // They write to Console.Out directly, which is also the writer Run puts into BenchRun.
        var custom = new List<Entry>
        {
            new("boot", "start-up to init.Init, cold and warm, beside the designed floor and cp + unzip", false, _ => BootTiming.Run(Console.Out)),
            new("ratios", "script calls beside raw KeraLua, alternated (Lua→C# static and instance, C#→Lua)", false, r => ScriptingRatios.Run(r.Output, r.Quick)),
            new("script-tools", "a frame of script work with the profiler sampling, and with the debugger serving but not attached, beside none", false, r => ScriptToolsOverhead.Run(r.Output, r.Quick)),
            new("canvas-change", "canvas of 2,000 images + 300 texts: static frames beside animated ones, allocation per frame", false, r => CanvasChangeRatios.Run(r.Output, r.Quick)),
            new("net", "hall connection: codec beside a byte-map loop, frames into the scripts beside a raw reader, round trip at 10,000 frames/s beside a raw echo", false, _ => NetBench.Run(Console.Out)),
            new("download", "2,000 files (200 MB) fetched by the client's loader beside curl --parallel-max 8, on loopback and with 20 ms per request", false, _ => DownloadTiming.Run(Console.Out)),
            new("client-unpack", "the real client's first start: its unpack beside cp -r plus unzip -P", false, _ => ClientBootTiming.Unpack(Console.Out)),
            new("client-start", "the real client's warm start to init.Init beside the designed waits", false, _ => ClientBootTiming.WarmStart(Console.Out)),
            new("music", "memory while a 10-minute Ogg track plays, decoded whole beside streamed", false, _ => MusicMemory.Run(Console.Out)),
            new("load", "the hall and 4 room server processes under 1,000 scripted players: logins, the room list paced and back to back, 200 tables playing, beside a raw loopback echo", false, r => LoadBench.Run(r.Output, r.Quick)),
            new("load-soak", "200 tables playing and 1,000 players listing rooms for 10 minutes (2 with --quick): the servers' memory every 30 s", false, r => LoadBench.Soak(r.Output, r.Quick)),
            new("mahjong", "one hand played by four bots beside seats that throw what they drew", false, _ => MahjongHandBenchmark.Run(Console.Out)),
            new("table", "the client's CPU time per frame at the mahjong table mid-hand beside its idle login screen", true, r => TableFrameTime.Run(r.Output, r.Quick)),
            new("table-profile", "the client's CPU time per frame at the mahjong table mid-hand with the script profiler sampling beside without", true, r => TableFrameTime.Profiled(r.Output, r.Quick)),
            new("memory", "the shipped Linux build's peak RSS at login beside a bare MonoGame window with a render target, and its RSS over a soak at the table", true, r => ShippedMemory.Run(r.Output, r.Quick)),
            new("idle", "CPU of the client's idle login screen beside a bare MonoGame loop that only clears, and the test pattern's frame rate", true, r => IdleScreenLoad.Run(r.Output, r.Quick)),
        };
        // Benchmark classes are found by reflection, so a new one needs no entry here: a concrete
        // class with a public method marked [Benchmark] is enough. Static classes are abstract to
        // reflection and drop out.
        var classes = typeof(BenchCommand).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute))))
            .OrderBy(t => t.Name)
            .Select(t => new Entry(ShortName(t), $"BenchmarkDotNet: {t.Name}", t.IsDefined(typeof(NeedsWindowAttribute)), Class: t));
        return custom.Concat(classes).ToList();
    }

    /// <summary>"CanvasFrameBenchmark" → "canvasframe".</summary>
    public static string ShortName(Type t) =>
        (t.Name.EndsWith("Benchmark", StringComparison.Ordinal) ? t.Name[..^"Benchmark".Length] : t.Name).ToLowerInvariant();

    /// <summary>The entries a list of names selects: the one of that exact name, else every name containing it (any case); all for none.</summary>
    public static List<Entry> Select(IReadOnlyList<Entry> catalog, IReadOnlyList<string> names) =>
        names.Count == 0
            ? catalog.ToList()
            : catalog.Where(e => names.Any(n => Selects(catalog, n, e))).ToList();

    /// <summary>
    /// The exact-match test looks at the whole catalog, not just at this entry. So "load" selects
    /// load and leaves out load-soak, while "canvas", as long as no entry has exactly that name,
    /// selects canvas-change, canvasframe and desktopcanvasframe.
    /// </summary>
    private static bool Selects(IReadOnlyList<Entry> catalog, string name, Entry e) =>
        catalog.Any(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            ? e.Name.Equals(name, StringComparison.OrdinalIgnoreCase)
            : e.Name.Contains(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Returns 0 on success, 1 when a benchmark failed, and 2 when nothing could be started: an
    /// unknown option, no matching name, or no xvfb-run. After a rerun it returns the child's code.
    /// </summary>
    public static int Run(string[] args)
    {
        // The helper forms must be matched before the option check below, which would refuse them
        // as unknown. The patterns also fix the number of arguments, so leaving out FPS ends in
        // that usage error.
        if (args is ["--bare-clear-loop", var seconds, var fps]) return BareClearLoop.Run(double.Parse(seconds), int.Parse(fps));
        if (args is ["--echo-server"]) return LoadBench.ServeEcho();
        if (args is ["--bare-render-target", var rtSeconds, var rtFps]) return BareClearLoop.Run(double.Parse(rtSeconds), int.Parse(rtFps), renderTarget: true);
        // Only the first "--" splits. "boot --quick -- --job short" gives own = boot, --quick and
        // passOn = --job, short.
        var split = Array.IndexOf(args, "--");
        var own = split < 0 ? args : args[..split];
        var passOn = split < 0 ? [] : args[(split + 1)..];
        if (own.Contains("--filter"))
        {
            // BenchmarkDotNet's own selection; with a filter it never asks.
            BenchmarkSwitcher.FromAssembly(typeof(BenchCommand).Assembly).Run(args);
            return 0;
        }
        // Only the part before "--" is checked, so BenchmarkDotNet options after it are not
        // refused. FirstOrDefault gives null when every option is known, and the pattern then
        // fails.
        if (own.FirstOrDefault(a => a.StartsWith('-') && a is not ("--quick" or "--list" or "-q")) is { } unknown)
        {
            Console.Error.WriteLine($"lodix bench: unknown option {unknown}; usage: ./lodix bench [--quick] [--list] [NAME...] [-- BenchmarkDotNet options] | --filter PATTERN [BenchmarkDotNet options]");
            return 2;
        }
        var quick = own.Contains("--quick") || own.Contains("-q");
        var names = own.Where(a => !a.StartsWith('-')).ToList();
        var catalog = Catalog();
        // Lists the whole catalog before any selection, so names given together with --list have
        // no effect.
        if (own.Contains("--list"))
        {
            foreach (var e in catalog) Console.WriteLine($"{e.Name,-22} {(e.NeedsWindow ? "window " : "       ")}{e.What}");
            return 0;
        }
        var chosen = Select(catalog, names);
        // Can only be empty when names were given, since no names selects everything.
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"lodix bench: no benchmark matches {string.Join(", ", names)}; names: {string.Join(", ", catalog.Select(e => e.Name))}");
            return 2;
        }
        // Must come before the first runner starts: the child gets the original arguments and
        // makes the same selection again, so anything already run here would run twice. One window
        // entry is enough to move the entire selection under the virtual display.
        if (chosen.Any(e => e.NeedsWindow) && NeedsXvfb()) return RerunUnderXvfb(args, chosen);
        var clock = Stopwatch.StartNew();
        var failed = 0;
        var custom = chosen.Where(e => e.Custom != null).ToList();
        foreach (var e in custom)
        {
            Console.WriteLine($"== {e.Name}: {e.What}");
            try
            {
                e.Custom!(new BenchRun(quick, Console.Out));
            }
            catch (Exception ex)
            {
                // A runner that throws is counted and reported, and the remaining ones still run.
                // The count decides the exit code at the end.
                failed++;
                Console.WriteLine($"{e.Name} failed: {ex.Message}");
            }
        }
        var classes = chosen.Where(e => e.Class != null).Select(e => e.Class!).ToArray();
        if (classes.Length > 0)
        {
            Console.WriteLine($"== BenchmarkDotNet: {string.Join(", ", classes.Select(c => c.Name))}{(quick ? " (quick: short in-process runs)" : "")}");
            // Quick mode adds a short job of 2 warm-up and 3 measured iterations that runs inside
            // this process, which saves building and launching a separate benchmark program.
            var config = quick
                ? DefaultConfig.Instance.AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(3).WithToolchain(InProcessEmitToolchain.Instance))
                : DefaultConfig.Instance;
            config = config.WithOptions(ConfigOptions.JoinSummary);
            var summaries = passOn.Length > 0 ? BenchmarkRunner.Run(classes, config, passOn) : BenchmarkRunner.Run(classes, config);
            // Counts summaries, not methods: several failed reports in one summary add one.
            // Critical validation errors are tested separately because they can stop a run before
            // it has any reports.
            failed += summaries.Count(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success));
        }
        Console.WriteLine($"== done in {clock.Elapsed.TotalMinutes:F1} min{(failed > 0 ? $", {failed} failed" : "")}");
        return failed > 0 ? 1 : 0;
    }

    /// <summary>
    /// An empty DISPLAY counts as none. Other systems never take the xvfb route.
    /// </summary>
    private static bool NeedsXvfb() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && Environment.GetEnvironmentVariable(XvfbMark) == null;

    // Windows need a display: start ourselves again under a virtual one.
    private static int RerunUnderXvfb(string[] args, List<Entry> chosen)
    {
        if (FindOnPath("xvfb-run") is not { } xvfb)
        {
            Console.Error.WriteLine($"lodix bench: {string.Join(", ", chosen.Where(e => e.NeedsWindow).Select(e => e.Name))} need a window: set DISPLAY or install xvfb (xvfb-run)");
            return 2;
        }
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // The options of xvfb-run come first, then the command to run with its own arguments. -a
        // picks a free display number, and the text after -s goes to the X server as a whole,
        // which is why it is a single list element.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24" }.Concat(SelfCommand()).Concat(args)) start.ArgumentList.Add(a);
        start.Environment[XvfbMark] = "1";
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>How to start this program again: the app host, or dotnet with the assembly.</summary>
    internal static string[] SelfCommand()
    {
        // When started through dotnet, the process path is the dotnet host, which needs the
        // assembly as its first argument. An app host starts by itself.
        var host = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(host) == "dotnet" ? [host, Assembly.GetEntryAssembly()!.Location] : [host];
    }

    /// <summary>
    /// The first hit in PATH order wins, and null means not found. Only the file's existence is
    /// tested, not whether it can be executed.
    /// </summary>
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
