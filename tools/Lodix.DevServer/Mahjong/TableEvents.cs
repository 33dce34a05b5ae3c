namespace Lodix.DevServer.Mahjong;

/// <summary>Who may see an event: everyone, one seat only, or everyone but one seat.</summary>
public readonly record struct EventAudience(int? OnlySeat, int? ExceptSeat)
{
    public static readonly EventAudience All = new(null, null);

    public static EventAudience Only(int seat) => new(seat, null);

    public static EventAudience AllBut(int seat) => new(null, seat);

    public bool Includes(int seat) => (OnlySeat is null || OnlySeat == seat) && ExceptSeat != seat;
}

/// <summary>Something that happened at the table, in order. A seat must only be sent the events whose audience includes it.</summary>
public abstract record TableEvent
{
    public EventAudience Audience { get; init; } = EventAudience.All;
}

/// <summary>A new hand: its number (from 1), the dealer, and the tiles in the wall before the deal.</summary>
public sealed record HandStarted(int HandNumber, int Dealer, int WallCount) : TableEvent;

/// <summary>The seat's thirteen dealt tiles (to that seat only; the others see <see cref="HandStarted"/> and counts).</summary>
public sealed record HandDealt(int Seat, IReadOnlyList<Tile> Tiles) : TableEvent;

/// <summary>
/// A seat drew. The drawing seat is told the tile; the others get the same event with <see cref="Tile"/> left out.
/// <see cref="Replacement"/> marks the kong replacement draw from the back of the wall.
/// </summary>
public sealed record TileDrawn(int Seat, Tile? Tile, bool Replacement, int WallCount) : TableEvent;

/// <summary>It is the seat's turn to act (and discard) before the deadline.</summary>
public sealed record TurnStarted(int Seat, DateTimeOffset Deadline) : TableEvent;

/// <summary>What the seat may do now (to that seat only): answer before <see cref="SeatPrompt.Deadline"/>.</summary>
public sealed record PromptOffered(int Seat, SeatPrompt Prompt) : TableEvent;

/// <summary>A discard; <see cref="Automatic"/> when the turn timer ran out and the table chose the tile.</summary>
public sealed record TileDiscarded(int Seat, Tile Tile, bool Automatic) : TableEvent;

/// <summary>A chow, pong or kong was declared; a claimed meld names the discarder in <see cref="Meld.FromSeat"/>.</summary>
public sealed record MeldDeclared(int Seat, Meld Meld) : TableEvent;

/// <summary>The seat's action was refused (to that seat only); nothing changed.</summary>
public sealed record ActionRefused(int Seat, string Action, string Code, string Message) : TableEvent;

/// <summary>A seat's play was handed to the table's bot policy, or given back.</summary>
public sealed record AutoPlayChanged(int Seat, bool AutoPlay) : TableEvent;

/// <summary>
/// The hand is over: a win (<see cref="Winner"/> set; <see cref="Discarder"/> set on a discard win, left out on a
/// self-draw) or an exhausted wall (no winner). Every seat's concealed tiles are shown, with the score changes.
/// </summary>
public sealed record HandEnded(
    int? Winner,
    int? Discarder,
    Tile? WinningTile,
    HandScore? Score,
    IReadOnlyList<int> Deltas,
    IReadOnlyList<int> Scores,
    IReadOnlyList<IReadOnlyList<Tile>> Hands) : TableEvent
{
    public bool IsDraw => Winner is null;
}

public enum PromptKind
{
    /// <summary>The seat's own turn: discard, or declare a kong or a self-drawn win.</summary>
    Turn,
    /// <summary>A discard is on offer: win, pong, kong, chow or pass.</summary>
    Claim,
}

/// <summary>
/// The choices a seat has. In a turn it must discard unless it declares; <see cref="Kongs"/> lists the kinds it may
/// kong. On a claim, <see cref="Tile"/> is the discard on offer and <see cref="Chows"/> the first kinds of the runs it may make.
/// </summary>
public sealed record SeatPrompt(
    PromptKind Kind,
    DateTimeOffset Deadline,
    Tile? Tile,
    bool CanWin,
    bool CanPong,
    IReadOnlyList<TileKind> Kongs,
    IReadOnlyList<TileKind> Chows);
