/*
 * Checks how a tested jewel finds its run and what the run leaves behind: nothing, a bomb, or a
 * colour bomb. Most tests draw a board as text, call the fixture's Test on one jewel, which starts
 * its check and runs the frame that reads the board, and compare the picture afterwards. Jewels do
 * not drop within that frame, so gaps show where a run was. One theory calls the cell-picking
 * methods directly with hand-made lists, and the last test follows a destroyed jewel through its
 * timed steps.
 */
using System.Numerics;
using Quibrel.Board;

namespace Quibrel.Tests.Board;

public sealed class MatchTests
{
    // A row of four in columns 0..3 of the bottom row, walled by other colours.
    static readonly string[] RowOfFour = [".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "00002.."];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_run_of_four_leaves_its_bomb_in_the_second_cell_from_any_tester(int tester)
    {
        using var board = new BoardFixture();
        // Making a bomb also fires a strike, which could destroy an unrelated jewel. Without a
        // target it still counts in Strikes but leaves the board alone.
        board.StrikesFindNothing();
        board.Jewels(RowOfFour);
        board.Test(tester, 0);
        // Picture is top first, so index 8 is the bottom row. The bomb stands in column 1 even if
        // another jewel of the run was the one tested.
        Assert.Equal(".b..2..", board.Picture()[8]);
        Assert.Equal(1, EditorMatch.Strikes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_column_of_four_leaves_its_bomb_in_the_second_cell_from_the_bottom(int tester)
    {
        using var board = new BoardFixture();
        board.StrikesFindNothing();
        board.Jewels(".......", ".......", ".......", ".......", "1......", "3......", "3......", "3......", "3......");
        board.Test(0, tester);
        // Indices 4 to 8 are rows 4 down to 0, so the 'b' in fourth place is row 1, the second
        // cell from the bottom.
        Assert.Equal(new[] { "1", ".", ".", "b", "." }, board.Picture()[4..].Select(r => r[..1]));
    }

    /// <summary>
    /// Tested from the middle, column 2, all five go and a 'C' stays there. Tested from another
    /// cell, only the tested jewel goes and no power-up is made.
    /// </summary>
    [Theory]
    [InlineData(0, ".00004.")]
    [InlineData(1, "0.0004.")]
    [InlineData(2, "..C..4.")]
    [InlineData(4, "0000.4.")]
    public void Five_in_a_line_makes_a_colour_bomb_only_from_its_middle(int tester, string bottomAfter)
    {
        using var board = new BoardFixture();
        board.StrikesFindNothing();
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "000004.");
        board.Test(tester, 0);
        Assert.Equal(bottomAfter, board.Picture()[8]);
    }

    [Theory]
    [InlineData(0, ".0000")]
    [InlineData(1, "0.000")]
    [InlineData(2, "..C..")]
    [InlineData(3, "000.0")]
    [InlineData(4, "0000.")]
    public void Five_in_a_column_makes_a_colour_bomb_only_from_its_middle(int tester, string columnAfter)
    {
        using var board = new BoardFixture();
        board.StrikesFindNothing();
        board.Jewels(".......", ".......", ".......", "4......", "0......", "0......", "0......", "0......", "0......");
        board.Test(0, tester);
        var picture = board.Picture();
        // The string is built bottom first, as the expected values are: its first character is row
        // 0, taken from picture[8].
        Assert.Equal(columnAfter, string.Concat(Enumerable.Range(0, 5).Select(y => picture[8 - y][0])));
        Assert.Equal('4', picture[3][0]);
        Assert.Equal(tester == 2 ? 2 : 0, EditorMatch.Strikes); // the bomb step's strike and the colour bomb's
    }

    /// <summary>
    /// Lists n cells from (x, y) in steps of (dx, dy). A length of 0 gives an empty list, which
    /// stands for no run in that direction.
    /// </summary>
    static List<Vector2> Line(int x, int y, int dx, int dy, int n) =>
        Enumerable.Range(0, n).Select(i => new Vector2(x + i * dx, y + i * dy)).ToList();

    // Runs on the bottom row and the left column; "crossing" names the run jewel whose own test
    // found both a row and a column, so it resolves that crossing itself and the run makes nothing.
    public static TheoryData<string, int, int, int, (int X, int Y)?, (int X, int Y)?> PowerUpCells => new()
    {
        { "bomb", 4, 0, 0, null, (1, 0) },
        { "bomb", 4, 0, 0, (2, 0), null },
        { "bomb", 4, 0, 0, (3, 0), null },
        { "bomb", 4, 0, 0, (1, 1), (1, 0) }, // the marked jewel is beside the run, not in it
        { "bomb", 0, 4, 0, null, (0, 1) },
        { "bomb", 0, 4, 0, (0, 3), null },
        { "bomb", 5, 0, 0, null, null }, // five is not four
        { "colour bomb", 5, 0, 0, null, (2, 0) },
        { "colour bomb", 5, 0, 0, (4, 0), null },
        { "colour bomb", 0, 5, 0, null, (0, 2) },
        { "colour bomb", 0, 5, 0, (0, 0), null },
        { "colour bomb", 3, 3, 0, (1, 0), (0, 0) }, // an L: the corner, whatever else crosses
        { "colour bomb", 3, 3, 2, null, (2, 0) },   // a T: the column stands on the row's third cell
    };

    [Theory]
    [MemberData(nameof(PowerUpCells))]
    public void The_power_up_cell_of_a_run(string kind, int rowLength, int columnLength, int columnX, (int X, int Y)? crossing, (int X, int Y)? expected)
    {
        using var board = new BoardFixture();
        board.StrikesFindNothing();
        var row = Line(0, 0, 1, 0, rowLength);
        var column = Line(columnX, 0, 0, 1, columnLength);
        // A cell shared by row and column is placed twice, and Place replaces the first jewel. The
        // extra jewel at (1, 1) is there for the case that marks a neighbour outside the run.
        foreach (var p in row.Concat(column).Append(new Vector2(1, 1))) board.Place((int)p.X, (int)p.Y, 0);
        if (crossing is { } c)
        {
            var marked = board.At(c.X, c.Y)!;
            // A jewel counts as a crossing when its own lists hold a run both ways, so three cells
            // are put in each. The cells need not include the jewel: for (3, 0) the row list is
            // columns 0 to 2.
            marked.listX = Line(0, c.Y, 1, 0, 3);
            marked.listY = Line(c.X, 0, 0, 1, 3);
        }
        // The two kinds are picked by separate methods over the same lists, so a run of five gives
        // None from powerUp1 but (2, 0) from PowerUpType.
        var cell = kind == "bomb" ? EditorMatch.powerUp1(row, column) : EditorMatch.PowerUpType(row, column);
        Assert.Equal(expected is { } e ? new Vector2(e.X, e.Y) : EditorMatch.None, cell);
    }

    [Fact]
    public void Three_plus_three_crossing_at_the_corner_make_the_corner_a_colour_bomb()
    {
        using var board = new BoardFixture();
        board.StrikesFindNothing();
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", "2......", "2......", "2221...");
        board.Test(0, 0);
        var picture = board.Picture();
        // The corner (0, 0) belongs to both runs and becomes the colour bomb; the other four
        // jewels go, and the 1 beside the row stays.
        Assert.Equal("C..1...", picture[8]);
        Assert.Equal(".", picture[7][..1]);
        Assert.Equal(".", picture[6][..1]);
        Assert.Equal(2, EditorMatch.Strikes); // one from becoming a bomb on the way, one for the colour bomb
    }

    [Fact]
    public void A_clock_jewel_in_the_bomb_cell_keeps_its_power_and_no_bomb_is_made()
    {
        using (var board = new BoardFixture())
        {
            board.Jewels(RowOfFour);
            board.At(1, 0)!.PowerUp = 4;
            board.Test(1, 0);
            // Tested itself, the jewel with power 4 is destroyed with the rest of its run and
            // leaves no bomb.
            Assert.Equal("....2..", board.Picture()[8]);
        }
        using (var board = new BoardFixture())
        {
            board.Jewels(RowOfFour);
            board.At(1, 0)!.PowerUp = 4;
            board.Test(3, 0);
            // Tested from the far end, the other three go while the jewel in the bomb cell stays
            // with its power of 4. No bomb was made, so no strike was fired.
            Assert.Equal(".0..2..", board.Picture()[8]);
            Assert.Equal(4, board.At(1, 0)!.PowerUp);
            Assert.Equal(0, EditorMatch.Strikes);
        }
    }

    [Theory]
    [InlineData("ice")]
    [InlineData("lock")]
    [InlineData("falling")]
    [InlineData("destroying")]
    public void A_neighbour_that_cannot_join_breaks_the_run(string why)
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        // Index 8 is the bottom row, so the overlay lies under (1, 0), the middle of the three
        // equal jewels.
        if (why == "ice") map[8] = "1 15 1 1 1 1 1";
        if (why == "lock") map[8] = "1 14 1 1 1 1 1";
        using var board = new BoardFixture(map);
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "0002...");
        if (why == "falling") board.At(1, 0)!.isMove = true;
        if (why == "destroying") board.At(1, 0)!.isDestroy = true;
        board.Test(2, 0);
        // The tested jewel at (2, 0) cannot reach past its neighbour to (0, 0), which leaves a run
        // of one, and nothing is destroyed.
        Assert.Equal("0002...", board.Picture()[8]);
    }

