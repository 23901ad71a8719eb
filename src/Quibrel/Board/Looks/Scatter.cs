using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>
/// Throws the <see cref="Flyer"/> children of a new effect in random directions, from its middle
/// or spread along a line. Looks only: it draws from the cosmetic randomness.
/// </summary>
public sealed class Scatter : Behaviour
{
    public float MinSpeed = 2f;
    public float MaxSpeed = 4f;

    /// <summary>Half-length of the line the sparks start on (zero: all from the middle).</summary>
    public Vector2 Along;

    protected internal override void Awake()
    {
        // With reduced motion only every third spark flies; the rest never show.
        var keepEvery = PlayerSettings.ReducedMotion ? 3 : 1;
        var n = 0;
        foreach (var child in Transform.Children.ToArray())
        {
            var flyer = child.GameObject.GetComponent<Flyer>();
            if (flyer == null) continue;
            if (n++ % keepEvery != 0)
            {
                child.GameObject.SetActive(false);
                GameObject.Destroy(child.GameObject);
                continue;
            }
            var a = GameRandom.CosmeticRange(0f, MathF.Tau);
            flyer.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * GameRandom.CosmeticRange(MinSpeed, MaxSpeed);
            var k = GameRandom.CosmeticRange(-1f, 1f);
            child.LocalPosition = new Vector3(Along * k, 0f);
            var s = GameRandom.CosmeticRange(0.6f, 1.2f);
            child.LocalScale = new Vector3(s, s, 1f);
            child.LocalRotation = GameRandom.CosmeticRange(0f, 360f);
        }
    }
}
