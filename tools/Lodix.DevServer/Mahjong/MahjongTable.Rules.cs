/*
 * Moves a hand from turn to turn: drawing, discarding, claiming, declaring kongs and ending.
 * BeginTurn deals a tile if one is due and prompts the seat; its discard goes through Perform to
 * OpenClaims, which either prompts other seats or starts the next turn. Claim answers gather on
 * the seats until ResolveClaims picks one and hands the turn on. Validate must accept an action
 * before Perform carries it out, since Perform relies on the seat, tile and offer checks made
 * there. Both work from the current phase and each seat's Prompt and Answer.
 */
namespace Lodix.DevServer.Mahjong;

public sealed partial class MahjongTable
{
    /// <summary>
    /// None is for the turn after a claimed chow or pong, where the claimed tile stands in for a
    /// draw; Replacement follows a kong of any sort.
    /// </summary>
    private enum Draw { None, Front, Replacement }

    /// <summary>
    /// Starts a seat's turn, or ends the hand without a winner when a draw is due and the wall is
    /// empty.
    /// </summary>
    private void BeginTurn(int seat, Draw draw)
    {
        ClearPrompts();
        _current = seat;
        var state = _seats[seat];
        // Winning and declaring a kong are offered only on a drawn tile, so a seat that has just
        // claimed a chow or pong can only discard.
        _justDrew = draw != Draw.None;
        _onReplacement = draw == Draw.Replacement;
        if (draw != Draw.None)
        {
            if (_wall.IsEmpty)
            {
                EndHand(null, null, null, null);
                return;
            }
            var tile = draw == Draw.Replacement ? _wall.DrawReplacement() : _wall.Draw();
            state.Concealed.Add(tile);
            var replacement = draw == Draw.Replacement;
            // Two events for one draw: the drawer learns the tile, the other seats get null with
            // the same remaining count.
            Emit(new TileDrawn(seat, tile, replacement, _wall.Remaining) { Audience = EventAudience.Only(seat) });
            Emit(new TileDrawn(seat, null, replacement, _wall.Remaining) { Audience = EventAudience.AllBut(seat) });
        }
        Phase = TablePhase.Turn;
        var deadline = StartClock(_options.TurnTime);
        var counts = TileNotation.CountKinds(state.Concealed);
        var kongs = new List<TileKind>();
        // A kong must be followed by a replacement draw, so none is offered once this draw has
        // emptied the wall; a win still is.
        if (_justDrew && !_wall.IsEmpty)
        {
            // Four concealed tiles make a concealed kong; a single one is enough when the seat
            // already has a pong of that kind to add it to.
            for (var k = 0; k < TileKind.Count; k++)
                if (counts[k] == 4 || counts[k] > 0 && state.Melds.Any(m => m.Kind == MeldKind.Pong && m.FirstKind.Index == k))
                    kongs.Add(new TileKind(k));
        }
        var canWin = _justDrew && HandAnalysis.IsComplete(counts, state.Melds.Count);
        state.Prompt = new SeatPrompt(PromptKind.Turn, deadline, null, canWin, false, kongs, []);
        Emit(new TurnStarted(seat, deadline));
        Emit(new PromptOffered(seat, state.Prompt) { Audience = EventAudience.Only(seat) });
    }

