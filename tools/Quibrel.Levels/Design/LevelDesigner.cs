using Quibrel.Level;
using Quibrel.Levels.Checking;
using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels.Design;

/// <summary>One level as designed: its map and where the map came from.</summary>
public sealed record LevelDesign(int Level, string Name, int[,] Map, string Shape, bool Mirrored, bool Sprint)
{
    public World World => World.Of(Level);

    /// <summary>The level's number within its world, as the game shows it (1..99).</summary>
    public int Number => (Level - 1) % ContentFolder.LevelsPerWorld + 1;
}

/// <summary>
/// Designs the 297 levels. Each level has a chance of being cleared in time, falling through its
/// world; the effort that leaves that chance on an outline (see <see cref="Difficulty"/>) decides
/// which outline of the world's catalogue suits the level and how it is decorated with patterned
/// layers, ice and locks. Every tenth level from 100 on, whose clock is short, is a sprint on a
/// small board hung from the top. Nothing here is random: the same code always designs the same levels.
/// </summary>
public static class LevelDesigner
{
    /// <summary>
    /// Rise and fall within each run of ten levels, by the level's last digit, taken off the log-odds
    /// of the level's chance: a breather after each tenth level.
    /// </summary>
    static readonly double[] Chapter = [0.3, -0.4, -0.2, 0, 0.1, 0.3, -0.1, 0.1, 0.2, 0.4];

    /// <summary>The share of a short clock that a sprint's clearing takes, at the pace its small board plays (hung high, it refills quickly).</summary>
    const double SprintDemand = 0.9;

    /// <summary>Layers a second on the small boards of the short-clock levels whose columns are two cells tall; taller columns keep the star longer.</summary>
    const double SprintPace = 0.6;

    /// <summary>The mean height, in cells, of the outline's columns.</summary>
    static double ColumnHeight(Silhouette s)
    {
        var map = s.Plain(mirrored: false);
        return Enumerable.Range(0, Columns).Select(x => CellsInColumn(map, x)).Where(h => h > 0).Average();
    }

    const double SprintDepth = 1.1;

    /// <summary>Each sprint asks a little more than the one ten levels before (many share the floor clock, and none should repeat another).</summary>
    static double SprintRise(int level) => 1 + 0.04 * (level / 10 - 10);

    /// <summary>The most of a board's cells that carry ice: a jewel on ice cannot join another's run.</summary>
    const double MostIce = 0.4;

    /// <summary>Cells per lock at most, when a world turns layers into locks.</summary>
    const int MostLockShare = 5;

    /// <summary>The first level, drawn by hand: open and gentle, with one ice cell and one lock to meet.</summary>
    static readonly int[,] FirstMap = FromLines(
        "0 1 2 3 2 1 0",
        "1 1 1 1 1 1 1",
        "1 15 1 1 1 1 1",
        "1 1 14 1 1 1 1",
        "1 1 1 1 1 1 1",
        "1 1 1 1 1 1 1",
        "0 1 1 1 1 1 0",
        "0 1 1 1 1 1 0",
        "0 0 1 1 1 0 0");

    /// <summary>Levels whose number ends in 0 from 100 on have a short clock.</summary>
    public static bool IsSprint(int level) => level >= 100 && level % 10 == 0;

    public static string MapName(int level) => World.Of(level).MapName((level - 1) % ContentFolder.LevelsPerWorld + 1);

    /// <summary>The endless mode's board: every position a plain cell.</summary>
    public static int[,] ClassicMap()
    {
        var map = new int[Columns, Rows];
        foreach (var (x, y) in Positions()) map[x, y] = 1;
        return map;
    }

    public static IReadOnlyList<LevelDesign> DesignAll()
    {
        var designs = new List<LevelDesign>(ContentFolder.LevelCount);
        var uses = new Dictionary<Silhouette, int>();
        var drawn = new HashSet<string>(StringComparer.Ordinal);
        Silhouette? previous = null;
        for (var level = 1; level <= ContentFolder.LevelCount; level++)
        {
            if (level == 1)
            {
                designs.Add(new LevelDesign(1, MapName(1), (int[,])FirstMap.Clone(), "first meadow", false, false));
                drawn.Add(ToText(FirstMap));
                continue;
            }
            // Two level slots never play the same board: a design that repeats an earlier level's map
            // is laid out again (mirrored, other patterns), and failing that gives way to the next outline.
            var avoid = new HashSet<Silhouette>();
            if (previous != null) avoid.Add(previous);
            for (var variant = 0; ; variant++)
            {
                var (design, shape) = Design(level, uses, avoid, variant % Variants);
                if (drawn.Add(ToText(design.Map)))
                {
                    uses[shape] = uses.GetValueOrDefault(shape) + 1;
                    designs.Add(design);
                    previous = shape;
                    break;
                }
                if (variant % Variants == Variants - 1) avoid.Add(shape);
            }
        }
        return designs;
    }

