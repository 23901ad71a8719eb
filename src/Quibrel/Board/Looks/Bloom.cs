using System.Numerics;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>Grows its object from one scale to another while it fades out (flashes, rings, fireballs).</summary>
public sealed class Bloom : TimedLook
{
    public float From = 1f;
    public float To = 2f;
    /// <summary>A fixed stretch of the picture on top of the growth (a round glow drawn as a band).</summary>
    public Vector2 Stretch = Vector2.One;

    protected override void Apply(float u)
    {
        var grow = 1f - (1f - u) * (1f - u) * (1f - u);
        var s = From + (To - From) * grow;
        Transform.LocalScale = new Vector3(s * Stretch.X, s * Stretch.Y, 1f);
        // Up in the first tenth, then an easing fade.
        var alpha = u < 0.1f ? u / 0.1f : 1f - (u - 0.1f) / 0.9f * ((u - 0.1f) / 0.9f);
        if (Picture != null) Picture.Color = Colour.WithAlpha(Colour.A * alpha);
    }
}
