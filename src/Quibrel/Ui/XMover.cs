using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Ui;

/// <summary>What an <see cref="XMover"/> moves along x.</summary>
public enum XMoverKind
{
    /// <summary>The local x position, at 8 units a second, snapping within 0.15.</summary>
    Slide,

    /// <summary>The x scale, at 31.6 a second, snapping within 0.45.</summary>
    Scale,
}

/// <summary>Moves the local x position or the x scale towards a target at a steady speed, then snaps and goes idle.</summary>
public sealed class XMover : Behaviour
{
    public XMoverKind Kind = XMoverKind.Slide;

    /// <summary>Target x; -1 means idle.</summary>
    public float X = -1f;

    float SnapDistance => Kind == XMoverKind.Slide ? 0.15f : 0.45f;

    float Speed => Kind == XMoverKind.Slide ? 8f : 31.6f;

    protected internal override void Update()
    {
        if (Kind == XMoverKind.Slide)
        {
            var p = Transform.LocalPosition;
            X = Step(p.X, out var x);
            Transform.LocalPosition = p with { X = x };
        }
        else
        {
            var s = Transform.LocalScale;
            X = Step(s.X, out var x);
            Transform.LocalScale = s with { X = x };
        }
    }

    /// <summary>One frame from <paramref name="current"/> towards the target; returns the target left (-1 once reached).</summary>
    float Step(float current, out float next)
    {
        next = current;
        if (X == -1f || X == current) return X;
        if (MathF.Abs(X - current) > SnapDistance)
        {
            var step = Speed * Engine.Time.SmoothDeltaTime;
            next = X < current ? current - step : current + step;
            return X;
        }
        next = X;
        return -1f;
    }
}
