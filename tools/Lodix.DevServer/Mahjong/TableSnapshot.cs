namespace Lodix.DevServer.Mahjong;

public enum TablePhase
{
    /// <summary>No hand has started yet.</summary>
    Waiting,
    /// <summary>A seat is in its turn (<see cref="TableSnapshot.CurrentSeat"/>).</summary>
    Turn,
    /// <summary>A discard is on offer to the seats that can claim it.</summary>
    Claims,
    /// <summary>The hand is over; <see cref="TableSnapshot.Result"/> tells how.</summary>
    Ended,
}

/// <summary>One seat as a viewer sees it: concealed tiles only for the viewer's own seat (or everyone's once the hand ended).</summary>
public sealed record SeatSnapshot(
    int Seat,
    int Score,
    int ConcealedCount,
    IReadOnlyList<Tile>? Concealed,
    IReadOnlyList<Meld> Melds,
    IReadOnlyList<Tile> Discards,
    bool AutoPlay);

/// <summary>
/// The whole table as one seat may see it: enough to draw the table again after a reconnect, with the viewer's
/// open prompt, if any. <see cref="TimeLeft"/> is the turn or claim timer as the table's clock reads it (clients run
/// their own clocks, so they count down from it rather than from <see cref="Deadline"/>).
/// </summary>
public sealed record TableSnapshot(
    int Viewer,
    TablePhase Phase,
    int HandNumber,
    int Dealer,
    int CurrentSeat,
    int WallCount,
    DateTimeOffset? Deadline,
    TimeSpan? TimeLeft,
    Tile? LastDiscard,
    int? LastDiscarder,
    IReadOnlyList<SeatSnapshot> Seats,
    SeatPrompt? Prompt,
    HandEnded? Result);
