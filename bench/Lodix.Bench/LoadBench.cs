/*
 * Puts the same traffic on server child processes and on a raw socket echo, so that latencies can
 * be read as a multiple of what loopback itself costs. The farm starts the servers and logs the
 * players in; a phase then hands a traffic method (paced, back to back or tables) to Measured.Of,
 * which reads the processes' CPU time around it and joins that to the collected answer times.
 * Order matters: servers come before logins, logins before seating and seating before hands. The
 * soak skips the echo and runs two kinds of traffic at once while it samples memory.
 */
extern alias devserver;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using devserver::Lodix.DevServer.Net;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// The reference servers under load on loopback (<c>./lodix bench load</c>): a hall and four room server processes of
/// 50 tables each, and scripted protocol players in this process — 1,000 log in and ask for the room list (at a
/// steady pace, then back to back), 200 sit one at each table and play hands against the bots. Each phase runs beside
/// a raw loopback echo (a process of its own) with the same connections, pace and answer sizes, alternated after a
/// warm-up, best round kept; the servers' CPU and resident memory are read from the system. <c>load-soak</c> plays
/// the tables and the list together for ten minutes and samples the memory every 30 s.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// Together these give 4 × 50 = 200 tables, and as many players are taken from those logged in.
    /// The quick run's 300 players still cover that.
    /// </summary>
    private const int RoomServers = 4, TablesEach = 50;

    /// <summary>The echo server's side, in the child process.</summary>
    public static int ServeEcho() => Echo.Serve();

    public static void Run(TextWriter o, bool quick) => RunAsync(o, quick).GetAwaiter().GetResult();

    public static void Soak(TextWriter o, bool quick) => SoakAsync(o, quick ? TimeSpan.FromMinutes(2) : TimeSpan.FromMinutes(10)).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter o, bool quick)
    {
        // The pool adds threads slowly above its minimum. Without this, a burst of answers could
        // wait for a thread in this process and be counted as server latency.
        ThreadPool.SetMinThreads(64, 64);
        var players = quick ? 300 : 1000;
        await using var farm = await Farm.StartAsync(o);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        var logins = Stopwatch.StartNew();
        var all = await farm.LoginAsync(players, cancel.Token);
        o.WriteLine($"logins: {players:N0} guests in {logins.Elapsed.TotalSeconds:F1} s ({players / logins.Elapsed.TotalSeconds:N0}/s; each a new account in the store)");
        // Bytes of one room list answer with its header, measured once; the echo is asked for
        // answers of this size so both sides move the same amount.
        var listSize = (await all[0].ListRoomsAsync(cancel.Token)).List.CalculateSize() + com.kestrel.net.SocketData.HeaderSize;
        await using var echo = await Echo.StartAsync();
        var phase = TimeSpan.FromSeconds(quick ? 4 : 10);

        // The hall at a steady pace: every player asks for the list twice a second.
        var period = TimeSpan.FromMilliseconds(500);
        var (paced, pacedEcho) = await Alternate(
            () => farm.Measure(farm.Hall, ct => Paced(all, period, phase, (p, c) => p.TimeRoomListAsync(c), ct), cancel.Token),
            () => Measured.Of(echo.Server, ct => echo.Paced(players, period, phase, listSize, ct), cancel.Token));
        o.WriteLine($"room list, {players:N0} players each every {period.TotalMilliseconds:N0} ms ({players * 1000 / period.TotalMilliseconds:N0} req/s offered), {farm.Rooms} rooms ({listSize:N0} B):");
        Report(o, paced, pacedEcho, goalP99Ms: 20);

        // Back to back, as fast as the hall answers, at the client counts of the first measurement (50, 200, 1,000).
        foreach (var count in quick ? [50, players] : new[] { 50, 200, players })
        {
            // Takes the first players of the list; the others stay logged in but silent, so the
            // count sets the load, not the number of open connections.
            var some = all.Take(count).ToList();
            var (flat, flatEcho) = await Alternate(
                () => farm.Measure(farm.Hall, ct => BackToBack(some, phase / 2, (p, c) => p.TimeRoomListAsync(c), ct), cancel.Token),
                () => Measured.Of(echo.Server, ct => echo.BackToBack(count, phase / 2, listSize, ct), cancel.Token), rounds: 1);
            o.WriteLine($"room list, {count:N0} players back to back (each asks again on the answer):");
            Report(o, flat, flatEcho, goalP99Ms: null);
        }

        // The tables: one scripted player at each, thinking 100 ms before an answer; the bots wait 100 ms too.
        var seated = all.Take(RoomServers * TablesEach).ToList();
        // Seating happens once, ahead of the warm-up; the same players then keep their tables
        // through both rounds.
        await farm.SeatAsync(seated, cancel.Token);
        var tablePhase = TimeSpan.FromSeconds(quick ? 8 : 20);
        // The echo at the same number of connections and the actions' rate of the round before, answering as many
        // bytes as an action's answer. The warm-up round also lets the room servers' JIT compile the rules and the bots.
        var rate = 1.0;
        var (tables, tablesEcho) = await Alternate(
            async () =>
            {
                var m = await farm.Measure(farm.Rooms4, ct => PlayTables(seated, tablePhase, ct), cancel.Token);
                // The echo's lambda reads this rate afterwards, which works because Alternate runs
                // ours before the echo. At 400 actions/s, 200 connections each get a period of 200
                // / 400 = 0.5 s. The floor of 1 keeps a round without answers from causing a
                // division by zero.
                rate = Math.Max(1, m.Count / m.Seconds);
                return m;
            },
            () => Measured.Of(echo.Server, ct => echo.Paced(seated.Count, TimeSpan.FromSeconds(seated.Count / rate), tablePhase, 8, ct), cancel.Token),
            rounds: 1);
        o.WriteLine($"tables: {seated.Count} tables on {RoomServers} room servers, a scripted player (thinking 100 ms) and 3 bots (100 ms) at each: {tables.Hands / tables.Seconds:F1} hands/s, action answers:");
        Report(o, tables, tablesEcho, goalP99Ms: 20);
        // Players disconnect while the servers still run, since the farm is disposed only when the
        // method is left.
        foreach (var p in all) await p.DisposeAsync();
    }

    private static async Task SoakAsync(TextWriter o, TimeSpan length)
    {
        ThreadPool.SetMinThreads(64, 64);
        await using var farm = await Farm.StartAsync(o);
        // The extra five minutes cover logins, seating and the hands still being played when the
        // time is up.
        using var cancel = new CancellationTokenSource(length + TimeSpan.FromMinutes(5));
        var all = await farm.LoginAsync(1000, cancel.Token);
        var seated = all.Take(RoomServers * TablesEach).ToList();
        await farm.SeatAsync(seated, cancel.Token);
        o.WriteLine($"soak: {seated.Count} tables playing and 1,000 players asking for the room list every 2 s, for {length.TotalMinutes:N0} min; resident memory (MB) of hall, room servers 1-4:");
        var samples = new List<long[]>();
        var clock = Stopwatch.StartNew();
        // Neither load is awaited here, so both run while the loop below samples memory. The
        // seated players are also among those asking for the list, so they do both at once.
        var tables = PlayTables(seated, length, cancel.Token);
        var lists = Paced(all, TimeSpan.FromSeconds(2), length, (p, c) => p.TimeRoomListAsync(c), cancel.Token);
        var every = TimeSpan.FromSeconds(30);
        while (clock.Elapsed < length)
        {
            await Task.Delay(every, cancel.Token);
            // Without the refresh a Process object can return an old reading. The array keeps the
            // order in which the servers were started, hall first, which the printed heading
            // relies on.
            var rss = farm.All.Select(p => { p.Refresh(); return p.WorkingSet64 / (1 << 20); }).ToArray();
            samples.Add(rss);
            o.WriteLine($"  {clock.Elapsed.TotalMinutes,5:F1} min  {string.Join("  ", rss.Select(r => $"{r,5}"))}");
            o.Flush();
        }
        // A failure in either load surfaces only at these awaits, after the sampling loop has
        // ended.
        var played = await tables;
        var listed = await lists;
        // Compares average memory of the two halves to show growth: 800 MB, then 840 MB, prints as
        // 5 %. With an odd number of samples the middle one falls into the second half, and an
        // empty half counts as 0 because Average would throw on it.
        var firstHalf = samples.Take(samples.Count / 2).Select(s => s.Sum()).DefaultIfEmpty().Average();
        var secondHalf = samples.Skip(samples.Count / 2).Select(s => s.Sum()).DefaultIfEmpty().Average();
        o.WriteLine($"soak: {played.Hands:N0} hands, action p99 {played.P99:F1} ms, list p99 {listed.P99:F1} ms; all servers' memory: first half {firstHalf:N0} MB, second half {secondHalf:N0} MB ({(secondHalf - firstHalf) / Math.Max(firstHalf, 1):P1})");
        foreach (var p in all) await p.DisposeAsync();
    }

    private static void Report(TextWriter o, Measured ours, Measured raw, double? goalP99Ms)
    {
        o.WriteLine($"  ours    {ours.Count / ours.Seconds,9:N0} answers/s  p50 {ours.P50,7:F2} ms  p99 {ours.P99,7:F2} ms   servers' CPU {ours.Cpu,5:N0} %  RSS {ours.RssMb,6:N0} MB   generator CPU {ours.OwnCpu,4:N0} %");
        o.WriteLine($"  raw echo{raw.Count / raw.Seconds,9:N0} answers/s  p50 {raw.P50,7:F2} ms  p99 {raw.P99,7:F2} ms   echo's CPU {raw.Cpu,5:N0} %");
        // The verdict compares our own p99 with the limit and not the ratio to the echo. A null
        // goal prints no verdict; a phase without samples has a p99 of NaN, which compares false
        // and reads "missed".
        var goal = goalP99Ms is { } g ? $"   goal p99 ≤ {g:N0} ms: {(ours.P99 <= g ? "met" : "missed")}" : "";
        o.WriteLine($"  ours/raw p50 {ours.P50 / raw.P50,5:F2}x  p99 {ours.P99 / raw.P99,5:F2}x{goal}");
        o.Flush();
    }

    /// <summary>Ours, then the baseline, a warm-up round of each and <paramref name="rounds"/> measured rounds alternated; the round with the lower p99 of each.</summary>
    private static async Task<(Measured Ours, Measured Raw)> Alternate(Func<Task<Measured>> ours, Func<Task<Measured>> raw, int rounds = 2)
    {
        // The warm-up results are dropped. Ours goes before the baseline here and in each round,
        // and the tables phase depends on that order to pass on its rate.
        await ours();
        await raw();
        Measured? a = null, b = null;
        for (var r = 0; r < rounds; r++)
        {
            var x = await ours();
            var y = await raw();
            // The round is kept whole, so the printed throughput, latency and CPU belong to the
            // same round and are not the best of several.
            if (a == null || x.P99 < a.P99) a = x;
            if (b == null || y.P99 < b.P99) b = y;
        }
        // At least one measured round is required; with none, both results would be null.
        return (a!, b!);
    }

    /// <summary>Each player asks every <paramref name="period"/> (spread over the period), for <paramref name="length"/>.</summary>
    private static async Task<Samples> Paced<T>(IReadOnlyList<T> players, TimeSpan period, TimeSpan length, Func<T, CancellationToken, Task<TimeSpan>> ask, CancellationToken cancel)
    {
        var samples = new Samples();
        var start = Stopwatch.GetTimestamp();
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // Spreads the first asks over one period: with 1,000 players and 500 ms, player i
            // starts at i × 0.5 ms, so the server sees a steady stream and not a burst twice a
            // second.
            var due = period * i / players.Count;
            while (due < length)
            {
                // Due times are counted from the common start and not from the last answer, so
                // delays do not add up. After a late answer the wait shrinks or is skipped, and a
                // player still has just one of these asks open.
                var wait = due - Stopwatch.GetElapsedTime(start);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, cancel);
                samples.Add(await ask(p, cancel));
                due += period;
            }
        }));
        // Uses the planned length, as the number of asks follows from it: 10 s at 500 ms is 20
        // asks a player, or 20,000 for 1,000 players, giving 2,000 answers/s.
        return samples.Done(length);
    }

    private static async Task<Samples> BackToBack<T>(IReadOnlyList<T> players, TimeSpan length, Func<T, CancellationToken, Task<TimeSpan>> ask, CancellationToken cancel)
    {
        var samples = new Samples();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async p =>
        {
            while (clock.Elapsed < length) samples.Add(await ask(p, cancel));
        }));
        // The last asks may be answered after the planned end, so the rate is taken over the time
        // really spent.
        return samples.Done(clock.Elapsed);
    }

    /// <summary>Each seated player plays hands until <paramref name="length"/> is over; every action's answer time is a sample.</summary>
    private static async Task<Samples> PlayTables(IReadOnlyList<ScriptedPlayer> seated, TimeSpan length, CancellationToken cancel)
    {
        var samples = new Samples();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(seated.Select(async p =>
        {
            while (clock.Elapsed < length)
            {
                // The time limit is checked only between hands, so a hand begun just before the
                // end is played out. Each action reports its answer time through the callback.
                var (_, saved) = await p.PlayHandAsync(cancel, samples.Add, think: TimeSpan.FromMilliseconds(100));
                // A hand counts only when the player got a saved result back; its actions are
                // samples either way.
                if (saved != null) samples.Hand();
            }
        }));
        return samples.Done(clock.Elapsed);
    }

    /// <summary>Answer times of one phase (thread-safe) and the hands played.</summary>
    private sealed class Samples
    {
        /// <summary>
        /// Room for 100,000 entries up front, so that the list seldom has to grow and copy itself
        /// during a measurement.
        /// </summary>
        private readonly List<double> _ms = new(100_000);
        private int _hands;

        public double Seconds { get; private set; }
        public int Hands => _hands;
        public int Count => _ms.Count;

        public void Add(TimeSpan t)
        {
            // Answers arrive on many pool threads at once and List is not thread-safe. The reading
            // members take no lock, so they are meant for after the phase.
            lock (_ms) _ms.Add(t.TotalMilliseconds);
        }

        public void Hand() => Interlocked.Increment(ref _hands);

        /// <summary>
        /// To be called once all asks have ended: sorting puts the times in the order that the
        /// percentiles below index into.
        /// </summary>
        public Samples Done(TimeSpan length)
        {
            Seconds = length.TotalSeconds;
            _ms.Sort();
            return this;
        }

        public double P50 => _ms.Count == 0 ? double.NaN : _ms[_ms.Count / 2];
        /// <summary>
        /// Takes the value at 99 % of the sorted list: 1,000 samples give index 990, the 991st
        /// smallest, and a single sample gives index 0. An empty phase yields NaN.
        /// </summary>
        public double P99 => _ms.Count == 0 ? double.NaN : _ms[Math.Min(_ms.Count - 1, (int)(_ms.Count * 0.99))];
    }

    /// <summary>One phase's answers with the CPU and memory of the processes that served it.</summary>
    private sealed record Measured(int Count, double Seconds, double P50, double P99, int Hands, double Cpu, double RssMb, double OwnCpu)
    {
        public static async Task<Measured> Of(IReadOnlyList<Process> servers, Func<CancellationToken, Task<Samples>> run, CancellationToken cancel)
        {
            foreach (var p in servers) p.Refresh();
            var before = servers.Select(p => p.TotalProcessorTime).ToArray();
            var own = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var s = await run(cancel);
            var wall = clock.Elapsed.TotalSeconds;
            foreach (var p in servers) p.Refresh();
            // Adds up the CPU seconds of the servers over the wall time, where 100 % is one full
            // core: 15 s of CPU in a 10 s round is 150 %.
            var cpu = servers.Select((p, i) => (p.TotalProcessorTime - before[i]).TotalSeconds).Sum() / wall * 100;
            var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - own).TotalSeconds / wall * 100;
            // Memory is the sum of the working sets at the end of the round, not a peak. The
            // generator's own CPU is kept to show when this process, and not the server, is the
            // limit.
            return new Measured(s.Count, s.Seconds, s.P50, s.P99, s.Hands, cpu, servers.Sum(p => p.WorkingSet64) / (double)(1 << 20), ownCpu);
        }
    }

    /// <summary>The hall and room server processes, on free loopback ports, with a key and an account store of their own.</summary>
    private sealed class Farm : IAsyncDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("lodix-load-").FullName;
        /// <summary>
        /// Start order is part of the meaning: the hall is at index 0 and the room servers follow,
        /// as the properties below assume.
        /// </summary>
        private readonly List<Process> _processes = [];
        private string _hallHost = "127.0.0.1";

        public int HallPort { get; private set; }
        public int Rooms { get; private set; }
        public Process[] Hall => [_processes[0]];
        public Process[] Rooms4 => [.. _processes.Skip(1)];
        public IReadOnlyList<Process> All => _processes;

        public static async Task<Farm> StartAsync(TextWriter o)
        {
            var farm = new Farm();
            try
            {
                await farm.Start(o);
                return farm;
            }
            catch
            {
                // A start that fails halfway has already launched processes; disposing here stops
                // them before the error goes on.
                await farm.DisposeAsync();
                throw;
            }
        }

        private async Task Start(TextWriter o)
        {
            // A random order of the 256 byte values, each present once, written as 512 hex digits.
            // It is applied in this process and passed to the servers through the settings file,
            // so both ends work with the same map.
            var map = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
            RandomNumberGenerator.Shuffle(map.AsSpan());
            var hex = Convert.ToHexStringLower(map);
            new ShellSettings { NetskpEncodeMap = hex }.Apply();
            var settings = Path.Combine(_dir, "settings.json");
            File.WriteAllText(settings, "{ \"netskpEncodeMap\": \"" + hex + "\" }");
            // One random key per farm, handed to the hall and the room servers alike through their
            // environment.
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            // A set LODIX_ACCOUNTS reaches the children through the inherited environment, so no
            // argument is added; otherwise the store lies in the farm's own folder. The text also
            // serves as the flag on the next line, so the two literals must stay equal.
            var shared = Environment.GetEnvironmentVariable("LODIX_ACCOUNTS") is { Length: > 0 } ? "its LODIX_ACCOUNTS" : "an SQLite file";
            string[] accounts = shared == "an SQLite file" ? ["--accounts", Path.Combine(_dir, "accounts.db")] : [];
            // The players all connect from one loopback address, hence the high limit per address.
            // The idle timeout of 3,600,000 ms is an hour, longer than the ten-minute soak.
            string[] open = ["--max-connections-per-address", "100000", "--idle-timeout-ms", "3600000", "--settings", settings, .. accounts];
            var hall = Spawn(key, ["net", "hall", "--port", "0", .. open]);
            HallPort = int.Parse((await Line(hall, "hall "))!.Split(':')[1]);
            for (var i = 0; i < RoomServers; i++)
            {
                var room = Spawn(key, ["net", "room", "--hall", $"{_hallHost}:{HallPort}", "--port", "0", "--tables", TablesEach.ToString(), "--bot-delay-ms", "100", .. open]);
                // Waits until the hall has listed this server, so that the count taken below
                // includes its tables.
                await Line(room, "listed by the hall");
            }
            await using var probe = await ScriptedPlayer.LoginAsync(_hallHost, HallPort, CancellationToken.None);
            Rooms = (await probe.ListRoomsAsync(CancellationToken.None)).List.Rooms.Count;
            o.WriteLine($"servers: a hall and {RoomServers} room servers of {TablesEach} tables, each its own process (accounts: {shared}); players in this process; {Environment.ProcessorCount} cores");
        }

        private Process Spawn(string key, string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.Environment["LODIX_TOKEN_KEY"] = key;
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lodix.DevServer.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            // Noted before anything can fail, so that DisposeAsync also reaches a server that
            // never reports itself ready.
            _processes.Add(p);
            // Passes server errors on, marked with the process id, and keeps the error pipe from
            // filling up.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[server {p.Id}] {e.Data}"); };
            p.BeginErrorReadLine();
            return p;
        }

        private static async Task<string?> Line(Process p, string prefix)
        {
            // The 30 s cover the whole wait and not a single line; when they run out, the read
            // throws a cancellation. Output that ends early leads to the exception below, with -1
            // if the process has not yet exited.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (await p.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            throw new InvalidOperationException($"a server ended before saying \"{prefix}\" (exit {(p.HasExited ? p.ExitCode : -1)})");
        }

        public async Task<List<ScriptedPlayer>> LoginAsync(int count, CancellationToken cancel)
        {
            var players = new ScriptedPlayer[count];
            // At most 64 logins are open at a time, so the hall is not met by a thousand at once.
            // Each task writes only its own array slot, which keeps the order and needs no lock.
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync(cancel);
                try
                {
                    players[i] = await ScriptedPlayer.LoginAsync(_hallHost, HallPort, cancel);
                }
                finally
                {
                    gate.Release();
                }
            }));
            return [.. players];
        }

        /// <summary>Sits each player at a table of its own, in the hall's list order.</summary>
        public async Task SeatAsync(IReadOnlyList<ScriptedPlayer> players, CancellationToken cancel)
        {
            // Player i gets the i-th empty room, so no two of them share a table. Too few empty
            // rooms throws before anyone has joined.
            var rooms = (await players[0].ListRoomsAsync(cancel)).List.Rooms.Where(r => r.Players == 0).ToList();
            if (rooms.Count < players.Count) throw new InvalidOperationException($"only {rooms.Count} free tables for {players.Count} players");
            await Task.WhenAll(players.Select((p, i) => p.JoinAsync(rooms[i], cancel)));
        }

        public Task<Measured> Measure(IReadOnlyList<Process> servers, Func<CancellationToken, Task<Samples>> run, CancellationToken cancel) => Measured.Of(servers, run, cancel);

        public async ValueTask DisposeAsync()
        {
            foreach (var p in _processes)
            {
                try
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    // Waiting for the exit lets the process release its files before the folder is
                    // deleted. An InvalidOperationException from one process is swallowed so that
                    // the others are still stopped.
                    await p.WaitForExitAsync();
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The baseline: a raw loopback echo in a process of its own (this benchmark started again with --echo-server),
    /// answering each 6-byte request with as many bytes as the request asks for, with plain sockets.
    /// </summary>
    private sealed class Echo : IAsyncDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Connections stay open between phases and are reused; DisposeAsync closes them.
        /// </summary>
        private readonly List<Socket> _connections = [];
        private readonly int _port;

        private Echo(Process process, int port) => (_process, _port) = (process, port);

        public Process[] Server => [_process];

        public static async Task<Echo> StartAsync()
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Run as "dotnet x.dll", the process path is dotnet itself, so the assembly has to be
            // named first. Started from its own executable, the path alone is enough.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            start.ArgumentList.Add("--echo-server");
            var p = Process.Start(start)!;
            var line = await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the echo server did not start");
            return new Echo(p, int.Parse(line.Split(':')[1]));
        }

        /// <summary>Serves the echo on a free loopback port until killed (the child side).</summary>
        public static int Serve()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            Console.WriteLine($"echo 127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
            // The parent blocks until it has read this line with the port, so it must not linger
            // in a buffer.
            Console.Out.Flush();
            // Shared by the connections without a lock, because it is only ever read.
            var reply = new byte[FrameServerMax];
            while (true)
            {
                var s = listener.AcceptSocket();
                // Without this, small answers could be held back to be merged with later data,
                // which would inflate the baseline's latency.
                s.NoDelay = true;
                _ = Task.Run(async () =>
                {
                    var request = new byte[6];
                    try
                    {
                        while (true)
                        {
                            // TCP may deliver the 6 bytes in pieces, so it reads until they are
                            // complete. A receive of 0 means the client closed, which ends this
                            // connection's task.
                            for (var got = 0; got < 6;)
                            {
                                var n = await s.ReceiveAsync(request.AsMemory(got), SocketFlags.None);
                                if (n <= 0) return;
                                got += n;
                            }
                            // Bytes 3 and 4 hold the wanted size, high byte first: 1 and 44 give 1
                            // × 256 + 44 = 300. The result is held between 1 and the length of the
                            // reply buffer.
                            await s.SendAsync(reply.AsMemory(0, Math.Clamp((request[3] << 8) | request[4], 1, reply.Length)), SocketFlags.None);
                        }
                    }
                    catch (SocketException)
                    {
                    }
                    finally
                    {
                        s.Dispose();
                    }
                });
            }
        }

        /// <summary>
        /// Largest answer the echo gives. A request for more receives only this much, so reply
        /// sizes have to stay within it for Ask to finish.
        /// </summary>
        private const int FrameServerMax = 16384;

        private async Task<IReadOnlyList<Socket>> Connections(int count)
        {
            // Opens only what is missing: after a phase with 1,000 connections, one with 50 opens
            // none and uses the first 50.
            while (_connections.Count < count)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await s.ConnectAsync(IPAddress.Loopback, _port);
                _connections.Add(s);
            }
            return _connections.Take(count).ToList();
        }

        private static async Task<TimeSpan> Ask(Socket s, int replySize, byte[] buffer, CancellationToken cancel)
        {
            var start = Stopwatch.GetTimestamp();
            byte[] request = [0, 4, 0, (byte)(replySize >> 8), (byte)replySize, 0];
            await s.SendAsync(request, SocketFlags.None, cancel);
            // An answer can arrive in several parts, and the time runs until the last byte. Each
            // part overwrites the start of the buffer, since only the number of bytes matters.
            for (var got = 0; got < replySize;)
            {
                var n = await s.ReceiveAsync(buffer.AsMemory(0, replySize - got), SocketFlags.None, cancel);
                if (n <= 0) throw new IOException("the echo server closed a connection");
                got += n;
            }
            return Stopwatch.GetElapsedTime(start);
        }

        public async Task<Samples> Paced(int connections, TimeSpan period, TimeSpan length, int replySize, CancellationToken cancel)
        {
            var sockets = await Connections(connections);
            // One buffer per connection, as the asks overlap; the index paired with the socket
            // leads each ask to its own.
            var buffers = sockets.Select(_ => new byte[replySize]).ToArray();
            return await LoadBench.Paced([.. sockets.Select((s, i) => (s, i))], period, length, (c, ct) => Ask(c.s, replySize, buffers[c.i], ct), cancel);
        }

        public async Task<Samples> BackToBack(int connections, TimeSpan length, int replySize, CancellationToken cancel)
        {
            var sockets = await Connections(connections);
            var buffers = sockets.Select(_ => new byte[replySize]).ToArray();
            return await LoadBench.BackToBack([.. sockets.Select((s, i) => (s, i))], length, (c, ct) => Ask(c.s, replySize, buffers[c.i], ct), cancel);
        }

        public ValueTask DisposeAsync()
        {
            foreach (var s in _connections) s.Dispose();
            // The child serves in an endless loop and has no command to stop, so it is killed,
            // then waited for before its handle is released.
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
