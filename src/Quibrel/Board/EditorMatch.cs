using System.Collections;
using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Session;

namespace Quibrel.Board;

/// <summary>
/// Board-wide rules: where a run leaves its power-up, gravity, the lowest cell of a column, the
/// removal of neighbouring overlays, lightning strikes, and the gate that closes board input.
/// </summary>
public sealed class EditorMatch : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public bool Down;
        public int Strikes;
    }

    static State S => World.Current.Get<State>();

    public static readonly Vector2 None = new(-1f, -1f);

    /// <summary>While true the board takes no taps (sweeps, star entry, reshuffles, panels).</summary>
    public static bool down { get => S.Down; set => S.Down = value; }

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
        if (x is < 0 or >= MapText.Columns) return -1;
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

    /// <summary>
    /// Clears one position of an area clear: a jewel on a plain cell is destroyed (never the star);
    /// otherwise the cell there loses its overlay, if it has one, and keeps its jewel.
    /// </summary>
    static void ClearPosition(int x, int y)
    {
        if (x < 0 || y < 0 || x >= MapText.Columns || y >= MapText.Rows) return;
        var j = JewelAt(x, y);
        if (j != null && j.type != 99 && CellScript.map[x, y] < 10) j.Destroying();
        else CellScript.Cells[x, y]?.RemoveCellEffect();
    }

    /// <summary>The bomb blast: the 3 x 3 square centred on <paramref name="PosMap"/>, inside the board.</summary>
    public static void DestroyAround(Vector2 PosMap)
    {
        int cx = (int)PosMap.X, cy = (int)PosMap.Y;
        for (var i = cx - 1; i <= cx + 1; i++)
        {
            if (i is < 0 or >= MapText.Columns) continue;
            for (var j = cy - 1; j <= cy + 1; j++)
            {
                if (j is < 0 or >= MapText.Rows) continue;
                ClearPosition(i, j);
            }
        }
    }

    /// <summary>Row lightning: every cell of the row is cleared and breaks its neighbours' overlays.</summary>
    public static void RowLighting(Vector2 PosMap)
    {
        var y = (int)PosMap.Y;
        if (y is < 0 or >= MapText.Rows) return;
        for (var i = 0; i < MapText.Columns; i++)
        {
            ClearPosition(i, y);
            cellprocess(i, y);
        }
    }

    /// <summary>Column lightning: every cell of the column is cleared and breaks its neighbours' overlays.</summary>
    public static void ColumnLighting(Vector2 PosMap)
    {
        var x = (int)PosMap.X;
        if (x is < 0 or >= MapText.Columns) return;
        for (var i = 0; i < MapText.Rows; i++)
        {
            ClearPosition(x, i);
            cellprocess(x, i);
        }
    }

    /// <summary>Seconds between two jewels of the colour-bomb sweep.</summary>
    public const float SweepStep = 0.3f;

    /// <summary>
    /// The colour-bomb sweep: every standing jewel of <paramref name="obj"/>'s type, column by column
    /// from the bottom, one every 0.3 s; board input is closed and, in map mode, the clock stands still.
    /// </summary>
    public static IEnumerator DestroyAllType(GameObject obj)
    {
        var t = obj.GetComponent<Jewel>()?.type ?? -1;
        down = true;
        if (Round.Mode == 1) Round.isRun = false;
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                var k = JewelAt(x, y);
                if (k == null || k.type != t || k.isMove) continue;
                if (CellScript.map[x, y] > 10) CellScript.Cells[x, y]?.RemoveCellEffect();
                else k.Destroying();
                Effect.LightingPoint(k.Transform.Position, k.effect[5]);
                yield return Wait.Seconds(SweepStep);
            }
        }
        down = false;
        Round.isRun = true;
        Log.Info("DONE WITH LIGHTING OF GOD");
    }

    /// <inheritdoc cref="DestroyAllType(GameObject)"/>
    public static IEnumerator DestroyAllType(Jewel obj) => DestroyAllType(obj.GameObject);

    /// <summary>
    /// One lightning strike: while blocks are left it hits them, overlays first (an overlay is
    /// broken, its jewel kept); once they are all clear it destroys a jewel below the star.
    /// </summary>
    public static void LightingRandomPoint()
    {
        Strikes++;
        Jewel? target;
        if (Round.CellNotEmpty < 1)
        {
            var p = RandomStarWinPosLower();
            if (p == None) return;
            target = JewelAt(p);
            if (target == null) return;
            target.Destroying();
        }
        else
        {
            var p = RandomPoint();
            if (p == None) return;
            target = JewelAt(p);
            if (target == null) return;
            var cell = CellScript.Cells[(int)p.X, (int)p.Y];
            if (cell != null && cell.Type > 10) cell.RemoveCellEffect();
            else target.Destroying();
        }
        Effect.LightingPoint(target.Transform.Position, target.effect[5]);
    }

    /// <summary>Strikes asked for since the game started, whether or not they found a target (tests read it).</summary>
    public static int Strikes { get => S.Strikes; internal set => S.Strikes = value; }

    /// <summary>A random cell of the star's column below the star, or none.</summary>
    public static Vector2 RandomStarWinPosLower()
    {
        var star = GameObject.Alive(Round.StarJewel) ? Round.StarJewel!.GetComponent<Jewel>() : null;
        if (star == null) return None;
        int sx = (int)star.PosMap.X, sy = (int)star.PosMap.Y;
        if (sy <= 0 || sx < 0 || sx >= MapText.Columns) return None;
        var rows = new List<int>(sy);
        for (var y = 0; y < sy && y < MapText.Rows; y++)
        {
            if (CellScript.map[sx, y] > 0) rows.Add(y);
        }
        if (rows.Count == 0) return None;
        return new Vector2(sx, rows[GameRandom.Range(0, rows.Count)]);
    }

    /// <summary>Most picks a strike makes before it gives up.</summary>
    const int StrikePicks = 62;

    /// <summary>
    /// A block cell holding a standing jewel: overlay cells are drawn first, each at most once;
    /// when none is left, plain layered blocks are drawn (repeats allowed). None after 62 misses.
    /// </summary>
    public static Vector2 RandomPoint()
    {
        var blocks = new List<Vector2>();
        var overlays = new List<Vector2>();
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                var code = CellScript.map[x, y];
                var type = CellScript.Cells[x, y]?.Type ?? 0;
                if (code is >= 1 and <= 9 && type >= 1) blocks.Add(new Vector2(x, y));
                else if (code >= 10 && type >= 11) overlays.Add(new Vector2(x, y));
            }
        }
        if (blocks.Count == 0 && overlays.Count == 0) return None;
        for (var i = 0; i < StrikePicks; i++)
        {
            Vector2 p;
            if (overlays.Count > 0)
            {
                var k = GameRandom.Range(0, overlays.Count);
                p = overlays[k];
                overlays.RemoveAt(k);
            }
            else if (blocks.Count > 0)
            {
                p = blocks[GameRandom.Range(0, blocks.Count)];
            }
            else
            {
                return None;
            }
            var j = JewelAt(p);
            if (j != null && !j.isMove) return p;
        }
        return None;
    }

    /// <summary>Most positions the bonus tries before it gives up.</summary>
    const int BonusTries = 63;

    /// <summary>Turns one random plain jewel into a row or a column lightning, with its marker.</summary>
    public static void addLighting()
    {
        for (var i = 0; i < BonusTries; i++)
        {
            var x = GameRandom.Range(0, MapText.Columns);
            var y = GameRandom.Range(0, MapText.Rows);
            if (CellScript.map[x, y] <= 0) continue;
            var j = JewelAt(x, y);
            if (j == null || j.type > 8 || j.PowerUp != 0) continue;
            j.PowerUp = GameRandom.Range(2, 4);
            Effect.SpawnSet(j, j.effect[6], j.PowerUp);
            return;
        }
    }

    internal static Jewel? JewelAt(Vector2 p) => JewelAt((int)p.X, (int)p.Y);

    internal static Jewel? JewelAt(int x, int y) => JewelAt(JewelSpawn.JewelList, x, y);

    /// <summary>The jewel at (x, y) of a grid the caller has read once (a per-cell loop's).</summary>
    internal static Jewel? JewelAt(GameObject?[,] jewels, int x, int y)
    {
        if (x < 0 || y < 0 || x >= MapText.Columns || y >= MapText.Rows) return null;
        var go = jewels[x, y];
        return go == null || go.IsDestroyed ? null : go.GetComponent<Jewel>();
    }
}
