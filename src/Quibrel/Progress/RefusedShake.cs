using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Progress;

/// <summary>
/// A short sideways shake and the "no" sound: how a locked button answers a tap. The shake runs in
/// real time and puts the button back exactly where it stood; a tap during a shake starts it again.
/// </summary>
public sealed class RefusedShake : Behaviour
{
    public const float Seconds = 0.35f;

    /// <summary>Widest swing, in world units (a level button is about one unit wide).</summary>
    const float Swing = 0.12f;

    const float Swings = 4f;

    Vector3 _rest;
    float _left;

    public bool Shaking => _left > 0f;

    public static void Play(GameObject target)
    {
        var shake = target.GetComponent<RefusedShake>() ?? target.AddComponent<RefusedShake>();
        if (!shake.Shaking) shake._rest = target.Transform.LocalPosition;
        shake._left = Seconds;
        SoundController.Sound?.wrongAnswer();
    }

    protected internal override void Update()
    {
        if (!Shaking) return;
        _left = MathF.Max(0f, _left - Engine.Time.UnscaledDeltaTime);
        var done = 1f - _left / Seconds;
        var x = MathF.Sin(done * Swings * MathF.Tau) * Swing * (1f - done);
        Transform.LocalPosition = _rest + new Vector3(x, 0f, 0f);
    }

    protected internal override void OnDisable()
    {
        if (Shaking) Transform.LocalPosition = _rest;
        _left = 0f;
    }
}
