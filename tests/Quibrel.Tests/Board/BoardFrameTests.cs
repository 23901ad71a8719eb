/*
 * Checks the rectangle BoardFrame computes round a level's used cells, and the camera size
 * ScreenFit picks to keep the board in view. The first test reads the shipped maps from the
 * content folder through Shipped and ShippedNames, the second works one small map out by hand, and
 * the last tries several window shapes. No scene is started: the tests work on parsed cell codes
 * and plain numbers, with x as the column and y as the row counted from the bottom.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Levels;
using Quibrel.Progress;
using Quibrel.Stage;

namespace Quibrel.Tests.Board;

public sealed class BoardFrameTests
{
    static readonly string Maps = ContentFolder.FindShippedMaps(AppContext.BaseDirectory);

    static int[,] Shipped(string name) => MapText.Parse(File.ReadAllText(ContentFolder.MapPath(Maps, name)), name);

    /// <summary>
    /// The classic map is added by hand to the names taken from the level table, which is why the
    /// count checked below is LevelCount + 1.
    /// </summary>
    static IEnumerable<string> ShippedNames() =>
        LevelTableDocument.FromXml(File.ReadAllText(ContentFolder.TablePath(Maps))).Maps.Select(m => m.Name).Append("classic");

    [Fact]
    public void Every_shipped_map_has_each_used_cell_inside_its_frame_with_the_margin_and_the_frame_inside_the_board()
    {
        var names = ShippedNames().ToList();
        Assert.Equal(ContentFolder.LevelCount + 1, names.Count);
        var (fullMin, fullMax) = BoardFrame.Full;
        foreach (var name in names)
        {
            var map = Shipped(name);
            // The classic board uses all its positions whatever their codes, so the skip of codes
            // of zero or less must not apply to it.
            var allCells = name == "classic";
            var (min, max) = BoardFrame.Around(map, allCells);
            var offset = BoardFrame.Centring(map, allCells);
            var used = 0;
            for (var x = 0; x < MapText.Columns; x++)
            {
                for (var y = 0; y < MapText.Rows; y++)
                {
                    if (!allCells && map[x, y] <= 0) continue;
                    used++;
                    // A cell is centred on whole coordinates and reaches half a unit each way, so
                    // column 2 covers 1.5 to 2.5 before the margin is added. The 1e-4 only absorbs
                    // float rounding.
                    Assert.True(x - 0.5f - BoardFrame.Margin >= min.X - 1e-4f && x + 0.5f + BoardFrame.Margin <= max.X + 1e-4f, $"{name}: column {x} outside the frame");
                    Assert.True(y - 0.5f - BoardFrame.Margin >= min.Y - 1e-4f && y + 0.5f + BoardFrame.Margin <= max.Y + 1e-4f, $"{name}: row {y} outside the frame");
                }
            }
            // Without this, a map with no used cell would pass the loop above with nothing
            // checked.
            Assert.True(used > 0, $"{name} uses no cell");
            // Moved to the middle, the frame still lies within the whole board's, which the camera keeps in view.
            Assert.True(min.X + offset.X >= fullMin.X - 1e-4f && max.X + offset.X <= fullMax.X + 1e-4f, $"{name}: frame leaves the board sideways");
            Assert.True(min.Y + offset.Y >= fullMin.Y - 1e-4f && max.Y + offset.Y <= fullMax.Y + 1e-4f, $"{name}: frame leaves the board vertically");
        }
    }

    [Fact]
    public void A_small_challenge_is_framed_tightly_and_moved_to_the_middle()
    {
        var map = new int[MapText.Columns, MapText.Rows];
        for (var x = 2; x <= 4; x++)
        {
            for (var y = 6; y <= 8; y++) map[x, y] = 1;
        }
        var (min, max) = BoardFrame.Around(map, allCells: false);
        Assert.Equal(new Vector2(1.5f - BoardFrame.Margin, 5.5f - BoardFrame.Margin), min);
        Assert.Equal(new Vector2(4.5f + BoardFrame.Margin, 8.5f + BoardFrame.Margin), max);
        // Columns 2..4 are already centred on 3, the middle of 0..6, so x stays. Rows 6..8 are
        // centred on 7 and the board's middle row is 4, hence -3.
        Assert.Equal(new Vector2(0f, -3f), BoardFrame.Centring(map, allCells: false));
        // No used cell (a refused or empty map) keeps the whole board's frame, unmoved.
        Assert.Equal(BoardFrame.Full, BoardFrame.Around(new int[MapText.Columns, MapText.Rows], allCells: false));
        Assert.Equal(Vector2.Zero, BoardFrame.Centring(new int[MapText.Columns, MapText.Rows], allCells: true));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(800, 600)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(300, 1000)]
    public void The_whole_board_stays_inset_from_the_window_sides(int width, int height)
    {
        var size = ScreenFit.PlayCameraSizeFor(width, height);
        // The camera size is half the visible height, so half the width is that times the aspect
        // ratio: at 540 x 960 it is 0.5625 of the size.
        var halfWidth = size * width / height;
        var (min, max) = BoardFrame.Full;
        // The board is centred on the camera, so each side keeps the inset.
        Assert.True(halfWidth >= (max.X - min.X) / 2f + ScreenFit.BoardInset - 1e-4f, $"{width} x {height}: half width {halfWidth}");
        Assert.True(size >= ScreenFit.PlayCameraSize(Quibrel.Platform.Rendering.ScreenInfo.Key(width, height)));
    }
}
