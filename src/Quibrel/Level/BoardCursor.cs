using System.Numerics;
using Quibrel.Board;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// The keyboard's cursor over the board: arrow keys move it, Enter or Space picks the jewel under
/// it (or drops the pick), and an arrow with a jewel picked swaps it with that neighbour. Hidden
/// until an arrow key is used, and while a panel covers the board.
/// </summary>
public sealed class BoardCursor(Touch touch)
{
    /// <summary>The cursor's picture on the board.</summary>
    public GameObject? Marker;

    Vector2 _at = new(3f, 4f);

    /// <summary>The arrows move the cursor while the level is in play.</summary>
    public bool WantsArrowKeys => !Touch.isPause && !Round.IsWin && !Round.IsLose;

    public void ReadKeys(InputState input)
    {
        var swap = touch.Swap;
        foreach (var key in input.EditKeys)
        {
            var step = key switch
            {
                EditKey.Left => new Vector2(-1f, 0f),
                EditKey.Right => new Vector2(1f, 0f),
                EditKey.Up => new Vector2(0f, 1f),
                EditKey.Down => new Vector2(0f, -1f),
                _ => Vector2.Zero,
            };
            if (step != Vector2.Zero)
            {
                Show();
                var target = Vector2.Clamp(_at + step, Vector2.Zero, new Vector2(MapText.Columns - 1, MapText.Rows - 1));
                if (swap.JewelSelected != null && swap.Holding)
                {
                    var partner = JewelSpawn.JewelList[(int)target.X, (int)target.Y];
                    if (partner != null && !partner.IsDestroyed && partner != swap.JewelSelected) swap.SwapWithKey(partner);
                    _at = target;
                    Move();
                    return;
                }
                _at = target;
                Move();
            }
            else if (key is EditKey.Enter or EditKey.Space)
            {
                Show();
                if (swap.JewelSelected != null)
                {
                    swap.DropPick();
                    continue;
                }
                var j = EditorMatch.JewelAt((int)_at.X, (int)_at.Y);
                if (j == null || j.isMove || j.isDestroy) continue;
                swap.PickWithKey(j);
            }
        }
    }

    /// <summary>A panel over the board hides the cursor; the next arrow key brings it back.</summary>
    public void HideUnderPanels()
    {
        if ((Touch.isPause || Round.IsWin || Round.IsLose) && Marker is { ActiveSelf: true }) Marker.SetActive(false);
    }

    void Show()
    {
        if (Marker != null && !Marker.ActiveSelf) Marker.SetActive(true);
        Move();
    }

    void Move()
    {
        if (Marker != null) Marker.Transform.LocalPosition = new Vector3(_at, -1.6f);
    }
}
