using Quibrel.Levels.Checking;
using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels.Design;

/// <summary>
/// How likely a quick player is to clear a level in time. What counts is the effort the board asks
/// (its block layers, with ice and locks worth several layers each: a jewel on ice joins no run,
/// and a column stays empty beneath its lock until the lock opens) against the clock and against
/// how freely the board plays: an open board offers many swaps on every fill and clears quickly,
/// a board of narrow corridors offers few, and time goes on looking for a move and on waiting for
/// a refill when none is left. Cells that no row of three passes over are cleared by columns alone,
/// which also slows the star's way down. The chance is logistic in the effort per second and per
/// swap on offer and in the share of such upright cells, with figures fitted to the runs of the
/// game's bot over earlier versions of the maps.
/// </summary>
public static class Difficulty
{
    /// <summary>What an ice overlay costs, in layers.</summary>
    public const double IceCost = 2.3;

    /// <summary>What a lock costs, in layers.</summary>
    public const double LockCost = 3.9;

    /// <summary>The log-odds of a win on a board that asks nothing ...</summary>
    public const double Ease = 7.9;

    /// <summary>... less this much for each layer a second per swap on offer ...</summary>
    public const double Strain = 22.6;

    /// <summary>... and this much for a board of upright cells alone.</summary>
    public const double Upright = 4.6;

    const int Fills = 64;

    static readonly Dictionary<Silhouette, double> Known = new();

    public static double Effort(int layers, int ice, int locks) => layers + IceCost * ice + LockCost * locks;

    /// <summary>The chance of clearing an effort in a clock on a board that offers so many swaps a fill.</summary>
    public static double Chance(double effort, double swaps, double upright, double knack, float budget) =>
        1 / (1 + Math.Exp(-(Ease + knack - Upright * upright - Strain * effort / (swaps * budget))));

    /// <summary>The effort that leaves the given chance (between 0 and 1, both excluded).</summary>
    public static double EffortFor(double chance, double swaps, double upright, double knack, float budget) =>
        Math.Max(0, swaps * budget * (Ease + knack - Upright * upright - Math.Log(chance / (1 - chance))) / Strain);

    /// <summary>The share of the board's cells that no row of three cells passes over.</summary>
    public static double UprightShare(int[,] map)
    {
        var cells = Cells(map).ToList();
        int Row(int x, int y)
        {
            var n = 1;
            for (var i = x + 1; Inside(i, y) && IsCell(map[i, y]); i++) n++;
            for (var i = x - 1; Inside(i, y) && IsCell(map[i, y]); i--) n++;
            return n;
        }
        return cells.Count == 0 ? 0 : cells.Count(p => Row(p.X, p.Y) < 3) / (double)cells.Count;
    }

    /// <summary>The swaps a fill of the outline's plain board offers on average.</summary>
    public static double Swaps(Silhouette shape)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(shape, out var swaps)) Known[shape] = swaps = SwapsPerFill(shape.Plain(mirrored: false));
            return swaps;
        }
    }

    /// <summary>The swaps of two neighbouring jewels that make a run of three or more, on average over seeded fills of the board.</summary>
    public static double SwapsPerFill(int[,] map)
    {
        var total = 0;
        for (var seed = 0; seed < Fills; seed++)
        {
            var jewels = BoardFill.Fill(map, seed);
            foreach (var (x, y) in Cells(map))
            {
                foreach (var (nx, ny) in new[] { (x + 1, y), (x, y + 1) })
                {
                    if (!Inside(nx, ny) || !Movable(map, jewels, x, y) || !Movable(map, jewels, nx, ny)) continue;
                    (jewels[x, y], jewels[nx, ny]) = (jewels[nx, ny], jewels[x, y]);
                    if (InRun(map, jewels, x, y) || InRun(map, jewels, nx, ny)) total++;
                    (jewels[x, y], jewels[nx, ny]) = (jewels[nx, ny], jewels[x, y]);
                }
            }
        }
        return total / (double)Fills;
    }

    static bool Movable(int[,] map, int[,] jewels, int x, int y) => IsCell(map[x, y]) && map[x, y] < 10 && jewels[x, y] >= 0;

    static bool InRun(int[,] map, int[,] jewels, int x, int y)
    {
        var colour = jewels[x, y];
        bool Same(int i, int j) => Inside(i, j) && map[i, j] is > 0 and < 10 && jewels[i, j] == colour;
        int Count(int dx, int dy)
        {
            var n = 1;
            for (var k = 1; Same(x + k * dx, y + k * dy); k++) n++;
            for (var k = 1; Same(x - k * dx, y - k * dy); k++) n++;
            return n;
        }
        return Count(1, 0) >= 3 || Count(0, 1) >= 3;
    }
}
