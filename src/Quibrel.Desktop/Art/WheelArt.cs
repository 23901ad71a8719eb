using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>The prize wheel of the home screen and the pointer above it.</summary>
internal static class WheelArt
{
    public const int Slices = 10;

    static readonly Color4[] SliceColours =
    [
        Color4.Hex(0xff5a7a), Color4.Hex(0xffb03a), Color4.Hex(0x4ac8ff), Color4.Hex(0x8a5aff), Color4.Hex(0x5adc8a),
    ];

    /// <summary>Ten slices, slice 1 centred at the top and the rest clockwise, inside a gold rim studded with lights.</summary>
    public static RgbaImage Wheel()
    {
        const int s = 480;
        const float c = s / 2f, rim = 226f, face = 204f;
        var canvas = new Canvas(s, s);
        var outer = Shapes.Circle(c, c, rim);
        Looks.DropShadow(canvas, outer, 4f, 8f, 0.5f);
        canvas.Fill(outer, Paints.Radial(c - 60, c - 80, 300, Color4.Hex(0xfff2a0), Color4.Hex(0xe8a020), Color4.Hex(0x8a4a08)));
        Looks.Bevel(canvas, outer, 6f, 0.6f, 0.5f);
        var disc = Shapes.Circle(c, c, face);
        var step = MathF.Tau / Slices;
        canvas.Fill(disc, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            // Angle clockwise from the top, shifted half a slice so that slice 1 is centred at the top.
            var a = MathF.Atan2(x - c, c - y) + step / 2f;
            if (a < 0) a += MathF.Tau;
            var index = (int)(a / step) % Slices;
            var within = a / step - MathF.Floor(a / step);
            var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / face;
            var colour = SliceColours[index % SliceColours.Length];
            colour = Color4.Lerp(colour, Color4.White, 0.28f * (1f - r));
            colour = Color4.Lerp(colour, Color4.Hex(0x2a0a3a), 0.22f * r * r);
            // A thin light line between slices.
            var edge = MathF.Min(within, 1f - within) * step * r * face;
            if (edge < 1.6f) colour = Color4.Lerp(colour, Color4.Hex(0xfff4d0), 0.9f * (1f - edge / 1.6f));
            return colour;
        });
        Looks.Bevel(canvas, disc, 5f, 0.3f, 0.55f, sunk: true);
        for (var i = 0; i < Slices * 2; i++)
        {
            var a = i * MathF.Tau / (Slices * 2);
            var bulb = Shapes.Circle(c + MathF.Sin(a) * 215f, c - MathF.Cos(a) * 215f, 6.5f);
            canvas.Fill(bulb, i % 2 == 0 ? Color4.Hex(0xfffbe8) : Color4.Hex(0xffe070));
            canvas.Glow(bulb, 6f, Color4.Hex(0xfff0a0, 0.5f), inside: false);
        }
        var hub = Shapes.Circle(c, c, 34f);
        Looks.DropShadow(canvas, hub, 2f, 4f, 0.5f);
        canvas.Fill(hub, Paints.Radial(c - 10, c - 12, 44, Color4.Hex(0xfff6c0), Color4.Hex(0xf0b020), Color4.Hex(0xa06000)));
        Looks.Bevel(canvas, hub, 4f, 0.6f, 0.5f);
        canvas.Fill(Shapes.Star(c, c + 1, 18, 8, 5), Paints.Vertical(c - 18, c + 18, Color4.Hex(0xfffbd0), Color4.Hex(0xffc830)));
        return canvas.ToImage();
    }

    /// <summary>The pointer that stands over the top of the wheel, its tip down.</summary>
    public static RgbaImage Pointer()
    {
        const int w = 72, h = 96;
        var canvas = new Canvas(w, h);
        var shape = Shapes.Polygon(new Vector2(8, 10), new Vector2(64, 10), new Vector2(36, 88)).Union(Shapes.Circle(36, 26, 20));
        Looks.DropShadow(canvas, shape, 3f, 4f, 0.5f);
        canvas.Fill(shape, Paints.Vertical(6, 90, Color4.Hex(0xff8aa0), Color4.Hex(0xd8204a)));
        Looks.Bevel(canvas, shape, 4f, 0.6f, 0.5f);
        canvas.Fill(Shapes.Circle(36, 26, 8), Color4.Hex(0xfff4e0));
        return canvas.ToImage();
    }
}
