extern alias devserver;

using System.Diagnostics;
using System.Globalization;
using devserver::Lodix.DevServer.Net;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// The real client (Release) in a window at the mahjong table mid-hand, the scripted player against three bots on the
/// reference servers in this process, beside the same client idle on its login screen: CPU time per frame at the
/// game's frame rate (CPU time over wall time, times the frame period), alternated rounds after a warm-up of each,
/// best of each kept, and the ratio. Needs a display (the command starts itself under xvfb-run).
/// <c>./lodix bench table</c>.
/// </summary>
public static class TableFrameTime
{
    private const double Settle = 1.5;
    // Slow bots keep the hand going well past the measured window.
    private static readonly TimeSpan BotDelay = TimeSpan.FromMilliseconds(400);

    public static void Run(TextWriter output, bool quick = false) => WithTable("lodix-tablebench-", quick, b =>
    {
        // Warm-up of each.
        MidHand(b);
        Idle(b.Client, b.Work, b.Settings, b.Common, b.Window);
        double bestTable = double.MaxValue, bestIdle = double.MaxValue;
        var drawn = new List<string>();
        for (var r = 0; r < b.Rounds; r++)
        {
            var (table, frames) = MidHand(b);
            bestTable = Math.Min(bestTable, table);
            drawn.Add(frames);
            bestIdle = Math.Min(bestIdle, Idle(b.Client, b.Work, b.Settings, b.Common, b.Window));
        }
        output.WriteLine($"table mid-hand      {Ms(bestTable)} ms CPU per frame  ({bestTable:F3} cores; frames drawn/run per start, boot included: {string.Join(", ", drawn)})");
        output.WriteLine($"idle login screen   {Ms(bestIdle)} ms CPU per frame  ({bestIdle:F3} cores)");
        output.WriteLine($"table / idle        {bestTable / bestIdle,6:F2}×  (frame period {1000.0 / Const.GameFrameRate:F1} ms at {Const.GameFrameRate} frames/s; best of {b.Rounds} alternated rounds)");
    });

    /// <summary>
    /// The same mid-hand window with the script profiler sampling (<c>--profile</c>) beside without, alternated:
    /// what sampling adds to the frame. <c>./lodix bench table-profile</c>.
    /// </summary>
    public static void Profiled(TextWriter output, bool quick = false) => WithTable("lodix-tableprofile-", quick, b =>
    {
        string[] Profile() => ["--profile", Path.Combine(b.Work, $"hand{b.Starts}.speedscope.json")];
        MidHand(b, Profile());
        MidHand(b);
        double bestProfiled = double.MaxValue, bestPlain = double.MaxValue;
        for (var r = 0; r < b.Rounds; r++)
        {
            bestProfiled = Math.Min(bestProfiled, MidHand(b, Profile()).Cores);
            bestPlain = Math.Min(bestPlain, MidHand(b).Cores);
        }
        output.WriteLine($"table mid-hand, profiling   {Ms(bestProfiled)} ms CPU per frame  ({bestProfiled:F3} cores)");
        output.WriteLine($"table mid-hand, plain       {Ms(bestPlain)} ms CPU per frame  ({bestPlain:F3} cores)");
        output.WriteLine($"profiling / plain           {bestProfiled / bestPlain,6:F3}×  (goal ≤ 1.10; best of {b.Rounds} alternated rounds)");
    });

    /// <summary>What the table runs share: the built client, the packaged game with the scripted player, a work folder.</summary>
    private sealed class TableBench(string client, string work, ShellSettings settings, string packaged, bool quick)
    {
        public string Client { get; } = client;
        public string Work { get; } = work;
        public ShellSettings Settings { get; } = settings;
        public double Window { get; } = quick ? 3.0 : 5.0;
        public int Rounds { get; } = quick ? 2 : 3;
        public int Starts { get; private set; }

        // Every start is a first one (its own data folder: unpack, privacy notice), so a table is never rejoined.
        public string[] Common(string settingsFile) =>
            ["--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(Work, "data" + ++Starts), "--quit-after", "120",
             "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK"];
    }

    private static void WithTable(string prefix, bool quick, Action<TableBench> body)
    {
        var repo = IdleScreenLoad.Repo();
        var client = IdleScreenLoad.BuildClient(repo);
        var work = Directory.CreateTempSubdirectory(prefix).FullName;
        try
        {
            var settings = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
            settings.Apply();
            settings.AutoPlay = true;
            var packaged = Path.Combine(work, "packaged");
            ResourcePackager.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, settings);
            body(new TableBench(client, work, settings, packaged, quick));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static (double Cores, string Drawn) MidHand(TableBench b, params string[] extra) =>
        MidHand(b.Client, b.Work, b.Settings, b.Common, b.Window, extra);

    private static string Ms(double cores) => (cores * 1000.0 / Const.GameFrameRate).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>CPU cores over the window once the hand is on, and the frames drawn/run of that start.</summary>
    private static (double Cores, string Drawn) MidHand(string client, string work, ShellSettings settings, Func<string, string[]> common, double window, params string[] extra)
    {
        var tokens = PlayerTokens.Random();
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(work, "accounts.db"))
        {
            Hall = new() { Seed = 3, Table = new() { BotDelay = BotDelay } },
        }, tokens);
        var servers = NetServers.Start(tokens, 0, 0, mahjong: game);
        try
        {
            settings.HallServer = "127.0.0.1:" + servers.Hall!.Port;
            var settingsFile = Path.Combine(work, "table.settings.json");
            File.WriteAllText(settingsFile, settings.ToJson());
            var log = Path.Combine(work, "table.log");
            File.Delete(log);
            using var p = IdleScreenLoad.Start("dotnet", [client, .. common(settingsFile), "--log", log, "--input", "2.5:click=Canvas/loginscene/BtnGuest", .. extra]);
            WaitFor(p, log, "Table hand 1 started");
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            var cores = IdleScreenLoad.CoresOver(p, window);
            if (IdleScreenLoad.LogHas(log, "Table settlement")) throw new InvalidOperationException($"the hand ended inside the measured window; log: {log}");
            IdleScreenLoad.Stop(p);
            return (cores, IdleScreenLoad.FramesDrawn(log));
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static double Idle(string client, string work, ShellSettings settings, Func<string, string[]> common, double window)
    {
        var settingsFile = Path.Combine(work, "idle.settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        var log = Path.Combine(work, "idle.log");
        File.Delete(log);
        using var p = IdleScreenLoad.Start("dotnet", [client, .. common(settingsFile), "--log", log]);
        WaitFor(p, log, "LoginScene shown");
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var cores = IdleScreenLoad.CoresOver(p, window);
        IdleScreenLoad.Stop(p);
        return cores;
    }

    private static void WaitFor(Process p, string log, string text)
    {
        var clock = Stopwatch.StartNew();
        while (!IdleScreenLoad.LogHas(log, text))
        {
            if (p.HasExited) throw new InvalidOperationException($"the client ended before \"{text}\" (exit {p.ExitCode}); log: {log}");
            if (clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException($"no \"{text}\" from the client within 60 s; log: {log}");
            Thread.Sleep(50);
        }
    }
}