    /// <summary>Offers the last discard to every seat that can use it; with none, the next seat draws.</summary>
    private void OpenClaims(int discarder, Tile tile)
    {
        ClearPrompts();
        _current = discarder;
        var kind = tile.Kind;
        var offers = 0;
        var deadline = _clock.GetUtcNow() + _options.ClaimTime;
        for (var s = 0; s < Seats; s++)
        {
            if (s == discarder) continue;
            var state = _seats[s];
            var counts = TileNotation.CountKinds(state.Concealed);
            // The discard is counted in only for the completeness test. It must come out again
            // before the pong and kong tests, which count tiles in hand: one held tile would
            // otherwise pass as the two a pong needs.
            counts[kind.Index]++;
            var canWin = HandAnalysis.IsComplete(counts, state.Melds.Count);
            counts[kind.Index]--;
            var canPong = counts[kind.Index] >= 2;
            List<TileKind> kongs = counts[kind.Index] >= 3 && !_wall.IsEmpty ? [kind] : [];
            var chows = new List<TileKind>();
            if (s == (discarder + 1) % Seats && !kind.IsHonour)
            {
                // Tries each run that could contain the discard. For index 4 the starts are 2, 3
                // and 4; for index 8 only 6 remains, as 7 and 8 would run past the end of the
                // suit.
                for (var first = kind.Index - 2; first <= kind.Index; first++)
                {
                    if (first < 0 || !HandAnalysis.StartsRun(first) || first / 9 != kind.Index / 9) continue;
                    var ok = true;
                    for (var k = first; k < first + 3; k++)
                        if (k != kind.Index && counts[k] == 0) ok = false;
                    if (ok) chows.Add(new TileKind(first));
                }
            }
            if (!canWin && !canPong && kongs.Count == 0 && chows.Count == 0) continue;
            state.Prompt = new SeatPrompt(PromptKind.Claim, deadline, tile, canWin, canPong, kongs, chows);
            offers++;
        }
        // With nobody to ask, play goes straight on to the next seat and the phase never becomes
        // Claims.
        if (offers == 0)
        {
            BeginTurn((discarder + 1) % Seats, Draw.Front);
            return;
        }
        Phase = TablePhase.Claims;
        StartClock(_options.ClaimTime);
        for (var s = 0; s < Seats; s++)
            if (_seats[s].Prompt is { } p) Emit(new PromptOffered(s, p) { Audience = EventAudience.Only(s) });
    }

    private DateTimeOffset StartClock(TimeSpan time)
    {
        _promptedAt = _clock.GetUtcNow();
        _deadline = _promptedAt + time;
        return _deadline.Value;
    }

    /// <summary>
    /// Answers go together with prompts: a leftover answer would make Validate refuse the seat's
    /// next action as already answered.
    /// </summary>
    private void ClearPrompts()
    {
        foreach (var s in _seats) { s.Prompt = null; s.Answer = null; }
    }

    /// <summary>
    /// Judges an action without changing anything. The seat range comes first because the seat
    /// indexes the array further down, and the tile checks come before any lookup by tile or kind.
    /// </summary>
    private ActionResult Validate(TableAction action)
    {
        if (action.Seat is < 0 or >= Seats) return Refuse("bad-seat", $"seat {action.Seat} is not at this table");
        if (Phase is TablePhase.Waiting or TablePhase.Ended) return Refuse("no-hand", "no hand is being played");
        switch (action)
        {
            case Discard { Tile.IsValid: false } d: return Refuse("bad-tile", $"there is no tile with id {d.Tile.Id}");
            // A kong that names no kind does not match here. It is refused later on the seat's own
            // turn, but accepted as a claim, where the discard already settles the kind.
            case Kong { Kind.IsValid: false } k: return Refuse("bad-tile", $"there is no kind of tile {k.Kind!.Value.Index}");
            case Chow { First.IsValid: false } c: return Refuse("bad-tile", $"there is no kind of tile {c.First.Index}");
        }
        var state = _seats[action.Seat];
        if (state.Prompt is not { } prompt)
            return Phase == TablePhase.Turn
                ? Refuse("not-your-turn", $"it is seat {_current}'s turn")
                : Refuse("nothing-to-claim", "the discard on offer is not yours to claim");
        if (state.Answer is not null) return Refuse("already-answered", "you have already answered this discard");

        if (prompt.Kind == PromptKind.Turn)
        {
            return action switch
            {
                Discard d when !state.Concealed.Contains(d.Tile) => Refuse("no-such-tile", $"tile {d.Tile} (id {d.Tile.Id}) is not in your hand"),
                Discard => ActionResult.Ok,
                Kong { Kind: null } => Refuse("not-offered", "name the kind of tile to kong"),
                Kong k when !prompt.Kongs.Contains(k.Kind!.Value) => Refuse("not-offered", $"you cannot kong {k.Kind} now"),
                Kong => ActionResult.Ok,
                Win when !prompt.CanWin => Refuse("not-complete", "your hand is not complete"),
                Win => ActionResult.Ok,
                _ => Refuse("wrong-phase", $"you can {action.Name} only on another player's discard; it is your turn to discard"),
            };
        }
        // Only a claim can be passed; on a seat's own turn Pass falls through to the wrong-phase
        // refusal.
        return action switch
        {
            Pass => ActionResult.Ok,
            Win when !prompt.CanWin => Refuse("not-complete", $"{prompt.Tile} does not complete your hand"),
            Win => ActionResult.Ok,
            Pong when !prompt.CanPong => Refuse("not-offered", $"you need two {prompt.Tile} to pong"),
            Pong => ActionResult.Ok,
            Kong k when prompt.Kongs.Count == 0 || k.Kind is { } kind && kind != prompt.Tile!.Value.Kind =>
                Refuse("not-offered", $"you cannot kong {k.Kind?.ToString() ?? prompt.Tile.ToString()} now"),
            Kong => ActionResult.Ok,
            Chow when action.Seat != (_current + 1) % Seats => Refuse("not-from-left", "you can chow only the discard of the player on your left"),
            Chow c when !prompt.Chows.Contains(c.First) => Refuse("not-offered", $"you cannot make a run from {c.First} with {prompt.Tile}"),
            Chow => ActionResult.Ok,
            _ => Refuse("wrong-phase", $"you cannot {action.Name} while a discard is on offer"),
        };
    }

