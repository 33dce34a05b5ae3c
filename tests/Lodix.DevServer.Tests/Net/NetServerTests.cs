using System.Collections.Concurrent;
using System.Diagnostics;
using com.kestrel.net;
using Game;
using Google.Protobuf;
using Lodix.DevServer.Net;
using Lodix.Shell.Boot;

namespace Lodix.DevServer.Tests.Net;

/// <summary>The reference hall and room servers, spoken to by the client's own connection class over loopback.</summary>
public sealed class NetServerTests : IAsyncLifetime
{
    internal static readonly string MapHex = Convert.ToHexStringLower(Enumerable.Range(0, 256).Select(i => (byte)((i * 167 + 13) & 0xFF)).ToArray());

    private NetServers _servers = null!;
    private readonly List<NetSocket> _clients = new();

    public Task InitializeAsync()
    {
        new ShellSettings { NetskpEncodeMap = MapHex }.Apply();
        _servers = NetServers.Start(PlayerTokens.Random(), 0, 0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Closed();
        await _servers.DisposeAsync();
    }

    private sealed class Client : ISocketLisitner
    {
        public readonly BlockingCollection<(uint Cmd, byte[] Payload)> Frames = new();
        public readonly ManualResetEventSlim Up = new(), Down = new();

        public void OnSocketConnectSuccess(NetSocket socket) => Up.Set();

        public void OnSocketDisConnect(NetSocket socket) => Down.Set();

        public void OnSocketConnectTimout(NetSocket socket)
        {
        }

        public bool didReceiveMessage(NetSocket socket, uint Cmd, byte[] byteBuffer, int len)
        {
            Frames.Add((Cmd, byteBuffer[..len]));
            return true;
        }

        public void recvLastHeartDate(NetSocket socket)
        {
        }

        /// <summary>The next frame that is not a heartbeat answer.</summary>
        public (uint Cmd, byte[] Payload) Next()
        {
            while (true)
            {
                Assert.True(Frames.TryTake(out var f, 10000), "the server answered nothing");
                if (f.Cmd is not (GameCommands.HallHeart or GameCommands.RoomHeart)) return f;
            }
        }
    }

    private (NetSocket Socket, Client Client) Connect(int port, string name, int heart = 60000)
    {
        var client = new Client();
        var socket = new NetSocket(new ServerInfo("127.0.0.1", port, false), name) { heartInterval = heart, heatOutTime = 60000 };
        _clients.Add(socket);
        socket.Regiester(client);
        socket.startConnect();
        Assert.True(client.Up.Wait(10000), "no connection to " + name);
        return (socket, client);
    }

    private static T Expect<T>(Client c, uint command, MessageParser<T> parser) where T : IMessage<T>
    {
        var (cmd, payload) = c.Next();
        Assert.Equal(command, cmd);
        return parser.ParseFrom(payload);
    }

    private LoginRsp Login(string device)
    {
        var (hall, c) = Connect(_servers.Hall!.Port, "Hall");
        hall.SendMessage(GameCommands.GuestLoginReq, new GuestLoginReq { DeviceId = device }.ToByteArray(), new GuestLoginReq { DeviceId = device }.CalculateSize());
        return Expect(c, GameCommands.LoginRsp, LoginRsp.Parser);
    }

    [Fact]
    public void Guest_login_then_room_list_then_join_seats_the_player_and_tells_the_table()
    {
        var (hall, c) = Connect(_servers.Hall!.Port, "Hall");
        hall.SendMessage(GameCommands.RoomListReq, [], 0);
        var login = new GuestLoginReq { DeviceId = "device-1" }.ToByteArray();
        hall.SendMessage(GameCommands.GuestLoginReq, login, login.Length);
        var rsp = Expect(c, GameCommands.LoginRsp, LoginRsp.Parser); // the list asked before login got no answer
        Assert.Equal(0, rsp.Code);
        Assert.Matches("^游客[0-9]{4}$", rsp.Player.NickName);
        Assert.Equal(HallServer.GuestScore, rsp.Player.Score);
        Assert.Equal(rsp.Player, Login("device-1").Player); // a device keeps its guest

        hall.SendMessage(GameCommands.RoomListReq, [], 0);
        var rooms = Expect(c, GameCommands.RoomListRsp, RoomListRsp.Parser).Rooms;
        Assert.Equal([1, 2, 3], rooms.Select(r => r.RoomId));
        Assert.All(rooms, r => Assert.Equal((_servers.Room!.Port, "127.0.0.1", 4, 0), (r.Port, r.Host, r.Seats, r.Players)));

        var (room, rc) = Connect(rooms[0].Port, "Room");
        var join = new JoinRoomReq { RoomId = 1, Token = rsp.Token }.ToByteArray();
        room.SendMessage(GameCommands.JoinRoomReq, join, join.Length);
        var joined = Expect(rc, GameCommands.JoinRoomRsp, JoinRoomRsp.Parser);
        Assert.Equal((0, 0), (joined.Code, joined.Seat));
        Assert.Equal([rsp.Player], joined.Room.Players);
        Assert.Equal([rsp.Player], Expect(rc, GameCommands.RoomStateNotify, RoomState.Parser).Players);
        Assert.Equal(1, _servers.Rooms.Find(1)!.PlayerCount);

        room.Closed();
        Assert.True(SpinWait.SpinUntil(() => _servers.Rooms.Find(1)!.PlayerCount == 0, 10000), "the seat was not freed");
    }

    public static TheoryData<string, int, int> Refusals => new()
    {
        { "no token", 0, 1 },
        { "forged", 0, 1 },
        { "good", 99, 2 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Joining_needs_a_hall_token_and_an_existing_room(string token, int roomId, int code)
    {
        var real = Login("device-2");
        var forged = PlayerTokens.Random().Issue(new PlayerInfo { UserId = 7, NickName = "Someone", Score = 1 << 30 });
        var (room, rc) = Connect(_servers.Room!.Port, "Room");
        var join = new JoinRoomReq { RoomId = roomId == 0 ? 1 : roomId, Token = token switch { "good" => real.Token, "forged" => forged, _ => "" } }.ToByteArray();
        room.SendMessage(GameCommands.JoinRoomReq, join, join.Length);
        Assert.Equal(code, Expect(rc, GameCommands.JoinRoomRsp, JoinRoomRsp.Parser).Code);
        Assert.Equal(0, _servers.Rooms.Find(1)!.PlayerCount);
    }

    [Fact]
    public void A_full_room_refuses_the_fifth_player()
    {
        var codes = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var token = Login("device-full-" + i).Token;
            var (room, rc) = Connect(_servers.Room!.Port, "Room");
            var join = new JoinRoomReq { RoomId = 2, Token = token }.ToByteArray();
            room.SendMessage(GameCommands.JoinRoomReq, join, join.Length);
            codes.Add(Expect(rc, GameCommands.JoinRoomRsp, JoinRoomRsp.Parser).Code);
        }
        Assert.Equal([0, 0, 0, 0, 3], codes);
        Assert.Equal(Table.TableState.Full, _servers.Rooms.Find(2)!.State);
    }

    [Theory]
    [InlineData("Hall", GameCommands.HallHeart)]
    [InlineData("Room", GameCommands.RoomHeart)]
    public void Heartbeats_are_answered_so_the_connection_stays_fresh(string name, uint heart)
    {
        var (socket, c) = Connect(name == "Hall" ? _servers.Hall!.Port : _servers.Room!.Port, name, heart: 50);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(c.Frames.TryTake(out var f, 10000), "no heartbeat answer");
            Assert.Equal((heart, 0), (f.Cmd, f.Payload.Length));
        }
        Assert.Equal(1, socket.SocketConnected());
    }

    [Fact]
    public void A_bad_check_code_or_garbage_ends_that_session_only()
    {
        var (bad, bc) = Connect(_servers.Hall!.Port, "Hall");
        var (good, gc) = Connect(_servers.Hall!.Port, "Hall");
        bad.clientSocket!.Send([0x00, 0x05, 0x77, 1, 2, 3, 4]);
        Assert.True(bc.Down.Wait(10000), "the server kept a session whose frame failed its check");
        var login = new GuestLoginReq { DeviceId = "still-here" }.ToByteArray();
        good.SendMessage(GameCommands.GuestLoginReq, [0xFF, 0xFF, 0xFF], 3); // not a message: refused with a reason
        good.SendMessage(GameCommands.GuestLoginReq, login, login.Length);
        Assert.Equal(1, Expect(gc, GameCommands.LoginRsp, LoginRsp.Parser).Code);
        Assert.Equal(0, Expect(gc, GameCommands.LoginRsp, LoginRsp.Parser).Code);
    }

    [Fact]
    public async Task A_connection_without_a_valid_frame_is_closed_after_the_idle_time_and_each_address_has_a_cap()
    {
        var log = new ConcurrentQueue<string>();
        var guard = new FrameServerOptions { IdleTimeout = TimeSpan.FromMilliseconds(400), MaxConnectionsPerAddress = 3 };
        await using var servers = NetServers.Start(PlayerTokens.Random(), 0, null, guard: guard, log: log.Enqueue);
        var port = servers.Hall!.Port;
        // Heartbeats are valid frames: this one stays.
        var (alive, _) = Connect(port, "Hall", heart: 100);
        // A slow sender that never finishes a frame, and one that sends nothing.
        using var slow = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        slow.Connect(System.Net.IPAddress.Loopback, port);
        using var silent = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        silent.Connect(System.Net.IPAddress.Loopback, port);
        Assert.True(SpinWait.SpinUntil(() => servers.Hall.SessionCount == 3, 10000));

        // A fourth connection from the same address is closed at once.
        using (var over = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp))
        {
            over.Connect(System.Net.IPAddress.Loopback, port);
            over.ReceiveTimeout = 10000;
            Assert.Equal(0, over.Receive(new byte[1]));
        }
        Assert.Contains(log, l => l.Contains("refused a connection from 127.0.0.1: 3 connections from that address are open already"));

        slow.Send([0x00, 0x09, 0x00]);
        slow.ReceiveTimeout = silent.ReceiveTimeout = 10000;
        Assert.Equal(0, ReadToEnd(slow));
        Assert.Equal(0, ReadToEnd(silent));
        Assert.Equal(2, log.Count(l => l.Contains("it sent no valid frame for 0.4 s")));
        Assert.True(SpinWait.SpinUntil(() => servers.Hall.SessionCount == 1, 10000));
        Assert.Equal(1, alive.SocketConnected());

        // Room again under the cap.
        var (again, _) = Connect(port, "Hall", heart: 100);
        Assert.Equal(2, servers.Hall.SessionCount);
        again.Closed();
    }

