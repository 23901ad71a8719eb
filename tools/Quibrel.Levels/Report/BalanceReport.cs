using Quibrel.Levels.Design;

namespace Quibrel.Levels.Report;

/// <summary>How the bot fared on one level.</summary>
/// <param name="Reshuffles">The mean number of "no more moves" rebuilds of the board per run.</param>
public sealed record LevelBalance(int Level, string Name, LevelSummary? Map, int Runs, int Wins, double MedianScore, double? MedianSecondsLeft, double Reshuffles)
{
    public double WinRate => Wins / (double)Runs;
    public World World => World.Of(Level);
    public bool Sprint => LevelDesigner.IsSprint(Level);
}

/// <summary>The win rate over a world's levels (all runs together).</summary>
public sealed record WorldBalance(World World, int Levels, int Runs, int Wins, IReadOnlyList<int> NeverWon, double Reshuffles)
{
    public double WinRate => Runs == 0 ? 0 : Wins / (double)Runs;
}

/// <summary>Ten levels of a world (the last chapter has nine): the mean of their win rates.</summary>
public sealed record Chapter(World World, int First, int Last, double WinRate);

/// <summary>A chapter whose levels the bot wins far less often than the chapter before.</summary>
public sealed record Cliff(Chapter Before, Chapter After)
{
    public double Fall => Before.WinRate - After.WinRate;
}

public sealed record Target(string Text, bool Met, string Detail);

/// <summary>The bot's runs turned into the figures the balance is judged by: per level, per world, per chapter, and the targets.</summary>
public sealed class BalanceReport
{
    /// <summary>Game seconds from the start of a level to the start of its clock (the banner and the first fill come first).</summary>
    public const double ClockStart = 5.0;

    /// <summary>A fall of the chapter win rate bigger than this (as a share) from one chapter to the next is a cliff.</summary>
    public const double CliffFall = 0.15;

    /// <summary>The most "no more moves" rebuilds a run that a world may average ...</summary>
    public const double WorldRebuilds = 0.5;

    /// <summary>... and that any one level may.</summary>
    public const double LevelRebuilds = 2;

    public const int ChapterLength = 10;

    public required IReadOnlyList<LevelBalance> Levels { get; init; }
    public required IReadOnlyList<WorldBalance> Worlds { get; init; }
    public required IReadOnlyList<Chapter> Chapters { get; init; }
    public required IReadOnlyList<Cliff> Cliffs { get; init; }

    public IEnumerable<LevelBalance> NeverWon => Levels.Where(l => l.Wins == 0);

    /// <summary>The runs of each level, one level to a line. Levels come from the runs; names and map figures from <paramref name="maps"/> where it has them.</summary>
    public static BalanceReport Build(IEnumerable<BotRun> runs, IReadOnlyDictionary<int, LevelSummary> maps)
    {
        var byLevel = new SortedDictionary<int, List<BotRun>>();
        var seen = new HashSet<(int, int)>();
        foreach (var run in runs)
        {
            if (!seen.Add((run.Level, run.Seed))) throw new FormatException($"level {run.Level} seed {run.Seed} was run more than once");
            if (run.Level > ContentFolder.LevelCount) throw new FormatException($"level {run.Level} is past the last level ({ContentFolder.LevelCount})");
            if (!byLevel.TryGetValue(run.Level, out var list)) byLevel[run.Level] = list = [];
            list.Add(run);
        }

        var levels = byLevel.Select(kv =>
        {
            var summary = maps.GetValueOrDefault(kv.Key);
            var budget = Quibrel.Level.MapLoader.TimeBudget(kv.Key);
            var won = kv.Value.Where(r => r.Won).ToList();
            return new LevelBalance(kv.Key, summary?.Name ?? LevelDesigner.MapName(kv.Key), summary, kv.Value.Count, won.Count,
                Median(kv.Value.Select(r => (double)r.Score))!.Value,
                Median(won.Select(r => SecondsLeft(budget, r.Seconds))), kv.Value.Average(r => r.Reshuffles));
        }).ToList();

        var worlds = World.All.Select(w =>
        {
            var mine = levels.Where(l => l.World == w).ToList();
            var rebuilds = mine.Sum(l => l.Reshuffles * l.Runs) / Math.Max(1, mine.Sum(l => l.Runs));
            return new WorldBalance(w, mine.Count, mine.Sum(l => l.Runs), mine.Sum(l => l.Wins), mine.Where(l => l.Wins == 0).Select(l => l.Level).ToList(), rebuilds);
        }).Where(w => w.Levels > 0).ToList();

        var chapters = levels
            .GroupBy(l => (l.World.Index, ((l.Level - 1) % ContentFolder.LevelsPerWorld) / ChapterLength))
            .Select(g => new Chapter(g.First().World, g.First().Level, g.Last().Level, g.Average(l => l.WinRate)))
            .ToList();
        var cliffs = chapters.Zip(chapters.Skip(1))
            .Where(p => p.First.WinRate - p.Second.WinRate > CliffFall)
            .Select(p => new Cliff(p.First, p.Second))
            .ToList();

        return new BalanceReport { Levels = levels, Worlds = worlds, Chapters = chapters, Cliffs = cliffs };
    }

