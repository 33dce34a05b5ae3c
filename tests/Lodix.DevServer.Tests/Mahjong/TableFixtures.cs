using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Tests.Mahjong;

/// <summary>A clock that moves only when told to.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; private set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

internal static class TableFixtures
{
    /// <summary>
    /// A wall that deals <paramref name="hands"/> (13 tiles each, seat 0 first, seat 0 dealing), then draws
    /// <paramref name="draws"/> in order from the front and <paramref name="replacements"/> in order from the back;
    /// the rest is filled with the unused tiles.
    /// </summary>
    public static Wall BuildWall(string[] hands, string draws = "", string replacements = "")
    {
        var pool = new Queue<Tile>[TileKind.Count];
        for (var k = 0; k < TileKind.Count; k++) pool[k] = new Queue<Tile>(Enumerable.Range(4 * k, 4).Select(i => new Tile(i)));
        Tile Take(TileKind kind) => pool[kind.Index].Count > 0 ? pool[kind.Index].Dequeue() : throw new ArgumentException($"a fifth {kind} was asked for");

        var order = new Tile?[Tile.Count];
        for (var s = 0; s < 4; s++)
        {
            var kinds = TileNotation.ParseKinds(hands[s]);
            if (kinds.Count != 13) throw new ArgumentException($"hand {s} has {kinds.Count} tiles");
            for (var i = 0; i < 12; i++) order[i / 4 * 16 + s * 4 + i % 4] = Take(kinds[i]);
            order[48 + s] = Take(kinds[12]);
        }
        var next = 52;
        foreach (var k in TileNotation.ParseKinds(draws)) order[next++] = Take(k);
        var back = Tile.Count - 1;
        foreach (var k in TileNotation.ParseKinds(replacements)) order[back--] = Take(k);
        var rest = new Queue<Tile>(pool.SelectMany(q => q));
        for (var i = 0; i < order.Length; i++) order[i] ??= rest.Dequeue();
        return new Wall([.. order.Select(t => t!.Value)]);
    }

    public static MahjongTable NewTable(ManualClock clock, params int[] bots) =>
        new(new TableOptions { BotSeats = bots, TurnTime = TimeSpan.FromSeconds(15), ClaimTime = TimeSpan.FromSeconds(8) }, clock);

    public static int[] Counts(string notation) => TileNotation.ParseCounts(notation);

    /// <summary>Melds written "pong:5z chow:1m ckong:1z kong:9p akong:3s" (a chow names its first tile).</summary>
    public static List<Meld> Melds(string text)
    {
        var melds = new List<Meld>();
        var nextId = new int[TileKind.Count];
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, tile) = (part[..part.IndexOf(':')], TileNotation.ParseKinds(part[(part.IndexOf(':') + 1)..])[0]);
            var kind = name switch
            {
                "chow" => MeldKind.Chow,
                "pong" => MeldKind.Pong,
                "kong" => MeldKind.ExposedKong,
                "ckong" => MeldKind.ConcealedKong,
                "akong" => MeldKind.AddedKong,
                _ => throw new ArgumentException(name),
            };
            var kinds = kind == MeldKind.Chow ? [tile.Index, tile.Index + 1, tile.Index + 2] : Enumerable.Repeat(tile.Index, kind == MeldKind.Pong ? 3 : 4).ToArray();
            melds.Add(new Meld(kind, [.. kinds.Select(k => new Tile(4 * k + nextId[k]++))]));
        }
        return melds;
    }

    /// <summary>Every tile on the table is there exactly once.</summary>
    public static void AssertTilesConserved(MahjongTable table)
    {
        var ids = table.AllTiles().Select(t => t.Id).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, Tile.Count), ids);
    }
}
