using Game;
using Google.Protobuf;

namespace Lodix.DevServer.Net;

/// <summary>The rooms the hall lists and the room server seats players in.</summary>
internal sealed class RoomDirectory
{
    public const int Seats = 4;

    private readonly Table[] _tables;

    public RoomDirectory(int count = 3, Func<Table, ITableGame>? game = null)
    {
        _tables = Enumerable.Range(1, count).Select(i => new Table(i, "Room " + i, Seats, game)).ToArray();
    }

    /// <summary>Where clients reach the room server (set once it listens).</summary>
    public int RoomPort { get; set; }

    public Table? Find(int roomId) => Array.Find(_tables, t => t.RoomId == roomId);

    public IEnumerable<RoomInfo> List() => _tables.Select(t => new RoomInfo
    {
        RoomId = t.RoomId,
        Name = t.Name,
        Players = t.PlayerCount,
        Seats = t.SeatCount,
        Host = "127.0.0.1",
        Port = RoomPort,
    });
}

/// <summary>The game played at a table; the table calls it under its lock. A rules engine plugs in here.</summary>
internal interface ITableGame
{
    void OnSeated(Table table, int seat);

    void OnMessage(Table table, int seat, uint command, byte[] payload);

    void OnLeft(Table table, int seat);
}

/// <summary>No game yet: players sit and see who else is there.</summary>
internal sealed class NoGame : ITableGame
{
    public void OnSeated(Table table, int seat)
    {
    }

    public void OnMessage(Table table, int seat, uint command, byte[] payload)
    {
    }

    public void OnLeft(Table table, int seat)
    {
    }
}

/// <summary>One table: its seats and its state (waiting for players, full). Everything happens under its lock.</summary>
internal sealed class Table
{
    public enum TableState
    {
        Waiting,
        Full,
    }

    private readonly (FrameSession Session, PlayerInfo Player)?[] _seats;
    private readonly ITableGame _game;

    public Table(int roomId, string name, int seats, Func<Table, ITableGame>? game)
    {
        RoomId = roomId;
        Name = name;
        _seats = new (FrameSession, PlayerInfo)?[seats];
        _game = game?.Invoke(this) ?? new NoGame();
    }

    public int RoomId { get; }
    public string Name { get; }
    public int SeatCount => _seats.Length;
    public object Gate { get; } = new();

    public int PlayerCount
    {
        get
        {
            lock (Gate) return _seats.Count(s => s != null);
        }
    }

    public TableState State
    {
        get
        {
            lock (Gate) return _seats.All(s => s != null) ? TableState.Full : TableState.Waiting;
        }
    }

    /// <summary>Seats the player in the first free seat; -1 when the table is full.</summary>
    public int Sit(FrameSession session, PlayerInfo player)
    {
        lock (Gate)
        {
            var seat = Array.FindIndex(_seats, s => s == null);
            if (seat < 0) return -1;
            _seats[seat] = (session, player);
            _game.OnSeated(this, seat);
            return seat;
        }
    }

    public void Leave(int seat)
    {
        lock (Gate)
        {
            if (_seats[seat] == null) return;
            _seats[seat] = null;
            _game.OnLeft(this, seat);
        }
        Broadcast(GameCommands.RoomStateNotify, Snapshot().ToByteArray());
    }

    public void Message(int seat, uint command, byte[] payload)
    {
        lock (Gate) _game.OnMessage(this, seat, command, payload);
    }

    public RoomState Snapshot()
    {
        var state = new RoomState { RoomId = RoomId };
        lock (Gate) state.Players.AddRange(_seats.Where(s => s != null).Select(s => s!.Value.Player));
        return state;
    }

    /// <summary>Sends one frame to everyone seated.</summary>
    public void Broadcast(uint command, byte[] payload)
    {
        FrameSession[] sessions;
        lock (Gate) sessions = _seats.Where(s => s != null).Select(s => s!.Value.Session).ToArray();
        foreach (var s in sessions) s.Send(command, payload);
    }

    /// <summary>Sends one frame to the player in <paramref name="seat"/>.</summary>
    public void SendTo(int seat, uint command, byte[] payload)
    {
        FrameSession? session;
        lock (Gate) session = _seats[seat]?.Session;
        session?.Send(command, payload);
    }
}

/// <summary>The room server: a player with a hall token joins a table; the table's game gets the rest of the frames.</summary>
internal sealed class RoomServer(PlayerTokens tokens, RoomDirectory rooms) : IFrameHandler
{
    private sealed record Seated(Table Table, int Seat);

    public void OnConnected(FrameSession session)
    {
    }

    public void OnDisconnected(FrameSession session)
    {
        if (session.State is Seated s) s.Table.Leave(s.Seat);
    }

    public void OnFrame(FrameSession session, uint command, byte[] payload)
    {
        if (session.State is Seated seated)
        {
            seated.Table.Message(seated.Seat, command, payload);
            return;
        }
        if (command != GameCommands.JoinRoomReq) return;
        var request = HallServer.Parse(JoinRoomReq.Parser, payload);
        var check = tokens.Check(request?.Token, out var player);
        if (request == null || player == null)
        {
            Reply(session, PlayerTokens.Refusal(check));
            return;
        }
        var table = rooms.Find(request.RoomId);
        if (table == null)
        {
            Reply(session, new JoinRoomRsp { Code = 2, Message = "no room " + request.RoomId });
            return;
        }
        var seat = table.Sit(session, player);
        if (seat < 0)
        {
            Reply(session, new JoinRoomRsp { Code = 3, Message = table.Name + " is full" });
            return;
        }
        session.State = new Seated(table, seat);
        var state = table.Snapshot();
        Reply(session, new JoinRoomRsp { Code = 0, Message = "ok", Room = state, Seat = seat });
        table.Broadcast(GameCommands.RoomStateNotify, state.ToByteArray());
    }

    private static void Reply(FrameSession session, JoinRoomRsp rsp) => session.Send(GameCommands.JoinRoomRsp, rsp.ToByteArray());
}
