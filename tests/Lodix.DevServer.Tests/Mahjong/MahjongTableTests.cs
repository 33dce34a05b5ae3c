/*
 * Checks the rules of a single table: dealing, turns, claims, kongs, timeouts, scoring, bots and
 * what each seat may see. Most tests stack the wall so that every draw is known, then drive the
 * table through Apply and compare its state, its snapshots and the events from TakeEvents.
 * TakeEvents empties the queue, so a test calls it just before the step it wants to observe. Other
 * tests deal from numbered seeds and play whole hands, checking after each move or hand that no
 * tile is lost or doubled. Time stands still until a test advances the clock and calls Tick.
 */
using System.Text.Json;
using Lodix.DevServer.Mahjong;
using static Lodix.DevServer.Tests.Mahjong.TableFixtures;

namespace Lodix.DevServer.Tests.Mahjong;

/// <summary>
/// Seats run from 0 to 3, and play passes from each seat to the next higher one, then back to 0.
/// </summary>
public class MahjongTableTests
{
    // Seat 0 deals and discards 5m: seat 1 can chow it (46m) or win on it, seat 2 can pong or kong it (555m),
    // seat 3 can win on it (34m).
    private static readonly string[] ClaimHands = ["5m19p19s12234567z", "46m123456789p11s", "555m6p23478s3477z", "34m123456789s11z"];

    /// <summary>
    /// Deadlines are reckoned from this clock, so a test can stop just short of one and then step
    /// onto it.
    /// </summary>
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Deals ClaimHands over a stacked wall. Seat 0 draws the 3z at once, and later turns draw 9m,
    /// 8m, 9m and 7z in that order. Replacement tiles for kongs come from the other end, 8m first.
    /// Changing a hand or a draw here shifts the tests below that count on these tiles.
    /// </summary>
    private MahjongTable ClaimTable(params int[] bots)
    {
        var table = NewTable(_clock, bots);
        table.StartHand(BuildWall(ClaimHands, draws: "3z9m8m9m7z", replacements: "8m6s"));
        return table;
    }

    /// <summary>
    /// Returns the actual tile the seat holds, since a discard names one of four like tiles and not
    /// just a kind. It throws if the seat holds none of that kind.
    /// </summary>
    private static Tile InHand(MahjongTable table, int seat, string kind) =>
        table.ConcealedOf(seat).First(t => t.Kind == TileNotation.ParseKinds(kind)[0]);

    /// <summary>
    /// Reads `seat:verb` or `seat:verb:kind`, so `1:chow:4m` is seat 1 taking the run that starts
    /// at 4m. A discard looks into the seat's present hand, so each step must be parsed only after
    /// the steps before it were applied.
    /// </summary>
    private static TableAction Parse(MahjongTable table, string text)
    {
        var parts = text.Split(':');
        var seat = int.Parse(parts[0]);
        // A local function, so that the third part is read only by verbs that have one; `2:pong`
        // would otherwise fail on the missing index.
        TileKind Kind() => TileNotation.ParseKinds(parts[2])[0];
        return parts[1] switch
        {
            // A tile the seat does not hold (or a seat that does not exist) gets the kind's first tile.
            "discard" => new Discard(seat, seat is >= 0 and < 4 ? table.ConcealedOf(seat).FirstOrDefault(t => t.Kind == Kind(), new Tile(Kind().Index * 4)) : new Tile(Kind().Index * 4)),
            "win" => new Win(seat),
            "pong" => new Pong(seat),
            "kong" => new Kong(seat, parts.Length > 2 ? Kind() : null),
            "chow" => new Chow(seat, Kind()),
            "pass" => new Pass(seat),
            _ => throw new ArgumentException(text),
        };
    }

