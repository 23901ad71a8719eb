using System.Globalization;

namespace Quibrel.Board;

/// <summary>Why a level map was refused.</summary>
public sealed class MapRefusedException(string message) : Exception(message);

/// <summary>
/// Reads a level map: exactly 9 lines (the first is the top row) of 7 tab-separated cell codes,
/// left to right. Line ends may be LF or CRLF, the last line may end with one, a byte-order mark
/// is skipped, and spaces around a value are ignored; anything else is refused with the row and
/// the reason.
/// </summary>
public static class MapText
{
    public const int Columns = 7;
    public const int Rows = 9;
    public const int CellCount = Columns * Rows;

    /// <summary>Largest map file read; a real map is a few hundred bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Parses a map; a map of another shape, or with a value the board does not know, is refused.</summary>
    public static int[,] Parse(string text, string mapName)
    {
        var lines = text.TrimStart('\uFEFF').Split('\n');
        if (lines.Length > 1 && lines[^1].Length == 0) lines = lines[..^1]; // one closing line end
        if (lines.Length != Rows)
        {
            throw new MapRefusedException(
                $"map '{mapName}' has {lines.Length} {(lines.Length == 1 ? "row" : "rows")}; a map is {Rows} rows of {Columns} values");
        }
        var map = new int[Columns, Rows];
        for (var row = 0; row < Rows; row++)
        {
            var values = lines[row].TrimEnd('\r').Split('\t');
            if (values.Length != Columns)
            {
                throw new MapRefusedException(
                    $"map '{mapName}' row {row + 1} has {values.Length} {(values.Length == 1 ? "value" : "values")}; each row has {Columns}, separated by tabs");
            }
            for (var column = 0; column < Columns; column++)
            {
                var value = values[column];
                if (!int.TryParse(value.Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                {
                    throw new MapRefusedException(
                        $"map '{mapName}' has an unreadable value '{Shorten(value)}' at row {row + 1}, column {column + 1}");
                }
                if (!IsKnownCode(code))
                {
                    throw new MapRefusedException(
                        $"map '{mapName}' has the unknown cell code {code} at row {row + 1}, column {column + 1}");
                }
                map[column, Rows - 1 - row] = code;
            }
        }
        return map;
    }

    /// <summary>Holes (0 or less), blocks of 1..3 layers, and locks (x4) or ice (x5) over them.</summary>
    public static bool IsKnownCode(int code) => code <= 0 || code is >= 1 and <= 3 || (code / 10 is >= 1 and <= 3 && code % 10 is 4 or 5);

    static string Shorten(string piece)
    {
        var t = piece.Trim();
        return t.Length <= 12 ? t : t[..12] + "…";
    }
}
