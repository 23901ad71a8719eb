using System.Globalization;

namespace Quibrel.Levels.Report;

/// <summary>
/// The runs played from seeds the maps were not tuned on: one report over them all, whose
/// dead-board figures are the ones the targets judge, and one per seed, each a block of
/// consecutive seeds as <c>report --holdout</c> plays them.
/// </summary>
public sealed class HeldOut
{
    public required BalanceReport All { get; init; }
    public required IReadOnlyList<(int FirstSeed, int LastSeed, BalanceReport Report)> Seeds { get; init; }

    public static HeldOut Build(IReadOnlyList<BotRun> runs, IReadOnlyDictionary<int, LevelSummary> maps)
    {
        var seeds = new List<(int, int, BalanceReport)>();
        foreach (var (a, b) in Blocks(runs.Select(r => r.Seed).Distinct().Order().ToList()))
            seeds.Add((a, b, BalanceReport.Build(runs.Where(r => r.Seed >= a && r.Seed <= b), maps)));
        return new HeldOut { All = BalanceReport.Build(runs, maps), Seeds = seeds };
    }

    /// <summary>Sorted seeds split where they stop running one after another: 7001-7010, 8001-8010 …</summary>
    public static IEnumerable<(int First, int Last)> Blocks(IReadOnlyList<int> sorted)
    {
        for (var i = 0; i < sorted.Count;)
        {
            var j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1) j++;
            yield return (sorted[i], sorted[j]);
            i = j + 1;
        }
    }

    public IEnumerable<Target> Targets() =>
        All.RebuildTargets().Select(t => t with { Text = t.Text + $" (held-out seeds {Names()})" });

    public string Names() => string.Join(", ", Seeds.Select(s => s.FirstSeed == s.LastSeed
        ? s.FirstSeed.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{s.FirstSeed}-{s.LastSeed}")));
}
