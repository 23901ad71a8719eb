/*
 * Paints the interface pictures in code. A public method takes a fresh canvas, lays shapes on it
 * from back to front and returns the finished image, so the order of the drawing calls decides
 * what covers what. The two backgrounds instead compute a colour from x and y: sky ramp, light,
 * bokeh, vignette, and dither last. The icons start from the shared round button and add a white
 * glyph. Random placement comes from fixed seeds, so repeated calls use the same layout, and no
 * state is kept between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>Backgrounds, the board's panel, dialog panels, buttons, the time bar and icons.</summary>
internal static class UiArt
{
    /// <summary>
    /// Scatter, Vignette and the sky ramps scale with this size, but the ray and glow distances in
    /// MenuBackground are plain pixels and would need retuning if it changed.
    /// </summary>
    public const int ScreenW = 540, ScreenH = 960;

    /// <summary>
    /// The alpha of Colour holds the disc's peak opacity; AddBokeh uses it as a blend weight.
    /// </summary>
    private readonly record struct Bokeh(float X, float Y, float R, Color4 Colour);

    /// <summary>
    /// Centres may lie up to 40 pixels off screen, so some discs are cut by the edge. The palette
    /// is used in turn and must not be empty; alpha is the upper limit, scaled by 0.4 to 1 for
    /// variety.
    /// </summary>
    private static Bokeh[] Scatter(int seed, int count, Color4[] palette, float minR, float maxR, float alpha)
    {
        var rng = new Noise.Stream(seed);
        var list = new Bokeh[count];
        for (var i = 0; i < count; i++)
        {
            // The draws run in the order x, y, radius, opacity. Adding or reordering one shifts
            // all the later discs for the same seed.
            list[i] = new Bokeh(rng.Range(-40, ScreenW + 40), rng.Range(-40, ScreenH + 40), rng.Range(minR, maxR),
                palette[i % palette.Length].WithAlpha(alpha * rng.Range(0.4f, 1f)));
        }
        return list;
    }

    /// <summary>Adds soft discs of light over a colour; edges are blurred so they never compete with the board.</summary>
    [MethodImpl(AggressiveOptimization)]
    private static Color4 AddBokeh(Color4 colour, Bokeh[] spots, float x, float y)
    {
        foreach (var b in spots)
        {
            float dx = x - b.X, dy = y - b.Y;
            var d2 = dx * dx + dy * dy;
            // Comparing squares avoids a root for points outside the disc. A disc of radius zero
            // also stops here, so the division below cannot be by zero.
            if (d2 >= b.R * b.R)
            {
                continue;
            }
            var d = MathF.Sqrt(d2) / b.R;
            // The weight is unclipped out to two thirds of the radius, then drops to zero at the
            // rim, while the last factor makes the middle fainter than the outer part. At d = 0
            // the factors give 0.55, at d = 2/3 they give 0.85, and at d = 0.9 about 0.29.
            var a = b.Colour.A * Math.Clamp((1f - d) * 3f, 0f, 1f) * (0.55f + 0.45f * d);
            // The disc's alpha has already gone into the weight, so its colour is passed opaque to
            // keep it from counting twice.
            colour = Color4.Lerp(colour, b.Colour.WithAlpha(1f), a);
        }
        return colour;
    }

    /// <summary>Breaks up gradient banding with a tiny bit of noise.</summary>
    [MethodImpl(AggressiveOptimization)]
    private static Color4 Dither(Color4 c, float x, float y)
    {
        // Centring the noise on zero leaves the average brightness alone. For noise from 0 to 1
        // the offset stays within 0.75 of one 8-bit step.
        var n = (Noise.Unit((int)x, (int)y, 3) - 0.5f) * (1.5f / 255f);
        // One offset for all three channels changes brightness without adding coloured specks.
        return new Color4(c.R + n, c.G + n, c.B + n, 1f);
    }

    /// <summary>
    /// The vignette follows the bokeh and clouds so that it darkens them too. Dither must stay
    /// last, since a later blend would scale its tiny offsets down.
    /// </summary>
    public static RgbaImage PlayBackground()
    {
        var c = new Canvas(ScreenW, ScreenH);
        var spots = Scatter(17, 16, [Color4.Hex(0x4a7ad8), Color4.Hex(0x7a4ac8), Color4.Hex(0x2aa0b8)], 40, 130, 0.16f);
        Color4[] sky = [Color4.Hex(0x24387a), Color4.Hex(0x2a2468), Color4.Hex(0x1c1648), Color4.Hex(0x0e0c2a)];
        Color4 rayTone = Color4.Hex(0x6a8ae8), cloudTone = Color4.Hex(0x5a3a9a);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var t = y / ScreenH;
            var colour = Color4.Ramp(t, sky);
            // Slow diagonal light from the top left.
            var ray = MathF.Sin((x * 0.6f + y * 0.8f) * 0.012f) * 0.5f + 0.5f;
            // Squaring the wave narrows the bright bands. They add at most 7 percent and fade out
            // towards the bottom, where t reaches 1.
            colour = Color4.Lerp(colour, rayTone, ray * ray * 0.07f * (1f - t));
            colour = AddBokeh(colour, spots, x, y);
            var clouds = Noise.Fractal(x * 0.006f, y * 0.006f, 8, 4);
            // The cloud tint grows with noise above 0.4; a value of 0.8 gives a 10 percent blend.
            colour = Color4.Lerp(colour, cloudTone, (clouds - 0.4f) * 0.25f);
            colour = Vignette(colour, x, y, 0.45f);
            return Dither(colour, x, y);
        });
        return c.ToImage();
    }

    /// <summary>
    /// The sparkles go on after the painted layer, so the vignette does not dim them.
    /// </summary>
    public static RgbaImage MenuBackground()
    {
        var c = new Canvas(ScreenW, ScreenH);
        var spots = Scatter(29, 22, [Color4.Hex(0xff7ac8), Color4.Hex(0xffc870), Color4.Hex(0x8a7aff), Color4.Hex(0x58d0ff)], 24, 110, 0.22f);
        const float sunX = ScreenW * 0.5f, sunY = ScreenH * 0.3f;
        Color4[] sky = [Color4.Hex(0x6a2a9a), Color4.Hex(0x4a2488), Color4.Hex(0x2a1a6a), Color4.Hex(0x101440)];
        Color4 rayTone = Color4.Hex(0xffb8e8), sunTone = Color4.Hex(0xffd8f0);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var t = y / ScreenH;
            var colour = Color4.Ramp(t, sky);
            // Sun rays turning slowly around a glow behind the title.
            float dx = x - sunX, dy = y - sunY;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Twelve sine periods fit in a full turn, giving twelve hard-edged rays. The count
            // must be whole, or the pattern would break where Atan2 jumps from pi to minus pi. A
            // threshold above zero makes the rays narrower than the gaps.
            var wedge = MathF.Sin(MathF.Atan2(dy, dx) * 12f) > 0.2f ? 1f : 0f;
            colour = Color4.Lerp(colour, rayTone, wedge * 0.07f * MathF.Max(0f, 1f - d / 700f));
            // A bell-shaped glow: 45 percent at the centre, about 17 percent at 170 pixels.
            colour = Color4.Lerp(colour, sunTone, 0.45f * MathF.Exp(-d * d / (170f * 170f)));
            colour = AddBokeh(colour, spots, x, y);
            colour = Vignette(colour, x, y, 0.5f);
            return Dither(colour, x, y);
        });
        var rng = new Noise.Stream(31);
        for (var i = 0; i < 18; i++)
        {
            Looks.Sparkle(c, rng.Range(20, ScreenW - 20), rng.Range(20, ScreenH - 20), rng.Range(5f, 13f), Color4.Hex(0xfff4ff).Fade(rng.Range(0.4f, 0.9f)), rng.Range(0f, 0.7f));
        }
        return c.ToImage();
    }

    /// <summary>
    /// Darkens by distance from the centre, with more weight on x. The middle keeps its colour; in
    /// a corner the sum is 1.04, capped at 1, so a strength of 0.45 leaves a shade of 0.55. The cap
    /// keeps the shade from falling below 1 minus strength.
    /// </summary>
    [MethodImpl(AggressiveOptimization)]
    private static Color4 Vignette(Color4 colour, float x, float y, float strength)
    {
        float u = x / ScreenW - 0.5f, v = y / ScreenH - 0.5f;
        var k = 1f - strength * MathF.Min(1f, (u * u * 1.6f + v * v) * 1.6f);
        return colour.Shade(k);
    }

    /// <summary>The translucent panel behind the 7 x 9 board.</summary>
    public static RgbaImage BoardBack()
    {
        // This is 80 pixels for each of the 7 columns and 9 rows; another ratio would distort the
        // panel when fitted to the board.
        const int w = 560, h = 720;
        var c = new Canvas(w, h);
        var panel = Shapes.RoundRect(6, 6, w - 12, h - 12, 34);
        // The glow is kept outside because the panel is translucent and would let it show through.
        c.Glow(panel, 6f, Color4.Hex(0x8ab0ff, 0.3f), Blend.Over, inside: false);
        c.Fill(panel, Paints.Vertical(6, h - 6, Color4.Hex(0x141c48, 0.62f), Color4.Hex(0x0a0e2a, 0.7f)));
        Looks.Bevel(c, panel.Grow(-4f), 14f, 0.08f, 0.3f);
        c.Stroke(panel.Grow(-1.5f), 3f, Paints.Vertical(6, h - 6, Color4.Hex(0xc8d8ff, 0.55f), Color4.Hex(0x6a80d0, 0.35f)));
        return c.ToImage();
    }

    /// <summary>A dialog panel; its 48 px border holds all the corner detail so it stretches as nine slices.</summary>
    public static RgbaImage Panel()
    {
        const int s = 256;
        var c = new Canvas(s, s);
        // The corners must end inside the 48 pixel border: the outer one reaches 4 + 40 = 44 and
        // the inner one 16 + 30 = 46. Larger radii or insets would put curves in the stretched
        // slices.
        var outer = Shapes.RoundRect(4, 4, s - 8, s - 8, 40);
        var inner = Shapes.RoundRect(16, 16, s - 32, s - 32, 30);
        Looks.DropShadow(c, outer, 3f, 4f, 0.5f);
        c.Fill(outer, Paints.Vertical(4, s - 4, Color4.Hex(0xffe89a), Color4.Hex(0xe8a430), Color4.Hex(0xb06a10)));
        Looks.Bevel(c, outer, 6f, 0.7f, 0.45f);
        // Drawn slightly larger and before the inner fill, this leaves a thin dark seam against
        // the gold.
        c.Fill(inner.Grow(1.5f), Color4.Hex(0x6a3a08));
        c.Fill(inner, Paints.Vertical(16, s - 16, Color4.Hex(0x5a4aa8), Color4.Hex(0x3a2c7a), Color4.Hex(0x2a2060)));
        Looks.Bevel(c, inner, 10f, 0.12f, 0.45f);
        c.Stroke(inner.Grow(-6f), 1.5f, Color4.Hex(0xb8a8ff, 0.25f));
        return c.ToImage();
    }

    /// <summary>A glossy green pill button with a darker lip underneath.</summary>
    public static RgbaImage Button()
    {
        const int w = 256, h = 96;
        var c = new Canvas(w, h);
        // The lip ends at y = 92 and the face at 84, so 8 pixels of lip show below. A radius of
        // half the height makes the ends fully round.
        var lip = Shapes.RoundRect(4, 10, w - 8, h - 14, (h - 14) / 2f);
        var face = Shapes.RoundRect(4, 4, w - 8, h - 16, (h - 16) / 2f);
        Looks.DropShadow(c, lip, 2f, 3f, 0.45f);
        c.Fill(lip.Grow(2f), Color4.Hex(0x0e3a10));
        c.Fill(lip, Color4.Hex(0x1e7a1e));
        c.Fill(face, Paints.Vertical(4, h - 12, Color4.Hex(0x9cf060), Color4.Hex(0x4cc030), Color4.Hex(0x2a9a20)));
        Looks.Bevel(c, face, 6f, 0.5f, 0.35f);
        var shine = Shapes.RoundRect(20, 9, w - 40, 26, 13);
        c.Fill(shine, Paints.Vertical(9, 35, Color4.White.WithAlpha(0.55f), Color4.White.WithAlpha(0.05f)), Blend.Atop, 2f);
        return c.ToImage();
    }

    /// <summary>
    /// Uses the same canvas size as BarFill. The track is inset 2 pixels and the fill 6, so stacked
    /// images leave a 4 pixel margin.
    /// </summary>
    public static RgbaImage BarBack()
    {
        const int w = 512, h = 48;
        var c = new Canvas(w, h);
        var track = Shapes.RoundRect(2, 2, w - 4, h - 4, (h - 4) / 2f);
        c.Fill(track.Grow(1f), Color4.Hex(0x8aa0e0, 0.5f));
        c.Fill(track, Paints.Vertical(2, h - 2, Color4.Hex(0x060818, 0.9f), Color4.Hex(0x1a2048, 0.85f)));
        // Shadow along the top inside, as if the track were sunk into the panel.
        c.Fill(track, [MethodImpl(AggressiveOptimization)] (x, y) => Color4.Black.WithAlpha(MathF.Max(0f, 1f - (y - 2f) / 14f) * 0.45f), Blend.Atop);
        return c.ToImage();
    }

    /// <summary>
    /// The stripes follow x + y with a period of 36, of which 16 are lightened; they are blended
    /// onto the fill before the bevel and shine cover them.
    /// </summary>
    public static RgbaImage BarFill()
    {
        const int w = 512, h = 48;
        var c = new Canvas(w, h);
        var fill = Shapes.RoundRect(6, 6, w - 12, h - 12, (h - 12) / 2f);
        c.Fill(fill, Paints.Vertical(6, h - 6, Color4.Hex(0xb0fff0), Color4.Hex(0x30d8e0), Color4.Hex(0x1078c8)));
        // Gentle diagonal stripes, so a shrinking bar visibly moves.
        c.Fill(fill, [MethodImpl(AggressiveOptimization)] (x, y) => Color4.White.WithAlpha(((x + y) % 36f) < 16f ? 0.12f : 0f), Blend.Atop, 1f);
        Looks.Bevel(c, fill, 4f, 0.45f, 0.3f);
        var shine = Shapes.RoundRect(16, 9, w - 32, 10, 5);
        c.Fill(shine, Color4.White.WithAlpha(0.5f), Blend.Atop, 2f);
        return c.ToImage();
    }

    public static RgbaImage Coin()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var coin = Shapes.Circle(48, 48, 42);
        Looks.DropShadow(c, coin, 3f, 4f, 0.45f);
        c.Fill(coin, Paints.Radial(36, 32, 64, Color4.Hex(0xfff0a0), Color4.Hex(0xf0b020), Color4.Hex(0xa86000)));
        // Milled rim.
        c.Fill(coin.Grow(-1f).Ring(5f), [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            // The sine has 36 periods round the rim, so light and dark teeth alternate every 5
            // degrees.
            var a = MathF.Atan2(y - 48, x - 48);
            return (MathF.Sin(a * 36f) > 0 ? Color4.Hex(0xffe070) : Color4.Hex(0xb87010)).WithAlpha(0.7f);
        }, Blend.Atop);
        var face = Shapes.Circle(48, 48, 31);
        c.Fill(face, Paints.Radial(56, 60, 44, Color4.Hex(0xffd040), Color4.Hex(0xe09010)));
        Looks.Bevel(c, face, 4f, 0.5f, 0.6f, sunk: true);
        var star = Shapes.Star(48, 49, 19, 8.5f, 5).Grow(1f);
        // The shifted dark copy goes first, so only its lower edge shows as a shadow under the
        // star.
        c.Fill(star.Move(0, 1.5f), Color4.Hex(0x8a4a00, 0.7f));
        c.Fill(star, Paints.Vertical(30, 68, Color4.Hex(0xfffbd0), Color4.Hex(0xffc830)));
        Looks.Bevel(c, star, 3f, 0.6f, 0.4f);
        Looks.Sparkle(c, 28, 24, 10f, Color4.White);
        return c.ToImage();
    }

    /// <summary>
    /// Returns the canvas, not an image, so that the icon methods can go on drawing. Each call
    /// makes a new one, and glyph coordinates refer to its 96 by 96 pixels with the centre at (48,
    /// 48).
    /// </summary>
    private static Canvas RoundButton()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var disc = Shapes.Circle(48, 48, 42);
        Looks.DropShadow(c, disc, 3f, 4f, 0.5f);
        c.Fill(disc.Grow(2f), Color4.Hex(0x101c5a));
        c.Fill(disc, Paints.Vertical(6, 90, Color4.Hex(0x7aa8ff), Color4.Hex(0x3a5ae0), Color4.Hex(0x2434a0)));
        Looks.Bevel(c, disc, 5f, 0.5f, 0.4f);
        var shine = Shapes.Ellipse(48, 28, 28, 14);
        c.Fill(shine, Color4.White.WithAlpha(0.28f), Blend.Atop, 4f);
        return c;
    }

    /// <summary>
    /// The dark copy must come before the white one, or it would cover the glyph.
    /// </summary>
    private static void Glyph(Canvas c, Shape glyph)
    {
        c.Fill(glyph.Move(0, 2.5f), Color4.Hex(0x0a1040, 0.55f), Blend.Over, 2f);
        c.Fill(glyph, Color4.White);
    }

    /// <summary>
    /// Two tilted heads, a stem 7 pixels right of each centre, and a slanted beam that overlaps the
    /// stem tops to leave no gap.
    /// </summary>
    private static Shape Note() =>
        Shapes.Ellipse(34, 66, 9, 6.5f).Rotate(-0.4f, 34, 66)
            .Union(Shapes.Ellipse(60, 60, 9, 6.5f).Rotate(-0.4f, 60, 60))
            .Union(Shapes.Capsule(41, 64, 41, 28, 2.6f))
            .Union(Shapes.Capsule(67, 58, 67, 22, 2.6f))
            .Union(Shapes.Polygon(new(38.5f, 26), new(69.5f, 19), new(69.5f, 28), new(38.5f, 35)));

    private static Shape Speaker() =>
        Shapes.Polygon(new(24, 40), new(36, 40), new(52, 26), new(52, 70), new(36, 56), new(24, 56)).Grow(1.5f);

    private static Shape Slash() => Shapes.Capsule(24, 24, 72, 72, 4.5f);

    public static RgbaImage MusicIcon(bool on)
    {
        var c = RoundButton();
        if (on)
        {
            Glyph(c, Note());
        }
        else
        {
            // The note is cut with a wider slash first, which leaves a clear gap beside the bar.
            // The red fill is thinner than the white bar, so a white rim remains.
            Glyph(c, Note().Subtract(Slash().Grow(3f)));
            Glyph(c, Slash());
            c.Fill(Slash().Grow(-1.5f), Color4.Hex(0xff4050));
        }
        return c.ToImage();
    }

    public static RgbaImage SoundIcon(bool on)
    {
        var c = RoundButton();
        if (on)
        {
            // Both arcs are centred on the speaker's mouth at (52, 48), and their angles run
            // evenly either side of zero, so the waves open to the right.
            var waves = Shapes.Strokes(3f, Shapes.Arc(52, 48, 12, 12, -0.9f, 0.9f, 10), Shapes.Arc(52, 48, 22, 22, -0.85f, 0.85f, 14));
            Glyph(c, Speaker().Union(waves));
        }
        else
        {
            var cross = Shapes.Strokes(3.5f, [new(60, 38), new(76, 58)], [new(76, 38), new(60, 58)]);
            Glyph(c, Speaker());
            Glyph(c, cross);
            c.Fill(cross.Grow(-1.2f), Color4.Hex(0xff4050));
        }
        return c.ToImage();
    }

    public static RgbaImage PauseIcon()
    {
        var c = RoundButton();
        // The bars span x 32 to 43 and 53 to 64, and y 28 to 68, which centres the pair on the
        // disc.
        Glyph(c, Shapes.RoundRect(32, 28, 11, 40, 4).Union(Shapes.RoundRect(53, 28, 11, 40, 4)));
        return c.ToImage();
    }
}
