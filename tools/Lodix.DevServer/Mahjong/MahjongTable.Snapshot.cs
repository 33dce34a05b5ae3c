namespace Lodix.DevServer.Mahjong;

public sealed partial class MahjongTable
{
    /// <summary>
    /// The table as <paramref name="viewer"/> may see it, for a player who reconnects: the viewer's own concealed
    /// tiles and open prompt, the others' tile counts, every meld (the others' concealed kongs face down) and discard,
    /// the wall count and the timer.
    /// Once the hand has ended, every hand is shown, as in <see cref="HandEnded"/>.
    /// </summary>
    public TableSnapshot Snapshot(int viewer)
    {
        CheckSeat(viewer);
        TimeSpan? timeLeft = _deadline is { } d ? TimeSpan.FromTicks(Math.Max(0, (d - _clock.GetUtcNow()).Ticks)) : null;
        var ended = Phase == TablePhase.Ended;
        var seats = new SeatSnapshot[Seats];
        for (var s = 0; s < Seats; s++)
        {
            var state = _seats[s];
            seats[s] = new SeatSnapshot(
                s,
                _scores[s],
                state.Concealed.Count,
                s == viewer || ended ? Sorted(state.Concealed) : null,
                [.. s == viewer || ended ? state.Melds : state.Melds.Select(m => m.SeenByOthers())],
                [.. state.Discards],
                state.AutoPlay);
        }
        return new TableSnapshot(viewer, Phase, HandNumber, Dealer, _current, _wall.Remaining, _deadline, timeLeft,
            _lastDiscard, _lastDiscarder, seats, PromptFor(viewer), _result);
    }
}
