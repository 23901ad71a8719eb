/*
 * Checks how MapText.Parse turns tab-separated text into a grid of cell codes indexed [x, y], and
 * how it refuses unusable text. Accepted variants of line ends and spacing must give the same
 * values; refused ones must throw MapRefusedException with a message that names the map and the
 * place of the fault.
 */
using Quibrel.Board;

namespace Quibrel.Tests.Board;

public sealed class MapTextTests
{
    /// <summary>
    /// Rows are written with spaces to be readable and joined with tabs as Parse expects. A tab
    /// already in a row is kept, which the cases with two tabs in a row rely on.
    /// </summary>
    static string Lines(params string[] rows) => string.Join("\n", rows.Select(r => r.Replace(' ', '\t')));

    [Fact]
    public void First_line_is_the_top_row_and_each_line_runs_left_to_right()
    {
        var text = Lines("1 2 3 14 15 24 25", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0",
            "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "35 0 0 0 0 0 -1");
        var map = MapText.Parse(text, "t");
        Assert.Equal(new[] { 1, 2, 3, 14, 15, 24, 25 }, Enumerable.Range(0, 7).Select(x => map[x, 8]));
        // The last line is row 0, so its first and last values are the bottom corners; -1 is
        // accepted as a code.
        Assert.Equal(35, map[0, 0]);
        Assert.Equal(-1, map[6, 0]);
    }

    public static TheoryData<string> Accepted => new()
    {
        string.Join("\r\n", Enumerable.Repeat(" 1\t2 \t3\t1\t2\t3\t1 ", 9)),
        string.Join("\n", Enumerable.Repeat("1\t2\t3\t1\t2\t3\t1", 9)) + "\n",
        string.Join("\r\n", Enumerable.Repeat("1\t2\t3\t1\t2\t3\t1", 9)) + "\r\n",
        "\uFEFF" + string.Join("\n", Enumerable.Repeat("1\t2\t3\t1\t2\t3\t1", 9)),
    };

    [Theory, MemberData(nameof(Accepted))]
    public void Carriage_returns_a_closing_line_end_a_byte_order_mark_and_spaces_around_values_are_harmless(string text)
    {
        var map = MapText.Parse(text, "t");
        Assert.Equal(3, map[2, 0]);
        // The last value of the first line is the one a stray carriage return or trailing space
        // would spoil.
        Assert.Equal(1, map[6, 8]);
    }

    /// <summary>
    /// Rows and columns in the messages count from 1 at the top left. The number of rows is checked
    /// before their width: 63 values on one line are reported as 1 row, and 8 x 8 as 8 rows.
    /// </summary>
    [Theory]
    [InlineData("short", "row 9 has 6 values; each row has 7")]
    [InlineData("long", "row 3 has 8 values")]
    [InlineData("8x8", "has 8 rows; a map is 9 rows of 7 values")]
    [InlineData("6x11", "has 11 rows")]
    [InlineData("10 rows", "has 10 rows")]
    [InlineData("one line", "has 1 row;")]
    [InlineData("blank line", "has 10 rows")]
    [InlineData("word", "unreadable value 'x' at row 9, column 7")]
    [InlineData("doubletab", "row 1 has 8 values")]
    [InlineData("empty", "unreadable value '' at row 1, column 2")]
    [InlineData("code7", "unknown cell code 7 at row 1, column 1")]
    [InlineData("code13", "unknown cell code 13 at row 1, column 1")]
    [InlineData("code44", "unknown cell code 44 at row 1, column 1")]
    public void Unusable_maps_are_refused_with_a_reason_naming_the_map_and_the_row(string kind, string reason)
    {
        var rows = Enumerable.Repeat("1 1 1 1 1 1 1", 9).ToList();
        switch (kind)
        {
            case "short": rows[8] = "1 1 1 1 1 1"; break;
            case "long": rows[2] = "1 1 1 1 1 1 1 1"; break;
            case "8x8": rows = Enumerable.Repeat("1 1 1 1 1 1 1 1", 8).ToList(); break;
            case "6x11": rows = Enumerable.Repeat("1 1 1 1 1 1", 11).ToList(); break;
            case "10 rows": rows.Add("1 1 1 1 1 1 1"); break;
            case "one line": rows = [string.Join(" ", Enumerable.Repeat("1", 63))]; break;
            // Unlike a closing line end, an empty line in the middle counts as a row.
            case "blank line": rows.Insert(4, ""); break;
            case "word": rows[8] = "1 1 1 1 1 1 x"; break;
            // Two tabs enclose an empty value. With six more values after the first 1 the row has
            // 8 and fails on width; the next case has one fewer, so its width is right and the
            // empty value itself is reported.
            case "doubletab": rows[0] = "1\t\t1 1 1 1 1 1"; break;
            case "empty": rows[0] = "1\t\t1 1 1 1 1"; break;
            case "code7": rows[0] = "7 1 1 1 1 1 1"; break;
            case "code13": rows[0] = "13 1 1 1 1 1 1"; break;
            case "code44": rows[0] = "44 1 1 1 1 1 1"; break;
        }
        var e = Assert.Throws<MapRefusedException>(() => MapText.Parse(Lines(rows.ToArray()), "level42"));
        Assert.Contains("map 'level42'", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
