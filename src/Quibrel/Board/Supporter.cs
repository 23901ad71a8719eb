using System.Numerics;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>
/// The move finder: on a snapshot of jewel types, finds the first swap of two neighbours that
/// makes a run, searching column by column from the left, bottom to top.
/// </summary>
public sealed class Supporter
{
    const int W = MapText.Columns;
    const int H = MapText.Rows;
    const int ColourBomb = 9;

    static readonly Vector2 None = new(-1f, -1f);

    /// <summary>The type at each position, or -1 where there is no jewel or the jewel sits under an overlay.</summary>
    public int[,] virtualjewel = new int[W, H];

    /// <summary>The two positions of the last move found.</summary>
    public Vector2[] Result = [None, None];

    readonly List<Vector2> _neighbours = new(4);
    readonly List<Vector2> _corners = new(4);

    public void SetVirtualJewel()
    {
        var jewels = JewelSpawn.JewelList;
        var map = CellScript.map;
        for (var x = 0; x < W; x++)
        {
            for (var y = 0; y < H; y++)
            {
                var j = EditorMatch.JewelAt(jewels, x, y);
                virtualjewel[x, y] = j == null || !FillRule.Movable(map[x, y]) ? -1 : j.type;
            }
        }
    }

    /// <summary>Takes a board given as arrays: the map's codes and the colour on each position (-1 for none).</summary>
    public void Load(int[,] codes, int[,] jewels)
    {
        for (var x = 0; x < W; x++)
        {
            for (var y = 0; y < H; y++) virtualjewel[x, y] = FillRule.Movable(codes[x, y]) ? jewels[x, y] : -1;
        }
    }

    /// <summary>Whether some swap makes a run on the board last taken.</summary>
    public bool HasMove() => FindMove().Item1 != None;

    /// <summary>The hint pair, or two nulls when the board offers no move.</summary>
    public GameObject?[] MoveSupportGameObject()
    {
        SetVirtualJewel();
        var (a, b) = FindMove();
        Result = [a, b];
        return a == None ? [null, null] : ObjFinder(Result);
    }

    /// <summary>The first move in search order on the current snapshot, or a pair of (-1, -1).</summary>
    public (Vector2, Vector2) FindMove()
    {
        for (var x = 0; x < W; x++)
        {
            for (var y = 0; y < H; y++)
            {
                if (virtualjewel[x, y] < 0) continue;
                var move = positionChecker(x, y);
                if (move.Item1 != None) return move;
            }
        }
        return (None, None);
    }

    public (Vector2, Vector2) positionChecker(int x, int y)
    {
        foreach (var v in same(x, y))
        {
            var move = YChecker(v, x, y);
            if (move.Item1 == None) move = XChecker(v, x, y);
            if (move.Item1 != None) return move;
        }
        return JumpChecker(x, y);
    }

    bool Holds(int x, int y) => x >= 0 && y >= 0 && x < W && y < H && virtualjewel[x, y] >= 0;

    bool Is(int x, int y, int t) => x >= 0 && y >= 0 && x < W && y < H && virtualjewel[x, y] == t;

    /// <summary>Left, right, below, above: all of them for a colour bomb, else those of the same type.</summary>
    public List<Vector2> same(int x, int y)
    {
        _neighbours.Clear();
        var t = virtualjewel[x, y];
        foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
        {
            if (nx < 0 || ny < 0 || nx >= W || ny >= H) continue;
            if (t == ColourBomb || virtualjewel[nx, ny] == t) _neighbours.Add(new Vector2(nx, ny));
        }
        return _neighbours;
    }