    /// <summary>
    /// The clock left when a won run ended: the budget less the game seconds since the clock started.
    /// Seconds a clock jewel added and the seconds the clock stood still (a "no more moves" rebuild,
    /// a colour-bomb sweep) are not told apart, so a win that needed them can show less than nothing.
    /// </summary>
    public static double SecondsLeft(float budget, double seconds) => budget - (seconds - ClockStart);

    /// <summary>The middle value (the mean of the middle two for an even count), or null for no values.</summary>
    public static double? Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return null;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The balance targets, each with whether it is met and the figures behind it.</summary>
    public IReadOnlyList<Target> Targets()
    {
        var targets = new List<Target>();
        var fewest = Levels.Min(l => l.Wins);
        var lowest = Levels.Where(l => l.Wins == fewest).Select(l => l.Level).ToList();
        var runs = Levels.Max(l => l.Runs);
        targets.Add(new Target("The bot wins every level at least once", fewest > 0,
            $"fewest wins: {fewest} of {runs} ({LevelList(lowest)})"));

        if (Worlds.FirstOrDefault(w => w.World.Index == 0) is { } first)
            targets.Add(new Target($"It wins most runs of world 1 ({first.World.Title})", first.WinRate > 0.5, $"{Percent(first.WinRate, 1)} of {first.Runs} runs"));

        targets.AddRange(RebuildTargets());

        targets.Add(new Target($"No cliffs: no chapter of ten levels falls more than {CliffFall * 100:0} points below the one before", Cliffs.Count == 0,
            Cliffs.Count == 0
                ? $"largest fall: {LargestFall()}"
                : string.Join("; ", Cliffs.Select(c => $"{c.Before.First}-{c.Before.Last} {Percent(c.Before.WinRate)} to {c.After.First}-{c.After.Last} {Percent(c.After.WinRate)}"))));
        return targets;
    }

    /// <summary>The dead-board targets: few "no more moves" rebuilds in every world and on every level.</summary>
    public IEnumerable<Target> RebuildTargets()
    {
        yield return new Target($"Few dead boards: at most {WorldRebuilds:0.0} \"no more moves\" rebuilds a run in every world", Worlds.All(w => w.Reshuffles <= WorldRebuilds),
            string.Join(", ", Worlds.Select(w => $"{w.World.Title} {w.Reshuffles.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}")));
        var worst = Levels.MaxBy(l => l.Reshuffles)!;
        yield return new Target($"... and at most {LevelRebuilds:0} on any level", Levels.All(l => l.Reshuffles <= LevelRebuilds),
            $"most: {worst.Reshuffles.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} (level {worst.Level})");
    }

    string LargestFall()
    {
        var pairs = Chapters.Zip(Chapters.Skip(1)).ToList();
        if (pairs.Count == 0) return "none";
        var (a, b) = pairs.MaxBy(p => p.First.WinRate - p.Second.WinRate);
        var fall = a.WinRate - b.WinRate;
        return fall <= 0 ? "none" : $"{fall * 100:0.#} points, levels {a.First}-{a.Last} ({Percent(a.WinRate)}) to {b.First}-{b.Last} ({Percent(b.WinRate)})";
    }

    /// <summary>A share as a percentage: "97%", "97.5%".</summary>
    public static string Percent(double share, int decimals = 0) =>
        (share * 100).ToString(decimals == 0 ? "0" : "0." + new string('0', decimals), System.Globalization.CultureInfo.InvariantCulture) + "%";

    public static string LevelList(IReadOnlyCollection<int> levels) =>
        levels.Count == 0 ? "none" : (levels.Count == 1 ? "level " : "levels ") + string.Join(", ", levels.Take(12)) + (levels.Count > 12 ? $" and {levels.Count - 12} more" : "");
}
