using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>
/// Nudges the camera about its resting place for a moment and then puts it back exactly. One
/// shaker per scene; kicks that overlap extend the shake instead of stacking offsets.
/// </summary>
public sealed class CameraShake : Behaviour
{
    const string ObjectName = "CameraShake";

    Vector2 _rest;
    float _left;
    float _seconds;
    float _strength;

    public bool Shaking => _left > 0f;

    /// <summary>Starts or extends the shake; none at all with reduced motion.</summary>
    public static void Kick(float strength, float seconds)
    {
        if (PlayerSettings.ReducedMotion) return;
        var shaker = GameObject.Find(ObjectName)?.GetComponent<CameraShake>() ?? new GameObject(ObjectName).AddComponent<CameraShake>();
        if (!shaker.Shaking) shaker._rest = Engine.Camera.Position;
        shaker._strength = MathF.Max(shaker.Shaking ? shaker._strength : 0f, strength);
        shaker._seconds = MathF.Max(shaker._left, seconds);
        shaker._left = shaker._seconds;
    }

    protected internal override void Update()
    {
        if (!Shaking) return;
        // Real time, so a pause in the middle of a shake still settles the camera.
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            Engine.Camera.Position = _rest;
            return;
        }
        var k = _left / _seconds;
        var a = GameRandom.CosmeticRange(0f, MathF.Tau);
        Engine.Camera.Position = _rest + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _strength * k * k;
    }

    protected internal override void OnDestroy()
    {
        if (Shaking) Engine.Camera.Position = _rest;
        _left = 0f;
    }
}
