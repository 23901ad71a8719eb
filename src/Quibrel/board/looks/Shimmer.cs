using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>A gentle shimmer of brightness and size (the line jewel's marker).</summary>
public sealed class Shimmer : Behaviour
{
    float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.DeltaTime;
        var k = 0.5f + 0.5f * MathF.Sin(_t * 6f);
        var s = 1f + 0.06f * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = Rgba.White.WithAlpha(0.78f + 0.22f * k);
    }
}