    private static ActionResult Refuse(string code, string message) => new(false, code, message);

    /// <summary>Carries out an action already validated.</summary>
    private void Perform(TableAction action, bool automatic)
    {
        var state = _seats[action.Seat];
        if (Phase == TablePhase.Claims)
        {
            state.Answer = action;
            // Claims are weighed only when every prompted seat has answered, since a later answer
            // may outrank an earlier one.
            if (_seats.All(s => s.Prompt is null || s.Answer is not null)) ResolveClaims();
            return;
        }
        switch (action)
        {
            case Discard d:
                state.Concealed.Remove(d.Tile);
                state.Discards.Add(d.Tile);
                _lastDiscard = d.Tile;
                _lastDiscarder = d.Seat;
                Emit(new TileDiscarded(d.Seat, d.Tile, automatic));
                OpenClaims(d.Seat, d.Tile);
                break;
            case Kong k:
                DeclareOwnKong(action.Seat, k.Kind!.Value);
                BeginTurn(action.Seat, Draw.Replacement);
                break;
            case Win:
                // BeginTurn appends the drawn tile and a win is offered only after a draw, so the
                // last concealed tile is the winning one. Reordering the list during a turn would
                // report another tile.
                EndHand(action.Seat, null, state.Concealed[^1], _onReplacement);
                break;
        }
    }

    /// <summary>
    /// Expects a kind that the turn's prompt offered: with fewer than four concealed tiles, a
    /// matching pong must exist or the lookup below yields -1 and the indexing throws.
    /// </summary>
    private void DeclareOwnKong(int seat, TileKind kind)
    {
        var state = _seats[seat];
        var tiles = state.Concealed.Where(t => t.Kind == kind).ToList();
        Meld meld;
        if (tiles.Count == 4)
            meld = new Meld(MeldKind.ConcealedKong, tiles);
        else
        {
            var index = state.Melds.FindIndex(m => m.Kind == MeldKind.Pong && m.FirstKind == kind);
            var pong = state.Melds[index];
            // The copy keeps the pong's other details, such as whom it was claimed from. The kong
            // replaces the pong, so the number of melds, and with it the size of a complete hand,
            // stays the same.
            meld = pong with { Kind = MeldKind.AddedKong, Tiles = [.. pong.Tiles, tiles[0]] };
            state.Melds.RemoveAt(index);
            tiles = [tiles[0]];
        }
        foreach (var t in tiles) state.Concealed.Remove(t);
        state.Melds.Add(meld);
        if (meld.Kind == MeldKind.ConcealedKong)
        {
            // Others get their own view of a concealed kong, while an added kong goes to everyone
            // as it is.
            Emit(new MeldDeclared(seat, meld) { Audience = EventAudience.Only(seat) });
            Emit(new MeldDeclared(seat, meld.SeenByOthers()) { Audience = EventAudience.AllBut(seat) });
        }
        else
            Emit(new MeldDeclared(seat, meld));
    }

