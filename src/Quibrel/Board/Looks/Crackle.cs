using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>A lightning beam that crackles: its thickness jitters every frame while it flares and dies away.</summary>
public sealed class Crackle : TimedLook
{
    /// <summary>Scale along the beam; negative mirrors it.</summary>
    public float Length = 1f;

    public float Thickness = 1f;

    /// <summary>The picture's own long axis is its height (a bolt) rather than its width (a beam).</summary>
    public bool Vertical;

    public Crackle() => Seconds = Effect.LineLife;

    protected override void Apply(float u)
    {
        var thick = Thickness * GameRandom.CosmeticRange(0.75f, 1.2f) * (1f - 0.5f * u);
        Transform.LocalScale = Vertical ? new Vector3(Length * thick, 1f, 1f) : new Vector3(Length, thick, 1f);
        // A quick flare, a steady hold, then a fade: bright, but never a flicker to black.
        var alpha = u < 0.08f ? u / 0.08f : u < 0.45f ? 1f : 1f - (u - 0.45f) / 0.55f;
        if (Picture != null) Picture.Color = Colour.WithAlpha(Colour.A * alpha * GameRandom.CosmeticRange(0.85f, 1f));
    }
}
