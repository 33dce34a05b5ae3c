using Game;
using Google.Protobuf;
using Lodix.DevServer.Mahjong;
using Lodix.DevServer.Net.Servers;

namespace Lodix.DevServer.Net;

/// <summary>Frame commands between a room server and the hall, on the hall's port.</summary>
internal static class ServerCommands
{
    public const uint Report = 0x000301;
    public const uint Accepted = 0x000302;
}

/// <summary>
/// The mahjong hall: guest login (a new guest, or the guest of an earlier login by its guest token) against the
/// account store, and the room list, which is the union of the tables of every room server that reports to it.
/// </summary>
internal sealed class HallService(AccountStore accounts, PlayerTokens tokens, RoomRegistry rooms) : IFrameHandler
{
    public RoomRegistry Rooms => rooms;

    public void OnConnected(FrameSession session)
    {
    }

    public void OnDisconnected(FrameSession session) => rooms.Drop(session);

    public void OnFrame(FrameSession session, uint command, byte[] payload)
    {
        switch (command)
        {
            case GameCommands.GuestLoginReq:
                Login(session, HallServer.Parse(GuestLoginReq.Parser, payload));
                break;
            case GameCommands.RoomListReq when session.State is PlayerInfo:
                session.SendEncoded(rooms.ListFrame());
                break;
            case ServerCommands.Report:
                session.Send(ServerCommands.Accepted, rooms.Report(session, HallServer.Parse(RoomServerReport.Parser, payload)).ToByteArray());
                break;
        }
    }

    private void Login(FrameSession session, GuestLoginReq? request)
    {
        if (request == null)
        {
            session.Send(GameCommands.LoginRsp, new LoginRsp { Code = 1, Message = "the login request is not a GuestLoginReq" }.ToByteArray());
            return;
        }
        Account account;
        var guestToken = request.GuestToken;
        try
        {
            if (accounts.FindByToken(guestToken) is { } known)
                account = known;
            else
            {
                // No token, or one this hall does not know (its accounts were reset): a new guest.
                var made = accounts.CreateGuest(null);
                account = made.Account;
                guestToken = made.Token;
            }
        }
        catch (AccountStoreException e)
        {
            Console.Error.WriteLine("hall: " + e.Message);
            session.Send(GameCommands.LoginRsp, new LoginRsp { Code = 2, Message = "the hall cannot reach its accounts now; try again shortly" }.ToByteArray());
            return;
        }
        var player = MahjongWire.Player(account);
        session.State = player;
        session.Send(GameCommands.LoginRsp, new LoginRsp { Code = 0, Message = "ok", Player = player, Token = tokens.Issue(player), GuestToken = guestToken }.ToByteArray());
    }
}

/// <summary>
/// The room servers that report to the hall, each with its address and tables. A server is listed from its first
/// signed report until its connection closes or it has not reported for <see cref="DropAfter"/>. Each server holds a
/// block of room numbers the hall gave it, kept across a reconnection to the hall, so rooms keep their numbers.
/// Thread-safe.
/// </summary>
internal sealed class RoomRegistry(PlayerTokens key, TimeProvider? clock = null)
{
    /// <summary>Most tables one server may report.</summary>
    public const int MaxRooms = 10_000;

    /// <summary>How far a report's clock may be from the hall's.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(60);

    private sealed class Server(FrameSession session, RoomServerReport report, int firstRoom, DateTimeOffset seen)
    {
        public readonly FrameSession Session = session;
        public RoomServerReport Report = report;
        public readonly int FirstRoom = firstRoom;
        public DateTimeOffset Seen = seen;
        public int End => FirstRoom + Report.Rooms.Count;
    }

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _lock = new();
    private readonly List<Server> _servers = [];
    private int _nextRoom = 1;
    /// <summary>The list as built last, until a change or the next look for silent servers; read without the lock.</summary>
    private volatile ListAnswer? _list;

    private sealed record ListAnswer(byte[] Payload, byte[] Frame, DateTimeOffset Until);

    /// <summary>A server that reports no more for this long is dropped (it reports three times as often).</summary>
    public TimeSpan DropAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Rooms listed now, over every server.</summary>
    public int RoomCount
    {
        get
        {
            lock (_lock)
            {
                Expire();
                return _servers.Sum(s => s.Report.Rooms.Count);
            }
        }
    }

