/*
 * Exercises the cell grid: how a text map becomes cells, how the grid slides into place, and how
 * cells lose their layers and overlays. Each test registers a map before starting the level with
 * it, then steps the headless host so that cells can wake and create their overlays. Results are
 * read from state shared by the whole game, namely CellScript.Cells and CellScript.map,
 * Round.CellNotEmpty and DropController.StarDue. Map rows are written top first, while cells are
 * indexed by column and by row from the bottom, so the first row of text is y = 8.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

public sealed class BoardGridTests
{
    const string Zeros = "0 0 0 0 0 0 0";

    [Fact]
    public void Map_mode_builds_only_blocks_and_counts_them()
    {
        using var game = new GameFixture();
        game.AddMap("top", ["1 1 1 1 1 1 1", .. Enumerable.Repeat(Zeros, 8)]);
        game.StartLevel("top");
        Assert.Equal(7, Round.CellNotEmpty);
        for (var x = 0; x < 7; x++)
        {
            Assert.NotNull(CellScript.Cells[x, 8]);
            // A code of 0 builds no cell at all, so the slot is null and not an empty Cell.
            for (var y = 0; y < 8; y++) Assert.Null(CellScript.Cells[x, y]);
        }
        var cell = CellScript.Cells[3, 8]!;
        Assert.Equal("cell_gray", cell.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(new Vector3(3f, 8f, -0.2f), cell.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.98f, 1.945f, 1f), cell.Transform.LocalScale);
    }

    [Fact]
    public void Classic_mode_builds_all_63_cells_with_the_classic_sprite_and_leaves_the_block_count_alone()
    {
        using var game = new GameFixture();
        game.AddMap("classic", GameFixture.Fill(Zeros));
        // A value set before the start shows whether classic mode writes the counter: neither a
        // reset to 0 nor a count of 63 would leave 5.
        Round.CellNotEmpty = 5;
        game.StartLevel("classic", classic: true);
        Assert.Equal(63, CellScript.Cells.Cast<Cell?>().Count(c => c != null));
        Assert.All(CellScript.Cells.Cast<Cell>(), c => Assert.Equal("cell_classic", c.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name));
        Assert.Equal(5, Round.CellNotEmpty);
    }

    [Theory]
    [InlineData(24, "cell_blue", "lock", 1f, 1f)]
    [InlineData(15, "cell_gray", "ice", 0.4f, 0.41f)]
    [InlineData(34, "cell_red", "lock", 1f, 1f)]
    public void Overlay_codes_draw_the_block_of_their_tens_digit_under_the_overlay(int code, string block, string overlay, float sx, float sy)
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill($"{code} 1 1 1 1 1 1"));
        game.StartLevel("m");
        game.Host.Step(); // cells create their overlay on their first frame
        var cell = CellScript.Cells[0, 0]!;
        Assert.Equal(block, cell.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        var child = cell.GameObject.GetChild(0);
        Assert.Equal(overlay, child.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(new Vector3(0f, 0f, -1.2f), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(sx, sy, 1f), child.Transform.LocalScale);
        // The overlay's animator stays off while the overlay is whole; removing the overlay is
        // what turns it on.
        Assert.False(child.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void The_grid_slides_in_from_one_and_a_half_seconds_and_rests_exactly_at_its_place()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("1 2 3 1 2 3 1"));
        game.StartLevel("m");
        var root = GameObject.Find("Board")!;
        var startX = root.Transform.LocalPosition.X;
        // One and a half seconds are 90 frames at 60 a second, so after 89 the grid must still be
        // waiting. movedone is true during this wait as well as after the slide, so it does not by
        // itself mean that the grid has arrived.
        game.Host.Step(89);
        Assert.True(CellScript.movedone);
        Assert.Equal(startX, root.Transform.LocalPosition.X);
        game.Host.Step(2); // released at the end of frame 91, moving from frame 92
        Assert.False(CellScript.movedone);
        Assert.Equal(startX, root.Transform.LocalPosition.X);
        game.Host.Step();
        // The slide runs at 8 units a second, which is 8/60 of a unit in one frame.
        Assert.Equal(startX - 8f / 60f, root.Transform.LocalPosition.X, 4);
        Assert.True(game.Host.RunUntil(() => CellScript.movedone, 300));
        // Compared without a tolerance: the last step must land on RestX itself, although the
        // distance need not be a whole number of frame steps.
        Assert.Equal(CellScript.RestX, root.Transform.LocalPosition.X);
        var frames = game.Host.Frames;
        var slideFrames = (startX - CellScript.RestX) / (8f / 60f);
        // Frames are counted from the release at frame 91; the two spare ones cover the rounded-up
        // last step and the frame that notices the arrival.
        Assert.InRange(frames - 91, slideFrames, slideFrames + 2);
    }

    [Fact]
    public void Peels_walk_red_blue_gray_then_clear_once_and_release_the_star_once()
    {
        using var game = new GameFixture();
        // Just two blocks exist, a red one of three layers at (0, 8) and a gray one of one layer
        // at (1, 8), so the block count starts at 2.
        game.AddMap("m", ["3 1 0 0 0 0 0", .. Enumerable.Repeat(Zeros, 8)]);
        game.StartLevel("m");
        game.Host.Step();
        var red = CellScript.Cells[0, 8]!;
        var gray = CellScript.Cells[1, 8]!;
        var clips = red.GameObject.GetComponent<AnimationPlayer>()!;
        var played = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            red.playAnimation();
            played.Add(clips.LastPlayed);
        }
        Assert.Equal(new[] { "redtoblue", "bluetogray", "graytotranf" }, played);
        Assert.Equal(0, red.Type);
        Assert.True(red.isEmpty);
        // Three peels took the red block from 3 to 0, but the count fell only once, from 2 to 1,
        // since it counts blocks and not layers.
        Assert.Equal(1, Round.CellNotEmpty);
        red.playAnimation(); // already cleared: not counted again
        Assert.Equal(1, Round.CellNotEmpty);
        Assert.False(DropController.StarDue);
        gray.playAnimation();
        Assert.Equal(0, Round.CellNotEmpty);
        Assert.True(Round.StarFreed);
        Assert.True(DropController.StarDue);
        // Lowering the flag by hand makes a second release visible: peeling the cleared gray cell
        // again must not raise it.
        DropController.StarDue = false;
        Round.CellNotEmpty = 0;
        gray.playAnimation();
        Assert.False(DropController.StarDue);
    }

    [Fact]
    public void Peels_in_classic_mode_change_nothing()
    {
        using var game = new GameFixture();
        game.AddMap("classic", GameFixture.Fill("3 2 1 1 1 1 1"));
        game.StartLevel("classic", classic: true);
        game.Host.Step();
        var cell = CellScript.Cells[0, 0]!;
        cell.playAnimation();
        // In classic mode the cell keeps its code of 3, so a peel neither lowers layers nor leads
        // to the star.
        Assert.Equal(3, cell.Type);
        Assert.False(DropController.StarDue);
    }

    [Fact]
    public void A_lock_removed_becomes_its_block_and_two_peels_clear_it()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("24 0 0 0 0 0 0"));
        game.StartLevel("m");
        game.Host.Step();
        var cell = CellScript.Cells[0, 4]!;
        var jewel = new GameObject("jewel").AddComponent<Jewel>();
        // The overlay is only taken off with its animation if a jewel stands on the cell, so a
        // bare one is put in the list first; the next test covers a cell without one.
        JewelSpawn.JewelList[0, 4] = jewel.GameObject;
        cell.RemoveCellEffect();
        Assert.Equal(2, cell.Type);
        // Removing the overlay must update both the cell's Type and the shared map, from 24 to 2,
        // because other rules read the code from the map.
        Assert.Equal(2, CellScript.map[0, 4]);
        Assert.True(cell.GameObject.GetChild(0).GetComponent<Animator>()!.Enabled);
        game.Host.RunSeconds(0.55f);
        Assert.Equal(0, cell.Transform.ChildCount);
        // Block 2 has two layers, so the first peel leaves 1 and the second empties the cell.
        cell.playAnimation();
        cell.playAnimation();
        Assert.True(cell.isEmpty);
    }

    [Fact]
    public void Removing_an_overlay_from_an_empty_cell_keeps_the_graphic_and_plays_nothing()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("15 1 1 1 1 1 1"));
        game.StartLevel("m");
        game.Host.Step();
        var cell = CellScript.Cells[0, 0]!;
        game.Host.Audio.Played.Clear();
        cell.RemoveCellEffect();
        // The code still changes from 15 to 1 with no jewel present; it is the graphic and the
        // sound that are left alone.
        Assert.Equal(1, cell.Type);
        game.Host.RunSeconds(1f);
        Assert.Equal(1, cell.Transform.ChildCount);
        Assert.DoesNotContain(game.Host.Audio.Played, p => p.Clip is "IceSound" or "LockSound");
    }

    [Fact]
    public void Of_two_locks_in_a_column_only_the_upper_one_sounds_like_a_lock()
    {
        using var game = new GameFixture();
        // Rows are top first, so the locks are at (0, 8) and (0, 6), with a plain cell between
        // them.
        game.AddMap("m", ["14 1 1 1 1 1 1", "1 1 1 1 1 1 1", "14 1 1 1 1 1 1", .. Enumerable.Repeat("1 1 1 1 1 1 1", 6)]);
        game.StartLevel("m");
        game.Host.Step();
        JewelSpawn.JewelList[0, 6] = new GameObject("low").AddComponent<Jewel>().GameObject;
        JewelSpawn.JewelList[0, 8] = new GameObject("high").AddComponent<Jewel>().GameObject;
        game.Host.Audio.Played.Clear();
        // The lower lock goes first, while the upper one is still locked above it, and sounds like
        // ice. The upper one has no lock above it and gives the lock sound.
        CellScript.Cells[0, 6]!.RemoveCellEffect();
        CellScript.Cells[0, 8]!.RemoveCellEffect();
        Assert.Equal(new[] { "IceSound", "LockSound" }, game.Host.Audio.Played.Select(p => p.Clip));
    }

    [Fact]
    public void A_peel_on_an_overlay_cell_lowers_its_type_but_not_the_map()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("14 1 1 1 1 1 1"));
        game.StartLevel("m");
        game.Host.Step();
        var cell = CellScript.Cells[0, 3]!;
        cell.playAnimation();
        // A peel takes one off the whole code, overlay digit included, so Type becomes 13 while
        // the map still says 14. After such a peel the two no longer agree.
        Assert.Equal(13, cell.Type);
        Assert.Equal(14, CellScript.map[0, 3]);
        game.Host.Step();
        Assert.Equal(0, cell.Transform.ChildCount); // the overlay graphic went with the peel
    }
}
