namespace Lodix.DevServer.Mahjong;

/// <summary>A hand's score changes written to the players' accounts (to everyone at the table).</summary>
public sealed record ScoresSaved(int HandNumber, IReadOnlyList<SeatAccount> Accounts) : TableEvent;

/// <summary>The account playing a seat, with its score after the hand.</summary>
public sealed record SeatAccount(int Seat, Account Account);

/// <summary>One event for one player's connection.</summary>
public sealed record RoomDelivery(long UserId, TableEvent Event);

/// <summary>
/// One table of the hall with its players: seats without a player are played by the bots. Players act by account;
/// the room checks the seat, lets the table judge the action, and writes each hand's score changes to the accounts
/// when it ends. A player whose connection closes between hands gives the seat up (a bot plays it); closed during a
/// hand, the player keeps the seat for the reconnect window (the turn timer plays for it) and gets the whole table
/// back with <see cref="Reconnect"/>; gone longer, the seat is given up as by leaving. Thread-safe; time comes from
/// the clock the owner passes in.
/// </summary>
public sealed class MahjongRoom
{
    private sealed class Occupant(long userId)
    {
        public readonly long UserId = userId;
        public bool Connected = true;
        public bool Ready;
        /// <summary>Left during a hand: the bot finishes it, and the hand still counts for this account.</summary>
        public bool Left;
        /// <summary>When the connection closed during a hand; the seat is held until the reconnect window has passed.</summary>
        public DateTimeOffset? GoneSince;
    }

    private readonly Lock _lock = new();
    private readonly AccountStore _accounts;
    private readonly MahjongTable _table;
    private readonly Occupant?[] _seats = new Occupant?[MahjongTable.Seats];
    private readonly int? _seed;
    private readonly List<RoomDelivery> _deliveries = [];
    private int _settledHand;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _reconnectWindow;
    private bool _seatsFreed;

    /// <summary>
    /// A room whose hands are shuffled from <paramref name="seed"/> plus the hand number, or from a fresh random seed
    /// each hand when it is left out.
    /// </summary>
    public MahjongRoom(int roomId, string name, AccountStore accounts, TableOptions tableOptions, int? seed, TimeProvider clock, TimeSpan? reconnectWindow = null)
    {
        _clock = clock;
        _reconnectWindow = reconnectWindow ?? HallOptions.DefaultReconnectWindow;
        RoomId = roomId;
        Name = name;
        _accounts = accounts;
        _seed = seed;
        _table = new MahjongTable(tableOptions with { BotSeats = [0, 1, 2, 3] }, clock);
    }

    public int RoomId { get; }

    public string Name { get; }

    /// <summary>Seats taken by players.</summary>
    public int Players
    {
        get { lock (_lock) return _seats.Count(o => o is not null); }
    }

    public bool Playing
    {
        get { lock (_lock) return _table.Phase is TablePhase.Turn or TablePhase.Claims; }
    }

    /// <summary>The account in each seat (none where the bots play), for showing who sits where.</summary>
    public long?[] SeatedUsers()
    {
        lock (_lock) return [.. _seats.Select(o => o?.UserId)];
    }

    public int? SeatOf(long userId)
    {
        lock (_lock) return Find(userId);
    }

    /// <summary>Seats a player in the first free seat, or gives back the seat it already has (after leaving mid-hand too); none when the room is full.</summary>
    internal int? Sit(long userId)
    {
        lock (_lock)
        {
            var seat = Find(userId) ?? Array.FindIndex(_seats, o => o is null);
            if (seat < 0) return null;
            _seats[seat] ??= new Occupant(userId);
            _seats[seat]!.Left = false;
            _seats[seat]!.Connected = true;
            _seats[seat]!.GoneSince = null;
            // The player takes the seat over from the bot at once, mid-hand too: the hand then counts for the player.
            _table.SetAutoPlay(seat, false);
            Collect();
            return seat;
        }
    }

    /// <summary>
    /// The player is ready for a hand; the next hand starts once every seated player is. Refused while a hand is being played.
    /// </summary>
    public ActionResult Ready(long userId)
    {
        lock (_lock)
        {
            if (Find(userId) is not int seat) return NotSeated(userId);
            if (PlayingNow) return new ActionResult(false, "hand-in-progress", "a hand is being played");
            _seats[seat]!.Ready = true;
            if (_seats.All(o => o is null || o.Ready))
            {
                foreach (var o in _seats) if (o is not null) o.Ready = false;
                for (var s = 0; s < MahjongTable.Seats; s++) _table.SetAutoPlay(s, _seats[s] is null);
                var seed = _seed is int fixedSeed ? unchecked(fixedSeed + _table.HandNumber) : Random.Shared.Next();
                _table.StartHand(seed);
                Collect();
            }
            return ActionResult.Ok;
        }
    }

    /// <summary>A player's action; refused when it names another seat than the player's.</summary>
    public ActionResult Apply(long userId, TableAction action)
    {
        lock (_lock)
        {
            if (Find(userId) is not int seat) return NotSeated(userId);
            if (action.Seat != seat) return new ActionResult(false, "not-your-seat", $"you sit at seat {seat}, not {action.Seat}");
            var result = _table.Apply(action);
            Collect();
            return result;
        }
    }

