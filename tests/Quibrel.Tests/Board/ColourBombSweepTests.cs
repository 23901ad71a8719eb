using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

public sealed class ColourBombSweepTests
{
    const string DoneLine = "DONE WITH LIGHTING OF GOD";

    // Six 5s among jewels that make no run; the sweep meets them column by column, bottom first.
    static readonly string[] Board =
    [
        "0123012",
        "2301235",
        "0123012",
        "2351230",
        "0123012",
        "2301530",
        "0123012",
        "2301230",
        "5125015",
    ];

    static readonly (int X, int Y)[] Fives = [(0, 0), (2, 5), (3, 0), (4, 3), (6, 0), (6, 7)];

    [Fact]
    public void Six_jewels_go_one_every_0_3_s_with_input_closed_and_the_board_drops_once_0_45_s_after_the_last()
    {
        using var board = new BoardFixture();
        board.Jewels(Board);
        board.Drops.Enabled = true;
        Round.isRun = true;
        Log.ClearCaptured();
        var fives = Fives.Select(p => board.At(p.X, p.Y)!).ToArray();
        var above = board.At(0, 1)!; // stands over the sweep's first hole from the first frame on
        var start = board.Host.Frames;
        var gone = Enumerable.Repeat(-1L, fives.Length).ToArray();
        long opened = -1, dropped = -1;
        Engine.Routines.StartDetached(EditorMatch.DestroyAllType(fives[3].GameObject));
        Assert.True(EditorMatch.down);
        Assert.False(Round.isRun); // map mode: the clock stands still
        while (board.Host.Frames - start < 130)
        {
            for (var i = 0; i < fives.Length; i++)
            {
                if (gone[i] < 0 && fives[i].isDestroy) gone[i] = board.Host.Frames - start;
            }
            if (opened < 0 && !EditorMatch.down) opened = board.Host.Frames - start;
            if (dropped < 0 && above.PosMap.Y == 0f) dropped = board.Host.Frames - start;
            if (opened < 0) Assert.False(Round.isRun);
            board.Host.Step();
        }
        // One every 0.3 s (18 frames) in column order, the first at once; input opens at 1.8 s.
        Assert.Equal(new long[] { 0, 18, 36, 54, 72, 90 }, gone);
        Assert.Equal(108, opened);
        Assert.True(Round.isRun);
        Assert.Single(Log.Lines, l => l.EndsWith(" info " + DoneLine, StringComparison.Ordinal));
        // No drop while the sweep kept re-arming the timer; one at 0.45 s (27 frames) after the last destruction.
        Assert.InRange(dropped, 90 + 27, 90 + 28);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_iced_jewel_of_the_colour_loses_its_ice_and_stays_and_only_map_mode_stops_the_clock(bool classic)
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[3] = "1 1 1 1 15 1 1"; // ice under the 5 at (4, 5)
        using var board = new BoardFixture(map, classic);
        board.Jewels(".......", ".......", ".......", "....5..", ".......", ".......", ".......", ".......", "5.....5");
        Round.isRun = true;
        var iced = board.At(4, 5)!;
        Engine.Routines.StartDetached(EditorMatch.DestroyAllType(iced.GameObject));
        Assert.Equal(classic, Round.isRun);
        board.Host.RunSeconds(0.9f);
        Assert.Same(iced, board.At(4, 5));
        Assert.Equal(1, CellScript.map[4, 5]);
        Assert.Null(board.At(0, 0));
        Assert.Null(board.At(6, 0));
        Assert.False(EditorMatch.down);
        Assert.True(Round.isRun);
    }
}
