/*
 * Draws the board's pieces, each on a fresh square canvas that is returned as an image. The
 * faceted ones build two outlines: a silhouette that clips the gem, and a coarser guide polygon
 * from which GemPainter.Paint cuts the facets. Jewel picks one of the seven colours by number,
 * while the star and the colour bomb have their own entry points. The bomb skips GemPainter and is
 * layered by hand, so the order of its fills decides what shows.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>
/// The seven jewels plus the star and the colour bomb. Each colour has its own outline (oval, square,
/// triangle, rhombus, hexagon, drop, heart) so the board reads without colour vision.
/// </summary>
internal static class JewelArt
{
    /// <summary>
    /// The radii and offsets below are absolute, so changing this moves the centre but does not
    /// scale the gems. EffectArt's LineBadge and ColorBombBadge write out 128 themselves.
    /// </summary>
    public const int Size = 128;

    private const float C = Size / 2f;

    /// <summary>
    /// Tones run from dark to pale, because GemTones.At treats them as a ramp with stops at 0, 1/3,
    /// 2/3 and 1.
    /// </summary>
    public static readonly GemTones Ruby = GemTones.Of(0x4a0010, 0xd01830, 0xff6060, 0xffd8d0);
    public static readonly GemTones Topaz = GemTones.Of(0x6a2400, 0xf07810, 0xffb848, 0xfff4c0);
    public static readonly GemTones Emerald = GemTones.Of(0x00361a, 0x10a040, 0x58e070, 0xe0ffd0);
    public static readonly GemTones Sapphire = GemTones.Of(0x001650, 0x1a5ae0, 0x58b0ff, 0xe0f4ff);
    public static readonly GemTones Amethyst = GemTones.Of(0x260848, 0x8a2ad0, 0xc478ff, 0xf4e0ff);
    public static readonly GemTones Diamond = GemTones.Of(0x384458, 0xa4b2c6, 0xe8f0fc, 0xffffff);
    public static readonly GemTones Rose = GemTones.Of(0x600a38, 0xe8388e, 0xff88c4, 0xffe4f2);
    public static readonly GemTones Gold = GemTones.Of(0x683400, 0xf0a000, 0xffe040, 0xfffcd8);

    /// <summary>
    /// Paints anew on every call; numbers outside 0 to 6 throw.
    /// </summary>
    public static RgbaImage Jewel(int colour) => colour switch
    {
        0 => OvalRuby(),
        1 => SquareTopaz(),
        2 => TriangleEmerald(),
        3 => RhombusSapphire(),
        4 => HexAmethyst(),
        5 => DropDiamond(),
        6 => HeartRose(),
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    private static RgbaImage OvalRuby()
    {
        var c = new Canvas(Size, Size);
        // A wide, flat cabochon oval: nothing else on the board is this shape.
        var shape = Shapes.Ellipse(C, C, 58f, 41f);
        // A ten-sided guide cuts inside the ellipse between its points, to cos 18° = 0.951 of the
        // radius. Enlarging by 1.07 brings that to about 1.02, so the facets cover the whole oval.
        GemPainter.Paint(c, shape, Enlarged(EllipsePoints(C, C, 58f, 41f, 10), new Vector2(C, C), 1.07f), new Vector2(C, C), Ruby, 0.52f, 1);
        return c.ToImage();
    }

    private static RgbaImage SquareTopaz()
    {
        var c = new Canvas(Size, Size);
        const float h = 47f;
        var shape = Shapes.RoundRect(C - h, C - h, 2 * h, 2 * h, 13f);
        // The side midpoints stand 2 units out, giving eight guide edges that bend slightly at
        // each midpoint.
        Vector2[] guide = [new(C - h, C - h), new(C, C - h - 2), new(C + h, C - h), new(C + h + 2, C), new(C + h, C + h), new(C, C + h + 2), new(C - h, C + h), new(C - h - 2, C)];
        GemPainter.Paint(c, shape, guide, new Vector2(C, C), Topaz, 0.58f, 2);
        return c.ToImage();
    }

    private static RgbaImage TriangleEmerald()
    {
        var c = new Canvas(Size, Size);
        const float r = 64f;
        // An equilateral triangle's centre lies nearer its base than its tip, so it is set 14
        // units below the canvas centre to balance the picture.
        var center = new Vector2(C, C + r * 0.25f - 2f);
        var outer = Shapes.RegularPoints(center.X, center.Y, r, 3, -MathF.PI / 2);
        // The smaller triangle's sides lie 25 from the centre; growing by 7 puts them at 32, level
        // with the guide's sides (64 / 2), while the tips stay inside the guide's.
        var shape = Shapes.Polygon(Shapes.RegularPoints(center.X, center.Y, r - 14f, 3, -MathF.PI / 2)).Grow(7f);
        GemPainter.Paint(c, shape, outer, center, Emerald, 0.5f, 3);
        return c.ToImage();
    }

    private static RgbaImage RhombusSapphire()
    {
        var c = new Canvas(Size, Size);
        Vector2[] pts = [new(C, 8f), new(C + 48f, C), new(C, Size - 8f), new(C - 48f, C)];
        var inner = Enlarged(pts, new Vector2(C, C), 0.92f);
        // The sides end about 37.5 from the centre (0.92 * 36.4 + 4), roughly one unit past the
        // guide. GemPainter.Locate gives that sliver the nearest facet.
        var shape = Shapes.Polygon(inner).Grow(4f);
        GemPainter.Paint(c, shape, pts, new Vector2(C, C), Sapphire, 0.5f, 4);
        return c.ToImage();
    }

    private static RgbaImage HexAmethyst()
    {
        var c = new Canvas(Size, Size);
        // Tall and narrow, point up, so it never reads as the oval or the square.
        var pts = Narrow(Shapes.RegularPoints(C, C, 60f, 6, -MathF.PI / 2), 0.74f);
        // Narrowed before growing, so the 4 units are added at full width and not squeezed along
        // with the points.
        var shape = Shapes.Polygon(Narrow(Shapes.RegularPoints(C, C, 55f, 6, -MathF.PI / 2), 0.74f)).Grow(4f);
        GemPainter.Paint(c, shape, pts, new Vector2(C, C), Amethyst, 0.52f, 5);
        return c.ToImage();
    }

    private static RgbaImage DropDiamond()
    {
        var c = new Canvas(Size, Size);
        var outline = DropPoints(C, C, 50f, 57f, 64);
        var shape = Shapes.Polygon(outline);
        // Set below the middle, near the drop's widest part at about C + 19, so the table sits in
        // the belly and not towards the tip.
        var center = new Vector2(C, C + 14f);
        // Ten points here against 64 in the outline: each guide edge yields four facets, so this
        // count sets how finely the gem is cut, not how smooth its edge is.
        GemPainter.Paint(c, shape, Enlarged(DropPoints(C, C, 50f, 57f, 10), center, 1.06f), center, Diamond, 0.5f, 6);
        return c.ToImage();
    }

    private static RgbaImage HeartRose()
    {
        var c = new Canvas(Size, Size);
        var center = new Vector2(C, C);
        var shape = Shapes.Polygon(Shapes.HeartPoints(C, C + 2f, 54f, 96));
        var guide = Enlarged(Shapes.HeartPoints(C, C + 2f, 54f, 12), new Vector2(C, C + 4f), 1.08f);
        GemPainter.Paint(c, shape, guide, center, Rose, 0.5f, 7);
        return c.ToImage();
    }

    /// <summary>The golden star jewel: a fat five-point star with a warm halo.</summary>
    public static RgbaImage StarJewel()
    {
        var c = new Canvas(Size, Size);
        var center = new Vector2(C, C + 4f);
        var shape = Shapes.Star(center.X, center.Y, 56f, 26f, 5).Grow(4f);
        // Drawn before the gem, so the halo lies beneath it and its drop shadow.
        c.Glow(shape, 9f, Color4.Hex(0xffd040, 0.55f), Blend.Over, inside: false);
        var guide = Shapes.StarPoints(center.X, center.Y, 62f, 30f, 5, -MathF.PI / 2);
        GemPainter.Paint(c, shape, guide, center, Gold, 0.45f, 8);
        Looks.Sparkle(c, C + 38f, C - 34f, 12f, Color4.Hex(0xfff4c0));
        Looks.Sparkle(c, C - 40f, C + 34f, 8f, Color4.Hex(0xfff4c0));
        return c.ToImage();
    }

    /// <summary>The colour bomb: a glossy dark sphere dotted with rainbow light.</summary>
    public static RgbaImage ColorBomb()
    {
        var c = new Canvas(Size, Size);
        const float r = 50f;
        var ball = Shapes.Circle(C, C, r);
        Looks.DropShadow(c, ball, 4f, 7f, 0.5f);
        c.Fill(ball, Paints.Radial(C - 16f, C - 18f, r * 1.7f, Color4.Hex(0x5a4a80), Color4.Hex(0x221636), Color4.Hex(0x0a0612)));
        // Rainbow light shimmering inside the glass, strongest towards the rim.
        c.Fill(ball, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var d = MathF.Sqrt((x - C) * (x - C) + (y - C) * (y - C)) / r;
            // Adding d twists the hues by 0.35 of a turn from centre to rim. Atan2 gives negative
            // angles for half the circle, which FromHue wraps.
            var hue = MathF.Atan2(y - C, x - C) / MathF.Tau + d * 0.35f;
            // Cubing keeps the middle dark: alpha is 0.06 halfway out and 0.5 at the rim.
            return Color4.FromHue(hue, 0.85f).WithAlpha(0.5f * d * d * d);
        }, Blend.Atop);
        // The fixed seed repeats the same dots on each call. Adding or reordering draws in the
        // loop changes the dots that follow.
        var rng = new Noise.Stream(99);
        for (var i = 0; i < 16; i++)
        {
            var a = rng.Range(0f, MathF.Tau);
            // The square root spreads dots evenly over the disc instead of crowding the centre;
            // 0.78 leaves room for their size inside the rim.
            var d = MathF.Sqrt(rng.Next()) * r * 0.78f;
            var hue = Color4.FromHue(i / 16f, 0.75f);
            var size = rng.Range(3f, 7.5f);
            Looks.Sparkle(c, C + MathF.Cos(a) * d, C + MathF.Sin(a) * d, size, hue, rng.Range(0f, 0.8f));
        }
        c.Stroke(ball.Grow(-1f), 2.5f, Color4.Hex(0x06030a, 0.9f));
        c.Fill(ball.Grow(-3f).Ring(3f), [MethodImpl(AggressiveOptimization)] (x, y) => Color4.FromHue(MathF.Atan2(y - C, x - C) / MathF.Tau, 0.7f).WithAlpha(0.7f), Blend.Atop);
        var spot = Shapes.Ellipse(C - 18f, C - 26f, 17f, 9f).Rotate(-0.55f, C - 18f, C - 26f);
        c.Fill(spot, Color4.White.WithAlpha(0.6f), Blend.Over, 5f);
        Looks.Sparkle(c, C - 30f, C - 30f, 10f, Color4.White);
        return c.ToImage();
    }

    /// <summary>
    /// Squeezes x towards C and leaves y alone, so the points must be centred on C to stay centred.
    /// </summary>
    private static Vector2[] Narrow(Vector2[] pts, float by) =>
        pts.Select(p => new Vector2(C + (p.X - C) * by, p.Y)).ToArray();

    private static Vector2[] Enlarged(Vector2[] pts, Vector2 center, float by) =>
        pts.Select(p => center + (p - center) * by).ToArray();

    private static Vector2[] EllipsePoints(float cx, float cy, float rx, float ry, int n)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Starts at the top and goes clockwise on screen, as y grows downwards. The first
            // point is not repeated, because CutFacets joins the last back to it.
            var a = -MathF.PI / 2 + MathF.Tau * i / n;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A pear drop, point up: the curve (sin t * sin(t/2), -cos t).</summary>
    private static Vector2[] DropPoints(float cx, float cy, float ax, float ay, int n)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = MathF.Tau * i / n;
            // At t = 0 this is the tip, at t = π the bottom. Past π, sin t turns negative while
            // sin(t / 2) does not, which draws the left side. The half-width peaks at about 0.77 *
            // ax, so 50 gives 38.5.
            pts[i] = new Vector2(cx + ax * MathF.Sin(t) * MathF.Sin(t / 2f), cy - ay * MathF.Cos(t));
        }
        return pts;
    }
}
