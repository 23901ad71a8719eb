
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>Gives the camera a short shake when its object appears (the bomb's blast).</summary>
public sealed class ShakeOnAppear : Behaviour
{
    public float Strength = 0.09f;
    public float Seconds = 0.28f;

    protected internal override void Awake() => CameraShake.Kick(Strength, Seconds);
}
