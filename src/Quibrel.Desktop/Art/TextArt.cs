using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>How a run of big numerals is dressed: fill gradient, outlines, gloss and extras.</summary>
internal sealed record NumeralStyle(Color4 Top, Color4 Bottom, Color4 Outline, float OutlineWidth)
{
    /// <summary>A second, outer outline; zero for none.</summary>
    public float HaloWidth { get; init; }

    public Color4 Halo { get; init; } = Color4.White;

    /// <summary>Rainbow fill instead of the two-tone gradient.</summary>
    public bool Rainbow { get; init; }

    public static readonly NumeralStyle Gold = new(Color4.Hex(0xffe870), Color4.Hex(0xf07800), Color4.Hex(0x4a1800), 6f)
    {
        HaloWidth = 2.5f,
        Halo = Color4.Hex(0xffe9a0),
    };
}

/// <summary>The level banner's numerals and word, its ribbon, and the score popups.</summary>
internal static class TextArt
{
    /// <summary>Paints text as bold, outlined, glossy numerals.</summary>
    public static void Numerals(Canvas c, Shape glyphs, NumeralStyle style)
    {
        var shape = glyphs.Bake(c.Width, c.Height);
        var b = shape.Bounds;
        var outer = style.OutlineWidth + style.HaloWidth;
        Looks.DropShadow(c, shape.Grow(outer), MathF.Max(2f, outer * 0.45f), 3f, 0.45f);
        if (style.HaloWidth > 0f)
        {
            c.Fill(shape.Grow(outer), style.Halo);
        }
        c.Fill(shape.Grow(style.OutlineWidth), Paints.Vertical(b.Y0, b.Y1, style.Outline.Shade(1.35f), style.Outline));
        Paint fill = style.Rainbow
            ? [MethodImpl(AggressiveOptimization)] (x, y) => Color4.FromHue((x - b.X0) / (b.X1 - b.X0) * 0.8f + (y - b.Y0) / (b.Y1 - b.Y0) * 0.15f, 0.75f, 1f)
            : Paints.Vertical(b.Y0, b.Y1, style.Top, style.Top, style.Bottom);
        c.Fill(shape, fill);
        Looks.Bevel(c, shape, MathF.Max(3f, (b.Y1 - b.Y0) * 0.06f), 0.6f, 0.35f);
        // A glossy band across the top half of every glyph.
        var mid = b.Y0 + (b.Y1 - b.Y0) * 0.45f;
        c.Fill(shape.Grow(-1.5f), [MethodImpl(AggressiveOptimization)] (x, y) => Color4.White.WithAlpha(y < mid ? 0.3f * (1f - (y - b.Y0) / (mid - b.Y0)) + 0.08f : 0f), Blend.Atop);
    }

    public static RgbaImage Digit(int d)
    {
        var c = new Canvas(96, 128);
        var glyph = VectorFont.Centered(d.ToString(), 48f, 61f, 94f, 10.5f, 0f);
        Numerals(c, glyph, NumeralStyle.Gold);
        return c.ToImage();
    }

    public static RgbaImage WordLevel()
    {
        var c = new Canvas(360, 120);
        var word = VectorFont.Centered("LEVEL", 180f, 57f, 82f, 10f, 9f);
        Numerals(c, word, NumeralStyle.Gold);
        return c.ToImage();
    }

