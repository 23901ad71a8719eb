/*
 * Checks how jewels enter the board and fall: the first fill, refills, gravity around holes and
 * locks, the delay before a drop, clock jewels, refilling a board without a move, and
 * repeatability. Tests of a whole level start a GameFixture and step frames, while the others lay
 * out a BoardFixture and call the spawner or EditorMatch directly. Map and jewel strings list the
 * top row first, so index i is row 8 - i. A jewel's baseY holds the row it is falling to, or -1
 * when it is not falling.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Tests.Board;

public sealed class SpawnAndDropTests
{
    /// <summary>
    /// Jewels already marked as destroyed are left out, since their objects can still be found.
    /// </summary>
    static IEnumerable<Jewel> AllJewels() => Engine.FindAll<Jewel>().Where(j => !j.isDestroy);

    [Fact]
    public void The_first_fill_drops_every_jewel_eleven_rows_and_all_land_in_the_same_frame()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("1 2 3 1 2 3 1"));
        GameRandom.Seed(3);
        game.StartLevel("m");
        Assert.True(game.Host.RunUntil(() => AllJewels().Any(), 400));
        // Kept as an array because the same 63 jewels (7 columns × 9 rows) are checked again after
        // they land.
        var jewels = AllJewels().ToArray();
        Assert.Equal(63, jewels.Length);
        Assert.All(jewels, j => Assert.Equal(j.PosMap.Y + 11f, j.Transform.LocalPosition.Y));
        Assert.True(game.Host.RunUntil(() => jewels.Any(j => j.baseY == -1f), 200));
        Assert.All(jewels, j => Assert.Equal(-1f, j.baseY)); // the first to land did not land alone
        Assert.All(jewels, j => Assert.Equal(j.PosMap.Y, j.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_lock_keeps_the_cells_below_it_empty_at_the_fill_and_the_refill()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[3] = "14 1 1 1 1 1 1"; // row 5 of column 0
        using var board = new BoardFixture(map);
        board.Spawner.StartGameSpawn();
        // Read from the top down: rows 8 to 5 are filled, including the locked cell itself, and
        // rows 4 to 0 below the lock stay empty.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false },
            Enumerable.Range(0, 9).Select(y => board.At(0, 8 - y) != null));
        foreach (var y in new[] { 8, 6 }) GameObject.Destroy(JewelSpawn.JewelList[0, y]);
        // The list is cleared by hand so that the refill sees these cells as empty.
        JewelSpawn.JewelList[0, 8] = JewelSpawn.JewelList[0, 6] = null;
        JewelSpawn.JewelList[0, 5] = null; // even the locked cell itself stays empty
        board.Spawner.RefillColumns();
        Assert.NotNull(board.At(0, 6));
        Assert.NotNull(board.At(0, 8));
        Assert.Null(board.At(0, 5));
        Assert.Null(board.At(0, 2));
    }

    [Fact]
    public void A_refill_stacks_new_jewels_from_height_eleven_lowest_cell_first()
    {
        using var board = new BoardFixture();
        // Column 0 is empty in rows 0 to 2 only. The jewels above the gap stay put, because
        // RefillColumns is called without a drop before it.
        board.Jewels("3333333", "4444444", "5555555", "0000000", "1111111", "2222222", ".333333", ".444444", ".555555");
        board.Spawner.RefillColumns();
        // The jewel for row 0 starts at 11, the one for row 1 at 12 and the one for row 2 at 13,
        // so they fall stacked without overlapping; baseY already names the target row.
        Assert.Equal(new[] { 11f, 12f, 13f }, Enumerable.Range(0, 3).Select(y => board.At(0, y)!.Transform.LocalPosition.Y));
        Assert.All(Enumerable.Range(0, 3), y => Assert.Equal(y, board.At(0, y)!.baseY));
    }

    [Fact]
    public void Gravity_passes_holes_and_never_passes_a_lock()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[8] = "1 1 1 1 1 1 1";
        map[7] = "0 1 1 1 1 1 1"; // column 0: cell, hole, cell from the bottom
        map[5] = "1 14 1 1 1 1 1"; // column 1: a lock at row 3
        using var board = new BoardFixture(map);
        // Column 0 has a 3 at row 2, above the hole at row 1. Column 1 has a 4 on the lock at row
        // 3 and a 5 just above it at row 4.
        board.Jewels("..", "..", "..", "..", ".5", ".4", "3.", "..", "..");
        EditorMatch.DropAll();
        // The target is set at once, passing the hole at row 1; the jewel itself only gets there
        // during the frames stepped below.
        Assert.Equal(0f, board.At(0, 0)!.baseY);
        Assert.Null(board.At(0, 2));
        Assert.Equal(-1, board.At(1, 3)!.indexinlist); // on the lock: stays
        Assert.Equal(4, board.At(1, 4)!.indexinlist); // above the lock: nowhere to go
        board.Host.Step(30);
        Assert.Equal(0f, board.At(0, 0)!.Transform.LocalPosition.Y);
        // Row 0 under the lock is still empty, so nothing came through from above.
        Assert.Null(board.At(1, 0));
    }

    [Fact]
    public void A_burst_of_destructions_drops_once_0_45_s_after_the_last()
    {
        using var board = new BoardFixture();
        board.Jewels("1......", ".......", ".......", ".......", ".......", ".......", ".......", ".......", ".......");
        var drops = board.Drops;
        drops.Enabled = true;
        var top = board.At(0, 8)!;
        // The delay is 27 frames. Setting it again after 18 starts it over, so the drop is due 27
        // frames after the second setting, not the first.
        DropController.DropTimer = 0.45f;
        board.Host.Step(18); // 0.3 s
        DropController.DropTimer = 0.45f;
        board.Host.Step(26);
        // 26 frames after the second setting the jewel has not moved, although 44 have passed
        // since the first; two more frames cross the limit.
        Assert.Equal(-1f, top.baseY);
        board.Host.Step(2);
        Assert.Equal(0f, top.baseY);
        Assert.True(drops.Dropped);
    }

    /// <summary>
    /// Mode 0 is classic. One in a hundred of 2000 spawns is about 20, so 10 to 40 leaves room for
    /// chance, and the fixed seed makes the count repeat.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 40)]
    [InlineData(0, 0, 0)]
    public void Clock_jewels_come_about_one_in_a_hundred_and_only_in_map_mode(byte mode, int min, int max)
    {
        using var board = new BoardFixture(classic: mode == 0);
        GameRandom.Seed(11);
        var clocks = 0;
        for (var i = 0; i < 2000; i++)
        {
            var j = board.Spawner.Spawn(i % 7, 0);
            if (j.PowerUp == 4) clocks++;
            GameObject.Destroy(j.GameObject);
        }
        Assert.InRange(clocks, min, max);
    }

    [Fact]
    public void A_board_without_a_move_is_filled_again_until_it_has_one()
    {
        using var board = new BoardFixture();
        GameRandom.Seed(5);
        // Repeated because a single random fill could have a move by luck.
        for (var i = 0; i < 20; i++)
        {
            board.Spawner.Respawn();
            // The finder returns a null first entry when it sees no move.
            Assert.NotNull(new Supporter().MoveSupportGameObject()[0]);
        }
    }

    [Fact]
    public void A_seeded_level_repeats_frame_for_frame()
    {
        // Each run builds its own game and seeds the generator before the level starts, so the
        // first fill is drawn from the seed too.
        string Run()
        {
            using var game = new GameFixture();
            game.AddMap("m", GameFixture.Fill("1 2 3 15 2 1 1"));
            GameRandom.Seed(42);
            game.StartLevel("m");
            var trace = new System.Text.StringBuilder();
            for (var f = 0; f < 480; f++)
            {
                game.Host.Step();
                // Records type and height to three decimals in the order the jewels are found, so
                // a change in that order fails the test as well.
                foreach (var j in AllJewels()) trace.Append(j.type).Append(j.Transform.LocalPosition.Y.ToString("F3")).Append(',');
                trace.Append('|');
            }
            return trace.ToString();
        }

        Assert.Equal(Run(), Run());
    }
}
