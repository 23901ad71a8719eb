
using Quibrel.Platform.Objects;

namespace Quibrel.Ui;

/// <summary>Slides the local x position towards a target, then snaps and goes idle.</summary>
public sealed class SlideXMover : Behaviour
{
    const float SnapDistance = 0.15f;
    const float Speed = 8f;

    /// <summary>Target local x; -1 means idle.</summary>
    public float X = -1f;

    protected internal override void Update()
    {
        var p = Transform.LocalPosition;
        X = Movers.Step(X, p.X, SnapDistance, Speed, out var next);
        Transform.LocalPosition = p with { X = next };
    }
}