    [Fact]
    public void A_hand_deals_thirteen_each_and_the_dealer_draws_first()
    {
        var table = ClaimTable();
        var events = table.TakeEvents();
        Assert.Equal(new HandStarted(1, 0, 136), events[0]);
        var dealt = events.OfType<HandDealt>().ToList();
        Assert.Equal([0, 1, 2, 3], dealt.Select(d => d.Seat));
        Assert.All(dealt, d => Assert.Equal(EventAudience.Only(d.Seat), d.Audience));
        // Both sides go through the same formatter, so the order in which the tiles were dealt or
        // written does not matter.
        Assert.All(dealt, d => Assert.Equal(ClaimHands[d.Seat].Length > 0 ? TileNotation.Format(TileNotation.ParseCounts(ClaimHands[d.Seat])) : "", TileNotation.Format(d.Tiles)));
        // The drawer alone sees the tile.
        var draws = events.OfType<TileDrawn>().ToList();
        // One draw makes two events: one with the tile for the drawer and one without it for the
        // other three.
        Assert.Equal(2, draws.Count);
        Assert.Equal("3z", draws.Single(d => d.Audience == EventAudience.Only(0)).Tile.ToString());
        Assert.Null(draws.Single(d => d.Audience == EventAudience.AllBut(0)).Tile);
        // Four hands of 13 make 52 tiles, and the dealer's first draw is the 53rd, which leaves
        // 83.
        Assert.Equal(136 - 53, table.WallCount);
        Assert.Equal(14, table.ConcealedOf(0).Count);
        Assert.Equal((TablePhase.Turn, 0), (table.Phase, table.CurrentSeat));
        AssertTilesConserved(table);
    }

    [Theory]
    [InlineData("1:chow:4m 2:pong 3:win", "win 3")]
    [InlineData("1:win 2:pong 3:win", "win 1")] // two wins: the first seat in turn after the discarder
    [InlineData("1:pass 2:kong 3:win", "win 3")]
    [InlineData("1:chow:4m 2:pong 3:pass", "pong 2")]
    [InlineData("1:chow:4m 2:kong 3:pass", "kong 2")]
    [InlineData("1:chow:4m 2:pass 3:pass", "chow 1")]
    [InlineData("3:pass 2:pass 1:chow:4m", "chow 1")] // the order of the answers does not matter
    [InlineData("1:pass 2:pass 3:pass", "draw 1")]
    public void Claims_go_win_then_pong_or_kong_then_chow(string answers, string outcome)
    {
        // Each case gives the answers of all three other seats to seat 0's 5m and the one outcome
        // they must lead to. `1:chow:4m 2:pong 3:pass` ends as `pong 2`: the pong beats the chow
        // although seat 1 is next in turn.
        var table = ClaimTable();
        Assert.True(table.Apply(new Discard(0, InHand(table, 0, "5m"))).Accepted);
        Assert.Equal(TablePhase.Claims, table.Phase);
        // The prompt names the exact tile on offer, which the win or meld below must carry.
        var discard = table.PromptFor(1)!.Tile!.Value;
        table.TakeEvents();
        foreach (var answer in answers.Split(' '))
        {
            Assert.Equal(TablePhase.Claims, table.Phase); // nothing is decided before every offered seat has answered
            Assert.True(table.Apply(Parse(table, answer)).Accepted, answer);
        }
        var (what, seat) = (outcome.Split(' ')[0], int.Parse(outcome.Split(' ')[1]));
        var events = table.TakeEvents();
        switch (what)
        {
            case "win":
                var end = Assert.Single(events.OfType<HandEnded>());
                Assert.Equal((seat, 0, discard), (end.Winner, end.Discarder, end.WinningTile));
                // Only the discarder pays: its loss equals the winner's gain and the other two
                // stay at zero.
                Assert.True(end.Deltas[0] < 0 && end.Deltas[seat] == -end.Deltas[0] && end.Deltas.Sum() == 0);
                Assert.Equal(TablePhase.Ended, table.Phase);
                break;
            case "draw":
                // With everyone passing, seat 1 draws the next stacked tile, the 9m after seat 0's
                // 3z.
                Assert.Equal("9m", events.OfType<TileDrawn>().Single(d => d.Audience == EventAudience.Only(seat)).Tile.ToString());
                Assert.Empty(events.OfType<MeldDeclared>());
                break;
            default:
                var meld = Assert.Single(events.OfType<MeldDeclared>()).Meld;
                Assert.Equal(what switch { "pong" => MeldKind.Pong, "kong" => MeldKind.ExposedKong, _ => MeldKind.Chow }, meld.Kind);
                Assert.Equal((0, discard), (meld.FromSeat, meld.ClaimedTile));
                Assert.Contains(discard, meld.Tiles);
                Assert.Empty(table.Snapshot(0).Seats[0].Discards); // the claimed tile left the discards
                // A kong draws its replacement from the back of the wall; a pong or chow only discards.
                var drawn = events.OfType<TileDrawn>().SingleOrDefault(d => d.Audience == EventAudience.Only(seat));
                Assert.Equal(what == "kong" ? "8m" : null, drawn?.Tile.ToString());
                Assert.Equal(what == "kong", drawn?.Replacement ?? false);
                // A pong or chow brings no drawn tile to win on, and the 8m drawn after the kong
                // does not complete seat 2's hand.
                Assert.False(table.PromptFor(seat)!.CanWin);
                break;
        }
        // The turn jumps to the claiming seat, so a pong by seat 2 skips seat 1.
        if (what != "win") Assert.Equal((TablePhase.Turn, seat), (table.Phase, table.CurrentSeat));
        AssertTilesConserved(table);
    }

