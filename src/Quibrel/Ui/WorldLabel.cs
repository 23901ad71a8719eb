using System.Collections;
using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// Keeps a UI text over a point of the world: the label rides on its parent object (a world card,
/// a level button) as the strip slides. Placed after the frame's movers have run.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    /// <summary>Where the label sits, in world units from its parent's centre.</summary>
    public Vector2 Offset;

    protected internal override void OnEnable()
    {
        Place();
        StartCoroutine(Follow());
    }

    IEnumerator Follow()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Place();
        }
    }

    void Place()
    {
        var parent = GameObject.Parent;
        if (parent == null) return;
        var world = new Vector2(parent.Transform.Position.X, parent.Transform.Position.Y) + Offset;
        var pixels = Engine.Camera.WorldToScreen(world, Engine.Screen);
        var k = UIRect.CanvasScale(Engine.Screen);
        Transform.LocalPosition = new Vector3(pixels / k, 0f);
    }
}
