using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels;

/// <summary>
/// What a map means for play, worked out from its codes alone: which cells can ever be matched,
/// which locks can be opened, where the star can come down, and how much clearing the level asks.
/// Both the generator and the check use these rules.
/// </summary>
public static class MapRules
{
    /// <summary>
    /// How many block layers a player clears per second of the clock, counting an ice overlay as
    /// one layer and a lock as two (a lock also holds back the cells beneath it).
    /// </summary>
    public const double LayersPerSecond = 1.5;

    /// <summary>The smallest board that can offer a move and bring the star down: two rows of three.</summary>
    public const int SmallestBoard = 6;

    /// <summary>The clearing a level asks for: every block layer, plus one for each ice and two for each lock.</summary>
    public static int Workload(int[,] map) =>
        Cells(map).Sum(p =>
        {
            var c = map[p.X, p.Y];
            return Layers(c) + (IsIce(c) ? 1 : 0) + (IsLock(c) ? 2 : 0);
        });

    /// <summary>The most clearing a time budget holds.</summary>
    public static int WorkloadCap(float budgetSeconds) => Math.Max(SmallestBoard, (int)Math.Floor(LayersPerSecond * budgetSeconds));

    /// <summary>True when the cell lies on three cells in a row or in a column, so that a run can ever pass over it.</summary>
    public static bool CanHoldRun(int[,] map, int x, int y)
    {
        if (!IsCell(map[x, y])) return false;
        return Span(map, x, y, 1, 0) >= 3 || Span(map, x, y, 0, 1) >= 3;
    }

    static int Span(int[,] map, int x, int y, int dx, int dy)
    {
        var n = 1;
        for (int i = x + dx, j = y + dy; Inside(i, j) && IsCell(map[i, j]); i += dx, j += dy) n++;
        for (int i = x - dx, j = y - dy; Inside(i, j) && IsCell(map[i, j]); i -= dx, j -= dy) n++;
        return n;
    }

    /// <summary>Columns with exactly one cell: a star that stands on such a cell is already at the bottom and never falls into it.</summary>
    public static IEnumerable<int> SingleCellColumns(int[,] map) => Enumerable.Range(0, Columns).Where(x => CellsInColumn(map, x) == 1);

    /// <summary>Columns that hold a cell and no lock: a star entering at the top comes down to the lowest cell without waiting for a lock.</summary>
    public static IEnumerable<int> OpenColumns(int[,] map) =>
        Enumerable.Range(0, Columns).Where(x => HighestCell(map, x) >= 0 && Enumerable.Range(0, Rows).All(y => !IsLock(map[x, y])));

    /// <summary>The cells beneath a position in its column; beneath a lock they stay empty until it opens.</summary>
    public static int CellsBelow(int[,] map, int x, int y) => Enumerable.Range(0, y).Count(j => IsCell(map[x, j]));

    /// <summary>
    /// The locks that can never be opened. A lock opens when a jewel beside it (above, below, left
    /// or right) is cleared, and only cells above the topmost lock of their column ever receive
    /// jewels; so locks open in waves, each wave letting jewels reach further down.
    /// </summary>
    public static List<(int X, int Y)> SealedLocks(int[,] map)
    {
        var closed = Cells(map).Where(p => IsLock(map[p.X, p.Y])).ToHashSet();
        while (closed.Count > 0)
        {
            var topLock = new int[Columns];
            for (var x = 0; x < Columns; x++)
                topLock[x] = closed.Where(p => p.X == x).Select(p => p.Y).DefaultIfEmpty(-1).Max();
            bool Fed(int x, int y) => Inside(x, y) && IsCell(map[x, y]) && y > topLock[x] && !closed.Contains((x, y));
            var opened = closed.Where(p => Fed(p.X, p.Y + 1) || Fed(p.X, p.Y - 1) || Fed(p.X - 1, p.Y) || Fed(p.X + 1, p.Y)).ToList();
            if (opened.Count == 0) break;
            foreach (var p in opened) closed.Remove(p);
        }
        return closed.OrderBy(p => p.X).ThenByDescending(p => p.Y).ToList();
    }
}
