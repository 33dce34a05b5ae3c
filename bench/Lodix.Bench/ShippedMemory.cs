extern alias devserver;

using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using devserver::Lodix.DevServer.Net;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// Memory of the player build: the shipped Linux build (made as ./lodix dist makes it) started from its folder, its
/// peak resident set (VmHWM) once the login screen shows, beside a bare MonoGame window of the same size with a render
/// target drawn into it at the same frame rate, alternated rounds after a warm-up of each; then the shipped build at the
/// mahjong table, the scripted player playing hand after hand against the bots, its resident set sampled over a soak.
/// Needs a display (the command starts itself under xvfb-run). <c>./lodix bench memory</c>.
/// </summary>
public static class ShippedMemory
{
    private const double Settle = 2.0;

    public static void Run(TextWriter output, bool quick = false)
    {
        var repo = IdleScreenLoad.Repo();
        var work = Directory.CreateTempSubdirectory("lodix-memorybench-").FullName;
        try
        {
            output.WriteLine("building the shipped Linux build …");
            var build = PlayerBuilds.Make(new PlayerBuilds.Request(Path.Combine(repo, "src", "Lodix.Client", "Lodix.Client.csproj"), Path.Combine(work, "dist"), ["linux-x64"])
            {
                Content = Path.Combine(repo, "game", "content"),
                Lua = Path.Combine(repo, "game", "lua"),
                Settings = Path.Combine(repo, "game", "settings.release.json"),
            }, TextWriter.Null).Single();
            var program = Path.Combine(build.Folder, PlayerBuilds.ProgramName);
            var rounds = quick ? 2 : 3;
            var starts = 0;
            string[] Fresh() => ["--data-dir", Path.Combine(work, "data" + ++starts), "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK"];

            // Warm-up of each (disk cache, Mesa's shader cache), then alternated rounds: every client start is a first one.
            AtLogin(program, Fresh(), work);
            Bare();
            var client = new List<long>();
            var bare = new List<long>();
            for (var r = 0; r < rounds; r++)
            {
                client.Add(AtLogin(program, Fresh(), work));
                bare.Add(Bare());
            }
            long clientPeak = Median(client), barePeak = Median(bare);
            output.WriteLine($"shipped build, peak RSS at login   {Mb(clientPeak)} MB  (runs: {string.Join(", ", client.Select(Mb))})");
            output.WriteLine($"bare MonoGame + render target       {Mb(barePeak)} MB  (runs: {string.Join(", ", bare.Select(Mb))})");
            output.WriteLine($"shipped / bare                      {(double)clientPeak / barePeak,6:F2}×  (goal ≤ 1.3×; median of {rounds} alternated rounds)");

            Soak(output, program, build.Folder, Fresh(), work, TimeSpan.FromMinutes(quick ? 1 : 10));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>The client's peak resident set once its login screen has shown for a moment, in kB.</summary>
    private static long AtLogin(string program, string[] args, string work)
    {
        var log = Path.Combine(work, "login.log");
        File.Delete(log);
        using var p = IdleScreenLoad.Start(program, [.. args, "--log", log, "--quit-after", "120"]);
        WaitFor(p, log, "LoginScene shown", TimeSpan.FromSeconds(60));
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var peak = Status(p, "VmHWM");
        IdleScreenLoad.Stop(p);
        return peak;
    }

    private static long Bare()
    {
        var self = BenchCommand.SelfCommand();
        using var p = IdleScreenLoad.Start(self[0], [.. self[1..], "--bare-render-target", (Settle + 4).ToString(CultureInfo.InvariantCulture), Const.GameFrameRate.ToString(CultureInfo.InvariantCulture)]);
        Thread.Sleep(TimeSpan.FromSeconds(Settle + 2));
        var peak = Status(p, "VmHWM");
        p.WaitForExit();
        return peak;
    }

    /// <summary>
    /// The shipped build logs in as a guest and the scripted player plays hand after hand at the table against the
    /// reference servers (in this process, quick bots); its resident set is sampled every few seconds from the end of
    /// the first hand, when everything the table needs has been loaded once.
    /// </summary>
    private static void Soak(TextWriter output, string program, string folder, string[] args, string work, TimeSpan length)
    {
        // The servers speak the frames of the shipped settings.
        ShellSettings.Load(Path.Combine(folder, PlayerBuilds.SettingsFile)).Apply();
        var tokens = PlayerTokens.Random();
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(work, "accounts.db"))
        {
            Hall = new() { Seed = 5, Table = new() { BotDelay = TimeSpan.FromMilliseconds(150) } },
        }, tokens);
        var servers = NetServers.Start(tokens, 0, 0, mahjong: game);
        try
        {
            // The shipped settings, pointed at these servers, with the scripted player playing without end.
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, PlayerBuilds.SettingsFile)))!.AsObject();
            settings["hallServer"] = "127.0.0.1:" + servers.Hall!.Port;
            settings["autoPlay"] = true;
            settings["autoPlayHands"] = 0;
            var settingsFile = Path.Combine(work, "soak.settings.json");
            File.WriteAllText(settingsFile, settings.ToJsonString());
            var log = Path.Combine(work, "soak.log");
            var seconds = (length + TimeSpan.FromMinutes(2)).TotalSeconds.ToString(CultureInfo.InvariantCulture);
            using var p = IdleScreenLoad.Start(program, [.. args, "--settings", settingsFile, "--log", log, "--quit-after", seconds, "--input", "2.5:click=Canvas/loginscene/BtnGuest"]);
            WaitFor(p, log, "Table settlement", TimeSpan.FromSeconds(120));
            var samples = new List<long>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < length && !p.HasExited)
            {
                samples.Add(Status(p, "VmRSS"));
                Thread.Sleep(TimeSpan.FromSeconds(5));
            }
            if (p.HasExited) throw new InvalidOperationException($"the client ended during the soak (exit {p.ExitCode}); log: {log}");
            var peak = Status(p, "VmHWM");
            IdleScreenLoad.Stop(p);
            var hands = File.ReadLines(log).Count(l => l.Contains("Table settlement", StringComparison.Ordinal));
            long first = samples[0], last = samples[^1], low = samples.Min(), high = samples.Max();
            output.WriteLine($"soak at the table {length.TotalMinutes:0} min, {hands} hands settled: RSS first {Mb(first)} MB, last {Mb(last)} MB, " +
                $"low {Mb(low)}, high {Mb(high)} (spread {Mb(high - low)} MB, drift {(last - first) / 1024.0:+0.0;-0.0} MB; goal ± 5 MB); peak {Mb(peak)} MB");
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void WaitFor(Process p, string log, string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!IdleScreenLoad.LogHas(log, text))
        {
            if (p.HasExited) throw new InvalidOperationException($"the client ended before \"{text}\" (exit {p.ExitCode}); log: {log}");
            if (clock.Elapsed > limit) throw new InvalidOperationException($"no \"{text}\" from the client within {limit.TotalSeconds:0} s; log: {log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>A size line of the process's status ("VmHWM", "VmRSS"), in kB.</summary>
    internal static long Status(Process p, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no {key} in the status of process {p.Id}");
    }

    private static long Median(List<long> values) => values.Order().ElementAt(values.Count / 2);

    private static string Mb(long kb) => (kb / 1024.0).ToString("F1", CultureInfo.InvariantCulture);
}
