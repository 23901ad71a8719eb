/*
 * Checks which jewel or overlay a lightning strike picks through EditorMatch.LightingRandomPoint.
 * The choice depends on Round.CellNotEmpty: while blocks are left, strikes go for overlays and
 * uncleared blocks, and at zero they go for a cell below the star. Tests lay out a board, set that
 * count and the star, strike, and then use Missing to see which jewels have gone. The random
 * source is seeded where several targets are possible, so that a run can be repeated.
 */
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

public sealed class LightningStrikeTests
{
    /// <summary>
    /// The two alternating rows hold no three equal jewels in line, so no run can remove jewels and
    /// be mistaken for a strike.
    /// </summary>
    static readonly string[] Full = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    /// <summary>
    /// Gives the block positions that hold no jewel, column by column and bottom first; expected
    /// lists must follow that order.
    /// </summary>
    static List<(int X, int Y)> Missing(BoardFixture board)
    {
        var missing = new List<(int, int)>();
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                // Holes never count as missing a jewel, so only codes above 0 are looked at.
                if (CellScript.map[x, y] > 0 && board.At(x, y) == null) missing.Add((x, y));
            }
        }
        return missing;
    }

    /// <summary>Column 3 of a board whose blocks are all cleared, star in row 4; <paramref name="below"/> is rows 0..3 of column 3, bottom first.</summary>
    static BoardFixture StarPhase(string below)
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        // Rows of the map are top first, so row y from the bottom is at index 8 - y. For "0 14 0
        // 0" the lock comes from y = 1 and lands in map[7].
        for (var y = 0; y < 4; y++) map[8 - y] = $"1 1 1 {below.Split(' ')[y]} 1 1 1";
        var board = new BoardFixture(map);
        board.Jewels(Full);
        for (var y = 0; y < 4; y++)
        {
            // Jewels filled all positions, holes too. The object is destroyed first, while the
            // list still leads to it, and then its slot is emptied.
            if (CellScript.map[3, y] <= 0) GameObject.Destroy(JewelSpawn.JewelList[3, y]);
            if (CellScript.map[3, y] <= 0) JewelSpawn.JewelList[3, y] = null;
        }
        Round.StarJewel = board.Place(3, 4, 99).GameObject;
        // A count of zero is what switches strikes over to the cells below the star.
        Round.CellNotEmpty = 0;
        return board;
    }

    [Theory]
    [InlineData("1 1 1 1", 1)]
    [InlineData("1 1 1 1", 2)]
    [InlineData("1 1 1 1", 3)]
    [InlineData("0 14 0 0", 1)] // the only cell below the star is locked: its jewel goes all the same
    [InlineData("0 0 15 1", 4)]
    public void Once_the_blocks_are_cleared_a_strike_destroys_a_jewel_below_the_star(string below, int seed)
    {
        using var board = StarPhase(below);
        GameRandom.Seed(seed);
        var cells = Enumerable.Range(0, 4).Where(y => CellScript.map[3, y] > 0).ToArray();
        // The jewels are noted before the strike, because a struck one can no longer be found
        // through the board.
        var column = cells.ToDictionary(y => y, y => board.At(3, y)!);
        EditorMatch.LightingRandomPoint();
        var struck = Assert.Single(Missing(board));
        Assert.Equal(3, struck.X);
        Assert.Contains(struck.Y, cells);
        Assert.True(column[struck.Y].isDestroy);
        var bolt = GameObject.Find("LightingPoint(Clone)")!;
        var jewelAt = column[struck.Y].Transform.Position;
        // The bolt appears at the struck jewel's world position, with only its depth replaced by
        // Effect.Depth.
        Assert.Equal(new System.Numerics.Vector3(jewelAt.X, jewelAt.Y, Effect.Depth), bolt.Transform.Position);
    }

    [Theory]
    [InlineData("no star")]
    [InlineData("star in row 0")]
    [InlineData("only holes below the star")]
    public void A_strike_in_the_star_phase_without_a_cell_below_the_star_does_nothing(string why)
    {
        using var board = StarPhase(why == "only holes below the star" ? "0 0 0 0" : "1 1 1 1");
        if (why == "no star") Round.StarJewel = null;
        // The star is moved to column 2, row 0, where no row is left beneath it.
        if (why == "star in row 0") Round.StarJewel = board.Place(2, 0, 99).GameObject;
        var before = board.Picture();
        var strikes = EditorMatch.Strikes;
        EditorMatch.LightingRandomPoint();
        // A strike that finds no target is still counted, so Strikes tells how many were fired and
        // not how many hit.
        Assert.Equal(strikes + 1, EditorMatch.Strikes);
        Assert.Equal(before, board.Picture());
        Assert.Null(GameObject.Find("LightingPoint(Clone)"));
    }

    [Fact]
    public void While_blocks_are_left_strikes_break_every_overlay_before_they_destroy_a_jewel()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[1] = "1 1 15 1 1 1 1";
        map[4] = "14 1 1 1 1 1 25";
        map[8] = "1 1 1 1 1 15 1";
        using var board = new BoardFixture(map);
        board.Jewels(Full);
        GameRandom.Seed(11);
        // The map's indices 1, 4 and 8 are rows 7, 4 and 0, which gives these four overlay
        // positions.
        var overlays = new[] { (2, 7), (0, 4), (6, 4), (5, 0) };
        for (var strike = 1; strike <= overlays.Length; strike++)
        {
            EditorMatch.LightingRandomPoint();
            // Codes above 10 carry an overlay, and each strike must break exactly one: 3, 2, 1 and
            // then 0 are left.
            Assert.Equal(overlays.Length - strike, overlays.Count(p => CellScript.map[p.Item1, p.Item2] > 10));
            Assert.Empty(Missing(board));
            board.Host.Step(); // the jewels freed from their overlays test themselves: no runs
        }
        // Only the overlay digit went: 25 became 2, with its block untouched.
        Assert.Equal(2, CellScript.map[6, 4]);
        EditorMatch.LightingRandomPoint();
        Assert.Single(Missing(board));
    }

    // A board whose blocks are all cleared but those named (code, layers left), the star waiting
    // in row 4 of column 3 and ice at (2, 7) and (0, 4) whose jewels are still falling.
    public static TheoryData<string, int, (int X, int Y, int Code, int Layers)[], (int, int)[]> StrikesWithBlocksLeft => new()
    {
        { "one block left", 1, [(5, 6, 1, 1)], [(5, 6)] },
        { "one block of three layers left", 1, [(5, 6, 3, 3)], [(5, 6)] },
        { "a layered block of code 9", 1, [(5, 6, 9, 9)], [(5, 6)] },
        { "the falling jewels' ice is passed over once each", 3, [(5, 6, 1, 1), (2, 7, 15, 15), (0, 4, 15, 15)], [(5, 6)] },
        { "only cleared blocks", 1, [(5, 6, 1, 0)], [] },
    };

    [Theory]
    [MemberData(nameof(StrikesWithBlocksLeft))]
    public void While_a_block_is_left_a_strike_goes_for_it_and_not_below_the_star(
        string what, int blocksLeft, (int X, int Y, int Code, int Layers)[] left, (int, int)[] struck)
    {
        // The text only labels the case and plays no part in the setup.
        Assert.NotNull(what);
        using var board = new BoardFixture();
        board.Jewels(Full);
        Round.StarJewel = board.Place(3, 4, 99).GameObject;
        // Layers drop to zero while the map keeps its code of 1. A strike that judged blocks by
        // the map alone would hit these cleared cells.
        foreach (var cell in CellScript.Cells) cell!.Type = 0;
        foreach (var (x, y, code, layers) in left)
        {
            CellScript.map[x, y] = code;
            CellScript.Cells[x, y]!.Type = layers;
            // Jewels on the overlay cells are marked as falling, which makes the strike skip them
            // and look further.
            if (code > 10) board.At(x, y)!.isMove = true;
        }
        Round.CellNotEmpty = blocksLeft;
        GameRandom.Seed(3);
        EditorMatch.LightingRandomPoint();
        Assert.Equal(struck, Missing(board));
        // The skipped overlays must keep their code of 15, as a strike on one would have lowered
        // it to 1.
        Assert.All(left.Where(c => c.Code > 10), c => Assert.Equal(c.Code, CellScript.map[c.X, c.Y]));
    }

    [Fact]
    public void Strikes_pass_over_jewels_still_falling()
    {
        var map = GameFixture.Fill("0 0 0 0 0 0 0");
        map[2] = "0 0 0 0 0 1 0"; // (5, 6)
        map[7] = "0 1 0 0 0 0 0"; // (1, 1)
        using var board = new BoardFixture(map);
        board.Place(5, 6, 0);
        // Of the two blocks only (5, 6) has a jewel at rest, so the outcome does not hang on the
        // draw, which is not seeded here.
        board.Place(1, 1, 1).isMove = true;
        EditorMatch.LightingRandomPoint();
        Assert.Equal([(5, 6)], Missing(board));
    }
}
