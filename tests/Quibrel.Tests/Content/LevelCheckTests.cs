/*
 * Feeds LevelCheck maps and content folders with one known fault and expects errors under that
 * fault's rule alone, and sound ones to pass. Map tests start from the full board, change a few
 * rows through With, turn them into file text with Map and call CheckMap. The move tests also plug
 * in a finder, either RecordingFinder with scripted answers or the game's BoardMoveFinder. The
 * table tests write the generated levels to a temporary folder, damage one thing there and call
 * Run on the folder.
 */
using Quibrel.Levels;
using Quibrel.Levels.Checking;
using Quibrel.Levels.Design;
using Quibrel.Progress;

namespace Quibrel.Tests.Content;

public sealed class LevelCheckTests
{
    /// <summary>
    /// Builds the file layout the checker expects: codes parted by tabs and a line feed after every
    /// row, the last included. Rows are written with spaces here only to be readable.
    /// </summary>
    static string Map(params string[] rows) => string.Concat(rows.Select(r => r.Replace(' ', '\t') + "\n"));

    static readonly string[] Full = Enumerable.Repeat("1 1 1 1 1 1 1", 9).ToArray();

    /// <summary>
    /// Designing all levels is put off until a table test first needs it, and the result is then
    /// shared by its cases.
    /// </summary>
    static readonly Lazy<IReadOnlyList<LevelDesign>> Designs = new(LevelDesigner.DesignAll);

    static string[] With(params (int Line, string Row)[] changes)
    {
        var rows = (string[])Full.Clone();
        foreach (var (line, row) in changes) rows[line] = row;
        return rows;
    }

    /// <summary>
    /// Each map must break its own rule and no other, or the test below fails. That is why the
    /// stray cell comes with a sound 3 by 3 block, and why the unreachable lock has a hole on its
    /// right: the cell beneath it gets no jewels while the lock is shut, so no neighbour can be
    /// cleared.
    /// </summary>
    public static TheoryData<string, string, string> FaultyMaps => new()
    {
        { "a short map", Map(Full[..8]), Rules.Readable },
        { "an unknown code", Map(With((0, "1 1 7 1 1 1 1"))), Rules.Readable },
        { "carriage returns", Map(Full).Replace("\n", "\r\n"), Rules.Layout },
        { "holes only", Map(Enumerable.Repeat("0 0 0 0 0 0 0", 9).ToArray()), Rules.HasCell },
        {
            "a cell off every line", Map("0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 1 0 0 0 0 0", "0 0 0 0 0 0 0",
                "0 0 0 0 0 0 0", "1 1 1 0 0 0 0", "1 1 1 0 0 0 0", "1 1 1 0 0 0 0"),
            Rules.RunReach
        },
        { "a column of one cell", Map(With((0, "1 1 1 1 1 1 0"), (1, "1 1 1 1 1 1 0"), (2, "1 1 1 1 1 1 0"), (3, "1 1 1 1 1 1 0"),
            (4, "1 1 1 1 1 1 0"), (5, "1 1 1 1 1 1 0"), (6, "1 1 1 1 1 1 0"), (7, "1 1 1 1 1 1 0"))), Rules.ColumnDepth },
        { "a lock in every column", Map(With((8, "14 14 14 14 14 14 14"))), Rules.StarColumn },
        { "a lock no clear can reach", Map(With((0, "14 0 1 1 1 1 1"))), Rules.LockOpens },
        { "more layers than the clock holds", Map(Enumerable.Repeat("3 3 3 3 3 3 3", 9).ToArray()), Rules.Workload },
    };

    [Theory]
    [MemberData(nameof(FaultyMaps))]
    public void A_faulty_map_is_reported_under_its_rule_alone(string fault, string text, string rule)
    {
        // Notes are dropped, so a map may draw milder findings under other rules without failing.
        var errors = new LevelCheck().CheckMap(text, "m", level: 2).Where(f => f.Severity == Severity.Error).ToList();
        // Assert.All passes on an empty list, so a fault that went unreported has to be caught
        // here.
        Assert.True(errors.Count > 0, $"{fault} was not reported");
        Assert.All(errors, e => Assert.Equal(rule, e.Rule));
    }

