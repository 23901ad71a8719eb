using Quibrel.Levels;
using Quibrel.Levels.Report;

namespace Quibrel.Tests.Content;

/// <summary>The balance report's figures from the bot's runs: win rates, medians, levels never won, cliffs and targets.</summary>
public sealed class BalanceReportTests
{
    static string Run(int level, int seed, bool won, long score, double seconds, int reshuffles = 0) =>
        $"{{\"level\":{level},\"seed\":{seed},\"mode\":\"map\",\"result\":\"{(won ? "won" : "lost")}\",\"score\":{score},\"stars\":{(won ? 1 : 0)},\"seconds\":{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"frames\":1,\"moves\":1,\"reshuffles\":{reshuffles}}}";

    // Level 1 (98 s clock): three wins of four. Level 2: no win. Level 3: one win of three. Level 100 (40 s clock): two wins of two.
    static readonly string[] Fixture =
    [
        Run(1, 1, true, 100, 40), Run(1, 2, true, 300, 50), Run(1, 3, false, 200, 103), Run(1, 4, true, 900, 60),
        "",
        Run(2, 1, false, 50, 101), Run(2, 2, false, 70, 101),
        Run(3, 1, false, 10, 99), Run(3, 2, true, 40, 30), Run(3, 3, false, 20, 99),
        Run(100, 1, true, 500, 20), Run(100, 2, true, 700, 35),
    ];

    static BalanceReport Report(IEnumerable<string> lines) => BalanceReport.Build(BotRun.ParseLines(lines, "fixture"), new Dictionary<int, LevelSummary>());

    /// <summary>
    /// Level 1 as an example: scores 100, 200, 300 and 900 have the median 250. Its wins took 40,
    /// 50 and 60 s, median 50, of which 45 ran on the clock, leaving 98 - 45 = 53. Level 2 has no
    /// win and so no time left to report.
    /// </summary>
    [Theory]
    // level, runs, wins, median score (all runs), median seconds left of the won runs (clock starts 5 s in)
    [InlineData(1, 4, 3, 250.0, 98 - 45.0)]
    [InlineData(2, 2, 0, 60.0, null)]
    [InlineData(3, 3, 1, 20.0, 94 - 25.0)]
    [InlineData(100, 2, 2, 600.0, 40 - 22.5)]
    public void Each_level_gets_its_win_rate_and_medians(int level, int runs, int wins, double score, double? left)
    {
        var l = Report(Fixture).Levels.Single(x => x.Level == level);
        Assert.Equal((runs, wins, score), (l.Runs, l.Wins, l.MedianScore));
        Assert.Equal(wins / (double)runs, l.WinRate, 9);
        if (left == null) Assert.Null(l.MedianSecondsLeft);
        else Assert.Equal(left.Value, l.MedianSecondsLeft!.Value, 9);
    }

    [Fact]
    public void Worlds_pool_their_runs_and_name_the_levels_never_won()
    {
        var report = Report(Fixture);
        Assert.Equal([0, 1], report.Worlds.Select(w => w.World.Index));
        var meadow = report.Worlds[0];
        Assert.Equal((9, 4), (meadow.Runs, meadow.Wins));
        Assert.Equal([2], meadow.NeverWon);
        Assert.Empty(report.Worlds[1].NeverWon);
        Assert.Equal([2], report.NeverWon.Select(l => l.Level));

        var targets = report.Targets();
        Assert.False(targets[0].Met, targets[0].Detail);
        Assert.Contains("level 2", targets[0].Detail);
        Assert.False(targets[1].Met, "world 1 is won in 4 runs of 9, not most");
    }

