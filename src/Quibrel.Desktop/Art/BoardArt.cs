/*
 * Paints the board's sprites in code. Each public method makes its own Canvas, lays shapes on it
 * from back to front and ends with ToImage, which gives up the canvas's pixel buffer, so nothing
 * can be painted after it. Lock and IceBreak take a frame number and rebuild their pieces from
 * scratch on every call, moving them further apart as the frame rises. The only shared state is a
 * few read-only colours and points. Atop fills tint only what is already painted, so the order of
 * steps within a method matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>Board cells, blocks, lock and ice overlays with their breaking frames, and small particles.</summary>
internal static class BoardArt
{
    /// <summary>
    /// Many positions and sizes below are plain pixel numbers chosen for 128, such as the sparkles
    /// in Ice and the ring radii in IceBreak, so changing this alone does not rescale the art.
    /// </summary>
    public const int Cell = 128;

    private const float C = Cell / 2f;

    /// <summary>The dark glass tile under every cell of the endless board.</summary>
    public static RgbaImage ClassicCell()
    {
        var c = new Canvas(Cell, Cell);
        var tile = Shapes.RoundRect(2, 2, Cell - 4, Cell - 4, 16);
        c.Fill(tile, Paints.Vertical(2, Cell - 2, Color4.Hex(0x3a4878, 0.82f), Color4.Hex(0x1c2444, 0.88f)));
        Looks.Bevel(c, tile, 7f, 0.28f, 0.35f);
        // A faint diagonal sheen, as light catching a pane of glass.
        c.Fill(tile, [MethodImpl(AggressiveOptimization)] (x, y) => Color4.White.WithAlpha(x + y < Cell * 0.9f ? 0.05f : 0f), Blend.Atop, 2f);
        c.Stroke(tile.Grow(-0.5f), 1.5f, Color4.Hex(0xa8c0ff, 0.22f));
        return c.ToImage();
    }

    /// <summary>A block with 1, 2 or 3 layers: stacked bevelled plates, one inset ring per layer.</summary>
    public static RgbaImage Block(int layers, uint colour)
    {
        var c = new Canvas(Cell, Cell);
        var baseColour = Color4.Hex(colour);
        for (var i = 0; i < layers; i++)
        {
            // Each plate sits 13 pixels further in than the one below: insets 1, 14 and 27 give
            // sides of 126, 100 and 74, with corner radii 15, 13 and 11. Higher plates are also
            // lighter, by a tenth per layer.
            var inset = 1f + i * 13f;
            var plate = Shapes.RoundRect(inset, inset, Cell - 2 * inset, Cell - 2 * inset, 15f - i * 2f);
            if (i > 0)
            {
                // The outer plate has no plate beneath it to catch a shadow, so only the stacked
                // ones cast one.
                Looks.DropShadow(c, plate, 2f, 4f, 0.45f);
            }
            var tone = baseColour.Shade(1f + i * 0.1f);
            c.Fill(plate, Paints.Vertical(inset, Cell - inset, tone.Shade(1.22f), tone, tone.Shade(0.72f)));
            // A grain of noise keeps big flat plates from looking like plastic.
            c.Fill(plate, [MethodImpl(AggressiveOptimization)] (x, y) =>
            {
                // Centring the noise on zero lets its sign pick white or black and its size set
                // the strength. The layer index changes the third argument, so stacked plates do
                // not share one pattern.
                var n = Noise.Fractal(x * 0.09f, y * 0.09f, 11 + i, 3) - 0.5f;
                return (n > 0 ? Color4.White : Color4.Black).WithAlpha(MathF.Abs(n) * 0.22f);
            }, Blend.Atop);
            Looks.Bevel(c, plate, 8f, 0.55f, 0.5f);
            c.Stroke(plate.Grow(-0.6f), 1.6f, baseColour.Shade(0.4f).WithAlpha(0.8f));
        }
        // Rivets in the corners of the outer plate.
        foreach (var (x, y) in new[] { (12f, 12f), (Cell - 12f, 12f), (12f, Cell - 12f), (Cell - 12f, Cell - 12f) })
        {
            var rivet = Shapes.Circle(x, y, 3.6f);
            // The gradient starts 1.2 pixels up and left of the rivet's middle, so the rivet looks
            // lit from the top left.
            c.Fill(rivet, Paints.Radial(x - 1.2f, y - 1.2f, 4.5f, Color4.White.WithAlpha(0.9f), baseColour.Shade(0.6f)));
        }
        Looks.Gloss(c, Shapes.RoundRect(1, 1, Cell - 2, Cell - 2, 15), 1, Cell * 0.55f, 0.22f);
        return c.ToImage();
    }

    // ---- Lock -------------------------------------------------------------------------------

    /// <summary>One movable piece of a breaking overlay: its shape at rest and how it is coloured.</summary>
    private sealed record Piece(Shape Shape, Action<Canvas, Shape> Paint, Vector2 Center);

    private static readonly Color4 Steel = Color4.Hex(0xa8b2c4);

    private static void PaintSteel(Canvas c, Shape s)
    {
        // The dark, slightly larger copy goes down first and leaves a rim, which keeps overlapping
        // links apart to the eye.
        c.Fill(s.Grow(1.2f), Color4.Hex(0x1c2230, 0.9f));
        c.Fill(s, Steel);
        Looks.Bevel(c, s, 3.5f, 0.75f, 0.6f, 1f);
    }

    /// <summary>Middle of the padlock's body, on the chain's lower left corner, where a jewel leaves the cell empty.</summary>
    private static readonly Vector2 PadlockAt = new(27, Cell - 24);

    /// <summary>
    /// A chain round the cell's rim, links alternating face-on and edge-on, and a small padlock
    /// hanging from it in a corner: the jewel inside stays in plain view.
    /// </summary>
    private static List<Piece> LockPieces()
    {
        var pieces = new List<Piece>();
        const float inset = 10f, step = 16f;
        var corners = new[] { new Vector2(inset, inset), new Vector2(Cell - inset, inset), new Vector2(Cell - inset, Cell - inset), new Vector2(inset, Cell - inset) };
        var k = 0;
        for (var side = 0; side < 4; side++)
        {
            var from = corners[side];
            var to = corners[(side + 1) % 4];
            var angle = MathF.Atan2(to.Y - from.Y, to.X - from.X);
            // Rounding to a whole number of links spaces them evenly: a 108 pixel side over a step
            // of 16 gives 7 links, about 15.4 pixels apart.
            var links = (int)MathF.Round(Vector2.Distance(from, to) / step);
            for (var i = 0; i < links; i++, k++)
            {
                // The fraction stops short of 1, so a side leaves its end corner to the next
                // side's first link and no corner gets two. As k runs on across four equal sides,
                // the alternation also holds where the chain closes.
                var p = Vector2.Lerp(from, to, i / (float)links);
                Shape link = k % 2 == 0
                    ? Shapes.Ellipse(p.X, p.Y, 10.5f, 6f).Ring(4f)
                    : Shapes.Capsule(p.X - 8.5f, p.Y, p.X + 8.5f, p.Y, 2.9f);
                // Links are built lying along the x axis and then turned about their own middle to
                // follow their side.
                pieces.Add(new Piece(link.Rotate(angle, p.X, p.Y), PaintSteel, p));
            }
        }
        var (x, y) = (PadlockAt.X, PadlockAt.Y);
        var shackle = Shapes.Strokes(3.8f, [[new(x - 10, y - 4), .. Shapes.Arc(x, y - 11, 10, 10, MathF.PI, MathF.Tau, 14), new(x + 10, y - 4)]]);
        // The shackle must stay second to last and the body last: Lock finds the shackle by that
        // position, and the body has to be painted over the shackle's feet.
        pieces.Add(new Piece(shackle, PaintSteel, new Vector2(x, y - 15)));
        var body = Shapes.RoundRect(x - 16, y - 7, 32, 26, 7);
        pieces.Add(new Piece(body, (c, s) =>
        {
            // Gradient and keyhole are placed from the bounds of the shape passed in, not from
            // PadlockAt, so they travel with the body when Lock moves it.
            var b = s.Bounds;
            c.Fill(s.Grow(1.8f), Color4.Hex(0x2a1400, 0.95f));
            c.Fill(s, Paints.Vertical(b.Y0, b.Y1, Color4.Hex(0xffe27a), Color4.Hex(0xe8a020), Color4.Hex(0xa06010)));
            Looks.Bevel(c, s, 3f, 0.7f, 0.5f);
            var cx = (b.X0 + b.X1) * 0.5f;
            var cy = (b.Y0 + b.Y1) * 0.5f;
            var hole = Shapes.Circle(cx, cy - 2, 3.6f).Union(Shapes.Polygon(new(cx - 1.8f, cy - 1), new(cx + 1.8f, cy - 1), new(cx + 3f, cy + 7), new(cx - 3f, cy + 7)));
            c.Fill(hole, Color4.Hex(0x2a1400));
        }, new Vector2(x, y + 5)));
        return pieces;
    }

    /// <summary>The lock overlay; frame 0 is whole, frames 1..3 show it bursting apart.</summary>
    public static RgbaImage Lock(int frame)
    {
        var layer = new Canvas(Cell, Cell);
        var pieces = LockPieces();
        // Pieces draw from this stream in list order, so adding or reordering pieces changes the
        // scatter of those after them.
        var rng = new Noise.Stream(70);
        var t = frame / 3f;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var shape = piece.Shape;
            if (frame > 0)
            {
                var away = piece.Center - new Vector2(C, C);
                // Normalizing a zero vector gives NaN, so a piece within a pixel of the middle is
                // sent straight down instead.
                away = away.LengthSquared() < 1f ? new Vector2(0, 1) : Vector2.Normalize(away);
                // Before the random factor the distance is about 8, 25 and 51 pixels for frames 1,
                // 2 and 3, so the pieces speed up as they go.
                var dist = (6f + 26f * t) * rng.Range(0.7f, 1.3f) * t * 1.6f;
                var spin = rng.Range(-1f, 1f) * 1.2f * t;
                var drop = 10f * t * t;
                shape = shape.Rotate(spin, piece.Center.X, piece.Center.Y).Move(away.X * dist, away.Y * dist + drop);
                // The shackle springs open first.
                if (i == pieces.Count - 2)
                {
                    // This starts again from the shape at rest, replacing the throw above: the
                    // shackle turns about its right foot and lifts 4 pixels a frame.
                    shape = piece.Shape.Rotate(-0.5f * frame, PadlockAt.X + 10, PadlockAt.Y - 4).Move(0, -4f * frame);
                }
            }
            else
            {
                rng.Next();
                rng.Next();
            }
            piece.Paint(layer, shape);
        }
        if (frame > 0)
        {
            // A burst of light where the lock snapped.
            layer.Glow(Shapes.Circle(C, C, 4f + 10f * t), 18f, Color4.Hex(0xfff0c0, 0.7f * (1f - t * 0.6f)));
        }
        var c = new Canvas(Cell, Cell);
        // The finished layer is faded as one picture, to 0.72, 0.44 and 0.16. Fading the pieces
        // one by one would let them show through each other.
        c.Draw(layer, 0, 0, 1f - 0.28f * frame);
        return c.ToImage();
    }

    // ---- Ice --------------------------------------------------------------------------------

    private static readonly Vector2 Impact = new(C - 6, C - 8);

    private static Shape Pane() => Shapes.RoundRect(3, 3, Cell - 6, Cell - 6, 14);

    /// <summary>
    /// Clear ice: a faint blue film in the middle, so the jewel's own colour shows through, frosting
    /// over towards the rim, where the pane is thick and white.
    /// </summary>
    [MethodImpl(AggressiveOptimization)]
    private static Color4 Frost(float x, float y)
    {
        var n = Noise.Fractal(x * 0.06f, y * 0.06f, 5, 4);
        var fine = Noise.Value(x * 0.5f, y * 0.5f, 9);
        // Runs from 1 at the cell's edge to 0 at 26 pixels in, and squaring it keeps the middle
        // clear: 13 pixels in, edge is 0.5 and rim only 0.25. The coordinates are the cell's, so a
        // moved shard takes the frost of the place it lands on.
        var edge = Math.Clamp(1f - MathF.Min(MathF.Min(x, Cell - x), MathF.Min(y, Cell - y)) / 26f, 0f, 1f);
        var rim = edge * edge;
        var colour = Color4.Lerp(Color4.Hex(0x8fd4ff), Color4.Hex(0xf4fcff), rim * 0.9f + n * 0.3f + fine * 0.1f);
        return colour.WithAlpha(0.14f + 0.12f * n + 0.7f * rim);
    }

    private static void PaintIce(Canvas c, Shape s, float alpha)
    {
        c.Fill(s, [MethodImpl(AggressiveOptimization)] (x, y) => Frost(x, y).Fade(alpha));
        Looks.Bevel(c, s, 6f, 0.85f, 0.25f);
        // Two glints across the pane.
        c.Fill(s, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            // Signed distance from the falling diagonal, 0.7071 being one over the square root of
            // two. The glints are bands centred at -30 and -12, with half-widths 7 and 3, so they
            // never overlap.
            var u = (x - y) * 0.7071f;
            var a = MathF.Max(0f, 1f - MathF.Abs(u + 30f) / 7f) * 0.35f + MathF.Max(0f, 1f - MathF.Abs(u + 12f) / 3f) * 0.25f;
            return Color4.White.WithAlpha(a);
        }, Blend.Atop);
        c.Stroke(s.Grow(-0.5f), 1.5f, Color4.Hex(0xffffff, 0.7f * alpha));
    }

    public static RgbaImage Ice()
    {
        var c = new Canvas(Cell, Cell);
        PaintIce(c, Pane(), 1f);
        // Frost creeping in from two corners, and a hairline crack: ice even where the jewel is pale.
        c.Fill(Shapes.Circle(10, 10, 26f).Intersect(Pane()), Color4.White.WithAlpha(0.35f), Blend.Over, 14f);
        c.Fill(Shapes.Circle(Cell - 10, Cell - 10, 22f).Intersect(Pane()), Color4.White.WithAlpha(0.3f), Blend.Over, 12f);
        var crack = Shapes.Strokes(0.9f, [new(Cell - 8, 20), new(Cell - 24, 30), new(Cell - 30, 46), new(Cell - 44, 52)], [new(Cell - 24, 30), new(Cell - 18, 44)]);
        // The same crack is filled twice, wide and white and then thin and blue, which leaves a
        // bright edge on both sides of a dark core.
        c.Fill(crack.Grow(0.8f), Color4.White.WithAlpha(0.8f));
        c.Fill(crack.Grow(-0.3f), Color4.Hex(0x4a8ab8, 0.6f));
        Looks.Sparkle(c, 28, 26, 9f, Color4.White);
        Looks.Sparkle(c, 98, 94, 6f, Color4.White);
        return c.ToImage();
    }

    /// <summary>Cracking frames: 1 shows cracks, 2 shards parting, 3 shards flying off and fading.</summary>
    public static RgbaImage IceBreak(int frame)
    {
        var c = new Canvas(Cell, Cell);
        var pane = Pane();
        var rng = new Noise.Stream(33);
        const int spokes = 7;
        var angles = new float[spokes];
        for (var i = 0; i < spokes; i++)
        {
            // A spoke strays at most a quarter of the gap between spokes, about 13 of 51 degrees,
            // so the angles stay in rising order and no wedge turns inside out.
            angles[i] = MathF.Tau * (i + rng.Range(-0.25f, 0.25f)) / spokes;
        }
        // The last radius must pass the pane's farthest corner, about 96 pixels from Impact, or
        // the shards would leave that corner out.
        float[] rings = [0f, 22f, 50f, 110f];

        if (frame == 1)
        {
            PaintIce(c, pane, 1f);
            Cracks(c, pane, angles, rings, 0.75f);
            return c.ToImage();
        }
        var spread = frame == 2 ? 4f : 18f;
        var fade = frame == 2 ? 0.95f : 0.55f;
        for (var j = 0; j + 1 < rings.Length; j++)
        {
            for (var i = 0; i < spokes; i++)
            {
                var a0 = angles[i];
                // The last wedge closes on the first spoke one full turn later. Without the added
                // turn, mid would point to the opposite side and the shard would fly the wrong
                // way.
                var a1 = i + 1 < spokes ? angles[i + 1] : angles[0] + MathF.Tau;
                var pts = new List<Vector2>();
                pts.AddRange(Shapes.Arc(Impact.X, Impact.Y, rings[j + 1], rings[j + 1], a0, a1, 4));
                if (j == 0)
                {
                    pts.Add(Impact);
                }
                else
                {
                    // The inner arc runs backwards, from a1 to a0, so the outline goes round once
                    // without crossing itself.
                    pts.AddRange(Shapes.Arc(Impact.X, Impact.Y, rings[j], rings[j], a1, a0, 4));
                }
                var mid = (a0 + a1) * 0.5f;
                var dir = new Vector2(MathF.Cos(mid), MathF.Sin(mid));
                // Outer rings travel further, by 1, 1.6 and 2.2 times the spread: 4, 6.4 and 8.8
                // pixels in frame 2, before the random factor.
                var far = spread * (1f + j * 0.6f) * rng.Range(0.7f, 1.3f);
                var centre = Impact + dir * (rings[j] + rings[j + 1]) * 0.4f;
                // Cutting to the pane happens before the move, so rim shards carry the pane's
                // rounded edge with them. Shrinking by a pixel opens gaps between neighbours.
                var shard = Shapes.Polygon([.. pts]).Intersect(pane).Grow(-1f);
                if (frame == 3)
                {
                    shard = shard.Scale(0.85f, centre.X, centre.Y).Rotate(rng.Range(-0.5f, 0.5f), centre.X, centre.Y);
                }
                else
                {
                    // Frame 2 does not spin its shards but still makes a call here, so both frames
                    // call the stream equally often per shard.
                    rng.Next();
                }
                shard = shard.Move(dir.X * far, dir.Y * far + (frame == 3 ? 8f : 0f));
                PaintIce(c, shard, fade);
            }
        }
        if (frame == 2)
        {
            c.Glow(Shapes.Circle(Impact.X, Impact.Y, 6f), 22f, Color4.Hex(0xe8f8ff, 0.6f));
        }
        return c.ToImage();
    }

    /// <summary>Bright crack lines with a dark hairline core, along the spokes and part of each ring.</summary>
    private static void Cracks(Canvas c, Shape pane, float[] angles, float[] rings, float reach)
    {
        var lines = new List<Vector2[]>();
        var rng = new Noise.Stream(12);
        foreach (var a in angles)
        {
            var pts = new List<Vector2>();
            for (var k = 0; k <= 6; k++)
            {
                var r = reach * 90f * k / 6f;
                // The wobble is an angle, so it bends a crack more the further out it is: up to
                // about 1 pixel at the first step and 8 at the tip, 67.5 pixels out when reach is
                // 0.75.
                var wobble = k == 0 ? 0f : rng.Range(-0.12f, 0.12f);
                pts.Add(Impact + new Vector2(MathF.Cos(a + wobble), MathF.Sin(a + wobble)) * r);
            }
            lines.Add([.. pts]);
        }
        // Only the two middle rings, 22 and 50, get arcs, and only over every second gap, so the
        // web looks broken rather than regular.
        for (var j = 1; j < 3; j++)
        {
            for (var i = 0; i < angles.Length; i += 2)
            {
                var a1 = i + 1 < angles.Length ? angles[i + 1] : angles[0] + MathF.Tau;
                lines.Add(Shapes.Arc(Impact.X, Impact.Y, rings[j], rings[j], angles[i], a1, 5));
            }
        }
        var cracks = Shapes.Strokes(1.3f, [.. lines]).Intersect(pane.Grow(-2f));
        // Atop needs ice already on the canvas, so PaintIce has to run first.
        c.Fill(cracks.Grow(1.2f), Color4.White.WithAlpha(0.9f), Blend.Atop);
        c.Fill(cracks.Grow(-0.6f), Color4.Hex(0x4a8ab8, 0.8f), Blend.Atop);
    }

    // ---- Particles -------------------------------------------------------------------------

    /// <summary>A small pale shard, tinted by whoever throws it.</summary>
    public static RgbaImage Chip()
    {
        var c = new Canvas(32, 32);
        var shard = Shapes.Polygon(new(6, 9), new(21, 3), new(28, 17), new(14, 29)).Grow(1f);
        c.Fill(shard, Paints.Linear(6, 3, 26, 29, Color4.White, Color4.Hex(0xc8d0dc)));
        var facet = Shapes.Polygon(new(6, 9), new(21, 3), new(17, 15));
        c.Fill(facet, Color4.White.WithAlpha(0.6f), Blend.Atop);
        c.Stroke(shard, 1.2f, Color4.Hex(0x6a7486, 0.8f));
        return c.ToImage();
    }

    public static RgbaImage Sparkle()
    {
        var c = new Canvas(64, 64);
        c.Glow(Shapes.Circle(32, 32, 2f), 20f, Color4.White.WithAlpha(0.5f));
        var star = Shapes.Star(32, 32, 30f, 4f, 4);
        c.Fill(star, Color4.White, Blend.Add, 1.2f);
        // The smaller star is turned an eighth of a turn, so its points fall between those of the
        // large one.
        var small = Shapes.Star(32, 32, 14f, 3f, 4, -MathF.PI / 4);
        c.Fill(small, Color4.White.WithAlpha(0.7f), Blend.Add, 1.2f);
        return c.ToImage();
    }

    public static RgbaImage Glow()
    {
        var c = new Canvas(128, 128);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
            // Corners lie further than 1 from the middle, where a negative base with a fractional
            // power would give NaN, so they are set to zero. Halfway out the alpha is about 0.22.
            var a = d >= 1f ? 0f : MathF.Pow(1f - d, 2.2f);
            return Color4.White.WithAlpha(a);
        });
        return c.ToImage();
    }

    public static RgbaImage Flash()
    {
        var c = new Canvas(256, 64);
        c.Paint([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            float u = (x - 128) / 128f, v = (y - 32) / 32f;
            var soft = MathF.Exp(-(u * u * 3f + v * v * 9f));
            var core = MathF.Exp(-(u * u * 5f + v * v * 60f));
            // At the centre the sum is 1.65 and is clamped to 1. The last factor brings the alpha
            // to zero at the left and right ends, where the sum would otherwise still be about
            // 0.04 and show a hard edge.
            var a = Math.Clamp(0.65f * soft + core, 0f, 1f) * MathF.Max(0f, 1f - MathF.Abs(u) * MathF.Abs(u));
            return Color4.White.WithAlpha(a);
        });
        return c.ToImage();
    }
}
