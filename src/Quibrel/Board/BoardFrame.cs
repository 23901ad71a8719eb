using System.Numerics;

namespace Quibrel.Board;

/// <summary>
/// Where the board's frame goes: around the cells a level uses, with a margin, and how far to
/// move the grid so that a level using only part of it (the short-clock challenges) sits in the
/// middle of the board's space instead of hanging in a corner. All in the grid's own units: cell
/// (x, y) is centred on (x, y) and one unit wide.
/// </summary>
public static class BoardFrame
{
    /// <summary>Room between the outermost cells and the frame's inner edge.</summary>
    public const float Margin = 0.24f;

    /// <summary>World units at the frame's edges that keep their rounded corners unstretched.</summary>
    public const float CornerBorder = 0.6f;

    /// <summary>The frame around the whole grid, which the camera keeps inside the window.</summary>
    public static (Vector2 Min, Vector2 Max) Full => (new Vector2(-0.5f - Margin), new Vector2(MapText.Columns - 0.5f + Margin, MapText.Rows - 0.5f + Margin));

    /// <summary>The cells of <paramref name="map"/> that hold something; every cell when <paramref name="allCells"/> (the endless mode).</summary>
    static bool Used(int[,] map, int x, int y, bool allCells) => allCells || map[x, y] > 0;

    /// <summary>The frame's rectangle around the used cells, before <see cref="Centring"/>; the whole grid when none is used.</summary>
    public static (Vector2 Min, Vector2 Max) Around(int[,] map, bool allCells)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var x = 0; x < map.GetLength(0); x++)
        {
            for (var y = 0; y < map.GetLength(1); y++)
            {
                if (!Used(map, x, y, allCells)) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }
        if (minX == int.MaxValue) return Full;
        return (new Vector2(minX - 0.5f - Margin, minY - 0.5f - Margin), new Vector2(maxX + 0.5f + Margin, maxY + 0.5f + Margin));
    }

    /// <summary>How far the grid moves so that its used cells are centred where the whole grid would be.</summary>
    public static Vector2 Centring(int[,] map, bool allCells)
    {
        var (min, max) = Around(map, allCells);
        var (fullMin, fullMax) = Full;
        return (fullMin + fullMax) / 2f - (min + max) / 2f;
    }
}
