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

    /// <summary>A wall shuffled by a seeded Fisher–Yates shuffle.</summary>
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

    public static Tile[] Shuffled(int seed)
    {
        var tiles = new Tile[Tile.Count];
        for (var i = 0; i < tiles.Length; i++) tiles[i] = new Tile(i);
        // Random(seed) is the seeded, stable generator: the same seed gives the same wall on every run and machine.
        var random = new Random(seed);
        for (var i = tiles.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (tiles[i], tiles[j]) = (tiles[j], tiles[i]);
        }
        return tiles;
    }
}
