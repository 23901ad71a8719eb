/*
 * Holds the shipped maps and level table to the code that checks, generates and loads them. One
 * folder path, looked up from the test binaries' directory, feeds the tests. Two read that folder
 * directly, one designs the levels afresh into a temporary folder and compares the files, and one
 * points the game's resource root at it to load as the game would.
 */
using Quibrel.Board;
using Quibrel.Levels;
using Quibrel.Levels.Checking;
using Quibrel.Levels.Design;
using Quibrel.Platform.Content;
using Quibrel.Progress;

namespace Quibrel.Tests.Content;

/// <summary>The level content as it ships in src/Quibrel/Content/Maps.</summary>
public sealed class ShippedContentTests
{
    static readonly string Maps = ContentFolder.FindShippedMaps(AppContext.BaseDirectory);

    [Fact]
    public void The_shipped_maps_and_level_table_pass_the_check()
    {
        var report = new LevelCheck { MoveFinder = new BoardMoveFinder() }.Run(Maps);
        Assert.True(report.Passed, string.Join("\n", report.Errors));
        Assert.Equal(ContentFolder.LevelCount, report.MapsChecked);
        Assert.True(report.MovesSearched);
    }

    [Fact]
    public void Generating_again_writes_exactly_the_shipped_files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quibrel-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentWriter.Write(folder, LevelDesigner.DesignAll());
            var written = Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories);
            // The count keeps the loop below from passing on an empty or partial run. Two text
            // files are written besides the one per level.
            Assert.Equal(ContentFolder.LevelCount + 2, written.Length);
            foreach (var file in written)
            {
                var shipped = Path.Combine(Maps, Path.GetRelativePath(folder, file));
                Assert.True(File.Exists(shipped), $"{shipped} is not shipped");
                Assert.True(File.ReadAllText(shipped) == File.ReadAllText(file), $"{shipped} differs from what the generator writes");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(3, 8, 3)]
    [InlineData(2, 8, 2)]
    [InlineData(1, 8, 1)]
    [InlineData(2, 5, 14)]
    [InlineData(1, 6, 15)]
    [InlineData(0, 6, 1)]
    public void Level_one_keeps_the_cells_its_screenshot_is_judged_by(int x, int y, int code)
    {
        // The name comes from the table's first entry, so renaming level one needs no change here,
        // while moving one of these cells does.
        var name = LevelTableDocument.FromXml(File.ReadAllText(ContentFolder.TablePath(Maps))).Maps[0].Name;
        var map = MapText.Parse(File.ReadAllText(ContentFolder.MapPath(Maps, name)), name);
        Assert.Equal(code, map[x, y]);
    }

    [Fact]
    public void The_game_finds_the_table_and_every_map_it_names_through_its_resources()
    {
        var root = Resources.Root;
        // The root is the parent of the maps folder because the names loaded below start with
        // "Maps/". It is static state, so the finally block puts the old value back for other
        // tests.
        Resources.Root = Path.GetDirectoryName(Maps)!;
        try
        {
            var records = DefaultLevelTable.Load();
            Assert.Equal(ContentFolder.LevelCount, records.Count);
            Assert.True(records[0].UnLocked);
            Assert.Equal(records[0].Name, DefaultLevelTable.MapName(1));
            Assert.All(records, r => Assert.NotNull(Resources.LoadText("Maps/" + r.Name)));
        }
        finally
        {
            Resources.Root = root;
        }
    }
}