    /// <summary>Layouts of one outline tried before a repeated map gives the outline up.</summary>
    const int Variants = 6;

    static (LevelDesign, Silhouette) Design(int level, Dictionary<Silhouette, int> uses, HashSet<Silhouette> avoid, int variant)
    {
        var world = World.Of(level);
        var n = (level - 1) % ContentFolder.LevelsPerWorld + 1;
        var progress = (n - 1) / (double)(ContentFolder.LevelsPerWorld - 1);
        var sprint = IsSprint(level);
        var budget = MapLoader.TimeBudget(level);

        var chance = sprint ? 0 : Logistic(Logit(world.Chance(progress)) - Chapter[level % 10]);
        var overlays = sprint ? world.SprintOverlays(budget) : world.Overlays(n);
        var depth = sprint ? SprintDepth : world.Depth(progress);
        double Effort(Silhouette s) => sprint
            ? SprintDemand * SprintPace * budget * 2 / ColumnHeight(s) * SprintRise(level)
            : Difficulty.EffortFor(chance, Difficulty.Swaps(s), Difficulty.UprightShare(s.Plain(false)), s.Knack, budget);
        var plan = Choose(sprint ? Catalogue.Sprint : world.Shapes, s => Plan(s, Effort(s), budget, overlays, depth, sprint ? Surplus.None : world.Surplus), world.Intricacy * progress, uses, avoid);
        var (shape, ice, locks) = (plan.Shape, plan.Ice, plan.Locks);
        var cap = MapRules.WorkloadCap(budget);
        var used = uses.GetValueOrDefault(shape);
        var mirrored = !shape.Symmetric && (used + variant) % 2 == 1;

        var cells = shape.Plain(mirrored);
        var symmetric = shape.Symmetric && !world.FreeDecoration(n);
        var groups = Groups(cells, symmetric);
        var overlay = new Overlay[Columns, Rows];
        var rules = sprint ? new LockRules(MostCellsHeld: 1, MostPerColumn: 1, OpenColumns: 1, SideBySide: false) : world.Locks;

        var lockPattern = world.LockPatterns[(n * 7 + variant) % world.LockPatterns.Length];
        var lockGroups = PlaceLocks(cells, overlay, Ranked(groups, lockPattern, cells, level), rules, locks);
        var icePattern = world.IcePatterns[(n * 3 + 1 + variant) % world.IcePatterns.Length];
        var iceGroups = PlaceIce(overlay, Ranked(groups, icePattern, cells, level), Math.Min(ice, (int)(MostIce * shape.Count)));

        // A jewel on ice or a lock is out of the moves, and nothing stands beneath a lock at first:
        // take back the least wanted overlays until most fills of the board offer a move again.
        var wanted = Math.Min(EnoughMoves, MoveOdds(cells) - MoveOddsGiven);
        while (MoveOdds(Decorated(cells, overlay)) < wanted && iceGroups.Count + lockGroups.Count > 0)
        {
            var (spare, kept) = world.KeepsIce ? (lockGroups, iceGroups) : (iceGroups, lockGroups);
            var from = spare.Count > 0 ? spare : kept;
            foreach (var (x, y) in from[^1]) overlay[x, y] = Overlay.None;
            from.RemoveAt(from.Count - 1);
        }
        var placedIce = iceGroups.Sum(g => g.Length);
        var placedLocks = lockGroups.Sum(g => g.Length);

        var layers = new int[Columns, Rows];
        foreach (var (x, y) in Cells(cells)) layers[x, y] = 1;
        // Overlays given up for the moves' sake leave their effort to the layers.
        var layerEffort = plan.Effort - placedIce * Difficulty.IceCost - placedLocks * Difficulty.LockCost;
        // ... up to the world's depth: its boards never stand deeper than that on average.
        var deepest = (int)Math.Round(depth * shape.Count);
        var extra = Math.Max(0, (int)Math.Round(Math.Min(Math.Min(layerEffort, deepest), cap - placedIce - 2 * placedLocks)) - shape.Count);
        var style = world.LayerStyles[(n * 5 + world.Index + variant) % world.LayerStyles.Length];
        var mode = world.LayerModes[(n + variant) % world.LayerModes.Length];
        AddLayers(layers, Ranked(groups, style, cells, level), mode, extra);

        var map = new int[Columns, Rows];
        foreach (var (x, y) in Cells(cells))
        {
            map[x, y] = overlay[x, y] switch
            {
                Overlay.Lock => Lock(layers[x, y]),
                Overlay.Ice => Ice(layers[x, y]),
                _ => Block(layers[x, y]),
            };
        }
        return (new LevelDesign(level, MapName(level), map, shape.Name, mirrored, sprint), shape);
    }

