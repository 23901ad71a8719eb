/*
 * Sets up a full board, gives one jewel a power-up, calls its Destroying and steps the host until
 * the effect has gone off, then compares the cells left without a jewel with the set worked out by
 * hand. Empty reads the actual cells and Square gives the expected ones for a bomb, both as
 * (column, row) with row 0 at the bottom. Map text runs the other way, top row first, so map[r]
 * describes row 8 - r. The comparisons hold only while cleared cells stay empty during the frames
 * stepped.
 */
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

public sealed class AreaClearTests
{
    // A full board without a single run, so that nothing but the power-up clears anything.
    static readonly string[] Full = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    /// <summary>Frames until a destroyed jewel's power-up has gone off (0.2 s).</summary>
    const int FireFrames = 13;

    /// <summary>
    /// Collects the cells that hold no jewel. Since the tests start from a full board, this is
    /// exactly what was cleared, and comparing the whole set also catches a jewel cleared by
    /// mistake elsewhere.
    /// </summary>
    static HashSet<(int, int)> Empty(BoardFixture board)
    {
        var empty = new HashSet<(int, int)>();
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                if (board.At(x, y) == null) empty.Add((x, y));
            }
        }
        return empty;
    }

    /// <summary>
    /// Cells within one step of the centre, diagonals included, clipped to the board. The default
    /// size has to match the 7 by 9 board that Empty scans, or the two sets could not agree at the
    /// far edges.
    /// </summary>
    static HashSet<(int, int)> Square(int cx, int cy, int columns = 7, int rows = 9)
    {
        var cells = new HashSet<(int, int)>();
        for (var x = cx - 1; x <= cx + 1; x++)
        {
            for (var y = cy - 1; y <= cy + 1; y++)
            {
                if (x >= 0 && y >= 0 && x < columns && y < rows) cells.Add((x, y));
            }
        }
        return cells;
    }

    /// <summary>
    /// The counts are written out so that a mistake in Square cannot hide one in the game: a corner
    /// keeps 2 x 2 = 4 cells, an edge 2 x 3 = 6, the middle 3 x 3 = 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(6, 8, 4)]
    [InlineData(0, 8, 4)]
    [InlineData(3, 0, 6)]
    [InlineData(6, 4, 6)]
    [InlineData(3, 4, 9)]
    public void A_bomb_clears_the_part_of_its_square_inside_the_board(int x, int y, int cleared)
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        board.At(x, y)!.PowerUp = 1;
        board.At(x, y)!.Destroying();
        board.Host.Step(FireFrames);
        var empty = Empty(board);
        Assert.Equal(cleared, empty.Count);
        Assert.Equal(Square(x, y), empty);
        Assert.NotNull(GameObject.Find("Explosion(Clone)"));
    }

    [Fact]
    public void A_bomb_over_overlays_breaks_them_and_keeps_their_jewels()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[8] = "15 1 1 1 1 1 1"; // ice at (0, 0)
        map[6] = "1 1 14 1 1 1 1"; // lock at (2, 2)
        using var board = new BoardFixture(map);
        board.Jewels(Full);
        var iced = board.At(0, 0)!;
        var locked = board.At(2, 2)!;
        board.At(1, 1)!.PowerUp = 1;
        board.At(1, 1)!.Destroying();
        board.Host.Step(FireFrames);
        // Both overlay codes, 15 and 14, have dropped to the plain code 1 by the time the bomb has
        // gone off. The jewels are checked only after more frames, because a late routine could
        // still remove them.
        Assert.Equal(1, CellScript.map[0, 0]);
        Assert.Equal(1, CellScript.map[2, 2]);
        board.Host.Step(30); // the cleared jewels' own routines run too
        Assert.Same(iced, board.At(0, 0));
        Assert.Same(locked, board.At(2, 2));
        Assert.Equal(Square(1, 1).Except([(0, 0), (2, 2)]).ToHashSet(), Empty(board));
    }

    [Fact]
    public void A_bomb_next_to_the_star_leaves_the_star()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        // The star stands at (4, 4), inside the square of the bomb at (3, 4), so eight of the nine
        // cells are expected to empty.
        var star = board.Place(4, 4, 99);
        Round.StarJewel = star.GameObject;
        board.At(3, 4)!.PowerUp = 1;
        board.At(3, 4)!.Destroying();
        board.Host.Step(FireFrames);
        Assert.Same(star, board.At(4, 4));
        Assert.Equal(Square(3, 4).Except([(4, 4)]).ToHashSet(), Empty(board));
    }

    [Theory]
    [InlineData(2, "row")]
    [InlineData(3, "column")]
    public void A_line_keeps_only_the_overlay_jewel_it_reaches_first_and_breaks_the_overlays_beside_it(int power, string line)
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        if (line == "row")
        {
            map[4] = "15 1 1 15 1 1 1"; // row 4: ice in columns 0 and 3
            map[3] = "1 1 15 1 1 1 1"; // above the row at column 2
            map[5] = "1 1 1 1 1 14 1"; // below the row at column 5
        }
        else
        {
            for (var r = 0; r < 9; r++) map[r] = r is 8 or 3 ? "1 1 15 1 1 1 1" : "1 1 1 1 1 1 1"; // column 2: ice in rows 0 and 5
            map[1] = "1 14 1 1 1 1 1"; // left of the column at row 7
            map[6] = "1 1 1 15 1 1 1"; // right of the column at row 2
        }
        using var board = new BoardFixture(map);
        board.Jewels(Full);
        // First reached means counted from column 0 or row 0, not from the shooter. In the row
        // case the shooter is at column 5 and the ice at column 3 is nearer to it, yet the jewel
        // kept is the one at column 0.
        var firstReached = line == "row" ? board.At(0, 4)! : board.At(2, 0)!;
        var beside = line == "row" ? new[] { (2, 5), (5, 3) } : new[] { (1, 7), (3, 2) };
        var shooter = line == "row" ? board.At(5, 4)! : board.At(2, 6)!;
        shooter.PowerUp = power;
        shooter.Destroying();
        board.Host.Step(FireFrames);

        // Everything in the line but its first cell: columns 1 to 6 of row 4, or rows 1 to 8 of
        // column 2. That includes the second iced cell, whose jewel goes along with its ice.
        var expectedEmpty = line == "row"
            ? Enumerable.Range(1, 6).Select(x => (x, 4)).ToHashSet()
            : Enumerable.Range(1, 8).Select(y => (2, y)).ToHashSet();
        Assert.Equal(expectedEmpty, Empty(board));
        Assert.Same(firstReached, board.At(line == "row" ? 0 : 2, line == "row" ? 4 : 0));
        // No cell still has an overlay code (14 or 15), whether in the line or beside it; the next
        // check shows that the overlays beside it broke without losing their jewels.
        Assert.All(Enumerable.Range(0, 7).SelectMany(x => Enumerable.Range(0, 9).Select(y => CellScript.map[x, y])), code => Assert.True(code < 10));
        Assert.All(beside, p => Assert.NotNull(board.At(p.Item1, p.Item2)));
        Assert.NotNull(GameObject.Find(line == "row" ? "RowLighting(Clone)" : "ColumnLighting(Clone)"));
    }

    [Fact]
    public void A_clock_jewel_adds_its_twenty_seconds_to_the_clock_and_clears_nothing_else()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        MapLoader.TIMEPLAYER = 98f;
        MapLoader.time = 50f;
        var clock = board.At(3, 4)!;
        clock.PowerUp = 4;
        clock.Destroying();
        board.Host.Step(90);
        // 50 + 20 = 70, with room above for one 0.4 s step.
        Assert.InRange(MapLoader.time, 70f - 0.01f, 70f + 0.41f); // the clock takes its bonus in 0.4 s steps
        Assert.Equal([(3, 4)], Empty(board));
    }

    [Fact]
    public void Jewels_cleared_by_a_power_up_score_by_the_rising_combo_and_fire_their_own_power_ups()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        // Score and combo are static and feed the popups, so both start from zero before the
        // blast; otherwise the totals below would depend on earlier play.
        Round.score = 0;
        EffectTimer.Combo = 0;
        board.At(3, 4)!.PowerUp = 1;
        board.At(4, 4)!.PowerUp = 3; // inside the blast: its whole column goes too
        board.At(3, 4)!.Destroying();
        board.Host.Step(FireFrames);
        Assert.Equal(10, Round.score); // only the bomb's own popup so far
        // The column power-up fires only after its own jewel has been destroyed by the bomb, so
        // the chain needs further frames beyond the first FireFrames.
        board.Host.Step(2 * FireFrames);
        // Nine cells of the square and nine of column 4 share three, (4, 3) to (4, 5), so 9 + 9 -
        // 3 = 15 jewels go, each raising the combo once.
        var cleared = Square(3, 4).Union(Enumerable.Range(0, 9).Select(y => (4, y))).ToHashSet();
        Assert.Equal(cleared, Empty(board));
        Assert.Equal(15, EffectTimer.Combo);
        // Fifteen popups at combos 0..14: three each at 10, 20, 30, 40 and 50 points.
        Assert.Equal(3 * (10 + 20 + 30 + 40 + 50), Round.score);
    }
}
