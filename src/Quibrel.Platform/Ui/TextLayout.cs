namespace Quibrel.Platform.Ui;

/// <summary>
/// Lays a rich text out in lines: the text's own line breaks, and breaks between words wherever a
/// line would be wider than the room; a word wider than the room stands alone on its line.
/// Neighbouring pieces that look alike are joined into one run. The width of a run comes from the
/// host's font through <c>measure</c>; runs on a line are <c>spacing</c> apart, as the host draws them.
/// </summary>
public static class TextLayout
{
    public static List<IReadOnlyList<RichText.Run>> Lines(string text, bool rich, float width, Func<string, float> measure, float spacing = 0f)
    {
        var lines = new List<IReadOnlyList<RichText.Run>>();
        // Tags may span a line break: the text is parsed whole, then cut at the breaks.
        IReadOnlyList<RichText.Run> runs = rich ? RichText.Parse(text) : [new RichText.Run(text, null)];
        foreach (var source in SplitLines(runs))
        {
            if (Width(source, measure, spacing) <= width) lines.Add(source);
            else lines.AddRange(Wrapped(source, width, measure, spacing));
        }
        return lines;
    }

    public static float Width(IReadOnlyList<RichText.Run> runs, Func<string, float> measure, float spacing) =>
        runs.Sum(r => measure(r.Text)) + spacing * Math.Max(0, runs.Count - 1);

    static List<IReadOnlyList<RichText.Run>> SplitLines(IReadOnlyList<RichText.Run> runs)
    {
        var result = new List<IReadOnlyList<RichText.Run>>();
        var line = new List<RichText.Run>();
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                {
                    result.Add(line);
                    line = new List<RichText.Run>();
                }
                if (parts[i].Length > 0) line.Add(run with { Text = parts[i] });
            }
        }
        result.Add(line);
        return result;
    }

    static List<IReadOnlyList<RichText.Run>> Wrapped(IReadOnlyList<RichText.Run> runs, float width, Func<string, float> measure, float spacing)
    {
        var words = runs.SelectMany(r => r.Text.Split(' ').Select((word, i) => r with { Text = i == 0 ? word : " " + word })).ToList();
        var result = new List<IReadOnlyList<RichText.Run>>();
        var line = new List<RichText.Run>();
        foreach (var piece in words)
        {
            var candidate = new List<RichText.Run>(line) { piece };
            var atWordStart = piece.Text.StartsWith(' ') || (line.Count > 0 && line[^1].Text.EndsWith(' '));
            if (line.Count > 0 && atWordStart && Width(Merge(candidate), measure, spacing) > width)
            {
                result.Add(TrimEnd(Merge(line)));
                line = [piece with { Text = piece.Text.TrimStart(' ') }];
            }
            else
            {
                // A line never starts with the blanks between words.
                line = line.All(r => r.Text.Trim().Length == 0) ? [.. line, piece with { Text = piece.Text.TrimStart(' ') }] : candidate;
            }
        }
        if (line.Count > 0) result.Add(Merge(line));
        return result;
    }

    /// <summary>The blanks a line ends on at a break are not drawn (they would push a centred line off its middle).</summary>
    static List<RichText.Run> TrimEnd(List<RichText.Run> runs)
    {
        while (runs.Count > 0 && runs[^1].Text.TrimEnd(' ').Length == 0) runs.RemoveAt(runs.Count - 1);
        if (runs.Count > 0) runs[^1] = runs[^1] with { Text = runs[^1].Text.TrimEnd(' ') };
        return runs;
    }

    /// <summary>Neighbouring pieces of one colour and effect drawn as one run.</summary>
    static List<RichText.Run> Merge(List<RichText.Run> pieces)
    {
        var merged = new List<RichText.Run>();
        foreach (var p in pieces)
        {
            if (p.Text.Length == 0) continue;
            if (merged.Count > 0 && merged[^1].Color == p.Color && merged[^1].Effect == p.Effect) merged[^1] = merged[^1] with { Text = merged[^1].Text + p.Text };
            else merged.Add(p);
        }
        return merged;
    }
}
