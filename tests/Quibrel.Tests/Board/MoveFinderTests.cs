using System.Numerics;
using Quibrel.Board;

namespace Quibrel.Tests.Board;

public sealed class MoveFinderTests
{
    // A board with no move at all: columns of 0-1-2 stripes shifted so no pair ever lines up.
    static string[] NoMoves() =>
    [
        "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012",
    ];

    static (Vector2, Vector2) Find(BoardFixture board)
    {
        var finder = new Supporter();
        var pair = finder.MoveSupportGameObject();
        return pair[0] == null ? (EditorMatch.None, EditorMatch.None) : (finder.Result[0], finder.Result[1]);
    }

    static string[] With(string[] rows, params (int X, int Y, char C)[] changes)
    {
        var copy = rows.Select(r => r.ToCharArray()).ToArray();
        foreach (var (x, y, c) in changes) copy[8 - y][x] = c;
        return copy.Select(r => new string(r)).ToArray();
    }

    [Fact]
    public void The_fixture_board_has_no_move()
    {
        using var board = new BoardFixture();
        board.Jewels(NoMoves());
        Assert.Equal((EditorMatch.None, EditorMatch.None), Find(board));
    }

    // On the striped board every fixture's 5s are the only jewels that can make a run, so each
    // case has exactly one move and the pair must name its two cells, in this order: the cell that
    // completes the run, then the jewel that moves into it.
    public static TheoryData<string, (int, int, char)[], Vector2, Vector2> Moves => new()
    {
        // A pair in a row, completed at its right end from below, above or beyond.
        { "row, right end, from below", [(1, 4, '5'), (2, 4, '5'), (3, 3, '5')], new(3, 4), new(3, 3) },
        { "row, right end, from above", [(1, 4, '5'), (2, 4, '5'), (3, 5, '5')], new(3, 4), new(3, 5) },
        { "row, right end, from beyond", [(1, 4, '5'), (2, 4, '5'), (4, 4, '5')], new(3, 4), new(4, 4) },
        { "row, right end, at the bottom edge", [(0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')], new(2, 0), new(2, 1) },
        { "row, right end, from the bottom row", [(1, 1, '5'), (2, 1, '5'), (3, 0, '5')], new(3, 1), new(3, 0) },
        { "row, right end, from the top row", [(1, 7, '5'), (2, 7, '5'), (3, 8, '5')], new(3, 7), new(3, 8) },
        { "row, right end, at the right edge", [(4, 4, '5'), (5, 4, '5'), (6, 5, '5')], new(6, 4), new(6, 5) },
        // The same pair with nothing at its right end: it is completed at its left end.
        { "row, left end, from below", [(3, 4, '5'), (4, 4, '5'), (2, 3, '5')], new(2, 4), new(2, 3) },
        { "row, left end, from above", [(3, 4, '5'), (4, 4, '5'), (2, 5, '5')], new(2, 4), new(2, 5) },
        { "row, left end, from beyond", [(3, 4, '5'), (4, 4, '5'), (1, 4, '5')], new(2, 4), new(1, 4) },
        { "row against the right edge", [(5, 2, '5'), (6, 2, '5'), (3, 2, '5')], new(4, 2), new(3, 2) },
        { "row, left end, from the bottom row", [(3, 1, '5'), (4, 1, '5'), (2, 0, '5')], new(2, 1), new(2, 0) },
        { "row, left end, from the top row", [(3, 7, '5'), (4, 7, '5'), (2, 8, '5')], new(2, 7), new(2, 8) },
        { "row, left end, from the left edge", [(2, 4, '5'), (3, 4, '5'), (0, 4, '5')], new(1, 4), new(0, 4) },
        // A pair in a column, completed at its top from the left, the right or beyond.
        { "column, top, from the left", [(3, 3, '5'), (3, 4, '5'), (2, 5, '5')], new(3, 5), new(2, 5) },
        { "column, top, from the right", [(3, 3, '5'), (3, 4, '5'), (4, 5, '5')], new(3, 5), new(4, 5) },
        { "column, top, from beyond", [(3, 3, '5'), (3, 4, '5'), (3, 6, '5')], new(3, 5), new(3, 6) },
        { "column against the top edge", [(6, 5, '5'), (6, 6, '5'), (6, 8, '5')], new(6, 7), new(6, 8) },
        // The same pair with nothing at its top: it is completed at its bottom.
        { "column, bottom, from the left", [(3, 4, '5'), (3, 5, '5'), (2, 3, '5')], new(3, 3), new(2, 3) },
        { "column, bottom, from the right", [(3, 4, '5'), (3, 5, '5'), (4, 3, '5')], new(3, 3), new(4, 3) },
        { "column, bottom, from beyond", [(3, 4, '5'), (3, 5, '5'), (3, 2, '5')], new(3, 3), new(3, 2) },
        { "column, bottom, at the bottom edge", [(3, 1, '5'), (3, 2, '5'), (2, 0, '5')], new(3, 0), new(2, 0) },
        { "column, bottom, from the left edge", [(1, 4, '5'), (1, 5, '5'), (0, 3, '5')], new(1, 3), new(0, 3) },
        // The jump: a jewel moving down between two diagonal partners.
        { "jump", [(0, 4, '5'), (2, 4, '5'), (1, 4, '4'), (1, 5, '5')], new(1, 5), new(1, 4) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_finder_reports_the_expected_pair(string what, (int, int, char)[] changes, Vector2 a, Vector2 b)
    {
        using var board = new BoardFixture();
        board.Jewels(With(NoMoves(), changes));
        var finder = new Supporter();
        finder.SetVirtualJewel();
        Assert.True(SwapMakesRun(finder.virtualjewel, a, b), $"{what}: the expected pair is not a move");
        Assert.Equal((a, b), Find(board));
    }

    // A colour bomb swaps with any neighbour: right, else left, else above, else below.
    public static TheoryData<string, (int, int, char)[], Vector2, Vector2> BombMoves => new()
    {
        { "right", [(3, 3, 'C')], new(3, 3), new(4, 3) },
        { "left, at the right edge", [(6, 3, 'C')], new(6, 3), new(5, 3) },
        { "left, with nothing to its right", [(3, 3, 'C'), (4, 3, '.')], new(3, 3), new(2, 3) },
        { "up, with nobody beside it", [(3, 3, 'C'), (2, 3, '.'), (4, 3, '.')], new(3, 3), new(3, 4) },
        { "down, with nobody beside or above it", [(3, 3, 'C'), (2, 3, '.'), (4, 3, '.'), (3, 4, '.')], new(3, 3), new(3, 2) },
        { "up, in the bottom right corner", [(6, 0, 'C'), (5, 0, '.')], new(6, 0), new(6, 1) },
        { "down, in the top left corner", [(0, 8, 'C'), (1, 8, '.')], new(0, 8), new(0, 7) },
        { "left, against the left edge", [(1, 3, 'C'), (2, 3, '.'), (1, 2, '.'), (1, 4, '.')], new(1, 3), new(0, 3) },
    };

    [Theory]
    [MemberData(nameof(BombMoves))]
    public void A_colour_bomb_is_paired_with_the_first_neighbour_standing(string where, (int, int, char)[] changes, Vector2 a, Vector2 b)
    {
        Assert.NotNull(where);
        using var board = new BoardFixture();
        board.Jewels(With(NoMoves(), changes));
        Assert.Equal((a, b), Find(board));
    }

    // Boards without a move on which a careless finder would see one.
    public static TheoryData<string, (int, int, char)[]> NotMoves => new()
    {
        { "a column pair with a lone jewel two columns to its left", [(3, 4, '5'), (3, 5, '5'), (1, 4, '5')] },
        { "a column pair with a lone jewel below two columns to its right", [(3, 4, '5'), (3, 5, '5'), (5, 3, '5')] },
        { "a diagonal line of three", [(2, 3, '5'), (3, 4, '5'), (4, 5, '5')] },
        { "holes laid out like a pair and its partner", [(3, 4, '.'), (4, 4, '.'), (6, 4, '.')] },
    };

    [Theory]
    [MemberData(nameof(NotMoves))]
    public void The_finder_sees_no_move_where_there_is_none(string what, (int, int, char)[] changes)
    {
        Assert.NotNull(what);
        using var board = new BoardFixture();
        board.Jewels(With(NoMoves(), changes));
        Assert.Equal((EditorMatch.None, EditorMatch.None), Find(board));
    }

    [Fact]
    public void The_first_colour_moves_like_any_other()
    {
        using var board = new BoardFixture();
        var noZero = NoMoves().Select(r => r.Replace('0', '4')).ToArray();
        board.Jewels(With(noZero, (1, 4, '0'), (2, 4, '0'), (3, 3, '0')));
        Assert.Equal((new Vector2(3, 4), new Vector2(3, 3)), Find(board));
    }

    /// <summary>Whether swapping the jewels at a and b leaves a run of three through either of them.</summary>
    static bool SwapMakesRun(int[,] types, Vector2 a, Vector2 b)
    {
        var t = (int[,])types.Clone();
        int ax = (int)a.X, ay = (int)a.Y, bx = (int)b.X, by = (int)b.Y;
        (t[ax, ay], t[bx, by]) = (t[bx, by], t[ax, ay]);
        return RunThrough(t, ax, ay) || RunThrough(t, bx, by);
    }

    static bool RunThrough(int[,] t, int x, int y)
    {
        var type = t[x, y];
        int Count(int dx, int dy)
        {
            var n = 0;
            for (int cx = x + dx, cy = y + dy; cx >= 0 && cy >= 0 && cx < t.GetLength(0) && cy < t.GetLength(1) && t[cx, cy] == type; cx += dx, cy += dy) n++;
            return n;
        }
        return type >= 0 && (Count(-1, 0) + Count(1, 0) >= 2 || Count(0, -1) + Count(0, 1) >= 2);
    }

    [Theory]
    [InlineData("1 1 15 1 1 1 1")]
    [InlineData("1 1 14 1 1 1 1")]
    public void A_completing_jewel_under_an_overlay_is_invisible(string secondRow)
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[7] = secondRow; // row 1: the completing jewel at (2, 1) sits under ice or a lock
        using var board = new BoardFixture(map);
        board.Jewels(With(NoMoves(), (0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')));
        Assert.Equal((EditorMatch.None, EditorMatch.None), Find(board));
    }

    [Fact]
    public void The_search_goes_column_by_column_from_the_left_and_bottom_to_top()
    {
        using var board = new BoardFixture();
        // Two moves: one found from column 4, one from column 1 (higher up); column 1 is searched first.
        board.Jewels(With(NoMoves(), (4, 0, '5'), (5, 0, '5'), (6, 1, '5'), (1, 6, '6'), (1, 7, '6'), (0, 8, '6')));
        var (a, _) = Find(board);
        Assert.Equal(1f, a.X);
    }
}
