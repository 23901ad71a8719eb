using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels.Design;

/// <summary>How strongly a position of a board wants a decoration (an extra layer, ice, a lock): higher first.</summary>
public delegate double Pattern(int[,] map, int x, int y);

/// <summary>The decoration patterns the worlds draw with.</summary>
public static class Patterns
{
    const double MidX = (Columns - 1) / 2.0;
    const double MidY = (Rows - 1) / 2.0;

    /// <summary>Strongest in the middle of the board.</summary>
    public static double Hill(int[,] m, int x, int y) => 1 - (Math.Abs(x - MidX) / MidX + Math.Abs(y - MidY) / MidY) / 2;

    /// <summary>Strongest at the edges of the board.</summary>
    public static double Rim(int[,] m, int x, int y) => 1 - Hill(m, x, y);

    /// <summary>Strongest at the top.</summary>
    public static double Crest(int[,] m, int x, int y) => y / (Rows - 1.0);

    /// <summary>Strongest at the bottom.</summary>
    public static double Floor(int[,] m, int x, int y) => 1 - Crest(m, x, y);

    /// <summary>Horizontal stripes, every third row.</summary>
    public static double Bands(int[,] m, int x, int y) => (y % 3) switch { 1 => 1, 2 => 0.4, _ => 0 };

    /// <summary>Every other column.</summary>
    public static double Pillars(int[,] m, int x, int y) => x % 2 == 0 ? 1 : 0.1 * Floor(m, x, y);

    public static double Checker(int[,] m, int x, int y) => (x + y) % 2 == 0 ? 1 : 0;

    /// <summary>Square rings around the middle, every other one.</summary>
    public static double Rings(int[,] m, int x, int y) =>
        Math.Max(Math.Abs(x - 3), Math.Abs(y - 4)) % 2 == 0 ? 1 : 0.1 * Hill(m, x, y);

    /// <summary>A diagonal rising to the top right.</summary>
    public static double Slope(int[,] m, int x, int y) => (x + y) / (double)(Columns + Rows - 2);

    /// <summary>The cells along the outline of the board: next to a hole or the board's edge.</summary>
    public static double Outline(int[,] m, int x, int y)
    {
        bool Open(int i, int j) => !Inside(i, j) || !IsCell(m[i, j]);
        return Open(x - 1, y) || Open(x + 1, y) || Open(x, y - 1) || Open(x, y + 1) ? 1 : 0;
    }

    /// <summary>The top cell of each column, and less so the one beneath it (frost settling from above).</summary>
    public static double Crust(int[,] m, int x, int y)
    {
        var above = Enumerable.Range(y + 1, Rows - 1 - y).Count(j => IsCell(m[x, j]));
        return above switch { 0 => 1, 1 => 0.5, _ => 0 };
    }

    /// <summary>The lowest cell of each column: nothing lies beneath it.</summary>
    public static double Base(int[,] m, int x, int y) => MapRules.CellsBelow(m, x, y) == 0 ? 1 + 0.2 * Hill(m, x, y) : 0;

    /// <summary>The middle column and the middle row.</summary>
    public static double Cross(int[,] m, int x, int y) => x == 3 || y == 4 ? 1 : 0;

    /// <summary>The two diagonals through the middle.</summary>
    public static double Saltire(int[,] m, int x, int y) => 1 - Math.Min(Math.Abs(Math.Abs(x - 3) - Math.Abs(y - 4)), 2) / 2.0;

    /// <summary>Lock places that hold back one to three cells, nearer the middle first.</summary>
    public static double Gate(int[,] m, int x, int y) =>
        MapRules.CellsBelow(m, x, y) switch { 0 => 0.3, <= 3 => 1, _ => 0 } + 0.3 * Hill(m, x, y);

    /// <summary>Lock places deep in the board, holding back more.</summary>
    public static double Deep(int[,] m, int x, int y) => MapRules.CellsBelow(m, x, y) switch { >= 2 and <= 5 => 1, _ => 0.2 } + 0.2 * Floor(m, x, y);
}
