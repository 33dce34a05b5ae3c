using Game;
using Google.Protobuf;
using Lodix.DevServer.Mahjong;
using Lodix.DevServer.Net.Servers;

namespace Lodix.DevServer.Net;

/// <summary>Where the mahjong hall keeps its accounts (an SQLite file or a PostgreSQL connection string) and how its tables run.</summary>
internal sealed record MahjongServiceOptions(string Accounts)
{
    public HallOptions Hall { get; init; } = new();

    /// <summary>How often turn and claim timers and the bots' delay are let pass.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);
}

/// <summary>
/// The mahjong game behind the reference hall and room servers: guest accounts and the room list on the hall
/// connection, the table on the room connection. Every table event reaches the player's room connection in order;
/// a background loop lets the tables' time pass. A player whose room connection drops during a hand keeps the seat for
/// the reconnect window and gets the whole table again when it joins the same room anew; between hands (or gone
/// longer) the seat is freed and the hall's list shows it so.
/// </summary>
internal sealed class MahjongService : IAsyncDisposable
{
    private readonly AccountStore _accounts;
    private readonly Dictionary<long, FrameSession> _roomSessions = new();
    private readonly Lock _flushGate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _clock;
    private readonly Task _ticking;
    private readonly PlayerTokens _tokens;

    /// <summary>A hall whose room tokens are signed with <paramref name="tokens"/> (the key the room checks them by).</summary>
    public MahjongService(MahjongServiceOptions options, PlayerTokens tokens, TimeProvider? clock = null)
    {
        _tokens = tokens;
        _clock = clock ?? TimeProvider.System;
        try
        {
            _accounts = AccountStore.Open(options.Accounts, options.Hall.StartScore);
        }
        catch (AccountStoreException e)
        {
            throw new DevServerException(e.Message);
        }
        Hall = new MahjongHall(_accounts, options.Hall, _clock);
        _ticking = TickLoop(options.TickInterval);
    }

    public MahjongHall Hall { get; }

    /// <summary>The accounts the tables write their hands to (the hall in the same process logs players in against them too).</summary>
    public AccountStore Accounts => _accounts;

    /// <summary>
    /// The number players know the first table by: the hall gives each room server a block of room numbers, and the
    /// tables of this one are <see cref="FirstRoom"/> onwards, in order.
    /// </summary>
    public int FirstRoom { get; set; } = 1;

    /// <summary>
    /// Tells the hall's list that a player sat down or left; the task ends once the hall has heard (or gave up
    /// waiting), so a player who left sees the seat free in the next list it asks for.
    /// </summary>
    public Func<Task>? SeatsChanged { get; set; }

    /// <summary>The handler to plug into the room frame server.</summary>
    public IFrameHandler Handler() => new RoomHandler(this);

    /// <summary>The tables as the hall lists them: in order, with the seats taken.</summary>
    public IEnumerable<ReportedRoom> Tables()
    {
        for (var id = 1; Hall.Room(id) is { } room; id++) yield return new ReportedRoom { Players = room.Players, Seats = MahjongTable.Seats };
    }

    private int WireId(MahjongRoom room) => room.RoomId + FirstRoom - 1;

    /// <summary>Lets time pass at every table and sends what happened.</summary>
    public void Tick()
    {
        var freed = Hall.Tick();
        Flush();
        if (freed) _ = SeatsChanged?.Invoke();
    }

    private async Task TickLoop(TimeSpan interval)
    {
        using var timer = new PeriodicTimer(interval, _clock);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) Tick();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Sends every room's queued events to the players' room connections; one flush at a time keeps each player's order.</summary>
    private void Flush()
    {
        lock (_flushGate) FlushHeld();
    }

    private void FlushHeld()
    {
        for (var id = 1; Hall.Room(id) is { } room; id++)
        {
            foreach (var d in room.TakeDeliveries())
            {
                FrameSession? session;
                lock (_roomSessions) session = _roomSessions.GetValueOrDefault(d.UserId);
                session?.Send(MahjongCommands.Event, MahjongWire.Event(d.Event, _clock.GetUtcNow()).ToByteArray());
            }
        }
    }

    private PlayerInfo? PlayerOf(long? userId) => userId is { } id && _accounts.Find(id) is { } a ? MahjongWire.Player(a) : null;

    private MjTable TableFor(MahjongRoom room, TableSnapshot snapshot)
    {
        var users = room.SeatedUsers();
        return MahjongWire.Table(WireId(room), snapshot, seat => PlayerOf(users[seat]));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _ticking;
        _stop.Dispose();
        _accounts.Dispose();
    }

    private sealed record Seated(MahjongRoom Room, long UserId);

    /// <summary>Joins (or returns to) a table with the hall's token, then the table's frames: ready, actions, leave.</summary>
    private sealed class RoomHandler(MahjongService service) : IFrameHandler
    {
        public void OnConnected(FrameSession session)
        {
        }

        public void OnDisconnected(FrameSession session)
        {
            if (session.State is not Seated s) return;
            lock (service._roomSessions)
            {
                // A connection that was already replaced by a newer one of the same player changes nothing.
                if (service._roomSessions.GetValueOrDefault(s.UserId) != session) return;
                service._roomSessions.Remove(s.UserId);
            }
            s.Room.ConnectionClosed(s.UserId);
            if (s.Room.TakeSeatsFreed()) _ = service.SeatsChanged?.Invoke();
        }

