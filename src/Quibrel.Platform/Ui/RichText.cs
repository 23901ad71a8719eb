using System.Text;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

/// <summary>How a stretch of rich text moves: still, flying in from pieces, bouncing, or shaking.</summary>
public enum TextEffect { None, Explode, Bounce, Shake }

/// <summary>
/// The small rich-text language of UI texts: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (nested); the
/// moving stretches &lt;expl&gt; (the letters fly together as the text appears), &lt;bounce&gt;
/// (the letters hop in a wave) and &lt;share&gt; (the letters shake); &lt;b&gt;, &lt;i&gt; and
/// &lt;size=…&gt; are accepted and ignored. Unknown or broken tags stay as text.
/// </summary>
public static class RichText
{
    public readonly record struct Run(string Text, Rgba? Color, TextEffect Effect = TextEffect.None);

    static readonly (string Tag, TextEffect Effect)[] Effects = [("expl", TextEffect.Explode), ("bounce", TextEffect.Bounce), ("share", TextEffect.Shake)];

    public static IReadOnlyList<Run> Parse(string text)
    {
        var runs = new List<Run>();
        var colours = new Stack<Rgba>();
        var effects = new Stack<TextEffect>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text[(i + 1)..close]))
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
            runs.Add(new Run(sb.ToString(), colours.Count > 0 ? colours.Peek() : null, effects.Count > 0 ? effects.Peek() : TextEffect.None));
            sb.Clear();
        }

        bool TryTag(string tag)
        {
            var t = tag.Trim();
            if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Rgba.TryParse(t[6..], out var c))
            {
                Flush();
                colours.Push(c);
                return true;
            }
            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase) && colours.Count > 0)
            {
                Flush();
                colours.Pop();
                return true;
            }
            foreach (var (name, effect) in Effects)
            {
                if (t.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    effects.Push(effect);
                    return true;
                }
                // A closing tag closes only the stretch it names.
                if (t.Equals("/" + name, StringComparison.OrdinalIgnoreCase) && effects.Count > 0 && effects.Peek() == effect)
                {
                    Flush();
                    effects.Pop();
                    return true;
                }
            }
            return t is "b" or "/b" or "i" or "/i" or "/size" || t.StartsWith("size=", StringComparison.OrdinalIgnoreCase);
        }
    }

    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));
}
