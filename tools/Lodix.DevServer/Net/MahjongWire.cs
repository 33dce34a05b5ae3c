/*
 * Translates between the mahjong tables' own objects and the protocol buffer messages on the room
 * connection, and builds the game from command line options. Outgoing, the service turns each
 * queued table event into one message, and a table snapshot into a whole-table message when a
 * player joins. Incoming, an action request becomes a table action for a seat the caller has
 * already looked up. The conversions keep no state: deadlines are absolute on the table but leave
 * as milliseconds left, so the caller passes in the time. The option reader checks its numbers
 * before it creates the service, because creating it opens the accounts and starts the tick loop.
 */
using Game;
using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Net;

/// <summary>Frame commands of the mahjong table on the room connection (beside the join of <see cref="GameCommands"/>).</summary>
internal static class MahjongCommands
{
    public const uint ReadyReq = 0x010201;
    public const uint ActionReq = 0x010202;
    public const uint LeaveReq = 0x010203;
    public const uint LeaveRsp = 0x010204;
    /// <summary>
    /// Answers both ReadyReq and ActionReq; a leave has its own answer.
    /// </summary>
    public const uint ActionRsp = 0x010205;
    /// <summary>
    /// Events and the table snapshot are pushed by the server rather than sent as the answer to a
    /// table request.
    /// </summary>
    public const uint Event = 0x010301;
    /// <summary>
    /// Follows the join answer on the same connection; the events sent after it are those the
    /// snapshot does not yet contain.
    /// </summary>
    public const uint Table = 0x010302;
}

/// <summary>The table's events, snapshots and actions in the protocol buffers of mahjong.proto.</summary>
internal static class MahjongWire
{
    public static PlayerInfo Player(Account a) => new() { UserId = a.UserId, NickName = a.NickName, Score = a.Score };

    /// <summary>
    /// The seat's score comes from the snapshot, while the score inside its player comes from
    /// whatever playerAt looks up, so the two are separate values. A null from playerAt leaves the
    /// seat's player unset.
    /// </summary>
    public static MjTable Table(int roomId, TableSnapshot t, Func<int, PlayerInfo?> playerAt)
    {
        var m = new MjTable
        {
            RoomId = roomId,
            Viewer = t.Viewer,
            Phase = t.Phase switch
            {
                TablePhase.Turn => MjPhase.Turn,
                TablePhase.Claims => MjPhase.Claims,
                TablePhase.Ended => MjPhase.Ended,
                _ => MjPhase.Waiting,
            },
            HandNumber = t.HandNumber,
            Dealer = t.Dealer,
            CurrentSeat = t.CurrentSeat,
            WallCount = t.WallCount,
        };
        if (t.TimeLeft is { } left) m.TimeLeftMs = Millis(left);
        if (t.LastDiscard is { } d) m.LastDiscard = d.Id;
        if (t.LastDiscarder is { } ds) m.LastDiscarder = ds;
        foreach (var s in t.Seats)
        {
            var seat = new MjSeat { Seat = s.Seat, Score = s.Score, ConcealedCount = s.ConcealedCount, AutoPlay = s.AutoPlay, Player = playerAt(s.Seat) };
            // Null means the snapshot does not show this seat's tiles: the viewer then gets only
            // ConcealedCount.
            if (s.Concealed != null) seat.Concealed.AddRange(Ids(s.Concealed));
            seat.Melds.AddRange(s.Melds.Select(Meld));
            seat.Discards.AddRange(Ids(s.Discards));
            m.Seats.Add(seat);
        }
        // A prompt in a snapshot without a time left goes out with 0 ms.
        if (t.Prompt != null) m.Prompt = Prompt(t.Prompt, t.TimeLeft ?? TimeSpan.Zero);
        if (t.Result != null) m.Result = Ended(t.Result);
        return m;
    }

    /// <summary>One event as the wire carries it; <paramref name="now"/> turns its deadlines into time left.</summary>
    public static MjEvent Event(TableEvent e, DateTimeOffset now) => e switch
    {
        HandStarted h => new MjEvent { HandStarted = new MjHandStarted { HandNumber = h.HandNumber, Dealer = h.Dealer, WallCount = h.WallCount } },
        HandDealt h => new MjEvent { HandDealt = new MjHandDealt { Seat = h.Seat, Tiles = { Ids(h.Tiles) } } },
        TileDrawn d => new MjEvent { TileDrawn = Drawn(d) },
        TurnStarted t => new MjEvent { TurnStarted = new MjTurnStarted { Seat = t.Seat, TimeLeftMs = Millis(t.Deadline - now) } },
        PromptOffered p => new MjEvent { Prompt = Prompt(p.Prompt, p.Prompt.Deadline - now) },
        TileDiscarded d => new MjEvent { TileDiscarded = new MjTileDiscarded { Seat = d.Seat, Tile = d.Tile.Id, Automatic = d.Automatic } },
        MeldDeclared m => new MjEvent { MeldDeclared = new MjMeldDeclared { Seat = m.Seat, Meld = Meld(m.Meld) } },
        ActionRefused r => new MjEvent { Refused = new MjRefused { Seat = r.Seat, Action = r.Action, Code = r.Code, Message = r.Message } },
        AutoPlayChanged a => new MjEvent { AutoPlay = new MjAutoPlay { Seat = a.Seat, AutoPlay = a.AutoPlay } },
        HandEnded h => new MjEvent { HandEnded = Ended(h) },
        ScoresSaved s => new MjEvent
        {
            ScoresSaved = new MjScoresSaved
            {
                HandNumber = s.HandNumber,
                Accounts = { s.Accounts.Select(a => new MjSeatAccount { Seat = a.Seat, Player = Player(a.Account) }) },
            },
        },
        _ => throw new ArgumentException($"no wire form for {e.GetType().Name}", nameof(e)),
    };

