namespace Lodix.DevServer.Mahjong;

/// <summary>The three suits and the honours.</summary>
public enum Suit
{
    /// <summary>Characters (万), written "m".</summary>
    Characters,
    /// <summary>Dots (筒), written "p".</summary>
    Dots,
    /// <summary>Bamboo (条), written "s".</summary>
    Bamboo,
    /// <summary>Winds east, south, west, north and dragons red, green, white, written "1z" to "7z".</summary>
    Honours,
}

/// <summary>
/// One of the 34 kinds of tile: 0–8 characters 1–9, 9–17 dots, 18–26 bamboo, 27–30 the winds (east, south, west,
/// north), 31–33 the dragons (red, green, white).
/// </summary>
public readonly record struct TileKind(int Index)
{
    public const int Count = 34;

    public Suit Suit => (Suit)(Index / 9);

    /// <summary>1–9 in a suit; 1–7 among the honours (east, south, west, north, red, green, white).</summary>
    public int Rank => Index % 9 + 1;

    public bool IsHonour => Index >= 27;

    /// <summary>A 1 or a 9 of a suit.</summary>
    public bool IsTerminal => !IsHonour && Rank is 1 or 9;

    /// <summary>Whether the index names one of the 34 kinds (an action from outside may carry any number).</summary>
    public bool IsValid => Index is >= 0 and < Count;

    public static TileKind Of(Suit suit, int rank)
    {
        var max = suit == Suit.Honours ? 7 : 9;
        if (rank < 1 || rank > max) throw new ArgumentOutOfRangeException(nameof(rank), $"rank {rank} does not exist in {suit}");
        return new TileKind((int)suit * 9 + rank - 1);
    }

    private static readonly string[] HonourNames = ["东", "南", "西", "北", "中", "发", "白"];
    private static readonly string[] SuitNames = ["万", "筒", "条"];

    /// <summary>The name players read on the face: "五万", "东", "中".</summary>
    public string ChineseName => !IsValid ? ToString() : IsHonour ? HonourNames[Rank - 1] : "一二三四五六七八九"[Rank - 1] + SuitNames[(int)Suit];

    /// <summary>Short notation: "5m", "9s", "1z" (east) … "7z" (white); "kind 40" for an index that names no kind.</summary>
    public override string ToString() => IsValid ? $"{Rank}{"mpsz"[(int)Suit]}" : $"kind {Index}";
}

/// <summary>One physical tile, 0–135; four tiles of each kind (ids 4k to 4k+3 are of kind k).</summary>
public readonly record struct Tile(int Id)
{
    public const int Count = TileKind.Count * 4;

    public TileKind Kind => new(Id / 4);

    public bool IsValid => Id is >= 0 and < Count;

    public override string ToString() => IsValid ? Kind.ToString() : $"tile {Id}";
}

/// <summary>Reads and writes the short tile notation used in tests and logs: "123m456p789s11z" (digits, then the suit letter).</summary>
public static class TileNotation
{
    /// <summary>The kinds of a notation string in order, e.g. "112m7z" → 1m 1m 2m 7z.</summary>
    public static List<TileKind> ParseKinds(string text)
    {
        var kinds = new List<TileKind>();
        var pending = new List<int>();
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (c is >= '1' and <= '9') { pending.Add(c - '0'); continue; }
            var suit = c switch
            {
                'm' => Suit.Characters,
                'p' => Suit.Dots,
                's' => Suit.Bamboo,
                'z' => Suit.Honours,
                _ => throw new FormatException($"'{c}' is not a suit letter (m, p, s, z) in \"{text}\""),
            };
            if (pending.Count == 0) throw new FormatException($"suit letter '{c}' without ranks in \"{text}\"");
            foreach (var rank in pending)
            {
                try { kinds.Add(TileKind.Of(suit, rank)); }
                catch (ArgumentOutOfRangeException) { throw new FormatException($"{rank}{c} is not a tile in \"{text}\""); }
            }
            pending.Clear();
        }
        if (pending.Count > 0) throw new FormatException($"ranks without a suit letter at the end of \"{text}\"");
        return kinds;
    }

    /// <summary>Counts per kind (34 entries) of a notation string.</summary>
    public static int[] ParseCounts(string text)
    {
        var counts = new int[TileKind.Count];
        foreach (var k in ParseKinds(text)) counts[k.Index]++;
        return counts;
    }

    /// <summary>Sorted notation of counts per kind: "123m55z".</summary>
    public static string Format(ReadOnlySpan<int> counts)
    {
        var sb = new System.Text.StringBuilder();
        for (var suit = 0; suit < 4; suit++)
        {
            var any = false;
            for (var i = suit * 9; i < Math.Min(suit * 9 + 9, TileKind.Count); i++)
                for (var n = 0; n < counts[i]; n++) { sb.Append(i % 9 + 1); any = true; }
            if (any) sb.Append("mpsz"[suit]);
        }
        return sb.ToString();
    }

    public static string Format(IEnumerable<Tile> tiles) => Format(CountKinds(tiles));

    /// <summary>How many of each of the 34 kinds the tiles hold: the form hands are read in.</summary>
    public static int[] CountKinds(IEnumerable<Tile> tiles)
    {
        var counts = new int[TileKind.Count];
        foreach (var t in tiles) counts[t.Kind.Index]++;
        return counts;
    }
}
