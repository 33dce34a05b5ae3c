namespace Lodix.DevServer.Mahjong;

/// <summary>One double a hand earned: a stable key (for the client's texts), its English name and how many doublings.</summary>
public sealed record ScoreDouble(string Key, string Name, int Doublings);

/// <summary>A winning hand's value: <see cref="Scoring.Base"/> doubled once per doubling, at most <see cref="Scoring.MaxDoublings"/>.</summary>
public sealed record HandScore(int Points, int Doublings, IReadOnlyList<ScoreDouble> Doubles);

/// <summary>
/// The table's scoring (described for players in README.md beside this file): a base of 10 points, doubled for
/// each double the hand earns, at most six doublings (640 points). A discard win is paid by the discarder alone;
/// a self-drawn win is paid by each of the other three. An exhausted wall pays nothing.
/// </summary>
public static class Scoring
{
    public const int Base = 10;
    public const int MaxDoublings = 6;

    /// <summary>
    /// Scores a complete hand. <paramref name="concealed"/> holds the concealed tiles with the winning tile;
    /// <paramref name="melds"/> the declared melds.
    /// </summary>
    public static HandScore Score(ReadOnlySpan<int> concealed, IReadOnlyList<Meld> melds, bool selfDrawn, bool onKongReplacement)
    {
        var sevenPairs = HandAnalysis.IsSevenPairs(concealed, melds.Count);
        var readings = HandAnalysis.Decompose(concealed, melds.Count);
        if (!sevenPairs && readings.Count == 0) throw new ArgumentException($"{TileNotation.Format(concealed)} is not a complete hand");

        var doubles = new List<ScoreDouble>();
        if (selfDrawn) doubles.Add(new("self-drawn", "Self-drawn", 1));
        // Seven pairs is worth at least what any standard reading of the same tiles earns (concealed and all pongs).
        if (sevenPairs)
            doubles.Add(new("seven-pairs", "Seven pairs", 2));
        else
        {
            if (melds.All(m => !m.IsExposed)) doubles.Add(new("concealed", "Concealed hand", 1));
            if (melds.All(m => m.Kind != MeldKind.Chow) && readings.Any(AllPongs)) doubles.Add(new("all-pongs", "All pongs", 1));
        }

        var suits = new HashSet<Suit>();
        var honours = false;
        for (var i = 0; i < TileKind.Count; i++)
            if (concealed[i] > 0) Note(new TileKind(i));
        foreach (var m in melds) foreach (var t in m.Tiles) Note(t.Kind);
        if (suits.Count == 1) doubles.Add(honours ? new("half-flush", "Half flush", 1) : new("full-flush", "Full flush", 2));

        var kongs = melds.Count(m => m.IsKong);
        if (kongs > 0) doubles.Add(new("kongs", kongs == 1 ? "Kong" : $"{kongs} kongs", kongs));
        if (onKongReplacement) doubles.Add(new("kong-replacement", "Win on a kong replacement", 1));

        var doublings = Math.Min(MaxDoublings, doubles.Sum(d => d.Doublings));
        return new HandScore(Base << doublings, doublings, doubles);

        void Note(TileKind k)
        {
            if (k.IsHonour) honours = true;
            else suits.Add(k.Suit);
        }
    }

    private static bool AllPongs(Decomposition d) => d.Sets.All(s => !s.IsRun);

    /// <summary>Score changes of the four seats for a win: zero-sum.</summary>
    public static int[] Settle(int winner, int? discarder, int points)
    {
        var deltas = new int[4];
        if (discarder is int payer)
        {
            deltas[payer] -= points;
            deltas[winner] += points;
        }
        else
        {
            for (var s = 0; s < 4; s++)
                if (s != winner) { deltas[s] -= points; deltas[winner] += points; }
        }
        return deltas;
    }
}
