namespace Quibrel.Platform.Ui;

/// <summary>
/// Where a text's lines stand in its rectangle, as the host draws them: the size in pixels, the
/// gap between letters, and each line's left and top, on whole pixels so that a text standing still
/// never shifts by a fraction of a pixel from one frame to the next (which reads as a shimmer).
/// </summary>
public static class TextPlacement
{
    /// <summary>Line height as a share of the text's size.</summary>
    public const float LineHeight = 1.12f;

    public readonly record struct Line(IReadOnlyList<RichText.Run> Runs, float[] Widths, float Left, float Top, float Width);

    /// <summary>The drawn size in pixels of a text whose rectangle is scaled by <paramref name="scaleY"/>.</summary>
    public static float Size(UIText text, float scaleY) => text.FontSize * scaleY;

    public static float Spacing(float size) => size / 24f;

    /// <summary>Places laid-out lines (with their runs' widths) in the rectangle at x, y of w by h.</summary>
    public static List<Line> Place(UIText text, List<IReadOnlyList<RichText.Run>> lines, float[][] widths, float x, float y, float w, float h, float size)
    {
        var spacing = Spacing(size);
        var lineHeight = size * LineHeight;
        var top = y + h / 2f - lineHeight * lines.Count / 2f;
        var placed = new List<Line>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var total = widths[i].Sum() + spacing * Math.Max(0, widths[i].Length - 1);
            var left = text.Align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - total,
                _ => x + (w - total) / 2f,
            };
            var lineTop = top + i * lineHeight + (lineHeight - size) / 2f;
            placed.Add(new Line(lines[i], widths[i], MathF.Round(left), MathF.Round(lineTop), total));
        }
        return placed;
    }

    /// <summary>Lays the text out in its rectangle with <paramref name="measure"/> (a piece's width at this size) and places the lines.</summary>
    public static List<Line> Layout(UIText text, float x, float y, float w, float h, float size, Func<string, float> measure)
    {
        var lines = TextLayout.Lines(text.Text, text.RichText, w, measure, Spacing(size));
        var widths = lines.Select(line => line.Select(r => measure(r.Text)).ToArray()).ToArray();
        return Place(text, lines, widths, x, y, w, h, size);
    }
}
