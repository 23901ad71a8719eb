using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;

namespace Quibrel.Platform.Ui;

/// <summary>
/// A world object the keyboard or a gamepad can focus and press (a world card, a level button):
/// it takes part in <see cref="UiNavigation"/> whenever no panel covers the screen. Its ring goes
/// round its collider, or round <see cref="Size"/> (world units) when it has none.
/// </summary>
public sealed class Selectable : Component
{
    List<Action<GameObject>> _handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Size of the focus ring in world units when the object has no collider.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The handler is given the object pressed, so that a template's handler serves every copy.</summary>
    public void AddListener(Action<GameObject> handler) => _handlers.Add(handler);

    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h(GameObject);
            }
            catch (Exception e)
            {
                Log.Error($"selectable '{GameObject.Name}' failed: {e}");
            }
        }
        return true;
    }

    /// <summary>The world box the ring goes round: centre and size.</summary>
    public (Vector2 Centre, Vector2 Size) WorldBox()
    {
        var scale = Transform.WorldScale;
        var p = Transform.Position;
        var collider = GameObject.GetComponent<BoxCollider2D>();
        var size = collider?.Size ?? Size;
        var offset = collider?.Offset ?? Vector2.Zero;
        return (new Vector2(p.X + offset.X * scale.X, p.Y + offset.Y * scale.Y), new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)));
    }

    protected override void OnCloned(Component original) => _handlers = new List<Action<GameObject>>(((Selectable)original)._handlers);
}