    [Fact]
    public void The_tested_jewel_may_stand_on_an_overlay_itself()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[8] = "15 1 1 1 1 1 1";
        using var board = new BoardFixture(map);
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "0002...");
        board.Test(0, 0);
        // An overlay stops a jewel from being added to a neighbour's run, but not from starting
        // its own: the iced jewel at (0, 0) goes with the other two.
        Assert.Equal("...2...", board.Picture()[8]);
    }

    [Fact]
    public void Three_colour_bombs_in_a_row_are_a_run_like_any_colour()
    {
        using var board = new BoardFixture();
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "CCC2...");
        board.Test(1, 0);
        Assert.Equal("...2...", board.Picture()[8]);
    }

    [Fact]
    public void Removing_the_lock_under_a_jewel_lets_it_complete_its_run()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[8] = "14 1 1 1 1 1 1";
        using var board = new BoardFixture(map);
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "0002...");
        // No test is requested here: removing the lock makes the jewel on it test itself, and the
        // next frame reads the board and finds the three.
        CellScript.Cells[0, 0]!.RemoveCellEffect();
        board.Host.Step();
        Assert.Equal("...2...", board.Picture()[8]);
    }

    [Fact]
    public void A_destroyed_jewel_peels_its_block_breaks_neighbour_overlays_and_is_gone_at_0_7_s()
    {
        var map = GameFixture.Fill("2 1 1 1 1 1 1");
        // Index 7 is row 1, so the ice lies straight above the jewel at (0, 0), whose own block
        // has two layers.
        map[7] = "15 1 1 1 1 1 1";
        using var board = new BoardFixture(map);
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "4212121", "0002...");
        var jewel = board.At(0, 0)!;
        var fired = new List<int>();
        PowerUps.Fired += (_, p) => fired.Add(p);
        // A non-zero power makes the destruction report through PowerUps.Fired, which gives the
        // test something to time.
        jewel.PowerUp = 4;
        board.Test(2, 0);
        Assert.Equal(1, CellScript.Cells[0, 0]!.Type); // peeled at once
        Assert.Equal(0.45f, DropController.DropTimer);
        // At 60 frames a second 0.2 s is 12 frames, so nothing may have happened after 11 and
        // everything must have after the next.
        board.Host.Step(11);
        Assert.Empty(fired);
        Assert.Equal(15, CellScript.map[0, 1]);
        board.Host.Step();
        Assert.Equal(new[] { 4 }, fired); // 0.2 s in: overlays, power-up, popup
        Assert.Equal(1, CellScript.map[0, 1]);
        Assert.False(jewel.GameObject.IsDestroyed);
        // Together with the 12 frames before, this makes 42, which is 0.7 s. Until then the object
        // still exists, although the board no longer lists it.
        board.Host.Step(30);
        Assert.True(jewel.GameObject.IsDestroyed);
    }
}
