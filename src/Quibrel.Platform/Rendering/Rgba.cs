/*
 * Holds a colour as four floats and builds it from packed integers or from text. TryParse sends
 * six-digit hex and most of its colour names through Hex, while eight-digit hex is unpacked in
 * place because its lowest byte is alpha.
 */
using System.Globalization;

namespace Quibrel.Platform.Rendering;

/// <summary>A colour with straight alpha, channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Each byte is shifted down, masked and divided by 255, so 0xFFA500 gives 1, about 0.647 and
    /// 0. Bits above the low 24 are ignored.
    /// </summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or one of a few colour names, as rich text allows.</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        // Set before any parsing, so a caller that gets false still holds white.
        colour = White;
        text = text.Trim().Trim('"');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            // Doubles each digit, so "F80" becomes "FF8800" and shares the six-digit path.
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            colour = hex.Length == 6
                ? Hex(v)
                : new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "red": colour = Hex(0xFF0000); return true;
            // This green is 128/255, about half strength, not 0x00FF00.
            case "green": colour = Hex(0x008000); return true;
            case "blue": colour = Hex(0x0000FF); return true;
            case "yellow": colour = Hex(0xFFFF00); return true;
            case "white": colour = White; return true;
            case "black": colour = Black; return true;
            case "orange": colour = Hex(0xFFA500); return true;
            case "cyan": colour = Hex(0x00FFFF); return true;
            case "magenta": colour = Hex(0xFF00FF); return true;
            case "grey":
            case "gray": colour = Hex(0x808080); return true;
            default: return false;
        }
    }
}