    /// <summary>Reads until the server ends the stream (0) or resets it (-1).</summary>
    private static int ReadToEnd(System.Net.Sockets.Socket s)
    {
        var buf = new byte[256];
        try
        {
            while (s.Receive(buf) > 0)
            {
            }
            return 0;
        }
        catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionReset)
        {
            return 0;
        }
    }

    [Fact]
    public void Dropping_every_session_closes_the_clients_connections()
    {
        var (_, c) = Connect(_servers.Hall!.Port, "Hall");
        _servers.Hall!.DropAll();
        Assert.True(c.Down.Wait(10000));
    }
}

/// <summary>The sub-commands as a user runs them: ports printed one per line, bad settings refused with one line.</summary>
public sealed class NetCommandTests
{
    private static Process Start(params string[] args) => StartWithKey(null, args);

    private static Process StartWithKey(string? tokenKey, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (tokenKey != null) start.Environment[NetCommands.TokenKeyVariable] = tokenKey;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lodix.DevServer.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static string Settings(string map)
    {
        var path = Path.Combine(Path.GetTempPath(), "lodix-net-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ \"netskpEncodeMap\": \"" + map + "\" }");
        return path;
    }

    [Fact]
    public void Net_prints_both_ports_and_serves_until_stopped()
    {
        using var p = Start("net", "--settings", Settings(NetServerTests.MapHex));
        var lines = new[] { p.StandardOutput.ReadLine(), p.StandardOutput.ReadLine() };
        Assert.Matches(@"^hall 127\.0\.0\.1:\d+$", lines[0]);
        Assert.Matches(@"^room 127\.0\.0\.1:\d+$", lines[1]);
        var port = int.Parse(lines[0]!.Split(':')[1]);
        using (var s = new System.Net.Sockets.TcpClient())
        {
            s.Connect("127.0.0.1", port);
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    [Theory]
    [InlineData("not-a-map", "netskpEncodeMap must be 512 hexadecimal digits")]
    [InlineData("dup", "netskpEncodeMap is not a permutation")]
    public void A_map_that_is_not_a_permutation_is_refused_at_start(string map, string message)
    {
        if (map == "dup") map = new string('0', 512);
        using var p = Start("hall", "--port", "0", "--settings", Settings(map));
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("xyz", "LODIX_TOKEN_KEY must be hexadecimal digits")]
    [InlineData("00ff", "LODIX_TOKEN_KEY must hold at least 16 bytes")]
    public void A_bad_token_key_is_refused_at_start(string key, string message)
    {
        using var p = StartWithKey(key, "room", "--port", "0", "--settings", Settings(NetServerTests.MapHex));
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("--port", "x", "--port must be a port number")]
    [InlineData("--bogus", "1", "unknown option '--bogus'")]
    public async Task Bad_options_are_usage_errors(string option, string value, string message)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, await DevCommands.RunAsync(["hall", option, value]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains(message, err.ToString());
    }
}
