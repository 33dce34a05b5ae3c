namespace Lodix.DevServer.Mahjong;

/// <summary>The hall's settings.</summary>
public sealed record HallOptions
{
    /// <summary>The score a new guest starts with.</summary>
    public int StartScore { get; init; } = 1000;

    /// <summary>The rooms' names; rooms are numbered from 1 in this order.</summary>
    public IReadOnlyList<string> Rooms { get; init; } = ["Room 1", "Room 2", "Room 3"];

    /// <summary>Timing of every room's table (its bot seats are the room's to choose).</summary>
    public TableOptions Table { get; init; } = new();

    /// <summary>Fixes every room's shuffles (room r, hand n: seed + 1000·r + n − 1); left out, each hand is shuffled at random.</summary>
    public int? Seed { get; init; }

    /// <summary>How long a player whose connection closed during a hand keeps the seat for a reconnect.</summary>
    public TimeSpan ReconnectWindow { get; init; } = DefaultReconnectWindow;

    public static readonly TimeSpan DefaultReconnectWindow = TimeSpan.FromSeconds(60);
}

/// <summary>A room as the hall lists it.</summary>
public sealed record RoomInfo(int RoomId, string Name, int Players, int Seats, bool Playing);

/// <summary>A hall operation's answer: its value, or a stable code and a message for the player.</summary>
public sealed record HallReply<T>(T? Value, string? Code = null, string? Message = null)
{
    public bool Ok => Code is null;

    public static HallReply<T> Refused(string code, string message) => new(default, code, message);
}

/// <summary>A seat taken in a room, with the table as the seat sees it.</summary>
public sealed record RoomSeat(MahjongRoom Room, int Seat, TableSnapshot Table);

/// <summary>
/// The hall: guest accounts, the room list, joining and leaving rooms. A player sits in one room at a time and comes
/// back to the hall with the score its hands left on its account. Thread-safe; the account store stays the caller's.
/// </summary>
public sealed class MahjongHall
{
    private readonly Lock _lock = new();
    private readonly AccountStore _accounts;
    private readonly List<MahjongRoom> _rooms;

    public MahjongHall(AccountStore accounts, HallOptions options, TimeProvider clock)
    {
        if (options.Rooms.Count == 0) throw new ArgumentException("a hall needs at least one room", nameof(options));
        _accounts = accounts;
        _rooms = [.. options.Rooms.Select((name, i) =>
            new MahjongRoom(i + 1, name, accounts, options.Table, options.Seed is int seed ? unchecked(seed + 1000 * (i + 1)) : null, clock,
                options.ReconnectWindow))];
    }

    /// <summary>Makes a guest account; an unusable nickname is refused.</summary>
    public HallReply<NewGuest> CreateGuest(string? nickName) =>
        AccountStore.NickNameProblem(nickName) is { } problem
            ? HallReply<NewGuest>.Refused("bad-nickname", problem)
            : new(_accounts.CreateGuest(nickName));

    /// <summary>Logs a guest in again by the token it was given.</summary>
    public HallReply<Account> Login(string? token) =>
        _accounts.FindByToken(token) is { } account ? new(account) : HallReply<Account>.Refused("unknown-token", "no account has this token");

    public IReadOnlyList<RoomInfo> ListRooms() =>
        [.. _rooms.Select(r => new RoomInfo(r.RoomId, r.Name, r.Players, MahjongTable.Seats, r.Playing))];

    public MahjongRoom? Room(int roomId) => roomId >= 1 && roomId <= _rooms.Count ? _rooms[roomId - 1] : null;

    /// <summary>The room the account sits in, if any.</summary>
    public MahjongRoom? RoomOf(long userId)
    {
        lock (_lock) return _rooms.FirstOrDefault(r => r.SeatOf(userId) is not null);
    }

    /// <summary>Sits the account in a room; joining the room it already sits in gives its seat back (a return to the table).</summary>
    public HallReply<RoomSeat> Join(long userId, int roomId)
    {
        lock (_lock)
        {
            if (_accounts.Find(userId) is null) return HallReply<RoomSeat>.Refused("unknown-account", $"account {userId} does not exist");
            if (Room(roomId) is not { } room) return HallReply<RoomSeat>.Refused("no-such-room", $"room {roomId} does not exist");
            if (RoomOf(userId) is { } other && other != room)
                return HallReply<RoomSeat>.Refused("in-another-room", $"you already sit in room {other.RoomId}; leave it first");
            if (room.Sit(userId) is not int seat) return HallReply<RoomSeat>.Refused("room-full", $"room {roomId} is full");
            return new(new RoomSeat(room, seat, room.Snapshot(userId)!));
        }
    }

    /// <summary>
    /// Leaves the account's room and returns to the hall with its score. Left mid-hand, the bot plays the seat on and
    /// the hand's result reaches the account when the hand ends.
    /// </summary>
    public HallReply<Account> Leave(long userId)
    {
        lock (_lock)
        {
            if (RoomOf(userId) is not { } room) return HallReply<Account>.Refused("not-in-a-room", "you do not sit in a room");
            room.Leave(userId);
            return new(_accounts.Find(userId)!);
        }
    }

    /// <summary>Lets time pass in every room.</summary>
    /// <returns>Whether a room gave a seat up by itself (a player gone too long), so the hall's list changed.</returns>
    public bool Tick()
    {
        var freed = false;
        foreach (var r in _rooms)
        {
            r.Tick();
            freed |= r.TakeSeatsFreed();
        }
        return freed;
    }
}
