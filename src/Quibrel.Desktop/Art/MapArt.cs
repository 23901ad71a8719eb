/*
 * Paints the pictures for the world and level screens in code, each public method returning a
 * finished RgbaImage. A method makes a fresh Canvas, describes outlines with Shapes, paints them
 * from back to front and ends with ToImage, so no painted state carries over between calls. Order
 * matters throughout: later fills cover earlier ones, and bevels and gloss go over fills that are
 * already there. Cards and ribbons take their colours from the Themes table by world index, while
 * the card and its lock cover share one outline so that they line up.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>The world cards, their lock cover and title ribbons, the level buttons, star ratings and page dots.</summary>
internal static class MapArt
{
    /// <summary>
    /// Frame colours both the card border and the title ribbon, so changing it alters both
    /// pictures.
    /// </summary>
    private readonly record struct Theme(Color4 SkyTop, Color4 SkyBottom, Color4 Far, Color4 Near, Color4 Frame, Color4 Accent);

    // Meadow, Frost, Keep.
    private static readonly Theme[] Themes =
    [
        new(Color4.Hex(0x8ad8ff), Color4.Hex(0xd8f4ff), Color4.Hex(0x58b84a), Color4.Hex(0x2e8a2e), Color4.Hex(0x6ad04a), Color4.Hex(0xffe14a)),
        new(Color4.Hex(0x3a5ad0), Color4.Hex(0xb8e0ff), Color4.Hex(0xc8e8ff), Color4.Hex(0x7ab0e8), Color4.Hex(0x58c8ff), Color4.Hex(0xe8faff)),
        new(Color4.Hex(0x4a1e6a), Color4.Hex(0xe87a4a), Color4.Hex(0x6a4a8a), Color4.Hex(0x3a2a50), Color4.Hex(0xc878ff), Color4.Hex(0xffb040)),
    ];

    /// <summary>
    /// Many positions below are plain numbers fitted to this size, such as the mountain base at 300
    /// and the disc at (288, 64), so a new size means revisiting them.
    /// </summary>
    private const int CardW = 360, CardH = 440;

    /// <summary>
    /// The 8 pixel inset leaves transparent room around the card in which its drop shadow can show.
    /// </summary>
    private static Shape CardShape() => Shapes.RoundRect(8, 8, CardW - 16, CardH - 16, 34);

    /// <summary>A world's card: a framed little landscape with a jewel emblem and a plate for the count.</summary>
    public static RgbaImage WorldCard(int world)
    {
        // An index outside 0 to 2 throws here before anything is painted, so the default arms
        // further on serve world 2 alone.
        var t = Themes[world];
        var c = new Canvas(CardW, CardH);
        var outer = CardShape();
        // The card edge starts at 8 and the picture at 22, which leaves a frame 14 pixels wide.
        var inner = Shapes.RoundRect(22, 22, CardW - 44, CardH - 44, 24);
        Looks.DropShadow(c, outer, 5f, 8f, 0.55f);
        c.Fill(outer, Paints.Vertical(8, CardH - 8, t.Frame.Shade(1.25f), t.Frame, t.Frame.Shade(0.55f)));
        Looks.Bevel(c, outer, 7f, 0.6f, 0.5f);
        // This dark fill is 2 pixels larger than the picture painted next, so only a thin groove
        // of it stays visible inside the frame.
        c.Fill(inner.Grow(2f), t.Frame.Shade(0.35f));
        c.Fill(inner, Paints.Vertical(22, CardH - 22, t.SkyTop, t.SkyBottom));
        // Far and near hills, clipped to the picture.
        var farHills = Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) => (250f + 26f * MathF.Sin(x * 0.021f + world) + 12f * MathF.Sin(x * 0.057f)) - y,
            new RectF(0, 0, CardW, CardH)).Intersect(inner);
        // Crest height minus y turns negative below the crest, which makes the ground the inside
        // of the shape. It measures straight down, so on slopes it is only roughly a distance.
        // This crest stays within 280 to 320 and the far one within 212 to 288, and the near hills
        // are painted second so that they overlap the far ones.
        var nearHills = Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) => (300f + 20f * MathF.Sin(x * 0.03f + 2f + world * 2f)) - y,
            new RectF(0, 0, CardW, CardH)).Intersect(inner);
        c.Fill(farHills, Paints.Vertical(210, 330, t.Far.Shade(1.1f), t.Far.Shade(0.8f)), Blend.Over, 1.5f);
        c.Fill(nearHills, Paints.Vertical(270, CardH - 22, t.Near.Shade(1.05f), t.Near.Shade(0.6f)), Blend.Over, 1.5f);
        // Must come after the hills and before the emblem and plates, so that scattered details
        // never cover the jewel or the places for text.
        Scenery(c, world, t);
        // The emblem: a large jewel in a glow.
        var cx = CardW / 2f;
        const float cy = 168f;
        c.Glow(Shapes.Circle(cx, cy, 40), 46f, t.Accent.Fade(0.6f));
        // With six points, a rotation of a twelfth of a turn puts one corner straight up and one
        // straight down.
        var gem = world switch
        {
            0 => Shapes.Polygon(Shapes.RegularPoints(cx, cy, 62, 6, MathF.PI / 6)),
            1 => Shapes.Polygon(new(cx, cy - 70), new(cx + 52, cy), new(cx, cy + 70), new(cx - 52, cy)),
            _ => Shapes.Star(cx, cy, 70, 34, 5),
        };
        var gemColours = world switch
        {
            0 => (Color4.Hex(0xb8ff8a), Color4.Hex(0x34c040), Color4.Hex(0x0e6a20)),
            1 => (Color4.Hex(0xf0fcff), Color4.Hex(0x58c8ff), Color4.Hex(0x1a5ab0)),
            _ => (Color4.Hex(0xffe8a0), Color4.Hex(0xff9a30), Color4.Hex(0xa83a10)),
        };
        Looks.DropShadow(c, gem, 5f, 6f, 0.5f);
        c.Fill(gem, Paints.Radial(cx - 18, cy - 24, 96, gemColours.Item1, gemColours.Item2, gemColours.Item3));
        Looks.Bevel(c, gem, 12f, 0.7f, 0.5f);
        // The sheen fades with the square of the way down: full 0.4 at y = 98, 0.4 × 0.5 × 0.5 =
        // 0.1 at y = 138 and nothing from y = 178.
        Looks.Gloss(c, gem, cy - 70, cy + 10, 0.4f);
        Looks.Sparkle(c, cx - 26, cy - 34, 16f, Color4.White);
        // The plate the open count is written on.
        var plate = Shapes.RoundRect(70, CardH - 100, CardW - 140, 56, 28);
        Looks.DropShadow(c, plate, 3f, 4f, 0.5f);
        c.Fill(plate, Paints.Vertical(CardH - 100, CardH - 44, Color4.Hex(0x3a2a70, 0.92f), Color4.Hex(0x1a1240, 0.95f)));
        c.Stroke(plate.Grow(-1f), 2.5f, t.Frame.Shade(1.2f));
        // The plate the world's number is written on.
        var top = Shapes.RoundRect(90, 30, CardW - 180, 44, 22);
        // A radius of 22 is half the height of 44, so the ends are half circles, as on the lower
        // plate with 28 and 56. The fill is partly transparent and lets the sky through.
        c.Fill(top, Color4.Hex(0x1a1240, 0.55f));
        return c.ToImage();
    }

    private static void Scenery(Canvas c, int world, Theme t)
    {
        // Each Range call takes the next number of the stream, so adding, removing or reordering
        // one draw moves every later detail of that world. The seed includes the world, which
        // gives each its own scatter.
        var rng = new Noise.Stream(71 + world);
        switch (world)
        {
            case 0:
                for (var i = 0; i < 26; i++)
                {
                    // CardH - 120 is 320, so the centres lie in a band 8 pixels tall. With petals
                    // of at most 8 pixels, the flowers end by 328, clear of the plate that starts
                    // at 340.
                    float x = rng.Range(36, CardW - 36), y = rng.Range(312, CardH - 120);
                    var petal = Shapes.Star(x, y, rng.Range(5f, 8f), 3f, 5);
                    c.Fill(petal, i % 3 == 0 ? Color4.Hex(0xfff2a0) : i % 3 == 1 ? Color4.Hex(0xff8ac8) : Color4.White);
                    c.Fill(Shapes.Circle(x, y, 2f), Color4.Hex(0xffa020));
                }
                c.Fill(Shapes.Circle(288, 64, 26), Color4.Hex(0xfff6b0));
                c.Glow(Shapes.Circle(288, 64, 24), 30f, Color4.Hex(0xfff0a0, 0.7f));
                break;
            case 1:
                foreach (var (px, h) in new[] { (70f, 120f), (150f, 160f), (250f, 130f), (310f, 100f) })
                {
                    // The base is 1.4 times as wide as the peak is high. The first one runs from x
                    // = 70 - 84 = -14 to 154, past the frame, which is why the fill below cuts
                    // each peak to the picture's outline.
                    var peak = Shapes.Polygon(new(px - h * 0.7f, 300), new(px, 300 - h), new(px + h * 0.7f, 300));
                    c.Fill(peak.Intersect(Shapes.RoundRect(22, 22, CardW - 44, CardH - 44, 24)), Paints.Vertical(300 - h, 300, Color4.Hex(0xffffff), Color4.Hex(0x9ac8f0)));
                }
                for (var i = 0; i < 34; i++)
                {
                    Looks.Sparkle(c, rng.Range(30, CardW - 30), rng.Range(30, CardH - 110), rng.Range(3f, 7f), Color4.White.Fade(0.8f));
                }
                break;
            default:
                // The wall and the three towers all end at y = 326. Joining them into one shape
                // lets a single gradient run across the whole castle without seams where the parts
                // overlap.
                var towers = Shapes.RoundRect(96, 236, 168, 90, 4)
                    .Union(Shapes.Rect(80, 196, 44, 130)).Union(Shapes.Rect(236, 196, 44, 130)).Union(Shapes.Rect(156, 176, 48, 150));
                for (var k = 0; k < 3; k++)
                {
                    var x = k == 0 ? 80f : k == 1 ? 156f : 236f;
                    var w = k == 1 ? 48f : 44f;
                    var topY = k == 1 ? 176f : 196f;
                    // Each roof overhangs its tower by 6 pixels on both sides and rises 46. The
                    // middle one peaks at 176 - 46 = 130, where the gradient below begins.
                    towers = towers.Union(Shapes.Polygon(new(x - 6, topY), new(x + w / 2f, topY - 46), new(x + w + 6, topY)));
                }
                c.Fill(towers, Paints.Vertical(130, 330, Color4.Hex(0x2a1a40), Color4.Hex(0x140a22)));
                for (var i = 0; i < 7; i++)
                {
                    c.Fill(Shapes.RoundRect(rng.Range(100, 250), rng.Range(210, 300), 8, 12, 3), Color4.Hex(0xffc860));
                }
                for (var i = 0; i < 20; i++)
                {
                    Looks.Sparkle(c, rng.Range(30, CardW - 30), rng.Range(30, 140), rng.Range(2f, 5f), Color4.Hex(0xfff0d0).Fade(0.8f));
                }
                break;
        }
        _ = t;
    }

    /// <summary>The cover over a locked world: the card darkened, with a padlock.</summary>
    public static RgbaImage WorldLock()
    {
        var c = new Canvas(CardW, CardH);
        // Everything outside the card outline stays transparent, so the cover can be laid straight
        // over a card image. The padlock is centred at y = 168, on the emblem.
        c.Fill(CardShape(), Color4.Hex(0x0a0620, 0.62f));
        Padlock(c, CardW / 2f, 168f, 1.6f);
        return c.ToImage();
    }

    /// <summary>
    /// All offsets and sizes are multiplied by k, so the lock keeps its proportions at 1.6 on the
    /// card cover and 0.72 on a level button.
    /// </summary>
    private static void Padlock(Canvas c, float cx, float cy, float k)
    {
        // Since y grows downwards, the angles from half a turn to a full turn trace the upper half
        // of the ellipse, from left to right.
        var shackle = Shapes.Arc(cx, cy - 14 * k, 22 * k, 26 * k, MathF.PI, MathF.Tau, 20);
        // The two added end points carry the legs down to cy + 4k, below the body's top edge at cy
        // - 6k. The body is painted after the hoop and hides their round ends.
        var hoop = Shapes.Strokes(6f * k, [new(cx - 22 * k, cy + 4 * k), .. shackle, new(cx + 22 * k, cy + 4 * k)]);
        var body = Shapes.RoundRect(cx - 34 * k, cy - 6 * k, 68 * k, 54 * k, 10 * k);
        Looks.DropShadow(c, body.Union(hoop), 3f * k, 4f * k, 0.5f);
        c.Fill(hoop, Paints.Vertical(cy - 44 * k, cy, Color4.Hex(0xe8eef8), Color4.Hex(0x8a96b0)));
        c.Fill(body, Paints.Vertical(cy - 6 * k, cy + 48 * k, Color4.Hex(0xffe070), Color4.Hex(0xe0a020), Color4.Hex(0x9a5a08)));
        Looks.Bevel(c, body, 5f * k, 0.6f, 0.45f);
        var hole = Shapes.Circle(cx, cy + 14 * k, 7 * k).Union(Shapes.Polygon(new(cx - 4 * k, cy + 16 * k), new(cx + 4 * k, cy + 16 * k), new(cx + 6 * k, cy + 34 * k), new(cx - 6 * k, cy + 34 * k)));
        c.Fill(hole, Color4.Hex(0x4a2a04));
    }

    /// <summary>The ribbon a world's name is written on.</summary>
    public static RgbaImage TitleRibbon(int world)
    {
        var t = Themes[world];
        const int w = 430, h = 100;
        var c = new Canvas(w, h);
        // Each tail is a box whose outer side is notched inwards to x = 26, or its mirror image.
        // The tails reach 30 pixels under the band, which is painted over them, and hang 10 pixels
        // below it.
        var tails = Shapes.Polygon(new(4, 34), new(70, 34), new(70, 92), new(4, 92), new(26, 63))
            .Union(Shapes.Polygon(new(w - 4, 34), new(w - 70, 34), new(w - 70, 92), new(w - 4, 92), new(w - 26, 63)));
        var band = Shapes.RoundRect(40, 12, w - 80, 70, 14);
        Looks.DropShadow(c, band.Union(tails), 4f, 5f, 0.5f);
        c.Fill(tails, t.Frame.Shade(0.55f));
        c.Fill(band, Paints.Vertical(12, 82, t.Frame.Shade(1.3f), t.Frame, t.Frame.Shade(0.6f)));
        Looks.Bevel(c, band, 6f, 0.6f, 0.45f);
        c.Stroke(band.Grow(-7f), 2f, Color4.White.WithAlpha(0.35f));
        return c.ToImage();
    }

    /// <summary>A level button: a glossy rounded tile, warm when open, grey with a padlock when locked.</summary>
    public static RgbaImage LevelButton(bool open)
    {
        const int s = 128;
        var c = new Canvas(s, s);
        var tile = Shapes.RoundRect(8, 6, s - 16, s - 18, 30);
        // The lip is the tile's outline moved down 8 pixels. The tile then covers all but its
        // bottom strip, which reads as the button's thickness.
        var lip = Shapes.RoundRect(8, 14, s - 16, s - 18, 30);
        Looks.DropShadow(c, lip, 3f, 4f, 0.5f);
        c.Fill(lip, open ? Color4.Hex(0x8a3a06) : Color4.Hex(0x2a2a3a));
        c.Fill(tile, open
            ? Paints.Vertical(6, s - 12, Color4.Hex(0xffe07a), Color4.Hex(0xffa030), Color4.Hex(0xe06a10))
            : Paints.Vertical(6, s - 12, Color4.Hex(0x9a9ab4), Color4.Hex(0x6a6a88), Color4.Hex(0x4a4a64)));
        Looks.Bevel(c, tile, 7f, 0.55f, 0.4f);
        Looks.Gloss(c, tile, 6, 70, open ? 0.5f : 0.3f);
        // Drawn last so that the gloss, meant for the tile, does not wash over the lock.
        if (!open) Padlock(c, s / 2f, s / 2f - 4f, 0.72f);
        return c.ToImage();
    }

    /// <summary>Three stars in a gentle arc, <paramref name="lit"/> of them golden.</summary>
    public static RgbaImage LevelStars(int lit)
    {
        const int w = 168, h = 68;
        var c = new Canvas(w, h);
        for (var i = 0; i < 3; i++)
        {
            // The centres sit at x = 32, 84 and 136. The middle star is 4 pixels larger in radius
            // and 8 pixels higher, which makes the arc.
            float x = 32 + i * 52, y = i == 1 ? 30 : 38, r = i == 1 ? 26 : 22;
            var star = Shapes.Star(x, y, r, r * 0.47f, 5);
            Looks.DropShadow(c, star, 2f, 2f, 0.55f);
            c.Fill(star.Grow(2f), Color4.Hex(0x3a1a08));
            // Stars light from the left. No range check is needed: zero or less lights none, and
            // three or more lights all.
            c.Fill(star, i < lit
                ? Paints.Vertical(y - r, y + r, Color4.Hex(0xfffbd0), Color4.Hex(0xffd030), Color4.Hex(0xe88a00))
                : Paints.Vertical(y - r, y + r, Color4.Hex(0x6a5a80), Color4.Hex(0x3a2e50)));
            Looks.Bevel(c, star, 3f, 0.6f, 0.4f);
        }
        return c.ToImage();
    }

    /// <summary>A page dot: a dim bead for the other pages, a bright jewel-like one for the page shown.</summary>
    public static RgbaImage Dot(bool current)
    {
        const int s = 48;
        var c = new Canvas(s, s);
        var disc = Shapes.Circle(24, 24, 18);
        // The glow goes down before the rim and the bead, so only its halo around them remains
        // visible.
        if (current) c.Glow(disc, 5f, Color4.Hex(0xfff0a0, 0.8f));
        c.Fill(disc.Grow(2f), Color4.Hex(0x1a1030, 0.8f));
        c.Fill(disc, current
            ? Paints.Radial(18, 16, 26, Color4.Hex(0xfffbd0), Color4.Hex(0xffc830), Color4.Hex(0xd07a00))
            : Paints.Radial(18, 16, 26, Color4.Hex(0xb8a8e0), Color4.Hex(0x6a5aa0)));
        Looks.Bevel(c, disc, 4f, 0.5f, 0.4f);
        return c.ToImage();
    }

    /// <summary>The token: a teal coin with a Z.</summary>
    public static RgbaImage Token()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var coin = Shapes.Circle(48, 48, 42);
        Looks.DropShadow(c, coin, 3f, 4f, 0.45f);
        c.Fill(coin, Paints.Radial(36, 32, 64, Color4.Hex(0xb0fff0), Color4.Hex(0x20c0b0), Color4.Hex(0x086a70)));
        var face = Shapes.Circle(48, 48, 31);
        // The highlight centre lies to the lower right, opposite to the coin's own at the upper
        // left. Together with the sunken bevel this makes the face look pressed in.
        c.Fill(face, Paints.Radial(56, 60, 44, Color4.Hex(0x30d8c8), Color4.Hex(0x108a90)));
        Looks.Bevel(c, face, 4f, 0.5f, 0.6f, sunk: true);
        var z = Shapes.Strokes(5f, [new Vector2(34, 32), new Vector2(62, 32), new Vector2(34, 64), new Vector2(62, 64)]);
        // A dark copy 1.5 pixels lower is painted first, and the bright strokes leave just its
        // lower edges showing.
        c.Fill(z.Move(0, 1.5f), Color4.Hex(0x04383a, 0.7f));
        c.Fill(z, Color4.Hex(0xf0fffc));
        Looks.Sparkle(c, 28, 24, 10f, Color4.White);
        return c.ToImage();
    }
}
