/*
 * Turns a finished BalanceReport into one Markdown page and returns it as a string, touching no
 * file. Write appends the sections from top to bottom to a single StringBuilder, so the order of
 * its statements is the order of the page. Rates, chapters, cliffs and targets come ready from the
 * report; what is worked out here is mainly selection, ordering and wording. Percent, LevelList
 * and the constants reach this code through the static import of BalanceReport. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text;
using static Quibrel.Levels.Report.BalanceReport;

namespace Quibrel.Levels.Report;

/// <summary>Writes the balance report as Markdown: how it was made, the targets, the worlds and chapters, and a line per level.</summary>
public static class BalanceMarkdown
{
    public const string Command = "dotnet run -c Release --project tools/Quibrel.Levels -- report --runs 10";

    /// <summary>The line of the report that names the maps it was played on.</summary>
    public const string FingerprintLabel = "Maps fingerprint: ";

    /// <summary>
    /// The report must hold at least one level: Max, Min and the Levels helper throw on an empty
    /// list. The fingerprint and plotFile are printed as given, so plotFile has to be a path that
    /// works from where the page is stored.
    /// </summary>
    public static string Write(BalanceReport report, string fingerprint, string plotFile)
    {
        var runs = report.Levels.Max(l => l.Runs);
        var seeds = runs == report.Levels.Min(l => l.Runs) ? $"{runs} seeded runs each" : $"{report.Levels.Min(l => l.Runs)} to {runs} seeded runs each";
        var md = new StringBuilder();
        md.AppendLine("# Balance report");
        md.AppendLine();
        md.AppendLine($"The game's bot played {Levels(report.Levels)}, {seeds}, on the maps as shipped. Regenerate this page, its plot and the runs behind them with:");
        md.AppendLine();
        // Four leading spaces, with a blank line before, make Markdown show the command as a code
        // block.
        md.AppendLine("    " + Command);
        md.AppendLine();
        md.AppendLine($"{FingerprintLabel}`{fingerprint}` (SHA-256 over the level table and the maps it names). `runs.jsonl` holds every run; " +
                      "`report --from docs/balance/runs.jsonl` redraws this page from it without playing.");
        md.AppendLine();
        md.AppendLine($"![Win rate by level]({plotFile})");
        md.AppendLine();

        md.AppendLine("## Targets");
        md.AppendLine();
        // The full stop is added here, so a target's Detail should not end with one.
        foreach (var t in report.Targets()) md.AppendLine($"- [{(t.Met ? "x" : " ")}] {t.Text}: {t.Detail}.");
        md.AppendLine();

        md.AppendLine("## Worlds");
        md.AppendLine();
        md.AppendLine("| World | Levels | Runs | Win rate | Levels never won | Hardest levels |");
        md.AppendLine("|---|---:|---:|---:|---|---|");
        foreach (var w in report.Worlds)
        {
            // Equal win rates are ordered by level number, so the same runs list the same three
            // levels.
            var hardest = report.Levels.Where(l => l.World == w.World).OrderBy(l => l.WinRate).ThenBy(l => l.Level).Take(3)
                .Select(l => $"{l.Level} ({Percent(l.WinRate)})");
            // LevelList puts "level " or "levels " in front, which the column heading already
            // says. "levels 3, 7" passes the first Replace untouched, because an "s" follows
            // "level", and the second leaves "3, 7"; "none" stays as it is.
            md.AppendLine($"| {w.World.Index + 1} {w.World.Title} | {w.Levels} | {w.Runs} | {Percent(w.WinRate, 1)} | {LevelList(w.NeverWon).Replace("level ", "").Replace("levels ", "")} | {string.Join(", ", hardest)} |");
        }
        md.AppendLine();

        var rare = report.Levels.Where(l => l.Wins > 0 && l.WinRate <= 0.2).ToList();
        md.AppendLine(rare.Count == 0
            ? "Every level is won in more than a fifth of its runs."
            : "Won in a fifth of their runs or less: " + string.Join(", ", rare.Select(l => $"{l.Level} ({l.Wins} of {l.Runs}{(l.Sprint ? $", {Quibrel.Level.MapLoader.TimeBudget(l.Level):0} s clock" : "")})")) + ".");
        md.AppendLine();

        md.AppendLine("## Chapters");
        md.AppendLine();
        md.AppendLine($"Mean win rate of each run of ten levels within a world. A fall of more than {CliffFall * 100:0} points from one chapter to the next counts as a cliff.");
        md.AppendLine();
        md.AppendLine("| World | " + string.Join(" | ", Enumerable.Range(0, 10).Select(k => $"{k * 10 + 1}-{Math.Min(99, k * 10 + 10)}")) + " |");
        md.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---:|", 10)));
        foreach (var w in report.Worlds)
        {
            var cells = Enumerable.Range(0, 10).Select(k =>
            {
                // First is the first level played in the chapter, not necessarily where the
                // chapter starts, so the column comes from whole division: First 14 gives 13 / 10
                // = 1, the column 11-20.
                var c = report.Chapters.FirstOrDefault(c => c.World == w.World && (c.First - 1) % ContentFolder.LevelsPerWorld / ChapterLength == k);
                // A chapter without runs leaves its cell empty. Cliffs compare neighbours across
                // the whole chapter list, so a world's first chapter can be bold for falling below
                // the previous world's last one.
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
        // The 1.5 and the weights for ice and locks are typed into this text; keep them in step
        // with MapRules.LayersPerSecond and MapRules.Workload.
        md.AppendLine("Clock: the level's time budget in seconds; work: block layers to clear (ice counts one more, a lock two more) against what the clock " +
                      "holds at 1.5 a second. Seconds left: the median, over the won runs, of the clock left at the win; the clock starts " +
                      $"{ClockStart:0} s into the level, and bonus seconds from clock jewels are not counted, so a win on bonus time shows below zero. " +
                      "Short-clock levels are marked *.");
        md.AppendLine();
        md.AppendLine("| Level | World | Map | Clock | Cells | Layers | Ice | Locks | Work | Won | Win rate | Median score | Seconds left |");
        md.AppendLine("|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var l in report.Levels)
        {
            var m = l.Map;
            var number = (l.Level - 1) % ContentFolder.LevelsPerWorld + 1;
            // Without a map summary the board columns stay blank, while name, clock and results
            // are still filled in.
            string Fig(Func<LevelSummary, string> f) => m == null ? "" : f(m);
            // The invariant culture fixes the comma as thousands separator in the score. A level
            // without wins has no median of seconds left and shows "-".
            md.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l.Level}{(l.Sprint ? "*" : "")} | {l.World.Title} {number} | {l.Name} | {Quibrel.Level.MapLoader.TimeBudget(l.Level):0} | {Fig(s => $"{s.Cells}")} | " +
                $"{Fig(s => $"{s.Layers}")} | {Fig(s => $"{s.Ice}")} | {Fig(s => $"{s.Locks}")} | {Fig(s => $"{s.Workload}/{s.Cap}")} | {l.Wins}/{l.Runs} | " +
                $"{Percent(l.WinRate)} | {l.MedianScore:#,0} | {(l.MedianSecondsLeft is { } left ? left.ToString("0.0", CultureInfo.InvariantCulture) : "-")} |"));
        }
        return md.ToString();
    }

    static string Levels(IReadOnlyList<LevelBalance> levels)
    {
        var numbers = levels.Select(l => l.Level).ToList();
        // Holds only for ascending numbers without repeats, as BalanceReport.Build delivers them:
        // 5 to 9 gives 9 - 5 + 1 = 5, equal to the count, whereas 1 and 3 give 3 against 2 and
        // read "2 levels".
        var contiguous = numbers.Last() - numbers.First() + 1 == numbers.Count;
        return contiguous ? numbers.Count == 1 ? $"level {numbers[0]}" : $"levels {numbers.First()}-{numbers.Last()}" : $"{numbers.Count} levels";
    }
}
