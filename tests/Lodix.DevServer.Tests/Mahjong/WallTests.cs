/*
 * Checks the wall that tiles are drawn from: how a seed becomes an order, how the two ends are
 * consumed, and which tile lists the constructor accepts. Shuffled gives the order as a list,
 * which the tests compare or feed into a Wall.
 */
using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Tests.Mahjong;

public class WallTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    public void A_seed_always_shuffles_the_same_136_tiles_the_same_way(int seed)
    {
        var order = Wall.Shuffled(seed);
        // Sorted, the ids must be exactly 0 to 135, which rules out both a lost and a repeated
        // tile.
        Assert.Equal(Enumerable.Range(0, Tile.Count), order.Select(t => t.Id).Order());
        Assert.Equal(order, Wall.Shuffled(seed));
        Assert.NotEqual(order, Wall.Shuffled(seed + 1));
        Assert.Equal(order, new Wall(seed).Undrawn());
    }

    /// <summary>
    /// System.Random ignores the sign of its seed and treats int.MinValue as int.MaxValue, so
    /// seeding it directly would give both walls of a pair the same order.
    /// </summary>
    [Theory]
    [InlineData(5, -5)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Every_seed_has_a_wall_of_its_own(int one, int other) =>
        Assert.NotEqual(Wall.Shuffled(one), Wall.Shuffled(other));

    [Fact]
    public void Draws_come_from_the_front_and_replacements_from_the_back_until_they_meet()
    {
        var order = Wall.Shuffled(3);
        var wall = new Wall(order);
        Assert.Equal(order[0], wall.Draw());
        Assert.Equal(order[^1], wall.DrawReplacement());
        Assert.Equal(order[1], wall.Draw());
        // Three tiles are already gone, so 133 more draws use up the 136.
        for (var i = 0; i < Tile.Count - 3; i++) wall.Draw();
        Assert.True(wall.IsEmpty);
        Assert.Throws<InvalidOperationException>(() => wall.Draw());
        Assert.Throws<InvalidOperationException>(() => wall.DrawReplacement());
    }

    [Theory]
    [InlineData("short")]
    [InlineData("repeated")]
    [InlineData("out-of-range")]
    public void A_wall_that_is_not_each_tile_once_is_refused(string fault)
    {
        // The repeated case keeps the length at 136, so a check of the count alone would let it
        // through; id 136 is one past the last.
        var order = Wall.Shuffled(1).ToList();
        switch (fault)
        {
            case "short": order.RemoveAt(0); break;
            case "repeated": order[5] = order[6]; break;
            case "out-of-range": order[7] = new Tile(136); break;
        }
        Assert.Throws<ArgumentException>(() => new Wall(order));
    }
}