    /// <summary>Lets time pass: turn timers, claim timers and the bots' delay.</summary>
    public void Tick()
    {
        lock (_lock)
        {
            _table.Tick();
            Collect();
            GiveUpGoneSeats();
        }
    }

    /// <summary>
    /// The player's connection closed (not replaced by a newer one). Between hands the seat is freed at once, so the
    /// others are not kept waiting for a ready that cannot come; during a hand it is held for the reconnect window.
    /// </summary>
    public void ConnectionClosed(long userId)
    {
        lock (_lock)
        {
            if (Find(userId) is not int seat) return;
            if (!PlayingNow)
            {
                Free(seat);
                return;
            }
            _seats[seat]!.Connected = false;
            _seats[seat]!.GoneSince ??= _clock.GetUtcNow();
        }
    }

    /// <summary>True once after a seat was given up by the room itself (not by a join or a leave), for the hall's list.</summary>
    public bool TakeSeatsFreed()
    {
        lock (_lock)
        {
            var freed = _seatsFreed;
            _seatsFreed = false;
            return freed;
        }
    }

    // Seats whose player stayed away past the reconnect window: freed between hands, played out by the bot during one
    // (the hand still counts for the player, as after a leave).
    private void GiveUpGoneSeats()
    {
        var now = _clock.GetUtcNow();
        for (var s = 0; s < MahjongTable.Seats; s++)
        {
            if (_seats[s] is not { Connected: false, GoneSince: { } since } o || now - since < _reconnectWindow) continue;
            if (PlayingNow)
            {
                o.Left = true;
                o.GoneSince = null;
                _table.SetAutoPlay(s, true);
                Collect();
            }
            else
                Free(s);
        }
    }

    private void Free(int seat)
    {
        _seats[seat] = null;
        _seatsFreed = true;
    }

    /// <summary>The player's connection dropped: the seat and the table are kept, the timer plays for it.</summary>
    public void Disconnect(long userId)
    {
        lock (_lock)
            if (Find(userId) is int seat) _seats[seat]!.Connected = false;
    }

    /// <summary>The player is back: its connection gets events again, starting from this full view of the table.</summary>
    public TableSnapshot? Reconnect(long userId)
    {
        lock (_lock)
        {
            if (Find(userId) is not int seat) return null;
            _seats[seat]!.Connected = true;
            _seats[seat]!.GoneSince = null;
            return _table.Snapshot(seat);
        }
    }

    public TableSnapshot? Snapshot(long userId)
    {
        lock (_lock) return Find(userId) is int seat ? _table.Snapshot(seat) : null;
    }

    /// <summary>
    /// The player leaves the table. Between hands the seat is freed at once; during a hand the bot plays it to the end
    /// and the hand's result still counts for the player's account.
    /// </summary>
    internal bool Leave(long userId)
    {
        lock (_lock)
        {
            if (Find(userId) is not int seat) return false;
            if (PlayingNow)
            {
                _seats[seat]!.Left = true;
                _seats[seat]!.Connected = false;
                _table.SetAutoPlay(seat, true);
                Collect();
            }
            else
                _seats[seat] = null;
            return true;
        }
    }

    /// <summary>Events for the connected players since the last call, oldest first, each only to the seats that may see it.</summary>
    public List<RoomDelivery> TakeDeliveries()
    {
        lock (_lock)
        {
            var taken = new List<RoomDelivery>(_deliveries);
            _deliveries.Clear();
            return taken;
        }
    }

    private bool PlayingNow => _table.Phase is TablePhase.Turn or TablePhase.Claims;

    private int? Find(long userId)
    {
        var seat = Array.FindIndex(_seats, o => o?.UserId == userId);
        return seat < 0 ? null : seat;
    }

    private static ActionResult NotSeated(long userId) => new(false, "not-seated", $"account {userId} has no seat in this room");

    /// <summary>Routes the table's events to the players and settles a hand that has just ended.</summary>
    private void Collect()
    {
        foreach (var e in _table.TakeEvents())
        {
            Deliver(e);
            if (e is HandEnded ended && _table.HandNumber > _settledHand) Settle(ended);
        }
    }

    private void Settle(HandEnded ended)
    {
        _settledHand = _table.HandNumber;
        var seats = Enumerable.Range(0, MahjongTable.Seats).Where(s => _seats[s] is not null).ToList();
        try
        {
            var accounts = _accounts.AddScores([.. seats.Select(s => (_seats[s]!.UserId, ended.Deltas[s]))]);
            Deliver(new ScoresSaved(_settledHand, [.. seats.Select((s, i) => new SeatAccount(s, accounts[i]))]));
        }
        catch (AccountStoreException e)
        {
            // The database is away (a PostgreSQL restart, a full disk): the table plays on, this hand reaches no account.
            Console.Error.WriteLine($"room {RoomId}: hand {_settledHand} was not written to the accounts: {e.Message}");
        }
        for (var s = 0; s < MahjongTable.Seats; s++)
            if (_seats[s] is { Left: true }) Free(s);
    }

    private void Deliver(TableEvent e)
    {
        for (var s = 0; s < MahjongTable.Seats; s++)
            if (_seats[s] is { Connected: true } o && e.Audience.Includes(s)) _deliveries.Add(new RoomDelivery(o.UserId, e));
    }
}