    [Fact]
    public void Locks_that_open_one_after_another_pass()
    {
        // The top lock of the left column opens from its right-hand neighbour; only then do jewels
        // reach the cell above the second lock, which opens in turn.
        var text = Map("14 1 1 1 1 1 1", "1 1 1 1 1 1 1", "14 0 1 1 1 1 1", "1 0 1 1 1 1 1", "1 0 1 1 1 1 1",
            "1 0 1 1 1 1 1", "1 0 1 1 1 1 1", "1 0 1 1 1 1 1", "1 0 1 1 1 1 1");
        Assert.Empty(new LevelCheck().CheckMap(text, "m", level: 2));
        Assert.Empty(new LevelCheck().CheckMap(Map(Full), "m", level: 2));
    }

    /// <summary>
    /// Stands in for the game's finder, keeping the jewels it is shown and answering by call
    /// number.
    /// </summary>
    sealed class RecordingFinder(Func<int, bool> answer) : IMoveFinder
    {
        public List<int[,]> Fills { get; } = new();

        public bool HasMove(int[,] codes, int[,] jewels)
        {
            // Adding before answering makes the first call number 1. The array is kept by
            // reference, so fills can differ later only if the checker hands over a new array for
            // each one.
            Fills.Add(jewels);
            return answer(Fills.Count);
        }
    }

    [Fact]
    public void The_move_finder_sees_boards_filled_as_a_level_starts()
    {
        var finder = new RecordingFinder(_ => true);
        var text = Map(With((3, "1 1 14 1 1 1 1"), (5, "1 1 1 1 0 1 1")));
        Assert.Empty(new LevelCheck { MoveFinder = finder, FillsPerMap = 8 }.CheckMap(text, "m", level: 2));

        Assert.Equal(8, finder.Fills.Count);
        foreach (var fill in finder.Fills)
        {
            for (var x = 0; x < 7; x++)
                for (var y = 0; y < 9; y++)
                {
                    var empty = (x == 2 && y < 5) || (x == 4 && y == 3); // beneath the lock, and the hole
                    Assert.True(empty ? fill[x, y] == -1 : fill[x, y] is >= 0 and < 6, $"({x},{y}) holds {fill[x, y]}"); // a large board: six colours
                }
        }
        // A two-dimensional array only enumerates untyped, so Cast flattens it for the comparison.
        Assert.True(finder.Fills.Skip(1).Any(f => !f.Cast<int>().SequenceEqual(finder.Fills[0].Cast<int>())), "every fill is the same");
    }

    [Theory]
    [InlineData(0, Severity.Error)]
    [InlineData(4, Severity.Error)] // under half the fills
    [InlineData(5, Severity.Note)]
    [InlineData(7, Severity.Note)]
    public void A_map_whose_fills_seldom_or_never_offer_a_move_is_reported(int fillsWithMove, Severity severity)
    {
        // The first fillsWithMove calls say yes and the rest no. Of ten fills, 4 with a move give
        // an error, 5 to 7 a note, and 8, tried at the end, no finding at all.
        var finder = new RecordingFinder(call => call <= fillsWithMove);
        var findings = new LevelCheck { MoveFinder = finder, FillsPerMap = 10 }.CheckMap(Map(Full), "m", level: 2).ToList();
        var finding = Assert.Single(findings);
        Assert.Equal((Rules.Moves, severity), (finding.Rule, finding.Severity));
        Assert.Empty(new LevelCheck { MoveFinder = new RecordingFinder(call => call <= 8), FillsPerMap = 10 }.CheckMap(Map(Full), "m", level: 2));
    }

