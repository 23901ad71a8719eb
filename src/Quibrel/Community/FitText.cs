
using Quibrel.Platform.Core;

namespace Quibrel.Community;

/// <summary>Players' words (level names, authors) cut with "…" to the width they are shown in, as the host's font draws them.</summary>
public static class FitText
{
    /// <summary><paramref name="text"/> as it fits in <paramref name="width"/> design pixels at <paramref name="fontSize"/>.</summary>
    public static string To(string text, float fontSize, float width)
    {
        if (Width(text, fontSize) <= width) return text;
        var cut = text.Length;
        while (cut > 1 && Width(text[..cut].TrimEnd() + "…", fontSize) > width) cut--;
        return text[..cut].TrimEnd() + "…";
    }

    static float Width(string text, float fontSize) => Engine.Shell.TextWidth(text, fontSize, fontSize / 24f);
}
