using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Physics;

/// <summary>An axis-aligned box in the object's local space (scaled with it) that point queries can hit.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public bool Contains(Vector2 world)
    {
        var centre = Transform.Position;
        var scale = Transform.WorldScale;
        var half = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) / 2f;
        var c = new Vector2(centre.X + Offset.X * scale.X, centre.Y + Offset.Y * scale.Y);
        return MathF.Abs(world.X - c.X) <= half.X && MathF.Abs(world.Y - c.Y) <= half.Y;
    }
}

public static class Physics2D
{
    /// <summary>The nearest (most negative z) enabled collider on an active object that contains the point.</summary>
    public static BoxCollider2D? OverlapPoint(Vector2 world)
    {
        BoxCollider2D? best = null;
        var bestZ = float.PositiveInfinity;
        foreach (var c in Engine.FindAll<BoxCollider2D>())
        {
            if (!c.Enabled || !c.Contains(world)) continue;
            var z = c.Transform.Position.Z;
            if (z < bestZ)
            {
                best = c;
                bestZ = z;
            }
        }
        return best;
    }
}
