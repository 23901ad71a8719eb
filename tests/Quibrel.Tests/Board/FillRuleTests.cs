using Quibrel.Board;
using Quibrel.Platform.Core;

namespace Quibrel.Tests.Board;

/// <summary>The spawner and the level tool fill a board by one rule.</summary>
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
        var expected = FillRule.Fill(codes, FillRule.MapColoursFor(codes), new Random(seed).Next);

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

    /// <summary>A board of the given number of cells, filled row by row from the top.</summary>
    static string[] BoardOf(int cells) =>
        Enumerable.Range(0, 9).Select(row => string.Join(" ", Enumerable.Range(0, 7).Select(x => row * 7 + x < cells ? "1" : "0"))).ToArray();

    [Theory]
    [InlineData(63, 6)]
    [InlineData(56, 6)]
    [InlineData(55, 5)] // one cell short of a large board
    [InlineData(25, 5)]
    [InlineData(24, 4)]
    [InlineData(14, 4)]
    public void A_smaller_board_plays_fewer_colours_and_the_spawner_draws_only_those(int cells, int colours)
    {
        using var game = new GameFixture();
        game.AddMap("sized", BoardOf(cells));
        game.StartLevel("sized");
        game.Host.Step(2);
        Assert.Equal(colours, FillRule.MapColoursFor(CellScript.map));

        var spawner = Engine.FindFirst<JewelSpawn>()!;
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 12; seed++)
        {
            GameRandom.Seed(seed);
            spawner.StartGameSpawn();
            foreach (var (x, y) in FillRule.FillOrder(CellScript.map)) seen.Add(JewelSpawn.JewelList[x, y]!.GetComponent<Jewel>()!.type);
        }
        Assert.Equal(Enumerable.Range(0, colours), seen.Order());
    }
}
