/*
 * Holds the generated levels and the outlines they are drawn from to the design's intentions.
 * LevelDesigner.DesignAll runs once and its list is shared, so tests must only read it; they also
 * count on level order, with level n at index n - 1. Outline tests look shapes up by name in the
 * catalogue, world tests compare averages over the regular levels, sprint tests look at the
 * short-clock levels, and the last group checks the Difficulty estimates on catalogue shapes and
 * tiny boards.
 */
using Quibrel.Levels;
using Quibrel.Levels.Checking;
using Quibrel.Levels.Design;
using static Quibrel.Levels.MapGrid;

namespace Quibrel.Tests.Content;

/// <summary>What the generator is meant to make of the three worlds.</summary>
public sealed class LevelDesignTests
{
    static readonly IReadOnlyList<LevelDesign> Designs = LevelDesigner.DesignAll();

    /// <summary>
    /// Leaves out sprints, which are far smaller, and level 1, so that neither skews a world's
    /// averages. Worlds count from 0.
    /// </summary>
    static IEnumerable<LevelDesign> Regular(int world) => Designs.Where(d => d.World.Index == world && !d.Sprint && d.Level > 1);

    static int Count(LevelDesign d, Func<int, bool> kind) => Cells(d.Map).Count(p => kind(d.Map[p.X, p.Y]));

    /// <summary>
    /// The work a map asks as a fraction of what its own clock allows, so levels with different
    /// clocks can be compared. The cast avoids integer division.
    /// </summary>
    static double Share(LevelDesign d) => MapRules.Workload(d.Map) / (double)MapRules.WorkloadCap(Quibrel.Level.MapLoader.TimeBudget(d.Level));

    /// <summary>
    /// Outlines are passed by name and found again with Single, so a name used twice across the
    /// four lists fails the tests.
    /// </summary>
    public static TheoryData<string> Outlines => new(Catalogue.Meadow.Concat(Catalogue.Frost).Concat(Catalogue.Keep).Concat(Catalogue.Sprint).Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Every_outline_can_be_played(string name)
    {
        var shape = Catalogue.Meadow.Concat(Catalogue.Frost).Concat(Catalogue.Keep).Concat(Catalogue.Sprint).Single(s => s.Name == name);
        var map = shape.Plain(mirrored: false);
        Assert.All(Cells(map), p => Assert.True(MapRules.CanHoldRun(map, p.X, p.Y), $"no run passes over ({p.X},{p.Y})"));
        Assert.Empty(MapRules.SingleCellColumns(map));
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Every_outline_keeps_offering_moves_in_the_colours_it_plays(string name)
    {
        // Boards that seldom offer a move stop on "NO MORE MOVES!" again and again in play. A regular
        // outline must offer one even when filled with two colours more than it plays; a sprint's small
        // board in its own colours.
        var sprint = Catalogue.Sprint.Any(s => s.Name == name);
        var shape = Catalogue.Meadow.Concat(Catalogue.Frost).Concat(Catalogue.Keep).Concat(Catalogue.Sprint).Single(s => s.Name == name);
        const int fills = 256;
        // WithMove counts the fills that offer a move. Of 256, a regular outline needs at least
        // 246 (0.96 is 245.76) and a sprint at least 249 (0.97 is 248.32).
        var share = BoardFill.WithMove(new BoardMoveFinder(), shape.Plain(mirrored: false), fills, extraColours: sprint ? 0 : 2) / (double)fills;
        Assert.True(share >= (sprint ? 0.97 : 0.96), $"{name}: {share:P0} of fills offer a move");
    }

    [Fact]
    public void No_two_levels_share_a_map()
    {
        // Arrays compare by reference, so the maps are grouped by their text.
        var repeats = Designs.GroupBy(d => ToText(d.Map)).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(d => d.Name))).ToList();
        Assert.Empty(repeats);
    }

    [Fact]
    public void The_meadow_brings_in_ice_first_then_locks_then_both()
    {
        var meadow = Regular(0).ToList();
        // Throws if no level qualifies, so a world that lost its ice or locks fails here too.
        int First(Func<LevelDesign, bool> has) => meadow.First(has).Level;
        var ice = First(d => Count(d, IsIce) > 0);
        var locks = First(d => Count(d, IsLock) > 0);
        var both = First(d => Count(d, IsIce) > 0 && Count(d, IsLock) > 0);
        Assert.True(ice < locks && locks < both, $"ice from {ice}, locks from {locks}, both from {both}");
        // The first level with locks must be free of ice, so that a player meets locks on their
        // own.
        Assert.Equal(0, Count(meadow.Single(d => d.Level == locks), IsIce));
    }

