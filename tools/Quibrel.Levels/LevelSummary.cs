using Quibrel.Level;
using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels;

/// <summary>The figures of one level a designer looks at: board size, layers, overlays, and the clearing against the clock.</summary>
public sealed record LevelSummary(int Level, string Name, int Cells, int Layers, int Ice, int Locks, int Workload, float Budget, int Cap, bool Symmetric)
{
    public static LevelSummary Of(int level, string name, int[,] map)
    {
        var cells = MapGrid.Cells(map).Select(p => map[p.X, p.Y]).ToList();
        var budget = MapLoader.TimeBudget(level);
        return new LevelSummary(level, name, cells.Count, cells.Sum(MapGrid.Layers), cells.Count(IsIce), cells.Count(IsLock),
            MapRules.Workload(map), budget, MapRules.WorkloadCap(budget), IsSymmetric(map));
    }

    /// <summary>The map drawn for a terminal: '.' a hole, the layer count for a block, 'i' ice and 'L' a lock before it.</summary>
    public static string Draw(int[,] map)
    {
        var text = new System.Text.StringBuilder();
        for (var y = Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < Columns; x++)
            {
                var c = map[x, y];
                text.Append(!IsCell(c) ? "  ." : IsLock(c) ? $" L{MapGrid.Layers(c)}" : IsIce(c) ? $" i{MapGrid.Layers(c)}" : $"  {c}");
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
