using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>Finishing touches shared by many sprites: bevels, gloss, sparkles.</summary>
internal static class Looks
{
    /// <summary>Where the light comes from in every sprite: the top left, so the whole game agrees.</summary>
    public static readonly Vector2 LightDir = Vector2.Normalize(new Vector2(-0.55f, -0.85f));

    /// <summary>Outward direction of a shape's edge at a point, from its distance field.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static Vector2 Normal(Shape s, float x, float y)
    {
        const float e = 0.75f;
        var g = new Vector2(s.Distance(x + e, y) - s.Distance(x - e, y), s.Distance(x, y + e) - s.Distance(x, y - e));
        var len = g.Length();
        return len > 1e-6f ? g / len : Vector2.Zero;
    }

    /// <summary>
    /// Lights the inner rim of an already painted shape: edges facing the light brighten,
    /// the others darken, fading out over <paramref name="width"/> pixels.
    /// </summary>
    /// <param name="sunk">Light the rim as a hollow pressed into the surface instead of a raised edge.</param>
    public static void Bevel(Canvas c, Shape s, float width, float light = 0.55f, float dark = 0.45f, float power = 1.5f, bool sunk = false)
    {
        c.Fill(s, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var d = -s.Distance(x, y);
            if (d >= width)
            {
                return Color4.Clear;
            }
            var n = Normal(s, x, y);
            var facing = sunk ? Vector2.Dot(n, LightDir) : -Vector2.Dot(n, LightDir);
            var fall = MathF.Pow(1f - Math.Clamp(d / width, 0f, 1f), power);
            return facing >= 0f
                ? Color4.White.WithAlpha(facing * light * fall)
                : Color4.Black.WithAlpha(-facing * dark * fall);
        }, Blend.Atop);
    }

    /// <summary>A glossy sheen over the top part of a shape, as on a lacquered button.</summary>
    public static void Gloss(Canvas c, Shape s, float top, float bottom, float strength = 0.45f)
    {
        var band = s.Grow(-MathF.Max(2f, (bottom - top) * 0.06f));
        c.Fill(band, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var t = Math.Clamp((y - top) / (bottom - top), 0f, 1f);
            return Color4.White.WithAlpha(strength * (1f - t) * (1f - t));
        }, Blend.Atop, 2f);
    }

    /// <summary>A four-pointed twinkle with a soft core, drawn as added light.</summary>
    public static void Sparkle(Canvas c, float x, float y, float size, Color4 color, float rotation = 0f)
    {
        var star = Shapes.Star(x, y, size, size * 0.16f, 4, rotation - MathF.PI / 2);
        c.Glow(Shapes.Circle(x, y, size * 0.12f), size * 0.75f, color.Fade(0.55f));
        c.Fill(star, color, Blend.Add, 1.2f);
        c.Fill(Shapes.Circle(x, y, size * 0.14f), Color4.White, Blend.Add, 1.5f);
    }

    /// <summary>A darker, blurred copy under a shape so it lifts off whatever is behind it.</summary>
    public static void DropShadow(Canvas c, Shape s, float offset, float blur, float alpha) =>
        c.Shadow(s, 0f, offset, blur, new Color4(0f, 0f, 0.05f, alpha));
}