    [Fact]
    public void A_board_too_small_to_offer_moves_fails_with_the_game_s_move_finder()
    {
        // Two rows of three cells hung from the top: its few jewels so seldom line up that most fills have no move.
        var dead = Map(["1 1 1 0 0 0 0", "1 1 1 0 0 0 0", .. Enumerable.Repeat("0 0 0 0 0 0 0", 7)]);
        // A single finding also shows that the other rules accept this map: its rows are three
        // long and its columns two deep, so only the lack of moves counts against it.
        var findings = new LevelCheck { MoveFinder = new BoardMoveFinder() }.CheckMap(dead, "m", level: 2).ToList();
        var finding = Assert.Single(findings);
        Assert.Equal((Rules.Moves, Severity.Error), (finding.Rule, finding.Severity));
        Assert.Empty(new LevelCheck { MoveFinder = new BoardMoveFinder() }.CheckMap(Map(Full), "m", level: 2));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 15, false)] // the completing jewel stands on ice
    [InlineData(14, 1, false)] // one of the pair is held by a lock
    public void The_game_s_move_finder_does_not_count_jewels_under_overlays(int first, int last, bool move)
    {
        // One row of four: red, red, blue, red; swapping the last two makes three reds.
        var codes = new int[7, 9];
        var jewels = new int[7, 9];
        // New arrays hold 0, which is the colour red here, so without this the rest of the board
        // would be full of reds and offer moves of its own.
        foreach (var (x, y) in MapGrid.Positions()) jewels[x, y] = -1;
        (codes[0, 0], codes[1, 0], codes[2, 0], codes[3, 0]) = (first, 1, 1, last);
        (jewels[0, 0], jewels[1, 0], jewels[2, 0], jewels[3, 0]) = (0, 0, 1, 0);
        // Swapping x = 2 and x = 3 brings the last red next to the pair at 0 and 1. An overlay on
        // either end spoils that, although the colours are the same in all three cases.
        Assert.Equal(move, new BoardMoveFinder().HasMove(codes, jewels));
    }

    [Theory]
    [InlineData("a missing record", Rules.TableCount)]
    [InlineData("records out of order", Rules.TableOrder)]
    [InlineData("a name without a file", Rules.TableName)]
    [InlineData("two levels on one map", Rules.TableName)]
    [InlineData("two maps alike", Rules.SameMap)]
    [InlineData("level 1 locked", Rules.TableUnlock)]
    [InlineData("level 2 unlocked", Rules.TableUnlock)]
    [InlineData("stars won", Rules.TableFresh)]
    [InlineData("an unreadable table", Rules.Table)]
    [InlineData("no table", Rules.Table)]
    [InlineData("a classic map with layers", Rules.Classic)]
    public void A_table_that_disagrees_with_the_maps_is_reported_under_its_rule_alone(string fault, string rule)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quibrel-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Starts from a complete, generated folder, so that whatever is reported comes from
            // the one fault added below.
            ContentWriter.Write(folder, Designs.Value);
            var tablePath = ContentFolder.TablePath(folder);
            var table = LevelTableDocument.FromXml(File.ReadAllText(tablePath));
            var maps = table.Maps;
            // Indexes are one less than the level, so maps[9] is level 10. Faults without a case
            // here concern files, not records, and are applied after the table is written back.
            switch (fault)
            {
                case "a missing record": maps.RemoveAt(maps.Count - 1); break;
                case "records out of order": (maps[5], maps[6]) = (maps[6], maps[5]); break;
                case "a name without a file": maps[9].Name = "nowhere"; break;
                case "two levels on one map": maps[10].Name = maps[9].Name; break;
                // Both names stay distinct and both files exist; only their contents match, which
                // keeps this apart from two records naming one map.
                case "two maps alike": File.Copy(ContentFolder.MapPath(folder, maps[9].Name), ContentFolder.MapPath(folder, maps[10].Name), overwrite: true); break;
                case "level 1 locked": maps[0].UnLocked = false; break;
                case "level 2 unlocked": maps[1].UnLocked = true; break;
                case "stars won": maps[4].Stars = 2; break;
            }
            // Has to come before the file faults below: writing the table later would restore the
            // one they cut short or deleted.
            File.WriteAllText(tablePath, table.ToXml());
            if (fault == "an unreadable table") File.WriteAllText(tablePath, "<WorldMap><Maps><Map Level=\"one\"");
            if (fault == "no table") File.Delete(tablePath);
            if (fault == "a classic map with layers")
                File.WriteAllText(ContentFolder.MapPath(folder, "classic"), Map(With((4, "1 1 1 2 1 1 1"))));

            var errors = new LevelCheck().Run(folder).Errors.ToList();
            Assert.True(errors.Count > 0, $"{fault} was not reported");
            Assert.All(errors, e => Assert.Equal(rule, e.Rule));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
