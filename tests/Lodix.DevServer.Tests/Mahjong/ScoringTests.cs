/*
 * Checks hand scoring and payment with literal hands and expected numbers. Score takes the
 * concealed tiles as counts per kind and the melds as a list, both parsed from short notation by
 * TableFixtures, and returns points plus the named doubles; Settle then turns a winner, an
 * optional discarder and the points into four seat deltas. The two are tested apart, with no table
 * or wall involved.
 */
using Lodix.DevServer.Mahjong;
using static Lodix.DevServer.Tests.Mahjong.TableFixtures;

namespace Lodix.DevServer.Tests.Mahjong;

public class ScoringTests
{
    [Theory]
    [InlineData("123m456p789s234m55s", "", false, false, 20, "concealed")]
    [InlineData("123m456p789s234m55s", "", true, false, 40, "self-drawn concealed")]
    [InlineData("123m456p789s55s", "chow:2m", false, false, 10, "")]
    [InlineData("1122m3344p5566s77z", "", false, false, 40, "seven-pairs")]
    [InlineData("111m999p55z", "pong:2s pong:7z", false, false, 20, "all-pongs")]
    [InlineData("11122233344455m", "", false, false, 160, "concealed all-pongs full-flush")] // the all-pongs reading counts
    [InlineData("123456789m22277z", "", false, false, 40, "concealed half-flush")]
    [InlineData("123m456p789s55s", "ckong:1z", true, true, 160, "self-drawn concealed kongs kong-replacement")]
    [InlineData("789s55s", "kong:1p pong:2p chow:1s", false, false, 20, "kongs")]
    [InlineData("111m222m55m", "ckong:3m ckong:4m", true, true, 640, "self-drawn concealed all-pongs full-flush kongs kong-replacement")] // eight doublings, six paid
    public void Hands_score_the_base_doubled_per_double(string concealed, string melds, bool selfDrawn, bool replacement, int points, string keys)
    {
        // The base is 10: one doubling gives 20, two give 40. A key may be worth more than one
        // doubling, as "concealed all-pongs full-flush" reaches 160, which takes four.
        var score = Scoring.Score(Counts(concealed), Melds(melds), selfDrawn, replacement);
        Assert.Equal(points, score.Points);
        // The keys are compared in order, so a row must list them as Score does; an empty string
        // splits to an empty list.
        Assert.Equal(keys.Split(' ', StringSplitOptions.RemoveEmptyEntries), score.Doubles.Select(d => d.Key));
    }

    [Fact]
    public void An_incomplete_hand_is_not_scored()
    {
        // Three runs, a pair and a loose 34m make 13 tiles, one short of a win.
        var e = Assert.Throws<ArgumentException>(() => Scoring.Score(Counts("123m456p789s11z34m"), [], false, false));
        Assert.Contains("not a complete hand", e.Message);
    }

    [Theory]
    [InlineData(2, 0, 40, new[] { -40, 0, 40, 0 })]
    [InlineData(1, null, 20, new[] { -20, 60, -20, -20 })]
    [InlineData(3, null, 640, new[] { -640, -640, -640, 1920 })]
    public void Discarder_pays_a_discard_win_and_everyone_a_self_draw(int winner, int? discarder, int points, int[] deltas)
    {
        // With no discarder all three losers pay the points, so 20 brings the winner 60.
        Assert.Equal(deltas, Scoring.Settle(winner, discarder, points));
        Assert.Equal(0, deltas.Sum());
    }
}
