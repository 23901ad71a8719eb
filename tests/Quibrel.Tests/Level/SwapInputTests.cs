/*
 * Checks how pointer, keyboard and back-key input turns into swaps, selections, pauses and hints,
 * and what happens when no move is left. Boards start from a layout without moves, into which a
 * test writes the few jewels it needs. Input goes in through the host or the engine, and results
 * are read from the jewels, the controller and the static state of Round, Touch and JewelSpawn.
 * Tests that depend on the running clock set Round's flag and timers themselves before they step.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Session;
using Quibrel.Tests.Board;

namespace Quibrel.Tests.Level;

public sealed class SwapInputTests
{
    // No move anywhere, so only the jewels a test places can make runs.
    static readonly string[] Quiet = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    /// <summary>
    /// Returns a changed copy; Quiet stays as it is because each row is copied first. Rows are
    /// listed top first while y counts up from the bottom, so (2, 1, '5') sets the third character
    /// of rows[7].
    /// </summary>
    static string[] With(params (int X, int Y, char C)[] changes)
    {
        var rows = Quiet.Select(r => r.ToCharArray()).ToArray();
        foreach (var (x, y, c) in changes) rows[8 - y][x] = c;
        return rows.Select(r => new string(r)).ToArray();
    }

    /// <summary>
    /// Reads the position of the jewel standing in the cell, so the cell must not be empty.
    /// </summary>
    static Vector2 World(BoardFixture b, int x, int y)
    {
        var p = b.At(x, y)!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    static Touch Controller => Engine.FindFirst<Touch>()!;

    /// <summary>
    /// The bottom row begins 5 5 4 with a 5 above the 4, so swapping (2, 1) with (2, 0) makes 5 5
    /// 5. The jewel is fetched first because its cell changes.
    /// </summary>
    [Fact]
    public void Two_taps_on_neighbours_that_make_a_run_swap_them_and_clear_the_run()
    {
        using var board = new BoardFixture();
        board.Jewels(With((0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')));
        var mover = board.At(2, 1)!;
        board.Host.TapWorld(World(board, 2, 1));
        board.Host.TapWorld(World(board, 2, 0));
        Assert.Equal(new Vector2(2, 0), mover.PosMap);
        Assert.True(mover.isDestroy); // tested after the swap: the run of three at the bottom went
        Assert.Equal(1.5f, Round.supportTimeRp);
    }

    [Fact]
    public void Dragging_onto_a_neighbour_swaps_as_soon_as_the_pointer_reaches_it()
    {
        using var board = new BoardFixture();
        board.Jewels(With((0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')));
        var mover = board.At(2, 1)!;
        board.Host.DragWorld(World(board, 2, 1), World(board, 2, 0));
        Assert.Equal(new Vector2(2, 0), mover.PosMap);
    }

    [Theory]
    [InlineData("no run")]
    [InlineData("only through the old cell")]
    public void A_swap_that_makes_no_run_is_refused_with_a_nudge_and_a_sound(string why)
    {
        using var board = new BoardFixture();
        // In the second case the bottom row goes from 0 5 5 6 5 to 0 5 6 5 5: only two 5s touch,
        // and the 6 cuts off the third. Counting the mover's old cell as still a 5 would see four
        // in a row and accept the swap.
        var layout = why == "no run"
            ? With((0, 0, '5'), (1, 0, '6'))
            // Same-colour jewels in columns 1 and 4 of the bottom row: moving column 2's right would join them only through its own old cell.
            : With((1, 0, '5'), (2, 0, '5'), (3, 0, '6'), (4, 0, '5'), (3, 1, '4'), (2, 1, '4'));
        board.Jewels(layout);
        var (ax, bx) = why == "no run" ? (0, 1) : (2, 3);
        var a = board.At(ax, 0)!;
        var b = board.At(bx, 0)!;
        // Emptied so that the refusal sound can only come from these two taps.
        board.Host.Audio.Played.Clear();
        board.Host.TapWorld(World(board, ax, 0));
        board.Host.TapWorld(World(board, bx, 0));
        Assert.Equal(new Vector2(ax, 0), a.PosMap);
        Assert.Equal(new Vector2(bx, 0), b.PosMap);
        Assert.Contains(board.Host.Audio.Played, p => p.Clip == "UnswapSound");
        Assert.Equal(1.5f, Round.supportTimeRp);
        Assert.Equal(13, a.Render!.GetComponent<Animator>()!.GetInteger("state")); // nudging right, towards b
    }

    /// <summary>
    /// In the first case a and b are the same jewel. In the others the second tap does not pick the
    /// new jewel either: Holding ends false.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, true)] // the selected jewel again: still selected
    [InlineData(0, 0, 1, 1, false)] // a diagonal: the selection drops
    [InlineData(0, 0, 3, 0, false)] // a distant jewel: the selection drops
    public void Taps_that_are_not_on_a_neighbour_make_no_swap(int ax, int ay, int bx, int by, bool stillSelected)
    {
        using var board = new BoardFixture();
        board.Jewels(Quiet);
        var a = board.At(ax, ay)!;
        var b = board.At(bx, by)!;
        board.Host.TapWorld(World(board, ax, ay));
        board.Host.TapWorld(World(board, bx, by));
        Assert.Equal((new Vector2(ax, ay), new Vector2(bx, by)), (a.PosMap, b.PosMap));
        Assert.Equal(stillSelected, Controller.Swap.JewelSelected == a.GameObject);
        Assert.Equal(stillSelected, Controller.Swap.Holding);
    }

    [Fact]
    public void The_keyboard_moves_a_cursor_picks_with_enter_and_swaps_with_an_arrow()
    {
        using var board = new BoardFixture();
        board.Jewels(With((0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')));
        var mover = board.At(2, 1)!;
        // The cursor starts in the middle (3, 4): left once, down three times reaches (2, 1).
        foreach (var key in new[] { EditKey.Left, EditKey.Down, EditKey.Down, EditKey.Down, EditKey.Enter, EditKey.Down })
        {
            // One key per step, so each acts on what the last one left: Enter picks (2, 1), and
            // the final Down swaps it with (2, 0) instead of moving the cursor.
            Engine.Input.PressKey(key);
            board.Host.Step();
        }
        Assert.True(GameObject.Find("KeyboardCursor")!.ActiveSelf);
        Assert.Equal(new Vector2(2, 0), mover.PosMap);
    }

    [Fact]
    public void In_map_mode_a_board_without_moves_is_announced_and_rebuilt_with_the_clock_stopped()
    {
        using var board = new BoardFixture();
        board.Jewels(Quiet);
        Round.isRun = true;
        Round.supportTimeRp = 0f;
        var controller = Engine.FindFirst<Touch>()!;
        Assert.Equal(0, controller.NoMoves.Rebuilds);
        board.Host.Step();
        Assert.True(EditorMatch.down);
        Assert.False(Round.isRun);
        Assert.NotNull(GameObject.Find("NoMoreMoves(Clone)"));
        Assert.Equal(1, controller.NoMoves.Rebuilds); // what the bot reports as reshuffles
        Assert.Contains(board.Host.Audio.Played, p => p.Clip == "NoMoreSound");
        // With the first step this makes 150 steps without a respawn; the request comes in the
        // next one.
        board.Host.Step(149);
        Assert.False(JewelSpawn.isRespawn);
        board.Host.Step();
        // Either sign will do, as the spawner may answer within the same step: more than 63 jewels
        // is more than the 7 by 9 cells hold.
        Assert.True(JewelSpawn.isRespawn || Engine.FindAll<Jewel>().Count() > 63); // asked for, and the spawner answered
        board.Host.Step(60);
        Assert.True(Round.isRun);
        Assert.False(EditorMatch.down);
    }

    [Fact]
    public void In_classic_mode_a_board_without_moves_ends_the_game()
    {
        // The same stuck board as in map mode, but here one step loses the run instead of
        // rebuilding.
        using var board = new BoardFixture(classic: true);
        board.Jewels(Quiet);
        Round.isRun = true;
        Round.supportTimeRp = 0f;
        board.Host.Step();
        Assert.True(Round.IsLose);
        Assert.False(Round.isRun);
    }

    [Fact]
    public void The_back_key_pauses_unless_the_level_is_over()
    {
        using var board = new BoardFixture();
        // The first press falls while the level is won and must have no effect, even after IsWin
        // is cleared.
        Round.IsWin = true;
        Engine.Input.PressBack();
        board.Host.Step();
        Assert.False(Touch.isPause);
        Round.IsWin = false;
        Engine.Input.PressBack();
        board.Host.Step();
        Assert.True(Touch.isPause);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.True(GameObject.Find("PauseUI")!.ActiveSelf);
    }

    [Fact]
    public void The_hint_pair_shows_once_the_hint_timer_runs_out_and_rests_when_a_jewel_is_held()
    {
        using var board = new BoardFixture();
        board.Jewels(With((0, 0, '5'), (1, 0, '5'), (2, 0, '4'), (2, 1, '5')));
        Round.isRun = true;
        Round.supportTimeRp = 0f;
        Round.supportTime = 0.5f;
        board.Host.Step(40);
        var hint = Controller.Hints.HintPair;
        Assert.All(hint, h => Assert.Equal(Jewel.StateHint, h!.FindChild("Render")!.GetComponent<Animator>()!.GetInteger("state")));
        // Copied before the tap, so the jewels that showed the hint are checked even if the
        // controller drops its pair.
        var shown = hint.ToArray();
        board.Host.TapWorld(World(board, 5, 5));
        Assert.All(shown, h => Assert.Equal(Jewel.StateRest, h!.FindChild("Render")!.GetComponent<Animator>()!.GetInteger("state")));
    }
}
