using System.Numerics;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>Which swaps the board keeps, and the swap itself on the grid: asked by the player's input and by the bot.</summary>
public static class SwapRules
{
    /// <summary>True for orthogonal neighbours only, never the jewel itself or a diagonal.</summary>
    public static bool DistanceCheck(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return false;
        var dx = MathF.Abs(a.Transform.LocalPosition.X - b.Transform.LocalPosition.X);
        var dy = MathF.Abs(a.Transform.LocalPosition.Y - b.Transform.LocalPosition.Y);
        return dx < 2f && dy < 2f && dx - dy != 0f;
    }

    /// <summary>Would a jewel of <paramref name="a"/>'s type make a run at <paramref name="b"/>'s place?</summary>
    public static bool BackChecker(Jewel a, Jewel b)
    {
        var t = a.type;
        var p1 = Trunc(a.PosMap);
        var p2 = Trunc(b.PosMap);
        int x = (int)p2.X, y = (int)p2.Y;
        // The bot asks this of every pair on the board before each move: the runs are counted in place, not listed.
        var (left, right) = JewelController.RowReach(t, y, x);
        var (down, up) = JewelController.ColumnReach(t, x, y);
        return RunStays(left, right, p2, p1, new Vector2(1f, 0f)) || RunStays(down, up, p2, p1, new Vector2(0f, 1f));
    }

    /// <summary>
    /// Whether the run through <paramref name="at"/> (reaching <paramref name="before"/> and
    /// <paramref name="after"/> cells along <paramref name="step"/>), without that cell and the
    /// mover's old cell <paramref name="from"/>, keeps two or more jewels, two of them no more than
    /// two apart.
    /// </summary>
    static bool RunStays(int before, int after, Vector2 at, Vector2 from, Vector2 step)
    {
        if (before + after < 2) return false;
        Span<Vector2> kept = stackalloc Vector2[before + after];
        var n = 0;
        for (var k = -before; k <= after; k++)
        {
            var p = at + step * k;
            if (k == 0 || p == from) continue;
            kept[n++] = p;
        }
        return n > 2 || (n == 2 && WithinTwo(kept[0], kept[1]));
    }

    /// <summary>False for two positions more than two apart: a run joined only through the mover's old cell.</summary>
    static bool WithinTwo(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= 2f && MathF.Abs(a.Y - b.Y) <= 2f;

    static Vector2 Trunc(Vector2 v) => new(MathF.Truncate(v.X), MathF.Truncate(v.Y));

    /// <summary>Gives each jewel the other's cell as its move target.</summary>
    public static void JewelSwap(Jewel a, Jewel b)
    {
        var pa = a.Transform.LocalPosition;
        var pb = b.Transform.LocalPosition;
        a.TargetX = MathF.Truncate(pb.X);
        a.TargetY = MathF.Truncate(pb.Y);
        b.TargetX = MathF.Truncate(pa.X);
        b.TargetY = MathF.Truncate(pa.Y);
    }

    /// <summary>Exchanges the two jewels' grid entries and board positions.</summary>
    public static void ListSwap(Jewel a, Jewel b)
    {
        var pa = a.PosMap;
        var pb = b.PosMap;
        JewelSpawn.JewelList[(int)pa.X, (int)pa.Y] = b.GameObject;
        JewelSpawn.JewelList[(int)pb.X, (int)pb.Y] = a.GameObject;
        a.PosMap = pb;
        b.PosMap = pa;
    }
}