    enum Overlay
    {
        None,
        Ice,
        Lock,
    }

    /// <summary>What a level asks of one outline: the effort, the overlays within it, and the cell count its layers would fill best.</summary>
    sealed record ShapePlan(Silhouette Shape, double Effort, int Ice, int Locks, int LayerBudget, double Ideal, double Overflow);

    /// <summary>
    /// The effort (in layers, see <see cref="Difficulty"/>) is split between overlays, which take at
    /// most a third of it, and layers, within what the clock holds. Where the layers would ask more
    /// than the clock holds, a world with a <see cref="Surplus"/> turns layers into more of its overlay.
    /// </summary>
    static ShapePlan Plan(Silhouette shape, double effort, float budget, (int Ice, int Locks) overlays, double depth, Surplus surplus)
    {
        var cap = MapRules.WorkloadCap(budget);
        var (ice, locks) = overlays;
        while (ice * Difficulty.IceCost + locks * Difficulty.LockCost > effort / 3 && ice + locks > 0)
        {
            if (ice > 0) ice--;
            else locks--;
        }
        double Layers() => effort - ice * Difficulty.IceCost - locks * Difficulty.LockCost;
        double Workload() => Layers() + ice + 2 * locks;
        while (Workload() > cap && Layers() > shape.Count + Difficulty.LockCost)
        {
            if (surplus == Surplus.Ice && ice < (int)(MostIce * shape.Count)) ice++;
            else if (surplus == Surplus.Locks && locks < shape.Count / MostLockShare) locks++;
            else break;
        }
        var layerBudget = (int)Math.Round(Math.Min(Layers(), cap - ice - 2 * locks));
        return new ShapePlan(shape, effort, ice, locks, Math.Max(MapRules.SmallestBoard, layerBudget), Math.Max(1, layerBudget) / depth,
            Math.Max(0, Workload() / cap - 1));
    }

    /// <summary>
    /// The outline whose size best suits what the level asks of it, preferring ones used less and
    /// never one to avoid (the last one, and any whose design would repeat an earlier map). An outline so open that the clock cannot hold what the level
    /// would ask of it is a poorer fit, the more so the further it falls short.
    /// </summary>
    static ShapePlan Choose(Silhouette[] shapes, Func<Silhouette, ShapePlan> plan, double tooOpen, Dictionary<Silhouette, int> uses, HashSet<Silhouette> avoid)
    {
        var plans = shapes.Where(s => !avoid.Contains(s)).Select(plan).ToList();
        if (plans.Count == 0) throw new InvalidOperationException($"every outline of the catalogue repeats an earlier level's map ({string.Join(", ", avoid.Select(a => a.Name))})");
        var fitting = plans.Where(p => p.Shape.Count <= p.LayerBudget).ToList();
        if (fitting.Count == 0) return plans.MinBy(p => p.Shape.Count)!;
        return fitting
            .Select((p, i) => (Plan: p, Index: i, Score: Math.Abs(p.Shape.Count - p.Ideal) / p.Ideal + 0.5 * uses.GetValueOrDefault(p.Shape) + tooOpen * p.Overflow))
            .OrderBy(c => c.Score).ThenBy(c => c.Index)
            .First().Plan;
    }

    /// <summary>The cells in decoration groups: mirror pairs on a symmetric board, so that it stays symmetric; single cells otherwise.</summary>
    static List<(int X, int Y)[]> Groups(int[,] cells, bool symmetric)
    {
        var groups = new List<(int X, int Y)[]>();
        foreach (var (x, y) in Cells(cells))
        {
            if (!symmetric) groups.Add([(x, y)]);
            else if (x < Columns / 2) groups.Add([(x, y), (Columns - 1 - x, y)]);
            else if (x == Columns / 2) groups.Add([(x, y)]);
        }
        return groups;
    }

    static List<(int X, int Y)[]> Ranked(List<(int X, int Y)[]> groups, Pattern pattern, int[,] cells, int level) =>
        groups.OrderByDescending(g => g.Max(c => pattern(cells, c.X, c.Y)) + 1e-3 * Jitter(g[0].X, g[0].Y, level)).ToList();

