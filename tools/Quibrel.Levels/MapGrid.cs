using System.Globalization;
using System.Text;
using Quibrel.Board;

namespace Quibrel.Levels;

/// <summary>Reading the cell codes of a level map: holes, blocks of 1..3 layers, and lock or ice overlays on them.</summary>
public static class MapGrid
{
    public const int Columns = MapText.Columns;
    public const int Rows = MapText.Rows;

    public static bool IsCell(int code) => FillRule.HoldsJewel(code);
    public static bool IsLock(int code) => FillRule.IsLock(code);
    public static bool IsIce(int code) => code > 10 && code % 10 == 5;

    /// <summary>Block layers under any overlay.</summary>
    public static int Layers(int code) => code <= 0 ? 0 : code < 10 ? code : code / 10;

    public static int Block(int layers) => layers;
    public static int Lock(int layers) => 10 * layers + 4;
    public static int Ice(int layers) => 10 * layers + 5;

    public static bool Inside(int x, int y) => x is >= 0 and < Columns && y is >= 0 and < Rows;

    public static IEnumerable<(int X, int Y)> Positions()
    {
        for (var y = Rows - 1; y >= 0; y--)
            for (var x = 0; x < Columns; x++)
                yield return (x, y);
    }

    public static IEnumerable<(int X, int Y)> Cells(int[,] map) => Positions().Where(p => IsCell(map[p.X, p.Y]));

    /// <summary>The lowest row of the column that holds a cell, or -1 for a column of holes.</summary>
    public static int LowestCell(int[,] map, int x)
    {
        for (var y = 0; y < Rows; y++) if (IsCell(map[x, y])) return y;
        return -1;
    }

    public static int HighestCell(int[,] map, int x)
    {
        for (var y = Rows - 1; y >= 0; y--) if (IsCell(map[x, y])) return y;
        return -1;
    }

    public static int CellsInColumn(int[,] map, int x) => Enumerable.Range(0, Rows).Count(y => IsCell(map[x, y]));

    /// <summary>The map as the game reads it: nine lines of seven tab-separated codes, top row first, each line ending in a line feed.</summary>
    public static string ToText(int[,] map)
    {
        var text = new StringBuilder();
        for (var y = Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < Columns; x++)
            {
                if (x > 0) text.Append('\t');
                text.Append(map[x, y].ToString(CultureInfo.InvariantCulture));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    public static int[,] Mirror(int[,] map)
    {
        var mirrored = new int[Columns, Rows];
        foreach (var (x, y) in Positions()) mirrored[Columns - 1 - x, y] = map[x, y];
        return mirrored;
    }

    public static bool IsSymmetric(int[,] map) => Positions().All(p => map[p.X, p.Y] == map[Columns - 1 - p.X, p.Y]);
}
