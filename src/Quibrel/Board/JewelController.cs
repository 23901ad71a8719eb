using System.Numerics;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>
/// The run finders. A neighbour joins a run when a jewel of the same type stands there, is neither
/// being destroyed nor moving, and its cell carries no overlay; the tested position itself is exempt.
/// </summary>
public static class JewelController
{
    // The checkers read the board's grids once and hand them on: a lookup per cell would cost a world lookup each.
    static bool Joins(int type, int x, int y, GameObject?[,] jewels, int[,] map)
    {
        var go = jewels[x, y];
        if (go == null || go.IsDestroyed) return false;
        var j = go.GetComponent<Jewel>();
        return j != null && j.type == type && !j.isDestroy && !j.isMove && map[x, y] <= 9;
    }

    public static List<Vector2> LeftChecker(int type, int y, int x)
    {
        var found = new List<Vector2>();
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        for (var i = x - 1; i >= 0 && Joins(type, i, y, jewels, map); i--) found.Insert(0, new Vector2(i, y));
        return found;
    }

    public static List<Vector2> RightChecker(int type, int y, int x)
    {
        var found = new List<Vector2>();
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        for (var i = x + 1; i < MapText.Columns && Joins(type, i, y, jewels, map); i++) found.Add(new Vector2(i, y));
        return found;
    }

    public static List<Vector2> DownChecker(int type, int x, int y)
    {
        var found = new List<Vector2>();
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        for (var i = y - 1; i >= 0 && Joins(type, x, i, jewels, map); i--) found.Insert(0, new Vector2(x, i));
        return found;
    }

    public static List<Vector2> UpChecker(int type, int x, int y)
    {
        var found = new List<Vector2>();
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        for (var i = y + 1; i < MapText.Rows && Joins(type, x, i, jewels, map); i++) found.Add(new Vector2(x, i));
        return found;
    }

    /// <summary>How many joining jewels stand next to (x, y) in its row, to the left and to the right (as the finders count them, without a list).</summary>
    public static (int Before, int After) RowReach(int type, int y, int x)
    {
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        int before = 0, after = 0;
        while (x - before - 1 >= 0 && Joins(type, x - before - 1, y, jewels, map)) before++;
        while (x + after + 1 < MapText.Columns && Joins(type, x + after + 1, y, jewels, map)) after++;
        return (before, after);
    }

    /// <summary>How many joining jewels stand next to (x, y) in its column, below and above.</summary>
    public static (int Before, int After) ColumnReach(int type, int x, int y)
    {
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        int before = 0, after = 0;
        while (y - before - 1 >= 0 && Joins(type, x, y - before - 1, jewels, map)) before++;
        while (y + after + 1 < MapText.Rows && Joins(type, x, y + after + 1, jewels, map)) after++;
        return (before, after);
    }

    /// <summary>The row run through (x, y) in ascending x, or empty when it is shorter than three.</summary>
    public static List<Vector2> RowChecker(int type, int y, int x)
    {
        var left = LeftChecker(type, y, x);
        var right = RightChecker(type, y, x);
        if (left.Count + right.Count < 2) return new List<Vector2>();
        left.Add(new Vector2(x, y));
        left.AddRange(right);
        return left;
    }

    /// <summary>The column run through (x, y) in ascending y, or empty when it is shorter than three.</summary>
    public static List<Vector2> ColumnChecker(int type, int x, int y)
    {
        var down = DownChecker(type, x, y);
        var up = UpChecker(type, x, y);
        if (down.Count + up.Count < 2) return new List<Vector2>();
        down.Add(new Vector2(x, y));
        down.AddRange(up);
        return down;
    }
}