    /// <summary>A fixed tie-breaker between equally ranked places, different from level to level.</summary>
    static double Jitter(int x, int y, int level)
    {
        var z = (ulong)(level * 1000 + y * 10 + x) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) / (double)(1UL << 53);
    }

    /// <summary>The groups that got a lock, in the order placed.</summary>
    static List<(int X, int Y)[]> PlaceLocks(int[,] cells, Overlay[,] overlay, List<(int X, int Y)[]> ranked, LockRules rules, int wanted)
    {
        var placed = new List<(int X, int Y)[]>();
        var probe = (int[,])cells.Clone();
        foreach (var group in ranked)
        {
            if (placed.Sum(g => g.Length) + group.Length > wanted) continue;
            foreach (var (x, y) in group) probe[x, y] = Lock(1);
            if (LocksFit(probe, rules))
            {
                foreach (var (x, y) in group) overlay[x, y] = Overlay.Lock;
                placed.Add(group);
            }
            else
            {
                foreach (var (x, y) in group) probe[x, y] = 1;
            }
        }
        return placed;
    }

    static bool LocksFit(int[,] map, LockRules rules)
    {
        var lockCells = Cells(map).Where(p => IsLock(map[p.X, p.Y])).ToList();
        if (lockCells.Any(p => MapRules.CellsBelow(map, p.X, p.Y) > rules.MostCellsHeld)) return false;
        if (lockCells.GroupBy(p => p.X).Any(g => g.Count() > rules.MostPerColumn)) return false;
        if (!rules.SideBySide && lockCells.Any(p => lockCells.Any(q => Math.Abs(p.X - q.X) + Math.Abs(p.Y - q.Y) == 1))) return false;
        var columns = Enumerable.Range(0, Columns).Count(x => HighestCell(map, x) >= 0);
        if (MapRules.OpenColumns(map).Count() < Math.Max(1, Math.Min(rules.OpenColumns, columns - 1))) return false;
        return MapRules.SealedLocks(map).Count == 0;
    }

    /// <summary>The groups that got ice, in the order placed.</summary>
    static List<(int X, int Y)[]> PlaceIce(Overlay[,] overlay, List<(int X, int Y)[]> ranked, int wanted)
    {
        var placed = new List<(int X, int Y)[]>();
        foreach (var group in ranked)
        {
            if (placed.Sum(g => g.Length) + group.Length > wanted || group.Any(c => overlay[c.X, c.Y] != Overlay.None)) continue;
            foreach (var (x, y) in group) overlay[x, y] = Overlay.Ice;
            placed.Add(group);
        }
        return placed;
    }

    /// <summary>
    /// The share of fills that offer a move the designs aim for, where the bare outline allows it:
    /// a board that often runs out of moves stops on "NO MORE MOVES!" again and again in play.
    /// </summary>
    const double EnoughMoves = 0.97;

    /// <summary>The share of the bare outline's fills with a move that its decorations may take away, where the outline falls short of <see cref="EnoughMoves"/>.</summary>
    const double MoveOddsGiven = 0.03;

    const int OddsFills = 64;

    /// <summary>The share of the board's fills on which the game's move finder finds a move.</summary>
    static double MoveOdds(int[,] codes) => BoardFill.WithMove(new BoardMoveFinder(), codes, OddsFills) / (double)OddsFills;

    static int[,] Decorated(int[,] cells, Overlay[,] overlay)
    {
        var codes = (int[,])cells.Clone();
        foreach (var (x, y) in Cells(cells))
            codes[x, y] = overlay[x, y] switch { Overlay.Lock => Lock(1), Overlay.Ice => Ice(1), _ => 1 };
        return codes;
    }

    /// <summary>Hands out extra layers by rank: spread one at a time over the best places, or stacked three deep on them first.</summary>
    static void AddLayers(int[,] layers, List<(int X, int Y)[]> ranked, LayerMode mode, int extra)
    {
        if (mode == LayerMode.Spread)
        {
            for (var depth = 2; depth <= 3; depth++)
                foreach (var group in ranked)
                {
                    if (extra < group.Length || group.Any(c => layers[c.X, c.Y] != depth - 1)) continue;
                    foreach (var (x, y) in group) layers[x, y] = depth;
                    extra -= group.Length;
                }
            return;
        }
        foreach (var group in ranked)
        {
            while (extra >= group.Length && layers[group[0].X, group[0].Y] < 3)
            {
                foreach (var (x, y) in group) layers[x, y]++;
                extra -= group.Length;
            }
        }
    }

    static double Logit(double p) => Math.Log(p / (1 - p));

    static double Logistic(double z) => 1 / (1 + Math.Exp(-z));

    static int[,] FromLines(params string[] lines)
    {
        var map = new int[Columns, Rows];
        for (var k = 0; k < Rows; k++)
        {
            var codes = lines[k].Split(' ');
            for (var x = 0; x < Columns; x++) map[x, Rows - 1 - k] = int.Parse(codes[x], System.Globalization.CultureInfo.InvariantCulture);
        }
        return map;
    }
}
