using Lodix.DevServer.Mahjong;
using static Lodix.DevServer.Tests.Mahjong.TableFixtures;

namespace Lodix.DevServer.Tests.Mahjong;

public class HandAnalysisTests
{
    [Theory]
    // Four sets and a pair.
    [InlineData("123m456p789s111z22z", 0, true, 1)]
    [InlineData("111222333m789p55s", 0, true, 2)] // three pongs or three runs of 123m
    [InlineData("12345678999m111p", 0, true, 1)]
    // Beside declared melds (a kong or pong is one meld whatever its size).
    [InlineData("123m456p789s55s", 1, true, 1)]
    [InlineData("789s55s", 3, true, 1)]
    [InlineData("55z", 4, true, 1)]
    // Four of a kind in hand is no set by itself: it needs declaring as a kong, or its fourth tile used elsewhere.
    [InlineData("111123m456p789s55s", 0, true, 1)]
    [InlineData("111122223333m55s", 0, true, 2)] // 111m 123m 222m 333m, or four runs of 123m
    [InlineData("1111m456p789s555s", 0, false, 0)]
    [InlineData("456p789s555s", 1, false, 0)] // the same hand with the 1m kong declared: one tile short
    [InlineData("456p789s5555s", 1, false, 0)]
    [InlineData("456p789s55s", 2, true, 1)]
    // Not complete.
    [InlineData("123456789m125p11z", 0, false, 0)]
    [InlineData("123z456m789m123p55s", 0, false, 0)] // honours make no runs
    [InlineData("891m", 0, false, 0)] // and runs do not wrap
    [InlineData("123m456p789s55s", 0, false, 0)] // eleven tiles need a meld beside them
    [InlineData("123m456p789s11z3m", 0, false, 0)] // thirteen tiles: waiting, not complete
    [InlineData("1122m3344p5566s12z", 0, false, 0)]
    // Seven pairs: complete although no standard reading exists; four of a kind counts as two pairs.
    [InlineData("1122m3344p5566s77z", 0, true, 0)]
    [InlineData("1111m3344p5566s77z", 0, true, 0)]
    [InlineData("112233m445566p77s", 0, true, 1)] // also two runs twice… as four runs and a pair
    public void Hands_are_read_as_sets_and_a_pair_or_seven_pairs(string hand, int melds, bool complete, int readings)
    {
        var counts = Counts(hand);
        Assert.Equal(complete, HandAnalysis.IsComplete(counts, melds));
        var found = HandAnalysis.Decompose(counts, melds);
        Assert.Equal(readings, found.Count);
        foreach (var d in found)
        {
            // Each reading uses exactly the hand's tiles.
            var used = new int[TileKind.Count];
            used[d.Pair.Index] += 2;
            foreach (var s in d.Sets)
                for (var i = 0; i < 3; i++) used[s.First.Index + (s.IsRun ? i : 0)]++;
            Assert.Equal(counts, used);
            Assert.Equal(4 - melds, d.Sets.Count);
        }
        // No reading twice (the same sets in another order).
        Assert.Equal(found.Count, found.Select(d => $"{d.Pair} {string.Join(" ", d.Sets.Select(x => x.ToString()).Order())}").Distinct().Count());
    }

    [Theory]
    [InlineData("1122m3344p5566s77z", true)]
    [InlineData("1111m3344p5566s77z", true)]
    [InlineData("123m456p789s111z22z", false)]
    [InlineData("1122m3344p5566s7z", false)]
    public void Seven_pairs_needs_fourteen_tiles_in_pairs(string hand, bool sevenPairs) =>
        Assert.Equal(sevenPairs, HandAnalysis.IsSevenPairs(Counts(hand), 0));

    [Theory]
    [InlineData("123m456p789s111z22z", 0, -1)]
    [InlineData("123m456p789s11z34m", 0, 0)] // waits on 2m or 5m
    [InlineData("1122m3344p5566s7z", 0, 0)] // seven pairs, waits on 7z
    [InlineData("123m456p789s1z5z", 1, 0)] // beside a meld, waits on either honour
    [InlineData("19m19p19s1234567z", 0, 6)] // thirteen unrelated tiles: six pairs away by seven pairs
    [InlineData("147m258p369s1234z", 0, 6)]
    [InlineData("1112345678999m", 0, 0)] // nine gates: waits on any characters tile
    [InlineData("111m222p333s444z5z", 0, 0)]
    [InlineData("1111222233334m", 0, 0)] // dense: every order of pongs and runs tried once still finds it ready
    [InlineData("11112222333344m", 0, -1)]
    public void Shanten_counts_tiles_away_from_ready(string hand, int melds, int shanten) =>
        Assert.Equal(shanten, HandAnalysis.Shanten(Counts(hand), melds));

    [Theory]
    [InlineData("12a")]
    [InlineData("m")]
    [InlineData("8z")]
    [InlineData("12")]
    public void Bad_notation_is_refused_with_the_text(string text)
    {
        var e = Assert.Throws<FormatException>(() => TileNotation.ParseKinds(text));
        Assert.Contains(text, e.Message);
    }

    [Fact]
    public void Kinds_have_suits_ranks_and_chinese_faces()
    {
        Assert.Equal(["1m", "9p", "5s", "1z", "7z"], TileNotation.ParseKinds("1m9p5s17z").Select(k => k.ToString()));
        Assert.Equal(["一万", "九筒", "五条", "东", "白"], TileNotation.ParseKinds("1m9p5s17z").Select(k => k.ChineseName));
        Assert.Equal("123m55z", TileNotation.Format(Counts("5z3m21m5z")));
    }
}