    [Fact]
    public void Each_world_has_its_own_character()
    {
        double Mean(int world, Func<LevelDesign, double> of) => Regular(world).Average(of);
        // Layers are averaged per cell, so board size doesn't matter, whereas ice and locks are
        // counted per level.
        double Depth(LevelDesign d) => Cells(d.Map).Average(p => Layers(d.Map[p.X, p.Y]));

        var ice = Enumerable.Range(0, 3).Select(w => Mean(w, d => Count(d, IsIce))).ToArray();
        var locks = Enumerable.Range(0, 3).Select(w => Mean(w, d => Count(d, IsLock))).ToArray();
        var depth = Enumerable.Range(0, 3).Select(w => Mean(w, Depth)).ToArray();
        Assert.True(ice[1] > ice[0] && ice[1] > ice[2], $"ice per level by world: {string.Join(", ", ice)}");
        Assert.True(locks[2] > locks[1] && locks[2] > locks[0], $"locks per level by world: {string.Join(", ", locks)}");
        Assert.True(depth[0] < depth[1] && depth[1] < depth[2], $"layers per cell by world: {string.Join(", ", depth)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_world_grows_harder_and_mixes_symmetric_and_lopsided_boards(int world)
    {
        var levels = Regular(world).ToList();
        // Compares the first third with the last and ignores the middle; late levels must ask at
        // least ten percentage points more of the clock.
        var third = levels.Count / 3;
        var early = levels.Take(third).Average(Share);
        var late = levels.TakeLast(third).Average(Share);
        Assert.True(late > early + 0.1, $"the clock's share asked rises from {early:P0} to only {late:P0}");

        var symmetric = levels.Count(d => IsSymmetric(d.Map));
        // Whole-number bounds: with 90 regular levels, 22 to 67 may be symmetric.
        Assert.InRange(symmetric, levels.Count / 4, levels.Count * 3 / 4);
        Assert.True(levels.Select(d => d.Shape).Distinct().Count() >= 12, "too few outlines in use");
    }

    [Fact]
    public void The_short_clock_levels_are_small_sprints()
    {
        var sprints = Designs.Where(d => d.Sprint).ToList();
        // Levels 100, 110 and so on up to 290, in that order and no others.
        Assert.Equal(Enumerable.Range(10, 20).Select(t => t * 10), sprints.Select(d => d.Level));
        Assert.All(sprints, s =>
        {
            var work = MapRules.Workload(s.Map);
            var before = MapRules.Workload(Designs[s.Level - 2].Map);
            // For level 100, index 98 is level 99 and index 100 is level 101. A sprint at the end
            // of the list has no successor and is measured against its predecessor twice.
            var after = MapRules.Workload((Designs.ElementAtOrDefault(s.Level) ?? Designs[s.Level - 2]).Map);
            // Doubling the sprint's work, not halving the neighbour's, avoids losing an odd layer
            // to rounding.
            Assert.True(work * 2 <= before && work * 2 <= after, $"level {s.Level} asks {work} layers of clearing; its neighbours {before} and {after}");
        });
    }

    [Fact]
    public void Short_clock_boards_hang_from_the_top_where_refills_land_soonest()
    {
        var sprints = Designs.Where(d => d.Sprint).ToList();
        Assert.All(sprints, s => Assert.True(Enumerable.Range(0, Columns).Any(x => IsCell(s.Map[x, Rows - 1])), $"level {s.Level} leaves the top row empty"));
        // Columns without cells are skipped; the others must be 2 to 5 cells deep.
        Assert.All(sprints, s => Assert.All(Enumerable.Range(0, Columns).Where(x => CellsInColumn(s.Map, x) > 0),
            x => Assert.InRange(CellsInColumn(s.Map, x), 2, 5)));
    }

    [Theory]
    [InlineData(0.95, 8.0, 0.0, 0.0, 98f)]
    [InlineData(0.7, 2.5, 0.4, -1.0, 86f)]
    [InlineData(0.99, 15.0, 0.1, 0.5, 40f)]
    public void The_effort_sized_to_a_chance_leaves_that_chance(double chance, double swaps, double upright, double knack, float budget)
    {
        var effort = Difficulty.EffortFor(chance, swaps, upright, knack, budget);
        // A zero effort would make the last check pointless, as 1.2 times zero is no more effort.
        Assert.True(effort > 0);
        Assert.Equal(chance, Difficulty.Chance(effort, swaps, upright, knack, budget), 9);
        Assert.True(Difficulty.Chance(effort * 1.2, swaps, upright, knack, budget) < chance, "more effort must lower the chance");
    }

    [Theory]
    [InlineData("field", "hill")]
    [InlineData("hill", "diamond")]
    [InlineData("battlements", "watchtower")]
    [InlineData("crystal", "comet")]
    public void Open_outlines_offer_more_swaps_than_narrow_ones(string open, string narrow)
    {
        var all = Catalogue.Meadow.Concat(Catalogue.Frost).Concat(Catalogue.Keep).ToList();
        Assert.True(Difficulty.Swaps(all.Single(s => s.Name == open)) > Difficulty.Swaps(all.Single(s => s.Name == narrow)));
    }

    /// <summary>
    /// Pads the rows given with empty ones above, so they lie at the bottom of a full-height board;
    /// # is a cell and a dot a hole.
    /// </summary>
    static int[,] Board(params string[] bottomRows) =>
        new Silhouette("probe", Enumerable.Repeat(".......", Rows - bottomRows.Length).Concat(bottomRows).ToArray()).Plain(mirrored: false);

    /// <summary>
    /// In the last case, a plus of five cells, the middle row covers three and the cells above and
    /// below it lie in no row of three: 2 / 5 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(new[] { "..###.." }, 0.0)]
    [InlineData(new[] { "...#...", "...#...", "...#..." }, 1.0)]
    [InlineData(new[] { "..###..", "..###.." }, 0.0)]
    [InlineData(new[] { "...#...", "..###..", "...#..." }, 0.4)]
    public void Upright_cells_are_those_no_row_of_three_passes_over(string[] rows, double share) =>
        Assert.Equal(share, Difficulty.UprightShare(Board(rows)), 9);

    [Fact]
    public void A_lone_row_offers_swaps_only_where_a_fill_already_made_a_run()
    {
        // A swap within three cells only reorders the same jewels, so they must match already;
        // with four equally likely colours that is 1 fill in 16. A second row brings in other
        // jewels, hence the clear rise asked below.
        var row = Difficulty.SwapsPerFill(Board("..###..")); // so small a board plays four colours
        Assert.InRange(row, 0, 0.3);
        Assert.True(Difficulty.SwapsPerFill(Board("..###..", "..###..")) > row + 0.2);
    }
}
