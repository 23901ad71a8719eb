/*
 * Turns a finished BalanceReport into one Markdown string, with the sections appended from top to
 * bottom. Write creates the StringBuilder and hands it to HeldOutSection and ShortClocks, which
 * append to it in place, so the order of calls is the order of the page. Win rates, medians,
 * chapters and cliffs arrive already worked out by BalanceReport; the code here picks, sorts and
 * formats them. The static using brings in Percent, LevelList, CliffFall and the other helpers
 * used without a class name. The class holds only constants, and saving the text is left to the
 * caller.
 */
using System.Globalization;
using System.Text;
using static Quibrel.Levels.Report.BalanceReport;

namespace Quibrel.Levels.Report;

/// <summary>Writes the balance report as Markdown: how it was made, the targets, the worlds and chapters, and a line per level.</summary>
public static class BalanceMarkdown
{
    /// <summary>
    /// Printed in the page as fixed text, so it has to be edited by hand when the report's options
    /// or the usual run count change.
    /// </summary>
    public const string Command = "dotnet run -c Release --project tools/Quibrel.Levels -- report --runs 10 --holdout 7001,8001,9001";

    /// <summary>The line of the report that names the maps it was played on.</summary>
    public const string FingerprintLabel = "Maps fingerprint: ";

    /// <summary>
    /// Needs at least one level in the report, because Max and Min throw on an empty list. A null
    /// heldOut leaves out the held-out section; plotFile goes into the image link unchanged.
    /// </summary>
    public static string Write(BalanceReport report, string fingerprint, string plotFile, HeldOut? heldOut = null)
    {
        var runs = report.Levels.Max(l => l.Runs);
        // Equal counts give "10 seeded runs each"; if some level has only 8 runs it reads "8 to 10
        // seeded runs each".
        var seeds = runs == report.Levels.Min(l => l.Runs) ? $"{runs} seeded runs each" : $"{report.Levels.Min(l => l.Runs)} to {runs} seeded runs each";
        var md = new StringBuilder();
        md.AppendLine("# Balance report");
        md.AppendLine();
        md.AppendLine($"The game's bot played {Levels(report.Levels)}, {seeds}, on the maps as shipped. Regenerate this page, its plot and the runs behind them with:");
        md.AppendLine();
        // The four leading spaces make Markdown show the command as a code block.
        md.AppendLine("    " + Command);
        md.AppendLine();
        md.AppendLine($"{FingerprintLabel}`{fingerprint}` (SHA-256 over the level table and the maps it names). `runs.jsonl` holds every run " +
                      "(`holdout.jsonl` the runs from the held-out seeds); `report --from docs/balance/runs.jsonl` redraws this page from them without playing.");
        md.AppendLine();
        md.AppendLine($"![Win rate by level]({plotFile})");
        md.AppendLine();

        md.AppendLine("## Targets");
        md.AppendLine();
        foreach (var t in report.Targets()) md.AppendLine($"- [{(t.Met ? "x" : " ")}] {t.Text}: {t.Detail}.");
        md.AppendLine();

        md.AppendLine("## Worlds");
        md.AppendLine();
        md.AppendLine("Rebuilds: how often a run stopped on \"NO MORE MOVES!\" (the notice, the clock stopped, the board rebuilt), on average.");
        md.AppendLine();
        md.AppendLine("| World | Levels | Runs | Win rate | Rebuilds per run | Levels never won | Hardest levels |");
        md.AppendLine("|---|---:|---:|---:|---:|---|---|");
        foreach (var w in report.Worlds)
        {
            // Lowest win rate first; equal rates go by level number, so the same runs give the
            // same three levels in the same order.
            var hardest = report.Levels.Where(l => l.World == w.World).OrderBy(l => l.WinRate).ThenBy(l => l.Level).Take(3)
                .Select(l => $"{l.Level} ({Percent(l.WinRate)})");
            // LevelList gives "none", "level 7" or "levels 7, 12", and the column heading already
            // says levels, so the word is stripped. The first Replace cannot damage "levels 7", as
            // there an "s" follows "level" and not a space.
            md.AppendLine($"| {w.World.Index + 1} {w.World.Title} | {w.Levels} | {w.Runs} | {Percent(w.WinRate, 1)} | {Decimal(w.Reshuffles, "0.00")} | {LevelList(w.NeverWon).Replace("level ", "").Replace("levels ", "")} | {string.Join(", ", hardest)} |");
        }
        // The blank line ends the table; a paragraph directly below would be rendered as one more
        // row.
        md.AppendLine();
        if (heldOut != null) HeldOutSection(md, heldOut);
        ShortClocks(md, report);

        // The bound is inclusive: 2 wins in 10 runs is listed, 3 in 10 is not.
        var rare = report.Levels.Where(l => l.Wins > 0 && l.WinRate <= 0.2).ToList();
        md.AppendLine(rare.Count == 0
            ? "Every level is won in more than a fifth of its runs."
            : "Won in a fifth of their runs or less: " + string.Join(", ", rare.Select(l => $"{l.Level} ({l.Wins} of {l.Runs}{(l.Sprint ? $", {Quibrel.Level.MapLoader.TimeBudget(l.Level):0} s clock" : "")})")) + ".");
        md.AppendLine();

        md.AppendLine("## Chapters");
        md.AppendLine();
        md.AppendLine($"Mean win rate of each run of ten levels within a world. A fall of more than {CliffFall * 100:0} points from one chapter to the next counts as a cliff.");
        md.AppendLine();
        // Ten fixed columns, matching a ChapterLength of 10. The last heading is capped, so k = 9
        // gives 91-99 and not 91-100.
        md.AppendLine("| World | " + string.Join(" | ", Enumerable.Range(0, 10).Select(k => $"{k * 10 + 1}-{Math.Min(99, k * 10 + 10)}")) + " |");
        md.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---:|", 10)));
        foreach (var w in report.Worlds)
        {
            var cells = Enumerable.Range(0, 10).Select(k =>
            {
                // Finds the column from the chapter's first played level, by the same arithmetic
                // Build groups with. A chapter that was played only from level 15 on still lands
                // in column 1 (14 / 10), headed 11-20.
                var c = report.Chapters.FirstOrDefault(c => c.World == w.World && (c.First - 1) % ContentFolder.LevelsPerWorld / ChapterLength == k);
                // A chapter with no runs leaves its cell empty, which keeps the later cells under
                // their headings. Bold marks the chapter after the fall; records compare by value,
                // so the match does not depend on sharing the same object.
                return c == null ? "" : report.Cliffs.Any(x => x.After == c) ? $"**{Percent(c.WinRate)}**" : Percent(c.WinRate);
            });
            md.AppendLine($"| {w.World.Title} | {string.Join(" | ", cells)} |");
        }
        md.AppendLine();
        md.AppendLine(report.Cliffs.Count == 0
            ? "No cliffs."
            : "Cliffs (in bold above): " + string.Join("; ", report.Cliffs.Select(c =>
                $"levels {c.Before.First}-{c.Before.Last} {Percent(c.Before.WinRate)} to {c.After.First}-{c.After.Last} {Percent(c.After.WinRate)}")) + ".");
        md.AppendLine();

        md.AppendLine("## Levels");
        md.AppendLine();
        // Seconds left comes from BalanceReport.SecondsLeft: with a 60 s budget and a win 45 s
        // into the level, 60 - (45 - 5) = 20.
        md.AppendLine("Clock: the level's time budget in seconds; work: block layers to clear (ice counts one more, a lock two more) against what the clock " +
                      "holds at 1.5 a second. Rebuilds: \"no more moves\" rebuilds per run. Seconds left: the median, over the won runs, of the budget less " +
                      $"the game time from the clock's start ({ClockStart:0} s into the level) to the win. " + NegativeSecondsLeft + " Short-clock levels are marked *.");
        md.AppendLine();
        md.AppendLine("| Level | World | Map | Clock | Cells | Layers | Ice | Locks | Work | Won | Win rate | Rebuilds | Median score | Seconds left |");
        md.AppendLine("|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var l in report.Levels)
        {
            var m = l.Map;
            // The number within the world, counted from 1: with 99 levels to a world, level 99
            // stays 99 and level 100 becomes 1.
            var number = (l.Level - 1) % ContentFolder.LevelsPerWorld + 1;
            // Map is null when the report was built without figures for the level; its map cells
            // then stay empty while the run figures are still shown.
            string Fig(Func<LevelSummary, string> f) => m == null ? "" : f(m);
            // The invariant culture keeps the decimal point and the thousands comma the same on
            // every machine. The median is null for a level without a win, which prints "-".
            md.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l.Level}{(l.Sprint ? "*" : "")} | {l.World.Title} {number} | {l.Name} | {Quibrel.Level.MapLoader.TimeBudget(l.Level):0} | {Fig(s => $"{s.Cells}")} | " +
                $"{Fig(s => $"{s.Layers}")} | {Fig(s => $"{s.Ice}")} | {Fig(s => $"{s.Locks}")} | {Fig(s => $"{s.Workload}/{s.Cap}")} | {l.Wins}/{l.Runs} | " +
                $"{Percent(l.WinRate)} | {l.Reshuffles:0.0} | {l.MedianScore:#,0} | {(l.MedianSecondsLeft is { } left ? left.ToString("0.0", CultureInfo.InvariantCulture) : "-")} |"));
        }
        return md.ToString();
    }

    /// <summary>What a win below zero seconds left means.</summary>
    public const string NegativeSecondsLeft =
        "A figure below zero is a win after the budget had run out by the wall of game time: the time bar ran longer than its budget " +
        "because a clock jewel added up to 20 s to it, and because the clock stands still while \"NO MORE MOVES!\" is shown and the board " +
        "rebuilt (3.5 s each) and during a colour-bomb sweep. It is not a win after the time was up.";

    static void HeldOutSection(StringBuilder md, HeldOut heldOut)
    {
        md.AppendLine("## Held-out seeds");
        md.AppendLine();
        md.AppendLine($"The maps were tuned on other seeds; these runs of every level from seeds {heldOut.Names()} check the figures on boards they never saw.");
        md.AppendLine();
        // Each world takes two columns, laid out from the worlds of All. Row writes the worlds of
        // its own report, so every seed range must cover the same worlds or its cells shift.
        md.AppendLine("| Seeds | " + string.Join(" | ", heldOut.All.Worlds.Select(w => $"{w.World.Title} win rate | {w.World.Title} rebuilds")) + " | Most rebuilds on a level |");
        md.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---:|---:|", heldOut.All.Worlds.Count)) + "---|");
        void Row(string label, BalanceReport r)
        {
            // On a tie MaxBy keeps the first level, which is the lowest number since Build sorts
            // the levels.
            var worst = r.Levels.MaxBy(l => l.Reshuffles)!;
            md.AppendLine($"| {label} | " + string.Join(" | ", r.Worlds.Select(w => $"{Percent(w.WinRate, 1)} | {Decimal(w.Reshuffles, "0.00")}")) +
                          $" | {Decimal(worst.Reshuffles, "0.0")} (level {worst.Level}) |");
        }
        // A range of one seed is labelled "7001", a longer one with its first and last seed.
        foreach (var (a, b, r) in heldOut.Seeds) Row(a == b ? $"{a}" : $"{a}-{b}", r);
        Row("all", heldOut.All);
        md.AppendLine();
        foreach (var t in heldOut.Targets()) md.AppendLine($"- [{(t.Met ? "x" : " ")}] {t.Text}: {t.Detail}.");
        md.AppendLine();
    }

    static void ShortClocks(StringBuilder md, BalanceReport report)
    {
        var sprints = report.Levels.Where(l => l.Sprint).ToList();
        // Without sprint levels in the runs the whole section is dropped, heading included.
        if (sprints.Count == 0) return;
        var floor = Quibrel.Level.MapLoader.MinimumBudget;
        md.AppendLine("## Short clocks");
        md.AppendLine();
        // Only the floor is read from MapLoader. The other budgets, level numbers and win counts
        // are fixed text, to be revised by hand when the clock formula or the floor changes.
        md.AppendLine($"Every tenth level from 100 on is a sprint on a small board with a short clock. No level starts below {floor:0} s: the clock " +
                      "formula's shorter budgets (16 s at level 140 down to 4 s at 160, and nothing from 170 on) are raised to it. The floor follows " +
                      "the bot's win rate: with it at 14 s the bot won 125 of 160 sprint runs of levels 140-290 and as few as 5 of 10 on level 290, " +
                      $"and a person plays slower than the bot (a move every 0.35 s at most), so the floor is the clock at which the bot wins nearly every sprint run.");
        md.AppendLine();
        md.AppendLine("| Level | Clock | Won | Median seconds left |");
        md.AppendLine("|---:|---:|---:|---:|");
        foreach (var l in sprints)
            md.AppendLine($"| {l.Level} | {Quibrel.Level.MapLoader.TimeBudget(l.Level):0} | {l.Wins}/{l.Runs} | {(l.MedianSecondsLeft is { } left ? Decimal(left, "0.0") : "-")} |");
        md.AppendLine();
    }

    static string Decimal(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Relies on ascending, distinct level numbers: 1 to 297 spans 297 and gives "levels 1-297",
    /// while 1, 2 and 5 span 5 with a count of 3 and give "3 levels". An empty list throws.
    /// </summary>
    static string Levels(IReadOnlyList<LevelBalance> levels)
    {
        var numbers = levels.Select(l => l.Level).ToList();
        var contiguous = numbers.Last() - numbers.First() + 1 == numbers.Count;
        return contiguous ? numbers.Count == 1 ? $"level {numbers[0]}" : $"levels {numbers.First()}-{numbers.Last()}" : $"{numbers.Count} levels";
    }
}
