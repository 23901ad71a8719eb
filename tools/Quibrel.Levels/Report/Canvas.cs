namespace Quibrel.Levels.Report;

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>An RGB picture to draw the report's plots on: rectangles, anti-aliased lines and discs, and pixel-font text. y grows downwards.</summary>
public sealed class Canvas
{
    readonly byte[] _rgb;

    public Canvas(int width, int height, Rgb background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    public ReadOnlySpan<byte> Rgb => _rgb;

    public Rgb this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return new Rgb(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public byte[] ToPng() => PngWriter.Encode(Width, Height, _rgb);

    /// <summary>Mixes a colour into a pixel by a coverage from 0 (nothing) to 1 (the colour alone); pixels off the canvas are skipped.</summary>
    public void Blend(int x, int y, Rgb c, double coverage)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || coverage <= 0) return;
        var a = Math.Min(1, coverage);
        var i = (y * Width + x) * 3;
        _rgb[i] = (byte)Math.Round(_rgb[i] + (c.R - _rgb[i]) * a);
        _rgb[i + 1] = (byte)Math.Round(_rgb[i + 1] + (c.G - _rgb[i + 1]) * a);
        _rgb[i + 2] = (byte)Math.Round(_rgb[i + 2] + (c.B - _rgb[i + 2]) * a);
    }

    public void FillRect(int x, int y, int width, int height, Rgb c)
    {
        for (var j = Math.Max(0, y); j < Math.Min(Height, y + height); j++)
        for (var i = Math.Max(0, x); i < Math.Min(Width, x + width); i++)
            Blend(i, j, c, 1);
    }

    /// <summary>A line of the given width between two points, its edges smoothed by the share of each pixel it covers.</summary>
    public void Line(double x0, double y0, double x1, double y1, double width, Rgb c)
    {
        var half = width / 2;
        var left = (int)Math.Floor(Math.Min(x0, x1) - half - 1);
        var right = (int)Math.Ceiling(Math.Max(x0, x1) + half + 1);
        var top = (int)Math.Floor(Math.Min(y0, y1) - half - 1);
        var bottom = (int)Math.Ceiling(Math.Max(y0, y1) + half + 1);
        double dx = x1 - x0, dy = y1 - y0;
        var length2 = dx * dx + dy * dy;
        for (var y = top; y <= bottom; y++)
        for (var x = left; x <= right; x++)
        {
            double px = x + 0.5 - x0, py = y + 0.5 - y0;
            var t = length2 == 0 ? 0 : Math.Clamp((px * dx + py * dy) / length2, 0, 1);
            double ex = px - t * dx, ey = py - t * dy;
            Blend(x, y, c, half + 0.5 - Math.Sqrt(ex * ex + ey * ey));
        }
    }

    /// <summary>A vertical line of dashes (dash and gap in pixels), one pixel wide.</summary>
    public void DashedVertical(int x, int top, int bottom, int dash, int gap, Rgb c)
    {
        for (var y = top; y <= bottom; y++)
            if ((y - top) % (dash + gap) < dash) Blend(x, y, c, 1);
    }

    public void Disc(double cx, double cy, double radius, Rgb c)
    {
        for (var y = (int)Math.Floor(cy - radius - 1); y <= (int)Math.Ceiling(cy + radius + 1); y++)
        for (var x = (int)Math.Floor(cx - radius - 1); x <= (int)Math.Ceiling(cx + radius + 1); x++)
        {
            double ex = x + 0.5 - cx, ey = y + 0.5 - cy;
            Blend(x, y, c, radius + 0.5 - Math.Sqrt(ex * ex + ey * ey));
        }
    }

    /// <summary>A circle outline: the ring between radius - thickness and radius.</summary>
    public void Ring(double cx, double cy, double radius, double thickness, Rgb c)
    {
        for (var y = (int)Math.Floor(cy - radius - 1); y <= (int)Math.Ceiling(cy + radius + 1); y++)
        for (var x = (int)Math.Floor(cx - radius - 1); x <= (int)Math.Ceiling(cx + radius + 1); x++)
        {
            double ex = x + 0.5 - cx, ey = y + 0.5 - cy;
            var d = Math.Sqrt(ex * ex + ey * ey);
            Blend(x, y, c, Math.Min(radius + 0.5 - d, d - (radius - thickness) + 0.5));
        }
    }

    /// <summary>Text in the pixel font with its top-left corner at (x, y), each font pixel drawn as a scale x scale square.</summary>
    public void Text(int x, int y, string text, int scale, Rgb c)
    {
        for (var k = 0; k < text.Length; k++)
        {
            var left = x + k * PixelFont.Advance * scale;
            for (var gy = 0; gy < PixelFont.Height; gy++)
            for (var gx = 0; gx < PixelFont.Width; gx++)
                if (PixelFont.Pixel(text[k], gx, gy)) FillRect(left + gx * scale, y + gy * scale, scale, scale, c);
        }
    }

    /// <summary>Text turned a quarter left (reading upwards), with the bottom-left corner of its first letter at (x, y).</summary>
    public void TextUpwards(int x, int y, string text, int scale, Rgb c)
    {
        for (var k = 0; k < text.Length; k++)
        {
            var bottom = y - k * PixelFont.Advance * scale;
            for (var gy = 0; gy < PixelFont.Height; gy++)
            for (var gx = 0; gx < PixelFont.Width; gx++)
                if (PixelFont.Pixel(text[k], gx, gy)) FillRect(x + gy * scale, bottom - (gx + 1) * scale, scale, scale, c);
        }
    }

    public enum Align
    {
        Left,
        Centre,
        Right,
    }

    public void Text(int x, int y, string text, int scale, Rgb c, Align align)
    {
        var w = PixelFont.Measure(text, scale);
        Text(align switch { Align.Centre => x - w / 2, Align.Right => x - w, _ => x }, y, text, scale, c);
    }
}