    /// <summary>The table action a request asks for at <paramref name="seat"/>, or a reason why there is none.</summary>
    public static TableAction? Action(MjActionReq request, int seat, out string? problem)
    {
        // Stays null whenever an action is returned; the room handler sends any other text back as
        // the message of a "bad-request" refusal.
        problem = null;
        // HasKind tells a kind sent as 0 from no kind at all. A kong passes a missing kind on as
        // null, but a chow cannot do without one.
        TileKind? kind = request.HasKind ? new TileKind(request.Kind) : null;
        switch (request.Action)
        {
            case MjActionKind.MjActionDiscard: return new Discard(seat, new Tile(request.Tile));
            case MjActionKind.MjActionKong: return new Kong(seat, kind);
            case MjActionKind.MjActionPong: return new Pong(seat);
            case MjActionKind.MjActionWin: return new Win(seat);
            case MjActionKind.MjActionPass: return new Pass(seat);
            // Takes only a chow that names a kind; one without falls to the next case, which
            // reports the problem.
            case MjActionKind.MjActionChow when kind is { } first: return new Chow(seat, first);
            case MjActionKind.MjActionChow:
                problem = "a chow names the run's first kind";
                return null;
            default:
                problem = $"'{request.Action}' is not an action";
                return null;
        }
    }

    private static MjTileDrawn Drawn(TileDrawn d)
    {
        var m = new MjTileDrawn { Seat = d.Seat, Replacement = d.Replacement, WallCount = d.WallCount };
        // An event without a tile still tells who drew and how many tiles the wall has left.
        if (d.Tile is { } t) m.Tile = t.Id;
        return m;
    }

    /// <summary>
    /// The time left is a parameter because it has two sources: a live event computes it from the
    /// prompt's deadline, a snapshot brings its own.
    /// </summary>
    private static MjPrompt Prompt(SeatPrompt p, TimeSpan left)
    {
        var m = new MjPrompt
        {
            Claim = p.Kind == PromptKind.Claim,
            TimeLeftMs = Millis(left),
            CanWin = p.CanWin,
            CanPong = p.CanPong,
            Kongs = { p.Kongs.Select(k => k.Index) },
            Chows = { p.Chows.Select(k => k.Index) },
        };
        if (p.Tile is { } t) m.Tile = t.Id;
        return m;
    }

    private static MjMeld Meld(Meld meld)
    {
        // The last arm takes every kind not named above it, so a new meld kind would go out as an
        // added kong until it has an arm here.
        var m = new MjMeld
        {
            Kind = meld.Kind switch
            {
                MeldKind.Chow => MjMeldKind.MjMeldChow,
                MeldKind.Pong => MjMeldKind.MjMeldPong,
                MeldKind.ExposedKong => MjMeldKind.MjMeldExposedKong,
                MeldKind.ConcealedKong => MjMeldKind.MjMeldConcealedKong,
                _ => MjMeldKind.MjMeldAddedKong,
            },
            Tiles = { Ids(meld.Tiles) },
        };
        if (meld.FromSeat is { } from) m.FromSeat = from;
        if (meld.ClaimedTile is { } claimed) m.ClaimedTile = claimed.Id;
        return m;
    }

    /// <summary>
    /// Serves both the live event and the result in a snapshot, so a player who joins after the
    /// hand ended gets the same message form.
    /// </summary>
    private static MjHandEnded Ended(HandEnded h)
    {
        // Each hand becomes its own MjTiles, even an empty one, so positions in the list are kept.
        var m = new MjHandEnded { Deltas = { h.Deltas }, Scores = { h.Scores }, Hands = { h.Hands.Select(t => new MjTiles { Tiles = { Ids(t) } }) } };
        if (h.Winner is { } w) m.Winner = w;
        if (h.Discarder is { } d) m.Discarder = d;
        if (h.WinningTile is { } t) m.WinningTile = t.Id;
        if (h.Score is { } s)
            m.Score = new MjScore { Points = s.Points, Doublings = s.Doublings, Doubles = { s.Doubles.Select(x => new MjDouble { Key = x.Key, Name = x.Name, Doublings = x.Doublings }) } };
        return m;
    }

