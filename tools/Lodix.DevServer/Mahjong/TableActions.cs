namespace Lodix.DevServer.Mahjong;

/// <summary>What a seat asks the table to do. The table checks every action against its state and refuses the illegal.</summary>
public abstract record TableAction(int Seat)
{
    /// <summary>Short name used in refusals and logs.</summary>
    public abstract string Name { get; }
}

/// <summary>In the seat's turn: throw away a concealed tile.</summary>
public sealed record Discard(int Seat, Tile Tile) : TableAction(Seat)
{
    public override string Name => "discard";
}

/// <summary>
/// In the seat's turn after a draw: a concealed kong (four of <see cref="Kind"/> in hand) or an added kong (the fourth
/// tile onto an exposed pong). On a discard: an exposed kong of the discarded kind (<see cref="Kind"/> may be left out).
/// A replacement tile is drawn from the back of the wall.
/// </summary>
public sealed record Kong(int Seat, TileKind? Kind = null) : TableAction(Seat)
{
    public override string Name => "kong";
}

/// <summary>On a discard: three of a kind with two from hand.</summary>
public sealed record Pong(int Seat) : TableAction(Seat)
{
    public override string Name => "pong";
}

/// <summary>On the discard of the player to the left (the one before this seat): a run starting at <see cref="First"/>.</summary>
public sealed record Chow(int Seat, TileKind First) : TableAction(Seat)
{
    public override string Name => "chow";
}

/// <summary>Declare a complete hand: self-drawn in the seat's turn, or on the discard being offered.</summary>
public sealed record Win(int Seat) : TableAction(Seat)
{
    public override string Name => "win";
}

/// <summary>Let an offered discard go.</summary>
public sealed record Pass(int Seat) : TableAction(Seat)
{
    public override string Name => "pass";
}

/// <summary>The table's answer to an action: accepted, or refused with a stable code and a message for the player.</summary>
public sealed record ActionResult(bool Accepted, string? Code = null, string? Message = null)
{
    public static readonly ActionResult Ok = new(true);
}
