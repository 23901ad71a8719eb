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
/// Designs the 297 levels. Each world draws outlines from its catalogue, sized to what the level
/// asks, and decorates them with patterned layers, ice and locks on a rising curve; every tenth
/// level from 100 on, whose clock is short, is a sprint on a small board. Nothing here is random:
/// the same code always designs the same levels.
/// </summary>
public static class LevelDesigner
{
    /// <summary>Rise and fall within each run of ten levels, by the level's last digit: a breather after each tenth level.</summary>
    static readonly double[] Chapter = [0.03, -0.04, -0.02, 0, 0.01, 0.03, -0.01, 0.01, 0.02, 0.04];

    const double SprintDemand = 0.42;
    const double SprintDepth = 1.1;

    /// <summary>The most of a board's cells that carry ice: a jewel on ice cannot join another's run.</summary>
    const double MostIce = 0.4;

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
        Silhouette? previous = null;
        for (var level = 1; level <= ContentFolder.LevelCount; level++)
        {
            if (level == 1)
            {
                designs.Add(new LevelDesign(1, MapName(1), (int[,])FirstMap.Clone(), "first meadow", false, false));
                continue;
            }
            var (design, shape) = Design(level, uses, previous);
            designs.Add(design);
            previous = shape;
        }
        return designs;
    }

    static (LevelDesign, Silhouette) Design(int level, Dictionary<Silhouette, int> uses, Silhouette? previous)
    {
        var world = World.Of(level);
        var n = (level - 1) % ContentFolder.LevelsPerWorld + 1;
        var progress = (n - 1) / (double)(ContentFolder.LevelsPerWorld - 1);
        var sprint = IsSprint(level);
        var cap = MapRules.WorkloadCap(MapLoader.TimeBudget(level));

        var demand = sprint ? SprintDemand : world.Demand(progress) + Chapter[level % 10];
        var target = Math.Max(MapRules.SmallestBoard, (int)Math.Round(cap * demand));
        var (ice, locks) = sprint ? world.SprintOverlays(MapLoader.TimeBudget(level)) : world.Overlays(n);
        while (ice + 2 * locks > target / 3)
        {
            if (ice > 0) ice--;
            else locks--;
        }

        var layerBudget = target - ice - 2 * locks;
        var ideal = layerBudget / (sprint ? SprintDepth : world.Depth(progress));
        var shapes = sprint ? Catalogue.Sprint : world.Shapes;
        var shape = Choose(shapes, layerBudget, ideal, uses, previous);
        var used = uses.GetValueOrDefault(shape);
        uses[shape] = used + 1;
        var mirrored = !shape.Symmetric && used % 2 == 1;

        var cells = shape.Plain(mirrored);
        var symmetric = shape.Symmetric && !world.FreeDecoration(n);
        var groups = Groups(cells, symmetric);
        var overlay = new Overlay[Columns, Rows];
        var rules = sprint ? new LockRules(MostCellsHeld: 1, MostPerColumn: 1, OpenColumns: 1, SideBySide: false) : world.Locks;

        var lockPattern = world.LockPatterns[n * 7 % world.LockPatterns.Length];
        var lockGroups = PlaceLocks(cells, overlay, Ranked(groups, lockPattern, cells, level), rules, locks);
        var icePattern = world.IcePatterns[(n * 3 + 1) % world.IcePatterns.Length];
        var iceGroups = PlaceIce(overlay, Ranked(groups, icePattern, cells, level), Math.Min(ice, (int)(MostIce * shape.Count)));

        // A jewel on ice or a lock is out of the moves, and nothing stands beneath a lock at first:
        // take back the least wanted overlays until most fills of the board offer a move again.
        var wanted = Math.Min(EnoughMoves, 0.75 * MoveOdds(cells));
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
        var extra = Math.Max(0, Math.Min(target, cap) - shape.Count - placedIce - 2 * placedLocks);
        var style = world.LayerStyles[(n * 5 + world.Index) % world.LayerStyles.Length];
        var mode = world.LayerModes[n % world.LayerModes.Length];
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

    /// <summary>The outline nearest the wanted size that the level's layers can cover, preferring ones used less and never the last one again.</summary>
    static Silhouette Choose(Silhouette[] shapes, int layerBudget, double ideal, Dictionary<Silhouette, int> uses, Silhouette? previous)
    {
        var fitting = shapes.Where(s => s.Count <= layerBudget && s != previous).ToList();
        if (fitting.Count == 0) return shapes.Where(s => s != previous).MinBy(s => s.Count)!;
        return fitting
            .Select((s, i) => (Shape: s, Index: i, Score: Math.Abs(s.Count - ideal) / ideal + 0.12 * uses.GetValueOrDefault(s)))
            .OrderBy(c => c.Score).ThenBy(c => c.Index)
            .First().Shape;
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

    /// <summary>The share of fills that offer a move the designs aim for, where the bare outline allows it.</summary>
    const double EnoughMoves = 0.5;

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
