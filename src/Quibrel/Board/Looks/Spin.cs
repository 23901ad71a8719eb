using Quibrel.Platform.Objects;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spin : Behaviour, IDecorative
{
    public float DegreesPerSecond = 90f;

    protected internal override void Update() => Transform.LocalRotation += DegreesPerSecond * EffectClock.DeltaTime;
}
