/*
 * Moves its object by a damped, falling velocity and fades its picture to zero alpha at Life,
 * leaving removal to its spawner.
 */
using System.Numerics;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>Flies outwards, slowing, falling and fading over its life (sparks and shards).</summary>
public sealed class Flyer : Behaviour
{
    public Vector2 Velocity;
    public float Gravity;
    public float Life = 0.8f;
    float _age;
    /// <summary>
    /// Negative until the first Update stores the picture's starting alpha.
    /// </summary>
    float _alpha = -1f;

    protected internal override void Update()
    {
        var dt = EffectClock.DeltaTime;
        _age += dt;
        // The clamp keeps drag from reversing the velocity when dt exceeds a third of a second.
        Velocity = Velocity * MathF.Max(0f, 1f - 3f * dt) - new Vector2(0f, Gravity * dt);
        Transform.LocalPosition += new Vector3(Velocity * dt, 0f);
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r == null) return;
        if (_alpha < 0f) _alpha = r.Color.A;
        r.Color = r.Color.WithAlpha(_alpha * MathF.Max(0f, 1f - _age / Life));
    }
}
