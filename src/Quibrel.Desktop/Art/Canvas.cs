using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>The colour a fill lays down at a pixel centre.</summary>
internal delegate Color4 Paint(float x, float y);

internal enum Blend
{
    /// <summary>Ordinary painting over what is there.</summary>
    Over,

    /// <summary>Light adds up: glows and sparkles.</summary>
    Add,

    /// <summary>Paints only where something is already drawn, keeping its alpha: shading inside a shape.</summary>
    Atop,

    /// <summary>Cuts holes: removes alpha by the shape's coverage.</summary>
    Erase,
}

/// <summary>
/// A float RGBA picture (premultiplied while painting) with shape fills, strokes and glows.
/// Every sprite is painted on one of these and then turned into an <see cref="RgbaImage"/>.
/// </summary>
internal sealed class Canvas
{
    private float[] _px;

    /// <remarks>
    /// The buffer is the canvas's own and is dropped by <see cref="ToImage"/>: a shared pool would
    /// keep every painting buffer alive for the whole run after the art is made.
    /// </remarks>
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public float CenterX => Width * 0.5f;

    public float CenterY => Height * 0.5f;

    public void Fill(Shape shape, Color4 color, Blend blend = Blend.Over, float feather = 1f) =>
        Fill(shape, [MethodImpl(AggressiveOptimization)] (_, _) => color, blend, feather);

    /// <summary>Fills a shape; <paramref name="feather"/> is the width of the soft edge in pixels.</summary>
    public void Fill(Shape shape, Paint paint, Blend blend = Blend.Over, float feather = 1f)
    {
        var inv = 1f / MathF.Max(feather, 1e-3f);
        Cover(shape.Bounds.Inflate(feather + 1f), [MethodImpl(AggressiveOptimization)] (x, y) => Math.Clamp(0.5f - shape.Distance(x, y) * inv, 0f, 1f), paint, blend);
    }

    /// <summary>
    /// Fills with the paint sampled n x n times per pixel: for paints with hard inner edges,
    /// such as gem facets, which would otherwise show stair steps.
    /// </summary>
    /// <param name="fine">Which pixels need the extra samples; the rest take one at their centre.</param>
    [MethodImpl(AggressiveOptimization)]
    public void FillFine(Shape shape, Paint paint, int n = 3, Blend blend = Blend.Over, Func<int, int, bool>? fine = null)
    {
        var b = Clip(shape.Bounds.Inflate(2f));
        var step = 1f / n;
        var weight = 1f / (n * n);
        for (var y = b.Y0; y < b.Y1; y++)
        {
            for (var x = b.X0; x < b.X1; x++)
            {
                var cov = Math.Clamp(0.5f - shape.Distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }
                if (fine is not null && !fine(x, y))
                {
                    var one = paint(x + 0.5f, y + 0.5f);
                    Put(x, y, one.R * one.A, one.G * one.A, one.B * one.A, one.A, cov, blend);
                    continue;
                }
                float r = 0, g = 0, bl = 0, a = 0;
                for (var j = 0; j < n; j++)
                {
                    for (var i = 0; i < n; i++)
                    {
                        var c = paint(x + (i + 0.5f) * step, y + (j + 0.5f) * step);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        bl += c.B * c.A;
                        a += c.A;
                    }
                }
                Put(x, y, r * weight, g * weight, bl * weight, a * weight, cov, blend);
            }
        }
    }

    public void Stroke(Shape shape, float width, Color4 color, Blend blend = Blend.Over) =>
        Fill(shape.Ring(width), color, blend);

    public void Stroke(Shape shape, float width, Paint paint, Blend blend = Blend.Over) =>
        Fill(shape.Ring(width), paint, blend);

    /// <summary>A soft halo around a shape that fades to nothing over <paramref name="radius"/> pixels.</summary>
    public void Glow(Shape shape, float radius, Color4 color, Blend blend = Blend.Add, bool inside = true)
    {
        Cover(shape.Bounds.Inflate(radius + 1f), [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var d = shape.Distance(x, y);
            if (d <= 0f)
            {
                return inside ? 1f : 0f;
            }
            var t = 1f - d / radius;
            return t <= 0f ? 0f : t * t * t;
        }, [MethodImpl(AggressiveOptimization)] (_, _) => color, blend);
    }

    /// <summary>A blurred copy of the shape offset by (dx, dy), for drop shadows.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Color4 color)
    {
        var moved = shape.Move(dx, dy);
        Cover(moved.Bounds.Inflate(blur + 1f), [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var t = Math.Clamp(0.5f - moved.Distance(x, y) / blur, 0f, 1f);
            return t * t * (3f - 2f * t);
        }, [MethodImpl(AggressiveOptimization)] (_, _) => color, Blend.Over);
    }

    /// <summary>Paints every pixel from a function giving colour directly, for backgrounds and noise.</summary>
    public void Paint(Paint paint, Blend blend = Blend.Over) =>
        Cover(new RectF(0, 0, Width, Height), [MethodImpl(AggressiveOptimization)] (_, _) => 1f, paint, blend);