    [Theory]
    // In seat 0's turn.
    [InlineData("", "1:discard:4m", "not-your-turn")]
    [InlineData("", "0:discard:8p", "no-such-tile")]
    [InlineData("", "0:pong", "wrong-phase")]
    [InlineData("", "0:chow:1p", "wrong-phase")]
    [InlineData("", "0:pass", "wrong-phase")]
    [InlineData("", "0:win", "not-complete")]
    [InlineData("", "0:kong:3z", "not-offered")]
    [InlineData("", "0:kong", "not-offered")]
    [InlineData("", "4:discard:1m", "bad-seat")]
    [InlineData("", "-1:pass", "bad-seat")]
    // With seat 0's 5m on offer.
    [InlineData("0:discard:5m", "0:pass", "nothing-to-claim")]
    [InlineData("0:discard:5m", "0:discard:1p", "nothing-to-claim")]
    [InlineData("0:discard:5m", "2:chow:3m", "not-from-left")]
    [InlineData("0:discard:5m", "1:chow:3m", "not-offered")]
    [InlineData("0:discard:5m", "3:pong", "not-offered")]
    [InlineData("0:discard:5m", "3:kong", "not-offered")]
    [InlineData("0:discard:5m", "2:kong:6p", "not-offered")]
    [InlineData("0:discard:5m", "1:discard:4m", "wrong-phase")]
    [InlineData("0:discard:5m 1:pass", "1:win", "already-answered")]
    // After seat 2 pongs the 7z it must discard: no win or kong without a draw.
    [InlineData("0:discard:7z 2:pong", "2:win", "not-complete")]
    [InlineData("0:discard:7z 2:pong", "2:kong:7z", "not-offered")]
    [InlineData("0:discard:7z 2:pong", "3:chow:7z", "not-your-turn")]
    // After the hand.
    [InlineData("0:discard:5m 1:win 2:pass 3:pass", "2:discard:5m", "no-hand")]
    public void Illegal_actions_are_refused_and_change_nothing(string before, string action, string code)
    {
        // The first string is played to reach the state under test, and each of its steps must be
        // accepted; only the second may fail. In the cases starting `0:discard:7z 2:pong`, seat 2
        // alone can use the 7z, so its pong settles the claims at once.
        var table = ClaimTable();
        foreach (var step in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(table.Apply(Parse(table, step)).Accepted, step);
        table.TakeEvents();
        // Taken for all four seats, because one seat's view hides the others' tiles and a change
        // there would go unseen.
        var snapshots = Enumerable.Range(0, 4).Select(s => JsonSerializer.Serialize(table.Snapshot(s))).ToList();

        var act = Parse(table, action);
        var result = table.Apply(act);

        Assert.False(result.Accepted);
        Assert.Equal(code, result.Code);
        Assert.False(string.IsNullOrWhiteSpace(result.Message));
        Assert.Equal(snapshots, Enumerable.Range(0, 4).Select(s => JsonSerializer.Serialize(table.Snapshot(s))));
        var events = table.TakeEvents();
        // A refusal is told to the acting seat alone. A seat number outside 0 to 3 has nobody to
        // tell, so no event is queued and the caller only gets the result.
        if (act.Seat is >= 0 and < 4)
            Assert.Equal(new ActionRefused(act.Seat, act.Name, code, result.Message!) { Audience = EventAudience.Only(act.Seat) }, Assert.Single(events));
        else
            Assert.Empty(events);
    }

    /// <summary>
    /// Tiles run from 0 to 135 and kinds from 0 to 33, so these values lie just outside or far
    /// outside. They are built as actions because the text notation has no way to write them. The
    /// first item is the set-up, as in the cases above.
    /// </summary>
    public static TheoryData<string, TableAction> MalformedActions => new()
    {
        { "", new Discard(0, new Tile(136)) },
        { "", new Discard(0, new Tile(-1)) },
        { "", new Kong(0, new TileKind(34)) },
        { "", new Kong(0, new TileKind(int.MinValue)) },
        { "0:discard:5m", new Chow(1, new TileKind(-3)) },
        { "0:discard:5m", new Kong(2, new TileKind(99)) },
    };

    [Theory]
    [MemberData(nameof(MalformedActions))]
    public void Actions_naming_tiles_that_do_not_exist_are_refused(string before, TableAction action)
    {
        var table = ClaimTable();
        foreach (var step in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(table.Apply(Parse(table, step)).Accepted, step);
        // The view of the acting seat is enough here; the result below must leave it exactly as it
        // was.
        var snapshot = JsonSerializer.Serialize(table.Snapshot(action.Seat));

        var result = table.Apply(action);

        // The bad tile is reported as such, ahead of answers like `not-offered`, in a turn as well
        // as during claims.
        Assert.Equal((false, "bad-tile"), (result.Accepted, result.Code));
        Assert.StartsWith("there is no ", result.Message);
        Assert.Equal(snapshot, JsonSerializer.Serialize(table.Snapshot(action.Seat)));
    }

    [Theory]
    [InlineData("dealer", "first dealer")]
    [InlineData("bot-seat", "bot seat 4")]
    [InlineData("turn", "turn time")]
    [InlineData("claim", "claim time")]
    [InlineData("delay", "bot delay")]
    public void Unworkable_table_settings_are_refused_by_name(string fault, string named)
    {
        // A turn time of zero is refused, while for the claim time and the bot delay the cases use
        // negative values. A delay of zero has to stay legal, since bots that answer at once
        // depend on it.
        var options = fault switch
        {
            "dealer" => new TableOptions { FirstDealer = 4 },
            "bot-seat" => new TableOptions { BotSeats = [1, 4] },
            "turn" => new TableOptions { TurnTime = TimeSpan.Zero },
            "claim" => new TableOptions { ClaimTime = TimeSpan.FromSeconds(-1) },
            _ => new TableOptions { BotDelay = TimeSpan.FromSeconds(-1) },
        };
        // The constructor itself must throw, and the message must name the setting at fault.
        Assert.Contains(named, Assert.Throws<ArgumentOutOfRangeException>(() => new MahjongTable(options, _clock)).Message);
    }

    [Fact]
    public void No_action_before_the_first_hand()
    {
        // The table exists but StartHand has not run, so even a pass from a real seat is refused,
        // while a view for a seat that does not exist throws.
        var table = NewTable(_clock);
        Assert.Equal("no-hand", table.Apply(new Pass(0)).Code);
        Assert.Throws<ArgumentOutOfRangeException>(() => table.Snapshot(4));
    }

    [Fact]
    public void Concealed_and_added_kongs_draw_a_replacement_from_the_back()
    {
        var table = ClaimTable();
        // Seat 0 throws 7z, seat 2 pongs it with 77z, and draws the fourth 7z three turns later.
        foreach (var step in new[] { "0:discard:7z", "2:pong", "2:discard:4z", "3:discard:9m", "0:discard:8m", "1:discard:9m" })
            Assert.True(table.Apply(Parse(table, step)).Accepted, step);
        Assert.Equal((TablePhase.Turn, 2), (table.Phase, table.CurrentSeat));
        var prompt = table.PromptFor(2)!;
        Assert.Equal("7z", Assert.Single(prompt.Kongs).ToString());
        var wall = table.WallCount;
        table.TakeEvents();

        Assert.True(table.Apply(new Kong(2, prompt.Kongs[0])).Accepted);

        var events = table.TakeEvents();
        var meld = Assert.Single(events.OfType<MeldDeclared>()).Meld;
        // The added tile joins the pong already on the table, so the meld grows to four tiles and
        // still names seat 0 as its source; no second meld appears.
        Assert.Equal((MeldKind.AddedKong, 4, 0), (meld.Kind, meld.Tiles.Count, meld.FromSeat));
        Assert.Equal(meld, Assert.Single(table.MeldsOf(2)));
        var drawn = events.OfType<TileDrawn>().Single(d => d.Audience == EventAudience.Only(2));
        Assert.Equal(("8m", true, wall - 1), (drawn.Tile.ToString(), drawn.Replacement, drawn.WallCount));
        // Seat 2 goes from 13 to 11 by the pong and to 10 by its discard, to 11 with the 7z, back
        // to 10 with the kong, and to 11 again with the replacement.
        Assert.Equal(11, table.ConcealedOf(2).Count);
        AssertTilesConserved(table);
    }

    [Fact]
    public void A_concealed_kong_keeps_the_hand_concealed_and_a_win_on_its_replacement_doubles()
    {
        // The 9p drawn pairs the one in hand, so after the kong the seat has 123m 456p 99p and
        // 78s, which the 9s completes.
        var table = NewTable(_clock);
        // Seat 0 holds four 2z and draws a ready hand waiting on 9s; the replacement tile is that 9s.
        table.StartHand(BuildWall(["2222z123m456p78s9p", "1357m2468p1357s5z", "2468m1357p2468s6z", "1359m2469p1359s7z"], draws: "9p", replacements: "9s"));
        Assert.Contains(TileNotation.ParseKinds("2z")[0], table.PromptFor(0)!.Kongs);
        Assert.True(table.Apply(new Kong(0, TileNotation.ParseKinds("2z")[0])).Accepted);
        Assert.Equal(MeldKind.ConcealedKong, Assert.Single(table.MeldsOf(0)).Kind);
        // The others see four face-down tiles: the kong, not its kind.
        var declared = table.TakeEvents().OfType<MeldDeclared>().ToList();
        Assert.Equal(4, declared.Single(d => d.Audience == EventAudience.Only(0)).Meld.Tiles.Count);
        Assert.Empty(declared.Single(d => d.Audience == EventAudience.AllBut(0)).Meld.Tiles);
        Assert.Empty(Assert.Single(table.Snapshot(1).Seats[0].Melds).Tiles);
        Assert.Equal(4, Assert.Single(table.Snapshot(0).Seats[0].Melds).Tiles.Count);
        Assert.True(table.PromptFor(0)!.CanWin);
        Assert.True(table.Apply(new Win(0)).Accepted);
        var end = table.Result!;
        Assert.Equal((0, (int?)null), (end.Winner, end.Discarder));
        Assert.Equal(["self-drawn", "concealed", "kongs", "kong-replacement"], end.Score!.Doubles.Select(d => d.Key));
        // A self-drawn win is paid by all three others: 160 from each makes 480.
        Assert.Equal([480, -160, -160, -160], end.Deltas);
        Assert.Equal(end.Deltas, table.Scores);
    }

    [Fact]
    public void An_expired_turn_discards_an_isolated_honour_and_an_expired_claim_passes()
    {
        var table = ClaimTable();
        // A tenth of a second before the 15-second limit, Tick must leave the turn alone.
        _clock.Advance(TimeSpan.FromSeconds(14.9));
        table.Tick();
        Assert.Equal(TablePhase.Turn, table.Phase);
        table.TakeEvents();

        _clock.Advance(TimeSpan.FromSeconds(0.1));
        table.Tick();

        var discard = Assert.Single(table.TakeEvents().OfType<TileDiscarded>());
        Assert.True(discard.Automatic);
        // Seat 0 holds 2z and 3z in pairs after its draw, so only the other five honours stand
        // alone.
        Assert.Contains(discard.Tile.ToString(), new[] { "1z", "4z", "5z", "6z", "7z" });
        // A claim may or may not open: seat 3 can pong a 1z and seat 2 a 7z, while nobody can use
        // a 4z, 5z or 6z. Where one opens, its 8 seconds must run out too.
        if (table.Phase == TablePhase.Claims)
        {
            _clock.Advance(TimeSpan.FromSeconds(8));
            table.Tick();
        }
        Assert.Equal((TablePhase.Turn, 1), (table.Phase, table.CurrentSeat));
        // The new turn gets its full time from the moment it begins, whatever the turn and claim
        // before it used. Four seconds on, 11 of the 15 are left, in another seat's view as well.
        Assert.Equal(_clock.Now + TimeSpan.FromSeconds(15), table.Snapshot(1).Deadline);
        _clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(TimeSpan.FromSeconds(11), table.Snapshot(3).TimeLeft);
    }

    [Fact]
    public void An_exhausted_wall_ends_the_hand_in_a_draw_that_pays_nothing()
    {
        var table = NewTable(_clock);
        table.StartHand(11);
        // Everyone throws the tile just drawn and lets every discard go.
        while (table.Phase != TablePhase.Ended)
        {
            var seat = Enumerable.Range(0, 4).First(s => table.PromptFor(s) is not null);
            // The queue is emptied on claim prompts as well. No draw is lost that way, because the
            // next one comes only after the claims are settled, so on a turn the last draw found
            // is the tile in question.
            var drawn = table.TakeEvents().OfType<TileDrawn>().LastOrDefault(d => d.Audience == EventAudience.Only(seat));
            TableAction action = table.PromptFor(seat)!.Kind == PromptKind.Turn ? new Discard(seat, drawn!.Tile!.Value) : new Pass(seat);
            Assert.True(table.Apply(action).Accepted);
            AssertTilesConserved(table);
        }
        var end = table.Result!;
        Assert.True(end.IsDraw);
        Assert.Equal((0, (int?)null, (HandScore?)null), (table.WallCount, end.Discarder, end.Score));
        Assert.Equal([0, 0, 0, 0], end.Deltas);
        Assert.All(end.Hands, h => Assert.Equal(13, h.Count));
        // All 84 tiles left after the deal were drawn, thrown and never claimed, so they all lie
        // in the discards.
        Assert.Equal(Tile.Count - 52, table.Snapshot(0).Seats.Sum(s => s.Discards.Count));
        // A draw keeps the dealer.
        table.StartHand(12);
        Assert.Equal(0, table.Dealer);
    }

    [Fact]
    public void Seven_pairs_wins_on_a_discard()
    {
        var table = NewTable(_clock);
        // Seat 1 holds six pairs and a single 7z; seat 0 throws the other 7z.
        table.StartHand(BuildWall(["7z1m4m7m2p5p8p3s6s9s1z2z3z", "1133m5577p2299s7z", "2568m3469p1478s4z", "2369m1237p2357s5z"], draws: "6z"));
        Assert.True(table.Apply(new Discard(0, InHand(table, 0, "7z"))).Accepted);
        var prompt = table.PromptFor(1)!;
        Assert.True(prompt.CanWin);
        Assert.Empty(prompt.Chows); // a 7z makes no run
        Assert.True(table.Apply(new Win(1)).Accepted);
        var end = table.Result!;
        Assert.Equal((1, 0), (end.Winner, end.Discarder));
        Assert.Equal(["seven-pairs"], end.Score!.Doubles.Select(d => d.Key));
        // A win on a discard is paid by the discarder alone, here the whole 40.
        Assert.Equal([-40, 40, 0, 0], end.Deltas);
    }

    [Fact]
    public void Any_offered_choice_is_accepted_and_keeps_the_table_whole()
    {
        // One table serves all 150 hands, so the dealer carries over from hand to hand. To repeat
        // a failing seed exactly, run the loop from 1.
        var table = NewTable(_clock);
        var melds = 0;
        for (var seed = 1; seed <= 150; seed++)
        {
            // Choices and deal both follow the seed, so a failure comes back on the next run.
            var random = new Random(seed);
            table.StartHand(seed);
            while (table.Phase != TablePhase.Ended)
            {
                var seat = Enumerable.Range(0, 4).First(s => table.PromptFor(s) is not null);
                var prompt = table.PromptFor(seat)!;
                var choices = new List<TableAction>();
                if (prompt.CanWin) choices.Add(new Win(seat));
                choices.AddRange(prompt.Kongs.Select(k => new Kong(seat, k)));
                // On a turn with a win or kong on offer, two times in three (1 or 2 out of 0 to 2)
                // the list is replaced by plain discards. Claim prompts instead add to the win and
                // kongs already listed.
                if (prompt.Kind == PromptKind.Turn)
                {
                    // Declaring is rarer than discarding, so that hands run long and build melds.
                    if (choices.Count == 0 || random.Next(3) > 0) choices = [.. table.ConcealedOf(seat).Select(t => new Discard(seat, t))];
                }
                else
                {
                    if (prompt.CanPong) choices.Add(new Pong(seat));
                    choices.AddRange(prompt.Chows.Select(c => new Chow(seat, c)));
                    choices.Add(new Pass(seat));
                }
                var action = choices[random.Next(choices.Count)];
                var result = table.Apply(action);
                Assert.True(result.Accepted, $"seed {seed}: {action} refused: {result.Message}");
                AssertTilesConserved(table);
                // Every seat holds 13 tiles counting each meld as three; the seat in its turn, or the winner, one more.
                for (var s = 0; s < 4; s++)
                {
                    // The extra tile belongs to the seat in its turn, including one that has just
                    // claimed and must still discard. A seat with two melds thus holds 7 tiles, or
                    // 8 in its turn.
                    var extra = table.Phase == TablePhase.Turn && s == table.CurrentSeat || table.Result?.Winner == s;
                    Assert.Equal(extra ? 14 : 13, table.ConcealedOf(s).Count + 3 * table.MeldsOf(s).Count);
                }
            }
            melds += Enumerable.Range(0, 4).Sum(s => table.MeldsOf(s).Count);
            var end = table.Result!;
            Assert.Equal(0, end.Deltas.Sum());
            // A drawn hand has no score, and a won hand must have one.
            Assert.Equal(end.Winner is null, end.Score is null);
        }
        // Guards the test itself: random play that seldom melded would pass every check above
        // while hardly testing a claim.
        Assert.True(melds > 150, $"only {melds} melds in 150 hands: the claims were hardly tried");
    }

    [Fact]
    public void Four_bots_play_whole_hands_by_the_rules()
    {
        var wins = 0;
        // With bots in all seats and no delay, StartHand plays the hand to its end before it
        // returns.
        var table = new MahjongTable(new TableOptions { BotSeats = [0, 1, 2, 3] }, _clock);
        for (var seed = 1; seed <= 60; seed++)
        {
            table.StartHand(seed);
            Assert.Equal(TablePhase.Ended, table.Phase);
            AssertTilesConserved(table);
            var end = table.Result!;
            var events = table.TakeEvents();
            // The end must be the last event of the hand, and the very object that Result returns.
            Assert.Same(end, events[^1]);
            Assert.Empty(events.OfType<ActionRefused>());
            Assert.Equal(0, end.Deltas.Sum());
            if (end.Winner is int w)
            {
                wins++;
                // A bot throws the winning tile away only if it cannot win: the winner's hand is complete.
                Assert.True(HandAnalysis.IsComplete(TileNotation.CountKinds(end.Hands[w]), table.MeldsOf(w).Count));
                // Each doubling shifts the base by one bit, so three doublings make it eight times
                // as large.
                Assert.Equal(Scoring.Base << end.Score!.Doublings, end.Score.Points);
                Assert.Equal(end.Discarder is null ? 3 * end.Score.Points : end.Score.Points, end.Deltas[w]);
            }
            else
                Assert.Equal(0, table.WallCount);
        }
        Assert.InRange(wins, 1, 60);
        // Scores add up over all 60 hands, and as each hand sums to zero the total must too.
        Assert.Equal(0, table.Scores.Sum());
    }

    [Fact]
    public void Bots_wait_their_delay_then_win_when_they_can()
    {
        // Seat 0 is left to the test, so the only thing the delay holds up is the bots' answers to
        // its discard.
        var table = new MahjongTable(new TableOptions { BotSeats = [1, 2, 3], BotDelay = TimeSpan.FromSeconds(2) }, _clock);
        table.StartHand(BuildWall(ClaimHands, draws: "3z"));
        table.Apply(new Discard(0, InHand(table, 0, "5m")));
        _clock.Advance(TimeSpan.FromSeconds(1.9));
        table.Tick();
        Assert.Equal(TablePhase.Claims, table.Phase);

        // This reaches exactly 2 seconds, which already counts as the delay being over.
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        table.Tick();

        // Seats 1 and 3 both win on the 5m; seat 1 comes first after the discarder.
        Assert.Equal((TablePhase.Ended, 1, 0), (table.Phase, table.Result!.Winner, table.Result.Discarder));
    }

    [Fact]
    public void A_reconnecting_player_gets_the_table_as_its_seat_sees_it_and_plays_on()
    {
        var table = ClaimTable();
        foreach (var step in new[] { "0:discard:7z", "2:pong" })
            Assert.True(table.Apply(Parse(table, step)).Accepted, step);

        var snap = table.Snapshot(2);

        Assert.Equal((2, TablePhase.Turn, 1, 0, 2, table.WallCount), (snap.Viewer, snap.Phase, snap.HandNumber, snap.Dealer, snap.CurrentSeat, snap.WallCount));
        Assert.Equal(table.ConcealedOf(2), snap.Seats[2].Concealed);
        Assert.All(snap.Seats.Where(s => s.Seat != 2), s => Assert.Null(s.Concealed));
        // Seat 0 has thrown the tile it drew room for, and seat 2 gave two tiles to the pong and
        // still owes a discard.
        Assert.Equal([14 - 1, 13, 11, 13], snap.Seats.Select(s => s.ConcealedCount));
        Assert.Equal(MeldKind.Pong, Assert.Single(snap.Seats[2].Melds).Kind);
        Assert.Empty(snap.Seats[0].Discards);
        Assert.Equal(table.PromptFor(2), snap.Prompt);
        // Only the seat that has to act gets a prompt; the others see the table without one.
        Assert.Null(table.Snapshot(0).Prompt);
        Assert.Null(table.Snapshot(0).Seats[2].Concealed);

        // The same policy the bots use can play from the snapshot alone.
        var next = BotPolicy.Decide(snap);
        // After a pong there is no win or kong to declare, so the policy can only discard.
        Assert.IsType<Discard>(next);
        Assert.True(table.Apply(next!).Accepted);
    }

    [Fact]
    public void Ended_hand_shows_every_hand_and_the_next_deal_moves_on_a_non_dealer_win()
    {
        var table = ClaimTable();
        foreach (var step in new[] { "0:discard:5m", "1:pass", "2:pass", "3:win" })
            table.Apply(Parse(table, step));
        // Once the hand is over nothing is hidden, so seat 0 sees the other three hands too.
        Assert.All(table.Snapshot(0).Seats, s => Assert.NotNull(s.Concealed));
        Assert.Equal(4, table.Result!.Hands.Count);

        table.StartHand(7);

        // Seat 3 won, but the deal passes to seat 1, the seat after the old dealer, and not to the
        // winner.
        Assert.Equal((2, 1), (table.HandNumber, table.Dealer));
        Assert.Equal(1, table.CurrentSeat);
        // The second hand is still running, so another cannot be started over it.
        Assert.Throws<InvalidOperationException>(() => table.StartHand(8));
    }
}