    [Theory]
    // Rebuilds in level 1's four runs and level 2's two (level 3 adds two runs without any): is the world's mean met, and every level's?
    [InlineData(new[] { 0, 1, 0, 1 }, new[] { 0, 0 }, true, true)]
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 1, 0 }, false, true)] // 5 in the world's 8 runs
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 5, 0 }, false, false)] // and 2.5 a run on level 2
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 4, 0 }, true, true)] // 0.5 a run and 2 on level 2: both at the limit
    public void Dead_boards_are_judged_per_run_in_each_world_and_on_each_level(int[] first, int[] second, bool worldMet, bool levelMet)
    {
        var lines = first.Select((r, i) => Run(1, i + 1, true, 10, 30, r)).Concat(second.Select((r, i) => Run(2, i + 1, true, 10, 30, r))).ToList();
        lines.AddRange(Enumerable.Range(1, 2).Select(i => Run(3, i, true, 10, 30)));
        var report = Report(lines);
        Assert.Equal(first.Average(), report.Levels[0].Reshuffles, 9);
        var (world, level) = (report.RebuildTargets().First(), report.RebuildTargets().Last());
        Assert.Equal((worldMet, levelMet), (world.Met, level.Met));
    }

    /// <summary>
    /// The inputs are unsorted on purpose: 4, 1, 3, 2 must be ordered first to give (2 + 3) / 2 =
    /// 2.5. An empty list has no median and gives null.
    /// </summary>
    [Theory]
    [InlineData(new double[0], null)]
    [InlineData(new[] { -1.0 }, -1.0)]
    [InlineData(new[] { 5.0, 1, 3 }, 3.0)]
    [InlineData(new[] { 4.0, 1, 3, 2 }, 2.5)]
    public void Median_takes_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double? median) =>
        Assert.Equal(median, BalanceReport.Median(values));

    /// <summary>
    /// In the templates {0} is a valid won run, {1} the same run in classic mode and {2} the same
    /// run with the result "drawn". The blank line in the last case still counts, which puts the
    /// bad line at fixture:3.
    /// </summary>
    [Theory]
    [InlineData("a second run of one seed", "{0}\n{0}", "seed 1 was run more than once")]
    [InlineData("a classic run", "{1}", "map levels only")]
    [InlineData("a result that is neither", "{2}", "neither won nor lost")]
    [InlineData("a line that is not JSON", "{0}\n\nlevel 1 won", "fixture:3")]
    public void Runs_the_report_cannot_count_are_refused(string fault, string template, string message)
    {
        var lines = string.Format(template.Replace("\\n", "\n"), Run(1, 1, true, 10, 20),
            Run(1, 1, true, 10, 20).Replace("\"map\"", "\"classic\""), Run(1, 1, true, 10, 20).Replace("\"won\"", "\"drawn\"")).Split('\n');
        var e = Assert.Throws<FormatException>(() => Report(lines));
        Assert.True(e.Message.Contains(message), $"{fault}: {e.Message}");
    }

    /// <summary>Ten runs of each level of 1..40, each chapter of ten won at the rate given.</summary>
    static IEnumerable<string> Chapters(params int[] winsPerTen) =>
        from level in Enumerable.Range(1, 10 * winsPerTen.Length)
        from seed in Enumerable.Range(1, 10)
        select Run(level, seed, seed <= winsPerTen[(level - 1) / 10], 100, 30);

    [Theory]
    [InlineData(new[] { 10, 9, 8, 7 }, new int[0])]
    [InlineData(new[] { 10, 8, 5, 4 }, new[] { 11, 21 })] // 100% to 80% and 80% to 50%
    [InlineData(new[] { 9, 8, 9, 8 }, new int[0])] // falls of 10 points are not cliffs
    [InlineData(new[] { 9, 7, 9, 8 }, new[] { 11 })] // 20 points are
    public void A_chapter_far_below_the_one_before_is_a_cliff(int[] winsPerTen, int[] cliffStarts)
    {
        var report = Report(Chapters(winsPerTen));
        Assert.Equal(4, report.Chapters.Count);
        // A cliff is identified by the first level of the chapter after the fall.
        Assert.Equal(cliffStarts, report.Cliffs.Select(c => c.After.First));
        Assert.Equal(cliffStarts.Length == 0, report.Targets().Single(t => t.Text.StartsWith("No cliffs")).Met);
    }
}