    /// <summary>Takes a room server's report: lists it (or updates it) and says which room numbers it holds.</summary>
    public RoomServerAccepted Report(FrameSession session, RoomServerReport? report)
    {
        if (report == null) return Refused(3, "the report is not a RoomServerReport");
        if (!Signed(report)) return Refused(1, "the report is not signed with the hall's key (LODIX_TOKEN_KEY) or its clock is off");
        if (report.Port is < 1 or > 65535 || string.IsNullOrWhiteSpace(report.Host) || report.Host.Length > 253)
            return Refused(3, "the report needs the server's host and port");
        if (report.Rooms.Count is 0 or > MaxRooms) return Refused(3, $"a room server reports 1 to {MaxRooms} tables");
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            Expire();
            var known = _servers.Find(s => s.Session == session);
            if (known != null && known.Report.Rooms.Count == report.Rooms.Count)
            {
                known.Report = report;
                known.Seen = now;
            }
            else
            {
                if (known != null) _servers.Remove(known);
                var first = known?.FirstRoom ?? (report.FirstRoom > 0 ? report.FirstRoom : _nextRoom);
                if (first > int.MaxValue - MaxRooms) return Refused(3, "the room numbers are out of range");
                var end = first + report.Rooms.Count;
                if (_servers.Find(s => first < s.End && s.FirstRoom < end) is { } other)
                    return Refused(2, $"rooms {first}..{end - 1} are partly held by the room server at {other.Report.Host}:{other.Report.Port}");
                known = new Server(session, report, first, now);
                _servers.Add(known);
                _servers.Sort((a, b) => a.FirstRoom.CompareTo(b.FirstRoom));
                _nextRoom = Math.Max(_nextRoom, end);
            }
            _list = null;
            return new RoomServerAccepted { Code = 0, Message = "ok", FirstRoom = known.FirstRoom, KeepAliveMs = (int)DropAfter.TotalMilliseconds };
        }
    }

    /// <summary>The server on this connection is gone: its rooms leave the list at once.</summary>
    public void Drop(FrameSession session)
    {
        lock (_lock)
            if (_servers.RemoveAll(s => s.Session == session) > 0) _list = null;
    }

    /// <summary>The room list answer's payload, built once per change.</summary>
    public byte[] ListPayload() => List_().Payload;

    /// <summary>The room list answer as a whole frame on the wire, encoded once per change: the hall's busiest answer.</summary>
    public byte[] ListFrame() => List_().Frame;

    private ListAnswer List_()
    {
        if (_list is { } cached && _clock.GetUtcNow() < cached.Until) return cached;
        lock (_lock)
        {
            Expire();
            var payload = Build();
            // Silent servers are looked for again a tenth of the drop time later: one goes within DropAfter and a tenth.
            return _list = new ListAnswer(payload, FrameSession.Encode(GameCommands.RoomListRsp, payload)!, _clock.GetUtcNow() + DropAfter / 10);
        }
    }

    public IReadOnlyList<Game.RoomInfo> List() => RoomListRsp.Parser.ParseFrom(ListPayload()).Rooms;

    private byte[] Build()
    {
        var list = new RoomListRsp();
        var size = 0;
        foreach (var s in _servers)
        {
            for (var i = 0; i < s.Report.Rooms.Count; i++)
            {
                var r = s.Report.Rooms[i];
                var id = s.FirstRoom + i;
                var room = new Game.RoomInfo
                {
                    RoomId = id, Name = r.Name.Length > 0 ? r.Name : "Room " + id, Players = r.Players, Seats = r.Seats,
                    Host = s.Report.Host, Port = s.Report.Port,
                };
                // One answer is one frame: past what a frame holds the list ends (the client shows the first rooms).
                size += CodedOutputStream.ComputeMessageSize(room) + 1;
                if (size > FrameServer.MaxBuffered - com.kestrel.net.SocketData.HeaderSize) return list.ToByteArray();
                list.Rooms.Add(room);
            }
        }
        return list.ToByteArray();
    }

    /// <summary>Drops the servers that stopped reporting (a hung process keeps its connection open) and closes their connections.</summary>
    private void Expire()
    {
        var limit = _clock.GetUtcNow() - DropAfter;
        foreach (var s in _servers.Where(s => s.Seen < limit).ToList())
        {
            _servers.Remove(s);
            _list = null;
            s.Session.Close();
        }
    }

    private bool Signed(RoomServerReport report)
    {
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(report.SentUnixMs, 0, 253402300799999));
        if ((sent - _clock.GetUtcNow()).Duration() > ClockSkew) return false;
        var unsigned = report.Clone();
        unsigned.Signature = ByteString.Empty;
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(key.SignServerReport(unsigned.ToByteArray()), report.Signature.Span);
    }

    /// <summary>Signs a report for the hall (the room server's side).</summary>
    public static RoomServerReport Sign(RoomServerReport report, PlayerTokens key, TimeProvider clock)
    {
        report.SentUnixMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        report.Signature = ByteString.Empty;
        report.Signature = ByteString.CopyFrom(key.SignServerReport(report.ToByteArray()));
        return report;
    }

    private static RoomServerAccepted Refused(int code, string message) => new() { Code = code, Message = message };
}