    public Color4 Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        return a <= 0f ? Color4.Clear : new Color4(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Draws another canvas onto this one at an offset (whole pixels).</summary>
    [MethodImpl(AggressiveOptimization)]
    public void Draw(Canvas src, int ox, int oy, float opacity = 1f)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = y + oy;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }
            for (var x = 0; x < src.Width; x++)
            {
                var tx = x + ox;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }
                var s = (y * src.Width + x) * 4;
                var sa = src._px[s + 3] * opacity;
                if (sa <= 0f)
                {
                    continue;
                }
                var d = (ty * Width + tx) * 4;
                var k = 1f - sa;
                _px[d] = src._px[s] * opacity + _px[d] * k;
                _px[d + 1] = src._px[s + 1] * opacity + _px[d + 1] * k;
                _px[d + 2] = src._px[s + 2] * opacity + _px[d + 2] * k;
                _px[d + 3] = sa + _px[d + 3] * k;
            }
        }
    }

    [MethodImpl(AggressiveOptimization)]
    public RgbaImage ToImage()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = Math.Clamp(_px[i + 3], 0f, 1f);
            if (a <= 0.5f / 255f)
            {
                continue;
            }
            var inv = 1f / MathF.Max(_px[i + 3], 1e-6f);
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        _px = [];
        return new RgbaImage(Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private (int X0, int Y0, int X1, int Y1) Clip(RectF r) =>
        (Math.Max(0, (int)MathF.Floor(r.X0)), Math.Max(0, (int)MathF.Floor(r.Y0)),
         Math.Min(Width, (int)MathF.Ceiling(r.X1)), Math.Min(Height, (int)MathF.Ceiling(r.Y1)));

    [MethodImpl(AggressiveOptimization)]
    private void Cover(RectF area, Func<float, float, float> coverage, Paint paint, Blend blend)
    {
        var b = Clip(area);
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0)
        {
            return;
        }
        // Big areas (backgrounds, beams) are split by rows; every row writes only its own pixels.
        if ((b.X1 - b.X0) * (b.Y1 - b.Y0) >= 40_000)
        {
            Parallel.For(b.Y0, b.Y1, y => CoverRow(y, b.X0, b.X1, coverage, paint, blend));
            return;
        }
        for (var y = b.Y0; y < b.Y1; y++)
        {
            CoverRow(y, b.X0, b.X1, coverage, paint, blend);
        }
    }

    [MethodImpl(AggressiveOptimization)]
    private void CoverRow(int y, int x0, int x1, Func<float, float, float> coverage, Paint paint, Blend blend)
    {
        var py = y + 0.5f;
        for (var x = x0; x < x1; x++)
        {
            var px = x + 0.5f;
            var cov = coverage(px, py);
            if (cov <= 0f)
            {
                continue;
            }
            var c = paint(px, py);
            Put(x, y, c.R * c.A, c.G * c.A, c.B * c.A, c.A, cov, blend);
        }
    }

    /// <summary>Composites one premultiplied sample with the given coverage.</summary>
    [MethodImpl(AggressiveOptimization)]
    private void Put(int x, int y, float r, float g, float b, float a, float cov, Blend blend)
    {
        var i = (y * Width + x) * 4;
        r *= cov;
        g *= cov;
        b *= cov;
        a *= cov;
        switch (blend)
        {
            case Blend.Over:
                {
                    var k = 1f - a;
                    _px[i] = r + _px[i] * k;
                    _px[i + 1] = g + _px[i + 1] * k;
                    _px[i + 2] = b + _px[i + 2] * k;
                    _px[i + 3] = a + _px[i + 3] * k;
                    break;
                }
            case Blend.Add:
                {
                    // Light on an empty pixel becomes visible light of its own.
                    _px[i] += r;
                    _px[i + 1] += g;
                    _px[i + 2] += b;
                    _px[i + 3] = MathF.Min(1f, _px[i + 3] + a);
                    break;
                }
            case Blend.Atop:
                {
                    var da = _px[i + 3];
                    var k = 1f - a;
                    _px[i] = r * da + _px[i] * k;
                    _px[i + 1] = g * da + _px[i + 1] * k;
                    _px[i + 2] = b * da + _px[i + 2] * k;
                    break;
                }
            case Blend.Erase:
                {
                    var k = 1f - a;
                    _px[i] *= k;
                    _px[i + 1] *= k;
                    _px[i + 2] *= k;
                    _px[i + 3] *= k;
                    break;
                }
        }
    }
}

/// <summary>Ready-made paints: gradients along a line or out from a centre.</summary>
internal static class Paints
{
    public static Paint Linear(float x0, float y0, float x1, float y1, params Color4[] stops)
    {
        float dx = x1 - x0, dy = y1 - y0;
        var inv = 1f / (dx * dx + dy * dy);
        return [MethodImpl(AggressiveOptimization)] (x, y) => Color4.Ramp(((x - x0) * dx + (y - y0) * dy) * inv, stops);
    }

    public static Paint Vertical(float top, float bottom, params Color4[] stops) => Linear(0, top, 0, bottom, stops);

    public static Paint Radial(float cx, float cy, float r, params Color4[] stops) =>
        [MethodImpl(AggressiveOptimization)] (x, y) => Color4.Ramp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, stops);
}