    /// <summary>A pair in a row: the cell beyond it can take a third jewel from beside it or further along.</summary>
    public (Vector2, Vector2) YChecker(Vector2 v, int x, int y)
    {
        var t = virtualjewel[x, y];
        if (t == ColourBomb)
        {
            if (Holds(x + 1, y)) return (new Vector2(x, y), new Vector2(x + 1, y));
            if (Holds(x - 1, y)) return (new Vector2(x, y), new Vector2(x - 1, y));
        }
        if (v.X > x && x + 2 <= W - 1)
        {
            if (!Holds(x + 2, y)) return (None, None);
            var c = new Vector2(x + 2, y);
            if (y - 1 >= 0 && Is(x + 2, y - 1, t)) return (c, new Vector2(x + 2, y - 1));
            if (y + 1 <= H - 1 && Is(x + 2, y + 1, t)) return (c, new Vector2(x + 2, y + 1));
            if (x + 3 <= W - 1 && Is(x + 3, y, t)) return (c, new Vector2(x + 3, y));
            return (None, None);
        }
        if (v.X < x && x - 2 >= 0 && Holds(x - 2, y))
        {
            var c = new Vector2(x - 2, y);
            if (y - 1 >= 0 && Is(x - 2, y - 1, t)) return (c, new Vector2(x - 2, y - 1));
            if (y + 1 <= H - 1 && Is(x - 2, y + 1, t)) return (c, new Vector2(x - 2, y + 1));
            if (x - 3 >= 0 && Is(x - 3, y, t)) return (c, new Vector2(x - 3, y));
        }
        return (None, None);
    }

    /// <summary>The same test for a pair in a column.</summary>
    public (Vector2, Vector2) XChecker(Vector2 v, int x, int y)
    {
        var t = virtualjewel[x, y];
        if (t == ColourBomb)
        {
            if (Holds(x, y + 1)) return (new Vector2(x, y), new Vector2(x, y + 1));
            if (Holds(x, y - 1)) return (new Vector2(x, y), new Vector2(x, y - 1));
        }
        if (v.Y > y && y + 2 <= H - 1)
        {
            if (!Holds(x, y + 2)) return (None, None);
            var c = new Vector2(x, y + 2);
            if (x - 1 >= 0 && Is(x - 1, y + 2, t)) return (c, new Vector2(x - 1, y + 2));
            if (x + 1 <= W - 1 && Is(x + 1, y + 2, t)) return (c, new Vector2(x + 1, y + 2));
            if (y + 3 <= H - 1 && Is(x, y + 3, t)) return (c, new Vector2(x, y + 3));
            return (None, None);
        }
        if (v.Y < y && y - 2 >= 0 && Holds(x, y - 2))
        {
            var c = new Vector2(x, y - 2);
            if (x - 1 >= 0 && Is(x - 1, y - 2, t)) return (c, new Vector2(x - 1, y - 2));
            if (x + 1 <= W - 1 && Is(x + 1, y - 2, t)) return (c, new Vector2(x + 1, y - 2));
            if (y - 3 >= 0 && Is(x, y - 3, t)) return (c, new Vector2(x, y - 3));
        }
        return (None, None);
    }

    /// <summary>Diagonal neighbours of the same type: lower left, upper right, lower right, upper left.</summary>
    public List<Vector2> sameJump(int x, int y)
    {
        _corners.Clear();
        var t = virtualjewel[x, y];
        foreach (var (cx, cy) in new[] { (x - 1, y - 1), (x + 1, y + 1), (x + 1, y - 1), (x - 1, y + 1) })
        {
            if (Is(cx, cy, t)) _corners.Add(new Vector2(cx, cy));
        }
        return _corners;
    }

    /// <summary>The jewel at (x, y) moving between two diagonal partners of its type.</summary>
    public (Vector2, Vector2) JumpChecker(int x, int y)
    {
        var corners = sameJump(x, y);
        var here = new Vector2(x, y);
        for (var i = 0; i < corners.Count; i++)
        {
            for (var j = i + 1; j < corners.Count; j++)
            {
                var m = (corners[i] + corners[j]) / 2f;
                if (m == here) continue;
                if (Holds((int)m.X, (int)m.Y)) return (here, m);
            }
        }
        return (None, None);
    }

    /// <summary>The jewels standing at the given positions.</summary>
    public static GameObject?[] ObjFinder(Vector2[] positions) =>
        positions.Select(p => p.X < 0 ? null : JewelSpawn.JewelList[(int)p.X, (int)p.Y]).ToArray();
}
