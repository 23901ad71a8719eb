using System.Numerics;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>Moves its object's children up or down so that they centre on the board's rows (a column flash).</summary>
public sealed class CentreOnBoard : Behaviour
{
    protected internal override void Awake()
    {
        var middle = BoardMiddle();
        if (middle == null) return;
        var dy = middle.Value - Transform.Position.Y;
        foreach (var child in Transform.Children) child.LocalPosition += new Vector3(0f, dy, 0f);
    }

    /// <summary>World height of the board's middle row, from any cell of the grid; null without cells.</summary>
    static float? BoardMiddle()
    {
        foreach (var cell in CellScript.Cells)
        {
            if (cell == null || cell.GameObject.IsDestroyed) continue;
            var t = cell.Transform;
            return t.Position.Y - t.LocalPosition.Y + (MapText.Rows - 1) / 2f;
        }
        return null;
    }
}
