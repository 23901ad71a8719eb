/*
 * Describes outlines as functions that give the signed distance from any point to the edge, paired
 * with a box that limits where painting needs to look. Shapes builds the primitives, and the
 * methods of Shape wrap one or two existing shapes in a new one, leaving the sources unchanged.
 * Distances are worked out only when a point is sampled, and each wrapper calls its sources again,
 * so the cost grows with nesting. Bake cuts that cost by storing sampled distances in a grid. All
 * of it uses pixel units with y growing downwards.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>An axis-aligned box in pixel space, used to limit how much of a canvas a shape touches.</summary>
internal readonly record struct RectF(float X0, float Y0, float X1, float Y1)
{
    /// <summary>
    /// Finite on purpose of arithmetic: Rotate adds and subtracts products of these coordinates,
    /// and infinities would turn them into NaN.
    /// </summary>
    public static readonly RectF Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);

    public RectF Inflate(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public RectF Union(RectF o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    /// <summary>
    /// Boxes that do not overlap give an inverted result: 0..10 with 20..30 yields X0 = 20 and X1 =
    /// 10. Code that reads a box has to take that as empty.
    /// </summary>
    public RectF Intersect(RectF o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    public static RectF Around(ReadOnlySpan<Vector2> points)
    {
        // With no points these starting values are returned as they are. Such a box is inverted,
        // and Union with another box gives back the other one.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1, y1);
    }
}

/// <summary>
/// A shape described by its signed distance in pixels (negative inside). Distances give us
/// antialiasing, outlines, bevels and glows from one description.
/// </summary>
internal abstract class Shape
{
    /// <summary>
    /// Combining, growing and baking rely on values that change by about one per pixel; a function
    /// with only the right sign gives uneven edges and widths.
    /// </summary>
    public abstract float Distance(float x, float y);

    /// <summary>
    /// Has to enclose every point with a negative distance. It may be larger than the shape, and it
    /// is no limit on where Distance can be called.
    /// </summary>
    public abstract RectF Bounds { get; }

    /// <summary>
    /// A negative amount shrinks the shape. The box is then left as it was, which is loose but
    /// still encloses it.
    /// </summary>
    public Shape Grow(float by) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => Distance(x, y) - by, Bounds.Inflate(MathF.Max(by, 0f)));

    /// <summary>
    /// The band straddles the edge: a width of 4 covers 2 pixels inside and 2 outside.
    /// </summary>
    public Shape Ring(float width) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Abs(Distance(x, y)) - width * 0.5f, Bounds.Inflate(width * 0.5f));

    /// <summary>
    /// The smaller distance wins. Where the shapes overlap, the value can understate the depth,
    /// because an edge buried in the other shape still counts.
    /// </summary>
    public Shape Union(Shape other) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Min(Distance(x, y), other.Distance(x, y)), Bounds.Union(other.Bounds));

    /// <summary>
    /// A point must be inside both, so the larger distance decides. Outside, near a corner where
    /// the two edges meet, the value can be smaller than the true distance.
    /// </summary>
    public Shape Intersect(Shape other) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Max(Distance(x, y), other.Distance(x, y)), Bounds.Intersect(other.Bounds));

    /// <summary>
    /// Negating the other distance swaps its inside and outside. Cutting away cannot extend the
    /// shape, so its own box still fits.
    /// </summary>
    public Shape Subtract(Shape other) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Max(Distance(x, y), -other.Distance(x, y)), Bounds);

    /// <summary>Blends two shapes with a fillet of radius k, for soft blobby unions.</summary>
    public Shape SmoothUnion(Shape other, float k) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) =>
    {
        float a = Distance(x, y), b = other.Distance(x, y);
        // Where the distances differ by k or more, h reaches 0 or 1 and the result is simply the
        // smaller one. With a = b = 1 and k = 8, h is 0.5 and the result 1 - 8 × 0.25 = -1, so the
        // gap is filled. k must be above zero.
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }, Bounds.Union(other.Bounds));

    public Shape Move(float dx, float dy) => new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => Distance(x - dx, y - dy),
        new RectF(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));

    /// <summary>Scales about a point; the distance is scaled too so edges stay crisp.</summary>
    public Shape Scale(float s, float cx, float cy)
    {
        var b = Bounds;
        // The point is taken back to the unscaled shape and the answer is multiplied up again. For
        // a circle of radius 5 at the origin and s = 2, x = 12 samples 6, gets 1 and returns 2, as
        // a radius of 10 should. s must be positive.
        return new Lambda([MethodImpl(AggressiveOptimization)] (x, y) => Distance(cx + (x - cx) / s, cy + (y - cy) / s) * s,
            new RectF(cx + (b.X0 - cx) * s, cy + (b.Y0 - cy) * s, cx + (b.X1 - cx) * s, cy + (b.Y1 - cy) * s));
    }

    public Shape Rotate(float radians, float cx, float cy)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        var b = Bounds;
        // Bounds of the rotated box: rotate its corners.
        Span<Vector2> corners =
        [
            Turn(b.X0, b.Y0, c, s, cx, cy), Turn(b.X1, b.Y0, c, s, cx, cy),
            Turn(b.X0, b.Y1, c, s, cx, cy), Turn(b.X1, b.Y1, c, s, cx, cy),
        ];
        return new Lambda([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Turns the sampled point by the opposite angle, which has the effect of turning the
            // shape forwards. A positive angle looks clockwise on screen.
            return Distance(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, RectF.Around(corners));
    }

    /// <summary>
    /// The forward turn, needed for the corners of the box; the distance function above uses its
    /// inverse.
    /// </summary>
    private static Vector2 Turn(float x, float y, float c, float s, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return new Vector2(cx + dx * c - dy * s, cy + dx * s + dy * c);
    }

    /// <summary>
    /// Samples the distance once per pixel over a canvas-sized grid and interpolates after that:
    /// costly outlines (long polygons, many strokes) are then as cheap as a circle to reuse.
    /// </summary>
    [MethodImpl(AggressiveOptimization)]
    public Shape Bake(int width, int height, int margin = 16)
    {
        var x0 = -margin;
        var y0 = -margin;
        int w = width + 2 * margin, h = height + 2 * margin;
        var grid = new float[w * h];
        // Coarse pass first; only cells near an edge get exact distances, the rest are
        // interpolated, which is plenty for glows and shadows far from the outline.
        const int step = 4;
        // Rounds up to whole cells and adds one sample to close the last cell. A width of 128
        // gives 32 cells and 33 samples.
        int cw = (w + step - 1) / step + 1, ch = (h + step - 1) / step + 1;
        var coarse = new float[cw * ch];
        for (var j = 0; j < ch; j++)
        {
            for (var i = 0; i < cw; i++)
            {
                // The half pixel puts the sample on a pixel centre, so each coarse value coincides
                // with a grid entry.
                coarse[j * cw + i] = Distance(x0 + i * step + 0.5f, y0 + j * step + 0.5f);
            }
        }
        // No point of a 4-pixel cell is more than about 2.83 pixels from its nearest corner. If
        // the distance changes by at most one per pixel, an edge crossing the cell therefore
        // leaves a corner value well under 6, and the cell is sampled exactly.
        const float near = step * 1.5f;
        // Reads the coarse samples and writes only the grid rows of its own cell row, so the calls
        // can run in any order or at once. The source's Distance must then bear calls from several
        // threads.
        void CellRow(int cj)
        {
            for (var ci = 0; ci + 1 < cw; ci++)
            {
                float d00 = coarse[cj * cw + ci], d10 = coarse[cj * cw + ci + 1];
                float d01 = coarse[(cj + 1) * cw + ci], d11 = coarse[(cj + 1) * cw + ci + 1];
                var exact = MathF.Min(MathF.Min(MathF.Abs(d00), MathF.Abs(d10)), MathF.Min(MathF.Abs(d01), MathF.Abs(d11))) < near;
                // The last cells can reach past the grid, so both loops stop at its edge.
                for (var j = cj * step; j < Math.Min(h, (cj + 1) * step); j++)
                {
                    var fy = (j - cj * step) / (float)step;
                    for (var i = ci * step; i < Math.Min(w, (ci + 1) * step); i++)
                    {
                        if (exact)
                        {
                            grid[j * w + i] = Distance(x0 + i + 0.5f, y0 + j + 0.5f);
                            continue;
                        }
                        var fx = (i - ci * step) / (float)step;
                        var top = d00 + (d10 - d00) * fx;
                        var bottom = d01 + (d11 - d01) * fx;
                        grid[j * w + i] = top + (bottom - top) * fy;
                    }
                }
            }
        }
        if (w * h >= 40_000)
        {
            // The upper limit is exclusive, and the last coarse row serves only as the lower edge
            // of the cells above it.
            Parallel.For(0, ch - 1, CellRow);
        }
        else
        {
            for (var cj = 0; cj + 1 < ch; cj++)
            {
                CellRow(cj);
            }
        }
        return new Lambda([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var gx = x - x0 - 0.5f;
            var gy = y - y0 - 0.5f;
            var ix = (int)MathF.Floor(gx);
            var iy = (int)MathF.Floor(gy);
            // Interpolation also reads the neighbours to the right and below, so the last column
            // and row are excluded. Points beyond the grid go to the source shape, which keeps the
            // result valid everywhere at the full cost.
            if (ix < 0 || iy < 0 || ix >= w - 1 || iy >= h - 1)
            {
                return Distance(x, y);
            }
            float fx = gx - ix, fy = gy - iy;
            var k = iy * w + ix;
            var top = grid[k] + (grid[k + 1] - grid[k]) * fx;
            var bottom = grid[k + w] + (grid[k + w + 1] - grid[k + w]) * fx;
            return top + (bottom - top) * fy;
        }, Bounds);
    }

    private sealed class Lambda(Func<float, float, float> distance, RectF bounds) : Shape
    {
        public override float Distance(float x, float y) => distance(x, y);

        public override RectF Bounds => bounds;
    }

    /// <summary>
    /// The caller vouches for both parts: the function must be negative inside, and the box must
    /// enclose all of that inside.
    /// </summary>
    public static Shape Of(Func<float, float, float> distance, RectF bounds) => new Lambda(distance, bounds);
}

/// <summary>The primitive shapes every sprite is built from.</summary>
internal static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) =>
        Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new RectF(cx - r, cy - r, cx + r, cy + r));

    /// <summary>An ellipse; the distance is approximate but good enough for a one-pixel edge.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        var m = MathF.Min(rx, ry);
        return Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            var k = MathF.Sqrt(u * u + v * v);
            // Scale by the local stretch so the edge width stays about one pixel all round.
            var gx = u / rx;
            var gy = v / ry;
            var g = MathF.Sqrt(gx * gx + gy * gy);
            // Divides the scaled offset k - 1 by the length of its slope, g / k. With radii 20 and
            // 10, the point 22 to the right of the centre has k = 1.1 and g = 0.055, which gives
            // 2. At the centre the slope vanishes, so the smaller radius stands in as the depth.
            return g > 1e-6f ? (k - 1f) * k / g : -m;
        }, new RectF(cx - rx, cy - ry, cx + rx, cy + ry));
    }

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        // hx and hy are the half sizes left after taking the corner radius off. r should be at
        // most half the shorter side; at exactly half, the short ends become half circles.
        float cx = x + w * 0.5f, cy = y + h * 0.5f, hx = w * 0.5f - r, hy = h * 0.5f - r;
        return Shape.Of([MethodImpl(AggressiveOptimization)] (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            // The root measures from outside the inner box and is zero within it, where the second
            // term supplies the negative depth instead. Subtracting r then pushes the edge out and
            // rounds the corners.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, new RectF(x, y, x + w, y + h));
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0f);

    /// <summary>
    /// Both ends at the same point give a circle of radius r.
    /// </summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) =>
        Strokes(r, [new Vector2(ax, ay), new Vector2(bx, by)]);

    /// <summary>A round-capped polyline of the given half-width; several polylines make a glyph.</summary>
    public static Shape Strokes(float halfWidth, params Vector2[][] lines)
    {
        var segs = new List<(Vector2 A, Vector2 B)>();
        var all = new List<Vector2>();
        foreach (var line in lines)
        {
            all.AddRange(line);
            if (line.Length == 1)
            {
                // A line of one point becomes a segment of zero length, which draws as a dot. An
                // empty line adds nothing.
                segs.Add((line[0], line[0]));
            }
            for (var i = 0; i + 1 < line.Length; i++)
            {
                segs.Add((line[i], line[i + 1]));
            }
        }
        var array = segs.ToArray();
        var boxes = array.Select(sg => RectF.Around([sg.A, sg.B])).ToArray();
        return Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var p = new Vector2(x, y);
            var best = float.MaxValue;
            for (var i = 0; i < array.Length; i++)
            {
                // Skip segments whose box is already farther away than the best so far: text has many.
                var box = boxes[i];
                var bx = MathF.Max(MathF.Max(box.X0 - x, x - box.X1), 0f);
                var by = MathF.Max(MathF.Max(box.Y0 - y, y - box.Y1), 0f);
                // Both sides are squared distances, which spares a root for each segment.
                if (bx * bx + by * by >= best)
                {
                    continue;
                }
                var (a, b) = array[i];
                var ab = b - a;
                var len2 = Vector2.Dot(ab, ab);
                // Clamping to the segment's ends is what makes the caps round. A dot has zero
                // length, and dividing by it would give NaN.
                var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
            }
            return MathF.Sqrt(best) - halfWidth;
        }, RectF.Around(all.ToArray()).Inflate(halfWidth));
    }

    /// <summary>Any simple polygon, convex or not, with an exact signed distance.</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        // The copy keeps later changes to the caller's array from altering the shape, whose box is
        // worked out just once.
        var pts = (Vector2[])v.Clone();
        return Shape.Of([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var p = new Vector2(x, y);
            var d = Vector2.DistanceSquared(p, pts[0]);
            var s = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                // Neighbouring points must differ, and so must the last and the first, because a
                // zero-length edge divides zero by zero and spoils the distance with NaN.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // Flips the sign for each edge that crosses the horizontal line through the point
                // to its right; an odd number of flips means inside. Pairing >= with < counts a
                // corner shared by two edges once, and either winding order works.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    s = -s;
                }
            }
            return s * MathF.Sqrt(d);
        }, RectF.Around(pts));
    }

    public static Vector2[] RegularPoints(float cx, float cy, float r, int n, float rotation)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Angle zero points right and growing angles go clockwise on screen. The last point
            // stops one step short of a full turn, so it does not repeat the first.
            var a = rotation + MathF.Tau * i / n;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int n, float rotation)
    {
        var pts = new Vector2[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            // Steps by half the angle between tips, with even points on the outer radius. Five
            // tips give ten points 36 degrees apart, starting with a tip at the given rotation.
            var a = rotation + MathF.PI * i / n;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// The default rotation points the first tip straight up.
    /// </summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int n, float rotation = -MathF.PI / 2) =>
        Polygon(StarPoints(cx, cy, outer, inner, n, rotation));

    /// <summary>A classic heart, point down, fitted to a box of the given half-size around the centre.</summary>
    public static Vector2[] HeartPoints(float cx, float cy, float size, int count = 72)
    {
        var pts = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var t = MathF.Tau * i / count;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            // At t = 0 this gives 13 - 5 - 2 - 1 = 5, the dip between the lobes, and at half a
            // turn -17, the tip. The minus sign before the vertical term below turns the curve
            // over, so the tip points down.
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve spans about x in ±16 and y in -17..12; centre it.
            pts[i] = new Vector2(cx + x / 16.5f * size, cy - (y + 2.5f) / 15f * size);
        }
        return pts;
    }

    /// <summary>Points along an arc, for building glyphs and ribbons from polylines.</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to, int steps)
    {
        // Both ends are included, hence one point more than steps. steps must be at least 1, since
        // zero would divide zero by zero.
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }
}
