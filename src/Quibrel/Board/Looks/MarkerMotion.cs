using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>
/// How much the markers on power-up jewels move: 1 in full, down to 0 for markers that stand
/// still (reduced motion). Every marker's movement reads this one value.
/// </summary>
public static class MarkerMotion
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public float Scale = 1f;
    }

    static State S => World.Current.Get<State>();

    public static float Scale { get => S.Scale; set => S.Scale = value; }

    /// <summary>The scale in force: none at all with the player's reduced motion.</summary>
    public static float Effective => PlayerSettings.ReducedMotion ? 0f : Math.Clamp(Scale, 0f, 1f);
}

/// <summary>
/// A power-up marker's own movement, each part scaled by <see cref="MarkerMotion.Scale"/>: a steady
/// turn, a throb of brightness and a stretch along its local height (a line marker's arrows
/// reaching out), so a marker never moves like the selection ring, which only breathes in place.
/// </summary>
public sealed class MarkerMove : Behaviour, IDecorative
{
    public float DegreesPerSecond;

    /// <summary>Throbs a second; 0 keeps the brightness and the stretch steady.</summary>
    public float Rate;

    /// <summary>Lowest alpha of the throb, at full motion.</summary>
    public float Dimmest = 1f;

    /// <summary>Extra length along the local height at the throb's peak, at full motion.</summary>
    public float Stretch;

    float _t;
    Vector3? _base;

    protected internal override void Update()
    {
        var motion = MarkerMotion.Effective;
        var dt = Engine.Time.DeltaTime;
        Transform.LocalRotation += DegreesPerSecond * motion * dt;
        if (Rate <= 0f) return;
        _base ??= Transform.LocalScale;
        _t += dt;
        var k = (0.5f + 0.5f * MathF.Sin(_t * Rate * MathF.Tau)) * motion;
        Transform.LocalScale = _base.Value with { Y = _base.Value.Y * (1f + Stretch * k) };
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = r.Color.WithAlpha(1f - (1f - Dimmest) * k);
    }
}
