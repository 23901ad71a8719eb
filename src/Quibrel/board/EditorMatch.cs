using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>
/// Board-wide rules: where a run leaves its power-up, gravity, the lowest cell of a column, the
/// removal of neighbouring overlays, lightning strikes, and the gate that closes board input.
/// </summary>
public sealed class EditorMatch : Behaviour
{
    public static readonly Vector2 None = new(-1f, -1f);

    /// <summary>While true the board takes no taps (sweeps, star entry, reshuffles, panels).</summary>
    public static bool down;

    /// <summary>Raised for each lightning strike asked for; the strike itself is played by the power-ups.</summary>
    public static event Action? StrikeRequested;

    /// <summary>False when a jewel of the run stands at a crossing of runs (it resolves itself).</summary>
    public static bool NeiChecker(List<Vector2> run)
    {
        foreach (var p in run)
        {
            var j = JewelAt(p);
            if (j != null && j.listX.Count > 0 && j.listY.Count > 0) return false;
        }
        return true;
    }

    /// <summary>The cell that becomes the bomb of a run of four: its second position, or none.</summary>
    public static Vector2 powerUp1(List<Vector2> row, List<Vector2> column)
    {
        if (row.Count == 4 && NeiChecker(row)) return row[1];
        if (column.Count == 4 && NeiChecker(column)) return column[1];
        return None;
    }

    /// <summary>The cell that becomes the colour bomb: the crossing of two runs, else the third position of a long run.</summary>
    public static Vector2 PowerUpType(List<Vector2> row, List<Vector2> column)
    {
        if (row.Count > 0 && column.Count > 0) return new Vector2(column[0].X, row[0].Y);
        if (row.Count > 0 && NeiChecker(row)) return row[2];
        if (column.Count > 0 && NeiChecker(column)) return column[2];
        return None;
    }

    /// <summary>Lets every standing jewel fall into the gaps below it, bottom row first.</summary>
    public static void DropAll()
    {
        for (var y = 0; y < MapText.Rows; y++)
        {
            for (var x = 0; x < MapText.Columns; x++)
            {
                var j = JewelAt(x, y);
                if (j != null && !j.isDestroy) j.JewelDrop();
            }
        }
    }

    /// <summary>The lowest row of column x that is a cell, or -1 when the column has none.</summary>
    public static int MinCell(int x)
    {
        if (x < 0 || x >= MapText.Columns) return -1;
        for (var y = 0; y < MapText.Rows; y++)
        {
            if (CellScript.map[x, y] > 0) return y;
        }
        return -1;
    }

    /// <summary>Removes the overlays of the four orthogonal neighbours of (x, y): above, right, below, left.</summary>
    public static void cellprocess(int x, int y)
    {
        if (y + 1 < MapText.Rows) RemoveOverlay(x, y + 1);
        if (x + 1 < MapText.Columns) RemoveOverlay(x + 1, y);
        if (y - 1 >= 0) RemoveOverlay(x, y - 1);
        if (x - 1 >= 0) RemoveOverlay(x - 1, y);
    }

    static void RemoveOverlay(int x, int y)
    {
        if (CellScript.map[x, y] > 10) CellScript.Cells[x, y]?.RemoveCellEffect();
    }

    /// <summary>One lightning strike on a random cell.</summary>
    public static void LightingRandomPoint()
    {
        Strikes++;
        StrikeRequested?.Invoke();
    }

    /// <summary>Strikes asked for this level (tests and the balance report read it).</summary>
    public static int Strikes { get; internal set; }

    internal static Jewel? JewelAt(Vector2 p) => JewelAt((int)p.X, (int)p.Y);

    internal static Jewel? JewelAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= MapText.Columns || y >= MapText.Rows) return null;
        var go = JewelSpawn.JewelList[x, y];
        return go == null || go.IsDestroyed ? null : go.GetComponent<Jewel>();
    }

    internal static void ResetStatics()
    {
        down = false;
        StrikeRequested = null;
        Strikes = 0;
    }
}
