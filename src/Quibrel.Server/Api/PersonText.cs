using System.Globalization;
using System.Text;

namespace Quibrel.Server.Api;

/// <summary>
/// Text that people read and compare: e-mail addresses and user names. It is taken in its
/// composed form (NFC), so that the same letters typed two ways are one text, and refused when
/// it could pass for another text: characters that show nothing (control, format, fillers and
/// the other default-ignorable code points), code points with no character yet, private-use
/// characters, spaces other than the plain space, a heap of combining marks, or nothing but
/// spaces. Addresses are compared by <see cref="EmailKey"/>.
/// </summary>
internal static class PersonText
{
    /// <summary>Combining marks one letter may carry: enough for any script, too few to smear a name across lines.</summary>
    public const int MaxMarks = 4;

    /// <summary>
    /// Unicode's default-ignorable code points (DerivedCoreProperties), which show as nothing,
    /// and the blanks that show as a space yet are letters or symbols (fillers, the blank Braille cell).
    /// </summary>
    private static readonly (int First, int Last)[] Invisible =
    [
        (0x00AD, 0x00AD), (0x034F, 0x034F), (0x061C, 0x061C), (0x115F, 0x1160), (0x17B4, 0x17B5), (0x180B, 0x180F),
        (0x200B, 0x200F), (0x202A, 0x202E), (0x2060, 0x206F), (0x2800, 0x2800), (0x3164, 0x3164), (0xFE00, 0xFE0F),
        (0xFEFF, 0xFEFF), (0xFFA0, 0xFFA0), (0xFFF0, 0xFFF8), (0x1BCA0, 0x1BCA3), (0x1D173, 0x1D17A), (0xE0000, 0xE0FFF),
    ];

    /// <summary>The comparison key of an address: compatibility forms and letter case do not tell two accounts apart.</summary>
    public static string EmailKey(string email) =>
        email.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>The NFC form of <paramref name="text"/> when it may be a name or address; else why not, as the end of a sentence about it.</summary>
    public static bool TryAccept(string text, out string normalised, out string problem)
    {
        problem = "";
        normalised = text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
        if (normalised.Trim().Length == 0)
        {
            problem = "must not be empty or only spaces";
            return false;
        }
        var marks = 0;
        var first = true;
        foreach (var rune in normalised.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
            {
                if (first || ++marks > MaxMarks)
                {
                    problem = $"must not begin with a combining mark or put more than {MaxMarks} on one letter";
                    return false;
                }
            }
            else
            {
                marks = 0;
            }
            first = false;
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
                || IsInvisible(rune.Value))
            {
                problem = "must not contain control, format (zero-width, bidirectional), invisible or private-use characters";
                return false;
            }
            if (category == UnicodeCategory.OtherNotAssigned)
            {
                problem = "must not contain code points that are not characters (yet)";
                return false;
            }
            if (rune.Value != ' ' && (Rune.IsWhiteSpace(rune) || category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
            {
                problem = "must not contain spaces other than the plain space";
                return false;
            }
        }
        return true;
    }

    private static bool IsInvisible(int codePoint)
    {
        foreach (var (from, to) in Invisible)
            if (codePoint >= from && codePoint <= to)
                return true;
        return false;
    }
}
