namespace Lodix.DevServer.Mahjong;

/// <summary>
/// The shuffled 136 tiles. Ordinary draws come from the front, kong replacement draws from the back; the wall is
/// exhausted when both ends meet. The same seed always gives the same wall.
/// </summary>
public sealed class Wall
{
    private readonly Tile[] _tiles;
    private int _front;
    private int _back;

    /// <summary>A wall shuffled from <paramref name="seed"/> (see <see cref="Shuffled"/>).</summary>
    public Wall(int seed) : this(Shuffled(seed)) { }

    /// <summary>A wall in the given order (the first tile is drawn first); it must hold each of the 136 tiles once.</summary>
    public Wall(IReadOnlyList<Tile> order)
    {
        if (order.Count != Tile.Count) throw new ArgumentException($"a wall holds {Tile.Count} tiles, not {order.Count}", nameof(order));
        var seen = new bool[Tile.Count];
        foreach (var t in order)
        {
            if (t.Id is < 0 or >= Tile.Count || seen[t.Id]) throw new ArgumentException($"tile id {t.Id} is out of range or repeated", nameof(order));
            seen[t.Id] = true;
        }
        _tiles = [.. order];
        _back = _tiles.Length;
    }

    /// <summary>Tiles left to draw.</summary>
    public int Remaining => _back - _front;

    public bool IsEmpty => Remaining == 0;

    public Tile Draw() => IsEmpty ? throw new InvalidOperationException("the wall is empty") : _tiles[_front++];

    public Tile DrawReplacement() => IsEmpty ? throw new InvalidOperationException("the wall is empty") : _tiles[--_back];

    /// <summary>The tiles not yet drawn, front first.</summary>
    public IEnumerable<Tile> Undrawn() => _tiles.Skip(_front).Take(Remaining);

    /// <summary>The 136 tiles in the order a seeded Fisher–Yates shuffle leaves them.</summary>
    public static Tile[] Shuffled(int seed)
    {
        var tiles = new Tile[Tile.Count];
        for (var i = 0; i < tiles.Length; i++) tiles[i] = new Tile(i);
        // Our own generator rather than Random(seed): that one gives seeds s and −s the same sequence, and its seeded
        // sequence is not promised to stay the same across .NET releases; walls fixed by a seed must.
        var random = new SplitMix64(seed);
        for (var i = tiles.Length - 1; i > 0; i--)
        {
            var j = random.Below(i + 1);
            (tiles[i], tiles[j]) = (tiles[j], tiles[i]);
        }
        return tiles;
    }

    /// <summary>SplitMix64 (Steele, Lea and Flood): small, fast, and every seed starts a different sequence.</summary>
    private struct SplitMix64(int seed)
    {
        private ulong _state = (ulong)(uint)seed;

        private ulong Next()
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>A uniform number in [0, bound): draws that would favour the low numbers are thrown back.</summary>
        public int Below(int bound)
        {
            var n = (ulong)bound;
            var limit = ulong.MaxValue - ulong.MaxValue % n;
            ulong x;
            do x = Next(); while (x >= limit);
            return (int)(x % n);
        }
    }
}
