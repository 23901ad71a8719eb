using System.Numerics;
using Quibrel.Board;

namespace Quibrel.Tests.Board;

[Collection("Engine")]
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

    public static TheoryData<string, (int, int, char)[], Vector2, Vector2> Moves => new()
    {
        // A pair in a row completed from beside the cell beyond it.
        { "pair", [(0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')], new(2, 0), new(2, 1) },
        // The jump: a jewel moving down between two diagonal partners.
        { "jump", [(0, 4, '5'), (2, 4, '5'), (1, 4, '4'), (1, 5, '5')], new(1, 5), new(1, 4) },
        // A colour bomb swaps with whatever stands to its right.
        { "colour bomb", [(3, 3, 'C')], new(3, 3), new(4, 3) },
        // A pair in a column completed from one cell further along.
        { "column", [(6, 5, '5'), (6, 6, '5'), (6, 8, '5')], new(6, 7), new(6, 8) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_finder_reports_the_expected_pair(string what, (int, int, char)[] changes, Vector2 a, Vector2 b)
    {
        Assert.NotNull(what);
        using var board = new BoardFixture();
        board.Jewels(With(NoMoves(), changes));
        Assert.Equal((a, b), Find(board));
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
