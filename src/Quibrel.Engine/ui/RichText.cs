/*
 * Turns tagged text into a flat list of coloured runs in one left-to-right scan. Parse buffers
 * plain characters, and TryTag flushes them under the colour on top of the stack before changing
 * that stack. Strip joins the runs, which leaves the text without its recognised tags.
 */
using System.Text;

namespace Quibrel.Platform;

/// <summary>
/// The small rich-text language of UI texts: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (nested),
/// with &lt;b&gt;, &lt;i&gt; and &lt;size=…&gt; accepted and ignored. Unknown or broken tags stay as text.
/// </summary>
public static class RichText
{
    public readonly record struct Run(string Text, Rgba? Color);

    public static IReadOnlyList<Run> Parse(string text)
    {
        var runs = new List<Run>();
        var colours = new Stack<Rgba>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Without a later '>' this is -1, so the '<' is copied as text and the scan moves
                // on one character.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text[(i + 1)..close], colours))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colours.Count > 0 ? colours.Peek() : null));
            sb.Clear();
        }

        bool TryTag(string tag, Stack<Rgba> stack)
        {
            var t = tag.Trim();
            if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Rgba.TryParse(t[6..], out var c))
            {
                // Flushing before the push keeps earlier text in its old colour:
                // "a<color=#FF0000>b" gives "a" with null, then "b" in red.
                Flush();
                stack.Push(c);
                return true;
            }
            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
            {
                Flush();
                stack.Pop();
                return true;
            }
            // These tags vanish without a flush, so "x<b>y</b>" stays one run, "xy".
            return t is "b" or "/b" or "i" or "/i" or "/size" || t.StartsWith("size=", StringComparison.OrdinalIgnoreCase);
        }
    }

    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));
}
