namespace Lodix.DevServer.Mahjong;

/// <summary>
/// The bots' play, also used for auto-play and the turn timer. Always legal for the prompt it is given: it wins
/// whenever it can, claims only what brings the hand nearer to ready, kongs when that costs nothing, and discards the
/// tile that leaves the hand nearest to ready, preferring to throw isolated honours, then isolated terminals, and to
/// keep pairs and runs.
/// </summary>
public static class BotPolicy
{
    /// <summary>The action for <paramref name="seat"/> holding <paramref name="concealed"/> and <paramref name="melds"/>, given its prompt.</summary>
    public static TableAction Decide(int seat, IReadOnlyList<Tile> concealed, IReadOnlyList<Meld> melds, SeatPrompt prompt)
    {
        if (prompt.CanWin) return new Win(seat);
        var counts = TileNotation.CountKinds(concealed);
        return prompt.Kind == PromptKind.Turn ? DecideTurn(seat, concealed, melds, prompt, counts) : DecideClaim(seat, melds.Count, prompt, counts);
    }

    /// <summary>The same decision from what a seat sees: its snapshot's own hand and open prompt.</summary>
    public static TableAction? Decide(TableSnapshot snapshot)
    {
        var me = snapshot.Seats[snapshot.Viewer];
        return snapshot.Prompt is { } prompt && me.Concealed is { } concealed ? Decide(snapshot.Viewer, concealed, me.Melds, prompt) : null;
    }

    /// <summary>The tile to throw from a hand of 3n+2 concealed tiles.</summary>
    public static Tile ChooseDiscard(IReadOnlyList<Tile> concealed, int meldCount)
    {
        var counts = TileNotation.CountKinds(concealed);
        var kind = BestDiscard(counts, meldCount, out _);
        // Of several tiles of the kind, the last drawn goes.
        return concealed.Last(t => t.Kind.Index == kind);
    }

    private static TableAction DecideTurn(int seat, IReadOnlyList<Tile> concealed, IReadOnlyList<Meld> melds, SeatPrompt prompt, int[] counts)
    {
        var bestKind = BestDiscard(counts, melds.Count, out var afterDiscard);
        foreach (var kind in prompt.Kongs)
        {
            var k = kind.Index;
            var concealedKong = counts[k] == 4;
            var taken = concealedKong ? 4 : 1;
            counts[k] -= taken;
            var afterKong = HandAnalysis.Shanten(counts, melds.Count + (concealedKong ? 1 : 0));
            counts[k] += taken;
            if (afterKong <= afterDiscard) return new Kong(seat, kind);
        }
        return new Discard(seat, concealed.Last(t => t.Kind.Index == bestKind));
    }

    private static TableAction DecideClaim(int seat, int meldCount, SeatPrompt prompt, int[] counts)
    {
        var k = prompt.Tile!.Value.Kind.Index;
        var now = HandAnalysis.Shanten(counts, meldCount);
        if (prompt.Kongs.Count > 0)
        {
            counts[k] -= 3;
            var afterKong = HandAnalysis.Shanten(counts, meldCount + 1);
            counts[k] += 3;
            if (afterKong <= now) return new Kong(seat, prompt.Kongs[0]);
        }
        TableAction best = new Pass(seat);
        var bestShanten = now;
        if (prompt.CanPong)
        {
            counts[k] -= 2;
            BestDiscard(counts, meldCount + 1, out var afterPong);
            counts[k] += 2;
            if (afterPong < bestShanten) (best, bestShanten) = (new Pong(seat), afterPong);
        }
        foreach (var first in prompt.Chows)
        {
            for (var i = first.Index; i < first.Index + 3; i++) if (i != k) counts[i]--;
            BestDiscard(counts, meldCount + 1, out var afterChow);
            for (var i = first.Index; i < first.Index + 3; i++) if (i != k) counts[i]++;
            if (afterChow < bestShanten) (best, bestShanten) = (new Chow(seat, first), afterChow);
        }
        return best;
    }

    /// <summary>The kind whose discard leaves the lowest shanten, ties going to the least useful tile.</summary>
    private static int BestDiscard(int[] counts, int meldCount, out int shanten)
    {
        var bestKind = -1;
        shanten = int.MaxValue;
        var bestValue = int.MaxValue;
        for (var k = 0; k < TileKind.Count; k++)
        {
            if (counts[k] == 0) continue;
            counts[k]--;
            var s = HandAnalysis.Shanten(counts, meldCount);
            counts[k]++;
            var value = Usefulness(counts, k);
            if (s < shanten || s == shanten && value < bestValue) (bestKind, shanten, bestValue) = (k, s, value);
        }
        if (bestKind < 0) throw new ArgumentException("an empty hand has nothing to discard");
        return bestKind;
    }

    /// <summary>How much a tile holds the hand together: pairs and neighbours count, a lone honour counts for nothing.</summary>
    internal static int Usefulness(int[] counts, int k)
    {
        var kind = new TileKind(k);
        var value = counts[k] >= 2 ? 6 : 0;
        if (kind.IsHonour) return value;
        value += kind.IsTerminal ? 1 : 2;
        var rank = kind.Rank;
        if (rank > 1 && counts[k - 1] > 0) value += 3;
        if (rank < 9 && counts[k + 1] > 0) value += 3;
        if (rank > 2 && counts[k - 2] > 0) value += 2;
        if (rank < 8 && counts[k + 2] > 0) value += 2;
        return value;
    }
}
