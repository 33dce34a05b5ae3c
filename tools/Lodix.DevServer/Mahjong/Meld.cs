namespace Lodix.DevServer.Mahjong;

public enum MeldKind
{
    Chow,
    Pong,
    /// <summary>A kong claimed on a discard with three of the kind in hand.</summary>
    ExposedKong,
    /// <summary>Four of a kind declared from the hand; its tiles stay hidden from the other players.</summary>
    ConcealedKong,
    /// <summary>A drawn fourth tile added to an exposed pong.</summary>
    AddedKong,
}

/// <summary>A declared set: its tiles, and for a claimed one the seat whose discard it took and that tile.</summary>
public sealed record Meld(MeldKind Kind, IReadOnlyList<Tile> Tiles, int? FromSeat = null, Tile? ClaimedTile = null)
{
    public bool IsKong => Kind is MeldKind.ExposedKong or MeldKind.ConcealedKong or MeldKind.AddedKong;

    /// <summary>Whether the meld opens the hand (all but a concealed kong do).</summary>
    public bool IsExposed => Kind != MeldKind.ConcealedKong;

    public TileKind FirstKind => new(Tiles.Min(t => t.Kind.Index));

    /// <summary>
    /// The meld as another seat sees it: a concealed kong lies face down, so it comes without its tiles; every other
    /// meld is shown as it is.
    /// </summary>
    public Meld SeenByOthers() => Kind == MeldKind.ConcealedKong ? this with { Tiles = [] } : this;
}
