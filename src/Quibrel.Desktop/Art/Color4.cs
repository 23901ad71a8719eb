/*
 * Carries a colour as floats so painting code can mix it without rounding to bytes. Each operation
 * returns a new value and leaves its inputs unchanged. Lerp and Ramp clamp the position t, but
 * nothing clamps the channels, so callers keep those in range. Ramp only picks two neighbouring
 * stops and leaves the mixing to Lerp.
 */
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>A straight-alpha colour with float channels in 0..1, used while painting.</summary>
internal readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f);
    public static readonly Color4 Black = new(0f, 0f, 0f);
    public static readonly Color4 Clear = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Reads rgb as 0xRRGGBB; bits above the low 24 are masked off, so opacity comes only from
    /// alpha.
    /// </summary>
    public static Color4 Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color4 WithAlpha(float alpha) => this with { A = alpha };

    public Color4 Fade(float factor) => this with { A = A * factor };

    /// <summary>Scales the brightness; factors above one push towards white so highlights stay saturated-looking.</summary>
    [MethodImpl(AggressiveOptimization)]
    public Color4 Shade(float factor)
    {
        if (factor <= 1f)
        {
            return new Color4(R * factor, G * factor, B * factor, A);
        }
        // A factor of 1.25 moves each channel a quarter of the way to 1, so 0.6 becomes 0.7; from
        // 2 upwards the result is white.
        var toWhite = MathF.Min(factor - 1f, 1f);
        return new Color4(R + (1f - R) * toWhite, G + (1f - G) * toWhite, B + (1f - B) * toWhite, A);
    }

    [MethodImpl(AggressiveOptimization)]
    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color4(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Picks a colour along evenly spaced stops.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static Color4 Ramp(float t, params ReadOnlySpan<Color4> stops)
    {
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        // The cap lets t = 1 land on the last stop without reading past it. With four stops, 0.5
        // scales to 1.5, halfway between stops[1] and stops[2]. Needs at least two stops.
        var index = Math.Min((int)t, stops.Length - 2);
        return Lerp(stops[index], stops[index + 1], t - index);
    }

    /// <summary>Hue in turns (0..1), full saturation and value, for rainbow details.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static Color4 FromHue(float hue, float saturation = 1f, float value = 1f)
    {
        // The second remainder wraps negative hues: -0.25 becomes 0.75, then 4.5, halfway through
        // sector 4.
        hue = (hue % 1f + 1f) % 1f * 6f;
        var sector = (int)hue;
        var f = hue - sector;
        float p = value * (1f - saturation), q = value * (1f - saturation * f), t = value * (1f - saturation * (1f - f));
        return sector switch
        {
            0 => new Color4(value, t, p),
            1 => new Color4(q, value, p),
            2 => new Color4(p, value, t),
            3 => new Color4(p, q, value),
            4 => new Color4(t, p, value),
            _ => new Color4(value, p, q),
        };
    }
}
