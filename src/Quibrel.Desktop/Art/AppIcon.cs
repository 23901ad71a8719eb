using System.Numerics;

namespace Quibrel.Desktop.Art;

/// <summary>
/// The application icon for menus and docks: the golden star jewel on a lacquered violet tile in
/// the home screen's colours. Painted natively at every size so small icons stay sharp.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes desktops look for in the hicolor icon theme.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public static RgbaImage Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var c = new Canvas(size, size);
        var s = size / 128f;
        var centre = new Vector2(size * 0.5f, size * 0.5f);

        // Small icons fill their square; larger ones keep a margin for the tile's shadow.
        var margin = size <= 24 ? 0.5f : 6f * s;
        var side = size - 2f * margin;
        var tile = Shapes.RoundRect(margin, margin, side, side, side * 0.22f);
        if (size > 24)
        {
            Looks.DropShadow(c, tile, 2.5f * s, 4f * s, 0.4f);
        }
        c.Fill(tile, Paints.Linear(margin, margin, size - margin, size - margin,
            Color4.Hex(0x8a3ab8), Color4.Hex(0x4a2488), Color4.Hex(0x1c1650)));
        c.Fill(tile, Paints.Radial(centre.X, centre.Y - 8f * s, 60f * s, Color4.Hex(0xffc870, 0.35f), Color4.Hex(0xff7ac8, 0f)), Blend.Atop);
        Looks.Bevel(c, tile, MathF.Max(1f, 5f * s), 0.45f, 0.5f);
        Looks.Gloss(c, tile, margin, margin + side * 0.55f, 0.22f);

        // The star jewel of the board, larger against the tile the smaller the icon.
        var reach = size <= 24 ? 60f : 50f;
        var star = new Vector2(centre.X, centre.Y + 3f * s);
        var shape = Shapes.Star(star.X, star.Y, reach * s, reach * 0.47f * s, 5).Grow(3f * s);
        c.Glow(shape, 7f * s, Color4.Hex(0xffd040, 0.5f), Blend.Over, inside: false);
        var guide = Shapes.StarPoints(star.X, star.Y, (reach + 6f) * s, (reach * 0.47f + 4f) * s, 5, -MathF.PI / 2);
        GemPainter.Paint(c, shape, guide, star, JewelArt.Gold, 0.45f, 8);
        if (size >= 48)
        {
            Looks.Sparkle(c, centre.X + 38f * s, centre.Y - 36f * s, 9f * s, Color4.Hex(0xfff4c0));
            Looks.Sparkle(c, centre.X - 40f * s, centre.Y + 38f * s, 6f * s, Color4.Hex(0xfff4c0));
        }
        return c.ToImage();
    }
}
