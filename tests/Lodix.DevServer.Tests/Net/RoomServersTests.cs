using System.Diagnostics;
using Game;
using Google.Protobuf;
using Lodix.DevServer.Mahjong;
using Lodix.DevServer.Net;
using Lodix.DevServer.Net.Servers;
using Lodix.DevServer.Tests.Mahjong;
using Lodix.Shell.Boot;

namespace Lodix.DevServer.Tests.Net;

/// <summary>Room servers that report to one hall: the union of their tables in its list, and what happens when one goes.</summary>
public sealed class RoomServersTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-rooms-").FullName;
    private readonly CancellationTokenSource _cancel = new(TimeSpan.FromSeconds(60));
    private readonly List<IAsyncDisposable> _owned = [];
    private readonly PlayerTokens _key = PlayerTokens.FromHex(KeyHex);

    private const string KeyHex = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    private string Accounts => Path.Combine(_dir, "accounts.db");

    public Task InitializeAsync()
    {
        new ShellSettings { NetskpEncodeMap = NetServerTests.MapHex }.Apply();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var o in Enumerable.Reverse(_owned)) await o.DisposeAsync();
        _cancel.Dispose();
        Directory.Delete(_dir, true);
    }

    private T Own<T>(T thing) where T : IAsyncDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    private NetServers Hall(string? accounts = null) => Own(NetServers.Start(_key, 0, null, hallAccounts: AccountStore.Open(accounts ?? Accounts, 1000)));

    private NetServers RoomServer(NetServers hall, int tables)
    {
        var game = new MahjongService(new MahjongServiceOptions(Accounts) { Hall = new() { Rooms = [.. Enumerable.Range(1, tables).Select(i => "T" + i)], Seed = 3 } }, _key);
        return Own(NetServers.Start(_key, null, 0, mahjong: game, reportTo: ("127.0.0.1", hall.Hall!.Port)));
    }

    private async Task<ScriptedPlayer> Player(NetServers hall) => Own(await ScriptedPlayer.LoginAsync("127.0.0.1", hall.Hall!.Port, _cancel.Token));

    /// <summary>Asks for the room list until it satisfies <paramref name="wanted"/> (the hall hears of changes within a second).</summary>
    private async Task<RoomListRsp> ListUntil(ScriptedPlayer player, Func<RoomListRsp, bool> wanted, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var (list, _) = await player.ListRoomsAsync(_cancel.Token);
            if (wanted(list)) return list;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{what}; the hall lists {string.Join(" ", list.Rooms.Select(r => $"{r.RoomId}@{r.Port}:{r.Players}"))}");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task The_hall_lists_every_room_servers_tables_under_numbers_of_their_own_and_forgets_a_server_that_stops()
    {
        var hall = Hall();
        var small = RoomServer(hall, 2);
        var large = RoomServer(hall, 3);
        var firsts = await Task.WhenAll(small.Link!.Registered, large.Link!.Registered).WaitAsync(_cancel.Token);
        var player = await Player(hall);

        var list = await ListUntil(player, l => l.Rooms.Count == 5, "both servers listed");
        Assert.Equal(Enumerable.Range(1, 5), list.Rooms.Select(r => r.RoomId).Order());
        foreach (var (server, first) in new[] { (small, firsts[0]), (large, firsts[1]) })
        {
            var mine = list.Rooms.Where(r => r.Port == server.Room!.Port).ToList();
            Assert.Equal(Enumerable.Range(first, server.Mahjong!.Tables().Count()), mine.Select(r => r.RoomId));
            Assert.All(mine, r => Assert.Equal(("Room " + r.RoomId, "127.0.0.1", 0, 4), (r.Name, r.Host, r.Players, r.Seats)));
        }

        // A seat taken on the second server shows in the hall's list under the hall's number.
        var last = list.Rooms.Single(r => r.RoomId == firsts[1] + 2);
        var table = await player.JoinAsync(last, _cancel.Token);
        Assert.Equal(last.RoomId, table.RoomId);
        await ListUntil(player, l => l.Rooms.Single(r => r.RoomId == last.RoomId).Players == 1, "the seat taken shows");

        await small.DisposeAsync();
        var after = await ListUntil(player, l => l.Rooms.All(r => r.Port != small.Room!.Port), "the stopped server's rooms leave the list");
        Assert.Equal(Enumerable.Range(firsts[1], 3), after.Rooms.Select(r => r.RoomId));
    }

    [Fact]
    public async Task A_room_server_that_stops_reporting_is_dropped_and_only_signed_reports_are_listed()
    {
        var clock = new ManualClock();
        var registry = new RoomRegistry(_key, clock);
        await using var store = new AsyncStore(new SqliteAccountStore(Accounts, 1000));
        var hallServer = Own(new FrameServer(0, GameCommands.HallHeart, new HallService(store.Store, _key, registry)));
        hallServer.Start();

        async Task<(FrameClient Link, RoomServerAccepted Answer)> Report(RoomServerReport report, PlayerTokens key, TimeSpan skew = default, FrameClient? on = null)
        {
            var link = on ?? Own(await FrameClient.ConnectAsync("127.0.0.1", hallServer.Port, _cancel.Token));
            var signed = RoomRegistry.Sign(report, key, new OffsetClock(clock, skew));
            await link.SendAsync(ServerCommands.Report, signed.ToByteArray(), _cancel.Token);
            while (await link.ReceiveAsync(_cancel.Token) is { } f)
                if (f.Command == ServerCommands.Accepted) return (link, RoomServerAccepted.Parser.ParseFrom(f.Payload));
            throw new IOException("the hall closed the link");
        }
        RoomServerReport Tables(int port, int count, int first = 0) =>
            new() { Host = "127.0.0.1", Port = port, FirstRoom = first, Rooms = { Enumerable.Range(0, count).Select(_ => new ReportedRoom { Seats = 4 }) } };

        var (link, answer) = await Report(Tables(7001, 2), _key);
        Assert.Equal((0, 1, 3000), (answer.Code, answer.FirstRoom, answer.KeepAliveMs));
        var stranger = PlayerTokens.FromHex(new string('7', 64));
        foreach (var (report, key, skew, code) in new (RoomServerReport, PlayerTokens, TimeSpan, int)[]
        {
            (Tables(7002, 1), stranger, default, 1),                      // not the hall's key
            (Tables(7002, 1), _key, TimeSpan.FromMinutes(-2), 1),         // an old report played again
            (Tables(7002, 3, first: 2), _key, default, 2),                // numbers the first server holds
            (Tables(0, 1), _key, default, 3),                             // no port
            (Tables(7002, 0), _key, default, 3),                          // no tables
        })
            Assert.Equal(code, (await Report(report, key, skew)).Answer.Code);
        Assert.Equal([7001, 7001], registry.List().Select(r => r.Port));

        // Reports on time keep the server listed, with its numbers; a silent one is dropped and its link closed.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, (await Report(Tables(7001, 2), _key, on: link)).Answer.FirstRoom);
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(2, registry.RoomCount);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Empty(registry.List());
        Assert.Null(await link.ReceiveAsync(_cancel.Token));

        // Back after a restart of the hall (or a lost link), a server asks for its old numbers and keeps them.
        Assert.Equal((0, 1), ((await Report(Tables(7001, 2, first: 1), _key)).Answer is var a ? (a.Code, a.FirstRoom) : default));
        Assert.Equal((0, 3), ((await Report(Tables(7003, 1), _key)).Answer is var b ? (b.Code, b.FirstRoom) : default));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_room_server_killed_mid_hand_loses_that_hand_only_and_leaves_the_list(bool postgres)
    {
        using var database = postgres ? new PostgresKind() : null;
        var accounts = database?.ConnectionString ?? Accounts;
        var hall = Hall(accounts);
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, "{ \"netskpEncodeMap\": \"" + NetServerTests.MapHex + "\" }");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment[NetCommands.TokenKeyVariable] = KeyHex;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lodix.DevServer.dll"), "net", "room", "--hall", $"127.0.0.1:{hall.Hall!.Port}",
                     "--settings", settings, "--accounts", accounts, "--tables", "1", "--seed", "11" })
            start.ArgumentList.Add(a);
        using var room = Process.Start(start)!;
        try
        {
            // The port line and the hall's listing, in either order (the listing may come first).
            string?[] said = [await room.StandardOutput.ReadLineAsync(_cancel.Token), await room.StandardOutput.ReadLineAsync(_cancel.Token)];
            Assert.Single(said, l => l != null && System.Text.RegularExpressions.Regex.IsMatch(l, @"^room 127\.0\.0\.1:\d+$"));
            Assert.Single(said, l => l != null && l.StartsWith($"listed by the hall at 127.0.0.1:{hall.Hall!.Port}: rooms 1..1", StringComparison.Ordinal));

            var player = await Player(hall);
            var list = await ListUntil(player, l => l.Rooms.Count == 1, "the room server listed");
            await player.JoinAsync(list.Rooms[0], _cancel.Token);
            var (ended, saved) = await player.PlayHandAsync(_cancel.Token);
            var userId = player.Login.Player.UserId;
            var afterFirst = Assert.Single(saved!.Accounts).Player.Score;
            Assert.Equal(1000 + ended!.Deltas[player.Seat], afterFirst);

            // The second hand waits on this seat's answer when the process dies.
            Assert.Null((await player.PlayHandAsync(_cancel.Token, stopAtPrompt: 3)).Ended);
            room.Kill(entireProcessTree: true);
            await room.WaitForExitAsync(_cancel.Token);

            using var store = AccountStore.Open(accounts, 1000);
            Assert.Equal(afterFirst, store.Find(userId)!.Score);
            await ListUntil(player, l => l.Rooms.Count == 0, "the killed server's room leaves the list");
            // The player's table connection is gone: the client's reconnect prompt takes over from here.
            var gone = await Assert.ThrowsAnyAsync<Exception>(() => player.PlayHandAsync(_cancel.Token));
            Assert.True(gone is IOException or System.Net.Sockets.SocketException, gone.ToString());
        }
        finally
        {
            if (!room.HasExited) room.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_room_list_longer_than_one_frame_ends_where_the_frame_does()
    {
        var registry = new RoomRegistry(_key);
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        var report = new RoomServerReport { Host = "127.0.0.1", Port = 7001, Rooms = { Enumerable.Range(0, 2000).Select(_ => new ReportedRoom { Seats = 4 }) } };
        Assert.Equal(0, registry.Report(new FrameSession(socket), RoomRegistry.Sign(report, _key, TimeProvider.System)).Code);
        var payload = registry.ListPayload();
        Assert.InRange(payload.Length, FrameServer.MaxBuffered - 100, FrameServer.MaxBuffered - com.kestrel.net.SocketData.HeaderSize);
        var rooms = RoomListRsp.Parser.ParseFrom(payload).Rooms;
        Assert.Equal(Enumerable.Range(1, rooms.Count), rooms.Select(r => r.RoomId));
        Assert.Equal(2000, registry.RoomCount);
    }

    [Theory]
    [InlineData(null, new[] { "room", "--hall", "127.0.0.1:1" }, "needs LODIX_TOKEN_KEY")]
    [InlineData(KeyHex, new[] { "room" }, "--hall HOST:PORT is required")]
    [InlineData(KeyHex, new[] { "room", "--hall", "nowhere" }, "--hall must be HOST:PORT, not 'nowhere'")]
    [InlineData(KeyHex, new[] { "room", "--hall", "127.0.0.1:1", "--tables", "0" }, "--tables must be a whole number from 1")]
    [InlineData(KeyHex, new[] { "hall" }, "--accounts FILE or a PostgreSQL connection string")]
    [InlineData(KeyHex, new[] { "hall", "--accounts", "postgres://x:secret@127.0.0.1:1/db?colour=red" }, "'colour'")]
    public void Separate_hall_and_room_processes_refuse_a_missing_or_bad_option_in_one_line(string? key, string[] args, string expected)
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, "{ \"netskpEncodeMap\": \"" + NetServerTests.MapHex + "\" }");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment[NetCommands.TokenKeyVariable] = key ?? "";
        start.Environment[MahjongOptions.AccountsVariable] = "";
        string[] accounts = args.Contains("--accounts") || args[0] == "hall" ? [] : ["--accounts", Accounts];
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lodix.DevServer.dll"), "net", .. args, "--settings", settings, .. accounts])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains(expected, error);
        Assert.Single(error.Trim().Split('\n'));
        Assert.DoesNotContain("secret", error);
    }

    /// <summary>A clock a fixed time off another.</summary>
    private sealed class OffsetClock(TimeProvider clock, TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => clock.GetUtcNow() + offset;
    }

    private sealed class AsyncStore(AccountStore store) : IAsyncDisposable
    {
        public AccountStore Store => store;

        public ValueTask DisposeAsync()
        {
            store.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