    /// <summary>The plaque behind "LEVEL nn": a ribbon with folded swallow-tails and a gold frame.</summary>
    public static RgbaImage Banner()
    {
        const int w = 640, h = 200;
        var c = new Canvas(w, h);
        var cy = h * 0.5f;
        var red = Color4.Hex(0xd8284e);
        var dark = Color4.Hex(0x7a0c2a);

        // Tails behind the plaque, then the little folds that tuck them under it.
        for (var side = -1; side <= 1; side += 2)
        {
            float Sx(float x) => w * 0.5f + side * x;
            var tail = Shapes.Polygon(
                new Vector2(Sx(232), cy - 44), new Vector2(Sx(314), cy - 44), new Vector2(Sx(282), cy + 2),
                new Vector2(Sx(314), cy + 48), new Vector2(Sx(232), cy + 48));
            Looks.DropShadow(c, tail, 4f, 6f, 0.4f);
            c.Fill(tail, Paints.Vertical(cy - 44, cy + 48, red.Shade(0.85f), dark));
            Looks.Bevel(c, tail, 5f, 0.35f, 0.3f);
            var fold = Shapes.Polygon(new Vector2(Sx(232), cy + 30), new Vector2(Sx(262), cy + 48), new Vector2(Sx(232), cy + 48));
            c.Fill(fold, Color4.Hex(0x4a0618));
        }

        var plaque = Shapes.RoundRect(70, cy - 62, w - 140, 124, 30);
        Looks.DropShadow(c, plaque, 6f, 10f, 0.5f);
        c.Fill(plaque.Grow(7f), Paints.Vertical(cy - 70, cy + 70, Color4.Hex(0xfff0a0), Color4.Hex(0xf0b020), Color4.Hex(0xa05a00)));
        Looks.Bevel(c, plaque.Grow(7f), 5f, 0.7f, 0.4f);
        c.Fill(plaque, Paints.Vertical(cy - 62, cy + 62, Color4.Hex(0xff5a78), red, dark));
        Looks.Bevel(c, plaque, 9f, 0.25f, 0.55f);
        c.Stroke(plaque.Grow(-9f), 2f, Color4.Hex(0xffd0a0, 0.45f));
        Looks.Gloss(c, plaque, cy - 62, cy + 10, 0.3f);
        // Small gold studs at the plaque's ends.
        for (var side = -1; side <= 1; side += 2)
        {
            var stud = Shapes.Circle(w * 0.5f + side * 236, cy, 7f);
            c.Fill(stud, Paints.Radial(w * 0.5f + side * 236 - 2, cy - 3, 9f, Color4.Hex(0xfffbd0), Color4.Hex(0xe0a020), Color4.Hex(0x8a5000)));
        }
        Looks.Sparkle(c, 110, cy - 58, 14f, Color4.Hex(0xfff4c0));
        Looks.Sparkle(c, w - 104, cy + 56, 11f, Color4.Hex(0xfff4c0));
        return c.ToImage();
    }

    /// <summary>
    /// Score popup for tier k, showing 10k+10 points. Higher tiers grow, warm up in colour,
    /// gain a second outline, sparkles and finally a burst behind the number.
    /// </summary>
    public static RgbaImage Popup(int k)
    {
        const int w = 256, h = 128;
        var c = new Canvas(w, h);
        var text = (10 * k + 10).ToString();
        var tier = Math.Clamp(k, 0, 12);
        var height = 62f + tier * 2.2f;
        var half = height * 0.115f;
        var spacing = 2f;
        var width = VectorFont.Measure(text, height, half, spacing);
        // Three-digit scores are squeezed a little so they fit with their outlines.
        var maxWidth = w - 36f;
        if (width > maxWidth)
        {
            var s = maxWidth / width;
            height *= s;
            half *= s;
        }
        var glyphs = VectorFont.Centered(text, w * 0.5f, h * 0.5f, height, half, spacing);

        if (tier >= 9)
        {
            // A star burst stretched sideways so its rays show past the number.
            var star = Shapes.Star(w * 0.5f, h * 0.5f, 64f, 40f, 14, 0.1f);
            var burst = Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) => star.Distance(w * 0.5f + (x - w * 0.5f) / 1.85f, y), new RectF(0, 0, w, h)).Bake(w, h);
            c.Glow(burst, 14f, Color4.FromHue(0.12f - (tier - 9) * 0.04f, 0.7f).WithAlpha(0.6f), Blend.Over);
            c.Fill(burst, Paints.Radial(w * 0.5f, h * 0.5f, 62f, Color4.Hex(0xfff8d0, 0.9f), Color4.Hex(0xffa020, 0.6f)), Blend.Over, 2f);
        }

        var (top, bottom, outline) = tier switch
        {
            <= 2 => (0xffffff, 0xa8e4ff, 0x103c8a),
            <= 5 => (0xfffbd0, 0xffc018, 0x6a2c00),
            <= 8 => (0xfff0a0, 0xff5020, 0x5a0a10),
            <= 11 => (0xffd8ff, 0xc040f0, 0x2a0650),
            _ => (0xffffff, 0xffffff, 0x2a0650),
        };
        var style = new NumeralStyle(Color4.Hex((uint)top), Color4.Hex((uint)bottom), Color4.Hex((uint)outline), 5f + tier * 0.2f)
        {
            HaloWidth = tier >= 3 ? 2f + tier * 0.15f : 0f,
            Halo = tier >= 9 ? Color4.Hex(0xfff2a0) : Color4.White,
            Rainbow = tier == 12,
        };
        Numerals(c, glyphs, style);

        if (tier >= 6)
        {
            var rng = new Noise.Stream(400 + tier);
            var count = 2 + (tier - 6) / 2;
            for (var i = 0; i < count; i++)
            {
                var side = i % 2 == 0 ? -1 : 1;
                var x = w * 0.5f + side * rng.Range(width * 0.3f, MathF.Min(width * 0.55f, w * 0.45f));
                var y = h * 0.5f + rng.Range(-h * 0.38f, h * 0.38f);
                Looks.Sparkle(c, x, y, rng.Range(9f, 15f), Color4.Hex(0xfffbe0));
            }
        }
        return c.ToImage();
    }
}
