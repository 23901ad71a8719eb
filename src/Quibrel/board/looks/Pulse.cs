/*
 * Overwrites its object's scale and, where there is a sprite, its colour each frame from one
 * shared sine wave.
 */
using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>A soft throb of scale and brightness (the bomb glow).</summary>
public sealed class Pulse : Behaviour
{
    float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.DeltaTime;
        // Maps the sine to 0..1, so scale runs 2 to 2.25.
        var k = 0.5f + 0.5f * MathF.Sin(_t * 5f);
        Transform.LocalScale = new Vector3(2f + 0.25f * k, 2f + 0.25f * k, 1f);
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = Rgba.White.WithAlpha(0.6f + 0.4f * k);
    }
}
