namespace Lodix.DevServer.Mahjong;

/// <summary>A set inside a concealed hand: a run of three (chow) or three of a kind (pong), named by its lowest tile.</summary>
public readonly record struct HandSet(bool IsRun, TileKind First)
{
    public override string ToString() => IsRun ? $"{First.Rank}{First.Rank + 1}{First.Rank + 2}{"mpsz"[(int)First.Suit]}" : $"{First}x3";
}

/// <summary>One way to read a complete concealed part: a pair and sets (the declared melds are not part of it).</summary>
public sealed record Decomposition(TileKind Pair, IReadOnlyList<HandSet> Sets);

/// <summary>
/// Reads hands given as counts per kind (34 entries) of the concealed tiles, beside the number of declared melds
/// (chows, pongs and kongs, concealed kongs included). A complete hand is four sets and a pair counting the melds,
/// or seven pairs with no melds (four of a kind counts as two pairs).
/// </summary>
public static class HandAnalysis
{
    /// <summary>Concealed tiles a complete hand holds beside <paramref name="meldCount"/> melds.</summary>
    public static int CompleteSize(int meldCount) => 3 * (4 - meldCount) + 2;

    public static bool IsComplete(ReadOnlySpan<int> counts, int meldCount) =>
        IsSevenPairs(counts, meldCount) || Decompose(counts, meldCount, firstOnly: true).Count > 0;

    public static bool IsSevenPairs(ReadOnlySpan<int> counts, int meldCount)
    {
        if (meldCount != 0 || Sum(counts) != 14) return false;
        foreach (var c in counts) if (c % 2 != 0) return false;
        return true;
    }

    /// <summary>Every way the concealed tiles read as a pair and sets; empty when they do not.</summary>
    public static List<Decomposition> Decompose(ReadOnlySpan<int> counts, int meldCount) => Decompose(counts, meldCount, firstOnly: false);

    private static List<Decomposition> Decompose(ReadOnlySpan<int> counts, int meldCount, bool firstOnly)
    {
        var found = new List<Decomposition>();
        if (meldCount is < 0 or > 4 || counts.Length != TileKind.Count || Sum(counts) != CompleteSize(meldCount)) return found;
        var c = counts.ToArray();
        var sets = new List<HandSet>(4);
        for (var pair = 0; pair < TileKind.Count; pair++)
        {
            if (c[pair] < 2) continue;
            c[pair] -= 2;
            ExtractSets(c, 0, false, sets, new TileKind(pair), found, firstOnly);
            c[pair] += 2;
            if (firstOnly && found.Count > 0) break;
        }
        return found;
    }

    /// <param name="runsOnly">A run was already taken at <paramref name="i"/>: only more runs may start there, so
    /// that a pong and a run of the same tile are found in one order only and no reading comes out twice.</param>
    private static void ExtractSets(int[] c, int i, bool runsOnly, List<HandSet> sets, TileKind pair, List<Decomposition> found, bool firstOnly)
    {
        while (i < TileKind.Count && c[i] == 0) { i++; runsOnly = false; }
        if (i == TileKind.Count)
        {
            found.Add(new Decomposition(pair, [.. sets]));
            return;
        }
        // The lowest remaining tile must start a set: three of a kind or a run upwards.
        if (c[i] >= 3 && !runsOnly)
        {
            c[i] -= 3;
            sets.Add(new HandSet(false, new TileKind(i)));
            ExtractSets(c, i, false, sets, pair, found, firstOnly);
            sets.RemoveAt(sets.Count - 1);
            c[i] += 3;
            if (firstOnly && found.Count > 0) return;
        }
        if (StartsRun(i) && c[i + 1] > 0 && c[i + 2] > 0)
        {
            c[i]--; c[i + 1]--; c[i + 2]--;
            sets.Add(new HandSet(true, new TileKind(i)));
            ExtractSets(c, i, true, sets, pair, found, firstOnly);
            sets.RemoveAt(sets.Count - 1);
            c[i]++; c[i + 1]++; c[i + 2]++;
        }
    }

    /// <summary>
    /// Tiles away from a ready hand: -1 complete, 0 waiting for one tile, and so on. The better of the standard
    /// reading and seven pairs. Counts hold 3n+1 or 3n+2 concealed tiles.
    /// </summary>
    public static int Shanten(ReadOnlySpan<int> counts, int meldCount)
    {
        var c = counts.ToArray();
        var best = StandardShanten(c, meldCount);
        if (meldCount == 0)
        {
            var pairs = 0;
            foreach (var n in c) pairs += n / 2;
            best = Math.Min(best, 6 - Math.Min(pairs, 7));
        }
        return best;
    }

    private static int StandardShanten(int[] c, int meldCount)
    {
        // 8 − 2·sets − partial sets − pair, with sets and partial sets together at most four (declared melds are sets).
        var best = 8 - 2 * meldCount;
        var search = new ShantenSearch(c, meldCount);
        best = Math.Min(best, search.Run(0));
        for (var pair = 0; pair < TileKind.Count; pair++)
        {
            if (c[pair] < 2) continue;
            c[pair] -= 2;
            best = Math.Min(best, search.Run(1));
            c[pair] += 2;
        }
        return best;
    }

    private sealed class ShantenSearch(int[] c, int melds)
    {
        private int _best;
        private int _pair;

        public int Run(int pair)
        {
            _pair = pair;
            _best = 8;
            Scan(0, 0, melds, 0);
            return _best;
        }

        // The choices at one kind are tried in a fixed order of stages (pong, runs, pair, two-tile partials with the
        // next kind, with the kind after) so that the same choices are not searched again in another order.
        private void Scan(int i, int stage, int sets, int partials)
        {
            while (i < TileKind.Count && c[i] == 0) { i++; stage = 0; }
            if (i == TileKind.Count)
            {
                var usable = Math.Min(partials, 4 - sets);
                _best = Math.Min(_best, 8 - 2 * sets - usable - _pair);
                return;
            }
            if (sets < 4)
            {
                if (stage <= 0 && c[i] >= 3) { c[i] -= 3; Scan(i, 1, sets + 1, partials); c[i] += 3; }
                if (stage <= 1 && StartsRun(i) && c[i + 1] > 0 && c[i + 2] > 0)
                {
                    c[i]--; c[i + 1]--; c[i + 2]--;
                    Scan(i, 1, sets + 1, partials);
                    c[i]++; c[i + 1]++; c[i + 2]++;
                }
            }
            if (sets + partials < 4)
            {
                if (stage <= 2 && c[i] >= 2) { c[i] -= 2; Scan(i, 2, sets, partials + 1); c[i] += 2; }
                if (stage <= 3 && !new TileKind(i).IsHonour && i % 9 <= 7 && c[i + 1] > 0) { c[i]--; c[i + 1]--; Scan(i, 3, sets, partials + 1); c[i]++; c[i + 1]++; }
                if (stage <= 4 && StartsRun(i) && c[i + 2] > 0) { c[i]--; c[i + 2]--; Scan(i, 4, sets, partials + 1); c[i]++; c[i + 2]++; }
            }
            // Whatever is left of this kind stays unused.
            var keep = c[i];
            c[i] = 0;
            Scan(i + 1, 0, sets, partials);
            c[i] = keep;
        }
    }

    /// <summary>Whether a run can start at kind <paramref name="i"/> (a suited 1–7).</summary>
    internal static bool StartsRun(int i) => i < 27 && i % 9 <= 6;

    private static int Sum(ReadOnlySpan<int> counts)
    {
        var s = 0;
        foreach (var n in counts) s += n;
        return s;
    }
}
