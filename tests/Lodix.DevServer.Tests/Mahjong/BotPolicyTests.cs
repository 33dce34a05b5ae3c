using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Tests.Mahjong;

public class BotPolicyTests
{
    private static readonly DateTimeOffset Deadline = new(2026, 1, 1, 12, 0, 15, TimeSpan.Zero);

    /// <summary>Tiles of a notation string, each id unused before (the first free copy of its kind).</summary>
    private static List<Tile> Tiles(string notation)
    {
        var used = new int[TileKind.Count];
        return [.. TileNotation.ParseKinds(notation).Select(k => new Tile(4 * k.Index + used[k.Index]++))];
    }

    [Theory]
    [InlineData("123m456p789s11z9m1p5z", "5z")] // isolated honour before isolated terminals
    [InlineData("123m456p789s11z22s9m", "9m")] // pairs are kept
    [InlineData("123m456p789s1z2z5m6m", "1z")] // the half-run is kept
    [InlineData("123m456p11z1s7s9s33m", "1s")] // 7s and 9s wait on 8s: the lone 1s goes
    public void The_bot_throws_the_least_useful_tile(string hand, string discard)
    {
        var tiles = Tiles(hand);
        Assert.Equal(discard, BotPolicy.ChooseDiscard(tiles, 0).Kind.ToString());
        var prompt = new SeatPrompt(PromptKind.Turn, Deadline, null, false, false, [], []);
        Assert.Equal(discard, Assert.IsType<Discard>(BotPolicy.Decide(0, tiles, [], prompt)).Tile.Kind.ToString());
    }

    [Theory]
    [InlineData("123m456p789s11z5m", "5m", true, false, "", "win")]
    [InlineData("55z123m456p78s9m1p3z", "5z", false, true, "", "pong")]
    [InlineData("123m456p789s11z5m", "4m", false, false, "2m 3m", "pass")] // already ready: a run would not help
    [InlineData("13m456p789s11z5z9p1s", "2m", false, false, "1m", "chow")]
    [InlineData("555m123p456p789s1z", "5m", false, true, "5m", "kong")] // a kong costs nothing here
    public void The_bot_claims_only_what_brings_it_nearer_and_always_wins(string hand, string offered, bool canWin, bool canPong, string chows, string expected)
    {
        // The last copy of the kind: the hand's own copies take the first ids.
        var tile = new Tile(4 * TileNotation.ParseKinds(offered)[0].Index + 3);
        var prompt = new SeatPrompt(PromptKind.Claim, Deadline, tile, canWin, canPong,
            expected == "kong" ? [tile.Kind] : [],
            [.. chows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => TileNotation.ParseKinds(c)[0])]);
        var action = BotPolicy.Decide(2, Tiles(hand), [], prompt);
        Assert.Equal((expected, 2), (action.Name, action.Seat));
    }

    [Fact]
    public void A_self_drawn_win_is_always_taken()
    {
        var prompt = new SeatPrompt(PromptKind.Turn, Deadline, null, true, false, [TileKind.Of(Suit.Characters, 1)], []);
        Assert.IsType<Win>(BotPolicy.Decide(1, Tiles("111m456p789s11z234m"), [], prompt));
    }
}
