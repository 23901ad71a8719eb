using System.Globalization;

namespace Quibrel.Board;

/// <summary>Why a level map was refused.</summary>
public sealed class MapRefusedException(string message) : Exception(message);

/// <summary>
/// Reads a level map: the text is split at every tab and line feed, the first 63 pieces are the
/// codes, piece k standing at column k mod 7 of row 8 - k / 7 (the first line is the top row).
/// </summary>
public static class MapText
{
    public const int Columns = 7;
    public const int Rows = 9;
    public const int CellCount = Columns * Rows;

    /// <summary>Parses a map; a map with fewer than 63 readable values, or with a code the board does not know, is refused.</summary>
    public static int[,] Parse(string text, string mapName)
    {
        var pieces = text.Split('\t', '\n');
        var map = new int[Columns, Rows];
        for (var k = 0; k < CellCount; k++)
        {
            if (k >= pieces.Length)
            {
                throw new MapRefusedException($"map '{mapName}' has only {CountReadable(pieces)} readable values; 63 are needed");
            }
            if (!int.TryParse(pieces[k].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
            {
                throw new MapRefusedException(
                    $"map '{mapName}' has an unreadable value '{Shorten(pieces[k])}' at line {k / Columns + 1}, column {k % Columns + 1}");
            }
            if (!IsKnownCode(code))
            {
                throw new MapRefusedException(
                    $"map '{mapName}' has the unknown cell code {code} at line {k / Columns + 1}, column {k % Columns + 1}");
            }
            map[k % Columns, Rows - 1 - k / Columns] = code;
        }
        return map;
    }

    /// <summary>Holes (0 or less), blocks of 1..3 layers, and locks (x4) or ice (x5) over them.</summary>
    public static bool IsKnownCode(int code) => code <= 0 || code is >= 1 and <= 3 || (code / 10 is >= 1 and <= 3 && code % 10 is 4 or 5);

    static int CountReadable(string[] pieces) =>
        pieces.Count(p => int.TryParse(p.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));

    static string Shorten(string piece)
    {
        var t = piece.Trim();
        return t.Length <= 12 ? t : t[..12] + "…";
    }
}