    /// <summary>
    /// Picks the claim that wins: a win before a pong or kong before a chow; between two wins the seat first in
    /// turn after the discarder. No claim: the next seat draws.
    /// </summary>
    private void ResolveClaims()
    {
        var discarder = _current;
        // Read before TakeDiscard, which clears the last discard.
        var tile = _lastDiscard!.Value;
        TableAction? chosen = null;
        // Seats are tried in turn order from the discarder: after a discard by seat 2 come 3, 0
        // and 1, so seat 3's win beats seat 0's.
        for (var i = 1; i < Seats && chosen is null; i++)
            if (_seats[(discarder + i) % Seats].Answer is Win w) chosen = w;
        for (var i = 1; i < Seats && chosen is null; i++)
            if (_seats[(discarder + i) % Seats].Answer is Pong or Kong) chosen = _seats[(discarder + i) % Seats].Answer;
        chosen ??= _seats[(discarder + 1) % Seats].Answer as Chow;

        switch (chosen)
        {
            case null:
                BeginTurn((discarder + 1) % Seats, Draw.Front);
                return;
            case Win w:
                // The tile joins the concealed hand before EndHand because scoring counts the
                // concealed tiles and must see the full hand.
                _seats[w.Seat].Concealed.Add(TakeDiscard(discarder));
                EndHand(w.Seat, discarder, tile, false);
                return;
        }

        var claimer = _seats[chosen.Seat];
        TakeDiscard(discarder);
        List<Tile> fromHand;
        MeldKind kind;
        if (chosen is Chow c)
        {
            kind = MeldKind.Chow;
            fromHand = [];
            // Takes one tile of each kind in the run except the discard's own. Claiming index 4
            // with a run from 3 takes one of 3 and one of 5.
            for (var k = c.First.Index; k < c.First.Index + 3; k++)
                if (k != tile.Kind.Index) fromHand.Add(claimer.Concealed.First(t => t.Kind.Index == k));
        }
        else
        {
            kind = chosen is Kong ? MeldKind.ExposedKong : MeldKind.Pong;
            fromHand = [.. claimer.Concealed.Where(t => t.Kind == tile.Kind).Take(kind == MeldKind.Pong ? 2 : 3)];
        }
        foreach (var t in fromHand) claimer.Concealed.Remove(t);
        var meld = new Meld(kind, [.. fromHand.Append(tile).OrderBy(t => t.Id)], discarder, tile);
        claimer.Melds.Add(meld);
        Emit(new MeldDeclared(chosen.Seat, meld));
        // A pong from 13 concealed tiles leaves 11, already a full turn's hand beside one meld, so
        // nothing is drawn. An exposed kong leaves 10 and needs the replacement tile.
        BeginTurn(chosen.Seat, kind == MeldKind.ExposedKong ? Draw.Replacement : Draw.None);
    }

    /// <summary>The claimed discard leaves its player's discards.</summary>
    private Tile TakeDiscard(int discarder)
    {
        // No seat discards while claims are open, so the claimed tile is still the last in its
        // player's pile.
        var pile = _seats[discarder].Discards;
        var tile = pile[^1];
        pile.RemoveAt(pile.Count - 1);
        _lastDiscard = null;
        _lastDiscarder = null;
        return tile;
    }

    /// <summary>
    /// No winner means a drawn hand; a winner without a discarder means a self-drawn win, which
    /// scoring and settlement both depend on.
    /// </summary>
    private void EndHand(int? winner, int? discarder, Tile? winningTile, bool? onReplacement)
    {
        ClearPrompts();
        _deadline = null;
        Phase = TablePhase.Ended;
        HandScore? score = null;
        // Stays all zeros when nobody wins, so the result still carries an entry for each seat and
        // the running scores do not move.
        var deltas = new int[Seats];
        if (winner is int w)
        {
            var state = _seats[w];
            score = Scoring.Score(TileNotation.CountKinds(state.Concealed), state.Melds, selfDrawn: discarder is null, onReplacement == true);
            deltas = Scoring.Settle(w, discarder, score.Points);
            for (var s = 0; s < Seats; s++) _scores[s] += deltas[s];
        }
        // The scores are copied into the event, so later hands do not alter a result already sent.
        // It also shows every seat's concealed tiles.
        _result = new HandEnded(winner, discarder, winningTile, score, deltas, [.. _scores],
            [.. _seats.Select(s => (IReadOnlyList<Tile>)Sorted(s.Concealed))]);
        Emit(_result);
    }
}
