using System.Numerics;

namespace Quibrel.Desktop.Art;

/// <summary>
/// Our own chunky stroke font: each glyph is a few centre lines in a box one unit tall, drawn
/// with round caps. Only what the game prints as art: digits and the letters of "LEVEL".
/// </summary>
internal static class VectorFont
{
    private sealed record Glyph(float Width, Vector2[][] Lines);

    private static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['0'] = new(0.62f, [Shapes.Arc(0.31f, 0.5f, 0.31f, 0.5f, 0f, MathF.Tau, 40)]),
        ['1'] = new(0.36f, [[new(0f, 0.2f), new(0.3f, 0f), new(0.3f, 1f)]]),
        ['2'] = new(0.62f, [[.. Shapes.Arc(0.3f, 0.3f, 0.3f, 0.3f, MathF.PI, MathF.Tau + 0.55f, 18), new(0f, 1f), new(0.64f, 1f)]]),
        ['3'] = new(0.6f,
        [
            Shapes.Arc(0.29f, 0.25f, 0.27f, 0.25f, MathF.PI * 1.12f, MathF.PI * 2.5f, 18),
            Shapes.Arc(0.29f, 0.75f, 0.31f, 0.25f, -MathF.PI * 0.5f, MathF.PI * 0.88f, 18),
        ]),
        ['4'] = new(0.64f, [[new(0.46f, 1f), new(0.46f, 0f), new(0f, 0.68f), new(0.64f, 0.68f)]]),
        ['5'] = new(0.6f, [[new(0.56f, 0f), new(0.08f, 0f), new(0.04f, 0.45f), .. Shapes.Arc(0.3f, 0.68f, 0.3f, 0.32f, -MathF.PI * 0.75f, MathF.PI * 0.8f, 20)]]),
        ['6'] = new(0.62f,
        [
            Shapes.Arc(0.31f, 0.7f, 0.31f, 0.3f, 0f, MathF.Tau, 28),
            Shapes.Arc(0.62f, 0.7f, 0.62f, 0.7f, MathF.PI, MathF.PI * 1.38f, 12),
        ]),
        ['7'] = new(0.6f, [[new(0f, 0f), new(0.6f, 0f), new(0.2f, 1f)]]),
        ['8'] = new(0.62f,
        [
            Shapes.Arc(0.31f, 0.25f, 0.26f, 0.25f, 0f, MathF.Tau, 28),
            Shapes.Arc(0.31f, 0.73f, 0.31f, 0.27f, 0f, MathF.Tau, 28),
        ]),
        ['9'] = new(0.62f,
        [
            Shapes.Arc(0.31f, 0.3f, 0.31f, 0.3f, 0f, MathF.Tau, 28),
            Shapes.Arc(0f, 0.3f, 0.62f, 0.7f, 0f, MathF.PI * 0.38f, 12),
        ]),
        ['L'] = new(0.5f, [[new(0f, 0f), new(0f, 1f), new(0.5f, 1f)]]),
        ['E'] = new(0.52f, [[new(0.52f, 0f), new(0f, 0f), new(0f, 1f), new(0.52f, 1f)], [new(0f, 0.5f), new(0.42f, 0.5f)]]),
        ['V'] = new(0.66f, [[new(0f, 0f), new(0.33f, 1f), new(0.66f, 0f)]]),
        ['+'] = new(0.6f, [[new(0f, 0.5f), new(0.6f, 0.5f)], [new(0.3f, 0.2f), new(0.3f, 0.8f)]]),
    };

    /// <summary>Width in pixels of a line of text drawn <paramref name="height"/> tall with strokes of the given half-width.</summary>
    public static float Measure(string text, float height, float halfWidth, float spacing)
    {
        var inner = height - 2f * halfWidth;
        var w = 0f;
        foreach (var ch in text)
        {
            w += Glyphs[ch].Width * inner + 2f * halfWidth + spacing;
        }
        return w - spacing;
    }

    /// <summary>The shape of a line of text whose box has its top-left corner at (x, y).</summary>
    public static Shape Layout(string text, float x, float y, float height, float halfWidth, float spacing)
    {
        var inner = height - 2f * halfWidth;
        var lines = new List<Vector2[]>();
        var pen = x + halfWidth;
        foreach (var ch in text)
        {
            var g = Glyphs[ch];
            foreach (var line in g.Lines)
            {
                lines.Add(line.Select(p => new Vector2(pen + p.X * inner, y + halfWidth + p.Y * inner)).ToArray());
            }
            pen += g.Width * inner + 2f * halfWidth + spacing;
        }
        return Shapes.Strokes(halfWidth, [.. lines]);
    }

    /// <summary>The shape of a line of text centred on (cx, cy).</summary>
    public static Shape Centered(string text, float cx, float cy, float height, float halfWidth, float spacing)
    {
        var w = Measure(text, height, halfWidth, spacing);
        return Layout(text, cx - w * 0.5f, cy - height * 0.5f, height, halfWidth, spacing);
    }
}
