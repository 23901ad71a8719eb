using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>Badges that sit on jewels, the hint ring, the guide's hand, and the explosion and lightning effects.</summary>
internal static class EffectArt
{
    private static readonly Color4 Electric = Color4.Hex(0x58d8ff);

    public static RgbaImage ClockBadge()
    {
        var c = new Canvas(48, 48);
        var face = Shapes.Circle(24, 24, 20);
        Looks.DropShadow(c, face, 2f, 3f, 0.5f);
        c.Fill(face.Grow(2f), Paints.Vertical(2, 46, Color4.Hex(0x6aa8ff), Color4.Hex(0x1c4ab8)));
        c.Fill(face.Grow(-2f), Paints.Radial(20, 18, 22, Color4.White, Color4.Hex(0xdce6f4)));
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12;
            var (r0, r1) = i % 3 == 0 ? (12.5f, 16f) : (14.5f, 16f);
            c.Fill(Shapes.Capsule(24 + r0 * MathF.Cos(a), 24 + r0 * MathF.Sin(a), 24 + r1 * MathF.Cos(a), 24 + r1 * MathF.Sin(a), i % 3 == 0 ? 1.3f : 0.7f), Color4.Hex(0x22304a));
        }
        c.Fill(Shapes.Capsule(24, 24, 24, 12, 1.8f), Color4.Hex(0x22304a));
        c.Fill(Shapes.Capsule(24, 24, 32, 27, 1.8f), Color4.Hex(0x22304a));
        c.Fill(Shapes.Circle(24, 24, 2.6f), Color4.Hex(0xe83040));
        Looks.Gloss(c, face.Grow(2f), 2, 28, 0.35f);
        return c.ToImage();
    }

    /// <summary>A soft warm ring, pulsed by the host behind a bomb jewel.</summary>
    public static RgbaImage BombGlow()
    {
        var c = new Canvas(160, 160);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var d = MathF.Sqrt((x - 80) * (x - 80) + (y - 80) * (y - 80));
            var ring = MathF.Exp(-MathF.Pow((d - 58f) / 13f, 2f));
            var inner = d < 58f ? 0.25f * (1f - d / 58f) + 0.15f : 0f;
            var a = MathF.Min(1f, ring + inner * MathF.Min(1f, (80f - d) / 20f));
            var colour = Color4.Lerp(Color4.Hex(0xff7a18), Color4.Hex(0xfff4b0), ring * ring);
            return colour.WithAlpha(MathF.Max(0f, a));
        });
        return c.ToImage();
    }

    /// <summary>
    /// The bomb's crown: a ring of flame points standing out around the jewel's rim, dark-edged so it
    /// reads on any colour and in grey. The host turns it slowly; the selection ring is smooth and only breathes.
    /// </summary>
    public static RgbaImage BombCrown()
    {
        var c = new Canvas(160, 160);
        const int points = 10;
        var crown = Shapes.Star(80, 80, 78f, 58f, points, 0f).Subtract(Shapes.Circle(80, 80, 52f)).Bake(160, 160);
        c.Fill(crown.Grow(2.2f), Color4.Hex(0x3a0c00, 0.95f));
        c.Fill(crown, Paints.Radial(80, 80, 78f, Color4.Hex(0xfff2a0), Color4.Hex(0xfff2a0), Color4.Hex(0xffa020), Color4.Hex(0xe8400c)));
        // A bright seam along each point's leading edge, so the turn shows even where the colour is close to the jewel's.
        for (var i = 0; i < points; i++)
        {
            var a = MathF.Tau * i / points;
            var tip = new Vector2(80 + 74f * MathF.Cos(a), 80 + 74f * MathF.Sin(a));
            var foot = new Vector2(80 + 58f * MathF.Cos(a + MathF.PI / points * 0.8f), 80 + 58f * MathF.Sin(a + MathF.PI / points * 0.8f));
            c.Fill(Shapes.Capsule(tip.X, tip.Y, foot.X, foot.Y, 1.6f).Intersect(crown), Color4.White.WithAlpha(0.85f), Blend.Atop);
        }
        return c.ToImage();
    }

    /// <summary>A round black bomb with a cap and a curled fuse; the host puts a flickering spark on the fuse's end.</summary>
    public static RgbaImage BombIcon()
    {
        // Drawn on a 64-unit grid at twice the size: the house advertisement shows it large.
        const float k = 2f;
        var c = new Canvas(128, 128);
        var body = Shapes.Circle(28 * k, 38 * k, 20f * k);
        var cap = Shapes.RoundRect(33 * k, 12 * k, 14 * k, 10 * k, 3 * k).Rotate(MathF.PI / 4, 40 * k, 17 * k);
        var fuse = Shapes.Strokes(2.2f * k, Shapes.Arc(52 * k, 14 * k, 8 * k, 8 * k, MathF.PI, MathF.PI * 1.7f, 8));
        var outline = body.Union(cap).Union(fuse);
        c.Fill(outline.Grow(2.5f * k), Color4.Hex(0xfff4d0, 0.95f));
        c.Fill(outline.Grow(1f * k), Color4.Hex(0x10080a));
        c.Fill(fuse, Color4.Hex(0xc89050));
        c.Fill(cap, Paints.Vertical(10 * k, 24 * k, Color4.Hex(0x8a909c), Color4.Hex(0x3a3e48)));
        c.Fill(body, Paints.Radial(22 * k, 31 * k, 24f * k, Color4.Hex(0x5a5e6c), Color4.Hex(0x22242c), Color4.Hex(0x0a0a10)));
        c.Fill(Shapes.Ellipse(21 * k, 30 * k, 6f * k, 4f * k).Rotate(-0.6f, 21 * k, 30 * k), Color4.White.WithAlpha(0.75f));
        return c.ToImage();
    }

    /// <summary>A lightning double arrow across the jewel; vertical for the column badge.</summary>
    public static RgbaImage LineBadge(bool vertical)
    {
        var c = new Canvas(128, 128);
        Vector2[] bolt = [new(22, 64), new(46, 56), new(58, 70), new(72, 56), new(84, 70), new(106, 64)];
        Shape shape = Shapes.Strokes(4.5f, bolt)
            .Union(Shapes.Polygon(new(4, 64), new(28, 46), new(24, 64), new(28, 82)).Grow(2f))
            .Union(Shapes.Polygon(new(124, 64), new(100, 46), new(104, 64), new(100, 82)).Grow(2f));
        if (vertical)
        {
            shape = shape.Rotate(MathF.PI / 2, 64, 64);
        }
        shape = shape.Bake(128, 128);
        c.Glow(shape, 14f, Electric.WithAlpha(0.7f), Blend.Over, inside: false);
        c.Fill(shape.Grow(2.5f), Color4.Hex(0x0a3a8a));
        c.Fill(shape, Color4.White);
        c.Fill(shape.Grow(-2.5f), Color4.Hex(0xc8f4ff), Blend.Atop);
        return c.ToImage();
    }

    /// <summary>Rainbow stars circling the rim of the colour bomb.</summary>
    public static RgbaImage ColorBombBadge()
    {
        var c = new Canvas(128, 128);
        c.Fill(Shapes.Circle(64, 64, 56).Ring(4f), [MethodImpl(AggressiveOptimization)] (x, y) => Color4.FromHue(MathF.Atan2(y - 64, x - 64) / MathF.Tau, 0.8f).WithAlpha(0.55f), Blend.Over, 3f);
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8 + 0.2f;
            float x = 64 + 56 * MathF.Cos(a), y = 64 + 56 * MathF.Sin(a);
            var star = Shapes.Star(x, y, 7.5f, 3.4f, 5, a);
            c.Fill(star.Grow(1.5f), Color4.Hex(0x1a1030, 0.8f));
            c.Fill(star, Color4.FromHue(i / 8f, 0.65f));
            Looks.Sparkle(c, x, y, 5f, Color4.White.Fade(0.6f));
        }
        return c.ToImage();
    }

    /// <summary>A soft golden ring with four small arrows pointing in at the hinted jewel.</summary>
    public static RgbaImage Hint()
    {
        var c = new Canvas(128, 128);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64));
            var a = MathF.Exp(-MathF.Pow((d - 52f) / 6f, 2f)) * 0.9f + MathF.Exp(-MathF.Pow((d - 52f) / 1.6f, 2f)) * 0.4f;
            return Color4.Lerp(Color4.Hex(0xffd860), Color4.White, a).WithAlpha(Math.Clamp(a, 0f, 1f));
        });
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI / 4 + MathF.PI / 2 * i;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = new Vector2(64, 64) + dir * 44f;
            var back = new Vector2(64, 64) + dir * 58f;
            var arrow = Shapes.Polygon(tip, back + side * 7f, back - side * 7f).Grow(1.5f);
            c.Fill(arrow.Grow(1.5f), Color4.Hex(0x6a3a00, 0.8f));
            c.Fill(arrow, Color4.Hex(0xfff0b0));
        }
        return c.ToImage();
    }

    /// <summary>
    /// The guide's pointing hand: a white glove with a gold cuff, its forefinger up and a little to the
    /// left, its tip at <see cref="HandTip"/>; dark-edged so it reads on every jewel and in grey.
    /// </summary>
    public static RgbaImage Hand()
    {
        const int s = 128;
        var c = new Canvas(s, s);
        static Shape Tilted(Shape shape) => shape.Rotate(HandTilt, 64, 64);
        // Upright, the forefinger's round end reaches up to HandTipUpright.
        var finger = Shapes.Capsule(HandTipUpright.X, HandTipUpright.Y + 10.5f, HandTipUpright.X, 66, 10.5f);
        var knuckles = Shapes.Circle(75, 63, 10f).Union(Shapes.Circle(89, 67, 9.5f)).Union(Shapes.Circle(100, 75, 8.5f));
        var palm = Shapes.RoundRect(45, 58, 60, 48, 19f);
        var thumb = Shapes.Capsule(48, 90, 35, 72, 8.5f);
        var glove = Tilted(finger.SmoothUnion(palm, 5f).SmoothUnion(knuckles, 3f).SmoothUnion(thumb, 4f)).Bake(s, s);
        var cuff = Tilted(Shapes.RoundRect(47, 100, 58, 20, 7f)).Bake(s, s);
        var edge = Color4.Hex(0x2a1040);

        Looks.DropShadow(c, glove.Union(cuff), 3f, 4f, 0.45f);
        c.Fill(glove.Union(cuff).Grow(3.5f), edge);
        c.Fill(glove, Paints.Vertical(8, 110, Color4.White, Color4.Hex(0xe8ecf6), Color4.Hex(0xc4cadc)));
        Looks.Bevel(c, glove, 5f, 0.5f, 0.35f);
        // The creases between the curled fingers and along the forefinger's side.
        foreach (var (ax, ay, bx, by) in new[] { (66f, 58f, 67f, 70f), (82f, 61f, 82f, 73f), (95f, 67f, 94f, 79f), (47f, 86f, 56f, 80f) })
            c.Fill(Tilted(Shapes.Capsule(ax, ay, bx, by, 1.1f)), Color4.Hex(0x8a90a8, 0.85f));
        c.Fill(cuff, Paints.Vertical(96, 124, Color4.Hex(0xffe27a), Color4.Hex(0xf0a020), Color4.Hex(0xb86a10)));
        Looks.Bevel(c, cuff, 3f, 0.55f, 0.4f);
        Looks.Gloss(c, glove, 8, 60, 0.3f);
        return c.ToImage();
    }

    /// <summary>Where the hand's fingertip lies in its picture, as a share of its width and height from the top left.</summary>
    public static Vector2 HandTip
    {
        get
        {
            var d = HandTipUpright - new Vector2(64, 64);
            var (sin, cos) = MathF.SinCos(HandTilt);
            return (new Vector2(64, 64) + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos)) / 128f;
        }
    }

    /// <summary>How far the hand leans left, turning about its picture's middle.</summary>
    private const float HandTilt = -0.38f;

    private static readonly Vector2 HandTipUpright = new(56, 11.5f);

    /// <summary>A spiky fireball: white-hot core, yellow and orange flames, smoky red tips.</summary>
    public static RgbaImage Explosion()
    {
        const int s = 256;
        var c = new Canvas(s, s);
        var rng = new Noise.Stream(5);
        var pts = new Vector2[32];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.Tau * i / pts.Length;
            var r = i % 2 == 0 ? rng.Range(96f, 124f) : rng.Range(56f, 74f);
            pts[i] = new Vector2(128 + r * MathF.Cos(a), 128 + r * MathF.Sin(a));
        }
        var burst = Shapes.Polygon(pts).Bake(s, s);
        c.Glow(burst, 20f, Color4.Hex(0xff5a10, 0.45f), Blend.Over, inside: false);
        c.Fill(burst, Paints.Radial(128, 128, 124, Color4.White, Color4.Hex(0xfff4a0), Color4.Hex(0xffb020), Color4.Hex(0xff5a10), Color4.Hex(0xc01808, 0.7f)), Blend.Over, 2.5f);
        var inner = Shapes.Polygon(pts.Select(p => new Vector2(128, 128) + (p - new Vector2(128, 128)) * 0.55f).ToArray());
        c.Fill(inner, Color4.Hex(0xfffbe0, 0.75f), Blend.Over, 6f);
        // Streaks thrown out of the blast.
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12 + rng.Range(-0.15f, 0.15f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var from = new Vector2(128, 128) + dir * rng.Range(40f, 60f);
            var to = new Vector2(128, 128) + dir * rng.Range(100f, 126f);
            c.Fill(Shapes.Capsule(from.X, from.Y, to.X, to.Y, 2f), Color4.Hex(0xfff0b0, 0.4f), Blend.Add, 2.5f);
        }
        c.Glow(Shapes.Circle(128, 128, 18), 36f, Color4.White.WithAlpha(0.8f));
        return c.ToImage();
    }

    /// <summary>A jagged polyline between two points, displaced sideways by seeded noise.</summary>
    private static Vector2[] Jagged(Vector2 from, Vector2 to, int steps, float amplitude, int seed)
    {
        var rng = new Noise.Stream(seed);
        var dir = to - from;
        var side = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Pinned at both ends so segments join up when tiled.
            var off = i == 0 || i == steps ? 0f : rng.Range(-1f, 1f) * amplitude * MathF.Sin(MathF.PI * t);
            pts[i] = from + dir * t + side * off;
        }
        return pts;
    }

    private static void Lightning(Canvas c, Shape core, float glow)
    {
        c.Glow(core, glow, Color4.Hex(0x3a8cff, 0.55f), Blend.Over, inside: false);
        c.Glow(core, glow * 0.35f, Electric.WithAlpha(0.8f), Blend.Add, inside: false);
        c.Fill(core.Grow(1.5f), Color4.Hex(0xb8f0ff));
        c.Fill(core, Color4.White);
    }

    /// <summary>A horizontal beam of lightning wide enough to cross the board.</summary>
    public static RgbaImage HorizontalBeam()
    {
        const int w = 1024, h = 128;
        var c = new Canvas(w, h);
        Color4 blue = Color4.Hex(0x3a8cff);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var v = (y - 64f) / 64f;
            var ends = Math.Clamp(MathF.Min(x, w - x) / 48f, 0f, 1f);
            var a = (0.45f * MathF.Exp(-v * v * 6f) + 0.6f * MathF.Exp(-v * v * 60f)) * ends;
            return Color4.Lerp(blue, Color4.White, MathF.Exp(-v * v * 40f)).WithAlpha(a);
        });
        var main = Shapes.Strokes(2.6f, Jagged(new(0, 64), new(w, 64), 48, 22f, 21)).Bake(w, h);
        var second = Shapes.Strokes(1.2f, Jagged(new(0, 64), new(w, 64), 64, 30f, 22)).Bake(w, h);
        Lightning(c, second, 10f);
        Lightning(c, main, 18f);
        return c.ToImage();
    }

    /// <summary>A tall lightning bolt segment with a couple of forks.</summary>
    public static RgbaImage Bolt()
    {
        const int w = 64, h = 256;
        var c = new Canvas(w, h);
        var trunk = Jagged(new(32, 0), new(32, h), 14, 14f, 41);
        var fork1 = Jagged(trunk[4], trunk[4] + new Vector2(22, 40), 4, 5f, 42);
        var fork2 = Jagged(trunk[9], trunk[9] + new Vector2(-22, 34), 4, 5f, 43);
        var core = Shapes.Strokes(2.4f, trunk).Union(Shapes.Strokes(1.2f, fork1, fork2)).Bake(w, h);
        Lightning(c, core, 14f);
        return c.ToImage();
    }
}
