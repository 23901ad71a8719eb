/*
 * Reads the stored page, plot and run files and fails when they no longer fit the shipped maps or
 * the targets. The first test ties the page to the maps by fingerprint; the other two rebuild the
 * figures from the raw runs with the report's own code, so the targets are judged afresh and not
 * taken from the page.
 */
using Quibrel.Levels;
using Quibrel.Levels.Report;

namespace Quibrel.Tests.Content;

/// <summary>The balance report kept in docs/balance, against the maps as shipped.</summary>
public sealed class ShippedBalanceTests
{
    /// <summary>
    /// Must stay above Folder: static fields are initialised in the order written, and Folder is
    /// worked out from this one.
    /// </summary>
    static readonly string Maps = ContentFolder.FindShippedMaps(AppContext.BaseDirectory);
    static readonly string Folder = Path.Combine(ReportCommand.Repository(Maps), "docs", "balance");

    [Fact]
    public void The_report_was_made_on_the_maps_as_shipped()
    {
        var page = File.ReadAllText(Path.Combine(Folder, ReportCommand.PageFile));
        // The fingerprint is computed now, so maps that change it need a newly made page.
        Assert.Contains($"{BalanceMarkdown.FingerprintLabel}`{GameBuild.Fingerprint(Maps)}`", page);
        Assert.Contains(BalanceMarkdown.Command, page);
        Assert.True(File.Exists(Path.Combine(Folder, ReportCommand.PlotFile)));
    }

    [Fact]
    public void The_runs_behind_it_cover_every_level_ten_times_and_meet_the_targets()
    {
        var runs = BotRun.ParseLines(File.ReadLines(Path.Combine(Folder, ReportCommand.RunsFile)), ReportCommand.RunsFile);
        var report = BalanceReport.Build(runs, new Dictionary<int, LevelSummary>());
        // Compares whole sequences: a missing, extra or misplaced level fails.
        Assert.Equal(Enumerable.Range(1, ContentFolder.LevelCount), report.Levels.Select(l => l.Level));
        Assert.All(report.Levels, l => Assert.Equal(10, l.Runs));
        Assert.All(report.Targets(), t => Assert.True(t.Met, $"{t.Text}: {t.Detail}"));
    }

    [Fact]
    public void The_held_out_seeds_cover_every_level_and_keep_dead_boards_rare()
    {
        var runs = BotRun.ParseLines(File.ReadLines(Path.Combine(Folder, ReportCommand.HoldoutFile)), ReportCommand.HoldoutFile);
        var heldOut = HeldOut.Build(runs, new Dictionary<int, LevelSummary>());
        Assert.Equal(3, heldOut.Seeds.Count);
        Assert.DoesNotContain(heldOut.Seeds, s => s.FirstSeed <= 10); // none of the seeds behind runs.jsonl
        Assert.All(heldOut.Seeds, s => Assert.Equal(Enumerable.Range(1, ContentFolder.LevelCount), s.Report.Levels.Select(l => l.Level)));
        Assert.All(heldOut.Targets(), t => Assert.True(t.Met, $"{t.Text}: {t.Detail}"));
        // Ties the page to the held-out runs through the wording of their first target.
        Assert.Contains(heldOut.Targets().First().Text, File.ReadAllText(Path.Combine(Folder, ReportCommand.PageFile)));
    }
}