        public void OnFrame(FrameSession session, uint command, byte[] payload)
        {
            if (command == GameCommands.JoinRoomReq) Join(session, HallServer.Parse(JoinRoomReq.Parser, payload));
            else if (session.State is Seated seated) Play(session, seated, command, payload);
            else NotSeated(session, command);
            service.Flush();
        }

        private void Join(FrameSession session, JoinRoomReq? request)
        {
            if (session.State is Seated)
            {
                Reply(session, new JoinRoomRsp { Code = 4, Message = "this connection already sits at a table" });
                return;
            }
            var check = service._tokens.Check(request?.Token, out var player);
            if (request == null || player == null)
            {
                Reply(session, PlayerTokens.Refusal(check));
                return;
            }
            var local = (long)request.RoomId - service.FirstRoom + 1;
            if (local is < 1 or > int.MaxValue || service.Hall.Room((int)local) is null)
            {
                Reply(session, new JoinRoomRsp { Code = 2, Message = $"room {request.RoomId} is not on this room server" });
                return;
            }
            var joined = service.Hall.Join(player.UserId, (int)local);
            if (!joined.Ok)
            {
                var code = joined.Code switch { "no-such-room" => 2, "room-full" => 3, "unknown-account" => 1, _ => 4 };
                Reply(session, new JoinRoomRsp { Code = code, Message = joined.Message });
                return;
            }
            var room = joined.Value!.Room;
            FrameSession? replaced;
            lock (service._flushGate)
            {
                // The table this connection starts from must hold exactly the events it will not be sent: nothing is
                // queued for the player while the queue is emptied, then the snapshot and the player's new queue
                // start together.
                room.Disconnect(player.UserId);
                lock (service._roomSessions)
                {
                    replaced = service._roomSessions.GetValueOrDefault(player.UserId);
                    service._roomSessions.Remove(player.UserId);
                }
                service.FlushHeld();
                var snapshot = room.Reconnect(player.UserId)!;
                lock (service._roomSessions) service._roomSessions[player.UserId] = session;
                session.State = new Seated(room, player.UserId);
                var state = new RoomState { RoomId = service.WireId(room) };
                state.Players.AddRange(room.SeatedUsers().Select(service.PlayerOf).OfType<PlayerInfo>());
                Reply(session, new JoinRoomRsp { Code = 0, Message = "ok", Room = state, Seat = joined.Value.Seat });
                session.Send(MahjongCommands.Table, service.TableFor(room, snapshot).ToByteArray());
            }
            replaced?.Close();
            _ = service.SeatsChanged?.Invoke();
        }

        private void Play(FrameSession session, Seated seated, uint command, byte[] payload)
        {
            switch (command)
            {
                case MahjongCommands.ReadyReq:
                    // The answer is queued before any flush (the tick's or another connection's) can send the events
                    // the request caused: a player hears "accepted" before what followed from it.
                    lock (service._flushGate) Answer(session, seated.Room.Ready(seated.UserId));
                    break;
                case MahjongCommands.ActionReq:
                    var request = HallServer.Parse(MjActionReq.Parser, payload);
                    var seat = seated.Room.SeatOf(seated.UserId);
                    string? problem = "the request is not an MjActionReq";
                    var action = request == null || seat is not int s ? null : MahjongWire.Action(request, s, out problem);
                    lock (service._flushGate)
                        Answer(session, action == null ? new ActionResult(false, "bad-request", problem) : seated.Room.Apply(seated.UserId, action));
                    break;
                case MahjongCommands.LeaveReq:
                    var left = service.Hall.Leave(seated.UserId);
                    lock (service._roomSessions)
                        if (service._roomSessions.GetValueOrDefault(seated.UserId) == session) service._roomSessions.Remove(seated.UserId);
                    session.State = null;
                    var rsp = left.Ok
                        ? new MjLeaveRsp { Code = 0, Message = "ok", Player = MahjongWire.Player(left.Value!) }
                        : new MjLeaveRsp { Code = 1, Message = left.Message };
                    var answer = rsp.ToByteArray();
                    // The answer waits for the hall's list to show the seat free: the player's next look at it will.
                    if (service.SeatsChanged is { } report) _ = report().ContinueWith(_ => session.Send(MahjongCommands.LeaveRsp, answer), TaskScheduler.Default);
                    else session.Send(MahjongCommands.LeaveRsp, answer);
                    break;
            }
        }

        /// <summary>A table request from a connection that holds no seat (never joined, left, or replaced) is told so.</summary>
        private static void NotSeated(FrameSession session, uint command)
        {
            const string message = "this connection holds no seat: join a room first";
            switch (command)
            {
                case MahjongCommands.ReadyReq or MahjongCommands.ActionReq:
                    session.Send(MahjongCommands.ActionRsp, new MjActionRsp { Code = 2, Reason = "not-seated", Message = message }.ToByteArray());
                    break;
                case MahjongCommands.LeaveReq:
                    session.Send(MahjongCommands.LeaveRsp, new MjLeaveRsp { Code = 2, Message = message }.ToByteArray());
                    break;
            }
        }

        private static void Answer(FrameSession session, ActionResult result) =>
            session.Send(MahjongCommands.ActionRsp, (result.Accepted
                ? new MjActionRsp { Code = 0 }
                : new MjActionRsp { Code = 1, Reason = result.Code ?? "", Message = result.Message ?? "" }).ToByteArray());

        private static void Reply(FrameSession session, JoinRoomRsp rsp) => session.Send(GameCommands.JoinRoomRsp, rsp.ToByteArray());
    }
}
