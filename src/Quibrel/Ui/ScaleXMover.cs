
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Ui;

/// <summary>Grows or shrinks the x scale towards a target, then snaps and goes idle.</summary>
public sealed class ScaleXMover : Behaviour
{
    const float SnapDistance = 0.45f;
    const float Speed = 31.6f;

    /// <summary>Target x scale; -1 means idle.</summary>
    public float X = -1f;

    protected internal override void Update()
    {
        var s = Transform.LocalScale;
        X = Movers.Step(X, s.X, SnapDistance, Speed, out var next);
        Transform.LocalScale = s with { X = next };
    }
}

/// <summary>The shared step of the two movers.</summary>
internal static class Movers
{
    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/>; returns the target left (-1 once reached).</summary>
    internal static float Step(float target, float current, float snapDistance, float speed, out float next)
    {
        next = current;
        if (target == -1f || target == current) return target;
        if (MathF.Abs(target - current) > snapDistance)
        {
            var step = speed * Engine.Time.SmoothDeltaTime;
            next = target < current ? current - step : current + step;
            return target;
        }
        next = target;
        return -1f;
    }
}
