using Quibrel.Board;
using Quibrel.Platform;

namespace Quibrel.Tests.Board;

/// <summary>The spawner and the level tool fill a board by one rule.</summary>
[Collection("Engine")]
public sealed class FillRuleTests
{
    // Top row first: holes, a lock in column 2 (row 6) and one in column 5 (row 2), ice in column 6.
    static readonly string[] Rows =
    [
        "1 1 0 1 1 1 1",
        "1 1 1 1 0 1 1",
        "1 1 14 1 0 1 15",
        "1 1 1 1 1 1 1",
        "0 1 1 1 1 1 1",
        "1 1 1 1 1 1 1",
        "1 1 1 1 1 14 1",
        "1 2 1 3 1 1 1",
        "1 1 1 1 1 1 1",
    ];

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_spawner_puts_the_colours_the_tools_fill_gives_for_the_same_draws(int seed)
    {
        using var game = new GameFixture();
        game.AddMap("locks", Rows);
        game.StartLevel("locks");
        game.Host.Step(2);
        var spawner = Engine.FindFirst<JewelSpawn>()!;
        var codes = CellScript.map;
        var expected = FillRule.Fill(codes, FillRule.MapColours, new Random(seed).Next);

        GameRandom.Seed(seed);
        spawner.StartGameSpawn();

        var filled = 0;
        foreach (var (x, y) in FillRule.FillOrder(codes))
        {
            Assert.Equal(expected[x, y], JewelSpawn.JewelList[x, y]!.GetComponent<Jewel>()!.type);
            filled++;
        }
        Assert.Equal(filled, Enumerable.Range(0, 7).Sum(x => Enumerable.Range(0, 9).Count(y => expected[x, y] >= 0)));
        // Nothing below a lock: column 2 stops at row 6, column 5 at row 2.
        Assert.Equal(-1, expected[2, 5]);
        Assert.Equal(-1, expected[5, 1]);
        Assert.True(expected[6, 6] >= 0, "ice does not stop a column's fill");
    }
}