    private static IEnumerable<int> Ids(IEnumerable<Tile> tiles) => tiles.Select(t => t.Id);

    /// <summary>
    /// A deadline 250 ms in the past gives 0, not -250, and 1499.7 ms gives 1499. The upper bound
    /// keeps the cast to int in range.
    /// </summary>
    private static int Millis(TimeSpan t) => (int)Math.Clamp(t.TotalMilliseconds, 0, int.MaxValue);
}

/// <summary>The "net" command's options that run the mahjong game behind the hall and room servers.</summary>
internal static class MahjongOptions
{
    public const string Usage = "--accounts FILE|postgres://… [--tables N] [--seed N] [--bot-delay-ms N] [--turn-time-ms N] [--claim-time-ms N] [--reconnect-window-ms N]";

    /// <summary>Where the accounts are when --accounts is not given: a place for a connection string with a password, which a command line would show to others.</summary>
    public const string AccountsVariable = "LODIX_ACCOUNTS";

    /// <summary>
    /// "--accounts" must stay first: Create skips one entry to get the options that are useless
    /// without accounts.
    /// </summary>
    public static readonly string[] Names = ["--accounts", "--tables", "--seed", "--bot-delay-ms", "--turn-time-ms", "--claim-time-ms", "--reconnect-window-ms"];

    /// <summary>The accounts the options name (--accounts, else the variable), or none.</summary>
    public static string? Accounts(Func<string, string?> get) =>
        get("--accounts") ?? (Environment.GetEnvironmentVariable(AccountsVariable) is { Length: > 0 } v ? v : null);

    /// <summary>The game, when an account file is given; a bad number is a usage error naming its option.</summary>
    public static MahjongService? Create(Func<string, string?> get, PlayerTokens tokens)
    {
        if (Accounts(get) is not { } accounts)
        {
            // A game option without accounts is an error rather than ignored: "--tables 4" alone
            // fails with a message naming --tables.
            var stray = Names.Skip(1).FirstOrDefault(n => get(n) != null);
            if (stray != null) throw new DevServerException($"{stray} needs --accounts FILE or a PostgreSQL connection string (the mahjong game's accounts)", 2);
            return null;
        }
        // Options that are not given keep the defaults of TableOptions and HallOptions.
        var table = new TableOptions();
        if (Number(get, "--bot-delay-ms", 0) is { } delay) table = table with { BotDelay = TimeSpan.FromMilliseconds(delay) };
        if (Number(get, "--turn-time-ms", 1) is { } turn) table = table with { TurnTime = TimeSpan.FromMilliseconds(turn) };
        if (Number(get, "--claim-time-ms", 1) is { } claim) table = table with { ClaimTime = TimeSpan.FromMilliseconds(claim) };
        var hall = new HallOptions { Table = table };
        if (Number(get, "--reconnect-window-ms", 0) is { } window) hall = hall with { ReconnectWindow = TimeSpan.FromMilliseconds(window) };
        if (get("--tables") is { } tablesText)
        {
            // The upper limit is the one the hall's registry applies to a report, so a server does
            // not start with more tables than the hall would list. NumberStyles.None also refuses
            // signs and spaces, such as "+4".
            if (!int.TryParse(tablesText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var tables) || tables is < 1 or > RoomRegistry.MaxRooms)
                throw new DevServerException($"--tables must be a whole number from 1 to {RoomRegistry.MaxRooms}, not '{tablesText}'", 2);
            // These names stay in this process: the report to the hall carries only players and
            // seats, so the hall names a table by its own number. With a first room of 11, "Room
            // 1" here is listed as "Room 11".
            hall = hall with { Rooms = [.. Enumerable.Range(1, tables).Select(i => "Room " + i)] };
        }
        // Unlike the other numbers a seed may be negative; without the option it stays null.
        var seed = get("--seed") is { } text
            ? int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var s)
                ? s
                : throw new DevServerException($"--seed must be a whole number, not '{text}'", 2)
            : (int?)null;
        // The caller owns the service and must dispose it to stop the loop and close the accounts.
        // The tick interval has no option and keeps its default.
        return new MahjongService(new MahjongServiceOptions(accounts) { Hall = hall with { Seed = seed } }, tokens);
    }

    /// <summary>
    /// Null means the option is absent, so the caller keeps its default; text that is present but
    /// unusable throws. "250" gives 250, while "-1", "1.5" and "250ms" are refused, as is a number
    /// too large for an int.
    /// </summary>
    private static int? Number(Func<string, string?> get, string name, int min)
    {
        if (get(name) is not { } text) return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min)
            throw new DevServerException($"{name} must be a whole number of milliseconds of at least {min}, not '{text}'", 2);
        return n;
    }
}
