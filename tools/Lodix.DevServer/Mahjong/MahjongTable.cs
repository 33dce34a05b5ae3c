namespace Lodix.DevServer.Mahjong;

/// <summary>Timing and seating of a table.</summary>
public sealed record TableOptions
{
    /// <summary>Time a seat has for its turn; when it runs out the table discards for it.</summary>
    public TimeSpan TurnTime { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Time the seats have to claim a discard; a seat that has not answered by then passes.</summary>
    public TimeSpan ClaimTime { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long an auto-played seat waits before it acts (zero: at once, in the same call).</summary>
    public TimeSpan BotDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Seats the bot policy plays from the start.</summary>
    public IReadOnlyList<int> BotSeats { get; init; } = [];

    /// <summary>The first hand's dealer.</summary>
    public int FirstDealer { get; init; }
}

/// <summary>
/// The authority of one four-seat table: a state machine that takes <see cref="TableAction"/>s, checks each against the
/// rules and its state, and queues <see cref="TableEvent"/>s for the seats (read them with <see cref="TakeEvents"/>).
/// Time comes only from the injected clock; the owner calls <see cref="Tick"/> to let deadlines and bot delays pass.
/// Not thread-safe: the owner calls it from one thread at a time.
/// </summary>
public sealed partial class MahjongTable
{
    public const int Seats = 4;
    private const int DealtTiles = 13;

    private sealed class SeatState
    {
        public readonly List<Tile> Concealed = [];
        public readonly List<Meld> Melds = [];
        public readonly List<Tile> Discards = [];
        public bool AutoPlay;
        public SeatPrompt? Prompt;
        public TableAction? Answer;
    }

    private readonly TableOptions _options;
    private readonly TimeProvider _clock;
    private readonly SeatState[] _seats = [new(), new(), new(), new()];
    private readonly int[] _scores = new int[Seats];
    private readonly List<TableEvent> _events = [];
    private Wall _wall = new(0);
    private int _current;
    private bool _justDrew;
    private bool _onReplacement;
    private Tile? _lastDiscard;
    private int? _lastDiscarder;
    private DateTimeOffset? _deadline;
    private DateTimeOffset _promptedAt;
    private HandEnded? _result;

    public MahjongTable(TableOptions options, TimeProvider clock)
    {
        if (options.FirstDealer is < 0 or >= Seats) throw new ArgumentOutOfRangeException(nameof(options), "the first dealer must be seat 0–3");
        if (options.TurnTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), $"the turn time must be positive, not {options.TurnTime}");
        if (options.ClaimTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), $"the claim time must be positive, not {options.ClaimTime}");
        if (options.BotDelay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), $"the bot delay cannot be negative ({options.BotDelay})");
        _options = options;
        _clock = clock;
        Dealer = options.FirstDealer;
        foreach (var s in options.BotSeats)
        {
            if (s is < 0 or >= Seats) throw new ArgumentOutOfRangeException(nameof(options), $"bot seat {s} is not 0–3");
            _seats[s].AutoPlay = true;
        }
    }

    public TablePhase Phase { get; private set; } = TablePhase.Waiting;

    /// <summary>Hands started so far; the current hand's number.</summary>
    public int HandNumber { get; private set; }

    public int Dealer { get; private set; }

    /// <summary>The seat whose turn it is (or whose discard is on offer).</summary>
    public int CurrentSeat => _current;

    public int WallCount => _wall.Remaining;

    /// <summary>Running totals of the hands settled at this table (zero-sum).</summary>
    public IReadOnlyList<int> Scores => _scores;

    /// <summary>How the last hand ended, once it has.</summary>
    public HandEnded? Result => _result;

    /// <summary>The events queued since the last call, oldest first.</summary>
    public List<TableEvent> TakeEvents()
    {
        var taken = new List<TableEvent>(_events);
        _events.Clear();
        return taken;
    }

    /// <summary>Shuffles a wall from <paramref name="seed"/>, deals and starts the dealer's turn.</summary>
    public void StartHand(int seed) => StartHand(new Wall(seed));

    /// <summary>Starts a hand on a given wall (tests fix the order of the tiles).</summary>
    public void StartHand(Wall wall)
    {
        if (Phase is TablePhase.Turn or TablePhase.Claims) throw new InvalidOperationException("a hand is in progress");
        if (wall.Remaining != Tile.Count) throw new ArgumentException("the wall must be full", nameof(wall));
        if (_result is { } last && last.Winner is int winner && winner != Dealer) Dealer = (Dealer + 1) % Seats;
        _wall = wall;
        HandNumber++;
        _result = null;
        _lastDiscard = null;
        _lastDiscarder = null;
        foreach (var s in _seats)
        {
            s.Concealed.Clear();
            s.Melds.Clear();
            s.Discards.Clear();
            s.Prompt = null;
            s.Answer = null;
        }
        Emit(new HandStarted(HandNumber, Dealer, _wall.Remaining));
        // Three rounds of four tiles each, then one more each, from the dealer round the table.
        for (var round = 0; round < 4; round++)
            for (var i = 0; i < Seats; i++)
            {
                var seat = _seats[(Dealer + i) % Seats];
                for (var n = 0; n < (round < 3 ? 4 : 1); n++) seat.Concealed.Add(_wall.Draw());
            }
        for (var s = 0; s < Seats; s++)
            Emit(new HandDealt(s, [.. Sorted(_seats[s].Concealed)]) { Audience = EventAudience.Only(s) });
        BeginTurn(Dealer, Draw.Front);
        Pump();
    }

    /// <summary>Hands a seat to the bot policy (for a bot, or a player who asked for it) or back to its player.</summary>
    public void SetAutoPlay(int seat, bool autoPlay)
    {
        CheckSeat(seat);
        if (_seats[seat].AutoPlay == autoPlay) return;
        _seats[seat].AutoPlay = autoPlay;
        Emit(new AutoPlayChanged(seat, autoPlay));
        Pump();
    }

    public bool IsAutoPlay(int seat)
    {
        CheckSeat(seat);
        return _seats[seat].AutoPlay;
    }

    /// <summary>The seat's open prompt, if it has one it has not answered.</summary>
    public SeatPrompt? PromptFor(int seat)
    {
        CheckSeat(seat);
        return _seats[seat].Answer is null ? _seats[seat].Prompt : null;
    }

    /// <summary>The seat's concealed tiles, sorted.</summary>
    public IReadOnlyList<Tile> ConcealedOf(int seat)
    {
        CheckSeat(seat);
        return Sorted(_seats[seat].Concealed);
    }

    public IReadOnlyList<Meld> MeldsOf(int seat)
    {
        CheckSeat(seat);
        return [.. _seats[seat].Melds];
    }

    /// <summary>Takes one seat's action: applies it, or refuses it (an <see cref="ActionRefused"/> to that seat) and changes nothing.</summary>
    public ActionResult Apply(TableAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var result = Validate(action);
        if (!result.Accepted)
        {
            if (action.Seat is >= 0 and < Seats)
                Emit(new ActionRefused(action.Seat, action.Name, result.Code!, result.Message!) { Audience = EventAudience.Only(action.Seat) });
            return result;
        }
        Perform(action, automatic: false);
        Pump();
        return result;
    }

    /// <summary>Lets time pass: an expired turn discards for its seat, an expired claim passes for who has not answered, and delayed bots act.</summary>
    public void Tick()
    {
        if (_deadline is { } deadline && _clock.GetUtcNow() >= deadline)
        {
            if (Phase == TablePhase.Turn)
                Perform(new Discard(_current, BotPolicy.ChooseDiscard(_seats[_current].Concealed, _seats[_current].Melds.Count)), automatic: true);
            else if (Phase == TablePhase.Claims)
            {
                for (var s = 0; s < Seats; s++)
                    if (_seats[s].Prompt is not null && _seats[s].Answer is null) _seats[s].Answer = new Pass(s);
                ResolveClaims();
            }
        }
        Pump();
    }

    /// <summary>Lets auto-played seats answer their prompts, at once or after the bot delay.</summary>
    private void Pump()
    {
        var progressed = true;
        while (progressed && Phase is TablePhase.Turn or TablePhase.Claims)
        {
            progressed = false;
            if (_options.BotDelay > TimeSpan.Zero && _clock.GetUtcNow() < _promptedAt + _options.BotDelay) return;
            for (var s = 0; s < Seats && !progressed; s++)
            {
                var seat = _seats[s];
                if (!seat.AutoPlay || seat.Prompt is not { } prompt || seat.Answer is not null) continue;
                var action = BotPolicy.Decide(s, seat.Concealed, seat.Melds, prompt);
                var checkedResult = Validate(action);
                if (!checkedResult.Accepted) throw new InvalidOperationException($"bot at seat {s} chose an illegal {action.Name}: {checkedResult.Message}");
                Perform(action, automatic: false);
                progressed = true;
            }
        }
    }

    private void Emit(TableEvent e) => _events.Add(e);

    private static void CheckSeat(int seat)
    {
        if (seat is < 0 or >= Seats) throw new ArgumentOutOfRangeException(nameof(seat), $"seat {seat} is not 0–3");
    }

    private static List<Tile> Sorted(IEnumerable<Tile> tiles) => [.. tiles.OrderBy(t => t.Id)];

    /// <summary>Every tile on the table: wall, hands, melds and discards (each of the 136 exactly once while the rules hold).</summary>
    internal IEnumerable<Tile> AllTiles() =>
        _wall.Undrawn().Concat(_seats.SelectMany(s => s.Concealed.Concat(s.Melds.SelectMany(m => m.Tiles)).Concat(s.Discards)));
}
